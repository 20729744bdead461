using LoadSaveSystem;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

/// <summary>The save counter kept beside each record: a restart loads the newest sound record, whichever store holds it.</summary>
public class SaveAgeTests
{
    static string Record(int money) =>
        "{\"isFirstTime\":false,\"money\":" + money + ",\"onlineTime\":60,\"upgradeValueSaveDatas\":[],\"unlockValueSaveDatas\":[],\"boxDucks\":[]}";

    /// <summary>A store as a build writes it: the record, its checksum and (this build) its count; "stale" is a count of another record.</summary>
    static void Put(TempData data, string store, int money, string age)
    {
        SaveSystem.Flush();
        string text = Record(money), sum = RecordChecksum.Of(text);
        string? count = age switch
        {
            "none" => null,
            "stale" => SaveGenerations.Format(99, RecordChecksum.Of(Record(money + 1))),
            _ => SaveGenerations.Format(long.Parse(age), sum),
        };
        if (store == "preferences")
        {
            PlayerPrefs.SetString(TempData.PrefKey, text);
            PlayerPrefs.SetString(TempData.PrefKey + RecordChecksum.Suffix, sum);
            if (count is null) PlayerPrefs.DeleteKey(TempData.PrefKey + SaveStore.GenerationSuffix);
            else PlayerPrefs.SetString(TempData.PrefKey + SaveStore.GenerationSuffix, count);
            PlayerPrefs.Save();
            return;
        }
        string file = store == "shared" ? data.SharedFile : data.PrivateFile;
        TempData.Write(file, text);
        TempData.Write(file + RecordChecksum.Suffix, sum);
        if (count is null) File.Delete(file + SaveStore.GenerationSuffix);
        else TempData.Write(file + SaveStore.GenerationSuffix, count);
    }

    // Money 100 in the preference store, 200 in the shared file, 300 in the private file.
    [Theory]
    [InlineData("none", "none", "none", 100, 0)] // saves from before the counter: the stores' order, as ever
    [InlineData("5", "5", "5", 100, 0)]          // the same age: the stores' order
    [InlineData("3", "5", "5", 200, 1)]
    [InlineData("5", "5", "3", 100, 1)]
    [InlineData("3", "3", "9", 300, 2)]
    [InlineData("none", "2", "none", 200, 2)]
    [InlineData("stale", "2", "none", 200, 2)]   // a count that belongs to another record says nothing
    [InlineData("stale", "none", "none", 100, 0)]
    public void TheNewestSoundRecordLoadsAndTheOrderDecidesAmongEquals(string prefs, string shared, string @private, int money, int older)
    {
        using var data = new TempData();
        Put(data, "preferences", 100, prefs);
        Put(data, "shared", 200, shared);
        Put(data, "private", 300, @private);
        Application.Configure(data.Root); // a restart: the preference store is read from its file
        using var cap = Log.Capture();
        var s = HuntingScene.Build().Start();
        Assert.Equal(money, s.money.Money);
        Assert.Empty(s.world.HookExceptions);
        // Each store passed over for a newer one is said, once.
        Assert.Equal(older, cap.Warnings.Count(w => w.Contains("holds an older record", StringComparison.Ordinal)));
        if (money != 100) Assert.Contains(cap.Warnings, w => w.StartsWith("SaveSystem: the preference store entry '" + TempData.PrefKey + "' holds an older record", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreThatCanBeReadButNotWrittenNeverBringsAnOlderRecordBack()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(5);
        SaveSystem.Flush();

        // The preference file can still be read but no longer replaced: its temp path is taken.
        var blocked = Path.Combine(Path.GetDirectoryName(Application.preferencesFile)!, ".prefs.json." + Environment.ProcessId + ".tmp");
        Directory.CreateDirectory(blocked);
        try
        {
            for (int i = 0; i < 20; i++) s.money.AddMoney_Save(8); // an hour of play: 165 in the files
            SaveSystem.Flush();
            Assert.Equal(165, JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(data.PrivateFile)).money);

            for (int restart = 0; restart < 2; restart++)
            {
                Application.Configure(data.Root);
                var next = HuntingScene.Build().Start();
                Assert.True(next.money.Money == 165 + 6 * restart, $"restart {restart} loaded {next.money.Money}");
                next.money.AddMoney_Save(6); // the first save after the restart must not write the old record back
                SaveSystem.Flush();
                Assert.Equal(171 + 6 * restart, JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(data.SharedFile)).money);
            }
        }
        finally
        {
            SaveSystem.Flush();
            Directory.Delete(blocked);
        }

        // Writable again: the next save brings the preference store up to the newest.
        Application.Configure(data.Root);
        var healed = HuntingScene.Build().Start();
        Assert.Equal(177, healed.money.Money);
        healed.money.AddMoney_Save(1);
        SaveSystem.Flush();
        Application.Configure(data.Root);
        Assert.Equal(178, JsonUtility.FromJson<DuckSaveData>(PlayerPrefs.GetString(TempData.PrefKey)).money);
    }

    [Fact]
    public void TheRecordAndItsChecksumStayAsOlderBuildsReadThemAndTheCountRisesByOnePerSave()
    {
        using var data = new TempData();
        Put(data, "private", 300, "41"); // a damaged store's count still counts: the next save is newer than anything on disk
        File.WriteAllText(data.PrivateFile, "{\"money\":");
        Application.Configure(data.Root);
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(7);
        s.money.AddMoney_Save(7);
        SaveSystem.Flush();

        string text = HuntingScene.StoredText()!, sum = RecordChecksum.Of(text);
        // What an older build reads: the record's own text in every store, the bare checksum beside it.
        Assert.StartsWith("{\"isFirstTime\":true,\"money\":14,\"onlineTime\":", text);
        Assert.Equal(["isFirstTime", "money", "onlineTime", "upgradeValueSaveDatas", "unlockValueSaveDatas", "boxDucks"],
            ((Dictionary<string, object?>)Json.Parse(text)!).Keys);
        Assert.Equal(sum, PlayerPrefs.GetString(TempData.PrefKey + RecordChecksum.Suffix));
        Assert.Equal("43 " + sum, PlayerPrefs.GetString(TempData.PrefKey + SaveStore.GenerationSuffix));
        foreach (var file in new[] { data.SharedFile, data.PrivateFile })
        {
            Assert.Equal(text, File.ReadAllText(file));
            Assert.Equal(sum, File.ReadAllText(file + RecordChecksum.Suffix));
            Assert.Equal("43 " + sum, File.ReadAllText(file + SaveStore.GenerationSuffix));
        }
    }
}

/// <summary>A run whose data folder cannot be used keeps nothing on disk, and still its own newest record in memory.</summary>
public class RunThatKeepsNothingTests
{
    [Fact]
    public void NothingIsWrittenAndTheRunStillLoadsItsOwnNewestRecord()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(40);
        SaveSystem.Flush();
        var before = Directory.GetFiles(data.Root, "*", SearchOption.AllDirectories).Order().Select(f => f + ":" + File.ReadAllText(f)).ToList();
        Application.ProgressNotKept = "the data folder is on a read-only file system";
        try
        {
            s.money.AddMoney_Save(60);
            SaveSystem.Flush();
            PlayerPrefs.Save();
            Assert.True(new UserSettingsStore().Save());
            Assert.Equal(before, Directory.GetFiles(data.Root, "*", SearchOption.AllDirectories).Order().Select(f => f + ":" + File.ReadAllText(f)).ToList());
            // Back to the menu and on to the hunt: the run's newest record, from memory.
            var next = HuntingScene.Build().Start();
            Assert.Equal(100, next.money.Money);
        }
        finally { Application.ProgressNotKept = null; }
    }
}
