using Island.Engine;

namespace Island.Game.World;

/// <summary>On the character: where the drone hovers and what it faces (a child, so it goes inactive while driving).</summary>
public sealed class AiPoints : Component
{
    public Transform? PlayerCompanionPoint;
    public Transform? PlayerCompanionLookPoint;
}
