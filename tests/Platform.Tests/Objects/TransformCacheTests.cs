using System.Numerics;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform.Tests.Objects;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

/// <summary>World placements are cached per transform; every way of changing them must reach the whole subtree.</summary>
public class TransformCacheTests
{
    // Each step: "p" moves the root by +1 on x, "r" reads the leaf's world position, "c" moves the
    // middle child by +1 on y, "s" syncs physics, "t" turns the root a quarter about y, "m" reads
    // the middle child's world position (its child stays as it was).
    [Theory]
    [InlineData("pp")]
    [InlineData("prp")]
    [InlineData("pcp")]
    [InlineData("crpr")]
    [InlineData("psp")]
    [InlineData("pspsrp")]
    [InlineData("tpr")]
    [InlineData("ptcsp")]
    [InlineData("rcrcr")]
    [InlineData("rcsrtrcr")]
    [InlineData("rprcsrp")]
    [InlineData("mpr")]
    [InlineData("rmpmr")]
    [InlineData("pmcpmr")]
    public void TheLeafFollowsEveryChangeAboveIt(string steps)
    {
        var world = new World();
        var root = new GameObject("root");
        var middle = new GameObject("middle");
        middle.transform.SetParent(root.transform);
        middle.transform.localPosition = new Vector3(0, 0, 1);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(middle.transform);
        leaf.transform.localPosition = new Vector3(0, 0, 1);
        var collider = leaf.AddComponent<SphereCollider>(s => s.radius = 0.1f);
        world.Step(0.02);

        // The same chain of changes applied by hand, as plain matrices.
        var rootPos = Vector3.Zero;
        var rootRot = Quaternion.Identity;
        var middleLocal = new Vector3(0, 0, 1);
        Vector3 Expected() => rootPos + Vector3.Transform(middleLocal + new Vector3(0, 0, 1), rootRot);

        foreach (char step in steps)
        {
            switch (step)
            {
                case 'p': rootPos += Vector3.UnitX; root.transform.position = rootPos; break;
                case 'c': middleLocal += Vector3.UnitY; middle.transform.localPosition = middleLocal; break;
                case 't': rootRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * rootRot; root.transform.rotation = rootRot; break;
                case 's': PhysicsApi.SyncTransforms(); break;
                case 'r': AssertNear(Expected(), leaf.transform.position); break;
                case 'm': AssertNear(rootPos + Vector3.Transform(middleLocal, rootRot), middle.transform.position); break;
            }
        }
        AssertNear(Expected(), leaf.transform.position);
        // The collider on the leaf is where the leaf is: its queued change reached physics.
        var hits = PhysicsApi.OverlapBox(Expected(), new Vector3(0.01f));
        Assert.Contains(collider, hits);
    }

    [Fact]
    public void AChildAttachedUnderAMovedParentTakesItsPlacement()
    {
        _ = new World();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(3, 0, 0);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(3, 1, 0), child.transform.position);
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.position = new Vector3(6, 0, 0);
        Assert.Equal(new Vector3(6, 1, 0), child.transform.position);
    }

    /// <summary>
    /// A transform that only moves keeps its cached world matrix and takes the new place in it;
    /// it must read as a transform made from scratch at the same values does, under a turned and
    /// scaled parent, and so must its children and the inverse asked for world positions.
    /// </summary>
    [Fact]
    public void AMoveOfACleanTransformMatchesATransformMadeAfresh()
    {
        _ = new World();
        GameObject Chain(string name, out Transform child, out Transform leaf)
        {
            var parent = new GameObject(name + " parent");
            parent.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f));
            parent.transform.localScale = new Vector3(2f, 0.5f, 1.5f);
            var c = new GameObject(name + " child");
            c.transform.SetParent(parent.transform, false);
            c.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            var l = new GameObject(name + " leaf");
            l.transform.SetParent(c.transform, false);
            l.transform.localPosition = new Vector3(0, 0, 1);
            child = c.transform;
            leaf = l.transform;
            return parent;
        }
        var movedParent = Chain("moved", out var moved, out var movedLeaf);
        var freshParent = Chain("fresh", out var fresh, out var freshLeaf);
        _ = movedLeaf.position; // every transform of the moved chain is clean now

        var place = new Vector3(-4, 5, 6);
        moved.position = place;
        moved.localPosition += new Vector3(0.25f, 0, 0);
        fresh.position = place;
        fresh.localPosition += new Vector3(0.25f, 0, 0);
        AssertSame(fresh.localToWorldMatrix, moved.localToWorldMatrix);
        AssertSame(freshLeaf.localToWorldMatrix, movedLeaf.localToWorldMatrix);
        AssertSame(fresh.worldToLocalMatrix, moved.worldToLocalMatrix);

        // The parent moves: the inverse its children are placed with must follow.
        _ = movedLeaf.position;
        movedParent.transform.position += new Vector3(10, 0, 0);
        freshParent.transform.position += new Vector3(10, 0, 0);
        moved.position = place;
        fresh.position = place;
        AssertNear(place, moved.position);
        AssertSame(freshLeaf.localToWorldMatrix, movedLeaf.localToWorldMatrix);

        // A turn after a move is not a move: the rotation reaches the matrix.
        moved.localRotation = Quaternion.Identity;
        fresh.localRotation = Quaternion.Identity;
        AssertSame(freshLeaf.localToWorldMatrix, movedLeaf.localToWorldMatrix);
    }

    static void AssertSame(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-5f, $"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}");
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
