using System.Numerics;
using System.Text;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Marshfowl.Platform.Color;

namespace Marshfowl.Desktop;

/// <summary>
/// Draws a <see cref="UiDrawList"/> over the 3D frame: rounded rectangles, text runs in the
/// bundled fonts, and sprites (a picture from assets/sprites/NAME.png when there is one,
/// else a marked placeholder). Text is placed glyph by glyph with the <see cref="FontSet"/>'s
/// metrics, so what the UI measured is what is drawn.
/// </summary>
sealed class UiRenderer : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; smaller text uses the mipmaps.</summary>
    const int AtlasSize = 64;

    readonly FontSet fonts;
    readonly Font[] atlases;
    /// <summary>raylib's size for a font whose em should be 1 pixel (it sizes by ascent minus descent).</summary>
    readonly float[] sizePerEm;
    readonly float[] baselineShift;
    /// <summary>Per font, the codepoints its atlas holds: it is built from these, as texts need them.</summary>
    readonly HashSet<int>[] held;
    /// <summary>Per font, whether this frame's texts brought codepoints its atlas lacks.</summary>
    readonly bool[] grown;
    readonly Dictionary<string, Texture2D?> sprites = new();
    readonly string? spriteFolder;

    public FontSet Fonts => fonts;

    public UiRenderer(FontSet fonts, string fontsDirectory)
    {
        this.fonts = fonts;
        atlases = new Font[fonts.Fonts.Count];
        sizePerEm = new float[atlases.Length];
        baselineShift = new float[atlases.Length];
        held = new HashSet<int>[atlases.Length];
        grown = new bool[atlases.Length];
        for (int i = 0; i < atlases.Length; i++)
        {
            var f = fonts.Fonts[i];
            sizePerEm[i] = (float)(f.Ascent - f.Descent) / f.UnitsPerEm;
            baselineShift[i] = fonts.AscentEm - (float)f.Ascent / f.UnitsPerEm;
            // Rasterising every glyph of the CJK subset up front cost a tenth of a second of the
            // start; a font can also hold tens of thousands. Only the glyphs texts use go in.
            held[i] = new HashSet<int>();
        }
        var assets = Path.GetDirectoryName(fontsDirectory);
        spriteFolder = assets is null ? null : Path.Combine(assets, "sprites");
    }

    public void Draw(UiDrawList list)
    {
        var commands = list.Commands;
        // Each atlas grows at most once a frame, by every glyph of the frame's texts it lacks.
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Kind == UiDrawKind.Text) Want(commands[i].Text.AsSpan());
        GrowAtlases();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect: DrawRect(c.Position, c.Size, c.Color, c.CornerRadius, c.Rotation); break;
                case UiDrawKind.Text: DrawText(c.Text.AsSpan(), c.Position, c.FontSize, c.Color, c.Bold); break;
                case UiDrawKind.Sprite: DrawSprite(c); break;
            }
        }
    }

    /// <summary>Rotation is counter-clockwise on screen for positive degrees, about the centre.</summary>
    public static void DrawRect(Vector2 pos, Vector2 size, EngineColor color, float radius, float rotation)
    {
        if (size.X <= 0f || size.Y <= 0f || color.a <= 0f) return;
        var col = color.ToRaylib();
        bool turned = MathF.Abs(rotation) > 0.01f;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(pos.X + size.X * 0.5f, pos.Y + size.Y * 0.5f, 0f);
            Rlgl.Rotatef(-rotation, 0f, 0f, 1f);
            pos = -size * 0.5f;
        }
        var rect = new Rectangle(pos.X, pos.Y, size.X, size.Y);
        if (radius > 0.5f)
        {
            float roundness = Math.Min(1f, 2f * radius / Math.Min(size.X, size.Y));
            DrawRectangleRounded(rect, roundness, Math.Clamp((int)(radius / 2f), 4, 16), col);
        }
        else DrawRectangleRec(rect, col);
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>Draws one line of text with its top-left at <paramref name="pos"/>; returns its width.</summary>
    public float DrawText(ReadOnlySpan<char> text, Vector2 pos, float fontSize, EngineColor color, bool bold)
    {
        if (text.IsEmpty || fontSize <= 0f || color.a <= 0f) return 0f;
        var tint = color.ToRaylib();
        float x = pos.X;
        float bolden = bold ? FontSet.BoldOffset(fontSize) : 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            float advance = fonts.Advance(cp, fontSize);
            if (Drawn(rune))
            {
                int f = fonts.FontFor(cp);
                // Text drawn outside a draw list (the overlays) brings its glyphs here.
                if (!held[f].Contains(cp))
                {
                    Want(text);
                    GrowAtlases();
                }
                var at = new Vector2(x, pos.Y + baselineShift[f] * fontSize);
                float size = sizePerEm[f] * fontSize;
                DrawTextCodepoint(atlases[f], cp, at, size, tint);
                if (bolden > 0f) DrawTextCodepoint(atlases[f], cp, at + new Vector2(bolden, 0f), size, tint);
            }
            x += advance;
        }
        return x - pos.X + bolden;
    }

    static bool Drawn(Rune rune) => rune.Value > 0x20 && !Rune.IsWhiteSpace(rune);

    /// <summary>Notes the glyphs of a text that their fonts' atlases lack.</summary>
    void Want(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Drawn(rune)) continue;
            int f = fonts.FontFor(rune.Value);
            if (held[f].Add(rune.Value)) grown[f] = true;
        }
    }

    /// <summary>Rebuilds the atlases that gained glyphs (rare once the game's screens have been seen).</summary>
    void GrowAtlases()
    {
        for (int index = 0; index < atlases.Length; index++)
        {
            if (!grown[index]) continue;
            grown[index] = false;
            var path = fonts.PathOf(index);
            if (path is null) continue;
            // Glyphs already queued with the old atlas are drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            if (atlases[index].Texture.Id != 0) UnloadFont(atlases[index]);
            var font = LoadAtlas(path, held[index]);
            if (!AllPacked(font))
                Marshfowl.Platform.Log.Warning($"Font {Path.GetFileName(path)}: some of its {font.GlyphCount} glyphs found no place in the atlas and are not drawn.");
            SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            atlases[index] = font;
        }
    }

    /// <summary>The codepoints of an atlas being made, kept between atlases: atlases grow mid-game.</summary>
    int[] wanted = new int[256];

    Font LoadAtlas(string path, HashSet<int> codepoints)
    {
        if (wanted.Length < codepoints.Count) wanted = new int[Math.Max(codepoints.Count, wanted.Length * 2)];
        codepoints.CopyTo(wanted);
        var font = FontAtlas.Load(path, wanted, codepoints.Count, AtlasSize);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new InvalidOperationException($"Font {Path.GetFileName(path)} could not be loaded.");
        return font;
    }

    /// <summary>
    /// Whether every glyph has its place inside the atlas. Each test is written to fail for NaN
    /// too, what an unset rectangle of raylib's own builder often held.
    /// </summary>
    internal static unsafe bool AllPacked(Font font)
    {
        float width = font.Texture.Width, height = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            bool placed = r.Width >= 0f && r.Height >= 0f && r.X >= 0f && r.Y >= 0f && r.X + r.Width <= width && r.Y + r.Height <= height;
            if (!placed) return false;
        }
        return true;
    }

    void DrawSprite(in UiDrawCommand c)
    {
        var tex = c.Sprite is null ? null : Sprite(c.Sprite);
        if (tex is { } t)
        {
            var src = new Rectangle(0, 0, t.Width, t.Height);
            var dst = new Rectangle(c.Position.X + c.Size.X * 0.5f, c.Position.Y + c.Size.Y * 0.5f, c.Size.X, c.Size.Y);
            DrawTexturePro(t, src, dst, c.Size * 0.5f, -c.Rotation, c.Color.ToRaylib());
            return;
        }
        // No picture: the tinted area, its outline and a cross, so the layout can still be judged.
        DrawRect(c.Position, c.Size, c.Color.WithAlpha(c.Color.a * 0.45f), c.CornerRadius, c.Rotation);
        if (MathF.Abs(c.Rotation) > 0.01f) return;
        var edge = c.Color.WithAlpha(Math.Min(1f, c.Color.a * 0.9f)).ToRaylib();
        var r = new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);
        DrawRectangleLinesEx(r, 1f, edge);
        DrawLineV(c.Position, c.Position + c.Size, edge);
        DrawLineV(c.Position + new Vector2(c.Size.X, 0), c.Position + new Vector2(0, c.Size.Y), edge);
    }

    Texture2D? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var cached)) return cached;
        Texture2D? tex = null;
        if (spriteFolder is not null && name.IndexOfAny(['/', '\\']) < 0)
        {
            var path = Path.Combine(spriteFolder, name + ".png");
            if (File.Exists(path))
            {
                var t = LoadTexture(path);
                if (t.Id != 0)
                {
                    SetTextureFilter(t, TextureFilter.Bilinear);
                    tex = t;
                }
            }
        }
        sprites[name] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var f in atlases)
            if (f.Texture.Id != 0) UnloadFont(f);
        foreach (var t in sprites.Values)
            if (t is { } tex) UnloadTexture(tex);
        sprites.Clear();
    }
}
