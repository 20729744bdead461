namespace Marshfowl.Desktop.Tests;

/// <summary>The start-up compilation record a run leaves in its data folder's cache, and what a damaged one does to the next start.</summary>
public class StartupProfileTests
{
    static GameProcess.Result Headless(string data) =>
        GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "1", "--data-dir", data, "--quiet");

    static bool Sealed(string record) =>
        File.Exists(record) && File.Exists(record + StartupProfile.SealSuffix)
        && File.ReadAllText(record + StartupProfile.SealSuffix).Trim() == StartupProfile.Checksum(File.ReadAllBytes(record));

    [Theory]
    [InlineData("flipped")]
    [InlineData("truncated")]
    [InlineData("unsealed")]
    public void ARunLeavesASealedRecordAndADamagedOneIsDroppedNotTrusted(string damage)
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-jitprofile");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var record = Path.Combine(data, "cache", "headless.jitprofile");
            var first = Headless(data);
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
            Assert.True(Sealed(record), "the first run left no sealed record");

            var bytes = File.ReadAllBytes(record);
            switch (damage)
            {
                case "flipped":
                    // The assembly names' versions made unreadable: trusted, such a record ended the program.
                    var version = "Version="u8.ToArray();
                    for (int at = bytes.AsSpan().IndexOf(version); at >= 0 && at + version.Length < bytes.Length;)
                    {
                        bytes[at + version.Length] = 0xA2;
                        int later = bytes.AsSpan(at + 1).IndexOf(version);
                        at = later < 0 ? -1 : at + 1 + later;
                    }
                    File.WriteAllBytes(record, bytes);
                    break;
                case "truncated":
                    File.WriteAllBytes(record, bytes[..(bytes.Length / 2)]);
                    break;
                case "unsealed":
                    // As a run cut off after the runtime wrote its record and before the checksum.
                    File.Delete(record + StartupProfile.SealSuffix);
                    break;
            }

            var next = Headless(data);
            Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
            Assert.True(Sealed(record), "the run after the damage left no sealed record");
        }
        finally { dir.Delete(true); }
    }
}
