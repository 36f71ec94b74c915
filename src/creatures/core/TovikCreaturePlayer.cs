using Island.Creatures.Movement;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Creatures.Core;

/// <summary>The player settings of the framework: a death camera and whether carried weapons aim with the pointer.</summary>
public class PlayerObject : TovikOwnerObject
{
    public bool m_UseDeathCamera = true;
    public SceneObject? DeathCameraReference;
    [NotCopied] public SceneObject? DeathCamera;
    public bool m_UseMousePositionToAim;

    public PlayerObject() { }
    public PlayerObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public PlayerObject(PlayerObject? source) : base(source) { }

    public bool UseDeathCamera
    {
        get => Enabled && m_UseDeathCamera;
        set { if (Enabled) m_UseDeathCamera = value; }
    }

    public bool UseMousePositionToAim
    {
        get => Enabled && m_UseMousePositionToAim;
        set { if (Enabled) m_UseMousePositionToAim = value; }
    }

    public override void Reset() { }
}

/// <summary>
/// The player in the creature world: creatures perceive and target it, doors check it for their
/// keys, carried weapons aim with it. Input events turn keys into messages; it answers "Suicide",
/// "PickupItem" (the camera ray through the pointer) and "DropItem" with a slot index. When it is
/// switched off (removed, dead) its kill camera takes over the view of its own camera.
/// </summary>
public class TovikCreaturePlayer : TovikCreatureOrganism
{
    public const string SuicideMessage = "Suicide";
    public const string PickupItemMessage = "PickupItem";
    public const string DropItemMessage = "DropItem";
    public const string KillCameraSuffix = "KillCam";

    protected PlayerObject? m_Player;
    protected PlayerInventoryObject? m_Inventory;
    protected InputEventsObject? m_Events;
    // The removal is asked for once per life, not again in every after-frame step until it happens.
    [NotCopied] private bool m_RemoveRequested;

    public override EntityClassType EntityType => EntityClassType.Player;

    public PlayerObject Player
    {
        get => m_Player ??= new PlayerObject(this);
        set { if (value is not null) Player.Copy((TovikInfoDataObject)value); }
    }

    public PlayerInventoryObject Inventory
    {
        get => m_Inventory ??= new PlayerInventoryObject(this);
        set
        {
            if (value is null) return;
            Inventory.Copy(value);
            Inventory.Init(this);
        }
    }

    public InputEventsObject Events
    {
        get => m_Events ??= new InputEventsObject(this);
        set => Events.Copy(value);
    }

    protected override void OnRegisterBehaviourEvents()
    {
        base.OnRegisterBehaviourEvents();
        RegisterBehaviourEvent(SuicideMessage);
        RegisterBehaviourEvent(PickupItemMessage);
        RegisterBehaviourEvent(DropItemMessage, BehaviourEventParameterType.Integer);
    }

    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        switch (name)
        {
            case SuicideMessage: Suicide(); return true;
            case PickupItemMessage: PickupItem(); return true;
            case DropItemMessage: DropItem(arg.AsInt); return true;
            default: return base.ReceiveMessage(name, arg);
        }
    }

    /// <summary>Uses up the durability; the removal follows in the after-frame step.</summary>
    public void Suicide() => Status.SetDurability(0f);

    /// <summary>Takes the item the pointer shows through the main camera into the inventory.</summary>
    public void PickupItem()
    {
        if (!Inventory.Enabled || Camera.Main is not { } cam) return;
        var ray = cam.PointerRay(Input.PointerPosition);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Physics.AllLayers)) return;
        if (!EngineObject.Exists(hit.Collider)) return;
        PlayerItems.Pickup(Inventory, hit.Collider.GameObject);
    }

    public void DropItem(int index) => PlayerItems.Drop(Inventory, index);

    protected override void Start()
    {
        base.Start();
        Player.Init(this);
        Inventory.Init(this);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_RemoveRequested = false;
        var cam = m_Player?.DeathCamera;
        if (m_Player is { UseDeathCamera: true } && EngineObject.Exists(cam) && cam.ActiveSelf) cam.SetActive(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var engine = GameObject.GameEngine;
        if (!engine.IsQuitting && !engine.HasQuit && !engine.IsUnloadingScene) ShowDeathCamera();
    }

    protected override void Update()
    {
        base.Update();
        m_Events?.Update(GameObject);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (m_RemoveRequested || Status.DurabilityInPercent > 0f) return;
        m_RemoveRequested = true;
        Status.Remove(0);
    }

    /// <summary>The kill camera, made once from the template (else from the player's own camera object), takes that camera's pose.</summary>
    public void ShowDeathCamera()
    {
        var player = Player;
        if (!player.UseDeathCamera) return;
        var cam = GameObject.GetComponentInChildren<Camera>(true);
        if (cam is null) return;
        if (!EngineObject.Exists(player.DeathCamera))
        {
            if (!EngineObject.Exists(player.DeathCameraReference)) player.DeathCameraReference = cam.GameObject;
            var made = SceneObject.Instantiate(player.DeathCameraReference);
            made.Name = GameObject.Name + KillCameraSuffix;
            player.DeathCamera = made;
        }
        var death = player.DeathCamera!;
        death.Transform.SetPositionAndRotation(cam.Transform.Position, cam.Transform.Rotation);
        death.SetActive(true);
    }
}

internal static class PlayerItems
{
    /// <summary>The item entity on what the ray hit (or on its nearest ancestor) goes into the inventory.</summary>
    public static void Pickup(InventoryObject inventory, SceneObject hit)
    {
        var item = hit.GetComponent<TovikCreatureItem>() ?? hit.GetComponentInParent<TovikCreatureItem>();
        if (item is not null) inventory.Insert(item.GameObject);
    }

    public static void Drop(InventoryObject inventory, int index) => inventory.Drop(index);

    public static float? FirstSlotPercent(InventoryObject inventory) => inventory.GetSlotByIndex(0)?.AmountInPercent;
}
