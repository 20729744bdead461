using Marshfowl.Desktop;
using Marshfowl.Desktop.Demo;
using Marshfowl.Platform;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
Log.AddSink(line => (line.Level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line));

try
{
    if (options.BenchRender) return RenderBench.Run(options);

    var world = new World();
    using var host = new DesktopHost(world, options);
    // Until the game's own scenes exist, the start-up scene is the renderer's test scene.
    host.UiFrame = RenderTestScene.Register(world, host);
    RenderBench.Register(world);
    if (world.Scenes.Find(options.Scene) is null)
    {
        Console.Error.WriteLine($"No scene named '{options.Scene}'. Scenes: {string.Join(", ", world.Scenes.Definitions.Select(d => d.Name))}.");
        return 2;
    }
    world.Scenes.LoadSceneNow(options.Scene);
    int code = host.Run();
    if (code == 0 && options.ScreenshotPath is not null) Console.WriteLine($"Saved {Path.GetFullPath(options.ScreenshotPath)}");
    return code;
}
catch (Exception e) when (e is InvalidOperationException or DirectoryNotFoundException or InvalidDataException)
{
    Console.Error.WriteLine($"Marshfowl: {e.Message}");
    return 1;
}
