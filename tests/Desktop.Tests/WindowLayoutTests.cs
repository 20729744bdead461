/*
 * Runs the program at several window sizes and checks the rectangles it reports for its interface.
 * Each run writes a screenshot, used here only for its size, and a text listing that ReadLayout
 * turns into boxes by name. Names are slash-separated paths, so the controls of a window are found
 * by its name as a prefix.
 */
using System.Globalization;
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>The interface at the window sizes players use: every panel on screen, none under another.</summary>
public class WindowLayoutTests
{
    readonly record struct Box(float X, float Y, float W, float H)
    {
        /// <summary>
        /// Allows half a pixel on each side for rounding: in a window 800 wide, a right edge at
        /// 800.4 passes and one at 800.6 does not.
        /// </summary>
        public bool Inside(Box o) => X >= o.X - 0.5f && Y >= o.Y - 0.5f && X + W <= o.X + o.W + 0.5f && Y + H <= o.Y + o.H + 0.5f;
        /// <summary>
        /// Boxes must share more than half a pixel on both axes to count. With a right edge at 150,
        /// a neighbour starting at 149.6 is clear and one starting at 149.4 overlaps.
        /// </summary>
        public bool Overlaps(Box o) => X < o.X + o.W - 0.5f && o.X < X + W - 0.5f && Y < o.Y + o.H - 0.5f && o.Y < Y + H - 0.5f;
        public override string ToString() => $"({X}, {Y}, {W}×{H})";
    }

    static Dictionary<string, Box> ReadLayout(string file, out Box window)
    {
        var map = new Dictionary<string, Box>();
        window = default;
        foreach (var line in File.ReadAllLines(file))
        {
            // A line is a name and four numbers, except the window line, which has only width and
            // height. Splitting on single spaces means names must not contain any.
            var p = line.Split(' ');
            if (p[0] == "window") { window = new Box(0, 0, F(p[1]), F(p[2])); continue; }
            map[p[0]] = new Box(F(p[1]), F(p[2]), F(p[3]), F(p[4]));
        }
        return map;
        // The invariant culture keeps the decimal point valid on systems that write a decimal
        // comma.
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    }

    const string Hud = "Screens/Hud/";
    static readonly string[] TopBar =
    [
        Hud + "BulletPanel", Hud + "NormalDucks", Hud + "GreenDucks", Hud + "RedDucks",
        Hud + "MoneyPanel", Hud + "ShopButton", Hud + "PauseButton",
    ];

    [WindowTheory]
    [InlineData(800, 600, "Gun")]
    [InlineData(1280, 720, "Gun")]
    [InlineData(1920, 1080, "Gun")]
    [InlineData(2560, 1440, "Gun")]
    [InlineData(800, 600, "Pause")]
    [InlineData(1280, 720, "Pause")]
    [InlineData(1920, 1080, "Pause")]
    [InlineData(2560, 1440, "Pause")]
    public unsafe void ShopHudAndPauseLieInsideTheWindowAndClearOfEachOther(int width, int height, string preview)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-layout");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var layout = Path.Combine(dir.FullName, "layout.txt");
            var r = GameProcess.Run(true, "--scene", "ScreensPreview", "--preview", preview, "--windowed", $"{width}x{height}",
                "--stats", "--screenshot", shot, "--layout", layout, "--frames", "40", "--no-vsync", "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");

            var image = Raylib.LoadImage(shot);
            try
            {
                // Confirms that the picture really has the requested size, without which the
                // layout checks would be about another case.
                Assert.Equal(width, image.Width);
                Assert.Equal(height, image.Height);
            }
            finally { Raylib.UnloadImage(image); }

            var boxes = ReadLayout(layout, out var window);
            Assert.Equal(new Box(0, 0, width, height), window);
            var windowName = Hud + "Popups/" + (preview == "Pause" ? "PauseWindow" : "ShopWindow");
            var panels = TopBar.Append(windowName).Append("F3Overlay").ToList();
            if (preview != "Pause") panels.Add(Hud + "Prompt");
            foreach (var name in panels)
            {
                Assert.True(boxes.ContainsKey(name), $"{name} is not shown at {width}×{height}");
                Assert.True(boxes[name].Inside(window), $"{name} {boxes[name]} is not inside the {width}×{height} window");
            }
            // Starting j after i compares each pair once and never a panel with itself: ten panels
            // in the Gun preview make 45 pairs, nine in Pause make 36.
            for (int i = 0; i < panels.Count; i++)
                for (int j = i + 1; j < panels.Count; j++)
                    Assert.False(boxes[panels[i]].Overlaps(boxes[panels[j]]),
                        $"{panels[i]} {boxes[panels[i]]} and {panels[j]} {boxes[panels[j]]} overlap at {width}×{height}");

            // Every control of the open window lies inside it (the shop's close button, tabs, sub-tabs).
            var open = boxes[windowName];
            // The trailing slash leaves out the window itself and names that merely begin alike.
            var controls = boxes.Where(b => b.Key.StartsWith(windowName + "/", StringComparison.Ordinal)).ToList();
            // An empty list would let the loop below pass without checking anything.
            Assert.NotEmpty(controls);
            foreach (var (name, box) in controls)
                Assert.True(box.Inside(open), $"{name} {box} sticks out of {windowName} {open} at {width}×{height}");
            if (preview == "Gun")
            {
                // The loop above can only judge controls that are listed, so these two checks make
                // sure the close button and the gun sub-tabs are among them.
                Assert.Contains(controls, c => c.Key.EndsWith("/Header/Close", StringComparison.Ordinal));
                Assert.Contains(controls, c => c.Key.Contains("/SubTabs/GunSubTabs/", StringComparison.Ordinal));
            }
        }
        finally { dir.Delete(true); }
    }
}
