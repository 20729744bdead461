/*
 * Runs the game as a separate process without a window and judges it from outside: by its exit
 * code, its output, its log and the files it leaves. Every test makes a temporary folder, points
 * --data-dir into it, starts the program through GameProcess.Run and deletes the folder in a
 * finally block, so a failed assertion leaves no saves behind and no test meets another's data.
 * The exit code is asserted before anything else, with both output streams in the message, because
 * after a failed run the later checks would only say that a file or line is missing.
 */
namespace Marshfowl.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void AMinuteInTheMarshWithoutAWindowLogsTheChangeAndTheFirstSaveAndStoresAStartedGame()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-headless");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var log = Path.Combine(dir.FullName, "run.log");
            var r = GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "60", "--data-dir", data, "--log", log);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            var lines = File.ReadAllLines(log);
            // Compared with whole lines, so the log line must be exactly this text, with no time
            // stamp or other prefix.
            Assert.Contains("[Info] 切换场景Marshfowl", lines);
            Assert.Contains("[Info] First Save", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
            var save = File.ReadAllText(Path.Combine(data, "persistent", "SaveData", "Marshfowl.json"));
            // Anchored at both ends, so the names and order of the properties are fixed. Nobody
            // plays in this run, hence money stays 0; the lists may be empty, since .* also
            // matches nothing.
            Assert.Matches("^\\{\"isFirstTime\":false,\"money\":0,\"onlineTime\":\\d+,\"upgradeValueSaveDatas\":\\[.*\\],\"unlockValueSaveDatas\":\\[.*\\],\"boxDucks\":\\[.*\\]\\}$", save);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheBotPlaysAHeadlessRunAndWritesItsReport()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-autoplay");
        try
        {
            var report = Path.Combine(dir.FullName, "report");
            var r = GameProcess.Run(false, "--headless", "--autoplay", "--seconds", "180", "--data-dir", Path.Combine(dir.FullName, "data"), "--report", report);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            foreach (var file in new[] { "summary.md", "money.csv", "purchases.csv", "money.png" })
                Assert.True(File.Exists(Path.Combine(report, file)), file);
            // A single line would be the heading alone; a purchase adds at least one more.
            Assert.True(File.ReadAllLines(Path.Combine(report, "purchases.csv")).Length > 1, "the bot bought something in three minutes");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// A game second has 60 frames. With both limits given, 30 frames (0.5 s) come before 60 s
    /// (3600 frames), and 0.25 s (15 frames) comes before 600 frames (10 s).
    /// </summary>
    [Theory]
    [InlineData("--frames 30", "Ran 0.5 s of game time in 30 frames")]
    [InlineData("--frames 30 --seconds 60", "Ran 0.5 s of game time in 30 frames")]
    [InlineData("--seconds 0.25 --frames 600", "Ran 0.25 s of game time in 15 frames")]
    public void AHeadlessRunEndsAtItsFramesOrItsSecondsWhicheverComesFirst(string options, string said)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-frames");
        try
        {
            var r = GameProcess.Run(false, ["--headless", "--scene", "Marshfowl", "--quiet", "--data-dir", Path.Combine(dir.FullName, "data"), .. options.Split(' ')]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            Assert.Contains(said, r.Output);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The soak is given in hours: 0.34 × 3600 = 1224 s, which is 0:20:24.
    /// </summary>
    [Theory]
    [InlineData("--autoplay --seconds 120", "autoplay", "0:02:00", true, true)]
    [InlineData("--soak 0.34", "soak", "0:20:24", true, false)] // two samples, ten minutes apart: the shortest soak that passes
    [InlineData("--scene Marshfowl --seconds 30", "headless", "0:00:30", false, true)]
    public void LongRunsEndTheirProgressOnStderrAndQuietOnesSayNothing(string options, string label, string total, bool money, bool alsoQuiet)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-progress");
        try
        {
            string[] args = ["--headless", .. options.Split(' '), "--data-dir", Path.Combine(dir.FullName, "data")];
            var r = GameProcess.Run(false, args);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            // Not a terminal here: plain lines, the last one at the end of the run, nothing in place.
            var progress = r.Errors.Split('\n').Where(l => l.StartsWith(label + ": ", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(progress);
            Assert.Matches($"^{label}: {total} of {total} game time \\(100%\\), \\d+x real time, took \\d+:\\d\\d:\\d\\d{(money ? "; money [\\d,]+" : "")}$", progress[^1]);
            Assert.DoesNotContain('\r', r.Errors);
            Assert.DoesNotContain(label + ": ", r.Output);

            if (!alsoQuiet) return;
            // Uses the same data folder again, which works only because the first process has
            // ended and let go of its lock.
            var quiet = GameProcess.Run(false, [.. args, "--quiet"]);
            Assert.True(quiet.ExitCode == 0, $"exit {quiet.ExitCode}\n{quiet.Output}\n{quiet.Errors}");
            Assert.DoesNotContain(label + ": ", quiet.Errors);
        }
        finally { dir.Delete(true); }
    }
}
