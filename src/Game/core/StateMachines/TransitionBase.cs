namespace StateMachines;

/// <summary>A guarded edge between two states; the machine only ever asks <see cref="ShouldTransition"/>.</summary>
public class TransitionBase<TStateId>
{
    public TStateId from;
    public TStateId to;
    /// <summary>Fire even when the current state needs exit time.</summary>
    public bool forceInstantly;

    public TransitionBase(TStateId from, TStateId to, bool forceInstantly)
    {
        this.from = from;
        this.to = to;
        this.forceInstantly = forceInstantly;
    }

    public virtual void Init() { }

    public virtual void OnEnter() { }

    public virtual bool ShouldTransition() => true;
}

/// <summary>A transition between text-identified states.</summary>
public class TransitionBase : TransitionBase<string>
{
    public TransitionBase(string from, string to, bool forceInstantly) : base(from, to, forceInstantly) { }
}
