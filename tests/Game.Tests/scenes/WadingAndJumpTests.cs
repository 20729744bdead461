using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>How the marsh's ground meets the player's feet: ponds are waded through, a jump is a hop.</summary>
public sealed class WadingAndJumpTests : IDisposable
{
    readonly TempDataRoot data = new();
    readonly World world;
    readonly GameObject player;
    readonly FirstCameraInput look;

    public WadingAndJumpTests()
    {
        var hunt = HuntRun.Start(seed: 5, settle: 1);
        (world, player, look) = (hunt.World, hunt.Player, hunt.Look);
    }

    public void Dispose() => data.Dispose();

    void Face(float yaw)
    {
        look.yaw = yaw;
        look.cameraRoot!.localRotation = EulerMath.FromEuler(0f, yaw, 0f);
    }

    /// <summary>Metres covered in one second of walking forward.</summary>
    float WalkOneSecond()
    {
        var from = player.transform.position;
        world.Hold(Key.W, 1);
        var to = player.transform.position;
        return new Vector2(to.X - from.X, to.Z - from.Z).Length();
    }

    [Fact]
    public void InAPondThePlayerWadesSlowlyWithSplashesAndWalksOnAtFullSpeedOnTheShore()
    {
        var (centre, radii) = MarshScenery.Ponds[0];
        var wading = player.GetComponent<Wading>()!;
        var eye = look.cameraRoot!;
        float dryEye = eye.localPosition.Y;

        // On dry ground, walking east toward the pond's west shore.
        player.transform.position = new Vector3(centre.X - radii.X - 8f, 0.1f, centre.Y);
        world.RunFor(0.5, 0.02);
        Face(90f);
        float dry = WalkOneSecond();
        Assert.False(wading.InWater);
        Assert.Equal(0, wading.Splashes);

        // Into the water: a splash at the first step, a slower wade, the eye a little lower.
        player.transform.position = new Vector3(centre.X - radii.X * 0.5f, 0.1f, centre.Y);
        world.Step(0.02);
        Assert.True(wading.InWater);
        Assert.Equal(1, wading.Splashes);
        Assert.True(wading.LiveDrops > 0);
        Assert.True(AudioManager.Instance!.IsPlaying(SoundBank.Wade), "no splash heard");
        world.RunFor(0.5, 0.02);
        float wet = WalkOneSecond();
        Assert.InRange(wet / dry, 0.35f, 0.6f);
        Assert.True(wading.Splashes >= 2, "wading on splashes again");
        Assert.InRange(dryEye - eye.localPosition.Y, 0.08f, 0.2f);

        // Out on the far shore: full speed and the eye back up.
        player.transform.position = new Vector3(centre.X + radii.X + 2f, 0.1f, centre.Y);
        world.RunFor(1, 0.02);
        Assert.False(wading.InWater);
        Assert.InRange(WalkOneSecond() / dry, 0.95f, 1.05f);
        Assert.Equal(dryEye, eye.localPosition.Y, 2);
        Assert.Empty(world.HookExceptions);
    }

    [Fact]
    public void AJumpIsAHopOfAboutAMetreThatLandsQuickly()
    {
        player.transform.position = Vector3.Zero;
        world.RunFor(1, 0.02);
        world.Input.SetKey(Key.F, true);
        world.Step(0.02);
        world.Input.SetKey(Key.F, false);
        var heights = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            world.Step(0.02);
            heights.Add(player.transform.position.Y);
        }
        // Where it stands again once landed (the controller's skin of air above the ground).
        float rest = heights[^1];
        Assert.InRange(rest, 0f, 0.15f);
        Assert.InRange(heights.Max() - rest, 0.9f, 1.15f);
        // Up and down in about two thirds of a second, not a long float.
        Assert.InRange(heights.Count(y => y > rest + 0.02f) * 0.02f, 0.5f, 0.8f);
    }
}
