using System.Numerics;
using Marshfowl.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Marshfowl.Desktop.Rendering;

/// <summary>
/// The meshes on the GPU: the unit primitives (full and coarse) made once, and every shared
/// mesh uploaded the first frame it is drawn. Each keeps its colours and sway weights.
/// </summary>
sealed unsafe class GpuMeshes : IDisposable
{
    readonly Mesh[] primitives = new Mesh[6];
    // Only the round kinds have a coarse mesh of their own; the rest share their one mesh.
    readonly Mesh[] coarse = new Mesh[6];
    readonly Dictionary<MeshAsset, (Mesh mesh, bool doubleSided)> assets = new(ReferenceEqualityComparer.Instance);

    public GpuMeshes()
    {
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            if (kind == PrimitiveKind.Capsule) continue;
            primitives[(int)kind] = Upload(PrimitiveMesh.Build(kind));
            coarse[(int)kind] = PrimitiveMesh.HasCoarseMesh(kind) ? Upload(PrimitiveMesh.Build(kind, MeshDetail.Coarse)) : primitives[(int)kind];
        }
    }

    public int AssetCount => assets.Count;

    /// <summary>The GPU mesh of an item, uploading a shared mesh the first time; false while it is not ready.</summary>
    public bool For(in RenderItem item, out Mesh mesh, out bool doubleSided)
    {
        if (item.Mesh is { } asset)
        {
            if (!assets.TryGetValue(asset, out var entry))
            {
                if (!asset.TryGet(out var data))
                {
                    mesh = default;
                    doubleSided = false;
                    return false;
                }
                entry = (Upload(data), data.DoubleSided);
                assets.Add(asset, entry);
            }
            mesh = entry.mesh;
            doubleSided = entry.doubleSided;
            return true;
        }
        mesh = item.Detail == MeshDetail.Coarse ? coarse[(int)item.Kind] : primitives[(int)item.Kind];
        doubleSided = false;
        return true;
    }

    static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        data.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        data.Indices.CopyTo(mesh.IndicesAs<ushort>());
        var colors = mesh.ColorsAs<uint>();
        if (data.Colors is { } c) c.CopyTo(colors);
        else colors.Fill(0xFFFFFFFFu);
        // Texture coordinates carry the sway weight (x) and whether the mesh is foliage (y).
        var uv = mesh.TexCoordsAs<Vector2>();
        float foliage = data.SoftNormals ? 1f : 0f;
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(data.Sway is { } s ? s[i] : 0f, foliage);
        UploadMesh(ref mesh, false);
        DropCpuCopies(ref mesh);
        return mesh;
    }

    /// <summary>
    /// The GPU holds the mesh now: raylib's copies of its corners are let go (tens of megabytes
    /// for the marsh's grass and reeds). The indices stay: raylib draws indexed only while it
    /// has them.
    /// </summary>
    static unsafe void DropCpuCopies(ref Mesh mesh)
    {
        MemFree(mesh.Vertices); mesh.Vertices = null;
        MemFree(mesh.Normals); mesh.Normals = null;
        MemFree(mesh.Colors); mesh.Colors = null;
        MemFree(mesh.TexCoords); mesh.TexCoords = null;
    }

    public void Dispose()
    {
        foreach (var kind in Enum.GetValues<PrimitiveKind>())
        {
            if (kind == PrimitiveKind.Capsule) continue;
            UnloadMesh(primitives[(int)kind]);
            if (PrimitiveMesh.HasCoarseMesh(kind)) UnloadMesh(coarse[(int)kind]);
        }
        foreach (var (mesh, _) in assets.Values) UnloadMesh(mesh);
        assets.Clear();
    }
}
