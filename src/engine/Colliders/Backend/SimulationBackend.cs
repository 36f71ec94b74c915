using System.Numerics;
using Sim = Island.Simulation;

namespace Island.Engine.Colliders.Backend;

/// <summary>
/// The physics world behind the scene components: one <see cref="Sim.PhysicsWorld"/> holding a shape per enabled
/// collider, a body per enabled rigid body and a motor per enabled character controller. Each fixed step it
/// brings shapes and bodies up to the transforms game code moved, steps the world, writes the moved bodies back
/// to their transforms and then delivers the contact callbacks.
/// </summary>
/// <remarks>
/// Poses are read before each step (and by <see cref="SyncTransforms"/>), not on every transform change:
/// a query made right after moving an object sees the object where the last step left it. Shape and body
/// settings reach the world at once.
/// </remarks>
public sealed partial class SimulationBackend : IPhysicsBackend, IFixedStepper
{
    private readonly GameEngine _engine;
    private readonly List<ColliderEntry> _colliders = new();
    private readonly List<BodyEntry> _bodies = new();
    private readonly List<ControllerEntry> _controllers = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<ColliderEntry> _entryScratch = new();
    private int _layerMatrixVersion = -1;
    private bool _stepping;

    public SimulationBackend(GameEngine engine)
    {
        _engine = engine;
        Sim.SimulationLog.Warning = Log.Warning;
        Sim.SimulationLog.Error = Log.Error;
        World = new Sim.PhysicsWorld { ContactListener = new ContactRelay(this) };
        _skipForeign = SkipForeign;
        _skipForeignOrSubtree = SkipForeignOrSubtree;
        _onMotorHit = OnMotorHit;
        SyncGlobals();
    }

    /// <summary>The simulation itself (shapes added to it directly are not reported by the scene queries).</summary>
    public Sim.PhysicsWorld World { get; }

    /// <summary>
    /// Creates the backend for <paramref name="engine"/>, makes it <see cref="Physics.Backend"/>, steps it with the
    /// engine's fixed steps (replacing an earlier one) and registers the colliders, bodies and controllers already enabled.
    /// </summary>
    public static SimulationBackend Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var backend = new SimulationBackend(engine);
        engine.FixedSteppers.RemoveAll(static s => s is SimulationBackend);
        Physics.Backend = backend;
        engine.FixedSteppers.Add(backend);
        backend.RegisterExisting();
        return backend;
    }

    private void RegisterExisting()
    {
        var bodies = _engine.FindAllOfType<Rigidbody>(false);
        foreach (var b in bodies) if (b.IsActiveAndEnabled) BodyEnabled(b);
        foreach (var c in _engine.FindAllOfType<Collider>(false)) if (c.IsActiveAndEnabled) ColliderEnabled(c);
        foreach (var c in _engine.FindAllOfType<CharacterController>(false)) if (c.IsActiveAndEnabled) ControllerEnabled(c);
    }

    /// <summary>Colliders, bodies and controllers in the world.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    public int ControllerCount => _controllers.Count;

    // ================= stepping =================

    public void Step(float dt)
    {
        if (_stepping || _delivering)
        {
            Log.Warning("Physics step requested from inside a physics step or a contact callback; ignored.");
            return;
        }
        _stepping = true;
        try
        {
            SyncAll();
            World.FixedDeltaTime = dt;
            World.Step(dt);
            WriteBack();
        }
        finally { _stepping = false; }
        DeliverContacts();
    }

    public void SyncTransforms()
    {
        if (_stepping) return;
        SyncAll();
    }

    private void SyncGlobals()
    {
        World.Gravity = Physics.Gravity;
        World.QueriesHitTriggers = Physics.QueriesHitTriggers;
        if (_layerMatrixVersion == Physics.LayerMatrixVersion) return;
        _layerMatrixVersion = Physics.LayerMatrixVersion;
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                World.IgnoreLayerCollision(a, b, Physics.GetIgnoreLayerCollision(a, b));
    }

    // What the last full sync saw of the scene's layers, and whether a shape changed while the world stepped
    // (its change waits for the next sync): with neither, the pass over the colliders reads only their poses.
    private int _layersSeen = -1;
    private bool _shapesWaiting = true;

    private void SyncAll()
    {
        SyncGlobals();
        for (int i = 0; i < _bodies.Count; i++) SyncBodyPose(_bodies[i]);
        int hierarchy = Transform.HierarchyVersion;
        int layers = _engine.LayerVersion;
        // a shape changed through another backend is not told to this one
        bool shapes = _shapesWaiting || !ReferenceEquals(Physics.Backend, this);
        bool relayer = layers != _layersSeen;
        _shapesWaiting = false;
        _layersSeen = layers;
        if (shapes || relayer)
        {
            for (int i = 0; i < _colliders.Count; i++)
            {
                SyncShapeAndLayer(_colliders[i]);
                SyncCollider(_colliders[i], hierarchy);
            }
        }
        else
        {
            for (int i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i], hierarchy);
        }
        for (int i = 0; i < _controllers.Count; i++) SyncController(_controllers[i]);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PoseDirty = false;
    }

    /// <summary>After a step: the bodies the simulation moved take their transforms with them.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            var b = e.Body;
            Vector3 p = b.Position;
            Quaternion q = b.Rotation;
            bool moved = p != e.TransformPosition, turned = q != e.TransformRotation;
            if (!moved && !turned) continue;
            var t = e.Transform;
            if (moved) t.Position = p;
            if (turned) t.Rotation = q;
            e.TransformPosition = p;
            e.TransformRotation = q;
            e.PoseSig = ChainSig(t, null);
        }
    }

    // ================= transform tracking =================

    // A hash over (identity, version) of every transform from t up to, not including, stop. Versions only grow
    // and reparenting bumps the moved transform, so any pose change along the chain changes the signature.
    private static ulong ChainSig(Transform t, Transform? stop)
    {
        ulong h = 14695981039346656037UL;
        // (a destroyed transform ends the chain as a missing one does)
        for (var p = t; p is not null && !p.Destroyed && !ReferenceEquals(p, stop); p = p.Parent)
        {
            h = (h ^ (uint)p.InstanceId) * 1099511628211UL;
            h = (h ^ (uint)p.Version) * 1099511628211UL;
        }
        return h;
    }

    private void SyncBodyPose(BodyEntry e)
    {
        var t = e.Transform;
        ulong sig = ChainSig(t, null);
        if (sig == e.PoseSig) return;
        e.PoseSig = sig;
        e.PoseDirty = true;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        e.TransformPosition = p;
        e.TransformRotation = q;
        // Game code moved the transform: the body is placed there (keeping its velocity).
        if (p != e.Body.Position) e.Body.Position = p;
        if (q != e.Body.Rotation) e.Body.Rotation = q;
    }

    private static void SyncShapeAndLayer(ColliderEntry e)
    {
        var shape = e.Shape!;
        var scene = e.Scene;
        if (scene.ShapeVersion != e.ShapeVersion) ApplyShape(e);
        int layer = scene.GameObject.Layer;
        if (shape.Layer != layer) shape.Layer = layer;
    }

    private void SyncCollider(ColliderEntry e, int hierarchy)
    {
        var t = e.Transform;
        ulong sig = ChainSig(t, e.Body?.Transform);
        if (sig == e.PoseSig && (e.Body == null || !e.Body.PoseDirty)) return;
        if (sig != e.PoseSig && e.HierarchySeen != hierarchy)
        {
            // The chain changed and something was reparented since the last look: this collider may have been
            // moved under another body, or out from under its own. A plain move keeps its body.
            e.HierarchySeen = hierarchy;
            var body = FindBody(t);
            if (body != e.Body) { Reattach(e, body); return; }
        }
        ReadPose(e, sig);
    }

    private void ReadPose(ColliderEntry e) => ReadPose(e, ChainSig(e.Transform, e.Body?.Transform));

    // sig: the chain's signature as it stands (reading the pose changes no transform)
    private static void ReadPose(ColliderEntry e, ulong sig)
    {
        var t = e.Transform;
        var shape = e.Shape!;
        shape.Root = t.Root.GameObject;
        e.PoseSig = sig;
        Vector3 p = t.Position, s = t.LossyScale;
        Quaternion q = t.Rotation;
        // A transform written again with the pose it had (a creature standing still) leaves the shape as it
        // is: the same pose to the bit gives the same shape.
        if (e.PoseHeld && shape.AttachedBody == null && Same(p, e.PosePosition) && Same(q, e.PoseRotation) && Same(s, e.PoseScale)) return;
        shape.SetPose(p, q, s);
        // a pose the shape refuses (not finite) is handed to it again, to be refused and told again
        e.PoseHeld = float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(s.X + s.Y + s.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W);
        e.PosePosition = p;
        e.PoseRotation = q;
        e.PoseScale = s;
    }

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    private static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Brings one collider (and its body) up to date for a query about that collider alone.</summary>
    private void SyncSingle(ColliderEntry e)
    {
        if (e.Shape == null || _stepping) return;
        if (e.InWorld)
        {
            if (e.Body != null) SyncBodyAndColliders(e.Body);
            SyncShapeAndLayer(e);
            SyncCollider(e, Transform.HierarchyVersion);
            return;
        }
        if (e.Scene.ShapeVersion != e.ShapeVersion) ApplyShape(e);
        if (ChainSig(e.Transform, null) != e.PoseSig) ReadPose(e);
    }

    /// <summary>Between steps: a body game code moved (or scaled) takes its colliders' poses along.</summary>
    private void SyncBodyAndColliders(BodyEntry e)
    {
        if (!e.InWorld || _stepping) return;
        SyncBodyPose(e);
        if (!e.PoseDirty) return;
        e.PoseDirty = false;
        _entryScratch.Clear();
        CollidersOf(e, _entryScratch);
        for (int i = 0; i < _entryScratch.Count; i++) ReadPose(_entryScratch[i]);
        _entryScratch.Clear();
    }

    /// <summary>The nearest rigid body in the world on the object or its ancestors.</summary>
    private BodyEntry? FindBody(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.Destroyed && rb.BackendHandle is BodyEntry be && be.Backend == this && be.InWorld) return be;
        }
        return null;
    }

    /// <summary>Moves a collider in the world from its current body (or none) to <paramref name="body"/> (or none).</summary>
    private void Reattach(ColliderEntry e, BodyEntry? body)
    {
        var shape = e.Shape!;
        if (e.Body != null) e.Body.Body.RemoveCollider(shape);
        e.Body = body;
        if (body != null) SyncBodyPose(body);
        ReadPose(e);
        // The offset from the body is taken from both current poses.
        body?.Body.AddCollider(shape);
    }

    // ================= colliders =================

    private ColliderEntry? EntryOf(Collider c, bool create)
    {
        if (c.BackendHandle is ColliderEntry e && e.Backend == this) return e;
        if (!create || c is ControllerCollider) return null;
        Sim.PhysicsCollider? shape = c switch
        {
            BoxCollider => new Sim.BoxShape(),
            SphereCollider => new Sim.SphereShape(),
            CapsuleCollider => new Sim.CapsuleShape(),
            MeshCollider => new Sim.MeshShape(),
            CustomCollider => new CustomShapeAdapter(),
            _ => null,
        };
        if (shape == null) Log.Warning($"{c.GetType().Name} on '{c.Name}' has no physics shape; it is left out of the world.");
        else shape.Owner = c;
        e = new ColliderEntry(this, c, shape);
        c.BackendHandle = e;
        if (shape != null)
        {
            ApplyShape(e);
            ReadPose(e);
        }
        return e;
    }

    private static void ApplyShape(ColliderEntry e)
    {
        var scene = e.Scene;
        var shape = e.Shape!;
        e.ShapeVersion = scene.ShapeVersion;
        bool trigger = scene.IsTrigger;
        switch (scene)
        {
            case BoxCollider b when shape is Sim.BoxShape box:
                if (box.Center != b.Center) box.Center = b.Center;
                if (box.Size != Vector3.Abs(b.Size)) box.Size = b.Size;
                break;
            case SphereCollider s when shape is Sim.SphereShape sphere:
                if (sphere.Center != s.Center) sphere.Center = s.Center;
                if (sphere.Radius != MathF.Abs(s.Radius)) sphere.Radius = s.Radius;
                break;
            case CapsuleCollider c when shape is Sim.CapsuleShape capsule:
                if (capsule.Center != c.Center) capsule.Center = c.Center;
                if (capsule.Radius != MathF.Abs(c.Radius)) capsule.Radius = c.Radius;
                if (capsule.Height != MathF.Abs(c.Height)) capsule.Height = c.Height;
                if (capsule.Direction != c.Direction) capsule.Direction = c.Direction;
                break;
            case MeshCollider m when shape is Sim.MeshShape mesh:
                // A bump with the same arrays and a flipped trigger flag was the flag alone: no rebuild.
                bool sameArrays = ReferenceEquals(m.Vertices, e.MeshVertices) && ReferenceEquals(m.Indices, e.MeshIndices);
                if (!sameArrays || shape.IsTrigger == trigger)
                {
                    e.MeshVertices = m.Vertices;
                    e.MeshIndices = m.Indices;
                    mesh.Mesh = m.Indices.Length >= 3 ? new Sim.MeshData(m.Vertices, m.Indices) : Sim.MeshData.Empty;
                }
                break;
            case CustomCollider cc when shape is CustomShapeAdapter adapter:
                if (!ReferenceEquals(adapter.Shape, cc.Shape)) adapter.Shape = cc.Shape;
                else adapter.ShapeChanged();
                break;
        }
        if (shape.IsTrigger != trigger)
        {
            shape.IsTrigger = trigger;
            shape.AttachedBody?.OnShapeChanged();
        }
    }

    public void ColliderEnabled(Collider c)
    {
        if (c is ControllerCollider proxy) { proxy.Controller.Enabled = true; return; }
        var e = EntryOf(c, create: true);
        if (e?.Shape == null || e.InWorld) return;
        if (c.ShapeVersion != e.ShapeVersion) ApplyShape(e);
        e.Shape.Layer = c.GameObject.Layer;
        e.Body = null;
        ReadPose(e);
        e.HierarchySeen = Transform.HierarchyVersion;
        e.ListIndex = _colliders.Count;
        _colliders.Add(e);
        World.Add(e.Shape);
        var body = FindBody(c.Transform);
        if (body != null) Reattach(e, body);
    }

    public void ColliderDisabled(Collider c)
    {
        if (c is ControllerCollider proxy) { proxy.Controller.Enabled = false; return; }
        var e = EntryOf(c, create: false);
        if (e == null || !e.InWorld) return;
        if (e.Body != null)
        {
            e.Body.Body.RemoveCollider(e.Shape!);
            e.Body = null;
        }
        RemoveAt(_colliders, e.ListIndex, static (x, i) => x.ListIndex = i);
        e.ListIndex = -1;
        World.Remove(e.Shape!);
    }

    public void ColliderChanged(Collider c)
    {
        var e = EntryOf(c, create: false);
        if (e?.Shape == null) return;
        if (_stepping) { _shapesWaiting = true; return; }
        if (c.ShapeVersion != e.ShapeVersion) ApplyShape(e);
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
    }

    // ================= bodies =================

    private BodyEntry BodyOf(Rigidbody b)
    {
        if (b.BackendHandle is BodyEntry e && e.Backend == this) return e;
        e = new BodyEntry(this, b);
        b.BackendHandle = e;
        CopySettings(e);
        var t = b.Transform;
        e.Body.Position = e.TransformPosition = t.Position;
        e.Body.Rotation = e.TransformRotation = t.Rotation;
        e.PoseSig = ChainSig(t, null);
        return e;
    }

    private static void CopySettings(BodyEntry e)
    {
        var s = e.Scene;
        var b = e.Body;
        if (b.Mass != s.Mass) b.Mass = s.Mass;
        b.Drag = s.Drag;
        b.AngularDrag = s.AngularDrag;
        b.UseGravity = s.UseGravity;
        b.IsKinematic = s.IsKinematic;
        if (b.Constraints != (Sim.RigidbodyConstraints)(int)s.Constraints) b.Constraints = (Sim.RigidbodyConstraints)(int)s.Constraints;
        if (s.HasCustomCenterOfMass) b.CenterOfMass = s.CenterOfMass;
        else b.ResetCenterOfMass();
    }

    public void BodyChanged(Rigidbody b)
    {
        if (b.BackendHandle is BodyEntry e && e.Backend == this) CopySettings(e);
    }

    public Vector3 GetCenterOfMass(Rigidbody b) => BodyOf(b).Body.CenterOfMass;

    public void BodyEnabled(Rigidbody b)
    {
        var e = BodyOf(b);
        if (e.InWorld) return;
        CopySettings(e);
        var t = b.Transform;
        e.TransformPosition = t.Position;
        e.TransformRotation = t.Rotation;
        e.Body.Position = e.TransformPosition;
        e.Body.Rotation = e.TransformRotation;
        e.PoseSig = ChainSig(t, null);
        e.ListIndex = _bodies.Count;
        _bodies.Add(e);
        World.Add(e.Body);
        // Colliders already in the world below the body move onto it (the nearest body wins).
        _colliderScratch.Clear();
        b.GameObject.GetComponentsInChildren(false, _colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            var ce = EntryOf(_colliderScratch[i], create: false);
            if (ce?.Shape == null || !ce.InWorld) continue;
            var nearest = FindBody(ce.Transform);
            if (nearest != ce.Body) Reattach(ce, nearest);
        }
        _colliderScratch.Clear();
    }

    public void BodyDisabled(Rigidbody b)
    {
        if (b.BackendHandle is not BodyEntry e || e.Backend != this || !e.InWorld) return;
        RemoveAt(_bodies, e.ListIndex, static (x, i) => x.ListIndex = i);
        e.ListIndex = -1;
        // Detach first: removing a body from the world also removes the colliders still on it.
        _entryScratch.Clear();
        CollidersOf(e, _entryScratch);
        for (int i = 0; i < _entryScratch.Count; i++)
        {
            var ce = _entryScratch[i];
            e.Body.RemoveCollider(ce.Shape!);
            ce.Body = null;
        }
        World.Remove(e.Body);
        for (int i = 0; i < _entryScratch.Count; i++)
        {
            var ce = _entryScratch[i];
            var nearest = FindBody(ce.Transform);
            if (nearest != null) Reattach(ce, nearest);
            else ReadPose(ce);
        }
        _entryScratch.Clear();
    }

    private void CollidersOf(BodyEntry e, List<ColliderEntry> into)
    {
        var shapes = e.Body.Colliders;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].Owner is Collider c && c.BackendHandle is ColliderEntry ce && ce.Backend == this && ce.Body == e) into.Add(ce);
    }

    public Vector3 GetVelocity(Rigidbody b) => BodyOf(b).Body.Velocity;
    public void SetVelocity(Rigidbody b, Vector3 v) => BodyOf(b).Body.Velocity = v;
    public Vector3 GetAngularVelocity(Rigidbody b) => BodyOf(b).Body.AngularVelocity;
    public void SetAngularVelocity(Rigidbody b, Vector3 v) => BodyOf(b).Body.AngularVelocity = v;
    public bool IsSleeping(Rigidbody b) => BodyOf(b).Body.IsSleeping;
    public void Sleep(Rigidbody b) => BodyOf(b).Body.Sleep();
    public void WakeUp(Rigidbody b) => BodyOf(b).Body.WakeUp();

    public void AddForce(Rigidbody b, Vector3 force, ForceMode mode) =>
        BodyOf(b).Body.AddForce(force, (Sim.ForceMode)(int)mode);

    public void AddForceAtPosition(Rigidbody b, Vector3 force, Vector3 position, ForceMode mode) =>
        BodyOf(b).Body.AddForceAtPosition(force, position, (Sim.ForceMode)(int)mode);

    public void AddTorque(Rigidbody b, Vector3 torque, ForceMode mode) =>
        BodyOf(b).Body.AddTorque(torque, (Sim.ForceMode)(int)mode);

    public void AddExplosionForce(Rigidbody b, float force, Vector3 position, float radius, float upwardsModifier, ForceMode mode)
    {
        var e = BodyOf(b);
        // The falloff is measured to the body's colliders, so they must stand where the transforms are.
        SyncBodyAndColliders(e);
        e.Body.AddExplosionForce(force, position, radius, upwardsModifier, (Sim.ForceMode)(int)mode);
    }

    public void MovePosition(Rigidbody b, Vector3 position)
    {
        var e = BodyOf(b);
        if (!e.InWorld) { b.Transform.Position = position; return; }
        e.Body.MovePosition(position);
    }

    public void MoveRotation(Rigidbody b, Quaternion rotation)
    {
        var e = BodyOf(b);
        if (!e.InWorld) { b.Transform.Rotation = rotation; return; }
        e.Body.MoveRotation(rotation);
    }
}
