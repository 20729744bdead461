using Tools.Singletons;

namespace LoadSaveSystem
{
    /// <summary>Collects the savables below the save roots, in hierarchy order, inactive ones included.</summary>
    public class Saver<T> where T : class, new()
    {
        public List<GameObject> needSaveList = new();
        public List<ISavable<T>> saveables = new();

        public void Init(List<GameObject> list)
        {
            needSaveList = list;
            foreach (var root in list)
            {
                if (root == null) continue;
                saveables.AddRange(root.GetComponentsInChildren<ISavable<T>>(includeInactive: true));
            }
        }

        /// <summary>Every save starts from the record's defaults, so an unwritten field is stored with its default.</summary>
        public T SaveAll()
        {
            var data = new T();
            foreach (var savable in saveables) data = savable.Save(data);
            return data;
        }
    }

    public class Loader<T> where T : class, new()
    {
        public List<GameObject> needLoadList = new();
        public List<ILoadable<T>> loadables = new();

        public void Init(List<GameObject> list)
        {
            needLoadList = list;
            foreach (var root in list)
            {
                if (root == null) continue;
                loadables.AddRange(root.GetComponentsInChildren<ILoadable<T>>(includeInactive: true));
            }
        }

        public void LoadAll(T data)
        {
            foreach (var loadable in loadables) loadable.Load(data);
        }
    }

    /// <summary>
    /// The scene's save manager: knows the participants and picks the record a save writes or a
    /// load hands over. It is the only side that talks to <see cref="SaveSystem"/>: a record goes
    /// down (<see cref="SaveSystem.Save{T}(string, T)"/>) and a record comes back up
    /// (<see cref="SaveSystem.Read{T}"/>); the system never reaches back into the scene. The
    /// flags <see cref="init"/>, <see cref="saveIn"/> and <see cref="loadOut"/> are the manager's
    /// own: true only for the length of one <see cref="SaveInit"/>, <see cref="SaveIn"/> or
    /// <see cref="LoadOut"/>, and read only by <see cref="SaveToSaveSystem"/> and
    /// <see cref="LoadToLoadSystem"/>.
    /// </summary>
    public abstract class SaveManager<T> : SingletonMono<SaveManager<T>>, ISave where T : class, new()
    {
        public T initSave = new();
        public bool init;
        public List<GameObject> saveList = new();
        public bool loadOnStart = true;
        public bool loadOut;
        public bool saveIn;
        public T? loadOutData;
        public T? saveInData;
        public Saver<T> saver = new();
        public Loader<T> loader = new();

        /// <summary>The scene's manager, or none; never creates one (the manager is abstract and scene-authored).</summary>
        public static new SaveManager<T>? Instance
        {
            get
            {
                var cached = CachedInstance;
                if (cached != null) return cached;
                return World.HasCurrent ? EngineObject.FindObjectOfType<SaveManager<T>>() : null;
            }
        }

        public abstract string SaveFileName { get; }

        protected internal override void Awake()
        {
            base.Awake();
            // The participants are fixed here; components made later never take part.
            saver.Init(saveList);
            loader.Init(saveList);
        }

        public virtual void Save() => Store();

        protected internal override void Start()
        {
            if (loadOnStart) Load();
        }

        // Every save of this manager goes down here: the record the flags pick, to the stores.
        void Store() => SaveSystem.Save(SaveFileName, SaveToSaveSystem());

        /// <summary>Loads the stored record and hands it on (applied, or kept while <see cref="loadOut"/>); the initial record when nothing is stored.</summary>
        public void Load() => Load(SaveFileName);

        internal void Load(string fileName) => LoadToLoadSystem(SaveSystem.Read<T>(fileName) ?? GetInitialSaveData());

        public T SaveToSaveSystem()
        {
            if (init) return initSave ?? new T();
            if (saveIn) return saveInData ?? new T();
            return saver.SaveAll();
        }

        public void LoadToLoadSystem(T data)
        {
            if (loadOut)
            {
                loadOutData = data;
                return;
            }
            loader.LoadAll(data);
        }

        public T GetInitialSaveData() => initSave ?? new T();

        /// <summary>Reads the stored record without applying it (the initial record when nothing is stored).</summary>
        public T LoadOut()
        {
            loadOut = true;
            loadOutData = null;
            try { Load(); }
            finally { loadOut = false; }
            return loadOutData ?? GetInitialSaveData();
        }

        public void SaveIn(T data)
        {
            saveIn = true;
            saveInData = data;
            try { Store(); }
            finally { saveIn = false; }
        }

        /// <summary>Stores the initial record, which starts a new game.</summary>
        public void SaveInit()
        {
            init = true;
            try { Store(); }
            finally { init = false; }
        }
    }

    /// <summary>The one entry point gameplay code calls to save the scene.</summary>
    public class SaveThisScene : SingletonMono<SaveThisScene>
    {
        public GameObject? sceneSaveManager;
        ISave? save;

        protected internal override void Awake()
        {
            base.Awake();
            save = sceneSaveManager != null ? sceneSaveManager.GetComponent<ISave>() : null;
            if (save == null) Log.Warning("SaveThisScene: sceneSaveManager does not have a component that implements ISave.");
        }

        public void Save()
        {
            if (save == null || (save is EngineObject o && o == null))
            {
                Log.Warning("SaveThisScene: No ISave component found to perform save operation.");
                return;
            }
            save.Save();
        }
    }
}
