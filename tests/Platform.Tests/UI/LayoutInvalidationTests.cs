/*
 * Compares two ways of getting a layout after a change: Layout, which may keep earlier work, and
 * LayoutNow, which gives the fresh result to measure it by. Build makes a small scene on two
 * canvases, a named change is applied to it, and the text from DescribeLayout is compared. A
 * second test covers the opposite case, in which nothing changes and pointer hits and drawing must
 * still work.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

/// <summary>
/// The layout is kept while nothing that decides it changes. Every kind of change must make
/// the next layout the same as one made from scratch.
/// </summary>
public class LayoutInvalidationTests
{
    /// <summary>
    /// Holds the objects that the changes act on, so that each case can be a single line.
    /// </summary>
    sealed class Scene
    {
        public required Canvas front, back;
        public required RectTransform panel;
        public required Image button, badge, other;
        public required CanvasGroup group;
    }

    /// <summary>
    /// The button spans -100 to 0 and the badge 20 to 80 across the panel, so they do not overlap.
    /// The large image lies behind them on the back canvas, which has the lower sorting order.
    /// </summary>
    static Scene Build()
    {
        var back = UiFactory.Canvas("back", 0);
        var front = UiFactory.Canvas("front", 1);
        var panel = UiFactory.Element("panel", front.transform, new Vector2(0, 0), new Vector2(400, 300));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = UiFactory.Image("button", panel.transform, Color.white, new Vector2(-50, 0), new Vector2(100, 40));
        var badge = UiFactory.Image("badge", panel.transform, Color.white, new Vector2(50, 0), new Vector2(60, 60));
        var other = UiFactory.Image("other", back.transform, Color.white, new Vector2(0, 0), new Vector2(600, 600));
        return new Scene { front = front, back = back, panel = panel, button = button, badge = badge, other = other, group = group };
    }

    /// <summary>
    /// Each name must have a case of the same spelling in the test below. A name without one
    /// changes nothing and fails at the NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "resize", "anchors", "pivot", "scale parent", "turn off object", "turn off graphic",
        "no raycast", "fade group", "group lets pointer through", "reparent", "sibling order",
        "canvas order", "canvas scale", "new element", "destroy element", "remove component", "screen size",
        "turn off canvas",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeIsSeenByTheNextLayout(string change)
    {
        var world = new World();
        var s = Build();
        var ui = UiSystem.For(world);
        // A layout has to exist before the change, or there would be nothing kept that could go
        // stale.
        world.Step(0.02);
        ui.Layout();
        string before = ui.DescribeLayout();

        switch (change)
        {
            case "move": s.button.rectTransform().anchoredPosition = new Vector2(-120, 30); break;
            case "resize": s.button.rectTransform().sizeDelta = new Vector2(10, 10); break;
            case "anchors": s.badge.rectTransform().anchorMin = Vector2.Zero; s.badge.rectTransform().anchorMax = Vector2.One; break;
            case "pivot": s.badge.rectTransform().pivot = Vector2.Zero; break;
            case "scale parent": s.panel.transform.localScale = new Vector3(2, 2, 1); break;
            case "turn off object": s.badge.gameObject.SetActive(false); break;
            case "turn off graphic": s.button.enabled = false; break;
            case "no raycast": s.button.raycastTarget = false; break;
            case "fade group": s.group.alpha = 0.25f; break;
            case "group lets pointer through": s.group.blocksRaycasts = false; break;
            // With false the badge keeps its local placement, so it is placed anew relative to the
            // back canvas.
            case "reparent": s.badge.transform.SetParent(s.back.transform, false); break;
            case "sibling order": s.badge.transform.SetAsFirstSibling(); break;
            // 5 lifts the back canvas over the front one, which has 1.
            case "canvas order": s.back.sortingOrder = 5; break;
            case "canvas scale": s.front.scaleFactor = 2f; break;
            case "new element": UiFactory.Image("late", s.panel.transform, Color.white, new Vector2(0, 100), new Vector2(20, 20)); break;
            // Destroyed at once, because no world step runs between the change and the next
            // Layout.
            case "destroy element": EngineObject.DestroyImmediate(s.badge.gameObject); break;
            case "remove component": EngineObject.DestroyImmediate(s.button); break;
            case "screen size": ui.ScreenSize = new Vector2(800, 600); break;
            case "turn off canvas": s.back.enabled = false; break;
        }
        // The kept description must be taken before LayoutNow runs, since afterwards both texts
        // would describe the fresh layout and a missed change would go unseen.
        ui.Layout();
        string kept = ui.DescribeLayout();
        ui.LayoutNow();
        string fresh = ui.DescribeLayout();
        Assert.NotEqual(before, fresh); // the change matters to the layout at all
        Assert.Equal(fresh, kept);
    }

    [Fact]
    public void ALayoutWithNothingChangedIsKeptAndThePointerStillFindsItsTarget()
    {
        var world = new World();
        var s = Build();
        var ui = UiSystem.For(world);
        world.Step(0.02);
        ui.Layout();
        // Text changes do not move rectangles; the draw list reads them when it is built.
        var rect = s.button.rectTransform().screenRect;
        // The same point is asked before and after three idle frames, so a kept layout must go on
        // answering the pointer.
        var target = ui.Raycast(rect.center);
        Assert.Same(s.button.gameObject, target);
        for (int i = 0; i < 3; i++) world.Step(0.02);
        ui.Layout();
        Assert.Same(s.button.gameObject, ui.Raycast(rect.center));
        var list = new UiDrawList();
        ui.BuildDrawList(list, ui.ScreenSize);
        // One command for each of the three images; the panel is a bare element and draws nothing.
        Assert.Equal(3, list.Commands.Count);
    }
}

static class LayoutTestExtensions
{
#pragma warning disable IDE1006 // reads as the engine's rectTransform property
    /// <summary>
    /// Finds the RectTransform on the graphic's own object, which the images made by UiFactory are
    /// expected to have.
    /// </summary>
    public static RectTransform rectTransform(this Graphic g) => g.GetComponent<RectTransform>()!;
#pragma warning restore IDE1006
}
