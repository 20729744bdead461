using System.Numerics;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

/// <summary>One shot downs min(budget, ducks in reach), the struck duck counted once, whatever the registry's order.</summary>
public class ShotBudgetTests
{
    static readonly Vector3 Muzzle = new(0, 10, 0);


    // Ducks inside the spread, beside the line by more than their focus shell; one more outside it.
    static readonly float[] Offsets = [0.8f, 1.1f, 1.4f, 1.8f];

    [Theory]
    // budget, with a duck under the crosshair, ducks beside it, registry order reversed, ducks expected down
    [InlineData(3f, true, 3, false, 3)]   // the struck duck and the two nearest the line
    [InlineData(3f, true, 3, true, 3)]
    [InlineData(1f, true, 3, false, 1)]   // the struck duck alone
    [InlineData(1f, true, 3, true, 1)]
    [InlineData(4f, true, 3, false, 4)]   // exactly every duck in reach
    [InlineData(6f, true, 2, false, 3)]   // more budget than ducks
    [InlineData(2f, false, 4, false, 2)]  // no ray hit: the two nearest the line
    [InlineData(2f, false, 4, true, 2)]
    [InlineData(0f, false, 4, false, 1)]  // a shot with anything in reach downs one
    public void AShotDownsTheBudgetOrEveryDuckInReachNeverMore(float budget, bool struckOne, int beside, bool reversed, int expected)
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(DuckPrefabs.Green, 8);
        var placed = new List<(Duck duck, float offset)>();
        if (struckOne) placed.Add((null!, 0f));
        for (int i = 0; i < beside; i++) placed.Add((null!, Offsets[i]));
        if (reversed) placed.Reverse();
        var ducks = new List<(Duck duck, float offset)>();
        foreach (var (_, offset) in placed)
        {
            var d = pool.TakeDuck();
            // Off to the side in x, far enough along the ray that only the struck one sits under it.
            d.transform.position = Muzzle + new Vector3(offset, 0, 30 + 5 * ducks.Count);
            ducks.Add((d, offset));
        }
        var outside = pool.TakeDuck();
        outside.transform.position = Muzzle + new Vector3(2.6f, 0, 40);
        world.Step(Hunt.Step);
        var gun = TestGun.Make(budget: budget);

        gun.Shoot(Vector3.UnitZ, Muzzle);

        var down = ducks.Where(d => d.duck.CurrentStateName == "Falling").Select(d => d.offset).OrderBy(o => o).ToList();
        var nearest = ducks.Select(d => d.offset).OrderBy(o => o).Take(expected).ToList();
        Assert.Equal(nearest, down);
        Assert.Equal("Flying", outside.CurrentStateName);
    }

    [Fact]
    public void ReloadShootReloadRunsOneReloadAtOneBulletPerInterval()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make(budget: 1f);
        gun.bulletCount = 2;
        int finishes = 0, reloads = 0;
        gun.OnReloadFinish += () => finishes++;
        gun.OnReload += _ => reloads++;

        gun.Reload();                 // +1 at once: 3
        world.Run(0.5);
        gun.Shoot(Vector3.UnitZ, Muzzle); // cancels it: 2
        gun.Reload();                 // +1 at once: 3
        Assert.Equal(3, gun.bulletCount);
        world.Run(0.6);               // the first reload's next step (at 1 s) must add nothing
        Assert.Equal(3, gun.bulletCount);
        world.Run(0.5);               // the second's (at 1.5 s)
        Assert.Equal(4, gun.bulletCount);
        world.Run(10);
        Assert.Equal(8, gun.bulletCount);
        Assert.Equal(1, finishes);
        Assert.Equal(7, reloads);     // one by the first routine, six by the second
    }
}
