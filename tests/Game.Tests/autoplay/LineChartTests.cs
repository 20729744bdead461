/*
 * Paints charts to PNG, decodes them again and judges them by size and by pixels near a series
 * colour, so no reference picture is needed. AutoplayReport.Write takes the painter as an
 * argument: given LineChart.WritePng it puts charts beside its tables, given null it writes the
 * tables and removes charts already there. What the tests write goes below a data root that
 * Dispose releases.
 */
using Runs;
using SkiaSharp;

namespace Marshfowl.Game.Tests.autoplay;

public sealed class LineChartTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Counts pixels whose red, green and blue differ from c by less than 30 in sum. That admits
    /// slightly blended pixels and still keeps the series apart: #1f77b4 and #d62728 differ by 183
    /// + 80 + 140 = 403. Alpha is not looked at.
    /// </summary>
    static int CountNear(SKBitmap bmp, SKColor c)
    {
        int n = 0;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var p = bmp.GetPixel(x, y);
                if (Math.Abs(p.Red - c.Red) + Math.Abs(p.Green - c.Green) + Math.Abs(p.Blue - c.Blue) < 30) n++;
            }
        return n;
    }

    [Fact]
    public void EverySeriesIsDrawnInItsOwnColourAtTheAskedSize()
    {
        // The test does not create the folder "sub", so WritePng has to.
        var path = Path.Combine(data.Path, "sub", "chart.png");
        LineChart.WritePng(path, new ChartLayout("Two lines", "ducks", "frame time (ms)")
        {
            Width = 640,
            Height = 400,
            Series =
            {
                new ChartSeries("window", [0, 100, 200, 400], [2, 3, 5, 9]),
                new ChartSeries("headless", [0, 100, 200, 400], [1, 1.5, 2, 3]),
            },
            Marks = { new ChartMark("budget", 16.7) },
        });
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal((640, 400), (bmp.Width, bmp.Height));
        // Blue belongs to the first series, as the chart with a single series further down
        // confirms, which leaves red for the second.
        Assert.True(CountNear(bmp, SKColor.Parse("#1f77b4")) > 100);
        Assert.True(CountNear(bmp, SKColor.Parse("#d62728")) > 100);
    }

    [Fact]
    public void SeriesWhoseAxesDifferInLengthAreRefusedAndNothingIsWritten()
    {
        var path = Path.Combine(data.Path, "bad.png");
        // The exception has to come before the output is created, so that a refused chart leaves
        // no broken picture behind.
        var e = Assert.Throws<ArgumentException>(() => LineChart.WritePng(path,
            new ChartLayout("t", "x", "y") { Series = { new ChartSeries("money", [0, 1, 2], [5, 6]) } }));
        Assert.Contains("'money' has 3 x values but 2 y values", e.Message);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void AReportWithoutSamplesStillGetsItsChart()
    {
        var dir = Path.Combine(data.Path, "report");
        // Without samples there is no range to scale the axes by, yet a picture of the full
        // default size must come out.
        new AutoplayReport().Write(dir, LineChart.WritePng);
        using var bmp = SKBitmap.Decode(Path.Combine(dir, "money.png"));
        Assert.Equal((900, 520), (bmp.Width, bmp.Height));
    }

    [Fact]
    public void AReportWithoutAPainterWritesItsTablesAndLeavesNoOldChartBehind()
    {
        var dir = Path.Combine(data.Path, "report");
        // This first write puts the charts there that the second has to remove; the check after it
        // makes sure there is something to remove.
        new AutoplayReport().Write(dir, LineChart.WritePng);
        Assert.True(File.Exists(Path.Combine(dir, "ducks.png")));
        // The players' build has no chart painter: a chart of an earlier run would pass for this one's.
        new AutoplayReport().Write(dir, null);
        Assert.False(File.Exists(Path.Combine(dir, "money.png")));
        Assert.False(File.Exists(Path.Combine(dir, "ducks.png")));
        foreach (var table in new[] { "money.csv", "purchases.csv", "ducks.csv", "summary.md" })
            Assert.True(File.Exists(Path.Combine(dir, table)), table);
    }

    [Fact]
    public void ANegativeBalanceIsDrawnBelowTheZeroLine()
    {
        var path = Path.Combine(data.Path, "negative.png");
        LineChart.WritePng(path, new ChartLayout("Balance", "game time (hours)", "balance (coins)")
        {
            Width = 300,
            Height = 400,
            Series = { new ChartSeries("balance", [0, 1, 2], [-27_134, -5_000, 2_000]) },
        });
        using var bmp = SKBitmap.Decode(path);
        var blue = SKColor.Parse("#1f77b4");
        // Columns with at least one pixel near the line's blue, kept as a list because it is gone
        // through several times below.
        var columns = Enumerable.Range(0, bmp.Width).Where(x => Enumerable.Range(0, bmp.Height).Any(y =>
        {
            var p = bmp.GetPixel(x, y);
            return Math.Abs(p.Red - blue.Red) + Math.Abs(p.Green - blue.Green) + Math.Abs(p.Blue - blue.Blue) < 30;
        })).ToList();
        // The line runs across the plot from its first point: the part below zero is not cut off.
        Assert.NotEmpty(columns);
        // The line crosses zero at about x = 1.71 of 2, since 5,000 of the last 7,000 climbed lie
        // below it. Cut off at zero, it would cover only the last 14% of its width, far less than
        // the half asked for here.
        Assert.True(columns.Max() - columns.Min() > bmp.Width / 2, $"line spans columns {columns.Min()}..{columns.Max()}");
    }

    /// <summary>
    /// The unit goes by the size without the sign, so -2000 becomes -2k. Needless zeros are
    /// dropped: 1.25M keeps two decimals, 250k has none.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(950, "950")]
    [InlineData(1500, "1.5k")]
    [InlineData(250000, "250k")]
    [InlineData(1000000, "1M")]
    [InlineData(1250000, "1.25M")]
    [InlineData(-2000, "-2k")]
    public void BigAmountsAreShortenedOnTheAxis(double value, string text) => Assert.Equal(text, LineChart.Short(value));
}
