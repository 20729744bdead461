/*
 * Checks what a shop upgrade row shows and does: the buy button, the video button and the text
 * with the current and next value. Build makes a ShopRig with one stat from a price table, puts
 * the three components on UI elements and starts the rig. A test then changes the balance or the
 * stat's level, or clicks, and reads the labels without asking the components to refresh. So the
 * tests also cover the link from money and level changes to the UI. The reload text and the
 * incomplete ValueText have setups of their own.
 */
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.screens;

public class UpgradeRowTests
{
    // Prices 40 then 90; level 2 is the last.
    static readonly (float, int)[] Spread = [(1f, 40), (1.25f, 90), (2f, 0)];

    sealed class Row
    {
        public required UpgradeButton buy;
        public required ForceUpgradeButton video;
        public required ValueText value;
    }

    static (ShopRig rig, Row row) Build((float, int)[] levels, string unit = "m")
    {
        // The levels become the table of the single stat in the rig, which starts at level 0, so a
        // fresh Spread row offers the 40 price.
        var rig = new ShopRig(o => o.stats.Add(("gunSpread", ShopRig.Table(levels), 0)));
        var stat = rig.scene.stats["gunSpread"];
        var row = rig.Ui(root =>
        {
            var buy = ShopRig.Button("Buy", root);
            var video = ShopRig.Button("Video", root);
            var text = ShopRig.TextOn("Value", root);
            return new Row
            {
                buy = buy.gameObject.AddComponent<UpgradeButton>(c => { c.upgradeValue = stat; c.buttonText = ShopRig.Label(buy); }),
                video = video.gameObject.AddComponent<ForceUpgradeButton>(c => { c.upgradeValue = stat; c.buttonText = ShopRig.Label(video); }),
                value = text.gameObject.AddComponent<ValueText>(c => { c.upgradeValue = stat; c.unit = unit; }),
            };
        });
        // Start comes after the row is built, so the components are in place by then and the tests
        // find their first texts filled.
        rig.Start();
        return (rig, row);
    }

    [Fact]
    public void BuyButtonShowsThePriceAndIsClickableFromExactlyThatBalance()
    {
        var (rig, row) = Build(Spread);
        using var _ = rig;
        var button = row.buy.button!;
        // One short of the 40 price: the button must be off here and on after the next 1, which
        // pins the rule to balance >= price.
        rig.scene.money.AddMoney_Save(39);
        Assert.Equal("$40", row.buy.buttonText!.text);
        Assert.False(button.interactable);

        rig.scene.money.AddMoney_Save(1);
        Assert.True(button.interactable);
        // Drops the sounds recorded so far, so the later check sees just the click's.
        rig.TakeSounds();
        button.onClick.Invoke();

        // The level is bought, the balance pays, and the row shows the next price it cannot afford.
        Assert.Equal(1, rig.scene.stats["gunSpread"].Level);
        Assert.Equal(0, rig.scene.money.Money);
        Assert.Equal("$90", row.buy.buttonText.text);
        Assert.False(button.interactable);
        // Level 1 holds 1.25, a tie at one decimal that must go up to 1.3, not to the even 1.2.
        Assert.Equal("1.3 -> 2.0 m", row.value.GetComponent<Text>()!.text);
        Assert.Equal(["Buy"], rig.TakeSounds());
        // Reads the stored record rather than the live stat, so the purchase must have been saved;
        // Single also fails if a second stat entry was written.
        Assert.Equal(1, HuntingScene.Stored()!.upgradeValueSaveDatas.Single().currentLevel);
    }

    [Fact]
    public void RefusedBuyStillPlaysTheSoundAndChangesNothing()
    {
        var (rig, row) = Build(Spread);
        using var _ = rig;
        rig.scene.money.AddMoney_Save(39);
        rig.TakeSounds();
        // Calling OnClick directly bypasses the button's interactable state, so the refusal has to
        // come from the purchase itself.
        row.buy.OnClick(); // a click that reached a stale button
        Assert.Equal(0, rig.scene.stats["gunSpread"].Level);
        Assert.Equal(39, rig.scene.money.Money);
        Assert.Equal(["Buy"], rig.TakeSounds());
    }

    [Fact]
    public void AtTheLastLevelBothButtonsSayMaxAndTheVideoButtonIsGone()
    {
        var (rig, row) = Build(Spread);
        using var _ = rig;
        // 1000 covers both prices, so the disabled buy button below is due to the level and not to
        // the balance.
        rig.scene.money.AddMoney_Save(1000);
        Assert.True(row.video.gameObject.activeSelf);
        // Setting the level straight on the stat spends nothing, which is why the balance is still
        // 1000 at the end.
        rig.scene.stats["gunSpread"].Level = 2;

        Assert.Equal("已满级", row.buy.buttonText!.text);
        Assert.False(row.buy.button!.interactable);
        Assert.Equal("已满级", row.video.buttonText!.text);
        Assert.False(row.video.button!.interactable);
        Assert.False(row.video.gameObject.activeSelf);
        Assert.Equal("2.0 m", row.value.GetComponent<Text>()!.text);
        rig.TakeSounds();
        row.buy.OnClick();
        Assert.Empty(rig.TakeSounds()); // nothing to buy: no purchase and no sound
        Assert.Equal(1000, rig.scene.money.Money);
    }

    [Fact]
    public void VideoButtonIgnoresTheBalanceAndGrantsOneLevelOnlyWhenTheVideoEnds()
    {
        var (rig, row) = Build(Spread);
        using var _ = rig;
        using var cap = Log.Capture();
        Assert.True(row.video.button!.interactable); // balance 0
        // Taken before the click, so the final check proves that click and reward together cause
        // exactly one save.
        int saves = rig.scene.journal.saves;

        row.video.button.onClick.Invoke();
        Assert.Contains("播放广告", cap.Infos);
        Assert.Equal(0, rig.scene.stats["gunSpread"].Level); // still watching

        ShopRig.FinishLastVideo();
        Assert.Equal(1, rig.scene.stats["gunSpread"].Level);
        Assert.Equal(0, rig.scene.money.Money);
        Assert.Equal(saves + 1, rig.scene.journal.saves);
    }

    [Theory]
    [InlineData(0, "1.0 -> 1.3 m")]   // 1.25 shows as 1.3
    [InlineData(1, "1.3 -> 2.0 m")]
    [InlineData(2, "2.0 m")]
    public void ValueRowShowsNowAndNextWithOneDecimal(int level, string expected)
    {
        var (rig, row) = Build(Spread);
        using var _ = rig;
        rig.scene.stats["gunSpread"].Level = level;
        Assert.Equal(expected, row.value.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Nothing changes after Build, so these texts can't come from a later money or level change;
    /// they must be filled at start.
    /// </summary>
    [Fact]
    public void RowsTakeTheirFirstContentFromTheLoadedRecord()
    {
        var (rig, row) = Build(Spread);
        using var _ = rig;
        Assert.Equal("$40", row.buy.buttonText!.text);
        Assert.False(row.buy.button!.interactable);
        Assert.Equal("1.0 -> 1.3 m", row.value.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The array holds the multiplier per level. A next value of 0 or less turns the right side of
    /// the arrow into words, and the last level shows the words alone: with 1, 1.25, 2 at level 2
    /// the stored 2 is not shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1.25f, 2f }, 0, "1.0 -> 1.3 x")]
    [InlineData(new[] { 1.5f, 0f }, 0, "1.5 x -> 不需要换弹")]  // the next level needs no reload
    [InlineData(new[] { 1.5f, -1f }, 0, "1.5 x -> 不需要换弹")]
    [InlineData(new[] { 1f, 1.25f, 2f }, 2, "不需要换弹")]
    public void ReloadRowHasThreeForms(float[] values, int level, string expected)
    {
        var rig = new ShopRig(o => o.stats.Add(("reloadMultiplier", ShopRig.Table(values.Select(v => (v, 10)).ToArray()), 0)));
        using var _ = rig;
        var stat = rig.scene.stats["reloadMultiplier"];
        var text = rig.Ui(root => ShopRig.TextOn("Reload", root).gameObject
            .AddComponent<ReloadMultiplierText>(c => { c.upgradeValue = stat; c.unit = "x"; }));
        rig.Start();
        stat.Level = level;
        Assert.Equal(expected, text.GetComponent<Text>()!.text);
    }

    [Fact]
    public void ValueTextWithoutStatOrTextLogsBothErrors()
    {
        var rig = new ShopRig();
        using var _ = rig;
        using var cap = Log.Capture();
        // The element has no Text and no stat is assigned. The rig is not started, so both errors
        // must come from adding the component, and the list comparison fixes their order: stat
        // first, then text.
        rig.Ui(root => UiFactory.Element("Broken", root).gameObject.AddComponent<ValueText>());
        Assert.Equal(["UpgradeValue is null in ValueText: Broken", "Text component is null in ValueText: Broken"], cap.Errors);
    }
}
