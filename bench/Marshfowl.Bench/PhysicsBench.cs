/*
 * Times physics queries, controller moves and world steps against random scenes of colliders, and
 * prints one table row per query and scene size. Run reads the sizes, prints a reference figure
 * for the machine, then has RunScene build a fresh world for each size. RunScene prepares 1,024
 * random query inputs and passes Measure a delegate that picks one by index. Its order matters:
 * the player and the falling bodies join after the ray casts and overlaps are timed, and stepping
 * the world comes last because it changes the scene.
 */
using System.Diagnostics;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Bench;

using Physics = Marshfowl.Platform.Physics.Physics;

/// <summary>
/// Ray casts, box overlaps, controller moves and whole steps against a scattered scene of
/// colliders, at several scene sizes, in nanoseconds per call. Warm, in one process. What it
/// leaves out: the game (no ducks, no hooks), and the cost of queries that find many colliders.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Arguments are collider counts, and a word that is not an integer makes int.Parse throw. With
    /// none given, three sizes run, 1,000 first.
    /// </summary>
    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [1000, 250, 4000];
        Calibrate();
        Console.WriteLine($"{"colliders",9} {"query",-40} {"ns/query",9} {"hits",7} {"bytes/query",11}");
        var progress = BenchProgress.Start("physics", counts.Length);
        for (int i = 0; i < counts.Length; i++)
        {
            RunScene(counts[i]);
            progress?.Report(i + 1, $"{counts[i]} colliders");
        }
        progress?.Finish(counts.Length);
        return 0;
    }

    /// <summary>
    /// The fixed seed gives the same scene for the same n. The random draws come from one sequence,
    /// so adding or moving a draw changes everything placed after it and makes figures incomparable
    /// with earlier ones.
    /// </summary>
    static void RunScene(int n)
    {
        var world = new World();
        var rng = new Random(12345);
        // A marsh-sized field: ground, then boxes, spheres and capsules of mixed sizes and turns.
        var ground = new GameObject("ground") { layer = LayerMask.Ground };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
        // The side grows with the square root of n, which keeps the colliders per square metre
        // constant: 250 gives 100 m, 1,000 gives 200 m and 4,000 gives 400 m, the full width of
        // the ground. Above 4,000 some origins lie beyond the ground's edge, where the ground
        // probe finds nothing.
        float side = 200f * MathF.Sqrt(n / 1000f);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("c" + i) { layer = i % 10 == 0 ? LayerMask.IgnoreRaycast : 0 };
            go.transform.position = new Vector3(rng.NextSingle() * side - side / 2, rng.NextSingle() * 20, rng.NextSingle() * side - side / 2);
            go.transform.rotation = EulerMath.FromEuler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            switch (i % 3)
            {
                case 0:
                    go.transform.localScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
                    // Boxes have i divisible by 3, so the test on 7 makes every 21st collider a
                    // trigger.
                    go.AddComponent<BoxCollider>(b => { b.size = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3); b.isTrigger = i % 7 == 0; });
                    break;
                case 1: go.AddComponent<SphereCollider>(s => s.radius = 0.2f + rng.NextSingle()); break;
                default: go.AddComponent<CapsuleCollider>(c => { c.radius = 0.2f + rng.NextSingle() * 0.5f; c.height = 1 + rng.NextSingle() * 3; }); break;
            }
        }

        // Must match the mask 1023 in Measure, which uses it to wrap the index into these arrays.
        const int Q = 1024;
        var origins = new Vector3[Q];
        var dirs = new Vector3[Q];
        var rots = new Quaternion[Q];
        for (int i = 0; i < Q; i++)
        {
            origins[i] = new Vector3(rng.NextSingle() * side - side / 2, 0.5f + rng.NextSingle() * 20, rng.NextSingle() * side - side / 2);
            dirs[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.6f, rng.NextSingle() - 0.5f));
            rots[i] = EulerMath.FromEuler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
        }
        var buffer = new Collider[64];

        Measure(n, "raycast, 50 units", i => Physics.Raycast(origins[i], dirs[i], out _, 50f) ? 1 : 0);
        Measure(n, "raycast, 2000 units (gun)", i => Physics.Raycast(origins[i], dirs[i], out _, 2000f) ? 1 : 0);
        // Starts 0.3 above the ground's top face at y = 0 and reaches down to -0.3, so a probe
        // over the ground has something to hit. The mask limits it to the ground layer.
        Measure(n, "raycast, 0.6 down (ground probe)", i => Physics.Raycast(origins[i] with { Y = 0.3f }, -Vector3.UnitY, out _, 0.6f, 1 << LayerMask.Ground, QueryTriggerInteraction.Ignore) ? 1 : 0);
        Measure(n, "overlap box, half 0.5, turned", i => Physics.OverlapBoxNonAlloc(origins[i], new Vector3(0.5f), buffer, rots[i]));
        Measure(n, "overlap box, half 4, turned", i => Physics.OverlapBoxNonAlloc(origins[i], new Vector3(4f), buffer, rots[i]));

        // A moving scene: a walking controller and falling bodies, stepped as the world does.
        var player = new GameObject("player") { layer = LayerMask.Character };
        player.transform.position = new Vector3(0, 0.1f, 0);
        var cc = player.AddComponent<CharacterController>(c => c.center = new Vector3(0, 1, 0));
        for (int i = 0; i < 20; i++)
        {
            var duck = new GameObject("duck" + i);
            duck.transform.position = new Vector3(rng.NextSingle() * 40 - 20, 10 + rng.NextSingle() * 20, rng.NextSingle() * 40 - 20);
            duck.AddComponent<SphereCollider>(s => s.radius = 0.3f);
            duck.AddComponent<Rigidbody>(r => { r.velocity = new Vector3(3, 0, 1); r.angularVelocity = new Vector3(0, 0, 3); });
        }
        int frame = 0;
        Measure(n, "controller move (walk, hits = grounded)", _ =>
        {
            // Walk a 16 m square path through the scattered colliders, back to the start now and then.
            int leg = frame++ / 200 % 4;
            if (frame % 4000 == 0) player.transform.position = new Vector3(0, 0.1f, 0);
            var step = leg switch { 0 => Vector3.UnitX, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => -Vector3.UnitZ } * 0.08f;
            cc.Move(step + new Vector3(0, -0.02f, 0));
            return cc.isGrounded ? 1 : 0;
        }, iterations: 20_000);
        Measure(n, "world step (20 bodies, 1 controller)", _ => { world.Step(0.02); return 0; }, iterations: 2_000);
    }

    // How fast this machine runs plain scalar code, to compare figures between machines.
    static void Calibrate()
    {
        // The sum is printed at the end so that the loop's result is used and the JIT cannot drop
        // the work.
        var data = new float[1024];
        for (int i = 0; i < data.Length; i++) data[i] = i * 0.001f;
        float acc = 0f;
        var sw = Stopwatch.StartNew();
        const int N = 50_000_000;
        for (int i = 0; i < N; i++) acc += data[i & 1023] * 1.0001f;
        Console.WriteLine($"reference: one array read + multiply-add loop step = {sw.Elapsed.TotalNanoseconds / N:F2} ns ({acc:F0})");
    }

    /// <summary>
    /// Prints the mean over the iterations, with the delegate call included in the time. The query
    /// returns a count, so the hits column is 100 times the average: overlaps finding two colliders
    /// per call show as 200%.
    /// </summary>
    static void Measure(int n, string label, Func<int, int> query, int iterations = 200_000)
    {
        // Warm up long enough for the JIT to finish optimising the query path.
        var warm = Stopwatch.StartNew();
        for (int i = 0; warm.ElapsedMilliseconds < 400; i++) query(i & 1023);
        long hits = 0;
        // Counts allocations of the calling thread; work a query hands to other threads would not
        // show here.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) hits += query(i & 1023);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double ns = sw.Elapsed.TotalNanoseconds / iterations;
        Console.WriteLine($"{n,9} {label,-40} {ns,9:F0} {hits * 100.0 / iterations,6:F0}% {(double)bytes / iterations,11:F1}");
    }
}
