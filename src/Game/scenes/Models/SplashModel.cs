/*
 * Supplies two independent splash meshes through builder functions given to `MeshAsset`: the drop
 * is centred on its origin, while the crown stands on y = 0 around it.
 */
using Marshfowl.Platform.Rendering;

namespace Scenes
{
    /// <summary>The splash's pieces, made by code: a drop of water, and a crown of spray one metre across and high.</summary>
    public static class SplashModel
    {
        static readonly Color Spray = new(0.9f, 0.95f, 0.98f, 0.7f);

        public static readonly MeshAsset Drop = new("SplashDrop", () =>
        {
            var b = new MeshBuilder();
            b.Ellipsoid(Vector3.Zero, new Vector3(0.03f, 0.04f, 0.03f), 5, 3, MeshBuilder.Solid(new Color(0.86f, 0.93f, 0.97f)));
            return b.Build();
        });

        public static readonly MeshAsset Crown = new("SplashCrown", () =>
        {
            var b = new MeshBuilder();
            const int spikes = 22;
            for (int i = 0; i < spikes; i++)
            {
                float a = i * MathF.PI * 2f / spikes;
                var outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var foot = outward * 0.5f;
                // Heights repeat in threes, but 22 leaves a remainder of one, so spikes 21 and 0
                // are both full height side by side.
                float h = i % 3 == 0 ? 1f : i % 3 == 1 ? 0.75f : 0.55f;
                // Feet sit about 0.14 apart on the 0.5 radius, less than the 0.2 width, so
                // neighbours overlap into a ring; tips lean out to radius 0.85.
                b.Blade(foot, foot + new Vector3(0f, h * 0.6f, 0f) + outward * 0.08f, foot + new Vector3(0f, h, 0f) + outward * 0.35f,
                    new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)), 0.2f, 2, Spray, Spray with { a = 0.15f }, tipSway: 0f);
            }
            return b.Build();
        });
    }
}
