using System.Collections;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The new-player tutorial, on its own object in the game scene: three steps led by pointers (find and loot
/// the supply container and craft a terraformer with its battery; equip both, fell trees for wood and craft
/// four building elements; place them in order), each closed by a step-done window. Finishing, cancelling or
/// a disabled tutorial mark it done for good ("showHelpOnce"), open the locked parts of the HUD and start
/// the save advice. The progress itself is not saved: a new process starts it again at step 1. The
/// listeners and pointer routines are in the file beside this one. Scene fields are set before creation.
/// </summary>
public sealed partial class TutorialNotificationManager : Component
{
    /// <summary>The wood item's Chinese name, by which wood is recognised in either language.</summary>
    public const string WoodName = "木材";
    public const float StepWindowDelay = 0.5f;
    public const int DefaultSaveAdvice = 300;
    public const string LogPrefix = "新手引导 : ";

    public bool DisableTutorial;
    public SceneObject? VtgameManager;
    [NotCopied] public MenuManager? menuManager;
    [NotCopied] public SaveLoadManagerVt? saveLoadManagerVt;

    public UIButton? DieButton;
    public SceneObject? DieButtonLock;
    public SceneObject? storeLockObject, scoreLockObject;
    public SceneObject? DriveLeft, DriveRight;
    public SceneObject? DeleteBuildingLeft, DeleteBuildingRight;
    public SceneObject? cancelTutorial;
    public SceneObject? MapPointer, targetPointer, targetLight, LootTakeAllPointer;
    public SceneObject? CraftPointer, DoCraftPointer;
    public SceneObject? chopTreesPointer, DoShootPointerLeft, DoShootPointerRight;
    public SceneObject? BuildPointer, buildModePointer, DoBuildPointerLeft, DoBuildPointerRight;
    public SceneObject? savePointer;
    public SceneObject? tutorialTempLock, closeCraftToLock;
    public UIWindow? craftWindowToClose;
    public UIWindow? step1DoneUi, step2DoneUi, step3DoneUi, step3ExplainedUi;
    public SceneObject? waitingScreen;

    /// <summary>"中文/English" item names, reduced to the language in force on the first frame.</summary>
    public string terraformerName = "", batteryName = "", baseName = "", windowName = "", doorName = "", slabName = "";
    public int Craft1Count = 1, Craft2Count = 1;
    public int WoodCount = 1;
    public int BuildCraft1Count = 1, BuildCraft2Count = 1, BuildCraft3Count = 1, BuildCraft4Count = 1;
    public int BuildCount = 1;
    public int timeBetweenSaveAdvice = DefaultSaveAdvice;
    /// <summary>The item table the six names are checked against (no check when absent).</summary>
    public ItemDatabase? itemDatabase;

    // ---- step flags and ready marks ----
    public bool allowMapPointer, allowTakeAllPointer, allowCraftPointers, allowInventoryPointers, allowWoodCount;
    public bool allowBuildingCraftPointers, allowBuildingCraftCount, allowBuildingBuildPointer, allowBuildingBuildCounter;
    public bool Item1IsReady, Item2IsReady, Item3IsReady, Item4IsReady;

    /// <summary>The game starts the tutorial ran (a restart within the process begins at step 1 again).</summary>
    public int Starts { get; private set; }

    [NotCopied] private Action? _onLoot, _onWindow1, _onWindow2, _onBuild;
    [NotCopied] private int[] _counts = [];
    [NotCopied] private bool _advicePending;
    private static readonly WaitSeconds s_stepWait = new(StepWindowDelay);

    protected override void Awake()
    {
        CheckCounts();
        _counts = [Craft1Count, Craft2Count, WoodCount, BuildCraft1Count, BuildCraft2Count, BuildCraft3Count, BuildCraft4Count, BuildCount];
        PrepareInterface();
        if (Exists(VtgameManager))
        {
            menuManager = VtgameManager.GetComponent<MenuManager>();
            saveLoadManagerVt = VtgameManager.GetComponent<SaveLoadManagerVt>();
        }
        _onLoot = OnLootCollected;
        _onWindow1 = ShowLootPointer;
        _onWindow2 = ShowCraftPointers;
        _onBuild = DoBuildCount;
        EventHub.Register(HubEvents.OnLootCollected, _onLoot);
        EventHub.Register(HubEvents.WindowOpened(1), _onWindow1);
        EventHub.Register(HubEvents.WindowOpened(2), _onWindow2);
        EventHub.Register(HubEvents.OnBuildRecived, _onBuild);
        CheckAndPrepareGameState();
    }

    protected override void Start()
    {
        terraformerName = GetItmeName(terraformerName);
        batteryName = GetItmeName(batteryName);
        baseName = GetItmeName(baseName);
        windowName = GetItmeName(windowName);
        doorName = GetItmeName(doorName);
        slabName = GetItmeName(slabName);
        CheckNames();
        if (_advicePending) RestartSaveAdvice();
    }

    protected override void OnDestroy()
    {
        if (_onLoot != null) EventHub.Unregister(HubEvents.OnLootCollected, _onLoot);
        if (_onWindow1 != null) EventHub.Unregister(HubEvents.WindowOpened(1), _onWindow1);
        if (_onWindow2 != null) EventHub.Unregister(HubEvents.WindowOpened(2), _onWindow2);
        if (_onBuild != null) EventHub.Unregister(HubEvents.OnBuildRecived, _onBuild);
        UnsubscribeCollections();
    }

    private bool Done => Exists(menuManager) && menuManager.showHelpOnce;

    /// <summary>A "中文/English" name reduced to the language in force; a name without "/" stays whole.</summary>
    public static string GetItmeName(string? name)
    {
        var chosen = LanguageManager.Split(name);
        Log.Info(LogPrefix + chosen);
        return chosen;
    }

    // A count below 1 would leave its step waiting for ever (or finished before it began).
    private void CheckCounts()
    {
        Check(ref Craft1Count, nameof(Craft1Count));
        Check(ref Craft2Count, nameof(Craft2Count));
        Check(ref WoodCount, nameof(WoodCount));
        Check(ref BuildCraft1Count, nameof(BuildCraft1Count));
        Check(ref BuildCraft2Count, nameof(BuildCraft2Count));
        Check(ref BuildCraft3Count, nameof(BuildCraft3Count));
        Check(ref BuildCraft4Count, nameof(BuildCraft4Count));
        Check(ref BuildCount, nameof(BuildCount));

        static void Check(ref int count, string name)
        {
            if (count >= 1) return;
            Log.Warning($"Tutorial: {name} is {count}; counts start at 1, so 1 is used");
            count = 1;
        }
    }

    // A name that matches no item would leave its step waiting for ever; the cancel button stays the way out.
    private void CheckNames()
    {
        var items = itemDatabase;
        if (items is null) return;
        int language = (int)LanguageManager.mLanguage;
        foreach (var (field, name) in new[]
        {
            (nameof(terraformerName), terraformerName), (nameof(batteryName), batteryName), (nameof(baseName), baseName),
            (nameof(windowName), windowName), (nameof(doorName), doorName), (nameof(slabName), slabName),
        })
        {
            bool found = false;
            foreach (var d in items.All)
                if (string.Equals(d.NameIn(language), name, StringComparison.Ordinal)) { found = true; break; }
            if (!found) Log.Warning($"Tutorial: {field} \"{name}\" names no item; that step cannot finish (the cancel button ends the tutorial)");
        }
    }

    /// <summary>Every pointer and lock off.</summary>
    public void PrepareInterface()
    {
        SetActive(MapPointer, false);
        SetActive(targetPointer, false);
        SetActive(targetLight, false);
        SetActive(LootTakeAllPointer, false);
        SetActive(CraftPointer, false);
        SetActive(DoCraftPointer, false);
        SetActive(chopTreesPointer, false);
        SetActive(DoShootPointerLeft, false);
        SetActive(DoShootPointerRight, false);
        SetActive(tutorialTempLock, false);
        SetActive(storeLockObject, false);
        SetActive(scoreLockObject, false);
        SetActive(cancelTutorial, false);
        SetActive(BuildPointer, false);
        SetActive(buildModePointer, false);
        SetActive(savePointer, false);
        SetActive(DoBuildPointerLeft, false);
        SetActive(DoBuildPointerRight, false);
    }

    /// <summary>Done: the locks open and the save advice runs. Not done: the store, score board and die button stay locked.</summary>
    public void CheckAndPrepareGameState()
    {
        if (Done)
        {
            Unlock();
            RestartSaveAdvice();
        }
        else
        {
            SetActive(storeLockObject, true);
            SetActive(scoreLockObject, true);
            if (Exists(DieButton)) DieButton.Interactable = false;
            SetActive(DieButtonLock, true);
            SetActive(DriveLeft, false);
            SetActive(DriveRight, false);
        }
    }

    private void Unlock()
    {
        SetActive(storeLockObject, false);
        SetActive(scoreLockObject, false);
        if (Exists(DieButton)) DieButton.Interactable = true;
        SetActive(DieButtonLock, false);
    }

    // ---- start and step 1 ----

    /// <summary>The game start while the tutorial is not done: step 1 begins (again, if an earlier game of this run left it).</summary>
    public void StartTutorialSequence()
    {
        if (DisableTutorial)
        {
            // A tutorial switched off counts as done, or the store, score board and sleep saves would stay locked for ever.
            Log.Info("Tutorial: switched off; counted as done");
            CancelTutorial();
            return;
        }
        Starts++;
        ResetSteps();
        SubscribeCollections();
        SetActive(cancelTutorial, true);
        ShowMapPointerStep1Go();
    }

    public void ShowMapPointerStep1Go()
    {
        SetActive(MapPointer, true);
        allowMapPointer = true;
    }

    /// <summary>The map button (and an early loot window): the pointer moves on to the supply container.</summary>
    public void HideMapPointer()
    {
        if (!allowMapPointer) return;
        allowMapPointer = false;
        SetActive(MapPointer, false);
        allowTakeAllPointer = true;
        SetActive(targetPointer, true);
        SetActive(targetLight, true);
    }

    /// <summary>Hub "OnLootCollected": the supply container is empty; crafting comes next.</summary>
    public void OnLootCollected()
    {
        if (!allowTakeAllPointer) return;
        SetActive(targetPointer, false);
        SetActive(targetLight, false);
        SetActive(LootTakeAllPointer, false);
        SetActive(CraftPointer, true);
        allowTakeAllPointer = false;
        allowCraftPointers = true;
        // From now on the loot window offers the double take.
        Prefs.SetInt(GamePrefs.CollectionFinish, 1);
    }

    public void FinaliseStep1craft()
    {
        DestroyPointer(ref PointerInstance1);
        DestroyPointer(ref PointerInstance2);
        StartRoutine(nameof(FinaliseStep1craftEnum), FinaliseStep1craftEnum());
    }

    public IEnumerator FinaliseStep1craftEnum() => StepWindow(step1DoneUi, save: false);

    // ---- step 2 ----

    /// <summary>The crafting pointers of the building elements, once enough wood is in.</summary>
    public void OnWoodCollected()
    {
        SetActive(CraftPointer, true);
        allowBuildingCraftPointers = true;
    }

    public void FinaliseStep2craft()
    {
        DestroyPointer(ref PointerInstance1);
        DestroyPointer(ref PointerInstance2);
        DestroyPointer(ref PointerInstance3);
        DestroyPointer(ref PointerInstance4);
        StartRoutine(nameof(FinaliseStep2craftEnum), FinaliseStep2craftEnum());
    }

    public IEnumerator FinaliseStep2craftEnum() => StepWindow(step2DoneUi, save: false);

    // ---- step 3 ----

    /// <summary>The button of the second step-done window: the building button is pointed at.</summary>
    public void ShowBuildModePointerStep3Go()
    {
        SetActive(BuildPointer, true);
        allowBuildingBuildPointer = true;
    }

    public IEnumerator FinaliseStep3craftEnum() => StepWindow(step3DoneUi, save: true);

    private IEnumerator StepWindow(UIWindow? window, bool save)
    {
        SetActive(waitingScreen, true);
        yield return s_stepWait;
        if (save && Exists(saveLoadManagerVt))
        {
            foreach (var saver in saveLoadManagerVt.CharacterCollectionSavers()) saver?.Save();
            Prefs.Save();
        }
        if (Exists(window)) window.Show();
        SetActive(waitingScreen, false);
    }

    /// <summary>The button of the last window: the reward (300 experience through "OnTutorialDone").</summary>
    public void GrantTutorialExperience() => EventHub.Execute(HubEvents.OnTutorialDone);

    // ---- cancel and finish ----

    /// <summary>The cancel button and the end of step 3: the tutorial is done for good.</summary>
    public void CancelTutorial()
    {
        if (Exists(menuManager))
        {
            menuManager.showHelpOnce = true;
            SetAll(menuManager.guiToEnableOnStartAfterTutorial, true);
        }
        Prefs.SetBool(GamePrefs.ShowHelpOnce, true);
        Prefs.Save();
        UnsubscribeCollections();

        PrepareInterface();
        SetActive(cancelTutorial, false);
        Unlock();
        SetActive(DriveLeft, true);
        SetActive(DriveRight, true);
        SetActive(savePointer, true);
        RestartSaveAdvice();

        ClearSteps();
        RestoreCrafting();
    }

    // What the steps closed in the crafting window must not outlive them: the cover over the blueprints, the
    // blueprints whose count was reached (the player's for good) and older sets of pointers.
    private void RestoreCrafting()
    {
        SetActive(closeCraftToLock, false);
        DestroyStrayPointers();
        foreach (var row in new[] { tempTerraformer, tempTerraformerAmmo, tempWoodenBase, tempWoodenWindow, tempWoodenDoor, tempWoodenSlab })
            if (Exists(row)) row.GameObject.SetActive(true);
    }

    private void ClearSteps()
    {
        allowMapPointer = allowTakeAllPointer = allowCraftPointers = allowInventoryPointers = allowWoodCount = false;
        allowBuildingCraftPointers = allowBuildingCraftCount = allowBuildingBuildPointer = allowBuildingBuildCounter = false;
        Item1IsReady = Item2IsReady = Item3IsReady = Item4IsReady = false;
        DestroyPointer(ref PointerInstance1);
        DestroyPointer(ref PointerInstance2);
        DestroyPointer(ref PointerInstance3);
        DestroyPointer(ref PointerInstance4);
        foreach (var slot in new[] { tempTerraformerItem, tempBatteryItem, tempWoodenBaseItem, tempWoodenWindowItem, tempWoodenDoorItem, tempWoodenSlabItem })
            Unlock(slot);
    }

    // A second game start in the same run begins the steps afresh, with the scene's counts.
    private void ResetSteps()
    {
        StopAllStepRoutines();
        ClearSteps();
        RestoreCrafting();
        foreach (var o in new[] { MapPointer, targetPointer, targetLight, LootTakeAllPointer, CraftPointer, DoCraftPointer, chopTreesPointer,
                     DoShootPointerLeft, DoShootPointerRight, tutorialTempLock, BuildPointer, buildModePointer, DoBuildPointerLeft, DoBuildPointerRight })
            SetActive(o, false);
        if (_counts.Length == 8)
            (Craft1Count, Craft2Count, WoodCount, BuildCraft1Count, BuildCraft2Count, BuildCraft3Count, BuildCraft4Count, BuildCount) =
                (_counts[0], _counts[1], _counts[2], _counts[3], _counts[4], _counts[5], _counts[6], _counts[7]);
    }

    private void StopAllStepRoutines()
    {
        StopRoutine(nameof(IterateThroughCraft));
        StopRoutine(nameof(IterateThroughBuildingCraft));
        StopRoutine(nameof(IterateThroughInventoryEquiped));
        StopRoutine(nameof(DoBuildCountEnum));
    }

    // ---- save advice ----

    private void RestartSaveAdvice()
    {
        // Asked while being created: the first frame starts it.
        _advicePending = !IsActiveAndEnabled;
        if (_advicePending) return;
        StopRoutine(nameof(StartSavePointerEnum));
        StartRoutine(nameof(StartSavePointerEnum), StartSavePointerEnum());
    }

    /// <summary>After <see cref="timeBetweenSaveAdvice"/> seconds the save pointer reminds a player who is past the tutorial.</summary>
    public IEnumerator StartSavePointerEnum()
    {
        yield return new WaitSeconds(timeBetweenSaveAdvice);
        if (Done) SetActive(savePointer, true);
    }

    /// <summary>The save button: the advice starts over; the first press ever reports "Game_FinishNewPlayerNumber".</summary>
    public void CancleSavePointer()
    {
        RestartSaveAdvice();
        SetActive(savePointer, false);
        if (Prefs.GetInt(GamePrefs.GameFinishNewPlayerNumber) == 0)
        {
            Prefs.SetInt(GamePrefs.GameFinishNewPlayerNumber, 1);
            SdkBridge.ReportGameProgress(GamePrefs.GameFinishNewPlayerNumber);
        }
    }

    /// <summary>The operations the scene's controls send by name.</summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(HideMapPointer): HideMapPointer(); return true;
            case nameof(ShowEquipPointerStep2Go): ShowEquipPointerStep2Go(); return true;
            case nameof(ShowBuildModePointerStep3Go): ShowBuildModePointerStep3Go(); return true;
            case nameof(SetUpBuildCounter): SetUpBuildCounter(); return true;
            case nameof(CancelTutorial): CancelTutorial(); return true;
            case nameof(GrantTutorialExperience): GrantTutorialExperience(); return true;
            case nameof(CancleSavePointer): CancleSavePointer(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    // ---- helpers ----

    private static void SetActive(SceneObject? o, bool on)
    {
        if (Exists(o)) o.SetActive(on);
    }

    private static void SetAll(SceneObject?[]? objects, bool on)
    {
        if (objects == null) return;
        foreach (var o in objects) SetActive(o, on);
    }

    private static void Unlock(SlotView? slot)
    {
        if (!Exists(slot)) return;
        slot.deactivateItemForTutorial = false;
        slot.deactivateDragForTutorial = false;
    }

    private static void DestroyPointer(ref SceneObject? pointer)
    {
        if (Exists(pointer)) SceneObject.Destroy(pointer);
        pointer = null;
    }
}
