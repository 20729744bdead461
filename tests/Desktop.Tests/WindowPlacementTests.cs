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
