using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marshfowl.Platform;
using ObjectPoolSystem;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Bench.Micro;

/// <summary>
/// <see cref="Gun.Shoot"/> of the hunting scene's own gun, with the scene's listeners on it (the
/// gun's animation, muzzle flash, bullet counter, hit marker, feathers), against N registered
/// ducks scattered over a 200 × 40 × 200 sky (spread 0.5, three hits a shot, no interval,
/// endless bullets): a shot that misses everything, one whose spread hits three targets that
/// stay up, and one whose ray and spread down three real ducks (which are then put back in
/// flight, inside the measured call). Warm: BenchmarkDotNet's own warm-up. What it leaves out:
/// the rest of the frame (the falling bodies' physics, landings), drawing.
/// </summary>
public class ShotBenchmarks
{
    [Params(100, 1000, 10000)]
    public int N;

    World? world;
    Gun? gun;
    string root = "";
    readonly List<Duck> line = new();
    readonly List<StillTarget> still = new();
    static readonly Vector3 From = new(0, 1.7f, -150);
    static readonly Vector3 Down = Vector3.Normalize(new Vector3(0, -1, 0.2f));
    // Straight along +z at the height of the line of ducks placed in front of the gun.
    static readonly Vector3 Ahead = Vector3.UnitZ;

    /// <summary>A registered target that counts its hits and stays up.</summary>
    sealed class StillTarget : Behaviour, IHittable
    {
        public int hits;
        public void OnHit() => hits++;
        public Transform GetTransform => transform;
    }

    [GlobalSetup(Target = nameof(Miss))]
    public void Setup()
    {
        root = HuntScene.FreshDataRoot();
        world = HuntScene.Build(0, root);
        HuntingRandom.Seed(1);
        var pool = new GameObject("DuckPool").AddComponent<ObjectPool>(p =>
        {
            p.prefab = DuckPrefabs.Normal;
            p.poolSize = N;
        });
        world.Step(0.02);
        var random = new Random(2);
        for (int i = 0; i < N; i++)
        {
            var duck = (Duck)pool.GetObject()!;
            duck.transform.position = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 40 + 20, random.NextSingle() * 200 - 100);
            duck.SetSpeed(0f);
        }
        world.Step(0.02);
        gun = HuntScene.PlayerGun(spread: 0.5f, hits: 3);
        if (HitManager.Instance!.hittables.Count != N) throw new InvalidOperationException("Not every duck is registered.");
    }

    [Benchmark(Description = "miss")]
    public void Miss() => gun!.Shoot(Down, From);

    [GlobalSetup(Target = nameof(HitStillTargets))]
    public void PlaceStillTargets()
    {
        Setup();
        // Three targets on the line of fire, ahead of every duck in the registry's order.
        var registry = HitManager.Instance!;
        var ducks = registry.hittables.ToList();
        registry.hittables.Clear();
        for (int i = 0; i < 3; i++)
        {
            var t = new GameObject("Target" + i).AddComponent<StillTarget>();
            t.transform.position = From + Ahead * (5 + i) + new Vector3(0, 0.3f, 0);
            still.Add(t);
            registry.RegisterHittable(t);
        }
        foreach (var d in ducks) registry.RegisterHittable(d);
    }

    [Benchmark(Description = "3 hits, targets stay up")]
    public void HitStillTargets() => gun!.Shoot(Ahead, From);

    [GlobalSetup(Target = nameof(HitDucks))]
    public void LineUpDucks()
    {
        Setup();
        foreach (var h in HitManager.Instance!.hittables)
            if (h is Duck d && line.Count < 3) line.Add(d);
        for (int i = 0; i < line.Count; i++) line[i].transform.position = From + Ahead * (5 + i);
        world!.Step(0.02);
    }

    [Benchmark(Description = "3 ducks downed, then put back up")]
    public void HitDucks()
    {
        gun!.Shoot(Ahead, From);
        var registry = HitManager.Instance!;
        for (int i = 0; i < line.Count; i++)
        {
            var d = line[i];
            d.duckSM!.ChangeStateSafely(DuckState.Flying);
            d.GetComponent<DuckGroundTrigger>()!.enabled = false;
            d.transform.position = From + Ahead * (5 + i);
            registry.RegisterHittable(d);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Shutdown();
        HuntScene.RemoveDataRoot(root);
        still.Clear();
        line.Clear();
    }
}
