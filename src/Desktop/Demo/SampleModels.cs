/*
 * Builds small models out of primitive shapes, each under a fresh root object that is placed at
 * the given position and returned. Duck and Dog put an Animator on the root, so behaviours can
 * drive them by trigger name; MarshPatch is static scenery. Parts are placed relative to their
 * parent, and a Pivot marks a point that a group of parts turns or leans about.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Animation;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Marshfowl.Desktop.Demo;

/// <summary>Sample models for judging the shading: a duck, a dog and a patch of marsh. The game's own come from its scene builders.</summary>
public static class SampleModels
{
    public static readonly Color Mud = new(0.36f, 0.29f, 0.19f);
    /// <summary>
    /// The alpha of 0.72 lets the mud of the bank show through.
    /// </summary>
    public static readonly Color Water = new(0.22f, 0.42f, 0.52f, 0.72f);

    /// <summary>A duck facing +Z with flapping wings and a tumble; triggers "Fly", "Fall", "Dead".</summary>
    public static GameObject Duck(string name, Color body, Color head, Vector3 position)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        var animator = root.AddComponent<Animator>(a => a.controller = AnimatorController.FromTriggers("Duck", "Fly", "Fall", "Dead"));
        // The parts hang from this pivot, not from the root, because Tumble is given it as its
        // target; the root's own transform stays free for whatever moves the duck.
        var model = Pivot(root, "Model", Vector3.Zero);
        Sphere(model, "Body", Vector3.Zero, new(0.46f, 0.4f, 0.74f), body);
        Sphere(model, "Breast", new(0, 0.02f, 0.22f), new(0.4f, 0.36f, 0.38f), Shade(body, 0.8f));
        // Turned 105 degrees back from upright, the cone points behind the duck and about 15
        // degrees below level.
        Cone(model, "Tail", new(0, 0.06f, -0.38f), new(0.2f, 0.26f, 0.12f), Shade(body, 0.65f), new(-105f, 0, 0));
        Cylinder(model, "Neck", new(0, 0.2f, 0.3f), new(0.13f, 0.22f, 0.13f), head, new(20f, 0, 0));
        Sphere(model, "Head", new(0, 0.33f, 0.38f), new(0.24f, 0.24f, 0.28f), head);
        Box(model, "Beak", new(0, 0.3f, 0.56f), new(0.11f, 0.045f, 0.17f), new(0.95f, 0.68f, 0.12f), new(8f, 0, 0));
        Sphere(model, "EyeL", new(-0.095f, 0.37f, 0.45f), new(0.045f, 0.045f, 0.045f), Color.black);
        Sphere(model, "EyeR", new(0.095f, 0.37f, 0.45f), new(0.045f, 0.045f, 0.045f), Color.black);
        var wingL = Pivot(model, "WingL", new(-0.18f, 0.1f, 0.02f));
        var wingR = Pivot(model, "WingR", new(0.18f, 0.1f, 0.02f));
        // The pivot is the shoulder. Feathers 0.56 wide, centred 0.26 outward, reach 0.02 past it
        // into the body, so no gap opens there as the wing turns.
        Sphere(wingL, "Feathers", new(-0.26f, 0, 0), new(0.56f, 0.06f, 0.32f), Shade(body, 1.15f));
        Sphere(wingR, "Feathers", new(0.26f, 0, 0), new(0.56f, 0.06f, 0.32f), Shade(body, 1.15f));
        root.AddComponent<WingFlap>(w =>
        {
            w.animator = animator;
            w.leftWing = wingL.transform;
            w.rightWing = wingR.transform;
            // These names are spelled as in the controller's trigger list above; rename them
            // together.
            w.stillStates = ["Fall", "Dead"];
        });
        root.AddComponent<Tumble>(t =>
        {
            t.animator = animator;
            t.target = model.transform;
        });
        return root;
    }

    /// <summary>The game's dog model; triggers "Idle", "Move".</summary>
    public static GameObject Dog(string name, Vector3 position)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        // Controller and model both come from DogPrefab, so a change there shows here too.
        var animator = root.AddComponent<Animator>(a => a.controller = Scenes.DogPrefab.Controller);
        Scenes.DogPrefab.Model(root, animator);
        return root;
    }

    /// <summary>A patch of marsh: muddy bank, water, reeds with cattails, lily pads, stones and a tree.</summary>
    public static GameObject MarshPatch(string name, Vector3 position)
    {
        var root = new GameObject(name);
        root.transform.position = position;
        // Heights are stacked to keep the surfaces apart: the bank's top is at 0.03, the water's
        // at 0.06, and the lily pads are centred at 0.07.
        Cylinder(root, "Bank", new(0, -0.02f, 0), new(9f, 0.1f, 6.5f), Mud);
        Cylinder(root, "Water", new(0, 0.05f, 0), new(8f, 0.02f, 5.6f), Water);
        var reedGreen = new Color(0.42f, 0.55f, 0.22f);
        var cattail = new Color(0.36f, 0.22f, 0.12f);
        // The fixed seed grows the same patch each time. Each reed takes six draws in a set order,
        // so adding or moving one changes the reeds that follow.
        var rng = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float r = 3.3f + (float)rng.NextDouble() * 0.9f;
            // Stretching the ring to the pond's oval puts the reeds from about the water's edge (4
            // by 2.8 from the centre) out to about 5 by 3.6.
            var p = new Vector3(MathF.Cos(a) * r * 1.2f, 0, MathF.Sin(a) * r * 0.85f);
            float h = 0.9f + (float)rng.NextDouble() * 0.8f;
            var lean = new Vector3((float)(rng.NextDouble() * 14 - 7), 0, (float)(rng.NextDouble() * 14 - 7));
            // The pivot is at the reed's foot, so a lean of up to 7 degrees each way tilts stem
            // and head together.
            var reed = Pivot(root, "Reed", p, lean);
            Cylinder(reed, "Stem", new(0, h * 0.5f, 0), new(0.035f, h, 0.035f), Shade(reedGreen, 0.85f + (float)rng.NextDouble() * 0.3f));
            // Every third reed, from the first, gets a plain tip: 9 of the 26, leaving 17
            // cattails.
            if (i % 3 != 0) Capsule(reed, "Cattail", new(0, h + 0.08f, 0), new(0.07f, 0.24f, 0.07f), cattail);
            else Cone(reed, "Tip", new(0, h + 0.1f, 0), new(0.05f, 0.2f, 0.05f), reedGreen);
        }
        var pad = new Color(0.27f, 0.52f, 0.22f);
        Vector3[] pads = [new(-1.5f, 0.07f, 0.6f), new(0.8f, 0.07f, -1.2f), new(1.9f, 0.07f, 1.1f), new(-0.4f, 0.07f, -0.5f)];
        foreach (var p in pads) Cylinder(root, "LilyPad", p, new(0.55f, 0.015f, 0.55f), pad);
        var stone = new Color(0.52f, 0.52f, 0.5f);
        // Each stone's centre is lower than half its height, which sinks its underside below
        // ground.
        Sphere(root, "Stone", new(-4.2f, 0.12f, -2.4f), new(0.7f, 0.35f, 0.6f), stone);
        Sphere(root, "Stone", new(-3.6f, 0.08f, -2.9f), new(0.4f, 0.22f, 0.35f), Shade(stone, 0.85f));
        var tree = Pivot(root, "Tree", new(4.6f, 0, 3.2f));
        Cylinder(tree, "Trunk", new(0, 1f, 0), new(0.3f, 2f, 0.3f), new(0.4f, 0.28f, 0.18f));
        // The trunk ends at 2, inside this cone, and the upper cone starts below this one's point,
        // so the tree shows no gaps.
        Cone(tree, "Crown", new(0, 2.3f, 0), new(2.1f, 2.2f, 2.1f), new(0.18f, 0.4f, 0.2f));
        Cone(tree, "Top", new(0, 3.4f, 0), new(1.5f, 1.7f, 1.5f), new(0.2f, 0.45f, 0.22f));
        return root;
    }
}
