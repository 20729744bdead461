using Marshfowl.Platform.Storage;

namespace LoadSaveSystem
{
    /// <summary>
    /// The background writer's half of a save: a handed-over text goes into every store, each
    /// durably (the record first, then its save counter, then its checksum) and each on its own.
    /// Needs nothing from the scene, so it runs away from the frame.
    /// </summary>
    public static class SaveStoreWriter
    {
        // The last failure reported per store of a data folder: a store that keeps failing the same way is reported once.
        static readonly PerStorage<Dictionary<string, string>> failures = new(static _ => new Dictionary<string, string>(StringComparer.Ordinal));

        /// <summary>
        /// Writes one save's text, checksum and counter into <paramref name="stores"/> in their
        /// order; a store that cannot be written is reported and the others are still written.
        /// Returns how many stores took it.
        /// </summary>
        public static int WriteAll(IReadOnlyList<SaveStore> stores, string json, string sum, string generation, string saveName)
        {
            int written = 0;
            for (int i = 0; i < stores.Count; i++)
                if (TryWrite(stores[i], json, sum, generation, saveName)) written++;
            return written;
        }

        /// <summary>
        /// The preference entry, its checksum and its counter were set in memory when the text was
        /// handed over, so that store only needs its flush (setting it here could put back an older
        /// text over a newer one).
        /// </summary>
        static void Write(SaveStore store, string json, string sum, string generation)
        {
            if (store.IsPreferences)
            {
                PlayerPrefs.Save();
                return;
            }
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
        static bool TryWrite(SaveStore store, string json, string sum, string generation, string saveName)
        {
            try
            {
                Write(store, json, sum, generation);
            }
            catch (Exception e) when (StorageErrors.Are(e))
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
    }
}
