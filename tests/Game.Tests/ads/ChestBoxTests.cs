/*
 * Exercises the chest box, whose bar rises with taps and drains with physics steps; past its
 * threshold it asks for a video, and about a second later it runs the caller's action and hides.
 * Most tests open it through ShowBox and then mix taps with steps of the world. That mix matters,
 * because a step between two taps lowers the bar.
 */
using Marshfowl.Platform.UI;

namespace Marshfowl.Game.Tests.ads;

public sealed class ChestBoxTests : AdFixture
{
    int actions;

    CheckTouch ShowBox(bool withAction = true)
    {
        // Must be off before Show: with replacement on, Show runs the action at once and leaves no
        // box to return.
        AdManager.IsNativeReplace = false;
        CheckTouch.Show(withAction ? () => actions++ : null);
        var box = CheckTouch.Instance!;
        Assert.True(box.gameObject.activeInHierarchy);
        return box;
    }

    [Fact]
    public void SixTapsInOnePhysicsStepReachTheThresholdAndAskForOneVideo()
    {
        var box = ShowBox();
        world.Step(0.02);
        float start = box.slider!.value;
        Assert.Equal(0f, start);
        // Taps on the chest button of the template.
        var chest = box.transform.Find("Chest")!.gameObject.GetComponent<Button>()!;
        // Each tap adds 0.1 and no step runs in between, so five taps give exactly 0.5 and the
        // sixth gives 0.6.
        for (int i = 0; i < 5; i++) chest.onClick.Invoke();
        Assert.Equal(0, Count("调用视频广告"));
        Assert.False(box.vedioIcon!.activeSelf); // at half, not past it
        chest.onClick.Invoke();
        Assert.True(box.vedioIcon.activeSelf);

        Assert.Equal(0.6f, box.slider!.value);
        Assert.True(box.isGet);
        Assert.Equal(1, Count("调用视频广告"));
        for (int i = 0; i < 3; i++) box.TouchCheck(); // staying above asks no more
        // Stops just short of the one-second wait; the 0.06 s that follow carry it past, to 1.02
        // s.
        world.RunFor(0.96, 0.02);
        Assert.Equal(1, Count("调用视频广告"));
        Assert.Equal(0, actions);

        world.RunFor(0.06, 0.02);
        Assert.Equal(1, actions);
        Assert.True(box.isDone);
        Assert.False(box.gameObject.activeSelf);
        Assert.False(box.vedioIcon.activeSelf);
        world.RunFor(3, 0.02);
        Assert.Equal(1, actions);
    }

    [Fact]
    public void PhysicsStepsBetweenTapsDrainTheBarSoMoreTapsAreNeeded()
    {
        var box = ShowBox();
        for (int i = 0; i < 6; i++)
        {
            box.TouchCheck();
            world.Step(0.02); // one physics step
        }
        Assert.False(box.isGet);
        // Six taps add 0.6 and the drain takes back 0.01 to 0.04, so the seventh tap is needed to
        // cross the threshold.
        Assert.InRange(box.slider!.value, 0.56f, 0.59f);
        box.TouchCheck();
        Assert.True(box.isGet);
        Assert.Equal(1, Count("调用视频广告"));
    }

    [Fact]
    public void UntouchedBarDrainsToItsMinimumAndNeverAsks()
    {
        var box = ShowBox();
        box.TouchCheck();
        world.RunFor(2, 0.02);
        Assert.Equal(0f, box.slider!.value);
        Assert.False(box.vedioIcon!.activeSelf);
        Assert.Equal(0, Count("调用视频广告"));
    }

    [Fact]
    public void ReplacedBoxRunsItsActionInTheSameCallAndShowsNothing()
    {
        // Does not go through ShowBox, so the replacement flag keeps the value the fixture gave
        // it.
        CheckTouch.Show(() => actions++);
        Assert.Equal(1, actions);
        Assert.True(CheckTouch.Instance == null);
        CheckTouch.Show(null); // nothing to run, nothing to fail
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void BoxWithoutActionClosesQuietlyAndTheNextShowingStartsAfresh()
    {
        var box = ShowBox(withAction: false);
        for (int i = 0; i < 6; i++) box.TouchCheck();
        world.RunFor(1.1, 0.02);
        Assert.False(box.gameObject.activeSelf);
        Assert.Empty(log.Errors);

        CheckTouch.Show(() => actions++);
        // The hidden box is reused, so Show has to reset the bar and both flags or the second
        // showing would count as finished.
        Assert.Same(box, CheckTouch.Instance);
        Assert.Equal(0f, box.slider!.value);
        Assert.False(box.isGet);
        Assert.False(box.isDone);
        for (int i = 0; i < 6; i++) box.TouchCheck();
        Assert.Equal(2, Count("调用视频广告")); // once per showing
        world.RunFor(1.1, 0.02);
        Assert.Equal(1, actions);
    }

    [Fact]
    public void BoxSurvivesSceneLoads()
    {
        world.Scenes.Register("A", _ => { });
        world.Scenes.Register("B", _ => { });
        world.Scenes.LoadSceneNow("A");
        var box = ShowBox();
        world.Step(0.02); // its start makes it persistent
        world.Scenes.LoadSceneNow("B");
        Assert.True(box != null);
        Assert.Same(box, CheckTouch.Instance);
    }
}
