/*
 * Builds the ground that the save tests stand on: a throwaway data root and a hunting scene
 * assembled in code. A test creates TempData first, because its constructor points the
 * application's folders at the new root, then may plant records with Write, and only then calls
 * Build and Start, whose first frame does the loading. Build wires the managers, stats, unlock
 * tracks and box to one save manager and returns them in a HuntingScene for direct access. Saves
 * reach the files through a background writer, so file checks come after SaveSystem.Flush.
 */
using LoadSaveSystem;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

/// <summary>Every data folder and the preference store under a fresh temporary root.</summary>
sealed class TempData : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "marshfowl-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Has to run before a scene is built or a path below is read, since those paths follow the
    /// configured root.
    /// </summary>
    public TempData() => Application.Configure(Root);

    public string PrivateFile => Path.Combine(SaveSystem.path, "Marshfowl.json");
    public string LegacyFile => Path.Combine(SaveSystem.legacyPath, "Marshfowl.json");
    public string SharedFile => Path.Combine(Application.documentsPath, Application.companyName, Application.productName, "SaveData", "Marshfowl.json");
    public const string PrefKey = "SaveData_Marshfowl";

    // Each helper that touches the stores first waits for the saves the game handed to its writer.
    public static void Write(string file, string text)
    {
        // A save still waiting in the writer could otherwise land after this text and replace it.
        // No checksum is written beside the file, so a test that wants one writes it as a second
        // file.
        SaveSystem.Flush();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        // Pending saves must finish first, or the writer could put files into the folder while it
        // is being deleted.
        SaveSystem.Flush();
        // A leftover temp folder does no harm to later tests, since the next root gets a new GUID,
        // so a failed delete must not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A savable that writes down when the scene is saved, so tests see a save among other events.</summary>
sealed class SaveJournal : Behaviour, ISavable<DuckSaveData>
{
    public List<string>? journal;
    public int saves;

    /// <summary>
    /// Hands the record back unchanged, so its presence on the managers does not alter what is
    /// stored. The list is optional; the counter runs without it.
    /// </summary>
    public DuckSaveData Save(DuckSaveData data)
    {
        saves++;
        journal?.Add("save");
        return data;
    }
}

/// <summary>A small hunting scene: managers, stats, unlock tracks, box and the save manager.</summary>
sealed class HuntingScene
{
    public required World world;
    public required MoneyManager money;
    public required OnlineTimeManager time;
    public required BoughtManager bought;
    public required UpgradeValueManager upgrades;
    public required UnlockManager unlocks;
    public required DuckBox box;
    public required DuckSaveManager saveManager;
    public required SaveThisScene saveThisScene;
    public required SaveJournal journal;
    public Dictionary<string, UpgradeValue> stats = new();
    public Dictionary<string, UnlockProgress> tracks = new();
    public List<string> events = new();

    public sealed class Options
    {
        /// <summary>
        /// The authored level is what the component holds before a load. A null curve is allowed
        /// and is passed on as it is.
        /// </summary>
        public List<(string name, UpgradeValueData? curve, int authoredLevel)> stats = new();
        /// <summary>
        /// Prices go to the track in the given order; objects is how many UnlockObject children it
        /// gets, and the two numbers are not checked against each other.
        /// </summary>
        public List<(string name, int[] prices, int objects)> tracks = new();
        public bool firstSave;
        public DuckSaveData? initSave;
        public bool loadOnStart = true;
    }

    /// <summary>
    /// Creates the scene but runs no frame, so nothing is loaded until Start or a step of the
    /// world. Calling it again under the same root plays the part of a restarted game.
    /// </summary>
    public static HuntingScene Build(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        var world = new World();
        using (world.Construct())
        {
            var managers = new GameObject("Managers");
            var money = managers.AddComponent<MoneyManager>();
            var time = managers.AddComponent<OnlineTimeManager>();
            var bought = managers.AddComponent<BoughtManager>();
            var journal = managers.AddComponent<SaveJournal>();
            if (o.firstSave) managers.AddComponent<FirstSave>();

            var statRoot = new GameObject("Stats");
            var stats = new Dictionary<string, UpgradeValue>();
            foreach (var (name, curve, level) in o.stats)
            {
                var go = new GameObject(name);
                go.transform.SetParent(statRoot.transform, false);
                // Curve and level are set in the callback of AddComponent, not afterwards. A
                // repeated name would create a second object but leave just the later one in the
                // dictionary.
                stats[name] = go.AddComponent<UpgradeValue>(u => { u.upgradeDataSO = curve; u.level = level; });
            }
            var upgrades = new GameObject("UpgradeValueManager").AddComponent<UpgradeValueManager>();
            upgrades.transform.SetParent(managers.transform, false);
            managers.AddComponent<UpgradeManagerSaver>(s => s.upgradeValueManager = upgrades);

            var unlockRoot = new GameObject("Unlocks");
            var unlocks = unlockRoot.AddComponent<UnlockManager>();
            var tracks = new Dictionary<string, UnlockProgress>();
            foreach (var (name, prices, count) in o.tracks)
            {
                var go = new GameObject(name);
                go.transform.SetParent(unlockRoot.transform, false);
                var track = go.AddComponent<UnlockProgress>(p =>
                {
                    p.progressName = name;
                    p.UnlockItemData = new UnlockItemData { unlockCosts = prices.ToList() };
                });
                // For "Dog" with a count of 2 this makes Dog0 and Dog1 and lists them in that
                // order.
                for (int i = 0; i < count; i++)
                {
                    var item = new GameObject(name + i);
                    item.transform.SetParent(go.transform, false);
                    track.unlocks.Add(item.AddComponent<UnlockObject>());
                }
                tracks[name] = track;
            }
            managers.AddComponent<UnlockManagerSaver>(s => s.unlockManager = unlocks);

            // Prices differ by kind so that a total shows which ducks were counted: one Green
            // alone gives 20.
            var box = new GameObject("DuckBox").AddComponent<DuckBox>(b => b.duckSellInfos =
            [
                new() { duckType = DuckEnum.Normal, sellPrice = 10 },
                new() { duckType = DuckEnum.Green, sellPrice = 20 },
                new() { duckType = DuckEnum.Red, sellPrice = 50 },
            ]);
            box.transform.SetParent(managers.transform, false);

            var saveGo = new GameObject("SaveManager");
            var saveManager = saveGo.AddComponent<DuckSaveManager>(m =>
            {
                // Only the Managers object is listed. The stats and the tracks hang under other
                // roots, so the two saver components above carry the references to their managers.
                m.saveList = [managers];
                m.loadOnStart = o.loadOnStart;
                // Null leaves the manager's own initial record in place.
                if (o.initSave != null) m.initSave = o.initSave;
            });
            var saveThisScene = new GameObject("SaveThisScene").AddComponent<SaveThisScene>(s => s.sceneSaveManager = saveGo);

            return new HuntingScene
            {
                world = world, money = money, time = time, bought = bought, upgrades = upgrades, unlocks = unlocks,
                box = box, saveManager = saveManager, saveThisScene = saveThisScene, journal = journal,
                stats = stats, tracks = tracks,
            };
        }
    }

    /// <summary>Runs the first frame, in which the save manager loads the stored record.</summary>
    public HuntingScene Start()
    {
        // With loadOnStart switched off the frame still runs, but the components keep their
        // authored state.
        world.Step(0.02);
        return this;
    }

    /// <summary>
    /// Reads the preference entry, not the files. Tests see a save here without a Flush, and null
    /// tells a missing entry from an empty text.
    /// </summary>
    public static string? StoredText() =>
        PlayerPrefs.HasKey(TempData.PrefKey) ? PlayerPrefs.GetString(TempData.PrefKey) : null;

    public static DuckSaveData? Stored() => StoredText() is { } t ? JsonUtility.FromJson<DuckSaveData>(t) : null;
}
