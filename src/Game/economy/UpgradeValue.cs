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

        public void RegisterUpgradeValue(UpgradeValue? upgradeValue) => StoredLevels.Register(upgradeValueSaveDatas, upgradeValue, Stats);

        public TData? Save<TData>(TData? data) where TData : class, ISaveUpgradeValueData
        {
            if (data == null) return null;
            StoredLevels.Save(data.UpgradeValueSaveDatas, upgradeValueSaveDatas, (name, v) => new UpgradeValueSaveData { valueName = name, currentLevel = v.level });
            return data;
        }

        static readonly StoredLevels.Kind<UpgradeValue> Stats =
            new("UpgradeValueManager", "UpgradeValue", v => v.valueName,
                v => v.upgradeDataSO != null ? v.upgradeDataSO.LastLevel : int.MaxValue, (v, level) => v.Level = level);

        public void Load<TData>(TData? data) where TData : class, ISaveUpgradeValueData
        {
            if (data == null) return;
            StoredLevels.Load<UpgradeValueSaveData, UpgradeValue>(data.UpgradeValueSaveDatas, e => e.valueName, e => e.currentLevel, upgradeValueSaveDatas, Stats);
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
