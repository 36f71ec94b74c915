using System.Runtime.CompilerServices;

namespace Island.Voxel;

/// <summary>
/// One chunk's voxels: a palette of column profiles and, per column, an index into it.
/// A profile is a run list from y = 0 upward, stored as byte pairs (land, top): the run covers
/// (previous top, top], and everything above the last run is air. Profiles are canonical (tops
/// rising, neighbouring runs of different land, last run solid), so equal columns have equal bytes.
/// </summary>
/// <remarks>
/// One writer and any number of reader threads: the writer appends a new profile past what the
/// index can name, then publishes it with a single index store. The arrays themselves never
/// change size; when one is full the writer builds a fresh, compacted object and swaps it in,
/// and the old object is never written again, so a reader holding it still sees a whole chunk.
/// </remarks>
internal sealed class ChunkColumns
{
    public const int Columns = VoxelData.ChunkSize * VoxelData.ChunkSize;

    public readonly byte[] Pool;
    public readonly int[] Start;
    public readonly ushort[] RunCount;
    public readonly short[] Top;
    public readonly byte[]? Index8;
    public readonly ushort[]? Index16;

    // Writer-side bookkeeping.
    public int PoolUsed;
    public int ProfileCount;

    public ChunkColumns(byte[] pool, int poolUsed, int[] start, ushort[] runCount, short[] top, int profileCount,
        byte[]? index8, ushort[]? index16)
    {
        Pool = pool;
        PoolUsed = poolUsed;
        Start = start;
        RunCount = runCount;
        Top = top;
        ProfileCount = profileCount;
        Index8 = index8;
        Index16 = index16;
    }

    /// <summary>A chunk whose every column is the given profile (an all-air chunk when runs is empty).</summary>
    public static ChunkColumns Uniform(ReadOnlySpan<byte> runs)
    {
        var pool = runs.ToArray();
        return new ChunkColumns(pool, pool.Length, [0], [(ushort)(runs.Length / 2)], [TopOf(runs)], 1, null, null);
    }

    public static readonly ChunkColumns EmptyChunk = Uniform(ReadOnlySpan<byte>.Empty);

    public bool IsUniform => Index8 is null && Index16 is null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ProfileOf(int column)
    {
        if (Index8 is { } i8) return i8[column];
        if (Index16 is { } i16) return i16[column];
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> Runs(int profile) => new(Pool, Start[profile], RunCount[profile] * 2);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ColumnRuns(int column) => Runs(ProfileOf(column));

    /// <summary>Highest solid y of the column, or -1 when it is all air.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ColumnTop(int column) => Top[ProfileOf(column)];

    public static short TopOf(ReadOnlySpan<byte> runs) => runs.Length == 0 ? (short)-1 : runs[^1];

    /// <summary>
    /// Sets one column in place when there is room; false when the caller must rebuild instead.
    /// </summary>
    public bool TrySetInPlace(int column, ReadOnlySpan<byte> runs)
    {
        if (IsUniform) return false;
        int current = ProfileOf(column);
        if (Runs(current).SequenceEqual(runs)) return true;

        // Neighbouring columns often end up alike (flat digs, fills): reuse their profile.
        int profile = -1;
        int lx = column % VoxelData.ChunkSize;
        if (lx > 0 && Runs(ProfileOf(column - 1)).SequenceEqual(runs)) profile = ProfileOf(column - 1);
        else if (lx < VoxelData.ChunkSize - 1 && Runs(ProfileOf(column + 1)).SequenceEqual(runs)) profile = ProfileOf(column + 1);
        else if (column >= VoxelData.ChunkSize && Runs(ProfileOf(column - VoxelData.ChunkSize)).SequenceEqual(runs)) profile = ProfileOf(column - VoxelData.ChunkSize);
        else if (column + VoxelData.ChunkSize < Columns && Runs(ProfileOf(column + VoxelData.ChunkSize)).SequenceEqual(runs)) profile = ProfileOf(column + VoxelData.ChunkSize);

        if (profile < 0)
        {
            int limit = Index8 is not null ? Math.Min(256, Start.Length) : Start.Length;
            if (ProfileCount >= limit || PoolUsed + runs.Length > Pool.Length) return false;
            profile = ProfileCount;
            runs.CopyTo(Pool.AsSpan(PoolUsed));
            Start[profile] = PoolUsed;
            RunCount[profile] = (ushort)(runs.Length / 2);
            Top[profile] = TopOf(runs);
            PoolUsed += runs.Length;
            ProfileCount = profile + 1;
        }

        // Release store: the profile's bytes are visible before the index that names it.
        if (Index8 is { } i8) Volatile.Write(ref i8[column], (byte)profile);
        else Volatile.Write(ref Index16![column], (ushort)profile);
        return true;
    }

    /// <summary>A compacted copy with one column replaced, with spare room for later edits.</summary>
    public ChunkColumns RebuildWith(int column, ReadOnlySpan<byte> runs)
    {
        var interner = new ProfileInterner(Math.Max(16, ProfileCount));
        Span<ushort> map = ProfileCount <= 1024 ? stackalloc ushort[ProfileCount] : new ushort[ProfileCount];
        map.Fill(ushort.MaxValue);
        var columns = new ushort[Columns];
        for (int c = 0; c < Columns; c++)
        {
            if (c == column) { columns[c] = (ushort)interner.Intern(runs); continue; }
            int p = ProfileOf(c);
            if (map[p] == ushort.MaxValue) map[p] = (ushort)interner.Intern(Runs(p));
            columns[c] = map[p];
        }
        return interner.Finish(columns, spare: true);
    }

    public long MemoryBytes =>
        Pool.Length + Start.Length * 4L + RunCount.Length * 2L + Top.Length * 2L
        + (Index8?.Length ?? 0) + (Index16?.Length ?? 0) * 2L + 7 * 24;
}

/// <summary>Collects distinct column profiles (by bytes) and builds a chunk from them.</summary>
internal sealed class ProfileInterner
{
    private byte[] _pool;
    private int _used;
    private int[] _start;
    private ushort[] _runCount;
    private int _count;
    private int[] _slots; // profile + 1, open addressing
    private uint[] _hashes;

    public ProfileInterner(int expectedProfiles = 64)
    {
        _pool = new byte[Math.Max(64, expectedProfiles * 8)];
        _start = new int[Math.Max(4, expectedProfiles)];
        _runCount = new ushort[_start.Length];
        _hashes = new uint[_start.Length];
        _slots = new int[RoundUpPow2(_start.Length * 2)];
    }

    public int Count => _count;

    public int RunCountOf(int profile) => _runCount[profile];

    public ReadOnlySpan<byte> Runs(int profile) => new(_pool, _start[profile], _runCount[profile] * 2);

    /// <summary>Empties the interner for another chunk, keeping its arrays (decoding reuses one per thread).</summary>
    public void Reset()
    {
        _used = 0;
        _count = 0;
        Array.Clear(_slots);
    }

    public int Intern(ReadOnlySpan<byte> runs)
    {
        uint hash = Hash(runs);
        int mask = _slots.Length - 1;
        int i = (int)hash & mask;
        while (true)
        {
            int s = _slots[i];
            if (s == 0) break;
            int p = s - 1;
            if (_hashes[p] == hash && new ReadOnlySpan<byte>(_pool, _start[p], _runCount[p] * 2).SequenceEqual(runs)) return p;
            i = (i + 1) & mask;
        }

        int profile = _count;
        if (profile >= ushort.MaxValue) throw new InvalidOperationException("too many column profiles in one chunk");
        if (profile == _start.Length)
        {
            Array.Resize(ref _start, profile * 2);
            Array.Resize(ref _runCount, profile * 2);
            Array.Resize(ref _hashes, profile * 2);
        }
        if (_used + runs.Length > _pool.Length) Array.Resize(ref _pool, Math.Max(_pool.Length * 2, _used + runs.Length));
        runs.CopyTo(_pool.AsSpan(_used));
        _start[profile] = _used;
        _runCount[profile] = (ushort)(runs.Length / 2);
        _hashes[profile] = hash;
        _used += runs.Length;
        _count = profile + 1;
        _slots[i] = profile + 1;
        if (_count * 2 > _slots.Length) Rehash();
        return profile;
    }

    private void Rehash()
    {
        _slots = new int[_slots.Length * 2];
        int mask = _slots.Length - 1;
        for (int p = 0; p < _count; p++)
        {
            int i = (int)_hashes[p] & mask;
            while (_slots[i] != 0) i = (i + 1) & mask;
            _slots[i] = p + 1;
        }
    }

    /// <summary>
    /// Builds the chunk from the column -> profile map. With spare, leaves room for in-place edits;
    /// without it (generated or loaded data), the arrays are sized to fit.
    /// </summary>
    public ChunkColumns Finish(ReadOnlySpan<ushort> columns, bool spare)
    {
        int count = _count;
        if (count == 0) return ChunkColumns.EmptyChunk;
        int spareProfiles = spare ? Math.Max(32, count / 2) : 0;
        int capacity = count + spareProfiles;
        var pool = new byte[_used + (spare ? Math.Max(256, _used / 2) : 0)];
        Array.Copy(_pool, pool, _used);
        var start = new int[capacity];
        var runCount = new ushort[capacity];
        var top = new short[capacity];
        Array.Copy(_start, start, count);
        Array.Copy(_runCount, runCount, count);
        for (int p = 0; p < count; p++)
            top[p] = _runCount[p] == 0 ? (short)-1 : pool[_start[p] + _runCount[p] * 2 - 1];

        if (count == 1 && !spare)
            return new ChunkColumns(pool, _used, start, runCount, top, 1, null, null);

        // A byte index while the palette (and the room for growth) fits in one; ushort otherwise.
        if (count <= 256 && (!spare || count <= 192))
        {
            var i8 = new byte[ChunkColumns.Columns];
            for (int c = 0; c < i8.Length; c++) i8[c] = (byte)columns[c];
            return new ChunkColumns(pool, _used, start, runCount, top, count, i8, null);
        }
        var i16 = columns.ToArray();
        return new ChunkColumns(pool, _used, start, runCount, top, count, null, i16);
    }

    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h ^ (h >> 15);
    }

    private static int RoundUpPow2(int v)
    {
        int p = 16;
        while (p < v) p <<= 1;
        return p;
    }
}
