using System.Numerics;
using Island.Engine;

namespace Island.Creatures.Core;

/// <summary>An entity a creature crosses off the navigation mesh by climbing (a ladder).</summary>
public interface INavigationLink
{
    /// <summary>Where a climber stands to start the link, moved by its climbing offset.</summary>
    Vector3 GetStartPosition(SceneObject? sceneObject, Vector3 offset);
}
