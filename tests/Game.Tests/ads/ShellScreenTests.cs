/*
 * Tests the screens around the game: the splash with its consent dialog, the menu's extra buttons,
 * notices and small animated components. The constructor points the preferences at a temporary
 * folder and registers a splash scene and a next scene, whose loads are counted to show when the
 * splash moves on. Loading the splash fills the splash field, which Dialog and Child then read, so
 * they work only after that load. Static settings such as the shield flag must be set before the
 * scene is built, and the animations are checked by running the world to chosen moments. A second
 * class checks the consent preview in a bare world without the ad fixture.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;

namespace Marshfowl.Game.Tests.ads;

public sealed class ShellScreenTests : AdFixture
{
    /// <summary>
    /// A new folder for each test, so a consent stored by one test cannot skip the dialog in
    /// another.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("marshfowl-shell-").FullName;
    /// <summary>
    /// Counts builds of the scene "Next", which is how the tests see that the splash asked for it.
    /// </summary>
    int nextLoads;
    Health? splash;

    public ShellScreenTests()
    {
        Application.Configure(dataDir);
        // The last argument is the build index: the splash is 0 and the scene after it is 1.
        world.Scenes.Register("Splash", _ =>
        {
            splash = SplashScreen.Build();
            // Scene data keeps the splash over the first request for the next scene.
            EngineObject.DontDestroyOnLoad(splash.gameObject);
        }, 0);
        world.Scenes.Register("Next", _ => nextLoads++, 1);
    }

    public override void Dispose()
    {
        // The order matters: the world is shut down first, then the preferences are pointed
        // elsewhere, and only then is the folder deleted, so nothing still uses it.
        base.Dispose();
        Application.Configure(Path.Combine(Path.GetTempPath(), "marshfowl-unused"));
        Directory.Delete(dataDir, true);
    }

    PrivacyPanel Dialog => splash!.privacyPanel!.GetComponent<PrivacyPanel>()!;
    GameObject Child(string name) => Dialog.panel!.transform.Find(name)!.gameObject;

    /// <summary>
    /// Configuring the same folder again drops the values held in memory, so the answer proves that
    /// the consent was written to disk.
    /// </summary>
    static int StoredConsent()
    {
        var file = Application.preferencesFile;
        Application.Configure(Path.GetDirectoryName(file)); // read back from the file, not from memory
        return PlayerPrefs.GetInt("YinSi");
    }

    [Fact]
    public void UnshieldedFirstStartStoresConsentClosesTheDialogAndAsksForTheNextSceneTwice()
    {
        world.Scenes.LoadSceneNow("Splash");
        Assert.False(splash!.privacyPanel!.activeSelf);
        world.Step(0.02);
        Assert.Equal(1, nextLoads); // the request made at creation
        Assert.Equal(1, StoredConsent());

        // 1.92 s after the load there is still one request; the next 0.2 s pass the two-second
        // mark and bring the other. The splash can make it only because it outlives the first
        // change of scene.
        world.RunFor(1.9, 0.02);
        Assert.Equal(1, nextLoads);
        world.RunFor(0.2, 0.02);
        Assert.Equal(2, nextLoads);
        Assert.False(splash.privacyPanel.activeSelf);
    }

    [Fact]
    public void ShieldedFirstStartAsksForConsentAndAgreeGoesOn()
    {
        // Set before the load, since the splash decides while it is being built whether to ask for
        // consent.
        AdManager.IsOpenWorkTimeShield = true;
        world.Scenes.LoadSceneNow("Splash");
        var dialog = Dialog;
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal((false, true, true), (Child("Close").activeSelf, Child("Agree").activeSelf, Child("DisAgree").activeSelf));
        Assert.Equal(Vector3.Zero, dialog.panel!.transform.localScale);

        // The dialog grows from zero: at 0.1 s it is larger than full size, and by 0.3 s it has
        // settled at exactly one.
        world.RunFor(0.1, 0.02);
        Assert.True(dialog.panel.transform.localScale.X > 1f); // back-out overshoots
        world.RunFor(0.2, 0.02);
        Assert.Equal(Vector3.One, dialog.panel.transform.localScale);
        world.RunFor(3, 0.02);
        Assert.Equal(0, nextLoads); // the splash waits for the answer: no scene is asked for yet
        Assert.False(PlayerPrefs.HasKey("YinSi"));

        Child("Agree").GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, StoredConsent());
        world.RunFor(0.15, 0.02);
        Assert.False(dialog.gameObject.activeSelf);
        // The two seconds run from the agreement, not from the load: 0.15 + 1.8 is 1.95 s and
        // still too early, and 0.1 s more brings the request.
        world.RunFor(1.8, 0.02);
        Assert.Equal(0, nextLoads);
        world.RunFor(0.1, 0.02);
        Assert.Equal(1, nextLoads);
    }

    [Fact]
    public void APadAgreesToTheConsentWithTheDpadAndSouth()
    {
        AdManager.IsOpenWorkTimeShield = true;
        world.Scenes.LoadSceneNow("Splash");
        var pad = new Marshfowl.Platform.Input.GamepadState { Connected = true };
        void Press(Marshfowl.Platform.Input.PadButton b)
        {
            // Down in one step and up in the next, so that two calls in a row count as two
            // separate presses.
            world.Input.Gamepad = pad with { Buttons = b };
            world.Step(0.02);
            world.Input.Gamepad = pad;
            world.Step(0.02);
        }
        // Connects the pad with nothing held before the first real press.
        Press(Marshfowl.Platform.Input.PadButton.None);
        world.RunFor(0.4, 0.02); // the dialog has grown to its size
        var ui = Marshfowl.Platform.UI.UiSystem.For(world);
        Assert.Equal("Agree", ui.Focused!.name); // the first button shown
        Press(Marshfowl.Platform.Input.PadButton.DpadLeft);
        Assert.Equal("DisAgree", ui.Focused!.name); // it sits on the left
        Press(Marshfowl.Platform.Input.PadButton.DpadRight);
        Press(Marshfowl.Platform.Input.PadButton.South);
        Assert.Equal(1, StoredConsent());
        // A quit request would mean that the press had landed on the refusing button.
        Assert.False(world.QuitRequested);
    }

    [Fact]
    public void ShieldedFirstStartRefusedAsksTheHostToQuit()
    {
        AdManager.IsOpenWorkTimeShield = true;
        world.Scenes.LoadSceneNow("Splash");
        // No step is run before the checks: refusing acts within the click itself.
        Child("DisAgree").GetComponent<Button>()!.onClick.Invoke();
        Assert.True(Logged("退出游戏"));
        Assert.True(world.QuitRequested);
        // A refusal leaves nothing stored, not even a zero.
        Assert.False(PlayerPrefs.HasKey("YinSi"));
    }

    [Fact]
    public void EarlierConsentSkipsTheDialogOnTheShieldedChannel()
    {
        PlayerPrefs.SetInt("YinSi", 1);
        AdManager.IsOpenWorkTimeShield = true;
        world.Scenes.LoadSceneNow("Splash");
        world.RunFor(2.1, 0.02);
        Assert.False(splash!.privacyPanel!.activeSelf);
        // The same two requests as on an unshielded start, one at creation and one after two
        // seconds.
        Assert.Equal(2, nextLoads);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(16)]
    public void SplashShowsTheRightsTextsAndTheConfiguredAgeBadge(int age)
    {
        // The badge and the owner's text are set before the load because the splash takes them
        // over as it is built.
        AdManager.AgeLimit = age;
        AdManager.Owner = "著作权人：测试";
        world.Scenes.LoadSceneNow("Splash");
        var t = splash!.transform;
        Assert.Equal("著作权人：测试", t.Find("splansh/著作权人")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(AdManager.License, t.Find("splansh/登记号")!.gameObject.GetComponent<Text>()!.text);
        // Goes through every badge, so a wrong one left showing fails as surely as the right one
        // missing.
        foreach (var badge in SplashScreen.AgeBadges)
            Assert.Equal(badge == age, t.Find("splansh/适龄/" + badge)!.gameObject.activeSelf);
    }

    [Fact]
    public void PrivacyTextIsFivePiecesWithTheConfiguredCompanyAndEmail()
    {
        AdManager.Company = "某某公司";
        AdManager.Email = "客服邮箱：a@b.example";
        AdManager.IsOpenWorkTimeShield = true;
        world.Scenes.LoadSceneNow("Splash");

        // The length and the number of line breaks pin the text down; whoever changes the wording
        // on purpose must change these numbers too.
        Assert.Equal(523, PrivacyPanel.Middle.Length);
        Assert.Equal(9, PrivacyPanel.Middle.Count(c => c == '\n'));
        Assert.StartsWith("</b></size>（以下简称“我们”）将收集和处理以下的信息：", PrivacyPanel.Middle);
        Assert.EndsWith("请通过<b>", PrivacyPanel.Middle);
        Assert.Contains("<color=#529cff><size=40>", PrivacyPanel.Middle);
        Assert.Equal("1.为了向您提供和持续优化定制化的服务，<size=45><b>某某公司" + PrivacyPanel.Middle + "客服邮箱：a@b.example</b>联系我们，我们将尽快答复您。",
            Dialog.privacyText!.text);
    }

    [Fact]
    public void DialogOpenedWithoutSplashOnlyShowsAndClosesTheText()
    {
        var canvas = UiFactory.Canvas("Menu");
        // Null in place of the splash makes this the dialog as opened from a menu, with no scene
        // to go on to.
        var dialog = SplashScreen.BuildPrivacyDialog(canvas.transform, null);
        dialog.ShowPrivacy();
        GameObject child(string n) => dialog.panel!.transform.Find(n)!.gameObject;
        Assert.Equal((true, false, false), (child("Close").activeSelf, child("Agree").activeSelf, child("DisAgree").activeSelf));

        // Called directly, as its button is hidden here: the consent is still stored, but no scene
        // is asked for.
        dialog.Agree();
        Assert.Equal(1, PlayerPrefs.GetInt("YinSi"));
        Assert.Equal(0, nextLoads);
        child("Close").GetComponent<Button>()!.onClick.Invoke();
        world.RunFor(0.2, 0.02);
        Assert.False(dialog.gameObject.activeSelf);
    }

    /// <summary>
    /// The button has no parent, and its name also serves as its label.
    /// </summary>
    GameObject MakeButton(string name) => UiFactory.Button(name, null, name, Vector2.Zero, new Vector2(10f, 10f), Color.white).gameObject;

    [Fact]
    public void ExtraButtonsFollowTheChannelAndCallTheHost()
    {
        // The reply has to be ready before the host is installed, because the channel check then
        // asks for the location.
        ReplyLocation("杭州市");
        InstallHost("HUAWEI");
        GameObject privacy = MakeButton("privacy"), more = MakeButton("more"), quit = MakeButton("quit"), icon = MakeButton("icon");
        var extra = new GameObject("extra");
        extra.SetActive(false);
        // The fields are filled while the object is inactive, so the component finds its buttons
        // when it is first enabled.
        extra.AddComponent<ExtraButton>(e => (e.privacyBtn, e.moreGameBtn, e.quitBtn, e.addIconBtn) = (privacy, more, quit, icon));
        extra.SetActive(true);
        // Which buttons show is looked at only once the channel check has ended.
        StepUntil(() => ChecksEnded() == 1);

        Assert.Equal((true, false, true, false), (privacy.activeSelf, more.activeSelf, quit.activeSelf, icon.activeSelf));
        privacy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(HostOverlay.Privacy, host.Overlay);
        // Closed so that the next overlay check sees the page of the next button and not this one.
        host.Close();
        // Invoke runs the handlers even though this button is hidden on the channel.
        more.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(HostOverlay.Notice, host.Overlay);
        icon.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(Logged("添加桌面图标"));
        extra.GetComponent<ExtraButton>()!.PressBuyMoney();
        Assert.Equal(HostOverlay.Video, host.Overlay);

        extra.SetActive(false); // unsubscribed while hidden
        quit.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(world.QuitRequested);
        extra.SetActive(true);
        quit.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(world.QuitRequested);
        // The component was enabled twice, yet one press gives one line, so enabling again must
        // not subscribe the handler twice.
        Assert.Equal(1, Count("退出游戏"));
    }

    [Fact]
    public void ExtraButtonWithoutAButtonIsReportedNotFatal()
    {
        // An object without a button component, which is what the reported error names.
        var plain = new GameObject("plain");
        var extra = new GameObject("extra");
        extra.SetActive(false);
        extra.AddComponent<ExtraButton>(e => e.privacyBtn = plain);
        extra.SetActive(true);
        world.Step(0.02);
        Assert.Contains("ExtraButton: 'plain' carries no button.", log.Errors);
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void PrivacyButtonOpensTheHostsPage()
    {
        var button = new GameObject("privacy").AddComponent<privacyBtn>();
        button.onPress();
        Assert.True(Logged("隐私政策"));
        Assert.Equal(HostOverlay.Privacy, host.Overlay);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void CaseHideHidesItsObjectOnTheShieldedChannelOnce(bool shield, bool active)
    {
        AdManager.IsOpenWorkTimeShield = shield;
        var go = new GameObject("case");
        go.AddComponent<CaseHide>();
        world.Step(0.02);
        Assert.Equal(active, go.activeSelf);
        // Turning the flag round and showing the object again tests both rows: neither a new
        // shield nor a lifted one changes the first decision.
        AdManager.IsOpenWorkTimeShield = !shield;
        go.SetActive(true);
        world.Step(0.02);
        Assert.True(go.activeSelf); // decided once
    }

    [Fact]
    public void NoticePopsInWaitsRisesAndShrinksThenGoesLeavingItsCanvas()
    {
        Tip.Show("获得120金币");
        var canvasObject = GameObject.Find("MyCanvas")!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        Assert.Equal(1000, canvas.sortingOrder);
        Assert.NotNull(canvasObject.GetComponent<CanvasScaler>());
        // Held on to for the whole test, so that the end of the notice can be seen on the same
        // object.
        var tip = canvasObject.transform.GetChild(0);
        Assert.Equal(new Vector3(0f, 236f, 0f), tip.localPosition);
        Assert.Equal(Vector2.Zero, tip.gameObject.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal("获得120金币", tip.Find("Content/Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(Vector3.Zero, tip.localScale);
        float startY = tip.position.Y;

        // The life of a notice: full size by 0.3 s, still at rest at 1.6 s, rising and shrinking
        // at 1.95 s and gone by 2.25 s.
        world.RunFor(0.3, 0.02);
        Assert.Equal(Vector3.One, tip.localScale);
        world.RunFor(1.3, 0.02); // 1.6 s: still waiting
        Assert.Equal(startY, tip.position.Y);
        world.RunFor(0.35, 0.02);
        Assert.True(tip.position.Y > startY && tip.localScale.X < 1f);
        world.RunFor(0.3, 0.02);
        // The variable still refers to the notice; the engine's comparison reports a destroyed
        // object as equal to null.
        Assert.True(tip == null);
        Assert.True(canvasObject != null);

        Tip.Show("第二条");
        // The first canvas is still there and the second notice made its own, hence two.
        Assert.Equal(2, world.Scenes.ActiveScene.GetRootGameObjects().Count(g => g.name == "MyCanvas"));
    }

    [Fact]
    public void GroupOpacityFollowsTheCanvas()
    {
        var main = UiFactory.Canvas("Main");
        var go = new GameObject("mirror");
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        go.SetActive(false);
        go.AddComponent<ShowCanvas>(s => s.mainPanel = main);
        go.SetActive(true);
        // Follows at once on enabling, with no step in between.
        Assert.Equal(1f, group.alpha);

        main.enabled = false;
        world.Step(0.02);
        Assert.Equal(0f, group.alpha);
        group.alpha = 0.5f; // in between: left alone
        world.Step(0.02);
        Assert.Equal(0.5f, group.alpha);
        main.enabled = true;
        // Almost zero counts as hidden, so the group jumps to 1, whereas 0.5 above was left alone.
        group.alpha = 0.005f;
        world.Step(0.02);
        Assert.Equal(1f, group.alpha);
    }

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.25, 1.25)]
    [InlineData(0.5, 1.5)]
    [InlineData(0.75, 1.25)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.5, 1.5)]
    public void ScalerPulsesOncePerSecondWithTheDefaults(double after, float scale)
    {
        var go = new GameObject("pulse");
        // A start scale other than one shows that the pulse multiplies it: at half a second the
        // result is 2 × 1.5 = 3.
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        go.AddComponent<UIScaler>();
        // The pulse counts its time from this first step, so the wait below is measured from
        // there.
        world.Step(0.05); // starts here
        world.RunFor(after, 0.05);
        Assert.Equal(2f * scale, go.transform.localScale.X, 3);
        Assert.Equal(go.transform.localScale.X, go.transform.localScale.Z);
    }

    [Theory]
    [InlineData(Math.PI / 4, 20f)]
    [InlineData(Math.PI / 2, 0f)]
    [InlineData(3 * Math.PI / 4, -20f)]
    [InlineData(Math.PI, 0f)]
    public void LabelBouncesTwentyUnitsAboutItsStartEveryPiSeconds(double after, float offset)
    {
        var go = new GameObject("label");
        go.transform.localPosition = new Vector3(5f, 100f, 1f);
        go.AddComponent<UILabelBounce>();
        world.Step(0.01);
        // A hundred equal steps end on the exact moment. The expected offsets fit 20 · sin(2t): 20
        // at a quarter of pi, 0 at half of pi and -20 at three quarters.
        world.RunFor(after, after / 100);
        var p = go.transform.localPosition;
        Assert.Equal(100f + offset, p.Y, 2);
        Assert.Equal((5f, 1f), (p.X, p.Z));
    }

    [Theory]
    [InlineData(10, 11, 10f)]
    [InlineData(0, 11, 0f)]
    [InlineData(10, 0, 0f)]
    public void RotationSpeedIsDrawnFromItsRangeAndTurnsPerPhysicsStep(int min, int max, float degreesPerSecond)
    {
        var go = new GameObject("spinner");
        // The upper bound is left out of the draw, so 10 to 11 can only give 10. A zero at either
        // end gives speed 0 instead of a draw, which keeps the other two rows certain as well.
        var spin = go.AddComponent<rotateAllAxis>(r => (r.XspeedMin, r.XspeedMax) = (min, max));
        world.Step(0.02);
        Assert.Equal((int)degreesPerSecond, spin.xSpeed);
        // The ranges of the other axes were not set, so these axes stand still.
        Assert.Equal((0, 0), (spin.ySpeed, spin.zSpeed));
        var before = go.transform.localEulerAngles.X;
        world.RunFor(1.0, 0.02);
        // Fifty physics steps of 0.02 s at 10 degrees a second turn 0.2 degrees each, 10 in all.
        Assert.Equal(degreesPerSecond, go.transform.localEulerAngles.X - before, 2);
        Assert.Equal(0f, go.transform.localEulerAngles.Y, 3);
    }
}

public sealed class SplashLayoutTests : IDisposable
{
    /// <summary>
    /// Created before the preview is built, because the preview's objects need a world to live in.
    /// </summary>
    readonly World world = new();

    public void Dispose() => world.Shutdown();

    [Fact]
    public void ConsentPreviewShowsTheDialogOverTheSplashAndItsTextFits()
    {
        var dialog = SplashScreen.BuildConsentPreview();
        // Lets the dialog finish growing before it is examined.
        world.RunFor(0.3, 0.02);
        Assert.True(dialog.gameObject.activeInHierarchy);
        Assert.True(dialog.panel!.transform.Find("Agree")!.gameObject.activeSelf);
        Assert.False(dialog.panel.transform.Find("Close")!.gameObject.activeSelf);
        var root = dialog.health!.transform;
        Assert.True(root.Find("splansh/适龄/12")!.gameObject.activeSelf);
        Assert.Equal(AdManager.Owner, root.Find("splansh/著作权人")!.gameObject.GetComponent<Text>()!.text);

        var text = dialog.privacyText!;
        var box = text.GetComponent<RectTransform>()!.sizeDelta;
        // Measures the height the text needs when wrapped at the width of its box.
        var needed = text.GetPreferredSize(box.X, ApproximateTextMeasurer.Instance);
        // The lower bound of 1 rules out an empty text, the upper one a text that runs out of its
        // box.
        Assert.InRange(needed.Y, 1f, box.Y);
        Assert.Equal(0, world.Scenes.LoadedScenes.Count(s => s.buildIndex == 1)); // a preview asks for no scene
    }
}
