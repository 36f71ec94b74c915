/*
 * Maps the names of hub events to the scope they are raised in and the argument they carry. The
 * constants serve code that registers or raises an event, All holds one row for each fixed name,
 * and a dictionary built once from All answers Find. Window-opened names form an open family
 * instead: WindowOpened composes them, TryWindowIndex parses them, and Find makes their row on the
 * spot. A new fixed name therefore needs both a constant and a row in All, since Find returns null
 * for a name that has only the constant.
 */
using Island.Engine;

namespace Island.Game.Management;

/// <summary>Where an event hub name is registered and raised.</summary>
public enum HubScope
{
    /// <summary>Registered and raised without an object.</summary>
    Global,
    /// <summary>On the player character.</summary>
    Character,
    /// <summary>On the game-manager object.</summary>
    GameManager,
    /// <summary>On a voxel terrain chunk.</summary>
    Chunk,
    /// <summary>On a population cluster object.</summary>
    Cluster,
}

/// <summary>One row of the hub table: the exact name, its scope and its argument type (null for none).</summary>
public sealed record HubEventInfo(string Name, HubScope Scope, Type? Argument);

/// <summary>
/// Every name the game registers, raises or unregisters on the character package's event hub, letter
/// for letter (the hub matches exactly: "OnSingedIn" and the "Recived" spellings are the real names).
/// </summary>
public static class HubEvents
{
    // ---- global ----
    public const string OnCameraAttachCharacter = "OnCameraAttachCharacter";
    public const string UnsubscribeCharacter = "UnsubscribeCharacter";
    public const string StopPlayer = "StopPlayer";
    public const string HideSkillbars = "HideSkillbars";
    /// <summary>
    /// Carries a bool and has a fixed row in All, unlike the OnWindowOpened names, which carry
    /// nothing and put the window's index in the name itself.
    /// </summary>
    public const string WindowIsActive = "WindowIsActive";
    /// <summary>Prefix of "OnWindowOpened" + the window's tutorial index in decimal.</summary>
    public const string OnWindowOpened = "OnWindowOpened";
    public const string OnGameDataLoaded = "OnGameDataLoaded";
    public const string OnLandLoaded = "OnLandLoaded";
    public const string OnSingedIn = "OnSingedIn";
    public const string OnBuildModeOn = "OnBuildModeOn";
    public const string OnBuildModeOff = "OnBuildModeOff";
    /// <summary>
    /// The Recived names carry no argument, so a listener learns only that the event happened and
    /// must get any amount or source elsewhere.
    /// </summary>
    public const string OnBuildRecived = "OnBuildRecived";
    public const string OnCraftRecived = "OnCraftRecived";
    public const string OnTerraformerRecived = "OnTerraformerRecived";
    public const string OnStonebreakerRecived = "OnStonebreakerRecived";
    public const string OnFreezerRecived = "OnFreezerRecived";
    public const string OnKillRecived = "OnKillRecived";
    public const string OnGalleonRecived = "OnGalleonRecived";
    public const string OnChestRecived = "OnChestRecived";
    public const string OnContainerRecived = "OnContainerRecived";
    public const string OnOtherLootRecived = "OnOtherLootRecived";
    public const string OnLootCollected = "OnLootCollected";
    public const string OnTutorialDone = "OnTutorialDone";
    /// <summary>
    /// Carries an int, unlike the neighbouring progress events, which have no argument.
    /// </summary>
    public const string OnGiftClaimed = "OnGiftClaimed";
    /// <summary>
    /// Takes its text from the package's own constant, so both sides use the same name; the text
    /// must still differ from every other row, because the index refuses duplicates.
    /// </summary>
    public const string OnLowAmmo = Island.Packages.Character.ToolHolder.LowAmmoEvent;
    /// <summary>
    /// Global and without an argument, whereas OnHealthAmountChange is raised on the character and
    /// carries a float.
    /// </summary>
    public const string OnGotDamage = "OnGotDamage";
    public const string OnMobileSpawn = "OnMobileSpawn";
    public const string OnShowUI = "OnShowUI";
    public const string OnEventHandlerClear = Island.Engine.Events.EventHub.EventHandlerClear;
    public const string NightTime = "NightTime";
    public const string UpdateBedTrigger = "UpdateBedTrigger";
    public const string DialogIsConfirmed = "DialogIsConfirmed";

    // ---- on the character ----
    public const string OnDeath = "OnDeath";
    public const string OnRespawn = "OnRespawn";
    public const string OnCharacterDriving = "OnCharacterDriving";
    public const string OnCharacterSwimming = "OnCharacterSwimming";
    public const string OnHealthAmountChange = "OnHealthAmountChange";
    public const string OnAbilityStart = "OnAbilityStart";
    public const string OnAbilityStop = "OnAbilityStop";
    /// <summary>
    /// Its argument is a Sprite, not the CharacterAbility that OnAbilityStart and OnAbilityStop
    /// carry.
    /// </summary>
    public const string OnControllerAbilityChange = "OnControllerAbilityChange";
    public const string OnAllowGameplayInput = "OnAllowGameplayInput";
    public const string OnExitVehicle = "OnExitVehicle";
    public const string OnBlockTruck = "OnBlockTruck";
    /// <summary>
    /// Listed under the character's scope despite its name, as is VehicleIsDestroyed, so listeners
    /// belong on the character rather than on the vehicle.
    /// </summary>
    public const string VehicleIsUnderWater = "VehicleIsUnderWater";
    public const string VehicleIsDestroyed = "VehicleIsDestroyed";
    /// <summary>The character package's item use: the tool in hand fires (its laser listens on the character).</summary>
    public const string OnItemUse = Island.Packages.Character.ToolHolder.ItemUseEvent;

    // ---- on the game-manager object ----
    public const string OnVtSave = "OnVtSave";
    public const string OnVtSaveStore = "OnVtSaveStore";

    // ---- on a terrain chunk, on a cluster ----
    public const string OnChunkGenerated = "OnChunkGenerated";
    public const string OnChunkRemoved = "OnChunkRemoved";
    public const string OnChunkChanged = "OnChunkChanged";
    /// <summary>
    /// Its row has the Cluster scope, while the three chunk names above it have the Chunk scope.
    /// </summary>
    public const string OnChunkChangedCS = "OnChunkChangedCS";

    /// <summary>The whole table.</summary>
    public static readonly IReadOnlyList<HubEventInfo> All = new HubEventInfo[]
    {
        new(OnCameraAttachCharacter, HubScope.Global, typeof(SceneObject)),
        new(UnsubscribeCharacter, HubScope.Global, null),
        new(StopPlayer, HubScope.Global, typeof(bool)),
        new(HideSkillbars, HubScope.Global, typeof(bool)),
        new(WindowIsActive, HubScope.Global, typeof(bool)),
        new(OnGameDataLoaded, HubScope.Global, null),
        new(OnLandLoaded, HubScope.Global, null),
        new(OnSingedIn, HubScope.Global, null),
        new(OnBuildModeOn, HubScope.Global, null),
        new(OnBuildModeOff, HubScope.Global, null),
        new(OnBuildRecived, HubScope.Global, null),
        new(OnCraftRecived, HubScope.Global, null),
        new(OnTerraformerRecived, HubScope.Global, null),
        new(OnStonebreakerRecived, HubScope.Global, null),
        new(OnFreezerRecived, HubScope.Global, null),
        new(OnKillRecived, HubScope.Global, null),
        new(OnGalleonRecived, HubScope.Global, null),
        new(OnChestRecived, HubScope.Global, null),
        new(OnContainerRecived, HubScope.Global, null),
        new(OnOtherLootRecived, HubScope.Global, null),
        new(OnLootCollected, HubScope.Global, null),
        new(OnTutorialDone, HubScope.Global, null),
        new(OnGiftClaimed, HubScope.Global, typeof(int)),
        new(OnLowAmmo, HubScope.Global, null),
        new(OnGotDamage, HubScope.Global, null),
        new(OnMobileSpawn, HubScope.Global, typeof(SceneObject)),
        new(OnShowUI, HubScope.Global, typeof(bool)),
        new(OnEventHandlerClear, HubScope.Global, null),
        new(NightTime, HubScope.Global, typeof(bool)),
        new(UpdateBedTrigger, HubScope.Global, null),
        new(DialogIsConfirmed, HubScope.Global, null),
        new(OnDeath, HubScope.Character, null),
        new(OnRespawn, HubScope.Character, null),
        new(OnCharacterDriving, HubScope.Character, typeof(bool)),
        new(OnCharacterSwimming, HubScope.Character, typeof(bool)),
        new(OnHealthAmountChange, HubScope.Character, typeof(float)),
        new(OnAbilityStart, HubScope.Character, typeof(Island.Packages.Character.CharacterAbility)),
        new(OnAbilityStop, HubScope.Character, typeof(Island.Packages.Character.CharacterAbility)),
        new(OnControllerAbilityChange, HubScope.Character, typeof(Island.Engine.UI.Sprite)),
        new(OnAllowGameplayInput, HubScope.Character, typeof(bool)),
        new(OnExitVehicle, HubScope.Character, null),
        new(OnBlockTruck, HubScope.Character, typeof(bool)),
        new(VehicleIsUnderWater, HubScope.Character, null),
        new(VehicleIsDestroyed, HubScope.Character, null),
        new(OnItemUse, HubScope.Character, null),
        new(OnVtSave, HubScope.GameManager, null),
        new(OnVtSaveStore, HubScope.GameManager, null),
        new(OnChunkGenerated, HubScope.Chunk, null),
        new(OnChunkRemoved, HubScope.Chunk, null),
        new(OnChunkChanged, HubScope.Chunk, null),
        new(OnChunkChangedCS, HubScope.Cluster, null),
    };

    /// <summary>
    /// Must stay below All: static initialisers run in textual order, and BuildIndex would meet a
    /// null list if this field came first.
    /// </summary>
    private static readonly Dictionary<string, HubEventInfo> ByName = BuildIndex();

    private static Dictionary<string, HubEventInfo> BuildIndex()
    {
        // Ordinal comparison keeps lookups case-sensitive and independent of culture, matching the
        // hub's exact names.
        var d = new Dictionary<string, HubEventInfo>(StringComparer.Ordinal);
        // Add throws on a repeated name, so two rows with the same text make the type's
        // initialisation fail instead of one silently hiding the other.
        foreach (var e in All) d.Add(e.Name, e);
        return d;
    }

    /// <summary>The row of an exact name; "OnWindowOpened" + digits answers a global row without argument.</summary>
    public static HubEventInfo? Find(string? name)
    {
        if (name == null) return null;
        // Fixed names are tried first and return the shared row from All.
        if (ByName.TryGetValue(name, out var info)) return info;
        // Each call builds a new row here, so two results for "OnWindowOpened2" are equal by
        // value, as records are, but are not the same object. The bare prefix "OnWindowOpened" has
        // no index and falls through to null.
        if (TryWindowIndex(name, out _)) return new HubEventInfo(name, HubScope.Global, null);
        return null;
    }

    /// <summary>
    /// Each entry's position must equal the number at its end, because WindowOpened uses the index
    /// directly: 2 gives "OnWindowOpened2" from here, while 4 is past the end and is composed
    /// instead.
    /// </summary>
    private static readonly string[] WindowNames = { "OnWindowOpened0", "OnWindowOpened1", "OnWindowOpened2", "OnWindowOpened3" };

    /// <summary>"OnWindowOpened" followed by the index in decimal (the common ones without building a string).</summary>
    public static string WindowOpened(int index) =>
        index >= 0 && index < WindowNames.Length ? WindowNames[index] : OnWindowOpened + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The window index of an "OnWindowOpened" name.</summary>
    public static bool TryWindowIndex(string name, out int index)
    {
        // Stays -1 when the prefix, the missing suffix or a non-digit rejects the name.
        index = -1;
        // The name must not be null here; Find checks that before calling. The length test rejects
        // the bare prefix, which would leave no digits to parse.
        if (!name.StartsWith(OnWindowOpened, StringComparison.Ordinal) || name.Length == OnWindowOpened.Length) return false;
        var digits = name.AsSpan(OnWindowOpened.Length);
        // Only the digits 0 to 9 pass, so "OnWindowOpened-1" is refused even though
        // WindowOpened(-1) would compose it.
        foreach (var c in digits) if (c < '0' || c > '9') return false;
        // "OnWindowOpened12" gives 12, and leading zeros are accepted, so "OnWindowOpened07" gives
        // 7. Digits too large for an int return false with index set to 0 rather than -1, so
        // callers must go by the return value and not by the index.
        return int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index);
    }
}
