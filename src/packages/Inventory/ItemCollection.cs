using Island.Engine;
namespace Island.Packages.Inventory;

/// <param name="items">the stacks that received units, first the first stack touched</param>
/// <param name="amount">units added in all</param>
/// <param name="from">the collection the units came from, or null for a new addition</param>
public delegate void ItemAddedHandler(IReadOnlyList<Item> items, int amount, ItemCollection? from);

/// <param name="item">the stack that lost units (already out of its slot when it ran empty)</param>
/// <param name="id">the item's id</param>
/// <param name="slot">the slot it was in</param>
/// <param name="amount">units removed</param>
public delegate void ItemRemovedHandler(Item item, int id, int slot, int amount);

/// <summary>
/// A fixed number of slots, each empty or holding one stack. Every change raises its events
/// synchronously: <see cref="ItemAdded"/> / <see cref="ItemRemoved"/> with the amounts, then
/// <see cref="Changed"/> once for the redraw. Nothing is ever dropped: an addition returns what did not fit.
/// </summary>
public sealed class ItemCollection
{
    /// <summary>The id a slot view shows for an empty slot.</summary>
    public const int EmptySlotId = 1000000;

    private readonly Item?[] _slots;
    private EquipSlot[]? _slotKinds;

    public ItemCollection(string name, int size, Func<ItemDefinition, bool>? filter = null)
    {
        Name = name ?? "";
        if (size < 0)
        {
            Log.Error($"Collection \"{Name}\" created with {size} slots; it gets none");
            size = 0;
        }
        _slots = new Item?[size];
        Filter = filter;
    }

    public string Name { get; set; }

    public int Size => _slots.Length;

    /// <summary>Kinds this collection takes (null: every kind).</summary>
    public Func<ItemDefinition, bool>? Filter { get; set; }

    /// <summary>Stats that consumables used from this collection act on (the owner's), or null.</summary>
    public StatsCollection? Stats { get; set; }

    /// <summary>Currency amounts beside the slots; views redraw them on the wallet's own change event.</summary>
    public CurrencyWallet Currencies { get; } = new();

    public event ItemAddedHandler? ItemAdded;
    public event ItemRemovedHandler? ItemRemoved;
    public event Action<ItemCollection>? Changed;

    public Item? this[int slot] => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    /// <summary>The id of the slot's item, <see cref="EmptySlotId"/> for an empty or missing slot.</summary>
    public int SlotItemId(int slot) => this[slot]?.Id ?? EmptySlotId;

    public uint EmptySlotCount
    {
        get
        {
            uint n = 0;
            for (int i = 0; i < _slots.Length; i++) if (_slots[i] is null) n++;
            return n;
        }
    }

    public bool IsEmpty => EmptySlotCount == (uint)_slots.Length;

    /// <summary>The stacks in slot order.</summary>
    public IEnumerable<Item> Items
    {
        get
        {
            for (int i = 0; i < _slots.Length; i++)
                if (_slots[i] is { } item) yield return item;
        }
    }

    // ---- slot kinds (equipment) ----

    /// <summary>Restricts a slot to items of one equip kind (<see cref="EquipSlot.None"/> lifts it).</summary>
    public void SetSlotKind(int slot, EquipSlot kind)
    {
        if ((uint)slot >= (uint)_slots.Length) return;
        _slotKinds ??= new EquipSlot[_slots.Length];
        _slotKinds[slot] = kind;
    }

    public EquipSlot SlotKind(int slot) =>
        _slotKinds is not null && (uint)slot < (uint)_slots.Length ? _slotKinds[slot] : EquipSlot.None;

    public bool Accepts(ItemDefinition def) => def is not null && (Filter is null || Filter(def));

    public bool Accepts(ItemDefinition def, int slot)
    {
        if (!Accepts(def) || (uint)slot >= (uint)_slots.Length) return false;
        var kind = SlotKind(slot);
        return kind == EquipSlot.None || kind == def.EquipSlot;
    }

    // ---- queries ----

    public int Count(ItemDefinition def) => def is null ? 0 : Count(def.Id);

    public int Count(int id)
    {
        int n = 0;
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i] is { } item && item.Id == id) n += item.StackSize;
        return n;
    }

    /// <summary>How many units of a kind would fit now.</summary>
    public int FreeCapacityFor(ItemDefinition def)
    {
        if (!Accepts(def)) return 0;
        long free = 0;
        for (int i = 0; i < _slots.Length; i++)
        {
            var item = _slots[i];
            if (item is null) { if (Accepts(def, i)) free += def.MaxStack; }
            else if (item.Id == def.Id) free += def.MaxStack - item.StackSize;
        }
        return (int)Math.Min(free, int.MaxValue);
    }

    public bool CanAdd(ItemDefinition def, int amount) => amount <= 0 || FreeCapacityFor(def) >= amount;

    /// <summary>First empty slot that takes the kind (any kind when null), or -1.</summary>
    public int FirstEmptySlot(ItemDefinition? def = null)
    {
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i] is null && (def is null || Accepts(def, i))) return i;
        return -1;
    }

    // ---- adding ----

    /// <summary>
    /// Adds units one at a time: each goes onto the first stack of its kind with room, else into the first
    /// empty slot that takes it. Returns the units that did not fit (0 when all did).
    /// </summary>
    public int Add(ItemDefinition def, int amount) => Add(def, amount, null);

    /// <summary>Adds the units an item carries (a template or pick-up is copied, never placed itself).</summary>
    public int Add(Item item) => item is null ? 0 : Add(item.Definition, item.StackSize, null);

    public int Add(ItemDefinition def, int amount, ItemCollection? from)
    {
        if (amount <= 0) return 0;
        if (!Accepts(def)) return amount;

        int left = amount;
        List<Item>? touched = null;
        int max = def.MaxStack;

        for (int i = 0; i < _slots.Length && left > 0; i++)
        {
            var item = _slots[i];
            if (item is null || item.Id != def.Id || item.StackSize >= max) continue;
            int put = Math.Min(left, max - item.StackSize);
            item.SetStackSilently(item.StackSize + put);
            left -= put;
            (touched ??= new List<Item>(2)).Add(item);
        }
        for (int i = 0; i < _slots.Length && left > 0; i++)
        {
            if (_slots[i] is not null || !Accepts(def, i)) continue;
            int put = Math.Min(left, max);
            var item = def.CreateItem(put);
            Place(item, i);
            left -= put;
            (touched ??= new List<Item>(2)).Add(item);
        }

        int added = amount - left;
        if (added > 0)
        {
            ItemAdded?.Invoke(touched!, added, from);
            Changed?.Invoke(this);
        }
        return left;
    }

    // ---- removing ----

    /// <summary>Removes up to <paramref name="amount"/> units of a kind, last slots first. Returns the units removed.</summary>
    public int Remove(ItemDefinition def, int amount)
    {
        if (def is null || amount <= 0) return 0;
        int left = amount;
        List<(Item item, int slot, int amount)>? removed = null;
        for (int i = _slots.Length - 1; i >= 0 && left > 0; i--)
        {
            var item = _slots[i];
            if (item is null || item.Id != def.Id) continue;
            int take = Math.Min(left, item.StackSize);
            TakeFromSlot(item, i, take);
            left -= take;
            (removed ??= new(2)).Add((item, i, take));
        }
        if (removed is null) return 0;
        foreach (var r in removed) ItemRemoved?.Invoke(r.item, r.item.Id, r.slot, r.amount);
        Changed?.Invoke(this);
        return amount - left;
    }

    /// <summary>Removes exactly <paramref name="amount"/> units, or nothing when fewer are held.</summary>
    public bool TryRemove(ItemDefinition def, int amount)
    {
        if (def is null || amount < 0 || Count(def) < amount) return false;
        if (amount > 0) Remove(def, amount);
        return true;
    }

    /// <summary>Removes up to <paramref name="amount"/> units from one slot (all of them when amount is negative). Returns the units removed.</summary>
    public int RemoveAt(int slot, int amount = -1)
    {
        var item = this[slot];
        if (item is null || amount == 0) return 0;
        int take = amount < 0 ? item.StackSize : Math.Min(amount, item.StackSize);
        TakeFromSlot(item, slot, take);
        ItemRemoved?.Invoke(item, item.Id, slot, take);
        Changed?.Invoke(this);
        return take;
    }

    /// <summary>Empties every slot and the wallet; each stack raises its removed event.</summary>
    public void Clear()
    {
        List<(Item item, int slot)>? removed = null;
        for (int i = 0; i < _slots.Length; i++)
        {
            if (_slots[i] is not { } item) continue;
            _slots[i] = null;
            item.Detach();
            (removed ??= new()).Add((item, i));
        }
        bool hadCurrency = !Currencies.IsEmpty;
        Currencies.Clear();
        if (removed is null && !hadCurrency) return;
        if (removed is not null)
            foreach (var r in removed) ItemRemoved?.Invoke(r.item, r.item.Id, r.slot, r.item.StackSize);
        Changed?.Invoke(this);
    }

    // ---- moving (drag and drop, split, take) ----

    /// <summary>
    /// Moves up to <paramref name="amount"/> units (the whole stack when amount is not positive) from a slot
    /// to a given slot of <paramref name="target"/> (which may be this collection): into an empty slot, onto a
    /// stack of the same kind as far as it has room, or, for a whole stack onto a different kind, as a swap.
    /// Returns the units moved; 0 when the move is not possible, and then nothing changes.
    /// </summary>
    public int MoveTo(int fromSlot, ItemCollection target, int toSlot, int amount = 0)
    {
        var src = this[fromSlot];
        if (src is null || target is null || (uint)toSlot >= (uint)target._slots.Length) return 0;
        bool same = ReferenceEquals(target, this);
        if (same && fromSlot == toSlot) return 0;
        if (amount <= 0 || amount > src.StackSize) amount = src.StackSize;
        bool whole = amount == src.StackSize;
        var dst = target._slots[toSlot];

        if (dst is null)
        {
            if (!target.Accepts(src.Definition, toSlot)) return 0;
            Item moved;
            if (whole)
            {
                _slots[fromSlot] = null;
                target.Place(src, toSlot);
                moved = src;
            }
            else
            {
                src.SetStackSilently(src.StackSize - amount);
                moved = src.Definition.CreateItem(amount);
                target.Place(moved, toSlot);
            }
            AfterMove(target, same, src, fromSlot, moved, amount);
            return amount;
        }

        if (dst.Id == src.Id)
        {
            int put = Math.Min(amount, dst.MaxStack - dst.StackSize);
            if (put <= 0) return 0;
            dst.SetStackSilently(dst.StackSize + put);
            TakeFromSlot(src, fromSlot, put);
            AfterMove(target, same, src, fromSlot, dst, put);
            return put;
        }

        // A different kind: only whole stacks trade places, and only where each slot takes the other's kind.
        if (!whole || !target.Accepts(src.Definition, toSlot) || !Accepts(dst.Definition, fromSlot)) return 0;
        _slots[fromSlot] = null;
        target._slots[toSlot] = null;
        target.Place(src, toSlot);
        Place(dst, fromSlot);
        if (same)
        {
            Changed?.Invoke(this);
        }
        else
        {
            ItemRemoved?.Invoke(src, src.Id, fromSlot, src.StackSize);
            target.ItemRemoved?.Invoke(dst, dst.Id, toSlot, dst.StackSize);
            target.ItemAdded?.Invoke(new[] { src }, src.StackSize, this);
            ItemAdded?.Invoke(new[] { dst }, dst.StackSize, target);
            Changed?.Invoke(this);
            target.Changed?.Invoke(target);
        }
        return src.StackSize;
    }

    /// <summary>
    /// Moves up to <paramref name="amount"/> units (the whole stack when not positive) from a slot into
    /// another collection wherever they fit there. Returns the units moved; the rest stays in the slot.
    /// </summary>
    public int Transfer(int fromSlot, ItemCollection target, int amount = 0)
    {
        var src = this[fromSlot];
        if (src is null || target is null || ReferenceEquals(target, this)) return 0;
        if (amount <= 0 || amount > src.StackSize) amount = src.StackSize;
        int moved = amount - target.Add(src.Definition, amount, this);
        if (moved <= 0) return 0;
        TakeFromSlot(src, fromSlot, moved);
        ItemRemoved?.Invoke(src, src.Id, fromSlot, moved);
        Changed?.Invoke(this);
        return moved;
    }

    /// <summary>Splits <paramref name="amount"/> units off a stack into the first empty slot. Returns that slot, or -1.</summary>
    public int Split(int slot, int amount)
    {
        var src = this[slot];
        if (src is null || amount <= 0 || amount >= src.StackSize) return -1;
        int to = FirstEmptySlot(src.Definition);
        if (to < 0) return -1;
        return MoveTo(slot, this, to, amount) > 0 ? to : -1;
    }

    // ---- internals ----

    internal void RaiseChanged() => Changed?.Invoke(this);

    /// <summary>A stack size written from outside: report the difference; an emptied stack leaves its slot.</summary>
    internal void OnStackChanged(Item item, int oldSize)
    {
        int slot = item.Slot;
        if ((uint)slot >= (uint)_slots.Length || !ReferenceEquals(_slots[slot], item)) return;
        int now = item.StackSize;
        if (now < oldSize)
        {
            if (now == 0) { _slots[slot] = null; item.Detach(); }
            ItemRemoved?.Invoke(item, item.Id, slot, oldSize - now);
        }
        else
        {
            ItemAdded?.Invoke(new[] { item }, now - oldSize, null);
        }
        Changed?.Invoke(this);
    }

    /// <summary>Puts a loose item into an empty slot without events (loading, moves).</summary>
    internal void Place(Item item, int slot)
    {
        item.Collection?.ForgetSlotOf(item);
        _slots[slot] = item;
        item.Attach(this, slot);
    }

    private void ForgetSlotOf(Item item)
    {
        int s = item.Slot;
        if ((uint)s < (uint)_slots.Length && ReferenceEquals(_slots[s], item)) _slots[s] = null;
        item.Detach();
    }

    /// <summary>Replaces the whole content without per-item events (a load is not the player gaining items).</summary>
    internal void ReplaceSilently(IReadOnlyList<(int slot, Item item)> items, IReadOnlyList<(ItemDefinition def, int amount)> currencies)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i]?.Detach();
            _slots[i] = null;
        }
        foreach (var (slot, item) in items) Place(item, slot);
        Currencies.Clear();
        foreach (var (def, amount) in currencies) Currencies.Add(def, amount);
        Changed?.Invoke(this);
    }

    private void TakeFromSlot(Item item, int slot, int amount)
    {
        int left = item.StackSize - amount;
        item.SetStackSilently(left);
        if (left <= 0)
        {
            _slots[slot] = null;
            item.Detach();
        }
    }

    private void AfterMove(ItemCollection target, bool same, Item src, int fromSlot, Item moved, int amount)
    {
        if (same)
        {
            Changed?.Invoke(this);
            return;
        }
        ItemRemoved?.Invoke(src, src.Id, fromSlot, amount);
        target.ItemAdded?.Invoke(new[] { moved }, amount, this);
        Changed?.Invoke(this);
        target.Changed?.Invoke(target);
    }
}
