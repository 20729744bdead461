using System.Diagnostics;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Marshfowl.Platform.Rendering;
using Runs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop.Bench;

/// <summary>
/// Window frames of the hunting scene — update, physics, HUD, scene walk and drawing, as the
/// game runs them — against bare raylib drawing the same meshes with the same shaders and sky:
/// the renderer is handed the queue of the scene's last frame and draws only that. The two
/// loops take turns in rounds, so a machine that speeds up or slows down affects both alike,
/// and each round gives its own ratio. Each round then runs the bare loop once more: its ratio
/// to the round's first bare loop is the floor of the per-round ratios, the spread the machine
/// alone gives two identical loops measured the same way.
/// </summary>
public static class HuntRenderBench
{
    const int Rounds = 9;
    const int WarmupFrames = 150; // past the scene's first save (two seconds in)

    public static int Run(DesktopOptions options)
    {
        int frames = options.Frames > 0 ? options.Frames : 300;
        string? ownData = options.DataDir is null ? Path.Combine(Path.GetTempPath(), "marshfowl-bench-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            var world = new World();
            using var launch = new GameLaunch(world, new LaunchOptions { DataDir = options.DataDir ?? ownData }, StandInPhoneHostView.Start);
            // A fixed step for the scene: the same game time passes whatever the machine.
            using var window = new GameWindow(world, options with { VSync = false, Frames = int.MaxValue, ScreenshotPath = null });
            if (!launch.Start(Scenes.GameScenes.Hunt, out var error)) { Console.Error.WriteLine(error); return 2; }
            window.Open();
            SetTargetFPS(0);
            int w = GetScreenWidth(), h = GetScreenHeight();
            string? gl = GlInfo.Describe();

            for (int i = 0; i < WarmupFrames; i++) window.RunFrame();
            var renderer = window.Renderer!;
            renderer.MakeEveryShader();
            var queue = window.Queue;
            void Bare()
            {
                BeginDrawing();
                renderer.Draw(queue, GetRenderWidth(), GetRenderHeight());
                EndDrawing();
            }
            for (int i = 0; i < 30; i++) Bare();

            var scene = new List<double>();
            var bare = new List<double>();
            var ratios = new List<double>();
            var bareAgain = new List<double>();
            var floorRatios = new List<double>();
            long allocated = 0;
            int meshes = 0, coarse = 0;
            long triangles = 0, shadowTriangles = 0;
            for (int r = 0; r < Rounds; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                double s = Time(frames, () => window.RunFrame(), scene);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                meshes = queue.Opaque.Length + queue.Transparent.Length;
                coarse = 0;
                foreach (ref readonly var item in queue.Opaque) if (item.Detail == MeshDetail.Coarse) coarse++;
                foreach (ref readonly var item in queue.Transparent) if (item.Detail == MeshDetail.Coarse) coarse++;
                triangles = Triangles(queue.Opaque) + Triangles(queue.Transparent);
                shadowTriangles = Triangles(queue.ShadowCasters);
                double b = Time(frames, Bare, bare);
                ratios.Add(s / b);
                floorRatios.Add(Time(frames, Bare, bareAgain) / b);
            }
            window.Close();

            var quality = queue.Quality;
            Console.WriteLine($"bench-render: the hunting scene (update, HUD and all) against bare raylib drawing its {meshes} meshes ({coarse} of them coarse: small on screen) with the same shaders and sky; {w}x{h}, {Rounds} interleaved rounds of {frames} frames, no vsync");
            Console.WriteLine($"  quality {quality.Preset}: shadows {(quality.Shadows ? "on" : "off")}, detail {quality.Detail}, draw distance {quality.DrawDistance:F0} m, resolution scale {quality.ResolutionScale:F2}, multisampling x{quality.Multisampling}; {triangles:N0} triangles drawn, {shadowTriangles:N0} into the shadow map");
            Console.WriteLine($"  OpenGL: {gl ?? "unknown"}{(GlInfo.IsSoftware(gl) ? " — software rendering, no GPU: drawing dominates both loops and hides the game's own cost" : "")}");
            Console.WriteLine($"  hunting scene   : {Describe(scene)}; {allocated / (double)(Rounds * frames):F0} bytes allocated per frame");
            Console.WriteLine($"  bare raylib loop: {Describe(bare)}");
            var sorted = ratios.Order().ToArray();
            Console.WriteLine($"  ratio hunting/bare per round (mean frame of each): min {sorted[0]:F2}, median {sorted[sorted.Length / 2]:F2}, max {sorted[^1]:F2}");
            var floor = floorRatios.Order().ToArray();
            Console.WriteLine($"  floor, bare/bare per round (the same loop twice, measured the same way): min {floor[0]:F2}, median {floor[floor.Length / 2]:F2}, max {floor[^1]:F2}");
            return 0;
        }
        finally
        {
            if (ownData is not null)
                try { Directory.Delete(ownData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static long Triangles(ReadOnlySpan<RenderItem> items)
    {
        long n = 0;
        foreach (ref readonly var item in items)
            n += item.Mesh is { } m ? (m.IsBuilt ? m.Data.TriangleCount : 0) : PrimitiveTriangles(item.Kind, item.Detail);
        return n;
    }

    static readonly Dictionary<(PrimitiveKind, MeshDetail), int> primitiveTriangles = new();

    static int PrimitiveTriangles(PrimitiveKind kind, MeshDetail detail)
    {
        if (!primitiveTriangles.TryGetValue((kind, detail), out int n))
            primitiveTriangles[(kind, detail)] = n = PrimitiveMesh.Build(kind, detail).TriangleCount;
        return n;
    }

    /// <summary>Runs the frames, adds each frame's time to <paramref name="all"/> and returns their mean, in ms.</summary>
    static double Time(int frames, Action frame, List<double> all)
    {
        double sum = 0;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            all.Add(ms);
            sum += ms;
        }
        return sum / frames;
    }

    static string Describe(List<double> ms)
    {
        var sorted = ms.Order().ToArray();
        return $"median frame {sorted[sorted.Length / 2]:F2} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F2} ms";
    }
}
