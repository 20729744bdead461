using System.Diagnostics;
using System.Numerics;
using Marshfowl.Platform;
using ObjectPoolSystem;
using Scenes;
using UpgradeDatas;
using Vozoduzede;

// Two hot paths of the hunting loop, measured headless:
//   shot  - one Gun.Shoot against 1,000 registered ducks (ray cast plus the spread walk)
//   step  - one frame of 0.02 s (one physics step) with 200 ducks in flight
// Usage: Hunting.Bench [shot|step|all]
// Warm, a bare gun without the scene's listeners and bare ducks without the scene: what it leaves
// out, the Marshfowl.Bench shot and run benches measure (the scene's own gun, the game's own run).
var which = args.Length > 0 ? args[0] : "all";
if (which is "shot" or "all") ShotBench.Run();
if (which is "step" or "all") StepBench.Run();

static class Setup
{
    public static UpgradeValue Stat(string name, float value)
    {
        var data = new EnumUpgradeData();
        data.upgradeDatas.Add(new EnumUpgradeData.UpgradeData { value = value });
        return new GameObject(name).AddComponent<UpgradeValue>(u =>
        {
            u.valueName = name;
            u.upgradeDataSO = data;
        });
    }

    public static ObjectPool Pool(int size) => new GameObject("DuckPool").AddComponent<ObjectPool>(p =>
    {
        p.prefab = DuckPrefabs.Normal;
        p.poolSize = size;
    });

    /// <summary>Hands out every stocked duck and scatters it over a 200 × 40 × 200 sky at height 20 to 60.</summary>
    public static List<Duck> Launch(ObjectPool pool, int count, Random random, float speed)
    {
        var ducks = new List<Duck>(count);
        for (int i = 0; i < count; i++)
        {
            var duck = (Duck)pool.GetObject()!;
            duck.transform.position = new Vector3(
                (float)(random.NextDouble() * 200 - 100),
                (float)(random.NextDouble() * 40 + 20),
                (float)(random.NextDouble() * 200 - 100));
            duck.SetSpeed(speed);
            ducks.Add(duck);
        }
        return ducks;
    }

    public static void Report(string what, int runs, double totalMs, long bytes) =>
        Console.WriteLine($"{what}: {totalMs * 1000.0 / runs:F2} µs per run over {runs} runs, {bytes / (double)runs:F1} bytes allocated per run");
}

static class ShotBench
{
    public static void Run()
    {
        var world = new World();
        HuntingRandom.Seed(1); // the dice are the world's
        var pool = Setup.Pool(1000);
        world.Step(0.02);
        var ducks = Setup.Launch(pool, 1000, new Random(2), 0f);
        world.Step(0.02); // colliders settle into the physics world
        var gun = new GameObject("Gun").AddComponent<Gun>(g =>
        {
            g.gunSpread = Setup.Stat("gunSpread", 0.5f);
            g.bulletCountPerShoot = Setup.Stat("bulletCountPerShoot", 3f);
            g.reloadMultiplier = Setup.Stat("reloadMultiplier", 1f);
            g.shootInterval = 0f;
            g.infiniteBullets = true;
        });
        Console.WriteLine($"registered ducks: {HitManager.Instance!.hittables.Count}");

        // Aimed at the ground below the flock: the ray and the cylinder meet nobody, so every shot
        // walks all 1,000 and the registry stays the same from shot to shot.
        var from = new Vector3(0, 1.7f, -150);
        var down = Vector3.Normalize(new Vector3(0, -1, 0.2f));
        for (int i = 0; i < 2000; i++) gun.Shoot(down, from);

        const int runs = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) gun.Shoot(down, from);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Setup.Report("shot, 1000 registered, no hit", runs, sw.Elapsed.TotalMilliseconds, bytes);

        // A shot that downs its budget: each sample restocks the three ducks it downed first.
        var target = ducks[0].transform.position;
        var aim = Vector3.Normalize(target - from);
        const int hitRuns = 300;
        double hitMs = 0;
        long hitBytes = 0;
        for (int i = 0; i < hitRuns; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            gun.Shoot(aim, from);
            hitMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            hitBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            foreach (var d in ducks)
            {
                if (d.CurrentStateName != "Falling") continue;
                d.ReturnToPool();
                var again = (Duck)pool.GetObject()!;
                again.transform.position = target;
            }
        }
        Setup.Report("shot, 1000 registered, 3 downed", hitRuns, hitMs, hitBytes);
        world.Shutdown();
    }
}

static class StepBench
{
    public static void Run()
    {
        var world = new World();
        HuntingRandom.Seed(3); // the dice are the world's
        var pool = Setup.Pool(200);
        world.Step(0.02);
        Setup.Launch(pool, 200, new Random(4), 7.5f);
        for (int i = 0; i < 100; i++) world.Step(0.02);

        const int runs = 500; // 10 s of game time: all 200 stay in flight
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) world.Step(0.02);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"ducks in flight: {HitManager.Instance!.hittables.Count}");
        Setup.Report("frame with one physics step, 200 flying", runs, sw.Elapsed.TotalMilliseconds, bytes);
        world.Shutdown();
    }
}
