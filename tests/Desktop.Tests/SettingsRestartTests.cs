/*
 * Starts the program several times on one data folder and checks that language, window size and
 * fullscreen carry over from one run to the next. What was stored is read from marshfowl.ini; what
 * took effect is read from the program's output or from the size of a screenshot. xUnit builds a
 * new instance for each test, so tests share no folder, but within a test the order of the runs
 * matters.
 */
using Raylib_cs;

namespace Marshfowl.Desktop.Tests;

/// <summary>The player's settings outlive the program: each test starts it more than once on one data folder.</summary>
public sealed class SettingsRestartTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("marshfowl-restart");
    string Data => Path.Combine(dir.FullName, "data");
    string SettingsFile => Path.Combine(Data, "marshfowl.ini");

    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// Null removes a variable. LC_ALL and LC_MESSAGES take precedence over LANG, so if inherited
    /// from the machine they could override the locale under test.
    /// </summary>
    static Dictionary<string, string?> Locale(string lang) => new() { ["LANG"] = lang, ["LC_ALL"] = null, ["LC_MESSAGES"] = null };

    GameProcess.Result Headless(string lang, params string[] more)
    {
        var r = GameProcess.Run(false, Locale(lang), ["--headless", "--scene", "Menu", "--seconds", "1", "--data-dir", Data, .. more]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        return r;
    }

    [Fact]
    public void TheFirstStartsLanguageStaysThroughLaterStartsInAnotherLocale()
    {
        Assert.Contains("Interface language: en", Headless("en_US.UTF-8").Output);
        Assert.Contains("language = en", File.ReadAllLines(SettingsFile));
        Assert.Contains("Interface language: en", Headless("zh_CN.UTF-8").Output);
        // --lang is for one run; the stored choice is untouched by it.
        Assert.Contains("Interface language: zh", Headless("en_US.UTF-8", "--lang", "zh").Output);
        Assert.Contains("Interface language: en", Headless("zh_CN.UTF-8").Output);
    }

    [Fact]
    public void ADamagedSettingsFileDoesNotStopTheGameAndIsReportedOnce()
    {
        // No run has happened yet, so the folder must be made before the damaged file can be put
        // in it.
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Path.Combine(Data, "marshfowl.json"), [0x7B, 0x22, 0xFF, 0x00, 0x13]);
        var r = Headless("zh_CN.UTF-8");
        // Exactly one line of standard error may name the file: none would hide the damage, two
        // would repeat it.
        Assert.Single(r.Errors.Split('\n'), l => l.Contains("marshfowl.json"));
        Assert.Contains("Interface language: zh", r.Output);
        // The next start reads what the first one wrote, and the damaged file is kept beside it.
        Assert.True(File.Exists(Path.Combine(Data, "marshfowl.json.damaged")));
        // Started in an English locale on purpose: zh can then only come from what the first run
        // stored. The check on the errors also rules out any mention of the .damaged copy, whose
        // name contains the same text.
        var again = Headless("en_US.UTF-8");
        Assert.DoesNotContain("marshfowl.json", again.Errors);
        Assert.Contains("Interface language: zh", again.Output);
    }

    static (int w, int h) ShotSize(string file)
    {
        var image = Raylib.LoadImage(file);
        try { return (image.Width, image.Height); }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void TheWindowOpensAtTheSizeItWasLeftAtAndFullscreenIsRemembered()
    {
        var shot = Path.Combine(dir.FullName, "shot.png");
        GameProcess.Result Window(params string[] args)
        {
            var r = GameProcess.Run(true, ["--scene", "Menu", "--data-dir", Data, "--no-vsync", .. args]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
            return r;
        }

        Window("--windowed", "900x560", "--frames", "10");
        Assert.Contains("window_width = 900", File.ReadAllLines(SettingsFile));
        // No size is given here, so the 900x560 of the screenshot must come from the stored
        // settings.
        Window("--frames", "10", "--screenshot", shot);
        Assert.Equal((900, 560), ShotSize(shot));

        Window("--fullscreen", "--frames", "10");
        Assert.Contains("fullscreen = true", File.ReadAllLines(SettingsFile));
        Assert.Contains("window_width = 900", File.ReadAllLines(SettingsFile)); // the windowed size is kept for later
        // Again without --fullscreen. The check only asks for a size other than 900x560, as the
        // screen's own size depends on the display in use.
        Window("--frames", "10", "--screenshot", shot);
        Assert.NotEqual((900, 560), ShotSize(shot)); // the whole screen
    }
}
