using System.Numerics;
using Island.Engine;

namespace Island.Navigation;

/// <summary>
/// Something a special move crosses between two places (a ladder): it tells a mover where to get on.
/// A link that cannot answer (no shape) gives the zero vector and reports itself not ready.
/// </summary>
public interface INavigationLink
{
    /// <summary>The link's own transform: its up and forward axes orient the crossing.</summary>
    Transform Transform { get; }

    /// <summary>Whether the link can give positions.</summary>
    bool IsLinkReady { get; }

    /// <summary>Where <paramref name="mover"/> gets on, moved by <paramref name="offset"/> in the link's frame.</summary>
    Vector3 GetStartPosition(SceneObject? mover, Vector3 offset);

    Vector3 GetEndPosition(SceneObject? mover);
}
