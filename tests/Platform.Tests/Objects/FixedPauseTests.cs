/*
 * Checks at which game times FixedUpdate runs again after a pause. Stepper notes the clock at each
 * of its fixed steps, and the tests drive the world in steps of 0.02 and compare those times. A
 * pause can be asked for from inside the hook, through pauseUntil, or from outside, through Pause.
 */
namespace Marshfowl.Platform.Tests.Objects;

/// <summary>A behaviour with nothing to do for a while passes its physics steps over until a given game time.</summary>
public class FixedPauseTests
{
    sealed class Stepper : Behaviour
    {
        public readonly List<double> steps = new();
        /// <summary>
        /// NaN means no pause; any other value is asked for again in each FixedUpdate, even once it
        /// has passed.
        /// </summary>
        public double pauseUntil = double.NaN;

        protected internal override void FixedUpdate()
        {
            // Rounded because adding 0.02 repeatedly gathers floating-point error, which would
            // break the exact comparisons.
            steps.Add(Math.Round(World.Current.Clock.Time, 6));
            if (!double.IsNaN(pauseUntil)) PauseFixedUpdateUntil(pauseUntil);
        }

        public void Pause(double until) => PauseFixedUpdateUntil(until);
        public void Resume() => ResumeFixedUpdate();
    }

    [Fact]
    public void APausedBehaviourStepsAgainInTheFirstStepPastItsTime()
    {
        var world = new World();
        var s = new GameObject("s").AddComponent<Stepper>(x => x.pauseUntil = 0.1);
        world.RunFor(0.2, 0.02);
        // Steps at 0.02, then nothing until the first step past 0.1 (0.12), which pauses it again, to 0.1 still: it steps on.
        Assert.Equal([0.02, 0.12, 0.14, 0.16, 0.18, 0.2], s.steps);

        s.steps.Clear();
        s.pauseUntil = double.NaN;
        // The clock stands at 0.2, so the run ends at 0.6. The step at 0.5 itself is still passed
        // over; 0.52 is the first one past it.
        s.Pause(0.5);
        world.RunFor(0.4, 0.02);
        Assert.Equal([0.52, 0.54, 0.56, 0.58, 0.6], s.steps);
    }

    public enum Ending { Resumed, Disabled, Deactivated, PausedLonger, PausedShorter }

    [Theory]
    [InlineData(Ending.Resumed, 0.24)]
    [InlineData(Ending.Disabled, 0.24)]
    [InlineData(Ending.Deactivated, 0.24)]
    [InlineData(Ending.PausedLonger, 0.62)]   // the earlier pause's end is passed over
    [InlineData(Ending.PausedShorter, 0.32)]
    public void APauseEndsWhenResumedSwitchedOffOrReplaced(Ending how, double firstStepAfter)
    {
        var world = new World();
        var s = new GameObject("s").AddComponent<Stepper>();
        world.Step(0.02);
        s.Pause(0.4);
        world.RunFor(0.2, 0.02);
        Assert.Equal([0.02], s.steps);
        switch (how)
        {
            case Ending.Resumed: s.Resume(); break;
            case Ending.Disabled: s.enabled = false; s.enabled = true; break;
            case Ending.Deactivated: s.gameObject.SetActive(false); s.gameObject.SetActive(true); break;
            case Ending.PausedLonger: s.Pause(0.6); break;
            case Ending.PausedShorter: s.Pause(0.3); s.Pause(0.3); break;
        }
        // The clock stands at 0.22 here. A first step at 0.24 means the pause ended at once, while
        // 0.32 and 0.62 are the first steps past 0.3 and 0.6.
        world.RunFor(0.5, 0.02);
        Assert.Equal(firstStepAfter, s.steps[1]);
    }
}
