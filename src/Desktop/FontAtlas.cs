using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop;

/// <summary>
/// A font's atlas, packed here instead of by raylib's builder: that one sizes its image from an
/// estimate and, when a frame's mix of glyphs outgrows it, copies the last row's glyphs past the
/// end of the image (a crash in the window's first frames, now and then). Shelves measured from
/// the glyphs themselves always fit. The result is an ordinary raylib font (UnloadFont frees it).
/// </summary>
static unsafe class FontAtlas
{
    /// <summary>Empty pixels around each glyph, so filtering and mipmaps do not bleed neighbours in.</summary>
    public const int Padding = 4;

    public static Font Load(string path, int[] codepoints, int size)
    {
        byte[] file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = LoadFontData(data, file.Length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"Font {Path.GetFileName(path)} could not be read.");
        int count = codepoints.Length;

        var sizes = new (int width, int height)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var (places, width, height) = Pack(sizes, Padding);
        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++) recs[i] = places[i];

        // White everywhere, the glyphs' coverage as alpha (what raylib's own atlas holds).
        var pixels = (byte*)MemAlloc((uint)(width * height * 2));
        for (int p = 0; p < width * height; p++) pixels[2 * p] = 255;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var source = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int row = 0; row < image.Height; row++)
                for (int col = 0; col < image.Width; col++)
                    pixels[((top + row) * width + left + col) * 2 + 1] = source[row * image.Width + col];
        }
        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        // Mipmaps made here: a software OpenGL driver took up to 90 ms to make them for one atlas.
        ImageMipmaps(ref atlas);
        var texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>
    /// Places boxes of the given sizes on shelves, tallest first, each with <paramref name="padding"/>
    /// empty pixels around it, in a square-ish image whose sides are powers of two: the places (in
    /// the order given) and the image's size. Every box fits, whatever the mix.
    /// </summary>
    internal static (Rectangle[] places, int width, int height) Pack(ReadOnlySpan<(int width, int height)> sizes, int padding)
    {
        int count = sizes.Length;
        var order = new int[count];
        var tallestFirst = new int[count];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
            tallestFirst[i] = -sizes[i].height;
            int w = sizes[i].width + 2 * padding, h = sizes[i].height + 2 * padding;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        Array.Sort(tallestFirst, order);
        int width = 64;
        while ((long)width * width < area * 5 / 4 || width < widest) width *= 2;

        var places = new Rectangle[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int w = sizes[i].width + 2 * padding, h = sizes[i].height + 2 * padding;
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            places[i] = new Rectangle(x + padding, y + padding, sizes[i].width, sizes[i].height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int height = 64;
        while (height < y + shelf) height *= 2;
        return (places, width, height);
    }
}
