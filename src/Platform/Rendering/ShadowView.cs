using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// The sun's view of the ground around the camera, for a shadow map: an orthographic box along
/// the light, centred a little ahead of the camera (where the player looks), its centre moved
/// only in whole texels so that shadow edges do not crawl as the player walks.
/// </summary>
public readonly struct ShadowView
{
    /// <summary>Half the side of the square the map covers, in metres.</summary>
    public float Radius { get; }
    /// <summary>Texels along each side of the map.</summary>
    public int Resolution { get; }
    /// <summary>Depth of the box along the light, in metres.</summary>
    public float Depth { get; }
    public Vector3 Focus { get; }
    public Vector3 LightDirection { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }

    ShadowView(float radius, int resolution, float depth, Vector3 focus, Vector3 dir, Matrix4x4 view, Matrix4x4 projection)
    {
        Radius = radius;
        Resolution = resolution;
        Depth = depth;
        Focus = focus;
        LightDirection = dir;
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
    }

    /// <summary>How much ground the map covers and how finely, by the detail level (0 … 2).</summary>
    public static (float radius, int resolution) Extent(int detail) => detail >= 2 ? (56f, 2048) : (40f, 1024);

    /// <summary>The box for a camera at <paramref name="eye"/> looking along <paramref name="forward"/>, lit along <paramref name="lightDirection"/>.</summary>
    public static ShadowView For(Vector3 eye, Vector3 forward, Vector3 lightDirection, float radius, int resolution, float depth = 80f)
    {
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.Zero;
        // Most of the square lies ahead: what is behind the player is seen only when they turn.
        var focus = new Vector3(eye.X, 0f, eye.Z) + flat * (radius * 0.55f);

        var rotation = LookRotation(dir);
        // Snap the focus to the texel grid in the light's own axes.
        float texel = 2f * radius / Math.Max(1, resolution);
        var inverse = Quaternion.Conjugate(rotation);
        var local = Vector3.Transform(focus, inverse);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        focus = Vector3.Transform(local, rotation);

        var position = focus - dir * (depth * 0.5f);
        var view = CameraMath.View(position, rotation);
        var projection = Orthographic(radius, 0f, depth);
        return new ShadowView(radius, resolution, depth, focus, dir, view, projection);
    }

    /// <summary>Whether a sphere can throw a shadow into the map or receive one from it.</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre, View);   // GL view space: the box looks down -Z
        float depth = -v.Z;
        return MathF.Abs(v.X) <= Radius + radius && MathF.Abs(v.Y) <= Radius + radius
            && depth >= -radius && depth <= Depth + radius;
    }

    /// <summary>GL orthographic projection (clip depth −1 at near, +1 at far), row-vector convention.</summary>
    static Matrix4x4 Orthographic(float halfSize, float near, float far) => new(
        1f / halfSize, 0, 0, 0,
        0, 1f / halfSize, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>A rotation that turns +Z onto <paramref name="forward"/>, keeping world up as up as far as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        // Left-handed: right = up × forward.
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
