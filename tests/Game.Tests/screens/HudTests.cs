/*
 * Checks HUD parts on small hand-built worlds: the shoot button, the bullet and duck counts, the
 * pause window, the sensitivity slider and the dog hints. A test wires only the components it
 * needs, changes an input or a model value, and reads the resulting text, active flag or time
 * scale. Where timing matters it steps the world by 0.02 s and asserts just before and just after
 * the expected moment. The pause tests share BuildPause and read the game's speed from the static
 * Time.
 */
using System.Numerics;
using Characters;
using Inits;
using Marshfowl.Game.Tests.dog;
using Marshfowl.Game.Tests.hunting;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using UIFrame;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

public class HudTests
{
    static TextPrompt Prompt(Transform parent)
    {
        var text = UiFactory.Text("Prompt", parent, "");
        text.gameObject.AddComponent<UIScaleAppear>();
        var prompt = text.gameObject.AddComponent<TextPrompt>(p => p.text = text);
        // Hidden last, once both components are attached. The hint test counts a show as a rise
        // from hidden, so the prompt has to start that way.
        text.gameObject.SetActive(false);
        return prompt;
    }

    /// <summary>
    /// The rows sit on both sides of each limit: a look axis at exactly 0.1 is not use but 0.11 is,
    /// in either direction, and Press counts at 1 but not at 0.5.
    /// </summary>
    [Theory]
    [InlineData("Mouse X", 0.1f, false)]
    [InlineData("Mouse X", 0.11f, true)]
    [InlineData("Mouse X", -0.11f, true)]
    [InlineData("Mouse Y", 0.1f, false)]
    [InlineData("Mouse Y", -0.2f, true)]
    [InlineData("Press", 0.5f, false)]
    [InlineData("Press", 1f, true)]
    public void ShootButtonShowsWhileTheLookPadIsUsed(string axis, float value, bool shown)
    {
        var world = new World();
        var button = new GameObject("ShootButton");
        var controller = new GameObject("Hud").AddComponent<ShootButtonController>(c => c.shootButton = button);
        world.Step(0.02); // the first check: nothing touched
        Assert.False(button.activeSelf);

        CrossPlatformInputManager.SetAxis(axis, value);
        // The axis changes after the check at 0.02 s. At 0.30 s the button is still off and by
        // 0.34 s it has been checked again, so checks come about 0.3 s apart.
        world.RunFor(0.28, 0.02);
        Assert.False(button.activeSelf); // not checked again yet
        world.RunFor(0.04, 0.02);
        Assert.Equal(shown, button.activeSelf);

        controller.enabled = false; // the loop ends and is not restarted
        // With the axis back at zero, a loop still running would hide the button within the second
        // that follows. The rows that ended shown are the ones that can tell.
        CrossPlatformInputManager.SetAxis(axis, 0f);
        controller.enabled = true;
        world.RunFor(1, 0.02);
        Assert.Equal(shown, button.activeSelf);
    }

    [Fact]
    public void BulletTextFollowsShotsReloadsAndInfiniteBullets()
    {
        var world = Hunt.NewWorld();
        // Two levels with values 2 and 4, so level 1 is already the last one, which the end of the
        // test relies on.
        var reload = Hunt.Stat("reloadMultiplier", 2f, 4f);
        var gun = new GameObject("Gun").AddComponent<Gun>(g => { g.reloadMultiplier = reload; g.bulletMaxCount = 3; });
        var text = UiFactory.Text("Bullets", null, "");
        // The text is inactive while BulletText and its gun are attached, and switching it on must
        // by itself write 3/3.
        text.gameObject.SetActive(false);
        text.gameObject.AddComponent<BulletText>(b => b.gun = gun);
        text.gameObject.SetActive(true);
        Assert.Equal("子弹数量：3/3", text.text);

        gun.Shoot(Vector3.UnitZ, Vector3.Zero);
        Assert.Equal("子弹数量：2/3", text.text);
        gun.Reload();
        world.Run(1);
        Assert.Equal("子弹数量：3/3", text.text);

        // Created before the level changes, because it must react to that change at once, with no
        // world step in between.
        var reloadButton = new GameObject("ReloadButton").AddComponent<ReloadButtonController>(r => r.gun = gun);
        reload.Level = 1; // the last level
        Assert.Equal("无限子弹", text.text);
        Assert.False(reloadButton.gameObject.activeSelf);
    }

    [Fact]
    public void DuckNumberCountsItsOwnKindOnly()
    {
        var world = new World();
        var box = new GameObject("Box").AddComponent<DuckBox>();
        Text green;
        using (world.Construct())
        {
            var root = new GameObject("Hud");
            root.AddComponent<InitChild>();
            green = UiFactory.Text("Green", root.transform, "0");
            green.gameObject.AddComponent<DuckNumberText>(d => { d.duckBox = box; d.duckType = DuckEnum.Green; });
        }
        box.AddDuck(DuckEnum.Green, 2);
        // Ducks of another kind must not reach this counter; a sum over kinds would read 7.
        box.AddDuck(DuckEnum.Red, 5);
        Assert.Equal("2", green.text);
        box.ClearAllDucks();
        Assert.Equal("0", green.text);
    }

    sealed class Pause
    {
        public required World world;
        public required PopupWindow popup;
        public required PauseWindow pause;
        public required ContinueButton resume;
        public required PopupWindow shop;
    }

    static Pause BuildPause()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("Hud");
        var shop = UiFactory.Element("Shop", canvas.transform).gameObject.AddComponent<PopupWindow>();
        var window = UiFactory.Element("PauseWindow", canvas.transform).gameObject;
        // Switched off before the window components are added, so the pause delay starts only when
        // a test opens the popup.
        window.SetActive(false);
        var popup = window.AddComponent<PopupWindow>();
        var pause = window.AddComponent<PauseWindow>();
        var resume = ShopRig.Button("Continue", window.transform).gameObject
            .AddComponent<ContinueButton>(c => { c.pauseWindow = pause; c.popupWindows.Add(shop); });
        return new Pause { world = world, popup = popup, pause = pause, resume = resume, shop = shop };
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // slowed game time does not stretch the delay
    public void PauseStopsGameTimeFourTenthsOfARealSecondAfterOpening(float scale)
    {
        var p = BuildPause();
        Time.pause.Speed = scale;
        p.popup.Open();
        // The checks at 0.38 s and 0.42 s enclose the 0.4 s delay. At half speed a delay in game
        // time would need 0.8 s and fail the second check.
        p.world.RunFor(0.38, 0.02);
        Assert.Equal(scale, Time.timeScale);
        double gameTime = Time.timeAsDouble;
        p.world.RunFor(0.04, 0.02);
        Assert.Equal(0f, Time.timeScale);
        p.world.RunFor(1, 0.02);
        // The game time was read at 0.38 s, so at most the two steps up to 0.42 s can add to it:
        // 0.04 s, under the limit.
        Assert.True(Time.timeAsDouble - gameTime < 0.05); // game time stands still

        p.shop.Open();
        // Continue restores the speed and closes the shop at once, while its own window waits
        // another 0.4 s.
        p.resume.button!.onClick.Invoke();
        Assert.Equal(scale, Time.timeScale);   // the game runs again, at the speed it ran at
        Assert.False(p.shop.IsOpen);
        Assert.True(p.popup.IsOpen);  // closes a moment later, in real time
        p.world.RunFor(0.38, 0.02);
        Assert.True(p.popup.IsOpen);
        p.world.RunFor(0.04, 0.02);
        Assert.False(p.popup.IsOpen);
    }

    [Fact]
    public void ContinuingBeforeTheDelayEndsKeepsTheGameRunning()
    {
        var p = BuildPause();
        p.popup.Open();
        p.world.RunFor(0.2, 0.02);
        // At 0.2 s the pause is still pending. Continue must cancel it, or the game would stop
        // during the second that follows.
        p.resume.OnClick();
        p.world.RunFor(1, 0.02);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(p.popup.IsOpen);
    }

    [Fact]
    public void ClosingThePauseWindowWithinTheDelayLeavesTheGameRunning()
    {
        var p = BuildPause();
        p.popup.Open();
        p.world.RunFor(0.2, 0.02);
        p.pause.enabled = false;
        // This reaches 0.7 s after opening, well past the delay, so a pause that was not cancelled
        // would show here.
        p.world.RunFor(0.5, 0.02);
        Assert.Equal(1f, Time.timeScale);
        p.pause.enabled = true; // opening again starts a new delay
        p.world.RunFor(0.42, 0.02);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void SensitivitySliderTunesTheTouchCamera()
    {
        var world = new World();
        var camera = new GameObject("Input").AddComponent<FirstCameraInput>();
        var slider = UiFactory.Slider("Slider", null, default, new Vector2(200, 20), 0.2f, 3f, 1f);
        slider.gameObject.AddComponent<Sensitivity>(s => { s.slider = slider; s.firstCameraInput = camera; });
        Assert.Equal(1f, camera.touchSensitivityMultiplier);
        // No step follows, so the slider must pass its value on directly. 2.5 lies inside its
        // range of 0.2 to 3 and is not clamped.
        slider.value = 2.5f;
        Assert.Equal(2.5f, camera.touchSensitivityMultiplier);
    }

    [Fact]
    public void DogHintRepeatsUntilTheFirstPettingAndTheGreetingComesOnce()
    {
        var yard = new DogYard();
        var world = yard.World;
        TextPrompt prompt;
        StartPrompt hint;
        using (world.Construct())
        {
            var canvas = UiFactory.Canvas("Hud");
            prompt = Prompt(canvas.transform);
            var dog = yard.Dog;
            var shared = prompt;
            // The hint and the greeting share one prompt, so a single list can record both in
            // order.
            hint = canvas.gameObject.AddComponent<StartPrompt>(s => { s.textPrompt = shared; s.dogs.Add(dog); });
            canvas.gameObject.AddComponent<StartPrompt2>(s => s.textPrompt = shared);
        }
        var shown = new List<(double at, string text)>();
        bool wasVisible = false;
        for (int i = 0; i < 2000; i++) // 40 s
        {
            world.Step(0.02);
            // The prompt shrinks away rather than hiding, so a show is a rise from nothing.
            bool visible = prompt.gameObject.activeSelf && prompt.transform.localScale.X > 0.001f;
            // Adds an entry only on the frame the prompt appears; without wasVisible each frame of
            // a show would be listed.
            if (visible && !wasVisible) shown.Add((Math.Round(world.Clock.FrameTime, 2), prompt.text!.text));
            wasVisible = visible;
            // Hints come 13 s apart, so a third would be due at 39 s, inside the 40 s run. Its
            // absence from the list shows that petting stopped them.
            if (i == 1400) yard.Dog.PetDog(); // at 28 s, after the second hint
        }
        // The greeting starts counting at the first frame; the hint when the HUD is enabled.
        Assert.Equal([(3.02, "一起打鸭子赚钱吧！"), (13.0, "和狗狗互动可以帮你捡鸭子"), (26.0, "和狗狗互动可以帮你捡鸭子")], shown);
        Assert.False(hint.needShow);
    }
}
