using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// The metrics of a TrueType font file that text layout needs — which characters it has,
/// their advance widths, ascent and descent — read straight from its tables (cmap format 4
/// and 12, hmtx, hhea, head). No rasteriser: backends draw the glyphs themselves.
/// </summary>
public sealed class TrueTypeFont
{
    readonly Dictionary<int, ushort> glyphOf;
    readonly ushort[] advances;
    readonly int[] codepoints;

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount => advances.Length;
    /// <summary>Every character the font maps to a glyph, ascending.</summary>
    public ReadOnlySpan<int> Codepoints => codepoints;

    TrueTypeFont(string name, Dictionary<int, ushort> map, ushort[] advances, int upem, int ascent, int descent, int gap)
    {
        Name = name;
        glyphOf = map;
        this.advances = advances;
        UnitsPerEm = upem;
        Ascent = ascent;
        Descent = descent;
        LineGap = gap;
        codepoints = map.Keys.Order().ToArray();
    }

    /// <summary>
    /// Reads the font file's table directory and then only the tables the metrics come from: a
    /// system CJK font is megabytes of glyph outlines, which read whole went to the large-object
    /// heap (a full collection at every start) and stayed resident.
    /// </summary>
    public static TrueTypeFont Load(string path)
    {
        var name = Path.GetFileName(path);
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(file);
        if (length > int.MaxValue) throw new InvalidDataException($"{name}: too large for a font file.");
        if (length < 12) return Parse(ReadAt(file, 0, (int)length, name), name);
        var header = ReadAt(file, 0, 12, name);
        int tables = U16(header, 4);
        if (12 + tables * 16L > length) throw new InvalidDataException($"{name}: truncated font file.");
        var directory = ReadAt(file, 12, tables * 16, name);

        // A small font file of its own: the header, the needed tables' entries, their bytes.
        var needed = new List<(uint tag, long offset, int size)>(MetricTables.Length);
        for (int i = 0; i < tables; i++)
        {
            int rec = i * 16;
            uint tag = U32(directory, rec);
            long offset = U32(directory, rec + 8), size = U32(directory, rec + 12);
            if (offset + size > length) throw new InvalidDataException($"{name}: truncated font file.");
            if (Array.IndexOf(MetricTables, tag) < 0) continue;
            // As when the whole file is parsed, a repeated table's last entry counts.
            int seen = 0;
            while (seen < needed.Count && needed[seen].tag != tag) seen++;
            if (seen < needed.Count) needed[seen] = (tag, offset, (int)size);
            else needed.Add((tag, offset, (int)size));
        }
        int at = 12 + needed.Count * 16;
        long total = at;
        foreach (var t in needed) total += t.size;
        if (total > int.MaxValue) throw new InvalidDataException($"{name}: its tables are too large.");
        var image = new byte[total];
        header.CopyTo(image, 0);
        BinaryPrimitives.WriteUInt16BigEndian(image.AsSpan(4), (ushort)needed.Count);
        for (int i = 0; i < needed.Count; i++)
        {
            var (tag, offset, size) = needed[i];
            var rec = image.AsSpan(12 + i * 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)size);
            ReadInto(file, image.AsSpan(at, size), offset, name);
            at += size;
        }
        return Parse(image, name);
    }

    // head, hhea, hmtx, cmap, maxp: all that the layout reads.
    static readonly uint[] MetricTables = [0x68656164, 0x68686561, 0x686d7478, 0x636d6170, 0x6d617870];

    static byte[] ReadAt(SafeFileHandle file, long offset, int count, string name)
    {
        var bytes = new byte[count];
        ReadInto(file, bytes, offset, name);
        return bytes;
    }

    static void ReadInto(SafeFileHandle file, Span<byte> into, long offset, string name)
    {
        for (int got = 0; got < into.Length;)
        {
            int n = RandomAccess.Read(file, into[got..], offset + got);
            // Shorter than it said when it was opened: changed on disk meanwhile.
            if (n == 0) throw new InvalidDataException($"{name}: truncated font file.");
            got += n;
        }
    }

    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>The glyph of a character, 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => glyphOf.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance width in font units.</summary>
    public int AdvanceWidth(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return advances.Length == 0 ? 0 : advances[Math.Min(g, advances.Length - 1)];
    }

    /// <summary>The font in <paramref name="data"/>; throws InvalidDataException for anything that is not a usable font.</summary>
    public static TrueTypeFont Parse(ReadOnlySpan<byte> data, string name = "font")
    {
        try
        {
            return ParseTables(data, name);
        }
        catch (Exception e) when (e is OverflowException or IndexOutOfRangeException or ArgumentException or OutOfMemoryException)
        {
            // Offsets and counts come from the file: a damaged one points anywhere.
            throw new InvalidDataException($"{name}: damaged font file ({e.GetType().Name}).", e);
        }
    }

    static TrueTypeFont ParseTables(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12) throw new InvalidDataException($"{name}: too short for a font file.");
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'
            throw new InvalidDataException($"{name}: not a TrueType font (version 0x{version:x8}).");

        int tables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            Need(data, rec + 16, name);
            uint tag = U32(data, rec);
            int offset = checked((int)U32(data, rec + 8));
            Need(data, checked(offset + (int)U32(data, rec + 12)), name);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686d7478: hmtx = offset; break; // hmtx
                case 0x636d6170: cmap = offset; break; // cmap
                case 0x6d617870: maxp = offset; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new InvalidDataException($"{name}: a table the layout needs is missing.");

        Need(data, head + 20, name);
        int upem = U16(data, head + 18);
        Need(data, hhea + 36, name);
        int ascent = S16(data, hhea + 4), descent = S16(data, hhea + 6), gap = S16(data, hhea + 8);
        int metrics = U16(data, hhea + 34);
        Need(data, maxp + 6, name);
        int glyphs = U16(data, maxp + 4);

        var adv = new ushort[Math.Max(glyphs, metrics)];
        Need(data, hmtx + metrics * 4, name);
        for (int g = 0; g < adv.Length; g++)
            adv[g] = U16(data, hmtx + Math.Min(g, metrics - 1) * 4);

        return new TrueTypeFont(name, ReadCmap(data, cmap, glyphs, name), adv, upem, ascent, descent, gap);
    }

    static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> data, int cmap, int glyphs, string name)
    {
        Need(data, cmap + 4, name);
        int count = U16(data, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            Need(data, rec + 8, name);
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + checked((int)U32(data, rec + 4));
            Need(data, sub + 2, name);
            int format = U16(data, sub);
            // Full Unicode (format 12) beats the basic plane (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException($"{name}: no Unicode character map.");

        var map = new Dictionary<int, ushort>();
        if (U16(data, best) == 12) ReadFormat12(data, best, glyphs, map, name);
        else ReadFormat4(data, best, glyphs, map, name);
        return map;
    }

    static void ReadFormat4(ReadOnlySpan<byte> data, int at, int glyphs, Dictionary<int, ushort> map, string name)
    {
        Need(data, at + 14, name);
        int segments = U16(data, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        Need(data, ranges + segments * 2, name);
        // Sized once: a CJK font maps tens of thousands of characters.
        int mapped = 0;
        for (int s = 0; s < segments; s++) mapped += Math.Max(0, U16(data, ends + s * 2) - U16(data, starts + s * 2) + 1);
        map.EnsureCapacity(Math.Min(mapped, 0x10000));
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            int delta = S16(data, deltas + s * 2);
            int rangeAt = ranges + s * 2;
            int range = U16(data, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int p = rangeAt + range + (c - start) * 2;
                    Need(data, p + 2, name);
                    g = U16(data, p);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < glyphs) map[c] = (ushort)g;
            }
        }
    }

    static void ReadFormat12(ReadOnlySpan<byte> data, int at, int glyphs, Dictionary<int, ushort> map, string name)
    {
        Need(data, at + 16, name);
        uint groups = U32(data, at + 12);
        Need(data, at + 16 + checked((int)groups * 12), name);
        long mapped = 0;
        for (int i = 0; i < groups; i++)
        {
            int rec = at + 16 + i * 12;
            uint start = U32(data, rec), end = U32(data, rec + 4);
            // A group maps at most one character to each glyph after its first.
            if (end >= start) mapped += Math.Min(end - start + 1L, glyphs);
        }
        // Sized once: a CJK font maps tens of thousands of characters.
        map.EnsureCapacity((int)Math.Min(mapped, 0x110000));
        for (int i = 0; i < groups; i++)
        {
            int rec = at + 16 + i * 12;
            uint start = U32(data, rec), end = U32(data, rec + 4), glyph = U32(data, rec + 8);
            if (end < start || end > 0x10FFFF) throw new InvalidDataException($"{name}: bad character map group.");
            for (uint c = start; c <= end; c++)
            {
                uint g = glyph + (c - start);
                if (g != 0 && g < glyphs) map[(int)c] = (ushort)g;
            }
        }
    }

    static void Need(ReadOnlySpan<byte> data, int end, string name)
    {
        if (end < 0 || end > data.Length) throw new InvalidDataException($"{name}: truncated font file.");
    }

    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
