using Island.Engine;

namespace Island.Game.Management;

/// <summary>Store packs, gifts and rewards put into the store collection; built out beside this file.</summary>
public sealed partial class StoreManager : Component
{
}
