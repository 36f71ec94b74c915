using System.Numerics;

namespace Island.Simulation;

/// <summary>
/// A collider that answers from its own data (the voxel terrain, a height map). It must give its bounds and the
/// world-space triangles in a region (with the triangle index its render mesh would have); rays, casts,
/// overlaps and closest points default to those triangles and may be overridden with faster answers.
/// Call <see cref="PhysicsCollider.Refresh"/> after the data changes so the bounds and the broad phase follow.
/// </summary>
public abstract class CustomShape : PhysicsCollider
{
    private readonly Action<Aabb, TriangleBuffer> _collect;

    protected CustomShape()
    {
        _collect = CollectTriangles;
    }

    internal override bool IsConvex => false;

    /// <summary>Rays and casts only hit front faces unless this is set.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>World bounds of the shape for the current pose and data.</summary>
    protected abstract Aabb ComputeBounds();

    /// <summary>Adds the world-space triangles that may meet the region (extra ones are fine).</summary>
    public abstract void CollectTriangles(Aabb region, TriangleBuffer into);

    private protected sealed override Aabb ComputeShape() => ComputeBounds();

    /// <summary>
    /// Closest hit of a ray with unit direction. Fill Point, Normal, Distance, TriangleIndex and optionally Barycentric.
    /// The default tests the triangles along the ray.
    /// </summary>
    protected virtual bool RaycastCustom(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        Aabb b = Bounds;
        if (!Geometry.RayAabbPadded(origin, Geometry.SafeInverse(direction), b.Min, b.Max, out float t0, out float t1, maxDistance)) return false;
        t0 = MathF.Max(t0, 0f);
        t1 = MathF.Min(t1, maxDistance);
        var tris = TriangleBuffer.Rent();
        bool found = false;
        // Walk the ray in stretches so a long ray does not gather the whole shape at once.
        float stretch = MathF.Max(4f, MathF.Min(b.Extents.X, b.Extents.Z) * 0.25f);
        for (float s = t0; s <= t1 && !found; s += stretch)
        {
            float e = MathF.Min(s + stretch, t1);
            tris.Clear();
            Vector3 a = origin + direction * s, c = origin + direction * e;
            CollectTriangles(Aabb.FromMinMax(Vector3.Min(a, c) - new Vector3(1e-3f), Vector3.Max(a, c) + new Vector3(1e-3f)), tris);
            // A hit beyond this stretch is found again, or beaten, in a later stretch.
            RaycastHit h = hit;
            if (TriangleQueries.Raycast(tris, origin, direction, MathF.Min(e + 1e-3f, maxDistance), DoubleSided, ref h)) { hit = h; found = true; }
            if (e >= t1) break;
        }
        TriangleBuffer.Return(tris);
        return found;
    }

    /// <summary>Sphere sweep; the default tests the triangles in the swept box.</summary>
    protected virtual bool SphereCastCustom(Vector3 origin, float radius, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var tris = TriangleBuffer.Rent();
        Vector3 end = origin + direction * maxDistance;
        CollectTriangles(Aabb.FromMinMax(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius)), tris);
        bool found = TriangleQueries.SphereCast(tris, origin, radius, direction, maxDistance, DoubleSided, ref hit);
        TriangleBuffer.Return(tris);
        return found;
    }

    /// <summary>Overlap with a sphere (overlap-sphere queries and triggers); the default tests the triangles in its box.</summary>
    protected virtual bool OverlapSphereCustom(Vector3 center, float radius) => OverlapTriangles(Core.Sphere(center, radius));

    public override Vector3 ClosestPoint(Vector3 p) => TriangleQueries.ClosestPoint(this, p, _collect);

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (float.IsPositiveInfinity(maxT)) maxT = 1e7f;
        return RaycastCustom(o, d, maxT, ref hit);
    }

    internal override bool SphereCastShape(Vector3 o, float r, Vector3 d, float maxT, ref RaycastHit hit)
    {
        if (float.IsPositiveInfinity(maxT))
        {
            Aabb b = Bounds;
            maxT = MathF.Sqrt(b.SqrDistance(o)) + b.Extents.Length() * 2f + r;
        }
        return SphereCastCustom(o, r, d, maxT, ref hit);
    }

    internal override bool OverlapCore(in Core query) =>
        query.Kind == CoreKind.Point ? OverlapSphereCustom(query.A, query.Radius) : OverlapTriangles(query);

    private bool OverlapTriangles(in Core query)
    {
        var tris = TriangleBuffer.Rent();
        CollectTriangles(MeshShape.CoreBounds(query), tris);
        bool any = TriangleQueries.Overlap(tris, query);
        TriangleBuffer.Return(tris);
        return any;
    }
}
