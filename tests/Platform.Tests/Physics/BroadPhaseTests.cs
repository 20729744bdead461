/*
 * Checks the physics queries against brute force on random scenes. RandomCollider fills a list,
 * Compare syncs the transforms, checks the tree and fires random rays and box overlaps, and
 * BruteRay and BruteOverlap work out the same answers by testing the shapes in the list one by
 * one. After a first comparison, three rounds move, scale, switch and add colliders and compare
 * again. The draws come from one generator with a fixed seed, so a run repeats exactly, and an
 * added or removed draw changes the ones that follow it.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

/// <summary>The tree must find exactly what a plain walk over every collider finds, also after things move.</summary>
public class BroadPhaseTests
{
    /// <summary>
    /// On average half of the colliders land on layer 0 and a quarter on each of the other two,
    /// with one in six a trigger, so the filters have something to skip.
    /// </summary>
    static Collider RandomCollider(Random rng, int i)
    {
        var at = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 10, rng.NextSingle() * 60 - 30);
        int layer = rng.Next(4) switch { 0 => LayerMask.IgnoreRaycast, 1 => LayerMask.Ground, _ => 0 };
        bool trigger = rng.Next(6) == 0;
        Collider c = rng.Next(3) switch
        {
            0 => Box("b" + i, at, new Vector3(0.2f + rng.NextSingle() * 3, 0.2f + rng.NextSingle() * 3, 0.2f + rng.NextSingle() * 3),
                Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360), trigger, layer,
                new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle())),
            1 => Sphere("s" + i, at, 0.1f + rng.NextSingle() * 1.5f, trigger, layer),
            _ => Capsule("c" + i, at, 0.1f + rng.NextSingle(), 0.5f + rng.NextSingle() * 4, rng.Next(3), trigger, layer),
        };
        // Capsule is given no rotation above, unlike Box, so it is turned here; a sphere would
        // look the same turned.
        if (c is CapsuleCollider) c.transform.rotation = Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
        return c;
    }

    /// <summary>
    /// Returns the nearest hit that passes the enabled, trigger and layer filters, or null with
    /// best left at infinity. On equal distances the collider earlier in the list wins.
    /// </summary>
    static Collider? BruteRay(List<Collider> all, Vector3 o, Vector3 d, float max, int mask, bool triggers, out float best)
    {
        best = float.PositiveInfinity;
        Collider? found = null;
        d /= d.Length(); // as the query does, so grazing rays decide alike
        foreach (var c in all)
        {
            if (!c.isActiveAndEnabled || (c.isTrigger && !triggers) || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (Geometry.Ray(c.CurrentShape, o, d, max, out float t, out _) && t < best) { best = t; found = c; }
        }
        return found;
    }

    /// <summary>
    /// Joins the names in order of id, so comparing the strings also demands that the query returns
    /// its results in that order, without duplicates.
    /// </summary>
    static string BruteOverlap(List<Collider> all, Vector3 center, Vector3 half, Quaternion rot, int mask = PhysicsApi.AllLayers, bool triggers = true)
    {
        var q = WorldShape.Box(center, rot, half);
        return string.Join(",", all.Where(c => c.isActiveAndEnabled && (triggers || !c.isTrigger) && (mask & (1 << c.gameObject.layer)) != 0
            && Geometry.Overlaps(q, c.CurrentShape)).OrderBy(c => c.id).Select(c => c.name));
    }

    [Fact]
    public void RaysAndOverlapsMatchAPlainWalkOverEveryCollider()
    {
        var world = new World();
        var rng = new Random(7);
        var all = Enumerable.Range(0, 300).Select(i => RandomCollider(rng, i)).ToList();

        void Compare(int round)
        {
            PhysicsApi.SyncTransforms();
            // Switched-off colliders must be gone from the tree, so its count has to equal the
            // enabled ones alone.
            Assert.Equal(all.Count(c => c.isActiveAndEnabled), world.Physics.tree.Validate());
            for (int k = 0; k < 300; k++)
            {
                var o = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 14 - 2, rng.NextSingle() * 80 - 40);
                var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                // Range, mask and trigger rule cycle by 3, 4 and 5, which share no factor: each
                // combination of the three remainders turns up once in 60 rays, five times in a
                // comparison.
                float max = k % 3 == 0 ? float.PositiveInfinity : rng.NextSingle() * 40;
                int mask = (k % 4) switch { 0 => PhysicsApi.AllLayers, 1 => 1 << LayerMask.Ground, _ => PhysicsApi.DefaultRaycastLayers };
                var rule = k % 5 == 0 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
                var expected = BruteRay(all, o, d, max, mask, rule == QueryTriggerInteraction.Collide, out float t);
                bool hit = PhysicsApi.Raycast(o, d, out var info, max, mask, rule);
                Assert.True(expected == (hit ? info.collider : null), $"round {round}, ray {k}: expected {expected?.name}, got {(hit ? info.collider.name : "nothing")}");
                // Exact equality holds only while both sides run the same arithmetic on the same
                // unit direction.
                if (hit) Assert.Equal(t, info.distance);

                var center = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 10, rng.NextSingle() * 60 - 30);
                var half = new Vector3(0.1f + rng.NextSingle() * 3, 0.1f + rng.NextSingle() * 3, 0.1f + rng.NextSingle() * 3);
                var rot = Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
                var got = string.Join(",", PhysicsApi.OverlapBox(center, half, rot).Select(c => c.name));
                Assert.Equal(BruteOverlap(all, center, half, rot), got);
                got = string.Join(",", PhysicsApi.OverlapBox(center, half, rot, ~(1 << LayerMask.Ground), QueryTriggerInteraction.Ignore).Select(c => c.name));
                Assert.Equal(BruteOverlap(all, center, half, rot, ~(1 << LayerMask.Ground), triggers: false), got);
            }
        }

        Compare(0);
        for (int round = 1; round <= 3; round++)
        {
            foreach (var c in all)
            {
                // A draw of 4 matches no case and leaves the collider as it was, so changed and
                // untouched ones share the tree.
                switch (rng.Next(7))
                {
                    case 0: c.transform.position += new Vector3(rng.NextSingle() * 8 - 4, 0, rng.NextSingle() * 8 - 4); break;
                    case 1: c.transform.position += new Vector3(0.05f, 0, 0); break; // stays inside its fattened box
                    case 2: c.enabled = !c.enabled; break;
                    case 3: c.transform.localScale *= 1.5f; break;
                    // The tree passes over subtrees without the layers or kinds asked for: it must learn of changes.
                    case 5: c.isTrigger = !c.isTrigger; break;
                    case 6: c.gameObject.layer = rng.Next(3) switch { 0 => LayerMask.IgnoreRaycast, 1 => LayerMask.Ground, _ => 0 }; break;
                }
            }
            // Round 1 adds numbers 1000 to 1029, clear of the first 300, so names stay unique in
            // the compared strings.
            for (int i = 0; i < 30; i++) all.Add(RandomCollider(rng, 1000 * round + i));
            if (round == 2) world.Physics.tree.Rebuild(); // later rounds change a freshly built tree
            Compare(round);
        }
    }
}
