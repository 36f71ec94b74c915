using Island.Engine;
namespace Island.Packages.Building;

/// <summary>
/// A snap point on a part: a part of an accepted kind placed here takes this object's world position
/// and rotation. The aim snaps to it when the aim ray passes within <see cref="Radius"/>.
/// </summary>
public sealed class SocketBehaviour : Component
{
    public PartCategory Accepts = PartCategory.None;

    /// <summary>How close (metres) the aim ray must pass to snap here.</summary>
    public float Radius = 1f;

    [NotCopied] private PartBehaviour? _part;

    /// <summary>The part this socket belongs to.</summary>
    public PartBehaviour? Part
    {
        get
        {
            if (!Exists(_part)) _part = GameObject.GetComponentInParent<PartBehaviour>(includeInactive: true);
            return _part;
        }
    }

    public bool AcceptsCategory(PartCategory category) => (Accepts & category) != 0;
}
