using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory;

namespace Island.Packages.Character;

/// <summary>The object a tool item shows in the character's hand while it is the equipped tool.</summary>
[Serializable]
public sealed class HeldTool
{
    public int ItemId;
    public SceneObject? Template;
    [NotCopied] public SceneObject? Instance;
}

/// <summary>
/// Where the equipped tool hangs and fires from, and its firing: the first tool in the equipment's tool
/// slots is held (its held object shown under <see cref="Hand"/>, the others' hidden). The fire button
/// uses it as a shootable weapon: with ammunition of the tool's type in one of <see cref="AmmoSources"/>
/// it takes one charge and raises "OnItemUse" on the character; when that empties the clip (no charge of
/// the type is left) it raises the global "OnLowAmmo", once until ammunition is back.
/// </summary>
public sealed class ToolHolder : Component
{
    public const string ItemUseEvent = "OnItemUse";
    public const string LowAmmoEvent = "OnLowAmmo";

    public string FireButton = "Fire1";
    /// <summary>Parent of the held objects (a point at the right hand); the character when null.</summary>
    public Transform? Hand;
    /// <summary>The character (equipment) collection: the tool slots are searched in order. Scene data, set by <see cref="Bind"/> (copies do not carry it).</summary>
    [NotCopied] public ItemCollection? Equipment;
    /// <summary>Where ammunition is taken from, in order.</summary>
    [NotCopied] public ItemCollection[] AmmoSources = [];
    public List<HeldTool> Tools = new();
    /// <summary>The camera's shoulder offset while a tool is in hand, so the beam and its target are not behind the character.</summary>
    public float AimShoulderOffset = 0.8f;

    [NotCopied] private ItemDefinition? _held;
    [NotCopied] private bool _lowAmmoRaised;
    [NotCopied] private CharacterControllerHandler? _handler;
    [NotCopied] private VehicleDriveAbility? _drive;
    [NotCopied] private CharacterHealth? _health;

    /// <summary>The collections of the player this character belongs to.</summary>
    public void Bind(ItemCollection? equipment, params ItemCollection[] ammoSources)
    {
        Equipment = equipment;
        AmmoSources = ammoSources ?? [];
        Refresh();
    }

    /// <summary>The tool in hand, or null.</summary>
    public ItemDefinition? InHand => _held;

    /// <summary>Shots fired (each took a charge and raised "OnItemUse").</summary>
    public int ShotsFired { get; private set; }

    protected override void Awake()
    {
        Input.DeclareAxis(FireButton);
        _handler = GetComponent<CharacterControllerHandler>();
        _drive = GetComponent<VehicleDriveAbility>();
        _health = GetComponent<CharacterHealth>();
        // Made at once, so whoever attaches the character can reach the held objects.
        MakeHeldObjects();
    }

    private void MakeHeldObjects()
    {
        var parent = Hand is not null && Hand.IsAlive ? Hand : Transform;
        foreach (var t in Tools)
        {
            if (t.Template == null || t.Instance != null) continue;
            t.Instance = SceneObject.Instantiate(t.Template, parent);
            t.Instance.Name = t.Template.Name;
            t.Instance.SetActive(false);
        }
    }

    protected override void Start()
    {
        MakeHeldObjects();
        Refresh();
    }

    protected override void Update()
    {
        Refresh();
        if (_held != null && Input.GetButtonDown(FireButton) && MayFire()) Fire();
    }

    private bool MayFire() =>
        (_handler == null || _handler.AllowGameplayInput) && (_drive == null || !_drive.IsDriving) && (_health == null || !_health.IsDead);

    /// <summary>The first tool of the equipment's tool slots; shows its held object.</summary>
    public void Refresh()
    {
        ItemDefinition? tool = null;
        var eq = Equipment;
        if (eq != null)
            for (int i = 0; i < eq.Size && tool == null; i++)
                if (eq[i] is { } it && it.Definition.Category == ItemCategory.Tool) tool = it.Definition;
        // The camera may attach after the tool was taken up: kept in step every frame.
        if (CameraController.ForCharacter(GameObject) is { } camera)
        {
            camera.ShoulderOffset = tool != null ? AimShoulderOffset : 0f;
            camera.Aiming = tool != null;
        }
        if (ReferenceEquals(tool, _held)) return;
        _held = tool;
        foreach (var t in Tools)
            if (t.Instance != null && t.Instance.IsAlive) t.Instance.SetActive(tool != null && t.ItemId == tool.Id);
    }

    /// <summary>The held object of an item, once the holder started; null otherwise.</summary>
    public SceneObject? HeldObject(int itemId)
    {
        foreach (var t in Tools) if (t.ItemId == itemId) return t.Instance;
        return null;
    }

    /// <summary>Charges of an ammunition type across the sources.</summary>
    public int AmmoCount(int ammoType)
    {
        int n = 0;
        foreach (var c in AmmoSources ?? [])
            for (int i = 0; i < c.Size; i++)
                if (c[i] is { } it && IsAmmo(it.Definition, ammoType)) n += it.StackSize;
        return n;
    }

    /// <summary>One shot of the held tool: false (nothing raised but the low-ammo notice) without a tool or a charge.</summary>
    public bool Fire()
    {
        Refresh();
        var tool = _held;
        if (tool == null || tool.AmmoType == ItemDefinition.NoAmmo) return false;
        if (!TakeCharge(tool.AmmoType))
        {
            RaiseLowAmmo();
            return false;
        }
        _lowAmmoRaised = false;
        ShotsFired++;
        EventHub.Execute(GameObject, ItemUseEvent);
        if (AmmoCount(tool.AmmoType) == 0) RaiseLowAmmo();
        return true;
    }

    private void RaiseLowAmmo()
    {
        if (_lowAmmoRaised) return;
        _lowAmmoRaised = true;
        EventHub.Execute(LowAmmoEvent);
    }

    private bool TakeCharge(int ammoType)
    {
        foreach (var c in AmmoSources ?? [])
            for (int i = 0; i < c.Size; i++)
                if (c[i] is { } it && IsAmmo(it.Definition, ammoType) && it.StackSize > 0)
                    return c.RemoveAt(i, 1) == 1;
        return false;
    }

    private static bool IsAmmo(ItemDefinition d, int ammoType) => d.Category == ItemCategory.Ammo && d.AmmoType == ammoType;
}
