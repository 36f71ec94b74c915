namespace Island.Packages.Inventory;

/// <summary>Whether several kinds fit a collection together, before any of them is added.</summary>
public static class ItemCollectionFit
{
    /// <summary>
    /// True when every line's units would fit at once, placed as <see cref="ItemCollection.Add(ItemDefinition, int)"/>
    /// places them, in order (onto stacks of the kind with room, then into empty slots that take the kind).
    /// Currencies always fit: they go to the wallet. Nothing is changed.
    /// </summary>
    public static bool CanAddAll(this ItemCollection collection, IReadOnlyList<(ItemDefinition Item, int Units)> lines)
    {
        if (collection is null || lines is null) return false;
        int size = collection.Size;
        var ids = new int[size];
        var counts = new int[size];
        for (int i = 0; i < size; i++)
        {
            var item = collection[i];
            ids[i] = item?.Id ?? 0;
            counts[i] = item?.StackSize ?? 0;
        }
        foreach (var (def, units) in lines)
        {
            if (def is null) return false;
            if (units <= 0 || def.Category == ItemCategory.Currency) continue;
            if (!collection.Accepts(def)) return false;
            int left = units, max = def.MaxStack;
            for (int i = 0; i < size && left > 0; i++)
            {
                if (counts[i] == 0 || ids[i] != def.Id || counts[i] >= max) continue;
                int put = Math.Min(left, max - counts[i]);
                counts[i] += put;
                left -= put;
            }
            for (int i = 0; i < size && left > 0; i++)
            {
                if (counts[i] != 0 || !collection.Accepts(def, i)) continue;
                int put = Math.Min(left, max);
                ids[i] = def.Id;
                counts[i] = put;
                left -= put;
            }
            if (left > 0) return false;
        }
        return true;
    }
}
