/*
 * Builds tree and hill meshes from seeded noise and random numbers. TreeModel fills a table of
 * shapes when the type is first used, each holding a function that calls the mesh method of its
 * kind with a fixed seed; Get only looks up that table. The mesh methods add bark and then foliage
 * to a MeshBuilder, switching its SwayAt between parts, so the order of those steps matters.
 * HillModel stands apart: Cap works out a sphere, lays a grid of faces over its top and plants
 * cones where the noise that colours the ground runs high.
 */
using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>
    /// The marsh's trees, made by code in a few kinds and three variants each: dark spruce in
    /// jagged tiers, round-crowned oaks, slender white birches and a drooping willow for the ponds.
    /// Each is one mesh on its object; its trunk's size is given for the collider that makes it solid.
    /// Tree space: the foot of the trunk at the origin.
    /// </summary>
    public static class TreeModel
    {
        /// <summary>
        /// The numeric values are row indices in the shape table and feed the seeds, so they must
        /// stay contiguous from zero; reordering them changes how the trees look.
        /// </summary>
        public enum Kind { Spruce, Oak, Birch, Willow }

        /// <summary>A tree's mesh and its trunk (radius at the foot, height up to the crown).</summary>
        public sealed record Shape(MeshAsset Mesh, float TrunkRadius, float TrunkHeight);

        public const int Variants = 3;
        /// <summary>
        /// Static fields are set in textual order, so Make runs before the colours further down
        /// have values. It may only wrap the mesh functions in lambdas, not call them.
        /// </summary>
        static readonly Shape[,] shapes = Make();

        /// <summary>
        /// The double remainder wraps any variant, negative ones too: 4 gives 1, and -1 gives -1,
        /// then 2. The kind is not wrapped, so an undefined value throws.
        /// </summary>
        public static Shape Get(Kind kind, int variant) => shapes[(int)kind, ((variant % Variants) + Variants) % Variants];

        static Shape[,] Make()
        {
            var kinds = Enum.GetValues<Kind>();
            var list = new Shape[kinds.Length, Variants];
            foreach (var kind in kinds)
                for (int v = 0; v < Variants; v++)
                {
                    // Declared inside the loop so that each lambda captures its own seed. The
                    // seeds are all different: spruces get 1, 8 and 15, oaks 32, 39 and 46.
                    int seed = (int)kind * 31 + v * 7 + 1;
                    // Trunk sizes are typed by hand to suit the first Tube of each mesh method, at
                    // or just under its foot radius (oak 0.27 against 0.3), so change both
                    // together. The last arm also catches any kind added later.
                    list[(int)kind, v] = kind switch
                    {
                        Kind.Spruce => new Shape(new MeshAsset($"Spruce{v}", () => Spruce(seed)), 0.2f, 1.4f),
                        Kind.Oak => new Shape(new MeshAsset($"Oak{v}", () => Oak(seed)), 0.27f, 2.4f),
                        Kind.Birch => new Shape(new MeshAsset($"Birch{v}", () => Birch(seed)), 0.12f, 3.4f),
                        _ => new Shape(new MeshAsset($"Willow{v}", () => Willow(seed)), 0.34f, 2f),
                    };
                }
            return list;
        }

        static readonly Color Bark = new(0.36f, 0.26f, 0.18f);
        static readonly Color SpruceGreen = new(0.14f, 0.32f, 0.19f);
        static readonly Color OakGreen = new(0.3f, 0.48f, 0.2f);
        static readonly Color BirchGreen = new(0.48f, 0.62f, 0.26f);
        static readonly Color WillowGreen = new(0.46f, 0.58f, 0.28f);

        /// <summary>Leaves lit from above: lighter where they face the sky, darker underneath.</summary>
        static Paint Leaves(Color c, int seed) => (at, n) =>
            Paints.Jitter(ModelKit.Shade(c, 0.82f + 0.3f * Math.Clamp(n.Y * 0.5f + 0.5f, 0f, 1f)), at, 0.09f, seed);

        /// <summary>Lumps: corners pushed in and out by noise, so crowns are not balls.</summary>
        static Func<Vector3, Vector3> Lumpy(Vector3 centre, float amount, int seed) => p =>
        {
            var d = p - centre;
            // The noise depends only on the corner's position and the seed, so corners sharing a
            // point move together and open no seam. With n at 0.2 and amount at 0.35 the corner
            // moves 7% further from the centre.
            float n = Noise.Value(p.X * 1.3f + 11f, p.Y * 1.3f + p.Z * 0.7f, seed) - 0.5f;
            return centre + d * (1f + n * amount);
        };

        /// <summary>
        /// Zero up to height from, rising evenly to weight at height to and constant above.
        /// Sway(2.8, 7, 0.16) gives 0.08 at height 4.9. The 0.01 floor prevents a division by zero
        /// when both heights are equal.
        /// </summary>
        static Func<Vector3, float> Sway(float from, float to, float weight) => p =>
            Math.Clamp((p.Y - from) / MathF.Max(to - from, 0.01f), 0f, 1f) * weight;

        static MeshData Spruce(int seed)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            b.Tube([Vector3.Zero, new(0f, 1.4f, 0f), new(0f, 2.2f, 0f)], [0.2f, 0.15f, 0.1f], 6, (at, n) => Paints.Jitter(Bark, at, 0.08f, seed));
            // Between 7.2 and 9.2. It spreads the tiers and scales the sway rather than fixing the
            // top: at 7.2 the highest tip is at 6.975 before warping.
            float height = 7.2f + (float)rng.NextDouble() * 2f;
            b.SwayAt = Sway(1.2f, height, 0.22f);
            int tiers = 4;
            for (int t = 0; t < tiers; t++)
            {
                float k = (float)t / tiers;
                // For a height of 7.2 the tiers start 1.15 apart, while each cone is over 2.3
                // long, so they overlap and hide the trunk between them.
                float baseY = 1.2f + k * (height - 2.6f);
                float radius = 2.1f * (1f - k * 0.72f);
                var centre = new Vector3(0f, baseY, 0f);
                var tip = new Vector3(0f, baseY + 2.7f - k * 0.5f, 0f);
                var colour = ModelKit.Shade(SpruceGreen, 0.9f + 0.12f * k);
                // Jagged tier edges: each corner of the rim in or out.
                b.Cone(centre, tip, radius, 9, Leaves(colour, seed + t), p =>
                {
                    // Adding t shifts the noise so that tiers differ under the same seed. The
                    // lambda captures the loop variable itself, so it has to run during the Cone
                    // call; run after the loop it would see 4.
                    float n = Noise.Value(p.X * 2.1f + t, p.Z * 2.1f, seed) - 0.5f;
                    var flat = new Vector3(p.X, 0f, p.Z);
                    // The sideways push grows with distance from the axis, so a point on the axis
                    // moves only up or down. At n = 0.5 a rim corner goes 22.5% outward and 0.1
                    // down.
                    return p + flat * n * 0.45f + new Vector3(0f, -0.25f + n * 0.3f, 0f);
                });
            }
            return b.Build();
        }

        static MeshData Oak(int seed)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            Paint bark = (at, n) => Paints.Jitter(Bark, at, 0.1f, seed);
            b.Tube([Vector3.Zero, new(0.05f, 1.4f, 0f), new(0f, 2.6f, 0.05f), new(0f, 3.2f, 0f)], [0.3f, 0.24f, 0.2f, 0.12f], 7, bark);
            // Limbs up into the crown.
            for (int i = 0; i < 3; i++)
            {
                // Steps of 2.1 radians are about a third of a turn, and the random part stays
                // below 1, so two limbs cannot coincide. Every draw advances the shared generator,
                // so an added or removed draw reshapes what follows.
                float a = i * 2.1f + (float)rng.NextDouble();
                var end = new Vector3(MathF.Cos(a) * 1.3f, 3.6f + (float)rng.NextDouble() * 0.6f, MathF.Sin(a) * 1.3f);
                b.Tube([new(0f, 2.3f, 0f), Vector3.Lerp(new Vector3(0f, 2.3f, 0f), end, 0.5f) + new Vector3(0f, 0.3f, 0f), end], [0.13f, 0.09f, 0.05f], 5, bark);
            }
            // Set only after trunk and limbs are in, so the ramp is meant for the crown alone.
            b.SwayAt = Sway(2.8f, 7f, 0.16f);
            var crown = new Vector3(0f, 4.4f, 0f);
            b.Ellipsoid(crown, new Vector3(2.2f, 1.7f, 2.2f), 9, 6, Leaves(OakGreen, seed), warp: Lumpy(crown, 0.35f, seed));
            for (int i = 0; i < 5; i++)
            {
                float a = i * 1.26f + (float)rng.NextDouble() * 0.6f;
                // Clumps sit 1.5 from the axis with radii of 1 to 1.5, so they bulge past the main
                // crown's 2.2.
                var c = crown + new Vector3(MathF.Cos(a) * 1.5f, (float)rng.NextDouble() * 1.2f - 0.4f, MathF.Sin(a) * 1.5f);
                float r = 1.0f + (float)rng.NextDouble() * 0.5f;
                b.Ellipsoid(c, new Vector3(r, r * 0.85f, r), 7, 5, Leaves(ModelKit.Shade(OakGreen, 0.92f + (float)rng.NextDouble() * 0.18f), seed + i), warp: Lumpy(c, 0.3f, seed + i));
            }
            return b.Build();
        }

        static MeshData Birch(int seed)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            float lean = ((float)rng.NextDouble() - 0.5f) * 0.5f;
            var white = new Color(0.9f, 0.88f, 0.84f);
            // White bark with dark dashes.
            Paint bark = (at, n) => Paints.Hash(at * new Vector3(1f, 2.5f, 1f), seed) < 0.28f ? new Color(0.15f, 0.14f, 0.13f) : Paints.Jitter(white, at, 0.05f, seed);
            b.Tube([Vector3.Zero, new(lean * 0.3f, 2f, 0f), new(lean * 0.7f, 4f, 0.1f), new(lean, 6f, 0.1f)], [0.13f, 0.1f, 0.075f, 0.03f], 6, bark);
            b.SwayAt = Sway(3f, 7.5f, 0.25f);
            for (int i = 0; i < 5; i++)
            {
                float a = i * 1.4f + (float)rng.NextDouble();
                float y = 3.6f + i * 0.55f;
                // Follows the trunk's lean, which is complete at height 6, so the foliage stays
                // around the stem.
                var c = new Vector3(lean * (y / 6f) + MathF.Cos(a) * 0.8f, y, MathF.Sin(a) * 0.8f);
                float r = 0.95f - i * 0.08f;
                b.Ellipsoid(c, new Vector3(r, r * 0.9f, r), 6, 4, Leaves(ModelKit.Shade(BirchGreen, 0.9f + (float)rng.NextDouble() * 0.2f), seed + i), warp: Lumpy(c, 0.3f, seed + i));
            }
            return b.Build();
        }

        static MeshData Willow(int seed)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            Paint bark = (at, n) => Paints.Jitter(ModelKit.Shade(Bark, 0.9f), at, 0.1f, seed);
            b.Tube([Vector3.Zero, new(0.1f, 1.2f, 0f), new(0.2f, 2.2f, 0.1f)], [0.38f, 0.32f, 0.26f], 7, bark);
            b.Tube([new(0.15f, 2f, 0.05f), new(-0.5f, 3f, 0.3f), new(-0.9f, 3.6f, 0.4f)], [0.2f, 0.14f, 0.08f], 6, bark);
            b.Tube([new(0.15f, 2f, 0.05f), new(0.8f, 3.2f, -0.3f), new(1.2f, 3.8f, -0.4f)], [0.2f, 0.14f, 0.08f], 6, bark);
            var crown = new Vector3(0.1f, 4.1f, 0f);
            b.SwayAt = Sway(2.5f, 6f, 0.15f);
            b.Ellipsoid(crown, new Vector3(2.8f, 1.5f, 2.8f), 10, 5, Leaves(WillowGreen, seed), warp: Lumpy(crown, 0.25f, seed));
            // Cleared so that the shoots take their movement from tipSway instead of the crown's
            // height ramp.
            b.SwayAt = null;
            // Curtains of hanging shoots round the crown's rim, swaying from where they hang.
            for (int i = 0; i < 46; i++)
            {
                // Shoots are about 0.137 radians apart and the jitter stays below 0.1, so they
                // never swap places or leave a wide gap.
                float a = i / 46f * MathF.PI * 2f + (float)rng.NextDouble() * 0.1f;
                float r = 2.3f + (float)rng.NextDouble() * 0.5f;
                var top = crown + new Vector3(MathF.Cos(a) * r, -0.2f, MathF.Sin(a) * r);
                // Shoots hang from height 3.9, so the longest still end about 0.5 above the
                // ground.
                float drop = 2.2f + (float)rng.NextDouble() * 1.2f;
                var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var across = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
                var tip = top + new Vector3(0f, -drop, 0f) + outward * 0.35f;
                var shade = ModelKit.Shade(WillowGreen, 0.85f + (float)rng.NextDouble() * 0.25f);
                b.Blade(top, top + outward * 0.3f + new Vector3(0f, -drop * 0.4f, 0f), tip, across, 0.32f, 3, shade, ModelKit.Shade(shade, 1.1f), tipSway: 0.6f);
            }
            return b.Build();
        }
    }

    /// <summary>
    /// Hills on the horizon: each a cap of a sphere rising from the ground, so a sphere collider
    /// of the same radius matches it exactly; meadow greens in patches with woods of tiny spruces.
    /// </summary>
    public static class HillModel
    {
        /// <summary>The sphere a cap of base radius <paramref name="baseRadius"/> and height <paramref name="height"/> is cut from.</summary>
        public static float SphereRadius(float baseRadius, float height) => (baseRadius * baseRadius + height * height) / (2f * height);

        /// <summary>
        /// Puts the base circle at height zero and the peak at height, which must be above zero
        /// because SphereRadius divides by it. Base radius 40 and height 10 give a sphere radius of
        /// 85 centred at -75.
        /// </summary>
        public static MeshData Cap(float baseRadius, float height, int seed)
        {
            var b = new MeshBuilder();
            float R = SphereRadius(baseRadius, height);
            var centre = new Vector3(0f, height - R, 0f);
            // The clamp absorbs rounding that could lift the ratio just over 1 when height equals
            // base radius, where Asin would return NaN.
            float maxPhi = MathF.Asin(Math.Clamp(baseRadius / R, 0f, 1f));
            // Asin stops at a quarter turn, but a cap taller than its sphere's radius goes on past
            // the widest point. Base 3 and height 9 give radius 5, and 36.9 degrees becomes 143.1.
            if (height > R) maxPhi = MathF.PI - maxPhi;
            const int rings = 7, segments = 22;
            Vector3 At(int r, int s)
            {
                float phi = maxPhi * r / rings;
                float theta = 2f * MathF.PI * s / segments;
                return centre + R * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            }
            var meadow = new Color(0.4f, 0.55f, 0.27f);
            var wood = new Color(0.2f, 0.36f, 0.2f);
            Color Paint(Vector3 at)
            {
                float n = Noise.Fbm(at.X / 18f, at.Z / 18f, seed, 3);
                var c = n > 0.58f ? wood : Paints.Mix(meadow, ModelKit.Shade(meadow, 1.15f), n * 1.6f - 0.4f);
                return Paints.Jitter(c, at, 0.05f, seed);
            }
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segments; s++)
                {
                    var a = At(r, s); var bb = At(r, s + 1); var c = At(r + 1, s + 1); var d = At(r + 1, s);
                    var mid = (a + bb + c + d) * 0.25f;
                    var colour = Paint(mid);
                    b.Face(a, c, d, mid - centre, colour);
                    // In the first ring a and bb are both the peak, so this triangle would have no
                    // area.
                    if (r > 0) b.Face(a, bb, c, mid - centre, colour);
                }
            // Woods: small spruces where the patches are dark.
            var rng = new Random(seed);
            for (int i = 0; i < 60; i++)
            {
                // The square root spreads the trees evenly over the disc; a plain random radius
                // would crowd them at the middle.
                float rr = (float)Math.Sqrt(rng.NextDouble()) * baseRadius * 0.9f;
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                var foot = new Vector3(MathF.Cos(a) * rr, 0f, MathF.Sin(a) * rr);
                // Must use the same noise, scale and seed as Paint to match its woods. The
                // slightly lower limit lets trees stand just outside the dark patches.
                if (Noise.Fbm(foot.X / 18f, foot.Z / 18f, seed, 3) < 0.55f) continue;
                // Height of the sphere above this spot, less 0.3 because the flat faces lie a
                // little inside the sphere and the cone would otherwise float.
                foot.Y = centre.Y + MathF.Sqrt(MathF.Max(0f, R * R - rr * rr)) - 0.3f;
                float h = 3f + (float)rng.NextDouble() * 3f;
                b.Cone(foot, foot + new Vector3(0f, h, 0f), h * 0.32f, 5, (at, n) => Paints.Jitter(ModelKit.Shade(wood, 0.85f), at, 0.08f, seed));
            }
            return b.Build();
        }
    }
}
