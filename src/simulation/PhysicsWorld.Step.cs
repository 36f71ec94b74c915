/*
 * Advances the rigid bodies by one fixed step. Step runs its phases in a fixed order: it gathers
 * the awake bodies, integrates forces into velocities, builds contacts ahead of the motion, solves
 * velocities, moves the bodies, corrects remaining penetration, writes poses back, updates sleep
 * and then reports. From PrepareBodies to FinishBodies the solver moves only the working pose in
 * each body's Com and Q, so contact generation still sees the colliders where the step began.
 * Contacts live in a flat array indexed per collider pair, and SwapContactBuffers keeps them one
 * step longer so matching contacts can start from their previous impulses.
 */
using System.Numerics;

namespace Island.Simulation;

public sealed partial class PhysicsWorld
{
    /// <summary>Contacts closer than this count as touching for the reports.</summary>
    public float ContactOffset { get; set; } = 0.01f;
    /// <summary>Penetration left alone so resting contacts stay warm instead of popping in and out.</summary>
    public float PenetrationSlop { get; set; } = 0.005f;
    /// <summary>
    /// UpdateSleep counts a body as still only while it is below both this speed and
    /// SleepAngularSpeed; one step above either resets its timer to zero.
    /// </summary>
    public float SleepLinearSpeed { get; set; } = 0.08f;
    public float SleepAngularSpeed { get; set; } = 0.1f;
    /// <summary>Seconds a group of touching bodies must be still before it sleeps.</summary>
    public float SleepTime { get; set; } = 0.5f;
    /// <summary>Bounces need at least this approach speed.</summary>
    public float BounceThreshold { get; set; } = 1f;

    /// <summary>
    /// Extra distance on top of the speed-based reach, so contacts exist slightly before bodies
    /// meet even when both are nearly at rest.
    /// </summary>
    private const float PredictiveMargin = 0.02f;
    /// <summary>
    /// Cap applied by MergeContact to contacts gathered from triangles; convex pairs do not pass
    /// through it.
    /// </summary>
    private const int MaxContactsPerPair = 12;

    private bool _stepping;
    private bool _dispatching;
    /// <summary>
    /// Also serves as a stamp: a body is in _active for this step exactly when its ActiveStamp
    /// equals this count. It is raised before use, so the first step is 1 and a stamp of 0 means
    /// not active.
    /// </summary>
    private int _stepCount;

    /// <summary>Steps taken so far.</summary>
    public int StepCount => _stepCount;

    /// <summary>
    /// Dynamic bodies simulated this step, including sleepers that PrepareBodies wakes along the
    /// way.
    /// </summary>
    private readonly List<PhysicsBody> _active = new();
    /// <summary>
    /// Non-dynamic bodies that have a target position or rotation to reach this step; those without
    /// a target are left out.
    /// </summary>
    private readonly List<PhysicsBody> _kinematic = new();
    /// <summary>
    /// Shared scratch list, overwritten by each call to Candidates, so a result must be used up
    /// before the next query.
    /// </summary>
    private readonly List<PhysicsCollider> _candidates = new();
    private readonly HashSet<ulong> _bodyPairsDone = new();
    /// <summary>
    /// Only the first _contactCount entries are valid. The array doubles when full and trades
    /// places with _prevContacts at the end of the step.
    /// </summary>
    private SolverContact[] _contacts = new SolverContact[256];
    private int _contactCount;
    private SolverContact[] _prevContacts = new SolverContact[256];
    private int _prevCount;
    /// <summary>
    /// Maps a collider pair to its slice of _contacts, which works because AddPairContacts appends
    /// the contacts of a pair one after another.
    /// </summary>
    private Dictionary<ulong, (int Start, int Count)> _pairIndex = new();
    private Dictionary<ulong, (int Start, int Count)> _prevPairIndex = new();
    private readonly List<PairRecord> _pairRecords = new();
    private readonly RawContact[] _raw = new RawContact[64];
    /// <summary>
    /// Union-find parents indexed by position in _active; a body whose parent is itself is the root
    /// of its group.
    /// </summary>
    private int[] _islandParent = new int[64];
    private float[] _islandTimer = new float[64];

    private struct SolverContact
    {
        /// <summary>
        /// A is a dynamic body active in this step. B is null for a collider without a body, and
        /// may also be a body that is not dynamic.
        /// </summary>
        public PhysicsBody A;
        public PhysicsBody? B;
        public Vector3 N;            // from B to A
        /// <summary>
        /// Lever arms from each centre of mass to Point, fixed during the velocity iterations.
        /// </summary>
        public Vector3 RA, RB;
        public Vector3 LocalA;       // point on A, in A's frame about its centre of mass
        public Vector3 LocalB;       // point on B likewise, or a world point when B is static
        public Vector3 Point;
        /// <summary>
        /// Positive for a gap, negative for penetration.
        /// </summary>
        public float Separation;
        public float NormalMass, TangentMass1, TangentMass2;
        public Vector3 T1, T2;
        /// <summary>
        /// Impulses summed over the iterations, along N, T1 and T2. They carry over to the next
        /// step as its starting guess.
        /// </summary>
        public float AccN, AccT1, AccT2;
        /// <summary>
        /// Target is the relative speed along N that the solver aims for: negative lets a gap
        /// close, positive makes a bounce.
        /// </summary>
        public float Friction, Target;
        public int Feature;
        public ulong Pair;
        public Vector3 RelativeVelocity;
    }

    private struct PairRecord
    {
        public PhysicsCollider A, B;
        public int Start, Count;
        public ulong Key;
    }

    private struct CollectVisitor : IBroadVisitor
    {
        public List<PhysicsCollider> List;
        public bool Visit(PhysicsCollider c) { List.Add(c); return true; }
    }

    private void Candidates(in Aabb box)
    {
        _candidates.Clear();
        var v = new CollectVisitor { List = _candidates };
        _bp.Query(box, ref v);
    }

    /// <summary>
    /// Packs two ids with a in the high half, so order matters: (1, 2) and (2, 1) give different
    /// keys. Callers must put a pair in a stable order.
    /// </summary>
    private static ulong Key(int a, int b) => ((ulong)(uint)a << 32) | (uint)b;

    /// <summary>Advances the simulation by one fixed step and reports contacts.</summary>
    public void Step(float dt)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // lengths.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (_stepping || _dispatching) { Log.Warning("PhysicsWorld.Step called from inside a step or a contact report; ignored."); return; }
        _stepping = true;
        try
        {
            _stepCount++;
            PrepareBodies(dt);
            IntegrateVelocities(dt);
            GenerateContacts(dt);
            PrepareContacts(dt);
            int iterations = Math.Max(1, VelocityIterations);
            for (int i = 0; i < iterations; i++) SolveVelocities();
            IntegratePositions(dt);
            // Stops early once a pass finds no penetration deep enough to need another.
            for (int i = 0; i < PositionIterations; i++) if (!SolvePositions()) break;
            FinishBodies();
            UpdateSleep(dt);
            CollectCollisionReports();
            DetectTriggers();
            SwapContactBuffers();
        }
        finally { _stepping = false; }
        // Runs after _stepping is cleared, and is skipped when the step throws.
        DispatchReports();
    }

    private void PrepareBodies(float dt)
    {
        _active.Clear();
        _kinematic.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.EnsureMass();
            // Start of the working pose. The solver moves Q and Com, and FinishBodies turns them
            // back into the body's position and rotation.
            b.Q = b.Rotation;
            b.Com = b.WorldCenterOfMass;
            // A non-dynamic body gets the velocity that carries it to its target in this step, so
            // contacts push others with its real motion. Without a target its velocity becomes
            // zero.
            if (!b.IsDynamic)
            {
                Vector3 v = Vector3.Zero, w = Vector3.Zero;
                if (b.HasTargetRotation)
                {
                    Quaternion dq = b.TargetRotation * Quaternion.Conjugate(b.Q);
                    // A quaternion and its negative are the same rotation; a non-negative W picks
                    // the shorter way round, so a turn of 350 degrees becomes 10 degrees the other
                    // way.
                    if (dq.W < 0) dq = -dq;
                    Vector3 axis = new(dq.X, dq.Y, dq.Z);
                    float s = axis.Length();
                    // The vector part has length sin(half angle) and W is its cosine. For a 90
                    // degree turn both are 0.707, giving 1.571 radians, or about 78.5 radians per
                    // second at dt 0.02.
                    if (s > 1e-7f) w = axis / s * (2f * MathF.Atan2(s, dq.W) / dt);
                }
                if (b.HasTargetPosition || b.HasTargetRotation)
                {
                    Vector3 tp = b.HasTargetPosition ? b.TargetPosition : b.Position;
                    Quaternion tq = b.HasTargetRotation ? b.TargetRotation : b.Q;
                    // This is the velocity of the centre of mass, not of the origin: turning about
                    // the origin also moves an offset centre, so the target rotation enters here.
                    v = (tp + Vector3.Transform(b.CenterOfMass, tq) - b.Com) / dt;
                    _kinematic.Add(b);
                }
                b.SetVelocities(v, w);
                continue;
            }
            b.ActiveStamp = 0;
            if (b.IsSleeping) continue;
            b.ActiveStamp = _stepCount;
            _active.Add(b);
        }
        // Wake sleeping bodies that moving ones may reach this step.
        for (int i = 0; i < _active.Count + _kinematic.Count; i++)
        {
            var b = i < _active.Count ? _active[i] : _kinematic[i - _active.Count];
            if (!b.DetectCollisions) continue;
            // Distance the body may cover this step. At speed 5 without spin and dt 0.02 it is 0.1
            // + 0.02 = 0.12.
            float reach = (b.RawVelocity.Length() + b.RawAngular.Length() * 2f) * dt + PredictiveMargin;
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var c = b.Colliders[k];
                if (!c.Enabled || c.World != this) continue;
                var box = c.Bounds;
                box.Extents += new Vector3(reach + b.RawAngular.Length() * box.Extents.Length() * dt);
                Candidates(box);
                for (int j = 0; j < _candidates.Count; j++)
                {
                    var other = _candidates[j].AttachedBody;
                    if (other == null || !other.IsDynamic || !other.IsSleeping || _candidates[j].IsTrigger) continue;
                    other.WakeUp();
                    // Without this stamp GenerateContacts would skip the woken body as a dynamic
                    // partner that is not active.
                    other.ActiveStamp = _stepCount;
                    _active.Add(other);
                }
            }
        }
    }

    /// <summary>
    /// Applies forces, gravity and drag to velocities only. Positions move later, with the solved
    /// velocities, so contacts can stop a body before it travels.
    /// </summary>
    private void IntegrateVelocities(float dt)
    {
        Vector3 g = Gravity;
        for (int i = 0; i < _active.Count; i++)
        {
            var b = _active[i];
            Vector3 v = b.RawVelocity, w = b.RawAngular;
            Vector3 accel = b.InvMassV * b.ForceAccum;
            // Gravity is already an acceleration, so it is not multiplied by the inverse mass but
            // goes through the linear constraints directly.
            if (b.UseGravity) accel += b.ApplyLinearConstraints(g);
            v += accel * dt;
            w += b.InvInertiaWorld.Transform(b.TorqueAccum) * dt;
            // Accumulated forces act for one step and must be added again for the next.
            b.ForceAccum = b.TorqueAccum = Vector3.Zero;
            // Dividing by 1 + drag * dt slows a body without ever reversing it: drag 100 at dt
            // 0.02 leaves a third of the velocity, where multiplying by 1 - drag * dt would give
            // -1.
            if (b.Drag > 0) v *= 1f / (1f + b.Drag * dt);
            if (b.AngularDrag > 0) w *= 1f / (1f + b.AngularDrag * dt);
            float wl = w.Length();
            if (wl > b.MaxAngularVelocity && wl > 0) w *= b.MaxAngularVelocity / wl;
            if (!PhysicsCollider.IsFinite(v) || !PhysicsCollider.IsFinite(w))
            {
                NoteNonFinite(b, "Body velocity became non-finite; reset to rest.");
                v = w = Vector3.Zero;
            }
            b.SetVelocities(b.ApplyLinearConstraints(v), b.ApplyAngularConstraints(w));
        }
    }

    /// <summary>
    /// Finds the pairs that may touch during this step. Each active body queries with bounds grown
    /// by its own speed, and the margin given to the narrow phase adds the other body's speed.
    /// </summary>
    private void GenerateContacts(float dt)
    {
        _contactCount = 0;
        _pairRecords.Clear();
        _pairIndex.Clear();
        _bodyPairsDone.Clear();
        for (int i = 0; i < _active.Count; i++)
        {
            var a = _active[i];
            if (!a.DetectCollisions) continue;
            for (int k = 0; k < a.Colliders.Count; k++)
            {
                var ca = a.Colliders[k];
                // The querying side must be convex because the narrow phase works from its Core;
                // meshes and custom shapes only take part as the other collider.
                if (!ca.Enabled || ca.IsTrigger || !ca.IsConvex || ca.World != this) continue;
                float speedA = a.RawVelocity.Length() + a.RawAngular.Length() * ca.Bounds.Extents.Length();
                var box = ca.Bounds;
                box.Extents += new Vector3(speedA * dt + PredictiveMargin);
                Candidates(box);
                for (int j = 0; j < _candidates.Count; j++)
                {
                    var cb = _candidates[j];
                    if (ReferenceEquals(cb, ca) || !cb.Enabled || cb.IsTrigger) continue;
                    var b = cb.AttachedBody;
                    if (b == a || !LayersCollide(ca.Layer, cb.Layer)) continue;
                    float speedB = 0;
                    // Copies for the swap below: a and ca must stay unchanged, since the remaining
                    // candidates still use them.
                    var ra = a; var rca = ca;
                    if (b != null)
                    {
                        if (!b.DetectCollisions) continue;
                        speedB = b.RawVelocity.Length() + b.RawAngular.Length() * cb.Bounds.Extents.Length();
                        if (b.IsDynamic)
                        {
                            if (!cb.IsConvex || b.ActiveStamp != _stepCount) continue;
                            // Each pair of body colliders once, with the lower body id as A.
                            var first = a.Id < b.Id ? ca : cb;
                            var second = a.Id < b.Id ? cb : ca;
                            // Two active bodies find each other from both sides. Ordering by body
                            // id gives the same key each time, so the second visit is dropped and
                            // the pair keeps one key from step to step for warm starting.
                            if (!_bodyPairsDone.Add(Key(first.Id, second.Id))) continue;
                            if (b.Id < a.Id) { ra = b; rca = cb; b = a; cb = ca; }
                        }
                    }
                    // Covers the distance both can close: speeds 3 and 1 at dt 0.02 give 0.08 +
                    // 0.02 = 0.10.
                    float margin = (speedA + speedB) * dt + PredictiveMargin;
                    AddPairContacts(ra, rca, b, cb, margin, box);
                }
            }
        }
    }

    /// <summary>
    /// Turns a collider pair into solver contacts and records their slice. The region matters only
    /// when cb is not convex, where it limits which triangles are collected.
    /// </summary>
    private void AddPairContacts(PhysicsBody a, PhysicsCollider ca, PhysicsBody? b, PhysicsCollider cb, float margin, in Aabb region)
    {
        int n = 0;
        Span<RawContact> raw = _raw;
        if (cb.IsConvex) n = Narrow.Collide(ca.Core, cb.Core, margin, raw);
        else
        {
            var tris = TriangleBuffer.Rent();
            var r = region;
            r.Extents += new Vector3(margin);
            if (cb is MeshShape mesh) mesh.CollectTriangles(r, tris);
            else if (cb is CustomShape custom) custom.CollectTriangles(r, tris);
            // Allocated outside the loop because stack memory is released only when the method
            // returns; inside, it would grow with each triangle.
            Span<RawContact> one = stackalloc RawContact[Narrow.MaxContacts];
            for (int t = 0; t < tris.Count; t++)
            {
                ref readonly Triangle tri = ref tris[t];
                int m = Narrow.CollideTriangle(ca.Core, tri.A, tri.B, tri.C, margin, one);
                for (int q = 0; q < m; q++)
                {
                    // Tagging with the triangle index lets warm starting match a contact only with
                    // one from the same triangle.
                    one[q].Feature = tri.Index;
                    n = MergeContact(raw, n, one[q]);
                }
            }
            TriangleBuffer.Return(tris);
            n = DropInternalEdges(raw, n);
        }
        if (n == 0) return;
        ulong key = Key(ca.Id, cb.Id);
        int start = _contactCount;
        for (int i = 0; i < n; i++) if (Usable(raw[i])) AddSolverContact(a, ca, b, cb, raw[i], key);
        if (_contactCount == start) return;
        _pairIndex[key] = (start, _contactCount - start);
        _pairRecords.Add(new PairRecord { A = ca, B = cb, Start = start, Count = _contactCount - start, Key = key });
    }

    // A tilted edge or corner contact lying in the plane of a contact that pushes straight off its face, and no
    // nearer than it, is the shared edge of coplanar neighbours seen from the side: acting on it would bump
    // bodies rolling or sliding across the mesh.
    private static int DropInternalEdges(Span<RawContact> raw, int n)
    {
        // Compacts in place. Face contacts are never dropped and kept entries are not overwritten,
        // so later tests still see each of them.
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            bool drop = false;
            if (!raw[i].OnFace)
            {
                for (int j = 0; j < n && !drop; j++)
                {
                    if (j == i || !raw[j].OnFace || raw[j].Separation > raw[i].Separation + 1e-4f) continue;
                    // PointB within 0.001 of the face contact's plane counts as lying in it.
                    drop = MathF.Abs(Vector3.Dot(raw[i].PointB - raw[j].PointB, raw[j].Normal)) < 1e-3f;
                }
            }
            if (!drop) raw[kept++] = raw[i];
        }
        return kept;
    }

    // Neighbouring triangles give the same contact twice along shared edges; keep the deeper one, and only the deepest few.
    private static int MergeContact(Span<RawContact> raw, int n, in RawContact c)
    {
        for (int i = 0; i < n; i++)
        {
            // Same contact means points on A closer than 0.02 (0.0004 is its square) and normals
            // within about 18 degrees.
            if (Vector3.DistanceSquared(raw[i].PointA, c.PointA) < 0.0004f && Vector3.Dot(raw[i].Normal, c.Normal) > 0.95f)
            {
                if (c.Separation < raw[i].Separation) raw[i] = c;
                return n;
            }
        }
        if (n < MaxContactsPerPair) { raw[n] = c; return n + 1; }
        // At the cap, the new contact replaces the shallowest one, and only if it is deeper.
        int worst = 0;
        for (int i = 1; i < n; i++) if (raw[i].Separation > raw[worst].Separation) worst = i;
        if (c.Separation < raw[worst].Separation) raw[worst] = c;
        return n;
    }

    // A degenerate contact has no push direction: its tangents would be NaN and spread to both bodies.
    private static bool Usable(in RawContact rc)
    {
        // Accepts lengths of roughly 0.99 to 1.01; a NaN normal fails both comparisons.
        float nl = rc.Normal.LengthSquared();
        return nl > 0.98f && nl < 1.02f && PhysicsCollider.IsFinite(rc.PointA) && PhysicsCollider.IsFinite(rc.PointB);
    }

    private void AddSolverContact(PhysicsBody a, PhysicsCollider ca, PhysicsBody? b, PhysicsCollider cb, in RawContact rc, ulong key)
    {
        // Must come before the ref is taken, since resizing replaces the array and a ref into the
        // old one would lose the writes.
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        ref SolverContact c = ref _contacts[_contactCount++];
        c = default;
        c.A = a; c.B = b;
        c.N = rc.Normal;
        c.Point = (rc.PointA + rc.PointB) * 0.5f;
        c.Separation = rc.Separation;
        // Points stored in body space follow the body as it moves, so SolvePositions can measure
        // separation again from the current working pose. The conjugate is the inverse of a unit
        // rotation.
        c.LocalA = Vector3.Transform(rc.PointA - a.Com, Quaternion.Conjugate(a.Q));
        c.LocalB = b != null ? Vector3.Transform(rc.PointB - b.Com, Quaternion.Conjugate(b.Q)) : rc.PointB;
        c.Feature = rc.Feature;
        c.Pair = key;
        c.Friction = (ca.Friction + cb.Friction) * 0.5f;
        float bounce = (ca.Bounciness + cb.Bounciness) * 0.5f;
        c.RA = c.Point - a.Com;
        c.RB = b != null ? c.Point - b.Com : Vector3.Zero;
        Vector3 vrel = RelativeVelocity(a, b, c.RA, c.RB);
        c.RelativeVelocity = vrel;
        float vn = Vector3.Dot(vrel, c.N);
        // A gap of 0.01 at dt 0.02 gives -0.5, so the bodies may approach just fast enough to
        // meet. When touching, an approach at 4 with bounciness 0.5 gives a target of 2 away from
        // B.
        c.Target = c.Separation > 0 ? -c.Separation / _dt : (bounce > 0 && vn < -BounceThreshold ? -bounce * vn : 0f);
        // Warm start from the matching contact of the last step.
        if (_prevPairIndex.TryGetValue(key, out var prev))
        {
            // Squared search radius: old contacts within 0.05 on A qualify, and the nearest one
            // wins.
            float best = 0.0025f;
            for (int i = prev.Start; i < prev.Start + prev.Count; i++)
            {
                ref SolverContact p = ref _prevContacts[i];
                if (p.Feature != c.Feature) continue;
                float d = Vector3.DistanceSquared(p.LocalA, c.LocalA);
                if (d < best && Vector3.Dot(p.N, c.N) > 0.9f)
                {
                    best = d;
                    c.AccN = p.AccN; c.AccT1 = p.AccT1; c.AccT2 = p.AccT2;
                }
            }
        }
    }

    private float _dt = 0.02f;

    /// <summary>
    /// Velocity of A's contact point as seen from B's. Since N points from B to A, a negative
    /// component along N means approaching.
    /// </summary>
    private static Vector3 RelativeVelocity(PhysicsBody a, PhysicsBody? b, Vector3 ra, Vector3 rb)
    {
        Vector3 v = a.RawVelocity + Vector3.Cross(a.RawAngular, ra);
        if (b != null) v -= b.RawVelocity + Vector3.Cross(b.RawAngular, rb);
        return v;
    }

    /// <summary>
    /// Impulse along n needed to change the relative speed by one. Inverse masses 1 and 0.5 with no
    /// lever arm give 1 / 1.5 = 0.667; a result of 0 means nothing can move, and makes the solver's
    /// impulse zero.
    /// </summary>
    private static float EffectiveMass(PhysicsBody a, PhysicsBody? b, Vector3 ra, Vector3 rb, Vector3 n)
    {
        Vector3 ran = Vector3.Cross(ra, n);
        float k = Vector3.Dot(n, a.InvMassV * n) + Vector3.Dot(a.InvInertiaWorld.Transform(ran), ran);
        if (b != null)
        {
            Vector3 rbn = Vector3.Cross(rb, n);
            k += Vector3.Dot(n, b.InvMassV * n) + Vector3.Dot(b.InvInertiaWorld.Transform(rbn), rbn);
        }
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Adds p to A and the opposite to B, so momentum is exchanged between two dynamic bodies. A
    /// body that is not dynamic keeps its velocity.
    /// </summary>
    private static void ApplyImpulse(PhysicsBody a, PhysicsBody? b, Vector3 ra, Vector3 rb, Vector3 p)
    {
        a.SetVelocities(a.RawVelocity + a.InvMassV * p, a.RawAngular + a.InvInertiaWorld.Transform(Vector3.Cross(ra, p)));
        if (b != null && b.IsDynamic)
            b.SetVelocities(b.RawVelocity - b.InvMassV * p, b.RawAngular - b.InvInertiaWorld.Transform(Vector3.Cross(rb, p)));
    }

    private void PrepareContacts(float dt)
    {
        _dt = dt;
        for (int i = 0; i < _contactCount; i++)
        {
            ref SolverContact c = ref _contacts[i];
            // Target was computed with the step length of the last call; refresh it for this one.
            if (c.Separation > 0) c.Target = -c.Separation / dt;
            c.NormalMass = EffectiveMass(c.A, c.B, c.RA, c.RB, c.N);
            c.T1 = Geometry.AnyPerpendicular(c.N);
            c.T2 = Vector3.Cross(c.N, c.T1);
            c.TangentMass1 = EffectiveMass(c.A, c.B, c.RA, c.RB, c.T1);
            c.TangentMass2 = EffectiveMass(c.A, c.B, c.RA, c.RB, c.T2);
            // Applying the carried impulses up front keeps the velocities in agreement with the
            // accumulators; the iterations then only correct the difference.
            if (c.AccN != 0 || c.AccT1 != 0 || c.AccT2 != 0)
                ApplyImpulse(c.A, c.B, c.RA, c.RB, c.N * c.AccN + c.T1 * c.AccT1 + c.T2 * c.AccT2);
        }
    }

    /// <summary>
    /// One pass over the contacts, each seeing velocities already changed by the ones before it, so
    /// repeated passes spread impulses through stacks.
    /// </summary>
    private void SolveVelocities()
    {
        for (int i = 0; i < _contactCount; i++)
        {
            ref SolverContact c = ref _contacts[i];
            Vector3 vrel = RelativeVelocity(c.A, c.B, c.RA, c.RB);
            // Friction is limited by the normal impulse so far: friction 0.6 with AccN 10 allows 6
            // either way along each tangent. A new contact has none until its first normal
            // impulse.
            float maxF = c.Friction * c.AccN;
            float l1 = -Vector3.Dot(vrel, c.T1) * c.TangentMass1;
            float n1 = Math.Clamp(c.AccT1 + l1, -maxF, maxF);
            float d1 = n1 - c.AccT1; c.AccT1 = n1;
            float l2 = -Vector3.Dot(vrel, c.T2) * c.TangentMass2;
            float n2 = Math.Clamp(c.AccT2 + l2, -maxF, maxF);
            float d2 = n2 - c.AccT2; c.AccT2 = n2;
            if (d1 != 0 || d2 != 0) ApplyImpulse(c.A, c.B, c.RA, c.RB, c.T1 * d1 + c.T2 * d2);
            // Friction can change the speed along N through rotation, so it is measured again.
            // Solving the normal last lets non-penetration have the final word for this contact.
            vrel = RelativeVelocity(c.A, c.B, c.RA, c.RB);
            float ln = (c.Target - Vector3.Dot(vrel, c.N)) * c.NormalMass;
            // The total is clamped, not the increment, so a pass may take back earlier push but
            // contacts never pull: AccN 5 with a change of -7 ends at 0 and applies -5.
            float nn = MathF.Max(c.AccN + ln, 0f);
            float dn = nn - c.AccN; c.AccN = nn;
            if (dn != 0) ApplyImpulse(c.A, c.B, c.RA, c.RB, c.N * dn);
        }
    }

    /// <summary>
    /// First-order rotation by w * dt, normalised to stay a unit quaternion. With dt 1, w acts as a
    /// small rotation vector, which is how SolvePositions uses it.
    /// </summary>
    private static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        var dq = new Quaternion(w * (0.5f * dt), 0f) * q;
        return Quaternion.Normalize(q + dq);
    }

    private void IntegratePositions(float dt)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var b = _active[i];
            b.Com += b.RawVelocity * dt;
            if (b.RawAngular != Vector3.Zero) b.Q = Integrate(b.Q, b.RawAngular, dt);
        }
        // Bodies with targets land on them exactly, whatever they touch, and the targets are
        // consumed so that they hold for one step.
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            if (b.HasTargetRotation) b.Q = b.TargetRotation;
            Vector3 pos = b.HasTargetPosition ? b.TargetPosition : b.Position;
            b.Com = pos + Vector3.Transform(b.CenterOfMass, b.Q);
            b.HasTargetPosition = b.HasTargetRotation = false;
        }
    }

    /// <summary>
    /// Pushes penetrating bodies apart by moving Com and Q directly, leaving velocities alone so
    /// the correction adds no bounce. Returns true while the deepest contact seen exceeds three
    /// times the slop, for example 0.015 at a slop of 0.005.
    /// </summary>
    private bool SolvePositions()
    {
        float slop = PenetrationSlop;
        float worst = 0;
        for (int i = 0; i < _contactCount; i++)
        {
            ref SolverContact c = ref _contacts[i];
            var a = c.A; var b = c.B;
            Vector3 pa = a.Com + Vector3.Transform(c.LocalA, a.Q);
            Vector3 pb = b != null ? b.Com + Vector3.Transform(c.LocalB, b.Q) : c.LocalB;
            float sep = Vector3.Dot(pa - pb, c.N);
            worst = MathF.Min(worst, sep);
            // Removes a fifth of the depth beyond the slop, at most 0.2 per pass: separation
            // -0.055 with slop 0.005 gives -0.01. Gaps and depths within the slop give 0 and are
            // skipped.
            float C = Math.Clamp(0.2f * (sep + slop), -0.2f, 0f);
            if (C >= 0) continue;
            Vector3 ra = pa - a.Com, rb = b != null ? pb - b.Com : Vector3.Zero;
            float mass = EffectiveMass(a, b, ra, rb, c.N);
            if (mass <= 0) continue;
            Vector3 p = c.N * (-C * mass);
            a.Com += a.InvMassV * p;
            Vector3 da = a.InvInertiaWorld.Transform(Vector3.Cross(ra, p));
            if (da != Vector3.Zero) a.Q = Integrate(a.Q, da, 1f);
            if (b != null && b.IsDynamic)
            {
                b.Com -= b.InvMassV * p;
                Vector3 db = b.InvInertiaWorld.Transform(Vector3.Cross(rb, p));
                if (db != Vector3.Zero) b.Q = Integrate(b.Q, -db, 1f);
            }
        }
        return worst < -slop * 3f;
    }

    private void FinishBodies()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var b = _active[i];
            Vector3 position = b.Com - Vector3.Transform(b.CenterOfMass, b.Q);
            // Summing the components of Q tests them together, since a NaN or infinity in one
            // leaves the sum non-finite.
            if (PhysicsCollider.IsFinite(position) && PhysicsCollider.IsFinite(b.RawVelocity) && PhysicsCollider.IsFinite(b.RawAngular)
                && float.IsFinite(b.Q.X + b.Q.Y + b.Q.Z + b.Q.W))
            {
                b.SetPoseInternal(position, b.Q);
                // A finite pose is not enough to end the run: IntegrateVelocities may have reset
                // the velocity earlier in this same step, and clearing the flag would repeat the
                // warning each step.
                if (b.NonFiniteStep != _stepCount) b.NonFiniteRun = false;
            }
            else
            {
                // The pose the step began from is the last finite one: the body stays there, at rest.
                NoteNonFinite(b, "Body pose became non-finite; back to its last finite pose.");
                b.SetVelocities(Vector3.Zero, Vector3.Zero);
            }
            // Colliders take the new pose only now, and the world inertia follows the new rotation
            // for the next step.
            b.SyncColliders();
            b.UpdateWorldInertia();
        }
        for (int i = 0; i < _kinematic.Count; i++)
        {
            var b = _kinematic[i];
            b.SetPoseInternal(b.Com - Vector3.Transform(b.CenterOfMass, b.Q), b.Q);
            b.SyncColliders();
        }
    }

    /// <summary>Times a body's step turned non-finite and was put back (velocity to rest, pose to its last finite one).</summary>
    public int NonFiniteRecoveries { get; private set; }

    private void NoteNonFinite(PhysicsBody b, string message)
    {
        b.NonFiniteStep = _stepCount;
        NoteNonFinite(ref b.NonFiniteRun, message);
    }

    // One warning when a run of non-finite steps begins; the owner clears the flag once it is finite again.
    internal void NoteNonFinite(ref bool run, string message)
    {
        NonFiniteRecoveries++;
        if (run) return;
        run = true;
        Log.Warning(message);
    }

    private int FindRoot(int i)
    {
        // Links each visited entry to its grandparent, which shortens the chain for later lookups.
        while (_islandParent[i] != i) { _islandParent[i] = _islandParent[_islandParent[i]]; i = _islandParent[i]; }
        return i;
    }

    /// <summary>
    /// Groups active bodies that share contacts and puts a group to sleep only when its least
    /// rested member has been still for SleepTime.
    /// </summary>
    private void UpdateSleep(float dt)
    {
        int n = _active.Count;
        if (_islandParent.Length < n) _islandParent = new int[Math.Max(n, _islandParent.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var b = _active[i];
            // Lets contacts find a body's slot in the union-find arrays; it is valid only inside
            // this method and reset to -1 at the end.
            b.SolverIndex = i;
            _islandParent[i] = i;
            bool still = b.RawVelocity.LengthSquared() < SleepLinearSpeed * SleepLinearSpeed && b.RawAngular.LengthSquared() < SleepAngularSpeed * SleepAngularSpeed;
            b.SleepTimer = still ? b.SleepTimer + dt : 0f;
        }
        // Bodies resting on each other sleep and wake together.
        for (int i = 0; i < _contactCount; i++)
        {
            ref SolverContact c = ref _contacts[i];
            // Static and non-dynamic bodies do not join groups, so separate stacks on the same
            // ground can sleep independently.
            if (c.B == null || !c.B.IsDynamic || c.B.ActiveStamp != _stepCount) continue;
            int ra = FindRoot(c.A.SolverIndex), rb = FindRoot(c.B.SolverIndex);
            if (ra != rb) _islandParent[ra] = rb;
        }
        if (_islandTimer.Length < _islandParent.Length) _islandTimer = new float[_islandParent.Length];
        Span<float> minTimer = _islandTimer.AsSpan(0, n);
        minTimer.Fill(float.PositiveInfinity);
        // A group is held awake by its smallest timer: 0.6, 0.7 and 0.1 give 0.1, below a
        // SleepTime of 0.5.
        for (int i = 0; i < n; i++) { int r = FindRoot(i); minTimer[r] = MathF.Min(minTimer[r], _active[i].SleepTimer); }
        for (int i = 0; i < n; i++)
        {
            if (minTimer[FindRoot(i)] >= SleepTime) _active[i].Sleep();
            _active[i].SolverIndex = -1;
        }
    }

    private void SwapContactBuffers()
    {
        // Taken before the swap overwrites it: this many entries of the buffer about to become the
        // spare still hold old contacts.
        int stale = _prevCount;
        (_prevContacts, _contacts) = (_contacts, _prevContacts);
        _prevCount = _contactCount;
        (_prevPairIndex, _pairIndex) = (_pairIndex, _prevPairIndex);
        _contactCount = 0;
        // Drop body references held by the spare buffer so removed bodies can be collected.
        Array.Clear(_contacts, 0, Math.Min(_contacts.Length, stale));
    }
}
