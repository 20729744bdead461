using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>
    /// The marsh's plants and water, made by code: reeds as thin tapering blades with cattails
    /// that bend in the wind, tufts of grass with a few flowers, lily pads, and the ponds' water
    /// deepening towards the middle.
    /// </summary>
    public static class MarshPlants
    {
        static readonly Color ReedBase = new(0.3f, 0.38f, 0.16f);
        static readonly Color ReedTip = new(0.62f, 0.68f, 0.32f);
        static readonly Color ReedDry = new(0.66f, 0.56f, 0.34f);
        static readonly Color Cattail = new(0.36f, 0.22f, 0.12f);

        /// <summary>One reed: a few leaves fanning from its foot and, often, a stem with a cattail.</summary>
        public static void Reed(MeshBuilder b, Vector3 foot, Random rng, float scale = 1f)
        {
            float height = (0.9f + (float)rng.NextDouble() * 1.0f) * scale;
            bool dry = rng.NextDouble() < 0.18;
            int leaves = 2 + rng.Next(3);
            float turn = (float)(rng.NextDouble() * Math.PI * 2);
            for (int i = 0; i < leaves; i++)
            {
                float a = turn + i * 2.4f;
                var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                float h = height * (0.6f + (float)rng.NextDouble() * 0.45f);
                float bend = 0.15f + (float)rng.NextDouble() * 0.35f;
                var tip = foot + new Vector3(0f, h, 0f) + outward * (h * bend);
                var mid = foot + new Vector3(0f, h * 0.6f, 0f) + outward * (h * bend * 0.2f);
                var across = Vector3.Cross(outward, Vector3.UnitY);
                var top = dry ? ReedDry : Paints.Mix(ReedTip, ReedBase, (float)rng.NextDouble() * 0.4f);
                b.Blade(foot, mid, tip, across, 0.035f * scale, 3, ReedBase, top, tipSway: h / 1.6f);
            }
            if (rng.NextDouble() < 0.55)
            {
                // A cattail on its own stem, swaying with it.
                var lean = new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * 0.15f * height;
                var top = foot + new Vector3(0f, height * 1.08f, 0f) + lean;
                float reach = height * 1.08f;
                // The stem a narrow blade, ending in the brown head and its spike.
                var stemAcross = Vector3.Normalize(new Vector3(lean.Z + 0.01f, 0f, -lean.X));
                b.Blade(foot, Vector3.Lerp(foot, top, 0.5f) + lean * 0.2f, top + new Vector3(0f, 0.32f * scale, 0f), stemAcross, 0.014f * scale, 2,
                    ModelKit.Shade(ReedBase, 1.1f), ModelKit.Shade(ReedBase, 1.2f), tipSway: reach / 1.6f);
                b.SwayAt = p => Math.Clamp((p.Y - foot.Y) / reach, 0f, 1.2f) * Math.Clamp((p.Y - foot.Y) / reach, 0f, 1.2f) * (reach / 1.6f);
                var headFrom = top - new Vector3(0f, 0.05f, 0f);
                b.Tube([headFrom, headFrom + new Vector3(0f, 0.2f, 0f) * scale], [0.022f * scale, 0.019f * scale], 5,
                    (at, n) => Paints.Jitter(Cattail, at, 0.08f, 41));
                b.SwayAt = null;
            }
        }

        /// <summary>
        /// A clump of reeds about <paramref name="radius"/> across its middle. Of every reed, part
        /// <paramref name="part"/> of <paramref name="parts"/> is kept, so a clump can be drawn in
        /// layers that the graphics detail adds up (the same reeds either way).
        /// </summary>
        public static MeshData Clump(int seed, int reeds, float radius, int part = 0, int parts = 1)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            for (int i = 0; i < reeds; i++)
            {
                // Denser in the middle.
                float r = radius * MathF.Sqrt((float)rng.NextDouble()) * (float)(0.4 + 0.6 * rng.NextDouble());
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                var reed = new Random(rng.Next());
                if (i % parts != part) continue;
                Reed(b, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), reed, 1f - r / radius * 0.25f);
            }
            return b.Build();
        }

        /// <summary>Reeds along a pond's edge, in bunches with gaps, over the given ellipse (pond space); in layers as <see cref="Clump"/>.</summary>
        public static MeshData Shore(Vector2 radii, int seed, int reeds, int part = 0, int parts = 1)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            int placed = 0;
            for (int tries = 0; placed < reeds && tries < reeds * 6; tries++)
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                // Bunches: some stretches of the shore are open water to the bank.
                if (Noise.Value(a * 2.2f, 0.5f, seed) < 0.42f) continue;
                float k = 0.96f + ((float)rng.NextDouble() - 0.35f) * 0.18f;
                var at = new Vector3(MathF.Cos(a) * radii.X * k, 0f, MathF.Sin(a) * radii.Y * k);
                var reed = new Random(rng.Next());
                if (placed++ % parts == part) Reed(b, at, reed, 1.05f);
            }
            return b.Build();
        }

        /// <summary>Floating lily pads with a notch each, and a few white flowers (pond space, at the water's height).</summary>
        public static MeshData LilyPads(Vector2 radii, int seed, float waterY)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            var pad = new Color(0.26f, 0.5f, 0.2f);
            int count = 6 + rng.Next(5);
            for (int i = 0; i < count; i++)
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                float k = 0.3f + (float)rng.NextDouble() * 0.45f;
                var centre = new Vector3(MathF.Cos(a) * radii.X * k, waterY + 0.012f, MathF.Sin(a) * radii.Y * k);
                float r = 0.22f + (float)rng.NextDouble() * 0.2f;
                float notch = (float)(rng.NextDouble() * Math.PI * 2);
                const int sides = 9;
                var colour = Paints.Mix(pad, new Color(0.4f, 0.56f, 0.22f), (float)rng.NextDouble());
                for (int s = 0; s < sides; s++)
                {
                    // The notch: one wedge left out.
                    if (s == 0) continue;
                    float a0 = notch + s * MathF.PI * 2 / sides, a1 = notch + (s + 1) * MathF.PI * 2 / sides;
                    var p0 = centre + new Vector3(MathF.Cos(a0) * r, 0f, MathF.Sin(a0) * r);
                    var p1 = centre + new Vector3(MathF.Cos(a1) * r, 0f, MathF.Sin(a1) * r);
                    b.Face(centre, p0, p1, Vector3.UnitY, Paints.Jitter(colour, p0, 0.05f, 42));
                }
                if (rng.NextDouble() < 0.35)
                {
                    var flower = centre + new Vector3(r * 0.25f, 0.02f, 0f);
                    for (int p = 0; p < 6; p++)
                    {
                        float pa = p * MathF.PI / 3f;
                        var dir = new Vector3(MathF.Cos(pa), 0.7f, MathF.Sin(pa));
                        var side = new Vector3(-MathF.Sin(pa), 0f, MathF.Cos(pa)) * 0.025f;
                        b.Face(flower - side, flower + side, flower + dir * 0.07f, Vector3.UnitY + dir, new Color(0.97f, 0.95f, 0.92f));
                    }
                    b.Ellipsoid(flower + new Vector3(0f, 0.02f, 0f), new Vector3(0.02f, 0.015f, 0.02f), 4, 3, MeshBuilder.Solid(new Color(0.98f, 0.82f, 0.2f)));
                }
            }
            return b.Build();
        }

        /// <summary>The water of a pond: an ellipse whose corners carry how deep it is in their alpha (1 in the middle, 0 at the edge).</summary>
        public static MeshData Water(Vector2 radii)
        {
            var b = new MeshBuilder();
            b.Disc(Vector3.Zero, radii, 6, 32, (r, a) => new Color(1f, 1f, 1f, Math.Clamp(1f - r * r, 0f, 1f)));
            return b.Build();
        }

        static readonly Color GrassBase = new(0.3f, 0.44f, 0.18f);
        static readonly Color GrassTip = new(0.58f, 0.7f, 0.3f);
        static readonly Color[] Flowers = [new(0.97f, 0.96f, 0.9f), new(0.98f, 0.82f, 0.22f), new(0.66f, 0.48f, 0.86f)];

        /// <summary>
        /// Tufts of grass over one square of the ground (<paramref name="min"/> to <paramref name="max"/>
        /// in x and z), as many as <paramref name="perSquareMetre"/> says where the grass is lush,
        /// none on paths or in wet mud. Positions are the world's.
        /// </summary>
        public static MeshData Tufts(GroundPaintMap paint, Vector2 min, Vector2 max, float perSquareMetre, int seed, Func<Vector2, bool> skip)
        {
            var b = new MeshBuilder();
            var rng = new Random(seed);
            var size = max - min;
            int tries = (int)(size.X * size.Y * perSquareMetre);
            for (int i = 0; i < tries; i++)
            {
                var at = min + new Vector2((float)rng.NextDouble() * size.X, (float)rng.NextDouble() * size.Y);
                float lush = paint.LushAt(at);
                // Consume the same draws whether or not the tuft is kept, so the pattern holds as rules change.
                double keep = rng.NextDouble(), flower = rng.NextDouble();
                int blades = 4 + rng.Next(3);
                float height = 0.2f + (float)rng.NextDouble() * 0.26f;
                float turn = (float)(rng.NextDouble() * Math.PI * 2);
                if (keep > 0.35 + lush * 0.65) continue;
                if (paint.WornAt(at) > 0.25f || paint.WetAt(at) > 0.5f || skip(at)) continue;
                var foot = new Vector3(at.X, 0f, at.Y);
                for (int k = 0; k < blades; k++)
                {
                    float a = turn + k * 2.1f;
                    var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    float h = height * (0.7f + 0.3f * (k % 2));
                    var tip = foot + new Vector3(0f, h, 0f) + outward * (h * 0.45f);
                    var mid = foot + new Vector3(0f, h * 0.6f, 0f) + outward * (h * 0.1f);
                    b.Blade(foot + outward * 0.02f, mid, tip, Vector3.Cross(outward, Vector3.UnitY), 0.042f, 2,
                        GrassBase, Paints.Mix(GrassTip, ReedDry, lush < 0.35f ? 0.5f : 0f), tipSway: 0.25f);
                }
                if (flower < 0.07)
                {
                    var colour = Flowers[rng.Next(Flowers.Length)];
                    var head = foot + new Vector3(0f, height * 1.15f, 0f);
                    b.Blade(foot, foot + new Vector3(0f, height * 0.6f, 0f), head, Vector3.UnitX, 0.008f, 1, GrassBase, GrassBase, tipSway: 0.3f);
                    for (int p = 0; p < 5; p++)
                    {
                        float pa = p * MathF.PI * 0.4f;
                        var dir = new Vector3(MathF.Cos(pa), 0.2f, MathF.Sin(pa));
                        var side = new Vector3(-MathF.Sin(pa), 0f, MathF.Cos(pa)) * 0.014f;
                        b.Blade(head, head + dir * 0.022f, head + dir * 0.045f, side, 0.028f, 1, colour, colour, tipSway: 0.3f);
                    }
                }
            }
            return b.Build();
        }
    }
}
