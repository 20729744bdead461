/*
 * Drives the window and prompt animations frame by frame and checks their values against
 * arithmetic. Window builds a closed popup with a fade, move or scale animation and a
 * UIAppearAnimation that joins it to the window; HiddenPrompt builds a message line that scales
 * in. Opening or closing a window starts an animation whose first step runs inside that call,
 * using the last frame's length, so expected values count one frame more than the world has
 * stepped since. The tests also cover timed closing, pausing, reversal midway and missing
 * components.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;
using State = UIFrame.UIAppearBase.AppearAnimationState;

namespace Marshfowl.Game.Tests.ui;

public class AppearTests
{
    /// <summary>
    /// With the 0.2 s duration the animations have when a test sets none, a frame is a tenth of the
    /// way, which gives the 0.1 steps in the expected values.
    /// </summary>
    const double Frame = 0.02;

    /// <summary>A closed popup carrying one appear animation and the link to its window.</summary>
    static (World world, PopupWindow window, T anim) Window<T>(Action<T>? configure = null) where T : UIAppearBase, new()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var rt = UiFactory.Element("window", canvas.transform, new Vector2(0, 0), new Vector2(400, 300));
        var go = rt.gameObject;
        // UIFadeAppear works on this group and does nothing without one.
        go.AddComponent<CanvasGroup>();
        var window = go.AddComponent<PopupWindow>();
        var anim = go.AddComponent<T>(a => configure?.Invoke(a));
        // Added last because it needs both the window and an appear animation on the same object.
        go.AddComponent<UIAppearAnimation>();
        window.ForceClose();
        go.SetActive(false);
        world.Step(Frame);   // the frame length the next call sees
        return (world, window, anim);
    }

    static float Alpha(PopupWindow w) => w.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void FadeRisesLinearlyToExactlyOneOverItsDuration()
    {
        var (world, window, fade) = Window<UIFadeAppear>();
        window.Open();
        // The first step runs inside the open and counts that frame's time.
        Assert.Equal(0.1f, Alpha(window), 4);
        Assert.Equal(State.Appearing, fade.animationState);
        // After k steps, k + 1 frames are counted: k = 1 gives 0.2 and k = 8 gives 0.9.
        for (int k = 1; k <= 8; k++)
        {
            world.Step(Frame);
            Assert.Equal(0.1f * (k + 1), Alpha(window), 4);
        }
        // The tenth counted frame reaches 1, yet the state stays Appearing until the routine runs
        // once more and ends.
        world.Step(Frame);   // 0.2 s counted
        Assert.Equal(1f, Alpha(window));
        Assert.Equal(State.Appearing, fade.animationState);
        world.Step(Frame);   // the routine's last step
        Assert.Equal(1f, Alpha(window));
        Assert.Equal(State.None, fade.animationState);
        Assert.False(window.closeImmediately);
    }

    [Fact]
    public void MoveSlidesInAlongTheEasedCurveAndLeavesToTheOtherSide()
    {
        var (world, window, move) = Window<UIMoveAppear>(m =>
        {
            m.moveOffset = new Vector2(0, -300);
            m.disappearUsesNegativeOffset = true;
        });
        // Makes 0.05 s the last frame length, so Open counts a quarter of the 0.2 s rather than a
        // tenth.
        world.Step(0.05);
        var rt = window.GetComponent<RectTransform>()!;
        window.Open();
        // A quarter of the time: 3(1/4)² − 2(1/4)³ = 5/32 of the way.
        Assert.Equal(-300f + 300f * 5f / 32f, rt.anchoredPosition.Y, 2);
        // Half the time: 3/4 - 2/8 = 1/2 of the way, so y is half of -300.
        world.Step(0.05);
        Assert.Equal(-150f, rt.anchoredPosition.Y, 2);
        world.RunFor(0.2, 0.05);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);

        // With the negative offset the window leaves toward +300 instead of going back to -300, so
        // y turns positive on the way out.
        window.Close();
        world.Step(0.05);
        Assert.True(rt.anchoredPosition.Y > 0f);
        world.RunFor(0.15, 0.05);
        Assert.Equal(new Vector2(0, 300), rt.anchoredPosition);
        world.Step(0.05);
        Assert.False(window.IsOpen);
        Assert.Equal(State.None, move.animationState);
    }

    [Fact]
    public void ScaleGrowsFromNothingAndTurnsBackFromWhereItIs()
    {
        var (world, window, scale) = Window<UIScaleAppear>();
        window.Open();
        // Open counted 0.02 s and four frames add 0.08 s, so 0.1 of the 0.2 s has passed.
        world.RunFor(0.08, Frame);   // halfway: elapsed 0.1
        Assert.Equal(0.5f, window.transform.localScale.X, 4);

        // Closing halfway starts the disappear from 0.5, not from 1.
        window.Close();
        Assert.Equal(0.5f - 0.5f * 0.1f, window.transform.localScale.X, 4);
        // Two more frames make three counted for the closing, 0.3 of its time: 0.5 - 0.15 = 0.35.
        world.RunFor(0.04, Frame);
        Assert.Equal(0.5f - 0.5f * 0.3f, window.transform.localScale.X, 4);

        // Appearing again turns back from there toward the full size (a request to open an
        // open window does nothing, so this is the animation link's own handler).
        float now = window.transform.localScale.X;
        window.GetComponent<UIAppearAnimation>()!.Appear();
        Assert.Equal(State.Appearing, scale.animationState);
        // From 0.35 the first frame covers a tenth of the remaining 0.65, giving 0.415: the turn
        // takes a new full duration over a shorter distance.
        Assert.Equal(now + (1f - now) * 0.1f, window.transform.localScale.X, 4);
        // Long enough to pass the moment at which the earlier Close would have hidden the window.
        world.RunFor(0.5, Frame);
        Assert.Equal(Vector3.One, window.transform.localScale);
        // The hide that the close scheduled does not close the reopened window.
        Assert.True(window.IsOpen);
        Assert.True(window.gameObject.activeSelf);
    }

    /// <summary>
    /// Open and five frames bring the alpha to 0.6. With the flag, the second Appear starts from
    /// zero and counts its first frame, giving 0.1; without it the call leaves 0.6 untouched.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AppearDuringAppearRestartsOnlyWhenAsked(bool restart)
    {
        var (world, window, fade) = Window<UIFadeAppear>(f => f.restartAppearWhenTriggeredDuringAppear = restart);
        window.Open();
        world.RunFor(0.1, Frame);
        float before = Alpha(window);
        fade.Appear();
        if (restart) Assert.Equal(0.1f, Alpha(window), 4);
        else Assert.Equal(before, Alpha(window));
        Assert.Equal(State.Appearing, fade.animationState);
    }

    /// <summary>
    /// A negative duration reads back as 0, and a zero duration sets the end value inside the call,
    /// with no frame between.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ZeroOrNegativeDurationJumpsToTheEnd(float duration)
    {
        var (world, window, fade) = Window<UIFadeAppear>();
        fade.AppearDuration = duration;
        fade.DisappearDuration = duration;
        Assert.Equal(0f, fade.AppearDuration);
        window.Open();
        Assert.Equal(1f, Alpha(window));
        Assert.Equal(State.None, fade.animationState);
        window.Close();
        Assert.Equal(0f, Alpha(window));
        Assert.Equal(State.None, fade.animationState);
        // The fade is already done, but the window's own close is timed separately, so a frame
        // runs before IsOpen is checked.
        world.RunFor(0.02, Frame);
        Assert.False(window.IsOpen);
    }

    [Fact]
    public void TimeScaleZeroHoldsTheAnimationAndTheTimedClose()
    {
        var (world, window, fade) = Window<UIFadeAppear>();
        window.Open();
        world.RunFor(0.3, Frame);
        var closed = new List<PopupWindow>();
        window.OnPopupClosed += closed.Add;
        window.Close();
        // Read after Close, so it includes the first closing frame; this is the value the pause
        // has to hold.
        float at = Alpha(window);
        Time.pause.Hold(this);
        // Two seconds is ten times the fade, so time leaking through the pause would end it.
        world.RunFor(2, Frame);
        Assert.Equal(at, Alpha(window));
        Assert.Equal(State.Disappearing, fade.animationState);
        Assert.True(window.IsOpen);
        Time.pause.Release(this);
        world.RunFor(0.2, Frame);
        Assert.Equal(0f, Alpha(window));
        Assert.True(window.IsOpen);   // 0.01 s after the animation's time
        // Ten frames since the release make 0.20 s, short of the close at 0.21 s; this eleventh
        // makes 0.22 s.
        world.Step(Frame);
        Assert.False(window.IsOpen);
        Assert.Single(closed);
    }

    [Fact]
    public void CloseBeforeTheFirstOpenHidesAtOnce()
    {
        var world = new World();
        var go = new GameObject("w");
        go.AddComponent<CanvasGroup>();
        // IsOpen is set by hand, so Close runs on a window that has not been through Open.
        var window = go.AddComponent<PopupWindow>(w => w.IsOpen = true);
        go.AddComponent<UIFadeAppear>();
        go.AddComponent<UIAppearAnimation>();
        var closed = 0;
        window.OnPopupClosed += _ => closed++;
        using var cap = Log.Capture();
        window.Close();
        // No frame has run yet, so the hide must happen inside Close. The half second that follows
        // would reveal a second closed event from a late timer.
        Assert.False(go.activeSelf);
        world.RunFor(0.5, Frame);
        Assert.Equal(1, closed);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void MissingPartsAreLoggedAndNothingPlays()
    {
        var world = new World();
        var go = new GameObject("w");
        using var cap = Log.Capture();
        var window = go.AddComponent<WindowOpenClose>();
        var link = go.AddComponent<UIAppearAnimation>();
        // Joined by hand, so Open calls link.Appear although the object has no appear animation.
        window.onOpenWindow.AddListener(link.Appear);
        window.Open();
        Assert.Equal(2, cap.Errors.Count(e => e.Contains("UIAppearAnimation needs a component implementing IUIAppear and a WindowOpenClose")));
        Assert.True(window.closeImmediately);

        // An animation without its target component does nothing.
        var fade = new GameObject("no group").AddComponent<UIFadeAppear>();
        fade.Appear();
        Assert.Equal(State.None, fade.animationState);
        _ = world;
    }

    /// <summary>A message line that pops in (scale) on a canvas, set up and hidden as the HUD starts it.</summary>
    static (World world, Text label, UIScaleAppear scale, TextPrompt prompt) HiddenPrompt()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var label = UiFactory.Text("prompt", canvas.transform, "", 30);
        var scale = label.gameObject.AddComponent<UIScaleAppear>();
        var prompt = label.gameObject.AddComponent<TextPrompt>(p => p.text = label);
        // Init runs while the label is still active and hiding follows; the Step then sets the
        // frame length that the first Show will see.
        prompt.Init();
        label.gameObject.SetActive(false);
        world.Step(Frame);
        return (world, label, scale, prompt);
    }

    [Fact]
    public void ASecondPromptReplacesTheFirstAndKeepsItsOwnTime()
    {
        var (world, label, scale, prompt) = HiddenPrompt();
        var go = label.gameObject;

        prompt.Show("一起打鸭子赚钱吧！", 2);
        Assert.True(go.activeSelf);
        world.RunFor(1, Frame);
        Assert.Equal(Vector3.One, go.transform.localScale);

        // One second in: the first message would end at 2 s, this one ends at 3 s.
        prompt.Show("获得120金币", 2);
        Assert.Equal("获得120金币", label.text);
        Assert.Equal(State.None, scale.animationState);   // stays up, no second pop-in
        world.RunFor(1.5, Frame);                         // past the first message's end
        Assert.Equal(Vector3.One, go.transform.localScale);
        world.RunFor(0.5, Frame);                         // its own 2 s are over
        Assert.Equal(State.Disappearing, scale.animationState);
        // Longer than the 0.2 s shrink, so the scale ends at exactly zero.
        world.RunFor(0.3, Frame);
        Assert.Equal(Vector3.Zero, go.transform.localScale);

        // After it has gone, the next message pops in again.
        prompt.Show("没有鸭子可以出售", 2);
        Assert.Equal(State.Appearing, scale.animationState);
    }
    /// <summary>
    /// 0.06 s falls inside the 0.2 s pop-in; 2.1 s falls about 0.1 s into the shrink that follows
    /// the 2 s display.
    /// </summary>
    [Theory]
    [InlineData(0.06, true)]    // paused while popping in: shown whole
    [InlineData(2.1, false)]    // paused while shrinking away: gone
    public void APromptCaughtMidAnimationByThePauseIsNeverLeftHalfGrown(double pausedAfter, bool shown)
    {
        var (world, label, scale, prompt) = HiddenPrompt();
        var go = label.gameObject;
        try
        {
            prompt.Show("获得120金币", 2);
            world.RunFor(pausedAfter, Frame);
            // Guards the test's own timing: without a running animation at this point the checks
            // below would prove nothing.
            Assert.NotEqual(State.None, scale.animationState);
            // Held with this test instance as the owner; the finally block releases the same one
            // even when an assertion fails.
            world.Clock.Pause.Hold(this);
            // Gives the prompt one frame to notice the pause; from the next frame on the scale
            // must be at its end value.
            world.Step(Frame);
            for (int i = 0; i < 30; i++)
            {
                world.Step(Frame);
                Assert.Equal(shown ? Vector3.One : Vector3.Zero, go.transform.localScale);
            }
            Assert.Equal(State.None, scale.animationState);
        }
        finally { world.Clock.Pause.Release(this); }
        // Running again, it keeps its time: up until its 2 s are over, then it goes.
        world.RunFor(2.5 - pausedAfter, Frame);
        // The frames run before and after the pause total 2.5 s in both cases, past the 2 s
        // display and the 0.2 s shrink.
        Assert.Equal(Vector3.Zero, go.transform.localScale);
    }
}
