using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Marshfowl.Platform.Storage;

/// <summary>
/// The key-value preference store: ints, floats and strings by key, kept in memory and written
/// to <see cref="Application.preferencesFile"/> by <see cref="Save"/>. Each data folder
/// (<see cref="AppStorage"/>) has its own.
/// </summary>
public static class PlayerPrefs
{
    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    sealed class Store
    {
        public readonly object gate = new();
        // Held from the snapshot to the rename: flushes from two threads land in the order they were taken.
        public readonly object fileGate = new();
        public Dictionary<string, Entry>? entries;
        public string? loadedFrom;
        // Reused by every flush (under fileGate), so a save's flush allocates little.
        public ArrayBufferWriter<byte> buffer = new(4096);
        public Utf8JsonWriter? jsonWriter;
        public readonly List<string> sortedKeys = new();
    }

    static readonly PerStorage<Store> stores = new(static _ => new Store());

    static Store S => stores.Current;

    internal static void Reset(AppStorage storage)
    {
        var s = stores.For(storage);
        lock (s.gate) { s.entries = null; s.loadedFrom = null; }
    }

    static Dictionary<string, Entry> EntriesOf(Store s)
    {
        var file = Application.preferencesFile;
        if (s.entries is null || s.loadedFrom != file)
        {
            s.entries = LoadFile(file);
            s.loadedFrom = file;
        }
        return s.entries;
    }

    public static void SetInt(string key, int value) { var s = S; lock (s.gate) EntriesOf(s)[Key(key)] = new Entry(Kind.Int, value, 0, null); }
    public static void SetFloat(string key, float value) { var s = S; lock (s.gate) EntriesOf(s)[Key(key)] = new Entry(Kind.Float, 0, value, null); }
    public static void SetString(string key, string value) { var s = S; lock (s.gate) EntriesOf(s)[Key(key)] = new Entry(Kind.String, 0, 0, value ?? ""); }

    /// <summary>Sets two strings at once: no flush from another thread sees one without the other (a record and its checksum).</summary>
    public static void SetStrings(string key, string value, string otherKey, string otherValue)
    {
        var s = S;
        lock (s.gate)
        {
            var map = EntriesOf(s);
            map[Key(key)] = new Entry(Kind.String, 0, 0, value ?? "");
            map[Key(otherKey)] = new Entry(Kind.String, 0, 0, otherValue ?? "");
        }
    }

    /// <summary>Sets three strings at once (a record, its checksum and its save counter).</summary>
    public static void SetStrings(string key, string value, string otherKey, string otherValue, string thirdKey, string thirdValue)
    {
        var s = S;
        lock (s.gate)
        {
            var map = EntriesOf(s);
            map[Key(key)] = new Entry(Kind.String, 0, 0, value ?? "");
            map[Key(otherKey)] = new Entry(Kind.String, 0, 0, otherValue ?? "");
            map[Key(thirdKey)] = new Entry(Kind.String, 0, 0, thirdValue ?? "");
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        var s = S;
        lock (s.gate) return EntriesOf(s).TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        var s = S;
        lock (s.gate) return EntriesOf(s).TryGetValue(Key(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        var s = S;
        lock (s.gate) return EntriesOf(s).TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public static bool HasKey(string key) { var s = S; lock (s.gate) return EntriesOf(s).ContainsKey(Key(key)); }
    public static void DeleteKey(string key) { var s = S; lock (s.gate) EntriesOf(s).Remove(Key(key)); }
    public static void DeleteAll() { var s = S; lock (s.gate) EntriesOf(s).Clear(); }

    static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>Flushes the store to its file. Throws on an I/O error (callers report it).</summary>
    public static void Save()
    {
        if (Application.ProgressNotKept is not null) return;
        var s = S;
        lock (s.fileGate)
        {
            string file;
            s.buffer.Clear();
            lock (s.gate)
            {
                file = Application.preferencesFile;
                Serialize(s, EntriesOf(s), s.buffer);
            }
            AtomicFile.WriteAllBytes(file, s.buffer.WrittenSpan);
            // A store that once held a large record does not keep its buffer for ever.
            if (s.buffer.Capacity > 256 * 1024) s.buffer = new ArrayBufferWriter<byte>(4096);
        }
    }

    static void Serialize(Store s, Dictionary<string, Entry> map, ArrayBufferWriter<byte> output)
    {
        var w = s.jsonWriter ??= new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.Reset(output);
        var sortedKeys = s.sortedKeys;
        sortedKeys.Clear();
        sortedKeys.AddRange(map.Keys);
        sortedKeys.Sort(StringComparer.Ordinal);
        w.WriteStartObject();
        foreach (var k in sortedKeys)
        {
            var e = map[k];
            w.WriteStartObject(k);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("int", e.Int); break;
                case Kind.Float: w.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteString("string", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }

    static Dictionary<string, Entry> LoadFile(string file)
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var read = DataFile.Read(file, DataFile.PreferencesBound);
        if (read.Status == DataFileStatus.Missing) return map;
        string? problem = read.Problem;
        if (read.IsRead)
        {
            try
            {
                using var doc = JsonDocument.Parse(read.Text);
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Object) continue;
                    if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt64(out var iv)) map[p.Name] = new Entry(Kind.Int, iv, 0, null);
                    else if (p.Value.TryGetProperty("float", out var f) && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv))
                        map[p.Name] = new Entry(Kind.Float, 0, fv, null);
                    else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                        map[p.Name] = new Entry(Kind.String, 0, 0, s.GetString());
                }
                return map;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                problem = e.Message;
                map.Clear();
            }
        }
        if (Directory.Exists(file) && !File.Exists(file))
        {
            // Nothing to keep, and a folder is the player's to move: saving there fails and says so.
            Log.Error($"Preference store '{file}' {problem}; starting empty.");
            return map;
        }
        if (Application.ProgressNotKept is not null)
        {
            Log.Error($"Preference store '{file}' is unreadable ({problem}); starting empty.");
            return map;
        }
        // Keep the unreadable file for the player to recover rather than overwriting it on the next
        // save: a copy of what was read, or the file itself moved aside (a pipe, a device, one too large).
        var keep = file + ".corrupt";
        Log.Error($"Preference store '{file}' is unreadable ({problem}); starting empty and keeping it as '{keep}'.");
        try
        {
            if (read.IsRead) AtomicFile.WriteAllBytes(keep, read.Bytes);
            else File.Move(file, keep, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preference store '{file}' could not be kept as '{keep}': {e.Message}");
        }
        return map;
    }
}
