using System.Numerics;
using Island.Engine.Colliders;
using Island.Engine;

namespace Island.Voxel.Chunks;

/// <summary>
/// The collider shape of one chunk part (sand faces on layer 20 or the other ground on layer 24),
/// answered from the voxel data rather than from triangles: rays, overlaps, closest points,
/// contacts and triangles see exactly the faces of that part within the chunk's columns. A ray hit
/// reports <c>TriangleIndex = 2 * face index</c> of the part's face table as last built, or -1 for
/// a face the table does not hold yet (an edit not rebuilt so far). The terrain root may be moved;
/// its rotation and scale are not applied.
/// </summary>
/// <remarks>Queries read the data as it is now, so a dig is felt at once, before the mesh catches up.</remarks>
public sealed class VoxelChunkShape : ICustomShape
{
    private const int S = VoxelData.ChunkSize;
    private float _minY, _maxY = -1f;

    internal VoxelChunkShape(VoxelChunk chunk, int layer)
    {
        Chunk = chunk;
        Layer = layer;
    }

    public VoxelChunk Chunk { get; }

    /// <summary>20 (sand) or 24 (ground).</summary>
    public int Layer { get; }

    private VoxelData? Data
    {
        get
        {
            var terrain = Chunk.Terrain;
            var data = EngineObject.Exists(terrain) ? terrain.Data : null;
            return data != null && data.ContainsChunk(Chunk.Id.X, Chunk.Id.Z) ? data : null;
        }
    }

    private Vector3 Origin
    {
        get
        {
            var terrain = Chunk.Terrain;
            return EngineObject.Exists(terrain) ? terrain.Transform.Position : Vector3.Zero;
        }
    }

    private int X0 => Chunk.Id.X * S;
    private int Z0 => Chunk.Id.Z * S;

    private ChunkFaceTable? Table => Chunk.FaceTableForLayer(Layer);

    /// <summary>Sets the height range the part's faces span (from a build).</summary>
    internal void SetHeightRange(float minY, float maxY)
    {
        _minY = minY;
        _maxY = maxY;
    }

    /// <summary>Widens the height range at once after an edit, so the bounds cover new faces before the rebuild.</summary>
    internal void Widen(float minY, float maxY)
    {
        if (_maxY < _minY) { _minY = minY; _maxY = maxY; return; }
        _minY = MathF.Min(_minY, minY);
        _maxY = MathF.Max(_maxY, maxY);
    }

    public Bounds WorldBounds
    {
        get
        {
            var o = Origin;
            if (_maxY < _minY) return new Bounds(o + new Vector3(X0 + S * 0.5f, 0f, Z0 + S * 0.5f), Vector3.Zero);
            return Bounds.FromMinMax(o + new Vector3(X0, _minY, Z0), o + new Vector3(X0 + S, _maxY, Z0 + S));
        }
    }

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance, out int triangleIndex)
    {
        point = normal = default;
        distance = 0f;
        triangleIndex = -1;
        var data = Data;
        if (data == null) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        var offset = Origin;
        var o = origin - offset;
        if (!ClipToChunk(o, dir, maxDistance, out float t0, out float t1)) return false;

        // Start just outside the chunk so a face on its border is met from the air side.
        float tBase = t0 > 0f ? MathF.Max(0f, t0 - 0.01f) : 0f;
        var from = o + dir * tBase;
        for (int guard = 0; guard < 32; guard++)
        {
            if (!data.Raycast(from, dir, t1 - tBase + 0.01f, out var hit)) return false;
            float tHit = tBase + hit.Distance;
            if (tHit > t1 + 1e-3f || tHit > maxDistance) return false;
            if (InChunk(hit.Voxel.X, hit.Voxel.Z) && hit.Layer == Layer)
            {
                point = hit.Point + offset;
                normal = hit.Normal;
                distance = tHit;
                var table = Table;
                triangleIndex = table == null ? -1 : table.TriangleIndexOf(hit.Voxel);
                return true;
            }
            // A face of the other part or of a neighbour chunk: this part has no face there. Go on
            // from just inside that voxel (a ray inside solid passes out of it without a hit); the
            // step is across the face, so even a grazing ray gets past it.
            from = hit.Point - hit.Normal * 2e-3f;
            tBase = tHit;
        }
        return false;
    }

    private bool ClipToChunk(Vector3 o, Vector3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        return Slab(o.X, d.X, X0, X0 + S, ref t0, ref t1)
            && Slab(o.Y, d.Y, 0f, VoxelData.Height, ref t0, ref t1)
            && Slab(o.Z, d.Z, Z0, Z0 + S, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private bool InChunk(int x, int z) => (uint)(x - X0) < S && (uint)(z - Z0) < S;

    // ---- overlaps and closest points ----

    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var data = Data;
        if (data == null || !(radius >= 0f)) return false;
        var c = center - Origin;
        if (VoxelFaces.NearestExit(data, c, Layer, out var exit, out _) && InChunk(exit.X, exit.Z)) return true;
        var v = new OverlapVisitor { P = c, R2 = radius * radius };
        return VisitAround(data, c - new Vector3(radius), c + new Vector3(radius), ref v);
    }

    public Vector3 ClosestPoint(Vector3 p)
    {
        var data = Data;
        if (data == null) return p;
        var offset = Origin;
        var lp = p - offset;
        var v = new ClosestVisitor { P = lp, BestSq = float.PositiveInfinity };
        // Grow the searched box until the best face found lies inside it.
        for (float r = 2f; ; r *= 2f)
        {
            VisitAround(data, lp - new Vector3(r), lp + new Vector3(r), ref v);
            if (v.BestSq <= r * r) return v.Best + offset;
            if (lp.X - r <= X0 && lp.X + r >= X0 + S && lp.Z - r <= Z0 && lp.Z + r >= Z0 + S && lp.Y - r <= 0 && lp.Y + r >= VoxelData.Height)
                return float.IsPositiveInfinity(v.BestSq) ? p : v.Best + offset;
        }
    }

    /// <summary>Visits this part's faces of the voxels that can reach into the box [min, max] (chunk columns only).</summary>
    private bool VisitAround<T>(VoxelData data, Vector3 min, Vector3 max, ref T visitor) where T : struct, IFaceVisitor
    {
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)) return false;
        int x0 = Math.Max(X0, FloorClamp(min.X) - 1), x1 = Math.Min(X0 + S - 1, FloorClamp(max.X));
        int z0 = Math.Max(Z0, FloorClamp(min.Z) - 1), z1 = Math.Min(Z0 + S - 1, FloorClamp(max.Z));
        int y0 = FloorClamp(min.Y) - 1, y1 = FloorClamp(max.Y);
        return VoxelFaces.Visit(data, x0, y0, z0, x1, y1, z1, Layer, ref visitor);
    }

    private static int FloorClamp(float v) => v < -1e6f ? -1_000_000 : v > 1e6f ? 1_000_000 : (int)MathF.Floor(v);

    private int TriangleOf(int x, int y, int z, FaceDirection face)
    {
        var table = Table;
        return table == null ? -1 : table.TriangleIndexOf(new VoxelCoordinate(x, y, z, face));
    }

    // ---- contacts ----

    public int ContactSphere(Vector3 center, float radius, Span<ShapeContact> contacts)
    {
        var data = Data;
        if (data == null || contacts.Length == 0 || !(radius > 0f)) return 0;
        var offset = Origin;
        var c = center - offset;
        var set = ContactSet.Begin();
        AddExit(data, c, radius, set);
        var v = new SphereContactVisitor { C = c, R = radius, Set = set, Shape = this };
        VisitAround(data, c - new Vector3(radius), c + new Vector3(radius), ref v);
        return set.CopyTo(contacts, offset);
    }

    public int ContactCapsule(Vector3 p0, Vector3 p1, float radius, Span<ShapeContact> contacts)
    {
        var data = Data;
        if (data == null || contacts.Length == 0 || !(radius > 0f)) return 0;
        var offset = Origin;
        var a = p0 - offset;
        var b = p1 - offset;
        var set = ContactSet.Begin();
        AddExit(data, a, radius, set);
        AddExit(data, b, radius, set);
        var v = new CapsuleContactVisitor { A = a, B = b, R = radius, Set = set, Shape = this };
        VisitAround(data, Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius), ref v);
        return set.CopyTo(contacts, offset);
    }

    public int ContactBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<ShapeContact> contacts)
    {
        var data = Data;
        if (data == null || contacts.Length == 0) return 0;
        var h = Vector3.Abs(halfExtents);
        var offset = Origin;
        var c = center - offset;
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        var set = ContactSet.Begin();

        // Box corners inside the part's voxels leave through the nearest exposed face.
        for (int i = 0; i < 8; i++)
        {
            var corner = c + ax * ((i & 1) != 0 ? h.X : -h.X) + ay * ((i & 2) != 0 ? h.Y : -h.Y) + az * ((i & 4) != 0 ? h.Z : -h.Z);
            if (VoxelFaces.NearestExit(data, corner, Layer, out var exit, out float d) && InChunk(exit.X, exit.Z))
            {
                var n = Faces.Normal(exit.Face);
                set.Add(corner + n * d, n, d, TriangleOf(exit.X, exit.Y, exit.Z, exit.Face));
            }
        }

        // Face corners inside the box (the box resting on small bumps or against a step).
        var ext = Vector3.Abs(ax) * h.X + Vector3.Abs(ay) * h.Y + Vector3.Abs(az) * h.Z;
        var v = new BoxContactVisitor { C = c, H = h, AX = ax, AY = ay, AZ = az, Set = set, Shape = this };
        VisitAround(data, c - ext, c + ext, ref v);
        return set.CopyTo(contacts, offset);
    }

    /// <summary>A sphere whose centre is inside one of the part's voxels is pushed out through its nearest exposed face.</summary>
    private void AddExit(VoxelData data, Vector3 centre, float radius, ContactSet set)
    {
        if (!VoxelFaces.NearestExit(data, centre, Layer, out var exit, out float d) || !InChunk(exit.X, exit.Z)) return;
        var n = Faces.Normal(exit.Face);
        set.Add(centre + n * d, n, radius + d, TriangleOf(exit.X, exit.Y, exit.Z, exit.Face));
    }

    // ---- triangles ----

    public void CollectTriangles(Bounds region, ITriangleSink sink)
    {
        var data = Data;
        if (data == null || sink == null) return;
        var offset = Origin;
        var min = region.Min - offset;
        var max = region.Max - offset;
        var v = new TriangleVisitor { Min = min, Max = max, Offset = offset, Sink = sink, Shape = this };
        VisitAround(data, min, max, ref v);
    }

    // ---- visitors ----

    private struct OverlapVisitor : IFaceVisitor
    {
        public Vector3 P;
        public float R2;

        public bool Face(int x, int y, int z, FaceDirection face, LandType land)
        {
            VoxelFaces.Box(x, y, z, face, out var min, out var max);
            return Vector3.DistanceSquared(Vector3.Clamp(P, min, max), P) <= R2;
        }
    }

    private struct ClosestVisitor : IFaceVisitor
    {
        public Vector3 P;
        public Vector3 Best;
        public float BestSq;

        public bool Face(int x, int y, int z, FaceDirection face, LandType land)
        {
            VoxelFaces.Box(x, y, z, face, out var min, out var max);
            var q = Vector3.Clamp(P, min, max);
            float d = Vector3.DistanceSquared(q, P);
            if (d < BestSq) { BestSq = d; Best = q; }
            return false;
        }
    }

    private struct SphereContactVisitor : IFaceVisitor
    {
        public Vector3 C;
        public float R;
        public ContactSet Set;
        public VoxelChunkShape Shape;

        public bool Face(int x, int y, int z, FaceDirection face, LandType land)
        {
            VoxelFaces.Box(x, y, z, face, out var min, out var max);
            var q = Vector3.Clamp(C, min, max);
            var d = C - q;
            var n = Faces.Normal(face);
            if (Vector3.Dot(d, n) < 0f) return false; // behind the face: the exit rule handles it
            float dist = d.Length();
            if (dist >= R) return false;
            Set.Add(q, dist > 1e-6f ? d / dist : n, R - dist, Shape.TriangleOf(x, y, z, face));
            return false;
        }
    }

    private struct CapsuleContactVisitor : IFaceVisitor
    {
        public Vector3 A, B;
        public float R;
        public ContactSet Set;
        public VoxelChunkShape Shape;

        public bool Face(int x, int y, int z, FaceDirection face, LandType land)
        {
            VoxelFaces.Box(x, y, z, face, out var min, out var max);
            SegmentBoxClosest(A, B, min, max, out var p, out var q);
            var d = p - q;
            var n = Faces.Normal(face);
            if (Vector3.Dot(d, n) < -1e-6f) return false;
            float dist = d.Length();
            if (dist >= R) return false;
            Set.Add(q, dist > 1e-6f ? d / dist : n, R - dist, Shape.TriangleOf(x, y, z, face));
            return false;
        }
    }

    private struct BoxContactVisitor : IFaceVisitor
    {
        public Vector3 C, H, AX, AY, AZ;
        public ContactSet Set;
        public VoxelChunkShape Shape;

        public bool Face(int x, int y, int z, FaceDirection face, LandType land)
        {
            var n = Faces.Normal(face);
            // The box's lowest reach along the face normal.
            float low = Vector3.Dot(n, C) - (H.X * MathF.Abs(Vector3.Dot(n, AX)) + H.Y * MathF.Abs(Vector3.Dot(n, AY)) + H.Z * MathF.Abs(Vector3.Dot(n, AZ)));
            int tri = -2;
            for (int i = 0; i < 4; i++)
            {
                var q = VoxelFaces.Corner(x, y, z, face, i);
                var l = q - C;
                if (MathF.Abs(Vector3.Dot(l, AX)) >= H.X || MathF.Abs(Vector3.Dot(l, AY)) >= H.Y || MathF.Abs(Vector3.Dot(l, AZ)) >= H.Z) continue;
                float depth = Vector3.Dot(n, q) - low;
                if (depth <= 0f) continue;
                if (tri == -2) tri = Shape.TriangleOf(x, y, z, face);
                Set.Add(q, n, depth, tri);
            }
            return false;
        }
    }

    private struct TriangleVisitor : IFaceVisitor
    {
        public Vector3 Min, Max, Offset;
        public ITriangleSink Sink;
        public VoxelChunkShape Shape;

        public bool Face(int x, int y, int z, FaceDirection face, LandType land)
        {
            VoxelFaces.Box(x, y, z, face, out var min, out var max);
            if (max.X < Min.X || min.X > Max.X || max.Y < Min.Y || min.Y > Max.Y || max.Z < Min.Z || min.Z > Max.Z) return false;
            int tri = Shape.TriangleOf(x, y, z, face);
            var c0 = VoxelFaces.Corner(x, y, z, face, 0) + Offset;
            var c1 = VoxelFaces.Corner(x, y, z, face, 1) + Offset;
            var c2 = VoxelFaces.Corner(x, y, z, face, 2) + Offset;
            var c3 = VoxelFaces.Corner(x, y, z, face, 3) + Offset;
            Sink.Add(c0, c1, c2, tri);
            Sink.Add(c0, c2, c3, tri < 0 ? -1 : tri + 1);
            return false;
        }
    }

    /// <summary>Closest points of a segment and a box: the distance to a convex set is convex along the segment.</summary>
    private static void SegmentBoxClosest(Vector3 a, Vector3 b, Vector3 min, Vector3 max, out Vector3 onSegment, out Vector3 onBox)
    {
        var ab = b - a;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 28; i++)
        {
            float m1 = lo + (hi - lo) * 0.382f, m2 = lo + (hi - lo) * 0.618f;
            var p1 = a + ab * m1;
            var p2 = a + ab * m2;
            if (Vector3.DistanceSquared(p1, Vector3.Clamp(p1, min, max)) <= Vector3.DistanceSquared(p2, Vector3.Clamp(p2, min, max))) hi = m2;
            else lo = m1;
        }
        onSegment = a + ab * ((lo + hi) * 0.5f);
        onBox = Vector3.Clamp(onSegment, min, max);
        // Squared distances in float cannot tell the last 1e-4 apart; alternate projections settle it exactly.
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return;
        for (int i = 0; i < 2; i++)
        {
            float t = Math.Clamp(Vector3.Dot(onBox - a, ab) / len2, 0f, 1f);
            var p = a + ab * t;
            var q = Vector3.Clamp(p, min, max);
            if (Vector3.DistanceSquared(p, q) > Vector3.DistanceSquared(onSegment, onBox)) break;
            onSegment = p;
            onBox = q;
        }
    }
}
