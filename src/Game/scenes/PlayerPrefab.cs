using CameraEvent;
using Characters;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;

namespace Scenes;

/// <summary>
/// The first-person player: controller, ground and cliff probes, velocity sources, actions
/// (Loco first), the camera root with the camera and crosshair, and the input sources with
/// their touch layout. The gun in hand is added by the hunting scene.
/// </summary>
public static class PlayerPrefab
{
    public const string PlayerTag = "Player";
    public const string CameraTag = "MainCamera";
    public const float EyeHeight = 1.6f;
    public const float JumpSpeed = 5.5f, JumpGravityScale = 2.2f;

    public static readonly Prefab Prefab = new("Player", () => Build());

    /// <summary>Builds the player at the origin; call inside a construction scope (or it opens one) so references are set before the hooks run.</summary>
    public static GameObject Build(InputManager.InputType inputType = InputManager.InputType.Keyboard)
    {
        using var scope = World.Current.Construct();
        int characterLayer = LayerMask.NameToLayer("Character");
        int groundMask = LayerMask.GetMask("Ground");

        var root = new GameObject("Player") { tag = PlayerTag };
        var controller = root.AddComponent<CharacterController>(c =>
        {
            c.center = new Vector3(0f, 1f, 0f);
            c.height = 2f;
            c.radius = 0.4f;
            // A duck lying on the path is stepped over, not walked into.
            c.excludeLayers = 1 << DuckPrefabs.Layer;
        });
        var characterInput = root.AddComponent<CharacterInput>();
        var teleport = root.AddComponent<CharacterTelesport>();

        // Probes first: they run before the velocity sources in every physics step.
        var probes = Child(root, "Probes", Vector3.Zero);
        var box = probes.AddComponent<RaycastBox>(b =>
        {
            // Reaches below the controller's skin gap, so standing still counts as ground.
            b.size = new Vector3(0.6f, 0.3f, 0.6f);
            b.layerMask = groundMask;
            b.ignoreList.Add(controller);
        });
        var ground = probes.AddComponent<GroundRayCast>(g => g.box = box);
        var cliff = probes.AddComponent<DropInCliff>(d =>
        {
            d.centerOffset = new Vector3(0f, 0f, 0.3f);
            d.groundLayerMask = groundMask;
        });
        var history = probes.AddComponent<AverageVelocity>();

        var motion = Child(root, "Motion", Vector3.Zero);
        var inputVelocity = motion.AddComponent<InputVelocity>();
        // Heavier than the plain 9.8 with a quicker take-off: a jump is a hop of about a metre,
        // up and down in 0.7 s, not a slow float.
        motion.AddComponent<GravityVelocity>(g => { g.ground = ground; g.gravityScale = JumpGravityScale; });
        var cliffPush = motion.AddComponent<CliffVelocity>(c => { c.averageVelocity = history; c.groundRayCast = ground; c.dropInCliff = cliff; });
        var velocity = motion.AddComponent<CharacterVelocity>();
        teleport.velocity = velocity;

        var cameraRoot = Child(root, "CameraRoot", new Vector3(0f, EyeHeight, 0f));
        // The view turns, the body does not: the cliff probe and its push look the way the player looks.
        cliff.facing = cameraRoot.transform;
        cliffPush.facing = cameraRoot.transform;
        var camera = Child(cameraRoot, "Main Camera", Vector3.Zero);
        camera.tag = CameraTag;
        camera.AddComponent<Camera>(c => c.nearClipPlane = 0.05f);
        // The crosshair hook: the HUD draws the crosshair here, and the focus ray finds the camera from it.
        var cross = Child(camera, "Cross", new Vector3(0f, 0f, 1f));
        // The gun in hand is set by the hunting scene; until then shooting does nothing.
        var shoot = camera.AddComponent<Vozoduzede.PlayerShoot>(p => p.cameraTransform = camera.transform);
        cameraRoot.AddComponent<CameraEventSender>(s => s.cross = cross.transform);

        var input = Child(root, "Input", Vector3.Zero);
        input.AddComponent<InputManager>(m => m.type = inputType);
        input.AddComponent<FirstCameraInput>(c => c.cameraRoot = cameraRoot.transform);
        input.AddComponent<PlayerMoveInput>(m => { m.player = characterInput; m.CameraPoint = cameraRoot.transform; });
        input.AddComponent<PlayerButtonInput>(b => b.characterInput = characterInput).buttons.Add(
            new PlayerButtonInput.ButtonInput { buttonName = "Jump", actionName = ActionName.Jump, keyCode = Key.F });
        input.AddComponent<Vozoduzede.ShootInput>(s => s.shoot = shoot);

        var touch = Child(input, "TouchControls", Vector3.Zero);
        touch.AddComponent<TouchJoystick>(j => { j.area = new ScreenRect(0.03f, 0.55f, 0.25f, 0.4f); j.label = "移动"; });
        touch.AddComponent<TouchLookPad>(l => l.area = new ScreenRect(0.35f, 0f, 0.65f, 1f));
        touch.AddComponent<TouchButton>(b => { b.area = new ScreenRect(0.85f, 0.55f, 0.1f, 0.16f); b.buttonName = "Shoot"; b.label = "射击"; });
        touch.AddComponent<TouchButton>(b => { b.area = new ScreenRect(0.73f, 0.75f, 0.1f, 0.16f); b.buttonName = "Reload"; b.label = "换弹"; });
        touch.AddComponent<TouchButton>(b => { b.area = new ScreenRect(0.85f, 0.78f, 0.1f, 0.16f); b.buttonName = "Jump"; b.label = "跳跃"; });
        touch.SetActive(inputType != InputManager.InputType.Keyboard);

        // The brain comes after the input, so each frame's input is judged in the same frame.
        var brain = Child(root, "Character", Vector3.Zero);
        var blackboard = brain.AddComponent<Blackboard>();
        var intention = brain.AddComponent<Intention>(i => { i.blackboard = blackboard; i.characterInput = characterInput; });
        brain.AddComponent<CStateMachine>(m => m.blackboard = blackboard);

        var actions = Child(brain, "Actions", Vector3.Zero);
        intention.actionRoot = actions.transform;
        var loco = Child(actions, "Loco", Vector3.Zero).AddComponent<FirstLoco>(l =>
        {
            l.actionStateName = ActionName.Loco;
            l.inputVelocity = inputVelocity;
            l.ground = ground;
        });
        Child(actions, "Jump", Vector3.Zero).AddComponent<JumpAction>(j =>
        {
            j.actionStateName = ActionName.Jump;
            j.jumpForce = JumpSpeed;
            j.ground = ground;
            j.inputVelocity = inputVelocity;
            j.loco = loco;
        });
        Child(actions, "Drop", Vector3.Zero).AddComponent<DropAction>(d =>
        {
            d.actionStateName = ActionName.Drop;
            d.intention = intention;
            d.ground = ground;
            d.inputVelocity = inputVelocity;
            d.loco = loco;
        });

        // In a pond the player wades: slower, lower, splashing.
        root.AddComponent<Wading>(w => { w.loco = loco; w.cameraRoot = cameraRoot.transform; });

        if (characterLayer >= 0) SetLayer(root.transform, characterLayer);
        return root;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
