using System.Diagnostics;
using System.Numerics;

namespace Island.Navigation;

public sealed partial class NavigationWorld
{
    private readonly PathSearch _search;
    private readonly PathCache _cache = new();

    /// <summary>The spare paths the searches fill.</summary>
    internal PathPool PathPool { get; } = new();

    /// <summary>Paths made new since the world was made (the rest reused spare ones): a count for benchmarks.</summary>
    public int PathsMade => PathPool.Made;
    private readonly Queue<(NavigationAgent Agent, int Ticket, int Frame, float Time)> _queue = new(64);
    private NavigationAgent? _searchAgent;
    private int _searchTicket, _searchAskedFrame;
    private float _searchAskedTime;
    private long _searchKey;
    private int _searchEpoch, _searchBeganEpoch;
    private Vector3 _searchStart, _searchGoal;
    private int _searchKind;

    /// <summary>
    /// Cells all agents' searches may expand together in one frame (about half a millisecond). A count,
    /// not a time, so a replayed run finds the same paths on the same frames on any machine.
    /// </summary>
    public int SearchBudgetCells { get; set; } = 4096;

    /// <summary>Most cells one search expands before it settles for the nearest point it reached.</summary>
    public int NodeLimit { get => _search.NodeLimit; set => _search.NodeLimit = Math.Max(64, value); }

    /// <summary>How long a found path serves other requests from the same start cell to the same goal cell.</summary>
    public float CacheLife { get => _cache.Life; set => _cache.Life = Math.Max(0f, value); }

    public int CacheHits => _cache.Hits;
    public int CacheMisses => _cache.Misses;
    public int CacheCount => _cache.Count;
    public int WaitingSearches => _queue.Count + (_search.Running ? 1 : 0);

    /// <summary>Cells the last finished search expanded.</summary>
    public int LastSearchExpanded { get; private set; }

    private int CellKey(Vector3 world, out bool inside)
    {
        var p = world - Origin;
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Z);
        inside = (uint)x < (uint)Data.SizeX && (uint)z < (uint)Data.SizeZ;
        return inside ? z * Data.SizeX + x : -1;
    }

    private long CacheKey(int kind, Vector3 start, Vector3 goal) =>
        PathCache.Key(kind, CellKey(start, out _), CellKey(goal, out _));

    /// <summary>A cached path for the request, or null when it must be searched.</summary>
    public NavigationPath? CachedPath(int kind, Vector3 start, Vector3 goal) =>
        _cache.TryGet(CacheKey(kind, start, goal), Time, out var p) ? p.Keep() : null;

    /// <summary>Searches at once, whatever the budget (tools, tests, benchmarks). The result is cached.</summary>
    public NavigationPath FindPath(int kind, Vector3 start, Vector3 goal, bool useCache = true)
    {
        if (!Finite(start) || !Finite(goal)) return NavigationPath.None;
        RefreshLinks();
        long key = CacheKey(kind, start, goal);
        if (useCache && _cache.TryGet(key, Time, out var cached)) return cached.Keep();
        // A search under way for an agent shares the search state: it starts over afterwards.
        bool resume = _search.Running && _searchAgent != null;
        var path = NavigationPath.None;
        if (_search.Begin(kind, start - Origin, goal - Origin))
        {
            while (!_search.Step(4096)) { }
            LastSearchExpanded = _search.Expanded;
            path = _search.Result ?? NavigationPath.None;
            Stats.Count(_search, path);
        }
        _cache.Put(key, path, Time);
        if (resume)
        {
            BeginSearch();
            if (!_search.Running) Deliver(); // a straight path: the waiting agent has it at once
        }
        return path.Keep();
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>An agent asks for a path: served from the cache at once, else queued (the agent reports it pending).</summary>
    internal NavigationPath? RequestPath(NavigationAgent agent, int ticket)
    {
        RefreshLinks();
        if (_cache.TryGet(CacheKey(agent.Kind, agent.Transform.Position, agent.Destination), Time, out var p)) return p;
        _queue.Enqueue((agent, ticket, Frame, Time));
        return null;
    }

    /// <summary>Totals of the path work since the world was made (or <see cref="NavigationStats.Clear"/>).</summary>
    public NavigationStats Stats { get; } = new();

    private void Waited()
    {
        Stats.LongestWaitFrames = Math.Max(Stats.LongestWaitFrames, Frame - _searchAskedFrame);
        Stats.LongestWaitSeconds = Math.Max(Stats.LongestWaitSeconds, Time - _searchAskedTime);
    }

    /// <summary>Cells the searches of the last update expanded or read by sight lines, the figure held to <see cref="SearchBudgetCells"/>.</summary>
    public int LastFrameSearchCells { get; private set; }

    // Charged by the cells really expanded and read, so a frame never goes over the budget, bar one sight
    // line when the budget is smaller than it (a zero budget still moves a search on).
    private void RunSearches()
    {
        LastFrameSearchCells = 0;
        if (!_search.Running && _queue.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        const int Slice = 256;
        int spent = 0;
        while (true)
        {
            if (_search.Running && _searchBeganEpoch != _searchEpoch)
            {
                BeginSearch(); // the grids it read changed
                spent += _search.Work;
                if (!_search.Running) Deliver(); // now a straight path
            }
            if (!_search.Running && !StartNext(ref spent)) break;
            // A budget below one slice still gives a slice a frame, so every search ends.
            int left = spent == 0 ? Math.Max(SearchBudgetCells, Slice) : SearchBudgetCells - spent;
            if (left <= 0 && spent > 0) break;
            int before = _search.Work;
            bool done = _search.Step(left, mayOverrun: spent == 0);
            int used = _search.Work - before;
            spent += used;
            if (done) Deliver();
            else if (used == 0 || spent >= SearchBudgetCells) break;
        }
        LastFrameSearchCells = spent;
        Stats.MostFrameCells = Math.Max(Stats.MostFrameCells, spent);
        Stats.SearchTicks += Stopwatch.GetTimestamp() - t0;
    }

    // Straight paths are delivered here at once; their sight lines count against the frame's cells.
    private bool StartNext(ref int spent)
    {
        while (_queue.Count > 0)
        {
            if (spent > 0 && spent >= SearchBudgetCells) return false;
            var (agent, ticket, frame, time) = _queue.Peek();
            // A request the agent has since replaced or dropped goes at once: it must not hold up the ones behind it.
            if (!agent.WantsPath(ticket)) { _queue.Dequeue(); continue; }
            // The straight-path check must fit in what is left of the frame, unless it is the frame's first work.
            if (spent > 0 && spent + PathSearch.SightCost(agent.Transform.Position, agent.Destination) > SearchBudgetCells) return false;
            _queue.Dequeue();
            _searchAgent = agent;
            _searchTicket = ticket;
            _searchAskedFrame = frame;
            _searchAskedTime = time;
            _searchKind = agent.Kind;
            _searchStart = agent.Transform.Position;
            _searchGoal = agent.Destination;
            _searchKey = CacheKey(_searchKind, _searchStart, _searchGoal);
            // An agent from the same cell to the same goal may have been served meanwhile.
            if (_cache.TryGet(_searchKey, Time, out var p)) { agent.ReceivePath(ticket, p); Waited(); continue; }
            BeginSearch();
            spent += _search.Work;
            if (_search.Running) return true;
            Deliver();
        }
        return false;
    }

    private void BeginSearch()
    {
        _searchBeganEpoch = _searchEpoch;
        _search.Begin(_searchKind, _searchStart - Origin, _searchGoal - Origin);
    }

    private void Deliver()
    {
        var path = _search.Result ?? NavigationPath.None;
        LastSearchExpanded = _search.Expanded;
        Stats.Count(_search, path);
        if (_searchAgent != null) Waited();
        _cache.Put(_searchKey, path, Time);
        _searchAgent?.ReceivePath(_searchTicket, path);
        _searchAgent = null;
    }

    internal void ClearPathState()
    {
        _queue.Clear();
        _cache.Clear();
        _searchAgent = null;
    }
}
