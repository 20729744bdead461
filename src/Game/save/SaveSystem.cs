using System.IO;
using Marshfowl.Platform.Storage;

namespace LoadSaveSystem
{
    /// <summary>
    /// Stores a save record as JSON in the preference store and in up to two files, and loads it
    /// back from the stores. The save manager hands a record down (<see cref="Save{T}(string, T)"/>)
    /// and takes one back up (<see cref="Read{T}"/>, in SaveSystemLoad.cs); the ways in by name
    /// alone (<see cref="Save{T}(string)"/>, <see cref="Load{T}"/>) only ask the scene's manager to
    /// do the same.
    /// </summary>
    public static partial class SaveSystem
    {
        public const string DefaultProductName = "Marshfowl";

        // Derived from the platform folders on each use, so a data root set later (tests,
        // portable installs) is followed.
        public static string path => Path.Combine(Application.persistentDataPath, "SaveData");
        public static string legacyPath => Path.Combine(Application.dataPath, "SaveData");
        public static string preferenceKeyPrefix = "SaveData_";

        static bool CanUseSharedFilePath => !Application.isWebPlayer;

        static string GetFolderName(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

        static string GetSharedPath() => Path.Combine(
            Application.documentsPath,
            GetFolderName(Application.companyName, "DefaultCompany"),
            GetFolderName(Application.productName, DefaultProductName),
            "SaveData");

        static string GetPreferenceKey(string fileName) => preferenceKeyPrefix + fileName;

        static string GetFilePath(string basePath, string fileName) => Path.Combine(basePath, fileName + ".json");

        /// <summary>A fresh record with its defaults, overwritten by the keys present. Throws ArgumentException when the text is not a readable JSON object.</summary>
        static T CreateSaveData<T>(string json) where T : class, new()
        {
            // An empty text is what a truncated write leaves; it is not a record of defaults.
            if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("JSON parse error: the text is empty.", nameof(json));
            try
            {
                return JsonUtility.FromJson<T>(json);
            }
            catch (InvalidOperationException e)
            {
                // A key with a broken escape (a lone surrogate) fails while the fields are matched;
                // like any other unreadable text it must send the load on to the next source.
                throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e);
            }
        }

        /// <summary>
        /// Removes the temp files of killed runs from every folder a save or the preference store
        /// is written to. Only while this run holds the data folder: no other game writes there.
        /// </summary>
        public static int RemoveStaleTemps()
        {
            int removed = 0;
            foreach (var folder in new[] { path, legacyPath, GetSharedPath(), Path.GetDirectoryName(Application.preferencesFile)! })
                removed += AtomicFile.RemoveStaleTemps(folder);
            return removed;
        }

        /// <summary>The stores a save is written to, in the order they are written (and preferred on load).</summary>
        public static IReadOnlyList<SaveStore> StoresOf(string fileName)
        {
            // Kept while the paths they come from stay the same: a save on the frame builds no paths.
            var key = (fileName, preferenceKeyPrefix, Application.Generation, Application.companyName, Application.productName, CanUseSharedFilePath);
            var cached = storesCache;
            if (cached is not null && cached.key == key) return cached.stores;
            var stores = new List<SaveStore>(3) { SaveStore.Preferences(GetPreferenceKey(fileName)) };
            if (CanUseSharedFilePath) stores.Add(SaveStore.File(GetFilePath(GetSharedPath(), fileName)));
            stores.Add(SaveStore.File(GetFilePath(path, fileName)));
            IReadOnlyList<SaveStore> list = stores.AsReadOnly();
            storesCache = new StoresCache(key, list);
            return list;
        }

        // One reference, read and written whole by any thread; its key holds the storage's generation.
        sealed record StoresCache((string, string, int, string, string, bool) key, IReadOnlyList<SaveStore> stores);
        static StoresCache? storesCache;

        /// <summary>
        /// The one way down: the record becomes its text on the frame, and the text is handed over
        /// to be written (see <see cref="HandOver"/>).
        /// </summary>
        public static void Save<T>(string fileName, T record) where T : class => HandOver(fileName, TextOf(record));

        /// <summary>
        /// Saves the record the scene's save manager picks under <paramref name="fileName"/>: the
        /// same way down, for callers that hold only the save's name. Without a manager nothing is stored.
        /// </summary>
        public static void Save<T>(string fileName) where T : class, new()
        {
            if (SaveManager<T>.Instance is { } manager) Save(fileName, manager.SaveToSaveSystem());
        }

        /// <summary>The text a save stores for <paramref name="record"/>: compact JSON, its keys in the record's field order.</summary>
        public static string TextOf<T>(T record) where T : class => JsonUtility.ToJson(record);

        /// <summary>
        /// Hands a finished save text over: the preference entry (and its checksum and counter) take
        /// it at once, in memory; the one background writer then writes every store
        /// (<see cref="SaveStoreWriter"/>), in the order the texts were handed over. A newer text for
        /// the same save replaces one still waiting. <see cref="Load{T}"/> and a change of data root
        /// wait for the writer; the program waits for it before it exits.
        /// </summary>
        static void HandOver(string fileName, string json)
        {
            if (World.HasCurrent) handedOver.Current.count++;
            // The paths are this moment's data root, whenever the writer gets to them.
            var stores = StoresOf(fileName);
            string sum = RecordChecksum.Of(json);
            string generation = SaveGenerations.Format(SaveGenerations.Next(stores), sum);
            foreach (var store in stores)
                if (store.IsPreferences) PlayerPrefs.SetStrings(store.PreferenceKey!, json, store.ChecksumKey, sum, store.GenerationKey, generation);
            // A run that keeps nothing still has its newest record in memory, for its own later loads.
            if (Application.ProgressNotKept is not null) return;
            OrderedWriter.Shared.Enqueue(WriterKeyPrefix + fileName, () => SaveStoreWriter.WriteAll(stores, json, sum, generation, fileName));
        }

        /// <summary>How many save texts have been handed over to be written (counted on the frame); the HUD's mark watches it.</summary>
        public static int SavesHandedOver => World.HasCurrent ? handedOver.Current.count : 0;

        sealed class HandOverCount { public int count; }
        static readonly PerWorld<HandOverCount> handedOver = new(static _ => new HandOverCount());

        const string WriterKeyPrefix = "save:";

        /// <summary>Waits until every handed-over save text is in its stores: what a test or the program's end waits on.</summary>
        public static void Flush() => OrderedWriter.Shared.Flush();
    }
}
