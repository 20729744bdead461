/*
 * Tests that gliding colliders are found where their transforms say they are. The first test runs
 * a Glider beside a Mover and expects the same path; the second checks rays, overlaps and trigger
 * messages after each step against a plain walk over the shapes; the third checks that a glider
 * far off leaves a sleeping body alone and one that comes past wakes it. Queries follow a step
 * without a call to SyncTransforms, so the physics itself has to answer for the current places.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

/// <summary>
/// A glider moves its object as a behaviour adding its velocity each physics step would, and the
/// physics, which counts most of those steps without looking, must still find its colliders
/// exactly where they are.
/// </summary>
public class GliderTests
{
    /// <summary>What a glider stands for: a step of the velocity in every physics step.</summary>
    sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        protected internal override void FixedUpdate() => transform.position += velocity * Marshfowl.Platform.Time.fixedDeltaTime;
    }

    [Fact]
    public void AGliderGoesWhereAMoverGoesAndStopsWhenSwitchedOffOrDeactivated()
    {
        var world = new World();
        var parent = new GameObject("flock").transform;
        parent.position = new Vector3(3, 1, -2);
        parent.rotation = Euler(0, 30, 0);
        var glided = Sphere("glided", new Vector3(0, 5, 0), 0.3f);
        var moved = Sphere("moved", new Vector3(0, 5, 0), 0.3f);
        // Keeps the world position. The parent is turned and shifted, so a velocity applied in
        // local space would send the sphere elsewhere than the mover.
        glided.transform.SetParent(parent, true);
        moved.transform.SetParent(parent, true);
        var velocity = new Vector3(7, 0.5f, -3);
        var glider = glided.gameObject.AddComponent<Glider>(g => g.velocity = velocity);
        moved.gameObject.AddComponent<Mover>(m => m.velocity = velocity);
        for (int i = 0; i < 150; i++)
        {
            world.Step(1.0 / 60);
            Approx.Equal(moved.transform.position, glided.transform.position, 1e-3f);
        }
        // 150 frames of 1/60 s are 2.5 s, but only whole fixed steps move the spheres, so the
        // expected way uses the time those steps have covered.
        Approx.Equal(new Vector3(0, 5, 0) + velocity * (float)world.Clock.FixedTime, glided.transform.position, 1e-2f);

        var at = glided.transform.position;
        glider.enabled = false;
        world.RunFor(0.5);
        Assert.Equal(at, glided.transform.position);
        // Switched on again before the object is deactivated, so that now the inactive object
        // alone has to hold it.
        glider.enabled = true;
        glided.gameObject.SetActive(false);
        world.RunFor(0.5);
        Assert.Equal(at, glided.transform.position);
        glided.gameObject.SetActive(true);
        world.Step(0.02);
        Assert.NotEqual(at, glided.transform.position);
    }

    [Fact]
    public void RaysOverlapsAndTriggersFindGlidingCollidersWhereTheyAreAtEveryStep()
    {
        var world = new World();
        var rng = new Random(3);
        var gliders = new List<(Collider c, Glider g)>();
        for (int i = 0; i < 40; i++)
        {
            // Even numbers are boxes, 1, 5, 9 and so on trigger spheres, 3, 7, 11 and so on solid
            // ones: 20, 10 and 10 of the 40.
            Collider c = i % 2 == 0
                ? Box("g" + i, new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 6, rng.NextSingle() * 40 - 20), new Vector3(0.5f, 0.4f, 0.8f))
                : Sphere("g" + i, new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 6, rng.NextSingle() * 40 - 20), 0.4f, trigger: i % 4 == 1);
            var v = new Vector3(rng.NextSingle() * 16 - 8, rng.NextSingle() - 0.5f, rng.NextSingle() * 16 - 8);
            gliders.Add((c, c.gameObject.AddComponent<Glider>(g => g.velocity = v)));
        }
        // Kinematic probes that the gliders pass through: their triggers must report them.
        var probes = new List<(Collider c, TriggerLog log)>();
        for (int i = 0; i < 10; i++)
        {
            // Ten slabs 3 m wide stand 4 m apart, centre to centre, from x = -20 to 16, so a
            // glider crossing along X leaves one before it reaches the next.
            var p = Box("probe" + i, new Vector3(i * 4 - 20, 3, 0), new Vector3(3, 8, 40), trigger: true);
            p.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
            probes.Add((p, p.gameObject.AddComponent<TriggerLog>()));
        }
        int hits = 0, reports = 0;
        for (int step = 0; step < 300; step++)
        {
            // Now and then a glider turns, speeds up or stops: its fat boxes must follow.
            if (step % 37 == 0)
            {
                var (_, g) = gliders[rng.Next(gliders.Count)];
                // Steps 0, 74, 148, 222 and 296 stop the chosen glider; 37, 111, 185 and 259 give
                // it a new level course.
                g.velocity = step % 74 == 0 ? Vector3.Zero : new Vector3(rng.NextSingle() * 30 - 15, 0, rng.NextSingle() * 30 - 15);
            }
            world.Step(0.02);
            foreach (var (c, _) in gliders)
            {
                var centre = c.transform.position;
                // Starts 20 m above the centre with a reach of 40, so the walk finds at least the
                // glider itself, though another glider or a probe may be nearer.
                var from = centre + new Vector3(0, 20, 0);
                // The nearest of every collider's shape along the ray, as a plain walk finds it.
                Collider? nearest = null;
                float best = float.PositiveInfinity;
                foreach (var o in gliders.Select(x => x.c).Concat(probes.Select(x => x.c)))
                    if (Geometry.Ray(o.CurrentShape, from, -Vector3.UnitY, 40f, out float t, out _) && t < best) { best = t; nearest = o; }
                bool hit = PhysicsApi.Raycast(from, -Vector3.UnitY, out var info, 40f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide);
                Assert.True(nearest is not null, $"step {step}: the ray misses {c.name} itself");
                Assert.True(hit && info.collider == nearest, $"step {step}: the ray down onto {c.name} at {centre} met {(hit ? info.collider.name : "nothing")}, not {nearest!.name}");
                var found = PhysicsApi.OverlapBox(centre, new Vector3(0.05f), Quaternion.Identity);
                Assert.Contains(c, found);
                hits++;
            }
            // Every probe holds exactly the gliders whose shapes touch it.
            foreach (var (p, log) in probes)
            {
                // Worked out from the shapes as they stand after the step, so an enter or exit
                // that comes a step late fails here.
                var inside = gliders.Where(x => Geometry.Overlaps(p.CurrentShape, x.c.CurrentShape)).Select(x => x.c.name).OrderBy(n => n).ToList();
                // Replays the log from the start: an enter adds the name and an exit takes one
                // copy away, so a repeated enter leaves a surplus and fails.
                var heard = new List<string>();
                foreach (var e in log.events)
                {
                    var name = e[(e.IndexOf(' ') + 1)..];
                    if (e.StartsWith("enter")) heard.Add(name); else heard.Remove(name);
                }
                Assert.Equal(inside, heard.OrderBy(n => n).ToList());
                reports += log.events.Count;
            }
        }
        Assert.True(reports > 100, $"only {reports} trigger messages");
        Assert.Equal(300 * 40, hits);
    }

    [Fact]
    public void AGliderPassingASleeperWakesItWhenItMayTouchIt()
    {
        var world = new World();
        Ground();
        var crate = Box("crate", new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        var body = crate.gameObject.AddComponent<Rigidbody>();
        world.RunFor(2.0, 0.02);
        // The crate must be asleep first, or the later checks would show nothing about waking.
        Assert.True(body.IsSleeping());
        // A solid glider far off leaves it asleep; one that comes past it wakes it.
        var far = Box("far", new Vector3(-30, 20, 0), Vector3.One);
        far.gameObject.AddComponent<Glider>(g => g.velocity = new Vector3(6, 0, 0));
        world.RunFor(1.0, 0.02);
        Assert.True(body.IsSleeping());
        // Its front face starts at x = -7.5 and the crate's side is at -0.4, which is 7.1 m or
        // about 1.2 s at 6 m/s; the 3 s allowed below take it well past.
        var near = Box("near", new Vector3(-8, 0.5f, 0), Vector3.One);
        near.gameObject.AddComponent<Glider>(g => g.velocity = new Vector3(6, 0, 0));
        bool woke = false;
        for (int i = 0; i < 150 && !woke; i++)
        {
            world.Step(0.02);
            woke = !body.IsSleeping();
        }
        Assert.True(woke);
    }
}
