using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>A trigger pulled on an empty magazine says how to reload, with the key the player has for it.</summary>
public sealed class EmptyGunTests : IDisposable
{
    readonly LaunchedGame g = new(GameScenes.Hunt);

    public void Dispose() => g.Dispose();

    static string Shown()
    {
        var prompt = EngineObject.FindObjectOfType<TextPrompt>(includeInactive: true)!;
        return prompt.gameObject.activeInHierarchy ? prompt.text!.text : "";
    }

    [Theory]
    // bullets, reload key, what the message line says
    [InlineData(0, Key.R, "没有子弹了，按 R 换弹")]
    [InlineData(0, Key.T, "没有子弹了，按 T 换弹")]
    [InlineData(3, Key.R, null)]
    public void ATriggerOnAnEmptyGunSaysHowToReload(int bullets, Key reloadKey, string? said)
    {
        g.world.RunFor(1, 0.02);
        if (reloadKey != Key.R)
            UserSettingsStore.For(g.world).Update(s => s with { Bindings = s.Bindings.WithKey(Settings.Controls.Reload.Id, reloadKey) });
        g.world.RunFor(6, 0.02);   // the first hints of the hunt have come and gone
        var gun = EngineObject.FindObjectOfType<Gun>()!;
        gun.bulletCount = bullets;
        g.Tap(Key.Space);
        if (said is null) Assert.DoesNotContain("没有子弹", Shown());
        else Assert.Equal(said, Shown());

        // The key it names reloads; pulling the trigger while the shells go in says nothing new.
        if (said is null) return;
        g.Tap(reloadKey);
        Assert.True(gun.bulletCount > 0);
        g.world.RunFor(1.5, 0.02);
        var line = EngineObject.FindObjectOfType<TextPrompt>(includeInactive: true)!.text!;
        line.text = "";
        gun.bulletCount = 0;
        g.Tap(Key.Space);
        Assert.Equal("", line.text);
    }
}
