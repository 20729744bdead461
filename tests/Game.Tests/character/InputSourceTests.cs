/*
 * Checks how keys, mouse and touch controls become movement, turning and action requests under
 * each InputManager type. Build wires one player, a camera root and the three input sources below
 * the manager. A test then sets raw device state, keys and mouse on the world's Input and touch on
 * the static CrossPlatformInputManager, and steps the world. The results are read from the rig's
 * CharacterInput and FirstCameraInput. Turning is ignored for the first 0.8 s, so tests that need
 * it run the world for a second first.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;

namespace Marshfowl.Game.Tests.character;

public class InputSourceTests
{
    sealed class Rig
    {
        public World world = null!;
        public InputManager manager = null!;
        public CharacterInput character = null!;
        public FirstCameraInput look = null!;
        public FirstMoveInput move = null!;
        public Transform cameraRoot = null!;
    }

    /// <summary>
    /// The angles are local (pitch, yaw, roll) in degrees and are set before the look component is
    /// added, as it takes its starting pitch and yaw from them.
    /// </summary>
    static Rig Build(InputManager.InputType type, Vector3? cameraEuler = null)
    {
        var rig = new Rig { world = new World() };
        using (rig.world.Construct())
        {
            var player = new GameObject("Player");
            rig.character = player.AddComponent<CharacterInput>();
            var cam = new GameObject("CameraRoot");
            cam.transform.SetParent(player.transform, false);
            cam.transform.localEulerAngles = cameraEuler ?? Vector3.Zero;
            rig.cameraRoot = cam.transform;

            // The sources must be placed under this object inside the Construct block: one added
            // afterwards gets no input, as SourcesAddedAfterCreationAreNotDriven shows.
            var inputs = new GameObject("Input");
            rig.manager = inputs.AddComponent<InputManager>(m => m.type = type);
            var moveGo = new GameObject("Move");
            moveGo.transform.SetParent(inputs.transform, false);
            rig.move = moveGo.AddComponent<FirstMoveInput>(m => { m.player = rig.character; m.CameraPoint = cam.transform; });
            var buttons = new GameObject("Buttons");
            buttons.transform.SetParent(inputs.transform, false);
            buttons.AddComponent<PlayerButtonInput>(b =>
            {
                b.characterInput = rig.character;
                // One entry serves both devices: touch presses it by the name "Jump", the keyboard
                // by J, and both ask for ActionName.Jump.
                b.buttons.Add(new PlayerButtonInput.ButtonInput { buttonName = "Jump", actionName = ActionName.Jump, keyCode = Key.J });
            });
            var lookGo = new GameObject("Look");
            lookGo.transform.SetParent(inputs.transform, false);
            rig.look = lookGo.AddComponent<FirstCameraInput>(l => l.cameraRoot = cam.transform);
        }
        return rig;
    }

    /// <summary>
    /// The columns are type, key pressed, touch pressed and request expected. A single-device type
    /// must ignore the other device, while Both needs only one of them.
    /// </summary>
    [Theory]
    [InlineData(InputManager.InputType.Keyboard, true, false, true)]
    [InlineData(InputManager.InputType.Keyboard, false, true, false)]
    [InlineData(InputManager.InputType.Phone, true, false, false)]
    [InlineData(InputManager.InputType.Phone, false, true, true)]
    [InlineData(InputManager.InputType.Both, true, false, true)]   // the touch read keeps the key's request
    [InlineData(InputManager.InputType.Both, false, true, true)]
    [InlineData(InputManager.InputType.Both, true, true, true)]
    [InlineData(InputManager.InputType.Both, false, false, false)]
    public void ActionRequestComesFromEitherDeviceReadInBoth(InputManager.InputType type, bool key, bool touch, bool requested)
    {
        var rig = Build(type);
        rig.world.Step(0.02);
        if (key) rig.world.Input.SetKey(Key.J, true);
        if (touch) CrossPlatformInputManager.SetButtonDown("Jump");
        rig.world.Step(0.02);
        Assert.Equal(requested, rig.character.inputAction.Contains(ActionName.Jump));
        rig.world.Step(0.02);   // still held, but a request lives only for the frame of the press
        Assert.Empty(rig.character.inputAction);
    }

    /// <summary>
    /// Keys and stick are summed first and shortened only if longer than 1: W with a 0.5 tilt is
    /// (0.5, 1), length 1.118, giving (0.4472, 0.8944). D with a full stick is 2, cut to 1.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0.5f, 0f, 0.4472f, 0.8944f)]    // forward and half right: added, then cut to length 1
    [InlineData(Key.W, 0f, -1f, 0f, 0f)]               // opposite directions cancel
    [InlineData(Key.D, 1f, 0f, 1f, 0f)]                // the same way twice is no faster
    [InlineData(Key.None, 0.5f, 0f, 0.5f, 0f)]         // the stick alone keeps its half tilt
    [InlineData(Key.S, 0f, 0f, 0f, -1f)]               // the keys alone are not cleared by an idle stick
    public void BothModeAddsTheMoveOfKeysAndStickAndTheirTurns(Key key, float touchH, float touchV, float h, float v)
    {
        var rig = Build(InputManager.InputType.Both);
        rig.world.RunFor(1.0, 0.02);
        Assert.True(rig.look.canUpdate);
        if (key != Key.None) rig.world.Input.SetKey(key, true);
        rig.world.RunFor(0.5, 0.02);   // the key's axis has ramped up to full
        float yaw = rig.look.yaw;
        CrossPlatformInputManager.SetAxis("Horizontal", touchH);
        CrossPlatformInputManager.SetAxis("Vertical", touchV);
        rig.world.Input.MouseDelta = new Vector2(10f, 0f);          // keyboard "Mouse X" 1 → 1000 × 0.02 = 20°
        CrossPlatformInputManager.SetAxis("Mouse X", 5f);          // touch 5 × 30 × 0.02 = 3°
        // This step also turns the camera by 20 + 3 = 23°, yet the expected move is still the one
        // for yaw 0, so the move is taken from the camera's rotation before the turn.
        rig.world.Step(0.02);
        Assert.Equal(h, rig.character.input.horizontal, 3);
        Assert.Equal(v, rig.character.input.vertical, 3);
        Assert.Equal(yaw + 23f, rig.look.yaw, 3);
    }

    [Theory]
    [InlineData(InputManager.InputType.Keyboard)]
    [InlineData(InputManager.InputType.Phone)]
    [InlineData(InputManager.InputType.Both)]
    public void WhileSomethingCoversTheGameNoLookMoveOrActionGetsThroughUntilTheFrameAfterItCloses(InputManager.InputType type)
    {
        var rig = Build(type);
        GameObject card;
        using (rig.world.Construct())
        {
            card = new GameObject("Card");
            card.AddComponent<Marshfowl.Platform.UI.ScreenOverlay>();
        }
        // Runs past the 0.8 s in which turning is ignored anyway, so that an unchanged yaw below
        // is due to the card.
        rig.world.RunFor(1.0, 0.02);
        float yaw = rig.look.yaw;
        // Makes a fresh press on both devices. A request comes only in the frame of the press, so
        // J and the button are first let go for one tiny frame; without it the later calls would
        // find them still held and the action checks would prove nothing.
        void Press()
        {
            rig.world.Input.SetKey(Key.W, true);
            rig.world.Input.SetKey(Key.J, false);
            CrossPlatformInputManager.SetButtonUp("Jump");
            rig.world.Step(0.001);   // a frame in which J and the button are up again
            rig.world.Input.SetKey(Key.J, true);
            CrossPlatformInputManager.SetAxis("Vertical", 1f);
            CrossPlatformInputManager.SetButtonDown("Jump");
            rig.world.Input.MouseDelta = new Vector2(10f, 0f);
            CrossPlatformInputManager.SetAxis("Mouse X", 5f);
        }

        Press();
        rig.world.Step(0.02);
        Assert.Equal(yaw, rig.look.yaw, 3);
        Assert.Equal(0f, rig.character.input.vertical);
        Assert.Empty(rig.character.inputAction);

        // The card goes in the frame's updates (a click or key on it): that frame is still its own.
        Press();
        rig.world.FrameStarted += HideOnce;
        // Removes itself after one call, so the card is hidden inside the next step and not before
        // it.
        void HideOnce(World w) { card.SetActive(false); w.FrameStarted -= HideOnce; }
        rig.world.Step(0.02);
        Assert.Equal(yaw, rig.look.yaw, 3);
        Assert.Empty(rig.character.inputAction);

        Press();
        rig.world.Step(0.02);
        Assert.NotEqual(yaw, rig.look.yaw);
        // The bound is loose because a key's axis ramps up over several frames, while a touch axis
        // has its full value at once.
        Assert.True(rig.character.input.vertical > 0.1f, $"vertical {rig.character.input.vertical}");
        Assert.Contains(ActionName.Jump, rig.character.inputAction);
    }

    [Fact]
    public void CameraIgnoresTurningForTheFirstMomentThenClampsPitchButNotYaw()
    {
        var rig = Build(InputManager.InputType.Keyboard, new Vector3(350f, 30f, 0f));
        rig.world.Step(0.02);
        Assert.Equal(-10f, rig.look.pitch, 3);     // tilted up reads as negative pitch
        Assert.Equal(30f, rig.look.yaw, 3);
        // Before 0.8 s the mouse does nothing.
        for (int i = 0; i < 38; i++) { rig.world.Input.MouseDelta = new Vector2(100f, 100f); rig.world.Step(0.02); }
        // 39 steps of 0.02 s have run, which is 0.78 s.
        Assert.False(rig.look.canUpdate);
        Assert.Equal(30f, rig.look.yaw, 3);
        // Brings the time to 0.84 s. No mouse movement is set here, since any turn in these steps
        // would upset the exact yaw expected below.
        for (int i = 0; i < 3; i++) rig.world.Step(0.02);
        Assert.True(rig.look.canUpdate);

        for (int i = 0; i < 3; i++)
        {
            rig.world.Input.MouseDelta = new Vector2(100f, 100f);   // right and down: +200° yaw, +100° pitch per frame
            rig.world.Step(0.02);
        }
        // Yaw is 30 + 3 × 200 = 630 and is not wrapped to 360. Pitch goes from -10 to 90 in the
        // first frame and is held at 89.
        Assert.Equal(630f, rig.look.yaw, 2);
        Assert.Equal(89f, rig.look.pitch, 3);
        var expected = EulerMath.FromEuler(89f, 630f, 0f);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.cameraRoot.localRotation)) > 0.99999f);

        for (int i = 0; i < 5; i++)
        {
            rig.world.Input.MouseDelta = new Vector2(0f, -100f);
            rig.world.Step(0.02);
        }
        // From 89 the pitch goes to -11, then would reach -111 and stops at -89; the remaining
        // frames leave it there.
        Assert.Equal(-89f, rig.look.pitch, 3);
    }

    /// <summary>
    /// Touch turning is 5 × 30 × 0.02 = 3° times the multiplier, so 2 gives 6°. The mouse part must
    /// give 20° for both multipliers.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(2f, 6f)]
    public void SensitivitySliderScalesOnlyTouchTurning(float multiplier, float touchYaw)
    {
        var rig = Build(InputManager.InputType.Phone);
        rig.world.RunFor(1.0, 0.02);
        rig.look.touchSensitivityMultiplier = multiplier;
        float start = rig.look.yaw;
        CrossPlatformInputManager.SetAxis("Mouse X", 5f);
        rig.world.Step(0.02);
        Assert.Equal(touchYaw, rig.look.yaw - start, 3);

        rig.manager.type = InputManager.InputType.Keyboard;
        // Clears the touch axis so that only the mouse can account for the next turn.
        CrossPlatformInputManager.SetAxis("Mouse X", 0f);
        start = rig.look.yaw;
        rig.world.Input.MouseDelta = new Vector2(10f, 0f);
        rig.world.Step(0.02);
        Assert.Equal(20f, rig.look.yaw - start, 3);
    }

    [Theory]
    // camera yaw, camera pitch, stick h, stick v, expected world x, z
    [InlineData(0f, 0f, 1f, 1f, 0.7071f, 0.7071f)]     // diagonal is not faster
    [InlineData(0f, 0f, 0.5f, 0f, 0.5f, 0f)]           // half stick keeps its length
    [InlineData(0f, 70f, 0f, 1f, 0f, 1f)]              // looking down does not slow walking
    [InlineData(90f, 30f, 0f, 1f, 1f, 0f)]             // forward follows the camera's yaw
    [InlineData(90f, 0f, 1f, 0f, 0f, -1f)]
    public void MoveDirectionIsCameraRelativeOnTheGround(float yaw, float pitch, float h, float v, float x, float z)
    {
        // The stick is relative to the camera, the result to the world: horizontal is x and
        // vertical is z. At yaw 90 forward is +x and right is -z.
        var rig = Build(InputManager.InputType.Phone, new Vector3(pitch, yaw, 0f));
        CrossPlatformInputManager.SetAxis("Horizontal", h);
        CrossPlatformInputManager.SetAxis("Vertical", v);
        rig.world.Step(0.02);
        Assert.Equal(x, rig.character.input.horizontal, 3);
        Assert.Equal(z, rig.character.input.vertical, 3);
    }

    [Fact]
    public void WithoutCameraPointWorldAxesAreUsed()
    {
        // With the camera at yaw 90, using it would give (1, 0); the expected (0, 1) shows that
        // the stick went straight to the world axes.
        var rig = Build(InputManager.InputType.Phone, new Vector3(0f, 90f, 0f));
        rig.move.CameraPoint = null;
        CrossPlatformInputManager.SetAxis("Vertical", 1f);
        rig.world.Step(0.02);
        Assert.Equal(0f, rig.character.input.horizontal, 4);
        Assert.Equal(1f, rig.character.input.vertical, 4);
    }

    [Fact]
    public void SourcesAddedAfterCreationAreNotDriven()
    {
        var rig = Build(InputManager.InputType.Phone);
        var late = new GameObject("Late");
        late.transform.SetParent(rig.manager.transform, false);
        // A character of its own, so that input through the late source could not be mistaken for
        // that of the rig's source.
        var other = new GameObject("Other").AddComponent<CharacterInput>();
        late.AddComponent<FirstMoveInput>(m => m.player = other);
        CrossPlatformInputManager.SetAxis("Vertical", 1f);
        rig.world.Step(0.02);
        // Shows that the stick was read in this step, which gives the zero below its meaning.
        Assert.Equal(1f, rig.character.input.vertical, 4);
        Assert.Equal(0f, other.input.vertical);
    }
}
