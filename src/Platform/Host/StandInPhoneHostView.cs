using System.Globalization;
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Host;

/// <summary>
/// Draws what the desktop host shows over the game: the banner strip, the rewarded-video
/// overlay with its countdown, the interstitial, the privacy page and notices.
/// </summary>
public sealed class StandInPhoneHostView : Behaviour
{
    public StandInPhoneHost? host;
    public GameObject? banner, video, interstitial, privacy, notice;
    public Text? videoCountdown, privacyText, noticeText;
    public Slider? videoProgress;
    /// <summary>
    /// Whole second last written to the countdown text; -1 can't equal a computed value, since
    /// those are clamped to 0 or more, so it forces a rewrite.
    /// </summary>
    int shownSeconds = -1;

    protected internal override void OnEnable()
    {
        // host must be assigned before this runs, or the view stays unsubscribed until it is next
        // enabled.
        if (host is not null) host.Changed += Refresh;
        // Catches up with changes raised while the view was disabled and not listening.
        Refresh(host);
    }

    protected internal override void OnDisable()
    {
        // Unsubscribes from the current host, so host must not be swapped while the view is
        // enabled.
        if (host is not null) host.Changed -= Refresh;
    }

    void Refresh(StandInPhoneHost? h)
    {
        // A null host counts as nothing shown, so the panels are hidden before the early return
        // below. Overlay holds one value, so at most one of the four covers is on; the banner has
        // its own flag and can stay up beneath a video.
        var overlay = h?.Overlay ?? HostOverlay.None;
        Set(banner, h?.BannerShown ?? false);
        Set(video, overlay == HostOverlay.Video);
        Set(interstitial, overlay == HostOverlay.Interstitial);
        Set(privacy, overlay == HostOverlay.Privacy);
        Set(notice, overlay == HostOverlay.Notice);
        if (h is null) return;
        // The host uses OverlayText for both the privacy page and the notice, so each text is
        // written only while its own overlay is up.
        if (privacyText is not null && overlay == HostOverlay.Privacy) privacyText.text = h.OverlayText ?? "";
        if (noticeText is not null && overlay == HostOverlay.Notice) noticeText.text = h.OverlayText ?? "";
        // A new video may start on the same second the last one showed, so the cached value is
        // dropped.
        shownSeconds = -1;
        UpdateCountdown();
    }

    static void Set(GameObject? go, bool on)
    {
        // Panels that were not assigned are skipped, so a view with only some of its parts still
        // works.
        if (go is not null && go) go.SetActive(on);
    }

    protected internal override void Update()
    {
        if (host is not null && host.Overlay == HostOverlay.Video) UpdateCountdown();
    }

    void UpdateCountdown()
    {
        if (host is null || host.Overlay != HostOverlay.Video) return;
        // The lower bound keeps the division below valid when VideoSeconds is 0.
        float length = Math.Max(host.Settings.VideoSeconds, 0.001f);
        // The bar fills as time passes: with 15 s in all and 14.2 s left it stands at about 0.05,
        // while the text, rounded up, still reads 15.
        if (videoProgress is not null) videoProgress.SetValueWithoutNotify(1f - (float)(host.VideoTimeLeft / length));
        // The text changes once a second, so it is rebuilt only then.
        int seconds = (int)Math.Ceiling(Math.Max(0, host.VideoTimeLeft));
        if (seconds == shownSeconds || videoCountdown is null) return;
        shownSeconds = seconds;
        videoCountdown.text = seconds.ToString(CultureInfo.InvariantCulture) + " 秒后获得奖励";
    }

    /// <summary>Builds the host's overlay canvas (kept across scene loads) for <paramref name="host"/>.</summary>
    public static StandInPhoneHostView Build(StandInPhoneHost host)
    {
        using var scope = World.Current.Construct();
        var canvas = UiFactory.ScaledCanvas("StandInPhoneHost", sortingOrder: 5000);
        var root = canvas.transform;
        var white = Color.white;

        // Banner strip along the bottom edge.
        var bannerImage = UiFactory.Image("Banner", root, new Color(0.98f, 0.82f, 0.25f), Vector2.Zero, Vector2.Zero);
        bannerImage.GetComponent<RectTransform>()!.Set(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 80f));
        UiFactory.Text("Text", bannerImage.transform, "<b>广告</b>  横幅广告位（桌面演示）", 28, TextAnchor.MiddleCenter,
            color: new Color(0.2f, 0.15f, 0.05f)).GetComponent<RectTransform>()!.Stretch();
        var bannerClose = UiFactory.Button("Close", bannerImage.transform, "×", Vector2.Zero, new Vector2(56f, 56f), new Color(0.3f, 0.25f, 0.1f), host.CloseBanner);
        bannerClose.GetComponent<RectTransform>()!.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(56f, 56f));

        // Rewarded video: the whole screen, a countdown, and a close button that forfeits the reward.
        var videoBack = FullScreen("Video", root, new Color(0.02f, 0.02f, 0.05f, 0.96f));
        UiFactory.Text("Title", videoBack.transform, "<b>激励视频广告</b>", 48, TextAnchor.MiddleCenter, new Vector2(0f, 160f), new Vector2(800f, 70f), white);
        var screen = UiFactory.Image("Screen", videoBack.transform, new Color(0.15f, 0.35f, 0.55f), new Vector2(0f, 10f), new Vector2(640f, 220f));
        screen.cornerRadius = 12f;
        UiFactory.Text("Play", screen.transform, "▶ 视频播放中…", 40, color: white).GetComponent<RectTransform>()!.Stretch();
        var progress = UiFactory.Slider("Progress", videoBack.transform, new Vector2(0f, -130f), new Vector2(640f, 14f), 0f, 1f, 0f);
        progress.interactable = false;
        var countdown = UiFactory.Text("Countdown", videoBack.transform, "", 30, TextAnchor.MiddleCenter, new Vector2(0f, -180f), new Vector2(640f, 50f), white);
        var videoClose = UiFactory.Button("Close", videoBack.transform, "关闭（不领取奖励）", Vector2.Zero, new Vector2(300f, 60f), new Color(0.45f, 0.45f, 0.5f), host.Close);
        videoClose.GetComponent<RectTransform>()!.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-24f, -24f), new Vector2(300f, 60f));

        // Interstitial.
        var inter = FullScreen("Interstitial", root, new Color(0f, 0f, 0f, 0.6f));
        var card = UiFactory.Image("Card", inter.transform, new Color(0.96f, 0.96f, 0.98f), Vector2.Zero, new Vector2(720f, 420f));
        card.cornerRadius = 18f;
        UiFactory.Text("Title", card.transform, "<b>插屏广告</b>", 44, TextAnchor.MiddleCenter, new Vector2(0f, 120f), new Vector2(600f, 70f), new Color(0.15f, 0.15f, 0.2f));
        UiFactory.Text("Body", card.transform, "这里会显示一条原生广告（桌面演示）", 28, TextAnchor.MiddleCenter, new Vector2(0f, 20f), new Vector2(640f, 60f), new Color(0.3f, 0.3f, 0.35f));
        UiFactory.Button("Close", card.transform, "关闭", new Vector2(0f, -130f), new Vector2(200f, 64f), new Color(0.85f, 0.45f, 0.15f), host.Close);

        // Privacy page and notices.
        var page = FullScreen("Privacy", root, new Color(0f, 0f, 0f, 0.6f));
        var sheet = UiFactory.Image("Sheet", page.transform, new Color(0.98f, 0.98f, 0.98f), Vector2.Zero, new Vector2(900f, 560f));
        sheet.cornerRadius = 18f;
        var pageText = UiFactory.Text("Text", sheet.transform, "", 26, TextAnchor.UpperLeft, new Vector2(0f, 30f), new Vector2(820f, 440f), new Color(0.15f, 0.15f, 0.2f));
        UiFactory.Button("Close", sheet.transform, "关闭", new Vector2(0f, -230f), new Vector2(200f, 64f), new Color(0.25f, 0.55f, 0.9f), host.Close);

        var strip = UiFactory.Image("Notice", root, new Color(0f, 0f, 0f, 0.8f), new Vector2(0f, 200f), new Vector2(760f, 80f));
        strip.cornerRadius = 16f;
        var stripText = UiFactory.Text("Text", strip.transform, "", 30, color: white);
        stripText.GetComponent<RectTransform>()!.Stretch(16f, 0f, 16f, 0f);
        var stripButton = strip.gameObject.AddComponent<Button>();
        stripButton.onClick.AddListener(host.Close);

        // Each of them covers the game: the pointer is free and the game takes no input meanwhile.
        // What the host shows closes by its button, by Escape or by Enter; a rewarded video only
        // by the keyboard's Escape, since closing it gives up the reward (a pad's back button
        // must not forfeit it by accident).
        foreach (var cover in new Component[] { inter, page, strip })
            cover.gameObject.AddComponent<ScreenOverlay>(o => { o.card = true; o.back = host.Close; o.confirm = host.Close; });
        videoBack.gameObject.AddComponent<ScreenOverlay>(o => { o.card = true; o.back = host.Close; o.backFromKeyboardOnly = true; });

        var view = canvas.gameObject.AddComponent<StandInPhoneHostView>(v =>
        {
            v.host = host;
            v.banner = bannerImage.gameObject;
            v.video = videoBack.gameObject;
            v.interstitial = inter.gameObject;
            v.privacy = page.gameObject;
            v.notice = strip.gameObject;
            v.videoCountdown = countdown;
            v.videoProgress = progress;
            v.privacyText = pageText;
            v.noticeText = stripText;
        });
        DontDestroyOnLoad(canvas.gameObject);
        return view;
    }

    static Image FullScreen(string name, Transform parent, Color color)
    {
        var image = UiFactory.Image(name, parent, color);
        image.GetComponent<RectTransform>()!.Stretch();
        return image;
    }

    /// <summary>
    /// Installs a desktop host in <paramref name="world"/> and shows its overlays, kept across
    /// scene loads: the host of every desktop run of the game.
    /// </summary>
    public static StandInPhoneHost Start(World world, HostSettings settings)
    {
        var host = new StandInPhoneHost(settings).Install(world);
        EngineObject.DontDestroyOnLoad(Build(host).gameObject);
        return host;
    }

    /// <summary>A desktop host with its overlay, playing a rewarded video (for previews and screenshots).</summary>
    public static StandInPhoneHostView BuildRewardedVideoPreview(World world, HostSettings? settings = null)
    {
        // Build works in World.Current while the host ticks with the given world, so the two
        // should be the same.
        var host = new StandInPhoneHost(settings ?? new HostSettings { VideoSeconds = 15f }).Install(world);
        var view = Build(host);
        host.Call("ShowBanner");
        // The argument is the request id, which is posted back with AdSuccessCallBack if the video
        // runs to its end.
        host.Call("GameVideo1", "0");
        return view;
    }
}
