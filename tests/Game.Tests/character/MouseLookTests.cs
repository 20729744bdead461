using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;

namespace Marshfowl.Game.Tests.character;

/// <summary>Mouse look by counts: the turn per count, the frame rate, the gate and the lock change.</summary>
public class MouseLookTests
{
    sealed class Rig
    {
        public World world = null!;
        public FirstCameraInput look = null!;
        public Transform cameraRoot = null!;
        public GameObject cover = null!;

        /// <summary>A window over the game (an overlay of the one input stack).</summary>
        public bool covered
        {
            set
            {
                cover.SetActive(value);
                world.Step(0.02);   // past the frame in which it went away
            }
        }
    }

    static Rig Build(float degreesPerCount = 0.1f)
    {
        var rig = new Rig { world = new World() };
        using (rig.world.Construct())
        {
            var cam = new GameObject("CameraRoot");
            rig.cameraRoot = cam.transform;
            var inputs = new GameObject("Input");
            inputs.AddComponent<InputManager>(m => m.type = InputManager.InputType.Keyboard);
            var lookGo = new GameObject("Look");
            lookGo.transform.SetParent(inputs.transform, false);
            rig.look = lookGo.AddComponent<FirstCameraInput>(l =>
            {
                l.cameraRoot = cam.transform;
                l.mouseDegreesPerCount = degreesPerCount;
            });
            rig.cover = new GameObject("Window");
            rig.cover.AddComponent<Marshfowl.Platform.UI.ScreenOverlay>();
            rig.cover.SetActive(false);
        }
        rig.world.Input.PointerLocked = true;
        rig.world.RunFor(1.0, 0.02);   // past the start delay and the lock's settling
        Assert.True(rig.look.canUpdate);
        return rig;
    }

    /// <summary>Moves the mouse by <paramref name="counts"/> in all, spread evenly over one second at <paramref name="fps"/>.</summary>
    static void MoveOverOneSecond(Rig rig, Vector2 counts, int fps)
    {
        for (int i = 0; i < fps; i++)
        {
            rig.world.Input.MouseDelta = counts / fps;
            rig.world.Step(1.0 / fps);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void AFixedCountTurnsTheSameAngleAtAnyFrameRate(int fps)
    {
        var rig = Build();
        MoveOverOneSecond(rig, new Vector2(600f, -240f), fps);   // right and up
        Assert.Equal(60f, rig.look.yaw, 3);
        Assert.Equal(-24f, rig.look.pitch, 3);                   // up is a negative pitch
        var expected = EulerMath.FromEuler(-24f, 60f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.cameraRoot.localRotation)) > 0.99999f);
    }

    [Theory]
    // sensitivity multiplier, counts, expected yaw
    [InlineData(1f, 10f, 1f)]
    [InlineData(0.5f, 10f, 0.5f)]
    [InlineData(2.5f, 10f, 2.5f)]
    public void TheSliderMultiplierScalesTheTurnPerCount(float multiplier, float counts, float yaw)
    {
        var rig = Build();
        rig.look.touchSensitivityMultiplier = multiplier;
        rig.world.Input.MouseDelta = new Vector2(counts, 0f);
        rig.world.Step(0.02);
        Assert.Equal(yaw, rig.look.yaw, 4);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]   // the pointer is free (a menu, the desktop): its motion is not look
    [InlineData(true, true, false)]     // a window is open over the game
    [InlineData(false, true, false)]
    public void TheViewTurnsOnlyWhileTheGameHoldsThePointerAndNothingIsOpen(bool locked, bool covered, bool turns)
    {
        var rig = Build();
        rig.world.Input.PointerLocked = locked;
        rig.covered = covered;
        rig.world.RunFor(0.1, 0.02);
        Assert.Equal(locked && !covered, rig.look.MouseLookAllowed);
        rig.world.Input.MouseDelta = new Vector2(50f, 30f);
        rig.world.Step(0.02);
        Assert.Equal(turns ? 5f : 0f, rig.look.yaw, 4);
        Assert.Equal(turns ? 3f : 0f, rig.look.pitch, 4);
    }

    [Fact]
    public void TheJumpAtALockChangeIsDroppedThenMotionTurnsAgain()
    {
        var rig = Build();
        rig.world.Input.PointerLocked = false;   // a window opened and closed again
        rig.world.Step(0.02);
        rig.world.Input.PointerLocked = true;
        // The pointer warp shows up in the frame of the change and the one after.
        rig.world.Input.MouseDelta = new Vector2(0f, 900f);
        rig.world.Step(0.02);
        rig.world.Input.MouseDelta = new Vector2(0f, -700f);
        rig.world.Step(0.02);
        Assert.Equal(0f, rig.look.pitch, 4);
        rig.world.Input.MouseDelta = new Vector2(20f, 0f);
        rig.world.Step(0.02);
        Assert.Equal(2f, rig.look.yaw, 4);
    }

    [Theory]
    [InlineData(0.1f, 1f, 12f, -3f)]
    [InlineData(0.1f, 2f, 12f, -3f)]
    [InlineData(0f, 1f, 12f, -3f)]   // the axis-times-frame-time turn
    public void TheMotionForATurnGivesThatTurn(float degreesPerCount, float multiplier, float yaw, float pitch)
    {
        var rig = Build(degreesPerCount);
        rig.look.touchSensitivityMultiplier = multiplier;
        rig.world.Input.MouseDelta = rig.look.MouseMotionFor(yaw, pitch, 0.02f);
        rig.world.Step(0.02);
        Assert.Equal(yaw, rig.look.yaw, 3);
        Assert.Equal(pitch, rig.look.pitch, 3);
    }

    [Theory]
    // right stick x, sensitivity, frames a second, yaw after one second
    [InlineData(1f, 1f, 60, 220f)]
    [InlineData(1f, 1f, 30, 220f)]
    [InlineData(1f, 2f, 120, 440f)]        // the slider scales the stick too
    [InlineData(0.5f, 1f, 60, 33.51f)]     // past the dead zone, on the curve: ((0.5 - 0.18) / 0.82)² of the rate
    [InlineData(0.15f, 1f, 60, 0f)]        // inside the dead zone
    [InlineData(-1f, 0.5f, 60, -110f)]
    public void TheStickTurnsAtItsRateTimesTheSlider(float x, float sensitivity, int fps, float yaw)
    {
        var rig = Build();
        rig.look.touchSensitivityMultiplier = sensitivity;
        rig.world.Input.Gamepad = new GamepadState { Connected = true, RightStick = new Vector2(x, 0f) };
        for (int i = 0; i < fps; i++) rig.world.Step(1.0 / fps);
        Assert.Equal(yaw, rig.look.yaw, 1);
    }

    public static TheoryData<string, bool> LookUpWays => new()
    {
        { "mouse", false }, { "mouse", true }, { "stick", false }, { "stick", true }, { "touch", false }, { "touch", true },
    };

    [Theory]
    [MemberData(nameof(LookUpWays))]
    public void InvertLookTurnsEveryWayOfLookingUpIntoLookingDown(string way, bool invert)
    {
        var rig = Build();
        rig.look.invertLook = invert;
        var inputs = EngineObject.FindObjectOfType<InputManager>()!;
        inputs.type = way == "touch" ? InputManager.InputType.Phone : InputManager.InputType.Keyboard;
        switch (way)
        {
            case "mouse": rig.world.Input.MouseDelta = new Vector2(0f, -50f); break;   // up
            case "stick": rig.world.Input.Gamepad = new GamepadState { Connected = true, RightStick = new Vector2(0f, 1f) }; break;
            case "touch": CrossPlatformInputManager.SetAxis("Mouse Y", 20f); break;
        }
        rig.world.Step(0.05);
        Assert.True(invert ? rig.look.pitch > 1f : rig.look.pitch < -1f, $"{way}: pitch {rig.look.pitch}");
        Assert.Equal(0f, rig.look.yaw, 4);
    }
}
