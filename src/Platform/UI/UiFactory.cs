/*
 * Assembles game objects and components into ready UI elements. Canvas and ScaledCanvas make the
 * roots; Element makes a placed rectangle, on which Image and Text put one graphic. Button, Toggle
 * and Slider combine these pieces and add the control to the object whose graphic catches the
 * pointer, because UiSystem looks for handlers from the hit object upwards. Elements are laid out
 * and drawn only beneath an enabled canvas.
 */
using System.Numerics;

namespace Marshfowl.Platform.UI;

/// <summary>Short-hands for building UI trees in code (scene builders, tools, tests).</summary>
public static class UiFactory
{
    /// <summary>A top-level overlay canvas with a constant-pixel scaler.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float scaleFactor = 1f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>(s => s.scaleFactor = scaleFactor);
        // Canvases with a higher order are drawn later and so lie in front; equal orders follow
        // the sequence in which they were enabled.
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>
    /// A top-level overlay canvas laid out for <paramref name="referenceResolution"/> (1280×720 by
    /// default) and scaled to the screen, keeping its proportions: the whole reference area
    /// always fits, a wider or taller screen gives it more room along that side.
    /// </summary>
    public static Canvas ScaledCanvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>(s =>
        {
            s.uiScaleMode = ScaleMode.ScaleWithScreenSize;
            s.referenceResolution = referenceResolution ?? new Vector2(1280f, 720f);
            // On a 1920 by 1200 screen the scale is the smaller of 1.5 and 1.67, which leaves a
            // canvas of 1280 by 800 units.
            s.screenMatchMode = ScreenMatchMode.Expand;
        });
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>An element under <paramref name="parent"/> with a point anchor at the parent's centre.</summary>
    public static RectTransform Element(string name, Transform? parent, Vector2 position = default, Vector2? size = null)
    {
        var go = new GameObject(name);
        // A null parent leaves the element as a root of its own.
        if (parent is not null) go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size ?? new Vector2(100f, 100f);
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image Image(string name, Transform? parent, Color color, Vector2 position = default, Vector2? size = null) =>
        Element(name, parent, position, size).gameObject.AddComponent<Image>(i => i.color = color);

    public static Text Text(string name, Transform? parent, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter,
        Vector2 position = default, Vector2? size = null, Color? color = null) =>
        Element(name, parent, position, size).gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            t.color = color ?? Color.white;
            // Text would otherwise catch the pointer and count as UI under it, hiding whatever
            // lies behind.
            t.raycastTarget = false;
        });

    /// <summary>A button: a coloured image with a centred label.</summary>
    public static Button Button(string name, Transform? parent, string label, Vector2 position, Vector2 size, Color color, Action? onClick = null)
    {
        var image = Image(name, parent, color, position, size);
        image.cornerRadius = 8f;
        var labelText = Text("Text", image.transform, label, 24);
        // Without this the label would keep Element's default box of 100 by 100 and wrap there,
        // whatever the button's size.
        labelText.GetComponent<RectTransform>()!.Stretch();
        var button = image.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(string name, Transform? parent, string label, Vector2 position, bool isOn)
    {
        var root = Element(name, parent, position, new Vector2(260f, 40f));
        // Invisible, but the raycast tests the rectangle and not the colour, so the whole row of
        // 260 by 40 can be clicked.
        var hit = root.gameObject.AddComponent<Image>(i => i.color = Color.clear);
        // Measured from the row's centre, the box spans -128 to -92 and the label -75 to 125, both
        // within the row's -130 to 130.
        var box = Image("Background", root.transform, new Color(0.95f, 0.95f, 0.95f), new Vector2(-110f, 0f), new Vector2(36f, 36f));
        box.cornerRadius = 4f;
        var check = Image("Checkmark", box.transform, new Color(0.2f, 0.6f, 0.25f), Vector2.Zero, new Vector2(22f, 22f));
        check.raycastTarget = false;
        var text = Text("Label", root.transform, label, 24, TextAnchor.MiddleLeft, new Vector2(25f, 0f), new Vector2(200f, 40f));
        _ = text;
        // Sits on the root, so a hit on the box finds it by climbing to the parent.
        return root.gameObject.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = box;
            t.graphic = check;
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>A horizontal slider with a fill and a handle.</summary>
    public static Slider Slider(string name, Transform? parent, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var back = Image(name, parent, new Color(0.25f, 0.25f, 0.3f), position, size);
        back.cornerRadius = size.Y * 0.5f;
        var fill = Image("Fill", back.transform, new Color(0.35f, 0.65f, 1f));
        // Fill and handle let the pointer through to the track, which carries the Slider.
        fill.raycastTarget = false;
        fill.cornerRadius = size.Y * 0.5f;
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // A square 1.6 times the track's height with half its side as radius makes a circle: a
        // height of 16 gives 25.6 and a radius of 12.8.
        var handle = Image("Handle", back.transform, Color.white, Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f));
        handle.cornerRadius = size.Y * 0.8f;
        handle.raycastTarget = false;
        var handleRect = handle.GetComponent<RectTransform>()!;
        // Equal anchors form a point, so the handle keeps its size however long the track is.
        handleRect.anchorMin = new Vector2(0f, 0.5f);
        handleRect.anchorMax = new Vector2(0f, 0.5f);
        return back.gameObject.AddComponent<Slider>(s =>
        {
            s.targetGraphic = back;
            s.fillRect = fillRect;
            s.handleRect = handleRect;
            // The range is assigned before the value, so the value meets the caller's limits and
            // not the slider's defaults.
            s.minValue = min;
            s.maxValue = max;
            s.SetValueWithoutNotify(value);
        });
    }
}
