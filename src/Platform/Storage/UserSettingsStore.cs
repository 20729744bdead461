
namespace Marshfowl.Platform.Storage;

/// <summary>
/// The player's settings of one world while it runs: read once from the settings file, changed
/// by the settings screen, the mute key and the window, and written back on <see cref="Save"/>.
/// <see cref="Changed"/> tells the parts that apply them (audio, text, window).
/// </summary>
public sealed class UserSettingsStore
{
    static readonly PerWorld<UserSettingsStore> stores = new(static _ => new UserSettingsStore());

    public static UserSettingsStore For(World world) => stores.For(world);

    public static UserSettingsStore Current => For(World.Current);

    public UserSettings Settings { get; private set; } = new();
    /// <summary>Folder of the settings file; null: nothing is read or written (tests, tools).</summary>
    public string? Folder { get; private set; }
    /// <summary>What the last load found wrong with a file it could still read in part (larger than its bound, not UTF-8), or null.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>True when something changed since the last load or save.</summary>
    public bool Dirty { get; private set; }

    /// <summary>Raised after every change, with the new settings.</summary>
    public event Action<UserSettings>? Changed;

    /// <summary>Reads the folder's settings file (see <see cref="UserSettings.Load(string, out bool, bool)"/>) and keeps the folder for saving.</summary>
    public UserSettings Load(string folder, out bool damaged)
    {
        Folder = folder;
        Settings = UserSettings.Load(folder, out damaged, out var problem);
        FileProblem = problem;
        Dirty = false;
        Changed?.Invoke(Settings);
        return Settings;
    }

    public void Update(Func<UserSettings, UserSettings> change)
    {
        if (Apply(change)) Changed?.Invoke(Settings);
    }

    /// <summary>
    /// Changes the settings without telling the listeners: for what is kept as the game ends (the
    /// window's place), when nothing is left to react and screens would only rebuild for nothing.
    /// </summary>
    public void KeepQuietly(Func<UserSettings, UserSettings> change) => Apply(change);

    // True when the change changed anything (the settings are then due to be written).
    bool Apply(Func<UserSettings, UserSettings> change)
    {
        var next = change(Settings);
        if (next == Settings) return false;
        Settings = next;
        Dirty = true;
        return true;
    }

    /// <summary>Writes the settings when they changed; a folder that cannot be written is logged, not thrown.</summary>
    public bool Save()
    {
        if (!Dirty || Folder is null) return true;
        // A run that keeps nothing keeps the settings for itself.
        if (Application.ProgressNotKept is not null) return false;
        try
        {
            Settings.Save(Folder);
            Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings could not be saved in {Folder}: {e.Message}");
            return false;
        }
    }
}
