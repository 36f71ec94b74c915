/*
 * Answers spatial queries in scene terms. World queries translate the trigger and ignore settings,
 * skip shapes that no scene collider owns, and convert what the world finds through Map or
 * CopyColliders. Queries on a single collider go through ShapeFor, which finds its simulation
 * shape and syncs it before use. The lists _simHits and _simColliders and the field _ignoreSubtree
 * are scratch state shared between calls, so each query has to leave them empty for the next.
 */
using System.Numerics;
using Sim = Island.Simulation;

namespace Island.Engine.Colliders.Backend;

public sealed partial class SimulationBackend
{
    private readonly Predicate<Sim.PhysicsCollider> _skipForeign;
    private readonly Predicate<Sim.PhysicsCollider> _skipForeignOrSubtree;
    private readonly List<Sim.RaycastHit> _simHits = new();
    private readonly List<Sim.PhysicsCollider> _simColliders = new();
    /// <summary>
    /// Input for SkipForeignOrSubtree, set by Ignore and valid for one query; whoever passes a root
    /// to Ignore must clear it afterwards.
    /// </summary>
    private Transform? _ignoreSubtree;

    // Shapes without a scene collider (added to the world directly) cannot be reported as a scene hit.
    private static bool SkipForeign(Sim.PhysicsCollider c) => c.Owner is not Collider;

    private bool SkipForeignOrSubtree(Sim.PhysicsCollider c) =>
        c.Owner is not Collider col || col.Transform.IsChildOf(_ignoreSubtree);

    /// <summary>
    /// Picks the cheapest filter that fits. Ignoring a top-level player goes by root identity;
    /// ignoring only the sword parented to that player sets _ignoreSubtree and tests each
    /// candidate's ancestry.
    /// </summary>
    private Sim.QueryIgnore Ignore(SceneObject? ignoreRoot)
    {
        if (ignoreRoot is null) return new Sim.QueryIgnore(null, _skipForeign);
        // Shapes carry their hierarchy root, so a root is skipped by identity; a subtree needs the walk.
        if (ignoreRoot.Transform.Parent == null) return new Sim.QueryIgnore(ignoreRoot, _skipForeign);
        _ignoreSubtree = ignoreRoot.Transform;
        return new Sim.QueryIgnore(null, _skipForeignOrSubtree);
    }

    private static Sim.QueryTriggerInteraction Triggers(QueryTriggerInteraction qti) =>
        Physics.SeesTriggers(qti) ? Sim.QueryTriggerInteraction.Collide : Sim.QueryTriggerInteraction.Ignore;

    /// <summary>
    /// Expects a hit whose owner is a scene collider; the casts would fail on others, which is why
    /// the world queries filter them out first.
    /// </summary>
    private static RaycastHit Map(in Sim.RaycastHit h) => new()
    {
        Point = h.Point,
        Normal = h.Normal,
        Distance = h.Distance,
        TriangleIndex = h.TriangleIndex,
        Collider = Live((Collider)h.Collider!.Owner!),
    };

    /// <summary>A controller's stand-in follows its controller's liveness.</summary>
    private static Collider Live(Collider c)
    {
        // Only ever sets the flag; ControllerEnabled clears it when the controller comes back.
        if (c is ControllerCollider p && p.Controller.Destroyed) p.Destroyed = true;
        return c;
    }

    private static RaycastHit Miss()
    {
        // The default index of 0 would name a real triangle, so a miss carries -1.
        var hit = default(RaycastHit);
        hit.TriangleIndex = -1;
        return hit;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit)
    {
        // Set before the query so that a false return leaves a proper miss in hit.
        hit = Miss();
        try
        {
            if (!World.Raycast(origin, direction, out var h, maxDistance, layerMask, Triggers(qti), Ignore(ignoreRoot))) return false;
            hit = Map(h);
            return true;
        }
        finally { _ignoreSubtree = null; }
    }

    /// <summary>
    /// Adds to results without clearing them; the return value counts only the hits added by this
    /// call.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, List<RaycastHit> results)
    {
        int n = World.RaycastAll(origin, direction, _simHits, maxDistance, layerMask, Triggers(qti), Ignore(null));
        for (int i = 0; i < n; i++) results.Add(Map(_simHits[i]));
        // Emptied so the scratch list does not keep the colliders it found alive.
        _simHits.Clear();
        return n;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit)
    {
        hit = Miss();
        // The finally is needed because Ignore may have set _ignoreSubtree, which must not outlast
        // the query, even a failed one.
        try
        {
            if (!World.SphereCast(origin, radius, direction, out var h, maxDistance, layerMask, Triggers(qti), Ignore(ignoreRoot))) return false;
            hit = Map(h);
            return true;
        }
        finally { _ignoreSubtree = null; }
    }

    /// <summary>
    /// Expects _simColliders to hold the n shapes just found, appends their scene colliders to
    /// results and empties the scratch list.
    /// </summary>
    private int CopyColliders(int n, List<Collider> results)
    {
        for (int i = 0; i < n; i++) results.Add(Live((Collider)_simColliders[i].Owner!));
        _simColliders.Clear();
        return n;
    }

    /// <summary>
    /// The world query is evaluated first, as an argument, so _simColliders is filled by the time
    /// CopyColliders runs.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results) =>
        CopyColliders(World.OverlapSphere(center, radius, _simColliders, layerMask, Triggers(qti), Ignore(null)), results);

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, QueryTriggerInteraction qti, List<Collider> results) =>
        CopyColliders(World.OverlapBox(center, halfExtents, rotation, _simColliders, layerMask, Triggers(qti), Ignore(null)), results);

    public int OverlapCapsule(Vector3 p0, Vector3 p1, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results) =>
        CopyColliders(World.OverlapCapsule(p0, p1, radius, _simColliders, layerMask, Triggers(qti), Ignore(null)), results);

    /// <summary>The simulation shape standing for a scene collider, brought up to its transform; null when it has none.</summary>
    private Sim.PhysicsCollider? ShapeFor(Collider c, bool needInWorld)
    {
        if (c.BackendHandle is ControllerEntry ce && ce.Backend == this)
        {
            if (ce.Motor == null) return null;
            // During a step the motor is left as it is and the capsule is used where it stands.
            if (!_stepping) SyncController(ce);
            return ce.Motor.Collider;
        }
        if (c is ControllerCollider) return null;
        // Bounds and closest point also work for a collider outside the world, so an entry may be
        // made for them; a ray only accepts one already in it.
        var e = EntryOf(c, create: !needInWorld);
        if (e?.Shape == null || (needInWorld && !e.InWorld)) return null;
        SyncSingle(e);
        return e.Shape;
    }

    /// <summary>A ray against this collider alone; a disabled collider is never hit.</summary>
    public bool RaycastCollider(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = Miss();
        var shape = ShapeFor(collider, needInWorld: true);
        // Written as a negation so that NaN is refused along with negative lengths.
        if (shape == null || !(maxDistance >= 0f)) return false;
        var ray = new Sim.Ray(origin, direction);
        if (ray.Direction == Vector3.Zero || !IsFinite(origin)) return false;
        // An infinite distance is allowed and cut to the world's limit. The shape is tested
        // directly, so layer masks, trigger settings and ignore rules play no part.
        if (!shape.Raycast(ray, MathF.Min(maxDistance, Sim.PhysicsWorld.MaxQueryDistance), out var h)) return false;
        hit = Map(h);
        hit.Collider = collider;
        return true;
    }

    /// <summary>The world box of the collider; for one not in the world, the box it would have where its transform is.</summary>
    public Bounds GetBounds(Collider collider)
    {
        var shape = ShapeFor(collider, needInWorld: false);
        // Without a shape the answer is an empty box at the transform.
        if (shape == null) return new Bounds(collider.Transform.Position, Vector3.Zero);
        var a = shape.Bounds;
        return new Bounds { Center = a.Center, Extents = a.Extents };
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Collider collider, Vector3 position)
    {
        // NaN or infinite input is handed back before any shape is looked up.
        if (!IsFinite(position)) return position;
        var shape = ShapeFor(collider, needInWorld: false);
        // Without a shape the transform's position stands in for the surface, not the position
        // passed in.
        return shape == null ? collider.Transform.Position : shape.ClosestPoint(position);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
