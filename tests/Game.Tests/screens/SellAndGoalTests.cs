/*
 * Checks how duck sales, double sales paid by a video, and retirement move the balance, and how
 * the texts and buttons follow. Build puts the components on a bare canvas around one shared duck
 * box and steps the first frame, after which the tests change the box or the balance and read the
 * UI back. Most results are expected at once, without stepping the world; only the prompt's
 * disappearance needs time to run. Sounds are drained before an action so that the next read holds
 * just that action's sounds.
 */
using System.Numerics;
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.screens;

public class SellAndGoalTests
{
    sealed class Sell
    {
        public required SellButton sell;
        public required DoubleSellButton twice;
        public required TextPrompt prompt;
        public required Text predict, count, money, target;
        public required Button retire;
    }

    // Box prices of the save fixture: Normal 10, Green 20, Red 50.
    static (ShopRig rig, Sell ui) Build()
    {
        var rig = new ShopRig();
        var box = rig.scene.box;
        var ui = rig.Ui(root =>
        {
            var promptText = ShopRig.TextOn("PromptText", root);
            var prompt = promptText.gameObject.AddComponent<TextPrompt>(p => p.text = promptText);
            promptText.gameObject.AddComponent<UIScaleAppear>();
            var sell = ShopRig.Button("Sell", root);
            var twice = ShopRig.Button("Twice", root);
            var predict = ShopRig.TextOn("Predict", root);
            var count = ShopRig.TextOn("Count", root);
            var money = ShopRig.TextOn("Money", root);
            var target = ShopRig.TextOn("Target", root);
            var retire = ShopRig.Button("Retire", root);
            // The box is assigned in the configure callback, so it is in place before the set-up
            // hooks run, which happens once this builder returns.
            predict.gameObject.AddComponent<SellMoneyPredict>(c => c.duckBox = box);
            count.gameObject.AddComponent<DuckCountText>(c => c.duckBox = box);
            money.gameObject.AddComponent<MoneyText>();
            target.gameObject.AddComponent<TargetText>();
            // The controller sits on the root rather than on the retire button, so hiding the
            // button leaves the controller active to show it again.
            root.gameObject.AddComponent<TargetController>(c => c.retairButton = retire);
            return new Sell
            {
                sell = sell.gameObject.AddComponent<SellButton>(c => { c.duckBox = box; c.textPrompt = prompt; }),
                twice = twice.gameObject.AddComponent<DoubleSellButton>(c => { c.duckBox = box; c.textPrompt = prompt; }),
                prompt = prompt,
                predict = predict, count = count, money = money, target = target, retire = retire,
            };
        });
        rig.Start();
        return (rig, ui);
    }

    static string Prompt(Sell ui) => ui.prompt.text!.text;

    [Fact]
    public void AnEmptySaleStillSavesAndSaysThereIsNothingToSell()
    {
        var (rig, ui) = Build();
        using var _ = rig;
        rig.scene.money.AddMoney_Save(7);
        // Read after the balance is set, so that only a save made by the sale itself is counted
        // below.
        int saves = rig.scene.journal.saves;
        rig.TakeSounds();

        ui.sell.button!.onClick.Invoke();

        Assert.Equal(7, rig.scene.money.Money);
        Assert.Equal(saves + 1, rig.scene.journal.saves);
        Assert.Equal("没有鸭子可以出售", Prompt(ui));
        Assert.True(ui.prompt.gameObject.activeSelf);
        Assert.Equal(["Buy"], rig.TakeSounds());
    }

    [Fact]
    public void ASaleEmptiesTheBoxIntoTheBalanceAndThePromptGoesAfterTwoSeconds()
    {
        var (rig, ui) = Build();
        using var _ = rig;
        rig.scene.box.AddDuck(DuckEnum.Normal, 3);
        rig.scene.box.AddDuck(DuckEnum.Red, 1);
        // 3 normal at 10 and 1 red at 50 make 80, and the count is 3 + 1 = 4.
        Assert.Equal("预计收益：80$", ui.predict.text);
        Assert.Equal("鸭子数量：4", ui.count.text);

        ui.sell.SellAllDucks();

        Assert.Equal(80, rig.scene.money.Money);
        Assert.Equal(0, rig.scene.box.AllCount);
        Assert.Equal("获得80金币", Prompt(ui));
        Assert.Equal("没有鸭子可出售", ui.predict.text);
        Assert.Equal("鸭子数量：0", ui.count.text);
        Assert.Equal("持有 80", ui.money.text);
        // Read back from the stored save, which shows that the sale was written and not only held
        // in memory.
        Assert.Equal(80, HuntingScene.Stored()!.money);
        // At 1.9 seconds the prompt still has its full size. The next 0.5 seconds take it past the
        // two-second mark and leave about 0.4 for shrinking.
        rig.world.RunFor(1.9, 0.02);
        Assert.Equal(Vector3.One, ui.prompt.transform.localScale);
        rig.world.RunFor(0.5, 0.02);
        Assert.Equal(Vector3.Zero, ui.prompt.transform.localScale); // shrunk away
    }

    [Fact]
    public void ADoubleSalePaysTwiceTheBoxAsItIsWhenTheVideoEnds()
    {
        var (rig, ui) = Build();
        using var _ = rig;
        using var cap = Log.Capture();
        var button = ui.twice.button!;
        Assert.False(button.interactable); // empty box
        rig.scene.box.AddDuck(DuckEnum.Normal, 10); // 100
        Assert.True(button.interactable);

        // The click only asks for the video. Nothing is paid and the box stays open to new ducks
        // until the video is reported as finished.
        button.onClick.Invoke();
        Assert.Contains("播放广告", cap.Infos);
        rig.scene.box.AddDuck(DuckEnum.Red, 1);     // boxed while the video plays: 150 in all
        Assert.Equal(0, rig.scene.money.Money);
        rig.TakeSounds();

        ShopRig.FinishLastVideo();

        // The box is valued when the video ends: (10 × 10 + 1 × 50) × 2 = 300. Valuing it at the
        // click would give 200.
        Assert.Equal(300, rig.scene.money.Money);
        Assert.Equal("获得300金币", Prompt(ui));
        Assert.Equal(0, rig.scene.box.AllCount);
        Assert.False(button.interactable);
        Assert.Equal(["Buy"], rig.TakeSounds());
    }

    [Fact]
    public void DoubleSaleStartsClickableWhenTheBoxAlreadyHoldsDucksAtSetUp()
    {
        // Build is not used here because it makes the button while the box is empty. The duck goes
        // in first, so no later box change can enable the button and its state has to come from
        // set-up.
        var rig = new ShopRig();
        using var _ = rig;
        rig.scene.box.AddDuck(DuckEnum.Green, 1);
        var twice = rig.Ui(root => ShopRig.Button("Twice", root).gameObject
            .AddComponent<DoubleSellButton>(c => c.duckBox = rig.scene.box));
        Assert.True(twice.button!.interactable);
    }

    [Fact]
    public void RetiringTakesTheGoalFromTheBalanceAndHidesTheButtonAgain()
    {
        var (rig, ui) = Build();
        using var _ = rig;
        Assert.False(ui.retire.gameObject.activeSelf);
        Assert.Equal("退休需要 0 / 1,000,000$", ui.target.text);

        rig.scene.money.AddMoney_Save(999_999);
        Assert.False(ui.retire.gameObject.activeSelf);
        // 999,999 was one short of the goal; this brings the balance to 1,200,000. The label
        // prints the balance without separators but the goal with them.
        rig.scene.money.AddMoney_Save(200_001);
        Assert.True(ui.retire.gameObject.activeSelf);
        Assert.Equal("退休需要 1200000 / 1,000,000$", ui.target.text);

        ui.retire.onClick.Invoke();

        Assert.Equal(200_000, rig.scene.money.Money);
        Assert.False(ui.retire.gameObject.activeSelf);
        Assert.Equal(200_000, HuntingScene.Stored()!.money);
        Assert.Equal("持有 200000", ui.money.text);
    }

    [Fact]
    public void ABalanceOfTwiceTheGoalKeepsTheRetireButtonAfterOneRetirement()
    {
        var (rig, ui) = Build();
        using var _ = rig;
        rig.scene.money.AddMoney_Save(2_000_000);
        ui.retire.onClick.Invoke();
        // One click takes one goal: 2,000,000 - 1,000,000 leaves exactly 1,000,000, and a balance
        // equal to the goal is enough to retire again.
        Assert.Equal(1_000_000, rig.scene.money.Money);
        Assert.True(ui.retire.gameObject.activeSelf);
    }
}
