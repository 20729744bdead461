/*
 * Feeds raw keys, mouse and touches into world.Input, steps the world, and checks what game code
 * reads back through the static Input and CrossPlatformInputManager classes. Input set before a
 * Step is seen during that Step, by a Probe's Update or a Render handler. Pointer positions are in
 * pixels with Y growing downward, while axes count up as positive. The KeyInput alias is needed
 * because plain Input would resolve to the namespace Marshfowl.Platform.Input from inside
 * Marshfowl.Platform.Tests.
 */
using System.Numerics;
using Marshfowl.Platform.Input;
using KeyInput = Marshfowl.Platform.Input.Input;

namespace Marshfowl.Platform.Tests.InputTesting;

public class KeyboardAndMouseTests
{
    /// <summary>Records what game code sees during Update.</summary>
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Must be set before the first Step, because Update calls it without a null check.
        /// </summary>
        public Func<object>? read;
        public readonly List<object> seen = new();
        protected internal override void Update() => seen.Add(read!());
    }

    [Fact]
    public void KeyAxisGlidesAtThreePerSecondAndSnapsOnReversal()
    {
        var world = new World();
        var seen = new List<float>();
        // One sample is taken per step, so the ten steps below must give the ten expected values.
        world.Render += _ => seen.Add(KeyInput.GetAxis("Horizontal"));

        world.Input.SetKey(Key.D, true);
        for (int i = 0; i < 4; i++) world.Step(0.1);          // 0.3 0.6 0.9 1.0
        world.Input.SetKey(Key.D, false);
        world.Step(0.1);                                        // falls back: 0.7
        // Left and D drive the same axis from opposite ends. The value is still 0.7 here, and the
        // reversal drops it to 0 at once instead of gliding through.
        world.Input.SetKey(Key.Left, true);
        world.Step(0.1);                                        // reversal: snaps to 0, then -0.3
        world.Step(0.1);                                        // -0.6
        world.Input.SetKey(Key.Left, false);
        for (int i = 0; i < 3; i++) world.Step(0.1);          // -0.3 0 0

        float[] expected = [0.3f, 0.6f, 0.9f, 1f, 0.7f, -0.3f, -0.6f, -0.3f, 0f, 0f];
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
    }

    [Fact]
    public void OpposingKeysCancelAndRawAxisIgnoresSmoothing()
    {
        var world = new World();
        // Starting at 9, which no axis here reaches, makes the test fail if the handler never
        // runs.
        float raw = 9f, smooth = 9f;
        world.Render += _ => { raw = KeyInput.GetAxisRaw("Vertical"); smooth = KeyInput.GetAxis("Vertical"); };
        world.Input.SetKey(Key.W, true);
        world.Step(0.1);
        Assert.Equal(1f, raw);
        Assert.Equal(0.3f, smooth, 4);
        world.Input.SetKey(Key.S, true);
        world.Step(0.1);
        Assert.Equal(0f, raw);
        // With both keys held the target is 0, and one step of 0.1 s at 3 per second takes exactly
        // the 0.3 away.
        Assert.Equal(0f, smooth, 4);
    }

    [Fact]
    public void MouseAxesAreThisFramesMotionScaledWithUpPositive()
    {
        var world = new World();
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.read = () => (KeyInput.GetAxis("Mouse X"), KeyInput.GetAxis("Mouse Y"));
        world.Input.MouseDelta = new Vector2(10f, -20f);   // right and up on screen
        world.Step(0.02);
        world.Step(0.02);
        // Motion is scaled by 0.1 and Y is flipped, so (10, -20) reads as (1, 2). The second step
        // reads zero because a delta counts for one frame only.
        Assert.Equal<object>((1f, 2f), probe.seen[0]);
        Assert.Equal<object>((0f, 0f), probe.seen[1]);
    }

    [Fact]
    public void KeyAndButtonEdgesLastOneFrame()
    {
        var world = new World();
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.read = () => (KeyInput.GetKeyDown(Key.R), KeyInput.GetKey(Key.R), KeyInput.GetKeyUp(Key.R), KeyInput.GetMouseButtonDown(0), KeyInput.GetMouseButton(0));
        world.Input.SetKey(Key.R, true);
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        world.Step(0.02);
        world.Input.SetKey(Key.R, false);
        world.Step(0.02);
        Assert.Equal<object>((true, true, false, true, true), probe.seen[0]);
        Assert.Equal<object>((false, true, false, false, true), probe.seen[1]);
        // The mouse button is not released in this test, so it still reads as held when the key's
        // up edge arrives.
        Assert.Equal<object>((false, false, true, false, true), probe.seen[2]);
    }

    [Fact]
    public void UnknownAxisIsAProgrammingError()
    {
        _ = new World();
        // A misspelt axis name throws instead of quietly reading as 0.
        Assert.Throws<ArgumentException>(() => KeyInput.GetAxis("Jumpiness"));
    }
}

public class TouchControlTests
{
    /// <summary>
    /// Records the three button states in each Update, so a list entry stands for one step and
    /// edges can be checked frame by frame.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public readonly List<(bool down, bool held, bool up)> shoot = new();
        protected internal override void Update() => shoot.Add((
            CrossPlatformInputManager.GetButtonDown("Shoot"),
            CrossPlatformInputManager.GetButton("Shoot"),
            CrossPlatformInputManager.GetButtonUp("Shoot")));
    }

    // 1280 x 720 screen: the stick's area is 320 x 360 pixels centred on (160, 540), full tilt at 160 px.
    static readonly ScreenRect StickArea = new(0f, 0.5f, 0.25f, 0.5f);
    /// <summary>
    /// Lies wholly inside the look pad's right half of the screen, so a press here is a contest
    /// between the two.
    /// </summary>
    static readonly ScreenRect ButtonArea = new(0.8f, 0.6f, 0.1f, 0.2f);   // (1024..1152, 432..576)

    /// <summary>
    /// Areas are fractions of the screen, set in the AddComponent callback. A test that wants other
    /// controls must not use this layout, since all three share one world.
    /// </summary>
    static (World world, TouchJoystick stick, TouchButton button, TouchLookPad look) Layout()
    {
        var world = new World();
        var ui = new GameObject("touch");
        var stick = ui.AddComponent<TouchJoystick>(j => j.area = StickArea);
        var button = ui.AddComponent<TouchButton>(b => { b.area = ButtonArea; b.buttonName = "Shoot"; });
        var look = ui.AddComponent<TouchLookPad>(l => l.area = new ScreenRect(0.5f, 0f, 0.5f, 1f));
        return (world, stick, button, look);
    }

    static float H => CrossPlatformInputManager.GetAxis("Horizontal");
    static float V => CrossPlatformInputManager.GetAxis("Vertical");

    [Theory]
    [InlineData(240f, 540f, 0.5f, 0f)]       // half tilt right
    [InlineData(160f, 460f, 0f, 0.5f)]       // up on screen is forward
    [InlineData(480f, 540f, 1f, 0f)]         // beyond the range: full tilt, no more
    [InlineData(320f, 700f, 0.7071f, -0.7071f)]
    public void StickTiltFollowsPointerOffsetFromCentre(float px, float py, float h, float v)
    {
        var (world, stick, _, _) = Layout();
        // The press lands off centre on purpose: tilt is measured from the middle of the area, not
        // from where the finger came down. At x = 240 the offset is 80 of 160 pixels, giving 0.5.
        world.Input.MousePosition = new Vector2(100f, 500f);
        world.Input.SetMouseButton(0, true);
        // This step lets the stick take the pointer while it is inside the area; one of the cases
        // then moves outside it.
        world.Step(0.02);
        world.Input.MousePosition = new Vector2(px, py);
        world.Step(0.02);
        Assert.True(stick.isPressed);
        Assert.Equal(h, H, 3);
        Assert.Equal(v, V, 3);
        // On the diagonal, offsets of 160 and 160 would give a length of about 1.41. It is cut to
        // 1, hence 0.7071 on each axis.
        Assert.Equal(new Vector2(h, v).Length(), stick.knob.Length(), 3);
    }

    [Fact]
    public void StickKeepsItsPointerOutsideTheAreaAndCentresOnRelease()
    {
        var (world, stick, button, _) = Layout();
        world.Input.MousePosition = new Vector2(160f, 540f);
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        world.Input.MousePosition = new Vector2(1100f, 540f);   // dragged over the shoot button
        world.Step(0.02);
        Assert.Equal(1f, H, 3);
        // The pointer still belongs to the stick, so passing over the button does not press it.
        Assert.False(button.isPressed);
        world.Input.SetMouseButton(0, false);
        world.Step(0.02);
        Assert.False(stick.isPressed);
        Assert.Equal(0f, H);
        Assert.Equal(Vector2.Zero, stick.knob);
    }

    [Fact]
    public void PressOutsideEveryControlDrivesNothing()
    {
        var (world, stick, button, look) = Layout();
        // Right of the stick's area, which ends at x = 320, and left of the look pad, which starts
        // at 640.
        world.Input.MousePosition = new Vector2(400f, 100f);
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        Assert.False(stick.isPressed || button.isPressed || look.isPressed);
        Assert.Equal(0f, CrossPlatformInputManager.GetAxis("Press"));
    }

    [Fact]
    public void TwoFingersDriveStickAndButtonAtOnce()
    {
        var (world, stick, button, look) = Layout();
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Finger 0 lands on the stick's centre, so the later move to y = 380 is 160 pixels up, a
        // full tilt.
        world.Input.SetTouch(0, new Vector2(160f, 540f));
        world.Step(0.02);
        world.Input.SetTouch(0, new Vector2(160f, 380f));     // full forward
        world.Input.SetTouch(1, new Vector2(1090f, 500f));    // on the button (inside the look pad too)
        world.Step(0.02);
        world.Step(0.02);
        world.Input.ReleaseTouch(1);
        world.Step(0.02);

        Assert.Equal(1f, V, 3);
        Assert.True(stick.isPressed);
        Assert.False(look.isPressed);   // the button took finger 1 first; one control per pointer
        // Four steps give four entries: before the press, the press edge, held, and the release
        // edge.
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true)], probe.shoot);
        Assert.False(button.isPressed);
    }

    [Fact]
    public void LookPadPublishesMotionWhileHeldAndPress()
    {
        var (world, _, _, look) = Layout();
        var seen = new List<(float x, float y, float press)>();
        world.Render += _ => seen.Add((CrossPlatformInputManager.GetAxis("Mouse X"), CrossPlatformInputManager.GetAxis("Mouse Y"), CrossPlatformInputManager.GetAxis("Press")));
        // The finger's first frame has no earlier position to compare with, so it reports the
        // press but no motion.
        world.Input.SetTouch(3, new Vector2(800f, 300f));
        world.Step(0.02);
        world.Input.SetTouch(3, new Vector2(812f, 290f));   // right 12, up 10
        world.Step(0.02);
        world.Step(0.02);                                    // held still
        world.Input.ReleaseTouch(3);
        world.Step(0.02);
        // Motion comes out in whole pixels with Y flipped, without the 0.1 scale that the mouse
        // axes have.
        Assert.Equal([(0f, 0f, 1f), (12f, 10f, 1f), (0f, 0f, 1f), (0f, 0f, 0f)], seen);
        Assert.False(look.isPressed);
    }

    [Fact]
    public void DisablingAHeldButtonReleasesIt()
    {
        var (world, _, button, _) = Layout();
        world.Input.SetTouch(0, new Vector2(1090f, 500f));
        world.Step(0.02);
        Assert.True(CrossPlatformInputManager.GetButton("Shoot"));
        button.enabled = false;
        // No step runs in between: disabling must release the button at once, or the game would go
        // on shooting with no control left to let go.
        Assert.False(CrossPlatformInputManager.GetButton("Shoot"));
        Assert.DoesNotContain(button, world.Input.TouchControls);
    }

    [Fact]
    public void CodeCanPressVirtualButtonsAndHoldingGivesOneEdge()
    {
        var world = new World();
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Pressed through the manager with no touch control in the world, and the probe sees the
        // same edges as for a finger.
        CrossPlatformInputManager.SetButtonDown("Shoot");
        world.Step(0.02);
        CrossPlatformInputManager.SetButtonDown("Shoot");   // still held: no second press
        world.Step(0.02);
        CrossPlatformInputManager.SetButtonUp("Shoot");
        world.Step(0.02);
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], probe.shoot);
    }

    [Fact]
    public void ControlsReportPixelRectanglesForDrawing()
    {
        var (world, stick, _, _) = Layout();
        world.Input.ScreenSize = new Vector2(2000f, 1000f);
        // The rectangle is worked out from the current screen size, without a step: 0.25 of 2000
        // and 0.5 of 1000 both give 500.
        Assert.Equal(new ScreenRect(0f, 500f, 500f, 500f), stick.GetScreenRect());
        Assert.Equal(3, world.Input.TouchControls.Count);
    }
}

/// <summary>
/// Covers overlapping controls: who gets a press must depend on the kind of control, not on the
/// order in which they were enabled.
/// </summary>
public class TouchOrderTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AButtonLyingOnAPadTakesThePressWhicheverWasEnabledFirst(bool padFirst)
    {
        var world = new World();
        var go = new GameObject("Touch");
        TouchLookPad pad = null!;
        TouchButton button = null!;
        // Local functions let the two cases run the same set-up in either order; each fills in the
        // variable declared above.
        void AddPad() => pad = go.AddComponent<TouchLookPad>(p => p.area = new ScreenRect(0.5f, 0f, 0.5f, 1f));
        void AddButton() => button = go.AddComponent<TouchButton>(b => { b.area = new ScreenRect(0.8f, 0.5f, 0.1f, 0.2f); b.buttonName = "Shoot"; });
        if (padFirst) { AddPad(); AddButton(); } else { AddButton(); AddPad(); }
        world.Step(0.02);
        // The middle of the button, pixel (1088, 432), which is also inside the pad.
        world.Input.MousePosition = new System.Numerics.Vector2(0.85f * 1280f, 0.6f * 720f);
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        Assert.True(button.isPressed);
        Assert.False(pad.isPressed);
        // Outside the button the pad still takes it.
        world.Input.SetMouseButton(0, false);
        // The release needs its own step, so that the button lets go of the pointer before the
        // next press is handed out.
        world.Step(0.02);
        world.Input.MousePosition = new System.Numerics.Vector2(0.6f * 1280f, 0.2f * 720f);
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        Assert.True(pad.isPressed);
        Assert.False(button.isPressed);
    }
}
