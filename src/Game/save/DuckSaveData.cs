using Unlocks;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>
    /// Everything that survives a restart. The field order is the save file's key order;
    /// keys missing from a stored text keep these defaults.
    /// </summary>
    public class DuckSaveData : Asset, ISaveUpgradeValueData, ILockData
    {
        public bool isFirstTime = true;
        public int money;
        public long onlineTime;
        public List<UpgradeValueSaveData> upgradeValueSaveDatas = new();
        public List<UnlockSaveData> unlockValueSaveDatas = new();
        public List<DuckBox.BoxDuck> boxDucks = new();

        public List<UpgradeValueSaveData> UpgradeValueSaveDatas => upgradeValueSaveDatas ??= new();
        public List<UnlockSaveData> UnlockValueSaveDatas => unlockValueSaveDatas ??= new();
    }
}
