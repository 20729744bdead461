using System.Diagnostics;

namespace Marshfowl.Desktop.Tests;

/// <summary>Runs the built program as a player would start it, under a virtual display when there is no real one.</summary>
static class GameProcess
{
    public static string? Display => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbRun => new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Why window tests cannot run here, or null when they can. CI never skips them: there a
    /// missing display is a failure of the set-up, reported by the test itself.
    /// </summary>
    public static string? NoDisplayReason =>
        Display is null && XvfbRun is null && Environment.GetEnvironmentVariable("CI") != "true"
            ? "No DISPLAY and no xvfb-run: install xvfb (apt-get install -y xvfb xauth) to run the window tests."
            : null;

    /// <summary>The virtual display is as large as the largest window the tests open.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "Marshfowl.dll");

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(bool window, params string[] args) => Run(window, _ => { }, args);

    /// <summary>Runs with these environment variables changed (null removes one).</summary>
    public static Result Run(bool window, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run(window, psi =>
        {
            foreach (var (name, value) in environment)
            {
                if (value is null) psi.Environment.Remove(name);
                else psi.Environment[name] = value;
            }
        }, args);

    /// <summary>As <see cref="Run(bool, string[])"/>, with the start info adjusted first (environment variables).</summary>
    public static Result Run(bool window, Action<ProcessStartInfo> setup, params string[] args) => Run(window, setup, [], args);

    /// <summary>
    /// Headless, started through <paramref name="wrapper"/> (a command and its arguments, such as
    /// setpriv or unshare, that ends by running the rest of the command line).
    /// </summary>
    public static Result RunWrapped(string[] wrapper, Action<ProcessStartInfo> setup, params string[] args) => Run(false, setup, wrapper, args);

    static Result Run(bool window, Action<ProcessStartInfo> setup, string[] wrapper, string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Never the user's folders: a run without --data-dir gets a fresh one of its own.
        var ownData = Directory.CreateTempSubdirectory("marshfowl-run-").FullName;
        psi.Environment["MARSHFOWL_DATA_DIR"] = ownData;
        setup(psi);
        if (window && Display is null)
        {
            psi.FileName = XvfbRun ?? throw new InvalidOperationException("No DISPLAY and no xvfb-run: .ci/run installs xvfb before the tests.");
            foreach (var a in new[] { "-a", "-s", "-screen 0 2560x1440x24", "dotnet", Program }) psi.ArgumentList.Add(a);
        }
        else if (wrapper.Length > 0)
        {
            psi.FileName = wrapper[0];
            foreach (var w in wrapper[1..]) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(Program);
        }
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(Program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Marshfowl {string.Join(' ', args)} did not finish in 3 minutes.");
        }
        try { Directory.Delete(ownData, true); } catch (IOException) { }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}

/// <summary>A test that needs a display: skipped, with the reason, where none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.NoDisplayReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs a display: skipped, with the reason, where none can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (GameProcess.NoDisplayReason is { } reason) Skip = reason;
    }
}
