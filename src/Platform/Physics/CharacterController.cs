using System.Numerics;

namespace Marshfowl.Platform.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it meets, climbs
/// slopes up to <see cref="slopeLimit"/>, steps onto ledges up to <see cref="stepOffset"/> high,
/// and keeps <see cref="skinWidth"/> of air between itself and other colliders. It is also a
/// solid collider on its object's layer (for rays and overlaps), and a body for triggers.
/// Switched off it neither moves nor blocks. Colliders on its own object and below it never
/// block it, nor do colliders on a layer in <see cref="excludeLayers"/>.
/// </summary>
public sealed class CharacterController : Collider
{
    [SerializeField] Vector3 m_Center;
    [SerializeField] float m_Radius = 0.5f;
    [SerializeField] float m_Height = 2f;
    [SerializeField] float m_SlopeLimit = 45f;
    [SerializeField] float m_StepOffset = 0.3f;
    [SerializeField] float m_SkinWidth = 0.08f;
    /// <summary>Layers whose colliders the capsule passes through (it still counts for rays and triggers).</summary>
    public LayerMask excludeLayers;

    const float Tol = 1e-4f;
    const float MinSkin = 1e-3f;
    /// <summary>How far below the capsule ground still counts as touched after a move.</summary>
    const float GroundProbe = 0.01f;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public float radius { get => m_Radius; set { m_Radius = MathF.Max(0f, value); ShapeChanged(); } }
    public float height { get => m_Height; set { m_Height = MathF.Max(0f, value); ShapeChanged(); } }
    /// <summary>Steepest walkable ground, in degrees from level.</summary>
    public float slopeLimit { get => m_SlopeLimit; set => m_SlopeLimit = Math.Clamp(value, 0f, 180f); }
    public float stepOffset { get => m_StepOffset; set => m_StepOffset = MathF.Max(0f, value); }
    public float skinWidth { get => m_SkinWidth; set => m_SkinWidth = MathF.Max(MinSkin, value); }

    /// <summary>Whether the last move ended touching walkable ground below.</summary>
    public bool isGrounded { get; private set; }
    /// <summary>Displacement of the last move divided by the time step it ran in.</summary>
    public Vector3 velocity { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    internal override Vector3 LocalCenter => m_Center;

    internal override void ComputeShape(Transform t, out WorldShape s)
    {
        var sc = AbsScale(t);
        float r = m_Radius * MathF.Max(sc.X, sc.Z);
        float half = m_Height * sc.Y * 0.5f - r;
        s = WorldShape.Capsule(Vector3.Transform(m_Center, t.localToWorldMatrix), Vector3.UnitY, half, r);
    }

    struct Hit
    {
        public float t;
        public Vector3 normal;
        public Vector3 point;
        public Vector3 surfaceNormal;
    }

    // Per-move constants, set by Move.
    PhysicsWorld? pw;
    float r, half, skin, cosLimit;

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping at and sliding along solid colliders.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var physics = registeredIn;
        if (physics is null || !isActiveAndEnabled)
        {
            Log.Warning("CharacterController.Move called on inactive controller");
            return CollisionFlags.None;
        }
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;

        physics.Sync();
        pw = physics;
        ComputeShape(tf!, out var cap);
        r = cap.radius;
        half = cap.halfLength;
        skin = MathF.Max(m_SkinWidth, MinSkin);
        cosLimit = MathF.Cos(m_SlopeLimit * EulerMath.Deg2Rad);

        var start = cap.center;
        var c = Depenetrate(start);
        // Ground level under a resting capsule: its bottom less the skin of air it keeps.
        float footY = c.Y - half - r - skin;
        var side = new Vector3(motion.X, 0f, motion.Z);
        float up = MathF.Max(motion.Y, 0f), down = MathF.Max(-motion.Y, 0f);
        float step = isGrounded && side.LengthSquared() > 1e-12f ? m_StepOffset : 0f;

        var end = Pass(c, side, up, down, step, footY, out var flags, out bool badStep);
        if (badStep) end = Pass(c, side, up, down, 0f, footY, out flags, out _);

        var delta = end - start;
        if (delta != Vector3.Zero) tf!.position += delta;
        float dt = (float)physics.owner.Clock.DeltaTime;
        velocity = dt > 0f ? delta / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        pw = null;
        physics.moveCandidates.Clear();
        return flags;
    }

    /// <summary>Up (with the step lift), across, then down again; reports whether a step landed somewhere too steep.</summary>
    Vector3 Pass(Vector3 c, Vector3 side, float up, float down, float step, float footY, out CollisionFlags flags, out bool badStep)
    {
        flags = CollisionFlags.None;
        float lifted = 0f;
        float upTotal = up + step;
        if (upTotal > 0f)
        {
            var move = new Vector3(0f, upTotal, 0f);
            if (Sweep(c, move, out var hit))
            {
                flags |= CollisionFlags.Above;
                c += move * hit.t;
                lifted = MathF.Max(0f, upTotal * hit.t - up);
            }
            else
            {
                c += move;
                lifted = step;
            }
        }
        if (side.LengthSquared() > 1e-12f) c = SlideAcross(c, side, footY, ref flags);
        c = SlideDown(c, down + lifted, ref flags, out bool steep, out float landedAt);
        // A lifted move may only come down on walkable ground no higher than a step.
        badStep = step > 0f && (steep || landedAt - footY > m_StepOffset + Tol);
        return c;
    }

    Vector3 SlideAcross(Vector3 c, Vector3 motion, float footY, ref CollisionFlags flags)
    {
        var remaining = motion;
        Span<Vector3> planes = stackalloc Vector3[3];
        int planeCount = 0;
        for (int iter = 0; iter < 5 && remaining.LengthSquared() > 1e-14f; iter++)
        {
            if (!Sweep(c, remaining, out var hit))
            {
                c += remaining;
                break;
            }
            c += remaining * hit.t;
            remaining *= 1f - hit.t;
            var n = hit.normal;
            bool wall = !Walkable(hit.surfaceNormal) || hit.point.Y - footY > m_StepOffset + Tol;
            if (wall)
            {
                // Too steep or too high to climb: block like an upright wall.
                n.Y = 0f;
                n = Geometry.SafeNormalize(n, -Geometry.SafeNormalize(new Vector3(remaining.X, 0f, remaining.Z), Vector3.UnitZ));
                flags |= CollisionFlags.Sides;
            }
            else flags |= n.Y >= 0f ? CollisionFlags.Below : CollisionFlags.Above;

            remaining = Clip(remaining, n);
            for (int p = 0; p < planeCount; p++)
            {
                if (Vector3.Dot(remaining, planes[p]) >= -1e-7f) continue;
                // Caught between two planes: follow their crease, or stop in a corner.
                var crease = Vector3.Cross(planes[p], n);
                float cl = crease.Length();
                remaining = cl > 1e-5f ? crease / cl * Vector3.Dot(remaining, crease / cl) : Vector3.Zero;
                break;
            }
            if (planeCount == planes.Length) break;
            planes[planeCount++] = n;
        }
        return c;
    }

    Vector3 SlideDown(Vector3 c, float distance, ref CollisionFlags flags, out bool steep, out float landedAt)
    {
        steep = false;
        landedAt = float.NegativeInfinity;
        bool landed = false;
        var remaining = new Vector3(0f, -distance, 0f);
        for (int iter = 0; iter < 4 && remaining.LengthSquared() > 1e-14f; iter++)
        {
            if (!Sweep(c, remaining, out var hit))
            {
                c += remaining;
                break;
            }
            c += remaining * hit.t;
            remaining *= 1f - hit.t;
            if (hit.normal.Y > 1e-4f && Walkable(hit.surfaceNormal))
            {
                landed = true;
                landedAt = hit.point.Y;
                break;
            }
            if (hit.normal.Y > 0f) steep = true;
            flags |= CollisionFlags.Sides;
            remaining = Clip(remaining, hit.normal);
        }
        if (!landed && Sweep(c, new Vector3(0f, -GroundProbe, 0f), out var probe) && probe.normal.Y > 1e-4f && Walkable(probe.surfaceNormal))
            landed = true;
        if (landed) flags |= CollisionFlags.Below;
        return c;
    }

    bool Walkable(Vector3 surfaceNormal) => surfaceNormal.Y >= cosLimit - 1e-4f;

    static Vector3 Clip(Vector3 v, Vector3 n)
    {
        float d = Vector3.Dot(v, n);
        return d < 0f ? v - n * d : v;
    }

    /// <summary>Pushes the capsule out of solid colliders it reaches into (something moved into it, or it was placed there).</summary>
    Vector3 Depenetrate(Vector3 c)
    {
        var list = pw!.moveCandidates;
        for (int iter = 0; iter < 4; iter++)
        {
            var cap = WorldShape.Capsule(c, Vector3.UnitY, half, r);
            var box = cap.Bounds().Expanded(skin);
            Gather(box);
            bool moved = false;
            for (int i = 0; i < list.Count; i++)
            {
                var d = Geometry.Between(cap, list[i].shape);
                if (d.distance >= -Tol) continue;
                c += d.normal * (skin - d.distance);
                cap.center = c;
                moved = true;
            }
            if (!moved) break;
        }
        return c;
    }

    void Gather(in Aabb box)
    {
        var list = pw!.moveCandidates;
        list.Clear();
        pw.tree.Query(box, list, PhysicsWorld.SolidOnly);
        var self = transform;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i];
            PhysicsWorld.Catch(o);
            if (o.isTrigger || !o.worldBox.Overlaps(box) || excludeLayers.Contains(o.gameObject.layer) || o.tf!.IsChildOf(self)) list.RemoveAt(i);
        }
    }

    /// <summary>Earliest contact of the capsule (grown by the skin) moving from <paramref name="c"/> by <paramref name="motion"/>.</summary>
    bool Sweep(Vector3 c, Vector3 motion, out Hit hit)
    {
        hit = default;
        float len = motion.Length();
        if (len < 1e-9f) return false;
        var a = WorldShape.Capsule(c, Vector3.UnitY, half, r).Bounds();
        var b = new Aabb(a.min + motion, a.max + motion);
        Gather(Aabb.Union(a, b).Expanded(skin + Tol));
        var list = pw!.moveCandidates;
        bool found = false;
        hit.t = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!Cast(o.shape, c, motion, len, out float t, out var d)) continue;
            if (t >= hit.t) continue;
            found = true;
            hit.t = t;
            hit.normal = d.normal;
            hit.point = d.pointB;
            hit.surfaceNormal = o.shape.IsBox ? BoxFaceNormal(o.shape, d.pointB, d.normal) : d.normal;
        }
        return found;
    }

    /// <summary>
    /// Conservative advancement: the distance between two convex shapes is convex along a
    /// straight move, so Newton steps from the start never pass the first contact.
    /// </summary>
    bool Cast(in WorldShape other, Vector3 c, Vector3 motion, float len, out float t, out ShapeDistance d)
    {
        t = 0f;
        var cap = WorldShape.Capsule(c, Vector3.UnitY, half, r);
        d = default;
        for (int it = 0; it < 24; it++)
        {
            d = Geometry.Between(cap, other);
            float gap = d.distance - skin;
            float rate = Vector3.Dot(motion, d.normal);
            if (gap <= Tol)
            {
                // Already touching: only a move into the surface is stopped.
                if (it == 0) return rate < -1e-6f * len;
                return true;
            }
            if (rate >= -1e-9f) return false;
            t += gap / -rate;
            if (t >= 1f) return false;
            cap.center = c + motion * t;
        }
        return true;
    }

    /// <summary>Face of a box touched at a point; on an edge or corner, the most upward face (so ledge edges count as ground).</summary>
    static Vector3 BoxFaceNormal(in WorldShape box, Vector3 point, Vector3 fallback)
    {
        var l = box.ToLocal(point);
        var h = box.halfExtents;
        Vector3 best = fallback;
        float bestY = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            float li = Geometry.Comp(l, i), hi = Geometry.Comp(h, i);
            float tol = 1e-4f * MathF.Max(1f, hi);
            var axis = i == 0 ? box.ax : i == 1 ? box.ay : box.az;
            if (li >= hi - tol && axis.Y > bestY) { best = axis; bestY = axis.Y; }
            if (li <= -hi + tol && -axis.Y > bestY) { best = -axis; bestY = -axis.Y; }
        }
        return best;
    }
}
