using Characters;
using Marshfowl.Platform;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.Driver;

/// <summary>
/// The hunting scene as the game starts it, headless: a fresh world (the current one on this
/// test's flow) with the game's scenes, the hunt loaded with seeded dice, and its scene data and
/// screens at hand. The data folder is the test's own (a <see cref="TempDataRoot"/> around it).
/// </summary>
sealed class HuntRun
{
    public World World { get; }
    /// <summary>The scene data of the loaded hunt.</summary>
    public HuntScene Scene { get; }
    /// <summary>Its HUD, shop and windows.</summary>
    public HudRoots Hud { get; }

    HuntRun(World world, HuntScene scene, HudRoots hud)
    {
        World = world;
        Scene = scene;
        Hud = hud;
    }

    /// <param name="seed">The hunt's dice; none: they stay unseeded (a bot seeds its own).</param>
    /// <param name="options">The scene's options (the input type, a staged moment).</param>
    /// <param name="spawners">False: no duck flies in by itself, the test places its own.</param>
    /// <param name="settle">Seconds of frames run once it is loaded.</param>
    /// <param name="before">What the world is given before the scene is built (its input's state, a host).</param>
    public static HuntRun Start(int? seed = null, HuntSceneOptions? options = null, bool spawners = true, double settle = 0, Action<World>? before = null)
    {
        var world = new World();
        if (seed is { } s) HuntingRandom.Seed(s);
        before?.Invoke(world);
        GameScenes.Register(world, options);
        HuntScene? scene = null;
        HudRoots? hud = null;
        HuntSceneBuilder.BuildScreens = s =>
        {
            scene = s;
            hud = HudLayout.BuildFor(s);
        };
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        if (!spawners)
            foreach (var spawner in EngineObject.FindObjectsOfType<Spawners.SpawnerManager>()) spawner.enabled = false;
        if (settle > 0) world.RunFor(settle, Drive.Frame);
        return new HuntRun(world, scene!, hud!);
    }

    public GameObject Player => GameObject.FindGameObjectsWithTag(PlayerPrefab.PlayerTag).Single();

    /// <summary>The player's view: its yaw, pitch and camera root.</summary>
    public FirstCameraInput Look => Player.GetComponentInChildren<FirstCameraInput>(true)!;
}
