using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>
/// A new player's first start in the real window, with real X input: the tutorial's lessons done
/// one by one, a duck carried back with the box's marker on screen; and the window itself: a
/// loading frame from the first frame, never larger than the screen.
/// </summary>
public sealed class FirstStartWindowTests : IDisposable
{
    const int Width = 1280, Height = 720;
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("marshfowl-first-start");
    readonly List<string> steps = new();
    int shots;

    public void Dispose()
    {
        try { dir.Delete(true); } catch (IOException) { }
    }

    string DataDir => Path.Combine(dir.FullName, "data");
    string LogFile => Path.Combine(dir.FullName, "run.log");
    string Log() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "(no log)";

    static string Program => Path.Combine(AppContext.BaseDirectory, "Marshfowl.dll");

    Process StartGame(VirtualDesktop desk, params string[] extra) =>
        desk.Start("dotnet", [Program, "--data-dir", DataDir, "--log", LogFile, .. extra]);

    static bool Orange(Color c) => c.R > 180 && c.G is > 80 and < 180 && c.B < 100;
    static bool Sky(Color c) => c.B > c.R + 30 && c.B > 150;
    static bool Light(Color c) => c.R > 225 && c.G > 225 && c.B > 215;
    static bool Interstitial(Shot s) => s.Share(300, 170, 100, 60, Light) > 0.9;
    static bool Menu(Shot s) => !Interstitial(s) && s.Share(470, 440, 60, 20, Orange) > 0.9;
    static bool Hunt(Shot s) => !Interstitial(s) && s.Share(600, 190, 80, 30, Sky) > 0.8;
    /// <summary>The tutorial's dark card under the duck counters.</summary>
    static bool TutorialCard(Shot s) => s.Share(40, 175, 340, 130, c => c.R < 110 && c.G < 120 && c.B < 120) > 0.6;

    Shot Look(VirtualDesktop desk, string window) => desk.Screenshot(window, Path.Combine(dir.FullName, $"{++shots:000}.png"));

    /// <summary>Screenshots until <paramref name="seen"/> holds, closing any card that comes up meanwhile as a player would.</summary>
    Shot Await(VirtualDesktop desk, string window, Process game, string step, Func<Shot, bool> seen, double seconds = 20)
    {
        steps.Add(step);
        var clock = Stopwatch.StartNew();
        Shot shot;
        do
        {
            if (game.HasExited) Assert.Fail($"the game ended before '{step}' (exit {game.ExitCode}): {desk.ErrorsOf(game)}\n{Log()}");
            shot = Look(desk, window);
            if (seen(shot)) return shot;
            CloseCard(desk, window, shot);
        } while (clock.Elapsed.TotalSeconds < seconds);
        var keep = Path.Combine(Path.GetTempPath(), $"marshfowl-first-start-failed-{Environment.ProcessId}.png");
        File.Copy(shot.File, keep, overwrite: true);
        Assert.Fail($"'{step}' not seen in {seconds} s (steps: {string.Join(" → ", steps)}); last screenshot kept at {keep}\n{Log()}");
        return shot;
    }

    void CloseCard(VirtualDesktop desk, string window, Shot shot)
    {
        if (!Interstitial(shot)) return;
        steps.Add("a card closed");
        desk.Click(window, 640, 519);
        Thread.Sleep(600);
    }

    /// <summary>Does the <paramref name="tries"/> (and the small corrections a player makes) until the log says the lesson is done.</summary>
    void Until(VirtualDesktop desk, string window, Process game, string lesson, params Action[] tries)
    {
        steps.Add(lesson);
        foreach (var act in tries)
        {
            CloseCard(desk, window, Look(desk, window));
            act();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 1.5)
            {
                if (Log().Contains($"Tutorial: {lesson} done")) return;
                if (game.HasExited) Assert.Fail($"the game ended during '{lesson}': {desk.ErrorsOf(game)}");
                Thread.Sleep(100);
            }
        }
        var keep = Path.Combine(Path.GetTempPath(), $"marshfowl-first-start-failed-{Environment.ProcessId}.png");
        File.Copy(Look(desk, window).File, keep, overwrite: true);
        Assert.Fail($"the lesson '{lesson}' was not done (steps: {string.Join(" → ", steps)}); last screenshot kept at {keep}\n{Log()}");
    }

    static void Turn(VirtualDesktop desk, int counts, int countsDown = 0)
    {
        // In steps, as a hand moves a mouse.
        const int parts = 6;
        for (int i = 0; i < parts; i++)
        {
            desk.Run("xdotool", "mousemove_relative", "--", (counts / parts).ToString(CultureInfo.InvariantCulture), (countsDown / parts).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(30);
        }
        Thread.Sleep(150);
    }

    static void Hold(VirtualDesktop desk, string key, double seconds) =>
        desk.Run("xdotool", "keydown", key, "sleep", seconds.ToString("0.00", CultureInfo.InvariantCulture), "keyup", key);

    /// <summary>
    /// Each try looks for the marker <paramref name="pick"/> chooses, puts the crosshair
    /// <paramref name="below"/> pixels under it (a little further each time) and presses the key,
    /// as a player aims at what a marker stands over.
    /// </summary>
    Action[] AimUnder(VirtualDesktop desk, string window, Func<List<(int x, int y, int size)>, (int x, int y, int size)?> pick, string key, int[] below) =>
        below.Select<int, Action>((b, i) => () =>
        {
            // Out of reach still: a step closer first (a player steps up to what they cannot take).
            if (i > 0) Hold(desk, "w", 0.2);
            var shot = Look(desk, window);
            if (pick(Markers(shot)) is not { } m) return;
            Turn(desk, Counts(m.x - Width / 2), Counts(m.y + b - Height / 2));
            desk.Key(key);
        }).ToArray();

    /// <summary>A dead duck's marker, the lowest on screen (the nearest, with the view about level).</summary>
    static (int x, int y, int size)? NearestDuck(List<(int x, int y, int size)> ms) =>
        ms.Where(m => m.size < 600).OrderByDescending(m => m.y).Cast<(int, int, int)?>().FirstOrDefault();

    /// <summary>The box's tag: the one large yellow spot.</summary>
    static (int x, int y, int size)? BoxTag(List<(int x, int y, int size)> ms) =>
        ms.Where(m => m.size > 1500).Cast<(int, int, int)?>().FirstOrDefault();

    /// <summary>A context button (dark, under the crosshair) is offered.</summary>
    static bool ContextButton(Shot s) => s.Share(500, 455, 280, 50, c => c.R < 50 && c.G < 62 && c.B < 50) > 0.6;

    static bool MarkerYellow(Color c) => c.R > 235 && c.G is > 190 and < 232 && c.B is > 45 and < 115;

    /// <summary>The marker-yellow spots on screen (above the bottom strip): centre and size in pixels, largest first.</summary>
    static List<(int x, int y, int size)> Markers(Shot s)
    {
        const int cell = 16;
        var counts = new Dictionary<(int, int), (long sx, long sy, int n)>();
        for (int y = 0; y < Height - 90; y += 2)
            for (int x = 0; x < Width; x += 2)
                if (MarkerYellow(s.At(x, y)))
                {
                    var key = (x / cell, y / cell);
                    var (sx, sy, n) = counts.GetValueOrDefault(key);
                    counts[key] = (sx + x, sy + y, n + 1);
                }
        // Cells that touch make one spot.
        var spots = new List<(int x, int y, int size)>();
        var seen = new HashSet<(int, int)>();
        foreach (var start in counts.Keys)
        {
            if (!seen.Add(start)) continue;
            long sx = 0, sy = 0; int n = 0;
            var todo = new Stack<(int, int)>([start]);
            while (todo.Count > 0)
            {
                var c = todo.Pop();
                var (cx, cy, cn) = counts[c];
                sx += cx; sy += cy; n += cn;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        var next = (c.Item1 + dx, c.Item2 + dy);
                        if (counts.ContainsKey(next) && seen.Add(next)) todo.Push(next);
                    }
            }
            spots.Add(((int)(sx / n), (int)(sy / n), n * 4));
        }
        spots.Sort((a, b) => b.size.CompareTo(a.size));
        return spots;
    }

    /// <summary>Mouse counts that move the view by so many pixels at the middle of the screen (0.1° a count, 60° of view over the height).</summary>
    static int Counts(int pixels) => (int)Math.Round(pixels / (Height / 2 / Math.Tan(Math.PI / 6) * Math.PI / 180) * 10);

    /// <summary>
    /// Walks toward the marker <paramref name="pick"/> chooses, as a player follows it: turns
    /// toward it, walks a little, looks again; until <paramref name="near"/> says the marker
    /// stands where a close one stands. The marker is left in the middle, at its height.
    /// </summary>
    void WalkTo(VirtualDesktop desk, string window, Process game, string what,
        Func<List<(int x, int y, int size)>, (int x, int y, int size)?> pick, Func<(int x, int y, int size), bool> near)
    {
        steps.Add(what);
        for (int i = 0; i < 40; i++)
        {
            var shot = Look(desk, window);
            CloseCard(desk, window, shot);
            if (pick(Markers(shot)) is not { } m)
            {
                Assert.Fail($"'{what}': no marker in view: {shot.File}");
                return;
            }
            Turn(desk, Counts(m.x - Width / 2));
            if (near(m)) return;
            Hold(desk, "w", 0.3);
            if (game.HasExited) Assert.Fail($"the game ended during '{what}'");
        }
        Assert.Fail($"'{what}' not reached (steps: {string.Join(" → ", steps)}); see {dir.FullName}");
    }

    [XInputFact]
    public void AFirstStartTeachesByDoingAndTheBoxMarkerShowsWhileADuckIsCarried()
    {
        using var desk = new VirtualDesktop(1600, 900);
        // Dead ducks lie ahead of the start (the staged moment), each with its marker.
        var game = StartGame(desk, "--windowed", $"{Width}x{Height}", "--preview", "DeadDucks", "--scene", "Splash");
        var window = desk.WaitForWindow("Marshfowl");
        Await(desk, window, game, "menu", Menu);
        desk.Click(window, 640, 470);   // 新游戏
        Await(desk, window, game, "hunt with the tutorial's card", s => Hunt(s) && TutorialCard(s));
        Assert.DoesNotContain("Tutorial:", Log());
        // The staged ducks have landed, marked; the box stands at the right with no tag over it yet.
        Thread.Sleep(4500);
        var start = Await(desk, window, game, "three marked ducks, no tag over the box", s => Hunt(s) && Markers(s).Count(m => m.size is > 40 and < 600) >= 3, 15);
        Assert.Null(BoxTag(Markers(start)));
        desk.Focus(window);

        // Look: the mouse turns the view right and back.
        Until(desk, window, game, "Look", () => { Turn(desk, 360); Turn(desk, -360); });
        // Shoot: a click where the pointer is (locked in the middle; moving it there would turn the view).
        Until(desk, window, game, "Shoot", () => desk.Run("xdotool", "mousedown", "1", "sleep", "0.12", "mouseup", "1"));
        // Take: follow the nearest duck's marker (the lowest on screen) until the duck lies under the
        // crosshair, then look at it and press E.
        // (With the view about level, a duck's marker sinks down the screen as the player comes near.)
        WalkTo(desk, window, game, "to the nearest duck", NearestDuck, m => m.y > Height * 0.75);
        Until(desk, window, game, "Take", AimUnder(desk, window, NearestDuck, "e", [28, 36, 20, 44, 14, 52, 28, 36]));

        // With the duck in hand: turned around to the box, its tag stands over it on the screen.
        Turn(desk, 1800);
        Await(desk, window, game, "the box's marker while carrying", s => !Interstitial(s) && BoxTag(Markers(s)) is not null, 6);

        // Put in: follow the tag to the box, coming nearer until the put-in button is offered, and press E.
        steps.Add("to the box");
        for (int i = 0; i < 40 && !Log().Contains("Tutorial: PutIn done"); i++)
        {
            var shot = Look(desk, window);
            CloseCard(desk, window, shot);
            if (ContextButton(shot))
            {
                desk.Key("e");
                Thread.Sleep(500);
                continue;
            }
            // The tag high at the top: the box, far under it, is then under the crosshair once it is near.
            if (BoxTag(Markers(shot)) is { } tag) Turn(desk, Counts(tag.x - Width / 2), Counts(tag.y - 40));
            Hold(desk, "w", 0.3);
        }
        Assert.True(Log().Contains("Tutorial: PutIn done"), $"the duck was not put in (steps: {string.Join(" → ", steps)}); see {dir.FullName}");
        Await(desk, window, game, "no tag once the duck is in the box", s => !Interstitial(s) && BoxTag(Markers(s)) is null, 15);

        var log = Log();
        Assert.Contains("Tutorial: Take done", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.False(game.HasExited, $"the game ended: {desk.ErrorsOf(game)}");
    }

    [XInputFact]
    public void TheWindowShowsALoadingFrameFromItsFirstFrameAndFitsASmallScreen()
    {
        using var desk = new VirtualDesktop(1280, 800);
        var game = StartGame(desk, "--windowed", "1920x1080");
        // Found as soon as it shows (the tool's own wait looks only now and then).
        string window = "";
        var looking = Stopwatch.StartNew();
        while (window.Length == 0 && looking.Elapsed.TotalSeconds < 30)
        {
            try { window = desk.Run("xdotool", "search", "--onlyvisible", "--name", "^Marshfowl$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? ""; }
            catch (InvalidOperationException) { Thread.Sleep(20); }   // none yet
        }
        Assert.True(window.Length > 0, $"no window: {desk.ErrorsOf(game)}");
        // The splash's colour, from the moment the window shows, while the game is set up behind it.
        static bool Loading(Color c) => Math.Abs(c.R - 23) < 6 && Math.Abs(c.G - 51) < 6 && Math.Abs(c.B - 41) < 6;
        var shown = Stopwatch.StartNew();
        Shot? loading = null;
        while (loading is null && shown.Elapsed.TotalSeconds < 1.0)
        {
            var s = Look(desk, window);
            // The splash's ground with nothing on it yet (the splash itself has its title there).
            if (s.Share(0, 0, 320, 200, Loading) > 0.9 && s.Share(s.Width * 3 / 10, s.Height / 5, s.Width * 2 / 5, s.Height / 6, Loading) > 0.98) loading = s;
        }
        Assert.True(loading is not null, $"no loading frame in the window's first second (steps: {string.Join(" → ", steps)}); see {dir.FullName}");

        // Cut down to the 1280×800 screen, all of it on the screen.
        var clock = Stopwatch.StartNew();
        (int w, int h) size;
        do
        {
            var geometry = desk.Run("xdotool", "getwindowgeometry", window);
            var at = geometry.IndexOf("Geometry: ", StringComparison.Ordinal) + "Geometry: ".Length;
            var parts = geometry[at..].Split('\n')[0].Trim().Split('x');
            size = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
        } while ((size.w > 1280 - 16 || size.h > 800 - 48) && clock.Elapsed.TotalSeconds < 5);
        Assert.InRange(size.w, 640, 1280 - 16);
        Assert.InRange(size.h, 400, 800 - 48);
        // And then the game draws in it as ever (the menu over the marsh).
        Await(desk, window, game, "the menu drawn", s => s.Share(0, 0, s.Width, s.Height, Sky) > 0.2, 30);
        Assert.False(game.HasExited, $"the game ended: {desk.ErrorsOf(game)}");
    }
}
