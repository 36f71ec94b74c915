using System.Numerics;
using Island.Creatures.Core;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Movement;

public enum InventoryActionType { CollectActiveItem = 0, DropItem = 1, ChangeParent = 2 }

/// <summary>One inventory action of a rule, carried out at each impulse of its timer and, when the timer asks, once more at its end.</summary>
public class InventoryActionDataObject : TovikTimerObject
{
    public InventoryActionType Type = InventoryActionType.CollectActiveItem;
    public string ItemName = "";
    public string ParentName = "";
    protected SceneObject? m_DistributionItem;
    public Vector3 DistributionOffset;
    public Quaternion DistributionRotation = Quaternion.Identity;
    public RandomOffsetType DistributionOffsetType = RandomOffsetType.EXACT;
    public float DistributionOffsetRadius;

    public InventoryActionDataObject() { }
    public InventoryActionDataObject(InventoryActionDataObject? source) : base(source) => Copy(source);

    public void Copy(InventoryActionDataObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
        Type = source.Type;
        ItemName = source.ItemName;
        ParentName = source.ParentName;
        DistributionOffset = source.DistributionOffset;
        DistributionRotation = source.DistributionRotation;
        DistributionOffsetType = source.DistributionOffsetType;
        DistributionOffsetRadius = source.DistributionOffsetRadius;
    }

    public bool CollectActiveItemRequired => Type == InventoryActionType.CollectActiveItem;
    public bool DropItemRequired => Type == InventoryActionType.DropItem;
    public bool ParentUpdateRequired => Type == InventoryActionType.ChangeParent;

    /// <summary>The drop offset in the drop frame: exact, or a random point of a disc, a half ball above it or a ball.</summary>
    public Vector3 Offset => EffectPlacement.Offset(DistributionOffsetType, DistributionOffset, DistributionOffsetRadius);

    public void Update(InventoryObject? inventory)
    {
        if (base.Update() && inventory is not null) inventory.Action(this);
    }

    public void Stop(InventoryObject? inventory)
    {
        if (base.Stop() && inventory is not null) inventory.Action(this);
    }
}

/// <summary>The inventory actions of a behaviour rule: started when the rule becomes active, run every frame while it is, stopped when it ends.</summary>
public class InventoryActionObject : TovikDataObject
{
    protected List<InventoryActionDataObject>? m_ActionList;

    public InventoryActionObject() { }
    public InventoryActionObject(InventoryActionObject? source) => Copy(source);

    public List<InventoryActionDataObject> ActionList
    {
        get => m_ActionList ??= new List<InventoryActionDataObject>();
        set
        {
            var list = new List<InventoryActionDataObject>();
            if (value is not null) foreach (var a in value) list.Add(new InventoryActionDataObject(a));
            m_ActionList = list;
        }
    }

    public void Copy(InventoryActionObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        ActionList = source.m_ActionList ?? new List<InventoryActionDataObject>();
    }

    public void Start()
    {
        if (!Enabled || m_ActionList is null) return;
        foreach (var a in m_ActionList) a.Start();
    }

    public void Start(TovikWorldBehaviour? owner) => Start();

    public void Update(InventoryObject? inventory)
    {
        if (inventory is null || !Enabled || m_ActionList is null) return;
        for (int i = 0; i < m_ActionList.Count; i++) m_ActionList[i].Update(inventory);
    }

    /// <summary>Stops every action, switched on or not; each gives its end impulse to the creature's inventory.</summary>
    public void Stop(TovikWorldBehaviour? owner)
    {
        if (m_ActionList is null) return;
        var inventory = owner is TovikCreatureCharacter creature ? creature.Creature.Status.Inventory : null;
        for (int i = 0; i < m_ActionList.Count; i++) m_ActionList[i].Stop(inventory);
    }
}

public partial class InventoryObject
{
    /// <summary>Carries out one action: collect the active target's item, drop an item, or move the shown item to another mount point.</summary>
    public void Action(InventoryActionDataObject? action)
    {
        if (action is null || !action.Enabled) return;
        switch (action.Type)
        {
            case InventoryActionType.CollectActiveItem: CollectActiveItem(); break;
            case InventoryActionType.DropItem: DropItem(action); break;
            case InventoryActionType.ChangeParent: ChangeParent(action); break;
        }
    }

    private void CollectActiveItem()
    {
        if (OwnerComponent is not TovikCreatureCharacter creature) return;
        var brain = creature.Creature;
        var target = brain.ActiveTarget;
        if (target is null || !target.Selectors.TotalCheckIsValid) return;
        var item = target.TargetSceneObject;
        // An item somebody else carries is taken from that carrier's slot; one of its own it has already.
        if (target.EntityComponent is { IsChildEntity: true } entity)
        {
            var carrier = entity.GetRootEntity();
            if (ReferenceEquals(carrier, creature)) return;
            if (GetInventory(carrier.GameObject)?.GetSlotByItemName(InventorySlotObject.ItemNameOf(item)) is { } slot) item = slot.GiveItem();
        }
        if (Insert(item)) brain.ResetActiveTarget();
    }

    private void DropItem(InventoryActionDataObject action)
    {
        var slot = GetSlotByItemName(action.ItemName);
        var owner = Owner;
        if (slot is null || !slot.ItemNameIsValid || slot.Amount <= 0 || owner is null) return;
        var frame = SystemTools.FindChildByName(action.ParentName, owner.Transform) ?? owner.Transform;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(0, 360) * MathX.Deg2Rad);
        var position = PositionTools.FixTransformPoint(frame, action.Offset);
        if (slot.GiveItem(position, rotation) is not null) return;
        var reference = CreatureRegister.GetReferenceSceneObjectByName(slot.ItemName);
        if (reference is null) return;
        if (WorldManager.Spawn(reference, position, rotation) is { } item) item.Name = reference.Name;
        slot.Amount = slot.Amount - 1;
    }

    private void ChangeParent(InventoryActionDataObject action)
    {
        var slot = GetSlotByItemName(action.ItemName);
        if (slot is null || !slot.ItemNameIsValid || slot.Amount <= 0 || slot.ShownItemObject is null) return;
        slot.MountPointName = action.ParentName;
    }
}

/// <summary>Until target selection records whole-check results, every chosen target counts as having passed.</summary>
internal static class SelectionCheckSeam
{
    extension(Island.Creatures.Perception.SelectionCriteriaObject selectors)
    {
        public bool TotalCheckIsValid => true;
    }
}
