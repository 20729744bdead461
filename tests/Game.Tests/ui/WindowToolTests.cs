/*
 * Tests three small components for windows: DragWindow moves a window with the pointer,
 * TapWindowToFront raises one when it is tapped, and HideButtonBase is the base of a button that
 * can show and hide itself. Some tests set the mouse in World.Input and step the world, so the
 * press has to find its target on the laid-out canvas; others call the handlers directly to reach
 * cases such as a missing canvas. Input takes effect on the next Step, so a gesture is made of
 * set-then-step pairs.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using UIFrame;

namespace Marshfowl.Game.Tests.ui;

public class WindowToolTests
{
    const double Frame = 0.02;

    /// <summary>
    /// Press, move and release get a frame each, because the move has to be seen while the button
    /// is down.
    /// </summary>
    static void Drag(World w, Vector2 from, Vector2 to)
    {
        w.Input.MousePosition = from;
        w.Input.SetMouseButton(0, true);
        w.Step(Frame);
        w.Input.MousePosition = to;
        w.Step(Frame);
        w.Input.SetMouseButton(0, false);
        w.Step(Frame);
    }

    /// <summary>
    /// Screen Y grows downwards and layout Y upwards, so (40, −20) counts as (40, 20) before the
    /// division. A factor of 2 leaves (20, 10).
    /// </summary>
    [Theory]
    [InlineData(2f, 20f, 10f)]   // half the pointer's movement in canvas units
    [InlineData(1f, 40f, 20f)]
    [InlineData(0f, 40f, 20f)]   // a zero factor counts as 1
    public void DraggingAHandleMovesItsWindowByThePointerOverTheCanvasScale(float scale, float dx, float dy)
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c", 0, 1f);
        var window = UiFactory.Image("window", canvas.transform, Color.gray, Vector2.Zero, new Vector2(300, 200));
        var other = UiFactory.Image("other", canvas.transform, Color.gray, new Vector2(400, 0), new Vector2(100, 100));
        var handle = UiFactory.Image("handle", window.transform, Color.white, new Vector2(0, 80), new Vector2(300, 40));
        var drag = handle.gameObject.AddComponent<DragWindow>(d => d.dragSelf = false);
        // The factor is changed after building, so Layout has to run again before screenRect tells
        // where the handle can be hit.
        canvas.scaleFactor = scale;
        UiSystem.For(world).Layout();
        var start = handle.GetComponent<RectTransform>()!.screenRect.center;

        Drag(world, start, start + new Vector2(40, -20));   // right and up on screen

        Assert.Equal(new Vector2(dx, dy), window.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(1, window.transform.GetSiblingIndex());   // brought in front of "other"
        Assert.Same(other.transform, canvas.transform.GetChild(0));
        // Release clears the target and the canvas found at the start of the drag, so neither is
        // held between drags.
        Assert.Null(drag.targetRectTransform);
        Assert.Null(drag.rootCanvas);
    }

    [Fact]
    public void WithoutACanvasTheFullMovementApplies()
    {
        var world = new World();
        var rt = new GameObject("free").AddComponent<RectTransform>();
        var drag = rt.gameObject.AddComponent<DragWindow>();
        // This delta is already in layout direction, unlike the mouse positions above, so −6 moves
        // the object down.
        var e = new PointerEventData { delta = new Vector2(8, -6) };
        drag.OnBeginDrag(e);
        Assert.Null(drag.rootCanvas);
        drag.OnDrag(e);
        Assert.Equal(new Vector2(8, -6), rt.anchoredPosition);
        drag.OnEndDrag(e);
        // Has no effect, since OnEndDrag has dropped the target.
        drag.OnDrag(e);
        Assert.Equal(new Vector2(8, -6), rt.anchoredPosition);

        // A target without a layout rectangle is no target.
        var plain = new GameObject("plain").AddComponent<DragWindow>();
        plain.OnBeginDrag(e);
        Assert.Null(plain.targetRectTransform);
        _ = world;
    }

    [Fact]
    public void TappingAWindowRaisesItOnReleaseWithoutMovingTheMask()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var a = UiFactory.Image("a", canvas.transform, Color.gray, new Vector2(-50, 0), new Vector2(200, 200));
        a.gameObject.AddComponent<TapWindowToFront>();
        UiFactory.Image("b", canvas.transform, Color.gray, new Vector2(50, 0), new Vector2(200, 200));
        // The screen centre is at x = 640, so a covers 490 to 690 and b covers 590 to 790. At 520
        // the press hits a, clear of the strip where b lies over it.
        var at = new Vector2(640 - 120, 360);   // only on a
        world.Input.MousePosition = at;
        world.Input.SetMouseButton(0, true);
        world.Step(Frame);
        Assert.Equal(0, a.transform.GetSiblingIndex());
        world.Input.SetMouseButton(0, false);
        world.Step(Frame);
        Assert.Equal(1, a.transform.GetSiblingIndex());
    }

    sealed class CountingButton : HideButtonBase
    {
        public int presses;
        public override void OnButtonPressed() => presses++;
    }

    [Fact]
    public void ContextButtonAnswersItsClickAndShowsAndHidesItself()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var button = UiFactory.Button("pet", canvas.transform, "摸摸狗", Vector2.Zero, new Vector2(120, 60), Color.gray);
        var ctx = button.gameObject.AddComponent<CountingButton>();
        ctx.Init();
        ctx.Init();   // a second set-up does not double the click
        world.Input.MousePosition = new Vector2(640, 360);
        // Press and release fall into one frame, and that must still count as a click.
        world.Input.SetMouseButton(0, true);
        world.Input.SetMouseButton(0, false);
        world.Step(Frame);
        Assert.Equal(1, ctx.presses);
        ctx.HideButton();
        Assert.False(button.gameObject.activeSelf);
        ctx.ShowButton();
        Assert.True(button.gameObject.activeSelf);
    }

    [Fact]
    public void ContextButtonWithoutAButtonLogsAndDoesNothing()
    {
        var world = new World();
        var go = new GameObject("lonely");
        var ctx = go.AddComponent<CountingButton>();
        using var cap = Log.Capture();
        ctx.Init();
        Assert.Contains(cap.Errors, e => e.Contains("HideButtonBase") && e.Contains("No Button component found on lonely"));
        // Hiding depends on the button that Init looks for, so here the call leaves the object
        // active.
        ctx.HideButton();
        Assert.True(go.activeSelf);
        _ = world;
    }
}
