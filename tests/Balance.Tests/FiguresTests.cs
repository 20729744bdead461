/*
 * Builds small runs in memory and checks the figures worked out from them, without starting the
 * game. Run makes the samples and purchases, RunFigures.From turns them into pacing, income and
 * share figures, and Targets.Check judges those against the study's limits. AddEffects is a later
 * step on finished figures, fed with measured incomes. The remaining tests cover the parts around
 * the figures: a plan's key, the JSON form of a result and the command line. The tests share just
 * an empty curve table, which none of them changes.
 */
using UpgradeDatas;

namespace Marshfowl.Balance.Tests;

/// <summary>The study's figures and verdicts, on small made-up runs.</summary>
public class FiguresTests
{
    /// <summary>A run with a sample every 10 s: income <paramref name="perMinute"/>(t) boxed, 1.25 times that shot.</summary>
    static RunResult Run(double end, Func<double, double> perMinute, double? retired, params (double time, string item, int level)[] buys)
    {
        // The totals are cumulative and are stored before the step's income is added, so the
        // sample at t holds what was earned before t, and the first one is zero. Ten seconds are a
        // sixth of a minute, hence the division by 6. The cast to long drops fractions, which is
        // why tests on incomes and shares compare to few decimals.
        var samples = new List<SampleRow>();
        double boxed = 0, shot = 0;
        for (double t = 0; t <= end + 1e-9; t += 10)
        {
            // The shot total goes before the boxed one. Swapping them would still compile and
            // would turn the share of 0.8 into 1.25.
            samples.Add(new SampleRow(t, 0, 0, 0, 0, 0, (long)shot, (long)boxed, 0, 0));
            boxed += perMinute(t) / 6;
            shot += perMinute(t) / 6 / 0.8;
        }
        var purchases = buys.Select(b => new PurchaseRow(b.time, b.item, b.level, 100)).ToList();
        // The retirement is stored as an ordinary purchase row after the others, whatever its
        // time, so figures about items have to leave it out by its name.
        if (retired is double r) purchases.Add(new PurchaseRow(r, Study.Retire, 1, 1_000_000));
        return new RunResult { Plan = new RunPlan { Seed = 7, Seconds = end }, GameTime = end, RetiredAt = retired, Purchases = purchases, Samples = samples };
    }

    /// <summary>
    /// For runs where no stat should be found to reach its last level.
    /// </summary>
    static readonly Dictionary<string, UpgradeValueData> NoCurves = new();

    [Fact]
    public void PacingFiguresComeFromThePurchasesUpToTheLastItem()
    {
        // Bought at 40, 100, 400, 1000 and 1100 s: three fall within the first 600 s, and the
        // longest wait is from 400 to 1000, so 600 s ending at 1000.
        var run = Run(4000, _ => 600, retired: 4000,
            (40, "gunSpread", 1), (100, "Dog unlock", 1), (400, "dogSpeed", 1), (1000, "dogSpeed", 2), (1100, "gunSpread", 2));
        var f = RunFigures.From(run, NoCurves);
        Assert.Equal(40, f.FirstPurchase);
        Assert.Equal(3, f.InFirstTenMinutes);
        Assert.Equal(1100, f.LastItem);
        // The retirement is no purchase: the wait after the last item is the time with nothing to buy.
        Assert.Equal((600, 1000), (f.LongestGap, f.LongestGapEnds));
        // 2900 of 4000 s, or 0.725. That wait is longer than the 600 s above, yet must not become
        // the longest gap.
        Assert.Equal((4000 - 1100) / 4000.0, f.NothingToBuy, 9);
        Assert.Equal(5, f.Items.Count);
    }

    /// <summary>
    /// The two falls lie on either side of Targets.MaxBandDrop, so changing that limit to below
    /// 0.09 or to 0.12 and above breaks a row.
    /// </summary>
    [Theory]
    [InlineData(0.12, true)]
    [InlineData(0.09, false)]
    public void AFallOfIncomeBetweenBandsIsFoundWhereItHappens(double fall, bool overLimit)
    {
        // 1,000 a minute for the first two bands, then less.
        var run = Run(4 * 900, t => t < 1800 ? 1000 : 1000 * (1 - fall), retired: 4 * 900);
        // Bands are 900 s long, so 3600 s give four. With a fall of 0.12 they earn 1000, 1000, 880
        // and 880 a minute. The drop is (1000 - 880) / 1000, and it is reported at index 2, the
        // first band that earns less.
        var f = RunFigures.From(run, NoCurves);
        Assert.Equal(4, f.BandIncome.Count);
        Assert.Equal(1000, f.BandIncome[0], 0);
        Assert.Equal(fall, f.WorstDrop, 2);
        Assert.Equal(2, f.WorstDropBand);
        Assert.Equal(overLimit, f.WorstDrop > Targets.MaxBandDrop);
    }

    [Fact]
    public void BandsAfterTheRetirementAndPartBandsAreLeftOut()
    {
        // The bands 0 to 900 and 900 to 1800 end before the retirement at 2000 s. The one from
        // 1800 to 2700 straddles it and is dropped, although samples go on to 3000.
        var f = RunFigures.From(Run(3000, _ => 500, retired: 2000), NoCurves);
        Assert.Equal(2, f.BandIncome.Count);
    }

    [Fact]
    public void TheBoxedShareIsCountedFromTheFirstHunter()
    {
        // The second level at 1200 s must not move the start of the count. Boxed income is 0.8 of
        // the shot income throughout, so the total and the worst band agree.
        var f = RunFigures.From(Run(3600, _ => 600, retired: 3600, (600, "Hunter unlock", 1), (1200, "Hunter unlock", 2)), NoCurves);
        Assert.Equal(600, f.FirstHunter);
        Assert.Equal(0.8, f.BoxedShareFromHunter, 2);
        Assert.Equal(0.8, f.WorstBandShareFromHunter, 2);
        // With no hunter bought there is no time to count from, and the figure is null, not zero.
        Assert.Null(RunFigures.From(Run(3600, _ => 600, retired: 3600), NoCurves).FirstHunter);
    }

    [Fact]
    public void AStatReachesItsLastLevelWhenItsCurveHasNoFurtherPrice()
    {
        var curve = new EnumUpgradeData();
        // Two purchases lead to the third entry, whose cost of 0 marks the end of the curve. Level
        // 2, bought at 900 s, is therefore the last one, and level 1 at 100 s must not be
        // recorded.
        curve.upgradeDatas.AddRange([new() { value = 1, cost = 10 }, new() { value = 2, cost = 20 }, new() { value = 3, cost = 0 }]);
        var curves = new Dictionary<string, UpgradeValueData> { ["dogSpeed"] = curve };
        var f = RunFigures.From(Run(3000, _ => 100, retired: 3000, (100, "dogSpeed", 1), (900, "dogSpeed", 2)), curves);
        Assert.Equal(900, f.LastLevelAt["dogSpeed"]);
        Assert.Single(f.LastLevelAt);
    }

    [Fact]
    public void AnEffectIsTheMeanOfThePairedRatiosAndBoxDeliveryIsCountedApart()
    {
        // Two items need three rows of incomes below: one for the start and one after each
        // purchase, in buying order. The columns are the seeds.
        var f = RunFigures.From(Run(2000, _ => 100, retired: 2000, (100, "gunSpread", 1), (200, "canPutInBox", 1)), NoCurves);
        // Income at the levels before anything, after the first item and after the second, for two measuring seeds.
        f.AddEffects([[100, 200], [110, 200], [160, 300]]);
        // Each seed is compared with itself before averaging. Dividing the summed incomes instead,
        // 310 / 300, would give 0.033 and not 0.05. Low and High are the smallest and largest
        // single ratio, less 1.
        Assert.Equal(2, f.Effects.Count);
        Assert.Equal(0.05, f.Effects[0].Effect, 9);       // (1.10 + 1.00) / 2 - 1
        Assert.Equal(0.0, f.Effects[0].Low, 9);
        Assert.Equal(0.1, f.Effects[0].High, 9);
        Assert.False(f.Effects[0].Exempt);
        Assert.True(f.Effects[1].Exempt);
        // The argument counts purchases made, so 1 gives the levels after gunSpread and before
        // canPutInBox.
        Assert.Equal(new Dictionary<string, int> { ["gunSpread"] = 1 }, f.LevelsAfter(1));
    }

    [Fact]
    public void TheTargetsNameEachRunThatMissesOne()
    {
        // Twelve purchases 50 s apart, from 50 to 600 s, followed by nothing until the hunter at
        // 9000 s.
        var buys = Enumerable.Range(1, 12).Select(i => (i * 50.0, "dogSpeed", i)).ToList();
        buys.Add((9000, "Hunter unlock", 1));
        // The two runs differ in length and retirement alone: 11500 s is about 3:12 h and 15500 s
        // about 4:18 h, and the latest time allowed lies between them.
        var good = RunFigures.From(Run(12000, _ => 1000, retired: 11500, [.. buys]), NoCurves);
        var late = RunFigures.From(Run(16000, _ => 1000, retired: 15500, [.. buys]), NoCurves);
        var checks = Targets.Check([good, late], withEffects: false);
        // Targets are found by how their text begins, and Single throws unless exactly one
        // matches, so rewording a target breaks this test. One run that misses is enough to leave
        // the whole target unmet.
        var retire = checks.Single(c => c.Target.StartsWith("retirement", StringComparison.Ordinal));
        Assert.Equal([true, false], retire.PerRun.Select(r => r.met));
        Assert.False(retire.Met);
        // A wait of 2:20 h (9000 s after the twelfth at 600 s) is far over 8 minutes in both.
        var gap = checks.Single(c => c.Target.StartsWith("longest gap", StringComparison.Ordinal));
        Assert.All(gap.PerRun, r => Assert.False(r.met));
        Assert.All(checks.Single(c => c.Target.StartsWith("first purchase", StringComparison.Ordinal)).PerRun, r => Assert.True(r.met));
    }

    [Fact]
    public void ARunPlansNameIgnoresLevelOrderAndZeroLevels()
    {
        // The key must be the same for plans that play the same: a level of 0 equals an absent
        // one, and insertion order does not count. Seed, buying and a changed level must each give
        // another key.
        var a = new RunPlan { Seed = 3, Seconds = 1200, Buys = false, Levels = new() { ["gunSpread"] = 2, ["Dog unlock"] = 1, ["dogSpeed"] = 0 } };
        var b = new RunPlan { Seed = 3, Seconds = 1200, Buys = false, Levels = new() { ["Dog unlock"] = 1, ["gunSpread"] = 2 } };
        Assert.Equal(a.Key(), b.Key());
        Assert.NotEqual(a.Key(), (b with { Seed = 4 }).Key());
        Assert.NotEqual(a.Key(), (b with { Buys = true }).Key());
        Assert.NotEqual(a.Key(), new RunPlan { Seed = 3, Seconds = 1200, Buys = false, Levels = new() { ["gunSpread"] = 3, ["Dog unlock"] = 1 } }.Key());
    }

    [Fact]
    public void AResultReadsBackAsWritten()
    {
        // Rows are compared by value and in order. The plan is compared through its key, and a run
        // without a retirement must come back with null.
        var run = Run(100, _ => 60, retired: null, (50, "gunSpread", 1));
        var back = RunResult.FromJson(run.ToJson());
        Assert.Equal(run.Purchases, back.Purchases);
        Assert.Equal(run.Samples, back.Samples);
        Assert.Null(back.RetiredAt);
        Assert.Equal(run.Plan.Key(), back.Plan.Key());
    }

    /// <summary>
    /// What a row leaves out shows the defaults: seeds 1 to 4, four jobs, effects on. In the last
    /// column "none" asks for a null DocsDir, while null skips that check.
    /// </summary>
    [Theory]
    [InlineData("--seeds 1,2 --jobs 3 --no-effects", "1,2", 3, false, null)]
    [InlineData("--effect-seeds 7 --measure 600 --no-docs", "1,2,3,4", 4, true, "none")]
    public void TheCommandLineSetsTheStudy(string args, string seeds, int jobs, bool effects, string? docs)
    {
        var o = StudyOptions.Parse(args.Split(' '), out var error)!;
        Assert.Null(error);
        Assert.Equal(seeds, string.Join(",", o.Seeds));
        Assert.Equal((jobs, effects), (o.Jobs, o.Effects));
        if (docs == "none") Assert.Null(o.DocsDir);
    }

    /// <summary>
    /// A missing value and a malformed one give the same message. Parse returns null whenever it
    /// sets an error, and the text is compared in full.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "--seeds needs whole numbers separated by commas.")]
    [InlineData("--seeds 1,x", "--seeds needs whole numbers separated by commas.")]
    [InlineData("--jobs 0", "--jobs needs a number from 1 to 64.")]
    [InlineData("--measure -5", "--measure needs a positive number.")]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'.")]
    public void ABadCommandLineSaysWhatIsWrong(string args, string message)
    {
        Assert.Null(StudyOptions.Parse(args.Split(' '), out var error));
        Assert.Equal(message, error);
    }
}
