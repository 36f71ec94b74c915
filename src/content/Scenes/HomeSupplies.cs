using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;
using Island.Engine.Rendering;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>
/// The first things a player finds at the home clearing: some wood and stone to pick up and a chest of
/// supplies, so crafting can start before the island's own loot is reached.
/// </summary>
public static class HomeSupplies
{
    private static readonly (int Item, int Amount, Vector2 Offset)[] Pickups =
    [
        (ItemTable.Wood, 5, new Vector2(6f, 4f)),
        (ItemTable.Wood, 5, new Vector2(7.5f, 5.5f)),
        (ItemTable.Stone, 4, new Vector2(-6f, 5f)),
        (ItemTable.Stone, 4, new Vector2(-7f, 3.5f)),
    ];

    public static readonly Vector2 ChestOffset = new(3f, 8f);

    public static void Place(ItemDatabase items)
    {
        var home = IslandGenerator.HomePosition;
        foreach (var (item, amount, offset) in Pickups)
        {
            var def = items.Get(item);
            if (def != null) ItemPickup.Spawn(def, amount, home + new Vector3(offset.X, 0f, offset.Y));
        }

        var chest = new SceneObject("HomeSupplyChest");
        chest.Transform.Position = home + new Vector3(ChestOffset.X, 0f, ChestOffset.Y);
        var body = new SceneObject("Body");
        body.Transform.SetParent(chest.Transform, false);
        body.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        MeshRenderer.Add(body, Primitives.Box(new Vector3(1.2f, 0.8f, 0.8f)), new Material(new Color(0.55f, 0.36f, 0.18f), "SupplyChest"));
        var collider = chest.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.4f, 0f);
        collider.Size = new Vector3(1.2f, 0.8f, 0.8f);
        chest.Layer = 17;
        var loot = chest.AddComponent<LootChest>();
        var lootable = loot.Setup(LootTables.WindowSize);
        var table = LootTables.Create(items).FirstOrDefault(t => t.Name == LootTables.Chest);
        if (table != null)
        {
            loot.Generator = new PercentageLootGenerator(table, lootable, () => Rng.Value);
            loot.Regenerate();
        }
    }
}
