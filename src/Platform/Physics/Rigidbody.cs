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

    /// <summary>Speed (m/s, and rad/s of spin) under which a body in contact counts as still.</summary>
    public float sleepThreshold = 0.05f;

    internal PhysicsWorld? registeredIn;
    internal int stillSteps;
    // The colliders that move with it, kept until a collider or the hierarchy changes.
    internal readonly List<Collider> attached = new(4);
    internal int attachedAt = -1;
    internal int attachedHierarchy = -1;
    internal bool sleepPending;
    /// <summary>The colliders near it while awake, the box they were gathered for, and whether that still holds (lent by the physics world).</summary>
    internal List<Collider>? near;
    internal Aabb nearBox;
    internal bool nearKnown;
    /// <summary>Whether it was kinematic at the last step (a change makes it block others, or stop blocking).</summary>
    internal bool kinematicSeen;
    internal bool sleeping;
    /// <summary>Where its colliders lay when it fell asleep: a solid collider changing here wakes it.</summary>
    internal Aabb sleepBox;

    /// <summary>
    /// A body that has lain still in contact for a while sleeps: physics skips it until its
    /// velocity is set, its transform or colliders change, or a solid collider it may touch
    /// moves, appears or goes.
    /// </summary>
    public bool IsSleeping() => sleeping;

    public void WakeUp()
    {
        stillSteps = 0;
        sleepPending = false;
        if (!sleeping) return;
        sleeping = false;
        if (registeredIn is not null)
        {
            registeredIn.sleepers--;
            registeredIn.sleeperChanges++;
        }
    }

    public Vector3 linearVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>As a new body is: every setting at its default, not moving, not registered.</summary>
    internal void Revive()
    {
        ReviveBehaviour();
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        useGravity = true;
        isKinematic = false;
        mass = 1f;
        drag = 0f;
        angularDrag = 0.05f;
        sleepThreshold = 0.05f;
        registeredIn = null;
        stillSteps = 0;
        attached.Clear();
        attachedAt = -1;
        attachedHierarchy = -1;
        sleepPending = false;
        sleeping = false;
        sleepBox = default;
        near = null;
        nearBox = default;
        nearKnown = false;
        kinematicSeen = false;
    }

    protected internal override void OnEnable() => World.Current.Physics.AddBody(this);
    protected internal override void OnDisable() => registeredIn?.RemoveBody(this);
}
