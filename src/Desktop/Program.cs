using Characters;
using Marshfowl.Desktop;
using Marshfowl.Desktop.Audio;
using Marshfowl.Desktop.Bench;
using Marshfowl.Desktop.Demo;
using Marshfowl.Platform;
using Marshfowl.Platform.Audio;
using Runs;

const string ConsentPreview = "ConsentPreview";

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
    if (options.BenchRender) return HuntRenderBench.Run(options);
    string[] scenes = [Scenes.GameScenes.Splash, Scenes.GameScenes.Boot, Scenes.GameScenes.Menu, Scenes.GameScenes.Hunt,
        RenderTestScene.Name, RenderTestScene.UiDemoName, RenderBench.SceneName, Scenes.ScreensPreview.SceneName, ConsentPreview];
    if (!scenes.Contains(options.Scene)) return Fail($"No scene named '{options.Scene}'. Scenes: {string.Join(", ", scenes)}.");
    if (options.Headless && !scenes.AsSpan(0, 4).Contains(options.Scene)) return Fail($"The tool scene '{options.Scene}' needs the window.");

    var world = new World();
    using var launch = new GameLaunch(world, new LaunchOptions
    {
        DataDir = options.DataDir,
        LogFile = options.LogFile,
        Channel = options.Channel,
        Input = options.Input switch
        {
            "phone" => InputManager.InputType.Phone,
            "both" => InputManager.InputType.Both,
            _ => InputManager.InputType.Keyboard,
        },
    });
    return options.Headless ? RunHeadless(world, launch, options) : RunWindow(world, launch, options);
}
catch (Exception e) when (e is InvalidOperationException or DirectoryNotFoundException or InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Marshfowl: {e.Message}");
    return 1;
}

static int RunHeadless(World world, GameLaunch launch, DesktopOptions options)
{
    if (!launch.Start(options.Scene, out var startError)) return Fail(startError!);
    if (options.Autoplay) return AutoplayCommand.RunHeadless(world, options);
    // A fixed 1/60 s frame: the same run gives the same result on every machine.
    const double frame = 1.0 / 60.0;
    long frames = (long)Math.Ceiling(options.Seconds / frame - 1e-9);
    for (long i = 0; i < frames && !world.QuitRequested; i++) world.Step(frame);
    int failures = world.HookExceptions.Count;
    Console.WriteLine($"Ran {world.Clock.FrameTime:0.##} s of game time in {world.Clock.FrameCount} frames; scene '{SceneManager.GetActiveScene().name}'.");
    if (failures > 0) Console.Error.WriteLine($"{failures} exception(s) in game code; see the log.");
    return failures > 0 ? 1 : 0;
}

static int RunWindow(World world, GameLaunch launch, DesktopOptions options)
{
    using var host = new DesktopHost(world, options);
    using var audio = RaylibAudioBackend.TryCreate() as IDisposable;
    if (audio is IAudioBackend backend) AudioSystem.For(world).Backend = backend;
    var demoUi = RenderTestScene.Register(world, host);
    RenderBench.Register(world);
    Scenes.ScreensPreview.Register(world, options.Preview);
    world.Scenes.Register(ConsentPreview, _ => SplashScreen.BuildConsentPreview());
    host.UiFrame = w => SceneManager.GetActiveScene().name is RenderTestScene.Name ? demoUi(w) : null;
    if (options.Scene is RenderTestScene.Name or RenderTestScene.UiDemoName or RenderBench.SceneName or Scenes.ScreensPreview.SceneName or ConsentPreview)
        world.Scenes.LoadSceneNow(options.Scene);
    else if (!launch.Start(options.Scene, out var startError)) return Fail(startError!);
    if (options.Preview == "Video")
    {
        launch.Host.Call("ShowBanner");
        launch.Host.Call("GameVideo1", "0");
    }
    // Looking around needs the pointer locked; the menus, popups and touch controls need it free.
    bool touchOnly = options.Input == "phone";
    Vozoduzede.DesktopShortcuts? shortcuts = null;
    world.Scenes.SceneLoaded += scene => shortcuts = scene.name == Scenes.GameScenes.Hunt
        ? EngineObject.FindObjectOfType<Vozoduzede.DesktopShortcuts>() : null;
    world.FrameStarted += _ => host.CaptureMouse(!touchOnly && shortcuts != null && !shortcuts.IsPopupOpen);
    if (options.ExitAt == "content") host.StopAfterFrame = h => h.LastFrameHadContent;
    if (options.ExitAt == "hunt")
        host.StopAfterFrame = h => h.LastFrameHadView && SceneManager.GetActiveScene().name == Scenes.GameScenes.Hunt;
    // The bot writes its input after the window's own input has been read in the frame.
    if (options.Autoplay) host.Open();
    using var bot = options.Autoplay ? new AutoplayBot(world, sharedInput: true) : null;
    int code = host.Run();
    if (bot is not null) AutoplayCommand.WriteReport(bot, options);
    if (options.ExitAt is not null) Console.WriteLine($"Closed after frame {host.FramesRun}, the first to show {(options.ExitAt == "hunt" ? "the hunting scene" : "anything")}.");
    if (code == 0 && options.ScreenshotPath is not null) Console.WriteLine($"Saved {Path.GetFullPath(options.ScreenshotPath)}");
    return code;
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}
