using Marshfowl.Platform.Diagnostics;

namespace Marshfowl.Bench;

/// <summary>Progress of a benchmark's samples on stderr (the results go to stdout); --quiet silences it.</summary>
static class BenchProgress
{
    public static bool Quiet { get; set; }

    /// <summary>A reporter counting <paramref name="total"/> samples, or null when quiet or there is nothing to count.</summary>
    public static ProgressReporter? Start(string label, int total) =>
        total > 0 ? ProgressReporter.ForStandardError(Quiet, label, total, ProgressUnit.Count("samples")) : null;
}
