/*
 * Sets up small worlds, runs RenderQueue.Build on them with a chosen quality and inspects what was
 * gathered: opaque and transparent items, shadow casters, soft patches and the projection. Scene
 * has to be called before any object is added, because objects are not handed a world and join the
 * one just created. Queue items are recognised by the red channel of their colour, so each object
 * in a test gets its own red value. Several tests build the same queue twice, which also checks
 * that nothing remains from the build before.
 */
using System.Numerics;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

/// <summary>What a frame gathers by the graphics quality: distance, detail, shadows or patches, the field of view.</summary>
// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class RenderQualityTests
{
    static GraphicsQuality Quality(QualityPreset preset) => GraphicsQuality.For(preset);

    /// <summary>
    /// The camera is left unturned and looks along +Z, so positive z is ahead. Its far plane of
    /// 1000 lies well beyond the test objects, which leaves the quality's draw distance as the
    /// limit that cuts them off. The light is needed for a shadow map to be made.
    /// </summary>
    static (World world, Camera cam) Scene()
    {
        var world = new World();
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0f, 1.6f, 0f);
        var cam = go.AddComponent<Camera>(c => c.farClipPlane = 1000f);
        var sun = new GameObject("sun");
        sun.transform.eulerAngles = new Vector3(45f, 30f, 0f);
        sun.AddComponent<Light>();
        return (world, cam);
    }

    /// <summary>
    /// The caller's settings run after the kind is set, so they may override it.
    /// </summary>
    static PrimitiveRenderer Box(string name, Vector3 at, Action<PrimitiveRenderer>? set = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<PrimitiveRenderer>(r => { r.kind = PrimitiveKind.Box; set?.Invoke(r); });
    }

    /// <summary>
    /// Turns each item's red value into text, 0.1 becoming "0.10", which avoids comparing floats.
    /// Opaque items come first, in the queue's own order; tests that do not care about order sort
    /// the result.
    /// </summary>
    static string[] Drawn(RenderQueue q) => q.Opaque.ToArray().Concat(q.Transparent.ToArray()).Select(i => i.Color.r.ToString("F2")).ToArray();

    /// <summary>
    /// The far box at 200 lies beyond Low's draw distance but within that of Medium and High; the
    /// near one at 30 is drawn by all three.
    /// </summary>
    [Theory]
    [InlineData(QualityPreset.Low, false)]
    [InlineData(QualityPreset.Medium, true)]
    [InlineData(QualityPreset.High, true)]
    public void NothingIsDrawnBeyondTheDrawDistance(QualityPreset preset, bool farDrawn)
    {
        var (world, _) = Scene();
        Box("near", new Vector3(0f, 1f, 30f), r => r.color = new Color(0.1f, 1, 1));
        Box("far", new Vector3(0f, 1f, 200f), r => r.color = new Color(0.2f, 1, 1));
        var q = new RenderQueue();
        q.Build(world, 16f / 9f, Quality(preset));
        Assert.Contains("0.10", Drawn(q));
        Assert.Equal(farDrawn, Drawn(q).Contains("0.20"));
    }

    [Theory]
    [InlineData(0, new[] { "0.00" })]
    [InlineData(1, new[] { "0.00", "0.10" })]
    [InlineData(2, new[] { "0.00", "0.10", "0.20" })]
    public void DetailLayersAreDrawnFromTheirLevelOn(int detail, string[] drawn)
    {
        var (world, _) = Scene();
        for (int level = 0; level <= 2; level++)
        {
            // A for loop has one variable for all its rounds, so the lambda captures a copy and
            // keeps its own level however late it runs.
            int l = level;
            Box("layer", new Vector3(l, 1f, 10f), r => { r.minDetail = l; r.color = new Color(l * 0.1f, 1, 1); });
        }
        var q = new RenderQueue();
        // Changes the detail alone, so the preset's other values cannot explain a difference
        // between the cases.
        q.Build(world, 1f, Quality(QualityPreset.Medium) with { Detail = detail });
        Assert.Equal(drawn, Drawn(q).Order());
    }

    /// <summary>
    /// Each box but the first two has one reason not to cast: it opts out, is ground, has a
    /// see-through colour, or stands outside the sun's map. The one at 150 is within Medium's draw
    /// distance, which is known to reach 200, so being drawn is not enough to cast.
    /// </summary>
    [Fact]
    public void WithShadowsWhatStandsInTheSunsMapCastsEvenOutOfViewAndTheGroundNever()
    {
        var (world, _) = Scene();
        Box("ahead", new Vector3(0f, 1f, 10f), r => r.color = new Color(0.1f, 1, 1));
        Box("behind", new Vector3(0f, 1f, -6f), r => r.color = new Color(0.2f, 1, 1));
        Box("no shadow", new Vector3(2f, 1f, 10f), r => { r.color = new Color(0.3f, 1, 1); r.castShadows = false; });
        Box("ground", new Vector3(0f, 0f, 5f), r => { r.color = new Color(0.4f, 1, 1); r.surface = Surface.Ground; });
        Box("glass", new Vector3(-2f, 1f, 10f), r => r.color = new Color(0.5f, 1, 1, 0.5f));
        Box("far", new Vector3(0f, 1f, 150f), r => r.color = new Color(0.6f, 1, 1));
        var q = new RenderQueue();
        q.Build(world, 16f / 9f, Quality(QualityPreset.Medium));
        Assert.NotNull(q.Shadow);
        Assert.Equal(["0.10", "0.20"], q.ShadowCasters.ToArray().Select(i => i.Color.r.ToString("F2")).Order());
        Assert.DoesNotContain("0.20", Drawn(q));   // behind the camera: casts, is not drawn
        Assert.Equal(0, q.Blobs.Length);

        // The same queue is built again, so the casters of the Medium build must be cleared and
        // not merely left unused.
        q.Build(world, 16f / 9f, Quality(QualityPreset.Low));
        Assert.Null(q.Shadow);
        Assert.Equal(0, q.ShadowCasters.Length);
    }

    [Fact]
    public void WithoutShadowMapsThingsGetSoftPatchesOnTheGroundFainterAsTheyRise()
    {
        var (world, _) = Scene();
        BlobShadow Blob(Vector3 at)
        {
            var go = new GameObject("thing");
            go.transform.position = at;
            // With a fade height of 10 the three things stand at 2, 60 and 120 percent of it, so
            // the last has faded out completely.
            return go.AddComponent<BlobShadow>(b => { b.radius = 0.5f; b.strength = 0.5f; b.fadeHeight = 10f; });
        }
        Blob(new Vector3(0f, 0.2f, 8f));
        Blob(new Vector3(2f, 6f, 8f));
        Blob(new Vector3(-2f, 12f, 8f));   // too high: none
        var q = new RenderQueue();
        q.Build(world, 16f / 9f, Quality(QualityPreset.Low));
        // Sorting by x puts the low thing, at x = 0, first and the high one, at x = 2, second. The
        // comparisons below depend on that.
        var blobs = q.Blobs.ToArray().OrderBy(b => b.Centre.X).ToArray();
        Assert.Equal(2, blobs.Length);
        // The patch lies on the ground below the thing, whatever height the thing is at.
        Assert.All(blobs, b => Assert.Equal(0f, b.Centre.Y));
        Assert.True(blobs[1].Strength < blobs[0].Strength * 0.5f, "higher is fainter");
        Assert.True(blobs[1].Radius > blobs[0].Radius, "and wider");
        Assert.Equal(new Vector3(0f, 0f, 8f), blobs[0].Centre);

        // Medium has a shadow map, so the patches must go, or things would be shadowed twice.
        q.Build(world, 16f / 9f, Quality(QualityPreset.Medium));
        Assert.Equal(0, q.Blobs.Length);
    }

    [Fact]
    public void OnlyThePlayersViewTakesTheFieldOfViewOfTheSettings()
    {
        var (world, cam) = Scene();
        cam.fieldOfView = 55f;
        var q = new RenderQueue();
        q.Build(world, 1f, Quality(QualityPreset.Medium) with { FieldOfView = 80f });
        // The camera has not opted in yet, so its own 55 survives a build whose settings ask for
        // 80.
        Assert.Equal(55f, cam.fieldOfView);
        cam.fieldOfViewFromSettings = true;
        q.Build(world, 1f, Quality(QualityPreset.Medium) with { FieldOfView = 80f });
        // Build writes the angle into the camera itself, so it remains there after the frame.
        Assert.Equal(80f, cam.fieldOfView);
        // M22 is one over the tangent of half the vertical angle: 80 degrees gives 1 / tan 40 =
        // 1.19. This shows that the new angle is used in the same build that sets it.
        Assert.Equal(1f / MathF.Tan(40f * MathF.PI / 180f), q.Projection.M22, 1e-4f);
    }

    [Fact]
    public void AMeshIsDrawnOnceItIsMadeAndTheGroundComesLastOfTheOpaque()
    {
        var (world, _) = Scene();
        var mesh = new MeshAsset("probe", () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, Vector3.One, MeshBuilder.Solid(Color.white));
            return b.Build();
        });
        var go = new GameObject("mesh");
        go.transform.position = new Vector3(0f, 1f, 20f);
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.color = new Color(0.7f, 1, 1); });
        Box("ground", new Vector3(0f, 0f, 3f), r => { r.surface = Surface.Ground; r.color = new Color(0.9f, 1, 1); });
        Box("near", new Vector3(0f, 1f, 5f), r => r.color = new Color(0.1f, 1, 1));
        var q = new RenderQueue();
        // Reading Data waits until the mesh is made. Without it the build could find the mesh
        // unfinished and the result would depend on timing.
        _ = mesh.Data;   // made here, as the worker would
        q.Build(world, 1f, Quality(QualityPreset.Low));
        // Not sorted, because the order is what is tested: the box at 5 before the mesh at 20,
        // then the ground, although at 3 it is the nearest of all.
        Assert.Equal(["0.10", "0.70", "0.90"], q.Opaque.ToArray().Select(i => i.Color.r.ToString("F2")));
        Assert.Same(mesh, q.Opaque[1].Mesh);
    }

    [Fact]
    public void BuildingAgainWithShadowsAndPatchesAllocatesNothing()
    {
        var (world, _) = Scene();
        for (int i = 0; i < 50; i++)
        {
            // Spreads the 50 boxes over ten columns, x from -5 to 4, and five rows, z from 5 to 9,
            // all ahead of the camera.
            var r = Box("b", new Vector3(i % 10 - 5, 1f, 5 + i / 10));
            r.gameObject.AddComponent<BlobShadow>();
        }
        var q = new RenderQueue();
        foreach (var preset in new[] { QualityPreset.Low, QualityPreset.Medium })
        {
            var quality = Quality(preset);
            // The first build with each preset may grow the queue's buffers, so it stays outside
            // the measurement. The quality is also fetched beforehand, so that its cost is not
            // counted.
            q.Build(world, 1.5f, quality);
            // Counts this thread's allocations only, so the builds have to run on it; anything
            // handed to another thread would go unseen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) q.Build(world, 1.5f, quality);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void AWorldRunWithoutAWindowNeverMakesItsMeshes()
    {
        var (world, _) = Scene();
        // The factory throws, so any attempt to make the mesh would leave a trace and could not
        // pass unnoticed.
        var mesh = new MeshAsset("unseen", () => throw new InvalidOperationException("made headless"));
        for (int i = 0; i < 20; i++)
            new GameObject("thing").AddComponent<MeshRenderer>(r => r.mesh = mesh).gameObject.AddComponent<BlobShadow>();
        world.RunFor(2.0, 0.02);
        Assert.False(mesh.IsBuilt);
        // An exception in a component's hook is collected by the world, so this list must be
        // looked at as well; it also shows that the components ran without errors.
        Assert.Empty(world.HookExceptions);
    }
}
