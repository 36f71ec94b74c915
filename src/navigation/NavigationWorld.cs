using System.Numerics;
using Island.Engine;
using Island.Voxel;

namespace Island.Navigation;

/// <summary>Supplies the static obstacles (world-space boxes) inside a region when a grid is built.</summary>
public interface INavigationObstacleSource
{
    void Collect(Vector3 worldMin, Vector3 worldMax, List<(Vector3 Min, Vector3 Max)> into);
}

/// <summary>A point on the walkable cells: a cell centre at the height an agent stands there.</summary>
public readonly record struct NavigationHit(Vector3 Position, float Distance, int Kind, int CellX, int CellZ);

/// <summary>
/// The walkable grids of one voxel island, the path search over them, the path cache and the agents.
/// Grids are built on demand for the chunks agents use, rebuilt when a chunk's voxel revision or
/// its obstacles change, and dropped when no agent is near. Main thread only.
/// </summary>
public sealed partial class NavigationWorld
{
    private readonly NavigationGrid?[] _grids;
    private readonly List<NavigationGrid> _built = new(64);
    private readonly Stack<NavigationGrid> _spare = new();
    private readonly NavigationKind?[] _kinds = new NavigationKind?[NavigationKind.MaxKinds];
    private readonly List<(Vector3 Min, Vector3 Max)> _obstacleScratch = new(64);
    private (Vector3 Min, Vector3 Max)[] _obstacleBuffer = new (Vector3, Vector3)[64];
    private readonly List<(int Cx, int Cz, int Frame)> _pendingObstacleChanges = new(16);
    private bool[] _keep = [];
    private float _nextDropTime;

    public NavigationWorld(VoxelData data, Vector3 origin = default, INavigationObstacleSource? obstacles = null, params NavigationKind[] kinds)
    {
        Data = data;
        Origin = origin;
        Obstacles = obstacles;
        if (kinds.Length == 0) kinds = [NavigationKind.Land, NavigationKind.Water];
        foreach (var k in kinds) _kinds[k.Index] = k;
        _grids = new NavigationGrid?[data.ChunkCount * NavigationKind.MaxKinds];
        _search = new PathSearch(this);
    }

    public VoxelData Data { get; }

    /// <summary>World position of the terrain's corner (its local origin).</summary>
    public Vector3 Origin { get; set; }

    public INavigationObstacleSource? Obstacles { get; set; }

    /// <summary>Game time of the last <see cref="Update"/>.</summary>
    public float Time { get; private set; }

    public int Frame { get; private set; }

    /// <summary>Chunks farther than this many chunks from every agent lose their grids.</summary>
    public int KeepChunkRadius { get; set; } = 1;

    /// <summary>How many grids are built now (all kinds).</summary>
    public int GridCount => _built.Count;

    /// <summary>Counts grid builds, for tests and the benchmark.</summary>
    public int GridBuilds { get; private set; }

    /// <summary>Bumped whenever a grid is built or let go: a cell's answer read before holds while this stays.</summary>
    internal int GridsVersion { get; private set; }

    /// <summary>Raised after a chunk's grid of some kind was rebuilt (terrain or obstacles changed).</summary>
    public event Action<int, int>? ChunkGridChanged;

    public NavigationKind? Kind(int index) => (uint)index < NavigationKind.MaxKinds ? _kinds[index] : null;

    public NavigationKind KindOrLand(int index) => Kind(index) ?? NavigationKind.Land;

    // ---- grids ----

    /// <summary>The chunk's grid for a kind, built now when missing or out of date; null outside the island or for an unknown kind.</summary>
    public NavigationGrid? GetGrid(int kind, int cx, int cz)
    {
        if (!Data.ContainsChunk(cx, cz) || Kind(kind) == null) return null;
        var g = _grids[(cz * Data.ChunksX + cx) * NavigationKind.MaxKinds + kind];
        if (g == null || g.Stale || g.Revision != Data.Revision(cx, cz)) g = BuildGrid(kind, cx, cz);
        g.LastUsed = Time;
        return g;
    }

    /// <summary>The grid if it is built (up to date or not), without building.</summary>
    public NavigationGrid? PeekGrid(int kind, int cx, int cz) =>
        Data.ContainsChunk(cx, cz) && (uint)kind < NavigationKind.MaxKinds ? _grids[(cz * Data.ChunksX + cx) * NavigationKind.MaxKinds + kind] : null;

    private NavigationGrid BuildGrid(int kind, int cx, int cz)
    {
        int slot = (cz * Data.ChunksX + cx) * NavigationKind.MaxKinds + kind;
        var g = _grids[slot];
        if (g == null)
        {
            g = _spare.Count > 0 ? _spare.Pop() : new NavigationGrid();
            _grids[slot] = g;
            _built.Add(g);
        }
        int n = 0;
        if (Obstacles != null)
        {
            _obstacleScratch.Clear();
            float r = KindOrLand(kind).Radius + 1f;
            var min = Origin + new Vector3(cx * NavigationGrid.Size - r, -1f, cz * NavigationGrid.Size - r);
            var max = Origin + new Vector3((cx + 1) * NavigationGrid.Size + r, VoxelData.Height + 8f, (cz + 1) * NavigationGrid.Size + r);
            Obstacles.Collect(min, max, _obstacleScratch);
            if (_obstacleBuffer.Length < _obstacleScratch.Count) _obstacleBuffer = new (Vector3, Vector3)[_obstacleScratch.Count * 2];
            foreach (var (a, b) in _obstacleScratch) _obstacleBuffer[n++] = (a - Origin, b - Origin);
        }
        g.Build(Data, KindOrLand(kind), cx, cz, _obstacleBuffer.AsSpan(0, n));
        g.LastUsed = Time;
        GridBuilds++;
        GridsVersion++;
        RegionsChanged();
        return g;
    }

    /// <summary>The chunk's obstacles changed (a building part placed or removed): its grids are rebuilt on the next update after this frame.</summary>
    public void InvalidateObstacles(int cx, int cz)
    {
        if (!Data.ContainsChunk(cx, cz)) return;
        foreach (var p in _pendingObstacleChanges)
            if (p.Cx == cx && p.Cz == cz && p.Frame == Frame) return;
        _pendingObstacleChanges.Add((cx, cz, Frame));
    }

    /// <summary>Invalidates the chunks a world-space box touches (widened by the largest body radius).</summary>
    public void InvalidateObstacles(Vector3 worldMin, Vector3 worldMax)
    {
        var a = worldMin - Origin - new Vector3(1f);
        var b = worldMax - Origin + new Vector3(1f);
        int ax = (int)MathF.Floor(a.X / NavigationGrid.Size), bx = (int)MathF.Floor(b.X / NavigationGrid.Size);
        int az = (int)MathF.Floor(a.Z / NavigationGrid.Size), bz = (int)MathF.Floor(b.Z / NavigationGrid.Size);
        for (int cz = az; cz <= bz; cz++)
            for (int cx = ax; cx <= bx; cx++)
                InvalidateObstacles(cx, cz);
    }

    /// <summary>
    /// One frame: grids whose chunk changed are rebuilt and the paths over them dropped, grids far
    /// from every agent are let go, waiting searches run within the budget, and the agents move.
    /// </summary>
    public void Update(float time, float deltaTime)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Time = time;
        Frame++;
        RefreshChangedGrids();
        if (time >= _nextDropTime)
        {
            _nextDropTime = time + 1f;
            DropFarGrids();
        }
        RunSearches();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        StepAgents(deltaTime);
        Stats.AgentTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Stats.AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    private void RefreshChangedGrids()
    {
        for (int i = _pendingObstacleChanges.Count - 1; i >= 0; i--)
        {
            var (cx, cz, frame) = _pendingObstacleChanges[i];
            // A removed part is destroyed at the end of the frame that reported it.
            if (frame >= Frame - 1) continue;
            _pendingObstacleChanges.RemoveAt(i);
            for (int k = 0; k < NavigationKind.MaxKinds; k++)
                if (PeekGrid(k, cx, cz) is { } g) { g.Stale = true; GridsVersion++; }
            ChunkChanged(cx, cz);
        }
        for (int i = 0; i < _built.Count; i++)
        {
            var g = _built[i];
            if (!g.Stale && g.Revision == Data.Revision(g.ChunkX, g.ChunkZ)) continue;
            BuildGrid(g.Kind.Index, g.ChunkX, g.ChunkZ);
            ChunkChanged(g.ChunkX, g.ChunkZ);
        }
    }

    private void ChunkChanged(int cx, int cz)
    {
        _cache.Invalidate(cx, cz);
        _searchEpoch++;
        foreach (var a in _agents) a.OnChunkChanged(cx, cz);
        ChunkGridChanged?.Invoke(cx, cz);
    }

    private void DropFarGrids()
    {
        if (_keep.Length != Data.ChunkCount) _keep = new bool[Data.ChunkCount];
        else Array.Clear(_keep);
        int r = Math.Max(0, KeepChunkRadius);
        foreach (var a in _agents)
        {
            var p = a.Pose.Position - Origin;
            int cx = (int)MathF.Floor(p.X / NavigationGrid.Size), cz = (int)MathF.Floor(p.Z / NavigationGrid.Size);
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                    if (Data.ContainsChunk(x, z)) _keep[z * Data.ChunksX + x] = true;
        }
        for (int i = _built.Count - 1; i >= 0; i--)
        {
            var g = _built[i];
            int ci = g.ChunkZ * Data.ChunksX + g.ChunkX;
            // Grids a search used a moment ago stay: they are likely wanted again at once.
            if (_keep[ci] || Time - g.LastUsed < 2f) continue;
            _grids[ci * NavigationKind.MaxKinds + g.Kind.Index] = null;
            GridsVersion++;
            _built[i] = _built[^1];
            _built.RemoveAt(_built.Count - 1);
            _spare.Push(g);
        }
    }

    // ---- cells ----

    /// <summary>The grid that holds the column (x, z) for the kind, built now when missing or marked out of date; null outside the island.</summary>
    internal NavigationGrid? CellGrid(int kind, int x, int z)
    {
        if ((uint)x >= (uint)Data.SizeX || (uint)z >= (uint)Data.SizeZ) return null;
        int cx = x / NavigationGrid.Size, cz = z / NavigationGrid.Size;
        var g = _grids[(cz * Data.ChunksX + cx) * NavigationKind.MaxKinds + kind];
        return g == null || g.Stale ? GetGrid(kind, cx, cz) : g;
    }

    /// <summary>Whether an agent of the kind may stand on the column (x, z), and at what terrain-local height.</summary>
    internal bool TryCell(int kind, int x, int z, out float ground)
    {
        var g = CellGrid(kind, x, z);
        if (g == null) { ground = 0f; return false; }
        int i = (z % NavigationGrid.Size) * NavigationGrid.Size + (x % NavigationGrid.Size);
        ground = g.Ground[i];
        return (g.Flags[i] & NavigationGrid.Walkable) != 0;
    }

    /// <summary>Whether an agent of the kind may stand at a world position's column.</summary>
    public bool IsWalkable(Vector3 worldPosition, int kind)
    {
        var p = worldPosition - Origin;
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Z))) return false;
        return TryCell(kind, (int)MathF.Floor(p.X), (int)MathF.Floor(p.Z), out _);
    }

    /// <summary>World height an agent of the kind stands at over a world position's column (NaN where it may not stand).</summary>
    public float GroundHeight(Vector3 worldPosition, int kind)
    {
        var p = worldPosition - Origin;
        if (!(float.IsFinite(p.X) && float.IsFinite(p.Z))) return float.NaN;
        return TryCell(kind, (int)MathF.Floor(p.X), (int)MathF.Floor(p.Z), out float g) ? g + Origin.Y : float.NaN;
    }

    internal Vector3 CellCentre(int x, int z, float ground) => Origin + new Vector3(x + 0.5f, ground, z + 0.5f);

    /// <summary>
    /// The nearest walkable cell centre, at the height an agent stands there, within the radius of a
    /// world position, for any of the kinds in the mask. A position or radius that is not finite finds nothing.
    /// </summary>
    public bool SamplePosition(Vector3 position, float radius, int kinds, out NavigationHit hit)
    {
        hit = default;
        if (!(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z) && float.IsFinite(radius)) || radius < 0f)
            return false;
        radius = MathF.Min(radius, 64f);
        var p = position - Origin;
        int ax = (int)MathF.Floor(p.X - radius), bx = (int)MathF.Floor(p.X + radius);
        int az = (int)MathF.Floor(p.Z - radius), bz = (int)MathF.Floor(p.Z + radius);
        float best = radius * radius;
        bool found = false;
        for (int k = 0; k < NavigationKind.MaxKinds; k++)
        {
            if ((kinds & (1 << k)) == 0 || _kinds[k] == null) continue;
            for (int z = az; z <= bz; z++)
            {
                float dz = z + 0.5f - p.Z;
                if (dz * dz > best) continue;
                for (int x = ax; x <= bx; x++)
                {
                    float dx = x + 0.5f - p.X;
                    float d2 = dx * dx + dz * dz;
                    if (d2 > best || !TryCell(k, x, z, out float g)) continue;
                    float dy = g - p.Y;
                    d2 += dy * dy;
                    if (d2 > best) continue;
                    best = d2;
                    found = true;
                    hit = new NavigationHit(CellCentre(x, z, g), 0f, k, x, z);
                }
            }
        }
        if (found) hit = hit with { Distance = MathF.Sqrt(best) };
        return found;
    }
}
