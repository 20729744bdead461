namespace StateMachines;

/// <summary>
/// A finite-state machine driven by its owner: the owner adds states (the first one added is
/// the initial state) and transitions, enables the machine, then calls <see cref="OnLogic"/>.
/// States are keyed by <typeparamref name="TStateId"/> (an enum for every actor of the game,
/// whose member names appear in the log); the machine's own name is a <typeparamref name="TName"/>,
/// so a machine can itself serve as a state. Misuse is logged as an error and otherwise ignored.
/// </summary>
public class StateMachine<TStateId, TName> : IState<TName> where TStateId : notnull
{
    const string NoStatesEnable = " has no states! Call AddState() before enabling.";
    const string NoStates = " has no states!";
    const string NotEnabled = " is not enabled! Call EnableStateMachine() to enable it.";
    const string DuplicateState = " already contains state ";
    const string MissingTarget = " does not contain target state ";
    const string NoTransitions = " has no transitions from current state ";
    const string MissingState = " does not contain state ";
    const string ExitTime = " can not change state instantly because current state needs exit time";

    readonly TName stateName;
    readonly bool needsExitTime;
    readonly Dictionary<TStateId, IState<TStateId>> stateDict = new();
    // States in the order they were added, for Init().
    readonly List<IState<TStateId>> addedStates = new();
    IState<TStateId>? currentState;
    readonly Dictionary<TStateId, List<TransitionBase<TStateId>>> transitionDict = new();
    // Kept beside the current state: a flock's machines have none, and asking the dictionary
    // would read one more object of every duck each step.
    bool hasTransitions;
    bool enabled;

    public StateMachine(TName name, bool needsExitTime)
    {
        stateName = name;
        this.needsExitTime = needsExitTime;
    }

    public virtual bool NeedsExitTime => needsExitTime;

    public virtual TName StateName => stateName;

    /// <summary>The identifier of the current state; the default value before any state is added.</summary>
    public TStateId CurrentStateName => currentState is null ? default! : currentState.StateName;

    /// <summary>The current state's identifier as text (an enum member's name); empty before any state is added.</summary>
    public string currentStateStringName => currentState is null ? string.Empty : IdText(currentState.StateName);

    public void AddState(IState<TStateId> state)
    {
        if (state is null)
        {
            Log.Error("Cannot add null state to state machine " + NameText);
            return;
        }
        if (!stateDict.TryAdd(state.StateName, state))
        {
            Error(DuplicateState, state.StateName);
            return;
        }
        addedStates.Add(state);
        currentState ??= state;
    }

    /// <summary>Appends to the transitions out of <c>transition.from</c>; neither end has to exist yet.</summary>
    public void AddTransition(TransitionBase<TStateId> transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (!transitionDict.TryGetValue(transition.from, out var list))
        {
            list = new List<TransitionBase<TStateId>>();
            transitionDict.Add(transition.from, list);
        }
        list.Add(transition);
        hasTransitions = true;
    }

    public virtual void Init()
    {
        foreach (var state in addedStates) state.Init();
    }

    /// <summary>Enters the current state; the machine stays disabled while it has no states.</summary>
    public void EnableStateMachine()
    {
        if (currentState is null)
        {
            Log.Error(Prefix + NoStatesEnable);
            return;
        }
        enabled = true;
        OnEnter();
    }

    public virtual void OnEnter()
    {
        if (currentState is null)
        {
            Log.Error(Prefix + NoStates);
            return;
        }
        currentState.OnEnter();
    }

    /// <summary>
    /// Runs the current state's logic, then acts on the first ready transition out of the state
    /// that is current after that (the logic may itself have changed state).
    /// </summary>
    public virtual void OnLogic()
    {
        if (!enabled)
        {
            Log.Error(Prefix + NotEnabled);
            return;
        }
        currentState!.OnLogic();

        // Machines driven from outside (the ducks') have no transitions: nothing more to look up.
        if (!hasTransitions) return;
        var state = currentState!;
        if (!transitionDict.TryGetValue(state.StateName, out var transitions)) return;
        var transition = FirstReady(transitions);
        if (transition is null) return;

        if (state.NeedsExitTime && !transition.forceInstantly)
        {
            state.OnExitRequest();
            return;
        }
        state.OnExit();
        if (!stateDict.TryGetValue(transition.to, out var target))
        {
            Error(MissingTarget, transition.to);
            return;
        }
        currentState = target;
        target.OnEnter();
    }

    public virtual void OnExit() => currentState?.OnExit();

    public virtual void OnExitRequest() { }

    /// <summary>
    /// Called by a state that needs exit time once it is ready to leave: takes the first ready
    /// transition out of the current state. True if the state changed.
    /// </summary>
    public bool StateCanExit()
    {
        if (currentState is null)
        {
            Log.Error(Prefix + NoStates);
            return false;
        }
        if (!transitionDict.TryGetValue(currentState.StateName, out var transitions))
        {
            Error(NoTransitions, currentState.StateName);
            return false;
        }
        var transition = FirstReady(transitions);
        if (transition is null) return false;

        currentState.OnExit();
        if (!stateDict.TryGetValue(transition.to, out var target))
        {
            Error(MissingTarget, transition.to);
            return false;
        }
        currentState = target;
        target.OnEnter();
        return true;
    }

    /// <summary>Switches to <paramref name="to"/> unless the current state needs exit time. Re-enters when <paramref name="to"/> is current.</summary>
    public void ChangeStateSafely(TStateId to) => ChangeState(to, respectExitTime: true, action: null);

    /// <summary>Switches to <paramref name="to"/> at once. Re-enters when <paramref name="to"/> is current.</summary>
    public void ChangeStateInstantly(TStateId to) => ChangeState(to, respectExitTime: false, action: null);

    /// <summary>Like <see cref="ChangeStateInstantly"/>, running <paramref name="action"/> between the exit and the enter.</summary>
    public void ChangeStateWithAction(TStateId to, Action? action) => ChangeState(to, respectExitTime: false, action);

    void ChangeState(TStateId to, bool respectExitTime, Action? action)
    {
        if (!enabled)
        {
            Log.Error(Prefix + NotEnabled);
            return;
        }
        // The target is checked before exiting, so a bad request leaves the machine untouched.
        if (!stateDict.TryGetValue(to, out var target))
        {
            Error(MissingState, to);
            return;
        }
        var state = currentState!;
        if (respectExitTime && state.NeedsExitTime)
        {
            Log.Error(Prefix + ExitTime);
            return;
        }
        state.OnExit();
        action?.Invoke();
        currentState = target;
        target.OnEnter();
    }

    static TransitionBase<TStateId>? FirstReady(List<TransitionBase<TStateId>> transitions)
    {
        // Indexed on purpose: a condition may add transitions while the list is walked.
        for (var i = 0; i < transitions.Count; i++)
            if (transitions[i].ShouldTransition()) return transitions[i];
        return null;
    }

    string NameText => StateName?.ToString() ?? string.Empty;

    string Prefix => "State machine " + NameText;

    void Error(string ending, TStateId id) => Log.Error(Prefix + ending + IdText(id));

    static string IdText(TStateId id) => id.ToString() ?? string.Empty;
}
