using System.Numerics;

namespace Marshfowl.Platform.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Where a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-12f ? direction / len : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin}, {direction})";
}

/// <summary>The nearest collider struck by a ray.</summary>
public struct RaycastHit
{
    public Collider collider { readonly get; internal set; }
    public Vector3 point { readonly get; internal set; }
    /// <summary>Surface normal at the point, of unit length, facing the ray's origin side.</summary>
    public Vector3 normal { readonly get; internal set; }
    public float distance { readonly get; internal set; }

    public readonly Transform? transform => collider is null ? null : collider.transform;
    public readonly Rigidbody? rigidbody => collider is null ? null : collider.attachedRigidbody;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Vector3 center { get; }
    public Vector3 extents { get; }

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public override string ToString() => $"Bounds(center {center}, size {size})";
}
