namespace Island.Navigation;

/// <summary>
/// Recent paths by kind, start cell and goal cell, so agents heading from the same place to the same
/// goal share one search. Entries live a short time and go as soon as a chunk they may cross changes.
/// </summary>
internal sealed class PathCache
{
    private readonly Dictionary<long, (NavigationPath Path, float Expires)> _entries = new(256);
    private readonly List<long> _drop = new(64);

    public float Life { get; set; } = 2f;
    public int Capacity { get; set; } = 1024;
    public int Hits { get; private set; }
    public int Misses { get; private set; }
    public int Count => _entries.Count;

    public static long Key(int kind, int startCell, int goalCell) =>
        ((long)kind << 52) | ((long)(uint)startCell << 26) | (uint)goalCell;

    public bool TryGet(long key, float now, out NavigationPath path)
    {
        if (_entries.TryGetValue(key, out var e) && e.Expires > now)
        {
            Hits++;
            path = e.Path;
            return true;
        }
        Misses++;
        path = NavigationPath.None;
        return false;
    }

    public void Put(long key, NavigationPath path, float now)
    {
        if (_entries.Count >= Capacity && !_entries.ContainsKey(key))
        {
            _drop.Clear();
            foreach (var (k, e) in _entries)
                if (e.Expires <= now) _drop.Add(k);
            Drop();
            if (_entries.Count >= Capacity) Clear();
        }
        // "No way" answers go on any grid change, so they may wait longer: agents stuck before an
        // unreachable goal then ask for a full search less often.
        path.Hold();
        if (_entries.TryGetValue(key, out var old)) old.Path.Release();
        _entries[key] = (path, now + (path.Status == NavigationPathStatus.Invalid ? Life * 4f : Life));
    }

    private void Drop()
    {
        foreach (var k in _drop)
            if (_entries.Remove(k, out var e)) e.Path.Release();
    }

    /// <summary>Drops every path that may cross the chunk.</summary>
    public void Invalidate(int cx, int cz)
    {
        _drop.Clear();
        foreach (var (k, e) in _entries)
            if (e.Path.Touches(cx, cz) || e.Path.Status == NavigationPathStatus.Invalid) _drop.Add(k);
        Drop();
    }

    public void Clear()
    {
        foreach (var (_, e) in _entries) e.Path.Release();
        _entries.Clear();
    }
}
