using Marshfowl.Desktop;
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// raylib leaves the rectangle of a glyph it could not fit in an atlas unset: whatever the memory
/// held, NaN as often as not. Such an atlas must count as not packed, or the glyph draws blank
/// (the HUD's "7" did, in some runs).
/// </summary>
public class FontAtlasTests
{
    static readonly Rectangle Good = new(2, 2, 20, 30);

    [Theory]
    [InlineData(float.NaN, 2f, 20f, 30f, false)]
    [InlineData(2f, float.NaN, 20f, 30f, false)]
    [InlineData(2f, 2f, float.NaN, 30f, false)]
    [InlineData(2f, 2f, 20f, float.NaN, false)]
    [InlineData(2f, 2f, 0f, 30f, false)]
    [InlineData(120f, 2f, 20f, 30f, false)] // past the right edge of a 128 px atlas
    [InlineData(2f, 110f, 20f, 30f, false)] // past the bottom
    [InlineData(-1f, 2f, 20f, 30f, false)]
    [InlineData(100f, 90f, 28f, 38f, true)] // touching the corner is inside
    public unsafe void AGlyphWithoutItsPlaceMeansTheAtlasIsNotPacked(float x, float y, float w, float h, bool packed)
    {
        var recs = new[] { Good, new Rectangle(x, y, w, h) };
        fixed (Rectangle* p = recs)
        {
            var font = new Font { GlyphCount = recs.Length, Recs = p, Texture = new Texture2D { Width = 128, Height = 128 } };
            Assert.Equal(packed, UiRenderer.AllPacked(font));
        }
    }
}
