/*
 * Checks what follows the host's channel answer: the platform and buttons it sets, the location
 * request that decides ShieldAddress, the extra holiday request for OPPO, and the series of native
 * ads that starts afterwards. A test prepares the server's replies and, where needed, installs
 * another channel before it calls RunChannelCheck, because that call triggers the requests and
 * waits for their verdict or failure line. The wait steps frames of zero game time, so slow
 * replies do not move the 45-second ad clock.
 */
using System.Diagnostics;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;

namespace Marshfowl.Game.Tests.ads;

public sealed class LocationCheckTests : AdFixture
{
    /// <summary>
    /// Joins the entries by hand instead of serializing a dictionary, so one date can occur twice
    /// in the reply, as the first row of HolidayCases needs.
    /// </summary>
    static string HolidayReply(params (string date, bool off)[] days) =>
        "{" + string.Join(",", days.Select(d => $"\"{d.date}\":{{\"date\":\"{d.date}\",\"name\":\"节日\",\"isOffDay\":{(d.off ? "true" : "false")}}}")) + "}";

    [Theory]
    [InlineData("深圳市", true)]
    [InlineData("深圳", false)]   // the comparison is exact
    [InlineData("东莞市", true)]  // the last entry of the list
    [InlineData("杭州市", false)]
    public void OnlyAnExactlyListedCityShields(string city, bool shielded)
    {
        ReplyLocation(city);
        RunChannelCheck();

        var bridge = AdManager.Instance;
        Assert.Equal(shielded, bridge.ShieldAddress);
        Assert.Contains("/getIp", server.Requested);
        Assert.StartsWith("下载成功！！{", log.Texts.Single(t => t.StartsWith("下载成功！！")));
        // The range cuts the prefix off the log line, leaving the reply body to compare with the
        // text the bridge stored.
        Assert.Equal(bridge.GetjsonText, log.Texts.Single(t => t.StartsWith("下载成功！！"))["下载成功！！".Length..]);
        Assert.True(Logged("当前城市" + city));
        Assert.True(Logged("当前是否白包" + (shielded ? "True" : "False")));
        Assert.Equal(!shielded, bridge.isInit); // a shielded player gets no automatic ads
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(404, true)]
    [InlineData(0, true)]     // no address configured: fails at once
    public void FailedLocationRequestLeavesTheFlagFalseAndGoesOn(int status, bool preset)
    {
        // Null is passed on as a missing address, whereas the default empty string would select
        // the local server.
        if (status == 0) InstallHost("NONE", ipBase: null);
        else server.Route("/getIp", new(status, "{\"data\":{\"city\":\"深圳市\"}}"));
        // Starting from true shows that a failed request clears the flag; from the default, false
        // would prove nothing.
        AdManager.Instance.ShieldAddress = preset;
        RunChannelCheck();

        Assert.False(AdManager.Instance.ShieldAddress);
        Assert.False(Logged("当前城市深圳市"));
        Assert.True(Logged("当前是否白包False"));
        Assert.True(AdManager.Instance.isInit);
    }

    [Fact]
    public void SlowLocationReplyTimesOutAfterTwoRealSeconds()
    {
        server.Route("/getIp", new(200, "{\"data\":{\"city\":\"深圳市\"}}", TimeSpan.FromSeconds(4)));
        AdManager.Instance.ShieldAddress = true;
        var clock = Stopwatch.StartNew();
        RunChannelCheck();
        clock.Stop();

        // The reply would come after 4 s, so an end below 3.8 s can only be the timeout.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.9, 3.8);
        Assert.False(AdManager.Instance.ShieldAddress);
        Assert.Contains(log.Texts, t => t.Contains("Request timeout"));
        Assert.True(Logged("当前是否白包False"));
        // Only zero-length frames were stepped, so the two-second limit must run on real time.
        Assert.Equal(0.0, Platform.Time.timeAsDouble);
    }

    [Theory]
    [InlineData("{\"data\":")]
    [InlineData("[1,2]")]
    public void UnreadableLocationReplyLogsTheFailureAndStartsNoAutoPop(string reply)
    {
        server.Route("/getIp", new(200, reply));
        AdManager.Instance.ShieldAddress = true;
        RunChannelCheck();

        Assert.Contains("加载失败", log.Errors);
        Assert.Contains(log.Errors, e => e.StartsWith("Routine of AdManager failed"));
        // The failure ends the routine before it assigns a verdict, so the preset true survives,
        // unlike after an HTTP error, which clears it.
        Assert.True(AdManager.Instance.ShieldAddress); // flags keep their values
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("当前是否白包"));
        // 100 s would hold two 45-second pops if the series had started.
        world.RunFor(100, 0.1);
        Assert.False(AdManager.Instance.isInit);
        Assert.Equal(0, Count("调用原生广告"));
    }

    [Theory]
    [InlineData("{\"data\":null}")]
    [InlineData("{\"code\":\"0\"}")]
    [InlineData("{\"data\":{\"city\":null}}")]
    public void AReplyWithoutALocationReadsAsNoCity(string reply)
    {
        server.Route("/getIp", new(200, reply));
        AdManager.Instance.ShieldAddress = true;
        RunChannelCheck();

        Assert.Empty(log.Errors);
        // Missing data, null data and a null city all count as a city that is not listed, so the
        // preset true is cleared without an error.
        Assert.False(AdManager.Instance.ShieldAddress);
        Assert.True(Logged("当前是否白包False"));
        Assert.True(AdManager.Instance.isInit);
    }

    /// <summary>
    /// Today is fixed at 2026-10-01. In the first row the first entry for today wins, so the later
    /// working-day entry for the same date adds no line. In the third row 2027-10-01 does not
    /// match, since the year counts as well as the month and day.
    /// </summary>
    public static TheoryData<string, string[]> HolidayCases => new()
    {
        { HolidayReply(("2026-01-01", true), ("2026-10-01", true), ("2026-10-01", false)), ["节假日", "放假"] },
        { HolidayReply(("2026-10-01", false)), ["节假日", "调休补班"] },
        { HolidayReply(("2026-05-01", true), ("2027-10-01", true)), ["非节假日"] },
        { "{}", ["非节假日"] },
        { "", ["非节假日"] }, // the holiday endpoint answers with an HTTP error
    };

    [Theory]
    [MemberData(nameof(HolidayCases))]
    public void OppoRunsTheHolidayCheckAndIsNeverLocationShielded(string holidays, string[] expected)
    {
        // This city is on the shield list, so the false expected below comes from the OPPO path
        // and not from the location.
        ReplyLocation("深圳市");
        server.Route("/v1/holidays/2026", holidays == "" ? new(500, "{}") : new(200, holidays));
        InstallHost("OPPO");
        RunChannelCheck();

        Assert.Equal(AdManager.Platform.OPPO, AdManager.currentPlatform);
        Assert.True(AdManager.IsOpenWorkTimeShield);
        Assert.False(AdManager.Instance.ShieldAddress);
        Assert.Contains("/v1/holidays/2026", server.Requested);
        var texts = log.Texts.ToList();
        int city = texts.IndexOf("当前城市深圳市");
        Assert.True(city >= 0);
        Assert.DoesNotContain("当前是否白包True", texts);
        // Keeps just the holiday and verdict lines logged after the city, so the comparison also
        // proves their order: location, then holiday, then verdict.
        var after = texts.Skip(city + 1).Where(t => t is "节假日" or "放假" or "调休补班" or "非节假日" or "当前是否白包False").ToList();
        Assert.Equal([.. expected, "当前是否白包False"], after);
        Assert.True(AdManager.Instance.isInit);
    }

    [Theory]
    [InlineData("{\"tomorrow\":{\"isOffDay\":true}}")]
    [InlineData("{\"2026-10-01\":")]
    [InlineData("[]")]
    public void UnreadableHolidayReplyLogsTheFailureAndStartsNoAutoPop(string reply)
    {
        ReplyLocation("深圳市");
        server.Route("/v1/holidays/2026", new(200, reply));
        InstallHost("OPPO");
        RunChannelCheck();

        Assert.Contains("加载失败", log.Errors);
        // The listed city has set the flag, and the failed parse stops the routine before the step
        // that clears it for OPPO.
        Assert.True(AdManager.Instance.ShieldAddress); // the location result stands
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("当前是否白包"));
        Assert.False(AdManager.Instance.isInit);
    }

    [Fact]
    public void NativeAdPopsEvery45SecondsAfterTheCheckInOneSeriesOnly()
    {
        ReplyLocation("杭州市");
        RunChannelCheck();
        Assert.Equal(1, Count("添加桌面图标"));

        world.RunFor(20, 0.02);
        host.Call("JudgeChannel"); // a second channel answer runs a second check
        // This wait adds no game time, so the clock still stands at 20 s when the second check
        // ends.
        StepUntil(() => ChecksEnded() == 2);
        Assert.Equal(1, Count("添加桌面图标"));

        // The clock reaches 44.9 s and then 45.1 s, so the first pop is timed from the first
        // check; a series restarted by the second would not pop until 65 s.
        world.RunFor(24.9, 0.02);
        Assert.Equal(0, Count("调用原生广告"));
        world.RunFor(0.2, 0.02);
        Assert.Equal(1, Count("调用原生广告"));
        Assert.Equal(HostOverlay.Interstitial, host.Overlay);
        host.Close();

        // The clock goes to 89.9 s, then 90.3 s, then 135.3 s, passing the marks at 90 and 135. A
        // second series would have added a pop near 65 s.
        world.RunFor(44.8, 0.02);
        Assert.Equal(1, Count("调用原生广告"));
        world.RunFor(0.4, 0.02);
        Assert.Equal(2, Count("调用原生广告"));
        world.RunFor(45, 0.02);
        Assert.Equal(3, Count("调用原生广告"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AutoPopStartsOnlyWhenSwitchedOn(bool autoPop)
    {
        // Set before the check, because the series starts when the check ends. The 46 s run then
        // passes the first 45-second mark but not the second.
        AdManager.IsAutoPop = autoPop;
        ReplyLocation("杭州市");
        RunChannelCheck();
        world.RunFor(46, 0.1);
        Assert.Equal(autoPop ? 1 : 0, Count("调用原生广告"));
    }

    /// <summary>
    /// Numeric text selects a platform by its value: "1" gives OPPO and "3" gives HUAWEI. Numbers
    /// outside the known values, such as "7" and "-2", give NONE.
    /// </summary>
    public static TheoryData<string, AdManager.Platform, bool, bool, bool, bool> ChannelRows => new()
    {
        // text, platform, channel shield, privacy, more games, quit
        { "OPPO", AdManager.Platform.OPPO, true, true, true, false },
        { "1", AdManager.Platform.OPPO, true, true, true, false },
        { "VIVO", AdManager.Platform.VIVO, false, true, false, false },
        { "HUAWEI", AdManager.Platform.HUAWEI, false, true, false, true },
        { "3", AdManager.Platform.HUAWEI, false, true, false, true },
        { "XIAOMI", AdManager.Platform.XIAOMI, false, true, false, false },
        { "NONE", AdManager.Platform.NONE, false, false, false, false },
        { "7", AdManager.Platform.NONE, false, false, false, false },
        { "-2", AdManager.Platform.NONE, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(ChannelRows))]
    public void ChannelAnswerSetsThePlatformAndTheButtons(string text, AdManager.Platform platform, bool shield, bool privacy, bool more, bool quit)
    {
        ReplyLocation("杭州市");
        InstallHost(text);
        // No row expects VIVO except its own, so the other rows show that the answer really
        // replaced the platform.
        AdManager.currentPlatform = AdManager.Platform.VIVO;
        var (hide, moreBtn, quitBtn, icon) = Buttons();
        RunChannelCheck(hide, moreBtn, quitBtn, icon);

        Assert.True(Logged("当前平台是: " + text));
        Assert.Equal(platform, AdManager.currentPlatform);
        Assert.Equal(shield, AdManager.IsOpenWorkTimeShield);
        Assert.Equal((privacy, more, quit), (hide.activeSelf, moreBtn.activeSelf, quitBtn.activeSelf));
        Assert.False(icon.activeSelf);
    }

    [Theory]
    [InlineData("huawei")]
    [InlineData("Oppo")]
    [InlineData(" 3")]
    [InlineData("OPPO,VIVO")]
    [InlineData("99999999999")]
    public void UnknownChannelTextChangesOnlyTheAddIconButton(string text)
    {
        ReplyLocation("杭州市");
        InstallHost(text);
        AdManager.currentPlatform = AdManager.Platform.VIVO;
        var (hide, more, quit, icon) = Buttons();
        RunChannelCheck(hide, more, quit, icon);

        // Names must match in case, and " 3" and "OPPO,VIVO" are refused although Enum.TryParse
        // alone would accept both. "99999999999" does not fit an int. In all these cases the
        // platform keeps the value set above.
        Assert.Equal(AdManager.Platform.VIVO, AdManager.currentPlatform);
        Assert.False(AdManager.IsOpenWorkTimeShield);
        // These are the states Buttons() created, so the three were left untouched.
        Assert.Equal((true, false, true), (hide.activeSelf, more.activeSelf, quit.activeSelf));
        Assert.False(icon.activeSelf);
        Assert.Contains("/getIp", server.Requested); // the location check still runs
    }

    [Fact]
    public void ChannelAnswerWithoutButtonsOnlyChangesThePlatform()
    {
        ReplyLocation("杭州市");
        InstallHost("HUAWEI");
        // All four buttons are null here, and the check must get through without logging an error.
        RunChannelCheck();
        Assert.Equal(AdManager.Platform.HUAWEI, AdManager.currentPlatform);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The more-games button starts hidden and the others visible, so a change in either direction
    /// shows up in the tests.
    /// </summary>
    static (GameObject hide, GameObject more, GameObject quit, GameObject icon) Buttons()
    {
        var hide = new GameObject("privacy");
        var more = new GameObject("more");
        more.SetActive(false);
        var quit = new GameObject("quit");
        var icon = new GameObject("icon");
        return (hide, more, quit, icon);
    }
}
