using System.Runtime;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Desktop;

/// <summary>
/// The runtime's multi-core start-up compilation: a run records which methods its start had to
/// compile (generic code over the game's value types is not in the ahead-of-time images), and
/// the next run compiles them on another core before the main thread needs them. The record
/// is a cache of the data folder this run holds (one per data folder, so no other game writes
/// it meanwhile), and only a cache: the runtime trusts the record it is given, and a damaged one
/// took the program down, so a record is handed over only when it is a regular file of sane
/// size, sealed by the checksum written after it was complete, and what it names passes
/// <see cref="StartupRecordCheck"/>. Any other record is deleted and the game starts without it.
/// A start that hands a record over marks it as on trial until the start is over; a record
/// still on trial at the next start took that start down and is deleted unread.
/// </summary>
static class StartupProfile
{
    static readonly object gate = new();
    static string? recording;
    static Task? ending;

    /// <summary>One record per way of running: a window's start compiles other code than a headless run's.</summary>
    public static string FileName(bool window) => window ? "window.jitprofile" : "headless.jitprofile";

    /// <summary>
    /// The record `./play` makes beside the program when it publishes a build (from a short
    /// headless run: the hunting scene's set-up is most of what a start compiles), so that a
    /// data folder's very first start has one too.
    /// </summary>
    public const string SeedFileName = "seed.jitprofile";

    /// <summary>The sidecar file beside the record that holds its checksum.</summary>
    public const string SealSuffix = ".fnv64";

    /// <summary>The file beside a record handed to the runtime while its start is not over; it names the source.</summary>
    public const string TrialSuffix = ".trying";

    public enum Source { None, Kept, Seeded }

    public static void Begin(bool window)
    {
        try
        {
            var folder = Application.temporaryCachePath;
            var source = Prepare(folder, FileName(window), Path.Combine(AppContext.BaseDirectory, SeedFileName), Check);
            var path = Path.Combine(folder, FileName(window));
            // Without its trial mark a record is not handed over: a crash would then repeat at every start.
            if (source != Source.None) File.WriteAllText(path + TrialSuffix, source.ToString());
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName(window));
            recording = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Leaves in <paramref name="folder"/> the record the runtime may have: the one there when it
    /// is usable, else a copy of the usable seed, else none (anything else is deleted). A record
    /// (or seed) that was on trial when the last start ended is deleted (or passed over) unread.
    /// Throws IOException or UnauthorizedAccessException when an unusable record cannot be deleted.
    /// </summary>
    /// <param name="check">What is wrong with a record's content, or null when nothing is; null: only the seal is checked.</param>
    internal static Source Prepare(string folder, string fileName, string? seed, Func<byte[], string?>? check = null)
    {
        var path = Path.Combine(folder, fileName);
        Directory.CreateDirectory(folder);
        bool seedOnTrial = false;
        var trial = DataFile.Read(path + TrialSuffix, DataFile.SidecarBound);
        if (trial.Exists)
        {
            seedOnTrial = trial.IsRead && trial.Text.Trim() == nameof(Source.Seeded);
            Log.Warning($"The start-up record {path} was in use when the last start ended; it is deleted{(seedOnTrial ? " and the program's seed is not used" : "")}.");
            Delete(path);
            Delete(path + SealSuffix);
            Delete(path + TrialSuffix);
        }
        if (Exists(path) || Exists(path + SealSuffix))
        {
            if (Usable(path, check, out _) is not { } why) return Source.Kept;
            Log.Warning($"The start-up record {path} {why}; it is deleted.");
            Delete(path);
            Delete(path + SealSuffix);
        }
        if (seed is null || seedOnTrial || !File.Exists(seed) || Usable(seed, check, out var seeded) is not null) return Source.None;
        // The bytes that were checked are the ones copied; a copy cut short fails the check at the next start.
        File.WriteAllText(path + SealSuffix, Checksum(seeded));
        File.WriteAllBytes(path, seeded);
        return Source.Seeded;
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    static void Delete(string path)
    {
        if (Directory.Exists(path) && !File.Exists(path)) Directory.Delete(path, recursive: true); // only the cache's own names
        else File.Delete(path);
    }

    /// <summary>Why the record at <paramref name="path"/> may not be handed over, or null when it may.</summary>
    static string? Usable(string path, Func<byte[], string?>? check, out byte[] bytes)
    {
        var record = DataFile.Read(path, StartupRecordCheck.MaxBytes);
        bytes = record.Bytes;
        if (!record.IsRead) return record.Problem;
        var seal = DataFile.Read(path + SealSuffix, DataFile.SidecarBound);
        if (seal.Status == DataFileStatus.Missing) return "has no checksum beside it";
        if (!seal.IsRead) return "has a checksum file that " + seal.Problem;
        if (!string.Equals(seal.Text.Trim(), Checksum(record.Bytes), StringComparison.Ordinal)) return "does not match its checksum";
        return check?.Invoke(record.Bytes) is { } problem ? "cannot be used: " + problem : null;
    }

    /// <summary>What is wrong with a record for this program (see <see cref="StartupRecordCheck"/>).</summary>
    internal static string? Check(byte[] record) => StartupRecordCheck.Problem(record, Find);

    static Dictionary<string, string>? assemblyFiles;
    static readonly Dictionary<string, ModuleIdentity?> identities = new(StringComparer.Ordinal);

    /// <summary>The identity of the assembly of this simple name the program runs with, or null.</summary>
    static ModuleIdentity? Find(string name)
    {
        if (identities.TryGetValue(name, out var known)) return known;
        if (assemblyFiles is null)
        {
            assemblyFiles = new Dictionary<string, string>(StringComparer.Ordinal);
            if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
                foreach (var file in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                    assemblyFiles.TryAdd(Path.GetFileNameWithoutExtension(file), file);
        }
        var identity = assemblyFiles.TryGetValue(name, out var path) ? ModuleMetadata.Read(path) : null;
        identities[name] = identity;
        return identity;
    }

    /// <summary>
    /// The start is over (the hunt is on screen): the record is written on a worker, so that the
    /// next start compiles only what a start needs and this one's exit does not wait for it.
    /// </summary>
    public static void EndSoon()
    {
        lock (gate)
            if (recording is not null && ending is null) ending = Task.Run(Seal);
    }

    /// <summary>At exit: the record is complete and sealed before the program ends.</summary>
    public static void End()
    {
        Task? pending;
        lock (gate) pending = ending ??= recording is null ? null : Task.Run(Seal);
        pending?.Wait();
    }

    // Stopping the recording makes the runtime write it; the checksum follows, and the trial is over.
    static void Seal()
    {
        if (recording is not { } path) return;
        ProfileOptimization.StartProfile(null);
        try
        {
            // A cache: a torn write fails the check next time and costs one start without it.
            var written = DataFile.Read(path, StartupRecordCheck.MaxBytes);
            if (written.IsRead) File.WriteAllText(path + SealSuffix, Checksum(written.Bytes));
            File.Delete(path + TrialSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// 64-bit FNV-1a, as hex: it catches damage, which is all a cache needs, and unlike SHA-256
    /// it does not load the system's cryptography library into every start (4 MB more at the
    /// first hunting frame).
    /// </summary>
    internal static string Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037UL;
        foreach (byte b in bytes) hash = (hash ^ b) * 1099511628211UL;
        return hash.ToString("x16");
    }
}
