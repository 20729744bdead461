/*
 * Lets the bot play the hunting scene and compares its report with the scene's own objects and
 * with the tables and charts it writes. StartHunt builds the world, AutoplayRun.Run plays it for a
 * given number of game seconds, and the result carries the bot's report and the soak samples.
 * Balance and objects are read through statics such as MoneyManager.Instance, so they are those of
 * the world started last. A save that a test wants loaded has to be on disk before StartHunt. The
 * verdict on a soak is also tested on hand-made results, without playing.
 */
using Marshfowl.Platform;
using Runs;
using Vozoduzede;

namespace Marshfowl.Game.Tests.autoplay;

/// <summary>The bot playing the real hunting scene from a fresh save, headless with a fixed frame.</summary>
public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share a data root.
    /// </summary>
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static World StartHunt() => HuntRun.Start().World;

    [Fact]
    public void FromAFreshSaveTheFirstPurchaseComesWithinThreeMinutesAndTheReportTellsIt()
    {
        var world = StartHunt();
        var result = AutoplayRun.Run(world, 180, stopOnRetire: false);
        Assert.Empty(world.HookExceptions);
        var report = result.Bot.Report;

        Assert.NotEmpty(report.Purchases);
        var first = report.Purchases[0];
        Assert.InRange(first.time, 1, 180);
        Assert.True(first.price > 0);
        // Bought for real, through the shop: the stat's level went up and the price left the balance.
        var stats = EngineObject.FindObjectsOfType<UpgradeDatas.UpgradeValue>();
        var tracks = EngineObject.FindObjectsOfType<Unlocks.UnlockProgress>();
        // A purchase is either a stat or an unlock track, and the latter is reported with
        // UnlockSuffix behind its name. The level is compared with >= because later purchases in
        // the same run may have raised it further.
        Assert.True(stats.Any(s => s.valueName == first.item && s.level >= first.level)
            || tracks.Any(t => t.progressName + AutoplayBot.UnlockSuffix == first.item && t.level >= first.level), first.item);
        int spent = report.Purchases.Sum(p => p.price);
        // Money loaded from a save is not counted as earned, so this sum comes out right only when
        // the run starts from a balance of zero.
        Assert.Equal(report.TotalEarned - spent, MoneyManager.Instance!.Money);
        Assert.True(report.Shot.GetValueOrDefault(DuckEnum.Normal) > report.Purchases.Count);

        var dir = Path.Combine(data.Path, "report");
        report.Write(dir, LineChart.WritePng);
        var money = File.ReadAllLines(Path.Combine(dir, "money.csv"));
        Assert.Equal("seconds,money", money[0]);
        // One header line comes on top of one line per sample, hence the + 1 here and for the
        // other tables.
        Assert.Equal(report.Money.Count + 1, money.Length);
        Assert.Equal(report.Purchases.Count + 1, File.ReadAllLines(Path.Combine(dir, "purchases.csv")).Length);
        Assert.Contains("| " + first.item + " |", File.ReadAllText(Path.Combine(dir, "summary.md")));
        // Every duck is somewhere at every sample, and the running totals agree with the report.
        int ducks = EngineObject.FindObjectsOfType<Duck>(true).Count;
        var census = File.ReadAllLines(Path.Combine(dir, "ducks.csv"));
        Assert.StartsWith("seconds,flying,flying_peak,flying_mean,falling,lying,carried,pooled,launched,downed", census[0]);
        Assert.Equal(report.Census.Count + 1, census.Length);
        Assert.All(report.Census, c => Assert.Equal(ducks, c.ducks.flying + c.ducks.falling + c.ducks.lying + c.ducks.carried + c.ducks.pooled));
        Assert.All(report.Census, c => Assert.InRange(c.ducks.flying, 0, c.ducks.flyingPeak));
        // Shot counts ducks by kind while Downed is a running total, so the two are counted apart
        // and have to meet.
        Assert.Equal(report.Shot.Values.Sum(), report.Ducks.Downed);
        Assert.True(report.Ducks.Launched >= report.Ducks.Downed && report.Ducks.Waves > 0);
        Assert.Equal(0, report.Ducks.ShortWaves);
        Assert.Equal(0, report.Ducks.FallsTakenBack);
        Assert.Contains("## What each purchase did", File.ReadAllText(Path.Combine(dir, "summary.md")));
        using var png = SkiaSharp.SKBitmap.Decode(Path.Combine(dir, "money.png"));
        Assert.Equal((900, 520), (png.Width, png.Height));
        using var ducksPng = SkiaSharp.SKBitmap.Decode(Path.Combine(dir, "ducks.png"));
        Assert.Equal((900, 520), (ducksPng.Width, ducksPng.Height));
    }

    [Fact]
    public void LevelsAndMoneyLoadedFromASaveAreNeitherPurchasesNorEarnings()
    {
        var record = new DuckSaveData
        {
            isFirstTime = false,
            money = 3, // too little to buy anything
            upgradeValueSaveDatas = new[] { "gunSpread", "reloadMultiplier", "dogSpeed" }.Select(n => new UpgradeDatas.UpgradeValueSaveData { valueName = n, currentLevel = 2 }).ToList(),
        };
        var file = Path.Combine(LoadSaveSystem.SaveSystem.path, "Marshfowl.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Has to be on disk before StartHunt, or the hunt would begin from a fresh save and the
        // level check below would find no level 2.
        File.WriteAllText(file, Marshfowl.Platform.Storage.JsonUtility.ToJson(record));

        var world = StartHunt();
        var report = AutoplayRun.Run(world, 5, stopOnRetire: false).Bot.Report;
        Assert.Empty(world.HookExceptions);
        Assert.Equal(2, EngineObject.FindObjectsOfType<UpgradeDatas.UpgradeValue>().Single(v => v.valueName == "gunSpread").level);
        Assert.Empty(report.Purchases);
        Assert.Equal(0, report.TotalEarned);
        // The loaded 3 shows in the final balance though TotalEarned stays 0.
        Assert.Equal(3, report.FinalMoney);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGameAndAnotherSeedAnother()
    {
        (List<AutoplayReport.Sample> money, List<AutoplayReport.Purchase> buys, List<AutoplayReport.CensusSample> census) Play(int seed)
        {
            // A data root for each play keeps a save of the previous game out of this one;
            // otherwise two plays with the same seed might not begin alike.
            using var fresh = new TempDataRoot();
            var world = StartHunt();
            var r = AutoplayRun.Run(world, 150, stopOnRetire: false, seed: seed);
            return (r.Bot.Report.Money, r.Bot.Report.Purchases, r.Bot.Report.Census);
        }
        var a = Play(AutoplayBot.DefaultSeed);
        var b = Play(AutoplayBot.DefaultSeed);
        // Two games in which nothing happened would also be equal, so first make sure that
        // something was earned or bought.
        Assert.True(a.money[^1].money > 0 || a.buys.Count > 0);
        Assert.Equal(a.money, b.money);
        Assert.Equal(a.buys, b.buys);
        var other = Play(AutoplayBot.DefaultSeed + 1);
        // Compares the whole sequence of counters, so one differing sample is enough to tell the
        // seeds apart.
        Assert.NotEqual(a.census.Select(c => (c.downed, c.playerShots, c.boxedValue)), other.census.Select(c => (c.downed, c.playerShots, c.boxedValue)));
    }

    [Fact]
    public void ShortSoakKeepsObjectsWithinThePoolsAndTheHeapFlat()
    {
        var world = StartHunt();
        // Taken before the first frame, since it is the ceiling for the samples below: play has to
        // reuse what exists rather than add to it.
        int atStart = AutoplayRun.CountObjects();
        var result = AutoplayRun.Run(world, 600, stopOnRetire: false, soakInterval: 60);
        // 600 s with a sample every 60 s gives 10.
        Assert.Equal(10, result.Soak.Count);
        // Null means passed; otherwise the verdict is a text naming the trouble.
        Assert.Null(AutoplayRun.Verdict(result));
        Assert.All(result.Soak, s => Assert.InRange(s.objects, 1, atStart));
        // The bot really played meanwhile: ducks were shot and sold.
        Assert.True(result.Bot.Report.Shot.Values.Sum() >= 40);
        Assert.True(result.Bot.Report.TotalEarned > 0);
    }

    [Fact]
    public void SoakVerdictNamesGrowthAndExceptions()
    {
        // Builds a result without playing. Samples lie 600 s apart, and Bot is null, so Verdict
        // has to decide from Exceptions and Soak alone.
        AutoplayRun.Result With(int exceptions, params (int objects, long memory)[] samples)
        {
            var r = new AutoplayRun.Result { Bot = null!, Exceptions = exceptions };
            for (int i = 0; i < samples.Length; i++) r.Soak.Add(new AutoplayRun.SoakSample(i * 600, samples[i].objects, samples[i].memory));
            return r;
        }
        const long MB = 1 << 20;
        // A dip to 880 objects and back to 900 passes, as does growth from 40 to 45 MB. Below, a
        // single object more than at first fails, and so does growth of 9 MB.
        Assert.Null(AutoplayRun.Verdict(With(0, (900, 40 * MB), (880, 42 * MB), (900, 45 * MB))));
        Assert.Contains("objects grew", AutoplayRun.Verdict(With(0, (900, 40 * MB), (901, 40 * MB))));
        Assert.Contains("memory grew", AutoplayRun.Verdict(With(0, (900, 40 * MB), (900, 49 * MB))));
        Assert.Contains("exception", AutoplayRun.Verdict(With(2, (900, 40 * MB), (900, 40 * MB))));
        // A single sample leaves nothing to compare it with, so it must not pass as flat.
        Assert.Contains("too few", AutoplayRun.Verdict(With(0, (900, 40 * MB))));
    }
}
