using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// The scene's <see cref="GroundPaintMap"/>: put one in a scene and the renderer paints every
/// <see cref="Surface.Ground"/> surface with the first enabled one (as a texture made from
/// <see cref="GroundPaintMap.Rasterize"/> on a worker the first time it is drawn).
/// </summary>
public sealed class GroundPaint : Behaviour, IEngineComponent
{
    public GroundPaintMap map = new();
}

/// <summary>
/// Where the ground is worn, wet or lush: paths trodden into the grass and damp rings round
/// water, over a square of the scene, with patches of richer and drier grass. Plain data:
/// scenery placed by code asks it the same questions (<see cref="WornAt"/>, <see cref="WetAt"/>).
/// </summary>
public sealed class GroundPaintMap
{
    /// <summary>Centre (x, z) of the painted square and half its side; outside it the grass is plain.</summary>
    public Vector2 centre;
    public float halfSize = 120f;
    public int seed = 7;
    /// <summary>Metres across one patch of richer or drier grass.</summary>
    public float patchSize = 14f;

    /// <summary>A trodden path through the points (x, z), <paramref name="width"/> metres wide.</summary>
    public readonly record struct Path(Vector2[] points, float width);
    /// <summary>An ellipse of water, (x, z) centre and radii; the ground is wet within <paramref name="band"/> metres of its edge.</summary>
    public readonly record struct Shore(Vector2 centre, Vector2 radii, float band);

    public readonly List<Path> paths = new();
    public readonly List<Shore> shores = new();

    /// <summary>A copy that shares nothing that can change, for a worker to rasterise.</summary>
    public GroundPaintMap Copy()
    {
        var copy = new GroundPaintMap { centre = centre, halfSize = halfSize, seed = seed, patchSize = patchSize };
        copy.paths.AddRange(paths);
        copy.shores.AddRange(shores);
        return copy;
    }

    /// <summary>How worn the ground is at (x, z): 1 in a path's middle, 0 away from every path.</summary>
    public float WornAt(Vector2 at)
    {
        float worn = 0f;
        foreach (var path in paths)
        {
            // The edge wanders a little, as trodden grass does.
            float wobble = (Noise.Value(at.X * 0.6f, at.Y * 0.6f, seed + 11) - 0.5f) * 0.5f * path.width;
            float half = path.width * 0.5f + wobble;
            float d = DistanceToPath(at, path.points);
            float w = 1f - SmoothStep(half * 0.55f, half, d);
            if (w > worn) worn = w;
        }
        return worn;
    }

    /// <summary>How wet the ground is at (x, z): 1 at the water's edge, fading over the band outside it (and under the water).</summary>
    public float WetAt(Vector2 at)
    {
        float wet = 0f;
        foreach (var s in shores)
        {
            var d = at - s.centre;
            var q = d / new Vector2(MathF.Max(s.radii.X, 1e-3f), MathF.Max(s.radii.Y, 1e-3f));
            float k = q.Length();
            // Distance past the edge, in metres, along the line from the middle.
            float outside = k > 1f ? d.Length() * (1f - 1f / k) : 0f;
            float w = outside <= 0f ? 1f : 1f - SmoothStep(0f, MathF.Max(s.band, 1e-3f), outside);
            if (w > wet) wet = w;
        }
        return wet;
    }

    /// <summary>Patches of lusher (towards 1) and drier (towards 0) grass.</summary>
    public float LushAt(Vector2 at) => Noise.Fbm(at.X / patchSize, at.Y / patchSize, seed, 3);

    /// <summary>
    /// The paint as <paramref name="size"/>² texels of four bytes: worn, wet, lush, 255. Row 0 is
    /// the square's edge at the least z, column 0 at the least x.
    /// </summary>
    public byte[] Rasterize(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        var texels = new byte[size * size * 4];
        float cell = halfSize * 2f / size;
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                var at = new Vector2(centre.X - halfSize + (i + 0.5f) * cell, centre.Y - halfSize + (j + 0.5f) * cell);
                int o = (j * size + i) * 4;
                texels[o] = Byte(WornAt(at));
                texels[o + 1] = Byte(WetAt(at));
                texels[o + 2] = Byte(LushAt(at));
                texels[o + 3] = 255;
            }
        return texels;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / MathF.Max(b - a, 1e-6f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float DistanceToPath(Vector2 p, Vector2[] points)
    {
        if (points.Length == 0) return float.MaxValue;
        if (points.Length == 1) return Vector2.Distance(p, points[0]);
        float best = float.MaxValue;
        for (int i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
