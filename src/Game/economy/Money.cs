using LoadSaveSystem;
using Tools.Singletons;
using Unlocks;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>The player's balance. Every change is announced and saved at once.</summary>
    public class MoneyManager : SingletonMono<MoneyManager>, ISavable<DuckSaveData>, ILoadable<DuckSaveData>
    {
        public int Money { get; private set; }

        public event Action<int>? OnMoneyChanged;
        public event Action<int>? OnMoneyAdded;

        public void AddMoney_Save(int amount)
        {
            // Saturate instead of wrapping: a sale past the 32-bit limit must not turn the balance negative.
            Money = Clamp((long)Money + amount, int.MinValue);
            OnMoneyChanged?.Invoke(Money);
            OnMoneyAdded?.Invoke(amount);
            SaveThisScene.Instance?.Save();
        }

        public void RemoveMoney_Save(int amount)
        {
            Money = Clamp((long)Money - amount, 0);
            OnMoneyChanged?.Invoke(Money);
            OnMoneyAdded?.Invoke(-amount);
            SaveThisScene.Instance?.Save();
        }

        static int Clamp(long value, int floor) => (int)Math.Clamp(value, floor, int.MaxValue);

        public DuckSaveData Save(DuckSaveData data)
        {
            if (data != null) data.money = Money;
            return data!;
        }

        public void Load(DuckSaveData data)
        {
            if (data == null) return;
            // The game never produces a negative balance; a stored one is damage, not debt.
            Money = (int)StoredLevels.NotNegative(data.money, "MoneyManager", "balance");
            OnMoneyChanged?.Invoke(Money);
        }
    }

    /// <summary>Purchase rules: paid and free stat levels, paid unlock steps. Every success ends with a save.</summary>
    public class BoughtManager : SingletonMono<BoughtManager>
    {
        public bool TryBuyValue_Save(UpgradeValue? upgradeValue)
        {
            if (upgradeValue == null || !upgradeValue.CanUpgrade()) return false;
            if (!upgradeValue.TryGetUpgradeCost(out int price)) return false;
            var money = MoneyManager.Instance!;
            // A negative price only comes from a curve that overflowed; like an unlock, it is no offer.
            if (price < 0 || money.Money < price) return false;
            // Level first: listeners of both events see the new level before the new balance.
            upgradeValue.Level = upgradeValue.Level + 1;
            money.RemoveMoney_Save(price);
            return true;
        }

        public void ForceUpgradeValue_Save(UpgradeValue? upgradeValue)
        {
            if (upgradeValue == null || !upgradeValue.CanUpgrade()) return;
            upgradeValue.Level = upgradeValue.Level + 1;
            SaveThisScene.Instance?.Save();
        }

        public bool TryUnlock_Save(UnlockProgress? unlockProgress)
        {
            if (unlockProgress == null || !unlockProgress.CanUnlock()) return false;
            int price = unlockProgress.GetUnlockCost();
            var money = MoneyManager.Instance!;
            if (price < 0 || money.Money < price) return false;
            unlockProgress.Level = unlockProgress.Level + 1;
            money.RemoveMoney_Save(price);
            return true;
        }
    }

    /// <summary>Counts whole seconds of play and saves every 20 seconds of play.</summary>
    public class OnlineTimeManager : SingletonMono<OnlineTimeManager>, ISavable<DuckSaveData>, ILoadable<DuckSaveData>
    {
        public const float SaveInterval = 20f;

        public long onlineTime { get; private set; }
        float _accumulator;
        float _saveAccumulator;

        internal float Accumulator => _accumulator;
        internal float SaveAccumulator => _saveAccumulator;

        protected internal override void Update()
        {
            float dt = Time.deltaTime;
            _accumulator += dt;
            if (_accumulator >= 1f)
            {
                long whole = (long)_accumulator;
                // Saturates: a play time at the top of its range stays there instead of wrapping negative.
                onlineTime = onlineTime > long.MaxValue - whole ? long.MaxValue : onlineTime + whole;
                _accumulator -= whole;
            }
            _saveAccumulator += dt;
            if (_saveAccumulator >= SaveInterval)
            {
                // One save per frame at most; a long frame leaves the rest for the next one.
                _saveAccumulator -= SaveInterval;
                if (SaveManager<DuckSaveData>.Instance != null) SaveThisScene.Instance?.Save();
            }
        }

        public void Spend1Minute()
        {
            onlineTime = onlineTime > long.MaxValue - 60 ? long.MaxValue : onlineTime + 60;
            Log.Info(string.Format("[Test] Added 60 seconds. Current Online Time: {0} seconds.", onlineTime));
            SaveThisScene.Instance?.Save();
        }

        public DuckSaveData Save(DuckSaveData data)
        {
            if (data != null) data.onlineTime = onlineTime;
            return data!;
        }

        public void Load(DuckSaveData data)
        {
            if (data == null) return;
            onlineTime = StoredLevels.NotNegative(data.onlineTime, "OnlineTimeManager", "play time");
        }
    }
}
