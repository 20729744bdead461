using Managers;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;
using Menus;
using Runs;
using Scenes;
using UIFrame;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>
/// Walks every screen of the game, in each language, the way a player meets them: splash and
/// consent, menu, settings, the new-game question, the lucky chest, the hunt's HUD with its
/// prompts and context buttons, every shop tab, pause, and the host's overlays. On each screen
/// every shown text must have its English form (in English) and fit its box with the bundled
/// fonts' real metrics.
/// </summary>
public sealed class LanguageWalkTests : IDisposable
{
    static readonly Lazy<FontSet> Fonts = new(() => FontSet.LoadBundled());
    /// <summary>The least room left between a button's label and each of its edges.</summary>
    const float ButtonMargin = 8f;
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    sealed class Walk(World world, GameLaunch launch)
    {
        public readonly List<string> tooBig = new();
        public readonly List<string> visited = new();
        public readonly HashSet<string> seen = new();
        public int texts;

        public void Look(string screen)
        {
            visited.Add(screen);
            var ui = UiSystem.For(world);
            ui.BuildDrawList(new UiDrawList(), ui.ScreenSize);
            foreach (var text in EngineObject.FindObjectsOfType<Text>())
            {
                if (!text.isActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
                texts++;
                var shown = text.shownText;
                var box = text.GetComponent<RectTransform>()!.rectSize;
                var layout = text.GetLayout(box.X, Fonts.Value);
                seen.Add(shown);
                if (layout.Width > box.X + 1f || layout.Height > box.Y + 1f)
                    tooBig.Add($"{screen}: {text.gameObject.name} \"{shown}\" needs {layout.Width:0}x{layout.Height:0}, has {box.X:0}x{box.Y:0}");
                // A button's label keeps clear of the button's edges.
                var button = text.transform.parent?.gameObject.GetComponent<Button>();
                if (button != null && layout.Width > button.GetComponent<RectTransform>()!.rectSize.X - 2 * ButtonMargin)
                    tooBig.Add($"{screen}: the label \"{shown}\" of {button.gameObject.name} ({layout.Width:0} wide) touches the edges of its {button.GetComponent<RectTransform>()!.rectSize.X:0}");
            }
        }

        public void Run(double seconds) => world.RunFor(seconds, 0.02);

        public void Until(string scene)
        {
            double end = world.Clock.FrameTime + 10;
            while (SceneManager.GetActiveScene().name != scene && world.Clock.FrameTime < end) world.Step(0.02);
            Assert.Equal(scene, SceneManager.GetActiveScene().name);
        }

        public StandInPhoneHost Host => (StandInPhoneHost)launch.Host;
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void EveryScreenHasAllItsTextsInTheLanguageAndEachFitsItsBox(string language)
    {
        var world = new World();
        UiSystem.For(world).TextMeasurer = Fonts.Value;
        using var launch = new GameLaunch(world, new LaunchOptions { DataDir = data.Path, Language = language, SystemLocale = "C" }, StandInPhoneHostView.Start);
        world.Scenes.Register("ConsentPreview", _ => SplashScreen.BuildConsentPreview());
        HudRoots? built = null;
        HuntScene? hunt = null;
        HuntSceneBuilder.BuildScreens = s => { hunt = s; built = HudLayout.BuildFor(s); };
        var walk = new Walk(world, launch);

        world.Scenes.LoadSceneNow("ConsentPreview");
        walk.Run(0.5);
        walk.Look("consent");

        Assert.True(launch.Start(null, out _));
        walk.Run(0.1);
        walk.Look("splash");
        walk.Until(GameScenes.Menu);
        walk.Run(1);
        walk.Look("menu");
        var settingsButton = GameObject.Find("Settings")!.GetComponent<Button>()!;
        settingsButton.onClick.Invoke();
        walk.Look("menu settings");
        // The controls window, waiting for a key, answering a taken one, and reset.
        var controls = EngineObject.FindObjectOfType<Settings.ControlsPanel>(includeInactive: true)!;
        controls.Open();
        walk.Look("controls");
        controls.rows.Single(r => r.action == Settings.Controls.Shoot).key.onClick.Invoke();
        walk.Run(0.04);
        walk.Look("controls waiting");
        world.Input.SetKey(Marshfowl.Platform.Input.Key.R, true);
        walk.Run(0.02);
        world.Input.SetKey(Marshfowl.Platform.Input.Key.R, false);
        walk.Look("controls key taken");
        controls.ResetToDefaults();
        walk.Look("controls reset");
        controls.Close();
        EngineObject.FindObjectOfType<Settings.SettingsPanel>()!.Close();

        EngineObject.FindObjectOfType<MenuButtonList>()!.newGame!.onClick.Invoke();
        walk.Until(GameScenes.Hunt);

        // The lucky chest, as the channels that show it show it before a game.
        AdManager.IsNativeReplace = false;
        CheckTouch.Show(null);
        walk.Run(0.1);
        Assert.True(CheckTouch.Instance != null && CheckTouch.Instance.gameObject.activeInHierarchy);
        walk.Look("chest");
        CheckTouch.Instance.Close();

        walk.Run(3.2);
        walk.Look("hunt greeting");
        var hud = built!;
        foreach (var b in new HideButtonBase[] { hud.take, hud.putIn, hud.pet, hud.fromDog }) b.ShowButton();
        hud.prompt.Show("和狗狗互动可以帮你捡鸭子", 5f);
        walk.Look("hunt context buttons and hint");

        var shop = hud.shop!;
        shop.window.Open();
        walk.Run(0.4);
        void EveryTabAndPage(string when)
        {
            foreach (var (id, tab) in shop.tabs)
            {
                tab.isOn = true;
                walk.Look($"shop {when} {id}");
                // The tab's pages (sub-tabs) in turn.
                foreach (var sub in shop.window.GetComponentsInChildren<Vozoduzede.UpgradeWindow.BannerSelect>())
                {
                    if (shop.tabs.ContainsValue(sub.GetComponent<Toggle>()!)) continue;
                    sub.GetComponent<Toggle>()!.isOn = true;
                    walk.Look($"shop {when} {id} page {sub.gameObject.name}");
                }
            }
        }
        EveryTabAndPage("at the start");
        shop.sell!.GetComponent<Button>()!.onClick.Invoke();
        walk.Look("shop sale prompt");

        // Rich and fully upgraded: the retire button, the top levels and infinite ammo.
        MoneyManager.Instance!.AddMoney_Save(1_500_000);
        // Stats with a last level go there; open-ended ones stay (their prices grow past any real balance).
        foreach (var stat in hunt!.Stats.Values)
        {
            int start = stat.Level;
            for (int i = 0; i < 200 && stat.CanUpgrade(); i++) stat.Level++;
            if (stat.CanUpgrade()) stat.Level = start;
        }
        EveryTabAndPage("at the top");
        shop.retire.onClick.Invoke();
        walk.Look("retired");
        shop.window.Close();
        walk.Run(0.4);

        hud.pauseWindow.Open();
        walk.Run(0.5);
        walk.Look("pause");
        hud.settings!.Open();
        walk.Look("pause settings");
        hud.settings.Close();
        hud.continueButton.OnClick();
        walk.Run(0.6);

        foreach (var call in new[] { "ShowBanner", "GameVideo1", "ChaPing", "Hide", "KeFu", "MoreGame" })
        {
            if (call == "GameVideo1") walk.Host.Call(call, "0");
            else walk.Host.Call(call);
            walk.Run(0.1);
            walk.Look("host " + call);
            walk.Host.Close();
        }
        walk.Host.CloseBanner();

        // Back in the menu after a game, a new game asks first.
        walk.Run(2);
        GameSceneManager.Instance!.LoadScene(GameScenes.Menu, 0.1f, 0.1f);
        walk.Until(GameScenes.Menu);
        walk.Run(0.5);
        EngineObject.FindObjectOfType<MenuButtonList>()!.newGame!.onClick.Invoke();
        walk.Run(0.4);
        walk.Look("new-game question");

        Assert.Empty(world.HookExceptions);
        Assert.True(walk.texts > 150, $"only {walk.texts} texts looked at");
        Assert.True(walk.tooBig.Count == 0, "Texts too big for their boxes:\n" + string.Join("\n", walk.tooBig));
        if (language == "en")
        {
            Assert.True(launch.Translator.Missing.Count == 0,
                "Texts without an English form (add them to EnglishTexts):\n" + string.Join("\n", launch.Translator.Missing));
            foreach (var shown in new[] { "Ammo: 8/8", "Settings", "Max level", "No reloads", "Infinite ammo", "You retired in glory!" })
                Assert.Contains(shown, walk.seen);
        }
        else
        {
            foreach (var shown in new[] { "子弹数量：8/8", "已满级", "不需要换弹", "无限子弹" })
                Assert.Contains(shown, walk.seen);
            Assert.DoesNotContain("Settings", walk.seen);
        }
    }
}
