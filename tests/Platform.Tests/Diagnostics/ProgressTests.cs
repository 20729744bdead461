/*
 * Checks the text that a ProgressReporter writes, and when it writes it, against a wall clock held
 * by the test. Rig joins a StringWriter, a reporter and the settable Now; a test moves Now, calls
 * Report or Finish, then reads Out. Reporters built with live false write whole lines, while live
 * ones redraw a single line after a carriage return. ProgressReporter.Shown is static, so the
 * class joins the ProcessWide collection.
 */
using Marshfowl.Platform.Diagnostics;

namespace Marshfowl.Platform.Tests.Diagnostics;

// The live progress line is the terminal's: one for the whole process.
[Collection(ProcessWide.Name)]
public class ProgressTests
{
    /// <summary>A reporter on a string with a wall clock the test moves.</summary>
    sealed class Rig
    {
        public double Now;
        public readonly StringWriter Out = new();
        public readonly ProgressReporter Meter;

        /// <summary>
        /// The clock is passed as a lambda over Now, so the reporter sees each later change to the
        /// field. The default total of 3600 game seconds reads as 1:00:00.
        /// </summary>
        public Rig(bool live, double total = 3600) =>
            Meter = new ProgressReporter(Out, live, "autoplay", total, ProgressUnit.GameTime, () => Now);

        /// <summary>Reports the game time reached at each wall second from 1 to <paramref name="seconds"/>, at 100x.</summary>
        public void Run(int seconds, int perSecond = 10)
        {
            // Counting in whole ticks and dividing keeps the times from drifting as repeated
            // adding of 0.1 would.
            for (int k = 1; k <= seconds * perSecond; k++)
            {
                Now = (double)k / perSecond;
                Meter.Report(Now * 100, "money 5");
            }
        }
    }

    [Fact]
    public void OffATerminalAPlainLineGoesOutEveryFiveSecondsAndTheLastAtTheEnd()
    {
        // Twelve seconds give lines at 5 s and 10 s, then the one from Finish. At 5 s, 500 of 3600
        // is 14%, and the 3100 left at 100x take 31 s.
        var rig = new Rig(live: false);
        rig.Run(12);
        rig.Meter.Finish(1200, "money 9");
        rig.Meter.Finish(1300); // once only
        var lines = rig.Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(
        [
            "autoplay: 0:08:20 of 1:00:00 game time (14%), 100x real time, 0:00:31 left; money 5",
            "autoplay: 0:16:40 of 1:00:00 game time (28%), 100x real time, 0:00:26 left; money 5",
            "autoplay: 0:20:00 of 1:00:00 game time (33%), 100x real time, took 0:00:12; money 9",
        ], lines);
        Assert.DoesNotContain('\r', rig.Out.ToString());
    }

    [Fact]
    public void OnATerminalOneLineIsRewrittenFourTimesASecondAndEndsWithANewline()
    {
        var rig = new Rig(live: true);
        // Forty reports arrive 0.05 s apart, but only eight are drawn, at 0.05, 0.30 and so on to
        // 1.80. Finish adds the ninth carriage return.
        rig.Run(2, perSecond: 20);
        rig.Meter.Finish(3600);
        var text = rig.Out.ToString();
        Assert.Equal(9, text.Count(c => c == '\r')); // at 0.05 s (the first report), then every 0.25 s, and the end
        Assert.Single(text, '\n');
        Assert.EndsWith("(100%), 1800x real time, took 0:00:02", text.TrimEnd());
        Assert.EndsWith("\n", text);
    }

    [Fact]
    public void AShorterLineBlanksWhatTheLongerOneLeft()
    {
        var rig = new Rig(live: true);
        rig.Now = 1;
        rig.Meter.Report(100, "money 1,000,000");
        rig.Now = 2;
        rig.Meter.Report(200, "money 0");
        var parts = rig.Out.ToString().Split('\r', StringSplitOptions.RemoveEmptyEntries);
        // Equal lengths show the padding: "1,000,000" has nine characters and "0" has one, so
        // eight blanks must overwrite the old tail.
        Assert.Equal(parts[0].Length, parts[1].Length);
        Assert.EndsWith("money 0" + new string(' ', "1,000,000".Length - 1), parts[1]);
    }

    [Fact]
    public void OtherOutputFindsTheLiveLineClearedAndTheNextReportRedrawsIt()
    {
        var rig = new Rig(live: true);
        rig.Now = 1;
        rig.Meter.Report(100);
        Assert.Same(rig.Meter, ProgressReporter.Shown);
        // One is taken off for the leading carriage return, which leaves the visible width that
        // ClearLine must blank.
        int width = rig.Out.ToString().Length - 1;
        rig.Meter.ClearLine();
        Assert.EndsWith("\r" + new string(' ', width) + "\r", rig.Out.ToString());
        rig.Now = 1.01; // well within the interval, yet drawn again
        rig.Meter.Report(101);
        Assert.EndsWith("(3%), 100x real time, 0:00:35 left", rig.Out.ToString());
        rig.Meter.Finish(200);
        Assert.Null(ProgressReporter.Shown);
    }

    [Theory]
    [InlineData(0, 0, "autoplay: 0:00:00 of 1:00:00 game time (0%)")]       // nothing done: no rate, no guess
    [InlineData(10, 0, "autoplay: 0:00:00 of 1:00:00 game time (0%)")]
    [InlineData(0, 600, "autoplay: 0:10:00 of 1:00:00 game time (17%)")]    // no wall time yet
    [InlineData(30, 1800, "autoplay: 0:30:00 of 1:00:00 game time (50%), 60x real time, 0:00:30 left")]
    [InlineData(30, 5000, "autoplay: 1:23:20 of 1:00:00 game time (100%), 167x real time, 0:00:00 left")] // past the total
    [InlineData(30, 3599.9, "autoplay: 1:00:00 of 1:00:00 game time (100%), 120x real time, 0:00:00 left")]
    public void TheLineTellsDoneTotalRateAndTimeLeft(double wall, double done, string expected)
    {
        var rig = new Rig(live: false);
        // Line works from the wall time passed in, not from Rig's clock. Percentage and time left
        // are clamped: 5000 of 3600 gives 100% and zero left, while the done time still shows
        // 1:23:20.
        Assert.Equal(expected, rig.Meter.Line(done, null, wall));
        Assert.EndsWith(wall > 0 ? ", took 0:00:" + wall : ", took 0:00:00", rig.Meter.Line(done, null, wall, final: true));
    }

    [Fact]
    public void CountsShowTheirRatePerSecondAndANonPositiveTotalIsRefused()
    {
        var meter = new ProgressReporter(TextWriter.Null, false, "save", 40, ProgressUnit.Count("rounds"), () => 0);
        // Ten rounds in 4 s make 2.5 a second, so the remaining 30 need 12 s.
        Assert.Equal("save: 10 of 40 rounds (25%), 2.5 rounds/s, 0:00:12 left; case fsync", meter.Line(10, "case fsync", 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ProgressReporter(TextWriter.Null, false, "x", 0, ProgressUnit.GameTime));
    }

    [Fact]
    public void QuietMeansNoReporter() =>
        Assert.Null(ProgressReporter.ForStandardError(quiet: true, "x", 10, ProgressUnit.GameTime));
}
