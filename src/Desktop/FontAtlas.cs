using System.Buffers;
using System.Runtime.InteropServices;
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

    /// <summary>
    /// The atlas of <paramref name="count"/> codepoints of the font at <paramref name="path"/>. It
    /// grows while the game runs (a text brings new glyphs), so nothing here lands on the managed
    /// heap: the file is read into native memory and the work lists are pooled.
    /// </summary>
    public static Font Load(string path, int[] codepoints, int count, int size)
    {
        GlyphInfo* glyphs;
        using (var handle = File.OpenHandle(path))
        {
            long length = RandomAccess.GetLength(handle);
            if (length <= 0 || length > int.MaxValue) throw new InvalidOperationException($"Font {Path.GetFileName(path)} could not be read.");
            var data = (byte*)NativeMemory.Alloc((nuint)length);
            try
            {
                var into = new Span<byte>(data, (int)length);
                for (int read = 0, n; read < into.Length; read += n)
                    if ((n = RandomAccess.Read(handle, into[read..], read)) <= 0) throw new InvalidOperationException($"Font {Path.GetFileName(path)} ended early.");
                fixed (int* wanted = codepoints)
                    glyphs = LoadFontData(data, (int)length, size, wanted, count, FontType.Default);
            }
            finally { NativeMemory.Free(data); }
        }
        if (glyphs == null) throw new InvalidOperationException($"Font {Path.GetFileName(path)} could not be read.");

        var sizes = ArrayPool<(int width, int height)>.Shared.Rent(count);
        var recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        int width, height;
        try
        {
            for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
            (width, height) = Pack(sizes.AsSpan(0, count), Padding, new Span<Rectangle>(recs, count));
        }
        finally { ArrayPool<(int width, int height)>.Shared.Return(sizes); }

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
    /// empty pixels around it, in a square-ish image whose sides are powers of two: the places go
    /// into <paramref name="places"/> (in the order given), the image's size is returned. Every box
    /// fits, whatever the mix.
    /// </summary>
    internal static (int width, int height) Pack(ReadOnlySpan<(int width, int height)> sizes, int padding, Span<Rectangle> places)
    {
        int count = sizes.Length;
        var order = ArrayPool<int>.Shared.Rent(count);
        var tallestFirst = ArrayPool<int>.Shared.Rent(count);
        try
        {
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
            Array.Sort(tallestFirst, order, 0, count);
            int width = 64;
            while ((long)width * width < area * 5 / 4 || width < widest) width *= 2;

            int x = 0, y = 0, shelf = 0;
            for (int k = 0; k < count; k++)
            {
                int i = order[k];
                int w = sizes[i].width + 2 * padding, h = sizes[i].height + 2 * padding;
                if (x + w > width) { x = 0; y += shelf; shelf = 0; }
                places[i] = new Rectangle(x + padding, y + padding, sizes[i].width, sizes[i].height);
                x += w;
                shelf = Math.Max(shelf, h);
            }
            int height = 64;
            while (height < y + shelf) height *= 2;
            return (width, height);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(order);
            ArrayPool<int>.Shared.Return(tallestFirst);
        }
    }
}
