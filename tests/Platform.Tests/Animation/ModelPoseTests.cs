/*
 * Checks the components that pose model parts by an animator's state or by time: wings, a limp
 * body, a swapped mesh, keyframes, a tail, recoil and legs. Rig makes a root whose controller is
 * built from state names, Child hangs plain objects below it as the parts, and a test adds the
 * pose component with its targets and settings. Triggers and steps then move the animator, and the
 * test reads the parts' transforms or the component's current value. Several tests also leave the
 * state again, since a pose has to give the part back as it was at rest.
 */
using System.Numerics;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Animation;

/// <summary>The poses the game's models move by: glides, limp bodies, swapped meshes, keyframes, wags, sitting.</summary>
public class ModelPoseTests
{
    const double Frame = 1.0 / 60.0;

    static (World world, Animator animator, GameObject root) Rig(params string[] states)
    {
        var world = new World { Presents = true };
        var root = new GameObject("rig");
        // The names serve both as states and as the triggers that lead to them, with the first as
        // the start, so SetTrigger("Dead") is enough to reach Dead.
        var a = root.AddComponent<Animator>(x => x.controller = AnimatorController.FromTriggers("rig", states));
        return (world, a, root);
    }

    static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        // The false drops the world position, so the local offset set next is measured from the
        // parent.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    [Fact]
    public void ABirdBeatsItsWingsThenGlidesWithThemHeldButNeverGlidesWhileFalling()
    {
        var (world, a, root) = Rig("Fly", "Fall");
        var left = Child(root, "L", new Vector3(-0.2f, 0, 0));
        var right = Child(root, "R", new Vector3(0.2f, 0, 0));
        var flap = root.AddComponent<WingFlap>(w =>
        {
            w.leftWing = left.transform; w.rightWing = right.transform;
            w.flapsPerSecond = 4f; w.amplitude = 45f; w.flapSeconds = 1f; w.glideSeconds = 1f; w.glideAngle = 8f;
            w.beatStates = ["Fall"];
        });
        // Over two cycles the wings both beat (angles far from the glide) and hold still at the glide angle.
        int held = 0, beating = 0;
        // NaN equals nothing, itself included, so the first frame can't be counted as held.
        float last = float.NaN;
        // A beat of 1 s and a glide of 1 s make a cycle of 120 frames, so 240 frames hold two
        // glides, about 120 frames in all; the range below leaves room for the moves in and out of
        // them.
        for (int i = 0; i < 240; i++)
        {
            world.Step(Frame);
            if (MathF.Abs(flap.currentAngle - 8f) < 0.01f && last == flap.currentAngle) held++;
            if (MathF.Abs(flap.currentAngle) > 30f) beating++;
            last = flap.currentAngle;
        }
        Assert.InRange(held, 60, 140);
        Assert.True(beating > 20);

        a.SetTrigger("Fall");
        int stillFrames = 0;
        // Three seconds, longer than the 2 s cycle: a glide would add around 60 still frames. A
        // few are allowed, as two neighbouring frames may land on the same angle.
        for (int i = 0; i < 180; i++)
        {
            float before = flap.currentAngle;
            world.Step(Frame);
            if (before == flap.currentAngle) stillFrames++;
        }
        Assert.True(stillFrames < 5, $"held {stillFrames} frames while falling");
    }

    [Fact]
    public void StillWingsFoldBackAlongTheBodyTheLeftOneLooser()
    {
        var (world, a, root) = Rig("Fly", "Dead");
        var left = Child(root, "L", new Vector3(-0.2f, 0, 0));
        var right = Child(root, "R", new Vector3(0.2f, 0, 0));
        var tipL = Child(left, "tip", new Vector3(-0.5f, 0, 0));
        var tipR = Child(right, "tip", new Vector3(0.5f, 0, 0));
        root.AddComponent<WingFlap>(w =>
        {
            w.leftWing = left.transform; w.rightWing = right.transform; w.stillStates = ["Dead"];
            // Spread, the tips are 0.7 from the middle and level with the shoulders in Z. Swept
            // back 70 degrees, a 0.5 wing reaches about 0.47 behind (0.5 sin 70) and 0.17 outward
            // (0.5 cos 70), before the fold angle is counted. That puts X near 0.37, inside the
            // 0.4 checked below.
            w.foldedAngle = -20f; w.leftFoldOffset = -20f; w.foldedSweep = 70f;
        });
        a.SetTrigger("Dead");
        world.RunFor(1.0, Frame);
        // Both tips behind the shoulders, along the body; the left one hangs lower.
        Assert.True(tipL.transform.position.Z < -0.3f && tipR.transform.position.Z < -0.3f, $"{tipL.transform.position} {tipR.transform.position}");
        Assert.True(MathF.Abs(tipL.transform.position.X) < 0.4f && MathF.Abs(tipR.transform.position.X) < 0.4f);
        Assert.True(tipL.transform.position.Y < tipR.transform.position.Y - 0.05f);
    }

    [Fact]
    public void ALimpBodyLiesByItsHeadingHoweverItsParentsTumbledAndStandsAgainAfter()
    {
        var (world, a, root) = Rig("Fly", "Dead");
        var model = Child(root, "model", Vector3.Zero);
        var body = Child(model, "body", Vector3.Zero);
        root.AddComponent<LieDown>(l => { l.target = body.transform; l.states = ["Dead"]; l.lieEuler = new Vector3(0f, 0f, -90f); });
        root.transform.rotation = EulerMath.FromEuler(0f, 30f, 0f);
        a.SetTrigger("Dead");
        world.Step(Frame);
        // Kept to compare with the pose after the model between root and body has been turned.
        var lying = body.transform.rotation;
        // On its side: its up lies level, its forward keeps the heading.
        Assert.Equal(0f, body.transform.up.Y, 1e-4f);
        Assert.Equal(0f, body.transform.forward.Y, 1e-4f);
        Assert.True(Vector3.Dot(body.transform.forward, root.transform.forward) > 0.999f);
        // However the model beneath the root is turned, the body lies the same.
        model.transform.localRotation = EulerMath.FromEuler(70f, 10f, 140f);
        world.Step(Frame);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(lying, body.transform.rotation)) > 0.9999f);

        a.SetTrigger("Fly");
        world.Step(Frame);
        // Local, not world: the model above is still tumbled, and standing again means getting
        // back the body's own rest rotation.
        Assert.Equal(Quaternion.Identity, body.transform.localRotation);
    }

    [Fact]
    public void AMeshIsSwappedInItsStatesAndBackOutside()
    {
        var (world, a, root) = Rig("Fly", "Dead");
        // The factories throw, so a swap that built a mesh would fail the test.
        var flying = new MeshAsset("flying", () => throw new InvalidOperationException("not drawn"));
        var limp = new MeshAsset("limp", () => throw new InvalidOperationException("not drawn"));
        var r = Child(root, "body", Vector3.Zero).AddComponent<MeshRenderer>(m => m.mesh = flying);
        root.AddComponent<MeshSwap>(s => { s.target = r; s.states = ["Dead"]; s.mesh = limp; });
        world.Step(Frame);
        Assert.Same(flying, r.mesh);
        a.SetTrigger("Dead");
        world.Step(Frame);
        Assert.Same(limp, r.mesh);
        // The component was given the limp mesh but not the flying one, so it has to remember what
        // the renderer held before the swap.
        a.SetTrigger("Fly");
        world.Step(Frame);
        Assert.Same(flying, r.mesh);
        // Nothing here was drawn, so neither mesh was made.
        Assert.False(flying.IsBuilt || limp.IsBuilt);
    }

    [Fact]
    public void KeyframesPlayThroughEachPassOfALoopAndRestHiddenOutsideIt()
    {
        var world = new World { Presents = true };
        var root = new GameObject("gun");
        // Built by hand here because Reload needs a looping clip of one second.
        var a = root.AddComponent<Animator>(x => x.controller = new AnimatorController("gun")
            .State("Idle").State("Reload", new AnimationClip("Reload", 1f, loop: true))
            .OnTrigger("Idle", "Idle").OnTrigger("Reload", "Reload"));
        var shell = Child(root, "shell", new Vector3(0f, 0f, 1f));
        var pose = root.AddComponent<KeyframePose>(k =>
        {
            k.target = shell.transform;
            k.states = ["Reload"];
            k.restScale = 0f;
            // Key positions are offsets from where the part rests: the middle key's y of 1 takes a
            // shell resting at (0, 0, 1) to (0, 1, 1).
            k.keys = [new(0f, Vector3.Zero, Vector3.Zero, 1f), new(0.5f, new Vector3(0f, 1f, 0f), new Vector3(90f, 0f, 0f), 1f), new(1f, Vector3.Zero, Vector3.Zero, 0f)];
        });
        world.Step(Frame);
        Assert.Equal(Vector3.Zero, shell.transform.localScale);   // hidden at rest

        // 0.25 is half way between the keys at 0 and 0.5, where the easing also gives one half: y
        // is 0.5 and the angle 45 of 90 degrees. Both keys have scale 1, so it stays 1.
        pose.Sample(0.25f, out var p, out var e, out float s);
        Assert.Equal(0.5f, p.Y, 1e-4f);        // eased half way
        Assert.Equal(45f, e.X, 1e-3f);
        Assert.Equal(1f, s);
        // Half way from the key at 0.5 to the one at 1 the scale is half way from 1 to 0.
        pose.Sample(0.75f, out _, out _, out s);
        Assert.Equal(0.5f, s, 1e-4f);

        a.SetTrigger("Reload");
        world.Step(Frame);
        Assert.InRange(pose.currentTime, 0f, 0.05f);
        Assert.Equal(1f, shell.transform.localScale.X, 1e-3f);
        // The clip lasts a second: two and a half passes later it is half way again.
        world.RunFor(2.5, Frame);
        // The time is wrapped to one pass: the entering frame and 2.5 s come to about 2.52 s,
        // which reads as 0.52 here.
        Assert.InRange(pose.currentTime, 0.45f, 0.55f);
        Assert.Equal(new Vector3(0f, 1f, 1f).Y, shell.transform.localPosition.Y, 0.05f);

        a.SetTrigger("Idle");
        world.Step(Frame);
        Assert.Equal(new Vector3(0f, 0f, 1f), shell.transform.localPosition);
        Assert.Equal(Vector3.Zero, shell.transform.localScale);
    }

    [Fact]
    public void ATailWagsToAndFroWithinItsSwingAndTheRecoilRunsOutAfterTheShot()
    {
        var (world, a, root) = Rig("Idle", "Shoot");
        var tail = Child(root, "tail", Vector3.Zero);
        // The tip sits 1 behind the pivot, so a turn of 30 degrees moves it sin 30 = 0.5 sideways;
        // that is the reach checked below.
        var tip = Child(tail, "tip", new Vector3(0f, 0f, -1f));
        root.AddComponent<Swing>(w => { w.target = tail.transform; w.axis = Vector3.UnitY; w.degrees = 30f; w.perSecond = 2f; });
        var gun = Child(root, "gun", new Vector3(0f, 0f, 0.5f));
        var recoil = root.AddComponent<Recoil>(r => { r.target = gun.transform; r.duration = 0.4f; });
        float least = 0f, most = 0f;
        a.SetTrigger("Shoot");
        world.Step(Frame);
        a.SetTrigger("Idle");   // the shot's state left at once: the kick still plays out
        bool kicked = false;
        for (int i = 0; i < 120; i++)
        {
            world.Step(Frame);
            least = MathF.Min(least, tip.transform.position.X);
            most = MathF.Max(most, tip.transform.position.X);
            // The eighth frame since the trigger, about 0.13 s into the 0.4 s recoil, when the
            // kick must still be above half.
            if (i == 6) kicked = recoil.currentKick > 0.5f;
        }
        float reach = MathF.Sin(30f * MathF.PI / 180f);
        // Frames sample the swing at intervals and may miss its peak, so 90 percent of the reach
        // is enough, while the outer bound allows for rounding.
        Assert.InRange(most, reach * 0.9f, reach + 1e-3f);
        Assert.InRange(least, -reach - 1e-3f, -reach * 0.9f);
        Assert.True(kicked);
        // The loop lasts 2 s, five times the recoil, so the kick must be exactly 0 and the gun
        // exactly back at its rest position.
        Assert.Equal(0f, recoil.currentKick);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), gun.transform.localPosition);
    }

    [Fact]
    public void AFourLeggedAnimalLeftStandingSitsAndGetsUpToRun()
    {
        var (world, a, root) = Rig("Idle", "Move");
        var body = Child(root, "body", new Vector3(0f, 0.5f, 0f));
        // The index places the legs: even ones at x -0.1 and odd ones at 0.1, the first two in
        // front and the last two behind. The foot checks below rely on this order.
        var legs = new[] { "FL", "FR", "BL", "BR" }.Select((n, i) => Child(body, n, new Vector3(i % 2 == 0 ? -0.1f : 0.1f, -0.06f, i < 2 ? 0.3f : -0.3f)).transform).ToArray();
        // Body height 0.5, less 0.06 to the hip and 0.44 of leg, puts the feet at height 0 while
        // the animal stands.
        var feet = legs.Select(l => Child(l.gameObject, "foot", new Vector3(0f, -0.44f, 0f)).transform).ToArray();
        var run = root.AddComponent<LegRun>(l => { l.legs = legs; l.body = body.transform; l.runStates = ["Move"]; l.sitStates = ["Idle"]; l.sitAfter = 1f; });
        // Short of the 1 s sitAfter, so sitting has not begun. The next 1.5 s pass that limit and
        // leave 1.3 s to sit down fully.
        world.RunFor(0.8, Frame);
        Assert.Equal(0f, run.currentSit);
        world.RunFor(1.5, Frame);
        Assert.Equal(1f, run.currentSit);
        // Chest up, rump down; the fore feet still under the shoulders, the hind ones folded forward.
        Assert.True(body.transform.forward.Y > 0.3f);
        Assert.True(body.transform.localPosition.Y < 0.45f);
        Assert.True(feet[0].position.Y < 0.1f && feet[1].position.Y < 0.1f, $"fore feet at {feet[0].position}");
        // The hind foot started straight below its hip, at the same Z, so a greater Z now means
        // the leg has bent toward the front.
        Assert.True(feet[2].position.Z > legs[2].position.Z, "hind feet folded forward");

        a.SetTrigger("Move");
        // One second has to be enough both to stand up and to reach the full run, as both values
        // are checked at their exact ends.
        world.RunFor(1.0, Frame);
        Assert.Equal(0f, run.currentSit);
        Assert.Equal(1f, run.currentAmount);
    }
}
