namespace EventSystems;

/// <summary>
/// Registry of named events: one record per event id, holding its listeners and its tags.
/// The handler type of an id is fixed by the add that made its record; using the id with any
/// other handler type throws and calls nobody.
/// Listener lists are immutable delegates, so a running dispatch keeps the list it started with
/// whatever its handlers add or remove.
/// </summary>
public partial class EventModule
{
    readonly Dictionary<int, IEventInfo> eventInfoDic = new();

    /// <summary>Number of records, including those whose listeners were all removed.</summary>
    public int GetEventCount() => eventInfoDic.Count;

    // ---- zero-argument handlers ----

    public void AddEventListener(int id, Action handler) => Append(id, handler);

    public void AddEventListener(int id, Action handler, int tag) => Append(id, handler).EventTags.Add(tag);

    public void AddEventListener(int id, Action handler, IReadOnlyList<int>? tags) => AddTags(Append(id, handler), tags);

    public void EventTrigger(int id)
    {
        if (eventInfoDic.TryGetValue(id, out var record))
            Expect<EventInfo>(id, record, typeof(Action)).action?.Invoke();
    }

    public void RemoveEventListener(int id, Action handler)
    {
        if (eventInfoDic.TryGetValue(id, out var record))
            Expect<EventInfo>(id, record, typeof(Action)).action -= handler;
    }

    // ---- handlers with arguments ----

    public void AddEventListener<TAction>(int id, TAction handler) where TAction : Delegate => Append(id, handler);

    public void AddEventListener<TAction>(int id, TAction handler, int tag) where TAction : Delegate
        => Append(id, handler).EventTags.Add(tag);

    public void AddEventListener<TAction>(int id, TAction handler, IReadOnlyList<int>? tags) where TAction : Delegate
        => AddTags(Append(id, handler), tags);

    public void AddMultipleParameterEventInfo<TAction>(int id, TAction handler) where TAction : Delegate
    {
        var record = new MultipleParameterEventInfo<TAction>();
        record.Init(handler);
        eventInfoDic.Add(id, record);
    }

    public void RemoveEventListener<TAction>(int id, TAction handler) where TAction : Delegate
    {
        if (typeof(TAction) == typeof(Action))
        {
            RemoveEventListener(id, (Action)(object)handler);
            return;
        }
        if (!eventInfoDic.TryGetValue(id, out var record)) return;
        var info = Expect<MultipleParameterEventInfo<TAction>>(id, record, typeof(TAction));
        // Delegate.Remove takes out the last occurrence, so the newest duplicate goes first.
        info.action = (TAction?)Delegate.Remove(info.action, handler);
    }

    // ---- removing records ----

    public void RemoveEvent(int id)
    {
        if (eventInfoDic.Remove(id, out var record)) record.Destory();
    }

    public void RemoveEventsByTag(int tag)
    {
        foreach (var id in CopyIds())
            if (eventInfoDic.TryGetValue(id, out var record) && record.EventTags.Contains(tag))
                RemoveEvent(id);
    }

    public void RemoveEventsByTags(IReadOnlyList<int>? tags)
    {
        if (tags is null || tags.Count == 0) return;
        foreach (var id in CopyIds())
            if (eventInfoDic.TryGetValue(id, out var record) && ContainsAny(record.EventTags, tags))
                RemoveEvent(id);
    }

    public void RemoveEventsNotContainingTag(int tag)
    {
        foreach (var id in CopyIds())
            if (eventInfoDic.TryGetValue(id, out var record) && !record.EventTags.Contains(tag))
                RemoveEvent(id);
    }

    /// <summary>Keeps records carrying at least one of <paramref name="tags"/>; an empty list keeps everything.</summary>
    public void RemoveEventsNotContainingTags(IReadOnlyList<int>? tags)
    {
        if (tags is null || tags.Count == 0) return;
        foreach (var id in CopyIds())
            if (eventInfoDic.TryGetValue(id, out var record) && !ContainsAny(record.EventTags, tags))
                RemoveEvent(id);
    }

    public void ClearAll()
    {
        foreach (var record in eventInfoDic.Values) record.Destory();
        eventInfoDic.Clear();
    }

    // ---- helpers ----

    /// <summary>The current listener list of an id with arguments, or null when it has none.</summary>
    TAction? Listeners<TAction>(int id) where TAction : Delegate
        => eventInfoDic.TryGetValue(id, out var record)
            ? Expect<MultipleParameterEventInfo<TAction>>(id, record, typeof(TAction)).action
            : null;

    IEventInfo Append(int id, Action handler)
    {
        if (!eventInfoDic.TryGetValue(id, out var record))
        {
            var made = new EventInfo { action = handler };
            eventInfoDic.Add(id, made);
            return made;
        }
        var info = Expect<EventInfo>(id, record, typeof(Action));
        info.action += handler;
        return info;
    }

    IEventInfo Append<TAction>(int id, TAction handler) where TAction : Delegate
    {
        // A plain Action handed in through the generic form is the zero-argument kind.
        if (typeof(TAction) == typeof(Action)) return Append(id, (Action)(object)handler);

        if (!eventInfoDic.TryGetValue(id, out var record))
        {
            AddMultipleParameterEventInfo(id, handler);
            return eventInfoDic[id];
        }
        var info = Expect<MultipleParameterEventInfo<TAction>>(id, record, typeof(TAction));
        info.action = (TAction?)Delegate.Combine(info.action, handler);
        return info;
    }

    static void AddTags(IEventInfo record, IReadOnlyList<int>? tags)
    {
        if (tags is null) return;
        foreach (var tag in tags) record.EventTags.Add(tag);
    }

    static bool ContainsAny(HashSet<int> set, IReadOnlyList<int> tags)
    {
        if (set.Count == 0) return false;
        foreach (var tag in tags)
            if (set.Contains(tag)) return true;
        return false;
    }

    List<int> CopyIds() => new(eventInfoDic.Keys);

    static TRecord Expect<TRecord>(int id, IEventInfo record, Type requested) where TRecord : class, IEventInfo
        => record as TRecord ?? throw WrongHandlerType(id, record, requested);

    static InvalidCastException WrongHandlerType(int id, IEventInfo record, Type requested)
    {
        var registered = record is EventInfo ? typeof(Action) : record.GetType().GetGenericArguments()[0];
        return new InvalidCastException($"Event {id} was registered with handler type {registered}, not {requested}.");
    }
}
