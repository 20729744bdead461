/*
 * Checks that loading host settings survives damaged escapes and oversized files, and that it
 * reads and warns only up to set limits. Each test writes a file into its own temporary directory,
 * captures the log, loads from that directory and compares the settings and warnings. Dispose then
 * deletes the directory.
 */
using System.Text;
using Marshfowl.Platform.Host;

namespace Marshfowl.Platform.Tests.Host;

/// <summary>Settings files that are broken or huge: the start goes on, with bounded reading and warnings.</summary>
public sealed class HostSettingsLimitsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-host-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The doubled backslashes put the escape itself into the file, so the parser meets it. The
    /// rows cover a lone high half, a lone low half in a key, and a pair in the wrong order.
    /// </summary>
    [Theory]
    [InlineData("{\"channel\":\"\\ud800\",\"video_seconds\":2}")]
    [InlineData("{\"\\udfff\":\"x\",\"video_seconds\":2}")]
    [InlineData("{\"channel\":\"a\\udc00\\ud800b\",\"video_seconds\":2}")]
    public void ALoneSurrogateEscapeSkipsOnlyItsEntry(string json)
    {
        File.WriteAllText(Path.Combine(dir, HostSettings.JsonFileName), json);
        using var cap = Log.Capture();
        var s = HostSettings.LoadFrom(dir);
        Assert.Equal(2f, s.VideoSeconds);
        Assert.Equal("NONE", s.Channel);
        Assert.Contains(cap.Warnings, w => w.Contains("broken escape", StringComparison.Ordinal));
    }

    [Fact]
    public void AHugeIniIsReadOnlyToItsCapAndWarnsABoundedNumberOfTimes()
    {
        var path = Path.Combine(dir, HostSettings.IniFileName);
        // The writer must be closed before loading, or buffered text might be missing and the file
        // still locked.
        using (var w = new StreamWriter(path, false, new UTF8Encoding(false)))
        {
            w.Write("channel = OPPO\n");
            var junk = "junk_key = " + new string('x', 40) + "\n";
            for (long written = 0; written < 50L * 1024 * 1024; written += junk.Length) w.Write(junk);
            w.Write("video_seconds = 9\n"); // beyond the cap: never read
        }
        using var cap = Log.Capture();
        var s = HostSettings.LoadFrom(dir);
        Assert.Equal("OPPO", s.Channel);
        // 5 is the default length, so the 9 at the end of the file was not read.
        Assert.Equal(5f, s.VideoSeconds);
        // The lower bound is the size warning and the closing summary; the upper bound adds at
        // most MaxWarnings warnings for single entries.
        Assert.InRange(cap.Warnings.Count(), 2, HostSettings.MaxWarnings + 2);
        Assert.Contains(cap.Warnings, w => w.Contains("larger than", StringComparison.Ordinal));
        Assert.Contains(cap.Warnings, w => w.EndsWith("more entries ignored.", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileJustUnderTheCapIsReadWhole()
    {
        var path = Path.Combine(dir, HostSettings.IniFileName);
        var pad = "# " + new string('-', HostSettings.MaxFileBytes - 40) + "\n";
        File.WriteAllText(path, pad + "channel = VIVO\n");
        using var cap = Log.Capture();
        Assert.Equal("VIVO", HostSettings.LoadFrom(dir).Channel);
        Assert.Empty(cap.Warnings);
    }
}
