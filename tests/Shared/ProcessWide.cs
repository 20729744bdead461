namespace Marshfowl.Tests.Shared;

/// <summary>
/// Tests of what the whole process shares (the log's sinks, the console, environment variables),
/// and tests that count the bytes their thread allocates (the runtime's own work for other
/// threads, code moving up a tier or a collection, now and then lands a few kilobytes on that
/// count): they run alone, after the classes that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
