/*
 * Times warmed-up hunting frames at each flock size, then JSON serialisation of ever longer save
 * records, and reduces both to medians. Run drives it all: it points Application at a throwaway
 * folder, gathers the samples, prints Markdown tables and hands the same medians to DrawHunt and
 * DrawSave. DuckCounts ties the hunt half together, since its positions index the samples, the
 * medians and the plot's ticks. Configuring the folder comes before any measuring, and warm-up
 * before the first recorded sample.
 */
using System.Diagnostics;
using Marshfowl.Platform.Storage;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Bench;

/// <summary>
/// Measures how the headless hunting frame grows with the ducks in flight (0, 10, 50, 200,
/// 1,000) and how the save record's text grows with its size, and draws both as PNG plots:
/// <c>Marshfowl.Bench plot [--out DIR] [--frames N] [--rounds N]</c>. The frames are the hunt
/// bench's: warm, a fixed flock (no waves, shots or landings); see <c>run</c> for the game's own run.
/// </summary>
public static class ScalingPlot
{
    /// <summary>
    /// The empty scene has to stay first and be the only zero: entry 0 is the baseline subtracted
    /// from the others, and later counts are divisors.
    /// </summary>
    static readonly int[] DuckCounts = [0, 10, 50, 200, 1000];

    /// <summary>
    /// Needs at least one round, because the median of an empty sample list throws. A malformed
    /// number throws before any folder is made.
    /// </summary>
    public static int Run(string[] args)
    {
        string outDir = Option(args, "--out") ?? "docs/performance";
        int frames = int.Parse(Option(args, "--frames") ?? "1200");
        int rounds = int.Parse(Option(args, "--rounds") ?? "5");
        Directory.CreateDirectory(outDir);
        string root = Path.Combine(Path.GetTempPath(), "marshfowl-bench-" + Guid.NewGuid().ToString("N"));
        Application.Configure(root);
        try
        {
            var perFrame = new double[DuckCounts.Length];
            // Rounds go across the counts, so a machine that slows down touches every count alike.
            var samples = DuckCounts.Select(_ => new List<double>()).ToArray();
            HuntFrameBench.WarmUp(); // compile, load and optimise before anything is counted
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < DuckCounts.Length; i++)
                    samples[i].Add(HuntFrameBench.MeasureScene(DuckCounts[i], frames).MicrosPerFrame);
            Console.WriteLine($"{frames} frames of 1/60 s per sample, {rounds} rounds across the counts; median per frame");
            Console.WriteLine("| ducks | µs per frame | min / max of rounds | µs per duck above the empty scene | game s per wall s |");
            Console.WriteLine("|---:|---:|---:|---:|---:|");
            for (int i = 0; i < DuckCounts.Length; i++)
            {
                // Middle of the sorted rounds: index 2 of 5. An even number of rounds takes the
                // upper of the two middle values.
                perFrame[i] = samples[i].Order().ElementAt(samples[i].Count / 2);
                // With 10 µs for the empty scene and 30 µs for 50 ducks this gives 0.40 µs per
                // duck; the empty scene has no such figure.
                string perDuck = DuckCounts[i] == 0 ? "" : $"{(perFrame[i] - perFrame[0]) / DuckCounts[i]:F2}";
                // One frame is 1e6 / 60, about 16,667 µs of game time, so a 100 µs frame runs 167
                // game seconds per wall second.
                Console.WriteLine($"| {DuckCounts[i]} | {perFrame[i]:F1} | {samples[i].Min():F1} / {samples[i].Max():F1} | {perDuck} | {1e6 / 60.0 / perFrame[i]:F0} |");
            }
            DrawHunt(Path.Combine(outDir, "hunt-scaling.png"), perFrame);

            var (bytes, micros) = MeasureSaveText();
            Console.WriteLine("| save record bytes | µs to JSON text | µs per KB |");
            Console.WriteLine("|---:|---:|---:|");
            for (int i = 0; i < bytes.Length; i++) Console.WriteLine($"| {bytes[i]:F0} | {micros[i]:F1} | {micros[i] / (bytes[i] / 1024.0):F1} |");
            DrawSave(Path.Combine(outDir, "save-text-scaling.png"), bytes, micros);
            Console.WriteLine($"Plots written to {Path.GetFullPath(outDir)}.");
            return 0;
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that cleanup neither fails a
            // finished run nor hides an exception already on its way out.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void DrawHunt(string path, double[] perFrame)
    {
        var plot = new ScottPlot.Plot();
        // Even steps along x for the counts, which span three orders of magnitude.
        double[] xs = Enumerable.Range(0, DuckCounts.Length).Select(i => (double)i).ToArray();
        var frame = plot.Add.Scatter(xs, perFrame);
        frame.LegendText = "µs per headless frame (left)";
        frame.MarkerSize = 8;
        // Starts at 1 to skip the zero divisor, so entry 0 here belongs to DuckCounts[1]; the x
        // values are sliced the same way to stay aligned.
        var perDuck = Enumerable.Range(1, DuckCounts.Length - 1).Select(i => (perFrame[i] - perFrame[0]) / DuckCounts[i]).ToArray();
        var duck = plot.Add.Scatter(xs[1..], perDuck);
        duck.LegendText = "µs per duck above the empty scene (right)";
        duck.MarkerSize = 8;
        duck.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Bottom.SetTicks(xs, DuckCounts.Select(c => c.ToString("N0")).ToArray());
        plot.XLabel("ducks in flight");
        plot.YLabel("µs per frame");
        plot.Axes.Right.Label.Text = "µs per duck";
        plot.Axes.SetLimitsY(0, perFrame.Max() * 1.1, plot.Axes.Left);
        // Timing noise can put every per-duck figure at or below zero; the 0.1 minimum keeps the
        // axis top above its bottom even then.
        plot.Axes.SetLimitsY(0, Math.Max(perDuck.Max() * 1.6, 0.1), plot.Axes.Right);
        plot.Title("Headless hunting scene: frame cost against ducks in flight");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(path, 900, 520);
    }

    static void DrawSave(string path, double[] bytes, double[] micros)
    {
        var plot = new ScottPlot.Plot();
        var kb = bytes.Select(b => b / 1024.0).ToArray();
        var line = plot.Add.Scatter(kb, micros);
        line.LegendText = "record to JSON text";
        line.MarkerSize = 8;
        plot.XLabel("save record, KB of text");
        plot.YLabel("µs");
        plot.Title("Save record serialisation against its size");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(path, 900, 520);
    }

    /// <summary>The shipped record (8 stats, 5 tracks, 3 kinds) and records 3, 10, 30 and 100 times as long.</summary>
    static (double[] bytes, double[] micros) MeasureSaveText()
    {
        int[] scales = [1, 3, 10, 30, 100];
        var bytes = new double[scales.Length];
        var micros = new double[scales.Length];
        for (int k = 0; k < scales.Length; k++)
        {
            int scale = scales[k];
            var record = new DuckSaveData { isFirstTime = false, money = 123_456, onlineTime = 98_765 };
            // Names grow with the index, while levels cycle through 0 to 16.
            for (int i = 0; i < 8 * scale; i++) record.upgradeValueSaveDatas.Add(new UpgradeValueSaveData { valueName = "stat" + i, currentLevel = i % 17 });
            for (int i = 0; i < 5 * scale; i++) record.unlockValueSaveDatas.Add(new UnlockSaveData { progressName = "track" + i, level = i % 5 });
            for (int i = 0; i < 3 * scale; i++) record.boxDucks.Add(new DuckBox.BoxDuck((DuckEnum)(1 + i % 3), 7 + i));
            string json = JsonUtility.ToJson(record);
            // Counts characters, which equals UTF-8 bytes only while the text is ASCII, as the
            // names built here are.
            bytes[k] = json.Length;
            // Fewer repeats for longer records keep the total work per run roughly level: 20,000
            // at scale 1, 666 at 30, 200 at 100. The minimum of 20 would only matter above scale
            // 1,000.
            int n = Math.Max(20, 20000 / scale);
            // An unmeasured pass of the same length, so that first-call compilation stays out of
            // the seven timed runs.
            for (int i = 0; i < n; i++) _ = JsonUtility.ToJson(record);
            var runs = new List<double>();
            for (int r = 0; r < 7; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < n; i++) _ = JsonUtility.ToJson(record);
                runs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / n);
            }
            micros[k] = runs.Order().ElementAt(runs.Count / 2);
        }
        return (bytes, micros);
    }

    /// <summary>
    /// Gives null both when the name is absent and when it is the last argument, so callers fall
    /// back to their default in either case.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
