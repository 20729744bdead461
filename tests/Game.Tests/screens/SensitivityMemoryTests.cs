using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

public class SensitivityMemoryTests
{
    sealed record Rig(World World, Slider Slider, FirstCameraInput Camera, Text Number);

    static Rig Build()
    {
        var world = new World();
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
    public void ANewValueIsShownAppliedAndWrittenOutOnceTheSliderRests()
    {
        using var data = new TempDataRoot();
        PlayerPrefs.DeleteAll();
        var rig = Build();
        Assert.Equal("1.0", rig.Number.text);
        Assert.Equal(1f, rig.Camera.touchSensitivityMultiplier);

        rig.Slider.value = 2.34f;
        rig.Slider.value = 2.5f;   // a drag: several values in a row
        Assert.Equal("2.5", rig.Number.text);
        Assert.Equal(2.5f, rig.Camera.touchSensitivityMultiplier);
        Assert.False(File.Exists(Application.preferencesFile));
        rig.World.RunFor(SensitivityMemory.FlushDelay + 0.05, 0.02);
        var written = Application.preferencesFile;
        Assert.Contains(LookSensitivity.PreferenceKey, File.ReadAllText(written));

        // The next run reads it from the file, before the pause window was ever opened.
        using var nextData = new TempDataRoot();
        Directory.CreateDirectory(Path.GetDirectoryName(Application.preferencesFile)!);
        File.Copy(written, Application.preferencesFile);
        var next = Build();
        Assert.Equal(2.5f, next.Slider.value, 4);
        Assert.Equal(2.5f, next.Camera.touchSensitivityMultiplier, 4);
        Assert.Equal("2.5", next.Number.text);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(50f, 3f)]
    [InlineData(-1f, 0.2f)]
    public void AStoredValueOutsideTheSlidersRangeIsKeptInIt(float stored, float applied)
    {
        using var data = new TempDataRoot();
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetFloat(LookSensitivity.PreferenceKey, stored);
        var rig = Build();
        Assert.Equal(applied, rig.Camera.touchSensitivityMultiplier, 4);
        Assert.Equal(applied, rig.Slider.value, 4);
    }
}
