/*
 * Steps small scenes at 0.02 s and checks how bodies fall, land, turn, stop and vanish. A test
 * builds a World and its colliders, adds a Rigidbody to make a collider move, then advances time
 * with RunFor or Step and reads the transform. Bodies may be added, made kinematic or removed
 * between steps, and the next step has to respect that. One test also requires that removing and
 * adding a body allocates no managed memory, which is why the class runs in its own collection.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class RigidbodyTests
{
    /// <summary>
    /// The capsule lies along Z, so the spin about Z used by the drop test turns it about its own
    /// long axis and lets it roll.
    /// </summary>
    static Collider Shape(string kind, Vector3 at) => kind switch
    {
        "box" => Box("body", at, new Vector3(0.5f, 0.3f, 0.8f)),
        "sphere" => Sphere("body", at, 0.25f),
        _ => Capsule("body", at, 0.15f, 0.8f, direction: 2),
    };

    [Theory]
    // shape, drop height, ground thickness, spin about Z (rad/s), sideways speed
    [InlineData("box", 5f, 1f, 3f, 2f)]
    [InlineData("sphere", 5f, 1f, 0f, 0f)]
    [InlineData("capsule", 5f, 1f, 3f, 4f)]
    [InlineData("box", 80f, 0.1f, 2f, 7f)] // about 40 m/s at impact onto a 10 cm slab
    [InlineData("sphere", 80f, 0.1f, 0f, 0f)]
    public void ADroppedBodyComesToRestOnTheGround(string kind, float height, float thickness, float spin, float sideways)
    {
        // From 80 m the body moves about 39.6 · 0.02 = 0.79 m in its last step, nearly eight times
        // the slab's thickness. Checking positions only at the ends of steps could miss the slab
        // altogether.
        var world = new World();
        Ground(0f, thickness);
        var body = Shape(kind, new Vector3(0, height, 0));
        var rb = body.gameObject.AddComponent<Rigidbody>(r =>
        {
            r.velocity = new Vector3(sideways, 0, 0);
            r.angularVelocity = new Vector3(0, 0, spin);
        });

        // The fall lasts sqrt(2h / 9.81): about 4.0 s from 80 m and 1.0 s from 5 m. Both run times
        // leave roughly two seconds for settling.
        world.RunFor(height > 10f ? 6.0 : 3.0, 0.02);

        float bottom = body.bounds.min.Y;
        Assert.InRange(bottom, -0.03f, 0.03f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.True(rb.angularVelocity.Length() < 0.05f, $"still spinning at {rb.angularVelocity}");
        // It flew sideways while falling; on landing friction stopped it within a metre.
        float landing = sideways * MathF.Sqrt(2f * height / 9.81f);
        // At 7 m/s from 80 m the landing estimate is about 28.3 m. It takes the centre as falling
        // the whole height, though the body touches down a little sooner, so the range also
        // reaches back half a metre.
        Assert.InRange(body.transform.position.X, landing - 0.5f, landing + 1f);
        float restY = body.transform.position.Y;
        // Another second at rest must not let the body sink or creep upwards.
        world.RunFor(1.0, 0.02);
        Assert.Equal(restY, body.transform.position.Y, 3);
    }

    [Fact]
    public void FreeFlightFollowsVelocityGravityAndSpin()
    {
        var world = new World();
        var go = new GameObject("free");
        var rb = go.AddComponent<Rigidbody>(r =>
        {
            r.useGravity = false;
            // Angular drag would slow the spin and spoil the expected angle of exactly 1.5 rad.
            r.angularDrag = 0f;
            r.velocity = new Vector3(1, 2, 3);
            r.angularVelocity = new Vector3(0, 1.5f, 0);
        });
        world.RunFor(1.0, 0.02);
        Approx.Equal(new Vector3(1, 2, 3), go.transform.position, 1e-3f);
        // 1.5 rad about +Y in one second.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.transform.rotation)) > 0.99999f);

        rb.useGravity = true;
        world.RunFor(1.0, 0.02);
        // The upward speed was still 2 when gravity came on, so subtracting it leaves one second's
        // gain, 50 · 0.02 · -9.81.
        Assert.Equal(-9.81f, rb.velocity.Y - 2f, 2);
    }

    [Fact]
    public void BodiesComeAndGoAtRunTimeAndKinematicOnesStayPut()
    {
        var world = new World();
        var body = Sphere("body", new Vector3(0, 10, 0), 0.25f);
        world.RunFor(0.2, 0.02);
        // Without a Rigidbody the collider is not moved at all, hence the exact comparison.
        Assert.Equal(10f, body.transform.position.Y);

        var rb = body.gameObject.AddComponent<Rigidbody>();
        world.RunFor(0.5, 0.02);
        float y = body.transform.position.Y;
        Assert.True(y < 9f);

        rb.isKinematic = true;
        world.RunFor(0.2, 0.02);
        Assert.Equal(y, body.transform.position.Y);

        // The body is made movable again first, so that its later stillness can only come from the
        // removal. Destroy is deferred and the body may still fall during the next step, which is
        // why y is read again after it.
        rb.isKinematic = false;
        EngineObject.Destroy(rb);
        world.Step(0.02); // still there during this frame, gone at its end
        y = body.transform.position.Y;
        world.RunFor(0.5, 0.02);
        Assert.Equal(y, body.transform.position.Y);
        Assert.Equal(0, world.Physics.bodyCount);
    }

    [Fact]
    public void TriggersDoNotHoldABodyUp()
    {
        var world = new World();
        Box("water", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: true);
        var body = Sphere("body", new Vector3(0, 1, 0), 0.25f);
        body.gameObject.AddComponent<Rigidbody>();
        world.RunFor(1.0, 0.02);
        // Free fall covers about 4.9 m in a second. Below -2 the ball has passed right through the
        // water, whose underside is at -1.
        Assert.True(body.transform.position.Y < -2f);
    }

    /// <summary>
    /// The ways a slab can come to block the ball between two steps. MadeKinematic and LostItsBody
    /// start from a slab with a movable body, the others from no slab, one out of the way, a
    /// trigger or a disabled collider.
    /// </summary>
    public enum Blocker { Made, MovedIn, TurnedSolid, MadeKinematic, LostItsBody, Enabled }

    [Theory]
    [InlineData(Blocker.Made)]
    [InlineData(Blocker.MovedIn)]
    [InlineData(Blocker.TurnedSolid)]
    [InlineData(Blocker.MadeKinematic)]
    [InlineData(Blocker.LostItsBody)]
    [InlineData(Blocker.Enabled)]
    public void AFallingBodyMeetsASlabThatBlocksItsWayOnlyWhenItIsAlmostThere(Blocker how)
    {
        // A body keeps what lies near it from step to step: whatever comes to block it must count at once.
        var world = new World();
        Ground();
        const float top = 3f;
        var ball = Sphere("ball", new Vector3(0, 8, 0), 0.25f);
        ball.gameObject.AddComponent<Rigidbody>();
        var slabAt = new Vector3(0, top - 0.025f, 0);
        var size = new Vector3(4, 0.05f, 4);
        Collider? slab = how switch
        {
            Blocker.MovedIn => Box("slab", slabAt + new Vector3(40, 0, 0), size),
            Blocker.TurnedSolid => Box("slab", slabAt, size, trigger: true),
            Blocker.Enabled => Box("slab", slabAt, size),
            Blocker.Made => null,
            _ => Box("slab", slabAt, size),
        };
        if (how == Blocker.Enabled) slab!.enabled = false;
        // With gravity off the slab hangs in place until its body is changed; otherwise it would
        // fall away before the ball arrives.
        if (how is Blocker.MadeKinematic or Blocker.LostItsBody) slab!.gameObject.AddComponent<Rigidbody>(r => r.useGravity = false);

        float lowest = float.PositiveInfinity;
        bool changed = false;
        for (int i = 0; i < 200; i++)
        {
            // After falling 4.3 m the ball moves about 0.18 m per step, so its underside is at
            // most 0.45 m above the slab here and contact is only a few steps away.
            if (!changed && ball.transform.position.Y < top + 0.7f)
            {
                changed = true;
                switch (how)
                {
                    case Blocker.Made: Box("slab", slabAt, size); break;
                    case Blocker.MovedIn: slab!.transform.position = slabAt; break;
                    case Blocker.TurnedSolid: slab!.isTrigger = false; break;
                    case Blocker.MadeKinematic: slab!.GetComponent<Rigidbody>()!.isKinematic = true; break;
                    // DestroyImmediate is needed because a deferred removal would leave the
                    // movable body in place for the next step.
                    case Blocker.LostItsBody: EngineObject.DestroyImmediate(slab!.GetComponent<Rigidbody>()!); break;
                    case Blocker.Enabled: slab!.enabled = true; break;
                }
            }
            world.Step(0.02);
            // Tracking the lowest point over the whole run catches a ball that sinks in briefly
            // and is pushed back out, which the final position would hide.
            lowest = MathF.Min(lowest, ball.transform.position.Y);
        }
        Assert.True(changed);
        // Resting on the slab, never pushed through it (contacts rest 5 mm deep).
        Assert.InRange(lowest, top + 0.25f - 0.01f, top + 0.26f);
    }

    [Fact]
    public void ABodyRemovedAndAddedAgainStartsAsANewOneAndTheRoundCostsNothing()
    {
        var world = new World();
        Ground();
        var ball = Sphere("ball", new Vector3(0, 3, 0), 0.25f);
        // These settings, and the kinematic flag set later, differ from a new body's, so anything
        // carried over to the next body shows up in the field comparison.
        var first = ball.gameObject.AddComponent<Rigidbody>(r =>
        {
            r.velocity = new Vector3(1, 2, 3);
            r.drag = 0.5f;
            r.mass = 4f;
            r.useGravity = false;
        });
        world.RunFor(0.5, 0.02);
        first.isKinematic = true;
        EngineObject.DestroyImmediate(first);
        // The variable still holds its reference, so this passes through an equality operator that
        // treats a destroyed object as null.
        Assert.True(first == null);
        Assert.Null(ball.GetComponent<Rigidbody>());
        Assert.Equal(0, world.Physics.bodyCount);

        var again = ball.gameObject.AddComponent<Rigidbody>();
        // Every field of a body, the engine's own included, as a body made afresh has it.
        var fresh = new Rigidbody();
        foreach (var f in typeof(Rigidbody).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
        {
            // The two skipped or adjusted fields differ by nature: the new body sits on an object
            // and is registered with this world, while the comparison body was never added to
            // anything.
            if (f.Name == nameof(Rigidbody.attached)) continue;
            var got = f.GetValue(again);
            var expected = f.Name == nameof(Rigidbody.registeredIn) ? world.Physics : f.GetValue(fresh);
            Assert.True(Equals(expected, got), $"{f.Name}: expected {expected}, got {got}");
        }
        Assert.True(again.enabled && again.isActiveAndEnabled);
        Assert.Same(again, ball.GetComponent<Rigidbody>());
        Assert.Equal(1, world.Physics.bodyCount);
        // And it is a body like any other: it falls to the ground and rests there.
        world.RunFor(2.0, 0.02);
        Assert.InRange(ball.bounds.min.Y, -0.03f, 0.03f);

        void Round()
        {
            EngineObject.DestroyImmediate(ball.GetComponent<Rigidbody>());
            ball.transform.position = new Vector3(0, 3, 0);
            ball.gameObject.AddComponent<Rigidbody>(r => r.velocity = new Vector3(0, 1, 0));
            world.Step(0.02);
        }
        // One round runs before measuring so that first-use costs, such as creating the cached
        // delegate for the lambda, are not counted.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        // Zero bytes over 20 rounds means that no Rigidbody object is newly created, so a removed
        // one has to be reused.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheSameSceneRunsTheSameTwice()
    {
        static (Vector3, Quaternion) Run()
        {
            var world = new World();
            Ground();
            Box("ramp", new Vector3(0, 0, 0), new Vector3(4, 1, 4), Euler(-20, 10, 0));
            var body = Box("body", new Vector3(0.3f, 4, -0.2f), new Vector3(0.4f, 0.2f, 0.6f));
            body.gameObject.AddComponent<Rigidbody>(r => { r.velocity = new Vector3(1, 0, 2); r.angularVelocity = new Vector3(1, 2, 3); });
            world.RunFor(3.0, 0.02);
            return (body.transform.position, body.transform.rotation);
        }
        // The tuples are compared exactly, without tolerance, so any difference in the order of
        // calculations between the two worlds can fail the test.
        Assert.Equal(Run(), Run());
    }
}
