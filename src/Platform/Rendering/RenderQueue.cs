using System.Numerics;
using System.Runtime.InteropServices;

namespace Marshfowl.Platform.Rendering;

/// <summary>One mesh to draw: a unit primitive or a shared mesh, its world matrix (scale included), colour and distance from the camera.</summary>
public struct RenderItem
{
    /// <summary>Never <see cref="PrimitiveKind.Capsule"/>: capsules arrive as their parts. Unused when <see cref="Mesh"/> is set.</summary>
    public PrimitiveKind Kind;
    /// <summary>The shared mesh drawn instead of a primitive, or null.</summary>
    public MeshAsset? Mesh;
    public Surface Surface;
    public Matrix4x4 World;
    public Color Color;
    public float Distance;
    /// <summary>The matrix mirrors space (negative scale), so the triangles' winding is reversed.</summary>
    public bool Mirrored;
    /// <summary>Which of the kind's meshes to draw; see <see cref="RenderQueue.CoarseBelow"/>.</summary>
    public MeshDetail Detail;
}

/// <summary>A soft shadow patch to lay on the ground: centre (on the ground), radius and darkness.</summary>
public readonly record struct BlobItem(Vector3 Centre, float Radius, float Strength);

/// <summary>
/// What one frame shows, gathered from the world without drawing anything: the main camera,
/// the sun, the environment, and the meshes of active objects with enabled renderers that
/// lie in the view and within the draw distance — opaque ones front to back, transparent ones
/// back to front — with what throws a shadow into the sun's map, or the soft patches drawn
/// instead when shadows are off. How much is gathered follows a <see cref="GraphicsQuality"/>.
/// Backends turn it into draw calls; it is reused every frame and does not allocate once warm.
/// </summary>
public sealed class RenderQueue
{
    readonly List<RenderItem> opaque = new(512);
    readonly List<RenderItem> transparent = new(64);
    readonly List<RenderItem> casters = new(256);
    readonly List<BlobItem> blobs = new(64);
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
    /// <summary>The quality the frame was gathered for.</summary>
    public GraphicsQuality Quality { get; private set; } = GraphicsQuality.For(QualityPreset.Medium);
    /// <summary>The sun's map of the frame, when shadows are on and there is a sun.</summary>
    public ShadowView? Shadow { get; private set; }
    public ReadOnlySpan<RenderItem> ShadowCasters => CollectionsMarshal.AsSpan(casters);
    /// <summary>Soft shadow patches, when shadow maps are off.</summary>
    public ReadOnlySpan<BlobItem> Blobs => CollectionsMarshal.AsSpan(blobs);
    public WaterRipples? Ripples { get; private set; }
    /// <summary>Seconds the world has run, unscaled: wind and waves go on while the game is paused.</summary>
    public float Seconds { get; private set; }
    /// <summary>The world's game time, for what was started by the game (ripples).</summary>
    public float GameSeconds { get; private set; }
    public GroundPaint? GroundPaint { get; private set; }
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
    readonly List<Renderer> found = new(1024);
    readonly List<BlobShadow> foundBlobs = new(64);
    Camera? firstTagged, firstAny;
    float drawDistance, coarseBelow;
    int detail;
    bool shadows;

    /// <summary>Gathers the frame for a surface of the given aspect at the medium preset. False when no camera is enabled.</summary>
    public bool Build(World world, float aspect) => Build(world, aspect, MediumQuality);

    static readonly GraphicsQuality MediumQuality = GraphicsQuality.For(QualityPreset.Medium);

    /// <summary>Gathers the frame for a surface of the given aspect. False when no camera is enabled.</summary>
    public bool Build(World world, float aspect, GraphicsQuality quality)
    {
        opaque.Clear();
        transparent.Clear();
        casters.Clear();
        blobs.Clear();
        found.Clear();
        foundBlobs.Clear();
        Culled = 0;
        Light = null;
        Shadow = null;
        Ripples = null;
        GroundPaint = null;
        Quality = quality;
        Seconds = (float)world.Clock.UnscaledTime;
        GameSeconds = (float)world.Clock.Time;
        detail = Math.Clamp(quality.Detail, 0, 2);
        drawDistance = quality.DrawDistance > 0f ? quality.DrawDistance : float.MaxValue;
        // Less detail draws round parts coarse from nearer on.
        coarseBelow = detail switch { 0 => CoarseBelow * 2f, 2 => CoarseBelow * 0.5f, _ => CoarseBelow };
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
            foundBlobs.Clear();
            return false;
        }
        // The player's view takes the field of view of the graphics settings; the game's own
        // projections (markers over ducks) read it from the camera from the next frame on.
        if (Camera.fieldOfViewFromSettings && quality.FieldOfView > 0f) Camera.fieldOfView = quality.FieldOfView;
        eye = Camera.transform.position;
        View = Camera.worldToCameraMatrix;
        Projection = Camera.ProjectionMatrix(aspect);
        heightScale = MathF.Abs(Projection.M22);
        ViewProjection = View * Projection;
        ExtractPlanes(ViewProjection);
        shadows = quality.Shadows && Light is not null;
        if (shadows)
        {
            var (radius, resolution) = ShadowView.Extent(detail);
            Shadow = ShadowView.For(eye, Camera.transform.forward, Light!.direction, radius, resolution);
        }
        for (int i = 0; i < found.Count; i++)
        {
            var r = found[i];
            if (r.minDetail > detail) continue;
            if (r is MeshRenderer m) AddMesh(m);
            else if (r is PrimitiveRenderer p) Add(p);
        }
        found.Clear();
        if (!shadows)
            for (int i = 0; i < foundBlobs.Count; i++) AddBlob(foundBlobs[i]);
        foundBlobs.Clear();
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
                case Renderer { enabled: true, destroyed: false } r:
                    found.Add(r);
                    break;
                case BlobShadow { enabled: true, destroyed: false } b:
                    foundBlobs.Add(b);
                    break;
                case WaterRipples { enabled: true, destroyed: false } w:
                    Ripples ??= w;
                    break;
                case GroundPaint { enabled: true, destroyed: false } g:
                    GroundPaint ??= g;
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
            Push(r.kind, Matrix4x4.CreateScale(s) * m, r);
            return;
        }
        // A capsule is a cylinder between two half-sunk spheres; the ends keep their roundness
        // whatever the height.
        float capHeight = MathF.Min(s.Y, (s.X + s.Z) * 0.5f);
        float body = s.Y - capHeight;
        if (body > 1e-5f) Push(PrimitiveKind.Cylinder, Matrix4x4.CreateScale(s.X, body, s.Z) * m, r);
        var end = Matrix4x4.CreateScale(s.X, capHeight, s.Z);
        float offset = body * 0.5f;
        Push(PrimitiveKind.Sphere, end * Matrix4x4.CreateTranslation(0, offset, 0) * m, r);
        Push(PrimitiveKind.Sphere, end * Matrix4x4.CreateTranslation(0, -offset, 0) * m, r);
    }

    void Push(PrimitiveKind kind, in Matrix4x4 world, Renderer r)
    {
        var centre = world.Translation;
        // The rows are the unit primitive's axes as placed.
        float x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // Half the diagonal of the transformed unit cube bounds every unit primitive.
        float radius = 0.5f * MathF.Sqrt(x + y + z);
        if (!Place(centre, radius, r, out bool inView, out bool casts)) return;
        var item = new RenderItem
        {
            Kind = kind,
            Surface = r.surface,
            World = world,
            Color = r.color,
            Distance = Vector3.Distance(centre, eye),
            Mirrored = world.GetDeterminant() < 0f,
        };
        item.Detail = DetailFor(kind, x, y, z, item.Distance);
        File(item, inView, casts, r);
    }

    void AddMesh(MeshRenderer r)
    {
        // A mesh still being made is left out until it is ready.
        if (r.mesh is null || !r.mesh.TryGet(out var data)) return;
        var world = Matrix4x4.CreateScale(r.size) * r.transform.localToWorldMatrix;
        var (localCentre, localRadius) = data.Bounds;
        var centre = Vector3.Transform(localCentre, world);
        float x = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float y = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float z = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float radius = localRadius * MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
        if (!Place(centre, radius, r, out bool inView, out bool casts)) return;
        var item = new RenderItem
        {
            Mesh = r.mesh,
            Surface = r.surface,
            World = world,
            Color = r.color,
            Distance = Vector3.Distance(centre, eye),
            Mirrored = world.GetDeterminant() < 0f,
            Detail = MeshDetail.Full,
        };
        File(item, inView, casts, r);
    }

    /// <summary>Whether a bounding sphere is seen (in the view, within the draw distance) or throws a shadow into the sun's map.</summary>
    bool Place(Vector3 centre, float radius, Renderer r, out bool inView, out bool casts)
    {
        inView = Vector3.Distance(centre, eye) - radius <= drawDistance;
        if (inView)
            for (int i = 0; i < planes.Length; i++)
            {
                var p = planes[i];
                if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius)
                {
                    inView = false;
                    break;
                }
            }
        casts = shadows && r.castShadows && r.surface == Surface.Lit && !r.isTransparent && Shadow!.Value.Touches(centre, radius);
        if (inView || casts) return true;
        Culled++;
        return false;
    }

    void File(in RenderItem item, bool inView, bool casts, Renderer r)
    {
        if (inView) (r.isTransparent ? transparent : opaque).Add(item);
        if (casts) casters.Add(item);
    }

    void AddBlob(BlobShadow b)
    {
        var t = b.transform;
        var at = t.position;
        float height = at.Y - b.groundHeight;
        if (height >= b.fadeHeight || b.fadeHeight <= 0f) return;
        var scale = t.lossyScale;
        float radius = b.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var centre = new Vector3(at.X, b.groundHeight, at.Z);
        if (Vector3.Distance(centre, eye) - radius > drawDistance) return;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return;
        }
        float fade = 1f - MathF.Max(0f, height) / b.fadeHeight;
        // A higher object throws a wider, fainter patch.
        blobs.Add(new BlobItem(centre, radius * (1f + 0.6f * (1f - fade)), b.strength * fade * fade));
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
        return onScreen < coarseBelow ? MeshDetail.Coarse : MeshDetail.Full;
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
    // The ground lies behind everything standing on it: drawn last of the opaque meshes, its
    // pixels hidden by them are never shaded.
    static readonly Comparison<RenderItem> NearFirst = static (a, b) =>
    {
        bool ga = a.Surface == Surface.Ground, gb = b.Surface == Surface.Ground;
        return ga != gb ? (ga ? 1 : -1) : a.Distance.CompareTo(b.Distance);
    };
    static readonly Comparison<RenderItem> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
}
