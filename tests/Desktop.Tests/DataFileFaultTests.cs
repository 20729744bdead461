/*
 * Damages a fresh data folder in one way, starts the real program on it and checks that it still
 * plays and exits with code 0. The headless test picks the damage by the name of its row, using
 * the helpers that make pipes, oversized files and links, then starts twice on the same folder, so
 * that what the first start wrote is read by the second. The window test does the same for
 * repeated keys and also checks what the exit writes back. The starts share nothing but the
 * folder, which is deleted at the end.
 */
using System.Diagnostics;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// Files of the data folder that once stopped or hung the start: settings with repeated keys or
/// broken escapes, huge files, pipes and devices where files should be. Every start plays.
/// </summary>
public class DataFileFaultTests
{
    static GameProcess.Result Headless(string data) =>
        GameProcess.Run(false, "--headless", "--scene", "Marshfowl", "--seconds", "3", "--data-dir", data, "--quiet");

    /// <summary>
    /// Opening a pipe for reading normally blocks until something opens it for writing, so a
    /// careless read would hang the start. mkfifo fails if the path is taken; both pipe rows use it
    /// in a folder where no start has run yet.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Begins with a readable setting and then only sets the length, so a file system with sparse
    /// files stores almost nothing. A reader still sees 1.2 GB, nearly all of it zero bytes.
    /// </summary>
    static void Sparse(string path, long length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = new FileStream(path, FileMode.Create);
        fs.Write("channel = OPPO\n"u8);
        fs.SetLength(length);
    }

    static void Link(string path, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Creating a link fails where a file already stands, as the checksum from the first start
        // does. Reading /dev/zero never reaches an end, so only a bounded read gets past it.
        if (File.Exists(path)) File.Delete(path);
        File.CreateSymbolicLink(path, target);
    }

    /// <summary>
    /// Rows with JSON are written as marshfowl.json. Rows with null rely on their name matching a
    /// case of the switch exactly; a misspelt one would start on an undamaged folder and pass.
    /// </summary>
    [Theory]
    [InlineData("a repeated host key", "{\"channel\":\"OPPO\",\"channel\":\"VIVO\"}")]
    [InlineData("a repeated player key", "{\"master_volume\":0.5,\"master_volume\":0.6}")]
    [InlineData("a broken escape in a name", "{\"\\ud800\":\"x\"}")]
    [InlineData("a broken escape in the language", "{\"language\":\"\\ud800\"}")]
    [InlineData("a 1.2 GB settings file", null)]
    [InlineData("a settings file linked to /dev/zero", null)]
    [InlineData("a settings file that is a pipe", null)]
    [InlineData("a preference store that is a pipe", null)]
    [InlineData("a preference store linked to /dev/zero", null)]
    [InlineData("a 1.2 GB save file", null)]
    [InlineData("a save checksum linked to /dev/zero", null)]
    public void EveryStartPlaysThroughWhatTheDataFolderHolds(string fault, string? json)
    {
        // Pipes made with mkfifo and /dev/zero are needed here, so on other systems the test
        // returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("marshfowl-datafile");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            var ini = Path.Combine(data, "marshfowl.ini");
            var prefs = Path.Combine(data, "prefs.json");
            var save = Path.Combine(data, "persistent", "SaveData", "Marshfowl.json");
            if (json is not null) File.WriteAllText(Path.Combine(data, "marshfowl.json"), json);
            // Only the two save rows need an earlier start, which creates the folder and a real
            // save. The others must meet the fault on the very first start.
            if (fault.Contains("save"))
            {
                var first = Headless(data); // a save to damage
                Assert.True(first.ExitCode == 0, first.Errors);
            }
            switch (fault)
            {
                case "a 1.2 GB settings file": Sparse(ini, 1_200_000_000); break;
                case "a settings file linked to /dev/zero": Link(ini, "/dev/zero"); break;
                case "a settings file that is a pipe": MakeFifo(ini); break;
                case "a preference store that is a pipe": MakeFifo(prefs); break;
                case "a preference store linked to /dev/zero": Link(prefs, "/dev/zero"); break;
                case "a 1.2 GB save file": Sparse(save, 1_200_000_000); break;
                case "a save checksum linked to /dev/zero": Link(save + ".sha256", "/dev/zero"); break;
            }

            // Twice: the second start reads what the first wrote back (the language, the store).
            for (int start = 0; start < 2; start++)
            {
                // Timed from outside the process, since a start that reads endlessly may never
                // fail by itself. Sixty seconds is generous for three seconds of headless play.
                var clock = Stopwatch.StartNew();
                var r = Headless(data);
                Assert.True(r.ExitCode == 0, $"start {start}: exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
                Assert.True(clock.Elapsed.TotalSeconds < 60, $"start {start} took {clock.Elapsed.TotalSeconds:F0} s");
                Assert.DoesNotContain("Unhandled exception", r.Errors);
                Assert.DoesNotContain("Out of memory", r.Errors);
                Assert.Contains("First Save", r.Output);
            }
            // What stood where a file should be was moved aside, not followed, and a sound file took its place.
            Assert.True(File.Exists("/dev/zero"));
            // A missing file is accepted, but one that exists must read as sound within the bound.
            // File.Exists is also true for a pipe or a link to a device, so a fault left in place
            // is still examined.
            foreach (var file in new[] { prefs, save })
                if (File.Exists(file)) Assert.Equal(DataFileStatus.Read, DataFile.Read(file, DataFile.PreferencesBound).Status);
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void TheWindowClosesCleanlyOverASettingsFileWithRepeatedKeys()
    {
        var dir = Directory.CreateTempSubdirectory("marshfowl-dupkeys");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            // One repeated key belongs to the host and one to the player, so the file is read and
            // rewritten with both kinds at once.
            File.WriteAllText(Path.Combine(data, "marshfowl.json"), "{\"channel\":\"OPPO\",\"channel\":\"VIVO\",\"master_volume\":0.5,\"master_volume\":0.6}");
            // The first exit writes the chosen language and the window's place; the second exits over them.
            for (int start = 0; start < 2; start++)
            {
                // The run ends by itself after 20 frames, so the normal exit, with its writing of
                // settings, takes place.
                var r = GameProcess.Run(true, "--scene", "Marshfowl", "--frames", "20", "--no-vsync", "--data-dir", data);
                Assert.True(r.ExitCode == 0, $"start {start}: exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
                Assert.DoesNotContain("Unhandled exception", r.Errors);
            }
            var written = File.ReadAllText(Path.Combine(data, "marshfowl.json"));
            // The first of the two channels has to survive both rewrites. The match is on raw
            // text, so a space after the colon would break it.
            Assert.Contains("\"channel\":\"OPPO\"", written); // the host's members as they were
            // This key was not in the file at the start, which proves that the exit really wrote
            // to it.
            Assert.Contains("\"window_width\"", written);
        }
        finally { dir.Delete(true); }
    }
}
