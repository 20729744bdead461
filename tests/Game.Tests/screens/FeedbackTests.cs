/*
 * Checks, on a real hunt with a fixed seed, that saves and purchases give visible and audible
 * feedback. Each test takes the world, the scene and the HUD that the constructor got from
 * HuntRun, triggers an event such as a sale or a purchase, and reads the saving mark or the Flash
 * components just afterwards. It then runs the world on and checks that the feedback has ended.
 * xUnit constructs the class anew for each test, so money and upgrade levels do not carry over.
 */
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using Scenes;
using UIFrame;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>What the hunt's screens tell the player about saves and purchases.</summary>
public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// Created by a field initializer, and so in place before the constructor starts the hunt.
    /// </summary>
    readonly TempDataRoot data = new();
    readonly World world;
    readonly HudRoots hud;
    readonly HuntScene hunt;

    public FeedbackTests()
    {
        var run = HuntRun.Start(seed: 2, settle: Drive.Frame);
        (world, hunt, hud) = (run.World, run.Scene, run.Hud);
    }

    public void Dispose() => data.Dispose();

    [Fact]
    public void AMarkShowsForAMomentWheneverTheGameSaves()
    {
        var mark = hud.savingMark;
        world.RunFor(1.8, 0.02);
        Assert.False(mark.Shown);          // nothing saved yet
        // This run covers 1.8 s to 2.2 s, with the save inside it. The later check at 3.8 s finds
        // the mark gone, so it lasts less than 2 s.
        world.RunFor(0.4, 0.02);           // the first save, 2 s in
        Assert.True(mark.Shown);
        Assert.Equal(SavingMark.Text, mark.mark!.GetComponentInChildren<Text>()!.text);
        world.RunFor(1.6, 0.02);
        Assert.False(mark.Shown);

        // A sale saves: the mark again, even in a paused window (real time).
        hunt.Box.AddDuck(DuckEnum.Normal, 2);
        hud.shop!.sell.SellAllDucks();
        Assert.True(MoneyManager.Instance!.Money > 0);
        world.Step(0.02);
        Assert.True(mark.Shown);
        // Hold and Release use the same owner, and the finally block releases even when an assert
        // fails.
        world.Clock.Pause.Hold(this);
        try
        {
            world.RunFor(0.9, 0.02);
            Assert.True(mark.Shown);
            Assert.InRange(mark.group!.alpha, 0.01f, 1f);
            // About 0.92 s after the sale the mark still shows; at about 1.62 s it must be gone,
            // though the pause is still held.
            world.RunFor(0.7, 0.02);
            Assert.False(mark.Shown);
        }
        finally { world.Clock.Pause.Release(this); }
    }

    [Fact]
    public void APurchaseSoundsAndFlashesItsRowWhatChangedAndTheBalance()
    {
        world.RunFor(2.5, 0.02);
        var shop = hud.shop!;
        shop.window.Open();
        shop.tabs[ShopLayout.GunTab].isOn = true;
        world.RunFor(0.4, 0.02);
        var rowFlash = shop.flashes["bulletCountPerShoot"];
        var row = (Image)rowFlash.target!;
        // The colour is read before any flash, as the value the row must return to.
        var rest = row.color;
        var valueFlash = shop.values["bulletCountPerShoot"].GetComponent<Flash>()!;
        var balance = hud.root.transform.Find("MoneyPanel/Money")!.gameObject.GetComponent<Flash>()!;

        // Refused (too little money): the Buy sound as ever, but nothing flashes.
        shop.buy["bulletCountPerShoot"].OnClick();
        Assert.True(AudioManager.Instance!.IsPlaying("Buy"));
        Assert.False(rowFlash.Playing || valueFlash.Playing || balance.Playing);
        Assert.Equal(0, hunt.Stats["bulletCountPerShoot"].Level);

        world.RunFor(1, 0.02);
        Assert.True(hunt.Stats["bulletCountPerShoot"].TryGetUpgradeCost(out int price));
        // Adding the full price makes the upgrade affordable whatever the balance was.
        MoneyManager.Instance!.AddMoney_Save(price);
        shop.buy["bulletCountPerShoot"].OnClick();
        Assert.Equal(1, hunt.Stats["bulletCountPerShoot"].Level);
        Assert.True(AudioManager.Instance.IsPlaying("Buy"));
        // The flashes are judged one step after the purchase, when colour and scale have already
        // moved.
        world.Step(0.02);
        Assert.True(rowFlash.Playing && valueFlash.Playing && balance.Playing);
        Assert.NotEqual(rest, row.color);
        Assert.True(valueFlash.target!.transform.localScale.X > 1.05f, "the value does not swell");
        // Then all is as it was.
        world.RunFor(1, 0.02);
        Assert.False(rowFlash.Playing || valueFlash.Playing || balance.Playing);
        Assert.Equal(rest, row.color);
        Assert.Equal(1f, valueFlash.target.transform.localScale.X, 4);

        // An unlock step bought: the offer flashes too.
        shop.tabs[ShopLayout.HunterTab].isOn = true;
        world.Step(0.02);
        MoneyManager.Instance.AddMoney_Save(100_000);
        var offer = shop.unlock.GetComponent<Flash>()!;
        shop.unlock.OnUnlockClicked();
        Assert.Equal(1, hunt.Tracks["Hunter"].Level);
        Assert.True(offer.Playing);
        Assert.Empty(world.HookExceptions);
    }
}
