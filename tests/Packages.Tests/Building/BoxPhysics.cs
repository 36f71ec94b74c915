/*
 * Answers the engine's physics queries in building tests from a flat list of enabled colliders.
 * World queries walk that list, drop what Sees rejects and turn the rest into world bounds with
 * GetBounds. Rays then go through the slab test in RayBox, and overlaps through Shares. Bounds are
 * worked out anew on each query, so a moved or resized collider counts at its new place without
 * notice to the backend.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Building;

/// <summary>
/// A stand-in physics world of box colliders as world-aligned boxes (exact for the right-angle turns the
/// building tests use). Rays report the face they enter; overlaps count boxes sharing volume, not those
/// that only touch. Bodies do not move.
/// </summary>
internal sealed class BoxPhysics : NullPhysicsBackend
{
    private readonly List<Collider> _colliders = new();

    public int EnabledColliders => _colliders.Count;

    /// <summary>Forgets every collider (a new engine starts with an empty world).</summary>
    public void Clear() => _colliders.Clear();

    /// <summary>
    /// The list holds a collider at most once, so a single Remove on disabling takes it out fully
    /// and an overlap cannot report it twice.
    /// </summary>
    public override void ColliderEnabled(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    public override void ColliderDisabled(Collider c) => _colliders.Remove(c);

    private static bool Sees(Collider c, int mask, QueryTriggerInteraction q) =>
        Exists(c) && c.IsActiveAndEnabled && (mask & (1 << c.Layer)) != 0 && (!c.IsTrigger || Physics.SeesTriggers(q));

    private static bool Exists(Collider c) => EngineObject.Exists(c);

    public override Bounds GetBounds(Collider c)
    {
        if (c is not BoxCollider box) return base.GetBounds(c);
        var m = c.Transform.LocalToWorld;
        var center = Vector3.Transform(box.Center, m);
        var e = box.Size * 0.5f;
        // The rows of m are the local axes in world space, so summing their absolute parts gives
        // the half size of the enclosing box. A wall with half size (1.5, 1.5, 0.1) turned 90°
        // about Y gives (0.1, 1.5, 1.5).
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, ext * 2f);
    }

    public override bool Raycast(Vector3 o, Vector3 d, float max, int mask, QueryTriggerInteraction q, SceneObject? ignore, out RaycastHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        bool any = false;
        foreach (var c in _colliders)
        {
            if (!Sees(c, mask, q)) continue;
            if (ignore != null && c.Transform.IsChildOf(ignore.Transform)) continue;
            // Only a strictly nearer hit replaces the current one, so at equal distance the
            // collider enabled first wins. Distance counts in lengths of d, which is metres only
            // when d has length 1.
            if (RayBox(GetBounds(c), o, d, max, out float t, out var n) && (!any || t < hit.Distance))
            {
                any = true;
                hit.Distance = t;
                hit.Point = o + d * t;
                hit.Normal = n;
                hit.Collider = c;
            }
        }
        return any;
    }

    /// <summary>
    /// The radius r is not used: the cast is the thin ray along the sphere's centre line.
    /// </summary>
    public override bool SphereCast(Vector3 o, float r, Vector3 d, float max, int mask, QueryTriggerInteraction q, SceneObject? ignore, out RaycastHit hit) =>
        Raycast(o, d, max, mask, q, ignore, out hit);

    public override int OverlapBox(Vector3 center, Vector3 half, Quaternion rot, int mask, QueryTriggerInteraction q, List<Collider> results)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        var query = new Bounds(center, ext * 2f);
        foreach (var c in _colliders)
            if (Sees(c, mask, q) && Shares(GetBounds(c), query)) results.Add(c);
        // Hits are appended, so the count includes whatever the caller left in results.
        return results.Count;
    }

    /// <summary>
    /// The sphere is tested as a cube with sides of 2r, so boxes near its corners count too.
    /// </summary>
    public override int OverlapSphere(Vector3 c, float r, int mask, QueryTriggerInteraction q, List<Collider> results) =>
        OverlapBox(c, new Vector3(r), Quaternion.Identity, mask, q, results);

    public override bool RaycastCollider(Collider c, Vector3 o, Vector3 d, float max, out RaycastHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (!RayBox(GetBounds(c), o, d, max, out float t, out var n)) return false;
        hit.Distance = t; hit.Point = o + d * t; hit.Normal = n; hit.Collider = c;
        return true;
    }

    public override Vector3 ClosestPoint(Collider c, Vector3 p) => GetBounds(c).ClosestPoint(p);

    private static bool Shares(Bounds a, Bounds b)
    {
        // Two 3 m bases set 3 m apart have d.X = 3 and e.X = 3; 3 < 2.9999 fails, so neighbours
        // that touch do not overlap.
        const float eps = 1e-4f;
        var d = Vector3.Abs(a.Center - b.Center);
        var e = a.Extents + b.Extents;
        return d.X < e.X - eps && d.Y < e.Y - eps && d.Z < e.Z - eps;
    }

    private static bool RayBox(Bounds b, Vector3 o, Vector3 d, float max, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        float tMin = 0f, tMax = max;
        var min = b.Min; var maxP = b.Max;
        int axisHit = -1; float sign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? maxP.X : axis == 1 ? maxP.Y : maxP.Z;
            // For a ray parallel to this pair of faces, dividing by da would be meaningless; it
            // misses if it starts outside them, else this axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s = -1f;
            // Looking down from y = 6 on a box from -1 to 0 gives t1 = 7 and t2 = 6; swapped, the
            // ray enters at 6 through the upper face, hence sign +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axisHit = axis; sign = s; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (axisHit < 0) return false; // starts inside: not reported
        t = tMin;
        normal = axisHit == 0 ? new Vector3(sign, 0, 0) : axisHit == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }
}
