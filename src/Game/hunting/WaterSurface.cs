namespace Vozoduzede
{
    /// <summary>
    /// A pond's open water: an ellipse around its object, level at <see cref="surfaceHeight"/>
    /// above the object. Dead ducks float on it and the player wades through it. The ponds have
    /// no colliders (shots and the player's feet pass through to the bed), so this is the one
    /// place that knows where the water is.
    /// </summary>
    public sealed class WaterSurface : Behaviour
    {
        /// <summary>Half the ellipse's extent along x and z.</summary>
        public Vector2 radii = Vector2.One;
        /// <summary>Height of the surface over the object's position.</summary>
        public float surfaceHeight = 0.05f;

        static readonly PerWorld<List<WaterSurface>> active = new(static _ => new List<WaterSurface>());

        static List<WaterSurface> Of(World world) => active.For(world);

        protected internal override void OnEnable()
        {
            var list = Of(World.Current);
            if (!list.Contains(this)) list.Add(this);
        }

        protected internal override void OnDisable() => Of(World.Current).Remove(this);

        /// <summary>Whether (x, z) of <paramref name="point"/> lies on this water.</summary>
        public bool Covers(Vector3 point)
        {
            var centre = transform.position;
            if (radii.X <= 0f || radii.Y <= 0f) return false;
            float dx = (point.X - centre.X) / radii.X, dz = (point.Z - centre.Z) / radii.Y;
            return dx * dx + dz * dz <= 1f;
        }

        public float SurfaceY => transform.position.Y + surfaceHeight;

        /// <summary>
        /// The water of the running world at (x, z) of <paramref name="point"/>, with its surface
        /// height; false on dry ground. Walks the few ponds only, without allocating.
        /// </summary>
        public static bool At(Vector3 point, out float surfaceY)
        {
            surfaceY = 0f;
            if (!World.HasCurrent) return false;
            var list = Of(World.Current);
            for (int i = 0; i < list.Count; i++)
            {
                var water = list[i];
                if (water == null || !water.Covers(point)) continue;
                surfaceY = water.SurfaceY;
                return true;
            }
            return false;
        }
    }
}
