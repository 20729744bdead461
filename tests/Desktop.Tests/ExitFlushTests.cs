using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Marshfowl.Desktop.Tests;

/// <summary>The saves the frame handed to the background writer are all on disk when the program has exited.</summary>
public class ExitFlushTests
{
    static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    // 20.04 s is 1,203 frames of 1/60 s: the periodic save (every 20 s of play) falls in the very
    // last frame, so the program ends while that save is still being written.
    [Theory]
    [InlineData("end of --seconds", new[] { "--headless", "--scene", "Marshfowl", "--seconds", "20.04" }, 20)]
    [InlineData("end of the bot's run", new[] { "--headless", "--autoplay", "--seconds", "20.04" }, -1)]
    public void EveryStoreHoldsTheLastSaveOfTheRunAfterTheProgramEnds(string how, string[] args, int onlineTime)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-exit");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            string[] report = args.Contains("--autoplay") ? ["--report", Path.Combine(dir.FullName, "report")] : [];
            var r = GameProcess.Run(false, [.. args, .. report, "--quiet", "--data-dir", data]);
            Assert.True(r.ExitCode == 0, $"{how}: exit {r.ExitCode}\n{r.Output}\n{r.Errors}");

            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            string record = prefs.RootElement.GetProperty("SaveData_Marshfowl").GetProperty("string").GetString()!;
            Assert.Equal(Sha256(record), prefs.RootElement.GetProperty("SaveData_Marshfowl.sha256").GetProperty("string").GetString());
            foreach (var file in new[] { "persistent/SaveData/Marshfowl.json", "documents/Vozoduzede/Marshfowl/SaveData/Marshfowl.json" })
            {
                var path = Path.Combine(data, file);
                Assert.True(record == File.ReadAllText(path), $"{how}: {file} holds another record than the preference store");
                Assert.Equal(Sha256(record), File.ReadAllText(path + ".sha256"));
            }
            using var saved = JsonDocument.Parse(record);
            if (onlineTime >= 0) Assert.Equal(onlineTime, saved.RootElement.GetProperty("onlineTime").GetInt64());
            Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        }
        finally { dir.Delete(true); }
    }
}
