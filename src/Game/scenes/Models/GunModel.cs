using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>
    /// The pump shotgun in the player's hands, made by code: the gun (walnut stock, blued receiver
    /// with its loading port underneath, barrel over the magazine tube, a brass bead), the pump
    /// that slides on its own, a shell and the gloved hand that pushes it in while reloading.
    /// Gun space: +Z along the barrel, the receiver at the origin.
    /// </summary>
    public static class GunModel
    {
        static readonly Color Walnut = new(0.46f, 0.27f, 0.14f);
        static readonly Color Blued = new(0.16f, 0.17f, 0.2f);
        static readonly Color Steel = new(0.32f, 0.33f, 0.36f);
        static readonly Color Brass = new(0.86f, 0.68f, 0.3f);
        static readonly Color Hull = new(0.78f, 0.12f, 0.1f);
        static readonly Color Glove = new(0.36f, 0.27f, 0.18f);

        public const float MuzzleZ = 0.76f;
        /// <summary>The pump's place at rest, and the loading port under the receiver.</summary>
        public static readonly Vector3 PumpRest = new(0f, -0.036f, 0.33f);
        public static readonly Vector3 LoadingPort = new(0f, -0.06f, 0.05f);

        public static readonly MeshAsset Gun = new("ShotgunGun", BuildGun);
        public static readonly MeshAsset Pump = new("ShotgunPump", BuildPump);
        public static readonly MeshAsset Shell = new("ShotgunShell", BuildShell);
        public static readonly MeshAsset Hand = new("ShotgunHand", BuildHand);

        static Paint J(Color c, int seed = 21) => (at, n) => Paints.Jitter(c, at, 0.05f, seed);

        static MeshData BuildGun()
        {
            var b = new MeshBuilder();
            // Stock: the butt, the comb and the wrist into the receiver.
            b.Tube([new(0f, -0.07f, -0.42f), new(0f, -0.05f, -0.3f), new(0f, -0.02f, -0.15f), new(0f, 0f, -0.08f)],
                [0.06f, 0.052f, 0.035f, 0.03f], 6, J(Walnut), squash: new Vector3(0.62f, 1.15f, 1f));
            b.Box(new Vector3(0f, -0.075f, -0.425f), new Vector3(0.04f, 0.13f, 0.02f), J(ModelKit.Shade(Walnut, 0.5f)));
            // Receiver, its loading port dark underneath, the trigger and its guard.
            b.Box(new Vector3(0f, 0f, 0.03f), new Vector3(0.058f, 0.08f, 0.2f), (at, n) => n.Y < -0.7f && at.Z > -0.01f && at.Z < 0.1f
                ? new Color(0.05f, 0.05f, 0.06f) : Paints.Jitter(Blued, at, 0.06f, 22));
            b.Tube([new(0f, -0.045f, -0.035f), new(0f, -0.085f, -0.01f), new(0f, -0.05f, 0.04f)], [0.008f, 0.008f, 0.008f], 4, J(Steel));
            b.Box(new Vector3(0f, -0.06f, -0.01f), new Vector3(0.01f, 0.03f, 0.01f), J(Steel));
            // Barrel over the magazine tube, with the bead at the muzzle.
            b.Tube([new(0f, 0.018f, 0.1f), new(0f, 0.018f, MuzzleZ)], [0.022f, 0.021f], 8, J(Blued, 23));
            b.Tube([new(0f, -0.026f, 0.12f), new(0f, -0.026f, 0.62f)], [0.017f, 0.017f], 7, J(Steel, 24));
            b.Box(new Vector3(0f, -0.004f, 0.64f), new Vector3(0.012f, 0.04f, 0.03f), J(Blued));
            b.Ellipsoid(new Vector3(0f, 0.046f, MuzzleZ - 0.02f), new Vector3(0.006f, 0.006f, 0.006f), 4, 3, MeshBuilder.Solid(Brass));
            return b.Build();
        }

        /// <summary>The pump: a grooved wooden fore-end round the magazine tube, at its joint.</summary>
        static MeshData BuildPump()
        {
            var b = new MeshBuilder();
            b.Tube([new(0f, 0f, -0.11f), new(0f, -0.004f, 0f), new(0f, 0f, 0.11f)], [0.032f, 0.036f, 0.031f], 8, (at, n) =>
                // Grooves: darker rings along the grip.
                Paints.Jitter(MathF.Abs(MathF.Sin(at.Z * 90f)) > 0.8f ? ModelKit.Shade(Walnut, 0.7f) : Walnut, at, 0.04f, 25),
                squash: new Vector3(1.05f, 1f, 1f));
            return b.Build();
        }

        /// <summary>A shell: red hull, brass head, its axis along +Z (the way it goes into the tube).</summary>
        static MeshData BuildShell()
        {
            var b = new MeshBuilder();
            b.Tube([new(0f, 0f, -0.045f), new(0f, 0f, -0.025f)], [0.0135f, 0.0135f], 8, MeshBuilder.Solid(Brass));
            b.Tube([new(0f, 0f, -0.025f), new(0f, 0f, 0.045f)], [0.0125f, 0.0122f], 8, J(Hull, 26));
            return b.Build();
        }

        /// <summary>A gloved left hand, fingers forward (+Z), thumb up, pushing with its fingertips.</summary>
        static MeshData BuildHand()
        {
            var b = new MeshBuilder();
            var glove = J(Glove, 27);
            b.Ellipsoid(new Vector3(0f, -0.02f, -0.02f), new Vector3(0.04f, 0.026f, 0.05f), 6, 4, glove);
            for (int f = 0; f < 4; f++)
            {
                float x = -0.024f + f * 0.016f;
                b.Tube([new(x, -0.015f, 0.02f), new(x, -0.008f, 0.055f), new(x, 0.004f, 0.075f)], [0.009f, 0.0085f, 0.007f], 5, glove);
            }
            b.Tube([new(0.035f, -0.01f, -0.01f), new(0.045f, 0.012f, 0.025f), new(0.04f, 0.025f, 0.05f)], [0.011f, 0.01f, 0.008f], 5, glove);
            // The sleeve's cuff behind the wrist.
            b.Tube([new(0f, -0.03f, -0.06f), new(0f, -0.04f, -0.16f)], [0.04f, 0.045f], 7, J(new Color(0.27f, 0.33f, 0.22f), 28));
            return b.Build();
        }
    }
}
