namespace UpgradeDatas
{
    public interface IGetValueData
    {
        float GetValue(int currentLevel);
    }

    public interface IGetUpgradeData
    {
        bool TryGetNeededUpgradeCost(int currentLevel, out int cost);
    }

    public interface ISaveUpgradeValueData
    {
        List<UpgradeValueSaveData> UpgradeValueSaveDatas { get; }
    }

    /// <summary>One stat's level as it is stored in the save record.</summary>
    [Serializable]
    public class UpgradeValueSaveData
    {
        public string valueName = "";
        public int currentLevel;
    }

    /// <summary>The game's one rounding rule for prices and whole-number values.</summary>
    public static class UpgradeRounding
    {
        /// <summary>
        /// Nearest integer with halves to even, saturated to 32 bits. An overflowed product
        /// (+infinity) and NaN read as int.MinValue, which the shop then treats as no price.
        /// </summary>
        public static int RoundToInt(float product)
        {
            if (float.IsNaN(product) || float.IsPositiveInfinity(product)) return int.MinValue;
            double rounded = Math.Round((double)product, MidpointRounding.ToEven);
            if (rounded >= int.MaxValue) return int.MaxValue;
            if (rounded <= int.MinValue) return int.MinValue;
            return (int)rounded;
        }

        /// <summary>multiplier × base^level, all in single precision.</summary>
        public static float PowerCurve(float multiplier, float @base, int level)
        {
            float power = MathF.Pow(@base, level);
            float product = multiplier * power;
            return product;
        }
    }

    /// <summary>A stat's curve: its value at a level and the price of the next level.</summary>
    public abstract class UpgradeValueData : Asset, IGetUpgradeData, IGetValueData
    {
        /// <summary>How far <see cref="LastLevel"/> looks along a curve without a highest level.</summary>
        public const int LevelSearchLimit = 10_000;

        public abstract float GetValue(int currentLevel);
        public abstract bool TryGetNeededUpgradeCost(int currentLevel, out int cost);

        /// <summary>
        /// The highest level the game can reach on this curve: the first level with no price on
        /// offer (int.MaxValue when none within <see cref="LevelSearchLimit"/>). A stored level
        /// beyond it never came from play.
        /// </summary>
        public virtual int LastLevel
        {
            get
            {
                for (int level = 0; level < LevelSearchLimit; level++)
                    if (!TryGetNeededUpgradeCost(level, out int cost) || cost < 0) return level;
                return int.MaxValue;
            }
        }
    }

    /// <summary>Power curve for value and price, with an optional highest level.</summary>
    public class IndexUpgradeData : UpgradeValueData
    {
        public bool valueNeedRoundToInt;
        public float valueMultiplier = 1.2f;
        public float valueIndex = 1.6f;
        public float costMultiplier = 5f;
        public float costIndex = 2f;
        public int maxLevel = -1;

        public bool ValueNeedRoundToInt => valueNeedRoundToInt;
        public float ValueMultiplier => valueMultiplier;
        public float ValueIndex => valueIndex;
        public float CostMultiplier => costMultiplier;
        public float CostIndex => costIndex;
        public int MaxLevel => maxLevel;

        public override int LastLevel => maxLevel >= 0 ? maxLevel : base.LastLevel;

        public override float GetValue(int currentLevel)
        {
            // Past the highest level the stat stays at the highest level's value.
            int exponent = maxLevel < 0 || currentLevel < maxLevel ? currentLevel : maxLevel;
            float v = UpgradeRounding.PowerCurve(valueMultiplier, valueIndex, exponent);
            return valueNeedRoundToInt ? UpgradeRounding.RoundToInt(v) : v;
        }

        public override bool TryGetNeededUpgradeCost(int currentLevel, out int cost)
        {
            if (maxLevel >= 0 && currentLevel >= maxLevel)
            {
                cost = -1;
                return false;
            }
            cost = UpgradeRounding.RoundToInt(UpgradeRounding.PowerCurve(costMultiplier, costIndex, currentLevel));
            return true;
        }
    }

    /// <summary>A table with one value and one price per level.</summary>
    public class EnumUpgradeData : UpgradeValueData
    {
        [Serializable]
        public class UpgradeData
        {
            public float value;
            public int cost;
        }

        public List<UpgradeData> upgradeDatas = new();

        /// <summary>The table's last entry; an empty table has only level 0.</summary>
        public override int LastLevel => upgradeDatas == null || upgradeDatas.Count == 0 ? 0 : upgradeDatas.Count - 1;

        public override float GetValue(int currentLevel)
        {
            if (upgradeDatas != null && currentLevel >= 0 && currentLevel < upgradeDatas.Count && upgradeDatas[currentLevel] != null)
                return upgradeDatas[currentLevel].value;
            Log.Warning(string.Format("Current level {0} is out of range for upgradeDatas.", currentLevel));
            return 0f;
        }

        public override bool TryGetNeededUpgradeCost(int currentLevel, out int cost)
        {
            // The last entry is the highest level; its cost is never asked for.
            if (upgradeDatas != null && currentLevel >= 0 && currentLevel < upgradeDatas.Count - 1 && upgradeDatas[currentLevel] != null)
            {
                cost = upgradeDatas[currentLevel].cost;
                return true;
            }
            cost = -1;
            return false;
        }
    }

    /// <summary>Value grows by a fixed step per level; the price follows a power curve; no highest level.</summary>
    public class ValueLinearIndexCost : UpgradeValueData
    {
        public float valueOnLevel0 = 1f;
        public float valueCommonDifference = 1f;
        public float costMultiplier = 100f;
        public float costIndex = 2f;

        public float ValueOnLevel0 => valueOnLevel0;
        public float ValueCommonDifference => valueCommonDifference;
        public float CostMultiplier => costMultiplier;
        public float CostIndex => costIndex;

        public override float GetValue(int currentLevel)
        {
            float step = valueCommonDifference * currentLevel;
            float v = valueOnLevel0 + step;
            return v;
        }

        public override bool TryGetNeededUpgradeCost(int currentLevel, out int cost)
        {
            cost = UpgradeRounding.RoundToInt(UpgradeRounding.PowerCurve(costMultiplier, costIndex, currentLevel));
            return true;
        }
    }

    /// <summary>Prices of the steps of an unlock track; -1 where no further step exists.</summary>
    public class UnlockItemData : Asset, IGetValueData
    {
        public List<int> unlockCosts = new();

        public float GetValue(int currentLevel)
        {
            if (currentLevel < 0 || unlockCosts == null || currentLevel >= unlockCosts.Count) return -1f;
            return unlockCosts[currentLevel];
        }
    }
}
