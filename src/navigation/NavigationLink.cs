using System.Numerics;
using Island.Engine;

namespace Island.Navigation;

/// <summary>
/// A placed link between two walkable places the grid does not join by itself (a ladder, a gap):
/// agents path over it from the cell under its start to the cell under its end, and stop on it
/// until it is crossed. Without transforms of its own the link runs from its object to the end.
/// </summary>
public sealed class NavigationLink : Component
{
    private Transform? _start, _end;
    private bool _bidirectional = true;
    private int _kinds = NavigationKind.Land.Mask;

    public Transform? StartTransform { get => _start; set { _start = value; Changed(); } }
    public Transform? EndTransform { get => _end; set { _end = value; Changed(); } }

    /// <summary>Crossed both ways (a ladder) or from start to end only (a drop).</summary>
    public bool Bidirectional { get => _bidirectional; set { _bidirectional = value; Changed(); } }

    /// <summary>The agent kinds that may use the link (mask).</summary>
    public int Kinds { get => _kinds; set { _kinds = value; Changed(); } }

    internal bool IsUsable => IsActiveAndEnabled;

    internal bool TryGetEnds(out Vector3 start, out Vector3 end)
    {
        var s = Exists(_start) ? _start! : Transform;
        start = s.Position;
        end = Exists(_end) ? _end!.Position : start;
        return Exists(_end);
    }

    /// <summary>Call after moving the link's transforms so paths use the new ends.</summary>
    public void UpdateLink() => Changed();

    private void Changed()
    {
        if (IsActiveAndEnabled) NavigationMesh.LinkChanged();
    }

    protected override void OnEnable() => NavigationMesh.Register(this);
    protected override void OnDisable() => NavigationMesh.Unregister(this);
    protected override void OnDestroy() => NavigationMesh.Unregister(this);
}
