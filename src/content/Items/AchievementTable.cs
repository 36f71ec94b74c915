namespace Island.Content.Items;

/// <summary>One achievement: its id (also its claimed preference key, never changed once shipped), the count it watches, target, gift and title.</summary>
public readonly record struct AchievementRow(string Id, int Type, int Target, int Gift, string Title);

/// <summary>
/// The achievement list in display order. Types: 1 digs, 2 stonebreaker shots, 3 freezer shots, 4 crafts,
/// 5 buildings, 6 sunken ships, 7 chests, 8 containers, 9 level. Gifts 1-3 are life packs, 4-6 ammunition
/// packs, 7-9 building packs, each small, medium and large. Titles are "Chinese/English".
/// </summary>
public static class AchievementTable
{
    public static readonly IReadOnlyList<AchievementRow> Rows =
    [
        new("ach_level_01", 9, 1, 1, "登岛/Landfall"),
        new("ach_level_05", 9, 5, 2, "岛民/Islander"),
        new("ach_level_10", 9, 10, 3, "老练的幸存者/Seasoned survivor"),
        new("ach_level_20", 9, 20, 9, "岛屿之王/Ruler of the island"),
        new("ach_craft_10", 4, 10, 1, "学徒工匠/Apprentice maker"),
        new("ach_craft_50", 4, 50, 2, "工匠/Craftsman"),
        new("ach_craft_200", 4, 200, 3, "制作大师/Master maker"),
        new("ach_build_10", 5, 10, 7, "搭建者/Builder"),
        new("ach_build_50", 5, 50, 8, "建筑师/Architect"),
        new("ach_build_200", 5, 200, 9, "城市规划师/Town planner"),
        new("ach_dig_10", 1, 10, 4, "挖掘新手/Digger"),
        new("ach_dig_50", 1, 50, 5, "挖掘能手/Excavator"),
        new("ach_dig_200", 1, 200, 6, "移山者/Mountain mover"),
        new("ach_stone_10", 2, 10, 4, "碎石工/Stone breaker"),
        new("ach_stone_50", 2, 50, 5, "采石工/Quarryman"),
        new("ach_stone_200", 2, 200, 6, "岩石克星/Bane of rocks"),
        new("ach_freeze_10", 3, 10, 4, "冰冻新手/Frost beginner"),
        new("ach_freeze_50", 3, 50, 5, "冰冻猎手/Frost hunter"),
        new("ach_freeze_200", 3, 200, 6, "冰霜之主/Lord of frost"),
        new("ach_ship_1", 6, 1, 2, "沉船发现者/Wreck finder"),
        new("ach_ship_2", 6, 2, 3, "寻宝人/Treasure hunter"),
        new("ach_chest_3", 7, 3, 1, "开箱者/Box opener"),
        new("ach_chest_7", 7, 7, 2, "木箱猎人/Chest hunter"),
        new("ach_chest_20", 7, 20, 3, "拾荒大师/Master scavenger"),
        new("ach_cargo_2", 8, 2, 4, "货物检查员/Cargo checker"),
        new("ach_cargo_5", 8, 5, 5, "码头工人/Docker"),
        new("ach_cargo_15", 8, 15, 6, "货运大亨/Freight tycoon"),
    ];

    /// <summary>The name of gift 1..9, "Chinese/English".</summary>
    public static string GiftName(int gift) => gift switch
    {
        1 => "生命礼包（小）/Life pack S",
        2 => "生命礼包（中）/Life pack M",
        3 => "生命礼包（大）/Life pack L",
        4 => "弹药礼包（小）/Ammo pack S",
        5 => "弹药礼包（中）/Ammo pack M",
        6 => "弹药礼包（大）/Ammo pack L",
        7 => "建筑礼包（小）/Building pack S",
        8 => "建筑礼包（中）/Building pack M",
        9 => "建筑礼包（大）/Building pack L",
        _ => "",
    };

    /// <summary>The item whose picture stands for gift 1..9.</summary>
    public static int GiftIconItem(int gift) => gift switch
    {
        <= 3 => ItemTable.MedicineContainer,
        <= 6 => ItemTable.Battery,
        _ => ItemTable.WoodenWall,
    };
}
