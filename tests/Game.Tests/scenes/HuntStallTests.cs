using System.Numerics;
using CameraEvent;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using ObjectPoolSystem;
using Unlocks;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>
/// Two ways the hunt used to stop for good in the real scene: a dead duck lying on the path
/// stopped the player walking, and a dog coming home with ducks while the player already looked
/// at it never offered them.
/// </summary>
public sealed class HuntStallTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static (World world, GameObject player, FirstCameraInput look) Hunt()
    {
        var hunt = HuntRun.Start(seed: 5, settle: 1);
        return (hunt.World, hunt.Player, hunt.Look);
    }

    static void Face(FirstCameraInput look, float yaw, float pitch)
    {
        look.yaw = yaw;
        look.pitch = pitch;
        look.cameraRoot!.localRotation = EulerMath.FromEuler(pitch, yaw, 0f);
    }

    /// <summary>A duck of the scene's first flock, lying dead at <paramref name="at"/> (turned on its side, as a fall leaves it).</summary>
    static Duck DeadDuckAt(Vector3 at)
    {
        var pool = EngineObject.FindObjectsOfType<ObjectPool>().First();
        var duck = ((Component)pool.GetObject()!).GetComponent<Duck>()!;
        duck.OnHit();
        duck.transform.SetPositionAndRotation(at, EulerMath.FromEuler(0f, 90f, 80f));
        duck.Dead();
        return duck;
    }

    [Fact]
    public void APlayerWalksOverADeadDuckOnThePathAndCanStillTakeIt()
    {
        var (world, player, look) = Hunt();
        var start = new Vector3(-20f, 0f, -20f);
        player.GetComponent<CharacterTelesport>()!.Telesport(start);
        var duck = DeadDuckAt(start + new Vector3(0f, 0.3f, 3f));
        Face(look, 0f, 0f);
        world.Input.SetKey(Key.W, true);
        for (int i = 0; i < 150 && player.transform.position.Z < duck.transform.position.Z + 2f; i++) world.Step(0.02);
        world.Input.SetKey(Key.W, false);
        world.RunFor(0.2, 0.02);
        // Walked on well past it; the duck still lies where it was.
        Assert.True(player.transform.position.Z > duck.transform.position.Z + 2f, $"stopped at {player.transform.position}");
        Assert.Equal(start.Z + 3f, duck.transform.position.Z, 3);
        Assert.Contains(duck, DeadDuckManager.Instance!.deadDucks);

        // Turned round and looking down at it, the take button is offered.
        var eye = player.GetComponentInChildren<PlayerShoot>()!.cameraTransform!.position;
        var to = duck.transform.position - eye;
        float pitch = MathF.Atan2(-to.Y, MathF.Sqrt(to.X * to.X + to.Z * to.Z)) * 180f / MathF.PI;
        Face(look, 180f, pitch);
        world.RunFor(0.2, 0.02);
        Assert.Same(duck.gameObject, CameraEventSender.Instance!.CurrentTarget?.gameObject);
        Assert.True(EngineObject.FindObjectOfType<TakeDuckButton>(true)!.button!.gameObject.activeSelf);
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void ADogComingHomeWithDucksWhileLookedAtOffersThemAtOnce()
    {
        var (world, player, look) = Hunt();
        var dog = EngineObject.FindObjectOfType<Dog>(true)!;
        EngineObject.FindObjectsOfType<UnlockProgress>(true).Single(t => t.progressName == "Dog").Level = 1;
        dog.PetDog();
        world.RunFor(1.1, 0.02);
        // Stand before the dog's home and look at it the whole time.
        var home = dog.dogPoint;
        player.GetComponent<CharacterTelesport>()!.Telesport(home + new Vector3(0f, 0f, -2.5f));
        Face(look, 0f, 20f);
        DeadDuckAt(home + new Vector3(0f, 0.2f, 12f));
        var fromDog = EngineObject.FindObjectOfType<TakeDuckFromDog>(true)!;
        // Off it runs (the button stays hidden) and back it comes.
        world.RunFor(0.5, 0.02);
        Assert.Equal(DogStateEnum.MoveTo, dog.dogSM.CurrentStateName);
        Assert.False(fromDog.button!.gameObject.activeSelf);
        for (int i = 0; i < 1000 && dog.dogSM.CurrentStateName != DogStateEnum.Idle; i++) world.Step(0.02);
        world.Step(0.02);
        Assert.Equal(DogStateEnum.Idle, dog.dogSM.CurrentStateName);
        Assert.False(dog.dogSlot!.IsEmpty);
        Assert.Same(dog.gameObject, CameraEventSender.Instance!.CurrentTarget?.gameObject);
        Assert.True(fromDog.button.gameObject.activeSelf, "the dog came home with a duck in view and the take button did not show");

        // Pressing it takes the duck into the hand.
        world.Input.SetKey(Key.E, true);
        world.Step(1.0 / 60.0);
        world.Input.SetKey(Key.E, false);
        world.Step(1.0 / 60.0);
        Assert.True(player.GetComponent<PlayerHand>()!.IsHoldingDuck);
        Assert.Empty(world.HookExceptions);
    }
}
