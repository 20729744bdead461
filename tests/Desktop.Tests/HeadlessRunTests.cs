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
            Assert.Contains("[Info] 切换场景Marshfowl", lines);
            Assert.Contains("[Info] First Save", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
            var save = File.ReadAllText(Path.Combine(data, "persistent", "SaveData", "Marshfowl.json"));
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
            Assert.True(File.ReadAllLines(Path.Combine(report, "purchases.csv")).Length > 1, "the bot bought something in three minutes");
        }
        finally { dir.Delete(true); }
    }
}
