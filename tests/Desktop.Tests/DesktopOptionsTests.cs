/*
 * Checks how the desktop program's command line becomes options, without opening a window.
 * DesktopOptions.Parse returns either options with a null error or null with a message, and the
 * tests cover both outcomes, the defaults, and the values that one option implies for another.
 * Most rows are one string split at spaces, so a value in them cannot itself contain a space. One
 * further test compares the engine's keys with those the Raylib reader maps.
 */
using Marshfowl.Platform.Input;

namespace Marshfowl.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void DefaultsAreAVsyncedWindowStartingAtTheSplash()
    {
        var o = DesktopOptions.Parse([], out var error)!;
        Assert.Null(error);
        // Vsync and multisampling are the player's settings unless the command line says otherwise.
        Assert.Equal((1280, 720, false, null, null, "Splash", 0, null), (o.Width, o.Height, o.Fullscreen, o.VSync, o.Msaa, o.Scene, o.Frames, o.ScreenshotPath));
        // Null above means that nothing was said. Each switch turns that into a definite false or
        // true, which can then override the player's setting.
        Assert.Equal((false, true), (DesktopOptions.Parse(["--no-vsync"], out _)!.VSync, DesktopOptions.Parse(["--msaa"], out _)!.Msaa));
    }

    /// <summary>
    /// These rows also fix how options combine: a later --windowed undoes --fullscreen, the x in a
    /// size may be a capital, and --screenshot alone implies 60 frames, which --frames replaces.
    /// Where no count is given or implied, Frames stays 0.
    /// </summary>
    [Theory]
    [InlineData("--windowed 800x600", 800, 600, false, 0, null)]
    [InlineData("--fullscreen", 1280, 720, true, 0, null)]
    [InlineData("--fullscreen --windowed 1024X768", 1024, 768, false, 0, null)]
    [InlineData("--screenshot out.png", 1280, 720, false, 60, "out.png")]
    [InlineData("--screenshot a/b.PNG --frames 300", 1280, 720, false, 300, "a/b.PNG")]
    [InlineData("--frames 5", 1280, 720, false, 5, null)]
    [InlineData("--headless --frames 30", 1280, 720, false, 30, null)]
    public void GoodCommandLines(string args, int w, int h, bool fullscreen, int frames, string? shot)
    {
        var o = DesktopOptions.Parse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal((w, h, fullscreen, frames, shot), (o!.Width, o.Height, o.Fullscreen, o.Frames, o.ScreenshotPath));
    }

    /// <summary>
    /// A missing value is mostly quoted as '' in the message. An option is not taken as the value
    /// of the one before it, so "--screenshot --frames 3" lacks a file name. Rules between options
    /// hold in either order, as the two --bench-render rows show. Preview names are case-sensitive,
    /// a quality must be a word and not a number, and 99999999999 is refused because it does not
    /// fit a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--windowed", "--windowed needs a size such as 1280x720, not ''.")]
    [InlineData("--windowed 800", "--windowed needs a size such as 1280x720, not '800'.")]
    [InlineData("--windowed 10x10", "--windowed needs a size such as 1280x720, not '10x10'.")]
    [InlineData("--windowed -800x600", "--windowed needs a size such as 1280x720, not '-800x600'.")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1, not '0'.")]
    [InlineData("--frames many", "--frames needs a whole number of at least 1, not 'many'.")]
    [InlineData("--game-speed 0", "--game-speed needs a whole number from 1 to 20, not '0'.")]
    [InlineData("--game-speed 21", "--game-speed needs a whole number from 1 to 20, not '21'.")]
    [InlineData("--headless --seconds 5 --game-speed 4", "--game-speed is for the window; headless runs already go as fast as they can.")]
    [InlineData("--screenshot --frames 3", "--screenshot needs a file name.")]
    [InlineData("--scene", "--scene needs a scene name.")]
    [InlineData("-x", "Unknown option '-x'.")]
    [InlineData("--lang fr", "--lang is en or zh, not 'fr'.")]
    [InlineData("--lang", "--lang is en or zh, not ''.")]
    [InlineData("--layout where.txt", "--layout goes with --screenshot.")]
    [InlineData("--screenshot s.png --layout", "--layout needs a file name.")]
    [InlineData("--exit-at", "--exit-at takes content or hunt.")]
    [InlineData("--exit-at splash", "--exit-at takes content or hunt.")]
    [InlineData("--bench-render --headless", "--bench-render draws in a window; leave out --headless.")]
    [InlineData("--headless --bench-render --seconds 5", "--bench-render draws in a window; leave out --headless.")]
    [InlineData("--headless", "--headless needs --seconds N or --frames N (there is no window to close).")]
    [InlineData("--preview Nothing", "--preview needs Gun, Hunter, Dog, Spawner, Sell, Pause, Settings, Context, Consent, Video, Hit, Falling, DeadDucks, Arrow, Carry, Water, DogCarry, HunterFire or Reload, not 'Nothing'.")]
    [InlineData("--preview gun", "--preview needs Gun, Hunter, Dog, Spawner, Sell, Pause, Settings, Context, Consent, Video, Hit, Falling, DeadDucks, Arrow, Carry, Water, DogCarry, HunterFire or Reload, not 'gun'.")]
    [InlineData("--preview", "--preview needs Gun, Hunter, Dog, Spawner, Sell, Pause, Settings, Context, Consent, Video, Hit, Falling, DeadDucks, Arrow, Carry, Water, DogCarry, HunterFire or Reload.")]
    [InlineData("--autoplay --seed", "--seed needs a whole number, not ''.")]
    [InlineData("--autoplay --seed 1.5", "--seed needs a whole number, not '1.5'.")]
    [InlineData("--autoplay --seed 99999999999", "--seed needs a whole number, not '99999999999'.")]
    [InlineData("--seed 3", "--seed goes with --autoplay.")]
    [InlineData("--quality", "--quality needs low, medium or high.")]
    [InlineData("--quality ultra", "--quality needs low, medium or high.")]
    [InlineData("--quality 2", "--quality needs low, medium or high.")]
    public void BadCommandLinesSayWhatIsWrong(string args, string message)
    {
        // Messages are compared in full. A new preview name that is added to the list in the
        // message must therefore be added to the three --preview rows too.
        Assert.Null(DesktopOptions.Parse(args.Split(' '), out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// 13 is used when no seed is given. The last row shows two more rules: a negative number is a
    /// value and not an option, and --soak also allows a seed, even when it comes after it, so that
    /// check has to wait until the whole line is read.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", 13)]
    [InlineData("--autoplay --seed 2", 2)]
    [InlineData("--seed -7 --soak 1", -7)]
    public void TheBotsSeedIsTheGivenOneElseTheFormerDefault(string args, int seed)
    {
        var o = DesktopOptions.Parse(args.Split(' '), out var error)!;
        Assert.Null(error);
        Assert.Equal(seed, o.Seed);
    }

    /// <summary>
    /// Without the option the preset is null, which differs from naming a default. Case does not
    /// matter here, unlike in preview names.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--quality low", Marshfowl.Platform.Rendering.QualityPreset.Low)]
    [InlineData("--quality High", Marshfowl.Platform.Rendering.QualityPreset.High)]
    public void AQualityPresetMayBeGivenForARun(string args, Marshfowl.Platform.Rendering.QualityPreset? preset)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty row passes an
        // empty array instead.
        var o = DesktopOptions.Parse(args.Length == 0 ? [] : args.Split(' '), out var error)!;
        Assert.Null(error);
        Assert.Equal(preset, o.Quality);
    }

    /// <summary>
    /// A preview replaces the default Splash scene. Of the names sampled here, five use the game's
    /// own scene, Gun uses ScreensPreview and Consent has a scene to itself.
    /// </summary>
    [Theory]
    [InlineData("Hit", "Marshfowl")]
    [InlineData("Carry", "Marshfowl")]
    [InlineData("Water", "Marshfowl")]
    [InlineData("HunterFire", "Marshfowl")]
    [InlineData("Arrow", "Marshfowl")]
    [InlineData("Gun", "ScreensPreview")]
    [InlineData("Consent", "ConsentPreview")]
    public void APreviewPicksItsScene(string preview, string scene)
    {
        var o = DesktopOptions.Parse(["--preview", preview], out var error)!;
        Assert.Null(error);
        Assert.Equal(scene, o.Scene);
        Assert.Equal(preview, o.Preview);
    }

    [Fact]
    public void EveryEngineKeyHasARaylibKey()
    {
        // Copied to a list because it is gone through several times. The count check finds a key
        // mapped twice.
        var mapped = RaylibInputReader.MappedKeys.ToList();
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        // Both sides are sorted, so the order of the mapping does not matter. A new Key value
        // fails here until the reader maps it; None is the one exception.
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).Order(), mapped.Order());
    }

    /// <summary>
    /// The language is stored in lower case, and null means that none was asked for. SizeGiven is
    /// true only for the row with --windowed, because the width and height alone cannot tell a
    /// requested 1280x720 from the default.
    /// </summary>
    [Theory]
    [InlineData("--lang en", "en", false)]
    [InlineData("--lang ZH --windowed 800x600", "zh", true)]
    [InlineData("--fullscreen", null, false)]
    public void TheLanguageAndAGivenSizeAreNoted(string args, string? language, bool sizeGiven)
    {
        var o = DesktopOptions.Parse(args.Split(' '), out var error)!;
        Assert.Null(error);
        Assert.Equal(language, o.Language);
        Assert.Equal(sizeGiven, o.SizeGiven);
    }
}
