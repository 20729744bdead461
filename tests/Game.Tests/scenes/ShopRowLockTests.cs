/*
 * Checks, for each stat tied to an unlock, that both its buy row and its video row refuse before
 * the unlock and open after it. The rows and the unlock are found by name in a running hunt, and
 * the stat's level shows whether a purchase went through.
 */
using Marshfowl.Platform;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>A stat of something not yet unlocked is not for sale: it would buy nothing.</summary>
public sealed class ShopRowLockTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("hunterFrequency", "Hunter")]
    [InlineData("dogSpeed", "Dog")]
    [InlineData("duckCarryCapacity", "Dog")]
    [InlineData("canPutInBox", "Dog")]
    public void AStatRowOpensWithTheUnlockItImproves(string stat, string track)
    {
        HuntRun.Start(seed: 2, settle: 1);
        // Passing true includes inactive objects, needed because the shop has not been opened.
        var buy = EngineObject.FindObjectsOfType<UpgradeButton>(true).Single(b => b.upgradeValue?.valueName == stat);
        var video = EngineObject.FindObjectsOfType<ForceUpgradeButton>(true).Single(b => b.upgradeValue?.valueName == stat);
        // Plenty of money, so a refusal can only come from the lock.
        MoneyManager.Instance!.AddMoney_Save(100000);
        var rate = buy.upgradeValue!;   // the stat this row sells

        Assert.False(buy.button!.interactable);
        Assert.Equal(ShopTexts.Locked, buy.buttonText!.text);
        Assert.False(video.button!.interactable);
        // Calling OnClick directly skips the disabled button, so the handlers themselves must
        // refuse.
        buy.OnClick();
        video.OnClick();
        Assert.Equal(0, rate.Level);

        var unlock = EngineObject.FindObjectsOfType<Unlocks.UnlockProgress>(true).Single(t => t.progressName == track);
        unlock.Level = 1;   // as a bought or a video-granted unlock writes it
        // No step in between: setting the level must refresh the rows immediately.
        Assert.True(buy.button.interactable);
        Assert.StartsWith("$", buy.buttonText.text);
        Assert.True(video.button.interactable);
        buy.OnClick();
        Assert.Equal(1, rate.Level);
    }
}
