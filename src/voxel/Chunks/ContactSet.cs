using System.Numerics;
using Island.Engine.Colliders;

namespace Island.Voxel.Chunks;

/// <summary>
/// Gathers contacts for one query, merging those at the same place with the same normal (faces
/// sharing an edge report the edge twice) and keeping the deepest. One per thread, reused.
/// </summary>
internal sealed class ContactSet
{
    private const int Capacity = 64;
    private readonly ShapeContact[] _items = new ShapeContact[Capacity];
    private int _count;

    [ThreadStatic] private static ContactSet? t_shared;

    public static ContactSet Begin()
    {
        var set = t_shared ??= new ContactSet();
        set._count = 0;
        return set;
    }

    public int Count => _count;

    public void Add(Vector3 point, Vector3 normal, float depth, int triangleIndex)
    {
        if (!(depth > 0f)) return;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _items[i];
            if (Vector3.DistanceSquared(c.Point, point) < 1e-8f && Vector3.Dot(c.Normal, normal) > 0.9999f)
            {
                if (depth > c.Depth) c = new ShapeContact(point, normal, depth, triangleIndex);
                return;
            }
        }
        if (_count < Capacity) { _items[_count++] = new ShapeContact(point, normal, depth, triangleIndex); return; }
        int shallowest = 0;
        for (int i = 1; i < _count; i++) if (_items[i].Depth < _items[shallowest].Depth) shallowest = i;
        if (depth > _items[shallowest].Depth) _items[shallowest] = new ShapeContact(point, normal, depth, triangleIndex);
    }

    /// <summary>Writes the deepest contacts first, moved by <paramref name="offset"/> into world space; returns how many.</summary>
    public int CopyTo(Span<ShapeContact> into, Vector3 offset)
    {
        int n = Math.Min(_count, into.Length);
        for (int k = 0; k < n; k++)
        {
            int best = k;
            for (int i = k + 1; i < _count; i++) if (_items[i].Depth > _items[best].Depth) best = i;
            (_items[k], _items[best]) = (_items[best], _items[k]);
            var c = _items[k];
            into[k] = c with { Point = c.Point + offset };
        }
        return n;
    }
}
