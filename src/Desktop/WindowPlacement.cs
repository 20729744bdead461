using Marshfowl.Platform.Storage;

namespace Marshfowl.Desktop;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window opens: the size given on the command line, else the size it was left at,
/// else the default, made smaller where the monitor it opens on is smaller (then it is centred
/// there; not for a screenshot run, which is taken at the size asked for); the position it was left at when that is still on a monitor (a monitor may have
/// gone since), else wherever the system puts it; fullscreen when asked for or left so.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    /// <summary>How much of the window's title bar must be on a monitor for the old position to count.</summary>
    public const int VisibleGrip = 48;
    /// <summary>Room left on the monitor beside and above the window's content, for its frame, title bar and the system's panels.</summary>
    public const int FrameWidth = 16, FrameHeight = 48;

    public static WindowPlacement Choose(DesktopOptions options, UserSettings settings, IReadOnlyList<MonitorArea> monitors)
    {
        int w = options.Width, h = options.Height;
        if (!options.SizeGiven && settings.WindowWidth is { } sw && settings.WindowHeight is { } sh) { w = sw; h = sh; }
        int? x = null, y = null;
        MonitorArea? on = monitors.Count > 0 ? monitors[0] : null;
        if (settings.WindowX is { } px && settings.WindowY is { } py && OnAMonitor(px, py, w, monitors))
        {
            x = px;
            y = py;
            on = MonitorOf(px, py, monitors) ?? on;
        }
        // A screenshot is taken at the size asked for, whatever the screen (it may be a virtual one).
        if (on is { } m && options.ScreenshotPath is null)
        {
            int maxW = Math.Max(320, m.Width - FrameWidth), maxH = Math.Max(240, m.Height - FrameHeight);
            if (w > maxW || h > maxH)
            {
                w = Math.Min(w, maxW);
                h = Math.Min(h, maxH);
                // Cut down to the monitor: all of it on that monitor, in its middle.
                x = m.X + (m.Width - w) / 2;
                y = m.Y + Math.Max(FrameHeight / 2, (m.Height - h) / 2);
            }
        }
        return new WindowPlacement(w, h, x, y, options.Fullscreen || (!options.SizeGiven && settings.Fullscreen));
    }

    static MonitorArea? MonitorOf(int x, int y, IReadOnlyList<MonitorArea> monitors)
    {
        foreach (var m in monitors)
            if (m.Contains(x, y)) return m;
        return null;
    }

    // The top strip of the window (where it is grabbed) must show on some monitor.
    static bool OnAMonitor(int x, int y, int width, IReadOnlyList<MonitorArea> monitors)
    {
        foreach (var m in monitors)
        {
            int overlap = Math.Min(x + width, m.X + m.Width) - Math.Max(x, m.X);
            if (overlap >= VisibleGrip && y >= m.Y && y <= m.Y + m.Height - VisibleGrip) return true;
        }
        return false;
    }
}
