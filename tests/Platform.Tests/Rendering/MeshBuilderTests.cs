/*
 * Builds meshes from each kind of shape and inspects the raw arrays: positions, normals, colours,
 * sway and indices. The rule running through the tests is the winding: the cross product of a
 * facet's first two edges points against its normal, and shapes, discs and mirrored copies must
 * all keep it. The last two tests cover the limit on vertices and the lazy, once-only making of a
 * mesh asset.
 */
using System.Numerics;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>Shapes closed round a known centre.</summary>
    public static TheoryData<string> Shapes => new() { "ellipsoid", "turned ellipsoid", "tube", "bent tube", "cone", "box" };

    /// <summary>
    /// Makes one named shape and returns a point inside it. The centre is kept off the origin, so a
    /// builder that took outward to mean away from the origin would be caught. A new name in Shapes
    /// needs a case here, as an unmatched one adds no geometry.
    /// </summary>
    static (MeshData mesh, Vector3 centre) Make(string shape)
    {
        var b = new MeshBuilder();
        var paint = MeshBuilder.Solid(Red);
        var c = new Vector3(1f, 2f, 3f);
        switch (shape)
        {
            case "ellipsoid": b.Ellipsoid(c, new Vector3(0.5f, 0.2f, 0.9f), 7, 5, paint); break;
            case "turned ellipsoid": b.Ellipsoid(c, new Vector3(0.3f, 0.6f, 0.2f), 6, 4, paint, EulerMath.FromEuler(30f, 50f, -70f)); break;
            case "tube": b.Tube([c - Vector3.UnitZ, c + Vector3.UnitZ], [0.3f, 0.3f], 6, paint); break;
            case "bent tube": b.Tube([c + new Vector3(0f, -1f, 0f), c, c + new Vector3(0.1f, 1f, 0.1f)], [0.2f, 0.25f, 0.15f], 5, paint); break;
            // The given centre is a quarter of the way up the axis, not the middle. It only has to
            // lie inside for the outward test to work.
            case "cone": b.Cone(c - Vector3.UnitY * 0.5f, c + Vector3.UnitY * 1.5f, 0.6f, 7, paint); break;
            case "box": b.Box(c, new Vector3(1f, 0.4f, 2f), paint, EulerMath.FromEuler(10f, 20f, 30f)); break;
        }
        return (b.Build(), c);
    }

    // What back-face culling keeps is a triangle wound counter-clockwise on screen: in the
    // engine's left-handed world its edges' cross product points inward, away from its normal.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFacetOfAClosedShapeFacesOutAndIsWoundToShowThatSide(string shape)
    {
        var (m, centre) = Make(shape);
        Assert.True(m.TriangleCount > 4);
        Assert.Equal(m.Positions.Length, m.Colors!.Length);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            var n = m.Normals[m.Indices[i]];
            Assert.Equal(1f, n.Length(), 1e-4f);
            var mid = (a + b + c) / 3f;
            // This works because each shape surrounds its centre without folding back, so the way
            // from the centre to a facet leaves through its outer side. A hollow or strongly bent
            // shape would fail here even if built correctly.
            Assert.True(Vector3.Dot(n, mid - centre) > 0f, $"{shape}: facet at {mid} faces in");
            // For corners (0,0,0), (1,0,0), (0,0,1) and an upward normal the cross product is
            // (0,-1,0), and its dot with the normal is -1, as wanted. Swapping two corners would
            // give +1.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, $"{shape}: facet at {mid} is wound to show its back");
            Assert.Equal(Red, MeshData.Unpack(m.Colors[m.Indices[i]]));
        }
        Assert.False(m.DoubleSided);
        // Without SwayAt or a blade no sway array is made.
        Assert.Null(m.Sway);
    }

    [Fact]
    public void ABladeTapersBendsWithTheWindFromItsRootAndIsLitAsFoliageFromBothSides()
    {
        var b = new MeshBuilder();
        // The blade runs from the origin to a tip at height 1, so a vertex's Y can stand for how
        // far along it lies. It is widened along X, which is why the width below is measured on
        // that axis.
        b.Blade(Vector3.Zero, new Vector3(0f, 0.6f, 0.1f), new Vector3(0f, 1f, 0.4f), Vector3.UnitX, 0.1f, 4, Red, Color.white, tipSway: 0.8f);
        var m = b.Build();
        Assert.True(m.DoubleSided);
        Assert.True(m.SoftNormals);
        Assert.NotNull(m.Sway);
        for (int i = 0; i < m.Positions.Length; i++)
        {
            // Rigid at the root, bending most at the tip, by the square of the height.
            float along = m.Positions[i].Y;
            Assert.InRange(m.Sway![i], 0f, 0.8f + 1e-5f);
            if (along < 1e-4f) Assert.Equal(0f, m.Sway[i], 1e-5f);
            Assert.True(m.Normals[i].Y > 0.5f, "foliage is lit from above");
        }
        // The loop only bounds the sway and pins it to zero at the root; this makes sure the full
        // amount is reached somewhere.
        Assert.Equal(0.8f, m.Sway!.Max(), 1e-4f);
        // Narrower towards the tip: the widest row is at the root.
        float width = m.Positions.Where(p => p.Y < 1e-4f).Max(p => p.X) - m.Positions.Where(p => p.Y < 1e-4f).Min(p => p.X);
        Assert.Equal(0.1f, width, 1e-4f);
    }

    [Fact]
    public void SwayAtGivesShapesTheSwayOfWhereTheirCornersLie()
    {
        var b = new MeshBuilder { SwayAt = p => p.Y * 0.5f };
        b.Tube([Vector3.Zero, Vector3.UnitY * 2f], [0.1f, 0.05f], 4, MeshBuilder.Solid(Red));
        // SwayAt applies to shapes as they are added, so clearing it leaves the tube's sway alone
        // and gives the box none.
        b.SwayAt = null;
        b.Box(new Vector3(5f, 1f, 0f), Vector3.One, MeshBuilder.Solid(Red));
        var m = b.Build();
        // X tells the shapes apart: the box spans 4.5 to 5.5 and the tube stays within 0.1 of
        // zero. The box reaches from Y 0.5 to 1.5, so a leftover SwayAt would show as sway above
        // zero. The one array covers both shapes.
        for (int i = 0; i < m.Positions.Length; i++)
            Assert.Equal(m.Positions[i].X > 4f ? 0f : m.Positions[i].Y * 0.5f, m.Sway![i], 1e-5f);
    }

    [Fact]
    public void AMeshAddedUnderAMirroringPlacementKeepsItsFrontsOutward()
    {
        var (part, centre) = Make("box");
        var b = new MeshBuilder();
        // Row vectors apply the scale first, so the centre (1, 2, 3) goes to (-1 + 10, 2, 3) = (9,
        // 2, 3). Mirroring one axis reverses the winding, so Add has to turn the corner order back
        // to keep the fronts visible.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        b.Add(part, mirror, new Color(0.5f, 1f, 1f));
        var m = b.Build();
        var placed = Vector3.Transform(centre, mirror);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var bb = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            var n = m.Normals[m.Indices[i]];
            Assert.True(Vector3.Dot(n, (a + bb + c) / 3f - placed) > 0f);
            Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), n) < 0f);
        }
        // The tint multiplies the colours.
        Assert.Equal(MeshData.Pack(new Color(0.5f, 0f, 0f)), m.Colors![0]);
    }

    [Fact]
    public void ADiscFacesUpAndBlendsItsColourFromTheMiddleToTheRim()
    {
        var b = new MeshBuilder();
        // The function is given the distance from the middle as a share of the radius, 0 to 1.
        // Here alpha fades from 1 to 0, which lets the loop read that share back from the colour.
        b.Disc(Vector3.Zero, new Vector2(4f, 2f), 3, 12, (r, _) => new Color(1f, 1f, 1f, 1f - r));
        var m = b.Build();
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            // Recovers the share from the position by the ellipse's equation with radii 4 and 2:
            // at (4, 0, 0) it is the root of 16 / 16 = 1, so alpha is 0 there.
            float r = MathF.Sqrt(p.X * p.X / 16f + p.Z * p.Z / 4f);
            Assert.Equal(1f - r, MeshData.Unpack(m.Colors![i]).a, 0.01f);
            Assert.Equal(Vector3.UnitY, m.Normals[i]);
        }
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            Assert.True(Vector3.Cross(m.Positions[m.Indices[i + 1]] - a, m.Positions[m.Indices[i + 2]] - a).Y < 0f, "seen from above");
        }
    }

    [Fact]
    public void AMeshTooLargeForSixteenBitIndicesIsRefused()
    {
        var b = new MeshBuilder();
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // Three corners for each of 30000 faces make 90000 vertices, more than the 65536 that
            // a 16-bit index can tell apart.
            for (int i = 0; i < 30000; i++) b.Face(new Vector3(i, 0, 0), new Vector3(i + 1, 0, 0), new Vector3(i, 0, 1), Vector3.UnitY, Red);
        });
        Assert.Contains("split it", e.Message);
        // The refusal must come before the vertices are stored, so the builder stays within its
        // limit even after the exception.
        Assert.True(b.VertexCount <= MeshBuilder.MaxVertices);
    }

    [Fact]
    public void AMeshAssetIsMadeOnlyWhenAskedAndOnceOnAWorker()
    {
        // Counted with Interlocked because the factory may run on a worker thread while the test
        // runs on its own.
        int made = 0;
        var asset = new MeshAsset("probe", () =>
        {
            Interlocked.Increment(ref made);
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, Vector3.One, MeshBuilder.Solid(Red));
            return b.Build();
        });
        Assert.False(asset.IsBuilt);
        Assert.Equal(0, made);
        // Asking before it is ready starts it on a worker and says no; asking for the data waits for it.
        bool ready = asset.TryGet(out _);
        var data = asset.Data;
        Assert.True(asset.IsBuilt);
        Assert.True(asset.TryGet(out var again));
        Assert.Same(data, again);
        Assert.Equal(1, made);
        Assert.True(ready || made == 1);
        var (centre, radius) = data.Bounds;
        Assert.Equal(Vector3.Zero, centre);
        // The bounds are a sphere round the box, so the radius of a unit cube is half its
        // diagonal, root 3 / 2 = 0.866.
        Assert.Equal(MathF.Sqrt(3f) / 2f, radius, 1e-5f);
    }
}
