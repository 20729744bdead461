/*
 * Compares TrueTypeFont.Load, which reads from disk, with TrueTypeFont.Parse, which takes the
 * whole file as bytes. Tests take a font, reorder, cut or damage its bytes, write them to a
 * temporary directory and hold both results against each other through Same. TableDirectory and
 * WithTablesReversed work on the raw font layout, a 12-byte header followed by 16-byte table
 * records, so the tests do not rely on the reader under test to find the tables.
 */
using System.Buffers.Binary;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

/// <summary>
/// Loading a font from disk reads only the tables the metrics come from; what it gives must be
/// what parsing the whole file gives, wherever in the file those tables lie.
/// </summary>
public sealed class FontFileLoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case, so each case gets its own directory and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-fontload").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static byte[] Bundled(string name) => File.ReadAllBytes(Path.Combine(FontSet.BundledFontsDirectory(), name));

    /// <summary>
    /// Calls with the same name overwrite the earlier file.
    /// </summary>
    string Write(byte[] bytes, string name = "font.ttf")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(FontSet.LatinFileName, false)]
    [InlineData(FontSet.CjkFileName, false)]
    // Tables in the opposite order: the metrics after everything else, as in some system fonts.
    [InlineData(FontSet.LatinFileName, true)]
    [InlineData(FontSet.CjkFileName, true)]
    public void LoadsWhatParsingTheWholeFileGives(string font, bool reversed)
    {
        var bytes = Bundled(font);
        if (reversed) bytes = WithTablesReversed(bytes);
        AssertSame(TrueTypeFont.Parse(bytes, font), TrueTypeFont.Load(Write(bytes)));
    }

    [Fact]
    public void LoadsTheSystemFontsThatExistAsParsingThemWhole()
    {
        // Covers whatever this machine has; with no candidate present the loop is empty and the
        // test passes.
        foreach (var path in FontSet.SystemFallbackCandidates.Where(File.Exists))
            AssertSame(TrueTypeFont.Parse(File.ReadAllBytes(path)), TrueTypeFont.Load(path));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(12)]
    [InlineData(40)]
    public void ATruncatedFileIsInvalidData(int keep)
    {
        // The lengths stop at nothing, inside the header, right after it, and inside the second
        // table record (12 + 16 = 28, then 12 bytes more).
        var bytes = Bundled(FontSet.LatinFileName)[..keep];
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(Write(bytes)));
    }

    [Fact]
    public void ATableReachingPastTheEndIsInvalidDataEvenWhenTheMetricsDoNotNeedIt()
    {
        var bytes = Bundled(FontSet.LatinFileName);
        var last = TableDirectory(bytes).MaxBy(t => t.offset);
        // The tag was read big-endian; swapping it back makes BitConverter yield the letters in
        // file order on a little-endian machine. The check ensures the table about to be cut is
        // not one the metrics need.
        Assert.DoesNotContain(System.Text.Encoding.ASCII.GetString(BitConverter.GetBytes(BinaryPrimitives.ReverseEndianness(last.tag))), new[] { "head", "hhea", "hmtx", "cmap", "maxp" });
        // Dropping one byte is enough only while the last table runs to the very end of the file,
        // with no padding behind it.
        var cut = bytes[..^1];
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Parse(cut));
        Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(Write(cut)));
    }

    [Fact]
    public void DamagedFilesLoadAsTheyParseOrAreRejectedAsInvalidData()
    {
        var good = Bundled(FontSet.LatinFileName);
        // The fixed seed repeats the same damage on each run, so a reported index can be looked up
        // again.
        var rng = new Random(23);
        var failures = new List<string>();
        for (int i = 0; i < 400; i++)
        {
            var bytes = (byte[])good.Clone();
            // Overwrites one to five bytes within the first 1024, where the header and table
            // records lie.
            for (int k = rng.Next(1, 6); k > 0; k--) bytes[rng.Next(Math.Min(bytes.Length, 1024))] = (byte)rng.Next(256);
            // The upper bound is exclusive, so every fifth copy keeps at least 12 bytes and loses
            // at least one.
            if (i % 5 == 0) bytes = bytes[..rng.Next(12, bytes.Length)];
            var path = Write(bytes, $"damaged{i}.ttf");
            TrueTypeFont? loaded = null;
            try { loaded = TrueTypeFont.Load(path); }
            catch (InvalidDataException) { }
            catch (Exception e) { failures.Add($"#{i}: {e.GetType().Name}: {e.Message}"); }
            // Null means either a proper rejection or a crash already noted; neither leaves
            // anything to compare.
            if (loaded is null) continue;
            // Whatever loads must be what the whole file says, not bytes of a neighbouring table.
            TrueTypeFont parsed;
            // Load may accept a file that Parse rejects, since it reads less of it; such a copy is
            // skipped, not counted as a failure.
            try { parsed = TrueTypeFont.Parse(bytes); }
            catch (InvalidDataException) { continue; }
            if (!Same(parsed, loaded)) failures.Add($"#{i}: loaded other metrics than the whole file has");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }

    static void AssertSame(TrueTypeFont expected, TrueTypeFont actual) => Assert.True(Same(expected, actual), $"{expected.Name}: the loaded metrics differ");

    /// <summary>
    /// Advance and glyph index are compared for each mapped character, after the code point lists
    /// are known to be equal.
    /// </summary>
    static bool Same(TrueTypeFont a, TrueTypeFont b)
    {
        if (a.UnitsPerEm != b.UnitsPerEm || a.Ascent != b.Ascent || a.Descent != b.Descent || a.LineGap != b.LineGap || a.GlyphCount != b.GlyphCount) return false;
        if (!a.Codepoints.SequenceEqual(b.Codepoints)) return false;
        foreach (int c in a.Codepoints)
            if (a.AdvanceWidth(c) != b.AdvanceWidth(c) || a.GlyphIndex(c) != b.GlyphIndex(c)) return false;
        return true;
    }

    /// <summary>
    /// Each record holds the tag at byte 0, the offset at 8 and the size at 12; the checksum at 4
    /// is left out.
    /// </summary>
    static List<(uint tag, int offset, int size)> TableDirectory(byte[] font)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var list = new List<(uint, int, int)>();
        for (int i = 0; i < count; i++)
        {
            var rec = font.AsSpan(12 + i * 16);
            list.Add((BinaryPrimitives.ReadUInt32BigEndian(rec), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..])));
        }
        return list;
    }

    /// <summary>The same font with its tables laid out in the reverse of their order in the file.</summary>
    static byte[] WithTablesReversed(byte[] font)
    {
        var tables = TableDirectory(font);
        int count = tables.Count;
        // Holds record indices, last table in the file first, so the directory itself can keep its
        // order.
        var order = Enumerable.Range(0, count).OrderByDescending(i => tables[i].offset).ToArray();
        // The header and directory are copied first, so the tables appended after them get their
        // final offsets straight away.
        var bytes = new List<byte>(font.AsSpan(0, 12 + count * 16).ToArray());
        var offsets = new int[count];
        foreach (int i in order)
        {
            while (bytes.Count % 4 != 0) bytes.Add(0);
            offsets[i] = bytes.Count;
            bytes.AddRange(font.AsSpan(tables[i].offset, tables[i].size).ToArray());
        }
        var result = bytes.ToArray();
        // Only the offset field changes; the table contents are the same, so the copied sizes
        // still hold.
        for (int i = 0; i < count; i++) BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + i * 16 + 8), (uint)offsets[i]);
        return result;
    }
}
