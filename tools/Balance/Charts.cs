/*
 * Draws five charts from the runs of a study and saves each as a PNG. Each chart method gets a
 * plot from New, adds one or more series per run, sets the axis limits by hand and ends with Save,
 * which writes the file and disposes the plot. Times arrive in seconds and are divided by 3600 for
 * the hour axes. A run's position in the list picks its colour, so the charts agree when they are
 * given the same list in the same order. The font is registered once and two static flags remember
 * the outcome.
 */
using System.Globalization;
using Marshfowl.Platform.Rendering;
using ScottPlot;

namespace Marshfowl.Balance;

/// <summary>The study's figures as PNG files, one colour per seed, drawn by ScottPlot.</summary>
public static class Charts
{
    /// <summary>
    /// Size in pixels of each saved chart.
    /// </summary>
    public const int Width = 960, Height = 520;
    const string FontName = "DejaVu Sans";

    static readonly Color[] Palette =
    [
        Color.FromHex("#1f77b4"), Color.FromHex("#d62728"), Color.FromHex("#2ca02c"),
        Color.FromHex("#9467bd"), Color.FromHex("#ff7f0e"), Color.FromHex("#8c564b"),
    ];

    /// <summary>
    /// Takes the run's position in the list, not its seed number. Colours repeat after the palette
    /// ends: with six entries, index 6 gets the colour of index 0.
    /// </summary>
    public static Color SeedColor(int index) => Palette[index % Palette.Length];

    /// <summary>
    /// fontTried says the font file has been looked for, fontLoaded that it was found. They are
    /// separate so that a missing file is not looked for again with each plot.
    /// </summary>
    static bool fontTried, fontLoaded;

    /// <summary>A plot with the bundled Latin font (a machine without system fonts draws the same), title and axis labels.</summary>
    static Plot New(string title, string x, string y)
    {
        var plot = new Plot();
        if (!fontTried)
        {
            // Set before the attempt, so a failure counts as tried too. A missing file or folder
            // is tolerated and the plot keeps ScottPlot's default font; other exceptions reach the
            // caller.
            fontTried = true;
            try
            {
                Fonts.AddFontFile(FontName, Path.Combine(FontSet.BundledFontsDirectory(), FontSet.LatinFileName));
                fontLoaded = true;
            }
            catch (DirectoryNotFoundException) { }
            catch (FileNotFoundException) { }
        }
        if (fontLoaded) plot.Font.Set(FontName);
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    /// <summary>
    /// Ends the life of the plot: it is disposed here, so a caller must finish all its drawing
    /// first.
    /// </summary>
    static void Save(Plot plot, string path, bool legend = true, Alignment where = Alignment.UpperLeft)
    {
        if (legend)
        {
            plot.ShowLegend(where);
            // The legend has its own font setting, made here because New runs before the legend is
            // shown.
            if (fontLoaded) plot.Legend.FontName = FontName;
        }
        // The path is made full first, since a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        plot.SavePng(path, Width, Height);
        plot.Dispose();
    }

    /// <summary>
    /// Shortens axis labels: 1250000 gives "1.25M", 45300 gives "45.3k" and 950 stays "950". The
    /// size is judged on the absolute value, so -1500 becomes "-1.5k". The unit is chosen before
    /// rounding, so 999999 reads "1000k".
    /// </summary>
    static string Short(double v)
    {
        var inv = CultureInfo.InvariantCulture;
        double a = Math.Abs(v);
        if (a >= 1e6) return (v / 1e6).ToString("0.##", inv) + "M";
        if (a >= 1e3) return (v / 1e3).ToString("0.##", inv) + "k";
        return v.ToString("0.##", inv);
    }

    /// <summary>
    /// Changes the left axis alone; the hours along the bottom keep their normal labels.
    /// </summary>
    static void ShortThousands(Plot plot) =>
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { LabelFormatter = Short };

    /// <summary>Purchases so far over game time, with each run's retirement.</summary>
    public static void Purchases(IReadOnlyList<RunFigures> runs, string path)
    {
        var plot = New("Purchases over game time (from a fresh save)", "game time (hours)", "items bought");
        double top = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var f = runs[i];
            // Starts the line at the origin, so the time before the first purchase shows as a flat
            // stretch and a run without purchases still has a point.
            var xs = new List<double> { 0 };
            var ys = new List<double> { 0 };
            for (int k = 0; k < f.Items.Count; k++)
            {
                // Two points at the same time make a vertical step. Purchases at 360 s and 720 s
                // give (0, 0), (0.1, 0), (0.1, 1), (0.2, 1), (0.2, 2); with one point each, the
                // line would slope as if items were bought gradually.
                xs.Add(f.Items[k].Time / 3600);
                ys.Add(k);
                xs.Add(f.Items[k].Time / 3600);
                ys.Add(k + 1);
            }
            // Carries the line on level to the retirement; without one it stops at the last
            // purchase.
            if (f.RetiredAt is double r)
            {
                xs.Add(r / 3600);
                ys.Add(f.Items.Count);
            }
            top = Math.Max(top, f.Items.Count);
            var line = plot.Add.ScatterLine(xs.ToArray(), ys.ToArray(), SeedColor(i));
            line.LineWidth = 2;
            line.LegendText = $"seed {f.Seed}" + (f.RetiredAt is double rr ? $", retired at {Targets.Clock(rr)}" : ", not retired");
            if (f.RetiredAt is double at)
            {
                var m = plot.Add.Marker(at / 3600, f.Items.Count, MarkerShape.FilledSquare, 9, SeedColor(i));
                m.LegendText = "";
            }
        }
        // A run that has not retired counts with its whole game time. The axis is at least one
        // hour wide, with 3 % to spare beyond the longest run. The added 1 keeps the height above
        // zero when nothing was bought: 100 items give a top of 109.
        plot.Axes.SetLimits(0, Math.Max(1, runs.Max(f => (f.RetiredAt ?? f.Run.GameTime) / 3600) * 1.03), 0, top * 1.08 + 1);
        Save(plot, path);
    }

    /// <summary>Each wait between two purchases, at the time the wait ended, with the 8-minute limit.</summary>
    public static void Gaps(IReadOnlyList<RunFigures> runs, string path)
    {
        var plot = New("Wait from one purchase to the next", "game time of the purchase (hours)", "wait (minutes)");
        // Begins at the limit, so the dashed line stays in view even when each wait is shorter.
        double top = Targets.MaxGap / 60;
        for (int i = 0; i < runs.Count; i++)
        {
            var f = runs[i];
            var xs = new List<double>();
            var ys = new List<double>();
            // The first wait runs from the start of the game: purchases at 120 s and 420 s give
            // waits of 2 and 5 minutes.
            double before = 0;
            foreach (var p in f.Items)
            {
                xs.Add(p.Time / 3600);
                ys.Add((p.Time - before) / 60);
                before = p.Time;
            }
            // Max throws on an empty list, so a run without purchases counts as 0 here.
            top = Math.Max(top, ys.DefaultIfEmpty(0).Max());
            var s = plot.Add.Scatter(xs.ToArray(), ys.ToArray(), SeedColor(i));
            s.LineWidth = 1;
            s.MarkerSize = 5;
            s.LegendText = $"seed {f.Seed}";
        }
        var limit = plot.Add.HorizontalLine(Targets.MaxGap / 60, 1.5f, Colors.Gray, LinePattern.Dashed);
        limit.LegendText = "8 minutes";
        // Ends at the last purchase of any run rather than at retirement, as no wait is drawn
        // after it.
        plot.Axes.SetLimits(0, Math.Max(1, runs.Max(f => f.LastItem / 3600) * 1.03), 0, top * 1.1);
        Save(plot, path);
    }

    /// <summary>Value boxed per minute in each 15-minute band.</summary>
    public static void Income(IReadOnlyList<RunFigures> runs, string path)
    {
        var plot = New("Income per 15 minutes (value put into the box)", "band start, game time (hours)", "income (coins per minute)");
        for (int i = 0; i < runs.Count; i++)
        {
            var f = runs[i];
            // Each value sits at the start of its band: with 15-minute bands, k = 3 is drawn at
            // 0.75 hours.
            var xs = f.BandIncome.Select((_, k) => k * RunFigures.Band / 3600).ToArray();
            var s = plot.Add.Scatter(xs, f.BandIncome.ToArray(), SeedColor(i));
            s.LineWidth = 2;
            s.MarkerSize = 5;
            s.LegendText = $"seed {f.Seed}";
        }
        ShortThousands(plot);
        // The right edge is the end of the longest run's last band, one band beyond its last
        // point. The added 1 keeps a usable height when all income is zero.
        plot.Axes.SetLimits(0, Math.Max(1, runs.Max(f => f.BandIncome.Count) * RunFigures.Band / 3600), 0, runs.Max(f => f.BandIncome.DefaultIfEmpty(0).Max()) * 1.1 + 1);
        Save(plot, path);
    }

    /// <summary>Value shot and value boxed per minute in each band, for every seed (shot dashed).</summary>
    public static void ShotAndBoxed(IReadOnlyList<RunFigures> runs, string path)
    {
        var plot = New("Value shot (dashed) and value boxed (solid), per minute in each 15-minute band", "band start, game time (hours)", "coins per minute");
        for (int i = 0; i < runs.Count; i++)
        {
            var f = runs[i];
            // These positions are counted from BandIncome but serve both lines, so BandShot must
            // hold the same number of bands.
            var xs = f.BandIncome.Select((_, k) => k * RunFigures.Band / 3600).ToArray();
            var shot = plot.Add.ScatterLine(xs, f.BandShot.ToArray(), SeedColor(i));
            shot.LinePattern = LinePattern.Dashed;
            shot.LineWidth = 1.5f;
            shot.LegendText = $"seed {f.Seed} shot";
            var boxed = plot.Add.ScatterLine(xs, f.BandIncome.ToArray(), SeedColor(i));
            boxed.LineWidth = 2;
            boxed.LegendText = $"seed {f.Seed} boxed";
            // A run that never got a hunter has no dotted line.
            if (f.FirstHunter is double h)
            {
                var v = plot.Add.VerticalLine(h / 3600, 1, SeedColor(i), LinePattern.Dotted);
                // The label goes on the first run's line alone, so the legend doesn't repeat it
                // for each seed.
                v.LegendText = i == 0 ? "first hunter" : "";
            }
        }
        ShortThousands(plot);
        plot.Axes.SetLimits(0, Math.Max(1, runs.Max(f => f.BandIncome.Count) * RunFigures.Band / 3600), 0, runs.Max(f => f.BandShot.DefaultIfEmpty(0).Max()) * 1.1 + 1);
        Save(plot, path);
    }

    /// <summary>
    /// Each purchase's measured effect on income, with the spread between the measuring seeds as
    /// a bar, and the +5 % and −5 % lines.
    /// </summary>
    /// <summary>Effects above this (percent) are drawn as triangles at the top edge, so the rest stays readable.</summary>
    public const double EffectScaleTop = 60;

    /// <summary>
    /// Splits each run's effects at EffectScaleTop: those up to it get a dot with a bar, larger
    /// ones a triangle at the top without a bar. Effects are fractions and are multiplied by 100
    /// for the axis.
    /// </summary>
    public static void Effects(IReadOnlyList<RunFigures> runs, string path)
    {
        var plot = New("Measured effect of each purchase on income (bar: lowest to highest measuring seed)", "game time of the purchase (hours)", "income after / income before − 1 (%)");
        // In percent, and lowered further by any worse measurement. The axis ends 18 points below
        // it, so it reaches down to at least -28.
        double bottom = -10;
        for (int i = 0; i < runs.Count; i++)
        {
            // NaN marks an effect with no usable value; it has no place on the chart and would
            // spoil the minimum taken below.
            var effects = runs[i].Effects.Where(e => !double.IsNaN(e.Effect)).ToList();
            if (effects.Count == 0) continue;
            var inScale = effects.Where(e => e.Effect * 100 <= EffectScaleTop).ToList();
            var xs = inScale.Select(e => e.Purchase.Time / 3600).ToArray();
            var ys = inScale.Select(e => e.Effect * 100).ToArray();
            if (inScale.Count > 0)
            {
                // The zero lengths are placeholders. The real ones are set next, separately for
                // each side, because the mean need not lie midway: a mean of 12 % with seeds from
                // 8 % to 18 % reaches 4 down and 6 up.
                var bars = plot.Add.ErrorBar(xs, ys, inScale.Select(_ => 0.0).ToArray());
                // From the lowest to the highest measuring seed, around their mean.
                bars.YErrorNegative = inScale.Select(e => (e.Effect - e.Low) * 100).ToArray();
                bars.YErrorPositive = inScale.Select(e => (e.High - e.Effect) * 100).ToArray();
                bars.Color = SeedColor(i).WithAlpha(0.5);
            }
            // Added even when nothing is in scale, so that the seed still gets its legend entry.
            var m = plot.Add.Markers(xs, ys, MarkerShape.FilledCircle, 6, SeedColor(i));
            m.LegendText = $"seed {runs[i].Seed}";
            // The big steps (a flock, the dog's box delivery) are drawn at the top edge.
            var over = effects.Where(e => e.Effect * 100 > EffectScaleTop).ToList();
            // The height drawn is the limit, not the measured value: an effect of 85 % has its
            // triangle at 60. The exact figure is in the report's purchase table.
            if (over.Count > 0)
                plot.Add.Markers(over.Select(e => e.Purchase.Time / 3600).ToArray(), over.Select(_ => EffectScaleTop).ToArray(),
                    MarkerShape.FilledTriangleUp, 9, SeedColor(i));
            // Uses the lowest seed rather than the mean, so the downward bars fit inside the axis.
            bottom = Math.Min(bottom, effects.Min(e => e.Low * 100));
        }
        var raise = plot.Add.HorizontalLine(Targets.Raise * 100, 1.5f, Colors.Gray, LinePattern.Dashed);
        raise.LegendText = "+5 % and −5 %";
        // Has no legend text of its own, as the label of the line above names both.
        plot.Add.HorizontalLine(-Targets.MaxLowering * 100, 1.5f, Colors.Gray, LinePattern.Dashed);
        // Room below the −5 % line for the legend: few purchases land there.
        plot.Axes.SetLimits(0, Math.Max(1, runs.Max(f => f.LastItem / 3600) * 1.03), Math.Min(bottom, -8) - 18, EffectScaleTop * 1.06);
        // The lower left corner is where the extra depth of the axis leaves room for the legend.
        Save(plot, path, where: Alignment.LowerLeft);
    }
}
