using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>The creature's inventory. Carries nothing until the creature inventory lands.</summary>
public class InventoryObject : TovikOwnerObject
{
    public InventoryObject() { }
    public InventoryObject(TovikWorldBehaviour? component) : base(component) { }
    public void Copy(InventoryObject? source) { if (source is not null) base.Copy(source); }
    public void DetachOnDie() { }
}

/// <summary>A rule's inventory actions. Do nothing until inventory actions land.</summary>
public class InventoryActionObject : TovikDataObject
{
    public InventoryActionObject() { }
    public InventoryActionObject(InventoryActionObject? source) => Copy(source);
    public void Copy(InventoryActionObject? source) { if (source is not null) base.Copy(source); }
    public void Start(TovikWorldBehaviour? owner) { }
    public void Stop(TovikWorldBehaviour? owner) { }
    public void Update(InventoryObject? inventory) { }
}
