/*
 * Keeps the registry of colliders, bodies and character motors, and answers ray, sphere-sweep and
 * overlap queries over it. Registered colliders and bodies sit in flat lists and remember their
 * slot in WorldIndex, while enabled colliders are also held by the broad phase _bp. A query checks
 * its input, packs its filters and result storage into a visitor struct and passes that by ref to
 * _bp, which calls Visit on candidates; Visit filters with Accept and then runs the exact shape
 * test. Adding, removing, moving or toggling a collider also goes through WakeAround, so that
 * sleeping bodies nearby react to the change. Scratch lists are shared between calls, so one query
 * must finish before the next starts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Island.Simulation;

/// <summary>
/// Colliders, bodies and character motors with their queries and a fixed-step simulation. Main thread only:
/// queries and steps are not re-entrant (do not query from inside an ignore predicate).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    /// <summary>Every layer but 2 (the ignore-ray layer).</summary>
    public const int DefaultRaycastLayers = -5;
    /// <summary>
    /// A layer index, not a mask: as a mask it is 1 &lt;&lt; 2 = 4, and ~4 is -5, the value of
    /// DefaultRaycastLayers.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Casts without a length stop here.</summary>
    public const float MaxQueryDistance = 100000f;

    private readonly BroadPhase _bp = new();
    /// <summary>
    /// A collider's WorldIndex is its slot here. Remove fills the gap with the last element, so the
    /// order is not the order of adding.
    /// </summary>
    private readonly List<PhysicsCollider> _colliders = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<CharacterMotor> _motors = new();
    /// <summary>
    /// One row per layer: bit b of row a is set when layers a and b collide. IgnoreLayerCollision
    /// writes both rows, which keeps the table symmetric, so a lookup may take the two layers in
    /// either order.
    /// </summary>
    private readonly uint[] _layerCollides = new uint[32];

    public PhysicsWorld()
    {
        // A new array is all zeros, which would mean that no layer collides with another, so every
        // bit is set at the start.
        Array.Fill(_layerCollides, 0xFFFFFFFFu);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The step length the engine uses (50 Hz by default); <see cref="Step"/> takes its own argument.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The length of the current frame, used by character motors that are moved without an explicit time.</summary>
    public float FrameDeltaTime { get; set; } = 0.02f;

    public int VelocityIterations { get; set; } = 10;
    public int PositionIterations { get; set; } = 4;

    /// <summary>Receives collision and trigger reports after each step.</summary>
    public IContactListener? ContactListener { get; set; }

    /// <summary>
    /// These are live views of the internal lists, not snapshots. Adding or removing while
    /// enumerating one breaks the enumeration, and an index stays valid only until the next
    /// removal.
    /// </summary>
    public IReadOnlyList<PhysicsCollider> Colliders => _colliders;
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;
    public IReadOnlyList<CharacterMotor> Motors => _motors;

    // ---------------------------------------------------------------- layers

    /// <summary>Whether colliders on these layers stop contacting each other (both directions).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)layer1 > 31u || (uint)layer2 > 31u) { Log.Warning($"IgnoreLayerCollision: layers {layer1}, {layer2} outside 0..31."); return; }
        if (ignore)
        {
            // Ignoring layers 3 and 8 clears bit 8 of row 3 and bit 3 of row 8. For a layer
            // against itself both lines touch the same bit, which does no harm.
            _layerCollides[layer1] &= ~(1u << layer2);
            _layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollides[layer1] |= 1u << layer2;
            _layerCollides[layer2] |= 1u << layer1;
        }
    }

    /// <summary>
    /// A layer outside 0..31 counts as not ignored here, while GetLayerCollisionMask answers 0 for
    /// it, which reads as colliding with nothing.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31u && (uint)layer2 <= 31u && (_layerCollides[layer1] & (1u << layer2)) == 0;

    /// <summary>The mask of layers that collide with the given layer.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31u ? unchecked((int)_layerCollides[layer]) : 0;

    /// <summary>
    /// Has no range check, unlike the public layer methods: both layers must already be in 0..31. A
    /// bad first layer throws on the array access, but a bad second one wraps in the shift, so 33
    /// would test bit 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    // ---------------------------------------------------------------- registry

    public void Add(PhysicsCollider collider)
    {
        if (collider.World == this) return;
        // A collider belongs to one world at a time, so it leaves its old one first. That resets
        // World and WorldIndex before they are set again below.
        if (collider.World != null) collider.World.Remove(collider);
        collider.World = this;
        // Count before the append is the slot the collider is about to take.
        collider.WorldIndex = _colliders.Count;
        _colliders.Add(collider);
        // A disabled collider is registered but kept out of the broad phase, so queries do not
        // reach it until OnColliderEnabledChanged inserts it.
        if (collider.Enabled) _bp.Insert(collider);
        WakeAround(collider.Bounds);
    }

    public void Remove(PhysicsCollider collider)
    {
        if (collider.World != this) return;
        // Also runs for a disabled collider, which Add did not insert, so the broad phase has to
        // accept a collider it does not hold.
        _bp.Remove(collider);
        int last = _colliders.Count - 1;
        // Removal in constant time: the last collider moves into the freed slot. Removing B from
        // A, B, C, D gives A, D, C, with D's WorldIndex now 1.
        var moved = _colliders[last];
        _colliders[collider.WorldIndex] = moved;
        moved.WorldIndex = collider.WorldIndex;
        _colliders.RemoveAt(last);
        collider.World = null;
        // Must come after the swap. When the collider is itself the last one, moved is the same
        // object, and the swap has just written its old index back.
        collider.WorldIndex = -1;
        // Bodies that rested on the collider have lost their support and must wake to fall.
        WakeAround(collider.Bounds);
    }

    /// <summary>Adds a body and its colliders.</summary>
    public void Add(PhysicsBody body)
    {
        if (body.World == this) return;
        if (body.World != null) body.World.Remove(body);
        body.World = this;
        // Counted before its colliders are added and before WakeUp, so a body that arrives asleep
        // is part of SleepingBodies while the WakeAround calls below consult it.
        if (body.IsSleeping) SleepingBodies++;
        body.WorldIndex = _bodies.Count;
        _bodies.Add(body);
        for (int i = 0; i < body.Colliders.Count; i++) Add(body.Colliders[i]);
        body.WakeUp();
    }

    /// <summary>Removes a body and its colliders.</summary>
    public void Remove(PhysicsBody body)
    {
        if (body.World != this) return;
        // Removing a collider from the world leaves body.Colliders as it is. The forward loop
        // therefore skips nothing, and the body can be added to a world again with the same
        // colliders.
        for (int i = 0; i < body.Colliders.Count; i++) Remove(body.Colliders[i]);
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.WorldIndex] = moved;
        moved.WorldIndex = body.WorldIndex;
        _bodies.RemoveAt(last);
        // Read after the loop, not before: removing one collider wakes what lies around it, which
        // can include this body through another of its colliders that is still in the broad phase.
        // World is cleared only after this.
        if (body.IsSleeping) SleepingBodies--;
        body.World = null;
        body.WorldIndex = -1;
    }

    internal void AddMotor(CharacterMotor motor)
    {
        _motors.Add(motor);
        Add(motor.Collider);
    }

    internal void RemoveMotor(CharacterMotor motor)
    {
        // Motors are found by a linear search and the rest keep their order, unlike the swap used
        // for colliders and bodies.
        _motors.Remove(motor);
        Remove(motor.Collider);
    }

    internal void OnColliderMoved(PhysicsCollider c, in Aabb oldBounds, bool shapeChanged)
    {
        // Skips a collider the broad phase does not hold, such as a disabled one.
        if (c.BpLevel != -1) _bp.Update(c);
        // Static geometry that moved or changed (a dug terrain chunk) wakes what rested on it.
        if (c.AttachedBody == null && !_stepping)
        {
            // The area joins the old and new bounds: bodies at the old place may have lost their
            // support, and bodies at the new place may now be pushed. A floor sliding from x 0..2
            // to x 5..7 wakes sleepers anywhere in 0..7.
            var both = oldBounds;
            both.Encapsulate(c.Bounds);
            WakeAround(both);
        }
    }

    internal void OnColliderLayerChanged(PhysicsCollider c) => _bp.LayerChanged(c);

    /// <summary>
    /// Expects Enabled to hold its new value already. Both directions wake the surroundings, since
    /// a collider that appears can push bodies and one that vanishes can drop them. The owning body
    /// is then told that its set of shapes has changed.
    /// </summary>
    internal void OnColliderEnabledChanged(PhysicsCollider c)
    {
        if (c.Enabled) _bp.Insert(c);
        else _bp.Remove(c);
        WakeAround(c.Bounds);
        c.AttachedBody?.OnShapeChanged();
    }

    /// <summary>Bodies of this world asleep now: with none, a moved static collider has nothing to wake.</summary>
    internal int SleepingBodies;

    private void WakeAround(in Aabb bounds)
    {
        // A thousand body-less creatures move their colliders every step, where nothing sleeps to be woken.
        if (SleepingBodies == 0) return;
        // Works on a copy because the parameter is read-only. The extra 0.05 on each extent also
        // catches bodies that rest with a small gap between them and the collider.
        var b = bounds;
        b.Extents += new Vector3(0.05f);
        var v = new WakeVisitor();
        _bp.Query(b, ref v);
    }

    private struct WakeVisitor : IBroadVisitor
    {
        public bool Visit(PhysicsCollider c)
        {
            var body = c.AttachedBody;
            if (body != null && body.IsSleeping) body.WakeUp();
            // True keeps the query going, so every sleeper in the box is reached and not just the
            // first.
            return true;
        }
    }

    // ---------------------------------------------------------------- query filtering

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// The shared filter of all the query visitors. The caller's ignore rule is tested last, so it
    /// runs only for colliders that pass the enabled, layer and trigger tests. With mask -5 a
    /// collider on layer 2 gives -5 &amp; 4 = 0 and is rejected.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Accept(PhysicsCollider c, int mask, bool triggers, in QueryIgnore ignore) =>
        c.Enabled && (mask & (1 << c.Layer)) != 0 && (triggers || !c.IsTrigger) && !ignore.Rejects(c);

    /// <summary>
    /// Normalises the direction in place, so that distances along it are in world units: (0, 0, 5)
    /// has squared length 25 and becomes (0, 0, 1). Returns false for a length of about 1e-10 or
    /// less, and for NaN or infinite components; the test is written as !(l &gt; ...) because a
    /// comparison with NaN is false.
    /// </summary>
    private static bool ValidDir(ref Vector3 dir)
    {
        float l = dir.LengthSquared();
        if (!(l > 1e-20f) || !float.IsFinite(l)) return false;
        dir /= MathF.Sqrt(l);
        return true;
    }

    /// <summary>
    /// Returns -1 for NaN or a negative distance, which callers take as "no hits". Infinity becomes
    /// MaxQueryDistance, and 0 stays a valid distance.
    /// </summary>
    private static float ClampDistance(float d) => float.IsNaN(d) || d < 0 ? -1f : MathF.Min(d, MaxQueryDistance);

    // ---------------------------------------------------------------- rays

    private struct ClosestRay : IRayVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public QueryIgnore Ignore;
        public RaycastHit Best;
        public bool Found;

        /// <summary>
        /// The return value is the ray length still worth searching. A miss or a rejected collider
        /// leaves it as it was, and an accepted hit shortens it to that hit's distance, so the
        /// broad phase can drop farther cells.
        /// </summary>
        public float Visit(PhysicsCollider c, float maxT)
        {
            if (!Accept(c, Mask, Triggers, Ignore)) return maxT;
            // TriangleIndex starts at -1 because the default 0 would read as a real index when the
            // shape does not set one.
            var h = new RaycastHit { TriangleIndex = -1 };
            if (!c.RaycastShape(O, D, maxT, ref h)) return maxT;
            // On equal distances the lower Id wins. With a best hit at 5 from Id 7, a hit at 5
            // from Id 3 replaces it and one from Id 9 does not.
            if (Found && (h.Distance > Best.Distance || (h.Distance == Best.Distance && c.Id > Best.Collider!.Id))) return maxT;
            h.Collider = c;
            Best = h;
            Found = true;
            return h.Distance;
        }
    }

    /// <summary>The closest hit along a ray. A ray starting inside a collider does not report that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        // Set before validation, so a failed call still hands back a hit with no collider and a
        // TriangleIndex of -1.
        hit = default;
        hit.TriangleIndex = -1;
        maxDistance = ClampDistance(maxDistance);
        if (maxDistance < 0 || !ValidDir(ref direction) || !PhysicsCollider.IsFinite(origin)) return false;
        var v = new ClosestRay { O = origin, D = direction, Mask = layerMask, Triggers = HitsTriggers(queryTriggerInteraction), Ignore = ignore };
        _bp.Raycast(origin, direction, maxDistance, ref v, layerMask);
        if (!v.Found) return false;
        hit = v.Best;
        return true;
    }

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>Whether anything is hit along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The closest hit on the segment from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        // Cast as a ray of the segment's own length. A segment shorter than 1e-9 has no usable
        // direction and hits nothing, NaN or infinite ends are refused inside Raycast, and a
        // segment longer than MaxQueryDistance is searched only up to that distance.
        Vector3 d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; hit.TriangleIndex = -1; return false; }
        return Raycast(start, d / len, out hit, len, layerMask, queryTriggerInteraction, ignore);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    private struct AllRay : IRayVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public QueryIgnore Ignore;
        public List<RaycastHit> Hits;

        /// <summary>
        /// Hands maxT back unchanged even after a hit, because shortening the ray as ClosestRay
        /// does would lose the colliders behind it.
        /// </summary>
        public float Visit(PhysicsCollider c, float maxT)
        {
            if (!Accept(c, Mask, Triggers, Ignore)) return maxT;
            var h = new RaycastHit { TriangleIndex = -1 };
            if (!c.RaycastShape(O, D, maxT, ref h)) return maxT;
            h.Collider = c;
            Hits.Add(h);
            return maxT;
        }
    }

    /// <summary>
    /// Filled and emptied within one RaycastNonAlloc call. A nested call would overwrite it, which
    /// is one reason queries must not run inside an ignore predicate.
    /// </summary>
    private readonly List<RaycastHit> _hitScratch = new();

    // Cached delegates: sorting with them does not allocate.
    private static readonly Comparison<RaycastHit> s_hitOrder = (a, b) =>
    {
        // The span sort is not stable, so ties on distance are settled by Id to give the same
        // order each time.
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider!.Id.CompareTo(b.Collider!.Id);
    };

    private static readonly Comparison<PhysicsCollider> s_idOrder = (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>Every hit along the ray (one per collider), nearest first, into results (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        // Cleared before validation, so a rejected call leaves an empty list and not the hits of
        // an earlier query.
        results.Clear();
        maxDistance = ClampDistance(maxDistance);
        if (maxDistance < 0 || !ValidDir(ref direction) || !PhysicsCollider.IsFinite(origin)) return 0;
        var v = new AllRay { O = origin, D = direction, Mask = layerMask, Triggers = HitsTriggers(queryTriggerInteraction), Ignore = ignore, Hits = results };
        _bp.Raycast(origin, direction, maxDistance, ref v, layerMask);
        CollectionsMarshal.AsSpan(results).Sort(s_hitOrder);
        return results.Count;
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, QueryTriggerInteraction, QueryIgnore)"/> into a caller buffer: the nearest hits that fit.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        // Gathers and sorts all hits before cutting, so that a short buffer gets the nearest ones.
        // Five hits into a buffer of three return 3; the count alone does not tell that two were
        // dropped, and slots past the count keep their old contents.
        int n = RaycastAll(origin, direction, _hitScratch, maxDistance, layerMask, queryTriggerInteraction, ignore);
        n = Math.Min(n, results.Length);
        CollectionsMarshal.AsSpan(_hitScratch)[..n].CopyTo(results);
        // Emptying the list also lets go of its references to colliders.
        _hitScratch.Clear();
        return n;
    }

    // ---------------------------------------------------------------- sphere casts

    private struct SweepVisitor : IBroadVisitor
    {
        public Vector3 O, D;
        public float R;
        public float MaxT;
        public int Mask;
        public bool Triggers;
        public QueryIgnore Ignore;
        public RaycastHit Best;
        public bool Found;
        /// <summary>
        /// Selects the mode: when set, each hit is collected here and Best and Found stay unused;
        /// when null, only the closest hit is kept.
        /// </summary>
        public List<RaycastHit>? All;

        public bool Visit(PhysicsCollider c)
        {
            if (!Accept(c, Mask, Triggers, Ignore)) return true;
            var h = new RaycastHit { TriangleIndex = -1 };
            // In closest mode a hit beyond the current best cannot win, so the cast is limited to
            // it. The limit is otherwise the full MaxT and not the end of the current stretch, so
            // a hit may lie beyond the box that brought the collider up.
            float limit = All != null ? MaxT : (Found ? Best.Distance : MaxT);
            if (!c.SphereCastShape(O, R, D, limit, ref h)) return true;
            h.Collider = c;
            if (All != null) { All.Add(h); return true; }
            if (Found && (h.Distance > Best.Distance || (h.Distance == Best.Distance && c.Id > Best.Collider!.Id))) return true;
            Best = h;
            Found = true;
            return true;
        }
    }

    private void Sweep(ref SweepVisitor v)
    {
        // Walk the swept volume in stretches so a long cast only looks at cells near its path.
        float stretch = MathF.Max(8f, v.R * 4f);
        // One stamp serves all the stretches, so a collider lying across several boxes is visited
        // once. Visit does not check for repeats, and collecting mode would otherwise list such a
        // collider twice.
        int stamp = _bp.BeginStamp();
        // With radius 3 a stretch is 12, so a cast of 20 queries 0..12 and 12..20. The <= lets a
        // cast of length 0 still run once.
        for (float s = 0; s <= v.MaxT; s += stretch)
        {
            float e = MathF.Min(s + stretch, v.MaxT);
            Vector3 a = v.O + v.D * s, b = v.O + v.D * e;
            // Min and Max put the corners in order for directions with negative components, and
            // the radius on each side covers the sphere and not just its centre's path.
            var box = Aabb.FromMinMax(Vector3.Min(a, b) - new Vector3(v.R), Vector3.Max(a, b) + new Vector3(v.R));
            _bp.Query(box, ref v, stamp);
            // Stopping is right only when the best hit lies within the part already searched. With
            // stretches of 8, a large collider found in the first box may be hit at 11 while a
            // small one in the second box is hit at 9, so the walk goes on past 8.
            if (v.All == null && v.Found && v.Best.Distance <= e) break;
            // Without this, a length that is an exact multiple of the stretch, such as 16 with 8,
            // would run one more query on a box around the end point.
            if (e >= v.MaxT) break;
        }
    }

    /// <summary>The first collider a sphere meets when swept along a direction. Colliders the sphere starts in are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        hit = default;
        hit.TriangleIndex = -1;
        maxDistance = ClampDistance(maxDistance);
        // The form !(radius >= 0) rejects NaN together with negative radii.
        if (maxDistance < 0 || !(radius >= 0) || !float.IsFinite(radius) || !ValidDir(ref direction) || !PhysicsCollider.IsFinite(origin)) return false;
        // A sphere of radius 0 is a plain ray, so the ray path takes over with the distance
        // already clamped.
        if (radius == 0) return Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignore);
        var v = new SweepVisitor { O = origin, D = direction, R = radius, MaxT = maxDistance, Mask = layerMask, Triggers = HitsTriggers(queryTriggerInteraction), Ignore = ignore };
        Sweep(ref v);
        if (!v.Found) return false;
        hit = v.Best;
        return true;
    }

    public bool SphereCast(in Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>Every collider a swept sphere meets, nearest first, into results (cleared first).</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        results.Clear();
        maxDistance = ClampDistance(maxDistance);
        if (maxDistance < 0 || !(radius >= 0) || !float.IsFinite(radius) || !ValidDir(ref direction) || !PhysicsCollider.IsFinite(origin)) return 0;
        if (radius == 0) return RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction, ignore);
        // Setting All switches the visitor to collecting, which also keeps Sweep from stopping at
        // the first hit.
        var v = new SweepVisitor { O = origin, D = direction, R = radius, MaxT = maxDistance, Mask = layerMask, Triggers = HitsTriggers(queryTriggerInteraction), Ignore = ignore, All = results };
        Sweep(ref v);
        CollectionsMarshal.AsSpan(results).Sort(s_hitOrder);
        return results.Count;
    }

    // ---------------------------------------------------------------- overlaps

    private struct OverlapVisitor : IBroadVisitor
    {
        public Core Query;
        public int Mask;
        public bool Triggers;
        public QueryIgnore Ignore;
        public List<PhysicsCollider>? Results;
        public bool Any;

        public bool Visit(PhysicsCollider c)
        {
            if (!Accept(c, Mask, Triggers, Ignore)) return true;
            if (!c.OverlapCore(Query)) return true;
            Any = true;
            // Without a list only the yes or no matters, so false ends the broad-phase query at
            // the first overlap.
            if (Results == null) return false;
            Results.Add(c);
            return true;
        }
    }

    /// <summary>
    /// Shared by the Overlap and Check methods. With a list it returns the number of colliders
    /// found; with null it stops at the first and returns 1 or 0. Shapes must be validated by the
    /// caller, since nothing is checked here.
    /// </summary>
    private int Overlap(in Core query, List<PhysicsCollider>? results, int mask, QueryTriggerInteraction q, in QueryIgnore ignore, out bool any)
    {
        results?.Clear();
        var v = new OverlapVisitor { Query = query, Mask = mask, Triggers = HitsTriggers(q), Ignore = ignore, Results = results };
        _bp.Query(MeshShape.CoreBounds(query), ref v);
        any = v.Any;
        if (results == null) return any ? 1 : 0;
        // Orders by Id, so the result does not depend on the order in which the broad phase visits
        // colliders.
        CollectionsMarshal.AsSpan(results).Sort(s_idOrder);
        return results.Count;
    }

    private readonly List<PhysicsCollider> _colliderScratch = new();

    /// <summary>
    /// Expects _colliderScratch to have just been filled by an overlap query that returned n. The
    /// list is in Id order, so a short buffer gets the lowest Ids and not the nearest colliders:
    /// six overlaps into four slots give the four lowest Ids and return 4.
    /// </summary>
    private int CopyOut(int n, Span<PhysicsCollider> results)
    {
        n = Math.Min(n, results.Length);
        CollectionsMarshal.AsSpan(_colliderScratch)[..n].CopyTo(results);
        _colliderScratch.Clear();
        return n;
    }

    /// <summary>
    /// Radius 0 is allowed and tests a single point. A NaN radius fails r &gt;= 0.
    /// </summary>
    private static bool ValidSphere(Vector3 c, float r) => PhysicsCollider.IsFinite(c) && r >= 0 && float.IsFinite(r);

    /// <summary>Colliders touching or inside the sphere, ordered by collider id, into results (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<PhysicsCollider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        if (!ValidSphere(center, radius)) { results.Clear(); return 0; }
        return Overlap(Core.Sphere(center, radius), results, layerMask, queryTriggerInteraction, ignore, out _);
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Span<PhysicsCollider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default) =>
        CopyOut(OverlapSphere(center, radius, _colliderScratch, layerMask, queryTriggerInteraction, ignore), results);

    /// <summary>
    /// The default mask leaves out layer 2, whereas the Overlap methods default to AllLayers, so
    /// the two can disagree on the same sphere unless a mask is passed.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        if (!ValidSphere(center, radius)) return false;
        Overlap(Core.Sphere(center, radius), null, layerMask, queryTriggerInteraction, ignore, out bool any);
        return any;
    }

    /// <summary>
    /// Fails only for a centre or half extents that are not finite. A rotation of almost zero
    /// length, such as default(Quaternion), or one that is not finite becomes the identity, and
    /// other rotations are normalised, so callers need not pass a unit quaternion.
    /// </summary>
    private static bool MakeBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, out Core box)
    {
        box = default;
        if (!PhysicsCollider.IsFinite(center) || !PhysicsCollider.IsFinite(halfExtents)) return false;
        float ql = rotation.LengthSquared();
        rotation = ql > 1e-12f && float.IsFinite(ql) ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        box = Core.FromBox(new BoxFrame(center, rotation, halfExtents));
        return true;
    }

    /// <summary>Colliders touching or inside the oriented box, ordered by collider id.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<PhysicsCollider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        // Overlap, which normally clears the list, is not reached here, so the list is emptied by
        // hand to drop stale results.
        if (!MakeBox(center, halfExtents, rotation, out Core box)) { results.Clear(); return 0; }
        return Overlap(box, results, layerMask, queryTriggerInteraction, ignore, out _);
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<PhysicsCollider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default) =>
        CopyOut(OverlapBox(center, halfExtents, rotation, _colliderScratch, layerMask, queryTriggerInteraction, ignore), results);

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        if (!MakeBox(center, halfExtents, rotation, out Core box)) return false;
        Overlap(box, null, layerMask, queryTriggerInteraction, ignore, out bool any);
        return any;
    }

    /// <summary>Colliders touching or inside the capsule with end-sphere centres point0 and point1, ordered by collider id.</summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<PhysicsCollider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        // ValidSphere covers the first end and the radius, so only the second end needs its own
        // check. The two ends may coincide.
        if (!ValidSphere(point0, radius) || !PhysicsCollider.IsFinite(point1)) { results.Clear(); return 0; }
        return Overlap(Core.Capsule(point0, point1, radius), results, layerMask, queryTriggerInteraction, ignore, out _);
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Span<PhysicsCollider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default) =>
        CopyOut(OverlapCapsule(point0, point1, radius, _colliderScratch, layerMask, queryTriggerInteraction, ignore), results);

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, QueryIgnore ignore = default)
    {
        if (!ValidSphere(point0, radius) || !PhysicsCollider.IsFinite(point1)) return false;
        Overlap(Core.Capsule(point0, point1, radius), null, layerMask, queryTriggerInteraction, ignore, out bool any);
        return any;
    }

    /// <summary>The point on a collider nearest to point (point itself when inside a solid shape).</summary>
    public static Vector3 ClosestPoint(Vector3 point, PhysicsCollider collider) => collider.ClosestPoint(point);
}
