/*
 * Drives StandInPhoneHost as game code would, by method name through Call, and checks the overlays
 * it shows and the call-backs it sends. Answers go through HostMessages, which queues them and
 * delivers them while the world steps, to a component on the object with the given name. Receiver
 * sits on "AdManager" and records what arrives. Tests without a host attach the messages to the
 * world themselves.
 */
using Marshfowl.Platform.Host;

namespace Marshfowl.Platform.Tests.Host;

public sealed class StandInPhoneHostTests : IDisposable
{
    readonly World world = new();
    readonly HostMessages messages = new();
    readonly Receiver receiver;

    public StandInPhoneHostTests()
    {
        // Field initialisers run before this body, so the world already exists when the object is
        // created.
        receiver = new GameObject("AdManager").AddComponent<Receiver>();
    }

    public void Dispose()
    {
        messages.Detach();
        // The bridge is static and would otherwise carry over into the next test.
        AppHost.Bridge = NoHost.Instance;
        world.Shutdown();
    }

    /// <summary>
    /// Its methods are found by name from the posted text, so renaming one breaks delivery without
    /// a compile error.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> calls = new();
        public void SetPlatform(string channel) => calls.Add("SetPlatform:" + channel);
        public void AdSuccessCallBack(string id) => calls.Add("AdSuccessCallBack:" + id);
        public void Explode(string _) => throw new InvalidOperationException("bad input");
    }

    StandInPhoneHost MakeHost(HostSettings? settings = null)
    {
        var host = new StandInPhoneHost(settings ?? new HostSettings { VideoSeconds = 3f }, messages);
        // Attaching the host also gets its messages delivered, so tests that use MakeHost need no
        // messages.Attach.
        host.Attach(world);
        return host;
    }

    [Theory]
    [InlineData(null, "NONE")]
    [InlineData("OPPO", "OPPO")]
    [InlineData("3", "3")]
    public void JudgeChannelAnswersSetPlatformOnTheNextFrame(string? channel, string expected)
    {
        var host = MakeHost(channel is null ? new HostSettings() : new HostSettings { Channel = channel });
        host.Call("JudgeChannel");
        // The answer is only queued here; the step below delivers it.
        Assert.Empty(receiver.calls); // never inside the call
        world.Step(0.02);
        Assert.Equal(["SetPlatform:" + expected], receiver.calls);
    }

    [Fact]
    public void VideoPaysOutAfterItsRealTimeLengthEvenWithTheGamePaused()
    {
        var host = MakeHost();
        Platform.Time.pause.Hold(this);
        host.Call("GameVideo1", "7");
        Assert.Equal(HostOverlay.Video, host.Overlay);
        Assert.Equal("7", host.VideoId);

        // After 2.9 s of a 3 s video about 0.1 s is left, and the range allows for rounding in the
        // summed steps. The next 0.2 s crosses the end.
        world.RunFor(2.9, 0.1);
        Assert.Empty(receiver.calls);
        Assert.InRange(host.VideoTimeLeft, 0.05, 0.15);
        world.RunFor(0.2, 0.1);
        Assert.Equal(["AdSuccessCallBack:7"], receiver.calls);
        Assert.Equal(HostOverlay.None, host.Overlay);
        Assert.Null(host.VideoId);
    }

    [Fact]
    public void VideoClosedEarlyEarnsNothing()
    {
        var host = MakeHost();
        host.Call("GameVideo1", "0");
        world.RunFor(1, 0.1);
        host.Close();
        // Five more seconds go well past the 3 s length, so a payout that was merely delayed would
        // show up.
        world.RunFor(5, 0.1);
        Assert.Empty(receiver.calls);
        Assert.Equal(HostOverlay.None, host.Overlay);
    }

    [Fact]
    public void VideosRequestedWhilePlayingRunInTurnAndNothingCoversThem()
    {
        var host = MakeHost();
        host.Call("GameVideo1", "0");
        host.Call("GameVideo1", "1");
        host.Call("ChaPing");
        host.Call("MoreGame");
        Assert.Equal(HostOverlay.Video, host.Overlay);
        // The second video waits its turn, while the interstitial and MoreGame requests leave the
        // playing video in front.
        Assert.Equal(1, host.VideosWaiting);

        world.RunFor(3.1, 0.1);
        Assert.Equal(["AdSuccessCallBack:0"], receiver.calls);
        Assert.Equal("1", host.VideoId);
        world.RunFor(3.1, 0.1);
        Assert.Equal(["AdSuccessCallBack:0", "AdSuccessCallBack:1"], receiver.calls);
    }

    [Fact]
    public void OverlaysShowAndCloseAsThePlayerDoes()
    {
        var host = MakeHost(new HostSettings { NoticeSeconds = 1f });
        host.Call("ShowBanner");
        // The banner is kept apart from Overlay, so it can stay up while other overlays open and
        // close. Close takes the front overlay first and reaches the banner only when there is
        // none.
        Assert.True(host.BannerShown);
        Assert.Equal(HostOverlay.None, host.Overlay);

        host.Call("ChaPing");
        Assert.Equal(HostOverlay.Interstitial, host.Overlay);
        host.Close();
        Assert.Equal(HostOverlay.None, host.Overlay);
        Assert.True(host.BannerShown);

        host.Call("Hide");
        Assert.Equal(HostOverlay.Privacy, host.Overlay);
        Assert.Equal(host.PrivacyText, host.OverlayText);
        host.Close();

        host.Call("KeFu");
        Assert.Equal(HostOverlay.Notice, host.Overlay);
        // The support card says where to write.
        Assert.Contains(host.Settings.SupportEmail, host.OverlayText);
        world.RunFor(1.1, 0.1); // notices go by themselves
        Assert.Equal(HostOverlay.None, host.Overlay);

        host.Close(); // nothing in front: the banner goes
        Assert.False(host.BannerShown);
    }

    [Fact]
    public void QuitGameAsksTheWorldToStop()
    {
        var host = MakeHost();
        Assert.False(world.QuitRequested);
        host.Call("QuitGame");
        Assert.True(world.QuitRequested);
        // Quitting only raises a flag on both the host and the world; the call itself returns
        // normally.
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void UnknownMethodIsLoggedNotThrown()
    {
        var host = MakeHost();
        using var cap = Log.Capture();
        host.Call("Launch");
        Assert.Contains("The desktop host has no method Launch.", cap.Warnings);
    }

    [Fact]
    public void CallBacksPostedFromOtherThreadsArriveOnTheMainThreadInOrder()
    {
        messages.Attach(world);
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 25; i++) messages.Post("AdManager", "AdSuccessCallBack", $"{t}-{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining first means all 100 messages are queued before the step, so the empty list
        // proves that posting never calls the receiver directly.
        workers.ForEach(w => w.Join());
        Assert.Empty(receiver.calls);

        world.Step(0.02);
        Assert.Equal(100, receiver.calls.Count);
        for (int t = 0; t < 4; t++)
        {
            // Order is promised only within one thread, as the four may interleave freely. Each
            // thread's own messages are therefore picked out by prefix and compared.
            var mine = receiver.calls.Where(c => c.StartsWith($"AdSuccessCallBack:{t}-")).ToList();
            Assert.Equal(Enumerable.Range(0, 25).Select(i => $"AdSuccessCallBack:{t}-{i}"), mine);
        }
    }

    [Fact]
    public void FailingOrMisaddressedCallBacksAreLoggedAndTheRestStillArrive()
    {
        messages.Attach(world);
        using var cap = Log.Capture();
        messages.Post("Nobody", "SetPlatform", "OPPO");
        messages.Post("AdManager", "Explode", "x");
        // Posted last, so its arrival shows that the two failures before it did not stop the
        // queue. A null argument adds nothing after the colon.
        messages.Post("AdManager", "SetPlatform", null);
        world.Step(0.02);

        Assert.Contains(cap.Warnings, w => w.Contains("no active object named 'Nobody'"));
        Assert.Contains("Receiver.Explode: InvalidOperationException: bad input", cap.Errors);
        Assert.Equal(["SetPlatform:"], receiver.calls);
        // Failed messages leave the queue too and are not kept for another try.
        Assert.Equal(0, messages.Pending);
    }
}
