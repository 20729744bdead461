using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Bench.Micro;

/// <summary>
/// One physics step of a marsh-sized field: a ground, 1,000 scattered static colliders, N
/// fliers that move their three colliders each step the way ducks did before they glided (a
/// behaviour each, moving its transform), and 20 falling bodies. Warm (BenchmarkDotNet's own
/// warm-up). What it leaves out: gliding, triggers of controllers, the game's hooks.
/// </summary>
public class PhysicsStepBenchmarks
{
    [Params(50, 200, 1000)]
    public int Fliers;

    World? world;

    sealed class Flier : Behaviour
    {
        public Vector3 velocity;
        protected internal override void FixedUpdate() => transform.position += velocity * Time.fixedDeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var rng = new Random(12345);
        var ground = new GameObject("ground") { layer = LayerMask.Ground };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 4, rng.NextSingle() * 200 - 100);
            go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3));
        }
        for (int i = 0; i < Fliers; i++)
        {
            var go = new GameObject("flier" + i);
            go.transform.position = new Vector3(rng.NextSingle() * 90 - 45, rng.NextSingle() * 6 + 8, rng.NextSingle() * 20 + 5);
            go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.4f, 0.8f));
            go.AddComponent<SphereCollider>(s => { s.center = new Vector3(0, 0.22f, 0.38f); s.radius = 0.14f; });
            go.AddComponent<SphereCollider>(s => { s.isTrigger = true; s.radius = 0.6f; });
            // Duck speeds: 5–11 m/s, mostly across the field. They turn back at its edge.
            go.AddComponent<Flier>(f => f.velocity = new Vector3(rng.NextSingle() * 6 + 5, 0, 0.5f) * (i % 2 == 0 ? 1 : -1));
        }
        for (int i = 0; i < 20; i++)
        {
            var duck = new GameObject("body" + i);
            duck.transform.position = new Vector3(rng.NextSingle() * 40 - 20, 10 + rng.NextSingle() * 20, rng.NextSingle() * 40 - 20);
            duck.AddComponent<SphereCollider>(s => s.radius = 0.3f);
            duck.AddComponent<Rigidbody>(r => { r.velocity = new Vector3(3, 0, 1); r.angularVelocity = new Vector3(0, 0, 3); });
        }
        world.Step(0.02);
        world.RunFor(1.0, 0.02);
    }

    /// <summary>One frame of exactly one physics step (fixed updates, sync, bodies, triggers).</summary>
    [Benchmark]
    public void PhysicsStep() => world!.Step(0.02);

    [GlobalCleanup]
    public void Cleanup() => world?.Shutdown();
}
