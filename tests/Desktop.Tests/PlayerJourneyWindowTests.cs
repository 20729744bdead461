using System.Diagnostics;
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// The real program in a window on a virtual display, played with real X input (xdotool) the
/// way a new player goes: every step is checked on a screenshot of the window.
/// </summary>
public sealed class PlayerJourneyWindowTests : IDisposable
{
    const int Width = 1280, Height = 720;
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("marshfowl-journey");
    readonly List<string> steps = new();
    int shots;

    public void Dispose()
    {
        try { dir.Delete(true); } catch (IOException) { }
    }

    string DataDir => Path.Combine(dir.FullName, "data");
    string LogFile => Path.Combine(dir.FullName, "run.log");

    static string Program => Path.Combine(AppContext.BaseDirectory, "Marshfowl.dll");

    Process StartGame(VirtualDesktop desk, params string[] extra) =>
        desk.Start("dotnet", [Program, "--data-dir", DataDir, "--log", LogFile, "--windowed", $"{Width}x{Height}", .. extra]);

    // What the screens look like where the test looks.
    internal static bool Light(Color c) => c.R > 225 && c.G > 225 && c.B > 215;
    internal static bool Orange(Color c) => c.R > 180 && c.G is > 80 and < 180 && c.B < 100;
    internal static bool Green(Color c) => c.G > c.R + 40 && c.G > c.B + 20;
    internal static bool Sky(Color c) => c.B > c.R + 30 && c.B > 150;
    internal static bool PauseGreen(Color c) => c.R < 50 && c.G < 70 && c.B < 50;

    // The card's 关闭, at a point where a click after the card has gone meets no menu button
    // (between 新游戏 and 退出) and no pause button.
    const int CardCloseX = 640, CardCloseY = 519;

    internal static bool ConsentDialog(Shot s) => s.Share(120, 60, 100, 40, Light) > 0.9 && s.Share(780, 625, 60, 30, Green) > 0.8;
    internal static bool Interstitial(Shot s) => s.Share(300, 170, 100, 60, Light) > 0.9;
    internal static bool Menu(Shot s) => !Interstitial(s) && s.Share(470, 440, 60, 20, Orange) > 0.9;
    internal static bool MenuWithContinue(Shot s) => Menu(s) && s.Share(470, 340, 60, 20, Green) > 0.9;
    internal static bool Hunt(Shot s) => !Interstitial(s) && !PauseWindow(s) && s.Share(600, 190, 80, 30, Sky) > 0.8 && s.Share(30, 24, 40, 8, c => c.R < 90) > 0.9;
    internal static bool PauseWindow(Shot s) => s.Share(380, 260, 80, 40, PauseGreen) > 0.9;

    /// <summary>
    /// Screenshots until <paramref name="seen"/> holds; a failure names the step and keeps the last
    /// screenshot. With <paramref name="closeCards"/> an interstitial that comes up meanwhile (the
    /// host's every 45 s, or one a pause or the end box asked for) is closed by a click, as a player would.
    /// </summary>
    Shot Await(VirtualDesktop desk, string window, Process game, string step, Func<Shot, bool> seen, double seconds = 20, bool closeCards = false) =>
        TryAwait(desk, window, game, step, seen, seconds, closeCards, mustSee: true)!;

    Shot? TryAwait(VirtualDesktop desk, string window, Process game, string step, Func<Shot, bool> seen, double seconds, bool closeCards, bool mustSee)
    {
        steps.Add(step);
        var clock = Stopwatch.StartNew();
        Shot shot;
        do
        {
            if (game.HasExited) Assert.Fail($"the game ended before '{step}' (exit {game.ExitCode}): {desk.ErrorsOf(game)}\n{Log()}");
            shot = desk.Screenshot(window, Path.Combine(dir.FullName, $"{++shots:000}.png"));
            if (seen(shot)) return shot;
            if (closeCards && Interstitial(shot))
            {
                steps.Add("a card closed");
                desk.Click(window, CardCloseX, CardCloseY);
                // Gone before anything else is clicked (another may follow at once, the next round closes it).
                var gone = Stopwatch.StartNew();
                while (gone.Elapsed.TotalSeconds < 2 && Interstitial(desk.Screenshot(window, Path.Combine(dir.FullName, $"{++shots:000}.png")))) { }
            }
        } while (clock.Elapsed.TotalSeconds < seconds);
        if (!mustSee) return null;
        var keep = Path.Combine(Path.GetTempPath(), $"marshfowl-journey-failed-{Environment.ProcessId}.png");
        File.Copy(shot.File, keep, overwrite: true);
        Assert.Fail($"'{step}' not seen in {seconds} s (steps: {string.Join(" → ", steps)}); last screenshot kept at {keep}\n{Log()}");
        return shot;
    }

    /// <summary>
    /// Clicks (x, y) and waits for <paramref name="expect"/>. A card that came up at that very
    /// moment takes the click; then, once it is closed and the screen before is still there
    /// (<paramref name="before"/>), the click is made again, as a player would.
    /// </summary>
    void ClickFor(VirtualDesktop desk, string window, Process game, int x, int y, string step, Func<Shot, bool> before, Func<Shot, bool> expect, double seconds)
    {
        desk.Click(window, x, y);
        if (TryAwait(desk, window, game, step, expect, Math.Min(seconds, 10), closeCards: true, mustSee: false) is not null) return;
        var now = desk.Screenshot(window, Path.Combine(dir.FullName, $"{++shots:000}.png"));
        Assert.True(before(now), $"'{step}' not reached and the screen before is gone (steps: {string.Join(" → ", steps)}); see {now.File}");
        steps.Add("clicked again");
        desk.Click(window, x, y);
        Await(desk, window, game, step, expect, seconds, closeCards: true);
    }

    /// <summary>Escape pauses; where a card was up, that Escape closed the card instead, and the next one pauses.</summary>
    void Pause(VirtualDesktop desk, string window, Process game, string step)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            desk.Key("Escape");
            if (TryAwait(desk, window, game, step, PauseWindow, 4, closeCards: true, mustSee: attempt == 2) is not null) return;
        }
    }

    string Log() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "(no log)";

    // The running game holds the data folder's lock file: only stored texts are read.
    bool ConsentStored() =>
        Directory.Exists(DataDir) && Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Any(f => !f.EndsWith(".log") && !f.EndsWith(".lock") && File.ReadAllText(f).Contains("YinSi"));

    [XInputFact]
    public void FromTheHeldConsentThroughTheHuntAnInterstitialThePauseAndBackToTheMenuToQuit()
    {
        using var desk = new VirtualDesktop(1600, 900);
        // The shielded channel asks for consent: the splash waits on it.
        var game = StartGame(desk, "--channel", "OPPO");
        var window = desk.WaitForWindow("Marshfowl");

        Await(desk, window, game, "splash with the consent dialog", ConsentDialog);
        Await(desk, window, game, "the dialog still held", ConsentDialog, 1);
        Assert.False(ConsentStored(), "the consent was stored before the player answered");
        ClickFor(desk, window, game, 813, 640, "menu", ConsentDialog, Menu, 20);   // 同意
        Assert.True(ConsentStored(), "Agree stored no consent");

        ClickFor(desk, window, game, 640, 470, "hunt", Menu, Hunt, 20);   // 新游戏

        // About 45 s in the host shows its interstitial; the pointer is free to close it.
        Await(desk, window, game, "interstitial", Interstitial, 90);
        desk.Click(window, CardCloseX, CardCloseY);   // 关闭
        Await(desk, window, game, "interstitial closed by the click", Hunt, 15);

        Pause(desk, window, game, "pause window");
        ClickFor(desk, window, game, 515, 462, "back in the menu", PauseWindow, MenuWithContinue, 30);   // 返回菜单
        Assert.Contains("切换场景Menu", Log());

        ClickFor(desk, window, game, 640, 370, "hunt continued", MenuWithContinue, Hunt, 20);   // 继续游戏
        Pause(desk, window, game, "pause window again");
        ClickFor(desk, window, game, 515, 462, "menu to quit from", PauseWindow, MenuWithContinue, 30);
        desk.Click(window, 640, 570);   // 退出
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the menu's quit did not end the program");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {desk.ErrorsOf(game)}");
        var log = Log();
        Assert.Contains("切换场景Marshfowl", log);
        Assert.Contains("退出游戏", log);
        Assert.DoesNotContain("[Error]", log);
        // Every glyph the journey met found its place in the font atlases (a dropped one draws garbage).
        Assert.DoesNotContain("found no place in the atlas", log);
    }

    [XInputFact]
    public void TheWindowsCloseButtonEndsTheHuntTheWayTheMenusQuitDoesWithTheSaveWhole()
    {
        using var desk = new VirtualDesktop(1600, 900);
        var game = StartGame(desk, "--scene", "Marshfowl");
        var window = desk.WaitForWindow("Marshfowl");
        Await(desk, window, game, "hunt", Hunt);
        // The first save comes 2 s into the hunt; wait for it in the log.
        var clock = Stopwatch.StartNew();
        while (!Log().Contains("First Save") && clock.Elapsed.TotalSeconds < 20) Await(desk, window, game, "hunt running", Hunt, 1);
        Assert.Contains("First Save", Log());

        // The window manager's close, as the title bar's button; it acts on the focused window, and a
        // player whose first press went elsewhere presses again.
        bool ended = false;
        for (int attempt = 0; attempt < 3 && !ended; attempt++)
        {
            desk.Focus(window);
            desk.Key("alt+F4");
            ended = game.WaitForExit(TimeSpan.FromSeconds(10));
        }
        Assert.True(ended, "closing the window did not end the program");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {desk.ErrorsOf(game)}");
        var save = Directory.EnumerateFiles(DataDir, "Marshfowl.json", SearchOption.AllDirectories).First();
        var text = File.ReadAllText(save);
        Assert.StartsWith("{\"isFirstTime\":false,", text);
        Assert.EndsWith("}", text.TrimEnd());
    }
}
