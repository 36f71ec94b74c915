using System.Numerics;

namespace Island.Engine.Colliders;

/// <summary>The physics world behind the scene components.</summary>
public interface IPhysicsBackend
{
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit);
    int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, List<RaycastHit> results);
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, SceneObject? ignoreRoot, out RaycastHit hit);
    int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results);
    int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, QueryTriggerInteraction qti, List<Collider> results);
    int OverlapCapsule(Vector3 p0, Vector3 p1, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> results);
    bool RaycastCollider(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);
    Bounds GetBounds(Collider collider);
    Vector3 ClosestPoint(Collider collider, Vector3 position);

    void ColliderEnabled(Collider c);
    void ColliderDisabled(Collider c);
    void BodyEnabled(Rigidbody b);
    void BodyDisabled(Rigidbody b);
    void ControllerEnabled(CharacterController c);
    void ControllerDisabled(CharacterController c);

    Vector3 GetVelocity(Rigidbody b);
    void SetVelocity(Rigidbody b, Vector3 v);
    Vector3 GetAngularVelocity(Rigidbody b);
    void SetAngularVelocity(Rigidbody b, Vector3 v);
    bool IsSleeping(Rigidbody b);
    void Sleep(Rigidbody b);
    void WakeUp(Rigidbody b);
    void AddForce(Rigidbody b, Vector3 force, ForceMode mode);
    void AddForceAtPosition(Rigidbody b, Vector3 force, Vector3 position, ForceMode mode);
    void AddTorque(Rigidbody b, Vector3 torque, ForceMode mode);
    void AddExplosionForce(Rigidbody b, float force, Vector3 position, float radius, float upwardsModifier, ForceMode mode);
    void MovePosition(Rigidbody b, Vector3 position);
    void MoveRotation(Rigidbody b, Quaternion rotation);
    CollisionFlags MoveController(CharacterController c, Vector3 motion);

    /// <summary>A collider's shape data or trigger flag changed (its <see cref="Collider.ShapeVersion"/> was bumped).</summary>
    void ColliderChanged(Collider c) { }
    /// <summary>A rigid body setting (mass, drag, gravity, kinematic, constraints, centre of mass) changed.</summary>
    void BodyChanged(Rigidbody b) { }
    /// <summary>The centre of mass in the body's local space when the body has none set explicitly.</summary>
    Vector3 GetCenterOfMass(Rigidbody b) => Vector3.Zero;
    /// <summary>Brings the world's poses up to the transforms now, instead of at the next physics step.</summary>
    void SyncTransforms() { }
}

/// <summary>
/// Static physics queries over the scene's colliders. Layer masks are 32-bit: -1 every layer,
/// -5 every layer but 2 (the layer rays ignore). Casts starting inside a collider do not report it.
/// </summary>
public static class Physics
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State : IHostSetting
    {
        public IPhysicsBackend Backend = new NullPhysicsBackend();
        public Vector3 Gravity = new(0f, -9.81f, 0f);
        public bool QueriesHitTriggers = true;
        public readonly bool[] IgnoredPairs = new bool[32 * 32];
        public int LayerMatrixVersion;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -5;
    public const int IgnoreRaycastLayer = 2;

    public static IPhysicsBackend Backend { get => S.Backend; set => S.Backend = value; }
    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }
    /// <summary>What UseGlobal means: whether queries see triggers.</summary>
    public static bool QueriesHitTriggers { get => S.QueriesHitTriggers; set => S.QueriesHitTriggers = value; }

    private static bool[] IgnoredPairs => S.IgnoredPairs;

    /// <summary>Bumped by every <see cref="IgnoreLayerCollision"/>, so a backend copies the matrix only when it changed.</summary>
    public static int LayerMatrixVersion { get => S.LayerMatrixVersion; private set => S.LayerMatrixVersion = value; }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        IgnoredPairs[(a & 31) * 32 + (b & 31)] = ignore;
        IgnoredPairs[(b & 31) * 32 + (a & 31)] = ignore;
        LayerMatrixVersion++;
    }

    /// <summary>Moves the world's colliders and bodies to their transforms now (otherwise done before each physics step).</summary>
    public static void SyncTransforms() => Backend.SyncTransforms();

    public static bool GetIgnoreLayerCollision(int a, int b) => IgnoredPairs[(a & 31) * 32 + (b & 31)];

    /// <summary>Whether a query with <paramref name="qti"/> reports triggers.</summary>
    public static bool SeesTriggers(QueryTriggerInteraction qti) =>
        qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal) =>
        Backend.Raycast(origin, direction, maxDistance, layerMask, qti, null, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal) =>
        Backend.Raycast(origin, direction, maxDistance, layerMask, qti, null, out _);

    /// <summary>A ray that skips every collider of <paramref name="ignoreRoot"/>'s hierarchy.</summary>
    public static bool RaycastIgnoring(SceneObject ignoreRoot, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal) =>
        Backend.Raycast(origin, direction, maxDistance, layerMask, qti, ignoreRoot, out hit);

    /// <summary>Every hit along the ray in distance order, into <paramref name="results"/> (cleared first).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return Backend.RaycastAll(origin, direction, maxDistance, layerMask, qti, results);
    }

    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return Backend.Raycast(from, d / len, len, layerMask, qti, null, out hit);
    }

    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = DefaultRaycastLayers) => Linecast(from, to, out _, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal) =>
        Backend.SphereCast(origin, radius, direction, maxDistance, layerMask, qti, null, out hit);

    /// <summary>Colliders touching the sphere, in a stable order, into <paramref name="results"/> (cleared first).</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return Backend.OverlapSphere(center, radius, layerMask, qti, results);
    }

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return Backend.OverlapBox(center, halfExtents, rotation, layerMask, qti, results);
    }

    public static int OverlapCapsule(Vector3 p0, Vector3 p1, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        return Backend.OverlapCapsule(p0, p1, radius, layerMask, qti, results);
    }

    /// <summary>The mask bit of a layer.</summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << (l & 31);
        return m;
    }
}

/// <summary>
/// A world with nothing in it: every query misses, bodies keep their values. Test worlds derive from it
/// and override only what they answer.
/// </summary>
public class NullPhysicsBackend : IPhysicsBackend
{
    private readonly Dictionary<Rigidbody, Vector3> _velocity = new(ReferenceEqualityComparer.Instance);

    public virtual bool Raycast(Vector3 o, Vector3 d, float max, int mask, QueryTriggerInteraction q, SceneObject? ignore, out RaycastHit hit) { hit = default; hit.TriangleIndex = -1; return false; }
    public virtual int RaycastAll(Vector3 o, Vector3 d, float max, int mask, QueryTriggerInteraction q, List<RaycastHit> r) => 0;
    public virtual bool SphereCast(Vector3 o, float radius, Vector3 d, float max, int mask, QueryTriggerInteraction q, SceneObject? ignore, out RaycastHit hit) { hit = default; hit.TriangleIndex = -1; return false; }
    public virtual int OverlapSphere(Vector3 c, float r, int mask, QueryTriggerInteraction q, List<Collider> results) => 0;
    public virtual int OverlapBox(Vector3 c, Vector3 h, Quaternion rot, int mask, QueryTriggerInteraction q, List<Collider> results) => 0;
    public virtual int OverlapCapsule(Vector3 a, Vector3 b, float r, int mask, QueryTriggerInteraction q, List<Collider> results) => 0;
    public virtual bool RaycastCollider(Collider c, Vector3 o, Vector3 d, float max, out RaycastHit hit) { hit = default; hit.TriangleIndex = -1; return false; }
    public virtual Bounds GetBounds(Collider c) => new(c.Transform.Position, Vector3.Zero);
    public virtual Vector3 ClosestPoint(Collider c, Vector3 p) => c.Transform.Position;
    public virtual void ColliderEnabled(Collider c) { }
    public virtual void ColliderDisabled(Collider c) { }
    public virtual void BodyEnabled(Rigidbody b) { }
    public virtual void BodyDisabled(Rigidbody b) { }
    public virtual void ControllerEnabled(CharacterController c) { }
    public virtual void ControllerDisabled(CharacterController c) { }
    public virtual Vector3 GetVelocity(Rigidbody b) => _velocity.TryGetValue(b, out var v) ? v : Vector3.Zero;
    public virtual void SetVelocity(Rigidbody b, Vector3 v) => _velocity[b] = v;
    public virtual Vector3 GetAngularVelocity(Rigidbody b) => Vector3.Zero;
    public virtual void SetAngularVelocity(Rigidbody b, Vector3 v) { }
    public virtual bool IsSleeping(Rigidbody b) => true;
    public virtual void Sleep(Rigidbody b) { }
    public virtual void WakeUp(Rigidbody b) { }
    public virtual void AddForce(Rigidbody b, Vector3 f, ForceMode m) { }
    public virtual void AddForceAtPosition(Rigidbody b, Vector3 f, Vector3 p, ForceMode m) { }
    public virtual void AddTorque(Rigidbody b, Vector3 t, ForceMode m) { }
    public virtual void AddExplosionForce(Rigidbody b, float force, Vector3 p, float r, float up, ForceMode m) { }
    public virtual void MovePosition(Rigidbody b, Vector3 p) => b.Transform.Position = p;
    public virtual void MoveRotation(Rigidbody b, Quaternion r) => b.Transform.Rotation = r;
    public virtual CollisionFlags MoveController(CharacterController c, Vector3 motion)
    {
        c.Transform.Position += motion;
        c.IsGrounded = false;
        return CollisionFlags.None;
    }
}
