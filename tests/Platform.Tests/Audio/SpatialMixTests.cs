using System.Numerics;
using Marshfowl.Platform.Audio;

namespace Marshfowl.Platform.Tests.Audio;

public class SpatialMixTests
{
    // A listener at the origin looking along +Z with +X on its right; near 5 m, far 100 m.
    [Theory]
    [InlineData(0f, 0f, 3f, 1f, 1f, 0f)]        // within the near range, straight ahead
    [InlineData(0f, 0f, 10f, 1f, 0.5f, 0f)]     // twice the near range: half the loudness
    [InlineData(20f, 0f, 0f, 1f, 0.25f, 0.8f)]  // to the right (never wholly in one ear)
    [InlineData(-20f, 0f, 0f, 1f, 0.25f, -0.8f)]
    [InlineData(0f, 0f, -10f, 1f, 0.4f, 0f)]    // behind: a little quieter
    [InlineData(2f, 0f, 0f, 1f, 1f, 0.32f)]     // close by at the side: the side fades in with distance
    [InlineData(0f, 0f, 85f, 1f, 0.0294f, 0f)]  // in the last part of the range, fading out
    [InlineData(0f, 0f, 100f, 1f, 0f, 0f)]      // at the far distance and beyond: silent
    [InlineData(0f, 0f, 400f, 1f, 0f, 0f)]
    [InlineData(20f, 0f, 0f, 0f, 1f, 0f)]       // unplaced
    [InlineData(20f, 0f, 0f, 0.5f, 0.625f, 0.4f)] // half placed: between the two
    public void LoudnessAndSideFollowWhereTheSourceIs(float x, float y, float z, float blend, float gain, float pan)
    {
        var (g, p) = SpatialMix.For(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, blend, 5f, 100f);
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void TheListenersPlaceAndFacingCount()
    {
        // Turned to face +X (its right is then -Z), standing at (10, 0, 10): a source at (10, 0, 0) is on its right.
        var (gain, pan) = SpatialMix.For(new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), -Vector3.UnitZ, Vector3.UnitX, 1f, 5f, 100f);
        Assert.Equal(0.5f, gain, 3);
        Assert.Equal(0.8f, pan, 3);
    }

    [Theory]
    [InlineData(float.NaN, 5f, 100f)]
    [InlineData(1f, float.NaN, float.PositiveInfinity)]
    [InlineData(1f, -3f, -1f)]      // distances the wrong way round
    [InlineData(7f, 0f, 100f)]      // blend beyond 1
    public void NonsenseSettingsGiveAnAudibleFiniteMix(float blend, float near, float far)
    {
        var (gain, pan) = SpatialMix.For(new Vector3(3f, 0f, 4f), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, blend, near, far);
        Assert.True(float.IsFinite(gain) && gain is >= 0f and <= 1f, $"gain {gain}");
        Assert.True(float.IsFinite(pan) && pan is >= -1f and <= 1f, $"pan {pan}");
    }
}
