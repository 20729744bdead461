/*
 * Builds ducks and a hunter from their prefab templates in a test world, then checks object
 * structure, mesh colours and outline, animation states and the result of a shot. Each test calls
 * Hunt.NewWorld before it creates anything, then either steps that world to let behaviour run or
 * only reads the finished meshes. BodyMesh fetches the mesh of a fresh duck, and ShareNear turns
 * its painted triangles into a fraction of area, so kinds can be compared by number.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.hunting;

public class TemplateTests
{
    [Theory]
    [InlineData(DuckEnum.Normal)]
    [InlineData(DuckEnum.Green)]
    [InlineData(DuckEnum.Red)]
    public void EachKindIsAPoolableDuckWithItsModelFirstAndADormantGroundTrigger(DuckEnum kind)
    {
        var world = Hunt.NewWorld();
        var pool = Hunt.Pool(DuckPrefabs.For(kind), 2);
        var duck = pool.TakeDuck();
        Assert.Equal(kind, duck.DuckType);
        var model = duck.transform.GetChild(0);
        Assert.Equal("Model", model.gameObject.name);
        // The bird in one mesh, its wings at the shoulders: no more objects than a duck had.
        foreach (var part in new[] { "Body", "Body/WingL", "Body/WingR" })
            Assert.NotNull(model.Find(part)?.gameObject.GetComponent<MeshRenderer>()?.mesh);
        Assert.True(CountObjects(duck.transform) <= 10, $"{CountObjects(duck.transform)} objects");
        Assert.False(duck.GetComponent<DuckGroundTrigger>()!.enabled);
        var probe = duck.GetComponent<RaycastBox>()!;
        // The mask holds one bit, the Ground layer's index shifted into place, so a probe that
        // also covered another layer would fail here.
        Assert.Equal(1 << LayerMask.NameToLayer("Ground"), probe.layerMask.value);
        Assert.Contains(duck.GetComponent<Collider>()!, probe.ignoreList);
        Assert.Same(duck.GetComponent<Animator>(), duck.animator);

        // Flies with flapping wings and folds them once dead.
        duck.SetSpeed(5);
        // The order matters: flight is checked before OnHit, and the fall before Dead, because
        // each call moves the same duck on to its next state.
        world.Run(0.2);
        Assert.True(duck.animator!.IsInState("Reset"));
        duck.OnHit();
        world.Step(Hunt.Step);
        Assert.True(duck.animator.IsInState("Fall"));
        duck.Dead();
        world.Step(Hunt.Step);
        Assert.True(duck.animator.IsInState("Dead"));
    }

    /// <summary>
    /// Counts the object itself plus its whole subtree, so a leaf gives 1 and a parent with two
    /// leaves gives 3.
    /// </summary>
    static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// Creates a new duck on each call, so a world must exist first; a missing Model/Body or mesh
    /// throws here.
    /// </summary>
    static MeshData BodyMesh(DuckEnum kind) =>
        DuckPrefabs.For(kind).Create(null).transform.Find("Model/Body")!.gameObject.GetComponent<MeshRenderer>()!.mesh!.Data;

    /// <summary>The share of a mesh's area painted close to <paramref name="colour"/>.</summary>
    static float ShareNear(MeshData mesh, Color colour, float within = 0.12f)
    {
        float near = 0f, total = 0f;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            // The cross product's length is twice the triangle's area; the factor cancels in near
            // / total.
            float area = Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a).Length();
            // The first corner's colour stands for the whole triangle.
            var c = MeshData.Unpack(mesh.Colors![mesh.Indices[i]]);
            total += area;
            // Channel differences are summed and alpha is ignored: at 0.12, being off by 0.03 in
            // each channel (0.09) counts as near, 0.05 in each (0.15) does not.
            if (MathF.Abs(c.r - colour.r) + MathF.Abs(c.g - colour.g) + MathF.Abs(c.b - colour.b) < within) near += area;
        }
        return near / total;
    }

    [Fact]
    public void TheKindsWearTheHudColoursAndDifferInShapeAndPatternToo()
    {
        _ = Hunt.NewWorld();
        DuckEnum[] kinds = [DuckEnum.Normal, DuckEnum.Green, DuckEnum.Red];
        var meshes = kinds.ToDictionary(k => k, BodyMesh);
        // Each kind shows more of its own counter's colour than of the others'.
        foreach (var kind in kinds)
            foreach (var other in kinds.Where(k => k != kind))
                Assert.True(ShareNear(meshes[kind], Palette.ForDuck(kind)) > ShareNear(meshes[kind], Palette.ForDuck(other)) + 0.1f, $"{kind} against {other}");

        // Not by hue alone: the red duck's crest stands above the others' heads and its tail
        // reaches further back; the green duck has a white ring that the others lack.
        static (float top, float back) Outline(MeshData m) => (m.Positions.Max(p => p.Y), m.Positions.Min(p => p.Z));
        // Back is the smallest Z, so a longer tail gives a lower number.
        var red = Outline(meshes[DuckEnum.Red]);
        foreach (var kind in new[] { DuckEnum.Normal, DuckEnum.Green })
        {
            var o = Outline(meshes[kind]);
            Assert.True(red.top > o.top + 0.05f, $"crest over {kind}");
            Assert.True(red.back < o.back - 0.15f, $"tail beyond {kind}");
        }
        var white = new Color(0.97f, 0.97f, 0.95f);
        Assert.True(ShareNear(meshes[DuckEnum.Green], white, 0.15f) > 0.01f);
        // Exact zero is sound here: with no triangle near white, nothing is ever added to the sum.
        Assert.Equal(0f, ShareNear(meshes[DuckEnum.Normal], white, 0.15f));
        Assert.Equal(0f, ShareNear(meshes[DuckEnum.Red], white, 0.15f));
    }

    [Fact]
    public void AHunterFromItsTemplateDownsTheDuckInFrontAndTurnsItsBodyOnly()
    {
        var world = Hunt.NewWorld();
        var stats = new HunterPrefab.Stats
        {
            gunSpread = Hunt.Stat("hunterSpread", 0.5f),
            bulletCountPerShoot = Hunt.Stat("hunterBudget", 1f),
            reloadMultiplier = Hunt.Stat("hunterReload", 1f, 2f),
            hunterFrequency = Hunt.Stat("hunterFrequency", 0.5f),
        };
        var pool = Hunt.Pool(DuckPrefabs.Normal, 1);
        var duck = pool.TakeDuck();
        // Placed before the hunter's first step, 15 up and 5 to the side. Unturned, the body would
        // score about 30 / 30.4 = 0.986 in the direction check below and fail its 0.999 limit.
        duck.transform.position = new Vector3(-30, 15, 5);
        var hunter = HunterPrefab.Build("Hunter", new Vector3(0, 0, 0), yawDegrees: -90f, stats);
        world.Step(Hunt.Step);
        Assert.Equal("Falling", duck.CurrentStateName);
        Assert.Equal(7, hunter.GetComponent<Gun>()!.bulletCount);
        var body = hunter.transform.Find("Body")!;
        // The body must stay level although the duck is overhead, so the expected direction below
        // also has its height set to 0.
        Assert.Equal(0f, body.forward.Y, 5);
        Assert.True(Vector3.Dot(body.forward, Vector3.Normalize(new Vector3(-30, 0, 5))) > 0.999f);
        var animator = hunter.GetComponent<Animator>()!;
        // The kick may show one step after the shot, so a second step is allowed.
        if (!animator.IsInState("Shoot")) world.Step(Hunt.Step);
        Assert.True(animator.IsInState("Shoot")); // the shot plays the kick
    }
}
