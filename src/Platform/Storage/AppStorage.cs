namespace Marshfowl.Platform.Storage;

/// <summary>
/// The data folder a game process keeps its things in: its root and names, the preference store
/// in memory, the background writer, and what other code keeps per folder (<see cref="PerStorage{T}"/>).
/// It outlives worlds: a world made again on the same folder (a restart in a test) finds what
/// the last one stored. One per async flow, falling back to the process's own: tests running
/// side by side each keep their own folder, and the tasks a flow starts (the window's launch
/// worker) share its folder.
/// </summary>
public sealed class AppStorage
{
    static readonly AsyncLocal<AppStorage?> ofFlow = new();
    static readonly AppStorage process = new();
    static int slotCount, generations;

    internal readonly SlotTable slots = new();
    internal readonly object gate = new();

    /// <summary>The storage of this flow, or the process's own while the flow set up none.</summary>
    public static AppStorage Current => ofFlow.Value ?? process;

    /// <summary>This flow's own storage, set up now when it has none (see <see cref="Application.Configure(string?)"/>).</summary>
    internal static AppStorage OfThisFlow()
    {
        var own = ofFlow.Value;
        if (own is null)
        {
            own = new AppStorage();
            ofFlow.Value = own;
        }
        return own;
    }

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    /// <summary>A number no other configuration of any storage in the process had: caches of derived paths key on it.</summary>
    internal static int NextGeneration() => Interlocked.Increment(ref generations);

    internal string? dataRoot;
    internal bool configured;
    internal bool homeFallbackTold;
    internal int generation;

    public string companyName = "Vozoduzede";
    public string productName = "Marshfowl";
    public string? ProgressNotKept;

    /// <summary>Runs this folder's writes on a background thread, in order.</summary>
    public OrderedWriter Writer { get; } = new("Marshfowl writer");
}

/// <summary>
/// State kept per data folder (see <see cref="AppStorage"/>) by code outside the storage layer:
/// made the first time a folder's code asks for it, by any thread.
/// </summary>
public sealed class PerStorage<T> where T : class
{
    readonly int slot = AppStorage.NewSlot();
    readonly Func<AppStorage, T> make;

    public PerStorage(Func<AppStorage, T> make) => this.make = make;

    public T For(AppStorage storage) => storage.slots.Get(slot) as T ?? storage.slots.GetOrMake(slot, storage, make);

    /// <summary>The value of the current flow's storage.</summary>
    public T Current => For(AppStorage.Current);
}
