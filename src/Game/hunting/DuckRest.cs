using Marshfowl.Platform.Physics;

namespace Vozoduzede
{
    /// <summary>
    /// Where a duck lies once it is dead: level on top of the ground it came down on, or afloat on
    /// a pond, bobbing a little in place. The duck's root is its visible body from then on, so
    /// its marker, the focus ray and the dog all find it where the player sees it. Enabled only
    /// while it bobs.
    /// </summary>
    public sealed class DuckRest : Behaviour
    {
        /// <summary>Half the body's height in the duck's own units (scaled by the root's scale).</summary>
        public float halfHeight = 0.26f;
        /// <summary>How much of the half height stays above the water when afloat.</summary>
        public float floatShare = 0.35f;
        public float bobHeight = 0.015f;
        public float bobPeriod = 2.6f;
        /// <summary>The layers the duck can lie on.</summary>
        public int groundMask = 1 << LayerMask.Ground;
        /// <summary>How far above and below the duck the ground is looked for.</summary>
        public float reach = 2f;

        public bool Floating { get; private set; }
        /// <summary>The height of the surface the duck lies on (the ground's or the water's).</summary>
        public float SurfaceY { get; private set; }

        float restY, phase;

        /// <summary>Lays the duck on what is under it (called as it dies).</summary>
        public void Settle()
        {
            var t = transform;
            var p = t.position;
            float ground = Physics.Raycast(p + Vector3.UnitY * reach, -Vector3.UnitY, out var hit, reach * 2f, groundMask, QueryTriggerInteraction.Ignore)
                ? hit.point.Y
                : p.Y - HalfHeight;
            Floating = WaterSurface.At(p, out float water) && water > ground;
            SurfaceY = Floating ? water : ground;
            t.rotation = Level(t.rotation);
            restY = SurfaceY + HalfHeight * (Floating ? floatShare : 1f);
            t.position = new Vector3(p.X, restY, p.Z);
            var model = t.childCount > 0 ? t.GetChild(0) : null;
            if (model != null) model.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            // Not every floating duck bobs in step with the others.
            phase = (p.X * 0.37f + p.Z * 0.61f) % 1f;
            enabled = Floating;
        }

        /// <summary>Taken up (by the hand or the dog) or gone back to its pool: it lies no more.</summary>
        public void Lift()
        {
            enabled = false;
            Floating = false;
        }

        float HalfHeight => halfHeight * MathF.Abs(transform.localScale.Y);

        protected internal override void Update()
        {
            if (bobPeriod <= 0f) return;
            var p = transform.position;
            float y = restY + bobHeight * MathF.Sin((Time.time / bobPeriod + phase) * MathF.PI * 2f);
            transform.position = new Vector3(p.X, y, p.Z);
        }

        /// <summary>The rotation turned about the vertical only: the duck keeps its heading and lies flat.</summary>
        static Quaternion Level(Quaternion rotation)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var flat = new Vector3(forward.X, 0f, forward.Z);
            if (flat.LengthSquared() < 1e-4f)
            {
                var up = Vector3.Transform(Vector3.UnitY, rotation);
                flat = new Vector3(up.X, 0f, up.Z);
            }
            if (flat.LengthSquared() < 1e-8f) return Quaternion.Identity;
            return EulerMath.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        }
    }
}
