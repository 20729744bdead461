using System.Globalization;
using Marshfowl.Platform.Host;

namespace Marshfowl.Platform.Storage;

/// <summary>
/// What the player chose and the window was left at: volumes, mute, mouse sensitivity,
/// language, fullscreen and the window's place. Kept in the same settings file as the host's
/// settings (<see cref="HostSettings.IniFileName"/> or <see cref="HostSettings.JsonFileName"/>),
/// under keys of their own; saving rewrites only these keys and keeps the rest of the file.
/// </summary>
public sealed partial record UserSettings
{
    public const float MinSensitivity = 0.2f, MaxSensitivity = 3f;

    public float MasterVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public bool Muted { get; init; }
    public float Sensitivity { get; init; } = 1f;
    /// <summary>"zh" or "en"; empty until the game has chosen one (the first start decides).</summary>
    public string Language { get; init; } = "";
    public bool Fullscreen { get; init; }
    /// <summary>Pushing the mouse or stick up looks down.</summary>
    public bool InvertLook { get; init; }
    /// <summary>The keys and pad buttons moved away from the game's defaults.</summary>
    public Input.KeyBindings Bindings { get; init; } = Input.KeyBindings.Empty;
    /// <summary>The windowed size and position the window was left at; null until there was a window.</summary>
    public int? WindowX { get; init; }
    public int? WindowY { get; init; }
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }

    public static readonly string[] Languages = ["zh", "en"];

    static readonly string[] Keys =
        ["master_volume", "effects_volume", "muted", "sensitivity", "language", "fullscreen",
         "window_x", "window_y", "window_width", "window_height", "invert_look", .. MusicAndGraphicsKeys];

    public static IReadOnlyList<string> KnownKeys => Keys;

    /// <summary>Whether a key of the settings file is one of these (the host's reader leaves them alone).</summary>
    public static bool Owns(string key)
    {
        var k = key.ToLowerInvariant().Replace('-', '_');
        return Array.IndexOf(Keys, k) >= 0 || Input.KeyBindings.Owns(k);
    }

    /// <summary>The folder the settings file lives in: the data root, or the user's configuration folder.</summary>
    public static string DefaultFolder() =>
        Application.DataRoot ?? Path.GetDirectoryName(Application.preferencesFile)!;

    /// <summary>The settings file of a folder that has one, else the one that will be made there.</summary>
    public static string FileIn(string folder) => SettingsFile.In(folder);

    /// <summary>
    /// The settings of a folder's file; defaults where there is none. A file that cannot be read
    /// or parsed gives the defaults and sets <paramref name="damaged"/> (the host's reader of the
    /// same file reports it); values out of range are replaced by their defaults with one warning.
    /// Never throws for a bad file.
    /// </summary>
    public static UserSettings Load(string folder, out bool damaged, bool quiet = false) => Load(folder, out damaged, out _, quiet);

    /// <inheritdoc cref="Load(string, out bool, bool)"/>
    /// <param name="problem">What is wrong with the file although some of it was read (larger than its bound, not UTF-8), or null.</param>
    public static UserSettings Load(string folder, out bool damaged, out string? problem, bool quiet = false)
    {
        damaged = false;
        var file = SettingsFile.Read(FileIn(folder));
        problem = file.Unusable ? null : file.Problem;
        if (!file.Exists) return new UserSettings();
        var path = file.Path;
        damaged = file.Unusable;
        if (damaged) return new UserSettings();
        List<KeyValuePair<string, string>> pairs;
        try
        {
            pairs = file.IsJson ? SettingsFile.ParseJson(file.Text, booleans: true, out _) : HostSettings.ParseIni(file.Text);
        }
        catch (ArgumentException)
        {
            damaged = true;
            return new UserSettings();
        }
        var bad = new List<string>();
        var s = new UserSettings();
        foreach (var (key, value) in pairs)
        {
            if (!Owns(key)) continue;
            var next = s.With(key, value);
            if (next is null) bad.Add($"{key} = '{Shorten(value)}'");
            else s = next;
        }
        if (bad.Count > 0 && !quiet) Log.Warning($"{path}: unusable settings, defaults used instead: {string.Join(", ", bad)}.");
        return s;
    }

    static string Shorten(string v) => v.Length <= 40 ? v : v[..40] + "…";

    /// <summary>These settings with one key changed, or null when the key or the value is unusable.</summary>
    public UserSettings? With(string key, string value)
    {
        value = value.Trim();
        var name = key.ToLowerInvariant().Replace('-', '_');
        if (Input.KeyBindings.Owns(name)) return Bindings.With(name, value) is { } b ? this with { Bindings = b } : null;
        switch (name)
        {
            case "master_volume": return Unit(value) is { } m ? this with { MasterVolume = m } : null;
            case "effects_volume": return Unit(value) is { } e ? this with { EffectsVolume = e } : null;
            case "muted": return Bool(value) is { } mu ? this with { Muted = mu } : null;
            case "fullscreen": return Bool(value) is { } f ? this with { Fullscreen = f } : null;
            case "invert_look": return Bool(value) is { } inv ? this with { InvertLook = inv } : null;
            case "sensitivity":
                return Number(value) is { } n && n >= MinSensitivity && n <= MaxSensitivity ? this with { Sensitivity = n } : null;
            case "language":
            {
                var lang = value.ToLowerInvariant();
                return lang.Length == 0 || Array.IndexOf(Languages, lang) >= 0 ? this with { Language = lang } : null;
            }
            case "window_x": return Int(value, -100_000, 100_000) is { } x ? this with { WindowX = x } : null;
            case "window_y": return Int(value, -100_000, 100_000) is { } y ? this with { WindowY = y } : null;
            case "window_width": return Int(value, 160, 16384) is { } w ? this with { WindowWidth = w } : null;
            case "window_height": return Int(value, 120, 16384) is { } h ? this with { WindowHeight = h } : null;
            default: return WithMusicOrGraphics(key.ToLowerInvariant().Replace('-', '_'), value);
        }
    }

    static float? Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    static float? Unit(string text) => Number(text) is { } v && v >= 0f && v <= 1f ? v : null;

    static bool? Bool(string text) => text.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    };

    static int? Int(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max ? v : null;

    /// <summary>The keys and values to write; unset window values are left out.</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries()
    {
        yield return new("master_volume", MasterVolume);
        yield return new("effects_volume", EffectsVolume);
        yield return new("muted", Muted);
        yield return new("sensitivity", Sensitivity);
        if (Language.Length > 0) yield return new("language", Language);
        yield return new("fullscreen", Fullscreen);
        if (WindowX is { } x) yield return new("window_x", x);
        if (WindowY is { } y) yield return new("window_y", y);
        if (WindowWidth is { } w) yield return new("window_width", w);
        if (WindowHeight is { } h) yield return new("window_height", h);
        foreach (var e in MusicAndGraphicsEntries()) yield return e;
        if (InvertLook) yield return new("invert_look", true);
        foreach (var (key, value) in Bindings.Entries()) yield return new(key, value);
    }

    static string Format(object v) => v switch
    {
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Writes these settings into the folder's settings file, keeping its other lines or keys
    /// (booleans are written as true/false). A file that cannot be carried over as it stands is
    /// first kept beside it as "….damaged", so nothing the player wrote is lost. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder
    /// cannot be written.
    /// </summary>
    public void Save(string folder) => SettingsFile.Write(FileIn(folder), Entries(), Owns, Format);
}
