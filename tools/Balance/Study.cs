/*
 * Runs the whole study and holds its outcome. Run plays the main runs, turns each into RunFigures,
 * has MeasureEffects add the purchase effects, and then lets Targets judge them. Printing,
 * figures.json and the document come last, because they read the figures and checks filled in
 * before. The runs themselves go through one Runner, which reuses kept results.
 */
using UpgradeDatas;

namespace Marshfowl.Balance;

/// <summary>
/// The balance study: the bot from a fresh save once per seed, then, for every purchase of those
/// runs, the income at the levels before and after it, each played without buying.
/// </summary>
public sealed class Study
{
    /// <summary>
    /// RunResult.Items leaves out purchases with this name, so the retirement is not measured as an
    /// item.
    /// </summary>
    public const string Retire = "retire";

    public required StudyOptions Options { get; init; }
    public List<RunFigures> Runs { get; } = new();
    public List<TargetCheck> Checks { get; private set; } = new();
    /// <summary>Spread of income between measuring seeds at the same levels (coefficient of variation, median over the level sets).</summary>
    public double IncomeNoise { get; private set; } = double.NaN;
    /// <summary>The same for the paired ratio of one purchase: how far one seed's measured effect strays from the mean.</summary>
    public double EffectNoise { get; private set; } = double.NaN;
    /// <summary>
    /// True for an empty list too, so it has a meaning only after Run has filled Checks. Program
    /// turns it into the exit code.
    /// </summary>
    public bool AllMet => Checks.All(c => c.Met);

    public static async Task<Study> Run(StudyOptions options)
    {
        var study = new Study { Options = options };
        var runner = new Runner(options.WorkDir, options.Jobs);
        // RunFigures looks up each bought item here to see whether it reached its last level;
        // items without a curve are passed over there.
        var curves = Scenes.HuntSceneBuilder.StatNames.ToDictionary(n => n, n => (UpgradeValueData)Vozoduzede.DataAssets.LoadCurve(n));

        var main = await runner.RunAll(options.Seeds.Select(s => new RunPlan { Seed = s, Seconds = options.Hours * 3600 }), "run from a fresh save");
        foreach (var run in main)
        {
            // Exceptions are reported, but the run still counts in the figures.
            if (run.Exceptions > 0) Console.Error.WriteLine($"seed {run.Plan.Seed}: {run.Exceptions} exception(s) in game code");
            study.Runs.Add(RunFigures.From(run, curves));
        }
        if (options.Effects) await study.MeasureEffects(runner);
        study.Checks = Targets.Check(study.Runs, options.Effects);
        study.Print();
        study.WriteFigures(Path.Combine(options.WorkDir, "figures.json"));
        if (options.DocsDir is not null) BalanceDoc.Write(study, options.DocsDir);
        return study;
    }

    /// <summary>
    /// A run with n purchases needs n + 1 level sets: 20 items and 3 seeds ask for 63 plans. The
    /// plans are collected first, played in one batch, and then read back run by run into the
    /// tables AddEffects expects.
    /// </summary>
    async Task MeasureEffects(Runner runner)
    {
        var seconds = Options.WarmupSeconds + Options.MeasureSeconds;
        // Used for asking and for looking up alike, so that both give the same key.
        RunPlan Plan(Dictionary<string, int> levels, int seed) => new() { Seed = seed, Seconds = seconds, Levels = levels, Buys = false };
        var plans = new Dictionary<string, RunPlan>();
        foreach (var f in Runs)
            for (int k = 0; k <= f.Items.Count; k++)
                foreach (var m in Options.EffectSeeds)
                {
                    var s = Plan(f.LevelsAfter(k), m);
                    // Equal level sets are played once. Set 0 is the fresh save in each run, so 4
                    // runs with 3 seeds ask for it 12 times but add 3 plans.
                    plans.TryAdd(s.Key(), s);
                }
        var results = await runner.RunAll(plans.Values, "income at held levels");
        var income = new Dictionary<string, double>();
        foreach (var r in results)
        {
            if (r.Exceptions > 0) Console.Error.WriteLine($"held levels {r.Plan.Key()}: {r.Exceptions} exception(s) in game code");
            income[r.Plan.Key()] = Income(r, Options.WarmupSeconds);
        }
        var noise = new List<double>();
        var effectNoise = new List<double>();
        foreach (var f in Runs)
        {
            var table = new List<IReadOnlyList<double>>();
            for (int k = 0; k <= f.Items.Count; k++)
            {
                // Rows keep the order of EffectSeeds, since AddEffects pairs two rows by position.
                var row = Options.EffectSeeds.Select(m => income[Plan(f.LevelsAfter(k), m).Key()]).ToList();
                table.Add(row);
                double mean = row.Average();
                // Spread relative to the mean: 90, 100 and 110 have a deviation of 10 and give
                // 0.10. One seed has no spread, and a mean of 0 cannot be divided by.
                if (row.Count > 1 && mean > 0) noise.Add(StdDev(row) / mean);
            }
            f.AddEffects(table);
            // Ratios are already relative, so their deviation is not divided by a mean.
            foreach (var e in f.Effects)
                if (e.Ratios.Length > 1) effectNoise.Add(StdDev(e.Ratios));
        }
        IncomeNoise = Median(noise);
        EffectNoise = Median(effectNoise);
    }

    /// <summary>Value put into the box per minute, after the warm-up.</summary>
    public static double Income(RunResult r, double warmup)
    {
        // BoxedValue is a running total, so the difference is what was boxed in between: from 3000
        // at 300 s to 18000 at 1200 s is 15000 in 15 minutes, or 1000 per minute.
        var a = r.At(warmup);
        var b = r.Samples[^1];
        double minutes = (b.Time - a.Time) / 60.0;
        return minutes > 0 ? (b.BoxedValue - a.BoxedValue) / minutes : 0;
    }

    /// <summary>
    /// Sample deviation with n - 1 below the line, so callers must pass at least two values.
    /// </summary>
    static double StdDev(IReadOnlyCollection<double> xs)
    {
        double mean = xs.Average();
        return Math.Sqrt(xs.Sum(x => (x - mean) * (x - mean)) / (xs.Count - 1));
    }

    /// <summary>
    /// Sorts the caller's list in place. An even count gives the mean of the middle two; an empty
    /// list gives NaN.
    /// </summary>
    static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        xs.Sort();
        return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }

    /// <summary>The figures as data, for looking into a study with other tools.</summary>
    void WriteFigures(string path)
    {
        var runs = Runs.Select(f => new
        {
            f.Seed,
            f.RetiredAt,
            f.LastItem,
            f.BandIncome,
            Effects = f.Effects.Select(e => new { e.Purchase.Time, e.Purchase.Item, e.Purchase.Level, e.Purchase.Price, e.IncomeBefore, e.IncomeAfter, e.Effect }),
            Items = f.Items,
        });
        // Figures can be NaN, such as LastItem when nothing was bought, and the serializer throws
        // on NaN unless named literals are allowed.
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { Checks, Runs = runs, IncomeNoise, EffectNoise },
            new System.Text.Json.JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals, IncludeFields = true }));
    }

    void Print()
    {
        Console.WriteLine($"Seeds {string.Join(", ", Options.Seeds)}");
        foreach (var c in Checks)
            Console.WriteLine($"{(c.Met ? "met    " : "NOT MET")}  {c.Target}: {string.Join(" | ", c.PerRun.Select(r => r.shown))}");
        // NaN here means that effects were skipped or that no level set had two seeds to compare.
        if (!double.IsNaN(IncomeNoise))
            Console.WriteLine($"Noise: income at the same levels differs between seeds by {Targets.Percent(IncomeNoise)} (median coefficient of variation); one seed's effect strays by {Targets.Percent(EffectNoise)}.");
        foreach (var f in Runs)
        {
            Console.WriteLine($"seed {f.Seed}: retired {Targets.Clock(f.RetiredAt ?? double.NaN)}, {f.Items.Count} items, last {Targets.Clock(f.LastItem)}");
            Console.WriteLine("  income/min per 15 min: " + string.Join(" ", f.BandIncome.Select(b => b.ToString("0"))));
            if (f.Effects.Count == 0) continue;
            foreach (var e in f.Effects)
                Console.WriteLine($"  {Targets.Clock(e.Purchase.Time),8} {e.Purchase.Item,-20} {e.Purchase.Level,2} {e.Purchase.Price,7}  {e.IncomeBefore,8:0} -> {e.IncomeAfter,8:0}  {Targets.Percent(e.Effect),8}  [{Targets.Percent(e.Low)} .. {Targets.Percent(e.High)}]");
        }
    }
}
