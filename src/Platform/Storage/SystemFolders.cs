namespace Marshfowl.Platform.Storage;

/// <summary>
/// Where each system keeps a program's files for the user: saves and settings where a backup or a
/// roaming profile takes them, what can be made again where the system may clear it.
/// Linux and other Unix systems follow the XDG folders; Windows its AppData; a Mac its Library.
/// </summary>
public readonly record struct SystemFolders(string Data, string Config, string Cache)
{
    public enum Kind { Unix, Windows, Mac }

    public static Kind Current => OperatingSystem.IsWindows() ? Kind.Windows : OperatingSystem.IsMacOS() ? Kind.Mac : Kind.Unix;

    /// <summary>The folders for <paramref name="system"/>, given the user's home and the environment.</summary>
    public static SystemFolders For(Kind system, string home, Func<string, string?> environment)
    {
        string Env(string name, string fallback) => environment(name) is { Length: > 0 } v ? v : fallback;
        switch (system)
        {
            case Kind.Windows:
            {
                var roaming = Env("APPDATA", Path.Combine(home, "AppData", "Roaming"));
                return new(roaming, roaming, Env("LOCALAPPDATA", Path.Combine(home, "AppData", "Local")));
            }
            case Kind.Mac:
            {
                var support = Path.Combine(home, "Library", "Application Support");
                return new(support, support, Path.Combine(home, "Library", "Caches"));
            }
            default:
                return new(Env("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), Env("XDG_CONFIG_HOME", Path.Combine(home, ".config")),
                    Env("XDG_CACHE_HOME", Path.Combine(home, ".cache")));
        }
    }
}
