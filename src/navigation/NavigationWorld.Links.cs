using System.Numerics;
using System.Runtime.InteropServices;

namespace Island.Navigation;

/// <summary>A placed link as one directed edge between two cells (cell keys z * width + x).</summary>
internal readonly record struct PlacedLinkEdge(int From, int To, float Length, int Kinds, Vector3 StartWorld, Vector3 EndWorld, NavigationLink Link);

public sealed partial class NavigationWorld
{
    private readonly List<PlacedLinkEdge> _edges = new(16);
    private readonly Dictionary<int, List<int>> _edgesByCell = new(16);
    private int _linkVersion = -1;

    /// <summary>Re-reads the placed links when one was added, removed or moved.</summary>
    internal void RefreshLinks()
    {
        if (_linkVersion == NavigationMesh.LinkVersion) return;
        _linkVersion = NavigationMesh.LinkVersion;
        _edges.Clear();
        foreach (var list in _edgesByCell.Values) list.Clear();
        _edgesByCell.Clear();
        foreach (var link in NavigationMesh.Links)
        {
            if (!link.TryGetEnds(out var a, out var b)) continue;
            int from = CellKey(a, out bool ina), to = CellKey(b, out bool inb);
            if (!ina || !inb || from == to) continue;
            float length = Vector3.Distance(a, b);
            AddEdge(new PlacedLinkEdge(from, to, length, link.Kinds, a, b, link));
            if (link.Bidirectional) AddEdge(new PlacedLinkEdge(to, from, length, link.Kinds, b, a, link));
        }
        // Paths found before may now have a shorter way, or lead over a link that is gone.
        _cache.Clear();
        RegionsChanged();
    }

    private void AddEdge(PlacedLinkEdge edge)
    {
        if (!_edgesByCell.TryGetValue(edge.From, out var list)) _edgesByCell[edge.From] = list = new List<int>(2);
        list.Add(_edges.Count);
        _edges.Add(edge);
    }

    internal List<int>? LinkEdgesFrom(int cellKey) =>
        _edgesByCell.Count != 0 && _edgesByCell.TryGetValue(cellKey, out var list) ? list : null;

    internal ref readonly PlacedLinkEdge LinkEdge(int index) => ref CollectionsMarshal.AsSpan(_edges)[index];

    /// <summary>Whether a link on a path can still be crossed: both ends stand on walkable cells (and a placed link is still there).</summary>
    public bool IsLinkValid(in NavigationLinkData link, int kind)
    {
        if (!link.Valid) return false;
        if (link.Link is { } placed && !placed.IsUsable) return false;
        return IsWalkable(link.StartPosition, kind) && IsWalkable(link.EndPosition, kind);
    }
}
