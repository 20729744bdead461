using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;

namespace Scenes;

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
    // The menu's own: its title's subtitle, the continue button, the light question window and the grey of its quiet buttons.
    public static readonly Color Gold = new(1f, 0.82f, 0.34f);
    public static readonly Color Marsh = new(0.28f, 0.5f, 0.3f);
    public static readonly Color Paper = new(0.93f, 0.9f, 0.8f);
    public static readonly Color Stone = new(0.5f, 0.52f, 0.5f);

    public const int Title = 30, Body = 22, Small = 18, ButtonText = 22;
    /// <summary>Space kept between a button's edge and its label.</summary>
    public const float ButtonPadding = 12f;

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
        // The cap is decoration, so it is kept out of pointer hit tests and leaves the press to
        // the button.
        cap.raycastTarget = false;
        Fill("Text", cap.transform, key, Small, TextAnchor.MiddleCenter, Ink);
    }
}
