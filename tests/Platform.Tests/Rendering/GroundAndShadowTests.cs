/*
 * Checks how the ground is painted, where the sun's shadow map lies and how long water ripples
 * live. The paint map is asked both point by point and as rasterised texels, and the two must
 * agree on where the path and the pond are. Shadow views are computed directly from a camera
 * position, a direction and the sun, with no world needed. Only the ripple test creates a world,
 * because ripples age by its clock.
 */
using System.Numerics;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

public class GroundAndShadowTests
{
    /// <summary>
    /// Builds a new map on each call, so a test may change its own. The square runs from -50 to 50
    /// on both axes, and the second component of each Vector2 is the world's z. The path lies along
    /// z = -30 from x = -40 to 40; the pond is centred on (20, 20) with radii 8 along x and 4 along
    /// z.
    /// </summary>
    static GroundPaintMap Paint()
    {
        var p = new GroundPaintMap { halfSize = 50f, seed = 3 };
        p.paths.Add(new([new(-40f, -30f), new(40f, -30f)], 3f));
        p.shores.Add(new(new Vector2(20f, 20f), new Vector2(8f, 4f), 3f));
        return p;
    }

    [Theory]
    [InlineData(0f, -30f, 1f, 1f)]     // the path's middle
    [InlineData(0f, -29.5f, 0.99f, 1f)]
    [InlineData(0f, -25f, 0f, 0f)]     // well off the path
    [InlineData(45f, -30f, 0f, 0f)]    // past its end
    public void APathIsWornAlongItsMiddleAndNotAwayFromIt(float x, float z, float least, float most)
    {
        Assert.InRange(Paint().WornAt(new Vector2(x, z)), least, most);
    }

    /// <summary>
    /// The edge along x is at 20 + 8 = 28 and along z at 20 + 4 = 24. The damp points lie 2 past
    /// each edge and the dry ones 5 past, so the band must be about equally wide on both axes and
    /// not stretched with the ellipse.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 1f, 1f)]     // under the water
    [InlineData(28f, 20f, 0.99f, 1f)]  // at the edge
    [InlineData(30f, 20f, 0.05f, 0.6f)] // in the damp band, along the long radius
    [InlineData(20f, 26f, 0.05f, 0.6f)] // and along the short one
    [InlineData(33f, 20f, 0f, 0f)]     // past it
    [InlineData(20f, 29f, 0f, 0f)]
    public void TheGroundIsWetUnderWaterAndDriesOverTheBand(float x, float z, float least, float most)
    {
        Assert.InRange(Paint().WetAt(new Vector2(x, z)), least, most);
    }

    [Fact]
    public void TheRasterisedPaintLiesWhereTheMapSaysRowsAlongZ()
    {
        var paint = Paint();
        const int size = 100;   // one texel a metre
        var texels = paint.Rasterize(size);
        Assert.Equal(size * size * 4, texels.Length);
        // Shifts the world by half the size to get column and row, then takes four bytes a texel.
        // For (0, -30) that is column 50, row 20, so byte (20 * 100 + 50) * 4 = 8200. Channel 0 is
        // worn, 1 is wet and 3 is alpha.
        byte At(float x, float z, int channel) => texels[(((int)(z + 50f)) * size + (int)(x + 50f)) * 4 + channel];
        Assert.True(At(0f, -30f, 0) > 240, "worn in the path's texel");
        Assert.True(At(0f, 30f, 0) < 10, "the mirror of it is not");
        Assert.True(At(20f, 20f, 1) > 240, "wet under the pond");
        Assert.True(At(-20f, 20f, 1) < 10);
        Assert.All(Enumerable.Range(0, size * size), i => Assert.Equal(255, texels[i * 4 + 3]));
        // A copy is painted the same and does not follow later changes.
        var copy = paint.Copy();
        // Emptying the list after copying shows whether the copy has a list of its own; a shared
        // one would lose its path too.
        paint.paths.Clear();
        Assert.Equal(texels, copy.Rasterize(size));
    }

    /// <summary>
    /// The written vector is about 0.99 long, so it is normalised here.
    /// </summary>
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.5f));

    [Fact]
    public void TheSunsMapCoversTheGroundAheadOfTheCameraAndNotFarAway()
    {
        var view = ShadowView.For(new Vector3(0f, 1.6f, 0f), Vector3.UnitZ, Sun, 40f, 1024);
        Assert.True(view.Touches(new Vector3(0f, 0f, 20f), 1f), "ahead");
        Assert.True(view.Touches(new Vector3(0f, 8f, 10f), 0.5f), "a duck overhead");
        Assert.True(view.Touches(new Vector3(0f, 0f, -5f), 1f), "just behind");
        Assert.False(view.Touches(new Vector3(0f, 0f, 120f), 1f), "far ahead");
        Assert.False(view.Touches(new Vector3(90f, 0f, 0f), 1f), "far aside");
        // The look-ahead point lies in the middle of the map.
        var clip = Vector4.Transform(new Vector4(view.Focus, 1f), view.ViewProjection);
        Assert.Equal(0f, clip.X / clip.W, 1e-3f);
        Assert.Equal(0f, clip.Y / clip.W, 1e-3f);
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }

    [Fact]
    public void TheMapMovesInWholeTexelsSoShadowEdgesDoNotCrawl()
    {
        const float radius = 40f;
        const int resolution = 1024;
        // The map spans twice the radius, so a texel is 80 / 1024 = 0.078 wide.
        float texel = 2f * radius / resolution;
        var first = ShadowView.For(new Vector3(3f, 1.6f, 5f), Vector3.UnitZ, Sun, radius, resolution);
        // A step much smaller than a texel keeps the map where it was across the light.
        var nudged = ShadowView.For(new Vector3(3f + texel * 0.1f, 1.6f, 5f), Vector3.UnitZ, Sun, radius, resolution);
        // M41 and M42 hold the view's shift across the light, where a change would move shadow
        // edges. The shift along the light, M43, is left free. Snapping has its thresholds, so
        // another starting point could lie close enough to one for even this small step to jump a
        // texel.
        Assert.Equal(first.View.M41, nudged.View.M41, 1e-4f);
        Assert.Equal(first.View.M42, nudged.View.M42, 1e-4f);
        // A longer walk moves it by whole texels in the map's own plane.
        var walked = ShadowView.For(new Vector3(7.3f, 1.6f, 9.1f), Vector3.UnitZ, Sun, radius, resolution);
        // Both focus points are taken into the first view's space, where x and y run along the
        // map's own axes. Divided by the texel size, the shift must then come out close to whole
        // numbers.
        var shift = Vector3.Transform(walked.Focus, first.View) - Vector3.Transform(first.Focus, first.View);
        Assert.Equal(MathF.Round(shift.X / texel), shift.X / texel, 0.02f);
        Assert.Equal(MathF.Round(shift.Y / texel), shift.Y / texel, 0.02f);
    }

    [Fact]
    public void RipplesLastTheirLifetimeAndTheOldestMakesWayForANewOne()
    {
        var world = new World();
        var ripples = new GameObject("water").AddComponent<WaterRipples>(r => r.lifetime = 2f);
        Span<WaterRipples.Ring> rings = stackalloc WaterRipples.Ring[WaterRipples.Capacity];
        ripples.Add(new Vector3(1, 0, 1));
        // Half the lifetime passes, so the first ring is still alive when the others arrive. If it
        // is gone afterwards, it was displaced and had not expired.
        world.RunFor(1.0, 0.02);
        for (int i = 0; i < WaterRipples.Capacity; i++) ripples.Add(new Vector3(2 + i, 0, 0));
        int live = ripples.Live(Marshfowl.Platform.Time.time, rings);
        Assert.Equal(WaterRipples.Capacity, live);
        // Live fills the front of the span and returns the count, so only that slice is
        // meaningful. The first ring is the only one at x = 1, as the later ones start at 2.
        Assert.DoesNotContain(rings[..live].ToArray(), r => r.centre.X == 1f);
        // Slightly more than the lifetime of 2, so the newest rings have run out as well.
        world.RunFor(2.1, 0.02);
        Assert.Equal(0, ripples.Live(Marshfowl.Platform.Time.time, rings));
    }
}
