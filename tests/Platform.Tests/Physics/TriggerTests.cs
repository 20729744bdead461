/*
 * Checks when trigger contacts begin and end, which pairs report them, and which behaviours hear
 * of them. Each test builds a World first, then places colliders whose objects carry TriggerLog
 * components, and calls Step. Events and triggerPairCount are read only after a Step, since that
 * is where contacts are found and reported. Scene supplies the zone and controller for the tests
 * about walking, switching off and throwing handlers; the pairing and cart tests lay out their own
 * objects.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Stands for game code that fails while handling a trigger message.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>A trigger box 2 wide around z = 5 and a controller that will walk through it.</summary>
    static (BoxCollider zone, TriggerLog zoneLog, CharacterController player, TriggerLog playerLog) Scene(float playerZ)
    {
        // Centre z 5 with a size of 2 puts the faces at z 4 and 6; playerZ decides whether the
        // player starts outside (0) or already inside (5).
        var zone = Box("zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var player = Controller("player", new Vector3(0, 0, playerZ));
        var playerLog = player.gameObject.AddComponent<TriggerLog>();
        return (zone, zoneLog, player, playerLog);
    }

    [Fact]
    public void WalkingThroughATriggerEntersOnceStaysSilentAndExitsOnce()
    {
        var world = new World();
        var (_, zoneLog, player, playerLog) = Scene(0f);
        // NaN marks a crossing not seen yet, and Assert.InRange fails on it, so a missing event
        // cannot pass as position 0.
        float enteredAt = float.NaN, exitedAt = float.NaN;
        // 40 moves of 0.25 carry the player from z 0 to 10, well past the far side at 6.5.
        for (int frame = 0; frame < 40; frame++)
        {
            player.Move(new Vector3(0, 0, 0.25f));
            // The count is taken after the move and before the step, so growth belongs to this
            // frame's position.
            int before = zoneLog.events.Count;
            world.Step(0.02);
            if (zoneLog.events.Count > before)
            {
                // The first growth is the enter and a later one the exit. Repeated events would
                // overwrite exitedAt, but the exact lists asserted below rule them out.
                if (float.IsNaN(enteredAt)) enteredAt = player.transform.position.Z;
                else exitedAt = player.transform.position.Z;
            }
        }
        Assert.Equal(["enter player", "exit player"], zoneLog.events);
        Assert.Equal(["enter zone", "exit zone"], playerLog.events);
        // The capsule (radius 0.5) touches the zone (z 4 to 6) from z 3.5 to 6.5.
        Assert.InRange(enteredAt, 3.5f, 3.75f);
        // The width of each range is one move of 0.25, so the event must come in the first frame
        // past the boundary or exactly on it.
        Assert.InRange(exitedAt, 6.5f, 6.75f);
        Assert.Equal(0, world.Physics.triggerPairCount);
    }

    /// <summary>
    /// The last value has no arm of its own in the switch below and is handled by the discard arm,
    /// so a value added here would silently run as DestroyTriggerComponent.
    /// </summary>
    public enum Ending { DisableTrigger, DisableController, DeactivateZone, DeactivatePlayer, DestroyZone, DestroyPlayer, DestroyTriggerComponent }

    [Theory]
    // Behaviours on an object that is still active hear the exit; an inactive or destroyed object hears nothing.
    [InlineData(Ending.DisableTrigger, true, true, true)]
    [InlineData(Ending.DisableController, true, true, true)]
    [InlineData(Ending.DeactivateZone, false, true, true)]
    [InlineData(Ending.DeactivatePlayer, true, false, true)]
    [InlineData(Ending.DestroyZone, false, true, false)]
    [InlineData(Ending.DestroyPlayer, true, false, false)]
    [InlineData(Ending.DestroyTriggerComponent, true, true, false)]
    public void AContactEndsWhenEitherSideIsSwitchedOffOrDestroyed(Ending ending, bool zoneHears, bool playerHears, bool canReturn)
    {
        var world = new World();
        // The player starts at the middle of the zone, so a single step is enough to open the
        // contact.
        var (zone, zoneLog, player, playerLog) = Scene(5f);
        world.Step(0.02);
        Assert.Equal(["enter player"], zoneLog.events);
        Assert.Equal(["enter zone"], playerLog.events);

        // Building the value already performs the ending: Toggle and Do act at once and hand back
        // only the way to reverse it.
        Action undo = ending switch
        {
            Ending.DisableTrigger => Toggle(v => zone.enabled = v),
            Ending.DisableController => Toggle(v => player.enabled = v),
            Ending.DeactivateZone => Toggle(v => zone.gameObject.SetActive(v)),
            Ending.DeactivatePlayer => Toggle(v => player.gameObject.SetActive(v)),
            Ending.DestroyZone => Do(() => EngineObject.Destroy(zone.gameObject)),
            Ending.DestroyPlayer => Do(() => EngineObject.Destroy(player.gameObject)),
            _ => Do(() => EngineObject.Destroy(zone)),
        };
        world.Step(0.02);
        // The second step must add nothing; a repeated exit would show up in the lists compared
        // next.
        world.Step(0.02);
        Assert.Equal(zoneHears ? ["enter player", "exit player"] : ["enter player"], zoneLog.events);
        Assert.Equal(playerHears ? ["enter zone", "exit zone"] : ["enter zone"], playerLog.events);
        // The pair has to be forgotten even where one side was not told of the exit.
        Assert.Equal(0, world.Physics.triggerPairCount);

        // The Destroy cases stop here because their undo does nothing.
        if (!canReturn) return;
        undo();
        world.Step(0.02);
        // A side that missed the exit still hears the new enter, so its list holds two enters in a
        // row, as zoneLog does after DeactivateZone.
        Assert.Equal(zoneHears ? ["enter player", "exit player", "enter player"] : ["enter player", "enter player"], zoneLog.events);
        Assert.Equal(playerHears ? ["enter zone", "exit zone", "enter zone"] : ["enter zone", "enter zone"], playerLog.events);
    }

    /// <summary>
    /// Switches off immediately and returns the action that switches on again, so the caller can
    /// step the world in between.
    /// </summary>
    static Action Toggle(Action<bool> set)
    {
        set(false);
        return () => set(true);
    }

    /// <summary>
    /// Runs an irreversible action and returns an empty undo, which lets it share the switch with
    /// Toggle.
    /// </summary>
    static Action Do(Action a)
    {
        a();
        return () => { };
    }

    /// <summary>
    /// BodyTriggerOwnSolid is reached through the default case of the switch below.
    /// </summary>
    public enum Pairing { StaticTriggerStaticSolid, StaticTriggerKinematicBody, BodyTriggerStaticSolid, TriggerTriggerOneBody, SolidSolidBothBodies, TriggerController, BodyTriggerOwnSolid }

    [Theory]
    [InlineData(Pairing.StaticTriggerStaticSolid, false)]
    [InlineData(Pairing.StaticTriggerKinematicBody, true)]
    [InlineData(Pairing.BodyTriggerStaticSolid, true)]
    [InlineData(Pairing.TriggerTriggerOneBody, true)]
    [InlineData(Pairing.SolidSolidBothBodies, false)]
    [InlineData(Pairing.TriggerController, true)]
    [InlineData(Pairing.BodyTriggerOwnSolid, false)]
    public void AContactNeedsATriggerAndABodyOrControllerOnOneSide(Pairing pairing, bool reported)
    {
        var world = new World();
        Collider a, b;
        switch (pairing)
        {
            // The unit boxes span x -0.5 to 0.5 and 0 to 1, so they overlap; silence here comes
            // from the lack of a body or controller, not from distance.
            case Pairing.StaticTriggerStaticSolid:
                a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
                b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One);
                break;
            case Pairing.StaticTriggerKinematicBody:
                a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
                b = Sphere("b", new Vector3(0.5f, 0, 0), 0.5f);
                b.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
                break;
            case Pairing.BodyTriggerStaticSolid:
                a = Sphere("a", Vector3.Zero, 0.5f, trigger: true);
                // With gravity off, the body is not pulled away from the box during the step; it
                // is the one body here that is not kinematic.
                a.gameObject.AddComponent<Rigidbody>(r => r.useGravity = false);
                b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One);
                break;
            case Pairing.TriggerTriggerOneBody:
                a = Box("a", Vector3.Zero, Vector3.One, trigger: true);
                b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
                b.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
                break;
            case Pairing.SolidSolidBothBodies:
                a = Sphere("a", Vector3.Zero, 0.5f);
                a.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
                b = Sphere("b", new Vector3(0.5f, 0, 0), 0.5f);
                b.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
                break;
            case Pairing.TriggerController:
                a = Box("a", new Vector3(0, 1, 0), Vector3.One, trigger: true);
                b = Controller("b", Vector3.Zero);
                break;
            default:
                // A body's own trigger and solid parts never report each other.
                a = Sphere("a", Vector3.Zero, 0.5f, trigger: true);
                a.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
                var part = new GameObject("b");
                // Passing false keeps the local placement, so the child sits on its parent and the
                // two spheres overlap.
                part.transform.SetParent(a.transform, false);
                b = part.AddComponent<SphereCollider>();
                break;
        }
        var logA = a.gameObject.AddComponent<TriggerLog>();
        var logB = b.gameObject.AddComponent<TriggerLog>();
        world.Step(0.02);
        // Each log names the other object. The unreported pairings expect both lists to be empty,
        // so a message to one side alone fails too.
        Assert.Equal(reported ? ["enter b"] : [], logA.events);
        Assert.Equal(reported ? ["enter a"] : [], logB.events);
    }

    [Fact]
    public void EveryBehaviourOnBothObjectsAndOnTheBodysObjectHearsIt()
    {
        var world = new World();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Two logs on one object show that the message goes to each behaviour, not just to the
        // first one found.
        var zoneLogs = new[] { zone.gameObject.AddComponent<TriggerLog>(), zone.gameObject.AddComponent<TriggerLog>() };
        zoneLogs[1].enabled = false; // trigger messages reach disabled behaviours too

        var cart = new GameObject("cart");
        // At x 5 the cart is clear of the zone, which spans -1 to 1, so the first step must stay
        // silent.
        cart.transform.position = new Vector3(5, 0, 0);
        var cartLog = cart.AddComponent<TriggerLog>();
        cart.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var part = new GameObject("part");
        part.transform.SetParent(cart.transform, false);
        part.AddComponent<BoxCollider>();
        var partLog = part.AddComponent<TriggerLog>();

        world.Step(0.02);
        Assert.Empty(cartLog.events);
        cart.transform.position = Vector3.Zero;
        world.Step(0.02);
        // The zone is told the name of the object holding the collider, "part", not that of the
        // body, "cart".
        Assert.All(zoneLogs, l => Assert.Equal(["enter part"], l.events));
        Assert.Equal(["enter zone"], partLog.events);
        Assert.Equal(["enter zone"], cartLog.events);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillHear()
    {
        var world = new World();
        using var cap = Log.Capture();
        var (zone, zoneLog, _, playerLog) = Scene(5f);
        zone.gameObject.AddComponent<Thrower>();
        // Added after the Thrower, so it hears the message only if the exception does not end the
        // delivery.
        var late = zone.gameObject.AddComponent<TriggerLog>();
        world.Step(0.02);
        Assert.Equal(["enter player"], zoneLog.events);
        Assert.Equal(["enter player"], late.events);
        Assert.Equal(["enter zone"], playerLog.events);
        Assert.Single(world.HookExceptions);
        Assert.Contains(cap.Errors, e => e.Contains("boom"));
    }
}
