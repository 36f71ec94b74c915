using Island.Engine;

namespace Island.Game.Management;

/// <summary>The achievement counters and their gifts (they are stored on "OnVtSave"); built out beside this file.</summary>
public sealed partial class AchievementsManager : Component
{
}
