using Marshfowl.Platform.Host;

namespace Marshfowl.Game.Tests.ads;

/// <summary>A host that floods the channel call-back: one location (and holiday) check at a time, whatever it sends.</summary>
public sealed class ChannelFloodTests : AdFixture
{
    const int Frames = 60;

    void Flood(Func<int, string> answer)
    {
        var bridge = AdManager.Instance; // the object the host's call-backs are addressed to
        Assert.NotNull(bridge);
        for (int frame = 0, n = 0; frame < Frames; frame++)
        {
            for (int i = 0; i < HostMessages.MaxPending; i++) AppHost.Messages.Post("AdManager", "SetPlatform", answer(n++));
            world.Step(0);
        }
    }

    int Requests(string prefix) => server.Requested.Count(p => p.StartsWith(prefix, StringComparison.Ordinal));

    // The location reply is held until the flood is over, however long the flood takes on a busy machine.
    readonly TaskCompletionSource floodOver = new(TaskCreationOptions.RunContinuationsAsynchronously);

    void ReplyAfterTheFlood()
    {
        server.Route("/getIp", new(200, "{\"data\":{\"city\":\"杭州市\"}}") { HeldUntil = floodOver.Task });
        server.Route("/v1/holidays/2026", new(200, "{}"));
    }

    public override void Dispose()
    {
        floodOver.TrySetResult();
        base.Dispose();
    }

    [Theory]
    [InlineData("OPPO", 1, 1)]
    [InlineData("VIVO", 1, 0)]
    public void TheSameAnswerRepeatedSixtyThousandTimesIsOneCheck(string channel, int location, int holiday)
    {
        ReplyAfterTheFlood();
        Flood(_ => channel);
        floodOver.SetResult();
        StepUntil(() => ChecksEnded() >= 1);
        world.Step(0);

        Assert.Equal(location, Requests("/getIp"));
        Assert.Equal(holiday, Requests("/v1/holidays/"));
        Assert.Equal(1, Count("当前平台是: " + channel)); // the repeats are the same answer
        Assert.Empty(world.HookExceptions);
        Assert.Equal(channel == "OPPO", AdManager.IsOpenWorkTimeShield);

        // Once the check is over, a new answer is a new check, as ever.
        AppHost.Messages.Post("AdManager", "SetPlatform", channel);
        StepUntil(() => ChecksEnded() >= 2);
        Assert.Equal(location + 1, Requests("/getIp"));
    }

    [Fact]
    public void AnswersThatChangeDuringACheckAreCheckedOnceMoreAndTheLastOneHolds()
    {
        ReplyAfterTheFlood();
        Flood(n => n % 2 == 0 ? "OPPO" : "NONE"); // ends on NONE
        floodOver.SetResult();
        StepUntil(() => ChecksEnded() >= 2);
        world.Step(0);

        Assert.Equal(2, Requests("/getIp"));
        Assert.Equal(0, Requests("/v1/holidays/")); // by the end of either check the host had said NONE
        Assert.Equal(AdManager.Platform.NONE, AdManager.currentPlatform);
        Assert.False(AdManager.IsOpenWorkTimeShield); // a later NONE ends the channel shield
        Assert.Empty(world.HookExceptions);
    }

    [Theory]
    [InlineData("NONE")]
    [InlineData("VIVO")]
    [InlineData("0")]
    public void TheChannelShieldFollowsALaterAnswerThatNamesAnotherChannel(string later)
    {
        InstallHost("NONE", ipBase: null, holidayBase: null); // the checks fail at once
        var bridge = AdManager.Instance;
        bridge.SetPlatform("OPPO");
        Assert.True(AdManager.IsOpenWorkTimeShield);
        StepUntil(() => ChecksEnded() >= 1);
        bridge.SetPlatform("oppo"); // no channel: nothing changes
        Assert.True(AdManager.IsOpenWorkTimeShield);
        StepUntil(() => ChecksEnded() >= 2);
        bridge.SetPlatform(later);
        Assert.False(AdManager.IsOpenWorkTimeShield);
    }
}
