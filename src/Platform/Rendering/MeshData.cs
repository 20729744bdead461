using System.Numerics;

namespace Marshfowl.Platform.Rendering;

/// <summary>
/// A triangle mesh in engine space. Front faces wind counter-clockwise as seen on screen
/// (through <see cref="CameraMath.View"/>), which is what a GL backend's default back-face
/// culling keeps. Colours and sway weights are optional, one per vertex.
/// </summary>
public sealed class MeshData
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required ushort[] Indices { get; init; }
    /// <summary>Colour per vertex, packed as bytes r, g, b, a from the lowest; none means white.</summary>
    public uint[]? Colors { get; init; }
    /// <summary>How far each vertex bends with the wind (0 rigid, 1 a blade's free tip); none means rigid.</summary>
    public float[]? Sway { get; init; }
    /// <summary>Thin surfaces seen from both sides (blades, wings): drawn without back-face culling.</summary>
    public bool DoubleSided { get; init; }
    /// <summary>Foliage: its normals lean upward and are kept on the back faces too, so grass is lit evenly from either side.</summary>
    public bool SoftNormals { get; init; }

    public int TriangleCount => Indices.Length / 3;

    Vector3 boundsCentre;
    float boundsRadius = -1f;

    /// <summary>A sphere around every vertex, in the mesh's own space.</summary>
    public (Vector3 centre, float radius) Bounds
    {
        get
        {
            if (boundsRadius < 0f) ComputeBounds();
            return (boundsCentre, boundsRadius);
        }
    }

    void ComputeBounds()
    {
        if (Positions.Length == 0)
        {
            boundsCentre = Vector3.Zero;
            boundsRadius = 0f;
            return;
        }
        var min = Positions[0];
        var max = min;
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var p in Positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, centre));
        boundsCentre = centre;
        boundsRadius = MathF.Sqrt(r2);
    }

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.r) | B(c.g) << 8 | B(c.b) << 16 | B(c.a) << 24;
    }

    public static Color Unpack(uint packed) =>
        Color.FromBytes((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24));
}

/// <summary>
/// A mesh that scene objects share, made by code the first time something draws it: a headless
/// game never builds it. The renderer asks for it to be made on a worker (<see cref="Prepare"/>)
/// and draws it from the frame it is ready, so a scene's first frame does not wait on its
/// meshes. Copies of an object share the same asset. The build must touch nothing of the world.
/// </summary>
public sealed class MeshAsset : Asset
{
    readonly Lazy<MeshData> data;
    int preparing;

    public MeshAsset(string name, Func<MeshData> build)
    {
        this.name = name;
        data = new Lazy<MeshData>(() =>
        {
            var mesh = build();
            _ = mesh.Bounds;   // measured on the worker too
            return mesh;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Whether the mesh has been made yet.</summary>
    public bool IsBuilt => data.IsValueCreated;

    /// <summary>The mesh, made now if it is not yet.</summary>
    public MeshData Data => data.Value;

    /// <summary>The mesh if it is ready; otherwise starts making it on a worker (once) and returns false.</summary>
    public bool TryGet(out MeshData mesh)
    {
        if (data.IsValueCreated)
        {
            mesh = data.Value;
            return true;
        }
        Prepare();
        mesh = null!;
        return false;
    }

    /// <summary>Starts making the mesh on a worker, unless it is made or being made.</summary>
    public void Prepare()
    {
        if (data.IsValueCreated || Interlocked.Exchange(ref preparing, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static asset => _ = asset.data.Value, this, preferLocal: false);
    }

    public override string ToString() => $"MeshAsset '{name}'";
}
