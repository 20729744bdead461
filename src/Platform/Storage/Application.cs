namespace Marshfowl.Platform.Storage;

/// <summary>
/// Where the game keeps its data, and its company and product names. With a data root
/// (--data-dir or MARSHFOWL_DATA_DIR) every folder and the preference store live under it,
/// for portable installs and for tests that must not touch the user's folders. All of it is
/// the current flow's <see cref="AppStorage"/>.
/// </summary>
public static class Application
{
    public const string DataDirVariable = "MARSHFOWL_DATA_DIR";

    static AppStorage S => AppStorage.Current;

    public static string companyName { get => S.companyName; set => S.companyName = value; }
    public static string productName { get => S.productName; set => S.productName = value; }

    /// <summary>The root given by the command line or the environment, or null for the user's usual folders.</summary>
    public static string? DataRoot
    {
        get
        {
            var s = S;
            EnsureConfigured(s);
            return s.dataRoot;
        }
    }

    /// <summary>
    /// Sets the data root of this flow's storage (null: the environment variable, else the user's
    /// folders) and resets its preference store. A flow without a storage of its own gets one here.
    /// </summary>
    public static void Configure(string? root) => Configure(AppStorage.OfThisFlow(), root);

    static void Configure(AppStorage s, string? root)
    {
        // Writes handed over for the old root land there before the paths change.
        s.Writer.Flush();
        root ??= Environment.GetEnvironmentVariable(DataDirVariable);
        lock (s.gate)
        {
            s.dataRoot = string.IsNullOrWhiteSpace(root) ? null : Path.GetFullPath(root);
            s.configured = true;
            s.generation = AppStorage.NextGeneration();
        }
        PlayerPrefs.Reset(s);
    }

    /// <summary>
    /// Why this run keeps nothing in its data folder (the folder or its lock cannot be used), or
    /// null when it keeps everything. While set, saves, the preference store and the settings stay
    /// in memory: what is there is still read, nothing is written, moved or deleted.
    /// </summary>
    public static string? ProgressNotKept { get => S.ProgressNotKept; set => S.ProgressNotKept = value; }

    /// <summary>Changes with every <see cref="Configure(string?)"/> (never the same for two storages): paths derived and kept by callers are stale once it moves.</summary>
    public static int Generation => S.generation;

    static void EnsureConfigured(AppStorage s)
    {
        if (s.configured) return;
        lock (s.gate)
            if (s.configured) return;
        Configure(s, null);
    }

    static string Home
    {
        get
        {
            if (Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } h && Directory.Exists(h)) return h;
            var temp = Path.GetTempPath();
            // Saves in the temp folder may be cleaned away; the player must know where they are.
            var s = S;
            if (!s.homeFallbackTold)
            {
                s.homeFallbackTold = true;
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
