/*
 * Checks the shop window's tabs, content blocks and unlock offer on a small hand-built window.
 * Selecting a tab raises OnSelectBanner with the tab's id on the event bus; the matching page is
 * then shown, and the offer switches to the track tagged with that id. Build wires all of this and
 * steps the first frame, so with an active window a test starts on the Dog tab. Tests then click
 * toggles, raise bus events directly or call the unlock handlers, and end a video by hand through
 * ShopRig. The bus is shared state that the rig clears when it is created and disposed.
 */
using EventSystems;
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.screens;

public class TabsAndUnlockTests
{
    /// <summary>
    /// Canvas
    ///   Tabs (SubBannerController, MyToggleGroup, ToggleGroup): Dog (default), Hunter, Sell
    ///   Pages: DogPage, HunterPage, SellPage
    ///   SubTitle, Blocks: A, B
    ///   Unlock (UnlockSet): Dog track [300], Hunter track [1500, 8000]
    /// </summary>
    sealed class Shop
    {
        public required GameObject window;
        public required Dictionary<string, Toggle> tabs;
        public required Dictionary<string, GameObject> pages;
        public required UnlockSet unlock;
        public required ContentController content;
        public required GameObject blockA, blockB;
    }

    static (ShopRig rig, Shop shop) Build(bool windowActive = true)
    {
        var rig = new ShopRig(o =>
        {
            o.tracks.Add(("Dog", [300], 1));
            o.tracks.Add(("Hunter", [1500, 8000], 2));
        });
        var shop = rig.Ui(root =>
        {
            var window = UiFactory.Element("Window", root).gameObject;
            // Set before any child is added, so with windowActive false the tabs are already
            // hidden when the set-up hooks run.
            window.SetActive(windowActive);
            var tabsRoot = UiFactory.Element("Tabs", window.transform).gameObject;
            var controller = tabsRoot.AddComponent<SubBannerController>();
            var group = tabsRoot.AddComponent<MyToggleGroup>();
            var toggleGroup = tabsRoot.AddComponent<ToggleGroup>();
            var pagesRoot = UiFactory.Element("Pages", window.transform).gameObject;
            controller.contentParents.Add(pagesRoot);
            var tabs = new Dictionary<string, Toggle>();
            var pages = new Dictionary<string, GameObject>();
            foreach (var id in new[] { "Dog", "Hunter", "Sell" })
            {
                var page = UiFactory.Element(id + "Page", pagesRoot.transform).gameObject;
                pages[id] = page;
                var tab = UiFactory.Toggle(id, tabsRoot.transform, id, default, false);
                // The shared group keeps one tab on at a time: turning Hunter on turns Dog off.
                tab.group = toggleGroup;
                tab.gameObject.GetComponent<Image>()!.sprite = "tab";
                // Only Dog is selected when the window is enabled. The argument sent with the
                // event is the tab's id, so it has to equal the subBannerId given below and, for
                // tabs with an offer, the tag of an unlock item.
                tab.gameObject.AddComponent<BannerSelect>(b =>
                {
                    b.defaultSelect = id == "Dog";
                    b.eventName = "OnSelectBanner";
                    b.eventArg = id;
                    b.highLightSprite = "tabOn";
                });
                tab.gameObject.AddComponent<SubBanner>(s => { s.subBannerId = id; s.needActiveOnSelect.Add(page); });
                group.toggles.Add(tab);
                tabs[id] = tab;
            }
            var subTitle = ShopRig.TextOn("SubTitle", window.transform);
            var blocks = UiFactory.Element("Blocks", window.transform).gameObject;
            var a = UiFactory.Element("A", blocks.transform).gameObject;
            var b = UiFactory.Element("B", blocks.transform).gameObject;
            var content = window.AddComponent<ContentController>(c =>
            {
                c.contentParent = blocks;
                c.subTitleText = subTitle;
                c.contentList.Add(new ContentController.ContentItem { tag = "a", subTitle = "甲", contentList = [a] });
                c.contentList.Add(new ContentController.ContentItem { tag = "b", subTitle = "", contentList = [b] });
            });

            var unlockGo = UiFactory.Element("Unlock", window.transform).gameObject;
            var buy = ShopRig.Button("BuyUnlock", unlockGo.transform);
            var video = ShopRig.Button("VideoUnlock", unlockGo.transform);
            var unlockText = ShopRig.TextOn("UnlockText", unlockGo.transform);
            var unlock = unlockGo.AddComponent<UnlockSet>(u =>
            {
                u.button = buy;
                u.forceUnlockButton = video;
                u.unlockText = unlockText;
                // Dog has a single step, so one purchase completes it, while Hunter has two and
                // still has an offer after the first. Sell has no item at all.
                u.unlockItems.Add(new UnlockSet.UnlockItem { tag = "Dog", unlockText = "猎犬", unlockProgress = rig.scene.tracks["Dog"] });
                u.unlockItems.Add(new UnlockSet.UnlockItem { tag = "Hunter", unlockText = "猎人", unlockProgress = rig.scene.tracks["Hunter"] });
            });
            // The offer lies outside the pages, so hiding a page does not hide it. The controller
            // gets its own reference to it.
            controller.unlock = unlockGo;
            return new Shop { window = window, tabs = tabs, pages = pages, unlock = unlock, content = content, blockA = a, blockB = b };
        });
        rig.Start();
        return (rig, shop);
    }

    /// <summary>
    /// Reads each page's own flag, so the answer does not depend on whether the window around it is
    /// active.
    /// </summary>
    static string[] ShownPages(Shop s) => s.pages.Where(p => p.Value.activeSelf).Select(p => p.Key).ToArray();

    /// <summary>
    /// Calls the toggle's pointer handler directly, so neither layout nor mouse position matters
    /// and no step is needed.
    /// </summary>
    static void Click(Toggle t) => t.OnPointerClick(new PointerEventData { button = 0 });

    [Fact]
    public void EnablingTheWindowSelectsTheDefaultTabQuietlyAndClicksSwitchPagesWithASound()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        Assert.Equal(["Dog"], ShownPages(shop));
        Assert.True(shop.tabs["Dog"].isOn);
        Assert.Equal("tabOn", shop.tabs["Dog"].GetComponent<Image>()!.sprite);
        // Switching the toggle on from off notifies listeners, which plays the tab sound once.
        Assert.Equal(["PointButton"], rig.TakeSounds());

        Click(shop.tabs["Hunter"]);
        Assert.Equal(["Hunter"], ShownPages(shop));
        Assert.False(shop.tabs["Dog"].isOn);
        Assert.Equal("tab", shop.tabs["Dog"].GetComponent<Image>()!.sprite);
        // Two toggles changed, Hunter on and Dog off, but only one sound may play.
        Assert.Equal(["PointButton"], rig.TakeSounds());

        // Reopening selects the default tab again; it was off, the Hunter tab goes off.
        shop.window.SetActive(false);
        shop.window.SetActive(true);
        Assert.Equal(["Dog"], ShownPages(shop));
        Assert.False(shop.tabs["Hunter"].isOn);
        Assert.Equal(["PointButton"], rig.TakeSounds());

        // Enabling a default tab that is already on raises its event again but plays nothing.
        shop.pages["Dog"].SetActive(false);
        // The page was hidden by hand just above, so its return below shows that the event was
        // raised again even though the tab was already on.
        shop.window.SetActive(false);
        shop.window.SetActive(true);
        Assert.Equal(["Dog"], ShownPages(shop));
        Assert.Empty(rig.TakeSounds());
    }

    [Fact]
    public void AnUnknownTabHidesEveryPageAndTheOffer()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        Assert.True(shop.unlock.gameObject.activeSelf);
        // Raised on the bus directly, because no tab carries this id.
        EventBus.EventTrigger("OnSelectBanner", "Nothing");
        Assert.Empty(ShownPages(shop));
        Assert.False(shop.unlock.gameObject.activeSelf);
        // An unknown id clears the tag, whereas a completed track leaves the last shown one in
        // place.
        Assert.Equal("", shop.unlock.currentTag);
    }

    [Fact]
    public void SubBannersHiddenAtSetUpAreNotRegistered()
    {
        var (rig, shop) = Build(windowActive: false);
        using var _ = rig;
        // Shop has no field for the controller, so it is reached as the parent of a tab.
        var controller = shop.tabs["Dog"].transform.parent!.gameObject.GetComponent<SubBannerController>()!;
        Assert.Empty(controller.subBannerDict);
        shop.window.SetActive(true);
        // Init skips tabs that are hidden when it runs, so it must be called after the window is
        // activated.
        controller.Init(); // now that it is visible
        Assert.Equal(["Dog", "Hunter", "Sell"], controller.subBannerDict.Keys.Order());
    }

    [Fact]
    public void ContentShowsTheTagsBlocksAndSubTitle()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        var subTitle = shop.content.subTitleText!;
        EventBus.EventTrigger("OnDisplayContent", "a");
        Assert.True(shop.blockA.activeSelf);
        Assert.False(shop.blockB.activeSelf);
        Assert.Equal("甲", subTitle.text);
        Assert.True(subTitle.gameObject.activeSelf);

        EventBus.EventTrigger("OnDisplayContent", "b");
        Assert.False(shop.blockA.activeSelf);
        Assert.True(shop.blockB.activeSelf);
        Assert.False(subTitle.gameObject.activeSelf); // b has no sub-title

        // A tag without an item hides all blocks and does not leave the last one standing.
        EventBus.EventTrigger("OnDisplayContent", "zzz");
        Assert.False(shop.blockA.activeSelf || shop.blockB.activeSelf);
    }

    [Fact]
    public void OfferShowsThePriceAndFollowsTheBalance()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        var u = shop.unlock;
        // No tab was clicked: the default tab's own event chose this offer. With a balance of 0
        // the paid button is off, but the video button does not depend on money.
        Assert.Equal("Dog", u.currentTag);
        Assert.Equal("$300", u.buttonText!.text);
        Assert.Equal("猎犬", u.unlockText!.text);
        Assert.False(u.button!.interactable);
        Assert.True(u.forceUnlockButton!.interactable);

        rig.scene.money.AddMoney_Save(300);
        // A balance equal to the price is enough, and the button follows without a step.
        Assert.True(u.button.interactable);
    }

    [Fact]
    public void BuyingTheLastStepHidesTheOfferAndItStaysHiddenOnItsTab()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        rig.scene.money.AddMoney_Save(350);
        rig.TakeSounds();
        shop.unlock.button!.onClick.Invoke();

        // Level counts the steps taken, so level 1 of the one-step Dog track means complete, and
        // unlocks[0] is the step just bought. 350 - 300 leaves 50.
        Assert.Equal(1, rig.scene.tracks["Dog"].Level);
        Assert.True(rig.scene.tracks["Dog"].unlocks[0]!.IsUnlocked);
        Assert.Equal(50, rig.scene.money.Money);
        Assert.False(shop.unlock.gameObject.activeSelf);
        Assert.Equal(["Buy"], rig.TakeSounds());

        Click(shop.tabs["Hunter"]);
        Assert.True(shop.unlock.gameObject.activeSelf);
        Click(shop.tabs["Dog"]); // the completed track
        Assert.False(shop.unlock.gameObject.activeSelf);
        Assert.Equal("Hunter", shop.unlock.currentTag); // kept from the last shown offer
    }

    [Fact]
    public void APaidStepMovesTheOfferToTheNextPrice()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        Click(shop.tabs["Hunter"]);
        // Exactly the first Hunter price, so the balance is 0 afterwards. The second step keeps
        // the offer visible, but its button is off because 8000 cannot be paid.
        rig.scene.money.AddMoney_Save(1500);
        shop.unlock.OnUnlockClicked();
        Assert.True(shop.unlock.gameObject.activeSelf);
        Assert.Equal("$8000", shop.unlock.buttonText!.text);
        Assert.False(shop.unlock.button!.interactable);
    }

    [Fact]
    public void ARefusedPaidUnlockWarnsAndChangesNothing()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        using var cap = Log.Capture();
        rig.TakeSounds();
        // Called directly because the button is off at this balance. The handler has to check the
        // price itself and must not rely on the button's state.
        shop.unlock.OnUnlockClicked(); // balance 0
        Assert.Equal(["解锁失败，可能是金钱不足或已解锁。"], cap.Warnings);
        Assert.Equal(0, rig.scene.tracks["Dog"].Level);
        Assert.Empty(rig.TakeSounds());
    }

    [Fact]
    public void AVideoUnlockTakesOneStepFreeAndSavesOnlyWhenTheVideoEnds()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        using var cap = Log.Capture();
        shop.unlock.forceUnlockButton!.onClick.Invoke();
        // Asking for the video grants nothing yet; the step is taken in the success callback that
        // FinishLastVideo triggers.
        Assert.Equal(0, rig.scene.tracks["Dog"].Level);

        ShopRig.FinishLastVideo();
        Assert.Equal(1, rig.scene.tracks["Dog"].Level);
        Assert.Equal(0, rig.scene.money.Money);
        Assert.Contains("强制解锁  播放广告Dog", cap.Infos);
        // The level is read from the stored save, so the reward has to be written when it is
        // granted, without a purchase to cause a save.
        Assert.Equal(1, HuntingScene.Stored()!.unlockValueSaveDatas.Single(d => d.progressName == "Dog").level);
        Assert.False(shop.unlock.gameObject.activeSelf);
    }

    [Fact]
    public void AVideoRewardForATrackCompletedMeanwhileWarnsAndGrantsNothing()
    {
        var (rig, shop) = Build();
        using var _ = rig;
        // The order matters: the video is requested while the step is still open, then the step is
        // bought for 300, so the track is already complete when the reward arrives. The level must
        // stay at 1.
        shop.unlock.OnForceUnlockClicked();
        rig.scene.money.AddMoney_Save(300);
        shop.unlock.OnUnlockClicked(); // bought while the video plays
        // Opened after the purchase, so the warning below can come only from the late reward.
        using var cap = Log.Capture();
        ShopRig.FinishLastVideo();
        Assert.Equal(["强制解锁失败，可能是已解锁。"], cap.Warnings);
        Assert.Equal(1, rig.scene.tracks["Dog"].Level);
    }

    [Fact]
    public void DuplicateTagsAndMissingTracksAreReported()
    {
        var rig = new ShopRig(o => o.tracks.Add(("Dog", [300], 1)));
        using var _ = rig;
        // Opened before the UI is built, because the duplicate tag is reported while the set is
        // being set up.
        using var cap = Log.Capture();
        var set = rig.Ui(root =>
        {
            var go = UiFactory.Element("Unlock", root).gameObject;
            return go.AddComponent<UnlockSet>(u =>
            {
                u.button = ShopRig.Button("Buy", go.transform);
                u.unlockText = ShopRig.TextOn("Text", go.transform);
                u.unlockItems.Add(new UnlockSet.UnlockItem { tag = "Dog", unlockText = "first", unlockProgress = rig.scene.tracks["Dog"] });
                // This one lacks a track as well, yet only its duplicate tag is reported, since
                // the first item of a tag wins.
                u.unlockItems.Add(new UnlockSet.UnlockItem { tag = "Dog", unlockText = "second" });
                u.unlockItems.Add(new UnlockSet.UnlockItem { tag = "Empty" });
            });
        });
        // An exact match: the missing track of the Empty item is not reported at set-up, only when
        // that tag is refreshed.
        Assert.Equal(["UnlockSet 已经包含名为 'Dog' 的 UnlockItem。"], cap.Warnings);
        set.Refresh("Dog");
        Assert.Equal("first", set.unlockText!.text); // the first of a tag stays
        set.Refresh("Empty");
        // The capture still holds the earlier duplicate warning, so only the last entry is
        // compared.
        Assert.Equal("UnlockSet 中的 UnlockItem 'Empty' 缺少 UnlockProgress。", cap.Warnings.Last());
        Assert.Equal("Dog", set.currentTag); // nothing else changes
        Assert.True(set.gameObject.activeSelf);
    }
}
