using System.Diagnostics;
using static Marshfowl.Desktop.Tests.PlayerJourneyWindowTests;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// The first hour as a new player lives it, in the real window with real X input: a first start
/// into ten minutes of hunting that no card interrupts (while a phone channel's build, beside it,
/// shows its cards), Escape closing the front window level by level, and a minimise and restore
/// after which the first key resumes the hunt.
/// </summary>
public sealed class FirstHourWindowTests : IDisposable
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan CardFreeHunt = TimeSpan.FromMinutes(10);
    // Ten minutes of game in one of real time: every frame is still stepped, only every tenth drawn.
    const int GameSpeed = 10;
    static readonly TimeSpan CardFreeHuntReal = CardFreeHunt / GameSpeed;

    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("marshfowl-first-hour");
    readonly List<string> steps = new();
    int shots;

    public void Dispose()
    {
        try { dir.Delete(true); } catch (IOException) { }
    }

    static string Program => Path.Combine(AppContext.BaseDirectory, "Marshfowl.dll");

    sealed record Game(VirtualDesktop Desk, Process Process, string Window, string Log, string Data);

    Game Start(string name, params string[] extra)
    {
        var desk = new VirtualDesktop(1600, 900);
        var data = Path.Combine(dir.FullName, name);
        var log = Path.Combine(dir.FullName, name + ".log");
        var p = desk.Start("dotnet", [Program, "--data-dir", data, "--log", log, "--windowed", $"{Width}x{Height}", "--game-speed", $"{GameSpeed}", .. extra]);
        return new Game(desk, p, desk.WaitForWindow("Marshfowl"), log, data);
    }

    static string LogOf(Game g) => File.Exists(g.Log) ? File.ReadAllText(g.Log) : "(no log)";

    // What else the screens look like where the test looks (see the journey test for the rest).
    static bool Banner(Shot s) => s.Share(100, 660, 200, 40, c => c.R > 220 && c.G is > 180 and < 230 && c.B < 110) > 0.9;
    // The card's white face, with the marsh darkened around it (a white cloud is not a card).
    static bool InterstitialCard(Shot s) => Interstitial(s) && s.Share(40, 600, 100, 60, c => c.R < 110 && c.G < 120) > 0.9;
    static bool Card(Shot s) => InterstitialCard(s) || Banner(s);
    static bool Controls(Shot s) => s.Share(145, 200, 25, 300, PauseGreen) > 0.9;
    static bool Settings(Shot s) => !Controls(s) && s.Share(335, 520, 20, 100, PauseGreen) > 0.9;
    static bool Shop(Shot s) => !Controls(s) && s.Share(155, 300, 12, 100, PauseGreen) > 0.9;
    static bool PauseOnly(Shot s) => PauseWindow(s) && !Settings(s) && !Controls(s);

    Shot Look(Game g) =>
        g.Desk.Screenshot(g.Window, Path.Combine(dir.FullName, $"{++shots:0000}.png"));

    // What a key or a click must show within: a frame or two when the machine is quiet, but the
    // window tests run side by side with the software renderer, and a busy machine draws slowly.
    const double StepWait = 15;

    Shot Await(Game g, string step, Func<Shot, bool> seen, double seconds = 20)
    {
        steps.Add(step);
        var clock = Stopwatch.StartNew();
        Shot? shot;
        do
        {
            if (g.Process.HasExited) Assert.Fail($"the game ended before '{step}' (exit {g.Process.ExitCode}): {g.Desk.ErrorsOf(g.Process)}\n{LogOf(g)}");
            // A window being mapped again (after a restore) cannot be read for a moment.
            try { shot = Look(g); }
            catch (InvalidOperationException) when (clock.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(200);
                continue;
            }
            if (seen(shot)) return shot;
        } while (clock.Elapsed.TotalSeconds < seconds);
        shot = Look(g);
        if (seen(shot)) return shot;
        var keep = Path.Combine(Path.GetTempPath(), $"marshfowl-first-hour-failed-{Environment.ProcessId}.png");
        File.Copy(shot.File, keep, overwrite: true);
        Assert.Fail($"'{step}' not seen in {seconds} s (steps: {string.Join(" → ", steps)}); last screenshot kept at {keep}\n{LogOf(g)}");
        return shot;
    }

    void Key(Game g, string key, string step, Func<Shot, bool> expect)
    {
        g.Desk.Key(key);
        Await(g, step, expect, StepWait);
    }

    void Click(Game g, int x, int y, string step, Func<Shot, bool> expect)
    {
        g.Desk.Click(g.Window, x, y);
        Await(g, step, expect, StepWait);
    }

    [XInputFact]
    public void TenCardFreeMinutesThenEscapeLevelByLevelAndAMinimiseThatTheFirstKeyResumesFrom()
    {
        var desktop = Start("desktop");
        Game? phone = null;
        try
        {
            // A first start: the splash, the menu, a new game.
            Await(desktop, "the menu on the first start", Menu, 30);
            Assert.False(Banner(Look(desktop)), "a banner over the desktop's menu");
            Click(desktop, 640, 470, "the hunt", Hunt);   // 新游戏

            // Beside it, a phone channel's build, whose cards do come unasked.
            phone = Start("vivo", "--channel", "VIVO", "--scene", "Marshfowl");
            Await(phone, "the phone build's hunt", Hunt, 30);
            bool phoneCard = false;

            // Ten minutes of hunting: shots, steps, and never a card.
            var clock = Stopwatch.StartNew();
            int round = 0;
            while (clock.Elapsed < CardFreeHuntReal)
            {
                var shot = Look(desktop);
                Assert.False(Card(shot), $"a card came unasked {clock.Elapsed.TotalSeconds * GameSpeed:0} s into the hunt; see {shot.File}");
                Assert.False(desktop.Process.HasExited, "the game ended during the hunt");
                switch (round++ % 4)
                {
                    case 0: desktop.Desk.Key("space"); break;
                    case 1: desktop.Desk.Key("w"); break;
                    case 2: desktop.Desk.Key("r"); break;
                    case 3: desktop.Desk.Key("s"); break;
                }
                if (phone is not null && !phoneCard && InterstitialCard(Look(phone)))
                {
                    phoneCard = true;
                    steps.Add($"the phone build's card {clock.Elapsed.TotalSeconds * GameSpeed:0} s in");
                    phone.Desk.Dispose();
                    phone = null;
                }
                Thread.Sleep(1000);
                if (clock.Elapsed * GameSpeed > TimeSpan.FromSeconds(150) && phone is not null)
                    Assert.Fail($"the phone build showed no card in 150 s of its hunt\n{LogOf(phone)}");
            }
            Assert.True(phoneCard, "the phone build showed no card");
            Await(desktop, "the hunt after ten minutes", Hunt, StepWait);

            // Escape closes the front window, level by level.
            Key(desktop, "Tab", "the shop", Shop);
            Key(desktop, "Escape", "the shop closed by Escape", Hunt);
            Key(desktop, "Escape", "Escape with nothing open pauses", PauseOnly);
            Click(desktop, 844, 228, "the settings over the pause", Settings);       // 设置
            Click(desktop, 1138, 99, "the controls over the settings", Controls);   // 按键设置
            Key(desktop, "Escape", "Escape closes the controls", Settings);
            Key(desktop, "Escape", "Escape closes the settings", PauseOnly);
            Key(desktop, "Escape", "Escape resumes the hunt", Hunt);

            // Minimised and restored, the hunt waits paused; the first key resumes it.
            desktop.Desk.Run("xdotool", "windowminimize", "--sync", desktop.Window);
            Thread.Sleep(2000);
            desktop.Desk.Run("xdotool", "windowmap", "--sync", desktop.Window);
            Await(desktop, "the pause window after the restore", PauseOnly, 10);
            Key(desktop, "Escape", "the first key after the restore resumes", Hunt);

            bool ended = false;
            for (int attempt = 0; attempt < 3 && !ended; attempt++)
            {
                desktop.Desk.Focus(desktop.Window);
                desktop.Desk.Key("alt+F4");
                ended = desktop.Process.WaitForExit(TimeSpan.FromSeconds(10));
            }
            Assert.True(ended, "closing the window did not end the program");
            Assert.True(desktop.Process.ExitCode == 0, $"exit {desktop.Process.ExitCode}: {desktop.Desk.ErrorsOf(desktop.Process)}");
            var log = LogOf(desktop);
            Assert.DoesNotContain("调用原生广告", log);
            Assert.DoesNotContain("调用Banner广告", log);
            Assert.DoesNotContain("[Error]", log);
            // The ten minutes were played, not only waited through: the save holds them.
            var save = Directory.GetFiles(desktop.Data, "Marshfowl.json", SearchOption.AllDirectories);
            Assert.NotEmpty(save);
            using var record = System.Text.Json.JsonDocument.Parse(File.ReadAllText(save[0]));
            long played = record.RootElement.GetProperty("onlineTime").GetInt64();
            // (saves come every 20 s of play, so the last may be that much behind)
            Assert.True(played >= CardFreeHunt.TotalSeconds - 20, $"only {played} s of play were saved");
        }
        finally
        {
            phone?.Desk.Dispose();
            desktop.Desk.Dispose();
        }
    }
}
