/*
 * Checks that the view built for a phone host shows the host's state and that its buttons act on
 * the host. Calls go to the host, and the view's objects are then read for visibility, text and
 * progress. The first test builds host and view itself, while the second uses the ready-made
 * preview, which also installs its host as AppHost.Bridge.
 */
using Marshfowl.Platform.Host;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.Host;

public sealed class StandInPhoneHostViewTests : IDisposable
{
    readonly World world = new();
    readonly HostMessages messages = new();

    public void Dispose()
    {
        messages.Detach();
        // The preview is given a world but not this test's queue, so the shared AppHost queue is
        // released as well.
        AppHost.Messages.Detach();
        AppHost.Bridge = NoHost.Instance;
        world.Shutdown();
    }

    [Fact]
    public void OverlayShowsWhatTheHostShowsAndItsButtonsActOnTheHost()
    {
        var host = new StandInPhoneHost(new HostSettings { VideoSeconds = 3f }, messages);
        host.Attach(world);
        var view = StandInPhoneHostView.Build(host);
        // activeInHierarchy also counts a hidden parent, so an active panel under an inactive one
        // is not taken as shown.
        bool Shown(GameObject? go) => go!.activeInHierarchy;
        Assert.False(Shown(view.banner) || Shown(view.video) || Shown(view.interstitial) || Shown(view.privacy) || Shown(view.notice));

        host.Call("ShowBanner");
        host.Call("GameVideo1", "4");
        Assert.True(Shown(view.banner) && Shown(view.video));
        Assert.Equal("3 秒后获得奖励", view.videoCountdown!.text);
        // Halfway through, 1.5 s are left: the countdown shows 2 and the bar stands near 1.5 / 3 =
        // 0.5.
        world.RunFor(1.5, 0.1);
        Assert.Equal("2 秒后获得奖励", view.videoCountdown.text);
        Assert.InRange(view.videoProgress!.value, 0.45f, 0.55f);

        // The click handler is invoked directly and no frame follows, so the video must disappear
        // within the click itself.
        view.video!.transform.Find("Close")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(Shown(view.video));
        Assert.Equal(0, messages.Pending); // closed early: no reward sent

        host.Call("Hide");
        Assert.True(Shown(view.privacy));
        Assert.Equal(host.PrivacyText, view.privacyText!.text);
        host.Call("QuitGame");
        Assert.True(world.QuitRequested);
    }

    [Fact]
    public void PreviewPlaysARewardedVideoOverTheBanner()
    {
        var view = StandInPhoneHostView.BuildRewardedVideoPreview(world);
        world.Step(0.02);
        Assert.True(view.video!.activeInHierarchy);
        Assert.True(view.banner!.activeInHierarchy);
        Assert.Same(view.host, AppHost.Bridge);
        Assert.Equal(HostOverlay.Video, view.host!.Overlay);
    }
}
