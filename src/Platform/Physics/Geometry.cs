/*
 * Tells where a ray enters a world-space box, sphere or capsule, how far apart two such shapes
 * are, and whether they touch. The entry points choose a routine by shape kind; in the pair tests,
 * whatever is not a box is handled as a core segment grown by a radius, and that core may have no
 * length. Rays against boxes and closest points on boxes are worked out in the box's own frame,
 * where it is centred on the origin and aligned with the axes, then turned back to world space.
 * Once shapes reach into a box, closest points give no direction, so separating axes supply the
 * depth and normal instead.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marshfowl.Platform.Physics;

/// <summary>Closest features of two shapes: signed surface distance (negative inside) and the normal from B to A.</summary>
internal struct ShapeDistance
{
    public float distance;
    public Vector3 normal;
    /// <summary>
    /// For two round shapes, or a core outside a box, pointA - pointB equals normal * distance,
    /// except where the normal is a fallback. When a core reaches into a box, both points are the
    /// same spot. For two boxes they are the centres moved along the normal by each box's reach,
    /// which need not lie on a surface.
    /// </summary>
    public Vector3 pointA;
    public Vector3 pointB;
}

/// <summary>Exact narrow-phase tests between world shapes. Pure functions, no allocation.</summary>
internal static class Geometry
{
    /// <summary>
    /// Mostly compared with squared lengths, so a segment shorter than about 1e-6 counts as a
    /// point.
    /// </summary>
    const float Eps = 1e-12f;

    // ------------------------------------------------------------------ rays

    /// <summary>
    /// Entry of a ray (unit direction) into the shape. A ray that starts inside the shape does
    /// not hit it: it is leaving, not arriving.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        // The direction must have length 1, because the sphere and capsule quadratics leave out
        // its squared length. A hit at exactly maxT counts, and on a miss t is 0 and n is zero.
        switch (s.kind)
        {
            case ShapeKind.Box: return RayBox(s, o, d, maxT, out t, out n);
            case ShapeKind.Sphere: return RaySphere(s.center, s.radius, o, d, maxT, out t, out n);
            default: return RayCapsule(s, o, d, maxT, out t, out n);
        }
    }

    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        // Starting exactly on the surface also counts as inside.
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        // The start is outside here, so a ray heading away from the centre has no entry ahead of
        // it.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root of t² + 2bt + cc = 0 is the entry. From 5 units away, aimed at the
        // centre of a ball of radius 1: cc = 24, b = -5, disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        // In exact arithmetic t is positive by now; this only catches rounding.
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        n = SafeNormalize(m + d * t, -d);
        return true;
    }

    static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        var pa = s.SegA;
        var pb = s.SegB;
        float r = s.radius;
        // The whole capsule is tested before its parts, since a start inside one part could
        // otherwise still report an entry into another.
        if (DistanceSqPointSegment(o, pa, pb) <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        var ba = pb - pa;
        float baba = Vector3.Dot(ba, ba);
        if (baba > Eps)
        {
            var oa = o - pa;
            float bard = Vector3.Dot(ba, d);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(d, oa);
            float oaoa = Vector3.Dot(oa, oa);
            float a = baba - bard * bard;
            // a shrinks to zero as the ray lines up with the axis. Such a ray can only enter
            // through an end sphere, so the side is skipped and the division by a avoided.
            if (a > 1e-9f * baba)
            {
                float b = baba * rdoa - baoa * bard;
                float c = baba * oaoa - baoa * baoa - r * r * baba;
                float h = b * b - a * c;
                if (h >= 0f)
                {
                    // Entry into the endless cylinder around the axis, with the quadratic scaled
                    // by baba. For an axis of length 2, radius 0.5 and a ray starting 5 away and
                    // aimed squarely at its middle: a = 4, b = -20, h = 4, so tc = 4.5.
                    float tc = (-b - MathF.Sqrt(h)) / a;
                    float y = baoa + tc * bard;
                    // y / baba is the position along the axis. Outside 0 to 1 the ray met the
                    // cylinder beyond the real body, and the end spheres decide.
                    if (tc >= 0f && y > 0f && y < baba)
                    {
                        best = tc;
                        var p = o + d * tc;
                        bestN = SafeNormalize(p - (pa + ba * (y / baba)), -d);
                    }
                }
            }
        }
        // The capsule is the union of its body and two end spheres; the first entry is the earliest of theirs.
        if (RaySphere(pa, r, o, d, float.PositiveInfinity, out float ts, out var ns) && ts < best) { best = ts; bestN = ns; }
        // With no axis length both ends are the same sphere, so one test is enough. The spheres
        // get an unlimited range because maxT is checked once, against the earliest entry.
        if (baba > Eps && RaySphere(pb, r, o, d, float.PositiveInfinity, out ts, out ns) && ts < best) { best = ts; bestN = ns; }
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        n = bestN;
        return true;
    }

    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        // The change of frame must keep lengths, because t found here is returned as a world
        // distance.
        var lo = s.ToLocal(o);
        var ld = s.DirToLocal(d);
        var h = s.halfExtents;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;

        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(lo, i), di = Comp(ld, i), hi = Comp(h, i);
            // A ray parallel to this pair of faces never crosses them: it runs between them or
            // misses. Dividing would give infinity or NaN.
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The latest entry over the three axes is where the ray gets into the box. Moving
            // towards +X it enters by the -X face, hence the opposite sign: from x = -5 with half
            // size 1, t1 = 4, t2 = 6 and sign = -1.
            if (t1 > tmin) { tmin = t1; axis = i; sign = di > 0f ? -1f : 1f; }
            if (t2 < tmax) tmax = t2;
            // The ray has left one pair of faces before entering another, so it passes the box by.
            if (tmin > tmax) return false;
        }
        // A negative entry means the box lies behind the start, as starts inside were already
        // rejected.
        if (axis < 0 || tmin < 0f || tmin > maxT) return false;
        t = tmin;
        n = axis switch { 0 => s.ax, 1 => s.ay, _ => s.az } * sign;
        return true;
    }

    // ------------------------------------------------------------------ distances

    /// <summary>Signed distance between the surfaces of two shapes; the normal points from B towards A.</summary>
    public static ShapeDistance Between(in WorldShape a, in WorldShape b)
    {
        if (a.IsBox)
        {
            if (b.IsBox) return BoxBox(a, b);
            // SegmentBox takes the box as B, so this pair is computed swapped; the points are
            // exchanged and the normal negated to keep it pointing from B to A.
            var r = SegmentBox(b, a);
            return new ShapeDistance { distance = r.distance, normal = -r.normal, pointA = r.pointB, pointB = r.pointA };
        }
        if (b.IsBox) return SegmentBox(a, b);
        return SegmentSegment(a, b);
    }

    /// <summary>Whether two shapes touch or overlap; exits early for separated boxes.</summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // A box pair can stop at the first axis that shows a gap, while Between has to compare
        // them all. Exact contact counts as overlap on both paths.
        if (a.IsBox && b.IsBox) return BoxBoxOverlap(a, b);
        return Between(a, b).distance <= 0f;
    }

    static ShapeDistance SegmentSegment(in WorldShape a, in WorldShape b)
    {
        ClosestSegmentSegment(a.SegA, a.SegB, b.SegA, b.SegB, out var c1, out var c2);
        var diff = c1 - c2;
        // Distance between the cores; the radii come off below. Two radii of 0.5 with cores 0.8
        // apart give -0.2.
        float dist = diff.Length();
        Vector3 n;
        // Cores that cross or meet leave no direction to divide by, so the normal falls back to
        // the line between centres, then to a perpendicular of a capsule's axis.
        if (dist > 1e-7f) n = diff / dist;
        else n = SafeNormalize(a.center - b.center, PerpendicularTo(a.kind == ShapeKind.Capsule ? a.axis : b.axis));
        return new ShapeDistance
        {
            distance = dist - a.radius - b.radius,
            normal = n,
            pointA = c1 - n * a.radius,
            pointB = c2 + n * b.radius,
        };
    }

    /// <summary>A point or segment grown by a radius (A) against a box (B).</summary>
    static ShapeDistance SegmentBox(in WorldShape s, in WorldShape box)
    {
        var la = box.ToLocal(s.SegA);
        var ld = box.DirToLocal(s.SegB - s.SegA);
        var h = box.halfExtents;
        float t = ClosestParamSegmentBox(la, ld, h, out float d2);
        var ps = la + ld * t;
        var pb = Vector3.Clamp(ps, -h, h);
        // Only the core has to be outside the box for this branch; the radius may still reach in
        // and make the distance negative. At zero there is no direction to normalise.
        if (d2 > 1e-12f)
        {
            float dist = MathF.Sqrt(d2);
            var n = box.DirToWorld((ps - pb) / dist);
            return new ShapeDistance
            {
                distance = dist - s.radius,
                normal = n,
                pointA = box.ToWorld(ps) - n * s.radius,
                pointB = box.ToWorld(pb),
            };
        }
        return SegmentBoxPenetration(s, box, box.ToWorld(ps));
    }

    /// <summary>Least push that separates a segment core that reaches into a box (separating axes).</summary>
    static ShapeDistance SegmentBoxPenetration(in WorldShape s, in WorldShape box, Vector3 inside)
    {
        var a = s.SegA;
        var b = s.SegB;
        var u = b - a;
        float len = u.Length();
        float best = float.PositiveInfinity;
        Vector3 bestN = box.ay;
        for (int i = 0; i < 6; i++)
        {
            Vector3 l;
            if (i < 3) l = i == 0 ? box.ax : i == 1 ? box.ay : box.az;
            else
            {
                // A core without length has no edge direction, so the three box axes suffice and
                // the loop ends. A core parallel to one box edge only loses that one cross
                // product.
                if (len < 1e-6f) break;
                l = Vector3.Cross(u / len, i == 3 ? box.ax : i == 4 ? box.ay : box.az);
                float ll = l.Length();
                if (ll < 1e-4f) continue;
                l /= ll;
            }
            float cb = Vector3.Dot(box.center, l), rb = box.BoxReach(l);
            float pa = Vector3.Dot(a, l), pbp = Vector3.Dot(b, l);
            float smin = MathF.Min(pa, pbp) - s.radius, smax = MathF.Max(pa, pbp) + s.radius;
            // pushPos is the move along +l that clears the box, pushNeg the move along -l. With
            // the box spanning -1 to 1 and a ball of radius 0.5 at 0.8, they are 0.7 and 2.3, so
            // the depth is 0.7 along +l.
            float pushPos = cb + rb - smin, pushNeg = smax - (cb - rb);
            float depth = MathF.Min(pushPos, pushNeg);
            // Prefer the box's faces over edge axes unless an edge is clearly shallower.
            bool better = i < 3 ? depth < best : depth < best * 0.99f - 1e-5f;
            if (better)
            {
                best = depth;
                bestN = pushPos <= pushNeg ? l : -l;
            }
        }
        return new ShapeDistance { distance = -best, normal = bestN, pointA = inside, pointB = inside };
    }

    static ShapeDistance BoxBox(in WorldShape a, in WorldShape b)
    {
        var T = a.center - b.center;
        float best = float.NegativeInfinity;
        Vector3 bestL = Vector3.UnitY;
        float bestRa = 0f, bestRb = 0f;
        for (int i = 0; i < 15; i++)
        {
            if (!SatAxis(a, b, i, out var l)) continue;
            float ra = a.BoxReach(l), rb = b.BoxReach(l);
            // Positive is a gap along this axis, negative an overlap; the largest value wins.
            // Cubes of half size 0.5 with centres 0.8 apart along a face axis give -0.2.
            float sep = MathF.Abs(Vector3.Dot(T, l)) - ra - rb;
            // An edge axis must beat the best face by a margin, so near ties keep a face normal.
            // Against a best of -0.1 it needs more than -0.09899.
            bool better = i < 6 ? sep > best : sep > best + MathF.Abs(best) * 0.01f + 1e-5f;
            if (better)
            {
                best = sep;
                // The sign of l is arbitrary, so it is turned to agree with T, which runs from B
                // to A.
                bestL = Vector3.Dot(T, l) >= 0f ? l : -l;
                bestRa = ra;
                bestRb = rb;
            }
        }
        return new ShapeDistance
        {
            distance = best,
            normal = bestL,
            pointA = a.center - bestL * bestRa,
            pointB = b.center + bestL * bestRb,
        };
    }

    static bool BoxBoxOverlap(in WorldShape a, in WorldShape b)
    {
        var T = a.center - b.center;
        for (int i = 0; i < 15; i++)
        {
            if (!SatAxis(a, b, i, out var l)) continue;
            if (MathF.Abs(Vector3.Dot(T, l)) > a.BoxReach(l) + b.BoxReach(l)) return false;
        }
        return true;
    }

    /// <summary>
    /// Gives candidate axis i at unit length: 0 to 2 are A's faces, 3 to 5 B's faces, 6 to 14 the
    /// edge pairs. BoxBox relies on faces coming first. False means the axis is to be skipped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SatAxis(in WorldShape a, in WorldShape b, int i, out Vector3 l)
    {
        switch (i)
        {
            case 0: l = a.ax; return true;
            case 1: l = a.ay; return true;
            case 2: l = a.az; return true;
            case 3: l = b.ax; return true;
            case 4: l = b.ay; return true;
            case 5: l = b.az; return true;
        }
        // For example i = 10 gives k = 4, which pairs a.ay with b.ay.
        int k = i - 6;
        var ea = (k / 3) switch { 0 => a.ax, 1 => a.ay, _ => a.az };
        var eb = (k % 3) switch { 0 => b.ax, 1 => b.ay, _ => b.az };
        l = Vector3.Cross(ea, eb);
        float len = l.Length();
        if (len < 1e-4f) return false; // parallel edges: covered by the face axes
        l /= len;
        return true;
    }

    /// <summary>
    /// Parameter in [0, 1] of the point of segment p(t) = a + t·d (box-local) nearest to the box
    /// [-h, h], exactly: the squared distance is a convex piecewise quadratic whose pieces change
    /// where the segment crosses a face plane.
    /// </summary>
    internal static float ClosestParamSegmentBox(Vector3 a, Vector3 d, Vector3 h, out float bestD2)
    {
        // Room for both ends plus two face crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float di = Comp(d, i);
            if (MathF.Abs(di) < 1e-9f) continue;
            float ai = Comp(a, i), hi = Comp(h, i);
            float t1 = (-hi - ai) / di, t2 = (hi - ai) / di;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        // Insertion sort, so that neighbours bound one piece. Equal values only make a piece of
        // zero length.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }

        float bestT = 0f;
        bestD2 = DistSqToBox(a, h);
        if (d.LengthSquared() < 1e-18f) return 0f;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            // No coordinate crosses a face within a piece, so its midpoint shows which side of the
            // box each axis is on for the whole piece.
            float tm = (t0 + t1) * 0.5f;
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float ai = Comp(a, i), di = Comp(d, i), hi = Comp(h, i);
                float x = ai + di * tm;
                float side;
                if (x > hi) side = hi;
                else if (x < -hi) side = -hi;
                else continue;
                // Axes outside the box add (ai + di·t - side)² to the distance, which is least at
                // t = -num / den. With ai = -3, di = 4, hi = 1 on the first piece: num = -8, den =
                // 16, t = 0.5, where the segment reaches the face.
                num += di * (ai - side);
                den += di * di;
            }
            // With den near zero the distance does not change along this piece, so its start
            // serves.
            float ts0 = den > 1e-18f ? Math.Clamp(-num / den, t0, t1) : t0;
            float d2 = DistSqToBox(a + d * ts0, h);
            if (d2 < bestD2) { bestD2 = d2; bestT = ts0; }
            float d2End = DistSqToBox(a + d * t1, h);
            if (d2End < bestD2) { bestD2 = d2End; bestT = t1; }
        }
        return bestT;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float DistSqToBox(Vector3 p, Vector3 h)
    {
        var q = Vector3.Clamp(p, -h, h);
        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    internal static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments without length are treated as points first, because the general case divides by
        // a and e.
        if (a <= Eps && e <= Eps) { s = 0f; t = 0f; }
        else if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom vanishes for parallel segments, where s = 0 is taken as the starting
                // point. The limit scales with a * e so that it depends on the angle, not the
                // lengths.
                s = denom > Eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be found again for
                // it. For (0,0,0)-(2,0,0) and (1,1,0)-(1,3,0), t = -0.5 becomes 0 and s = 0.5,
                // giving (1,0,0) and (1,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    internal static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > Eps ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    // ------------------------------------------------------------------ helpers

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        // The fallback is returned as it is, so a caller needing a unit vector must pass one.
        return len > 1e-9f ? v / len : fallback;
    }

    internal static Vector3 PerpendicularTo(Vector3 v)
    {
        // Crosses with Y unless v is already close to it, which would make the product vanish;
        // UnitY itself is crossed with X and gives -Z. A zero v ends up as UnitY.
        var c = Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return SafeNormalize(c, Vector3.UnitY);
    }
}
