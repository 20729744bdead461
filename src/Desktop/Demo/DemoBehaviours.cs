using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Input;

namespace Marshfowl.Desktop.Demo;

/// <summary>
/// A look-around camera for the test scenes: hold the right mouse button (or press Tab) to
/// look with the mouse, WASD to move, Q/E to sink and rise, Esc to let the mouse go.
/// </summary>
public sealed class FreeLookCamera : Behaviour
{
    public float degreesPerPixel = 0.15f;
    public float metresPerSecond = 5f;
    /// <summary>Locks or frees the pointer (the window host's mouse capture).</summary>
    public Action<bool>? captureMouse;

    float yaw, pitch;
    bool tabLook;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        yaw = e.Y;
        pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        var input = World.Current.Input;
        if (input.GetKeyDown(Key.Tab)) tabLook = !tabLook;
        if (input.GetKeyDown(Key.Escape)) tabLook = false;
        bool looking = tabLook || input.GetMouseButton(1);
        captureMouse?.Invoke(looking);
        if (looking)
        {
            yaw += input.MouseDelta.X * degreesPerPixel;
            pitch = Math.Clamp(pitch + input.MouseDelta.Y * degreesPerPixel, -89f, 89f);
            transform.rotation = EulerMath.FromEuler(pitch, yaw, 0f);
        }
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += Vector3.UnitZ;
        if (input.GetKey(Key.S)) move -= Vector3.UnitZ;
        if (input.GetKey(Key.D)) move += Vector3.UnitX;
        if (input.GetKey(Key.A)) move -= Vector3.UnitX;
        float rise = (input.GetKey(Key.E) ? 1f : 0f) - (input.GetKey(Key.Q) ? 1f : 0f);
        if (move == Vector3.Zero && rise == 0f) return;
        var flat = EulerMath.FromEuler(0f, yaw, 0f);
        var step = move == Vector3.Zero ? Vector3.Zero : Vector3.Transform(Vector3.Normalize(move), flat);
        transform.position += (step + Vector3.UnitY * rise) * (metresPerSecond * Time.deltaTime);
    }
}

/// <summary>Moves its object round a circle, facing the way it goes.</summary>
public sealed class CircleMotion : Behaviour
{
    public Vector3 centre;
    public float radius = 3f;
    public float degreesPerSecond = 30f;
    public float startDegrees;
    /// <summary>Height swing (metres) for a gently rising and sinking flight.</summary>
    public float bob;

    float angle;

    protected override void Start() => angle = startDegrees;

    protected override void Update()
    {
        angle += degreesPerSecond * Time.deltaTime;
        float rad = angle * MathF.PI / 180f;
        float sign = MathF.Sign(degreesPerSecond);
        transform.position = centre + new Vector3(MathF.Cos(rad) * radius, bob * MathF.Sin(rad * 2f), MathF.Sin(rad) * radius);
        // The way round is the circle's tangent.
        var ahead = new Vector3(-MathF.Sin(rad), 0f, MathF.Cos(rad)) * sign;
        transform.rotation = EulerMath.LookRotation(ahead, Vector3.UnitY);
    }
}

/// <summary>Runs for a while, stands for a while: sets the "Move" and "Idle" triggers and pauses the circle.</summary>
public sealed class RunAndRest : Behaviour
{
    public Animator? animator;
    public CircleMotion? motion;
    public float runSeconds = 5f;
    public float restSeconds = 1.5f;

    float timer;
    bool running = true;

    protected override void Start() => animator?.SetTrigger("Move");

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer < (running ? runSeconds : restSeconds)) return;
        timer = 0f;
        running = !running;
        if (motion) motion!.enabled = running;
        animator?.SetTrigger(running ? "Move" : "Idle");
    }
}

/// <summary>Plays a named state once the scene starts (a duck lying dead, say).</summary>
public sealed class PlayOnStart : Behaviour
{
    public Animator? animator;
    public string state = "";

    protected override void Start() => animator?.Play(state);
}
