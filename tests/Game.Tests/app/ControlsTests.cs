/*
 * Runs the hunt scene in a launched game and rebinds controls through real key taps, clicks and
 * pad states. Each test goes through OpenControls, picks a row by its ControlAction and feeds
 * input to the world. It then compares what the panel shows with what the bindings, the settings
 * store or the hunt itself do. BackToTheHunt closes the windows again before a test tries a
 * binding in play.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Scenes;
using Settings;

namespace Marshfowl.Game.Tests.app;

/// <summary>
/// Keys and pad buttons moved in the controls window work in the hunt at once, a key taken twice
/// is refused with the name of what has it, the defaults come back on request, and the choice
/// stays in the settings file.
/// </summary>
public sealed class ControlsTests : IDisposable
{
    readonly LaunchedGame g = new(GameScenes.Hunt);

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Looked up afresh on each use, inactive objects included, so no test holds on to a panel from
    /// an earlier opening.
    /// </summary>
    ControlsPanel Panel => EngineObject.FindObjectOfType<ControlsPanel>(includeInactive: true)!;

    /// <summary>
    /// Single makes a missing or doubled row for an action fail at once.
    /// </summary>
    ControlsPanel.Row Row(ControlAction a) => Panel.rows.Single(r => r.action == a);

    /// <summary>Escape, the pause window's 设置, the settings window's 按键设置: as a player gets there.</summary>
    void OpenControls()
    {
        g.world.RunFor(1, 0.02);
        g.Tap(Key.Escape);
        g.world.RunFor(0.5, 0.02);
        g.Click(LaunchedGame.ButtonNamed("Settings"));
        g.Click(LaunchedGame.ButtonNamed("Controls"));
        // Stops a test here if the way in failed, instead of at some later click on a row.
        Assert.Equal("Controls", g.Front);
    }

    /// <summary>Escape out of every window, back to the running hunt.</summary>
    void BackToTheHunt()
    {
        // Three windows can be stacked: controls, settings and pause. The limit keeps a window
        // that refuses to close from looping forever; the assertion below then reports it.
        for (int i = 0; i < 3 && g.Front is not null; i++) g.Tap(Key.Escape);
        g.world.RunFor(0.8, 0.02);
        Assert.Null(g.Front);
    }

    int Bullets => EngineObject.FindObjectOfType<Vozoduzede.Gun>()!.bulletCount;

    [Fact]
    public void AKeyMovedInTheControlsWindowShootsAtOnceAndIsKeptInTheSettingsFile()
    {
        OpenControls();
        g.Click(Row(Controls.Shoot).key);
        Assert.Equal(ControlsPanel.Waiting, Row(Controls.Shoot).keyText.text);
        g.Tap(Key.K);
        Assert.Equal("K", Row(Controls.Shoot).keyText.text);
        Assert.Equal("Controls", g.Front);   // the key was the wait's, not the window's
        BackToTheHunt();

        // Space must no longer fire, so the count stays the same, and then K must use exactly one
        // bullet: from 10 it stays 10, then drops to 9.
        int before = Bullets;
        g.Tap(Key.Space);
        Assert.Equal(before, Bullets);
        g.Tap(Key.K);
        Assert.Equal(before - 1, Bullets);
        var file = File.ReadAllText(UserSettings.FileIn(UserSettingsStore.For(g.world).Folder!));
        Assert.Contains("key_shoot = K", file);
    }

    /// <summary>
    /// The rows cover keys of other rows as well as fixed ones such as confirm and mute. Up is
    /// refused although the forward row shows W, so an action's second key counts as taken too.
    /// </summary>
    [Theory]
    //          action   key          answer
#pragma warning disable IDE0055 // a table: the columns stay aligned
    [InlineData("jump",  Key.R,       "R 已用于换弹，请换一个")]
    [InlineData("use",   Key.Enter,   "Enter 已用于确定，请换一个")]
    [InlineData("shoot", Key.Up,      "Up 已用于前进，请换一个")]
    [InlineData("shop",  Key.M,       "M 已用于静音，请换一个")]
#pragma warning restore IDE0055
    public void AKeyThatIsTakenIsRefusedWithTheNameOfWhatHasIt(string action, Key key, string answer)
    {
        var a = Controls.All.Single(c => c.Id == action);
        // Remembered before the attempt, to show that a refusal leaves the old binding in place.
        var before = Controls.KeyFor(a);
        OpenControls();
        g.Click(Row(a).key);
        g.Tap(key);
        Assert.Equal(answer, Panel.message!.text);
        Assert.Equal(before, Controls.KeyFor(a));
        Assert.Equal("Controls", g.Front);

        // The answer asks for another key, so the wait goes on and the next free key is taken.
        Assert.True(Panel.Capturing, "the refusal ended the wait");
        Assert.Equal(ControlsPanel.Waiting, Row(a).keyText.text);
        g.Tap(Key.J);
        Assert.False(Panel.Capturing);
        Assert.Equal(Key.J, Controls.KeyFor(a));
        Assert.Equal("J", Row(a).keyText.text);
        Assert.Equal("", Panel.message!.text);
    }

    [Fact]
    public void EscapeGivesUpTheWaitAndThenClosesTheWindow()
    {
        OpenControls();
        g.Click(Row(Controls.Reload).key);
        // The first Escape belongs to the wait: the row shows R again and the window stays. Only
        // the second one reaches the window and uncovers the settings.
        g.Tap(Key.Escape);
        Assert.Equal("R", Row(Controls.Reload).keyText.text);
        Assert.Equal("Controls", g.Front);
        g.Tap(Key.Escape);
        Assert.Equal("Settings", g.Front);
    }

    [Fact]
    public void APadButtonMovesAndWalkingKeysMoveAndTheDefaultsComeBack()
    {
        OpenControls();
        g.Click(Row(Controls.Shoot).pad);
        // The pad is given as a state, not as an event, so the button is held for one step and
        // released in the next. Without the release it would still be down afterwards.
        g.world.Input.Gamepad = new GamepadState { Connected = true, Buttons = PadButton.RightShoulder };
        g.world.Step(0.02);
        g.world.Input.Gamepad = new GamepadState { Connected = true };
        g.world.Step(0.02);
        Assert.Equal("RB", Row(Controls.Shoot).padText.text);
        g.Click(Row(Controls.Forward).key);
        g.Tap(Key.I);
        BackToTheHunt();

        int before = Bullets;
        g.world.Input.Gamepad = new GamepadState { Connected = true, Buttons = PadButton.RightShoulder };
        g.world.Step(0.02);
        g.world.Input.Gamepad = GamepadState.None;
        g.world.Step(0.02);
        Assert.Equal(before - 1, Bullets);

        var player = EngineObject.FindObjectOfType<Characters.CharacterTelesport>()!.transform;
        var at = player.position;
        g.world.Input.SetKey(Key.W, true);
        g.world.RunFor(0.5, 0.02);
        g.world.Input.SetKey(Key.W, false);
        // The small tolerance allows for settling while standing. Half a second on the new key
        // must then move the player ten times as far, so the two checks cannot both pass by
        // accident.
        Assert.True(Vector3.Distance(at, player.position) < 0.05f, "W still walks");
        g.world.Input.SetKey(Key.I, true);
        g.world.RunFor(0.5, 0.02);
        g.world.Input.SetKey(Key.I, false);
        Assert.True(Vector3.Distance(at, player.position) > 0.5f, "I does not walk");

        OpenControls();
        g.Click(LaunchedGame.ButtonNamed("Reset"));
        Assert.Equal(ControlsPanel.ResetDone, Panel.message!.text);
        // Defaults are stored as the absence of bindings, so a reset empties the set and the
        // labels fall back to W and RT.
        Assert.True(UserSettingsStore.For(g.world).Settings.Bindings.IsEmpty);
        Assert.Equal("W", Row(Controls.Forward).keyText.text);
        Assert.Equal("RT", Row(Controls.Shoot).padText.text);
    }

    [Fact]
    public void InvertLookIsAChoiceOfTheControlsWindowThatTheCameraFollows()
    {
        OpenControls();
        var toggle = EngineObject.FindObjectsOfType<Toggle>().Single(t => t.gameObject.name == "InvertLook");
        g.Click(toggle);
        // Checked in two places, because the choice has to be stored and also reach the camera
        // input that is already running.
        Assert.True(UserSettingsStore.For(g.world).Settings.InvertLook);
        Assert.True(EngineObject.FindObjectOfType<Characters.FirstCameraInput>()!.invertLook);
    }
}
