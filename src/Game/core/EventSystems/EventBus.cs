/*
 * Forwards static calls to the EventModule of the current world, which holds the listeners and
 * tags. Overloads taking a name turn it into an id and call their by-id twin, so both forms reach
 * the same record. Tags belong to that record, not to single handlers, and the bulk removals
 * select whole records by them.
 */
namespace EventSystems;

/// <summary>
/// The game's one event registry, one per world. By-name forms intern the name with
/// <see cref="StringId"/> and use the by-id form; hot callers can keep the id and skip the name lookup.
/// </summary>
public static partial class EventBus
{
    static readonly PerWorld<EventModule> modules = new(static _ => new EventModule());

    /// <summary>
    /// Looked up on each call instead of being kept, so calls follow the current world.
    /// </summary>
    static EventModule eventModule => modules.Current;

    public static void Init() => eventModule.ClearAll();

    /// <summary>Forgets every listener of the running world (none without a world).</summary>
    public static void Clear() => modules.Value?.ClearAll();

    /// <summary>
    /// Adding two handlers to one new id and removing both still leaves a count of 1.
    /// </summary>
    public static int GetEventCount() => eventModule.GetEventCount();

    // ---- zero-argument handlers ----

    public static void AddEventListener(int id, Action handler) => eventModule.AddEventListener(id, handler);
    /// <summary>
    /// The tag marks the whole event: RemoveEventsByTag with it also drops handlers that were added
    /// to this id without a tag.
    /// </summary>
    public static void AddEventListener(int id, Action handler, int tag) => eventModule.AddEventListener(id, handler, tag);
    /// <summary>
    /// Tags gather over successive adds; a null list adds none but still registers the handler.
    /// </summary>
    public static void AddEventListener(int id, Action handler, IReadOnlyList<int>? tags) => eventModule.AddEventListener(id, handler, tags);

    public static void AddEventListener(string name, Action handler) => AddEventListener(StringId.GetId(name), handler);
    public static void AddEventListener(string name, Action handler, int tag) => AddEventListener(StringId.GetId(name), handler, tag);
    public static void AddEventListener(string name, Action handler, IReadOnlyList<int>? tags) => AddEventListener(StringId.GetId(name), handler, tags);

    /// <summary>
    /// An id without a record or listeners does nothing; one registered for handlers with arguments
    /// throws InvalidCastException.
    /// </summary>
    public static void EventTrigger(int id) => eventModule.EventTrigger(id);
    public static void EventTrigger(string name) => EventTrigger(StringId.GetId(name));

    public static void RemoveEventListener(int id, Action handler) => eventModule.RemoveEventListener(id, handler);
    public static void RemoveEventListener(string name, Action handler) => RemoveEventListener(StringId.GetId(name), handler);

    // ---- one-argument handlers (the only ones with tagged and by-name add forms) ----

    public static void AddEventListener<T>(int id, Action<T> handler) => eventModule.AddEventListener<Action<T>>(id, handler);
    /// <summary>
    /// T must match exactly for an id: after an Action&lt;string&gt; add, an Action&lt;object&gt;
    /// add throws.
    /// </summary>
    public static void AddEventListener<T>(int id, Action<T> handler, int tag) => eventModule.AddEventListener<Action<T>>(id, handler, tag);
    public static void AddEventListener<T>(int id, Action<T> handler, IReadOnlyList<int>? tags) => eventModule.AddEventListener<Action<T>>(id, handler, tags);

    public static void AddEventListener<T>(string name, Action<T> handler) => AddEventListener(StringId.GetId(name), handler);
    public static void AddEventListener<T>(string name, Action<T> handler, int tag) => AddEventListener(StringId.GetId(name), handler, tag);
    public static void AddEventListener<T>(string name, Action<T> handler, IReadOnlyList<int>? tags) => AddEventListener(StringId.GetId(name), handler, tags);

    // ---- whole records ----

    public static void RemoveEvent(int id) => eventModule.RemoveEvent(id);
    /// <summary>
    /// Once a record is removed, the next add under its id may use a different handler type.
    /// </summary>
    public static void RemoveEventsByTag(int tag) => eventModule.RemoveEventsByTag(tag);
    /// <summary>
    /// One shared tag is enough for removal; a null or empty list removes nothing.
    /// </summary>
    public static void RemoveEventsByTags(IReadOnlyList<int>? tags) => eventModule.RemoveEventsByTags(tags);
    /// <summary>
    /// Untagged records go too.
    /// </summary>
    public static void RemoveEventsNotContainingTag(int tag) => eventModule.RemoveEventsNotContainingTag(tag);
    /// <summary>
    /// With records tagged 1, tagged 2 and untagged, passing 1 and 3 leaves only the first.
    /// </summary>
    public static void RemoveEventsNotContainingTags(IReadOnlyList<int>? tags) => eventModule.RemoveEventsNotContainingTags(tags);
}
