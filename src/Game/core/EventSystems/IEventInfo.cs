namespace EventSystems;

/// <summary>One event record: the listeners of an event id and the tags of the whole record.</summary>
public interface IEventInfo
{
    /// <summary>Drops the listener list.</summary>
    void Destory();

    /// <summary>The record's tags; never null.</summary>
    HashSet<int> EventTags { get; }
}
