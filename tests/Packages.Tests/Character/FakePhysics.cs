/*
 * Answers physics queries and moves bodies for the tests through one signed-distance function,
 * Sdf, which measures how far a point is from a box, sphere or capsule. Rays and sphere casts step
 * along that distance, overlaps compare it with a radius, and body stepping uses it to push
 * capsules out of what they have sunk into. Install makes an instance the global backend and a
 * fixed stepper of the engine, and Dispose undoes both. Colliders and bodies take part only
 * between their enabled and disabled calls. Forces added between steps pile up per body and are
 * spent by the next Step.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Character;

/// <summary>
/// A small physics world for the character tests: boxes (rotated too), spheres and capsules answer rays,
/// sphere casts and overlaps through signed distances; dynamic bodies integrate gravity and forces and their
/// capsules are pushed out of static colliders. Enough to walk, step, jump, fall and swim on.
/// </summary>
internal sealed class FakePhysics : NullPhysicsBackend, IFixedStepper, IDisposable
{
    /// <summary>
    /// Motion kept per body. Acceleration and DeltaV are sums waiting for the next Step, which
    /// folds them into Velocity and zeroes them.
    /// </summary>
    private sealed class BodyState
    {
        public Vector3 Velocity;
        /// <summary>
        /// Scaled by dt when the step spends it, so a force must be added again before each step to
        /// act continuously.
        /// </summary>
        public Vector3 Acceleration;
        /// <summary>
        /// Added to the velocity whole, whatever the step length.
        /// </summary>
        public Vector3 DeltaV;
    }

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Keyed by object identity, so two bodies can never share an entry through an Equals override.
    /// </summary>
    private readonly Dictionary<Rigidbody, BodyState> _state = new(ReferenceEqualityComparer.Instance);
    private readonly GameEngine _engine;

    private FakePhysics(GameEngine engine) => _engine = engine;

    public static FakePhysics Install(GameEngine engine)
    {
        var f = new FakePhysics(engine);
        Physics.Backend = f;
        engine.FixedSteppers.Add(f);
        return f;
    }

    public void Dispose()
    {
        _engine.FixedSteppers.Remove(this);
        // The backend is a global: it is put back only if it is still this instance, so a late
        // Dispose does not remove a world installed afterwards.
        if (ReferenceEquals(Physics.Backend, this)) Physics.Backend = new NullPhysicsBackend();
    }

    /// <summary>
    /// Creates the state on first use, so a velocity or force can be set on a body before
    /// BodyEnabled has run for it.
    /// </summary>
    private BodyState S(Rigidbody b)
    {
        if (!_state.TryGetValue(b, out var s)) _state[b] = s = new BodyState();
        return s;
    }

    // ================= shapes =================

    /// <summary>Signed distance from p to the collider's surface (negative inside) and the outward normal there.</summary>
    private static float Sdf(Collider c, Vector3 p, out Vector3 normal)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                var centre = t.TransformPoint(box.Center);
                // Absolute values keep the half size positive under a mirrored (negative) scale.
                var half = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
                var inv = Quaternion.Inverse(t.Rotation);
                var local = Vector3.Transform(p - centre, inv);
                // Per axis, how far the point lies beyond the face pair; negative means between
                // the two faces. With half = (1,1,1), the local point (3,0,0) gives q = (2,-1,-1),
                // hence distance 2 and normal +x.
                var q = Vector3.Abs(local) - half;
                var outside = Vector3.Max(q, Vector3.Zero);
                float outLen = outside.Length();
                if (outLen > 0f)
                {
                    var closest = Vector3.Clamp(local, -half, half);
                    normal = Vector3.Transform(Vector3.Normalize(local - closest), t.Rotation);
                    return outLen;
                }
                // Inside: the nearest face.
                Vector3 n;
                float d;
                // All of q is zero or negative here, so its largest entry belongs to the nearest
                // face: local (0.5,0,0) in a half size of 1 gives q = (-0.5,-1,-1), so -0.5 and
                // +x. A zero coordinate counts as positive, because a zero sign would leave no
                // normal.
                if (q.X >= q.Y && q.X >= q.Z) { n = new Vector3(MathF.Sign(local.X) == 0 ? 1 : MathF.Sign(local.X), 0, 0); d = q.X; }
                else if (q.Y >= q.Z) { n = new Vector3(0, MathF.Sign(local.Y) == 0 ? 1 : MathF.Sign(local.Y), 0); d = q.Y; }
                else { n = new Vector3(0, 0, MathF.Sign(local.Z) == 0 ? 1 : MathF.Sign(local.Z)); d = q.Z; }
                normal = Vector3.Transform(n, t.Rotation);
                return d;
            }
            case SphereCollider s:
            {
                var centre = t.TransformPoint(s.Center);
                float r = s.Radius * MaxAbs(t.LossyScale);
                var d = p - centre;
                float len = d.Length();
                // At the very centre no direction exists, so up is used instead of dividing by
                // zero.
                normal = len > 1e-6f ? d / len : Vector3.UnitY;
                return len - r;
            }
            case CapsuleCollider cap:
            {
                Segment(cap, out var a, out var b, out float r);
                var closest = ClosestOnSegment(a, b, p);
                var d = p - closest;
                float len = d.Length();
                normal = len > 1e-6f ? d / len : Vector3.UnitY;
                return len - r;
            }
            default:
                // Other collider types are infinitely far away, so casts, overlaps and body pushes
                // do not touch them.
                normal = Vector3.UnitY;
                return float.PositiveInfinity;
        }
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Gives the world-space centres of the capsule's two end caps and its radius. Height includes
    /// the caps: height 2 and radius 0.5 at unit scale give halfSeg 0.5, so a and b lie 1 apart.
    /// </summary>
    private static void Segment(CapsuleCollider cap, out Vector3 a, out Vector3 b, out float r)
    {
        var t = cap.Transform;
        var centre = t.TransformPoint(cap.Center);
        var axisLocal = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var scale = t.LossyScale;
        float axisScale = MathF.Abs(Vector3.Dot(axisLocal, scale));
        // Subtracting the axis part leaves the two sideways scales, and the larger one widens the
        // radius.
        r = cap.Radius * MaxAbs(scale - axisLocal * scale);
        if (r <= 0f) r = cap.Radius;
        // A capsule shorter than its own diameter collapses to a sphere, with a equal to b.
        float halfSeg = MathF.Max(0f, cap.Height * axisScale * 0.5f - r);
        var axis = Vector3.Transform(axisLocal, t.Rotation);
        a = centre - axis * halfSeg;
        b = centre + axis * halfSeg;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment of no length would divide by zero below.
        if (l2 < 1e-12f) return a;
        float k = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * k;
    }

    /// <summary>
    /// The filter shared by casts and overlaps: the collider must be live, on a layer in the mask,
    /// visible under the trigger setting and outside the ignored hierarchy.
    /// </summary>
    private static bool Usable(Collider c, int mask, QueryTriggerInteraction qti, SceneObject? ignoreRoot)
    {
        if (!c.IsAlive || !c.IsActiveAndEnabled) return false;
        if ((mask & (1 << c.Layer)) == 0) return false;
        if (c.IsTrigger && !Physics.SeesTriggers(qti)) return false;
        if (ignoreRoot is not null && c.Transform.IsChildOf(ignoreRoot.Transform)) return false;
        return true;
    }

    /// <summary>
    /// Sphere tracing: the gap to the surface is a step that cannot overshoot, so the probe
    /// advances by it until the gap closes. A sphere of radius 0.5 cast down from y = 2 onto ground
    /// at 0 sees a gap of 1.5, moves there and hits at distance 1.5. The direction must have unit
    /// length, or t would not be a distance.
    /// </summary>
    private static bool March(Collider c, Vector3 origin, float radius, Vector3 dir, float max, out RaycastHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (Sdf(c, origin, out _) - radius <= 0f) return false; // starts inside: not reported
        float t = 0f;
        // The step cap bounds rays that skim a surface, where the gaps stay tiny; running out of
        // steps counts as a miss.
        for (int i = 0; i < 400 && t <= max; i++)
        {
            var p = origin + dir * t;
            float d = Sdf(c, p, out var n) - radius;
            if (d < 1e-4f)
            {
                hit.Distance = t;
                hit.Normal = n;
                hit.Point = p - n * radius;
                hit.Collider = c;
                return true;
            }
            t += MathF.Max(d, 1e-4f);
        }
        return false;
    }

    private bool Cast(Vector3 origin, float radius, Vector3 direction, float max, int mask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        // Normalizing a zero vector would give NaN, so a cast without direction is a miss.
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        if (float.IsInfinity(max)) max = 1000f;
        bool any = false;
        foreach (var c in _colliders)
        {
            if (!Usable(c, mask, qti, ignoreRoot)) continue;
            // Keeps the nearest hit; on a tie the collider registered first wins.
            if (March(c, origin, radius, dir, max, out var h) && (!any || h.Distance < hit.Distance)) { hit = h; any = true; }
        }
        return any;
    }

    // ================= queries =================

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit) =>
        Cast(origin, 0f, direction, maxDistance, layerMask, qti, ignoreRoot, out hit);

    /// <summary>
    /// Adds at most one hit per collider, its entry point, to the given list without clearing it;
    /// the sort and the returned count cover the whole list.
    /// </summary>
    public override int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, List<RaycastHit> results)
    {
        var dir = Vector3.Normalize(direction);
        foreach (var c in _colliders)
            if (Usable(c, layerMask, qti, null) && March(c, origin, 0f, dir, maxDistance, out var h)) results.Add(h);
        results.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    public override bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit) =>
        Cast(origin, radius, direction, maxDistance, layerMask, qti, ignoreRoot, out hit);

    public override int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results)
    {
        foreach (var c in _colliders)
            if (Usable(c, layerMask, qti, null) && Sdf(c, center, out _) <= radius) results.Add(c);
        return results.Count;
    }

    /// <summary>
    /// Tests the sphere around the box's corners, so rotation makes no difference and colliders
    /// slightly outside the box can be reported too. Half extents (1,1,1) give a radius of about
    /// 1.73.
    /// </summary>
    public override int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, QueryTriggerInteraction qti, List<Collider> results) =>
        OverlapSphere(center, halfExtents.Length(), layerMask, qti, results);

    /// <summary>
    /// Checks nine evenly spaced points on the axis as spheres; the break adds a collider only
    /// once.
    /// </summary>
    public override int OverlapCapsule(Vector3 p0, Vector3 p1, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results)
    {
        foreach (var c in _colliders)
        {
            if (!Usable(c, layerMask, qti, null)) continue;
            for (int i = 0; i <= 8; i++)
            {
                if (Sdf(c, Vector3.Lerp(p0, p1, i / 8f), out _) <= radius) { results.Add(c); break; }
            }
        }
        return results.Count;
    }

    public override bool RaycastCollider(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        March(collider, origin, 0f, Vector3.Normalize(direction), maxDistance, out hit);

    public override Bounds GetBounds(Collider c)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                var half = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
                var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
                // The matrix rows are the box's rotated axes, so each world extent sums what the
                // three half sizes contribute to it. Half (2,1,1) turned 90 degrees about y
                // becomes (1,1,2).
                var ext = new Vector3(
                    MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                    MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                    MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
                return new Bounds(t.TransformPoint(box.Center), ext * 2f);
            }
            case SphereCollider s:
                return new Bounds(t.TransformPoint(s.Center), new Vector3(2f * s.Radius * MaxAbs(t.LossyScale)));
            case CapsuleCollider cap:
            {
                Segment(cap, out var a, out var b, out float r);
                return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            }
            default:
                return base.GetBounds(c);
        }
    }

    public override Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        float d = Sdf(c, position, out var n);
        // Inside, the point is its own closest point; outside, walking back along the normal by
        // the distance lands on the surface.
        return d <= 0f ? position : position - n * d;
    }

    // ================= registration =================

    public override void ColliderEnabled(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    public override void ColliderDisabled(Collider c) => _colliders.Remove(c);
    /// <summary>
    /// The check keeps a body enabled twice from being integrated twice in a step.
    /// </summary>
    public override void BodyEnabled(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    /// <summary>
    /// Only the list entry goes; the stored velocity remains if the body is enabled again.
    /// </summary>
    public override void BodyDisabled(Rigidbody b) => _bodies.Remove(b);

    // ================= bodies =================

    public override Vector3 GetVelocity(Rigidbody b) => S(b).Velocity;
    public override void SetVelocity(Rigidbody b, Vector3 v) => S(b).Velocity = v;
    public override bool IsSleeping(Rigidbody b) => false;

    /// <summary>
    /// Force and Impulse are divided by mass, the other two modes are not. For mass 70, a Force of
    /// 700 adds an acceleration of 10, while an Impulse of 700 adds 10 to the velocity.
    /// </summary>
    public override void AddForce(Rigidbody b, Vector3 force, ForceMode mode)
    {
        var s = S(b);
        float m = MathF.Max(b.Mass, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: s.Acceleration += force / m; break;
            case ForceMode.Acceleration: s.Acceleration += force; break;
            case ForceMode.Impulse: s.DeltaV += force / m; break;
            case ForceMode.VelocityChange: s.DeltaV += force; break;
        }
    }

    /// <summary>
    /// Bodies are not rotated here, so the point of application has no effect.
    /// </summary>
    public override void AddForceAtPosition(Rigidbody b, Vector3 force, Vector3 position, ForceMode mode) => AddForce(b, force, mode);

    public void Step(float dt)
    {
        // Counting down keeps the remaining indices valid should a body leave the list during its
        // own step.
        for (int bi = _bodies.Count - 1; bi >= 0; bi--)
        {
            var b = _bodies[bi];
            if (!b.IsAlive || !b.IsActiveAndEnabled) continue;
            var s = S(b);
            if (b.IsKinematic || b.Transform.Parent != null)
            {
                // Pending forces are dropped, so they do not burst out once the body is dynamic
                // and unparented again.
                s.Acceleration = s.DeltaV = Vector3.Zero;
                continue;
            }
            var v = s.Velocity + s.DeltaV;
            if (b.UseGravity) v += Physics.Gravity * dt;
            v += s.Acceleration * dt;
            // Dividing slows the body without ever reversing it, however large the drag: with Drag
            // * dt = 1 the speed halves.
            if (b.Drag > 0f) v /= 1f + b.Drag * dt;
            s.Acceleration = s.DeltaV = Vector3.Zero;
            var t = b.Transform;
            t.Position += v * dt;
            // Runs after the move and before the velocity is stored, so speed lost against a
            // surface stays lost.
            Resolve(b, ref v);
            s.Velocity = v;
        }
    }

    /// <summary>
    /// Pushes the body's own capsule out of overlapping colliders, skipping triggers, its own
    /// hierarchy, ignored layer pairs and colliders on dynamic bodies. A body without an enabled
    /// solid capsule passes through everything.
    /// </summary>
    private void Resolve(Rigidbody b, ref Vector3 v)
    {
        var own = b.GameObject.GetComponent<CapsuleCollider>();
        if (own == null || !own.IsActiveAndEnabled || own.IsTrigger) return;
        var root = b.GameObject;
        // Leaving one collider can push the capsule into another, as in a corner, so up to four
        // passes are made.
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            foreach (var c in _colliders)
            {
                if (!c.IsAlive || !c.IsActiveAndEnabled || c.IsTrigger || c.Transform.IsChildOf(root.Transform)) continue;
                if (c.AttachedRigidbody is { IsKinematic: false }) continue;
                if (Physics.GetIgnoreLayerCollision(c.Layer, own.Layer)) continue;
                // Recomputed for each collider, since the previous one may have just moved the
                // body.
                Segment(own, out var a, out var e, out float r);
                float best = float.PositiveInfinity;
                Vector3 bestN = Vector3.UnitY;
                for (int i = 0; i <= 6; i++)
                {
                    float d = Sdf(c, Vector3.Lerp(a, e, i / 6f), out var n);
                    if (d < best) { best = d; bestN = n; }
                }
                // The deepest of seven axis samples decides: radius 0.5 with the axis 0.4 from the
                // surface means 0.1 too deep.
                float pen = r - best;
                if (pen <= 1e-5f) continue;
                b.Transform.Position += bestN * pen;
                float into = Vector3.Dot(v, bestN);
                // Removes only the part heading into the surface, so sliding continues: (3,-2,0)
                // on a floor becomes (3,0,0). A body already moving away, as in a jump, keeps its
                // speed.
                if (into < 0f) v -= bestN * into;
                moved = true;
            }
            if (!moved) break;
        }
    }
}
