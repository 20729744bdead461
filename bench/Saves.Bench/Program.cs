// The saves' benchmarks.
//   dotnet run -c Release --project bench/Saves.Bench -- frames [GAME_SECONDS]    every frame of a long run timed
//   dotnet run -c Release --project bench/Saves.Bench -- [BenchmarkDotNet options]  e.g. --filter '*'
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Marshfowl.Saves.Bench;

if (args.Length > 0 && args[0] == "frames") return PeriodicSaveFrames.Run(args[1..]);

// In process: the game's static stores and its one writer thread are what is measured.
// A disk's spread would keep the default job sampling for minutes: a fixed count of iterations instead.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
    .WithWarmupCount(3).WithIterationCount(15));
BenchmarkSwitcher.FromTypes([typeof(SaveCostBenchmarks), typeof(SaveFrameBenchmarks)]).Run(args.Length == 0 ? ["--filter", "*"] : args, config);
return 0;
