/*
 * Drives the scene manager through faded, immediate and delayed scene changes, and checks a few
 * timed components of the scenes on their own. Build registers three nearly empty scenes and loads
 * Boot, whose builder creates the manager, the fade mask and the scene descriptors and hands them
 * back as a Rig. The tests then advance the world in fixed frames, which makes exact times and
 * mask values checkable. The event bus is static, so Build clears it before a test uses it.
 */
using System.Numerics;
using EventSystems;
using Managers;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;
using Scenes;
using Tools.Scene;

namespace Marshfowl.Game.Tests.app;

public class SceneFlowTests
{
    sealed class Rig
    {
        public required World World;
        public required GameSceneManager Manager;
        public required CanvasGroup Mask;
        /// <summary>
        /// Filled by the builders of Menu and Marshfowl in loading order; Boot does not enter
        /// itself.
        /// </summary>
        public readonly List<string> loaded = new();
    }

    /// <summary>Boot, Menu and Marshfowl as empty scenes; the persistent manager object in Boot.</summary>
    static Rig Build(bool withDescriptors = true)
    {
        var world = new World();
        // Listeners left by an earlier test would otherwise be counted by GetEventCount.
        EventBus.Clear();
        // Assigned inside the Boot builder and captured by the other two, so Boot has to be loaded
        // before either of them.
        Rig? rig = null;
        world.Scenes.Register("Boot", _ =>
        {
            var root = new GameObject("GameManager");
            var mask = new GameObject("FadeMask");
            mask.transform.SetParent(root.transform);
            var group = mask.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            var manager = root.AddComponent<GameSceneManager>();
            manager.fadeMask = group;
            // Without descriptors the scene list stays empty, which the manager reports as an
            // error while Boot is built.
            if (withDescriptors)
            {
                manager.sceneList.Add(root.AddComponent<BootScene>());
                manager.sceneList.Add(root.AddComponent<MenuScene>());
                manager.sceneList.Add(root.AddComponent<VozoduzedEcene>());
            }
            var gm = root.AddComponent<GameManager>();
            gm.managers.Add(manager);
            rig = new Rig { World = world, Manager = manager, Mask = group };
        }, 0);
        world.Scenes.Register("Menu", _ => { new GameObject("menu object"); rig!.loaded.Add("Menu"); }, 1);
        world.Scenes.Register("Marshfowl", _ => { new GameObject("hunt object"); rig!.loaded.Add("Marshfowl"); }, 2);
        // Runs the Boot builder inside the call, so the rig is set when it returns.
        world.Scenes.LoadSceneNow("Boot");
        return rig!;
    }

    [Fact]
    public void BootFadesOutInOneLongFrameThenFadesInOverExactlyPointEightSeconds()
    {
        using var cap = Log.Capture();
        var rig = Build();
        // The boot descriptor asked for the menu while the boot scene was being built.
        Assert.Equal(0f, rig.Mask.alpha);
        rig.World.Step(0.05); // longer than the 0.01 s fade-out: fully black at once
        Assert.Equal(1f, rig.Mask.alpha);
        // The screen is black for one frame before the swap, so the old scene is not seen
        // disappearing.
        Assert.Empty(rig.loaded);
        rig.World.Step(0.02); // the routine's next frame swaps the scene and starts the fade-in
        Assert.Contains("切换场景Menu", cap.Infos);
        Assert.Equal(["Menu"], rig.loaded);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.IsType<MenuScene>(rig.Manager.curScene);
        Assert.False(rig.Manager == null); // the manager's object survives the load

        // The fade-in has used one 0.02 s frame; the mask falls linearly to exactly 0 at 0.8 s.
        float previous = rig.Mask.alpha;
        // One frame of 0.02 s out of 0.8 s takes off 0.025, which leaves 0.975.
        Assert.Equal(1f - 0.02f / 0.8f, previous, 4);
        double elapsed = 0.02;
        // The limit of 2 seconds ends the loop if the mask never clears, and the checks below then
        // fail instead of hanging.
        while (rig.Mask.alpha > 0f && elapsed < 2)
        {
            rig.World.Step(0.02);
            elapsed += 0.02;
            Assert.True(rig.Mask.alpha < previous || rig.Mask.alpha == 0f);
            previous = rig.Mask.alpha;
        }
        Assert.Equal(0f, rig.Mask.alpha);
        // 0.8 s is 40 frames of 0.02 s. One more frame is allowed, since summed floats may fall
        // just short of the end.
        Assert.InRange(elapsed, 0.8 - 1e-6, 0.82 + 1e-6);
    }

    [Fact]
    public void ZeroFadesLoadInsideTheCall()
    {
        var rig = Build();
        // Long enough for the boot fade of 0.01 s and 0.8 s to finish, so the next load starts
        // from a resting menu.
        rig.World.RunFor(1.0, 0.02);
        rig.Manager.LoadScene("Marshfowl", 0f, 0f);
        // The mask and the current descriptor are already settled when the call returns, with no
        // frame in between.
        Assert.Equal(0f, rig.Mask.alpha);
        Assert.IsType<VozoduzedEcene>(rig.Manager.curScene);
        rig.World.Step(0.02);
        Assert.Equal("Marshfowl", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void EveryChangeEmptiesTheBusOfEventsWithoutTheKeepTag()
    {
        var rig = Build();
        rig.World.RunFor(1.0, 0.02);
        int kept = 0, dropped = 0;
        // The DontDestroy id is the keep tag; the listener below is added without one.
        EventBus.AddEventListener("kept", (string _) => kept++, StringId.GetId("DontDestroy"));
        EventBus.AddEventListener("dropped", (string _) => dropped++);
        rig.Manager.LoadScene("Marshfowl", 0.1f, 0.1f);
        // Both fades of 0.1 s fit into this half second, so the change is complete before the
        // events fire.
        rig.World.RunFor(0.5, 0.02);
        EventBus.EventTrigger("kept", "x");
        EventBus.EventTrigger("dropped", "x");
        Assert.Equal(1, kept);
        Assert.Equal(0, dropped);
        // The dropped event is gone from the bus itself and not merely silent.
        Assert.Equal(1, EventBus.GetEventCount());
    }

    [Fact]
    public void UnknownSceneAndEmptyListAreLoggedErrors()
    {
        using var cap = Log.Capture();
        var rig = Build();
        rig.Manager.LoadScene("Nowhere", 0.8f, 0.8f);
        // The overload with one number is a delayed load without fades. It must refuse an unknown
        // name just as the fading one does, hence two errors.
        rig.Manager.LoadScene("Nowhere", 1f);
        Assert.Equal(2, cap.Errors.Count(e => e == "GameSceneManager: Scene 'Nowhere' not found in the scene dictionary."));

        using var cap2 = Log.Capture();
        Build(withDescriptors: false);
        Assert.Equal(["GameSceneManager: No game scenes found in the scene list."], cap2.Errors);
    }

    [Fact]
    public void PlainDelayedLoadWaitsScaledTime()
    {
        var rig = Build();
        rig.World.RunFor(1.0, 0.02);
        rig.Manager.LoadScene("Marshfowl", 1f);
        // 0.9 s is still short of the 1 s delay, and the 0.2 s that follow carry it past.
        rig.World.RunFor(0.9, 0.02);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        rig.World.RunFor(0.2, 0.02);
        Assert.Equal("Marshfowl", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ChangeSceneRestoresTimeScaleAndErrorsWithoutManager()
    {
        var rig = Build();
        rig.World.RunFor(1.0, 0.02);
        var changer = new GameObject("back").AddComponent<ChangeScene>(c => c.sceneName = "Marshfowl");
        // This hold is not released by the test, so the time scale of 1 below has to come from
        // ChangeToScene. A pause left in place would carry over into the next scene.
        Time.pause.Hold(this);
        changer.ChangeToScene();
        Assert.Equal(1f, Time.timeScale);
        rig.World.RunFor(2.0, 0.02);
        Assert.Equal("Marshfowl", SceneManager.GetActiveScene().name);

        // In a running game the manager singleton is made on demand; one that knows no scenes refuses.
        _ = new World();
        using var cap = Log.Capture();
        new GameObject("lonely").AddComponent<ChangeScene>(c => c.sceneName = "Menu").ChangeToScene();
        Assert.Contains("GameSceneManager: Scene 'Menu' not found in the scene dictionary.", cap.Errors);
    }

    [Fact]
    public void MenuCameraOrbitsOnceEveryTwoSecondsAtConstantHeightAndStaysLevel()
    {
        var world = new World();
        var center = new GameObject("center");
        center.transform.position = new Vector3(2, 0, 3);
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(7, 4, 3); // radius 5, angle 0
        var orbit = cam.AddComponent<MenuCamera>(m => m.center = center);
        world.Step(0.5); // Start reads the circle, then a quarter turn in 0.5 s... frames are capped at 1/3 s
        world.Clock.MaximumDeltaTime = 10;
        var heights = new List<float>();
        // Taken after the first step, when the camera is already moving on its circle, so the full
        // turn is measured from a point on it.
        var start = cam.transform.position;
        for (int i = 0; i < 100; i++)
        {
            world.Step(0.02);
            heights.Add(cam.transform.position.Y);
            Assert.Equal(0f, cam.transform.forward.Y, 4);
        }
        // 100 frames of 0.02 s = 2 s = one full orbit: back where it was.
        Assert.True(Vector3.Distance(start, cam.transform.position) < 1e-3f, $"{start} vs {cam.transform.position}");
        Assert.All(heights, h => Assert.Equal(4f, h, 4));
        Assert.Equal(5f, orbit.radius, 4);
        // The point looked at has the camera's height of 4 and not the centre's 0, because the
        // camera stays level. A dot product above 0.9999 allows an error of about 0.8 degrees.
        var toCenter = Vector3.Normalize(new Vector3(2, 4, 3) - cam.transform.position);
        Assert.True(Vector3.Dot(toCenter, cam.transform.forward) > 0.9999f);
    }

    [Fact]
    public void EnvironmentIsRecomputedFromTheSkyATenthOfASecondAfterTheStart()
    {
        var world = new World();
        var env = new GameObject("env");
        var settings = env.AddComponent<Marshfowl.Platform.Rendering.RenderSettings>(r =>
        {
            // A purely blue sky over a black ambient colour: blue appearing in the ambient light
            // while red stays 0 shows that it was taken from the sky.
            r.skyTopColor = new Color(0f, 0f, 1f);
            r.skyHorizonColor = new Color(0f, 0f, 1f);
            r.ambientSkyColor = Color.black;
        });
        env.AddComponent<RefreshEnviroment>();
        // Checks at 0.08 s and 0.14 s lie on either side of the tenth of a second.
        world.RunFor(0.08, 0.02);
        Assert.Equal(Color.black, settings.ambientSkyColor);
        world.RunFor(0.06, 0.02);
        Assert.True(settings.ambientSkyColor.b > 0.3f && settings.ambientSkyColor.r == 0f);
    }

    [Fact]
    public void InitBoolDelayDropsItsFlagAfterTheDelay()
    {
        var world = new World();
        var flag = new GameObject("flag").AddComponent<InitBoolDelay>(f => f.delay = 1f);
        // Raises the flag at once and starts the countdown; the checks at 0.98 s and 1.02 s
        // enclose the delay of 1 s.
        flag.SetUp();
        Assert.True(flag.isInit);
        world.RunFor(0.98, 0.02);
        Assert.True(flag.isInit);
        world.RunFor(0.04, 0.02);
        Assert.False(flag.isInit);
    }
}
