using StateMachines;

/// <summary>A transition that fires when its condition holds.</summary>
public class Transition<TStateId> : TransitionBase<TStateId>
{
    public Func<bool> condition;

    public Transition(TStateId from, TStateId to, Func<bool> condition, bool forceInstantly)
        : base(from, to, forceInstantly)
    {
        // Fail where the transition is made, not on some later frame in OnLogic.
        ArgumentNullException.ThrowIfNull(condition);
        this.condition = condition;
    }

    public override bool ShouldTransition() => condition();
}
