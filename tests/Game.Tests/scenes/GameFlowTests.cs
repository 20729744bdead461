/*
 * Plays the whole path between scenes: start-up, menu, hunt, back to the menu, then a confirmed
 * new game. One World is stepped by hand throughout, and button clicks are invoked directly. Saves
 * reach the disk through a queue, so SaveSystem.Flush comes before the file is expected or read.
 */
using LoadSaveSystem;
using Managers;
using Marshfowl.Platform;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Menus;
using Scenes;

namespace Marshfowl.Game.Tests.scenes;

public sealed class GameFlowTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static string SavePath => Path.Combine(Application.persistentDataPath, "SaveData", "Marshfowl.json");

    /// <summary>
    /// Steps until the named scene is active or limit seconds of game time have passed; the final
    /// assert turns a timeout into a failure.
    /// </summary>
    static void RunUntilScene(World world, string name, double limit = 10)
    {
        double end = world.Clock.FrameTime + limit;
        while (SceneManager.GetActiveScene().name != name && world.Clock.FrameTime < end) world.Step(0.02);
        Assert.Equal(name, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Looked up afresh after each return to the menu, because loading a scene builds a new list.
    /// </summary>
    static MenuButtonList Menu() => EngineObject.FindObjectOfType<MenuButtonList>()!;

    [Fact]
    public void FromAFreshStartThroughTheMenuIntoTheHuntAndBack()
    {
        var world = new World();
        GameScenes.Register(world);
        using var cap = Log.Capture();
        world.Scenes.LoadSceneNow(0);
        RunUntilScene(world, GameScenes.Menu);
        world.RunFor(1, 0.02);

        var menu = Menu();
        Assert.True(menu.isFirstTime);
        Assert.False(menu.startGameButton!.gameObject.activeSelf);
        menu.newGame!.onClick.Invoke();
        RunUntilScene(world, GameScenes.Hunt);
        Assert.Contains("切换场景Marshfowl", cap.Infos);
        // Entering the hunt stores nothing by itself; the first save comes two seconds in, hence
        // the 2.1 below.
        Assert.False(File.Exists(SavePath));
        world.RunFor(2.1, 0.02);
        SaveSystem.Flush();
        Assert.True(File.Exists(SavePath));
        Assert.Contains("First Save", cap.Infos);

        // Back to the menu: the continue button is offered now.
        GameSceneManager.Instance!.LoadScene(GameScenes.Menu, 0.8f, 0.8f);
        RunUntilScene(world, GameScenes.Menu);
        world.RunFor(1, 0.02);
        menu = Menu();
        Assert.False(menu.isFirstTime);
        Assert.True(menu.startGameButton!.gameObject.activeSelf);

        // A new game now asks first; confirming stores the initial record and starts the hunt.
        MoneyOnDisk(123);
        menu.newGame!.onClick.Invoke();
        var window = menu.newGamePopupWindow!;
        Assert.True(window.IsOpen);
        // The click only opened the window; the scene changes after the confirm button is invoked.
        Assert.Equal(GameScenes.Menu, SceneManager.GetActiveScene().name);
        window.GetComponentInChildren<NewGameConfirm>()!.GetComponent<Button>()!.onClick.Invoke();
        SaveSystem.Flush();
        // The balance was 123 just before, so a zero here shows that confirming overwrote the old
        // record.
        Assert.StartsWith("{\"isFirstTime\":true,\"money\":0,", File.ReadAllText(SavePath));
        RunUntilScene(world, GameScenes.Hunt);
        // Covers the whole run, since the world and the log capture both date from before the
        // first scene.
        Assert.Empty(world.HookExceptions);
        Assert.Empty(cap.Errors);
    }

    static void MoneyOnDisk(int money)
    {
        // Stands for a game that earned something: the next load would show this balance.
        SaveSystem.Flush();
        // Works only while the stored balance starts with 0; with any other balance the text would
        // stay unchanged.
        var text = File.ReadAllText(SavePath).Replace("\"money\":0", "\"money\":" + money);
        File.WriteAllText(SavePath, text);
        // The record is kept in two places, so both get the same text and cannot disagree at the
        // next load.
        PlayerPrefs.SetString("SaveData_Marshfowl", text);
    }
}
