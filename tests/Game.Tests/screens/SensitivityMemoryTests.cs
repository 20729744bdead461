/*
 * Checks that the look sensitivity stays the same in the slider, the number beside it, the camera
 * and the settings file. The first class wires a minimal world around one slider, and calling its
 * Build again on the same folder plays the part of the next program run. The second class clicks
 * along the two real sliders of the hunt, in the pause window and in the settings window. Both
 * read or change the value through UserSettingsStore, which must be loaded before the components
 * start.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

public class SensitivityMemoryTests
{
    sealed record Rig(World World, Slider Slider, FirstCameraInput Camera, Text Number);

    static Rig Build(string settingsFolder)
    {
        var world = new World();
        // Loaded before any component exists, so the slider and camera start from the stored
        // value.
        UserSettingsStore.For(world).Load(settingsFolder, out _);
        Rig rig;
        // Start hooks wait until this block ends, by which time the slider, camera and number all
        // refer to each other.
        using (world.Construct())
        {
            var camera = new GameObject("Input").AddComponent<FirstCameraInput>();
            var slider = UiFactory.Slider("Slider", null, default, new Vector2(200, 20), LookSensitivity.Min, LookSensitivity.Max, LookSensitivity.Default);
            slider.gameObject.AddComponent<Sensitivity>(s => { s.slider = slider; s.firstCameraInput = camera; });
            var number = UiFactory.Text("Number", null, "");
            new GameObject("Hud").AddComponent<SensitivityMemory>(m => { m.slider = slider; m.firstCameraInput = camera; m.valueText = number; });
            rig = new Rig(world, slider, camera, number);
        }
        world.Step(0.02);
        return rig;
    }

    [Fact]
    public void ANewValueIsShownAppliedAndWrittenToTheSettingsFileOnceTheSliderRests()
    {
        using var data = new TempDataRoot();
        var folder = Directory.CreateTempSubdirectory("marshfowl-settings-").FullName;
        var rig = Build(folder);
        Assert.Equal("1.0", rig.Number.text);
        Assert.Equal(1f, rig.Camera.touchSensitivityMultiplier);

        rig.Slider.value = 2.34f;
        rig.Slider.value = 2.5f;   // a drag: several values in a row
        Assert.Equal("2.5", rig.Number.text);
        Assert.Equal(2.5f, rig.Camera.touchSensitivityMultiplier);
        // The number and the camera follow at once, but the file must not exist yet: writing waits
        // until the slider has rested for FlushDelay.
        Assert.False(File.Exists(UserSettings.FileIn(folder)));
        // Runs 0.05 seconds past the delay, so that stepping in frames of 0.02 surely crosses it.
        rig.World.RunFor(SensitivityMemory.FlushDelay + 0.05, 0.02);
        Assert.Contains("sensitivity = 2.5", File.ReadAllText(UserSettings.FileIn(folder)));

        // The next run reads it from the file, before the pause window was ever opened.
        var next = Build(folder);
        Assert.Equal(2.5f, next.Slider.value, 4);
        Assert.Equal(2.5f, next.Camera.touchSensitivityMultiplier, 4);
        Assert.Equal("2.5", next.Number.text);
    }

    [Fact]
    public void TheSettingsWindowsValueReachesThePauseSliderAndTheCamera()
    {
        using var data = new TempDataRoot();
        var rig = Build(Directory.CreateTempSubdirectory("marshfowl-settings-").FullName);
        UserSettingsStore.For(rig.World).Update(s => s with { Sensitivity = 0.4f });
        // No frame runs between the update and these checks, so the store has to notify the slider
        // and the camera directly.
        Assert.Equal(0.4f, rig.Slider.value, 4);
        Assert.Equal(0.4f, rig.Camera.touchSensitivityMultiplier, 4);
        Assert.Equal("0.4", rig.Number.text);
    }

    /// <summary>
    /// The values are not a number, too high and too low. The last two must give the default and
    /// not the nearest end of the range: clamping 50 would give Max, which is at least 2.5, while
    /// the default is 1.
    /// </summary>
    [Theory]
    [InlineData("sensitivity = nan")]
    [InlineData("sensitivity = 50")]
    [InlineData("sensitivity = -1")]
    public void AStoredValueOutsideTheSlidersRangeGivesTheDefault(string line)
    {
        using var data = new TempDataRoot();
        var folder = Directory.CreateTempSubdirectory("marshfowl-settings-").FullName;
        File.WriteAllText(Path.Combine(folder, HostSettings.IniFileName), line + "\n");
        using var log = Log.Capture();
        var rig = Build(folder);
        Assert.Equal(LookSensitivity.Default, rig.Camera.touchSensitivityMultiplier, 4);
        Assert.Equal(LookSensitivity.Default, rig.Slider.value, 4);
    }
}

/// <summary>The sensitivity sliders as the player drags them, in the hunt's pause window and its settings window.</summary>
public sealed class SensitivitySliderTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose()
    {
        data.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhereverTheSliderIsLeftTheStoredValueIsTheNumberItShows(bool settingsWindow)
    {
        var run = HuntRun.Start(settle: 0.5);
        var (world, hud) = (run.World, run.Hud);
        hud.pauseWindow.Open();
        // The window has to finish opening before the slider's place on the screen is read.
        world.RunFor(0.5, 0.02);
        Slider slider;
        Text number;
        if (settingsWindow)
        {
            hud.settings!.Open();
            world.RunFor(0.3, 0.02);
            slider = hud.settings.sensitivity!;
            number = hud.settings.sensitivityValue!;
        }
        else
        {
            slider = hud.sensitivity;
            number = hud.pauseWindow.transform.Find("SensitivityValue")!.gameObject.GetComponent<Text>()!;
        }
        // Building a draw list lays the interface out, so screenRect is current for the mouse
        // positions below.
        UiSystem.For(world).BuildDrawList(new UiDrawList(), world.Input.ScreenSize);
        var r = slider.GetComponent<RectTransform>()!.screenRect;
        bool sawOne = false;
        // Clicks at steps of one pixel, from 3 pixels before the left end to about 3 past the
        // right. Press and release get a frame each so that both are seen. The last click lies at
        // the right end, so the sweep finishes on Max.
        for (float x = r.x - 3f; x <= r.x + r.width + 3f; x += 1f)
        {
            world.Input.MousePosition = new Vector2(x, r.y + r.height * 0.5f);
            world.Input.SetMouseButton(0, true);
            world.Step(0.02);
            world.Input.SetMouseButton(0, false);
            world.Step(0.02);
            float stored = UserSettingsStore.Current.Settings.Sensitivity;
            // Exact equality is intended: if the label reads 1.3, the stored value must be the
            // float 1.3 and not an unrounded 1.2968.
            Assert.Equal(float.Parse(number.text, System.Globalization.CultureInfo.InvariantCulture), stored);
            Assert.Equal(slider.value, stored);
            // The default must be reachable by dragging, so at least one pixel has to give 1.0.
            sawOne |= number.text == "1.0";
        }
        Assert.True(sawOne, "the slider never read 1.0");
        Assert.Equal(LookSensitivity.Min, slider.minValue);
        Assert.Equal(LookSensitivity.Max, UserSettingsStore.Current.Settings.Sensitivity);
    }
}
