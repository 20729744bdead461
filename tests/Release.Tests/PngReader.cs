/*
 * Parses a PNG into its chunks and raw pixels so that the icon tests can compare them with what
 * was written. Read walks the chunks, inflates the image data and strips the filter bytes, failing
 * the test through Assert where the layout differs; Width reads only the header, for images
 * embedded in other files. Checksums are returned but not verified here.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Marshfowl.Release.Tests;

/// <summary>Reads back the PNGs the tool writes (8-bit RGBA, rows unfiltered), chunk by chunk.</summary>
static class PngReader
{
    public static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public sealed record Png(int Width, int Height, byte BitDepth, byte ColourType, List<(string type, byte[] data, uint crc)> Chunks, byte[] Rgba);

    public static Png Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(Signature), "PNG signature");
        var chunks = new List<(string, byte[], uint)>();
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            chunks.Add((type, file.AsSpan(at + 8, length).ToArray(), BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length))));
            // The length covers only the data; the length field, type and checksum add 4 bytes
            // each.
            at += 12 + length;
        }
        var ihdr = chunks[0].Item2;
        int w = BinaryPrimitives.ReadInt32BigEndian(ihdr), h = BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4));
        // The image data is one zlib stream that may be split over several IDAT chunks, so they
        // are joined before inflating.
        using var zipped = new MemoryStream(chunks.Where(c => c.Item1 == "IDAT").SelectMany(c => c.Item2).ToArray());
        using var z = new ZLibStream(zipped, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row starts with a filter byte: a 2 x 2 image gives 2 * (2 * 4 + 1) = 18 bytes.
        Assert.Equal(h * (w * 4 + 1), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the row is stored as it is, so it can be copied without undoing any
            // prediction.
            Assert.Equal(0, rows[y * (w * 4 + 1)]);
            Buffer.BlockCopy(rows, y * (w * 4 + 1) + 1, rgba, y * w * 4, w * 4);
        }
        return new Png(w, h, ihdr[8], ihdr[9], chunks, rgba);
    }

    /// <summary>The width of a PNG from its header alone.</summary>
    public static int Width(ReadOnlySpan<byte> png) => BinaryPrimitives.ReadInt32BigEndian(png[16..]);
}
