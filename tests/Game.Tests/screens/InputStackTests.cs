using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using Scenes;

namespace Marshfowl.Game.Tests.screens;

/// <summary>
/// One ordered stack takes the keys: Escape closes whatever is in front, level by level, and
/// with nothing open pauses the hunt; the arrows, Tab and Enter move and press the same focus
/// frame as the pad in every window, and in the menu.
/// </summary>
public sealed class InputStackTests : IDisposable
{
    LaunchedGame? game;

    public void Dispose() => game?.Dispose();

    LaunchedGame Start(string scene) => game = new LaunchedGame(scene);

    [Fact]
    public void EscapeClosesTheFrontWindowLevelByLevelAndPausesWithNothingOpen()
    {
        var g = Start(GameScenes.Hunt);
        g.world.RunFor(1, 0.02);
        var shortcuts = g.Shortcuts;

        g.Tap(Key.Escape);
        Assert.Equal("PauseWindow", g.Front);
        g.world.RunFor(0.5, 0.02);
        Assert.Equal(0f, Time.timeScale);

        g.Click(LaunchedGame.ButtonNamed("Settings"));
        Assert.Equal("Settings", g.Front);
        g.Host.Call("Hide");   // the privacy page over both
        g.world.Step(0.02);
        Assert.Equal("Privacy", g.Front);

        g.Tap(Key.Escape);
        Assert.Equal("Settings", g.Front);
        g.Tap(Key.Escape);
        Assert.Equal("PauseWindow", g.Front);
        Assert.Equal(0f, Time.timeScale);
        g.Tap(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
        g.world.RunFor(0.7, 0.02);
        Assert.False(shortcuts.pause!.IsOpen);
        Assert.Null(g.Front);

        g.Tap(Key.Tab);
        Assert.Equal("ShopWindow", g.Front);
        g.Tap(Key.Escape);
        g.world.RunFor(0.5, 0.02);
        Assert.False(shortcuts.shop!.IsOpen);
        Assert.False(shortcuts.pause.IsOpen);   // that Escape was the shop's
        g.Tap(Key.Escape);
        Assert.Equal("PauseWindow", g.Front);
        Assert.Empty(g.world.HookExceptions);
    }

    [Fact]
    public void TheStartOverQuestionIsAnsweredNoByEscapeAndTheProgressIsKept()
    {
        var g = Start(GameScenes.Menu);
        g.world.RunFor(1.5, 0.02);
        var menu = EngineObject.FindObjectOfType<Menus.MenuButtonList>()!;
        menu.newGamePopupWindow!.Open();
        g.world.RunFor(0.4, 0.02);
        Assert.Equal("NewGameWindow", g.Front);
        g.Tap(Key.Escape);
        g.world.RunFor(0.4, 0.02);
        Assert.False(menu.newGamePopupWindow.IsOpen);
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text == MenuTexts.ProgressKept);
        Assert.Equal(GameScenes.Menu, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheArrowsTabAndEnterMoveAndPressTheFocusFrameInThePauseWindow()
    {
        var g = Start(GameScenes.Hunt);
        g.world.RunFor(1, 0.02);
        g.Tap(Key.Escape);
        g.world.RunFor(0.5, 0.02);

        g.Tap(Key.Down);   // the first press shows where the frame is
        var first = g.Focused;
        Assert.NotNull(first);
        var seen = new HashSet<string> { first! };
        for (int i = 0; i < 6; i++)
        {
            g.Tap(Key.Tab);
            seen.Add(g.Focused!);
        }
        Assert.Superset(new HashSet<string> { "SensitivitySlider", "Continue", "BackToMenu", "Settings" }, seen);
        g.Tap(Key.Tab, shift: true);
        var back = g.Focused;
        g.Tap(Key.Tab);
        g.Tap(Key.Tab, shift: true);
        Assert.Equal(back, g.Focused);

        // The slider takes left and right.
        while (g.Focused != "SensitivitySlider") g.Tap(Key.Tab);
        var slider = EngineObject.FindObjectsOfType<Slider>().Single(s => s.gameObject.name == "SensitivitySlider");
        float before = slider.value;
        g.Tap(Key.Right);
        Assert.True(slider.value > before);
        g.Tap(Key.Left);
        Assert.Equal(before, slider.value, 4);

        while (g.Focused != "Continue") g.Tap(Key.Down);
        g.Tap(Key.Enter);
        Assert.Equal(1f, Time.timeScale);
        g.world.RunFor(0.7, 0.02);
        Assert.Null(g.Front);
        // Back in the hunt the arrows walk again: no frame, nothing pressed.
        g.Tap(Key.Down);
        Assert.Null(g.Front);
    }

    [Fact]
    public void TheFrameFollowsAControlClickedWithTheMouse()
    {
        var g = Start(GameScenes.Hunt);
        g.world.RunFor(1, 0.02);
        g.Tap(Key.Tab);
        g.world.RunFor(0.5, 0.02);
        Assert.Equal("ShopWindow", g.Front);
        for (int i = 0; i < 6 && g.Focused != ShopLayout.SellTab; i++) g.Tap(Key.Down);
        Assert.Equal(ShopLayout.SellTab, g.Focused);

        var dog = EngineObject.FindObjectsOfType<Toggle>().Single(t => t.gameObject.name == ShopLayout.DogTab);
        g.Click(dog);
        Assert.True(dog.isOn);
        Assert.Equal(ShopLayout.DogTab, g.Focused);   // not left on 出售 while 猎犬 is the chosen tab
    }

    /// <summary>
    /// Every control the frame reaches in a window can be seen: none lies under another, where the
    /// frame and Enter would work a button the player cannot see (the pause window's privacy
    /// button once sat under its settings button).
    /// </summary>
    [Theory]
    [InlineData("PauseWindow")]
    [InlineData("Settings")]
    [InlineData("Controls")]
    public void NoControlTheFrameReachesLiesUnderAnother(string window)
    {
        var g = Start(GameScenes.Hunt);
        g.world.RunFor(1, 0.02);
        g.Tap(Key.Escape);
        g.world.RunFor(0.5, 0.02);
        if (window != "PauseWindow") g.Click(LaunchedGame.ButtonNamed("Settings"));
        if (window == "Controls") g.Click(LaunchedGame.ButtonNamed("Controls"));
        Assert.Equal(window, g.Front);

        var ui = UiSystem.For(g.world);
        g.Tap(Key.Down);   // shows the frame
        var reached = new List<Selectable>();
        for (int i = 0; i < 60 && ui.Focused is { } f && !reached.Contains(f); i++)
        {
            reached.Add(f);
            g.Tap(Key.Tab);
        }
        Assert.True(reached.Count >= 3, "the frame reached " + reached.Count + " controls");
        ui.BuildDrawList(new UiDrawList(), g.world.Input.ScreenSize);
        for (int i = 0; i < reached.Count; i++)
            for (int j = i + 1; j < reached.Count; j++)
            {
                var a = reached[i].GetComponent<RectTransform>()!.screenRect;
                var b = reached[j].GetComponent<RectTransform>()!.screenRect;
                bool overlap = a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;
                Assert.False(overlap, $"{reached[i].gameObject.name} {a} and {reached[j].gameObject.name} {b} lie on each other in {window}");
            }
    }

    [Fact]
    public void TheMenusButtonsAndItsSettingsWindowAreWorkedByTheKeyboardAlone()
    {
        var g = Start(GameScenes.Menu);
        g.world.RunFor(1.5, 0.02);
        g.Tap(Key.Enter);   // shows the frame, presses nothing
        Assert.NotNull(g.Focused);
        Assert.Null(g.Front);
        for (int i = 0; i < 12 && g.Focused != "Settings"; i++) g.Tap(Key.Tab);
        Assert.Equal("Settings", g.Focused);
        g.Tap(Key.Enter);
        Assert.Equal("Settings", g.Front);
        g.Tap(Key.Down);
        Assert.NotNull(g.Focused);
        Assert.True(UiSystem.For(g.world).Focused!.transform.IsChildOf(g.Rule.Front!.transform));
        g.Tap(Key.Escape);
        Assert.Null(g.Front);
        Assert.Equal(GameScenes.Menu, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void LeavingTheWindowPausesTheHuntAndFreesThePointerAndTheFirstKeyBackResumes()
    {
        var g = Start(GameScenes.Hunt);
        g.world.RunFor(1, 0.02);
        Assert.True(g.Rule.PointerShouldLock);
        g.world.Input.WindowFocused = false;   // another window, or the task bar
        g.world.RunFor(1, 0.02);
        Assert.Equal("PauseWindow", g.Front);
        Assert.False(g.Rule.PointerShouldLock);
        Assert.Equal(0f, Time.timeScale);

        g.world.Input.WindowFocused = true;
        g.world.RunFor(1, 0.02);
        Assert.Equal("PauseWindow", g.Front);   // still paused until the player says so
        g.Tap(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
        g.world.RunFor(0.7, 0.02);
        Assert.True(g.Rule.PointerShouldLock);

        // Leaving again from the shop: the pause comes over it.
        g.Tap(Key.Tab);
        g.world.Input.WindowFocused = false;
        g.world.Step(0.02);
        Assert.Equal("PauseWindow", g.Front);
        Assert.True(g.Shortcuts.shop!.IsOpen);
    }
}
