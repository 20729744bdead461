using System.Numerics;
using Marshfowl.Platform.Physics;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

/// <summary>The duck under the ray is hit first; what it costs from the budget depends on the registry as the shot began.</summary>
public class ShotRayTests
{
    public enum Case { DuckFirstInRegistry, DecoyFirstInRegistry, StruckDuckAlreadyFalling }

    [Theory]
    // Ray hit (1); the walk skips the struck duck, so one decoy takes the rest, wherever the duck stands in the registry.
    [InlineData(Case.DuckFirstInRegistry, 2, 1)]
    [InlineData(Case.DecoyFirstInRegistry, 2, 1)]
    // A struck duck that is no longer registered costs nothing: both decoys share the budget of 2.
    [InlineData(Case.StruckDuckAlreadyFalling, 2, 2)]
    public void TheStruckDuckCostsFromTheBudgetOnlyWhileRegistered(Case @case, float budget, int decoyHits)
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make(budget: budget);
        Decoy? decoy = @case == Case.DecoyFirstInRegistry ? Decoy.At(new Vector3(0.5f, 0, 30), "decoy") : null;
        var pool = Hunt.Pool(Hunt.BareDuck(Vector3.UnitZ), 1);
        var duck = pool.TakeDuck();
        duck.gameObject.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 1, 1));
        duck.transform.position = new Vector3(0, 0, 20);
        decoy ??= Decoy.At(new Vector3(0.5f, 0, 30), "decoy");
        var second = Decoy.At(new Vector3(-0.5f, 0, 31), "second");
        if (@case == Case.StruckDuckAlreadyFalling) duck.OnHit();
        world.Step(Hunt.Step);
        duck.transform.position = new Vector3(0, 0, 20);
        Assert.Same(duck, gun.RayCastGetDuck(Vector3.UnitZ, Vector3.Zero));

        gun.Shoot(Vector3.UnitZ, Vector3.Zero);
        Assert.Equal("Falling", duck.CurrentStateName);
        Assert.Equal(decoyHits, decoy.hits + second.hits);
    }

    [Fact]
    public void TheShotWalksTheRegistryAsItStoodWhenTheShotWasFired()
    {
        _ = Hunt.NewWorld();
        var gun = TestGun.Make(budget: 10f);
        var order = new List<Decoy>();
        var first = Decoy.At(new Vector3(0, 0, 5), "first");
        var second = Decoy.At(new Vector3(0, 0, 6), "second");
        var third = Decoy.At(new Vector3(0, 0, 7), "third");
        foreach (var d in new[] { first, second, third }) d.order = order;
        // The first hit takes the others out of the registry; they were in it when the shot began.
        first.onHit = () =>
        {
            HitManager.Instance!.UnregisterHittable(second);
            HitManager.Instance!.UnregisterHittable(third);
        };
        gun.Shoot(Vector3.UnitZ, Vector3.Zero);
        Assert.Equal([first, second, third], order);
        Assert.Equal(3, gun.tempHittables.Count);
    }
}
