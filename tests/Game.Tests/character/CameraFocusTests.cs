/*
 * Drives a CameraEventSender in a small World and checks which collider it picks along the line of
 * sight and who hears of it. Build makes the camera, the cross and the sender; Thing, Shell and
 * Region then place colliders, and as they take no World, one has to be made before them. A test
 * turns the camera with Look, runs frames with Step and reads CurrentTarget or what the listeners
 * and detectors recorded. Turning alone is not enough: the tests step once more before they read
 * the new target.
 */
using System.Numerics;
using CameraEvent;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Game.Tests.character;

public class CameraFocusTests
{
    /// <summary>
    /// Seconds handed to World.Step for one frame, so Step(10) runs 0.2 s.
    /// </summary>
    const double Frame = 0.02;

    /// <summary>Writes down what it hears; listeners sharing a <paramref name="log"/> show who heard first.</summary>
    sealed class Listener(List<string>? log = null, string tag = "") : ICameraListener
    {
        public readonly List<string> heard = new();
        public void OnCameraTargetChanged(Collider? target)
        {
            // A lost target is written as "-", so losing it shows as an entry of its own.
            var name = target == null ? "-" : target.name;
            heard.Add(name);
            log?.Add(tag + name);
        }
    }

    /// <summary>
    /// The null! fields are filled by Build; on a Rig made without it, Step and Look would hit
    /// null.
    /// </summary>
    sealed class Rig
    {
        public World world = null!;
        public CameraEventSender sender = null!;
        public Transform camera = null!;
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) world.Step(Frame);
        }
        /// <summary>
        /// Sets the yaw outright, in degrees, rather than adding to it: Look(-90f) after Look(45f)
        /// ends at -90. Positive yaw turns from +z towards +x, so 45 looks at (3, 0, 3).
        /// </summary>
        public void Look(float yaw) => camera.rotation = EulerMath.FromEuler(0f, yaw, 0f);
    }

    /// <summary>A camera at the origin looking along +z with the crosshair below it.</summary>
    static Rig Build(bool withCross = true)
    {
        var rig = new Rig { world = new World() };
        using (rig.world.Construct())
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            rig.camera = cam.transform;
            var cross = new GameObject("Cross");
            // As a child of the camera the cross turns with it, so Look moves both.
            cross.transform.SetParent(cam.transform, false);
            rig.sender = new GameObject("Focus").AddComponent<CameraEventSender>(s => { if (withCross) s.cross = cross.transform; });
        }
        return rig;
    }

    /// <summary>
    /// The box is an unrotated 0.4 cube: seen straight along z its near face is 0.2 before the
    /// centre, on a slanted ray a little more.
    /// </summary>
    static BoxCollider Thing(string name, Vector3 at, string tag = "Untagged", string layer = "Default")
    {
        var go = new GameObject(name) { tag = tag, layer = LayerMask.NameToLayer(layer) };
        go.transform.position = at;
        return go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.4f, 0.4f, 0.4f));
    }

    /// <summary>
    /// The focus reaches from 1 to 6 units. Hands and self stand on the same ray as duck and
    /// nearer, so getting duck proves that both were passed over.
    /// </summary>
    [Fact]
    public void FocusSkipsWhatIsTooCloseAndTheCharacterLayerAndStopsAtItsLength()
    {
        var rig = Build();
        Thing("hands", new Vector3(0f, 0f, 0.6f));                    // inside the first unit
        Thing("self", new Vector3(0f, 0f, 2f), layer: "Character");
        var duck = Thing("duck", new Vector3(0f, 0f, 4f));
        // At 37.5 degrees the ray meets a box 0.2 / cos 37.5 = 0.25 before its centre. Centres at
        // 6.4 and 5.8 therefore give hits at about 6.15 and 5.55, one on each side of the limit of
        // 6.
        var dir = new Vector3(MathF.Sin(37.5f * EulerMath.Deg2Rad), 0f, MathF.Cos(37.5f * EulerMath.Deg2Rad));
        Thing("far", dir * 6.4f);                                      // near face 6.2 away: past 1 + 5
        var near = Thing("near", new Vector3(-dir.X, 0f, dir.Z) * 5.8f); // near face 5.6 away: within
        rig.Step();
        Assert.Same(duck, rig.sender.CurrentTarget);
        Assert.Same(rig.camera, rig.sender.mainCamera!.transform);

        rig.Look(37.5f);
        rig.Step();
        // The duck seen a step earlier must not linger once the ray finds nothing in reach.
        Assert.Null(rig.sender.CurrentTarget);
        rig.Look(-37.5f);
        rig.Step();
        Assert.Same(near, rig.sender.CurrentTarget);
    }

    [Fact]
    public void ListenersHearOnlyChangesInRegistrationOrder()
    {
        var rig = Build();
        var order = new List<string>();
        var first = new Listener(order, "1:");
        var second = new Listener(order, "2:");
        rig.sender.RegisterListener(first);
        rig.sender.RegisterListener(second);
        rig.sender.RegisterListener(first);                            // already there: ignored
        Thing("duck", new Vector3(0f, 0f, 3f));
        Thing("box", new Vector3(3f, 0f, 3f));
        // Ten steps on each view, yet one entry for each below: an unchanged target is not
        // announced again.
        rig.Step(10);
        rig.Look(45f);
        rig.Step(10);
        rig.Look(-90f);
        rig.Step(10);
        Assert.Equal(["duck", "box", "-"], first.heard);
        Assert.Equal(first.heard, second.heard);
        // Both listeners hear one change before either hears the next. Registering first again
        // neither doubled its calls nor moved it behind second.
        Assert.Equal(["1:duck", "2:duck", "1:box", "2:box", "1:-", "2:-"], order);

        rig.sender.UnregisterListener(second);
        rig.Look(0f);
        rig.Step();
        // Back at yaw 0 the duck counts as a new target: first gets a fourth entry, second stays
        // at three.
        Assert.Equal(4, first.heard.Count);
        Assert.Equal(3, second.heard.Count);
        rig.sender.ClearListeners();
        // This turn moves the target to box, so a count still at 4 shows that the cleared listener
        // hears nothing.
        rig.Look(45f);
        rig.Step();
        Assert.Equal(4, first.heard.Count);
    }

    [Fact]
    public void DetectorWakingBeforeTheSenderJoinsTheScenesSender()
    {
        var world = new World();
        ForwardDetector early;
        CameraEventSender sender;
        using (world.Construct())
        {
            // The detector is given no sender, and none has been added yet. It still has to end up
            // in the list of the one added last.
            early = new GameObject("FindBox").AddComponent<ForwardDetector>(d => d.targetTag = "Box");
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            sender = new GameObject("Focus").AddComponent<CameraEventSender>(s => s.cross = cam.transform);
        }
        Assert.Same(sender, CameraEventSender.Instance);
        Assert.Contains(early, sender.cameraListeners);
        // A second sender made for the early detector would leave it listening to the wrong one.
        Assert.Single(EngineObject.FindObjectsOfType<CameraEventSender>());
    }

    [Fact]
    public void CrossOutsideACameraFallsBackToTheMainCamera()
    {
        var world = new World();
        CameraEventSender sender;
        Camera main;
        using (world.Construct())
        {
            // The tag marks this camera, not its name, and the crosshair is not its child, so
            // walking up from cross does not lead to it.
            main = new GameObject("Eye") { tag = "MainCamera" }.AddComponent<Camera>();
            var hud = new GameObject("Crosshair");
            sender = hud.AddComponent<CameraEventSender>(s => s.cross = hud.transform);
        }
        var duck = Thing("duck", new Vector3(0f, 0f, 3f));
        world.Step(Frame);
        Assert.Same(main, sender.mainCamera);
        Assert.Same(duck, sender.CurrentTarget);
    }

    [Fact]
    public void WithoutCrossFocusNeverWorks()
    {
        // Capture starts before Build so that an error logged while the objects are set up is
        // caught too.
        using var log = Log.Capture();
        var rig = Build(withCross: false);
        // Well within reach, so the null target below comes from the missing cross and not from an
        // empty view.
        Thing("duck", new Vector3(0f, 0f, 3f));
        rig.Step(3);
        Assert.Contains(CameraEventSender.NoCrossLog, log.Errors);
        Assert.Null(rig.sender.mainCamera);
        Assert.Null(rig.sender.CurrentTarget);
    }

    [Fact]
    public void DetectorsFindTheirTagAndReportEveryOtherChange()
    {
        var rig = Build();
        var events = new List<string>();
        ForwardDetector dogs;
        using (rig.world.Construct())
            dogs = new GameObject("FindDog").AddComponent<ForwardDetector>(d => d.targetTag = "Dog");
        // The handlers go on before the first step, or the first find would be missed.
        dogs.OnColliderFound += c => events.Add("found " + c.name);
        dogs.OnColliderNotFound += () => events.Add("lost");
        Assert.Contains(dogs, rig.sender.cameraListeners);

        Thing("rex", new Vector3(0f, 0f, 3f), tag: "Dog");
        Thing("fido", new Vector3(3f, 0f, 3f), tag: "Dog");
        Thing("duck", new Vector3(-3f, 0f, 3f), tag: "Duck");
        rig.Step(5);                       // the dog, for many steps: once
        rig.Look(45f);
        rig.Step();                        // straight to another dog: found again
        Assert.Equal("fido", dogs.currentCollider!.name);
        rig.Look(180f);
        rig.Step(5);                       // nothing: lost once
        rig.Look(-45f);
        rig.Step();                        // a duck: lost again, though nothing matched before
        Assert.Null(dogs.currentCollider);
        // Four changes, four entries: going from rex to fido puts no "lost" in between, while fido
        // to nothing and nothing to duck give one each.
        Assert.Equal(["found rex", "found fido", "lost", "lost"], events);
    }
    /// <summary>
    /// A trigger sphere on the Focus layer, which the focus is expected to stop at although it is a
    /// trigger.
    /// </summary>
    static SphereCollider Shell(string name, Vector3 at, float radius)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer("Focus") };
        go.transform.position = at;
        return go.AddComponent<SphereCollider>(c => { c.radius = radius; c.isTrigger = true; });
    }

    /// <summary>
    /// Also a trigger, but on a layer the caller picks, to show that being a trigger is not enough
    /// to catch the focus.
    /// </summary>
    static BoxCollider Region(string name, Vector3 at, Vector3 size, string layer)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = at;
        return go.AddComponent<BoxCollider>(c => { c.size = size; c.isTrigger = true; });
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("Ignore Raycast")]
    public void TriggerRegionsNeverCatchTheFocusButTheShellsOfThingsToLookAtDo(string regionLayer)
    {
        var rig = Build();
        // A walk-in region around a box, on either layer: the focus passes through to the box.
        Region("box region", new Vector3(0f, 0f, 4f), new Vector3(4.5f, 2f, 4.5f), regionLayer);
        // The region spans z 1.75 to 6.25, so its face comes before the box's at 3.8 and would win
        // if it counted.
        var box = Thing("box", new Vector3(0f, 0f, 4f));
        rig.Step();
        Assert.Same(box, rig.sender.CurrentTarget);

        // A dead duck's wide shell: the crosshair off its small body still finds it...
        var dir = new Vector3(MathF.Sin(30f * EulerMath.Deg2Rad), 0f, MathF.Cos(30f * EulerMath.Deg2Rad));
        var body = Thing("duck body", dir * 3.5f + new Vector3(0.3f, 0f, 0f), layer: "Focus");
        // Along the 30 degree ray the shell is entered at about 3.1 and the body not before 3.7,
        // so the shell comes first.
        var shell = Shell("duck shell", body.transform.position, 0.6f);
        rig.Look(30f);
        rig.Step();
        Assert.Same(shell, rig.sender.CurrentTarget);
        // ...but not through something solid in front of it.
        Thing("reed wall", dir * 2.2f);
        // The wall is met at about 1.97, ahead of the shell, and takes the focus from it.
        rig.Step();
        Assert.Equal("reed wall", rig.sender.CurrentTarget!.name);
        // A trigger on another layer catches nothing, shell-shaped or not.
        rig.Look(-30f);
        // Its centre lies on the mirrored ray, 3 units away and well within reach, so the null
        // below cannot come from a miss.
        Region("spawn region", new Vector3(-dir.X, 0f, dir.Z) * 3f, new Vector3(1f, 1f, 1f), "Default");
        rig.Step();
        Assert.Null(rig.sender.CurrentTarget);
    }
}
