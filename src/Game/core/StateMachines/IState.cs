namespace StateMachines;

/// <summary>A state of a <see cref="StateMachine{TStateId, TName}"/>, identified by <typeparamref name="TStateId"/>.</summary>
public interface IState<TStateId>
{
    /// <summary>True if a transition may not leave the state at once; it is asked to finish first.</summary>
    bool NeedsExitTime { get; }

    /// <summary>The state's identifier; fixed for the life of the state.</summary>
    TStateId StateName { get; }

    /// <summary>One-time preparation, run by the machine's <c>Init()</c>.</summary>
    void Init();

    void OnEnter();

    void OnLogic();

    void OnExit();

    /// <summary>A non-forced transition fired while the state needs exit time.</summary>
    void OnExitRequest();
}
