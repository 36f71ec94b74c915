using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Simulation;

/// <summary>An axis-aligned box in world space, stored as centre and half extents.</summary>
public struct Aabb : IEquatable<Aabb>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Aabb(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public static Aabb FromMinMax(Vector3 min, Vector3 max)
    {
        var a = new Aabb();
        a.Center = (min + max) * 0.5f;
        a.Extents = Vector3.Abs(max - min) * 0.5f;
        return a;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = Vector3.Abs(value) * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>The point of the box nearest to p; p itself when inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Intersects(in Aabb other)
    {
        Vector3 d = Vector3.Abs(other.Center - Center);
        Vector3 e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(ClosestPoint(p), p);

    /// <summary>Grows the box to hold p.</summary>
    public void Encapsulate(Vector3 p)
    {
        Vector3 min = Vector3.Min(Min, p), max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(in Aabb other)
    {
        Vector3 min = Vector3.Min(Min, other.Min), max = Vector3.Max(Max, other.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>Slab test. Gives the entry distance (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(in Ray ray, out float distance, float maxDistance = float.PositiveInfinity)
    {
        bool hit = Geometry.RayAabbPadded(ray.Origin, Geometry.SafeInverse(ray.Direction), Min, Max, out float t0, out _, maxDistance);
        distance = hit ? MathF.Max(t0, 0f) : 0f;
        return hit;
    }

    public readonly bool Equals(Aabb other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Aabb a && Equals(a);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Aabb a, Aabb b) => a.Equals(b);
    public static bool operator !=(Aabb a, Aabb b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>A ray with a unit direction (a zero direction stays zero and hits nothing).</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 1e-12f ? direction / len : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>The result of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>Barycentric coordinate of the hit on a triangle (zero for primitive shapes).</summary>
    public Vector3 Barycentric;
    /// <summary>The triangle hit on a mesh or custom shape; -1 for primitive shapes.</summary>
    public int TriangleIndex;
    public PhysicsCollider? Collider;

    /// <summary>The body the hit collider is attached to, if any.</summary>
    public readonly PhysicsBody? Body => Collider?.AttachedBody;

    internal void Reset()
    {
        this = default;
        TriangleIndex = -1;
    }
}

/// <summary>How a query treats trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

public enum ForceMode
{
    /// <summary>Continuous, mass dependent (applied over the next step).</summary>
    Force = 0,
    /// <summary>Instant, mass dependent.</summary>
    Impulse = 1,
    /// <summary>Instant, mass independent.</summary>
    VelocityChange = 2,
    /// <summary>Continuous, mass independent.</summary>
    Acceleration = 5,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Skips colliders during a query: those whose <see cref="PhysicsCollider.Root"/> is the given root
/// (the caller's own hierarchy), and/or those a predicate rejects.
/// </summary>
public readonly struct QueryIgnore
{
    public readonly object? Root;
    public readonly Predicate<PhysicsCollider>? Skip;

    public QueryIgnore(object? root, Predicate<PhysicsCollider>? skip = null)
    {
        Root = root;
        Skip = skip;
    }

    public static QueryIgnore Hierarchy(object? root) => new(root);
    public static implicit operator QueryIgnore(Predicate<PhysicsCollider> skip) => new(null, skip);

    public bool IsEmpty => Root == null && Skip == null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Rejects(PhysicsCollider c) =>
        (Root != null && ReferenceEquals(c.Root, Root)) || (Skip != null && Skip(c));
}
