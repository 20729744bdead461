/*
 * Checks the screen rectangles that layout works out from anchors, pivot, position, size and
 * scale. Inputs are in canvas units with y growing upward, while results are in pixels from the
 * top left with y growing downward. Each test builds elements in a fresh World, runs a layout
 * through UiSystem, and only then reads screenRect. Unless a test gives another size, the screen
 * is 1280×720.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The size is added to the span between the anchors: a full stretch with -20 is 1280 - 20 =
    /// 1260 wide. For the bottom-right corner the right edge is 1280 - 5 and the bottom edge 720 -
    /// 5, so x = 1275 - 100 and y = 715 - 40. On a canvas scaled 2, position and size double: the
    /// centre moves to (660, 340), and half of 200×100 taken off gives (560, 290).
    /// </summary>
    public static TheoryData<string, float, float[], float[]> Cases => new()
    {
        // name, canvas scale, {anchorMin x,y, anchorMax x,y, pivot x,y, pos x,y, size x,y}, expected {x, y, w, h}
        { "centre point", 1f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [540, 310, 200, 100] },
        { "top-left corner, pivot top-left", 1f, [0, 1, 0, 1, 0, 1, 10, -20, 100, 50], [10, 20, 100, 50] },
        { "bottom-right corner, pivot bottom-right", 1f, [1, 0, 1, 0, 1, 0, -5, 5, 100, 40], [1175, 675, 100, 40] },
        { "full stretch with insets", 1f, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [10, 20, 1260, 680] },
        { "bottom strip stretched across", 1f, [0, 0, 1, 0, 0.5f, 0, 0, 10, 0, 50], [0, 660, 1280, 50] },
        { "stretch moved by its position", 1f, [0, 0, 1, 1, 0.5f, 0.5f, 30, -10, 0, 0], [30, 10, 1280, 720] },
        { "centre point on a canvas scaled 2", 2f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 10, 100, 50], [560, 290, 200, 100] },
        { "stretch on a canvas scaled 2 keeps the screen", 2f, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -10, -10], [10, 10, 1260, 700] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchoredRectsLandOnTheirScreenRectangles(string name, float scale, float[] r, float[] expected)
    {
        // The name is there only to label the case in the test results.
        _ = name;
        var world = new World();
        var canvas = UiFactory.Canvas("c", 0, scale);
        var rt = UiFactory.Element("e", canvas.transform);
        rt.Set(new(r[0], r[1]), new(r[2], r[3]), new(r[4], r[5]), new(r[6], r[7]), new(r[8], r[9]));
        UiSystem.For(world).Layout();
        AssertRect(expected, rt.screenRect);
    }

    [Fact]
    public void ChildrenFollowTheirParentsRectangleAndScaleAboutThePivot()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var panel = UiFactory.Element("panel", canvas.transform, new Vector2(100, 0), new Vector2(400, 200));
        // Child fills the right half of the panel, inset by 10.
        var half = UiFactory.Element("half", panel.transform);
        // The panel's right half begins at x = 740 and is 200 wide. The size of -20 with a centred
        // pivot takes 10 off each side, giving x = 750 and a width of 180.
        half.Set(new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        // Grandchild in the half's top-left corner, scaled down about its own pivot.
        var dot = UiFactory.Element("dot", half.transform, new Vector2(20, -20), new Vector2(40, 40));
        // Changing the anchors keeps position and size, so the dot's centre lies 20 right of and
        // 20 below the corner of half, at (770, 290). At half scale it shrinks around that point
        // to 20×20, starting at (760, 280).
        dot.anchorMin = dot.anchorMax = new Vector2(0, 1);
        dot.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // Scaling the panel about its centre scales the whole subtree.
        UiSystem.For(world).Layout();
        AssertRect([540, 260, 400, 200], panel.screenRect);
        AssertRect([750, 270, 180, 180], half.screenRect);
        AssertRect([760, 280, 20, 20], dot.screenRect);

        // Everything now shrinks towards the panel's centre at (740, 360): the left edge of half
        // moves from 750 to 745. The dot's own scale multiplies with the panel's, so 40 becomes
        // 10.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        UiSystem.For(world).Layout();
        AssertRect([640, 310, 200, 100], panel.screenRect);
        AssertRect([745, 315, 90, 90], half.screenRect);
        AssertRect([750, 320, 10, 10], dot.screenRect);
    }

    [Fact]
    public void ScreenSizeFromTheBackendResizesStretchedElements()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var bar = UiFactory.Element("bar", canvas.transform);
        // Stretched across the bottom edge: a width of 0 adds nothing to the anchor span, so the
        // bar is as wide as the screen.
        bar.Set(new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 60));
        var list = new UiDrawList();
        // A bare element draws nothing; the image gives the bar its one draw command.
        bar.gameObject.AddComponent<Image>();
        // Takes over the given screen size and lays out by itself, so no call to Layout is needed
        // before reading the rectangle.
        UiSystem.For(world).BuildDrawList(list, new Vector2(800, 600));
        AssertRect([0, 540, 800, 60], bar.screenRect);
        Assert.Equal(new Vector2(800, 600), UiSystem.For(world).ScreenSize);
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(new Vector2(0, 540), cmd.Position);
        Assert.Equal(new Vector2(800, 60), cmd.Size);
    }

    static void AssertRect(float[] expected, ScreenRect actual)
    {
        var got = new[] { actual.x, actual.y, actual.width, actual.height };
        // Allows a thousandth of a pixel for rounding. A NaN fails too, since comparing it is
        // false, and the message shows all four numbers whichever one is off.
        for (int i = 0; i < 4; i++) Assert.True(MathF.Abs(expected[i] - got[i]) < 1e-3f, $"expected [{string.Join(", ", expected)}], got [{string.Join(", ", got)}]");
    }
}
