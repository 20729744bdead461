using System.Globalization;
using Marshfowl.Platform.Physics;

namespace Characters;

/// <summary>One independent contribution to the character's movement, in units per second.</summary>
public interface IVelocity
{
    Vector3 Velocity { get; }
}

/// <summary>Adds up every velocity source below it and moves the character controller by the sum each physics step.</summary>
public sealed class CharacterVelocity : Behaviour
{
    public List<IVelocity> velocitys = new();
    public CharacterController? controller;

    protected internal override void Awake()
    {
        velocitys.Clear();
        velocitys.AddRange(gameObject.GetComponentsInChildren<IVelocity>());
        controller = gameObject.GetComponentInParent<CharacterController>();
    }

    protected internal override void FixedUpdate()
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < velocitys.Count; i++) sum += velocitys[i].Velocity;
        if (controller != null && controller.isActiveAndEnabled) controller.Move(sum * Time.deltaTime);
    }
}

/// <summary>The velocity the running action asks for.</summary>
public sealed class InputVelocity : Behaviour, IVelocity
{
    public Vector3 velocity;

    public Vector3 Velocity => velocity;

    public void SetVelocity(Vector3 velocity) => this.velocity = velocity;
    public void SetVertical(float vertical) => velocity.Y = vertical;
}

/// <summary>Body ground probe: grounded at once on contact, ungrounded only after a few steps without it.</summary>
public sealed class GroundRayCast : Behaviour
{
    public RaycastBox? box;
    public int ungroundedFrameCount = 4;
    public float rayLength = 0.6f;
    public int currentUngroundedFrameCount;
    public bool hasInitializedGroundedState;
    public int groundLayer = -1;
    Vector3 groundNormal;

    public bool isGrounded { get; private set; }
    public Vector3 GroundNormal => groundNormal;

    protected internal override void Awake() => groundLayer = LayerMask.NameToLayer("Ground");

    protected internal override void FixedUpdate()
    {
        UpdateGrounded();
        UpdateNormal();
    }

    void UpdateGrounded()
    {
        if (box == null)
        {
            isGrounded = false;
            currentUngroundedFrameCount = 0;
            hasInitializedGroundedState = true;
            return;
        }
        bool hit = box.HasHit();
        if (!hasInitializedGroundedState)
        {
            hasInitializedGroundedState = true;
            isGrounded = hit;
            currentUngroundedFrameCount = hit ? 0 : 1;
        }
        else if (hit)
        {
            currentUngroundedFrameCount = 0;
            isGrounded = true;
        }
        else if (++currentUngroundedFrameCount >= Math.Max(ungroundedFrameCount, 1))
        {
            isGrounded = false;
        }
    }

    void UpdateNormal()
    {
        if (box != null && isGrounded)
        {
            int mask = groundLayer >= 0 ? 1 << groundLayer : 0;
            if (Physics.Raycast(box.WorldCenter, -Vector3.UnitY, out var hit, rayLength, mask, QueryTriggerInteraction.Ignore))
                groundNormal = hit.normal;
        }
        else groundNormal = Vector3.UnitY;
    }

    /// <summary>The desired velocity laid along the ground, keeping its speed (slopes do not slow walking).</summary>
    public Vector3 GetGroundVelocity(Vector3 velocity)
    {
        var n = groundNormal;
        var p = n.LengthSquared() < float.Epsilon ? velocity : velocity - n * (Vector3.Dot(velocity, n) / Vector3.Dot(n, n));
        if (p.LengthSquared() > 1e-4f)
        {
            float len = p.Length();
            var dir = len > 1e-5f ? p / len : Vector3.Zero;
            return dir * velocity.Length();
        }
        return p;
    }
}

/// <summary>Cliff probe: a short ray down from a point ahead of the body, ahead in the way the player faces.</summary>
public sealed class DropInCliff : Behaviour
{
    public Vector3 centerOffset;
    /// <summary>What turns with the player's view (the body itself never turns); only its heading counts.</summary>
    public Transform? facing;
    public LayerMask groundLayerMask;
    public float rayLength = 0.6f;
    public RaycastHit[] lastHits = Array.Empty<RaycastHit>();
    readonly RaycastHit[] single = new RaycastHit[1];

    public bool isGrounded { get; private set; }

    protected internal override void FixedUpdate()
    {
        var origin = transform.position + Vector3.Transform(centerOffset, Heading.Of(facing ?? transform)) + Vector3.UnitY * 0.1f;
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, rayLength, groundLayerMask, QueryTriggerInteraction.Ignore))
        {
            single[0] = hit;
            lastHits = single;
            isGrounded = true;
        }
        else
        {
            lastHits = Array.Empty<RaycastHit>();
            isGrounded = false;
        }
    }
}

/// <summary>A short history of positions, one per physics step, giving the average velocity over it.</summary>
public sealed class AverageVelocity : Behaviour
{
    public int sampleFrames = 10;
    public Queue<Vector3> samples = new();

    int Capacity => Math.Max(sampleFrames, 2);

    protected internal override void FixedUpdate()
    {
        samples.Enqueue(transform.position);
        while (samples.Count > Capacity) samples.Dequeue();
    }

    public Vector3 GetAverageVelocity()
    {
        if (samples.Count < 2) return Vector3.Zero;
        float span = Time.fixedDeltaTime * (samples.Count - 1);
        if (!(span > float.Epsilon)) return Vector3.Zero;
        Vector3 oldest = samples.Peek(), newest = oldest;
        foreach (var s in samples) newest = s;
        return (newest - oldest) / span;
    }
}

/// <summary>Gravity: a small constant push while grounded, free fall from zero once the ground is left.</summary>
public sealed class GravityVelocity : Behaviour, IVelocity
{
    public const float Gravity = 9.8f;

    public GroundRayCast? ground;
    public float gravityScale = 1f;
    public Vector3 velocity;
    public bool wasGrounded;

    public Vector3 Velocity => velocity;

    public void ResetVelocity() => velocity = Vector3.Zero;

    protected internal override void FixedUpdate()
    {
        if (ground == null)
        {
            velocity = Vector3.Zero;
            return;
        }
        bool grounded = ground.isGrounded;
        if (wasGrounded && !grounded) velocity = Vector3.Zero;
        if (grounded) velocity = -Vector3.UnitY;
        else velocity += Vector3.UnitY * (-Gravity * gravityScale * Time.deltaTime);
        wasGrounded = grounded;
    }
}

/// <summary>
/// Pushes the character off a ledge it would otherwise hang on: when the cliff probe finds no
/// ground while the body still stands (or the body hangs motionless), the push grows after a delay.
/// </summary>
public sealed class CliffVelocity : Behaviour, IVelocity
{
    public const string AppliedLog = "CliffVelocity: Applied fall increase. velocity: ";

    public AverageVelocity? averageVelocity;
    public float maxCliffFallSpeed = 10f;
    public float delayBeforeIncrease = 0.3f;
    public float cliffFallAcceleration = 40f;
    public Vector3 velocity;
    public GroundRayCast? groundRayCast;
    public DropInCliff? dropInCliff;
    public float currentFallSpeed;
    public float ungroundedTimer;
    public Vector3 lastFallDirection = -Vector3.UnitY;
    public float stableVelocityThreshold = 0.1f;
    public float stableVelocityTimer;
    /// <summary>Whose heading the push follows; the body itself when unset.</summary>
    public Transform? facing;
    bool pushing;

    public Vector3 Velocity => velocity;

    protected internal override void FixedUpdate()
    {
        float step = Time.deltaTime;
        if (averageVelocity != null && averageVelocity.GetAverageVelocity().Length() < stableVelocityThreshold)
            stableVelocityTimer += step;
        else
            stableVelocityTimer = 0f;

        bool needed = groundRayCast != null && dropInCliff != null && !dropInCliff.isGrounded
            && (groundRayCast.isGrounded || stableVelocityTimer >= delayBeforeIncrease);
        if (needed)
        {
            ungroundedTimer += step;
            if (ungroundedTimer >= delayBeforeIncrease)
            {
                Grow(step);
                // One line when a push starts, not one per physics step.
                if (!pushing) Log.Info(AppliedLog + VectorText(velocity));
                pushing = true;
                return;
            }
        }
        else ungroundedTimer = 0f;
        pushing = false;
        Shrink(step);
    }

    void Grow(float step)
    {
        currentFallSpeed = MoveTowards(currentFallSpeed, maxCliffFallSpeed, cliffFallAcceleration * step);
        // Down minus forward, left unnormalised: the push is a little stronger than its speed says.
        var direction = -Vector3.UnitY - Vector3.Transform(Vector3.UnitZ, Heading.Of(facing ?? transform));
        lastFallDirection = direction;
        velocity = direction * currentFallSpeed;
    }

    void Shrink(float step)
    {
        currentFallSpeed = MoveTowards(currentFallSpeed, 0f, cliffFallAcceleration * step);
        if (!(currentFallSpeed > float.Epsilon))
        {
            currentFallSpeed = 0f;
            velocity = Vector3.Zero;
            return;
        }
        var dir = lastFallDirection.LengthSquared() < 1e-10f ? -Vector3.UnitY : lastFallDirection;
        velocity = dir * currentFallSpeed;
    }

    static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;

    /// <summary>The engine's vector text: "(x.xx, y.yy, z.zz)".</summary>
    internal static string VectorText(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}

/// <summary>The turn about the vertical axis of a transform's forward direction.</summary>
static class Heading
{
    public static Quaternion Of(Transform t)
    {
        var f = t.forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}
