using Marshfowl.Platform.UI;
using Vozoduzede;

namespace Scenes;

/// <summary>
/// The HUD and the shop over an empty scene with the shipped stats, tracks and box, for looking
/// at the screens (screenshots, layout work). Not part of the game.
/// </summary>
public static class ScreensPreview
{
    public const string SceneName = "ScreensPreview";

    public static void Register(World world, string? openTab = null) =>
        world.Scenes.Register(SceneName, _ => Build(string.IsNullOrEmpty(openTab) ? null : openTab));

    /// <summary>Builds the preview; with <paramref name="openTab"/> the shop opens on that tab ("Gun", "Hunter", "Dog", "Spawner", "Sell"), or "Pause" opens the pause window and "Context" shows a context button and the prompt.</summary>
    public static HudRoots Build(string? openTab = null)
    {
        using var scope = World.Current.Construct();
        var managers = new GameObject("Managers");
        managers.AddComponent<MoneyManager>();
        managers.AddComponent<BoughtManager>();
        var refs = new ShopRefs();
        var statRoot = new GameObject("Stats");
        foreach (var name in DataAssets.List(DataAssets.UpgradesFolder))
        {
            var curve = DataAssets.LoadCurve(name);
            var go = new GameObject(name);
            go.transform.SetParent(statRoot.transform, false);
            refs.stats[name] = go.AddComponent<UpgradeDatas.UpgradeValue>(u => { u.valueName = name; u.upgradeDataSO = curve; });
        }
        foreach (var name in DataAssets.List(DataAssets.UnlocksFolder))
        {
            var prices = DataAssets.LoadUnlockPrices(name);
            var go = new GameObject(name);
            go.transform.SetParent(statRoot.transform, false);
            refs.tracks[name] = go.AddComponent<Unlocks.UnlockProgress>(p => { p.progressName = name; p.UnlockItemData = prices; });
        }
        var sellPrices = DataAssets.Load<DuckSellPrices>("box/duckSellPrices");
        var box = new GameObject("DuckBox").AddComponent<DuckBox>(b => b.duckSellInfos = sellPrices.duckSellInfos);
        refs.box = box;

        var canvas = UiFactory.ScaledCanvas("Screens");
        var gunStat = refs.stats.GetValueOrDefault("reloadMultiplier");
        var gun = new GameObject("Gun").AddComponent<Gun>(g => g.reloadMultiplier = gunStat);
        var hud = HudLayout.Build(canvas.transform, new HudRefs { gun = gun, box = box, touchControls = true, shop = refs });
        canvas.gameObject.AddComponent<PreviewContent>(p =>
        {
            p.box = box;
            p.stats = refs.stats;
            p.hud = hud;
            p.tab = openTab;
        });
        return hud;
    }

    /// <summary>Gives the screens something to show once the scene runs, as a save's load would.</summary>
    sealed class PreviewContent : Behaviour
    {
        public DuckBox? box;
        public Dictionary<string, UpgradeDatas.UpgradeValue> stats = new();
        public HudRoots? hud;
        public string? tab;

        protected internal override void Start()
        {
            MoneyManager.Instance?.Load(new DuckSaveData { money = 1250 });
            foreach (var stat in stats.Values) stat.Level = stat.name == "gunSpread" ? 2 : 0;
            box?.AddDuck(DuckEnum.Normal, 6);
            box?.AddDuck(DuckEnum.Green, 2);
            box?.AddDuck(DuckEnum.Red, 1);
            if (hud is null || tab is null) return;
            if (tab == "Pause") hud.pauseWindow.Open();
            else if (tab == "Settings")
            {
                hud.pauseWindow.Open();
                hud.settings?.Open();
            }
            else if (tab == "Context")
            {
                hud.take.ShowButton();
                hud.prompt.Show("和狗狗互动可以帮你捡鸭子", 30f);
            }
            else if (hud.shop is { } shop)
            {
                shop.window.Open();
                if (shop.tabs.TryGetValue(tab, out var toggle)) toggle.isOn = true;
                // The dog hint comes up over the shop in play too: it must not hide the tabs.
                hud.prompt.Show("和狗狗互动可以帮你捡鸭子", 30f);
            }
        }
    }
}
