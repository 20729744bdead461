/*
 * Feeds hand-written records with impossible numbers through the normal load and checks what the
 * scene holds afterwards. A test writes the record to the private file, then Scene builds and
 * starts the game, which reads it because no other store has one. Three stats with different
 * curves and one unlock track show that the upper limit depends on the object, while zero is the
 * shared lower limit.
 */
using Marshfowl.Platform;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

/// <summary>Stored numbers the game could never have produced are brought back into range on load.</summary>
public class LoadRangeTests
{
    /// <summary>
    /// Levels count from zero, so three entries give a highest level of 2.
    /// </summary>
    static readonly EnumUpgradeData Table = new()
    {
        upgradeDatas = [new() { value = 1, cost = 10 }, new() { value = 2, cost = 20 }, new() { value = 3, cost = 30 }],
    };
    static readonly IndexUpgradeData Capped = new() { maxLevel = 5 };
    /// <summary>
    /// Has no configured highest level; its end follows from the price formula.
    /// </summary>
    static readonly ValueLinearIndexCost Open = new() { costMultiplier = 100f, costIndex = 2f };

    /// <summary>
    /// Loads within the call, so the record has to be on disk beforehand.
    /// </summary>
    static HuntingScene Scene() => HuntingScene.Build(o =>
    {
        o.stats.Add(("table", Table, 0));
        o.stats.Add(("capped", Capped, 0));
        o.stats.Add(("open", Open, 0));
        o.tracks.Add(("Dog", [500, 900], 2));
    }).Start();

    /// <summary>
    /// The one level goes to all three stats, so a single test row shows how differently they limit
    /// it. Numbers are put in unchecked, which lets negative and extreme values through.
    /// </summary>
    static string Record(int money, long time, int level, int track, int kind, int count) =>
        "{\"isFirstTime\":false,\"money\":" + money + ",\"onlineTime\":" + time +
        ",\"upgradeValueSaveDatas\":[{\"valueName\":\"table\",\"currentLevel\":" + level + "},{\"valueName\":\"capped\",\"currentLevel\":" + level +
        "},{\"valueName\":\"open\",\"currentLevel\":" + level + "}],\"unlockValueSaveDatas\":[{\"progressName\":\"Dog\",\"level\":" + track +
        "}],\"boxDucks\":[{\"type\":" + kind + ",\"count\":" + count + "}]}";

    /// <summary>
    /// The first row is ordinary and must pass unchanged. In the second, negatives become 0. In the
    /// third, a level of 2147483647 ends at 2 for the table, 5 for the capped stat and 2 for the
    /// track with its two prices, while money, time and count keep their type's maximum.
    /// </summary>
    [Theory]
    // money, play time, stat level, track level, box kind, box count → what loads
    [InlineData(866, 120L, 1, 1, 3, 4, 866, 120L, 1, 1, 1, 4)]
    [InlineData(-27134, -5L, -2147483648, -1, 3, -866, 0, 0L, 0, 0, 0, 0)]
    [InlineData(int.MaxValue, long.MaxValue, int.MaxValue, int.MaxValue, 2, int.MaxValue, int.MaxValue, long.MaxValue, 2, 2, 5, int.MaxValue)]
    public void StoredValuesAreClampedToWhatPlayCanReach(int money, long time, int level, int track, int kind, int count,
        int moneyLoaded, long timeLoaded, int tableLevel, int trackLevel, int cappedLevel, int countLoaded)
    {
        using var data = new TempData();
        TempData.Write(data.PrivateFile, Record(money, time, level, track, kind, count));
        var s = Scene();
        Assert.Equal(moneyLoaded, s.money.Money);
        Assert.Equal(timeLoaded, s.time.onlineTime);
        Assert.Equal(tableLevel, s.stats["table"].Level);
        Assert.Equal(cappedLevel, s.stats["capped"].Level);
        Assert.Equal(trackLevel, s.tracks["Dog"].Level);
        // A negative count still leaves an entry for a known kind, holding 0, so this lookup must
        // not throw.
        Assert.Equal(countLoaded, s.box.duckDict[(DuckEnum)kind]);
        // No loaded level makes the next one free (a negative price is no offer at all).
        Assert.All(s.stats.Values, v => Assert.True(!v.TryGetUpgradeCost(out int c) || c != 0, v.valueName));
    }

    [Fact]
    public void ACurveWithoutAHighestLevelEndsWhereItsPriceRunsOut()
    {
        // The last level is the first one with no usable price: the step from last - 1 still costs
        // something, while at last the price is missing or negative.
        int last = Open.LastLevel;
        Assert.True(Open.TryGetNeededUpgradeCost(last - 1, out int before) && before > 0);
        Assert.True(!Open.TryGetNeededUpgradeCost(last, out int after) || after < 0);
        Assert.Equal(2, Table.LastLevel);
        Assert.Equal(5, Capped.LastLevel);
    }

    [Fact]
    public void PlayTimeAtTheTopOfItsRangeStaysThere()
    {
        using var data = new TempData();
        // Starts one below the maximum, so three seconds of play would wrap a plain sum round to a
        // negative time.
        TempData.Write(data.PrivateFile, Record(0, long.MaxValue - 1, 0, 0, 1, 0));
        var s = Scene();
        s.world.RunFor(3.0, 0.02);
        Assert.Equal(long.MaxValue, s.time.onlineTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(99)]
    public void UnknownBoxKindsAreDroppedWithOneWarningAndTheBoxStaysSellable(int kind)
    {
        using var data = new TempData();
        // The text "}]}" occurs just once, at the end of the record, so the replacement appends
        // two entries to the box: the unknown kind a second time and one Green duck. Two bad
        // entries must still give a single warning.
        TempData.Write(data.PrivateFile, Record(0, 0, 0, 0, kind, 5).Replace("}]}", "},{\"type\":" + kind + ",\"count\":7},{\"type\":2,\"count\":1}]}"));
        using var cap = Log.Capture();
        var s = Scene();
        Assert.DoesNotContain((DuckEnum)kind, s.box.duckDict.Keys);
        Assert.Single(cap.Warnings, w => w.StartsWith("DuckBox: the stored box holds unknown duck kinds", StringComparison.Ordinal));
        // One Green duck at 20; the 5 and 7 ducks of the unknown kind add nothing and do not break
        // the sum.
        Assert.Equal(20, s.box.GetAllDuckMoney());
    }
}
