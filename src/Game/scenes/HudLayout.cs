using System;
using System.Collections.Generic;
using System.Numerics;
using Characters;
using Inits;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>What the HUD shows and drives. Anything left unset leaves its part inert.</summary>
public sealed class HudRefs
{
    public Gun? gun;
    public DuckBox? box;
    public PlayerHand? playerHand;
    public FindDeadDuck? findDeadDuck;
    public FindBox? findBox;
    public FindDog? findDog;
    public List<Dog> dogs = new();
    public FirstCameraInput? cameraInput;
    /// <summary>The player, for the nearest dead duck.</summary>
    public Transform? player;
    /// <summary>Show the shoot and reload buttons (touch play).</summary>
    public bool touchControls;
    /// <summary>Only the on-screen controls: the tutorial speaks of them rather than of keys.</summary>
    public bool touchOnly;
    /// <summary>When set, the shop is built into the HUD's popup layer (its prompt defaults to the HUD's).</summary>
    public ShopRefs? shop;
}

public sealed class HudRoots
{
    public required GameObject root;
    public required TextPrompt prompt;
    public required PopupWindowManager popups;
    public required PopupWindow pauseWindow;
    public required ContinueButton continueButton;
    public required Slider sensitivity;
    public required Button shopButton, pauseButton;
    public required TakeDuckButton take;
    public required PutInBoxButton putIn;
    public required PetDogButton pet;
    public required TakeDuckFromDog fromDog;
    public required GameObject shootButton, reloadButton;
    public required Text bullets;
    public required Dictionary<DuckEnum, Text> duckCounts;
    public required DesktopShortcuts shortcuts;
    public required HitMarker hitMarker;
    public required DeadDuckMarkers deadDuckMarkers;
    public required BoxGainText boxGain;
    public required Tutorial tutorial;
    public required SavingMark savingMark;
    public ShopRoots? shop;
    public Settings.SettingsPanel? settings;
}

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
        var deadDuckMarkers = DeadDuckMarks(r, refs);
        var boxGain = BoxGain(r, refs);
        Crosshair(r);
        var hitMarker = HitMark(r, refs);

        // Top left: magazine and the box's ducks by kind.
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

        // Top right: balance, shop, pause.
        var moneyPanel = Box("MoneyPanel", r, TopRight, new Vector2(-196f, -20f), new Vector2(220f, 52f), Hud, 14f);
        var money = Fill("Money", moneyPanel.transform, "持有 0", Body, TextAnchor.MiddleCenter, Accent);
        money.gameObject.AddComponent<Vozoduzede.UpgradeWindow.MoneyText>();
        FlashWhenSpent(money);
        var shopButton = Button("ShopButton", r, "商店", TopRight, new Vector2(-88f, -20f), new Vector2(96f, 52f), Accent, Ink);
        var savingMark = SavingMarkUnder(r);
        var pauseButton = Button("PauseButton", r, "II", TopRight, new Vector2(-24f, -20f), new Vector2(52f, 52f), Wood);

        // Context buttons, one place under the crosshair; only the one that fits the focus shows.
        var context = Element("Context", r, Center, new Vector2(0f, -120f), new Vector2(300f, 64f));
        var take = ContextButton(context, "TakeDuck", "捡起鸭子").AddComponent<TakeDuckButton>(b => { b.findDeadDuck = refs.findDeadDuck; b.playerHand = refs.playerHand; });
        var putIn = ContextButton(context, "PutInBox", "放入鸭箱").AddComponent<PutInBoxButton>(b => { b.findBox = refs.findBox; b.playerHand = refs.playerHand; });
        var pet = ContextButton(context, "PetDog", "摸摸狗狗").AddComponent<PetDogButton>(b => b.findDog = refs.findDog);
        var fromDog = ContextButton(context, "TakeFromDog", "从狗狗那拿鸭子").AddComponent<TakeDuckFromDog>(b => b.findDog = refs.findDog);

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

        // Popups: the pause window, then the shop (the later one opens in front).
        var layer = UiFactory.Element("Popups", r);
        layer.Stretch();
        var mask = UiFactory.Image("WindowMask", layer.transform, Shade);
        mask.GetComponent<RectTransform>()!.Stretch();
        var popups = layer.gameObject.AddComponent<PopupWindowManager>(m => m.windowMask = mask);
        var (pauseWindow, continueButton, slider) = PauseWindow(layer, refs);

        // The prompt sits above the popups, so a sale's result shows over the shop; in the top
        // bar's free middle it covers neither the shop's tabs nor the HUD's counters.
        var promptPanel = Box("Prompt", r, Top, new Vector2(0f, -20f), new Vector2(440f, 52f), Panel, 16f);
        promptPanel.raycastTarget = false;
        var promptText = Fill("Text", promptPanel.transform, "", Body, TextAnchor.MiddleCenter, Cream, 16f);
        promptPanel.gameObject.AddComponent<UIScaleAppear>();
        var prompt = promptPanel.gameObject.AddComponent<TextPrompt>(p => p.text = promptText);
        promptPanel.gameObject.SetActive(false);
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
            shortcuts = shortcuts, shop = shop, settings = PauseSettings(canvas, pauseWindow),
            hitMarker = hitMarker, deadDuckMarkers = deadDuckMarkers, boxGain = boxGain, tutorial = tutorial, savingMark = savingMark,
        };
    }

    static readonly Color Outline = new(0.05f, 0.06f, 0.05f, 0.8f);

    /// <summary>White bars on a dark outline with a gap in the middle: it reads on bright sky and on dark reeds.</summary>
    static void Crosshair(Transform parent)
    {
        var cross = Element("Crosshair", parent, Center, Vector2.Zero, new Vector2(32f, 32f));
        var white = new Color(1f, 1f, 1f, 0.95f);
        // Four arms around a gap, so the crosshair never hides a far duck.
        var arms = new (string name, Vector2 at, Vector2 size)[]
        {
            ("Left", new Vector2(-11f, 0f), new Vector2(10f, 2f)), ("Right", new Vector2(11f, 0f), new Vector2(10f, 2f)),
            ("Up", new Vector2(0f, 11f), new Vector2(2f, 10f)), ("Down", new Vector2(0f, -11f), new Vector2(2f, 10f)),
        };
        foreach (var (name, at, size) in arms)
            Box(name + "Outline", cross, Center, at, size + new Vector2(4f, 4f), Outline, 2f).raycastTarget = false;
        foreach (var (name, at, size) in arms)
            Box(name, cross, Center, at, size, white, 1f).raycastTarget = false;
        Box("DotOutline", cross, Center, Vector2.Zero, new Vector2(8f, 8f), Outline, 4f).raycastTarget = false;
        Box("Dot", cross, Center, Vector2.Zero, new Vector2(4f, 4f), ScreenStyle.Accent, 2f).raycastTarget = false;
    }

    /// <summary>Four short diagonal ticks around the crosshair, shown for a moment when a shot brings a duck down.</summary>
    static HitMarker HitMark(Transform parent, HudRefs refs)
    {
        var mark = Element("HitMarker", parent, Center, Vector2.Zero, new Vector2(56f, 56f));
        var tick = new Color(1f, 0.92f, 0.9f, 1f);
        foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
        {
            var at = new Vector2(sx, sy) * 14f;
            float angle = sx * sy > 0 ? 45f : -45f;
            var o = Box("TickOutline", mark, Center, at, new Vector2(16f, 7f), Outline, 2f);
            o.rotation = angle;
            o.raycastTarget = false;
            var t = Box("Tick", mark, Center, at, new Vector2(13f, 3f), tick, 1f);
            t.rotation = angle;
            t.raycastTarget = false;
        }
        var gun = refs.gun;
        var markObject = mark.gameObject;
        return parent.gameObject.AddComponent<HitMarker>(h => { h.gun = gun; h.marker = markObject; });
    }

    public const int DeadDuckMarkerCount = 12;
    static readonly Color MarkerColor = new(1f, 0.84f, 0.3f, 1f);

    /// <summary>A small marker per dead duck (a point with a dark ring) and the edge arrow toward the nearest.</summary>
    static DeadDuckMarkers DeadDuckMarks(Transform parent, HudRefs refs)
    {
        var layer = UiFactory.Element("DeadDuckMarks", parent);
        layer.Stretch();
        var markers = new List<RectTransform>();
        for (int i = 0; i < DeadDuckMarkerCount; i++)
        {
            var m = Element("Marker", layer, new Vector2(0f, 0f), Vector2.Zero, new Vector2(26f, 26f));
            m.pivot = new Vector2(0.5f, 0f);
            Box("Ring", m, Center, Vector2.Zero, new Vector2(20f, 20f), Outline, 10f).raycastTarget = false;
            Box("Point", m, Center, Vector2.Zero, new Vector2(13f, 13f), MarkerColor, 6.5f).raycastTarget = false;
            var stem = Box("Stem", m, new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(3f, 12f), MarkerColor, 1f);
            stem.raycastTarget = false;
            m.gameObject.SetActive(false);
            markers.Add(m);
        }
        var arrow = Element("Arrow", layer, new Vector2(0f, 0f), Vector2.Zero, new Vector2(64f, 64f));
        var bars = new List<(Image image, float side, bool outline)>();
        foreach (var outline in new[] { true, false })
            foreach (var side in new[] { 1f, -1f })
            {
                var b = Box(outline ? "ArmOutline" : "Arm", arrow, Center, Vector2.Zero,
                    outline ? new Vector2(30f, 11f) : new Vector2(26f, 6f), outline ? Outline : MarkerColor, 3f);
                b.raycastTarget = false;
                bars.Add((b, side, outline));
            }
        arrow.gameObject.SetActive(false);
        var goal = GoalMark(layer, refs);
        var player = refs.player;
        return parent.gameObject.AddComponent<DeadDuckMarkers>(d =>
        {
            d.markers = markers;
            d.arrow = arrow;
            d.player = player;
            d.goal = goal;
            // A chevron whose tip points along the angle: two arms running back from the tip.
            d.pointArrow = angle =>
            {
                foreach (var (image, side, _) in bars)
                {
                    float back = (angle + 180f + side * 38f) * MathF.PI / 180f;
                    var rt = image.GetComponent<RectTransform>()!;
                    rt.anchoredPosition = new Vector2(MathF.Cos(back), MathF.Sin(back)) * 11f + new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)) * 8f;
                    image.rotation = angle + 180f + side * 38f;
                }
            };
        });
    }

    /// <summary>The small mark under the balance that shows for a moment whenever the game saves.</summary>
    static SavingMark SavingMarkUnder(Transform parent)
    {
        var pill = Box("SavingMark", parent, TopRight, new Vector2(-24f, -80f), new Vector2(150f, 30f), Hud, 10f);
        pill.raycastTarget = false;
        var group = pill.gameObject.AddComponent<CanvasGroup>();
        var dot = Box("Dot", pill.transform, Left, new Vector2(10f, 0f), new Vector2(12f, 12f), Accent, 6f);
        dot.raycastTarget = false;
        var text = Fill("Text", pill.transform, SavingMark.Text, 16, TextAnchor.MiddleCenter, Muted, 0f);
        text.GetComponent<RectTransform>()!.Stretch(26f, 0f, 6f, 0f);
        var markObject = pill.gameObject;
        return parent.gameObject.AddComponent<SavingMark>(m => { m.mark = markObject; m.group = group; });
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

    /// <summary>A tag over the box (or the waiting dog) with its name and a pointer down to it.</summary>
    static GoalMarker GoalMark(RectTransform layer, HudRefs refs)
    {
        var m = Element("GoalMarker", layer, new Vector2(0f, 0f), Vector2.Zero, new Vector2(120f, 58f));
        m.pivot = new Vector2(0.5f, 0f);
        var tag = Box("TagOutline", m, Top, Vector2.Zero, new Vector2(124f, 44f), Outline, 12f);
        tag.raycastTarget = false;
        var fill = Box("Tag", tag.transform, Center, Vector2.Zero, new Vector2(118f, 38f), MarkerColor, 10f);
        fill.raycastTarget = false;
        var label = Fill("Label", fill.transform, GoalMarker.BoxLabel, Small, TextAnchor.MiddleCenter, ScreenStyle.Ink, 4f);
        // The pointer: a short stem down to the spot.
        var stem = Box("Stem", m, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(5f, 16f), MarkerColor, 2f);
        stem.raycastTarget = false;
        m.gameObject.SetActive(false);
        var hand = refs.playerHand;
        var box = refs.box;
        var dog = refs.dogs.Count > 0 ? refs.dogs[0] : null;
        return layer.gameObject.AddComponent<GoalMarker>(g =>
        {
            g.hand = hand;
            g.box = box;
            g.dog = dog;
            g.marker = m;
            g.label = label;
        });
    }

    static BoxGainText BoxGain(Transform parent, HudRefs refs)
    {
        var text = UiFactory.Text("BoxGain", parent, "", Title, TextAnchor.MiddleCenter, default, new Vector2(160f, 50f), MarkerColor);
        var rt = text.GetComponent<RectTransform>()!;
        rt.pivot = new Vector2(0.5f, 0f);
        var box = refs.box;
        return parent.gameObject.AddComponent<BoxGainText>(b => { b.duckBox = box; b.text = text; });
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

    /// <summary>The settings window beside the HUD's canvas, opened from the pause window's corner.</summary>
    static Settings.SettingsPanel PauseSettings(Transform canvas, PopupWindow pause)
    {
        var settings = SettingsLayout.Build(canvas.parent);
        SettingsLayout.OpenButton(pause.transform, settings, TopRight, new Vector2(-16f, -16f), new Vector2(120f, 46f), Wood);
        return settings;
    }

    static (PopupWindow, ContinueButton, Slider) PauseWindow(RectTransform layer, HudRefs refs)
    {
        var panel = Box("PauseWindow", layer, ScreenStyle.Center, Vector2.Zero, new Vector2(560f, 340f), Panel, 22f);
        var popup = panel.gameObject.AddComponent<PopupWindow>();
        panel.gameObject.AddComponent<Marshfowl.Platform.UI.ScreenOverlay>();
        panel.gameObject.AddComponent<CanvasGroup>();
        // The pause fades in and out over the stilled marsh.
        panel.gameObject.AddComponent<UIFadeAppear>(f => { f.appearDuration = 0.2f; f.disappearDuration = 0.15f; });
        panel.gameObject.AddComponent<UIAppearAnimation>();
        var pause = panel.gameObject.AddComponent<Vozoduzede.PauseWindow>();
        var p = panel.transform;
        Label("Title", p, "<b>暂停</b>", Title, TextAnchor.MiddleCenter, Top, new Vector2(0f, -28f), new Vector2(400f, 50f), Accent);
        Label("SensitivityLabel", p, "灵敏度", Body, TextAnchor.MiddleLeft, ScreenStyle.Center, new Vector2(-170f, 30f), new Vector2(120f, 44f));
        var slider = UiFactory.Slider("SensitivitySlider", p, new Vector2(20f, 30f), new Vector2(240f, 16f),
            LookSensitivity.Min, LookSensitivity.Max, LookSensitivity.Default);
        slider.step = LookSensitivity.Step;
        slider.GetComponent<Image>()!.color = WoodDark;
        slider.fillRect!.GetComponent<Image>()!.color = ScreenStyle.Reed;
        var camera = refs.cameraInput;
        slider.gameObject.AddComponent<Sensitivity>(s => { s.slider = slider; s.firstCameraInput = camera; });
        var number = Label("SensitivityValue", p, LookSensitivity.Format(LookSensitivity.Default), Body, TextAnchor.MiddleCenter,
            ScreenStyle.Center, new Vector2(195f, 30f), new Vector2(70f, 44f), Accent);
        layer.transform.parent!.gameObject.AddComponent<SensitivityMemory>(m =>
        {
            m.slider = slider;
            m.firstCameraInput = camera;
            m.valueText = number;
        });
        var resume = Button("Continue", p, "继续游戏", ScreenStyle.BottomRight, new Vector2(-160f, 36f), new Vector2(200f, 64f), Accent, Ink, Title);
        resume.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(125f, 36f), new Vector2(220f, 64f));
        var continueButton = resume.gameObject.AddComponent<ContinueButton>(c => c.pauseWindow = pause);

        // Back to the menu: on a phone channel the hunt ends through the end box (which may ask for a
        // card), on the desktop straight away; then the scene changes with its fades.
        var leave = UiFactory.Element("LeaveHunt", p).gameObject;
        var change = leave.AddComponent<Tools.Scene.ChangeScene>(c => c.sceneName = Scenes.GameScenes.Menu);
        if (CardPolicy.UnaskedCards)
            leave.AddComponent<ADTool.ADChestOnEnable>(a =>
            {
                a.isStartBox = false;
                a.rewardCallBack.AddListener(change.ChangeToScene);
            });
        leave.SetActive(false);
        var back = Button("BackToMenu", p, PauseTexts.BackToMenu, ScreenStyle.BottomRight, default, new Vector2(220f, 64f), Wood, Cream, Title);
        back.GetComponent<RectTransform>()!.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-125f, 36f), new Vector2(220f, 64f));
        bool endBox = CardPolicy.UnaskedCards;
        back.onClick.AddListener(() =>
        {
            // The end box waits in game time, so the game runs again behind the window meanwhile.
            pause.ContinueGame();
            leave.SetActive(true);
            if (!endBox) change.ChangeToScene();
        });

        // The privacy page stays within reach in the game; on a phone channel the pause asks for a native ad.
        // Top-left: the top-right corner is the settings button's.
        var privacy = Button("Privacy", p, PauseTexts.Privacy, TopLeft, new Vector2(16f, -16f), new Vector2(110f, 40f), WoodDark, Muted, Small);
        var privacyButton = privacy.gameObject.AddComponent<privacyBtn>();
        privacy.onClick.AddListener(privacyButton.onPress);
        if (CardPolicy.UnaskedCards) panel.gameObject.AddComponent<ADTool.ADOnEnable>(a => a.needPause = true);
        panel.gameObject.SetActive(false);
        return (popup, continueButton, slider);
    }
}

/// <summary>The hints of the box region.</summary>
public static class HudTexts
{
    public const string PutDuckInBox = "对着鸭箱，把手里的鸭子放进去";
    public const string SellTheBox = "打开商店，卖掉鸭箱里的鸭子";
    public const string DucksInTheBox = "鸭箱里的鸭子";
}

/// <summary>Texts of the pause window beyond its title and slider.</summary>
public static class PauseTexts
{
    public const string BackToMenu = "返回菜单";
    public const string Privacy = "隐私政策";
}

/// <summary>The screens' palette and the few element shapes they are made of (sizes for a 1280×720 canvas).</summary>
static class ScreenStyle
{
    // Marsh greens and browns with one warm accent.
    public static readonly Color Panel = new(0.11f, 0.17f, 0.12f, 1f);
    public static readonly Color PanelLight = new(0.17f, 0.25f, 0.18f, 0.96f);
    public static readonly Color Row = new(0.22f, 0.31f, 0.22f, 1f);
    public static readonly Color Wood = new(0.42f, 0.31f, 0.18f, 1f);
    public static readonly Color WoodDark = new(0.30f, 0.22f, 0.13f, 1f);
    public static readonly Color Accent = new(0.93f, 0.64f, 0.24f, 1f);
    public static readonly Color Reed = new(0.42f, 0.62f, 0.30f, 1f);
    public static readonly Color Ink = new(0.12f, 0.09f, 0.05f, 1f);
    public static readonly Color Cream = new(0.96f, 0.93f, 0.84f, 1f);
    public static readonly Color Muted = new(0.76f, 0.80f, 0.70f, 1f);
    public static readonly Color Shade = new(0.02f, 0.04f, 0.02f, 0.55f);
    public static readonly Color Hud = new(0.08f, 0.12f, 0.08f, 0.72f);

    public const int Title = 30, Body = 22, Small = 18, ButtonText = 22;
    /// <summary>Space kept between a button's edge and its label.</summary>
    public const float ButtonPadding = 12f;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomRight = new(1f, 0f), Top = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>An element anchored at one point of its parent, its pivot on that point.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.Set(anchor, anchor, anchor, position, size);
        return rt;
    }

    public static RectTransform Element(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Place(UiFactory.Element(name, parent.transform), anchor, position, size);

    /// <summary>
    /// The mark each kind of duck carries, on its counter's dot, so the kinds are told apart
    /// without their colours: speckles for the plain duck, the green one's white neck ring,
    /// the red one's crest.
    /// </summary>
    public static void DuckMark(Image dot, DuckEnum kind)
    {
        var ink = new Color(0.12f, 0.1f, 0.08f);
        switch (kind)
        {
            case DuckEnum.Green:
                Box("Ring", dot, Center, Vector2.Zero, new Vector2(24f, 6f), new Color(0.97f, 0.97f, 0.95f), 3f).raycastTarget = false;
                break;
            case DuckEnum.Red:
                Box("Crest", dot, Center, new Vector2(3f, 10f), new Vector2(8f, 12f), ink, 4f).raycastTarget = false;
                break;
            default:
                Box("Speck", dot, Center, new Vector2(-5f, 3f), new Vector2(5f, 5f), ink, 2.5f).raycastTarget = false;
                Box("Speck", dot, Center, new Vector2(4f, -4f), new Vector2(5f, 5f), ink, 2.5f).raycastTarget = false;
                break;
        }
    }

    public static Image Box(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 12f)
    {
        var image = Element(name, parent, anchor, position, size).gameObject.AddComponent<Image>(i => i.color = color);
        image.cornerRadius = radius;
        return image;
    }

    public static Text Label(string name, Component parent, string text, int size, TextAnchor align, Vector2 anchor, Vector2 position, Vector2 box, Color? color = null)
    {
        var t = UiFactory.Text(name, parent.transform, text, size, align, default, box, color ?? Cream);
        Place(t.GetComponent<RectTransform>()!, anchor, position, box);
        return t;
    }

    /// <summary>Text filling its parent with side insets.</summary>
    public static Text Fill(string name, Component parent, string text, int size, TextAnchor align, Color? color = null, float inset = 0f)
    {
        var t = UiFactory.Text(name, parent.transform, text, size, align, default, null, color ?? Cream);
        t.GetComponent<RectTransform>()!.Stretch(inset, 0f, inset, 0f);
        return t;
    }

    public static Button Button(string name, Component parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Color? textColor = null, int fontSize = ButtonText)
    {
        var b = UiFactory.Button(name, parent.transform, label, default, size, color);
        Place(b.GetComponent<RectTransform>()!, anchor, position, size);
        b.GetComponent<Image>()!.cornerRadius = MathF.Min(14f, size.Y * 0.3f);
        var text = b.GetComponentInChildren<Text>(includeInactive: true)!;
        text.fontSize = fontSize;
        text.color = textColor ?? Cream;
        // A margin on both sides, and a smaller size where a translation runs longer than the button.
        text.GetComponent<RectTransform>()!.Stretch(ButtonPadding, 0f, ButtonPadding, 0f);
        text.shrinkToFit = true;
        return b;
    }

    /// <summary>The warm light a row flashes in when something in it was bought.</summary>
    public static readonly Color PurchaseGlow = new(0.62f, 0.5f, 0.22f, 1f);

    /// <summary>A flash for the graphic, off until played.</summary>
    public static Flash AddFlash(Graphic graphic, Color color, float swell = 0.15f) =>
        graphic.gameObject.AddComponent<Flash>(f =>
        {
            f.target = graphic;
            f.flashColor = color;
            f.swell = swell;
            f.enabled = false;
        });

    /// <summary>The balance flashes as money is spent.</summary>
    public static void FlashWhenSpent(Text balance)
    {
        var flash = AddFlash(balance, Cream);
        balance.gameObject.AddComponent<Vozoduzede.UpgradeWindow.FlashOnSpend>(f => f.flash = flash);
    }

    /// <summary>A small keycap in the left of a button, for the desktop key that presses it.</summary>
    public static void KeyHint(Button button, string key)
    {
        var cap = Box("Key", button.transform, Left, new Vector2(10f, 0f), new Vector2(34f, 34f), Cream, 6f);
        cap.raycastTarget = false;
        Fill("Text", cap.transform, key, Small, TextAnchor.MiddleCenter, Ink);
    }
}

/// <summary>
/// The HUD and the shop over an empty scene with the shipped stats, tracks and box, for looking
/// at the screens (screenshots, layout work). Not part of the game.
/// </summary>
public static class ScreensPreview
{
    public const string SceneName = "ScreensPreview";

    public static void Register(World world, string? openTab = null) =>
        world.Scenes.Register(SceneName, _ => Build(string.IsNullOrEmpty(openTab) ? null : openTab));

    /// <summary>Builds the preview; with <paramref name="openTab"/> the shop opens on that tab ("Gun", "Hunter", "Dog", "Spawner", "Sell"), or "Pause" opens the pause window and "Context" shows a context button and the prompt.</summary>
    public static HudRoots Build(string? openTab = null)
    {
        using var scope = World.Current.Construct();
        var managers = new GameObject("Managers");
        managers.AddComponent<MoneyManager>();
        managers.AddComponent<BoughtManager>();
        var refs = new ShopRefs();
        var statRoot = new GameObject("Stats");
        foreach (var name in DataAssets.List(DataAssets.UpgradesFolder))
        {
            var curve = DataAssets.LoadCurve(name);
            var go = new GameObject(name);
            go.transform.SetParent(statRoot.transform, false);
            refs.stats[name] = go.AddComponent<UpgradeDatas.UpgradeValue>(u => { u.valueName = name; u.upgradeDataSO = curve; });
        }
        foreach (var name in DataAssets.List(DataAssets.UnlocksFolder))
        {
            var prices = DataAssets.LoadUnlockPrices(name);
            var go = new GameObject(name);
            go.transform.SetParent(statRoot.transform, false);
            refs.tracks[name] = go.AddComponent<Unlocks.UnlockProgress>(p => { p.progressName = name; p.UnlockItemData = prices; });
        }
        var sellPrices = DataAssets.Load<DuckSellPrices>("box/duckSellPrices");
        var box = new GameObject("DuckBox").AddComponent<DuckBox>(b => b.duckSellInfos = sellPrices.duckSellInfos);
        refs.box = box;

        var canvas = UiFactory.ScaledCanvas("Screens");
        var gunStat = refs.stats.GetValueOrDefault("reloadMultiplier");
        var gun = new GameObject("Gun").AddComponent<Gun>(g => g.reloadMultiplier = gunStat);
        var hud = HudLayout.Build(canvas.transform, new HudRefs { gun = gun, box = box, touchControls = true, shop = refs });
        canvas.gameObject.AddComponent<PreviewContent>(p =>
        {
            p.box = box;
            p.stats = refs.stats;
            p.hud = hud;
            p.tab = openTab;
        });
        return hud;
    }

    /// <summary>Gives the screens something to show once the scene runs, as a save's load would.</summary>
    sealed class PreviewContent : Behaviour
    {
        public DuckBox? box;
        public Dictionary<string, UpgradeDatas.UpgradeValue> stats = new();
        public HudRoots? hud;
        public string? tab;

        protected internal override void Start()
        {
            MoneyManager.Instance?.Load(new DuckSaveData { money = 1250 });
            foreach (var stat in stats.Values) stat.Level = stat.name == "gunSpread" ? 2 : 0;
            box?.AddDuck(DuckEnum.Normal, 6);
            box?.AddDuck(DuckEnum.Green, 2);
            box?.AddDuck(DuckEnum.Red, 1);
            if (hud is null || tab is null) return;
            if (tab == "Pause") hud.pauseWindow.Open();
            else if (tab == "Settings")
            {
                hud.pauseWindow.Open();
                hud.settings?.Open();
            }
            else if (tab == "Context")
            {
                hud.take.ShowButton();
                hud.prompt.Show("和狗狗互动可以帮你捡鸭子", 30f);
            }
            else if (hud.shop is { } shop)
            {
                shop.window.Open();
                if (shop.tabs.TryGetValue(tab, out var toggle)) toggle.isOn = true;
                // The dog hint comes up over the shop in play too: it must not hide the tabs.
                hud.prompt.Show("和狗狗互动可以帮你捡鸭子", 30f);
            }
        }
    }
}
