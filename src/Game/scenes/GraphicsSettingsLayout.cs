using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Settings;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>
/// Scene data of the settings window's right column: the quality preset with a line on what it
/// gives, the resolution scale, the field of view, the frame-rate cap and vsync, laid out on the
/// same rows as the left column.
/// </summary>
public static class GraphicsSettingsLayout
{
    /// <summary>What each preset gives, low to high.</summary>
    public static readonly string[] PresetNotes =
    [
        "无阴影，视距近，细节少",
        "有阴影，中等视距与细节",
        "阴影，远视距，细节多，4倍抗锯齿",
    ];
    public static readonly string[] PresetNames = ["低", "中", "高"];
    public const string NoCap = "不限";

    // The column keeps clear of the divider on its left and of the panel's edge on its right.
    const float X0 = SettingsLayout.ColumnWidth, LabelX = X0 + 30f, LabelWidth = 220f, ControlX = X0 + 260f;
    const float ControlWidth = 295f, SliderWidth = 200f, Gap = 10f;

    /// <summary>Adds the column to <paramref name="panel"/> and its behaviour to <paramref name="root"/> (the window's object, which opens and closes it).</summary>
    public static GraphicsSettingsPanel Build(Image panel, GameObject root)
    {
        var p = panel.transform;
        int row = 0;
        Vector2 RowAt(float x) => new(x, SettingsLayout.FirstRow - row * SettingsLayout.RowHeight);
        T At<T>(T c, float x, Vector2 size) where T : Component
        {
            c.GetComponent<RectTransform>()!.Set(TopLeft, TopLeft, Center, RowAt(x), size);
            return c;
        }
        void RowLabel(string name, string text) =>
            At(Label(name, p, text, Body, TextAnchor.MiddleLeft, TopLeft, default, default), LabelX + LabelWidth * 0.5f, new Vector2(LabelWidth, 44f));

        // A run of equal buttons across the control area.
        System.Collections.Generic.List<Button> Choices(string name, string[] labels, int fontSize)
        {
            var list = new System.Collections.Generic.List<Button>();
            float width = (ControlWidth - Gap * (labels.Length - 1)) / labels.Length;
            for (int i = 0; i < labels.Length; i++)
            {
                var b = Button(name + i, p, labels[i], TopLeft, default, new Vector2(width, 46f), Wood, fontSize: fontSize);
                list.Add(At(b, ControlX + width * 0.5f + i * (width + Gap), new Vector2(width, 46f)));
            }
            return list;
        }

        (Slider, Text) SliderRow(string name, string text, float min, float max)
        {
            RowLabel(name + "Label", text);
            var slider = At(UiFactory.Slider(name, p, default, new Vector2(SliderWidth, 16f), min, max, min), ControlX + SliderWidth * 0.5f, new Vector2(SliderWidth, 16f));
            slider.GetComponent<Image>()!.color = WoodDark;
            slider.fillRect!.GetComponent<Image>()!.color = Reed;
            var value = At(Label(name + "Value", p, "", Body, TextAnchor.MiddleRight, TopLeft, default, default, Muted), ControlX + ControlWidth - 40f, new Vector2(80f, 44f));
            row++;
            return (slider, value);
        }

        // A faint line between the columns.
        var divider = Box("ColumnDivider", panel, TopLeft, new Vector2(X0 + 10f, -74f), new Vector2(2f, 430f), Row, 1f);
        divider.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        divider.raycastTarget = false;

        RowLabel("QualityLabel", "画质");
        var presets = Choices("Quality", PresetNames, 20);
        row++;
        var note = At(Label("QualityNote", p, "", Small, TextAnchor.MiddleLeft, TopLeft, default, default, Muted), LabelX + 262f, new Vector2(524f, 40f));
        row++;
        var (scale, scaleValue) = SliderRow("ResolutionScale", "分辨率缩放", UserSettings.MinResolutionScale, UserSettings.MaxResolutionScale);
        var (fov, fovValue) = SliderRow("FieldOfView", "视野", UserSettings.MinFieldOfView, UserSettings.MaxFieldOfView);

        RowLabel("FrameRateCapLabel", "帧率上限");
        var capLabels = System.Array.ConvertAll(UserSettings.FrameRateCaps, c => c == 0 ? NoCap : c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var caps = Choices("FrameRateCap", capLabels, Small);
        row++;

        RowLabel("VsyncLabel", "垂直同步");
        // The toggle's box sits 110 left of its centre: line it up with the sliders' left end.
        var vsync = At(UiFactory.Toggle("Vsync", p, "", default, false), ControlX + 128f, new Vector2(260f, 40f));
        vsync.transform.Find("Label")!.gameObject.SetActive(false);

        return root.AddComponent<GraphicsSettingsPanel>(g =>
        {
            g.presets = presets;
            g.presetNote = note;
            g.presetNotes = [.. PresetNotes];
            g.resolutionScale = scale;
            g.resolutionValue = scaleValue;
            g.fieldOfView = fov;
            g.fieldOfViewValue = fovValue;
            g.caps = caps;
            g.capValues = [.. UserSettings.FrameRateCaps];
            g.vsync = vsync;
            g.selectedColor = Accent;
            g.otherColor = Wood;
        });
    }
}
