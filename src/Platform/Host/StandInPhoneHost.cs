namespace Marshfowl.Platform.Host;

/// <summary>What the desktop stand-in host has on screen over the game.</summary>
public enum HostOverlay { None, Video, Interstitial, Privacy, Notice }

/// <summary>
/// The desktop stand-in for the phone's host application. It answers the host methods by
/// name, keeps what it shows as plain state (drawn by a view, testable headless) and sends
/// its call-backs through <see cref="HostMessages"/>. Its clocks run in real time.
/// </summary>
public sealed class StandInPhoneHost : IHostBridge, IRewardedVideoHost
{
    public const string DefaultPrivacyText =
        "隐私政策\n本游戏在桌面版中不收集、不上传任何个人信息。存档和设置只保存在本机的数据文件夹中。";

    readonly HostMessages messages;
    readonly Queue<string> waitingVideos = new();
    World? world;

    public StandInPhoneHost(HostSettings settings, HostMessages? messages = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.messages = messages ?? AppHost.Messages;
    }

    public HostSettings Settings { get; }
    public HostOverlay Overlay { get; private set; }
    public bool VideoPlaying => Overlay == HostOverlay.Video;
    public bool BannerShown { get; private set; }
    /// <summary>Request id of the video on screen, or null.</summary>
    public string? VideoId { get; private set; }
    /// <summary>Real seconds until the video on screen pays out.</summary>
    public double VideoTimeLeft { get; private set; }
    public int VideosWaiting => waitingVideos.Count;
    /// <summary>Text of the privacy page or of the notice on screen.</summary>
    public string? OverlayText { get; private set; }
    public double NoticeTimeLeft { get; private set; }
    public string PrivacyText { get; set; } = DefaultPrivacyText;
    public bool QuitRequested { get; private set; }

    /// <summary>Raised whenever what is shown changes (views rebuild then).</summary>
    public event Action<StandInPhoneHost>? Changed;

    /// <summary>Makes this the installed host and runs it (and the call-back queue) with the world's frames.</summary>
    public StandInPhoneHost Install(World world)
    {
        AppHost.Bridge = this;
        Attach(world);
        return this;
    }

    public void Attach(World target)
    {
        if (world is not null) world.FrameStarted -= OnFrameStarted;
        world = target;
        target.FrameStarted += OnFrameStarted;
        messages.Attach(target);
    }

    void OnFrameStarted(World w) => Tick(w.Clock.UnscaledDeltaTime);

    public void Call(string method, params string[] args)
    {
        switch (method)
        {
            case "JudgeChannel":
                messages.Post(Settings.CallbackObject, "SetPlatform", Settings.Channel);
                break;
            case "GameVideo1":
                var id = args.Length > 0 ? args[0] : "";
                if (Overlay == HostOverlay.Video) waitingVideos.Enqueue(id);
                else StartVideo(id);
                break;
            case "ShowBanner":
                if (!BannerShown) { BannerShown = true; Raise(); }
                break;
            case "ChaPing":
                // An interstitial never covers a video that is playing, nor comes up under a
                // press in progress: the click the player began reaches its button (a video they
                // asked for) before the card is shown.
                if (Overlay == HostOverlay.Video) break;
                if (PointerPressed) interstitialWaiting = true;
                else Show(HostOverlay.Interstitial, null);
                break;
            case "Hide":
                if (Overlay != HostOverlay.Video) Show(HostOverlay.Privacy, PrivacyText);
                break;
            case "KeFu":
                ShowNotice(SupportNotice(Settings.SupportEmail));
                break;
            case "MoreGame":
                ShowNotice("更多精彩游戏，敬请期待！");
                break;
            case "QuitGame":
                QuitRequested = true;
                (world ?? (World.HasCurrent ? World.Current : null))?.RequestQuit();
                Raise();
                break;
            default:
                Log.Warning($"The desktop host has no method {method}.");
                break;
        }
    }

    bool interstitialWaiting;

    /// <summary>An interstitial asked for while the pointer was down, shown once it is up.</summary>
    public bool InterstitialWaiting => interstitialWaiting;

    bool PointerPressed
    {
        get
        {
            var input = world?.Input;
            // The frame of the release counts too: its click is still on its way to the button.
            return input is not null && (input.GetMouseButton(0) || input.GetMouseButtonUp(0) || input.touchCount > 0);
        }
    }

    /// <summary>The support card's text, with the address to write to.</summary>
    public static string SupportNotice(string address) => "客服：请发送邮件到 " + address + "\n我们将尽快答复您。";

    void StartVideo(string id)
    {
        // A video the player asked for takes the place of any card still waiting.
        interstitialWaiting = false;
        VideoId = id;
        VideoTimeLeft = Settings.VideoSeconds;
        Show(HostOverlay.Video, null);
    }

    void ShowNotice(string text)
    {
        if (Overlay == HostOverlay.Video) return;
        NoticeTimeLeft = Settings.NoticeSeconds;
        Show(HostOverlay.Notice, text);
    }

    void Show(HostOverlay overlay, string? text)
    {
        Overlay = overlay;
        OverlayText = text;
        Raise();
    }

    /// <summary>
    /// The player closes what is in front: a video closed before its end earns nothing; with
    /// nothing in front the banner goes.
    /// </summary>
    public void Close()
    {
        switch (Overlay)
        {
            case HostOverlay.None:
                if (BannerShown) { BannerShown = false; Raise(); }
                return;
            case HostOverlay.Video:
                EndVideo(rewarded: false);
                return;
            default:
                Show(HostOverlay.None, null);
                return;
        }
    }

    public void CloseBanner()
    {
        if (!BannerShown) return;
        BannerShown = false;
        Raise();
    }

    /// <summary>Advances the overlays by <paramref name="realSeconds"/>.</summary>
    public void Tick(double realSeconds)
    {
        if (interstitialWaiting && !PointerPressed && Overlay != HostOverlay.Video)
        {
            interstitialWaiting = false;
            Show(HostOverlay.Interstitial, null);
        }
        if (realSeconds <= 0) return;
        if (Overlay == HostOverlay.Video)
        {
            VideoTimeLeft -= realSeconds;
            if (VideoTimeLeft <= 1e-9) EndVideo(rewarded: true);
        }
        else if (Overlay == HostOverlay.Notice)
        {
            NoticeTimeLeft -= realSeconds;
            if (NoticeTimeLeft <= 1e-9) Show(HostOverlay.None, null);
        }
    }

    void EndVideo(bool rewarded)
    {
        var id = VideoId;
        VideoId = null;
        VideoTimeLeft = 0;
        if (rewarded && id is not null) messages.Post(Settings.CallbackObject, "AdSuccessCallBack", id);
        if (waitingVideos.Count > 0) StartVideo(waitingVideos.Dequeue());
        else Show(HostOverlay.None, null);
    }

    void Raise() => Changed?.Invoke(this);
}
