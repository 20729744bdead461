using System.Globalization;
using System.Text;
using System.Text.Json;
using Marshfowl.Platform.Host;

namespace Marshfowl.Platform.Storage;

/// <summary>
/// The settings file (marshfowl.ini or marshfowl.json) as the host's reader, the player's
/// reader and the write-back all see it: read once through <see cref="DataFile"/>, bounded,
/// and judged the same way. The write-back replaces only the keys it owns; a file it cannot
/// carry over as it stands is first kept beside it as "….damaged".
/// </summary>
public sealed class SettingsFile
{
    public const string DamagedSuffix = ".damaged";

    const string IniHeader = "# Marshfowl settings. The game rewrites the player's settings below; other lines stay as written.\n";

    public string Path { get; }
    public DataFileStatus Status { get; }
    public bool Exists => Status != DataFileStatus.Missing;
    public bool IsJson => Path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
    /// <summary>The text that can be used: the whole file, or the whole lines within the bound of a larger one; "" when none.</summary>
    public string Text { get; }
    /// <summary>False when some bytes were not UTF-8; they read as U+FFFD.</summary>
    public bool IsUtf8 { get; }
    /// <summary>What the reader had to say about the file ("is a pipe, not a regular file"), or null.</summary>
    public string? Problem { get; }
    /// <summary>The bytes the text came from, within the bound.</summary>
    public int BytesRead { get; }

    SettingsFile(string path, DataFileStatus status, string text, bool utf8, string? problem, int bytesRead)
    {
        Path = path;
        Status = status;
        Text = text;
        IsUtf8 = utf8;
        Problem = problem;
        BytesRead = bytesRead;
    }

    /// <summary>True when the reader may use nothing of the file.</summary>
    public bool Unusable => Status is DataFileStatus.NotAFile or DataFileStatus.Unreadable;

    public static SettingsFile Read(string path)
    {
        var r = DataFile.Read(path, DataFile.SettingsBound);
        if (r.Status is DataFileStatus.Missing or DataFileStatus.NotAFile or DataFileStatus.Unreadable)
            return new(path, r.Status, "", true, r.Problem, 0);
        var bytes = r.Bytes.AsSpan();
        if (r.Status == DataFileStatus.TooLarge)
        {
            // Cut at the last line break so no half line is read as a setting.
            int end = bytes.LastIndexOf((byte)'\n');
            if (end > 0) bytes = bytes[..(end + 1)];
        }
        var text = DataFile.Utf8(bytes, out bool utf8);
        return new(path, r.Status, text, utf8, r.Problem ?? (utf8 ? null : "is not UTF-8 text"), bytes.Length);
    }

    /// <summary>
    /// A flat JSON object's members in file order (a repeated key appears each time it is
    /// written); strings and numbers as their text, booleans as "true"/"false" when asked for.
    /// A member with a broken escape (a lone surrogate) is skipped and counted in
    /// <paramref name="broken"/>. Throws <see cref="ArgumentException"/> when the text is not a JSON object.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseJson(string text, bool booleans, out int broken)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        broken = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("the settings are not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                try
                {
                    string? value = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Number => p.Value.GetRawText(),
                        JsonValueKind.True when booleans => "true",
                        JsonValueKind.False when booleans => "false",
                        _ => null,
                    };
                    if (value is not null) pairs.Add(new(p.Name.ToLowerInvariant(), value));
                }
                catch (InvalidOperationException)
                {
                    // "\ud800" parses but cannot become a string: that one entry is skipped.
                    broken++;
                }
            }
        }
        catch (JsonException e) { throw new ArgumentException(e.Message, nameof(text), e); }
        return pairs;
    }

    /// <summary>
    /// Writes <paramref name="entries"/> (the owned keys, in order) into the settings file at
    /// <paramref name="path"/>, keeping every line or member whose key <paramref name="owns"/>
    /// does not claim. A file that is not a regular readable file of UTF-8 text within its bound
    /// (or, for JSON, no JSON object) is first moved aside as "….damaged" (the readers have
    /// warned about it; this says where it went).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// folder cannot be written.
    /// </summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, object>> entries, Func<string, bool> owns, Func<object, string> iniValue)
    {
        var old = Read(path);
        bool json = old.IsJson;
        string? why = old.Problem;
        List<string>? members = null;
        if (old.Exists && why is null && json && !TryMembers(old.Text, owns, out members)) why = "is no JSON object";
        if (old.Exists && why is not null)
        {
            KeepAside(path);
            Log.Info($"Settings file {path} {why}; it is kept as {path + DamagedSuffix} and a new one is written.");
        }

        string text;
        if (json) text = JsonText(members ?? [], entries);
        else
        {
            string keep = old.Unusable || !old.Exists ? IniHeader : old.Text;
            // Lines with bytes that were not UTF-8 stay only in the kept copy: rewritten they would be U+FFFD.
            if (!old.IsUtf8) keep = string.Join('\n', keep.Split('\n').Where(l => !l.Contains('\uFFFD')));
            text = RewriteIni(keep, entries, owns, iniValue);
            // The file written must read back whole: of a file cut at the bound, fewer lines are carried over.
            if (Encoding.UTF8.GetByteCount(text) > DataFile.SettingsBound)
            {
                int room = DataFile.SettingsBound - Encoding.UTF8.GetByteCount(RewriteIni("", entries, owns, iniValue));
                int over;
                while (keep.Length > 0 && (over = Encoding.UTF8.GetByteCount(keep) - room) > 0)
                {
                    // At least as many characters go as there are bytes too many, back to a line break.
                    int cut = Math.Max(0, keep.Length - over);
                    keep = keep[..(cut == 0 ? 0 : keep.LastIndexOf('\n', cut - 1) + 1)];
                }
                text = RewriteIni(keep, entries, owns, iniValue);
            }
        }
        AtomicFile.WriteAllText(path, text);
    }

    static void KeepAside(string path)
    {
        // A folder is the player's to move; the settings are then not written.
        if (Directory.Exists(path) && !File.Exists(path)) throw new IOException($"{path} is a folder, not a settings file");
        File.Move(path, path + DamagedSuffix, overwrite: true);
    }

    /// <summary>The raw text of each top-level member the write-back keeps, broken escapes and repeats included.</summary>
    static bool TryMembers(string text, Func<string, bool> owns, out List<string> kept)
    {
        kept = [];
        var bytes = Encoding.UTF8.GetBytes(text);
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                long start = reader.TokenStartIndex;
                string? name;
                try { name = reader.GetString(); }
                catch (InvalidOperationException) { name = null; } // a broken escape: no key of ours
                reader.Read();
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                long end = reader.BytesConsumed;
                if (name is null || !owns(name)) kept.Add(Encoding.UTF8.GetString(bytes, (int)start, (int)(end - start)));
            }
            if (reader.TokenType != JsonTokenType.EndObject) return false;
            while (reader.Read()) { } // anything after the object is an error the parser reports
            return true;
        }
        catch (JsonException) { return false; }
    }

    static string JsonText(List<string> kept, IEnumerable<KeyValuePair<string, object>> entries)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        void Member(string m)
        {
            sb.Append(first ? "\n  " : ",\n  ").Append(m);
            first = false;
        }
        foreach (var m in kept) Member(m);
        foreach (var (key, value) in entries)
            Member("\"" + JsonEncodedText.Encode(key) + "\": " + JsonValue(value));
        return sb.Append(first ? "}\n" : "\n}\n").ToString();
    }

    static string JsonValue(object value) => value switch
    {
        float f => Math.Round(f, 3).ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => "\"" + JsonEncodedText.Encode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "") + "\"",
    };

    static string RewriteIni(string old, IEnumerable<KeyValuePair<string, object>> entries, Func<string, bool> owns, Func<object, string> format)
    {
        var values = new Dictionary<string, string>();
        foreach (var (key, value) in entries) values[key] = format(value);
        var written = new HashSet<string>();
        var sb = new StringBuilder();
        var lines = old.Replace("\r\n", "\n").Split('\n');
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            int eq = trimmed.IndexOf('=');
            if (trimmed.Length > 0 && trimmed[0] is not ('#' or ';' or '[') && eq > 0)
            {
                var key = trimmed[..eq].Trim().ToLowerInvariant().Replace('-', '_');
                if (owns(key))
                {
                    // The first line of a key takes the new value; repeats and unset keys go.
                    if (values.TryGetValue(key, out var v) && written.Add(key)) sb.Append(key).Append(" = ").Append(v).Append('\n');
                    continue;
                }
            }
            sb.Append(line).Append('\n');
        }
        foreach (var (key, v) in values)
            if (!written.Contains(key)) sb.Append(key).Append(" = ").Append(v).Append('\n');
        return sb.ToString();
    }

    /// <summary>The settings file of a folder that has one (of any kind), else the one that will be made there.</summary>
    public static string In(string folder)
    {
        foreach (var name in new[] { HostSettings.IniFileName, HostSettings.JsonFileName })
        {
            var path = System.IO.Path.Combine(folder, name);
            if (File.Exists(path) || Directory.Exists(path)) return path;
        }
        return System.IO.Path.Combine(folder, HostSettings.IniFileName);
    }
}
