using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

/// <summary>Colliders that move every step: the tree keeps up cheaply and the queries stay exact.</summary>
public class MovingColliderTests
{
    sealed class Flyer : Behaviour
    {
        public Vector3 velocity;
        protected internal override void FixedUpdate() => transform.position += velocity * Marshfowl.Platform.Time.fixedDeltaTime;
    }

    // Duck speeds run 5–11 m/s, i.e. 0.1–0.22 m a step; the slow one moves less than the margin.
    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(11f)]
    [InlineData(40f)]
    public void ASteadyFlierIsReinsertedEveryFewStepsAndRaysStillFindItWhereItIs(float speed)
    {
        var world = new World();
        var duck = Sphere("duck", new Vector3(0, 10, 0), 0.3f);
        duck.gameObject.AddComponent<Flyer>(f => f.velocity = Vector3.Normalize(new Vector3(1f, 0.1f, 0.4f)) * speed);
        world.Step(0.02);
        long before = world.Physics.tree.Reinsertions;
        const int Steps = 200;
        for (int i = 0; i < Steps; i++)
        {
            world.Step(0.02);
            var at = duck.transform.position;
            // Straight down onto it, from just above, and a ray that passes just beside it.
            Assert.True(PhysicsApi.Raycast(at + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 5f));
            Assert.Same(duck, hit.collider);
            Assert.False(PhysicsApi.Raycast(at + new Vector3(0.35f, 2, 0), -Vector3.UnitY, out _, 5f));
            Assert.Equal(duck, Assert.Single(PhysicsApi.OverlapBox(at, new Vector3(0.05f))));
            Assert.True(world.Physics.tree.FatBoxOf(duck.proxy).Contains(duck.CurrentBox), $"step {i}: the flier left its fat box");
        }
        // Most moves only counted, not applied to the colliders until read.
        Assert.True(duck.transform.deferredMoves > Steps / 2, $"{duck.transform.deferredMoves} of {Steps} moves deferred");
        long reinserted = world.Physics.tree.Reinsertions - before;
        // Before the fat box reached ahead, every step past the margin meant a re-insert.
        Assert.True(reinserted <= Steps / 6 + 1, $"{reinserted} re-inserts in {Steps} steps at {speed} m/s");
        Assert.Equal(1, world.Physics.tree.Validate());
    }

    /// <summary>
    /// A collider whose transform only moved keeps its shape's axes and size and carries its
    /// centre; every other change must make the shape again. Checked against the shape made
    /// from scratch after every change, with the tree's copy of the fat box kept beside it.
    /// </summary>
    [Theory]
    [InlineData("mmmm")]
    [InlineData("mrmm")]
    [InlineData("msmm")]
    [InlineData("mpmm")]
    [InlineData("mzmm")]
    [InlineData("mPmr")]
    [InlineData("mmTm")]
    public void AMovedColliderHasTheShapeItWouldBeMadeWith(string steps)
    {
        var world = new World();
        var parent = new GameObject("flock");
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var box = Box("duck", new Vector3(0, 10, 0), new Vector3(0.5f, 0.4f, 0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        box.center = new Vector3(0, 0.1f, 0.2f);
        box.transform.SetParent(parent.transform, true);
        var head = box.gameObject.AddComponent<SphereCollider>(s => { s.center = new Vector3(0, 0.22f, 0.38f); s.radius = 0.14f; });
        world.Step(0.02);
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'm': box.transform.position += new Vector3(0.2f, 0.01f, 0.03f); break;
                case 'r': box.transform.Rotate(new Vector3(0, 25, 0)); break;
                case 's': box.transform.localScale = new Vector3(1.5f, 1f, 0.7f); break;
                case 'p': parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f); break;
                case 'P': parent.transform.localScale = new Vector3(2f); break;
                // The parent turns about the duck while the duck makes its usual step: the move
                // looks like any other, but the shape turned.
                case 'T':
                    var at = box.transform.position;
                    parent.transform.RotateAround(at, Vector3.UnitY, 30f);
                    box.transform.position = at + new Vector3(0.2f, 0.01f, 0.03f);
                    break;
                case 'z': box.size = new Vector3(1f, 1f, 1f); head.center = Vector3.Zero; break;
            }
            PhysicsApi.SyncTransforms();
            foreach (Collider c in new Collider[] { box, head })
            {
                c.ComputeShape(c.transform, out var fresh);
                var want = fresh.Bounds();
                Assert.True(Vector3.Distance(want.min, c.CurrentBox.min) < 1e-4f && Vector3.Distance(want.max, c.CurrentBox.max) < 1e-4f,
                    $"after '{step}': {c.GetType().Name} box {c.CurrentBox.min}..{c.CurrentBox.max}, made afresh {want.min}..{want.max}");
                Assert.Equal(world.Physics.tree.FatBoxOf(c.proxy), c.fatBox);
                Assert.True(c.fatBox.Contains(c.CurrentBox));
            }
            var centre = box.transform.TransformPoint(box.center);
            Assert.Contains(box, PhysicsApi.OverlapBox(centre, new Vector3(0.01f)));
        }
    }

    /// <summary>
    /// Bodies look for trigger contacts from their own side, so the flier they meet is read, not
    /// moved: a deferred flier must be met on the very step it reaches the zone.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(11f)]
    public void ABodysTriggerMeetsADeferredFlierOnTheStepItArrives(float speed)
    {
        var world = new World();
        var zone = Box("zone", new Vector3(6f, 10f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.gameObject.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        var log = zone.gameObject.AddComponent<TriggerLog>();
        var duck = Sphere("duck", new Vector3(0f, 10f, 0f), 0.3f);
        duck.gameObject.AddComponent<Flyer>(f => f.velocity = new Vector3(speed, 0f, 0f));
        world.Step(0.02);
        int arrived = -1;
        for (int i = 0; i < 100 && arrived < 0; i++)
        {
            world.Step(0.02);
            if (log.events.Contains("enter duck")) arrived = i;
            // Its edge at 4.7 m or more: inside the zone's face at 5 m.
            bool inside = duck.transform.position.X + 0.3f >= 5f;
            Assert.True(inside == (arrived >= 0), $"step {i}: flier at {duck.transform.position.X:F2} m, entered: {arrived >= 0}");
        }
        Assert.True(arrived > 0);
        Assert.True(duck.transform.deferredMoves > 0);
    }

    /// <summary>
    /// Far from any sleeper a flier's moves are deferred; once it can reach one it is synced again,
    /// and the sleeper wakes on the step the flier comes within reach, as without deferring.
    /// </summary>
    [Fact]
    public void ASleeperWakesWhenADeferredFlierReachesIt()
    {
        var world = new World();
        Ground();
        var crate = Box("crate", new Vector3(0f, 0.6f, 0f), Vector3.One);
        var body = crate.gameObject.AddComponent<Rigidbody>();
        var flier = Box("flier", new Vector3(-30f, 0.5f, 0f), new Vector3(0.6f, 0.4f, 0.6f));
        flier.gameObject.AddComponent<Flyer>(f => f.velocity = new Vector3(5f, 0f, 0f));
        var far = Sphere("far", new Vector3(0f, 12f, 40f), 0.3f);
        far.gameObject.AddComponent<Flyer>(f => f.velocity = new Vector3(8f, 0f, 0f));
        world.RunFor(1.2, 0.02);
        Assert.True(body.IsSleeping(), "the crate never fell asleep");
        int farBefore = far.transform.deferredMoves, flierBefore = flier.transform.deferredMoves;
        bool reached = false;
        for (int i = 0; i < 400 && !reached; i++)
        {
            world.Step(0.02);
            reached = flier.CurrentBox.Overlaps(body.sleepBox);
            Assert.True(body.IsSleeping() != reached, $"step {i}: flier at {flier.transform.position.X:F2} m, reached {reached}, crate asleep {body.IsSleeping()}");
        }
        Assert.True(reached);
        Assert.True(flier.transform.deferredMoves > flierBefore, "the flier was never deferred while far off");
        Assert.True(far.transform.deferredMoves > farBefore + 100, "a flier far from the sleeper was not deferred");
    }

    [Fact]
    public void AFallingBodyWithoutSpinIsWhereItsTransformIs()
    {
        var world = new World();
        var box = Box("crate", new Vector3(0f, 10f, 0f), Vector3.One);
        box.gameObject.AddComponent<Rigidbody>();
        world.RunFor(0.4, 0.02);
        PhysicsApi.SyncTransforms();
        var at = box.transform.position;
        Approx.Equal(at, box.CurrentShape.center, 1e-4f);
        // Just inside its top face: a shape carried one step too far (the step's move applied twice) misses.
        Assert.True(PhysicsApi.Raycast(new Vector3(3f, at.Y + 0.48f, 0f), -Vector3.UnitX, out var hit, 10f));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void ATeleportDoesNotLeaveAStretchedFatBox()
    {
        var world = new World();
        var duck = Sphere("duck", Vector3.Zero, 0.5f);
        world.Step(0.02);
        duck.transform.position = new Vector3(500, 0, 0);
        PhysicsApi.SyncTransforms();
        var fat = world.Physics.tree.FatBoxOf(duck.proxy);
        Assert.True(fat.max.X - fat.min.X < 2f, $"fat box {fat.min} .. {fat.max}");
        Assert.True(PhysicsApi.CheckBox(new Vector3(500, 0, 0), new Vector3(0.1f), Quaternion.Identity));
        Assert.False(PhysicsApi.CheckBox(new Vector3(250, 0, 0), new Vector3(0.1f), Quaternion.Identity));
    }

    [Fact]
    public void AFlierThatStopsGetsItsFatBoxBackToTheMargin()
    {
        var world = new World();
        var duck = Sphere("duck", Vector3.Zero, 0.5f);
        var flyer = duck.gameObject.AddComponent<Flyer>(f => f.velocity = new Vector3(10, 0, 0));
        world.RunFor(0.5, 0.02);
        flyer.velocity = Vector3.Zero;
        world.RunFor(0.1, 0.02);
        var fat = world.Physics.tree.FatBoxOf(duck.proxy);
        Assert.True(fat.max.X - fat.min.X <= 1f + 2 * AabbTree.Margin + 1e-4f, $"fat box {fat.min} .. {fat.max}");
    }

    public enum Relink { IntoBody, OutOfBody, GrandparentIntoBody }

    /// <summary>The body a collider moves with is cached; putting it under another parent must still change it.</summary>
    [Theory]
    [InlineData(Relink.IntoBody, true)]
    [InlineData(Relink.OutOfBody, false)]
    [InlineData(Relink.GrandparentIntoBody, true)]
    public void ReparentingChangesTheBodyAColliderMovesWith(Relink relink, bool reported)
    {
        var world = new World();
        var zone = Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var log = zone.gameObject.AddComponent<TriggerLog>();
        var carrier = new GameObject("carrier");
        carrier.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        var holder = new GameObject("holder");
        var stone = Sphere("stone", Vector3.Zero, 0.3f);
        if (relink == Relink.OutOfBody) stone.transform.SetParent(carrier.transform);
        if (relink == Relink.GrandparentIntoBody) stone.transform.SetParent(holder.transform);
        world.Step(0.02);
        stone.transform.position = new Vector3(0, 0, -3);
        world.Step(0.02);

        switch (relink)
        {
            case Relink.IntoBody: stone.transform.SetParent(carrier.transform); break;
            case Relink.OutOfBody: stone.transform.SetParent(null); break;
            case Relink.GrandparentIntoBody: holder.transform.SetParent(carrier.transform); break;
        }
        world.Step(0.02);
        // Into the trigger: a contact needs a body (or controller) on one side.
        stone.transform.position = new Vector3(0, 0, 5);
        world.Step(0.02);
        Assert.Equal(reported ? ["enter stone"] : Array.Empty<string>(), log.events);
    }
}
