using System;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Scenes
{
    /// <summary>
    /// The marsh both the menu and the hunt stand in: solid ground on the "Ground" layer, ponds,
    /// reeds, trees, hills on the horizon, the sun and the sky. Scene data only, no behaviour.
    /// </summary>
    public static class MarshScenery
    {
        public static readonly Color Grass = new(0.42f, 0.55f, 0.28f);
        public static readonly Color Mud = new(0.36f, 0.29f, 0.19f);
        public static readonly Color Water = new(0.22f, 0.42f, 0.52f, 0.78f);
        public static readonly Color Reed = new(0.42f, 0.55f, 0.22f);
        public static readonly Color Cattail = new(0.36f, 0.22f, 0.12f);
        public static readonly Color Bark = new(0.4f, 0.28f, 0.18f);
        public static readonly Color Pine = new(0.18f, 0.4f, 0.2f);

        /// <summary>Half the side of the walkable square.</summary>
        public const float GroundHalfSize = 120f;

        /// <summary>Height of the ponds' surface over the ground.</summary>
        public const float WaterLevel = 0.05f;

        /// <summary>Ponds of the hunting ground: centre (x, z) and radii.</summary>
        public static readonly (Vector2 centre, Vector2 radii)[] Ponds =
        [
            (new Vector2(-14f, 18f), new Vector2(9f, 6f)),
            (new Vector2(16f, 26f), new Vector2(11f, 7f)),
            (new Vector2(2f, 44f), new Vector2(14f, 8f)),
            (new Vector2(-30f, -6f), new Vector2(7f, 5f)),
        ];

        public static GameObject Build(int seed = 11)
        {
            var root = new GameObject("Marsh");
            Sky(root);
            Ground(root);
            var rng = new Random(seed);
            foreach (var (centre, radii) in Ponds) Pond(root, centre, radii, rng);
            ReedClumps(root, rng);
            TreeLine(root, rng);
            Hills(root, rng);
            return root;
        }

        static void Sky(GameObject root)
        {
            var sun = new GameObject("Sun");
            sun.transform.SetParent(root.transform, false);
            sun.transform.eulerAngles = new Vector3(48f, -35f, 0f);
            sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.96f, 0.88f); l.intensity = 1.05f; });
            root.AddComponent<RenderSettings>(r =>
            {
                r.skyTopColor = new Color(0.36f, 0.58f, 0.86f);
                r.skyHorizonColor = new Color(0.8f, 0.87f, 0.9f);
                r.fogColor = new Color(0.74f, 0.82f, 0.86f);
                r.fogStartDistance = 60f;
                r.fogEndDistance = 260f;
            });
        }

        static void Ground(GameObject root)
        {
            var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
            ground.transform.SetParent(root.transform, false);
            ground.transform.localPosition = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(GroundHalfSize * 2f, 1f, GroundHalfSize * 2f));
            Box(ground, "Turf", Vector3.Zero, new Vector3(GroundHalfSize * 2f, 1f, GroundHalfSize * 2f), Grass);
            // Far fields past the walkable square, so the horizon is not an edge.
            Plane(root, "Fields", new Vector3(0f, -0.02f, 0f), new Vector3(900f, 1f, 900f), ModelKit.Shade(Grass, 0.92f));
        }

        static void Pond(GameObject root, Vector2 centre, Vector2 radii, Random rng)
        {
            var pond = Pivot(root, "Pond", new Vector3(centre.X, 0f, centre.Y));
            Cylinder(pond, "Bank", new Vector3(0f, 0.01f, 0f), new Vector3(radii.X * 2.3f, 0.04f, radii.Y * 2.3f), Mud);
            Cylinder(pond, "Water", new Vector3(0f, 0.04f, 0f), new Vector3(radii.X * 2f, 0.02f, radii.Y * 2f), Water);
            // Where the open water is, for what floats on it and who wades through it.
            pond.AddComponent<Vozoduzede.WaterSurface>(w => { w.radii = radii; w.surfaceHeight = WaterLevel; });
            var pad = new Color(0.27f, 0.52f, 0.22f);
            for (int i = 0; i < 5; i++)
            {
                var p = OnEllipse(rng, radii * 0.6f, 0.3f);
                Cylinder(pond, "LilyPad", new Vector3(p.X, 0.06f, p.Y), new Vector3(0.7f, 0.015f, 0.7f), pad);
            }
            for (int i = 0; i < 30; i++)
            {
                var p = OnEllipse(rng, radii * 1.08f, 0.12f);
                ReedStem(pond, new Vector3(p.X, 0f, p.Y), rng);
            }
        }

        static void ReedClumps(GameObject root, Random rng)
        {
            for (int c = 0; c < 14; c++)
            {
                var centre = new Vector3(Range(rng, -60f, 60f), 0f, Range(rng, -20f, 70f));
                if (centre.LengthSquared() < 100f) continue; // keep the player's start clear
                var clump = Pivot(root, "Reeds", centre);
                for (int i = 0; i < 12; i++)
                    ReedStem(clump, new Vector3(Range(rng, -1.5f, 1.5f), 0f, Range(rng, -1.5f, 1.5f)), rng);
            }
        }

        static void ReedStem(GameObject parent, Vector3 at, Random rng)
        {
            float h = Range(rng, 0.9f, 1.9f);
            var lean = new Vector3(Range(rng, -8f, 8f), 0f, Range(rng, -8f, 8f));
            var reed = Pivot(parent, "Reed", at, lean);
            Cylinder(reed, "Stem", new Vector3(0f, h * 0.5f, 0f), new Vector3(0.04f, h, 0.04f), Shade(Reed, Range(rng, 0.85f, 1.15f)));
            if (rng.NextDouble() < 0.6) Capsule(reed, "Cattail", new Vector3(0f, h + 0.08f, 0f), new Vector3(0.08f, 0.26f, 0.08f), Cattail);
        }

        static void TreeLine(GameObject root, Random rng)
        {
            for (int i = 0; i < 70; i++)
            {
                float a = (float)(i / 70.0 * Math.PI * 2) + Range(rng, -0.03f, 0.03f);
                float r = Range(rng, 80f, 105f);
                var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                float s = Range(rng, 0.9f, 1.7f);
                var tree = Pivot(root, "Tree", at);
                tree.transform.localScale = new Vector3(s);
                Cylinder(tree, "Trunk", new Vector3(0f, 1.2f, 0f), new Vector3(0.45f, 2.4f, 0.45f), Bark);
                Cone(tree, "Crown", new Vector3(0f, 3.2f, 0f), new Vector3(3.4f, 3.6f, 3.4f), Shade(Pine, Range(rng, 0.85f, 1.1f)));
                Cone(tree, "Top", new Vector3(0f, 5f, 0f), new Vector3(2.4f, 2.8f, 2.4f), Shade(Pine, Range(rng, 0.95f, 1.2f)));
            }
            // A few trees inside the marsh for depth.
            Vector3[] near = [new(-22f, 0f, 34f), new(28f, 0f, 10f), new(-8f, 0f, 60f), new(40f, 0f, 48f), new(-40f, 0f, 22f)];
            foreach (var at in near)
            {
                var tree = Pivot(root, "Tree", at);
                Cylinder(tree, "Trunk", new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f), Bark);
                Sphere(tree, "Crown", new Vector3(0f, 4f, 0f), new Vector3(4f, 3.4f, 4f), new Color(0.3f, 0.5f, 0.22f));
            }
        }

        static void Hills(GameObject root, Random rng)
        {
            for (int i = 0; i < 12; i++)
            {
                float a = (float)(i / 12.0 * Math.PI * 2) + Range(rng, -0.2f, 0.2f);
                float r = Range(rng, 150f, 190f);
                var at = new Vector3(MathF.Cos(a) * r, -6f, MathF.Sin(a) * r);
                float w = Range(rng, 60f, 100f);
                Sphere(root, "Hill", at, new Vector3(w, Range(rng, 22f, 40f), w * 0.7f), new Color(0.36f, 0.5f, 0.3f));
            }
        }

        static Vector2 OnEllipse(Random rng, Vector2 radii, float jitter)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float k = 1f + Range(rng, -jitter, jitter);
            return new Vector2(MathF.Cos(a) * radii.X * k, MathF.Sin(a) * radii.Y * k);
        }

        static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
    }
}
