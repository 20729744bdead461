/*
 * Builds the small scenes the physics tests run on. The shape helpers create a named GameObject,
 * place it, then attach a collider whose settings are written in the AddComponent callback. Tests
 * create a World before calling them, since the objects belong to a running world. TriggerLog and
 * Walker are behaviours a test attaches to record what happens over the steps, and Approx compares
 * vectors within a tolerance.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class Build
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null,
        bool trigger = false, int layer = 0, Vector3? scale = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        // A null rotation or scale leaves the new transform's own value in place.
        if (rotation is { } r) go.transform.rotation = r;
        if (scale is { } s) go.transform.localScale = s;
        return go.AddComponent<BoxCollider>(c => { c.size = size; c.isTrigger = trigger; });
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<SphereCollider>(c => { c.radius = radius; c.isTrigger = trigger; });
    }

    /// <summary>
    /// Height is the full length, rounded ends included: height 3 centred at y = 0 has its top at
    /// 1.5. Direction 1 stands the capsule along Y, 2 lays it along Z.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1,
        bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<CapsuleCollider>(c => { c.radius = radius; c.height = height; c.direction = direction; c.isTrigger = trigger; });
    }

    /// <summary>A Unity-style player: transform at the feet, capsule 2 high and 0.5 wide above it.</summary>
    public static CharacterController Controller(string name, Vector3 feet, int layer = LayerMask.Character)
    {
        var go = new GameObject(name) { layer = layer, tag = "Player" };
        go.transform.position = feet;
        return go.AddComponent<CharacterController>(c => c.center = new Vector3(0f, 1f, 0f));
    }

    /// <summary>A wide ground slab whose top is at y = 0.</summary>
    public static BoxCollider Ground(float top = 0f, float thickness = 1f) =>
        Box("ground", new Vector3(0f, top - thickness / 2f, 0f), new Vector3(60f, thickness, 60f), layer: LayerMask.Ground);

    /// <summary>
    /// Angles are in degrees.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) => EulerMath.FromEuler(x, y, z);
}

/// <summary>Writes every trigger message it hears.</summary>
internal sealed class TriggerLog : Behaviour
{
    public readonly List<string> events = new();
    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.name);
    protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.name);
}

/// <summary>Walks a controller each physics step the way the game does: a steady push down while grounded, gravity otherwise.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 speed;
    public float fall;
    public readonly List<bool> grounded = new();
    public readonly List<Vector3> feet = new();

    protected internal override void FixedUpdate()
    {
        var cc = GetComponent<CharacterController>()!;
        float dt = (float)World.Current.Clock.DeltaTime;
        // Reads the grounded state left by the previous Move. In the air the fall speed builds up:
        // at dt 0.02 it goes from -1 to -1.196 in one step.
        fall = cc.isGrounded ? -1f : fall - 9.8f * dt;
        cc.Move((speed + new Vector3(0f, fall, 0f)) * dt);
        // Recorded after Move, so grounded[i] and feet[i] describe the same step.
        grounded.Add(cc.isGrounded);
        feet.Add(cc.transform.position);
    }
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance)
    {
        // Tolerance bounds the straight-line distance, not each component. A NaN distance fails,
        // because the comparison is false.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }
}
