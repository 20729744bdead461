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
/// whatever <see cref="UiFrame"/> returns. The player's graphics settings are kept in
/// <see cref="Quality"/>: the window applies the frame-rate cap and vsync at once, and
/// multisampling, which only a new window can change, by making the window again as soon as no
/// settings window is open.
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
    readonly Task<FontSet> fontsLoading;
    SceneRenderer? renderer;
    UiRenderer? ui;
    FrameClock? clock;
    bool open, nativeOpen, wantCapture, captured, fullscreen, focused = true, minimised;
    (int width, int height, int x, int y) windowed;
    int screenshotFrame;
    GraphicsQuality quality = new();
    int windowSamples = 1;
    bool vsyncOn, newWindowDue;

    public World World { get; }
    /// <summary>More UI drawn over the canvases, or null for none; called in the render phase.</summary>
    public Func<World, UiDrawList?>? UiFrame { get; set; }
    /// <summary>Metrics of the bundled fonts, as the text is drawn; usable before the window opens.</summary>
    public FontSet TextMeasurer => fontsLoading.GetAwaiter().GetResult();
    public bool ShowStats { get; set; }
    /// <summary>Esc ends the run (the watched bot: there is no pause window to open).</summary>
    public bool EscapeEnds { get; set; }
    public bool MouseCaptured => captured;
    /// <summary>The window has the keyboard and is not minimised.</summary>
    public bool Focused => focused;
    /// <summary>Set when the screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }
    public int FramesRun => stats.Frames;
    /// <summary>The last frame drew something: a 3D view or visible interface.</summary>
    public bool LastFrameHadContent { get; private set; }
    /// <summary>The last frame drew a 3D view through a camera.</summary>
    public bool LastFrameHadView { get; private set; }
    /// <summary>Called as the window starts closing, before the settings are written and the window is let go.</summary>
    public Action? Closing { get; set; }
    /// <summary>Asked after every frame; true ends the run there.</summary>
    public Func<GameWindow, bool>? StopAfterFrame { get; set; }
    /// <summary>The graphics options the player chose (the settings file's, followed as they change): what frames are drawn with.</summary>
    public GraphicsQuality Quality => quality;
    /// <summary>Samples per pixel of the window as it was made.</summary>
    public int WindowSamples => windowSamples;
    /// <summary>Asked before making the window again: true holds the change back (a settings window is open, say).</summary>
    public Func<bool>? HoldWindowChanges { get; set; }
    internal RenderQueue Queue => queue;
    internal SceneRenderer? Renderer => renderer;

    public GameWindow(World world, DesktopOptions options, Func<World, UiDrawList?>? uiFrame = null)
    {
        World = world;
        this.options = options;
        UiFrame = uiFrame;
        ShowStats = options.ShowStats;
        fontsDirectory = FontSet.BundledFontsDirectory();
        // Read on a worker while the window opens; the first text measured or drawn waits for them.
        fontsLoading = Task.Run(() => FontSet.LoadBundled(fontsDirectory, systemFallback: true));
    }

    /// <summary>
    /// Locks and hides the pointer so that mouse motion only turns the view (or gives it back).
    /// A window in the background or minimised never holds the pointer.
    /// </summary>
    public void CaptureMouse(bool capture)
    {
        wantCapture = capture;
        capture &= focused;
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
        // Read quietly: the settings store reads the same file and reports what is wrong with it.
        var settings = UserSettings.Load(UserSettings.DefaultFolder(), out _, quiet: true);
        quality = ForThisRun(settings.Graphics);
        // The monitors are known only once there is a window: open at the chosen size, then place it.
        var placement = WindowPlacement.Choose(options, settings, []);
        MakeNative(placement.Width, placement.Height);
        nativeOpen = true;
        // Now the monitors are known: a size larger than the one it opened on is cut down at once.
        var fitted = WindowPlacement.Choose(options, settings, Monitors());
        if (fitted.Width != placement.Width || fitted.Height != placement.Height)
        {
            SetWindowSize(fitted.Width, fitted.Height);
            if (fitted.X is { } fx && fitted.Y is { } fy) SetWindowPosition(fx, fy);
        }
        // From the very first frame the window shows something: never a black start.
        DrawLoadingFrame();
        ClearWindowState(ConfigFlags.HiddenWindow);
        // Showing waits until the system has mapped the window: this frame is drawn into the shown
        // window, and more follow only while the game is still being set up (the caller's loop).
        DrawLoadingFrame();
    }

    /// <summary>The player's graphics, with the preset given on the command line (--quality) in place of theirs.</summary>
    GraphicsQuality ForThisRun(GraphicsQuality q)
    {
        if (options.Quality is not { } preset) return q;
        var p = GraphicsQuality.For(preset);
        return q with { Preset = preset, Multisampling = p.Multisampling, Shadows = p.Shadows, DrawDistance = p.DrawDistance, Detail = p.Detail };
    }

    bool WantsVsync(GraphicsQuality q) => options.VSync ?? q.Vsync;
    int WantsSamples(GraphicsQuality q) => (options.Msaa ?? q.Multisampling >= 4) ? 4 : 1;

    void MakeNative(int width, int height)
    {
        vsyncOn = WantsVsync(quality);
        windowSamples = WantsSamples(quality);
        // Raylib would stop the loop while minimised; the game must see it happen to pause itself.
        // Hidden until its first frame is drawn: a window is never seen black.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (vsyncOn) flags |= ConfigFlags.VSyncHint;
        if (windowSamples == 4) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        // The scene's textures are made on workers meanwhile, ready for the first 3D frame.
        Rendering.SceneTextures.Prepare();
        // The icon is painted while the window opens; a window made again keeps the same pixels.
        icon ??= WindowIcon.Paint();
        StartTrace.Mark("window asked for");
        try { InitWindow(width, height, "Marshfowl"); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new WindowStartException("the window library could not be loaded (" + e.Message + ")", e);
        }
        if (!IsWindowReady()) throw new WindowStartException("the display refused the window or its OpenGL 3.3 context", null);
        StartTrace.Mark("window open");
        WindowIcon.Set(icon);
    }

    Task<byte[][]>? icon;

    /// <summary>Follows the player's graphics settings: vsync and the cap at once, multisampling with a new window.</summary>
    void ApplyQuality(GraphicsQuality q)
    {
        quality = q = ForThisRun(q);
        bool vsync = WantsVsync(q);
        if (vsync != vsyncOn)
        {
            if (vsync) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
            vsyncOn = vsync;
        }
        newWindowDue = WantsSamples(q) != windowSamples;
        ApplyPacing();
    }

    /// <summary>
    /// Frames are held to the cap only once one has shown something: the start's frames (the
    /// loading frames, a boot scene's) go as fast as they can, so the first content is not kept
    /// waiting for a frame's slot.
    /// </summary>
    bool paced;
    // Whether a frame with a 3D view has been drawn yet (for the start's trace).
    bool viewShown;

    void ApplyPacing()
    {
        if (paced) SetPacing();
    }

    void SetPacing() =>
        SetTargetFPS(FramePacing.TargetFps(quality.FrameRateCap, countedRun: options.Frames > 0, vsyncOn, GetMonitorRefreshRate(GetCurrentMonitor())));

    /// <summary>
    /// Closes the native window and opens one with the samples the settings ask for, at the same
    /// size and place, fullscreen again if it was; everything drawn with is made again for it.
    /// The world goes on untouched.
    /// </summary>
    void MakeWindowAgain()
    {
        newWindowDue = false;
        bool wasFullscreen = fullscreen;
        if (wasFullscreen) SetFullscreen(false);
        else RememberWindowed();
        var (w, h, x, y) = windowed;
        ui?.Dispose();
        renderer?.Dispose();
        CloseWindow();
        MakeNative(w, h);
        DrawLoadingFrame();
        ClearWindowState(ConfigFlags.HiddenWindow);
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 240);
        SetWindowPosition(x, y);
        if (wasFullscreen) SetFullscreen(true);
        renderer = null;
        ui = new UiRenderer(TextMeasurer, fontsDirectory);
        // The new window's pointer is free: lock it again if it was.
        captured = false;
        if (wantCapture) CaptureMouse(true);
        ApplyPacing();
        Log.Info($"Window: made again for {(windowSamples == 4 ? "4× multisampling" : "no multisampling")}.");
    }

    /// <summary>The splash's own ground colour, which the loading frame shows until the game draws.</summary>
    static readonly Raylib_cs.Color LoadingBackground = new(23, 51, 41, 255);
    static readonly Raylib_cs.Color LoadingBar = new(250, 230, 153, 255);
    readonly System.Diagnostics.Stopwatch loadingClock = new();

    /// <summary>
    /// One frame of the loading screen (the splash's colour and a light that sweeps along a thin
    /// bar), for while the game is set up behind the open window. Touches nothing of the world.
    /// </summary>
    public void DrawLoadingFrame()
    {
        if (!nativeOpen) return;
        if (!loadingClock.IsRunning) loadingClock.Start();
        int w = GetScreenWidth(), h = GetScreenHeight();
        BeginDrawing();
        ClearBackground(LoadingBackground);
        int barW = Math.Max(60, w / 5), barH = Math.Max(3, h / 160);
        int x0 = (w - barW) / 2, y0 = h * 3 / 4;
        DrawRectangle(x0, y0, barW, barH, new Raylib_cs.Color(255, 255, 255, 40));
        double t = loadingClock.Elapsed.TotalSeconds;
        int glow = barW / 4;
        int at = (int)((t * 0.8 % 1.0) * (barW + glow)) - glow;
        int left = Math.Max(0, at), right = Math.Min(barW, at + glow);
        if (right > left) DrawRectangle(x0 + left, y0, right - left, barH, LoadingBar);
        EndDrawing();
        LoadingFramesDrawn++;
    }

    /// <summary>Loading frames drawn so far (the first comes as the window opens).</summary>
    public int LoadingFramesDrawn { get; private set; }

    public void Open()
    {
        if (open) return;
        OpenNative();
        var settings = UserSettingsStore.For(World);
        open = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 240);
        var placement = WindowPlacement.Choose(options, settings.Settings, Monitors());
        // A size larger than the monitor was cut down to it.
        if (placement.Width != GetScreenWidth() || placement.Height != GetScreenHeight()) SetWindowSize(placement.Width, placement.Height);
        if (placement.X is { } x && placement.Y is { } y) SetWindowPosition(x, y);
        RememberWindowed();
        if (placement.Fullscreen) SetFullscreen(true);
        settings.Changed += OnSettingsChanged;
        // The store may have been read or changed since the window was made.
        ApplyQuality(settings.Settings.Graphics);
        // The 3D renderer is made with the first frame that has a view (a menu start waits less).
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
        if (newWindowDue && HoldWindowChanges?.Invoke() != true) MakeWindowAgain();
        // Screenshots and fixed-length runs step evenly so that what they show does not depend on the machine.
        // Minimised, nothing is seen: a few frames a second keep the game answering without burning a core.
        if (minimised && options.Frames <= 0) WaitTime(0.05);
        double dt = options.Frames > 0 ? 1.0 / 60.0 : clock!.Lap();
        // At a game speed above 1 the further frames are stepped undrawn, with the held input only.
        for (subFrame = options.GameSpeed - 1; subFrame >= 0; subFrame--)
        {
            World.Step(dt);
            if (World.QuitRequested) break;
        }
        subFrame = 0;
        stats.Add(options.Frames > 0 ? clock!.Lap() : dt);
        // The close button asks to quit the same way the menu's quit does; the frame has ended.
        if (WindowShouldClose()) World.RequestQuit();
        if (World.QuitRequested) return false;
        if (EscapeEnds && IsKeyPressed(KeyboardKey.Escape)) return false;
        if (!viewShown && LastFrameHadView)
        {
            viewShown = true;
            StartTrace.Mark("first frame with a 3D view drawn");
        }
        if (!paced && LastFrameHadContent)
        {
            paced = true;
            SetPacing();
            StartTrace.Mark("first frame with content drawn");
        }
        if (StopAfterFrame?.Invoke(this) == true) return false;
        return options.Frames <= 0 || stats.Frames < options.Frames;
    }

    /// <summary>How many frames of game are still to be stepped after this one before the next drawn frame.</summary>
    int subFrame;

    void OnFrameStarted(World w)
    {
        if (subFrame < options.GameSpeed - 1)
        {
            RaylibInputReader.FeedHeld(w.Input);
            UiSystem.For(w).ProcessPointer();
            return;
        }
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        w.Input.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());
        FollowFocus(w.Input);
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

    /// <summary>
    /// Losing the keyboard or being minimised frees the pointer at once (the game pauses itself on
    /// seeing <see cref="Marshfowl.Platform.Input.InputState.WindowFocused"/> go); a window restored from the task bar asks
    /// for the keyboard back, so the first key after it works without a click first.
    /// </summary>
    void FollowFocus(Marshfowl.Platform.Input.InputState input)
    {
        bool nowMinimised = IsWindowMinimized();
        if (minimised && !nowMinimised) SetWindowFocused();
        minimised = nowMinimised;
        bool nowFocused = IsWindowFocused() && !nowMinimised;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            CaptureMouse(wantCapture);
        }
        input.WindowFocused = focused;
    }

    void OnRender(World w)
    {
        if (subFrame > 0) return;
        int width = GetScreenWidth(), height = GetScreenHeight();
        BeginDrawing();
        try
        {
            LastFrameHadView = queue.Build(w, (float)width / Math.Max(1, height), quality);
            if (LastFrameHadView)
            {
                // Made with the first 3D view: the splash and the menus' first frames do not wait on its shaders.
                if (renderer is null)
                {
                    renderer = new SceneRenderer();
                    StartTrace.Mark("3D renderer made");
                }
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
                if (options.LayoutPath is not null) SaveLayout(options.LayoutPath, width, height, statsRect);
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

    /// <summary>The desktop's monitors, the one the window opened on first.</summary>
    static MonitorArea[] Monitors()
    {
        var list = new MonitorArea[Math.Max(0, GetMonitorCount())];
        int current = list.Length > 0 ? Math.Clamp(GetCurrentMonitor(), 0, list.Length - 1) : 0;
        for (int i = 0; i < list.Length; i++)
        {
            int m = i == 0 ? current : i <= current ? i - 1 : i;
            var at = GetMonitorPosition(m);
            list[i] = new MonitorArea((int)at.X, (int)at.Y, GetMonitorWidth(m), GetMonitorHeight(m));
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
        if (open && ForThisRun(s.Graphics) != quality) ApplyQuality(s.Graphics);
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
        // The game is closing: nothing needs to hear of it (the settings screens rebuilt for it).
        UserSettingsStore.For(World).KeepQuietly(s => s with
        {
            WindowWidth = Math.Clamp(w, 160, 16384),
            WindowHeight = Math.Clamp(h, 120, 16384),
            WindowX = x,
            WindowY = y,
            Fullscreen = full,
        });
    }

    void SaveLayout(string path, int width, int height, ScreenRect? statsRect)
    {
        try { LayoutReport.Write(path, width, height, statsRect); }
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
        Closing?.Invoke();
        StoreWindow();
        UserSettingsStore.For(World).Changed -= OnSettingsChanged;
        // The settings are written on a worker while the window closes; nothing changes them now.
        var store = UserSettingsStore.For(World);
        var saving = Task.Run(store.Save);
        World.FrameStarted -= OnFrameStarted;
        World.Render -= OnRender;
        World.Presents = false;
        ui?.Dispose();
        renderer?.Dispose();
        ui = null;
        renderer = null;
        CloseWindow();
        StartTrace.Mark("window closed");
        saving.GetAwaiter().GetResult();
        open = false;
        nativeOpen = false;
        captured = false;
    }

    public void Dispose() => Close();
}
