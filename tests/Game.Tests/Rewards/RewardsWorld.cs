/*
 * Builds the scene that the reward tests share and gives them short ways to reach it. The
 * constructor stores the achievement rows and hands WireScene to ManagerWorld, which calls it to
 * fill in the references the managers need; Start then launches the game, installs the host,
 * listens for store saves and loads. Tests act through Menu, Store and the collections, call
 * Replies to let video answers in, and read the outcome from Saves, DialogText, Materials and the
 * window fields.
 */
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.Tests.Managers;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Tests.Rewards;

/// <summary>
/// The game scene's managers with the store's items and windows, the six characters' looks, a popup, the
/// publisher's bridges behind the desktop host and, when given, achievement rows. <see cref="Relaunch"/>
/// starts a new process over the same data folder. The store saves and the dialog texts are recorded.
/// </summary>
internal sealed class RewardsWorld : IDisposable
{
    /// <summary>
    /// Tests also write these ids as digits in their data strings, such as "120:1" for one water,
    /// so changing a number here means changing those rows too.
    /// </summary>
    public const int Water = 120, Energy = 121, Med = 122, Battery = 110, Red = 111, Blue = 112;
    public const int Terraformer = 100, Stonebreaker = 101, Freezer = 102, Truck = 160, Pearl = 50, Wood = 1;
    public const int Base = 200, Slab = 201, Wall = 202, Window = 203, Door = 204, Stairs = 205;

    /// <summary>
    /// Tests rely on the stack sizes. Wood at 50 lets one Add of 50 fill a slot, and water, energy
    /// and medicine each need a slot of their own. The AmmoType numbers pair each ammunition with
    /// its tool: 1 joins Red and Stonebreaker. Pearl is a Currency, so it is counted beside the
    /// slots and takes none.
    /// </summary>
    public static ItemDatabase StoreItems() => ItemDatabase.Create(
    [
        new ItemDefinition(Wood, "木材/WOOD", ItemCategory.Resource) { MaxStack = 50 },
        new ItemDefinition(Water, "水/WATER", ItemCategory.Consumable) { MaxStack = 30 },
        new ItemDefinition(Energy, "能量/ENERGY", ItemCategory.Consumable) { MaxStack = 30 },
        new ItemDefinition(Med, "医疗/MED", ItemCategory.Consumable) { MaxStack = 30 },
        new ItemDefinition(Battery, "电池/BATTERY", ItemCategory.Ammo) { MaxStack = 99, AmmoType = 0 },
        new ItemDefinition(Red, "红/RED", ItemCategory.Ammo) { MaxStack = 500, DefaultStack = 50, AmmoType = 1 },
        new ItemDefinition(Blue, "蓝/BLUE", ItemCategory.Ammo) { MaxStack = 200, DefaultStack = 20, AmmoType = 2 },
        new ItemDefinition(Terraformer, "改造/TERRAFORMER", ItemCategory.Tool) { AmmoType = 0 },
        new ItemDefinition(Stonebreaker, "碎石/STONEBREAKER", ItemCategory.Tool) { AmmoType = 1 },
        new ItemDefinition(Freezer, "冻结/FREEZER", ItemCategory.Tool) { AmmoType = 2 },
        new ItemDefinition(Truck, "平台/PLATFORM", ItemCategory.Deployable) { MaxStack = 5 },
        new ItemDefinition(Pearl, "珍珠/PEARL", ItemCategory.Currency) { MaxStack = 999 },
        new ItemDefinition(Base, "地基/BASE", ItemCategory.Building) { MaxStack = 50 },
        new ItemDefinition(Slab, "楼板/SLAB", ItemCategory.Building) { MaxStack = 50 },
        new ItemDefinition(Wall, "墙/WALL", ItemCategory.Building) { MaxStack = 50 },
        new ItemDefinition(Window, "窗/WINDOW", ItemCategory.Building) { MaxStack = 50 },
        new ItemDefinition(Door, "门/DOOR", ItemCategory.Building) { MaxStack = 50 },
        new ItemDefinition(Stairs, "楼梯/STAIRS", ItemCategory.Building) { MaxStack = 50 },
    ]);

    public readonly ManagerWorld World;
    /// <summary>
    /// One entry for each store save event, so a test can demand exactly one save or none. Relaunch
    /// empties it.
    /// </summary>
    public readonly List<string> Saves = new();
    /// <summary>
    /// Kept as plain data, apart from the scene objects, so that WireScene can build the rows from
    /// it whenever it runs.
    /// </summary>
    public readonly List<(string Id, int Type, int Target, int Gift)> RowData;
    public List<ListItemAchievement> Rows = new();
    /// <summary>
    /// These fields are null until WireScene assigns them.
    /// </summary>
    public SceneObject Delivered = null!, Point = null!, Full = null!;
    public UIWindow PackageDelivered = null!;
    public UIText DialogText = null!;
    /// <summary>
    /// Has the same order as the menu's characterLooks: index 0 is SpaceBoy and index 3 is
    /// SpaceGirl.
    /// </summary>
    public Material[] Materials = [];
    public DesktopHost Host = null!;

    public RewardsWorld(params (string Id, int Type, int Target, int Gift)[] rows)
    {
        // Must come before the ManagerWorld is created, because WireScene reads RowData. For the
        // same reason WireScene works on the world passed to it: the World field is not set until
        // that constructor returns.
        RowData = [.. rows];
        World = new ManagerWorld(launch: false, items: StoreItems(), wire: WireScene);
        Start();
    }

    private void Start()
    {
        // Launch comes first because the host is installed on the launched engine. The listener is
        // in place before LoadGame, so a store save raised during loading would be recorded too.
        World.Launch();
        Host = DesktopHost.Install(World.GameEngine);
        EventHub.Register(World.Manager, HubEvents.OnVtSaveStore, () => Saves.Add(HubEvents.OnVtSaveStore));
        World.LoadGame();
    }

    /// <summary>A new process over the same data folder; the saves under way finish first.</summary>
    public void Relaunch()
    {
        // A test may have quit the engine itself; then there is nothing left to finish or quit,
        // and only the new start remains.
        if (!World.GameEngine.HasQuit)
        {
            World.FinishSaves();
            World.GameEngine.Quit();
        }
        Saves.Clear();
        Start();
    }

    /// <summary>
    /// These look their object up on every read. After Relaunch a test should read them again, as a
    /// variable filled earlier still points at the object from before.
    /// </summary>
    public MenuManager Menu => World.Menu;
    public StoreManager Store => World.Manager.GetComponent<StoreManager>()!;
    public AchievementsManager Achievements => World.Manager.GetComponent<AchievementsManager>()!;
    public ItemCollection StoreItemsCollection => World.Collections.Store;
    public ItemCollection Bag => World.Collections.Inventory;
    /// <summary>
    /// The id must be one of those in StoreItems; the null check is waived here, so an unknown id
    /// fails only where the result is used.
    /// </summary>
    public ItemDefinition Item(int id) => World.Items.Get(id)!;

    /// <summary>Units of an item in a collection.</summary>
    public static int Units(ItemCollection c, int id) => c.Count(id);

    /// <summary>Lets a host video reply arrive (it comes after half a second of real time).</summary>
    public void Replies() => World.Advance(1f);

    private void WireScene(ManagerWorld w)
    {
        var store = w.Manager.GetComponent<StoreManager>()!;
        var items = w.Items;
        store.sm_StoreCollection = w.Collections.Store;
        store.sm_InventoryCollection = w.Collections.Inventory;
        (store.waterContainer, store.energyContainer, store.medContainer) = (items.Get(Water), items.Get(Energy), items.Get(Med));
        (store.terraformerAmmo, store.stonebreakerAmmo, store.freezerAmmo) = (items.Get(Battery), items.Get(Red), items.Get(Blue));
        (store.terraformerTool, store.stonebreakerTool, store.freezerTool) = (items.Get(Terraformer), items.Get(Stonebreaker), items.Get(Freezer));
        (store.truckSpawner, store.pearl) = (items.Get(Truck), items.Get(Pearl));
        (store.baseElement, store.slabElement, store.wallElement) = (items.Get(Base), items.Get(Slab), items.Get(Wall));
        (store.windowElement, store.doorElement, store.stairsElement) = (items.Get(Window), items.Get(Door), items.Get(Stairs));
        // With 30 store slots, the full warning is expected from 27 used slots on: 30 - 27 = 3.
        store.mm_limitEmptySlots = 3;
        Delivered = new SceneObject("PackageDelivered");
        PackageDelivered = Delivered.AddComponent<UIWindow>();
        // Starts hidden, so a test that finds it visible knows the store showed it.
        PackageDelivered.HideSilently();
        store.packageDelivered = PackageDelivered;
        Point = new SceneObject("DeliveryPoint");
        Full = new SceneObject("StoreFull");
        store.pointDelivery = Point;
        store.storeStorageIsFull = Full;

        var dialog = new SceneObject("DialogMgr").AddComponent<DialogMgr>();
        dialog.dialog = new SceneObject("Dialog");
        DialogText = new SceneObject("Info").AddComponent<UIText>();
        // The dialog writes its message into this text, which is how tests learn what the player
        // was told.
        dialog.info = DialogText;
        PublisherScreens.BuildBridges();

        var looks = new CharacterLook?[6];
        Materials = new Material[6];
        // The order is part of the tests: toggleCount and their expected indexes refer to these
        // positions, and the menu's free and premium characters are checked by them.
        string[] names = ["SpaceBoy", "SpaceBoyBigGuy", "SpaceBoySlender", "SpaceGirl", "SpaceGirlBlondy", "SpaceGirlCrawn"];
        for (int i = 0; i < 6; i++)
        {
            // The look and the Materials array share this one object, so a texture the menu sets
            // is visible to the tests.
            Materials[i] = new Material(Shader.Standard, names[i] + "Mat");
            var look = new CharacterLook
            {
                Template = SceneObject.CreateTemplate(names[i]),
                StoreTemplate = SceneObject.CreateTemplate(names[i] + "Store"),
                Material = Materials[i],
            };
            // Suit s lies at index s - 1, with a two-digit number in its name: SpaceBoy's suit 4
            // is "SpaceBoySpaceSuit_04" at index 3.
            for (int s = 1; s <= 7; s++) look.SuitTextures[s - 1] = new Texture2D($"{names[i]}SpaceSuit_{s:00}", 1, 1);
            looks[i] = look;
        }
        w.Menu.characterLooks = looks;
        w.Menu.SinglePlayerSpawnPoint = new SceneObject("SinglePlayerSpawnPoint").Transform;
        w.Menu.lockCharactersUiObject = new SceneObject("Lock");
        var buy = new UIWindow[6];
        // Suit 1 has no buy window, so the array starts with suit 2: suit 4 lies at index 4 - 2 =
        // 2 and becomes BuySuit_04.
        for (int s = 2; s <= 7; s++)
        {
            buy[s - 2] = new SceneObject($"BuySuit_{s:00}").AddComponent<UIWindow>();
            buy[s - 2].HideSilently();
        }
        (w.Menu.BuySuit_02, w.Menu.BuySuit_03, w.Menu.BuySuit_04, w.Menu.BuySuit_05, w.Menu.BuySuit_06, w.Menu.BuySuit_07) = (buy[0], buy[1], buy[2], buy[3], buy[4], buy[5]);

        // A new list, not a cleared one, so rows from an earlier wiring do not mix with these.
        Rows = new List<ListItemAchievement>();
        foreach (var (id, type, target, gift) in RowData)
        {
            var o = new SceneObject(id);
            var row = o.AddComponent<ListItemAchievement>();
            (row.ID, row.TypeToAchieve, row.TotalToAchieve, row.TypeOfGift) = (id, type, target, gift);
            row.TaskProgress = new SceneObject("Slider").AddComponent<UISlider>();
            row.TaskProgress.MaxValue = 100f;
            row.ClaimGiftBtn = new SceneObject("Claim").AddComponent<UIButton>();
            row.GiftIcon = new SceneObject("GiftIcon");
            row.TaskComplete = new SceneObject("TaskComplete");
            row.TaskTxt = new SceneObject("Task").AddComponent<UIText>();
            Rows.Add(row);
        }
        var achievements = w.Manager.GetComponent<AchievementsManager>()!;
        // The manager gets its own collection holding the same row objects: changes to a row are
        // seen on both sides, changes to the Rows list are not.
        achievements.AchievmentDataBase = [.. Rows];
        achievements.achievementReady = new SceneObject("AchievementReady").AddComponent<UIWindow>();
        achievements.achievementReady.HideSilently();
        achievements.TotalAchievementTxt = new SceneObject("Total").AddComponent<UIText>();
        achievements.TerraformerPointsTxt = new SceneObject("Digs").AddComponent<UIText>();
    }

    public void Dispose() => World.Dispose();
}
