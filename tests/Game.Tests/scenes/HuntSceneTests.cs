/*
 * Runs the real hunt scene from a fixed seed until it has settled, then checks the result in one
 * pass: no hook exceptions or logged errors, a first save on disk, targets to hit and no active
 * dog.
 */
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

public sealed class HuntSceneTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void AMinuteOfHuntingRunsCleanlySavesAndSpawnsDucks()
    {
        // Capture starts before the hunt does, so anything logged while the scene starts and
        // settles counts too.
        using var cap = Log.Capture();
        var world = HuntRun.Start(seed: 3, settle: 60).World;
        Assert.Empty(world.HookExceptions);
        Assert.Empty(cap.Errors);
        Assert.Contains("First Save", cap.Infos);
        LoadSaveSystem.SaveSystem.Flush(); // the files are the background writer's: wait for it before reading one
        var save = File.ReadAllText(Path.Combine(Application.persistentDataPath, "SaveData", "Marshfowl.json"));
        Assert.StartsWith("{\"isFirstTime\":false,\"money\":0,\"onlineTime\":", save);
        Assert.True(HitManager.Instance!.hittables.Count > 0, "ducks are flying");
        Assert.False(EngineObject.FindObjectOfType<Dog>() != null, "the dog waits for its unlock");
    }
}
