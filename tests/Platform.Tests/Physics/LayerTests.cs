/*
 * Fixes how layer names, numbers and masks map to each other, and which numbers a project may
 * name. Names are static state shared by all tests in the process, so the test that names layer 20
 * clears it again in a finally block, even when an assert fails.
 */
using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

public class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Ground", LayerMask.Ground)]
    [InlineData("Character", LayerMask.Character)]
    [InlineData("ground", -1)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void LayersAreFoundByTheirExactName(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void MasksAreBuiltFromNamesAndTheDefaultRayMaskLeavesOutIgnoreRaycast()
    {
        // An unknown name must add no bit. Its lookup gives -1, and C# would turn 1 << -1 into bit
        // 31.
        Assert.Equal((1 << LayerMask.Ground) | (1 << LayerMask.Character), LayerMask.GetMask("Ground", "Nope", "Character"));
        Assert.Equal(0, LayerMask.GetMask());
        Assert.Equal(~(1 << 2), PhysicsApi.DefaultRaycastLayers);
        LayerMask m = LayerMask.GetMask("Ground");
        Assert.True(m.Contains(LayerMask.Ground));
        Assert.False(m.Contains(0));
        // C# takes shift counts modulo 32, so an unchecked 1 << 40 would test bit 8.
        Assert.False(m.Contains(40));
        Assert.Equal("", LayerMask.LayerToName(40));
    }

    [Fact]
    public void ProjectLayersCanBeNamedButTheEnginesOwnCannot()
    {
        LayerMask.SetLayerName(20, "Duck");
        try
        {
            Assert.Equal(20, LayerMask.NameToLayer("Duck"));
            Assert.Equal(1 << 20, LayerMask.GetMask("Duck"));
        }
        finally { LayerMask.SetLayerName(20, ""); }
        Assert.Equal(-1, LayerMask.NameToLayer("Duck"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(2, "Mine"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Mine"));
    }
}
