using System.Numerics;

namespace Marshfowl.Platform.Input;

/// <summary>Buttons of a gamepad by position, so one layout fits every brand (South is A on one, Cross on another).</summary>
[Flags]
public enum PadButton : uint
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    DpadUp = 1 << 4,
    DpadDown = 1 << 5,
    DpadLeft = 1 << 6,
    DpadRight = 1 << 7,
    Start = 1 << 8,
    Back = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
    /// <summary>The analog triggers read as buttons once pulled past half-way.</summary>
    LeftTrigger = 1 << 12,
    RightTrigger = 1 << 13,
    LeftStick = 1 << 14,
    RightStick = 1 << 15,
}

/// <summary>
/// One gamepad as a backend read it this frame. Sticks run −1…1 with y up (pushed away from
/// the player is +y); triggers run 0 (released) to 1 (pulled fully).
/// </summary>
public record struct GamepadState
{
    public bool Connected;
    public Vector2 LeftStick;
    public Vector2 RightStick;
    public float LeftTrigger;
    public float RightTrigger;
    /// <summary>Digital buttons held; the trigger flags are derived from the analog values and ignored here.</summary>
    public PadButton Buttons;

    public static GamepadState None => default;
}

/// <summary>Where a pad button's key binding applies: while playing, while a menu has the pad, or always.</summary>
public enum PadContext { Play, Menu, Always }

/// <summary>A pad button that acts as a key, so the game reads one input whichever device pressed it.</summary>
public readonly record struct PadBinding(PadButton Button, Key Key, PadContext Context);

/// <summary>How stick deflection becomes movement and turning.</summary>
public sealed class GamepadTuning
{
    /// <summary>Stick deflection below this (as a length) reads as rest; worn sticks drift by about 0.1.</summary>
    public float DeadZone { get; set; } = 0.18f;
    /// <summary>Turning follows deflection to this power, for fine aim near the centre and fast turns at the rim.</summary>
    public float LookExponent { get; set; } = 2f;
    /// <summary>
    /// Full right-stick deflection in "Mouse X"/"Mouse Y" axis units. The hunt's camera turns at
    /// its own stick rate times this (1: the rate as set, about 220°/s at full deflection).
    /// </summary>
    public float LookScale { get; set; } = 1f;
    /// <summary>A trigger counts as pulled above <see cref="TriggerPress"/> and as released again below <see cref="TriggerRelease"/>, so a resting finger does not flicker it.</summary>
    public float TriggerPress { get; set; } = 0.6f;
    public float TriggerRelease { get; set; } = 0.35f;

    /// <summary>
    /// The stick with a radial dead zone: zero inside it, then rescaled so the rim still
    /// reaches 1 and the direction is kept; never longer than 1.
    /// </summary>
    public Vector2 ApplyDeadZone(Vector2 stick)
    {
        float len = stick.Length();
        if (!(len > DeadZone)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        return stick / len * scaled;
    }

    /// <summary>Dead zone, then the response curve on the length (the direction is kept).</summary>
    public Vector2 LookResponse(Vector2 stick)
    {
        var v = ApplyDeadZone(stick);
        float len = v.Length();
        if (len == 0f) return Vector2.Zero;
        return v / len * MathF.Pow(len, LookExponent) * LookScale;
    }
}
