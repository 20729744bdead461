/*
 * Checks how HostSettings is filled from an ini file, a JSON file or neither, found in a given
 * folder. Each test writes its file into a fresh temporary folder, loads it, and compares the
 * result with a default HostSettings or with single values. Bad input must not throw: it leaves
 * the default in place and logs a warning, which Log.Capture collects for counting.
 */
using Marshfowl.Platform.Host;

namespace Marshfowl.Platform.Tests.Host;

public sealed class HostSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a file left by another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-host-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void NoFileGivesTheDefaults()
    {
        var s = HostSettings.LoadFrom(dir);
        // The two are separate objects, so this holds only while HostSettings compares by value.
        Assert.Equal(new HostSettings(), s);
        Assert.Equal("NONE", s.Channel);
        Assert.Null(s.IpLocationBase);
        Assert.Null(s.HolidayBase);
        Assert.Equal(new HostSettings(), HostSettings.LoadFrom(null));
    }

    [Fact]
    public void IniFileSetsKnownKeysAndSkipsTheRest()
    {
        // The text mixes line endings, both comment signs, a section header, a quoted value and a
        // hyphenated key, which must match video_seconds. An empty holiday_base reads as null
        // without a warning.
        File.WriteAllText(Path.Combine(dir, HostSettings.IniFileName),
            "# desktop host\n[host]\nchannel = OPPO\r\nvideo-seconds=2.5\nip_location_base = \"http://127.0.0.1:9000\"\n" +
            "holiday_base =\nvideo_seconds_x = 4\nnotice_seconds = -1\n; comment\napp_id = 123456789\n");
        using var cap = Log.Capture();
        var s = HostSettings.LoadFrom(dir);

        Assert.Equal("OPPO", s.Channel);
        Assert.Equal(2.5f, s.VideoSeconds);
        Assert.Equal("http://127.0.0.1:9000", s.IpLocationBase);
        Assert.Null(s.HolidayBase);
        Assert.Equal("123456789", s.AppId);
        Assert.Equal(new HostSettings().NoticeSeconds, s.NoticeSeconds);
        Assert.Equal(2, cap.Warnings.Count()); // the unknown key and the negative length
    }

    [Fact]
    public void JsonFileIsReadWhenThereIsNoIni()
    {
        File.WriteAllText(Path.Combine(dir, HostSettings.JsonFileName),
            "{\"channel\":\"HUAWEI\",\"video_seconds\":1,\"holiday_base\":\"http://127.0.0.1:9001\",\"flag\":true}");
        var s = HostSettings.LoadFrom(dir);
        Assert.Equal("HUAWEI", s.Channel);
        Assert.Equal(1f, s.VideoSeconds);
        Assert.Equal("http://127.0.0.1:9001", s.HolidayBase);
    }

    [Theory]
    [InlineData("help@example.org", "help@example.org")]
    [InlineData("", HostSettings.DefaultSupportEmail)]             // none: the placeholder stays
    [InlineData("no address", HostSettings.DefaultSupportEmail)]   // not one line with an @
    [InlineData("@example.org", HostSettings.DefaultSupportEmail)]
    public void TheSupportAddressIsASettingWithAPlaceholderOfOurOwn(string value, string expected)
    {
        File.WriteAllText(Path.Combine(dir, HostSettings.IniFileName), $"support_email = {value}\n");
        using var cap = Log.Capture();
        var s = HostSettings.LoadFrom(dir);
        Assert.Equal(expected, s.SupportEmail);
        // A value that had to be replaced logs one warning, and that includes the empty one.
        Assert.Equal(value == expected ? 0 : 1, cap.Warnings.Count());
        Assert.EndsWith(".example", HostSettings.DefaultSupportEmail);
    }

    [Fact]
    public void DefaultSettingsComeFromTheDataRoot()
    {
        File.WriteAllText(Path.Combine(dir, HostSettings.IniFileName), "channel=XIAOMI\n");
        // The data root is process-wide, so the finally block points it away from the folder that
        // Dispose is about to delete.
        Marshfowl.Platform.Storage.Application.Configure(dir);
        try { Assert.Equal("XIAOMI", HostSettings.LoadDefault().Channel); }
        finally { Marshfowl.Platform.Storage.Application.Configure(Path.Combine(Path.GetTempPath(), "marshfowl-unused")); }
    }

    /// <summary>
    /// The first text is cut short; the second is valid JSON but has an array where an object is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("{\"channel\":")]
    [InlineData("[1]")]
    public void BrokenJsonFileIsLoggedAndTheDefaultsKept(string text)
    {
        File.WriteAllText(Path.Combine(dir, HostSettings.JsonFileName), text);
        using var cap = Log.Capture();
        Assert.Equal(new HostSettings(), HostSettings.LoadFrom(dir));
        Assert.Single(cap.Warnings);
    }
}
