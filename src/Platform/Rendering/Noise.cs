using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Smooth value noise for making textures and scattering scenery: the same seed and point give
/// the same value on every machine. Values lie in 0 … 1; a <c>period</c> makes it tile.
/// </summary>
public static class Noise
{
    static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>A value in 0 … 1 fixed for a lattice point.</summary>
    public static float Lattice(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>Value noise at a point, smoothly between lattice points one unit apart; tiles every <paramref name="period"/> units when above 0.</summary>
    public static float Value(float x, float y, int seed, int period = 0)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int x1 = x0 + 1, y1 = y0 + 1;
        if (period > 0)
        {
            x0 = Mod(x0, period); x1 = Mod(x1, period);
            y0 = Mod(y0, period); y1 = Mod(y1, period);
        }
        float a = Lattice(x0, y0, seed), b = Lattice(x1, y0, seed);
        float c = Lattice(x0, y1, seed), d = Lattice(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of value noise, each twice as fine and half as strong; normalised to 0 … 1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves, int period = 0)
    {
        float sum = 0f, weight = 1f, total = 0f, scale = 1f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x * scale, y * scale, seed + o * 101, period > 0 ? period * (int)scale : 0) * weight;
            total += weight;
            weight *= 0.5f;
            scale *= 2f;
        }
        return sum / total;
    }

    public static float Fbm(Vector2 p, int seed, int octaves) => Fbm(p.X, p.Y, seed, octaves);

    static int Mod(int v, int m) => ((v % m) + m) % m;
}
