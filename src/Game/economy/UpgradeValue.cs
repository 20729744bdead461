using System;
using System.Collections.Generic;
using Marshfowl.Platform;
using Tools.Singletons;

namespace UpgradeDatas
{
    /// <summary>A named stat of the scene whose level the player buys; the curve turns the level into a value and a price.</summary>
    public class UpgradeValue : Behaviour
    {
        public int level;
        public string valueName = "";
        public UpgradeValueData? upgradeDataSO;

        public event Action<UpgradeValue, bool>? OnLevelChanged;

        public int Level
        {
            get => level;
            set
            {
                int old = level;
                level = value;
                // Raised on every assignment, also when nothing changed, so listeners can refresh.
                OnLevelChanged?.Invoke(this, old != value);
            }
        }

        public void OnRegister()
        {
            if (string.IsNullOrEmpty(valueName)) valueName = gameObject.name;
        }

        public float GetValue() => upgradeDataSO != null ? upgradeDataSO.GetValue(level) : -1f;

        public bool TryGetValue(out float value)
        {
            if (upgradeDataSO == null)
            {
                value = -1f;
                return false;
            }
            value = upgradeDataSO.GetValue(level);
            return true;
        }

        public bool CanUpgrade() => upgradeDataSO != null && upgradeDataSO.TryGetNeededUpgradeCost(level, out _);

        public bool TryGetUpgradeCost(out int cost)
        {
            if (upgradeDataSO == null)
            {
                cost = -1;
                return false;
            }
            return upgradeDataSO.TryGetNeededUpgradeCost(level, out cost);
        }
    }

    /// <summary>Every stat of the scene by name, for the save record. Holds the live stats, not save entries.</summary>
    public class UpgradeValueManager : SingletonMono<UpgradeValueManager>
    {
        public Dictionary<string, UpgradeValue> upgradeValueSaveDatas = new();

        protected internal override void Awake()
        {
            base.Awake();
            // Runs at scene creation, so the registry is complete before the save record loads.
            foreach (var value in EngineObject.FindObjectsOfType<UpgradeValue>(includeInactive: true))
            {
                value.OnRegister();
                RegisterUpgradeValue(value);
            }
        }

        public void RegisterUpgradeValue(UpgradeValue? upgradeValue)
        {
            if (upgradeValue == null) return;
            if (upgradeValueSaveDatas.ContainsKey(upgradeValue.valueName))
            {
                Log.Warning("UpgradeValueManager 已经包含名为 '" + upgradeValue.valueName + "' 的 UpgradeValue。");
                return;
            }
            upgradeValueSaveDatas.Add(upgradeValue.valueName, upgradeValue);
        }

        public TData? Save<TData>(TData? data) where TData : class, ISaveUpgradeValueData
        {
            if (data == null) return null;
            var list = data.UpgradeValueSaveDatas;
            list.Clear();
            foreach (var (name, value) in upgradeValueSaveDatas)
                list.Add(new UpgradeValueSaveData { valueName = name, currentLevel = value.level });
            return data;
        }

        /// <summary>A stored level clamped to what play can reach: 0 up to the curve's last level.</summary>
        static int LevelInRange(UpgradeValue value, int stored)
        {
            int last = value.upgradeDataSO != null ? value.upgradeDataSO.LastLevel : int.MaxValue;
            int level = Math.Clamp(stored, 0, Math.Max(0, last));
            if (level != stored)
                Log.Warning("UpgradeValueManager: the stored level " + stored + " of '" + value.valueName + "' is out of range; it loads as " + level + ".");
            return level;
        }

        public void Load<TData>(TData? data) where TData : class, ISaveUpgradeValueData
        {
            if (data == null) return;
            var seen = new HashSet<string>();
            int unknown = 0;
            var list = data.UpgradeValueSaveDatas;
            if (list != null)
            {
                foreach (var entry in list)
                {
                    if (entry == null || string.IsNullOrEmpty(entry.valueName)) continue;
                    seen.Add(entry.valueName);
                    if (upgradeValueSaveDatas.TryGetValue(entry.valueName, out var value) && value != null)
                        value.Level = LevelInRange(value, entry.currentLevel);
                    else if (++unknown <= Log.MaxRepeats)
                        Log.Warning("找不到名为 '" + entry.valueName + "' 的 UpgradeValue。");
                }
            }
            // A record with a million stray names must not write a million lines.
            if (unknown > Log.MaxRepeats) Log.Warning((unknown - Log.MaxRepeats) + " more names of no UpgradeValue were left out of the log.");
            // Stats the record does not mention start over; the scene's authored level never survives a load.
            foreach (var (name, value) in upgradeValueSaveDatas)
            {
                if (value == null || seen.Contains(name)) continue;
                value.Level = 0;
            }
        }
    }
}

namespace Vozoduzede
{
    using Marshfowl.Platform.Input;
    using UpgradeDatas;

    /// <summary>Developer aid: each press of space walks one level further along a curve.</summary>
    public class SkillTest : Behaviour
    {
        public int level;
        public UpgradeValueData? upgradeDataSO;

        protected internal override void Update()
        {
            if (!World.Current.Input.GetKeyDown(Key.Space)) return;
            upgradeDataSO?.TryGetNeededUpgradeCost(level, out _);
            level++;
        }
    }
}
