/*
 * Checks that one look sensitivity stays the same in the pause slider, the camera, the number text
 * and the settings file. Build loads the settings from a folder, creates the slider, camera and
 * memory component in a new world, and steps one frame. Calling it twice on the same folder
 * therefore imitates two runs of the game. The tests change the value from the slider, the
 * settings store or the file, and read it at the other ends.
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
        // Loaded before the components exist, so that they can take their starting value from the
        // file during set-up.
        UserSettingsStore.For(world).Load(settingsFolder, out _);
        Rig rig;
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
        // The text and the camera follow at once, but the file is written only after FlushDelay,
        // so a drag does not write once per value. The extra 0.05 seconds below carry the run past
        // that delay.
        Assert.False(File.Exists(UserSettings.FileIn(folder)));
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
        // No step is taken after the update, so the store has to pass the new value on during the
        // call itself.
        Assert.Equal(0.4f, rig.Slider.value, 4);
        Assert.Equal(0.4f, rig.Camera.touchSensitivityMultiplier, 4);
        Assert.Equal("0.4", rig.Number.text);
    }

    /// <summary>
    /// 50 lies above the slider's range and -1 below it. NaN is a case of its own: it compares
    /// false with both bounds, so a check for too small or too large would let it through.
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
