using System.Numerics;
using Marshfowl.Platform.Animation;

namespace Marshfowl.Platform.Tests.Animation;

/// <summary>
/// An idle animator sleeps (the late walk passes it over) and reckons its clip time when it is
/// read or woken. It must play exactly as one that never sleeps: the twin below has a pose
/// that is not for looks only, which keeps it awake.
/// </summary>
public class SleepingAnimatorTests
{
    const double Frame = 0.1;

    static AnimatorController Duck() => new AnimatorController("Duck")
        .State("Fly").State("Fall", new AnimationClip("Fall", 1f)).State("Dead")
        .OnTrigger("Fall", "Fall")
        .OnTrigger("Reset", "Fly");

    static Animator Make(string name, AnimatorController controller, bool keepAwake)
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>(x =>
        {
            x.controller = controller;
            x.keepAnimatorStateOnDisable = true;
        });
        if (keepAwake) go.AddComponent<StateOffset>(o => o.positionOffset = Vector3.UnitY);
        return a;
    }

    // Each step is one action, then one frame: . nothing, f/r the Fall/Reset trigger, s/S a slower
    // or faster speed, d/e disabled/enabled, p played from a quarter in, c another controller,
    // v a transition out of Fly that needs no trigger added to the playing controller, w frames
    // drawn from now on; ? compares the two now (reading settles a sleeper's time, so most
    // frames go unread, as in play), and they are compared at the end.
    [Theory]
    [InlineData("..........")]
    [InlineData("...s....S....")]
    [InlineData("...f...r.....")]
    [InlineData("....d...e....")]
    [InlineData("...p....f.r..")]
    [InlineData("....c.....f..")]
    [InlineData("....v........")]
    [InlineData("....w....")]
    [InlineData("..?..?s.?..d.?.e..?")]
    public void AnIdleAnimatorAsleepPlaysAsOneThatNeverSleeps(string steps)
    {
        var world = new World();
        var controller = Duck();
        var sleeper = Make("sleeper", controller, keepAwake: false);
        var twin = Make("twin", controller, keepAwake: true);
        world.Step(Frame);
        int asleep = 0;
        foreach (char step in steps)
        {
            foreach (var a in new[] { sleeper, twin })
                switch (step)
                {
                    case 'f': a.SetTrigger("Fall"); break;
                    case 'r': a.SetTrigger("Reset"); break;
                    case 's': a.speed = 0.5f; break;
                    case 'S': a.speed = 2f; break;
                    case 'd': a.enabled = false; break;
                    case 'e': a.enabled = true; break;
                    case 'p': a.Play("Fall", 0.25f); break;
                }
            if (step == 'c') controller = Duck().State("Glide");
            if (step == 'c') foreach (var a in new[] { sleeper, twin }) a.runtimeAnimatorController = controller;
            if (step == 'v') controller.Bool("Up").Transition("Fly", "Dead", new AnimatorCondition(AnimatorConditionMode.IfNot, "Up"));
            if (step == 'w') world.Presents = true;
            world.Step(Frame);
            if (sleeper.Asleep) asleep++;
            Assert.False(twin.Asleep);
            if (step == '?') Compare(sleeper, twin);
        }
        Compare(sleeper, twin);
        // Otherwise the sequence tested nothing.
        Assert.True(asleep > 0, "the idle animator never slept");
    }

    static void Compare(Animator sleeper, Animator twin)
    {
        Assert.Equal(twin.currentStateName, sleeper.currentStateName);
        Assert.Equal(twin.stateTime, sleeper.stateTime, 1e-4f);
        Assert.Equal(twin.GetCurrentAnimatorStateInfo().normalizedTime, sleeper.GetCurrentAnimatorStateInfo().normalizedTime, 1e-4f);
    }

    [Fact]
    public void FramesDrawnWakeASleeperWhosePosesAreForLooks()
    {
        var world = new World();
        var root = new GameObject("duck");
        var a = root.AddComponent<Animator>(x => x.controller = Duck());
        var wing = new GameObject("wing");
        wing.transform.SetParent(root.transform, false);
        root.AddComponent<WingFlap>(w => { w.leftWing = wing.transform; w.amplitude = 40f; });
        world.Step(Frame);
        world.Step(Frame);
        Assert.True(a.Asleep);
        var rest = wing.transform.localRotation;
        world.Presents = true;
        world.Step(Frame);
        Assert.False(a.Asleep);
        Assert.NotEqual(rest, wing.transform.localRotation);
    }
}
