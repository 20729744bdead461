/*
 * Runs a hunter through simulated time in 0.02 s steps and checks when it shoots and reloads,
 * where it aims and what holds it back. Each test creates its world first, because building decoys
 * and hunters relies on the current one. Decoys go in next, then the hunter, whose events a
 * journal logs as times. The tests then advance the world and compare the logged times, bullet
 * counts and decoy hits with exact values.
 */
using System.Numerics;
using Marshfowl.Platform;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

public class HunterTests
{
    /// <summary>
    /// Times are seconds since origin, rounded to six places so that sums of 0.02 s steps equal the
    /// whole literals in the asserts.
    /// </summary>
    sealed class Journal
    {
        public readonly List<double> shots = new();
        public readonly List<double> reloads = new();
        public double origin;
    }

    /// <summary>
    /// Pass active: false when a test must change or wire something before the first attempt; it
    /// then activates the object itself. The origin is read before activation, so a shot fired on
    /// activation is logged at 0.
    /// </summary>
    static (Hunter hunter, Journal journal) MakeHunter(float frequency, int magazine = 8, bool active = true)
    {
        var frequencyStat = Hunt.Stat("hunterFrequency", frequency);
        var go = new GameObject("Hunter");
        go.SetActive(false); // listeners first: an enabled hunter tries at once
        var gun = TestGun.Make(spread: 0.5f, magazine: magazine, on: go, names: TestGun.Hunter);
        var hunter = go.AddComponent<Hunter>(h =>
        {
            h.gun = gun;
            h.hunterFrequency = frequencyStat;
        });
        var journal = new Journal { origin = World.Current.Clock.FrameTime };
        hunter.OnShoot += _ => journal.shots.Add(Math.Round(World.Current.Clock.FrameTime - journal.origin, 6));
        hunter.OnReload += () => journal.reloads.Add(Math.Round(World.Current.Clock.FrameTime - journal.origin, 6));
        if (active) go.SetActive(true);
        return (hunter, journal);
    }

    /// <summary>
    /// The interval is 1 / frequency, here 1 / 0.5 = 2 s. Five shots leave three of the eight
    /// bullets, so no reload disturbs the rhythm.
    /// </summary>
    [Fact]
    public void AFrequencyOfOneHalfTriesEveryTwoSeconds()
    {
        var world = Hunt.NewWorld();
        Decoy.At(new Vector3(0, 10, 30));
        var (_, journal) = MakeHunter(0.5f);
        world.Run(9);
        Assert.Equal([0, 2, 4, 6, 8], journal.shots);
    }

    /// <summary>
    /// Eight shots at 0 to 7 empty the magazine; the attempt at 8 finds no bullet and starts the
    /// reload, which swallows the attempts at 9 and 10.
    /// </summary>
    [Fact]
    public void AnEmptyMagazineCostsOneAttemptAndThreeSecondsWithoutNewAttempts()
    {
        var world = Hunt.NewWorld();
        var decoy = Decoy.At(new Vector3(0, 10, 30));
        var (hunter, journal) = MakeHunter(1f);
        world.Run(8.5);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], journal.shots);
        Assert.Equal([8], journal.reloads);
        Assert.Equal(0, hunter.gun!.bulletCount);
        // Now at 10.5 s, still inside the reload: the bullets arrive together at its end, not one
        // by one.
        world.Run(2);
        Assert.Equal(8, journal.shots.Count);
        Assert.Equal(0, hunter.gun.bulletCount);
        world.Run(1);
        // Refilled at 11 and the tick of that same moment fires again.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 11], journal.shots);
        Assert.Equal([8], journal.reloads);
        // Eight refilled less the one fired at 11.
        Assert.Equal(7, hunter.gun.bulletCount);
        Assert.Equal(9, decoy.hits);
    }

    [Fact]
    public void DisablingDuringAReloadAbandonsItAndEnablingStartsAfreshFromTheForwardAim()
    {
        var world = Hunt.NewWorld();
        Decoy.At(new Vector3(30, 0, 0));
        var (hunter, journal) = MakeHunter(1f, magazine: 1);
        world.Run(1.5); // shot at 0, reload started at 1
        Assert.Equal([1], journal.reloads);
        Assert.Equal(Vector3.UnitX, hunter.direction);
        hunter.enabled = false;
        Decoy.At(new Vector3(0, 0, 30), "ahead");
        // Runs to 6.5 s, well past 4 s, when the reload begun at 1 would have ended had it gone
        // on.
        world.Run(5);
        Assert.Equal(0, hunter.gun!.bulletCount);
        Assert.Equal([0], journal.shots);

        hunter.enabled = true;
        // Aim reset to forward: the duck ahead is now nearest the line, not the old target.
        Assert.Equal(Vector3.UnitZ, hunter.direction);
        // The fresh scheduler tries at once, finds the magazine empty and reloads from the start.
        Assert.Equal([1, 6.5], journal.reloads);
        // Stops at 9.4 s, just short of 6.5 + 3 = 9.5.
        world.Run(2.9);
        Assert.Equal([0], journal.shots);
        Assert.Equal(0, hunter.gun.bulletCount);
        // Refilled three seconds after the new start, and the tick of that moment fires it.
        world.Run(0.2);
        Assert.Equal([0, 9.5], journal.shots);
        Assert.Equal([1, 6.5], journal.reloads);
    }

    /// <summary>
    /// Nearness is measured to the aim line extended both ways: the decoy behind is about 3 m off
    /// it, the one aside about 20 m, though the latter is closer to the hunter.
    /// </summary>
    [Fact]
    public void TheHunterAimsAtTheDuckNearestItsLineAndTurnsRoundForOneBehind()
    {
        var world = Hunt.NewWorld();
        var behind = Decoy.At(new Vector3(0.5f, 3, -40), "behind");
        var aside = Decoy.At(new Vector3(20, 3, 20), "aside");
        var (hunter, _) = MakeHunter(1f, active: false);
        var body = new GameObject("Body");
        body.transform.SetParent(hunter.transform, false);
        new GameObject("Controller").AddComponent<HunterController>(c =>
        {
            c.hunter = hunter;
            c.hunterTransform = body.transform;
        });
        // Activated only now, so the controller is already wired when the hunter first aims.
        hunter.gameObject.SetActive(true);
        world.Step(Hunt.Step);
        Assert.Equal(1, behind.hits);
        Assert.Equal(0, aside.hits);
        // The aim keeps its upward tilt, unlike the body below.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0.5f, 3, -40)), hunter.direction) < 1e-5f);
        // The body turns about the vertical only.
        var facing = body.transform.forward;
        Assert.Equal(0f, facing.Y, 5);
        Assert.True(facing.Z < -0.99f);
    }

    [Fact]
    public void WithoutTargetsOrPermissionNothingHappens()
    {
        var world = Hunt.NewWorld();
        var (hunter, journal) = MakeHunter(2f);
        world.Run(3);
        Assert.Empty(journal.shots);
        Decoy.At(new Vector3(0, 0, 10));
        hunter.canShoot = false;
        world.Run(3);
        Assert.Empty(journal.shots);
        hunter.canShoot = true;
        // A single 0.02 s step brings the shot, far less than the 0.5 s between attempts at this
        // frequency.
        world.Step(Hunt.Step);
        Assert.Single(journal.shots);
    }

    [Fact]
    public void AHunterWithoutAFrequencyNeverShoots()
    {
        var world = Hunt.NewWorld();
        Decoy.At(new Vector3(0, 0, 10));
        var (hunter, journal) = MakeHunter(1f, active: false);
        // Cleared while the object is inactive, since activation would otherwise fire at the
        // waiting decoy at once.
        hunter.hunterFrequency = null;
        hunter.gameObject.SetActive(true);
        world.Run(3);
        Assert.Empty(journal.shots);
    }
}
