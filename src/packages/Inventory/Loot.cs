using Island.Engine;
namespace Island.Packages.Inventory;

/// <summary>One line of a loot table: <see cref="ChancePercent"/> percent of the time, Min..Max units of an item.</summary>
public readonly record struct LootEntry(ItemDefinition Item, float ChancePercent, int Min, int Max);

/// <summary>A named list of loot lines, checked when built: a line that fails is refused with a log line.</summary>
public sealed class LootTable
{
    private readonly List<LootEntry> _entries = new();

    public LootTable(string name, IEnumerable<LootEntry> entries)
    {
        Name = name ?? "";
        int index = 0;
        foreach (var e in entries ?? [])
        {
            string? problem = e.Item is null ? "it names no item"
                : !float.IsFinite(e.ChancePercent) || e.ChancePercent < 0f || e.ChancePercent > 100f ? $"its chance {e.ChancePercent} is outside 0..100"
                : e.Min < 1 || e.Max < e.Min ? $"its amount {e.Min}..{e.Max} is not a range of at least 1"
                : null;
            if (problem is null) _entries.Add(e);
            else
            {
                Errors.Add($"Loot table \"{Name}\": line {index} ({e.Item?.Name}) is refused: {problem}");
                Log.Error(Errors[^1]);
            }
            index++;
        }
    }

    public string Name { get; }
    public IReadOnlyList<LootEntry> Entries => _entries;
    public List<string> Errors { get; } = new();
}

/// <summary>
/// The percentage loot generator: each line is rolled in order, first its chance, then (only on a hit) its
/// amount. Currencies go into the wallet, everything else into the slots. Random numbers come from the
/// caller (uniform in 0..1, both ends allowed), so the engine's shared generator or a fixed script plugs in.
/// </summary>
public static class LootGenerator
{
    /// <summary>Fills a collection from a table. Returns the units that found no room (logged, never silently lost).</summary>
    public static int Fill(LootTable table, ItemCollection target, Func<float> random)
    {
        if (table is null || target is null || random is null) return 0;
        int lost = 0;
        foreach (var e in table.Entries)
        {
            float roll = Math.Clamp(random(), 0f, 1f) * 100f;
            if (!(e.ChancePercent >= 100f || roll < e.ChancePercent)) continue;
            int span = e.Max - e.Min + 1;
            int amount = e.Min + Math.Min(span - 1, (int)(Math.Clamp(random(), 0f, 1f) * span));
            if (e.Item.Category == ItemCategory.Currency)
            {
                target.Currencies.Add(e.Item, amount);
                continue;
            }
            int rest = target.Add(e.Item, amount);
            if (rest > 0)
            {
                Log.Warning($"Loot \"{table.Name}\": no room for {rest} x {e.Item} in \"{target.Name}\"");
                lost += rest;
            }
        }
        return lost;
    }

    /// <summary>Fills from the engine's random source (uniform 0..1 from its 32-bit words).</summary>
    public static int Fill(LootTable table, ItemCollection target, IRandomSource random) =>
        random is null ? 0 : Fill(table, target, () => random.NextUInt() / (float)uint.MaxValue);
}

/// <summary>
/// A loot container in the world: its items (a collection named "LootWindow"), looted state and events.
/// Taking moves items into the player's collection; what does not fit stays in the container.
/// </summary>
public sealed class Lootable
{
    public const string WindowCollectionName = "LootWindow";

    public Lootable(int size)
    {
        Items = new ItemCollection(WindowCollectionName, size);
    }

    public ItemCollection Items { get; }
    public CurrencyWallet Currencies => Items.Currencies;

    /// <summary>A home supply chest: taking from it counts for no loot event; it is refilled by its generator.</summary>
    public bool IsHomeChest { get; set; }

    /// <summary>Ask the scene to destroy the container once it is emptied.</summary>
    public bool DestroyWhenEmpty { get; set; }

    public bool Looted { get; private set; }

    /// <summary>Optional hook run when the container is emptied (the game's loot-points component).</summary>
    public Action? LootPointsRecived { get; set; }

    /// <summary>An item taken out: the stack and the units that left the container.</summary>
    public event Action<Lootable, Item, int>? ItemLooted;
    public event Action<Lootable>? Emptied;
    public event Action<Lootable>? DestroyRequested;

    public bool IsEmpty => Items.IsEmpty && Currencies.IsEmpty;

    /// <summary>
    /// Takes one slot into <paramref name="to"/>. With a multiplier above 1 (the double take) the stack is taken
    /// only when all its multiplied units fit. Returns the units the container gave up.
    /// </summary>
    public int Take(int slot, ItemCollection to, int multiplier = 1)
    {
        var item = Items[slot];
        if (item is null || to is null || multiplier < 1) return 0;
        int taken;
        if (multiplier == 1)
        {
            taken = Items.Transfer(slot, to);
        }
        else
        {
            long give = (long)item.StackSize * multiplier;
            if (give > int.MaxValue || !to.CanAdd(item.Definition, (int)give)) return 0;
            to.Add(item.Definition, (int)give, Items);
            taken = Items.RemoveAt(slot);
        }
        if (taken > 0)
        {
            if (!IsHomeChest) ItemLooted?.Invoke(this, item, taken);
            CheckEmptied();
        }
        return taken;
    }

    /// <summary>
    /// Takes every slot and every currency (each currency added <paramref name="multiplier"/> times).
    /// Returns true when the container ended empty.
    /// </summary>
    public bool TakeAll(ItemCollection to, int multiplier = 1)
    {
        if (to is null || multiplier < 1) return false;
        if (!Currencies.IsEmpty)
        {
            foreach (var (currency, amount) in Currencies.Entries.ToArray())
                for (int i = 0; i < multiplier; i++) to.Currencies.Add(currency, amount);
            Currencies.Clear();
        }
        for (int s = 0; s < Items.Size; s++) Take(s, to, multiplier);
        CheckEmptied();
        return IsEmpty;
    }

    /// <summary>The generator refilled the container: it can be looted again.</summary>
    public void InitLoot() => Looted = false;

    private void CheckEmptied()
    {
        if (Looted || IsHomeChest || !IsEmpty) return;
        LootPointsRecived?.Invoke();
        Looted = true;
        Emptied?.Invoke(this);
        if (DestroyWhenEmpty) DestroyRequested?.Invoke(this);
    }
}

/// <summary>
/// The generator on a loot container: <see cref="Regenerate"/> empties and refills it from its table.
/// The scene calls it on the bus event that refreshes loot and broadcasts its own loot-ready event after
/// <see cref="Regenerated"/>.
/// </summary>
public sealed class PercentageLootGenerator
{
    public PercentageLootGenerator(LootTable table, Lootable target, Func<float> random)
    {
        Table = table;
        Target = target;
        Random = random;
    }

    public LootTable Table { get; set; }
    public Lootable Target { get; }
    public Func<float> Random { get; set; }

    public event Action<PercentageLootGenerator>? Regenerated;

    public void Regenerate()
    {
        if (Target is null || Table is null || Random is null) return;
        Target.Items.Clear();
        LootGenerator.Fill(Table, Target.Items, Random);
        Target.InitLoot();
        Regenerated?.Invoke(this);
    }
}
