namespace EventSystems;

/// <summary>Record of an event whose handlers take arguments; <typeparamref name="TAction"/> is the handler type.</summary>
public class MultipleParameterEventInfo<TAction> : IEventInfo where TAction : Delegate
{
    /// <summary>Listeners in order of addition; null when there are none.</summary>
    public TAction? action;
    public readonly HashSet<int> eventTags = new();

    public HashSet<int> EventTags => eventTags;

    public void Init(TAction? action) => this.action = action;

    public void Destory() => action = null;
}
