/*
 * Covers the everyday path of a save: the scene's state becomes a JSON record, goes to the
 * preference store, the shared file and the private file, and comes back through the same stores,
 * with a legacy file as the last source. Each test opens a TempData first and then either saves
 * through a HuntingScene or plants texts in the stores before building one. Start loads what is
 * stored unless loadOnStart is false. PlayerPrefs and Application are static and shared between
 * tests, so changed names are put back afterwards.
 */
using LoadSaveSystem;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

public class SaveSystemTests
{
    /// <summary>
    /// The record of a new game, with its keys in stored order. The tests compare it as text, so a
    /// changed order or default shows up as a failure.
    /// </summary>
    const string NewGame = "{\"isFirstTime\":true,\"money\":0,\"onlineTime\":0,\"upgradeValueSaveDatas\":[],\"unlockValueSaveDatas\":[],\"boxDucks\":[]}";

    /// <summary>
    /// A short record with no lists, checksum or counter. Planted in several stores, such records
    /// differ only in money, which then tells which store was loaded.
    /// </summary>
    static string Record(int money) => "{\"isFirstTime\":false,\"money\":" + money + "}";

    [Fact]
    public void NewGameIsStoredAsTheEmptyRecordInAllThreePlaces()
    {
        using var data = new TempData();
        var s = HuntingScene.Build(o => o.loadOnStart = false).Start();
        s.money.AddMoney_Save(500); // the scene's state does not matter to a new game
        s.saveManager.SaveInit();
        SaveSystem.Flush();
        Assert.Equal(NewGame, HuntingScene.StoredText());
        Assert.Equal(NewGame, File.ReadAllText(data.PrivateFile));
        Assert.Equal(NewGame, File.ReadAllText(data.SharedFile));
        // The manager's init flag is down again once SaveInit is done.
        Assert.False(s.saveManager.init);

        // The preference store reached its file: a fresh store reads the same record.
        Application.Configure(data.Root);
        // Only the file can supply this text now, since Configure made the preference store start
        // over from it.
        Assert.Equal(NewGame, HuntingScene.StoredText());
    }

    /// <summary>
    /// Empty names would otherwise drop out of the shared path. The file is expected under
    /// DefaultCompany and Marshfowl instead.
    /// </summary>
    [Fact]
    public void SharedFolderFallsBackToDefaultNames()
    {
        using var data = new TempData();
        var (company, product) = (Application.companyName, Application.productName);
        try
        {
            Application.companyName = "";
            Application.productName = "";
            var s = HuntingScene.Build(o => o.loadOnStart = false).Start();
            s.saveManager.SaveInit();
            SaveSystem.Flush();
            Assert.Equal(NewGame, File.ReadAllText(Path.Combine(Application.documentsPath, "DefaultCompany", "Marshfowl", "SaveData", "Marshfowl.json")));
        }
        finally
        {
            (Application.companyName, Application.productName) = (company, product);
        }
    }

    [Fact]
    public void ElementRecordsKeepTheirKeyOrder()
    {
        using var data = new TempData();
        var s = HuntingScene.Build(o => o.loadOnStart = false).Start();
        // The online time of 9000000000 is beyond the int range of about 2.1 billion, so it comes
        // back whole only if it is kept as a long.
        s.saveManager.SaveIn(new DuckSaveData
        {
            isFirstTime = false, money = 7, onlineTime = 9000000000,
            upgradeValueSaveDatas = [new UpgradeValueSaveData { valueName = "gunSpread", currentLevel = 2 }],
            unlockValueSaveDatas = [new UnlockSaveData { progressName = "Dog", level = 1 }],
            boxDucks = [new DuckBox.BoxDuck(DuckEnum.Red, 2)],
        });
        // The duck type is stored as its number, 3 for Red, so renumbering DuckEnum would change
        // what existing saves mean.
        Assert.Equal("{\"isFirstTime\":false,\"money\":7,\"onlineTime\":9000000000," +
                     "\"upgradeValueSaveDatas\":[{\"valueName\":\"gunSpread\",\"currentLevel\":2}]," +
                     "\"unlockValueSaveDatas\":[{\"progressName\":\"Dog\",\"level\":1}]," +
                     "\"boxDucks\":[{\"type\":3,\"count\":2}]}", HuntingScene.StoredText());
        Assert.False(s.saveManager.saveIn);
    }

    /// <summary>
    /// The money in each source equals its place in the order: 1 preference, 2 shared, 3 private, 4
    /// legacy. The records carry no counter, so none is newer and the order alone decides. The last
    /// row leaves a gap in the middle, and the preference entry still wins over the legacy file.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, 1)]
    [InlineData(false, true, true, true, 2)]
    [InlineData(false, false, true, true, 3)]
    [InlineData(false, false, false, true, 4)]
    [InlineData(true, false, false, true, 1)]
    public void FirstSourceThatHoldsTheRecordWins(bool pref, bool shared, bool priv, bool legacy, int expectedMoney)
    {
        using var data = new TempData();
        if (pref) { PlayerPrefs.SetString(TempData.PrefKey, Record(1)); PlayerPrefs.Save(); }
        if (shared) TempData.Write(data.SharedFile, Record(2));
        if (priv) TempData.Write(data.PrivateFile, Record(3));
        if (legacy) TempData.Write(data.LegacyFile, Record(4));
        var s = HuntingScene.Build().Start();
        Assert.Equal(expectedMoney, s.money.Money);
    }

    /// <summary>
    /// An unknown key is skipped and an absent one keeps the value DuckSaveData starts with. The
    /// lists must come back empty and not null.
    /// </summary>
    [Fact]
    public void KeysMissingFromTheTextKeepTheirDefaults()
    {
        using var data = new TempData();
        TempData.Write(data.PrivateFile, "{\"money\":5,\"somethingElse\":[1]}");
        var s = HuntingScene.Build().Start();
        Assert.Equal(5, s.money.Money);
        var record = s.saveManager.LoadOut();
        Assert.True(record.isFirstTime);
        Assert.Equal(0, record.onlineTime);
        Assert.NotNull(record.upgradeValueSaveDatas);
        Assert.Empty(record.upgradeValueSaveDatas);
        Assert.NotNull(record.boxDucks);
    }

    /// <summary>
    /// Loading the initial record does not save it. The stores stay empty until the game itself
    /// saves, and the log has one information line that names the record and the folder.
    /// </summary>
    [Fact]
    public void NothingStoredAppliesTheInitialRecordAndWritesNothing()
    {
        using var data = new TempData();
        using var cap = Log.Capture();
        var s = HuntingScene.Build(o => o.initSave = new DuckSaveData { money = 42 }).Start();
        Assert.Equal(42, s.money.Money);
        var info = Assert.Single(cap.Infos, l => l.StartsWith("SaveSystem:"));
        Assert.Contains("'Marshfowl'", info);
        Assert.Contains(SaveSystem.path, info);
        Assert.Contains("initial save data", info);
        Assert.Empty(cap.Errors);
        Assert.Null(HuntingScene.StoredText());
        Assert.False(File.Exists(data.PrivateFile));
        Assert.False(File.Exists(data.SharedFile));
    }

    /// <summary>
    /// Two sources fail to parse and each logs an error, then the private file supplies 7. As a
    /// readable record was found, no .corrupt copies are made.
    /// </summary>
    [Fact]
    public void UnreadablePreferenceEntryFallsBackToTheFiles()
    {
        using var data = new TempData();
        PlayerPrefs.SetString(TempData.PrefKey, "{\"money\":9");
        TempData.Write(data.SharedFile, "");       // what a truncated write leaves
        TempData.Write(data.PrivateFile, Record(7));
        using var cap = Log.Capture();
        var s = HuntingScene.Build().Start();
        Assert.Equal(7, s.money.Money);
        Assert.Equal(2, cap.Errors.Count());
        Assert.Contains(cap.Errors, e => e.Contains(TempData.PrefKey));
        Assert.Contains(cap.Errors, e => e.Contains(data.SharedFile));
        Assert.Empty(Directory.GetFiles(data.Root, "*.corrupt", SearchOption.AllDirectories));
    }

    [Fact]
    public void WhenNoSourceIsReadableTheirTextsAreKeptBeforeTheInitialRecordTakesOver()
    {
        // Four ways to be unreadable: broken JSON, an empty file, valid JSON that is an array and
        // not an object, and a text cut off after a key.
        using var data = new TempData();
        PlayerPrefs.SetString(TempData.PrefKey, "{oops");
        TempData.Write(data.SharedFile, "");
        TempData.Write(data.PrivateFile, "[1,2]");
        TempData.Write(data.LegacyFile, "{\"money\":");
        using var cap = Log.Capture();
        var s = HuntingScene.Build(o => o.initSave = new DuckSaveData { money = 42 }).Start();
        Assert.Equal(42, s.money.Money);
        Assert.Equal(5, cap.Errors.Count()); // one per source and the summary

        s.money.AddMoney_Save(1); // the next save overwrites every source...
        // The initial 42 plus the 1 just earned.
        Assert.Equal(43, HuntingScene.Stored()!.money);
        // ...but what the player had is still beside each of them.
        Assert.Equal("{oops", File.ReadAllText(Path.Combine(SaveSystem.path, TempData.PrefKey + ".corrupt")));
        Assert.Equal("", File.ReadAllText(data.SharedFile + ".corrupt"));
        Assert.Equal("[1,2]", File.ReadAllText(data.PrivateFile + ".corrupt"));
        Assert.Equal("{\"money\":", File.ReadAllText(data.LegacyFile + ".corrupt"));
    }

    /// <summary>
    /// A file is written as a temporary copy first, so a write that fails there does not touch the
    /// old save.
    /// </summary>
    [Fact]
    public void AFailedFileWriteLeavesThePreviousSaveWhole()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(10);
        SaveSystem.Flush();
        // Nothing but the record, its counter and its checksum is left in the folder, so the
        // temporary copies are gone after a good save.
        Assert.Equal(["Marshfowl.json", "Marshfowl.json.generation", "Marshfowl.json.sha256"], Directory.GetFiles(SaveSystem.path).Select(Path.GetFileName).Order());
        string before = File.ReadAllText(data.PrivateFile);

        // Make the write of the private file fail where its temporary copy would go.
        var temp = Path.Combine(SaveSystem.path, ".Marshfowl.json." + Environment.ProcessId + ".tmp");
        // A directory in the place of the temporary file makes the private store fail while its
        // last record stays readable.
        Directory.CreateDirectory(temp);
        using var cap = Log.Capture();
        s.money.AddMoney_Save(10);
        SaveSystem.Flush();
        var error = Assert.Single(cap.Errors);
        Assert.StartsWith("SaveSystem: saving 'Marshfowl' failed at " + data.PrivateFile, error);
        Assert.Equal(before, File.ReadAllText(data.PrivateFile));
        // The steps before the failing one stay done.
        Assert.Equal(20, HuntingScene.Stored()!.money);
        // The private file comes last in the order of the stores, so the preference entry and the
        // shared file already hold 20 when it fails.
        Assert.Equal(20, JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(data.SharedFile)).money);

        Directory.Delete(temp);
        // The private file still holds 10, but the load gets the 20 from the stores that took the
        // second save.
        var next = HuntingScene.Build().Start();
        Assert.Equal(20, next.money.Money);
    }

    /// <summary>
    /// Save and Load with only a name find the scene's manager themselves. Save takes the record
    /// from it and Load applies the stored one to it, while Read just returns the record.
    /// </summary>
    [Fact]
    public void TheNameOnlyWaysInActForTheScenesManagerAndDoNothingWithoutOne()
    {
        using var data = new TempData();
        var s = HuntingScene.Build(o => o.loadOnStart = false).Start();
        s.money.AddMoney_Save(120);
        SaveSystem.Save<DuckSaveData>("Slot");
        Assert.Equal(120, SaveSystem.Read<DuckSaveData>("Slot")!.money);

        // Loaded into the scene: the record under that name replaces what the scene holds now.
        s.money.AddMoney_Save(5);
        SaveSystem.Load<DuckSaveData>("Slot");
        // The 5 earned after the save is dropped: the scene held 125 and goes back to the stored
        // 120.
        Assert.Equal(120, s.money.Money);

        // No manager in the scene: nothing is written.
        EngineObject.Destroy(s.saveManager.gameObject);
        // A step runs between Destroy and the next Save, so that the manager is gone by the time
        // one is looked for.
        s.world.Step(0.02);
        SaveSystem.Save<DuckSaveData>("Other");
        SaveSystem.Flush();
        Assert.False(File.Exists(Path.Combine(SaveSystem.path, "Other.json")));
        Assert.Null(SaveSystem.Read<DuckSaveData>("Other"));
    }

    /// <summary>
    /// LoadOut returns the record and leaves the scene alone. With nothing stored it hands back the
    /// very initSave object, not a copy, so a caller that changes the result changes the initial
    /// record too.
    /// </summary>
    [Fact]
    public void LoadOutReadsWithoutApplying()
    {
        using var data = new TempData();
        var init = new DuckSaveData { money = 42 };
        var s = HuntingScene.Build(o => { o.initSave = init; o.loadOnStart = false; }).Start();
        var changes = new List<int>();
        s.money.OnMoneyChanged += changes.Add;
        Assert.Same(init, s.saveManager.LoadOut());

        TempData.Write(data.PrivateFile, Record(77));
        var stored = s.saveManager.LoadOut();
        Assert.Equal(77, stored.money);
        Assert.False(stored.isFirstTime);
        // No change event was raised and the money is still 0, although the record that was read
        // says 77.
        Assert.Empty(changes);
        Assert.Equal(0, s.money.Money);
        Assert.False(s.saveManager.loadOut);
    }

    /// <summary>
    /// The component warns twice, first when it finds no ISave and then when the save is asked for.
    /// The comparison fixes both the texts and their order.
    /// </summary>
    [Fact]
    public void SaveThisSceneWithoutASaveManagerWarnsAndStoresNothing()
    {
        using var data = new TempData();
        var world = new World();
        using var cap = Log.Capture();
        var save = new GameObject("SaveThisScene").AddComponent<SaveThisScene>();
        save.Save();
        Assert.Equal(["SaveThisScene: sceneSaveManager does not have a component that implements ISave.",
                      "SaveThisScene: No ISave component found to perform save operation."], cap.Warnings);
        Assert.Null(HuntingScene.StoredText());
        world.Step(0.02);
    }
}
