using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// Draws a shared mesh made by code (<see cref="MeshAsset"/>) in the object's place, its
/// colours tinted by <see cref="Renderer.color"/>. Models are built from these: a bird as one
/// body and two wings instead of a dozen primitives.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public MeshAsset? mesh;
    /// <summary>Scale of the mesh along the object's local axes, before the transform's scale.</summary>
    public Vector3 size = Vector3.One;
}
