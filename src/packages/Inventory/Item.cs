using Island.Engine;
namespace Island.Packages.Inventory;

/// <summary>Results of <see cref="Item.Use"/>: 0 is success, every refusal is negative.</summary>
public static class UseResult
{
    public const int Ok = 0;
    /// <summary>The stack holds no unit.</summary>
    public const int Empty = -1;
    /// <summary>The item restores stats but its collection has no stats to restore.</summary>
    public const int NoTarget = -2;
    /// <summary>Every stat the item restores is already full; the unit is kept.</summary>
    public const int NoEffect = -3;
}

/// <param name="item">the item used</param>
/// <param name="amount">units the use concerned</param>
/// <param name="updateCollection">the owning collection redraws its views</param>
public delegate void ItemUsedHandler(Item item, int amount, bool updateCollection);

/// <summary>
/// A stack of one kind of item, in a collection slot or held loose (a template, a world pick-up).
/// Game item types derive from it and override <see cref="Use"/>.
/// </summary>
public class Item
{
    private int _stackSize;

    public Item(ItemDefinition definition, int stackSize = 1)
    {
        Definition = definition ?? throw new ArgumentNullException(nameof(definition));
        _stackSize = Math.Clamp(stackSize, 0, definition.MaxStack);
    }

    public ItemDefinition Definition { get; }
    public int Id => Definition.Id;
    public string Name => Definition.Name;
    public ItemIcon Icon => Definition.Icon;
    public int MaxStack => Definition.MaxStack;

    /// <summary>The collection holding this stack, or null while it is loose.</summary>
    public ItemCollection? Collection { get; internal set; }

    /// <summary>The slot in <see cref="Collection"/>, or -1.</summary>
    public int Slot { get; internal set; } = -1;

    /// <summary>
    /// Units in the stack, kept within 0..<see cref="MaxStack"/>. Inside a collection a change is reported
    /// through its added/removed events, and a stack that reaches 0 leaves its slot.
    /// </summary>
    public int StackSize
    {
        get => _stackSize;
        set
        {
            int v = value;
            if (v < 0) v = 0;
            if (v > MaxStack)
            {
                Log.Warning($"Stack of {Definition} set to {value}, above its maximum {MaxStack}; {value - MaxStack} units are not kept");
                v = MaxStack;
            }
            int old = _stackSize;
            if (v == old) return;
            _stackSize = v;
            Collection?.OnStackChanged(this, old);
        }
    }

    /// <summary>Raised by <see cref="NotifyUsed"/>.</summary>
    public event ItemUsedHandler? Used;

    /// <summary>
    /// Uses one unit. The base use answers whether the item may be used now and, for items that
    /// restore stats, applies their effects to the owning collection's stats and consumes the unit.
    /// Negative results are refusals (<see cref="UseResult"/>); derived types pass them on.
    /// </summary>
    public virtual int Use()
    {
        if (_stackSize <= 0) return UseResult.Empty;
        var effects = Definition.Effects;
        if (effects.Count == 0) return UseResult.Ok;

        var stats = Collection?.Stats;
        if (stats is null) return UseResult.NoTarget;

        bool anyEffect = false;
        for (int i = 0; i < effects.Count; i++)
        {
            var stat = stats.Get(effects[i].Category, effects[i].Stat);
            if (stat is null) continue;
            // A drain always acts; a restore acts only when there is room to fill.
            if (effects[i].Amount < 0f ? stat.Value > 0f : stat.Value < stat.Max) { anyEffect = true; break; }
        }
        if (!anyEffect) return UseResult.NoEffect;

        for (int i = 0; i < effects.Count; i++)
        {
            var stat = stats.Get(effects[i].Category, effects[i].Stat);
            if (stat is not null) stat.Value += effects[i].Amount;
        }
        StackSize = _stackSize - 1;
        NotifyUsed(1, true);
        return UseResult.Ok;
    }

    /// <summary>The item-used notification; with <paramref name="updateCollection"/> the owner redraws.</summary>
    public void NotifyUsed(int amount, bool updateCollection)
    {
        Used?.Invoke(this, amount, updateCollection);
        if (updateCollection) Collection?.RaiseChanged();
    }

    public override string ToString() => $"{Definition} x{_stackSize}";

    // Moves keep the instance (and any state of a derived type); only the collection sets these.
    internal void Attach(ItemCollection collection, int slot) { Collection = collection; Slot = slot; }
    internal void Detach() { Collection = null; Slot = -1; }
    internal void SetStackSilently(int value) => _stackSize = Math.Clamp(value, 0, MaxStack);
}
