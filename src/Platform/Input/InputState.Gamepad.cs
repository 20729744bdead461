using System.Numerics;

namespace Marshfowl.Platform.Input;

/// <summary>
/// The gamepad side of the frame's input. A backend (or a test) sets <see cref="Gamepad"/>
/// before the frame; the left stick adds to the "Horizontal"/"Vertical" axes, the right stick
/// to "Mouse X"/"Mouse Y", and bound buttons read as their keys. The game thus sees one input.
/// </summary>
public sealed partial class InputState
{
    readonly List<PadBinding> padBindings = new();
    PadButton padHeld, padLast;

    public GamepadState Gamepad { get; set; }
    public GamepadTuning PadTuning { get; } = new();

    /// <summary>Set while a menu takes the pad: bindings of <see cref="PadContext.Play"/> rest and the sticks neither walk nor look.</summary>
    public bool PadInMenu { get; set; }

    public IReadOnlyList<PadBinding> PadBindings => padBindings;

    public void BindPad(PadBinding binding)
    {
        if (!padBindings.Contains(binding)) padBindings.Add(binding);
    }

    public void UnbindPad(PadBinding binding) => padBindings.Remove(binding);

    public bool GetPadButton(PadButton button) => (padHeld & button) != 0;
    public bool GetPadButtonDown(PadButton button) => (padHeld & button) != 0 && (padLast & button) == 0;
    public bool GetPadButtonUp(PadButton button) => (padHeld & button) == 0 && (padLast & button) != 0;

    /// <summary>Every pad button that went down this frame.</summary>
    public PadButton PadButtonsDown => padHeld & ~padLast;

    /// <summary>The left stick after its dead zone, (0, 0) while a menu has the pad.</summary>
    public Vector2 PadMove => Gamepad.Connected && !PadInMenu ? PadTuning.ApplyDeadZone(Gamepad.LeftStick) : Vector2.Zero;

    /// <summary>The right stick in mouse-axis units after its dead zone and curve, y up.</summary>
    public Vector2 PadLook => Gamepad.Connected && !PadInMenu ? PadTuning.LookResponse(Gamepad.RightStick) : Vector2.Zero;

    void BeginPadFrame()
    {
        var pad = Gamepad;
        if (!pad.Connected)
        {
            padHeld = PadButton.None;
            return;
        }
        var held = pad.Buttons & ~(PadButton.LeftTrigger | PadButton.RightTrigger);
        if (Pulled(pad.LeftTrigger, (padHeld & PadButton.LeftTrigger) != 0)) held |= PadButton.LeftTrigger;
        if (Pulled(pad.RightTrigger, (padHeld & PadButton.RightTrigger) != 0)) held |= PadButton.RightTrigger;
        padHeld = held;
    }

    bool Pulled(float value, bool wasHeld) => wasHeld ? value > PadTuning.TriggerRelease : value >= PadTuning.TriggerPress;

    void EndPadFrame() => padLast = padHeld;

    bool BindingActive(in PadBinding b) => b.Context switch
    {
        PadContext.Play => !PadInMenu,
        PadContext.Menu => PadInMenu,
        _ => true,
    };

    bool PadHoldsKey(Key key)
    {
        if (padHeld == PadButton.None) return false;
        for (int i = 0; i < padBindings.Count; i++)
        {
            var b = padBindings[i];
            if (b.Key == key && BindingActive(b) && GetPadButton(b.Button)) return true;
        }
        return false;
    }

    bool PadPressedKey(Key key)
    {
        for (int i = 0; i < padBindings.Count; i++)
        {
            var b = padBindings[i];
            if (b.Key == key && BindingActive(b) && GetPadButtonDown(b.Button)) return true;
        }
        return false;
    }

    bool PadReleasedKey(Key key)
    {
        for (int i = 0; i < padBindings.Count; i++)
        {
            var b = padBindings[i];
            if (b.Key == key && BindingActive(b) && GetPadButtonUp(b.Button)) return true;
        }
        return false;
    }

    bool AnyPadKeyPressed
    {
        get
        {
            for (int i = 0; i < padBindings.Count; i++)
                if (BindingActive(padBindings[i]) && GetPadButtonDown(padBindings[i].Button)) return true;
            return false;
        }
    }
}
