/*
 * Gives the settings window and the shop one set of colours, font sizes, anchor points and element
 * builders. Box builds on Element, which creates through UiFactory and positions with Place; Label
 * and Button let UiFactory make the whole control first and then override its position through
 * Place. Fill differs: it stretches with its parent instead of taking a position and size. The
 * class keeps no state, so the builders can be called in any order once the parent exists.
 */
using System;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;

namespace Scenes;

/// <summary>The screens' palette and the few element shapes they are made of (sizes for a 1280×720 canvas).</summary>
static class ScreenStyle
{
    // Marsh greens and browns with one warm accent.
    public static readonly Color Panel = new(0.11f, 0.17f, 0.12f, 0.94f);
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

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Y grows upwards, so an element anchored to a top corner moves down into its parent with a
    /// negative Y offset.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomRight = new(1f, 0f), Top = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>An element anchored at one point of its parent, its pivot on that point.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Minimum anchor, maximum anchor and pivot share one value, so offsets count from the
        // matching edge: with anchor (1, 0.5) and position (-16, 0), the right edge sits 16 units
        // inside the parent's right edge.
        rt.Set(anchor, anchor, anchor, position, size);
        return rt;
    }

    public static RectTransform Element(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Place(UiFactory.Element(name, parent.transform), anchor, position, size);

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
        // No size is passed because the stretch below decides it; the inset narrows only the
        // sides.
        var t = UiFactory.Text(name, parent.transform, text, size, align, default, null, color ?? Cream);
        t.GetComponent<RectTransform>()!.Stretch(inset, 0f, inset, 0f);
        return t;
    }

    public static Button Button(string name, Component parent, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Color? textColor = null, int fontSize = ButtonText)
    {
        var b = UiFactory.Button(name, parent.transform, label, default, size, color);
        Place(b.GetComponent<RectTransform>()!, anchor, position, size);
        // Caps the rounding for low buttons: a height of 60 would give 18 and is held to 14, while
        // 44 gives 13.2.
        b.GetComponent<Image>()!.cornerRadius = MathF.Min(14f, size.Y * 0.3f);
        var text = b.GetComponentInChildren<Text>(includeInactive: true)!;
        text.fontSize = fontSize;
        text.color = textColor ?? Cream;
        return b;
    }

    /// <summary>A small keycap in the left of a button, for the desktop key that presses it.</summary>
    public static void KeyHint(Button button, string key)
    {
        var cap = Box("Key", button.transform, Left, new Vector2(10f, 0f), new Vector2(34f, 34f), Cream, 6f);
        // The cap is decoration, so it is kept out of pointer hit tests and leaves the press to
        // the button.
        cap.raycastTarget = false;
        Fill("Text", cap.transform, key, Small, TextAnchor.MiddleCenter, Ink);
    }
}
