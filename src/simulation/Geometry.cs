using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Simulation;

/// <summary>An oriented box in world space.</summary>
internal struct BoxFrame
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Quaternion Rotation;

    public BoxFrame(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Rotation = rotation;
        Half = Vector3.Abs(half);
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float HalfAt(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 p)
    {
        Vector3 d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocalDir(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorld(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorldDir(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    /// <summary>Half width of the box's projection onto a unit axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float ProjectRadius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    public readonly Vector3 ClosestPoint(Vector3 p) => ToWorld(Vector3.Clamp(ToLocal(p), -Half, Half));

    public readonly bool Contains(Vector3 p)
    {
        Vector3 l = Vector3.Abs(ToLocal(p));
        return l.X <= Half.X && l.Y <= Half.Y && l.Z <= Half.Z;
    }

    public readonly Aabb Bounds()
    {
        var e = new Vector3(
            MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
            MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y + MathF.Abs(AxisZ.Y) * Half.Z,
            MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);
        return new Aabb { Center = Center, Extents = e };
    }

    public readonly Vector3 Corner(int i) => ToWorld(new Vector3(
        (i & 1) != 0 ? Half.X : -Half.X, (i & 2) != 0 ? Half.Y : -Half.Y, (i & 4) != 0 ? Half.Z : -Half.Z));
}

/// <summary>Closest-point and intersection routines used by the queries, the solver and the motor.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    // A huge finite stand-in for 1/0 keeps slab tests free of 0 * infinity.
    private const float HugeInverse = 1e30f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeInverse(Vector3 d) => new(
        d.X != 0f ? 1f / d.X : HugeInverse,
        d.Y != 0f ? 1f / d.Y : HugeInverse,
        d.Z != 0f ? 1f / d.Z : HugeInverse);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Any unit vector perpendicular to n.</summary>
    public static Vector3 AnyPerpendicular(Vector3 n)
    {
        Vector3 t = MathF.Abs(n.X) < 0.57f ? new Vector3(0, n.Z, -n.Y) : new Vector3(n.Y, -n.X, 0);
        return Vector3.Normalize(t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 NormalizeOr(Vector3 v, Vector3 fallback)
    {
        float l = v.LengthSquared();
        return l > 1e-16f ? v / MathF.Sqrt(l) : fallback;
    }

    /// <summary>Slab test against an axis-aligned box, with an inverse direction from <see cref="SafeInverse"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, out float tmin, out float tmax, float maxT = float.PositiveInfinity)
    {
        Vector3 t1 = (min - o) * inv, t2 = (max - o) * inv;
        Vector3 lo = Vector3.Min(t1, t2), hi = Vector3.Max(t1, t2);
        tmin = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z);
        tmax = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxT;
    }

    /// <summary>
    /// The box grown by a few units in the last place, so a ray lying exactly on a face (zero direction along its
    /// axis) still counts as inside; for culling boxes that must never drop a hit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pad(ref Vector3 min, ref Vector3 max)
    {
        Vector3 pad = (Vector3.Abs(min) + Vector3.Abs(max)) * 1e-6f + new Vector3(1e-6f);
        min -= pad;
        max += pad;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayAabbPadded(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, out float tmin, out float tmax, float maxT = float.PositiveInfinity)
    {
        Pad(ref min, ref max);
        return RayAabb(o, inv, min, max, out tmin, out tmax, maxT);
    }

    /// <summary>Ray against an oriented box from outside; an origin inside gives no hit.</summary>
    public static bool RayBox(in BoxFrame box, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        Vector3 lo = box.ToLocal(o), ld = box.ToLocalDir(d);
        if (!RayAabb(lo, SafeInverse(ld), -box.Half, box.Half, out float t0, out _, maxT)) return false;
        if (t0 < 0f) return false; // starts inside
        t = t0;
        // The entry face is the one the ray crossed last; pick it by which slab produced t0.
        Vector3 inv = SafeInverse(ld);
        float bx = ld.X != 0 ? MathF.Min((-box.Half.X - lo.X) * inv.X, (box.Half.X - lo.X) * inv.X) : float.NegativeInfinity;
        float by = ld.Y != 0 ? MathF.Min((-box.Half.Y - lo.Y) * inv.Y, (box.Half.Y - lo.Y) * inv.Y) : float.NegativeInfinity;
        float bz = ld.Z != 0 ? MathF.Min((-box.Half.Z - lo.Z) * inv.Z, (box.Half.Z - lo.Z) * inv.Z) : float.NegativeInfinity;
        if (bx >= by && bx >= bz) normal = box.AxisX * (ld.X > 0 ? -1f : 1f);
        else if (by >= bz) normal = box.AxisY * (ld.Y > 0 ? -1f : 1f);
        else normal = box.AxisZ * (ld.Z > 0 ? -1f : 1f);
        return true;
    }

    /// <summary>Ray against a sphere from outside; an origin inside gives no hit.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0;
        Vector3 m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t <= maxT;
    }

    /// <summary>Ray against a capsule (segment a-b, radius r) from outside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity; normal = default;
        Vector3 ba = b - a;
        Vector3 closest = ClosestOnSegment(o, a, b);
        if (Vector3.DistanceSquared(o, closest) <= r * r) return false; // starts inside
        float baba = Vector3.Dot(ba, ba);
        bool found = false;
        if (baba > 1e-12f)
        {
            Vector3 oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float A = baba - bard * bard;
            if (A > 1e-9f * baba)
            {
                float B = baba * rdoa - baoa * bard;
                float C = baba * oaoa - baoa * baoa - r * r * baba;
                float h = B * B - A * C;
                if (h >= 0f)
                {
                    float tc = (-B - MathF.Sqrt(h)) / A;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba)
                    {
                        t = tc; found = true;
                        Vector3 p = o + d * tc;
                        normal = Vector3.Normalize(p - (a + ba * (y / baba)));
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, float.PositiveInfinity, out float ta) && ta < t) { t = ta; found = true; normal = Vector3.Normalize(o + d * ta - a); }
        if (RaySphere(o, d, b, r, float.PositiveInfinity, out float tb) && tb < t) { t = tb; found = true; normal = Vector3.Normalize(o + d * tb - b); }
        return found && t <= maxT;
    }

    /// <summary>
    /// Moller-Trumbore. Gives t and the barycentric u, v of b and c. The front face is the side cross(b - a, c - a)
    /// points to; one-sided tests only hit it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool twoSided, float maxT, out float t, out float u, out float v)
    {
        t = u = v = 0;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det = -dot(d, cross(e1, e2)): positive when the ray meets the front face.
        if (twoSided ? MathF.Abs(det) < 1e-12f : det < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        // A little slack on the edges so rays through shared edges and corners cannot slip between triangles.
        const float edge = 1e-5f;
        u = Vector3.Dot(s, p) * inv;
        if (u < -edge || u > 1f + edge) return false;
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < -edge || u + v > 1f + edge) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f && t <= maxT;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float l = Vector3.Dot(ab, ab);
        if (l < 1e-12f) return a;
        return a + ab * Clamp01(Vector3.Dot(p - a, ab) / l);
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2; returns the squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1; c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= 1e-12f) { s = 0f; t = Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f * a * e ? Clamp01((b * f - c * e) / denom) : 0.5f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point on triangle abc to p, with its barycentric coordinates.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 bary)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { bary = new Vector3(1, 0, 0); return a; }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { bary = new Vector3(0, 1, 0); return b; }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float v = d1 / (d1 - d3);
            bary = new Vector3(1 - v, v, 0);
            return a + ab * v;
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { bary = new Vector3(0, 0, 1); return c; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            bary = new Vector3(1 - w, 0, w);
            return a + ac * w;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            float w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            bary = new Vector3(0, 1 - w, w);
            return b + (c - b) * w;
        }
        float denom = 1f / (va + vb + vc);
        float vv = vb * denom, ww = vc * denom;
        bary = new Vector3(1 - vv - ww, vv, ww);
        return a + ab * vv + ac * ww;
    }

    /// <summary>Segment p-q against triangle: true when it crosses, with the crossing point.</summary>
    public static bool SegmentCrossesTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 point)
    {
        point = default;
        Vector3 d = q - p;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = p - a;
        float u = Vector3.Dot(s, h) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 k = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, k) * inv;
        if (v < 0f || u + v > 1f) return false;
        float t = Vector3.Dot(e2, k) * inv;
        if (t < 0f || t > 1f) return false;
        point = p + d * t;
        return true;
    }

    /// <summary>Closest points between segment p-q and triangle abc; returns the squared distance (0 when they cross).</summary>
    public static float ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSeg, out Vector3 onTri)
    {
        if (SegmentCrossesTriangle(p, q, a, b, c, out Vector3 x)) { onSeg = onTri = x; return 0f; }
        Vector3 t1 = ClosestOnTriangle(p, a, b, c, out _);
        float best = Vector3.DistanceSquared(p, t1);
        onSeg = p; onTri = t1;
        Vector3 t2 = ClosestOnTriangle(q, a, b, c, out _);
        float d2 = Vector3.DistanceSquared(q, t2);
        if (d2 < best) { best = d2; onSeg = q; onTri = t2; }
        if (Vector3.DistanceSquared(p, q) > 1e-12f)
        {
            float e;
            e = ClosestSegmentSegment(p, q, a, b, out Vector3 s1, out Vector3 s2); if (e < best) { best = e; onSeg = s1; onTri = s2; }
            e = ClosestSegmentSegment(p, q, b, c, out s1, out s2); if (e < best) { best = e; onSeg = s1; onTri = s2; }
            e = ClosestSegmentSegment(p, q, c, a, out s1, out s2); if (e < best) { best = e; onSeg = s1; onTri = s2; }
        }
        return best;
    }

    /// <summary>
    /// Closest points between segment p-q and an oriented box, in the box's own frame (far from the origin a
    /// gap far below a world coordinate's precision still has a direction there); returns the squared
    /// distance, 0 when the segment touches or enters the box.
    /// </summary>
    public static float ClosestSegmentBox(Vector3 p, Vector3 q, in BoxFrame box, out Vector3 onSegLocal, out Vector3 onBoxLocal)
    {
        Vector3 lp = box.ToLocal(p), lq = box.ToLocal(q);
        Vector3 h = box.Half;
        Vector3 ld = lq - lp;
        // Does the segment enter the box?
        if (RayAabb(lp, SafeInverse(ld), -h, h, out float t0, out float t1, 1f) && t1 >= 0f)
        {
            float te = MathF.Max(t0, 0f);
            onSegLocal = onBoxLocal = lp + ld * te;
            return 0f;
        }
        Vector3 cp = Vector3.Clamp(lp, -h, h);
        float best = Vector3.DistanceSquared(lp, cp);
        Vector3 bs = lp, bb = cp;
        Vector3 cq = Vector3.Clamp(lq, -h, h);
        float dq = Vector3.DistanceSquared(lq, cq);
        if (dq < best) { best = dq; bs = lq; bb = cq; }
        if (ld.LengthSquared() > 1e-12f)
        {
            // The interior of the segment can only be closest to an edge of the box.
            for (int axis = 0; axis < 3; axis++)
            {
                for (int k = 0; k < 4; k++)
                {
                    float su = (k & 1) != 0 ? 1f : -1f, sv = (k & 2) != 0 ? 1f : -1f;
                    Vector3 e0, e1;
                    if (axis == 0) { e0 = new Vector3(-h.X, su * h.Y, sv * h.Z); e1 = new Vector3(h.X, su * h.Y, sv * h.Z); }
                    else if (axis == 1) { e0 = new Vector3(su * h.X, -h.Y, sv * h.Z); e1 = new Vector3(su * h.X, h.Y, sv * h.Z); }
                    else { e0 = new Vector3(su * h.X, sv * h.Y, -h.Z); e1 = new Vector3(su * h.X, sv * h.Y, h.Z); }
                    float dd = ClosestSegmentSegment(lp, lq, e0, e1, out Vector3 c1, out Vector3 c2);
                    if (dd < best) { best = dd; bs = c1; bb = c2; }
                }
            }
        }
        onSegLocal = bs;
        onBoxLocal = bb;
        return best;
    }

    /// <summary>
    /// For a segment that enters a box: the least push (unit normal from the box toward the segment, depth) that
    /// separates them, by the separating axes of box and segment.
    /// </summary>
    public static void SegmentBoxPenetration(Vector3 p, Vector3 q, in BoxFrame box, out Vector3 normal, out float depth, out Vector3 deepest)
    {
        Vector3 m = (p + q) * 0.5f - box.Center;
        Vector3 seg = q - p;
        depth = float.PositiveInfinity; normal = Vector3.UnitY;
        Span<Vector3> axes = stackalloc Vector3[6];
        int n = 0;
        axes[n++] = box.AxisX; axes[n++] = box.AxisY; axes[n++] = box.AxisZ;
        if (seg.LengthSquared() > 1e-10f)
        {
            for (int i = 0; i < 3; i++)
            {
                Vector3 c = Vector3.Cross(seg, box.Axis(i));
                float l = c.LengthSquared();
                if (l > 1e-8f * seg.LengthSquared()) axes[n++] = c / MathF.Sqrt(l);
            }
        }
        for (int i = 0; i < n; i++)
        {
            Vector3 L = axes[i];
            float dist = Vector3.Dot(m, L);
            float overlap = box.ProjectRadius(L) + MathF.Abs(Vector3.Dot(seg, L)) * 0.5f - MathF.Abs(dist);
            if (overlap < depth - 1e-6f) { depth = overlap; normal = dist >= 0f ? L : -L; }
        }
        float dp = Vector3.Dot(p, normal), dq = Vector3.Dot(q, normal);
        deepest = MathF.Abs(dp - dq) < 1e-5f ? (p + q) * 0.5f : dp < dq ? p : q;
    }
}
