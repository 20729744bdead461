/*
 * Checks how trigger regions and teleports change the player's action, place and motion. Build
 * makes the World, the slab and the prefab player, and gathers the components under test in a
 * Scene; it runs first in each test. Region then puts a trigger cube where the test needs it,
 * mostly around the standing player, so that the next step fires the enter event without any
 * walking. From there the tests step frame by frame, because the exact step at which motion stops,
 * resumes or an action ends is what they assert.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;
using Scenes;

namespace Marshfowl.Game.Tests.character;

/// <summary>The real player on a flat "Ground" slab, walking into trigger regions.</summary>
public class RegionTests
{
    const double Frame = 0.02;

    /// <summary>
    /// Holds the player's parts, looked up once in Build, so that a test can read state between
    /// steps.
    /// </summary>
    sealed class Scene
    {
        public World world = null!;
        public GameObject player = null!;
        public CStateMachine machine = null!;
        public CharacterInput input = null!;
        public CharacterVelocity velocity = null!;
        public CharacterController controller = null!;
        public CharacterTelesport teleport = null!;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) world.Step(Frame);
        }
    }

    static Scene Build()
    {
        var s = new Scene { world = new World() };
        var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(40f, 1f, 40f));
        s.player = PlayerPrefab.Build();
        s.machine = s.player.GetComponentInChildren<CStateMachine>()!;
        s.input = s.player.GetComponent<CharacterInput>()!;
        s.velocity = s.player.GetComponentInChildren<CharacterVelocity>()!;
        s.controller = s.player.GetComponent<CharacterController>()!;
        s.teleport = s.player.GetComponent<CharacterTelesport>()!;
        // A few steps let the player settle before a test places regions or presses the jump key.
        s.Step(3);
        return s;
    }

    /// <summary>
    /// The cube reaches 1.5 units each way from its centre, so one centred at y = 0.5 spans y = -1
    /// to 2 around a standing player.
    /// </summary>
    static T Region<T>(Vector3 at, Action<T> configure) where T : Behaviour, new()
    {
        var go = new GameObject("Region");
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3f, 3f, 3f); });
        return go.AddComponent(configure);
    }

    /// <summary>
    /// Needs a settled player and uses two frames. Tests that end the jump rely on the next action
    /// being Loco afterwards, since that is the action they expect to land in.
    /// </summary>
    void StartJump(Scene s)
    {
        s.world.Input.SetKey(Marshfowl.Platform.Input.Key.F, true);
        s.Step();
        s.world.Input.SetKey(Marshfowl.Platform.Input.Key.F, false);
        // One more frame: the intention sets the next action back to Loco, where an ended jump goes.
        s.Step();
        Assert.Equal(ActionName.Jump, s.machine.currentAction);
        Assert.Equal(ActionName.Loco, s.machine.blackboard!.nextAction);
    }

    /// <summary>
    /// The region's centre is off by one unit in x and z but the cube still covers the origin, so
    /// the player enters at once and the snap to the centre shows up as a move.
    /// </summary>
    [Fact]
    public void ActionRegionRequestsForItsDurationTurnsAndSnapsThePlayer()
    {
        var s = Build();
        int entered = 0, exited = 0;
        var region = Region<ChangeCharacterActionRagion>(new Vector3(1f, 0.5f, 1f), r =>
        {
            r.actionName = ActionName.Climb;
            // Five steps of 0.02 s. The request is still present four steps after entry and gone
            // two steps later.
            r.duration = 0.1f;
            r.needChangeDirection = true;
            r.direction = new Vector3(1f, 5f, 0f);
        });
        region.onTriggerEnter += () => entered++;
        region.onTriggerExit += () => exited++;
        s.Step();
        Assert.Equal(1, entered);
        Assert.Contains(ActionName.Climb, s.input.inputAction);
        Assert.True(Vector3.Distance(Vector3.UnitX, s.player.transform.forward) < 1e-4f);   // y of the direction is dropped
        Assert.Equal(1f, s.player.transform.position.X, 3);                                  // snapped to the region
        Assert.Equal(1f, s.player.transform.position.Z, 3);

        s.Step(4);                                                                            // 0.08 s
        Assert.Contains(ActionName.Climb, s.input.inputAction);
        s.Step(2);
        Assert.DoesNotContain(ActionName.Climb, s.input.inputAction);

        // Leaves by teleport, which must raise the exit event once and must not count as another
        // entry.
        s.teleport.Telesport(new Vector3(10f, 0f, 10f));
        s.Step(3);
        Assert.Equal(1, exited);
        Assert.Equal(1, entered);
    }

    /// <summary>
    /// Both region types overlap the player and add to one counter, so a single zero covers the
    /// two.
    /// </summary>
    [Fact]
    public void RegionsIgnoreCollidersWithoutTheTag()
    {
        var s = Build();
        s.player.tag = "Untagged";
        int entered = 0;
        Region<ChangeCharacterActionRagion>(Vector3.Zero, r => r.actionName = ActionName.Climb).onTriggerEnter += () => entered++;
        var exit = Region<ExitActionRagion>(Vector3.Zero, r => r.quickExitAction = ActionName.Loco);
        exit.onTriggerEnter += () => entered++;
        s.Step(3);
        Assert.Equal(0, entered);
        Assert.Empty(s.input.inputAction);
    }

    /// <summary>
    /// The first region names Drop while Jump is running: its event is raised but the jump goes on.
    /// The second names Jump and ends it, returning the player to Loco.
    /// </summary>
    [Fact]
    public void ExitRegionEndsOnlyItsActionAndOtherwiseJustReports()
    {
        var s = Build();
        StartJump(s);
        int entered = 0;
        var other = Region<ExitActionRagion>(new Vector3(0f, 0.5f, 0f), r => r.quickExitAction = ActionName.Drop);
        other.onTriggerEnter += () => entered++;
        s.Step();
        Assert.Equal(1, entered);
        Assert.Equal(ActionName.Jump, s.machine.currentAction);

        var model = new GameObject("Model");
        model.transform.SetParent(s.player.transform, false);
        // Turned about two axes, so the identity check shows that the whole local rotation is
        // reset and not just the heading.
        model.transform.localEulerAngles = new Vector3(0f, 45f, 10f);
        Region<ExitActionRagion>(new Vector3(0f, 0.5f, 0f), r => { r.quickExitAction = ActionName.Jump; r.needResetRotation = true; });
        s.Step();
        Assert.Equal(ActionName.Loco, s.machine.currentAction);
        Assert.Equal(Quaternion.Identity, model.transform.localRotation);
    }

    /// <summary>
    /// On exit the region ends whatever is running: it names Drop, yet the jump is what stops.
    /// </summary>
    [Fact]
    public void LeavingAnExitRegionCanEndTheRunningAction()
    {
        var s = Build();
        int exited = 0;
        var region = Region<ExitActionRagion>(new Vector3(0f, 0.5f, 0f), r => { r.quickExitAction = ActionName.Drop; r.changeActionOnExit = true; });
        region.onTriggerExit += () => exited++;
        // Enters the region before the jump starts, so that entry plays no part in ending it.
        s.Step();
        StartJump(s);
        // Arriving 3 units up keeps a landing from ending the jump within the two steps that
        // follow.
        s.teleport.Telesport(new Vector3(10f, 3f, 10f));
        s.Step(2);
        Assert.Equal(1, exited);
        Assert.Equal(ActionName.Loco, s.machine.currentAction);
    }

    /// <summary>
    /// The target is about 0.036 units away, so the glide has next to nothing to cover. It must
    /// still switch motion off, land exactly on the target, end the jump and switch motion back on.
    /// </summary>
    [Fact]
    public void GlideAlreadyAtItsDestinationEndsAfterOneFrameExactlyThere()
    {
        var s = Build();
        s.player.GetComponentInChildren<JumpAction>()!.jumpForce = 0f;   // a jump that stays put
        StartJump(s);
        var at = s.player.transform.position;
        var target = new GameObject("Target").transform;
        target.position = at + new Vector3(0.03f, 0f, 0.02f);
        Region<ExitActionRagion>(at + new Vector3(0f, 0.5f, 0f), r => { r.quickExitAction = ActionName.Jump; r.needMoveToTarget = true; r.target = target; });
        s.Step();                                      // the trigger fires and the glide starts, motion off
        Assert.False(s.controller.enabled);
        Assert.False(s.velocity.enabled);
        Assert.Equal(ActionName.Jump, s.machine.currentAction);
        s.Step();
        Assert.Equal(target.position, s.player.transform.position);
        Assert.Equal(ActionName.Loco, s.machine.currentAction);
        Assert.True(s.controller.enabled);
        Assert.True(s.velocity.enabled);
    }

    /// <summary>
    /// The standing player is already in Loco, the action the region names, so the glide starts
    /// without a jump.
    /// </summary>
    [Fact]
    public void GlideMovesAtItsSpeedPerPhysicsStepWithMotionOff()
    {
        var s = Build();
        var start = s.player.transform.position;
        var target = new GameObject("Target").transform;
        target.position = start + new Vector3(3f, 0f, 0f);   // outside the region, so switching the controller back on does not re-enter it
        var glide = Region<ExitActionRagion>(start + new Vector3(0f, 0.5f, 0f), r =>
        {
            r.quickExitAction = ActionName.Loco;
            r.needMoveToTarget = true;
            r.target = target;
            r.moveSpeed = 5f;
        });
        var xs = new List<float>();
        s.Step();                                      // the trigger fires: motion off
        // 3 units at 0.1 per step take 30 steps; the limit of 40 leaves room for the start and the
        // final confirming step.
        for (int i = 0; i < 40 && !s.controller.enabled; i++)
        {
            Assert.False(s.velocity.enabled);
            s.Step();
            xs.Add(s.player.transform.position.X - start.X);
        }
        Assert.True(s.controller.enabled && s.velocity.enabled);
        // 0.1 per physics step (5 units/s), one step per frame, landing exactly on the target.
        int moving = xs.FindIndex(x => x > 0f);
        // Starts one past the first move because each check needs the sample before it, and stops
        // short of the last sample, where the player has arrived and the difference is zero.
        for (int i = moving + 1; i < xs.Count - 1; i++) Assert.Equal(0.1f, xs[i] - xs[i - 1], 3);
        Assert.Equal(3f, xs[^2], 5);                   // arrived; the next step confirms and hands motion back
        Assert.Equal(3f, xs[^1], 5);
        // More steps would show a second glide if handing motion back had set the region off
        // again.
        s.Step(5);
        Assert.True(s.controller.enabled);
        Assert.Equal(ActionName.Loco, s.machine.currentAction);
        _ = glide;
    }

    /// <summary>
    /// Steps the routine by hand. With no mover it finishes on the first MoveNext without yielding,
    /// and it still ends the jump, so the player is not left stuck in that action.
    /// </summary>
    [Fact]
    public void GlideWithVanishedMoverStillEndsTheAction()
    {
        var s = Build();
        StartJump(s);
        var routine = ExitActionRagion.Glide(null, Vector3.Zero, 5f, s.machine);
        Assert.False(routine.MoveNext());
        Assert.Equal(ActionName.Loco, s.machine.currentAction);
    }

    /// <summary>
    /// Velocity goes off inside the call itself, stays off through the first step and is back after
    /// the second, when OnComplete is raised. The later steps show that it is raised once.
    /// </summary>
    [Fact]
    public void TeleportHoldsMotionOffForTwoPhysicsSteps()
    {
        var s = Build();
        int completed = 0;
        s.teleport.OnComplete += () => completed++;
        var to = new Vector3(5f, 0f, -3f);
        s.teleport.Telesport(to);
        Assert.False(s.velocity.enabled);
        Assert.Equal(to, s.player.transform.position);
        s.Step();
        Assert.False(s.velocity.enabled);
        Assert.Equal(to, s.player.transform.position);     // nothing moved it in the first step
        s.Step();
        Assert.True(s.velocity.enabled);
        Assert.Equal(1, completed);
        s.Step(5);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// With no velocity to hold off there is nothing to wait for: the position changes within the
    /// call and OnComplete is not raised.
    /// </summary>
    [Fact]
    public void TeleportWithoutVelocityIsInstantAndSilent()
    {
        var s = Build();
        int completed = 0;
        s.teleport.velocity = null;
        s.teleport.OnComplete += () => completed++;
        var target = new GameObject("Spot").transform;
        target.position = new Vector3(2f, 0f, 2f);
        s.teleport.Telesport(target);
        Assert.Equal(target.position, s.player.transform.position);
        s.Step(3);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Two regions cover the player, one with a plain sign and one reversed. The reversed sign
    /// stands ahead of the camera on +z, so turning its back to the camera means facing +z.
    /// </summary>
    [Fact]
    public void BillboardsTurnAboutTheVerticalToFaceTheCameraWhileThePlayerIsInside()
    {
        var s = Build();
        var camera = s.player.transform.Find("CameraRoot/Main Camera")!;
        var front = new GameObject("Sign").transform;
        front.position = new Vector3(3f, 2f, 0f);
        var back = new GameObject("Back").transform;
        back.position = new Vector3(0f, 2f, 3f);
        var region = Region<BillBoardInRagion>(new Vector3(0f, 0.5f, 0f), r => r.billboardTransform.Add(front));
        var reversed = Region<BillBoardInRagion>(new Vector3(0f, 0.5f, 0f), r => { r.billboardTransform.Add(back); r.isReverse = true; });
        s.Step(2);
        Assert.True(region.isPlayerInside);
        var toCamera = camera.position - front.position;
        // Height is removed because the signs stay upright; otherwise a camera above or below the
        // sign would tilt the expected direction.
        toCamera.Y = 0f;
        Assert.True(Vector3.Distance(Vector3.Normalize(toCamera), front.forward) < 1e-3f, $"{front.forward}");
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), back.forward) < 1e-3f, $"{back.forward}");   // back to the camera

        s.teleport.Telesport(new Vector3(15f, 0f, 15f));
        s.Step(3);
        Assert.False(region.isPlayerInside);
        // The camera is now on the other side of the sign, so an unchanged rotation shows that
        // turning stops once the player is outside.
        var before = front.rotation;
        s.Step(3);
        Assert.Equal(before, front.rotation);
        _ = reversed;
    }
}
