using System.Numerics;
using Island.Creatures.Core;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Movement;

/// <summary>
/// A count of one kind of item up to a maximum. With a mount point (a child of the owner, a mouth
/// or a hand) one item object is shown there while the slot is not empty; without one the slot
/// only counts. Item kinds are named like the register group whose reference is their template,
/// so a copy named "Stick(Clone)" counts as "Stick".
/// </summary>
public class InventorySlotObject : TovikOwnerObject
{
    public bool IsExclusive;
    public bool UseDetachOnDie;
    public float DropRange;
    public bool IsTransferable = true;
    protected string m_SlotName = "";
    protected string m_MountPointName = "";
    [NotCopied] protected Transform? m_MountPointTransform;
    protected string m_ItemName = "";
    protected SceneObject? m_ItemObject;
    public int InitialAmount;
    protected int m_Amount;
    protected int m_MaxAmount = 1;
    public bool UseRandomAmount;
    protected bool m_IsChild;

    public InventorySlotObject() { }
    public InventorySlotObject(TovikWorldBehaviour? component) : base(component) { }

    public InventorySlotObject(TovikWorldBehaviour? component, InventorySlotObject? slot) : base(component) => Copy(slot);

    /// <summary>A slot for a kind; the maximum is taken as given.</summary>
    public InventorySlotObject(TovikWorldBehaviour? component, string? itemName, int maxAmount) : base(component)
    {
        m_ItemName = itemName ?? "";
        m_MaxAmount = maxAmount;
    }

    public void Copy(InventorySlotObject? slot)
    {
        if (slot is null) return;
        base.Copy(slot);
        m_MountPointName = slot.MountPointName;
        m_MountPointTransform = null;
        IsExclusive = slot.IsExclusive;
        m_ItemName = slot.m_ItemName;
        m_MaxAmount = slot.m_MaxAmount;
        m_Amount = slot.m_Amount;
        UseRandomAmount = slot.UseRandomAmount;
        UseDetachOnDie = slot.UseDetachOnDie;
    }

    private static bool Playing => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;

    // ---- values ----

    public static bool CheckName(string? name) => !string.IsNullOrWhiteSpace(name);
    /// <summary>The kind of an object: its name without the copy marker.</summary>
    public static string ItemNameOf(SceneObject? item) => EngineObject.Exists(item) ? SystemTools.CleanName(item.Name) : "";
    public bool ItemNameIsValid => CheckName(m_ItemName);
    public bool IsChild => m_IsChild;

    public string ItemName
    {
        get => m_ItemName;
        set
        {
            m_ItemName = value ?? "";
            UpdateItemObject();
        }
    }

    public int Amount
    {
        get => ItemNameIsValid ? m_Amount : 0;
        set
        {
            int v = ItemNameIsValid ? value : 0;
            m_Amount = Math.Clamp(v, 0, MaxAmount);
            if (m_Amount == 0 && !IsExclusive) m_ItemName = "";
            UpdateItemObject();
        }
    }

    public int MaxAmount { get => Math.Max(1, m_MaxAmount); set => m_MaxAmount = Math.Max(1, value); }
    public int FreeCapacity => Math.Max(0, MaxAmount - Amount);
    public bool IsEmpty => m_ItemName.Length == 0;
    public float AmountInPercent => 100f / MaxAmount * Amount;

    public string MountPointName
    {
        get => m_MountPointName.Length > 0 ? m_MountPointName : m_SlotName;
        set
        {
            m_MountPointName = value ?? "";
            m_SlotName = "";
            if (string.IsNullOrWhiteSpace(m_MountPointName)) m_MountPointTransform = null;
            else if (Owner is { } owner)
            {
                if (!(EngineObject.Exists(m_MountPointTransform) && m_MountPointTransform.Name.Trim() == m_MountPointName.Trim()))
                    m_MountPointTransform = SystemTools.FindChildByName(m_MountPointName, owner.Transform);
            }
            UpdateItemObject();
        }
    }

    public Transform? MountPointTransform
    {
        get
        {
            var owner = Owner;
            string name = MountPointName;
            if (owner is null || string.IsNullOrWhiteSpace(name)) return null;
            if (Playing && EngineObject.Exists(m_MountPointTransform) && m_MountPointTransform.Name == name) return m_MountPointTransform;
            m_MountPointTransform = SystemTools.FindChildByName(name, owner.Transform);
            return m_MountPointTransform;
        }
    }

    public bool IsNotional => MountPointTransform is null;

    public bool IsEquipped =>
        MountPointTransform is { } mount && EngineObject.Exists(m_ItemObject) && m_ItemObject.Transform.IsChildOf(mount);

    public bool ItemUpdateRequired => EngineObject.Exists(m_ItemObject) && ItemNameOf(m_ItemObject) != m_ItemName.Trim();

    public SceneObject? ItemReferenceObject => CreatureRegister.GetReferenceSceneObjectByName(m_ItemName);

    public SceneObject? ItemObject
    {
        get => UpdateItemObject();
        set => SetItemObject(value);
    }

    /// <summary>The shown object as held, without bringing it in line with the slot.</summary>
    public SceneObject? ShownItemObject => EngineObject.Exists(m_ItemObject) ? m_ItemObject : null;

    /// <summary>A new life: the initial amount, or a random whole number below the maximum.</summary>
    public override void Reset()
    {
        if (!Playing) return;
        Amount = UseRandomAmount ? Rng.Range(0, MaxAmount) : InitialAmount;
    }

    // ---- the shown object ----

    /// <summary>Keeps the shown object in line with the slot: gone when the slot shows nothing, found or made at the mount point when it should.</summary>
    public SceneObject? UpdateItemObject()
    {
        bool valid = ItemNameIsValid;
        var mount = MountPointTransform;
        int amount = Amount;
        if (EngineObject.Exists(m_ItemObject))
        {
            if (!valid || mount is null || amount == 0 || ItemNameOf(m_ItemObject) != m_ItemName.Trim() || !m_ItemObject.Transform.IsChildOf(mount))
            {
                // A shown object still under the mount point leaves the owner first, so its pool never keeps it parented here.
                var shown = m_ItemObject;
                m_ItemObject = null;
                if (mount is not null && shown.Transform.IsChildOf(mount)) WorldManager.DetachFromTransform(shown);
                WorldManager.Remove(shown);
            }
        }
        else m_ItemObject = null;
        if (!valid || mount is null || amount <= 0 || m_ItemObject is not null) return m_ItemObject;
        var found = FindItemObject();
        if (found is not null)
        {
            found.Transform.SetPositionAndRotation(mount.Position, mount.Rotation);
            found.SetActive(true);
        }
        else
        {
            found = SpawnItemObject(mount.Position, mount.Rotation);
            AttachToSlot(found);
        }
        m_ItemObject = found;
        return m_ItemObject;
    }

    /// <summary>Takes the object as the shown item at the mount point; false when notional, showing one already or full.</summary>
    public bool SetItemObject(SceneObject? item)
    {
        if (!EngineObject.Exists(item) || IsNotional || EngineObject.Exists(m_ItemObject) || FreeCapacity <= 0) return false;
        // An empty slot takes the kind of what it is given, or it would count nothing.
        if (!ItemNameIsValid) m_ItemName = ItemNameOf(item);
        m_ItemObject = item;
        if (CreatureRegister.GetReferenceSceneObjectByName(m_ItemName) is null) CreatureRegister.AddReference(item);
        AttachToSlot(item);
        m_Amount++;
        return true;
    }

    public bool AttachToSlot(SceneObject? item)
    {
        if (!EngineObject.Exists(item)) return false;
        var mount = MountPointTransform;
        if (mount is not null && ReferenceEquals(item.Transform.Parent, mount)) return true;
        return WorldManager.AttachToTransform(item, mount);
    }

    public bool DetachFromSlot(SceneObject? item) => WorldManager.DetachFromTransform(item);

    public SceneObject? FindItemObject()
    {
        var mount = MountPointTransform;
        if (mount is null || !ItemNameIsValid) return null;
        string name = m_ItemName.Trim();
        for (int i = 0; i < mount.ChildCount; i++)
        {
            var o = mount.GetChild(i).GameObject;
            if (ItemNameOf(o) == name) return o;
        }
        return null;
    }

    public SceneObject? SpawnItemObject(Vector3 position, Quaternion rotation)
    {
        var reference = ItemReferenceObject;
        if (reference is null) return null;
        var item = WorldManager.Spawn(reference, position, rotation);
        if (item is null) return null;
        item.Name = reference.Name;
        item.SetActive(true);
        return item;
    }

    // ---- giving and dropping ----

    /// <summary>Hands out the shown object at the pose, detached and back in the world; null when none is shown.</summary>
    public SceneObject? GiveItem(Vector3 position, Quaternion rotation)
    {
        var item = UpdateItemObject();
        if (item is null) return null;
        m_ItemObject = null;
        WorldManager.DetachFromTransform(item);
        item.Transform.SetPositionAndRotation(position, rotation);
        Amount = Amount - 1;
        return item;
    }

    public SceneObject? GiveItem()
    {
        var frame = MountPointTransform ?? Owner?.Transform;
        return frame is null ? null : GiveItem(frame.Position, frame.Rotation);
    }

    public SceneObject? GiveItem(Transform? transform, bool attach)
    {
        if (!EngineObject.Exists(transform)) return null;
        var item = GiveItem(transform.Position, transform.Rotation);
        if (item is not null && attach) WorldManager.AttachToTransform(item, transform);
        return item;
    }

    /// <summary>
    /// Gives the shown object, else spawns a new item 5 m above and 3 m in front of the owner (on the
    /// ground within the drop range when there is one). An empty slot drops nothing, also an exclusive
    /// one that keeps its name.
    /// </summary>
    public void DropItem()
    {
        if (Amount <= 0) return;
        if (GiveItem() is not null) return;
        var owner = Owner;
        var reference = ItemReferenceObject;
        if (owner is null || reference is null) return;
        var point = PositionTools.FixTransformPoint(owner.Transform, new Vector3(0f, 5f, 3f));
        if (DropRange > 0f) point = PositionTools.GetRandomPosition(point, DropRange);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(0, 360) * MathX.Deg2Rad);
        if (WorldManager.Spawn(reference, point, rotation) is { } item) item.Name = reference.Name;
        Amount = Amount - 1;
    }

    // ---- amounts ----

    /// <summary>Adds the amount when the slot holds that kind or none yet; answers what it could not take.</summary>
    public int TryUpdateAmount(string? name, int amount)
    {
        if (!CheckName(name)) return amount;
        if (ItemNameIsValid && m_ItemName != name) return amount;
        if (!ItemNameIsValid) m_ItemName = name!;
        return UpdateAmount(amount);
    }

    /// <summary>Adds the amount within 0 and the maximum; answers the negative shortfall or the excess.</summary>
    public int UpdateAmount(int amount)
    {
        int total = amount + Amount;
        if (total < 0) { Amount = 0; return total; }
        if (total > MaxAmount) { int excess = total - MaxAmount; Amount = MaxAmount; return excess; }
        Amount = total;
        return 0;
    }
}

/// <summary>The settings and slots of an inventory.</summary>
public class InventoryDataObject : TovikOwnerObject
{
    protected List<InventorySlotObject>? m_Slots;
    public int MaxSlots = 9;
    public bool IgnoreInventoryOwner;
    public int LastCollectedObjectID;
    public float DefaultDropRange = 0.5f;
    public bool UseDetachOnDie;
    public bool UseStaticSlots;

    public InventoryDataObject() { }
    public InventoryDataObject(InventoryDataObject? source) : base(source) { }
    public InventoryDataObject(TovikWorldBehaviour? component) : base(component) { }

    public List<InventorySlotObject> Slots
    {
        get => m_Slots ??= new List<InventorySlotObject>();
        set
        {
            var slots = new List<InventorySlotObject>();
            if (value is not null) foreach (var s in value) slots.Add(new InventorySlotObject(OwnerComponent, s));
            m_Slots = slots;
        }
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        foreach (var slot in Slots)
        {
            slot.Init(component);
            slot.Reset();
        }
    }

    public void Copy(InventoryDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        MaxSlots = source.MaxSlots;
        IgnoreInventoryOwner = source.IgnoreInventoryOwner;
        DefaultDropRange = source.DefaultDropRange;
        LastCollectedObjectID = source.LastCollectedObjectID;
        UseDetachOnDie = source.UseDetachOnDie;
        Slots = source.Slots;
    }

    public int AvailableSlots => Slots.Count;

    public List<string> AvailableItems
    {
        get
        {
            var names = new List<string>();
            foreach (var s in Slots)
                if (s.ItemName.Length > 0 && !names.Contains(s.ItemName)) names.Add(s.ItemName);
            return names;
        }
    }
}

/// <summary>
/// What a creature, a player or an item carries: items enter by being picked up (shown at a mount
/// point, or counted and taken out of the world) or by name and amount, leave by being given or
/// dropped, and slots marked for it scatter their items around the body when the owner dies.
/// </summary>
public partial class InventoryObject : InventoryDataObject
{
    public InventoryObject() { }
    public InventoryObject(InventoryObject? source) : base(source) { }
    public InventoryObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    private static bool Playing => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;

    /// <summary>A new inventory with only this one's base information.</summary>
    public InventoryObject Copy() => new(this);

    public override void Reset()
    {
        foreach (var slot in Slots) slot.Reset();
    }

    // ---- slots ----

    public InventorySlotObject? GetSlotByIndex(int index) => index >= 0 && index < Slots.Count ? Slots[index] : null;

    public void Drop(int index) => GetSlotByIndex(index)?.DropItem();

    public InventorySlotObject? GetSlotByItemName(string? name)
    {
        if (name is null) return null;
        foreach (var s in Slots) if (s.ItemName == name) return s;
        return null;
    }

    public InventorySlotObject? GetSlotByItemName(string? name, int amount)
    {
        if (name is null) return null;
        foreach (var s in Slots) if (s.ItemName == name && s.FreeCapacity >= amount) return s;
        return null;
    }

    public InventorySlotObject? GetEmptySlot()
    {
        foreach (var s in Slots) if (s.ItemName.Length == 0) return s;
        return null;
    }

    public bool ItemExists(string? name) => !string.IsNullOrEmpty(name) && GetSlotByItemName(name) is not null;

    /// <summary>A slot of that kind with room, else an empty one, else (unless slots are static while playing) a new one sized to the amount.</summary>
    public InventorySlotObject? ForceSlotByItemName(string? name, int amount)
    {
        var slot = GetSlotByItemName(name, amount) ?? GetEmptySlot();
        if (slot is not null) return slot;
        if (UseStaticSlots && Playing) return null;
        slot = new InventorySlotObject(OwnerComponent, name, amount);
        Slots.Add(slot);
        return slot;
    }

    public InventorySlotObject? ForceSlotByItem(SceneObject? item, int amount)
    {
        if (!EngineObject.Exists(item)) return null;
        var slot = ForceSlotByItemName(InventorySlotObject.ItemNameOf(item), amount);
        if (slot is not null && Owner is { } owner && item.Transform.Parent is { } parent && item.Transform.IsChildOf(owner.Transform))
            slot.MountPointName = parent.Name;
        return slot;
    }

    /// <summary>Takes the object: shown at its slot's mount point, else counted and taken out of the world.</summary>
    public bool Insert(SceneObject? item)
    {
        if (!EngineObject.Exists(item) || !item.ActiveInHierarchy) return false;
        var slot = ForceSlotByItem(item, 1);
        if (slot is null) return false;
        if (slot.SetItemObject(item)) return true;
        if (slot.FreeCapacity <= 0) return false;
        if (!slot.ItemNameIsValid) slot.ItemName = InventorySlotObject.ItemNameOf(item);
        slot.Amount = slot.Amount + 1;
        if (item.Transform.Parent is not null) WorldManager.DetachFromTransform(item);
        WorldManager.Remove(item);
        return true;
    }

    /// <summary>Counts in an amount of a kind; answers what no slot could take.</summary>
    public int Insert(string? name, int amount)
    {
        int rest = amount;
        if (ForceSlotByItemName(name, amount) is { } forced) rest = forced.TryUpdateAmount(name, rest);
        if (rest == 0) return 0;
        foreach (var s in Slots)
        {
            rest = s.TryUpdateAmount(name, rest);
            if (rest == 0) break;
        }
        return rest;
    }

    /// <summary>Takes what it can of every slot of the other inventory; those slots keep what was left.</summary>
    public void Insert(InventoryObject? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        foreach (var s in other.Slots)
        {
            if (!s.ItemNameIsValid) continue;
            s.Amount = Insert(s.ItemName, s.Amount);
        }
    }

    public int SlotItemAmount(int index) => GetSlotByIndex(index)?.Amount ?? 0;
    public int SlotItemAmount(string? name) => GetSlotByItemName(name)?.Amount ?? 0;
    public int SlotItemMaxAmount(int index) => GetSlotByIndex(index)?.MaxAmount ?? 0;
    public string SlotItemName(int index) => GetSlotByIndex(index)?.ItemName ?? "";

    /// <summary>The inventory an object's framework entity carries: a creature's, a player's or an item's; null for anything else.</summary>
    public static InventoryObject? GetInventory(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return null;
        return sceneObject.GetComponent<TovikCreatureEntity>() switch
        {
            TovikCreatureCharacter creature => creature.Creature.Status.Inventory,
            TovikCreaturePlayer player => player.Inventory,
            TovikCreatureItem item => item.Inventory,
            _ => null,
        };
    }

    public static InventorySlotObject? GetInventorySlot(SceneObject? sceneObject, string? itemName) =>
        GetInventory(sceneObject)?.GetSlotByItemName(itemName);

    // ---- death ----

    [NotCopied] private List<Collider>? m_OwnColliders;

    /// <summary>
    /// Scatters the items of the marked slots around the body as a walk: each item lands within the
    /// drop range of the previous one, on the ground under its own point (the body's colliders are
    /// out of the way meanwhile). Shown objects are taken out of the world.
    /// </summary>
    public void DetachOnDie()
    {
        var owner = Owner;
        if (owner is null) return;
        var colliders = m_OwnColliders ??= new List<Collider>();
        colliders.Clear();
        owner.GetComponentsInChildren(false, colliders);
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            if (colliders[i].Enabled) colliders[i].Enabled = false;
            else colliders.RemoveAt(i);
        }
        try
        {
            foreach (var slot in Slots)
            {
                if (!(slot.UseDetachOnDie || UseDetachOnDie) || !slot.ItemNameIsValid || slot.Amount <= 0) continue;
                var reference = slot.ItemReferenceObject;
                if (reference is null) continue;
                var position = owner.Transform.Position;
                var rotation = owner.Transform.Rotation;
                int amount = slot.Amount;
                while (amount > 0)
                {
                    if (slot.DropRange > 0f)
                    {
                        var c = Rng.InsideUnitCircle * slot.DropRange;
                        var p = new Vector3(position.X + c.X, position.Y, position.Z + c.Y);
                        p.Y = WorldManager.GetGroundLevel(p with { Y = position.Y + 1f }, 0f);
                        position = p;
                    }
                    if (WorldManager.Spawn(reference, position, rotation) is { } item)
                    {
                        item.Name = reference.Name;
                        if (item.GetComponent<Rigidbody>() is { } body)
                        {
                            body.UseGravity = true;
                            body.IsKinematic = false;
                            body.Constraints = RigidbodyConstraints.None;
                        }
                    }
                    amount--;
                }
                slot.Amount = 0;
                if (slot.ShownItemObject is { } shown)
                {
                    WorldManager.DetachFromTransform(shown);
                    WorldManager.Remove(shown);
                }
            }
        }
        finally
        {
            foreach (var c in colliders) if (EngineObject.Exists(c)) c.Enabled = true;
            colliders.Clear();
        }
    }

    public void Detach() { }
}

/// <summary>The player's inventory: an inventory like any other.</summary>
public class PlayerInventoryObject : InventoryObject
{
    public PlayerInventoryObject() { }
    public PlayerInventoryObject(PlayerInventoryObject? source) : base(source) { }
    public PlayerInventoryObject(TovikWorldBehaviour? component) : base(component) { }
}
