/*
 * Casts rays at small scenes of boxes, spheres and capsules and compares the collider, distance,
 * point and normal with values worked out by hand. Each test makes a World first and then builds
 * its colliders, which the static physics calls query. Row and FilterScene set shapes along +Z so
 * that distances can be read off their positions, and FilterScene serves the overlap tests too.
 * Rays are cast straight after a change, without a step, since queries must see the current state;
 * only a deferred destruction needs one.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

public class RaycastTests
{
    /// <summary>A box, a sphere and an upright capsule in a row along +Z.</summary>
    static void Row()
    {
        // The surfaces facing the origin lie at 8 - 1 = 7, 14 - 1 = 13 and 20 - 0.5 = 19.5. The
        // gaps leave room for a ray to start between two shapes, as the cases from z = 11 and z =
        // 17 do.
        Box("box", new Vector3(0, 0, 8), new Vector3(2, 2, 2));
        Sphere("sphere", new Vector3(0, 0, 14), 1f);
        Capsule("capsule", new Vector3(0, 0, 20), 0.5f, 3f);
    }

    /// <summary>
    /// The off-centre numbers come from the circle equation. On the sphere, 0.6 aside leaves a
    /// depth of sqrt(1 - 0.36) = 0.8, so the hit is at z = 13.2, 2.2 from the start. On the
    /// capsule, 0.3 aside leaves sqrt(0.25 - 0.09) = 0.4, so z = 19.6, and the normal is (0.3, 0,
    /// -0.4) / 0.5.
    /// </summary>
    [Theory]
    // through all three from the front: the box is nearest
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, "box", 7f, 0f, 0f, -1f)]
    // a direction of any length measures distance in world units
    [InlineData(0f, 0f, 0f, 0f, 0f, 5f, "box", 7f, 0f, 0f, -1f)]
    // from behind: the capsule is nearest
    [InlineData(0f, 0f, 30f, 0f, 0f, -1f, "capsule", 9.5f, 0f, 0f, 1f)]
    // off-centre on the sphere: a slanted normal
    [InlineData(0.6f, 0f, 11f, 0f, 0f, 1f, "sphere", 2.2f, 0.6f, 0f, -0.8f)]
    // off-centre on the capsule's side
    [InlineData(0.3f, 0f, 17f, 0f, 0f, 1f, "capsule", 2.6f, 0.6f, 0f, -0.8f)]
    // down onto the capsule's top
    [InlineData(0f, 10f, 20f, 0f, -1f, 0f, "capsule", 8.5f, 0f, 1f, 0f)]
    // across the box from +X
    [InlineData(5f, 0.5f, 8f, -1f, 0f, 0f, "box", 4f, 1f, 0f, 0f)]
    public void ReportsTheNearestColliderWithPointAndNormal(float ox, float oy, float oz, float dx, float dy, float dz,
        string expected, float distance, float nx, float ny, float nz)
    {
        _ = new World();
        Row();
        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);
        Assert.True(PhysicsApi.Raycast(origin, dir, out var hit));
        Assert.Equal(expected, hit.collider.name);
        Assert.Equal(distance, hit.distance, 4);
        // The direction must be normalised here because the distance is in world units: the
        // direction of length 5 would otherwise put the expected point at z = 35 instead of 7.
        Approx.Equal(origin + Vector3.Normalize(dir) * distance, hit.point, 1e-4f);
        Approx.Equal(new Vector3(nx, ny, nz), hit.normal, 1e-4f);
        Assert.Same(hit.collider.transform, hit.transform);
    }

    [Fact]
    public void MaxDistanceAndDegenerateRaysMiss()
    {
        _ = new World();
        Row();
        // The box's front face is at exactly 7, so the two limits bracket it by a centimetre each
        // way.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 6.99f));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 7.01f));
        // A zero direction, a zero range and a NaN origin must each give a plain miss, not an
        // exception or a hit. The ray along -Z is well formed but has nothing in front of it.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 0f));
        Assert.False(PhysicsApi.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        // Unbounded, past the capsule's rounded corner but inside its bounding box.
        Assert.False(PhysicsApi.Raycast(new Vector3(0.45f, 1.45f, 17f), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// A collider that contains the ray's origin must not be reported, not even where the ray
    /// leaves through its far side.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ARayStartingInsideAColliderPassesOutOfIt(string kind)
    {
        _ = new World();
        Collider inner = kind switch
        {
            "box" => Box("inner", Vector3.Zero, new Vector3(2, 2, 2)),
            "sphere" => Sphere("inner", Vector3.Zero, 1f),
            _ => Capsule("inner", Vector3.Zero, 1f, 4f, direction: 2),
        };
        // The wall's near face is at 4.5, clear of the longest inner shape, the capsule, which
        // ends at z = 2.
        Box("wall", new Vector3(0, 0, 5), Vector3.One);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.collider.name);
        Assert.Equal(4.5f, hit.distance, 4);

        // From outside the same collider is struck.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out hit));
        Assert.Same(inner, hit.collider);
    }

    /// <summary>
    /// Both cases expect the same numbers, so a box must take its turn and stretch from a parent
    /// just as it does from its own transform.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RotatedAndScaledBoxesAreHitOnTheirTrueFaces(bool scaleOnParent)
    {
        _ = new World();
        // Half extents (1, 0.5, 0.5) turned 45° about Y: local X runs to (0.707, 0, -0.707), local Z to (0.707, 0, 0.707).
        if (scaleOnParent)
        {
            var parent = new GameObject("parent");
            parent.transform.rotation = Euler(0, 45, 0);
            parent.transform.localScale = new Vector3(2, 1, 1);
            var box = Box("box", Vector3.Zero, Vector3.One);
            box.transform.SetParent(parent.transform, false);
        }
        else Box("box", Vector3.Zero, Vector3.One, Euler(0, 45, 0), scale: new Vector3(2, 1, 1));

        // Along +X the narrow local-Z faces are met first, at x = -0.5·√2.
        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
        // The face satisfies x·0.707 = -0.5 on the X axis, which gives x = -0.707 and a distance
        // of about 4.293 from x = -5.
        Assert.Equal(5f - 0.5f * MathF.Sqrt(2f), hit.distance, 4);
        Approx.Equal(new Vector3(-1, 0, -1) / MathF.Sqrt(2f), hit.normal, 1e-4f);

        // Along the long axis the box reaches 1 from its centre; 0.5 up it ends.
        Assert.True(PhysicsApi.Raycast(new Vector3(5, 0, -5), new Vector3(-1, 0, 1), out hit));
        // The start is 5·√2, about 7.071, from the centre, and the long half extent takes off 1.
        Assert.Equal(5f * MathF.Sqrt(2f) - 1f, hit.distance, 4);
        Approx.Equal(new Vector3(1, 0, -1) / MathF.Sqrt(2f), hit.normal, 1e-4f);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 0.51f, -5), Vector3.UnitZ, out _));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0.49f, -5), Vector3.UnitZ, out _));
    }

    /// <summary>Trigger at 2, "Ignore Raycast" box at 4, a Ground box at 6, a Default wall at 8, all along +Z.</summary>
    internal static void FilterScene()
    {
        // Creation order matters as well as position: the overlap tests expect these names oldest
        // first, while a ray from below z = 1.5 meets them in the same order by distance.
        Box("trigger", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        Box("ignored", new Vector3(0, 0, 4), Vector3.One, layer: LayerMask.IgnoreRaycast);
        Box("ground", new Vector3(0, 0, 6), Vector3.One, layer: LayerMask.Ground);
        Box("wall", new Vector3(0, 0, 8), Vector3.One);
    }

    /// <summary>
    /// Columns are the layer mask, the trigger rule, the global trigger setting and the expected
    /// name, null for a miss. The global setting counts only under UseGlobal: with Collide the
    /// trigger is struck although the setting is false, and with Ignore it is passed although the
    /// setting is true.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, bool, string?> RayFilters => new()
    {
        { PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "trigger" },
        { PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "ground" },
        { PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "ground" },
        { PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "trigger" },
        { PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore, true, "ignored" },
        { LayerMask.GetMask("Default"), QueryTriggerInteraction.Ignore, true, "wall" },
        { LayerMask.GetMask("Ground", "Character"), QueryTriggerInteraction.Collide, true, "ground" },
        { ~(1 << LayerMask.Ground), QueryTriggerInteraction.Ignore, true, "ignored" },
        { 0, QueryTriggerInteraction.Collide, true, null },
    };

    [Theory]
    [MemberData(nameof(RayFilters))]
    public void LayerMasksAndTheTriggerRuleChooseWhatARayStrikes(int mask, QueryTriggerInteraction rule, bool globalHitsTriggers, string? expected)
    {
        _ = new World();
        FilterScene();
        PhysicsApi.queriesHitTriggers = globalHitsTriggers;
        bool hit = PhysicsApi.Raycast(Vector3.Zero + new Vector3(0, 0, -1), Vector3.UnitZ, out var info, 100f, mask, rule);
        Assert.Equal(expected, hit ? info.collider.name : null);
    }

    /// <summary>
    /// The expected distance is the box's centre minus its half depth. At z = 20 with depth 3 that
    /// is 18.5; a scale of 2 makes the half depth 3, giving 17; the centre offset of -1 becomes -2
    /// in the world, giving 15.
    /// </summary>
    [Fact]
    public void CollidersFollowTheirObjectsAndSettingsWithoutWaitingForAStep()
    {
        var world = new World();
        var box = Box("box", new Vector3(0, 0, 10), Vector3.One);
        var ray = (Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(9.5f, Cast(ray), 4);

        box.transform.position = new Vector3(0, 0, 20);
        Assert.Equal(19.5f, Cast(ray), 4);
        box.size = new Vector3(1, 1, 3);
        Assert.Equal(18.5f, Cast(ray), 4);
        box.transform.localScale = new Vector3(1, 1, 2);
        Assert.Equal(17f, Cast(ray), 4);
        box.center = new Vector3(0, 0, -1); // local offset, scaled by 2
        Assert.Equal(15f, Cast(ray), 4);

        // Disabling the component and deactivating its object are separate switches, and each must
        // hide the collider and bring the same one back.
        box.enabled = false;
        Assert.Null(CastHit(ray));
        box.enabled = true;
        Assert.Same(box, CastHit(ray));
        box.gameObject.SetActive(false);
        Assert.Null(CastHit(ray));
        box.gameObject.SetActive(true);
        Assert.Same(box, CastHit(ray));

        EngineObject.Destroy(box.gameObject);
        Assert.Same(box, CastHit(ray)); // destruction waits for the end of the frame
        world.Step(0.02);
        Assert.Null(CastHit(ray));
        Assert.Equal(0, world.Physics.colliderCount);
    }

    [Fact]
    public void ACopiedObjectCarriesItsColliderSettings()
    {
        _ = new World();
        var box = Box("box", new Vector3(0, 0, 10), new Vector3(1, 1, 4), trigger: true);
        var copy = EngineObject.Instantiate(box.gameObject, new Vector3(0, 0, 30), Quaternion.Identity);
        var copied = copy.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 1, 4), copied.size);
        Assert.True(copied.isTrigger);
        // The ray starts past the original, so only the copy can be struck, at 30 - 2 = 28. The
        // copy is a trigger, so the default arguments have to let triggers be hit.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 20), Vector3.UnitZ, out var hit));
        Assert.Same(copied, hit.collider);
        Assert.Equal(8f, hit.distance, 4);
    }

    /// <summary>
    /// Asserting the hit here makes a miss fail as a miss, not as a puzzling wrong distance.
    /// </summary>
    static float Cast((Vector3 o, Vector3 d) ray)
    {
        Assert.True(PhysicsApi.Raycast(ray.o, ray.d, out var hit));
        return hit.distance;
    }

    static Collider? CastHit((Vector3 o, Vector3 d) ray) => PhysicsApi.Raycast(ray.o, ray.d, out var hit) ? hit.collider : null;
}
