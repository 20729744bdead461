namespace Marshfowl.Desktop;

/// <summary>
/// Stopwatch marks of the start, for finding where its time goes: with MARSHFOWL_START_TRACE set
/// to the launch's time in Unix microseconds (`MARSHFOWL_START_TRACE=$(date +%s%6N) ./play ...`),
/// each mark prints to stderr the milliseconds since then, the thread and the bytes allocated so
/// far. Unset, a mark costs one comparison.
/// </summary>
static class StartTrace
{
    const string Variable = "MARSHFOWL_START_TRACE";
    static readonly double launchedMs = ReadLaunch();

    public static bool On => launchedMs > 0;

    static double ReadLaunch() =>
        long.TryParse(Environment.GetEnvironmentVariable(Variable), out long micros) && micros > 0 ? micros / 1000.0 : 0;

    public static void Mark(string what)
    {
        if (!On) return;
        double now = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerMillisecond;
        Console.Error.WriteLine($"start: {now - launchedMs,7:F1} ms [thread {Environment.CurrentManagedThreadId}] {what} ({GC.GetTotalAllocatedBytes() / 1048576.0:F1} MB allocated)");
    }

    /// <summary>The last mark: what the collector and the compiler did over the whole run.</summary>
    public static void Summary()
    {
        if (!On) return;
        Mark($"end: {GC.CollectionCount(0)} collections ({GC.CollectionCount(2)} full), paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms; " +
             $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms");
    }
}
