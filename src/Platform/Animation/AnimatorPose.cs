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

/// <summary>
/// Flapping wings: both wings swing up and down about the body's forward axis, mirrored; folded
/// in the still states. With <see cref="flapSeconds"/> set, a bird beats its wings for that long
/// and then glides with them held out for <see cref="glideSeconds"/>, each bird at its own point
/// of the cycle.
/// </summary>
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
    /// <summary>Degrees the left wing opens beyond <see cref="foldedAngle"/> when still (a limp wing flopped open).</summary>
    public float leftFoldOffset;
    /// <summary>Degrees the wings sweep back along the body when still (folded), about each wing's vertical axis.</summary>
    public float foldedSweep;
    /// <summary>Seconds of beating before a glide; 0 never glides.</summary>
    public float flapSeconds;
    public float glideSeconds = 1.2f;
    /// <summary>The wings' angle while gliding (a little above level).</summary>
    public float glideAngle = 8f;
    /// <summary>States in which the bird beats its wings without gliding (falling).</summary>
    public string[] beatStates = [];

    // Each bird starts at its own point of the flap-and-glide cycle.
    static int made;
    readonly float cycleStart = (made++ * 0.618034f) % 1f;
    float cycleTime = -1f;
    bool beatOnly;
    /// <summary>Optional float parameter multiplying the flap rate.</summary>
    public string speedParameter = "";
    /// <summary>Axis the wings turn about, in each wing's own space.</summary>
    public Vector3 axis = Vector3.UnitZ;

    Quaternion restLeft = Quaternion.Identity, restRight = Quaternion.Identity;
    float phase, angle, leftAngle, sweep;
    // Whether the animator's state is a still one, decided once per state entered.
    object? stateSeen;
    string[]? stillStatesSeen;
    bool still;

    public float currentAngle => angle;
    public float currentLeftAngle => leftAngle;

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
            beatOnly = a.IsInAnyState(beatStates);
        }
        float left;
        if (still)
        {
            angle = EulerMath.MoveTowards(angle, foldedAngle, dt * 360f);
            phase = 0f;
            left = EulerMath.MoveTowards(leftAngle, foldedAngle + leftFoldOffset, dt * 360f);
            sweep = EulerMath.MoveTowards(sweep, foldedSweep, dt * 360f);
        }
        else
        {
            float rate = flapsPerSecond * (speedParameter.Length > 0 && a.HasParameter(speedParameter) ? a.GetFloat(speedParameter) : 1f);
            bool gliding = false;
            if (flapSeconds > 0f && !beatOnly)
            {
                float cycle = flapSeconds + MathF.Max(0f, glideSeconds);
                if (cycleTime < 0f) cycleTime = cycleStart * cycle;
                cycleTime = (cycleTime + dt) % cycle;
                gliding = cycleTime >= flapSeconds;
            }
            if (gliding)
            {
                // Ease into the held wings; the beat picks up again from the top of its stroke.
                angle = EulerMath.MoveTowards(angle, glideAngle, dt * amplitude * 4f);
                phase = MathF.PI * 0.5f;
            }
            else
            {
                phase = (phase + dt * rate * 2f * MathF.PI) % (2f * MathF.PI);
                angle = amplitude * MathF.Sin(phase);
            }
            left = angle;
            sweep = EulerMath.MoveTowards(sweep, 0f, dt * 360f);
        }
        leftAngle = left;
        // A positive angle lifts both tips: the left wing turns the other way round the same axis.
        // A positive sweep takes both tips back along the body.
        if (leftWing) leftWing!.localRotation = restLeft * (sweep != 0f ? AxisAngle(Vector3.UnitY, -sweep) : Quaternion.Identity) * AxisAngle(axis, -left);
        if (rightWing) rightWing!.localRotation = restRight * (sweep != 0f ? AxisAngle(Vector3.UnitY, sweep) : Quaternion.Identity) * AxisAngle(axis, angle);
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
/// A four-legged animal left standing in a sit state sits down after <see cref="sitAfter"/>
/// seconds: the body tips back and drops, the hind legs fold under it, the fore legs stay upright.
/// </summary>
public sealed class LegRun : AnimatorPose
{
    /// <summary>States in which the animal sits once it has stood still long enough; none never sits.</summary>
    public string[] sitStates = [];
    public float sitAfter = 1.5f;
    /// <summary>Degrees the body tips back (front up) when sitting, and how far it drops.</summary>
    public float sitPitch = 24f;
    public float sitDrop = 0.1f;
    /// <summary>Degrees the hind legs fold forward under the body when sitting.</summary>
    public float sitFold = 70f;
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
    Quaternion restBodyRotation = Quaternion.Identity;
    float phase, amount, sit, stillFor;

    public float currentAmount => amount;
    /// <summary>0 standing … 1 sitting.</summary>
    public float currentSit => sit;

    /// <summary>Nothing the game does depends on the legs: they move only where they are seen.</summary>
    protected internal override bool OnlyLooks => true;

    protected override void CaptureRest()
    {
        restLegs = new Quaternion[legs.Length];
        for (int i = 0; i < legs.Length; i++) restLegs[i] = legs[i] ? legs[i].localRotation : Quaternion.Identity;
        if (body)
        {
            restBody = body!.localPosition;
            restBodyRotation = body.localRotation;
        }
    }

    protected internal override void ApplyPose(Animator a, float dt)
    {
        float goal = speedParameter.Length > 0
            ? Math.Clamp(a.HasParameter(speedParameter) ? a.GetFloat(speedParameter) : 0f, 0f, 1f)
            : a.IsInAnyState(runStates) ? 1f : 0f;
        amount = EulerMath.MoveTowards(amount, goal, dt * blendRate);
        phase = (phase + dt * stridesPerSecond * (0.4f + 0.6f * amount) * 2f * MathF.PI) % (2f * MathF.PI);
        bool sitting = sitStates.Length > 0 && goal <= 0f && a.IsInAnyState(sitStates);
        stillFor = sitting ? stillFor + dt : 0f;
        sit = EulerMath.MoveTowards(sit, sitting && stillFor >= sitAfter ? 1f : 0f, dt * 2.5f);
        // Eased, so the animal settles into the sit instead of folding at a constant rate.
        float s = sit * sit * (3f - 2f * sit);
        int n = Math.Min(legs.Length, restLegs.Length);
        for (int i = 0; i < n; i++)
        {
            if (!legs[i]) continue;
            // Trot: legs 0 and 3 step together, 1 and 2 the other way (a biped alternates).
            float offset = ((i + i / 2) % 2) * MathF.PI;
            float swing = swingDegrees * amount * MathF.Sin(phase + offset);
            // Sitting: the fore legs (the first two) turn against the body's tip to stay upright,
            // the hind legs fold forward under it.
            float sitTurn = n == 4 ? (i < 2 ? sitPitch : sitPitch - sitFold) * s : 0f;
            legs[i].localRotation = restLegs[i] * AxisAngle(Vector3.UnitX, swing + sitTurn);
        }
        if (body)
        {
            body!.localPosition = restBody + Vector3.UnitY * (bobHeight * amount * MathF.Abs(MathF.Sin(phase)) - sitDrop * s);
            // A turn about X by a negative angle lifts the front.
            body.localRotation = restBodyRotation * AxisAngle(Vector3.UnitX, -sitPitch * s);
        }
    }
}

/// <summary>
/// A kick on each entry into a shot state: back along -Z and muzzle up, then an easy return to
/// rest over <see cref="duration"/>, even when the state is left before that.
/// </summary>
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
    // Time since the last kick began; below 0 when at rest.
    float sinceKick = -1f;
    bool wasInTrigger;
    float lastStateTime;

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
        bool inTrigger = a.IsInAnyState(triggerStates);
        float stateTime = inTrigger ? a.stateTime : 0f;
        // A new entry: the state came on, or it started again (its time went back).
        if (inTrigger && (!wasInTrigger || stateTime < lastStateTime)) sinceKick = stateTime;
        else if (sinceKick >= 0f) sinceKick += dt;
        wasInTrigger = inTrigger;
        lastStateTime = stateTime;
        float k = 0f;
        if (sinceKick >= 0f && duration > 0f && sinceKick < duration)
        {
            float t = sinceKick / duration;
            const float rise = 0.12f;
            k = t < rise ? t / rise : (1f - (t - rise) / (1f - rise)) * (1f - (t - rise) / (1f - rise));
        }
        else sinceKick = -1f;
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

/// <summary>
/// Moves a target along keyframes while in some states: its place, turn and size at points of
/// the state's clip (0 at its start, 1 at its end), repeating with a looping clip. Out of those
/// states the target rests as it was made, at <see cref="restScale"/> (0 hides it).
/// </summary>
public sealed class KeyframePose : AnimatorPose
{
    public readonly record struct Key(float time, Vector3 position, Vector3 euler, float scale = 1f);

    public Transform? target;
    public string[] states = [];
    /// <summary>Keys in time order; between two the target moves smoothly.</summary>
    public Key[] keys = [];
    /// <summary>The keys repeat with each pass of a looping clip (a shell loaded per pass).</summary>
    public bool loop = true;
    public float restScale = 1f;

    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;
    Vector3 restSize = Vector3.One;

    Transform Target => target ? target! : transform;

    /// <summary>The clip's point the keys were last sampled at; below 0 while resting.</summary>
    public float currentTime { get; private set; } = -1f;

    protected internal override bool OnlyLooks => true;

    protected override void CaptureRest()
    {
        restPosition = Target.localPosition;
        restRotation = Target.localRotation;
        restSize = Target.localScale;
        if (restScale != 1f) Target.localScale = restSize * restScale;
    }

    protected internal override void ApplyPose(Animator a, float dt)
    {
        var t = Target;
        if (keys.Length == 0 || !a.IsInAnyState(states))
        {
            currentTime = -1f;
            t.localPosition = restPosition;
            t.localRotation = restRotation;
            t.localScale = restSize * restScale;
            return;
        }
        var info = a.GetCurrentAnimatorStateInfo();
        float u = info.normalizedTime;
        u = loop ? u - MathF.Floor(u) : Math.Clamp(u, 0f, 1f);
        currentTime = u;
        Sample(u, out var position, out var euler, out float scale);
        t.localPosition = restPosition + position;
        t.localRotation = restRotation * Euler(euler);
        t.localScale = restSize * scale;
    }

    /// <summary>The keys' values at <paramref name="u"/>, eased between the two keys around it.</summary>
    public void Sample(float u, out Vector3 position, out Vector3 euler, out float scale)
    {
        if (u <= keys[0].time || keys.Length == 1)
        {
            (position, euler, scale) = (keys[0].position, keys[0].euler, keys[0].scale);
            return;
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (u > keys[i].time) continue;
            var k0 = keys[i - 1];
            var k1 = keys[i];
            float f = (u - k0.time) / MathF.Max(k1.time - k0.time, 1e-6f);
            f = f * f * (3f - 2f * f);
            position = Vector3.Lerp(k0.position, k1.position, f);
            euler = Vector3.Lerp(k0.euler, k1.euler, f);
            scale = k0.scale + (k1.scale - k0.scale) * f;
            return;
        }
        var last = keys[^1];
        (position, euler, scale) = (last.position, last.euler, last.scale);
    }
}

/// <summary>Draws another mesh while in some states (a bird's body with its neck limp once dead).</summary>
public sealed class MeshSwap : AnimatorPose
{
    public Rendering.MeshRenderer? target;
    public string[] states = [];
    public Rendering.MeshAsset? mesh;

    Rendering.MeshAsset? rest;

    protected internal override bool OnlyLooks => true;

    protected override void CaptureRest() => rest = target != null ? target.mesh : null;

    protected internal override void ApplyPose(Animator a, float dt)
    {
        if (target == null) return;
        target.mesh = a.IsInAnyState(states) && mesh != null ? mesh : rest;
    }
}

/// <summary>
/// Lays a target down in some states, whatever way its parents are turned: the target's world
/// turn becomes its object's heading about the vertical followed by <see cref="lieEuler"/> (a
/// dead bird on its side). Out of those states it rests as it was made.
/// </summary>
public sealed class LieDown : AnimatorPose
{
    public Transform? target;
    /// <summary>Whose heading the lying target keeps; the animator's object when unset.</summary>
    public Transform? heading;
    public string[] states = [];
    public Vector3 lieEuler = new(0f, 0f, 90f);

    Quaternion rest = Quaternion.Identity;

    Transform Target => target ? target! : transform;

    protected internal override bool OnlyLooks => true;

    protected override void CaptureRest() => rest = Target.localRotation;

    protected internal override void ApplyPose(Animator a, float dt)
    {
        if (!a.IsInAnyState(states))
        {
            Target.localRotation = rest;
            return;
        }
        var forward = (heading ? heading! : a.transform).forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        Target.rotation = Euler(new Vector3(0f, yaw, 0f)) * Euler(lieEuler);
    }
}

/// <summary>A target swinging to and fro about an axis while in some states (a wagging tail), still otherwise.</summary>
public sealed class Swing : AnimatorPose
{
    public Transform? target;
    /// <summary>States it swings in; none means always.</summary>
    public string[] states = [];
    public Vector3 axis = Vector3.UnitY;
    public float degrees = 20f;
    public float perSecond = 2f;

    Quaternion rest = Quaternion.Identity;
    float phase, weight;

    Transform Target => target ? target! : transform;

    protected internal override bool OnlyLooks => true;

    protected override void CaptureRest() => rest = Target.localRotation;

    protected internal override void ApplyPose(Animator a, float dt)
    {
        bool on = states.Length == 0 || a.IsInAnyState(states);
        weight = EulerMath.MoveTowards(weight, on ? 1f : 0f, dt * 3f);
        phase = (phase + dt * perSecond * 2f * MathF.PI) % (2f * MathF.PI);
        Target.localRotation = rest * AxisAngle(axis, degrees * weight * MathF.Sin(phase));
    }
}
