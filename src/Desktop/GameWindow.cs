using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop;

/// <summary>
/// Owns the native window and steps a <see cref="World"/> in it: one world frame per window
/// frame, timed by the wall clock, with keyboard and mouse fed in at the start of the frame
/// and the 3D scene, then the UI, then the F3 overlay drawn in the world's render phase.
/// F11 toggles fullscreen. The UI is the world's <see cref="UiSystem"/> canvases, then
/// whatever <see cref="UiFrame"/> returns.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>Longest game-time step of one frame: a stall pauses the game instead of bursting physics.</summary>
    public const double MaxFrameDelta = 0.1;

    readonly DesktopOptions options;
    readonly RenderQueue queue = new();
    readonly UiDrawList canvasList = new();
    readonly FrameStats stats = new();
    readonly string fontsDirectory;
    SceneRenderer? renderer;
    UiRenderer? ui;
    FrameClock? clock;
    bool open, nativeOpen, wantCapture, captured, fullscreen;
    (int width, int height, int x, int y) windowed;
    int screenshotFrame;
    int frameRateCap = -1;
    GraphicsQuality frameQuality = GraphicsQuality.For(QualityPreset.Medium);

    public World World { get; }
    /// <summary>More UI drawn over the canvases, or null for none; called in the render phase.</summary>
    public Func<World, UiDrawList?>? UiFrame { get; set; }
    /// <summary>Metrics of the bundled fonts, as the text is drawn; usable before the window opens.</summary>
    public FontSet TextMeasurer { get; }
    public bool ShowStats { get; set; }
    /// <summary>
    /// The graphics quality, asked once a frame (and for multisampling and vsync when the window
    /// opens): by default the preset given on the command line, else the medium one. The
    /// player's settings hand theirs in here.
    /// </summary>
    public Func<GraphicsQuality> Quality { get; set; }
    /// <summary>Esc ends the run (the watched bot: there is no pause window to open).</summary>
    public bool EscapeEnds { get; set; }
    public bool MouseCaptured => captured;
    /// <summary>Set when the screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }
    public int FramesRun => stats.Frames;
    /// <summary>The last frame drew something: a 3D view or visible interface.</summary>
    public bool LastFrameHadContent { get; private set; }
    /// <summary>The last frame drew a 3D view through a camera.</summary>
    public bool LastFrameHadView { get; private set; }
    /// <summary>Asked after every frame; true ends the run there.</summary>
    public Func<GameWindow, bool>? StopAfterFrame { get; set; }
    internal RenderQueue Queue => queue;
    internal SceneRenderer? Renderer => renderer;

    public GameWindow(World world, DesktopOptions options, Func<World, UiDrawList?>? uiFrame = null)
    {
        World = world;
        this.options = options;
        UiFrame = uiFrame;
        ShowStats = options.ShowStats;
        var initial = GraphicsQuality.For(options.Quality ?? QualityPreset.Medium);
        Quality = () => initial;
        fontsDirectory = FontSet.BundledFontsDirectory();
        TextMeasurer = FontSet.LoadBundled(fontsDirectory, systemFallback: true);
    }

    /// <summary>Locks and hides the pointer so that mouse motion only turns the view (or gives it back).</summary>
    public void CaptureMouse(bool capture)
    {
        wantCapture = capture;
        if (!open || capture == captured) return;
        // Raylib asks for raw motion (no pointer acceleration) where the system offers it.
        if (capture) DisableCursor();
        else EnableCursor();
        captured = capture;
        World.Input.PointerLocked = captured;
    }

    /// <summary>Opens the window, runs until it is closed, the world asks to quit or the frame count is reached.</summary>
    public int Run()
    {
        Open();
        try
        {
            while (RunFrame()) { }
        }
        finally { Close(); }
        return ScreenshotError is null ? 0 : 1;
    }

    /// <summary>
    /// Opens the native window only, at the size the settings file asks for: it touches nothing of
    /// the world, so the game may be set up on another thread meanwhile. <see cref="Open"/> does
    /// the rest (and this first, when it has not been done).
    /// </summary>
    public void OpenNative()
    {
        if (nativeOpen) return;
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        var quality = Quality();
        // Both are fixed when the window is made; the command line can only turn them off.
        if (options.VSync && quality.Vsync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa && quality.Multisampling >= 2) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        // Read quietly: the settings store reads the same file and reports what is wrong with it.
        var settings = UserSettings.Load(UserSettings.DefaultFolder(), out _, quiet: true);
        // The monitors are known only once there is a window: open at the chosen size, then place it.
        var placement = WindowPlacement.Choose(options, settings, []);
        InitWindow(placement.Width, placement.Height, "Marshfowl");
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        nativeOpen = true;
    }

    public void Open()
    {
        if (open) return;
        OpenNative();
        var settings = UserSettingsStore.For(World);
        open = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 240);
        var placement = WindowPlacement.Choose(options, settings.Settings, Monitors());
        if (placement.X is { } x && placement.Y is { } y) SetWindowPosition(x, y);
        RememberWindowed();
        if (placement.Fullscreen) SetFullscreen(true);
        settings.Changed += OnSettingsChanged;
        ui = new UiRenderer(TextMeasurer, fontsDirectory);
        World.Clock.MaximumDeltaTime = Math.Min(World.Clock.MaximumDeltaTime, MaxFrameDelta);
        World.FrameStarted += OnFrameStarted;
        World.Render += OnRender;
        World.Presents = true;
        var canvases = UiSystem.For(World);
        canvases.TextMeasurer = TextMeasurer;
        // The pointer is read once the frame's input is in (below), not before.
        canvases.ProcessPointerAtFrameStart = false;
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        screenshotFrame = options.ScreenshotPath is null ? -1 : options.Frames;
        if (wantCapture) CaptureMouse(true);
        clock = new FrameClock();
    }

    /// <summary>Runs one frame; false when the program should stop.</summary>
    public bool RunFrame()
    {
        if (!open) throw new InvalidOperationException("Open the window first.");
        // Screenshots and fixed-length runs step evenly so that what they show does not depend on the machine.
        double dt = options.Frames > 0 ? 1.0 / 60.0 : clock!.Lap();
        frameQuality = Quality();
        // Counted runs (screenshots, benches) go as fast as they can.
        int cap = options.Frames > 0 ? 0 : Math.Max(0, frameQuality.FrameRateCap);
        if (cap != frameRateCap)
        {
            SetTargetFPS(cap);
            frameRateCap = cap;
        }
        World.Step(dt);
        stats.Add(options.Frames > 0 ? clock!.Lap() : dt);
        // The close button asks to quit the same way the menu's quit does; the frame has ended.
        if (WindowShouldClose()) World.RequestQuit();
        if (World.QuitRequested) return false;
        if (EscapeEnds && IsKeyPressed(KeyboardKey.Escape)) return false;
        if (StopAfterFrame?.Invoke(this) == true) return false;
        return options.Frames <= 0 || stats.Frames < options.Frames;
    }

    void OnFrameStarted(World w)
    {
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        w.Input.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());
        RaylibInputReader.Feed(w.Input);
        w.Input.Gamepad = GamepadReader.Read();
        w.Input.HasMouse = true;
        w.Input.PointerLocked = captured;
        // A locked pointer only turns the view: it stays under the crosshair for the UI's hit tests.
        if (captured) w.Input.MousePosition = new System.Numerics.Vector2(GetScreenWidth() * 0.5f, GetScreenHeight() * 0.5f);
        TouchOverlay.FeedTouches(w.Input);
        UiSystem.For(w).ProcessPointer();
        if (IsKeyPressed(KeyboardKey.F11))
        {
            SetFullscreen(!fullscreen);
            UserSettingsStore.For(w).Update(s => s with { Fullscreen = fullscreen });
        }
        if (!fullscreen) RememberWindowed();
        if (IsKeyPressed(KeyboardKey.F3)) ShowStats = !ShowStats;
    }

    void OnRender(World w)
    {
        int width = GetScreenWidth(), height = GetScreenHeight();
        BeginDrawing();
        try
        {
            LastFrameHadView = queue.Build(w, (float)width / Math.Max(1, height), frameQuality);
            if (LastFrameHadView)
            {
                // Made with the first 3D view: the splash and the menus' first frames do not wait on its shaders.
                renderer ??= new SceneRenderer();
                renderer.Draw(queue, GetRenderWidth(), GetRenderHeight());
            }
            else ClearBackground(Raylib_cs.Color.Black);
            // Touch controls sit under the interface, so popups cover them.
            TouchOverlay.Draw(ui!, w.Input.TouchControls, UiSystem.For(w).Translator);
            canvasList.Clear();
            UiSystem.For(w).BuildDrawList(canvasList, new System.Numerics.Vector2(width, height));
            ui!.Draw(canvasList);
            LastFrameHadContent = LastFrameHadView || canvasList.Commands.Count > 0;
            var list = UiFrame?.Invoke(w);
            if (list is not null) ui.Draw(list);
            ScreenRect? statsRect = ShowStats ? stats.Draw(ui!, queue.Opaque.Length + queue.Transparent.Length, queue.Culled, width, height) : null;
            if (stats.Frames + 1 == screenshotFrame)
            {
                SaveScreenshot(options.ScreenshotPath!);
                if (options.LayoutPath is not null) SaveLayout(options.LayoutPath, w, width, height, statsRect);
            }
        }
        finally { EndDrawing(); }
    }

    void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // 2D drawing waits in raylib's batch until the frame ends; read the pixels after it.
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            bool ok = ExportImage(image, full);
            UnloadImage(image);
            if (!ok) ScreenshotError = $"The screenshot could not be written to {full}.";
        }
        catch (Exception e) { ScreenshotError = $"The screenshot could not be written to {path}: {e.Message}"; }
        if (ScreenshotError is not null) Console.Error.WriteLine(ScreenshotError);
    }

    static MonitorArea[] Monitors()
    {
        var list = new MonitorArea[Math.Max(0, GetMonitorCount())];
        for (int i = 0; i < list.Length; i++)
        {
            var at = GetMonitorPosition(i);
            list[i] = new MonitorArea((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return list;
    }

    void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        ToggleBorderlessWindowed();
        fullscreen = on;
    }

    void OnSettingsChanged(Marshfowl.Platform.Storage.UserSettings s)
    {
        if (open && s.Fullscreen != fullscreen) SetFullscreen(s.Fullscreen);
    }

    // The windowed size and place, kept while windowed so that leaving from fullscreen remembers them.
    void RememberWindowed()
    {
        var at = GetWindowPosition();
        windowed = (GetScreenWidth(), GetScreenHeight(), (int)at.X, (int)at.Y);
    }

    /// <summary>Puts where the window was left into the settings (they are written when the game ends).</summary>
    void StoreWindow()
    {
        var (w, h, x, y) = windowed;
        bool full = fullscreen;
        UserSettingsStore.For(World).Update(s => s with
        {
            WindowWidth = Math.Clamp(w, 160, 16384),
            WindowHeight = Math.Clamp(h, 120, 16384),
            WindowX = x,
            WindowY = y,
            Fullscreen = full,
        });
    }

    void SaveLayout(string path, World w, int width, int height, ScreenRect? statsRect)
    {
        try { LayoutReport.Write(path, w, width, height, statsRect); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotError = $"The layout could not be written to {path}: {e.Message}";
            Console.Error.WriteLine(ScreenshotError);
        }
    }

    public void Close()
    {
        if (!open)
        {
            // Opened natively only (the game's set-up failed meanwhile): just close it.
            if (nativeOpen) CloseWindow();
            nativeOpen = false;
            return;
        }
        StoreWindow();
        UserSettingsStore.For(World).Changed -= OnSettingsChanged;
        UserSettingsStore.For(World).Save();
        World.FrameStarted -= OnFrameStarted;
        World.Render -= OnRender;
        World.Presents = false;
        ui?.Dispose();
        renderer?.Dispose();
        ui = null;
        renderer = null;
        CloseWindow();
        open = false;
        nativeOpen = false;
        captured = false;
    }

    public void Dispose() => Close();
}
