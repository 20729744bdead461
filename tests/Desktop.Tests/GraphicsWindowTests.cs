/*
 * Starts the game on its settings window, picks high quality with real mouse clicks and checks
 * that the window is made again only once Done is clicked. Await judges the screen by the share of
 * orange pixels in screenshots, while the log and the saved ini file show what the game did. Data,
 * log and screenshots lie in one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>The settings window's graphics options in the real window, chosen with real X input.</summary>
public sealed class GraphicsWindowTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("marshfowl-graphics");

    public void Dispose()
    {
        try { dir.Delete(true); } catch (IOException) { }
    }

    string DataDir => Path.Combine(dir.FullName, "data");
    string LogFile => Path.Combine(dir.FullName, "run.log");
    string Log() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "(no log)";
    static string Program => Path.Combine(AppContext.BaseDirectory, "Marshfowl.dll");

    static bool Orange(Color c) => c.R > 180 && c.G is > 80 and < 180 && c.B < 100;

    // Where the quality buttons and Done are at 1280×720 (the layout's own size).
    const int MediumX = 1045, HighX = 1147, PresetY = 160, DoneX = 640, DoneY = 600;

    /// <summary>
    /// Looks at least once, then again until the condition holds or the time is up. A game that has
    /// ended fails the step at once, with its exit code and errors, instead of using up the wait.
    /// </summary>
    Shot Await(VirtualDesktop desk, string window, Process game, string what, Func<Shot, bool> seen, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        int n = 0;
        Shot shot;
        do
        {
            if (game.HasExited) Assert.Fail($"the game ended before '{what}' (exit {game.ExitCode}): {desk.ErrorsOf(game)}\n{Log()}");
            shot = desk.Screenshot(window, Path.Combine(dir.FullName, $"{what.Replace(' ', '-')}-{++n}.png"));
            if (seen(shot)) return shot;
        } while (clock.Elapsed.TotalSeconds < seconds);
        // Copied out of the test's folder, since Dispose deletes that after a failure too.
        var keep = Path.Combine(Path.GetTempPath(), $"marshfowl-graphics-failed-{Environment.ProcessId}.png");
        File.Copy(shot.File, keep, overwrite: true);
        Assert.Fail($"'{what}' not seen in {seconds} s; last screenshot kept at {keep}\n{Log()}");
        return shot;
    }

    [XInputFact]
    public void ChoosingHighMakesTheWindowAgainWithMultisamplingOnceTheSettingsWindowCloses()
    {
        using var desk = new VirtualDesktop(1600, 900);
        var game = desk.Start("dotnet", Program, "--data-dir", DataDir, "--log", LogFile, "--windowed", "1280x720", "--preview", "Settings");
        var window = desk.WaitForWindow("Marshfowl");
        // The 60×24 box is centred on the button: for Medium it starts at 1045 - 30 = 1015 across
        // and 160 - 12 = 148 down.
        Await(desk, window, game, "medium chosen", s => s.Share(MediumX - 30, PresetY - 12, 60, 24, Orange) > 0.6);

        desk.Click(window, HighX, PresetY);
        Await(desk, window, game, "high chosen", s => s.Share(HighX - 30, PresetY - 12, 60, 24, Orange) > 0.6 && s.Share(MediumX - 30, PresetY - 12, 60, 24, Orange) < 0.2, 10);
        // While the player is still choosing, the window stays as it is.
        Thread.Sleep(1500);
        Assert.DoesNotContain("Window: made again", Log());

        desk.Click(window, DoneX, DoneY);
        var clock = Stopwatch.StartNew();
        while (!Log().Contains("Window: made again for 4× multisampling.") && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(200);
        Assert.Contains("Window: made again for 4× multisampling.", Log());
        // Matches a whole line of the file, not a part of one.
        Assert.Contains("quality = high", File.ReadAllLines(Path.Combine(DataDir, "marshfowl.ini")));

        // The new window draws the screens as the old one did: the settings closed, the pause window they were opened from.
        var again = desk.WaitForWindow("Marshfowl");
        // The last condition, almost no orange where High was, shows that the settings window is
        // gone.
        Await(desk, again, game, "drawn again", s => s.Width == 1280 && s.Height == 720 && s.Share(670, 440, 30, 40, Orange) > 0.8
            && s.Share(HighX - 30, PresetY - 12, 60, 24, Orange) < 0.2);
        Assert.False(game.HasExited, desk.ErrorsOf(game));
        Assert.DoesNotContain("[Error]", Log());
    }
}
