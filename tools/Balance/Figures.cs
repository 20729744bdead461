using UpgradeDatas;

namespace Marshfowl.Balance;

/// <summary>A purchase's measured effect: income at the levels after it over income at the levels before, per measuring seed.</summary>
public sealed record PurchaseEffect(int Index, PurchaseRow Purchase, double IncomeBefore, double IncomeAfter, double[] Ratios, bool Exempt)
{
    /// <summary>Mean of the paired ratios less one: +0.08 is 8 % more income.</summary>
    public double Effect => Ratios.Length == 0 ? double.NaN : Ratios.Average() - 1.0;
    public double Low => Ratios.Length == 0 ? double.NaN : Ratios.Min() - 1.0;
    public double High => Ratios.Length == 0 ? double.NaN : Ratios.Max() - 1.0;
}

/// <summary>Everything the targets are judged on, for one run from a fresh save.</summary>
public sealed class RunFigures
{
    public const double Band = 900;

    public required RunResult Run { get; init; }
    public int Seed => Run.Plan.Seed;
    public double? RetiredAt => Run.RetiredAt;
    public List<PurchaseRow> Items { get; } = new();
    public double FirstPurchase { get; private set; } = double.NaN;
    public double LastItem { get; private set; } = double.NaN;
    public int InFirstTenMinutes { get; private set; }
    /// <summary>Longest wait from one purchase to the next, up to the last item; and where it ended.</summary>
    public double LongestGap { get; private set; }
    public double LongestGapEnds { get; private set; }
    /// <summary>The share of the run after the last item, when there was nothing left worth buying.</summary>
    public double NothingToBuy { get; private set; } = double.NaN;
    /// <summary>Value boxed per minute in each whole 15-minute band before the retirement.</summary>
    public List<double> BandIncome { get; } = new();
    /// <summary>Value shot per minute in the same bands.</summary>
    public List<double> BandShot { get; } = new();
    /// <summary>The largest fall of income from one band to the next (0.12: 12 % less), and the band it fell into.</summary>
    public double WorstDrop { get; private set; }
    public int WorstDropBand { get; private set; } = -1;
    public double? FirstHunter { get; private set; }
    /// <summary>Value boxed over value shot from the first hunter to the end of the run.</summary>
    public double BoxedShareFromHunter { get; private set; } = double.NaN;
    /// <summary>The lowest boxed share of a whole band that starts after the first hunter.</summary>
    public double WorstBandShareFromHunter { get; private set; } = double.NaN;
    /// <summary>When each stat reached its last level (stats that did not are left out).</summary>
    public Dictionary<string, double> LastLevelAt { get; } = new();
    public List<PurchaseEffect> Effects { get; } = new();

    /// <summary>Abilities that are either had or not: their effect is told by the shop, not counted.</summary>
    public static readonly HashSet<string> YesNoAbilities = ["canPutInBox"];

    public static RunFigures From(RunResult run, IReadOnlyDictionary<string, UpgradeValueData> curves)
    {
        var f = new RunFigures { Run = run };
        f.Items.AddRange(run.Items);
        double end = run.RetiredAt ?? run.GameTime;
        if (f.Items.Count > 0)
        {
            f.FirstPurchase = f.Items[0].Time;
            f.LastItem = f.Items[^1].Time;
            f.InFirstTenMinutes = f.Items.Count(p => p.Time <= 600);
            for (int i = 1; i < f.Items.Count; i++)
            {
                double gap = f.Items[i].Time - f.Items[i - 1].Time;
                if (gap > f.LongestGap) { f.LongestGap = gap; f.LongestGapEnds = f.Items[i].Time; }
            }
            if (run.RetiredAt is double r) f.NothingToBuy = (r - f.LastItem) / r;
        }
        if (run.Samples.Count > 0)
        {
            for (double from = 0; from + Band <= end + 1e-6; from += Band)
            {
                var a = run.At(from);
                var b = run.At(from + Band);
                double minutes = (b.Time - a.Time) / 60.0;
                f.BandIncome.Add(minutes > 0 ? (b.BoxedValue - a.BoxedValue) / minutes : 0);
                f.BandShot.Add(minutes > 0 ? (b.ShotValue - a.ShotValue) / minutes : 0);
            }
            for (int i = 1; i < f.BandIncome.Count; i++)
            {
                if (f.BandIncome[i - 1] <= 0) continue;
                double drop = 1.0 - f.BandIncome[i] / f.BandIncome[i - 1];
                if (drop > f.WorstDrop) { f.WorstDrop = drop; f.WorstDropBand = i; }
            }
            var hunter = f.Items.FirstOrDefault(p => p.Item == "Hunter" + Worker.UnlockSuffix);
            if (hunter is not null)
            {
                f.FirstHunter = hunter.Time;
                var a = run.At(hunter.Time);
                var b = run.At(end);
                f.BoxedShareFromHunter = b.ShotValue > a.ShotValue ? (double)(b.BoxedValue - a.BoxedValue) / (b.ShotValue - a.ShotValue) : double.NaN;
                double worst = double.NaN;
                for (int i = 0; i < f.BandIncome.Count; i++)
                {
                    if (i * Band < hunter.Time || f.BandShot[i] <= 0) continue;
                    double share = f.BandIncome[i] / f.BandShot[i];
                    if (double.IsNaN(worst) || share < worst) worst = share;
                }
                f.WorstBandShareFromHunter = worst;
            }
        }
        foreach (var p in f.Items)
            if (curves.TryGetValue(p.Item, out var curve) && !curve.TryGetNeededUpgradeCost(p.Level, out _))
                f.LastLevelAt.TryAdd(p.Item, p.Time);
        return f;
    }

    /// <summary>
    /// Each purchase's effect, from the incomes measured at the levels of each moment of the run
    /// (level set k: after the first k items), paired by measuring seed.
    /// </summary>
    public void AddEffects(IReadOnlyList<IReadOnlyList<double>> incomeBySetAndSeed)
    {
        Effects.Clear();
        for (int k = 0; k < Items.Count && k + 1 < incomeBySetAndSeed.Count; k++)
        {
            var before = incomeBySetAndSeed[k];
            var after = incomeBySetAndSeed[k + 1];
            var ratios = new List<double>();
            for (int m = 0; m < Math.Min(before.Count, after.Count); m++)
                if (before[m] > 0) ratios.Add(after[m] / before[m]);
            Effects.Add(new PurchaseEffect(k, Items[k], before.Average(), after.Average(), ratios.ToArray(), YesNoAbilities.Contains(Items[k].Item)));
        }
    }

    /// <summary>The levels after the first <paramref name="count"/> items, by item name.</summary>
    public Dictionary<string, int> LevelsAfter(int count)
    {
        var levels = new Dictionary<string, int>();
        for (int i = 0; i < count && i < Items.Count; i++) levels[Items[i].Item] = Items[i].Level;
        return levels;
    }
}
