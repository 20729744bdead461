/*
 * Plays whole journeys through the launched game, from the splash and its consent dialog to the
 * hunt, its overlays, the pause, the shop and the duck box. Each test calls Start once, which
 * builds the shared LaunchedGame; the private helpers and properties only forward to it. Tests
 * then alternate input with stepped time and assert on scene, overlay, pointer lock and stored
 * preferences. Checks placed straight after a click or tap see the state two frames of 0.02 s
 * after the press began.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Runs;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>
/// The game as the program starts it (stand-in host, its overlays, every scene), played through
/// the pointer and keys the window feeds in: never trapped under a card, a way back from the hunt,
/// consent asked before it is stored.
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    /// <summary>
    /// Null until Start runs. The test framework builds a new instance for each test case, so no
    /// game carries over, and Dispose copes with a test that failed before starting one.
    /// </summary>
    LaunchedGame? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Every forwarding member goes through here, so using one before Start fails with a clear
    /// message instead of a null reference.
    /// </summary>
    LaunchedGame G => game ?? throw new InvalidOperationException("Start the game first.");
    World world => G.world;
    GameLaunch launch => G.launch;
    OverlayRule Rule => G.Rule;

    StandInPhoneHost Start(string? scene, string channel = "NONE")
    {
        game = new LaunchedGame(scene, channel);
        return game.Host;
    }

    void RunUntil(Func<bool> done, double limit, string what) => G.RunUntil(done, limit, what);
    void RunUntilScene(string name) => G.RunUntilScene(name);
    void Click(Component target) => G.Click(target);
    void Tap(Key key) => G.Tap(key);
    static Button ButtonNamed(string name) => LaunchedGame.ButtonNamed(name);

    [Fact]
    public void OnTheShieldedChannelTheSplashHoldsTheConsentDialogUntilAgreeAndOnlyThenStoresIt()
    {
        Start(null, channel: "OPPO");
        Assert.True(AdManager.IsOpenWorkTimeShield);   // known before the splash decided
        var dialog = EngineObject.FindObjectOfType<PrivacyPanel>()!;

        // Ten seconds is far longer than the splash needs once answered, so still being on it
        // shows that the dialog holds it.
        world.RunFor(10, 0.02);
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);
        Assert.True(dialog.gameObject.activeInHierarchy);
        Assert.False(PlayerPrefs.HasKey(PrivacyPanel.ConsentKey));
        // The preferences file may not exist yet; the short circuit keeps a missing file from
        // being read. Memory and disk are checked separately because consent must be in neither.
        Assert.False(File.Exists(Application.preferencesFile) && File.ReadAllText(Application.preferencesFile).Contains("YinSi"));
        Assert.True(Rule.IsGameCovered);

        Click(dialog.panel!.transform.Find("Agree")!.gameObject.GetComponent<Button>()!);
        Assert.Equal(1, PlayerPrefs.GetInt(PrivacyPanel.ConsentKey));
        Assert.Contains("YinSi", File.ReadAllText(Application.preferencesFile));
        world.RunFor(1.5, 0.02);
        // The click took 0.04 s and the run 1.5 s, so about 1.54 s have passed, still short of the
        // 2 s.
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);   // 2 s after the answer
        RunUntilScene(GameScenes.Menu);
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void OnTheShieldedChannelDisagreeQuitsWithoutStoringAnything()
    {
        Start(null, channel: "OPPO");
        world.RunFor(1, 0.02);
        var dialog = EngineObject.FindObjectOfType<PrivacyPanel>()!;
        // Only one second has passed and the dialog is already up; refusing must request the quit,
        // leave the key unset and not move on to the menu.
        Click(dialog.panel!.transform.Find("DisAgree")!.gameObject.GetComponent<Button>()!);
        Assert.True(world.QuitRequested);
        Assert.False(PlayerPrefs.HasKey(PrivacyPanel.ConsentKey));
        Assert.Equal(GameScenes.Splash, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// Each entry is one run of the interstitial test; any value other than "click" or "Escape" is
    /// played as Enter.
    /// </summary>
    public static TheoryData<string> CloseWays => new() { "click", "Escape", "Enter" };

    [Theory]
    [MemberData(nameof(CloseWays))]
    public void TheHuntsInterstitialFreesThePointerBlocksShotsAndClosesByClickEscapeOrEnter(string way)
    {
        // The repeating card is a phone channel's.
        var host = Start(GameScenes.Hunt, channel: "VIVO");
        world.RunFor(3, 0.02);
        Assert.True(Rule.PointerShouldLock);
        // The 60 s limit leaves room beyond the 45 s at which the card is due, so a small delay
        // does not fail the test.
        RunUntil(() => host.Overlay == HostOverlay.Interstitial, 60, "the interstitial 45 s in");
        Assert.False(Rule.PointerShouldLock);
        Assert.True(Rule.IsGameCovered);

        var gun = EngineObject.FindObjectOfType<Gun>()!;
        var shortcuts = EngineObject.FindObjectOfType<DesktopShortcuts>()!;
        // Taken once, before any input, as the baseline for both the blocked shot and the one that
        // must work afterwards.
        int bullets = gun.bulletCount;
        Tap(Key.Space);
        Assert.Equal(bullets, gun.bulletCount);   // no shot under the card

        if (way == "click")
        {
            // The parent's name is part of the match so that another window's Close button cannot
            // be picked or make Single throw.
            var card = EngineObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == "Close" && b.transform.parent!.gameObject.name == "Card");
            Click(card);
        }
        else Tap(way == "Escape" ? Key.Escape : Key.Enter);
        Assert.Equal(HostOverlay.None, host.Overlay);
        Assert.Equal(bullets, gun.bulletCount);   // the closing click is not a shot
        Assert.False(shortcuts.pause!.IsOpen);    // nor is the closing Escape a pause
        Assert.True(Rule.PointerShouldLock);

        // The same key that did nothing under the card now costs exactly one bullet, which proves
        // that the card blocked it and that the gun itself was able to fire.
        Tap(Key.Space);
        Assert.Equal(bullets - 1, gun.bulletCount);
    }

    /// <summary>
    /// Each row names a host method, the overlay it must raise and a key that closes it. Privacy is
    /// listed twice to cover both keys.
    /// </summary>
    [Theory]
    [InlineData("GameVideo1", HostOverlay.Video, Key.Escape)]
    [InlineData("ChaPing", HostOverlay.Interstitial, Key.Enter)]
    [InlineData("Hide", HostOverlay.Privacy, Key.Enter)]
    [InlineData("Hide", HostOverlay.Privacy, Key.Escape)]
    [InlineData("KeFu", HostOverlay.Notice, Key.Enter)]
    [InlineData("MoreGame", HostOverlay.Notice, Key.Escape)]
    public void EveryHostOverlayFreesThePointerUntilItCloses(string method, HostOverlay shown, Key close)
    {
        var host = Start(GameScenes.Hunt);
        world.RunFor(1, 0.02);
        Assert.True(Rule.PointerShouldLock);
        // The host is called directly, as the game would call it; the step after it lets the
        // overlay and the pointer rule catch up before they are read.
        host.Call(method, "0");
        world.Step(0.02);
        Assert.Equal(shown, host.Overlay);
        Assert.False(Rule.PointerShouldLock);
        Tap(close);
        Assert.Equal(HostOverlay.None, host.Overlay);
        Assert.True(Rule.PointerShouldLock);
        // Matters for the rows closed with Escape: the same key opens the pause window during
        // play, so one press must not do both.
        Assert.False(EngineObject.FindObjectOfType<DesktopShortcuts>()!.pause!.IsOpen);
    }

    [Fact]
    public void EnterDoesNotGiveUpARewardedVideoWhoseEndFreesThePointerAgain()
    {
        var host = Start(GameScenes.Hunt);
        world.RunFor(1, 0.02);
        host.Call("GameVideo1", "0");
        world.Step(0.02);
        // Enter closes the other overlays but must leave a video running, since closing it early
        // would forfeit the reward; Escape does close it, as the GameVideo1 row above shows.
        Tap(Key.Enter);
        Assert.Equal(HostOverlay.Video, host.Overlay);
        Assert.False(Rule.PointerShouldLock);
        // One second more than the configured length, so the video has to end by itself within its
        // own time.
        RunUntil(() => host.Overlay == HostOverlay.None, host.Settings.VideoSeconds + 1, "the video's end");
        Assert.True(Rule.PointerShouldLock);
    }

    [Fact]
    public void ThePauseWindowLeadsBackToTheMenuThroughTheEndBoxAndTheMenuQuits()
    {
        Start(GameScenes.Hunt);
        world.RunFor(3, 0.02);
        Tap(Key.Escape);
        var shortcuts = EngineObject.FindObjectOfType<DesktopShortcuts>()!;
        Assert.True(shortcuts.pause!.IsOpen);
        Assert.False(Rule.PointerShouldLock);
        // Gives the pause time to take hold before the time scale is read.
        world.RunFor(1, 0.02);
        Assert.Equal(0f, Time.timeScale);

        Click(ButtonNamed("BackToMenu"));
        Assert.Equal(1f, Time.timeScale);   // the end box and the fades run in game time
        // The wait is limited in unscaled time, so a time scale left at 0 would show up as a
        // timeout here rather than hang the test.
        RunUntilScene(GameScenes.Menu);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Rule.PointerShouldLock);
        world.RunFor(1.5, 0.02);

        // A card the pause asked for may come up over the menu; it closes like any other.
        if (((StandInPhoneHost)launch!.Host).Overlay != HostOverlay.None) Tap(Key.Enter);
        var menu = EngineObject.FindObjectOfType<Menus.MenuButtonList>()!;
        Assert.True(menu.startGameButton!.gameObject.activeSelf);   // the hunt was saved once
        Click(ButtonNamed("Exit"));
        Assert.True(world.QuitRequested);
        Assert.Empty(world.HookExceptions);
    }

    /// <summary>
    /// A null hint means the prompt must keep the text it had, which is the case with an empty box
    /// and empty hands.
    /// </summary>
    [Theory]
    [InlineData(false, 0, null)]
    [InlineData(false, 3, HudTexts.SellTheBox)]
    [InlineData(true, 3, HudTexts.PutDuckInBox)]   // a duck in hand goes in first
    public void WalkingUpToTheBoxOffersWhatCanBeDoneThere(bool holding, int ducksInBox, string? hint)
    {
        Start(GameScenes.Hunt);
        world.RunFor(6, 0.02);   // past the greeting
        var box = EngineObject.FindObjectOfType<DuckBox>()!;
        var hand = EngineObject.FindObjectOfType<PlayerHand>()!;
        var prompt = EngineObject.FindObjectOfType<TextPrompt>()!;
        box.AddDuck(DuckEnum.Normal, ducksInBox);
        hand.IsHoldingDuck = holding;
        // Read before the player is moved, so the null case compares against the text from before
        // the approach.
        string before = prompt.text!.text;

        var player = EngineObject.FindObjectOfType<Characters.CharacterTelesport>()!;
        player.Telesport(box.transform.position + new Vector3(0f, 0f, -1.6f));
        world.RunFor(0.2, 0.02);
        if (hint is null) Assert.Equal(before, prompt.text.text);
        else
        {
            Assert.Equal(hint, prompt.text.text);
            Assert.True(prompt.gameObject.activeSelf);
        }
        // Looking at the box still focuses the box, not the region around it.
        var focus = EngineObject.FindObjectOfType<CameraEvent.CameraEventSender>()!;
        // No target at all is accepted; only the surrounding region taking the focus fails.
        Assert.True(focus.CurrentTarget == null || focus.CurrentTarget.gameObject.name != HuntSceneBuilder.BoxRegionName);
    }

    [Fact]
    public void TheShopDragsByItsHeaderAndOpensInItsPlaceAgainEvenAfterBeingDraggedOffTheScreen()
    {
        Start(GameScenes.Hunt);
        world.RunFor(1, 0.02);
        Tap(Key.Tab);
        world.RunFor(0.4, 0.02);
        var shop = EngineObject.FindObjectOfType<DesktopShortcuts>()!.shop!;
        Assert.True(shop.IsOpen);
        var rect = shop.GetComponent<RectTransform>()!;
        // Recorded once the shop has had 0.4 s to open; the reopened shop must match it exactly.
        var home = rect.anchoredPosition;

        var list = new UiDrawList();
        UiSystem.For(world).BuildDrawList(list, world.Input.ScreenSize);
        var header = shop.transform.Find("Header")!.gameObject.GetComponent<RectTransform>()!;
        var grab = header.screenRect.center + new Vector2(-200f, 0f);   // on the header, clear of its labels
        world.Input.MousePosition = grab;
        world.Input.SetMouseButton(0, true);
        world.Step(0.02);
        // Offsets count from the grab point and do not add up: the pointer ends 900 across and 450
        // along the other axis, about 1006 away, well over the 500 the shop must have moved.
        foreach (var step in new[] { 100f, 400f, 900f })
        {
            world.Input.MousePosition = grab + new Vector2(step, step * 0.5f);
            world.Step(0.02);
        }
        world.Input.SetMouseButton(0, false);
        world.Step(0.02);
        Assert.True(Vector2.Distance(home, rect.anchoredPosition) > 500f, $"the shop is at {rect.anchoredPosition}");

        Tap(Key.Tab);
        world.RunFor(0.4, 0.02);
        Assert.False(shop.IsOpen);
        // Position is compared right after this tap, without waiting, so the shop must already be
        // home as it opens.
        Tap(Key.Tab);
        Assert.Equal(home, rect.anchoredPosition);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(8f, true)]
    [InlineData(12f, false)]   // beyond the square around the box it keeps its facing
    public void TheSignAtTheBoxTurnsItsPaintedSideToThePlayerAroundTheBox(float distance, bool turns)
    {
        Start(GameScenes.Hunt);
        world.RunFor(0.5, 0.02);
        var box = EngineObject.FindObjectOfType<DuckBox>()!;
        var sign = box.transform.Find(BoxSign.SignName)!;
        var player = EngineObject.FindObjectOfType<Characters.CharacterTelesport>()!;
        // With the player out of range, nothing turns the sign while its rotation is reset below,
        // so the recorded facing is a true starting point.
        player.Telesport(box.transform.position + new Vector3(0f, 0f, 30f));   // far off first
        world.RunFor(0.2, 0.02);
        sign.rotation = Quaternion.Identity;
        var before = sign.forward;

        // Stand off to the box's west side, where the sign faced away before.
        player.Telesport(box.transform.position + new Vector3(-distance, 0f, 0f));
        world.RunFor(0.2, 0.02);
        var camera = Marshfowl.Platform.Rendering.Camera.main!.transform.position;
        // Height is dropped because the sign turns only about the upright; a camera above it would
        // otherwise spoil the comparison.
        var toCamera = Vector3.Normalize(new Vector3(camera.X - sign.position.X, 0f, camera.Z - sign.position.Z));
        if (turns)
        {
            // A dot product of 0.999 allows an error of about 2.6 degrees.
            Assert.True(Vector3.Dot(sign.forward, toCamera) > 0.999f, $"the sign faces {sign.forward}, the player is toward {toCamera}");
            Assert.Equal(0f, sign.forward.Y, 3);   // it turns about the upright only
        }
        else Assert.Equal(before, sign.forward);
    }
}
