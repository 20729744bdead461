namespace Marshfowl.Platform.Physics;

/// <summary>The world's physics: colliders, bodies and queries, advanced once per physics step.</summary>
public sealed class PhysicsWorld
{
    readonly World world;

    internal PhysicsWorld(World world) => this.world = world;

    internal void Step(float dt)
    {
        _ = world;
        _ = dt;
    }
}
