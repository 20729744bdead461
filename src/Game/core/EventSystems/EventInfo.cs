namespace EventSystems;

/// <summary>Record of an event whose handlers take no arguments.</summary>
public class EventInfo : IEventInfo
{
    /// <summary>Listeners in order of addition; null when there are none.</summary>
    public Action? action;
    public readonly HashSet<int> eventTags = new();

    public HashSet<int> EventTags => eventTags;

    public void Destory() => action = null;
}
