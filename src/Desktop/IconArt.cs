using System.Numerics;

namespace Marshfowl.Desktop;

/// <summary>
/// The game's icon, drawn from a handful of shapes so that it is sharp at every size a system asks
/// for (16 px in a title bar to 1024 px on a Mac): a mallard on the water at dawn, with reeds.
/// The window paints it at start; the release tool writes the same pixels into PNG, ICO and ICNS.
/// </summary>
public static class IconArt
{
    /// <summary>Samples per pixel along each axis: enough for smooth edges at 16 px.</summary>
    const int Samples = 4;

    readonly record struct Rgba(float R, float G, float B, float A);

    static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);
    static readonly Rgba SkyTop = Hex(0x8CC8E8), SkyLow = Hex(0xF6D7A0);
    static readonly Rgba WaterTop = Hex(0x3F8096), WaterLow = Hex(0x1D4654), Ripple = Hex(0x7DB8C4);
    static readonly Rgba Sun = Hex(0xFFD56B);
    static readonly Rgba Reed = Hex(0x55692C), Cattail = Hex(0x6B4427);
    static readonly Rgba Body = Hex(0x8E7257), Wing = Hex(0x6A533F), Tail = Hex(0x2B2B2B);
    static readonly Rgba Head = Hex(0x23814A), Ring = Hex(0xF4F1E6), Beak = Hex(0xF2B135), Eye = Hex(0x101010);

    const float Inset = 0.035f, Corner = 0.2f, Horizon = 0.64f;

    /// <summary>The icon as <paramref name="size"/>² RGBA pixels (straight alpha), rows from the top.</summary>
    public static byte[] Paint(int size)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "An icon is 1 to 4096 pixels wide.");
        var pixels = new byte[size * size * 4];
        float step = 1f / (size * Samples);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Averaged with premultiplied colour, so that transparent samples add no colour at the edges.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var c = At(new Vector2((x * Samples + sx + 0.5f) * step, (y * Samples + sy + 0.5f) * step));
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int i = (y * size + x) * 4;
                const float n = Samples * Samples;
                pixels[i + 3] = Byte(a / n);
                if (a <= 0f) continue;
                pixels[i] = Byte(r / a);
                pixels[i + 1] = Byte(g / a);
                pixels[i + 2] = Byte(b / a);
            }
        return pixels;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour at a point of the unit square (y down), the topmost shape first.</summary>
    static Rgba At(Vector2 p)
    {
        if (!InRoundedSquare(p)) return Transparent;
        if (Circle(p, new(0.705f, 0.405f), 0.02f)) return Eye;
        if (Ellipse(p, new(0.815f, 0.46f), new(0.085f, 0.036f))) return Beak;
        if (Circle(p, new(0.68f, 0.43f), 0.105f)) return Head;
        if (Ellipse(p, new(0.625f, 0.565f), new(0.068f, 0.022f))) return Ring;
        if (Capsule(p, new(0.6f, 0.62f), new(0.66f, 0.46f), 0.062f)) return Head;
        bool afloat = p.Y < Horizon + 0.045f;
        if (afloat && Ellipse(p, new(0.49f, 0.625f), new(0.16f, 0.065f))) return Wing;
        if (afloat && Capsule(p, new(0.24f, 0.6f), new(0.3f, 0.64f), 0.035f)) return Tail;
        if (afloat && Ellipse(p, new(0.5f, 0.655f), new(0.25f, 0.11f))) return Body;
        if (Capsule(p, new(0.155f, 0.32f), new(0.165f, 0.44f), 0.032f)) return Cattail;
        if (Capsule(p, new(0.255f, 0.4f), new(0.26f, 0.5f), 0.028f)) return Cattail;
        if (Capsule(p, new(0.14f, 0.95f), new(0.16f, 0.26f), 0.013f)) return Reed;
        if (Capsule(p, new(0.23f, 0.95f), new(0.26f, 0.36f), 0.012f)) return Reed;
        if (Capsule(p, new(0.09f, 0.95f), new(0.06f, 0.5f), 0.011f)) return Reed;
        if (p.Y >= Horizon)
        {
            if (Capsule(p, new(0.36f, 0.78f), new(0.7f, 0.78f), 0.012f) || Capsule(p, new(0.5f, 0.87f), new(0.86f, 0.87f), 0.011f)) return Ripple;
            return Mix(WaterTop, WaterLow, (p.Y - Horizon) / (1f - Horizon));
        }
        if (Circle(p, new(0.38f, 0.35f), 0.13f)) return Sun;
        return Mix(SkyTop, SkyLow, p.Y / Horizon);
    }

    static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    static bool InRoundedSquare(Vector2 p)
    {
        // Distance to the inner square, whose corners are rounded by Corner.
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - Inset - Corner);
        return Vector2.Max(q, Vector2.Zero).Length() <= Corner;
    }

    static bool Circle(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) <= r * r;

    static bool Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var d = (p - c) / radii;
        return d.LengthSquared() <= 1f;
    }

    static bool Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
    }
}
