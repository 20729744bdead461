/*
 * Plays the hunting scene without a player: HuntRun.Start builds a world from a fixed seed and
 * lets it settle, then the tests drive it in 0.02 second steps and read the live scene objects.
 * One class covers the HUD, shop and phone shoot button, the next covers touch play with a mouse,
 * and the last covers mouse look. Input is set before the step that should see it, and objects are
 * looked up only after the scene is built. xUnit makes a new instance for each case, so every case
 * gets its own TempDataRoot, released in Dispose.
 */
using Marshfowl.Platform;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>The screens built into the real hunting scene through its screens hook.</summary>
public sealed class HuntScreensTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void TheHuntGreetsTheShopSellsTheDogAndItsHintEndsWithThePetting()
    {
        using var cap = Log.Capture();
        var world = HuntRun.Start(seed: 3, settle: 3.1).World;
        Assert.Empty(world.HookExceptions);
        Assert.Empty(cap.Errors);

        var hud = EngineObject.FindObjectOfType<DesktopShortcuts>()!;
        var prompt = EngineObject.FindObjectOfType<TextPrompt>()!;
        Assert.Equal("一起打鸭子赚钱吧！", prompt.text!.text);
        Assert.Equal("子弹数量：8/8", EngineObject.FindObjectOfType<BulletText>()!.text!.text);

        var shop = hud.shop!;
        Assert.False(shop.IsOpen);
        int dogPrice = DataAssets.LoadUnlockPrices("Dog").unlockCosts[0];
        // With a price P the balance goes 0 + P + 50, and the purchase takes P, so the check for
        // exactly 50 below also proves that the hunt began with no money.
        MoneyManager.Instance!.AddMoney_Save(dogPrice + 50);
        shop.Open();
        var dogTab = shop.transform.Find("Tabs/Dog")!.gameObject.GetComponent<Marshfowl.Platform.UI.Toggle>()!;
        // The tab has to be chosen before the offer is looked up, since the lookup takes whichever
        // UnlockSet it finds.
        dogTab.isOn = true;
        var offer = EngineObject.FindObjectOfType<Vozoduzede.UpgradeWindow.UnlockSet>()!;
        Assert.Equal("$" + dogPrice, offer.buttonText!.text);
        offer.button!.onClick.Invoke();
        Assert.Equal(50, MoneyManager.Instance.Money);
        world.RunFor(0.1, 0.02);
        var dog = EngineObject.FindObjectOfType<Dog>();
        Assert.NotNull(dog); // unlocked and in the scene

        dog!.PetDog();
        // Twenty seconds are 1000 steps, by the end of which the petting must have cleared
        // needShow.
        world.RunFor(20, 0.02);
        Assert.False(EngineObject.FindObjectOfType<StartPrompt>()!.needShow);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void OnAPhoneTheHudsShootButtonIsTheOneThatShootsAndOnlyWhileLooking()
    {
        var world = HuntRun.Start(seed: 3, new HuntSceneOptions { Input = Characters.InputManager.InputType.Phone }, settle: 1).World;
        // Inactive buttons are included because none is active yet. ToList keeps the same objects,
        // so the later check reads their new state without another search.
        var buttons = EngineObject.FindObjectsOfType<Marshfowl.Platform.Input.TouchButton>(includeInactive: true)
            .Where(b => b.buttonName == "Shoot").ToList();
        var active = buttons.Where(b => b.isActiveAndEnabled).ToList();
        Assert.Empty(active); // the player's own is off, the HUD's waits for the look pad

        Marshfowl.Platform.Input.CrossPlatformInputManager.SetAxis("Press", 1f);
        // The axis is only seen as the world steps; 0.32 seconds gives it 16 steps.
        world.RunFor(0.32, 0.02);
        var shoot = Assert.Single(buttons, b => b.isActiveAndEnabled);
        Assert.NotNull(shoot.gameObject.GetComponentInParent<DesktopShortcuts>()); // it is the HUD's
    }
}

/// <summary>Touch play driven by a mouse, on the desktop.</summary>
public sealed class MouseTouchPlayTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static World PhoneHunt(bool mouse) =>
        HuntRun.Start(seed: 3, new HuntSceneOptions { Input = Characters.InputManager.InputType.Phone }, settle: 1, before: w => w.Input.HasMouse = mouse).World;

    /// <summary>
    /// Both lookups include inactive objects, as the button is hidden when there is no mouse.
    /// Single throws unless exactly one button matches.
    /// </summary>
    static Marshfowl.Platform.Input.TouchButton HudShoot() =>
        EngineObject.FindObjectsOfType<Marshfowl.Platform.Input.TouchButton>(includeInactive: true)
            .Single(b => b.buttonName == "Shoot" && b.gameObject.GetComponentInParent<DesktopShortcuts>(includeInactive: true) != null);

    [Theory]
    [InlineData(true, true)]     // the desktop: the button stays up and a click on it shoots
    [InlineData(false, false)]   // no mouse: the look-area rule, the button hidden, the click only looks
    public void AClickOnTheShootButtonsPlaceShootsWhenAMouseDrivesThePointer(bool mouse, bool shoots)
    {
        var world = PhoneHunt(mouse);
        var shoot = HudShoot();
        Assert.Equal(mouse, shoot.isActiveAndEnabled);
        var gun = EngineObject.FindObjectOfType<Gun>()!;
        int before = gun.bulletCount;
        // The rectangle is read even from a hidden button, so both cases click the same place and
        // differ only in HasMouse.
        world.ClickAt(shoot.GetScreenRect().center);
        Assert.Equal(shoots ? before - 1 : before, gun.bulletCount);
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void OnceAFingerTouchesTheButtonIsNoLongerForcedUp()
    {
        var world = PhoneHunt(mouse: true);
        var keeper = EngineObject.FindObjectOfType<MouseShootButton>()!;
        // Checked first so that the final False shows a change and not a state that was never on.
        Assert.True(keeper.Holding);
        world.Input.SetTouch(3, new System.Numerics.Vector2(100f, 600f));
        world.Step(0.02);
        world.Input.ReleaseTouch(3);
        world.Step(0.02);
        // Read a step after the finger has lifted, so the hold must stay off and not return on
        // release.
        Assert.False(keeper.Holding);
    }
}

/// <summary>Mouse look in the real hunt: by counts, and never while one of its windows is open.</summary>
public sealed class HuntLookTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("none", true)]
    [InlineData("shop", false)]
    [InlineData("pause", false)]
    public void TheViewTurnsByTheCountsOnlyWhileNoWindowIsOpen(string open, bool turns)
    {
        var world = HuntRun.Start(seed: 3, settle: 1, before: w => w.Input.PointerLocked = true).World;
        var look = EngineObject.FindObjectOfType<Characters.FirstCameraInput>()!;
        Assert.True(look.canUpdate);
        var hud = EngineObject.FindObjectOfType<DesktopShortcuts>()!;
        if (open == "shop") hud.shop!.Open();
        if (open == "pause") hud.pause!.Open();
        // This step lets the opened window take effect before the starting yaw is read.
        world.Step(0.02);
        float yaw = look.yaw;
        for (int i = 0; i < 10; i++)
        {
            // The delta is set anew before each step: 10 steps of 30 counts make the 300 expected
            // below.
            world.Input.MouseDelta = new System.Numerics.Vector2(30f, 0f);
            world.Step(0.02);
        }
        Assert.Equal(turns ? 300 * HuntSceneBuilder.MouseDegreesPerCount : 0f, look.yaw - yaw, 3);
    }
}
