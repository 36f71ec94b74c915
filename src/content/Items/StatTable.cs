using Island.Packages.Inventory;

namespace Island.Content.Items;

/// <summary>
/// The player's stat maxima per level. Health and water grow by 10 a level and energy by 100 (the first
/// run starts at 100 / 1000 / 100); the experience needed for the next level grows a little faster than
/// linearly, so early levels come quickly. Past the last row the maxima stay as they are.
/// </summary>
public static class StatTable
{
    /// <summary>The LEVEL stat holds the level itself; its maximum is just a ceiling.</summary>
    public const float LevelCeiling = 1000f;

    // level, HEALTH, ENERGY, WATER, EXPERIENCE (needed to reach the next level)
    private static readonly (int Level, float Health, float Energy, float Water, float Experience)[] Rows =
    [
        ( 1,  100,  1000,  100,    100),
        ( 2,  110,  1100,  110,    280),
        ( 3,  120,  1200,  120,    520),
        ( 4,  130,  1300,  130,    800),
        ( 5,  140,  1400,  140,   1120),
        ( 6,  150,  1500,  150,   1470),
        ( 7,  160,  1600,  160,   1850),
        ( 8,  170,  1700,  170,   2260),
        ( 9,  180,  1800,  180,   2700),
        (10,  190,  1900,  190,   3160),
        (11,  200,  2000,  200,   3650),
        (12,  210,  2100,  210,   4160),
        (13,  220,  2200,  220,   4690),
        (14,  230,  2300,  230,   5240),
        (15,  240,  2400,  240,   5810),
        (16,  250,  2500,  250,   6400),
        (17,  260,  2600,  260,   7010),
        (18,  270,  2700,  270,   7640),
        (19,  280,  2800,  280,   8280),
        (20,  290,  2900,  290,   8940),
        (21,  300,  3000,  300,   9620),
        (22,  310,  3100,  310,  10320),
        (23,  320,  3200,  320,  11030),
        (24,  330,  3300,  330,  11760),
        (25,  340,  3400,  340,  12500),
        (26,  350,  3500,  350,  13260),
        (27,  360,  3600,  360,  14030),
        (28,  370,  3700,  370,  14820),
        (29,  380,  3800,  380,  15620),
        (30,  390,  3900,  390,  16430),
    ];

    public static int MaxLevelRow => Rows.Length;

    public static StatLevelTable Create()
    {
        var table = new StatLevelTable();
        table.Add(StatNames.Health, Rows.Select(r => r.Health).ToArray());
        table.Add(StatNames.Energy, Rows.Select(r => r.Energy).ToArray());
        table.Add(StatNames.Water, Rows.Select(r => r.Water).ToArray());
        table.Add(StatNames.Experience, Rows.Select(r => r.Experience).ToArray());
        table.Add(StatNames.Level, [LevelCeiling]);
        return table;
    }
}
