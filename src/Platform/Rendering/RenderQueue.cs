using System.Numerics;
using System.Runtime.InteropServices;

namespace Marshfowl.Platform.Rendering;

/// <summary>One unit mesh to draw: its world matrix (scale included), colour and distance from the camera.</summary>
public struct RenderItem
{
    /// <summary>Never <see cref="PrimitiveKind.Capsule"/>: capsules arrive as their parts.</summary>
    public PrimitiveKind Kind;
    public Matrix4x4 World;
    public Color Color;
    public float Distance;
    /// <summary>The matrix mirrors space (negative scale), so the triangles' winding is reversed.</summary>
    public bool Mirrored;
    /// <summary>Which of the kind's meshes to draw; see <see cref="RenderQueue.CoarseBelow"/>.</summary>
    public MeshDetail Detail;
}

/// <summary>
/// What one frame shows, gathered from the world without drawing anything: the main camera,
/// the sun, the environment, and the primitives of active objects with enabled renderers that
/// lie in the view — opaque ones front to back, transparent ones back to front. Backends
/// turn it into draw calls; it is reused every frame and does not allocate once warm.
/// </summary>
public sealed class RenderQueue
{
    readonly List<RenderItem> opaque = new(512);
    readonly List<RenderItem> transparent = new(64);
    readonly Vector4[] planes = new Vector4[6];
    Vector3 eye;
    // The projection's vertical scale: a unit at distance 1 spans this much of the half-height.
    float heightScale;

    /// <summary>
    /// A round primitive whose round cross-section spans less than this fraction of the screen's
    /// half-height (about 11 px of a 720-line window) is drawn with its coarse mesh. The marsh's
    /// reeds and cattails are such, and their full meshes were four fifths of every frame's
    /// triangles, which a software driver pays for in time and memory.
    /// </summary>
    public const float CoarseBelow = 0.03f;

    public Camera? Camera { get; private set; }
    public Light? Light { get; private set; }
    public RenderEnvironment Environment { get; private set; } = RenderEnvironment.Default;
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;
    public Vector3 CameraPosition => eye;
    /// <summary>Primitives left out because they lie wholly outside the view.</summary>
    public int Culled { get; private set; }

    public ReadOnlySpan<RenderItem> Opaque => CollectionsMarshal.AsSpan(opaque);
    public ReadOnlySpan<RenderItem> Transparent => CollectionsMarshal.AsSpan(transparent);

    // One walk of the scenes finds the cameras, the sun, the settings and the renderers; the
    // renderers are then culled against the camera it chose.
    readonly List<PrimitiveRenderer> found = new(1024);
    Camera? firstTagged, firstAny;

    /// <summary>Gathers the frame for a surface of the given aspect. False when no camera is enabled.</summary>
    public bool Build(World world, float aspect)
    {
        opaque.Clear();
        transparent.Clear();
        found.Clear();
        Culled = 0;
        Light = null;
        firstTagged = firstAny = null;
        RenderSettings? settings = null;
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) Walk(loaded[i], ref settings);
        Walk(world.Scenes.PersistentScene, ref settings);
        Environment = settings?.ToEnvironment() ?? RenderEnvironment.Default;
        // As Camera.FindMain chooses: the first tagged camera, else the first camera.
        Camera = firstTagged ?? firstAny;
        firstTagged = firstAny = null;
        if (Camera is null)
        {
            found.Clear();
            return false;
        }
        eye = Camera.transform.position;
        View = Camera.worldToCameraMatrix;
        Projection = Camera.ProjectionMatrix(aspect);
        heightScale = MathF.Abs(Projection.M22);
        ViewProjection = View * Projection;
        ExtractPlanes(ViewProjection);
        for (int i = 0; i < found.Count; i++) Add(found[i]);
        found.Clear();
        CollectionsMarshal.AsSpan(opaque).Sort(NearFirst);
        CollectionsMarshal.AsSpan(transparent).Sort(FarFirst);
        return true;
    }

    void Walk(Scene scene, ref RenderSettings? settings)
    {
        var roots = scene.rootTransforms;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].gameObject, ref settings);
    }

    void Walk(GameObject go, ref RenderSettings? settings)
    {
        if (!go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case PrimitiveRenderer { enabled: true, destroyed: false } r:
                    found.Add(r);
                    break;
                case Camera { enabled: true, destroyed: false } cam:
                    if (firstTagged is null && go.tag == Camera.MainCameraTag) firstTagged = cam;
                    firstAny ??= cam;
                    break;
                case Light { enabled: true, destroyed: false } l:
                    Light ??= l;
                    break;
                case RenderSettings { enabled: true, destroyed: false } s:
                    settings ??= s;
                    break;
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, ref settings);
    }

    void Add(PrimitiveRenderer r)
    {
        var m = r.transform.localToWorldMatrix;
        var s = r.size;
        if (r.kind != PrimitiveKind.Capsule)
        {
            Push(r.kind, Matrix4x4.CreateScale(s) * m, r.color);
            return;
        }
        // A capsule is a cylinder between two half-sunk spheres; the ends keep their roundness
        // whatever the height.
        float capHeight = MathF.Min(s.Y, (s.X + s.Z) * 0.5f);
        float body = s.Y - capHeight;
        if (body > 1e-5f) Push(PrimitiveKind.Cylinder, Matrix4x4.CreateScale(s.X, body, s.Z) * m, r.color);
        var end = Matrix4x4.CreateScale(s.X, capHeight, s.Z);
        float offset = body * 0.5f;
        Push(PrimitiveKind.Sphere, end * Matrix4x4.CreateTranslation(0, offset, 0) * m, r.color);
        Push(PrimitiveKind.Sphere, end * Matrix4x4.CreateTranslation(0, -offset, 0) * m, r.color);
    }

    void Push(PrimitiveKind kind, in Matrix4x4 world, Color color)
    {
        var centre = world.Translation;
        // The rows are the unit primitive's axes as placed.
        float x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // Half the diagonal of the transformed unit cube bounds every unit primitive.
        float radius = 0.5f * MathF.Sqrt(x + y + z);
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
            {
                Culled++;
                return;
            }
        }
        var item = new RenderItem
        {
            Kind = kind,
            World = world,
            Color = color,
            Distance = Vector3.Distance(centre, eye),
            Mirrored = world.GetDeterminant() < 0f,
        };
        item.Detail = DetailFor(kind, x, y, z, item.Distance);
        (color.a < 0.999f ? transparent : opaque).Add(item);
    }

    /// <summary>The mesh fine enough for how large the primitive's roundness appears on screen.</summary>
    MeshDetail DetailFor(PrimitiveKind kind, float x, float y, float z, float distance)
    {
        // x, y, z: the squared lengths of the placed axes; cylinders and cones are round about their Y.
        float across;
        switch (kind)
        {
            case PrimitiveKind.Sphere:
                across = MathF.Max(MathF.Max(x, z), y);
                break;
            case PrimitiveKind.Cylinder:
            case PrimitiveKind.Cone:
                across = MathF.Max(x, z);
                break;
            default:
                return MeshDetail.Full;
        }
        float radius = 0.5f * MathF.Sqrt(across);
        float onScreen = radius * heightScale / MathF.Max(distance, 1e-3f);
        return onScreen < CoarseBelow ? MeshDetail.Coarse : MeshDetail.Full;
    }

    /// <summary>The six planes bounding the view, normals pointing inward (row-vector matrices: the planes come from columns).</summary>
    void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 0f ? p / len : p;
        }
    }

    // Cached delegates: sorting with them allocates nothing.
    static readonly Comparison<RenderItem> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    static readonly Comparison<RenderItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
}
