using Island.Platform;

namespace Island.Game.World;

/// <summary>
/// The game clock with day, night and sleep. The ticking, the lights and the sleep are added beside this
/// file; for now it carries the clock values that the save manager loads and stores.
/// </summary>
public sealed partial class EnvironmentManager : Component
{
    /// <summary>Time of day in decimal hours.</summary>
    public float VtTime;
    public int VtMinutes;
    public int VtHours;
    /// <summary>Day 0 together with month 0 means the clock has not started yet.</summary>
    public int VtDays;
    public int VtMonths;
}
