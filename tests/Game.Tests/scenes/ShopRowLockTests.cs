using Marshfowl.Platform;
using Scenes;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>The hunters' rate is not for sale before there is a hunter to shoot faster.</summary>
public sealed class ShopRowLockTests : IDisposable
{
    readonly GameRunScope scope = new(withScreens: true);

    public void Dispose() => scope.Dispose();

    [Fact]
    public void TheHunterRateRowOpensWithTheFirstHunter()
    {
        var world = new World();
        HuntingRandom.Seed(2);
        GameScenes.Register(world);
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        world.RunFor(1, 0.02);
        var buy = EngineObject.FindObjectsOfType<UpgradeButton>(true).Single(b => b.upgradeValue?.valueName == "hunterFrequency");
        var video = EngineObject.FindObjectsOfType<ForceUpgradeButton>(true).Single(b => b.upgradeValue?.valueName == "hunterFrequency");
        MoneyManager.Instance!.AddMoney_Save(100000);
        var rate = buy.upgradeValue!;

        Assert.False(buy.button!.interactable);
        Assert.Equal(ShopTexts.Locked, buy.buttonText!.text);
        Assert.False(video.button!.interactable);
        buy.OnClick();
        video.OnClick();
        Assert.Equal(0, rate.Level);

        var hunters = EngineObject.FindObjectsOfType<Unlocks.UnlockProgress>(true).Single(t => t.progressName == "Hunter");
        hunters.Level = 1;   // as a bought or a video-granted unlock writes it
        Assert.True(buy.button.interactable);
        Assert.StartsWith("$", buy.buttonText.text);
        Assert.True(video.button.interactable);
        buy.OnClick();
        Assert.Equal(1, rate.Level);
    }
}
