using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;

namespace Marshfowl.Game.Tests.character;

/// <summary>
/// Plays the hunt with a fake gamepad only: it holds sticks and buttons, steps the world a
/// frame at a time, and steers by what the camera really shows.
/// </summary>
sealed class PadPilot(World world, Transform? camera = null)
{
    public const double Frame = 1.0 / 60.0;
    GamepadState pad = new() { Connected = true };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Input.Gamepad = pad;
            world.Step(Frame);
        }
    }

    /// <summary>Holds a button for a few frames and lets it go.</summary>
    public void Press(PadButton button)
    {
        pad.Buttons |= button;
        Step(3);
        pad.Buttons &= ~button;
        Step(2);
    }

    public void PullTrigger(int frames)
    {
        pad.RightTrigger = 1f;
        Step(frames);
        pad.RightTrigger = 0f;
        Step(2);
    }

    /// <summary>Turns with the right stick and walks with the left one until <paramref name="done"/> holds.</summary>
    public bool Approach(Vector3 point, float stopAt, Func<bool> done, double limit = 20)
    {
        for (double t = 0; t < limit; t += Frame)
        {
            var cam = camera ?? throw new InvalidOperationException("Steering needs the camera.");
            var d = point - cam.position;
            float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            var f = cam.forward;
            float yawError = Wrap(Deg(MathF.Atan2(d.X, d.Z)) - Deg(MathF.Atan2(f.X, f.Z)));
            float riseError = Deg(MathF.Atan2(d.Y, flat)) - Deg(MathF.Asin(Math.Clamp(f.Y, -1f, 1f)));
            // Proportional steering; past the dead zone so the stick is not ignored near the goal.
            pad.RightStick = new Vector2(Steer(yawError), Steer(riseError));
            pad.LeftStick = flat > stopAt && MathF.Abs(yawError) < 25f ? new Vector2(0f, 1f) : Vector2.Zero;
            Step();
            if (done() && MathF.Abs(yawError) < 4f) break;
        }
        pad.RightStick = pad.LeftStick = Vector2.Zero;
        Step();
        return done();
    }

    static float Steer(float errorDegrees) =>
        MathF.Abs(errorDegrees) < 0.5f ? 0f : Math.Clamp(0.3f + MathF.Abs(errorDegrees) / 40f, 0f, 1f) * MathF.Sign(errorDegrees);

    /// <summary>D-pad presses toward <paramref name="target"/> until it has the focus; false when the focus stops moving.</summary>
    public bool FocusOn(Selectable target, int maxPresses = 30)
    {
        var ui = UiSystem.For(world);
        for (int i = 0; i < maxPresses; i++)
        {
            if (ui.Focused == target) return true;
            var from = ui.Focused;
            if (from is null) { Press(PadButton.DpadDown); continue; }
            var d = Center(target) - Center(from);
            Press(MathF.Abs(d.X) > MathF.Abs(d.Y)
                ? d.X > 0 ? PadButton.DpadRight : PadButton.DpadLeft
                : d.Y > 0 ? PadButton.DpadDown : PadButton.DpadUp);
            if (ui.Focused == from) return false;
        }
        return ui.Focused == target;
    }

    static Vector2 Center(Selectable s) => s.GetComponent<RectTransform>()!.screenRect.center;
    static float Deg(float radians) => radians * 180f / MathF.PI;

    static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
