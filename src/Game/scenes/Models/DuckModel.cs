using Marshfowl.Platform.Rendering;
using Vozoduzede;

namespace Scenes
{
    /// <summary>
    /// The low-poly ducks, made by code: per kind a body (breast, neck, head, bill, eyes and tail),
    /// the same body gone limp for a dead duck, and two wings. The kinds differ in colour (the
    /// HUD's three) and, for players who cannot tell the colours apart, in shape and pattern:
    /// the plain brown duck has a speckled back and a short tail; the green one a white ring round
    /// its neck and white bars on its wings; the red one a crest and a long pointed tail.
    /// Model space: +Z forward, +Y up, the body's centre at the origin, about 0.8 long.
    /// </summary>
    public static class DuckModel
    {
        /// <summary>What sets one kind apart.</summary>
        public sealed record Look(
            Color Back, Color Side, Color Breast, Color Belly, Color Head, Color Bill,
            Color Wing, Color WingTip, Color Mark, Color MarkEdge,
            bool Speckled, bool NeckRing, bool WingBars, bool Crest, bool LongTail, bool TailCurl);

        public static Look For(DuckEnum kind) => kind switch
        {
            DuckEnum.Green => new Look(
                Back: new(0.16f, 0.4f, 0.2f), Side: Palette.DuckGreen, Breast: new(0.28f, 0.55f, 0.3f), Belly: new(0.78f, 0.8f, 0.72f),
                Head: new(0.06f, 0.36f, 0.18f), Bill: new(0.92f, 0.8f, 0.22f),
                Wing: new(0.22f, 0.48f, 0.26f), WingTip: new(0.18f, 0.22f, 0.2f), Mark: new(0.97f, 0.97f, 0.95f), MarkEdge: new(0.1f, 0.12f, 0.1f),
                Speckled: false, NeckRing: true, WingBars: true, Crest: false, LongTail: false, TailCurl: true),
            DuckEnum.Red => new Look(
                Back: new(0.5f, 0.13f, 0.09f), Side: Palette.DuckRed, Breast: new(0.72f, 0.24f, 0.16f), Belly: new(0.92f, 0.8f, 0.7f),
                Head: new(0.62f, 0.16f, 0.1f), Bill: new(0.3f, 0.3f, 0.34f),
                Wing: new(0.74f, 0.27f, 0.19f), WingTip: new(0.22f, 0.12f, 0.1f), Mark: new(0.12f, 0.1f, 0.1f), MarkEdge: new(0.96f, 0.94f, 0.9f),
                Speckled: false, NeckRing: false, WingBars: false, Crest: true, LongTail: true, TailCurl: false),
            _ => new Look(
                Back: new(0.42f, 0.32f, 0.22f), Side: Palette.DuckNormal, Breast: new(0.66f, 0.55f, 0.42f), Belly: new(0.82f, 0.74f, 0.6f),
                Head: new(0.56f, 0.45f, 0.33f), Bill: new(0.9f, 0.55f, 0.16f),
                Wing: new(0.54f, 0.43f, 0.31f), WingTip: new(0.3f, 0.23f, 0.16f), Mark: new(0.2f, 0.32f, 0.78f), MarkEdge: new(0.95f, 0.95f, 0.92f),
                Speckled: true, NeckRing: false, WingBars: false, Crest: false, LongTail: false, TailCurl: false),
        };

        static readonly DuckEnum[] Kinds = [DuckEnum.Normal, DuckEnum.Green, DuckEnum.Red];
        static readonly MeshAsset[] bodies = Make(k => new MeshAsset("DuckBody_" + k, () => Body(For(k), limp: false)));
        static readonly MeshAsset[] limpBodies = Make(k => new MeshAsset("DuckLimp_" + k, () => Body(For(k), limp: true)));
        static readonly MeshAsset[] leftWings = Make(k => new MeshAsset("DuckWingL_" + k, () => Wing(For(k), left: true)));
        static readonly MeshAsset[] rightWings = Make(k => new MeshAsset("DuckWingR_" + k, () => Wing(For(k), left: false)));

        static MeshAsset[] Make(Func<DuckEnum, MeshAsset> make)
        {
            var list = new MeshAsset[Kinds.Length];
            for (int i = 0; i < Kinds.Length; i++) list[i] = make(Kinds[i]);
            return list;
        }

        static int Index(DuckEnum kind) => kind switch { DuckEnum.Green => 1, DuckEnum.Red => 2, _ => 0 };

        // Looked up, not a new look each time: the feathers of every downed duck take its side colour.
        static readonly Color[] sides = Array.ConvertAll(Kinds, k => For(k).Side);
        public static Color SideOf(DuckEnum kind) => sides[Index(kind)];

        public static MeshAsset BodyOf(DuckEnum kind) => bodies[Index(kind)];
        public static MeshAsset LimpBodyOf(DuckEnum kind) => limpBodies[Index(kind)];
        public static MeshAsset LeftWingOf(DuckEnum kind) => leftWings[Index(kind)];
        public static MeshAsset RightWingOf(DuckEnum kind) => rightWings[Index(kind)];

        /// <summary>Where each wing joins the body.</summary>
        public static readonly Vector3 LeftShoulder = new(-0.15f, 0.08f, 0.06f), RightShoulder = new(0.15f, 0.08f, 0.06f);

        static readonly Color Eye = new(0.05f, 0.04f, 0.04f);

        static MeshData Body(Look look, bool limp)
        {
            var b = new MeshBuilder();
            Paint plumage = (at, n) => Plumage(look, at, n);
            // Torso: narrower and flatter towards the tail.
            b.Ellipsoid(Vector3.Zero, new Vector3(0.2f, 0.155f, 0.36f), 9, 6, plumage, warp: p =>
            {
                float rear = MathF.Max(0f, -p.Z / 0.36f);
                return new Vector3(p.X * (1f - 0.3f * rear), p.Y * (1f - 0.2f * rear) + (p.Y < 0f ? 0.02f : 0f), p.Z);
            });
            b.Ellipsoid(new Vector3(0f, -0.01f, 0.17f), new Vector3(0.175f, 0.15f, 0.2f), 8, 5, plumage);

            Vector3[] neck;
            Vector3 head;
            if (!limp)
            {
                // In flight the neck reaches forward and a little up.
                neck = [new(0f, 0.04f, 0.28f), new(0f, 0.09f, 0.4f), new(0f, 0.13f, 0.49f)];
                head = new Vector3(0f, 0.165f, 0.55f);
            }
            else
            {
                // Dead, the neck droops to one side (+X, which lies lowest) and the head rests on the ground.
                neck = [new(0.02f, 0.03f, 0.28f), new(0.09f, -0.03f, 0.38f), new(0.16f, -0.09f, 0.43f)];
                head = new Vector3(0.2f, -0.12f, 0.47f);
            }
            b.Tube(neck, [0.075f, 0.063f, 0.058f], 6, plumage);
            var headRot = limp ? EulerMath.FromEuler(10f, 40f, -60f) : Quaternion.Identity;
            b.Ellipsoid(head, new Vector3(0.078f, 0.08f, 0.1f), 7, 5, (at, n) => Plumage(look, at, n, headPart: true), headRot);
            // The bill: flat and wide.
            var billBase = head + Vector3.Transform(new Vector3(0f, -0.02f, 0.075f), headRot);
            var billTip = head + Vector3.Transform(new Vector3(0f, -0.04f, 0.2f), headRot);
            b.Tube([billBase, (billBase + billTip) * 0.5f + Vector3.Transform(new Vector3(0f, 0.004f, 0f), headRot), billTip], [0.036f, 0.031f, 0.016f], 6,
                MeshBuilder.Solid(look.Bill), squash: limp ? new Vector3(1.2f, 0.8f, 1.2f) : new Vector3(1.45f, 0.42f, 1f));
            foreach (float side in new[] { -1f, 1f })
            {
                var eye = head + Vector3.Transform(new Vector3(0.06f * side, 0.025f, 0.035f), headRot);
                b.Ellipsoid(eye, new Vector3(0.017f, 0.02f, 0.02f), 4, 3, MeshBuilder.Solid(Eye));
            }
            if (look.Crest)
            {
                // A swept-back tuft: the red duck's outline shows it against the sky.
                var crest = headRot;
                Vector3 C(float x, float y, float z) => head + Vector3.Transform(new Vector3(x, y, z), crest);
                b.Tube([C(0f, 0.055f, 0.03f), C(0f, 0.105f, -0.03f), C(0f, 0.125f, -0.12f), C(0f, 0.11f, -0.19f)], [0.05f, 0.04f, 0.022f, 0.004f], 5,
                    MeshBuilder.Solid(ModelKit.Shade(look.Head, 0.7f)), squash: new Vector3(0.45f, 1f, 1f));
            }

            // The tail: a flat fan; the red duck's is long and pointed, the green's ends in a curl.
            Paint tail = (at, n) => Paints.Jitter(look.Back, at, 0.05f);
            if (look.LongTail)
                b.Tube([new(0f, 0.03f, -0.3f), new(0f, 0.06f, -0.48f), new(0f, 0.1f, -0.66f), new(0f, 0.13f, -0.78f)], [0.085f, 0.055f, 0.025f, 0.003f], 5,
                    tail, squash: new Vector3(1f, 0.28f, 1f));
            else
                b.Tube([new(0f, 0.03f, -0.3f), new(0f, 0.055f, -0.42f), new(0f, 0.075f, -0.5f)], [0.09f, 0.075f, 0.012f], 5,
                    tail, squash: new Vector3(1f, 0.3f, 1f));
            if (look.TailCurl)
                b.Tube([new(0f, 0.06f, -0.44f), new(0f, 0.11f, -0.47f), new(0f, 0.135f, -0.43f), new(0f, 0.13f, -0.39f)], [0.018f, 0.016f, 0.014f, 0.006f], 4,
                    MeshBuilder.Solid(new Color(0.08f, 0.1f, 0.08f)));
            return b.Build();
        }

        /// <summary>The colour of a body facet by where it lies: back, sides, breast, belly, head, the marks of the kind.</summary>
        static Color Plumage(Look look, Vector3 at, Vector3 n, bool headPart = false)
        {
            if (headPart) return Paints.Jitter(look.Head, at, 0.05f);
            Color c;
            bool onNeck = at.Z > 0.27f && at.Y > -0.02f;
            if (onNeck)
            {
                // The neck takes the head's colour, the green duck's with its white ring.
                float along = at.Z;
                c = look.NeckRing && along > 0.33f && along < 0.4f ? look.Mark : along > 0.36f ? look.Head : look.Breast;
                return Paints.Jitter(c, at, 0.04f);
            }
            if (n.Y < -0.45f) c = look.Belly;
            else if (at.Z > 0.08f && n.Y < 0.5f) c = look.Breast;
            else if (n.Y > 0.55f) c = look.Back;
            else c = look.Side;
            if (look.Speckled && n.Y > -0.3f)
            {
                // Scalloped brown: every other facet a shade darker, some lighter.
                float h = Paints.Hash(at, 17);
                c = ModelKit.Shade(c, h < 0.35f ? 0.78f : h > 0.8f ? 1.14f : 1f);
            }
            return Paints.Jitter(c, at, 0.04f);
        }

        /// <summary>
        /// A wing hanging from its shoulder at the origin, reaching along −X (left) or +X (right):
        /// coverts, the kind's bar (a blue speculum, white bars, a dark stripe), dark primaries at
        /// the tip, swept back. One thin surface seen from both sides.
        /// </summary>
        static MeshData Wing(Look look, bool left)
        {
            var b = new MeshBuilder { DoubleSided = true };
            float s = left ? -1f : 1f;
            Vector3 P(float x, float y, float z) => new(x * s, y, z);
            // Leading edge, two lines along the chord, trailing edge; at the root, the elbow and the tip.
            var L0 = P(0f, 0.01f, 0.12f); var A0 = P(0f, 0.018f, 0.03f); var B0 = P(0f, 0.012f, -0.04f); var T0 = P(0f, 0f, -0.12f);
            var L1 = P(0.27f, 0.025f, 0.1f); var A1 = P(0.26f, 0.03f, 0.02f); var B1 = P(0.25f, 0.022f, -0.06f); var T1 = P(0.24f, 0.008f, -0.17f);
            var tip = P(0.6f, 0.005f, -0.14f);
            var P1 = P(0.5f, 0f, -0.22f);
            var up = Vector3.UnitY;
            var coverts = look.Wing;
            var bar = look.Mark;
            var secondaries = ModelKit.Shade(look.Wing, 0.82f);
            Color J(Color c, Vector3 at) => Paints.Jitter(c, at, 0.05f);
            b.Face(L0, L1, A1, A0, up, J(coverts, L0 + L1));
            if (look.WingBars)
            {
                // Two white bars with the wing's colour between.
                var m0 = Vector3.Lerp(A0, B0, 0.5f); var m1 = Vector3.Lerp(A1, B1, 0.5f);
                b.Face(A0, A1, m1, m0, up, bar);
                b.Face(m0, m1, B1, B0, up, secondaries);
            }
            else
            {
                b.Face(A0, A1, B1, B0, up, bar);
            }
            b.Face(B0, B1, T1, T0, up, look.WingBars ? bar : look.MarkEdge);
            // The hand: coverts at the front, dark primaries behind, swept to the tip.
            b.Face(L1, tip, A1, up, J(coverts, L1 + tip));
            b.Face(A1, tip, B1, up, J(ModelKit.Shade(look.WingTip, 1.2f), A1 + tip));
            b.Face(B1, tip, P1, up, J(look.WingTip, B1 + tip));
            b.Face(B1, P1, T1, up, J(look.WingTip, B1 + P1));
            return b.Build();
        }
    }
}
