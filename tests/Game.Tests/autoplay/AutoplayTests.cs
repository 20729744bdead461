using System.Buffers.Binary;
using System.IO.Compression;
using Marshfowl.Platform;
using Runs;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.autoplay;

/// <summary>The bot playing the real hunting scene from a fresh save, headless with a fixed frame.</summary>
public sealed class AutoplayTests : IDisposable
{
    readonly Marshfowl.Game.Tests.scenes.GameRunScope scope = new(withScreens: true);

    public void Dispose() => scope.Dispose();

    static World StartHunt()
    {
        var world = new World();
        GameScenes.Register(world);
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        return world;
    }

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
        Assert.Contains(stats, s => s.valueName == first.item && s.level >= first.level);
        int spent = report.Purchases.Sum(p => p.price);
        Assert.Equal(report.TotalEarned - spent, MoneyManager.Instance!.Money);
        Assert.True(report.Shot.GetValueOrDefault(DuckEnum.Normal) > report.Purchases.Count);

        var dir = Path.Combine(scope.DataPath, "report");
        report.Write(dir);
        var money = File.ReadAllLines(Path.Combine(dir, "money.csv"));
        Assert.Equal("seconds,money", money[0]);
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
        Assert.Equal(report.Shot.Values.Sum(), report.Ducks.Downed);
        Assert.True(report.Ducks.Launched >= report.Ducks.Downed && report.Ducks.Waves > 0);
        Assert.Equal(0, report.Ducks.ShortWaves);
        Assert.Equal(0, report.Ducks.FallsTakenBack);
        Assert.Contains("## What each purchase did", File.ReadAllText(Path.Combine(dir, "summary.md")));
        var png = File.ReadAllBytes(Path.Combine(dir, "money.png"));
        Assert.Equal(900 * 520 * 3, DecodeRgb(png, out int w, out int h).Length);
        Assert.Equal((900, 520), (w, h));
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGame()
    {
        (List<AutoplayReport.Sample> money, List<AutoplayReport.Purchase> buys) Play()
        {
            using var fresh = new TempDataRoot();
            var world = StartHunt();
            var r = AutoplayRun.Run(world, 150, stopOnRetire: false);
            return (r.Bot.Report.Money, r.Bot.Report.Purchases);
        }
        var a = Play();
        var b = Play();
        Assert.True(a.money[^1].money > 0 || a.buys.Count > 0);
        Assert.Equal(a.money, b.money);
        Assert.Equal(a.buys, b.buys);
    }

    [Fact]
    public void ShortSoakKeepsObjectsWithinThePoolsAndTheHeapFlat()
    {
        var world = StartHunt();
        int atStart = AutoplayRun.CountObjects();
        var result = AutoplayRun.Run(world, 600, stopOnRetire: false, soakInterval: 60);
        Assert.Equal(10, result.Soak.Count);
        Assert.Null(AutoplayRun.Verdict(result));
        Assert.All(result.Soak, s => Assert.InRange(s.objects, 1, atStart));
        // The bot really played meanwhile: ducks were shot and sold.
        Assert.True(result.Bot.Report.Shot.Values.Sum() >= 40);
        Assert.True(result.Bot.Report.TotalEarned > 0);
    }

    [Fact]
    public void SoakVerdictNamesGrowthAndExceptions()
    {
        AutoplayRun.Result With(int exceptions, params (int objects, long memory)[] samples)
        {
            var r = new AutoplayRun.Result { Bot = null!, Exceptions = exceptions };
            for (int i = 0; i < samples.Length; i++) r.Soak.Add(new AutoplayRun.SoakSample(i * 600, samples[i].objects, samples[i].memory));
            return r;
        }
        const long MB = 1 << 20;
        Assert.Null(AutoplayRun.Verdict(With(0, (900, 40 * MB), (880, 42 * MB), (900, 45 * MB))));
        Assert.Contains("objects grew", AutoplayRun.Verdict(With(0, (900, 40 * MB), (901, 40 * MB))));
        Assert.Contains("memory grew", AutoplayRun.Verdict(With(0, (900, 40 * MB), (900, 49 * MB))));
        Assert.Contains("exception", AutoplayRun.Verdict(With(2, (900, 40 * MB), (900, 40 * MB))));
        Assert.Contains("too few", AutoplayRun.Verdict(With(0, (900, 40 * MB))));
    }

    [Fact]
    public void PngChunksCarryTheirCrcAndThePixelsInflateBack()
    {
        // The CRC-32 check value of the usual polynomial.
        Assert.Equal(0xCBF43926u, Png.Crc32("123456789"u8) ^ 0xFFFFFFFFu);
        var rgb = new byte[5 * 3 * 3];
        rgb[(1 * 5 + 2) * 3] = 200; // one red pixel at (2, 1)
        var png = Png.Encode(rgb, 5, 3);
        Assert.Equal(rgb, DecodeRgb(png, out int w, out int h));
        Assert.Equal((5, 3), (w, h));
        Assert.Throws<ArgumentException>(() => Png.Encode(rgb, 4, 3));
    }

    /// <summary>Reads back an unfiltered 8-bit RGB PNG, checking every chunk's CRC.</summary>
    static byte[] DecodeRgb(byte[] png, out int width, out int height)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        width = height = 0;
        using var idat = new MemoryStream();
        int at = 8;
        string type;
        do
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            Assert.Equal(crc, Png.Crc32(png.AsSpan(at + 4, len + 4)) ^ 0xFFFFFFFFu);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                Assert.Equal(2, body[9]);
            }
            if (type == "IDAT") idat.Write(body);
            at += 12 + len;
        } while (type != "IEND");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(height * (width * 3 + 1), rows.Length);
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            Assert.Equal(0, rows[y * (width * 3 + 1)]);
            Array.Copy(rows, y * (width * 3 + 1) + 1, rgb, y * width * 3, width * 3);
        }
        return rgb;
    }
}
