/*
 * Exercises the font reader and the font set on the bundled fonts, on bytes that are no usable
 * font, and on a tiny font assembled in memory. Tests that only read share one lazily loaded set,
 * in which index 0 is the Latin font and 1 the CJK font, with fallback fonts following from
 * BundledCount on. The fallback test builds its own bundle in a temporary directory and puts the
 * environment back when it is done. Expected metrics are pinned numbers, so replacing a bundled
 * font file means revising them.
 */
using System.Text;
using System.Text.RegularExpressions;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

// One test sets the fallback font's environment variable, which the whole process reads.
[Collection(ProcessWide.Name)]
public class FontTests
{
    /// <summary>
    /// Loading waits for the first test that reads Value, so a failed load fails the tests that
    /// need the set and leaves those that parse their own bytes running.
    /// </summary>
    static readonly Lazy<FontSet> Bundled = new(() => FontSet.LoadBundled());
    static string FontsDir => FontSet.BundledFontsDirectory();

    [Fact]
    public void EveryCharacterOfTheCharsetHasAGlyph()
    {
        var charset = FontSet.ReadCharset(Path.Combine(FontsDir, FontSet.CharsetFileName)).ToArray();
        // Guards the check below: an empty or misread charset would leave nothing to be missing,
        // and the test would pass without testing.
        Assert.Contains('子', charset);
        var missing = charset.Where(c => !Bundled.Value.HasGlyph(c)).Select(c => $"U+{c:X4} {char.ConvertFromUtf32(c)}").ToArray();
        Assert.True(missing.Length == 0, "Missing glyphs (rerun tools/subset_fonts.py): " + string.Join(", ", missing));
        // Digits and Latin letters come from the Latin font: the CJK font's are not the ones wanted.
        for (int c = 0x21; c < 0x7F; c++) Assert.Equal(0, Bundled.Value.FontFor(c));
    }

    // Texts on screen live in string literals (the game's, the UI layer's sample, the desktop
    // program's); each of their characters must be drawable.
    [Theory]
    [InlineData("src/Game")]
    [InlineData("src/Platform/UI")]
    [InlineData("src/Platform/Host")]
    [InlineData("src/Desktop")]
    public void EveryCharacterInStringLiteralsHasAGlyph(string folder)
    {
        // Two GetDirectoryName calls climb two levels, from root/assets/fonts to root. This relies
        // on the fonts path having no trailing separator, which would use up one of the two steps.
        var src = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(FontsDir))!, folder);
        Assert.True(Directory.Exists(src), src);
        // Matches a quote, then ordinary characters or a backslash with the character after it,
        // then a quote, so an escaped quote does not end the literal. A match cannot cross a line
        // end, so a stray quote in a comment or character literal only upsets its own line.
        var literal = new Regex("\"(?:[^\"\\\\\\n]|\\\\.)*\"");
        var missing = new SortedSet<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output holds generated sources, whose texts are not shown on screen. The
            // separators on both sides make only a whole folder name match.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // Runes join surrogate pairs, so a character beyond the basic plane is looked up as
            // one code point, not as two halves that no font maps. The sorted set reports a
            // character once per file.
            foreach (Match m in literal.Matches(File.ReadAllText(file, Encoding.UTF8)))
                foreach (var rune in m.Value.EnumerateRunes())
                    if (rune.Value > 0x7F && !Bundled.Value.HasGlyph(rune.Value))
                        missing.Add($"{rune} in {Path.GetFileName(file)}");
        }
        Assert.True(missing.Count == 0, "Add these to assets/fonts/charset.txt and rerun tools/subset_fonts.py: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Loads the same makeshift bundle twice with the variable already set, so the only difference
    /// is systemFallback: the variable alone must not add a font.
    /// </summary>
    [Fact]
    public void AGlyphTheBundledFontsLackComesFromAFallbackFontAfterThem()
    {
        // A bundle whose second font is only the Latin one again, so it has no Chinese at all.
        var dir = Directory.CreateTempSubdirectory("marshfowl-fonts");
        var previous = Environment.GetEnvironmentVariable(FontSet.FallbackVariable);
        try
        {
            File.Copy(Path.Combine(FontsDir, FontSet.LatinFileName), Path.Combine(dir.FullName, FontSet.LatinFileName));
            File.Copy(Path.Combine(FontsDir, FontSet.LatinFileName), Path.Combine(dir.FullName, FontSet.CjkFileName));
            var cjk = Path.Combine(FontsDir, FontSet.CjkFileName);
            Environment.SetEnvironmentVariable(FontSet.FallbackVariable, cjk);

            var without = FontSet.LoadBundled(dir.FullName);
            Assert.False(without.HasGlyph('子'));
            var with = FontSet.LoadBundled(dir.FullName, systemFallback: true);
            Assert.Equal(2, with.BundledCount);
            // Indices 0 and 1 are the two bundled files, so a fallback font can only start at 2.
            // PathOf then shows that the glyph came from the file the variable names and not from
            // some other font.
            int index = with.FontFor('子');
            Assert.True(index >= with.BundledCount);
            Assert.Equal(cjk, with.PathOf(index));
            Assert.Equal(0, with.FontFor('8')); // the bundled font still wins where it has the glyph
            Assert.Equal(32f, with.Advance('子', 32f), 0.01f);
        }
        finally
        {
            // The variable is restored before the directory is deleted, so a failing delete cannot
            // leave it set for later tests. A null previous value removes the variable again.
            Environment.SetEnvironmentVariable(FontSet.FallbackVariable, previous);
            dir.Delete(true);
        }
    }

    [Fact]
    public void MixedRunIsMeasuredWithEachCharactersOwnFontOnOneEm()
    {
        var fonts = Bundled.Value;
        const float size = 32f;
        Assert.Equal(1, fonts.FontFor('子'));
        Assert.Equal(0, fonts.FontFor('8'));
        // A CJK character is one em wide; a digit of DejaVu Sans is 1303/2048 em.
        Assert.Equal(size, fonts.Advance('子', size), 0.01f);
        // At size 32 this is 32 * 1303 / 2048 = 20.36, clearly different from the full em, so
        // taking the digit from the CJK font's metrics would show.
        Assert.Equal(size * 1303f / 2048f, fonts.Advance('8', size), 0.01f);

        const string text = "子弹数量：8/8";
        float sum = 0f;
        foreach (var ch in text) sum += fonts.Advance(ch, size);
        // The width of a run is the plain sum of its advances, with no kerning between neighbours.
        // Walking the string by char is enough here because its characters all lie in the basic
        // plane.
        Assert.Equal(sum, fonts.MeasureWidth(text, size, false), 0.001f);
        Assert.True(fonts.MeasureWidth(text, size, true) > sum);
        // Widths scale in proportion to the size; rounding each advance to whole pixels would
        // break this.
        Assert.Equal(2 * fonts.MeasureWidth(text, 16f, false), fonts.MeasureWidth(text, 32f, false), 0.01f);
        Assert.True(fonts.LineHeight(size) > size);
    }

    [Fact]
    public void UnknownCharactersMeasureAsTheMissingGlyphAndBreakNothing()
    {
        var fonts = Bundled.Value;
        const string duck = "\U0001F986"; // one character, two UTF-16 units
        Assert.False(fonts.HasGlyph(char.ConvertToUtf32(duck, 0)));
        float w = fonts.MeasureWidth(duck, 20f, false);
        Assert.True(w > 0f);
        // The pair must count as one missing glyph; measuring each UTF-16 unit would give twice
        // this width.
        Assert.Equal(fonts.Advance(char.ConvertToUtf32(duck, 0), 20f), w);
        // Control characters take no width at all, unlike other characters without a glyph.
        Assert.Equal(0f, fonts.MeasureWidth("\n\t", 20f, false));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // Both cuts keep the genuine start of the file, so the reader gets past the header and has
        // to notice that tables it is told about lie beyond the end.
        var real = File.ReadAllBytes(Path.Combine(FontsDir, FontSet.LatinFileName));
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a font", Encoding.ASCII.GetBytes("<html>not a font at all</html>") },
            { "cut after the table list", real[..200] },
            { "cut in half", real[..(real.Length / 2)] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFontFilesAreRejected(string what, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => TrueTypeFont.Parse(data, what));
        // The name handed to Parse must lead the message, so that a report tells which file was
        // bad.
        Assert.StartsWith(what, e.Message);
    }

    // The bundled subsets only need the basic plane; a full-Unicode map must read as well.
    [Fact]
    public void FullUnicodeCharacterMapIsRead()
    {
        // The first group maps 0x41 to 0x43 onto glyphs 1 to 3, since a code's glyph is the
        // group's first glyph plus its distance from the start: 1 + (0x43 - 0x41) = 3. Glyph 0 is
        // the missing glyph, which makes five in all.
        var font = TrueTypeFont.Parse(SyntheticFont([(0x41, 0x43, 1), (0x1F986, 0x1F986, 4)], glyphs: 5), "synthetic");
        Assert.Equal([0x41, 0x42, 0x43, 0x1F986], font.Codepoints.ToArray());
        Assert.Equal(3, font.GlyphIndex(0x43));
        Assert.Equal(4, font.GlyphIndex(0x1F986));
        Assert.Equal(0, font.GlyphIndex(0x44));
        // Glyphs past the last full metric share its advance.
        Assert.Equal(700, font.AdvanceWidth(0x1F986));
        Assert.Equal(500, font.AdvanceWidth(0x41));
        Assert.Equal(1000, font.UnitsPerEm);
    }

    /// <summary>The smallest font file the reader accepts: head, hhea, maxp, hmtx and a format 12 map.</summary>
    static byte[] SyntheticFont((int start, int end, int glyph)[] groups, int glyphs)
    {
        var head = new byte[54];
        Put16(head, 18, 1000);
        var hhea = new byte[36];
        Put16(hhea, 4, 800);
        // Ascent and descent are signed 16-bit fields, so -200 is written as its two's complement,
        // 0xFF38.
        Put16(hhea, 6, unchecked((ushort)-200));
        // Three full metrics for five glyphs, so glyphs 3 and 4 must fall back on the last
        // advance. It has to agree with the twelve bytes of hmtx below, at four bytes each.
        Put16(hhea, 34, 3);
        var maxp = new byte[6];
        Put16(maxp, 4, (ushort)glyphs);
        var hmtx = new byte[12];
        Put16(hmtx, 0, 0); Put16(hmtx, 4, 500); Put16(hmtx, 8, 700);
        // Four bytes of header, one 8-byte encoding record, the 16-byte header of the format 12
        // map and 12 bytes a group: 52 bytes for two groups.
        var cmap = new byte[4 + 8 + 16 + groups.Length * 12];
        Put16(cmap, 2, 1);
        // Platform 3 with encoding 10 marks a full-Unicode map. Its offset counts from the start
        // of cmap: 4 + 8 = 12.
        Put16(cmap, 4, 3); Put16(cmap, 6, 10); Put32(cmap, 8, 12);
        Put16(cmap, 12, 12); Put32(cmap, 16, (uint)(16 + groups.Length * 12)); Put32(cmap, 24, (uint)groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            Put32(cmap, 28 + i * 12, (uint)groups[i].start);
            Put32(cmap, 32 + i * 12, (uint)groups[i].end);
            Put32(cmap, 36 + i * 12, (uint)groups[i].glyph);
        }
        (string tag, byte[] data)[] tables = [("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("maxp", maxp)];
        // Room for the directory is reserved first, 12 + 16 * 5 = 92 bytes, so file.Count is
        // already each table's final offset. With two groups cmap lies at 92 and head at 92 + 52 =
        // 144. The directory is filled in separately and copied over the gap at the end.
        var file = new List<byte>(new byte[12 + 16 * tables.Length]);
        var dir = new byte[12 + 16 * tables.Length];
        Put32(dir, 0, 0x00010000);
        Put16(dir, 4, (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            // A record is the tag, a checksum left at zero, the offset and the length, four bytes
            // each. Tags must be exactly four characters to stay clear of the next field.
            Encoding.ASCII.GetBytes(tables[i].tag).CopyTo(dir, 12 + i * 16);
            Put32(dir, 12 + i * 16 + 8, (uint)file.Count);
            Put32(dir, 12 + i * 16 + 12, (uint)tables[i].data.Length);
            file.AddRange(tables[i].data);
        }
        var bytes = file.ToArray();
        dir.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Font files store numbers with the high byte first, whatever the machine's own order.
    /// </summary>
    static void Put16(byte[] b, int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), v);
    static void Put32(byte[] b, int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);

    [Fact]
    public void CharacterMapAndMetricsMatchTheFontFile()
    {
        var latin = TrueTypeFont.Load(Path.Combine(FontsDir, FontSet.LatinFileName));
        Assert.Equal(2048, latin.UnitsPerEm);
        Assert.Equal(1901, latin.Ascent);
        Assert.Equal(-483, latin.Descent);
        Assert.Equal(651, latin.AdvanceWidth(' '));
        Assert.Equal(1401, latin.AdvanceWidth('A'));
        Assert.True(latin.HasGlyph('~'));
        Assert.False(latin.HasGlyph('子'));
        Assert.Equal(latin.Codepoints.Length, latin.Codepoints.ToArray().Distinct().Count());
        // With the distinctness check above, this makes the list strictly ascending.
        Assert.True(latin.Codepoints.ToArray().SequenceEqual(latin.Codepoints.ToArray().Order()));
    }
}
