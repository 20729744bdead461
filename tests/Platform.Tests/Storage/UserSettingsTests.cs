/*
 * Covers the player's settings from file to memory and back: parsing and ranges, both file
 * formats, damaged files, the graphics derived from the settings, and the store that tracks
 * unsaved changes. Most tests write a small file into a temporary folder, load or save through
 * UserSettings, and compare whole values. Log captures count the warnings, so where a capture is
 * opened decides which calls it judges. The host's reader is run on the same files, because both
 * sides share them and neither may complain about the other's keys.
 */
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Platform.Tests.Storage;

public sealed class UserSettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Ini => Path.Combine(dir, HostSettings.IniFileName);
    string JsonFile => Path.Combine(dir, HostSettings.JsonFileName);

    /// <summary>
    /// The graphics values differ from the defaults, so a key lost on the way would read back as
    /// its default and break the comparison. That comparison is by value, the bindings included.
    /// </summary>
    static readonly UserSettings Chosen = new()
    {
        MasterVolume = 0.25f, EffectsVolume = 0.5f, Muted = true, Sensitivity = 2.5f, Language = "en", Fullscreen = true,
        WindowX = -1200, WindowY = 40, WindowWidth = 1024, WindowHeight = 600,
        MusicVolume = 0.3f, Quality = QualityPreset.High, ResolutionScale = 0.75f, FieldOfView = 72f, FrameRateCap = 120, Vsync = false,
        InvertLook = true,
        Bindings = Input.KeyBindings.Empty.WithKey("shoot", Input.Key.K).WithPad("jump", Input.PadButton.RightShoulder),
    };

    [Theory]
    //          line                          bound
#pragma warning disable IDE0055 // a table: the columns stay aligned
    [InlineData("key_shoot = K",              "K")]
    [InlineData("key_shoot = leftshift",      "LeftShift")]
    [InlineData("key_shoot = 5",              null)]    // a number is no key's name
    [InlineData("key_shoot = None",           null)]
    [InlineData("key_shoot = ",               null)]
    [InlineData("pad_shoot = RightTrigger",   "RightTrigger")]
    [InlineData("pad_shoot = South, East",    null)]    // one button per action
    [InlineData("pad_shoot = 4",              null)]
#pragma warning restore IDE0055
    public void BoundKeysAndButtonsReadFromTheSettingsFileOnlyWhenTheyNameOne(string line, string? bound)
    {
        File.WriteAllText(Ini, line + "\n");
        using var cap = Log.Capture();
        var s = UserSettings.Load(dir, out _);
        // The line's prefix decides which table to ask. Both lookups give null when the action has
        // no binding, which is what an unusable line must lead to.
        string? read = line.StartsWith("key_") ? s.Bindings.KeyOf("shoot")?.ToString() : s.Bindings.PadOf("shoot")?.ToString();
        Assert.Equal(bound, read);
        // A rejected line costs exactly one warning, and that includes an empty value.
        Assert.Equal(bound is null ? 1 : 0, cap.Warnings.Count());
        // Runs after the count above, with a capture of its own, so the host reader's warnings are
        // judged separately.
        Assert.Empty(HostSettingsWarnings());
    }

    IEnumerable<string> HostSettingsWarnings()
    {
        using var cap = Log.Capture();
        HostSettings.LoadFrom(dir);
        // Copied to a list while the capture is still open, since the caller looks at the result
        // after it has been disposed.
        return cap.Warnings.ToList();
    }

    [Fact]
    public void DefaultsBackMeansTheBindingLinesGo()
    {
        // Puts the binding lines into the file first, so the second save has something to remove.
        Chosen.Save(dir);
        Assert.Contains("key_shoot = K", File.ReadAllText(Ini));
        (Chosen with { Bindings = Input.KeyBindings.Empty, InvertLook = false }).Save(dir);
        var text = File.ReadAllText(Ini);
        Assert.DoesNotContain("key_", text);
        Assert.DoesNotContain("pad_", text);
        Assert.DoesNotContain("invert_look", text);
        Assert.True(UserSettings.Load(dir, out _).Bindings.IsEmpty);
    }

    [Theory]
    [InlineData(HostSettings.IniFileName)]
    [InlineData(HostSettings.JsonFileName)]
    public void SavedSettingsReadBackTheSame(string fileName)
    {
        // An existing file of that kind decides the format the settings are written in.
        File.WriteAllText(Path.Combine(dir, fileName), fileName.EndsWith(".json") ? "{}" : "");
        Chosen.Save(dir);
        // Opened after the save, so only warnings from reading the file back count.
        using var cap = Log.Capture();
        Assert.Equal(Chosen, UserSettings.Load(dir, out bool damaged));
        Assert.False(damaged);
        Assert.Empty(cap.Warnings);
    }

    [Fact]
    public void WithoutAFileTheDefaultsAreUsedAndSavingMakesAnIni()
    {
        // A missing file is not damage; it simply means the defaults.
        Assert.Equal(new UserSettings(), UserSettings.Load(dir, out bool damaged));
        Assert.False(damaged);
        Chosen.Save(dir);
        Assert.True(File.Exists(Ini));
        Assert.False(File.Exists(JsonFile));
    }

    [Fact]
    public void SavingIntoTheIniKeepsTheHostsLinesAndCommentsAndDropsRepeats()
    {
        // The mix is deliberate: a CRLF ending, a section header, and the volume twice in
        // different spellings. The header does not make the second one a separate key.
        File.WriteAllText(Ini, "# mine\r\nchannel = OPPO\nmaster_volume = 0.9\n[window]\nmaster-volume = 0.1\nvideo_seconds = 2\n");
        Chosen.Save(dir);
        var text = File.ReadAllText(Ini);
        // The new value takes the place of the first occurrence, 0.9 becoming 0.25, the repeat
        // under [window] goes, and CRLF comes out as LF. Only the start is compared because
        // further player keys follow.
        Assert.StartsWith("# mine\nchannel = OPPO\nmaster_volume = 0.25\n[window]\nvideo_seconds = 2\n", text);
        Assert.Single(text.Split('\n'), l => l.StartsWith("master"));
        using var cap = Log.Capture();
        var host = HostSettings.LoadFrom(dir);
        Assert.Equal("OPPO", host.Channel);
        Assert.Equal(2f, host.VideoSeconds);
        Assert.Empty(cap.Warnings); // the host's reader leaves the player's keys alone
        Assert.Equal(Chosen, UserSettings.Load(dir, out _));
    }

    [Fact]
    public void SavingIntoJsonKeepsTheOtherKeys()
    {
        // "Master_Volume" is the same key as the lower-case one, so the save must remove this
        // spelling instead of leaving two entries.
        File.WriteAllText(JsonFile, "{\"channel\":\"HUAWEI\",\"Master_Volume\":0.7,\"video_seconds\":1}");
        Chosen.Save(dir);
        using var cap = Log.Capture();
        var host = HostSettings.LoadFrom(dir);
        Assert.Equal("HUAWEI", host.Channel);
        Assert.Equal(1f, host.VideoSeconds);
        Assert.Empty(cap.Warnings);
        Assert.DoesNotContain("Master_Volume", File.ReadAllText(JsonFile));
        Assert.Equal(Chosen, UserSettings.Load(dir, out _));
    }

    [Theory]
    [InlineData("{ \"channel\": ")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001binary")]
    public void ADamagedJsonFileGivesTheDefaultsAndIsKeptWhenTheSettingsAreSaved(string content)
    {
        File.WriteAllText(JsonFile, content);
        Assert.Equal(new UserSettings(), UserSettings.Load(dir, out bool damaged));
        // The defaults alone would not tell a damaged file from a missing one; the flag does.
        Assert.True(damaged);

        Chosen.Save(dir);
        Assert.Equal(content, File.ReadAllText(JsonFile + ".damaged"));
        Assert.Equal(Chosen, UserSettings.Load(dir, out damaged));
        // The save has replaced the unreadable file with a sound one, so the flag must clear on
        // the next load.
        Assert.False(damaged);
    }

    [Fact]
    public void UnusableValuesFallBackToTheirDefaultsWithOneWarning()
    {
        File.WriteAllText(Ini,
            "master_volume = 1.5\neffects_volume = 0.4\nmuted = maybe\nsensitivity = 99\nlanguage = fr\nfullscreen = yes\n" +
            "window_width = 50\nwindow_height = 700\nwindow_x = NaN\n");
        using var cap = Log.Capture();
        var s = UserSettings.Load(dir, out bool damaged);
        // Single bad values do not make the file damaged; each falls back alone while its good
        // neighbours are kept.
        Assert.False(damaged);
        Assert.Equal(new UserSettings { EffectsVolume = 0.4f, Fullscreen = true, WindowHeight = 700 }, s);
        // Six keys are unusable, through range, spelling or NaN, yet they share one warning that
        // must name them all.
        var warning = Assert.Single(cap.Warnings);
        foreach (var key in new[] { "master_volume", "muted", "sensitivity", "language", "window_width", "window_x" })
            Assert.Contains(key, warning);
    }

    // The music and graphics keys: what a hand-edited file may hold, and what falls back to the default.
    [Theory]
    [InlineData("music_volume = 0.35", true)]
    [InlineData("music_volume = 2", false)]
    [InlineData("quality = LOW", true)]
    [InlineData("quality = high", true)]
    [InlineData("quality = 2", false)]        // a number is not a preset, even one that casts to one
    [InlineData("quality = ultra", false)]
    [InlineData("resolution_scale = 0.5", true)]
    [InlineData("resolution_scale = 0.3", false)]
    [InlineData("resolution_scale = 1.2", false)]
    [InlineData("field_of_view = 90", true)]
    [InlineData("field_of_view = 120", false)]
    [InlineData("field_of_view = NaN", false)]
    [InlineData("frame_rate_cap = 0", true)]   // none
    [InlineData("frame_rate_cap = 75", true)]  // a cap of the player's own
    [InlineData("frame_rate_cap = 5", false)]
    [InlineData("frame_rate_cap = -30", false)]
    [InlineData("vsync = off", true)]
    [InlineData("vsync = sometimes", false)]
    public void MusicAndGraphicsValuesAreReadWithinTheirRanges(string line, bool usable)
    {
        File.WriteAllText(Ini, line + "\n");
        using var cap = Log.Capture();
        var s = UserSettings.Load(dir, out _);
        // Whether the value was read is judged by its difference from the defaults. A usable row
        // must therefore not hold a default: "field_of_view = 60" would fail here although it is
        // valid.
        Assert.Equal(usable, s != new UserSettings());
        Assert.Equal(usable ? 0 : 1, cap.Warnings.Count());
        // An unusable row ends here, as its settings are just the defaults.
        if (!usable) return;
        // Written back, the value reads the same.
        s.Save(dir);
        Assert.Equal(s, UserSettings.Load(dir, out _));
    }

    [Fact]
    public void TheGraphicsAreThePresetsShareWithThePlayersOwnChoices()
    {
        var s = new UserSettings { Quality = QualityPreset.Low, FieldOfView = 80f, ResolutionScale = 0.6f, FrameRateCap = 30, Vsync = false };
        var low = GraphicsQuality.For(QualityPreset.Low);
        // Starts from the low preset and replaces only the four fields the player can set alone;
        // the rest must stay the preset's.
        Assert.Equal(low with { FieldOfView = 80f, ResolutionScale = 0.6f, FrameRateCap = 30, Vsync = false }, s.Graphics);
        // The defaults: medium without multisampling (it doubles the frame time under software drawing), vsync and a 60 fps cap.
        var g = new UserSettings().Graphics;
        Assert.Equal((QualityPreset.Medium, 1, 60, true, 60f, 1f), (g.Preset, g.Multisampling, g.FrameRateCap, g.Vsync, g.FieldOfView, g.ResolutionScale));
        Assert.Equal(4, new UserSettings { Quality = QualityPreset.High }.Graphics.Multisampling);
        // The defaults exist in two types, UserSettings and GraphicsQuality. Changing one without
        // the other breaks this line.
        Assert.Equal(new GraphicsQuality(), g);
    }

    [Fact]
    public void TheStoreSavesOnlyChangesAndReportsAFolderItCannotWrite()
    {
        var store = new UserSettingsStore();
        var seen = new List<UserSettings>();
        // Subscribed before Load, so a notice sent by loading is counted as well.
        store.Changed += seen.Add;
        store.Load(dir, out _);
        Assert.True(store.Save());
        Assert.False(File.Exists(Ini)); // nothing changed: nothing written

        store.Update(s => s with { Muted = true });
        store.Update(s => s with { Muted = true }); // the same again is no change
        // Load accounts for one notice and the first Update for the other.
        Assert.Equal(2, seen.Count);
        Assert.True(store.Save());
        Assert.True(UserSettings.Load(dir, out _).Muted);

        // Kept quietly (the window's place as the game ends): written, but nobody told.
        store.KeepQuietly(s => s with { WindowX = 40, WindowY = 30 });
        Assert.Equal(2, seen.Count);
        // Dirty is what makes the next Save write, so a quiet change has to set it even though no
        // subscriber hears of it.
        Assert.True(store.Dirty);
        Assert.True(store.Save());
        Assert.Equal((40, 30), (UserSettings.Load(dir, out _).WindowX, UserSettings.Load(dir, out _).WindowY));

        // A folder cannot be created beneath a regular file, so the save fails whatever rights the
        // test runs with.
        var blocked = Path.Combine(dir, "a-file");
        File.WriteAllText(blocked, "");
        // Points the store at the blocked path. Nothing can be read there, so it is back at the
        // defaults and muting counts as a change again.
        store.Load(Path.Combine(blocked, "sub"), out _);
        store.Update(s => s with { Muted = true });
        // Opened just before the save, so the single warning is the save's own.
        using var cap = Log.Capture();
        Assert.False(store.Save());
        Assert.Single(cap.Warnings);
        // A failed save keeps the change marked as unsaved, so a later Save can try it again.
        Assert.True(store.Dirty);
    }
}
