using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>Small helpers the models' paint functions share.</summary>
    static class Paints
    {
        /// <summary>A colour lightened or darkened a little by where a facet lies, so flat facets read as low-poly and not as plastic.</summary>
        public static Color Jitter(Color c, Vector3 at, float amount, int seed = 0)
        {
            float n = Noise.Lattice((int)MathF.Floor(at.X * 37f), (int)MathF.Floor(at.Y * 41f + at.Z * 29f), seed) - 0.5f;
            return ModelKit.Shade(c, 1f + n * 2f * amount);
        }

        public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

        /// <summary>A small pseudo-random number in 0 … 1 for a position (the same every run).</summary>
        public static float Hash(Vector3 at, int seed) =>
            Noise.Lattice((int)MathF.Floor(at.X * 53f), (int)MathF.Floor(at.Y * 47f) * 31 + (int)MathF.Floor(at.Z * 59f), seed);
    }
}
