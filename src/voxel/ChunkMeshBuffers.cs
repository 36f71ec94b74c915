using System.Runtime.CompilerServices;
using System.Numerics;

namespace Island.Voxel;

/// <summary>
/// Maps a face index (= collider triangle index / 2) of one chunk mesh part to the voxel face it
/// names. Every exposed voxel face has its own entry, grouped by column, so a voxel face's index is
/// found by scanning its column only. Entries are packed into four bytes relative to the chunk corner.
/// </summary>
public sealed class ChunkFaceTable
{
    private uint[] _entries;
    private readonly int[] _columnStart = new int[ChunkColumns.Columns + 1];
    private int _count;

    /// <summary>A table with room for <paramref name="capacity"/> faces before it grows.</summary>
    public ChunkFaceTable(int capacity = 256) => _entries = new uint[Math.Max(16, capacity)];

    /// <summary>Faces the table holds before it must grow.</summary>
    public int Capacity => _entries.Length;

    public int OriginX { get; private set; }
    public int OriginZ { get; private set; }
    public int Count => _count;

    /// <summary>The voxel faces in index order.</summary>
    public Enumerator Entries => new(this);

    /// <summary>The voxel face of a face index; the empty coordinate when out of range (or the table is empty).</summary>
    public VoxelCoordinate this[int faceIndex] => (uint)faceIndex < (uint)_count ? Unpack(_entries[faceIndex]) : VoxelCoordinate.Empty;

    /// <summary>The voxel face of a collider triangle: entry triangleIndex / 2, two triangles per face.</summary>
    public VoxelCoordinate ForTriangle(int triangleIndex) => triangleIndex < 0 ? VoxelCoordinate.Empty : this[triangleIndex / 2];

    /// <summary>Face index of a voxel face in this table, or -1.</summary>
    public int IndexOf(VoxelCoordinate face)
    {
        int lx = face.X - OriginX, lz = face.Z - OriginZ;
        if ((uint)lx >= VoxelData.ChunkSize || (uint)lz >= VoxelData.ChunkSize || (uint)face.Y >= VoxelData.Height || !face.HasFace) return -1;
        int column = lz * VoxelData.ChunkSize + lx;
        uint packed = Pack(lx, face.Y, lz, face.Direction);
        int end = _columnStart[column + 1];
        for (int i = _columnStart[column]; i < end; i++)
            if (_entries[i] == packed) return i;
        return -1;
    }

    /// <summary>First collider triangle of the voxel face (2 * face index), or -1.</summary>
    public int TriangleIndexOf(VoxelCoordinate face)
    {
        int i = IndexOf(face);
        return i < 0 ? -1 : 2 * i;
    }

    /// <summary>Copies another table, reusing this one's storage (for a collider that keeps its own copy).</summary>
    public void CopyFrom(ChunkFaceTable other)
    {
        if (ReferenceEquals(other, this)) return;
        if (_entries.Length < other._count) _entries = new uint[other._entries.Length];
        Array.Copy(other._entries, _entries, other._count);
        Array.Copy(other._columnStart, _columnStart, _columnStart.Length);
        _count = other._count;
        OriginX = other.OriginX;
        OriginZ = other.OriginZ;
    }

    /// <summary>Bytes this table holds on to.</summary>
    public long MemoryBytes => _entries.Length * 4L + _columnStart.Length * 4L;

    internal void Reset(int originX, int originZ)
    {
        _count = 0;
        OriginX = originX;
        OriginZ = originZ;
        Array.Clear(_columnStart);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void BeginColumn(int column) => _columnStart[column] = _count;

    internal void EndChunk() => _columnStart[ChunkColumns.Columns] = _count;

    /// <summary>Adds a face given relative to the chunk corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Add(int lx, int y, int lz, int direction)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = Pack(lx, y, lz, direction);
    }

    // x and z in 7 bits each (a chunk is 120 wide), y in 8, the direction in 3.
    private static uint Pack(int lx, int y, int lz, int direction) => (uint)(lx | lz << 7 | y << 14 | direction << 22);

    private VoxelCoordinate Unpack(uint e) =>
        new(OriginX + (int)(e & 127), (int)(e >> 14 & 255), OriginZ + (int)(e >> 7 & 127), (byte)(e >> 22 & 7));

    public struct Enumerator
    {
        private readonly ChunkFaceTable _table;
        private int _i;

        internal Enumerator(ChunkFaceTable table)
        {
            _table = table;
            _i = -1;
        }

        public readonly VoxelCoordinate Current => _table[_i];
        public bool MoveNext() => ++_i < _table._count;
        public readonly Enumerator GetEnumerator() => this;
    }
}

/// <summary>
/// One collider layer's share of a chunk mesh. For drawing: quads of two triangles, four vertices
/// each, in world units, where coplanar faces of one land type are merged into rectangles; triangles
/// wind clockwise seen from outside the solid (left-handed, y up). For the collider: the face table,
/// one entry per voxel face. The arrays are reused between builds and may be longer than the counts.
/// </summary>
public sealed class ChunkMeshPart
{
    private Vector3[] _positions = new Vector3[1024];
    private Vector3[] _normals = new Vector3[1024];
    private Rgba32[] _colours = new Rgba32[1024];
    private LandType[] _quadLand = new LandType[256];
    private int[] _indices = [];
    private int _quads;

    internal ChunkMeshPart(int layer)
    {
        Layer = layer;
        FillIndices(0);
    }

    /// <summary>Collider layer of this part: 20 (sand) or 24 (ground).</summary>
    public int Layer { get; }

    /// <summary>The voxel faces the collider names, one per face (not merged).</summary>
    public ChunkFaceTable Faces { get; private set; } = new();

    /// <summary>Voxel faces of the part (the collider has two triangles per face).</summary>
    public int FaceCount => Faces.Count;

    /// <summary>Drawn quads (merged faces).</summary>
    public int QuadCount => _quads;
    public int VertexCount => _quads * 4;
    public int TriangleCount => _quads * 2;
    public int IndexCount => _quads * 6;

    public ReadOnlySpan<Vector3> Positions => new(_positions, 0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => new(_normals, 0, VertexCount);
    public ReadOnlySpan<Rgba32> Colours => new(_colours, 0, VertexCount);
    public ReadOnlySpan<int> Indices => new(_indices, 0, IndexCount);

    /// <summary>The land type of each drawn quad.</summary>
    public ReadOnlySpan<LandType> QuadLand => new(_quadLand, 0, _quads);

    /// <summary>The backing arrays, for APIs that take an array and a count.</summary>
    public Vector3[] PositionArray => _positions;
    public Vector3[] NormalArray => _normals;
    public Rgba32[] ColourArray => _colours;
    public int[] IndexArray => _indices;

    public int FaceIndexOf(VoxelCoordinate face) => Faces.IndexOf(face);
    public int TriangleIndexOf(VoxelCoordinate face) => Faces.TriangleIndexOf(face);

    /// <summary>Hands this part's face table over and takes <paramref name="replacement"/> in its place (a chunk keeps the table, not the buffers).</summary>
    public ChunkFaceTable ExchangeFaces(ChunkFaceTable replacement)
    {
        var table = Faces;
        Faces = replacement;
        return table;
    }

    internal void Reset(int originX, int originZ)
    {
        Faces.Reset(originX, originZ);
        _quads = 0;
    }

    /// <summary>Adds a quad with the corners given in order (triangles 0-1-2 and 0-2-3).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddQuad(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 normal, Rgba32 colour, LandType land)
    {
        int v = _quads * 4;
        if (v + 4 > _positions.Length) Grow();
        _positions[v] = c0;
        _positions[v + 1] = c1;
        _positions[v + 2] = c2;
        _positions[v + 3] = c3;
        _normals[v] = normal;
        _normals[v + 1] = normal;
        _normals[v + 2] = normal;
        _normals[v + 3] = normal;
        _colours[v] = colour;
        _colours[v + 1] = colour;
        _colours[v + 2] = colour;
        _colours[v + 3] = colour;
        _quadLand[_quads++] = land;
    }

    private void Grow()
    {
        int n = _positions.Length * 2;
        Array.Resize(ref _positions, n);
        Array.Resize(ref _normals, n);
        Array.Resize(ref _colours, n);
        Array.Resize(ref _quadLand, n / 4);
        FillIndices(_indices.Length);
    }

    // Every quad's indices are the same pattern, so they are written once per capacity, not per build.
    private void FillIndices(int from)
    {
        int quads = _positions.Length / 4;
        Array.Resize(ref _indices, quads * 6);
        for (int q = from / 6; q < quads; q++)
        {
            int i = q * 6, v = q * 4;
            _indices[i] = v;
            _indices[i + 1] = v + 1;
            _indices[i + 2] = v + 2;
            _indices[i + 3] = v;
            _indices[i + 4] = v + 2;
            _indices[i + 5] = v + 3;
        }
    }
}

/// <summary>A chunk's mesh, split by collider layer: sand faces (layer 20) and all other ground (layer 24).</summary>
public sealed class ChunkMeshBuffers
{
    public ChunkMeshPart Sand { get; } = new(LandTypes.SandLayer);
    public ChunkMeshPart Ground { get; } = new(LandTypes.GroundLayer);

    public ChunkId Chunk { get; private set; }

    internal MergeScratch Scratch { get; } = new();

    /// <summary>Voxel faces of both parts.</summary>
    public int FaceCount => Sand.FaceCount + Ground.FaceCount;

    /// <summary>Drawn quads of both parts.</summary>
    public int QuadCount => Sand.QuadCount + Ground.QuadCount;

    /// <summary>The part that holds faces of this land type.</summary>
    public ChunkMeshPart PartFor(LandType land) => land == LandType.Sand ? Sand : Ground;

    /// <summary>The part on this collider layer, or null.</summary>
    public ChunkMeshPart? PartForLayer(int layer) =>
        layer == LandTypes.SandLayer ? Sand : layer == LandTypes.GroundLayer ? Ground : null;

    internal void Reset(int cx, int cz)
    {
        Chunk = new ChunkId(cx, cz);
        Sand.Reset(cx * VoxelData.ChunkSize, cz * VoxelData.ChunkSize);
        Ground.Reset(cx * VoxelData.ChunkSize, cz * VoxelData.ChunkSize);
    }
}
