using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>How finely a round primitive is drawn: coarse where it covers only a few pixels.</summary>
public enum MeshDetail
{
    Full,
    Coarse,
}

public static class PrimitiveMesh
{
    public const int Segments = 32;
    public const int Rings = 16;
    // A 12-sided outline strays from the circle by 3.4% of its radius: under a pixel up to the
    // size at which the queue switches to the full mesh.
    public const int CoarseSegments = 12;
    public const int CoarseRings = 6;

    /// <summary>The round kinds, whose coarse mesh has fewer sides; the others have one mesh for both details.</summary>
    public static bool HasCoarseMesh(PrimitiveKind kind) => kind is PrimitiveKind.Sphere or PrimitiveKind.Cylinder or PrimitiveKind.Cone;

    /// <summary>The unit mesh of a kind; capsules are drawn as a cylinder and two spheres, see <see cref="RenderQueue"/>.</summary>
    public static MeshData Build(PrimitiveKind kind, MeshDetail detail = MeshDetail.Full)
    {
        bool coarse = detail == MeshDetail.Coarse;
        int segments = coarse ? CoarseSegments : Segments;
        return kind switch
        {
            PrimitiveKind.Box => Box(),
            PrimitiveKind.Sphere => Sphere(segments, coarse ? CoarseRings : Rings),
            PrimitiveKind.Cylinder => Cylinder(segments),
            PrimitiveKind.Cone => Cone(segments),
            PrimitiveKind.Plane => Plane(),
            PrimitiveKind.Capsule => throw new ArgumentException("A capsule is drawn from a cylinder and two spheres."),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(Vector3.Normalize(n));
            return P.Count - 1;
        }

        /// <summary>Adds a triangle, turning it so that it faces along <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var cross = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            // Counter-clockwise on screen in a left-handed world means the cross product points inward.
            if (Vector3.Dot(cross, outward) > 0f) (b, c) = (c, b);
            I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public MeshData Done() => new() { Positions = P.ToArray(), Normals = N.ToArray(), Indices = I.ToArray() };
    }

    static MeshData Box()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n);
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n);
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n);
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n);
            b.Quad(i0, i1, i2, i3, n);
        }
        return b.Done();
    }

    static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int i0 = b.Vertex(new(-0.5f, 0, -0.5f), n);
        int i1 = b.Vertex(new(0.5f, 0, -0.5f), n);
        int i2 = b.Vertex(new(0.5f, 0, 0.5f), n);
        int i3 = b.Vertex(new(-0.5f, 0, 0.5f), n);
        b.Quad(i0, i1, i2, i3, n);
        return b.Done();
    }

    static MeshData Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                var outward = b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1];
                if (r != 0) b.Triangle(a, a + 1, c + 1, outward);
                if (r != rings - 1) b.Triangle(a, c + 1, c, outward);
            }
        return b.Done();
    }

    static MeshData Cylinder(int segments)
    {
        var b = new Builder();
        Side(b, segments, 0.5f, 0.5f);
        Cap(b, segments, 0.5f, 1f);
        Cap(b, segments, -0.5f, -1f);
        return b.Done();
    }

    static MeshData Cone(int segments)
    {
        var b = new Builder();
        Side(b, segments, 0.5f, 0f);
        Cap(b, segments, -0.5f, -1f);
        return b.Done();
    }

    /// <summary>Side of a cylinder (top radius 0.5) or cone (top radius 0) from y −0.5 to 0.5.</summary>
    static void Side(Builder b, int segments, float bottomRadius, float topRadius)
    {
        // The side's slope tilts its normals up by the radius lost over the height of 1.
        float rise = bottomRadius - topRadius;
        int start = b.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            var n = dir + Vector3.UnitY * rise;
            b.Vertex(dir * bottomRadius + new Vector3(0, -0.5f, 0), n);
            // A cone's apex gets the normal halfway round its segment so the shading stays smooth.
            var topDir = topRadius > 0f ? dir : new Vector3(MathF.Cos(theta + MathF.PI / segments), 0, MathF.Sin(theta + MathF.PI / segments));
            b.Vertex(dir * topRadius + new Vector3(0, 0.5f, 0), topDir + Vector3.UnitY * rise);
        }
        for (int s = 0; s < segments; s++)
        {
            int bl = start + s * 2, tl = bl + 1, br = bl + 2, tr = bl + 3;
            var outward = b.N[bl] + b.N[br];
            if (topRadius > 0f)
            {
                b.Triangle(bl, br, tr, outward);
                b.Triangle(bl, tr, tl, outward);
            }
            else b.Triangle(bl, br, tl, outward);
        }
    }

    static void Cap(Builder b, int segments, float y, float facing)
    {
        var n = new Vector3(0, facing, 0);
        int centre = b.Vertex(new Vector3(0, y, 0), n);
        int first = b.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            b.Vertex(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), n);
        }
        for (int s = 0; s < segments; s++) b.Triangle(centre, first + s, first + s + 1, n);
    }
}
