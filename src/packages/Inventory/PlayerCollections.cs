namespace Island.Packages.Inventory;

/// <summary>Names (and save names) of the game's saved collections.</summary>
public static class CollectionNames
{
    public const string Store = "StoreCollection";
    public const string BuildingStorage = "BuildingStorageCollection";
    public const string SafeStorage = "SafeStorageCollection";
    public const string TruckStorage = "TruckStorageCollection";
    public const string Inventory = "InventoryCollection";
    public const string Character = "CharacterCollection";
    public const string SkillbarInventory = "SkillbarInventory";
    public const string SkillbarBuilding = "SkillbarBuilding";
    public const string AiStorage = "AiStorage";

    /// <summary>The eight collections of a save, in the order they are saved and loaded.</summary>
    public static readonly IReadOnlyList<string> SaveOrder =
    [
        Store, BuildingStorage, SafeStorage, TruckStorage, Inventory, Character, SkillbarInventory, SkillbarBuilding,
    ];
}

/// <summary>
/// The nine saved collections with their savers: the eight of a save (store, building storage, safe
/// storage, truck storage, inventory, character equipment, item skill bar, building skill bar) and the
/// drone's storage. The building skill bar takes building items only, the item skill bar everything else;
/// the character collection has tool and ammunition slots.
/// </summary>
public sealed class PlayerCollections
{
    public const int StoreSize = 30;
    public const int StorageSize = 40;
    public const int TruckStorageSize = 24;
    public const int InventorySize = 30;
    public const int SkillbarSize = 6;
    public const int AiStorageSize = 20;

    /// <summary>Slot kinds of the character collection: three tools, then three ammunitions.</summary>
    public static readonly IReadOnlyList<EquipSlot> CharacterSlots =
        [EquipSlot.Tool, EquipSlot.Tool, EquipSlot.Tool, EquipSlot.Ammo, EquipSlot.Ammo, EquipSlot.Ammo];

    public PlayerCollections(ItemDatabase database)
    {
        Store = new ItemCollection(CollectionNames.Store, StoreSize);
        BuildingStorage = new ItemCollection(CollectionNames.BuildingStorage, StorageSize);
        SafeStorage = new ItemCollection(CollectionNames.SafeStorage, StorageSize);
        TruckStorage = new ItemCollection(CollectionNames.TruckStorage, TruckStorageSize);
        Inventory = new ItemCollection(CollectionNames.Inventory, InventorySize);
        Character = new ItemCollection(CollectionNames.Character, CharacterSlots.Count, d => d.EquipSlot != EquipSlot.None);
        for (int i = 0; i < CharacterSlots.Count; i++) Character.SetSlotKind(i, CharacterSlots[i]);
        SkillbarInventory = new ItemCollection(CollectionNames.SkillbarInventory, SkillbarSize, d => d.Category != ItemCategory.Building);
        SkillbarBuilding = new ItemCollection(CollectionNames.SkillbarBuilding, SkillbarSize, d => d.Category == ItemCategory.Building);
        AiStorage = new ItemCollection(CollectionNames.AiStorage, AiStorageSize);

        var eight = new[] { Store, BuildingStorage, SafeStorage, TruckStorage, Inventory, Character, SkillbarInventory, SkillbarBuilding };
        Savers = eight.Select(c => new CollectionSaver(c, database, c.Name)).ToArray();
        AiStorageSaver = new CollectionSaver(AiStorage, database, AiStorage.Name);
    }

    public ItemCollection Store { get; }
    public ItemCollection BuildingStorage { get; }
    public ItemCollection SafeStorage { get; }
    public ItemCollection TruckStorage { get; }
    public ItemCollection Inventory { get; }
    public ItemCollection Character { get; }
    public ItemCollection SkillbarInventory { get; }
    public ItemCollection SkillbarBuilding { get; }
    public ItemCollection AiStorage { get; }

    /// <summary>The saver of the saved collection named <paramref name="name"/> (one of <see cref="CollectionNames"/>).</summary>
    public CollectionSaver Saver(string name) =>
        Savers.FirstOrDefault(s => s.Collection.Name == name) ?? throw new ArgumentException($"No saved collection is named \"{name}\".", nameof(name));

    /// <summary>Savers of the eight collections of a save, in <see cref="CollectionNames.SaveOrder"/>.</summary>
    public IReadOnlyList<CollectionSaver> Savers { get; }

    public CollectionSaver AiStorageSaver { get; }

    /// <summary>The four world collections (store, building, safe and truck storage), loaded at start once a save exists.</summary>
    public IEnumerable<CollectionSaver> WorldSavers => Savers.Take(4);

    /// <summary>The four collections of the character (inventory, character, item and building skill bars).</summary>
    public IEnumerable<CollectionSaver> CharacterSavers => Savers.Skip(4);

    /// <summary>The saver of one of these collections, or null.</summary>
    public CollectionSaver? SaverOf(ItemCollection collection) =>
        ReferenceEquals(collection, AiStorage) ? AiStorageSaver : Savers.FirstOrDefault(s => ReferenceEquals(s.Collection, collection));

    /// <summary>Sets the stats that consumables used from the player's own collections act on.</summary>
    public void SetPlayerStats(StatsCollection? stats)
    {
        Inventory.Stats = stats;
        SkillbarInventory.Stats = stats;
        Character.Stats = stats;
    }
}
