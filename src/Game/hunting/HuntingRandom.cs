namespace Vozoduzede
{
    /// <summary>The random draws of the hunting code, from one seedable source per world so runs can be replayed.</summary>
    public static class HuntingRandom
    {
        static readonly PerWorld<Random> sources = new(static _ => new Random());

        static Random random => sources.Current;

        /// <summary>Seeds the running world's source.</summary>
        public static void Seed(int seed) => sources.Set(World.Current, new Random(seed));

        /// <summary>Uniform in [min, max], both ends reachable.</summary>
        public static float Range(float min, float max)
        {
            // NextDouble never returns 1; mapping onto 2^24 + 1 steps lets max itself come out.
            double u = random.Next(0, (1 << 24) + 1) / (double)(1 << 24);
            return (float)(min + (max - min) * u);
        }

        /// <summary>A uniformly distributed direction.</summary>
        public static Vector3 OnUnitSphere()
        {
            // Uniform z and azimuth give a uniform point on the sphere (Archimedes).
            double z = random.NextDouble() * 2.0 - 1.0;
            double phi = random.NextDouble() * Math.PI * 2.0;
            double r = Math.Sqrt(Math.Max(0.0, 1.0 - z * z));
            return new Vector3((float)(r * Math.Cos(phi)), (float)(r * Math.Sin(phi)), (float)z);
        }
    }
}
