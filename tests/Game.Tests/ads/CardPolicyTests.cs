/*
 * Plays the hunt scene in a launched game and checks when the host's overlays appear, that time
 * stops under them and what is left once they close. Start launches the game for a test and keeps
 * it for Dispose, while Count reads the log, where each ad call leaves a fixed line. The tests
 * send keys and clicks, step the world in small slices and then look at the overlay, the time
 * scale and the player's money. Input and host calls take effect over the following steps, so the
 * steps between an action and its check are part of the test.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using Scenes;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;

namespace Marshfowl.Game.Tests.ads;

/// <summary>
/// The desktop game shows no card the player did not ask for; a phone channel's build runs the
/// phone's card flows. Either way a card stops the hunt, and a video the player asked for is
/// never pushed aside by a card.
/// </summary>
public sealed class CardPolicyTests : IDisposable
{
    /// <summary>
    /// Null until Start runs, so Dispose must cope with a test that failed before launching
    /// anything.
    /// </summary>
    LaunchedGame? game;
    /// <summary>
    /// Created with the test object and so before the game, which lets Count see lines logged
    /// during the launch too.
    /// </summary>
    readonly LogRecorder log = new();

    public void Dispose()
    {
        game?.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Call it once per test: a second call would replace the reference and leave the first game
    /// undisposed.
    /// </summary>
    LaunchedGame Start(string? scene, string channel) => game = new LaunchedGame(scene, channel);

    /// <summary>
    /// Matches the whole line, not a part of it, so a log text that gains a suffix would no longer
    /// be counted.
    /// </summary>
    int Count(string line) => log.Lines.Count(l => l.Text == line);

    [Theory]
    //          channel   minutes phone
#pragma warning disable IDE0055 // a table: the columns stay aligned
    [InlineData("NONE",   10,     false)]
    [InlineData("VIVO",   2,      true)]
    [InlineData("HUAWEI", 2,      true)]
    [InlineData("XIAOMI", 2,      true)]
    [InlineData("OPPO",   2,      true)]
    [InlineData("2",      2,      true)]    // the channel by its number
#pragma warning restore IDE0055
    public void UnaskedCardsComeOnlyOnAPhoneChannel(string channel, int minutes, bool phone)
    {
        var g = Start(GameScenes.Hunt, channel);
        var host = g.Host;
        int cards = 0;
        host.Changed += h => { if (h.Overlay == HostOverlay.Interstitial) cards++; };

        // A stretch of hunting; a card that comes is closed as a player would.
        double end = g.world.Clock.FrameTime + minutes * 60;
        // The loop runs on the frame clock, which stands still under a card. A card left open
        // would therefore keep it from ever ending.
        while (g.world.Clock.FrameTime < end)
        {
            g.world.Step(0.05);
            if (host.Overlay == HostOverlay.Interstitial) g.Tap(Key.Enter);
        }
        // Integer arithmetic with one card of slack: for 2 minutes 120 / 45 is 2, less 1 leaves at
        // least one card. The desktop must have none at all.
        if (phone) Assert.True(cards >= minutes * 60 / 45 - 1, $"{cards} cards in {minutes} min on {channel}");
        else Assert.Equal(0, cards);

        // The pause window, resuming, and leaving for the menu.
        int natives = Count("调用原生广告");
        g.Tap(Key.Escape);
        g.world.RunFor(1, 0.02);
        g.Tap(Key.Escape);
        g.world.RunFor(2, 0.02);
        if (host.Overlay == HostOverlay.Interstitial) g.Tap(Key.Enter);
        // Compares with the count taken before the pause, so cards from the stretch of hunting
        // don't satisfy the phone case.
        Assert.Equal(phone, Count("调用原生广告") > natives);
        g.Tap(Key.Escape);
        g.world.RunFor(0.5, 0.02);
        g.Click(LaunchedGame.ButtonNamed("BackToMenu"));
        // The condition also acts: it closes a card that comes up on the way, which would
        // otherwise hold up the change of scene.
        g.RunUntil(() =>
        {
            if (host.Overlay == HostOverlay.Interstitial) host.Close();
            return SceneManager.GetActiveScene().name == GameScenes.Menu;
        }, 30, "the menu");
        g.world.RunFor(1, 0.02);
        Assert.Equal(phone, host.BannerShown);
        // These counts cover the whole run since the launch, not just the way to the menu.
        if (!phone)
        {
            Assert.Equal(0, Count("调用原生广告"));
            Assert.Equal(0, Count("调用Banner广告"));
        }
        Assert.Empty(g.world.HookExceptions);
    }

    static void OpenSellTab(LaunchedGame g)
    {
        g.Tap(Key.Tab);
        g.world.RunFor(0.5, 0.02);
        // Single throws unless exactly one toggle bears the name, so a renamed or doubled tab
        // fails here and not in a later check.
        EngineObject.FindObjectsOfType<Toggle>().Single(t => t.gameObject.name == ShopLayout.SellTab).isOn = true;
        g.world.Step(0.02);
    }

    [Fact]
    public void OnTheDesktopTheRewardedVideoStaysAChoiceThatPays()
    {
        var g = Start(GameScenes.Hunt, "NONE");
        g.world.RunFor(1, 0.02);
        // The sale needs ducks in the box, or there would be nothing to double and the money could
        // not rise.
        EngineObject.FindObjectOfType<DuckBox>()!.AddDuck(DuckEnum.Normal, 4);
        var money = EngineObject.FindObjectOfType<MoneyManager>()!;
        int before = money.Money;
        OpenSellTab(g);
        Assert.Equal(HostOverlay.None, g.Host.Overlay);
        g.Click(EngineObject.FindObjectOfType<DoubleSellButton>()!);
        Assert.Equal(HostOverlay.Video, g.Host.Overlay);
        Assert.Equal(0f, Time.timeScale);   // the hunt stands still under the video
        // The limit is one second more than the video lasts, so a video that never ends fails the
        // test instead of hanging it.
        g.RunUntil(() => g.Host.Overlay == HostOverlay.None, g.Host.Settings.VideoSeconds + 1, "the video's end");
        g.world.RunFor(0.2, 0.02);
        Assert.True(money.Money > before);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ACardStopsTheHuntAndAWalkKeyStillHeldWhenItClosesWalksOn()
    {
        var g = Start(GameScenes.Hunt, "VIVO");
        g.world.RunFor(2, 0.02);
        var player = EngineObject.FindObjectOfType<Characters.CharacterTelesport>()!.transform;
        // Two seconds have already run, so a limit of 60 leaves room for a card due at 45.
        g.RunUntil(() => g.Host.Overlay == HostOverlay.Interstitial, 60, "the card 45 s in");
        Assert.Equal(0f, Time.timeScale);
        // W goes down while the card is up, and stays down.
        g.world.Input.SetKey(Key.W, true);
        var under = player.position;
        double gameTime = g.world.Clock.FrameTime;
        g.world.RunFor(3, 0.02);
        // Three seconds of stepping must not move the frame clock at all; the card stops the clock
        // itself as well as the time scale.
        Assert.Equal(gameTime, g.world.Clock.FrameTime, 9);
        Assert.Equal(under, player.position);

        // Escape closes the card; W was never let go.
        g.world.Input.SetKey(Key.Escape, true);
        g.world.Step(0.02);
        g.world.Input.SetKey(Key.Escape, false);
        Assert.Equal(HostOverlay.None, g.Host.Overlay);
        g.world.RunFor(1, 0.02);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Vector3.Distance(under, player.position) > 1f, $"walked only to {player.position} from {under}");
        // The Escape that closed the card must be used up by it and not open the pause window as
        // well.
        Assert.False(g.Shortcuts.pause!.IsOpen);
    }

    [Fact]
    public void ClosingACardDoesNotResumeAGameThatThePauseWindowStopped()
    {
        var g = Start(GameScenes.Hunt, "VIVO");
        g.world.RunFor(1, 0.02);
        g.Tap(Key.Escape);
        g.world.RunFor(0.5, 0.02);
        Assert.Equal(0f, Time.timeScale);
        // Asks the host for a card directly, since the hunt's time already stands still behind the
        // pause window.
        g.Host.Call("ChaPing");
        g.world.Step(0.02);
        Assert.Equal("Interstitial", g.Front);
        // Only the front window may take this key: the card closes and the pause window stays,
        // needing an Escape of its own.
        g.Tap(Key.Escape);
        Assert.Equal(HostOverlay.None, g.Host.Overlay);
        Assert.Equal("PauseWindow", g.Front);
        // A second of stepping gives a wrongly delayed resume the time to show itself.
        g.world.RunFor(1, 0.02);
        Assert.Equal(0f, Time.timeScale);
        g.Tap(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ACardDueWhileThePlayerPressesForAVideoWaitsAndTheVideoComesInstead()
    {
        var g = Start(GameScenes.Hunt, "VIVO");
        g.world.RunFor(1, 0.02);
        EngineObject.FindObjectOfType<DuckBox>()!.AddDuck(DuckEnum.Green, 3);
        var money = EngineObject.FindObjectOfType<MoneyManager>()!;
        int before = money.Money;
        OpenSellTab(g);

        var list = new UiDrawList();
        UiSystem.For(g.world).BuildDrawList(list, g.world.Input.ScreenSize);
        var button = EngineObject.FindObjectOfType<DoubleSellButton>()!;
        g.world.Input.MousePosition = button.GetComponent<RectTransform>()!.screenRect.center;
        // Press and release are sent apart, unlike in Click, so that the card can fall due between
        // them.
        g.world.Input.SetMouseButton(0, true);
        g.world.Step(0.02);
        g.Host.Call("ChaPing");   // the 45 s card falls due under the player's press
        g.world.Step(0.02);
        Assert.Equal(HostOverlay.None, g.Host.Overlay);
        g.world.Input.SetMouseButton(0, false);
        g.world.Step(0.02);
        // The release completes the click, and the video it asks for goes ahead of the waiting
        // card.
        Assert.Equal(HostOverlay.Video, g.Host.Overlay);
        g.RunUntil(() => g.Host.Overlay == HostOverlay.None, g.Host.Settings.VideoSeconds + 1, "the video's end");
        g.world.RunFor(0.5, 0.02);
        Assert.True(money.Money > before, "the doubled sale was not paid");
        Assert.Equal(HostOverlay.None, g.Host.Overlay);   // the card gave way to the video
    }
}
