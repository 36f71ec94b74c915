/*
 * Finds contacts, overlaps and sphere-sweep hits between convex cores, and between cores and
 * single triangles. The entry methods choose a routine by CoreKind: round cores reduce to closest
 * points between points and segments with the radii added afterwards, while boxes use separating
 * axes. For box contacts the axis of least penetration decides between clipping one face against
 * another and joining two edges, and Reduce then thins the result to four. Contacts go into a span
 * owned by the caller, which must have room for at least one, and the return value says how many
 * were written. No state is kept between calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Simulation;

/// <summary>
/// Several methods treat whatever is not Box as round, and whatever is neither Box nor Point as a
/// segment, so a new kind needs its own branch in each of them.
/// </summary>
internal enum CoreKind : byte { Point, Segment, Box }

/// <summary>
/// A convex shape as a core (point, segment or box) grown by a radius: a sphere is a point,
/// a capsule a segment, a box a box with radius 0.
/// </summary>
internal struct Core
{
    public CoreKind Kind;
    /// <summary>
    /// The ends of a segment. A point stores its centre in both, and so does a box, which lets
    /// Center and the bounds code read them without special cases.
    /// </summary>
    public Vector3 A, B;
    public float Radius;
    public BoxFrame Box;

    public static Core Sphere(Vector3 c, float r) => new() { Kind = CoreKind.Point, A = c, B = c, Radius = r };
    public static Core Capsule(Vector3 a, Vector3 b, float r) => new() { Kind = CoreKind.Segment, A = a, B = b, Radius = r };
    public static Core FromBox(in BoxFrame box) => new() { Kind = CoreKind.Box, Box = box, A = box.Center, B = box.Center };

    public readonly Vector3 Center => Kind == CoreKind.Box ? Box.Center : (A + B) * 0.5f;
}

/// <summary>One contact between shape A and shape B. The normal points from B to A.</summary>
internal struct RawContact
{
    /// <summary>
    /// Unit length. The generators rely on this when they place the points by radius and depth
    /// along it.
    /// </summary>
    public Vector3 Normal;
    public Vector3 PointA;
    public Vector3 PointB;
    /// <summary>
    /// Equals dot(PointA - PointB, Normal): negative when the shapes overlap, positive for a gap
    /// within the margin. A sphere of radius 1 whose centre is 0.8 from a face gives -0.2.
    /// </summary>
    public float Separation;
    public int Feature;
    /// <summary>Set for triangle contacts whose normal is the face's (the shape sits over the triangle).</summary>
    public bool OnFace;

    /// <summary>
    /// Separation stays as it is, since the normal and the offset between the points both change
    /// sign.
    /// </summary>
    public void Flip()
    {
        Normal = -Normal;
        (PointA, PointB) = (PointB, PointA);
    }
}

/// <summary>Contact generation, overlap tests and sphere sweeps between cores and triangles.</summary>
internal static class Narrow
{
    /// <summary>
    /// The generators here stay below this: two capsules give at most five contacts, a capsule on a
    /// box or triangle three, and Reduce four.
    /// </summary>
    public const int MaxContacts = 8;
    /// <summary>
    /// A later kind of axis must win by this much, so near ties keep choosing the same kind of
    /// contact instead of switching back and forth.
    /// </summary>
    private const float FaceTolerance = 0.005f;

    // ---------------------------------------------------------------- contacts

    /// <summary>Contacts between two cores with separation up to margin. Normals point from b to a.</summary>
    public static int Collide(in Core a, in Core b, float margin, Span<RawContact> outp)
    {
        // With a margin above 0, shapes still apart by up to that distance also give contacts,
        // with positive separation.
        if (a.Kind != CoreKind.Box && b.Kind != CoreKind.Box) return RoundRound(a, b, margin, outp);
        if (a.Kind != CoreKind.Box) return RoundBox(a, b.Box, margin, outp);
        if (b.Kind != CoreKind.Box)
        {
            // RoundBox wants the round core first, so its normals run from a's box to b. Flipping
            // them restores the promised direction from b to a.
            int n = RoundBox(b, a.Box, margin, outp);
            for (int i = 0; i < n; i++) outp[i].Flip();
            return n;
        }
        return BoxBox(a.Box, b.Box, margin, outp);
    }

    /// <summary>Contacts between a core and a triangle (normals from the triangle to the core).</summary>
    public static int CollideTriangle(in Core a, Vector3 v0, Vector3 v1, Vector3 v2, float margin, Span<RawContact> outp)
    {
        Vector3 nt = Vector3.Cross(v1 - v0, v2 - v0);
        float len = nt.Length();
        // A triangle without area has no usable normal and gives no contacts.
        if (len < 1e-12f) return 0;
        nt /= len;
        if (a.Kind == CoreKind.Box) return BoxTriangle(a.Box, v0, v1, v2, nt, margin, outp);
        float r = a.Radius;
        if (a.Kind == CoreKind.Point)
        {
            Vector3 t = Geometry.ClosestOnTriangle(a.A, v0, v1, v2, out _);
            Vector3 d = a.A - t;
            float dist = d.Length();
            if (dist - r > margin) return 0;
            // A centre lying on the triangle has no direction of its own, so the face normal
            // stands in and the division by zero is avoided.
            Vector3 n = dist > 1e-6f ? d / dist : nt;
            outp[0] = new RawContact { Normal = n, PointA = a.A - n * r, PointB = t, Separation = dist - r, OnFace = Square(n, nt) };
            return 1;
        }
        float sq = Geometry.ClosestSegmentTriangle(a.A, a.B, v0, v1, v2, out Vector3 onSeg, out Vector3 onTri);
        // The helper returns a squared distance.
        float sd = MathF.Sqrt(sq);
        if (sd - r > margin) return 0;
        int count;
        if (sd > 1e-6f)
        {
            Vector3 n = (onSeg - onTri) / sd;
            outp[0] = new RawContact { Normal = n, PointA = onSeg - n * r, PointB = onTri, Separation = sd - r, OnFace = Square(n, nt) };
            count = 1;
        }
        else
        {
            // The segment crosses the triangle: push its deeper end out through the front face.
            float da = Vector3.Dot(a.A - v0, nt), db = Vector3.Dot(a.B - v0, nt);
            // With ends at heights -0.3 and 0.5 and radius 0.2, the first end is the deep one: the
            // separation is -0.5 and PointB is that end lifted 0.3 back onto the plane.
            Vector3 deep = da < db ? a.A : a.B;
            float dd = MathF.Min(da, db);
            outp[0] = new RawContact { Normal = nt, PointA = deep - nt * r, PointB = deep - nt * dd, Separation = dd - r, OnFace = true };
            count = 1;
        }
        // The endpoint step compares against outp[0], so the main contact has to be written first.
        return AddEndpoints(a, outp, count, margin, r, v0, v1, v2, nt);
    }

    // The contact pushes straight off the face (the core sits over the triangle, not beside an edge).
    private static bool Square(Vector3 n, Vector3 faceNormal) => MathF.Abs(Vector3.Dot(n, faceNormal)) > 0.9995f;

    // Capsules lying along a surface get contacts at both ends so they rest without rocking.
    private static int AddEndpoints(in Core a, Span<RawContact> outp, int count, float margin, float r, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 nt)
    {
        Vector3 seg = a.B - a.A;
        float segLen = seg.Length();
        // Above 0.3 the segment rises more than about 17 degrees from the surface, so it stands on
        // one end and the single contact is enough.
        if (segLen < 1e-4f || MathF.Abs(Vector3.Dot(seg / segLen, outp[0].Normal)) > 0.3f) return count;
        for (int e = 0; e < 2 && count < outp.Length; e++)
        {
            Vector3 p = e == 0 ? a.A : a.B;
            Vector3 t = Geometry.ClosestOnTriangle(p, v0, v1, v2, out _);
            Vector3 d = p - t;
            float dist = d.Length();
            // An end lying on the triangle gives no direction to push along, so it is skipped as
            // well.
            if (dist - r > margin || dist < 1e-6f) continue;
            // Keeps contacts a tenth of the segment's length apart; otherwise an end that is
            // already the closest point would count twice.
            if (TooClose(outp, count, t, segLen * 0.1f)) continue;
            Vector3 n = d / dist;
            outp[count++] = new RawContact { Normal = n, PointA = p - n * r, PointB = t, Separation = dist - r, OnFace = Square(n, nt) };
        }
        return count;
    }

    private static bool TooClose(Span<RawContact> outp, int count, Vector3 pointB, float minDist)
    {
        // Squared once, so the loop needs no square roots.
        float m2 = minDist * minDist;
        for (int i = 0; i < count; i++) if (Vector3.DistanceSquared(outp[i].PointB, pointB) < m2) return true;
        return false;
    }

    private static int RoundRound(in Core a, in Core b, float margin, Span<RawContact> outp)
    {
        Vector3 ca, cb;
        // Finds the nearest points ca on a and cb on b; the radii play no part until the
        // separation is computed.
        if (a.Kind == CoreKind.Point && b.Kind == CoreKind.Point) { ca = a.A; cb = b.A; }
        else if (a.Kind == CoreKind.Point) { ca = a.A; cb = Geometry.ClosestOnSegment(a.A, b.A, b.B); }
        else if (b.Kind == CoreKind.Point) { cb = b.A; ca = Geometry.ClosestOnSegment(b.A, a.A, a.B); }
        else Geometry.ClosestSegmentSegment(a.A, a.B, b.A, b.B, out ca, out cb);
        Vector3 d = ca - cb;
        float dist = d.Length();
        float rr = a.Radius + b.Radius;
        if (dist - rr > margin) return 0;
        // Radii 1 and 0.5 with the cores 1.2 apart give a separation of -0.3. Cores that coincide
        // have no direction between them and take the fallback.
        Vector3 n = dist > 1e-6f ? d / dist : FallbackNormal(a, b);
        outp[0] = new RawContact { Normal = n, PointA = ca - n * a.Radius, PointB = cb + n * b.Radius, Separation = dist - rr };
        int count = 1;
        // Parallel capsules: also the ends, so one resting on another does not roll about a single point.
        if (a.Kind == CoreKind.Segment && b.Kind == CoreKind.Segment)
        {
            // Ends 0 and 1 belong to a, 2 and 3 to b. Each is paired with the closest point on the
            // other segment.
            for (int e = 0; e < 4 && count < outp.Length; e++)
            {
                bool fromA = e < 2;
                Vector3 p = fromA ? (e == 0 ? a.A : a.B) : (e == 2 ? b.A : b.B);
                Vector3 segDir = fromA ? a.B - a.A : b.B - b.A;
                float sl = segDir.Length();
                // The same slope limit as in AddEndpoints, measured against the first contact's
                // normal: a segment pointing into the contact adds no ends.
                if (sl < 1e-4f || MathF.Abs(Vector3.Dot(segDir / sl, n)) > 0.3f) continue;
                Vector3 q = fromA ? Geometry.ClosestOnSegment(p, b.A, b.B) : Geometry.ClosestOnSegment(p, a.A, a.B);
                // pa is on a and pb on b whichever end is being tried, so the normal keeps running
                // from b to a.
                Vector3 pa = fromA ? p : q, pb = fromA ? q : p;
                Vector3 dd = pa - pb;
                float dl = dd.Length();
                if (dl < 1e-6f || dl - rr > margin) continue;
                Vector3 nn = dd / dl;
                Vector3 sa = pa - nn * a.Radius, sb = pb + nn * b.Radius;
                if (TooClose(outp, count, sb, sl * 0.1f)) continue;
                outp[count++] = new RawContact { Normal = nn, PointA = sa, PointB = sb, Separation = dl - rr };
            }
        }
        return count;
    }

    private static Vector3 FallbackNormal(in Core a, in Core b)
    {
        // Coincident cores: push along any direction perpendicular to a segment, else up.
        Vector3 s = a.Kind == CoreKind.Segment ? a.B - a.A : b.Kind == CoreKind.Segment ? b.B - b.A : Vector3.Zero;
        if (s.LengthSquared() < 1e-10f) return Vector3.UnitY;
        // This cross product vanishes for a vertical segment, so UnitX is tried next: (0, 2, 0)
        // then gives a push along -Z.
        Vector3 n = Vector3.Cross(s, Vector3.UnitY);
        if (n.LengthSquared() < 1e-10f) n = Vector3.Cross(s, Vector3.UnitX);
        return Vector3.Normalize(n);
    }

    /// <summary>A sphere or capsule (a) against a box (b).</summary>
    private static int RoundBox(in Core a, in BoxFrame box, float margin, Span<RawContact> outp)
    {
        float r = a.Radius;
        if (a.Kind == CoreKind.Point)
        {
            Vector3 l = box.ToLocal(a.A);
            // In the box's own frame, clamping to the half sizes gives the closest point of the
            // box. The offset is zero when the centre is inside.
            Vector3 cl = Vector3.Clamp(l, -box.Half, box.Half);
            Vector3 d = l - cl;
            float dist = d.Length();
            if (dist > 1e-6f)
            {
                if (dist - r > margin) return 0;
                Vector3 n = box.ToWorldDir(d / dist);
                outp[0] = new RawContact { Normal = n, PointA = a.A - n * r, PointB = box.ToWorld(cl), Separation = dist - r };
                return 1;
            }
            // Centre inside: leave through the nearest face.
            Vector3 gap = box.Half - Vector3.Abs(l);
            // The smallest gap is the shortest way out. With half sizes of 1, a centre at (0.8, 0,
            // 0) and radius 0.5, the gap is 0.2, the normal +X and the separation -0.7.
            int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            float li = axis == 0 ? l.X : axis == 1 ? l.Y : l.Z;
            float g = axis == 0 ? gap.X : axis == 1 ? gap.Y : gap.Z;
            // A centre at exactly 0 on that axis leaves by the positive side, so the normal is
            // never zero.
            Vector3 nn = box.Axis(axis) * (li >= 0 ? 1f : -1f);
            outp[0] = new RawContact { Normal = nn, PointA = a.A - nn * r, PointB = a.A + nn * g, Separation = -g - r };
            return 1;
        }
        // onSeg and onBox come back in the box's frame and must pass through ToWorld before they
        // go into a contact.
        float sq = Geometry.ClosestSegmentBox(a.A, a.B, box, out Vector3 onSeg, out Vector3 onBox);
        int count;
        if (sq > 1e-12f)
        {
            float dist = MathF.Sqrt(sq);
            if (dist - r > margin) return 0;
            // The direction comes from the box's frame: the world points may round to the same value.
            Vector3 n = box.ToWorldDir((onSeg - onBox) / dist);
            outp[0] = new RawContact { Normal = n, PointA = box.ToWorld(onSeg) - n * r, PointB = box.ToWorld(onBox), Separation = dist - r };
            count = 1;
        }
        else
        {
            // The segment touches or enters the box, so closest points no longer give a direction.
            // The way out and the deepest point are found instead, and the radius adds to the
            // depth.
            Geometry.SegmentBoxPenetration(a.A, a.B, box, out Vector3 n, out float depth, out Vector3 deep);
            Vector3 pa = deep - n * r;
            outp[0] = new RawContact { Normal = n, PointA = pa, PointB = pa + n * (depth + r), Separation = -depth - r };
            count = 1;
        }
        Vector3 seg = a.B - a.A;
        float segLen = seg.Length();
        // A capsule lying along a face also gets contacts at its ends, like one on a triangle, so
        // it does not pivot about one point.
        if (segLen > 1e-4f && MathF.Abs(Vector3.Dot(seg / segLen, outp[0].Normal)) < 0.3f)
        {
            for (int e = 0; e < 2 && count < outp.Length; e++)
            {
                Vector3 p = e == 0 ? a.A : a.B;
                Vector3 l = box.ToLocal(p);
                Vector3 cl = Vector3.Clamp(l, -box.Half, box.Half);
                Vector3 d = l - cl;
                float dist = d.Length();
                // An end inside the box has no offset to turn into a normal and is left to the
                // main contact.
                if (dist < 1e-6f || dist - r > margin) continue;
                Vector3 n = box.ToWorldDir(d / dist);
                Vector3 pb = box.ToWorld(cl);
                if (TooClose(outp, count, pb, segLen * 0.1f)) continue;
                outp[count++] = new RawContact { Normal = n, PointA = p - n * r, PointB = pb, Separation = dist - r };
            }
        }
        return count;
    }

    // ---------------------------------------------------------------- boxes

    private static int BoxBox(in BoxFrame A, in BoxFrame B, float margin, Span<RawContact> outp)
    {
        // Runs from A to B, whereas contact normals run from B to A; hence the sign changes when
        // contacts are written.
        Vector3 T = B.Center - A.Center;
        float bestFace = float.NegativeInfinity, bestEdge = float.NegativeInfinity;
        int faceIndex = -1, edgeI = -1, edgeJ = -1;
        Vector3 faceAxis = default, edgeAxis = default;
        for (int i = 0; i < 3; i++)
        {
            Vector3 L = A.Axis(i);
            // The gap along L: centre distance minus both half widths. Two boxes of half size 1
            // with centres 1.9 apart give -0.1.
            float s = MathF.Abs(Vector3.Dot(T, L)) - A.HalfAt(i) - B.ProjectRadius(L);
            // One axis with a gap wider than the margin proves the boxes apart, so the remaining
            // axes need no test.
            if (s > margin) return 0;
            // The largest value is the least penetration. The small bias keeps the earlier axis
            // when two are equal but for rounding.
            if (s > bestFace + 1e-6f) { bestFace = s; faceIndex = i; faceAxis = L; }
        }
        for (int j = 0; j < 3; j++)
        {
            Vector3 L = B.Axis(j);
            float s = MathF.Abs(Vector3.Dot(T, L)) - B.HalfAt(j) - A.ProjectRadius(L);
            if (s > margin) return 0;
            // Indices 3 to 5 stand for B's faces. They have to beat A's best by FaceTolerance, so
            // the reference box does not change from step to step when both fit about equally
            // well.
            if (s > bestFace + FaceTolerance) { bestFace = s; faceIndex = 3 + j; faceAxis = L; }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 L = Vector3.Cross(A.Axis(i), B.Axis(j));
                float l = L.Length();
                // Nearly parallel edges have no reliable cross product, and the face axes already
                // cover that case.
                if (l < 1e-4f) continue;
                // Unit length makes s a true distance, comparable with the face results.
                L /= l;
                float s = MathF.Abs(Vector3.Dot(T, L)) - A.ProjectRadius(L) - B.ProjectRadius(L);
                if (s > margin) return 0;
                if (s > bestEdge) { bestEdge = s; edgeI = i; edgeJ = j; edgeAxis = L; }
            }
        }
        int count;
        // Edges win only by a clear lead, because a face can give several contacts and an edge
        // pair only one.
        if (edgeI >= 0 && bestEdge > bestFace + FaceTolerance)
        {
            Vector3 n = Vector3.Dot(T, edgeAxis) >= 0 ? edgeAxis : -edgeAxis; // A to B
            // From each centre, step along the two axes other than the edge's own to the side
            // facing the other box. That reaches the middle of the edge nearest to it.
            Vector3 pa = A.Center, pb = B.Center;
            for (int k = 0; k < 3; k++)
            {
                if (k != edgeI) pa += A.Axis(k) * (A.HalfAt(k) * (Vector3.Dot(A.Axis(k), n) >= 0 ? 1f : -1f));
                if (k != edgeJ) pb -= B.Axis(k) * (B.HalfAt(k) * (Vector3.Dot(B.Axis(k), n) >= 0 ? 1f : -1f));
            }
            Vector3 ea = A.Axis(edgeI) * A.HalfAt(edgeI), eb = B.Axis(edgeJ) * B.HalfAt(edgeJ);
            Geometry.ClosestSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out Vector3 c1, out Vector3 c2);
            // The closest points of the two edges give the signed distance along the normal,
            // negative when the edges have passed each other.
            outp[0] = new RawContact { Normal = -n, PointA = c1, PointB = c2, Separation = Vector3.Dot(c1 - c2, -n) };
            return 1;
        }
        // Clipping a convex polygon by one plane adds at most one corner, so four corners and four
        // planes make at most eight.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        Span<RawContact> all = stackalloc RawContact[16];
        if (faceIndex < 3)
        {
            Vector3 nRef = Vector3.Dot(T, faceAxis) >= 0 ? faceAxis : -faceAxis; // A's face toward B
            int pc = IncidentFace(B, nRef, poly);
            // What remains of B's face lies within the sides of A's face; its corners are the
            // candidate contacts.
            pc = ClipToBoxFace(A, faceIndex, poly, pc, tmp);
            count = 0;
            for (int k = 0; k < pc && count < all.Length; k++)
            {
                Vector3 p = poly[k];
                // Height of the corner above A's face, negative when it is inside. PointA is the
                // corner moved back onto that face.
                float sep = Vector3.Dot(p - A.Center, nRef) - A.HalfAt(faceIndex);
                if (sep > margin) continue;
                all[count++] = new RawContact { Normal = -nRef, PointA = p - nRef * sep, PointB = p, Separation = sep };
            }
        }
        else
        {
            int j = faceIndex - 3;
            // B is the reference now, so this normal already runs from B to A and needs no sign
            // change below.
            Vector3 nRef = Vector3.Dot(T, faceAxis) >= 0 ? -faceAxis : faceAxis; // B's face toward A
            int pc = IncidentFace(A, nRef, poly);
            pc = ClipToBoxFace(B, j, poly, pc, tmp);
            count = 0;
            for (int k = 0; k < pc && count < all.Length; k++)
            {
                Vector3 p = poly[k];
                float sep = Vector3.Dot(p - B.Center, nRef) - B.HalfAt(j);
                if (sep > margin) continue;
                all[count++] = new RawContact { Normal = nRef, PointA = p, PointB = p - nRef * sep, Separation = sep };
            }
        }
        return Reduce(all, count, outp);
    }

    /// <summary>The face of box whose outward normal is most against n, as four corners in order.</summary>
    private static int IncidentFace(in BoxFrame box, Vector3 n, Span<Vector3> poly)
    {
        // Starts below any absolute value, so an axis is always chosen.
        int j = 0; float best = -1;
        for (int k = 0; k < 3; k++)
        {
            float d = MathF.Abs(Vector3.Dot(box.Axis(k), n));
            if (d > best) { best = d; j = k; }
        }
        Vector3 fn = box.Axis(j) * (Vector3.Dot(box.Axis(j), n) > 0 ? -1f : 1f);
        Vector3 fc = box.Center + fn * box.HalfAt(j);
        // The two axes that span the face, in cyclic order: for j = 2 they are 0 and 1.
        int u = (j + 1) % 3, v = (j + 2) % 3;
        Vector3 au = box.Axis(u) * box.HalfAt(u), av = box.Axis(v) * box.HalfAt(v);
        // The corners go round the face, as ClipPlane requires, since it joins each one to the
        // next.
        poly[0] = fc + au + av; poly[1] = fc - au + av; poly[2] = fc - au - av; poly[3] = fc + au - av;
        return 4;
    }

    private static int ClipToBoxFace(in BoxFrame box, int faceAxis, Span<Vector3> poly, int count, Span<Vector3> tmp)
    {
        for (int k = 0; k < 3 && count > 0; k++)
        {
            // The face's own axis is not a side plane; the callers sort out depth there by
            // separation.
            if (k == faceAxis) continue;
            Vector3 ax = box.Axis(k);
            float c = Vector3.Dot(box.Center, ax), h = box.HalfAt(k);
            // The two planes hold each point's coordinate along ax between c - h and c + h.
            count = ClipPlane(poly, count, tmp, ax, c + h);
            count = ClipPlane(poly, count, tmp, -ax, -(c - h));
        }
        return count;
    }

    /// <summary>Sutherland-Hodgman against the half space dot(p, n) &lt;= d, in place.</summary>
    private static int ClipPlane(Span<Vector3> poly, int count, Span<Vector3> tmp, Vector3 n, float d)
    {
        int outCount = 0;
        for (int i = 0; i < count; i++)
        {
            // The index wraps round to close the polygon. With no corners the loop does not run,
            // so the remainder by count is not reached.
            Vector3 a = poly[i], b = poly[(i + 1) % count];
            float da = Vector3.Dot(a, n) - d, db = Vector3.Dot(b, n) - d;
            if (da <= 0) { if (outCount < tmp.Length) tmp[outCount++] = a; }
            // The ends lie on different sides here, so da - db is not zero. For da = -1 and db = 3
            // the factor is 0.25, a quarter of the way from a to b.
            if ((da <= 0) != (db <= 0) && outCount < tmp.Length)
                tmp[outCount++] = a + (b - a) * (da / (da - db));
        }
        // Writing the result back to poly lets successive clips be chained on the same two
        // buffers.
        tmp[..outCount].CopyTo(poly);
        return outCount;
    }

    /// <summary>Keeps at most four contacts: the deepest and those spreading the area most.</summary>
    private static int Reduce(Span<RawContact> all, int count, Span<RawContact> outp)
    {
        // A smaller output span lowers the limit further.
        int max = Math.Min(4, outp.Length);
        if (count <= max)
        {
            all[..count].CopyTo(outp);
            return count;
        }
        // The deepest contact is kept in any case, since dropping it could let the shapes sink in.
        int i0 = 0;
        for (int i = 1; i < count; i++) if (all[i].Separation < all[i0].Separation) i0 = i;
        // Next comes the point farthest from the first, the longest base for the area.
        int i1 = -1; float best = -1;
        for (int i = 0; i < count; i++)
        {
            float d = Vector3.DistanceSquared(all[i].PointA, all[i0].PointA);
            if (d > best) { best = d; i1 = i; }
        }
        Vector3 n = all[i0].Normal;
        int i2 = -1; best = -1;
        for (int i = 0; i < count; i++)
        {
            if (i == i0 || i == i1) continue;
            // Twice the signed area of the triangle with the base. Its size picks the third point
            // and its sign tells the side. One normal is enough because face contacts in a set
            // share theirs.
            float a = Vector3.Dot(Vector3.Cross(all[i1].PointA - all[i0].PointA, all[i].PointA - all[i0].PointA), n);
            if (MathF.Abs(a) > best) { best = MathF.Abs(a); i2 = i; }
        }
        float side = i2 >= 0 ? Vector3.Dot(Vector3.Cross(all[i1].PointA - all[i0].PointA, all[i2].PointA - all[i0].PointA), n) : 0;
        // Starts just above zero, so a point on the base line does not count as lying across it.
        // For a unit square and its centre at equal depth, the four corners are kept and the
        // centre is dropped.
        int i3 = -1; best = 1e-9f;
        for (int i = 0; i < count; i++)
        {
            if (i == i0 || i == i1 || i == i2) continue;
            // The point farthest on the other side of the i0-i1 line from i2.
            float a = -MathF.Sign(side) * Vector3.Dot(Vector3.Cross(all[i1].PointA - all[i0].PointA, all[i].PointA - all[i0].PointA), n);
            if (a > best) { best = a; i3 = i; }
        }
        int c = 0;
        outp[c++] = all[i0];
        // When the points all coincide, the farthest one can be the deepest itself; the check
        // prevents a double entry.
        if (i1 >= 0 && i1 != i0) outp[c++] = all[i1];
        if (i2 >= 0) outp[c++] = all[i2];
        if (i3 >= 0 && c < max) outp[c++] = all[i3];
        return c;
    }

    private static int BoxTriangle(in BoxFrame X, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 nt, float margin, Span<RawContact> outp)
    {
        // Triangle face axis, one-sided: the box is pushed out through the front.
        float triSep = Vector3.Dot(X.Center - v0, nt) - X.ProjectRadius(nt);
        // A box wholly behind the plane has a negative value and passes here; the other axes
        // decide whether it still meets the triangle.
        if (triSep > margin) return 0;
        float boxSep = float.NegativeInfinity; int boxAxis = -1; float boxSign = 1;
        for (int i = 0; i < 3; i++)
        {
            Vector3 L = X.Axis(i);
            float c = Vector3.Dot(X.Center, L), h = X.HalfAt(i);
            float d0 = Vector3.Dot(v0, L), d1 = Vector3.Dot(v1, L), d2 = Vector3.Dot(v2, L);
            float tmin = MathF.Min(d0, MathF.Min(d1, d2)), tmax = MathF.Max(d0, MathF.Max(d1, d2));
            // sp is the gap with the triangle on the positive side of the box, sn with it on the
            // negative side. For a box from -1 to 1 and a triangle from 0.9 to 2 they are -0.1 and
            // -3, so the separation is -0.1 and the sign positive.
            float sp = tmin - (c + h), sn = (c - h) - tmax;
            float s = MathF.Max(sp, sn);
            if (s > margin) return 0;
            if (s > boxSep) { boxSep = s; boxAxis = i; boxSign = sp >= sn ? 1f : -1f; }
        }
        float edgeSep = float.NegativeInfinity; int edgeBox = -1, edgeTri = -1; Vector3 edgeN = default;
        for (int i = 0; i < 3; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Edge k starts at corner k; the edge contact below picks its end points by the
                // same numbering.
                Vector3 e = k == 0 ? v1 - v0 : k == 1 ? v2 - v1 : v0 - v2;
                Vector3 L = Vector3.Cross(X.Axis(i), e);
                float l = L.Length();
                // The limit grows with the edge's length, so short edges are not mistaken for
                // parallel ones.
                if (l < 1e-5f * e.Length()) continue;
                L /= l;
                float c = Vector3.Dot(X.Center, L), r = X.ProjectRadius(L);
                float d0 = Vector3.Dot(v0, L), d1 = Vector3.Dot(v1, L), d2 = Vector3.Dot(v2, L);
                float tmin = MathF.Min(d0, MathF.Min(d1, d2)), tmax = MathF.Max(d0, MathF.Max(d1, d2));
                float sp = tmin - (c + r), sn = (c - r) - tmax;
                float s = MathF.Max(sp, sn);
                if (s > margin) return 0;
                // edgeN points from the box towards the triangle, whichever way the cross product
                // came out.
                if (s > edgeSep) { edgeSep = s; edgeBox = i; edgeTri = k; edgeN = sp >= sn ? L : -L; }
            }
        }
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        Span<RawContact> all = stackalloc RawContact[16];
        int count = 0;
        // A box in front of the triangle's plane can only meet the triangle through its face: other axes there
        // are the ghosts of neighbouring triangles' edges and would trip boxes sliding over a mesh.
        bool inFront = triSep >= -FaceTolerance;
        // The face is chosen for a box in front, or when neither other kind of axis beats it by
        // more than the tolerance. With triSep -0.02, a boxSep of -0.018 still gives the face,
        // while -0.01 passes to the next case.
        if (inFront || (triSep >= boxSep - FaceTolerance && triSep >= edgeSep - FaceTolerance))
        {
            int pc = IncidentFace(X, nt, poly);
            Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;
            // cross(nt, edge) points into the triangle, so its negative bounds the half space to
            // keep. It needs no normalizing, because ClipPlane uses only signs and ratios of
            // distances.
            pc = ClipPlane(poly, pc, tmp, -Vector3.Cross(nt, e0), -Vector3.Dot(Vector3.Cross(nt, e0), v0));
            pc = ClipPlane(poly, pc, tmp, -Vector3.Cross(nt, e1), -Vector3.Dot(Vector3.Cross(nt, e1), v1));
            pc = ClipPlane(poly, pc, tmp, -Vector3.Cross(nt, e2), -Vector3.Dot(Vector3.Cross(nt, e2), v2));
            for (int k = 0; k < pc && count < all.Length; k++)
            {
                Vector3 p = poly[k];
                // Height above the triangle's plane; box corners above the margin are dropped.
                float sep = Vector3.Dot(p - v0, nt);
                if (sep > margin) continue;
                all[count++] = new RawContact { Normal = nt, PointA = p, PointB = p - nt * sep, Separation = sep, OnFace = true };
            }
            // A box in front whose face misses the triangle gets no contact at all, for the reason
            // given at inFront. Only a deeper box goes on to the fallback.
            if (count == 0 && !inFront)
            {
                // The clipped face missed (box corner over the triangle edge): fall back to the deepest corner.
                int best = 0; float bd = float.PositiveInfinity;
                for (int c = 0; c < 8; c++) { float d = Vector3.Dot(X.Corner(c) - v0, nt); if (d < bd) { bd = d; best = c; } }
                Vector3 p = X.Corner(best);
                Vector3 q = Geometry.ClosestOnTriangle(p, v0, v1, v2, out _);
                // q lies in the triangle's plane, so this is the corner's height above it. OnFace
                // stays false, as the corner is not over the triangle.
                float sep = Vector3.Dot(p - q, nt);
                if (sep <= margin) all[count++] = new RawContact { Normal = nt, PointA = p, PointB = p - nt * sep, Separation = sep };
            }
        }
        else if (boxSep >= edgeSep - FaceTolerance)
        {
            Vector3 nRef = X.Axis(boxAxis) * boxSign; // box face toward the triangle
            // The triangle takes the place of the incident face and is clipped to the sides of the
            // box face. Three corners and four planes leave at most seven.
            poly[0] = v0; poly[1] = v1; poly[2] = v2;
            int pc = ClipToBoxFace(X, boxAxis, poly, 3, tmp);
            for (int k = 0; k < pc && count < all.Length; k++)
            {
                Vector3 p = poly[k];
                float sep = Vector3.Dot(p - X.Center, nRef) - X.HalfAt(boxAxis);
                if (sep > margin) continue;
                all[count++] = new RawContact { Normal = -nRef, PointA = p - nRef * sep, PointB = p, Separation = sep };
            }
        }
        else
        {
            Vector3 n = edgeN; // box to triangle
            // Moves from the centre to the middle of the box edge nearest the triangle, as in
            // BoxBox.
            Vector3 pa = X.Center;
            for (int k = 0; k < 3; k++)
                if (k != edgeBox) pa += X.Axis(k) * (X.HalfAt(k) * (Vector3.Dot(X.Axis(k), n) >= 0 ? 1f : -1f));
            Vector3 ea = X.Axis(edgeBox) * X.HalfAt(edgeBox);
            Vector3 ta = edgeTri == 0 ? v0 : edgeTri == 1 ? v1 : v2;
            Vector3 tb = edgeTri == 0 ? v1 : edgeTri == 1 ? v2 : v0;
            Geometry.ClosestSegmentSegment(pa - ea, pa + ea, ta, tb, out Vector3 c1, out Vector3 c2);
            all[count++] = new RawContact { Normal = -n, PointA = c1, PointB = c2, Separation = Vector3.Dot(c1 - c2, -n) };
        }
        // An empty list passes straight through and returns 0.
        return Reduce(all, count, outp);
    }

    // ---------------------------------------------------------------- overlap tests

    public static bool Overlap(in Core a, in Core b)
    {
        if (a.Kind != CoreKind.Box && b.Kind != CoreKind.Box)
        {
            float r = a.Radius + b.Radius;
            // Comparing squares avoids the root, and shapes that just touch count as overlapping.
            return CoreDistanceSq(a, b) <= r * r;
        }
        if (a.Kind == CoreKind.Box && b.Kind == CoreKind.Box) return BoxesOverlap(a.Box, b.Box);
        // Overlap does not depend on order, so the pair is sorted into round and box here, by
        // reference to avoid copying the structs.
        ref readonly Core round = ref (a.Kind == CoreKind.Box ? ref b : ref a);
        ref readonly BoxFrame box = ref (a.Kind == CoreKind.Box ? ref a.Box : ref b.Box);
        float rr = round.Radius;
        if (round.Kind == CoreKind.Point) return Vector3.DistanceSquared(box.ClosestPoint(round.A), round.A) <= rr * rr;
        return Geometry.ClosestSegmentBox(round.A, round.B, box, out _, out _) <= rr * rr;
    }

    /// <summary>
    /// Squared distance between the bare cores, with the radii left to the caller. It pairs the
    /// kinds as RoundRound does.
    /// </summary>
    private static float CoreDistanceSq(in Core a, in Core b)
    {
        if (a.Kind == CoreKind.Point && b.Kind == CoreKind.Point) return Vector3.DistanceSquared(a.A, b.A);
        if (a.Kind == CoreKind.Point) return Vector3.DistanceSquared(a.A, Geometry.ClosestOnSegment(a.A, b.A, b.B));
        if (b.Kind == CoreKind.Point) return Vector3.DistanceSquared(b.A, Geometry.ClosestOnSegment(b.A, a.A, a.B));
        return Geometry.ClosestSegmentSegment(a.A, a.B, b.A, b.B, out _, out _);
    }

    public static bool BoxesOverlap(in BoxFrame A, in BoxFrame B)
    {
        Vector3 T = B.Center - A.Center;
        for (int i = 0; i < 3; i++)
        {
            Vector3 L = A.Axis(i);
            // Needs only a yes or no, so it stops at the first axis that parts the boxes and keeps
            // no best axis.
            if (MathF.Abs(Vector3.Dot(T, L)) > A.HalfAt(i) + B.ProjectRadius(L)) return false;
            L = B.Axis(i);
            if (MathF.Abs(Vector3.Dot(T, L)) > B.HalfAt(i) + A.ProjectRadius(L)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                Vector3 L = Vector3.Cross(A.Axis(i), B.Axis(j));
                // Skips near-parallel edge pairs, whose direction would be mostly rounding error.
                if (L.LengthSquared() < 1e-10f) continue;
                if (MathF.Abs(Vector3.Dot(T, L)) > A.ProjectRadius(L) + B.ProjectRadius(L)) return false;
            }
        return true;
    }

    public static bool OverlapTriangle(in Core a, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        // Round cores overlap when the distance from the core to the triangle is within the
        // radius. The winding plays no part, unlike in the contacts for boxes.
        if (a.Kind == CoreKind.Point)
            return Vector3.DistanceSquared(Geometry.ClosestOnTriangle(a.A, v0, v1, v2, out _), a.A) <= a.Radius * a.Radius;
        if (a.Kind == CoreKind.Segment)
            return Geometry.ClosestSegmentTriangle(a.A, a.B, v0, v1, v2, out _, out _) <= a.Radius * a.Radius;
        return BoxTriangleOverlap(a.Box, v0, v1, v2);
    }

    private static bool BoxTriangleOverlap(in BoxFrame X, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        // One triangle normal, three box axes and nine edge pairs make 13.
        Span<Vector3> axes = stackalloc Vector3[13];
        int n = 0;
        Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;
        axes[n++] = Vector3.Cross(e0, v2 - v0);
        axes[n++] = X.AxisX; axes[n++] = X.AxisY; axes[n++] = X.AxisZ;
        for (int i = 0; i < 3; i++)
        {
            axes[n++] = Vector3.Cross(X.Axis(i), e0);
            axes[n++] = Vector3.Cross(X.Axis(i), e1);
            axes[n++] = Vector3.Cross(X.Axis(i), e2);
        }
        for (int k = 0; k < n; k++)
        {
            Vector3 L = axes[k];
            float ll = L.LengthSquared();
            // A triangle without area or a pair of parallel edges gives a near-zero axis. It is
            // skipped, as it could not be normalized.
            if (ll < 1e-12f) continue;
            L /= MathF.Sqrt(ll);
            float c = Vector3.Dot(X.Center, L), r = X.ProjectRadius(L);
            float d0 = Vector3.Dot(v0, L), d1 = Vector3.Dot(v1, L), d2 = Vector3.Dot(v2, L);
            // Compares the triangle's span along L with the box's. One gap proves them apart; with
            // none on any axis they overlap.
            if (MathF.Min(d0, MathF.Min(d1, d2)) > c + r || MathF.Max(d0, MathF.Max(d1, d2)) < c - r) return false;
        }
        return true;
    }

    /// <summary>Closest point on a core's surface (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(in Core a, Vector3 p)
    {
        if (a.Kind == CoreKind.Box) return a.Box.ClosestPoint(p);
        Vector3 c = a.Kind == CoreKind.Point ? a.A : Geometry.ClosestOnSegment(p, a.A, a.B);
        Vector3 d = p - c;
        float l = d.Length();
        // Points inside are returned first, which also keeps l = 0 away from the division. With
        // radius 2 and p at 5 from the core, d is scaled by 0.4.
        return l <= a.Radius ? p : c + d * (a.Radius / l);
    }

    public static bool ContainsPoint(in Core a, Vector3 p)
    {
        if (a.Kind == CoreKind.Box) return a.Box.Contains(p);
        Vector3 c = a.Kind == CoreKind.Point ? a.A : Geometry.ClosestOnSegment(p, a.A, a.B);
        // A point exactly on the surface counts as inside.
        return Vector3.DistanceSquared(p, c) <= a.Radius * a.Radius;
    }

    // ---------------------------------------------------------------- sphere sweeps

    /// <summary>
    /// A sphere of radius r swept from o along unit d against a core. A sphere that starts overlapping gives no hit.
    /// </summary>
    public static bool SphereCast(in Core a, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0; normal = default; point = default;
        switch (a.Kind)
        {
            case CoreKind.Point:
                // Sweeping a sphere equals casting its centre against the core grown by r. Radii 1
                // and 0.5 with centres 10 apart, head on, meet at t = 8.5.
                if (!Geometry.RaySphere(o, d, a.A, a.Radius + r, maxT, out t)) return false;
                normal = Geometry.NormalizeOr(o + d * t - a.A, -d);
                point = a.A + normal * a.Radius;
                return true;
            case CoreKind.Segment:
                if (!Geometry.RayCapsule(o, d, a.A, a.B, a.Radius + r, maxT, out t, out normal)) return false;
                // The normal points from the core to the swept sphere, so stepping back by r from
                // its centre reaches the touching point.
                point = o + d * t - normal * r;
                return true;
            default:
                return SphereCastBox(a.Box, o, r, d, maxT, out t, out normal, out point);
        }
    }

    private static bool SphereCastBox(in BoxFrame box, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0; normal = default; point = default;
        Vector3 lo = box.ToLocal(o), ld = box.ToLocalDir(d);
        Vector3 h = box.Half;
        // The sphere already touches the box at the start, which counts as no hit.
        if (Vector3.DistanceSquared(Vector3.Clamp(lo, -h, h), lo) <= r * r) return false;
        // The box grown by r on all sides is hit no later than the true rounded shape; its edges
        // and corners are refined below.
        Vector3 er = h + new Vector3(r);
        if (!Geometry.RayAabb(lo, Geometry.SafeInverse(ld), -er, er, out float t0, out _, maxT) || t0 < 0f) return false;
        Vector3 p = lo + ld * t0;
        // Counts the axes on which the entry point lies beyond the original box: 0 or 1 means a
        // face, 2 an edge, 3 a corner. With half sizes 1 and r = 0.5, (1.5, 0.2, 0) counts 1 and
        // (1.5, 1.3, 0) counts 2.
        int outside = (MathF.Abs(p.X) > h.X ? 1 : 0) + (MathF.Abs(p.Y) > h.Y ? 1 : 0) + (MathF.Abs(p.Z) > h.Z ? 1 : 0);
        if (outside <= 1)
        {
            // Over a face the grown box and the rounded shape agree, so its entry distance is
            // exact.
            t = t0;
            Vector3 cl = Vector3.Clamp(p, -h, h);
            Vector3 ln = p - cl;
            // With a zero radius the entry point is on the box itself and the offset vanishes, so
            // the face is read from the position instead.
            if (ln.LengthSquared() < 1e-12f) ln = FaceNormal(p, er);
            normal = box.ToWorldDir(Vector3.Normalize(ln));
            point = box.ToWorld(cl);
            return true;
        }
        // Edge or corner region: the rounded edges are capsules along the box edges.
        Vector3 s = new(MathF.Sign(p.X), MathF.Sign(p.Y), MathF.Sign(p.Z));
        // The box corner on the same side as the entry point; the edges tried below pass through
        // it.
        Vector3 corner = s * h;
        float best = float.PositiveInfinity; Vector3 bn = default; bool found = false;
        for (int axis = 0; axis < 3; axis++)
        {
            float pc = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            float hc = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (outside == 2 && MathF.Abs(pc) > hc) continue; // for an edge region only the edge along the inside axis
            Vector3 e0 = corner, e1 = corner;
            // Stretches one coordinate over the full box, which gives the edge through that corner
            // along this axis.
            if (axis == 0) { e0.X = -h.X; e1.X = h.X; } else if (axis == 1) { e0.Y = -h.Y; e1.Y = h.Y; } else { e0.Z = -h.Z; e1.Z = h.Z; }
            if (Geometry.RayCapsule(lo, ld, e0, e1, r, maxT, out float tc, out Vector3 nc) && tc < best) { best = tc; bn = nc; found = true; }
        }
        // The path entered only the sharp rim of the grown box and passed by the rounding.
        if (!found) return false;
        t = best;
        Vector3 c = lo + ld * best;
        normal = box.ToWorldDir(bn);
        // Clamping the sphere's centre at impact gives the touching point on the box.
        point = box.ToWorld(Vector3.Clamp(c, -h, h));
        return true;
    }

    private static Vector3 FaceNormal(Vector3 p, Vector3 e)
    {
        // The coordinate closest to its limit marks the face: for half sizes (1, 2, 1), the point
        // (0.5, 2, 0) gives ratios 0.5, 1 and 0, so Y.
        Vector3 r = new(MathF.Abs(p.X) / e.X, MathF.Abs(p.Y) / e.Y, MathF.Abs(p.Z) / e.Z);
        if (r.X >= r.Y && r.X >= r.Z) return new Vector3(MathF.Sign(p.X), 0, 0);
        if (r.Y >= r.Z) return new Vector3(0, MathF.Sign(p.Y), 0);
        return new Vector3(0, 0, MathF.Sign(p.Z));
    }

    /// <summary>A sphere swept against a triangle; one-sided unless twoSided. Starting overlaps give no hit.</summary>
    public static bool SphereCastTriangle(Vector3 v0, Vector3 v1, Vector3 v2, bool twoSided, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        // Worked about the first corner: some thousand metres from the origin a point on the face and its closest
        // point on the triangle round apart by more than the face test allows, and the sphere would meet only edges.
        bool hit = SphereCastTriangleAbout(v1 - v0, v2 - v0, twoSided, o - v0, r, d, maxT, out t, out normal, out point);
        // Only the point depends on the origin; t and the normal are the same in both frames.
        if (hit) point += v0;
        return hit;
    }

    private static bool SphereCastTriangleAbout(Vector3 v1, Vector3 v2, bool twoSided, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal, out Vector3 point)
    {
        // Named so that the formulas and the edge loop read as for a general triangle.
        var v0 = Vector3.Zero;
        t = 0; normal = default; point = default;
        Vector3 nt = Vector3.Cross(v1 - v0, v2 - v0);
        float len = nt.Length();
        if (len < 1e-12f) return false;
        nt /= len;
        float dn = Vector3.Dot(d, nt);
        // One-sided triangles ignore a sphere moving along the plane or out through the front.
        if (!twoSided && dn >= 0f) return false;
        if (Vector3.DistanceSquared(Geometry.ClosestOnTriangle(o, v0, v1, v2, out _), o) <= r * r) return false;
        float h = Vector3.Dot(o - v0, nt);
        // The side the sphere starts on decides the normal, so a two-sided hit from behind reports
        // the reversed one.
        Vector3 side = h >= 0 ? nt : -nt;
        float hs = MathF.Abs(h);
        float approach = -Vector3.Dot(d, side);
        // A centre closer to the plane than r, yet not overlapping, is beside the triangle and can
        // only meet an edge first.
        if (approach > 1e-9f && hs >= r)
        {
            // Time until the sphere touches the plane: from height 5 with radius 1 it is 4
            // straight down and about 5.66 at 45 degrees.
            float tp = (hs - r) / approach;
            if (tp <= maxT)
            {
                Vector3 q = o + d * tp - side * r;
                Vector3 cq = Geometry.ClosestOnTriangle(q, v0, v1, v2, out _);
                // The touching point must lie on the triangle, to within 0.0001. If so, no edge
                // can be met sooner, since the sphere has not reached the plane before this
                // moment.
                if (Vector3.DistanceSquared(q, cq) < 1e-8f)
                {
                    t = tp; normal = side; point = q;
                    return true;
                }
            }
        }
        // The face was missed, so the three edges are swept as capsules of radius r, whose round
        // ends cover the corners. The earliest hit wins.
        float best = float.PositiveInfinity; bool found = false; Vector3 bn = default;
        for (int k = 0; k < 3; k++)
        {
            Vector3 a = k == 0 ? v0 : k == 1 ? v1 : v2;
            Vector3 b = k == 0 ? v1 : k == 1 ? v2 : v0;
            if (Geometry.RayCapsule(o, d, a, b, r, maxT, out float tc, out Vector3 nc) && tc < best) { best = tc; bn = nc; found = true; }
        }
        if (!found) return false;
        t = best; normal = bn; point = o + d * best - bn * r;
        return true;
    }

    /// <summary>
    /// Unsigned, so both sides of the face give the same distance, and a point on the triangle
    /// gives 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DistanceToTriangle(Vector3 p, Vector3 v0, Vector3 v1, Vector3 v2) =>
        Vector3.Distance(Geometry.ClosestOnTriangle(p, v0, v1, v2, out _), p);
}
