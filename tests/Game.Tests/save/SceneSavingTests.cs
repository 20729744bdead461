/*
 * Checks that a hunting scene's progress is written to a stored JSON record and read back by the
 * next scene built. HuntingScene.Build assembles a scene, Start lets it load, and AddMoney_Save
 * triggers a save whose result is read through Stored or a second scene. Several tests instead put
 * a handwritten record under TempData.PrefKey before the scene starts. Each test holds its own
 * TempData while it runs, and the order build, change or subscribe, start, save matters
 * throughout.
 */
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

public class SceneSavingTests
{
    /// <summary>
    /// Shared setup: the names added here are the ones a record's entries are matched against, and
    /// a save lists them in this same order.
    /// </summary>
    static void Scene(HuntingScene.Options o)
    {
        o.stats.Add(("gunSpread", new IndexUpgradeData(), 0));
        o.stats.Add(("dogSpeed", new IndexUpgradeData(), 3)); // an authored level never survives a load
        o.tracks.Add(("Dog", [100], 1));
        o.tracks.Add(("Hunter", [100, 200, 300], 3));
    }

    [Fact]
    public void TheSceneStateSurvivesARestart()
    {
        using var data = new TempData();
        var a = HuntingScene.Build(Scene).Start();
        Assert.Equal(0, a.stats["dogSpeed"].Level);
        a.stats["gunSpread"].Level = 4;
        a.tracks["Hunter"].Level = 2;
        a.box.AddDuck(DuckEnum.Red, 3);
        // Raised above 5.5 so that the single long step below counts in full instead of being cut
        // to the clock's limit.
        a.world.Clock.MaximumDeltaTime = 10;
        a.world.Step(5.5);
        // Comes last because this call stores the record: a level or duck changed after it would
        // be missing from the second scene.
        a.money.AddMoney_Save(250);

        // Left unstarted so the handlers below are attached before the load raises its events.
        var b = HuntingScene.Build(Scene);
        var seen = new List<string>();
        b.money.OnMoneyChanged += m => seen.Add($"money {m}");
        b.box.OnDuckCountChanged += (k, n) => seen.Add($"{k} {n}");
        b.stats["gunSpread"].OnLevelChanged += (v, _) => seen.Add($"gunSpread {v.Level}");
        Assert.Empty(seen); // the load waits for the scene's first frame
        b.Start();
        // Money is announced first, then stats, then the box, which reports zero counts too.
        // Normal and Green were never added, yet both appear.
        Assert.Equal(["money 250", "gunSpread 4", "Normal 0", "Green 0", "Red 3"], seen);
        // The 5.5 seconds played come back as 5.
        Assert.Equal(5, b.time.onlineTime);
        Assert.Equal(2, b.tracks["Hunter"].Level);
        // A track's level is the number of its unlocks that are open, counted from the front:
        // level 2 of 3 gives open, open, closed.
        Assert.Equal([true, true, false], b.tracks["Hunter"].unlocks.Select(u => u!.IsUnlocked));
        Assert.False(b.tracks["Dog"].unlocks[0]!.IsUnlocked);
        Assert.Equal(150, b.box.GetAllDuckMoney());
    }

    /// <summary>
    /// The stat counts lie below, exactly at and above the limit, where only the last needs a
    /// summary line. Keep stats at 1 or more: the JSON below puts a comma straight after those
    /// entries, so zero would make it malformed. Zero tracks just gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(Log.MaxRepeats, 0)]
    [InlineData(50_000, 30)]
    public void AFloodOfUnknownNamesIsLoggedInABoundedNumberOfLines(int stats, int tracks)
    {
        using var data = new TempData();
        string Entries(string name, string level, int n, string prefix) =>
            string.Join(",", Enumerable.Range(0, n).Select(i => $"{{\"{name}\":\"{prefix}{i}\",\"{level}\":1}}"));
        PlayerPrefs.SetString(TempData.PrefKey, "{\"upgradeValueSaveDatas\":[" + Entries("valueName", "currentLevel", stats, "stray") +
            ",{\"valueName\":\"gunSpread\",\"currentLevel\":2}],\"unlockValueSaveDatas\":[" + Entries("progressName", "level", tracks, "gone") + "]}");
        using var cap = Log.Capture();
        var s = HuntingScene.Build(Scene).Start();
        Assert.Equal(2, s.stats["gunSpread"].Level); // the known name after the flood still loads
        // Each kind has its own allowance, so 50,000 stray stats do not use up the lines for
        // tracks.
        foreach (var (kind, n) in new[] { ("UpgradeValue", stats), ("UnlockValue", tracks) })
        {
            Assert.Equal(Math.Min(n, Log.MaxRepeats), cap.Warnings.Count(w => w.StartsWith("找不到名为 ", StringComparison.Ordinal) && w.EndsWith("的 " + kind + "。", StringComparison.Ordinal)));
            var summary = cap.Warnings.Where(w => w.EndsWith(" more names of no " + kind + " were left out of the log.", StringComparison.Ordinal)).ToList();
            // With 50,000 names, Log.MaxRepeats of them get a line each and one summary carries
            // the remaining 50,000 - Log.MaxRepeats.
            if (n > Log.MaxRepeats) Assert.Equal((n - Log.MaxRepeats) + " more names of no " + kind + " were left out of the log.", Assert.Single(summary));
            else Assert.Empty(summary);
        }
    }

    [Fact]
    public void RecordEntriesAreMatchedByNameAndUnknownNamesFadeOut()
    {
        using var data = new TempData();
        // Mixes a known name, unknown names, a null entry, an empty name and Hunter twice, with
        // levels 1 and 3.
        PlayerPrefs.SetString(TempData.PrefKey, "{\"upgradeValueSaveDatas\":[{\"valueName\":\"gunSpread\",\"currentLevel\":2}," +
            "{\"valueName\":\"oldSpread\",\"currentLevel\":9},null,{\"valueName\":\"\",\"currentLevel\":1}]," +
            "\"unlockValueSaveDatas\":[{\"progressName\":\"Hunter\",\"level\":1},{\"progressName\":\"Old\",\"level\":1}," +
            "{\"progressName\":\"Hunter\",\"level\":3}]}");
        using var cap = Log.Capture();
        var s = HuntingScene.Build(Scene).Start();
        // Exactly two warnings: the null entry and the empty name are passed over silently.
        Assert.Equal(["找不到名为 'oldSpread' 的 UpgradeValue。", "找不到名为 'Old' 的 UnlockValue。"], cap.Warnings);
        Assert.Equal(2, s.stats["gunSpread"].Level);
        Assert.Equal(0, s.stats["dogSpeed"].Level);
        Assert.Equal(3, s.tracks["Hunter"].Level); // the later entry stays
        Assert.Equal(0, s.tracks["Dog"].Level);

        s.money.AddMoney_Save(1);
        var stored = HuntingScene.Stored()!;
        // A save is built from the scene's own stats and tracks, so oldSpread and Old are gone and
        // Hunter is listed once.
        Assert.Equal(["gunSpread:2", "dogSpeed:0"], stored.upgradeValueSaveDatas.Select(e => $"{e.valueName}:{e.currentLevel}"));
        Assert.Equal(["Dog:0", "Hunter:3"], stored.unlockValueSaveDatas.Select(e => $"{e.progressName}:{e.level}"));
    }

    [Fact]
    public void ARecordWithoutStatsOrTracksResetsThemAll()
    {
        using var data = new TempData();
        // Has money but neither list, unlike an entry missing from a list that exists.
        PlayerPrefs.SetString(TempData.PrefKey, "{\"money\":3}");
        var s = HuntingScene.Build(o =>
        {
            Scene(o);
            o.tracks.Add(("Spawner", [10], 1));
        });
        // Opened before the load, so the closed state checked below can only come from the reset.
        s.tracks["Spawner"].unlocks[0]!.Unlock();
        s.Start();
        Assert.All(s.stats.Values, v => Assert.Equal(0, v.Level));
        Assert.False(s.tracks["Spawner"].unlocks[0]!.IsUnlocked);
    }

    [Fact]
    public void FirstSaveMarksTheGameStartedAfterTwoSeconds()
    {
        using var data = new TempData();
        var s = HuntingScene.Build(o => o.firstSave = true).Start();
        using var cap = Log.Capture();
        // 1.9 seconds stays short of the two-second mark; the 0.2 added next takes the total to
        // 2.1 and past it.
        s.world.RunFor(1.9, 0.02);
        Assert.Null(HuntingScene.StoredText()); // leaving now would keep the game unplayed
        s.world.RunFor(0.2, 0.02);
        Assert.False(HuntingScene.Stored()!.isFirstTime);
        Assert.Equal(["First Save"], cap.Infos);
        Assert.Equal(1, s.journal.saves);
    }

    [Fact]
    public void WithoutFirstSaveTheGameStaysUnplayed()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(5);
        // An ordinary save stores the record but leaves isFirstTime alone; only the firstSave
        // option clears it.
        Assert.True(HuntingScene.Stored()!.isFirstTime);
        Assert.True(s.saveManager.LoadOut().isFirstTime);
    }

    [Fact]
    public void ParticipantsAreFixedWhenTheManagerIsCreated()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        // Joins after the manager has gathered its participants, so the save below reaches the
        // journal built with the scene but not this one.
        var late = s.money.gameObject.AddComponent<SaveJournal>();
        s.money.AddMoney_Save(5);
        Assert.Equal(0, late.saves);
        Assert.Equal(1, s.journal.saves);
    }

    [Fact]
    public void ShownObjectsFollowTheLoadedTrack()
    {
        using var data = new TempData();
        PlayerPrefs.SetString(TempData.PrefKey, "{\"unlockValueSaveDatas\":[{\"progressName\":\"Dog\",\"level\":1}]}");
        var world = new World();
        GameObject dog, hunter;
        using (world.Construct())
        {
            var root = new GameObject("Scene");
            root.AddComponent<Inits.InitChild>();
            var unlockRoot = new GameObject("Unlocks");
            unlockRoot.transform.SetParent(root.transform, false);
            var manager = unlockRoot.AddComponent<UnlockManager>();
            dog = Shown(root, unlockRoot, "Dog");
            hunter = Shown(root, unlockRoot, "Hunter");
            var saver = new GameObject("saver");
            // The manager's saveList holds this object, and the saver on it passes the loaded
            // levels to the UnlockManager.
            saver.AddComponent<UnlockManagerSaver>(u => u.unlockManager = manager);
            var saveGo = new GameObject("save");
            saveGo.AddComponent<DuckSaveManager>(m => m.saveList = [saver]);
        }
        world.Step(0.02);
        Assert.True(dog.activeSelf);
        Assert.False(hunter.activeSelf);

        static GameObject Shown(GameObject root, GameObject unlockRoot, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(unlockRoot.transform, false);
            var unlock = go.AddComponent<UnlockObject>();
            go.AddComponent<UnlockProgress>(p => { p.progressName = name; p.unlocks.Add(unlock); });
            var shown = new GameObject(name + "Model");
            shown.transform.SetParent(root.transform, false);
            // Each model starts in the opposite state to the one expected, Dog hidden and Hunter
            // visible, so both must be switched by the load for the test to pass.
            shown.SetActive(name == "Hunter");
            shown.AddComponent<ActiveOnUnlock>(a => a.unlockObject = unlock);
            return shown;
        }
    }
}
