using System.Diagnostics;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Bench;

/// <summary>
/// Headless frames of the real hunting scene with a fixed number of ducks in flight, against
/// the same frames of a world that only moves as many bare transforms: what the scene costs
/// over the one thing it cannot avoid doing, moving its ducks. Warm: two seconds of wall time
/// are run first, unmeasured, so the code is in its optimised tier. Every round measures every
/// duck count in turn (the counts are interleaved, so a machine that drifts moves them all).
/// What it leaves out: the waves (the spawner is off, flights outlast the sample, no duck is
/// launched or returned), shots, landings, the game's launch, a cold start of the code, drawing.
/// The <c>run</c> bench measures the game's own run with its waves, cold and warm.
/// </summary>
public static class HuntFrameBench
{
    // The program's headless frame: 1/60 s, so five of six frames run one physics step.
    const double Frame = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        var counts = args.Where((a, i) => !a.StartsWith('-') && (i == 0 || !args[i - 1].StartsWith('-'))).Select(int.Parse).ToArray();
        if (counts.Length == 0) counts = [50, 200];
        int frames = int.Parse(Option(args, "--frames") ?? "1200");
        int rounds = int.Parse(Option(args, "--rounds") ?? "5");
        // What a duck costs, part by part: the same frames with the ducks' animators or colliders switched off.
        var without = (Option(args, "--without") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in without)
            if (part is not ("animators" or "colliders"))
            {
                Console.Error.WriteLine($"--without takes animators, colliders or both (comma-separated), not '{part}'.");
                return 2;
            }
        var strip = new Strip(without.Contains("animators"), without.Contains("colliders"));
        string root = Path.Combine(Path.GetTempPath(), "marshfowl-bench-" + Guid.NewGuid().ToString("N"));
        Application.Configure(root);
        int errors = 0;
        Log.AddSink(l => { if (l.Level == LogLevel.Error) errors++; });
        try
        {
            Console.WriteLine($"{frames} frames of {Frame:0.#####} s per sample ({frames * Frame:0.#} s of game time), {rounds} interleaved rounds; median per frame" +
                              (without.Length > 0 ? $"; the ducks without their {string.Join(" and ", without)}" : ""));
            Console.WriteLine("| ducks | hunting scene µs/frame | floor µs/frame | empty world µs/frame | ratio scene/floor | scene frames per wall s | scene sim s per wall s | scene bytes/frame |");
            Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
            var progress = BenchProgress.Start("hunt", counts.Length * (rounds + 1));
            int done = 0;
            var scene = counts.Select(_ => new List<Sample>()).ToArray();
            var floor = counts.Select(_ => new List<Sample>()).ToArray();
            var empty = counts.Select(_ => new List<Sample>()).ToArray();
            WarmUp();
            // A first round of every count, not counted: the first build of each pays for loading and compiling.
            for (int r = -1; r < rounds; r++)
                for (int k = 0; k < counts.Length; k++)
                {
                    var s = MeasureScene(counts[k], frames, strip);
                    var f = MeasureFloor(counts[k], frames);
                    var e = MeasureFloor(0, frames);
                    progress?.Report(++done, $"{counts[k]} ducks");
                    if (r < 0) continue;
                    scene[k].Add(s);
                    floor[k].Add(f);
                    empty[k].Add(e);
                }
            progress?.Finish(done);
            for (int k = 0; k < counts.Length; k++)
            {
                double sm = Median(scene[k]), fm = Median(floor[k]), em = Median(empty[k]);
                double bytes = scene[k].Select(x => x.BytesPerFrame).Order().ElementAt(scene[k].Count / 2);
                Console.WriteLine($"| {counts[k]} | {sm:F1} | {fm:F1} | {em:F1} | **{sm / fm:F1}** | {1e6 / sm:F0} | {Frame * 1e6 / sm:F0} | {bytes:F0} |");
                if (scene[k].Any(x => x.Flying != counts[k])) Console.WriteLine($"  (ducks in flight at the end: {string.Join(", ", scene[k].Select(x => x.Flying))})");
            }
            if (errors > 0) Console.WriteLine($"{errors} error(s) were logged during the runs.");
            return errors > 0 ? 1 : 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    internal readonly record struct Sample(double MicrosPerFrame, double BytesPerFrame, int Flying);

    static double Median(List<Sample> samples) => samples.Select(s => s.MicrosPerFrame).Order().ElementAt(samples.Count / 2);

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Runs the scene for two seconds of wall time, unmeasured: the runtime compiles the hot code
    /// again, optimised, only after it has run for a while, and a long headless run spends nearly
    /// all its time in that code. Without this the first samples time code not yet optimised.
    /// </summary>
    internal static void WarmUp()
    {
        var world = Micro.HuntScene.Build(50);
        try
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 2.0) world.Step(Frame);
        }
        finally { world.Shutdown(); }
    }

    /// <summary>Parts of every duck switched off for the sample.</summary>
    internal readonly record struct Strip(bool Animators, bool Colliders);

    internal static Sample MeasureScene(int ducks, int frames, Strip strip = default)
    {
        // The waves stop and the flights outlast the sample: the count stays what the sample is about.
        var world = Micro.HuntScene.Build(ducks);
        if (strip.Animators || strip.Colliders)
        {
            foreach (var h in HitManager.Instance!.hittables)
            {
                if (h is not Duck d) continue;
                if (strip.Animators && d.animator is not null) d.animator.enabled = false;
                if (strip.Colliders)
                    foreach (var c in d.GetComponents<Marshfowl.Platform.Physics.Collider>()) c.enabled = false;
            }
            world.Step(Frame);
        }
        try { return Measure(world, frames, () => HitManager.Instance!.hittables.Count); }
        finally { world.Shutdown(); }
    }

    static Sample MeasureFloor(int count, int frames)
    {
        var world = new World();
        try
        {
            var random = new Random(5);
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("Mover");
                go.transform.position = new Vector3(random.NextSingle() * 90 - 45, random.NextSingle() * 6 + 4, random.NextSingle() * 20 + 5);
                go.AddComponent<Mover>(m => m.velocity = new Vector3(random.NextSingle() * 6 + 5, 0, 0.5f));
            }
            world.Step(Frame);
            return Measure(world, frames, () => count);
        }
        finally { world.Shutdown(); }
    }

    static Sample Measure(World world, int frames, Func<int> flying)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long moves = world.Physics.tree.Reinsertions;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Step(Frame);
        clock.Stop();
        if (Environment.GetEnvironmentVariable("BENCH_TREE") is not null)
            Console.WriteLine($"  tree re-inserts per frame: {(world.Physics.tree.Reinsertions - moves) / (double)frames:F2}, colliders {world.Physics.colliderCount}");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Sample(clock.Elapsed.TotalMilliseconds * 1000.0 / frames, bytes / (double)frames, flying());
    }

    /// <summary>All a flying duck must do each physics step: move its transform.</summary>
    sealed class Mover : Behaviour
    {
        public Vector3 velocity;

        protected internal override void FixedUpdate() => transform.position += velocity * Marshfowl.Platform.Time.fixedDeltaTime;
    }
}
