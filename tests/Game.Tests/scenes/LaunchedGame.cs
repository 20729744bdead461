/*
 * Launches the whole game headless for a test and drives it as a player would. Construction opens
 * the run scope, seeds the randomness and starts the launch, failing the test at once if that does
 * not succeed. Input is written to the world and acted on only when the world is stepped, so the
 * click and key helpers step it themselves. The outcome is read back through the host, the overlay
 * rule and the UI focus.
 */
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using Runs;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>
/// The game as the program starts it (stand-in host on a channel, its overlays, every scene),
/// played headless through the pointer and the keys the window feeds in.
/// </summary>
sealed class LaunchedGame : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope's data path exists by the
    /// time the launch options read it.
    /// </summary>
    readonly GameRunScope scope = new(withScreens: true);
    public readonly World world = new();
    public readonly GameLaunch launch;

    public LaunchedGame(string? scene, string channel = "NONE")
    {
        HuntingRandom.Seed(5);
        launch = new GameLaunch(world, new LaunchOptions { DataDir = scope.DataPath, Channel = channel });
        Assert.True(launch.Start(scene, out var error), error);
    }

    public StandInPhoneHost Host => launch.Host;
    public OverlayRule Rule => OverlayRule.For(world);
    public string? Front => Rule.Front?.gameObject.name;

    public void Dispose()
    {
        // Reverse order of creation: the launch works on the scope's data path, so it ends first.
        launch.Dispose();
        scope.Dispose();
    }

    public void RunUntil(Func<bool> done, double limit, string what, double frame = 0.02)
    {
        // The limit is in unscaled time, so it still expires while a pause holds the time scale at
        // 0.
        double end = world.Clock.UnscaledTime + limit;
        while (!done() && world.Clock.UnscaledTime < end) world.Step(frame);
        Assert.True(done(), what);
    }

    public void RunUntilScene(string name) => RunUntil(() => SceneManager.GetActiveScene().name == name, 15, "scene " + name);

    public void Click(Component target)
    {
        // The list is never read; it is built before screenRect supplies the click point.
        var list = new UiDrawList();
        UiSystem.For(world).BuildDrawList(list, world.Input.ScreenSize);
        world.Input.MousePosition = target.GetComponent<RectTransform>()!.screenRect.center;
        // Press and release each get a frame of their own, so both edges are seen.
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        world.Input.SetMouseButton(0, false);
        world.Step(0.02);
    }

    public void Tap(Key key, bool shift = false)
    {
        if (shift) world.Input.SetKey(Key.LeftShift, true);
        world.Input.SetKey(key, true);
        world.Step(0.02);
        world.Input.SetKey(key, false);
        if (shift) world.Input.SetKey(Key.LeftShift, false);
        world.Step(0.02);
    }

    /// <summary>
    /// Single throws when no active button, or more than one, has this name.
    /// </summary>
    public static Button ButtonNamed(string name) =>
        EngineObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);

    public DesktopShortcuts Shortcuts => EngineObject.FindObjectOfType<DesktopShortcuts>()!;

    public string? Focused => UiSystem.For(world).Focused?.gameObject.name;
}
