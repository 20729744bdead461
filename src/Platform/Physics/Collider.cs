using System.Numerics;

namespace Marshfowl.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider follows its object's transform (scale included) and
/// takes part in physics while it is enabled on an active object. A trigger is never solid: it
/// only reports what enters and leaves it, to every behaviour on both objects (disabled ones
/// too), once per contact, when one side moves with a rigid body or is a character controller.
/// A contact also ends when either collider is switched off, deactivated or destroyed.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] bool m_IsTrigger;

    /// <summary>A trigger is never solid; it reports what enters and leaves it.</summary>
    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            registeredIn?.TriggerFlagChanged(this);
        }
    }

    static int nextId;
    /// <summary>Fixed order among colliders: breaks ties between equal hits and sorts overlap results.</summary>
    internal readonly int id = Interlocked.Increment(ref nextId);

    internal PhysicsWorld? registeredIn;
    internal int slot = -1;
    internal int proxy = -1;
    internal Transform? tf;
    internal WorldShape shape;
    internal Aabb worldBox;
    /// <summary>A copy of the tree's fat box for <see cref="proxy"/>: most moves fit in it, and then the tree is not read.</summary>
    internal Aabb fatBox;
    internal bool shapeQueued;
    /// <summary>Waiting in the physics world's list of colliders that look for new trigger pairs.</summary>
    internal bool pairsQueued;
    /// <summary>For a collider that moves with a body: the box its trigger pairs were gathered for, the body it was made for, and the step and shape centre it was made at.</summary>
    internal Aabb pairBox;
    internal Behaviour? pairBoxFor;
    internal int pairBoxStep;
    internal Vector3 pairBoxCenter;
    /// <summary>The rigid body or controller this collider moves with, if any.</summary>
    internal Behaviour? attachedBody;
    /// <summary>The hierarchy's version when <see cref="attachedBody"/> was looked up.</summary>
    internal int bodyFoundAt = -1;
    /// <summary>The next registered collider on the same transform.</summary>
    internal Collider? nextOnTransform;

    /// <summary>World shape of this collider for the given transform.</summary>
    internal abstract void ComputeShape(Transform t, out WorldShape s);

    /// <summary>The shape's centre in the object's space; every shape puts its world centre there.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>
    /// The transform's <see cref="Transform.shapeVersion"/> that <see cref="shape"/> was made at;
    /// while it stays, the transform only moved, and a move carries the shape and its box along.
    /// </summary>
    internal int shapeVersion;
    /// <summary>The world matrix's translation when <see cref="shape"/> was last made or moved.</summary>
    internal Vector3 shapeOrigin;
    internal bool shapeFrameKnown;
    /// <summary>The transform's deferred moves already applied to the shape and box.</summary>
    internal int appliedMoves;

    /// <summary>The shape and its box as of the transform's latest synced move (deferred moves applied).</summary>
    internal ref readonly WorldShape CurrentShape
    {
        get
        {
            PhysicsWorld.Catch(this);
            return ref shape;
        }
    }

    internal Aabb CurrentBox
    {
        get
        {
            PhysicsWorld.Catch(this);
            return worldBox;
        }
    }

    private protected void ShapeChanged()
    {
        shapeFrameKnown = false;
        registeredIn?.QueueShape(this);
    }

    protected internal override void OnEnable() => World.Current.Physics.Register(this);
    protected internal override void OnDisable() => registeredIn?.Unregister(this);

    /// <summary>The enabled rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (destroyed) return null;
            for (var t = transform; t is not null; t = t.parent)
                foreach (var c in t.gameObject.components)
                    if (c is Rigidbody rb && !rb.destroyed && rb.isActiveAndEnabled) return rb;
            return null;
        }
    }

    /// <summary>World-space box around the collider (as of the latest transforms).</summary>
    public Bounds bounds
    {
        get
        {
            Aabb box;
            if (registeredIn is not null)
            {
                registeredIn.Sync();
                box = CurrentBox;
            }
            else
            {
                ComputeShape(transform, out var s);
                box = s.Bounds();
            }
            return new Bounds(box.Center, box.max - box.min);
        }
    }

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);
}

/// <summary>A box, <see cref="size"/> wide around <see cref="center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 m_Center;
    [SerializeField] Vector3 m_Size = Vector3.One;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public Vector3 size { get => m_Size; set { m_Size = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => m_Center;

    internal override void ComputeShape(Transform t, out WorldShape s)
    {
        var m = t.localToWorldMatrix;
        s = WorldShape.Box(Vector3.Transform(m_Center, m), t.rotation, Vector3.Abs(m_Size * AbsScale(t)) * 0.5f);
    }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>; scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] Vector3 m_Center;
    [SerializeField] float m_Radius = 0.5f;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public float radius { get => m_Radius; set { m_Radius = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => m_Center;

    internal override void ComputeShape(Transform t, out WorldShape s)
    {
        var sc = AbsScale(t);
        float k = MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        s = WorldShape.Sphere(Vector3.Transform(m_Center, t.localToWorldMatrix), m_Radius * k);
    }
}

/// <summary>
/// A capsule along a local axis (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z) whose full
/// <see cref="height"/> includes both rounded ends.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] Vector3 m_Center;
    [SerializeField] float m_Radius = 0.5f;
    [SerializeField] float m_Height = 2f;
    [SerializeField] int m_Direction = 1;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public float radius { get => m_Radius; set { m_Radius = value; ShapeChanged(); } }
    public float height { get => m_Height; set { m_Height = value; ShapeChanged(); } }
    public int direction { get => m_Direction; set { m_Direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override Vector3 LocalCenter => m_Center;

    internal override void ComputeShape(Transform t, out WorldShape s)
    {
        var sc = AbsScale(t);
        Vector3 localAxis;
        float along, across;
        switch (m_Direction)
        {
            case 0: localAxis = Vector3.UnitX; along = sc.X; across = MathF.Max(sc.Y, sc.Z); break;
            case 2: localAxis = Vector3.UnitZ; along = sc.Z; across = MathF.Max(sc.X, sc.Y); break;
            default: localAxis = Vector3.UnitY; along = sc.Y; across = MathF.Max(sc.X, sc.Z); break;
        }
        float r = MathF.Abs(m_Radius) * across;
        float half = MathF.Abs(m_Height) * along * 0.5f - r;
        var axis = Vector3.Normalize(Vector3.Transform(localAxis, t.rotation));
        s = WorldShape.Capsule(Vector3.Transform(m_Center, t.localToWorldMatrix), axis, half, r);
    }
}
