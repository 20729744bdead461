using Characters;
using Inits;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>
/// The hunting HUD: crosshair, bullets and boxed ducks per kind at the top left, balance,
/// shop and pause at the top right, the context buttons under the crosshair, the touch shoot
/// and reload buttons, the shared prompt, and the popup layer with the pause window (and the
/// shop, when its references are given).
/// </summary>
public static class HudLayout
{
    public const string ContextKeyHint = "E";

    /// <summary>Makes the hunting scene build its screens with <see cref="BuildFor"/>.</summary>
    public static void Install() => HuntSceneBuilder.BuildScreens = scene => BuildFor(scene);

    /// <summary>The HUD and shop of the hunting scene, on a canvas under its screens root.</summary>
    public static HudRoots BuildFor(HuntScene scene)
    {
        using var scope = World.Current.Construct();
        var canvas = UiFactory.ScaledCanvas("HudCanvas", sortingOrder: 10);
        canvas.transform.SetParent(scene.UiRoot.transform, false);
        var input = scene.Player.GetComponentInChildren<InputManager>(includeInactive: true);
        // The HUD's shoot and reload buttons take over from the player's own.
        foreach (var button in scene.Player.GetComponentsInChildren<TouchButton>(includeInactive: true))
            if (button.buttonName is "Shoot" or "Reload") button.enabled = false;
        var hud = Build(canvas.transform, new HudRefs
        {
            gun = scene.Gun,
            box = scene.Box,
            playerHand = scene.Hand,
            findDeadDuck = scene.FindDeadDuck,
            findBox = scene.FindBox,
            findDog = scene.FindDog,
            dogs = [.. scene.Dogs],
            cameraInput = scene.CameraInput,
            player = scene.Player.transform,
            touchControls = input != null && input.type != InputManager.InputType.Keyboard,
            touchOnly = input != null && input.type == InputManager.InputType.Phone,
            shop = new ShopRefs
            {
                stats = new Dictionary<string, UpgradeDatas.UpgradeValue>(scene.Stats),
                tracks = new Dictionary<string, Unlocks.UnlockProgress>(scene.Tracks),
                box = scene.Box,
            },
        });
        OfferBoxActions(scene, hud.prompt);
        var player = scene.Player;
        var trigger = player.GetComponentInChildren<ShootInput>(includeInactive: true);
        if (trigger != null) trigger.prompt = hud.prompt;
        hud.root.AddComponent<Settings.ControlsApplier>(c =>
        {
            c.shoot = player.GetComponentInChildren<ShootInput>(includeInactive: true);
            c.buttons = player.GetComponentInChildren<PlayerButtonInput>(includeInactive: true);
            c.shortcuts = hud.shortcuts;
            c.pad = hud.root.GetComponent<GamepadLayout>();
            c.look = scene.CameraInput;
        });
        return hud;
    }

    /// <summary>Walking up to the box, the prompt says what can be done there: put the duck in, or sell.</summary>
    static void OfferBoxActions(HuntScene scene, TextPrompt prompt)
    {
        var region = scene.Box.transform.Find(HuntSceneBuilder.BoxRegionName)?.gameObject.GetComponent<ExitActionRagion>();
        if (region == null) return;
        var hand = scene.Hand;
        var box = scene.Box;
        region.onTriggerEnter += () =>
        {
            if (hand != null && hand.IsHoldingDuck) prompt.Show(HudTexts.PutDuckInBox, 2f);
            else if (box.AllCount > 0) prompt.Show(HudTexts.SellTheBox, 2f);
        };
    }

    public static HudRoots Build(Transform canvas, HudRefs refs)
    {
        using var scope = World.Current.Construct();
        var rootRect = UiFactory.Element("Hud", canvas);
        rootRect.Stretch();
        var root = rootRect.gameObject;
        root.AddComponent<InitChild>();
        var r = root.transform;

        // Over the world, under every panel: dead-duck markers, the box's "+N", the crosshair and hit marker.
        var deadDuckMarkers = HudMarks.DeadDuckMarks(r, refs);
        var boxGain = HudMarks.BoxGain(r, refs);
        HudMarks.Crosshair(r);
        var hitMarker = HudMarks.HitMark(r, refs);

        // Top left: magazine and the box's ducks by kind.
        var (bullets, counts) = Counters(r, refs);

        // Top right: balance, shop, pause.
        var (shopButton, savingMark, pauseButton) = TopRightBar(r);

        // Context buttons, one place under the crosshair; only the one that fits the focus shows.
        var (take, putIn, pet, fromDog) = ContextButtons(r, refs);

        var (shoot, reload) = TouchButtons(r, refs);

        // Popups: the pause window, then the shop (the later one opens in front).
        var layer = UiFactory.Element("Popups", r);
        layer.Stretch();
        var mask = UiFactory.Image("WindowMask", layer.transform, Shade);
        mask.GetComponent<RectTransform>()!.Stretch();
        var popups = layer.gameObject.AddComponent<PopupWindowManager>(m => m.windowMask = mask);
        var (pauseWindow, continueButton, slider) = PauseWindowLayout.Build(layer, refs);

        var prompt = Prompt(r);
        pet.prompt = prompt;

        var dogs = refs.dogs;
        root.AddComponent<StartPrompt>(s => { s.textPrompt = prompt; s.dogs.AddRange(dogs); });
        root.AddComponent<StartPrompt2>(s => s.textPrompt = prompt);
        var tutorial = TutorialCard(r, refs, prompt, pauseWindow);
        deadDuckMarkers.keepClear = tutorial.card!.GetComponent<RectTransform>();
        // Under the windows, as the other panels are; the edge arrow and the box's tag just over it,
        // so the card at the left never hides the way back.
        tutorial.card!.transform.SetSiblingIndex(layer.transform.GetSiblingIndex());
        foreach (var over in new Transform[] { deadDuckMarkers.arrow!.transform, deadDuckMarkers.goal!.marker!.transform })
        {
            over.SetParent(r, true);
            over.SetSiblingIndex(layer.transform.GetSiblingIndex());
        }

        ShopRoots? shop = null;
        if (refs.shop is not null)
        {
            refs.shop.prompt ??= prompt;
            shop = ShopLayout.Build(layer.transform, refs.shop);
            continueButton.popupWindows.Add(shop.window);
            var shopWindow = shop.window;
            shopButton.onClick.AddListener(shopWindow.Open);
        }
        else shopButton.gameObject.SetActive(false);
        pauseButton.onClick.AddListener(pauseWindow.Open);

        var shortcuts = root.AddComponent<DesktopShortcuts>(d =>
        {
            foreach (var b in new UIFrame.HideButtonBase[] { take, putIn, pet, fromDog })
                d.buttons.Add(new DesktopShortcuts.KeyButton { key = Key.E, button = b.GetComponent<Button>() });
            d.shop = shop?.window;
            d.pause = pauseWindow;
            d.continueButton = continueButton;
        });
        root.AddComponent<Characters.GamepadLayout>();
        // Escape (or the pad's back) in front of a window closes it; with none open it pauses.
        pauseWindow.GetComponent<ScreenOverlay>()!.back = shortcuts.Resume;
        if (shop is not null)
        {
            var shopOverlay = shop.window.GetComponent<ScreenOverlay>()!;
            shopOverlay.back = shop.window.Close;
            shopOverlay.closeKey = shortcuts.ShopKeyDown;
        }
        root.AddComponent<BaseScreen>(b => b.back = shortcuts.OpenPause);

        return new HudRoots
        {
            root = root, prompt = prompt, popups = popups, pauseWindow = pauseWindow, continueButton = continueButton,
            sensitivity = slider, shopButton = shopButton, pauseButton = pauseButton,
            take = take, putIn = putIn, pet = pet, fromDog = fromDog,
            shootButton = shoot, reloadButton = reload, bullets = bullets, duckCounts = counts,
            shortcuts = shortcuts, shop = shop, settings = PauseWindowLayout.PauseSettings(canvas, pauseWindow),
            hitMarker = hitMarker, deadDuckMarkers = deadDuckMarkers, boxGain = boxGain, tutorial = tutorial, savingMark = savingMark,
        };
    }

    static (Text bullets, Dictionary<DuckEnum, Text> counts) Counters(Transform r, HudRefs refs)
    {
        var bulletPanel = Box("BulletPanel", r, TopLeft, new Vector2(24f, -20f), new Vector2(260f, 52f), Hud, 14f);
        var bullets = Fill("Bullets", bulletPanel.transform, "子弹数量：0/0", Body, TextAnchor.MiddleCenter);
        var gun = refs.gun;
        bullets.gameObject.AddComponent<BulletText>(b => b.gun = gun);
        var counts = new Dictionary<DuckEnum, Text>();
        var kinds = new (DuckEnum kind, Color color)[]
        {
            (DuckEnum.Normal, Palette.DuckNormal),
            (DuckEnum.Green, Palette.DuckGreen),
            (DuckEnum.Red, Palette.DuckRed),
        };
        var box = refs.box;
        for (int i = 0; i < kinds.Length; i++)
        {
            var (kind, color) = kinds[i];
            var chip = Box(kind + "Ducks", r, TopLeft, new Vector2(24f + i * 92f, -82f), new Vector2(84f, 44f), Hud, 14f);
            var dot = Box("Icon", chip.transform, Left, new Vector2(10f, 0f), new Vector2(24f, 24f), color, 12f);
            dot.raycastTarget = false;
            DuckMark(dot, kind);
            var count = Label("Count", chip.transform, "0", Body, TextAnchor.MiddleLeft, Left, new Vector2(42f, 0f), new Vector2(40f, 40f));
            count.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
            var k = kind;
            count.gameObject.AddComponent<DuckNumberText>(d => { d.duckBox = box; d.duckType = k; });
            counts[kind] = count;
        }
        // What the coloured counters count, on a strip of its own so it reads over the sky.
        var caption = Box("DuckCountsCaption", r, TopLeft, new Vector2(24f, -130f), new Vector2(268f, 26f), Hud, 8f);
        caption.raycastTarget = false;
        caption.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        Fill("Text", caption.transform, HudTexts.DucksInTheBox, 16, TextAnchor.MiddleCenter, Muted, 6f);
        return (bullets, counts);
    }

    static (Button shop, SavingMark saving, Button pause) TopRightBar(Transform r)
    {
        var moneyPanel = Box("MoneyPanel", r, TopRight, new Vector2(-196f, -20f), new Vector2(220f, 52f), Hud, 14f);
        var money = Fill("Money", moneyPanel.transform, "持有 0", Body, TextAnchor.MiddleCenter, Accent);
        money.gameObject.AddComponent<Vozoduzede.UpgradeWindow.MoneyText>();
        FlashWhenSpent(money);
        var shopButton = Button("ShopButton", r, "商店", TopRight, new Vector2(-88f, -20f), new Vector2(96f, 52f), Accent, Ink);
        var savingMark = HudMarks.SavingMarkUnder(r);
        var pauseButton = Button("PauseButton", r, "II", TopRight, new Vector2(-24f, -20f), new Vector2(52f, 52f), Wood);
        return (shopButton, savingMark, pauseButton);
    }

    static (TakeDuckButton, PutInBoxButton, PetDogButton, TakeDuckFromDog) ContextButtons(Transform r, HudRefs refs)
    {
        var context = Element("Context", r, Center, new Vector2(0f, -120f), new Vector2(300f, 64f));
        var take = ContextButton(context, "TakeDuck", "捡起鸭子").AddComponent<TakeDuckButton>(b => { b.findDeadDuck = refs.findDeadDuck; b.playerHand = refs.playerHand; });
        var putIn = ContextButton(context, "PutInBox", "放入鸭箱").AddComponent<PutInBoxButton>(b => { b.findBox = refs.findBox; b.playerHand = refs.playerHand; });
        var pet = ContextButton(context, "PetDog", "摸摸狗狗").AddComponent<PetDogButton>(b => b.findDog = refs.findDog);
        var fromDog = ContextButton(context, "TakeFromDog", "从狗狗那拿鸭子").AddComponent<TakeDuckFromDog>(b => b.findDog = refs.findDog);
        return (take, putIn, pet, fromDog);
    }

    static (GameObject shoot, GameObject reload) TouchButtons(Transform r, HudRefs refs)
    {
        var root = r.gameObject;
        var gun = refs.gun;
        // Touch play: the HUD carries the shoot and reload touch buttons (the host draws touch
        // controls), so hiding one of them also takes it out of reach.
        var touch = UiFactory.Element("Touch", r);
        touch.Stretch();
        var shoot = TouchKey(touch, "ShootButton", "Shoot", "射击", ShootArea);
        shoot.SetActive(false);
        var reload = TouchKey(touch, "ReloadButton", "Reload", "换弹", ReloadArea);
        reload.AddComponent<ReloadButtonController>(c => c.gun = gun);
        touch.gameObject.SetActive(refs.touchControls);
        var shootController = root.AddComponent<ShootButtonController>(c => c.shootButton = shoot);
        root.AddComponent<MouseShootButton>(m => { m.controller = shootController; m.shootButton = shoot; });
        return (shoot, reload);
    }

    /// <summary>
    /// The prompt sits above the popups, so a sale's result shows over the shop; in the top
    /// bar's free middle it covers neither the shop's tabs nor the HUD's counters.
    /// </summary>
    static TextPrompt Prompt(Transform r)
    {
        var promptPanel = Box("Prompt", r, Top, new Vector2(0f, -20f), new Vector2(440f, 52f), Panel, 16f);
        promptPanel.raycastTarget = false;
        var promptText = Fill("Text", promptPanel.transform, "", Body, TextAnchor.MiddleCenter, Cream, 16f);
        promptPanel.gameObject.AddComponent<UIScaleAppear>();
        var prompt = promptPanel.gameObject.AddComponent<TextPrompt>(p => p.text = promptText);
        promptPanel.gameObject.SetActive(false);
        return prompt;
    }

    static GameObject ContextButton(RectTransform parent, string name, string label)
    {
        var b = Button(name, parent, label, Center, Vector2.Zero, new Vector2(300f, 64f), Panel, Cream, Body);
        var text = b.GetComponentInChildren<Text>(includeInactive: true)!;
        text.GetComponent<RectTransform>()!.Stretch(44f, 0f, ButtonPadding, 0f);
        b.GetComponent<Image>()!.cornerRadius = 18f;
        KeyHint(b, ContextKeyHint);
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    // Where the player's touch layout puts them (fractions of the screen, from the top left).
    static readonly Marshfowl.Platform.Input.ScreenRect ShootArea = new(0.85f, 0.55f, 0.1f, 0.16f);
    static readonly Marshfowl.Platform.Input.ScreenRect ReloadArea = new(0.73f, 0.75f, 0.1f, 0.16f);

    static GameObject TouchKey(RectTransform parent, string name, string buttonName, string label, Marshfowl.Platform.Input.ScreenRect area)
    {
        var go = UiFactory.Element(name, parent.transform).gameObject;
        go.AddComponent<TouchButton>(b => { b.buttonName = buttonName; b.label = label; b.area = area; });
        return go;
    }

    /// <summary>
    /// The tutorial's card under the counters (the lesson now, its keys, how to skip) and its skip
    /// button in the pause window, between the slider and the window's buttons.
    /// </summary>
    static Tutorial TutorialCard(Transform parent, HudRefs refs, TextPrompt prompt, PopupWindow pause)
    {
        var card = Box("TutorialCard", parent, TopLeft, new Vector2(24f, -164f), new Vector2(380f, 156f), Hud, 14f);
        card.raycastTarget = false;
        card.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        var c = card.transform;
        var header = Label("Header", c, "", Small, TextAnchor.MiddleLeft, TopLeft, new Vector2(16f, -8f), new Vector2(348f, 26f), Accent);
        header.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        var body = Label("Lesson", c, "", Body, TextAnchor.UpperLeft, TopLeft, new Vector2(16f, -36f), new Vector2(348f, 86f), Cream);
        body.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        var footer = Label("HowToSkip", c, "", 15, TextAnchor.MiddleLeft, TopLeft, new Vector2(16f, -124f), new Vector2(348f, 24f), Muted);
        footer.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 1f);
        var skip = Button("SkipTutorial", pause.transform, TutorialTexts.SkipButton, ScreenStyle.Center, new Vector2(0f, -22f), new Vector2(200f, 36f), WoodDark, Muted, Small);
        var shop = refs.shop;
        return parent.gameObject.AddComponent<Tutorial>(t =>
        {
            t.cameraInput = refs.cameraInput;
            t.gun = refs.gun;
            t.hand = refs.playerHand;
            t.box = refs.box;
            if (shop is not null)
            {
                foreach (var stat in shop.stats.Values) t.stats.Add(stat);
                foreach (var track in shop.tracks.Values) t.tracks.Add(track);
            }
            t.touchTexts = refs.touchOnly;
            t.card = card.gameObject;
            t.header = header;
            t.body = body;
            t.footer = footer;
            t.skipButton = skip;
            t.prompt = prompt;
        });
    }

}
