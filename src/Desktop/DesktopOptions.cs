/*
 * Turns the command line into one immutable settings record, or into a message for the user when
 * an argument cannot be used. Parse walks the arguments once from left to right and replaces its
 * working record with a changed copy at each recognised option, so a later option overrides an
 * earlier one that sets the same property. After the walk it fills in defaults that depend on
 * several options and rejects combinations that do not fit together. The "Given" flags remember
 * that a value was typed, which the value alone cannot show when it equals its default. Nothing
 * here prints, opens a window or touches the disk; the window host reads the finished record for
 * its size, flags, frame count and screenshot path.
 */
using System.Globalization;

namespace Marshfowl.Desktop;

/// <summary>Command-line options of the desktop program.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Also the value of Scene when neither --scene nor --preview was typed and no bot run replaced
    /// it, so test SceneGiven, not this name, to learn whether the user chose a scene.
    /// </summary>
    public const string DefaultScene = "Splash";

    /// <summary>
    /// Width and Height are in pixels. The limits, 160 to 16384 wide and 120 to 16384 high, are
    /// applied by TryParseSize only, so a record built in code is not checked.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// A later --windowed sets this back to false, so of the two options the last one typed
    /// decides.
    /// </summary>
    public bool Fullscreen { get; init; }
    /// <summary>The size came from --windowed (it wins over the size the window was left at).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>"en" or "zh" from --lang; null: the stored language, else the system's.</summary>
    public string? Language { get; init; }
    /// <summary>From --no-vsync / --msaa / --no-msaa for this run; null: as the player's settings say.</summary>
    public bool? VSync { get; init; }
    /// <summary>
    /// Three states: --msaa stores true, --no-msaa stores false, and null means neither was typed.
    /// </summary>
    public bool? Msaa { get; init; }
    /// <summary>A graphics preset for this run (--quality), or null for the settings' own.</summary>
    public Marshfowl.Platform.Rendering.QualityPreset? Quality { get; init; }
    /// <summary>
    /// Parse accepts a name that is not blank without checking that such a scene exists.
    /// </summary>
    public string Scene { get; init; } = DefaultScene;
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Frames of game stepped per drawn frame in the window (long play in tests); 1 normally.</summary>
    public int GameSpeed { get; init; } = 1;
    /// <summary>
    /// Inclusive upper bound of --game-speed; the check and its error message both read it, so they
    /// stay in step when it changes.
    /// </summary>
    public const int MaxGameSpeed = 20;
    /// <summary>Save the last frame as PNG here (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>With a screenshot: where to write the screen rectangles of the shown interface elements.</summary>
    public string? LayoutPath { get; init; }
    /// <summary>
    /// Cannot be combined with Headless, which Parse rejects because the measurement draws in a
    /// window.
    /// </summary>
    public bool BenchRender { get; init; }
    /// <summary>End after the first frame that shows something ("content") or the hunting scene ("hunt"); null: no such end.</summary>
    public string? ExitAt { get; init; }
    /// <summary>
    /// Only the starting state: the host copies it when constructed, and F3 then flips the host's
    /// copy, not this record.
    /// </summary>
    public bool ShowStats { get; init; }
    /// <summary>
    /// Parse only records the request; acting on it is left to the caller.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Print the game's version and exit.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>Run without a window, as fast as possible.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many seconds of game time, stepped with a fixed frame (0: no limit).</summary>
    public double Seconds { get; init; }
    public string? DataDir { get; init; }
    public string? LogFile { get; init; }
    public string? Channel { get; init; }
    /// <summary>
    /// One of InputTypes when it comes from Parse, stored in lower case whatever case was typed.
    /// </summary>
    public string Input { get; init; } = "keyboard";
    /// <summary>
    /// Set by --scene and --preview. "--scene Splash" and no option at all both leave Scene at
    /// "Splash"; this flag tells them apart, and while it is false a bot run swaps in the
    /// "Marshfowl" scene.
    /// </summary>
    public bool SceneGiven { get; init; }
    /// <summary>Opens the screens preview on this shop tab, "Pause" or "Context" (a tool for looking at the screens).</summary>
    public string? Preview { get; init; }

    /// <summary>The bot plays the hunt through the player's input (and writes its report at the end).</summary>
    public bool Autoplay { get; init; }
    /// <summary>Where the bot's report goes (default: autoplay-report under the data folder).</summary>
    public string? ReportDir { get; init; }
    /// <summary>Seeds the hunt's random draws and the bot's for an --autoplay run; the same seed plays the same run.</summary>
    public int Seed { get; init; } = Runs.AutoplayBot.DefaultSeed;
    /// <summary>
    /// Seed has a usable default, so its value cannot show whether --seed was typed. Parse needs to
    /// know that to refuse --seed without --autoplay.
    /// </summary>
    public bool SeedGiven { get; init; }
    /// <summary>Hours of game time for a headless soak run of the bot (0: none).</summary>
    public double SoakHours { get; init; }
    /// <summary>No progress line on stderr during long headless runs.</summary>
    public bool Quiet { get; init; }

    /// <summary>
    /// Entries must be lower case: --input lowers what was typed before the exact lookup here, so
    /// an entry with a capital could not be matched.
    /// </summary>
    public static readonly string[] InputTypes = ["keyboard", "phone", "both"];

    /// <summary>What --preview can show: shop tabs and windows, the consent dialog, the video, and the staged hunt moments.</summary>
    public static readonly string[] Previews =
        ["Gun", "Hunter", "Dog", "Spawner", "Sell", "Pause", "Settings", "Context", "Consent", "Video", .. Scenes.HuntStaging.Moments];

    /// <summary>
    /// A plain raw literal with nothing interpolated: option names, defaults and preview names are
    /// typed by hand and have to be changed together with the properties and the switch below.
    /// Indentation up to the column of the closing quotes is stripped from each line, and a text
    /// line indented less than that does not compile.
    /// </summary>
    public const string Usage = """
        Usage: play [options]
          --windowed WxH        window size in pixels (default: the size it was left at, else 1280x720)
          --fullscreen          start fullscreen (F11 toggles at any time)
          --lang en|zh          language of the interface for this run (default: the one chosen
                                in the settings, else the system's on the first start)
          --scene NAME          scene to start, skipping the splash and the menu: Marshfowl,
                                Menu, Boot, Splash (default), or the tool scenes RenderTest, UiDemo
          --headless            no window; with --seconds N, run N seconds of game time at once
          --seconds N           run N seconds of game time with a fixed frame step, then exit
          --data-dir DIR        keep saves, preferences and settings under DIR
                                (also the MARSHFOWL_DATA_DIR environment variable)
          --log FILE            write every log line, with its level, to FILE
          --channel NAME        app-store channel the stand-in host reports (default NONE)
          --input TYPE          keyboard (default), phone (touch controls) or both
          --preview WHAT        look at one screen: the HUD and shop over an empty scene (a shop
                                tab Gun, Hunter, Dog, Spawner or Sell; Pause; Settings; Context), the
                                splash's consent dialog (Consent), a rewarded video over
                                the hunt (Video), or a staged moment of the hunt: a shot that
                                hits (Hit), the duck falling (Falling), dead ducks with their
                                markers (DeadDucks), the arrow toward them (Arrow), a duck
                                in the hand (Carry), a duck falling into a pond (Water), the
                                dog bringing a duck home (DogCarry), a hunter firing
                                (HunterFire), the gun reloading (Reload)
          --autoplay            a bot plays the hunt with the player's keys, mouse and clicks,
                                and retires at 1,000,000 (headless: the run stops there)
          --report DIR          with --autoplay: write the bot's report here (default
                                autoplay-report under the data folder)
          --seed N              with --autoplay: seed the hunt's and the bot's random draws
                                (default 13); the same seed plays the same run
          --soak HOURS          headless bot run of HOURS of game time; prints the object
                                count and the collected heap at intervals, fails if they grow
          --quiet               no progress on stderr during --headless, --autoplay and --soak runs
                                (shown by default: an updating line on a terminal, else a line
                                every 5 s)
          --frames N            run N frames, then exit (headless: frames of 1/60 s of game time)
          --screenshot FILE     with --frames N: save frame N as a PNG and exit
          --layout FILE         with --screenshot: also write where each shown interface
                                element lies on that frame (name path and pixel rectangle)
          --exit-at WHAT        close after the first frame that shows something (content) or
                                the hunting scene (hunt): for timing the start
          --bench-render        frames of the hunting scene against bare raylib drawing its meshes
                                (--frames N per round, 9 interleaved rounds)
          --stats               show the frame-time overlay from the start (F3 toggles)
          --game-speed N        in the window, step N frames of game for each frame drawn (for
                                tests of long play; keys and clicks count once, held ones stay held)
          --no-vsync            do not wait for the display between frames (default: the
                                settings' vsync)
          --msaa, --no-msaa     4× multisampling or none for this run (default: the settings'
                                quality preset; only "high" has it)
          --quality PRESET      graphics preset for this run: low, medium or high (default: the
                                settings' preset, medium until one is chosen)
          --version             the game's version
          --help                this text
        Keys in the hunt: mouse to look, WASD to walk, left button or Space to shoot, R to reload,
        F to jump, E for the button shown in the middle (take, put in, pet), Tab for the shop,
        Esc to pause (and to close whatever window is in front). M mutes. F3 frame-time overlay,
        F11 fullscreen. The settings (menu and pause window) keep the volumes, sensitivity, language,
        fullscreen and the graphics (quality, resolution scale, field of view, frame-rate cap, vsync),
        and in 按键设置 the keys, pad buttons and invert-look; the window keeps its place.
        In windows and the menu the arrows, Tab and Enter move and press the focus frame.
        Gamepad: left stick walks, right stick looks, right trigger shoots, X reloads, Y is E,
        A jumps, Start pauses, Back opens the shop; in windows the d-pad moves, A presses, B goes back.
        """;

    /// <summary>Parses the arguments; on an error returns null and a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts as null for the success path. Each "return null" below sets a message first, so
        // the result is null exactly when error is not.
        error = null;
        var o = new DesktopOptions();
        // An index loop, because Next moves i forward when an option takes a value.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Fetches the value of the current option and steps i onto it, so the loop does not
            // read the value as an option. Returns null at the end of the list or when another
            // "--" option follows; callers treat null as a missing value.
            string? Next()
            {
                // Only a double dash marks the next option, so negative numbers get through: in
                // "--seed -5" the value is "-5". In "--frames --stats" nothing is consumed,
                // --frames reports the missing number, and Parse ends there.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                // The walk goes on after this, so a bad option later on the line still gives an
                // error instead of a record with Help set.
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--no-vsync":
                    o = o with { VSync = false };
                    break;
                case "--no-msaa":
                    o = o with { Msaa = false };
                    break;
                case "--msaa":
                    o = o with { Msaa = true };
                    break;
                case "--stats":
                    o = o with { ShowStats = true };
                    break;
                case "--quality":
                {
                    var v = Next();
                    // Enum.TryParse also accepts numbers, even ones that name no member, so "1" or
                    // "7" would pass as a preset; the int.TryParse test turns those away. A
                    // missing value is null, which fails the first test.
                    if (!Enum.TryParse<Marshfowl.Platform.Rendering.QualityPreset>(v, ignoreCase: true, out var preset) || int.TryParse(v, out _))
                    {
                        error = "--quality needs low, medium or high.";
                        return null;
                    }
                    o = o with { Quality = preset };
                    break;
                }
                case "--bench-render":
                    o = o with { BenchRender = true };
                    break;
                case "--exit-at":
                {
                    var v = Next();
                    // A null from Next matches "not" as well, so a missing value and a wrong one
                    // share this message. The match is case-sensitive.
                    if (v is not ("content" or "hunt")) { error = "--exit-at takes content or hunt."; return null; }
                    o = o with { ExitAt = v };
                    break;
                }
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--quiet" or "-q":
                    o = o with { Quiet = true };
                    break;
                case "--report":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--report needs a folder."; return null; }
                    o = o with { ReportDir = v };
                    break;
                }
                case "--seed":
                {
                    var v = Next();
                    // The invariant culture keeps parsing the same on every machine. Only digits
                    // with an optional leading sign pass; "1.5", "1,000" and numbers outside the
                    // int range give false and end in the error.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, not '{v}'.";
                        return null;
                    }
                    o = o with { Seed = seed, SeedGiven = true };
                    break;
                }
                case "--soak":
                {
                    var v = Next();
                    // Written as !(hours > 0) rather than hours <= 0 because "NaN" parses as a
                    // double and compares false both ways; this form rejects it. The cap of 1000
                    // also stops infinity. The decimal mark is a dot whatever the system language,
                    // so "0.5" is half an hour.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double hours) || !(hours > 0) || hours > 1000)
                    {
                        error = $"--soak needs a positive number of hours, not '{v}'.";
                        return null;
                    }
                    // One option switches on a whole mode: the bot, no window, and a length in
                    // game seconds, so "--soak 2" gives Seconds = 7200. The positive Seconds also
                    // satisfies the later rule that a headless run needs an end.
                    o = o with { SoakHours = hours, Autoplay = true, Headless = true, Seconds = hours * 3600.0 };
                    // Leaves a scene typed earlier on the line alone; one typed later replaces
                    // this value when the walk reaches it.
                    if (!o.SceneGiven) o = o with { Scene = "Marshfowl" };
                    break;
                }
                case "--seconds":
                {
                    var v = Next();
                    // Same NaN and infinity handling as --soak. The cap of 1e7 lies above the
                    // longest soak, 1000 × 3600 = 3,600,000 seconds.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double sec) || !(sec > 0) || sec > 1e7)
                    {
                        error = $"--seconds needs a positive number of seconds, not '{v}'.";
                        return null;
                    }
                    o = o with { Seconds = sec };
                    break;
                }
                case "--data-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder."; return null; }
                    o = o with { DataDir = v };
                    break;
                }
                case "--log":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--log needs a file name."; return null; }
                    o = o with { LogFile = v };
                    break;
                }
                case "--channel":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--channel needs a channel name such as NONE or HUAWEI."; return null; }
                    o = o with { Channel = v };
                    break;
                }
                case "--preview":
                {
                    var v = Next();
                    // An exact, case-sensitive lookup, unlike --input and --lang: "pause" is
                    // refused, "Pause" is accepted.
                    if (v is null || Array.IndexOf(Previews, v) < 0)
                    {
                        // Builds the list from Previews, so a new entry shows up in the message by
                        // itself: all but the last joined by commas, then "or" and the last. The
                        // "not '…'" part is left out when no value was typed.
                        error = $"--preview needs {string.Join(", ", Previews[..^1])} or {Previews[^1]}{(v is null ? "" : $", not '{v}'")}.";
                        return null;
                    }
                    // Picks the scene that can show the preview. The consent dialog has its own;
                    // the video and the staged moments need the hunt scene; what is left, the shop
                    // tabs and windows, falls to the last arm. A new preview name that is not a
                    // staged moment lands there too unless it gets an arm.
                    string scene = v switch
                    {
                        "Consent" => "ConsentPreview",
                        _ when v == "Video" || Array.IndexOf(Scenes.HuntStaging.Moments, v) >= 0 => "Marshfowl",
                        _ => "ScreensPreview",
                    };
                    // SceneGiven is set although --scene was not typed, so that --autoplay does
                    // not replace the scene the preview needs.
                    o = o with { Preview = v, Scene = scene, SceneGiven = true };
                    break;
                }
                case "--lang":
                {
                    // Lowered before the check, so "EN" works; the ?. lets a missing value stay
                    // null and fail the check below.
                    var v = Next()?.ToLowerInvariant();
                    if (v is not ("en" or "zh")) { error = $"--lang is en or zh, not '{v}'."; return null; }
                    o = o with { Language = v };
                    break;
                }
                case "--input":
                {
                    var v = Next();
                    if (v is null || Array.IndexOf(InputTypes, v.ToLowerInvariant()) < 0)
                    {
                        error = $"--input is one of {string.Join(", ", InputTypes)}, not '{v}'.";
                        return null;
                    }
                    o = o with { Input = v.ToLowerInvariant() };
                    break;
                }
                case "--windowed":
                {
                    var v = Next();
                    // A missing value is null and is refused by TryParseSize, so it needs no test
                    // of its own here.
                    if (!TryParseSize(v, out int w, out int h))
                    {
                        error = $"--windowed needs a size such as 1280x720, not '{v}'.";
                        return null;
                    }
                    o = o with { Width = w, Height = h, Fullscreen = false, SizeGiven = true };
                    break;
                }
                case "--scene":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name."; return null; }
                    o = o with { Scene = v, SceneGiven = true };
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    // NumberStyles.None allows digits only, so "+5", "-1" and "5.0" fail. Zero is
                    // refused because Frames = 0 already means that no frame limit was given.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{v}'.";
                        return null;
                    }
                    o = o with { Frames = n };
                    break;
                }
                case "--game-speed":
                {
                    var v = Next();
                    // Digits only, as for --frames, then the range 1 to MaxGameSpeed with both
                    // ends allowed.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxGameSpeed)
                    {
                        error = $"--game-speed needs a whole number from 1 to {MaxGameSpeed}, not '{v}'.";
                        return null;
                    }
                    o = o with { GameSpeed = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name."; return null; }
                    // raylib's ExportImage chooses the file format from the extension, so another
                    // ending would not give a PNG. Testing it here reports the problem before a
                    // window opens instead of after the run.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"--screenshot writes PNG files: '{v}' does not end in .png."; return null; }
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--layout":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--layout needs a file name."; return null; }
                    o = o with { LayoutPath = v };
                    break;
                }
                // Stray words end here too: in "--frames 5 10" the 5 is consumed as the value and
                // "10" is reported as an unknown option. Option names are matched with case.
                default:
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        // The rules from here on wait until the walk is over, since options may come in either
        // order: "--autoplay --scene Menu" must keep Menu, which is not yet known when --autoplay
        // is read.
        if (o.Autoplay && !o.SceneGiven) o = o with { Scene = "Marshfowl" };
        // --soak turns Autoplay on, so --report and --seed are accepted with it as well.
        if (o.ReportDir is not null && !o.Autoplay) { error = "--report goes with --autoplay."; return null; }
        if (o.SeedGiven && !o.Autoplay) { error = "--seed goes with --autoplay."; return null; }
        // Tests for more than 1, so an explicit "--game-speed 1" is harmless in a headless run.
        if (o.Headless && o.GameSpeed > 1) { error = "--game-speed is for the window; headless runs already go as fast as they can."; return null; }
        if (o.Headless && o.BenchRender) { error = "--bench-render draws in a window; leave out --headless."; return null; }
        // Comparing Seconds with exactly 0 works because the parser stores only positive values; 0
        // is the untouched default. This must stay before the conversion below, which relies on
        // Frames being at least 1 when Seconds is 0.
        if (o.Headless && o.Seconds == 0 && o.Frames == 0) { error = "--headless needs --seconds N or --frames N (there is no window to close)."; return null; }
        // The bot's headless run is measured in game time: N frames of 1/60 s.
        if (o.Headless && o.Autoplay && o.Seconds == 0) o = o with { Seconds = o.Frames / 60.0 };
        // Checked on the path and not on Frames, as a screenshot without --frames is allowed and
        // gets its frame count at the end.
        if (o.LayoutPath is not null && o.ScreenshotPath is null) { error = "--layout goes with --screenshot."; return null; }
        if (o.Headless && o.ScreenshotPath is not null) { error = "--screenshot needs the window; leave out --headless."; return null; }
        // The host saves the picture on the frame numbered Frames, so a screenshot needs a count.
        // With Frames set the host steps 1/60 s per frame, so 60 frames show the world after one
        // second of steps.
        if (o.ScreenshotPath is not null && o.Frames == 0) o = o with { Frames = 60 };
        return o;
    }

    /// <summary>
    /// Splits at the first x of either case: "1280x720" has it at index 4 and gives 1280 and 720.
    /// On false, w and h may hold a partial result and must not be used.
    /// </summary>
    static bool TryParseSize(string? text, out int w, out int h)
    {
        // Both out values need assigning before the early return, and the && chain below can stop
        // before it reaches h.
        w = h = 0;
        if (text is null) return false;
        int x = text.IndexOfAny(['x', 'X']);
        // x > 0 refuses both a missing separator (-1) and an empty width, as in "x720". Text after
        // the x must be digits only, so "1280x" and "1280x720x2" fail. The range test comes last
        // because w and h are meaningful only once both parses have succeeded.
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384;
    }
}
