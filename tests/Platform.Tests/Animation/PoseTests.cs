/*
 * Drives the pose components that move transforms according to an Animator's state or parameters.
 * Each test builds a World first, hangs a small object tree under a rig, adds the component with
 * its targets, then sets triggers or floats and steps the world by hand. Results are read back
 * from the transforms, so a pose counts only once a step has run. WingFlap alone is also tested
 * against `world.Presents`, which has to be true before the wings move.
 */
using System.Numerics;
using Marshfowl.Platform.Animation;

namespace Marshfowl.Platform.Tests.Animation;

public class PoseTests
{
    /// <summary>
    /// Steps are a sixtieth of a second, so 30 of them make the half second that the loops below
    /// rely on.
    /// </summary>
    const double Frame = 1.0 / 60.0;

    static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        // Parenting keeps local values (the false argument) and the local position is set
        // afterwards, so the child ends exactly at `local` relative to its parent.
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    /// <summary>
    /// The first name listed is the state the rig starts in: tests expect the behaviour of "Fly" or
    /// "Idle" without setting a trigger.
    /// </summary>
    static (World, Animator, GameObject) Rig(params string[] triggerStates)
    {
        var world = new World();
        var root = new GameObject("rig");
        var a = root.AddComponent<Animator>(x => x.controller = AnimatorController.FromTriggers("rig", triggerStates));
        return (world, a, root);
    }

    [Fact]
    public void WingsFlapTogetherAndFoldInStillStates()
    {
        var (world, a, root) = Rig("Fly", "Dead");
        world.Presents = true;
        var left = Child(root, "L", new Vector3(-0.2f, 0, 0));
        var right = Child(root, "R", new Vector3(0.2f, 0, 0));
        var tipL = Child(left, "tip", new Vector3(-0.5f, 0, 0));
        var tipR = Child(right, "tip", new Vector3(0.5f, 0, 0));
        var flap = root.AddComponent<WingFlap>(w => { w.leftWing = left.transform; w.rightWing = right.transform; w.stillStates = ["Dead"]; w.flapsPerSecond = 2f; w.amplitude = 40f; });

        // Both start at the opposite extreme so the first frame replaces them.
        float highest = float.MinValue, lowest = float.MaxValue;
        for (int i = 0; i < 30; i++) // half a second: one full beat
        {
            world.Step(Frame);
            // Mirror images: both tips at the same height every frame.
            Assert.Equal(tipL.transform.position.Y, tipR.transform.position.Y, 1e-4f);
            highest = MathF.Max(highest, tipR.transform.position.Y);
            lowest = MathF.Min(lowest, tipR.transform.position.Y);
        }
        // The tip sits 0.5 from the wing's pivot, which is at height 0, so at 40 degrees it rises
        // 0.5 * sin 40 = 0.32. The 0.01 tolerance allows for frames that miss the exact peak.
        float swing = 0.5f * MathF.Sin(40f * MathF.PI / 180f);
        Assert.Equal(swing, highest, 0.01f);
        Assert.Equal(-swing, lowest, 0.01f);

        a.SetTrigger("Dead");
        // One second lets the fold finish; the further 0.3 s then shows that the folded wing holds
        // its place exactly.
        world.RunFor(1.0, Frame);
        Assert.Equal(flap.foldedAngle, flap.currentAngle, 1e-3f);
        var still = tipR.transform.position;
        world.RunFor(0.3, Frame);
        Assert.Equal(still, tipR.transform.position);
    }

    [Fact]
    public void WingsRestWhileNothingIsDrawnAndBeatOnceAWindowShowsThem()
    {
        var (world, a, root) = Rig("Fly", "Dead");
        var left = Child(root, "L", new Vector3(-0.2f, 0, 0));
        var tip = Child(left, "tip", new Vector3(-0.5f, 0, 0));
        var flap = root.AddComponent<WingFlap>(w => { w.leftWing = left.transform; w.flapsPerSecond = 2f; w.amplitude = 40f; });
        // Other poses of the same animator still run: only the wings are for looks.
        var lid = Child(root, "lid", Vector3.Zero);
        // "Fly" is the starting state, so this offset should reach nearly full weight during the
        // same undrawn half second in which the wing stays at rest.
        var offset = root.AddComponent<StateOffset>(o => { o.target = lid.transform; o.states = ["Fly"]; o.positionOffset = Vector3.UnitY; });

        var rest = tip.transform.position;
        world.RunFor(0.5, Frame);
        Assert.Equal(rest, tip.transform.position);
        Assert.Equal(0f, flap.currentAngle);
        Assert.True(offset.currentWeight > 0.99f);

        world.Presents = true;
        // A tenth of a second at 2 flaps per second is a fifth of a beat, which takes the wing
        // well away from its middle position.
        world.RunFor(0.1, Frame);
        Assert.NotEqual(rest.Y, tip.transform.position.Y);
        Assert.NotEqual(0f, flap.currentAngle);

        // The still state is noticed on the first drawn frame after it was entered headless.
        world.Presents = false;
        a.SetTrigger("Dead");
        world.RunFor(0.2, Frame);
        world.Presents = true;
        // The list is filled only after "Dead" was entered, so the fold must come from checking
        // the current state on a later frame, not from the moment of the change.
        flap.stillStates = ["Dead"];
        world.RunFor(1.0, Frame);
        Assert.Equal(flap.foldedAngle, flap.currentAngle, 1e-3f);
    }

    [Fact]
    public void TumbleSpinsWhileFallingLiesStillWhenDeadAndStandsUpAfter()
    {
        var (world, a, root) = Rig("Fly", "Fall", "Dead");
        var model = Child(root, "model", Vector3.Zero);
        // A rest rotation other than identity lets the last check tell a true return to rest from
        // a plain reset.
        model.transform.localEulerAngles = new Vector3(0, 30, 0);
        var rest = model.transform.localRotation;
        root.AddComponent<Tumble>(t => t.target = model.transform);

        a.SetTrigger("Fall");
        world.Step(Frame);
        var first = model.transform.localRotation;
        world.Step(Frame);
        Assert.NotEqual(first, model.transform.localRotation);

        a.SetTrigger("Dead");
        world.Step(Frame);
        // Lying on its back: its up points down.
        Assert.Equal(-1f, model.transform.up.Y, 1e-4f);
        var lying = model.transform.localRotation;
        world.RunFor(0.5, Frame);
        Assert.Equal(lying, model.transform.localRotation);

        a.SetTrigger("Fly");
        world.Step(Frame);
        Assert.Equal(rest, model.transform.localRotation);
    }

    [Fact]
    public void LegsTrotAsFarAsTheSpeedParameterSays()
    {
        var world = new World();
        world.Presents = true;
        var root = new GameObject("dog");
        // No controller is assigned, yet a float set on this animator must still reach LegRun.
        var a = root.AddComponent<Animator>();
        // Even indices go to the left and the first two to the front, so legs[0] and legs[3] form
        // one diagonal, legs[1] and legs[2] the other.
        var legs = new[] { "FL", "FR", "BL", "BR" }.Select((n, i) => Child(root, n, new Vector3(i % 2 == 0 ? -0.1f : 0.1f, 0.3f, i < 2 ? 0.3f : -0.3f)).transform).ToArray();
        var run = root.AddComponent<LegRun>(l => { l.legs = legs; l.speedParameter = "Speed"; l.blendRate = 1000f; });

        a.SetFloat("Speed", 0f);
        world.RunFor(0.5, Frame);
        Assert.All(legs, l => Assert.Equal(Quaternion.Identity, l.localRotation));

        a.SetFloat("Speed", 1f);
        // Motionless legs would pass every equality in the loop, since 0 equals -0; this flag
        // demands that a real swing was seen.
        bool swung = false;
        for (int i = 0; i < 30; i++)
        {
            world.Step(Frame);
            float fl = Pitch(legs[0]), fr = Pitch(legs[1]), bl = Pitch(legs[2]), br = Pitch(legs[3]);
            // Diagonal pairs move together, the two pairs against each other.
            Assert.Equal(fl, br, 1e-3f);
            Assert.Equal(fr, bl, 1e-3f);
            Assert.Equal(-fl, fr, 1e-3f);
            Assert.InRange(MathF.Abs(fl), 0f, run.swingDegrees + 1e-3f);
            swung |= MathF.Abs(fl) > run.swingDegrees * 0.9f;
        }
        Assert.True(swung);
    }

    [Fact]
    public void RecoilKicksOnEachShotAndSettlesBackToRest()
    {
        var (world, a, root) = Rig("Idle", "Shoot");
        var gun = Child(root, "gun", new Vector3(0.3f, -0.2f, 0.5f));
        var recoil = root.AddComponent<Recoil>(r => { r.target = gun.transform; r.duration = 0.2f; });
        var rest = gun.transform.localPosition;

        a.SetTrigger("Shoot");
        // Three frames into a 0.2 s recoil the kick must still be strong; the 0.3 s run below goes
        // past its end, so the rest pose must come back exactly.
        world.RunFor(0.05, Frame);
        Assert.True(gun.transform.localPosition.Z < rest.Z - recoil.kickBack * 0.5f);
        Assert.True(gun.transform.forward.Y > 0.05f, "the muzzle lifts");
        world.RunFor(0.3, Frame);
        Assert.Equal(rest, gun.transform.localPosition);
        Assert.Equal(Quaternion.Identity, gun.transform.localRotation);

        // Shooting again restarts the kick.
        a.SetTrigger("Shoot");
        world.RunFor(0.05, Frame);
        Assert.True(recoil.currentKick > 0.5f);
    }

    [Fact]
    public void StateOffsetBlendsInAndOutAndDisabledPosesStayPut()
    {
        var (world, a, root) = Rig("Idle", "Reload");
        var gun = Child(root, "gun", new Vector3(0, 0, 1));
        // At a blend rate of 10 the offset takes about 0.1 s: after 0.05 s the weight is near 0.5,
        // and after 0.25 s it is full.
        var offset = root.AddComponent<StateOffset>(o => { o.target = gun.transform; o.states = ["Reload"]; o.positionOffset = new Vector3(0, -0.3f, 0); o.blendRate = 10f; });

        a.SetTrigger("Reload");
        world.RunFor(0.05, Frame);
        Assert.InRange(offset.currentWeight, 0.3f, 0.7f);
        world.RunFor(0.2, Frame);
        Assert.Equal(new Vector3(0, -0.3f, 1), gun.transform.localPosition);

        // Disabled at full weight, the component must leave the gun where it is although the state
        // changes. Enabled again, it blends out to the original position, so it must not take the
        // offset one for its rest.
        offset.enabled = false;
        a.SetTrigger("Idle");
        world.RunFor(0.5, Frame);
        Assert.Equal(new Vector3(0, -0.3f, 1), gun.transform.localPosition);
        offset.enabled = true;
        world.RunFor(0.5, Frame);
        Assert.Equal(new Vector3(0, 0, 1), gun.transform.localPosition);
    }

    /// <summary>Signed swing of a leg about its X axis, in degrees.</summary>
    static float Pitch(Transform t)
    {
        // Turning by an angle about X takes forward to (0, -sin, cos), hence the negated Y. For 30
        // degrees f is (0, -0.5, 0.866) and the result is 30. This holds only for rotations about
        // X alone.
        var f = Vector3.Transform(Vector3.UnitZ, t.localRotation);
        return MathF.Atan2(-f.Y, f.Z) * 180f / MathF.PI;
    }
}
