using System.Numerics;

namespace Marshfowl.Platform.Physics;

/// <summary>
/// Moves its object under gravity with a linear and an angular velocity (world space, rad/s),
/// integrated once per physics step. Its solid colliders (on the object and below it) collide
/// with solid colliders that do not belong to another moving body, so a dropped body comes to
/// rest on the ground. Contacts stop motion into the surface, apply friction and damp the spin;
/// they give no torque, so a body does not topple onto a face. Kinematic bodies are not moved
/// by physics but still count as bodies for triggers.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    /// <summary>World units per second.</summary>
    public Vector3 velocity;
    /// <summary>Radians per second about a world axis.</summary>
    public Vector3 angularVelocity;
    public bool useGravity = true;
    public bool isKinematic;
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;

    internal PhysicsWorld? registeredIn;

    public Vector3 linearVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    protected internal override void OnEnable() => World.Current.Physics.AddBody(this);
    protected internal override void OnDisable() => registeredIn?.RemoveBody(this);
}
