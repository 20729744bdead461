using System.Diagnostics;
using System.Globalization;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Runs;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Bench;

/// <summary>
/// The game's own headless run, as <c>./play --headless --scene Marshfowl --seconds N</c> starts it
/// (the game's launch: data folder, stand-in host, boot scene, then the hunt), with its waves on:
/// ducks are launched by the spawners, fly their 20 s and go back to their pools. Each sample is
/// a child process, so that a cold sample is as cold as the real run: the code starts in its
/// first compilation tier, as a 600 s run that lasts a fraction of a second does. A warm sample
/// runs the same scene first, for some wall seconds, in the same process, then a fresh launch
/// is measured. Scenarios: the fresh game as the program runs it (nobody shoots), and the late
/// game (the duck frequency at level 40: waves of about sixteen ducks) with a player who fires
/// at a flying duck twice a second, so ducks fall, land, lie and are taken back by their flock.
/// The children run the bench's ReadyToRun publish when there is one (the game's code compiled
/// ahead of time, as <c>./play</c> runs it: <c>dotnet publish bench/Marshfowl.Bench -c Release -r
/// linux-x64 --self-contained false -p:PublishReadyToRun=true</c>), else the plain build.
/// Runtime settings given as --env NAME=VALUE, and the plain build (--plain), are measured as
/// further variants, interleaved with the default one. Rounds interleave every scenario,
/// temperature and variant.
/// What it leaves out: drawing, the window, sound, real input (the shooter calls the gun
/// directly), and the program's start before the first frame (see the window bench).
/// </summary>
public static class GameRunBench
{
    const double Frame = 1.0 / 60.0;

    readonly record struct Scenario(string Name, int FrequencyLevel, bool Shoots);

    static readonly Scenario[] Scenarios =
    [
        new("fresh game, nobody shoots (as ./play --headless runs it)", 0, false),
        new("late waves (duck frequency level 40), a shot every 0.5 s", 40, true),
    ];

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--child") return Child(args[1..]);
        double seconds = double.Parse(Option(args, "--seconds") ?? "600", CultureInfo.InvariantCulture);
        int rounds = int.Parse(Option(args, "--rounds") ?? "5");
        double warmWall = double.Parse(Option(args, "--warm") ?? "3", CultureInfo.InvariantCulture);
        var variants = new List<string> { "" };
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--env") variants.Add(args[i + 1]);
        string plain = typeof(GameRunBench).Assembly.Location;
        string published = Path.Combine(Path.GetDirectoryName(plain)!, System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "publish", Path.GetFileName(plain));
        string self = File.Exists(published) ? published : plain;
        if (args.Contains("--plain") && self != plain) variants.Add(PlainBuild);
        Console.WriteLine(self == published ? $"children run the ReadyToRun publish ({Path.GetRelativePath(Directory.GetCurrentDirectory(), published)})" :
            "children run the plain build (no ReadyToRun publish of the bench found; see the bench's summary for the publish command)");

        var samples = new Dictionary<(int scenario, bool warm, string variant), List<Result>>();
        int total = rounds * Scenarios.Length * 2 * variants.Count, done = 0;
        var progress = BenchProgress.Start("run", total);
        for (int r = 0; r < rounds; r++)
            for (int s = 0; s < Scenarios.Length; s++)
                foreach (bool warm in new[] { false, true })
                    foreach (var variant in variants)
                    {
                        var result = Spawn(variant == PlainBuild ? plain : self, s, warm, seconds, warmWall, variant);
                        progress?.Report(++done, $"{Scenarios[s].Name[..12]}…, {(warm ? "warm" : "cold")}{(variant == "" ? "" : ", " + variant)}");
                        if (result is null) return 1;
                        (samples.TryGetValue((s, warm, variant), out var list) ? list : samples[(s, warm, variant)] = new()).Add(result.Value);
                    }
        progress?.Finish(done);

        Console.WriteLine($"{seconds:0} s of game time per sample in frames of 1/60 s, {rounds} interleaved rounds, each sample its own process; medians over the rounds (min–max of the rounds' own medians in brackets)");
        Console.WriteLine();
        Console.WriteLine("| scenario | compiled | runtime | wall s for the run | game s per wall s | µs per frame, median | p99 | max | first game minute, median µs | ducks launched | shots | frames compiling code | other frames allocating (not saves) |");
        Console.WriteLine("|---|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        for (int s = 0; s < Scenarios.Length; s++)
            foreach (bool warm in new[] { false, true })
                foreach (var variant in variants)
                {
                    var list = samples[(s, warm, variant)];
                    double Med(Func<Result, double> f) => list.Select(f).Order().ElementAt(list.Count / 2);
                    string Span(Func<Result, double> f, string fmt) => $"{Med(f).ToString(fmt, CultureInfo.InvariantCulture)} ({list.Min(f).ToString(fmt, CultureInfo.InvariantCulture)}–{list.Max(f).ToString(fmt, CultureInfo.InvariantCulture)})";
                    Console.WriteLine($"| {Scenarios[s].Name} | {(warm ? $"warm ({warmWall:0.#} s of wall time first)" : "cold (a fresh process)")} | {(variant == "" ? "default" : variant)} | " +
                        $"{Span(x => x.Wall, "0.000")} | {Med(x => seconds / x.Wall):0} | {Span(x => x.Median, "0.0")} | {Med(x => x.P99):0.0} | {Med(x => x.Max):0} | {Med(x => x.FirstMinute):0.0} | {Med(x => x.Launched):0} | {Med(x => x.Shots):0} | {Med(x => x.CompilingFrames):0} | {Med(x => x.AllocatingFrames):0} |");
                }
        if (variants.Count > 1)
        {
            Console.WriteLine();
            Console.WriteLine("Ratio of each variant's wall time to the default one's, per round (same scenario and temperature, neighbouring processes): min / median / max");
            for (int s = 0; s < Scenarios.Length; s++)
                foreach (bool warm in new[] { false, true })
                    foreach (var variant in variants.Skip(1))
                    {
                        var baseList = samples[(s, warm, "")];
                        var list = samples[(s, warm, variant)];
                        var ratios = list.Zip(baseList, (a, b) => a.Wall / b.Wall).Order().ToArray();
                        Console.WriteLine($"- {Scenarios[s].Name}, {(warm ? "warm" : "cold")}, {variant}: {ratios[0]:0.00} / {ratios[ratios.Length / 2]:0.00} / {ratios[^1]:0.00}");
                    }
        }
        return 0;
    }

    const string PlainBuild = "plain build (compiled as it runs)";

    readonly record struct Result(double Wall, double Median, double P99, double Max, double FirstMinute, int Launched, int Shots, int AllocatingFrames, int CompilingFrames);

    static Result? Spawn(string self, int scenario, bool warm, double seconds, double warmWall, string variant)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { self, "run", "--child", scenario.ToString(CultureInfo.InvariantCulture), warm ? "warm" : "cold",
                     seconds.ToString(CultureInfo.InvariantCulture), warmWall.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        if (variant != "" && variant != PlainBuild)
        {
            int eq = variant.IndexOf('=');
            info.Environment[variant[..eq]] = variant[(eq + 1)..];
        }
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"A sample failed (exit {p.ExitCode}):\n{output}\n{err.Result}");
            return null;
        }
        var v = line["result ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Result(v[0], v[1], v[2], v[3], v[4], (int)v[5], (int)v[6], (int)v[7], (int)v[8]);
    }

    /// <summary>One sample: prints "result wall median p99 max first-minute launched shots allocating-frames compiling-frames".</summary>
    static int Child(string[] args)
    {
        var scenario = Scenarios[int.Parse(args[0], CultureInfo.InvariantCulture)];
        bool warm = args[1] == "warm";
        double seconds = double.Parse(args[2], CultureInfo.InvariantCulture);
        double warmWall = double.Parse(args[3], CultureInfo.InvariantCulture);
        Log.AddSink(_ => { });
        if (warm)
        {
            var clock = Stopwatch.StartNew();
            using var run = new LaunchedHunt(scenario);
            while (clock.Elapsed.TotalSeconds < warmWall) run.World.Step(Frame);
        }
        using var measured = new LaunchedHunt(scenario);
        var r = measured.Measure(seconds);
        Console.WriteLine(FormattableString.Invariant($"result {r.Wall} {r.Median} {r.P99} {r.Max} {r.FirstMinute} {r.Launched} {r.Shots} {r.AllocatingFrames} {r.CompilingFrames}"));
        return measured.World.HookExceptions.Count > 0 ? 1 : 0;
    }

    /// <summary>The game launched into the hunt in a data folder of its own, set up as the scenario says.</summary>
    sealed class LaunchedHunt : IDisposable
    {
        public readonly World World = new();
        readonly GameLaunch launch;
        readonly string root = Path.Combine(Path.GetTempPath(), "marshfowl-run-bench-" + Guid.NewGuid().ToString("N"));
        readonly Scenario scenario;
        Shooter? shooter;
        readonly List<Duck> ducks = new();

        public LaunchedHunt(Scenario scenario)
        {
            this.scenario = scenario;
            EventSystems.EventBus.Clear();
            HuntingRandom.Seed(7);
            launch = new GameLaunch(World, new LaunchOptions { DataDir = root }, StandInPhoneHostView.Start);
            if (!launch.Start(GameScenes.Hunt, out var error)) throw new InvalidOperationException(error);
        }

        /// <summary>Frames from the launch on; the scenario's settings are made in its first second, as a player's would be.</summary>
        public Result Measure(double seconds)
        {
            int frames = (int)Math.Ceiling(seconds / Frame - 1e-9);
            var times = new double[frames];
            var writer = OrderedWriter.Shared;
            int allocating = 0, launched = 0, compiling = 0;
            long tick = Stopwatch.GetTimestamp();
            double toMicros = 1e6 / Stopwatch.Frequency;
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                if (i == 60) Prepare();
                long handed = writer.HandedOver;
                long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                World.Step(Frame);
                long now = Stopwatch.GetTimestamp();
                times[i] = (now - tick) * toMicros;
                tick = now;
                bool compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != jit;
                if (compiled) compiling++;
                // From the second second on (the scene's start-up is over), frames that neither save nor compile code.
                if (i > 60 && !compiled && writer.HandedOver == handed && GC.GetAllocatedBytesForCurrentThread() != bytes) allocating++;
                for (int d = 0; d < ducks.Count; d++) if (ducks[d].startTime == Time.time) launched++;
            }
            wall.Stop();
            var sorted = times.Order().ToArray();
            var first = times.Take(Math.Min(frames, 3600)).Order().ToArray();
            return new Result(wall.Elapsed.TotalSeconds, sorted[frames / 2], sorted[(int)(frames * 0.99)], sorted[^1], first[first.Length / 2],
                launched, shooter?.shots ?? 0, allocating, compiling);
        }

        void Prepare()
        {
            foreach (var pool in EngineObject.FindObjectsOfType<ObjectPoolSystem.ObjectPool>()) ducks.AddRange(pool.GetComponentsInChildren<Duck>(true));
            if (scenario.FrequencyLevel > 0)
                foreach (var stat in EngineObject.FindObjectsOfType<UpgradeDatas.UpgradeValue>())
                    if (stat.valueName == "duckFrequency" && stat.upgradeDataSO is { } curve) stat.Level = Math.Min(curve.LastLevel, scenario.FrequencyLevel);
            if (!scenario.Shoots) return;
            var gun = EngineObject.FindObjectOfType<Gun>();
            if (gun != null) shooter = gun.gameObject.AddComponent<Shooter>(s => s.gun = gun);
        }

        public void Dispose()
        {
            launch.Dispose();
            LoadSaveSystem.SaveSystem.Flush();
            AppHost.Messages.Detach();
            AppHost.Messages.Clear();
            AppHost.Bridge = NoHost.Instance;
            AppHost.Settings = new HostSettings();
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Fires the player's gun at a flying duck twice a second, never short of bullets.</summary>
    sealed class Shooter : Behaviour
    {
        public Gun? gun;
        public int shots;
        int frame;

        protected internal override void Update()
        {
            if (++frame % 30 != 0 || gun == null || HitManager.Existing is not { } registry) return;
            foreach (var target in registry.hittables)
            {
                var place = target.GetTransform;
                if (place == null) continue;
                var from = gun.transform.position;
                gun.bulletCount = gun.bulletMaxCount;
                gun.Shoot(place.position - from, from);
                shots++;
                return;
            }
        }
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
