/*
 * Components that carry the hunting scene's progress into and out of a DuckSaveData. Each Save
 * writes its share into the object it is given and returns that same object, and the two manager
 * savers only forward to the manager in their field. FirstSave also asks for a save of the scene
 * itself, once, after a delay.
 */
using System.Collections;
using LoadSaveSystem;
using UpgradeDatas;

namespace Vozoduzede
{
    /// <summary>The hunting scene's save manager.</summary>
    public class DuckSaveManager : SaveManager<DuckSaveData>
    {
        public const string SaveName = "Marshfowl";
        public override string SaveFileName => SaveName;
    }

    public class UnlockManagerSaver : Behaviour, ISavable<DuckSaveData>, ILoadable<DuckSaveData>
    {
        public Unlocks.UnlockManager? unlockManager;

        public DuckSaveData Save(DuckSaveData data)
        {
            // With no manager assigned the data goes back unchanged, so the values it already
            // holds are kept.
            if (unlockManager != null) unlockManager.Save(data);
            return data;
        }

        public void Load(DuckSaveData data)
        {
            if (unlockManager != null) unlockManager.Load(data);
        }
    }

    /// <summary>Marks the game as started: every save of the hunting scene stores isFirstTime = false, the first one shortly after entering.</summary>
    public class FirstSave : Behaviour, ISavable<DuckSaveData>
    {
        public float delayTime = 2f;

        protected internal override void Awake() => StartCoroutine(SaveLater());

        IEnumerator SaveLater()
        {
            yield return new WaitForSeconds(delayTime);
            // Without a SaveThisScene instance no save is made, yet the log line below is still
            // written.
            SaveThisScene.Instance?.Save();
            Log.Info("First Save");
        }

        public DuckSaveData Save(DuckSaveData data)
        {
            // Set on every save, whoever asked for it, not just the delayed one.
            data.isFirstTime = false;
            return data;
        }
    }
}

namespace Unlocks
{
    using Vozoduzede;

    public class UpgradeManagerSaver : Behaviour, ISavable<DuckSaveData>, ILoadable<DuckSaveData>
    {
        public UpgradeValueManager? upgradeValueManager;

        public DuckSaveData Save(DuckSaveData data)
        {
            if (upgradeValueManager != null) upgradeValueManager.Save(data);
            return data;
        }

        public void Load(DuckSaveData data)
        {
            if (upgradeValueManager != null) upgradeValueManager.Load(data);
        }
    }
}
