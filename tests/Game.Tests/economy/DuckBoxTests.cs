/*
 * Checks the duck box as a counter per kind, as a valuation and as part of the save, and then its
 * sale into the player's money. The first class works on a bare box in a new world, with prices
 * handed in by MakeBox, and listens to OnDuckCountChanged to see what is announced. The sale class
 * writes extreme counts straight into the dictionary and checks that neither the box value nor the
 * balance wraps or drops.
 */
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.economy;

public class DuckBoxTests
{
    static DuckBox MakeBox(params (DuckEnum type, int price)[] prices)
    {
        // Prices are set in the callback because the box reads them while it is being added: the
        // duplicate warning is already logged when MakeBox returns.
        var box = new GameObject("DuckBox").AddComponent<DuckBox>(b =>
            b.duckSellInfos = prices.Select(p => new DuckBox.DuckSellInfo { duckType = p.type, sellPrice = p.price }).ToList());
        return box;
    }

    static readonly (DuckEnum, int)[] Prices = [(DuckEnum.Normal, 10), (DuckEnum.Green, 20), (DuckEnum.Red, 50)];

    [Fact]
    public void AddingCountsByKindAndAnnouncesTheNewCount()
    {
        _ = new World();
        var box = MakeBox(Prices);
        var seen = new List<(DuckEnum, int)>();
        box.OnDuckCountChanged += (k, n) => seen.Add((k, n));
        box.AddDuck(DuckEnum.Green, 1);
        box.AddDuck(DuckEnum.Green, 1);
        // Three ducks added in one call give one announcement with the new total, not three.
        box.AddDuck(DuckEnum.Red, 3);
        Assert.Equal([(DuckEnum.Green, 1), (DuckEnum.Green, 2), (DuckEnum.Red, 3)], seen);
        Assert.Equal(5, box.AllCount);
    }

    [Fact]
    public void ValueIsCountTimesPriceAndClearingAnnouncesEveryKind()
    {
        _ = new World();
        var box = MakeBox(Prices);
        box.AddDuck(DuckEnum.Normal, 3);
        box.AddDuck(DuckEnum.Green, 1);
        box.AddDuck(DuckEnum.Red, 2);
        // 3 × 10 + 1 × 20 + 2 × 50 = 150.
        Assert.Equal(150, box.GetAllDuckMoney());
        var seen = new List<(DuckEnum, int)>();
        box.OnDuckCountChanged += (k, n) => seen.Add((k, n));
        box.ClearAllDucks();
        Assert.Equal([(DuckEnum.Normal, 0), (DuckEnum.Green, 0), (DuckEnum.Red, 0)], seen);
        Assert.Equal(0, box.GetAllDuckMoney());
        Assert.Equal(0, box.AllCount);
    }

    [Fact]
    public void FirstPriceOfAKindWinsAndAMissingPriceWarnsAtEveryValuation()
    {
        _ = new World();
        using var cap = Log.Capture();
        var box = MakeBox((DuckEnum.Red, 50), (DuckEnum.Red, 80), (DuckEnum.Normal, 10));
        Assert.Equal(["Duplicate duck type Red in duckSellInfos. Ignoring duplicate."], cap.Warnings);
        // Removes the duplicate warning from setup, so the last assertion sees only what the
        // valuations log.
        cap.Lines.Clear();
        box.AddDuck(DuckEnum.Red, 2);
        box.AddDuck(DuckEnum.Normal, 1);
        // 2 × 50 + 1 × 10 = 110; the ignored second price would have given 170. Green warns
        // although the box holds none, because a valuation looks up its price regardless of the
        // count.
        Assert.Equal(110, box.GetAllDuckMoney());
        Assert.Equal(110, box.GetAllDuckMoney());
        Assert.Equal(Enumerable.Repeat("Sell price for duck type Green not found.", 2), cap.Warnings);
    }

    [Fact]
    public void SaveWritesEveryKindAndLoadSetsOnlyTheSavedKinds()
    {
        _ = new World();
        var box = MakeBox(Prices);
        var empty = box.Save(new DuckSaveData());
        // Relies on boxDucks being the last property: the text after its name is the array plus
        // the closing brace of the whole object, which TrimEnd removes.
        Assert.Equal("[{\"type\":1,\"count\":0},{\"type\":2,\"count\":0},{\"type\":3,\"count\":0}]",
            JsonUtility.ToJson(empty).Split("\"boxDucks\":")[1].TrimEnd('}'));

        box.AddDuck(DuckEnum.Green, 2);
        var seen = new List<(DuckEnum, int)>();
        box.OnDuckCountChanged += (k, n) => seen.Add((k, n));
        box.Load(new DuckSaveData { boxDucks = [new DuckBox.BoxDuck(DuckEnum.Red, 4)] });
        Assert.Equal([(DuckEnum.Red, 4)], seen);
        Assert.Equal(2, box.duckDict[DuckEnum.Green]);
        Assert.Equal(4, box.duckDict[DuckEnum.Red]);
        // Green keeps its 2 because the save does not mention it, and Red is set to 4: 2 × 20 + 4
        // × 50 = 240.
        Assert.Equal(240, box.GetAllDuckMoney());
    }
}

public class DuckBoxSaleTests
{
    static DuckBox MakeBox() => new GameObject("DuckBox").AddComponent<DuckBox>(b => b.duckSellInfos =
    [
        new() { duckType = DuckEnum.Normal, sellPrice = 10 },
        new() { duckType = DuckEnum.Green, sellPrice = 20 },
        new() { duckType = DuckEnum.Red, sellPrice = 50 },
    ]);

    [Theory]
    // normal, green, red → box value
    [InlineData(0, 0, 20_000_000, 1_000_000_000)]
    [InlineData(0, 0, 50_000_000, int.MaxValue)]         // 2.5e9 would wrap to a negative 32-bit total
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-866, 2, 0, 40)]                          // a negative count adds nothing
    [InlineData(-100, -100, -100, 0)]
    public void TheBoxValueSaturatesAndNeverGoesNegative(int normal, int green, int red, int value)
    {
        _ = new World();
        var box = MakeBox();
        // Bypasses AddDuck to put the box directly into states such as negative counts.
        box.duckDict[DuckEnum.Normal] = normal;
        box.duckDict[DuckEnum.Green] = green;
        box.duckDict[DuckEnum.Red] = red;
        Assert.Equal(value, box.GetAllDuckMoney());
        // A plain sum would be -864 in the fourth row and -300 in the last.
        Assert.True(box.AllCount >= 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void SellingAHugeOrNegativeBoxNeverLowersTheBalance(int factor)
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(866);
        // Worth 50,000,000 × 50 = 2.5 billion, more than an int holds, and the balance already has
        // 866. Both the value and the addition have to stop at int.MaxValue.
        s.box.duckDict[DuckEnum.Red] = 50_000_000;
        Vozoduzede.UpgradeWindow.SellTexts.Sell(s.box, null, factor);
        Assert.Equal(int.MaxValue, s.money.Money);

        // Counted plainly, this would be worth -27,134 × 10 = -271,340 and would pull the full
        // balance down.
        s.box.duckDict[DuckEnum.Normal] = -27_134;
        Vozoduzede.UpgradeWindow.SellTexts.Sell(s.box, null, factor);
        Assert.Equal(int.MaxValue, s.money.Money);
    }
}
