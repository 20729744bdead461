using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Runs;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>
/// Ten minutes of the hunt as the program starts it, with its waves, flights that end, ducks
/// shot, falling, landing and taken back by their flocks: no frame allocates on the main thread
/// but those that hand a save's text over. Garbage made during play is what makes the collector
/// stop a frame.
/// </summary>
// Alone: with other classes running beside it, the runtime's own work for their threads (code
// moving up a tier, a collection) now and then lands a few kilobytes on this thread's count.
[Collection(ProcessWide.Name)]
public sealed class HuntAllocationTests : IDisposable
{
    readonly TempDataRoot data = new();
    readonly World world = new();
    GameLaunch? launch;

    public void Dispose()
    {
        launch?.Dispose();
        LoadSaveSystem.SaveSystem.Flush();
        AppHost.Messages.Detach();
        AppHost.Messages.Clear();
        AppHost.Bridge = NoHost.Instance;
        AppHost.Settings = new HostSettings();
        data.Dispose();
    }

    /// <summary>A player who fires at a flying duck twice a second, never short of bullets: many ducks fall, the others fly their course out.</summary>
    sealed class Shooter : Behaviour
    {
        public Gun? gun;
        public int shots;
        int frame;

        protected internal override void Update()
        {
            if (++frame % 30 != 0 || gun == null || HitManager.Existing is not { } registry) return;
            foreach (var (_, place) in registry.hittables.Places)
            {
                if (place == null) continue;
                var from = gun.transform.position;
                gun.bulletCount = gun.bulletMaxCount;
                gun.Shoot(place.position - from, from);
                shots++;
                return;
            }
        }
    }

    const double Frame = 1.0 / 60.0;

    [Fact]
    public void TenMinutesOfWavesShotsAndLandingsAllocateNothingButTheSaveTexts()
    {
        HuntingRandom.Seed(7);
        launch = new GameLaunch(world, new LaunchOptions { DataDir = data.Path }, StandInPhoneHostView.Start);
        Assert.True(launch.Start(GameScenes.Hunt, out var error), error);
        world.RunFor(1.0, Frame);
        var gun = EngineObject.FindObjectOfType<Gun>()!;
        var shooter = gun.gameObject.AddComponent<Shooter>(s => s.gun = gun);
        // Waves as large as the duck frequency makes them late in the game: the pool runs dry and
        // the flock takes back its longest-lying ducks.
        foreach (var stat in EngineObject.FindObjectsOfType<UpgradeDatas.UpgradeValue>())
            if (stat.valueName == "duckFrequency" && stat.upgradeDataSO is { } curve) stat.Level = Math.Min(curve.LastLevel, 40);
        // The phone channels' card every 45 s is not part of a desktop hunt; the dog hint waits for a dog.
        EngineObject.FindObjectOfType<AdManager>()?.CancelInvoke();
        foreach (var prompt in EngineObject.FindObjectsOfType<StartPrompt>()) prompt.needShow = false;
        var landings = new List<DuckGroundTrigger>();
        var ducks = new List<Duck>();
        foreach (var pool in EngineObject.FindObjectsOfType<ObjectPoolSystem.ObjectPool>())
        {
            landings.AddRange(pool.GetComponentsInChildren<DuckGroundTrigger>(true));
            ducks.AddRange(pool.GetComponentsInChildren<Duck>(true));
        }

        // Until here the scene runs its code for the first time: its first waves, save, shot and landing.
        world.RunFor(9.0, Frame);
        var writer = OrderedWriter.Shared;
        var pools = EngineObject.FindObjectsOfType<ObjectPoolSystem.ObjectPool>();
        int landed = 0, launched = 0, returned = 0, saves = 0, compiling = 0, shotsBefore = shooter.shots;
        long saveMax = 0;
        var offending = new List<string>();
        for (int frame = 0; frame < 590 * 60; frame++)
        {
            int landing = 0, stocked = 0;
            foreach (var t in landings) if (t.coroutine != null) landing++;
            foreach (var p in pools) stocked += p.GetStackCount();
            long handed = writer.HandedOver;
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Frame);
            jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int landingNow = 0, stockedNow = 0;
            foreach (var t in landings) if (t.coroutine != null) landingNow++;
            foreach (var p in pools) stockedNow += p.GetStackCount();
            if (landingNow > landing) landed += landingNow - landing;
            int launchedNow = 0;
            foreach (var d in ducks) if (d.startTime == Time.time) launchedNow++;
            launched += launchedNow;
            returned += stockedNow - stocked + launchedNow;
            if (writer.HandedOver != handed)
            {
                saves++;
                saveMax = Math.Max(saveMax, bytes);
                continue;
            }
            if (jit > 0)
            {
                // The runtime compiling code on this thread (a first call, a method moving up a tier)
                // keeps its own records: not the game's garbage, but counted.
                compiling++;
                continue;
            }
            if (bytes != 0 && offending.Count < 20) offending.Add($"{world.Clock.FrameTime:0.00} s: {bytes} B");
        }
        Assert.Empty(world.HookExceptions);
        Assert.True(offending.Count == 0, "frames that allocated: " + string.Join("; ", offending));
        Assert.True(compiling < 60, $"{compiling} frames compiled code");

        // What the run did: waves every ten seconds, a shot twice a second, ducks that came down and lay dead.
        Assert.True(shooter.shots - shotsBefore > 500, $"{shooter.shots - shotsBefore} shots");
        Assert.True(landed > 500, $"{landed} landings");
        Assert.True(launched > 500 && returned > 500, $"{launched} ducks launched, {returned} back in their pools");
        Assert.True(saves >= 29, $"{saves} saves");
        // The save's text itself: the record and its JSON, a few kilobytes.
        Assert.InRange(saveMax, 1, 6 * 1024);
    }
}
