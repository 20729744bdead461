using System.Globalization;

namespace Marshfowl.Platform.Host;

/// <summary>
/// What the host environment provides: the app-store channel, how long the stand-in's videos
/// run, the base addresses of the web endpoints and the ad account ids. Command-line options
/// are applied on top of these by the program; a file in the data root may set them too.
/// </summary>
public sealed record HostSettings
{
    public const string IniFileName = "marshfowl.ini";
    public const string JsonFileName = "marshfowl.json";

    /// <summary>Channel name the host reports on "JudgeChannel".</summary>
    public string Channel { get; init; } = "NONE";
    /// <summary>Real-time seconds a stand-in rewarded video runs before it pays out.</summary>
    public float VideoSeconds { get; init; } = 5f;
    /// <summary>Real-time seconds a stand-in notice stays up.</summary>
    public float NoticeSeconds { get; init; } = 3f;
    /// <summary>Name of the game object the host sends its call-backs to.</summary>
    public string CallbackObject { get; init; } = "AdManager";
    /// <summary>Base address of the IP-location service; none: requests fail at once.</summary>
    public string? IpLocationBase { get; init; }
    /// <summary>Base address of the holiday-calendar service; none: requests fail at once.</summary>
    public string? HolidayBase { get; init; }
    public string AppId { get; init; } = "100000000";
    public string VideoId { get; init; } = "00000000000000000000000000000001";
    public string CustomId { get; init; } = "00000000000000000000000000000002";
    public string BannerId { get; init; } = "00000000000000000000000000000003";
    /// <summary>Where players write for support; shown on the support card and in the privacy text.</summary>
    public string SupportEmail { get; init; } = DefaultSupportEmail;

    /// <summary>A placeholder of this game's own (the ".example" domain is reserved): a build for players sets a real one.</summary>
    public const string DefaultSupportEmail = "service@marshfowl.example";

    static readonly string[] Keys =
        ["channel", "video_seconds", "notice_seconds", "callback_object", "ip_location_base", "holiday_base",
         "app_id", "video_id", "custom_id", "banner_id", "support_email"];

    public static IReadOnlyList<string> KnownKeys => Keys;

    /// <summary>Settings from the data root (or, without one, the program's folder).</summary>
    public static HostSettings LoadDefault() =>
        LoadFrom(Storage.Application.DataRoot ?? AppContext.BaseDirectory);

    /// <summary>
    /// Settings from "marshfowl.ini" (or else "marshfowl.json") in <paramref name="folder"/>;
    /// defaults when there is neither. A file that cannot be read is logged and ignored.
    /// </summary>
    public static HostSettings LoadFrom(string? folder)
    {
        var settings = new HostSettings();
        if (string.IsNullOrEmpty(folder)) return settings;
        foreach (var name in new[] { IniFileName, JsonFileName })
        {
            var path = Path.Combine(folder, name);
            var file = Storage.SettingsFile.Read(path);
            if (!file.Exists) continue;
            if (file.Unusable)
            {
                Log.Warning($"Settings file {path} could not be read: it {file.Problem}.");
                return settings;
            }
            List<KeyValuePair<string, string>> pairs;
            try
            {
                pairs = name == JsonFileName ? ParseJson(file.Text) : ParseIni(file.Text);
            }
            catch (ArgumentException e)
            {
                Log.Warning($"Settings file {path} could not be read: {e.Message}");
                return settings;
            }
            // One warning about the file as a whole, the first thing wrong with it.
            if (file.Status == Storage.DataFileStatus.TooLarge)
                Log.Warning($"Settings file {path} is larger than {MaxFileBytes / 1024} KiB; only its first {file.BytesRead} bytes are read.");
            else if (!file.IsUtf8)
                Log.Warning($"Settings file {path} is not UTF-8 text; what is not reads as '\uFFFD'.");
            return settings.Apply(pairs, path);
        }
        return settings;
    }

    /// <summary>The most of a settings file that is read; a settings file is a few hundred bytes.</summary>
    public const int MaxFileBytes = Storage.DataFile.SettingsBound;

    /// <summary>The most "ignored" warnings one file gives; the rest are counted in one line.</summary>
    public const int MaxWarnings = 20;

    /// <summary>Lines of "key = value"; '#' and ';' start comments; "[section]" lines are ignored.</summary>
    public static List<KeyValuePair<string, string>> ParseIni(string text)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] is '#' or ';' or '[') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            pairs.Add(new(line[..eq].Trim().ToLowerInvariant(), value));
        }
        return pairs;
    }

    /// <summary>A flat JSON object of the same keys; numbers and strings are accepted as values, repeated keys in order.</summary>
    public static List<KeyValuePair<string, string>> ParseJson(string text)
    {
        var pairs = Storage.SettingsFile.ParseJson(text, booleans: false, out int broken);
        if (broken > 0) Log.Warning($"Settings: {broken} entr{(broken == 1 ? "y" : "ies")} with a broken escape skipped.");
        return pairs;
    }

    /// <summary>These settings with the given keys changed; unknown keys and bad values are logged and skipped.</summary>
    public HostSettings Apply(IEnumerable<KeyValuePair<string, string>> pairs, string source = "settings")
    {
        var s = this;
        int ignored = 0;
        foreach (var (key, value) in pairs)
        {
            if (Storage.UserSettings.Owns(key)) continue; // the player's settings share the file
            var next = s.With(key, value);
            if (next is not null)
            {
                s = next;
                continue;
            }
            if (++ignored <= MaxWarnings) Log.Warning($"{source}: ignored '{Shown(key)}' = '{Shown(value)}'.");
        }
        if (ignored > MaxWarnings) Log.Warning($"{source}: {ignored - MaxWarnings} more entries ignored.");
        return s;
    }

    /// <summary>These settings with one key changed, or null when the key or the value is unusable.</summary>
    public HostSettings? With(string key, string value)
    {
        string? Address() => value.Length == 0 ? null : value;
        switch (key.ToLowerInvariant().Replace('-', '_'))
        {
            case "channel": return value.Length == 0 ? null : this with { Channel = value };
            case "video_seconds": return Seconds(value) is { } v ? this with { VideoSeconds = v } : null;
            case "notice_seconds": return Seconds(value) is { } n ? this with { NoticeSeconds = n } : null;
            case "callback_object": return value.Length == 0 ? null : this with { CallbackObject = value };
            case "ip_location_base": return this with { IpLocationBase = Address() };
            case "holiday_base": return this with { HolidayBase = Address() };
            case "app_id": return this with { AppId = value };
            case "video_id": return this with { VideoId = value };
            case "custom_id": return this with { CustomId = value };
            case "banner_id": return this with { BannerId = value };
            case "support_email": return IsShowableAddress(value) ? this with { SupportEmail = value } : null;
            default: return null;
        }
    }

    // One line of text with an @ in it: it is only shown, never sent or opened.
    static bool IsShowableAddress(string value) =>
        value.Length is > 2 and <= 254 && value.IndexOf('@') > 0 && !value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));

    static string Shown(string text) => text.Length <= 80 ? text : text[..80] + "…";

    static float? Seconds(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0 && v <= 3600
            ? v : null;
}
