/*
 * Tests the character controller's movement by placing a capsule among simple boxes, running the
 * world in 0.02 s steps and checking where it ends up. In the walking tests Player attaches a
 * Walker with a set speed, whose grounded and feet lists record the walk, so a flicker on the way
 * shows as well as the final state. The others call Move directly. Expected positions come from
 * plain geometry: the capsule's radius of 0.5 plus the skin is kept from an obstacle's face.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Must equal the skin width of the controllers that Controller builds, since the expected gaps
    /// are computed from it.
    /// </summary>
    const float Skin = 0.08f;

    static (CharacterController cc, Walker walker) Player(Vector3 feet, Vector3 speed)
    {
        var cc = Controller("player", feet);
        var walker = cc.gameObject.AddComponent<Walker>(w => w.speed = speed);
        return (cc, walker);
    }

    [Fact]
    public void StandsOnTheGroundASkinAboveIt()
    {
        var world = new World();
        Ground();
        var (cc, walker) = Player(new Vector3(0, 1, 0), Vector3.Zero);
        world.RunFor(1.0, 0.02);
        Assert.True(cc.isGrounded);
        Assert.Equal(Skin, cc.transform.position.Y, 3);
        // From the first grounded entry on, each later one must be true; the fall from 1 m before
        // that is left out.
        Assert.True(walker.grounded.Skip(walker.grounded.IndexOf(true)).All(g => g), "grounded flickered while standing");
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void ClimbsSlopesUpToTheLimit(float angle, bool climbs)
    {
        var world = new World();
        Ground();
        // A ramp rising along +Z whose top surface starts at the origin.
        float a = angle * EulerMath.Deg2Rad;
        var normal = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        var along = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
        // The centre lies 1 m under the surface, half the thickness, and 10 m along it, half the
        // length, which puts the upper face's lower edge at the origin.
        Box("ramp", -normal + along * 10f, new Vector3(4, 2, 20), Euler(-angle, 0, 0));
        var (cc, walker) = Player(new Vector3(0, 0, -3), new Vector3(0, 0, 2));
        world.RunFor(5.0, 0.02);

        var feet = cc.transform.position;
        if (climbs)
        {
            // At 2 m/s for 5 s it covers 10 m, 3 of them flat; 7 m measured along a 30° slope
            // still give z = 7 × cos 30° = 6.06.
            Assert.True(feet.Z > 6f, $"only reached z = {feet.Z}");
            // Feet on the slope: the height of the surface under the capsule's lowest point plus the skin.
            float surface = feet.Z * MathF.Tan(a);
            // The skin is measured across the slope, so upright it is 0.08 / cos 30° = 0.092. The
            // extra 0.1 covers the round bottom, which touches uphill of its lowest point and
            // lifts that point by 0.5 / cos 30° - 0.5 = 0.077.
            Assert.InRange(feet.Y - surface, 0f, Skin / MathF.Cos(a) + 0.1f);
            Assert.True(cc.isGrounded);
            Assert.True(walker.grounded.Skip(5).All(g => g), "lost the ground on the way up");
        }
        else
        {
            Assert.True(feet.Z < 0.2f, $"went up to z = {feet.Z}");
            Assert.True(feet.Y < 0.3f, $"climbed to y = {feet.Y}");
        }
    }

    [Fact]
    public void AWallStopsItAndItSlidesAlong()
    {
        var world = new World();
        Ground();
        Box("wall", new Vector3(2.5f, 1, 0), new Vector3(1, 2, 40));
        // The way along X ends after 1.42 m, about 0.7 s, while Z should still get its 2 m/s for
        // the whole 3 s, nearly 6 m.
        var (cc, _) = Player(Vector3.Zero, new Vector3(2, 0, 2));
        world.RunFor(3.0, 0.02);
        var p = cc.transform.position;
        // The capsule's side stays a skin away from the wall's face at x = 2.
        Assert.InRange(p.X, 2f - 0.5f - Skin - 0.01f, 2f - 0.5f - Skin + 0.001f);
        // Along the wall the full sideways part of the motion went through.
        Assert.InRange(p.Z, 5.8f, 6.01f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit, 10f, ~(1 << LayerMask.Character)));
        Assert.Equal("wall", hit.collider.name);
    }

    [Fact]
    public void ACornerStopsItWithoutJitter()
    {
        var world = new World();
        Ground();
        Box("east", new Vector3(2.5f, 1, 0), new Vector3(1, 2, 10));
        Box("north", new Vector3(0, 1, 2.5f), new Vector3(10, 2, 1));
        var (cc, _) = Player(Vector3.Zero, new Vector3(2, 0, 2));
        world.RunFor(2.0, 0.02);
        var stop = cc.transform.position;
        Assert.Equal(2f - 0.5f - Skin, stop.X, 2);
        Assert.Equal(2f - 0.5f - Skin, stop.Z, 2);
        // Another 25 steps of pushing into both walls may shift it by no more than a millimetre.
        world.RunFor(0.5, 0.02);
        Approx.Equal(stop, cc.transform.position, 1e-3f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    public void StepsOntoLedgesUpToTheStepOffset(float height, bool onTop)
    {
        var world = new World();
        Ground();
        // The near edge is at z = 2 and the top at the given height; 3 s of walking reach about z
        // = 6 when nothing blocks.
        Box("step", new Vector3(0, height / 2f, 6), new Vector3(4, height, 8));
        var (cc, walker) = Player(Vector3.Zero, new Vector3(0, 0, 2));
        world.RunFor(3.0, 0.02);
        var p = cc.transform.position;
        if (onTop)
        {
            Assert.True(p.Z > 4f, $"stuck at z = {p.Z}");
            Assert.Equal(height + Skin, p.Y, 2);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // The rounded bottom (grown by the skin) rests against the step's upper edge.
            float reach = 0.5f + Skin, below = reach - height;
            // For 0.45: the grown sphere's centre is 0.58 up, 0.13 above the edge, so it stops
            // sqrt(0.58² - 0.13²) = 0.565 short of z = 2, at 1.435.
            Assert.Equal(2f - MathF.Sqrt(reach * reach - below * below), p.Z, 3);
            Assert.Equal(Skin, p.Y, 2);
        }
        Assert.True(walker.grounded.Skip(3).All(g => g));
    }

    [Fact]
    public void WalkingOffALedgeTurnsUngroundedAndFalls()
    {
        var world = new World();
        Box("platform", new Vector3(0, -0.5f, -5), new Vector3(4, 1, 10)); // top at 0, edge at z = 0
        var (cc, walker) = Player(new Vector3(0, 0, -2), new Vector3(0, 0, 1));
        world.RunFor(4.0, 0.02);

        // The search starts at entry 3 to leave out settling; if there is no false entry it gives
        // -1, which the next line rejects.
        int first = walker.grounded.IndexOf(false, 3);
        Assert.True(first > 0);
        // Held by the edge until the capsule's (skin-grown) radius has passed it.
        Assert.InRange(walker.feet[first].Z, 0.45f, 0.7f);
        Assert.True(walker.grounded.Skip(3).Take(first - 3).All(g => g), "ungrounded before the edge");
        Assert.True(walker.grounded.Skip(first).All(g => !g), "grounded again in the air");
        Assert.True(cc.transform.position.Y < -5f);
        Assert.True(cc.velocity.Y < -10f);
    }

    [Fact]
    public void SwitchedOffItNeitherMovesNorBlocks()
    {
        var world = new World();
        using var cap = Log.Capture();
        var cc = Controller("player", Vector3.Zero);
        world.Step(0.02);
        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out var hit));
        Assert.Same(cc, hit.collider);
        // From x = -5 to the bare capsule side at -0.5: rays do not count the skin.
        Assert.Equal(4.5f, hit.distance, 4);

        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.transform.position);
        Assert.Contains("CharacterController.Move called on inactive controller", cap.Warnings);
        Assert.False(PhysicsApi.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _));

        var other = Controller("other", new Vector3(-3, 0, 0));
        // The path from -3 to 3 runs straight through the disabled controller at the origin.
        other.Move(new Vector3(6, 0, 0));
        Assert.Equal(3f, other.transform.position.X, 4);

        cc.enabled = true;
        other.Move(new Vector3(-6, 0, 0));
        // Enabled again it blocks: the two stay two radii of 0.5 and one skin apart.
        Assert.Equal(1f + Skin, other.transform.position.X, 2);
    }

    [Fact]
    public void ReportsItsVelocityAndIsPushedOutOfWhatMovedIntoIt()
    {
        var world = new World();
        var cc = Controller("player", Vector3.Zero);
        world.Step(0.02);
        cc.Move(new Vector3(0.1f, 0, 0));
        Approx.Equal(new Vector3(5, 0, 0), cc.velocity, 1e-3f);

        // A crate put 0.4 deep into the capsule's side (its face at x = 0.2) pushes it out along -X.
        Box("crate", new Vector3(0.7f, 1, 0), Vector3.One);
        // Even a zero move pushes the capsule out of an overlap, here to 0.2 - 0.5 - 0.08 = -0.38.
        cc.Move(Vector3.Zero);
        Assert.Equal(0.2f - 0.5f - Skin, cc.transform.position.X, 2);
        Assert.Equal(0f, cc.transform.position.Y, 4);
    }

    [Fact]
    public void ItsOwnChildCollidersNeverBlockIt()
    {
        var world = new World();
        Ground();
        var (cc, _) = Player(new Vector3(0, 0.5f, 0), new Vector3(1, 0, 0));
        var gun = new GameObject("gun");
        gun.transform.SetParent(cc.transform, false);
        // The box spans x = 0.25 to 0.55, so it pokes out of the capsule on the side it walks
        // towards.
        gun.transform.localPosition = new Vector3(0.4f, 1.2f, 0);
        gun.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.3f, 1f));
        world.RunFor(1.0, 0.02);
        Assert.Equal(1f, cc.transform.position.X, 1);
        Assert.True(cc.isGrounded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItPassesThroughExcludedLayersButStillFindsThemWithRays(bool excluded)
    {
        var world = new World();
        Ground();
        const int ExcludedLayer = 12;
        // Too high to step onto: only the layer decides whether it blocks.
        Box("crate", new Vector3(2.5f, 0.5f, 0), new Vector3(1, 1, 1), layer: ExcludedLayer);
        var (cc, _) = Player(Vector3.Zero, new Vector3(2, 0, 0));
        if (excluded) cc.excludeLayers = 1 << ExcludedLayer;
        world.RunFor(3.0, 0.02);
        float x = cc.transform.position.X;
        if (excluded) Assert.Equal(6f, x, 1);
        else Assert.InRange(x, 2f - 0.5f - Skin - 0.01f, 2f - 0.5f - Skin + 0.001f);
        // When the crate blocks, the player stands at x = 1.42, between the ray's start and the
        // crate, so the character layer is masked out.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0.5f, 0.2f), Vector3.UnitX, out var hit, 10f, ~(1 << LayerMask.Character)));
        Assert.Equal("crate", hit.collider.name);
    }
}
