using Island.Engine;
namespace Island.Packages.Inventory;

public enum CraftRefusal
{
    None,
    /// <summary>A craft is already running.</summary>
    Busy,
    /// <summary>No blueprint, a blueprint that fails its check, or a count below 1.</summary>
    Invalid,
    LevelTooLow,
    MissingIngredients,
    /// <summary>The output collections cannot take the result.</summary>
    NoRoom,
}

/// <summary>
/// Runs one craft at a time: <see cref="Start"/> takes the ingredients for every unit at once from the
/// source collections, each <see cref="CraftTime"/> of <see cref="Tick"/>ped time yields one result into the
/// first output collection that takes it, and <see cref="Cancel"/> gives back the ingredients of the units
/// not yet made. Whatever finds no room is held in <see cref="Pending"/> and offered again on every tick,
/// so nothing is ever lost.
/// </summary>
public sealed class Crafter
{
    private readonly ItemCollection[] _sources;
    private readonly ItemCollection[] _outputs;
    private readonly List<(ItemDefinition Item, int Amount)> _pending = new();

    /// <param name="sources">where ingredients are taken from and returned to, in order</param>
    /// <param name="outputs">where results go, in order; a collection whose filter refuses the result is skipped</param>
    public Crafter(IEnumerable<ItemCollection> sources, IEnumerable<ItemCollection> outputs)
    {
        _sources = (sources ?? []).Where(c => c is not null).Distinct().ToArray();
        _outputs = (outputs ?? []).Where(c => c is not null).Distinct().ToArray();
    }

    /// <summary>The player's level for <see cref="Blueprint.RequiredLevel"/>; null skips the level check.</summary>
    public Func<int>? PlayerLevel { get; set; }

    public Blueprint? Current { get; private set; }

    /// <summary>Units of the current craft not yet made (the one in progress included).</summary>
    public int Remaining { get; private set; }

    /// <summary>Seconds spent on the unit in progress.</summary>
    public float Elapsed { get; private set; }

    public bool IsCrafting => Current is not null;

    /// <summary>Progress of the unit in progress, 0..1.</summary>
    public float Progress => Current is null ? 0f : Current.CraftTime <= 0f ? 1f : Math.Clamp(Elapsed / Current.CraftTime, 0f, 1f);

    public IReadOnlyList<(ItemDefinition Item, int Amount)> Pending => _pending;

    public event Action<Blueprint, int>? Started;

    /// <summary>After each unit made, with the result amount. The scene raises the hub's craft event from here.</summary>
    public event Action<Blueprint, int>? Crafted;

    /// <summary>After a cancel, with the units whose ingredients were returned.</summary>
    public event Action<Blueprint, int>? Cancelled;

    /// <summary>When units find no room and are held in <see cref="Pending"/>.</summary>
    public event Action<ItemDefinition, int>? OutputBlocked;

    /// <summary>Units of a kind the sources hold together.</summary>
    public int Available(ItemDefinition def)
    {
        int n = 0;
        foreach (var s in _sources) n += s.Count(def);
        return n;
    }

    public bool CanCraft(Blueprint blueprint, int count = 1) => Check(blueprint, count) == CraftRefusal.None;

    public CraftRefusal Check(Blueprint blueprint, int count = 1)
    {
        if (blueprint is null || count < 1 || blueprint.Problem() is not null) return CraftRefusal.Invalid;
        if (Current is not null) return CraftRefusal.Busy;
        if (blueprint.RequiredLevel > 1 && PlayerLevel is not null && PlayerLevel() < blueprint.RequiredLevel)
            return CraftRefusal.LevelTooLow;
        foreach (var ing in blueprint.Ingredients)
            if (Available(ing.Item) < (long)ing.Amount * count) return CraftRefusal.MissingIngredients;
        if (RoomAfterIngredients(blueprint, count) < (long)blueprint.ResultAmount * count) return CraftRefusal.NoRoom;
        return CraftRefusal.None;
    }

    /// <summary>
    /// Room for the result once the ingredients are gone: slots the ingredients empty count as free, so a
    /// full bag can still turn its own stacks into something else.
    /// </summary>
    private long RoomAfterIngredients(Blueprint blueprint, int count)
    {
        var after = new Dictionary<ItemCollection, (int Id, int Stack)[]>();
        foreach (var s in _sources)
        {
            var slots = new (int, int)[s.Size];
            for (int i = 0; i < s.Size; i++) slots[i] = s[i] is { } it ? (it.Id, it.StackSize) : (ItemCollection.EmptySlotId, 0);
            after[s] = slots;
        }
        foreach (var ing in blueprint.Ingredients)
        {
            long need = (long)ing.Amount * count;
            foreach (var s in _sources)
            {
                var slots = after[s];
                // The same order as ItemCollection.Remove: last slots first.
                for (int i = slots.Length - 1; i >= 0 && need > 0; i--)
                {
                    if (slots[i].Id != ing.Item.Id) continue;
                    int take = (int)Math.Min(need, slots[i].Stack);
                    need -= take;
                    slots[i] = slots[i].Stack - take > 0 ? (slots[i].Id, slots[i].Stack - take) : (ItemCollection.EmptySlotId, 0);
                }
            }
        }

        var result = blueprint.Result;
        long room = 0;
        foreach (var o in _outputs)
        {
            if (!after.TryGetValue(o, out var slots)) { room += o.FreeCapacityFor(result); continue; }
            if (!o.Accepts(result)) continue;
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i].Id == ItemCollection.EmptySlotId) { if (o.Accepts(result, i)) room += result.MaxStack; }
                else if (slots[i].Id == result.Id) room += result.MaxStack - slots[i].Stack;
            }
        }
        return room;
    }

    /// <summary>Starts crafting <paramref name="count"/> units; a blueprint with no craft time completes at once.</summary>
    public CraftRefusal Start(Blueprint blueprint, int count = 1)
    {
        var refusal = Check(blueprint, count);
        if (refusal != CraftRefusal.None) return refusal;

        foreach (var ing in blueprint.Ingredients)
        {
            int need = ing.Amount * count;
            foreach (var s in _sources)
            {
                if (need == 0) break;
                need -= s.Remove(ing.Item, need);
            }
        }
        Current = blueprint;
        Remaining = count;
        Elapsed = 0f;
        Started?.Invoke(blueprint, count);
        if (blueprint.CraftTime <= 0f)
            while (Current is not null) CompleteUnit();
        return CraftRefusal.None;
    }

    /// <summary>Advances the craft by <paramref name="dt"/> seconds (negative or NaN is ignored).</summary>
    public void Tick(float dt)
    {
        if (_pending.Count > 0) RetryPending();
        if (Current is null || !(dt > 0f)) return;
        Elapsed += dt;
        while (Current is not null && Elapsed >= Current.CraftTime)
        {
            Elapsed -= Current.CraftTime;
            CompleteUnit();
        }
    }

    /// <summary>Stops the craft and returns the ingredients of every unit not yet made. Returns those units.</summary>
    public int Cancel()
    {
        var bp = Current;
        if (bp is null) return 0;
        int units = Remaining;
        Current = null;
        Remaining = 0;
        Elapsed = 0f;
        foreach (var ing in bp.Ingredients) Deliver(ing.Item, ing.Amount * units, _sources, _outputs);
        Cancelled?.Invoke(bp, units);
        return units;
    }

    private void CompleteUnit()
    {
        var bp = Current!;
        if (--Remaining <= 0)
        {
            Current = null;
            Remaining = 0;
            Elapsed = 0f;
        }
        Deliver(bp.Result, bp.ResultAmount, _outputs, _sources);
        Crafted?.Invoke(bp, bp.ResultAmount);
    }

    private void Deliver(ItemDefinition def, int amount, ItemCollection[] first, ItemCollection[] then)
    {
        int rest = amount;
        foreach (var c in first) { if (rest == 0) break; rest = c.Add(def, rest); }
        foreach (var c in then) { if (rest == 0) break; rest = c.Add(def, rest); }
        if (rest <= 0) return;
        _pending.Add((def, rest));
        Log.Warning($"Crafting: no room for {rest} x {def}; they wait until room is made");
        OutputBlocked?.Invoke(def, rest);
    }

    private void RetryPending()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (def, amount) = _pending[i];
            int rest = amount;
            foreach (var c in _outputs) { if (rest == 0) break; if (c.FreeCapacityFor(def) > 0) rest = c.Add(def, rest); }
            foreach (var c in _sources) { if (rest == 0) break; if (c.FreeCapacityFor(def) > 0) rest = c.Add(def, rest); }
            if (rest == 0) _pending.RemoveAt(i);
            else _pending[i] = (def, rest);
        }
    }
}
