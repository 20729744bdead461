using System.Numerics;

namespace Marshfowl.Platform.Animation;

/// <summary>
/// A procedural pose: moves child transforms from their rest placement (taken when the
/// object is created) according to an <see cref="Animator"/>'s state and parameters. The
/// animator applies its poses right after its own step, so they always see this frame's state.
/// </summary>
public abstract class AnimatorPose : Behaviour, IEngineComponent
{
    /// <summary>The animator read; when unset, the nearest one in this object or its parents.</summary>
    public Animator? animator;
    Animator? registered;

    protected internal sealed override void Awake() => CaptureRest();

    protected internal sealed override void OnEnable()
    {
        if (animator == null) animator = GetComponentInParent<Animator>(true);
        registered = animator;
        registered?.AddPose(this);
    }

    protected internal sealed override void OnDisable()
    {
        registered?.RemovePose(this);
        registered = null;
    }

    /// <summary>Remembers the rest placement of the moved transforms.</summary>
    protected abstract void CaptureRest();

    /// <summary>Places the transforms for this frame; <paramref name="deltaTime"/> is already scaled by the animator's speed.</summary>
    protected internal abstract void ApplyPose(Animator animator, float deltaTime);

    /// <summary>
    /// True for a pose that nothing but the drawn picture depends on: it is skipped while the
    /// world's frames are not drawn (<see cref="World.Presents"/>).
    /// </summary>
    protected internal virtual bool OnlyLooks => false;

    protected static Quaternion Euler(Vector3 degrees) => EulerMath.FromEuler(degrees);

    protected static Quaternion AxisAngle(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
}

/// <summary>Flapping wings: both wings swing up and down about the body's forward axis, mirrored; folded in the still states.</summary>
public sealed class WingFlap : AnimatorPose
{
    public Transform? leftWing;
    public Transform? rightWing;
    public float flapsPerSecond = 4f;
    /// <summary>Largest swing above and below the rest angle, in degrees.</summary>
    public float amplitude = 45f;
    /// <summary>States in which the wings stop and fold to <see cref="foldedAngle"/>.</summary>
    public string[] stillStates = [];
    public float foldedAngle = -15f;
    /// <summary>Optional float parameter multiplying the flap rate.</summary>
    public string speedParameter = "";
    /// <summary>Axis the wings turn about, in each wing's own space.</summary>
    public Vector3 axis = Vector3.UnitZ;

    Quaternion restLeft = Quaternion.Identity, restRight = Quaternion.Identity;
    float phase, angle;
    // Whether the animator's state is a still one, decided once per state entered.
    object? stateSeen;
    string[]? stillStatesSeen;
    bool still;

    public float currentAngle => angle;

    /// <summary>Nothing hits, lands on or reads the wings: they beat only where they are seen.</summary>
    protected internal override bool OnlyLooks => true;

    protected override void CaptureRest()
    {
        if (leftWing) restLeft = leftWing!.localRotation;
        if (rightWing) restRight = rightWing!.localRotation;
    }

    protected internal override void ApplyPose(Animator a, float dt)
    {
        var state = a.CurrentStateKey;
        if (!ReferenceEquals(state, stateSeen) || !ReferenceEquals(stillStates, stillStatesSeen))
        {
            stateSeen = state;
            stillStatesSeen = stillStates;
            still = a.IsInAnyState(stillStates);
        }
        if (still)
        {
            angle = EulerMath.MoveTowards(angle, foldedAngle, dt * 360f);
            phase = 0f;
        }
        else
        {
            float rate = flapsPerSecond * (speedParameter.Length > 0 && a.HasParameter(speedParameter) ? a.GetFloat(speedParameter) : 1f);
            phase = (phase + dt * rate * 2f * MathF.PI) % (2f * MathF.PI);
            angle = amplitude * MathF.Sin(phase);
        }
        // A positive angle lifts both tips: the left wing turns the other way round the same axis.
        if (leftWing) leftWing!.localRotation = restLeft * AxisAngle(axis, -angle);
        if (rightWing) rightWing!.localRotation = restRight * AxisAngle(axis, angle);
    }
}

/// <summary>A fall that spins: the target turns while in the tumble states, lies at a fixed angle in the rest states, and is upright otherwise.</summary>
public sealed class Tumble : AnimatorPose
{
    /// <summary>What turns; this object when unset.</summary>
    public Transform? target;
    public string[] tumbleStates = ["Fall"];
    public Vector3 degreesPerSecond = new(420f, 0f, 260f);
    /// <summary>States in which the target lies still at <see cref="restEulerAngles"/> from its rest rotation.</summary>
    public string[] restStates = ["Dead"];
    public Vector3 restEulerAngles = new(0f, 0f, 180f);

    Quaternion rest = Quaternion.Identity;
    Vector3 spin;

    Transform Target => target ? target! : transform;

    protected override void CaptureRest() => rest = Target.localRotation;

    protected internal override void ApplyPose(Animator a, float dt)
    {
        Quaternion offset;
        if (a.IsInAnyState(tumbleStates))
        {
            spin = new Vector3((spin.X + degreesPerSecond.X * dt) % 360f, (spin.Y + degreesPerSecond.Y * dt) % 360f, (spin.Z + degreesPerSecond.Z * dt) % 360f);
            offset = Euler(spin);
        }
        else
        {
            spin = Vector3.Zero;
            offset = a.IsInAnyState(restStates) ? Euler(restEulerAngles) : Quaternion.Identity;
        }
        Target.localRotation = rest * offset;
    }
}

/// <summary>
/// Running legs: the legs swing about their own X axis in a trot (first and last leg together),
/// as far as a float parameter in 0…1 says or fully in the run states; the body bobs with the stride.
/// </summary>
public sealed class LegRun : AnimatorPose
{
    public Transform[] legs = [];
    /// <summary>Float parameter (0 standing … 1 full run); when empty, <see cref="runStates"/> decide.</summary>
    public string speedParameter = "";
    public string[] runStates = [];
    public float stridesPerSecond = 2.5f;
    public float swingDegrees = 35f;
    public Transform? body;
    public float bobHeight = 0.03f;
    /// <summary>How fast the gait blends in and out, in full swings per second.</summary>
    public float blendRate = 6f;

    Quaternion[] restLegs = [];
    Vector3 restBody;
    float phase, amount;

    public float currentAmount => amount;

    protected override void CaptureRest()
    {
        restLegs = new Quaternion[legs.Length];
        for (int i = 0; i < legs.Length; i++) restLegs[i] = legs[i] ? legs[i].localRotation : Quaternion.Identity;
        if (body) restBody = body!.localPosition;
    }

    protected internal override void ApplyPose(Animator a, float dt)
    {
        float goal = speedParameter.Length > 0
            ? Math.Clamp(a.HasParameter(speedParameter) ? a.GetFloat(speedParameter) : 0f, 0f, 1f)
            : a.IsInAnyState(runStates) ? 1f : 0f;
        amount = EulerMath.MoveTowards(amount, goal, dt * blendRate);
        phase = (phase + dt * stridesPerSecond * (0.4f + 0.6f * amount) * 2f * MathF.PI) % (2f * MathF.PI);
        int n = Math.Min(legs.Length, restLegs.Length);
        for (int i = 0; i < n; i++)
        {
            if (!legs[i]) continue;
            // Trot: legs 0 and 3 step together, 1 and 2 the other way (a biped alternates).
            float offset = ((i + i / 2) % 2) * MathF.PI;
            legs[i].localRotation = restLegs[i] * AxisAngle(Vector3.UnitX, swingDegrees * amount * MathF.Sin(phase + offset));
        }
        if (body) body!.localPosition = restBody + Vector3.UnitY * (bobHeight * amount * MathF.Abs(MathF.Sin(phase)));
    }
}

/// <summary>A kick on each entry into a shot state: back along -Z and muzzle up, then an easy return to rest.</summary>
public sealed class Recoil : AnimatorPose
{
    public Transform? target;
    public string[] triggerStates = ["Shoot"];
    public float kickBack = 0.08f;
    /// <summary>Muzzle lift in degrees (about the target's X axis).</summary>
    public float kickAngle = 12f;
    public float duration = 0.25f;

    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;

    Transform Target => target ? target! : transform;

    /// <summary>0 at rest, 1 at the height of the kick.</summary>
    public float currentKick { get; private set; }

    protected override void CaptureRest()
    {
        restPosition = Target.localPosition;
        restRotation = Target.localRotation;
    }

    protected internal override void ApplyPose(Animator a, float dt)
    {
        float k = 0f;
        if (a.IsInAnyState(triggerStates) && duration > 0f && a.stateTime < duration)
        {
            float t = a.stateTime / duration;
            const float rise = 0.15f;
            k = t < rise ? t / rise : (1f - (t - rise) / (1f - rise)) * (1f - (t - rise) / (1f - rise));
        }
        currentKick = k;
        Target.localPosition = restPosition - Vector3.UnitZ * (kickBack * k);
        Target.localRotation = restRotation * AxisAngle(Vector3.UnitX, -kickAngle * k);
    }
}

/// <summary>Moves a target by a fixed offset while in some states (a gun lowered to reload, a lid lifted), blending in and out.</summary>
public sealed class StateOffset : AnimatorPose
{
    public Transform? target;
    public string[] states = [];
    public Vector3 positionOffset;
    public Vector3 eulerOffset;
    /// <summary>Full blends per second.</summary>
    public float blendRate = 8f;

    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;
    float weight;

    Transform Target => target ? target! : transform;

    public float currentWeight => weight;

    protected override void CaptureRest()
    {
        restPosition = Target.localPosition;
        restRotation = Target.localRotation;
    }

    protected internal override void ApplyPose(Animator a, float dt)
    {
        weight = EulerMath.MoveTowards(weight, a.IsInAnyState(states) ? 1f : 0f, dt * blendRate);
        Target.localPosition = restPosition + positionOffset * weight;
        Target.localRotation = restRotation * Quaternion.Slerp(Quaternion.Identity, Euler(eulerOffset), weight);
    }
}
