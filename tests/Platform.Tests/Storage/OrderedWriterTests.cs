/*
 * Exercises a writer that runs keyed actions in hand-over order on a thread of its own, where a
 * newer action replaces a waiting one with the same key. A test hands over actions that append to
 * a shared list under that list's lock, calls Flush, then compares the list and the writer's
 * counters. Where the outcome depends on what is still waiting, a Hold occupies the writer first.
 * Flush has to precede the final assertions, because it is what makes the list complete and lets
 * it be read without the lock.
 */
using Marshfowl.Platform.Storage;

namespace Marshfowl.Platform.Tests.Storage;

/// <summary>
/// The background writer: order, supersession, waiting and failures. The writer is held inside a
/// first job while the others are handed over, so what waits is known exactly; nothing sleeps.
/// </summary>
public class OrderedWriterTests
{
    /// <summary>Keeps the writer busy in one job until disposed, so the next hand-overs all wait.</summary>
    sealed class Hold : IDisposable
    {
        /// <summary>
        /// The job sets started once it is running and then blocks on release, so the two events
        /// carry one signal in each direction.
        /// </summary>
        readonly ManualResetEventSlim started = new(), release = new();

        public Hold(OrderedWriter writer, List<string> done, string key = "hold")
        {
            writer.Enqueue(key, () =>
            {
                started.Set();
                release.Wait();
                lock (done) done.Add(key);
            });
            // Without this wait the holding job could itself still be queued, and a hand-over with
            // the same key would replace it.
            started.Wait();
        }

        /// <summary>
        /// Only opens the gate and does not wait for the held job to end, so callers still need
        /// Flush afterwards.
        /// </summary>
        public void Dispose() => release.Set();
    }

    /// <summary>
    /// Locks the list object itself, the same lock the tests take, because the action runs on the
    /// writer's thread.
    /// </summary>
    static Action Record(List<string> done, string what) => () => { lock (done) done.Add(what); };

    // Each row: the hand-overs (key=text) made while the writer is busy; what runs after, in order.
    [Theory]
    [InlineData("a=1 b=1 c=1", "a=1 b=1 c=1")]
    [InlineData("a=1 a=2 a=3", "a=3")]
    [InlineData("a=1 b=1 a=2", "b=1 a=2")]
    [InlineData("a=1 b=1 a=2 b=2 c=1", "a=2 b=2 c=1")]
    [InlineData("b=1 a=1 b=2 a=2", "b=2 a=2")]
    public void WritesRunInTheOrderHandedOverAndANewerOneReplacesOneStillWaiting(string handedOver, string expected)
    {
        var writer = new OrderedWriter("test writer");
        var done = new List<string>();
        var steps = handedOver.Split(' ');
        using (new Hold(writer, done))
        {
            // The key is the part before '=' while the whole step is recorded. With "a=1 b=1 a=2"
            // the second a drops the first and queues at the end, so b=1 runs before a=2 and
            // Superseded is 3 - 2 = 1.
            foreach (var step in steps) writer.Enqueue(step.Split('=')[0], Record(done, step));
            lock (done) Assert.Empty(done); // nothing ran while the writer was busy
        }
        writer.Flush();
        Assert.Equal(["hold", .. expected.Split(' ')], done);
        Assert.Equal(steps.Length - expected.Split(' ').Length, writer.Superseded);
        Assert.Equal(0, writer.Pending);
    }

    [Fact]
    public void AWriteThatHasStartedIsNeverReplacedByANewerOne()
    {
        var writer = new OrderedWriter("test writer");
        var done = new List<string>();
        // The hold uses key "a" too, so the next hand-over meets a running write, not a waiting
        // one, and both must run.
        using (new Hold(writer, done, key: "a"))
            writer.Enqueue("a", Record(done, "a=2"));
        writer.Flush();
        Assert.Equal(["a", "a=2"], done);
        Assert.Equal(0, writer.Superseded);
    }

    [Fact]
    public void FlushReturnsOnlyWhenEveryHandedOverWriteHasRun()
    {
        var writer = new OrderedWriter("test writer");
        var done = new List<string>();
        // Each key is different, so nothing can be superseded and all 200 must show up in
        // Finished.
        for (int i = 0; i < 200; i++) writer.Enqueue("k" + i, Record(done, "k" + i));
        writer.Flush();
        Assert.Equal(200, done.Count);
        Assert.Equal(200, writer.Finished);
        Assert.Equal(0, writer.Pending);
        writer.Flush(); // idle: returns at once
    }

    [Fact]
    public void AFailingWriteIsLoggedToTheHandingCallerAndTheNextOneStillRuns()
    {
        var writer = new OrderedWriter("test writer");
        var done = new List<string>();
        using var cap = Log.Capture();
        // The exception is thrown on the writer's thread, yet must land in the capture opened here
        // before the hand-over. A failed write still counts as finished, hence 2 below.
        writer.Enqueue("bad", () => throw new IOException("disk gone"));
        writer.Enqueue("good", Record(done, "good"));
        writer.Flush();
        Assert.Equal(["good"], done);
        var error = Assert.Single(cap.Errors);
        Assert.Contains("'bad'", error);
        Assert.Contains("disk gone", error);
        Assert.Equal(2, writer.Finished);
    }

    [Fact]
    public void AWriteThatWaitsForTheWriterItselfDoesNotHangIt()
    {
        var writer = new OrderedWriter("test writer");
        var done = new List<string>();
        // Flush inside a write cannot wait for that same write. The expected order also shows that
        // it does not run "after" ahead of the rest of "inner".
        writer.Enqueue("inner", () => { writer.Flush(); lock (done) done.Add("inner"); });
        writer.Enqueue("after", Record(done, "after"));
        writer.Flush();
        Assert.Equal(["inner", "after"], done);
    }

    [Fact]
    public void AfterAWhileWithoutWorkTheThreadEndsAndTheNextWriteStartsItAgain()
    {
        var writer = new OrderedWriter("test writer", idleEnd: TimeSpan.FromMilliseconds(20));
        var done = new List<string>();
        writer.Enqueue("first", Record(done, "first"));
        writer.Flush();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Polls until the 20 ms idle limit has ended the thread; the ten-second bound turns a
        // thread that stays alive into a failure instead of an endless loop.
        while (writer.HasThread)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the idle thread never ended");
            Thread.Yield();
        }
        writer.Enqueue("second", Record(done, "second"));
        writer.Flush();
        Assert.Equal(["first", "second"], done);
        Assert.Equal(2, writer.Finished);
    }
}
