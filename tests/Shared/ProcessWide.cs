namespace Marshfowl.Tests.Shared;

/// <summary>
/// Tests of what the whole process shares (the log's sinks, the console, environment variables):
/// they run alone, after the classes that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
