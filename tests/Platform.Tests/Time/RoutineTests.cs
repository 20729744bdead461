/*
 * Checks how coroutines, Invoke timers and physics steps follow the clock of a World. Make builds
 * a fresh world with one Host, a test starts a routine or timer on it, then moves time on with
 * Step (one frame) or RunFor (a stretch of frames) and looks at what ran. Nothing waits for real
 * time: even the real-time wait ends because simulated frames go by. The static Time values are
 * read from inside the routines, so they show the clock as a resumed routine sees it.
 */
using System.Collections;

namespace Marshfowl.Platform.Tests.Time;

public class RoutineTests
{
    sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public int counter;
#pragma warning disable IDE0051 // invoked by name, private on purpose
        /// <summary>
        /// Reached through the string "Tick" passed to InvokeRepeating, as Once is through Invoke,
        /// so renaming either breaks the timer tests without a compile error.
        /// </summary>
        void Tick() { counter++; log.Add("Tick@" + Marshfowl.Platform.Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)); }
        void Once() => log.Add("Once");
#pragma warning restore IDE0051
    }

    /// <summary>
    /// GameObject is given no world, so the World has to be made first for the host to belong to
    /// it.
    /// </summary>
    static (World world, Host host) Make()
    {
        var world = new World();
        var host = new GameObject("host").AddComponent<Host>();
        return (world, host);
    }

    /// <summary>
    /// Runs done in the frame in which the wait ends, which lets a test record that moment or count
    /// completions.
    /// </summary>
    static IEnumerator WaitThen(float seconds, Action done)
    {
        yield return new WaitForSeconds(seconds);
        done();
    }

    /// <summary>
    /// The end must fall in a window one frame wide. With frames of 0.3 and a wait of 20, frame 66
    /// is at 19.8 and too early, and frame 67 at 20.1 is the first that will do. The 1e-9 absorbs
    /// rounding in the summed frame times.
    /// </summary>
    [Theory]
    [InlineData(0.02, 20.0)]
    [InlineData(0.3, 20.0)]   // 20 is not a multiple of 0.3: ends on the frame at 20.1
    [InlineData(1.0 / 60, 0.5)]
    public void GameTimeWaitEndsOnFirstFrameAtOrAfterItsLength(double frame, double wait)
    {
        var (world, host) = Make();
        double? endedAt = null;
        double started = Marshfowl.Platform.Time.timeAsDouble;
        host.StartCoroutine(WaitThen((float)wait, () => endedAt = world.Clock.FrameTime));
        // The cap turns a wait that never ends into a failed NotNull instead of an endless loop.
        int frames = 0;
        while (endedAt is null && frames++ < 100000) world.Step(frame);
        Assert.NotNull(endedAt);
        Assert.True(endedAt >= started + wait - 1e-9);
        Assert.True(endedAt < started + wait + frame - 1e-9, $"ended late at {endedAt}");
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeWaitsButNotRealTimeWaits()
    {
        var (world, host) = Make();
        bool game = false, real = false;
        host.StartCoroutine(WaitThen(1f, () => game = true));
        host.StartCoroutine(RealWait(1f, () => real = true));
        // Held before the first frame, so game time is still exactly 0 after five seconds of
        // frames. The whole second of the game wait is left when the hold ends, and 1.01 covers
        // it. Release takes the same holder object as Hold.
        Marshfowl.Platform.Time.pause.Hold(this);
        world.RunFor(5.0, 0.02);
        Assert.False(game);
        Assert.True(real);
        Assert.Equal(0f, Marshfowl.Platform.Time.time);
        Marshfowl.Platform.Time.pause.Release(this);
        world.RunFor(1.01, 0.02);
        Assert.True(game);
    }

    static IEnumerator RealWait(float s, Action done)
    {
        yield return new WaitForSecondsRealtime(s);
        done();
    }

    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceAndNullYieldWaitsAFrame()
    {
        var (world, host) = Make();
        var steps = new List<int>();
        // Each entry is the frame number at that point, and the minus sign marks the one written
        // after the physics wait. Two frames of 0.01 reach 0.02, where the first physics step is
        // due, hence -2.
        IEnumerator R()
        {
            steps.Add(Marshfowl.Platform.Time.frameCount);
            yield return null;
            steps.Add(Marshfowl.Platform.Time.frameCount);
            yield return new WaitForFixedUpdate();
            steps.Add(-Marshfowl.Platform.Time.frameCount);
        }
        host.StartCoroutine(R());
        Assert.Equal([0], steps);
        world.Step(0.01); // no physics step due yet at 0.01
        Assert.Equal([0, 1], steps);
        world.Step(0.01);
        Assert.Equal([0, 1, -2], steps);
    }

    [Fact]
    public void StoppedRoutineNeverResumesAndDeactivationStopsRoutines()
    {
        var (world, host) = Make();
        int a = 0, b = 0;
        var handle = host.StartCoroutine(WaitThen(0.1f, () => a++));
        host.StartCoroutine(WaitThen(0.1f, () => b++));
        host.StopCoroutine(handle);
        world.RunFor(0.2, 0.02);
        Assert.Equal(0, a);
        Assert.Equal(1, b);

        // b is already 1 from the first wait, so it would become 2 if this routine outlived the
        // deactivation.
        host.StartCoroutine(WaitThen(0.1f, () => b++));
        host.gameObject.SetActive(false);
        world.RunFor(0.2, 0.02);
        Assert.Equal(1, b);
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAHandle()
    {
        var (world, host) = Make();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return new WaitForSeconds(0.1f); order.Add("inner done"); }
        // Waits for Inner in both ways: yielding the enumerator itself, then yielding the handle
        // of a separately started routine. Each takes 0.1, well inside the 0.5 that is run.
        IEnumerator Outer() { yield return Inner(); order.Add("outer"); var h = host.StartCoroutine(Inner()); yield return h; order.Add("after handle"); }
        host.StartCoroutine(Outer());
        world.RunFor(0.5, 0.02);
        Assert.Equal(["inner", "inner done", "outer", "inner", "inner done", "after handle"], order);
    }

    [Fact]
    public void InvokeAndRepeatingInvokeByNameFollowGameTimeAndCancel()
    {
        var (world, host) = Make();
        host.Invoke("Once", 0.5f);
        host.InvokeRepeating("Tick", 1f, 2f);
        world.RunFor(0.48, 0.02);
        Assert.DoesNotContain("Once", host.log);
        world.RunFor(0.04, 0.02);
        Assert.Contains("Once", host.log);
        world.RunFor(5.0, 0.02); // now at 5.52: ticks at 1, 3, 5
        Assert.Equal(3, host.counter);
        Assert.True(host.IsInvoking("Tick"));
        host.CancelInvoke("Tick");
        // Runs to 10.52, past the ticks that would have come at 7 and 9.
        world.RunFor(5, 0.02);
        Assert.Equal(3, host.counter);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void RepeatingInvokeCatchesUpInALongFrameAndUnknownMethodLogs()
    {
        var (world, host) = Make();
        // Raised so that the single 10 second frame counts in full. Calls due at 0 and at 10 both
        // fall inside it, which makes 11 and not 10.
        world.Clock.MaximumDeltaTime = 100;
        host.InvokeRepeating("Tick", 0f, 1f);
        world.Step(10.0);
        Assert.Equal(11, host.counter); // 0,1,...,10
        using var cap = Log.Capture();
        host.Invoke("Missing", 0f);
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void PhysicsStepsFollowGameTimeInFixedIncrements()
    {
        var (world, host) = Make();
        var fixedCounter = new GameObject("f").AddComponent<FixedCounter>();
        // The 0.01 left over after two steps is carried on, so the next frame of 0.01 is enough
        // for the third.
        world.Step(0.05); // 2 steps due (0.02, 0.04)
        Assert.Equal(2, fixedCounter.steps);
        Assert.Equal([0.02f, 0.04f], fixedCounter.times);
        world.Step(0.01); // 0.06 due
        Assert.Equal(3, fixedCounter.steps);
        Marshfowl.Platform.Time.pause.Hold(this);
        world.RunFor(1, 0.02);
        Assert.Equal(3, fixedCounter.steps);
        _ = host;
    }

    sealed class FixedCounter : Behaviour
    {
        public int steps;
        public readonly List<float> times = new();
        /// <summary>
        /// Inside a physics step the clock shows the step's own time and length, not the frame's:
        /// 0.02 and 0.04 within one frame of 0.05. Rounding lets the times be compared with plain
        /// literals.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            steps++;
            times.Add(MathF.Round(Marshfowl.Platform.Time.time, 4));
            Assert.Equal(0.02f, Marshfowl.Platform.Time.deltaTime, 5);
        }
    }
}
