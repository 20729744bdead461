using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// View and projection matrices for an OpenGL-style backend, in System.Numerics' row-vector
/// convention (v' = v * M). The engine's world is left-handed (+X right, +Y up, +Z forward)
/// while GL's view space is right-handed looking down -Z, so the view mirrors Z: a camera
/// looking along +Z sees +X on its right, as the engine's conventions promise.
/// </summary>
public static class CameraMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World → GL view space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)))
        * MirrorZ;

    /// <summary>GL perspective (clip depth −1 at the near plane, +1 at the far plane).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * (MathF.PI / 360f));
        near = Math.Max(near, 1e-4f);
        far = Math.Max(far, near * 1.001f);
        aspect = aspect > 0f ? aspect : 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>
    /// Projects a world point with a view-projection matrix into pixels of a surface
    /// (origin top-left, y down, as the UI draws). False when the point is behind the camera
    /// or outside the near/far range; the pixel position is still filled in when in front.
    /// </summary>
    public static bool WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, float width, float height,
        out Vector2 screen, out float ndcDepth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            ndcDepth = float.NaN;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        ndcDepth = clip.Z / clip.W;
        screen = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return ndcDepth is >= -1f and <= 1f;
    }
}
