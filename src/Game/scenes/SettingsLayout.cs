using Marshfowl.Platform.UI;
using Settings;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>
/// Scene data of the settings window: its own canvas over the scene's screens (under the host's
/// overlays), a dimmed backdrop and a panel with the volumes, mute, mouse sensitivity, fullscreen
/// and the language on the left, the graphics options (<see cref="GraphicsSettingsLayout"/>) on
/// the right. Built closed; a "设置" button opens it.
/// </summary>
public static class SettingsLayout
{
    public const int SortingOrder = 100;
    static readonly Vector2 PanelSize = new(2f * ColumnWidth, 600f);
    internal const float ColumnWidth = 590f, LabelX = 36f, ControlX = 300f, RowHeight = 58f, FirstRow = -100f;

    /// <summary>Builds the window under <paramref name="parent"/> (the scene's root; none: a root of the scene), closed.</summary>
    public static SettingsPanel Build(Transform? parent)
    {
        using var scope = World.Current.Construct();
        var canvas = UiFactory.ScaledCanvas("SettingsCanvas", sortingOrder: SortingOrder);
        if (parent is not null) canvas.transform.SetParent(parent, false);
        var root = UiFactory.Element("Settings", canvas.transform);
        root.Stretch();
        var backdrop = UiFactory.Image("Backdrop", root.transform, Shade);
        backdrop.GetComponent<RectTransform>()!.Stretch();

        var panel = Box("Panel", root, Center, Vector2.Zero, PanelSize, ScreenStyle.Panel, 22f);
        var p = panel.transform;
        Label("Title", p, "<b>设置</b>", Title, TextAnchor.MiddleCenter, Top, new Vector2(0f, -34f), new Vector2(400f, 50f), Accent);

        int row = 0;
        // Rows are placed by their centres, measured from the panel's top left.
        Vector2 RowAt(float x) => new(x, FirstRow - row * RowHeight);
        T At<T>(T c, float x, Vector2 size) where T : Component
        {
            c.GetComponent<RectTransform>()!.Set(TopLeft, TopLeft, Center, RowAt(x), size);
            return c;
        }
        void RowLabel(string name, string text) =>
            At(Label(name, p, text, Body, TextAnchor.MiddleLeft, TopLeft, default, default), LabelX + 125f, new Vector2(250f, 44f));

        (Slider, Text) SliderRow(string name, string text, float min, float max)
        {
            RowLabel(name + "Label", text);
            var slider = At(UiFactory.Slider(name, p, default, new Vector2(200f, 16f), min, max, min), ControlX + 100f, new Vector2(200f, 16f));
            slider.GetComponent<Image>()!.color = WoodDark;
            slider.fillRect!.GetComponent<Image>()!.color = Reed;
            var value = At(Label(name + "Value", p, "", Body, TextAnchor.MiddleRight, TopLeft, default, default, Muted), ControlX + 250f, new Vector2(80f, 44f));
            row++;
            return (slider, value);
        }

        Toggle ToggleRow(string name, string text)
        {
            RowLabel(name + "Label", text);
            // The toggle's box sits 110 left of its centre: line it up with the sliders' left end.
            var toggle = At(UiFactory.Toggle(name, p, "", default, false), ControlX + 128f, new Vector2(260f, 40f));
            toggle.transform.Find("Label")!.gameObject.SetActive(false);
            row++;
            return toggle;
        }

        var (master, masterValue) = SliderRow("MasterVolume", "主音量", 0f, 1f);
        var (effects, effectsValue) = SliderRow("EffectsVolume", "音效音量", 0f, 1f);
        var (music, musicValue) = SliderRow("MusicVolume", "音乐音量", 0f, 1f);
        var mute = ToggleRow("Mute", "静音（M）");
        var (sensitivity, sensitivityValue) = SliderRow("Sensitivity", "鼠标灵敏度", Marshfowl.Platform.Storage.UserSettings.MinSensitivity,
            Marshfowl.Platform.Storage.UserSettings.MaxSensitivity);
        sensitivity.step = Characters.LookSensitivity.Step;
        var fullscreen = ToggleRow("Fullscreen", "全屏");

        RowLabel("LanguageLabel", "语言");
        var chinese = At(Button("Chinese", p, "中文", TopLeft, default, new Vector2(130f, 52f), Wood), ControlX + 65f, new Vector2(130f, 52f));
        var english = At(Button("English", p, "English", TopLeft, default, new Vector2(130f, 52f), Wood), ControlX + 215f, new Vector2(130f, 52f));

        var done = Button("Done", p, "完成", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(220f, 60f), Accent, Ink, Title);
        // Keys, pad buttons and invert-look have a window of their own, over this one.
        var controls = ControlsLayout.Build(parent);
        Button("Controls", p, ControlsLayout.Title, TopRight, new Vector2(-16f, -16f), new Vector2(150f, 46f), Wood).onClick.AddListener(controls.Open);

        var settings = root.gameObject.AddComponent<SettingsPanel>(s =>
        {
            s.masterVolume = master;
            s.masterValue = masterValue;
            s.effectsVolume = effects;
            s.effectsValue = effectsValue;
            s.musicVolume = music;
            s.musicValue = musicValue;
            s.muted = mute;
            s.sensitivity = sensitivity;
            s.sensitivityValue = sensitivityValue;
            s.fullscreen = fullscreen;
            s.chinese = chinese;
            s.english = english;
            s.done = done;
            s.selectedColor = Accent;
            s.otherColor = Wood;
        });
        GraphicsSettingsLayout.Build(panel, root.gameObject);
        root.gameObject.AddComponent<ScreenOverlay>(o => o.back = settings.Close);
        root.gameObject.SetActive(false);
        return settings;
    }

    /// <summary>A "设置" button that opens <paramref name="panel"/>.</summary>
    public static Button OpenButton(Transform parent, SettingsPanel panel, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var b = Button("Settings", parent.GetComponent<RectTransform>()!, "设置", anchor, position, size, color);
        b.onClick.AddListener(panel.Open);
        return b;
    }
}
