/*
 * Builds ducks and a hunter from their templates and checks that the assembled parts work
 * together. The duck tests look at the child objects, the ground probe and the animator, then take
 * one duck from flight through hit to dead. The hunter test places a duck within reach and lets a
 * single world step do the aiming, shooting and turning.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

public class TemplateTests
{
    [Theory]
    [InlineData(DuckEnum.Normal)]
    [InlineData(DuckEnum.Green)]
    [InlineData(DuckEnum.Red)]
    public void EachKindIsAPoolableDuckWithItsModelFirstAndADormantGroundTrigger(DuckEnum kind)
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(DuckPrefabs.For(kind), 2);
        var duck = pool.TakeDuck();
        Assert.Equal(kind, duck.DuckType);
        // The model is looked up by index, so its place as first child is part of what is checked.
        var model = duck.transform.GetChild(0);
        Assert.Equal("Model", model.gameObject.name);
        foreach (var part in new[] { "Body", "Head", "Beak", "WingL/Feathers", "WingR/Feathers", "Tail" })
            Assert.NotNull(model.Find(part)?.gameObject.GetComponent<PrimitiveRenderer>());
        Assert.False(duck.GetComponent<DuckGroundTrigger>()!.enabled);
        var probe = duck.GetComponent<RaycastBox>()!;
        // A layer mask holds one bit per layer, so the layer's index is shifted into a bit before
        // comparing.
        Assert.Equal(1 << LayerMask.NameToLayer("Ground"), probe.layerMask.value);
        // The probe starts at the duck itself; without this entry it could report the duck's own
        // collider as ground.
        Assert.Contains(duck.GetComponent<Collider>()!, probe.ignoreList);
        Assert.Same(duck.GetComponent<Animator>(), duck.animator);

        // Flies with flapping wings and folds them once dead.
        duck.SetSpeed(5);
        world.Run(0.2);
        Assert.True(duck.animator!.IsInState("Reset"));
        duck.OnHit();
        // Each animator state is read one step after the call that causes it.
        world.Step(Hunt.Step);
        Assert.True(duck.animator.IsInState("Fall"));
        duck.Dead();
        world.Step(Hunt.Step);
        Assert.True(duck.animator.IsInState("Dead"));
    }

    [Fact]
    public void TheKindsLookDifferent()
    {
        _ = Hunt.NewWorld();
        // The template is instantiated directly, without a pool, since only the body's colour is
        // read.
        Color BodyColour(DuckEnum kind) =>
            DuckPrefabs.For(kind).Create(null).transform.Find("Model/Body")!.gameObject.GetComponent<PrimitiveRenderer>()!.color;
        Assert.Equal(3, new[] { DuckEnum.Normal, DuckEnum.Green, DuckEnum.Red }.Select(BodyColour).Distinct().Count());
    }

    [Fact]
    public void AHunterFromItsTemplateDownsTheDuckInFrontAndTurnsItsBodyOnly()
    {
        var world = Hunt.NewWorld();
        var stats = new HunterPrefab.Stats
        {
            gunSpread = Hunt.Stat("hunterSpread", 0.5f),
            bulletCountPerShoot = Hunt.Stat("hunterBudget", 1f),
            reloadMultiplier = Hunt.Stat("hunterReload", 1f, 2f),
            hunterFrequency = Hunt.Stat("hunterFrequency", 0.5f),
        };
        var pool = Hunt.Pool(DuckPrefabs.Normal, 1);
        var duck = pool.TakeDuck();
        duck.transform.position = new Vector3(-30, 15, 5);
        var hunter = HunterPrefab.Build("Hunter", new Vector3(0, 0, 0), yawDegrees: -90f, stats);
        world.Step(Hunt.Step);
        Assert.Equal("Falling", duck.CurrentStateName);
        // One shot from a full magazine of eight leaves seven.
        Assert.Equal(7, hunter.GetComponent<Gun>()!.bulletCount);
        var body = hunter.transform.Find("Body")!;
        Assert.Equal(0f, body.forward.Y, 5);
        // The duck's height is left out of the target direction because the body turns only about
        // the vertical. A body still looking straight along -X would score about 0.986, so passing
        // 0.999 needs a real turn towards the duck.
        Assert.True(Vector3.Dot(body.forward, Vector3.Normalize(new Vector3(-30, 0, 5))) > 0.999f);
        var animator = hunter.GetComponent<Animator>()!;
        // The kick may show only in the frame after the shot, so one more step is allowed.
        if (!animator.IsInState("Shoot")) world.Step(Hunt.Step);
        Assert.True(animator.IsInState("Shoot")); // the shot plays the kick
    }
}
