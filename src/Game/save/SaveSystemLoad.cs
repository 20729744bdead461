using System.IO;
using System.Linq;
using Marshfowl.Platform.Storage;

namespace LoadSaveSystem
{
    /// <summary>
    /// Reading a record back: every store is read, damaged texts are set aside (and kept as
    /// .corrupt), and the newest sound record is returned.
    /// </summary>
    public static partial class SaveSystem
    {
        /// <summary>
        /// Loads the stored record into the scene's save manager: what <see cref="SaveManager{T}.Load()"/>
        /// does, for callers that hold only the save's name. Without a manager nothing is read.
        /// </summary>
        public static void Load<T>(string fileName) where T : class, new() => SaveManager<T>.Instance?.Load(fileName);

        /// <summary>
        /// The one way up: the stored record, or null when no store holds one that can be read
        /// (the caller then takes its initial record). What was damaged is logged and kept beside
        /// its store as .corrupt.
        /// </summary>
        public static T? Read<T>(string fileName) where T : class, new()
        {
            // A load right after a save must find the newest text in every store, files included.
            Flush();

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
                return record;
            }

            if (setAside.Count > 0)
            {
                // A lone record that merely lacks keys is an older or hand-made save: it loads as before.
                bool quiet = fallback != null && setAside.Count(a => a.why != "unreadable") == 1 &&
                             setAside.All(a => a.why != ChecksumMismatch);
                if (!quiet) foreach (var (store, text, raw, _) in setAside) KeepCopy(store, store.CorruptCopyPath(path), text, raw);
                if (quiet) return fallback;
                if (fallback != null)
                {
                    Log.Warning("SaveSystem: no sound save '" + fileName + "'; the best readable one, " + fallbackStore!.Name +
                                ", is loaded and the damaged copies are kept with the suffix .corrupt.");
                    return fallback;
                }
                if (anyUnreadable)
                    Log.Error("SaveSystem: no readable save '" + fileName + "'; the unreadable copies are kept with the suffix .corrupt and the initial save data is used.");
            }
            else
            {
                Log.Info("SaveSystem: save '" + fileName + "' was found neither in the preference store nor at '" + sharedFile +
                         "' or '" + path + "'; using the initial save data.");
            }
            return null;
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
            catch (Exception e) when (StorageErrors.Are(e))
            {
                Log.Error("SaveSystem: cannot keep a copy at '" + keepAs + "': " + e.Message);
            }
        }
    }
}
