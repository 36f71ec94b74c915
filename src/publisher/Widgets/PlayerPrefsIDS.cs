namespace Island.Publisher;

/// <summary>The publisher's stored-preference keys (plain ints, 0 when absent).</summary>
public static class PlayerPrefsIDS
{
    public static readonly string CheckFirstInGame = "CheckFirstInGame";
    public static readonly string CommonLevel = "Level";
    public static readonly string DoubleCoinDNA = "DoubleCoinDNATime";
    public static readonly string ResourcesTimes = "ResourcesTimes";
    public static readonly string PremiumTimes = "PremiumTimes";
    public static readonly string CollectionFinish = "CollectionFinish";
    public static readonly string NightTimes = "NightTimes";
    public static readonly string DayTimes = "DayTimes";
}

/// <summary>
/// Game-progress event names. A name ending in "Number" is reported once per installation (guarded
/// by the stored int of the same name); a name ending in "Times" every time.
/// </summary>
public static class MessageID
{
    public static readonly string KaiPingNumber = "Game_KaiPingNumber";
    public static readonly string KaiPingTimes = "Game_KaiPingTimes";
    public static readonly string HealthPageNumber = "Game_HealthPageNumber";
    public static readonly string HealthPageTimes = "Game_HealthPageTimes";
    public static readonly string MainPageNumber = "Game_MainPageNumber";
    public static readonly string MainPageTimes = "Game_MainPageTimes";
    public static readonly string FinishNewPlayerNumber = "Game_FinishNewPlayerNumber";
    public static readonly string FirstDayNightNumber = "Game_FirstDayNightNumber";
    public static readonly string SecondDayNumber = "Game_SecondDayNumber";
    public static readonly string ThirdDayNumber = "Game_ThirdDayNumber";

    /// <summary>Reports a "Number" event the first time only (its stored int goes 0 -> 1) and a "Times" event always.</summary>
    public static void Report(string eventName)
    {
        if (eventName.EndsWith("Number", StringComparison.Ordinal))
        {
            if (Island.Engine.Prefs.GetInt(eventName) != 0) return;
            Island.Engine.Prefs.SetInt(eventName, 1);
        }
        SdkBridge.ReportGameProgress(eventName);
    }
}

/// <summary>The three tool ammunitions, shared by the game's store and the surprise pack.</summary>
public enum AmmoType
{
    YellowAmmo = 0,
    RedAmmo = 1,
    BlueAmmo = 2,
}
