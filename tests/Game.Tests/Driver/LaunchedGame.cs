using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using Runs;
using Vozoduzede;

namespace Marshfowl.Game.Tests.Driver;

/// <summary>
/// The game as the program starts it (stand-in host on a channel, its overlays, every scene) in
/// a data folder of its own, played headless through the pointer and the keys the window feeds in.
/// </summary>
sealed class LaunchedGame : IDisposable
{
    readonly TempDataRoot data = new();
    public readonly World world = new();
    public readonly GameLaunch launch;

    public LaunchedGame(string? scene, string channel = "NONE")
    {
        HuntingRandom.Seed(5);
        launch = new GameLaunch(world, new LaunchOptions { DataDir = data.Path, Channel = channel }, StandInPhoneHostView.Start);
        Assert.True(launch.Start(scene, out var error), error);
    }

    public string DataPath => data.Path;
    public StandInPhoneHost Host => (StandInPhoneHost)launch.Host;
    public OverlayRule Rule => OverlayRule.For(world);
    public string? Front => Rule.Front?.gameObject.name;

    public void Dispose()
    {
        launch.Dispose();
        data.Dispose();
    }

    public void RunUntil(Func<bool> done, double limit, string what, double frame = Drive.Frame) => world.RunUntil(done, limit, what, frame);

    public void RunUntilScene(string name) => RunUntil(() => SceneManager.GetActiveScene().name == name, 15, "scene " + name);

    public void Click(Component target) => world.Click(target);

    public void Tap(Key key, bool shift = false) => world.Tap(key, shift);

    public static Button ButtonNamed(string name) =>
        EngineObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);

    public DesktopShortcuts Shortcuts => EngineObject.FindObjectOfType<DesktopShortcuts>()!;

    public string? Focused => UiSystem.For(world).Focused?.gameObject.name;
}
