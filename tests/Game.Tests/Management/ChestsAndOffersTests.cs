/*
 * Builds a small scene with a home chest, a loot window, a dialog and a simulated publisher host,
 * then plays through supplies, looting and rewarded videos. Build wires everything inside the
 * engine, installs the host and runs one frame; the tests then act through the controllers and
 * read the results from bags, dialog text, map messages and host calls. Video rewards arrive only
 * after game time has advanced. Much of the state is static, so it is reset both before and after
 * a test.
 */
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Publisher;

namespace Island.Game.Tests.Management;

/// <summary>The home chests through the day/night switches and their refill on the bus, the loot window's single and double take, and the ammo offer.</summary>
public sealed class ChestsAndOffersTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private static readonly ItemDefinition Water = new(7, "水/WATER", ItemCategory.Consumable) { MaxStack = 10 };

    /// <summary>
    /// xUnit creates a new instance for each test, but the hub, messages, preferences and session
    /// are static and outlive it. The engine field is initialised before this body runs.
    /// </summary>
    public ChestsAndOffersTests()
    {
        EventHub.Reset();
        Messager.ClearAllMessage();
        Prefs.Store = new PreferenceStore();
        // With the flag cleared, the next day or night switch counts as the first one, which hides
        // the chests instead of filling them.
        NightSpawnPoint.bHomeChestOnce = false;
        PublisherSession.Reset();
        LootWindowView.OpenedHooks.Clear();
    }

    public void Dispose()
    {
        Messager.ClearAllMessage();
        EventHub.Reset();
        NightSpawnPoint.bHomeChestOnce = false;
        LootWindowView.OpenedHooks.Clear();
        PublisherSession.Reset();
        _engine.Detach();
    }

    /// <summary>
    /// The parts a test acts on or reads. Maps collects the values of the UpdateMap messages in the
    /// order they arrive.
    /// </summary>
    private sealed record World(HomeChestController Chests, SceneObject Chest, Lootable Loot, LootWindowView Window, UIText Info, List<bool> Maps, DesktopHost Host);

    private World Build()
    {
        // Assigned inside the callback below, which therefore has to run before Build goes on to
        // use it.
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
            windowObject.AddComponent<UIWindow>().HideSilently();
            var view = windowObject.AddComponent<LootWindowView>();
            view.TakeAllLabel = UIFactory.CreateText(windowObject.Transform, "Label", "");
            view.DoubleTakeButton = UIFactory.CreateButton(windowObject.Transform, "DoubleTake", "x2");
            PublisherScreens.BuildBridges();

            var chest = new SceneObject("HomeSupplyChest");
            var lootChest = chest.AddComponent<LootChest>();
            var loot = lootChest.Setup(4);
            loot.IsHomeChest = true;
            // A chance of 100, 3 as both minimum and maximum, and a roll fixed at 0 make the loot
            // predictable: a refill gives exactly 3 Water.
            lootChest.Generator = new PercentageLootGenerator(new LootTable("Home", [new(Water, 100f, 3, 3)]), loot, () => 0f);
            var supplies = new SceneObject("HomeSupplies").AddComponent<LootRefreshListener>();
            supplies.chest = lootChest;

            var controller = new SceneObject("HomeChests").AddComponent<HomeChestController>();
            controller.ChestObj.Add(chest);
            controller.lootWindow = view;
            // Connects the loot window to the double take and its video. Without this component
            // the window has no publisher side to ask.
            controller.GameObject.AddComponent<LootWindowHooks>().lootWindow = view;
            var maps = new List<bool>();
            Messager.AddListener<bool>(GameEvent.UpdateMap, maps.Add);
            w = new World(controller, chest, loot, view, info, maps, null!);
        });
        // The host is installed after the scene is built. The copy made by with keeps the same
        // object references and only fills in Host, which was null until now.
        w = w with { Host = DesktopHost.Install(_engine) };
        // One frame lets the new components start, after which the chest is hidden as the tests
        // expect.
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
        night.UpdateNightTimeState(true);
        // The flag is reset through NightSpawnPoint and read here through HomeChestController, so
        // both must show the same value.
        Assert.True(HomeChestController.bHomeChestOnce);
        Assert.False(w.Chest.ActiveSelf);
        // Being hidden is not enough: the first switch must not have filled the chest either.
        Assert.True(w.Loot.IsEmpty);

        // The second switch goes to day and the third to night, and both refill, so the direction
        // makes no difference.
        night.UpdateNightTimeState(false);
        Assert.True(w.Chests.CheckShow());
        Assert.Equal(3, w.Loot.Items.Count(Water));
        Assert.Equal("家园补给已经准备就绪，返回太空舱领取吧！", w.Info.Text);

        // A refill replaces what was left rather than piling up.
        night.UpdateNightTimeState(true);
        Assert.Equal(3, w.Loot.Items.Count(Water));

        SceneObject.DestroyImmediate(w.Chests.GameObject);
        // Both static references must be cleared with the controller, or a later scene would find
        // a destroyed one.
        Assert.Null(NightSpawnPoint.HomeChests);
        Assert.Null(HomeChestController.Instance);
    }

    [Fact]
    public void Emptying_a_home_chest_hides_it_and_tells_the_map_but_a_full_bag_leaves_it_out()
    {
        var w = Build();
        w.Chests.ShowHomeChest();
        Assert.True(w.Chest.ActiveSelf);

        var small = new ItemCollection("Bag", 1);
        // One slot, filled by a stone with a stack size of 1, leaves no room for Water, so the
        // take has to fail.
        small.Add(new ItemDefinition(8, "石头/STONE", ItemCategory.Resource) { MaxStack = 1 }, 1);
        Assert.True(w.Window.Open(w.Loot, small, w.Chest));
        Assert.False(w.Window.TakeAll());
        Assert.True(w.Chest.ActiveSelf);
        // No message may go out while the chest still holds something, since the map is told only
        // about emptied containers.
        Assert.Empty(w.Maps);

        var bag = new ItemCollection("Bag", 4);
        // The same chest is opened again with a roomier bag. Getting all 3 Water shows that the
        // failed take lost nothing.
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
        // Opened without a container object, as opposed to the home chest, whose scene object is
        // passed along.
        Assert.True(w.Window.Open(barrel, bag));
        Assert.True(w.Window.TakeAll());
        Assert.Equal([false], w.Maps);
        Assert.True(w.Chest.ActiveSelf);
    }

    [Fact]
    public void The_window_offers_the_double_take_by_the_tutorial_step_and_for_home_chests_and_pays_it_after_the_video()
    {
        var w = Build();
        var bag = new ItemCollection("Bag", 4);
        var barrel = new Lootable(2);
        barrel.Items.Add(Water, 2);

        // Before the collection step: "Pick all", no double take, and the double button takes once.
        Assert.True(w.Window.Open(barrel, bag));
        Assert.Equal(("全部领取", false), (w.Window.TakeAllLabel!.Text, w.Window.DoubleTakeButton!.GameObject.ActiveSelf));
        // Nothing is advanced before the next check, so the 2 Water must arrive at once, undoubled
        // and without a video.
        w.Window.RequestDoubleTake();
        Assert.Equal(2, bag.Count(Water));

        // The home chest always doubles, through the video "Double", and a bag too small for a doubled
        // stack leaves that stack in the chest.
        w.Chests.ShowHomeChest();
        var other = new ItemDefinition(9, "木头/WOOD", ItemCategory.Resource) { MaxStack = 10 };
        w.Loot.Items.Add(other, 5);
        bag.Clear();
        // Fills three of the four slots with 10, 10 and 1. Doubled Water is 6 and takes the free
        // slot; doubled wood is 10, but the last wood stack has room for only 9. The 5 wood
        // therefore stay in the chest whole, although a single helping would have fitted.
        bag.Add(other, 10);
        bag.Add(other, 10);
        bag.Add(other, 1);
        Assert.True(w.Window.Open(w.Loot, bag, w.Chest));
        Assert.Equal(("双倍领取", true), (w.Window.TakeAllLabel!.Text, w.Window.DoubleTakeButton!.GameObject.ActiveSelf));
        w.Window.RequestDoubleTake();
        // Still nothing right after the request: the reward waits for the video, which finishes
        // during the advance below.
        Assert.Equal(0, bag.Count(Water));
        _engine.Advance(1f, 0.1f);
        Assert.Contains(w.Host.Calls, c => c.Argument == LootWindowHooks.DoubleVideoParameter);
        Assert.Equal(6, bag.Count(Water));
        Assert.Equal(5, w.Loot.Items.Count(other));
        Assert.Equal("领取成功，双倍奖励已下发!", w.Info.Text);
        // The wood left behind keeps the chest from being empty, so it stays visible.
        Assert.True(w.Chest.ActiveSelf);

        // Once the collection step is done a normal container shows the double take too.
        Prefs.SetInt(GamePrefs.CollectionFinish, 1);
        Assert.True(w.Window.Open(barrel, bag));
        Assert.True(w.Window.DoubleTakeButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ammo_offer_keeps_its_first_type_pays_after_a_good_video_and_stays_open_after_a_failed_one()
    {
        var w = Build();
        AmmoPackController ammo = null!;
        UIText count = null!;
        // A second Build on the same engine adds the ammo page to the existing scene.
        _engine.Build(() =>
        {
            ammo = new SceneObject("AmmoPack").AddComponent<AmmoPackController>();
            ammo.m_AmmoPage = new SceneObject("AmmoPage");
            ammo.m_AmmoPage.SetActive(false);
            count = new SceneObject("Count").AddComponent<UIText>();
            ammo.m_AmmountTxt = count;
        });
        var paid = new List<AmmoType>();
        Messager.AddListener<AmmoType>(GameEvent.GetAmmoPack, paid.Add);
        Assert.Same(ammo, AmmoPackController.Instance);

        ammo.ShowAmmoPack(AmmoType.RedAmmo);
        // Asked for while the red offer is still open, so it must not replace the type the player
        // was shown.
        ammo.ShowAmmoPack(AmmoType.BlueAmmo);
        Assert.Equal((AmmoType.RedAmmo, "x 50"), (ammo.m_CurAmmoType, count.Text));

        w.Host.VideoSucceeds = false;
        ammo.GetAmmoPack();
        _engine.Advance(1f, 0.1f);
        // A failed video pays nothing and keeps the page open, so the player can try again without
        // a new offer.
        Assert.Empty(paid);
        Assert.True(ammo.IsOpen);

        w.Host.VideoSucceeds = true;
        ammo.GetAmmoPack();
        _engine.Advance(1f, 0.1f);
        // An exact match: one payment for two attempts, and of the first type offered.
        Assert.Equal([AmmoType.RedAmmo], paid);
        Assert.False(ammo.IsOpen);
        Assert.Contains(w.Host.Calls, c => c.Argument == AmmoPackController.VideoParameter);
    }
}
