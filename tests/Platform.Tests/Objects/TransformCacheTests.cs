using System.Numerics;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform.Tests.Objects;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

/// <summary>World placements are cached per transform; every way of changing them must reach the whole subtree.</summary>
public class TransformCacheTests
{
    // Each step: "p" moves the root by +1 on x, "r" reads the leaf's world position, "c" moves the
    // middle child by +1 on y, "s" syncs physics, "t" turns the root a quarter about y.
    [Theory]
    [InlineData("pp")]
    [InlineData("prp")]
    [InlineData("pcp")]
    [InlineData("crpr")]
    [InlineData("psp")]
    [InlineData("pspsrp")]
    [InlineData("tpr")]
    [InlineData("ptcsp")]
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
        var world = new World();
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

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
