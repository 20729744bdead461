/*
 * Checks the order and the limits of changes to the player's money, purchases and play time. Each
 * test takes a TempData, then builds a started HuntingScene through its class's Scene helper,
 * which brings it to a known state and resets the save count. The money and purchase helpers also
 * gather game events and saves in one list, so a single comparison proves the order: level or
 * unlock, balance, amount, save. The play time tests step the world by chosen frame lengths and
 * read the accumulators instead.
 */
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.economy;

public class MoneyTests
{
    /// <summary>
    /// The opening balance is added before the handlers are attached and the save count is reset,
    /// because AddMoney_Save raises events and saves by itself. Tests therefore start with an empty
    /// event list.
    /// </summary>
    static HuntingScene Scene(int money = 0, Action<HuntingScene.Options>? configure = null)
    {
        var scene = HuntingScene.Build(configure).Start();
        if (money != 0) scene.money.AddMoney_Save(money);
        scene.journal.saves = 0;
        // The journal writes its save entries into the same list as the money events, which is
        // what lets a test see that saving comes last.
        scene.journal.journal = scene.events;
        scene.money.OnMoneyChanged += m => scene.events.Add($"money {m}");
        scene.money.OnMoneyAdded += d => scene.events.Add($"added {d}");
        return scene;
    }

    [Fact]
    public void AddingAnnouncesTheBalanceThenTheAmountThenSaves()
    {
        using var data = new TempData();
        var s = Scene(100);
        // A negative amount goes through the same path as a gain: 100 - 30 gives 70, and the
        // amount event keeps its sign.
        s.money.AddMoney_Save(-30);
        Assert.Equal(["money 70", "added -30", "save"], s.events);
        Assert.Equal(70, HuntingScene.Stored()!.money);
    }

    [Theory]
    [InlineData(50, 80, 0)]
    [InlineData(50, 50, 0)]
    [InlineData(50, 20, 30)]
    public void RemovingNeverLeavesANegativeBalance(int balance, int amount, int left)
    {
        using var data = new TempData();
        var s = Scene(balance);
        s.money.RemoveMoney_Save(amount);
        // The amount event reports what was asked for, not what was taken: removing 80 from 50
        // leaves 0 but still announces -80.
        Assert.Equal([$"money {left}", $"added {-amount}", "save"], s.events);
        Assert.Equal(left, s.money.Money);
    }

    [Theory]
    [InlineData(2147483600, 100, 2147483647)]
    [InlineData(2147483647, 2147483647, 2147483647)]
    public void AddingPastTheLimitSaturatesInsteadOfWrapping(int balance, int amount, int expected)
    {
        using var data = new TempData();
        var s = Scene(balance);
        // In the first row only 47 fits below the int limit, yet the amount event still says 100.
        // Plain int addition would wrap to a negative balance.
        s.money.AddMoney_Save(amount);
        Assert.Equal(expected, s.money.Money);
        Assert.Equal([$"money {expected}", $"added {amount}", "save"], s.events);
    }

    [Fact]
    public void LoadSetsTheBalanceWithoutAddedEventOrSave()
    {
        using var data = new TempData();
        var s = Scene();
        s.money.Load(new DuckSaveData { money = 1234 });
        Assert.Equal(["money 1234"], s.events);
        Assert.Equal(0, s.journal.saves);
        Assert.Equal(1234, s.money.Save(new DuckSaveData()).money);
    }
}

public class PurchaseTests
{
    /// <summary>
    /// A null curve builds a stat that cannot be bought. The level and unlock handlers write down
    /// the balance at the moment they run, so each entry shows whether payment had happened yet.
    /// </summary>
    static HuntingScene Scene(int money, UpgradeValueData? curve, int[]? unlockPrices = null)
    {
        var scene = HuntingScene.Build(o =>
        {
            o.stats.Add(("gunSpread", curve, 0));
            o.tracks.Add(("Dog", unlockPrices ?? [100], 2));
        }).Start();
        if (money != 0) scene.money.AddMoney_Save(money);
        scene.journal.saves = 0;
        scene.journal.journal = scene.events;
        scene.stats["gunSpread"].OnLevelChanged += (v, changed) => scene.events.Add($"level {v.Level} {changed} at money {scene.money.Money}");
        scene.tracks["Dog"].unlocks[0]!.OnUnlock += () => scene.events.Add($"unlock at money {scene.money.Money}");
        scene.money.OnMoneyChanged += m => scene.events.Add($"money {m}");
        scene.money.OnMoneyAdded += d => scene.events.Add($"added {d}");
        return scene;
    }

    [Fact]
    public void PaidLevelRaisesTheLevelBeforeTheMoneyBeforeTheSave()
    {
        using var data = new TempData();
        // The first level of a default curve costs 5, so this balance covers it exactly and ends
        // at zero. The refusal case below uses 4, one short.
        var s = Scene(5, new IndexUpgradeData());
        Assert.True(s.bought.TryBuyValue_Save(s.stats["gunSpread"]));
        Assert.Equal(["level 1 True at money 5", "money 0", "added -5", "save"], s.events);
        var stored = HuntingScene.Stored()!;
        Assert.Equal(0, stored.money);
        Assert.Equal(1, stored.upgradeValueSaveDatas.Single(e => e.valueName == "gunSpread").currentLevel);
    }

    /// <summary>
    /// The first entry of each row is more than a label: the test compares it with "overflowed
    /// price" to choose its setup, so the two texts must stay the same. A multiplier of 1e38 is far
    /// above the int limit of 2147483647 that money is held in.
    /// </summary>
    public static TheoryData<string, int, UpgradeValueData?> Refusals => new()
    {
        { "no curve", 1000, null },
        { "too poor", 4, new IndexUpgradeData() },
        { "top level", 1000, new IndexUpgradeData { maxLevel = 0 } },
        { "overflowed price", 1000, new IndexUpgradeData { costMultiplier = 1e38f, costIndex = 10f, maxLevel = -1 } },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedPurchaseChangesNothing(string why, int money, UpgradeValueData? curve)
    {
        using var data = new TempData();
        var s = Scene(money, curve);
        var stat = s.stats["gunSpread"];
        // Set through the field, because a level event recorded here would break the check that
        // the list stays empty.
        if (why == "overflowed price") stat.level = 1;
        Assert.False(s.bought.TryBuyValue_Save(stat));
        Assert.False(s.bought.TryBuyValue_Save(null));
        Assert.Empty(s.events);
        Assert.Equal(money, s.money.Money);
    }

    [Fact]
    public void FreeLevelKeepsTheMoneyAndSavesButNotPastTheTop()
    {
        using var data = new TempData();
        // One level is allowed, so the first call goes from 0 to 1 and the second must do nothing.
        // The balance of 3 is below the price of 5, so the level can only have come free.
        var s = Scene(3, new IndexUpgradeData { maxLevel = 1 });
        var stat = s.stats["gunSpread"];
        s.bought.ForceUpgradeValue_Save(stat);
        Assert.Equal(["level 1 True at money 3", "save"], s.events);
        s.events.Clear();
        s.bought.ForceUpgradeValue_Save(stat);
        s.bought.ForceUpgradeValue_Save(null);
        Assert.Empty(s.events);
        Assert.Equal(1, stat.Level);
    }

    [Fact]
    public void PaidUnlockStepShowsTheObjectBeforeTheMoneyBeforeTheSave()
    {
        using var data = new TempData();
        var s = Scene(100, new IndexUpgradeData(), unlockPrices: [100]);
        var dog = s.tracks["Dog"];
        Assert.True(s.bought.TryUnlock_Save(dog));
        Assert.Equal(["unlock at money 100", "money 0", "added -100", "save"], s.events);
        Assert.Equal(1, dog.Level);

        s.events.Clear();
        // Loading a large balance rules out poverty as the reason for the refusal. It raises a
        // money event, which is cleared before the call under test.
        s.money.Load(new DuckSaveData { money = 5000 });
        s.events.Clear();
        Assert.False(s.bought.TryUnlock_Save(dog)); // the price list is exhausted
        Assert.False(s.bought.TryUnlock_Save(null));
        Assert.Empty(s.events);
    }

    [Fact]
    public void UnlockTheBalanceDoesNotCoverIsRefused()
    {
        using var data = new TempData();
        var s = Scene(99, new IndexUpgradeData(), unlockPrices: [100]);
        Assert.False(s.bought.TryUnlock_Save(s.tracks["Dog"]));
        Assert.Empty(s.events);
        Assert.Equal(0, s.tracks["Dog"].Level);
    }
}

public class PlayTimeTests
{
    /// <summary>
    /// The raised frame limit lets one long step arrive as a single frame instead of being cut
    /// short. Loading sets the play time to zero but the accumulators may already hold a fraction,
    /// so tests read them first or check the results relative to them.
    /// </summary>
    static HuntingScene Scene(bool withSaveManager = true)
    {
        var s = HuntingScene.Build().Start();
        s.world.Clock.MaximumDeltaTime = 100;
        if (!withSaveManager) EngineObject.DestroyImmediate(s.saveManager.gameObject);
        s.journal.saves = 0;
        s.time.Load(new DuckSaveData { onlineTime = 0 });
        return s;
    }

    [Fact]
    public void WholeSecondsMoveIntoThePlayTimeAndTheFractionStays()
    {
        using var data = new TempData();
        var s = Scene();
        float before = s.time.Accumulator;
        // Of 2.7 s, 2 go into the play time and 0.7 stays behind. The next 0.3 s completes the
        // third second.
        s.world.Step(2.7);
        Assert.Equal(2, s.time.onlineTime);
        Assert.Equal(before + 0.7f, s.time.Accumulator, 4);
        s.world.Step(0.3);
        Assert.Equal(3, s.time.onlineTime);
    }

    [Fact]
    public void CrossingTwentySecondsSavesOnceAndKeepsTheRest()
    {
        using var data = new TempData();
        var s = Scene();
        // Brings the save accumulator to 19.9 whatever it held, so that the next 0.3 s makes 20.2:
        // one save, with 0.2 left over.
        s.world.Step(19.9 - s.time.SaveAccumulator);
        Assert.Equal(0, s.journal.saves);
        s.world.Step(0.3);
        Assert.Equal(1, s.journal.saves);
        Assert.Equal(0.2f, s.time.SaveAccumulator, 3);
        // The stored value is already 20, so the whole second is added to the play time before the
        // save is written in the same frame.
        Assert.Equal(20, HuntingScene.Stored()!.onlineTime);
    }

    [Fact]
    public void ALongFrameSavesOnceAndTheNextFrameAgain()
    {
        using var data = new TempData();
        var s = Scene();
        float start = s.time.SaveAccumulator;
        // One frame takes off 20 s once, however much has gathered: 45 leaves 25. The next short
        // frame makes 25.02, saves again and leaves 5.02.
        s.world.Step(45);
        Assert.Equal(1, s.journal.saves);
        Assert.Equal(start + 25f, s.time.SaveAccumulator, 3);
        s.world.Step(0.02);
        Assert.Equal(2, s.journal.saves);
        Assert.Equal(start + 5.02f, s.time.SaveAccumulator, 3);
    }

    [Fact]
    public void WithoutASaveManagerThePeriodicSaveIsSkippedQuietly()
    {
        using var data = new TempData();
        var s = Scene(withSaveManager: false);
        using var cap = Log.Capture();
        // Long enough to cross the 20 s mark, so the save is due. It must be left out without a
        // log line while the seconds still count.
        s.world.Step(21);
        Assert.Empty(cap.Lines);
        Assert.Null(HuntingScene.StoredText());
        Assert.Equal(21, s.time.onlineTime);
    }

    [Fact]
    public void StoppedTimeDoesNotCount()
    {
        using var data = new TempData();
        var s = Scene();
        s.world.Clock.Pause.Hold(this);
        // Unpaused, these 30 s would both count and pass the save mark, so two zeros show that the
        // pause holds back both.
        s.world.Step(30);
        Assert.Equal(0, s.time.onlineTime);
        Assert.Equal(0, s.journal.saves);
    }

    [Fact]
    public void TestMinuteAddsSixtySecondsLogsAndSaves()
    {
        using var data = new TempData();
        var s = Scene();
        s.time.Load(new DuckSaveData { onlineTime = 100 });
        using var cap = Log.Capture();
        s.time.Spend1Minute();
        Assert.Equal(["[Test] Added 60 seconds. Current Online Time: 160 seconds."], cap.Infos);
        Assert.Equal(160, HuntingScene.Stored()!.onlineTime);
    }
}
