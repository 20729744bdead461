using Runs;

namespace Marshfowl.Desktop;

/// <summary>
/// Who draws the bot's charts: the repository's chart tool when this build has it, else nobody
/// (the players' build leaves ScottPlot and SkiaSharp out; the report's CSV files hold the same series).
/// </summary>
static partial class ReportCharts
{
    public static ChartPainter? Painter
    {
        get
        {
            ChartPainter? painter = null;
            Find(ref painter);
            return painter;
        }
    }

    // Given a body only in the repository's build (ReportCharts.Repository.cs).
    static partial void Find(ref ChartPainter? painter);
}
