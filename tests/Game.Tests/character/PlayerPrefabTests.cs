/*
 * Builds the player prefab over a flat ground box and drives it through simulated time and input,
 * checking what the player and its camera do. OnGround makes the world, the ground and the player,
 * and hands back a player that has already settled. Each test then sets keys or places objects,
 * steps the world so components can react, and reads state, positions or the current target.
 */
using System.Numerics;
using CameraEvent;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Physics;
using Scenes;

namespace Marshfowl.Game.Tests.character;

public class PlayerPrefabTests
{
    /// <summary>
    /// The box is 1 unit thick and centred at y -0.5, so its top lies at y 0 and resting heights
    /// can be read against zero. The half second of stepping lets the player reach the ground
    /// before a test looks at it.
    /// </summary>
    static (World world, GameObject player) OnGround(InputManager.InputType type = InputManager.InputType.Keyboard)
    {
        var world = new World();
        var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(100f, 1f, 100f));
        var player = PlayerPrefab.Build(type);
        world.RunFor(0.5, 0.02);
        return (world, player);
    }

    [Fact]
    public void WalksWhereTheCameraLooksJumpsAndLands()
    {
        var (world, player) = OnGround();
        var machine = player.GetComponentInChildren<CStateMachine>()!;
        Assert.Equal(ActionName.Loco, machine.currentAction);
        Assert.True(player.GetComponentInChildren<GroundRayCast>()!.isGrounded);
        Assert.InRange(player.transform.position.Y, 0f, 0.1f);

        world.RunFor(1.0, 0.02);                                        // camera turning is allowed after 0.8 s
        player.transform.Find("CameraRoot")!.localEulerAngles = new Vector3(0f, 90f, 0f);
        // The look component keeps its own yaw, so it is set along with the camera root's angles
        // to keep the two in agreement. At 90 degrees forward is +X, hence the test of X for
        // distance and Z for drift.
        player.GetComponentInChildren<FirstCameraInput>()!.yaw = 90f;
        world.Input.SetKey(Key.W, true);
        var from = player.transform.position;
        world.RunFor(2.0, 0.02);
        world.Input.SetKey(Key.W, false);
        var moved = player.transform.position - from;
        Assert.InRange(moved.X, 8.5f, 10.1f);                            // 5 units/s after the key ramp
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.05f);
        world.RunFor(1.0, 0.02);
        Assert.Equal(ActionName.Loco, machine.currentAction);          // never dropped while walking
        Assert.InRange(player.transform.position.Y, 0f, 0.1f);
        float restY = player.transform.position.Y;

        world.Input.SetKey(Key.F, true);
        world.Step(0.02);
        Assert.Equal(ActionName.Jump, machine.currentAction);            // the press is acted on in its own frame
        world.Input.SetKey(Key.F, false);
        float top = restY;
        // The loop is capped at 200 steps of 0.02 s, or 4 s, so a jump that never lands fails the
        // next assertion and doesn't hang.
        for (int i = 0; i < 200 && machine.currentAction != ActionName.Loco; i++)
        {
            world.Step(0.02);
            top = MathF.Max(top, player.transform.position.Y);
        }
        Assert.Equal(ActionName.Loco, machine.currentAction);
        Assert.InRange(top - restY, 0.5f, 3f);
        world.RunFor(0.5, 0.02);                                        // the ground push settles it
        Assert.Equal(restY, player.transform.position.Y, 2);
        Assert.Equal(ActionName.Loco, machine.currentAction);
    }

    [Fact]
    public void CameraCrosshairAndTouchLayoutAreWired()
    {
        var (world, player) = OnGround(InputManager.InputType.Phone);
        var camera = player.transform.Find("CameraRoot/Main Camera")!;
        Assert.Equal("MainCamera", camera.gameObject.tag);
        Assert.NotNull(camera.Find("Cross"));
        Assert.Same(camera, CameraEventSender.Instance!.mainCamera!.transform);
        Assert.Equal(5, world.Input.TouchControls.Count);

        // The camera has not been turned, so an offset of 3 along +Z puts the box straight ahead.
        var duck = new GameObject("duck");
        duck.transform.position = camera.position + new Vector3(0f, 0f, 3f);
        var collider = duck.AddComponent<BoxCollider>();
        world.Step(0.02);
        Assert.Same(collider, CameraEventSender.Instance!.CurrentTarget);   // the player's own capsule is not in the way
    }

    [Fact]
    public void KeyboardPlayerHasNoTouchControls()
    {
        var (world, _) = OnGround();
        Assert.Empty(world.Input.TouchControls);
    }
}
