/*
 * Feeds awkward settings files to the two readers, HostSettings and UserSettings, and then to the
 * write-back, UserSettings.Save. Host and player keys share one file, so a save has to replace the
 * player's keys and leave the host's readable. When the old file cannot be carried over, it is
 * expected beside the new one under the damaged suffix. Each test works in a temporary folder of
 * its own, which Dispose deletes, and reads the result back through the same readers.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Platform.Tests.Storage;

/// <summary>Settings files that once stopped the game: repeated keys, broken escapes, and files that are not what they seem.</summary>
public sealed class SettingsFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-settingsfile-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Ini => Path.Combine(dir, HostSettings.IniFileName);
    string JsonFile => Path.Combine(dir, HostSettings.JsonFileName);

    static readonly UserSettings Chosen = new() { MasterVolume = 0.25f, Muted = true, Language = "en", WindowWidth = 1024 };

    // What the host and the player's reader make of the file, then the write-back and a second read.
    [Theory]
    [InlineData("{\"channel\":\"OPPO\",\"channel\":\"VIVO\"}", "VIVO", null)]
    [InlineData("{\"master_volume\":0.5,\"master_volume\":0.6}", "NONE", 0.6f)]
    [InlineData("{\"master_volume\":0.5,\"Master-Volume\":0.7,\"video_seconds\":2}", "NONE", 0.7f)]
    [InlineData("{\"\\ud800\":\"x\",\"channel\":\"HUAWEI\"}", "HUAWEI", null)]
    [InlineData("{\"language\":\"\\ud800\",\"muted\":true}", "NONE", null)]
    [InlineData("{\"channel\":\"a\\udc00\\ud800b\",\"master_volume\":0.3}", "NONE", 0.3f)]
    public void RepeatedKeysAndBrokenEscapesNeitherStopTheReadersNorTheWriteBack(string json, string channel, float? volume)
    {
        File.WriteAllText(JsonFile, json);
        var host = HostSettings.LoadFrom(dir);
        Assert.Equal(channel, host.Channel);
        // Repeats and broken escapes do not count as damage. The last repeat wins, and spelling
        // variants are the same key: 0.5 under "master_volume" followed by 0.7 under
        // "Master-Volume" reads as 0.7.
        var loaded = UserSettings.Load(dir, out bool damaged);
        Assert.False(damaged);
        // A null volume means the row makes no claim about it.
        if (volume is { } v) Assert.Equal(v, loaded.MasterVolume);

        Chosen.Save(dir);
        var text = File.ReadAllText(JsonFile);
        // Parse throws on malformed JSON, so this checks the syntax of the written file as well as
        // its outermost kind.
        using (var doc = JsonDocument.Parse(text)) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.False(File.Exists(JsonFile + SettingsFile.DamagedSuffix));
        Assert.Equal(Chosen, UserSettings.Load(dir, out damaged));
        Assert.False(damaged);
        // The host's members stay as they were written, repeats and broken escapes included; the player's keys are written once.
        Assert.Equal(channel, HostSettings.LoadFrom(dir).Channel);
        // A fragment is looked for only in the rows whose input held it, and it must come back
        // character for character, not re-encoded.
        foreach (var kept in new[] { "\"channel\":\"OPPO\"", "\"\\ud800\":\"x\"", "\"video_seconds\":2" })
            if (json.Contains(kept)) Assert.Contains(kept, text);
        // Counts lines, not occurrences, so it relies on the written player keys standing on lines
        // of their own.
        Assert.Single(text.Split('\n'), l => l.Contains("master_volume", StringComparison.OrdinalIgnoreCase) || l.Contains("Master-Volume"));
        Chosen.Save(dir); // and again, over what it wrote
        Assert.Equal(Chosen, UserSettings.Load(dir, out _));
    }

    static void MakeFifo(string path)
    {
        // The path goes in as an argument list entry, so it needs no quoting. The exit code is
        // checked so that a pipe that was not made fails here and not later as a puzzling read
        // result.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Files the write-back cannot carry over as they stand: kept aside whole, and a sound file written.
    [Theory]
    [InlineData("not UTF-8")]
    [InlineData("larger than the bound")]
    [InlineData("sparse 3 GiB")]
    [InlineData("a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("JSON that is no object")]
    public async Task AFileThatCannotBeCarriedOverIsKeptAsDamagedAndANewOneWritten(string what)
    {
        string path = Ini;
        // Stays null for the cases whose content cannot be compared byte by byte; those are only
        // checked for having been kept.
        byte[]? original = null;
        switch (what)
        {
            case "not UTF-8":
                // 0xE9 opens a multi-byte sequence in UTF-8, but a newline follows it, so the
                // bytes are invalid at exactly that spot while the lines around it are sound.
                original = [.. "channel = OPPO\nnote = caf"u8, 0xE9, .. "\nmaster_volume = 0.5\n"u8];
                break;
            case "larger than the bound":
                var sb = new StringBuilder("channel = OPPO\n");
                while (sb.Length <= DataFile.SettingsBound + 5000) sb.Append("# ").Append('-', 60).Append('\n');
                // Lies beyond the bound, so a reader that stops there does not see this key, while
                // the channel on the first line is within reach.
                sb.Append("video_seconds = 9\n");
                original = Encoding.UTF8.GetBytes(sb.ToString());
                break;
            case "sparse 3 GiB":
                using (var fs = new FileStream(path, FileMode.Create))
                {
                    fs.Write("channel = OPPO\n"u8);
                    // Extends the length without writing the content. The long literal matters: 3
                    // << 30 would overflow an int, whereas 3L << 30 gives 3221225472 bytes, more
                    // than one byte array can hold.
                    fs.SetLength(3L << 30);
                }
                break;
            case "a pipe":
                // On other systems the case returns early and passes without checking anything.
                if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
                MakeFifo(path);
                break;
            case "a link to /dev/zero":
                if (!File.Exists("/dev/zero")) return;
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "JSON that is no object":
                path = JsonFile;
                original = "[\"channel\", \"OPPO\"]"u8.ToArray();
                break;
        }
        if (original is not null) File.WriteAllBytes(path, original);

        // Runs on another thread so that the wait below can give up on it. The capture opens after
        // both readers have run, so the lines returned are those of Save alone.
        var work = Task.Run(() =>
        {
            HostSettings.LoadFrom(dir);
            UserSettings.Load(dir, out _);
            using var cap = Log.Capture();
            Chosen.Save(dir);
            return cap.Lines.ToList();
        });
        // A reader that blocked would never return: the test fails instead of hanging.
        var said = await work.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.DoesNotContain(said, l => l.Level != LogLevel.Info); // the readers warned; the write-back says where it went
        var warning = Assert.Single(said).Text;
        Assert.Contains(path + SettingsFile.DamagedSuffix, warning);

        var aside = path + SettingsFile.DamagedSuffix;
        // Special files are not read back, since a pipe could block and /dev/zero has no end. A
        // link counts as kept through its target even if File.Exists denies it.
        if (original is not null) Assert.Equal(original, File.ReadAllBytes(aside));
        else Assert.True(File.Exists(aside) || new FileInfo(aside).LinkTarget is not null, "nothing was kept aside");
        var written = DataFile.Read(path, DataFile.SettingsBound);
        Assert.Equal(DataFileStatus.Read, written.Status);
        // U+FFFD is what a decoder substitutes for bytes it cannot decode; finding it would mean
        // that a broken line had been written back altered.
        Assert.DoesNotContain('\uFFFD', written.Text);
        Assert.Equal(Chosen, UserSettings.Load(dir, out bool damaged));
        Assert.False(damaged);
        // What could be read of the host's lines is still there.
        if (what is "not UTF-8" or "larger than the bound" or "sparse 3 GiB") Assert.Equal("OPPO", HostSettings.LoadFrom(dir).Channel);
    }

    [Fact]
    public void AFolderWhereTheSettingsFileShouldBeIsDamagedForTheReadersAndTheWriteBackFails()
    {
        // A directory takes the file's own name, so the path exists but cannot be opened as a
        // file.
        Directory.CreateDirectory(Ini);
        using var cap = Log.Capture();
        Assert.Equal("NONE", HostSettings.LoadFrom(dir).Channel);
        Assert.Contains(cap.Warnings, w => w.Contains("is a folder", StringComparison.Ordinal));
        UserSettings.Load(dir, out bool damaged);
        Assert.True(damaged);
        // The player's folder is not moved: nothing is written and the store says why.
        var store = new UserSettingsStore();
        // Save takes no folder, so it is this Load that tells the store where to write.
        store.Load(dir, out _);
        store.Update(s => s with { Muted = true });
        Assert.False(store.Save());
        Assert.True(Directory.Exists(Ini));
    }
}
