/*
 * Checks StateMachine by recording what it does to its states. JournalState writes each call into
 * one journal per test, some conditions and actions write there too, and the asserts compare the
 * whole journal, so a missing, extra or misplaced call shows. A test adds states, enables the
 * machine and often clears the journal, so that only the calls under test remain. It then drives
 * the machine through OnLogic, StateCanExit or one of the change methods. Misuse is reported
 * through the log and not by exceptions, so those tests capture the log.
 */
using Marshfowl.Platform;
using StateMachines;

namespace Marshfowl.Game.Tests.Core;

public enum Flight { Flying, Falling, Dead }

/// <summary>A state that writes every call into a shared journal, e.g. "Flying.Enter".</summary>
sealed class JournalState(Flight id, List<string> journal, bool needsExitTime = false) : IState<Flight>
{
    /// <summary>
    /// The callbacks run after their own journal line is written, so a state change made inside one
    /// appears behind "Logic" or "Enter".
    /// </summary>
    public Action? onLogic;
    public Action? onEnter;
    /// <summary>
    /// Tells apart two states with the same id: with "#2" the second one would write
    /// "Flying#2.Enter".
    /// </summary>
    public string tag = "";

    public bool NeedsExitTime => needsExitTime;
    public Flight StateName => id;
    public void Init() => Note("Init");
    public void OnEnter() { Note("Enter"); onEnter?.Invoke(); }
    public void OnLogic() { Note("Logic"); onLogic?.Invoke(); }
    public void OnExit() => Note("Exit");
    /// <summary>
    /// Only notes the request. The state does not leave by itself; a test must call StateCanExit to
    /// report that it is done.
    /// </summary>
    public void OnExitRequest() => Note("ExitRequest");

    void Note(string call) => journal.Add($"{id}{tag}.{call}");
}

public class StateMachineTests
{
    readonly List<string> journal = [];
    readonly StateMachine<Flight, string> sm = new("Duck", false);

    /// <summary>
    /// The order of calls matters, since the first state added is the one entered on enable. The
    /// state is returned so that a test can attach callbacks or a tag.
    /// </summary>
    JournalState Add(Flight id, bool needsExitTime = false)
    {
        var state = new JournalState(id, journal, needsExitTime);
        sm.AddState(state);
        return state;
    }

    /// <summary>
    /// Flying is added first and so becomes current; clearing the journal drops its "Flying.Enter".
    /// </summary>
    void AddAllAndEnable()
    {
        Add(Flight.Flying);
        Add(Flight.Falling);
        Add(Flight.Dead);
        sm.EnableStateMachine();
        journal.Clear();
    }

    /// <summary>
    /// The journal column shows how far each misuse gets. ChangeStateSafely finds a missing target
    /// before it touches the current state, so nothing is written. A transition finds it only after
    /// Logic and Exit have run; Flying then stays current without a new Enter. For the duplicate,
    /// "Flying.Enter" without "#2" proves that the first state was kept.
    /// </summary>
    [Theory]
    // scenario, expected error, journal written by the misuse, current state afterwards
    [InlineData("logic before enable", "State machine Duck is not enabled! Call EnableStateMachine() to enable it.", "", "Flying")]
    [InlineData("change before enable", "State machine Duck is not enabled! Call EnableStateMachine() to enable it.", "", "Flying")]
    [InlineData("enable empty", "State machine Duck has no states! Call AddState() before enabling.", "", "")]
    [InlineData("duplicate state", "State machine Duck already contains state Flying", "Flying.Enter", "Flying")]
    [InlineData("null state", "Cannot add null state to state machine Duck", "Flying.Enter", "Flying")]
    [InlineData("change to missing", "State machine Duck does not contain state Dead", "", "Flying")]
    [InlineData("transition to missing", "State machine Duck does not contain target state Dead", "Flying.Logic Flying.Exit", "Flying")]
    [InlineData("can exit without transitions", "State machine Duck has no transitions from current state Flying", "", "Flying")]
    [InlineData("safe change needing exit time", "State machine Duck can not change state instantly because current state needs exit time", "", "Flying")]
    public void Misuse_is_logged_with_member_names_and_changes_nothing(string scenario, string error, string calls, string current)
    {
        using var cap = Log.Capture();
        switch (scenario)
        {
            case "logic before enable":
                Add(Flight.Flying);
                sm.OnLogic();
                break;
            case "change before enable":
                Add(Flight.Flying);
                Add(Flight.Falling);
                sm.ChangeStateSafely(Flight.Falling);
                break;
            case "enable empty":
                sm.EnableStateMachine();
                break;
            case "duplicate state":
                Add(Flight.Flying);
                Add(Flight.Flying).tag = "#2";
                sm.EnableStateMachine(); // the first one stays and is entered
                break;
            case "null state":
                sm.AddState(null!);
                Add(Flight.Flying);
                sm.EnableStateMachine();
                break;
            case "change to missing":
                Add(Flight.Flying);
                sm.EnableStateMachine();
                journal.Clear();
                sm.ChangeStateSafely(Flight.Dead);
                break;
            case "transition to missing":
                Add(Flight.Flying);
                sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Dead, () => true, false));
                sm.EnableStateMachine();
                journal.Clear();
                sm.OnLogic();
                break;
            case "can exit without transitions":
                Add(Flight.Flying);
                sm.EnableStateMachine();
                journal.Clear();
                Assert.False(sm.StateCanExit());
                break;
            case "safe change needing exit time":
                Add(Flight.Flying, needsExitTime: true);
                Add(Flight.Falling);
                sm.EnableStateMachine();
                journal.Clear();
                sm.ChangeStateSafely(Flight.Falling);
                break;
            default:
                throw new ArgumentException(scenario);
        }

        Assert.Equal([error], cap.Errors);
        Assert.Equal(calls, string.Join(" ", journal));
        Assert.Equal(current, sm.currentStateStringName);
    }

    /// <summary>
    /// A failed enable is not made good by a later AddState: OnLogic logs a second error and Flying
    /// is never entered. EnableStateMachine has to be called again.
    /// </summary>
    [Fact]
    public void Enable_on_empty_machine_leaves_it_disabled()
    {
        using var cap = Log.Capture();
        sm.EnableStateMachine();
        Add(Flight.Flying);
        sm.OnLogic();

        Assert.Equal(
            ["State machine Duck has no states! Call AddState() before enabling.",
             "State machine Duck is not enabled! Call EnableStateMachine() to enable it."],
            cap.Errors);
        Assert.Empty(journal);
    }

    [Fact]
    public void Missing_name_prints_as_empty_text()
    {
        using var cap = Log.Capture();
        new StateMachine<Flight, string?>(null, false).OnLogic();
        // Two spaces stand after "machine" because the null name adds no text between them.
        Assert.Equal(["State machine  is not enabled! Call EnableStateMachine() to enable it."], cap.Errors);
    }

    /// <summary>
    /// Falling is added first although Flying comes first in the enum, so the test shows that the
    /// order of adding decides. Init reaches all added states before the machine is enabled, and
    /// enabling enters just one.
    /// </summary>
    [Fact]
    public void First_added_state_is_entered_on_enable_and_init_runs_in_order_added()
    {
        Add(Flight.Falling);
        Add(Flight.Flying);
        sm.Init();
        sm.EnableStateMachine();

        Assert.Equal(["Falling.Init", "Flying.Init", "Falling.Enter"], journal);
        Assert.Equal(Flight.Falling, sm.CurrentStateName);
    }

    /// <summary>
    /// Transitions may be added before the states they name, as here. Both conditions hold, but
    /// OnLogic makes one change and stops: Dead is not reached, and Falling's own logic does not
    /// run in the same call.
    /// </summary>
    [Fact]
    public void Only_the_first_added_ready_transition_fires()
    {
        sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Falling, () => true, false));
        sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Dead, () => true, false));
        AddAllAndEnable();

        sm.OnLogic();

        Assert.Equal(["Flying.Logic", "Flying.Exit", "Falling.Enter"], journal);
        Assert.Equal(Flight.Falling, sm.CurrentStateName);
    }

    [Fact]
    public void Transition_is_tested_after_the_states_own_logic()
    {
        // The condition captures this variable and not its value, so setting it to true later is
        // seen by the next OnLogic.
        var ready = false;
        sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Falling, () => { journal.Add("condition"); return ready; }, false));
        AddAllAndEnable();

        sm.OnLogic();
        Assert.Equal(["Flying.Logic", "condition"], journal);

        journal.Clear();
        ready = true;
        sm.OnLogic();
        Assert.Equal(["Flying.Logic", "condition", "Flying.Exit", "Falling.Enter"], journal);
    }

    /// <summary>
    /// OnLogic looks for transitions from the state that is current after the logic has run.
    /// Flying's logic moves to Falling, so Falling to Dead fires. Had the machine kept the
    /// transitions of the state it started with, Flying to Flying would have fired and the journal
    /// would end with "Flying.Enter".
    /// </summary>
    [Fact]
    public void Change_made_by_a_states_logic_is_followed_by_the_new_states_transitions()
    {
        var flying = Add(Flight.Flying);
        Add(Flight.Falling);
        Add(Flight.Dead);
        flying.onLogic = () => sm.ChangeStateSafely(Flight.Falling);
        sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Flying, () => true, false));
        sm.AddTransition(new Transition<Flight>(Flight.Falling, Flight.Dead, () => true, false));
        sm.EnableStateMachine();
        journal.Clear();

        sm.OnLogic();

        Assert.Equal(["Flying.Logic", "Flying.Exit", "Falling.Enter", "Falling.Exit", "Dead.Enter"], journal);
    }

    /// <summary>
    /// The inner change is not queued: Falling is left and Dead entered before the outer call
    /// returns. The outer call must not set its own target after OnEnter, or the current name would
    /// end as Falling.
    /// </summary>
    [Fact]
    public void Change_requested_from_inside_OnEnter_takes_effect_at_once()
    {
        Add(Flight.Flying);
        Add(Flight.Falling).onEnter = () => sm.ChangeStateSafely(Flight.Dead);
        Add(Flight.Dead);
        sm.EnableStateMachine();
        journal.Clear();

        sm.ChangeStateSafely(Flight.Falling);

        Assert.Equal(["Flying.Exit", "Falling.Enter", "Falling.Exit", "Dead.Enter"], journal);
        Assert.Equal(Flight.Dead, sm.CurrentStateName);
    }

    /// <summary>
    /// There is no shortcut when the target is already current; all three ways of changing restart
    /// the state.
    /// </summary>
    [Theory]
    [InlineData("safely")]
    [InlineData("instantly")]
    [InlineData("with action")]
    public void Changing_to_the_current_state_exits_and_enters_it_again(string operation)
    {
        AddAllAndEnable();

        Change(operation, Flight.Flying);

        Assert.Equal(["Flying.Exit", "Flying.Enter"], journal);
        Assert.Equal(Flight.Flying, sm.CurrentStateName);
    }

    /// <summary>
    /// The action runs when neither state is active: the old one has left and the new one has not
    /// been entered. A null action is simply skipped.
    /// </summary>
    [Fact]
    public void ChangeStateWithAction_runs_the_action_between_exit_and_enter()
    {
        AddAllAndEnable();

        sm.ChangeStateWithAction(Flight.Dead, () => journal.Add("action"));
        sm.ChangeStateWithAction(Flight.Falling, null);

        Assert.Equal(["Flying.Exit", "action", "Dead.Enter", "Dead.Exit", "Falling.Enter"], journal);
    }

    /// <summary>
    /// The last transition argument is the force flag. Flying needs exit time and its transition is
    /// not forced, so OnLogic sends ExitRequest and stays. StateCanExit then looks for a ready
    /// transition, makes the change itself and returns true. From Falling the condition is still
    /// false, so it returns false and calls nothing.
    /// </summary>
    [Fact]
    public void State_needing_exit_time_is_asked_to_finish_unless_the_transition_is_forced()
    {
        var ready = false;
        Add(Flight.Flying, needsExitTime: true);
        Add(Flight.Falling);
        Add(Flight.Dead);
        sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Falling, () => true, false));
        sm.AddTransition(new Transition<Flight>(Flight.Falling, Flight.Dead, () => ready, true));
        sm.EnableStateMachine();
        journal.Clear();

        sm.OnLogic();
        Assert.Equal(["Flying.Logic", "Flying.ExitRequest"], journal);
        Assert.Equal(Flight.Flying, sm.CurrentStateName);

        // The state reports that it is done.
        journal.Clear();
        Assert.True(sm.StateCanExit());
        Assert.Equal(["Flying.Exit", "Falling.Enter"], journal);

        journal.Clear();
        Assert.False(sm.StateCanExit()); // no transition ready
        Assert.Empty(journal);
    }

    /// <summary>
    /// Flying and Falling both need exit time, yet no ExitRequest appears. The forced transition
    /// leaves at once, and ChangeStateInstantly skips the check that makes ChangeStateSafely refuse
    /// with an error.
    /// </summary>
    [Fact]
    public void Forced_transition_and_instant_change_ignore_exit_time()
    {
        Add(Flight.Flying, needsExitTime: true);
        Add(Flight.Falling, needsExitTime: true);
        Add(Flight.Dead);
        sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Falling, () => true, true));
        sm.EnableStateMachine();
        journal.Clear();

        sm.OnLogic();
        sm.ChangeStateInstantly(Flight.Dead);

        Assert.Equal(["Flying.Logic", "Flying.Exit", "Falling.Enter", "Falling.Exit", "Dead.Enter"], journal);
    }

    /// <summary>
    /// Exit is called before the target is looked up. When the lookup fails, the result is false,
    /// one error is logged and Flying stays current without being entered again.
    /// </summary>
    [Fact]
    public void StateCanExit_to_missing_target_exits_but_keeps_the_state()
    {
        using var cap = Log.Capture();
        Add(Flight.Flying, needsExitTime: true);
        sm.AddTransition(new Transition<Flight>(Flight.Flying, Flight.Dead, () => true, false));
        sm.EnableStateMachine();
        journal.Clear();

        Assert.False(sm.StateCanExit());

        Assert.Equal(["Flying.Exit"], journal);
        Assert.Equal(["State machine Duck does not contain target state Dead"], cap.Errors);
        Assert.Equal(Flight.Flying, sm.CurrentStateName);
    }

    /// <summary>
    /// Turns the operation text of a theory row into a call, so one test covers all three methods.
    /// The null action keeps the journal the same for each.
    /// </summary>
    void Change(string operation, Flight to)
    {
        switch (operation)
        {
            case "safely": sm.ChangeStateSafely(to); break;
            case "instantly": sm.ChangeStateInstantly(to); break;
            case "with action": sm.ChangeStateWithAction(to, null); break;
            default: throw new ArgumentException(operation);
        }
    }
}
