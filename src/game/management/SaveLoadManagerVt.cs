using System.Collections;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Building;
using Island.Engine.Events;
using Island.Packages.Inventory;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.Management;

/// <summary>
/// Loads the saved game when the game scene starts and writes it back when the player sleeps, presses the
/// menu's save button or receives a store delivery. A saved game is the island file, the building storage,
/// eight inventory collections and the stored preferences (settings, vitals, clock). The start-up load
/// always ends in "OnGameDataLoaded", whatever it met on disk, so the player is never left behind the overlay.
/// </summary>
public sealed partial class SaveLoadManagerVt : Component
{
    public const float LoadDelayBefore = 2f;
    public const float LoadDelayAfter = 3f;

    // ---- scene values ----
    public float minimumHealthOnStart = 30f;
    public float minimumEnergyOnStart = 300f;
    public float minimumWaterOnStart = 30f;
    public int BeginningHour = 8;
    public int BeginningDay = 1;
    public int BeginningMonth = 1;

    // ---- the eight collection savers, in save order ----
    public CollectionSaver? mm_StoreCollection;
    public CollectionSaver? mm_BuildingStorageCollection;
    public CollectionSaver? mm_SafeStorageCollection;
    public CollectionSaver? mm_TruckStorageCollection;
    public CollectionSaver? mm_InventoryCollection;
    public CollectionSaver? mm_CharacterCollection;
    public CollectionSaver? mm_SkillbarInventory;
    public CollectionSaver? mm_SkillbarBuilding;

    public BuildStorage? slm_buildStorage;
    public VoxelTerrain? slm_voxelTerrain;
    /// <summary>The waiting overlay shown while loading and saving.</summary>
    public SceneObject? sm_waiting;
    /// <summary>The character package's manager object, activated once the island is loaded.</summary>
    public SceneObject? sm_characterManager;

    /// <summary>A full save has finished at least once (so start-up loads the collections).</summary>
    public bool firstTimeSave;
    /// <summary>Read at start; nothing writes or consults it.</summary>
    public string SavedVersionNumber = "";

    // ---- siblings, found when created ----
    public StatsManager? statsManager;
    public EnvironmentManager? environmentManager;
    public SoundManager? soundManager;
    public MenuManager? menuManager;

    /// <summary>True once the start-up load has raised "OnGameDataLoaded".</summary>
    public bool GameDataLoaded { get; private set; }

    /// <summary>Each step of a full save as it happens: "collection NAME", "key NAME", "files" (the writes begin), "flush", "OnVtSave" (diagnostics and tests).</summary>
    public event Action<string>? SaveStep;

    [NotCopied] private Action? _onVtSaveStore;
    [NotCopied] private int _overlayHolds;

    protected override void Awake()
    {
        statsManager = GetComponent<StatsManager>();
        environmentManager = GetComponent<EnvironmentManager>();
        soundManager = GetComponent<SoundManager>();
        menuManager = GetComponent<MenuManager>();
        _onVtSaveStore = OnVtSaveStore;
        EventHub.Register(GameObject, HubEvents.OnVtSaveStore, _onVtSaveStore);
        firstTimeSave = Prefs.GetBool(GamePrefs.FirstTimeSave);
        StartRoutine(nameof(LoadOnStartEnum), LoadOnStartEnum());
    }

    protected override void OnDestroy()
    {
        if (_onVtSaveStore != null) EventHub.Unregister(GameObject, HubEvents.OnVtSaveStore, _onVtSaveStore);
        // A save under way when the scene closes still completes, so its collections and flag reach the disk.
        CompleteSaveInFlight();
    }

    protected override void OnDisable()
    {
        // The routines stop with the component: finish a save under way and let go of what they held.
        CompleteSaveInFlight();
        _saveRunning = false;
        _saveAgain = false;
        _absorbedHolds = 0;
        if (_overlayHolds > 0) ReleaseOverlay(_overlayHolds);
    }

    /// <summary>Nothing is saved at quit, but what is stored reaches the disk, and a save under way completes first.</summary>
    protected override void OnApplicationQuit()
    {
        CompleteSaveInFlight();
        Prefs.Save();
    }

    /// <summary>The eight savers in the order a full save writes them.</summary>
    public CollectionSaver?[] CollectionSavers() =>
    [
        mm_StoreCollection, mm_BuildingStorageCollection, mm_SafeStorageCollection, mm_TruckStorageCollection,
        mm_InventoryCollection, mm_CharacterCollection, mm_SkillbarInventory, mm_SkillbarBuilding,
    ];

    /// <summary>The four world collections: store, building storage, safe storage, truck storage.</summary>
    public CollectionSaver?[] WorldCollectionSavers() =>
        [mm_StoreCollection, mm_BuildingStorageCollection, mm_SafeStorageCollection, mm_TruckStorageCollection];

    /// <summary>The character's four collections: inventory, character, item skill bar, building skill bar.</summary>
    public CollectionSaver?[] CharacterCollectionSavers() =>
        [mm_InventoryCollection, mm_CharacterCollection, mm_SkillbarInventory, mm_SkillbarBuilding];

    // ---- the waiting overlay ----

    /// <summary>How many routines hold the overlay up; it hides when the last one lets go.</summary>
    public int OverlayHolds => _overlayHolds;

    private void HoldOverlay()
    {
        _overlayHolds++;
        if (Exists(sm_waiting)) sm_waiting.SetActive(true);
    }

    private void ReleaseOverlay(int holds = 1)
    {
        _overlayHolds = Math.Max(0, _overlayHolds - holds);
        if (_overlayHolds == 0 && Exists(sm_waiting)) sm_waiting.SetActive(false);
    }

    // ---- start-up load ----

    public IEnumerator LoadOnStartEnum()
    {
        HoldOverlay();
        BeginPreparingIsland();
        yield return new WaitSeconds(LoadDelayBefore);
        VtLoad();
    }

    /// <summary>Starts the load proper; called by the start-up routine only.</summary>
    public void VtLoad() => StartRoutine(nameof(VtLoadEnum), VtLoadEnum());

    public IEnumerator VtLoadEnum()
    {
        float started = GameTime.Time;
        LoadPreparedIsland();
        // Behind the overlay the load's steps take a frame each, so none of them freezes one long frame;
        // the wait after them still ends the same time after the start.
        yield return null;
        Guarded("activating the character manager", ActivateCharacterManager);
        Guarded("raising OnLandLoaded", () => EventHub.Execute(HubEvents.OnLandLoaded));
        yield return null;
        Guarded("loading the settings", LoadSettingsAndCollections);
        yield return null;
        Guarded("applying the volumes", () => { if (Exists(soundManager)) soundManager.UpdateMusicSoundVolume(); });
        Guarded("applying the control layout", ApplyStoredLayout);
        Guarded("loading the vitals", LoadVitals);
        Guarded("loading the clock", LoadClock);
        // The save's code is compiled by running it once, a part a frame.
        yield return null;
        Guarded("preparing the save", PrepareSavePreferences);
        yield return null;
        Guarded("preparing the save", PrepareSaveBuildings);
        yield return null;
        Guarded("preparing the save", PrepareSaveCollections);
        yield return new WaitSeconds(MathF.Max(0f, LoadDelayAfter - (GameTime.Time - started)));
        Guarded("activating the character manager", ActivateCharacterManager);
        Guarded("writing the island file", FinishIslandWrite);
        GameDataLoaded = true;
        Guarded("raising OnGameDataLoaded", () => EventHub.Execute(HubEvents.OnGameDataLoaded));
        ReleaseOverlay();
        // Said once the menu is up: the popup lasts 2 s, and behind the load it would vanish unseen.
        if (StartedOnRecoveredSave) DialogMgr.Show(SaveRecoveredEnglish, SaveRecoveredChinese);
    }

    /// <summary>
    /// This start did not find the last save as a full save left it: a save failed or was cut short and was rolled
    /// back, the commit record was recovered, or a saved file was damaged or lost and its backup (or nothing) loaded.
    /// </summary>
    public bool StartedOnRecoveredSave =>
        SaveSet.RecoveredAtStart
        || Prefs.Store.LastLoad is { Source: LoadSource.Backup } or { Source: LoadSource.Nothing, Reported: true }
        || LastIslandLoad is { Source: IslandLoadSource.Backup } or { Source: IslandLoadSource.Shipped, Fault: not FileFault.None }
        || Exists(slm_buildStorage) && slm_buildStorage is { LastSource: LoadSource.Backup } or { LastSource: LoadSource.Nothing, LastFault: not FileFault.None };

    /// <summary>
    /// Runs the save's snapshot code once behind the loading overlay, so the first save of a run does not spend
    /// a frame compiling it on the main thread.
    /// </summary>
    private void PrepareSavePreferences()
    {
        _ = Prefs.Store.Encode(0);
        _ = Prefs.Store.Capture();
    }

    private void PrepareSaveBuildings()
    {
        if (Exists(slm_buildStorage)) _ = slm_buildStorage.Encode(0);
    }

    private void PrepareSaveCollections()
    {
        foreach (var saver in CollectionSavers()) if (saver != null) _ = CollectionSaver.Serialize(saver.Collection);
    }

    private void ActivateCharacterManager()
    {
        if (Exists(sm_characterManager)) sm_characterManager.SetActive(true);
    }

    private void LoadSettingsAndCollections()
    {
        if (Prefs.GetBool(GamePrefs.DefaultSettings))
        {
            defaultSettings = true;
            RestoreStoredSettings();
            // The store collection is loaded whenever it was saved: deliveries are saved on their own.
            if (firstTimeSave) foreach (var s in WorldCollectionSavers()) s?.Load();
            else mm_StoreCollection?.Load();
            return;
        }

        LoadDefault();
        if (Exists(statsManager))
        {
            statsManager.Vthealth = 100f;
            statsManager.Vtenergy = 1000f;
            statsManager.Vtwater = 100f;
            statsManager.Vtexperience = 0f;
            statsManager.Vtlevel = 1;
        }
        Prefs.SetFloat(GamePrefs.Vthealth, 100f);
        Prefs.SetFloat(GamePrefs.Vtenergy, 1000f);
        Prefs.SetFloat(GamePrefs.Vtwater, 100f);
        Prefs.SetFloat(GamePrefs.Vtexperience, 0f);
        Prefs.SetInt(GamePrefs.Vtlevel, 1);
        phoneIsVertical = false;
        Prefs.SetBool(GamePrefs.PhoneIsVertical, false);
        Prefs.Save();
    }

    private void LoadVitals()
    {
        var stats = statsManager;
        if (!Exists(stats)) return;
        stats.Vthealth = AtLeast(Prefs.GetFloat(GamePrefs.Vthealth), minimumHealthOnStart);
        stats.Vtenergy = AtLeast(Prefs.GetFloat(GamePrefs.Vtenergy), minimumEnergyOnStart);
        stats.Vtwater = AtLeast(Prefs.GetFloat(GamePrefs.Vtwater), minimumWaterOnStart);
        stats.Vtpoints = Prefs.GetInt(GamePrefs.Vtpoints);
        stats.VtpointsBest = Prefs.GetInt(GamePrefs.VtpointsBest);
        stats.Vtexperience = AtLeast(Prefs.GetFloat(GamePrefs.Vtexperience), 0f);
        stats.Vtlevel = Prefs.GetInt(GamePrefs.Vtlevel);
        stats.BoundLevel();
        SavedVersionNumber = Prefs.GetString(GamePrefs.SavedVersionNumber);
    }

    private void LoadClock()
    {
        var clock = environmentManager;
        if (!Exists(clock)) return;
        clock.VtTime = Finite(Prefs.GetFloat(GamePrefs.VtTime), 0f);
        clock.VtMinutes = Prefs.GetInt(GamePrefs.VtMinutes);
        clock.VtHours = Prefs.GetInt(GamePrefs.VtHours);
        clock.VtDays = Prefs.GetInt(GamePrefs.VtDays);
        clock.VtMonths = Prefs.GetInt(GamePrefs.VtMonths);
        if (clock.VtDays == 0 && clock.VtMonths == 0)
        {
            clock.VtHours = BeginningHour;
            clock.VtDays = BeginningDay;
            clock.VtMonths = BeginningMonth;
        }
    }

    /// <summary>A stored value below the minimum (or not a number at all) loads as the minimum.</summary>
    private static float AtLeast(float stored, float minimum)
    {
        if (!float.IsFinite(stored)) return minimum;
        return stored < minimum ? minimum : stored;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>Runs one load step; a failing step is logged and the load goes on to the next.</summary>
    private void Guarded(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error($"Save manager: {what} failed: {e}"); }
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(VtSaveFromMenu): VtSaveFromMenu(); return true;
            case nameof(VtSave): VtSave(); return true;
            case nameof(OnVtSaveStore): OnVtSaveStore(); return true;
            case nameof(LoadDefault): LoadDefault(); return true;
            case nameof(SetLeftControl): SetLeftControl(); return true;
            case nameof(SetRightControl): SetRightControl(); return true;
            case nameof(SetLeftAction): SetLeftAction(); return true;
            case nameof(SetRightAction): SetRightAction(); return true;
            case nameof(ToggleAutoRotate): ToggleAutoRotate(); return true;
            case nameof(ChangeVolSensitivity): ChangeVolSensitivity(arg.AsFloat); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }
}
