using System.Numerics;
using Marshfowl.Platform;
using ObjectPoolSystem;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

/// <summary>Small builders for the hunting tests: stats with fixed values, duck pools, exact stepping.</summary>
static class Hunt
{
    public const double Step = 0.02;

    /// <summary>A world whose frames are one physics step each, with a seeded random source.</summary>
    public static World NewWorld(int seed = 7)
    {
        var world = new World();
        HuntingRandom.Seed(seed);
        return world;
    }

    /// <summary>Steps whole physics frames until frame time has advanced by <paramref name="seconds"/>.</summary>
    public static void Run(this World world, double seconds)
    {
        long frames = (long)Math.Round(seconds / Step);
        for (long i = 0; i < frames; i++) world.Step(Step);
    }

    /// <summary>Steps until frame time reaches <paramref name="time"/>.</summary>
    public static void RunUntil(this World world, double time)
    {
        while (world.Clock.FrameTime < time - 1e-6) world.Step(Step);
    }

    /// <summary>A stat whose levels read the given values in order; the last level cannot be upgraded.</summary>
    public static UpgradeValue Stat(string name, params float[] values)
    {
        var data = new EnumUpgradeData();
        foreach (var v in values) data.upgradeDatas.Add(new EnumUpgradeData.UpgradeData { value = v, cost = 10 });
        return new GameObject(name).AddComponent<UpgradeValue>(u =>
        {
            u.valueName = name;
            u.upgradeDataSO = data;
        });
    }

    /// <summary>A bare duck template: the duck on the root and an empty model as child 0.</summary>
    public static Prefab BareDuck(Vector3 flyDirection) => new("BareDuck", () =>
    {
        var go = new GameObject("Duck");
        new GameObject("Model").transform.SetParent(go.transform, false);
        go.AddComponent<Duck>(d =>
        {
            d.DuckType = DuckEnum.Normal;
            d.flyDirection = flyDirection;
        });
        return go;
    });

    public static ObjectPool Pool(Prefab prefab, int size, bool autoExpand = false) =>
        new GameObject("DuckPool").AddComponent<ObjectPool>(p =>
        {
            p.prefab = prefab;
            p.poolSize = size;
            p.autoExpand = autoExpand;
        });

    public static Duck TakeDuck(this ObjectPool pool) => (Duck)pool.GetObject()!;
}

/// <summary>A target that only counts its hits and stays registered, like a decoy that cannot fall.</summary>
sealed class Decoy : Behaviour, IHittable
{
    public int hits;
    public List<Decoy>? order = null;
    public Action? onHit;

    public Transform GetTransform => transform;

    public void OnHit()
    {
        hits++;
        order?.Add(this);
        onHit?.Invoke();
    }

    public static Decoy At(Vector3 position, string name = "Decoy", bool register = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var d = go.AddComponent<Decoy>();
        if (register) HitManager.Instance!.RegisterHittable(d);
        return d;
    }
}
