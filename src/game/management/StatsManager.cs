using Island.Platform;
using Island.Platform.Inventory;

namespace Island.Game.Management;

/// <summary>
/// The player's vitals, experience, level and points as the save manager loads and stores them. The
/// drains, the awards and the link to the character's health are added beside this file; for now it
/// carries the saved fields and the copy from the inventory package's player stats before a save.
/// </summary>
public sealed partial class StatsManager : Component
{
    public float Vthealth;
    public float Vtenergy;
    public float Vtwater;
    /// <summary>Experience within the current level.</summary>
    public float Vtexperience;
    /// <summary>Points of the current day.</summary>
    public int Vtpoints;
    public int VtpointsBest;
    public int Vtlevel;

    /// <summary>The inventory package's player stats ("HEALTH", "ENERGY", "WATER", "EXPERIENCE" of "Default"); null until a player has them.</summary>
    public StatsCollection? playerStats;

    /// <summary>Copies the current energy, health, water and experience stats into the saved fields; a missing stat keeps its field.</summary>
    public void UpdateStatsBeforeSave()
    {
        var stats = playerStats;
        if (stats == null) return;
        if (stats.Get(StatNames.Energy) is { } energy) Vtenergy = energy.Value;
        if (stats.Get(StatNames.Health) is { } health) Vthealth = health.Value;
        if (stats.Get(StatNames.Water) is { } water) Vtwater = water.Value;
        if (stats.Get(StatNames.Experience) is { } experience) Vtexperience = experience.Value;
    }
}
