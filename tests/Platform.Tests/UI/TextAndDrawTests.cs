using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

public class TextAndDrawTests
{
    static readonly ApproximateTextMeasurer M = ApproximateTextMeasurer.Instance;

    static Text MakeText(string s, int size = 20)
    {
        // The world is made for its effect: GameObject is given none, so it relies on the one just
        // created.
        new World();
        var go = new GameObject("t");
        return go.AddComponent<Text>(t => { t.text = s; t.fontSize = size; });
    }

    [Fact]
    public void RichTagsMakeStyledRunsAndUnknownTagsStayAsWritten()
    {
        var t = MakeText("a<b>B</b><size=40>C</size><color=#ff0000>D</color><i>e");
        var runs = t.GetLayout(1000, M).Runs;
        // The unknown tag does not split the text either: "<i>" and "e" come out as one run.
        Assert.Equal(["a", "B", "C", "D", "<i>e"], runs.Select(r => r.Text));
        Assert.Equal([false, true, false, false, false], runs.Select(r => r.Bold));
        Assert.Equal([20f, 20f, 40f, 20f, 20f], runs.Select(r => r.FontSize));
        Assert.Equal(new Color(1, 0, 0), runs[3].Color);
        // A run outside a colour tag carries null, so it can be told apart from one that sets a
        // colour.
        Assert.Null(runs[0].Color);
        // Runs sit side by side.
        Assert.Equal(runs[0].Width, runs[1].X, 3);

        t.supportRichText = false;
        Assert.Equal("a<b>B</b><size=40>C</size><color=#ff0000>D</color><i>e", Assert.Single(t.GetLayout(1000, M).Runs).Text);
    }

    [Fact]
    public void ChineseWrapsBetweenCharactersAndLatinBetweenWords()
    {
        // 20 px per CJK glyph: five fit in 100 px; the full stop may not start a line.
        var t = MakeText("一起打鸭子赚钱吧。", 20);
        var l = t.GetLayout(100, M);
        Assert.Equal(["一起打鸭子", "赚钱吧。"], l.Runs.Select(r => r.Text));
        Assert.Equal([0, 1], l.Runs.Select(r => r.Line));

        var cut = MakeText("一起打鸭子。", 20).GetLayout(100, M);
        // Five glyphs would fit, but then the full stop would start line two, so 子 moves down with
        // it and the first line keeps four.
        Assert.Equal(["一起打鸭", "子。"], cut.Runs.Select(r => r.Text));

        // 11 px per Latin letter: "hello world" breaks at the space, which does not start the next line.
        var latin = MakeText("hello world", 20).GetLayout(70, M);
        Assert.Equal(["hello", "world"], latin.Runs.Select(r => r.Text));

        var breaks = MakeText("A\n\nB", 20).GetLayout(1000, M);
        Assert.Equal(3, breaks.Lines.Count);
        // The empty line between the two breaks counts with its full height.
        Assert.Equal(3 * M.LineHeight(20), breaks.Height, 3);

        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The same nine glyphs need 180 px, yet stay on one line because the width no longer
        // limits them.
        Assert.Single(t.GetLayout(100, M).Lines);
    }

    [Theory]
    // "Back to menu" is 12 glyphs of 0.55 em: 198 px wide at 30 px.
    [InlineData(300f, 30f)]   // fits: kept as set
    [InlineData(198f, 30f)]   // fits exactly
    [InlineData(150f, 22f)]   // shrunk to fit on one line
    [InlineData(40f, 12f)]    // never below the least size (it then wraps)
    public void AShrinkingLabelTakesTheLargestSizeThatFitsItsWidth(float width, float size)
    {
        var t = MakeText("Back to menu", 30);
        t.shrinkToFit = true;
        t.minFontSize = 12;
        Assert.Equal(size, t.FittedSize(width, M));
        var l = t.GetLayout(width, M);
        Assert.All(l.Runs, r => Assert.Equal(size, r.FontSize));
        if (size > 12f) Assert.True(l.Width <= width + 0.01f && l.Lines.Count == 1, $"{l.Width} wide in {l.Lines.Count} lines");
        // Without it the label keeps its size and wraps instead.
        t.shrinkToFit = false;
        Assert.Equal(30f, t.FittedSize(width, M));
    }

    [Fact]
    public void DrawListPlacesAlignedTextAndMultipliesGroupAlphaDownTheTree()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c", 0, 2f);
        var panel = UiFactory.Image("panel", canvas.transform, new Color(1, 1, 1, 0.8f), Vector2.Zero, new Vector2(200, 100));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UiFactory.Element("inner", panel.transform, Vector2.Zero, new Vector2(200, 100));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var label = inner.gameObject.AddComponent<Text>(t =>
        {
            t.text = "鸭子";
            t.fontSize = 20;
            t.alignment = TextAnchor.MiddleCenter;
        });
        var list = new UiDrawList();
        UiSystem.For(world).BuildDrawList(list, UiSystem.DefaultScreenSize);

        Assert.Equal(2, list.Commands.Count);
        var back = list.Commands[0];
        Assert.Equal(UiDrawKind.Rect, back.Kind);
        // The image's own alpha 0.8 times the group's 0.5.
        Assert.Equal(0.4f, back.Color.a, 4);
        var text = list.Commands[1];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        Assert.Equal("鸭子", text.Text);
        // The two nested groups give 0.5 x 0.5; the panel image's 0.8 is not passed on to its
        // children.
        Assert.Equal(0.25f, text.Color.a, 4);
        // Canvas scale 2: 40 px glyphs; the 80 x 48 px block is centred in the 400 x 200 px panel at (440, 260).
        Assert.Equal(40f, text.FontSize, 3);
        Assert.Equal(440f + (400f - 80f) / 2f, text.Position.X, 3);
        Assert.Equal(260f + (200f - 48f) / 2f, text.Position.Y, 3);

        // An element faded to nothing draws nothing, and neither do hidden ones.
        label.enabled = false;
        panel.color = Color.clear;
        list.Clear();
        UiSystem.For(world).BuildDrawList(list, UiSystem.DefaultScreenSize);
        Assert.Empty(list.Commands);
    }

    [Fact]
    public void DemoCanvasBuildsAndDraws()
    {
        var world = new World();
        var canvas = UiDemo.Build();
        var list = new UiDrawList();
        UiSystem.For(world).BuildDrawList(list, UiSystem.DefaultScreenSize);
        Assert.Contains(list.Commands, c => c.Text == "确定");
        Assert.Contains(list.Commands, c => c.Text == "无限子弹");
        Assert.NotNull(canvas.GetComponentInChildren<Slider>());
        // Its button counts clicks on the status line.
        var button = canvas.GetComponentInChildren<Button>()!;
        world.ClickAt(button.GetComponent<RectTransform>()!.screenRect.center);
        Assert.Equal("点击次数：1", canvas.transform.Find("Panel/Status")!.gameObject.GetComponent<Text>()!.text);
    }
}

// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class UiFrameCostTests
{
    [Fact]
    public void ASteadyUiAllocatesNothingPerFrame()
    {
        var world = new World();
        UiDemo.Build();
        var list = new UiDrawList();
        var ui = UiSystem.For(world);
        world.Input.MousePosition = new Vector2(700, 400);
        // Warm-up rounds, so that buffers which grow and layouts which are built on first use do
        // not count in the measurement.
        for (int i = 0; i < 5; i++) { world.Step(0.02); list.Clear(); ui.BuildDrawList(list, UiSystem.DefaultScreenSize); }
        // The counter is for this thread, so tests running on other threads do not disturb it.
        // World.Step is left out of the measured loop, which covers the pointer and draw passes
        // alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            ui.ProcessPointer();
            list.Clear();
            ui.BuildDrawList(list, UiSystem.DefaultScreenSize);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass that allocates nothing because it draws nothing.
        Assert.NotEmpty(list.Commands);
    }
}
