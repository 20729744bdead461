using System.Diagnostics;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Rendering;
using Raylib_cs;
using Color = Marshfowl.Platform.Color;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop.Demo;

/// <summary>
/// Frame times for 500 primitives: the engine (scene walk, culling, sorting, lit shader) against
/// a bare raylib loop that draws the same shapes with its own immediate-mode calls, in the
/// same window, one after the other.
/// </summary>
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
                var color = new Color(0.3f + 0.7f * c / Columns, 0.35f + 0.5f * r / Rows, 0.8f - 0.5f * c / Columns);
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

    public static int Run(DesktopOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : 600;
        var world = new World();
        Register(world);
        world.Scenes.LoadSceneNow(SceneName);
        using var host = new DesktopHost(world, options with { VSync = false, Frames = 0, ScreenshotPath = null });
        host.Open();
        SetTargetFPS(0);
        int w = GetScreenWidth(), h = GetScreenHeight();

        for (int i = 0; i < 60; i++) host.RunFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var engine = Time(frames, () => host.RunFrame());
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        int drawn = host.Queue.Opaque.Length + host.Queue.Transparent.Length;

        // The same shapes with raylib's own calls; raylib's world is right-handed, so Z is mirrored.
        var shapes = Shapes();
        var camera = new Camera3D(Flip(Eye), Flip(Target), Vector3.UnitY, 60f, CameraProjection.Perspective);
        void Bare()
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(120, 170, 220, 255));
            BeginMode3D(camera);
            foreach (var s in shapes)
            {
                var p = Flip(s.Position);
                var col = s.Color.ToRaylib();
                float half = s.Size * 0.5f;
                switch (s.Kind)
                {
                    case PrimitiveKind.Box: DrawCube(p, s.Size, s.Size, s.Size, col); break;
                    case PrimitiveKind.Sphere: DrawSphereEx(p, half, PrimitiveMesh.Rings, PrimitiveMesh.Segments, col); break;
                    case PrimitiveKind.Cylinder: DrawCylinderEx(p - new Vector3(0, half, 0), p + new Vector3(0, half, 0), half, half, PrimitiveMesh.Segments, col); break;
                    case PrimitiveKind.Cone: DrawCylinderEx(p - new Vector3(0, half, 0), p + new Vector3(0, half, 0), half, 0f, PrimitiveMesh.Segments, col); break;
                    case PrimitiveKind.Capsule:
                        float r = s.Size * 0.3f;
                        DrawCapsule(p - new Vector3(0, half - r, 0), p + new Vector3(0, half - r, 0), r, PrimitiveMesh.Segments, PrimitiveMesh.Rings / 2, col);
                        break;
                }
            }
            EndMode3D();
            EndDrawing();
        }
        for (int i = 0; i < 60; i++) Bare();
        var bare = Time(frames, Bare);
        host.Close();

        Console.WriteLine($"bench-render: {shapes.Length} primitives ({drawn} meshes drawn by the engine), {w}x{h}, {frames} frames each, no vsync");
        Console.WriteLine($"  engine renderer : {Describe(engine)}; {allocated / (double)frames:F0} bytes allocated per frame");
        Console.WriteLine($"  bare raylib loop: {Describe(bare)}");
        Console.WriteLine($"  ratio engine/bare (mean frame time): {engine.Average() / bare.Average():F2}");
        return 0;
    }

    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    static double[] Time(int frames, Action frame)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        return times;
    }

    static string Describe(double[] ms)
    {
        var sorted = ms.Order().ToArray();
        double mean = ms.Average();
        return $"mean {mean:F2} ms ({1000 / mean:F0} fps), median {sorted[sorted.Length / 2]:F2} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F2} ms";
    }
}
