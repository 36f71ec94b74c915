using Island.Packages.Inventory;
using static Island.Content.Items.ItemTable;

namespace Island.Content.Items;

/// <summary>
/// Loot of the world's containers. Chests lean to wood, rope and coins, cargo containers to metal,
/// electronics and ammunition, the sunken ship to treasure. Amounts are units; currencies go to the
/// container's wallet.
/// </summary>
public static class LootTables
{
    public const string Chest = "Chest";
    public const string Container = "Container";
    public const string SunkenShip = "SunkenShip";
    public const string Barrel = "Barrel";
    public const string HomeChest = "HomeChest";
    public const string TutorialContainer = "TutorialContainer";

    /// <summary>Slots of a loot window: enough for the fullest roll of any table.</summary>
    public const int WindowSize = 12;

    public static IReadOnlyList<LootTable> Create(ItemDatabase db)
    {
        LootEntry L(int id, float chance, int min, int max) => new(db.Get(id)!, chance, min, max);

        return
        [
            new LootTable(Chest,
            [
                L(Wood, 80, 3, 8), L(Rope, 50, 1, 3), L(Cloth, 50, 1, 3), L(GoldCoin, 70, 5, 20),
                L(WaterContainer, 40, 1, 2), L(Apple, 40, 1, 3), L(Battery, 30, 2, 5), L(Gemstone, 10, 1, 1),
            ]),
            new LootTable(Container,
            [
                L(MetalParts, 80, 2, 6), L(Electronics, 60, 1, 3), L(IronOre, 40, 2, 5), L(Battery, 50, 3, 8),
                L(EnergyContainer, 40, 1, 2), L(MedicineContainer, 40, 1, 2), L(RedCharge, 20, 10, 50), L(BlueCryoCell, 15, 5, 20),
            ]),
            new LootTable(SunkenShip,
            [
                L(GoldCoin, 100, 20, 60), L(Pearl, 60, 3, 10), L(GoldBar, 50, 1, 2), L(Gemstone, 40, 1, 3),
                L(AntiqueCompass, 15, 1, 1), L(Rope, 60, 2, 5), L(Cloth, 40, 2, 4), L(Electronics, 25, 1, 2),
            ]),
            new LootTable(Barrel,
            [
                L(WaterContainer, 60, 1, 2), L(Coconut, 40, 1, 3), L(Wood, 50, 2, 5), L(Rope, 30, 1, 2), L(Seashell, 30, 1, 4),
            ]),
            new LootTable(HomeChest,
            [
                L(WaterContainer, 100, 1, 2), L(EnergyContainer, 100, 1, 2), L(MedicineContainer, 60, 1, 1),
                L(Battery, 60, 3, 6), L(Salmon, 50, 1, 2), L(Pearl, 30, 1, 3),
            ]),
            // Exactly what the tutorial's first step needs: a terraformer and its battery, and stone for the
            // base and the window of the second step.
            new LootTable(TutorialContainer,
            [
                L(MetalParts, 100, 6, 6), L(Electronics, 100, 4, 4), L(Stone, 100, 4, 4),
            ]),
        ];
    }
}
