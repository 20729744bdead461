using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;
using Menus;
using UIFrame;
using Vozoduzede;

namespace Scenes
{
    /// <summary>
    /// The menu: a camera circling over the marsh, the title, continue and new-game buttons, the
    /// new-game confirmation and the channel-dependent extra buttons.
    /// </summary>
    public static class MenuSceneBuilder
    {
        public static GameObject Build()
        {
            using var scope = World.Current.Construct();
            var root = new GameObject("Menu");
            MarshScenery.Build().transform.SetParent(root.transform, false);

            var centre = new GameObject("OrbitCentre");
            centre.transform.SetParent(root.transform, false);
            centre.transform.position = new Vector3(0f, 0f, 22f);
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.transform.SetParent(root.transform, false);
            // Above the crowns of the marsh's own trees (up to about 8.6 m), which the circle passes close by.
            cam.transform.position = new Vector3(0f, 12f, -12f);
            cam.AddComponent<Camera>(c => c.fieldOfView = 55f);
            cam.AddComponent<MenuCamera>(m => { m.center = centre; m.rotationSpeed = 5f; });
            AudioRig.AddListener(cam);
            AudioRig.CreateAmbience(root.transform, MarshScenery.Ponds);

            // The menu only reads and resets the stored game; it applies nothing.
            var saves = new GameObject("SaveManager");
            saves.transform.SetParent(root.transform, false);
            saves.AddComponent<DuckSaveManager>(s => { s.loadOnStart = false; s.initSave = new DuckSaveData(); });

            BuildCanvas(root);
            return root;
        }

        static void BuildCanvas(GameObject root)
        {
            var canvas = UiFactory.ScaledCanvas("MenuCanvas", sortingOrder: 10);
            canvas.transform.SetParent(root.transform, false);
            var t = canvas.transform;

            var title = UiFactory.Text("Title", t, "沼泽猎鸭", 96, TextAnchor.MiddleCenter, new Vector2(0f, 200f), new Vector2(900f, 130f), ScreenStyle.Cream);
            title.fontStyle = FontStyle.Bold;
            UiFactory.Text("Subtitle", t, "打鸭子、卖鸭子，攒够一百万就退休！", 30, TextAnchor.MiddleCenter, new Vector2(0f, 120f),
                new Vector2(900f, 50f), ScreenStyle.Gold);

            var start = MenuButton(t, "Continue", "继续游戏", new Vector2(0f, -10f), ScreenStyle.Marsh);
            var newGame = MenuButton(t, "NewGame", "新游戏", new Vector2(0f, -110f), ScreenStyle.Accent);
            // On the desktop the program ends here (the channel's own quit button is the host's).
            MenuButton(t, "Exit", MenuTexts.Exit, new Vector2(0f, -210f), ScreenStyle.Stone).onClick.AddListener(AdManager.Quit);

            var popups = UiFactory.Element("Popups", t);
            popups.Stretch();
            var mask = UiFactory.Image("WindowMask", popups.transform, ScreenStyle.Shade);
            mask.GetComponent<RectTransform>()!.Stretch();
            var confirm = ConfirmWindow(popups.transform);
            var popupManager = popups.gameObject.AddComponent<PopupWindowManager>(m => m.windowMask = mask);
            // With no window open the arrows, Tab, Enter and the pad move between the menu's buttons.
            canvas.gameObject.AddComponent<BaseScreen>(b => b.focusScope = canvas.gameObject);

            canvas.gameObject.AddComponent<MenuButtonList>(m =>
            {
                m.startGameButton = start;
                m.newGame = newGame;
                m.newGamePopupWindow = confirm;
            });

            var privacy = SmallButton(t, "Privacy", "隐私政策", new Vector2(-520f, 310f));
            var more = SmallButton(t, "MoreGame", "更多游戏", new Vector2(-330f, 310f));
            var quit = SmallButton(t, "Quit", "退出游戏", new Vector2(520f, 310f));
            // Along the top edge, clear of the banner along the bottom.
            // Customer service, except on the channel that hides such buttons.
            var service = SmallButton(t, "KeFu", MenuTexts.CustomerService, new Vector2(330f, 310f));
            service.onClick.AddListener(AdManager.KeFu);
            service.gameObject.AddComponent<CaseHide>();
            // A phone channel's menu carries its banner; the desktop's shows none.
            if (CardPolicy.UnaskedCards) canvas.gameObject.AddComponent<ShowBanner>();
            var settings = SettingsLayout.Build(root.transform);
            SmallButton(t, "Settings", "设置", new Vector2(140f, 310f)).onClick.AddListener(settings.Open);
            VersionCorner(t);
            canvas.gameObject.AddComponent<ExtraButton>(e =>
            {
                e.privacyBtn = privacy.gameObject;
                e.moreGameBtn = more.gameObject;
                e.quitBtn = quit.gameObject;
            });
        }

        /// <summary>The version, small in the bottom-right corner: what a player quotes when reporting a fault.</summary>
        static void VersionCorner(Transform parent)
        {
            var text = UiFactory.Text("Version", parent, "v" + GameVersion.Text, 20, TextAnchor.LowerRight, color: new Color(0.98f, 0.94f, 0.82f, 0.7f));
            var corner = new Vector2(1f, 0f);
            text.GetComponent<RectTransform>()!.Set(corner, corner, corner, new Vector2(-16f, 12f), new Vector2(240f, 30f));
        }

        /// <summary>
        /// Restyles a factory button, relying on it having an Image on itself and a Text on itself
        /// or below; without them this throws.
        /// </summary>
        static Button MenuButton(Transform parent, string name, string label, Vector2 at, Color color)
        {
            var b = UiFactory.Button(name, parent, label, at, new Vector2(360f, 82f), color);
            b.GetComponent<Image>()!.cornerRadius = 18f;
            var text = b.GetComponentInChildren<Text>()!;
            text.fontSize = 38;
            text.fontStyle = FontStyle.Bold;
            return b;
        }

        static Button SmallButton(Transform parent, string name, string label, Vector2 at)
        {
            var b = UiFactory.Button(name, parent, label, at, new Vector2(170f, 52f), ScreenStyle.Panel);
            b.GetComponentInChildren<Text>()!.fontSize = 24;
            return b;
        }

        static PopupWindow ConfirmWindow(Transform parent)
        {
            var panel = UiFactory.Image("NewGameWindow", parent, ScreenStyle.Paper, Vector2.Zero, new Vector2(620f, 320f));
            panel.cornerRadius = 22f;
            var p = panel.transform;
            UiFactory.Text("Question", p, "重新开始将清除当前的进度，\n确定要开始新游戏吗？", 32, TextAnchor.MiddleCenter,
                new Vector2(0f, 50f), new Vector2(560f, 140f), ScreenStyle.Ink);
            var window = panel.gameObject.AddComponent<PopupWindow>(w => w.layerName = "Menu");
            void Cancel()
            {
                window.Close();
                Tip.Show(MenuTexts.ProgressKept);
            }
            // Escape answers the question as 取消 does: the progress stays.
            panel.gameObject.AddComponent<ScreenOverlay>(o => o.back = Cancel);
            var yes = UiFactory.Button("Confirm", p, "确定", new Vector2(140f, -95f), new Vector2(220f, 70f), ScreenStyle.Accent);
            yes.gameObject.AddComponent<NewGameConfirm>();
            UiFactory.Button("Cancel", p, "取消", new Vector2(-140f, -95f), new Vector2(220f, 70f), ScreenStyle.Stone, Cancel);
            // The question slides up into place and drops away again.
            var appear = panel.gameObject.AddComponent<UIMoveAppear>(a =>
            {
                a.appearDuration = 0.25f;
                a.disappearDuration = 0.2f;
                a.moveOffset = new Vector2(0f, -300f);
            });
            panel.gameObject.AddComponent<UIAppearAnimation>(a => { a.appearAnimation = appear; a.windowOpenClose = window; });
            window.closeImmediately = false;
            panel.gameObject.SetActive(false);
            return window;
        }
    }

    /// <summary>The menu's own texts beyond the buttons' labels above.</summary>
    public static class MenuTexts
    {
        public const string Exit = "退出";
        public const string CustomerService = "联系客服";
        public const string ProgressKept = "已保留当前的进度";
    }
}
