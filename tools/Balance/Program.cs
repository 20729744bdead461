using System.Globalization;
using System.Text.Json;
using Marshfowl.Balance;

// dotnet run -c Release --project tools/Balance -- [options]   (--help lists them)
// The worker command is how the study runs each game in a process of its own.
if (args.Length == 4 && args[0] == "worker")
{
    var plan = JsonSerializer.Deserialize<RunPlan>(File.ReadAllText(args[1])) ?? throw new InvalidDataException("No run plan in " + args[1]);
    var result = Worker.Run(plan, args[3]);
    File.WriteAllText(args[2], result.ToJson());
    return 0;
}

if (args.Length > 0 && args[0] == "probe") return await Probe.Run(args[1..]);

var options = StudyOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(StudyOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(StudyOptions.Usage);
    return 0;
}
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var study = await Study.Run(options);
return study.AllMet ? 0 : 1;
