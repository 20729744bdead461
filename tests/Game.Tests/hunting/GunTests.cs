/*
 * Checks the gun's timing, magazine, reload and target choice, then the components that drive it
 * or react to it. Shoot takes a direction and a start point, walks the targets in HitManager and
 * hits those inside its spread until the bullet budget is used up. Reload runs over world time and
 * reports through OnReload and OnReloadFinish, which GunController turns into animator triggers.
 * TestGun makes a gun with a magazine of eight and small curves for its stats, and Decoy stands in
 * as a target that counts its hits.
 */
using System.Numerics;
using Marshfowl.Platform;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class GunTests
{
    static readonly Vector3 Forward = Vector3.UnitZ;

    /// <summary>
    /// A gap of 0.48 is refused and 0.5 accepted, so the limit lies between the two. The gun starts
    /// with 8 bullets: one shot leaves 7, two leave 6.
    /// </summary>
    [Theory]
    [InlineData(0.4, false)]
    [InlineData(0.48, false)]
    [InlineData(0.5, true)]
    [InlineData(0.7, true)]
    public void ShotsCloserThanTheIntervalAreIgnoredWithoutUsingABullet(double gap, bool fires)
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make();
        int shots = 0;
        gun.OnShoot += () => shots++;
        world.Run(1);
        gun.Shoot(Forward, Vector3.Zero);
        world.Run(gap);
        gun.Shoot(Forward, Vector3.Zero);
        Assert.Equal(fires ? 2 : 1, shots);
        Assert.Equal(fires ? 6 : 7, gun.bulletCount);
    }

    [Fact]
    public void TheLastBulletEmptiesTheGunAndAnEmptyGunDoesNothing()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make();
        var target = Decoy.At(new Vector3(0, 0, 10));
        gun.bulletCount = 1;
        int shots = 0;
        gun.OnShoot += () => shots++;
        gun.Shoot(Forward, Vector3.Zero);
        Assert.Equal(0, gun.bulletCount);
        // Waits past the shot interval, so the second shot is refused for the empty magazine and
        // not for coming too soon.
        world.Run(1);
        gun.Shoot(Forward, Vector3.Zero);
        Assert.Equal(0, gun.bulletCount);
        Assert.Equal(1, shots);
        Assert.Equal(1, target.hits);
    }

    [Fact]
    public void AReloadAddsOneBulletPerIntervalStartingAtOnce()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make();
        gun.bulletCount = 0;
        var bulletTimes = new List<double>();
        var multipliers = new List<float>();
        double finishedAt = -1;
        double start = world.Clock.FrameTime;
        gun.OnReload += m => { bulletTimes.Add(world.Clock.FrameTime - start); multipliers.Add(m); };
        gun.OnReloadFinish += () => finishedAt = world.Clock.FrameTime - start;
        gun.Reload();
        gun.Reload(); // already reloading: ignored
        world.Run(10);
        // Bullets arrive at 0 to 7 seconds and the finish comes a full interval after the last
        // one, at 8. If the second Reload had started its own run, the times would show up twice.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], bulletTimes.Select(t => Math.Round(t, 6)));
        Assert.All(multipliers, m => Assert.Equal(1f, m));
        Assert.Equal(8, finishedAt, 6);
        Assert.Equal(8, gun.bulletCount);
    }

    [Fact]
    public void TheMultiplierIsReadOnceAndSpeedsUpTheWholeReload()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make(reload: 2f);
        // Four bullets are missing at two per second: they come at 0, 0.5, 1 and 1.5, and the
        // finish follows at 2.
        gun.bulletCount = 4;
        double finishedAt = -1;
        double start = world.Clock.FrameTime;
        gun.OnReloadFinish += () => finishedAt = world.Clock.FrameTime - start;
        gun.Reload();
        // Sets level and not Level, because assigning Level raises the change event, and at level
        // 1 that makes the bullets infinite.
        gun.reloadMultiplier!.level = 1; // would be 4 per second; the running reload keeps 2
        world.Run(5);
        Assert.Equal(2, finishedAt, 6);
    }

    [Fact]
    public void AShotDuringAReloadStopsItSilentlyAndKeepsTheBulletsAdded()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make();
        gun.bulletCount = 0;
        int finishes = 0, reloads = 0;
        gun.OnReloadFinish += () => finishes++;
        gun.OnReload += _ => reloads++;
        gun.Reload();
        world.Run(2.5); // bullets at 0, 1, 2
        Assert.Equal(3, gun.bulletCount);
        // Three bullets are in by now and the shot uses one. The count then stays at 2 for ten
        // seconds, so the reload does not pick up again.
        gun.Shoot(Forward, Vector3.Zero);
        Assert.Equal(2, gun.bulletCount);
        world.Run(10);
        Assert.Equal(2, gun.bulletCount);
        Assert.Equal(0, finishes);
        Assert.Equal(3, reloads);

        // A new reload may start now; on a full magazine it finishes at once.
        gun.bulletCount = 8;
        gun.Reload();
        Assert.Equal(1, finishes);
        Assert.Equal(3, reloads);
    }

    /// <summary>
    /// The budget is rounded like prices and values, with halves to even, but at least one target
    /// is hit even at 0 or below. A budget of 10 downs just the five that are inside.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.5f, 2)] // halves go to the even neighbour
    [InlineData(3.5f, 4)]
    [InlineData(0f, 1)] // the first target inside is always hit
    [InlineData(-1f, 1)] // a stat without data
    [InlineData(10f, 5)]
    public void TheBudgetDownsTheFirstTargetsMetInTheWalk(float budget, int downed)
    {
        _ = Hunt.NewWorld();
        var gun = TestGun.Make(budget: budget);
        var order = new List<Decoy>();
        // The five stand 0 to 1.2 off the axis, all within the spread, while the one at 2.5 is
        // outside it. They share one list, so the order of the hits can be compared with the order
        // in which they were made.
        var targets = Enumerable.Range(0, 5).Select(i => Decoy.At(new Vector3(0.3f * i, 0, 5 + i), "t" + i)).ToList();
        foreach (var t in targets) t.order = order;
        var outside = Decoy.At(new Vector3(2.5f, 0, 5), "outside");
        var behind = Decoy.At(new Vector3(0, 0, -1), "behind");
        gun.Shoot(Forward, Vector3.Zero);
        Assert.Equal(targets.Take(downed), order);
        Assert.Equal(0, outside.hits);
        Assert.Equal(0, behind.hits);
    }

    [Fact]
    public void DucksThatStartFallingDuringTheShotAreStillWalked()
    {
        _ = Hunt.NewWorld();
        var gun = TestGun.Make(budget: 3f);
        var pool = Hunt.Pool(Hunt.BareDuck(Forward), 3);
        var ducks = new List<Duck>();
        for (int i = 0; i < 3; i++)
        {
            var d = pool.TakeDuck();
            d.transform.position = new Vector3(0, 0.5f * i, 20 + i);
            ducks.Add(d);
        }
        // Each hit takes its duck out of the registry in the middle of the walk. The walk must not
        // lose its place then, or one of the three would still be flying.
        gun.Shoot(Forward, Vector3.Zero);
        Assert.All(ducks, d => Assert.Equal("Falling", d.CurrentStateName));
        Assert.Empty(HitManager.Instance!.hittables);
    }

    [Fact]
    public void TheLastReloadLevelGivesInfiniteBullets()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make();
        int infinity = 0;
        gun.OnBulletInfinity += () => infinity++;
        gun.bulletCount = 3;
        // Assigning the level it already has still raises the event, so this shows that the gun
        // checks for the top level and does not just react to the event.
        gun.reloadMultiplier!.Level = 0; // still upgradeable
        Assert.False(gun.infiniteBullets);
        Assert.Equal(0, infinity);

        gun.reloadMultiplier.Level = 1;
        Assert.True(gun.infiniteBullets);
        Assert.Equal(8, gun.bulletCount);
        Assert.Equal(1, infinity);
        for (int i = 0; i < 20; i++)
        {
            gun.Shoot(Forward, Vector3.Zero);
            world.Run(0.5);
        }
        // Ten seconds of firing at the shot interval, more than twice the magazine, without using
        // a bullet.
        Assert.Equal(8, gun.bulletCount);
        gun.reloadMultiplier.Level = 1; // every later assignment confirms it again
        Assert.Equal(2, infinity);
    }

    [Fact]
    public void AShotAllocatesNothing()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make(budget: 1f);
        // No interval and no limit on bullets, so all of the hundred calls below are real shots
        // and not early returns.
        gun.shootInterval = 0f;
        gun.infiniteBullets = true;
        // These lie far outside the spread and are registered before the near target, so each shot
        // has to test and reject them on its way.
        for (int i = 0; i < 500; i++) Decoy.At(new Vector3(50 + i, 0, 10), "far" + i);
        Decoy.At(new Vector3(0, 0, 10), "near");
        gun.Shoot(Forward, Vector3.Zero); // warm up: the scratch set grows once
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) gun.Shoot(Forward, Vector3.Zero);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        _ = world;
    }

    [Fact]
    public void TheControllerPlaysTheGunsEventsAndLogsTheReload()
    {
        var world = Hunt.NewWorld();
        var gun = TestGun.Make(reload: 1.5f);
        var animator = new GameObject("GunModel").AddComponent<Marshfowl.Platform.Animation.Animator>();
        new GameObject("GunController").AddComponent<GunController>(c =>
        {
            c.gun = gun;
            c.animator = animator;
        });
        using var cap = Log.Capture();
        gun.Shoot(Forward, Vector3.Zero);
        Assert.True(animator.GetTrigger("Shoot"));
        // The shot left 7 of 8 bullets, so this reload adds its single missing bullet at once.
        gun.Reload();
        Assert.Equal(1.5f, animator.GetFloat("ReloadMultiplier"));
        Assert.True(animator.GetTrigger("Reload"));
        Assert.Equal(["Reload1.5"], cap.Infos);

        // The finish trigger follows the full magazine a tenth of a second later.
        world.Run(1); // the running reload sees the full magazine at its next step
        Assert.Equal(8, gun.bulletCount);
        Assert.True(animator.GetTrigger("ReloadFinish"));
        // Cleared directly on the animator, with no delay, so that the trigger seen further down
        // can only come from the second reload.
        animator.ResetTrigger("ReloadFinish");
        // The magazine is full, so the gun finishes at once and the delay is the controller's own:
        // not yet at 0.08 seconds, there at 0.12.
        gun.Reload();
        world.Run(0.08);
        Assert.False(animator.GetTrigger("ReloadFinish"));
        world.Run(0.04);
        Assert.True(animator.GetTrigger("ReloadFinish"));

        // Animation events may clear a trigger; it goes two physics steps later.
        var controller = EngineObject.FindObjectOfType<GunController>()!;
        controller.ResetTrigger("Shoot");
        world.Step(Hunt.Step);
        Assert.True(animator.GetTrigger("Shoot"));
        world.Step(Hunt.Step);
        Assert.False(animator.GetTrigger("Shoot"));
    }

    [Fact]
    public void ThePlayerShootsAlongTheCameraFromTheCamera()
    {
        _ = Hunt.NewWorld();
        var gun = TestGun.Make(budget: 1f);
        var camera = new GameObject("Camera").transform;
        camera.position = new Vector3(0, 1.7f, 0);
        // The aim is 10 up for 10 forward. The target at height 21.7 and depth 20 lies exactly on
        // that line, and the level one is about 14 units off it.
        camera.LookAt(new Vector3(0, 11.7f, 10));
        var shooter = new GameObject("Player").AddComponent<PlayerShoot>(p =>
        {
            p.gun = gun;
            p.cameraTransform = camera;
        });
        var above = Decoy.At(new Vector3(0, 21.7f, 20));
        var ahead = Decoy.At(new Vector3(0, 1.7f, 20));
        shooter.ShootBullet();
        Assert.Equal(1, above.hits);
        Assert.Equal(0, ahead.hits);
        gun.bulletCount = 0;
        shooter.Reload();
        // The first bullet is added within the Reload call, so no step of the world is needed to
        // see it.
        Assert.Equal(1, gun.bulletCount);
    }
}
