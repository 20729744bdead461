namespace Runs
{
    /// <summary>One line of a chart: a name for the legend and its points.</summary>
    public sealed record ChartSeries(string Label, IReadOnlyList<double> X, IReadOnlyList<double> Y);

    /// <summary>A horizontal reference line, such as a goal.</summary>
    public sealed record ChartMark(string Label, double Y);

    /// <summary>What a line chart shows; the axis labels carry their units, e.g. "game time (hours)".</summary>
    public sealed record ChartLayout(string Title, string XLabel, string YLabel)
    {
        public List<ChartSeries> Series { get; init; } = new();
        public List<ChartMark> Marks { get; init; } = new();
        public int Width { get; init; } = 900;
        public int Height { get; init; } = 520;
        /// <summary>Both axes start at 0: amounts and durations read honestly from the origin.</summary>
        public bool FromZero { get; init; } = true;
        /// <summary>Large values as 250k, 1.5M; off prints them in full.</summary>
        public bool ShortThousands { get; init; } = true;
    }

    /// <summary>
    /// Draws a chart into a PNG file. The drawing library is not part of the game: the repository's
    /// chart tool (tools/Charts) is one, and the players' build has none.
    /// </summary>
    public delegate void ChartPainter(string path, ChartLayout chart);
}
