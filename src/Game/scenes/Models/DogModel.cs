using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>
    /// The dog, made by code in low-poly facets: a torso with its chest and neck, a head with a
    /// long muzzle, drooping ears and a dark nose, a tail, and four legs with paws. A retriever's
    /// golden coat with a lighter chest and muzzle. Each part is its own mesh so that the legs can
    /// run, the tail wag and the head carry. Body space: +Z forward, the torso's centre at the origin.
    /// </summary>
    public static class DogModel
    {
        public static readonly Color Coat = new(0.8f, 0.58f, 0.3f);
        public static readonly Color Light = new(0.93f, 0.8f, 0.58f);
        public static readonly Color Dark = new(0.5f, 0.32f, 0.17f);
        static readonly Color Nose = new(0.1f, 0.07f, 0.06f);

        /// <summary>Where the head, the tail and the legs join the torso.</summary>
        public static readonly Vector3 NeckJoint = new(0f, 0.22f, 0.42f);
        public static readonly Vector3 TailJoint = new(0f, 0.1f, -0.4f);
        public static readonly Vector3[] Hips = [new(-0.1f, -0.06f, 0.28f), new(0.1f, -0.06f, 0.28f), new(-0.1f, -0.06f, -0.28f), new(0.1f, -0.06f, -0.28f)];
        /// <summary>Length of a leg from its hip to the ground.</summary>
        public const float LegLength = 0.44f;

        public static readonly MeshAsset Torso = new("DogTorso", BuildTorso);
        public static readonly MeshAsset Head = new("DogHead", BuildHead);
        public static readonly MeshAsset Tail = new("DogTail", BuildTail);
        public static readonly MeshAsset FrontLeg = new("DogFrontLeg", () => BuildLeg(front: true));
        public static readonly MeshAsset HindLeg = new("DogHindLeg", () => BuildLeg(front: false));

        static Color Fur(Vector3 at, Vector3 n)
        {
            // Lighter underneath and on the chest, darker along the back.
            var c = n.Y < -0.4f || (at.Z > 0.2f && n.Y < 0.2f) ? Light : n.Y > 0.6f ? ModelKit.Shade(Coat, 0.9f) : Coat;
            return Paints.Jitter(c, at, 0.05f, 3);
        }

        static MeshData BuildTorso()
        {
            var b = new MeshBuilder();
            b.Ellipsoid(new Vector3(0f, 0f, -0.04f), new Vector3(0.16f, 0.17f, 0.4f), 9, 6, Fur, warp: p =>
                // A deep chest, a tucked-up belly behind it.
                new Vector3(p.X, p.Y + (p.Y < 0f && p.Z < 0f ? 0.04f : 0f), p.Z));
            b.Ellipsoid(new Vector3(0f, 0.02f, 0.26f), new Vector3(0.17f, 0.2f, 0.2f), 8, 5, Fur);
            // The neck up to the head's joint.
            b.Tube([new(0f, 0.08f, 0.32f), new(0f, 0.16f, 0.38f), NeckJoint + new Vector3(0f, 0.02f, 0.02f)], [0.11f, 0.095f, 0.085f], 7, Fur);
            return b.Build();
        }

        /// <summary>The head from its joint at the neck: the skull, the muzzle forward, the nose at its end, ears at the sides.</summary>
        static MeshData BuildHead()
        {
            var b = new MeshBuilder();
            b.Ellipsoid(new Vector3(0f, 0.05f, 0.03f), new Vector3(0.12f, 0.115f, 0.13f), 8, 5, (at, n) => Paints.Jitter(Coat, at, 0.05f, 4));
            Paint muzzle = (at, n) => Paints.Jitter(n.Y < -0.3f ? Light : Paints.Mix(Coat, Light, 0.45f), at, 0.04f, 5);
            // A broad retriever's muzzle, square at the end.
            b.Tube([new(0f, 0.03f, 0.09f), new(0f, 0.02f, 0.17f), new(0f, 0.012f, 0.23f)], [0.078f, 0.068f, 0.056f], 7, muzzle, squash: new Vector3(1.05f, 0.85f, 1f));
            b.Ellipsoid(new Vector3(0f, 0.035f, 0.235f), new Vector3(0.033f, 0.026f, 0.024f), 5, 3, MeshBuilder.Solid(Nose));
            // The lower jaw, a little open round what it carries.
            b.Tube([new(0f, -0.035f, 0.1f), new(0f, -0.05f, 0.21f)], [0.05f, 0.036f], 6, MeshBuilder.Solid(ModelKit.Shade(Light, 0.92f)), squash: new Vector3(1f, 0.55f, 1f));
            foreach (float side in new[] { -1f, 1f })
            {
                b.Ellipsoid(new Vector3(0.058f * side, 0.09f, 0.11f), new Vector3(0.017f, 0.019f, 0.013f), 4, 3, MeshBuilder.Solid(Nose));
                // Soft ears hanging down at the sides.
                b.Ellipsoid(new Vector3(0.112f * side, 0.01f, -0.01f), new Vector3(0.026f, 0.085f, 0.055f), 5, 4,
                    (at, n) => Paints.Jitter(Dark, at, 0.05f, 6), EulerMath.FromEuler(0f, 0f, -14f * side));
            }
            return b.Build();
        }

        static MeshData BuildTail()
        {
            var b = new MeshBuilder();
            // Feathered, curving up and back from the joint.
            b.Tube([Vector3.Zero, new(0f, 0.06f, -0.1f), new(0f, 0.14f, -0.18f), new(0f, 0.22f, -0.2f)], [0.04f, 0.05f, 0.04f, 0.01f], 6,
                (at, n) => Paints.Jitter(at.Y > 0.12f ? Light : Coat, at, 0.05f, 7));
            return b.Build();
        }

        /// <summary>A leg hanging from its hip at the origin: thigh, shin and paw; hind legs with a bent hock.</summary>
        static MeshData BuildLeg(bool front)
        {
            var b = new MeshBuilder();
            float l = LegLength;
            Vector3[] path = front
                ? [new(0f, 0.02f, 0f), new(0f, -l * 0.5f, 0.01f), new(0f, -l + 0.05f, 0.015f)]
                : [new(0f, 0.02f, 0.02f), new(0f, -l * 0.42f, 0.05f), new(0f, -l * 0.72f, -0.03f), new(0f, -l + 0.05f, 0f)];
            float[] radii = front ? [0.06f, 0.045f, 0.036f] : [0.075f, 0.055f, 0.04f, 0.035f];
            b.Tube(path, radii, 6, Fur);
            b.Ellipsoid(new Vector3(0f, -l + 0.03f, 0.03f), new Vector3(0.045f, 0.03f, 0.065f), 6, 3, (at, n) => Paints.Jitter(Light, at, 0.05f, 8));
            return b.Build();
        }
    }
}
