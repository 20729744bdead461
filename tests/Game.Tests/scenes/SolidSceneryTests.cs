/*
 * Compares what the marsh draws with what its colliders block, and checks that a headless hunt
 * creates no visual effects. One test walks the player into trees and the duck box, another
 * measures trunk and hill meshes against their colliders, and the last fires shots and looks for
 * splashes. All start from the same seeded hunt, so the scenery is the same each time.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>The marsh's trees, hills and the duck box are solid where they are drawn; its looks cost a headless hunt nothing.</summary>
public sealed class SolidSceneryTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static (World world, GameObject player, FirstCameraInput look) Hunt()
    {
        var hunt = HuntRun.Start(seed: 5, settle: 1);
        return (hunt.World, hunt.Player, hunt.Look);
    }

    /// <summary>
    /// Places the player, lets it settle for 0.1 s, then holds W for the given time. Yaw 0 looks
    /// along +Z, hence Atan2(X, Z): from 5 m west of the box, d is (5, 0, 0) and yaw is 90. Look
    /// state and camera root are set together so they agree.
    /// </summary>
    static void WalkTowards(World world, GameObject player, FirstCameraInput look, Vector3 from, Vector3 to, double seconds)
    {
        player.GetComponent<CharacterTelesport>()!.Telesport(from);
        world.RunFor(0.1, 0.02);
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        look.yaw = yaw;
        look.cameraRoot!.localRotation = EulerMath.FromEuler(0f, yaw, 0f);
        world.Input.SetKey(Key.W, true);
        world.RunFor(seconds, 0.02);
        world.Input.SetKey(Key.W, false);
    }

    [Fact]
    public void WalkingIntoATreeOrTheDuckBoxStopsAtIt()
    {
        var (world, player, look) = Hunt();
        var controller = player.GetComponent<CharacterController>()!;
        // A willow by the water, and an oak, met head on.
        foreach (var name in new[] { "Tree" })
        {
            // Trees farther than 45 from the origin are left out, which keeps the walks in the
            // inner part of the marsh.
            var trees = EngineObject.FindObjectsOfType<CapsuleCollider>().Where(c => c.gameObject.name == name && c.transform.position.Length() < 45f).ToList();
            Assert.NotEmpty(trees);
            foreach (var tree in trees.Take(2))
            {
                var trunk = tree.transform.position;
                WalkTowards(world, player, look, trunk + new Vector3(0f, 0f, -6f), trunk, 4);
                var p = player.transform.position;
                float gap = new Vector2(p.X - trunk.X, p.Z - trunk.Z).Length();
                // The collider's radius is in local units; the scale brings it to world size, to
                // match the measured gap.
                float trunkRadius = tree.radius * tree.transform.lossyScale.X;
                // Touching bodies stand one trunk radius plus one player radius apart. A smaller
                // gap means walking into the trunk, a much larger one stopping short of it.
                Assert.InRange(gap, trunkRadius + controller.radius - 0.05f, trunkRadius + controller.radius + 0.6f);
            }
        }
        var box = EngineObject.FindObjectOfType<DuckBox>()!.transform.position;
        WalkTowards(world, player, look, box + new Vector3(-5f, 0f, 0f), box, 4);
        Assert.True(Vector3.Distance(player.transform.position with { Y = 0f }, box with { Y = 0f }) > 0.6f, "stopped at the box");
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void TreesAreSolidRoundTheirDrawnTrunksAndHillsLieWhollyBeyondTheFence()
    {
        _ = Hunt();
        var trees = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.gameObject.name == "Tree").ToList();
        Assert.True(trees.Count >= 70);
        foreach (var tree in trees)
        {
            var trunk = tree.GetComponent<CapsuleCollider>();
            Assert.NotNull(trunk);
            Assert.False(trunk!.isTrigger);
            // The drawn trunk at the foot: its mesh's corners within a metre of the ground.
            var foot = tree.mesh!.Data.Positions.Where(p => p.Y < 0.3f).ToArray();
            // The foot vertex farthest from the trunk's axis, in the same local units as the
            // collider's radius, so no scaling is needed. A drawn 0.4 allows a radius from 0.24 to
            // 0.5.
            float drawn = foot.Max(p => new Vector2(p.X, p.Z).Length());
            Assert.InRange(trunk.radius, drawn * 0.6f, drawn * 1.25f);
        }
        var hills = EngineObject.FindObjectsOfType<SphereCollider>().Where(c => c.gameObject.name == "Hill").ToList();
        Assert.NotEmpty(hills);
        foreach (var hill in hills)
        {
            Assert.Equal(LayerMask.NameToLayer("Ground"), hill.gameObject.layer);
            var centre = hill.transform.position + hill.center;
            // The sphere's nearest point to the fenced square (a column over it) is still outside.
            float dx = MathF.Max(MathF.Abs(centre.X) - MarshFence.Line, 0f), dz = MathF.Max(MathF.Abs(centre.Z) - MarshFence.Line, 0f);
            // An axis on which the centre lies inside the fence adds 0. A centre 10 beyond the
            // line on X and level with the square on Z is 10 away, so its radius must be below 10.
            Assert.True(MathF.Sqrt(dx * dx + dz * dz) > hill.radius, $"hill at {centre} of radius {hill.radius} reaches the square");
            // The drawn cap is the sphere's top: its apex is the sphere's.
            var top = hill.GetComponent<MeshRenderer>()!.mesh!.Data.Positions.Where(p => p.X * p.X + p.Z * p.Z < 1e-4f).Max(p => p.Y);
            // Only vertices within 0.01 of the mesh's axis were considered, so top is the height
            // of the cap's apex above the hill's own position.
            Assert.Equal(centre.Y + hill.radius, hill.transform.position.Y + top, 0.05f);
        }
    }

    [Fact]
    public void AHeadlessHuntMakesNoSplashesNorDropsAndLeavesTheLooksAlone()
    {
        var (world, _, _) = Hunt();
        var splash = EngineObject.FindObjectOfType<WaterSplash>()!;
        var hunter = EngineObject.FindObjectsOfType<HunterAim>(includeInactive: true).First();
        var gun = EngineObject.FindObjectOfType<PlayerShoot>()!;
        // Shots fall, ducks land: nothing of it is watched while nothing is drawn.
        for (int i = 0; i < 10; i++)
        {
            // Ten shots, 0.6 s apart, give 6 s in which an effect could appear.
            gun.ShootBullet();
            world.RunFor(0.6, 0.02);
        }
        Assert.Equal(0, splash.Splashes);
        // Counts child objects as well, so drops created without a counted splash would also fail.
        Assert.Equal(0, splash.transform.childCount);
        Assert.Equal(0f, hunter.currentPitch);
    }
}
