using Marshfowl.Platform.Animation;

namespace Marshfowl.Platform.Tests.Animation;

/// <summary>Which transition wins when several could, and controllers that change after an animator started playing them.</summary>
public class TransitionOrderTests
{
    const double Frame = 0.1;

    static (World world, Animator animator) Make(AnimatorController controller)
    {
        var world = new World();
        var animator = new GameObject("dog").AddComponent<Animator>(a => a.controller = controller);
        world.Step(Frame);
        return (world, animator);
    }

    // Idle has its own way to Sit; from any state "Go" leads to Run (and Run may or may not restart itself).
    static AnimatorController Dog(bool runRestarts) => new AnimatorController("Dog")
        .State("Idle").State("Run").State("Sit")
        .Trigger("Go").Trigger("Down")
        .Add(new AnimatorTransition { from = null, to = "Run", conditions = [new(AnimatorConditionMode.If, "Go")], canTransitionToSelf = runRestarts })
        .Transition("Idle", "Sit", new AnimatorCondition(AnimatorConditionMode.If, "Down"))
        .Transition("Idle", "Sit", new AnimatorCondition(AnimatorConditionMode.If, "Go"));

    [Theory]
    // Both set in Idle: the any-state transition comes first and only its trigger is used up.
    [InlineData("Idle", "Go,Down", true, "Run", "Down")]
    // Idle's own transitions in the order added: "Down" wins, "Go" would too but comes later.
    [InlineData("Idle", "Down", true, "Sit", "")]
    // In Run, "Go" restarts Run only when it may go to itself; otherwise it waits, unused.
    [InlineData("Run", "Go", true, "Run", "")]
    [InlineData("Run", "Go", false, "Run", "Go")]
    // Sit has no transitions of its own: "Down" waits.
    [InlineData("Sit", "Down", true, "Sit", "Down")]
    public void AnyStateTransitionsComeFirstThenTheStatesOwnInOrder(string from, string triggers, bool runRestarts, string to, string left)
    {
        var (world, a) = Make(Dog(runRestarts));
        a.Play(from);
        world.Step(Frame);
        foreach (var t in triggers.Split(',')) a.SetTrigger(t);
        world.Step(Frame);
        Assert.Equal(to, a.currentStateName);
        var stillSet = new[] { "Go", "Down" }.Where(a.GetTrigger);
        Assert.Equal(left, string.Join(",", stillSet));
    }

    // Steps: "+T" sets trigger T, "-T" resets it, "." runs a frame; the states after each frame.
    [Theory]
    [InlineData("-Go -Go +Go .", "Run")]
    [InlineData("+Go -Go . +Down .", "Idle Sit")]
    [InlineData("+Down +Down . +Go .", "Sit Run")]
    [InlineData("+Go +Go . . +Down .", "Run Run Run")]
    [InlineData("+Down . -Down +Go -Go . +Go .", "Sit Sit Run")]
    public void TriggersSetResetAndUsedUpKeepTheMachineAnsweringLaterOnes(string steps, string states)
    {
        var (world, a) = Make(Dog(runRestarts: false));
        var seen = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            if (step == ".") { world.Step(Frame); seen.Add(a.currentStateName!); }
            else if (step[0] == '+') a.SetTrigger(step[1..]);
            else a.ResetTrigger(step[1..]);
        }
        Assert.Equal(states, string.Join(" ", seen));
    }

    [Fact]
    public void ARestartedStatePlaysFromItsStart()
    {
        var (world, a) = Make(Dog(runRestarts: true));
        a.Play("Run");
        world.Step(Frame);
        world.Step(Frame);
        Assert.True(a.stateTime > 0.15f);
        a.SetTrigger("Go");
        world.Step(Frame);
        Assert.Equal("Run", a.currentStateName);
        Assert.True(a.stateTime < 0.15f, $"state time {a.stateTime}");
    }

    [Fact]
    public void StatesTransitionsAndParametersAddedWhilePlayingAreUsedAndTheStateStays()
    {
        var controller = new AnimatorController("Duck").State("Fly").State("Fall").OnTrigger("Fall", "Fall", from: "Fly");
        var (world, a) = Make(controller);
        a.SetFloat("Height", 3f); // not declared yet: refused
        controller.State("Dead").Float("Height", 5f).Transition("Fall", "Dead", new AnimatorCondition(AnimatorConditionMode.Less, "Height", 1f));

        a.SetTrigger("Fall");
        world.Step(Frame);
        Assert.Equal("Fall", a.currentStateName);
        Assert.Equal(5f, a.GetFloat("Height"));
        world.Step(Frame);
        Assert.Equal("Fall", a.currentStateName);
        a.SetFloat("Height", 0.5f);
        world.Step(Frame);
        Assert.Equal("Dead", a.currentStateName);
    }

    [Fact]
    public void TwoAnimatorsOfOneControllerKeepTheirOwnTriggers()
    {
        var controller = Dog(runRestarts: true);
        var world = new World();
        var first = new GameObject("a").AddComponent<Animator>(a => a.controller = controller);
        var second = new GameObject("b").AddComponent<Animator>(a => a.controller = controller);
        world.Step(Frame);
        first.SetTrigger("Down");
        world.Step(Frame);
        Assert.Equal(("Sit", "Idle"), (first.currentStateName, second.currentStateName));
        second.SetTrigger("Go");
        world.Step(Frame);
        Assert.Equal(("Sit", "Run"), (first.currentStateName, second.currentStateName));
    }
}
