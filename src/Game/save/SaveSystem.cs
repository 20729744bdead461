using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;

namespace LoadSaveSystem
{
    /// <summary>
    /// Stores a scene's save record as JSON in the preference store and in up to two files, and
    /// loads it back from the first readable source: preference store, shared file, private file,
    /// legacy file.
    /// </summary>
    public static class SaveSystem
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

#pragma warning disable IDE0051 // a fixed name of the save system, kept though the writer now stores the files
        static void SaveToFile(string basePath, string fileName, string json)
        {
            Directory.CreateDirectory(basePath);
            // Temp file and replace: a crash mid-write leaves the previous save whole.
            AtomicFile.WriteAllText(GetFilePath(basePath, fileName), json);
        }
#pragma warning restore IDE0051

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

        /// <summary>Builds the save text on the frame and hands it to the background writer (see <see cref="HandOver"/>).</summary>
        public static void Save<T>(string fileName) where T : class, new()
        {
            var json = BuildSaveText<T>(fileName);
            if (json is not null) HandOver(fileName, json);
        }

        /// <summary>
        /// Hands a finished save text over: the preference entry (and its checksum) take it at once,
        /// in memory; the stores' files are written by the one background writer, in the order the
        /// texts were handed over. A newer text for the same save replaces one still waiting.
        /// <see cref="Load"/> and a change of data root wait for the writer; the program waits for
        /// it before it exits.
        /// </summary>
        public static void HandOver(string fileName, string json)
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
            OrderedWriter.Shared.Enqueue(WriterKeyPrefix + fileName, () =>
            {
                foreach (var store in stores) SaveStoreWriter.TryWriteHandedOver(store, json, sum, generation, fileName);
            });
        }

        /// <summary>How many save texts have been handed over to be written (counted on the frame); the HUD's mark watches it.</summary>
        public static int SavesHandedOver => World.HasCurrent ? handedOver.Current.count : 0;

        sealed class HandOverCount { public int count; }
        static readonly PerWorld<HandOverCount> handedOver = new(static _ => new HandOverCount());

        const string WriterKeyPrefix = "save:";

        /// <summary>Waits until every handed-over save text is in its stores.</summary>
        public static void Flush() => OrderedWriter.Shared.Flush();

        /// <summary>The finished text of a save: the scene's record as compact JSON. Runs on the frame; null without a save manager.</summary>
        public static string? BuildSaveText<T>(string fileName) where T : class, new()
        {
            var manager = SaveManager<T>.Instance;
            if (manager == null)
            {
                Log.Error("SaveSystem: no SaveManager<" + typeof(T).Name + "> in the scene; '" + fileName + "' was not saved.");
                return null;
            }
            return JsonUtility.ToJson(manager.SaveToSaveSystem());
        }

        /// <summary>
        /// Writes a finished save text to every store, each on its own: one that cannot be written
        /// is reported and the others are still written. Returns how many stores took it.
        /// </summary>
        public static int WriteStores(string fileName, string json)
        {
            int written = 0;
            var stores = StoresOf(fileName);
            long count = SaveGenerations.Next(stores);
            foreach (var store in stores)
                if (SaveStoreWriter.TryWrite(store, json, count, fileName)) written++;
            return written;
        }

        public static void Load<T>(string fileName) where T : class, new()
        {
            // A load right after a save must find the newest text in every store, files included.
            Flush();
            var manager = SaveManager<T>.Instance;
            if (manager == null)
            {
                Log.Error("SaveSystem: no SaveManager<" + typeof(T).Name + "> in the scene; '" + fileName + "' was not loaded.");
                return;
            }

            // Sources in order of preference. An unreadable one is logged and the next is tried; a
            // damaged one (checksum, missing key, wrong type) gives way to the next sound one.
            var stores = new List<SaveStore>(StoresOf(fileName));
            string sharedFile = CanUseSharedFilePath ? GetFilePath(GetSharedPath(), fileName) : "";
            var setAside = new List<(SaveStore store, string text, DataFileRead? raw, string why)>();
            bool anyUnreadable = false;
            T? record = null, fallback = null;
            SaveStore? chosen = null, fallbackStore = null;

            var legacy = SaveStore.File(GetFilePath(legacyPath, fileName));
            // Every store is read: among the sound ones the newest record wins (the save counter
            // beside it), and the stores' order decides between records of the same age.
            var sound = new List<(SaveStore store, T record, long age)>(3);
            for (int i = 0; i < stores.Count + 1; i++)
            {
                // The legacy folder only stands in when no store holds a sound record.
                if (i == stores.Count && sound.Count > 0) break;
                var store = i < stores.Count ? stores[i] : legacy;
                if (!TryRead(store, out var text, out var raw)) continue;
                if (!TryParse(text!, store, out T? parsed))
                {
                    anyUnreadable = true;
                    setAside.Add((store, text!, raw, "unreadable"));
                    continue;
                }
                string? age = SaveGenerations.StoredText(store);
                SaveGenerations.Saw(store, age);
                if (Soundness<T>(store, text!) is { } why)
                {
                    setAside.Add((store, text!, raw, why));
                    if (fallback == null) { fallback = parsed; fallbackStore = store; }
                    continue;
                }
                sound.Add((store, parsed!, SaveGenerations.Parse(age, text!)));
            }
            int newest = -1;
            for (int i = 0; i < sound.Count; i++)
                if (newest < 0 || sound[i].age > sound[newest].age) newest = i;
            if (newest >= 0)
            {
                (chosen, record) = (sound[newest].store, sound[newest].record);
                foreach (var older in sound)
                    if (older.age < sound[newest].age)
                        Log.Warning("SaveSystem: " + older.store.Name + " holds an older record (save " + older.age + ") than " + chosen.Name +
                                    " (save " + sound[newest].age + "), which is loaded; the next save brings every store up to it.");
            }

            if (record != null)
            {
                // Keep what a damaged record held before the next save overwrites it (an unreadable
                // text holds nothing to recover once a sound record is loaded).
                foreach (var (store, text, raw, why) in setAside)
                {
                    if (why == "unreadable") continue;
                    var copy = store.CorruptCopyPath(path);
                    KeepCopy(store, copy, text, raw);
                    Log.Warning("SaveSystem: " + store.Name + " is damaged (" + why + "); it is kept as '" + copy + "' and " + chosen!.Name + " is loaded.");
                }
                manager.LoadToLoadSystem(record);
                return;
            }

            if (setAside.Count > 0)
            {
                // A lone record that merely lacks keys is an older or hand-made save: it loads as before.
                bool quiet = fallback != null && setAside.Count(a => a.why != "unreadable") == 1 &&
                             setAside.All(a => a.why != ChecksumMismatch);
                if (!quiet) foreach (var (store, text, raw, _) in setAside) KeepCopy(store, store.CorruptCopyPath(path), text, raw);
                if (quiet)
                {
                    manager.LoadToLoadSystem(fallback!);
                    return;
                }
                if (fallback != null)
                {
                    Log.Warning("SaveSystem: no sound save '" + fileName + "'; the best readable one, " + fallbackStore!.Name +
                                ", is loaded and the damaged copies are kept with the suffix .corrupt.");
                    manager.LoadToLoadSystem(fallback);
                    return;
                }
                if (anyUnreadable)
                    Log.Error("SaveSystem: no readable save '" + fileName + "'; the unreadable copies are kept with the suffix .corrupt and the initial save data is used.");
            }
            else
            {
                Log.Info("SaveSystem: save '" + fileName + "' was found neither in the preference store nor at '" + sharedFile +
                         "' or '" + path + "'; using the initial save data.");
            }
            manager.LoadToLoadSystem(manager.GetInitialSaveData());
        }

        /// <summary>
        /// The stored text of a store; false when it holds none. A file that cannot be read (not a
        /// regular file, larger than a record can be, no access) counts as an empty text;
        /// <paramref name="raw"/> is what the bounded reader found.
        /// </summary>
        static bool TryRead(SaveStore store, out string? text, out DataFileRead? raw)
        {
            raw = null;
            if (store.IsPreferences)
            {
                text = PlayerPrefs.HasKey(store.PreferenceKey!) ? PlayerPrefs.GetString(store.PreferenceKey!) : null;
                return text != null;
            }
            var read = DataFile.Read(store.FilePath!, DataFile.SaveRecordBound);
            raw = read;
            text = null;
            if (read.Status == DataFileStatus.Missing) return false;
            // Read as a text file is: a byte-order mark of UTF-16 or UTF-32 is followed.
            if (read.IsRead) text = read.TextByMark;
            else
            {
                Log.Error("SaveSystem: '" + store.FilePath + "' is not a readable save: it " + read.Problem);
                text = "";
            }
            return true;
        }

        const string ChecksumMismatch = "its checksum does not match";

        /// <summary>Why a readable record is not sound, or null: its checksum, when it has one, and the keys every save writes.</summary>
        static string? Soundness<T>(SaveStore store, string text)
        {
            string? sum = null;
            bool hasSum;
            if (store.IsPreferences)
            {
                hasSum = PlayerPrefs.HasKey(store.ChecksumKey);
                if (hasSum) sum = PlayerPrefs.GetString(store.ChecksumKey, null!);
            }
            else
            {
                var read = DataFile.Read(store.ChecksumFile, DataFile.SidecarBound);
                hasSum = read.Exists;
                sum = read.IsRead ? read.Text : null;
            }
            // Saves written before checksums were kept have none; they are judged by their keys alone.
            if (hasSum && !RecordChecksum.Matches(text, sum)) return ChecksumMismatch;
            return RecordShape.FindProblem(text, typeof(T));
        }

        static bool TryParse<T>(string text, SaveStore store, out T? record) where T : class, new()
        {
            try
            {
                record = CreateSaveData<T>(text);
                return true;
            }
            catch (ArgumentException e)
            {
                Log.Error("SaveSystem: " + (store.IsPreferences ? store.Name + " is not a valid save: " : "'" + store.FilePath + "' is not a readable save: ") + e.Message);
                record = null;
                return false;
            }
        }

        /// <summary>
        /// A file is copied byte for byte as it was read (its text may hold replacements); one that
        /// could not be read whole (a pipe, a device, one too large) is moved aside instead, so the
        /// next save cannot overwrite it. The preference store's text is written.
        /// </summary>
        static void KeepCopy(SaveStore store, string keepAs, string text, DataFileRead? raw)
        {
            if (Application.ProgressNotKept is not null) return;
            try
            {
                if (store.FilePath is not { } file) AtomicFile.WriteAllText(keepAs, text);
                else if (raw is { IsRead: true } whole) AtomicFile.WriteAllBytes(keepAs, whole.Bytes);
                else if (raw is { Exists: true } && !Directory.Exists(file)) File.Move(file, keepAs, overwrite: true);
            }
            catch (Exception e) when (IsStorageError(e))
            {
                Log.Error("SaveSystem: cannot keep a copy at '" + keepAs + "': " + e.Message);
            }
        }

        static bool IsStorageError(Exception e) =>
            e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
    }
}
