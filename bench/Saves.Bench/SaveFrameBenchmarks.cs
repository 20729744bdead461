using BenchmarkDotNet.Attributes;

namespace Marshfowl.Saves.Bench;

/// <summary>A frame of the hunting scene, and the same frame with a save in it: what the periodic save adds to its frame.</summary>
[MemoryDiagnoser]
public class SaveFrameBenchmarks
{
    BenchScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = new BenchScene();

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true, Description = "hunting frame")]
    public void Frame() => scene.World.Step(BenchScene.Frame);

    [Benchmark(Description = "hunting frame holding a save")]
    public void FrameWithSave()
    {
        scene.Save.Save();
        scene.World.Step(BenchScene.Frame);
    }
}
