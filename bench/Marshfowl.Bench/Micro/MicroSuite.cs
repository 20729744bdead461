using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Marshfowl.Bench.Micro;

/// <summary>
/// The in-process micro-benchmarks, run by BenchmarkDotNet in this process (the engine keeps
/// its world in statics, and a separate build per case would only add minutes):
/// <c>Marshfowl.Bench micro [--filter PATTERN] [--short]</c>.
/// </summary>
public static class MicroSuite
{
    public static int Run(string[] args)
    {
        bool quick = args.Contains("--short");
        var job = Job.Default.WithToolchain(InProcessEmitToolchain.Instance);
        job = quick ? job.WithWarmupCount(3).WithIterationCount(5) : job.WithWarmupCount(6).WithIterationCount(15);
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddLogger(BenchmarkDotNet.Loggers.ConsoleLogger.Default)
            .AddExporter(BenchmarkDotNet.Exporters.MarkdownExporter.GitHub)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "marshfowl-bdn"))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var rest = args.Where(a => a != "--short").ToArray();
        var summaries = BenchmarkSwitcher.FromTypes(
            [typeof(ShotBenchmarks), typeof(HuntFrameBenchmarks), typeof(PhysicsStepBenchmarks), typeof(SaveSerialisationBenchmarks)])
            .Run(rest.Length == 0 ? ["--filter", "*"] : rest, config);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}
