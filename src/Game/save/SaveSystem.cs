using System;
using System.Collections.Generic;
using System.IO;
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

        static void SaveToFile(string basePath, string fileName, string json)
        {
            Directory.CreateDirectory(basePath);
            // Temp file and replace: a crash mid-write leaves the previous save whole.
            AtomicFile.WriteAllText(GetFilePath(basePath, fileName), json);
        }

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

        static bool TryLoadFromFile<T>(string filePath, out T? data) where T : class, new()
        {
            if (!File.Exists(filePath))
            {
                data = null;
                return false;
            }
            data = CreateSaveData<T>(File.ReadAllText(filePath));
            return true;
        }

        public static void Save<T>(string fileName) where T : class, new()
        {
            var manager = SaveManager<T>.Instance;
            if (manager == null)
            {
                Log.Error("SaveSystem: no SaveManager<" + typeof(T).Name + "> in the scene; '" + fileName + "' was not saved.");
                return;
            }
            var json = JsonUtility.ToJson(manager.SaveToSaveSystem());

            string step = "the preference store";
            try
            {
                PlayerPrefs.SetString(GetPreferenceKey(fileName), json);
                PlayerPrefs.Save();
                if (CanUseSharedFilePath)
                {
                    step = GetFilePath(GetSharedPath(), fileName);
                    SaveToFile(GetSharedPath(), fileName, json);
                }
                step = GetFilePath(path, fileName);
                SaveToFile(path, fileName, json);
            }
            catch (Exception e) when (IsStorageError(e))
            {
                // The steps before the failing one stay done; the preference store comes first so it is the newest.
                Log.Error("SaveSystem: saving '" + fileName + "' failed at " + step + ": " + e.Message);
            }
        }

        public static void Load<T>(string fileName) where T : class, new()
        {
            var manager = SaveManager<T>.Instance;
            if (manager == null)
            {
                Log.Error("SaveSystem: no SaveManager<" + typeof(T).Name + "> in the scene; '" + fileName + "' was not loaded.");
                return;
            }

            // Sources in order of preference; an unreadable one is logged and the next is tried.
            var unreadable = new List<(string keepAs, string? text, string? file)>();
            string key = GetPreferenceKey(fileName);
            T? record = null;

            if (PlayerPrefs.HasKey(key))
            {
                string text = PlayerPrefs.GetString(key);
                if (TryParse(text, "the preference store entry '" + key + "'", out record) == false)
                    unreadable.Add((Path.Combine(path, key + ".corrupt"), text, null));
            }

            string sharedFile = CanUseSharedFilePath ? GetFilePath(GetSharedPath(), fileName) : "";
            if (record == null && CanUseSharedFilePath) record = TryFile<T>(sharedFile, unreadable);

            string privateFile = GetFilePath(path, fileName);
            if (record == null) record = TryFile<T>(privateFile, unreadable);

            // The legacy folder only stands in for a private file that is missing or unreadable.
            if (record == null) record = TryFile<T>(GetFilePath(legacyPath, fileName), unreadable);

            if (record != null)
            {
                manager.LoadToLoadSystem(record);
                return;
            }

            if (unreadable.Count > 0)
            {
                // Keep what the player had before the next save overwrites it.
                foreach (var (keepAs, text, file) in unreadable) KeepCopy(keepAs, text, file);
                Log.Error("SaveSystem: no readable save '" + fileName + "'; the unreadable copies are kept with the suffix .corrupt and the initial save data is used.");
            }
            else
            {
                Log.Info("SaveSystem: save '" + fileName + "' was found neither in the preference store nor at '" + sharedFile +
                         "' or '" + path + "'; using the initial save data.");
            }
            manager.LoadToLoadSystem(manager.GetInitialSaveData());
        }

        static T? TryFile<T>(string file, List<(string keepAs, string? text, string? file)> unreadable) where T : class, new()
        {
            try
            {
                return TryLoadFromFile<T>(file, out var data) ? data : null;
            }
            catch (Exception e) when (e is ArgumentException || IsStorageError(e))
            {
                Log.Error("SaveSystem: '" + file + "' is not a readable save: " + e.Message);
                unreadable.Add((file + ".corrupt", null, file));
                return null;
            }
        }

        static bool TryParse<T>(string text, string source, out T? record) where T : class, new()
        {
            try
            {
                record = CreateSaveData<T>(text);
                return true;
            }
            catch (ArgumentException e)
            {
                Log.Error("SaveSystem: " + source + " is not a valid save: " + e.Message);
                record = null;
                return false;
            }
        }

        static void KeepCopy(string keepAs, string? text, string? file)
        {
            try
            {
                if (text != null) AtomicFile.WriteAllText(keepAs, text);
                else if (file != null) File.Copy(file, keepAs, overwrite: true);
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
