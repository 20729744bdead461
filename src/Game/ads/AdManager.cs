using System.Collections;
using System.Globalization;
using System.Text.Json;
using ADTool;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.Web;

/// <summary>
/// The bridge to the host application's ad layer: banners, native ads, rewarded videos and
/// the host's pages are asked for by method name; the host answers through
/// <see cref="SetPlatform"/> and <see cref="AdSuccessCallBack"/>. The channel, a location
/// check and (on one channel) a holiday check decide which ads the gate lets through.
/// </summary>
public class AdManager : Behaviour
{
    public delegate void AdCallBack();

    /// <summary>
    /// Both names and numbers are matched against the host's reply in TryParsePlatform, so renaming
    /// or renumbering a member changes which replies are recognised.
    /// </summary>
    public enum Platform { NONE = 0, OPPO = 1, VIVO = 2, HUAWEI = 3, XIAOMI = 4 }

    /// <summary>Real seconds the two web checks wait for their reply.</summary>
    public const float RequestTimeout = 2f;
    /// <summary>Game seconds between two automatic native ads.</summary>
    public const float AutoPopInterval = 45f;

    const string DefaultCompany = "沼泽禽鸟游戏工作室";
    public const string EmailLabel = "客服邮箱：";
    const string DefaultEmail = EmailLabel + HostSettings.DefaultSupportEmail;
    const string DefaultOwner = "著作权人：沼泽禽鸟游戏工作室";
    const string DefaultLicense = "登记号：2026SR0715190";

    // The configuration of a run: each world starts from the defaults below; at run time only the
    // channel, its shield and the buttons change.
    sealed class RunState
    {
        public bool IsOpenWorkTimeShield;
        public bool TestMode;
        public bool FirstLoad = true;
        public bool IsAutoPop = true;
        public bool IsAddIcon;
        public bool IsNativeReplace = true;
        public string Company = DefaultCompany;
        public string Email = DefaultEmail;
        public string Owner = DefaultOwner;
        public string License = DefaultLicense;
        public int AgeLimit = 12;
        public int Year = 2026, Month = 7, Day = 15, Hour = 19;
        // Account ids belong to the build's host settings, not to the code.
        public string AppId = AppHost.Settings.AppId;
        public string VideoId = AppHost.Settings.VideoId;
        public string CustomId = AppHost.Settings.CustomId;
        public string BannerId = AppHost.Settings.BannerId;
        public string objName = "AndroidObj";
        public AdManager? instance;
        public Platform currentPlatform = Platform.NONE;
        public GameObject? hideBtn, moreBtn, quitBtn, addIconBtn;
        public Func<DateTime> LocalNow = () => DateTime.Now;
    }

    static readonly PerWorld<RunState> runs = new(static _ => new RunState());
    static RunState Run => runs.Current;

    public static bool IsOpenWorkTimeShield { get => Run.IsOpenWorkTimeShield; set => Run.IsOpenWorkTimeShield = value; }
    public static bool TestMode { get => Run.TestMode; set => Run.TestMode = value; }
    public static bool FirstLoad { get => Run.FirstLoad; set => Run.FirstLoad = value; }
    public static bool IsAutoPop { get => Run.IsAutoPop; set => Run.IsAutoPop = value; }
    public static bool IsAddIcon { get => Run.IsAddIcon; set => Run.IsAddIcon = value; }
    public static bool IsNativeReplace { get => Run.IsNativeReplace; set => Run.IsNativeReplace = value; }
    public static string Company { get => Run.Company; set => Run.Company = value; }
    public static string Email { get => Run.Email; set => Run.Email = value; }
    public static string Owner { get => Run.Owner; set => Run.Owner = value; }
    public static string License { get => Run.License; set => Run.License = value; }
    public static int AgeLimit { get => Run.AgeLimit; set => Run.AgeLimit = value; }
    public static int Year { get => Run.Year; set => Run.Year = value; }
    public static int Month { get => Run.Month; set => Run.Month = value; }
    public static int Day { get => Run.Day; set => Run.Day = value; }
    public static int Hour { get => Run.Hour; set => Run.Hour = value; }
    public static string AppId { get => Run.AppId; set => Run.AppId = value; }
    public static string VideoId { get => Run.VideoId; set => Run.VideoId = value; }
    public static string CustomId { get => Run.CustomId; set => Run.CustomId = value; }
    public static string BannerId { get => Run.BannerId; set => Run.BannerId = value; }
    public static string objName { get => Run.objName; set => Run.objName = value; }
    public static Platform currentPlatform { get => Run.currentPlatform; set => Run.currentPlatform = value; }
    public static GameObject? hideBtn { get => Run.hideBtn; set => Run.hideBtn = value; }
    public static GameObject? moreBtn { get => Run.moreBtn; set => Run.moreBtn = value; }
    public static GameObject? quitBtn { get => Run.quitBtn; set => Run.quitBtn = value; }
    public static GameObject? addIconBtn { get => Run.addIconBtn; set => Run.addIconBtn = value; }

    /// <summary>Local wall-clock time; the holiday check compares dates with it.</summary>
    internal static Func<DateTime> LocalNow { get => Run.LocalNow; set => Run.LocalNow = value; }

    /// <summary>
    /// While true, ShowNative leaves out its banner and StartAutoPop schedules nothing. The native
    /// ad that ShowNative itself asks for is still sent.
    /// </summary>
    public bool ShieldAddress;
    /// <summary>
    /// Raw text of the latest web reply; a holiday reply overwrites the location reply.
    /// </summary>
    public string? GetjsonText;
    /// <summary>
    /// Set once the repeating ad is scheduled, so a second channel reply cannot start a second
    /// timer.
    /// </summary>
    public bool isInit;
    /// <summary>
    /// Compared ordinally with the whole city text of the reply, so the ending 市 must be present:
    /// "北京" would not match "北京市".
    /// </summary>
    public string[] PinBiAddress = ["北京市", "上海市", "广州市", "深圳市", "东莞市"];
    public string evaluating = "EVALUATING";
    public HostClass? jc;
    public IHostBridge? jo;
    /// <summary>
    /// Id of the next video request, counting up from 0 and used as the key in actions.
    /// </summary>
    public int type;
    /// <summary>
    /// Entries stay after the reward is paid, so a repeated call-back still finds its id and ends
    /// at the paid check with a warning instead of the unknown-id exception.
    /// </summary>
    public Dictionary<int, AdCallBack?> actions = new();

    public static AdManager Instance
    {
        get
        {
            var run = Run;
            if (run.instance == null)
            {
                var go = new GameObject("AdManager");
                run.instance = go.AddComponent<AdManager>();
                DontDestroyOnLoad(go);
            }
            return run.instance!;
        }
    }

    protected internal override void Awake()
    {
        // The host sends exactly these two; nothing else it posts may reach the game.
        AppHost.Messages.AllowCallbacks(nameof(SetPlatform), nameof(AdSuccessCallBack));
        jc = new HostClass("HostPlayer");
        jo = jc.currentActivity;
    }

    void CallHost(string method, params string[] args)
    {
        // Any exception from the host call ends here as a log entry, so callers carry on as if the
        // request had been sent. The fallback to AppHost.Bridge covers a jo that is null.
        try { (jo ?? AppHost.Bridge).Call(method, args); }
        catch (Exception e) { Log.Error($"Host method {method} failed: {e.GetType().Name}: {e.Message}"); }
    }

    // ----- requests to the host -----

    public static void ShowBanner()
    {
        if (TestMode) return;
        Log.Info("调用Banner广告");
        Instance.CallHost("ShowBanner");
    }

    public static void ShowNative(float delay)
    {
        if (TestMode) return;
        var bridge = Instance;
        // Scheduled by method name, so DelayNative must keep a signature without parameters. Only
        // the native ad waits for the delay; the banner below is requested at once.
        bridge.Invoke(nameof(DelayNative), delay);
        if (!bridge.ShieldAddress) ShowBanner();
    }

    public void DelayNative()
    {
        Log.Info("调用原生广告");
        CallHost("ChaPing");
    }

    public void NativeAutoPop() => DelayNative();

    public static void ShowVideo(AdCallBack? callBack)
    {
        if (TestMode)
        {
            // The reward runs without the host, so no id is used up and nothing is added to
            // actions.
            callBack?.Invoke();
            Log.Info("获得激励奖励");
            return;
        }
        Log.Info("调用视频广告");
        Instance.AndroidVideo(callBack);
    }

    public void AndroidVideo(AdCallBack? callBack)
    {
        // Filed before the host is called, so an answer that arrives during the call already finds
        // its entry. The first request stores key 0, sends "0" and leaves type at 1.
        actions[type] = callBack;
        CallHost("GameVideo1", type.ToString(CultureInfo.InvariantCulture));
        type++;
    }

    /// <summary>Host call-back: the video with this decimal id has been watched.</summary>
    readonly HashSet<int> paid = new();

    public void AdSuccessCallBack(string iStr)
    {
        if (!int.TryParse(iStr, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            throw new FormatException($"AdSuccessCallBack: '{iStr}' is not a video id.");
        if (!actions.TryGetValue(id, out var callBack))
            throw new KeyNotFoundException($"AdSuccessCallBack: no video was requested with id {id}.");
        if (callBack is null) throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "此委托没有数据{0}", id));
        // A request pays once: a replayed success call-back must not grant the reward again.
        if (!paid.Add(id))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "AdSuccessCallBack: the video {0} was already rewarded; the repeated call-back pays nothing.", id));
            return;
        }
        callBack();
    }

#pragma warning disable IDE0060 // the game's fixed signatures: the argument is taken and not used
    public static void AddDesktopIcon(AdCallBack? reward) => Log.Info("添加桌面图标");

    public static void CreatIconAutoPop()
    {
        if (!IsAddIcon) AddDesktopIcon(null);
    }

    public static void Hide(GameObject? privacyPanel)
    {
        Log.Info("隐私政策");
        Instance.CallHost("Hide");
    }
#pragma warning restore IDE0060

    public static void KeFu()
    {
        Log.Info("联系客服");
        Instance.CallHost("KeFu");
    }

    public static void MoreGame()
    {
        Log.Info("更多精彩");
        Instance.CallHost("MoreGame");
    }

    public static void Quit()
    {
        Log.Info("退出游戏");
        Instance.CallHost("QuitGame");
    }

    public void AddBtn(GameObject? HideBtn, GameObject? MoreBtn, GameObject? QuitBtn, GameObject? AddIconBtn)
    {
        // The buttons are stored before the channel is requested because ApplyPlatform switches
        // whichever ones it finds; a null button is skipped.
        hideBtn = HideBtn;
        moreBtn = MoreBtn;
        quitBtn = QuitBtn;
        addIconBtn = AddIconBtn;
        GetPlatform();
    }

    public void GetPlatform() => CallHost("JudgeChannel");

    // ----- the channel -----

    // One location (and holiday) check at a time: a host that repeats its answer must not start
    // a request per call-back. An answer that arrives while a check runs is applied at once and
    // checked once more when that check ends; the same answer again is the same check.
    Coroutine? channelCheck;
    string? checkedAnswer;
    bool checkAgain;

    /// <summary>Host call-back: the app-store channel of this build, by name or number.</summary>
    public void SetPlatform(string str)
    {
        bool running = channelCheck is { IsFinished: false };
        if (running && string.Equals(str, checkedAnswer, StringComparison.Ordinal)) return;
        Log.Info("当前平台是: " + str);
        if (TryParsePlatform(str, out var platform)) ApplyPlatform(platform);
        if (addIconBtn != null) addIconBtn.SetActive(false);
        checkedAnswer = str;
        if (running) checkAgain = true;
        else channelCheck = StartCoroutine(CheckChannel());
    }

    IEnumerator CheckChannel()
    {
        do
        {
            checkAgain = false;
            yield return CheckLocation();
        } while (checkAgain);
    }

    /// <summary>An exact member name, or a decimal number (numbers without a member count as none).</summary>
    internal static bool TryParsePlatform(string? text, out Platform platform)
    {
        platform = Platform.NONE;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var name in Enum.GetNames<Platform>())
            if (string.Equals(name, text, StringComparison.Ordinal)) { platform = Enum.Parse<Platform>(name); return true; }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)) return false;
        platform = Enum.IsDefined((Platform)number) ? (Platform)number : Platform.NONE;
        return true;
    }

    static void ApplyPlatform(Platform platform)
    {
        bool privacy = true, more = false, quit = false;
        // The channel shield follows the last channel the host named (a later NONE ends it).
        IsOpenWorkTimeShield = platform == Platform.OPPO;
        switch (platform)
        {
            case Platform.OPPO:
                more = true;
                break;
            case Platform.VIVO:
            case Platform.XIAOMI:
                break;
            case Platform.HUAWEI:
                quit = true;
                break;
            default:
                platform = Platform.NONE;
                privacy = false;
                break;
        }
        currentPlatform = platform;
        if (hideBtn != null) hideBtn.SetActive(privacy);
        if (moreBtn != null) moreBtn.SetActive(more);
        if (quitBtn != null) quitBtn.SetActive(quit);
    }

    // ----- location and holiday checks -----

    IEnumerator CheckLocation()
    {
        var request = WebRequest.Get(WebRequest.Combine(AppHost.Settings.IpLocationBase, "/getIp"), RequestTimeout);
        yield return request;
        if (request.result != WebResult.Success)
        {
            Log.Warning("IP location request failed: " + request.error);
            ShieldAddress = false;
        }
        else
        {
            try { ReadLocation(request.text ?? ""); }
            catch (Exception)
            {
                Log.Error("加载失败");
                throw;
            }
        }
        if (IsOpenWorkTimeShield)
        {
            // Within the same check: the next one waits for the holiday request too.
            yield return CheckHoliday();
            yield break;
        }
        Log.Info("当前是否白包" + (ShieldAddress ? "True" : "False"));
        StartAutoPop();
    }

    void ReadLocation(string text)
    {
        GetjsonText = text;
        Log.Info("下载成功！！" + text);
        var reply = JsonUtility.FromJson<JsonData>(text);
        // A reply without a location ("data": null) reads as no city: nothing to shield.
        var city = reply.data?.city;
        Log.Info("当前城市" + city);
        foreach (var entry in PinBiAddress)
        {
            if (string.Equals(entry, city, StringComparison.Ordinal))
            {
                ShieldAddress = true;
                // Without this break, the next entry that differs would set the shield back to
                // false. For "深圳市", three entries write false, the fourth writes true and the loop
                // stops.
                break;
            }
            ShieldAddress = false;
        }
    }

    IEnumerator CheckHoliday()
    {
        var year = LocalNow().Year.ToString("D4", CultureInfo.InvariantCulture);
        var request = WebRequest.Get(WebRequest.Combine(AppHost.Settings.HolidayBase, "/v1/holidays/" + year), RequestTimeout);
        yield return request;
        // The outcome only changes what is logged: a failed request, a holiday and an ordinary day
        // all go on to clear the shield and start the ads. An unreadable reply is rethrown and
        // stops before that.
        if (request.result != WebResult.Success)
        {
            Log.Warning("Holiday request failed: " + request.error);
            Log.Info("非节假日");
        }
        else
        {
            try { ReadHolidays(request.text ?? "", LocalNow()); }
            catch (Exception)
            {
                Log.Error("加载失败");
                throw;
            }
        }
        // The channel build is never location-shielded.
        ShieldAddress = false;
        Log.Info("当前是否白包False");
        StartAutoPop();
    }

    void ReadHolidays(string text, DateTime today)
    {
        GetjsonText = text;
        Log.Info("下载成功！！" + text);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("The holiday reply is not an object of dates.");
        Holiday? found = null;
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            // The keys of the reply are dates. One that does not parse throws if it comes before
            // today's entry; entries after the match are not read.
            var date = DateTime.Parse(entry.Name, CultureInfo.InvariantCulture, DateTimeStyles.None);
            if (date.Year != today.Year || date.Month != today.Month || date.Day != today.Day) continue;
            found = JsonUtility.FromJson<Holiday>(entry.Value.GetRawText());
            break;
        }
        if (found is null)
        {
            Log.Info("非节假日");
            return;
        }
        Log.Info("节假日");
        Log.Info(found.isOffDay ? "放假" : "调休补班");
    }

    void StartAutoPop()
    {
        // isInit is set only past this guard, so an attempt stopped by the shield can succeed
        // after a later channel reply.
        if (ShieldAddress || !IsAutoPop || isInit) return;
        isInit = true;
        // The first automatic ad comes 45 game seconds after this call, not at once.
        InvokeRepeating(nameof(NativeAutoPop), AutoPopInterval, AutoPopInterval);
        AddDesktopIcon(null);
    }

    /// <summary>False on a weekend (local time); otherwise whether now is before the given local moment.</summary>
    public static bool InTimeRange(int year, int month, int day, int hour, int minute, int second)
    {
        var now = LocalNow();
        if (now.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday) return false;
        DateTime end;
        // An impossible date, such as month 13, gives false instead of an exception.
        try { end = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local); }
        catch (ArgumentOutOfRangeException) { return false; }
        // The end moment itself is outside the range: for Wednesday 15 July 2026 at 19:00:00,
        // 18:59:59 that day gives true and 19:00:00 gives false.
        return now < end;
    }
}
