using LoadSaveSystem;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Saves.Bench;

/// <summary>The real hunting scene, as `./play --headless --scene Marshfowl` runs it, on a data root of its own.</summary>
sealed class BenchScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public string Root { get; }
    public World World { get; }
    public SaveThisScene Save { get; }

    public BenchScene()
    {
        // MARSHFOWL_BENCH_ROOT picks the disk (e.g. /dev/shm for a memory-backed folder); the temp folder otherwise.
        string parent = Environment.GetEnvironmentVariable("MARSHFOWL_BENCH_ROOT") is { Length: > 0 } r ? r : Path.GetTempPath();
        Root = Path.Combine(Path.GetFullPath(parent), "marshfowl-saves-bench-" + Guid.NewGuid().ToString("N"));
        Application.Configure(Root);
        EventSystems.EventBus.Clear();
        World = new World();
        HuntingRandom.Seed(5); // the dice are the world's
        GameScenes.Register(World);
        World.Scenes.LoadSceneNow(GameScenes.Hunt);
        // Past the first save and into the waves of ducks.
        for (int i = 0; i < 180; i++) World.Step(Frame);
        Save = SaveThisScene.Instance ?? throw new InvalidOperationException("The hunting scene has no SaveThisScene.");
        SaveSystem.Flush();
    }

    /// <summary>The scene's record as a save stores it (record + JSON, no writes).</summary>
    public string Record => SaveSystem.TextOf(SaveManager<DuckSaveData>.Instance!.SaveToSaveSystem());

    public string SharedFile => Path.Combine(Application.documentsPath, Application.companyName, Application.productName, "SaveData", DuckSaveManager.SaveName + ".json");
    public string PrivateFile => Path.Combine(SaveSystem.path, DuckSaveManager.SaveName + ".json");

    public void Dispose()
    {
        SaveSystem.Flush();
        if (World.HookExceptions.Count > 0) Console.Error.WriteLine($"{World.HookExceptions.Count} exception(s) in game code during the bench.");
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
