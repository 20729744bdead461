using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>
    /// A hunter, made by code: boots, trousers, a waxed green jacket with a blaze-orange vest and
    /// cap (so a hunter reads at a glance in the reeds), a face; and, apart, the arms holding the
    /// shotgun, which aim and kick together. Body space: feet at the origin, facing +Z.
    /// </summary>
    public static class HunterModel
    {
        static readonly Color Boots = new(0.25f, 0.18f, 0.12f);
        static readonly Color Trousers = new(0.38f, 0.33f, 0.22f);
        static readonly Color Jacket = new(0.27f, 0.36f, 0.2f);
        static readonly Color Vest = new(0.95f, 0.45f, 0.1f);
        static readonly Color Skin = new(0.9f, 0.72f, 0.56f);
        static readonly Color Belt = new(0.3f, 0.2f, 0.12f);
        static readonly Color Eye = new(0.12f, 0.09f, 0.08f);
        public static readonly Color Barrel = new(0.2f, 0.21f, 0.23f);
        public static readonly Color Stock = new(0.48f, 0.3f, 0.16f);

        /// <summary>Where the arms and the gun turn to aim: between the shoulders.</summary>
        public static readonly Vector3 Shoulders = new(0f, 1.38f, 0.02f);
        /// <summary>The muzzle, in the aiming joint's space.</summary>
        public static readonly Vector3 Muzzle = new(0.1f, -0.02f, 1.02f);

        public static readonly MeshAsset Figure = new("HunterFigure", BuildFigure);
        public static readonly MeshAsset ArmsAndGun = new("HunterArmsGun", BuildArmsAndGun);

        static MeshData BuildFigure()
        {
            var b = new MeshBuilder();
            foreach (float side in new[] { -1f, 1f })
            {
                b.Ellipsoid(new Vector3(0.1f * side, 0.065f, 0.035f), new Vector3(0.07f, 0.065f, 0.13f), 6, 4, J(Boots));
                b.Tube([new(0.1f * side, 0.1f, 0f), new(0.105f * side, 0.5f, 0.01f), new(0.11f * side, 0.9f, 0f)], [0.072f, 0.078f, 0.09f], 6, J(Trousers));
            }
            b.Ellipsoid(new Vector3(0f, 0.92f, 0f), new Vector3(0.19f, 0.13f, 0.13f), 8, 4, J(Trousers));
            // The jacket, with the vest's orange over the chest and back and a belt at the waist.
            b.Ellipsoid(new Vector3(0f, 1.17f, 0f), new Vector3(0.215f, 0.3f, 0.145f), 9, 6, (at, n) =>
            {
                Color c = at.Y < 0.97f ? Belt : (at.Y > 1.02f && at.Y < 1.36f && MathF.Abs(n.X) < 0.8f) ? Vest : Jacket;
                return Paints.Jitter(c, at, 0.05f, 11);
            });
            b.Tube([new(0f, 1.38f, 0f), new(0f, 1.47f, 0.005f)], [0.06f, 0.055f], 6, J(Skin));
            b.Ellipsoid(new Vector3(0f, 1.59f, 0.01f), new Vector3(0.1f, 0.12f, 0.11f), 7, 5, J(Skin));
            b.Ellipsoid(new Vector3(0f, 1.58f, 0.115f), new Vector3(0.022f, 0.03f, 0.03f), 4, 3, J(ModelKit.Shade(Skin, 0.92f)));
            foreach (float side in new[] { -1f, 1f })
                b.Ellipsoid(new Vector3(0.04f * side, 1.62f, 0.1f), new Vector3(0.014f, 0.016f, 0.01f), 4, 3, MeshBuilder.Solid(Eye));
            // A blaze-orange cap with its peak.
            b.Ellipsoid(new Vector3(0f, 1.68f, 0f), new Vector3(0.112f, 0.075f, 0.12f), 8, 4, J(Vest));
            b.Ellipsoid(new Vector3(0f, 1.665f, 0.12f), new Vector3(0.09f, 0.014f, 0.08f), 6, 3, J(ModelKit.Shade(Vest, 0.85f)));
            return b.Build();
        }

        /// <summary>Both arms from the shoulders to the gun, and the gun at the right shoulder, in the aiming joint's space.</summary>
        static MeshData BuildArmsAndGun()
        {
            var b = new MeshBuilder();
            var sleeve = J(Jacket);
            var hand = J(Skin);
            // The right hand on the grip, the left under the fore-end.
            b.Tube([new(0.2f, -0.02f, 0f), new(0.25f, -0.2f, 0.1f), new(0.12f, -0.09f, 0.24f)], [0.055f, 0.05f, 0.045f], 6, sleeve);
            b.Ellipsoid(new Vector3(0.11f, -0.08f, 0.27f), new Vector3(0.04f, 0.045f, 0.05f), 5, 3, hand);
            b.Tube([new(-0.2f, -0.02f, 0f), new(-0.17f, -0.22f, 0.24f), new(0.06f, -0.1f, 0.52f)], [0.055f, 0.05f, 0.045f], 6, sleeve);
            b.Ellipsoid(new Vector3(0.08f, -0.08f, 0.55f), new Vector3(0.045f, 0.04f, 0.05f), 5, 3, hand);
            // The shotgun: stock to the shoulder, receiver, fore-end, barrel.
            b.Tube([new(0.13f, -0.09f, -0.05f), new(0.12f, -0.06f, 0.12f), new(0.11f, -0.04f, 0.26f)], [0.045f, 0.035f, 0.028f], 5, J(Stock), squash: new Vector3(0.7f, 1.2f, 1f));
            b.Box(new Vector3(0.11f, -0.03f, 0.34f), new Vector3(0.05f, 0.07f, 0.18f), J(Barrel));
            b.Tube([new(0.11f, -0.06f, 0.45f), new(0.11f, -0.06f, 0.65f)], [0.024f, 0.024f], 6, J(Stock));
            b.Tube([new(0.11f, -0.015f, 0.42f), new(0.1f, -0.02f, Muzzle.Z)], [0.016f, 0.014f], 6, J(Barrel));
            return b.Build();
        }

        static Paint J(Color c) => (at, n) => Paints.Jitter(c, at, 0.05f, 12);
    }

    /// <summary>The muzzle flash, made by code: a hot core and petals of fire round the line of fire (+Z), drawn as light.</summary>
    public static class FlashModel
    {
        public static readonly MeshAsset Flash = new("MuzzleFlash", Build);

        static MeshData Build()
        {
            var b = new MeshBuilder { DoubleSided = true };
            var core = new Color(1f, 0.96f, 0.78f);
            var fire = new Color(1f, 0.62f, 0.2f, 0.85f);
            b.Ellipsoid(new Vector3(0f, 0f, 0.05f), new Vector3(0.05f, 0.05f, 0.09f), 6, 4, MeshBuilder.Solid(core));
            // Petals: thin blades out from the muzzle, a long one forward.
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f + 0.3f;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0.9f);
                var across = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
                var tip = dir * (i % 2 == 0 ? 0.2f : 0.14f);
                b.Face(-across * 0.03f, across * 0.03f, tip, Vector3.Cross(across, tip), fire);
            }
            b.Face(new Vector3(-0.035f, 0f, 0f), new Vector3(0.035f, 0f, 0f), new Vector3(0f, 0f, 0.34f), Vector3.UnitY, fire);
            b.Face(new Vector3(0f, -0.035f, 0f), new Vector3(0f, 0.035f, 0f), new Vector3(0f, 0f, 0.34f), Vector3.UnitX, fire);
            return b.Build();
        }
    }
}
