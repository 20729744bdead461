/*
 * Pins down how upgrade levels turn into stat values and prices, from the rounding rule up to the
 * shipped balance data. Curves are tested as bare objects: a level goes in, and GetValue or
 * TryGetNeededUpgradeCost answers without a scene. Stats and their manager are components, so
 * those tests create a World before they make a GameObject. The last class loads the real data
 * through DataAssets and checks limits rather than exact numbers, so balance may be tuned within
 * them. A price belongs to the step from the given level to the next, which is why a top level has
 * a value but no price.
 */
using Marshfowl.Platform;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.economy;

public class CurveTests
{
    /// <summary>
    /// Finite products beyond the int range clamp to the nearer end, but either infinity reads as
    /// int.MinValue, so a positive overflow changes sign. Halves take the even neighbour, on both
    /// sides of zero.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-1.5f, -2)]
    [InlineData(-0.5f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1.4999999f, 1)]
    [InlineData(2147483520f, 2147483520)] // largest float below 2^31
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    public void RoundingGoesToEvenAndSaturates(float product, int expected) =>
        Assert.Equal(expected, UpgradeRounding.RoundToInt(product));

    [Fact]
    public void IndexCurveDefaultsGiveThePowerCurveAndDoublingPrices()
    {
        // The defaults work out as 1.2 * 1.6^level for the value and 5 * 2^level for the price.
        // Level 3 gives 1.2 * 4.096 = 4.92, which reads as 5 once rounding is on.
        var raw = new IndexUpgradeData();
        var rounded = new IndexUpgradeData { valueNeedRoundToInt = true };
        Assert.Equal(1.2f, raw.GetValue(0));
        Assert.Equal(1.92f, raw.GetValue(1), 5);
        Assert.Equal([1f, 2f, 3f, 5f, 8f, 13f, 20f, 32f], Enumerable.Range(0, 8).Select(rounded.GetValue));
        var prices = Enumerable.Range(0, 5).Select(l => { Assert.True(raw.TryGetNeededUpgradeCost(l, out var c)); return c; });
        Assert.Equal([5, 10, 20, 40, 80], prices);
    }

    /// <summary>
    /// 5 * 2^125 is about 2.1e38 and fits a float, while 5 * 2^126 is about 4.3e38, past the float
    /// limit of 3.4e38. The call returns true in all four cases: without a top level, no price is
    /// refused for its size.
    /// </summary>
    [Theory]
    [InlineData(30, 2147483647)]   // 5 * 2^30 = 5.4e9: saturates
    [InlineData(125, 2147483647)]  // still a finite float
    [InlineData(126, -2147483648)] // the single-precision product overflows to infinity
    [InlineData(200, -2147483648)]
    public void UnlimitedIndexPricesSaturateThenTurnNegativeOnFloatOverflow(int level, int expected)
    {
        var curve = new IndexUpgradeData();
        Assert.True(curve.TryGetNeededUpgradeCost(level, out var cost));
        Assert.Equal(expected, cost);
    }

    /// <summary>
    /// At the bottom, clamping and minus infinity give the same number, so levels 29 and 126 agree
    /// although they get there by different ways.
    /// </summary>
    [Theory]
    [InlineData(29, -2147483648)] // -5 * 2^29 = -2.7e9: below the range
    [InlineData(28, -1342177280)]
    [InlineData(126, -2147483648)] // minus infinity
    public void NegativePricesSaturateAtTheBottom(int level, int expected)
    {
        Assert.True(new IndexUpgradeData { costMultiplier = -5f }.TryGetNeededUpgradeCost(level, out var cost));
        Assert.Equal(expected, cost);
    }

    [Fact]
    public void RoundedValueThatOverflowsReadsAsMinimum()
    {
        // Level 1 multiplies 1e30 by 1e10, which is infinite in single precision; level 0 leaves
        // 1e30, which is finite and clamps to the top instead.
        var curve = new IndexUpgradeData { valueNeedRoundToInt = true, valueMultiplier = 1e30f, valueIndex = 1e10f };
        Assert.Equal(-2147483648f, curve.GetValue(1));
        // The rounded int is handed back as a float, and 2147483647 has no exact float, so both
        // sides of this check are really 2147483648.
        Assert.Equal(2147483647f, curve.GetValue(0));
    }

    [Fact]
    public void HalfwayProductsRoundToEvenInPricesAndValues()
    {
        // Level 0 raises costIndex to the power zero, so the product is the multiplier itself,
        // 2.5, whatever the index is.
        Assert.True(new IndexUpgradeData { costMultiplier = 2.5f, costIndex = 3f }.TryGetNeededUpgradeCost(0, out var even));
        Assert.Equal(2, even);
        Assert.True(new IndexUpgradeData { costMultiplier = 0.5f, costIndex = 7f }.TryGetNeededUpgradeCost(1, out var odd));
        Assert.Equal(4, odd); // 3.5
        Assert.Equal(4f, new IndexUpgradeData { valueNeedRoundToInt = true, valueMultiplier = 3.5f }.GetValue(0));
    }

    [Fact]
    public void MaxLevelStopsPricesAndHoldsTheValue()
    {
        // With a maximum of 3, levels 0 to 2 have a price, and level 2 costs 5 * 2^2 = 20.
        var curve = new IndexUpgradeData { maxLevel = 3 };
        Assert.True(curve.TryGetNeededUpgradeCost(2, out var last));
        Assert.Equal(20, last);
        Assert.False(curve.TryGetNeededUpgradeCost(3, out var none));
        Assert.Equal(-1, none);
        // Levels past the top read the top's value. The next check proves the curve was still
        // rising up to level 3, so a curve that had gone flat earlier cannot pass.
        Assert.Equal(curve.GetValue(3), curve.GetValue(5));
        Assert.True(curve.GetValue(3) > curve.GetValue(2));

        // A maximum of zero is a real limit and does not mean unlimited: level 0 is already the
        // top, and level 4 still reads 2.7 rounded to 3.
        var flat = new IndexUpgradeData { maxLevel = 0, valueNeedRoundToInt = true, valueMultiplier = 2.7f };
        Assert.False(flat.TryGetNeededUpgradeCost(0, out _));
        Assert.Equal(3f, flat.GetValue(0));
        Assert.Equal(3f, flat.GetValue(4));
    }

    [Fact]
    public void TableCurveReadsEntriesAndItsLastEntryIsTheTop()
    {
        var table = new EnumUpgradeData
        {
            upgradeDatas = [new() { value = 1.5f, cost = 100 }, new() { value = 2.5f, cost = 250 }, new() { value = 4f, cost = 999 }],
        };
        Assert.Equal(2.5f, table.GetValue(1));
        Assert.True(table.TryGetNeededUpgradeCost(1, out var cost));
        Assert.Equal(250, cost);
        // Three entries make level 2 the top, so its cost of 999 is not offered. The refusal also
        // overwrites the 250 left in cost by the call before.
        Assert.False(table.TryGetNeededUpgradeCost(2, out cost));
        Assert.Equal(-1, cost);
        Assert.False(table.TryGetNeededUpgradeCost(-1, out _));

        var single = new EnumUpgradeData { upgradeDatas = [new() { value = 7f, cost = 10 }] };
        Assert.Equal(7f, single.GetValue(0));
        Assert.False(single.TryGetNeededUpgradeCost(0, out _));
    }

    /// <summary>
    /// Level 2 of three entries is the in-range control: it must read 5 + 2 = 7 and log nothing.
    /// The other two cases read 0 and log one warning each.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 3)]
    [InlineData(-1, 3)]
    public void TableOutOfRangeWarnsAndReadsZero(int level, int entries)
    {
        var table = new EnumUpgradeData { upgradeDatas = Enumerable.Range(0, entries).Select(i => new EnumUpgradeData.UpgradeData { value = 5f + i }).ToList() };
        using var cap = Log.Capture();
        Assert.Equal(level >= 0 && level < entries ? 5f + level : 0f, table.GetValue(level));
        Assert.Equal(level >= 0 && level < entries ? [] : [$"Current level {level} is out of range for upgradeDatas."], cap.Warnings);
    }

    [Fact]
    public void LinearCurveHasNoTopLevel()
    {
        // Values grow as 1 + level and prices as 100 * 2^level. At level 200 the price overflows
        // to infinity, hence int.MinValue, and the call still succeeds.
        var curve = new ValueLinearIndexCost();
        Assert.Equal([1f, 2f, 3f, 11f], new[] { 0, 1, 2, 10 }.Select(curve.GetValue));
        var prices = new[] { 0, 1, 2, 3, 200 }.Select(l => { Assert.True(curve.TryGetNeededUpgradeCost(l, out var c)); return c; });
        Assert.Equal([100, 200, 400, 800, int.MinValue], prices);
    }

    /// <summary>
    /// The price comes out of GetValue here, and a level off either end of the list answers -1.
    /// </summary>
    [Theory]
    [InlineData(-1, -1f)]
    [InlineData(0, 100f)]
    [InlineData(1, 500f)]
    [InlineData(2, -1f)]
    public void UnlockPriceListEndsWithMinusOne(int level, float expected) =>
        Assert.Equal(expected, new UnlockItemData { unlockCosts = [100, 500] }.GetValue(level));
}

public class UpgradeValueTests
{
    [Fact]
    public void StatWithoutCurveReadsMinusOneAndCannotUpgrade()
    {
        _ = new World();
        var stat = new GameObject("gunSpread").AddComponent<UpgradeValue>();
        Assert.Equal(-1f, stat.GetValue());
        Assert.False(stat.TryGetValue(out var v));
        Assert.Equal(-1f, v);
        Assert.False(stat.CanUpgrade());
        Assert.False(stat.TryGetUpgradeCost(out var cost));
        Assert.Equal(-1, cost);
    }

    [Fact]
    public void EveryAssignmentRaisesLevelChangedWithWhetherItChanged()
    {
        _ = new World();
        var stat = new GameObject("dogSpeed").AddComponent<UpgradeValue>(u => u.upgradeDataSO = new IndexUpgradeData());
        var seen = new List<(UpgradeValue, bool, int)>();
        // The handler reads Level itself, so the recorded numbers prove the new level is in place
        // before the event is raised.
        stat.OnLevelChanged += (s, changed) => seen.Add((s, changed, s.Level));
        stat.Level = 2;
        stat.Level = 2;
        stat.Level = 0;
        Assert.Equal([(stat, true, 2), (stat, false, 2), (stat, true, 0)], seen);
        Assert.True(stat.TryGetUpgradeCost(out var cost));
        Assert.Equal(5, cost);
    }

    [Fact]
    public void ManagerRegistersEveryStatOfTheSceneOnceByName()
    {
        var world = new World();
        UpgradeValue first, duplicate, hidden, unnamed;
        UpgradeValueManager manager;
        using var cap = Log.Capture();
        using (world.Construct())
        {
            first = new GameObject("a").AddComponent<UpgradeValue>(u => u.valueName = "gunSpread");
            duplicate = new GameObject("b").AddComponent<UpgradeValue>(u => u.valueName = "gunSpread");
            var off = new GameObject("off");
            // The object's parent is switched off, so it is found only if the manager's search
            // takes in inactive objects.
            off.SetActive(false);
            hidden = new GameObject("c").AddComponent<UpgradeValue>(u => u.valueName = "dogSpeed");
            hidden.transform.SetParent(off.transform, false);
            unnamed = new GameObject("duckFrequency").AddComponent<UpgradeValue>();
            manager = new GameObject("manager").AddComponent<UpgradeValueManager>();
        }
        // A stat left without a valueName takes the name of its GameObject, and that is the key it
        // is registered under.
        Assert.Equal("duckFrequency", unnamed.valueName);
        Assert.Equal(["gunSpread", "dogSpeed", "duckFrequency"], manager.upgradeValueSaveDatas.Keys);
        Assert.Same(first, manager.upgradeValueSaveDatas["gunSpread"]);
        Assert.Same(hidden, manager.upgradeValueSaveDatas["dogSpeed"]);
        // The text says that the manager already contains an UpgradeValue of that name. The first
        // one met keeps the key, and the duplicate is only reported.
        Assert.Equal(["UpgradeValueManager 已经包含名为 'gunSpread' 的 UpgradeValue。"], cap.Warnings);
    }

    [Fact]
    public void SkillTestStepsOneLevelPerSpacePress()
    {
        var world = new World();
        var test = new GameObject("skill").AddComponent<SkillTest>(s => s.upgradeDataSO = new IndexUpgradeData());
        world.Input.SetKey(Marshfowl.Platform.Input.Key.Space, true);
        world.Step(0.02);
        world.Step(0.02); // still held: no new press
        // The key must be seen released for a step, or the next SetKey would carry on the old
        // press and the level would stay at 1.
        world.Input.SetKey(Marshfowl.Platform.Input.Key.Space, false);
        world.Step(0.02);
        world.Input.SetKey(Marshfowl.Platform.Input.Key.Space, true);
        world.Step(0.02);
        Assert.Equal(2, test.level);
    }
}

public class BalanceDataTests
{
    static readonly string[] GameStats =
        ["gunSpread", "bulletCountPerShoot", "reloadMultiplier", "hunterFrequency", "duckFrequency", "dogSpeed", "duckCarryCapacity", "canPutInBox"];

    [Fact]
    public void EveryStatTheGameReadsShipsAPlayableCurve()
    {
        // Equality in both directions: a missing curve fails, and so does an extra one that is not
        // named in GameStats.
        Assert.Equal(GameStats.Order(StringComparer.Ordinal), DataAssets.List("upgrades"));
        foreach (var name in GameStats)
        {
            var curve = DataAssets.LoadCurve(name);
            Assert.Equal(name, curve.name);
            Assert.True(curve.GetValue(0) > 0, name);
            Assert.True(curve.TryGetNeededUpgradeCost(0, out var first), name);
            // Within reach of a game on its way to the 1,000,000 goal.
            Assert.InRange(first, 1, 100_000);
            Assert.Same(curve, DataAssets.LoadCurve(name));
        }
    }

    [Fact]
    public void ShippedTablesEndWhereTheGameExpects()
    {
        var reload = DataAssets.LoadCurve("reloadMultiplier");
        int levels = 0;
        // Counts steps until a price is refused, which leaves levels at the top level. A doubling
        // curve without a top would fail the positive-price check once its price overflowed, so
        // the loop would not run on forever.
        while (reload.TryGetNeededUpgradeCost(levels, out var price))
        {
            Assert.True(price > 0);
            levels++;
        }
        Assert.True(levels >= 2);
        Assert.True(reload.GetValue(levels) > reload.GetValue(0)); // infinite bullets come at the top level
        // The dog delivers to the box only above 1.
        var box = DataAssets.LoadCurve("canPutInBox");
        // Exactly 1 still counts as not delivering, so the first value may be 1 but the second
        // must be above it. Level 1 is also the top.
        Assert.False(box.GetValue(0) > 1f);
        Assert.True(box.GetValue(1) > 1f);
        Assert.False(box.TryGetNeededUpgradeCost(1, out _));
    }

    [Fact]
    public void UnlockPricesAndDuckPricesLoad()
    {
        foreach (var track in DataAssets.List("unlocks"))
        {
            var prices = DataAssets.LoadUnlockPrices(track);
            Assert.NotEmpty(prices.unlockCosts);
            Assert.All(prices.unlockCosts, p => Assert.True(p > 0));
        }
        // Guards the loop above, which would pass without checking anything if no track were
        // listed.
        Assert.Contains("Dog", DataAssets.List("unlocks"));
        var sell = DataAssets.Load<DuckSellPrices>("box/duckSellPrices");
        Assert.Equal([DuckEnum.Normal, DuckEnum.Green, DuckEnum.Red], sell.duckSellInfos.Select(i => i.duckType));
        Assert.All(sell.duckSellInfos, i => Assert.True(i.sellPrice > 0));
        Assert.Throws<FileNotFoundException>(() => DataAssets.ReadText("upgrades/noSuchStat"));
    }
}
