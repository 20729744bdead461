/*
 * Checks the enter and exit messages sent for trigger pairs against a brute-force search. In the
 * long test, Inside components turn messages into sets of touching colliders; after each step
 * Reported gathers those sets and Search works out the right answer from the colliders' current
 * shapes, and the two must be equal. The other tests use small scenes and a TriggerLog to pin down
 * message order and the effect of changing one side of a resting pair. Listeners are attached
 * before the first step so that no message is missed.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

/// <summary>
/// The physics keeps the pairs that may touch from step to step instead of searching for them:
/// what it reports must be what a search of every pair of colliders finds, whatever changed.
/// </summary>
public class TriggerPairTests
{
    /// <summary>Keeps the colliders its object's collider is touching, from the enter and exit messages.</summary>
    sealed class Inside : Behaviour
    {
        /// <summary>
        /// This set must mirror the engine's view exactly, so a repeated enter or an unmatched exit
        /// is an error even if the set ends up right. The errors are collected here and the test
        /// asserts after each step that there are none.
        /// </summary>
        public readonly HashSet<Collider> others = new();
        public readonly List<string> errors = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (!others.Add(other)) errors.Add($"{name} entered {other.name} twice");
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (!others.Remove(other)) errors.Add($"{name} left {other.name} without entering");
        }
    }

    /// <summary>
    /// A character controller counts as its own body. Any other collider yields its attached
    /// Rigidbody, or null when it has none.
    /// </summary>
    static Behaviour? BodyOf(Collider c) => c is CharacterController ? c : c.attachedRigidbody;

    /// <summary>Every pair the rules allow: a trigger on one side, a body on one side, not one body on both, shapes touching.</summary>
    static HashSet<(string, string)> Search(List<Collider> all)
    {
        // Each touching pair is entered in both orders, since both sides receive messages. Names
        // serve as keys, so they must be unique within the scene.
        var found = new HashSet<(string, string)>();
        foreach (var a in all)
            foreach (var b in all)
            {
                if (a == b || !a.isActiveAndEnabled || !b.isActiveAndEnabled || (!a.isTrigger && !b.isTrigger)) continue;
                var ba = BodyOf(a);
                var bb = BodyOf(b);
                // This one comparison covers two rules: two colliders of the same body are equal
                // here, and so are two without any body, because both give null. Layers are not
                // consulted, so a layer change must not alter the result.
                if (ba == bb) continue;
                if (Geometry.Overlaps(a.CurrentShape, b.CurrentShape)) found.Add((a.name, b.name));
            }
        return found;
    }

    static HashSet<(string, string)> Reported(List<Collider> all)
    {
        // Each collider must carry an Inside component. The pairs have the same form as in Search,
        // listener first, so a message that reached only one side shows up as a missing pair.
        var found = new HashSet<(string, string)>();
        foreach (var c in all)
            foreach (var o in c.GetComponent<Inside>()!.others) found.Add((c.name, o.name));
        return found;
    }

    [Fact]
    public void KeptPairsMatchASearchOfEveryPairAfterEveryStep()
    {
        var world = new World();
        // The fixed seed repeats the same choices in each run, so a failing step number can be
        // reproduced.
        var rng = new Random(11);
        var all = new List<Collider> { Ground() };
        var movers = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 3, rng.NextSingle() * 10 - 5);
            bool trigger = rng.Next(3) == 0;
            Collider c = rng.Next(3) switch
            {
                0 => Box("box" + i, at, new Vector3(0.3f + rng.NextSingle() * 2, 0.3f + rng.NextSingle() * 2, 0.3f + rng.NextSingle() * 2),
                    Euler(0, rng.NextSingle() * 360, 0), trigger),
                1 => Sphere("ball" + i, at, 0.2f + rng.NextSingle(), trigger),
                _ => Capsule("stick" + i, at, 0.2f, 1f + rng.NextSingle() * 2, rng.Next(3), trigger),
            };
            // A third move about (solid movers without a body, kinematic bodies), a few fall.
            switch (i % 9)
            {
                // Remainders 0 to 2 are moved by hand, 3 falls, 4 is kinematic and stays put, and
                // 5 to 8 get neither a body nor any movement of their own.
                case 0: case 1: movers.Add(c); break;
                case 2: c.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true); movers.Add(c); break;
                case 3: c.gameObject.AddComponent<Rigidbody>(r => r.velocity = new Vector3(0, 2, 0)); break;
                case 4: c.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true); break;
            }
            all.Add(c);
        }
        var player = Controller("player", new Vector3(0, 0.1f, 0));
        all.Add(player);
        foreach (var c in all) c.gameObject.AddComponent<Inside>();

        int touching = 0, changes = 0;
        var last = new HashSet<(string, string)>();
        for (int step = 0; step < 400; step++)
        {
            foreach (var m in movers)
            {
                var t = m.transform;
                // A mover jumps anywhere in the area about once in 40 steps and otherwise drifts
                // at most 0.08 along each axis. The jumps test pairs that begin or end with no
                // gradual approach; the id shifts the phase so that movers do not travel together.
                if (rng.Next(40) == 0) t.position = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 3, rng.NextSingle() * 10 - 5);
                else t.position += new Vector3(MathF.Sin(step * 0.05f + m.id), 0, MathF.Cos(step * 0.07f + m.id)) * 0.08f;
            }
            player.Move(new Vector3(MathF.Sin(step * 0.02f), -0.05f, MathF.Cos(step * 0.03f)) * 0.15f);
            var victim = all[rng.Next(all.Count - 1)]; // the player keeps walking
            // Rolls of 6 to 11 change nothing, so about half the steps test pairs that are merely
            // kept.
            switch (rng.Next(12))
            {
                case 0: victim.isTrigger = !victim.isTrigger; break;
                case 1: victim.enabled = !victim.enabled; break;
                case 2: victim.gameObject.layer = victim.gameObject.layer == 0 ? LayerMask.IgnoreRaycast : 0; break;
                case 3:
                    // A body comes to a resting collider, or goes.
                    if (victim is CharacterController) break;
                    // Immediate removal makes the change count in the step that follows, like the
                    // other changes here.
                    if (victim.GetComponent<Rigidbody>() is { } body) EngineObject.DestroyImmediate(body);
                    else victim.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = rng.Next(2) == 0);
                    break;
                case 4:
                    if (victim.GetComponent<Rigidbody>() is { } rb) rb.isKinematic = !rb.isKinematic;
                    break;
                case 5: victim.transform.localScale = new Vector3(0.5f + rng.NextSingle()); break;
            }
            world.Step(0.02);

            // The search runs after the step, so the messages must match the positions the step
            // ended with, not those it started from.
            var expected = Search(all);
            var reported = Reported(all);
            touching += expected.Count;
            // Counts the pairs that began plus those that ended since the previous step.
            changes += expected.Except(last).Count() + last.Except(expected).Count();
            last = expected;
            Assert.True(expected.SetEquals(reported),
                $"step {step}: missing {string.Join(" ", expected.Except(reported))}; extra {string.Join(" ", reported.Except(expected))}");
            foreach (var c in all) Assert.Empty(c.GetComponent<Inside>()!.errors);
        }
        // Search lists each pair twice, once in each order, while the engine's count has it once.
        Assert.Equal(Search(all).Count / 2, world.Physics.triggerPairCount);
        // The scene is crowded enough that pairs come and go all the time.
        Assert.True(touching > 3000 && changes > 300, $"only {touching} touching pairs and {changes} that began or ended over the run");
    }

    [Fact]
    public void EndsComeBeforeBeginningsAndEachInTheOrderTheCollidersWereMade()
    {
        var world = new World();
        // Made in this order: the older of two zones is heard of first whatever its name.
        var late = Box("late", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var early = Box("early", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        // This zone is the youngest, yet its exit must come before both enters, so ends precede
        // beginnings whatever the age of the collider.
        var behind = Box("behind", new Vector3(0, 1, -6), new Vector3(2, 2, 2), trigger: true);
        var player = Controller("player", new Vector3(0, 0.1f, -6));
        var log = player.gameObject.AddComponent<TriggerLog>();
        world.Step(0.02);
        Assert.Equal(["enter behind"], log.events);

        // One step out of the zone behind and into both zones ahead.
        player.Move(new Vector3(0, 0, 6));
        world.Step(0.02);
        Assert.Equal(["enter behind", "exit behind", "enter late", "enter early"], log.events);
        Assert.True(late.id < early.id && early.id < behind.id);
    }

    /// <summary>
    /// Each value is a single event that may create or end the crate and zone pair while the rest
    /// of the scene stays still.
    /// </summary>
    public enum Change { TriggerAppears, TriggerTurnsSolid, SolidTurnsTrigger, TriggerJumpsOnto, BodyComes, BodyGoes, LayerChanges, ColliderGrows }

    /// <summary>
    /// The two flags say whether the pair touches before and after the change. LayerChanges has
    /// both true: the pair must last, with no exit and no second enter.
    /// </summary>
    [Theory]
    [InlineData(Change.TriggerAppears, false, true)]
    [InlineData(Change.TriggerTurnsSolid, true, false)]
    [InlineData(Change.SolidTurnsTrigger, false, true)]
    [InlineData(Change.TriggerJumpsOnto, false, true)]
    [InlineData(Change.BodyComes, false, true)]
    [InlineData(Change.BodyGoes, true, false)]
    [InlineData(Change.LayerChanges, true, true)]
    [InlineData(Change.ColliderGrows, false, true)]
    public void APairIsFoundOrEndsWhenOnlyOneSideChangedAndNothingMoved(Change change, bool before, bool after)
    {
        var world = new World();
        Ground();
        // A kinematic crate that never moves, and a zone beside it; neither needs a step to find the other.
        var crate = Box("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var body = crate.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
        // The crate's side is at 0.5. At 0.8 the zone starts at 0.3 and overlaps it by 0.2. The
        // zone that grows begins 0.2 wide at 1.2, so its side is at 1.1; at width 1.5 it reaches
        // 0.45 and just overlaps.
        float x = change switch { Change.TriggerJumpsOnto => 30f, Change.ColliderGrows => 1.2f, _ => 0.8f };
        var zone = Box("zone", new Vector3(x, 0.5f, 0), Vector3.One, trigger: change != Change.SolidTurnsTrigger);
        if (change == Change.ColliderGrows) ((BoxCollider)zone).size = new Vector3(0.2f, 1, 1);
        if (change == Change.TriggerAppears) zone.enabled = false;
        // The crate must start without a body here, because a trigger and a solid that both lack
        // one form no pair.
        if (change == Change.BodyComes) EngineObject.DestroyImmediate(body);
        var log = zone.gameObject.AddComponent<TriggerLog>();
        // Several idle steps let the pair settle into its kept state, so the change below has to
        // be noticed by itself and not as part of the first search.
        for (int i = 0; i < 5; i++) world.Step(0.02);
        Assert.Equal(before ? ["enter crate"] : [], log.events);

        switch (change)
        {
            case Change.TriggerAppears: zone.enabled = true; break;
            case Change.TriggerTurnsSolid: zone.isTrigger = false; break;
            case Change.SolidTurnsTrigger: zone.isTrigger = true; break;
            case Change.TriggerJumpsOnto: zone.transform.position = new Vector3(0.8f, 0.5f, 0); break;
            case Change.BodyComes: crate.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true); break;
            case Change.BodyGoes: EngineObject.DestroyImmediate(body); break;
            case Change.LayerChanges: zone.gameObject.layer = LayerMask.IgnoreRaycast; crate.gameObject.layer = LayerMask.Ground; break;
            case Change.ColliderGrows: ((BoxCollider)zone).size = new Vector3(1.5f, 1, 1); break;
        }
        // The second step would expose a message sent twice, since the log is compared as a whole.
        world.Step(0.02);
        world.Step(0.02);
        var expected = new List<string>();
        // BodyGoes, for example, expects an enter and then an exit, while BodyComes expects a
        // single enter that arrives only after the change.
        if (before) expected.Add("enter crate");
        if (before && !after) expected.Add("exit crate");
        if (!before && after) expected.Add("enter crate");
        Assert.Equal(expected, log.events);
    }
}
