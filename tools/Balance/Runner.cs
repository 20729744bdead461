/*
 * Turns run plans into results, each played by a fresh process of this same tool started with the
 * worker command. Run first looks for a kept result file; without one it waits for a slot, and
 * RunProcess passes the plan and the result through files in a scratch folder. A finished result
 * is then moved to the path that the next lookup checks. The progress counters are shared by all
 * calls on one Runner.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Marshfowl.Balance;

/// <summary>
/// Runs bot runs in worker processes, at most <see cref="Jobs"/> at once, and keeps each result
/// under the work folder by its plan and the build of the game, so an interrupted study goes on
/// where it stopped and a changed game is measured again.
/// </summary>
public sealed class Runner
{
    public int Jobs { get; }
    public string WorkDir { get; }
    readonly string build;
    readonly SemaphoreSlim slots;
    /// <summary>
    /// Changed through Interlocked, since runs finish on different threads; total grows with each
    /// RunAll, so the progress count goes on across batches.
    /// </summary>
    int started, finished, total;
    readonly object printLock = new();

    public Runner(string workDir, int jobs)
    {
        Jobs = Math.Max(1, jobs);
        WorkDir = Path.GetFullPath(workDir);
        slots = new SemaphoreSlim(Jobs);
        build = BuildId();
        Directory.CreateDirectory(Path.Combine(WorkDir, "runs"));
    }

    /// <summary>Kept results of another layout are not read: raise this when <see cref="RunResult"/> changes.</summary>
    const string ResultLayout = "2";

    /// <summary>The game's assemblies as built: their data is embedded, so a data change is a new build.</summary>
    static string BuildId()
    {
        // The layout number is hashed together with the module ids, so a change to either leads to
        // another results folder.
        var ids = ResultLayout + "/" + string.Join("/", new[] { typeof(Runs.AutoplayBot).Assembly, typeof(Marshfowl.Platform.World).Assembly }
            .Select(a => a.ManifestModule.ModuleVersionId.ToString("N")));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ids)))[..12].ToLowerInvariant();
    }

    string ResultPath(RunPlan plan)
    {
        var key = plan.Key();
        // Levels stand at the end of the key and would be lost by cutting alone, so the hash of
        // the whole key tells long ones apart. A shortened name has 40 + 1 + 16 = 57 characters.
        var name = key.Length <= 80 ? key : key[..40] + "-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..16];
        return Path.Combine(WorkDir, "runs", build, name + ".json");
    }

    /// <summary>
    /// Results come back in the order of the plans, whatever order they finish in. A failed run
    /// surfaces as an exception only after the other runs have ended.
    /// </summary>
    public Task<RunResult[]> RunAll(IEnumerable<RunPlan> plans, string what)
    {
        var list = plans.ToList();
        Interlocked.Add(ref total, list.Count);
        return Task.WhenAll(list.Select(s => Run(s, what)));
    }

    public async Task<RunResult> Run(RunPlan plan, string what)
    {
        var path = ResultPath(plan);
        // A kept result takes no slot, as no process is started for it.
        if (File.Exists(path))
        {
            Interlocked.Increment(ref started);
            Done(what, plan, cached: true);
            return RunResult.FromJson(await File.ReadAllTextAsync(path));
        }
        // Waiting stays outside the try, so that the finally gives back only a slot that was
        // really taken.
        await slots.WaitAsync();
        try
        {
            Interlocked.Increment(ref started);
            var result = await RunProcess(plan, path);
            Done(what, plan, cached: false);
            return result;
        }
        finally { slots.Release(); }
    }

    void Done(string what, RunPlan plan, bool cached)
    {
        int n = Interlocked.Increment(ref finished);
        lock (printLock)
            Console.Error.WriteLine($"[{n}/{Volatile.Read(ref total)}] {what}: seed {plan.Seed}, {plan.Seconds / 60:0} min{(cached ? " (kept)" : "")}");
    }

    async Task<RunResult> RunProcess(RunPlan plan, string resultPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(resultPath)!);
        // Each run gets its own folder, so workers running side by side do not share plan, result
        // or data files.
        var id = Guid.NewGuid().ToString("N")[..12];
        var scratch = Path.Combine(WorkDir, "scratch", id);
        Directory.CreateDirectory(scratch);
        var planFile = Path.Combine(scratch, "plan.json");
        var outFile = Path.Combine(scratch, "result.json");
        await File.WriteAllTextAsync(planFile, JsonSerializer.Serialize(plan));
        var psi = new ProcessStartInfo
        {
            FileName = SelfCommand(out var prefix),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        // Program accepts the worker command only with exactly these four arguments, in this
        // order: command, plan, result, data folder.
        psi.ArgumentList.Add("worker");
        psi.ArgumentList.Add(planFile);
        psi.ArgumentList.Add(outFile);
        psi.ArgumentList.Add(Path.Combine(scratch, "data"));
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("The worker did not start.");
        // Both streams are read while the worker runs; if one pipe filled up unread, the worker
        // would block and the wait below would not end.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        string errors = await stderr;
        await stdout;
        if (process.ExitCode != 0 || !File.Exists(outFile))
            throw new InvalidOperationException($"The worker for {plan.Key()} failed with code {process.ExitCode}: {Tail(errors)} (scratch kept in {scratch})");
        // The file gets its kept name only after a successful exit, so a broken-off run is not
        // taken for a finished one.
        File.Move(outFile, resultPath, overwrite: true);
        Directory.Delete(scratch, recursive: true);
        return RunResult.FromJson(await File.ReadAllTextAsync(resultPath));
    }

    /// <summary>
    /// The end of the error output is kept, at most 2000 characters.
    /// </summary>
    static string Tail(string text) => text.Length <= 2000 ? text : text[^2000..];

    /// <summary>How to start this tool again: its own executable, or dotnet with its assembly.</summary>
    static string SelfCommand(out string[] prefix)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var name = Path.GetFileNameWithoutExtension(exe);
        // Under the dotnet host the process path names the host, so the assembly has to be its
        // first argument.
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            prefix = [typeof(Runner).Assembly.Location];
            return exe;
        }
        prefix = [];
        return exe;
    }
}
