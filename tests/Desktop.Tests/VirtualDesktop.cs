using System.Diagnostics;
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// A virtual display of its own (a free display number picked by xvfb-run), a window manager on
/// it, and the real X input and screenshots a player's hands and eyes stand for: xdotool moves,
/// clicks and types into the window, ImageMagick's import grabs what it shows.
/// </summary>
sealed class VirtualDesktop : IDisposable
{
    static readonly string[] Tools = ["xvfb-run", "xdotool", "import"];

    /// <summary>Why X input tests cannot run here, or null. CI installs the tools, so it never skips.</summary>
    public static string? MissingReason
    {
        get
        {
            var missing = Tools.Where(t => Which(t) is null).ToList();
            if (missing.Count == 0 || Environment.GetEnvironmentVariable("CI") == "true") return null;
            return $"No {string.Join(", ", missing)}: install xvfb, xdotool and imagemagick (apt-get install -y xvfb xauth xdotool imagemagick openbox) to drive the window with X input.";
        }
    }

    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':')
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    readonly Process server;
    readonly List<Process> started = new();

    public string Display { get; }
    string? Authority { get; }

    public VirtualDesktop(int width, int height)
    {
        // xvfb-run -a finds a free display; the shell in it reports which, then waits on its input.
        var psi = new ProcessStartInfo(Which("xvfb-run") ?? throw new InvalidOperationException(".ci/run installs xvfb"))
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", "sh", "-c", "echo \"$DISPLAY\"; echo \"$XAUTHORITY\"; exec cat" })
            psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        Display = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("xvfb-run did not start: " + server.StandardError.ReadToEnd());
        Authority = server.StandardOutput.ReadLine();
        if (Which("openbox") is { } wm) Start(wm);
    }

    /// <summary>Starts a program on this display.</summary>
    public Process Start(string file, params string[] args)
    {
        var psi = Info(file, args);
        var p = Process.Start(psi)!;
        // Its output is read as it comes, so a full pipe never holds it up.
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        errorText[p] = errors;
        started.Add(p);
        return p;
    }

    readonly Dictionary<Process, System.Text.StringBuilder> errorText = new();

    /// <summary>What a started program wrote to its error stream so far.</summary>
    public string ErrorsOf(Process p)
    {
        var b = errorText[p];
        lock (b) return b.ToString();
    }

    ProcessStartInfo Info(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        if (!string.IsNullOrEmpty(Authority)) psi.Environment["XAUTHORITY"] = Authority;
        return psi;
    }

    /// <summary>Runs a tool on this display to its end; its output.</summary>
    public string Run(string tool, params string[] args)
    {
        using var p = Process.Start(Info(Which(tool) ?? tool, args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}");
        return output.Result;
    }

    /// <summary>The id of the visible window named <paramref name="name"/>, once it is mapped.</summary>
    public string WaitForWindow(string name) =>
        Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^" + name + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    /// <summary>A left click at (x, y) of the window's content, the button held as a hand holds it.</summary>
    public void Click(string window, int x, int y) =>
        Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.12", "mouseup", "1");

    /// <summary>Gives the window the keyboard focus, as a click on its title would (keys go to the focused window).</summary>
    public void Focus(string window)
    {
        try { Run("xdotool", "windowactivate", "--sync", window); }
        catch (InvalidOperationException) { Run("xdotool", "windowfocus", "--sync", window); }
    }

    /// <summary>A key press held as a hand holds it (X key names: Escape, Return, alt+F4).</summary>
    public void Key(string key) => Run("xdotool", "keydown", key, "sleep", "0.12", "keyup", key);

    public Shot Screenshot(string window, string file)
    {
        Run("import", "-window", window, file);
        return Shot.Load(file);
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try
        {
            server.StandardInput.Close();   // the shell's cat ends, and xvfb-run stops its server
            if (!server.WaitForExit(TimeSpan.FromSeconds(10))) server.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>The pixels of one screenshot.</summary>
sealed class Shot
{
    public required int Width, Height;
    public required Color[] Pixels;
    public required string File;

    public static unsafe Shot Load(string file)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            if (image.Width == 0) throw new InvalidOperationException("The screenshot " + file + " could not be read.");
            var px = Raylib.LoadImageColors(image);
            try
            {
                var copy = new Color[image.Width * image.Height];
                for (int i = 0; i < copy.Length; i++) copy[i] = px[i];
                return new Shot { Width = image.Width, Height = image.Height, Pixels = copy, File = file };
            }
            finally { Raylib.UnloadImageColors(px); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    public Color At(int x, int y) => Pixels[y * Width + x];

    /// <summary>
    /// Share of the pixels in the rectangle that pass <paramref name="test"/>; pixels outside the
    /// shot (a window caught while it is mapped again can be smaller) pass nothing.
    /// </summary>
    public double Share(int x, int y, int w, int h, Func<Color, bool> test)
    {
        int hits = 0;
        for (int j = Math.Max(y, 0); j < Math.Min(y + h, Height); j++)
            for (int i = Math.Max(x, 0); i < Math.Min(x + w, Width); i++)
                if (test(At(i, j))) hits++;
        return (double)hits / (w * h);
    }
}

/// <summary>A test that drives the window with X input: skipped, with the reason, where the tools are missing.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (VirtualDesktop.MissingReason is { } reason) Skip = reason;
    }
}
