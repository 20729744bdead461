using System.Globalization;
using Marshfowl.Platform.Storage;

namespace LoadSaveSystem
{
    /// <summary>
    /// How old a stored record is: every save is counted, and the count is kept beside the
    /// record's checksum (a key of its own in the preference store, a sidecar file next to each
    /// save file) as "COUNT CHECKSUM". A store that could not be written keeps an older count, so
    /// a restart loads the newest sound record instead of the first store's. A count belongs to
    /// its record only while the checksum in it is the record's: a record written without one
    /// (by an older build, or cut off before its count) counts as the oldest.
    /// </summary>
    public static class SaveGenerations
    {
        // What this run gave and saw, per data folder.
        sealed class Counts
        {
            public long highest;
            public int root = -1;
            public readonly HashSet<string> looked = new(StringComparer.Ordinal);
        }

        static readonly PerStorage<Counts> counts = new(static _ => new Counts());

        /// <summary>The text kept beside a record of this count.</summary>
        public static string Format(long generation, string checksum) =>
            generation.ToString(CultureInfo.InvariantCulture) + " " + checksum;

        /// <summary>The count of <paramref name="record"/> in a stored text, or 0 when the text is missing or belongs to another record.</summary>
        public static long Parse(string? stored, string record)
        {
            long n = CountIn(stored, out string? checksum);
            return n > 0 && RecordChecksum.Matches(record, checksum) ? n : 0;
        }

        static long CountIn(string? stored, out string? checksum)
        {
            checksum = null;
            if (stored is null) return 0;
            var text = stored.Trim();
            int space = text.IndexOf(' ');
            if (space <= 0 || !long.TryParse(text.AsSpan(0, space), NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return 0;
            checksum = text[(space + 1)..];
            return n;
        }

        /// <summary>The count text a store holds, or null.</summary>
        internal static string? StoredText(SaveStore store)
        {
            if (store.IsPreferences) return PlayerPrefs.HasKey(store.GenerationKey) ? PlayerPrefs.GetString(store.GenerationKey) : null;
            var r = DataFile.Read(store.GenerationFile, DataFile.SidecarBound);
            return r.IsRead ? r.Text : null;
        }

        static Counts FollowRoot(Counts c)
        {
            if (c.root == Application.Generation) return c;
            c.root = Application.Generation;
            c.highest = 0;
            c.looked.Clear();
            return c;
        }

        /// <summary>The count of the next save into <paramref name="stores"/>: higher than any they hold or this run gave.</summary>
        public static long Next(IReadOnlyList<SaveStore> stores)
        {
            var c = counts.Current;
            lock (c)
            {
                FollowRoot(c);
                for (int i = 0; i < stores.Count; i++)
                    if (c.looked.Add(stores[i].Name)) c.highest = Math.Max(c.highest, CountIn(StoredText(stores[i]), out _));
                return ++c.highest;
            }
        }

        /// <summary>A load read this count text from a store: later saves count on from above it.</summary>
        internal static void Saw(SaveStore store, string? stored)
        {
            long n = CountIn(stored, out _);
            var c = counts.Current;
            lock (c)
            {
                FollowRoot(c);
                c.looked.Add(store.Name);
                c.highest = Math.Max(c.highest, n);
            }
        }
    }
}
