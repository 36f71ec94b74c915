using System.Numerics;

namespace Island.Engine.Colliders;

/// <summary>
/// A collider on a scene object. Its layer is the object's layer. The physics backend keeps its own
/// shape in step with the collider through <see cref="ShapeVersion"/> and the transform's version.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; ShapeVersion++; } }
    public int Layer => GameObject.Layer;

    private int _shapeVersion;

    /// <summary>Bumped whenever the shape's own data changes; a registered collider tells the backend at once.</summary>
    public int ShapeVersion
    {
        get => _shapeVersion;
        protected set
        {
            _shapeVersion = value;
            if (BackendHandle != null) Physics.Backend.ColliderChanged(this);
        }
    }

    /// <summary>The body this collider moves with: on this object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>Backend state (opaque to game code).</summary>
    [NotCopied] public object? BackendHandle;

    public Bounds Bounds => Physics.Backend.GetBounds(this);
    public Vector3 ClosestPoint(Vector3 position) => Physics.Backend.ClosestPoint(this, position);
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Physics.Backend.RaycastCollider(this, origin, direction, maxDistance, out hit);

    protected override void OnEnable() => Physics.Backend.ColliderEnabled(this);
    protected override void OnDisable() => Physics.Backend.ColliderDisabled(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;
    public Vector3 Center { get => _center; set { _center = value; ShapeVersion++; } }
    public Vector3 Size { get => _size; set { _size = value; ShapeVersion++; } }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 Center { get => _center; set { _center = value; ShapeVersion++; } }
    public float Radius { get => _radius; set { _radius = value; ShapeVersion++; } }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    public Vector3 Center { get => _center; set { _center = value; ShapeVersion++; } }
    public float Radius { get => _radius; set { _radius = value; ShapeVersion++; } }
    public float Height { get => _height; set { _height = value; ShapeVersion++; } }
    /// <summary>Axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeVersion++; } }
}

/// <summary>Triangles in the object's local space. Hits report the triangle index.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    public Vector3[] Vertices => _vertices;
    public int[] Indices => _indices;

    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices;
        _indices = indices;
        ShapeVersion++;
    }
}

/// <summary>
/// A collider whose shape a subsystem answers itself (the voxel terrain): rays, overlaps and
/// closest points come from <see cref="Shape"/>.
/// </summary>
public sealed class CustomCollider : Collider
{
    private ICustomShape? _shape;
    public ICustomShape? Shape { get => _shape; set { _shape = value; ShapeVersion++; } }
    public void ShapeChanged() => ShapeVersion++;
}

/// <summary>
/// A shape answering queries in world space (the voxel terrain implements it). Rays, overlaps and
/// closest points are required; the contact and triangle members serve a solver resting bodies and
/// controllers on the shape, and have conservative defaults so simple shapes need not write them.
/// </summary>
public interface ICustomShape
{
    Bounds WorldBounds { get; }
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance, out int triangleIndex);
    bool OverlapsSphere(Vector3 center, float radius);
    Vector3 ClosestPoint(Vector3 p);

    /// <summary>
    /// Where a sphere penetrates the shape: up to <c>contacts.Length</c> contacts, deepest first; returns how many.
    /// Each normal points out of the shape (the way to push the sphere), depth is positive.
    /// </summary>
    int ContactSphere(Vector3 center, float radius, Span<ShapeContact> contacts)
    {
        if (contacts.Length == 0) return 0;
        var q = ClosestPoint(center);
        var d = center - q;
        float dist = d.Length();
        if (dist >= radius) return 0;
        contacts[0] = new ShapeContact(q, dist > 1e-6f ? d / dist : Vector3.UnitY, radius - dist, -1);
        return 1;
    }

    /// <summary>Contacts of a capsule (segment p0-p1 swept by radius), as <see cref="ContactSphere"/>.</summary>
    int ContactCapsule(Vector3 p0, Vector3 p1, float radius, Span<ShapeContact> contacts) => 0;

    /// <summary>Contacts of an oriented box (centre, half extents, rotation), as <see cref="ContactSphere"/>.</summary>
    int ContactBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<ShapeContact> contacts) => 0;

    /// <summary>
    /// Adds the world-space triangles that may meet the region (extra ones are fine), wound clockwise
    /// seen from outside, each with the triangle index a ray hit on it reports.
    /// </summary>
    void CollectTriangles(Bounds region, ITriangleSink sink) { }
}

/// <summary>One contact of a query volume with a custom shape.</summary>
/// <param name="Normal">Unit vector out of the shape: the way to move the query volume.</param>
/// <param name="Depth">How far the volume must move along the normal to separate (positive).</param>
/// <param name="TriangleIndex">The triangle (as a ray hit would report it) or -1.</param>
public readonly record struct ShapeContact(Vector3 Point, Vector3 Normal, float Depth, int TriangleIndex);

/// <summary>Receives triangles from <see cref="ICustomShape.CollectTriangles"/>.</summary>
public interface ITriangleSink
{
    void Add(Vector3 a, Vector3 b, Vector3 c, int triangleIndex);
}
