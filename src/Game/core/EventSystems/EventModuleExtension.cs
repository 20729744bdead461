/*
 * Each overload turns the event name into its int id through StringId.GetId and forwards to the
 * module's int-keyed method, so a name and its id reach the same event. A null name throws
 * ArgumentNullException before the module is called, and a name seen for the first time gets a
 * lasting id, even when it is only triggered.
 */
namespace EventSystems;

/// <summary>By-name forms for any <see cref="EventModule"/>, interning names with <see cref="StringId"/>.</summary>
public static partial class EventModuleExtension
{
    public static void AddEventListener(this EventModule module, string name, Action handler)
        => module.AddEventListener(StringId.GetId(name), handler);

    public static void AddEventListener(this EventModule module, string name, Action handler, int tag)
        => module.AddEventListener(StringId.GetId(name), handler, tag);

    public static void AddEventListener(this EventModule module, string name, Action handler, IReadOnlyList<int>? tags)
        => module.AddEventListener(StringId.GetId(name), handler, tags);

    /// <summary>
    /// Passes on the whole delegate type: with T = int the module receives Action&lt;int&gt;, not
    /// int.
    /// </summary>
    public static void AddEventListener<T>(this EventModule module, string name, Action<T> handler)
        => module.AddEventListener<Action<T>>(StringId.GetId(name), handler);

    public static void AddEventListener<T>(this EventModule module, string name, Action<T> handler, int tag)
        => module.AddEventListener<Action<T>>(StringId.GetId(name), handler, tag);

    public static void AddEventListener<T>(this EventModule module, string name, Action<T> handler, IReadOnlyList<int>? tags)
        => module.AddEventListener<Action<T>>(StringId.GetId(name), handler, tags);

    public static void EventTrigger(this EventModule module, string name) => module.EventTrigger(StringId.GetId(name));
}
