using System.Globalization;

namespace Marshfowl.Desktop;

/// <summary>Command-line options of the desktop program.</summary>
public sealed record DesktopOptions
{
    public const string DefaultScene = "RenderTest";

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public bool Msaa { get; init; } = true;
    public string Scene { get; init; } = DefaultScene;
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Save the last frame as PNG here (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
    public bool BenchRender { get; init; }
    public bool ShowStats { get; init; }
    public bool Help { get; init; }

    public const string Usage = """
        Usage: play [options]
          --windowed WxH        window size in pixels (default 1280x720)
          --fullscreen          start fullscreen (F11 toggles at any time)
          --scene NAME          scene to start (default RenderTest)
          --frames N            run N frames, then exit
          --screenshot FILE     with --frames N: save frame N as a PNG and exit
          --bench-render        time 500 primitives: this renderer against a bare raylib loop
          --stats               show the frame-time overlay from the start (F3 toggles)
          --no-vsync            do not wait for the display between frames
          --no-msaa             no multisampling
          --help                this text
        Keys: F3 frame-time overlay, F11 fullscreen. In RenderTest: hold the right mouse button
        (or press Tab) to look around, WASD/QE to move, Esc to let the mouse go.
        """;

    /// <summary>Parses the arguments; on an error returns null and a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--no-vsync":
                    o = o with { VSync = false };
                    break;
                case "--no-msaa":
                    o = o with { Msaa = false };
                    break;
                case "--stats":
                    o = o with { ShowStats = true };
                    break;
                case "--bench-render":
                    o = o with { BenchRender = true };
                    break;
                case "--windowed":
                {
                    var v = Next();
                    if (!TryParseSize(v, out int w, out int h))
                    {
                        error = $"--windowed needs a size such as 1280x720, not '{v}'.";
                        return null;
                    }
                    o = o with { Width = w, Height = h, Fullscreen = false };
                    break;
                }
                case "--scene":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name."; return null; }
                    o = o with { Scene = v };
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{v}'.";
                        return null;
                    }
                    o = o with { Frames = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name."; return null; }
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot writes PNG files: '{v}' does not end in .png."; return null; }
                    o = o with { ScreenshotPath = v };
                    break;
                }
                default:
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        if (o.ScreenshotPath is not null && o.Frames == 0) o = o with { Frames = 60 };
        return o;
    }

    static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        if (text is null) return false;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384;
    }
}
