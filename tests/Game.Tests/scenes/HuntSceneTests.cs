using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

public sealed class HuntSceneTests : IDisposable
{
    readonly GameRunScope scope = new();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void AMinuteOfHuntingRunsCleanlySavesAndSpawnsDucks()
    {
        var world = new World();
        HuntingRandom.Seed(3);
        GameScenes.Register(world);
        using var cap = Log.Capture();
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        world.RunFor(60, 0.02);
        Assert.Empty(world.HookExceptions);
        Assert.Empty(cap.Errors);
        Assert.Contains("First Save", cap.Infos);
        // The background writer may still be at it.
        LoadSaveSystem.SaveSystem.Flush();
        var save = File.ReadAllText(Path.Combine(Application.persistentDataPath, "SaveData", "Marshfowl.json"));
        Assert.StartsWith("{\"isFirstTime\":false,\"money\":0,\"onlineTime\":", save);
        Assert.True(HitManager.Instance!.hittables.Count > 0, "ducks are flying");
        Assert.False(EngineObject.FindObjectOfType<Dog>() != null, "the dog waits for its unlock");
    }
}
