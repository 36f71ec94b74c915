/*
 * Gives behaviour to the objects a creature or player can use: doors, fires, flashlights, tools
 * and explosives. The switchable ones register message names in OnRegisterBehaviourEvents, and
 * ReceiveMessage maps each name to a change of state, passing unknown names to its base class.
 * Their settings objects are created on first read and tied to the owner in a lifecycle method,
 * after which the lights and fires are driven from Update. The door is driven by trigger contacts
 * and a closing timer, which meet in HandleDoor. An explosive goes off through Detonate, reached
 * by contact or by its destruction, and one flag keeps it to a single blast.
 */
using System.Numerics;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Creatures.Core;

/// <summary>
/// A door that opens for whoever comes near and closes a while after the last contact. A player
/// can be asked to press the function key, and may toggle the lock with its key.
/// </summary>
public class TovikCreatureDoor : TovikCreatureObject
{
    public const string ToggleLockMessage = "ToggleLock";

    /// <summary>
    /// Fetched once in Awake. Without an animator HandleDoor returns at once, so the open state,
    /// lock and timer stay unchanged.
    /// </summary>
    [NotCopied] protected Animator? m_Animator;
    public bool FunctionalityFoldout = true;
    public bool IsOpen;
    public bool IsLocked;
    /// <summary>
    /// Seconds since the last completed HandleDoor step, counted only while the door is open.
    /// </summary>
    public float m_ClosingDelayTimer;
    /// <summary>
    /// Zero switches the timer off and lets OnTriggerExit ask for closing instead; a positive value
    /// does the reverse.
    /// </summary>
    public float ClosingDelayTime = 5f;
    public float ClosingDelayMaximum = 30f;
    public bool UseFunctionKey;
    public Key DoorFunctionKey = Key.F;
    public bool UseLockToggleKey;
    public Key DoorLockToggleKey = Key.L;
    public string OpenAnimatorParameter = "Open";

    public override EntityClassType EntityType => EntityClassType.Door;

    protected override void Awake()
    {
        base.Awake();
        m_Animator = GameObject.GetComponent<Animator>();
    }

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        RegisterBehaviourEvent(ToggleLockMessage);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name != ToggleLockMessage) return base.ReceiveMessage(name, arg);
        // The message counts as handled, so the base class does not see it.
        ToggleLock();
        return true;
    }

    /// <summary>Does nothing: the lock is toggled by a player's key only.</summary>
    public void ToggleLock() { }

    protected override void Update()
    {
        // With the default of 5, the door is asked to close once 5 seconds have passed without a
        // completed step. Someone standing in the trigger keeps resetting the timer through
        // OnTriggerStay, but a player who must press the function key resets it only on a press.
        if (IsOpen && ClosingDelayTime > 0f)
        {
            m_ClosingDelayTimer += GameTime.DeltaTime;
            if (m_ClosingDelayTimer >= ClosingDelayTime) HandleDoor(false, null);
        }
        base.Update();
    }

    public override void OnTriggerEnter(Collider other) { if (Accepts(other)) HandleDoor(true, other.GameObject); }
    /// <summary>
    /// Repeated while the contact lasts, so a key pressed some time after entering is still
    /// noticed; the enter call alone would see only a key pressed at that very moment.
    /// </summary>
    public override void OnTriggerStay(Collider other) { if (Accepts(other)) HandleDoor(true, other.GameObject); }

    public override void OnTriggerExit(Collider other)
    {
        // With a delay set, leaving does nothing and the timer in Update does the closing.
        if (Accepts(other) && ClosingDelayTime == 0f) HandleDoor(false, other.GameObject);
    }

    // The door's own colliders and those of its parents never open it.
    private bool Accepts(Collider? other) => EngineObject.Exists(other) && !Transform.IsChildOf(other.Transform);

    /// <summary>One door step: a player may toggle the lock and must press the function key when asked to; others open it by coming near.</summary>
    public void HandleDoor(bool open, SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(m_Animator)) return;
        // Null for the timer's call and for creatures that are not players; both skip the key
        // tests below.
        var player = EngineObject.Exists(sceneObject) ? sceneObject.GetComponent<TovikCreaturePlayer>() : null;
        // Tested before the function key, so the lock can be toggled without pressing that key as
        // well. When no function key is required, locking takes effect in the same step: open is
        // true, IsLocked has become true, so IsOpen turns false and the door closes.
        if (player is not null && UseLockToggleKey && Input.GetKeyDown(DoorLockToggleKey)) IsLocked = !IsLocked;
        if (player is not null && UseFunctionKey && !Input.GetKeyDown(DoorFunctionKey)) return;
        // A lock wins over a request to open, while a request to close succeeds either way.
        IsOpen = open && !IsLocked;
        // Written only on a change, as stay contacts come here again and again with the same
        // result.
        if (m_Animator.GetBool(OpenAnimatorParameter) != IsOpen) m_Animator.SetBool(OpenAnimatorParameter, IsOpen);
        // Each completed step restarts the closing delay, including one that leaves the door as it
        // was.
        m_ClosingDelayTimer = 0f;
    }

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry)
    {
        entry["open"] = IsOpen;
        entry["locked"] = IsLocked;
    }
}

/// <summary>A torch: an item whose fire light flickers and answers the fire switches while its fire settings are on.</summary>
public class TovikCreatureTorch : TovikCreatureItem
{
    protected FireObject? m_Fire;

    public override EntityClassType EntityType => EntityClassType.Torch;

    public FireObject Fire { get => m_Fire ??= new FireObject(this); set => Fire.Copy(value); }

    protected override void OnRegisterBehaviourEvents()
    {
        // The setting is tested here, at registration; ReceiveMessage passes the switches to the
        // fire without testing it again.
        if (Fire.Enabled) FireSwitches.Register(this);
    }

    /// <summary>
    /// The fire is asked first, and a switch it answers ends the call; only other names go on to
    /// the base class.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg) =>
        FireSwitches.Receive(Fire, name) || base.ReceiveMessage(name, arg);

    public void FireOn() => Fire.IsActive = true;
    public void FireOff() => Fire.IsActive = false;
    public void FireToggle() => Fire.IsActive = !Fire.IsActive;

    protected override void Start()
    {
        base.Start();
        // The property creates the fire if none was configured, so from here on Update has one to
        // drive.
        Fire.Init(this);
    }

    protected override void Update()
    {
        base.Update();
        // Uses the field and not the property, so an update before Start does not create a fire as
        // a side effect.
        m_Fire?.Update();
    }

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry) => entry["fireOn"] = Fire.IsActive;
}

/// <summary>A fireplace: a zone with a fire that flickers and answers the fire switches.</summary>
public class TovikCreatureFireplace : TovikCreatureZone
{
    protected FireObject? m_Fire;

    public override EntityClassType EntityType => EntityClassType.Fireplace;

    public FireObject Fire { get => m_Fire ??= new FireObject(this); set => Fire.Copy(value); }

    /// <summary>
    /// Registers whatever the fire's settings are, unlike the torch, which asks for Enabled first.
    /// </summary>
    protected override void OnRegisterBehaviourEvents() => FireSwitches.Register(this);

    public override bool ReceiveMessage(string name, in MessageArg arg) =>
        FireSwitches.Receive(Fire, name) || base.ReceiveMessage(name, arg);

    public void FireOn() => Fire.IsActive = true;
    public void FireOff() => Fire.IsActive = false;
    public void FireToggle() => Fire.IsActive = !Fire.IsActive;

    protected override void Start()
    {
        base.Start();
        Fire.Init(this);
    }

    protected override void Update() => m_Fire?.Update();

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry)
    {
        // Keeps the zone's own entries and adds the fire state to them.
        base.AddReportFields(entry);
        entry["fireOn"] = Fire.IsActive;
    }
}

/// <summary>
/// Shared by torch and fireplace so that both use the same names. A switch added here needs both a
/// registration and a case in Receive, or it is either not announced or not answered.
/// </summary>
internal static class FireSwitches
{
    public const string On = "FireOn", Off = "FireOff", Toggle = "FireToggle";

    public static void Register(TovikWorldBehaviour b)
    {
        b.RegisterBehaviourEvent(On);
        b.RegisterBehaviourEvent(Off);
        b.RegisterBehaviourEvent(Toggle);
    }

    /// <summary>
    /// Returns whether the name was a fire switch; on false the fire is untouched and the caller
    /// tries its base class.
    /// </summary>
    public static bool Receive(FireObject fire, string name)
    {
        switch (name)
        {
            case On: fire.IsActive = true; return true;
            case Off: fire.IsActive = false; return true;
            case Toggle: fire.IsActive = !fire.IsActive; return true;
            default: return false;
        }
    }
}

/// <summary>
/// A light that can be switched, and that switches itself on while the environment's light is at or
/// below its limit. Switched-off settings keep the light dark.
/// </summary>
public class FlashlightObject : TovikOwnerObject
{
    [NotCopied] protected Light? m_Light;
    public bool UseActivateByLightIntensity = true;
    public float LightIntensityLimit = 1f;

    public FlashlightObject() { }
    public FlashlightObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public FlashlightObject(FlashlightObject? source) : base(source) { }

    public Light? Light
    {
        get
        {
            // Searched again whenever the cached light is missing or destroyed, so a light added
            // to the owner later is still found.
            if (!EngineObject.Exists(m_Light) && OwnerComponent is { } owner) m_Light = owner.GetComponentInChildren<Light>(true);
            return EngineObject.Exists(m_Light) ? m_Light : null;
        }
        set => m_Light = value;
    }

    public bool IsActive
    {
        // The state is read from the light itself, with no separate flag that could disagree with
        // it. Without a light it is false.
        get => Light is { } l && l.Enabled;
        // Switching on needs Enabled, switching off does not. Without a light the request is
        // dropped.
        set { if (Light is { } l) l.Enabled = value && Enabled; }
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // Starts dark, but only while an engine is running; an Init outside a game leaves the
        // light as it was set up. HasCurrent is tested before Current is read.
        if (Light is { } l && GameEngine.HasCurrent && !GameEngine.Current.HasQuit) l.Enabled = false;
    }

    public void Update()
    {
        // Repeated on each update, so a light that something else switched on goes dark again.
        if (!Enabled) { IsActive = false; return; }
        // Sets the light anew on each update, so with this option on, a manual switch lasts only
        // until the next one. With a limit of 1, an intensity of 0.8 or exactly 1 lights it and
        // 1.2 darkens it. Without an environment the last state stays.
        if (UseActivateByLightIntensity && TovikWorldEnvironment.Instance is { } environment)
            IsActive = environment.LightIntensity <= LightIntensityLimit;
    }
}

/// <summary>A flashlight item: its light answers the flashlight switches and comes on in the dark.</summary>
public class TovikCreatureFlashlight : TovikCreatureItem
{
    public const string OnMessage = "FlashlightOn", OffMessage = "FlashlightOff", ToggleMessage = "FlashlightToggle";

    protected FlashlightObject? m_Flashlight;

    public override EntityClassType EntityType => EntityClassType.Flashlight;

    public FlashlightObject Flashlight
    {
        get => m_Flashlight ??= new FlashlightObject(this);
        // The cast selects the Copy overload that takes the general data type. Null is ignored, so
        // the held settings survive.
        set { if (value is not null) Flashlight.Copy((TovikInfoDataObject)value); }
    }

    protected override void OnRegisterBehaviourEvents()
    {
        // Settings that are off at this moment leave the three names unregistered.
        if (!Flashlight.Enabled) return;
        RegisterBehaviourEvent(OnMessage);
        RegisterBehaviourEvent(OffMessage);
        RegisterBehaviourEvent(ToggleMessage);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case OnMessage: FlashlightOn(); return true;
            case OffMessage: FlashlightOff(); return true;
            case ToggleMessage: FlashlightToggle(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    public void FlashlightOn() => Flashlight.IsActive = true;
    public void FlashlightOff() => Flashlight.IsActive = false;
    public void FlashlightToggle() => Flashlight.IsActive = !Flashlight.IsActive;

    protected override void Start()
    {
        base.Start();
        // Init darkens the light in a running game, so a flashlight left on in its setup begins
        // dark and Update decides from there.
        Flashlight.Init(this);
    }

    protected override void Update()
    {
        base.Update();
        m_Flashlight?.Update();
    }

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry) => entry["lightOn"] = Flashlight.IsActive;
}

/// <summary>A tool item: "ToolOff", "ToolStandBy" and "ToolOperate" switch its two behaviours.</summary>
public class TovikCreatureTool : TovikCreatureItem
{
    protected ToolObject? m_Tool;
    /// <summary>
    /// Starts as off without a call to the tool, so a report made before the first switch reads
    /// "ToolOff".
    /// </summary>
    [NotCopied] private string m_State = ToolObject.OffMessage;

    public override EntityClassType EntityType => EntityClassType.Tool;

    public ToolObject Tool
    {
        get => m_Tool ??= new ToolObject(this);
        set { if (value is not null) Tool.Copy((TovikInfoDataObject)value); }
    }

    /// <summary>The last switch it answered.</summary>
    public string State => m_State;

    protected override void Awake()
    {
        base.Awake();
        // Tied to the owner already in Awake, so that the tool has one before a switch message
        // from another object's Start can arrive.
        Tool.Init(this);
    }

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        RegisterBehaviourEvent(ToolObject.OffMessage);
        RegisterBehaviourEvent(ToolObject.StandByMessage);
        RegisterBehaviourEvent(ToolObject.OperateMessage);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case ToolObject.OffMessage: ToolOff(); return true;
            case ToolObject.StandByMessage: ToolStandBy(); return true;
            case ToolObject.OperateMessage: ToolOperate(); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    /// <summary>
    /// In these three methods the tool is switched first and the state recorded after, so State
    /// names a switch whose call has returned.
    /// </summary>
    public void ToolOff() { Tool.Stop(); m_State = ToolObject.OffMessage; }
    public void ToolStandBy() { Tool.StandBy(); m_State = ToolObject.StandByMessage; }
    public void ToolOperate() { Tool.Operate(); m_State = ToolObject.OperateMessage; }

    protected override void Update()
    {
        base.Update();
    }

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry) => entry["tool"] = m_State;
}

/// <summary>
/// An explosive: its impact is the blast, set off on contact with anything outside its own
/// hierarchy or when it is destroyed. It goes off at most once, never while its scene is torn down.
/// </summary>
public class TovikCreatureExplosive : TovikCreatureWeapon
{
    protected ExplosiveObject? m_Explosive;
    /// <summary>
    /// Set in Detonate and not cleared on disabling or enabling, so an explosive that is switched
    /// off and on again cannot go off twice.
    /// </summary>
    [NotCopied] private bool m_Detonated;

    public override EntityClassType EntityType => EntityClassType.Explosive;

    public ExplosiveObject Explosive { get => m_Explosive ??= new ExplosiveObject(this); set => Explosive.Copy(value); }
    public bool HasDetonated => m_Detonated;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Runs on each enabling, as the counterpart of the Reset in OnDisable.
        Explosive.Init(this);
    }

    protected override void OnDisable()
    {
        // Comes before Reset because the decision reads the explosive's settings, and before the
        // base class shuts down because the blast uses the weapon's impact.
        DetonateIfDestroyed();
        base.OnDisable();
        m_Explosive?.Reset();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Catches a destruction that did not set off the blast in OnDisable; if it did, the flag
        // ends this call.
        DetonateIfDestroyed();
    }

    protected override void Update()
    {
        base.Update();
    }

    /// <summary>A contact: the blast at the touched object, unless it belongs to the explosive's own hierarchy.</summary>
    public override void Hit(SceneObject? sceneObject, Vector3 point)
    {
        if (!EngineObject.Exists(sceneObject) || m_Detonated || !Explosive.DetonateOnContact) return;
        // Keeps the explosive from going off against its own parts or whatever shares its root,
        // such as a creature carrying it in its hierarchy.
        if (IsPartOfRoot(sceneObject.Transform)) return;
        Detonate(sceneObject, point);
    }

    private void DetonateIfDestroyed()
    {
        // Disabling alone is not enough: the status must say destroyed, so hiding or storing the
        // object sets nothing off.
        if (m_Detonated || !Explosive.DetonateOnDestroyed || !Status.IsDestroyed) return;
        Detonate(null, Vector3.Zero);
    }

    private void Detonate(SceneObject? target, Vector3 point)
    {
        var engine = GameObject.GameEngine;
        // Unloading a scene or quitting disables and destroys objects too, and must not cause
        // blasts. The flag stays unset in that case, as nothing went off.
        if (engine.IsUnloadingScene || engine.IsQuitting || engine.HasQuit) return;
        // Set before the impact: if the blast leads back here, through a new contact or the
        // destruction of this object, the flag already stops a second one.
        m_Detonated = true;
        Impact.Hit(target, point);
    }

    public override void AddReportFields(System.Text.Json.Nodes.JsonObject entry) => entry["detonated"] = m_Detonated;
}

/// <summary>A mine: an explosive of its own kind.</summary>
public class TovikCreatureMine : TovikCreatureExplosive
{
    public override EntityClassType EntityType => EntityClassType.Mine;
}
