using System.Diagnostics;
using System.Globalization;

namespace Marshfowl.Platform.Diagnostics;

/// <summary>
/// Signs of life for long runs on stderr: how much is done, how fast, an estimate of the time
/// left and a detail of the caller's (the balance, a case name). On a terminal the line is
/// rewritten in place a few times a second; into a file or pipe a plain line goes out every
/// few seconds, so logs stay readable. The last line always goes out at <see cref="Finish"/>.
/// </summary>
public sealed class ProgressReporter
{
    readonly TextWriter output;
    readonly Func<double> wallClock;
    readonly string label;
    readonly double total;
    readonly ProgressUnit unit;
    readonly double interval;
    double started, lastWrite = double.NegativeInfinity;
    int lastWidth;
    bool finished;

    /// <summary>The live line on screen now, if any: whoever else writes to the terminal clears it first (<see cref="ClearLine"/>).</summary>
    public static ProgressReporter? Shown { get; private set; }

    /// <summary>True: rewrite one line in place (a terminal); false: a plain line every <see cref="PlainInterval"/>.</summary>
    public bool Live { get; }
    public const double LiveInterval = 0.25;
    public const double PlainInterval = 5.0;

    /// <param name="wallClock">Seconds of wall time from any origin (a stopwatch; tests pass their own).</param>
    public ProgressReporter(TextWriter output, bool live, string label, double total, ProgressUnit unit, Func<double>? wallClock = null)
    {
        if (!(total > 0)) throw new ArgumentOutOfRangeException(nameof(total), total, "The total of a run must be positive.");
        this.output = output;
        Live = live;
        this.label = label;
        this.total = total;
        this.unit = unit;
        this.wallClock = wallClock ?? StopwatchSeconds();
        interval = live ? LiveInterval : PlainInterval;
        started = this.wallClock();
    }

    /// <summary>A reporter on stderr, live when stderr is a terminal; null when <paramref name="quiet"/>.</summary>
    public static ProgressReporter? ForStandardError(bool quiet, string label, double total, ProgressUnit unit)
    {
        if (quiet) return null;
        bool live = !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("TERM") is not "dumb";
        return new ProgressReporter(Console.Error, live, label, total, unit);
    }

    static Func<double> StopwatchSeconds()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>Reports <paramref name="done"/> units; writes only when the interval has passed (cheap to call often).</summary>
    public void Report(double done, string? detail = null)
    {
        if (finished) return;
        double now = wallClock();
        if (now - lastWrite < interval) return;
        if (!Live && now - started < interval) return; // a run shorter than the interval gets only its final line
        lastWrite = now;
        Write(Line(done, detail, now), final: false);
    }

    /// <summary>The final line (and, live, the end of the rewritten line).</summary>
    public void Finish(double done, string? detail = null)
    {
        if (finished) return;
        finished = true;
        Write(Line(done, detail, wallClock(), final: true), final: true);
    }

    /// <summary>Blanks the live line so other output starts on a clean line; the next report draws it again at once.</summary>
    public void ClearLine()
    {
        if (!Live || lastWidth == 0) return;
        output.Write("\r" + new string(' ', lastWidth) + "\r");
        output.Flush();
        lastWidth = 0;
        lastWrite = double.NegativeInfinity;
    }

    void Write(string line, bool final)
    {
        if (Live)
        {
            Shown = final ? null : this;
            // Spaces over what a longer earlier line left behind.
            string pad = line.Length < lastWidth ? new string(' ', lastWidth - line.Length) : "";
            lastWidth = line.Length;
            output.Write("\r" + line + pad + (final ? "\n" : ""));
        }
        else output.WriteLine(line);
        output.Flush();
    }

    /// <summary>The text of one report, e.g. "autoplay: 1:00:00 of 8:20:00 game time (12%), 540x real time, 0:00:53 left; money 12,345".</summary>
    public string Line(double done, string? detail, double now, bool final = false)
    {
        var inv = CultureInfo.InvariantCulture;
        double elapsed = Math.Max(0, now - started);
        double fraction = Math.Clamp(done / total, 0, 1);
        var text = $"{label}: {unit.Format(done)} of {unit.Format(total)} {unit.Name} ({(fraction * 100).ToString("0", inv)}%)";
        double rate = elapsed > 0 && done > 0 ? done / elapsed : 0;
        if (rate > 0) text += ", " + unit.Rate(rate);
        if (final) text += ", took " + Clock(elapsed);
        else if (rate > 0) text += ", " + Clock(Math.Max(0, total - done) / rate) + " left";
        if (!string.IsNullOrEmpty(detail)) text += "; " + detail;
        return text;
    }

    internal static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Round(seconds)));
        return ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + t.ToString(@"\:mm\:ss", CultureInfo.InvariantCulture);
    }
}

/// <summary>What a run counts: game seconds, rounds, saves. Formats amounts and the rate.</summary>
public sealed record ProgressUnit(string Name, Func<double, string> Format, Func<double, string> Rate)
{
    /// <summary>Seconds of game time, shown as h:mm:ss, the rate as a multiple of real time.</summary>
    public static readonly ProgressUnit GameTime = new("game time", ProgressReporter.Clock,
        r => r.ToString("0", CultureInfo.InvariantCulture) + "x real time");

    /// <summary>Whole things (rounds, cases) with their rate per second.</summary>
    public static ProgressUnit Count(string name) => new(name, v => v.ToString("0", CultureInfo.InvariantCulture),
        r => r.ToString(r < 10 ? "0.##" : "0", CultureInfo.InvariantCulture) + " " + name + "/s");
}
