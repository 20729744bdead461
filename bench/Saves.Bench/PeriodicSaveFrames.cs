/*
 * Steps the hunting scene frame by frame and sorts each frame's time and allocation into one of
 * two lists, depending on whether the shared writer's hand-over counter moved during the step.
 * BenchScene supplies the running world and deletes its data folder on disposal. Run fills the
 * lists and prints the totals, and Row turns each list into one table line.
 */
using System.Diagnostics;
using System.Text;
using LoadSaveSystem;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Saves.Bench;

/// <summary>
/// A long headless run of the hunting scene, every frame timed: the frames in which the game
/// handed a save over (the periodic save, sales, purchases) against the frames without one,
/// with the bytes each allocated on the main thread.
/// </summary>
static class PeriodicSaveFrames
{
    public static int Run(string[] args)
    {
        bool warm = args.Contains("--warm");
        args = args.Where(a => a != "--warm").ToArray();
        // The invariant culture makes 0.5 parse alike under every locale.
        double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 600;
        // Rounds up, so 0.01 s still runs one frame.
        int frames = (int)Math.Ceiling(seconds / BenchScene.Frame);
        using var scene = new BenchScene();
        if (warm)
        {
            // Saves run rarely, so their code is still in its first, slowest compilation for a long time; --warm runs it hot first.
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 2000; i++) scene.Save.Save();
            double perSave = sw.Elapsed.TotalMicroseconds / 2000;
            // Flushed between the two timings, so its cost counts in neither.
            SaveSystem.Flush();
            sw.Restart();
            for (int i = 0; i < 2000; i++) _ = scene.Record;
            Console.WriteLine($"warm-up: {perSave:0.0} µs per save handed over, {sw.Elapsed.TotalMicroseconds / 2000:0.0} µs per record text built");
        }
        var saving = new List<(double us, long bytes)>();
        var plain = new List<(double us, long bytes)>();
        var writer = OrderedWriter.Shared;
        long ticksPerUs = Stopwatch.Frequency / 1_000_000;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Read before the step and compared after it; one hand-over or several put the frame
            // in the saving list.
            long handed = writer.HandedOver;
            // Read outside the timed span, and for this thread alone, so allocations on other
            // threads are left out.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            scene.World.Step(BenchScene.Frame);
            double us = (Stopwatch.GetTimestamp() - start) / (double)ticksPerUs;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            (writer.HandedOver != handed ? saving : plain).Add((us, bytes));
        }
        wall.Stop();
        // Comes after the wall clock stops, to stay out of the throughput, and before the writer's
        // counters are printed.
        SaveSystem.Flush();
        Console.WriteLine((warm ? "save code warmed up first; " : "") + $"{seconds:0} s of game time, {frames} frames of 1/60 s, {wall.Elapsed.TotalSeconds:0.00} s wall ({seconds / wall.Elapsed.TotalSeconds:0} game s per wall s); data root {scene.Root}");
        Console.WriteLine($"record: {Encoding.UTF8.GetByteCount(scene.Record)} bytes");
        // These are the writer's running totals, not differences over the loop, so they can exceed
        // the number of frames holding a save.
        Console.WriteLine($"saves handed over: {writer.HandedOver}, written: {writer.Finished}, superseded before they started: {writer.Superseded}");
        Console.WriteLine("| frames | count | median µs | p99 µs | max µs | median bytes (main thread) | max bytes |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        Row("holding a save", saving);
        Row("without a save", plain);
        // Exceptions the world collected from hooks don't stop the run; they show up in the exit
        // code.
        return scene.World.HookExceptions.Count > 0 ? 1 : 0;
    }

    static void Row(string name, List<(double us, long bytes)> samples)
    {
        if (samples.Count == 0)
        {
            Console.WriteLine($"| {name} | 0 | | | | | |");
            return;
        }
        // Times and bytes are sorted separately, so the two medians in a row may come from
        // different frames.
        var us = samples.Select(s => s.us).Order().ToArray();
        var bytes = samples.Select(s => s.bytes).Order().ToArray();
        // For p99, 150 samples give index 148, and a single sample gives index 0.
        Console.WriteLine($"| {name} | {us.Length} | {us[us.Length / 2]:0.0} | {us[Math.Min(us.Length - 1, (int)(us.Length * 0.99))]:0.0} | {us[^1]:0.0} | {bytes[bytes.Length / 2]:N0} | {bytes[^1]:N0} |");
    }
}
