/*
 * Checks the icon files the release tool writes, by parsing their bytes again. IconFiles makes a
 * PNG from raw pixels or writes the whole set into a temporary folder, and the tests walk the ICO
 * and ICNS containers entry by entry, with PngReader reading the images inside. Sizes and order
 * are compared with the lists in IconFiles, so a change there is followed without editing the
 * tests.
 */
using System.Buffers.Binary;
using System.Text;

namespace Marshfowl.Release.Tests;

public sealed class IconFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-icons-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void APngHoldsThePixelsItWasGivenWithSoundChecksums()
    {
        // Sixteen bytes are four RGBA pixels, a 2 x 2 image; a side of 3 would need 36 bytes and
        // is refused below.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40];
        var png = PngReader.Read(IconFiles.Png(pixels, 2));
        Assert.Equal((2, 2, (byte)8, (byte)6), (png.Width, png.Height, png.BitDepth, png.ColourType));
        Assert.Equal(["IHDR", "IDAT", "IEND"], png.Chunks.Select(c => c.type));
        Assert.Equal(pixels, png.Rgba);
        // Every PNG ends with the same empty IEND chunk, whose CRC is known: the checksum is computed right.
        Assert.Equal(0xAE426082u, png.Chunks[^1].crc);
        Assert.Throws<ArgumentException>(() => IconFiles.Png(pixels, 3));
    }

    [Fact]
    public void TheWindowsIconListsEverySizeWithItsImage()
    {
        IconFiles.WriteAll(dir);
        var ico = File.ReadAllBytes(Path.Combine(dir, "Marshfowl.ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        // Images start right after the 6-byte header and the 16-byte entries, with no gaps: three
        // entries would put the first at 54.
        int expectedOffset = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            // The size is a single byte, so the format writes 256 as 0.
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(IconFiles.IcoSizes[i], size);
            Assert.Equal(e[0], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(expectedOffset, offset);
            var png = ico.AsSpan(offset, length);
            Assert.True(png[..8].SequenceEqual(PngReader.Signature));
            Assert.Equal(size, PngReader.Width(png));
            expectedOffset += length;
        }
        // After the last image the running offset must be the file's end, so no stray bytes
        // follow.
        Assert.Equal(ico.Length, expectedOffset);
    }

    [Fact]
    public void TheMacIconFamilyHoldsEachTypeAtItsSize()
    {
        IconFiles.WriteAll(dir);
        var icns = File.ReadAllBytes(Path.Combine(dir, "Marshfowl.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            // The length counts the entry's own 8-byte header, so the image is 8 bytes shorter and
            // the next entry starts at the full length.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            seen.Add((Encoding.ASCII.GetString(icns, at, 4), PngReader.Width(icns.AsSpan(at + 8, length - 8))));
            at += length;
        }
        Assert.Equal(IconFiles.IcnsEntries, seen.Select(s => (s.Item1, s.Item2)).ToArray());
        foreach (var size in new[] { 16, 256, 512 })
            Assert.Equal(size, PngReader.Read(File.ReadAllBytes(Path.Combine(dir, $"marshfowl-{size}.png"))).Width);
    }
}
