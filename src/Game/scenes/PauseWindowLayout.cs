using Characters;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>The pause window of the HUD: sensitivity, the tutorial's skip, settings, back to the menu, privacy.</summary>
internal static class PauseWindowLayout
{
    /// <summary>The settings window beside the HUD's canvas, opened from the pause window's corner.</summary>
    internal static Settings.SettingsPanel PauseSettings(Transform canvas, PopupWindow pause)
    {
        var settings = SettingsLayout.Build(canvas.parent);
        SettingsLayout.OpenButton(pause.transform, settings, TopRight, new Vector2(-16f, -16f), new Vector2(120f, 46f), Wood);
        return settings;
    }

    internal static (PopupWindow, ContinueButton, Slider) Build(RectTransform layer, HudRefs refs)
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

/// <summary>Texts of the pause window beyond its title and slider.</summary>
public static class PauseTexts
{
    public const string BackToMenu = "返回菜单";
    public const string Privacy = "隐私政策";
}
