/*
 * Checks the ad bridge, the gate in front of it and the screen components that use them, from the
 * request to the reward. Requests go out through AdManager or MyAdManager and leave a log line;
 * the host answers by posting messages, which reach the bridge when the world is stepped. Rewards
 * are counted in local variables, so a test can tell a call-back made within the request from one
 * that needs time. The mode flags are mostly static and must be set before the request that is
 * meant to see them.
 */
using ADTool;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;

namespace Marshfowl.Game.Tests.ads;

public sealed class RewardAndGateTests : AdFixture
{
    [Fact]
    public void VideosGetIdsFromZeroAndOnlyTheMatchingRewardRuns()
    {
        var ran = new List<string>();
        AdManager.ShowVideo(() => ran.Add("first"));
        AdManager.ShowVideo(() => ran.Add("second"));

        var bridge = AdManager.Instance;
        // The ids are the keys of the stored rewards, and type holds the next id to give, here 2.
        Assert.Equal([0, 1], bridge.actions.Keys.Order());
        Assert.Equal(2, bridge.type);
        Assert.Equal(2, Count("调用视频广告"));
        // The host plays one video at a time: id 0 is on and id 1 waits its turn.
        Assert.Equal("0", host.VideoId);
        Assert.Equal(1, host.VideosWaiting);

        AppHost.Messages.Post("AdManager", "AdSuccessCallBack", "1");
        // Post only queues the message; the step delivers it.
        world.Step(0.02);
        Assert.Equal(["second"], ran);

        // The host plays both to their end: each pays its own reward, and a repeated id pays nothing.
        world.RunFor(2.1, 0.02);
        // Two videos of 1 s fit into the 2.1 s. The end of id 0 pays "first", while the end of id
        // 1 sends an id that was already paid.
        Assert.Equal(["second", "first"], ran);
        Assert.Contains("AdSuccessCallBack: the video 1 was already rewarded; the repeated call-back pays nothing.", log.Warnings);
        Assert.Equal(HostOverlay.None, host.Overlay);
    }

    [Fact]
    public void VideoClosedBeforeItsEndPaysNothing()
    {
        int rewards = 0;
        AdManager.ShowVideo(() => rewards++);
        // Half of the 1 s video, so the close comes before the reward is due.
        world.RunFor(0.5, 0.02);
        host.Close();
        world.RunFor(3, 0.02);
        Assert.Equal(0, rewards);
    }

    [Theory]
    [InlineData("abc", "AdManager.AdSuccessCallBack: FormatException: AdSuccessCallBack: 'abc' is not a video id.")]
    [InlineData("", "AdManager.AdSuccessCallBack: FormatException: AdSuccessCallBack: '' is not a video id.")]
    [InlineData(null, "AdManager.AdSuccessCallBack: FormatException: AdSuccessCallBack: '' is not a video id.")]
    [InlineData("1.0", "AdManager.AdSuccessCallBack: FormatException: AdSuccessCallBack: '1.0' is not a video id.")]
    [InlineData("99", "AdManager.AdSuccessCallBack: KeyNotFoundException: AdSuccessCallBack: no video was requested with id 99.")]
    [InlineData("1", "AdManager.AdSuccessCallBack: InvalidOperationException: 此委托没有数据1")]
    public void BadSuccessCallBacksAreLoggedAndPayNothing(string? text, string error)
    {
        // Three kinds of refusal: text that is no whole number, an id never handed out such as 99,
        // and id 1, which was handed out without a reward. Null is reported just like empty text.
        int rewards = 0;
        AdManager.ShowVideo(() => rewards++);
        AdManager.ShowVideo(null); // id 1 has no reward
        AppHost.Messages.Post("AdManager", "AdSuccessCallBack", text);
        world.Step(0.02);

        // The failure ends up in the log and does not escape from the step, which is why the same
        // bridge can be used again below.
        Assert.Contains(error, log.Errors);
        Assert.Equal(0, rewards);
        AppHost.Messages.Post("AdManager", "AdSuccessCallBack", "0"); // the bridge still works
        world.Step(0.02);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void TestModeRewardsAtOnceWithoutAskingTheHost()
    {
        AdManager.TestMode = true;
        int rewards = 0;
        AdManager.ShowVideo(() => rewards++);
        AdManager.ShowVideo(null);
        Assert.Equal(1, rewards);
        // Both requests log the reward line, even the one with a null reward, though only one
        // action runs.
        Assert.Equal(2, Count("获得激励奖励"));
        Assert.Equal(0, Count("调用视频广告"));
        Assert.Equal(HostOverlay.None, host.Overlay);
        Assert.Empty(AdManager.Instance.actions);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter; the switch in the test maps
    /// each value to one request.
    /// </summary>
    public enum Request { Banner, Native, StartBox, EndBox, Video }

    // Flags: T = TestMode, S = ShieldAddress, W = IsOpenWorkTimeShield, R = IsNativeReplace (off unless named).
    [Theory]
    // request, flags, banners, natives, videos, call-back at once, call-back after 1 s, box shown
    [InlineData(Request.Banner, "", 1, 0, 0, false, false, false)]
    [InlineData(Request.Banner, "T", 0, 0, 0, false, false, false)]
    [InlineData(Request.Banner, "S", 0, 0, 0, false, false, false)]
    [InlineData(Request.Banner, "W", 1, 0, 0, false, false, false)]
    [InlineData(Request.Banner, "R", 1, 0, 0, false, false, false)]
    [InlineData(Request.Native, "", 1, 1, 0, false, false, false)]
    [InlineData(Request.Native, "T", 0, 0, 0, false, false, false)]
    [InlineData(Request.Native, "S", 0, 0, 0, false, false, false)]
    [InlineData(Request.Native, "W", 1, 1, 0, false, false, false)]
    [InlineData(Request.StartBox, "", 0, 0, 0, false, false, true)]
    [InlineData(Request.StartBox, "T", 0, 0, 0, false, false, true)]
    [InlineData(Request.StartBox, "S", 0, 0, 0, true, false, false)]
    [InlineData(Request.StartBox, "W", 0, 0, 0, true, false, false)]
    [InlineData(Request.StartBox, "R", 0, 0, 0, true, false, false)]
    [InlineData(Request.EndBox, "", 0, 0, 0, false, false, true)]
    [InlineData(Request.EndBox, "S", 0, 1, 0, true, false, false)]
    [InlineData(Request.EndBox, "W", 1, 1, 0, true, false, false)]
    [InlineData(Request.EndBox, "TS", 0, 0, 0, true, false, false)]
    [InlineData(Request.EndBox, "R", 0, 0, 0, false, true, false)]
    // The stand-in host's video lasts 1 s: its reward arrives with the others that wait.
    [InlineData(Request.Video, "", 0, 0, 1, false, true, false)]
    [InlineData(Request.Video, "S", 0, 0, 1, false, true, false)]
    [InlineData(Request.Video, "W", 0, 0, 1, false, true, false)]
    [InlineData(Request.Video, "T", 0, 0, 0, true, false, false)]
    public void GateLetsThroughWhatItsFlagsAllow(Request request, string flags, int banners, int natives, int videos,
        bool callBackAtOnce, bool callBackAfterWait, bool boxShown)
    {
        // Each flag is written either way, so a row does not depend on the fixture's defaults:
        // "TS" turns two on and the other two off.
        AdManager.TestMode = flags.Contains('T');
        AdManager.Instance.ShieldAddress = flags.Contains('S');
        AdManager.IsOpenWorkTimeShield = flags.Contains('W');
        AdManager.IsNativeReplace = flags.Contains('R');
        int calls = 0;
        void CallBack() => calls++;

        var gate = MyAdManager.Instance;
        switch (request)
        {
            case Request.Banner: gate.MyShowBanner(); break;
            case Request.Native: gate.MyShowNative(1f); break;
            case Request.StartBox: gate.MyShowStartBox(CallBack); break;
            case Request.EndBox: gate.MyShowEndBox(CallBack); break;
            case Request.Video: AdManager.ShowVideo(CallBack); break;
        }
        // No step has run yet, so only a call-back made within the request itself is counted here.
        Assert.Equal(callBackAtOnce, calls == 1);
        Assert.Equal(0, Count("调用原生广告")); // natives always wait their second
        // 0.9 s and then 0.2 s put the native ad's one-second delay between two checks: nothing at
        // 0.9, the ad by 1.1.
        world.RunFor(0.9, 0.02);
        Assert.Equal(0, Count("调用原生广告"));
        world.RunFor(0.2, 0.02);

        // Take the end box as an example. With "W" it is replaced by a banner and a native ad,
        // with "S" only the native ad passes, and with "TS" no ad does; in all three the call-back
        // still runs at once, so a blocked ad never costs the player the reward.
        Assert.Equal(banners, Count("调用Banner广告"));
        Assert.Equal(banners > 0, host.BannerShown);
        Assert.Equal(natives, Count("调用原生广告"));
        Assert.Equal(videos, Count("调用视频广告"));
        // Compares with exactly 1, so where a call-back is expected a second run of it fails the
        // row.
        Assert.Equal(callBackAtOnce || callBackAfterWait, calls == 1);
        // The null test comes first because no box exists in the rows that never showed one.
        Assert.Equal(boxShown, CheckTouch.Instance != null && CheckTouch.Instance.gameObject.activeInHierarchy);
    }

    [Fact]
    public void PauseAsksForANativeAdThroughTheGate()
    {
        MyAdManager.Instance.OnClickPause();
        // Slightly more than the second a native ad waits.
        world.RunFor(1.05, 0.02);
        Assert.Equal(1, Count("调用原生广告"));
        Assert.Equal(HostOverlay.Interstitial, host.Overlay);
        Assert.Same(MyAdManager.Instance, MyAdManager.Instance);
    }

    public enum Shown { Banner, Native, Pause, ColdTime, StartChest, EndChest }

    [Theory]
    [InlineData(Shown.Banner, 1, 0)]
    [InlineData(Shown.Native, 1, 1)]
    [InlineData(Shown.Pause, 1, 1)]
    [InlineData(Shown.ColdTime, 1, 1)]
    public void ScreenComponentsAskWhenTheirScreenIsShown(Shown kind, int banners, int natives)
    {
        var screen = new GameObject("screen");
        // The object is switched off before the component is added, so that its enabling, and with
        // it the ad request, waits for SetActive below.
        screen.SetActive(false);
        switch (kind)
        {
            case Shown.Banner: screen.AddComponent<ShowBanner>(); break;
            case Shown.Native: screen.AddComponent<ShowNative>(); break;
            // The option is set in the callback, before the component is ever enabled, because it
            // is on enabling that it asks.
            case Shown.Pause: screen.AddComponent<ADOnEnable>(c => c.needPause = true); break;
            case Shown.ColdTime: screen.AddComponent<ADOnEnableColdTime>(); break;
        }
        // Longer than the native delay, so a request made while hidden would have shown up by now.
        world.RunFor(2, 0.02);
        Assert.Equal(0, Count("调用Banner广告") + Count("调用原生广告"));

        screen.SetActive(true);
        world.RunFor(1.05, 0.02);
        Assert.Equal(banners, Count("调用Banner广告"));
        Assert.Equal(natives, Count("调用原生广告"));
    }

    [Fact]
    public void ColdTimeIsSharedByAllInstancesAndCountedInRealTime()
    {
        // A static value shared by the instances. On the time line a asks at 0 s, b is refused at
        // 5 s and a asks again at 10.1 s, which makes two ads.
        ADOnEnableColdTime.coldTime = 10f;
        var a = new GameObject("a");
        a.AddComponent<ADOnEnableColdTime>();
        var b = new GameObject("b");
        b.SetActive(false);
        b.AddComponent<ADOnEnableColdTime>();
        Platform.Time.pause.Hold(this); // paused game: real time still counts

        world.RunFor(5, 0.1);
        b.SetActive(true);   // 5 s after a: too soon
        // Switched off so that switching it on later enables the component a second time.
        a.SetActive(false);
        world.RunFor(5.1, 0.1);
        a.SetActive(true);   // 10.1 s after a's ad
        // Release must name the same holder as Hold.
        Platform.Time.pause.Release(this);
        // Gives the second native ad its one-second delay before the count.
        world.RunFor(1.1, 0.1);
        Assert.Equal(2, Count("调用原生广告"));
    }

    [Theory]
    [InlineData(true, false, 1)]    // start box replaced by a native ad: reward at once
    [InlineData(false, false, 0)]   // start box shown: reward waits for the box
    [InlineData(true, true, 1)]     // end box replaced: reward after the 1 s wait
    public void ChestComponentRunsItsRewardWhenTheBoxIsDone(bool replace, bool endBox, int rewardsAfterASecond)
    {
        AdManager.IsNativeReplace = replace;
        int rewards = 0;
        var screen = new GameObject("screen");
        screen.SetActive(false);
        // Both the box kind and the listener are in place before the screen is shown, since the
        // component acts as soon as it is enabled.
        screen.AddComponent<ADChestOnEnable>(c => { c.isStartBox = !endBox; c.rewardCallBack.AddListener(() => rewards++); });
        screen.SetActive(true);
        // Before any step only the replaced start box has paid; the replaced end box pays after
        // its wait.
        Assert.Equal(replace && !endBox ? 1 : 0, rewards);
        world.RunFor(1.05, 0.02);
        Assert.Equal(rewardsAfterASecond, rewards);
    }

    public enum Page { Hide, KeFu, MoreGame, Quit }

    [Theory]
    [InlineData(Page.Hide, "隐私政策", HostOverlay.Privacy)]
    [InlineData(Page.KeFu, "联系客服", HostOverlay.Notice)]
    [InlineData(Page.MoreGame, "更多精彩", HostOverlay.Notice)]
    [InlineData(Page.Quit, "退出游戏", HostOverlay.None)]
    public void HostPagesAreLoggedAndAskedFor(Page page, string line, HostOverlay overlay)
    {
        switch (page)
        {
            case Page.Hide: AdManager.Hide(null); break;
            case Page.KeFu: AdManager.KeFu(); break;
            case Page.MoreGame: AdManager.MoreGame(); break;
            case Page.Quit: AdManager.Quit(); break;
        }
        Assert.True(Logged(line));
        Assert.Equal(overlay, host.Overlay);
        // Quit just sets a flag on the world, so the test process goes on and can read it.
        Assert.Equal(page == Page.Quit, world.QuitRequested);
    }

    [Fact]
    public void DesktopIconOnlyLogs()
    {
        AdManager.CreatIconAutoPop();
        AdManager.IsAddIcon = true;
        AdManager.CreatIconAutoPop();
        // One call came before the flag was set and one after it, and just one of the two may log.
        Assert.Equal(1, Count("添加桌面图标"));
        Assert.Equal(HostOverlay.None, host.Overlay);
    }

    [Fact]
    public void BridgeIsOnePersistentObjectNamedForTheHost()
    {
        var bridge = AdManager.Instance;
        Assert.Same(bridge, AdManager.Instance);
        // Host messages are addressed to an object by this name, so renaming it would cut the
        // bridge off from its call-backs.
        Assert.Same(bridge.gameObject, GameObject.Find("AdManager"));
        // The scene for persistent objects, which keeps the bridge alive when the game loads
        // another scene.
        Assert.True(bridge.gameObject.Scene!.name == "DontDestroyOnLoad");
        Assert.Same(host, bridge.jo);
    }

    [Theory]
    [InlineData(2026, 10, 1, 12, 0, 0, true)]    // a Thursday morning, before the moment
    [InlineData(2026, 10, 1, 11, 59, 59, false)] // already past
    [InlineData(2026, 10, 4, 23, 0, 0, true)]
    [InlineData(2026, 13, 1, 0, 0, 0, false)]    // no such moment
    public void TimeRangeEndsAtTheMomentOnWeekdays(int y, int mo, int d, int h, int mi, int s, bool expected)
    {
        // Fixes the clock half a second past 11:59:59. A limit of 11:59:59 is then over while
        // 12:00:00 is still ahead. The row for 4 October is a Sunday and yet true, because the
        // weekday that counts is today's and not the limit's.
        AdManager.LocalNow = () => new DateTime(2026, 10, 1, 11, 59, 59, 500, DateTimeKind.Local);
        Assert.Equal(expected, AdManager.InTimeRange(y, mo, d, h, mi, s));
        AdManager.LocalNow = () => new DateTime(2026, 10, 3, 9, 0, 0, DateTimeKind.Local); // Saturday
        // Even a limit years ahead gives false when today is a Saturday.
        Assert.False(AdManager.InTimeRange(2030, 1, 1, 0, 0, 0));
    }
}
