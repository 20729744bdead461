using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Scenes;
using Spawners;
using Vozoduzede;

namespace Marshfowl.Bench.Micro;

/// <summary>
/// The real hunting scene, as <c>./play --headless --scene Marshfowl</c> builds it, held at a
/// fixed number of ducks in flight: the waves are switched off and ducks are launched round
/// the spawners until the registry holds the count; their flights outlast any sample. What it
/// leaves out: the game's launch (host, boot scene), waves, flights that end, shots.
/// </summary>
public static class HuntScene
{
    public const double Frame = 1.0 / 60.0;

    public static World Build(int ducks, string dataRoot)
    {
        Application.Configure(dataRoot);
        return Build(ducks);
    }

    /// <summary>As above, in the data root already configured.</summary>
    public static World Build(int ducks)
    {
        // The event bus and the dice are the world's: made first.
        var world = new World();
        EventSystems.EventBus.Clear();
        HuntingRandom.Seed(5);
        GameScenes.Register(world);
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        var manager = GameObject.Find("Spawners")!.GetComponent<SpawnerManager>()!;
        manager.enabled = false;
        world.Step(Frame);
        var spawners = manager.spawners.Select(c => c.spawnerObject!.GetComponent<DuckSpawner>()!).ToList();
        foreach (var s in spawners) s.duckPool!.autoExpand = true;
        var registry = HitManager.Instance!;
        for (int i = 0; registry.hittables.Count < ducks; i++) spawners[i % spawners.Count].SpawnOne();
        foreach (var h in registry.hittables)
            if (h is Duck d && d.duckFlying is not null) d.duckFlying.duration = float.MaxValue;
        world.Step(Frame); // the new ducks' colliders join the physics world
        return world;
    }

    /// <summary>
    /// The scene's own gun (the player's, with every listener the scene gives it) made ready for
    /// shots back to back: no interval, endless bullets, its spread and hit budget at these values.
    /// </summary>
    public static Gun PlayerGun(float spread, int hits)
    {
        var gun = EngineObject.FindObjectOfType<Gun>() ?? throw new InvalidOperationException("The hunting scene has no gun.");
        gun.gunSpread = ShotBench.Stat("gunSpread", spread);
        gun.bulletCountPerShoot = ShotBench.Stat("bulletCountPerShoot", hits);
        gun.shootInterval = 0f;
        gun.infiniteBullets = true;
        return gun;
    }

    public static string FreshDataRoot() => Path.Combine(Path.GetTempPath(), "marshfowl-bench-" + Guid.NewGuid().ToString("N"));

    public static void RemoveDataRoot(string root)
    {
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
