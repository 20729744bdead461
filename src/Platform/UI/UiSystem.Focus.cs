namespace Marshfowl.Platform.UI;

/// <summary>The control that d-pad or arrow keys have focused, drawn with a frame in front of everything.</summary>
public sealed partial class UiSystem
{
    /// <summary>The focused control, or null; a destroyed, hidden or disabled one shows no frame.</summary>
    public Selectable? Focused { get; set; }
    public Color FocusColor { get; set; } = new(1f, 0.86f, 0.2f, 1f);
    /// <summary>Thickness of the focus frame in pixels; it sits this far outside the control as well.</summary>
    public float FocusThickness { get; set; } = 4f;

    void EmitFocusFrame(UiDrawList list)
    {
        if (!UiFocus.CanFocus(Focused)) return;
        var r = Focused!.GetComponent<RectTransform>()!.screenRect;
        float t = FocusThickness;
        float x = r.x - t, y = r.y - t, w = r.width + 2f * t, h = r.height + 2f * t;
        Bar(list, x, y, w, t);
        Bar(list, x, y + h - t, w, t);
        Bar(list, x, y + t, t, h - 2f * t);
        Bar(list, x + w - t, y + t, t, h - 2f * t);
    }

    void Bar(UiDrawList list, float x, float y, float w, float h) => list.Add(new UiDrawCommand
    {
        Kind = UiDrawKind.Rect,
        Position = new System.Numerics.Vector2(x, y),
        Size = new System.Numerics.Vector2(w, h),
        Color = FocusColor,
    });
}
