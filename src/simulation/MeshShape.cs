/*
 * Answers ray, sphere, overlap and closest-point queries against triangle meshes. MeshData filters
 * the source triangles once and sorts them into a tree of boxes in local space, and MeshShape
 * pairs that data with a MeshTransform which ComputeShape rebuilds from the pose. A ray is carried
 * into local space and walks the tree directly. The other queries turn a world region into a local
 * box, collect the world-space triangles that meet it into a pooled TriangleBuffer, and let
 * TriangleQueries test them one by one. The transform must match the current pose before a query
 * runs, and a rented buffer goes back to the pool when its query ends.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Island.Simulation;

/// <summary>A world-space triangle with the index its source mesh gives it.</summary>
public struct Triangle
{
    public Vector3 A, B, C;
    public int Index;

    public Triangle(Vector3 a, Vector3 b, Vector3 c, int index) { A = a; B = b; C = c; Index = index; }

    /// <summary>Unit normal of the front face (counter-clockwise winding seen from the front).</summary>
    public readonly Vector3 Normal => Geometry.NormalizeOr(Vector3.Cross(B - A, C - A), Vector3.UnitY);
}

/// <summary>A growable list of triangles that custom shapes fill; reused between queries.</summary>
public sealed class TriangleBuffer
{
    /// <summary>
    /// Doubles when full (64, 128, 256) and is not shrunk, so a reused buffer soon stops
    /// allocating.
    /// </summary>
    private Triangle[] _items = new Triangle[64];

    public int Count { get; private set; }

    /// <summary>
    /// The reference points into the current array. Take it again after an Add, which may have
    /// moved the items to a larger one.
    /// </summary>
    public ref readonly Triangle this[int index] => ref _items[index];

    public void Add(Vector3 a, Vector3 b, Vector3 c, int index)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = new Triangle(a, b, c, index);
    }

    public void Add(in Triangle t) => Add(t.A, t.B, t.C, t.Index);

    /// <summary>
    /// Only the count is reset; the array stays for the next query.
    /// </summary>
    public void Clear() => Count = 0;

    /// <summary>
    /// Each thread has its own stack, so renting needs no lock. It is created on demand because an
    /// initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static Stack<TriangleBuffer>? s_pool;

    /// <summary>
    /// Nested queries on one thread get different buffers, since a rented one is off the stack
    /// until it is returned.
    /// </summary>
    internal static TriangleBuffer Rent()
    {
        var pool = s_pool ??= new Stack<TriangleBuffer>();
        var b = pool.Count > 0 ? pool.Pop() : new TriangleBuffer();
        b.Clear();
        return b;
    }

    /// <summary>
    /// The caller gives up the buffer here. Using it afterwards, or returning it twice, would let
    /// two queries share one list.
    /// </summary>
    internal static void Return(TriangleBuffer b)
    {
        b.Clear();
        (s_pool ??= new Stack<TriangleBuffer>()).Push(b);
    }
}

/// <summary>
/// Immutable triangle data with a bounding volume hierarchy, in the mesh's local space.
/// Can be built on a worker thread and handed to a <see cref="MeshShape"/> on the main thread.
/// </summary>
public sealed class MeshData
{
    /// <summary>
    /// With Count above 0 the node is a leaf and LeftOrFirst is its first triangle in tree order.
    /// With Count 0 it is an inner node whose children sit at LeftOrFirst and LeftOrFirst + 1. The
    /// root of an empty mesh also has Count 0 but no children, so the queries check TriangleCount
    /// before they walk.
    /// </summary>
    private struct Node
    {
        public Vector3 Min;
        public int LeftOrFirst;
        public Vector3 Max;
        public int Count;
    }

    private const int LeafSize = 4;

    private readonly Node[] _nodes;
    private readonly Vector3[] _tv;    // three vertices per triangle, in tree order
    private readonly int[] _triIndex;  // source triangle index, in tree order
    private readonly int[] _treePos;   // tree position by source triangle index, -1 when left out
    private int _nodeCount;

    public static readonly MeshData Empty = new(Array.Empty<Vector3>(), Array.Empty<int>());

    public int TriangleCount { get; }
    public Aabb LocalBounds { get; }

    /// <summary>Builds from a vertex list and triangle indices (three per triangle). Bad indices drop that triangle.</summary>
    public MeshData(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        // Integer division ignores leftover indices: 7 indices make 2 triangles.
        int triCount = indices.Length / 3;
        var valid = new List<int>(triCount);
        for (int t = 0; t < triCount; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            // The cast turns a negative index into a huge one, so a single comparison covers both
            // ends of the range.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            // A NaN or infinite corner would spread into the boxes of the nodes above it and spoil
            // their tests.
            if (!PhysicsCollider.IsFinite(vertices[a]) || !PhysicsCollider.IsFinite(vertices[b]) || !PhysicsCollider.IsFinite(vertices[c])) continue;
            valid.Add(t);
        }
        if (valid.Count < triCount) Log.Warning($"Mesh collider: {triCount - valid.Count} of {triCount} triangles had bad indices or vertices and were left out.");
        TriangleCount = valid.Count;
        int n = valid.Count;
        _tv = new Vector3[n * 3];
        _triIndex = new int[n];
        var centroids = new Vector3[n];
        // Build permutes this list of compacted triangle numbers and leaves src and centroids
        // where they are.
        var order = new int[n];
        var src = new Vector3[n * 3];
        for (int i = 0; i < n; i++)
        {
            int t = valid[i];
            src[i * 3] = vertices[indices[t * 3]];
            src[i * 3 + 1] = vertices[indices[t * 3 + 1]];
            src[i * 3 + 2] = vertices[indices[t * 3 + 2]];
            centroids[i] = (src[i * 3] + src[i * 3 + 1] + src[i * 3 + 2]) / 3f;
            order[i] = i;
        }
        // Sized by the source count, not the kept count, so that a dropped triangle can still be
        // looked up and found to be -1.
        _treePos = new int[triCount];
        Array.Fill(_treePos, -1);
        // Each leaf holds at least one triangle, so there are at most n leaves and 2n - 1 nodes.
        // The array therefore never grows, and Build can hold a reference to a node while it
        // recurses.
        _nodes = new Node[Math.Max(1, 2 * n)];
        _nodeCount = 1;
        if (n == 0)
        {
            _nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, Count = 0, LeftOrFirst = 0 };
            LocalBounds = default;
            return;
        }
        Build(0, 0, n, order, centroids, src);
        // Runs after Build because order is only final then. Copying the corners into that order
        // lets a leaf name its triangles by a start and a count.
        for (int i = 0; i < n; i++)
        {
            int s = order[i];
            _tv[i * 3] = src[s * 3]; _tv[i * 3 + 1] = src[s * 3 + 1]; _tv[i * 3 + 2] = src[s * 3 + 2];
            _triIndex[i] = valid[s];
            _treePos[valid[s]] = i;
        }
        LocalBounds = Aabb.FromMinMax(_nodes[0].Min, _nodes[0].Max);
    }

    private void Build(int nodeIndex, int first, int count, int[] order, Vector3[] centroids, Vector3[] src)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        // Centroid bounds are kept apart from the triangle bounds: the former choose the split,
        // the latter become the node's box.
        Vector3 cmin = min, cmax = max;
        for (int i = first; i < first + count; i++)
        {
            int s = order[i];
            for (int k = 0; k < 3; k++) { min = Vector3.Min(min, src[s * 3 + k]); max = Vector3.Max(max, src[s * 3 + k]); }
            cmin = Vector3.Min(cmin, centroids[s]); cmax = Vector3.Max(cmax, centroids[s]);
        }
        ref Node node = ref _nodes[nodeIndex];
        Geometry.Pad(ref min, ref max); // rays along a face plane must still enter the node
        node.Min = min; node.Max = max;
        Vector3 ext = cmax - cmin;
        // When all centroids coincide no axis can part them, so the node becomes a leaf even if it
        // holds more than LeafSize triangles.
        if (count <= LeafSize || (ext.X <= 0 && ext.Y <= 0 && ext.Z <= 0))
        {
            node.LeftOrFirst = first; node.Count = count;
            return;
        }
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Splitting by count, not by position, leaves neither side empty and keeps the depth near
        // log2 of the triangle count, well within the 64-entry stacks of Raycast and Collect. Five
        // triangles split into 2 and 3.
        int mid = first + count / 2;
        Select(order, centroids, first, first + count - 1, mid, axis);
        // Both children are reserved before either is built, because a node stores only the left
        // index and the right one must be next to it.
        int left = _nodeCount;
        _nodeCount += 2;
        node.LeftOrFirst = left; node.Count = 0;
        Build(left, first, mid - first, order, centroids, src);
        Build(left + 1, mid, first + count - mid, order, centroids, src);
    }

    private static float Key(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // Quickselect so that order[k] holds the median along axis.
    private static void Select(int[] order, Vector3[] c, int lo, int hi, int k, int axis)
    {
        // After each partition lo..j holds keys up to the pivot and i..hi keys from the pivot up.
        // The loop goes on in the part that contains k, and stops when k falls between them.
        while (hi > lo)
        {
            // The pivot is taken from the range itself, so both scans below meet a key that stops
            // them.
            float pivot = Key(c[order[(lo + hi) >> 1]], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(c[order[i]], axis) < pivot) i++;
                while (Key(c[order[j]], axis) > pivot) j--;
                // Equal keys are swapped too and both ends move on, so long runs of equal keys
                // still split near the middle and the loop ends.
                if (i <= j) { (order[i], order[j]) = (order[j], order[i]); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>The three local-space vertices of a source triangle; false when it is not in the mesh.</summary>
    public bool TryGetTriangle(int sourceIndex, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        // The unsigned comparison rejects negative indices as well as those past the end.
        if ((uint)sourceIndex < (uint)_treePos.Length && _treePos[sourceIndex] >= 0)
        {
            int i = _treePos[sourceIndex];
            a = _tv[i * 3]; b = _tv[i * 3 + 1]; c = _tv[i * 3 + 2];
            return true;
        }
        a = b = c = default;
        return false;
    }

    /// <summary>Closest ray hit in local space; d need not be unit (t is in units of d).</summary>
    internal bool Raycast(Vector3 o, Vector3 d, float maxT, bool twoSided, out float bestT, out int tri, out float bu, out float bv, out Vector3 localNormal)
    {
        bestT = maxT; tri = -1; bu = bv = 0; localNormal = default;
        if (TriangleCount == 0) return false;
        Vector3 inv = Geometry.SafeInverse(d);
        if (!Geometry.RayAabb(o, inv, _nodes[0].Min, _nodes[0].Max, out float t0, out _, bestT)) return false;
        Span<int> stack = stackalloc int[64];
        Span<float> entry = stackalloc float[64];
        int sp = 0;
        stack[0] = 0; entry[0] = t0; sp = 1;
        while (sp > 0)
        {
            --sp;
            // Children are tested when pushed; skip those now beyond a nearer hit.
            if (entry[sp] > bestT) continue;
            ref readonly Node node = ref _nodes[stack[sp]];
            if (node.Count > 0)
            {
                int end = node.LeftOrFirst + node.Count;
                for (int i = node.LeftOrFirst; i < end; i++)
                {
                    // The first hit may lie at maxT itself, while later ones must be strictly
                    // nearer. On a tie the triangle met first in the walk stays.
                    if (Geometry.RayTriangle(o, d, _tv[i * 3], _tv[i * 3 + 1], _tv[i * 3 + 2], twoSided, bestT, out float t, out float u, out float v) && (tri < 0 || t < bestT))
                    {
                        bestT = t; tri = i; bu = u; bv = v;
                    }
                }
                continue;
            }
            int l = node.LeftOrFirst;
            ref readonly Node a = ref _nodes[l];
            ref readonly Node b = ref _nodes[l + 1];
            bool ha = Geometry.RayAabb(o, inv, a.Min, a.Max, out float ta, out _, bestT);
            bool hb = Geometry.RayAabb(o, inv, b.Min, b.Max, out float tb, out _, bestT);
            if (sp + 2 > stack.Length) continue;
            // Push the far child first so the near one is visited first.
            if (ha && hb)
            {
                // With entries at 2 and 5, the child at 2 is popped first. If it yields a hit at
                // 3, the other is dropped when popped, since 5 lies beyond it.
                if (ta <= tb) { stack[sp] = l + 1; entry[sp++] = tb; stack[sp] = l; entry[sp++] = ta; }
                else { stack[sp] = l; entry[sp++] = ta; stack[sp] = l + 1; entry[sp++] = tb; }
            }
            else if (ha) { stack[sp] = l; entry[sp++] = ta; }
            else if (hb) { stack[sp] = l + 1; entry[sp++] = tb; }
        }
        if (tri < 0) return false;
        // Must come before tri is changed from tree position to source index. The normal follows
        // the stored winding and is not unit length.
        localNormal = Vector3.Cross(_tv[tri * 3 + 1] - _tv[tri * 3], _tv[tri * 3 + 2] - _tv[tri * 3]);
        tri = _triIndex[tri];
        return true;
    }

    /// <summary>Adds the triangles whose boxes meet a local-space box, mapped to world by the transform.</summary>
    internal void Collect(Vector3 lmin, Vector3 lmax, in MeshTransform xf, TriangleBuffer into)
    {
        if (TriangleCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly Node node = ref _nodes[stack[--sp]];
            // Strict comparisons keep boxes that only touch.
            if (node.Min.X > lmax.X || node.Max.X < lmin.X || node.Min.Y > lmax.Y || node.Max.Y < lmin.Y || node.Min.Z > lmax.Z || node.Max.Z < lmin.Z) continue;
            if (node.Count > 0)
            {
                int end = node.LeftOrFirst + node.Count;
                for (int i = node.LeftOrFirst; i < end; i++)
                {
                    Vector3 a = _tv[i * 3], b = _tv[i * 3 + 1], c = _tv[i * 3 + 2];
                    // A leaf's box encloses several triangles, so each one is tested again by its
                    // own box to keep far ones out of the buffer.
                    Vector3 tmin = Vector3.Min(a, Vector3.Min(b, c)), tmax = Vector3.Max(a, Vector3.Max(b, c));
                    if (tmin.X > lmax.X || tmax.X < lmin.X || tmin.Y > lmax.Y || tmax.Y < lmin.Y || tmin.Z > lmax.Z || tmax.Z < lmin.Z) continue;
                    // A mirroring scale reverses the winding; swapping two corners restores it, so
                    // Triangle.Normal still points out of the front face.
                    if (xf.Mirrored) into.Add(xf.Point(a), xf.Point(c), xf.Point(b), _triIndex[i]);
                    else into.Add(xf.Point(a), xf.Point(b), xf.Point(c), _triIndex[i]);
                }
                continue;
            }
            if (sp + 2 > stack.Length) continue;
            stack[sp++] = node.LeftOrFirst;
            stack[sp++] = node.LeftOrFirst + 1;
        }
    }
}

/// <summary>Local-to-world mapping of a mesh: scale, then rotation, then translation.</summary>
internal struct MeshTransform
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>
    /// The conjugate undoes the rotation only for a unit quaternion.
    /// </summary>
    public Quaternion Inverse;
    public Vector3 Scale;
    public Vector3 InvScale;
    public bool Simple;   // no rotation and unit scale
    public bool Mirrored; // an odd number of negative scale axes flips the winding

    public MeshTransform(Vector3 p, Quaternion r, Vector3 s)
    {
        Position = p; Rotation = r; Inverse = Quaternion.Conjugate(r); Scale = s;
        // An axis with zero scale gets 0 instead of infinity, which keeps the mapped points
        // finite.
        InvScale = new Vector3(s.X != 0 ? 1 / s.X : 0, s.Y != 0 ? 1 / s.Y : 0, s.Z != 0 ? 1 / s.Z : 0);
        Simple = r == Quaternion.Identity && s == Vector3.One;
        // Scale (-1, 1, 1) mirrors, whereas (-1, -1, 1) is just a half turn and keeps the winding.
        Mirrored = (s.X < 0 ? 1 : 0) + (s.Y < 0 ? 1 : 0) + (s.Z < 0 ? 1 : 0) is 1 or 3;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Point(Vector3 l) => Simple ? l + Position : Position + Vector3.Transform(l * Scale, Rotation);
    /// <summary>
    /// Undoes Point in reverse order: translation, then rotation, then scale.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 w) => Simple ? w - Position : Vector3.Transform(w - Position, Inverse) * InvScale;
    /// <summary>
    /// The result is deliberately left unnormalized, so that t means the same in both spaces. At
    /// scale 2 a unit direction becomes 0.5 long, and a face at local 3 is reached at t = 6, its
    /// world distance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 DirToLocal(Vector3 d) => Simple ? d : Vector3.Transform(d, Inverse) * InvScale;
    /// <summary>
    /// Normals take the inverse scale to stay perpendicular to the stretched surface: with scale
    /// (2, 1, 1), (1, 1, 0) becomes (0.5, 1, 0) before it is rotated and normalized.
    /// </summary>
    public readonly Vector3 NormalToWorld(Vector3 n) => Geometry.NormalizeOr(Simple ? n : Vector3.Transform(n * InvScale, Rotation), Vector3.UnitY);

    /// <summary>Local box enclosing a world box.</summary>
    public readonly void BoxToLocal(in Aabb world, out Vector3 min, out Vector3 max)
    {
        if (Simple) { min = world.Min - Position; max = world.Max - Position; return; }
        Vector3 c = ToLocal(world.Center);
        var m = Mat3.FromQuaternion(Inverse);
        Vector3 e = world.Extents;
        // Each new half size sums the world half sizes weighted by the absolute matrix row, which
        // encloses the rotated box. Turning half sizes (1, 1, 0) by 45 degrees about Z gives about
        // (1.41, 1.41, 0).
        Vector3 le = new(
            MathF.Abs(m.R0.X) * e.X + MathF.Abs(m.R0.Y) * e.Y + MathF.Abs(m.R0.Z) * e.Z,
            MathF.Abs(m.R1.X) * e.X + MathF.Abs(m.R1.Y) * e.Y + MathF.Abs(m.R1.Z) * e.Z,
            MathF.Abs(m.R2.X) * e.X + MathF.Abs(m.R2.Y) * e.Y + MathF.Abs(m.R2.Z) * e.Z);
        // Absolute values, because a negative scale would otherwise swap min and max.
        le *= Vector3.Abs(InvScale);
        min = c - le; max = c + le;
    }

    public readonly Aabb BoxToWorld(in Aabb local)
    {
        if (Simple) return new Aabb { Center = local.Center + Position, Extents = local.Extents };
        Vector3 c = Point(local.Center);
        var m = Mat3.FromQuaternion(Rotation);
        // Scale comes before rotation here, as in Point, while BoxToLocal applies them the other
        // way round.
        Vector3 e = local.Extents * Vector3.Abs(Scale);
        Vector3 we = new(
            MathF.Abs(m.R0.X) * e.X + MathF.Abs(m.R0.Y) * e.Y + MathF.Abs(m.R0.Z) * e.Z,
            MathF.Abs(m.R1.X) * e.X + MathF.Abs(m.R1.Y) * e.Y + MathF.Abs(m.R1.Z) * e.Z,
            MathF.Abs(m.R2.X) * e.X + MathF.Abs(m.R2.Y) * e.Y + MathF.Abs(m.R2.Z) * e.Z);
        return new Aabb { Center = c, Extents = we };
    }
}

/// <summary>Shared queries for shapes made of triangles.</summary>
internal static class TriangleQueries
{
    /// <summary>
    /// Each hit shortens the range for the following triangles, so hit ends up with the nearest
    /// one. It is left untouched when nothing is met.
    /// </summary>
    public static bool SphereCast(TriangleBuffer tris, Vector3 o, float r, Vector3 d, float maxT, bool twoSided, ref RaycastHit hit)
    {
        bool found = false;
        float best = maxT;
        for (int i = 0; i < tris.Count; i++)
        {
            ref readonly Triangle t = ref tris[i];
            if (Narrow.SphereCastTriangle(t.A, t.B, t.C, twoSided, o, r, d, best, out float tt, out Vector3 n, out Vector3 p) && (!found || tt < best))
            {
                best = tt; found = true;
                hit.Distance = tt; hit.Normal = n; hit.Point = p; hit.TriangleIndex = t.Index;
                // Called for the weights alone; the hit point is already known.
                Geometry.ClosestOnTriangle(p, t.A, t.B, t.C, out hit.Barycentric);
            }
        }
        return found;
    }

    public static bool Raycast(TriangleBuffer tris, Vector3 o, Vector3 d, float maxT, bool twoSided, ref RaycastHit hit)
    {
        bool found = false;
        float best = maxT;
        for (int i = 0; i < tris.Count; i++)
        {
            ref readonly Triangle t = ref tris[i];
            if (Geometry.RayTriangle(o, d, t.A, t.B, t.C, twoSided, best, out float tt, out float u, out float v) && (!found || tt < best))
            {
                best = tt; found = true;
                hit.Distance = tt; hit.Point = o + d * tt; hit.TriangleIndex = t.Index;
                hit.Barycentric = new Vector3(1 - u - v, u, v);
                Vector3 n = t.Normal;
                // Turned against the ray, so a back-face hit reports the side the ray came from.
                hit.Normal = Vector3.Dot(n, d) > 0 ? -n : n;
            }
        }
        return found;
    }

    public static bool Overlap(TriangleBuffer tris, in Core q)
    {
        for (int i = 0; i < tris.Count; i++)
        {
            ref readonly Triangle t = ref tris[i];
            if (Narrow.OverlapTriangle(q, t.A, t.B, t.C)) return true;
        }
        return false;
    }

    /// <summary>Nearest surface point over the triangles near p, widening the search box until one is found.</summary>
    public static Vector3 ClosestPoint(PhysicsCollider shape, Vector3 p, Action<Aabb, TriangleBuffer> collect)
    {
        Aabb b = shape.Bounds;
        // The first cube reaches half a unit past the nearest point of the bounds.
        float reach = MathF.Max(0.5f, MathF.Sqrt(b.SqrDistance(p)) + 0.5f);
        // Distance to the bounds plus their full diagonal covers the whole shape. With distance 3
        // and a diagonal of 4, the limit is 8 and the reach goes 3.5, 7, 14.
        float limit = MathF.Sqrt(b.SqrDistance(p)) + b.Extents.Length() * 2f + 1f;
        var tris = TriangleBuffer.Rent();
        try
        {
            while (true)
            {
                tris.Clear();
                collect(new Aabb { Center = p, Extents = new Vector3(reach) }, tris);
                float best = float.PositiveInfinity; Vector3 bp = p;
                for (int i = 0; i < tris.Count; i++)
                {
                    ref readonly Triangle t = ref tris[i];
                    Vector3 c = Geometry.ClosestOnTriangle(p, t.A, t.B, t.C, out _);
                    float dd = Vector3.DistanceSquared(c, p);
                    if (dd < best) { best = dd; bp = c; }
                }
                // A hit inside the box is only final when no nearer triangle could lie outside it.
                if (tris.Count > 0 && MathF.Sqrt(best) <= reach) return bp;
                // The cube now covers the shape, so widening further finds nothing new. With no
                // triangles the query point itself is returned.
                if (reach > limit) return tris.Count > 0 ? bp : p;
                reach *= 2f;
            }
        }
        finally { TriangleBuffer.Return(tris); }
    }
}

/// <summary>A triangle mesh collider (the voxel chunks use these). Hits report the source triangle index.</summary>
public sealed class MeshShape : PhysicsCollider
{
    private MeshData _mesh;
    private MeshTransform _xf;
    /// <summary>
    /// Kept as a field so that ClosestPoint does not create a delegate per call.
    /// </summary>
    private readonly Action<Aabb, TriangleBuffer> _collect;

    public MeshShape() : this(null) { }

    public MeshShape(MeshData? mesh)
    {
        _mesh = mesh ?? MeshData.Empty;
        _collect = CollectTriangles;
        Refresh();
    }

    public MeshData Mesh
    {
        get => _mesh;
        set { _mesh = value ?? MeshData.Empty; Refresh(); }
    }

    /// <summary>Rays and casts hit back faces too (off: only front faces, so a ray from inside a closed mesh leaves it).</summary>
    public bool DoubleSided { get; set; }

    internal override bool IsConvex => false;
    /// <summary>
    /// Raycast works on the stored winding, whose front and back trade places under a mirroring
    /// scale, so both sides are accepted then.
    /// </summary>
    internal bool TwoSided => DoubleSided || _xf.Mirrored;

    private protected override Aabb ComputeShape()
    {
        // Rebuilt together with the bounds, so the queries and the bounds describe the same pose.
        _xf = new MeshTransform(Position, Rotation, Scale);
        // An empty mesh gets a box of zero size at its position.
        return _mesh.TriangleCount == 0 ? new Aabb { Center = Position } : _xf.BoxToWorld(_mesh.LocalBounds);
    }

    /// <summary>Adds the world-space triangles whose boxes meet the region.</summary>
    public void CollectTriangles(Aabb region, TriangleBuffer into)
    {
        _xf.BoxToLocal(region, out Vector3 min, out Vector3 max);
        _mesh.Collect(min, max, _xf, into);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxT, ref RaycastHit hit)
    {
        // ld keeps the length the scale gives it, so maxT and the returned t need no conversion.
        Vector3 lo = _xf.ToLocal(o), ld = _xf.DirToLocal(d);
        if (!_mesh.Raycast(lo, ld, maxT, TwoSided, out float t, out int tri, out float u, out float v, out Vector3 ln)) return false;
        hit.Distance = t;
        hit.Point = o + d * t;
        hit.TriangleIndex = tri;
        hit.Barycentric = new Vector3(1 - u - v, u, v);
        Vector3 n = _xf.NormalToWorld(ln);
        if (_xf.Mirrored) n = -n;
        hit.Normal = Vector3.Dot(n, d) > 0 ? -n : n;
        return true;
    }

    internal override bool SphereCastShape(Vector3 o, float r, Vector3 d, float maxT, ref RaycastHit hit)
    {
        var tris = TriangleBuffer.Rent();
        // Encloses the sphere at the start and end of the sweep, and so everywhere between.
        var region = Aabb.FromMinMax(Vector3.Min(o, o + d * maxT) - new Vector3(r), Vector3.Max(o, o + d * maxT) + new Vector3(r));
        CollectTriangles(region, tris);
        bool found = TriangleQueries.SphereCast(tris, o, r, d, maxT, TwoSided, ref hit);
        TriangleBuffer.Return(tris);
        return found;
    }

    internal override bool OverlapCore(in Core query)
    {
        var tris = TriangleBuffer.Rent();
        CollectTriangles(CoreBounds(query), tris);
        bool any = TriangleQueries.Overlap(tris, query);
        TriangleBuffer.Return(tris);
        return any;
    }

    public override Vector3 ClosestPoint(Vector3 p) => TriangleQueries.ClosestPoint(this, p, _collect);

    /// <summary>
    /// A point has A equal to B, so the segment formula serves it too. A box takes the bounds of
    /// its own frame, as its A and B hold only the centre.
    /// </summary>
    internal static Aabb CoreBounds(in Core c)
    {
        if (c.Kind == CoreKind.Box) return c.Box.Bounds();
        Vector3 r = new(c.Radius);
        return Aabb.FromMinMax(Vector3.Min(c.A, c.B) - r, Vector3.Max(c.A, c.B) + r);
    }
}
