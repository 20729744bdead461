using Marshfowl.Platform.Storage;

namespace Marshfowl.Desktop.Tests;

public class WindowPlacementTests
{
    static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    static readonly UserSettings LeftAt = new() { WindowX = 2000, WindowY = 100, WindowWidth = 1000, WindowHeight = 700 };

    [Theory]
    // Left on the second monitor: opens there at that size.
    [InlineData("", 2000, 100, 1000, 700, true, 2000, 100, false)]
    // The size given on the command line wins; the place is still the old one.
    [InlineData("--windowed 800x600", 2000, 100, 800, 600, true, 2000, 100, false)]
    // The second monitor has gone: the system places the window.
    [InlineData("one-monitor", 2000, 100, 1000, 700, false, null, null, false)]
    // Only a sliver would show at the right edge, or the title bar would be above the screen.
    [InlineData("", 3180, 100, 1000, 700, false, null, null, false)]
    [InlineData("", 100, -200, 1000, 700, false, null, null, false)]
    public void ItOpensWhereItWasLeftWhileThatIsOnAMonitor(string args, int x, int y, int w, int h, bool placed, int? ex, int? ey, bool full)
    {
        var options = DesktopOptions.Parse(args.Length == 0 || args == "one-monitor" ? [] : args.Split(' '), out _)!;
        var monitors = args == "one-monitor" ? TwoMonitors[..1] : TwoMonitors;
        var p = WindowPlacement.Choose(options, LeftAt with { WindowX = x, WindowY = y }, monitors);
        Assert.Equal((w, h), (p.Width, p.Height));
        Assert.Equal(placed, p.X is not null);
        Assert.Equal((ex, ey), (p.X, p.Y));
        Assert.Equal(full, p.Fullscreen);
    }

    [Theory]
    // 1920×1080 asked for on a 1366×768 screen: cut to fit it (room for the frame), in its middle.
    [InlineData("--windowed 1920x1080", null, 1366, 768, 1350, 720, 8, 24)]
    // Left that large on the small screen: the same.
    [InlineData("", 1920, 1366, 768, 1350, 720, 8, 24)]
    // Only too tall: keeps its width.
    [InlineData("--windowed 1280x900", null, 1366, 768, 1280, 720, 43, 24)]
    // Fits: untouched, and the system places it.
    [InlineData("--windowed 1280x720", null, 1366, 768, 1280, 720, null, null)]
    public void AWindowLargerThanItsMonitorIsCutDownToIt(string args, int? leftWidth, int mw, int mh, int w, int h, int? x, int? y)
    {
        var options = DesktopOptions.Parse(args.Length == 0 ? [] : args.Split(' '), out _)!;
        var settings = leftWidth is { } lw ? new UserSettings { WindowWidth = lw, WindowHeight = 1080 } : new UserSettings();
        var p = WindowPlacement.Choose(options, settings, [new MonitorArea(0, 0, mw, mh)]);
        Assert.Equal((w, h, x, y), (p.Width, p.Height, p.X, p.Y));
    }

    [Fact]
    public void AScreenshotIsTakenAtTheSizeAskedForWhateverTheScreen()
    {
        var options = DesktopOptions.Parse(["--windowed", "2560x1440", "--screenshot", "out.png", "--frames", "10"], out _)!;
        var p = WindowPlacement.Choose(options, new UserSettings(), [new MonitorArea(0, 0, 1920, 1080)]);
        Assert.Equal((2560, 1440), (p.Width, p.Height));
    }

    [Fact]
    public void TheMonitorItWasLeftOnDecidesHowLargeItMayBe()
    {
        // Left on the second, smaller monitor at a size only the first one holds.
        var p = WindowPlacement.Choose(new DesktopOptions(), LeftAt with { WindowX = 2000, WindowY = 50, WindowWidth = 1800, WindowHeight = 1000 }, TwoMonitors);
        Assert.Equal((1264, 976), (p.Width, p.Height));
        Assert.InRange(p.X!.Value, 1920, 1920 + 1280 - 1264);
        Assert.InRange(p.Y!.Value, 0, 1024 - 976);
    }

    [Theory]
    [InlineData("", false, false)]
    [InlineData("", true, true)]
    [InlineData("--fullscreen", false, true)]
    [InlineData("--windowed 800x600", true, false)] // asking for a window size asks for a window
    public void FullscreenWhenAskedForOrLeftSo(string args, bool stored, bool expected)
    {
        var options = DesktopOptions.Parse(args.Length == 0 ? [] : args.Split(' '), out _)!;
        Assert.Equal(expected, WindowPlacement.Choose(options, new UserSettings { Fullscreen = stored }, TwoMonitors).Fullscreen);
    }

    [Fact]
    public void WithNothingRememberedTheDefaultSizeAndNoPlace()
    {
        var p = WindowPlacement.Choose(new DesktopOptions(), new UserSettings(), TwoMonitors);
        Assert.Equal(new WindowPlacement(1280, 720, null, null, false), p);
    }
}
