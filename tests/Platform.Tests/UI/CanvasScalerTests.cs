/*
 * Checks the factor by which a canvas made for a reference size is scaled to the real screen,
 * first as a bare calculation through ScaleFor, then as applied to the canvas, and last through a
 * button that is laid out, measured and clicked. The expected values rest on two ratios, screen
 * width over 1280 and screen height over 720.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// Expand takes the smaller ratio and Shrink the larger: 800×600 gives 0.625 and 0.8333. The
    /// last row has ratios 2 and 1, and a match of 0.5 gives 2^0.5 = 1.4142.
    /// </summary>
    [Theory]
    // mode, screen, expected factor (reference 1280×720)
    [InlineData(ScreenMatchMode.Expand, 1280f, 720f, 1f)]
    [InlineData(ScreenMatchMode.Expand, 2560f, 1440f, 2f)]
    [InlineData(ScreenMatchMode.Expand, 800f, 600f, 0.625f)]   // the width limits: all 1280 units still fit
    [InlineData(ScreenMatchMode.Expand, 3440f, 1440f, 2f)]     // ultra-wide: the height limits
    [InlineData(ScreenMatchMode.Shrink, 800f, 600f, 0.8333333f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 2560f, 720f, 1.4142135f)]   // halfway in log space
    public void TheFactorFollowsTheScreenAgainstTheReference(ScreenMatchMode mode, float w, float h, float factor)
    {
        new World();
        var canvas = UiFactory.ScaledCanvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = 0.5f;
        Assert.Equal(factor, scaler.ScaleFor(new Vector2(w, h)), 4);
        UiSystem.Current.ScreenSize = new Vector2(w, h);
        Assert.Equal(factor, canvas.scaleFactor, 4);
    }

    /// <summary>
    /// The first row would divide 0 by 0. The second assertion keeps a usable reference and makes
    /// the screen itself empty.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 720f)]
    [InlineData(float.NaN, 720f)]
    public void ADegenerateScreenOrReferenceGivesOneNotNaN(float refW, float screenW)
    {
        new World();
        var scaler = UiFactory.ScaledCanvas("Canvas", referenceResolution: new Vector2(refW, 720f)).GetComponent<CanvasScaler>()!;
        Assert.Equal(1f, scaler.ScaleFor(new Vector2(screenW, 600f)));
        Assert.Equal(1f, UiFactory.ScaledCanvas("Other").GetComponent<CanvasScaler>()!.ScaleFor(Vector2.Zero));
    }

    [Theory]
    [InlineData(800f, 600f)]
    [InlineData(1920f, 1080f)]
    [InlineData(2560f, 1440f)]
    public void AButtonInTheCornerIsDrawnScaledAndTheClickAtItsPlaceReachesIt(float w, float h)
    {
        var world = new World();
        int clicks = 0;
        using (world.Construct())
        {
            var canvas = UiFactory.ScaledCanvas("Canvas");
            var b = UiFactory.Button("Close", canvas.transform, "X", default, new Vector2(50f, 50f), Color.white, () => clicks++);
            // Anchored and pivoted at the top right corner, 20 units in from both edges. On
            // 800×600 the factor is 0.625, so the left edge is at 800 - 70 × 0.625 = 756.25 and
            // the top at 12.5.
            b.GetComponent<RectTransform>()!.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-20f, -20f), new Vector2(50f, 50f));
        }
        // Input and UI each hold a screen size, and both must agree for the click to land where
        // the button is drawn.
        world.Input.ScreenSize = new Vector2(w, h);
        UiSystem.For(world).ScreenSize = new Vector2(w, h);
        world.Step(0.02);
        float s = MathF.Min(w / 1280f, h / 720f);
        var rect = EngineObject.FindObjectOfType<Button>()!.GetComponent<RectTransform>()!.screenRect;
        Assert.Equal(w - 70f * s, rect.x, 2);
        Assert.Equal(20f * s, rect.y, 2);
        Assert.Equal(50f * s, rect.width, 2);

        world.Input.MousePosition = rect.center;
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        world.Input.SetMouseButton(0, false);
        world.Step(0.02);
        Assert.Equal(1, clicks);
    }
}
