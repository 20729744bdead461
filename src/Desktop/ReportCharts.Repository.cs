/*
 * Plugs LineChart.WritePng in as the chart painter.
 */
using Runs;

namespace Marshfowl.Desktop;

static partial class ReportCharts
{
    /// <summary>
    /// Overwrites the null that Painter's getter passes by reference.
    /// </summary>
    static partial void Find(ref ChartPainter? painter) => painter = LineChart.WritePng;
}
