/*
 * Draws a set of points as a line chart in a raw RGB buffer and returns it as the bytes of a PNG.
 * Render first fixes the axis ranges and tick steps, then paints grid, labels, axes and data in
 * that order; Put overwrites without blending, so later strokes cover earlier ones. Line and Label
 * both end in Put, which does the clipping. The finished buffer goes to Png.Encode, which wraps it
 * in the chunks of the format. The only state kept between calls is constant tables.
 */
using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.IO.Compression;

namespace Runs
{
    /// <summary>A line chart as an RGB PNG: axes, ticks labelled with a built-in digit font, one line.</summary>
    public static class LinePlot
    {
        /// <summary>
        /// Margins in pixels around the plot area. Left has to hold the value labels, which end 10
        /// pixels before the axis, and Bottom the tick labels with the axis name below them.
        /// </summary>
        const int Left = 70, Right = 20, Top = 20, Bottom = 40;

        /// <summary>
        /// Points are joined in the order given, so the caller sorts them by x. An empty array
        /// gives bare axes from 0 to 1. The width must exceed 90 and the height 60, the sums of the
        /// margins, for a plot area to remain.
        /// </summary>
        public static byte[] Render((double x, double y)[] points, int width, int height)
        {
            // Three bytes per pixel, rows from the top down: the layout that Put writes and
            // Png.Encode expects.
            var px = new byte[width * height * 3];
            Array.Fill(px, (byte)255);
            // The value axis reaches below 0 when a value does (a damaged save can load a negative balance).
            double xMax = 0, yMax = 0, yMin = 0;
            // The ranges start at 0, so the origin stays on the chart. Non-finite values are left
            // out, as a single infinity would make the steps and bounds below infinite.
            foreach (var (x, y) in points)
            {
                if (double.IsFinite(x)) xMax = Math.Max(xMax, x);
                if (double.IsFinite(y)) { yMax = Math.Max(yMax, y); yMin = Math.Min(yMin, y); }
            }
            // Bounds are widened to whole steps so that ticks fall on both ends. With y from -150
            // to 1200 the span 1350 gives step 500, and the axis runs from -500 to 1500.
            double xStep = NiceStep(xMax), yStep = NiceStep(yMax - yMin);
            // At least one step, so that X does not divide by zero when the largest x is 0. The y
            // range gets the same guarantee below.
            xMax = Math.Max(xStep, Math.Ceiling(xMax / xStep) * xStep);
            yMin = Math.Floor(yMin / yStep) * yStep;
            yMax = Math.Max(yMin + yStep, Math.Ceiling(yMax / yStep) * yStep);
            int plotW = width - Left - Right, plotH = height - Top - Bottom;
            int X(double x) => Left + (int)Math.Round(Math.Clamp(x / xMax, 0, 1) * plotW);
            // Rows count downwards, so the scaled value is subtracted from the bottom edge. The
            // clamp pins values outside the range to the border.
            int Y(double y) => Top + plotH - (int)Math.Round(Math.Clamp((y - yMin) / (yMax - yMin), 0, 1) * plotH);

            var grid = (220, 220, 220);
            var ink = (40, 40, 40);
            // The small tolerance keeps the last tick when repeated adding of the step lands just
            // above the bound.
            for (double t = 0; t <= xMax + 1e-9; t += xStep)
            {
                Line(px, width, height, X(t), Top, X(t), Top + plotH, grid);
                Line(px, width, height, X(t), Top + plotH, X(t), Top + plotH + 5, ink);
                Label(px, width, height, Number(t), X(t), Top + plotH + 10, centre: true, ink);
            }
            for (double v = yMin; v <= yMax + 1e-9; v += yStep)
            {
                Line(px, width, height, Left, Y(v), Left + plotW, Y(v), grid);
                Line(px, width, height, Left - 5, Y(v), Left, Y(v), ink);
                // Right-aligned by its measured width to end 10 pixels left of the axis, clear of
                // the 5-pixel tick. The 5 subtracted from the row is half the height of a glyph.
                Label(px, width, height, Number(v), Left - 10 - TextWidth(Number(v)), Y(v) - 5, centre: false, ink);
            }
            // Drawn after the grid so the grid does not cover them. The horizontal axis sits at
            // yMin, which is below the zero line when there are negative values.
            Line(px, width, height, Left, Top, Left, Top + plotH, ink);
            Line(px, width, height, Left, Top + plotH, Left + plotW, Top + plotH, ink);
            // Axis names: hours along, money up.
            Label(px, width, height, "H", Left + plotW - 4, Top + plotH + 24, centre: false, ink);
            Label(px, width, height, "$", 8, Top, centre: false, ink);
            var blue = (30, 90, 200);
            // Starts at the second point, since a segment needs two; a single point leaves no
            // mark.
            for (int i = 1; i < points.Length; i++)
            {
                int x0 = X(points[i - 1].x), y0 = Y(points[i - 1].y), x1 = X(points[i].x), y1 = Y(points[i].y);
                Line(px, width, height, x0, y0, x1, y1, blue);
                // A second pass one pixel higher thickens the line.
                Line(px, width, height, x0, y0 - 1, x1, y1 - 1, blue);
            }
            return Png.Encode(px, width, height);
        }

        /// <summary>
        /// Rounds a fifth of the span up to 1, 2, 5 or 10 times a power of ten, so the span covers
        /// at most five steps. For 7: raw 1.4, mag 1, f 1.4, step 2.
        /// </summary>
        static double NiceStep(double max)
        {
            // Written as a negation so that NaN also gets step 1; the logarithm below needs a
            // positive number.
            if (!(max > 0)) return 1;
            double raw = max / 5;
            double mag = Math.Pow(10, Math.Floor(Math.Log10(raw)));
            double f = raw / mag;
            return (f <= 1 ? 1 : f <= 2 ? 2 : f <= 5 ? 5 : 10) * mag;
        }

        /// <summary>
        /// Shortens by magnitude: 9500 stays "9500", 12500 becomes "12.5K", 1500000 becomes "1.5M".
        /// Negative values recurse so the same thresholds apply. The output may only use characters
        /// found in Glyphs, which is why the culture is fixed: a decimal comma has no glyph.
        /// </summary>
        static string Number(double v)
        {
            if (v < 0) return "-" + Number(-v);
            if (v >= 1_000_000) return (v / 1_000_000).ToString("0.#", CultureInfo.InvariantCulture) + "M";
            if (v >= 10_000) return (v / 1000).ToString("0.#", CultureInfo.InvariantCulture) + "K";
            return v.ToString("0.##", CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Bresenham's line in integers, in any direction and with both ends included. dy is kept
        /// negative, so err balances the two axes. From (0,0) to (3,1) it sets (0,0), (1,0), (2,1)
        /// and (3,1).
        /// </summary>
        static void Line(byte[] px, int w, int h, int x0, int y0, int x1, int y1, (int r, int g, int b) c)
        {
            int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
            while (true)
            {
                Put(px, w, h, x0, y0, c);
                if (x0 == x1 && y0 == y1) return;
                // Taken once before both tests, because the first one changes err; a diagonal step
                // passes both.
                int e2 = 2 * err;
                if (e2 >= dy) { err += dy; x0 += sx; }
                if (e2 <= dx) { err += dx; y0 += sy; }
            }
        }

        static void Put(byte[] px, int w, int h, int x, int y, (int r, int g, int b) c)
        {
            // The cast turns a negative coordinate into a huge one, so one comparison per axis
            // covers both edges. Text and lines may therefore run off the image.
            if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
            int i = (y * w + x) * 3;
            px[i] = (byte)c.r; px[i + 1] = (byte)c.g; px[i + 2] = (byte)c.b;
        }

        // 3×5 glyphs, one row per 3 bits, top row first.
        static readonly string Glyphs = "0123456789.KMH$-";
        /// <summary>
        /// Indexed by the character's position in Glyphs, so both must be extended together and in
        /// the same order. In a row, 4 is the left dot, 2 the middle and 1 the right: 6 lights left
        /// and middle.
        /// </summary>
        static readonly int[][] Font =
        [
            [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
            [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 2, 2], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
            [0, 0, 0, 0, 2], [5, 6, 4, 6, 5], [5, 7, 7, 5, 5], [5, 5, 7, 5, 5], [3, 6, 2, 3, 6],
            [0, 0, 7, 0, 0],
        ];
        /// <summary>
        /// Pixels per glyph dot, making a character 6 wide and 10 high. The label offsets in Render
        /// are plain numbers fitted to this size and do not follow a change here.
        /// </summary>
        const int Scale = 2;

        /// <summary>
        /// Each character takes three dots and a gap, without the gap after the last one: "12K" is
        /// 3 * 8 - 2 = 22 pixels.
        /// </summary>
        static int TextWidth(string s) => s.Length * 4 * Scale - Scale;

        /// <summary>
        /// y is the top of the text; x is its left edge, or its middle when centre is set.
        /// </summary>
        static void Label(byte[] px, int w, int h, string s, int x, int y, bool centre, (int, int, int) c)
        {
            if (centre) x -= TextWidth(s) / 2;
            foreach (char ch in s)
            {
                int g = Glyphs.IndexOf(ch);
                if (g >= 0)
                    for (int row = 0; row < 5; row++)
                        for (int col = 0; col < 3; col++)
                            if ((Font[g][row] >> (2 - col) & 1) != 0)
                                for (int a = 0; a < Scale; a++)
                                    for (int b = 0; b < Scale; b++)
                                        Put(px, w, h, x + col * Scale + a, y + row * Scale + b, c);
                // Advances for characters without a glyph too, leaving a blank, so the drawn width
                // agrees with TextWidth.
                x += 4 * Scale;
            }
        }
    }

    /// <summary>Minimal PNG writer: 8-bit RGB, no filtering, one zlib-compressed IDAT.</summary>
    public static class Png
    {
        static readonly uint[] CrcTable = MakeTable();

        /// <summary>
        /// Precomputes the CRC-32 effect of each byte value, so Crc32 can take a byte per step
        /// instead of a bit.
        /// </summary>
        static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Returns the running register without the final inversion, so a result can be passed back
        /// as crc to continue over more data. The caller must XOR the last result with 0xFFFFFFFF
        /// to get the checksum PNG stores.
        /// </summary>
        public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
        {
            foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        /// <summary>
        /// Takes rows from the top down, three bytes per pixel, and throws when the array length
        /// does not fit the size.
        /// </summary>
        public static byte[] Encode(byte[] rgb, int width, int height)
        {
            if (rgb.Length != width * height * 3) throw new ArgumentException("Pixel data does not match the size.", nameof(rgb));
            using var ms = new MemoryStream();
            // The fixed PNG signature, which has to come before the first chunk.
            ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            // The last three bytes stay 0: standard compression, standard filter method, no
            // interlacing.
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
            ihdr[8] = 8; // bit depth
            ihdr[9] = 2; // truecolour
            Chunk(ms, "IHDR", ihdr);
            using (var raw = new MemoryStream())
            {
                // Must be disposed before raw is read: closing the stream writes the remaining
                // compressed data and the zlib checksum.
                using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                {
                    for (int y = 0; y < height; y++)
                    {
                        // Each row starts with its filter type; 0 means the bytes follow
                        // unfiltered.
                        z.WriteByte(0);
                        z.Write(rgb, y * width * 3, width * 3);
                    }
                }
                Chunk(ms, "IDAT", raw.ToArray());
            }
            Chunk(ms, "IEND", []);
            return ms.ToArray();
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, while the
        /// checksum covers type and data, hence the chained Crc32 calls.
        /// </summary>
        static void Chunk(Stream s, string type, byte[] data)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            var head = System.Text.Encoding.ASCII.GetBytes(type);
            s.Write(head);
            s.Write(data);
            uint crc = Crc32(data, Crc32(head)) ^ 0xFFFFFFFFu;
            BinaryPrimitives.WriteUInt32BigEndian(len, crc);
            s.Write(len);
        }
    }
}
