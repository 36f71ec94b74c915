/*
 * Plays the new-player tutorial in a simulated engine and checks which pointers, locks, windows
 * and saved flags change at each step. Build makes the scene, connects it to a
 * TutorialNotificationManager and returns a World through which the tests reach the parts. A test
 * then acts as the player by changing the item collections, raising EventHub events and calling
 * the manager's methods, and lets simulated time pass with Advance where the tutorial waits.
 * ThroughStep1 and ThroughStep2 are shortcuts that must run in that order. The event hub,
 * preferences, publisher session and log sink are static, so the constructor sets them up before
 * Build is called.
 */
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Tests.Management;

/// <summary>
/// The new-player tutorial with its pointers, windows and locks as plain objects, the player's four
/// collections, a real crafting window and the two bars' slot views; the player's actions come as
/// collection changes and hub events.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Names hold two languages divided by a slash. The tutorial is given the whole name and cuts
    /// it to one language itself, so these definitions must keep both halves.
    /// </summary>
    private static readonly ItemDefinition Wood = new(1, "木材/WOOD", ItemCategory.Resource) { MaxStack = 50 };
    private static readonly ItemDefinition Stone = new(2, "石头/STONE", ItemCategory.Resource) { MaxStack = 50 };
    private static readonly ItemDefinition Metal = new(5, "金属零件/METAL PARTS", ItemCategory.Resource) { MaxStack = 50 };
    private static readonly ItemDefinition Terraformer = new(100, "地形改造器/TERRAFORMER", ItemCategory.Tool) { AmmoType = 0 };
    private static readonly ItemDefinition Battery = new(110, "电池/BATTERY", ItemCategory.Ammo) { MaxStack = 99, AmmoType = 0 };
    private static readonly ItemDefinition Base = new(200, "木地基/WOODEN BASE", ItemCategory.Building) { MaxStack = 50 };
    private static readonly ItemDefinition Slab = new(201, "木楼板/WOODEN SLAB", ItemCategory.Building) { MaxStack = 50 };
    private static readonly ItemDefinition WindowPart = new(203, "木窗/WOODEN WINDOW", ItemCategory.Building) { MaxStack = 50 };
    private static readonly ItemDefinition Door = new(204, "木门/WOODEN DOOR", ItemCategory.Building) { MaxStack = 50 };

    private readonly GameEngine _engine = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the sink that was in
    /// place before the test's own.
    /// </summary>
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    /// <summary>
    /// Counts OnTutorialDone events, through the handler that Build registers.
    /// </summary>
    private int _experienceEvents;

    public TutorialTests()
    {
        EventHub.Reset();
        Messager.ClearAllMessage();
        // A new store without a path starts with no keys, so a finished tutorial saved by another
        // test can't leak in.
        Prefs.Store = new PreferenceStore();
        PublisherSession.Reset();
        // Warnings are kept as well as errors, because the test of mended settings looks for them.
        Log.Sink = (level, text) => { if (level >= LogLevel.Warning) _log.Add(text); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        EventHub.Reset();
        PublisherSession.Reset();
        _engine.Detach();
    }

    private sealed class World
    {
        /// <summary>
        /// The fields are filled by Build inside the engine's callback; the null! values only quiet
        /// the compiler until then.
        /// </summary>
        public TutorialNotificationManager T = null!;
        public MenuManager Menu = null!;
        public ItemCollection Equip = null!, Bag = null!, ItemBar = null!, BuildBar = null!;
        public SlotGrid ItemSlots = null!, BuildSlots = null!;
        public CraftingWindowView Crafting = null!;
        public UIWindow CraftWindow = null!, Step1 = null!, Step2 = null!, Step3 = null!, Explained = null!;
        public UIButton Die = null!;
        public SceneObject AfterTutorial = null!;

        public BlueprintRowView Row(ItemDefinition d) => Crafting.Rows.First(r => r.Blueprint!.Result == d);
        /// <summary>
        /// Finds a slot by the item it shows, inactive slots included. The item must already lie in
        /// the bar, since First throws when no slot matches.
        /// </summary>
        public SlotView Slot(SlotGrid grid, ItemDefinition d) => grid.GetComponentsInChildren<SlotView>(true).First(s => s.inventoryItemID == d.Id);
        /// <summary>
        /// Parses the displayed text, so it works only once the tutorial has written a number:
        /// WithBadge starts with an empty text, which int.Parse refuses.
        /// </summary>
        public static int Badge(SceneObject? pointer) => int.Parse(pointer!.GetComponent<PointerUi>()!.NumberOfItemsLeft!.Text);
        public static bool BadgeShown(SceneObject? pointer) => pointer!.GetComponent<PointerUi>()!.NumberObject!.ActiveSelf;
    }

    private static SceneObject Off(string name)
    {
        // Starts switched off, so that finding the object active later shows that something turned
        // it on.
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    private static UIWindow Window(string name)
    {
        var w = new SceneObject(name).AddComponent<UIWindow>();
        // Windows start hidden, so a later IsVisible means that the step really opened them.
        w.HideSilently();
        return w;
    }

    /// <summary>A pointer or hint object with a badge.</summary>
    private static SceneObject WithBadge(SceneObject o)
    {
        var ui = o.AddComponent<PointerUi>();
        ui.NumberObject = new SceneObject("Badge");
        // The badge and the X hang under the pointer object, so they move with it when it is
        // placed on a row or slot.
        ui.NumberObject.Transform.SetParent(o.Transform, false);
        ui.xObject = new SceneObject("X");
        ui.xObject.Transform.SetParent(o.Transform, false);
        ui.NumberOfItemsLeft = UIFactory.CreateText(ui.NumberObject.Transform, "Number", "");
        return o;
    }

    private World Build(bool done = false, Action<TutorialNotificationManager>? tune = null)
    {
        // The saved flag must be written before the scene is built and stepped, because it decides
        // whether the tutorial counts as already done.
        Prefs.SetBool(GamePrefs.ShowHelpOnce, done);
        var w = new World();
        // The scene is wired inside this callback and the first frame runs only at the Step below,
        // so the manager has its references and counts before it is stepped.
        _engine.Build(() =>
        {
            var items = ItemDatabase.Create([Wood, Stone, Metal, Terraformer, Battery, Base, Slab, WindowPart, Door]);
            w.Menu = new SceneObject("VtgameManager").AddComponent<MenuManager>();
            w.AfterTutorial = Off("AfterTutorial");
            w.Menu.guiToEnableOnStartAfterTutorial = [w.AfterTutorial];
            (w.Equip, w.Bag, w.ItemBar, w.BuildBar) = (new("Character", 6), new("Inventory", 24), new("SkillbarInventory", 6), new("SkillbarBuilding", 6));

            var canvas = UIFactory.CreateCanvas("C");
            // Six slot views over a collection of six, so each item put in the bar has a view that
            // a pointer can be hung on.
            w.ItemSlots = SlotGrid.Create(canvas.Transform, "ItemBar", w.ItemBar, 6);
            w.BuildSlots = SlotGrid.Create(canvas.Transform, "BuildBar", w.BuildBar, 6);
            var craft = UIFactory.CreateRect(canvas.Transform, "CraftingWindowStandard");
            w.CraftWindow = craft.GameObject.AddComponent<UIWindow>();
            w.Crafting = craft.GameObject.AddComponent<CraftingWindowView>();
            w.Crafting.BlueprintContainer = UIFactory.CreateRect(craft.Transform, "Content").GameObject;
            var station = new SceneObject("Station").AddComponent<CraftingStation>();
            station.Configure([w.Bag], [w.BuildBar, w.ItemBar, w.Bag], () => 99);
            // One Metal is the only ingredient of every blueprint. The book has a row for each of
            // the six items the tutorial names, plus Metal, which it doesn't name.
            Blueprint B(ItemDefinition d) => new(d, 1, 1f, [new Ingredient(Metal, 1)]);
            w.Crafting.Configure(station, RecipeBook.Create([B(Metal), B(Terraformer), B(Battery), B(Base), B(WindowPart), B(Door), B(Slab)]));

            var template = UIFactory.CreateRect(canvas.Transform, "PointerTemplate").GameObject;
            // The template stays inactive so that it is not itself seen as a pointer; the tests
            // look at the instances placed on rows and slots.
            WithBadge(template).SetActive(false);

            var t = new SceneObject("Tutorial").AddComponent<TutorialNotificationManager>();
            w.T = t;
            // The link goes both ways: the menu starts the tutorial through this field, and the
            // tutorial gets the menu's object on the next line.
            w.Menu.tutorialNotificationManager = t;
            t.VtgameManager = w.Menu.GameObject;
            t.itemDatabase = items;
            (t.terraformerName, t.batteryName, t.baseName, t.windowName, t.doorName, t.slabName) =
                (Terraformer.Name, Battery.Name, Base.Name, WindowPart.Name, Door.Name, Slab.Name);
            (t.Craft1Count, t.Craft2Count, t.WoodCount, t.BuildCount) = (1, 3, 2, 4);
            (t.equipUI, t.inventoryUI, t.inventorySkillbarUI, t.buildingInventorySkillbarUI) = (w.Equip, w.Bag, w.ItemBar, w.BuildBar);
            (t.craftingWindowUIToHide, t.craftWindowToClose, t.BluePrintContainer) = (w.Crafting, w.CraftWindow, w.Crafting.BlueprintContainer);
            (t.InventoryEquipedContainer, t.InventoryBuildContainer, t.PointerTemplate) = (w.ItemSlots.GameObject, w.BuildSlots.GameObject, template);
            w.Die = new SceneObject("DieBtn").AddComponent<UIButton>();
            t.DieButton = w.Die;
            t.DieButtonLock = new SceneObject("DieButtonLock");
            (t.storeLockObject, t.scoreLockObject) = (new SceneObject("StoreLock"), new SceneObject("ScoreLock"));
            (t.DriveLeft, t.DriveRight, t.DeleteBuildingLeft, t.DeleteBuildingRight) =
                (new SceneObject("DriveLeft"), new SceneObject("DriveRight"), new SceneObject("DeleteLeft"), new SceneObject("DeleteRight"));
            (t.cancelTutorial, t.MapPointer, t.targetPointer, t.targetLight, t.LootTakeAllPointer) =
                (new SceneObject("Cancel"), new SceneObject("MapPointer"), new SceneObject("TargetPointer"), new SceneObject("TargetLight"), new SceneObject("TakeAllPointer"));
            (t.CraftPointer, t.DoCraftPointer, t.DoShootPointerLeft, t.DoShootPointerRight) =
                (new SceneObject("CraftPointer"), new SceneObject("DoCraftPointer"), new SceneObject("ShootLeft"), new SceneObject("ShootRight"));
            (t.chopTreesPointer, t.buildModePointer) = (WithBadge(new SceneObject("ChopTrees")), WithBadge(new SceneObject("BuildMode")));
            (t.BuildPointer, t.DoBuildPointerLeft, t.DoBuildPointerRight, t.savePointer) =
                (new SceneObject("BuildPointer"), new SceneObject("PlaceLeft"), new SceneObject("PlaceRight"), new SceneObject("SavePointer"));
            (t.tutorialTempLock, t.closeCraftToLock, t.waitingScreen) = (new SceneObject("TempLock"), Off("CraftLock"), Off("Waiting"));
            (w.Step1, w.Step2, w.Step3, w.Explained) = (Window("Step1"), Window("Step2"), Window("Step3"), Window("Explained"));
            (t.step1DoneUi, t.step2DoneUi, t.step3DoneUi, t.step3ExplainedUi) = (w.Step1, w.Step2, w.Step3, w.Explained);
            // Runs last in the callback, so a test's changes override the values above and are
            // still in place before the first frame.
            tune?.Invoke(t);
        });
        EventHub.Register(HubEvents.OnTutorialDone, () => _experienceEvents++);
        // One frame of 0.1 s lets the manager start. Checks made right after Build rely on it,
        // such as the locks, the shortened name and the mended counts.
        _engine.Step(1, 0.1f);
        return w;
    }

    /// <summary>
    /// Time passes in frames of 0.1 s. The tests wait 0.6 or 0.7 s for things that take about half
    /// a second, which leaves a frame or more to spare.
    /// </summary>
    private void Advance(float seconds) => _engine.Advance(seconds, 0.1f);

    /// <summary>
    /// Reads each object's own flag and ignores its parents, so an active child of a hidden parent
    /// counts as true. A null object throws.
    /// </summary>
    private static bool[] Active(params SceneObject?[] objects) => objects.Select(o => o!.ActiveSelf).ToArray();

    // ---- driving a new player to a step ----

    private void ThroughStep1(World w)
    {
        // Leads a new player from the start of the game to the window that ends step 1. The order
        // is that of the tutorial: map, loot window (1), loot taken, crafting window (2), crafted
        // items.
        w.Menu.VtGameStart();
        w.T.HideMapPointer();
        EventHub.Execute(HubEvents.WindowOpened(1));
        EventHub.Execute(HubEvents.OnLootCollected);
        w.CraftWindow.Show();
        EventHub.Execute(HubEvents.WindowOpened(2));
        // The pointers on the crafting rows come with a delay, so the items are added only after
        // it has passed.
        Advance(0.7f);
        w.ItemBar.Add(Terraformer, 1);
        // Three separate additions, because Craft2Count is 3 and an addition counts one whatever
        // its size. A single addition of 15 would leave two to go.
        for (int i = 0; i < 3; i++) w.ItemBar.Add(Battery, 5);
        Advance(0.6f);
    }

    private void ThroughStep2(World w)
    {
        // Carries on from the end of ThroughStep1: equip both items, gather wood, then craft the
        // four building parts, up to the window that ends step 2.
        w.T.ShowEquipPointerStep2Go();
        Advance(0.7f);
        w.Equip.Add(Terraformer, 1);
        w.Equip.Add(Battery, 5);
        // WoodCount is 2 and a pickup counts one, so the wood is added twice.
        w.Bag.Add(Wood, 1);
        w.Bag.Add(Wood, 1);
        w.CraftWindow.Show();
        EventHub.Execute(HubEvents.WindowOpened(2));
        Advance(0.7f);
        // One of each part is enough to end the step. The order is free: the long test below adds
        // them in reverse.
        foreach (var d in new[] { Base, WindowPart, Door, Slab }) w.BuildBar.Add(d, 1);
        Advance(0.6f);
    }

    [Fact]
    public void Only_the_last_step_window_saves_and_it_saves_the_four_collections_of_the_character()
    {
        var w = Build();
        var items = ItemDatabase.Create([Wood, Terraformer, Battery, Base]);
        var holder = new SceneObject("Saves");
        holder.SetActive(false); // its load never starts: only its savers are used
        var save = holder.AddComponent<SaveLoadManagerVt>();
        // A fifth collection that does not belong to the character; its key must still be missing
        // after the last step.
        var store = new ItemCollection("Store", 6);
        (save.mm_InventoryCollection, save.mm_CharacterCollection, save.mm_SkillbarInventory, save.mm_SkillbarBuilding, save.mm_StoreCollection) =
            (new CollectionSaver(w.Bag, items, "Inventory"), new CollectionSaver(w.Equip, items, "Character"),
             new CollectionSaver(w.ItemBar, items, "SkillbarInventory"), new CollectionSaver(w.BuildBar, items, "SkillbarBuilding"),
             new CollectionSaver(store, items, "Store"));
        w.T.saveLoadManagerVt = save;
        // The keys are taken from the save manager itself, so the checks cover just the
        // collections it counts as the character's.
        var character = save.CharacterCollectionSavers().Select(x => x!.Key).ToArray();

        // The closing routines are started directly instead of being played up to, so whatever is
        // saved can only come from them. Steps 1 and 2 must write no key at all.
        w.T.StartRoutine(nameof(TutorialNotificationManager.FinaliseStep1craftEnum), w.T.FinaliseStep1craftEnum());
        w.T.StartRoutine(nameof(TutorialNotificationManager.FinaliseStep2craftEnum), w.T.FinaliseStep2craftEnum());
        Advance(1f);
        Assert.All(character, key => Assert.False(Prefs.HasKey(key), key));

        w.T.StartRoutine(nameof(TutorialNotificationManager.FinaliseStep3craftEnum), w.T.FinaliseStep3craftEnum());
        Advance(1f);
        Assert.All(character, key => Assert.True(Prefs.HasKey(key), key));
        Assert.False(Prefs.HasKey(save.mm_StoreCollection.Key));
        Assert.True(w.Step3.IsVisible);
    }

    [Fact]
    public void A_new_player_is_led_from_the_map_to_the_last_placement_and_the_reward()
    {
        var w = Build();
        var t = w.T;
        // Before the game starts, the store, score and die button are locked and driving is off.
        Assert.Equal([true, true, false, true], Active(t.storeLockObject, t.scoreLockObject, t.DriveLeft, t.DieButtonLock));
        Assert.False(w.Die.Interactable);
        Assert.Equal("地形改造器", t.terraformerName); // reduced to the language in force

        w.Menu.VtGameStart();
        Assert.Equal([true, true, false], Active(t.cancelTutorial, t.MapPointer, t.targetPointer));
        EventHub.Execute(HubEvents.WindowOpened(2)); // crafting before its step: no pointers
        t.HideMapPointer();
        Assert.Equal([false, true, true], Active(t.MapPointer, t.targetPointer, t.targetLight));
        EventHub.Execute(HubEvents.WindowOpened(1));
        Assert.True(t.LootTakeAllPointer!.ActiveSelf);
        EventHub.Execute(HubEvents.OnLootCollected);
        Assert.Equal([false, false, false, true], Active(t.targetPointer, t.targetLight, t.LootTakeAllPointer, t.CraftPointer));
        // Taking the loot also leaves a mark in the preferences, besides swapping the loot
        // pointers for the crafting pointer.
        Assert.Equal(1, Prefs.GetInt(GamePrefs.CollectionFinish));

        // The crafting window: the item bar is cleared into the bag, then pointer 1 (no badge for a count of 1) and pointer 2 (3).
        w.ItemBar.Add(Stone, 4);
        w.CraftWindow.Show();
        EventHub.Execute(HubEvents.WindowOpened(2));
        // Opening the window places nothing at once; the pointers appear only after the wait
        // below.
        Assert.Null(t.PointerInstance1);
        Advance(0.7f);
        Assert.Equal((0, 4), (w.ItemBar.Count(Stone), w.Bag.Count(Stone)));
        Assert.Same(w.Row(Terraformer).Transform, t.PointerInstance1!.Transform.Parent);
        Assert.Same(w.Row(Battery).Transform, t.PointerInstance2!.Transform.Parent);
        Assert.False(World.BadgeShown(t.PointerInstance1));
        Assert.Equal((true, 3), (World.BadgeShown(t.PointerInstance2), World.Badge(t.PointerInstance2)));
        // Opened again: a second set, whose badges are the ones that count.
        var first = t.PointerInstance2;
        EventHub.Execute(HubEvents.WindowOpened(2));
        Advance(0.7f);
        Assert.NotSame(first, t.PointerInstance2);
        // The first set stays on the row beside the second, so the row holds two pointers although
        // PointerInstance2 names only the newer one.
        Assert.Equal(2, w.Row(Battery).GetComponentsInChildren<PointerUi>(true).Length);

        // Batteries first: the badge counts down and never hides; the step ends on the terraformer.
        foreach (int left in new[] { 2, 1, 0 })
        {
            w.ItemBar.Add(Battery, 5);
            // Three packs take the count from 3 to 2, 1 and 0. The badge's own flag stays on even
            // at 0; it goes out of sight because the pointer above it is switched off.
            Assert.Equal((true, left), (World.BadgeShown(t.PointerInstance2), World.Badge(t.PointerInstance2)));
        }
        Assert.False(t.PointerInstance2!.ActiveSelf);
        // The row of a finished blueprint is closed as well, while the window stays open because
        // the terraformer is still missing.
        Assert.False(w.Row(Battery).GameObject.ActiveSelf);
        Assert.True(w.CraftWindow.IsVisible);
        w.ItemBar.Add(Battery, 5); // past its count: nothing more
        // The fourth pack leaves the count at 0 and does not take it to -1.
        Assert.Equal(0, t.Craft2Count);
        w.ItemBar.Add(Terraformer, 1);
        // With both counts met the window closes by itself, and the lock goes on so that crafting
        // stays shut until a later step.
        Assert.Equal([false, false, true], Active(w.CraftWindow.GameObject, t.CraftPointer, t.closeCraftToLock));
        Advance(0.6f);
        Assert.True(w.Step1.IsVisible);
        // The references to the crafting pointers are dropped at the end of the step; the same
        // fields are used again below for the item bar.
        Assert.Null(t.PointerInstance1);

        // Equip both; taking the terraformer off again shows its pointer.
        t.ShowEquipPointerStep2Go();
        Advance(0.7f);
        var terraformerSlot = w.Slot(w.ItemSlots, Terraformer);
        Assert.Same(terraformerSlot.Transform, t.PointerInstance1!.Transform.Parent);
        Assert.Same(w.Slot(w.ItemSlots, Battery).Transform, t.PointerInstance2!.Transform.Parent);
        Assert.True(terraformerSlot.deactivateDragForTutorial);
        // The temporary lock was on when the scene was built and is off once the pointers stand on
        // their slots.
        Assert.False(t.tutorialTempLock!.ActiveSelf);
        w.Equip.Add(Terraformer, 1);
        Assert.False(t.PointerInstance1.ActiveSelf);
        // Equipping can be undone, so the tutorial must follow removals too. Otherwise the player
        // would have no pointer back to the missing item.
        w.Equip.RemoveAt(FirstSlot(w.Equip, Terraformer));
        Assert.True(t.PointerInstance1.ActiveSelf);
        w.Equip.Add(Terraformer, 1);
        w.Equip.Add(Battery, 5);
        Assert.Equal([true, true, true], Active(t.chopTreesPointer, t.DoShootPointerLeft, t.DoShootPointerRight));
        // The badge starts at WoodCount, which is 2.
        Assert.Equal(2, World.Badge(t.chopTreesPointer));

        // A stack of five wood counts one pickup; stone counts nothing.
        w.Bag.Add(Wood, 5);
        w.Bag.Add(Stone, 1);
        Assert.Equal(1, World.Badge(t.chopTreesPointer));
        w.Bag.Add(Wood, 1);
        // The second pickup brings the count to 0: the wood and shooting pointers go, and the
        // crafting pointer returns for the building parts.
        Assert.Equal([false, false, true], Active(t.chopTreesPointer, t.DoShootPointerLeft, t.CraftPointer));

        // The four elements, from a building bar cleared into the bag.
        w.BuildBar.Add(Base, 2);
        w.CraftWindow.Show();
        EventHub.Execute(HubEvents.WindowOpened(2));
        Advance(0.7f);
        // The building bar is emptied into the bag just as the item bar was. The two bases that
        // were there beforehand don't count as crafted.
        Assert.Equal((0, 2), (w.BuildBar.Count(Base), w.Bag.Count(Base)));
        Assert.Same(w.Row(Slab).Transform, t.PointerInstance4!.Transform.Parent);
        // Added in reverse order of the pointers, which shows that the parts may be made in any
        // order and that the step waits for all four.
        foreach (var d in new[] { Slab, Door, WindowPart, Base }) w.BuildBar.Add(d, 1);
        Assert.False(w.CraftWindow.IsVisible);
        Advance(0.6f);
        Assert.True(w.Step2.IsVisible);

        // Building: opening build mode before the step does nothing; then only the base can be pressed.
        t.SetUpBuildCounter();
        // The counter is guarded by the step. Without ShowBuildModePointerStep3Go the call must
        // not open the explanation window.
        Assert.False(w.Explained.IsVisible);
        t.ShowBuildModePointerStep3Go();
        Assert.True(t.BuildPointer!.ActiveSelf);
        t.SetUpBuildCounter();
        // Deleting and driving stay off while the player is building.
        Assert.Equal([false, true, false, false], Active(t.BuildPointer, t.buildModePointer, t.DeleteBuildingLeft, t.DriveLeft));
        Assert.True(w.Explained.IsVisible);
        Assert.Equal(4, World.Badge(t.buildModePointer));
        SlotView[] slots = [w.Slot(w.BuildSlots, Base), w.Slot(w.BuildSlots, WindowPart), w.Slot(w.BuildSlots, Door), w.Slot(w.BuildSlots, Slab)];
        // The slot's flag means blocked, so it is turned round here: true means that the slot can
        // be pressed. Being local functions, Presses and Pointers read the state afresh at each
        // call.
        bool[] Presses() => slots.Select(s => !s.deactivateItemForTutorial).ToArray();
        bool[] Pointers() => Active(t.PointerInstance1, t.PointerInstance2, t.PointerInstance3, t.PointerInstance4);
        Assert.Equal([true, false, false, false], Presses());
        Assert.Equal([true, false, false, false], Pointers());
        // Dragging is blocked on all four slots, even on the one that may be pressed.
        Assert.All(slots, s => Assert.True(s.deactivateDragForTutorial));

        void Place(ItemDefinition d)
        {
            // Plays a placement as the tutorial sees it: the part leaves the bar, then the event
            // reports that it was built. The part must still be in the bar, since FirstSlot gives
            // -1 otherwise.
            w.BuildBar.RemoveAt(FirstSlot(w.BuildBar, d));
            EventHub.Execute(HubEvents.OnBuildRecived);
        }
        Place(Base);
        Advance(0.6f);
        Assert.Equal(3, World.Badge(t.buildModePointer));
        // The first placement takes the badge from 4 to 3 and passes the permission from the base
        // to the window.
        Assert.Equal([false, true, false, false], Presses());
        Assert.Equal([false, true, false, false], Pointers());
        // Two quick placements: each counts after its own half second.
        Place(WindowPart);
        Place(Door);
        Advance(0.6f);
        // Both waits began together, so 0.6 s covers the two of them and the badge goes from 3 to
        // 1. The door was placed without its slot ever being seen as open, and only the slab is
        // left.
        Assert.Equal(1, World.Badge(t.buildModePointer));
        Assert.Equal([false, false, false, true], Presses());
        Assert.Equal([false, false, false, true], Pointers());
        Assert.Equal(0, _experienceEvents);

        Place(Slab);
        Advance(0.6f);
        Assert.True(w.Menu.showHelpOnce);
        Assert.True(Prefs.GetBool(GamePrefs.ShowHelpOnce));
        // A flag left on would keep a slot blocked after the tutorial, so both kinds are checked
        // on all four slots.
        Assert.All(slots, s => Assert.False(s.deactivateItemForTutorial || s.deactivateDragForTutorial));
        Assert.Equal([false, false, false, true, true], Active(t.buildModePointer, t.storeLockObject, t.cancelTutorial, t.savePointer, w.AfterTutorial));
        Assert.Null(t.PointerInstance1);
        Assert.True(w.Row(Battery).GameObject.ActiveSelf); // the blueprints closed for the tutorial are back, without old pointers
        // Another frame is run before looking for leftovers, and the search includes inactive
        // pointers.
        Advance(0.1f);
        Assert.Empty(w.Crafting.GetComponentsInChildren<PointerUi>(true));
        Advance(0.6f);
        // The window comes 0.7 s after the finish was seen, later than the unlocking, which is
        // already done at that point.
        Assert.True(w.Step3.IsVisible);
        t.GrantTutorialExperience();
        // The count was 0 before the last placement and is 1 now, so the finish and the grant
        // together raise the event just once.
        Assert.Equal(1, _experienceEvents);
    }

    private static int FirstSlot(ItemCollection c, ItemDefinition d)
    {
        // An empty slot is null and compares as no match. The lowest index wins when an item lies
        // in several slots, and -1 means it is in none.
        for (int i = 0; i < c.Size; i++) if (c[i]?.Id == d.Id) return i;
        return -1;
    }

    [Fact]
    public void Opening_the_loot_window_before_the_map_points_at_the_container_and_the_take_all()
    {
        var w = Build();
        w.Menu.VtGameStart();
        EventHub.Execute(HubEvents.WindowOpened(1));
        // Opening the container first counts as having passed the map: its pointer goes and the
        // three loot hints appear together.
        Assert.Equal([false, true, true, true], Active(w.T.MapPointer, w.T.targetPointer, w.T.targetLight, w.T.LootTakeAllPointer));
        w.T.HideMapPointer(); // the map afterwards changes nothing
        Assert.True(w.T.targetPointer!.ActiveSelf);
        EventHub.Execute(HubEvents.OnLootCollected);
        // The shortcut must join the normal path again, with crafting allowed once the loot is
        // taken.
        Assert.True(w.T.allowCraftPointers);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cancelling_at_any_step_unlocks_the_same_set_and_shows_the_save_pointer(int step)
    {
        var w = Build();
        var t = w.T;
        w.Menu.VtGameStart();
        // ThroughStep1 starts the game again, so for steps 2 and 3 the start above is followed by
        // a second one that resets the tutorial.
        if (step >= 2) ThroughStep1(w);
        if (step >= 2) t.ShowEquipPointerStep2Go();
        Advance(0.7f);
        if (step >= 3)
        {
            ThroughStep2(w);
            t.ShowBuildModePointerStep3Go();
            t.SetUpBuildCounter();
        }
        // Makes sure that some step is really under way. Otherwise the check below that the flags
        // are off would pass without a cancel.
        Assert.Contains(true, new[] { t.allowMapPointer, t.allowInventoryPointers, t.allowBuildingBuildCounter });

        t.CancelTutorial();

        Assert.True(w.Menu.showHelpOnce);
        Assert.True(Prefs.GetBool(GamePrefs.ShowHelpOnce));
        // The expected values are the same for all three steps, so a lock added to one step must
        // also be released from the others.
        Assert.Equal([false, false, false, true, true, true, true],
            Active(t.storeLockObject, t.scoreLockObject, t.DieButtonLock, t.DriveLeft, t.DriveRight, t.savePointer, w.AfterTutorial));
        Assert.True(w.Die.Interactable);
        Assert.Equal([false, false, false, false, false, false],
            Active(t.cancelTutorial, t.MapPointer, t.chopTreesPointer, t.buildModePointer, t.DoBuildPointerLeft, t.closeCraftToLock));
        Assert.False(t.allowMapPointer || t.allowInventoryPointers || t.allowBuildingBuildCounter || t.Item1IsReady);
        // Covers all slots of both bars, inactive ones included, and not just those the current
        // step had blocked.
        Assert.All(w.ItemSlots.GetComponentsInChildren<SlotView>(true).Concat(w.BuildSlots.GetComponentsInChildren<SlotView>(true)),
            s => Assert.False(s.deactivateItemForTutorial || s.deactivateDragForTutorial));
        // The collections are no longer watched.
        w.Bag.Add(Wood, 1);
        EventHub.Execute(HubEvents.OnBuildRecived);
        Advance(0.6f);
        // Wood or a placement would have moved a running step. The 0.6 s gives a delayed count
        // time to show before the check.
        Assert.Null(t.PointerInstance1);
    }

    [Fact]
    public void The_save_pointer_returns_300_s_after_each_save_and_the_first_save_is_reported_once()
    {
        var w = Build(done: true);
        var host = DesktopHost.Install(_engine);
        var t = w.T;
        // A player who has finished before finds nothing locked, and the save pointer is not shown
        // at once.
        Assert.Equal([false, false], Active(t.storeLockObject, t.savePointer));
        Assert.True(w.Die.Interactable);
        // Build has already used 0.1 s, so this reaches 299.1 s, just short of the 300 s wait. The
        // next 1.5 s takes it to 300.6 s.
        Advance(299f);
        Assert.False(t.savePointer!.ActiveSelf);
        Advance(1.5f);
        Assert.True(t.savePointer.ActiveSelf);

        t.CancleSavePointer();
        Assert.False(t.savePointer.ActiveSelf);
        Advance(200f);
        t.CancleSavePointer(); // a save restarts the wait
        // This is 400 s after the first save but only 200 s after the second. If the first wait
        // were still running, the pointer would show here; it comes after another 101 s, at 301 s.
        Advance(200f);
        Assert.False(t.savePointer.ActiveSelf);
        Advance(101f);
        Assert.True(t.savePointer.ActiveSelf);
        // Two saves were made but the list holds one report, and the preference below records that
        // it was sent.
        Assert.Equal([GamePrefs.GameFinishNewPlayerNumber], host.ProgressReports.Where(r => r == GamePrefs.GameFinishNewPlayerNumber));
        Assert.Equal(1, Prefs.GetInt(GamePrefs.GameFinishNewPlayerNumber));
    }

    [Fact]
    public void A_switched_off_tutorial_counts_as_done_and_settings_that_would_stall_a_step_are_mended_at_load()
    {
        var w = Build(tune: t =>
        {
            t.DisableTutorial = true;
            t.WoodCount = 0;
            t.doorName = "铁门/IRON DOOR";
        });
        // A count of 0 has been raised to 1, with one warning that names the setting.
        Assert.Equal(1, w.T.WoodCount);
        Assert.Single(_log, l => l.Contains(nameof(TutorialNotificationManager.WoodCount)));
        // The door's name is not in the item database. It draws one warning that contains the
        // name, and the load goes on.
        Assert.Single(_log, l => l.Contains("铁门"));

        w.Menu.VtGameStart();
        Assert.True(w.Menu.showHelpOnce);
        Assert.True(Prefs.GetBool(GamePrefs.ShowHelpOnce));
        // Starting the game with the tutorial switched off shows no pointer and releases the
        // locks, as if it had been finished.
        Assert.Equal([false, false, false], Active(w.T.cancelTutorial, w.T.MapPointer, w.T.storeLockObject));
        Assert.True(w.AfterTutorial.ActiveSelf);
    }

    [Fact]
    public void A_second_game_start_in_the_same_run_begins_again_at_step_one_with_the_scene_counts()
    {
        var w = Build();
        var t = w.T;
        // Uses up both crafting counts and closes the battery row, so the checks below have
        // something to restore.
        ThroughStep1(w);
        t.ShowEquipPointerStep2Go();
        Advance(0.7f);
        Assert.True(t.closeCraftToLock!.ActiveSelf);

        w.Menu.VtGameStart();

        // One start comes from ThroughStep1 and one from the call above.
        Assert.Equal(2, t.Starts);
        Assert.True(t.allowMapPointer);
        Assert.False(t.allowInventoryPointers);
        Assert.Equal([true, false], Active(t.MapPointer, t.closeCraftToLock));
        // The counts had run down to 0 and are back at the values set in Build.
        Assert.Equal((1, 3), (t.Craft1Count, t.Craft2Count));
        Assert.True(w.Row(Battery).GameObject.ActiveSelf);
        Advance(0.1f);
        // The pointers from the equip step hung on these slots and must be gone, inactive ones
        // included.
        Assert.Empty(w.ItemSlots.GetComponentsInChildren<PointerUi>(true));
        // Watched once, not twice: one battery pack counts one.
        t.HideMapPointer();
        EventHub.Execute(HubEvents.OnLootCollected);
        w.ItemBar.Add(Battery, 5);
        // One pack takes 3 to 2. If the second start had left the first one's subscription in
        // place, the pack would count twice and leave 1.
        Assert.Equal(2, t.Craft2Count);
    }
}
