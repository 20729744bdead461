using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Scenes;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>The player cannot walk off the marsh, and whatever drops below it comes back to the start.</summary>
public sealed class MarshEdgeTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    static (World world, GameObject player, FirstCameraInput look) Hunt()
    {
        var hunt = HuntRun.Start(seed: 5, settle: 1);
        return (hunt.World, hunt.Player, hunt.Look);
    }

    [Theory]
    [InlineData(90f, 0)]   // east
    [InlineData(-90f, 0)]  // west
    [InlineData(0f, 1)]    // north
    [InlineData(180f, 1)]  // south
    public void WalkingAtTheFenceStopsAtIt(float yaw, int axis)
    {
        var (world, player, look) = Hunt();
        var heading = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        player.transform.position = heading * (MarshFence.Line - 8f);
        look.yaw = yaw;
        look.cameraRoot!.localRotation = EulerMath.FromEuler(0f, yaw, 0f);
        world.Input.SetKey(Key.W, true);
        world.RunFor(10, 0.02);
        var p = player.transform.position;
        float reached = axis == 0 ? MathF.Abs(p.X) : MathF.Abs(p.Z);
        // Stopped at the rails, not before them...
        Assert.InRange(reached, MarshFence.Line - 0.8f, MarshFence.Line - 0.3f);
        Assert.InRange(p.Y, -0.2f, 0.5f);
        // ...and the fence that stops the player is in view: the top rail straight ahead shows on screen.
        var rail = heading * MarshFence.Line + Vector3.UnitY * MarshFence.RailHeights[^1];
        var onScreen = Marshfowl.Platform.Rendering.Camera.main!.WorldToScreenPoint(rail);
        Assert.True(onScreen.Z > 0f && onScreen.Y >= 0f && onScreen.Y <= Marshfowl.Platform.Rendering.Screen.height,
            $"the top rail is out of view at {onScreen}");
        Assert.Empty(world.HookExceptions);
    }

    [Theory]
    [InlineData(125f, 0f)]   // past the edge of the ground
    [InlineData(0f, -40f)]   // below it
    public void APlayerBelowTheGroundIsBroughtBackToTheStart(float x, float y)
    {
        var (world, player, _) = Hunt();
        using var log = Log.Capture();
        player.transform.position = new Vector3(x, y, 0f);
        world.RunFor(5, 0.02);
        var p = player.transform.position;
        // Height is left out of the distance and checked by itself on the next line.
        Assert.True(Vector3.Distance(HuntSceneBuilder.PlayerStart, new Vector3(p.X, 0f, p.Z)) < 0.5f, $"{p}");
        Assert.InRange(p.Y, -0.2f, 0.5f);
        Assert.Single(log.Infos, l => l.StartsWith("FallRescue: ", StringComparison.Ordinal));
        // One rescue in 5 seconds, by the log and by the counter, shows that the player is not put
        // back again and again.
        Assert.Equal(1, player.GetComponent<FallRescue>()!.Rescues);
    }
}
