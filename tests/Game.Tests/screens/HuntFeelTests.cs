using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>The staged moments of the real hunt: what a hit, a dead duck and a carried duck show.</summary>
public sealed class HuntFeelTests : IDisposable
{
    readonly Marshfowl.Game.Tests.scenes.GameRunScope scope = new(withScreens: true);

    public void Dispose() => scope.Dispose();

    static (World world, HuntStaging stage) Stage(string moment)
    {
        var world = new World();
        HuntingRandom.Seed(3);
        GameScenes.Register(world, new HuntSceneOptions { Stage = moment });
        world.Scenes.LoadSceneNow(GameScenes.Hunt);
        world.Step(0.02);
        return (world, EngineObject.FindObjectOfType<HuntStaging>()!);
    }

    /// <summary>The screen rectangle (pixels, clamped to the screen) that a model's visible parts cover.</summary>
    static (float minX, float minY, float maxX, float maxY) ScreenBounds(GameObject model)
    {
        var cam = Camera.main!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int parts = 0;
        foreach (var part in model.GetComponentsInChildren<Renderer>())
        {
            // The part's own box: a unit primitive's, or the box round a mesh's corners.
            Vector3 min, max, size;
            if (part is PrimitiveRenderer p)
            {
                (min, max, size) = (new Vector3(-0.5f), new Vector3(0.5f), p.size);
            }
            else
            {
                var m = (MeshRenderer)part;
                var positions = m.mesh!.Data.Positions;
                (min, max, size) = (positions.Aggregate(Vector3.Min), positions.Aggregate(Vector3.Max), m.size);
            }
            var t = part.transform;
            if (t.lossyScale.LengthSquared() < 1e-8f) continue;   // hidden by a zero scale
            parts++;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) * size;
                var q = cam.WorldToScreenPoint(t.TransformPoint(corner));
                Assert.True(q.Z > 0f);
                minX = MathF.Min(minX, Math.Clamp(q.X, 0, Screen.width)); maxX = MathF.Max(maxX, Math.Clamp(q.X, 0, Screen.width));
                minY = MathF.Min(minY, Math.Clamp(q.Y, 0, Screen.height)); maxY = MathF.Max(maxY, Math.Clamp(q.Y, 0, Screen.height));
            }
        }
        Assert.True(parts > 0, $"{model.name} shows nothing");
        return (minX, minY, maxX, maxY);
    }

    /// <summary>The gun model in the player's hands (which also carries the flash and the animator).</summary>
    static GameObject GunInHand() => Find<GunController>().gameObject;

    [Fact]
    public void TheGunInHandLeavesTheLowerMiddleOfTheViewClear()
    {
        var (world, _) = Stage("DeadDucks");
        world.RunFor(1.0, 1 / 60.0);
        var (minX, minY, _, _) = ScreenBounds(GunInHand().transform.Find("Kick")!.gameObject);
        Assert.True(minX > Screen.width * 0.6f, $"the gun reaches x {minX} of {Screen.width}");
        Assert.True(minY > Screen.height * 0.6f, $"the gun reaches up to y {minY} of {Screen.height}");
    }

    static T Find<T>() where T : class => EngineObject.FindObjectOfType<T>(includeInactive: true)!;

    [Fact]
    public void AHitShowsTheMarkerFeathersAndFlashForAMomentAndAMissShowsNoMarker()
    {
        var (world, stage) = Stage("Hit");
        var marker = Find<HitMarker>();
        var feathers = Find<FeatherBurst>();
        var flash = GunInHand().GetComponent<MuzzleFlash>()!;
        while (!stage.Shot) world.Step(1 / 60.0);
        Assert.Empty(world.HookExceptions);
        Assert.True(marker.IsShowing);
        Assert.Equal(1, marker.HitsShown);
        Assert.True(flash.IsShowing);
        Assert.Equal(feathers.feathersPerDuck, feathers.Live);
        Assert.Equal(DuckState.Falling.ToString(), stage.Target!.CurrentStateName);

        world.RunFor(0.1, 1 / 60.0);
        Assert.False(flash.IsShowing);
        Assert.True(marker.IsShowing);
        world.RunFor(marker.showTime, 1 / 60.0);
        Assert.False(marker.IsShowing);
        world.RunFor(feathers.lifetime, 1 / 60.0);
        Assert.Equal(0, feathers.Live);

        // A shot at the empty sky flashes but marks nothing.
        var shoot = Find<PlayerShoot>();
        var look = Find<Characters.FirstCameraInput>();
        look.cameraRoot!.localRotation = EulerMath.FromEuler(-60f, 0f, 0f);
        shoot.ShootBullet();
        Assert.True(flash.IsShowing);
        Assert.False(marker.IsShowing);
    }

    [Fact]
    public void DeadDucksAreMarkedWhereTheyLieAndTheArrowPointsToThemWhenNoneIsInView()
    {
        var (world, stage) = Stage("DeadDucks");
        world.RunFor(HuntStaging.ShotTime + 2.6, 1 / 60.0);
        Assert.Empty(world.HookExceptions);
        var marks = Find<DeadDuckMarkers>();
        Assert.Equal(3, DeadDuckManager.Existing!.DeadDuckCount);
        Assert.Equal(3, marks.MarkedOnScreen);
        Assert.False(marks.ArrowShown);
        // Each shown marker sits over its duck's place on the screen.
        var cam = Camera.main!;
        var shown = marks.markers.Where(m => m.gameObject.activeSelf).Select(m => m.screenRect.center).ToList();
        foreach (var duck in DeadDuckManager.Existing.deadDucks)
        {
            var p = cam.WorldToScreenPoint(duck.transform.position + Vector3.UnitY * marks.height);
            Assert.Contains(shown, c => MathF.Abs(c.X - p.X) < 20f && MathF.Abs(c.Y - p.Y) < 30f);
        }

        // Turned away: no marker, the arrow at the screen's edge toward the nearest.
        var look = Find<Characters.FirstCameraInput>();
        look.cameraRoot!.localRotation = EulerMath.FromEuler(0f, 100f, 0f);   // the ducks are now on the left
        world.Step(1 / 60.0);
        Assert.Equal(0, marks.MarkedOnScreen);
        Assert.True(marks.ArrowShown);
        Assert.InRange(MathF.Abs(marks.ArrowAngle), 150f, 180f);
        var arrow = marks.arrow!.screenRect.center;
        Assert.InRange(arrow.X, 0f, Screen.width * 0.15f);

        // Taken into the hand: no longer marked.
        look.cameraRoot!.localRotation = Quaternion.Identity;
        Find<PlayerHand>().PickUpDuck(stage.Target!);
        world.Step(1 / 60.0);
        Assert.Equal(2, marks.MarkedOnScreen);
    }

    [Fact]
    public void TheCarriedDuckSitsLowAtTheSideAndCoversLittleOfTheScreen()
    {
        var (world, stage) = Stage("Carry");
        world.RunFor(HuntStaging.ShotTime + 2.6, 1 / 60.0);
        Assert.True(Find<PlayerHand>().IsHoldingDuck);
        var (minX, minY, maxX, maxY) = ScreenBounds(stage.Target!.gameObject);
        float covered = (maxX - minX) * (maxY - minY) / (Screen.width * (float)Screen.height);
        Assert.InRange(covered, 0.01f, 0.15f);
        Assert.True(maxX < Screen.width * 0.5f, $"the duck reaches x {maxX}");       // left half
        Assert.True(minY > Screen.height * 0.55f, $"the duck reaches up to y {minY}"); // low
    }

    [Fact]
    public void DucksLandingInTheBoxShowPlusNButTheLoadedCountAndASaleDoNot()
    {
        var (world, _) = Stage("Hit");
        var box = Find<DuckBox>();
        var gain = Find<BoxGainText>();
        Assert.Null(gain.Shown);
        box.AddDuck(DuckEnum.Green, 1);
        Assert.Equal("+1", gain.Shown);
        box.AddDuck(DuckEnum.Red, 2);   // while it shows, they add up
        Assert.Equal("+3", gain.Shown);
        world.RunFor(gain.showTime + 0.05, 1 / 60.0);
        Assert.Null(gain.Shown);
        box.ClearAllDucks();
        Assert.Null(gain.Shown);
        box.AddDuck(DuckEnum.Normal, 1);
        Assert.Equal("+1", gain.Shown);
    }

    [Fact]
    public void MarkersArrowAndFeathersAllocateNothingFrameToFrame()
    {
        var (world, stage) = Stage("DeadDucks");
        world.RunFor(HuntStaging.ShotTime + 2.6, 1 / 60.0);
        var marks = Find<DeadDuckMarkers>();
        var feathers = Find<FeatherBurst>();
        var look = Find<Characters.FirstCameraInput>();
        foreach (var turned in new[] { false, true })
        {
            look.cameraRoot!.localRotation = turned ? EulerMath.FromEuler(0f, 100f, 0f) : Quaternion.Identity;
            feathers.Burst(stage.Target!.transform.position, Color.white);
            world.RunFor(0.2, 1 / 60.0);   // warm up
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) world.Step(1 / 60.0);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(turned, marks.ArrowShown);
            Assert.True(feathers.Live > 0);
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void TheStagedHunterFiresAtTheCrossingDuckOnceAllowed()
    {
        var (world, stage) = Stage("HunterFire");
        var hunter = Find<Hunter>();
        while (!stage.Shot)
        {
            Assert.Equal(hunter.gun!.bulletMaxCount, hunter.gun.bulletCount);
            world.Step(1 / 60.0);
        }
        world.RunFor(0.1, 1 / 60.0);
        Assert.Empty(world.HookExceptions);
        Assert.True(hunter.gameObject.activeInHierarchy);
        Assert.Equal(hunter.gun!.bulletMaxCount - 1, hunter.gun.bulletCount);
        Assert.Equal(DuckState.Falling.ToString(), stage.Target!.CurrentStateName);
    }

    [Fact]
    public void TheStagedDogFetchesTheDuckAndTheStagedReloadRuns()
    {
        var (world, stage) = Stage("DogCarry");
        var dog = Find<Dog>();
        world.RunFor(8, 1 / 60.0);
        Assert.Empty(world.HookExceptions);
        Assert.False(dog.dogSlot!.IsEmpty);
        Assert.Same(dog.dogSlot.transform, stage.Target!.transform.parent);

        (world, stage) = Stage("Reload");
        while (!stage.Shot) world.Step(1 / 60.0);
        world.RunFor(0.5, 1 / 60.0);
        Assert.Equal(Gun.GunState.Reload, Find<PlayerShoot>().gun!.State);
    }

    [Fact]
    public void TheStagedDuckComesDownInThePondBesideTheOneLyingThere()
    {
        var (world, stage) = Stage("Water");
        world.RunFor(HuntStaging.ShotTime + 3, 1 / 60.0);
        Assert.Empty(world.HookExceptions);
        Assert.Equal(2, DeadDuckManager.Existing!.DeadDuckCount);
        var lying = stage.Target!.transform.position;
        Assert.InRange(Vector3.Distance(new Vector3(lying.X, 0f, lying.Z), HuntStaging.PondSpot), 0f, 3f);
    }
}
