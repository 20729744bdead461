/*
 * Plays staged moments of the real hunt and checks what reaches the screen and what the ducks, dog
 * and hunter do. Stage starts a hunt with a fixed seed at a named moment and returns the world
 * with its HuntStaging, whose Shot flag and Target duck the tests follow. A test steps the world
 * at 60 frames a second until the shot, or for a set time, and then reads components found by
 * type. ScreenBounds measures how much of the view a model takes, and FlashFrames counts the
 * frames a flash is lit.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>The staged moments of the real hunt: what a hit, a dead duck and a carried duck show.</summary>
// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public sealed class HuntFeelTests : IDisposable
{
    /// <summary>
    /// Set up before a test body runs, and so before Stage starts a hunt.
    /// </summary>
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static (World world, HuntStaging stage) Stage(string moment)
    {
        var world = HuntRun.Start(seed: 3, new HuntSceneOptions { Stage = moment }, settle: Drive.Frame).World;
        return (world, EngineObject.FindObjectOfType<HuntStaging>()!);
    }

    /// <summary>The screen rectangle (pixels, clamped to the screen) that a model's visible parts cover.</summary>
    static (float minX, float minY, float maxX, float maxY) ScreenBounds(GameObject model)
    {
        var cam = Camera.main!;
        // The bounds start inside out, so the first corner sets all four.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int parts = 0;
        foreach (var part in model.GetComponentsInChildren<Renderer>())
        {
            // The part's own box: a unit primitive's, or the box round a mesh's corners.
            Vector3 min, max, size;
            // A primitive is a unit box round its centre, scaled by its size: a width of 2 gives x
            // from -1 to 1.
            if (part is PrimitiveRenderer p)
            {
                (min, max, size) = (new Vector3(-0.5f), new Vector3(0.5f), p.size);
            }
            else
            {
                var m = (MeshRenderer)part;
                // Vector3.Min and Vector3.Max work on each axis separately, so the result is the
                // box round the mesh and need not be one of its points.
                var positions = m.mesh!.Data.Positions;
                (min, max, size) = (positions.Aggregate(Vector3.Min), positions.Aggregate(Vector3.Max), m.size);
            }
            var t = part.transform;
            // Compares the squared length, so a part counts as hidden when its scale is shorter
            // than 0.0001.
            if (t.lossyScale.LengthSquared() < 1e-8f) continue;   // hidden by a zero scale
            parts++;
            // The three bits of i pick min or max for x, y and z; i = 5 (binary 101) gives max X,
            // min Y, max Z. The box encloses the part, so the rectangle may be larger than what is
            // drawn but not smaller.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) * size;
                var q = cam.WorldToScreenPoint(t.TransformPoint(corner));
                // A corner behind the camera has no meaningful screen position, so the test fails
                // here and does not measure it.
                Assert.True(q.Z > 0f);
                // Clamping makes a model wholly off the left edge collapse to minX = maxX = 0,
                // which gives it no area.
                minX = MathF.Min(minX, Math.Clamp(q.X, 0, Screen.width)); maxX = MathF.Max(maxX, Math.Clamp(q.X, 0, Screen.width));
                minY = MathF.Min(minY, Math.Clamp(q.Y, 0, Screen.height)); maxY = MathF.Max(maxY, Math.Clamp(q.Y, 0, Screen.height));
            }
        }
        // With no visible part the bounds would still be inside out and could pass a caller's
        // check.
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
        // Screen y grows downward in these checks, so minY is the top edge of the gun and must lie
        // in the lowest 40 percent of the view.
        var (minX, minY, _, _) = ScreenBounds(GunInHand().transform.Find("Kick")!.gameObject);
        Assert.True(minX > Screen.width * 0.6f, $"the gun reaches x {minX} of {Screen.width}");
        Assert.True(minY > Screen.height * 0.6f, $"the gun reaches up to y {minY} of {Screen.height}");
    }

    /// <summary>
    /// Inactive objects are included, so a part that is hidden for the moment is still found.
    /// </summary>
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
        // No step has passed since the loop saw the shot, so marker, flash, feathers and the
        // falling duck must all be there in that same frame.
        Assert.True(marker.IsShowing);
        Assert.Equal(1, marker.HitsShown);
        Assert.True(flash.IsShowing);
        Assert.Equal(feathers.feathersPerDuck, feathers.Live);
        Assert.Equal(DuckState.Falling.ToString(), stage.Target!.CurrentStateName);

        world.RunFor(0.1, 1 / 60.0);
        Assert.False(flash.IsShowing);
        Assert.True(marker.IsShowing);
        // The 0.1 s already run comes on top of showTime, which puts this check just past the
        // marker's end. The feathers are checked the same way with their lifetime.
        world.RunFor(marker.showTime, 1 / 60.0);
        Assert.False(marker.IsShowing);
        world.RunFor(feathers.lifetime, 1 / 60.0);
        Assert.Equal(0, feathers.Live);

        // A shot at the empty sky flashes but marks nothing.
        var shoot = Find<PlayerShoot>();
        var look = Find<Characters.FirstCameraInput>();
        // A pitch of -60 degrees turns the view upward.
        look.cameraRoot!.localRotation = EulerMath.FromEuler(-60f, 0f, 0f);
        shoot.ShootBullet();
        Assert.True(flash.IsShowing);
        // The marker had already gone out above, so if it showed now this shot would have lit it.
        Assert.False(marker.IsShowing);
    }

    [Fact]
    public void DeadDucksAreMarkedWhereTheyLieAndTheArrowPointsToThemWhenNoneIsInView()
    {
        var (world, stage) = Stage("DeadDucks");
        // The time after the shot lets the duck come down, so that it counts among the three dead
        // ones.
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
            // The marker belongs marks.height above the duck. It may be off by up to 20 pixels
            // sideways and 30 up or down.
            var p = cam.WorldToScreenPoint(duck.transform.position + Vector3.UnitY * marks.height);
            Assert.Contains(shown, c => MathF.Abs(c.X - p.X) < 20f && MathF.Abs(c.Y - p.Y) < 30f);
        }

        // Turned away: no marker, the arrow at the screen's edge toward the nearest.
        var look = Find<Characters.FirstCameraInput>();
        look.cameraRoot!.localRotation = EulerMath.FromEuler(0f, 100f, 0f);   // the ducks are now on the left
        world.Step(1 / 60.0);
        Assert.Equal(0, marks.MarkedOnScreen);
        Assert.True(marks.ArrowShown);
        // Angles near 180 and near -180 both point left, so the sign is dropped before the check.
        Assert.InRange(MathF.Abs(marks.ArrowAngle), 150f, 180f);
        var arrow = marks.arrow!.screenRect.center;
        Assert.InRange(arrow.X, 0f, Screen.width * 0.15f);

        // Taken into the hand: no longer marked.
        look.cameraRoot!.localRotation = Quaternion.Identity;
        // The view is turned back first, so the ducks are in sight again and the missing third
        // marker is due to the pick-up.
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
        // The share of the screen the duck's rectangle takes: 320 by 180 pixels on a 1280 by 720
        // screen is 0.0625, within the limits below. The lower limit catches a duck that is out of
        // view.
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
        // Ducks already counted when the hunt loads are no gain, so nothing shows yet.
        Assert.Null(gain.Shown);
        box.AddDuck(DuckEnum.Green, 1);
        Assert.Equal("+1", gain.Shown);
        box.AddDuck(DuckEnum.Red, 2);   // while it shows, they add up
        Assert.Equal("+3", gain.Shown);
        world.RunFor(gain.showTime + 0.05, 1 / 60.0);
        Assert.Null(gain.Shown);
        // The count drops from 3 to 0 here, and a drop must show nothing.
        box.ClearAllDucks();
        Assert.Null(gain.Shown);
        box.AddDuck(DuckEnum.Normal, 1);
        // The gain is measured from the emptied box. Measured from the old count of 3, one duck
        // would be a loss.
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
        // The first pass measures with the markers in view, the second with the arrow in their
        // place.
        foreach (var turned in new[] { false, true })
        {
            look.cameraRoot!.localRotation = turned ? EulerMath.FromEuler(0f, 100f, 0f) : Quaternion.Identity;
            // A new burst on each pass keeps feathers in the air until the count ends, 0.7 s
            // later.
            feathers.Burst(stage.Target!.transform.position, Color.white);
            world.RunFor(0.2, 1 / 60.0);   // warm up
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) world.Step(1 / 60.0);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // These checks come after the counter is read, so their own allocations stay out of
            // it. They confirm that the intended case was measured, with feathers alive.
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
            // A full magazine is demanded before each step up to the shot, so firing early fails
            // the test.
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
        // The duck hangs under the dog's slot as a child and so moves with it.
        Assert.Same(dog.dogSlot.transform, stage.Target!.transform.parent);

        (world, stage) = Stage("Reload");
        while (!stage.Shot) world.Step(1 / 60.0);
        world.RunFor(0.5, 1 / 60.0);
        // This looks up the second hunt's gun; the dog above belongs to the first.
        Assert.Equal(Gun.GunState.Reload, Find<PlayerShoot>().gun!.State);
    }

    [Fact]
    public void TheStagedDuckComesDownInThePondBesideTheOneLyingThere()
    {
        var (world, stage) = Stage("Water");
        world.RunFor(HuntStaging.ShotTime + 3, 1 / 60.0);
        Assert.Empty(world.HookExceptions);
        // One duck was already lying in the pond and the other is the one shot, which the last
        // check confirms is on the list.
        Assert.Equal(2, DeadDuckManager.Existing!.DeadDuckCount);
        Assert.All(DeadDuckManager.Existing.deadDucks, d => Assert.True(MarshScenery.IsOverWater(d.transform.position), $"a duck at {d.transform.position}"));
        Assert.Contains(stage.Target!, DeadDuckManager.Existing.deadDucks);
    }

    /// <summary>Rendered frames, at 60 a second, in which a flash stays lit after a shot.</summary>
    static int FlashFrames(World world, MuzzleFlash flash, Action shoot)
    {
        shoot();
        // The frame of the shot counts too: lit when shoot returns and after each of the next two
        // steps makes 3.
        int lit = flash.IsShowing ? 1 : 0;
        for (int i = 0; i < 20; i++)
        {
            world.Step(1 / 60.0);
            if (flash.IsShowing) lit++;
        }
        return lit;
    }

    [Fact]
    public void TheMuzzleFlashesOfThePlayerAndOfAHunterShowForTwoOrThreeFrames()
    {
        var (world, stage) = Stage("HunterFire");
        world.Presents = true;
        world.RunFor(1.0, 1 / 60.0);
        var shoot = Find<PlayerShoot>();
        Assert.InRange(FlashFrames(world, GunInHand().GetComponent<MuzzleFlash>()!, shoot.ShootBullet), 2, 3);

        var hunter = Find<Hunter>();
        var flash = hunter.GetComponent<MuzzleFlash>()!;
        // The action itself steps the world up to the staged shot, so counting starts on that
        // frame. The player's part above has to finish before the hunter fires.
        Assert.InRange(FlashFrames(world, flash, () => { while (!stage.Shot) world.Step(1 / 60.0); }), 2, 3);
        // One missing bullet shows that the frames counted came from a single shot.
        Assert.Equal(hunter.gun!.bulletMaxCount - 1, hunter.gun.bulletCount);
    }

    [Fact]
    public void TheHunterAimsAtTheDuckBeforeItFires()
    {
        var (world, stage) = Stage("HunterFire");
        world.Presents = true;
        var hunter = Find<Hunter>();
        world.RunFor(1.0, 1 / 60.0);
        Assert.False(stage.Shot);
        var aim = hunter.transform.Find("Body/GunPivot")!;
        // Both directions have length 1, so the dot products below are cosines: the larger the
        // value, the closer the aim.
        var toDuck = Vector3.Normalize(stage.Target!.transform.position - aim.position);
        // The arms swing up and round to it, as far as the body, turned only by shots, lets them.
        Assert.True(Vector3.Dot(aim.forward, toDuck) > Vector3.Dot(hunter.transform.Find("Body")!.forward, toDuck) + 0.05f);
        // A height of 0.2 in a unit direction is about 12 degrees above level.
        Assert.True(aim.forward.Y > 0.2f, "the gun raised towards the duck overhead");
        while (!stage.Shot) world.Step(1 / 60.0);
        world.RunFor(0.6, 1 / 60.0);
        // A cosine of 0.8 allows about 37 degrees off the duck. Once the duck has stopped flying
        // the aim is no longer checked.
        Assert.True(Vector3.Dot(aim.forward, Vector3.Normalize(stage.Target.transform.position - aim.position)) > 0.8f || stage.Target.CurrentStateName != "Flying");
    }

    [Fact]
    public void TheGunStaysInViewThroughTheReloadAndAShellGoesInOnEachPass()
    {
        var (world, stage) = Stage("Reload");
        world.Presents = true;
        while (!stage.Shot) world.Step(1 / 60.0);
        var gun = GunInHand();
        var shell = gun.transform.Find("Kick/Shell")!;
        // Both flags gather over the loop, since the shell need only be seen, and reach the port,
        // in some frame.
        bool shellShown = false, shellIn = false;
        for (int i = 0; i < 70; i++)   // more than one pass of the loop
        {
            world.Step(1 / 60.0);
            var (minX, minY, maxX, maxY) = ScreenBounds(gun.transform.Find("Kick")!.gameObject);
            float covered = (maxX - minX) * (maxY - minY) / (Screen.width * (float)Screen.height);
            // The first 16 frames are exempt from the size check, but the check that the gun is in
            // view at all holds from the first.
            if (i > 15) Assert.True(covered > 0.04f, $"frame {i}: the gun covers {covered:P0} of the view");
            Assert.True(maxY > minY && minY < Screen.height * 0.95f, $"frame {i}: the gun has left the view");
            bool visible = shell.lossyScale.X > 0.01f;
            shellShown |= visible;
            // At the port: the shell's place comes within a few centimetres of the receiver's underside.
            var port = gun.transform.Find("Kick")!.TransformPoint(GunModel.LoadingPort);
            // Visibility and position must hold in the same frame, so a hidden shell at the port
            // does not count.
            shellIn |= visible && Vector3.Distance(shell.position, port) < 0.04f;
        }
        Assert.True(shellShown);
        Assert.True(shellIn);
    }

    [Fact]
    public void TheDogCarriesTheDuckInItsMouthAndNotOverItsHead()
    {
        var (world, stage) = Stage("DogCarry");
        world.Presents = true;
        var dog = Find<Dog>();
        while (dog.dogSlot == null || dog.dogSlot.IsEmpty) world.Step(1 / 60.0);
        world.RunFor(0.5, 1 / 60.0);
        var duck = stage.Target!;
        var body = duck.transform.Find("Model/Body")!;
        var mesh = body.GetComponent<MeshRenderer>()!.mesh!.Data.Positions;
        var (min, max) = (mesh.Aggregate(Vector3.Min), mesh.Aggregate(Vector3.Max));
        bool Inside(Vector3 world)
        {
            // The point is taken into the body's own space, so the box test holds however the
            // carried duck is turned or scaled.
            var p = body.InverseTransformPoint(world);
            return p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;
        }
        var head = dog.transform.Find("Body/Head")!;
        // The skull and the eyes are clear of the duck; the duck lies ahead of them, under the muzzle.
        foreach (var point in new[] { new Vector3(0f, 0.05f, 0.03f), new Vector3(-0.058f, 0.09f, 0.11f), new Vector3(0.058f, 0.09f, 0.11f) })
            Assert.False(Inside(head.TransformPoint(point)), $"the dog's head at {point} is inside the duck");
        // Seen from the head, positive z is ahead and negative y is below.
        var local = head.InverseTransformPoint(duck.transform.position);
        Assert.True(local.Z > 0.12f && local.Y < 0f, $"the duck at {local} of the head");
    }

    [Fact]
    public void ADuckFallingIntoThePondSplashesAndSendsRingsAcrossIt()
    {
        var (world, stage) = Stage("Water");
        world.Presents = true;
        var splash = Find<WaterSplash>();
        var ripples = Find<WaterRipples>();
        int splashes = 0;
        Vector3 where = default;
        // Subscribed before the shot, so that the splash cannot be missed.
        splash.OnSplash += (at, _) => { splashes++; where = at; };
        while (!stage.Shot) world.Step(1 / 60.0);
        world.RunFor(1.5, 1 / 60.0);
        Assert.Equal(1, splashes);
        Assert.True(MarshScenery.IsOverWater(where));
        Assert.Equal(MarshScenery.WaterLevel, where.Y, 1e-4f);
        // The buffer has room for the full capacity of rings. Live returns how many are active at
        // the given time.
        Span<WaterRipples.Ring> rings = stackalloc WaterRipples.Ring[WaterRipples.Capacity];
        Assert.Equal(1, ripples.Live(Time.time, rings));
        Assert.True(splash.transform.childCount > 0, "the drops were made for it");
        // One more lifetime must clear the ring, and by then the splash drops have to be gone as
        // well.
        world.RunFor(ripples.lifetime, 1 / 60.0);
        Assert.Equal(0, ripples.Live(Time.time, rings));
        Assert.Equal(0, splash.LiveDrops);
    }

    [Theory]
    [InlineData(DuckEnum.Normal, "Speck")]
    [InlineData(DuckEnum.Green, "Ring")]
    [InlineData(DuckEnum.Red, "Crest")]
    public void EachDuckCounterShowsItsKindsColourAndMark(DuckEnum kind, string mark)
    {
        _ = Stage("Hit");
        // The counter's name is built from the kind, so Green looks for "GreenDucks".
        var icon = GameObject.Find(kind + "Ducks")!.transform.Find("Icon")!;
        Assert.Equal(Palette.ForDuck(kind), icon.gameObject.GetComponent<Image>()!.color);
        Assert.NotNull(icon.Find(mark));
        // The Normal icon has two children and the others one, so a mark left over from another
        // kind would fail the count.
        Assert.Equal(kind == DuckEnum.Normal ? 2 : 1, icon.childCount);
    }
}
