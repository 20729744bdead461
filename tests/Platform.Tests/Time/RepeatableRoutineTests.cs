namespace Marshfowl.Platform.Tests.Time;

/// <summary>A routine object started again and again (a duck's landing) runs whole each time and reuses its handle once the last run is over.</summary>
// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class RepeatableRoutineTests
{
    sealed class Host : Behaviour;

    /// <summary>Counts <c>length</c> physics steps, writing each one down.</summary>
    sealed class Steps(List<string> log, int length) : RepeatableRoutine
    {
        static readonly WaitForFixedUpdate Next = new();
        int run, step;
        /// <summary>Steps taken in all, and whether each is written down (writing allocates).</summary>
        public int taken;
        public bool quiet;

        protected internal override void Begin()
        {
            run++;
            step = 0;
        }

        public override object? Current => Next;

        public override bool MoveNext()
        {
            if (step == length) return false;
            step++;
            taken++;
            if (!quiet) log.Add($"run {run} step {step}");
            return true;
        }
    }

    static List<string> Expected(int run, int steps) => Enumerable.Range(1, steps).Select(s => $"run {run} step {s}").ToList();

    [Fact]
    public void AFinishedRoutineStartedAgainRunsWholeWithTheSameHandleAndCostsNothing()
    {
        var world = new World();
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        var steps = new Steps(log, 3);
        var first = host.StartCoroutine(steps);
        for (int i = 0; i < 5; i++) world.Step(0.02);
        Assert.True(first.IsFinished);
        Assert.Equal(Expected(1, 3), log);

        log.Clear();
        var second = host.StartCoroutine(steps);
        for (int i = 0; i < 5; i++) world.Step(0.02);
        Assert.Same(first, second);
        Assert.True(second.IsFinished);
        Assert.Equal(Expected(2, 3), log);

        steps.quiet = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int run = 0; run < 10; run++)
        {
            Assert.Same(first, host.StartCoroutine(steps));
            for (int i = 0; i < 5; i++) world.Step(0.02);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6 + 30, steps.taken);
    }

    public enum Interruption { StoppedThenStartedInTheSameStep, StartedAgainWhileRunning, StoppedAndStartedLater, StartedByAnother }

    [Theory]
    [InlineData(Interruption.StoppedThenStartedInTheSameStep)]
    [InlineData(Interruption.StartedAgainWhileRunning)]
    [InlineData(Interruption.StoppedAndStartedLater)]
    [InlineData(Interruption.StartedByAnother)]
    public void ARunCutShortLeavesNothingBehindAndTheNextRunStartsOver(Interruption how)
    {
        var world = new World();
        var host = new GameObject("host").AddComponent<Host>();
        var other = new GameObject("other").AddComponent<Host>();
        var log = new List<string>();
        var steps = new Steps(log, 4);
        var first = host.StartCoroutine(steps);
        world.Step(0.02);
        world.Step(0.02);
        Assert.Equal(Expected(1, 3), log);

        Coroutine next;
        switch (how)
        {
            case Interruption.StoppedThenStartedInTheSameStep:
                host.StopCoroutine(first);
                next = host.StartCoroutine(steps);
                break;
            case Interruption.StartedAgainWhileRunning:
                next = host.StartCoroutine(steps);
                break;
            case Interruption.StoppedAndStartedLater:
                host.StopCoroutine(first);
                world.Step(0.02);
                next = host.StartCoroutine(steps);
                break;
            default:
                next = other.StartCoroutine(steps);
                break;
        }
        Assert.True(first.IsFinished || ReferenceEquals(first, next));
        // One step of the new run in each physics step, never two.
        for (int i = 0; i < 3; i++)
        {
            int before = log.Count;
            world.Step(0.02);
            Assert.Equal(before + 1, log.Count);
        }
        for (int i = 0; i < 5; i++) world.Step(0.02);
        // The new run counts its four steps once each, and nothing of the old one goes on.
        Assert.Equal(Expected(1, 3).Concat(Expected(2, 4)), log);
        Assert.True(next.IsFinished);
    }
}
