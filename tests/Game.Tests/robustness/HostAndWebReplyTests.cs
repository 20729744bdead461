using Marshfowl.Game.Tests.ads;
using Marshfowl.Platform;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>Counts the frames the game loop runs.</summary>
sealed class Heartbeat : Behaviour
{
    public int updates;

    protected internal override void Update() => updates++;
}

/// <summary>
/// The location and holiday checks against endpoints that answer badly: whatever comes back, the
/// frames go on, the check ends, and it ends on the failure path the reply calls for.
/// </summary>
public sealed class HostAndWebReplyTests : AdFixture
{
    const string Shenzhen = "{\"code\":\"200\",\"data\":{\"country\":\"中国\",\"province\":\"广东省\",\"city\":\"深圳市\",\"ip\":\"127.0.0.1\",\"server_time\":\"0\"}}";

    readonly HostileHttpServer hostile = new();
    readonly Heartbeat heartbeat;

    public HostAndWebReplyTests()
    {
        heartbeat = new GameObject("Heartbeat").AddComponent<Heartbeat>();
    }

    public override void Dispose()
    {
        hostile.Dispose();
        base.Dispose();
    }

    /// <summary>What a check ends with.</summary>
    public enum Outcome
    {
        /// <summary>The request failed: not shielded, the check goes on to the auto-pop.</summary>
        RequestFailed,
        /// <summary>A reply came but cannot be read: "加载失败", flags kept, no auto-pop.</summary>
        Unreadable,
        /// <summary>The reply was read as it is.</summary>
        Read,
        /// <summary>An empty reply reads as a record without a city: not shielded.</summary>
        NoCity,
    }

    public static TheoryData<Misreply, Outcome, string> LocationReplies => new()
    {
        // how the endpoint answers, how the check ends, what the failure says
        { Misreply.SlowHeaders, Outcome.RequestFailed, "Request timeout" },
        { Misreply.SlowBody, Outcome.RequestFailed, "Request timeout" },
        { Misreply.NotHttp, Outcome.RequestFailed, "" },
        { Misreply.BadStatusLine, Outcome.RequestFailed, "" },
        { Misreply.HugeDeclared, Outcome.RequestFailed, "The reply is larger than 262144 bytes." },
        { Misreply.HugeChunked, Outcome.RequestFailed, "The reply is larger than 262144 bytes." },
        { Misreply.TruncatedBody, Outcome.RequestFailed, "" },
        { Misreply.TruncatedChunked, Outcome.RequestFailed, "" },
        { Misreply.CloseAtOnce, Outcome.RequestFailed, "" },
        { Misreply.Reset, Outcome.RequestFailed, "" },
        { Misreply.Html, Outcome.Unreadable, "" },
        { Misreply.Binary, Outcome.Unreadable, "" },
        { Misreply.Empty, Outcome.NoCity, "" },
        // The content type is not what decides: a JSON body is read whatever the label says.
        { Misreply.JsonAsPlainText, Outcome.Read, "" },
        { Misreply.UnknownCharset, Outcome.Read, "" },
    };

    [Theory]
    [MemberData(nameof(LocationReplies))]
    public void BadLocationReplyEndsTheCheckOnItsFailurePathWhileFramesGoOn(Misreply how, Outcome outcome, string failure)
    {
        hostile.Route("/getIp", how, Shenzhen);
        InstallHost("NONE", ipBase: hostile.BaseUrl);
        var bridge = AdManager.Instance;
        bridge.ShieldAddress = true; // a failed request must clear it; an unreadable reply must keep it

        int frames = RunCheckCountingFrames();

        bool slow = how is Misreply.SlowHeaders or Misreply.SlowBody;
        Assert.True(frames >= (slow ? 100 : 1), $"only {frames} frames ran while the request was out");
        switch (outcome)
        {
            case Outcome.RequestFailed:
                Assert.False(bridge.ShieldAddress);
                Assert.Contains(log.Texts, t => t.StartsWith("IP location request failed: ", StringComparison.Ordinal));
                if (failure != "") Assert.Contains("IP location request failed: " + failure, log.Texts);
                Assert.DoesNotContain(log.Texts, t => t.StartsWith("当前城市", StringComparison.Ordinal));
                Assert.True(Logged("当前是否白包False"));
                Assert.True(bridge.isInit);
                Assert.Empty(log.Errors);
                break;
            case Outcome.Unreadable:
                Assert.True(bridge.ShieldAddress);
                Assert.Contains("加载失败", log.Errors);
                Assert.DoesNotContain(log.Texts, t => t.StartsWith("当前是否白包", StringComparison.Ordinal));
                Assert.False(bridge.isInit);
                break;
            case Outcome.Read:
                Assert.True(Logged("当前城市深圳市"));
                Assert.Equal(Shenzhen, bridge.GetjsonText);
                Assert.True(bridge.ShieldAddress);
                Assert.True(Logged("当前是否白包True"));
                Assert.Empty(log.Errors);
                break;
            case Outcome.NoCity:
                Assert.True(Logged("当前城市"));
                Assert.False(bridge.ShieldAddress);
                Assert.True(Logged("当前是否白包False"));
                Assert.True(bridge.isInit);
                Assert.Empty(log.Errors);
                break;
        }
        AssertLoopStillRuns();
    }

    public static TheoryData<Misreply, Outcome> HolidayReplies => new()
    {
        { Misreply.TruncatedBody, Outcome.RequestFailed },
        { Misreply.CloseAtOnce, Outcome.RequestFailed },
        { Misreply.HugeChunked, Outcome.RequestFailed },
        { Misreply.Html, Outcome.Unreadable },
    };

    [Theory]
    [MemberData(nameof(HolidayReplies))]
    public void BadHolidayReplyEndsTheChannelCheckOnItsFailurePath(Misreply how, Outcome outcome)
    {
        hostile.Route("/getIp", Misreply.Proper, Shenzhen).Route("/v1/holidays/2026", how);
        InstallHost("OPPO", ipBase: hostile.BaseUrl, holidayBase: hostile.BaseUrl);
        var bridge = AdManager.Instance;

        RunCheckCountingFrames();

        Assert.True(Logged("当前城市深圳市"));
        if (outcome == Outcome.RequestFailed)
        {
            Assert.Contains(log.Texts, t => t.StartsWith("Holiday request failed: ", StringComparison.Ordinal));
            var tail = log.Texts.SkipWhile(t => t != "当前城市深圳市").Where(t => t is "非节假日" or "节假日" or "当前是否白包False").ToList();
            Assert.Equal(["非节假日", "当前是否白包False"], tail);
            Assert.False(bridge.ShieldAddress); // the channel build is never location-shielded
            Assert.True(bridge.isInit);
            Assert.Empty(log.Errors);
        }
        else
        {
            Assert.Contains("加载失败", log.Errors);
            Assert.True(bridge.ShieldAddress); // the location result stands
            Assert.False(bridge.isInit);
        }
        AssertLoopStillRuns();
    }

    [Fact]
    public void ServerThatStoppedLeavesOnlyAFailedRequest()
    {
        var gone = hostile.BaseUrl;
        hostile.Dispose();
        InstallHost("NONE", ipBase: gone);
        AdManager.Instance.ShieldAddress = true;

        RunCheckCountingFrames();

        Assert.False(AdManager.Instance.ShieldAddress);
        Assert.True(Logged("当前是否白包False"));
        Assert.Empty(log.Errors);
        AssertLoopStillRuns();
    }

    /// <summary>Hands the bridge its buttons (the host is asked for the channel) and steps frames until the check ends.</summary>
    int RunCheckCountingFrames()
    {
        int start = heartbeat.updates;
        RunChannelCheck();
        return heartbeat.updates - start;
    }

    void AssertLoopStillRuns()
    {
        int before = heartbeat.updates;
        double time = Marshfowl.Platform.Time.timeAsDouble;
        world.RunFor(1, 0.02);
        Assert.Equal(50, heartbeat.updates - before);
        Assert.Equal(time + 1, Marshfowl.Platform.Time.timeAsDouble, 6);
    }
}
