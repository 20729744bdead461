using BenchmarkDotNet.Attributes;
using LoadSaveSystem;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Saves.Bench;

/// <summary>
/// What one save costs the frame, against the two floors of writing the same record bytes to the
/// same three places (preference store, shared file, private file) on the caller's thread: plainly
/// (File.WriteAllText, no flush to disk) and durably (temp file, fsync, rename, folder sync).
/// </summary>
[MemoryDiagnoser]
public class SaveCostBenchmarks
{
    BenchScene scene = null!;
    string record = "", shared = "", priv = "", prefs = "";

    [GlobalSetup]
    public void Setup()
    {
        scene = new BenchScene();
        record = scene.Record;
        shared = scene.SharedFile;
        priv = scene.PrivateFile;
        // A file beside the preference store stands for it: the floor writes the record, not the store.
        prefs = Application.preferencesFile + ".floor";
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true, Description = "plain write of the record x3 (no fsync)")]
    public void PlainWrite()
    {
        File.WriteAllText(prefs, record);
        File.WriteAllText(shared, record);
        File.WriteAllText(priv, record);
    }

    [Benchmark(Description = "durable write of the record x3 (temp, fsync, rename, dir sync)")]
    public void DurableWrite()
    {
        AtomicFile.WriteAllText(prefs, record);
        AtomicFile.WriteAllText(shared, record);
        AtomicFile.WriteAllText(priv, record);
    }

    [Benchmark(Description = "game save, main thread (SaveThisScene.Save)")]
    public void GameSave() => scene.Save.Save();

    [Benchmark(Description = "game save until every store is written (Save + Flush)")]
    public void GameSaveWritten()
    {
        scene.Save.Save();
        SaveSystem.Flush();
    }

    [Benchmark(Description = "record + JSON only (SaveToSaveSystem + TextOf)")]
    public string BuildText() => scene.Record;
}
