using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Simulation;

/// <summary>
/// A collision shape placed in the world by its owner. The owner sets the pose (position, rotation, lossy
/// scale) from its transform; colliders attached to a body follow the body during steps.
/// </summary>
public abstract class PhysicsCollider
{
    private static int s_nextId;

    private int _layer;
    private bool _enabled = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;

    protected PhysicsCollider()
    {
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Creation order; queries that return several colliders sort by it.</summary>
    public int Id { get; }
    public PhysicsWorld? World { get; internal set; }
    /// <summary>The scene component wrapping this collider (opaque here).</summary>
    public object? Owner { get; set; }
    /// <summary>The hierarchy root this collider belongs to, for <see cref="QueryIgnore"/>.</summary>
    public object? Root { get; set; }
    public PhysicsBody? AttachedBody { get; internal set; }

    public float Friction { get; set; } = 0.6f;
    public float Bounciness { get; set; }

    /// <summary>Layer 0..31. Other values are refused with a warning.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31u) { Log.Warning($"Collider layer {value} is outside 0..31; kept {_layer}."); return; }
            if (_layer == value) return;
            _layer = value;
            World?.OnColliderLayerChanged(this);
        }
    }

    public bool IsTrigger { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.OnColliderEnabledChanged(this);
        }
    }

    public Vector3 Position { get => _position; set => SetPose(value, _rotation, _scale); }
    public Quaternion Rotation { get => _rotation; set => SetPose(_position, value, _scale); }
    /// <summary>The owner's lossy (world) scale.</summary>
    public Vector3 Scale { get => _scale; set => SetPose(_position, _rotation, value); }

    /// <summary>World bounds of the shape.</summary>
    public Aabb Bounds { get; private set; }

    internal Core Core;
    internal bool IsMotor;

    // Pose relative to the attached body's origin.
    internal Vector3 BodyLocalPosition;
    internal Quaternion BodyLocalRotation = Quaternion.Identity;

    // Broad-phase bookkeeping.
    internal int BpLevel = -1;
    internal int BpX0, BpY0, BpZ0, BpX1, BpY1, BpZ1;
    internal int BpSlot = -1;
    /// <summary>The layer its broad-phase level counts it under.</summary>
    internal int BpLayer;
    internal int Stamp;
    internal int WorldIndex = -1;

    internal abstract bool IsConvex { get; }

    public void SetPose(Vector3 position, Quaternion rotation) => SetPose(position, rotation, _scale);

    public void SetPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!IsFinite(position) || !IsFinite(scale) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            Log.Warning("Collider pose with a non-finite value ignored.");
            return;
        }
        float ql = rotation.LengthSquared();
        rotation = ql > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        bool scaled = scale != _scale;
        _position = position;
        _rotation = rotation;
        _scale = scale;
        AttachedBody?.RebaseCollider(this);
        Update(scaled);
    }

    // Used by the body: moves the collider without touching its offset.
    internal void SetPoseFromBody(Vector3 position, Quaternion rotation)
    {
        _position = position;
        _rotation = rotation;
        Update(false);
    }

    /// <summary>Call after changing shape parameters or data, so the bounds, the broad phase and the body's mass follow.</summary>
    protected void Refresh() => Update(true);

    private void Update(bool shapeChanged)
    {
        Aabb old = Bounds;
        Bounds = ComputeShape();
        // Owners re-set unchanged poses every frame; only real changes reach the world.
        if (World != null && (shapeChanged || old != Bounds)) World.OnColliderMoved(this, old, shapeChanged);
        if (shapeChanged) AttachedBody?.OnShapeChanged();
    }

    /// <summary>Updates cached world geometry and returns the world bounds.</summary>
    private protected abstract Aabb ComputeShape();

    /// <summary>The point on this collider nearest to p; p itself when inside a solid shape.</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    /// <summary>A ray against this collider only (ignores layer, trigger and enabled state of the world).</summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        if (!Bounds.IntersectRay(ray, out _, maxDistance)) return false;
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, ref hit)) return false;
        hit.Collider = this;
        return true;
    }

    internal abstract bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit);
    internal abstract bool SphereCastShape(Vector3 o, float r, Vector3 d, float maxT, ref RaycastHit hit);
    internal abstract bool OverlapCore(in Core query);

    /// <summary>Mass-relevant volume for bodies made of several colliders.</summary>
    internal virtual float Volume => 0f;
    /// <summary>Inertia tensor per unit mass about the shape centre, in world axes.</summary>
    internal virtual Mat3 UnitInertiaWorld => Mat3.Zero;
    internal virtual Vector3 ShapeCenter => Bounds.Center;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A solid primitive (box, sphere, capsule) described by a core.</summary>
public abstract class ConvexCollider : PhysicsCollider
{
    internal override bool IsConvex => true;

    public override Vector3 ClosestPoint(Vector3 p) => Narrow.ClosestPoint(Core, p);

    internal override bool SphereCastShape(Vector3 o, float r, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (!Narrow.SphereCast(Core, o, r, d, maxT, out float t, out Vector3 n, out Vector3 p)) return false;
        hit.Distance = t; hit.Normal = n; hit.Point = p;
        return true;
    }

    internal override bool OverlapCore(in Core query) => Narrow.Overlap(query, Core);
    internal override Vector3 ShapeCenter => Core.Center;
}

public sealed class BoxShape : ConvexCollider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public BoxShape() => Refresh();
    public BoxShape(Vector3 center, Vector3 size) { _center = center; _size = Vector3.Abs(size); Refresh(); }

    /// <summary>Centre in the owner's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }
    /// <summary>Size in the owner's local space.</summary>
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); Refresh(); } }

    /// <summary>The box in world space.</summary>
    public Vector3 WorldCenter => Core.Box.Center;
    public Vector3 WorldHalfExtents => Core.Box.Half;

    private protected override Aabb ComputeShape()
    {
        Vector3 c = Position + Vector3.Transform(_center * Scale, Rotation);
        var box = new BoxFrame(c, Rotation, _size * Vector3.Abs(Scale) * 0.5f);
        Core = Core.FromBox(box);
        return box.Bounds();
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (!Geometry.RayBox(Core.Box, o, d, maxT, out float t, out Vector3 n)) return false;
        hit.Distance = t; hit.Normal = n; hit.Point = o + d * t;
        return true;
    }

    internal override float Volume { get { Vector3 s = Core.Box.Half * 2; return s.X * s.Y * s.Z; } }

    internal override Mat3 UnitInertiaWorld
    {
        get
        {
            Vector3 s = Core.Box.Half * 2;
            var local = Mat3.Diagonal(new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y) / 12f);
            var r = Mat3.FromQuaternion(Rotation);
            return r * local * r.Transposed();
        }
    }
}

public sealed class SphereShape : ConvexCollider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public SphereShape() => Refresh();
    public SphereShape(Vector3 center, float radius) { _center = center; _radius = MathF.Abs(radius); Refresh(); }

    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }
    public float Radius { get => _radius; set { _radius = MathF.Abs(value); Refresh(); } }

    public Vector3 WorldCenter => Core.A;
    public float WorldRadius => Core.Radius;

    private protected override Aabb ComputeShape()
    {
        Vector3 c = Position + Vector3.Transform(_center * Scale, Rotation);
        float r = _radius * MaxAbs(Scale);
        Core = Core.Sphere(c, r);
        return new Aabb { Center = c, Extents = new Vector3(r) };
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (!Geometry.RaySphere(o, d, Core.A, Core.Radius, maxT, out float t)) return false;
        hit.Distance = t; hit.Point = o + d * t; hit.Normal = Geometry.NormalizeOr(hit.Point - Core.A, -d);
        return true;
    }

    internal override float Volume => 4f / 3f * MathF.PI * Core.Radius * Core.Radius * Core.Radius;
    internal override Mat3 UnitInertiaWorld => Mat3.Diagonal(new Vector3(0.4f * Core.Radius * Core.Radius));
}

public sealed class CapsuleShape : ConvexCollider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public CapsuleShape() => Refresh();
    public CapsuleShape(Vector3 center, float radius, float height, int direction = 1)
    {
        _center = center; _radius = MathF.Abs(radius); _height = MathF.Abs(height);
        _direction = direction is >= 0 and <= 2 ? direction : 1;
        Refresh();
    }

    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }
    public float Radius { get => _radius; set { _radius = MathF.Abs(value); Refresh(); } }
    /// <summary>Total height including both caps; never less than twice the radius in effect.</summary>
    public float Height { get => _height; set { _height = MathF.Abs(value); Refresh(); } }
    /// <summary>Local axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Log.Warning($"Capsule direction {value} is not 0, 1 or 2; kept {_direction}."); return; }
            _direction = value; Refresh();
        }
    }

    /// <summary>World end points of the core segment and the world radius.</summary>
    public Vector3 WorldPoint0 => Core.A;
    public Vector3 WorldPoint1 => Core.B;
    public float WorldRadius => Core.Radius;

    private protected override Aabb ComputeShape()
    {
        Vector3 s = Vector3.Abs(Scale);
        float axisScale, radiusScale;
        Vector3 axis;
        switch (_direction)
        {
            case 0: axis = Vector3.UnitX; axisScale = s.X; radiusScale = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; axisScale = s.Z; radiusScale = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; axisScale = s.Y; radiusScale = MathF.Max(s.X, s.Z); break;
        }
        float r = _radius * radiusScale;
        float halfSeg = MathF.Max(_height * axisScale * 0.5f - r, 0f);
        Vector3 c = Position + Vector3.Transform(_center * Scale, Rotation);
        Vector3 w = Vector3.Transform(axis, Rotation) * halfSeg;
        Core = Core.Capsule(c - w, c + w, r);
        Vector3 min = Vector3.Min(c - w, c + w) - new Vector3(r), max = Vector3.Max(c - w, c + w) + new Vector3(r);
        return Aabb.FromMinMax(min, max);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (!Geometry.RayCapsule(o, d, Core.A, Core.B, Core.Radius, maxT, out float t, out Vector3 n)) return false;
        hit.Distance = t; hit.Normal = n; hit.Point = o + d * t;
        return true;
    }

    internal override float Volume
    {
        get
        {
            float r = Core.Radius, h = Vector3.Distance(Core.A, Core.B);
            return MathF.PI * r * r * h + 4f / 3f * MathF.PI * r * r * r;
        }
    }

    internal override Mat3 UnitInertiaWorld
    {
        get
        {
            // Cylinder plus two hemispheres, by volume share.
            float r = Core.Radius, h = Vector3.Distance(Core.A, Core.B);
            float vc = MathF.PI * r * r * h, vs = 4f / 3f * MathF.PI * r * r * r, vt = vc + vs;
            if (vt <= 0) return Mat3.Zero;
            float mc = vc / vt, ms = vs / vt;
            float axial = mc * r * r * 0.5f + ms * 0.4f * r * r;
            float cross = mc * (r * r / 4f + h * h / 12f) + ms * (0.4f * r * r + h * h / 4f + 3f * h * r / 8f);
            Vector3 d = Geometry.NormalizeOr(Core.B - Core.A, Vector3.UnitY);
            // I = cross * 1 + (axial - cross) * d d^T
            float k = axial - cross;
            return new Mat3(
                new Vector3(cross + k * d.X * d.X, k * d.X * d.Y, k * d.X * d.Z),
                new Vector3(k * d.Y * d.X, cross + k * d.Y * d.Y, k * d.Y * d.Z),
                new Vector3(k * d.Z * d.X, k * d.Z * d.Y, cross + k * d.Z * d.Z));
        }
    }
}
