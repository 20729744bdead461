/*
 * Saves through a hunting scene, then damages or blocks the stores underneath it and checks what
 * later loads and saves make of that. The tests work on three places that hold the same record:
 * the preference store entry, the shared file and the private file. Where files are read back,
 * SaveSystem.Flush comes first so that pending saves have reached them. A second
 * HuntingScene.Build().Start() plays the restart, with Application.Configure before it where the
 * preference store must be read from its file again.
 */
using LoadSaveSystem;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

/// <summary>Checksums beside the records, damaged records that still parse, and stores that fail on their own.</summary>
public class SaveIntegrityTests
{
    /// <summary>
    /// A record to put into stores by hand. The digits 866 occur in it once, so replacing them
    /// gives a text that differs in money alone.
    /// </summary>
    const string Full = "{\"isFirstTime\":false,\"money\":866,\"onlineTime\":120,\"upgradeValueSaveDatas\":[],\"unlockValueSaveDatas\":[],\"boxDucks\":[{\"type\":1,\"count\":3}]}";

    [Fact]
    public void EveryStoreHoldsTheRecordBytesAsBeforeAndItsChecksumBeside()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(866);
        SaveSystem.Flush();
        string text = HuntingScene.StoredText()!;
        Assert.StartsWith("{\"isFirstTime\":true,\"money\":866,", text);
        string sum = RecordChecksum.Of(text);
        // A SHA-256 in hex is 64 characters long.
        Assert.Equal(64, sum.Length);
        Assert.Equal(sum, PlayerPrefs.GetString(TempData.PrefKey + ".sha256"));
        foreach (var file in new[] { data.SharedFile, data.PrivateFile })
        {
            Assert.Equal(text, File.ReadAllText(file));
            Assert.Equal(sum, File.ReadAllText(file + ".sha256"));
        }
    }

    // Damage that still parses, in the preference store, while both files hold the sound record.
    [Theory]
    [InlineData("a flipped bit in a key", "\"mkney\":866")]
    [InlineData("a wrong type", "\"money\":\"866\"")]
    [InlineData("a flipped digit", "\"money\":876")]
    [InlineData("an emptied record", null)]
    public void ADamagedRecordThatParsesGivesWayToTheSoundFilesAndIsKept(string what, string? money)
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(866);
        string sound = HuntingScene.StoredText()!;
        string damaged = money is null ? "{}" : sound.Replace("\"money\":866", money);
        // Guards the test itself: if the stored text no longer contained "money":866, Replace
        // would change nothing and no damage would be tested.
        Assert.NotEqual(sound, damaged);
        // Only the text is replaced, so the checksum entry still belongs to the 866 record. That
        // mismatch is what gives the damage away: 876 is a perfectly good number, and an unknown
        // key such as mkney would just leave the money at its default of 0.
        PlayerPrefs.SetString(TempData.PrefKey, damaged);
        PlayerPrefs.Save();

        // Reads the preference store from its file again, so the damaged text has to be saved
        // there first.
        Application.Configure(data.Root);
        using var cap = Log.Capture();
        var next = HuntingScene.Build().Start();
        Assert.True(next.money.Money == 866, what);
        var warning = Assert.Single(cap.Warnings, w => w.Contains("is damaged", StringComparison.Ordinal));
        Assert.Contains(TempData.PrefKey, warning);
        // A preference entry has no file to put a copy beside, so its damaged text is kept in the
        // save folder under the key's name.
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(SaveSystem.path, TempData.PrefKey + ".corrupt")));

        // The next save writes the sound values back over the damaged copy.
        next.money.AddMoney_Save(1);
        Assert.Equal(867, HuntingScene.Stored()!.money);
    }

    /// <summary>
    /// With no sound record anywhere, a doubtful one is still preferred to a new game. Both texts
    /// parse and both fail their checksum, so the order of the stores decides: the preference entry
    /// with 900 comes before the private file with 800.
    /// </summary>
    [Fact]
    public void AChecksumMismatchInEverySourceStillLoadsTheFirstReadableOne()
    {
        using var data = new TempData();
        PlayerPrefs.SetString(TempData.PrefKey, Full.Replace("866", "900"));
        PlayerPrefs.SetString(TempData.PrefKey + ".sha256", RecordChecksum.Of(Full));
        TempData.Write(data.PrivateFile, Full.Replace("866", "800"));
        TempData.Write(data.PrivateFile + ".sha256", "not a checksum");
        using var cap = Log.Capture();
        var s = HuntingScene.Build().Start();
        Assert.Equal(900, s.money.Money);
        Assert.Contains(cap.Warnings, w => w.Contains("no sound save", StringComparison.Ordinal));
        Assert.True(File.Exists(data.PrivateFile + ".corrupt"));
    }

    /// <summary>
    /// A missing checksum is not a mismatch. The lone private file is loaded without a warning and
    /// without a .corrupt copy.
    /// </summary>
    [Fact]
    public void AnOlderSaveWithoutChecksumsLoadsAsBefore()
    {
        using var data = new TempData();
        TempData.Write(data.PrivateFile, Full);
        using var cap = Log.Capture();
        var s = HuntingScene.Build().Start();
        Assert.Equal(866, s.money.Money);
        Assert.Equal(3, s.box.duckDict[DuckEnum.Normal]);
        Assert.Empty(cap.Warnings);
        Assert.Empty(Directory.GetFiles(data.Root, "*.corrupt", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Breaks the preference store, repairs it and breaks it again, to show that an error is logged
    /// when a store starts to fail and not once per save.
    /// </summary>
    [Fact]
    public void AStoreThatCannotBeWrittenIsReportedOnceAndTheOthersKeepEverySave()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(1);
        SaveSystem.Flush();
        // A directory under the file's own name keeps the store from being written. The file must
        // go first, as a directory cannot be created over it.
        File.Delete(Application.preferencesFile);
        Directory.CreateDirectory(Application.preferencesFile);
        try
        {
            using var cap = Log.Capture();
            // The record stood at 1, so 43 saves of 10 bring it to 431 in the two files that still
            // work.
            for (int i = 0; i < 43; i++) s.money.AddMoney_Save(10);
            SaveSystem.Flush();
            var error = Assert.Single(cap.Errors);
            Assert.StartsWith("SaveSystem: saving 'Marshfowl' failed at the preference store: ", error);
            Assert.Equal(431, JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(data.PrivateFile)).money);
            Assert.Equal(431, JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(data.SharedFile)).money);

            // Writable again: said once, and a later failure is reported anew.
            Directory.Delete(Application.preferencesFile);
            s.money.AddMoney_Save(1);
            SaveSystem.Flush();
            Assert.Single(cap.Infos, l => l.Contains("again", StringComparison.Ordinal));
            File.Delete(Application.preferencesFile);
            Directory.CreateDirectory(Application.preferencesFile);
            s.money.AddMoney_Save(1);
            SaveSystem.Flush();
            // The capture covers the whole test: one error from the first 43 saves and one from
            // the failure after the repair.
            Assert.Equal(2, cap.Errors.Count());
        }
        finally
        {
            SaveSystem.Flush();
            // The directory is there after a full run, but not if an assertion fails while the
            // store is repaired, hence the check.
            if (Directory.Exists(Application.preferencesFile)) Directory.Delete(Application.preferencesFile);
        }
    }
}

/// <summary>Each store made unwritable in turn, in the ways a disk or a user breaks one, for a long stretch of saves.</summary>
public class IndependentStoreTests
{
    /// <summary>
    /// Pairs of store and fault. The names are plain strings that StoreFile and the switch in the
    /// test match on, and an unlisted fault would run as the read-only place.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "preferences", "directory" }, { "preferences", "temp file in the way" },
        { "shared", "directory" }, { "shared", "file as folder" }, { "shared", "read-only place" },
        { "private", "directory" }, { "private", "file as folder" }, { "private", "read-only place" },
    };

    static string StoreFile(TempData data, string store) => store switch
    {
        "preferences" => Application.preferencesFile,
        "shared" => data.SharedFile,
        _ => data.PrivateFile,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void OneBrokenStoreStopsNoOtherAndIsReportedOnce(string store, string fault)
    {
        // On a system without /proc the read-only cases return here, before anything is touched.
        if (fault == "read-only place" && !Directory.Exists("/proc/self")) return; // needs a folder even root cannot write
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(1);
        SaveSystem.Flush();
        string file = StoreFile(data, store);
        string folder = Path.GetDirectoryName(file)!;
        switch (fault)
        {
            case "directory":
                File.Delete(file);
                Directory.CreateDirectory(file);
                break;
            case "file as folder":
                Directory.Delete(folder, true);
                File.WriteAllText(folder, "in the way");
                break;
            case "temp file in the way":
                // This is the path where the store's temporary copy would go. Unlike the other
                // faults it leaves the old file readable, with money still at 1, so the restart
                // below has an older sound record to pass over.
                Directory.CreateDirectory(Path.Combine(folder, "." + Path.GetFileName(file) + "." + Environment.ProcessId + ".tmp"));
                break;
            default:
                // The folder is removed so that a link to /proc/self can take its name. Files
                // cannot be created there, whatever rights the user has.
                Directory.Delete(folder, true);
                Directory.CreateSymbolicLink(folder, "/proc/self");
                break;
        }

        using var cap = Log.Capture();
        for (int i = 0; i < 43; i++) s.money.AddMoney_Save(10);
        SaveSystem.Flush();
        // All 43 saves meet the broken store, yet a single error is logged.
        Assert.Single(cap.Errors);
        Assert.Empty(s.world.HookExceptions);
        foreach (var other in new[] { "preferences", "shared", "private" }.Where(o => o != store))
        {
            int stored = other == "preferences"
                ? HuntingScene.Stored()!.money
                : JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(StoreFile(data, other))).money;
            Assert.True(stored == 431, other + " holds " + stored);
        }

        // A restart loads the newest record from a store that took it, also when the store that
        // failed can still be read and holds an older sound record.
        Application.Configure(data.Root);
        var next = HuntingScene.Build().Start();
        Assert.Equal(431, next.money.Money);
    }
}
