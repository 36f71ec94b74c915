using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Game.Management;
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
    public static readonly (int Item, int Amount, Vector2 Offset)[] Pickups =
    [
        (ItemTable.Wood, 5, new Vector2(6f, 4f)),
        (ItemTable.Wood, 5, new Vector2(7.5f, 5.5f)),
        (ItemTable.Stone, 4, new Vector2(-6f, 5f)),
        (ItemTable.Stone, 4, new Vector2(-7f, 3.5f)),
    ];

    public static readonly Vector2 ChestOffset = new(3f, 8f);

    /// <summary>Places the supplies; with the save manager's object they remember, at each full save, what was taken.</summary>
    public static HomeSuppliesState Place(ItemDatabase items, SceneObject? saveManager = null)
    {
        var home = IslandGenerator.HomePosition;
        var state = new SceneObject("HomeSupplies").AddComponent<HomeSuppliesState>();
        state.Items = items;
        state.SaveManager = saveManager;
        foreach (var (item, amount, offset) in Pickups)
        {
            var def = items.Get(item);
            state.Pickups.Add(def != null ? ItemPickup.Spawn(def, amount, home + new Vector3(offset.X, 0f, offset.Y)) : null);
        }

        var chest = new SceneObject("HomeSupplyChest");
        chest.Transform.Position = home + new Vector3(ChestOffset.X, 0f, ChestOffset.Y);
        var body = new SceneObject("Body");
        body.Transform.SetParent(chest.Transform, false);
        var brass = new Material(new Color(0.9f, 0.75f, 0.3f), "SupplyChestLock");
        WorldLoot.ChestLooks(chest, body, new Vector3(1.2f, 0.8f, 0.8f), new Material(new Color(0.55f, 0.36f, 0.18f), "SupplyChest"), brass);
        var collider = chest.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, 0.4f, 0f);
        collider.Size = new Vector3(1.2f, 0.8f, 0.8f);
        chest.Layer = 17;
        var loot = chest.AddComponent<LootChest>();
        var lootable = loot.Setup(LootTables.WindowSize);
        // Refilled at later day/night switches, so it never goes away when emptied.
        lootable.IsHomeChest = true;
        var table = LootTables.Create(items).FirstOrDefault(t => t.Name == LootTables.Chest);
        if (table != null)
        {
            loot.Generator = new PercentageLootGenerator(table, lootable, () => Rng.Value);
            loot.Regenerate();
        }
        state.Chest = loot;
        state.Restore();
        // The refill listener lives on the always-active supplies object: a hidden chest must still hear it.
        state.GameObject.AddComponent<LootRefreshListener>().chest = loot;
        var controller = new SceneObject("HomeChests").AddComponent<HomeChestController>();
        controller.ChestObj.Add(chest);
        controller.GameObject.AddComponent<LootWindowHooks>();
        return state;
    }
}

/// <summary>
/// What is left of the home supplies, stored with every full save (the bag is saved then too), so what
/// the player took stays taken after a relaunch. Pick-ups keep their amounts; the chest keeps its contents.
/// </summary>
public sealed class HomeSuppliesState : Component
{
    public const string PrefKey = "HomeSupplies";

    public ItemDatabase? Items;
    public SceneObject? SaveManager;
    public readonly List<ItemPickup?> Pickups = new();
    public LootChest? Chest;

    [NotCopied] private Action? _onSave;

    protected override void Start()
    {
        if (SaveManager is null || !SaveManager.IsAlive) return;
        _onSave = Store;
        EventHub.Register(SaveManager, HubEvents.OnVtSave, _onSave);
    }

    protected override void OnDestroy()
    {
        if (_onSave != null && SaveManager is { IsAlive: true }) EventHub.Unregister(SaveManager, HubEvents.OnVtSave, _onSave);
    }

    /// <summary>"p=A,B,..;c=ID:N,..,$ID:N" (pick-up amounts, then chest items and currencies) or "c=gone".</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder("p=");
        for (int i = 0; i < Pickups.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var p = Pickups[i];
            sb.Append(EngineObject.Exists(p) ? p.Amount : 0);
        }
        sb.Append(";c=");
        var loot = Chest is not null && Chest.IsAlive ? Chest.Lootable : null;
        if (loot is null) return sb.Append("gone").ToString();
        bool first = true;
        for (int slot = 0; slot < loot.Items.Size; slot++)
            if (loot.Items[slot] is { } item)
            {
                if (!first) sb.Append(',');
                sb.Append(item.Id).Append(':').Append(item.StackSize);
                first = false;
            }
        foreach (var (currency, amount) in loot.Currencies.Entries)
        {
            if (!first) sb.Append(',');
            sb.Append('$').Append(currency.Id).Append(':').Append(amount);
            first = false;
        }
        return sb.ToString();
    }

    public void Store()
    {
        Prefs.SetString(PrefKey, Describe());
        Prefs.Save();
    }

    /// <summary>Takes back the stored state; nothing stored (a first game) keeps the fresh supplies.</summary>
    public void Restore()
    {
        var text = Prefs.GetString(PrefKey, "");
        if (text.Length == 0) return;
        foreach (var part in text.Split(';'))
        {
            if (part.StartsWith("p=", StringComparison.Ordinal))
            {
                var amounts = part[2..].Split(',', StringSplitOptions.RemoveEmptyEntries);
                for (int i = 0; i < amounts.Length && i < Pickups.Count; i++)
                {
                    var p = Pickups[i];
                    if (p is null || !int.TryParse(amounts[i], out int left)) continue;
                    if (left <= 0) SceneObject.DestroyImmediate(p.GameObject);
                    else p.Amount = Math.Min(left, p.Amount);
                }
            }
            else if (part.StartsWith("c=", StringComparison.Ordinal))
                RestoreChest(part[2..]);
        }
    }

    private void RestoreChest(string contents)
    {
        if (Chest is null || !Chest.IsAlive) return;
        var loot = Chest.Lootable;
        if (loot is null || Items is null) return;
        loot.Items.Clear();
        loot.Currencies.Clear();
        // An older save's emptied chest: the chest stays, empty until its next refill.
        if (contents == "gone") return;
        foreach (var entry in contents.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            bool currency = entry.StartsWith('$');
            var pair = (currency ? entry[1..] : entry).Split(':');
            if (pair.Length != 2 || !int.TryParse(pair[0], out int id) || !int.TryParse(pair[1], out int amount) || amount <= 0) continue;
            if (Items.Get(id) is not { } def) continue;
            if (currency) loot.Currencies.Add(def, amount);
            else loot.Items.Add(def, amount);
        }
    }
}
