/*
 * Turns game events into screen feedback (ability icon, window notices, hurt flash) and sets how
 * far the camera draws each layer. The four components share no state and don't call each other.
 * The three that react to events subscribe from Awake on and unsubscribe in OnDestroy, keeping
 * their delegates in fields so that both calls get the same instance. CustomCulling listens to
 * nothing and does its work once, in Start.
 */
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Packages.Inventory.UI;

namespace Island.Game.Management;

/// <summary>Shows the icon of the followed character's current ability; hidden on death and while driving.</summary>
public sealed class AbilityIndicatorMonitorVt : Component
{
    public SceneObject? m_Character;
    public UIImage? m_Image;

    [NotCopied] private Action<Sprite?>? _abilityChange;
    [NotCopied] private Action? _onDeath, _clear;
    [NotCopied] private Action<bool>? _showUI;
    [NotCopied] private Action<SceneObject>? _attach;
    /// <summary>
    /// The last character given to AttachCharacter, null included. One that is no longer alive is
    /// stored too, but gets no handlers.
    /// </summary>
    [NotCopied] private SceneObject? _followed;
    /// <summary>
    /// True from Awake until the first EventHandlerClear, which both the hub's clear event and
    /// OnDestroy can call; the second call then does nothing.
    /// </summary>
    private bool _registered;

    protected override void Awake()
    {
        _abilityChange = AbilityChange;
        _onDeath = OnDeath;
        _clear = EventHandlerClear;
        _showUI = ShowUI;
        _attach = AttachCharacter;
        GameObject.SetActive(false);
        m_Image ??= GetComponent<UIImage>();
        if (m_Image != null) m_Image.Enabled = false;
        EventHub.Register(HubEvents.OnShowUI, _showUI);
        EventHub.Register(HubEvents.OnEventHandlerClear, _clear);
        // With a character set in the scene, the camera's attach event is not listened to, so it
        // can't replace that character.
        if (m_Character == null) EventHub.Register(HubEvents.OnCameraAttachCharacter, _attach);
        _registered = true;
        // The object starts inactive, so a character set in the scene is followed right away.
        if (m_Character != null) AttachCharacter(m_Character);
    }

    public void AttachCharacter(SceneObject? character)
    {
        // Attaching the same character again must not register its handlers twice. Null goes on,
        // so that the object is hidden.
        if (ReferenceEquals(character, _followed) && character != null) return;
        // The old handlers go before _followed is overwritten; afterwards the previous character
        // could no longer be reached and would keep changing the icon.
        if (_followed != null)
        {
            EventHub.Unregister(_followed, HubEvents.OnControllerAbilityChange, _abilityChange!);
            EventHub.Unregister(_followed, HubEvents.OnDeath, _onDeath!);
        }
        _followed = character;
        m_Character = character;
        if (character == null || !character.IsAlive) { GameObject.SetActive(false); return; }
        EventHub.Register(character, HubEvents.OnControllerAbilityChange, _abilityChange!);
        EventHub.Register(character, HubEvents.OnDeath, _onDeath!);
        GameObject.SetActive(true);
    }

    public void AbilityChange(Sprite? sprite)
    {
        if (!IsAlive || m_Image == null || !m_Image.IsAlive) return;
        // A null sprite only switches the image off; the object stays active and the image keeps
        // its last sprite.
        m_Image.Enabled = sprite != null;
        if (sprite != null) m_Image.Sprite = sprite;
    }

    /// <summary>
    /// The character's handlers stay registered, so a later ability change with a sprite shows the
    /// icon again.
    /// </summary>
    public void OnDeath() => AbilityChange(null);

    public void ShowUI(bool show)
    {
        if (IsAlive) GameObject.SetActive(show && _followed != null);
    }

    /// <summary>
    /// Drops only the hub-wide handlers. Those on the followed character stay until the next attach
    /// or OnDestroy.
    /// </summary>
    public void EventHandlerClear()
    {
        if (!_registered) return;
        _registered = false;
        EventHub.Unregister(HubEvents.OnShowUI, _showUI!);
        EventHub.Unregister(HubEvents.OnEventHandlerClear, _clear!);
        EventHub.Unregister(HubEvents.OnCameraAttachCharacter, _attach!);
    }

    protected override void OnDestroy()
    {
        EventHandlerClear();
        if (_followed != null)
        {
            EventHub.Unregister(_followed, HubEvents.OnControllerAbilityChange, _abilityChange!);
            EventHub.Unregister(_followed, HubEvents.OnDeath, _onDeath!);
        }
    }
}

/// <summary>Tells the game when an inventory window opens or closes (and the tutorial, when asked).</summary>
public sealed class UIWindowExtra : Component
{
    public bool HideSkillbar;
    public bool hasTutorialEvent;
    public int tutorialEventIndex;
    [NotCopied] public UIWindow? uiWindow;

    /// <summary>
    /// Built at the first opening and then reused, so a later change of tutorialEventIndex has no
    /// effect. Index 3 gives the OnWindowOpened text followed by "3".
    /// </summary>
    [NotCopied] private string _openedEvent = "";
    [NotCopied] private Action<UIWindow>? _shown, _hidden;

    protected override void Awake()
    {
        uiWindow = GetComponent<UIWindow>();
        _shown = _ => WindowOnShow();
        _hidden = _ => WindowOnHide();
        if (uiWindow == null) return;
        uiWindow.Shown += _shown;
        uiWindow.Hidden += _hidden;
    }

    protected override void OnDestroy()
    {
        if (uiWindow == null) return;
        uiWindow.Shown -= _shown;
        uiWindow.Hidden -= _hidden;
    }

    public void WindowOnShow()
    {
        EventHub.Execute(HubEvents.WindowIsActive, true);
        if (HideSkillbar) EventHub.Execute(HubEvents.HideSkillbars, true);
        if (!hasTutorialEvent) return;
        if (_openedEvent.Length == 0) _openedEvent = HubEvents.OnWindowOpened + tutorialEventIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        EventHub.Execute(_openedEvent);
    }

    /// <summary>
    /// HideSkillbar is read again here, so it must keep its value while the window is open for the
    /// true sent on opening to be matched by a false. The tutorial is not told of closing.
    /// </summary>
    public void WindowOnHide()
    {
        EventHub.Execute(HubEvents.WindowIsActive, false);
        if (HideSkillbar) EventHub.Execute(HubEvents.HideSkillbars, false);
    }
}

/// <summary>Flashes the screen red when the player is hurt: plays its animation's default clip.</summary>
public sealed class DamageGUI : Component
{
    [NotCopied] public LegacyAnimation? DamageGuiAnim;
    [NotCopied] private Action? _onDamage;

    protected override void Awake()
    {
        DamageGuiAnim = GetComponent<LegacyAnimation>();
        _onDamage = OnGotDamage;
        EventHub.Register(HubEvents.OnGotDamage, _onDamage);
    }

    protected override void OnDestroy()
    {
        if (_onDamage != null) EventHub.Unregister(HubEvents.OnGotDamage, _onDamage);
    }

    public void OnGotDamage()
    {
        if (DamageGuiAnim != null && DamageGuiAnim.IsAlive) DamageGuiAnim.Play();
    }
}

/// <summary>Gives the game camera a cull distance per physics layer, measured from the camera.</summary>
public sealed class CustomCulling : Component
{
    public int DefaultLayerCull, BuildingsLayerCull, TruckLayerCull, WheelsLayerCull, SmallObjectsLayerCull, OtherObjectsLayerCull,
        HugeObjectsLayerCull, BigObjectsLayerCull, SandLayerCull, VegetationLayerCull, EnemyLayerCull;
    [NotCopied] public Camera? cc_camera;

    /// <summary>
    /// The distances are read once; changing a field later does nothing until a new table is
    /// assigned.
    /// </summary>
    protected override void Start()
    {
        cc_camera = GetComponent<Camera>();
        if (cc_camera == null) return;
        cc_camera.LayerCullDistances = BuildTable();
        cc_camera.LayerCullSpherical = true;
    }

    /// <summary>32 distances, 0 (the far plane) for every layer but the eleven listed.</summary>
    public float[] BuildTable()
    {
        // The index is the layer number: a VegetationLayerCull of 150 puts 150 in d[21], while the
        // unlisted d[22] stays 0.
        var d = new float[32];
        d[0] = DefaultLayerCull; d[9] = BuildingsLayerCull; d[11] = TruckLayerCull; d[12] = WheelsLayerCull;
        d[16] = SmallObjectsLayerCull; d[17] = OtherObjectsLayerCull; d[18] = HugeObjectsLayerCull; d[19] = BigObjectsLayerCull;
        d[20] = SandLayerCull; d[21] = VegetationLayerCull; d[30] = EnemyLayerCull;
        return d;
    }
}
