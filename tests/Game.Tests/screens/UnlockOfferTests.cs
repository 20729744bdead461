using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using Scenes;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.screens;

/// <summary>
/// An unlock offer says what its next step brings: once the dog is bought the offer is for a
/// second dog, not "unlock the dog" again.
/// </summary>
public sealed class UnlockOfferTests : IDisposable
{
    readonly LaunchedGame g = new(GameScenes.Hunt);

    public void Dispose() => g.Dispose();

    [Theory]
    // tab, the first offer, the offer after the first step
    [InlineData("Dog", "解锁猎犬，帮你把鸭子叼回来", "再添一只猎犬，一起叼鸭子")]
    [InlineData("Hunter", "解锁一名猎人，自动帮你打鸭子", "再添一名猎人，一起打鸭子")]
    [InlineData("Spawner", "开放新的鸭群栖息地", "开放新的鸭群栖息地")]
    public void TheOfferAfterTheFirstStepSaysItAddsAnother(string tab, string first, string next)
    {
        g.world.RunFor(1, 0.02);
        MoneyManager.Instance!.AddMoney_Save(1_000_000);
        g.Tap(Key.Tab);
        g.world.RunFor(0.5, 0.02);
        EngineObject.FindObjectsOfType<Toggle>().Single(t => t.gameObject.name == tab).isOn = true;
        g.world.Step(0.02);
        var offer = EngineObject.FindObjectOfType<UnlockSet>()!;
        Assert.Equal(first, offer.unlockText!.text);

        g.Click(offer.button!);
        Assert.Equal(1, offer.currentUnlockProgress!.Level);
        Assert.Equal(next, offer.unlockText.text);
        Assert.Equal(ShopTexts.Price(offer.currentUnlockProgress.GetUnlockCost()), offer.buttonText!.text);
    }
}
