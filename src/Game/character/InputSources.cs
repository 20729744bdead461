using System.Collections;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using Tools.Singletons;

namespace Characters;

/// <summary>A source of player input that can read the keyboard and mouse or the touch controls.</summary>
public interface IInput
{
    void InputFromKeyboard();
    void InputFromPhone();
}

/// <summary>Drives every input source below it once per frame, from the devices its type names.</summary>
public sealed class InputManager : Behaviour
{
    public enum InputType
    {
        Keyboard = 0,
        Phone = 1,
        Both = 2,
    }

    public List<IInput> inputList = new();
    public InputType type;

    protected internal override void Awake()
    {
        inputList.Clear();
        inputList.AddRange(gameObject.GetComponentsInChildren<IInput>());
    }

    protected internal override void Update()
    {
        switch (type)
        {
            case InputType.Keyboard:
                for (int i = 0; i < inputList.Count; i++) inputList[i].InputFromKeyboard();
                break;
            case InputType.Phone:
                for (int i = 0; i < inputList.Count; i++) inputList[i].InputFromPhone();
                break;
            case InputType.Both:
                for (int i = 0; i < inputList.Count; i++)
                {
                    inputList[i].InputFromKeyboard();
                    inputList[i].InputFromPhone();
                }
                break;
        }
    }
}

/// <summary>
/// Turns the first-person camera: yaw accumulates freely, pitch stays within ±89°. Every way of
/// turning meets here, each scaled by the player's sensitivity (<see cref="touchSensitivityMultiplier"/>,
/// the slider's value) and, for the pitch, by <see cref="invertLook"/>: the mouse by the counts it
/// moved, a pad's stick at a rate (after its dead zone and curve), the touch look pad by the
/// distance dragged.
/// </summary>
public sealed class FirstCameraInput : Behaviour, IInput
{
    /// <summary>Turning waits this long after the scene starts, so the first mouse jump is ignored.</summary>
    public const float StartDelay = 0.8f;
    public const float PitchLimit = 89f;

    public Transform? cameraRoot;
    public Vector2 cameraSensitivityKeyboard = new(1000f, 500f);
    public Vector2 cameraSensitivityTouch = new(30f, 15f);
    public bool canUpdate;
    public float yaw;
    public float pitch;
    public float touchSensitivityMultiplier = 1f;

    public Vector2 currentSensitivityTouch => cameraSensitivityTouch * touchSensitivityMultiplier;

    /// <summary>
    /// Above 0: the mouse turns the view by this many degrees per count it moved, times
    /// <see cref="touchSensitivityMultiplier"/>, whatever the frame rate (raw counts, no
    /// acceleration), and only while the window holds the pointer. 0: the mouse axes are scaled
    /// by <see cref="cameraSensitivityKeyboard"/> and the frame time.
    /// </summary>
    public float mouseDegreesPerCount;

    /// <summary>
    /// Degrees per second (yaw, pitch) of a pad's look stick held fully over, at sensitivity 1;
    /// less deflection turns slower by the stick's curve. The pitch is slower: the view has only
    /// ±89° to travel up and down.
    /// </summary>
    public Vector2 stickDegreesPerSecond = new(220f, 165f);

    /// <summary>Pushing the mouse, stick or finger up looks down (a choice of the player's settings).</summary>
    public bool invertLook;

    protected internal override void Start()
    {
        if (cameraRoot != null)
        {
            var e = cameraRoot.localEulerAngles;
            yaw = e.Y;
            pitch = e.X > 180f ? e.X - 360f : e.X;
        }
        StartCoroutine(AllowTurning());
    }

    IEnumerator AllowTurning()
    {
        yield return new WaitForSeconds(StartDelay);
        canUpdate = true;
    }

    /// <summary>The one rule for mouse look: the game holds the pointer and nothing is over it.</summary>
    public bool MouseLookAllowed => Input.pointerLocked && !Covered;

    // The one rule for what covers the game: host cards and the scene's windows alike.
    static bool Covered => OverlayRule.GameCovered;

    float PitchSign => invertLook ? -1f : 1f;

    public void InputFromKeyboard()
    {
        if (mouseDegreesPerCount > 0f)
        {
            if (!Covered) TurnByStick(Input.padLook);
            if (!MouseLookAllowed) return;
            var counts = Input.lookDelta;
            float perCount = mouseDegreesPerCount * touchSensitivityMultiplier;
            TurnBy(counts.X * perCount, counts.Y * perCount * PitchSign);
            return;
        }
        if (Covered) return;
        Turn(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), cameraSensitivityKeyboard);
    }

    public void InputFromPhone()
    {
        if (Covered) return;
        Turn(CrossPlatformInputManager.GetAxis("Mouse X"), CrossPlatformInputManager.GetAxis("Mouse Y"), currentSensitivityTouch);
    }

    /// <summary>A stick's deflection after its dead zone and curve (full: length 1, y up), as a rate.</summary>
    void TurnByStick(Vector2 stick)
    {
        if (stick == Vector2.Zero) return;
        float scale = Time.deltaTime * touchSensitivityMultiplier;
        TurnBy(stick.X * stickDegreesPerSecond.X * scale, -stick.Y * stickDegreesPerSecond.Y * scale * PitchSign);
    }

    /// <summary>The mouse motion (pixels, y down) that turns the view by these angles in one frame of <paramref name="dt"/>.</summary>
    public Vector2 MouseMotionFor(float yawDegrees, float pitchDegrees, float dt)
    {
        pitchDegrees *= PitchSign;
        if (mouseDegreesPerCount > 0f)
        {
            float perCount = mouseDegreesPerCount * touchSensitivityMultiplier;
            return perCount > 0f ? new Vector2(yawDegrees, pitchDegrees) / perCount : Vector2.Zero;
        }
        var s = cameraSensitivityKeyboard;
        float scale = Input.MouseAxisScale * dt;
        if (!(scale > 0f) || !(s.X > 0f) || !(s.Y > 0f)) return Vector2.Zero;
        return new Vector2(yawDegrees / (s.X * scale), pitchDegrees / (s.Y * scale));
    }

    void Turn(float x, float y, Vector2 sensitivity)
    {
        float dt = Time.deltaTime;
        TurnBy(x * sensitivity.X * dt, -y * sensitivity.Y * dt * PitchSign);
    }

    void TurnBy(float yawDegrees, float pitchDegrees)
    {
        if (!canUpdate || cameraRoot == null) return;
        yaw += yawDegrees;
        pitch = Math.Clamp(pitch + pitchDegrees, -PitchLimit, PitchLimit);
        cameraRoot.localRotation = EulerMath.FromEuler(pitch, yaw, 0f);
    }
}

/// <summary>Turns the move axes into a camera-relative world direction for the character.</summary>
public sealed class FirstMoveInput : Behaviour, IInput
{
    public CharacterInput? player;
    public Transform? CameraPoint;
    public CMoveInput input;
    public float h;
    public float v;

    MoveReads reads;

    public void InputFromKeyboard() => Publish(reads.Keyboard());

    public void InputFromPhone() => Publish(reads.Phone());

    void Publish((float h, float v) axes) => input = MoveMath.Publish(player, CameraPoint, h = axes.h, v = axes.v);
}

/// <summary>
/// The move axes of one frame. With both devices read, the touch read adds to the keyboard's
/// of the same frame instead of replacing it; while something covers the game both read as zero.
/// </summary>
struct MoveReads
{
    long keyboardFrame;
    float keyboardH, keyboardV;

    /// <summary>This frame's keyboard (and pad) move axes.</summary>
    public (float h, float v) Keyboard() => FromKeyboard(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));

    /// <summary>This frame's touch move axes, added to the keyboard's when both were read.</summary>
    public (float h, float v) Phone() => FromPhone(CrossPlatformInputManager.GetAxis("Horizontal"), CrossPlatformInputManager.GetAxis("Vertical"));

    (float h, float v) FromKeyboard(float h, float v)
    {
        if (OverlayRule.GameCovered) h = v = 0f;
        keyboardFrame = Time.frameCount;
        (keyboardH, keyboardV) = (h, v);
        return (h, v);
    }

    (float h, float v) FromPhone(float h, float v)
    {
        if (OverlayRule.GameCovered) return (0f, 0f);
        if (keyboardFrame != Time.frameCount) return (h, v);
        return (Math.Clamp(h + keyboardH, -1f, 1f), Math.Clamp(v + keyboardV, -1f, 1f));
    }
}

static class MoveMath
{
    /// <summary>Hands the camera-relative direction of the axes to the character and returns it.</summary>
    public static CMoveInput Publish(CharacterInput? player, Transform? cameraPoint, float h, float v)
    {
        var input = CameraRelative(cameraPoint, h, v);
        if (player != null) player.GetInput(input);
        return input;
    }

    /// <summary>
    /// The axes turned into a world direction relative to <paramref name="cameraPoint"/> (world
    /// axes without one); diagonals are not faster than straight input, a half-tilted stick keeps its length.
    /// </summary>
    public static CMoveInput CameraRelative(Transform? cameraPoint, float h, float v)
    {
        var forward = cameraPoint != null ? Flatten(cameraPoint.forward) : Vector3.UnitZ;
        var right = cameraPoint != null ? Flatten(cameraPoint.right) : Vector3.UnitX;
        var d = right * h + forward * v;
        if (d.LengthSquared() > 1f) d = Vector3.Normalize(d);
        return new CMoveInput(d.X, d.Z);
    }

    /// <summary>On the ground plane and of unit length, so looking down does not slow walking.</summary>
    static Vector3 Flatten(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}

/// <summary>The scene's one move source, reachable through Instance.</summary>
public sealed class PlayerMoveInput : SingletonMono<PlayerMoveInput>, IInput
{
    public CharacterInput? player;
    public Transform? CameraPoint;
    public CMoveInput input;
    public float h;
    public float v;

    MoveReads reads;

    public void InputFromKeyboard() => Publish(reads.Keyboard());

    public void InputFromPhone() => Publish(reads.Phone());

    void Publish((float h, float v) axes) => input = MoveMath.Publish(player, CameraPoint, h = axes.h, v = axes.v);
}

/// <summary>Requests character actions for exactly the frame their key or touch button went down.</summary>
public sealed class PlayerButtonInput : Behaviour, IInput
{
    public sealed class ButtonInput
    {
        public string buttonName = "";
        public ActionName actionName;
        public Key keyCode;
    }

    public CharacterInput? characterInput;
    public List<ButtonInput> buttons = new();

    long keyboardFrame = -1;

    public void InputFromKeyboard()
    {
        if (characterInput == null) return;
        keyboardFrame = Time.frameCount;
        foreach (var b in buttons) Apply(b.actionName, Input.GetKeyDown(b.keyCode));
    }

    public void InputFromPhone()
    {
        if (characterInput == null) return;
        // With both devices read in one frame, a key press stands beside the touch buttons.
        bool withKeys = keyboardFrame == Time.frameCount;
        foreach (var b in buttons)
            Apply(b.actionName, CrossPlatformInputManager.GetButtonDown(b.buttonName) || (withKeys && Input.GetKeyDown(b.keyCode)));
    }

    void Apply(ActionName action, bool down)
    {
        if (OverlayRule.GameCovered) down = false;
        if (down) characterInput!.inputAction.Add(action);
        else characterInput!.inputAction.Remove(action);
    }
}
