using System.Numerics;
using Marshfowl.Platform;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

/// <summary>What a shot reports as brought down, for the hit marker and the feathers.</summary>
public class ShotReportTests
{
    [Theory]
    // x offsets of flying ducks 10 m ahead (the spread radius is 2), decoys that cannot fall, budget, reported
    [InlineData(new[] { 0f }, 0, 1f, 1)]
    [InlineData(new[] { 3f }, 0, 1f, 0)]                 // outside the spread: a miss reports nothing
    [InlineData(new[] { 0f, 0.5f, -1f }, 0, 2f, 2)]      // the budget ends the walk
    [InlineData(new[] { 0.5f }, 2, 5f, 1)]               // a hit target that stays up is no kill
    [InlineData(new float[0], 0, 1f, 0)]
    public void TheShotListsExactlyTheDucksItBroughtDown(float[] ducks, int decoys, float budget, int reported)
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(Vector3.UnitX), ducks.Length);
        var gun = new GameObject("Gun").AddComponent<Gun>(g =>
        {
            g.gunSpread = Hunt.Stat("gunSpread", 1f);
            g.bulletCountPerShoot = Hunt.Stat("bulletCountPerShoot", budget);
        });
        world.Step(Hunt.Step);
        var flying = ducks.Select(x =>
        {
            var d = pool.TakeDuck();
            d.transform.position = new Vector3(x, 0f, 10f);
            return d;
        }).ToList();
        for (int i = 0; i < decoys; i++) Decoy.At(new Vector3(0.2f * i, 0f, 12f));
        int reports = 0;
        gun.OnShotLanded += g => reports++;

        gun.Shoot(Vector3.UnitZ, Vector3.Zero);

        Assert.Equal(1, reports);
        Assert.Equal(reported, gun.lastShotHits.Count);
        Assert.All(gun.lastShotHits, h => Assert.Equal(DuckState.Falling.ToString(), ((Duck)h).CurrentStateName));
        Assert.Equal(reported, flying.Count(d => d.CurrentStateName == DuckState.Falling.ToString()));
    }

    [Fact]
    public void AShotThatDoesNotFireReportsNothingAndTheNextStartsAFreshList()
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(Vector3.UnitX), 2);
        var gun = new GameObject("Gun").AddComponent<Gun>(g =>
        {
            g.gunSpread = Hunt.Stat("gunSpread", 1f);
            g.bulletCountPerShoot = Hunt.Stat("bulletCountPerShoot", 1f);
        });
        world.Step(Hunt.Step);
        pool.TakeDuck().transform.position = new Vector3(0f, 0f, 10f);
        int reports = 0;
        gun.OnShotLanded += g => reports++;
        gun.Shoot(Vector3.UnitZ, Vector3.Zero);
        Assert.Single(gun.lastShotHits);
        gun.Shoot(Vector3.UnitZ, Vector3.Zero);   // too soon: the gun does not fire
        Assert.Equal(1, reports);
        world.Run(0.6);
        gun.Shoot(-Vector3.UnitZ, Vector3.Zero);  // fires at nothing
        Assert.Equal(2, reports);
        Assert.Empty(gun.lastShotHits);
    }
}
