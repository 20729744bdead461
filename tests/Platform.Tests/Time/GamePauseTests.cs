namespace Marshfowl.Platform.Tests.Time;

/// <summary>Game time has one owner: holders stop it, and it runs again only when the last lets go.</summary>
public class GamePauseTests
{
    [Fact]
    public void GameTimeStandsStillUntilTheLastHolderLetsGo()
    {
        var world = new World();
        var pause = world.Clock.Pause;
        object window = "pause window", card = "card";
        var changes = new List<bool>();
        pause.Changed += changes.Add;

        pause.Hold(window);
        pause.Hold(card, acrossScenes: true);
        pause.Hold(window);   // holding again counts once
        world.RunFor(1.0, 0.02);
        Assert.Equal(0.0, world.Clock.FrameTime, 9);

        // A card going away does not resume a game that the pause window stopped.
        pause.Release(card);
        world.RunFor(1.0, 0.02);
        Assert.Equal(0.0, world.Clock.FrameTime, 9);
        Assert.True(pause.IsHeldBy(window));

        pause.Release(window);
        world.RunFor(1.0, 0.02);
        Assert.Equal(1.0, world.Clock.FrameTime, 6);
        Assert.Equal([true, false], changes);
        pause.Release(window);   // letting go twice is harmless
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void ResumingLetsGoOfTheScenesHoldsButNotOfACardThatOutlivesScenes()
    {
        var world = new World();
        var pause = world.Clock.Pause;
        object window = "pause window", focus = "focus", card = "card";
        pause.Hold(window);
        pause.Hold(focus);
        pause.Hold(card, acrossScenes: true);
        pause.Resume();
        Assert.True(pause.IsPaused);
        Assert.False(pause.IsHeldBy(window));
        Assert.False(pause.IsHeldBy(focus));
        pause.Release(card);
        Assert.Equal(1f, Marshfowl.Platform.Time.timeScale);
    }

    [Theory]
    [InlineData(0.5f, 0.5)]
    [InlineData(-2f, 0.0)]
    [InlineData(float.NaN, 1.0)]
    public void TheSpeedScalesGameTimeWhileNobodyHoldsIt(float speed, double expected)
    {
        var world = new World();
        world.Clock.Pause.Speed = speed;
        world.RunFor(1.0, 0.02);
        Assert.Equal(expected, world.Clock.FrameTime, 6);
        world.Clock.Pause.Hold(this);
        Assert.Equal(0.0, world.Clock.TimeScale);
    }
}
