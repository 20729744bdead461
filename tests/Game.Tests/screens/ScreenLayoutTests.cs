/*
 * Builds the HUD and the shop over the small scene of ShopRig and checks what they show, which
 * rows and offers each tab has, and how clicks and keys drive them. Build creates the interface
 * and runs one frame, and each test disposes the returned rig when it ends. Expected prices are
 * read from the same data assets that feed the scene, so they follow those assets. Window state
 * such as IsOpen changes with the click or key itself when opening, but growing in and closing
 * take time, so tests run frames before reading what depends on them.
 */
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

public class ScreenLayoutTests
{
    /// <summary>
    /// Each name has to exist both as a curve asset and as a buy row: Build loads a curve for it,
    /// and the first test compares this list with the shop's rows.
    /// </summary>
    static readonly string[] StatNames =
        ["gunSpread", "bulletCountPerShoot", "reloadMultiplier", "hunterFrequency", "dogSpeed", "duckCarryCapacity", "canPutInBox", "duckFrequency"];

    /// <summary>The shipped curves and price lists, the HUD with the shop in its popup layer, and the player's gun.</summary>
    static (ShopRig rig, HudRoots hud, ShopRoots shop, Gun gun) Build()
    {
        var rig = new ShopRig(o =>
        {
            foreach (var name in StatNames) o.stats.Add((name, DataAssets.LoadCurve(name), 0));
            foreach (var track in new[] { "Dog", "Hunter", "Spawner" })
                o.tracks.Add((track, DataAssets.LoadUnlockPrices(track).unlockCosts.ToArray(), 1));
        });
        // Assigned inside the builder because the gun has to be created while Ui holds the world's
        // construction open. It shares its reloadMultiplier object with the rig's stats, so a
        // level set there reaches the gun.
        Gun gun = null!;
        var hud = rig.Ui(canvas =>
        {
            gun = new GameObject("Gun").AddComponent<Gun>(g => g.reloadMultiplier = rig.scene.stats["reloadMultiplier"]);
            return HudLayout.Build(canvas, new HudRefs
            {
                gun = gun,
                box = rig.scene.box,
                touchControls = true,
                shop = new ShopRefs
                {
                    stats = new Dictionary<string, UpgradeDatas.UpgradeValue>(rig.scene.stats),
                    tracks = new Dictionary<string, Unlocks.UnlockProgress>(rig.scene.tracks),
                    box = rig.scene.box,
                },
            });
        });
        // Runs only after the whole interface exists, because this frame loads the save record
        // that gives the HUD and shop their first content.
        rig.Start();
        return (rig, hud, hud.shop!, gun);
    }

    static void OpenShop(World world, HudRoots hud)
    {
        world.Click(hud.shopButton);
        world.RunFor(0.3, 0.02); // the window grows in
    }

    /// <summary>
    /// Uses activeInHierarchy, so a row on a hidden page does not count even if the row itself is
    /// active. Sorting makes the result independent of the order in the dictionary.
    /// </summary>
    static string[] ShownRows(ShopRoots shop) =>
        shop.buy.Where(b => b.Value.gameObject.activeInHierarchy).Select(b => b.Key).Order().ToArray();

    [Fact]
    public void TheScreensBuildQuietlyAndTakeTheirFirstContentFromTheLoad()
    {
        // Capture starts before Build so that messages from construction and from the first frame
        // count as well.
        using var cap = Log.Capture();
        var (rig, hud, shop, _) = Build();
        // Unlike the discard in the deconstruction above, this underscore is a real local, and it
        // disposes the rig when the method ends.
        using var _ = rig;
        Assert.Empty(cap.Errors);
        Assert.Empty(cap.Warnings);
        Assert.False(shop.window.gameObject.activeSelf);
        Assert.False(shop.window.IsOpen);
        Assert.Equal("子弹数量：8/8", hud.bullets.text);
        Assert.All(hud.duckCounts.Values, t => Assert.Equal("0", t.text));
        // The tabs are compared in their order, while the rows below are sorted on both sides and
        // only have to be the same set.
        Assert.Equal(["Gun", "Hunter", "Dog", "Spawner", "Sell"], shop.tabs.Keys);
        Assert.Equal(StatNames.Order(), shop.buy.Keys.Order());
        Assert.True(DataAssets.LoadCurve("gunSpread").TryGetNeededUpgradeCost(0, out int spreadPrice));
        Assert.Equal("$" + spreadPrice, shop.buy["gunSpread"].buttonText!.text);
        // Nothing has been earned yet, so even the first price is out of reach.
        Assert.False(shop.buy["gunSpread"].button!.interactable);
    }

    [Fact]
    public void TabsAndSubTabsShowTheirRowsAndOffers()
    {
        var (rig, hud, shop, _) = Build();
        using var _ = rig;
        OpenShop(rig.world, hud);
        Assert.True(shop.window.IsOpen);
        Assert.Equal(["bulletCountPerShoot", "gunSpread"], ShownRows(shop));
        Assert.False(shop.unlock.gameObject.activeInHierarchy); // the gun has no unlock track

        // The sub-tab is found by its object names, so renaming any object on this path breaks the
        // test.
        rig.world.Click(shop.window.transform.Find("Content/SubTabs/GunSubTabs/GunReload")!);
        Assert.Equal(["reloadMultiplier"], ShownRows(shop));

        rig.world.Click(shop.tabs["Hunter"]);
        Assert.Equal(["hunterFrequency"], ShownRows(shop));
        Assert.True(shop.unlock.gameObject.activeInHierarchy);
        // No step has been bought on this track, so the offer shows the price at index 0.
        Assert.Equal("$" + DataAssets.LoadUnlockPrices("Hunter").unlockCosts[0], shop.unlock.buttonText!.text);

        rig.world.Click(shop.tabs["Dog"]);
        Assert.Equal(["dogSpeed"], ShownRows(shop));
        Assert.Equal("$" + DataAssets.LoadUnlockPrices("Dog").unlockCosts[0], shop.unlock.buttonText.text);

        rig.world.Click(shop.tabs["Sell"]);
        Assert.Empty(ShownRows(shop));
        Assert.True(shop.sell.gameObject.activeInHierarchy);
        Assert.False(shop.unlock.gameObject.activeInHierarchy);

        // Reopening starts on the gun tab again.
        rig.world.Click(shop.close);
        rig.world.RunFor(0.3, 0.02);
        Assert.False(shop.window.IsOpen);
        OpenShop(rig.world, hud);
        Assert.Equal(["bulletCountPerShoot", "gunSpread"], ShownRows(shop));
    }

    [Fact]
    public void SellingFromTheShopPromptsOverIt()
    {
        var (rig, hud, shop, _) = Build();
        using var _ = rig;
        rig.scene.box.AddDuck(DuckEnum.Green, 2);
        Assert.Equal("2", hud.duckCounts[DuckEnum.Green].text);
        OpenShop(rig.world, hud);
        rig.world.Click(shop.tabs["Sell"]);
        rig.world.Click(shop.sell);
        // Two green ducks bring 40, which is 20 each, and the balance equals the earnings because
        // it started at zero.
        Assert.Equal(40, rig.scene.money.Money);
        Assert.Equal("获得40金币", hud.prompt.text!.text);
        // Later siblings are drawn over earlier ones, so the prompt needs the higher index to stay
        // readable above the shop.
        Assert.True(hud.prompt.transform.GetSiblingIndex() > hud.popups.transform.GetSiblingIndex());
    }

    [Fact]
    public void EveryShownTextFitsItsBox()
    {
        var (rig, hud, shop, _) = Build();
        using var _ = rig;
        // A seven-digit balance makes the money text long, so the check covers more than the short
        // starting value.
        rig.scene.money.AddMoney_Save(1_234_567);
        var measurer = ApproximateTextMeasurer.Instance;
        var list = new UiDrawList();
        var tooWide = new List<string>();
        // The draw list itself is not inspected; building it first lets the rectangles be read
        // after layout. Only active texts are collected, which is why the loop below has to visit
        // each tab.
        void Check()
        {
            UiSystem.For(rig.world).BuildDrawList(list, rig.world.Input.ScreenSize);
            foreach (var text in hud.root.GetComponentsInChildren<Text>())
            {
                var rect = text.GetComponent<RectTransform>()!;
                // With unlimited width the text is measured without wrapping, and half a unit of
                // excess is tolerated.
                float width = text.GetPreferredSize(float.PositiveInfinity, measurer).X;
                if (width > rect.rectSize.X + 0.5f) tooWide.Add($"{text.gameObject.name}: \"{text.text}\" {width} > {rect.rectSize.X}");
            }
        }
        // These context buttons depend on what the player is near, so they are shown by hand to
        // have their labels measured.
        foreach (var b in new UIFrame.HideButtonBase[] { hud.take, hud.putIn, hud.pet, hud.fromDog }) b.ShowButton();
        Check();
        OpenShop(rig.world, hud);
        foreach (var tab in shop.tabs.Values)
        {
            rig.world.Click(tab);
            Check();
        }
        // Misfits are gathered across all the tabs, so one failing run names each of them with its
        // measured and available width.
        Assert.Empty(tooWide);
    }

    [Fact]
    public void DesktopKeysOpenTheShopPauseAndPressTheShownContextButton()
    {
        var (rig, hud, shop, _) = Build();
        using var _ = rig;
        var shortcuts = hud.shortcuts;
        rig.world.Tap(Key.Tab);
        Assert.True(shop.window.IsOpen);
        Assert.Same(shop.window.gameObject, OverlayRule.For(rig.world).Front!.gameObject);
        rig.world.Tap(Key.Tab);   // the key that opened it closes it
        rig.world.RunFor(0.3, 0.02);
        Assert.False(shop.window.IsOpen);
        Assert.False(OverlayRule.For(rig.world).IsGameCovered);

        rig.world.Tap(Key.Escape);
        Assert.True(hud.pauseWindow.IsOpen);
        // The world keeps stepping while the pause window sets the time scale to 0. On closing,
        // the scale is back at 1 right after the key, before the window has finished closing.
        rig.world.RunFor(0.5, 0.02);
        Assert.Equal(0f, Time.timeScale);
        rig.world.Tap(Key.Tab); // no shop while paused
        Assert.False(shop.window.IsOpen);
        rig.world.Tap(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
        rig.world.RunFor(0.7, 0.02);
        Assert.False(hud.pauseWindow.IsOpen);

        using var cap = Log.Capture();
        rig.world.Tap(Key.E); // nothing shown: nothing pressed
        Assert.Empty(cap.Warnings);
        hud.pet.ShowButton();
        rig.world.Tap(Key.E);
        // The warning is the evidence that E reached the pet button: this scene has no dog on the
        // collider, so the button's action reports that.
        Assert.Equal(["PetDogButton: No Dog component found on the current collider."], cap.Warnings);
    }

    [Fact]
    public void TheReloadButtonGoesWhenBulletsBecomeInfinite()
    {
        var (rig, hud, _, gun) = Build();
        using var _ = rig;
        Assert.True(hud.reloadButton.activeInHierarchy);
        // Set directly on the shared stat; the gun and the HUD must react without another frame.
        rig.scene.stats["reloadMultiplier"].Level = 6; // the last level of the shipped curve
        Assert.True(gun.infiniteBullets);
        Assert.False(hud.reloadButton.activeSelf);
        Assert.Equal("无限子弹", hud.bullets.text);
    }
}
