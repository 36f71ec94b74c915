using System.Numerics;
using Sim = Island.Simulation;

namespace Island.Engine.Colliders.Backend;

/// <summary>
/// A simulation shape over a scene <see cref="ICustomShape"/>: bounds, rays, sphere overlaps and closest points come
/// from the shape itself; contacts and sweeps use the triangles it collects. The shape answers in world space,
/// so the collider's pose only matters through what the shape reads itself.
/// </summary>
internal sealed class CustomShapeAdapter : Sim.CustomShape
{
    private ICustomShape? _shape;
    private readonly BufferSink _sink = new();
    private bool _failed;

    public ICustomShape? Shape
    {
        get => _shape;
        set { _shape = value; _failed = false; Refresh(); }
    }

    /// <summary>Re-reads the bounds after the shape's data changed.</summary>
    public void ShapeChanged() => Refresh();

    protected override Sim.Aabb ComputeBounds()
    {
        var s = _shape;
        if (s == null) return new Sim.Aabb { Center = Position };
        try
        {
            var b = s.WorldBounds;
            return new Sim.Aabb { Center = b.Center, Extents = b.Extents };
        }
        catch (Exception e)
        {
            Fail(e);
            return new Sim.Aabb { Center = Position };
        }
    }

    public override void CollectTriangles(Sim.Aabb region, Sim.TriangleBuffer into)
    {
        var s = _shape;
        if (s == null) return;
        var sink = _sink;
        var previous = sink.Target;
        sink.Target = into;
        try { s.CollectTriangles(new Bounds { Center = region.Center, Extents = region.Extents }, sink); }
        catch (Exception e) { Fail(e); }
        finally { sink.Target = previous; }
    }

    protected override bool RaycastCustom(Vector3 origin, Vector3 direction, float maxDistance, ref Sim.RaycastHit hit)
    {
        var s = _shape;
        if (s == null) return false;
        try
        {
            if (!s.Raycast(origin, direction, maxDistance, out var point, out var normal, out float distance, out int triangle)) return false;
            if (!(distance >= 0f) || distance > maxDistance) return false;
            hit.Point = point;
            hit.Normal = normal;
            hit.Distance = distance;
            hit.TriangleIndex = triangle;
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    protected override bool OverlapSphereCustom(Vector3 center, float radius)
    {
        var s = _shape;
        if (s == null) return false;
        try { return s.OverlapsSphere(center, radius); }
        catch (Exception e) { Fail(e); return false; }
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        var s = _shape;
        if (s == null) return p;
        try { return s.ClosestPoint(p); }
        catch (Exception e) { Fail(e); return p; }
    }

    // A broken shape must not stop the step; it is reported once until it is replaced.
    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        Log.Error($"Custom collider shape {_shape?.GetType().Name} failed: {e.Message}");
    }

    private sealed class BufferSink : ITriangleSink
    {
        public Sim.TriangleBuffer? Target;

        public void Add(Vector3 a, Vector3 b, Vector3 c, int triangleIndex) => Target?.Add(a, b, c, triangleIndex);
    }
}
