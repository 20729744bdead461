/*
 * Checks which draw items a RenderQueue makes from a world, in what order, and with which camera,
 * light and environment. A test creates its World first: the GameObjects made afterwards are given
 * no world, yet Build(world) finds them. The MainCamera and Shape helpers fill that world, the
 * Build helper turns it into a fresh queue, and the assertions read the queue's opaque and
 * transparent items. Where several shapes compete, colour tells them apart in the results.
 */
using System.Numerics;
using Marshfowl.Platform.Rendering;

namespace Marshfowl.Platform.Tests.Rendering;

// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class RenderQueueTests
{
    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on where the
    /// object stands. The tag puts this camera ahead of untagged ones.
    /// </summary>
    static Camera MainCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The parent is attached before localPosition is set, so the position given is relative to the
    /// parent, or to the world when there is none. The size is left at the renderer's default;
    /// tests that need another set it on the returned renderer.
    /// </summary>
    static PrimitiveRenderer Shape(string name, Vector3 position, PrimitiveKind kind = PrimitiveKind.Box, Color? color = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go.AddComponent<PrimitiveRenderer>(r =>
        {
            r.kind = kind;
            r.color = color ?? Color.white;
        });
    }

    /// <summary>
    /// Asserts that Build succeeded, so the world needs an enabled camera. Each call makes a new
    /// queue, so nothing carries over from an earlier build.
    /// </summary>
    static RenderQueue Build(World world)
    {
        var q = new RenderQueue();
        Assert.True(q.Build(world, 16f / 9f));
        return q;
    }

    [Fact]
    public void OnlyActiveObjectsWithEnabledRenderersAreDrawn()
    {
        var world = new World();
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Shape("drawn", new Vector3(0, 0, 0), color: Color.red);
        Shape("disabled", new Vector3(1, 0, 0)).enabled = false;
        Shape("inactive", new Vector3(-1, 0, 0)).gameObject.SetActive(false);
        var parent = new GameObject("hidden parent");
        Shape("child of hidden", new Vector3(0, 1, 0), parent: parent.transform);
        parent.SetActive(false);
        var doomed = Shape("destroyed", new Vector3(0, -1, 0));
        // A frame runs between this request and the build, so the test does not rely on Destroy
        // taking effect at once.
        EngineObject.Destroy(doomed.gameObject);
        world.Step(0.02);

        var q = Build(world);
        // Four of the five shapes drop out, each for a different reason; the red colour proves
        // that the one left is the right one.
        Assert.Equal(1, q.Opaque.Length);
        Assert.Equal(Color.red, q.Opaque[0].Color);
        Assert.Equal(0, q.Transparent.Length);
    }

    [Fact]
    public void WorldMatrixCarriesTheWholeHierarchyAndTheRendererSize()
    {
        var world = new World();
        MainCamera(new Vector3(0, 5, -20), Vector3.Zero);
        var rig = new GameObject("rig");
        rig.transform.position = new Vector3(2, 0, 3);
        // The scale of 2 takes the part's local (1, 0.5, 0) to (2, 1, 0), yaw 90 turns that to (0,
        // 1, -2), and the rig's position puts the part's centre at (2, 1, 1).
        rig.transform.eulerAngles = new Vector3(0, 90, 0);
        rig.transform.localScale = new Vector3(2, 2, 2);
        var r = Shape("part", new Vector3(1, 0.5f, 0), parent: rig.transform);
        r.size = new Vector3(1, 2, 3);
        r.transform.localScale = new Vector3(1, 1, 0.5f);

        var item = Build(world).Opaque[0];
        // The unit mesh's corner lands where the object puts the corner of its sized box.
        var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), item.World);
        // TransformPoint knows nothing of the renderer's size, so half the size is passed in by
        // hand, while item.World must already contain it. Both sides should give (3.5, 3, 0).
        Assert.True(Vector3.Distance(r.transform.TransformPoint(r.size * 0.5f), corner) < 1e-5f, $"corner at {corner}");
        Assert.True(Vector3.Distance(r.transform.position, item.World.Translation) < 1e-5f);
        Assert.False(item.Mirrored);
    }

    [Fact]
    public void OpaqueGoNearFirstAndTransparentFarFirstAfterThem()
    {
        var world = new World();
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var glass = new Color(1, 1, 1, 0.5f);
        // The shapes are added in mixed order so that insertion order cannot pass for sorting. The
        // glasses differ in their red channel, which serves as their identity: 0.2 is 30 units
        // from the camera, 0.5 is 15 and 0.8 is 8.
        Shape("far glass", new Vector3(0, 0, 20), color: glass with { r = 0.2f });
        Shape("near box", new Vector3(0, 0, 0), color: Color.red);
        Shape("near glass", new Vector3(0, 0, -2), color: glass with { r = 0.8f });
        Shape("far box", new Vector3(0, 0, 15), color: Color.green);
        Shape("mid glass", new Vector3(0, 0, 5), color: glass with { r = 0.5f });

        var q = Build(world);
        Assert.Equal([Color.red, Color.green], q.Opaque.ToArray().Select(i => i.Color));
        Assert.Equal([0.2f, 0.5f, 0.8f], q.Transparent.ToArray().Select(i => i.Color.r));
        // Checks the stored sort key too, so that the order and the distances agree.
        Assert.True(q.Transparent[0].Distance > q.Transparent[2].Distance);
    }

    /// <summary>
    /// The cases are a long capsule, one whose height equals its width so that no straight part
    /// remains, and one with unequal x and z.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.4f, 3f, 0.8f)]
    public void CapsuleIsACylinderBetweenTwoSpheresSpanningItsHeight(float dx, float height, float dz)
    {
        var world = new World();
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Shape("capsule", Vector3.Zero, PrimitiveKind.Capsule).size = new Vector3(dx, height, dz);

        var items = Build(world).Opaque.ToArray();
        Assert.DoesNotContain(items, i => i.Kind == PrimitiveKind.Capsule);
        var spheres = items.Where(i => i.Kind == PrimitiveKind.Sphere).ToArray();
        Assert.Equal(2, spheres.Length);
        // The unit sphere has radius 0.5, so its poles lie at y = 0.5 and -0.5 before the item's
        // matrix is applied. The highest and lowest transformed poles must meet the capsule's full
        // height, caps included.
        float top = spheres.Max(s => Vector3.Transform(new Vector3(0, 0.5f, 0), s.World).Y);
        float bottom = spheres.Min(s => Vector3.Transform(new Vector3(0, -0.5f, 0), s.World).Y);
        Assert.Equal(height / 2, top, 1e-5f);
        Assert.Equal(-height / 2, bottom, 1e-5f);
        // The ends are as round as the capsule is wide.
        Assert.All(spheres, s => Assert.Equal(Vector3.Transform(new Vector3(0.5f, 0, 0), s.World).X, dx / 2, 1e-5f));
        var body = items.Where(i => i.Kind == PrimitiveKind.Cylinder).ToArray();
        // The body is present when the height exceeds the mean width. For 0.4 x 3 x 0.8 the mean
        // is 0.6, which leaves a cylinder; for 1 x 1 x 1 both are 1, which leaves the two spheres
        // alone.
        Assert.Equal(height > (dx + dz) / 2 ? 1 : 0, body.Length);
    }

    // The camera's 60° view: a round part of radius r at distance d spans 1.73 r / d of the
    // half-height; below 0.03 it is drawn coarse. Only its roundness counts, not its length.
    [Theory]
    [InlineData(PrimitiveKind.Sphere, 0.1f, 0.1f, 0.1f, 10f, MeshDetail.Coarse)]
    [InlineData(PrimitiveKind.Sphere, 0.1f, 0.1f, 0.1f, 1f, MeshDetail.Full)]
    [InlineData(PrimitiveKind.Sphere, 1f, 1f, 1f, 10f, MeshDetail.Full)]
    // Flat but wide: a hill is round across its width.
    [InlineData(PrimitiveKind.Sphere, 8f, 0.05f, 8f, 60f, MeshDetail.Full)]
    // A reed's stem: tall, but 2 cm across.
    [InlineData(PrimitiveKind.Cylinder, 0.02f, 1.2f, 0.02f, 5f, MeshDetail.Coarse)]
    [InlineData(PrimitiveKind.Cylinder, 1f, 0.02f, 1f, 5f, MeshDetail.Full)]
    [InlineData(PrimitiveKind.Cone, 0.05f, 0.5f, 0.05f, 10f, MeshDetail.Coarse)]
    [InlineData(PrimitiveKind.Box, 0.01f, 0.01f, 0.01f, 100f, MeshDetail.Full)]
    public void RoundPartsThatCoverFewPixelsAreDrawnCoarse(PrimitiveKind kind, float x, float y, float z, float distance, MeshDetail expected)
    {
        // The camera stands at the origin looking along +Z, so the shape's z is its distance. A
        // sphere 0.1 wide has r = 0.05: at 10 it covers 1.73 * 0.05 / 10 = 0.009 and is coarse, at
        // 1 it covers 0.087 and is full. The tiny box stays full because it has no round part to
        // simplify.
        var world = new World();
        MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
        Shape("part", new Vector3(0, 0, distance), kind).size = new Vector3(x, y, z);

        var item = Assert.Single(Build(world).Opaque.ToArray());
        Assert.Equal(expected, item.Detail);
    }

    [Fact]
    public void AScaledParentCountsInTheSizeOnScreen()
    {
        var world = new World();
        MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var parent = new GameObject("grown");
        parent.transform.position = new Vector3(0, 0, 10);
        // The parent's scale acts on both radius and offset: r = 0.05 * 20 = 1 at z = 10 + 20 *
        // 0.5 = 20, which gives 1.73 / 20 = 0.087, so full detail.
        parent.transform.localScale = new Vector3(20f);
        Shape("small sphere", new Vector3(0, 0, 0.5f), PrimitiveKind.Sphere, parent: parent.transform).size = new Vector3(0.1f);

        Assert.Equal(MeshDetail.Full, Assert.Single(Build(world).Opaque.ToArray()).Detail);
        // At scale 1 the same sphere has r = 0.05 at z = 10.5, about 0.008, so coarse. Building
        // again after the change shows that the detail follows the current transforms.
        parent.transform.localScale = Vector3.One;
        Assert.Equal(MeshDetail.Coarse, Assert.Single(Build(world).Opaque.ToArray()).Detail);
    }

    [Fact]
    public void ACattailFarOffIsCoarseInEveryPart()
    {
        var world = new World();
        MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
        // The height 0.26 exceeds the width 0.08, so there are two spheres and a cylinder. With r
        // = 0.04 at 12 the measure is about 0.006 for each, so no part may stay full.
        Shape("cattail", new Vector3(0, 0, 12), PrimitiveKind.Capsule).size = new Vector3(0.08f, 0.26f, 0.08f);

        var items = Build(world).Opaque.ToArray();
        Assert.Equal(3, items.Length);
        Assert.All(items, i => Assert.Equal(MeshDetail.Coarse, i.Detail));
    }

    [Fact]
    public void ShapesOutsideTheViewAreCulledAndPartlyVisibleOnesKept()
    {
        var world = new World();
        MainCamera(Vector3.Zero, new Vector3(0, 0, 10));
        Shape("ahead", new Vector3(0, 0, 10), color: Color.red);
        Shape("behind", new Vector3(0, 0, -10));
        Shape("far left", new Vector3(-40, 0, 10));
        Shape("beyond far plane", new Vector3(0, 0, 2000));
        // Its centre is out of view but its edge reaches in.
        var wide = Shape("wide", new Vector3(-14, 0, 10), color: Color.green);
        // At depth 10 the view reaches about 10 * tan 30° * 16/9 = 10.3 to each side. The box
        // spans x from -24 to -4, so a test of its centre alone would drop it.
        wide.size = new Vector3(20, 1, 1);

        var q = Build(world);
        // The count covers the shape behind the camera, the one to the left and the one past the
        // far plane.
        Assert.Equal(3, q.Culled);
        Assert.Equal([Color.red, Color.green], q.Opaque.ToArray().Select(i => i.Color));
    }

    [Fact]
    public void NegativeScaleIsFlaggedAsMirrored()
    {
        var world = new World();
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // One negative axis gives the matrix a negative determinant, which reverses the winding of
        // its triangles.
        Shape("mirrored", Vector3.Zero).transform.localScale = new Vector3(-1, 1, 1);
        Assert.True(Build(world).Opaque[0].Mirrored);
    }

    // Cameras: name, tagged main, enabled, active, kept across loads (the persistent scene), under a parent.
    [Theory]
    [InlineData("a+ b+", "a")]
    [InlineData("a b+", "b")]                 // a tagged camera wins over an earlier untagged one
    [InlineData("a b", "a")]                  // no tagged camera: the first one
    [InlineData("a+off b", "b")]              // a disabled tagged camera does not count
    [InlineData("a+hidden b", "b")]           // nor one on an inactive object
    [InlineData("a+kept b", "a")]             // a tagged camera kept across loads beats an untagged one
    [InlineData("a+kept b+", "b")]            // the loaded scenes come before the kept objects
    [InlineData("a b+child", "b")]            // a camera deep in a hierarchy is found too
    public void TheFrameIsDrawnFromTheCameraTheGameCallsMain(string cameras, string expected)
    {
        var world = new World();
        // Each word describes one camera: the first letter is its name, and the rest is searched
        // for marks that can be combined, such as "+" with "off". Cameras are created in the order
        // written, which is what the "first one" cases rest on.
        foreach (var entry in cameras.Split(' '))
        {
            var go = new GameObject(entry[..1]);
            if (entry.Contains('+')) go.tag = Camera.MainCameraTag;
            go.transform.position = new Vector3(0, 0, -10);
            var cam = go.AddComponent<Camera>();
            if (entry.Contains("off")) cam.enabled = false;
            if (entry.Contains("hidden")) go.SetActive(false);
            if (entry.Contains("kept")) EngineObject.DontDestroyOnLoad(go);
            if (entry.Contains("child"))
            {
                // Puts the camera two levels down, under holder and then mid, so a search of root
                // objects and their direct children would miss it.
                var holder = new GameObject("holder");
                new GameObject("mid").transform.SetParent(holder.transform);
                go.transform.SetParent(holder.transform.GetChild(0));
            }
        }
        var q = new RenderQueue();
        Assert.True(q.Build(world, 1f));
        Assert.Equal(expected, q.Camera!.name);
        // The queue and the game's own lookup must agree, or the game would aim with one camera
        // and draw from another.
        Assert.Same(Camera.FindMain(world), q.Camera);
    }

    [Fact]
    public void WithoutAnEnabledCameraNothingIsQueued()
    {
        var world = new World();
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero).enabled = false;
        Shape("box", Vector3.Zero);
        // The Build helper is not used here because it asserts success. The box stands in front of
        // the disabled camera, so the missing camera is what keeps it out.
        var q = new RenderQueue();
        Assert.False(q.Build(world, 1f));
        Assert.Equal(0, q.Opaque.Length);
        Assert.Null(q.Camera);
    }

    [Fact]
    public void FirstEnabledLightAndSettingsAreUsedElseTheDefaults()
    {
        var world = new World();
        MainCamera(new Vector3(0, 0, -10), Vector3.Zero);
        // The first build runs before any light or settings exist and so shows the fallbacks: no
        // light, and the default environment.
        var q = Build(world);
        Assert.Null(q.Light);
        Assert.Equal(RenderEnvironment.Default, q.Environment);

        var off = new GameObject("off light").AddComponent<Light>();
        off.enabled = false;
        var sun = new GameObject("sun").AddComponent<Light>();
        // The disabled light and settings are created before the enabled ones, so a lookup that
        // ignored the enabled flag would pick them.
        var disabled = new GameObject("old settings").AddComponent<RenderSettings>(s => s.fog = true);
        disabled.enabled = false;
        new GameObject("settings").AddComponent<RenderSettings>(s => { s.fogEndDistance = 77f; s.fog = true; });
        q = Build(world);
        Assert.Same(sun, q.Light);
        Assert.True(q.Environment.Fog);
        // Both settings turn fog on, so the end distance of 77 is what shows that the enabled one
        // was read.
        Assert.Equal(77f, q.Environment.FogEnd);
    }

    [Fact]
    public void BuildingAgainAllocatesNothing()
    {
        var world = new World();
        MainCamera(new Vector3(0, 5, -10), Vector3.Zero);
        // Lays 200 shapes on a grid of 20 by 10 and cycles through six kinds. Each seventh shape
        // is see-through, so both lists are filled, 29 shapes being glass.
        for (int i = 0; i < 200; i++)
            Shape("s", new Vector3(i % 20 - 10, 0, i / 20), (PrimitiveKind)(i % 6), i % 7 == 0 ? new Color(1, 1, 1, 0.5f) : Color.white);
        new GameObject("sun").AddComponent<Light>();
        var q = new RenderQueue();
        // This build comes before the measurement so that the queue can grow its storage to fit
        // the scene. The same queue must then be reused: the Build helper would allocate a new
        // one.
        q.Build(world, 1.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) q.Build(world, 1.5f);
        // The total over 20 builds must be exactly zero, so even one small allocation in a single
        // build fails the test. The counter covers just this thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
