/*
 * Checks when spawner waves come and what a wave launches. A spawner manager drives a recording
 * spawner, so the schedule can be compared as a plain list of seconds. The duck spawner is instead
 * called directly, and its result is read from the hit registry, the pool's stack and the captured
 * log. Each test opens a new world before it creates anything, because the registry and the clock
 * are reached through shared instances. The last test samples the box region from which ducks are
 * launched.
 */
using System.Numerics;
using CubeRagions;
using Marshfowl.Platform;
using Spawners;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

/// <summary>A spawner that writes down when its waves come.</summary>
sealed class WaveLog : Behaviour, ISpawner
{
    /// <summary>
    /// Wave times in seconds since origin, in the order the waves came.
    /// </summary>
    public readonly List<double> times = new();
    /// <summary>
    /// Clock time taken as zero. A test sets it right after the manager's first frame and before
    /// the first wave; a wave logged earlier would be measured from the wrong zero.
    /// </summary>
    public double origin;

    /// <summary>
    /// Rounding to six places removes the drift of many added frame times, so the tests can compare
    /// whole lists for exact equality.
    /// </summary>
    public void Spawn() => times.Add(Math.Round(World.Current.Clock.FrameTime - origin, 6));
}

public class SpawnerTests
{
    /// <summary>
    /// The entries are added in the component's setup callback, so they are in place before the
    /// manager's first frame, when it starts its loops.
    /// </summary>
    static SpawnerManager Manager(params SpawnerManager.SpawnerContext[] entries) =>
        new GameObject("Spawners").AddComponent<SpawnerManager>(m => m.spawners.AddRange(entries));

    /// <summary>
    /// The log and its entry are returned together: the entry goes to the manager, while the test
    /// keeps the log to set its origin and read its times.
    /// </summary>
    static (WaveLog log, SpawnerManager.SpawnerContext entry) Entry(float interval, float offset)
    {
        var log = new GameObject("Waves").AddComponent<WaveLog>();
        return (log, new SpawnerManager.SpawnerContext { spawnerObject = log.gameObject, spawnInterval = interval, timeOffset = offset });
    }

    /// <summary>
    /// The offset gives one extra wave and does not shift the period, which counts from the start.
    /// With period 4 and offset 9 the periodic waves come at 4, 8, 12 and so on, and the single
    /// offset wave falls between them at 9.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, new double[] { 3, 10, 20, 30 })]
    [InlineData(10f, 0f, new double[] { 0.02, 10, 20, 30 })] // a zero wait still ends in the next frame
    [InlineData(4f, 9f, new double[] { 4, 8, 9, 12, 16, 20, 24, 28, 32 })]
    public void WavesComeAtTheOffsetAndThenEveryPeriod(float interval, float offset, double[] expected)
    {
        var world = Hunt.NewWorld();
        var (log, entry) = Entry(interval, offset);
        Manager(entry);
        world.Step(Hunt.Step); // the manager starts its loops in its first frame
        log.origin = world.Clock.FrameTime;
        world.Run(35);
        Assert.Equal(expected, log.times);
    }

    [Fact]
    public void EntriesWithoutASpawnerAreSkippedAndTheOthersStillRun()
    {
        var world = Hunt.NewWorld();
        using var cap = Log.Capture();
        var (log, entry) = Entry(10f, 1f);
        var plain = new GameObject("Scarecrow");
        Manager(
            new SpawnerManager.SpawnerContext { spawnerObject = null },
            new SpawnerManager.SpawnerContext { spawnerObject = plain },
            entry);
        world.Step(Hunt.Step);
        log.origin = world.Clock.FrameTime;
        world.Run(11);
        // The exact list also shows that the entry with a null object is passed over without an
        // error; only the object lacking a spawner is named.
        Assert.Equal(["Spawner object does not implement ISpawner: Scarecrow"], cap.Errors);
        Assert.Equal([1, 10], log.times);
    }

    [Fact]
    public void DisablingTheManagerStopsThePeriodicWavesButNotAPendingFirstWave()
    {
        // Period 10 and offset 15 put the switch-off at 12 s between the first periodic wave and
        // the offset wave. The wave at 15 still comes, while those due at 20, 30 and later do not,
        // even after the manager is enabled again.
        var world = Hunt.NewWorld();
        var (log, entry) = Entry(10f, 15f);
        var manager = Manager(entry);
        world.Step(Hunt.Step);
        log.origin = world.Clock.FrameTime;
        world.Run(12);
        manager.enabled = false;
        // The list is empty although the wave due at 15 s is still to come, so an empty list does
        // not mean that nothing is pending.
        Assert.Empty(manager.activeCoroutines);
        world.Run(30);
        manager.enabled = true; // not started again
        world.Run(30);
        Assert.Equal([10, 15], log.times);
    }

    /// <summary>
    /// Builds a spawner over its own pool of bare ducks whose authored course is (1, 0, 1).
    /// Creating the spawner fills the pool a second time, so it holds twice the stocked number:
    /// stocked 5 gives 10 ducks. A null region makes ducks start at the spawner itself.
    /// </summary>
    static DuckSpawner Spawner(float frequency, int stocked, bool autoExpand = false, CubeRagion? region = null)
    {
        var pool = Hunt.Pool(Hunt.BareDuck(new Vector3(1, 0, 1)), stocked, autoExpand);
        var stat = Hunt.Stat("duckFrequency", frequency);
        return new GameObject("DuckSpawner").AddComponent<DuckSpawner>(s =>
        {
            s.duckPool = pool;
            s.duckFrequency = stat;
            s.spawnRagion = region;
        });
    }

    /// <summary>
    /// Counts every target in the registry, not only ducks. It equals the ducks in flight here
    /// because these tests register nothing else and a duck that is hit leaves the registry.
    /// </summary>
    static int Flying() => HitManager.Instance!.hittables.Count;

    /// <summary>
    /// The period is ten seconds: 0.25 gives 2.5, rounded up to 3, and 0.01 gives 0.1, rounded up
    /// to 1. Negative and infinite frequencies launch nothing. The pool may expand, so its size
    /// does not limit these counts.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 3)]
    [InlineData(1f, 10)]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(-1f, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void AWaveIsTheFrequencyTimesThePeriodRoundedUp(float frequency, int ducks)
    {
        _ = Hunt.NewWorld();
        var spawner = Spawner(frequency, stocked: 10, autoExpand: true);
        spawner.Spawn();
        Assert.Equal(ducks, Flying());
    }

    [Fact]
    public void TheSpawnerFillsItsPoolOnceMoreWhenCreated()
    {
        _ = Hunt.NewWorld();
        var spawner = Spawner(1f, stocked: 4);
        // The pool filled itself when it woke, then the spawner's own call added another fill.
        Assert.Equal(8, spawner.duckPool!.GetStackCount());
    }

    [Fact]
    public void AWaveLargerThanThePoolIsTrimmedWithOneWarningAndAnExhaustedPoolLogsOncePerWave()
    {
        _ = Hunt.NewWorld();
        var spawner = Spawner(1.2f, stocked: 5); // two fills: 10 ducks for a wave of 12
        using var cap = Log.Capture();
        spawner.Spawn();
        Assert.Equal(10, Flying());
        Assert.Equal(["DuckSpawner: a wave of 12 ducks is more than the pool holds (10); 2 are not launched."], cap.Warnings);

        // The next wave finds all ten still flying and none lying: one line for the whole wave.
        cap.Lines.Clear();
        spawner.Spawn();
        Assert.Equal(10, Flying());
        Assert.Equal(["No objects available in the pool and autoExpand is disabled."], cap.Warnings);
    }

    [Fact]
    public void AStoredFrequencyOfTheHighestLevelNeverAsksForMoreThanThePool()
    {
        _ = Hunt.NewWorld();
        // Times ten this is still finite, so it is not treated like infinity, which launches
        // nothing. The count is far beyond any pool and must be cut to the ten ducks held, with
        // one warning.
        var spawner = Spawner(float.MaxValue / 100f, stocked: 5);
        using var cap = Log.Capture();
        spawner.Spawn();
        Assert.Equal(10, Flying());
        Assert.Single(cap.Warnings);
    }

    [Theory]
    [InlineData(2, 0)]   // the two that lay longest fly again; the last one down still lies
    [InlineData(3, 0)]
    [InlineData(5, 1)]   // three come back, then the pool is empty: one warning for the wave
    public void AWaveTakesBackTheLongestLyingDucksOfItsOwnFlockBeforeWarning(int wave, int warnings)
    {
        var world = Hunt.NewWorld();
        new GameObject("Lying").AddComponent<DeadDuckManager>();
        // Dividing by ten cancels the ten-second period, so the wave has exactly the wanted size.
        // The six ducks are then split into three lying and three flying, which leaves the stack
        // empty and makes lying ducks the only supply.
        var spawner = Spawner(wave / 10f, stocked: 3);          // two fills of 3 stocked
        var otherFlock = Hunt.Pool(Hunt.BareDuck(Vector3.UnitX), 1);
        var stranger = otherFlock.TakeDuck();
        stranger.OnHit();
        stranger.Dead();
        var pool = spawner.duckPool!;
        var dead = new List<Duck>();
        while (pool.GetStackCount() > 3) dead.Add(pool.TakeDuck());
        // The gap between deaths gives each duck a distinct lying time, so the list order is also
        // longest-lying first, which the Take and Skip checks below rely on.
        foreach (var d in dead)
        {
            world.Run(1);                                        // each lies down a second after the one before
            d.OnHit();
            d.Dead();
        }
        while (pool.GetStackCount() > 0) pool.TakeDuck();      // the rest fly
        int flyingBefore = Flying();
        using var cap = Log.Capture();

        spawner.Spawn();

        // A wave of 5 gets only the three lying ducks. Five is still below the pool's six, so its
        // one warning comes from running out and not from trimming.
        int back = Math.Min(wave, dead.Count);
        Assert.Equal(flyingBefore + back, Flying());
        Assert.All(dead.Take(back), d => Assert.Equal("Flying", d.CurrentStateName));
        Assert.All(dead.Skip(back), d => Assert.Equal("Dead", d.CurrentStateName));
        Assert.Equal("Dead", stranger.CurrentStateName);          // another flock's duck is not ours to take
        Assert.Equal(warnings, cap.Warnings.Count());
        // The extra one is the stranger. For a wave of 2 this is 3 - 2 + 1 = 2 ducks still lying.
        Assert.Equal(dead.Count - back + 1, DeadDuckManager.Existing!.DeadDuckCount);
    }

    [Fact]
    public void ADisabledSpawnerSkipsItsWavesUntilEnabledAgain()
    {
        _ = Hunt.NewWorld();
        var spawner = Spawner(0.1f, stocked: 5);
        spawner.enabled = false;
        spawner.Spawn();
        Assert.Equal(0, Flying());
        spawner.enabled = true;
        spawner.Spawn();
        Assert.Equal(1, Flying());
    }

    [Fact]
    public void LaunchedDucksStartInsideTheRegionAtASpeedInRangeAlongTheirAuthoredCourse()
    {
        _ = Hunt.NewWorld();
        var regionObject = new GameObject("Region");
        regionObject.transform.position = new Vector3(0, 20, 0);
        var region = regionObject.AddComponent<CubeRagion>(r =>
        {
            r.ragionSize = new Vector3(40, 4, 10);
            r.ragionOffset = new Vector3(0, 2, 0);
        });
        // Frequency 2 asks for 20 ducks, exactly the two fills of 10, so none is trimmed.
        var spawner = Spawner(2f, stocked: 10, region: region);
        spawner.Spawn();
        var ducks = HitManager.Instance!.hittables.Cast<Duck>().ToList();
        Assert.Equal(20, ducks.Count);
        var course = Vector3.Normalize(new Vector3(1, 0, 1));
        foreach (var d in ducks)
        {
            // The box is centred on the object plus its offset, at height 20 + 2 = 22. Half of the
            // size (40, 4, 10) either way gives x ±20, y 20 to 24 and z ±5.
            var p = d.transform.position;
            Assert.InRange(p.X, -20f, 20f);
            Assert.InRange(p.Y, 20f, 24f);
            Assert.InRange(p.Z, -5f, 5f);
            // The flight vector carries both speed and course: its length is the speed, and
            // dividing by it leaves the unit direction.
            float speed = d.flyDirection.Length();
            Assert.InRange(speed, 5f, 10f);
            Assert.True(Vector3.Distance(course, d.flyDirection / speed) < 1e-5f);
        }
        // Shows that speed is drawn for each duck and not once for the wave.
        Assert.True(ducks.Select(d => d.flyDirection.Length()).Distinct().Count() > 10);
    }

    [Fact]
    public void WithoutARegionDucksStartAtTheSpawner()
    {
        _ = Hunt.NewWorld();
        var spawner = Spawner(0.1f, stocked: 2);
        spawner.transform.position = new Vector3(4, 5, 6);
        spawner.Spawn();
        var duck = HitManager.Instance!.hittables.Cast<Duck>().Single();
        Assert.Equal(new Vector3(4, 5, 6), duck.transform.position);
    }

    [Fact]
    public void RandomPointsLieInsideTheRotatedScaledBoxAndItsBoundsEncloseIt()
    {
        _ = Hunt.NewWorld();
        var go = new GameObject("Region");
        go.transform.position = new Vector3(10, 0, -5);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        go.transform.localScale = new Vector3(2, 1, 1);
        var region = go.AddComponent<CubeRagion>(r =>
        {
            r.ragionSize = new Vector3(4, 2, 6);
            r.ragionOffset = new Vector3(1, 1, 0);
        });
        var a = region.RandomPointInside();
        var b = region.RandomPointInside();
        Assert.NotEqual(a, b);
        for (int i = 0; i < 200; i++)
        {
            var p = region.RandomPointInside();
            // Undoing position, rotation and scale brings the point back to the unscaled box, so
            // the limits are half of ragionSize: 2, 1 and 3.
            var local = go.transform.InverseTransformPoint(p) - region.ragionOffset;
            Assert.InRange(local.X, -2.0001f, 2.0001f);
            Assert.InRange(local.Y, -1.0001f, 1.0001f);
            Assert.InRange(local.Z, -3.0001f, 3.0001f);
            Assert.True(p.X >= region.ragionMin.X - 1e-4f && p.X <= region.ragionMax.X + 1e-4f);
            Assert.True(p.Z >= region.ragionMin.Z - 1e-4f && p.Z <= region.ragionMax.Z + 1e-4f);
        }
        // Height is not rotated: offset 1 ± 1 above the object.
        Assert.Equal(0f, region.ragionMin.Y, 4);
        Assert.Equal(2f, region.ragionMax.Y, 4);
        // Rotated by 45°, the world bounds are wider than the box's own 8 by 6.
        float width = region.ragionMax.X - region.ragionMin.X;
        // A rectangle turned by 45° spans (length + depth) · cos 45°, here 14 / 1.414, about 9.9.
        Assert.Equal((8f + 6f) / MathF.Sqrt(2f), width, 3);
    }
}
