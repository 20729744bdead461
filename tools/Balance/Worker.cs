using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Runs;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Balance;

/// <summary>
/// One bot run in this process, headless with the game's fixed frame, from a save of its own in
/// a fresh data folder. The game's state is static in places, so each run gets its own process.
/// </summary>
public static class Worker
{
    public const string UnlockSuffix = " unlock";

    public static RunResult Run(RunPlan plan, string dataDir)
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        Directory.CreateDirectory(dataDir);
        Application.Configure(dataDir);
        if (plan.Levels.Count > 0) WriteSave(plan.Levels);

        var world = new World();
        using var launch = new GameLaunch(world, new LaunchOptions { DataDir = dataDir }, StandInPhoneHostView.Start);
        if (!launch.Start(Scenes.GameScenes.Hunt, out var error)) throw new InvalidOperationException(error);
        var result = AutoplayRun.Run(world, plan.Seconds, stopOnRetire: plan.Buys, seed: plan.Seed, buy: plan.Buys);
        LoadSaveSystem.SaveSystem.Flush();
        launch.Shutdown();

        var report = result.Bot.Report;
        var money = report.Money;
        var samples = new List<SampleRow>(report.Census.Count);
        for (int i = 0; i < report.Census.Count; i++)
        {
            var c = report.Census[i];
            samples.Add(new SampleRow(c.time, i < money.Count ? money[i].money : 0, c.earned, c.launched, c.downed, c.escaped,
                c.shotValue, c.boxedValue, c.ducks.lying, c.ducks.flying));
        }
        return new RunResult
        {
            Plan = plan,
            GameTime = result.GameTime,
            RetiredAt = result.Bot.Retired ? result.Bot.RetiredAt : null,
            Exceptions = result.Exceptions,
            Purchases = report.Purchases.Select(p => new PurchaseRow(p.time, p.item, p.level, p.price)).ToList(),
            Samples = samples,
            Choices = result.Bot.Choices.Select(c => new ChoiceRow(c.time, c.item, c.need.ToString(), c.pressing.ToString(),
                c.fetchShare, c.boxedShare, c.escapeShare, c.incomePerMinute)).ToList(),
            ShotByKind = report.Shot.ToDictionary(k => k.Key.ToString(), k => k.Value),
        };
    }

    /// <summary>A save of a game already under way with these levels, no money and an empty box.</summary>
    static void WriteSave(Dictionary<string, int> levels)
    {
        var record = new DuckSaveData { isFirstTime = false };
        foreach (var (item, level) in levels)
        {
            if (item.EndsWith(UnlockSuffix, StringComparison.Ordinal))
                record.unlockValueSaveDatas.Add(new UnlockSaveData { progressName = item[..^UnlockSuffix.Length], level = level });
            else
                record.upgradeValueSaveDatas.Add(new UpgradeValueSaveData { valueName = item, currentLevel = level });
        }
        var file = Path.Combine(LoadSaveSystem.SaveSystem.path, "Marshfowl.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonUtility.ToJson(record));
    }
}
