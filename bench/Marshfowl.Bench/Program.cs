// Benchmarks of the game, one per name: dotnet run -c Release --project bench/Marshfowl.Bench -- <name> [options]
using Marshfowl.Bench;

// Progress goes to stderr while the samples run, unless --quiet.
BenchProgress.Quiet = args.Contains("--quiet");
// Removed before the dispatch below, so the name is still args[0] when --quiet comes first, and
// PhysicsBench, which parses its arguments as integers, never meets it.
args = args.Where(a => a != "--quiet").ToArray();

// The name is matched exactly, case included. The benchmark gets the arguments after its name, and
// its return value becomes the exit code of the process.
if (args.Length > 0 && args[0] == "save") return SaveBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "hunt") return HuntFrameBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "run") return GameRunBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "shot") return ShotBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "window") return WindowStartBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "plot") return ScalingPlot.Run(args[1..]);
if (args.Length > 0 && args[0] == "micro") return Marshfowl.Bench.Micro.MicroSuite.Run(args[1..]);
// Reached with no name or an unknown one. The usage goes to stderr, which keeps stdout for
// results, and the code 2 differs from the 1 that the save and micro benchmarks return when a run
// fails.
Console.Error.WriteLine("usage: Marshfowl.Bench save [--root DIR] [--saves N] [--rounds N]");
Console.Error.WriteLine("       Marshfowl.Bench physics [COLLIDER_COUNT ...]");
Console.Error.WriteLine("       Marshfowl.Bench hunt [DUCK_COUNT ...] [--frames N] [--rounds N] [--without animators,colliders]");
Console.Error.WriteLine("       Marshfowl.Bench run [--seconds N] [--rounds N] [--warm WALL_SECONDS] [--env NAME=VALUE ...]   (the game's own run, waves on, cold and warm)");
Console.Error.WriteLine("       Marshfowl.Bench shot [--runs N] [--rounds N]");
Console.Error.WriteLine("       Marshfowl.Bench window [--runs N] [--env NAME=VALUE ...] [--build OTHER/Marshfowl.dll ...]   (under xvfb-run)");
Console.Error.WriteLine("       Marshfowl.Bench plot [--out DIR] [--frames N] [--rounds N]   (scaling curves as PNG)");
Console.Error.WriteLine("       Marshfowl.Bench micro [--filter PATTERN] [--short]   (BenchmarkDotNet: shot, hunt frame, physics step, save text)");
Console.Error.WriteLine("Every benchmark takes --quiet: no progress on stderr.");
return 2;
