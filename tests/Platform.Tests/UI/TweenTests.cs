/*
 * Pins down easing values, the ease-in-out curve, and how tweens and sequences advance, finish,
 * pause and get killed. The tween tests create a World first, then objects, then start tweens and
 * step the world in fixed 0.02 s frames, reading the transform after a known number of frames.
 * Expected values are therefore plain fractions of a tween's length. Tween bookkeeping and the
 * pause are static state, so tests check the active count at the end and release any pause they
 * hold.
 */
using System.Numerics;
using Marshfowl.Platform.Tween;

namespace Marshfowl.Platform.Tests.UI;

public class TweenTests
{
    const double Frame = 0.02;

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75. OutBack mirrors InBack, so their half-way values add
    /// up to 1: -0.0876975 + 1.0876975. The end points matter most, as a tween must start at 0 and
    /// land on 1 whatever the curve does between.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]   // pulls back before it goes
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]   // overshoots, then settles
    [InlineData(Ease.InBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void EasesGiveTheirValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void BackOutOvershootsByAboutTenPercent()
    {
        float peak = 0f;
        // Samples 1001 points, because the peak lies somewhere inside the range and not at an end.
        for (int i = 0; i <= 1000; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.Equal(1.1f, peak, 2);
    }

    [Fact]
    public void EaseInOutCurveIsSmoothStep()
    {
        var c = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // Smooth step is 3p² - 2p³; at 0.25 that is 0.1875 - 0.03125 = 0.15625, the 5/32 checked
        // below.
        foreach (var p in new[] { 0f, 0.25f, 0.5f, 0.8f, 1f })
            Assert.Equal(3 * p * p - 2 * p * p * p, c.Evaluate(p), 5);
        Assert.Equal(5f / 32f, c.Evaluate(0.25f), 6);
        // Past the last key the curve holds its final value and does not extrapolate.
        Assert.Equal(1f, c.Evaluate(2f));
    }

    [Fact]
    public void ScaleTweenStartsNextFrameEndsExactlyAndCallsBackOnce()
    {
        var world = new World();
        var t = new GameObject("x").transform;
        t.localScale = Vector3.Zero;
        int done = 0;
        // Linear easing makes the scale equal to the elapsed share: one 0.02 s frame of 0.2 s
        // gives 0.1, five give 0.5, and the tenth ends it.
        t.DOScale(Vector3.One, 0.2f).SetEase(Ease.Linear).OnComplete(() => done++);
        world.Step(Frame);
        Assert.Equal(0.1f, t.localScale.X, 4);
        world.RunFor(0.08, Frame);
        Assert.Equal(0.5f, t.localScale.X, 4);
        world.RunFor(0.08, Frame);
        Assert.Equal(0, done);
        world.Step(Frame);
        // Compared without tolerance: the last frame must land on the target itself, not on a sum
        // of rounded steps.
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(1, done);
        // Runs on past the end to show that the callback does not repeat and that the finished
        // tween is dropped.
        world.RunFor(0.1, Frame);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void SequenceRunsAppendedStepsInTurnAndJoinedOnesTogether()
    {
        // The notice: pop in, wait, then rise while shrinking, then be removed.
        var world = new World();
        var go = new GameObject("notice");
        var t = go.transform;
        t.localScale = Vector3.Zero;
        t.position = new Vector3(0, 100, 0);
        var seq = Tweens.Sequence();
        // Appended steps add to the length and the joined one runs beside the step before it: 0.2
        // + 1.5 + 0.5 = 2.2 s.
        seq.Append(t.DOScale(Vector3.One, 0.2f).SetEase(Ease.OutBack))
           .AppendInterval(1.5f)
           .Append(t.DOMoveY(130f, 0.5f).SetEase(Ease.Linear))
           .Join(t.DOScale(Vector3.Zero, 0.5f).SetEase(Ease.Linear))
           .OnComplete(() => EngineObject.Destroy(go));
        Assert.Equal(2.2f, seq.Duration, 5);

        world.RunFor(0.1, Frame);
        Assert.True(t.localScale.X > 0.5f);       // back-out is past half at half time
        world.RunFor(0.1, Frame);
        Assert.Equal(Vector3.One, t.localScale);
        world.RunFor(1.5, Frame);                 // the wait
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(100f, t.position.Y, 3);
        // 0.24 s into the 0.5 s rise is 0.48 of the way: Y is 100 + 30 * 0.48 = 114.4 and the
        // scale 1 - 0.48 = 0.52.
        world.RunFor(0.24, Frame);
        Assert.Equal(114.4f, t.position.Y, 2);
        Assert.Equal(0.52f, t.localScale.X, 3);
        world.RunFor(0.24, Frame);
        // One frame short of the end the object still lives. The engine's own equality makes a
        // destroyed object compare equal to null, though the variable still holds a reference.
        Assert.True(go != null);
        world.Step(Frame);
        Assert.True(go == null);
    }

    [Fact]
    public void GameTimeTweensStopAtTimeScaleZeroAndUnscaledOnesGoOn()
    {
        var world = new World();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        b.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(true);
        // The hold is keyed by its owner, so the release below must pass the same object.
        Marshfowl.Platform.Time.pause.Hold(this);
        world.RunFor(0.5, Frame);
        Assert.Equal(0f, a.localPosition.X);
        Assert.Equal(5f, b.localPosition.X, 3);
        Marshfowl.Platform.Time.pause.Release(this);
        world.RunFor(0.5, Frame);
        Assert.Equal(5f, a.localPosition.X, 3);
        Assert.Equal(10f, b.localPosition.X);
    }

    [Fact]
    public void KillStopsInPlaceOrCompletesAndDestroyedTargetsEndQuietly()
    {
        var world = new World();
        var a = new GameObject("a").transform;
        int done = 0;
        var tw = a.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        world.RunFor(0.5, Frame);
        // A plain kill leaves the object where it is, half way at 5, and skips the completion
        // callback.
        tw.Kill();
        world.RunFor(1, Frame);
        Assert.Equal(5f, a.localPosition.X, 3);
        Assert.Equal(0, done);
        Assert.False(tw.IsActive);

        var b = new GameObject("b").transform;
        b.DOScale(3f, 1f).OnComplete(() => done++);
        // No frame has been stepped yet: completing by kill sets the end value and runs the
        // callback within the call.
        b.DOKill(complete: true);
        Assert.Equal(new Vector3(3f), b.localScale);
        Assert.Equal(1, done);

        var c = new GameObject("c");
        c.transform.DOScale(2f, 1f).OnComplete(() => done++);
        world.Step(Frame);
        EngineObject.Destroy(c);
        using var cap = Log.Capture();
        // Runs past the tween's 1 s length, so a callback or an error from the destroyed target
        // would have shown by now.
        world.RunFor(1.2, Frame);
        Assert.Equal(1, done);
        Assert.Empty(cap.Errors);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
