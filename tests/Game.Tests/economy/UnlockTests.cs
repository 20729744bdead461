/*
 * Checks how an unlock track turns its level into locked and unlocked objects, how its price list
 * limits it, and how the manager and ActiveOnUnlock react. MakeTrack builds a track whose objects
 * write their callbacks, with the level read at that moment, into a shared list, so tests can
 * assert order as well as outcome. Tests that care about a single action clear that list after
 * their set-up. Warnings are compared as exact text through a log capture, which has to be opened
 * before the action that warns.
 */
using Inits;
using Marshfowl.Platform;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.economy;

public class UnlockTests
{
    sealed class Track
    {
        /// <summary>
        /// The track holds its objects by slot while the list below holds them by creation index;
        /// the two differ when a test passes its own order.
        /// </summary>
        public required UnlockProgress progress;
        public required List<UnlockObject> objects;
        public List<string> calls = new();
    }

    /// <summary>A track over <paramref name="count"/> objects; <paramref name="order"/> lists the objects' indices as the track holds them (-1: empty slot).</summary>
    static Track MakeTrack(int count, int[]? order = null, int[]? prices = null)
    {
        var go = new GameObject("track");
        var progress = go.AddComponent<UnlockProgress>(p =>
        {
            p.progressName = "Hunter";
            // Without prices the field stays unassigned, which is the state
            // TrackWithoutPriceListWarns needs.
            if (prices != null) p.UnlockItemData = new UnlockItemData { unlockCosts = prices.ToList() };
        });
        // ToList creates the objects once, here; a lazy query would make new ones on each
        // enumeration, and the callbacks would hang on different objects from those in the track.
        var objects = Enumerable.Range(0, count).Select(i => new GameObject("o" + i).AddComponent<UnlockObject>()).ToList();
        foreach (var i in order ?? Enumerable.Range(0, count).ToArray()) progress.unlocks.Add(i < 0 ? null : objects[i]);
        var track = new Track { progress = progress, objects = objects };
        for (int i = 0; i < count; i++)
        {
            // The callbacks run after the loop and would share its variable, reporting "unlock 3"
            // for any of three objects; the copy keeps each index.
            int n = i;
            objects[i].OnUnlock += () => track.calls.Add($"unlock {n} at {progress.Level}");
            objects[i].OnLock += () => track.calls.Add($"lock {n} at {progress.Level}");
        }
        return track;
    }

    [Fact]
    public void WritingTheLevelVisitsEveryObjectBeforeTheLevelChanges()
    {
        _ = new World();
        var t = MakeTrack(3);
        t.progress.Level = 2;
        // Slots below 2 unlock and slot 2 locks, and the callbacks still read level 0: the new
        // level is stored after the visits, so a handler can't rely on it.
        Assert.Equal(["unlock 0 at 0", "unlock 1 at 0", "lock 2 at 0"], t.calls);
        Assert.Equal(2, t.progress.Level);
        Assert.Equal([true, true, false], t.objects.Select(o => o.IsUnlocked));

        t.calls.Clear();
        t.progress.Level = 0;
        // Object 2 was already locked and is told again, so a lock callback doesn't mean that the
        // state changed.
        Assert.Equal(["lock 0 at 2", "lock 1 at 2", "lock 2 at 2"], t.calls);
    }

    [Fact]
    public void ObjectListedTwiceCountsAtItsFirstPlaceAndEmptySlotsAreSkipped()
    {
        _ = new World();
        var t = MakeTrack(3, order: [0, 1, -1, 1, 2]);
        t.progress.Level = 2;
        // Object 1 sits in slots 1 and 3. Slot 3 is past level 2, but the first place, 1, decides,
        // so the second visit unlocks it again instead of locking it.
        Assert.Equal(["unlock 0 at 0", "unlock 1 at 0", "unlock 1 at 0", "lock 2 at 0"], t.calls);
        Assert.True(t.objects[1].IsUnlocked);
    }

    [Fact]
    public void NegativeLevelWarnsAndChangesNothing()
    {
        _ = new World();
        var t = MakeTrack(2);
        // Starting from 1 tells "unchanged" apart from a reset to 0.
        t.progress.Level = 1;
        t.calls.Clear();
        using var cap = Log.Capture();
        t.progress.Level = -1;
        Assert.Equal(["CurrentLevel cannot be less than 0."], cap.Warnings);
        Assert.Empty(t.calls);
        Assert.Equal(1, t.progress.Level);
    }

    /// <summary>
    /// The track stops at the end of the list or at a -1 inside it, even with a price after that. A
    /// price of 0 is still an unlock, for free. The track holds one object throughout, so the list
    /// and not the object count sets the limit.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 500 }, 0, true, 100)]
    [InlineData(new[] { 100, 500 }, 1, true, 500)]
    [InlineData(new[] { 100, 500 }, 2, false, -1)]
    [InlineData(new[] { 100, -1, 300 }, 1, false, -1)]
    [InlineData(new[] { 100, 0 }, 1, true, 0)]
    public void PriceListDecidesHowFarTheTrackGoes(int[] prices, int level, bool canUnlock, int cost)
    {
        _ = new World();
        var t = MakeTrack(1, prices: prices);
        // Writes the field, not the property, so the level is in place without visiting the
        // objects.
        t.progress.level = level;
        Assert.Equal(canUnlock, t.progress.CanUnlock());
        Assert.Equal(cost, t.progress.GetUnlockCost());
    }

    [Fact]
    public void TrackWithoutPriceListWarns()
    {
        _ = new World();
        var t = MakeTrack(1);
        using var cap = Log.Capture();
        Assert.False(t.progress.CanUnlock());
        Assert.Equal(-1, t.progress.GetUnlockCost());
        // Both queries warn by themselves, hence the same text twice.
        Assert.Equal(["UnlockItemData is not assigned.", "UnlockItemData is not assigned."], cap.Warnings);
    }

    [Fact]
    public void ManagerRegistersTracksBelowItOnceByName()
    {
        var world = new World();
        UnlockManager manager;
        UnlockProgress dog, hidden;
        using var cap = Log.Capture();
        // The manager is added before its tracks and still finds them, so registration has to wait
        // until this block closes.
        using (world.Construct())
        {
            var root = new GameObject("Unlocks");
            manager = root.AddComponent<UnlockManager>();
            dog = Child(root, "Dog");
            var off = new GameObject("off");
            off.transform.SetParent(root.transform, false);
            off.SetActive(false);
            hidden = Child(off, "Hunter");
            Child(root, "Dog");
            // Not below the manager's root, so it must not appear among the keys.
            new GameObject("elsewhere").AddComponent<UnlockProgress>(p => p.progressName = "Spawner");
        }
        Assert.Equal(["Dog", "Hunter"], manager.unlockValueSaveDatas.Keys);
        Assert.Same(dog, manager.unlockValueSaveDatas["Dog"]);
        Assert.Same(hidden, manager.unlockValueSaveDatas["Hunter"]);
        Assert.Equal(["UnlockManager 已经包含名为 'Dog' 的 UnlockValue。"], cap.Warnings);

        static UnlockProgress Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            return go.AddComponent<UnlockProgress>(p => p.progressName = name);
        }
    }

    [Fact]
    public void ActiveOnUnlockFollowsItsObjectEvenWhenHiddenAtStart()
    {
        var world = new World();
        GameObject dogObject;
        UnlockObject unlock;
        using var cap = Log.Capture();
        using (world.Construct())
        {
            unlock = new GameObject("dogUnlock").AddComponent<UnlockObject>();
            var ui = new GameObject("Scene");
            ui.AddComponent<InitChild>();
            dogObject = new GameObject("Dog");
            dogObject.transform.SetParent(ui.transform, false);
            // Switched off before its component is added, so the link to the unlock has to be made
            // without the object having been active.
            dogObject.SetActive(false);
            dogObject.AddComponent<ActiveOnUnlock>(a => a.unlockObject = unlock);
            var orphan = new GameObject("Hunter");
            orphan.transform.SetParent(ui.transform, false);
            orphan.AddComponent<ActiveOnUnlock>();
        }
        Assert.Equal(["ActiveOnUnlock: UnlockObject is not assigned on 'Scene/Hunter'."], cap.Warnings);
        unlock.Unlock();
        Assert.True(dogObject.activeSelf);
        unlock.Lock();
        Assert.False(dogObject.activeSelf);
    }
}
