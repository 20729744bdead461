using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marshfowl.Platform.Physics;

/// <summary>Axis-aligned box used by the broad phase.</summary>
internal struct Aabb
{
    public Vector3 min, max;

    public Aabb(Vector3 min, Vector3 max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly Vector3 Center => (min + max) * 0.5f;

    public readonly float SurfaceArea
    {
        get
        {
            var d = max - min;
            return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        min.X <= o.max.X && max.X >= o.min.X &&
        min.Y <= o.max.Y && max.Y >= o.min.Y &&
        min.Z <= o.max.Z && max.Z >= o.min.Z;

    public readonly bool Contains(in Aabb o) =>
        min.X <= o.min.X && min.Y <= o.min.Y && min.Z <= o.min.Z &&
        max.X >= o.max.X && max.Y >= o.max.Y && max.Z >= o.max.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.min, b.min), Vector3.Max(a.max, b.max));

    /// <summary>Contains nothing and overlaps nothing; the union with it is the other box.</summary>
    public static readonly Aabb Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public readonly Aabb Expanded(float margin) => new(min - new Vector3(margin), max + new Vector3(margin));

    /// <summary>
    /// Entry distance of a ray into the box, or false when it misses within <paramref name="maxT"/>.
    /// <paramref name="invDir"/> comes from <see cref="SafeInverse"/>, so no lane is infinite or NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayEntry(Vector3 o, Vector3 invDir, float maxT, out float tEnter)
    {
        float a = (min.X - o.X) * invDir.X, b = (max.X - o.X) * invDir.X;
        float t0 = a < b ? a : b, t1 = a < b ? b : a;
        a = (min.Y - o.Y) * invDir.Y;
        b = (max.Y - o.Y) * invDir.Y;
        float lo = a < b ? a : b, hi = a < b ? b : a;
        if (lo > t0) t0 = lo;
        if (hi < t1) t1 = hi;
        a = (min.Z - o.Z) * invDir.Z;
        b = (max.Z - o.Z) * invDir.Z;
        lo = a < b ? a : b;
        hi = a < b ? b : a;
        if (lo > t0) t0 = lo;
        if (hi < t1) t1 = hi;
        if (t0 < 0f) t0 = 0f;
        if (t1 > maxT) t1 = maxT;
        tEnter = t0;
        return t0 <= t1;
    }

    /// <summary>1 / d per axis, with axes the ray runs along given a huge finite value of the right sign.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(SafeInv(d.X), SafeInv(d.Y), SafeInv(d.Z));

    static float SafeInv(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e30f : 1e30f) : 1f / v;
}

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space: a core (point, segment or box) grown by a radius.
/// Spheres are segments of zero length.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    /// <summary>Capsule: unit axis. Box: unused.</summary>
    public Vector3 axis;
    /// <summary>Capsule: half the length of the core segment.</summary>
    public float halfLength;
    public float radius;
    /// <summary>Box: world axes (unit) and half extents along them.</summary>
    public Vector3 ax, ay, az;
    public Vector3 halfExtents;

    public readonly Vector3 SegA => center - axis * halfLength;
    public readonly Vector3 SegB => center + axis * halfLength;
    public readonly bool IsBox => kind == ShapeKind.Box;

    public static WorldShape Sphere(Vector3 c, float r) =>
        new() { kind = ShapeKind.Sphere, center = c, axis = Vector3.UnitY, radius = MathF.Abs(r) };

    public static WorldShape Capsule(Vector3 c, Vector3 unitAxis, float halfLength, float r) =>
        new() { kind = ShapeKind.Capsule, center = c, axis = unitAxis, halfLength = MathF.Max(0f, halfLength), radius = MathF.Abs(r) };

    public static WorldShape Box(Vector3 c, Quaternion rotation, Vector3 halfExtents) => new()
    {
        kind = ShapeKind.Box,
        center = c,
        ax = Vector3.Transform(Vector3.UnitX, rotation),
        ay = Vector3.Transform(Vector3.UnitY, rotation),
        az = Vector3.Transform(Vector3.UnitZ, rotation),
        halfExtents = Vector3.Abs(halfExtents),
    };

    public readonly Aabb Bounds()
    {
        if (kind == ShapeKind.Box)
        {
            var h = halfExtents;
            var e = new Vector3(
                MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z,
                MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z,
                MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z);
            return new Aabb(center - e, center + e);
        }
        var a = SegA;
        var b = SegB;
        var r = new Vector3(radius);
        return new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    public void Translate(Vector3 d) => center += d;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var v = p - center;
        return new Vector3(Vector3.Dot(v, ax), Vector3.Dot(v, ay), Vector3.Dot(v, az));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, ax), Vector3.Dot(d, ay), Vector3.Dot(d, az));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorld(Vector3 local) => center + ax * local.X + ay * local.Y + az * local.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 DirToWorld(Vector3 local) => ax * local.X + ay * local.Y + az * local.Z;

    /// <summary>Box: how far the box reaches along a unit axis from its centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float BoxReach(Vector3 l) =>
        halfExtents.X * MathF.Abs(Vector3.Dot(l, ax)) + halfExtents.Y * MathF.Abs(Vector3.Dot(l, ay)) + halfExtents.Z * MathF.Abs(Vector3.Dot(l, az));
}
