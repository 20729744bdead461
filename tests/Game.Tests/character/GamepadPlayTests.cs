using System.Numerics;
using Marshfowl.Game.Tests.hunting;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using ObjectPoolSystem;
using Scenes;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.character;

/// <summary>The real hunt with its screens, played with nothing but a fake gamepad.</summary>
public sealed class GamepadPlayTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void APadShootsReloadsCarriesADuckToTheBoxAndSellsAndBuysInTheShop()
    {
        var world = HuntRun.Start(seed: 5).World;
        var cameraInput = EngineObject.FindObjectOfType<Characters.FirstCameraInput>()!;
        var pilot = new PadPilot(world, cameraInput.cameraRoot!.GetComponentInChildren<Marshfowl.Platform.Rendering.Camera>()!.transform);
        pilot.Step(70); // the camera turns from 0.8 s on
        var gun = EngineObject.FindObjectOfType<Gun>()!;
        var hand = EngineObject.FindObjectOfType<PlayerHand>()!;
        var box = EngineObject.FindObjectOfType<DuckBox>()!;
        var hud = EngineObject.FindObjectOfType<DesktopShortcuts>()!;
        int full = gun.bulletMaxCount;

        // A held trigger is one shot; the next pull is the next.
        pilot.PullTrigger(frames: 40);
        Assert.Equal(full - 1, gun.bulletCount);
        pilot.PullTrigger(frames: 40);
        Assert.Equal(full - 2, gun.bulletCount);

        pilot.Press(PadButton.West);
        pilot.Step(600);
        Assert.Equal(full, gun.bulletCount);

        // A dead duck on the ground ahead: walk up, look at it, take it with North.
        var pool = EngineObject.FindObjectsOfType<ObjectPool>().First(p => p.poolStack.Count > 0);
        var duck = pool.TakeDuck();
        duck.transform.position = HuntSceneBuilder.PlayerStart + new Vector3(-3f, 0.1f, 4f);
        duck.Dead();
        var take = EngineObject.FindObjectOfType<TakeDuckButton>(includeInactive: true)!;
        Assert.True(pilot.Approach(duck.transform.position, 1.4f, () => take.gameObject.activeInHierarchy));
        pilot.Press(PadButton.North);
        Assert.True(hand.IsHoldingDuck);

        var putIn = EngineObject.FindObjectOfType<PutInBoxButton>(includeInactive: true)!;
        Assert.True(pilot.Approach(box.transform.position + new Vector3(0f, 0.4f, 0f), 2f, () => putIn.gameObject.activeInHierarchy));
        pilot.Press(PadButton.North);
        Assert.False(hand.IsHoldingDuck);
        Assert.Equal(1, box.AllCount);
        int worth = box.GetAllDuckMoney();
        Assert.True(worth > 0);

        // Back opens the shop with a visible focus; the d-pad reaches the sell tab and its button.
        pilot.Press(PadButton.Back);
        var shop = hud.shop!;
        Assert.True(shop.IsOpen);
        var ui = UiSystem.For(world);
        Assert.NotNull(ui.Focused);
        Assert.True(ui.Focused!.transform.IsChildOf(shop.transform));
        var drawn = new UiDrawList();
        ui.BuildDrawList(drawn, new Vector2(1280, 720));
        var frame = ui.Focused.GetComponent<RectTransform>()!.screenRect;
        Assert.Contains(drawn.Commands, c => c.Color.Equals(ui.FocusColor) && c.Position.X < frame.x && c.Position.Y < frame.y);

        int money = MoneyManager.Instance!.Money;
        var sellTab = shop.transform.Find("Tabs/Sell")!.gameObject.GetComponent<Toggle>()!;
        Assert.True(pilot.FocusOn(sellTab));
        pilot.Press(PadButton.South);
        Assert.True(sellTab.isOn);
        var sell = EngineObject.FindObjectOfType<SellButton>()!.GetComponent<Button>()!;
        Assert.True(pilot.FocusOn(sell));
        int y = (int)Math.Round(hand.transform.position.Y * 1000);
        pilot.Press(PadButton.South);
        Assert.Equal(money + worth, MoneyManager.Instance.Money);
        Assert.Equal(0, box.AllCount);
        Assert.Equal(y, (int)Math.Round(hand.transform.position.Y * 1000)); // South confirmed; it did not jump

        // Buy the first gun upgrade with the d-pad and South.
        MoneyManager.Instance.AddMoney_Save(100000);
        var gunTab = shop.transform.Find("Tabs/Gun")!.gameObject.GetComponent<Toggle>()!;
        Assert.True(pilot.FocusOn(gunTab));
        pilot.Press(PadButton.South);
        var buy = EngineObject.FindObjectsOfType<UpgradeButton>().First(b => b.button!.IsInteractable());
        int level = buy.upgradeValue!.level;
        Assert.True(pilot.FocusOn(buy.button!));
        pilot.Press(PadButton.South);
        Assert.Equal(level + 1, buy.upgradeValue.level);

        // East backs out of the shop; Start pauses and resumes.
        pilot.Press(PadButton.East);
        pilot.Step(30); // the window shrinks away first
        Assert.False(shop.IsOpen);
        Assert.Null(ui.Focused);
        pilot.Press(PadButton.Start);
        Assert.True(hud.pause!.IsOpen);
        pilot.Press(PadButton.Start);
        pilot.Step(60); // the window waits 0.4 s of real time, then shrinks away
        Assert.False(hud.pause.IsOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void InTheMenuThePadAsksForANewGameBacksOutAndContinues()
    {
        var world = new World();
        GameScenes.Register(world);
        world.Scenes.LoadSceneNow(0);
        var pilot = new PadPilot(world);
        void StepUntil(string scene)
        {
            for (int i = 0; i < 900 && SceneManager.GetActiveScene().name != scene; i++) pilot.Step();
            pilot.Step(60); // the fade-in
            Assert.Equal(scene, SceneManager.GetActiveScene().name);
        }
        StepUntil(GameScenes.Menu);
        // A first start offers only the new game, and the pad starts it at once.
        pilot.Press(PadButton.South);
        StepUntil(GameScenes.Hunt);
        pilot.Step(150); // the first save
        Managers.GameSceneManager.Instance!.LoadScene(GameScenes.Menu, 0.8f, 0.8f);
        StepUntil(GameScenes.Menu);

        var menu = EngineObject.FindObjectOfType<Menus.MenuButtonList>()!;
        var ui = UiSystem.For(world);
        Assert.Equal(menu.startGameButton, ui.Focused); // the focus enters on the first button
        Assert.True(pilot.FocusOn(menu.newGame!));
        pilot.Press(PadButton.South);
        var confirm = menu.newGamePopupWindow!;
        Assert.True(confirm.IsOpen);
        Assert.True(ui.Focused!.transform.IsChildOf(confirm.transform)); // the popup takes the pad

        pilot.Press(PadButton.East);
        pilot.Step(30);
        Assert.False(confirm.IsOpen);
        Assert.Equal(menu.startGameButton, ui.Focused);
        pilot.Press(PadButton.South);
        StepUntil(GameScenes.Hunt);
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void ThePadClosesTheHostsOverlaysButNeverBacksOutOfAVideoByAccident()
    {
        StandInPhoneHost host = null!;
        var world = HuntRun.Start(before: w =>
        {
            host = new StandInPhoneHost(new HostSettings { VideoSeconds = 2f }).Install(w);
            EngineObject.DontDestroyOnLoad(StandInPhoneHostView.Build(host).gameObject);
        }).World;
        var pilot = new PadPilot(world);
        pilot.Step(60);
        var ui = UiSystem.For(world);
        var player = EngineObject.FindObjectOfType<PlayerHand>()!.transform;

        // An interstitial during play: the focus is on its close button, and South closes it without a jump.
        host.Call("ChaPing");
        pilot.Step();
        Assert.Equal(HostOverlay.Interstitial, host.Overlay);
        Assert.Equal("Close", ui.Focused!.name);
        float y = player.position.Y;
        pilot.Press(PadButton.South);
        Assert.Equal(HostOverlay.None, host.Overlay);
        Assert.Equal(y, player.position.Y, 3);

        host.Call("Hide"); // the privacy page
        pilot.Step();
        pilot.Press(PadButton.East);
        Assert.Equal(HostOverlay.None, host.Overlay);

        // East leaves a video alone; its own button (focused) forfeits it, else it runs to its reward.
        host.Call("GameVideo1", "0");
        pilot.Step();
        pilot.Press(PadButton.East);
        Assert.Equal(HostOverlay.Video, host.Overlay);
        pilot.Step(120);
        Assert.Equal(HostOverlay.None, host.Overlay);
        Assert.Null(ui.Focused);
        Assert.Empty(world.HookExceptions);
    }
}
