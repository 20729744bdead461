/*
 * Builds a repeatable 500-object load: Register gives the world a loader that makes the camera,
 * the sun and one part per entry of Shapes. Shapes only computes data, and the loader turns it
 * into objects under one root. Nothing is random, so each load lays out the same grid.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Color = Marshfowl.Platform.Color;

namespace Marshfowl.Desktop.Demo;

/// <summary>A tool scene of 500 primitives in a grid under one camera and one sun (<c>--scene Bench500</c>).</summary>
public static class RenderBench
{
    public const string SceneName = "Bench500";
    const int Columns = 25, Rows = 20;
    static readonly Vector3 Eye = new(0f, 14f, -16f);
    static readonly Vector3 Target = new(0f, 0f, 14f);

    readonly record struct Shape(PrimitiveKind Kind, Vector3 Position, float Size, Color Color);

    static Shape[] Shapes()
    {
        PrimitiveKind[] kinds = [PrimitiveKind.Box, PrimitiveKind.Sphere, PrimitiveKind.Cylinder, PrimitiveKind.Cone, PrimitiveKind.Capsule];
        var list = new Shape[Columns * Rows];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                int i = r * Columns + c;
                // The float factor comes first, so the division does not truncate: red climbs from
                // 0.3 to 0.972 across the columns.
                var color = new Color(0.3f + 0.7f * c / Columns, 0.35f + 0.5f * r / Rows, 0.8f - 0.5f * c / Columns);
                // Columns / 2 is the integer 12, so x runs from -19.2 to 19.2 and z from 0 to
                // 30.4. As 25 is a multiple of the five kinds, i % 5 equals c % 5 and each column
                // holds a single kind.
                list[i] = new Shape(kinds[i % kinds.Length], new Vector3((c - Columns / 2) * 1.6f, 0.5f, r * 1.6f), 0.9f, color);
            }
        return list;
    }

    public static void Register(World world) => world.Scenes.Register(SceneName, _ =>
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = Eye;
        cam.transform.LookAt(Target);
        cam.AddComponent<Camera>();
        var sun = new GameObject("Sun");
        sun.transform.eulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();
        var root = new GameObject("Shapes");
        foreach (var s in Shapes())
        {
            var size = s.Kind == PrimitiveKind.Capsule ? new Vector3(s.Size * 0.6f, s.Size, s.Size * 0.6f) : new Vector3(s.Size);
            ModelKit.Part(root, s.Kind.ToString(), s.Kind, s.Position, size, s.Color);
        }
    });
}
