/*
 * Plays fixed level sets without buying and prints what each earns per minute. Run reads the base
 * levels, then the items to shift by one level, and hands the remaining arguments to StudyOptions.
 * Each set is played with the same measuring seeds through Runner, and the incomes of the first
 * set become the base that the later sets are compared with.
 */
using System.Globalization;

namespace Marshfowl.Balance;

/// <summary>
/// probe: the income of given levels, played without buying, for a few seeds; and optionally the
/// same with one item a level higher. For trying data by hand before a whole study.
/// </summary>
public static class Probe
{
    public const string Usage = """
        Usage: dotnet run -c Release --project tools/Balance -- probe LEVELS [ITEM...] [--seeds 101,102] [--warmup S] [--measure S] [--jobs N] [--work DIR]
          LEVELS   item=level pairs separated by commas (items as the shop's purchases name them:
                   gunSpread=3,Dog unlock=1), or "fresh" for none
          ITEM     also measure LEVELS with this item one level higher (-ITEM: one level lower)
        """;

    public static async Task<int> Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        var levels = new Dictionary<string, int>();
        if (args[0] != "fresh")
            foreach (var pair in args[0].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var kv = pair.Split('=');
                // NumberStyles.None takes digits only, so a sign or a space in the level is
                // refused. Item names keep their inner spaces, as in Dog unlock=1.
                if (kv.Length != 2 || !int.TryParse(kv[1], NumberStyles.None, CultureInfo.InvariantCulture, out int l)) { Console.Error.WriteLine($"Not item=level: '{pair}'."); return 2; }
                levels[kv[0]] = l;
            }
        var items = new List<string>();
        var o = new StudyOptions();
        var rest = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            // The first argument with two dashes ends the items; a single dash still marks an item
            // to lower.
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { rest.AddRange(args[i..]); break; }
            items.Add(args[i]);
        }
        // The study's own options, with --seeds for the measuring seeds.
        var parsed = StudyOptions.Parse(rest.Select(a => a == "--seeds" ? "--effect-seeds" : a).ToArray(), out var error);
        if (parsed is null) { Console.Error.WriteLine(error); return 2; }
        o = parsed;
        var runner = new Runner(o.WorkDir, o.Jobs);
        var sets = new List<(string name, Dictionary<string, int> levels)> { ("as given", levels) };
        foreach (var item in items)
        {
            var up = new Dictionary<string, int>(levels);
            bool down = item.StartsWith('-');
            var name = down ? item[1..] : item;
            // An item not given counts as level 0, so raising it gives 1; with gunSpread=3,
            // -gunSpread gives 2.
            up[name] = Math.Max(0, up.GetValueOrDefault(name) + (down ? -1 : 1));
            sets.Add(((down ? "-1 " : "+1 ") + name, up));
        }
        var plans = sets.SelectMany(s => o.EffectSeeds.Select(m => new RunPlan { Seed = m, Seconds = o.WarmupSeconds + o.MeasureSeconds, Levels = s.levels, Buys = false })).ToList();
        var results = await runner.RunAll(plans, "probe");
        var byKey = results.ToDictionary(r => r.Plan.Key());
        double[]? baseIncome = null;
        foreach (var (name, l) in sets)
        {
            // The plan is rebuilt from the same values as above, because its key is what leads to
            // the result.
            var incomes = o.EffectSeeds.Select(m => byKey[new RunPlan { Seed = m, Seconds = o.WarmupSeconds + o.MeasureSeconds, Levels = l, Buys = false }.Key()]).ToList();
            var inc = incomes.Select(r => Study.Income(r, o.WarmupSeconds)).ToArray();
            // Each seed is compared with itself: base 100 and 200 against 110 and 210 gives ratios
            // 1.10 and 1.05, an effect of +7.5 %. A base income of 0 makes the whole mean NaN.
            string effect = baseIncome is null ? "" : "  effect " + Targets.Percent(inc.Zip(baseIncome, (a, b) => b > 0 ? a / b : double.NaN).Average() - 1);
            var shot = incomes.Select(r => Rate(r, o.WarmupSeconds, s => s.ShotValue)).Average();
            var launched = incomes.Select(r => Rate(r, o.WarmupSeconds, s => s.Launched)).Average();
            var downed = incomes.Select(r => Rate(r, o.WarmupSeconds, s => s.Downed)).Average();
            // Lying is averaged over the later half of the samples, not taken as a difference like
            // the totals: of 120 samples the last 60 count.
            var lying = incomes.Select(r => r.Samples.Skip(r.Samples.Count / 2).Average(s => s.Lying)).Average();
            Console.WriteLine($"{name,-28} income/min {string.Join(" ", inc.Select(x => x.ToString("0")))}  mean {inc.Average():0}  shot value/min {shot:0}  launched/min {launched:0.0} downed/min {downed:0.0} lying {lying:0}{effect}");
            baseIncome ??= inc;
        }
        return 0;
    }

    /// <summary>
    /// Growth of a running total per minute, from the sample at the end of the warm-up to the last
    /// one; 0 when no time lies between them.
    /// </summary>
    static double Rate(RunResult r, double warmup, Func<SampleRow, long> total)
    {
        var a = r.At(warmup);
        var b = r.Samples[^1];
        double minutes = (b.Time - a.Time) / 60.0;
        return minutes > 0 ? (total(b) - total(a)) / minutes : 0;
    }
}
