using System.Globalization;

namespace Marshfowl.Balance;

/// <summary>One target of the balance: what it asks, and per run what was measured and whether it holds.</summary>
public sealed record TargetCheck(string Target, List<(string shown, bool met)> PerRun)
{
    public bool Met => PerRun.All(r => r.met);
}

/// <summary>The targets the shipped balance must meet over the seeds' runs from a fresh save.</summary>
public static class Targets
{
    public const double RetireFrom = 3 * 3600, RetireBy = 4 * 3600;
    public const double MaxNothingToBuy = 0.25;
    public const double MaxGap = 8 * 60;
    public const double FirstPurchaseBy = 60;
    public const int AtLeastInTenMinutes = 8;
    public const double MaxBandDrop = 0.10;
    public const double RaiseShare = 0.70, Raise = 0.05, MaxLowering = 0.05;
    public const double MinBoxedShare = 0.70;
    public const double NoLastLevelBefore = 90 * 60;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Clock(double seconds) =>
        double.IsNaN(seconds) ? "-" : TimeSpan.FromSeconds(Math.Round(seconds)).ToString(seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", Inv);

    public static string Percent(double share) => double.IsNaN(share) ? "-" : (share * 100).ToString("0.#", Inv) + " %";

    public static List<TargetCheck> Check(IReadOnlyList<RunFigures> runs, bool withEffects)
    {
        var checks = new List<TargetCheck>
        {
            Each(runs, "retirement in 3:00–4:00 of game time", f => f.RetiredAt is double r
                ? (Clock(r), r >= RetireFrom && r <= RetireBy) : ("not retired", false)),
            Each(runs, "the last item in the last quarter (nothing to buy ≤ 25 %)", f =>
                ($"{Clock(f.LastItem)} ({Percent(f.NothingToBuy)})", !double.IsNaN(f.NothingToBuy) && f.NothingToBuy <= MaxNothingToBuy)),
            Each(runs, "longest gap between purchases up to the last item ≤ 8 min", f =>
                ($"{Clock(f.LongestGap)} (to {Clock(f.LongestGapEnds)})", f.Items.Count > 1 && f.LongestGap <= MaxGap)),
            Each(runs, "first purchase within 1 min", f => (Clock(f.FirstPurchase), f.FirstPurchase <= FirstPurchaseBy)),
            Each(runs, "at least 8 purchases in the first 10 min", f => (f.InFirstTenMinutes.ToString(Inv), f.InFirstTenMinutes >= AtLeastInTenMinutes)),
            Each(runs, "income never drops by more than 10 % from one 15-min band to the next", f =>
                (f.WorstDropBand < 0 ? "no drop" : $"{Percent(f.WorstDrop)} (band {f.WorstDropBand + 1})", f.BandIncome.Count > 1 && f.WorstDrop <= MaxBandDrop)),
            Each(runs, "from the first hunter on, value boxed ≥ 70 % of value shot", f =>
                ($"{Percent(f.BoxedShareFromHunter)} (worst band {Percent(f.WorstBandShareFromHunter)})",
                    f.FirstHunter is not null && f.BoxedShareFromHunter >= MinBoxedShare)),
            Each(runs, "no stat at its last level before 1:30 (yes/no abilities excepted)", f =>
            {
                var early = f.LastLevelAt.Where(l => !RunFigures.YesNoAbilities.Contains(l.Key)).OrderBy(l => l.Value).FirstOrDefault();
                return early.Key is null ? ("none at its last level", true) : ($"first: {early.Key} at {Clock(early.Value)}", early.Value >= NoLastLevelBefore);
            }),
        };
        if (!withEffects) return checks;
        checks.Add(Each(runs, "≥ 70 % of purchases raise income by ≥ 5 % (yes/no abilities excepted)", f =>
        {
            var counted = f.Effects.Where(e => !e.Exempt).ToList();
            double share = counted.Count == 0 ? double.NaN : (double)counted.Count(e => e.Effect >= Raise) / counted.Count;
            return ($"{Percent(share)} of {counted.Count}", counted.Count > 0 && share >= RaiseShare);
        }));
        checks.Add(Each(runs, "no purchase lowers income by more than 5 %", f =>
        {
            var worst = f.Effects.Where(e => !e.Exempt).OrderBy(e => e.Effect).FirstOrDefault();
            return worst is null ? ("-", false) : ($"lowest {Percent(worst.Effect)} ({worst.Purchase.Item} {worst.Purchase.Level})", worst.Effect >= -MaxLowering);
        }));
        checks.Add(Each(runs, "every flock unlock raises income", f =>
        {
            var flocks = f.Effects.Where(e => e.Purchase.Item == "Spawner" + Worker.UnlockSuffix).ToList();
            return (string.Join(", ", flocks.Select(e => Percent(e.Effect))), flocks.Count > 0 && flocks.All(e => e.Effect > 0));
        }));
        return checks;
    }

    static TargetCheck Each(IReadOnlyList<RunFigures> runs, string target, Func<RunFigures, (string, bool)> judge) =>
        new(target, runs.Select(judge).ToList());
}
