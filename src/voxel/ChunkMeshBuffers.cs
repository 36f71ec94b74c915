using System.Numerics;

namespace Island.Voxel;

/// <summary>
/// Maps a face index (= triangle index / 2) of one chunk mesh part to the voxel face it shows.
/// Faces are grouped by column, so a voxel face's index is found by scanning its column only.
/// </summary>
public sealed class ChunkFaceTable
{
    private VoxelCoordinate[] _entries = new VoxelCoordinate[256];
    private readonly int[] _columnStart = new int[ChunkColumns.Columns + 1];
    private int _count;

    public int OriginX { get; private set; }
    public int OriginZ { get; private set; }
    public int Count => _count;
    public ReadOnlySpan<VoxelCoordinate> Entries => new(_entries, 0, _count);

    /// <summary>The voxel face of a face index; the empty coordinate when out of range (or the table is empty).</summary>
    public VoxelCoordinate this[int faceIndex] => (uint)faceIndex < (uint)_count ? _entries[faceIndex] : VoxelCoordinate.Empty;

    /// <summary>The voxel face of a collider triangle: entry triangleIndex / 2, two triangles per face.</summary>
    public VoxelCoordinate ForTriangle(int triangleIndex) => triangleIndex < 0 ? VoxelCoordinate.Empty : this[triangleIndex / 2];

    /// <summary>Face index of a voxel face in this table, or -1.</summary>
    public int IndexOf(VoxelCoordinate face)
    {
        int lx = face.X - OriginX, lz = face.Z - OriginZ;
        if ((uint)lx >= VoxelData.ChunkSize || (uint)lz >= VoxelData.ChunkSize || !face.HasFace) return -1;
        int column = lz * VoxelData.ChunkSize + lx;
        int end = _columnStart[column + 1];
        for (int i = _columnStart[column]; i < end; i++)
        {
            ref readonly var e = ref _entries[i];
            if (e.Y == face.Y && e.Direction == face.Direction && e.X == face.X && e.Z == face.Z) return i;
        }
        return -1;
    }

    /// <summary>First triangle of the voxel face (2 * face index), or -1.</summary>
    public int TriangleIndexOf(VoxelCoordinate face)
    {
        int i = IndexOf(face);
        return i < 0 ? -1 : 2 * i;
    }

    /// <summary>Copies another table, reusing this one's storage (for a collider that keeps its own copy).</summary>
    public void CopyFrom(ChunkFaceTable other)
    {
        if (ReferenceEquals(other, this)) return;
        if (_entries.Length < other._count) _entries = new VoxelCoordinate[other._entries.Length];
        Array.Copy(other._entries, _entries, other._count);
        Array.Copy(other._columnStart, _columnStart, _columnStart.Length);
        _count = other._count;
        OriginX = other.OriginX;
        OriginZ = other.OriginZ;
    }

    internal void Reset(int originX, int originZ)
    {
        _count = 0;
        OriginX = originX;
        OriginZ = originZ;
        Array.Clear(_columnStart);
    }

    internal void BeginColumn(int column) => _columnStart[column] = _count;

    internal void EndChunk() => _columnStart[ChunkColumns.Columns] = _count;

    internal void Add(in VoxelCoordinate face)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = face;
    }
}

/// <summary>
/// One collider layer's share of a chunk mesh: quads of two triangles, four vertices each, in
/// world units. Triangles wind clockwise seen from outside the solid (left-handed, y up).
/// The arrays are reused between builds and may be longer than the counts.
/// </summary>
public sealed class ChunkMeshPart
{
    private Vector3[] _positions = new Vector3[1024];
    private Vector3[] _normals = new Vector3[1024];
    private Rgba32[] _colours = new Rgba32[1024];
    private int[] _indices = [];

    internal ChunkMeshPart(int layer)
    {
        Layer = layer;
        FillIndices(0);
    }

    /// <summary>Collider layer of this part: 20 (sand) or 24 (ground).</summary>
    public int Layer { get; }
    public ChunkFaceTable Faces { get; } = new();

    public int FaceCount => Faces.Count;
    public int VertexCount => FaceCount * 4;
    public int TriangleCount => FaceCount * 2;
    public int IndexCount => FaceCount * 6;

    public ReadOnlySpan<Vector3> Positions => new(_positions, 0, VertexCount);
    public ReadOnlySpan<Vector3> Normals => new(_normals, 0, VertexCount);
    public ReadOnlySpan<Rgba32> Colours => new(_colours, 0, VertexCount);
    public ReadOnlySpan<int> Indices => new(_indices, 0, IndexCount);

    /// <summary>The backing arrays, for APIs that take an array and a count.</summary>
    public Vector3[] PositionArray => _positions;
    public Vector3[] NormalArray => _normals;
    public Rgba32[] ColourArray => _colours;
    public int[] IndexArray => _indices;

    public int FaceIndexOf(VoxelCoordinate face) => Faces.IndexOf(face);
    public int TriangleIndexOf(VoxelCoordinate face) => Faces.TriangleIndexOf(face);

    internal void Reset(int originX, int originZ) => Faces.Reset(originX, originZ);

    internal void AddQuad(int x, int y, int z, int dir, Rgba32 colour, ReadOnlySpan<Vector3> corners, Vector3 normal)
    {
        int v = VertexCount;
        if (v + 4 > _positions.Length) Grow();
        var origin = new Vector3(x, y, z);
        _positions[v] = origin + corners[0];
        _positions[v + 1] = origin + corners[1];
        _positions[v + 2] = origin + corners[2];
        _positions[v + 3] = origin + corners[3];
        _normals[v] = normal;
        _normals[v + 1] = normal;
        _normals[v + 2] = normal;
        _normals[v + 3] = normal;
        _colours[v] = colour;
        _colours[v + 1] = colour;
        _colours[v + 2] = colour;
        _colours[v + 3] = colour;
        Faces.Add(new VoxelCoordinate(x, y, z, (byte)dir));
    }

    private void Grow()
    {
        int n = _positions.Length * 2;
        Array.Resize(ref _positions, n);
        Array.Resize(ref _normals, n);
        Array.Resize(ref _colours, n);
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
    public int FaceCount => Sand.FaceCount + Ground.FaceCount;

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
