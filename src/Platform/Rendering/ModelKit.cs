using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Helpers for scene builders that model things out of primitives: each call adds a child
/// object with a <see cref="PrimitiveRenderer"/> (or an empty joint) under a parent and
/// returns it, so animated parts can be kept and moved.
/// </summary>
public static class ModelKit
{
    public static GameObject Part(GameObject parent, string name, PrimitiveKind kind, Vector3 localPosition,
        Vector3 size, Color color, Vector3 localEulerAngles = default)
    {
        var go = Pivot(parent, name, localPosition, localEulerAngles);
        go.AddComponent<PrimitiveRenderer>(r =>
        {
            r.kind = kind;
            r.size = size;
            r.color = color;
        });
        return go;
    }

    /// <summary>A child drawing a shared mesh made by code.</summary>
    public static GameObject Mesh(GameObject parent, string name, MeshAsset mesh, Vector3 localPosition,
        Vector3 localEulerAngles = default, Surface surface = Surface.Lit)
    {
        var go = Pivot(parent, name, localPosition, localEulerAngles);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.surface = surface;
        });
        return go;
    }

    /// <summary>An empty child: a joint that animated parts hang from.</summary>
    public static GameObject Pivot(GameObject parent, string name, Vector3 localPosition, Vector3 localEulerAngles = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        go.transform.localEulerAngles = localEulerAngles;
        return go;
    }

    public static GameObject Box(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color, Vector3 localEulerAngles = default) =>
        Part(parent, name, PrimitiveKind.Box, localPosition, size, color, localEulerAngles);

    public static GameObject Sphere(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color, Vector3 localEulerAngles = default) =>
        Part(parent, name, PrimitiveKind.Sphere, localPosition, size, color, localEulerAngles);

    public static GameObject Cylinder(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color, Vector3 localEulerAngles = default) =>
        Part(parent, name, PrimitiveKind.Cylinder, localPosition, size, color, localEulerAngles);

    public static GameObject Capsule(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color, Vector3 localEulerAngles = default) =>
        Part(parent, name, PrimitiveKind.Capsule, localPosition, size, color, localEulerAngles);

    public static GameObject Plane(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color, Vector3 localEulerAngles = default) =>
        Part(parent, name, PrimitiveKind.Plane, localPosition, size, color, localEulerAngles);

    public static GameObject Cone(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color color, Vector3 localEulerAngles = default) =>
        Part(parent, name, PrimitiveKind.Cone, localPosition, size, color, localEulerAngles);

    /// <summary>The colour scaled towards black (factor below 1) or white (above 1), alpha kept.</summary>
    public static Color Shade(Color c, float factor) => factor <= 1f
        ? new Color(c.r * factor, c.g * factor, c.b * factor, c.a)
        : Color.Lerp(c, Color.white.WithAlpha(c.a), factor - 1f);
}
