using System.Globalization;
using Island.Engine;

namespace Island.Game.Management;

/// <summary>How a preference key's value is stored.</summary>
public enum PrefType { Int, Float, Bool, Text }

/// <summary>One row of the key table: the exact key and its value type.</summary>
public readonly record struct PrefKey(string Name, PrefType Type);

/// <summary>
/// The stored preference keys of the game's management and world code, letter for letter, with their value
/// types. A missing key reads as 0, 0.0, false or the empty text; a key read with another type than it was
/// written with also reads as missing, so every reader must use the type given here.
/// </summary>
public static class GamePrefs
{
    // ---- settings ----
    public const string DefaultSettings = "defaultSettings";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";
    public const string CurrentCameraSensitivity = "currentCameraSensitivity";
    public const string IsAutoRotate = "isAutoRotate";
    public const string ControlIsLeft = "controlIsLeft";
    public const string ActionIsLeft = "actionIsLeft";
    public const string PhoneIsVertical = "phoneIsVertical";

    // ---- save state ----
    public const string FirstTimeSave = "firstTimeSave";
    public const string SavedVersionNumber = "SavedVersionNumber";

    // ---- vitals and progress ----
    public const string Vthealth = "Vthealth";
    public const string Vtenergy = "Vtenergy";
    public const string Vtwater = "Vtwater";
    public const string Vtexperience = "Vtexperience";
    public const string Vtlevel = "Vtlevel";
    public const string Vtpoints = "Vtpoints";
    public const string VtpointsBest = "VtpointsBest";
    public const string ShowLearnLevelOnce = "showLearnLevelOnce";
    public const string ShowLearnStatsOnce = "showLearnStatsOnce";

    // ---- choices and flags ----
    public const string DefaultCharacter = "defaultCharacter";
    public const string DefaultSuit = "defaultSuit";
    /// <summary>Prefix of "ownSpaceSuite" + the suit number; see <see cref="OwnSpaceSuite"/>.</summary>
    public const string OwnSpaceSuitePrefix = "ownSpaceSuite";
    public const string NoAds = "noAds";
    public const string ShowHelpOnce = "showHelpOnce";
    public const string IntroOnce = "introOnce";
    public const string GameMainPageNumber = "Game_MainPageNumber";
    public const string GameFinishNewPlayerNumber = "Game_FinishNewPlayerNumber";
    public const string Revive = "Revive";

    // ---- achievement counters ----
    public const string BuildPoints = "BuildPoints";
    public const string CraftPoints = "CraftPoints";
    public const string TerraformerPoints = "TerraformerPoints";
    public const string StonebreakerPoints = "StonebreakerPoints";
    public const string FreezerPoints = "FreezerPoints";
    public const string GalleonPoints = "GalleonPoints";
    public const string ChestPoints = "ChestPoints";
    public const string ContainerPoints = "ContainerPoints";

    // ---- the game clock and the world ----
    public const string VtTime = "VtTime";
    public const string VtMinutes = "VtMinutes";
    public const string VtHours = "VtHours";
    public const string VtDays = "VtDays";
    public const string VtMonths = "VtMonths";
    public const string ShadowIsActive = "shadowIsActive";
    public const string IsSentForSearch = "isSentForSearch";
    public const string MinutesToWait = "minutesToWait";
    public const string DateString = "dateString";

    // ---- publisher keys the game's own code touches ----
    public const string ResultGdpr = "result_gdpr";
    public const string CollectionFinish = "CollectionFinish";
    public const string PremiumTimes = "PremiumTimes";
    public const string ResourcesTimes = "ResourcesTimes";
    public const string NightTimes = "NightTimes";
    public const string DayTimes = "DayTimes";

    private static readonly string[] SuitKeys = BuildSuitKeys();

    private static string[] BuildSuitKeys()
    {
        var keys = new string[10];
        for (int i = 0; i < keys.Length; i++) keys[i] = OwnSpaceSuitePrefix + i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>"ownSpaceSuite" followed by the suit number in plain decimal digits (no separator, no leading zeros).</summary>
    public static string OwnSpaceSuite(int suit) =>
        suit >= 0 && suit < SuitKeys.Length ? SuitKeys[suit] : OwnSpaceSuitePrefix + suit.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every fixed key with its type (the per-suit and per-achievement keys are built at run time).</summary>
    public static readonly IReadOnlyList<PrefKey> All =
    [
        new(DefaultSettings, PrefType.Bool), new(MusicVolume, PrefType.Float), new(SoundVolume, PrefType.Float),
        new(CurrentCameraSensitivity, PrefType.Float), new(IsAutoRotate, PrefType.Bool), new(ControlIsLeft, PrefType.Bool),
        new(ActionIsLeft, PrefType.Bool), new(PhoneIsVertical, PrefType.Bool), new(FirstTimeSave, PrefType.Bool),
        new(SavedVersionNumber, PrefType.Text), new(Vthealth, PrefType.Float), new(Vtenergy, PrefType.Float),
        new(Vtwater, PrefType.Float), new(Vtexperience, PrefType.Float), new(Vtlevel, PrefType.Int),
        new(Vtpoints, PrefType.Int), new(VtpointsBest, PrefType.Int), new(ShowLearnLevelOnce, PrefType.Bool),
        new(ShowLearnStatsOnce, PrefType.Bool), new(DefaultCharacter, PrefType.Int), new(DefaultSuit, PrefType.Int),
        new(NoAds, PrefType.Bool), new(ShowHelpOnce, PrefType.Bool), new(IntroOnce, PrefType.Bool),
        new(GameMainPageNumber, PrefType.Int), new(GameFinishNewPlayerNumber, PrefType.Int), new(Revive, PrefType.Int),
        new(BuildPoints, PrefType.Int), new(CraftPoints, PrefType.Int), new(TerraformerPoints, PrefType.Int),
        new(StonebreakerPoints, PrefType.Int), new(FreezerPoints, PrefType.Int), new(GalleonPoints, PrefType.Int),
        new(ChestPoints, PrefType.Int), new(ContainerPoints, PrefType.Int),
        new(VtTime, PrefType.Float), new(VtMinutes, PrefType.Int), new(VtHours, PrefType.Int), new(VtDays, PrefType.Int),
        new(VtMonths, PrefType.Int), new(ShadowIsActive, PrefType.Bool), new(IsSentForSearch, PrefType.Bool),
        new(MinutesToWait, PrefType.Int), new(DateString, PrefType.Text),
        new(ResultGdpr, PrefType.Int), new(CollectionFinish, PrefType.Int), new(PremiumTimes, PrefType.Int),
        new(ResourcesTimes, PrefType.Int), new(NightTimes, PrefType.Int), new(DayTimes, PrefType.Int),
    ];

    /// <summary>
    /// The keys a full save stores, in the order it stores them. The control sides, auto-rotation and
    /// "defaultSettings" are not among them: those are stored when they change.
    /// </summary>
    public static readonly IReadOnlyList<string> FullSaveOrder =
    [
        CurrentCameraSensitivity, MusicVolume, SoundVolume, PhoneIsVertical,
        Vthealth, Vtenergy, Vtwater, Vtpoints, VtpointsBest, Vtexperience, Vtlevel,
        VtTime, VtMinutes, VtHours, VtDays, VtMonths,
    ];

    /// <summary>The type of a fixed key, or null for a key not in the table.</summary>
    public static PrefType? TypeOf(string key)
    {
        foreach (var k in All) if (k.Name == key) return k.Type;
        if (key.StartsWith(OwnSpaceSuitePrefix, StringComparison.Ordinal)) return PrefType.Bool;
        return null;
    }

    /// <summary>A first run is recognised by the missing "defaultSettings".</summary>
    public static bool IsFirstRun => !Prefs.GetBool(DefaultSettings);
}
