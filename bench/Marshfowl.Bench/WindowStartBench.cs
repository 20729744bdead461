using System.Collections;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marshfowl.Bench;

/// <summary>
/// Starts the game's window as a player does and closes it after the first frame that shows
/// anything (the splash, `--exit-at content`), and straight into the hunt after its first frame
/// (`--scene Marshfowl --exit-at hunt`), against a bare Raylib program (open, one frame, close),
/// as processes in turn, each game start both in a fresh data folder and in one its earlier
/// starts left, and reports the time from launch to exit and each process's peak
/// resident memory, with the ratio of each start to the bare one it was paired with. Needs a display: run it under
/// xvfb-run. The children are started with posix_spawn and reaped with wait4 so that the
/// kernel's own peak-memory count of each one can be read; this process never uses
/// System.Diagnostics.Process, whose child reaper would take that count first.
/// The bare program is started twice in each turn: the second start against the first is the
/// floor of the per-pair ratios, the spread the machine alone gives two identical programs
/// measured the same way. Runtime settings given as --env NAME=VALUE are measured as further
/// variants of the game's starts, in the same turns; another build of the game given as
/// --build PATH/Marshfowl.dll (an older commit's publish, say) is started the same way, first
/// starts to the splash and to the hunt, so that two builds compare within one run.
/// </summary>
public static class WindowStartBench
{
    public static int Run(string[] args)
    {
        int runs = int.Parse(Option(args, "--runs") ?? "7");
        var variants = new List<string> { "" };
        var builds = new List<string>();
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--env") variants.Add(args[i + 1]);
            if (args[i] == "--build") builds.Add(Path.GetFullPath(args[i + 1]));
        }
        foreach (var b in builds)
            if (!File.Exists(b))
            {
                Console.Error.WriteLine($"{b} is missing: --build takes the path of a build's Marshfowl.dll.");
                return 2;
            }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The window bench needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\".");
            return 2;
        }
        var repo = FindRepository();
        if (repo is null)
        {
            Console.Error.WriteLine("Cannot find the repository (Marshfowl.slnx) above " + AppContext.BaseDirectory);
            return 2;
        }
        // What ./play starts: the ReadyToRun build it publishes (the plain build only where it has none).
        string published = Path.Combine(repo, "src/Desktop/bin/Release/net10.0", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "publish/Marshfowl.dll");
        string game = File.Exists(published) ? published : Path.Combine(repo, "src/Desktop/bin/Release/net10.0/Marshfowl.dll");
        Console.WriteLine($"game: {Path.GetRelativePath(repo, game)}{(File.Exists(published) ? " (ReadyToRun, as ./play runs it)" : " (plain build: run ./play --help once to publish the ReadyToRun build ./play runs)")}");
        string bare = Path.Combine(repo, "bench/BareRaylib/bin/Release/net10.0/BareRaylib.dll");
        foreach (var dll in new[] { game, bare })
            if (!File.Exists(dll))
            {
                Console.Error.WriteLine($"{dll} is missing: build first with dotnet build Marshfowl.slnx -c Release.");
                return 2;
            }

        string work = Directory.CreateTempSubdirectory("marshfowl-window-bench-").FullName;
        try
        {
            // A first start has a fresh data folder; a later one the folder its earlier starts left
            // (settings, the save, the start-up compilation record), as a returning player has.
            var gameCases = new (string name, string[] argv, bool later)[]
            {
                ("`Marshfowl --exit-at content` (first frame with content: the splash), first start", ["dotnet", game, "--exit-at", "content"], false),
                ("`Marshfowl --scene Marshfowl --exit-at hunt` (first hunting frame), first start", ["dotnet", game, "--scene", "Marshfowl", "--exit-at", "hunt"], false),
                ("the splash, a later start", ["dotnet", game, "--exit-at", "content"], true),
                ("the first hunting frame, a later start", ["dotnet", game, "--scene", "Marshfowl", "--exit-at", "hunt"], true),
                // What a developer types: the script checks its build stamp (nothing to publish) and starts the same build.
                ("`./play --exit-at content` as typed, first start", ["bash", Path.Combine(repo, "play"), "--exit-at", "content"], false),
                ("`./play --exit-at content` as typed, a later start", ["bash", Path.Combine(repo, "play"), "--exit-at", "content"], true),
            };
            var caseList = new List<(string name, string[] argv, bool game, bool later, string env)>
            {
                ("bare Raylib: InitWindow, one frame, CloseWindow", ["dotnet", bare], false, false, ""),
            };
            foreach (var v in variants)
                foreach (var (name, argv, later) in gameCases)
                    caseList.Add((v == "" ? name : $"{name} [{v}]", argv, true, later, v));
            foreach (var b in builds)
            {
                caseList.Add(($"the splash, first start, the build {b}", ["dotnet", b, "--exit-at", "content"], true, false, ""));
                caseList.Add(($"the first hunting frame, first start, the build {b}", ["dotnet", b, "--scene", "Marshfowl", "--exit-at", "hunt"], true, false, ""));
            }
            // The players' build, where ./release has made it: trimmed, its own runtime.
            var player = Directory.Exists(Path.Combine(repo, "artifacts/release/stage/linux-x64"))
                ? Directory.GetFiles(Path.Combine(repo, "artifacts/release/stage/linux-x64"), "Marshfowl", SearchOption.AllDirectories).FirstOrDefault()
                : null;
            if (player is not null)
                caseList.Add(("the players' build (`./release`, linux-x64) `--exit-at content`, first start", [player, "--exit-at", "content"], true, false, ""));
            caseList.Add(("bare Raylib again, the same turn (the machine's own spread)", ["dotnet", bare], false, false, ""));
            var cases = caseList.ToArray();
            var results = cases.Select(_ => new List<RunResult>()).ToArray();
            // One unrecorded start of each first (file cache; a later start's folder), then the cases in turn.
            var progress = BenchProgress.Start("window", (runs + 1) * cases.Length);
            for (int i = -1; i < runs; i++)
                for (int c = 0; c < cases.Length; c++)
                {
                    progress?.Report((i + 1) * cases.Length + c);
                    string data = Path.Combine(work, cases[c].later ? $"later-{c}" : $"data{i}-{c}");
                    Directory.CreateDirectory(data);
                    string[] argv = cases[c].game ? [.. cases[c].argv, "--data-dir", data] : cases[c].argv;
                    string log = Path.Combine(work, $"run{c}.log");
                    var r = Launch(argv, log, cases[c].env);
                    if (r.ExitCode != 0)
                    {
                        Console.Error.WriteLine($"{cases[c].name} ended with code {r.ExitCode}; its output:");
                        Console.Error.WriteLine(File.ReadAllText(log));
                        return 1;
                    }
                    if (i >= 0) results[c].Add(r);
                }
            progress?.Finish((runs + 1) * cases.Length);
            Console.WriteLine($"{runs} starts of each, in turn; launch to exit, peak resident memory (kernel's count for the process)");
            Console.WriteLine("| program | start to exit, min / median / max ms | peak memory, median MB | time / bare, per pair: min / median / max | memory / bare, median |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            var floor = results[0];
            for (int c = 0; c < cases.Length; c++)
            {
                var rs = results[c];
                // Each start against the bare start of the same turn: a machine that drifts moves both.
                var ratios = rs.Select((r, i) => r.Milliseconds / floor[i].Milliseconds).Order().ToArray();
                Console.WriteLine($"| {cases[c].name} | {rs.Min(r => r.Milliseconds):F0} / {Median(rs, r => r.Milliseconds):F0} / {rs.Max(r => r.Milliseconds):F0} | " +
                                  $"{Median(rs, r => r.PeakKilobytes) / 1024.0:F1} | " +
                                  $"**{ratios[0]:F2} / {ratios[ratios.Length / 2]:F2} / {ratios[^1]:F2}** | **{Median(rs, r => r.PeakKilobytes) / Median(floor, r => r.PeakKilobytes):F2}** |");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Median(List<RunResult> runs, Func<RunResult, double> value) => runs.Select(value).Order().ElementAt(runs.Count / 2);

    readonly record struct RunResult(int ExitCode, double Milliseconds, double PeakKilobytes);

    static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Marshfowl.slnx"))) return dir.FullName;
        return null;
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    // ----- spawning and reaping -----

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200;

    [DllImport("libc", SetLastError = true)]
    static extern int posix_spawnp(out int pid, string file, IntPtr fileActions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);

    [DllImport("libc")]
    static extern int posix_spawn_file_actions_init(IntPtr actions);

    [DllImport("libc")]
    static extern int posix_spawn_file_actions_addopen(IntPtr actions, int fd, string path, int flags, int mode);

    [DllImport("libc")]
    static extern int posix_spawn_file_actions_destroy(IntPtr actions);

    [DllImport("libc", SetLastError = true)]
    static extern int wait4(int pid, out int status, int options, IntPtr rusage);

    /// <summary>Runs <paramref name="argv"/> with its output in <paramref name="logFile"/>; waits for it to end.</summary>
    static RunResult Launch(string[] argv, string logFile, string extraEnv = "")
    {
        var strings = new List<IntPtr>();
        // glibc's file-action record is 80 bytes on 64-bit Linux; room to spare.
        IntPtr actions = Marshal.AllocHGlobal(512);
        IntPtr usage = Marshal.AllocHGlobal(256);
        try
        {
            IntPtr[] Terminated(IEnumerable<string> items)
            {
                var list = new List<IntPtr>();
                foreach (var s in items)
                {
                    var p = Marshal.StringToCoTaskMemUTF8(s);
                    strings.Add(p);
                    list.Add(p);
                }
                list.Add(IntPtr.Zero);
                return list.ToArray();
            }
            var pairs = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>().Select(e => $"{e.Key}={e.Value}");
            var env = Terminated(extraEnv == "" ? pairs : pairs.Append(extraEnv));
            var args = Terminated(argv);
            Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            Check(posix_spawn_file_actions_addopen(actions, 1, logFile, O_WRONLY | O_CREAT | O_TRUNC, 0x1a4), "addopen stdout");
            Check(posix_spawn_file_actions_addopen(actions, 2, logFile + ".err", O_WRONLY | O_CREAT | O_TRUNC, 0x1a4), "addopen stderr");

            var clock = Stopwatch.StartNew();
            Check(posix_spawnp(out int pid, argv[0], actions, IntPtr.Zero, args, env), "posix_spawnp " + argv[0]);
            int waited;
            int status;
            do waited = wait4(pid, out status, 0, usage);
            while (waited < 0 && Marshal.GetLastPInvokeError() == 4); // EINTR
            clock.Stop();
            if (waited != pid) throw new InvalidOperationException($"wait4 failed (errno {Marshal.GetLastPInvokeError()}).");
            // struct rusage: two timevals (16 bytes each), then ru_maxrss in kilobytes.
            long maxRss = Marshal.ReadInt64(usage, 32);
            int code = (status & 0x7f) == 0 ? (status >> 8) & 0xff : 128 + (status & 0x7f);
            if (code != 0 && File.Exists(logFile + ".err")) File.AppendAllText(logFile, File.ReadAllText(logFile + ".err"));
            return new RunResult(code, clock.Elapsed.TotalMilliseconds, maxRss);
        }
        finally
        {
            posix_spawn_file_actions_destroy(actions);
            Marshal.FreeHGlobal(actions);
            Marshal.FreeHGlobal(usage);
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    static void Check(int result, string what)
    {
        if (result != 0) throw new InvalidOperationException($"{what} failed ({result}).");
    }
}
