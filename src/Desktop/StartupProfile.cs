using System.Runtime;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Desktop;

/// <summary>
/// The runtime's multi-core start-up compilation: a run records which methods its start had to
/// compile (generic code over the game's value types is not in the ahead-of-time images), and
/// the next run compiles them on another core before the main thread needs them. The record
/// is a cache of the data folder this run holds (one per data folder, so no other game writes
/// it meanwhile). The runtime trusts the record it is given, and a damaged one took the program
/// down, so a record is used only with the checksum written after it was complete; when it
/// cannot be written, or does not match, the game starts without it.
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

    public enum Source { None, Kept, Seeded }

    public static void Begin(bool window)
    {
        try
        {
            var folder = Application.temporaryCachePath;
            Prepare(folder, FileName(window), Path.Combine(AppContext.BaseDirectory, SeedFileName));
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName(window));
            recording = Path.Combine(folder, FileName(window));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Leaves in <paramref name="folder"/> the record the runtime may trust: the one there when it
    /// is intact, else a copy of the intact seed, else none (a damaged one is deleted).
    /// </summary>
    internal static Source Prepare(string folder, string fileName, string? seed)
    {
        var path = Path.Combine(folder, fileName);
        Directory.CreateDirectory(folder);
        if (File.Exists(path))
        {
            if (Intact(path)) return Source.Kept;
            File.Delete(path);
        }
        if (seed is null || !File.Exists(seed) || !Intact(seed)) return Source.None;
        // A copy cut short fails the check at the next start.
        File.Copy(seed + SealSuffix, path + SealSuffix, true);
        File.Copy(seed, path, true);
        return Source.Seeded;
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

    // Stopping the recording makes the runtime write it; the checksum follows.
    static void Seal()
    {
        if (recording is not { } path) return;
        ProfileOptimization.StartProfile(null);
        try
        {
            // A cache: a torn write fails the check next time and costs one start without it.
            if (File.Exists(path)) File.WriteAllText(path + SealSuffix, Checksum(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The sidecar file beside the record that holds its checksum.</summary>
    public const string SealSuffix = ".fnv64";

    static bool Intact(string path)
    {
        var sidecar = path + SealSuffix;
        return File.Exists(sidecar) && string.Equals(File.ReadAllText(sidecar).Trim(), Checksum(File.ReadAllBytes(path)), StringComparison.Ordinal);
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
