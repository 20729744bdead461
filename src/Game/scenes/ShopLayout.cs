/*
 * Builds the closed shop window from three static tables (Tabs, StatNames, Offers) and wires it to
 * the stats, tracks and duck box given in ShopRefs. Build makes the header, the tab column, then
 * for each tab a strip of sub-tabs with its pages, and last the unlock offer. StatRow and
 * SellBlock fill the pages and record their buttons and texts in the one ShopRoots object that
 * Build returns. Strings hold the parts together: a toggle sends an event name with a tab id or
 * page tag, and strips, content items and offers carry the same strings. Several steps in Build
 * depend on the order they are in.
 */
using Inits;
using Marshfowl.Platform.UI;
using UIFrame;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>What the shop works on; stats and tracks by their save names. Missing ones leave their rows out.</summary>
public sealed class ShopRefs
{
    /// <summary>
    /// Keys must equal the stat names listed in Tabs, such as "gunSpread".
    /// </summary>
    public Dictionary<string, UpgradeValue> stats = new();
    /// <summary>
    /// Keys must equal the tab ids. Without the "Hunter" or "Dog" track its offer is left out, and
    /// the stat rows that would wait for it are built with no requirement.
    /// </summary>
    public Dictionary<string, UnlockProgress> tracks = new();
    /// <summary>
    /// The sell page is built whether or not this is set; the value is handed on as it stands to
    /// the four components that count, price and sell the ducks.
    /// </summary>
    public DuckBox? box;
    /// <summary>The shared prompt for sale results.</summary>
    public TextPrompt? prompt;
}

/// <summary>The parts of the built shop that the scene and the tests reach for.</summary>
public sealed class ShopRoots
{
    public required PopupWindow window;
    /// <summary>
    /// Keyed by tab id, so "Spawner" and not the label on the button.
    /// </summary>
    public required Dictionary<string, Toggle> tabs;
    public required UnlockSet unlock;
    public required SellButton sell;
    public required DoubleSellButton doubleSell;
    public required Button retire;
    public required Button close;
    /// <summary>
    /// Keyed by stat name, as are the three dictionaries after it. Only stats found in ShopRefs get
    /// an entry, so look up with TryGetValue unless the stat is known to be there.
    /// </summary>
    public Dictionary<string, UpgradeButton> buy = new();
    public Dictionary<string, ForceUpgradeButton> video = new();
    public Dictionary<string, ValueText> values = new();
    /// <summary>Each stat row's flash on a purchase.</summary>
    public Dictionary<string, Flash> flashes = new();
}

/// <summary>
/// The upgrade window: tabs on the left (gun, hunters, dog, scenery, sell), a row of sub-tabs,
/// the selected pages' rows, the selected tab's unlock offer, and the balance and retirement
/// goal in the header. Tab ids equal the unlock tracks' names, so an offer is found again
/// after a step is bought.
/// </summary>
public static class ShopLayout
{
    /// <summary>
    /// Each id is used as the toggle's object name, the event argument and the key in roots.tabs,
    /// and the hunter, dog and scenery ids also as the track key and the offer's tag. Change one
    /// only together with the key its track is stored under.
    /// </summary>
    public const string GunTab = "Gun", HunterTab = "Hunter", DogTab = "Dog", SceneryTab = "Spawner", SellTab = "Sell";
    static readonly Vector2 WindowSize = new(980f, 540f);

    /// <summary>
    /// The tag names the sub-tab, is the argument its event sends and marks the matching content
    /// item, so it must be unique over all tabs. The stats are listed from the top row down.
    /// </summary>
    sealed record Page(string tag, string label, string subTitle, string[] stats);
    sealed record Tab(string id, string label, Page[] pages);

    /// <summary>
    /// A page has room for two rows: they take 96 + 84 = 180 of the 216 high block area, and a
    /// third would reach 276. The first page of a tab is its default, and the first tab is the
    /// shop's.
    /// </summary>
    static readonly Tab[] Tabs =
    [
        new(GunTab, "枪械",
        [
            new("GunAim", "精准", "散布越大，一枪打中的鸭子越多", ["gunSpread", "bulletCountPerShoot"]),
            new("GunReload", "装填", "换弹越快，开枪越多；满级后子弹无限", ["reloadMultiplier"]),
        ]),
        new(HunterTab, "猎人", [new("Hunters", "猎人", "猎人会自动帮你打鸭子", ["hunterFrequency"])]),
        new(DogTab, "猎犬",
        [
            new("DogSpeed", "速度", "猎犬跑得越快，捡鸭子越快", ["dogSpeed"]),
            new("DogCarry", "搬运", "一次叼回更多鸭子，还能直接放入鸭箱", ["duckCarryCapacity", "canPutInBox"]),
        ]),
        new(SceneryTab, "风景", [new("Ducks", "鸭群", "更多鸭子飞过猎场", ["duckFrequency"])]),
        new(SellTab, "出售", [new("SellBox", "鸭箱", "把鸭箱里的鸭子换成金币", [])]),
    ];

    /// <summary>
    /// A stat without an entry here still gets its row, with its save name as the label and no
    /// unit.
    /// </summary>
    static readonly Dictionary<string, (string label, string unit)> StatNames = new()
    {
        ["gunSpread"] = ("射击范围", "米"),
        ["bulletCountPerShoot"] = ("每枪命中", "只"),
        ["reloadMultiplier"] = ("换弹速度", "倍"),
        ["hunterFrequency"] = ("猎人射速", "次/秒"),
        ["dogSpeed"] = ("猎犬速度", "米/秒"),
        ["duckCarryCapacity"] = ("叼回数量", "只"),
        ["canPutInBox"] = ("放入鸭箱", "级"),
        ["duckFrequency"] = ("鸭群密度", "只/秒"),
    };

    // The first step's offer, and the next steps' where they add another of the same.
    static readonly (string track, string text, string next)[] Offers =
    [
        (HunterTab, "解锁一名猎人，自动帮你打鸭子", "再添一名猎人，一起打鸭子"),
        (DogTab, "解锁猎犬，帮你把鸭子叼回来", "再添一只猎犬，一起叼鸭子"),
        (SceneryTab, "开放新的鸭群栖息地", ""),
    ];

    /// <summary>
    /// Builds the shop closed under <paramref name="parent"/> (normally the HUD's popup layer).
    /// Its components are set up by the nearest InitChild above, or by one of its own.
    /// </summary>
    public static ShopRoots Build(Transform parent, ShopRefs refs)
    {
        using var scope = World.Current.Construct();
        // Below the middle, so the HUD's counters at the top stay clear above it.
        var panel = Box("ShopWindow", parent, Center, new Vector2(0f, -50f), WindowSize, Panel, 22f);
        var window = panel.gameObject.AddComponent<PopupWindow>();
        panel.gameObject.AddComponent<Marshfowl.Platform.UI.ScreenOverlay>();
        panel.gameObject.AddComponent<CanvasGroup>();
        panel.gameObject.AddComponent<UIScaleAppear>();
        panel.gameObject.AddComponent<UIAppearAnimation>();
        var w = panel.transform;

        // Header: title, goal, balance, close.
        var header = Box("Header", w, Top, new Vector2(0f, 0f), new Vector2(WindowSize.X, 72f), WoodDark, 22f);
        var h = header.transform;
        Label("Title", h, "<b>商店</b>", Title, TextAnchor.MiddleLeft, Left, new Vector2(28f, 0f), new Vector2(120f, 60f), Accent);
        var goal = Label("Goal", h, "退休需要 0 / 1,000,000$", Body, TextAnchor.MiddleCenter, Center, new Vector2(-70f, 0f), new Vector2(420f, 48f));
        goal.gameObject.AddComponent<TargetText>();
        var retire = Button("Retire", h, "退休", Center, new Vector2(210f, 0f), new Vector2(110f, 46f), Accent, Ink);
        // Starts hidden and is handed to the TargetController below; nothing in this class shows
        // it again.
        retire.gameObject.SetActive(false);
        var money = Label("Money", h, "持有 0", Body, TextAnchor.MiddleRight, Right, new Vector2(-84f, 0f), new Vector2(200f, 48f), Accent);
        money.gameObject.AddComponent<MoneyText>();
        FlashWhenSpent(money);
        var close = Button("Close", h, "X", Right, new Vector2(-18f, 0f), new Vector2(50f, 50f), Wood);
        close.onClick.AddListener(window.Close);
        header.gameObject.AddComponent<TargetController>(t => t.retairButton = retire);
        // The header is the shop's handle: drag it aside to watch the marsh while shopping.
        header.gameObject.AddComponent<DragWindow>(d => d.dragSelf = false);
        // Wherever it was dragged to, even off the screen, the shop opens in its place again.
        var shopRect = panel.GetComponent<RectTransform>()!;
        // Read before anything can drag the panel. A Vector2 is copied by value, so later moves
        // don't change what the listener restores.
        var home = shopRect.anchoredPosition;
        window.onOpenWindow.AddListener(() => shopRect.anchoredPosition = home);
        // Taken once at build time, so refs.prompt has to be set before Build is called; without
        // one the retire click shows no message.
        var prompt = refs.prompt;
        retire.onClick.AddListener(() => { if (prompt != null) prompt.Show("恭喜你光荣退休！", 3f); });

        // Tabs (built before the offer, so on a tab change the pages switch before the offer refreshes).
        var column = Element("Tabs", w, TopLeft, new Vector2(22f, -94f), new Vector2(170f, 420f));
        var subBanners = column.gameObject.AddComponent<SubBannerController>();
        var tabGroup = column.gameObject.AddComponent<MyToggleGroup>();
        var tabToggles = column.gameObject.AddComponent<ToggleGroup>();

        var content = Element("Content", w, TopLeft, new Vector2(214f, -94f), new Vector2(744f, 424f));
        var c = content.transform;
        var strips = Element("SubTabs", c, TopLeft, Vector2.Zero, new Vector2(744f, 48f));
        subBanners.contentParents.Add(strips.gameObject);
        var subTitle = Label("SubTitle", c, "", Small, TextAnchor.MiddleLeft, TopLeft, new Vector2(6f, -56f), new Vector2(730f, 32f), Muted);
        var blocks = Element("Blocks", c, TopLeft, new Vector2(0f, -96f), new Vector2(744f, 216f));
        var contentController = content.gameObject.AddComponent<ContentController>(cc =>
        {
            cc.contentParent = blocks.gameObject;
            cc.subTitleText = subTitle;
        });

        // Made before the loop because StatRow and SellBlock write into it. The null! entries only
        // satisfy the required members: sell and doubleSell are filled when the loop reaches the
        // "SellBox" page, unlock after the loop. Removing that page from Tabs would leave the two
        // sell entries null.
        var roots = new ShopRoots
        {
            window = window,
            tabs = new Dictionary<string, Toggle>(),
            unlock = null!,
            sell = null!,
            doubleSell = null!,
            retire = retire,
            close = close,
        };

        for (int i = 0; i < Tabs.Length; i++)
        {
            var tab = Tabs[i];
            var strip = Element(tab.id + "SubTabs", strips, TopLeft, Vector2.Zero, new Vector2(744f, 48f));
            var stripGroup = strip.gameObject.AddComponent<MyToggleGroup>();
            var stripToggles = strip.gameObject.AddComponent<ToggleGroup>();
            for (int p = 0; p < tab.pages.Length; p++)
            {
                var page = tab.pages[p];
                // Sub-tabs are 140 wide at a step of 150, so five fit in the 744 wide strip (4 *
                // 150 + 140 = 740).
                var sub = TabToggle(page.tag, strip, page.label, new Vector2(p * 150f, 0f), new Vector2(140f, 44f),
                    GlobalString.OnDisplayContent, page.tag, p == 0, stripToggles);
                stripGroup.toggles.Add(sub);
                var item = new ContentController.ContentItem { tag = page.tag, subTitle = page.subTitle };
                int row = 0;
                foreach (var statName in page.stats)
                {
                    // The row number advances only for a stat that is built, so a missing one
                    // leaves no gap: without "gunSpread", "bulletCountPerShoot" moves up to row 0.
                    if (!refs.stats.TryGetValue(statName, out var stat) || stat == null) continue;
                    item.contentList.Add(StatRow(blocks, statName, stat, row++, roots, refs));
                }
                // The sell page is recognised by its tag, not by its empty stat list; another page
                // without stats would just stay empty.
                if (page.tag == "SellBox") item.contentList.Add(SellBlock(blocks, refs, roots));
                // Added even when no row was built, so every sub-tab's tag has a content item with
                // its subtitle.
                contentController.contentList.Add(item);
            }
            // Each strip starts hidden, since all of them lie at the same place. The tab's
            // SubBanner gets it below as the object to have active while selected.
            strip.gameObject.SetActive(false);

            // Tabs are 60 high at a step of 72. Five end at 4 * 72 + 60 = 348 in the 420 high
            // column, and a sixth would fill it exactly.
            var toggle = TabToggle(tab.id, column, tab.label, new Vector2(0f, -i * 72f), new Vector2(170f, 60f),
                GlobalString.OnSelectBanner, tab.id, i == 0, tabToggles, fontSize: Body);
            toggle.gameObject.AddComponent<SubBanner>(s =>
            {
                s.subBannerId = tab.id;
                s.needActiveOnSelect.Add(strip.gameObject);
            });
            tabGroup.toggles.Add(toggle);
            roots.tabs[tab.id] = toggle;
        }

        roots.unlock = UnlockOffer(c, refs);
        subBanners.unlock = roots.unlock.gameObject;

        // Built open so the tab controller registers its (then visible) tabs; closed when the scene wakes.
        panel.gameObject.AddComponent<ClosedAtStart>();
        // The search covers inactive objects too, so an InitChild on a hidden popup layer is still
        // found and the shop doesn't get a second one.
        if (parent.gameObject.GetComponentInParent<InitChild>(includeInactive: true) is null)
            panel.gameObject.AddComponent<InitChild>();
        return roots;
    }

    /// <summary>
    /// Makes a tab or sub-tab: a wooden box as the clickable part, an accent box of the same size
    /// over it as the selected mark, and the label on top. BannerSelect holds the event to send and
    /// whether this one is selected by default.
    /// </summary>
    static Toggle TabToggle(string name, Component parent, string label, Vector2 position, Vector2 size,
        string eventName, string eventArg, bool isDefault, ToggleGroup group, int fontSize = Small)
    {
        var back = Box(name, parent, TopLeft, position, size, Wood, 12f);
        var highlight = Box("Highlight", back.transform, Center, Vector2.Zero, size, Accent, 12f);
        // The highlight covers the whole box, so it must let clicks through to the box behind it.
        highlight.raycastTarget = false;
        var text = Fill("Label", back.transform, label, fontSize, TextAnchor.MiddleCenter, Cream);
        // Set off without notifying, so that building a tab doesn't count as a change of
        // selection.
        var toggle = back.gameObject.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = back;
            t.graphic = highlight;
            t.SetIsOnWithoutNotify(false);
        });
        // Matches the off state set quietly above; the label's first colour, Cream, is the off
        // colour too.
        highlight.enabled = false;
        toggle.group = group;
        // The label turns dark on the warm highlight.
        toggle.onValueChanged.AddListener(on => text.color = on ? Ink : Cream);
        back.gameObject.AddComponent<BannerSelect>(b =>
        {
            b.defaultSelect = isDefault;
            b.eventName = eventName;
            b.eventArg = eventArg;
        });
        return toggle;
    }

    /// <summary>The text of a stat's row: now and after the next level, in the stat's unit.</summary>
    internal static ValueText AddValueText(GameObject go, string statName, UpgradeValue stat)
    {
        string unit = StatNames.TryGetValue(statName, out var n) ? n.unit : "";
        // Both special texts are ValueTexts themselves, so the caller stores and uses all three
        // kinds alike.
        return statName switch
        {
            "reloadMultiplier" => go.AddComponent<ReloadMultiplierText>(v => { v.upgradeValue = stat; v.unit = unit; }),
            "canPutInBox" => go.AddComponent<AbilityText>(v => { v.upgradeValue = stat; v.unit = unit; }),
            _ => go.AddComponent<ValueText>(v => { v.upgradeValue = stat; v.unit = unit; }),
        };
    }

    /// <summary>The unlock a stat waits for: the hunters' rate is for sale once the first hunter is, the dog's stats once the dog is.</summary>
    static UnlockObject? RequiredUnlock(string statName, ShopRefs refs)
    {
        // Stats not named here, such as "gunSpread" or "duckFrequency", wait for nothing.
        string? track = statName switch
        {
            "hunterFrequency" => HunterTab,
            "dogSpeed" or "duckCarryCapacity" or "canPutInBox" => DogTab,
            _ => null,
        };
        // Takes the track's first step: "hunterFrequency" leads to the "Hunter" track and its
        // unlocks[0]. A missing track or one with no steps gives null, the same as no requirement.
        return track != null && refs.tracks.TryGetValue(track, out var progress) && progress != null && progress.unlocks.Count > 0
            ? progress.unlocks[0]
            : null;
    }

    /// <summary>
    /// Builds one stat's row, 84 high at a step of 96, so row 1 starts at -96 with a gap of 12. It
    /// enters the value text, both buttons and the flash in roots under the stat's name, and
    /// returns the row hidden for the page's content list.
    /// </summary>
    static GameObject StatRow(RectTransform blocks, string statName, UpgradeValue stat, int index, ShopRoots roots, ShopRefs refs)
    {
        var label = StatNames.TryGetValue(statName, out var n) ? n.label : statName;
        var row = Box(statName + "Row", blocks, TopLeft, new Vector2(0f, -index * 96f), new Vector2(744f, 84f), Row, 14f);
        var r = row.transform;
        // With the pivot at the left middle, x is the text's left edge: the name runs from 22 to
        // 192 and the value starts at 196.
        Label("Name", r, label, Body, TextAnchor.MiddleLeft, Left, new Vector2(22f, 0f), new Vector2(170f, 60f), Cream)
            .GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        var value = Label("Value", r, "", Body, TextAnchor.MiddleLeft, Left, new Vector2(196f, 0f), new Vector2(270f, 60f), Accent);
        value.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        roots.values[statName] = AddValueText(value.gameObject, statName, stat);
        var requires = RequiredUnlock(statName, refs);

        var buy = Button("Buy", r, "$0", Right, new Vector2(-140f, 0f), new Vector2(140f, 54f), Accent, Ink);
        // Fetched before the component is added, so the set-up callback can hand it over; it
        // relies on Button having made a Text child.
        var buyText = buy.GetComponentInChildren<Text>(includeInactive: true)!;
        roots.buy[statName] = buy.gameObject.AddComponent<UpgradeButton>(u => { u.upgradeValue = stat; u.buttonText = buyText; u.requires = requires; });
        var video = Button("Video", r, "看视频", Right, new Vector2(-16f, 0f), new Vector2(112f, 54f), Reed);
        var videoText = video.GetComponentInChildren<Text>(includeInactive: true)!;
        roots.video[statName] = video.gameObject.AddComponent<ForceUpgradeButton>(u => { u.upgradeValue = stat; u.buttonText = videoText; u.requires = requires; });
        // A level bought: the row lights up and its value swells.
        var rowFlash = AddFlash(row, PurchaseGlow, swell: 0.03f);
        var valueFlash = AddFlash(value, Cream, swell: 0.2f);
        // One handler for both buttons, so a level gained through the video flashes just like a
        // paid one.
        void Bought() { rowFlash.Play(); valueFlash.Play(); }
        roots.buy[statName].Bought += Bought;
        roots.video[statName].Bought += Bought;
        roots.flashes[statName] = rowFlash;
        row.gameObject.SetActive(false);
        return row.gameObject;
    }

    /// <summary>
    /// Builds the only content of the "SellBox" page and fills roots.sell and roots.doubleSell.
    /// Like a stat row it is returned hidden, for the page's content list.
    /// </summary>
    static GameObject SellBlock(RectTransform blocks, ShopRefs refs, ShopRoots roots)
    {
        var block = Box("SellBlock", blocks, TopLeft, Vector2.Zero, new Vector2(744f, 200f), Row, 14f);
        var b = block.transform;
        var box = refs.box;
        var count = Label("DuckCount", b, "鸭子数量：0", Title, TextAnchor.MiddleLeft, TopLeft, new Vector2(28f, -24f), new Vector2(400f, 48f));
        count.gameObject.AddComponent<DuckCountText>(d => d.duckBox = box);
        var predict = Label("Predict", b, "没有鸭子可出售", Body, TextAnchor.MiddleLeft, TopLeft, new Vector2(28f, -78f), new Vector2(400f, 40f), Accent);
        predict.gameObject.AddComponent<SellMoneyPredict>(p => p.duckBox = box);
        var prompt = refs.prompt;
        var sell = Button("Sell", b, "出售", BottomRight, new Vector2(-214f, 24f), new Vector2(180f, 64f), Accent, Ink, Title);
        roots.sell = sell.gameObject.AddComponent<SellButton>(s => { s.duckBox = box; s.textPrompt = prompt; });
        var twice = Button("DoubleSell", b, "看视频 双倍出售", BottomRight, new Vector2(-20f, 24f), new Vector2(190f, 64f), Reed, null, Small + 2);
        roots.doubleSell = twice.gameObject.AddComponent<DoubleSellButton>(s => { s.duckBox = box; s.textPrompt = prompt; });
        block.gameObject.SetActive(false);
        return block.gameObject;
    }

    /// <summary>
    /// Builds one offer bar shared by all tabs. UnlockSet holds an item for each track, tagged with
    /// the tab id, and Build passes the bar's object to the SubBannerController.
    /// </summary>
    static UnlockSet UnlockOffer(Transform content, ShopRefs refs)
    {
        // Sits at the bottom of the 424 high content area, so its top is at 328, 16 below the end
        // of the rows' area (96 + 216 = 312).
        var offer = Box("UnlockOffer", content, new Vector2(0f, 0f), Vector2.Zero, new Vector2(744f, 96f), WoodDark, 14f);
        var o = offer.transform;
        var text = Label("Text", o, "", Body, TextAnchor.MiddleLeft, Left, new Vector2(22f, 0f), new Vector2(440f, 70f));
        text.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        var buy = Button("Unlock", o, "$0", Right, new Vector2(-140f, 0f), new Vector2(140f, 56f), Accent, Ink);
        var video = Button("VideoUnlock", o, "看视频", Right, new Vector2(-16f, 0f), new Vector2(112f, 56f), Reed);
        // Items are added in the order of Offers. A track missing from refs is skipped, so the gun
        // and sell tabs, and any tab whose track is absent, have no item here.
        var set = offer.gameObject.AddComponent<UnlockSet>(u =>
        {
            u.unlockText = text;
            u.button = buy;
            u.forceUnlockButton = video;
            foreach (var (track, description, next) in Offers)
                if (refs.tracks.TryGetValue(track, out var progress) && progress != null)
                    u.unlockItems.Add(new UnlockSet.UnlockItem { tag = track, unlockText = description, nextText = next, unlockProgress = progress });
        });
        var offerFlash = AddFlash(offer, PurchaseGlow, swell: 0.03f);
        var textFlash = AddFlash(text, Accent);
        // Runs on the set's own event, so the bar and its text flash whichever of the two buttons
        // led to the unlock.
        set.Unlocked += () => { offerFlash.Play(); textFlash.Play(); };
        offer.gameObject.SetActive(false);
        return set;
    }
}
