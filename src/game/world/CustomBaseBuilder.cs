using Island.Game.Management;
using Island.Engine;
using Island.Engine.Audio;
using Island.Packages.Building;
using Island.Engine.Events;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;

namespace Island.Game.World;

/// <summary>
/// The game's builder: shows the build buttons while building and the drive and fire buttons otherwise,
/// and maps two touch-controls buttons to place or edit (action) and remove (destruction).
/// </summary>
public class CustomBaseBuilder : BuilderBehaviour
{
    public SceneObject? buildBtnL, destroyBtnL, driveBtnL, fireBtnL;
    public SceneObject? buildBtnR, destroyBtnR, driveBtnR, fireBtnR;
    /// <summary>Leaves build mode.</summary>
    public SceneObject? cancelBtn;
    /// <summary>Shown while build mode is on.</summary>
    public SceneObject? BuildActiveIcon;
    public UIWindow? buildWindow;
    public StatsManager? cb_statsManager;
    /// <summary>Its tutorial flag decides whether the right-handed destroy button shows.</summary>
    public MenuManager? cb_menuManager;
    /// <summary>The touch-controls button that removes.</summary>
    public string InputDestructionName = "";
    /// <summary>The touch-controls button that places or edits.</summary>
    public string InputActionName = "";
    public bool VantrelDebugMode;
    /// <summary>The destruction button also removes outside destruction mode.</summary>
    public bool CreativeMode = true;
    public AudioSource? Audio;

    [NotCopied] private Action? _onBuildModeOn;
    [NotCopied] private Action? _onBuildModeOff;
    [NotCopied] private BuildManager? _warnedManager;
    /// <summary>The key that leaves build mode, as the cancel button does.</summary>
    public Key CancelKey = Key.Escape;
    [NotCopied] private bool _building;
    [NotCopied] private int _cancelFrame = -1;

    /// <summary>
    /// Whether this frame's press of <see cref="CancelKey"/> is build mode's: it leaves build mode before it may
    /// close a window (whichever of the two updates first this frame).
    /// </summary>
    public bool TakesCancelKey() => _cancelFrame == GameTime.FrameCount || (_building && Input.GetKeyDown(CancelKey));

    protected override void Awake()
    {
        SetActive(cancelBtn, false);
        SetActive(buildBtnL, false);
        SetActive(destroyBtnL, false);
        SetActive(buildBtnR, false);
        SetActive(destroyBtnR, false);
        SetActive(BuildActiveIcon, false);
        SetDriveAndFire(true);
        _onBuildModeOn = OnBuildModeOn;
        _onBuildModeOff = LeaveBuildMode;
        EventHub.Register(HubEvents.OnBuildModeOn, _onBuildModeOn);
        // Build mode also ends when someone else raises "OnBuildModeOff" (the respawn sequence).
        EventHub.Register(HubEvents.OnBuildModeOff, _onBuildModeOff);
    }

    protected override void OnDestroy()
    {
        if (_onBuildModeOn != null) EventHub.Unregister(HubEvents.OnBuildModeOn, _onBuildModeOn);
        if (_onBuildModeOff != null) EventHub.Unregister(HubEvents.OnBuildModeOff, _onBuildModeOff);
    }

    /// <summary>Hub listener of "OnBuildModeOn": the build buttons replace the drive and fire buttons.</summary>
    public void OnBuildModeOn()
    {
        _building = true;
        SetActive(buildBtnL, true);
        SetActive(destroyBtnL, true);
        SetActive(buildBtnR, true);
        SetActive(destroyBtnR, Exists(cb_menuManager) && cb_menuManager.showHelpOnce);
        SetActive(cancelBtn, true);
        SetDriveAndFire(false);
        SetActive(BuildActiveIcon, true);
    }

    /// <summary>The cancel button's operation: building stops, the HUD returns to driving and firing, and the others are told.</summary>
    public void BuildModeOff()
    {
        LeaveBuildMode();
        EventHub.Execute(HubEvents.OnBuildModeOff);
    }

    /// <summary>Hub listener of "OnBuildModeOff": leaves build mode without raising the event again.</summary>
    public void LeaveBuildMode()
    {
        _building = false;
        ChangeMode(BuildMode.None, true);
        SetActive(cancelBtn, false);
        SetActive(buildBtnL, false);
        SetActive(destroyBtnL, false);
        SetActive(buildBtnR, false);
        SetActive(destroyBtnR, false);
        SetDriveAndFire(true);
        SetActive(BuildActiveIcon, false);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case nameof(BuildModeOff): BuildModeOff(); return true;
            case nameof(OnBuildModeOn): OnBuildModeOn(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    protected override void UpdateModes()
    {
        if (_building && Input.GetKeyDown(CancelKey))
        {
            _cancelFrame = GameTime.FrameCount;
            BuildModeOff();
            return;
        }
        base.UpdateModes();
        var manager = BuildManager.Instance;
        if (manager == null) return;
        if (manager.BuildCollection == null)
        {
            // Once per manager: the message would otherwise fill the log every frame.
            if (_warnedManager != manager)
            {
                _warnedManager = manager;
                Log.Warning(BuildManager.EmptyCollectionMessage);
            }
            return;
        }

        bool destruction = Pressed(InputDestructionName);
        bool removedThisFrame = false;
        if (CreativeMode && destruction)
        {
            removedThisFrame = DestroyElement();
            ChangeMode(BuildMode.Destruction, true);
        }

        switch (CurrentMode)
        {
            case BuildMode.Edit:
                if (Pressed(InputActionName)) EditElement();
                break;
            case BuildMode.Destruction:
                // One press removes one part: after the creative removal the aim already rests on the next one.
                if (!removedThisFrame && destruction && !UISystem.IsPointerOverUI) DestroyElement();
                break;
            case BuildMode.Placement:
                if (Pressed(InputActionName)) PlaceElement();
                break;
        }
    }

    private static bool Pressed(string button) => !string.IsNullOrEmpty(button) && Input.GetButtonDown(button);

    private void SetDriveAndFire(bool shown)
    {
        SetActive(driveBtnL, shown);
        SetActive(fireBtnL, shown);
        SetActive(driveBtnR, shown);
        SetActive(fireBtnR, shown);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o.SetActive(active);
    }
}
