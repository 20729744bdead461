using System.Numerics;

namespace Marshfowl.Platform.UI;

public enum UiDrawKind { Rect, Text, Sprite }

/// <summary>
/// One thing to draw on screen, in screen pixels (origin top-left, y down). Text commands are
/// already laid out: one command per run of one style on one line, drawn from its top-left.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public Color Color;
    public string? Text;
    public float FontSize;
    public bool Bold;
    /// <summary>Name of a sprite (for Sprite commands); backends may draw a placeholder.</summary>
    public string? Sprite;
    /// <summary>Corner radius in pixels for rounded rectangles (0 = square).</summary>
    public float CornerRadius;
    /// <summary>Rotation in degrees about the centre (sprites and rects).</summary>
    public float Rotation;
}

/// <summary>The UI of one frame, front-most last. Reused every frame: no allocation when steady.</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> commands = new(256);
    public IReadOnlyList<UiDrawCommand> Commands => commands;
    public void Clear() => commands.Clear();
    public void Add(in UiDrawCommand c) => commands.Add(c);
}

/// <summary>Measures text for layout; the backend supplies one that matches its font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Line height in pixels at the size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Metrics without a font (headless): wide glyphs for CJK, narrower for the rest.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0f;
        foreach (var ch in text) w += ch >= 0x2E80 ? fontSize : fontSize * 0.55f;
        return bold ? w * 1.05f : w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
