namespace Island.Navigation;

/// <summary>
/// The built grids' regions joined across chunk edges and placed links: two cells in different joined
/// regions have no way between them, so a search toward such a goal needs only to find the nearest point.
/// A region that meets a chunk whose grid is not built (or is out of date) may go on there: it is open,
/// and only a goal apart from a region that is closed is known to be out of reach.
/// </summary>
public sealed partial class NavigationWorld
{
    private bool _regionsDirty = true;
    private int[] _regionParent = [];
    private bool[] _regionOpen = [];

    /// <summary>Counts the joins of the regions (after a grid was built, dropped or a link changed), for tests.</summary>
    public int RegionJoins { get; private set; }

    private void RegionsChanged() => _regionsDirty = true;

    /// <summary>Whether no way leads between the two cells of the kind (both on walkable cells of built grids).</summary>
    internal bool RegionsApart(int kind, int ax, int az, int bx, int bz)
    {
        if (_regionsDirty) JoinRegions();
        int ra = RegionNode(kind, ax, az), rb = RegionNode(kind, bx, bz);
        if (ra < 0 || rb < 0) return false;
        ra = RegionRoot(ra);
        rb = RegionRoot(rb);
        return ra != rb && (!_regionOpen[ra] || !_regionOpen[rb]);
    }

    /// <summary>The joined region node of a cell, or -1 when its grid is not joined or it stands on no cell.</summary>
    private int RegionNode(int kind, int x, int z)
    {
        if ((uint)x >= (uint)Data.SizeX || (uint)z >= (uint)Data.SizeZ) return -1;
        int cx = x / NavigationGrid.Size, cz = z / NavigationGrid.Size;
        var g = _grids[(cz * Data.ChunksX + cx) * NavigationKind.MaxKinds + kind];
        if (g == null || g.RegionBase < 0) return -1;
        int label = g.Region[(z - cz * NavigationGrid.Size) * NavigationGrid.Size + (x - cx * NavigationGrid.Size)];
        return label > 0 ? g.RegionBase + label - 1 : -1;
    }

    private int RegionRoot(int i) => NavigationGrid.Root(_regionParent, i);

    private void JoinRegion(int a, int b) => NavigationGrid.Union(_regionParent, a, b);

    private void JoinRegions()
    {
        _regionsDirty = false;
        RegionJoins++;
        int total = 0;
        foreach (var g in _built)
        {
            bool current = !g.Stale;
            g.RegionBase = current ? total : -1;
            if (current) total += g.RegionCount;
        }
        if (_regionParent.Length < total)
        {
            _regionParent = new int[Math.Max(total, _regionParent.Length * 2)];
            _regionOpen = new bool[_regionParent.Length];
        }
        for (int i = 0; i < total; i++) { _regionParent[i] = i; _regionOpen[i] = false; }
        const int size = NavigationGrid.Size;
        foreach (var g in _built)
        {
            if (g.RegionBase < 0) continue;
            float join = NavigationGrid.JoinHeight(g.Kind);
            for (int side = 0; side < 4; side++)
            {
                int nx = g.ChunkX + (side == 0 ? 1 : side == 1 ? -1 : 0), nz = g.ChunkZ + (side == 2 ? 1 : side == 3 ? -1 : 0);
                if (!Data.ContainsChunk(nx, nz)) continue; // the island's edge: nothing beyond
                var h = _grids[(nz * Data.ChunksX + nx) * NavigationKind.MaxKinds + g.Kind.Index];
                bool known = h != null && h.RegionBase >= 0;
                // Each pair of neighbours is joined once, from its west or south grid.
                if (known && (side == 1 || side == 3)) continue;
                for (int t = 0; t < size; t++)
                {
                    int a = side switch { 0 => t * size + size - 1, 1 => t * size, 2 => (size - 1) * size + t, _ => t };
                    int la = g.Region[a];
                    if (la == 0) continue;
                    if (!known) { _regionOpen[g.RegionBase + la - 1] = true; continue; }
                    int b = side == 0 ? t * size : t;
                    int lb = h!.Region[b];
                    if (lb == 0 || MathF.Abs(g.Ground[a] - h.Ground[b]) > join) continue;
                    JoinRegion(g.RegionBase + la - 1, h.RegionBase + lb - 1);
                }
            }
        }
        // Placed links join both ends whichever way they lead (a one-way drop too: it only widens what counts as joined).
        foreach (var edge in _edges)
        {
            int fx = edge.From % Data.SizeX, fz = edge.From / Data.SizeX, tx = edge.To % Data.SizeX, tz = edge.To / Data.SizeX;
            for (int k = 0; k < NavigationKind.MaxKinds; k++)
            {
                if ((edge.Kinds & (1 << k)) == 0 || _kinds[k] == null) continue;
                int a = RegionNode(k, fx, fz), b = RegionNode(k, tx, tz);
                if (a >= 0 && b >= 0) JoinRegion(a, b);
                else if (a >= 0) _regionOpen[a] = true;
                else if (b >= 0) _regionOpen[b] = true;
            }
        }
        for (int i = 0; i < total; i++)
            if (_regionOpen[i]) _regionOpen[RegionRoot(i)] = true;
    }
}
