namespace Island.Packages.Inventory;

/// <summary>Equipping and unequipping between a bag and the character (equipment) collection.</summary>
public static class Equipment
{
    /// <summary>
    /// Moves the stack in <paramref name="slot"/> of <paramref name="from"/> into the equipment: onto a stack of
    /// the same kind with room, else into an empty slot of its equip kind, else in place of the first item in
    /// such a slot (that item goes back into the bag slot). Returns false when nothing moved.
    /// </summary>
    public static bool Equip(ItemCollection from, int slot, ItemCollection equipment)
    {
        var item = from?[slot];
        if (item is null || equipment is null || ReferenceEquals(from, equipment)) return false;
        var def = item.Definition;
        if (def.EquipSlot == EquipSlot.None) return false;

        for (int i = 0; i < equipment.Size; i++)
        {
            var there = equipment[i];
            if (there is not null && there.Id == def.Id && there.StackSize < there.MaxStack)
                return from!.MoveTo(slot, equipment, i) > 0;
        }
        int occupied = -1;
        for (int i = 0; i < equipment.Size; i++)
        {
            if (!equipment.Accepts(def, i)) continue;
            if (equipment[i] is null) return from!.MoveTo(slot, equipment, i) > 0;
            if (occupied < 0 && equipment[i]!.Id != def.Id) occupied = i;
        }
        return occupied >= 0 && from!.MoveTo(slot, equipment, occupied) > 0;
    }

    /// <summary>Moves an equipped stack back into a bag wherever it fits. Returns false when nothing moved.</summary>
    public static bool Unequip(ItemCollection equipment, int slot, ItemCollection to) =>
        equipment is not null && to is not null && equipment.Transfer(slot, to) > 0;
}
