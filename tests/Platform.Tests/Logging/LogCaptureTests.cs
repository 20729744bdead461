namespace Marshfowl.Platform.Tests.Logging;

/// <summary>Captures and listeners hear their own flow's lines, however they nest and end.</summary>
public class LogCaptureTests
{
    [Fact]
    public void NestedListenersAllHearAndOneThatEndsFirstTakesNoOtherWithIt()
    {
        var heard = new List<string>();
        using var outer = Log.Capture();
        var game = Log.Listen(l => heard.Add(l.Text));
        var inner = Log.Capture();
        Log.Info("both");
        game.Dispose(); // the game's listener ends while the test's inner capture is still open
        Log.Info("after the game's");
        inner.Dispose();
        Log.Info("outer only");
        Assert.Equal(["both"], heard);
        Assert.Equal(["both", "after the game's"], inner.Infos);
        Assert.Equal(["both", "after the game's", "outer only"], outer.Infos);
    }

    [Fact]
    public async Task LinesOfTheFlowsTasksAreHeardAndLinesOfOtherFlowsAreNot()
    {
        using var cap = Log.Capture();
        await Task.Run(() => Log.Warning("from a task of this flow"));
        // A thread that does not carry this flow's context, like a test running beside this one.
        var other = new Thread(() => Log.Warning("from another flow"));
        other.UnsafeStart();
        other.Join();
        Assert.Equal(["from a task of this flow"], cap.Warnings);
    }

    [Fact]
    public async Task AListenerThatEndedIsNotHeardByATaskStartedWhileItWasOpen()
    {
        var heard = new List<string>();
        var listening = Log.Listen(l => { lock (heard) heard.Add(l.Text); });
        using var go = new SemaphoreSlim(0);
        var task = Task.Run(async () =>
        {
            await go.WaitAsync();
            Log.Info("late");
        });
        listening.Dispose();
        go.Release();
        await task;
        Assert.Empty(heard);
    }
}
