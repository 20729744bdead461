using Characters;
using Marshfowl.Desktop;
using Marshfowl.Desktop.Audio;
using Marshfowl.Desktop.Bench;
using Marshfowl.Desktop.Demo;
using Marshfowl.Platform;
using Marshfowl.Platform.Audio;
using Marshfowl.Platform.Host;
using Runs;

const string ConsentPreview = "ConsentPreview";

StartTrace.Mark("main");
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
if (options.ShowVersion)
{
    Console.WriteLine(Vozoduzede.GameVersion.Line);
    return 0;
}
Log.AddSink(line =>
{
    if (line.Level != LogLevel.Info) Marshfowl.Platform.Diagnostics.ProgressReporter.Shown?.ClearLine();
    // A closed or full console must not stop the game.
    try { (line.Level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line); }
    catch (IOException) { }
});

try
{
    string[] scenes = [Scenes.GameScenes.Splash, Scenes.GameScenes.Boot, Scenes.GameScenes.Menu, Scenes.GameScenes.Hunt,
        RenderTestScene.Name, RenderTestScene.UiDemoName, RenderBench.SceneName, Scenes.ScreensPreview.SceneName, ConsentPreview];
    if (!options.BenchRender)
    {
        if (!scenes.Contains(options.Scene)) return Fail($"No scene named '{options.Scene}'. Scenes: {string.Join(", ", scenes)}.");
        if (options.Headless && !scenes.AsSpan(0, 4).Contains(options.Scene)) return Fail($"The tool scene '{options.Scene}' needs the window.");
    }
    // Before anything native starts: without a display the window start crashes the process.
    if (!options.Headless && DisplayCheck.Problem() is { } noDisplay) return Fail(noDisplay);
    if (options.BenchRender)
    {
        try { return HuntRenderBench.Run(options); }
        catch (WindowStartException e) { return Fail(WindowFailed(e)); }
    }
    // The game's scenes save; the tool scenes only show things and may run beside a game.
    bool saves = scenes.AsSpan(0, 4).Contains(options.Scene);
    string? lockError = null;
    using var folderLock = saves ? TakeDataFolder(options.DataDir, out lockError) : null;
    if (lockError is not null) return Fail(lockError);
    // Only where this run holds the data folder: the record is written as the program ends.
    bool recordStart = folderLock is not null;
    if (recordStart && options.Headless) StartupProfile.Begin(window: false);

    var world = new World();
    // Where the settings (and the window's size in them) are read from, before either thread asks.
    if (!saves) Marshfowl.Platform.Storage.Application.Configure(options.DataDir);
    GameLaunch MakeLaunch() => new(world, new LaunchOptions
    {
        DataDir = options.DataDir,
        LogFile = options.LogFile,
        LoopsStartedLater = !options.Headless,
        Channel = options.Channel,
        Language = options.Language,
        Input = options.Input switch
        {
            "phone" => InputManager.InputType.Phone,
            "both" => InputManager.InputType.Both,
            _ => InputManager.InputType.Keyboard,
        },
    }, StandInPhoneHostView.Start, new Scenes.HuntSceneOptions
    {
        Stage = Array.IndexOf(Scenes.HuntStaging.Moments, options.Preview) >= 0 ? options.Preview : null,
    });
    try
    {
        if (options.Headless)
        {
            using var launch = MakeLaunch();
            return RunHeadless(world, launch, options);
        }
        // Opening the window waits on the display and the driver for a few hundred milliseconds:
        // the game is set up on a worker meanwhile. This thread touches nothing of the world
        // until the worker is done.
        // The start-up record is read and handed to the runtime there too, before the set-up runs.
        var launching = Task.Run(() =>
        {
            if (recordStart) StartupProfile.Begin(window: true);
            var made = MakeLaunch();
            StartTrace.Mark("set-up ready");
            return made;
        });
        // The audio device is opened beside them: it has nothing to do with the window.
        var audioOpening = RaylibAudioBackend.StartOpening();
        using var window = new GameWindow(world, options);
        WindowStartException? failed = null;
        try { window.OpenNative(); }
        catch (WindowStartException e) { failed = e; }
        finally
        {
            // However the window fared, the worker is waited for before anything else runs; an
            // open window shows its loading frame meanwhile instead of staying black.
            var ready = ((IAsyncResult)launching).AsyncWaitHandle;
            while (!ready.WaitOne(15)) window.DrawLoadingFrame();
        }
        StartTrace.Mark("set-up waited for");
        using var started = launching.GetAwaiter().GetResult();
        if (failed is not null) return Fail(WindowFailed(failed));
        return RunWindow(world, started, options, window, audioOpening);
    }
    finally
    {
        // Every way out (window closed, quit, end of the run, an error) waits for the saves handed
        // to the background writer, while the data folder is still ours and the log still open.
        LoadSaveSystem.SaveSystem.Flush();
        StartupProfile.End();
        StartTrace.Summary();
    }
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
    // A fixed 1/60 s frame: the same run gives the same result on every machine. --frames and
    // --seconds both bound the run; the first reached ends it.
    const double frame = 1.0 / 60.0;
    long frames = options.Seconds > 0 ? (long)Math.Ceiling(options.Seconds / frame - 1e-9) : long.MaxValue;
    if (options.Frames > 0) frames = Math.Min(frames, options.Frames);
    var meter = Marshfowl.Platform.Diagnostics.ProgressReporter.ForStandardError(options.Quiet, "headless", frames * frame,
        Marshfowl.Platform.Diagnostics.ProgressUnit.GameTime);
    for (long i = 0; i < frames && !world.QuitRequested; i++)
    {
        world.Step(frame);
        if (i % 60 == 59) meter?.Report(world.Clock.FrameTime);
    }
    meter?.Finish(world.Clock.FrameTime);
    launch.Shutdown();
    int failures = world.HookExceptions.Count;
    Console.WriteLine($"Ran {world.Clock.FrameTime:0.##} s of game time in {world.Clock.FrameCount} frames; scene '{SceneManager.GetActiveScene().name}'.");
    if (failures > 0) Console.Error.WriteLine($"{failures} exception(s) in game code; see the log.");
    return failures > 0 ? 1 : 0;
}

static int RunWindow(World world, GameLaunch launch, DesktopOptions options, GameWindow window, Task<IAudioBackend> audioOpening)
{
    using var audio = audioOpening.GetAwaiter().GetResult() as IDisposable;
    StartTrace.Mark("audio ready");
    if (audio is IAudioBackend backend) AudioSystem.For(world).Backend = backend;
    var demoUi = RenderTestScene.Register(world, window);
    RenderBench.Register(world);
    Scenes.ScreensPreview.Register(world, options.Preview);
    world.Scenes.Register(ConsentPreview, _ => SplashScreen.BuildConsentPreview());
    window.UiFrame = w => SceneManager.GetActiveScene().name is RenderTestScene.Name ? demoUi(w) : null;
    if (options.Scene is RenderTestScene.Name or RenderTestScene.UiDemoName or RenderBench.SceneName or Scenes.ScreensPreview.SceneName or ConsentPreview)
        world.Scenes.LoadSceneNow(options.Scene);
    else if (!launch.Start(options.Scene, out var startError)) return Fail(startError!);
    if (options.Preview == "Video")
    {
        launch.Host.Call("ShowBanner");
        launch.Host.Call("GameVideo1", "0");
    }
    // Looking around needs the pointer locked; whatever is shown over the game needs it free.
    // Decided before the frame is drawn, so the pointer is free by the time a window is seen.
    var overlays = Marshfowl.Platform.UI.OverlayRule.For(world);
    // A new window for multisampling would blink under a player trying the presets: it waits for the settings to close.
    window.HoldWindowChanges = () => Settings.SettingsPanel.AnyOpen;
    world.Render += _ => window.CaptureMouse(overlays.PointerShouldLock);
    // The ambience and the music are made once the start is over (the splash is up, or the first
    // 3D view of a scene started directly): their tens of megabytes of samples, made beside the
    // window's start, held it up.
    bool loopsStarted = false;
    world.Render += _ =>
    {
        if (loopsStarted || !window.LastFrameHadContent) return;
        if (!window.LastFrameHadView && SceneManager.GetActiveScene().name != Scenes.GameScenes.Splash) return;
        loopsStarted = true;
        Vozoduzede.SoundBank.WarmUpLoops();
    };
    // A short run (one to time the start) seals its start-up record while the window closes, not after.
    window.Closing = StartupProfile.EndSoon;
    // The start is over once the hunt has been drawn; after that no frame asks.
    int huntFrames = 0;
    world.Render += _ =>
    {
        if (huntFrames < 2 && SceneManager.GetActiveScene().name == Scenes.GameScenes.Hunt && ++huntFrames == 2) StartupProfile.EndSoon();
    };
    if (options.ExitAt == "content") window.StopAfterFrame = h => h.LastFrameHadContent;
    if (options.ExitAt == "hunt")
        window.StopAfterFrame = h => h.LastFrameHadView && SceneManager.GetActiveScene().name == Scenes.GameScenes.Hunt;
    // The bot writes its input after the window's own input has been read in the frame.
    if (options.Autoplay)
    {
        window.EscapeEnds = true;
        window.Open();
    }
    using var bot = options.Autoplay ? new AutoplayBot(world, sharedInput: true, options.Seed) : null;
    int code = window.Run();
    if (bot is not null) AutoplayCommand.SaveLast();
    launch.Shutdown();
    if (bot is not null) AutoplayCommand.WriteReport(bot, options);
    if (options.ExitAt is not null) Console.WriteLine($"Closed after frame {window.FramesRun}, the first to show {(options.ExitAt == "hunt" ? "the hunting scene" : "anything")}.");
    if (code == 0 && options.ScreenshotPath is not null) Console.WriteLine($"Saved {Path.GetFullPath(options.ScreenshotPath)}");
    return code;
}

// One game per data folder; a second one would overwrite the first one's progress with its own.
// A folder that cannot be used at all (read-only, a file, a broken lock) is played without
// keeping anything: the game says so on screen and in the log (GameLaunch).
static Marshfowl.Platform.Storage.DataFolderLock? TakeDataFolder(string? dataDir, out string? error)
{
    Marshfowl.Platform.Storage.Application.Configure(dataDir);
    var claim = Marshfowl.Platform.Storage.DataFolderLock.Claim(Marshfowl.Platform.Storage.DataFolderLock.FolderOfThisRun);
    error = claim.InUse ? $"Marshfowl: {claim.Problem}; close that one first or pass another --data-dir." : null;
    if (claim.Lock is not null) LoadSaveSystem.SaveSystem.RemoveStaleTemps();
    else if (!claim.InUse) Marshfowl.Platform.Storage.Application.ProgressNotKept = claim.Problem;
    return claim.Lock;
}

static string WindowFailed(WindowStartException e) =>
    $"Marshfowl: the window could not be opened: {e.Message}. Check the display and its OpenGL driver, or run with --headless.";

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}
