using LoadSaveSystem;
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>Saves into places that cannot be written, and a key the reader chokes on.</summary>
public class BlockedSaveTests
{
    static int StoredMoney(string file)
    {
        SaveSystem.Flush();
        return JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(file)).money;
    }

    // Tests run as root, so permissions stop nothing: a file stands where a folder must be, or a folder where a file must be.
    [Theory]
    [InlineData("private folder", 150, -1, 150)]
    [InlineData("persistent folder", 150, -1, 150)]
    [InlineData("private file", 150, -1, 150)]
    [InlineData("shared folder", -1, 150, 150)]
    [InlineData("preference file", 150, 150, 150)]
    public void ASaveThatCannotBeWrittenIsLoggedAndKeepsWhatWasWritten(string blocked, int sharedAfter, int privateAfter, int moneyAfterRestart)
    // -1: that place is the blocked one and holds no record
    {
        using var src = new SaveSources();
        string shared = src.FileOf(Source.Shared)!, priv = src.FileOf(Source.Private)!;
        var a = HuntingScene.Build().Start();
        a.money.AddMoney_Save(100);
        SaveSystem.Flush();

        (string path, bool asFile, string failedAt) = blocked switch
        {
            "private folder" => (SaveSystem.path, true, priv),
            "persistent folder" => (Application.persistentDataPath, true, priv),
            "private file" => (priv, false, priv),
            "shared folder" => (Path.GetDirectoryName(shared)!, true, shared),
            _ => (Application.preferencesFile, false, "the preference store"),
        };
        if (File.Exists(path)) File.Delete(path); else Directory.Delete(path, true);
        if (asFile) File.WriteAllText(path, "in the way"); else Directory.CreateDirectory(path);

        using var cap = Log.Capture();
        a.money.AddMoney_Save(50);
        a.world.Step(0.02);
        SaveSystem.Flush();
        var error = Assert.Single(cap.Errors);
        Assert.StartsWith("SaveSystem: saving 'Marshfowl' failed at " + failedAt + ": ", error);
        Assert.Empty(a.world.HookExceptions);
        Assert.Equal(150, a.money.Money);
        if (sharedAfter >= 0) Assert.Equal(sharedAfter, StoredMoney(shared));
        if (privateAfter >= 0) Assert.Equal(privateAfter, StoredMoney(priv)); // each store is written on its own: one failing stops no other
        Assert.Empty(Directory.GetFiles(src.Root, "*.tmp", SearchOption.AllDirectories));

        // Whichever store failed, another holds the newest record after a restart.
        src.Restart();
        var b = HuntingScene.Build().Start();
        Assert.Equal(moneyAfterRestart, b.money.Money);
        Assert.Empty(b.world.HookExceptions);
    }

    [Fact]
    public void AnUnreadableStoreEntryThatCannotBeKeptIsLoggedAndTheGameStarts()
    {
        using var src = new SaveSources();
        src.Put(Source.Preferences, "{\"money\":");
        Directory.Delete(SaveSystem.path, true);
        File.WriteAllText(SaveSystem.path, "in the way");
        using var cap = Log.Capture();
        var s = HuntingScene.Build(o => o.initSave = new DuckSaveData { money = 42 }).Start();
        Assert.Equal(42, s.money.Money);
        Assert.Empty(s.world.HookExceptions);
        Assert.Contains(cap.Errors, e => e.StartsWith("SaveSystem: cannot keep a copy at '" + src.CorruptOf(Source.Preferences) + "'", StringComparison.Ordinal));
        Assert.Contains(cap.Errors, e => e.StartsWith("SaveSystem: no readable save 'Marshfowl'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A key whose escape decodes to a lone surrogate used to throw out of the load: nothing was
    /// applied, the later sources were never read, and the first save then wrote the authored
    /// scene over all of them.
    /// </summary>
    [Theory]
    [InlineData(Source.Preferences)]
    [InlineData(Source.Shared)]
    [InlineData(Source.Private)]
    public void AKeyWithABrokenEscapeSendsTheLoadToTheNextSource(Source broken)
    {
        using var src = new SaveSources();
        src.Put(broken, "{\"isFirstTime\":false,\"mon\\udfffey\":5,\"onlineTime\":6}");
        src.Put(broken + 1, "{\"isFirstTime\":false,\"money\":300,\"onlineTime\":60}");
        using var cap = Log.Capture();
        var s = HuntingScene.Build(o => o.firstSave = true).Start();
        Assert.Empty(s.world.HookExceptions);
        Assert.Equal(300, s.money.Money);
        Assert.Contains(cap.Errors, e => e.Contains(src.NameOf(broken), StringComparison.Ordinal));

        s.world.RunFor(2.1, 0.02);
        Assert.Equal(300, HuntingScene.Stored()!.money);
        Assert.Equal(300, StoredMoney(src.FileOf(Source.Private)!));
    }
}
