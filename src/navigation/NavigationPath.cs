using System.Numerics;

namespace Island.Navigation;

public enum NavigationPathStatus
{
    /// <summary>Reaches the goal.</summary>
    Complete,
    /// <summary>Ends at the reachable point nearest the goal.</summary>
    Partial,
    /// <summary>No way out of the start (or no start on the grid).</summary>
    Invalid,
}

/// <summary>A link on a path: a jump over a ledge or drop, or a placed link such as a ladder.</summary>
public readonly record struct NavigationLinkData(bool Valid, Vector3 StartPosition, Vector3 EndPosition, NavigationLink? Link)
{
    /// <summary>A link made from the terrain (a ledge or a drop), not a placed link component.</summary>
    public bool Generated => Valid && Link is null;
}

/// <summary>
/// A found path: world-space corners from the start to the goal (or the nearest reachable point).
/// A corner may start a link: the way from it to the next corner is crossed off the grid. Paths are
/// shared between agents through the cache and never change while anyone holds them; once neither the
/// cache nor an agent holds one it goes back to its world's pool, so searching allocates nothing once
/// the pool is filled. A path handed out through the public members is kept out of the pool for good.
/// </summary>
public sealed class NavigationPath
{
    private Vector3[] _corners;
    private float[] _remaining;
    private NavigationLinkData[]? _linkSlots;
    private int _count;
    private bool _hasLinks;
    private readonly PathPool? _pool;
    private int _holders;
    private bool _kept;

    internal NavigationPath(PathPool? pool, int capacity)
    {
        _pool = pool;
        _corners = capacity == 0 ? [] : new Vector3[capacity];
        _remaining = capacity == 0 ? [] : new float[capacity];
    }

    public static readonly NavigationPath None = new(null, 0) { Status = NavigationPathStatus.Invalid, MaxChunkX = -1, MaxChunkZ = -1 };

    public NavigationPathStatus Status { get; private set; }
    public int Kind { get; private set; }
    /// <summary>The corners; only the first <see cref="CornerCount"/> belong to the path.</summary>
    internal Vector3[] Corners => _corners;
    /// <summary>Per corner, the length of the rest of the path from it.</summary>
    internal float[] RemainingAfter => _remaining;

    public int MinChunkX { get; private set; }
    public int MinChunkZ { get; private set; }
    public int MaxChunkX { get; private set; }
    public int MaxChunkZ { get; private set; }

    public ReadOnlySpan<Vector3> CornerPoints => _corners.AsSpan(0, _count);
    public int CornerCount => _count;
    public float Length => _count == 0 ? 0f : _remaining[0];
    public Vector3 End => _count == 0 ? Vector3.Zero : _corners[_count - 1];
    public bool HasLinks => _hasLinks;

    public NavigationLinkData LinkAt(int corner) => _hasLinks && (uint)corner < (uint)_count ? _linkSlots![corner] : default;

    /// <summary>Whether the path may cross the chunk (its chunk rectangle holds it).</summary>
    public bool Touches(int cx, int cz) => cx >= MinChunkX && cx <= MaxChunkX && cz >= MinChunkZ && cz <= MaxChunkZ;

    /// <summary>Fills a path from the pool: world-space corners, and per corner the link that starts there when any does.</summary>
    internal void Set(NavigationPathStatus status, int kind, ReadOnlySpan<Vector3> corners, ReadOnlySpan<NavigationLinkData> links,
        int minChunkX, int minChunkZ, int maxChunkX, int maxChunkZ)
    {
        Status = status;
        Kind = kind;
        MinChunkX = minChunkX;
        MinChunkZ = minChunkZ;
        MaxChunkX = maxChunkX;
        MaxChunkZ = maxChunkZ;
        int n = corners.Length;
        if (_corners.Length < n)
        {
            int size = Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
            _corners = new Vector3[size];
            _remaining = new float[size];
        }
        corners.CopyTo(_corners);
        _count = n;
        _hasLinks = !links.IsEmpty;
        if (_hasLinks)
        {
            if (_linkSlots == null || _linkSlots.Length < n) _linkSlots = new NavigationLinkData[_corners.Length];
            links.CopyTo(_linkSlots);
        }
        if (n > 0) _remaining[n - 1] = 0f;
        for (int i = n - 2; i >= 0; i--)
            _remaining[i] = _remaining[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
    }

    /// <summary>The cache or an agent takes the path.</summary>
    internal void Hold()
    {
        if (_pool != null) _holders++;
    }

    /// <summary>The cache or an agent lets the path go: the last one to do so sends it back to the pool.</summary>
    internal void Release()
    {
        if (_pool == null || --_holders > 0 || _kept) return;
        if (_hasLinks) Array.Clear(_linkSlots!, 0, _count); // a spare path holds on to no placed link
        _pool.Return(this);
    }

    /// <summary>The path leaves the navigation's own hands (a caller may hold it for as long as it likes): it never goes back to the pool.</summary>
    internal NavigationPath Keep()
    {
        _kept = true;
        return this;
    }
}

/// <summary>A world's spare paths.</summary>
internal sealed class PathPool
{
    private readonly Stack<NavigationPath> _spare = new(64);

    public int Made { get; private set; }

    public NavigationPath Rent()
    {
        if (_spare.TryPop(out var p)) return p;
        Made++;
        return new NavigationPath(this, 4);
    }

    public void Return(NavigationPath path) => _spare.Push(path);
}
