/*
 * Sets up the game scene's hub and drives its main menu. Awake finds the sibling managers and the
 * camera, registers the hub's event listeners, reads the stored choices and puts the interface in
 * its menu state; OnDestroy takes the listeners off again. The menu is revealed through
 * ActivateMainMenu, when the game data is loaded or a respawn ends, and VtGameStart hides it with
 * DeactivateMainMenu. Scene controls reach the operations by name through ReceiveMessage. Flags
 * such as gameHasStarted, showHelpOnce and networkMode are shared with the game start, respawn and
 * reward code of the same class.
 */
using System.Collections;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Character;
using Island.Engine.Events;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The hub of the game scene, on the manager object beside the save manager, the stats, sound, store,
/// achievements and clock managers. It owns the main menu and its staged reveal and, in the files beside
/// this one, the character, the game start and the HUD modes. The fields are set in the scene unless said.
/// </summary>
public sealed partial class MenuManager : Component
{
    /// <summary>
    /// Seconds between two steps of the reveal; ActivateMainMenuEnum waits this long four times,
    /// and a fifth time when the "more" panel is shown.
    /// </summary>
    public const float RevealStep = 0.5f;
    /// <summary>The placement whose state decides whether the "more" panel is shown; also the request of <see cref="Call902"/>.</summary>
    public const string MorePlacement = "902";

    // ---- siblings, found when created ----
    public AchievementsManager? achievementsManager;
    /// <summary>
    /// Awake overwrites the sibling fields with what GetComponent finds, so a value set in the
    /// scene does not last; users test them with Exists before use.
    /// </summary>
    public StatsManager? statsManager;
    public SoundManager? soundManager;
    public SaveLoadManagerVt? saveLoadManagerVt;
    public StoreManager? storeManager;
    public EnvironmentManager? environmentManager;

    // ---- camera ----
    public SceneObject? mm_mainCamera;
    /// <summary>Found on <see cref="mm_mainCamera"/> when created.</summary>
    public CameraController? cameraController;
    public CameraMonitor? cameraMonitor;

    // ---- character ----
    /// <summary>The attached character.</summary>
    public SceneObject? mm_Character;
    public CharacterControllerHandler? controllerHandler;
    /// <summary>The character created from <see cref="current_player"/>.</summary>
    public SceneObject? player;
    /// <summary>
    /// The template InstantiatePlayer copies. Without one it logs an error and creates no
    /// character.
    /// </summary>
    public SceneObject? current_player;
    public SceneObject? current_store_player;
    /// <summary>
    /// InstantiatePlayer destroys this object and clears the field before it creates the game
    /// character.
    /// </summary>
    public SceneObject? store_player;
    /// <summary>
    /// Gives a new character its position and rotation and is handed to its CharacterRespawner.
    /// When it is not set, the world origin and no rotation are used, and the height is then taken
    /// from SpawnGround.
    /// </summary>
    public Transform? SinglePlayerSpawnPoint;
    public Transform? SelectCharacterViewPoint;

    // ---- interface sets ----
    public SceneObject?[] guiToEnableOnStart = [];
    /// <summary>
    /// Shown at a game start only when showHelpOnce is already set; a scene without a tutorial sets
    /// that flag and shows these at once.
    /// </summary>
    public SceneObject?[] guiToEnableOnStartAfterTutorial = [];
    /// <summary>Menu-side objects shown until a game starts; empty entries are skipped.</summary>
    public SceneObject?[] guiToDisableOnGame = [];
    public SceneObject? MainMenuCanvas;
    /// <summary>
    /// Shown for the whole respawn sequence, 2 + 8 + 1 = 11 s, while mm_saving_anim goes off after
    /// the first two waits, at 10 s.
    /// </summary>
    public SceneObject? mm_cloning;
    public SceneObject? mm_saving_anim;
    public SceneObject? toggleCharactersUiObject;
    public SceneObject? lockCharactersUiObject;

    // ---- main menu ----
    public SceneObject? StartMain;
    public SceneObject? CharacterMain;
    public SceneObject? SocialMain;
    public SceneObject? StoreMain;
    public SceneObject? AboutMain;
    public SceneObject? MoreMain;
    public SceneObject? bg;
    public UIButton? StartMainBtn;
    public UIButton? CharacterMainBtn;
    public UIButton? SocialMainBtn;
    public UIButton? StoreMainBtn;

    // ---- premium ----
    public UIButton? NoAdsPremiumBtn;
    public UIButton? NoAdsStoreBtn;
    public UIImage? NoAdsPremiumImage;
    /// <summary>
    /// Half grey at full opacity; LoadDefault gives it to the premium image when premium is owned.
    /// </summary>
    public Color disabledPremiumImage = new(0.5f, 0.5f, 0.5f, 1f);
    public UIWindow? BuyNoAds;

    // ---- HUD windows (the inventory package's windows) ----
    public UIWindow? ScoreBoardWindow;
    public UIWindow? BuildModeWindow;
    /// <summary>The HUD's building button; build mode's own stop button takes its place while building.</summary>
    public SceneObject? BuildingButton;
    public UIWindow? SkillBarBuildIcon;
    public UIWindow? SkillBarEquip;
    public UIWindow? SkillBarInventory;
    public UIWindow? SkillBarBuilding;

    // ---- state ----
    public int defaultCharacter;
    public int defaultSuit;
    public int currentSuit;
    /// <summary>Premium status.</summary>
    public bool noAds;
    /// <summary>The new-player tutorial is done.</summary>
    public bool showHelpOnce;
    /// <summary>
    /// Set by VtGameStart and cleared when the respawn sequence begins; OnSingedIn does nothing
    /// while it is true.
    /// </summary>
    public bool gameHasStarted;
    public bool isBuildModeOn;
    public bool characterIsDriving;
    /// <summary>
    /// Changes the respawn: the start interface and water drain are left as they are, and input
    /// returns at the end of the sequence instead of at the next game start.
    /// </summary>
    public bool networkMode;
    public int toggleCount;
    /// <summary>
    /// Counted up by ShowAdsEnum: three runs bring it to 3, the fourth makes it 4, which sets it
    /// back to 0 and shows BuyNoAds.
    /// </summary>
    public int showBuyAdsCounter;
    public bool scoreboardOnce;
    /// <summary>
    /// The reward waiting to be paid, 1 to 4, or 0 for none. GetReward sets it; ProcessAdsResult
    /// pays it and returns it to 0, so a repeated call does not pay twice.
    /// </summary>
    public int currentPack;

    /// <summary>
    /// The handlers are kept in fields so that OnDestroy can unregister the very delegates Awake
    /// registered; UnsubscribeCharacter also reuses this one.
    /// </summary>
    [NotCopied] private Action<SceneObject?>? _attachCharacter;
    [NotCopied] private Action<bool>? _controllerSwitch;
    [NotCopied] private Action<bool>? _hideSkillbars;
    [NotCopied] private Action? _onDataLoaded;
    [NotCopied] private Action? _onSingedIn;
    [NotCopied] private Action? _buildingMenuClose;
    [NotCopied] private Action? _buildModeOff;
    [NotCopied] private Action? _buildModeOn;

    protected override void Awake()
    {
        // The lookups come before any registration, so a handler called by an event finds these
        // fields filled.
        achievementsManager = GetComponent<AchievementsManager>();
        statsManager = GetComponent<StatsManager>();
        soundManager = GetComponent<SoundManager>();
        saveLoadManagerVt = GetComponent<SaveLoadManagerVt>();
        storeManager = GetComponent<StoreManager>();
        environmentManager = GetComponent<EnvironmentManager>();
        if (Exists(mm_mainCamera))
        {
            cameraController = mm_mainCamera.GetComponent<CameraController>();
            cameraMonitor = mm_mainCamera.GetComponent<CameraMonitor>();
        }

        _attachCharacter = AttachCharacter;
        _controllerSwitch = ControllerSwitch;
        _hideSkillbars = HideSkillbars;
        _onDataLoaded = OnDataLoaded;
        _onSingedIn = OnSingedIn;
        _buildingMenuClose = BuildingMenuClose;
        _buildModeOff = BuildModeOff;
        _buildModeOn = BuildModeOn;
        EventHub.Register(HubEvents.OnCameraAttachCharacter, _attachCharacter);
        EventHub.Register(HubEvents.StopPlayer, _controllerSwitch);
        EventHub.Register(HubEvents.HideSkillbars, _hideSkillbars);
        EventHub.Register(HubEvents.OnGameDataLoaded, _onDataLoaded);
        EventHub.Register(HubEvents.OnSingedIn, _onSingedIn);
        // Two handlers listen to the same event, so each needs its own registration here and its
        // own removal in OnDestroy.
        EventHub.Register(HubEvents.OnBuildModeOff, _buildingMenuClose);
        EventHub.Register(HubEvents.OnBuildModeOff, _buildModeOff);
        EventHub.Register(HubEvents.OnBuildModeOn, _buildModeOn);
        // The hub that woke last answers the window hook.
        s_windowHub = this;
        // The hook is one static delegate for the process, so the test keeps later hubs from
        // adding it again. It stays in the list after a hub is destroyed and does nothing while no
        // live hub is set.
        if (!UIWindow.ShownHooks.Contains(s_windowHook)) UIWindow.ShownHooks.Add(s_windowHook);

        LoadDefault();
        PrepareGuiOnStart();
    }

    protected override void OnDestroy()
    {
        // The delegate fields are null until Awake has run, hence the checks.
        if (_attachCharacter != null) EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attachCharacter);
        if (_controllerSwitch != null) EventHub.Unregister(HubEvents.StopPlayer, _controllerSwitch);
        if (_hideSkillbars != null) EventHub.Unregister(HubEvents.HideSkillbars, _hideSkillbars);
        if (_onDataLoaded != null) EventHub.Unregister(HubEvents.OnGameDataLoaded, _onDataLoaded);
        if (_onSingedIn != null) EventHub.Unregister(HubEvents.OnSingedIn, _onSingedIn);
        if (_buildingMenuClose != null) EventHub.Unregister(HubEvents.OnBuildModeOff, _buildingMenuClose);
        if (_buildModeOff != null) EventHub.Unregister(HubEvents.OnBuildModeOff, _buildModeOff);
        if (_buildModeOn != null) EventHub.Unregister(HubEvents.OnBuildModeOn, _buildModeOn);
        // Cleared only by its current holder: if a new hub wakes before the old one is destroyed,
        // the old one must not wipe out the new one's entry.
        if (ReferenceEquals(s_windowHub, this)) s_windowHub = null;
        // The character's listeners are registered on the character rather than globally, so the
        // removals above do not cover them.
        UnsubscribeCharacterEvents();
    }

    /// <summary>Reads the stored choices and flags; greys the premium offers when premium is owned.</summary>
    public void LoadDefault()
    {
        defaultCharacter = Prefs.GetInt(GamePrefs.DefaultCharacter);
        defaultSuit = Prefs.GetInt(GamePrefs.DefaultSuit);
        showHelpOnce = Prefs.GetBool(GamePrefs.ShowHelpOnce);
        noAds = Prefs.GetBool(GamePrefs.NoAds);
        // Only the owned case is handled: with noAds false the buttons and the image keep the
        // state they already have.
        if (noAds)
        {
            if (Exists(NoAdsStoreBtn)) NoAdsStoreBtn.Interactable = false;
            if (Exists(NoAdsPremiumBtn)) NoAdsPremiumBtn.Interactable = false;
            if (Exists(NoAdsPremiumImage)) NoAdsPremiumImage.Color = disabledPremiumImage;
        }
        // These run after the reads above, so they work with the stored character and suit instead
        // of the field defaults.
        UpdateCharacter();
        UpdateSuit();
    }

    /// <summary>The store preview of the stored character; supplied with the character choice.</summary>
    partial void UpdateCharacter();

    /// <summary>The stored suit's looks; supplied with the character choice.</summary>
    partial void UpdateSuit();

    /// <summary>Hides the in-game interface and shows the menu-side objects.</summary>
    public void PrepareGuiOnStart()
    {
        // The reverse of what VtGameStart does to the same sets. It runs in Awake, in a respawn
        // outside network mode, and on request by name.
        SetAll(guiToEnableOnStart, false);
        SetAll(guiToEnableOnStartAfterTutorial, false);
        SetAll(guiToDisableOnGame, true);
    }

    protected override void Start()
    {
        Log.Info("Game scene: the manager hub is running");
        SdkBridge.Instance.StartADsTimer();
        // A stored 0 is replaced by 1 before the report, so later scene starts read 1 and skip it;
        // the report below the block goes out at each start.
        if (Prefs.GetInt(GamePrefs.GameMainPageNumber) == 0)
        {
            Prefs.SetInt(GamePrefs.GameMainPageNumber, 1);
            SdkBridge.ReportGameProgress(GamePrefs.GameMainPageNumber);
        }
        SdkBridge.ReportGameProgress("Game_MainPageTimes");
    }

    /// <summary>Hub listener of "OnGameDataLoaded": the main menu is revealed.</summary>
    public void OnDataLoaded() => ActivateMainMenu();

    /// <summary>Starts the staged reveal of the main menu (a reveal already running starts over).</summary>
    public void ActivateMainMenu()
    {
        // An inactive hub leaves the menu as it is, and nothing here tries again later; the caller
        // has to ask again.
        if (!IsActiveAndEnabled)
        {
            Log.Warning("The main menu cannot be revealed: its hub is inactive");
            return;
        }
        // Without the stop, two reveals would overlap and the older one would enable the buttons
        // while the newer was still running.
        StopRoutine(nameof(ActivateMainMenuEnum));
        StartRoutine(nameof(ActivateMainMenuEnum), ActivateMainMenuEnum());
    }

    /// <summary>
    /// With a step of 0.5 s, StartMain appears at 0.5 s, CharacterMain at 1 s and SocialMain at 1.5
    /// s; StoreMain is hidden at 2 s. The buttons come on at 2 s, or at 2.5 s when MoreMain is
    /// shown as well.
    /// </summary>
    public IEnumerator ActivateMainMenuEnum()
    {
        SetActive(bg, true);
        // The buttons are locked for the length of the reveal, so a panel that has already
        // appeared cannot be used early.
        SetInteractable(StartMainBtn, false);
        SetInteractable(CharacterMainBtn, false);
        SetInteractable(SocialMainBtn, false);
        SetInteractable(StoreMainBtn, false);
        yield return new WaitSeconds(RevealStep);
        SetActive(StartMain, true);
        yield return new WaitSeconds(RevealStep);
        SetActive(CharacterMain, true);
        yield return new WaitSeconds(RevealStep);
        SetActive(SocialMain, true);
        yield return new WaitSeconds(RevealStep);
        SetActive(StoreMain, false);
        // Asked only at this step, so the answer is the state about 2 s into the reveal. An empty
        // reply counts as not shown.
        var state = SdkBridge.QuerySDKState(MorePlacement, null);
        if (state.Length > 0 && state[0] == "1")
        {
            yield return new WaitSeconds(RevealStep);
            SetActive(MoreMain, true);
        }
        else
        {
            SetActive(MoreMain, false);
        }
        SetInteractable(StartMainBtn, true);
        SetInteractable(CharacterMainBtn, true);
        // Until the tutorial is done these two stay locked, as they were set at the top of the
        // routine.
        if (showHelpOnce)
        {
            SetInteractable(SocialMainBtn, true);
            SetInteractable(StoreMainBtn, true);
        }
    }

    public void DeactivateMainMenu()
    {
        // Hides the panels at once, including AboutMain, which the reveal does not show. The
        // buttons keep their interactable state.
        SetActive(StartMain, false);
        SetActive(CharacterMain, false);
        SetActive(SocialMain, false);
        SetActive(StoreMain, false);
        SetActive(bg, false);
        SetActive(AboutMain, false);
        SetActive(MoreMain, false);
    }

    /// <summary>A scene button: the request of the "more" placement.</summary>
    public void Call902() => SdkBridge.RequestSDK(MorePlacement, null);

    /// <summary>Hub listener of "OnSingedIn".</summary>
    public void OnSingedIn()
    {
        // A sign-in during the tutorial or a running game leaves the flag unset, so a later one
        // can still set it.
        if (showHelpOnce && !scoreboardOnce && !gameHasStarted) scoreboardOnce = true;
    }

    /// <summary>The operations the scene's controls send by name.</summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        // The accepted names come from nameof, so renaming a method also changes the message it
        // answers, while the scene's controls keep sending the old text. The argument is read only
        // by the two cases that take a bool.
        switch (name)
        {
            case nameof(ActivateMainMenu): ActivateMainMenu(); return true;
            case nameof(DeactivateMainMenu): DeactivateMainMenu(); return true;
            case nameof(Call902): Call902(); return true;
            case nameof(PrepareGuiOnStart): PrepareGuiOnStart(); return true;
            case nameof(ShowAds): ShowAds(); return true;
            case nameof(BuildingMenuClose): BuildingMenuClose(); return true;
            case nameof(BuildingMenuOpen): BuildingMenuOpen(); return true;
            case nameof(HideSkillbars): HideSkillbars(arg.AsBool); return true;
            case nameof(ControllerSwitch): ControllerSwitch(arg.AsBool); return true;
            case nameof(VtGameStart): VtGameStart(); return true;
            case nameof(DieAndRespawn): DieAndRespawn(); return true;
            case nameof(WaterForAds): WaterForAds(); return true;
            case nameof(EnergyForAds): EnergyForAds(); return true;
            case nameof(HealthForAds): HealthForAds(); return true;
            case nameof(PearlsForAds): PearlsForAds(); return true;
            case nameof(ResetReward): ResetReward(); return true;
            case nameof(ShowAdInter): ShowAdInter(); return true;
            case nameof(ShowAdReward): ShowAdReward(); return true;
            // Unknown names go first to the character-choice messages and then to the base class;
            // the result is false when neither takes them.
            default: return ReceiveChoiceMessage(name, arg) || base.ReceiveMessage(name, arg);
        }
    }

    // ---- helpers ----

    private static void SetActive(SceneObject? o, bool on)
    {
        // The Exists test lets a scene leave any of these objects unset; the helpers below follow
        // the same rule.
        if (Exists(o)) o.SetActive(on);
    }

    private static void Show(UIWindow? w)
    {
        if (Exists(w)) w.Show();
    }

    private static void Hide(UIWindow? w)
    {
        if (Exists(w)) w.Hide();
    }

    private static void SetInteractable(Selectable? s, bool on)
    {
        if (Exists(s)) s.Interactable = on;
    }

    private static void SetAll(SceneObject?[]? objects, bool on)
    {
        // A missing array is accepted, and an empty entry is skipped without stopping the rest.
        if (objects == null) return;
        foreach (var o in objects) if (Exists(o)) o.SetActive(on);
    }
}
