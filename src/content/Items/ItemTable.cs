/*
 * Supplies the item catalogue that an item database is built from. The constants give each item a
 * fixed number, and Definitions pairs that number with a name, category, stack limit, value and
 * icon. Kinds with several similar rows go through a private factory method that fills in what the
 * kind shares, while irregular items are written out in full. CreateDatabase hands the whole
 * sequence to ItemDatabase.Create. No state is kept here, so the constants and the rows that use
 * them are the only things to keep in step.
 */
using Island.Packages.Inventory;

namespace Island.Content.Items;

/// <summary>
/// The game's items. Names are "Chinese/English" pairs; the English halves are upper case because the
/// ammo marker recognises the tools by "TERRAFORMER", "STONEBREAKER" and "FREEZER", and the tutorial
/// recognises wood by its Chinese half "木材". Ids are grouped by kind and never reused.
/// </summary>
public static class ItemTable
{
    // Ammunition types (the game's AmmoType values).
    public const int YellowAmmo = 0;
    /// <summary>
    /// Ammo types and item ids are both plain ints with overlapping values: 1 is RedAmmo here and
    /// also Wood below. The compiler will not notice one passed in place of the other.
    /// </summary>
    public const int RedAmmo = 1;
    public const int BlueAmmo = 2;

    // Resources 1..
    public const int Wood = 1;
    public const int Stone = 2;
    public const int IronOre = 3;
    public const int Seashell = 4;
    public const int MetalParts = 5;
    public const int Electronics = 6;
    public const int Rope = 7;
    public const int Cloth = 8;

    // Valuables 40..
    public const int Gemstone = 40;
    public const int GoldBar = 41;
    public const int AntiqueCompass = 42;

    // Currencies 50..
    public const int Pearl = 50;
    public const int GoldCoin = 51;

    // Tools 100..
    public const int Terraformer = 100;
    public const int Stonebreaker = 101;
    public const int Freezer = 102;

    // Ammunition 110..
    public const int Battery = 110;
    public const int RedCharge = 111;
    public const int BlueCryoCell = 112;

    // Containers 120..
    public const int WaterContainer = 120;
    public const int EnergyContainer = 121;
    public const int MedicineContainer = 122;

    // Food 130..
    public const int BoarMeat = 130;
    public const int ChickenMeat = 131;
    public const int CrabMeat = 132;
    public const int RabbitMeat = 133;
    public const int SalamanderMeat = 134;
    public const int WolfMeat = 135;
    public const int Salmon = 136;
    /// <summary>
    /// Plant food starts at 140, after meat and fish at 130 to 136, which leaves 137 to 139 free
    /// for more of the latter.
    /// </summary>
    public const int Coconut = 140;
    public const int Banana = 141;
    public const int Apple = 142;
    public const int Berries = 143;
    public const int FernFruit = 144;

    // Deployables 160..
    public const int TruckCaller = 160;

    // Building elements 200..
    public const int WoodenBase = 200;
    public const int WoodenSlab = 201;
    public const int WoodenWall = 202;
    public const int WoodenWindow = 203;
    public const int WoodenDoor = 204;
    public const int WoodenStairs = 205;
    /// <summary>
    /// The hammers sit apart from the pieces at 200 to 205 but share their Building category, so
    /// the category alone does not tell a hammer from a placeable piece.
    /// </summary>
    public const int DemolitionHammer = 210;
    public const int UpgradeHammer = 211;

    /// <summary>Builds and checks the table; problems are logged and listed in the database's errors.</summary>
    public static ItemDatabase CreateDatabase() => ItemDatabase.Create(Definitions());

    /// <summary>
    /// An iterator: the rows run only as the caller enumerates, and each enumeration constructs new
    /// definitions. A new item needs both a constant above and a row here, since nothing links the
    /// two automatically and a constant without a row yields no definition.
    /// </summary>
    public static IEnumerable<ItemDefinition> Definitions()
    {
        // Short aliases keep the effect lists below on one line. They can be const only because
        // the StatNames members are compile-time constants themselves.
        const string H = StatNames.Health, E = StatNames.Energy, W = StatNames.Water;

        // ---- resources ----
        yield return Resource(Wood, "木材/WOOD", 50, 2, new(IconShape.Log, 0x8B5A2B, 0xC68E4E));
        yield return Resource(Stone, "石头/STONE", 50, 2, new(IconShape.Rock, 0x8A8A8A, 0x5E5E5E));
        yield return Resource(IronOre, "铁矿石/IRON ORE", 50, 4, new(IconShape.Rock, 0x6E5547, 0xB5651D));
        yield return Resource(Seashell, "贝壳/SEASHELL", 50, 3, new(IconShape.Fruit, 0xF3E5D0, 0xE8A87C));
        yield return Resource(MetalParts, "金属零件/METAL PARTS", 50, 10, new(IconShape.Gear, 0xA9B4C2, 0x4F5B66));
        yield return Resource(Electronics, "电子元件/ELECTRONICS", 50, 15, new(IconShape.Chip, 0x2E8B57, 0xFFD700));
        yield return Resource(Rope, "绳索/ROPE", 50, 4, new(IconShape.Coil, 0xC2A878, 0x7A6040));
        yield return Resource(Cloth, "布料/CLOTH", 50, 4, new(IconShape.Square, 0xD9D2C5, 0x9C8F7A));

        // ---- valuables (found in chests and the sunken ship; worth pearls) ----
        yield return new ItemDefinition(Gemstone, "宝石/GEMSTONE", ItemCategory.Valuable)
        { MaxStack = 20, Value = 60, Icon = new(IconShape.Diamond, 0x3FA7D6, 0xFFFFFF) };
        yield return new ItemDefinition(GoldBar, "金条/GOLD BAR", ItemCategory.Valuable)
        { MaxStack = 20, Value = 120, Icon = new(IconShape.Bar, 0xFFC300, 0xB8860B) };
        // The smaller stack offsets the higher value: a full stack comes to 5 x 200 = 1000,
        // against 20 x 120 = 2400 for gold bars.
        yield return new ItemDefinition(AntiqueCompass, "古董罗盘/ANTIQUE COMPASS", ItemCategory.Valuable)
        { MaxStack = 5, Value = 200, Icon = new(IconShape.Circle, 0xB08D57, 0x3B2F2F) };

        // ---- currencies ----
        yield return new ItemDefinition(Pearl, "珍珠/PEARL", ItemCategory.Currency)
        { MaxStack = 999, Value = 1, Icon = new(IconShape.Pearl, 0xF8F4FF, 0xC9B8E8) };
        // Carries the same value and stack limit as the pearl, so Value does not rank one currency
        // above the other.
        yield return new ItemDefinition(GoldCoin, "金币/GOLD COIN", ItemCategory.Currency)
        { MaxStack = 999, Value = 1, Icon = new(IconShape.Coin, 0xFFD700, 0xB8860B) };

        // ---- tools (each fires one ammunition) ----
        yield return Tool(Terraformer, "地形改造器/TERRAFORMER", YellowAmmo, 150, new(IconShape.Gun, 0xF2C230, 0x333333));
        yield return Tool(Stonebreaker, "碎石器/STONEBREAKER", RedAmmo, 200, new(IconShape.Gun, 0xD64545, 0x333333));
        yield return Tool(Freezer, "冻结枪/FREEZER", BlueAmmo, 250, new(IconShape.Gun, 0x4FA3E0, 0x333333));

        // ---- ammunition: one addition carries what the ammo offer shows (x20 yellow as 20 additions, x50 red, x20 blue) ----
        yield return Ammo(Battery, "电池/BATTERY", YellowAmmo, 1, 99, 5, new(IconShape.Cell, 0xF2C230, 0x333333));
        // Reads as 50 per addition, at most 500 in a stack, value 1, so ten additions fill a
        // stack. Batteries come one at a time and need 99.
        yield return Ammo(RedCharge, "红色能量弹/RED CHARGE", RedAmmo, 50, 500, 1, new(IconShape.Bolt, 0xD64545, 0xFFE0E0));
        yield return Ammo(BlueCryoCell, "蓝色冷冻剂/BLUE CRYO CELL", BlueAmmo, 20, 200, 1, new(IconShape.Cell, 0x4FA3E0, 0xE0F2FF));

        // ---- containers (stacks of 30, so the largest store pack fits the store) ----
        yield return Consumable(WaterContainer, "水容器/WATER CONTAINER", 30, 20, new(IconShape.Drop, 0x3D9BE9, 0xFFFFFF), new StatEffect(W, 50));
        // Energy amounts run on a larger scale than water and health: 500 here stands beside 50 in
        // the neighbouring rows, and foods show a similar gap.
        yield return Consumable(EnergyContainer, "能量容器/ENERGY CONTAINER", 30, 20, new(IconShape.Bolt, 0xF5D547, 0x333333), new StatEffect(E, 500));
        yield return Consumable(MedicineContainer, "医疗容器/MEDICINE CONTAINER", 30, 30, new(IconShape.Cross, 0xE84A5F, 0xFFFFFF), new StatEffect(H, 50));

        // ---- food from hunting (meat keeps a little water out, so it is energy and health) ----
        yield return Food(BoarMeat, "野猪肉/BOAR MEAT", 8, IconShape.Meat, 0xB5495B, new(E, 250), new(H, 10));
        yield return Food(ChickenMeat, "鸡肉/CHICKEN MEAT", 4, IconShape.Meat, 0xF0C8A0, new(E, 120), new(H, 5));
        yield return Food(CrabMeat, "蟹肉/CRAB MEAT", 5, IconShape.Meat, 0xE8743B, new(E, 100), new(H, 8));
        yield return Food(RabbitMeat, "兔肉/RABBIT MEAT", 4, IconShape.Meat, 0xD99A8A, new(E, 150), new(H, 5));
        // Unlike the other meats, this one restores water instead of health.
        yield return Food(SalamanderMeat, "蝾螈肉/SALAMANDER MEAT", 6, IconShape.Meat, 0x7FB069, new(E, 180), new(W, 10));
        yield return Food(WolfMeat, "狼肉/WOLF MEAT", 7, IconShape.Meat, 0x8C3B3B, new(E, 220), new(H, 10));
        yield return Food(Salmon, "鲑鱼/SALMON", 6, IconShape.Fish, 0xFA8072, new(E, 200), new(H, 10));

        // ---- fruit from plants (water and a little energy) ----
        yield return Food(Coconut, "椰子/COCONUT", 3, IconShape.Fruit, 0x7B5B3A, new(W, 30), new(E, 50));
        yield return Food(Banana, "香蕉/BANANA", 2, IconShape.Fruit, 0xF7DC6F, new(E, 90), new(W, 5));
        yield return Food(Apple, "苹果/APPLE", 2, IconShape.Fruit, 0xD62828, new(E, 60), new(W, 10));
        yield return Food(Berries, "浆果/BERRIES", 1, IconShape.Fruit, 0x6A4C93, new(E, 40), new(W, 5));
        // The exception among the fruit: it gives health and no water.
        yield return Food(FernFruit, "蕨果/FERN FRUIT", 1, IconShape.Fruit, 0x80B918, new(E, 30), new(H, 5));

        // ---- the truck-calling platform ----
        yield return new ItemDefinition(TruckCaller, "移动平台/MOBILE PLATFORM", ItemCategory.Deployable)
        {
            MaxStack = 5, Value = 150, Icon = new(IconShape.Hexagon, 0x4CAF50, 0x1B5E20),
            Description = "放在平地上，卡车会开过来/PLACE IT ON LEVEL GROUND AND THE TRUCK COMES TO IT",
        };

        // ---- building elements and building tools ----
        yield return Building(WoodenBase, "木地基/WOODEN BASE", 12, IconShape.Block);
        yield return Building(WoodenSlab, "木楼板/WOODEN SLAB", 8, IconShape.Board);
        yield return Building(WoodenWall, "木墙/WOODEN WALL", 8, IconShape.Boards);
        yield return Building(WoodenWindow, "木窗/WOODEN WINDOW", 10, IconShape.Window);
        yield return Building(WoodenDoor, "木门/WOODEN DOOR", 10, IconShape.Door);
        yield return Building(WoodenStairs, "木楼梯/WOODEN STAIRS", 14, IconShape.Stairs);
        // Written out because the Building helper fixes a stack of 50 and the wooden icon colours,
        // while a hammer must not stack and has its own icon.
        yield return new ItemDefinition(DemolitionHammer, "拆除锤/DEMOLITION HAMMER", ItemCategory.Building)
        { MaxStack = 1, Value = 20, Icon = new(IconShape.Cross, 0x9E2A2B, 0xDDDDDD) };
        yield return new ItemDefinition(UpgradeHammer, "升级锤/UPGRADE HAMMER", ItemCategory.Building)
        { MaxStack = 1, Value = 20, Icon = new(IconShape.Star, 0x2A9D8F, 0xDDDDDD) };
    }

    /// <summary>
    /// Sets no effects, equip slot or ammo type, so those keep the defaults of ItemDefinition.
    /// </summary>
    private static ItemDefinition Resource(int id, string name, int maxStack, int value, ItemIcon icon) =>
        new(id, name, ItemCategory.Resource) { MaxStack = maxStack, Value = value, Icon = icon };

    /// <summary>
    /// The stack limit is fixed at 1, so every tool takes a slot of its own.
    /// </summary>
    private static ItemDefinition Tool(int id, string name, int ammo, int value, ItemIcon icon) =>
        new(id, name, ItemCategory.Tool) { MaxStack = 1, Value = value, Icon = icon, EquipSlot = EquipSlot.Tool, AmmoType = ammo };

    /// <summary>
    /// Four ints follow the name (type, amount per addition, stack limit, value), and swapping them
    /// still compiles. Keep perAddition no larger than maxStack, as in 20 and 200 for the blue
    /// cells, so that one addition fits in a stack.
    /// </summary>
    private static ItemDefinition Ammo(int id, string name, int ammo, int perAddition, int maxStack, int value, ItemIcon icon) =>
        new(id, name, ItemCategory.Ammo)
        {
            MaxStack = maxStack, DefaultStack = perAddition, Value = value, Icon = icon,
            EquipSlot = EquipSlot.Ammo, AmmoType = ammo,
        };

    /// <summary>
    /// Effects are gathered by params, so a row may list one or several; with none, the item gets
    /// an empty array rather than null.
    /// </summary>
    private static ItemDefinition Consumable(int id, string name, int maxStack, int value, ItemIcon icon, params StatEffect[] effects) =>
        new(id, name, ItemCategory.Consumable) { MaxStack = maxStack, Value = value, Icon = icon, Effects = effects };

    /// <summary>
    /// Food shares the Consumable category with the containers, so code that must separate them
    /// needs the id or another property. The stack of 20 and the white second icon colour are fixed
    /// here, which is why the number in each food row is its value and not a stack limit.
    /// </summary>
    private static ItemDefinition Food(int id, string name, int value, IconShape shape, uint color, params StatEffect[] effects) =>
        new(id, name, ItemCategory.Consumable) { MaxStack = 20, Value = value, Icon = new(shape, color, 0xFFFFFF), Effects = effects };

    /// <summary>
    /// Both icon colours are fixed, so the shape alone sets one piece's icon apart from another's.
    /// A piece in another material would need colour parameters here.
    /// </summary>
    private static ItemDefinition Building(int id, string name, int value, IconShape shape) =>
        new(id, name, ItemCategory.Building) { MaxStack = 50, Value = value, Icon = new(shape, 0xA0522D, 0xDEB887) };
}
