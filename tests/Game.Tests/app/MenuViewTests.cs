using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Scenes;

namespace Marshfowl.Game.Tests.app;

/// <summary>The menu's camera circles the marsh clear of its trees: no crown ever fills the view behind the buttons.</summary>
public sealed class MenuViewTests : IDisposable
{
    readonly LaunchedGame g = new(GameScenes.Menu);

    public void Dispose() => g.Dispose();

    [Fact]
    public void TheMenuCameraNeverPassesThroughATree()
    {
        g.world.RunFor(0.5, 0.02);
        var orbit = EngineObject.FindObjectOfType<MenuCamera>()!;
        var centre = orbit.center!.transform.position;
        var trees = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.gameObject.name == "Tree").ToList();
        Assert.True(trees.Count > 20, "the marsh has " + trees.Count + " trees");

        // Each tree's box in the world.
        var boxes = trees.Select(r =>
        {
            var t = r.transform;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in r.mesh!.Data.Positions)
            {
                var w = t.TransformPoint(p * r.size);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }).ToList();

        // Closer than this a crown fills a good part of the 55° view behind the title and the buttons.
        const float Clear = 3f;
        for (int i = 0; i < 720; i++)
        {
            float a = i / 720f * MathF.PI * 2f;
            var at = new Vector3(centre.X + orbit.radius * MathF.Cos(a), orbit.height, centre.Z + orbit.radius * MathF.Sin(a));
            foreach (var (min, max) in boxes)
            {
                float distance = Vector3.Distance(at, Vector3.Clamp(at, min, max));
                Assert.True(distance >= Clear, $"the menu camera at {at} comes within {distance:0.0} m of a tree ({min} – {max})");
            }
        }
    }
}
