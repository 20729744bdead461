/*
 * Shows a ray query from a namespace outside the engine, where Physics names the facade: the
 * nearest hit comes first, and a layer mask lets the ray pass the player.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;

// Game code lives outside the engine's namespaces; there the facade is simply "Physics".
namespace PhysicsUsage;

public class UsageTests
{
    [Fact]
    public void AGunRayThatLeavesOutTheCharacterLayerPassesThroughThePlayer()
    {
        _ = new World();
        var player = new GameObject("player") { layer = LayerMask.NameToLayer("Character") };
        player.AddComponent<CharacterController>(c => c.center = new Vector3(0, 1, 0));
        var duck = new GameObject("duck");
        duck.transform.position = new Vector3(0, 1.5f, 10);
        // The sphere spans y 1.2 to 1.8, so a level ray at 1.6 meets it.
        duck.AddComponent<SphereCollider>(s => s.radius = 0.3f);

        var eye = new Vector3(0, 1.6f, 0);
        Assert.True(Physics.Raycast(eye + new Vector3(0, 0, -2), Vector3.UnitZ, out RaycastHit first, 2000f));
        Assert.Equal("player", first.collider.name);

        // Clears one bit and keeps the others, so the duck's layer stays in the mask.
        int mask = ~(1 << LayerMask.NameToLayer("Character"));
        Assert.True(Physics.Raycast(eye + new Vector3(0, 0, -2), Vector3.UnitZ, out RaycastHit hit, 2000f, mask));
        Assert.Equal("duck", hit.collider.name);
        Assert.Same(duck.transform, hit.transform);
    }
}
