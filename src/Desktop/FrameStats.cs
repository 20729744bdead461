/*
 * Keeps recent frame durations in a ring and turns them into one line of overlay text. Add stores
 * a duration and advances the timer that Text checks; Draw calls Text, which takes Mean and Max
 * over the ring when a rewrite is due. FrameClock is independent of the ring and supplies
 * durations in seconds, the unit Add expects.
 */
using System.Diagnostics;
using System.Numerics;
using Marshfowl.Platform;

namespace Marshfowl.Desktop;

/// <summary>Frame times of the last second or so, and the overlay that shows them (F3).</summary>
sealed class FrameStats
{
    readonly double[] times = new double[120];
    readonly char[] line = new char[96];
    int count, next, lineLength;
    /// <summary>
    /// Starts huge so that the first Text call writes the line at once instead of showing an empty
    /// one.
    /// </summary>
    double sinceText = double.MaxValue;

    public int Frames { get; private set; }

    /// <summary>
    /// Once the ring is full this overwrites the oldest entry: after slot 119, next wraps to 0 and
    /// count stays at 120, while Frames goes on counting.
    /// </summary>
    public void Add(double seconds)
    {
        times[next] = seconds;
        next = (next + 1) % times.Length;
        count = Math.Min(count + 1, times.Length);
        Frames++;
        sinceText += seconds;
    }

    public double Mean()
    {
        double sum = 0;
        // Until the ring fills, slots 0 to count - 1 are the ones written, so unused zeros don't
        // lower the mean.
        for (int i = 0; i < count; i++) sum += times[i];
        return count == 0 ? 0 : sum / count;
    }

    public double Max()
    {
        double max = 0;
        for (int i = 0; i < count; i++) max = Math.Max(max, times[i]);
        return max;
    }

    /// <summary>The overlay's text, rewritten four times a second into a fixed buffer (no garbage).</summary>
    public ReadOnlySpan<char> Text(int primitives, int culled)
    {
        // Between rewrites the arguments are ignored and the old text is returned. A mean of 0.02
        // s gives "FPS 50   20.00 ms".
        if (sinceText >= 0.25)
        {
            sinceText = 0;
            double mean = Mean();
            var span = line.AsSpan();
            int n = 0;
            Append(span, ref n, "FPS ");
            Append(span, ref n, mean > 0 ? 1.0 / mean : 0, "F0");
            Append(span, ref n, "   ");
            Append(span, ref n, mean * 1000, "F2");
            Append(span, ref n, " ms (max ");
            Append(span, ref n, Max() * 1000, "F1");
            Append(span, ref n, ")   drawn ");
            Append(span, ref n, primitives, "F0");
            Append(span, ref n, " culled ");
            Append(span, ref n, culled, "F0");
            lineLength = n;
        }
        // The span views the shared buffer, so the next rewrite changes its contents.
        return line.AsSpan(0, lineLength);
    }

    static void Append(Span<char> span, ref int n, string s)
    {
        s.AsSpan().CopyTo(span[n..]);
        n += s.Length;
    }

    /// <summary>
    /// A number that doesn't fit is left out, whereas the string overload throws.
    /// </summary>
    static void Append(Span<char> span, ref int n, double v, string format)
    {
        if (v.TryFormat(span[n..], out int w, format, System.Globalization.CultureInfo.InvariantCulture)) n += w;
    }

    /// <summary>Draws the line at the bottom middle of the screen, clear of the HUD's counters; returns where (pixels).</summary>
    public Marshfowl.Platform.UI.ScreenRect Draw(UiRenderer ui, int primitives, int culled, int screenWidth, int screenHeight)
    {
        var text = Text(primitives, culled);
        const float size = 16f;
        float w = ui.Fonts.MeasureWidth(text, size, false);
        var box = new Vector2(w + 16, ui.Fonts.LineHeight(size) + 10);
        // Centred: a 400-pixel box on a 1280-pixel screen starts at x = 440.
        var at = new Vector2(MathF.Round((screenWidth - box.X) * 0.5f), screenHeight - box.Y - 8);
        UiRenderer.DrawRect(at, box, new Color(0, 0, 0, 0.6f), 6f, 0f);
        ui.DrawText(text, at + new Vector2(8, 5), size, new Color(0.85f, 1f, 0.7f), false);
        return new Marshfowl.Platform.UI.ScreenRect(at.X, at.Y, box.X, box.Y);
    }
}

/// <summary>Wall-clock seconds between calls.</summary>
sealed class FrameClock
{
    long last = Stopwatch.GetTimestamp();

    /// <summary>
    /// The first lap counts from construction.
    /// </summary>
    public double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double dt = (now - last) / (double)Stopwatch.Frequency;
        last = now;
        return dt;
    }
}
