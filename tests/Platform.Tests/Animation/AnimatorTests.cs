/*
 * Drives an Animator in fixed frames and checks its states, parameters and clip events. Make puts
 * the animator and an EventLog on one object; a test sets parameters or calls Play, steps the
 * world, and reads the current state, the state time or the logged calls. A trigger's transition
 * and the first stretch of the new clip fall in the same step, and the expected times and frame
 * numbers build on that. Controllers are put together by chained calls that add states, parameters
 * and transitions, and a wrong name or condition throws while building.
 */
using Marshfowl.Platform.Animation;

namespace Marshfowl.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records the animation events that reach its object, with the frame they came in.</summary>
    sealed class EventLog : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Runs inside the event call, after it is logged, so a test can change the animator while
        /// its events are still being sent.
        /// </summary>
        public Action<string>? onCall;

#pragma warning disable IDE0051 // animation events reach private methods by name
        void Hit() => Add("Hit");
        void Step(string foot) => Add("Step:" + foot);
        void Land(float strength) => Add("Land:" + strength);
#pragma warning restore IDE0051
        void Add(string what)
        {
            // The parentheses are needed: without them the colons of global:: would be read as the
            // start of a format string.
            calls.Add($"{what}@{(global::Marshfowl.Platform.Time.frameCount)}");
            onCall?.Invoke(what);
        }
    }

    const double Frame = 0.1;

    /// <summary>
    /// The log sits on the animator's own object, since that is where its clip events are
    /// delivered.
    /// </summary>
    static (World world, Animator animator, EventLog log) Make(AnimatorController controller)
    {
        var world = new World();
        var go = new GameObject("duck");
        var animator = go.AddComponent<Animator>(a => a.controller = controller);
        var log = go.AddComponent<EventLog>();
        return (world, animator, log);
    }

    /// <summary>
    /// Fly is added first and so is the starting state. Fall and Reset name no source state, while
    /// Dead leads out of Fall, so a duck has to fall before that trigger can take it.
    /// </summary>
    static AnimatorController Duck() => new AnimatorController("Duck")
        .State("Fly").State("Fall").State("Dead")
        .OnTrigger("Fall", "Fall")
        .OnTrigger("Dead", "Dead", from: "Fall")
        .OnTrigger("Reset", "Fly");

    [Fact]
    public void TriggerMovesAndIsUsedUpWhileOneNoTransitionCanTakeWaits()
    {
        var (world, a, _) = Make(Duck());
        world.Step(Frame);
        Assert.Equal("Fly", a.currentStateName);

        // "Dead" only leads out of "Fall": set while flying it waits.
        a.SetTrigger("Dead");
        world.Step(Frame);
        Assert.Equal("Fly", a.currentStateName);
        Assert.True(a.GetTrigger("Dead"));

        a.SetTrigger("Fall");
        world.Step(Frame);
        Assert.Equal("Fall", a.currentStateName);
        Assert.False(a.GetTrigger("Fall"));
        // Dead was already set when Fall was entered, but that step took one transition and
        // stopped; the waiting trigger moves the animator one step later.
        world.Step(Frame);
        Assert.Equal("Dead", a.currentStateName);
        Assert.False(a.GetTrigger("Dead"));

        // A reset trigger is gone before anything sees it.
        a.SetTrigger("Reset");
        a.ResetTrigger("Reset");
        world.Step(Frame);
        Assert.Equal("Dead", a.currentStateName);
    }

    /// <summary>
    /// One parameter is set and one step run per row. Greater is strict: 0.11 passes a threshold of
    /// 0.1, while 0.1 itself does not.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.If, AnimatorParameterType.Bool, 1f, 0f, true)]
    [InlineData(AnimatorConditionMode.If, AnimatorParameterType.Bool, 0f, 0f, false)]
    [InlineData(AnimatorConditionMode.IfNot, AnimatorParameterType.Bool, 0f, 0f, true)]
    [InlineData(AnimatorConditionMode.Greater, AnimatorParameterType.Float, 0.11f, 0.1f, true)]
    [InlineData(AnimatorConditionMode.Greater, AnimatorParameterType.Float, 0.1f, 0.1f, false)]
    [InlineData(AnimatorConditionMode.Less, AnimatorParameterType.Float, -1f, 0f, true)]
    [InlineData(AnimatorConditionMode.Less, AnimatorParameterType.Int, 3f, 2f, false)]
    [InlineData(AnimatorConditionMode.Equals, AnimatorParameterType.Int, 2f, 2f, true)]
    [InlineData(AnimatorConditionMode.NotEqual, AnimatorParameterType.Int, 2f, 2f, false)]
    public void ConditionsOnBoolsFloatsAndInts(AnimatorConditionMode mode, AnimatorParameterType type, float value, float threshold, bool moves)
    {
        var c = new AnimatorController("c").State("Idle").State("Run");
        // The parameter is declared before the transition because a condition on an unknown one
        // throws. The calls change c itself, so their result is dropped.
        _ = type switch
        {
            AnimatorParameterType.Bool => c.Bool("p"),
            AnimatorParameterType.Float => c.Float("p"),
            _ => c.Int("p"),
        };
        c.Transition("Idle", "Run", new AnimatorCondition(mode, "p", threshold));
        var (world, a, _) = Make(c);
        // The row carries its value as a float, so it is turned into the parameter's own type:
        // nonzero is true, and 3f becomes 3.
        switch (type)
        {
            case AnimatorParameterType.Bool: a.SetBool("p", value != 0f); break;
            case AnimatorParameterType.Float: a.SetFloat("p", value); break;
            default: a.SetInteger("p", (int)value); break;
        }
        world.Step(Frame);
        Assert.Equal(moves ? "Run" : "Idle", a.currentStateName);
    }

    [Fact]
    public void ExitTimeTransitionWaitsForTheClip()
    {
        var shot = new AnimationClip("Shot", 0.3f);
        var (world, a, _) = Make(new AnimatorController("Gun").State("Idle").State("Shoot", shot).OnTrigger("Shoot", "Shoot").Then("Shoot", "Idle"));
        a.SetTrigger("Shoot");
        world.Step(Frame);
        Assert.Equal("Shoot", a.currentStateName);
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal("Shoot", a.currentStateName);
        // The step that entered Shoot already played 0.1 s, so three steps make 0.3 s. The clip is
        // then used up, and the exit follows on the next step.
        Assert.Equal(0.3f, a.stateTime, 1e-4f);
        world.Step(Frame);
        Assert.Equal("Idle", a.currentStateName);
    }

    [Fact]
    public void ClipEventsCallMethodsByNameOnceEachAtTheirTimes()
    {
        // Apart from the one at 0, the event times fall in the middle of a frame and not on its
        // edge, so rounding can't move one into a neighbouring frame.
        var clip = new AnimationClip("Land", 0.55f)
            .AddEvent(0f, "Hit")
            .AddEvent(0.25f, "Step", "left")
            .AddEvent(0.45f, "Land", 2.5f)
            .AddEvent(9f, "Hit"); // kept within the clip: at its end
        var (world, a, log) = Make(new AnimatorController("c").State("Idle").State("Land", clip).OnTrigger("Go", "Land"));
        world.Step(Frame); // frame 1: idle
        a.SetTrigger("Go");
        // The clip ends in frame 7; the four frames after it must add no repeats.
        for (int i = 0; i < 10; i++) world.Step(Frame); // frames 2..11, clip time 0.1 per frame
        // Frame 2 covers [0, 0.1), frame 4 [0.2, 0.3), frame 6 [0.4, 0.5), frame 7 [0.5, 0.6).
        Assert.Equal(["Hit@2", "Step:left@4", "Land:2.5@6", "Hit@7"], log.calls);
    }

    /// <summary>
    /// The event sits in the middle of the 0.1 s lap. Frames of a third of a second reach 0.33,
    /// 0.67 and 1.0 s and pass 3, 4 and 3 events, 10 together. At speed 2 the clip plays 2 s, hence
    /// 20.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1f, 10)]        // 1 s over a 0.1 s loop: ten laps
    [InlineData(1.0 / 3.0, 1f, 10)]  // long frames cross several laps each
    [InlineData(0.1, 2f, 20)]        // twice as fast
    [InlineData(0.1, 0f, 0)]         // stopped
    public void LoopingClipRepeatsItsEventsEveryLap(double frame, float speed, int expected)
    {
        var loop = new AnimationClip("Flap", 0.1f, loop: true).AddEvent(0.05f, "Hit");
        var (world, a, log) = Make(new AnimatorController("c").State("Flap", loop));
        a.speed = speed;
        world.RunFor(1.0, frame);
        Assert.Equal(expected, log.calls.Count);
    }

    [Fact]
    public void SpeedParameterScalesTheStateAndNegativeSpeedStopsIt()
    {
        var clip = new AnimationClip("Reload", 1f).AddEvent(0.5f, "Hit");
        var (world, a, log) = Make(new AnimatorController("Gun").State("Reload", clip, speedParameter: "ReloadMultiplier"));
        a.SetFloat("ReloadMultiplier", 2f);
        // At a multiplier of 2, two frames of 0.1 s reach 0.4, short of the event at 0.5; the
        // third reaches 0.6 and passes it.
        world.RunFor(0.2, Frame);
        Assert.Equal(0.4f, a.stateTime, 1e-4f);
        Assert.Empty(log.calls);
        world.Step(Frame);
        Assert.Single(log.calls);

        // A negative multiplier counts as stopped: ten frames leave the time at 0.6 instead of
        // running it back past the event.
        a.SetFloat("ReloadMultiplier", -1f);
        world.RunFor(1.0, Frame);
        Assert.Equal(0.6f, a.stateTime, 1e-4f);
    }

    /// <summary>
    /// The event sits at time 0, so even being at the very start of the state must send nothing
    /// while time is held.
    /// </summary>
    [Fact]
    public void GameTimeScaleZeroFreezesTheAnimator()
    {
        var clip = new AnimationClip("Loop", 0.2f, loop: true).AddEvent(0f, "Hit");
        var (world, a, log) = Make(new AnimatorController("c").State("Loop", clip));
        global::Marshfowl.Platform.Time.pause.Hold(this);
        world.RunFor(1.0, Frame);
        Assert.Empty(log.calls);
        Assert.Equal(0f, a.stateTime);
    }

    [Fact]
    public void AnEventThatChangesTheStateEndsTheOldStatesEvents()
    {
        var clip = new AnimationClip("Burst", 1f).AddEvent(0.1f, "Hit").AddEvent(0.2f, "Step", "late");
        var (world, a, log) = Make(new AnimatorController("c").State("Burst", clip).State("Other"));
        log.onCall = what => { if (what == "Hit") a.Play("Other"); };
        // One 0.5 s frame covers both events, 0.1 and 0.2. The Hit handler plays Other at once, so
        // Step, due in the same frame, must be dropped.
        world.Step(0.5);
        Assert.Equal(["Hit@1"], log.calls);
        Assert.Equal("Other", a.currentStateName);
    }

    [Fact]
    public void UnknownNamesAreReportedAndChangeNothing()
    {
        var (world, a, _) = Make(Duck());
        using var cap = Log.Capture();
        a.SetTrigger("Jump");
        // OnTrigger declared Fall as a trigger, so writing a float to it is a type mismatch; the
        // last check makes sure the write did not set the trigger either.
        a.SetFloat("Fall", 1f);
        a.Play("Swim");
        world.Step(Frame);
        Assert.Equal("Fly", a.currentStateName);
        Assert.Equal(
            ["Animator 'duck': parameter 'Jump' does not exist.",
             "Animator 'duck': parameter 'Fall' is a Trigger, not a Float.",
             "Animator 'duck': no state named 'Swim' to play."],
            cap.Warnings);
        Assert.False(a.GetTrigger("Fall"));
    }

    /// <summary>
    /// With no controller there are no declarations to check a name against: values are kept under
    /// the name given, an unset float reads 0 and there is no current state.
    /// </summary>
    [Fact]
    public void WithoutAControllerParametersAreFreeForm()
    {
        var world = new World();
        var a = new GameObject("a").AddComponent<Animator>();
        using var cap = Log.Capture();
        a.SetFloat("Speed", 0.7f);
        a.SetBool("Jump", true);
        world.Step(Frame);
        Assert.Equal(0.7f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Jump"));
        Assert.Equal(0f, a.GetFloat("Unset"));
        Assert.Null(a.currentStateName);
        Assert.Empty(cap.Warnings);
    }

    [Theory]
    [InlineData(false, "Fly")]
    [InlineData(true, "Dead")]
    public void ReenablingStartsOverUnlessTheStateIsKept(bool keep, string after)
    {
        var (world, a, _) = Make(Duck());
        a.keepAnimatorStateOnDisable = keep;
        // Play jumps straight to Dead, without the Fall that the transitions would ask for.
        a.Play("Dead");
        world.Step(Frame);
        // Off and on again with no step between, so starting over must follow from the toggle
        // itself, not from a frame spent inactive.
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        world.Step(Frame);
        Assert.Equal(after, a.currentStateName);
    }

    [Fact]
    public void CopiesShareTheControllerButNotTheirState()
    {
        var (world, a, _) = Make(Duck());
        world.Step(Frame);
        // Copied while in Fly and before the trigger is set, so a shared trigger or state would
        // pull the copy into Fall as well.
        var copy = EngineObject.Instantiate(a);
        a.SetTrigger("Fall");
        world.Step(Frame);
        Assert.Same(a.controller, copy.controller);
        Assert.Equal("Fall", a.currentStateName);
        Assert.Equal("Fly", copy.currentStateName);
    }

    /// <summary>Clears a trigger only when its animation event asks it to, two physics steps later in the game; here at once.</summary>
    sealed class TriggerClearer : Behaviour
    {
        public readonly List<string> asked = new();
        /// <summary>
        /// Has the same name and argument as the animator's own method, so a lookup by name that
        /// included the animator would find both.
        /// </summary>
        public void ResetTrigger(string name) => asked.Add(name);
    }

    // Events go to the game's behaviours only: an event named like one of the animator's own
    // methods must not drive the animator itself.
    [Fact]
    public void EventsReachGameBehavioursNotTheAnimator()
    {
        var clip = new AnimationClip("Shot", 1f).AddEvent(0f, "ResetTrigger", "Reload");
        // The Reload transition leads out of Reload alone, so in Shoot nothing uses up the
        // trigger. If it were gone at the end, the event would have reached the animator.
        var (world, a, _) = Make(new AnimatorController("Gun").State("Shoot", clip).State("Reload").Trigger("Reload").OnTrigger("Reload", "Reload", from: "Reload"));
        var clearer = a.gameObject.AddComponent<TriggerClearer>();
        a.SetTrigger("Reload");
        world.Step(Frame);
        Assert.Equal(["Reload"], clearer.asked);
        Assert.True(a.GetTrigger("Reload"));
    }

    /// <summary>
    /// The mistakes in order: a state name used twice, a target state that doesn't exist, a
    /// condition on an unknown parameter, If on a float, Equals on a float, and a parameter
    /// declared again with another type.
    /// </summary>
    [Fact]
    public void ControllerMistakesAreCaughtWhenBuilt()
    {
        var c = new AnimatorController("c").State("A").State("B").Float("f");
        Assert.Throws<ArgumentException>(() => c.State("A"));
        Assert.Throws<ArgumentException>(() => c.Transition("A", "C"));
        Assert.Throws<ArgumentException>(() => c.Transition("A", "B", new AnimatorCondition(AnimatorConditionMode.If, "nope")));
        Assert.Throws<ArgumentException>(() => c.Transition("A", "B", new AnimatorCondition(AnimatorConditionMode.If, "f")));
        Assert.Throws<ArgumentException>(() => c.Transition("A", "B", new AnimatorCondition(AnimatorConditionMode.Equals, "f", 1f)));
        Assert.Throws<ArgumentException>(() => c.Bool("f"));
    }
}
