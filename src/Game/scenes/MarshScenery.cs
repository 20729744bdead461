using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Scenes
{
    /// <summary>
    /// The marsh both the menu and the hunt stand in: solid ground on the "Ground" layer painted
    /// with grass, worn paths and wet shores, ponds with reeds and lily pads, clumps of reeds,
    /// tufts of grass, trees of a few kinds, hills on the horizon, the sun, the sky and its haze.
    /// Trees and hills are solid where they are drawn. Scene data only, no behaviour; every mesh
    /// is shared between loads of the scene and made the first time it is drawn.
    /// </summary>
    public static class MarshScenery
    {
        public static readonly Color Water = new(0.09f, 0.25f, 0.3f);

        /// <summary>Half the side of the walkable square.</summary>
        public const float GroundHalfSize = 120f;
        /// <summary>Height of the ponds' surface above the ground.</summary>
        public const float WaterLevel = 0.04f;

        /// <summary>Ponds of the hunting ground: centre (x, z) and radii of the water.</summary>
        public static readonly (Vector2 centre, Vector2 radii)[] Ponds =
        [
            (new Vector2(-14f, 18f), new Vector2(9f, 6f)),
            (new Vector2(16f, 26f), new Vector2(11f, 7f)),
            (new Vector2(2f, 44f), new Vector2(14f, 8f)),
            (new Vector2(-30f, -6f), new Vector2(7f, 5f)),
        ];

        /// <summary>Whether a point lies over one of the ponds' water.</summary>
        public static bool IsOverWater(Vector3 at)
        {
            foreach (var (centre, radii) in Ponds)
            {
                var q = (new Vector2(at.X, at.Z) - centre) / radii;
                if (q.LengthSquared() <= 1f) return true;
            }
            return false;
        }

        /// <summary>Where the ground is worn and wet: trodden paths from the box out to the ponds and the hunters, damp shores.</summary>
        public static readonly GroundPaintMap Paint = MakePaint();

        static GroundPaintMap MakePaint()
        {
            var p = new GroundPaintMap { halfSize = GroundHalfSize, seed = 7 };
            // Round the duck box, trodden bare; from it to the dog's place and out to the nearest ponds.
            p.paths.Add(new([new(1.8f, -2.6f), new(3.0f, -1.9f)], 3.2f));
            p.paths.Add(new([new(-2.4f, -2f), new(-0.4f, -2.6f), new(1.6f, -2.4f)], 1.2f));
            p.paths.Add(new([new(2.2f, -1.4f), new(1.0f, 3.5f), new(-2f, 8.5f), new(-6.5f, 11.6f), new(-10.5f, 12.6f)], 1.5f));
            p.paths.Add(new([new(1.0f, 3.5f), new(6.5f, 10f), new(11.5f, 16.8f), new(14.2f, 19.4f)], 1.25f));
            foreach (var (centre, radii) in Ponds) p.shores.Add(new(centre, radii, 2.6f));
            return p;
        }

        public static GameObject Build(int seed = 11)
        {
            var root = new GameObject("Marsh");
            Sky(root);
            Ground(root);
            var rng = new Random(seed);
            for (int i = 0; i < Ponds.Length; i++) Pond(root, i);
            ReedClumps(root, rng);
            Grass(root);
            TreeLine(root, rng);
            Hills(root, rng);
            return root;
        }

        static void Sky(GameObject root)
        {
            var sun = new GameObject("Sun");
            sun.transform.SetParent(root.transform, false);
            sun.transform.eulerAngles = new Vector3(42f, -35f, 0f);
            sun.AddComponent<Light>(l => { l.color = new Color(1f, 0.95f, 0.84f); l.intensity = 1.1f; });
            root.AddComponent<RenderSettings>(r =>
            {
                r.skyTopColor = new Color(0.3f, 0.52f, 0.84f);
                r.skyHorizonColor = new Color(0.78f, 0.86f, 0.9f);
                r.skyBottomColor = new Color(0.6f, 0.66f, 0.6f);
                r.fog = true;
                r.fogColor = new Color(0.76f, 0.84f, 0.88f);
                r.fogStartDistance = 35f;
                r.fogEndDistance = 320f;
                r.cloudCover = 0.42f;
            });
        }

        static void Ground(GameObject root)
        {
            var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
            ground.transform.SetParent(root.transform, false);
            ground.transform.localPosition = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(GroundHalfSize * 2f, 1f, GroundHalfSize * 2f));
            // One sheet to the horizon: the walkable square and the fields past it, painted alike.
            var r = Mesh(root, "Turf", Turf, Vector3.Zero, surface: Surface.Ground).GetComponent<MeshRenderer>()!;
            r.castShadows = false;
            root.AddComponent<GroundPaint>(g => g.map = Paint);
        }

        /// <summary>Reeds come in three layers: two always, the third (every third reed) from medium detail on.</summary>
        const int ReedLayers = 3;
        static int ReedLayerDetail(int layer) => layer == 0 ? 1 : 0;

        /// <summary>
        /// The ground's sheet, 900 m across, cut into squares of 25 m: the haze is reckoned at
        /// their corners, so one quad across the whole view would blend it wrongly.
        /// </summary>
        static readonly MeshAsset Turf = new("Turf", () =>
        {
            var b = new MeshBuilder();
            const float half = 450f, cell = 25f;
            int n = (int)(half * 2f / cell);
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    float x0 = -half + i * cell, z0 = -half + j * cell;
                    b.Face(new Vector3(x0, 0f, z0), new Vector3(x0 + cell, 0f, z0), new Vector3(x0 + cell, 0f, z0 + cell), new Vector3(x0, 0f, z0 + cell), Vector3.UnitY, Color.white);
                }
            return b.Build();
        });

        static readonly Dictionary<int, (MeshAsset water, MeshAsset pads, MeshAsset[] reeds)> pondMeshes = new();

        static (MeshAsset water, MeshAsset pads, MeshAsset[] reeds) PondMeshes(int i)
        {
            lock (pondMeshes)
            {
                if (pondMeshes.TryGetValue(i, out var m)) return m;
                var radii = Ponds[i].radii;
                var reeds = new MeshAsset[ReedLayers];
                for (int layer = 0; layer < ReedLayers; layer++)
                {
                    int l = layer;
                    reeds[layer] = new MeshAsset($"ShoreReeds{i}_{layer}", () => MarshPlants.Shore(radii * 1.06f, 70 + i, (int)(6f * (radii.X + radii.Y)), l, ReedLayers));
                }
                m = (new MeshAsset("PondWater" + i, () => MarshPlants.Water(radii)),
                     new MeshAsset("LilyPads" + i, () => MarshPlants.LilyPads(radii, 60 + i, WaterLevel)),
                     reeds);
                pondMeshes[i] = m;
                return m;
            }
        }

        /// <summary>A clump's or a shore's reeds as their layers, each drawn from its detail on, throwing no shadows.</summary>
        static void ReedLayersUnder(GameObject parent, string name, MeshAsset[] layers, Vector3 at, Vector3 euler, float scale)
        {
            var reeds = Pivot(parent, name, at, euler);
            reeds.transform.localScale = new Vector3(scale);
            for (int layer = 0; layer < layers.Length; layer++)
            {
                var r = Mesh(reeds, "Blades", layers[layer], Vector3.Zero).GetComponent<MeshRenderer>()!;
                r.minDetail = ReedLayerDetail(layer);
                // A thousand thin blades cost the sun's map more than their shadows show.
                r.castShadows = false;
            }
        }

        static void Pond(GameObject root, int index)
        {
            var (centre, radii) = Ponds[index];
            var meshes = PondMeshes(index);
            var pond = Pivot(root, "Pond", new Vector3(centre.X, 0f, centre.Y));
            var water = Mesh(pond, "Water", meshes.water, new Vector3(0f, WaterLevel, 0f), surface: Surface.Water);
            var w = water.GetComponent<MeshRenderer>()!;
            w.color = Water;
            w.castShadows = false;
            Mesh(pond, "LilyPads", meshes.pads, Vector3.Zero).GetComponent<MeshRenderer>()!.castShadows = false;
            ReedLayersUnder(pond, "Reeds", meshes.reeds, Vector3.Zero, Vector3.Zero, 1f);
            // Where the open water is, for what floats on it and who wades through it.
            pond.AddComponent<Vozoduzede.WaterSurface>(s => { s.radii = radii; s.surfaceHeight = WaterLevel; });
        }

        const int ClumpVariants = 6;
        static readonly MeshAsset[][] clumps = MakeClumps();

        static MeshAsset[][] MakeClumps()
        {
            var list = new MeshAsset[ClumpVariants][];
            for (int i = 0; i < list.Length; i++)
            {
                int seed = 100 + i;
                list[i] = new MeshAsset[ReedLayers];
                for (int layer = 0; layer < ReedLayers; layer++)
                {
                    int l = layer;
                    list[i][layer] = new MeshAsset($"ReedClump{i}_{layer}", () => MarshPlants.Clump(seed, 26 + seed % 3 * 6, 1.7f, l, ReedLayers));
                }
            }
            return list;
        }

        static void ReedClumps(GameObject root, Random rng)
        {
            for (int c = 0; c < 14; c++)
            {
                var centre = new Vector3(Range(rng, -60f, 60f), 0f, Range(rng, -20f, 70f));
                int variant = rng.Next(ClumpVariants);
                float yaw = Range(rng, 0f, 360f), scale = Range(rng, 0.85f, 1.2f);
                if (centre.LengthSquared() < 100f) continue; // keep the player's start clear
                ReedLayersUnder(root, "Reeds", clumps[variant], centre, new Vector3(0f, yaw, 0f), scale);
            }
        }

        /// <summary>Squares of grass tufts round the middle of the marsh: the nearer, denser set from medium detail, as many again at high.</summary>
        const float GrassReach = 56f, GrassCell = 16f;
        static readonly List<(Vector3 at, MeshAsset mesh, int detail)> grassCells = MakeGrass();

        static List<(Vector3, MeshAsset, int)> MakeGrass()
        {
            var list = new List<(Vector3, MeshAsset, int)>();
            int n = (int)(GrassReach * 2f / GrassCell);
            for (int detail = 1; detail <= 2; detail++)
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                    {
                        var min = new Vector2(-GrassReach + i * GrassCell, -GrassReach + j * GrassCell);
                        var max = min + new Vector2(GrassCell);
                        int seed = 500 + detail * 1000 + j * n + i;
                        // Thick round the player's ground, thinner out towards the trees.
                        float density = (min + max).Length() * 0.5f < 30f ? 1.3f : 0.55f;
                        list.Add((Vector3.Zero, new MeshAsset($"Grass{detail}_{i}_{j}", () => MarshPlants.Tufts(Paint, min, max, density, seed, NearBox)), detail));
                    }
            return list;
        }

        // The few metres round the box and the player's start stay short-cropped.
        static bool NearBox(Vector2 at) => Vector2.DistanceSquared(at, new Vector2(1.5f, -2.5f)) < 9f;

        static void Grass(GameObject root)
        {
            var grass = Pivot(root, "Grass", Vector3.Zero);
            foreach (var (at, mesh, detail) in grassCells)
            {
                var r = Mesh(grass, "Tufts", mesh, at).GetComponent<MeshRenderer>()!;
                r.minDetail = detail;
                r.castShadows = false;
            }
        }

        static void TreeLine(GameObject root, Random rng)
        {
            for (int i = 0; i < 70; i++)
            {
                float a = (float)(i / 70.0 * Math.PI * 2) + Range(rng, -0.03f, 0.03f);
                float r = Range(rng, 80f, 105f);
                var at = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                float s = Range(rng, 0.9f, 1.5f);
                double pick = rng.NextDouble();
                var kind = pick < 0.55 ? TreeModel.Kind.Spruce : pick < 0.8 ? TreeModel.Kind.Oak : TreeModel.Kind.Birch;
                Tree(root, kind, rng.Next(TreeModel.Variants), at, s, Range(rng, 0f, 360f));
            }
            // A few trees inside the marsh for depth: willows by the water, an oak and a birch.
            (Vector3 at, TreeModel.Kind kind)[] near =
            [
                (new(-22f, 0f, 34f), TreeModel.Kind.Oak), (new(28f, 0f, 10f), TreeModel.Kind.Willow),
                (new(-8f, 0f, 60f), TreeModel.Kind.Oak), (new(40f, 0f, 48f), TreeModel.Kind.Birch),
                (new(-40f, 0f, 22f), TreeModel.Kind.Willow), (new(-25f, 0f, 11f), TreeModel.Kind.Birch),
            ];
            int v = 0;
            foreach (var (at, kind) in near) Tree(root, kind, v++, at, 1.15f, v * 67f);
        }

        /// <summary>A tree of a kind at a place, with a collider round its trunk so nobody walks through it.</summary>
        static void Tree(GameObject root, TreeModel.Kind kind, int variant, Vector3 at, float scale, float yaw)
        {
            var shape = TreeModel.Get(kind, variant);
            var tree = Mesh(root, "Tree", shape.Mesh, at, new Vector3(0f, yaw, 0f));
            tree.transform.localScale = new Vector3(scale);
            tree.AddComponent<CapsuleCollider>(c =>
            {
                c.radius = shape.TrunkRadius;
                c.height = shape.TrunkHeight;
                c.center = new Vector3(0f, shape.TrunkHeight * 0.5f, 0f);
            });
        }

        static readonly Dictionary<int, MeshAsset> hillMeshes = new();

        static void Hills(GameObject root, Random rng)
        {
            for (int i = 0; i < 12; i++)
            {
                float a = (float)(i / 12.0 * Math.PI * 2) + Range(rng, -0.2f, 0.2f);
                float baseRadius = Range(rng, 38f, 60f), height = baseRadius * Range(rng, 0.42f, 0.58f);
                // The whole sphere, underground too, lies clear of the fenced square: nothing that
                // falls off the edge lands on a hill there.
                float clear = HillModel.SphereRadius(baseRadius, height) + Range(rng, 6f, 20f);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float d = MarshFence.Line;
                while (DistanceToSquare(dir * d, MarshFence.Line) < clear) d += 1f;
                var at = new Vector3(dir.X * d, 0f, dir.Y * d);
                Hill(root, i, at, baseRadius, height);
            }
        }

        static float DistanceToSquare(Vector2 p, float half) =>
            new Vector2(MathF.Max(MathF.Abs(p.X) - half, 0f), MathF.Max(MathF.Abs(p.Y) - half, 0f)).Length();

        /// <summary>A hill: a cap of a sphere drawn and, as its collider, the sphere itself (on the ground layer: it is ground to walk on).</summary>
        static void Hill(GameObject root, int index, Vector3 at, float baseRadius, float height)
        {
            MeshAsset mesh;
            lock (hillMeshes)
            {
                int key = HashCode.Combine(index, MathF.Round(baseRadius * 10f), MathF.Round(height * 10f));
                if (!hillMeshes.TryGetValue(key, out mesh!))
                {
                    float b = baseRadius, h = height;
                    int seed = 300 + index;
                    mesh = new MeshAsset("Hill" + index, () => HillModel.Cap(b, h, seed));
                    hillMeshes[key] = mesh;
                }
            }
            var hill = Mesh(root, "Hill", mesh, at);
            hill.layer = LayerMask.NameToLayer("Ground");
            hill.GetComponent<MeshRenderer>()!.castShadows = false;
            float radius = HillModel.SphereRadius(baseRadius, height);
            hill.AddComponent<SphereCollider>(c =>
            {
                c.radius = radius;
                c.center = new Vector3(0f, height - radius, 0f);
            });
        }

        /// <summary>
        /// Takes one draw per call; min can occur, and max can be reached through rounding to
        /// float.
        /// </summary>
        static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
    }
}
