using Marshfowl.Platform;

namespace Marshfowl.Desktop;

/// <summary>Small conversions between engine and raylib types.</summary>
static class Rl
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.g * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.a * 255f), 0f, 255f));

    /// <summary>raylib keeps matrices transposed relative to System.Numerics' row-vector ones.</summary>
    public static System.Numerics.Matrix4x4 ToRaylib(this in System.Numerics.Matrix4x4 m) => System.Numerics.Matrix4x4.Transpose(m);
}
