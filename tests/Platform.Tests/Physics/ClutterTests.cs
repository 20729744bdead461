/*
 * Scatters tilted boxes, spheres and capsules over the ground, then either walks a controller
 * through them for 1500 steps or drops 30 rigid bodies on them for ten seconds. Depth is the
 * lowest signed distance from a moving shape to any solid, taken at every step for the controller
 * and once at the end for the bodies. Each seed fixes the layout, as sizes and positions come from
 * one generator in a set order.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform.Tests.Physics;

/// <summary>Long runs through random clutter: nothing may sink into solid colliders or fall through the ground.</summary>
public class ClutterTests
{
    /// <summary>
    /// Places centres within half the spread on either side of the origin, so a spread of 30 gives
    /// -15 to 15. Heights run from -0.3 to 1.2, which leaves some pieces partly in the ground. The
    /// ground is in the returned list too, so sinking into it is measured like the rest.
    /// </summary>
    static List<Collider> Clutter(Random rng, int count, float spread, float tilt)
    {
        var all = new List<Collider> { Build.Ground() };
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.position = new Vector3(rng.NextSingle() * spread - spread / 2, rng.NextSingle() * 1.5f - 0.3f, rng.NextSingle() * spread - spread / 2);
            go.transform.rotation = Build.Euler(rng.NextSingle() * 2 * tilt - tilt, rng.NextSingle() * 360, rng.NextSingle() * 2 * tilt - tilt);
            all.Add((i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f + rng.NextSingle() * 3, 0.2f + rng.NextSingle() * 1.5f, 0.3f + rng.NextSingle() * 3)),
                1 => go.AddComponent<SphereCollider>(s => s.radius = 0.2f + rng.NextSingle()),
                _ => go.AddComponent<CapsuleCollider>(c => { c.radius = 0.2f + rng.NextSingle() * 0.5f; c.height = 1 + rng.NextSingle() * 2; c.direction = rng.Next(3); }),
            });
        }
        return all;
    }

    /// <summary>
    /// Starts from 0 and only goes lower, so shapes that are apart give 0 and one that is 0.03 deep
    /// gives -0.03.
    /// </summary>
    static float DeepestPenetration(in WorldShape shape, List<Collider> solids)
    {
        float worst = 0f;
        foreach (var c in solids) worst = MathF.Min(worst, Geometry.Between(shape, c.CurrentShape).distance);
        return worst;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AControllerWalkingAndJumpingThroughClutterNeverSinksIntoIt(int seed)
    {
        var world = new World();
        var rng = new Random(seed);
        var solids = Clutter(rng, 80, 30f, 25f);
        var cc = Build.Controller("player", new Vector3(0, 3, 0));
        float fall = 0f, travelled = 0f;
        var dir = Vector3.UnitX;
        int sideContacts = 0;
        for (int step = 0; step < 1500; step++)
        {
            if (step % 60 == 0)
            {
                float a = rng.NextSingle() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            }
            // On the ground a steady -1 presses the controller down so that it stays grounded, and
            // a step divisible by 150 starts a jump at 5 instead. In the air each step takes off
            // 9.8 * 0.02 = 0.196. If it is airborne on such a step, that jump is skipped.
            fall = cc.isGrounded ? (step % 150 == 0 ? 5f : -1f) : fall - 9.8f * 0.02f;
            var before = cc.transform.position;
            if ((cc.Move((dir * 4f + new Vector3(0, fall, 0)) * 0.02f) & CollisionFlags.Sides) != 0) sideContacts++;
            world.Step(0.02);
            var p = cc.transform.position;
            travelled += Vector2.Distance(new Vector2(before.X, before.Z), new Vector2(p.X, p.Z));

            Marshfowl.Platform.Physics.Physics.SyncTransforms();
            // The shape is made from the transform as it stands after the move and the step, so
            // the depth belongs to the position p.
            cc.ComputeShape(cc.transform, out var shape);
            float deepest = DeepestPenetration(shape, solids);
            Assert.True(deepest > -0.01f, $"step {step}: {-deepest} into a collider at {p}");
            Assert.True(p.Y >= 0f, $"step {step}: below the ground at {p}");
            // Puts the walker back before it leaves the clutter, which ends at 15. This comes
            // after the distance was added and before the next start is read, so the jump back
            // does not count as walking.
            if (MathF.Abs(p.X) > 14f || MathF.Abs(p.Z) > 14f) cc.transform.position = new Vector3(0, 3, 0);
        }
        Assert.True(sideContacts > 100, $"only {sideContacts} side contacts: the walk missed the clutter");
        // 1500 steps of 4 * 0.02 = 0.08 make the 120 in the message; half of it may be lost to
        // obstacles.
        Assert.True(travelled > 60f, $"only {travelled} m walked of 120: stuck");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void BodiesDroppedOntoClutterSettleOnTopOfIt(int seed)
    {
        var world = new World();
        var rng = new Random(seed);
        var solids = Clutter(rng, 40, 20f, 20f);
        var bodies = new List<(Collider c, Rigidbody rb)>();
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("b" + i);
            // Bodies start within 8 of the middle while the clutter reaches 10, and between 3 and
            // 18 up, so they land at different times.
            go.transform.position = new Vector3(rng.NextSingle() * 16 - 8, 3 + rng.NextSingle() * 15, rng.NextSingle() * 16 - 8);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.2f, 0.5f)),
                1 => go.AddComponent<SphereCollider>(s => s.radius = 0.2f),
                _ => go.AddComponent<CapsuleCollider>(k => { k.radius = 0.12f; k.height = 0.6f; k.direction = 2; }),
            };
            var rb = go.AddComponent<Rigidbody>(r =>
            {
                r.velocity = new Vector3(rng.NextSingle() * 6 - 3, 0, rng.NextSingle() * 6 - 3);
                r.angularVelocity = new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            });
            bodies.Add((c, rb));
        }
        world.RunFor(10.0, 0.02);
        Marshfowl.Platform.Physics.Physics.SyncTransforms();
        foreach (var (c, rb) in bodies)
        {
            Assert.True(rb.velocity.Length() < 0.05f && rb.angularVelocity.Length() < 0.05f, $"{c.name} still moving: {rb.velocity}, {rb.angularVelocity}");
            // Resting contacts may overlap by the solver's slop, so the limit is that slop plus
            // 0.002.
            Assert.True(DeepestPenetration(c.CurrentShape, solids) > -PhysicsWorld.ContactSlop - 0.002f, $"{c.name} sank in");
            Assert.True(c.bounds.min.Y > -0.01f, $"{c.name} fell through the ground");
        }
    }
}
