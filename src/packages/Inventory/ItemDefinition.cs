namespace Island.Packages.Inventory;

public enum ItemCategory
{
    Resource,
    Tool,
    Ammo,
    Consumable,
    Building,
    Equipment,
    Currency,
    Quest,
    /// <summary>Placed into the world on use (the truck-calling platform).</summary>
    Deployable,
    Valuable,
}

/// <summary>Where an item goes in the character (equipment) collection.</summary>
public enum EquipSlot
{
    None,
    Tool,
    Ammo,
    Body,
    Accessory,
}

/// <summary>Shape codes of the icons drawn in code; the slot view draws each as a simple figure.</summary>
public enum IconShape
{
    Square,
    Circle,
    Triangle,
    Diamond,
    Hexagon,
    Star,
    Drop,
    Bolt,
    Cross,
    Log,
    Rock,
    Gear,
    Chip,
    Cell,
    Meat,
    Fish,
    Fruit,
    Box,
    Window,
    Door,
    Stairs,
    Coin,
    Pearl,
    Gun,
    Coil,
    Bar,
    /// <summary>Upright boards with a crossbar: a wooden wall.</summary>
    Boards,
    /// <summary>A thick block seen from above the front: a foundation.</summary>
    Block,
    /// <summary>One thin flat board: a floor slab.</summary>
    Board,
}

/// <summary>An icon described in code: a shape, its fill colour and an accent colour (0xRRGGBB each).</summary>
public readonly record struct ItemIcon(IconShape Shape, uint Color, uint Accent = 0x000000)
{
    public byte R => (byte)(Color >> 16);
    public byte G => (byte)(Color >> 8);
    public byte B => (byte)Color;
}

/// <summary>What using an item does to one stat: adds <see cref="Amount"/> to it (negative drains).</summary>
public readonly record struct StatEffect(string Stat, float Amount, string Category = StatNames.DefaultCategory);

/// <summary>
/// One kind of item. Immutable once built, except <see cref="Factory"/>, which the game sets at start-up
/// so that collections create its own item subclasses (building items, tools) for this kind.
/// </summary>
public sealed class ItemDefinition
{
    /// <summary>Returned by <see cref="AmmoType"/> when the item neither is nor uses an ammunition.</summary>
    public const int NoAmmo = -1;

    public ItemDefinition(int id, string name, ItemCategory category)
    {
        Id = id;
        Name = name ?? "";
        Category = category;
        ChineseName = PairText.Pick(Name, PairText.Chinese);
        EnglishName = PairText.Pick(Name, PairText.English);
    }

    public int Id { get; }

    /// <summary>The "Chinese/English" pair, as the item data holds it.</summary>
    public string Name { get; }

    public string ChineseName { get; }
    public string EnglishName { get; }

    public ItemCategory Category { get; }

    /// <summary>Most units one slot holds.</summary>
    public int MaxStack { get; init; } = 1;

    /// <summary>Units one addition of the item carries (a store delivery, a pick-up, a drone find).</summary>
    public int DefaultStack { get; init; } = 1;

    /// <summary>Worth of one unit, in pearls.</summary>
    public int Value { get; init; }

    public ItemIcon Icon { get; init; }

    /// <summary>Applied to the owner's stats when one unit is used.</summary>
    public IReadOnlyList<StatEffect> Effects { get; init; } = [];

    public EquipSlot EquipSlot { get; init; }

    /// <summary>For a tool, the ammunition it fires; for an ammunition, which one it is; else <see cref="NoAmmo"/>.</summary>
    public int AmmoType { get; init; } = NoAmmo;

    /// <summary>Optional tooltip line, a pair like the name (may be empty).</summary>
    public string Description { get; init; } = "";

    public Func<ItemDefinition, Item>? Factory { get; set; }

    public string NameIn(int language) => language == PairText.Chinese ? ChineseName : EnglishName;

    public string DescriptionIn(int language) => PairText.Pick(Description, language);

    /// <summary>A fresh instance carrying <paramref name="stack"/> units (created through <see cref="Factory"/> when set).</summary>
    public Item CreateItem(int stack)
    {
        var item = Factory?.Invoke(this);
        if (item is null || !ReferenceEquals(item.Definition, this)) item = new Item(this);
        item.StackSize = stack;
        return item;
    }

    public override string ToString() => $"{Id} {Name}";
}
