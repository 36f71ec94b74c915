using System.Numerics;

namespace Island.Platform;

/// <summary>
/// A collider on a scene object. Its layer is the object's layer. The physics backend keeps its own
/// shape in step with the collider through <see cref="ShapeVersion"/> and the transform's version.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; ShapeVersion++; } }
    public int Layer => GameObject.Layer;

    /// <summary>Bumped whenever the shape's own data changes.</summary>
    public int ShapeVersion { get; protected set; }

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

/// <summary>A shape answering queries in world space (the voxel terrain implements it).</summary>
public interface ICustomShape
{
    Bounds WorldBounds { get; }
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance, out int triangleIndex);
    bool OverlapsSphere(Vector3 center, float radius);
    Vector3 ClosestPoint(Vector3 p);
}
