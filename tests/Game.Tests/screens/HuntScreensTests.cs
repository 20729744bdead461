using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>The screens built into the real hunting scene through its screens hook.</summary>
public sealed class HuntScreensTests : IDisposable
{
    readonly Marshfowl.Game.Tests.scenes.GameRunScope scope = new(withScreens: true);

    public void Dispose() => scope.Dispose();

    [Fact]
    public void TheHuntGreetsTheShopSellsTheDogAndItsHintEndsWithThePetting()
    {
        var world = new World();
        HuntingRandom.Seed(3);
        GameScenes.Register(world);
        using var cap = Log.Capture();
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        world.RunFor(3.1, 0.02);
        Assert.Empty(world.HookExceptions);
        Assert.Empty(cap.Errors);

        var hud = EngineObject.FindObjectOfType<DesktopShortcuts>()!;
        var prompt = EngineObject.FindObjectOfType<TextPrompt>()!;
        Assert.Equal("一起打鸭子赚钱吧！", prompt.text!.text);
        Assert.Equal("子弹数量：8/8", EngineObject.FindObjectOfType<BulletText>()!.text!.text);

        var shop = hud.shop!;
        Assert.False(shop.IsOpen);
        MoneyManager.Instance!.AddMoney_Save(350);
        shop.Open();
        var dogTab = shop.transform.Find("Tabs/Dog")!.gameObject.GetComponent<Marshfowl.Platform.UI.Toggle>()!;
        dogTab.isOn = true;
        var offer = EngineObject.FindObjectOfType<Vozoduzede.UpgradeWindow.UnlockSet>()!;
        Assert.Equal("$300", offer.buttonText!.text);
        offer.button!.onClick.Invoke();
        Assert.Equal(50, MoneyManager.Instance.Money);
        world.RunFor(0.1, 0.02);
        var dog = EngineObject.FindObjectOfType<Dog>();
        Assert.NotNull(dog); // unlocked and in the scene

        dog!.PetDog();
        world.RunFor(20, 0.02);
        Assert.False(EngineObject.FindObjectOfType<StartPrompt>()!.needShow);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void OnAPhoneTheHudsShootButtonIsTheOneThatShootsAndOnlyWhileLooking()
    {
        var world = new World();
        HuntingRandom.Seed(3);
        GameScenes.Register(world, new HuntSceneOptions { Input = Characters.InputManager.InputType.Phone });
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        world.RunFor(1, 0.02);
        var buttons = EngineObject.FindObjectsOfType<Marshfowl.Platform.Input.TouchButton>(includeInactive: true)
            .Where(b => b.buttonName == "Shoot").ToList();
        var active = buttons.Where(b => b.isActiveAndEnabled).ToList();
        Assert.Empty(active); // the player's own is off, the HUD's waits for the look pad

        Marshfowl.Platform.Input.CrossPlatformInputManager.SetAxis("Press", 1f);
        world.RunFor(0.32, 0.02);
        var shoot = Assert.Single(buttons, b => b.isActiveAndEnabled);
        Assert.NotNull(shoot.gameObject.GetComponentInParent<DesktopShortcuts>()); // it is the HUD's
    }
}
