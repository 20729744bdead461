using System;
using System.Collections.Generic;
using Inits;
using Marshfowl.Platform;
using Tools.Singletons;
using UpgradeDatas;

namespace Unlocks
{
    public interface ILockData
    {
        List<UnlockSaveData> UnlockValueSaveDatas { get; }
    }

    /// <summary>One unlock track's level as it is stored in the save record.</summary>
    [Serializable]
    public class UnlockSaveData
    {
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
        public int level;
        public List<UnlockObject?> unlocks = new();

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
                level = value;
            }
        }

        public bool CanUnlock()
        {
            if (UnlockItemData == null)
            {
                Log.Warning("UnlockItemData is not assigned.");
                return false;
            }
            return UnlockItemData.GetValue(level) >= 0f;
        }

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
            foreach (var progress in gameObject.GetComponentsInChildren<UnlockProgress>(includeInactive: true))
                Register(progress);
        }

        void Register(UnlockProgress? progress)
        {
            if (progress == null) return;
            if (unlockValueSaveDatas.ContainsKey(progress.progressName))
            {
                Log.Warning("UnlockManager 已经包含名为 '" + progress.progressName + "' 的 UnlockValue。");
                return;
            }
            unlockValueSaveDatas.Add(progress.progressName, progress);
        }

        public TData? Save<TData>(TData? data) where TData : class, ILockData
        {
            if (data == null) return null;
            var list = data.UnlockValueSaveDatas;
            list.Clear();
            foreach (var (name, progress) in unlockValueSaveDatas)
                list.Add(new UnlockSaveData { progressName = name, level = progress.level });
            return data;
        }

        /// <summary>A stored level clamped to 0 up to the track's steps (every price paid).</summary>
        static int LevelInRange(UnlockProgress progress, int stored)
        {
            var costs = progress.UnlockItemData?.unlockCosts;
            int last = costs != null ? costs.Count : progress.unlocks.Count;
            int level = Math.Clamp(stored, 0, Math.Max(0, last));
            if (level != stored)
                Log.Warning("UnlockManager: the stored level " + stored + " of '" + progress.progressName + "' is out of range; it loads as " + level + ".");
            return level;
        }

        public void Load<TData>(TData? data) where TData : class, ILockData
        {
            if (data == null) return;
            var seen = new HashSet<string>();
            int unknown = 0;
            var list = data.UnlockValueSaveDatas;
            if (list != null)
            {
                foreach (var entry in list)
                {
                    if (entry == null || string.IsNullOrEmpty(entry.progressName)) continue;
                    seen.Add(entry.progressName);
                    if (unlockValueSaveDatas.TryGetValue(entry.progressName, out var progress) && progress != null)
                        progress.Level = LevelInRange(progress, entry.level);
                    else if (++unknown <= Log.MaxRepeats)
                        Log.Warning("找不到名为 '" + entry.progressName + "' 的 UnlockValue。");
                }
            }
            // A record with a million stray names must not write a million lines.
            if (unknown > Log.MaxRepeats) Log.Warning((unknown - Log.MaxRepeats) + " more names of no UnlockValue were left out of the log.");
            // Tracks the record does not mention are locked entirely.
            foreach (var (name, progress) in unlockValueSaveDatas)
            {
                if (progress == null || seen.Contains(name)) continue;
                progress.Level = 0;
            }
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

        public void Init()
        {
            if (unlockObject == null)
            {
                var parent = transform.parent;
                string path = parent != null ? parent.gameObject.name + "/" + gameObject.name : gameObject.name;
                Log.Warning("ActiveOnUnlock: UnlockObject is not assigned on '" + path + "'.");
                return;
            }
            unlockObject.OnUnlock += Show;
            unlockObject.OnLock += Hide;
        }

        void Show() => gameObject.SetActive(true);
        void Hide() => gameObject.SetActive(false);
    }
}
