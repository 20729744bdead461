using System.Numerics;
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
        var gun = TestGun.Make(budget: budget);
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
        var gun = TestGun.Make(budget: 1f);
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

    /// <summary>
    /// The report lists every target of the shot that left the registry, in the registry's order:
    /// also one that left because another was hit, which the shot itself never struck.
    /// </summary>
    [Theory]
    // the hit decoy takes the far duck out of the registry; or it does not
    [InlineData(true)]
    [InlineData(false)]
    public void TargetsThatLeaveTheRegistryDuringTheShotAreReportedInItsOrder(bool decoyTakesTheFarDuck)
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(Hunt.BareDuck(Vector3.UnitX), 3);
        var gun = TestGun.Make(budget: 3f);
        world.Step(Hunt.Step);
        // Registered far to near; the spread downs the nearest to the line of aim first.
        var far = pool.TakeDuck();
        far.transform.position = new Vector3(40f, 0f, 10f);
        var second = pool.TakeDuck();
        second.transform.position = new Vector3(0.8f, 0f, 10f);
        var first = pool.TakeDuck();
        first.transform.position = new Vector3(0.1f, 0f, 10f);
        var decoy = Decoy.At(new Vector3(0.4f, 0f, 12f));
        if (decoyTakesTheFarDuck) decoy.onHit = () => HitManager.Instance!.UnregisterHittable(far);

        gun.Shoot(Vector3.UnitZ, Vector3.Zero);

        var expected = decoyTakesTheFarDuck ? new IHittable[] { far, second, first } : new IHittable[] { second, first };
        Assert.Equal(expected, gun.lastShotHits);
        Assert.Equal(1, decoy.hits);
    }
}

/// <summary>The registry's set: a set's order, and a count of what left it.</summary>
public class HittableSetTests
{
    [Fact]
    public void KeepsASetsOrderAndCountsWhatLeaves()
    {
        _ = Hunt.NewWorld();
        var set = new HittableSet();
        var targets = Enumerable.Range(0, 4).Select(i => Decoy.At(new Vector3(i, 0, 0), "t" + i, register: false)).ToArray();
        foreach (var t in targets) Assert.True(set.Add(t));
        Assert.False(set.Add(targets[0]));
        Assert.False(set.Add(null!));
        Assert.True(set.Remove(targets[1]));
        Assert.False(set.Remove(targets[1]));
        Assert.Equal(1, set.Removals);
        // The next one added takes the removed one's place, as in a set.
        var late = Decoy.At(new Vector3(9, 0, 0), "late", register: false);
        set.Add(late);
        Assert.Equal(new IHittable[] { targets[0], late, targets[2], targets[3] }, set.ToArray());
        Assert.Equal(set.Select(t => t.GetTransform), set.Places.Values);
        set.Clear();
        Assert.Empty(set);
        Assert.Equal(5, set.Removals);
    }
}
