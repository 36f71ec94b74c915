using System.Numerics;

namespace Island.Simulation;

/// <summary>
/// A rigid body made of one or more colliders. The owner reads <see cref="Position"/> and <see cref="Rotation"/>
/// back after each step; kinematic bodies are moved by the owner with <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/> and push dynamic bodies without being pushed.
/// </summary>
public sealed class PhysicsBody
{
    private static int s_nextId;

    private readonly List<PhysicsCollider> _colliders = new();
    private float _mass = 1f;
    private bool _isKinematic;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _velocity, _angularVelocity;
    private Vector3 _comLocal;
    private bool _comExplicit;
    private bool _massDirty = true;
    private RigidbodyConstraints _constraints;

    public PhysicsBody() => Id = Interlocked.Increment(ref s_nextId);

    public PhysicsBody(Vector3 position, Quaternion rotation) : this()
    {
        _position = position;
        _rotation = Quaternion.Normalize(rotation);
    }

    public int Id { get; }
    public PhysicsWorld? World { get; internal set; }
    /// <summary>The scene component wrapping this body (opaque here).</summary>
    public object? Owner { get; set; }

    public IReadOnlyList<PhysicsCollider> Colliders => _colliders;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Warning($"Body mass {value} refused; kept {_mass}."); return; }
            _mass = value; _massDirty = true;
        }
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            HasTargetPosition = HasTargetRotation = false;
            WakeUp();
        }
    }

    /// <summary>When off, the body's colliders make no contacts (queries and triggers still see them).</summary>
    public bool DetectCollisions { get; set; } = true;

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Limit on the spin rate (radians per second), for stability.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            _velocity = ApplyLinearConstraints(_velocity);
            _angularVelocity = ApplyAngularConstraints(_angularVelocity);
        }
    }

    /// <summary>Velocity of the centre of mass (world).</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!PhysicsCollider.IsFinite(value)) return;
            _velocity = ApplyLinearConstraints(value);
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (!PhysicsCollider.IsFinite(value)) return;
            _angularVelocity = ApplyAngularConstraints(value);
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Position of the body's origin (the owner's transform).</summary>
    public Vector3 Position
    {
        get => _position;
        set
        {
            if (!PhysicsCollider.IsFinite(value)) return;
            HasTargetPosition = false;
            if (value == _position) return; // owners write back unchanged poses; that must not keep the body awake
            _position = value;
            SyncColliders();
            WakeUp();
        }
    }

    public Quaternion Rotation
    {
        get => _rotation;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W) || value.LengthSquared() < 1e-12f) return;
            HasTargetRotation = false;
            value = Quaternion.Normalize(value);
            if (value == _rotation) return;
            _rotation = value;
            SyncColliders();
            WakeUp();
        }
    }

    /// <summary>Centre of mass in the body's local space: computed from the colliders unless set.</summary>
    public Vector3 CenterOfMass
    {
        get { EnsureMass(); return _comLocal; }
        set { _comLocal = value; _comExplicit = true; _massDirty = true; }
    }

    public Vector3 WorldCenterOfMass => _position + Vector3.Transform(CenterOfMass, _rotation);

    public void ResetCenterOfMass() { _comExplicit = false; _massDirty = true; }

    public bool IsSleeping { get; private set; }

    public void Sleep()
    {
        if (!IsSleeping && World != null) World.SleepingBodies++;
        IsSleeping = true;
        _velocity = _angularVelocity = Vector3.Zero;
        SleepTimer = 0;
    }

    public void WakeUp()
    {
        if (IsSleeping && World != null) World.SleepingBodies--;
        IsSleeping = false;
        SleepTimer = 0;
    }

    // ---------------------------------------------------------------- colliders

    /// <summary>Attaches a collider, keeping its current world pose as its offset from the body.</summary>
    public void AddCollider(PhysicsCollider collider)
    {
        if (collider.AttachedBody == this) return;
        if (!collider.IsConvex && !collider.IsTrigger)
            Log.Warning("A mesh or custom collider on a body collides only while the body is kinematic.");
        collider.AttachedBody?.RemoveCollider(collider);
        collider.AttachedBody = this;
        _colliders.Add(collider);
        RebaseCollider(collider);
        _massDirty = true;
        if (World != null && collider.World == null) World.Add(collider);
        WakeUp();
    }

    public void RemoveCollider(PhysicsCollider collider)
    {
        if (collider.AttachedBody != this) return;
        _colliders.Remove(collider);
        collider.AttachedBody = null;
        _massDirty = true;
        WakeUp();
    }

    internal void RebaseCollider(PhysicsCollider c)
    {
        var inv = Quaternion.Conjugate(_rotation);
        Vector3 lp = Vector3.Transform(c.Position - _position, inv);
        Quaternion lr = Quaternion.Normalize(inv * c.Rotation);
        // Owners re-set poses every frame; only a real change of offset redoes the mass properties.
        if (Vector3.DistanceSquared(lp, c.BodyLocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(lr, c.BodyLocalRotation)) < 0.999999f) _massDirty = true;
        c.BodyLocalPosition = lp;
        c.BodyLocalRotation = lr;
    }

    /// <summary>Marks the mass properties stale after an attached shape changed.</summary>
    public void OnShapeChanged() => _massDirty = true;

    internal void SyncColliders()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.SetPoseFromBody(_position + Vector3.Transform(c.BodyLocalPosition, _rotation), Quaternion.Normalize(_rotation * c.BodyLocalRotation));
        }
    }

    // ---------------------------------------------------------------- kinematic moves

    internal bool HasTargetPosition, HasTargetRotation;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation;

    /// <summary>Kinematic: reach this position at the next step, pushing what is in the way. Dynamic: moves there now.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsCollider.IsFinite(position)) return;
        if (!_isKinematic || World == null) { Position = position; return; }
        TargetPosition = position;
        HasTargetPosition = true;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) return;
        if (!_isKinematic || World == null) { Rotation = rotation; return; }
        TargetRotation = Quaternion.Normalize(rotation);
        HasTargetRotation = true;
        WakeUp();
    }

    // ---------------------------------------------------------------- forces

    internal Vector3 ForceAccum, TorqueAccum;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !PhysicsCollider.IsFinite(force) || force == Vector3.Zero) return;
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * _mass; break;
            case ForceMode.Impulse: _velocity = ApplyLinearConstraints(_velocity + force / _mass); break;
            case ForceMode.VelocityChange: _velocity = ApplyLinearConstraints(_velocity + force); break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, _rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !PhysicsCollider.IsFinite(torque) || torque == Vector3.Zero) return;
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += torque; break;
            case ForceMode.Acceleration: TorqueAccum += InertiaWorld.Transform(torque); break;
            case ForceMode.Impulse: _angularVelocity = ApplyAngularConstraints(_angularVelocity + InvInertiaWorld.Transform(torque)); break;
            case ForceMode.VelocityChange: _angularVelocity = ApplyAngularConstraints(_angularVelocity + torque); break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, _rotation), mode);

    /// <summary>A force at a world point: the linear part plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !PhysicsCollider.IsFinite(force) || !PhysicsCollider.IsFinite(position) || force == Vector3.Zero) return;
        EnsureMass();
        Vector3 torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddForce(force, mode);
        // The mass-independent modes scale the turning part by the mass too, so the point moves as if pushed.
        if (mode == ForceMode.VelocityChange) AddTorque(torque * _mass, ForceMode.Impulse);
        else if (mode == ForceMode.Acceleration) AddTorque(torque * _mass, ForceMode.Force);
        else AddTorque(torque, mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion: the direction runs from the point lowered by upwardsModifier to the
    /// centre of mass; the strength falls linearly from force at the point to zero at radius (measured to the
    /// body's nearest collider point). Nothing happens beyond the radius or when radius is 0 or less.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !(explosionRadius > 0f) || !float.IsFinite(explosionForce) || !float.IsFinite(upwardsModifier) || !PhysicsCollider.IsFinite(explosionPosition)) return;
        EnsureMass();
        Vector3 com = WorldCenterOfMass;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.Enabled || c.IsTrigger) continue;
            distance = MathF.Min(distance, Vector3.Distance(c.ClosestPoint(explosionPosition), explosionPosition));
        }
        if (float.IsPositiveInfinity(distance)) distance = Vector3.Distance(com, explosionPosition);
        if (distance >= explosionRadius) return;
        float strength = explosionForce * (1f - distance / explosionRadius);
        Vector3 from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        Vector3 dir = Geometry.NormalizeOr(com - from, Vector3.UnitY);
        AddForce(dir * strength, mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);

    // ---------------------------------------------------------------- solver state

    internal float SleepTimer;
    internal int SolverIndex = -1;
    internal int WorldIndex = -1;
    internal int ActiveStamp;
    internal Vector3 InvMassV;          // per world axis, zero on frozen axes and for kinematic bodies
    internal Mat3 InvInertiaWorld;      // zero rows and columns on frozen axes
    internal Mat3 InertiaWorld;
    private Mat3 _invInertiaLocal;
    private Mat3 _inertiaLocal;
    internal Vector3 Com;               // world centre of mass during a step
    internal Quaternion Q;              // rotation during a step

    internal bool IsDynamic => !_isKinematic;

    internal Vector3 ApplyLinearConstraints(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 ApplyAngularConstraints(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    internal void EnsureMass()
    {
        if (_massDirty) ComputeMass();
        UpdateWorldInertia();
    }

    private void ComputeMass()
    {
        _massDirty = false;
        float total = 0;
        Vector3 weighted = Vector3.Zero;
        var inv = Quaternion.Conjugate(_rotation);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.Enabled || c.IsTrigger || !c.IsConvex) continue;
            float v = c.Volume;
            total += v;
            weighted += Vector3.Transform(c.ShapeCenter - _position, inv) * v;
        }
        if (!_comExplicit) _comLocal = total > 0 ? weighted / total : Vector3.Zero;
        Mat3 inertia = Mat3.Zero;
        if (total > 0)
        {
            var rb = Mat3.FromQuaternion(_rotation);
            var rbt = rb.Transposed();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!c.Enabled || c.IsTrigger || !c.IsConvex) continue;
                float m = _mass * c.Volume / total;
                Vector3 local = Vector3.Transform(c.ShapeCenter - _position, inv);
                inertia = inertia + rbt * c.UnitInertiaWorld * rb * m + Mat3.PointMass(local - _comLocal, m);
            }
        }
        else inertia = Mat3.Diagonal(new Vector3(0.1f * _mass));
        // Keep every axis able to turn a little, so thin shapes do not make the tensor singular.
        float floor = 1e-4f * _mass;
        inertia.R0.X = MathF.Max(inertia.R0.X, floor);
        inertia.R1.Y = MathF.Max(inertia.R1.Y, floor);
        inertia.R2.Z = MathF.Max(inertia.R2.Z, floor);
        _inertiaLocal = inertia;
        _invInertiaLocal = inertia.Inverse();
    }

    internal void UpdateWorldInertia()
    {
        if (_isKinematic)
        {
            InvMassV = Vector3.Zero;
            InvInertiaWorld = Mat3.Zero;
            InertiaWorld = Mat3.Zero;
            return;
        }
        float im = 1f / _mass;
        InvMassV = ApplyLinearConstraints(new Vector3(im));
        var r = Mat3.FromQuaternion(_rotation);
        var rt = r.Transposed();
        var iw = r * _invInertiaLocal * rt;
        InertiaWorld = r * _inertiaLocal * rt;
        var mask = Mat3.Diagonal(ApplyAngularConstraints(Vector3.One));
        InvInertiaWorld = mask * iw * mask;
    }

    // Integration helpers used by the world.
    internal void SetVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
    internal Vector3 RawVelocity => _velocity;
    internal Vector3 RawAngular => _angularVelocity;
    internal void SetPoseInternal(Vector3 position, Quaternion rotation) { _position = position; _rotation = rotation; }

    // In a run of steps that turned non-finite (warned once per run), and the last such step.
    internal bool NonFiniteRun;
    internal int NonFiniteStep = -1;
}
