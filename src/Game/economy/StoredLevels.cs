namespace UpgradeDatas
{
    /// <summary>
    /// The one home of the economy's save rules: the named stats and tracks are registered, saved
    /// and loaded alike (a known name gets its stored level, kept within what play can reach;
    /// unknown names are reported; what the record does not mention starts at level 0), and a
    /// stored count is never negative.
    /// </summary>
    internal static class StoredLevels
    {
        /// <summary>One kind of named thing with a level: how to read and write it and what to call it in the log.</summary>
        internal readonly record struct Kind<TTrack>(
            string manager,
            string thing,
            Func<TTrack, string> nameOf,
            Func<TTrack, int> lastLevel,
            Action<TTrack, int> setLevel);

        /// <summary>Adds a named thing to the registry; a second one of the same name is reported and left out (the first stays).</summary>
        public static void Register<TTrack>(Dictionary<string, TTrack> registry, TTrack? track, Kind<TTrack> kind) where TTrack : class
        {
            if (track == null) return;
            var name = kind.nameOf(track);
            if (!registry.TryAdd(name, track))
                Log.Warning(kind.manager + " 已经包含名为 '" + name + "' 的 " + kind.thing + "。");
        }

        /// <summary>Empties the record's list and writes one entry per registered thing, in registration order.</summary>
        public static void Save<TEntry, TTrack>(List<TEntry> list, Dictionary<string, TTrack> registry, Func<string, TTrack, TEntry> entry)
        {
            list.Clear();
            foreach (var (name, track) in registry) list.Add(entry(name, track));
        }

        public static void Load<TEntry, TTrack>(
            IEnumerable<TEntry?>? entries,
            Func<TEntry, string?> entryName,
            Func<TEntry, int> entryLevel,
            Dictionary<string, TTrack> registry,
            Kind<TTrack> kind)
            where TEntry : class
            where TTrack : class
        {
            var seen = new HashSet<string>();
            int unknown = 0;
            if (entries != null)
            {
                foreach (var entry in entries)
                {
                    if (entry == null) continue;
                    var name = entryName(entry);
                    if (string.IsNullOrEmpty(name)) continue;
                    seen.Add(name);
                    if (registry.TryGetValue(name, out var track) && track != null)
                        kind.setLevel(track, InRange(track, entryLevel(entry), kind));
                    else if (++unknown <= Log.MaxRepeats)
                        Log.Warning("找不到名为 '" + name + "' 的 " + kind.thing + "。");
                }
            }
            // A record with a million stray names must not write a million lines.
            if (unknown > Log.MaxRepeats) Log.Warning((unknown - Log.MaxRepeats) + " more names of no " + kind.thing + " were left out of the log.");
            // What the record does not mention starts over; the scene's authored level never survives a load.
            foreach (var (name, track) in registry)
            {
                if (track == null || seen.Contains(name)) continue;
                kind.setLevel(track, 0);
            }
        }

        /// <summary>A stored count the game never makes negative: a negative one is damage and loads as 0.</summary>
        public static long NotNegative(long stored, string manager, string what)
        {
            if (stored >= 0) return stored;
            Log.Warning(manager + ": the stored " + what + " " + stored + " is negative; it loads as 0.");
            return 0;
        }

        /// <summary>A stored level clamped to 0 up to the last level play can reach.</summary>
        static int InRange<TTrack>(TTrack track, int stored, Kind<TTrack> kind)
        {
            int level = Math.Clamp(stored, 0, Math.Max(0, kind.lastLevel(track)));
            if (level != stored)
                Log.Warning(kind.manager + ": the stored level " + stored + " of '" + kind.nameOf(track) + "' is out of range; it loads as " + level + ".");
            return level;
        }
    }
}
