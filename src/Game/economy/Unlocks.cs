using Inits;
using Tools.Singletons;
using UpgradeDatas;

namespace Unlocks
{
    public interface ILockData
    {
        /// <summary>
        /// Must not be null when saving, because Save clears and refills this same list; Load
        /// accepts null and treats it as a record without entries.
        /// </summary>
        List<UnlockSaveData> UnlockValueSaveDatas { get; }
    }

    /// <summary>One unlock track's level as it is stored in the save record.</summary>
    [Serializable]
    public class UnlockSaveData
    {
        /// <summary>
        /// The key that ties an entry to its track at load; an entry with an empty name is skipped
        /// there.
        /// </summary>
        public string progressName = "";
        public int level;
    }

    /// <summary>Something a track unlocks. It only announces its state; listeners decide what that means.</summary>
    public class UnlockObject : Behaviour
    {
        public event Action? OnUnlock;
        public event Action? OnLock;

        public bool IsUnlocked { get; protected set; }

        public virtual void Unlock()
        {
            // Set before the event is raised, so a listener that reads IsUnlocked already sees the
            // new state.
            IsUnlocked = true;
            OnUnlock?.Invoke();
        }

        public virtual void Lock()
        {
            IsUnlocked = false;
            OnLock?.Invoke();
        }
    }

    /// <summary>A named track: the first <see cref="Level"/> objects of <see cref="unlocks"/> are unlocked.</summary>
    public class UnlockProgress : Behaviour
    {
        public string progressName = "";
        public UnlockItemData? UnlockItemData;
        /// <summary>
        /// Assigning this field directly announces nothing; go through Level to keep the objects in
        /// step.
        /// </summary>
        public int level;
        public List<UnlockObject?> unlocks = new();

        /// <summary>
        /// With four objects, Level = 2 unlocks indexes 0 and 1 and locks 2 and 3. A negative value
        /// is refused and changes nothing, while one above the object count unlocks them all. Null
        /// entries are skipped but still occupy their index.
        /// </summary>
        public int Level
        {
            get => level;
            set
            {
                if (value < 0)
                {
                    Log.Warning("CurrentLevel cannot be less than 0.");
                    return;
                }
                // Every write re-announces every object, so a load shows the whole track as saved.
                foreach (var obj in unlocks)
                {
                    if (obj == null) continue;
                    // An object listed twice counts at its first place.
                    if (unlocks.IndexOf(obj) < value) obj.Unlock();
                    else obj.Lock();
                }
                // Stored after the announcements, so a listener that reads Level during them still
                // gets the previous one.
                level = value;
            }
        }

        /// <summary>
        /// Tells whether a further step exists, not whether the player can afford it. With prices
        /// 10 and 25, levels 0 and 1 pass, a price of 0 would pass too, and level 2 reads -1 and
        /// fails.
        /// </summary>
        public bool CanUnlock()
        {
            if (UnlockItemData == null)
            {
                Log.Warning("UnlockItemData is not assigned.");
                return false;
            }
            return UnlockItemData.GetValue(level) >= 0f;
        }

        /// <summary>
        /// The price of the step from the current level to the next; -1 stands both for a missing
        /// price asset and for a finished track.
        /// </summary>
        public int GetUnlockCost()
        {
            if (UnlockItemData == null)
            {
                Log.Warning("UnlockItemData is not assigned.");
                return -1;
            }
            return UpgradeRounding.RoundToInt(UnlockItemData.GetValue(level));
        }
    }

    /// <summary>Every unlock track below this object by name, for the save record.</summary>
    public class UnlockManager : SingletonMono<UnlockManager>
    {
        public Dictionary<string, UnlockProgress> unlockValueSaveDatas = new();

        protected internal override void Awake()
        {
            base.Awake();
            // Inactive children are included, so a track on a hidden object is saved and loaded as
            // well.
            foreach (var progress in gameObject.GetComponentsInChildren<UnlockProgress>(includeInactive: true))
                Register(progress);
        }

        void Register(UnlockProgress? progress) => StoredLevels.Register(unlockValueSaveDatas, progress, Tracks);

        public TData? Save<TData>(TData? data) where TData : class, ILockData
        {
            if (data == null) return null;
            StoredLevels.Save(data.UnlockValueSaveDatas, unlockValueSaveDatas, (name, p) => new UnlockSaveData { progressName = name, level = p.level });
            return data;
        }

        /// <summary>A track's last level: every step paid.</summary>
        static int LastLevel(UnlockProgress progress) =>
            progress.UnlockItemData?.unlockCosts is { } costs ? costs.Count : progress.unlocks.Count;

        static readonly StoredLevels.Kind<UnlockProgress> Tracks =
            new("UnlockManager", "UnlockValue", p => p.progressName, LastLevel, (p, level) => p.Level = level);

        /// <summary>Writing each level also unlocks and locks the track's objects; tracks the record does not mention are locked entirely.</summary>
        public void Load<TData>(TData? data) where TData : class, ILockData
        {
            if (data == null) return;
            StoredLevels.Load<UnlockSaveData, UnlockProgress>(data.UnlockValueSaveDatas, e => e.progressName, e => e.level, unlockValueSaveDatas, Tracks);
        }
    }
}

namespace Vozoduzede
{
    using Unlocks;

    /// <summary>Shows its object while the followed object is unlocked and hides it while locked.</summary>
    public class ActiveOnUnlock : Behaviour, IInit
    {
        public UnlockObject? unlockObject;

        /// <summary>
        /// Subscribing does not read IsUnlocked, so the object keeps its present visibility until
        /// the next Unlock or Lock call.
        /// </summary>
        public void Init()
        {
            if (unlockObject == null)
            {
                var parent = transform.parent;
                string path = parent != null ? parent.gameObject.name + "/" + gameObject.name : gameObject.name;
                Log.Warning("ActiveOnUnlock: UnlockObject is not assigned on '" + path + "'.");
                return;
            }
            // The subscription outlasts hiding, since an event still calls its handlers on an
            // inactive object; that is how Show can bring it back.
            unlockObject.OnUnlock += Show;
            unlockObject.OnLock += Hide;
        }

        void Show() => gameObject.SetActive(true);
        void Hide() => gameObject.SetActive(false);
    }
}
