using System;
using System.Collections.Generic;
using System.IO;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;

namespace LoadSaveSystem
{
    /// <summary>
    /// Writes a finished save text into one store, durably: the record first, then its save
    /// counter, then its checksum. Needs nothing from the scene, so it can run away from the frame.
    /// </summary>
    public static class SaveStoreWriter
    {
        // The last failure reported per store of a data folder: a store that keeps failing the same way is reported once.
        static readonly PerStorage<Dictionary<string, string>> failures = new(static _ => new Dictionary<string, string>(StringComparer.Ordinal));

        /// <summary>Writes <paramref name="json"/> into <paramref name="store"/>, as the newest save. Throws on a storage error.</summary>
        public static void Write(SaveStore store, string json) => Write(store, json, null);

        /// <param name="count">The save counter (one for every store a save goes to), or null for the next one.</param>
        static void Write(SaveStore store, string json, long? count)
        {
            // Written here and now: first whatever the background writer still has, so the two never
            // write the same file (and its temp file) at once, and this text is not overwritten by an older one.
            OrderedWriter.Shared.Flush();
            string sum = RecordChecksum.Of(json);
            string generation = SaveGenerations.Format(count ?? SaveGenerations.Next([store]), sum);
            if (store.IsPreferences)
            {
                PlayerPrefs.SetStrings(store.PreferenceKey!, json, store.ChecksumKey, sum, store.GenerationKey, generation);
                PlayerPrefs.Save();
                return;
            }
            WriteFile(store, json, sum, generation);
        }

        /// <summary>
        /// The writer's half of a handed-over save: the preference entry, its checksum and its
        /// counter were set in memory when the text was handed over, so that store only needs its
        /// flush (setting it here could put back an older text over a newer one).
        /// </summary>
        public static void WriteHandedOver(SaveStore store, string json, string sum, string generation)
        {
            if (store.IsPreferences) PlayerPrefs.Save();
            else WriteFile(store, json, sum, generation);
        }

        static void WriteFile(SaveStore store, string json, string sum, string generation)
        {
            if (Application.ProgressNotKept is not null) return;
            // A kill before the checksum leaves a record whose checksum does not match: it loads only
            // when no other store holds a sound record, which the preference store (written first) does.
            // The checksum's write syncs the folder for all three.
            AtomicFile.WriteAllText(store.FilePath!, json, syncDirectory: false);
            AtomicFile.WriteAllText(store.GenerationFile, generation, syncDirectory: false);
            AtomicFile.WriteAllText(store.ChecksumFile, sum);
        }

        /// <summary>
        /// Writes one store; a failure is logged (once for as long as the store fails the same
        /// way) and returned as false, never thrown, so the other stores are still written.
        /// </summary>
        public static bool TryWrite(SaveStore store, string json, string saveName) => TryWrite(() => Write(store, json), store, saveName);

        /// <summary>As <see cref="TryWrite(SaveStore, string, string)"/> with the save counter all the stores of one save share.</summary>
        public static bool TryWrite(SaveStore store, string json, long count, string saveName) => TryWrite(() => Write(store, json, count), store, saveName);

        /// <summary>As <see cref="TryWrite(SaveStore, string, string)"/> for a handed-over text, its checksum and its counter (see <see cref="WriteHandedOver"/>).</summary>
        public static bool TryWriteHandedOver(SaveStore store, string json, string sum, string generation, string saveName) =>
            TryWrite(() => WriteHandedOver(store, json, sum, generation), store, saveName);

        static bool TryWrite(Action write, SaveStore store, string saveName)
        {
            try
            {
                write();
            }
            catch (Exception e) when (IsStorageError(e))
            {
                string kind = e.GetType().Name + ":" + e.HResult;
                bool report;
                var failing = failures.Current;
                lock (failing)
                {
                    report = !failing.TryGetValue(Where(store), out var last) || last != kind;
                    failing[Where(store)] = kind;
                }
                if (report)
                    Log.Error("SaveSystem: saving '" + saveName + "' failed at " + (store.IsPreferences ? "the preference store" : store.FilePath) + ": " + e.Message +
                              " (the other stores are still written; this failure is reported once)");
                return false;
            }
            bool recovered;
            var known = failures.Current;
            lock (known) recovered = known.Remove(Where(store));
            if (recovered) Log.Info("SaveSystem: '" + saveName + "' is written to " + store.Name + " again.");
            return true;
        }

        // The file a store lives in: two data roots never share a failure.
        static string Where(SaveStore store) => store.IsPreferences ? Application.preferencesFile : store.FilePath!;

        internal static bool IsStorageError(Exception e) =>
            e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
    }
}
