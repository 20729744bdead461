using System.Numerics;

namespace Marshfowl.Platform.UI;

/// <summary>Something drawn in a UI element's rectangle; it catches the pointer when <see cref="raycastTarget"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    [SerializeField] bool m_RaycastTarget = true;

    public bool raycastTarget { get => m_RaycastTarget; set { m_RaycastTarget = value; SceneChanges.layout++; } }

    /// <summary>The control whose look this graphic shows (dimmed while that control is not interactable).</summary>
    internal Selectable? dimmedBy;

    /// <summary>The colour after the owning control's state.</summary>
    protected Color EffectiveColor(float groupAlpha)
    {
        var c = color;
        if (dimmedBy is not null && dimmedBy && !dimmedBy.IsInteractable()) c *= dimmedBy.disabledTint;
        return c with { a = c.a * groupAlpha };
    }

    /// <summary>Adds this graphic's commands for a rectangle on screen drawn at <paramref name="scale"/> pixels per layout unit.</summary>
    internal abstract void Emit(UiDrawList list, in ScreenRect rect, Vector2 scale, float groupAlpha, ITextMeasurer measurer, ITextTranslator? translator);
}

/// <summary>A filled rectangle, or a named sprite stretched over the rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>Name of the picture; none draws a plain rectangle in <see cref="Graphic.color"/>.</summary>
    public string? sprite;
    public float cornerRadius;
    /// <summary>Turn in degrees about the centre, counter-clockwise on screen (drawing only: hit tests use the unturned rectangle).</summary>
    public float rotation;

    internal override void Emit(UiDrawList list, in ScreenRect rect, Vector2 scale, float groupAlpha, ITextMeasurer measurer, ITextTranslator? translator)
    {
        var c = EffectiveColor(groupAlpha);
        if (c.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        list.Add(new UiDrawCommand
        {
            Kind = sprite is null ? UiDrawKind.Rect : UiDrawKind.Sprite,
            Position = rect.position,
            Size = rect.size,
            Color = c,
            Sprite = sprite,
            CornerRadius = cornerRadius * MathF.Abs(scale.Y),
            Rotation = rotation,
        });
    }
}
