/*
 * Checks the order and timing of saves that pass through the shared background writer. A typical
 * test builds a scene on a temporary data root, blocks the writer with HeldWriter, saves while it
 * is blocked, then releases it and calls SaveSystem.Flush before looking at the files. The writer,
 * the preference store and the configured data root are static state, so a test must let pending
 * writes finish before it touches folders. AssertStoreHolds compares a file and its checksum with
 * the expected text.
 */
using LoadSaveSystem;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

/// <summary>
/// Saves handed to the background writer: the frame goes on without the disk, the stores still
/// get the newest record with its checksum, and a load right after a save sees it.
/// </summary>
public class BackgroundSaveTests
{
    /// <summary>Keeps the game's writer busy until disposed, so the saves handed over meanwhile wait.</summary>
    sealed class HeldWriter : IDisposable
    {
        /// <summary>
        /// One event per direction: the writer sets started once it is inside the hold job, and the
        /// test sets release to let that job end.
        /// </summary>
        readonly ManualResetEventSlim started = new(), release = new();

        public HeldWriter()
        {
            OrderedWriter.Shared.Enqueue("test hold", () => { started.Set(); release.Wait(); });
            // Returns only when the writer is really blocked, so whatever is enqueued afterwards
            // has to wait behind the hold.
            started.Wait();
        }

        /// <summary>
        /// Only unblocks the writer and does not wait for the queued saves, so a test that reads
        /// files next still needs a flush.
        /// </summary>
        public void Dispose() => release.Set();
    }

    static void AssertStoreHolds(string file, string text)
    {
        Assert.Equal(text, File.ReadAllText(file));
        Assert.Equal(RecordChecksum.Of(text), File.ReadAllText(file + RecordChecksum.Suffix));
    }

    [Fact]
    public void SavesLeaveTheFrameAndOnlyTheNewestTextStillWaitingIsWritten()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        // The counter belongs to the shared writer and may already be above zero, so the test
        // compares a difference.
        long supersededBefore = OrderedWriter.Shared.Superseded;
        using (new HeldWriter())
        {
            // The totals saved are 10, 20 and 30, and all three saves wait behind the hold.
            for (int i = 0; i < 3; i++) s.money.AddMoney_Save(10);
            s.world.Step(0.02);
            // The frame did not wait for the disk; the preference entry already holds the newest text.
            Assert.False(File.Exists(data.PrivateFile));
            Assert.False(File.Exists(data.SharedFile));
            Assert.Equal(30, HuntingScene.Stored()!.money);
            Assert.Equal(RecordChecksum.Of(HuntingScene.StoredText()!), PlayerPrefs.GetString(TempData.PrefKey + RecordChecksum.Suffix));
        }
        SaveSystem.Flush();
        // Of three waiting saves, the second replaces the first and the third replaces the second,
        // which makes two superseded and leaves only 30 to write.
        Assert.Equal(2, OrderedWriter.Shared.Superseded - supersededBefore);

        string text = HuntingScene.StoredText()!;
        AssertStoreHolds(data.PrivateFile, text);
        AssertStoreHolds(data.SharedFile, text);
        // The preference store reached its file too: a fresh read of it holds the same pair.
        Application.Configure(data.Root);
        Assert.Equal(text, HuntingScene.StoredText());
        Assert.Equal(RecordChecksum.Of(text), PlayerPrefs.GetString(TempData.PrefKey + RecordChecksum.Suffix));
        Assert.Empty(s.world.HookExceptions);
    }

    [Fact]
    public void ASaveHandedOverBeforeAnotherWriteIsOnDiskBeforeIt()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        string? seen = null;
        using (new HeldWriter())
        {
            s.money.AddMoney_Save(70);
            // The probe runs on the writer itself, so it sees the file as it stands at its place
            // in the queue, after the save of 70.
            OrderedWriter.Shared.Enqueue("test probe", () => seen = File.ReadAllText(data.PrivateFile));
        }
        SaveSystem.Flush();
        Assert.Equal(70, JsonUtility.FromJson<DuckSaveData>(seen!).money);
    }

    [Fact]
    public void SavesUnderTwoNamesNeitherReplaceNorMixWithEachOtherAndNeedNoScene()
    {
        using var data = new TempData();
        using (new HeldWriter())
        {
            SaveSystem.Save("Slot A", new DuckSaveData { money = 1 });
            SaveSystem.Save("Slot B", new DuckSaveData { money = 2 });
            SaveSystem.Save("Slot A", new DuckSaveData { money = 3 }); // replaces only A's text still waiting
        }
        SaveSystem.Flush();
        Application.Configure(data.Root); // a restart: every store read back from disk
        Assert.Equal(3, SaveSystem.Read<DuckSaveData>("Slot A")!.money);
        Assert.Equal(2, SaveSystem.Read<DuckSaveData>("Slot B")!.money);
        Assert.Equal(2, JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(Path.Combine(SaveSystem.path, "Slot B.json"))).money);

        using var cap = Log.Capture();
        Assert.Null(SaveSystem.Read<DuckSaveData>("Slot C"));
        Assert.Contains(cap.Infos, l => l.Contains("'Slot C' was found neither", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoadRightAfterASaveReadsTheNewestTextEvenFromTheFiles()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        using (new HeldWriter())
        {
            s.money.AddMoney_Save(900);
            // Damaged in memory, so the load has to take the record from the files the writer has not written yet.
            PlayerPrefs.SetString(TempData.PrefKey, "{}");
        }
        using var cap = Log.Capture();
        // There is no flush before this call: the load itself has to wait for the released writer,
        // or it would miss the 900.
        var record = s.saveManager.LoadOut();
        Assert.Equal(900, record.money);
        Assert.Contains(cap.Warnings, w => w.Contains("is damaged", StringComparison.Ordinal) && w.Contains(data.SharedFile, StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreThatFailsOnTheWriterIsReportedOnceAndTheOthersGetTheNewestText()
    {
        using var data = new TempData();
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(1);
        // The first save must be finished before its folder is deleted, or the writer could still
        // be using it.
        SaveSystem.Flush();
        string folder = Path.GetDirectoryName(data.PrivateFile)!;
        Directory.Delete(folder, true);
        // A plain file now has the folder's name, so writes to the private store fail while the
        // shared store stays usable.
        File.WriteAllText(folder, "in the way");
        try
        {
            using var cap = Log.Capture();
            for (int i = 0; i < 5; i++)
            {
                // Each new hold starts only after the writer has got past the previous save, so
                // the five saves are tried one by one instead of replacing each other, yet just
                // one error may be logged.
                using (new HeldWriter()) s.money.AddMoney_Save(10);
                s.world.Step(0.02);
            }
            SaveSystem.Flush();
            var error = Assert.Single(cap.Errors);
            Assert.StartsWith("SaveSystem: saving 'Marshfowl' failed at " + data.PrivateFile + ": ", error);
            Assert.Empty(s.world.HookExceptions);
            AssertStoreHolds(data.SharedFile, HuntingScene.StoredText()!);
            // One coin from the first save plus five times 10 gives 51.
            Assert.Equal(51, JsonUtility.FromJson<DuckSaveData>(File.ReadAllText(data.SharedFile)).money);
        }
        finally
        {
            // Pending writes end before the blocking file is removed, even when an assertion has
            // failed.
            SaveSystem.Flush();
            File.Delete(folder);
        }
    }

    [Fact]
    public void ASaveHandedOverBeforeTheDataRootChangesLandsInTheOldRoot()
    {
        using var data = new TempData();
        using var other = new TempData();
        Application.Configure(data.Root);
        var s = HuntingScene.Build().Start();
        s.money.AddMoney_Save(40);
        string text = HuntingScene.StoredText()!;
        // The root changes without an explicit flush, so the save of 40 may still be pending here
        // and must not follow the game to the new root.
        Application.Configure(other.Root);
        Assert.False(File.Exists(Application.preferencesFile), "the new root got the old root's preference store");
        Assert.Null(HuntingScene.StoredText());

        Application.Configure(data.Root);
        Assert.Equal(text, HuntingScene.StoredText());
        AssertStoreHolds(data.PrivateFile, text);
    }
}
