/*
 * Compares the cost of the game's own save with writing the same text by hand. Run points the
 * application at a new data directory, which must happen before any scene or path is used, and
 * deletes it afterwards. Measure has BuildScene make a part-played game, saves it once and keeps
 * that text: the raw cases write it again, and the stored record is checked against it at the end.
 * Five cases are then warmed up and timed in alternating rounds, and the table is printed once the
 * check has passed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using LoadSaveSystem;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Bench;

/// <summary>
/// One full game save of a realistic hunting scene (8 stats, 5 unlock tracks, 3 duck kinds)
/// against writing the same bytes to the same three places by hand. Saves follow every money
/// change, so their cost is what a sale or a purchase pays on the main thread.
/// </summary>
public static class SaveBench
{
    /// <summary>
    /// Each name selects an upgrade curve, names its object in the scene and is the valueName in
    /// the loaded record. Measure expects exactly eight, so a change of length needs a change there
    /// too.
    /// </summary>
    static readonly string[] Stats =
    [
        "bulletCountPerShoot", "canPutInBox", "dogSpeed", "duckCarryCapacity",
        "duckFrequency", "gunSpread", "hunterFrequency", "reloadMultiplier",
    ];

    // The shipped tracks and two more, so the record has the size of a fuller scene.
    static readonly (string name, int[] prices, int objects)[] Tracks =
    [
        ("Dog", [], 1), ("Hunter", [], 3), ("Spawner", [], 2), ("Decoy", [200, 400, 800, 1600], 4), ("Blind", [2500], 1),
    ];

    /// <summary>
    /// Returns 0 after a complete run and 1 when the saved record is not the expected one. Numbers
    /// that do not parse throw before anything is created.
    /// </summary>
    public static int Run(string[] args)
    {
        string parent = Option(args, "--root") ?? Path.GetTempPath();
        int saves = int.Parse(Option(args, "--saves") ?? "200");
        int rounds = int.Parse(Option(args, "--rounds") ?? "9");
        // The random name keeps runs apart when they share a parent directory. The path is made
        // absolute because FileSystemOf compares it with absolute mount points.
        string root = Path.Combine(Path.GetFullPath(parent), "marshfowl-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Application.Configure(root);
            return Measure(root, saves, rounds);
        }
        finally
        {
            // Clean-up is best effort: a file still in use or a directory that was never created
            // must not replace the benchmark's result, or hide an exception on its way out.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Gives the word after the first occurrence of the name, unchecked. It is null when the name
    /// is absent or comes last, so a trailing "--saves" means the default of 200.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int Measure(string root, int saves, int rounds)
    {
        var (save, manager) = BuildScene();
        // The key and the two paths have to name the places the game itself writes to, since the
        // check below reads all three back.
        string key = SaveSystem.preferenceKeyPrefix + DuckSaveManager.SaveName;
        string shared = Path.Combine(Application.documentsPath, Application.companyName, Application.productName, "SaveData", DuckSaveManager.SaveName + ".json");
        string priv = Path.Combine(SaveSystem.path, DuckSaveManager.SaveName + ".json");

        save.Save();
        // Save can return while text is still waiting to be written, so the files are read after
        // this.
        SaveSystem.Flush();
        string json = PlayerPrefs.GetString(key);
        var record = JsonUtility.FromJson<DuckSaveData>(json);
        // Guards the comparison: a scene that saved fewer entries, or different text in one of the
        // three places, would make the raw writes stand for another amount of work.
        if (record.upgradeValueSaveDatas.Count != 8 || record.unlockValueSaveDatas.Count != 5 || record.boxDucks.Count != 3
            || File.ReadAllText(shared) != json || File.ReadAllText(priv) != json)
        {
            Console.Error.WriteLine("The scene did not save the expected record: " + json);
            return 1;
        }

        // The floors write the record's bytes to three files (the third stands for the preference
        // store): plainly, and durably as the game does. Neither includes the preference store's own flush.
        string prefsFloor = Application.preferencesFile + ".floor";
        // The ratios printed at the end pick cases by position (0, 1, 2 and 4), so a new case
        // belongs at the end of the array. The raw cases rewrite identical text, which leaves the
        // stored record valid for the final check.
        var cases = new (string name, Action op)[]
        {
            ("game save, main thread (SaveThisScene.Save)", save.Save),
            ("raw: File.WriteAllText x3", () =>
            {
                File.WriteAllText(prefsFloor, json);
                File.WriteAllText(shared, json);
                File.WriteAllText(priv, json);
            }),
            ("raw durable: AtomicFile x3", () =>
            {
                AtomicFile.WriteAllText(prefsFloor, json);
                AtomicFile.WriteAllText(shared, json);
                AtomicFile.WriteAllText(priv, json);
            }),
            ("record + JSON only, no writes", () => SaveSystem.TextOf(manager.SaveToSaveSystem())),
            ("game save until written (Save + Flush)", () => { save.Save(); SaveSystem.Flush(); }),
        };

        // Long enough for the runtime to finish compiling the hot paths before anything counts.
        foreach (var (_, op) in cases)
            for (var warm = Stopwatch.StartNew(); warm.ElapsedMilliseconds < 500;) op();

        // Rounds interleave the cases so that a slow spell of the disk hits all of them alike.
        var perOp = cases.Select(_ => new List<double>()).ToArray();
        // Overwritten in each round, so the table shows the bytes of the last round, whereas the
        // times are kept per round.
        var bytes = new double[cases.Length];
        var progress = BenchProgress.Start("save", rounds * cases.Length);
        for (int round = 0; round < rounds; round++)
            for (int c = 0; c < cases.Length; c++)
            {
                var op = cases[c].op;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < saves; i++) op();
                sw.Stop();
                SaveSystem.Flush(); // what the writer has left is not charged to the next case
                // One entry is the mean of a whole round. With the defaults that makes 9 values
                // per case, each over 200 saves, and the median and minimum are taken across
                // those.
                perOp[c].Add(sw.Elapsed.TotalMicroseconds / saves);
                // Read after the flush, so what Flush allocates on this thread is counted although
                // its time is not.
                bytes[c] = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / saves;
                progress?.Report(round * cases.Length + c + 1, cases[c].name);
            }
        progress?.Finish(rounds * cases.Length);

        SaveSystem.Flush();
        // Runs before any figure is printed: if a case left other text behind, the timings did not
        // measure the same work and are withheld.
        if (PlayerPrefs.GetString(key) != json || File.ReadAllText(priv) != json)
        {
            Console.Error.WriteLine("A case changed the stored record.");
            return 1;
        }

        Console.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {CpuModel()}, {RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        Console.WriteLine($"data root: {root} ({FileSystemOf(root)}); record: {json.Length} bytes; {rounds} rounds of {saves} saves");
        Console.WriteLine($"{"case",-48} {"median µs",10} {"min µs",9} {"bytes/op",9}");
        for (int c = 0; c < cases.Length; c++)
            Console.WriteLine($"{cases[c].name,-48} {Median(perOp[c]),10:F1} {perOp[c].Min(),9:F1} {bytes[c],9:F0}");
        // Above 1 the game's save is the slower of the two. The first two ratios use the time
        // until Save returns; the last includes the flush.
        Console.WriteLine($"ratio game save (main thread) / raw write:         {Median(perOp[0]) / Median(perOp[1]):F2}");
        Console.WriteLine($"ratio game save (main thread) / raw durable write: {Median(perOp[0]) / Median(perOp[2]):F2}");
        Console.WriteLine($"ratio game save until written / raw durable write: {Median(perOp[4]) / Median(perOp[2]):F2}");
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. Nine values give the one at index 4,
    /// four give the mean of those at 1 and 2. The list must not be empty, so at least one round is
    /// needed.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Builds the objects inside one Construct scope, steps the world once, then loads a record
    /// into the finished scene. The loaded levels follow from the index: the stats get 1, 2, 3, 4,
    /// 1, 2, 3, 4, and the tracks get 0, 1, 2, 0, 1, capped by the number of objects a track has.
    /// </summary>
    static (SaveThisScene save, DuckSaveManager manager) BuildScene()
    {
        var world = new World();
        SaveThisScene save;
        DuckSaveManager manager;
        using (world.Construct())
        {
            var managers = new GameObject("Managers");
            managers.AddComponent<MoneyManager>();
            managers.AddComponent<OnlineTimeManager>();
            managers.AddComponent<FirstSave>();

            var statRoot = new GameObject("Stats");
            foreach (var name in Stats)
            {
                var go = new GameObject(name);
                go.transform.SetParent(statRoot.transform, false);
                go.AddComponent<UpgradeValue>(u => u.upgradeDataSO = DataAssets.LoadCurve(name));
            }
            var upgrades = new GameObject("UpgradeValueManager").AddComponent<UpgradeValueManager>();
            upgrades.transform.SetParent(managers.transform, false);
            managers.AddComponent<UpgradeManagerSaver>(s => s.upgradeValueManager = upgrades);

            var unlockRoot = new GameObject("Unlocks");
            var unlocks = unlockRoot.AddComponent<UnlockManager>();
            foreach (var (name, prices, count) in Tracks)
            {
                var go = new GameObject(name);
                go.transform.SetParent(unlockRoot.transform, false);
                var track = go.AddComponent<UnlockProgress>(p =>
                {
                    p.progressName = name;
                    // An empty price list means the prices are loaded by the track's name. Decoy
                    // and Blind bring their own.
                    p.UnlockItemData = prices.Length == 0 ? DataAssets.LoadUnlockPrices(name) : new UnlockItemData { unlockCosts = prices.ToList() };
                });
                for (int i = 0; i < count; i++)
                {
                    var item = new GameObject(name + i);
                    item.transform.SetParent(go.transform, false);
                    track.unlocks.Add(item.AddComponent<UnlockObject>());
                }
            }
            managers.AddComponent<UnlockManagerSaver>(s => s.unlockManager = unlocks);

            var box = new GameObject("DuckBox").AddComponent<DuckBox>(b =>
                b.duckSellInfos = DataAssets.Load<DuckSellPrices>("box/duckSellPrices").duckSellInfos);
            box.transform.SetParent(managers.transform, false);

            var saveGo = new GameObject("SaveManager");
            // The save list holds the Managers object, which carries the money, time, upgrade and
            // unlock components, with the box and the upgrade manager parented beneath it.
            manager = saveGo.AddComponent<DuckSaveManager>(m => { m.saveList = [managers]; m.loadOnStart = false; });
            save = new GameObject("SaveThisScene").AddComponent<SaveThisScene>(s => s.sceneSaveManager = saveGo);
        }
        world.Step(0.02);

        // A game some way in: every stat bought a few times, tracks part unlocked, ducks in the box.
        manager.LoadToLoadSystem(new DuckSaveData
        {
            isFirstTime = false,
            money = 123_456,
            onlineTime = 98_765,
            upgradeValueSaveDatas = Stats.Select((n, i) => new UpgradeValueSaveData { valueName = n, currentLevel = i % 4 + 1 }).ToList(),
            unlockValueSaveDatas = Tracks.Select((t, i) => new UnlockSaveData { progressName = t.name, level = Math.Min(i % 3, t.objects) }).ToList(),
            boxDucks = [new(DuckEnum.Normal, 12), new(DuckEnum.Green, 5), new(DuckEnum.Red, 2)],
        });
        return (save, manager);
    }

    /// <summary>
    /// Takes the text after the first colon of the first "model name" line. Where the file is
    /// missing or has no such line, it falls back to the processor architecture.
    /// </summary>
    static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>The file system type of the mount that holds <paramref name="path"/>, where the system says.</summary>
    static string FileSystemOf(string path)
    {
        // The longest matching mount point wins, because mounts nest: with both "/" and "/tmp"
        // mounted, a path under /tmp gets the type of /tmp.
        try
        {
            string best = "", type = "unknown";
            foreach (var line in File.ReadLines("/proc/mounts"))
            {
                var parts = line.Split(' ');
                if (parts.Length < 3) continue;
                string mount = parts[1];
                // The added slash makes the match end at a directory boundary, so "/tmp" does not
                // claim "/tmpdata". The root mount already ends in one.
                bool under = path == mount || path.StartsWith(mount.EndsWith('/') ? mount : mount + "/", StringComparison.Ordinal);
                if (under && mount.Length > best.Length) (best, type) = (mount, parts[2]);
            }
            return type;
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
