/*
 * Checks the shipped data assets and the scene layout against each other, so that a changed number
 * which spoils the game's progress fails here. Curves are walked level by level through
 * TryGetNeededUpgradeCost, and the price tests gather the result with the unlock lists in one
 * table. Two tests go beyond reading numbers: one builds the shop's text and sets each level, the
 * other runs a hunter for two minutes at each rate. The rest compare prices, pool sizes, flock
 * paths and distances with fixed limits.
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
        // The cost at a level is the price of leaving it, and there is none at the top. Prices at
        // 0, 1 and 2 therefore give a last level of 3.
        int level = 0;
        while (curve.TryGetNeededUpgradeCost(level, out _))
        {
            level++;
            // Stops a curve without an end: it fails here instead of keeping the loop running.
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
        // Stops one short of the last level, which has no price. The last level is still compared,
        // as the next one after it.
        for (int level = 0; level < last; level++)
        {
            Assert.True(curve.TryGetNeededUpgradeCost(level, out int price) && price > 0, $"{stat} level {level} has a price");
            float now = StatEffects.Effect(stat, curve, level), next = StatEffects.Effect(stat, curve, level + 1);
            // An equal effect fails too, since the player would pay for nothing.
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
        // Called by hand, because no world step runs in this test to start the component.
        text.Init();
        int last = LastLevel(curve);
        var seen = new List<string>();
        for (int level = 0; level <= last; level++)
        {
            // The assignment itself has to refresh the text, which is read back on the next line
            // without a frame in between.
            value.Level = level;
            string row = go.GetComponent<Text>()!.text;
            seen.Add(row);
            // The top level has no next value to show. It still goes into the list, so it must
            // differ from the other rows.
            if (level == last) continue;
            var parts = row.Split(" -> ");
            Assert.True(parts.Length == 2, $"{stat} level {level}: '{row}' shows now and next");
            // The unit stands after the next value only: "0.3 -> 0.4 米", "不能 -> 能".
            string unit = text.unit;
            // Cuts the unit and the space before it: "0.4 米" loses two characters and becomes
            // "0.4". Left in place, the unit would make "0.4 -> 0.4 米" look like a difference.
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
        for (int level = 0; level <= last; level++)
        {
            // Each level gets its own world, so hunters and decoys from the level before cannot
            // add to the count.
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
            // One divided by the rate is the time between wanted shots: 2 per second asks for 0.5
            // s. If the gun's own interval were longer, it would hold shots back and the paid
            // level would bring less than it promises.
            Assert.True(1f / curve.GetValue(level) >= gun.shootInterval, $"level {level} asks for shots faster than the hunter's gun fires");
            int shots = 0;
            gun.OnShoot += () => shots++;
            // Two minutes at 60 frames per second, or 7200 frames. The shots are counted from the
            // gun's event, so the rate is what was really fired, not what the curve says.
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
        int biggest = (int)StatEffects.Effect("duckFrequency", curve, LastLevel(curve));
        // A largest wave of 10, for example, needs pools of at least 30.
        Assert.True(HuntSceneBuilder.PoolSize >= 3 * biggest, $"pools of {HuntSceneBuilder.PoolSize} for waves of {biggest}");
    }

    public static TheoryData<string> Flocks => new(HuntSceneBuilder.Flocks.Select(f => f.name));

    [Theory]
    [MemberData(nameof(Flocks))]
    public void AFlocksDucksFlyAndFallInsideTheFence(string name)
    {
        var flock = HuntSceneBuilder.Flocks.Single(f => f.name == name);
        var half = HuntSceneBuilder.FlockRegionSize * 0.5f;
        // Brought to length one, so that speed times time gives the distance flown.
        var course = Vector3.Normalize(flock.course);
        float fastest = flock.speed.Item2;
        float flight = DuckFlying.DefaultDuration;
        // The three bits of the number choose the sides of the launch box: 5 means high X, low Y
        // and high Z. Eight values give all the corners.
        for (int corner = 0; corner < 8; corner++)
        {
            var start = flock.centre + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            // Shot at the end of its flight at its fastest, a duck still drifts on while it drops.
            float drop = MathF.Sqrt(2f * start.Y / 9.81f);
            // Launch, end of flight and landing lie on one straight line, and the fenced area is a
            // rectangle, so points between them are inside when these are.
            foreach (var point in new[] { start, start + course * fastest * flight, start + course * fastest * (flight + drop) })
            {
                Assert.InRange(point.X, -MarshFence.Line, MarshFence.Line);
                Assert.InRange(point.Z, -MarshFence.Line, MarshFence.Line);
            }
        }
    }

    /// <summary>Every price in the shop, by item as the shop's purchases name them, level by level.</summary>
    static Dictionary<string, List<int>> Prices()
    {
        var prices = new Dictionary<string, List<int>>();
        foreach (var stat in HuntSceneBuilder.StatNames)
        {
            var curve = DataAssets.LoadCurve(stat);
            var list = new List<int>();
            // The list index is the level being left, so entry 0 is the price of the first
            // purchase.
            for (int level = 0; curve.TryGetNeededUpgradeCost(level, out int price); level++) list.Add(price);
            prices[stat] = list;
        }
        foreach (var track in DataAssets.List("unlocks"))
            prices[track + " unlock"] = [.. DataAssets.LoadUnlockPrices(track).unlockCosts];
        return prices;
    }

    [Fact]
    public void NothingCostsMoreThanATenthOfTheGoalAndTheFirstItemsComeWithinMinutes()
    {
        var prices = Prices();
        var all = prices.SelectMany(p => p.Value).ToList();
        // Dearer would not pay for itself before the retirement; the bot buys nothing dearer.
        Assert.All(all, p => Assert.InRange(p, 1, Runs.AutoplayBot.MaxUsefulPrice));
        // The dog is the first step: a handful of the first flock's ducks.
        int normal = SellPrice(DuckEnum.Normal);
        // At 30 for a normal duck, the price the dog tests quote, this allows up to 150, and the
        // cheap steps counted below may cost up to 900 each.
        Assert.InRange(prices["Dog unlock"][0], 1, 5 * normal);
        // Enough cheap steps for a purchase about every minute at first (a few ducks each).
        Assert.True(all.Count(p => p <= 30 * normal) >= 8, string.Join(", ", all.Order()));
    }

    [Theory]
    [MemberData(nameof(Stats))]
    public void AStatsLastLevelIsAmongTheDearestSoNoneIsReachedEarly(string stat)
    {
        var prices = Prices()[stat];
        // Comparing with a sorted copy allows equal neighbours: 10, 10, 20 passes and 10, 30, 20
        // does not.
        Assert.True(prices.SequenceEqual(prices.Order()), $"{stat}: each level at least as dear as the one before ({string.Join(", ", prices)})");
        // A yes/no ability has one level: it says what it does and is bought when it helps.
        if (prices.Count == 1) return;
        Assert.True(prices[^1] >= 60_000, $"{stat}: the last level costs {prices[^1]}");
    }

    [Theory]
    [InlineData("bulletCountPerShoot")]
    [InlineData("gunSpread")]
    [InlineData("reloadMultiplier")]
    [InlineData("hunterFrequency")]
    public void GunAndHunterUpgradesCostMoreThanTheFirstHunterTheyPayWith(string stat)
    {
        var prices = Prices();
        // Only the first level is compared. An equal price fails, so the hunter is the cheaper
        // purchase.
        Assert.True(prices[stat][0] > prices["Hunter unlock"][0], $"{stat} {prices[stat][0]} against the first hunter {prices["Hunter unlock"][0]}");
    }

    [Fact]
    public void AWiderSpreadComesAfterTheShotThatCanDownMoreThanOneDuck()
    {
        var prices = Prices();
        var spread = prices["gunSpread"];
        var budget = prices["bulletCountPerShoot"];
        // Compares level by level as far as both lists go; levels that only one of them has are
        // not judged.
        for (int i = 0; i < Math.Min(spread.Count, budget.Count); i++)
            Assert.True(spread[i] >= budget[i], $"spread level {i + 1} at {spread[i]} before hits per shot level {i + 1} at {budget[i]}");
    }

    [Fact]
    public void EachTrackHasOnePriceForEveryThingItUnlocks()
    {
        var prices = Prices();
        Assert.Equal(HuntSceneBuilder.DogHomes.Length, prices["Dog unlock"].Count);
        Assert.Equal(HuntSceneBuilder.HunterStands.Length, prices["Hunter unlock"].Count);
        // Only locked flocks need a price. A missing or surplus entry in any of the three lists
        // would leave a thing without a price or a price without a thing.
        Assert.Equal(HuntSceneBuilder.Flocks.Count(f => f.locked), prices["Spawner unlock"].Count);
    }

    /// <summary>
    /// Single throws when a kind is missing from the price asset or listed twice, so such a mistake
    /// fails the tests that ask for it.
    /// </summary>
    static int SellPrice(DuckEnum kind) =>
        DataAssets.Load<DuckSellPrices>("box/duckSellPrices").duckSellInfos.Single(i => i.duckType == kind).sellPrice;

    [Fact]
    public void DearerKindsSellForMoreAndEveryNewFlockIsAsDearAsTheFirst()
    {
        Assert.True(SellPrice(DuckEnum.Normal) < SellPrice(DuckEnum.Green) && SellPrice(DuckEnum.Green) < SellPrice(DuckEnum.Red));
        // The dogs fetch the dearest first, so a new flock of cheap ducks would add little where fetching is the limit.
        var first = HuntSceneBuilder.Flocks.Single(f => !f.locked);
        Assert.All(HuntSceneBuilder.Flocks.Where(f => f.locked), f => Assert.True(SellPrice(f.kind) > SellPrice(first.kind), f.name));
    }

    [Theory]
    [MemberData(nameof(Flocks))]
    public void AFlockRisesWithinAShortRunOfTheBoxAndTheDogs(string name)
    {
        // Hunters shoot a duck wherever it is: a flock launched far away leaves its ducks far from the dogs.
        var flock = HuntSceneBuilder.Flocks.Single(f => f.name == name);
        var box = HuntSceneBuilder.BoxPosition;
        // Height is left out, because the ducks are fetched from the ground below.
        float flat = new Vector2(flock.centre.X - box.X, flock.centre.Z - box.Z).Length();
        Assert.InRange(flat, 8f, 30f);
    }

    [Fact]
    public void TheDogsLiveApartBesideTheBox()
    {
        var homes = HuntSceneBuilder.DogHomes.Select(h => h.home).ToList();
        var box = HuntSceneBuilder.BoxPosition;
        Assert.All(homes, h => Assert.InRange(Vector3.Distance(h, box), 3f, 6f));
        // Starting j after i visits each pair once and never compares a home with itself.
        for (int i = 0; i < homes.Count; i++)
            for (int j = i + 1; j < homes.Count; j++)
                Assert.True(Vector3.Distance(homes[i], homes[j]) > 4f);
    }
}
