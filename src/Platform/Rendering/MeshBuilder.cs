using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>The colour of a facet, from its centre and its outward normal (in the builder's space).</summary>
public delegate Color Paint(Vector3 at, Vector3 normal);

/// <summary>
/// Builds faceted low-poly meshes out of shapes: every triangle is flat, with its own normal
/// and colour, which is the look of the game's models. Each facet is turned to face away from
/// a point inside its shape, so shapes never need their corners listed in a particular order.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<uint> colors = new();
    readonly List<float> sway = new();
    readonly List<ushort> indices = new();
    bool anySway;

    /// <summary>A largest mesh a backend with 16-bit indices can draw.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>The mesh is seen from both sides (blades, wings).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Foliage lighting: normals kept on back faces (set by <see cref="Blade"/>).</summary>
    public bool SoftNormals { get; set; }
    /// <summary>When set, the sway weight of every corner shapes add, from where it lies (a reed's head bends with its stem).</summary>
    public Func<Vector3, float>? SwayAt { get; set; }

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    public static Paint Solid(Color c) => (_, _) => c;

    /// <summary>One flat triangle facing along <paramref name="outward"/>.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color, float swayA = 0f, float swayB = 0f, float swayC = 0f)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f) return;   // degenerate: nothing to see
        // Counter-clockwise on screen in the left-handed world: the cross product points inward.
        if (Vector3.Dot(cross, outward) > 0f)
        {
            (b, c) = (c, b);
            (swayB, swayC) = (swayC, swayB);
            cross = -cross;
        }
        var n = Vector3.Normalize(-cross);
        FaceWithNormal(a, b, c, n, n, n, color, swayA, swayB, swayC);
    }

    /// <summary>A quad as two facets (corners in order round the quad).</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        Face(a, b, c, outward, color);
        Face(a, c, d, outward, color);
    }

    /// <summary>A triangle already wound front-facing, with the normals given (soft foliage lighting).</summary>
    void FaceWithNormal(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color color, float sa, float sb, float sc)
    {
        if (positions.Count + 3 > MaxVertices) throw new InvalidOperationException($"A mesh holds at most {MaxVertices} vertices; split it.");
        uint packed = MeshData.Pack(color);
        if (SwayAt is { } swayAt)
        {
            sa = swayAt(a);
            sb = swayAt(b);
            sc = swayAt(c);
        }
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(na); normals.Add(nb); normals.Add(nc);
        colors.Add(packed); colors.Add(packed); colors.Add(packed);
        sway.Add(sa); sway.Add(sb); sway.Add(sc);
        if (sa != 0f || sb != 0f || sc != 0f) anySway = true;
        indices.Add((ushort)i); indices.Add((ushort)(i + 1)); indices.Add((ushort)(i + 2));
    }

    /// <summary>
    /// An ellipsoid of <paramref name="segments"/> × <paramref name="rings"/> facets, turned by
    /// <paramref name="rotation"/>; <paramref name="warp"/> may move its corners (lumps, a flattened belly).
    /// </summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int segments, int rings, Paint paint,
        Quaternion? rotation = null, Func<Vector3, Vector3>? warp = null)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var rot = rotation ?? Quaternion.Identity;
        Vector3 Corner(int r, int s)
        {
            float phi = MathF.PI * r / rings;
            float theta = 2f * MathF.PI * s / segments;
            var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            var p = centre + Vector3.Transform(unit * radii, rot);
            return warp is null ? p : warp(p);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = Corner(r, s);
                var b = Corner(r, s + 1);
                var c = Corner(r + 1, s + 1);
                var d = Corner(r + 1, s);
                if (r == 0) Tri(a, c, d, centre, paint);
                else if (r == rings - 1) Tri(a, b, c, centre, paint);
                else Quad(a, b, c, d, centre, paint);
            }
    }

    /// <summary>
    /// A tube along <paramref name="path"/> with a radius at each point (0 closes it to a point),
    /// <paramref name="sides"/> facets round; the ends are closed.
    /// </summary>
    public void Tube(ReadOnlySpan<Vector3> path, ReadOnlySpan<float> radii, int sides, Paint paint, Vector3? squash = null)
    {
        if (path.Length < 2 || radii.Length != path.Length) throw new ArgumentException("A tube needs two points or more and one radius per point.");
        sides = Math.Max(3, sides);
        var rings = new Vector3[path.Length][];
        var tangent = Vector3.Normalize(path[1] - path[0]);
        // A frame carried along the path, so the tube does not twist.
        var normal = Perpendicular(tangent);
        var scale = squash ?? Vector3.One;
        for (int i = 0; i < path.Length; i++)
        {
            var next = i < path.Length - 1 ? path[i + 1] - path[i] : path[i] - path[i - 1];
            var t = i == 0 || i == path.Length - 1 ? Vector3.Normalize(next) : Vector3.Normalize(Vector3.Normalize(path[i] - path[i - 1]) + Vector3.Normalize(next));
            normal = Vector3.Normalize(normal - t * Vector3.Dot(normal, t));
            var binormal = Vector3.Cross(t, normal);
            rings[i] = new Vector3[sides];
            for (int s = 0; s < sides; s++)
            {
                float a = 2f * MathF.PI * s / sides;
                var offset = (normal * MathF.Cos(a) + binormal * MathF.Sin(a)) * radii[i];
                rings[i][s] = path[i] + offset * scale;
            }
        }
        for (int i = 0; i < path.Length - 1; i++)
        {
            var axis = (path[i] + path[i + 1]) * 0.5f;
            for (int s = 0; s < sides; s++)
            {
                int s1 = (s + 1) % sides;
                Quad(rings[i][s], rings[i][s1], rings[i + 1][s1], rings[i + 1][s], axis, paint);
            }
        }
        Cap(rings[0], path[0], path[0] - (path[1] - path[0]), paint);
        Cap(rings[^1], path[^1], path[^1] + (path[^1] - path[^2]), paint);
    }

    void Cap(Vector3[] ring, Vector3 centre, Vector3 outside, Paint paint)
    {
        var outward = outside - centre;
        if (outward.LengthSquared() < 1e-12f) return;
        for (int s = 0; s < ring.Length; s++)
        {
            var a = ring[s];
            var b = ring[(s + 1) % ring.Length];
            if (Vector3.DistanceSquared(a, centre) < 1e-12f) continue;
            var mid = (a + b + centre) / 3f;
            Face(centre, a, b, outward, paint(mid, Vector3.Normalize(outward)));
        }
    }

    /// <summary>A cone from a round base to an apex, closed at the base.</summary>
    public void Cone(Vector3 baseCentre, Vector3 apex, float radius, int sides, Paint paint, Func<Vector3, Vector3>? warp = null)
    {
        sides = Math.Max(3, sides);
        var axis = Vector3.Normalize(apex - baseCentre);
        var u = Perpendicular(axis);
        var v = Vector3.Cross(axis, u);
        var ring = new Vector3[sides];
        for (int s = 0; s < sides; s++)
        {
            float a = 2f * MathF.PI * s / sides;
            var p = baseCentre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            ring[s] = warp is null ? p : warp(p);
        }
        var inside = baseCentre + (apex - baseCentre) * 0.3f;
        for (int s = 0; s < sides; s++)
            Tri(ring[s], ring[(s + 1) % sides], apex, inside, paint);
        Cap(ring, baseCentre, baseCentre - axis, paint);
    }

    /// <summary>A box of <paramref name="size"/> turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 centre, Vector3 size, Paint paint, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 C(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        Span<Vector3> corners = [C(-1, -1, -1), C(1, -1, -1), C(1, 1, -1), C(-1, 1, -1), C(-1, -1, 1), C(1, -1, 1), C(1, 1, 1), C(-1, 1, 1)];
        Quad(corners[0], corners[1], corners[2], corners[3], centre, paint);
        Quad(corners[4], corners[5], corners[6], corners[7], centre, paint);
        Quad(corners[0], corners[1], corners[5], corners[4], centre, paint);
        Quad(corners[3], corners[2], corners[6], corners[7], centre, paint);
        Quad(corners[0], corners[3], corners[7], corners[4], centre, paint);
        Quad(corners[1], corners[2], corners[6], corners[5], centre, paint);
    }

    /// <summary>
    /// A thin tapering blade from <paramref name="root"/> bending through <paramref name="bend"/>
    /// to <paramref name="tip"/>, <paramref name="width"/> wide at the root along <paramref name="across"/>.
    /// Its normals lean upward, as foliage is lit; its sway grows from the root to the tip.
    /// </summary>
    public void Blade(Vector3 root, Vector3 bend, Vector3 tip, Vector3 across, float width, int segments,
        Color rootColor, Color tipColor, float tipSway = 1f)
    {
        segments = Math.Max(1, segments);
        across = Vector3.Normalize(across);
        Vector3 At(float t) => (1 - t) * (1 - t) * root + 2 * (1 - t) * t * bend + t * t * tip;
        for (int k = 0; k < segments; k++)
        {
            float t0 = (float)k / segments, t1 = (float)(k + 1) / segments;
            var c0 = At(t0);
            var c1 = At(t1);
            float w0 = width * (1f - t0), w1 = width * (1f - t1);
            var l0 = c0 - across * (w0 * 0.5f);
            var r0 = c0 + across * (w0 * 0.5f);
            var l1 = c1 - across * (w1 * 0.5f);
            var r1 = c1 + across * (w1 * 0.5f);
            // Bending lifts the sway as the square of the height along the blade.
            float s0 = tipSway * t0 * t0, s1 = tipSway * t1 * t1;
            var colour = Color.Lerp(rootColor, tipColor, (t0 + t1) * 0.5f);
            var facing = Vector3.Cross(c1 - c0, across);
            if (facing.LengthSquared() < 1e-12f) facing = Vector3.UnitZ;
            var n = Vector3.Normalize(Vector3.Normalize(facing) * 0.35f + Vector3.UnitY * 0.65f);
            FoliageFace(l0, r0, r1, n, colour, s0, s0, s1);
            if (k < segments - 1 || w1 > 1e-4f) FoliageFace(l0, r1, l1, n, colour, s0, s1, s1);
        }
        DoubleSided = true;
        SoftNormals = true;
    }

    /// <summary>
    /// A flat ellipse facing up at <paramref name="centre"/>, in <paramref name="rings"/> rings
    /// of <paramref name="segments"/> corners; each corner takes the colour <paramref name="colourAt"/>
    /// gives for its distance from the middle (0) to the rim (1), blended smoothly between corners.
    /// </summary>
    public void Disc(Vector3 centre, Vector2 radii, int rings, int segments, Func<float, float, Color> colourAt)
    {
        rings = Math.Max(1, rings);
        segments = Math.Max(3, segments);
        Vector3 At(int r, int s)
        {
            float k = (float)r / rings;
            float a = 2f * MathF.PI * s / segments;
            return centre + new Vector3(MathF.Cos(a) * radii.X * k, 0f, MathF.Sin(a) * radii.Y * k);
        }
        Color ColourAt(int r, int s) => colourAt((float)r / rings, 2f * MathF.PI * s / segments);
        var up = Vector3.UnitY;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = At(r, s);
                var b = At(r, s + 1);
                var c = At(r + 1, s + 1);
                var d = At(r + 1, s);
                SmoothFace(a, c, d, ColourAt(r, s), ColourAt(r + 1, s + 1), ColourAt(r + 1, s), up);
                if (r > 0) SmoothFace(a, b, c, ColourAt(r, s), ColourAt(r, s + 1), ColourAt(r + 1, s + 1), up);
            }
    }

    /// <summary>A triangle with a colour per corner, all normals <paramref name="n"/>.</summary>
    void SmoothFace(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector3 n)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, n) > 0f)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
        }
        if (positions.Count + 3 > MaxVertices) throw new InvalidOperationException($"A mesh holds at most {MaxVertices} vertices; split it.");
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(MeshData.Pack(ca)); colors.Add(MeshData.Pack(cb)); colors.Add(MeshData.Pack(cc));
        float sa = SwayAt?.Invoke(a) ?? 0f, sb = SwayAt?.Invoke(b) ?? 0f, sc = SwayAt?.Invoke(c) ?? 0f;
        sway.Add(sa); sway.Add(sb); sway.Add(sc);
        if (sa != 0f || sb != 0f || sc != 0f) anySway = true;
        indices.Add((ushort)i); indices.Add((ushort)(i + 1)); indices.Add((ushort)(i + 2));
    }

    void FoliageFace(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color colour, float sa, float sb, float sc)
    {
        var cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cross, n) > 0f)
        {
            (b, c) = (c, b);
            (sb, sc) = (sc, sb);
        }
        FaceWithNormal(a, b, c, n, n, n, colour, sa, sb, sc);
    }

    /// <summary>Copies another mesh in, placed by <paramref name="transform"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void Add(MeshData mesh, in Matrix4x4 transform, Color tint, float extraSway = 0f)
    {
        if (positions.Count + mesh.Positions.Length > MaxVertices) throw new InvalidOperationException($"A mesh holds at most {MaxVertices} vertices; split it.");
        int start = positions.Count;
        bool mirrored = transform.GetDeterminant() < 0f;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            var c = mesh.Colors is { } cs ? MeshData.Unpack(cs[i]) : Color.white;
            colors.Add(MeshData.Pack(c * tint));
            float s = (mesh.Sway is { } sw ? sw[i] : 0f) + extraSway;
            sway.Add(s);
            if (s != 0f) anySway = true;
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = start + mesh.Indices[i], b = start + mesh.Indices[i + 1], c = start + mesh.Indices[i + 2];
            if (mirrored) (b, c) = (c, b);
            indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
        }
        if (mesh.DoubleSided) DoubleSided = true;
        if (mesh.SoftNormals) SoftNormals = true;
    }

    public MeshData Build() => new()
    {
        Positions = positions.ToArray(),
        Normals = normals.ToArray(),
        Indices = indices.ToArray(),
        Colors = colors.ToArray(),
        Sway = anySway ? sway.ToArray() : null,
        DoubleSided = DoubleSided,
        SoftNormals = SoftNormals,
    };

    void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Paint paint)
    {
        var mid = (a + b + c) / 3f;
        var outward = mid - inside;
        var cross = Vector3.Cross(b - a, c - a);
        var n = cross.LengthSquared() > 1e-14f ? Vector3.Normalize(cross) : Vector3.UnitY;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        Face(a, b, c, outward, paint(mid, n));
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Paint paint)
    {
        var mid = (a + b + c + d) * 0.25f;
        var outward = mid - inside;
        var cross = Vector3.Cross(c - a, d - b);
        var n = cross.LengthSquared() > 1e-14f ? Vector3.Normalize(cross) : Vector3.UnitY;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        var colour = paint(mid, n);
        Face(a, b, c, outward, colour);
        Face(a, c, d, outward, colour);
    }

    static Vector3 Perpendicular(Vector3 axis)
    {
        var other = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(other, axis));
    }
}
