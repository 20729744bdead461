/*
 * Polls raylib for a gamepad and translates its buttons and axes into one GamepadState snapshot.
 * The public Read picks the pad and the private overload converts it; nothing is kept between
 * calls, so a pad that is plugged in or removed shows up at the next call.
 */
using System.Numerics;
using Marshfowl.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop;

/// <summary>Reads the first connected gamepad into the engine's <see cref="GamepadState"/> (sticks y up, triggers 0…1).</summary>
static class GamepadReader
{
    const int MaxPads = 4;

    /// <summary>
    /// The shoulders come from raylib's Trigger1 buttons; the analogue triggers are read as axes
    /// instead.
    /// </summary>
    static readonly (GamepadButton raylib, PadButton pad)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    public static GamepadState Read()
    {
        // The lowest connected index wins, so input from a second pad is ignored while the first
        // stays connected.
        for (int pad = 0; pad < MaxPads; pad++)
            if (IsGamepadAvailable(pad)) return Read(pad);
        return GamepadState.None;
    }

    static GamepadState Read(int pad)
    {
        // Held buttons are combined as bit flags, so several can be down at once.
        var buttons = PadButton.None;
        foreach (var (raylib, mapped) in Buttons)
            if (IsGamepadButtonDown(pad, raylib)) buttons |= mapped;
        // A raw stick y of -1 (pushed away) becomes 1. A trigger axis of -1 gives 0, 0 gives 0.5
        // and 1 gives 1, clamped to that range. No dead zone is applied here.
        return new GamepadState
        {
            Connected = true,
            // Raylib's stick y grows downward; the engine's grows away from the player.
            LeftStick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(pad, GamepadAxis.LeftY)),
            RightStick = new Vector2(GetGamepadAxisMovement(pad, GamepadAxis.RightX), -GetGamepadAxisMovement(pad, GamepadAxis.RightY)),
            LeftTrigger = Trigger(GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger)),
            RightTrigger = Trigger(GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger)),
            Buttons = buttons,
        };
    }

    // Triggers rest at -1 and are fully pulled at 1.
    static float Trigger(float axis) => Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);
}
