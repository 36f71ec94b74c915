/*
 * Supplies the item kinds, the stats table and the two recorders that the inventory tests assert
 * against. The definitions are static, so tests can compare ids and instances against the same
 * objects, while Database() and Stats() build a new container per call. LogCapture swaps the
 * engine's static log sink and must be disposed to put the old one back. EventLog subscribes to a
 * collection and records what happens from then on, so tests attach it after their setup.
 */
using Island.Packages.Inventory;
using Island.Engine;

namespace Island.Packages.Tests.Inventory;

/// <summary>A handful of small-stack kinds, so that slot edges are reached with small numbers.</summary>
internal static class TestItems
{
    public static readonly ItemDefinition Wood = new(1, "木材/WOOD", ItemCategory.Resource) { MaxStack = 10 };
    public static readonly ItemDefinition Stone = new(2, "石头/STONE", ItemCategory.Resource) { MaxStack = 10 };
    /// <summary>
    /// Leaves MaxStack unset, and the slot tests rely on such a tool taking one slot per unit. Its
    /// AmmoType matches that of Ammo, while OtherTool's 2 matches no ammunition in this set.
    /// </summary>
    public static readonly ItemDefinition Tool = new(3, "地形改造器/TERRAFORMER", ItemCategory.Tool) { EquipSlot = EquipSlot.Tool, AmmoType = 0 };
    public static readonly ItemDefinition OtherTool = new(4, "冻结枪/FREEZER", ItemCategory.Tool) { EquipSlot = EquipSlot.Tool, AmmoType = 2 };
    public static readonly ItemDefinition Ammo = new(5, "电池/BATTERY", ItemCategory.Ammo) { MaxStack = 20, EquipSlot = EquipSlot.Ammo, AmmoType = 0 };
    public static readonly ItemDefinition Water = new(6, "水容器/WATER CONTAINER", ItemCategory.Consumable)
    { MaxStack = 5, Effects = [new StatEffect(StatNames.Water, 30)] };
    public static readonly ItemDefinition Pearl = new(7, "珍珠/PEARL", ItemCategory.Currency) { MaxStack = 99 };
    public static readonly ItemDefinition Base = new(8, "木地基/WOODEN BASE", ItemCategory.Building) { MaxStack = 10 };

    public static ItemDatabase Database() => ItemDatabase.Create([Wood, Stone, Tool, OtherTool, Ammo, Water, Pearl, Base]);

    /// <summary>A stats collection with water 0..100 at level 1 and 0..150 at level 2.</summary>
    public static StatsCollection Stats() =>
        new(new StatLevelTable().Add(StatNames.Water, [100f, 150f]).Add(StatNames.Health, [100f]));
}

/// <summary>Captures the engine log for one test and restores the previous sink.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string>? _previous;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogCapture()
    {
        // The old sink must be read before it is replaced, or Dispose would put this capture back.
        _previous = Log.Sink;
        Log.Sink = (level, text) => Lines.Add((level, text));
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public void Dispose() => Log.Sink = _previous;
}

/// <summary>Records a collection's events in order as short strings.</summary>
internal sealed class EventLog
{
    public readonly List<string> Events = new();

    public EventLog(ItemCollection c)
    {
        // The amount covers the whole call but the id is read from the first stack, so 16 wood
        // spread over two stacks reads Bag+1x16.
        c.ItemAdded += (items, amount, from) => Events.Add($"{c.Name}+{items[0].Id}x{amount}" + (from is null ? "" : $"<{from.Name}"));
        c.ItemRemoved += (item, id, slot, amount) => Events.Add($"{c.Name}-{id}x{amount}@{slot}");
        c.Changed += _ => Events.Add($"{c.Name}~");
    }
}
