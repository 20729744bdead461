using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

public class OverlapTests
{
    static string Names(Collider[] found) => string.Join(",", found.Select(c => c.name));

    [Theory]
    // A thin stick (half 1 × 0.05 × 0.05) 1.2 to the right of a unit cube, turned about Y.
    [InlineData(0f, 1f, true)]    // lying along X it reaches into the cube
    [InlineData(90f, 1f, false)]  // across, it passes beside it
    [InlineData(45f, 1f, false)]  // diagonal: the bounding boxes meet, the boxes do not
    [InlineData(90f, 3f, true)]   // the cube stretched to 3 wide along X now reaches the stick
    [InlineData(45f, 3f, true)]
    public void OrientedBoxesOverlapOnlyWhereTheyTrulyMeet(float stickAngle, float cubeScaleX, bool expected)
    {
        _ = new World();
        Box("cube", Vector3.Zero, Vector3.One, scale: new Vector3(cubeScaleX, 1, 1));
        var found = PhysicsApi.OverlapBox(new Vector3(1.2f, 0, 0), new Vector3(1f, 0.05f, 0.05f), Euler(0, stickAngle, 0));
        Assert.Equal(expected ? "cube" : "", Names(found));
    }

    [Fact]
    public void ATurnedAndStretchedTargetBoxIsTestedByItsOwnFaces()
    {
        _ = new World();
        // Half extents (1, 0.5, 0.5) turned 45°: its bounding box reaches ±1.06 along world X,
        // but a small box on the X axis only meets it once its corner crosses the face x·0.707 + z·0.707 = -0.5.
        Box("box", Vector3.Zero, Vector3.One, Euler(0, 45, 0), scale: new Vector3(2, 1, 1));
        var small = new Vector3(0.1f);
        Assert.Empty(PhysicsApi.OverlapBox(new Vector3(-0.95f, 0, 0), small));
        Assert.Single(PhysicsApi.OverlapBox(new Vector3(-0.75f, 0, 0), small));
        // Along its long axis (0.707, 0, -0.707) it reaches 1; the query reaches 0.141 along it.
        var longAxis = new Vector3(1, 0, -1) / MathF.Sqrt(2f);
        Assert.Single(PhysicsApi.OverlapBox(longAxis * 1.1f, small));
        Assert.Empty(PhysicsApi.OverlapBox(longAxis * 1.2f, small));
    }

    [Theory]
    [InlineData("sphere", 0.9f, 0.9f, false)] // corner 0.566 from the centre, radius 0.5
    [InlineData("sphere", 0.8f, 0.8f, true)]  // corner 0.424 from the centre
    [InlineData("capsule", 0.9f, 0.2f, true)] // beside the straight part, 0.4 away
    [InlineData("capsule", 0.9f, 1.4f, false)] // past the rounded top
    [InlineData("capsule", 0.9f, -1.4f, false)]
    public void RoundShapesOverlapABoxByTheirTrueSurface(string kind, float x, float y, bool expected)
    {
        _ = new World();
        if (kind == "sphere") Sphere("round", Vector3.Zero, 0.5f);
        else Capsule("round", Vector3.Zero, 0.5f, 2f);
        var found = PhysicsApi.OverlapBox(new Vector3(x, y, 0), new Vector3(0.5f));
        Assert.Equal(expected, found.Length == 1);
    }

    public static TheoryData<int, QueryTriggerInteraction, bool, string> OverlapFilters => new()
    {
        { PhysicsApi.AllLayers, QueryTriggerInteraction.UseGlobal, true, "trigger,ignored,ground,wall" },
        { PhysicsApi.AllLayers, QueryTriggerInteraction.UseGlobal, false, "ignored,ground,wall" },
        { PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore, true, "ignored,ground,wall" },
        { PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "trigger,ground,wall" },
        { LayerMask.GetMask("Ground"), QueryTriggerInteraction.Collide, true, "ground" },
        { 0, QueryTriggerInteraction.Collide, true, "" },
    };

    [Theory]
    [MemberData(nameof(OverlapFilters))]
    public void LayerMasksAndTheTriggerRuleFilterOverlaps(int mask, QueryTriggerInteraction rule, bool globalHitsTriggers, string expected)
    {
        _ = new World();
        RaycastTests.FilterScene();
        PhysicsApi.queriesHitTriggers = globalHitsTriggers;
        var found = PhysicsApi.OverlapBox(new Vector3(0, 0, 5), new Vector3(1, 1, 4), Quaternion.Identity, mask, rule);
        Assert.Equal(expected, Names(found));
    }

    [Fact]
    public void ACallersIgnoreListRemovesItsOwnColliders()
    {
        // The way a ground probe uses it: the box under a body overlaps the body's own collider too.
        _ = new World();
        var ground = Ground();
        var body = Capsule("body", new Vector3(0, 1, 0), 0.5f, 2f);
        var ignore = new List<Collider> { body };

        Collider[] Probe(Vector3 c) =>
            PhysicsApi.OverlapBox(c, new Vector3(0.3f, 0.1f, 0.3f), Quaternion.Identity, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore)
                .Where(x => x != null && !ignore.Contains(x)).ToArray();

        // Oldest collider first: ground, then the body.
        Assert.Equal("ground,body", Names(PhysicsApi.OverlapBox(new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f))));
        Assert.Equal("ground", Names(Probe(new Vector3(0, 0.05f, 0))));
        body.transform.position = new Vector3(0, 1.2f, 0); // lifted: the probe now only meets the body
        Assert.Empty(Probe(new Vector3(0, 0.25f, 0)));
        _ = ground;
    }

    [Fact]
    public void TheBufferVariantFillsOldestFirstAndStopsAtTheBufferLength()
    {
        _ = new World();
        for (int i = 0; i < 5; i++) Sphere("s" + i, new Vector3(i, 0, 0), 0.4f);
        var buffer = new Collider[3];
        int n = PhysicsApi.OverlapBoxNonAlloc(new Vector3(2, 0, 0), new Vector3(3, 1, 1), buffer, Quaternion.Identity);
        Assert.Equal(3, n);
        Assert.Equal("s0,s1,s2", Names(buffer));
        n = PhysicsApi.OverlapBoxNonAlloc(new Vector3(4, 0, 0), new Vector3(0.2f), buffer);
        Assert.Equal(1, n);
        Assert.Equal("s4", buffer[0].name);
        Assert.True(PhysicsApi.CheckBox(new Vector3(4, 0, 0), new Vector3(0.2f), Quaternion.Identity));
        Assert.False(PhysicsApi.CheckBox(new Vector3(4, 3, 0), new Vector3(0.2f), Quaternion.Identity));
    }
}
