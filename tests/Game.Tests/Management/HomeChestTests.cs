/*
 * Follows the home chest from hidden to filled to emptied, without any publisher host or video.
 * Build sets up the chest, its refill listener, the controller and the loot window in one engine
 * callback and runs a frame. The tests then either send day and night switches through a
 * NightSpawnPoint or show the chest directly, and empty it with TakeAll. Map messages are
 * recorded, because their value tells a home chest (true) from another container (false).
 */
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;

namespace Island.Game.Tests.Management;

/// <summary>The home chests through the day/night switches, their refill on the bus, and emptying them through the loot window.</summary>
public sealed class HomeChestTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private static readonly ItemDefinition Water = new(7, "水/WATER", ItemCategory.Consumable) { MaxStack = 10 };

    /// <summary>
    /// Clears static state that another test class may have left behind. A leftover bHomeChestOnce
    /// would make the first switch act like a later one.
    /// </summary>
    public HomeChestTests()
    {
        EventHub.Reset();
        Messager.ClearAllMessage();
        Prefs.Store = new PreferenceStore();
        NightSpawnPoint.bHomeChestOnce = false;
    }

    public void Dispose()
    {
        Messager.ClearAllMessage();
        EventHub.Reset();
        NightSpawnPoint.bHomeChestOnce = false;
        _engine.Detach();
    }

    private sealed record World(HomeChestController Chests, SceneObject Chest, Lootable Loot, LootWindowView Window, UIText Info, List<bool> Maps);

    /// <summary>
    /// Returns the scene after its first frame, so tests start with the chest already hidden.
    /// </summary>
    private World Build()
    {
        World w = null!;
        _engine.Build(() =>
        {
            var dialog = new SceneObject("DialogMgr").AddComponent<DialogMgr>();
            dialog.dialog = new SceneObject("Dialog");
            var info = new SceneObject("Info").AddComponent<UIText>();
            dialog.info = info;

            var canvas = UIFactory.CreateCanvas("C");
            var windowObject = new SceneObject("LootWindow");
            windowObject.Transform.SetParent(canvas.Transform, false);
            // The window starts hidden without a normal close, and tests open it themselves with a
            // container and a bag.
            windowObject.AddComponent<UIWindow>().HideSilently();
            var view = windowObject.AddComponent<LootWindowView>();

            var chest = new SceneObject("HomeSupplyChest");
            var lootChest = chest.AddComponent<LootChest>();
            var loot = lootChest.Setup(4);
            loot.IsHomeChest = true;
            // Nothing is left to chance: the entry has a chance of 100, a range of 3 to 3 and a
            // constant roll of 0, so 3 Water is the expected refill throughout.
            lootChest.Generator = new PercentageLootGenerator(new LootTable("Home", [new(Water, 100f, 3, 3)]), loot, () => 0f);
            var supplies = new SceneObject("HomeSupplies").AddComponent<LootRefreshListener>();
            // Ties the listener to this chest. No test adds Water to the chest itself, so what is
            // found there comes from a refill.
            supplies.chest = lootChest;

            var controller = new SceneObject("HomeChests").AddComponent<HomeChestController>();
            controller.ChestObj.Add(chest);
            controller.lootWindow = view;
            var maps = new List<bool>();
            // Registered inside the build, before any chest can be emptied, so no map message is
            // missed.
            Messager.AddListener<bool>(GameEvent.UpdateMap, maps.Add);
            w = new World(controller, chest, loot, view, info, maps);
        });
        _engine.Step(1, 0.1f);
        return w;
    }

    [Fact]
    public void The_first_switch_hides_the_chests_and_every_later_one_refills_shows_and_announces_them()
    {
        var w = Build();
        Assert.Same(w.Chests, NightSpawnPoint.HomeChests);
        Assert.Same(w.Chests, HomeChestController.Instance);
        // Hidden from the first frame until a switch has passed.
        Assert.False(w.Chest.ActiveSelf);
        Assert.False(w.Chests.CheckShow());

        var night = new SceneObject("NightSpawnPoint").AddComponent<NightSpawnPoint>();
        // The first switch after the reset only sets the flag; chest and loot stay as they were.
        night.UpdateNightTimeState(true);
        Assert.True(HomeChestController.bHomeChestOnce);
        Assert.False(w.Chest.ActiveSelf);
        Assert.True(w.Loot.IsEmpty);

        night.UpdateNightTimeState(false);
        Assert.True(w.Chests.CheckShow());
        Assert.Equal(3, w.Loot.Items.Count(Water));
        Assert.Equal("家园补给已经准备就绪，返回太空舱领取吧！", w.Info.Text);

        // A refill replaces what was left rather than piling up.
        night.UpdateNightTimeState(true);
        // Still 3 and not 6, though nothing was taken between the two refills.
        Assert.Equal(3, w.Loot.Items.Count(Water));

        // Destroying the controller has to release both static references to it.
        SceneObject.DestroyImmediate(w.Chests.GameObject);
        Assert.Null(NightSpawnPoint.HomeChests);
        Assert.Null(HomeChestController.Instance);
    }

    [Fact]
    public void Emptying_a_home_chest_hides_it_and_tells_the_map_but_a_full_bag_leaves_it_out()
    {
        var w = Build();
        // Shows the chest without any switch, and it comes filled: the bigger bag below gets 3
        // Water from it.
        w.Chests.ShowHomeChest();
        Assert.True(w.Chest.ActiveSelf);

        var small = new ItemCollection("Bag", 1);
        small.Add(new ItemDefinition(8, "石头/STONE", ItemCategory.Resource) { MaxStack = 1 }, 1);
        Assert.True(w.Window.Open(w.Loot, small, w.Chest));
        // The single slot is taken by an unstackable stone, so TakeAll reports false, the chest
        // stays out and the map hears nothing.
        Assert.False(w.Window.TakeAll());
        Assert.True(w.Chest.ActiveSelf);
        Assert.Empty(w.Maps);

        var bag = new ItemCollection("Bag", 4);
        Assert.True(w.Window.Open(w.Loot, bag, w.Chest));
        Assert.True(w.Window.TakeAll());
        Assert.Equal(3, bag.Count(Water));
        Assert.False(w.Chest.ActiveSelf);
        Assert.Equal([true], w.Maps);
        // The home chest is refilled, never destroyed.
        _engine.Step(1, 0.1f);
        Assert.True(w.Chest.IsAlive);
    }

    [Fact]
    public void An_emptied_normal_container_tells_the_map_with_false_and_leaves_the_home_chests_alone()
    {
        var w = Build();
        w.Chests.ShowHomeChest();
        var barrel = new Lootable(2);
        barrel.Items.Add(Water, 2);
        var bag = new ItemCollection("Bag", 4);
        // No scene object is passed here, so the window has only the loot itself to tell that this
        // is not a home chest.
        Assert.True(w.Window.Open(barrel, bag));
        Assert.True(w.Window.TakeAll());
        Assert.Equal([false], w.Maps);
        // The home chest was shown beforehand so that a wrong hide would be noticed.
        Assert.True(w.Chest.ActiveSelf);
    }
}
