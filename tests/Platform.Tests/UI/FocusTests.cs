/*
 * Checks control of the UI without a pointer: moving the focus by direction, submitting, drawing
 * the frame around the focused control, and nudging a slider. Grid builds a world with six
 * laid-out buttons and records their clicks by name. Tests take its Candidates, the controls
 * UiFocus.Collect finds under the canvas, and hand them to UiFocus.Step with a starting control
 * and a direction. The frame is checked through the draw commands that UiSystem produces.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

public class FocusTests
{
    /// <summary>Two rows of three buttons, the middle of the lower row a little to the right; "Off" is disabled.</summary>
    sealed class Grid
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world already exists when the
        /// canvas is created.
        /// </summary>
        public readonly World World = new();
        public readonly Canvas Canvas;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();

        public Grid()
        {
            Canvas = UiFactory.Canvas("Canvas");
            // Positions count upward from the centre, so y = 100 is the upper row. Directions
            // given to Step use screen y, which grows downward: (0, 1) leads from this row to the
            // lower one.
            Add("A", -200, 100); Add("B", 0, 100); Add("C", 200, 100);
            Add("D", -200, -100); Add("E", 40, -100); Add("Off", 200, -100);
            Buttons["Off"].interactable = false;
            // Places the buttons at once, since most tests call UiFocus without running a frame.
            UiSystem.For(World).Layout();
        }

        void Add(string name, float x, float y)
        {
            var b = UiFactory.Button(name, Canvas.transform, name, new Vector2(x, y), new Vector2(120, 50), Color.white);
            b.onClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = b;
        }

        public List<Selectable> Candidates()
        {
            var list = new List<Selectable>();
            UiFocus.Collect(Canvas.gameObject, list);
            return list;
        }
    }

    [Theory]
    [InlineData("A", 1, 0, "B")]
    [InlineData("B", 1, 0, "C")]
    [InlineData("C", 1, 0, "C")]   // nothing further: the focus stays
    [InlineData("A", 0, 1, "D")]   // screen y grows downward
    [InlineData("B", 0, 1, "E")]   // the one below, though off by 40 px
    [InlineData("E", 1, 0, "Off")] // disabled controls keep their place in the row
    [InlineData("E", 0, -1, "B")]
    [InlineData("D", 1, 0, "E")]
    public void TheDpadMovesToTheNearestControlThatWay(string from, int dx, int dy, string expected)
    {
        var grid = new Grid();
        // Going down from B, E is 40 units to the side while D and Off are 200 away, so E is
        // taken.
        var next = UiFocus.Step(grid.Candidates(), grid.Buttons[from], new Vector2(dx, dy));
        Assert.Equal(expected, next!.name);
    }

    [Fact]
    public void WithoutAFocusTheFirstControlTakesItAndHiddenOnesAreLeftOut()
    {
        var grid = new Grid();
        grid.Buttons["A"].gameObject.SetActive(false);
        var list = grid.Candidates();
        // The list follows the order of creation. The inactive A is missing, while Off stays in
        // although it is disabled.
        Assert.Equal(["B", "C", "D", "E", "Off"], list.Select(s => s.name));
        Assert.Equal("B", UiFocus.Step(list, null, new Vector2(1, 0))!.name);
        // The old focus is hidden and no longer in the list; B, the first candidate, is the answer
        // here too.
        Assert.Equal("B", UiFocus.Step(list, grid.Buttons["A"], new Vector2(1, 0))!.name);
    }

    [Fact]
    public void SubmitClicksOnlyWhatAClickWouldReach()
    {
        var grid = new Grid();
        UiFocus.Submit(grid.Buttons["B"]);
        UiFocus.Submit(grid.Buttons["Off"]);
        // Off can hold the focus, but submitting it does nothing.
        Assert.Equal(["B"], grid.Clicks);

        var toggle = UiFactory.Toggle("T", grid.Canvas.transform, "T", Vector2.Zero, false);
        UiFocus.Submit(toggle);
        Assert.True(toggle.isOn);
        UiFocus.Submit(toggle);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void TheFocusedControlIsFramedInFrontOfEverythingUntilItHides()
    {
        var grid = new Grid();
        var ui = UiSystem.For(grid.World);
        var list = new UiDrawList();
        ui.BuildDrawList(list, new Vector2(1280, 720));
        // The number of commands without a focus. Whatever comes after that many is the frame, and
        // being last in the list puts it in front.
        int plain = list.Commands.Count;

        ui.Focused = grid.Buttons["B"];
        list.Clear();
        ui.BuildDrawList(list, new Vector2(1280, 720));
        var frame = list.Commands.Skip(plain).ToList();
        Assert.Equal(4, frame.Count);
        Assert.All(frame, c => Assert.Equal(ui.FocusColor, c.Color));
        var rect = grid.Buttons["B"].GetComponent<RectTransform>()!.screenRect;
        float t = ui.FocusThickness;
        // The first bar starts one thickness outside the control's corner and spans its width plus
        // a thickness at each end.
        Assert.Equal(new Vector2(rect.x - t, rect.y - t), frame[0].Position);
        Assert.Equal(rect.width + 2 * t, frame[0].Size.X, 3);
        // The third bar is a side, exactly as tall as the control, so it fits between the top and
        // bottom bars without overlapping them.
        Assert.Equal(rect.height + 2 * t, frame[2].Size.Y + 2 * t, 3);

        // Focused still refers to B; the frame must go away because the control is hidden, not
        // because the focus was cleared.
        grid.Buttons["B"].gameObject.SetActive(false);
        list.Clear();
        ui.BuildDrawList(list, new Vector2(1280, 720));
        Assert.DoesNotContain(list.Commands, c => c.Color.Equals(ui.FocusColor));
    }

    [Fact]
    public void LeftAndRightMoveAFocusedSliderByATwentiethOfItsRange()
    {
        var grid = new Grid();
        var slider = new GameObject("S").AddComponent<Slider>();
        slider.minValue = 0f;
        slider.maxValue = 2f;
        slider.value = 1f;
        // The range is 2, so one step is 2 / 20 = 0.1.
        Assert.True(UiFocus.Nudge(slider, 1));
        Assert.Equal(1.1f, slider.value, 4);
        // Eleven steps bring 1.1 down to 0; the other 19 must stop at the minimum.
        for (int i = 0; i < 30; i++) UiFocus.Nudge(slider, -1);
        Assert.Equal(0f, slider.value);
        // False tells the caller that the control has no use for left and right.
        Assert.False(UiFocus.Nudge(grid.Buttons["A"], 1));
    }
}
