using System;
using System.Globalization;
using System.IO;
using Marshfowl.Platform.Rendering;
using ScottPlot;

namespace Runs
{
    /// <summary>
    /// Line charts as PNG files, drawn by ScottPlot with the game's bundled Latin font. A tool of the
    /// repository: the bot's report uses it through <see cref="ChartPainter"/>, and the players'
    /// build leaves ScottPlot and SkiaSharp out.
    /// </summary>
    public static class LineChart
    {
        const string FontName = "DejaVu Sans";
        static readonly object FontLock = new();
        static bool fontTried;
        static bool fontLoaded;

        static readonly Color[] Palette =
        [
            Color.FromHex("#1f77b4"), Color.FromHex("#d62728"), Color.FromHex("#2ca02c"),
            Color.FromHex("#9467bd"), Color.FromHex("#ff7f0e"),
        ];

        /// <summary>Draws the chart and writes it to <paramref name="path"/> (its folder is made).</summary>
        public static void WritePng(string path, ChartLayout chart)
        {
            foreach (var s in chart.Series)
                if (s.X.Count != s.Y.Count)
                    throw new ArgumentException($"Series '{s.Label}' has {s.X.Count} x values but {s.Y.Count} y values.", nameof(chart));
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var plot = Build(chart);
            plot.SavePng(full, chart.Width, chart.Height);
        }

        static Plot Build(ChartLayout chart)
        {
            var plot = new Plot();
            if (BundledFont()) plot.Font.Set(FontName);
            plot.Title(chart.Title);
            plot.XLabel(chart.XLabel);
            plot.YLabel(chart.YLabel);

            double xMax = 0, yMax = 0, yMin = 0;
            for (int i = 0; i < chart.Series.Count; i++)
            {
                var s = chart.Series[i];
                var xs = new double[s.X.Count];
                var ys = new double[s.Y.Count];
                for (int j = 0; j < xs.Length; j++)
                {
                    xs[j] = s.X[j];
                    ys[j] = s.Y[j];
                    xMax = Math.Max(xMax, xs[j]);
                    yMax = Math.Max(yMax, ys[j]);
                    yMin = Math.Min(yMin, ys[j]);
                }
                var line = plot.Add.ScatterLine(xs, ys, Palette[i % Palette.Length]);
                line.LineWidth = 2;
                line.LegendText = s.Label;
            }
            foreach (var m in chart.Marks)
            {
                var h = plot.Add.HorizontalLine(m.Y, 1.5f, Colors.Gray, LinePattern.Dashed);
                h.LegendText = m.Label;
                yMax = Math.Max(yMax, m.Y);
            }
            if (chart.ShortThousands)
                plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { LabelFormatter = Short };
            if (chart.FromZero)
                // From zero, but a balance below zero (a damaged save) still shows.
                plot.Axes.SetLimits(0, xMax > 0 ? xMax * 1.02 : 1, yMin * 1.08, yMax > 0 ? yMax * 1.08 : 1);
            if (chart.Series.Count + chart.Marks.Count > 1)
            {
                plot.ShowLegend(Alignment.UpperLeft);
                if (BundledFont()) plot.Legend.FontName = FontName;
            }
            return plot;
        }

        /// <summary>1,500 → 1.5k, 2,000,000 → 2M; small values as they are.</summary>
        public static string Short(double v)
        {
            var inv = CultureInfo.InvariantCulture;
            double a = Math.Abs(v);
            if (a >= 1e6) return (v / 1e6).ToString("0.##", inv) + "M";
            if (a >= 1e3) return (v / 1e3).ToString("0.##", inv) + "k";
            return v.ToString("0.##", inv);
        }

        /// <summary>The chart's text in the font the game ships, so a machine without system fonts draws it the same.</summary>
        static bool BundledFont()
        {
            lock (FontLock)
            {
                if (fontTried) return fontLoaded;
                fontTried = true;
                try
                {
                    Fonts.AddFontFile(FontName, Path.Combine(FontSet.BundledFontsDirectory(), FontSet.LatinFileName));
                    fontLoaded = true;
                }
                catch (DirectoryNotFoundException) { fontLoaded = false; }
                return fontLoaded;
            }
        }
    }
}
