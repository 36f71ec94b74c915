using Island.Packages.Inventory;
using static Island.Content.Items.ItemTable;

namespace Island.Content.Items;

/// <summary>
/// Every craftable item. Building elements need only wood and a little stone, so the tutorial's second
/// step can be done with the wood the player fells; the terraformer and its battery need the metal parts
/// and electronics of the tutorial's supply container. Later tools unlock with the player's level.
/// </summary>
public static class RecipeTable
{
    public static RecipeBook Create(ItemDatabase db)
    {
        Blueprint R(int result, int amount, float seconds, int level, params (int Id, int Amount)[] ingredients) =>
            new(db.Get(result)!, amount, seconds, ingredients.Select(i => new Ingredient(db.Get(i.Id)!, i.Amount)), level);

        return RecipeBook.Create(
        [
            // building elements
            R(WoodenBase, 1, 3f, 0, (Wood, 4), (Stone, 1)),
            R(WoodenSlab, 1, 2f, 0, (Wood, 3)),
            R(WoodenWall, 1, 2f, 0, (Wood, 4)),
            R(WoodenWindow, 1, 2.5f, 0, (Wood, 3), (Stone, 1)),
            R(WoodenDoor, 1, 2.5f, 0, (Wood, 5)),
            R(WoodenStairs, 1, 3f, 2, (Wood, 5), (Stone, 1)),
            R(DemolitionHammer, 1, 3f, 0, (Wood, 2), (Stone, 2)),
            R(UpgradeHammer, 1, 3f, 3, (Wood, 2), (MetalParts, 2)),

            // tools
            R(Terraformer, 1, 5f, 0, (MetalParts, 4), (Electronics, 2)),
            R(Stonebreaker, 1, 6f, 3, (MetalParts, 5), (Electronics, 3), (Stone, 2)),
            R(Freezer, 1, 6f, 5, (MetalParts, 5), (Electronics, 3), (Gemstone, 1)),

            // ammunition (one craft makes as much as one store addition or more)
            R(Battery, 5, 2f, 0, (MetalParts, 1), (Electronics, 1)),
            R(RedCharge, 50, 3f, 3, (Stone, 2), (Electronics, 1)),
            R(BlueCryoCell, 20, 3f, 5, (Seashell, 2), (Electronics, 1)),

            // containers
            R(WaterContainer, 1, 3f, 0, (MetalParts, 1), (Cloth, 1)),
            R(EnergyContainer, 1, 3f, 0, (MetalParts, 1), (Electronics, 1)),
            R(MedicineContainer, 1, 3f, 0, (Cloth, 2), (Berries, 2)),

            // intermediate parts
            R(MetalParts, 1, 2f, 0, (IronOre, 2)),
        ]);
    }
}
