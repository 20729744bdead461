using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// The fonts' atlases: every glyph gets a place of its own inside the image, whatever the mix of
/// glyphs a frame brings (raylib's own builder overran its image with some mixes and crashed the
/// window now and then), and an atlas with a glyph out of place is told apart (an unset rectangle
/// held NaN as often as not; the HUD's "7" drew blank in some runs).
/// </summary>
public class FontAtlasTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(40, 2)]
    [InlineData(600, 3)]      // more than the whole bundled Chinese subset
    [InlineData(3000, 4)]
    public void EveryBoxGetsItsOwnPaddedPlaceInsideTheImage(int count, int seed)
    {
        // Mostly glyph-sized boxes with a few tall or wide ones and some blanks (spaces draw nothing).
        var random = new Random(seed);
        var sizes = new (int width, int height)[count];
        for (int i = 0; i < count; i++)
            sizes[i] = random.Next(12) switch
            {
                0 => (0, 0),
                1 => (random.Next(60, 130), random.Next(10, 40)),
                2 => (random.Next(8, 30), random.Next(70, 140)),
                _ => (random.Next(10, 66), random.Next(30, 80)),
            };
        const int padding = 4;
        var places = new Rectangle[count];
        var (width, height) = FontAtlas.Pack(sizes, padding, places);
        Assert.True(width > 0 && (width & (width - 1)) == 0 && height > 0 && (height & (height - 1)) == 0, $"{width}x{height}");
        for (int i = 0; i < count; i++)
        {
            var r = places[i];
            Assert.Equal(sizes[i], ((int)r.Width, (int)r.Height));
            Assert.True(r.X >= padding && r.Y >= padding && r.X + r.Width + padding <= width && r.Y + r.Height + padding <= height, $"box {i} at {r.X},{r.Y} {r.Width}x{r.Height} in {width}x{height}");
        }
        // No two boxes, with their padding, share a pixel.
        var owner = new int[width * height];
        for (int i = 0; i < count; i++)
        {
            var r = places[i];
            for (int y = (int)r.Y - padding; y < (int)(r.Y + r.Height) + padding; y++)
                for (int x = (int)r.X - padding; x < (int)(r.X + r.Width) + padding; x++)
                {
                    if (sizes[i].width == 0 || sizes[i].height == 0) continue;
                    Assert.True(owner[y * width + x] == 0, $"boxes {owner[y * width + x] - 1} and {i} overlap at {x},{y}");
                    owner[y * width + x] = i + 1;
                }
        }
        // Not wasteful either: the image is at most about four times the boxes' area.
        long area = sizes.Sum(s => (long)(s.width + 2 * padding) * (s.height + 2 * padding));
        Assert.True((long)width * height <= Math.Max(64L * 64, area * 5), $"{width}x{height} for {area} px");
    }

    static readonly Rectangle Good = new(2, 2, 20, 30);

    [Theory]
    [InlineData(float.NaN, 2f, 20f, 30f, false)]
    [InlineData(2f, float.NaN, 20f, 30f, false)]
    [InlineData(2f, 2f, float.NaN, 30f, false)]
    [InlineData(2f, 2f, 20f, float.NaN, false)]
    [InlineData(2f, 2f, 0f, 0f, true)]     // a blank glyph has no pixels to place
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
