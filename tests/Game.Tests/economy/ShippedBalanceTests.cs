/*
 * Loads the upgrade curves and flock settings the game ships with and checks that they hold
 * together as a balance. Curve tests walk a stat from level 0 to the count LastLevel returns,
 * comparing neighbouring levels by effect, by shop text or by shots counted in a simulated hunt.
 * The other tests compare fixed sizes: pool capacity against the largest wave, and flight paths
 * against the fence. Changing a curve, a flock or the fence can fail a test here without any logic
 * having changed.
 */
using System.Numerics;
using Marshfowl.Game.Tests.hunting;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using Scenes;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.economy;

/// <summary>The shipped curves and flocks: every level a purchase can reach is better, and says so.</summary>
public class ShippedBalanceTests
{
    public static TheoryData<string> Stats => new(HuntSceneBuilder.StatNames);

    /// <summary>Every level up to the last one, however the curve is made (none may go on for ever).</summary>
    static int LastLevel(UpgradeValueData curve)
    {
        // Counts purchases until a level has no price, so the result is itself a reachable level:
        // prices at 0 and 1 but none at 2 give 2. Callers that visit the top level therefore loop
        // with <=.
        int level = 0;
        while (curve.TryGetNeededUpgradeCost(level, out _))
        {
            level++;
            // Stops a curve that keeps returning prices, which would otherwise loop without end;
            // the highest last level accepted is 99.
            Assert.True(level < 100, "a stat the pools and the shop can size for has a last level");
        }
        return level;
    }

    [Theory]
    [MemberData(nameof(Stats))]
    public void EveryLevelDoesMoreThanTheOneBeforeAndCostsSomething(string stat)
    {
        var curve = DataAssets.LoadCurve(stat);
        int last = LastLevel(curve);
        Assert.True(last >= 1, stat + " can be bought at least once");
        for (int level = 0; level < last; level++)
        {
            Assert.True(curve.TryGetNeededUpgradeCost(level, out int price) && price > 0, $"{stat} level {level} has a price");
            // Compares effects rather than raw curve values, and strictly, so a level that merely
            // equals the one before fails.
            float now = StatEffects.Effect(stat, curve, level), next = StatEffects.Effect(stat, curve, level + 1);
            Assert.True(next > now, $"{stat}: level {level + 1} ({StatEffects.Describe(stat, curve, level + 1)}) is no better than level {level} ({StatEffects.Describe(stat, curve, level)})");
        }
    }

    [Theory]
    [MemberData(nameof(Stats))]
    public void EveryRowShowsADifferenceBetweenNowAndNext(string stat)
    {
        _ = new World();
        var curve = DataAssets.LoadCurve(stat);
        var value = new GameObject(stat).AddComponent<UpgradeValue>(u => { u.valueName = stat; u.upgradeDataSO = curve; });
        var go = new GameObject("Value");
        go.AddComponent<Text>();
        var text = ShopLayout.AddValueText(go, stat, value);
        text.Init();
        int last = LastLevel(curve);
        var seen = new List<string>();
        for (int level = 0; level <= last; level++)
        {
            // The row is read straight after this assignment with no world step between, so the
            // text has to refresh while the level is being set.
            value.Level = level;
            string row = go.GetComponent<Text>()!.text;
            seen.Add(row);
            if (level == last) continue;
            var parts = row.Split(" -> ");
            Assert.True(parts.Length == 2, $"{stat} level {level}: '{row}' shows now and next");
            // The unit stands after the next value only: "0.3 -> 0.4 米", "不能 -> 能".
            string unit = text.unit;
            // With "0.4 米" this drops two characters, the unit and its space, and leaves "0.4".
            // Left in place, the unit would make "0.4" and "0.4 米" count as different and hide a
            // level that shows no change.
            string next = unit.Length > 0 && parts[1].EndsWith(" " + unit, StringComparison.Ordinal) ? parts[1][..^(unit.Length + 1)] : parts[1];
            Assert.NotEqual(parts[0].Trim(), next.Trim());
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Fact]
    public void EveryHunterRateLevelFiresMoreRealShotsAndNoneIsEatenByTheGunsInterval()
    {
        var curve = DataAssets.LoadCurve("hunterFrequency");
        int last = LastLevel(curve);
        var rates = new List<double>();
        // A fresh world per level keeps shots and decoys of one run out of the next; the other
        // three stats stay the same, so the rate is what varies.
        for (int level = 0; level <= last; level++)
        {
            var world = Hunt.NewWorld();
            for (int i = 0; i < 4; i++) Decoy.At(new Vector3(-10 + 5 * i, 8, 30));
            var rate = new GameObject("hunterFrequency").AddComponent<UpgradeValue>(u => { u.upgradeDataSO = curve; u.level = level; });
            var stats = new HunterPrefab.Stats
            {
                gunSpread = Hunt.Stat("gunSpread", 0.3f),
                bulletCountPerShoot = Hunt.Stat("bulletCountPerShoot", 1f),
                reloadMultiplier = Hunt.Stat("reloadMultiplier", 1f, 2f),
                hunterFrequency = rate,
            };
            GameObject hunter;
            using (World.Current.Construct()) hunter = HunterPrefab.Build("Hunter", Vector3.Zero, 0f, stats);
            var gun = hunter.GetComponent<Gun>()!;
            // The curve value is in shots per second: 2 asks for a shot every 0.5 s, which must
            // not be shorter than the gun's own interval.
            Assert.True(1f / curve.GetValue(level) >= gun.shootInterval, $"level {level} asks for shots faster than the hunter's gun fires");
            int shots = 0;
            gun.OnShoot += () => shots++;
            world.RunFor(120, 1.0 / 60.0);
            rates.Add(shots / 120.0);
        }
        for (int i = 1; i < rates.Count; i++)
            Assert.True(rates[i] > rates[i - 1], $"level {i}: {rates[i]:0.000} shots/s against {rates[i - 1]:0.000} before ({string.Join(", ", rates.Select(r => r.ToString("0.000")))})");
    }

    [Fact]
    public void TheBiggestWavesFitTheirPoolsThreeTimesOver()
    {
        var curve = DataAssets.LoadCurve("duckFrequency");
        // The cast drops any fraction, so an effect of 12.9 counts as 12 and asks for a pool of at
        // least 36.
        int biggest = (int)StatEffects.Effect("duckFrequency", curve, LastLevel(curve));
        Assert.True(HuntSceneBuilder.PoolSize >= 3 * biggest, $"pools of {HuntSceneBuilder.PoolSize} for waves of {biggest}");
    }

    public static TheoryData<string> Flocks => new(HuntSceneBuilder.Flocks.Select(f => f.name));

    [Theory]
    [MemberData(nameof(Flocks))]
    public void AFlocksDucksFlyAndFallInsideTheFence(string name)
    {
        var flock = HuntSceneBuilder.Flocks.Single(f => f.name == name);
        var half = HuntSceneBuilder.FlockRegionSize * 0.5f;
        var course = Vector3.Normalize(flock.course);
        float fastest = flock.speed.Item2;
        float flight = DuckFlying.DefaultDuration;
        // The three low bits of the number pick the side on X, Y and Z: corner 5 is binary 101,
        // giving +X, -Y, +Z.
        for (int corner = 0; corner < 8; corner++)
        {
            var start = flock.centre + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            // Shot at the end of its flight at its fastest, a duck still drifts on while it drops.
            float drop = MathF.Sqrt(2f * start.Y / 9.81f);
            // The course is straight and the fence bounds a square, so if these points are inside,
            // the stretches between them are too. Slower ducks stop earlier on the same line. From
            // a height of 20 the drop adds about 2.02 s of drift.
            foreach (var point in new[] { start, start + course * fastest * flight, start + course * fastest * (flight + drop) })
            {
                Assert.InRange(point.X, -MarshFence.Line, MarshFence.Line);
                Assert.InRange(point.Z, -MarshFence.Line, MarshFence.Line);
            }
        }
    }
}
