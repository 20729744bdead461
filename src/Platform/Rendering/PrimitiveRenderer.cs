using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>The shapes models are built from. Each is one unit across and centred on its object.</summary>
public enum PrimitiveKind
{
    /// <summary>Cube with edges of 1.</summary>
    Box,
    /// <summary>Sphere of diameter 1 (an ellipsoid when the size is uneven).</summary>
    Sphere,
    /// <summary>Upright cylinder, diameter 1, height 1, closed at both ends.</summary>
    Cylinder,
    /// <summary>Upright capsule: size.y is the full height including the rounded ends.</summary>
    Capsule,
    /// <summary>Flat square in the XZ plane facing +Y, seen from above only.</summary>
    Plane,
    /// <summary>Upright cone, base at the bottom, apex at the top.</summary>
    Cone,
}

/// <summary>Draws one primitive shape in the object's place, scaled by <see cref="size"/> and the transform.</summary>
public sealed class PrimitiveRenderer : Renderer
{
    public PrimitiveKind kind = PrimitiveKind.Box;
    /// <summary>Extent along the object's local axes, before the transform's scale.</summary>
    public Vector3 size = Vector3.One;
}
