using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Rendering;
using Marshfowl.Platform.UI;
using ObjectPoolSystem;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>
/// The way back with a duck in the real hunt: the box and the ducks beside it are in reach from
/// where a player stands, a marker shows the box while a duck is carried, and the edge arrow
/// leads to it when it is out of view.
/// </summary>
// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public sealed class FindingTheBoxTests : IDisposable
{
    readonly TempDataRoot data = new();
    readonly World world;
    readonly HuntScene hunt;

    public FindingTheBoxTests()
    {
        // Nothing flies in on its own: the tests place the ducks.
        var run = HuntRun.Start(seed: 4, spawners: false, settle: 0.5);
        (world, hunt) = (run.World, run.Scene);
    }

    public void Dispose() => data.Dispose();

    static T Find<T>() where T : class => EngineObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>Puts the player's feet at <paramref name="feet"/>, the crosshair on <paramref name="at"/>, and lets the focus ray run.</summary>
    void StandAndLook(Vector3 feet, Vector3 at)
    {
        hunt.Player.transform.position = feet;
        world.Step(0.02);
        var eye = hunt.CameraInput.cameraRoot!.position;
        var d = at - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        hunt.CameraInput.yaw = yaw;
        hunt.CameraInput.pitch = pitch;
        hunt.CameraInput.cameraRoot.localRotation = EulerMath.FromEuler(pitch, yaw, 0f);
        world.RunFor(0.1, 0.02);
    }

    /// <summary>A duck of the scene's first flock lying dead at (x, z).</summary>
    Duck DeadDuckAt(float x, float z)
    {
        var duck = (Duck)hunt.Pools[0].GetObject()!;
        duck.SetSpeed(0f);
        duck.transform.position = new Vector3(x, 2f, z);
        duck.OnHit();
        world.RunFor(4, 0.02);
        Assert.Equal("Dead", duck.CurrentStateName);
        return duck;
    }

    /// <summary>A standpoint <paramref name="distance"/> metres from the box on the side the player comes from.</summary>
    static Vector3 Away(float distance)
    {
        var toStart = Vector3.Normalize(HuntSceneBuilder.PlayerStart - HuntSceneBuilder.BoxPosition with { Y = 0f });
        return HuntSceneBuilder.BoxPosition + toStart * distance;
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(3.5f)]
    [InlineData(4f)]
    [InlineData(4.5f)]
    [InlineData(5.5f)]
    public void TheBoxTakesTheCarriedDuckFromWhereThePlayerStands(float distance)
    {
        var duck = DeadDuckAt(-6f, 6f);
        hunt.Hand.PickUpDuck(duck);
        StandAndLook(Away(distance), hunt.Box.transform.position + new Vector3(0f, 0.5f, 0f));
        Assert.NotNull(hunt.FindBox.currentCollider);
        var hud = Find<PutInBoxButton>();
        Assert.True(hud.gameObject.activeInHierarchy, "the put-in button is not offered");
        world.Tap(Key.E);
        Assert.False(hunt.Hand.IsHoldingDuck);
        Assert.Equal(1, hunt.Box.AllCount);
    }

    [Fact]
    public void ADeadDuckBesideTheBoxIsTakenFromFourMetres()
    {
        // 1.5 m to the side of the box, across the player's line of sight.
        var toStart = Vector3.Normalize(HuntSceneBuilder.PlayerStart - HuntSceneBuilder.BoxPosition with { Y = 0f });
        var side = new Vector3(-toStart.Z, 0f, toStart.X);
        var spot = HuntSceneBuilder.BoxPosition + side * 1.5f;
        var duck = DeadDuckAt(spot.X, spot.Z);
        StandAndLook((duck.transform.position + toStart * 4f) with { Y = 0f }, duck.transform.position);
        Assert.Same(duck, hunt.FindDeadDuck.currentCollider?.GetComponent<Duck>());
        Assert.True(Find<TakeDuckButton>().gameObject.activeInHierarchy);
        world.Tap(Key.E);
        Assert.Same(duck, hunt.Hand.currentDuck);
    }

    [Fact]
    public void ADuckAfloatOnAPondIsTakenFromTheBankAndTheDogFetchesAnother()
    {
        var (centre, radii) = MarshScenery.Ponds[0];
        // One near the western shore, one in the middle.
        var nearShore = DeadDuckAt(centre.X - radii.X * 0.7f, centre.Y);
        var middle = DeadDuckAt(centre.X, centre.Y);
        foreach (var duck in new[] { nearShore, middle })
        {
            Assert.True(duck.rest!.Floating);
            Assert.Equal(MarshScenery.WaterLevel, duck.rest.SurfaceY, 3);
        }
        // From the bank, 3 m off: in focus and taken.
        var bank = new Vector3(centre.X - radii.X - 1.5f, 0f, centre.Y);
        StandAndLook(bank, nearShore.transform.position);
        Assert.Same(nearShore, hunt.FindDeadDuck.currentCollider?.GetComponent<Duck>());
        world.Tap(Key.E);
        Assert.Same(nearShore, hunt.Hand.currentDuck);

        // The dog wades out for the other and brings it home.
        hunt.Tracks["Dog"].Level = 1;
        world.Step(0.02);
        var dog = hunt.Dog;
        dog.PetDog();
        double end = world.Clock.FrameTime + 60;
        while (world.Clock.FrameTime < end && (dog.dogSlot!.IsEmpty || dog.dogSM.CurrentStateName != DogStateEnum.Idle)) world.Step(0.02);
        Assert.Contains(middle, dog.dogSlot!.duckStack);
        Assert.DoesNotContain(middle, DeadDuckManager.Existing!.deadDucks);
    }

    [Fact]
    public void WhileADuckIsCarriedAMarkerShowsTheBoxAndTheArrowLeadsBackToIt()
    {
        var marks = Find<DeadDuckMarkers>();
        var goal = Find<GoalMarker>();
        var lying = DeadDuckAt(-6f, 20f);
        var carried = DeadDuckAt(4f, 16f);
        // Looking at the ducks, nothing carried: no goal, the ducks are marked.
        StandAndLook(new Vector3(0f, 0f, 8f), new Vector3(-1f, 0f, 18f));
        Assert.Equal(GoalMarker.Goal.None, goal.Current);
        Assert.False(goal.marker!.gameObject.activeSelf);
        Assert.Equal(2, marks.MarkedOnScreen);

        hunt.Hand.PickUpDuck(carried);
        // The box in view: its marker stands over it, and no arrow is needed.
        StandAndLook(new Vector3(0f, 0f, 8f), hunt.Box.transform.position);
        Assert.Equal(GoalMarker.Goal.Box, goal.Current);
        Assert.True(goal.marker.gameObject.activeSelf);
        var over = Camera.main!.WorldToScreenPoint(hunt.Box.transform.position + Vector3.UnitY * goal.boxHeight);
        var foot = goal.marker.screenRect;
        Assert.InRange(over.X, foot.x, foot.x + foot.width);
        Assert.False(marks.ArrowShown);
        Assert.Equal("鸭箱", goal.label!.text);

        // Turned away to the ducks (the box behind, to the right): the arrow at the right edge, for the box.
        StandAndLook(new Vector3(0f, 0f, 8f), new Vector3(-6f, 0f, 20f));
        Assert.True(marks.MarkedOnScreen >= 1, "the lying duck stays marked");
        Assert.False(goal.marker.gameObject.activeSelf);
        Assert.True(marks.ArrowShown);
        Assert.True(marks.ArrowToGoal);
        var view = Camera.main!.transform;
        bool boxOnRight = Vector3.Dot(hunt.Box.transform.position - view.position, view.right) > 0f;
        Assert.Equal(boxOnRight, MathF.Abs(marks.ArrowAngle) < 90f);

        // At the box, looking down at it: its tag is above the view, but the box is in it, so no arrow points up.
        StandAndLook(Away(3f), hunt.Box.transform.position + new Vector3(0f, 0.5f, 0f));
        Assert.False(goal.OnScreen);
        Assert.False(marks.ArrowShown);

        // In the box: the arrow goes back to serving the dead ducks (one on screen, so none).
        world.Tap(Key.E);
        StandAndLook(new Vector3(0f, 0f, 8f), new Vector3(-6f, 0f, 20f));
        Assert.Equal(GoalMarker.Goal.None, goal.Current);
        Assert.False(marks.ArrowToGoal);
        Assert.False(marks.ArrowShown);
        Assert.Same(lying, DeadDuckManager.Existing!.deadDucks.Single());
    }

    /// <summary>The box up and to the left while the tutorial card is up: the arrow at the left edge stays clear of the card.</summary>
    [Theory]
    // the box this far left of the view (°), the view this far below the box (°)
    [InlineData(60f, 25f)]
    [InlineData(90f, 35f)]
    [InlineData(130f, 30f)]
    [InlineData(75f, 5f)]
    public void TheArrowToTheBoxIsNotDrawnOnTheTutorialCard(float left, float below)
    {
        var marks = Find<DeadDuckMarkers>();
        var card = Find<Tutorial>().card!.GetComponent<RectTransform>()!;
        Assert.True(card.gameObject.activeInHierarchy, "a first hunt shows the tutorial card");
        hunt.Hand.PickUpDuck(DeadDuckAt(4f, 16f));

        var feet = new Vector3(0f, 0f, 8f);
        hunt.Player.transform.position = feet;
        world.Step(0.02);
        var eye = hunt.CameraInput.cameraRoot!.position;
        var d = hunt.Box.transform.position - eye;
        float yaw = MathF.Atan2(d.X, d.Z) + left * MathF.PI / 180f;
        float down = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) - below * MathF.PI / 180f;
        StandAndLook(feet, eye + new Vector3(MathF.Sin(yaw) * MathF.Cos(down), MathF.Sin(down), MathF.Cos(yaw) * MathF.Cos(down)) * 10f);
        var ui = UiSystem.For(world);
        ui.BuildDrawList(new UiDrawList(), world.Input.ScreenSize);
        world.RunFor(0.1, 0.02);
        ui.BuildDrawList(new UiDrawList(), world.Input.ScreenSize);

        Assert.True(marks.ArrowShown && marks.ArrowToGoal);
        Assert.True(MathF.Abs(marks.ArrowAngle) > 90f, "the box is to the left: " + marks.ArrowAngle);
        var a = marks.arrow!.screenRect;
        var c = card.screenRect;
        Assert.True(a.x >= 0f && a.xMax <= Screen.width && a.y >= 0f && a.yMax <= Screen.height, $"the arrow {a} is off the screen");
        bool overlap = a.x < c.xMax && c.x < a.xMax && a.y < c.yMax && c.y < a.yMax;
        Assert.False(overlap, $"the arrow {a} lies on the tutorial card {c}");
    }

    [Fact]
    public void TheDogWaitingAtHomeWithDucksIsTheGoalUntilTheyAreTaken()
    {
        var goal = Find<GoalMarker>();
        hunt.Tracks["Dog"].Level = 1;
        world.Step(0.02);
        var dog = hunt.Dog;
        Assert.True(dog.gameObject.activeInHierarchy);
        var duck = DeadDuckAt(-2f, 4f);
        dog.PetDog();
        double end = world.Clock.FrameTime + 30;
        while (world.Clock.FrameTime < end && (dog.dogSlot!.IsEmpty || dog.dogSM.CurrentStateName != DogStateEnum.Idle)) world.Step(0.02);
        Assert.False(dog.dogSlot!.IsEmpty);
        StandAndLook(dog.transform.position + new Vector3(0f, 0f, -3f), dog.transform.position + Vector3.UnitY * 0.5f);
        Assert.Equal(GoalMarker.Goal.Dog, goal.Current);
        Assert.True(goal.marker!.gameObject.activeSelf);
        Assert.Equal("猎犬", goal.label!.text);
        hunt.FindDog.GetDogDuck();
        world.Step(0.02);
        Assert.Same(duck, hunt.Hand.currentDuck);
        Assert.Equal(GoalMarker.Goal.Box, goal.Current);
    }

    [Fact]
    public void WithHundredsOfDeadDucksAFrameLooksOnlyAtTheNearestAndWalksTheListSeldom()
    {
        var marks = Find<DeadDuckMarkers>();
        var pool = new GameObject("ManyPool").AddComponent<ObjectPool>(p => { p.prefab = DuckPrefabs.Normal; p.poolSize = 600; });
        var random = new Random(3);
        var ducks = new List<Duck>();
        for (int i = 0; i < 600; i++)
        {
            var duck = (Duck)pool.GetObject()!;
            duck.transform.position = new Vector3(random.Next(-100, 100), 0.2f, random.Next(-100, 100));
            duck.Dead();
            ducks.Add(duck);
        }
        // The two nearest lie ahead of the player, in view.
        ducks[0].transform.position = new Vector3(-1f, 0.13f, 6f);
        ducks[1].transform.position = new Vector3(1f, 0.13f, 7f);
        StandAndLook(Vector3.Zero, new Vector3(0f, 0f, 6f));
        // Past the scene's first save and its greeting.
        world.RunFor(5, 1 / 60.0);
        Assert.True(marks.MarkedOnScreen >= 2);

        // Standing still with nothing changing: at most one walk of the list a second, and no allocation.
        int before = marks.Choices;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) world.Step(1 / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.InRange(marks.Choices - before, 1, 2);
        Assert.Equal(0, allocated);

        // A nearby duck taken leaves the markers at once; the next nearest one is marked soon.
        int shown = marks.MarkedOnScreen;
        hunt.Hand.PickUpDuck(ducks[0]);
        world.Step(1 / 60.0);
        Assert.Equal(shown - 1, marks.MarkedOnScreen);
        ducks[2].transform.position = new Vector3(0f, 0.13f, 9f);
        world.RunFor(1.2, 1 / 60.0);
        Assert.Equal(shown, marks.MarkedOnScreen);
    }
}
