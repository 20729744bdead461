using BenchmarkDotNet.Attributes;
using Marshfowl.Platform;

namespace Marshfowl.Bench.Micro;

/// <summary>
/// One headless frame (1/60 s) of the hunting scene with a fixed number of ducks in flight, warm
/// (BenchmarkDotNet's warm-up, one scene for every iteration: after minutes the ducks have flown
/// far off). What it leaves out: waves, flights that end, shots and landings, the game's launch,
/// a cold start of the code; the <c>run</c> bench measures those.
/// </summary>
public class HuntFrameBenchmarks
{
    [Params(0, 10, 50, 200, 1000)]
    public int Ducks;

    World? world;
    string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = HuntScene.FreshDataRoot();
        world = HuntScene.Build(Ducks, root);
        // Past the first save and the scene's start-up routines: the steady state is what is measured.
        world.RunFor(3.0);
    }

    [Benchmark]
    public void HuntFrame() => world!.Step(HuntScene.Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Shutdown();
        HuntScene.RemoveDataRoot(root);
    }
}
