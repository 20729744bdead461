using System.Diagnostics;
using System.Numerics;
using Marshfowl.Platform;
using ObjectPoolSystem;
using Scenes;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Bench;

/// <summary>
/// One <see cref="Gun.Shoot"/> of the hunting scene's own gun (its listeners too: the gun's
/// animation, muzzle flash, bullet counter, hit marker, feathers) against N registered ducks that
/// it misses (so every shot walks them all and the registry stays the same), against the least a
/// shot must do: a plain loop over the same N positions in an array with the same spread test,
/// the aim made a unit vector once per shot as the game does. Warm (many shots per round, a
/// round unmeasured first). What it leaves out: ducks that fall (see the micro benchmarks),
/// drawing, the rest of the frame.
/// </summary>
public static class ShotBench
{
    /// <summary>
    /// Run sets this from --ducks before the pool is made, as the pool's size is read from it.
    /// </summary>
    static int Ducks = 1000;

    public static int Run(string[] args)
    {
        int runs = int.Parse(Option(args, "--runs") ?? "20000");
        int rounds = int.Parse(Option(args, "--rounds") ?? "9");
        Ducks = int.Parse(Option(args, "--ducks") ?? "1000");
        string root = Micro.HuntScene.FreshDataRoot();
        var world = Micro.HuntScene.Build(0, root);
        HuntingRandom.Seed(1);
        try
        {
            var pool = new GameObject("DuckPool").AddComponent<ObjectPool>(p =>
            {
                p.prefab = DuckPrefabs.Normal;
                p.poolSize = Ducks;
            });
            world.Step(0.02);
            var random = new Random(2);
            var positions = new Vector3[Ducks];
            for (int i = 0; i < Ducks; i++)
            {
                var duck = (Duck)pool.GetObject()!;
                duck.transform.position = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 40 + 20, random.NextSingle() * 200 - 100);
                duck.SetSpeed(0f);
                positions[i] = duck.transform.position;
            }
            world.Step(0.02); // colliders settle into the physics world
            var gun = Micro.HuntScene.PlayerGun(spread: 0.5f, hits: 3);
            int registered = HitManager.Instance!.hittables.Count;
            if (registered != Ducks) throw new InvalidOperationException($"{registered} ducks registered, not {Ducks}.");

            // Aimed at the ground below the flock: neither the ray nor the spread meets a duck.
            var from = new Vector3(0, 1.7f, -150);
            var down = Vector3.Normalize(new Vector3(0, -1, 0.2f));
            float radius = gun.gunSpread!.GetValue() * GlobalNumber.gunSpreadScale;

            var shot = new List<double>();
            var plain = new List<double>();
            var ray = new List<double>();
            long shotBytes = 0;
            int sink = 0;
            var progress = BenchProgress.Start("shot", rounds + 1);
            for (int r = -1; r < rounds; r++)
            {
                progress?.Report(r + 1);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < runs; i++) gun.Shoot(down, from);
                double s = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / runs;
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;

                t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < runs; i++) sink += PlainWalk(positions, from, down, radius);
                double p = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / runs;

                t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < runs; i++) if (gun.RayCastGetDuck(down, from) is not null) sink++;
                double c = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0 / runs;
                if (r < 0) continue; // warm-up
                ray.Add(c);
                shot.Add(s);
                plain.Add(p);
                shotBytes += b;
                if (r == rounds - 1) progress?.Finish(rounds + 1);
            }
            if (HitManager.Instance!.hittables.Count != Ducks || sink != 0) throw new InvalidOperationException("A shot hit a duck; the sample is void.");
            double sm = shot.Order().ElementAt(shot.Count / 2), pm = plain.Order().ElementAt(plain.Count / 2);
            Console.WriteLine($"{runs} shots per round, {rounds} interleaved rounds; median per shot");
            Console.WriteLine("| case | µs per shot | fastest round | bytes per shot |");
            Console.WriteLine("|---|---:|---:|---:|");
            Console.WriteLine($"| `Gun.Shoot`, {Ducks} registered, no hit | {sm:F2} | {shot.Min():F2} | {shotBytes / (double)(runs * rounds):F1} |");
            Console.WriteLine($"| of which the ray cast alone (`Gun.RayCastGetDuck`) | {ray.Order().ElementAt(ray.Count / 2):F2} | {ray.Min():F2} | |");
            Console.WriteLine($"| floor: loop over {Ducks} positions, same spread test | {pm:F2} | {plain.Min():F2} | 0 |");
            Console.WriteLine($"| **ratio shot / floor** | **{sm / pm:F1}** | {shot.Min() / plain.Min():F1} | |");
            return 0;
        }
        finally
        {
            world.Shutdown();
            Micro.HuntScene.RemoveDataRoot(root);
        }
    }

    /// <summary>The least a shot must do: the aim made unit once, then the spread test of every place.</summary>
    static int PlainWalk(Vector3[] positions, Vector3 from, Vector3 direction, float radius)
    {
        var axis = HuntMath.SafeNormalize(direction);
        int hits = 0;
        for (int i = 0; i < positions.Length; i++)
            if (CylinderHit.IsInHalfInfinityAlong(positions[i], from, axis, radius)) hits++;
        return hits;
    }

    /// <summary>A gun stat fixed at one value (the shot benches set the gun up by hand).</summary>
    internal static UpgradeValue Stat(string name, float value)
    {
        // With a single entry in the list, the stat has just this one value to offer.
        var data = new EnumUpgradeData();
        data.upgradeDatas.Add(new EnumUpgradeData.UpgradeData { value = value });
        return new GameObject(name).AddComponent<UpgradeValue>(u =>
        {
            u.valueName = name;
            u.upgradeDataSO = data;
        });
    }

    /// <summary>
    /// Returns null when the name is missing or is the last argument; the callers then use their
    /// defaults.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
