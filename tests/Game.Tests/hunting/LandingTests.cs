using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

/// <summary>Ducks and shots against the real physics world: bodies, ground and rays.</summary>
public class LandingTests
{
    /// <summary>
    /// The box is 1 high and centred half a unit below top, so its upper face lies exactly at top.
    /// </summary>
    static GameObject Ground(float top = 0f)
    {
        var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        ground.transform.position = new Vector3(0, top - 0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(400, 1, 400));
        return ground;
    }

    [Fact]
    public void AShotDuckFallsLandsSinksAtHalfSizeAndLiesDeadOnTopOfTheGround()
    {
        var world = Hunt.NewWorld();
        Ground();
        var manager = new GameObject("DeadDucks").AddComponent<DeadDuckManager>();
        var pool = Hunt.Pool(DuckPrefabs.Normal, 1);
        var duck = pool.TakeDuck();
        duck.transform.position = new Vector3(0, 12, 0);
        duck.SetSpeed(6);
        world.Step(Hunt.Step);
        duck.OnHit();
        var trigger = duck.GetComponent<DuckGroundTrigger>()!;
        // The landing's own sinking, as when scene data asks for it (the marsh's ducks sink by 0).
        trigger.offsetY = -0.3f;
        Assert.True(trigger.enabled);
        Assert.DoesNotContain(duck, HitManager.Instance!.hittables);
        var body = duck.GetComponent<Rigidbody>()!;
        Assert.Equal(duck.flyDirection, body.velocity);
        Assert.True(body.angularVelocity.Length() <= 3f + 1e-5f);

        // Falls under gravity until the probe meets the ground.
        int steps = 0;
        while (trigger.coroutine == null && steps++ < 500) world.Step(Hunt.Step);
        Assert.NotNull(trigger.coroutine);
        Assert.True(duck.transform.position.Y < 1.5f, $"landed at {duck.transform.position}");
        Assert.True(steps > 30, "fell for a while first");
        Assert.Equal(new Vector3(0.5f), duck.transform.localScale);
        Assert.Equal("Falling", duck.CurrentStateName);

        var model = duck.transform.GetChild(0);
        float Sunk() => model.position.Y - duck.transform.position.Y;
        var depths = new List<float>();
        for (int i = 0; i < 74; i++)
        {
            world.Step(Hunt.Step);
            depths.Add(Sunk());
        }
        Assert.Equal("Falling", duck.CurrentStateName);
        Assert.Equal(0, manager.DeadDuckCount);
        // Sinks evenly: 0.3 over 75 steps, so 0.004 per step.
        Assert.Equal(-0.3f * 74 / 75, depths[^1], 3);
        Assert.Equal(-0.3f * 37 / 75, depths[36], 3);

        world.Step(Hunt.Step); // 1.5 s after the landing began
        Assert.Equal("Dead", duck.CurrentStateName);
        // Dead, it lies on top of the ground whatever the landing did: level, its model back on it,
        // the bottom of its body on the grass.
        Assert.Equal(0f, Sunk(), 4);
        Assert.True(Vector3.Transform(Vector3.UnitY, duck.transform.rotation).Y > 0.999f, $"{duck.transform.rotation}");
        float half = DuckPrefabs.BodySize.Y * 0.5f * DuckPrefabs.ModelScale * 0.5f;
        Assert.Equal(half, duck.transform.position.Y, 3);
        Assert.False(trigger.enabled);
        Assert.Null(trigger.coroutine);
        Assert.Null(duck.GetComponent<Rigidbody>());
        Assert.Contains(duck, manager.deadDucks);
        Assert.Equal(new Vector3(0.5f), duck.transform.localScale);
        Assert.Same(duck, manager.GetNearestDeadDuck(Vector3.Zero));

        // Lies still from now on.
        var rest = duck.transform.position;
        world.Run(1);
        Assert.Equal(rest, duck.transform.position);
    }

    /// <summary>
    /// No ground exists here, so just the two limits can end the fall. From 50 the height limit
    /// does it; from 5000 the duck is still thousands of units up after 11 s, which leaves only the
    /// time limit.
    /// </summary>
    [Theory]
    [InlineData(50f, 10.0)]   // falls past the height no duck lands from: back after about 3.6 s
    [InlineData(5000f, 10.0)] // still high up after the longest fall allowed
    public void ADuckThatNeverMeetsTheGroundGoesBackToItsPool(float height, double within)
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(DuckPrefabs.Red, 1);
        var duck = pool.TakeDuck();
        duck.transform.position = new Vector3(0, height, 0);
        duck.OnHit();
        world.Run(1);
        Assert.Equal("Falling", duck.CurrentStateName);
        world.Run(within);
        Assert.True(duck.IsInPool);
        // Going back to the pool also resets the duck: the state is Flying again and the body is
        // gone, so the next user gets no leftovers from the fall.
        Assert.Equal("Flying", duck.CurrentStateName);
        Assert.False(duck.gameObject.activeSelf);
        Assert.Null(duck.GetComponent<Rigidbody>());
        // Out again, it flies and can be shot and fall like any other.
        var again = pool.TakeDuck();
        // The pool holds one duck and does not expand, so it must hand out the same one, which
        // registers as a target again.
        Assert.Same(duck, again);
        Assert.Contains(duck, HitManager.Instance!.hittables);
    }

    [Theory]
    [InlineData(0f)]      // straight onto a duck lying dead
    [InlineData(0.15f)]   // half onto it
    public void ADuckFallingOntoADeadDuckStillLandsAndLies(float offset)
    {
        var world = Hunt.NewWorld();
        _ = Ground();
        var pool = Hunt.Pool(DuckPrefabs.Red, 2);
        var first = pool.TakeDuck();
        first.transform.position = new Vector3(0, 3, 0);
        first.OnHit();
        world.Run(5);
        Assert.Equal("Dead", first.CurrentStateName);
        var second = pool.TakeDuck();
        second.SetSpeed(0f);
        // Placed relative to where the first duck came to rest, since its fall may have carried it
        // away from the drop point.
        second.transform.position = first.transform.position + new Vector3(offset, 3, 0);
        second.OnHit();
        world.Run(8);
        Assert.Equal("Dead", second.CurrentStateName);
        // Being dead is not enough; the second duck must also lie low and not stay up where it was
        // dropped.
        Assert.True(second.transform.position.Y < 1f, $"{second.transform.position}");
    }

    [Fact]
    public void ADuckLandingAfterALongFallStillLies()
    {
        var world = Hunt.NewWorld();
        _ = Ground();
        var pool = Hunt.Pool(DuckPrefabs.Red, 1);
        var duck = pool.TakeDuck();
        duck.maxFallSeconds = 2.5f;
        duck.transform.position = new Vector3(0, 20, 0);   // lands after about 2 s and sinks in for 1.5 s, past the bound
        duck.OnHit();
        world.Run(6);
        // Sinking ends at about 3.5 s, beyond the bound of 2.5. If the bound still applied once
        // the landing had begun, the duck would be in its pool by now.
        Assert.Equal("Dead", duck.CurrentStateName);
        Assert.False(duck.IsInPool);
    }

    /// <summary>A pond 0.4 deep over the ground: open water within 3 × 2 metres of (10, 0).</summary>
    static WaterSurface Pond()
    {
        var pond = new GameObject("Pond");
        pond.transform.position = new Vector3(10f, 0f, 0f);
        return pond.AddComponent<WaterSurface>(w => { w.radii = new Vector2(3f, 2f); w.surfaceHeight = 0.4f; });
    }

    [Theory]
    [InlineData(0f, 0.3f, false)]     // the grass beside the pond
    [InlineData(10f, 0.5f, true)]     // the pond's middle
    [InlineData(12.2f, -1f, true)]    // near its rim
    [InlineData(13.2f, 0f, false)]    // just past its rim, on the shore
    public void ADeadDuckLiesOnTheGrassOrFloatsOnThePondWhereItCameDown(float x, float z, bool afloat)
    {
        var world = Hunt.NewWorld();
        Ground();
        Pond();
        var manager = new GameObject("DeadDucks").AddComponent<DeadDuckManager>();
        var pool = Hunt.Pool(DuckPrefabs.Green, 1);
        var duck = pool.TakeDuck();
        duck.SetSpeed(0f);
        duck.transform.position = new Vector3(x, 6f, z);
        world.Step(Hunt.Step);
        duck.OnHit();
        world.Run(5);
        Assert.Equal("Dead", duck.CurrentStateName);
        var rest = duck.GetComponent<DuckRest>()!;
        float half = DuckPrefabs.BodySize.Y * 0.5f * DuckPrefabs.ModelScale * 0.5f;
        Assert.Equal(afloat, rest.Floating);
        Assert.Equal(afloat ? 0.4f : 0f, rest.SurfaceY, 3);
        var model = duck.transform.GetChild(0);
        Assert.Equal(duck.transform.position, model.position);
        Assert.True(Vector3.Transform(Vector3.UnitY, duck.transform.rotation).Y > 0.999f);
        Assert.Contains(duck, manager.deadDucks);

        // Over some seconds: on the grass it lies still; afloat it bobs a little, never drifting off.
        var at = duck.transform.position;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            world.Step(Hunt.Step);
            var p = duck.transform.position;
            Assert.Equal(at.X, p.X, 4);
            Assert.Equal(at.Z, p.Z, 4);
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        float resting = afloat ? 0.4f + half * rest.floatShare : half;
        Assert.InRange(low, resting - rest.bobHeight - 1e-3f, resting + 1e-3f);
        Assert.InRange(high, resting - 1e-3f, resting + rest.bobHeight + 1e-3f);
        Assert.Equal(afloat, high - low > rest.bobHeight);

        // Taken into the hand, it stays put in the hand: the bobbing ends with the lying.
        var hand = new GameObject("Hand");
        hand.transform.position = new Vector3(0f, 1.5f, 0f);
        var playerHand = new GameObject("Player").AddComponent<PlayerHand>(h => h.duckHand = hand.transform);
        playerHand.PickUpDuck(duck);
        world.Run(1);
        Assert.Equal(hand.transform.position, duck.transform.position);
        Assert.False(rest.enabled);
    }

    [Fact]
    public void TheGroundProbeIgnoresItsIgnoreListAndOtherLayers()
    {
        var world = Hunt.NewWorld();
        var probeObject = new GameObject("Probe");
        var own = probeObject.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f));
        // The probe is a unit cube around the origin, reaching 0.5 each way. The object's own
        // collider lies wholly inside it and would be reported if it were not in ignoreList.
        var probe = probeObject.AddComponent<RaycastBox>(b =>
        {
            b.size = new Vector3(1);
            b.ignoreList.Add(own);
        });
        world.Step(Hunt.Step);
        Assert.Empty(probe.GetOverlaps());
        Assert.False(probe.HasHit());

        var sensor = new GameObject("Sensor");
        // The sphere reaches down to 0.4 and so overlaps the probe by 0.1. Only its being a
        // trigger keeps it out.
        sensor.transform.position = new Vector3(0, 0.6f, 0);
        sensor.AddComponent<SphereCollider>(c => { c.radius = 0.2f; c.isTrigger = true; });
        world.Step(Hunt.Step);
        Assert.False(probe.HasHit()); // triggers count only when asked for
        probe.overlapTrigger = true;
        Assert.True(probe.HasHit());

        // The mask keeps the ground layer's bit alone, so the sensor drops out although triggers
        // are still asked for.
        probe.layerMask = 1 << LayerMask.NameToLayer("Ground");
        Assert.False(probe.HasHit());
        // With its top at -0.4 the ground reaches 0.1 into the probe, whose underside is at -0.5.
        var ground = Ground(top: -0.4f);
        world.Step(Hunt.Step);
        Assert.Equal([ground.GetComponent<BoxCollider>()!], probe.GetOverlaps());
    }


    [Fact]
    public void TheRayHitsTheStruckDuckFirstAndPassesThroughCharacters()
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(DuckPrefabs.Green, 3);
        var inSpread = pool.TakeDuck(); // beside the ray, clear of its focus shell, nearer the line than the spared one
        inSpread.transform.position = new Vector3(0.7f, 10, 50);
        var struck = pool.TakeDuck();
        struck.transform.position = new Vector3(0, 10, 100);
        var spared = pool.TakeDuck();
        spared.transform.position = new Vector3(-0.9f, 10, 70);
        var player = new GameObject("Player") { layer = LayerMask.NameToLayer("Character") };
        player.transform.position = new Vector3(0, 10, 2);
        player.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 2; });
        world.Step(Hunt.Step);
        var gun = TestGun.Make(spread: 0.5f, budget: 2f);

        Assert.Same(struck, gun.RayCastGetDuck(Vector3.UnitZ, new Vector3(0, 10, 0)));
        // The ray's duck takes one of the two hits, the duck nearest the line the other.
        gun.Shoot(Vector3.UnitZ, new Vector3(0, 10, 0));
        Assert.Equal("Falling", struck.CurrentStateName);
        Assert.Equal("Falling", inSpread.CurrentStateName);
        Assert.Equal("Flying", spared.CurrentStateName);
    }

    [Fact]
    public void AStruckDuckThatIsNotRegisteredCostsNothing()
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(DuckPrefabs.Normal, 3);
        var falling = pool.TakeDuck();
        falling.transform.position = new Vector3(0, 10, 30);
        var first = pool.TakeDuck();
        first.transform.position = new Vector3(0.5f, 10, 60);
        var second = pool.TakeDuck();
        second.transform.position = new Vector3(-0.5f, 10, 80);
        var reeds = new GameObject("Reeds");
        reeds.transform.position = new Vector3(3, 10, 20);
        reeds.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 5, 1));
        world.Step(Hunt.Step);
        falling.OnHit();
        var gun = TestGun.Make(spread: 0.5f, budget: 2f);
        Assert.Same(falling, gun.RayCastGetDuck(Vector3.UnitZ, new Vector3(0, 10, 0)));
        Assert.Null(gun.RayCastGetDuck(Vector3.UnitX, new Vector3(0, 10, 20)));
        gun.Shoot(Vector3.UnitZ, new Vector3(0, 10, 0));
        Assert.Equal("Falling", first.CurrentStateName);
        Assert.Equal("Falling", second.CurrentStateName);
    }
}
