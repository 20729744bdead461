using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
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
public sealed class DesktopHost : IDisposable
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
    bool open, wantCapture, captured;
    int screenshotFrame;

    public World World { get; }
    /// <summary>More UI drawn over the canvases, or null for none; called in the render phase.</summary>
    public Func<World, UiDrawList?>? UiFrame { get; set; }
    /// <summary>Metrics of the bundled fonts, as the text is drawn; usable before the window opens.</summary>
    public FontSet TextMeasurer { get; }
    public bool ShowStats { get; set; }
    public bool MouseCaptured => captured;
    /// <summary>Set when the screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }
    public int FramesRun => stats.Frames;
    /// <summary>The last frame drew something: a 3D view or visible interface.</summary>
    public bool LastFrameHadContent { get; private set; }
    /// <summary>The last frame drew a 3D view through a camera.</summary>
    public bool LastFrameHadView { get; private set; }
    /// <summary>Asked after every frame; true ends the run there.</summary>
    public Func<DesktopHost, bool>? StopAfterFrame { get; set; }
    internal RenderQueue Queue => queue;
    internal SceneRenderer? Renderer => renderer;

    public DesktopHost(World world, DesktopOptions options, Func<World, UiDrawList?>? uiFrame = null)
    {
        World = world;
        this.options = options;
        UiFrame = uiFrame;
        ShowStats = options.ShowStats;
        fontsDirectory = FontSet.BundledFontsDirectory();
        TextMeasurer = FontSet.LoadBundled(fontsDirectory, systemFallback: true);
    }

    /// <summary>Locks and hides the pointer so that mouse motion only turns the view (or gives it back).</summary>
    public void CaptureMouse(bool capture)
    {
        wantCapture = capture;
        if (!open || capture == captured) return;
        if (capture) DisableCursor();
        else EnableCursor();
        captured = capture;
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

    public void Open()
    {
        if (open) return;
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, "Marshfowl");
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        open = true;
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 240);
        if (options.Fullscreen) ToggleBorderlessWindowed();
        renderer = new SceneRenderer();
        ui = new UiRenderer(TextMeasurer, fontsDirectory);
        World.Clock.MaximumDeltaTime = Math.Min(World.Clock.MaximumDeltaTime, MaxFrameDelta);
        World.FrameStarted += OnFrameStarted;
        World.Render += OnRender;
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
        World.Step(dt);
        stats.Add(options.Frames > 0 ? clock!.Lap() : dt);
        if (WindowShouldClose() || World.QuitRequested) return false;
        if (StopAfterFrame?.Invoke(this) == true) return false;
        return options.Frames <= 0 || stats.Frames < options.Frames;
    }

    void OnFrameStarted(World w)
    {
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        w.Input.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());
        InputBridge.Feed(w.Input);
        // A locked pointer only turns the view: it stays under the crosshair for the UI's hit tests.
        if (captured) w.Input.MousePosition = new System.Numerics.Vector2(GetScreenWidth() * 0.5f, GetScreenHeight() * 0.5f);
        TouchOverlay.FeedTouches(w.Input);
        UiSystem.For(w).ProcessPointer();
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
        if (IsKeyPressed(KeyboardKey.F3)) ShowStats = !ShowStats;
    }

    void OnRender(World w)
    {
        int width = GetScreenWidth(), height = GetScreenHeight();
        BeginDrawing();
        try
        {
            LastFrameHadView = queue.Build(w, (float)width / Math.Max(1, height));
            if (LastFrameHadView) renderer!.Draw(queue, GetRenderWidth(), GetRenderHeight());
            else ClearBackground(Raylib_cs.Color.Black);
            // Touch controls sit under the interface, so popups cover them.
            TouchOverlay.Draw(ui!, w.Input.TouchControls);
            canvasList.Clear();
            UiSystem.For(w).BuildDrawList(canvasList, new System.Numerics.Vector2(width, height));
            ui!.Draw(canvasList);
            LastFrameHadContent = LastFrameHadView || canvasList.Commands.Count > 0;
            var list = UiFrame?.Invoke(w);
            if (list is not null) ui.Draw(list);
            if (ShowStats) stats.Draw(ui!, queue.Opaque.Length + queue.Transparent.Length, queue.Culled);
            if (stats.Frames + 1 == screenshotFrame) SaveScreenshot(options.ScreenshotPath!);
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

    public void Close()
    {
        if (!open) return;
        World.FrameStarted -= OnFrameStarted;
        World.Render -= OnRender;
        ui?.Dispose();
        renderer?.Dispose();
        ui = null;
        renderer = null;
        CloseWindow();
        open = false;
        captured = false;
    }

    public void Dispose() => Close();
}
