/*
 * Checks how the player's settings travel between the file in the data directory, the running game
 * and the controls that change them. PlayerSettings.Install ties a world to a directory, after
 * which changes go through that world's UserSettingsStore and reach the sound and the language.
 * The tests compare the live values with what UserSettings.Load reads back from disk, which shows
 * when something has been written. A temporary directory per test keeps the files apart, and
 * Dispose deletes it with its contents.
 */
using Languages;
using Marshfowl.Game.Tests.screens;
using Marshfowl.Platform;
using Marshfowl.Platform.Audio;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Runs;
using Scenes;
using Settings;

namespace Marshfowl.Game.Tests.app;

public sealed class SettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-player-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Ini => Path.Combine(dir, HostSettings.IniFileName);

    // The first start takes the system's language and stores it; later starts keep the stored one.
    [Theory]
    [InlineData("en_US.UTF-8", null, null, "en", "en")]
    [InlineData("zh_CN.UTF-8", null, null, "zh", "zh")]
    [InlineData(null, null, null, "zh", "zh")]
    [InlineData("en_US.UTF-8", "language = zh\n", null, "zh", "zh")]
    [InlineData("zh_CN.UTF-8", null, "en", "en", "zh")] // --lang is for this run only
    [InlineData("en_GB", "language = en\n", "zh", "zh", "en")]
    public void TheShownLanguageAndTheStoredOne(string? locale, string? file, string? commandLine, string shown, string stored)
    {
        // No file stands for a first start. The command line wins over the file, the file over the
        // locale, and with none of them the game is Chinese. In the last row --lang zh shows
        // Chinese while the stored "en" stays in the file.
        if (file is not null) File.WriteAllText(Ini, file);
        var world = new World();
        var translator = PlayerSettings.Install(world, dir, commandLine, locale, hostReadSameFile: true);
        Assert.Equal(shown, translator.Language);
        Assert.Same(translator, UiSystem.For(world).Translator);
        // Read back from disk, so this is what the next start would find.
        Assert.Equal(stored, UserSettings.Load(dir, out _).Language);
    }

    [Fact]
    public void StoredVolumesAndMuteReachTheAudioAndChangesFollow()
    {
        // The channel is not one of the player's settings but shares the file with them, so it
        // must survive their being saved.
        File.WriteAllText(Ini, "channel = OPPO\nmaster_volume = 0.3\neffects_volume = 0.6\nmuted = true\nlanguage = zh\n");
        var world = new World();
        PlayerSettings.Install(world, dir, null, null, hostReadSameFile: true);
        var audio = AudioSystem.For(world);
        Assert.Equal(0.3f, audio.MasterVolume);
        Assert.Equal(0.6f, audio.EffectsVolume);
        Assert.True(audio.Muted);
        // The change reaches the audio inside this call; no frame is stepped before the checks.
        UserSettingsStore.For(world).Update(s => s with { Muted = false, MasterVolume = 0.9f });
        Assert.False(audio.Muted);
        Assert.Equal(0.9f, audio.MasterVolume);
        Assert.StartsWith("channel = OPPO\n", File.ReadAllText(Ini)); // the start wrote nothing over it
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)] // the host's reader of the same file has said it already
    public void ADamagedFileIsReportedOnceAndTheDefaultsAreUsed(bool hostReadSameFile, int warnings)
    {
        // JSON broken off after a complete value. The 0.2 must not be taken over, so the volume
        // checked below is the default of 1.
        File.WriteAllText(Path.Combine(dir, HostSettings.JsonFileName), "{\"master_volume\": 0.2,");
        var world = new World();
        using var cap = Log.Capture();
        var translator = PlayerSettings.Install(world, dir, null, "en_US", hostReadSameFile);
        Assert.Equal(warnings, cap.Warnings.Count());
        Assert.Equal(1f, AudioSystem.For(world).MasterVolume);
        // The damaged file yields no language, so the system's locale decides as on a first start.
        Assert.Equal(GameTranslator.English, translator.Language);
    }

    [Fact]
    public void TheGameStartsOverADamagedSettingsFileWithOneWarning()
    {
        using var data = new TempDataRoot();
        // Not even the beginning of JSON, and this time read by the whole launch, the host
        // included.
        File.WriteAllText(Path.Combine(data.Path, HostSettings.JsonFileName), "\u0000\u00ffnot settings");
        var world = new World();
        using var cap = Log.Capture();
        using var launch = new GameLaunch(world, new LaunchOptions { DataDir = data.Path, SystemLocale = "C" }, StandInPhoneHostView.Start);
        Assert.True(launch.Start(null, out _));
        // Four seconds take the game through boot into the menu, which shows that the damaged file
        // does not stop the start.
        world.RunFor(4, 0.02);
        Assert.Equal(GameScenes.Menu, SceneManager.GetActiveScene().name);
        // One warning about the file (the run's others, such as the unset web addresses, are not about it).
        var aboutSettings = cap.Warnings.Where(w => w.Contains(HostSettings.JsonFileName) || w.Contains("ettings")).ToList();
        // The warnings are joined into the failure message, so a second one can be read straight
        // from the test's output.
        Assert.True(aboutSettings.Count == 1, string.Join("\n---\n", aboutSettings));
        Assert.Equal("NONE", ((StandInPhoneHost)launch.Host).Settings.Channel);
    }

    [Fact]
    public void TheMuteKeySilencesAndBringsBackTheSoundAndIsRemembered()
    {
        var world = new World();
        PlayerSettings.Install(world, dir, null, null, hostReadSameFile: true);
        new GameObject("Keys").AddComponent<MuteKey>();
        world.Tap(Key.M);
        Assert.True(AudioSystem.For(world).Muted);
        // The key writes its change immediately, unlike the settings window, which saves on
        // closing.
        Assert.True(UserSettings.Load(dir, out _).Muted);
        world.Tap(Key.M);
        Assert.False(AudioSystem.For(world).Muted);
        Assert.False(UserSettings.Load(dir, out _).Muted);
    }

    [Fact]
    public void ThePauseWindowsSettingsChangeTheGameAtOnceAndAreWrittenWhenTheyClose()
    {
        using var rig = new ShopRig();
        var world = rig.world;
        PlayerSettings.Install(world, dir, null, "zh_CN", hostReadSameFile: true);
        var hud = rig.Ui(canvas => HudLayout.Build(canvas, new HudRefs { box = rig.scene.box }));
        rig.Start();
        var panel = hud.settings!;
        world.Tap(Key.Escape);
        world.RunFor(0.5, 0.02);
        // The pause has stopped game time, so what follows has to work at a time scale of 0.
        Assert.Equal(0f, Time.timeScale);
        world.Click(hud.pauseWindow.transform.Find("Settings")!);
        Assert.True(panel.IsOpen);

        // The number is the place of the click along the slider, with 0 at the left end and 1 at
        // the right. The results are compared to two decimals.
        world.Click(panel.masterVolume!, 0.25f);
        Assert.Equal(0.25f, UserSettingsStore.For(world).Settings.MasterVolume, 2);
        Assert.Equal(0.25f, AudioSystem.For(world).MasterVolume, 2);
        Assert.Equal("25%", panel.masterValue!.text);
        world.Click(panel.sensitivity!, 1f);
        Assert.Equal(UserSettings.MaxSensitivity, UserSettingsStore.For(world).Settings.Sensitivity);
        world.Click(panel.muted!.targetGraphic!);
        Assert.True(AudioSystem.For(world).Muted);
        world.Click(panel.english!);
        Assert.Equal("<b>Paused</b>", hud.pauseWindow.transform.Find("Title")!.GetComponent<Text>()!.shownText);
        // The label keeps its Chinese text as the source and only what it shows is translated,
        // which is how it can switch back later.
        Assert.Equal("<b>暂停</b>", hud.pauseWindow.transform.Find("Title")!.GetComponent<Text>()!.text);
        // Either there is no file yet or it still holds the old value; both mean that nothing was
        // saved early.
        Assert.False(File.Exists(Ini) && UserSettings.Load(dir, out _).Muted); // written when the window closes

        // Escape closes the settings, not the pause.
        world.Tap(Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(hud.pauseWindow.IsOpen);
        world.RunFor(0.2, 0.02);
        Assert.Equal(0f, Time.timeScale);
        var saved = UserSettings.Load(dir, out _);
        // Compares the settings as one value, so a field lost in writing or reading fails here
        // too.
        Assert.Equal(UserSettingsStore.For(world).Settings, saved);
        Assert.True(saved.Muted);
        Assert.Equal("en", saved.Language);

        // Opened again, it shows what is set; Chinese comes back with one click.
        world.Click(hud.pauseWindow.transform.Find("Settings")!);
        Assert.True(panel.muted!.isOn);
        Assert.Equal(0.25f, panel.masterVolume!.value, 2);
        world.Click(panel.chinese!);
        Assert.Equal("<b>暂停</b>", hud.pauseWindow.transform.Find("Title")!.GetComponent<Text>()!.shownText);
        world.Click(panel.done!);
        Assert.False(panel.IsOpen);
        Assert.Equal("zh", UserSettings.Load(dir, out _).Language);
        // With the settings closed, the same key now ends the pause and time runs again.
        world.Tap(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
    }
    [Fact]
    public void TheMusicVolumeAndTheGraphicsOptionsAreSetInTheWindowAndKept()
    {
        using var rig = new ShopRig();
        var world = rig.world;
        PlayerSettings.Install(world, dir, null, "en_US", hostReadSameFile: true);
        var hud = rig.Ui(canvas => HudLayout.Build(canvas, new HudRefs { box = rig.scene.box }));
        rig.Start();
        var panel = hud.settings!;
        // Sits on the same object as the settings panel, so opening and closing that panel covers
        // the graphics options too.
        var graphics = panel.GetComponent<GraphicsSettingsPanel>()!;
        // Opened directly, without the pause window, since only the controls matter here.
        panel.Open();
        world.Step(0.02);
        // What the window shows first: the defaults.
        Assert.Equal("Shadows, medium view distance and detail", graphics.presetNote!.shownText);
        Assert.Equal(("100%", "60°"), (graphics.resolutionValue!.text, graphics.fieldOfViewValue!.text));
        Assert.True(graphics.vsync!.isOn);

        world.Click(panel.musicVolume!, 0.5f);
        Assert.Equal(0.5f, AudioSystem.For(world).MusicVolume, 2);
        Assert.Equal(1f, AudioSystem.For(world).EffectsVolume); // the music's own volume, not the effects'
        world.Click(graphics.presets[2]);
        world.Click(graphics.caps[3]);
        world.Click(graphics.fieldOfView!, 0.74f);
        // A click at 0.52 of the track gives a scale of 0.75: the place on the track is not the
        // value itself, and the result is rounded to a 5 % step.
        world.Click(graphics.resolutionScale!, 0.52f);
        world.Click(graphics.vsync!.targetGraphic!);
        // Taken while the window is open, to be compared with the file after Done.
        var s = UserSettingsStore.For(world).Settings;
        Assert.Equal(Marshfowl.Platform.Rendering.QualityPreset.High, s.Quality);
        Assert.Equal(0, s.FrameRateCap);
        Assert.False(s.Vsync);
        // Sliders land on whole degrees and on steps of 5 %.
        Assert.Equal(s.FieldOfView, MathF.Round(s.FieldOfView));
        Assert.InRange(s.FieldOfView, 78f, 81f);
        Assert.Equal(0.75f, s.ResolutionScale, 3);
        Assert.Equal("Shadows, far view, more detail, 4× anti-aliasing", graphics.presetNote!.shownText);
        // Follows from the High preset; no control for it was clicked.
        Assert.Equal(4, s.Graphics.Multisampling);
        // The chosen preset's button carries the selected colour and its neighbour, Medium until
        // now, has gone back to the other one.
        Assert.Equal(graphics.selectedColor, graphics.presets[2].GetComponent<Image>()!.color);
        Assert.Equal(graphics.otherColor, graphics.presets[1].GetComponent<Image>()!.color);

        world.Click(panel.done!);
        var saved = UserSettings.Load(dir, out _);
        Assert.Equal(s, saved);
        // Checks the spelling in the file itself, which a round trip through Load would not notice
        // if writing and reading changed together.
        Assert.Contains("quality = high", File.ReadAllLines(Ini));
        Assert.Contains("frame_rate_cap = 0", File.ReadAllLines(Ini));
    }
}
