namespace Marshfowl.Platform.Storage;

/// <summary>
/// Where the game keeps its data, and its company and product names. With a data root
/// (--data-dir or MARSHFOWL_DATA_DIR) every folder and the preference store live under it,
/// for portable installs and for tests that must not touch the user's folders.
/// </summary>
public static class Application
{
    public const string DataDirVariable = "MARSHFOWL_DATA_DIR";

    static string? dataRoot;
    static bool configured;

    public static string companyName { get; set; } = "Vozoduzede";
    public static string productName { get; set; } = "Marshfowl";

    /// <summary>The root given by the command line or the environment, or null for the user's usual folders.</summary>
    public static string? DataRoot
    {
        get { EnsureConfigured(); return dataRoot; }
    }

    /// <summary>Sets the data root (null: the environment variable, else the user's folders) and resets the preference store.</summary>
    public static void Configure(string? root)
    {
        // Writes handed over for the old root land there before the paths change.
        OrderedWriter.Shared.Flush();
        root ??= Environment.GetEnvironmentVariable(DataDirVariable);
        dataRoot = string.IsNullOrWhiteSpace(root) ? null : Path.GetFullPath(root);
        configured = true;
        Generation++;
        PlayerPrefs.Reset();
    }

    /// <summary>
    /// Why this run keeps nothing in its data folder (the folder or its lock cannot be used), or
    /// null when it keeps everything. While set, saves, the preference store and the settings stay
    /// in memory: what is there is still read, nothing is written, moved or deleted.
    /// </summary>
    public static string? ProgressNotKept { get; set; }

    /// <summary>Changes with every <see cref="Configure"/>: paths derived and kept by callers are stale once it moves.</summary>
    public static int Generation { get; private set; }

    static void EnsureConfigured()
    {
        if (!configured) Configure(null);
    }

    static bool homeFallbackTold;

    static string Home
    {
        get
        {
            if (Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } h && Directory.Exists(h)) return h;
            var temp = Path.GetTempPath();
            // Saves in the temp folder may be cleaned away; the player must know where they are.
            if (!homeFallbackTold)
            {
                homeFallbackTold = true;
                Log.Warning($"There is no usable home folder; saves and preferences go to {temp} (pass --data-dir or set {DataDirVariable} to keep them elsewhere).");
            }
            return temp;
        }
    }

    static SystemFolders UserFolders => SystemFolders.For(SystemFolders.Current, Home, Environment.GetEnvironmentVariable);

    /// <summary>Folder for data that must survive updates (saves).</summary>
    public static string persistentDataPath =>
        DataRoot is { } r ? Path.Combine(r, "persistent") : Path.Combine(UserFolders.Data, companyName, productName);

    /// <summary>Folder for what the program can make again (nothing of the player's): losing it costs time only.</summary>
    public static string temporaryCachePath =>
        DataRoot is { } r ? Path.Combine(r, "cache") : Path.Combine(UserFolders.Cache, companyName, productName);

    /// <summary>The application's own data folder.</summary>
    public static string dataPath =>
        DataRoot is { } r ? Path.Combine(r, "data") : Path.Combine(AppContext.BaseDirectory, productName + "_Data");

    /// <summary>The user's documents folder.</summary>
    public static string documentsPath
    {
        get
        {
            if (DataRoot is { } r) return Path.Combine(r, "documents");
            var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
            return string.IsNullOrEmpty(docs) ? Path.Combine(Home, "Documents") : docs;
        }
    }

    /// <summary>The preference store's file.</summary>
    public static string preferencesFile =>
        DataRoot is { } r ? Path.Combine(r, "prefs.json") : Path.Combine(UserFolders.Config, companyName, productName, "prefs.json");

    /// <summary>False only where the game runs in a web page; the desktop can use shared folders.</summary>
    public static bool isWebPlayer => false;
}
