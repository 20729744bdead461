/*
 * Checks how gamepad state turns into stick axes, look motion and key presses. Two tests call
 * GamepadTuning directly for the curve arithmetic; the others build a World, put a GamepadState on
 * its Input and step one frame at a time. During the step a Render handler reads the static
 * KeyInput and stores what it saw, and the assertions run on those samples afterwards. Bindings
 * and handlers therefore go in first, then the pad state, then the step.
 */
using System.Numerics;
using Marshfowl.Platform.Input;
using KeyInput = Marshfowl.Platform.Input.Input;

namespace Marshfowl.Platform.Tests.InputTesting;

public class GamepadTests
{
    const double Frame = 1.0 / 60.0;

    static World PadWorld(params PadBinding[] bindings)
    {
        var world = new World();
        foreach (var b in bindings) world.Input.BindPad(b);
        return world;
    }

    /// <summary>
    /// The pad state must be in place before the world steps, because the Render handlers sample
    /// the input within that same step.
    /// </summary>
    static void Step(World w, GamepadState pad)
    {
        w.Input.Gamepad = pad;
        w.Step(Frame);
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]          // drift inside the dead zone reads as rest
    [InlineData(0.18f, 0f, 0f, 0f)]         // the rim of the dead zone too
    [InlineData(0.59f, 0f, 0.5f, 0f)]       // half-way between dead zone and rim
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]  // a corner is not longer than full deflection
    [InlineData(0.3f, 0.4f, 0.2341f, 0.3122f)] // length 0.5 → (0.5 − 0.18) / 0.82 = 0.39, direction kept
    public void DeadZoneRescalesTheStickAndKeepsItsDirection(float x, float y, float ex, float ey)
    {
        // An x of 0.59 gives (0.59 − 0.18) / 0.82 = 0.5. The corner (1, 1) has length 1.414, which
        // is capped at 1, leaving 0.7071 on each axis.
        var v = new GamepadTuning().ApplyDeadZone(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Theory]
    [InlineData(0.59f, 0.25f)]  // half past the dead zone turns at a quarter: fine aim
    [InlineData(1f, 1f)]
    [InlineData(0.1f, 0f)]
    public void LookFollowsTheSquareOfTheDeflection(float x, float fraction)
    {
        var tuning = new GamepadTuning();
        // A deflection of 0.59 rescales to 0.5, and 0.5² is 0.25 of LookScale. Multiplying by the
        // tuning's own LookScale keeps the expectation valid when that scale is changed.
        Assert.Equal(fraction * tuning.LookScale, tuning.LookResponse(new Vector2(x, 0f)).X, 3);
    }

    [Fact]
    public void SticksJoinTheKeyAndMouseAxesAndRestWhileAMenuHasThePad()
    {
        var world = PadWorld();
        var seen = new List<(float h, float v, float mx, float my)>();
        // One sample is added per step, so the index is the step number from zero: 0 to 29 hold
        // stick and key, 30 adds the mouse, 31 is the menu frame and 32 the disconnected one.
        world.Render += _ => seen.Add((KeyInput.GetAxis("Horizontal"), KeyInput.GetAxis("Vertical"),
            KeyInput.GetAxis("Mouse X"), KeyInput.GetAxis("Mouse Y")));
        var pad = new GamepadState { Connected = true, LeftStick = new Vector2(1f, 0f), RightStick = new Vector2(0f, 1f) };

        world.Input.SetKey(Key.D, true); // the key glides up as well; together they stop at 1
        for (int i = 0; i < 30; i++) Step(world, pad);
        // MouseDelta lasts one frame, so it is set again before the menu frame; the last frame
        // sets none and reads 0.
        world.Input.MouseDelta = new Vector2(10f, 0f);
        Step(world, pad);
        world.Input.PadInMenu = true;
        world.Input.SetKey(Key.D, false);
        world.Input.MouseDelta = new Vector2(10f, 0f);
        Step(world, pad);
        world.Input.PadInMenu = false;
        // The sticks stay deflected in this state, so the zero look comes from Connected alone.
        Step(world, pad with { Connected = false });

        float look = world.Input.PadTuning.LookScale;
        Assert.Equal(1f, seen[29].h, 4);
        Assert.Equal(0f, seen[29].v, 4);
        Assert.Equal(look, seen[29].my, 4);
        Assert.Equal(10f * KeyInput.MouseAxisScale, seen[30].mx, 4); // the mouse still adds in
        Assert.Equal(look, seen[30].my, 4);
        Assert.Equal(0f, seen[31].my, 4);            // a menu has the pad: no look
        Assert.Equal(10f * KeyInput.MouseAxisScale, seen[31].mx, 4);
        // The key axis falls by three per second, so one frame of 1/60 s after the release takes
        // it from 1 to about 0.95. If the stick still counted, it would read 1.
        Assert.True(seen[31].h < 1f);                // only the gliding key is left
        Assert.Equal((0f, 0f), (seen[32].mx, seen[32].my)); // a pad gone away moves nothing
    }

    [Fact]
    public void ABoundButtonIsItsKeyPressedOnceHeldAndReleased()
    {
        var world = PadWorld(new PadBinding(PadButton.West, Key.R, PadContext.Always));
        var seen = new List<string>();
        // Down, held, up and any-key-down go into one string, so a frame's four flags are compared
        // together.
        world.Render += _ => seen.Add($"{KeyInput.GetKeyDown(Key.R)}/{KeyInput.GetKey(Key.R)}/{KeyInput.GetKeyUp(Key.R)}/{KeyInput.anyKeyDown}");
        var held = new GamepadState { Connected = true, Buttons = PadButton.West };
        Step(world, held);
        Step(world, held);
        Step(world, held with { Buttons = PadButton.None });
        Step(world, held with { Buttons = PadButton.None });
        Assert.Equal(["True/True/False/True", "False/True/False/False", "False/False/True/False", "False/False/False/False"], seen);
    }

    [Theory]
    [InlineData(PadContext.Play, false, true)]
    [InlineData(PadContext.Play, true, false)]
    [InlineData(PadContext.Menu, false, false)]
    [InlineData(PadContext.Menu, true, true)]
    [InlineData(PadContext.Always, true, true)]
    [InlineData(PadContext.Always, false, true)]
    public void BindingsActOnlyInTheirContext(PadContext context, bool inMenu, bool acts)
    {
        var world = PadWorld(new PadBinding(PadButton.South, Key.F, context));
        world.Input.PadInMenu = inMenu;
        bool down = false;
        world.Render += _ => down |= KeyInput.GetKeyDown(Key.F);
        Step(world, new GamepadState { Connected = true, Buttons = PadButton.South });
        Assert.Equal(acts, down);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 0.7f, 0.5f, 0.4f, 0.3f, 0.5f, 0.6f }, "-P----P")]
    [InlineData(new[] { 1f, 1f, 1f, 0f, 1f }, "P---P")]
    [InlineData(new[] { 0.59f, 0.2f, 0.59f }, "---")]
    public void TheTriggerFiresOnceAPullWithoutFlickerAtTheThreshold(float[] pulls, string expected)
    {
        // A pull of 0.59 does not press and 0.6 does. In the first row the fall from 0.7 to 0.3
        // re-arms the trigger; coming back to 0.5 gives nothing, and 0.6 presses again.
        var world = PadWorld(new PadBinding(PadButton.RightTrigger, Key.Space, PadContext.Play));
        var seen = new System.Text.StringBuilder();
        world.Render += _ => seen.Append(KeyInput.GetKeyDown(Key.Space) ? 'P' : '-');
        foreach (var p in pulls) Step(world, new GamepadState { Connected = true, RightTrigger = p });
        Assert.Equal(expected, seen.ToString());
    }

    [Fact]
    public void UnboundAndDisconnectedPadsPressNoKeys()
    {
        var world = PadWorld(new PadBinding(PadButton.North, Key.E, PadContext.Always));
        // Collects over all three frames: a bound button on a disconnected pad, a button without a
        // binding, and the bound button after its binding is removed.
        bool any = false;
        world.Render += _ => any |= KeyInput.GetKey(Key.E) || KeyInput.anyKeyDown;
        Step(world, new GamepadState { Connected = false, Buttons = PadButton.North });
        Step(world, new GamepadState { Connected = true, Buttons = PadButton.South });
        // Removal has to match by value, since this is a newly built binding and not the instance
        // added above.
        world.Input.UnbindPad(new PadBinding(PadButton.North, Key.E, PadContext.Always));
        Step(world, new GamepadState { Connected = true, Buttons = PadButton.North });
        Assert.False(any);
    }
}
