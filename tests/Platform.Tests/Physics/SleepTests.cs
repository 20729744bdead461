/*
 * Tests when a Rigidbody falls asleep, what wakes it, and how changes to a body's colliders reach
 * the simulation. Most sleep tests start from Sleeper, which drops a box and returns it only once
 * it is asleep; they then change one thing, run the world in 0.02 s steps and check the sleep
 * state and where the box lies. BodyColliderSetTests instead alters a child collider while its
 * body is still falling and reads the result from the height at which the body comes to rest.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

/// <summary>Bodies at rest sleep (physics skips them) and wake on anything that could move them.</summary>
public class SleepTests
{
    /// <summary>A box dropped 1 m onto the ground, run until it sleeps.</summary>
    static (World world, BoxCollider ground, BoxCollider box, Rigidbody rb) Sleeper()
    {
        var world = new World();
        var ground = Ground(0f, 1f);
        var box = Box("crate", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = box.gameObject.AddComponent<Rigidbody>(r => r.angularVelocity = new Vector3(0f, 0f, 2f));
        world.RunFor(3.0, 0.02);
        // Guards every test built on this helper: without it, a box that never slept would make
        // the wake-up checks pass for the wrong reason.
        Assert.True(rb.IsSleeping(), $"not asleep, velocity {rb.velocity}");
        return (world, ground, box, rb);
    }

    [Fact]
    public void ABodyAtRestSleepsWhereItLayAndStaysExactlyThere()
    {
        var (world, _, box, rb) = Sleeper();
        Assert.Equal(1, world.Physics.sleepingBodyCount);
        Assert.InRange(box.bounds.min.Y, -0.03f, 0.03f);
        Assert.Equal(Vector3.Zero, rb.velocity);
        var pose = (box.transform.position, box.transform.rotation);
        world.RunFor(2.0, 0.02);
        Assert.True(rb.IsSleeping());
        // Exact equality on purpose, since a sleeping body must not drift even by a rounding
        // error.
        Assert.Equal(pose, (box.transform.position, box.transform.rotation));
    }

    [Fact]
    public void ABodyThatIsStillButTouchesNothingNeverSleeps()
    {
        var world = new World();
        var box = Box("drifter", new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // Slow enough to look at rest, but with no ground in the scene there is no contact. At
        // 0.01 m/s it should cover 0.03 m in the 3 s run, which also shows it was simulated
        // throughout.
        var rb = box.gameObject.AddComponent<Rigidbody>(r => { r.useGravity = false; r.velocity = new Vector3(0.01f, 0f, 0f); });
        world.RunFor(3.0, 0.02);
        Assert.False(rb.IsSleeping());
        Assert.Equal(0.03f, box.transform.position.X, 3);
    }

    /// <summary>
    /// The number is a change relative to the resting height, not a world position. -4.9 is one
    /// second of free fall, ½ · 9.81 · 1².
    /// </summary>
    public static TheoryData<string, float> Wakers => new()
    {
        // cause, where the box's bottom is expected a second later
        { "velocity set upwards", 0f },
        { "moved from outside", 0f },
        { "ground taken away", -4.9f },
        { "ground switched off", -4.9f },
        { "ground lowered", -1f },
        { "scaled", 0f },
        { "woken by hand", 0f },
    };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void ASleeperWakesOnAnythingThatCouldMoveItAndThenActsAsBefore(string cause, float bottomAfter)
    {
        var (world, ground, box, rb) = Sleeper();
        float rest = box.bounds.min.Y;
        switch (cause)
        {
            // At 3 m/s upwards the box is back down after about 0.6 s, inside the second that is
            // simulated.
            case "velocity set upwards": rb.velocity = new Vector3(0f, 3f, 0f); break;
            // A drop of 2 m also takes about 0.64 s, so the box has landed again before the height
            // is checked.
            case "moved from outside": box.transform.position += new Vector3(2f, 2f, 0f); break;
            // Removed at once rather than at the end of the frame, so the very next step runs
            // without ground.
            case "ground taken away": EngineObject.DestroyImmediate(ground.gameObject); break;
            case "ground switched off": ground.enabled = false; break;
            case "ground lowered": ground.transform.position += new Vector3(0f, -1f, 0f); break;
            // The box shrinks about its centre, which lifts its underside off the ground by about
            // 0.125, and it has to drop that far.
            case "scaled": box.transform.localScale = new Vector3(0.5f); break;
            case "woken by hand": rb.WakeUp(); break;
        }

        // Looked at early because a box that woke and settled could be asleep again by the end of
        // the second.
        world.RunFor(0.1, 0.02);
        Assert.False(rb.IsSleeping(), "still asleep");
        world.RunFor(0.9, 0.02);
        // The falling cases only need to pass -3; their -4.9 picks this branch and is not compared
        // closely. The others must land within 0.03 of the expected height.
        if (bottomAfter < -2f) Assert.True(box.bounds.min.Y < -3f, $"did not fall, bottom at {box.bounds.min.Y}");
        else Assert.InRange(box.bounds.min.Y, rest + bottomAfter - 0.03f, rest + bottomAfter + 0.03f);
        if (cause == "moved from outside") Assert.Equal(2f, box.transform.position.X, 2);
        // Where there is still ground beneath it, the box must also be able to fall asleep a
        // second time.
        if (bottomAfter > -2f)
        {
            world.RunFor(2.0, 0.02);
            Assert.True(rb.IsSleeping(), "did not sleep again");
        }
    }

    [Fact]
    public void SolidCollidersMovingElsewhereAndTriggersPassingOverItLeaveItAsleepButTriggersStillReport()
    {
        var (world, _, box, rb) = Sleeper();
        // A solid box sliding 5 m along Z, 10 m away from the sleeper, so it moves without
        // touching it.
        var far = Box("far", new Vector3(10f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        // Moves 0.06 per step for 100 steps, from x = -3 to 3, passing through the crate around x
        // = 0.
        var sweep = Box("sweep", new Vector3(-3f, 0.2f, 0f), new Vector3(0.4f, 0.4f, 0.4f), trigger: true);
        var log = box.gameObject.AddComponent<TriggerLog>();
        for (int i = 0; i < 100; i++)
        {
            far.transform.position += new Vector3(0f, 0f, 0.05f);
            sweep.transform.position += new Vector3(0.06f, 0f, 0f);
            world.Step(0.02);
            Assert.True(rb.IsSleeping(), $"woken at step {i}");
        }
        // The whole list is compared, so a repeated enter or a missing exit fails too.
        Assert.Equal(new[] { "enter sweep", "exit sweep" }, log.events);
    }

    [Fact]
    public void ADisabledSleeperComesBackAwakeAndTheCountFollows()
    {
        var (world, _, _, rb) = Sleeper();
        rb.enabled = false;
        // The count must drop as soon as the body is disabled, with no step in between.
        Assert.Equal(0, world.Physics.sleepingBodyCount);
        Assert.False(rb.IsSleeping());
        rb.enabled = true;
        // Enabling does not restore the earlier sleep; the body starts awake and has to settle
        // again.
        Assert.False(rb.IsSleeping());
        world.RunFor(1.0, 0.02);
        Assert.True(rb.IsSleeping());
        Assert.Equal(1, world.Physics.sleepingBodyCount);
    }
}

/// <summary>A body keeps the list of colliders that move with it; every change to that set must reach the next step.</summary>
public class BodyColliderSetTests
{
    /// <summary>
    /// The foot's centre is 0.5 below the body's and its half height is 0.1, so it reaches 0.6 down
    /// against the body's own 0.2. That is the 0.4 in the second row; where the foot stops
    /// counting, the body lands on its own underside at 0.
    /// </summary>
    [Theory]
    // change made after the body has fallen for a while, where its lowest point ends (the ground's top is 0)
    [InlineData("none", 0f)]
    [InlineData("foot added", 0.4f)]          // a child box reaching 0.4 m below the body now lands first
    [InlineData("foot added then off", 0f)]
    [InlineData("foot made a trigger", 0f)]
    [InlineData("foot taken off the body", 0f)]
    public void ChangesToABodysCollidersCountFromTheNextStep(string change, float restsAbove)
    {
        var world = new World();
        Ground(0f, 1f);
        var body = Box("body", new Vector3(0f, 4f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        var rb = body.gameObject.AddComponent<Rigidbody>();
        world.RunFor(0.2, 0.02);

        BoxCollider? foot = null;
        if (change != "none")
        {
            foot = Box("foot", body.transform.position + new Vector3(0f, -0.5f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
            // Keeping the world position holds the foot 0.5 below the body at the moment it is
            // attached.
            foot.transform.SetParent(body.transform, worldPositionStays: true);
            // This step lets the foot take part in the body's motion before it is changed, so the
            // cases below test removal from a set already in use.
            world.Step(0.02);
        }
        // "none" and "foot added" match no case and run on unchanged.
        switch (change)
        {
            case "foot added then off": foot!.enabled = false; break;
            case "foot made a trigger": foot!.isTrigger = true; break;
            case "foot taken off the body":
                foot!.transform.SetParent(null, worldPositionStays: true);
                // Moved aside so that the detached box is not under the falling body, where it
                // could hold it up as a separate collider.
                foot.transform.position = new Vector3(5f, 3f, 0f);
                break;
        }
        world.RunFor(3.0, 0.02);

        float bodyBottom = body.bounds.min.Y;
        Assert.InRange(bodyBottom, restsAbove - 0.04f, restsAbove + 0.04f);
        Assert.True(rb.velocity.Length() < 0.05f);
    }
}
