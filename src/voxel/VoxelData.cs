using System.Runtime.CompilerServices;
using Island.Engine;

namespace Island.Voxel;

/// <summary>
/// The island's voxels: a grid of chunks of 120 x 120 columns, 256 voxels high, one voxel per
/// world unit. World origin is the island corner; chunk (i, j) covers x in [i*120, (i+1)*120)
/// and z in [j*120, (j+1)*120). Outside the grid everything is air.
/// </summary>
/// <remarks>
/// Columns are stored sparsely as run lists shared through a per-chunk palette (see
/// <see cref="ChunkColumns"/>). Edits come from one thread (the main thread); meshing and ray
/// queries may run on other threads at the same time and always see whole columns.
/// Dirty tracking is for the main thread only.
/// </remarks>
public sealed partial class VoxelData
{
    public const int ChunkSize = 120;
    public const int ChunksPerSide = 40;
    public const int Height = 256;

    /// <summary>The sea surface: ground at or below it is under water.</summary>
    public const float SeaLevel = 128.5f;

    /// <summary>Side of the square column tiles whose highest top lets rays skip open air.</summary>
    internal const int TileSize = 8;
    internal const int TilesPerChunk = ChunkSize / TileSize;
    internal const int MaxChunksPerSide = 256;

    private readonly ChunkColumns[] _chunks;
    private readonly ushort[] _tileHeight; // highest (top + 1) of the tile's columns
    private readonly int _tilesX;
    private readonly ulong[] _dirty;
    private readonly int[] _revision;
    private int _dirtyCount;

    public int ChunksX { get; }
    public int ChunksZ { get; }
    public int SizeX => ChunksX * ChunkSize;
    public int SizeZ => ChunksZ * ChunkSize;
    public int ChunkCount => ChunksX * ChunksZ;

    private VoxelData(int chunksX, int chunksZ)
    {
        ChunksX = chunksX;
        ChunksZ = chunksZ;
        _chunks = new ChunkColumns[chunksX * chunksZ];
        Array.Fill(_chunks, ChunkColumns.EmptyChunk);
        _tilesX = chunksX * TilesPerChunk;
        _tileHeight = new ushort[_tilesX * chunksZ * TilesPerChunk];
        _dirty = new ulong[(_chunks.Length + 63) / 64];
        _revision = new int[_chunks.Length];
    }

    /// <summary>An all-air island (40 x 40 chunks unless told otherwise).</summary>
    public static VoxelData Empty(int chunksX = ChunksPerSide, int chunksZ = ChunksPerSide)
    {
        if (chunksX < 1 || chunksZ < 1 || chunksX > MaxChunksPerSide || chunksZ > MaxChunksPerSide)
        {
            Log.Error($"Voxel data of {chunksX} x {chunksZ} chunks is out of range; using {ChunksPerSide} x {ChunksPerSide}.");
            chunksX = chunksZ = ChunksPerSide;
        }
        return new VoxelData(chunksX, chunksZ);
    }

    public bool ContainsChunk(int cx, int cz) => (uint)cx < (uint)ChunksX && (uint)cz < (uint)ChunksZ;

    public bool ContainsColumn(int x, int z) => (uint)x < (uint)SizeX && (uint)z < (uint)SizeZ;

    // ---- Reading ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ChunkColumns ChunkAt(int cx, int cz) => Volatile.Read(ref _chunks[cz * ChunksX + cx]);

    /// <summary>The chunk's columns, or an all-air chunk outside the grid.</summary>
    internal ChunkColumns ChunkOrEmpty(int cx, int cz) => ContainsChunk(cx, cz) ? ChunkAt(cx, cz) : ChunkColumns.EmptyChunk;

    /// <summary>
    /// The column's run list from y = 0 up, byte pairs (land, top): each run covers (previous top, top],
    /// air above the last. Empty outside the island. Valid until the column is next edited.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ColumnRuns(int x, int z)
    {
        if (!ContainsColumn(x, z)) return ReadOnlySpan<byte>.Empty;
        int cx = x / ChunkSize, cz = z / ChunkSize;
        return ChunkAt(cx, cz).ColumnRuns((z - cz * ChunkSize) * ChunkSize + (x - cx * ChunkSize));
    }

    public LandType Get(int x, int y, int z)
    {
        if ((uint)y >= Height) return LandType.Air;
        var runs = ColumnRuns(x, z);
        for (int i = 0; i < runs.Length; i += 2)
            if (y <= runs[i + 1]) return (LandType)runs[i];
        return LandType.Air;
    }

    public bool IsSolid(int x, int y, int z) => Get(x, y, z) != LandType.Air;

    /// <summary>Highest solid y of the column, or -1 when the column is all air or outside.</summary>
    public int ColumnTop(int x, int z)
    {
        if (!ContainsColumn(x, z)) return -1;
        int cx = x / ChunkSize, cz = z / ChunkSize;
        return ChunkAt(cx, cz).ColumnTop((z - cz * ChunkSize) * ChunkSize + (x - cx * ChunkSize));
    }

    /// <summary>World height of the top face of the column's highest solid voxel at (x, z); 0 where there is none.</summary>
    public float HeightAt(float x, float z)
    {
        if (!(x >= 0 && z >= 0)) return 0f; // also refuses NaN
        return ColumnTop((int)x, (int)z) + 1;
    }

    /// <summary>Expands a column into one land type per y (types must hold at least 256).</summary>
    public void ReadColumn(int x, int z, Span<LandType> types)
    {
        if (types.Length < Height) throw new ArgumentException("needs room for the whole column", nameof(types));
        var runs = ColumnRuns(x, z);
        int y = 0;
        for (int i = 0; i < runs.Length; i += 2)
        {
            int top = runs[i + 1];
            types[y..(top + 1)].Fill((LandType)runs[i]);
            y = top + 1;
        }
        types[y..Height].Fill(LandType.Air);
    }

    // ---- Writing ----

    /// <summary>Sets one voxel. False when outside the island, the type is unknown, or nothing changed.</summary>
    public bool Set(int x, int y, int z, LandType land)
    {
        if (!ContainsColumn(x, z) || (uint)y >= Height || !LandTypes.IsValid(land)) return false;
        Span<LandType> column = stackalloc LandType[Height];
        ReadColumn(x, z, column);
        if (column[y] == land) return false;
        column[y] = land;
        WriteColumnTypes(x, z, column, null);
        return true;
    }

    /// <summary>Replaces a whole column from one land type per y (the first 256 are used). False when outside or invalid.</summary>
    public bool WriteColumn(int x, int z, ReadOnlySpan<LandType> types)
    {
        if (!ContainsColumn(x, z) || types.Length < Height) return false;
        foreach (var t in types[..Height])
            if (!LandTypes.IsValid(t)) return false;
        return WriteColumnTypes(x, z, types, null);
    }

    /// <summary>Encodes the types as canonical runs and stores them; marks the chunks the change touches.</summary>
    private bool WriteColumnTypes(int x, int z, ReadOnlySpan<LandType> types, ChunkCollector? touched)
    {
        Span<byte> runs = stackalloc byte[Height * 2];
        int n = EncodeRuns(types, runs);
        return WriteColumnRuns(x, z, runs[..n], touched);
    }

    internal static int EncodeRuns(ReadOnlySpan<LandType> types, Span<byte> runs)
    {
        int last = Height - 1;
        while (last >= 0 && types[last] == LandType.Air) last--;
        int n = 0;
        for (int y = 0; y <= last; y++)
        {
            if (n > 0 && runs[n - 2] == (byte)types[y]) { runs[n - 1] = (byte)y; continue; }
            runs[n++] = (byte)types[y];
            runs[n++] = (byte)y;
        }
        return n;
    }

    private bool WriteColumnRuns(int x, int z, ReadOnlySpan<byte> runs, ChunkCollector? touched)
    {
        int cx = x / ChunkSize, cz = z / ChunkSize;
        int ci = cz * ChunksX + cx;
        int column = (z - cz * ChunkSize) * ChunkSize + (x - cx * ChunkSize);
        var chunk = _chunks[ci];
        int oldTop = chunk.ColumnTop(column);
        int newTop = ChunkColumns.TopOf(runs);
        if (chunk.ColumnRuns(column).SequenceEqual(runs)) return false;
        // A concurrent ray must never skip ground because of a stale tile: raise the tile before
        // the column grows, lower it only after the column has shrunk.
        if (newTop > oldTop) UpdateTile(x, z, oldTop, newTop);
        if (!chunk.TrySetInPlace(column, runs))
            Volatile.Write(ref _chunks[ci], chunk.RebuildWith(column, runs));
        if (newTop < oldTop) UpdateTile(x, z, oldTop, newTop);
        MarkColumnChanged(x, z, touched);
        return true;
    }

    /// <summary>Installs whole chunks built elsewhere (generator, image reader) and refreshes the tiles.</summary>
    internal void ReplaceAllChunks(ChunkColumns[] chunks)
    {
        for (int i = 0; i < chunks.Length; i++) Volatile.Write(ref _chunks[i], chunks[i]);
        for (int cz = 0; cz < ChunksZ; cz++)
            for (int cx = 0; cx < ChunksX; cx++)
                RefreshTiles(cx, cz);
        MarkAllDirty();
    }

    private void RefreshTiles(int cx, int cz)
    {
        var chunk = ChunkAt(cx, cz);
        for (int tz = 0; tz < TilesPerChunk; tz++)
            for (int tx = 0; tx < TilesPerChunk; tx++)
            {
                int h = 0;
                for (int lz = tz * TileSize; lz < (tz + 1) * TileSize; lz++)
                    for (int lx = tx * TileSize; lx < (tx + 1) * TileSize; lx++)
                        h = Math.Max(h, chunk.ColumnTop(lz * ChunkSize + lx) + 1);
                _tileHeight[(cz * TilesPerChunk + tz) * _tilesX + cx * TilesPerChunk + tx] = (ushort)h;
            }
    }

    private void UpdateTile(int x, int z, int oldTop, int newTop)
    {
        int tile = (z / TileSize) * _tilesX + x / TileSize;
        int h = _tileHeight[tile];
        if (newTop + 1 >= h) { _tileHeight[tile] = (ushort)(newTop + 1); return; }
        if (oldTop + 1 < h) return; // the tile's highest column is another one
        int x0 = x / TileSize * TileSize, z0 = z / TileSize * TileSize;
        int best = 0;
        for (int zz = z0; zz < z0 + TileSize; zz++)
            for (int xx = x0; xx < x0 + TileSize; xx++)
                best = Math.Max(best, ColumnTop(xx, zz) + 1);
        _tileHeight[tile] = (ushort)best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int TileHeight(int x, int z) => _tileHeight[(z >> 3) * _tilesX + (x >> 3)];

    // ---- Dirty chunks ----

    /// <summary>Chunks whose mesh no longer matches the data.</summary>
    public int DirtyCount => _dirtyCount;

    public bool IsDirty(int cx, int cz) =>
        ContainsChunk(cx, cz) && (_dirty[(cz * ChunksX + cx) >> 6] & (1UL << ((cz * ChunksX + cx) & 63))) != 0;

    /// <summary>Counts edits per chunk, so a worker's result built from an older state can be recognised.</summary>
    public int Revision(int cx, int cz) => ContainsChunk(cx, cz) ? Volatile.Read(ref _revision[cz * ChunksX + cx]) : 0;

    public void MarkDirty(int cx, int cz)
    {
        if (!ContainsChunk(cx, cz)) return;
        int i = cz * ChunksX + cx;
        Interlocked.Increment(ref _revision[i]);
        ref ulong word = ref _dirty[i >> 6];
        ulong bit = 1UL << (i & 63);
        if ((word & bit) == 0) { word |= bit; _dirtyCount++; }
    }

    /// <summary>Every chunk needs building (after a load or a rebuild request).</summary>
    public void MarkAllDirty()
    {
        for (int cz = 0; cz < ChunksZ; cz++)
            for (int cx = 0; cx < ChunksX; cx++)
                MarkDirty(cx, cz);
    }

    public void ClearDirty(int cx, int cz)
    {
        if (!ContainsChunk(cx, cz)) return;
        int i = cz * ChunksX + cx;
        ref ulong word = ref _dirty[i >> 6];
        ulong bit = 1UL << (i & 63);
        if ((word & bit) != 0) { word &= ~bit; _dirtyCount--; }
    }

    /// <summary>Appends every dirty chunk in grid order (z rows, then x) and clears them. Returns how many.</summary>
    public int TakeDirty(List<ChunkId> into)
    {
        int taken = 0;
        for (int w = 0; w < _dirty.Length && _dirtyCount > 0; w++)
        {
            ulong word = _dirty[w];
            while (word != 0)
            {
                int bit = System.Numerics.BitOperations.TrailingZeroCount(word);
                word &= word - 1;
                int i = w * 64 + bit;
                into.Add(new ChunkId(i % ChunksX, i / ChunksX));
                taken++;
            }
            _dirtyCount -= System.Numerics.BitOperations.PopCount(_dirty[w]);
            _dirty[w] = 0;
        }
        return taken;
    }

    /// <summary>Marks the column's chunk, and the neighbour chunk across each border the column lies on.</summary>
    private void MarkColumnChanged(int x, int z, ChunkCollector? touched)
    {
        int cx = x / ChunkSize, cz = z / ChunkSize;
        int lx = x - cx * ChunkSize, lz = z - cz * ChunkSize;
        Touch(cx, cz, touched);
        if (lx == 0) Touch(cx - 1, cz, touched);
        else if (lx == ChunkSize - 1) Touch(cx + 1, cz, touched);
        if (lz == 0) Touch(cx, cz - 1, touched);
        else if (lz == ChunkSize - 1) Touch(cx, cz + 1, touched);
    }

    private void Touch(int cx, int cz, ChunkCollector? touched)
    {
        if (!ContainsChunk(cx, cz)) return;
        MarkDirty(cx, cz);
        touched?.Add(new ChunkId(cx, cz));
    }

    // ---- Comparison and size ----

    /// <summary>True when both hold the same grid size and the same voxels everywhere.</summary>
    public bool ContentEquals(VoxelData? other)
    {
        if (other is null || other.ChunksX != ChunksX || other.ChunksZ != ChunksZ) return false;
        for (int ci = 0; ci < _chunks.Length; ci++)
        {
            var a = _chunks[ci];
            var b = other._chunks[ci];
            if (ReferenceEquals(a, b)) continue;
            for (int c = 0; c < ChunkColumns.Columns; c++)
                if (!a.ColumnRuns(c).SequenceEqual(b.ColumnRuns(c))) return false;
        }
        return true;
    }

    /// <summary>Approximate bytes held by the voxel storage.</summary>
    public long MemoryBytes
    {
        get
        {
            long total = _tileHeight.Length * 2L + _dirty.Length * 8L + _revision.Length * 4L + _chunks.Length * 8L;
            var seen = new HashSet<ChunkColumns>(ReferenceEqualityComparer.Instance);
            foreach (var c in _chunks)
                if (seen.Add(c)) total += c.MemoryBytes;
            return total;
        }
    }
}

/// <summary>Distinct chunk ids gathered by one edit (a handful at most), without allocating per edit.</summary>
internal sealed class ChunkCollector
{
    private ChunkId[] _items = new ChunkId[16];
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(ChunkId id)
    {
        for (int i = 0; i < Count; i++)
            if (_items[i] == id) return;
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = id;
    }

    public ChunkId this[int i] => _items[i];
}
