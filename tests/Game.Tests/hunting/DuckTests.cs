/*
 * Follows a duck from the pool through flying, falling and dead, and back into the pool, along
 * with the two registries that track it on the way. A flying duck is listed in HitManager; OnHit
 * takes it off that list and gives it a Rigidbody, and Dead removes the body and lists it in
 * DeadDuckManager if there is one. PickUpDuck or ReturnToPool ends that listing. Hunt builds the
 * world, the duck template and the pool, and time moves only when a test steps the world. The
 * second class checks the geometry used to choose targets.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

public class DuckTests
{
    [Fact]
    public void AHandedOutDuckFliesForTwentySecondsAndIsStockedAtTheFirstStepAfter()
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(0, 0, 1)), 1);
        // Starting at 100 rather than 0 shows that the twenty seconds count from the hand-out and
        // not from the start of the world.
        world.RunUntil(100);
        var duck = pool.TakeDuck();
        Assert.Equal(100f, duck.startTime, 3);
        duck.SetSpeed(5);
        Assert.Contains(duck, HitManager.Instance!.hittables);

        // Exactly twenty seconds of flight is still within the limit; the duck is stocked only at
        // the step that goes past it.
        world.RunUntil(120);
        Assert.Equal(120f, Time.time, 3);
        Assert.True(duck.gameObject.activeSelf);
        Assert.False(duck.IsInPool);
        Assert.Equal("Flying", duck.CurrentStateName);
        // Twenty seconds at 5 units per second straight along +Z.
        Assert.Equal(100f, duck.transform.position.Z, 2);

        world.Step(Hunt.Step);
        Assert.True(duck.IsInPool);
        Assert.False(duck.gameObject.activeSelf);
        Assert.Same(pool.transform, duck.transform.parent);
        // The zero is relative to the pool, so the duck has been moved off its course and under
        // the pool's transform.
        Assert.Equal(Vector3.Zero, duck.transform.localPosition);
        Assert.DoesNotContain(duck, HitManager.Instance!.hittables);
    }

    [Fact]
    public void ADuckMidFlightTurnsAtOnceWhenItsSpeedIsSetAndFallsAtOnceWhenShot()
    {
        // In flight the duck's own steps are passed over until its time is up: whatever changes
        // the flight must still count from the next step.
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(0, 0, 1)), 1);
        var duck = pool.TakeDuck();
        duck.transform.position = new Vector3(0, 30, 0);
        duck.SetSpeed(5);
        world.Run(5);
        // Five seconds at 5 gives 25, and one more at 10 gives 35. A course still computed from
        // the start time with the new speed would give 60 instead.
        Assert.Equal(25f, duck.transform.position.Z, 2);
        duck.SetSpeed(10);
        world.Run(1);
        Assert.Equal(35f, duck.transform.position.Z, 2);
        Assert.Equal(30f, duck.transform.position.Y, 3);

        duck.OnHit();
        Assert.Equal("Falling", duck.CurrentStateName);
        world.Run(1);
        // Its body keeps the flight's velocity and falls: it has left the straight course.
        Assert.InRange(duck.transform.position.Y, 20f, 27f);
        Assert.InRange(duck.transform.position.Z, 44f, 46f);
        Assert.Equal("Falling", duck.CurrentStateName);
    }

    [Fact]
    public void ADuckWithoutAPoolNeverTimesOut()
    {
        var world = Hunt.NewWorld();
        // Created straight from the template and started by hand, so there is no pool to go back
        // to; thirty seconds is well past the limit for pooled ducks.
        var duck = Hunt.BareDuck(new Vector3(1, 0, 0)).Create(null).GetComponent<Duck>()!;
        duck.OnGetFromPool();
        world.Run(30);
        Assert.True(duck.gameObject.activeSelf);
        Assert.Equal("Flying", duck.CurrentStateName);
    }

    /// <summary>
    /// The course is scaled to the given speed: (3, 4, 0) has length 5, so speed 10 doubles it to
    /// (6, 8, 0). A course as short as 0.000001 counts as zero and is not blown up to full speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 7f, 0f, 0f, 7f)]
    [InlineData(3f, 4f, 0f, 10f, 6f, 8f, 0f)]
    [InlineData(0f, 0f, 0f, 7f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0.000001f, 7f, 0f, 0f, 0f)]
    public void SetSpeedKeepsTheAuthoredDirection(float dx, float dy, float dz, float speed, float ex, float ey, float ez)
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(dx, dy, dz)), 1);
        var duck = pool.TakeDuck();
        duck.transform.position = new Vector3(1, 2, 3);
        duck.SetSpeed(speed);
        var expected = new Vector3(ex, ey, ez);
        // The velocity is held twice, on the duck and in its flying state, and SetSpeed has to
        // update both or the duck would move differently from what it reports.
        Assert.Equal(expected, duck.flyDirection);
        Assert.Equal(expected, duck.duckFlying!.direction);
        world.Run(1);
        // One second of flight covers exactly the velocity; a zero direction hovers.
        var moved = duck.transform.position - new Vector3(1, 2, 3);
        Assert.True(Vector3.Distance(expected, moved) < 1e-3f, $"moved {moved}");
    }

    [Fact]
    public void AShotDuckLeavesTheRegistryAndASecondShotChangesNothing()
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(0, 0, 3)), 1);
        var duck = pool.TakeDuck();
        duck.OnHit();
        Assert.Equal("Falling", duck.CurrentStateName);
        Assert.DoesNotContain(duck, HitManager.Instance!.hittables);
        var body = duck.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        // No speed was set, so the course given to the template is itself the velocity, and the
        // falling body takes it over unchanged.
        Assert.Equal(new Vector3(0, 0, 3), body.velocity);

        duck.OnHit();
        Assert.Equal("Falling", duck.CurrentStateName);
        Assert.Single(duck.GetComponents<Rigidbody>());
        Assert.Same(body, duck.GetComponent<Rigidbody>());

        duck.Dead();
        Assert.Equal("Dead", duck.CurrentStateName);
        // The body has to be gone at once, before another step runs. The step after the late shot
        // then shows that none comes back.
        Assert.Null(duck.GetComponent<Rigidbody>());
        duck.OnHit();
        Assert.Equal("Dead", duck.CurrentStateName);
        world.Step(Hunt.Step);
        Assert.Null(duck.GetComponent<Rigidbody>());
    }

    [Fact]
    public void ADeadDuckIsListedUntilPickedUpAndComesBackFromThePoolReadyToFly()
    {
        var world = Hunt.NewWorld();
        var manager = new GameObject("DeadDucks").AddComponent<DeadDuckManager>();
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(0, 0, 3)), 1);
        var duck = pool.TakeDuck();
        duck.transform.position = new Vector3(5, 10, 0);
        duck.OnHit();
        var model = duck.transform.GetChild(0);
        // Puts scale, position and rotation out of place, so that each reset further down has
        // something to undo.
        duck.transform.localScale = new Vector3(0.5f);
        model.localPosition = new Vector3(0, -0.6f, 0);
        model.localRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        duck.Dead();
        Assert.Contains(duck, manager.deadDucks);
        Assert.Equal(1, manager.DeadDuckCount);

        duck.PickUpDuck();
        Assert.Equal(0, manager.DeadDuckCount);
        // Picking up straightens the model's position and ends the listing, but the state stays
        // Dead until the duck is returned.
        Assert.Equal(Vector3.Zero, model.localPosition);
        Assert.Equal("Dead", duck.CurrentStateName);

        // Shifted a second time because PickUpDuck has already reset it; otherwise the check after
        // ReturnToPool would prove nothing.
        model.localPosition = new Vector3(0, -0.6f, 0);
        duck.ReturnToPool();
        Assert.Equal("Flying", duck.CurrentStateName);
        Assert.True(duck.IsInPool);
        Assert.False(duck.gameObject.activeSelf);
        Assert.Same(pool.transform, duck.transform.parent);
        Assert.Equal(Vector3.One, duck.transform.localScale);
        Assert.Equal(Vector3.Zero, model.localPosition);
        Assert.Equal(Quaternion.Identity, model.localRotation);
        // Stocked facing its course, so it needs no turn when handed out again.
        Assert.True(Vector3.Distance(Vector3.UnitZ, duck.transform.forward) < 1e-5f);
        // One more step shows that the stocked duck does not list itself again.
        world.Step(Hunt.Step);
        Assert.Equal(0, manager.DeadDuckCount);
    }

    [Fact]
    public void ADeadDuckStockedWithoutBeingPickedUpLeavesTheDeadList()
    {
        _ = Hunt.NewWorld();
        var manager = new GameObject("DeadDucks").AddComponent<DeadDuckManager>();
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(0, 0, 3)), 1);
        var duck = pool.TakeDuck();
        duck.OnHit();
        duck.Dead();
        Assert.Equal(1, manager.DeadDuckCount);
        // PickUpDuck is skipped on purpose, so ReturnToPool alone must end the listing; a stocked
        // duck left there could still be answered as the nearest one.
        duck.ReturnToPool();
        Assert.Equal(0, manager.DeadDuckCount);
        Assert.Null(manager.GetNearestDeadDuck(Vector3.Zero));
    }

    [Fact]
    public void WithoutADeadDuckRegistryADuckStillDiesAndNoRegistryIsMade()
    {
        _ = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(0, 0, 3)), 1);
        var duck = pool.TakeDuck();
        duck.OnHit();
        duck.Dead();
        Assert.Equal("Dead", duck.CurrentStateName);
        // Inactive objects are searched too, so a registry created but switched off would also be
        // caught.
        Assert.Null(EngineObject.FindObjectOfType<DeadDuckManager>(includeInactive: true));
    }

    /// <summary>
    /// The spin has a part of 5 * s along the course and a part of s across it. With s = 0.5 that
    /// is 2.5 and 0.5, a total length of about 2.55. The sideways part needs an axis that is not
    /// parallel to the course, hence the fallbacks.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.3f, 0.2f, 0.9f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)] // random axis along the course: falls back to a sideways axis
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)] // course straight up: the second fallback
    [InlineData(0f, 0f, 0f, 0.6f, 0f, 0.8f)] // no course at all
    public void TheSpinLeansFiveToOneTowardsTheCourse(float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var forward = new Vector3(fx, fy, fz);
        const float s = 0.5f;
        var spin = DuckFalling.SpinFrom(forward, Vector3.Normalize(new Vector3(rx, ry, rz)), s);
        // Without a course f is zero, so the expected part along it is 0 and the whole spin, of
        // length s, counts as across.
        var f = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.Zero;
        float along = Vector3.Dot(spin, f);
        var across = spin - f * along;
        Assert.Equal(5 * s * f.Length(), along, 4);
        Assert.Equal(s, across.Length(), 4);
    }

    [Fact]
    public void TheRandomSpinNeverExceedsThreeRadiansPerSecond()
    {
        _ = Hunt.NewWorld(seed: 12345);
        var duck = Hunt.BareDuck(new Vector3(1, 0, 1)).Create(null).GetComponent<Duck>()!;
        var falling = new DuckFalling(duck);
        float longest = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Turns the duck before each draw, so the limit is checked for many headings and not
            // just one.
            duck.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, i * 0.11f, 0);
            longest = MathF.Max(longest, falling.GenerateRandomAngularVelocity().Length());
        }
        // With parts in the ratio five to one, a length of 3 means a sideways part of 3 /
        // sqrt(26), about 0.59. The small allowance covers float rounding.
        Assert.True(longest <= 3f + 1e-4f, $"longest spin {longest}");
        // The draw reaches up to the limit, not just a fraction of it.
        Assert.True(longest > 2.9f, $"longest spin {longest}");
    }

    [Fact]
    public void TheNearestDeadDuckIsTheClosestAndTiesKeepTheFirstMet()
    {
        _ = Hunt.NewWorld();
        var manager = new GameObject("DeadDucks").AddComponent<DeadDuckManager>();
        Assert.Null(manager.GetNearestDeadDuck(Vector3.Zero));
        var pool = Hunt.Pool(Hunt.BareDuck(Vector3.UnitZ), 3);
        Duck Place(float x)
        {
            var d = pool.TakeDuck();
            d.transform.position = new Vector3(x, 0, 0);
            // Listed directly, without a shot: the registry accepts the duck whatever state it is
            // in.
            manager.RegisterDeadDuck(d);
            return d;
        }
        var first = Place(4);
        var tie = Place(-4);
        Assert.Same(first, manager.GetNearestDeadDuck(Vector3.Zero));
        var near = Place(3.9f);
        Assert.Same(near, manager.GetNearestDeadDuck(Vector3.Zero));
        // A second registration must not add a second entry, and the repeated removal below must
        // do nothing.
        manager.RegisterDeadDuck(near);
        Assert.Equal(3, manager.DeadDuckCount);
        manager.UnregisterDeadDuck(near);
        manager.UnregisterDeadDuck(near);
        Assert.Same(first, manager.GetNearestDeadDuck(Vector3.Zero));
        // Seen from -1, the tie is 3 away and the first is 5 away, so distance decides again and
        // order does not matter.
        Assert.Same(tie, manager.GetNearestDeadDuck(new Vector3(-1, 0, 0)));
    }

    [Fact]
    public void TheSkyBackdropFollowsThePlayer()
    {
        var world = Hunt.NewWorld();
        var player = new GameObject("Player").transform;
        var sky = new GameObject("Sky").AddComponent<DuckSkyBox>(s => s.player = player);
        player.position = new Vector3(3, 1, -2);
        // A single step is enough: the sky ends at the player's position of that same step, with
        // no lag.
        world.Step(Hunt.Step);
        Assert.Equal(player.position, sky.transform.position);
    }
}

public class HitRegistryTests
{
    [Theory]
    [InlineData(3f, 0f, 5f, 3f, true)] // on the surface
    [InlineData(3.01f, 0f, 5f, 3f, false)]
    [InlineData(0f, 0f, 0f, 0f, true)] // the start point itself
    [InlineData(0f, 0f, -0.001f, 3f, false)] // just behind the start point
    [InlineData(2f, 0f, -0.001f, 3f, false)]
    [InlineData(0f, 2f, 1000f, 3f, true)]
    public void TheSpreadCylinderCountsItsSurfaceButNothingBehind(float x, float y, float z, float radius, bool inside)
    {
        // The start lies off the origin and the direction has length 4, so a test that forgot to
        // subtract the start or to normalise the direction would give wrong answers. The cylinder
        // has no far end, as the case at 1000 shows.
        var start = new Vector3(10, -2, 7);
        Assert.Equal(inside, CylinderHit.IsInHalfInfinity(start + new Vector3(x, y, z), start, new Vector3(0, 0, 4), radius));
    }

    [Fact]
    public void AZeroDirectionPutsEveryTargetInside()
    {
        // With no direction there is no axis to measure from, so even a far target with a radius
        // of 0.1 is inside. A length of 1e-6 is treated as zero too.
        Assert.True(CylinderHit.IsInHalfInfinity(new Vector3(100, -50, 3), Vector3.Zero, Vector3.Zero, 0.1f));
        Assert.True(CylinderHit.IsInHalfInfinity(new Vector3(100, -50, 3), Vector3.Zero, new Vector3(0, 0, 1e-6f), 0.1f));
    }

    [Fact]
    public void ClosestToLineTakesTheNearestToTheWholeLineAndTiesKeepTheFirstMet()
    {
        _ = Hunt.NewWorld();
        var registry = HitManager.Instance!;
        Assert.Null(registry.GetClosestToLine(Vector3.Zero, Vector3.UnitZ));
        var first = Decoy.At(new Vector3(2, 0, 10), "first");
        var tie = Decoy.At(new Vector3(-2, 0, 30), "tie");
        Assert.Same(first, registry.GetClosestToLine(Vector3.Zero, Vector3.UnitZ));
        // A direction this short gives no line and so no answer, the opposite of the cylinder
        // test, which then accepts every target.
        Assert.Null(registry.GetClosestToLine(Vector3.Zero, new Vector3(0, 0, 0.0009f)));
        // Only 1 from the line against 2 for the others, so it wins although it is 40 behind the
        // start: the line runs both ways.
        var behind = Decoy.At(new Vector3(0, 1, -40), "behind");
        Assert.Same(behind, registry.GetClosestToLine(Vector3.Zero, new Vector3(0, 0, 5)));

        // Entries whose object has gone are passed over.
        EngineObject.DestroyImmediate(behind.gameObject);
        Assert.Same(first, registry.GetClosestToLine(Vector3.Zero, Vector3.UnitZ));
        registry.RegisterHittable(first);
        registry.UnregisterHittable(tie);
        registry.UnregisterHittable(tie);
        // The two entries are first, not doubled by registering again, and behind, which is still
        // listed after its object was destroyed.
        Assert.Equal(2, registry.hittables.Count);
    }
}
