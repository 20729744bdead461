/*
 * Checks the geometry PrimitiveMesh.Build returns for five primitive kinds: extents, normals,
 * winding and triangle counts. Three theories take their cases from Kinds and form a chain: the
 * first ties normals to the outside of the shape, the second ties winding to the normals, and the
 * third ties winding to what a projected triangle looks like on screen. WindingFront is the common
 * definition of a triangle's front in the last two. Each test builds its own mesh, so no state is
 * shared between them.
 */
using System.Numerics;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveKind, MeshDetail> Kinds
    {
        get
        {
            var data = new TheoryData<PrimitiveKind, MeshDetail>();
            // Capsule is left out because Build throws for it; see CapsuleHasNoMeshOfItsOwn.
            foreach (var kind in new[] { PrimitiveKind.Box, PrimitiveKind.Sphere, PrimitiveKind.Cylinder, PrimitiveKind.Cone, PrimitiveKind.Plane })
                foreach (var detail in Enum.GetValues<MeshDetail>()) data.Add(kind, detail);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void UnitMeshFillsTheUnitCubeWithOutwardUnitNormals(PrimitiveKind kind, MeshDetail detail)
    {
        var m = PrimitiveMesh.Build(kind, detail);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.True(m.TriangleCount > 0);
        // The other tests look positions up through these indices without a check, so a bad index
        // has to show here.
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));

        var min = m.Positions.Aggregate(Vector3.Min);
        var max = m.Positions.Aggregate(Vector3.Max);
        Assert.Equal(0.5f, max.X, 1e-4f);
        Assert.Equal(-0.5f, min.X, 1e-4f);
        Assert.Equal(0.5f, max.Z, 1e-4f);
        Assert.Equal(-0.5f, min.Z, 1e-4f);
        // The plane lies flat at y = 0, so both its vertical extents are 0 instead of ±0.5.
        Assert.Equal(kind == PrimitiveKind.Plane ? 0f : 0.5f, max.Y, 1e-4f);
        Assert.Equal(kind == PrimitiveKind.Plane ? 0f : -0.5f, min.Y, 1e-4f);

        for (int i = 0; i < m.Positions.Length; i++)
        {
            Assert.Equal(1f, m.Normals[i].Length(), 1e-4f);
            var p = m.Positions[i];
            // The solids are convex and centred on the origin, so a vertex's own position points
            // outward: corner (0.5, 0.5, 0.5) with normal (1, 0, 0) gives 0.5. On the plane that
            // product would be 0 for an upward normal, so the normal's Y is tested instead.
            float outward = kind == PrimitiveKind.Plane ? m.Normals[i].Y : Vector3.Dot(m.Normals[i], p);
            Assert.True(outward > 0f, $"{kind} vertex {p} has inward normal {m.Normals[i]}");
        }
    }

    // A triangle's winding says which side is its front: counter-clockwise on screen, which in
    // the engine's left-handed world means the cross product of its edges points inward.
    // The front must be the side its normals point to.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void WindingAgreesWithTheNormals(PrimitiveKind kind, MeshDetail detail)
    {
        var m = PrimitiveMesh.Build(kind, detail);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var front = WindingFront(m, t);
            var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(front, n) > 0f, $"{kind}: triangle {t / 3} winds against its normals");
        }
    }

    // GL keeps triangles that wind counter-clockwise on screen. Seen from six sides through the
    // engine's view, every triangle whose front faces the camera must wind that way and every
    // other one the other way, or back-face culling would hide the wrong faces.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void FrontsFacingTheCameraWindCounterClockwiseOnScreen(PrimitiveKind kind, MeshDetail detail)
    {
        var m = PrimitiveMesh.Build(kind, detail);
        // The last two eyes look almost straight down and up, which is why their up hint below is
        // Z: Y would be nearly parallel to the view direction.
        Vector3[] eyes = [new(0, 0, -6), new(0, 0, 6), new(6, 0, 0), new(-6, 0, 0), new(0.3f, 6, 0.2f), new(0.3f, -6, 0.2f)];
        var proj = CameraMath.Perspective(50f, 1f, 0.1f, 100f);
        int front = 0, back = 0;
        foreach (var eye in eyes)
        {
            var rot = EulerMath.LookRotation(-eye, MathF.Abs(eye.Y) > 1f ? Vector3.UnitZ : Vector3.UnitY);
            var vp = CameraMath.View(eye, rot) * proj;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Positions[m.Indices[t]];
                var b = m.Positions[m.Indices[t + 1]];
                var c = m.Positions[m.Indices[t + 2]];
                var toEye = eye - (a + b + c) / 3f;
                var n = WindingFront(m, t);
                float cos = Vector3.Dot(n, toEye) / (n.Length() * toEye.Length());
                // Within about 1.1° of edge-on the projected area is close to zero and rounding
                // could decide its sign.
                if (MathF.Abs(cos) < 0.02f) continue; // edge-on
                float area = SignedArea(Ndc(a, vp), Ndc(b, vp), Ndc(c, vp));
                Assert.True(cos > 0 == area > 0, $"{kind}: triangle {t / 3} seen from {eye}: cos {cos}, screen area {area}");
                if (cos > 0) front++; else back++;
            }
        }
        // Guards against a loop that skipped everything and so proved nothing. The four level eyes
        // lie in the plane's own surface and see it edge-on, so it is only compared from above and
        // below.
        Assert.True(front >= m.TriangleCount && (kind == PrimitiveKind.Plane || back >= m.TriangleCount), $"{front} front, {back} back");
    }

    /// <summary>
    /// Takes the offset of a triangle's first index, not the triangle's number. The result is not
    /// unit length. Corners (0,0,0), (1,0,0), (0,1,0) have cross product +Z, so the front is −Z,
    /// towards a viewer looking along +Z.
    /// </summary>
    static Vector3 WindingFront(MeshData m, int t)
    {
        var a = m.Positions[m.Indices[t]];
        return -Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
    }

    [Theory]
    [InlineData(PrimitiveKind.Sphere, true)]
    [InlineData(PrimitiveKind.Cylinder, true)]
    [InlineData(PrimitiveKind.Cone, true)]
    [InlineData(PrimitiveKind.Box, false)]
    [InlineData(PrimitiveKind.Plane, false)]
    public void OnlyRoundKindsHaveFewerTrianglesWhenCoarse(PrimitiveKind kind, bool fewer)
    {
        int full = PrimitiveMesh.Build(kind).TriangleCount, coarse = PrimitiveMesh.Build(kind, MeshDetail.Coarse).TriangleCount;
        // Strictly less than half: 50 coarse triangles against 100 would fail.
        if (fewer) Assert.True(coarse * 2 < full, $"{kind}: {coarse} coarse triangles against {full}");
        else Assert.Equal(full, coarse);
    }

    [Fact]
    public void CapsuleHasNoMeshOfItsOwn() =>
        Assert.Throws<ArgumentException>(() => PrimitiveMesh.Build(PrimitiveKind.Capsule));

    /// <summary>
    /// The divide by W needs a point in front of the camera; eyes about 6 units from a unit mesh
    /// ensure that.
    /// </summary>
    static Vector2 Ndc(Vector3 p, Matrix4x4 vp)
    {
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }

    /// <summary>
    /// Twice the area, positive for counter-clockwise with Y up: (0,0), (1,0), (0,1) gives 1, and
    /// swapping the last two gives −1.
    /// </summary>
    static float SignedArea(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
}
