using System.Numerics;

namespace Island.Navigation;

/// <summary>
/// A* over the 8-connected cells of one kind, resumable so a search can be spread over frames.
/// Diagonal moves need both side cells passable (no corner cutting); climbing costs extra; jumps
/// over ledges and placed links are edges of their own with a cost. The found cells are pulled
/// tight to a few corners by line of sight over walkable cells, tested only where the found cells turn,
/// so building a path reads each of its cells a bounded number of times. Both the search and the
/// building are counted in cells (<see cref="Work"/>) and may be spread over frames.
/// </summary>
internal sealed class PathSearch
{
    public const float ClimbCost = 0.5f;
    public const float JumpCost = 4f;
    public const float PlacedLinkCost = 2f;
    private const float Sqrt2 = 1.41421356f;
    private const float HeuristicWeight = 1.2f;
    /// <summary>Most cells expanded toward a goal on no cell of the kind or in a region apart from the start's: only the nearest point is sought, and it is near the start's own edge.</summary>
    public const int OffGridNodeLimit = 1024;
    /// <summary>Probes that look for the last visible cell along a straight stretch of the found cells.</summary>
    private const int StretchProbes = 6;

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly NavigationWorld _w;
    private int _capacity;
    // nodes
    private int[] _cell = [];
    private float[] _g = [];
    private float[] _f = [];
    private float[] _ground = [];
    private int[] _parent = [];
    private int[] _via = []; // 0 walk, 1 jump, 2 + edge: placed link
    private int[] _heapIndex = []; // -1 closed
    private int _count;
    // open list
    private int[] _heap = [];
    private int _heapCount;
    // cell -> node, open addressing with stamps so nothing is cleared between searches
    // One line of memory a look-up: a search touches its slots at random.
    private struct Slot { public int Stamp, Cell, Node; }
    private Slot[] _slots = [];
    private int _stamp;
    private int _mask;
    // result scratch
    private readonly List<int> _pathNodes = new(256);
    private readonly List<Vector3> _corners = new(32);
    private readonly List<NavigationLinkData> _links = new(32);

    private NavigationKind _kind = NavigationKind.Land;
    private int _goalX, _goalZ, _startNode, _best;
    private float _bestH;
    private Vector3 _startLocal, _goalLocal;
    private bool _goalOnGrid, _goalApart;
    private int _limit;
    // path building, resumable: the anchor corner and the last found cell known to be in its sight
    private bool _building, _buildToGoal;
    private NavigationPathStatus _buildStatus;
    private int _anchor, _seen, _stride;
    // the probes for the last cell the anchor sees, resumable too: begun over again, they would read the
    // same long failing line in every call and never end when one call cannot afford a probe after it
    private bool _probing;
    private int _probeLo, _probeHi, _probesMade;
    private int _allowance, _callStart;
    private bool _mayOverrun;

    public PathSearch(NavigationWorld world) => _w = world;

    public bool Running { get; private set; }
    public int Expanded { get; private set; }
    public NavigationPath? Result { get; private set; }
    /// <summary>Cells the sight lines of this search have read so far: the straight-path check and the path building.</summary>
    public int LineCells { get; private set; }
    /// <summary>Cells of this search so far, expanded or read by sight lines: what the frame budget is charged.</summary>
    public int Work => Expanded + LineCells;
    /// <summary>Cells the sight lines of the last path building read (a count for benchmarks).</summary>
    public int BuildLineCells { get; private set; }
    /// <summary>Cells of the last path built, before smoothing.</summary>
    public int BuildPathCells { get; private set; }
    public int NodeLimit { get; set; } = 16384;
    /// <summary>Whether the goal of the last <see cref="Begin"/> stands on a cell of the kind (after snapping).</summary>
    public bool GoalOnGrid => _goalOnGrid;
    /// <summary>Whether the goal of the last <see cref="Begin"/> stands on a cell no way from the start leads to (a region apart).</summary>
    public bool GoalApart => _goalApart;

    private void Ensure(int nodes)
    {
        if (nodes <= _capacity) return;
        _capacity = nodes;
        _cell = new int[nodes]; _g = new float[nodes]; _f = new float[nodes]; _ground = new float[nodes];
        _parent = new int[nodes]; _via = new int[nodes]; _heapIndex = new int[nodes]; _heap = new int[nodes];
        int slots = 1;
        while (slots < nodes * 2) slots <<= 1;
        _slots = new Slot[slots];
        _stamp = 0;
    }

    /// <summary>Starts a search between terrain-local positions. False (with an invalid result) when the start is on no cell.</summary>
    public bool Begin(int kind, Vector3 startLocal, Vector3 goalLocal)
    {
        _kind = _w.KindOrLand(kind);
        Ensure(NodeLimit * 3 + 16);
        if (++_stamp == int.MaxValue) { Array.Clear(_slots); _stamp = 1; }
        _count = 0;
        _heapCount = 0;
        Expanded = 0;
        LineCells = 0;
        Result = null;
        Running = false;
        _building = false;
        _goalApart = false;
        _w.RefreshLinks();

        if (!Snap(ref startLocal, 1.5f, out int sx, out int sz, out float sg))
        {
            Result = NavigationPath.None;
            return false;
        }
        _goalOnGrid = Snap(ref goalLocal, 2f, out _goalX, out _goalZ, out float gg);
        if (_goalOnGrid) goalLocal.Y = gg;
        else { _goalX = (int)MathF.Floor(goalLocal.X); _goalZ = (int)MathF.Floor(goalLocal.Z); }
        _startLocal = new Vector3(startLocal.X, sg, startLocal.Z);
        _goalLocal = goalLocal;

        // A goal in plain sight of the body needs no search: the straight line is the path any search would
        // smooth down to, and on open ground most requests are such (a thousand creatures wandering).
        if (_goalOnGrid && (sx != _goalX || sz != _goalZ) && Visible(_startLocal, _goalLocal))
        {
            Result = StraightPath();
            return true;
        }
        // A goal no way leads to is sought like one on no cell: only the nearest point reached matters.
        _goalApart = _goalOnGrid && _w.RegionsApart(_kind.Index, sx, sz, _goalX, _goalZ);
        _limit = _goalOnGrid && !_goalApart ? NodeLimit : Math.Min(NodeLimit, OffGridNodeLimit);
        // At most eight new nodes a cell expanded: a search held to fewer cells keeps its slots in less memory.
        int slots = 16;
        while (slots < 2 * Math.Min(_capacity, _limit * 8 + 16)) slots <<= 1;
        _mask = Math.Min(slots, _slots.Length) - 1;

        _startNode = AddNode(Key(sx, sz), 0f, sg, -1, 0, H(sx, sz));
        _best = _startNode;
        _bestH = H(sx, sz);
        Running = true;
        return true;
    }

    private NavigationPath StraightPath()
    {
        var a = _startLocal;
        var b = _goalLocal;
        int ax = (int)MathF.Floor(a.X / NavigationGrid.Size), az = (int)MathF.Floor(a.Z / NavigationGrid.Size);
        int bx = (int)MathF.Floor(b.X / NavigationGrid.Size), bz = (int)MathF.Floor(b.Z / NavigationGrid.Size);
        Span<Vector3> corners = [a + _w.Origin, b + _w.Origin];
        var path = _w.PathPool.Rent();
        path.Set(NavigationPathStatus.Complete, _kind.Index, corners, default,
            Math.Min(ax, bx), Math.Min(az, bz), Math.Max(ax, bx), Math.Max(az, bz));
        return path;
    }

    /// <summary>Keeps a position that stands on a cell; otherwise moves it to the nearest cell within the radius.</summary>
    private bool Snap(ref Vector3 local, float radius, out int x, out int z, out float ground)
    {
        x = (int)MathF.Floor(local.X);
        z = (int)MathF.Floor(local.Z);
        if (_w.TryCell(_kind.Index, x, z, out ground)) return true;
        if (!_w.SamplePosition(local + _w.Origin, radius, _kind.Mask, out var hit)) return false;
        x = hit.CellX;
        z = hit.CellZ;
        ground = hit.Position.Y - _w.Origin.Y;
        local = hit.Position - _w.Origin;
        return true;
    }

    private int Key(int x, int z) => z * _w.Data.SizeX + x;

    /// <summary>Octile distance to the goal, weighted a little: far fewer cells expanded for paths at most that much longer.</summary>
    private float H(int x, int z)
    {
        int dx = Math.Abs(x - _goalX), dz = Math.Abs(z - _goalZ);
        return HeuristicWeight * (dx > dz ? dx + (Sqrt2 - 1f) * dz : dz + (Sqrt2 - 1f) * dx);
    }

    /// <summary>
    /// Goes on for up to <paramref name="cells"/> cells of <see cref="Work"/>; a sight line that would go over
    /// them waits for the next call, unless <paramref name="mayOverrun"/> and nothing was done yet in this one.
    /// True once the search has ended (see <see cref="Result"/>).
    /// </summary>
    public bool Step(int cells, bool mayOverrun = true)
    {
        if (!Running) return true;
        _callStart = Work;
        _allowance = _callStart + Math.Max(1, cells);
        _mayOverrun = mayOverrun;
        if (_building) return Build();
        int sizeX = _w.Data.SizeX;
        int kind = _kind.Index;
        float step = _kind.StepHeight, jump = _kind.JumpHeight;
        Span<float> ng = stackalloc float[8];
        Span<bool> open = stackalloc bool[8];
        while (Work < _allowance)
        {
            if (_heapCount == 0 || Expanded >= _limit) return Finish(reached: false);
            int n = Pop();
            Expanded++;
            int key = _cell[n];
            int x = key % sizeX, z = key / sizeX;
            if (x == _goalX && z == _goalZ) { _best = n; return Finish(reached: true); }
            float h0 = H(x, z);
            if (h0 < _bestH || (h0 == _bestH && _g[n] < _g[_best])) { _bestH = h0; _best = n; }
            float g0 = _ground[n], gn = _g[n];
            // The eight neighbours once: orthogonal ones first, as the diagonals need them.
            int lx = x % NavigationGrid.Size, lz = z % NavigationGrid.Size;
            if (lx > 0 && lz > 0 && lx < NavigationGrid.Size - 1 && lz < NavigationGrid.Size - 1 && _w.CellGrid(kind, x, z) is { } grid)
            {
                // All eight in the node's own chunk: read its grid directly.
                int c = lz * NavigationGrid.Size + lx;
                for (int d = 0; d < 8; d++)
                {
                    int j = c + Dz[d] * NavigationGrid.Size + Dx[d];
                    open[d] = (grid.Flags[j] & NavigationGrid.Walkable) != 0;
                    ng[d] = grid.Ground[j];
                }
            }
            else for (int d = 0; d < 8; d++) open[d] = _w.TryCell(kind, x + Dx[d], z + Dz[d], out ng[d]);
            for (int d = 0; d < 8; d++)
            {
                if (!open[d]) continue;
                int nx = x + Dx[d], nz = z + Dz[d];
                float g1 = ng[d];
                float dh = MathF.Abs(g1 - g0);
                float cost;
                int via = 0;
                if (d < 4)
                {
                    if (dh <= step) cost = 1f + ClimbCost * dh;
                    else if (dh <= jump) { cost = 1f + JumpCost + dh; via = 1; }
                    else continue;
                }
                else
                {
                    if (dh > step) continue;
                    // No corner cutting: both side cells must be walkable and within a step of both ends.
                    int a = Dx[d] > 0 ? 0 : 1, b = Dz[d] > 0 ? 2 : 3;
                    if (!open[a] || MathF.Abs(ng[a] - g0) > step || MathF.Abs(ng[a] - g1) > step) continue;
                    if (!open[b] || MathF.Abs(ng[b] - g0) > step || MathF.Abs(ng[b] - g1) > step) continue;
                    cost = Sqrt2 + ClimbCost * dh;
                }
                Relax(Key(nx, nz), nx, nz, gn + cost, g1, n, via);
            }
            if (_w.LinkEdgesFrom(key) is { } edges)
            {
                for (int i = 0; i < edges.Count; i++)
                {
                    ref readonly var edge = ref _w.LinkEdge(edges[i]);
                    if ((edge.Kinds & _kind.Mask) == 0) continue;
                    int tx = edge.To % sizeX, tz = edge.To / sizeX;
                    if (!_w.TryCell(kind, tx, tz, out float g1)) continue;
                    Relax(edge.To, tx, tz, gn + edge.Length + PlacedLinkCost, g1, n, 2 + edges[i]);
                }
            }
        }
        return false;
    }

    private void Relax(int key, int x, int z, float g, float ground, int parent, int via)
    {
        int slot = key * -1640531535 & _mask; // Fibonacci hash spreads neighbouring cells
        while (_slots[slot].Stamp == _stamp)
        {
            if (_slots[slot].Cell == key)
            {
                int m = _slots[slot].Node;
                if (_heapIndex[m] < 0 || g >= _g[m]) return;
                _g[m] = g;
                _f[m] = g + H(x, z);
                _parent[m] = parent;
                _via[m] = via;
                _ground[m] = ground;
                Up(_heapIndex[m]);
                return;
            }
            slot = (slot + 1) & _mask;
        }
        if (_count >= _capacity) return;
        int node = AddNode(key, g, ground, parent, via, H(x, z));
        _slots[slot] = new Slot { Stamp = _stamp, Cell = key, Node = node };
    }

    private int AddNode(int key, float g, float ground, int parent, int via, float h)
    {
        int n = _count++;
        _cell[n] = key; _g[n] = g; _f[n] = g + h; _ground[n] = ground; _parent[n] = parent; _via[n] = via;
        if (parent < 0)
        {
            int slot = key * -1640531535 & _mask;
            _slots[slot] = new Slot { Stamp = _stamp, Cell = key, Node = n };
        }
        _heap[_heapCount] = n;
        _heapIndex[n] = _heapCount;
        Up(_heapCount++);
        return n;
    }

    private bool Less(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _g[a] > _g[b]);

    private void Up(int i)
    {
        int n = _heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(n, _heap[p])) break;
            _heap[i] = _heap[p];
            _heapIndex[_heap[i]] = i;
            i = p;
        }
        _heap[i] = n;
        _heapIndex[n] = i;
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= _heapCount) break;
                if (c + 1 < _heapCount && Less(_heap[c + 1], _heap[c])) c++;
                if (!Less(_heap[c], last)) break;
                _heap[i] = _heap[c];
                _heapIndex[_heap[i]] = i;
                i = c;
            }
            _heap[i] = last;
            _heapIndex[last] = i;
        }
        return top;
    }

    private bool Finish(bool reached)
    {
        if (!reached && _best == _startNode)
        {
            // Nothing nearer the goal than the start: there is no way to go.
            Running = false;
            Result = NavigationPath.None;
            return true;
        }
        _buildStatus = reached && _goalOnGrid ? NavigationPathStatus.Complete : NavigationPathStatus.Partial;
        _buildToGoal = reached && _goalOnGrid;
        _pathNodes.Clear();
        for (int n = _best; n >= 0; n = _parent[n]) _pathNodes.Add(n);
        _pathNodes.Reverse();
        _corners.Clear();
        _links.Clear();
        _corners.Add(Point(0));
        _links.Add(default);
        _anchor = _seen = 0;
        _stride = 1;
        _probing = false;
        _building = true;
        BuildLineCells = 0;
        BuildPathCells = _pathNodes.Count;
        return Build();
    }

    private Vector3 Point(int i)
    {
        if (i == 0) return _startLocal;
        if (i == _pathNodes.Count - 1 && _buildToGoal) return _goalLocal;
        int key = _cell[_pathNodes[i]];
        int sizeX = _w.Data.SizeX;
        return new Vector3(key % sizeX + 0.5f, _ground[_pathNodes[i]], key / sizeX + 0.5f);
    }

    private void Corner(int i)
    {
        _corners.Add(Point(i));
        _links.Add(default);
        _anchor = _seen = i;
        _stride = 1;
    }

    /// <summary>The end of the straight stretch of found cells after <paramref name="i"/>: where they turn, a link starts, or the path ends.</summary>
    private int StretchEnd(int i)
    {
        int last = _pathNodes.Count - 1;
        int k = i + 1;
        if (k >= last) return last;
        int d = _cell[_pathNodes[k]] - _cell[_pathNodes[i]];
        while (k < last && _via[_pathNodes[k + 1]] == 0 && _cell[_pathNodes[k + 1]] - _cell[_pathNodes[k]] == d) k++;
        return k;
    }

    /// <summary>
    /// Pulls the found cells tight. From each corner the sight line is tried to where the cells next turn,
    /// twice as many turns further each time it holds (so a long open way takes a few long lines, not one
    /// per turn); when the next turn is out of sight, a few probes halving that stretch find the last cell
    /// the corner sees, the next corner.
    /// </summary>
    private bool Build()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool done = Pull();
        _w.Stats.BuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return done;
    }

    private bool Pull()
    {
        int last = _pathNodes.Count - 1;
        while (_seen < last)
        {
            if (_probing)
            {
                if (!Probe()) return false;
                continue;
            }
            int j = _seen + 1;
            int via = _via[_pathNodes[j]];
            if (via != 0)
            {
                // A link: the corner before it starts the link, the cell after it ends it.
                if (_anchor != _seen) Corner(_seen);
                var start = Point(j - 1) + _w.Origin;
                var end = Point(j) + _w.Origin;
                NavigationLink? placed = null;
                if (via >= 2)
                {
                    ref readonly var edge = ref _w.LinkEdge(via - 2);
                    placed = edge.Link;
                    start = edge.StartWorld;
                    end = edge.EndWorld;
                }
                _links[^1] = new NavigationLinkData(true, start, end, placed);
                Corner(j);
                continue;
            }
            // Where the cells turn next, or some turns further on after sight lines that held.
            int c = _seen;
            for (int k = 0; k < _stride && c < last && _via[_pathNodes[c + 1]] == 0; k++) c = StretchEnd(c);
            // A neighbour of the anchor needs no sight line: the search stepped there.
            if (c == _anchor + 1) { _seen = c; continue; }
            var a = Point(_anchor);
            if (!Afford(a, Point(c)))
            {
                // Too long a line for what is left: a nearer turn first, else the next call.
                if (_stride > 1) { _stride = 1; continue; }
                return false;
            }
            if (Sight(a, Point(c))) { _seen = c; _stride = Math.Min(_stride * 2, 64); continue; }
            if (_stride > 1) { _stride = 1; continue; }
            // The anchor does not see where this stretch ends: the last cell of it that it sees is the next corner.
            _probeLo = Math.Max(_seen, _anchor + 1);
            _probeHi = c;
            _probesMade = 0;
            _probing = true;
        }
        if (_anchor != last) { _corners.Add(Point(last)); _links.Add(default); }
        _building = false;
        Running = false;
        Result = Made();
        return true;
    }

    /// <summary>Halves the stretch between the last cell the anchor is known to see and one it does not; false to go on in the next call.</summary>
    private bool Probe()
    {
        var a = Point(_anchor);
        while (_probesMade < StretchProbes && _probeHi - _probeLo > 1)
        {
            int mid = (_probeLo + _probeHi) >> 1;
            if (!Afford(a, Point(mid))) return false;
            if (Sight(a, Point(mid))) _probeLo = mid; else _probeHi = mid;
            _probesMade++;
        }
        _probing = false;
        _seen = _probeLo;
        Corner(_probeLo);
        return true;
    }

    // A sight line over the allowance waits, unless it is the call's first work and overrunning is allowed:
    // a small allowance still moves on.
    private bool Afford(Vector3 a, Vector3 b) =>
        Work + SightCost(a, b) <= _allowance || (_mayOverrun && Work == _callStart);

    private bool Sight(Vector3 a, Vector3 b)
    {
        int before = LineCells;
        bool seen = Visible(a, b);
        BuildLineCells += LineCells - before;
        return seen;
    }

    /// <summary>Most cells <see cref="Visible"/> reads between two points: three lines, each at most its x and z spans plus its ends.</summary>
    public static int SightCost(Vector3 a, Vector3 b) =>
        3 * ((int)MathF.Abs(b.X - a.X) + (int)MathF.Abs(b.Z - a.Z) + 4);

    private NavigationPath Made()
    {
        bool anyLink = false;
        for (int i = 0; i < _links.Count; i++) anyLink |= _links[i].Valid;
        var corners = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_corners);
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            int cx = (int)MathF.Floor(corners[i].X / NavigationGrid.Size), cz = (int)MathF.Floor(corners[i].Z / NavigationGrid.Size);
            minX = Math.Min(minX, cx); maxX = Math.Max(maxX, cx); minZ = Math.Min(minZ, cz); maxZ = Math.Max(maxZ, cz);
            corners[i] += _w.Origin; // the scratch is not read again before the next search clears it
        }
        var path = _w.PathPool.Rent();
        path.Set(_buildStatus, _kind.Index, corners, anyLink ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_links) : default,
            minX, minZ, maxX, maxZ);
        return path;
    }

    /// <summary>Line of sight for the body: the centre line and both edges of its width cross walkable cells only, each within a step of the last.</summary>
    internal bool Visible(Vector3 a, Vector3 b)
    {
        if (!Line(a.X, a.Z, b.X, b.Z)) return false;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-4f) return true;
        float r = _kind.Radius;
        float ox = -dz / len * r, oz = dx / len * r;
        return Line(a.X + ox, a.Z + oz, b.X + ox, b.Z + oz) && Line(a.X - ox, a.Z - oz, b.X - ox, b.Z - oz);
    }

    private bool Line(float ax, float az, float bx, float bz)
    {
        int kind = _kind.Index;
        float step = _kind.StepHeight;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        LineCells++;
        if (!_w.TryCell(kind, x, z, out float prev)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = dx > 0 ? (x + 1 - ax) * tdx : dx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = dz > 0 ? (z + 1 - az) * tdz : dz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int left = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && left-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                // Through a corner: both cells beside it must be passable.
                if (!_w.TryCell(kind, x + sx, z, out float ga) || MathF.Abs(ga - prev) > step) return false;
                if (!_w.TryCell(kind, x, z + sz, out float gb) || MathF.Abs(gb - prev) > step) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
            LineCells++;
            if (!_w.TryCell(kind, x, z, out float g) || MathF.Abs(g - prev) > step) return false;
            prev = g;
        }
        return x == ex && z == ez;
    }
}
