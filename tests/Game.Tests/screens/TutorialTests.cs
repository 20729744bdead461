/*
 * Plays the first hunt's tutorial in the real scene with simulated keys, mouse and clicks, and
 * follows its card from lesson to lesson. The constructor starts a hunt on a temporary data
 * folder, and calling StartHunt again within a test acts as a program restart that keeps the saved
 * preferences. Expect compares the card with the texts for a step, while TurnMouse, Aim and
 * DeadDuckAt bring about the situations the lessons ask for. Further tests cover rebound keys,
 * skipping, the dog hint and whether the texts fit.
 */
using System.Numerics;
using Languages;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.Storage;
using Marshfowl.Platform.UI;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>
/// The first hunt's tutorial in the real scene, played with the keys and mouse the window feeds
/// in: each lesson ends when it is done once, it can be skipped, and once over it never comes back.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    readonly TempDataRoot data = new();
    /// <summary>
    /// StartHunt replaces the world, the scene and the HUD together, so a local taken from them
    /// before a restart still points at the old run.
    /// </summary>
    World world = null!;
    HuntScene hunt = null!;
    HudRoots hud = null!;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case begins with its own folder and
    /// a tutorial not yet played.
    /// </summary>
    public TutorialTests() => StartHunt();

    public void Dispose()
    {
        data.Dispose();
    }

    /// <summary>A fresh program start on the same data folder: the preference store is read again from its file.</summary>
    void StartHunt()
    {
        // Moving to another folder first makes the next call a real change, so preferences come
        // from the file and not from memory.
        Application.Configure(Path.Combine(data.Path, "elsewhere"));
        Application.Configure(data.Path);
        // With the spawners off and a fixed seed, no stray ducks disturb the lessons.
        var run = HuntRun.Start(seed: 6, spawners: false);
        (world, hunt, hud) = (run.World, run.Scene, run.Hud);
        // The window holds the pointer in the hunt; the view turns once the start's short delay is over.
        world.Input.PointerLocked = true;
        world.RunFor(1.2, 0.02);
    }

    /// <summary>
    /// Read through hud on each use, so that after StartHunt these give the new tutorial and card.
    /// </summary>
    Tutorial Lessons => hud.tutorial;
    GameObject Card => hud.tutorial.card!;

    /// <summary>Mouse counts moved with the pointer locked, as the window feeds them.</summary>
    void TurnMouse(float counts, int frames)
    {
        // Spreads the movement evenly: 200 counts over 10 frames is 20 per frame. A last frame
        // without movement follows, so no turning is left over for the next action.
        for (int i = 0; i < frames; i++)
        {
            world.Input.MouseDelta = new Vector2(counts / frames, 0f);
            world.Step(0.02);
        }
        world.Input.MouseDelta = Vector2.Zero;
        world.Step(0.02);
    }

    /// <summary>
    /// Turns the camera straight at a point, using yaw around the vertical axis and a pitch that is
    /// negative when looking up. An offset of (0, 3, 4) gives yaw 0 and pitch about -36.9 degrees,
    /// and (2, 0, 2) gives yaw 45 and pitch 0. The rotation is set along with the angles, and the
    /// frames that follow let the game notice what is now aimed at.
    /// </summary>
    void Aim(Vector3 at)
    {
        var eye = hunt.CameraInput.cameraRoot!.position;
        var d = at - eye;
        hunt.CameraInput.yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        hunt.CameraInput.pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        hunt.CameraInput.cameraRoot.localRotation = EulerMath.FromEuler(hunt.CameraInput.pitch, hunt.CameraInput.yaw, 0f);
        world.RunFor(0.1, 0.02);
    }

    /// <summary>
    /// Takes a duck from the first pool, stops it 2 units above the spot and hits it. Four seconds
    /// let it come down, and the state check makes sure it can be picked up before a test relies on
    /// it.
    /// </summary>
    Duck DeadDuckAt(Vector3 spot)
    {
        var duck = (Duck)hunt.Pools[0].GetObject()!;
        duck.SetSpeed(0f);
        duck.transform.position = spot + Vector3.UnitY * 2f;
        duck.OnHit();
        world.RunFor(4, 0.02);
        Assert.Equal("Dead", duck.CurrentStateName);
        return duck;
    }

    /// <summary>
    /// The lesson number starts at 1 while Step values start at 0, so Look is lesson 1 and Buy is
    /// lesson 6.
    /// </summary>
    void Expect(Tutorial.Step step, int lesson)
    {
        Assert.True(Card.activeInHierarchy, "the card is gone");
        Assert.Equal(step, Lessons.Current);
        Assert.Equal(TutorialTexts.For(step, touch: false), Lessons.body!.text);
        Assert.Equal(TutorialTexts.Header(lesson), Lessons.header!.text);
    }

    [Fact]
    public void EachLessonEndsWhenItIsDoneOnceAndTheLastEndsTheTutorialForGood()
    {
        Expect(Tutorial.Step.Look, 1);
        Assert.Equal(TutorialTexts.SkipKeys, Lessons.footer!.text);
        TurnMouse(200f, 10);   // 20°: not yet
        Expect(Tutorial.Step.Look, 1);
        // At a tenth of a degree per count this adds 50 degrees to the earlier 20. The lesson
        // therefore ends somewhere after 20 and by 70 degrees.
        TurnMouse(500f, 10);
        Expect(Tutorial.Step.Shoot, 2);

        // Firing is enough for this lesson; there is no duck to hit yet.
        world.Tap(Key.Space);
        Expect(Tutorial.Step.Take, 3);

        var duck = DeadDuckAt(hunt.Player.transform.position + new Vector3(0f, 0f, 4f));
        Aim(duck.transform.position);
        world.Tap(Key.E);
        Assert.True(hunt.Hand.IsHoldingDuck);
        Expect(Tutorial.Step.PutIn, 4);

        // Puts the player about 3.5 units from the box, diagonally, instead of walking there. The
        // frame after it updates the camera's position before Aim reads it.
        hunt.Player.transform.position = HuntSceneBuilder.BoxPosition + new Vector3(-2.5f, 0f, -2.5f);
        world.Step(0.02);
        Aim(hunt.Box.transform.position + Vector3.UnitY * 0.5f);
        world.Tap(Key.E);
        Assert.Equal(1, hunt.Box.AllCount);
        Expect(Tutorial.Step.Sell, 5);

        world.Tap(Key.Tab);
        world.RunFor(0.4, 0.02);
        hud.shop!.tabs[ShopLayout.SellTab].isOn = true;
        // Gives the tab a frame to show its page, so the sell button is there to be clicked.
        world.Step(0.02);
        world.Click(hud.shop.sell);
        Assert.Equal(0, hunt.Box.AllCount);
        Expect(Tutorial.Step.Buy, 6);

        Assert.True(hunt.Stats["bulletCountPerShoot"].TryGetUpgradeCost(out int price));
        // The full price is added on top of the sale's earnings, so the purchase succeeds whatever
        // the first level costs.
        MoneyManager.Instance!.AddMoney_Save(price);
        hud.shop.tabs[ShopLayout.GunTab].isOn = true;
        world.Step(0.02);
        var buy = hud.shop.buy["bulletCountPerShoot"];
        world.Click(buy);
        Assert.Equal(1, hunt.Stats["bulletCountPerShoot"].Level);
        Assert.True(Lessons.Finished);
        Assert.False(Card.activeInHierarchy);
        Assert.Equal(TutorialTexts.Finished, hud.prompt.text!.text);
        world.RunFor(0.3, 0.02);
        // A hidden prompt stays active at no size, so its scale has to be checked too.
        Assert.True(hud.prompt.gameObject.activeInHierarchy && hud.prompt.transform.localScale.X > 0.99f);
        // Checks the button's own flag, because the closed pause window would hide it in any case.
        // After the restart the window is opened, and activeInHierarchy then tells whether the
        // player would see it.
        Assert.False(Lessons.skipButton!.gameObject.activeSelf);
        Assert.Contains("\"Tutorial\"", File.ReadAllText(Application.preferencesFile));

        // Started again (and a new game begun), it is not there.
        StartHunt();
        Assert.True(Lessons.Finished);
        Assert.False(Card.activeInHierarchy);
        hud.pauseWindow.Open();
        world.RunFor(0.5, 0.02);
        Assert.False(Lessons.skipButton!.gameObject.activeInHierarchy);
        Assert.Empty(world.HookExceptions);
    }

    /// <summary>
    /// Each case gives the text with the default keys, the same text after rebinding, and the
    /// English for the rebound text.
    /// </summary>
    [Theory]
    [InlineData(Tutorial.Step.Shoot, "瞄准飞过的鸭子，点击左键（或 Space）射击，R 换弹", "瞄准飞过的鸭子，点击左键（或 G）射击，H 换弹", "Aim at a flying duck and click (or G) to shoot. H reloads.")]
    [InlineData(Tutorial.Step.Take, "打下鸭子后，用 WASD 走到鸭子旁，对准它按 E 捡起", "打下鸭子后，用 IJKL 走到鸭子旁，对准它按 Q 捡起", "When a duck is down, walk to it (IJKL), aim and press Q")]
    [InlineData(Tutorial.Step.PutIn, "把鸭子带回鸭箱（跟着黄色标签），对准鸭箱按 E 放入", "把鸭子带回鸭箱（跟着黄色标签），对准鸭箱按 Q 放入", "Carry it to the duck box (follow the yellow tag), aim at the box, press Q")]
    [InlineData(Tutorial.Step.Sell, "按 Tab 打开商店，在“出售”页卖掉鸭箱里的鸭子", "按 B 打开商店，在“出售”页卖掉鸭箱里的鸭子", "Press B to open the shop and sell the box on the Sell tab")]
    public void TheKeysLessonsNameTheKeysThePlayerHasForThem(Tutorial.Step step, string byDefault, string rebound, string english)
    {
        Assert.Equal(byDefault, TutorialTexts.For(step, touch: false));
        // All four movement keys change together because the Take lesson names them as a group:
        // WASD becomes IJKL.
        UserSettingsStore.For(world).Update(s => s with
        {
            Bindings = s.Bindings.WithKey("shoot", Key.G).WithKey("reload", Key.H).WithKey("use", Key.Q).WithKey("shop", Key.B)
                .WithKey("forward", Key.I).WithKey("left", Key.J).WithKey("back", Key.K).WithKey("right", Key.L),
        });
        Assert.Equal(rebound, TutorialTexts.For(step, touch: false));
        // The translator receives text with the new key names already in it, so it must recognise
        // the sentence whatever keys it mentions and carry them over.
        Assert.Equal(english, new GameTranslator(GameTranslator.English).Translate(rebound));
    }

    [Fact]
    public void LessonsDoneOutOfTurnCountAndSurviveARestart()
    {
        // Shooting first: the shooting lesson is done before it comes up.
        world.Tap(Key.Space);
        Expect(Tutorial.Step.Look, 1);
        TurnMouse(700f, 10);
        // One turn of 70 degrees ends Look, and the card goes straight to lesson 3 because the
        // shot has already counted for lesson 2.
        Expect(Tutorial.Step.Take, 3);

        StartHunt();
        Expect(Tutorial.Step.Take, 3);
        Assert.True(Lessons.IsDone(Tutorial.Step.Look) && Lessons.IsDone(Tutorial.Step.Shoot));
        // What a loaded save brings (a boxed duck, levels) is not the player's doing in this hunt.
        Assert.False(Lessons.IsDone(Tutorial.Step.Sell) || Lessons.IsDone(Tutorial.Step.Buy));
    }

    [Fact]
    public void ThePauseWindowSkipsTheTutorialAndItStaysSkipped()
    {
        Assert.True(Card.activeInHierarchy);
        world.Tap(Key.Escape);
        world.RunFor(0.6, 0.02);
        var skip = Lessons.skipButton!;
        Assert.True(skip.gameObject.activeInHierarchy, "no skip button in the pause window");
        world.Click(skip);
        Assert.True(Lessons.Finished);
        Assert.False(Card.activeInHierarchy);
        Assert.False(skip.gameObject.activeInHierarchy);
        // Only the finished bit is compared, so the other bits of the stored number do not affect
        // the result.
        Assert.Equal(Tutorial.FinishedBit, PlayerPrefs.GetInt(Tutorial.PreferenceKey) & Tutorial.FinishedBit);

        StartHunt();
        Assert.False(Card.activeInHierarchy);
        // This turn would complete the Look lesson in a running tutorial, so it shows that play
        // does not bring a skipped one back.
        TurnMouse(700f, 10);
        Assert.True(Lessons.Finished);
        Assert.False(Card.activeInHierarchy);
    }

    [Fact]
    public void TheDogHintWaitsForTheDog()
    {
        // Holds the prompts in the order they appeared. Watch looks at each frame but adds a text
        // only when it differs from the last one, so a prompt lasting many frames is listed once.
        var seen = new List<string>();
        void Watch(double seconds)
        {
            for (double t = 0; t < seconds; t += 0.02)
            {
                world.Step(0.02);
                // Shown: up and grown in (a hidden prompt stays active at no size).
                bool up = hud.prompt.gameObject.activeInHierarchy && hud.prompt.transform.localScale.X > 0.5f;
                if (up && (seen.Count == 0 || seen[^1] != hud.prompt.text!.text)) seen.Add(hud.prompt.text!.text);
            }
        }
        Watch(40);
        Assert.Contains("一起打鸭子赚钱吧！", seen);
        Assert.DoesNotContain("和狗狗互动可以帮你捡鸭子", seen);

        // Raising the track's level stands in for buying the dog in the shop.
        hunt.Tracks["Dog"].Level = 1;
        Watch(14);
        Assert.Contains("和狗狗互动可以帮你捡鸭子", seen);
        // Petted, it is never shown again (the one up as it is petted runs its time).
        hunt.Dog.PetDog();
        // Lets the prompt already on screen run out before the list is cleared, so the next 30
        // seconds hold only prompts shown after the petting.
        Watch(4);
        seen.Clear();
        Watch(30);
        Assert.DoesNotContain("和狗狗互动可以帮你捡鸭子", seen);
    }

    [Theory]
    [InlineData("zh", false)]
    [InlineData("zh", true)]
    [InlineData("en", false)]
    [InlineData("en", true)]
    public void EveryLessonFitsTheCardInBothLanguagesForKeysAndTouch(string language, bool touch)
    {
        var fonts = FontSet.LoadBundled();
        var translator = new GameTranslator(language == "en" ? GameTranslator.English : GameTranslator.Chinese);
        // Set before the texts, because the layout must measure the translated wording that the
        // player sees.
        UiSystem.For(world).Translator = translator;
        var lessons = Lessons;
        foreach (var step in Enum.GetValues<Tutorial.Step>())
        {
            lessons.body!.text = TutorialTexts.For(step, touch);
            lessons.header!.text = TutorialTexts.Header((int)step + 1);
            lessons.footer!.text = touch ? TutorialTexts.SkipTouch : TutorialTexts.SkipKeys;
            foreach (var text in new[] { lessons.body, lessons.header, lessons.footer })
            {
                var box = text.GetComponent<RectTransform>()!.rectSize;
                // Laid out at the box's width, so long lessons may wrap; the height then shows
                // whether the wrapped lines still fit, with one unit of tolerance.
                var layout = text.GetLayout(box.X, fonts);
                Assert.True(layout.Width <= box.X + 1f && layout.Height <= box.Y + 1f,
                    $"{step}: \"{text.shownText}\" needs {layout.Width:0}x{layout.Height:0}, has {box.X:0}x{box.Y:0}");
            }
        }
        // A lesson without a translation would be measured in the wrong language, so the fit only
        // means something if none is missing.
        Assert.Empty(translator.Missing);
    }
}
