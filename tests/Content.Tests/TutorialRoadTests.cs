/*
 * Plays the tutorial and the morning offer that follows it, in two ways. Launch starts a host that
 * the test then steers itself through Click, Tap, Craft and direct calls, with Frame advancing the
 * game; Replay runs a recorded input script to its end and leaves the host open for inspection.
 * Both use the test's one data folder, so a later launch or replay goes on from what the earlier
 * one saved, and the earlier host has to be finished first. Terrain builds, navigation mesh and
 * input are static state that Dispose puts back.
 */
using Island.Content.Items;
using Island.Content.Scenes;
using Island.Content.Scenes.Screens;
using Island.Engine;
using Island.Engine.Host;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Voxel.Chunks;

namespace Island.Content.Tests;

/// <summary>
/// The tutorial in the real game scene, headless, on a fresh data folder: the map button, the supply container's
/// loot, real crafts, taps on the item bar, the wood (added as pick-ups add it), the elements and four placements;
/// and a second player who skips it at step 2 and never sees it again.
/// </summary>
[Collection(LongReplays.Name)]
public sealed class TutorialRoadTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "island-tutorial-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The host still open, if any. A test that finishes it early also sets this to null, so
    /// Dispose does not finish it a second time.
    /// </summary>
    private GameHost? _host;
    /// <summary>
    /// Set by Launch and cleared by Replay; Frame uses it to see whether a save is running.
    /// </summary>
    private SaveLoadManagerVt? _save;

    public void Dispose()
    {
        // The engine quits before the static state is cleared and the folder deleted, so a running
        // game does not go on using them.
        _host?.Finish();
        Island.Navigation.NavigationMesh.Current = null;
        VoxelTerrain.InlineBuilds = false;
        Input.Reset();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private GameEngine Engine => _host!.GameEngine;

    /// <summary>
    /// One frame. A save (the one after sleeping) writes its files on workers, and its overlay covers the
    /// buttons until it ends: give them real time, or a loaded machine's workers fall behind the frames.
    /// </summary>
    private void Frame()
    {
        _host!.Frame(Dt);
        if (_save is { IsSaving: true }) Thread.Sleep(25);
    }

    private bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) Frame();
        return done();
    }

    private void Frames(float seconds)
    {
        // Rounds up, so even a span shorter than a frame runs one: 0.1 s gives 3 frames and 0.7 s
        // gives 21.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) Frame();
    }

    private bool Click(string operation, float seconds = 20f)
    {
        // Tries the click once per frame for the given game time. It returns false instead of
        // failing, so callers must assert the result.
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (InputScript.Click(Engine, operation)) return true;
            Frame();
        }
        return false;
    }

    private (MenuManager Menu, TutorialNotificationManager Tutorial) Launch(bool firstLaunch)
    {
        // As the headless game runs: chunks are built in the frames, not on workers a loaded machine starves, so
        // the frame a chunk appears in (and what its clusters draw from the shared generator) does not vary.
        VoxelTerrain.InlineBuilds = true;
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 3 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
        // Only a fresh data folder asks for consent and a character. A later launch skips this
        // block and must reach the Game scene without any click.
        if (firstLaunch)
        {
            Assert.True(Until(() => Engine.ActiveScene.Name == "GDPR", 20f));
            Assert.True(Click("onYesClick"));
            Assert.True(Click("onCloseClick"));
            Assert.True(Click("IntroSelectSpaceGirl", 30f));
        }
        Assert.True(Until(() => Engine.ActiveScene.Name == GameScene.Name, 30f));
        var manager = Engine.Find(GameManagers.ManagerObject)!;
        // Looked up before the long wait below, so that Frame already notices saves from here on.
        _save = manager.GetComponent<SaveLoadManagerVt>();
        var menu = manager.GetComponent<MenuManager>()!;
        // The menu is revealed once the scene has woken whole.
        Assert.True(Until(() => menu.StartMainBtn is { Interactable: true } && menu.SocialMain is { ActiveSelf: true }, 30f));
        return (menu, menu.tutorialNotificationManager!);
    }

    private void Craft(CraftingWindowView view, string name, int times)
    {
        // The row is chosen once and stays selected for all the repeats.
        view.RowByCraftName(name)!.Click();
        for (int i = 0; i < times; i++)
        {
            // A refusal fails at once with its reason. The wait then lets the running craft end
            // before the next is asked for; a missing crafter does not count as finished, so it
            // times out under the item's name.
            Assert.Equal(CraftRefusal.None, view.Craft());
            Assert.True(Until(() => view.Station!.Crafter is { IsCrafting: false }, 10f), name);
        }
    }

    [Fact]
    public void A_new_player_plays_the_tutorial_through_to_the_reward()
    {
        // One long run in which each step unlocks the next, so the order of the blocks matters and
        // a failure is best read from the first assertion that breaks.
        var (menu, t) = Launch(firstLaunch: true);
        var stats = menu.statsManager!;
        var crafting = t.craftingWindowUIToHide!;
        var itemBar = t.InventoryEquipedContainer!;
        var buildingBar = t.InventoryBuildContainer!;
        Assert.True(Click(nameof(MenuManager.VtGameStart)));
        Frames(2f);
        Assert.Equal([true, true, true], new[] { t.MapPointer!.ActiveInHierarchy, t.storeLockObject!.ActiveSelf, t.cancelTutorial!.ActiveSelf });
        // Noted before anything is earned, so the award can be checked as a difference at the end.
        int points = stats.Vtpoints;

        // Step 1: the map, the supply container, the crafts.
        Assert.True(Click("ToggleMap"));
        Assert.True(t.targetPointer!.ActiveInHierarchy);
        Assert.True(t.targetLight!.ActiveInHierarchy);
        Assert.True(Click("ToggleMap"));
        var supply = Engine.Find(TutorialScreen.SupplyObject)!.GetComponent<LootChest>()!;
        // The container is opened by a direct call, which spares the walk to it; taking the loot
        // goes through the real button.
        Assert.True(supply.Open());
        Frames(0.2f);
        Assert.True(t.LootTakeAllPointer!.ActiveInHierarchy);
        Assert.True(Click("TakeAll"));
        Assert.Equal(1, Prefs.GetInt(GamePrefs.CollectionFinish));
        Assert.True(t.CraftPointer!.ActiveInHierarchy);
        Assert.True(Click("CraftingButton"));
        Frames(0.7f);
        Assert.True(t.PointerInstance1!.ActiveInHierarchy);
        // The label must ask for 2, the number of batteries crafted just below.
        Assert.Equal(2, int.Parse(t.PointerCount2!.NumberOfItemsLeft!.Text));
        Craft(crafting, t.terraformerName, 1);
        Craft(crafting, t.batteryName, 2);
        // Nothing in the test closes the crafting window: it must have gone by itself with the
        // last required craft.
        Assert.False(t.craftWindowToClose!.IsVisible);
        Assert.True(Until(() => t.step1DoneUi!.IsVisible, 2f));

        // Step 2: equip both from the item bar, the wood, the four elements.
        Assert.True(Click("Confirm"));
        Frames(0.7f);
        // The slot is searched for by item name, hidden slots included, so the check does not
        // depend on where the crafted item landed in the bar.
        foreach (var name in new[] { t.terraformerName, t.batteryName })
            Assert.True(itemBar.GetComponentsInChildren<SlotView>(true).First(s => s.InventoryItemName == name).Activate());
        Assert.Equal(1, t.equipUI!.Count(ItemTable.Terraformer));
        Assert.True(t.chopTreesPointer!.ActiveInHierarchy);
        var wood = t.itemDatabase!.Get(ItemTable.Wood)!;
        // Added one by one, because the tutorial follows single pick-ups; the pointer must be gone
        // after the last of them.
        for (int i = 0; i < TutorialScreen.WoodPickups; i++) t.inventoryUI!.Add(wood, 1);
        Assert.False(t.chopTreesPointer.ActiveSelf);
        Assert.True(Click("CraftingButton"));
        Frames(0.7f);
        // One of each element is enough: the fourth craft is what brings up the window that ends
        // step 2.
        foreach (var name in new[] { t.baseName, t.windowName, t.doorName, t.slabName }) Craft(crafting, name, 1);
        Assert.True(Until(() => t.step2DoneUi!.IsVisible, 2f));

        // Step 3: the building button, then four placements in order.
        Assert.True(Click("Confirm"));
        Assert.True(t.BuildPointer!.ActiveInHierarchy);
        Assert.True(Click(GameManagers.BuildingButtonObject));
        Assert.True(t.step3ExplainedUi!.IsVisible);
        Assert.True(t.buildModePointer!.ActiveInHierarchy);
        Assert.True(Click("Confirm"));
        var bar = t.buildingInventorySkillbarUI!;
        // The order is part of the check: base, window, door, slab. When its turn comes, an
        // element's slot must no longer be deactivated.
        foreach (var id in new[] { ItemTable.WoodenBase, ItemTable.WoodenWindow, ItemTable.WoodenDoor, ItemTable.WoodenSlab })
        {
            var slot = buildingBar.GetComponentsInChildren<SlotView>(true).First(s => s.inventoryItemID == id);
            Assert.False(slot.deactivateItemForTutorial);
            // Stands in for a placement: the item leaves the building bar and the event is raised,
            // without putting a part into the world. The frames afterwards give the tutorial time
            // to release the next slot.
            bar.RemoveAt(slot.SlotIndex);
            Island.Engine.Events.EventHub.Execute(HubEvents.OnBuildRecived);
            Frames(0.6f);
        }
        Assert.True(Until(() => t.step3DoneUi!.IsVisible, 2f));
        Assert.True(Click("Confirm"));
        Frames(0.2f);

        // The flag is checked both in the menu and in the preferences, since only the stored one
        // can reach a later launch.
        Assert.True(menu.showHelpOnce);
        Assert.True(Prefs.GetBool(GamePrefs.ShowHelpOnce));
        Assert.Equal(points + StatsManager.TutorialAward, stats.Vtpoints); // the award (its 300 experience raised the level)
        Assert.All(new[] { t.MapPointer, t.CraftPointer, t.chopTreesPointer, t.BuildPointer, t.buildModePointer, t.storeLockObject, t.scoreLockObject, t.cancelTutorial },
            o => Assert.False(o!.ActiveSelf));
        // The save pointer is the exception to the list above: it stays on after the reward.
        Assert.True(t.savePointer!.ActiveSelf);
    }

    /// <summary>A press and release of the pointer over a control, as a player's tap.</summary>
    private void Tap(Island.Engine.UI.Selectable control)
    {
        // Sends the press through the pointer position instead of calling the button, so something
        // lying over the control can catch it. That is what makes a tap fit to test a lock cover.
        var at = control.RectTransform.ScreenRect.Center;
        Input.SetPointer(at, true);
        Frames(0.1f);
        Input.SetPointer(at, false);
        Frames(0.1f);
    }

    [Fact]
    public void A_player_who_skips_at_step_two_keeps_the_game_unlocked_and_never_sees_the_tutorial_again()
    {
        var (menu, t) = Launch(firstLaunch: true);
        Assert.True(Click(nameof(MenuManager.VtGameStart)));
        Frames(1f);
        // These three calls bring the tutorial to step two without playing step one; the assertion
        // after them confirms that it got there.
        t.HideMapPointer();
        Island.Engine.Events.EventHub.Execute(HubEvents.OnLootCollected);
        t.ShowEquipPointerStep2Go();
        Assert.True(t.allowInventoryPointers);
        // The store is locked under its cover until the tutorial ends.
        var store = Engine.FindAllOfType<UIWindow>(true).First(x => x.WindowName == "Store");
        var storeButton = Engine.Find("StoreBtn")!.GetComponent<Island.Engine.UI.UIButton>()!;
        // The same tap is made before and after the cancel, so the different outcome can only come
        // from the lock being lifted.
        Tap(storeButton);
        Assert.False(store.IsVisible);
        Assert.True(Click(TutorialScreen.CancelButton));
        Tap(storeButton);
        Assert.True(store.IsVisible);
        store.Hide();
        Assert.True(menu.showHelpOnce);
        Assert.True(t.savePointer!.ActiveSelf);
        Assert.Equal([false, false, false], new[] { t.storeLockObject!.ActiveSelf, t.scoreLockObject!.ActiveSelf, t.DieButtonLock!.ActiveSelf });
        // The first game has to quit before the next launch opens the same data folder.
        _host!.Finish();
        _host = null;

        (menu, t) = Launch(firstLaunch: false);
        // Already true before the game is started, so it comes from the saved data and not from
        // anything done in this launch.
        Assert.True(menu.showHelpOnce);
        Assert.True(Click(nameof(MenuManager.VtGameStart)));
        Frames(1f);
        Assert.Equal([false, false, false], new[] { t.cancelTutorial!.ActiveSelf, t.MapPointer!.ActiveSelf, t.storeLockObject!.ActiveSelf });
        // A count of zero shows that the tutorial was not begun at all, which hidden pointers
        // alone would not prove.
        Assert.Equal(0, t.Starts);
    }

    /// <summary>Runs a script of <c>docs/scripts</c> headless on the test's data folder, as the executable would, and keeps the host to look at.</summary>
    private (MenuManager Menu, TutorialNotificationManager Tutorial) Replay(string script, string? scene = null, int? frames = null)
    {
        // Climbs from the test binaries to the folder holding the solution file, since the scripts
        // are read from the source tree. Running past the root leaves null, which the assertion
        // reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Island.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Ends the previous replay's host here, so scripts can be chained in one test without
        // finishing it by hand.
        _host?.Finish();
        Input.Reset();
        _save = null;
        VoxelTerrain.InlineBuilds = true; // as the game replays these scripts headless
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 1, InputFile = Path.Combine(dir.FullName, "docs", "scripts", script), Scene = scene, Frames = frames };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
        // The counter keeps running, so it is compared with its value just before the run instead
        // of with zero.
        int warnings = Log.Warnings;
        // Returns with the game still standing as the script left it. Finish is left to the next
        // Replay, the test or Dispose, so the scene can be examined.
        _host.RunHeadless();
        Assert.True(_host.ScriptFailure is null, _host.ScriptFailure); // every click found its button clear
        Assert.Equal(warnings, Log.Warnings);
        Assert.Equal(GameScene.Name, Engine.ActiveScene.Name);
        var menu = Engine.Find(GameManagers.ManagerObject)!.GetComponent<MenuManager>()!;
        return (menu, menu.tutorialNotificationManager!);
    }

    /// <summary>
    /// The save pointer is left out because its expected state differs: it shows after a skip and
    /// is hidden after the full playthrough, where the test appends it.
    /// </summary>
    private static SceneObject?[] PointersAndLocks(TutorialNotificationManager t) =>
    [
        t.MapPointer, t.targetPointer, t.LootTakeAllPointer, t.CraftPointer, t.DoCraftPointer, t.chopTreesPointer, t.DoShootPointerLeft,
        t.DoShootPointerRight, t.BuildPointer, t.buildModePointer, t.DoBuildPointerLeft, t.DoBuildPointerRight, t.PointerInstance1,
        t.PointerInstance2, t.PointerInstance3, t.PointerInstance4, t.storeLockObject, t.scoreLockObject, t.DieButtonLock, t.cancelTutorial,
    ];

    [Fact]
    public void The_playthrough_script_plays_the_tutorial_as_a_player_would_through_to_the_reward()
    {
        // Taps, mouse looks, runs, shots at three trees and pick-ups: it breaks when the island or the tutorial changes under it.
        var (menu, t) = Replay("tutorial-playthrough.input");

        Assert.True(menu.showHelpOnce);
        Assert.Equal((1, 1, 1), (Prefs.GetInt(GamePrefs.ShowHelpOnce), Prefs.GetInt(GamePrefs.CollectionFinish), Prefs.GetInt(GamePrefs.GameFinishNewPlayerNumber)));
        Assert.Equal(StatsManager.TutorialAward, menu.statsManager!.Vtpoints); // nothing else pays while the tutorial runs
        Assert.Equal(2, menu.statsManager.Vtlevel);
        // The counters run down to zero as the tutorial's demands are met. After the skip script,
        // by contrast, WoodCount still stands at TutorialScreen.WoodPickups.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { t.Craft1Count, t.Craft2Count, t.WoodCount, t.BuildCraft1Count, t.BuildCraft2Count, t.BuildCraft3Count, t.BuildCraft4Count, t.BuildCount });
        // An object passes when it is null, destroyed, inactive or under an inactive parent; the
        // name is given so a failure says which one is still showing.
        Assert.All(PointersAndLocks(t).Append(t.savePointer), o => Assert.False(o is { IsAlive: true, ActiveInHierarchy: true }, o?.Name));
        // Here the parts are really built in the world, one for each of the four elements.
        Assert.Equal(4, Engine.FindAllOfType<Island.Packages.Building.PartBehaviour>(false).Count(p => p.State == Island.Packages.Building.StateType.Placed));
    }

    [Fact]
    public void The_skip_script_ends_the_tutorial_at_step_two_and_a_later_start_runs_none()
    {
        var (menu, t) = Replay("tutorial-skip.input");
        Assert.True(menu.showHelpOnce);
        // The full count is still outstanding, which places the skip before the first wood pick-up
        // was counted.
        Assert.Equal(TutorialScreen.WoodPickups, t.WoodCount);
        Assert.True(t.savePointer!.ActiveInHierarchy);
        Assert.All(PointersAndLocks(t), o => Assert.False(o is { IsAlive: true, ActiveInHierarchy: true }, o?.Name));

        (menu, t) = Replay("start-game.input");
        Assert.True(menu.gameHasStarted);
        Assert.Equal(0, t.Starts);
        Assert.All(PointersAndLocks(t), o => Assert.False(o is { IsAlive: true, ActiveInHierarchy: true }, o?.Name));
    }

    [Fact]
    public void After_a_skipped_tutorial_a_night_slept_in_bed_brings_the_surprise_pack_at_daybreak_and_a_full_bag_keeps_it()
    {
        // Skipping first gets the tutorial out of the way. The second start uses Launch and not
        // Replay, because the test steers the rest itself and needs Frame to wait for the save
        // after sleeping.
        Replay("tutorial-skip.input");
        _host!.Finish();
        _host = null;
        // Drops whatever keys or pointer state the script left behind before the test sends its
        // own input.
        Input.Reset();
        var (menu, t) = Launch(firstLaunch: false);
        Assert.True(Click(nameof(MenuManager.VtGameStart)));
        Frames(2f);
        Assert.Equal(0, t.Starts);
        var manager = Engine.Find(GameManagers.ManagerObject)!;
        var environment = manager.GetComponent<Island.Game.World.EnvironmentManager>()!;
        var store = manager.GetComponent<StoreManager>()!;
        var bag = store.sm_InventoryCollection!;
        var page = Island.Publisher.SurprisePackController.Instance!;
        var character = menu.mm_Character!;

        // Used for both nights. It sets the clock to the fifty-fifth minute of the night hour,
        // waits for night, sleeps through the real button and returns with the morning offer open,
        // so the caller can go straight to its contents.
        void SleepThroughTheNight()
        {
            // The day passes at once; the evening's last minutes run on the clock.
            environment.VtHours = environment.nightTime;
            environment.VtMinutes = 55;
            Assert.True(Until(() => environment.isNightTimeActive, 10f));
            // The offer must not be showing yet, or the wait for it after the sleep would pass at
            // once.
            Assert.False(page.SurprisePage!.ActiveSelf);
            // Out of the bed's zone and back in, as a player walks up to it.
            character.Transform.Position = menu.SinglePlayerSpawnPoint!.Position;
            Frames(0.5f);
            character.Transform.Position = Engine.Find(GameManagers.BedObject)!.Transform.Position + new System.Numerics.Vector3(1.2f, 0.2f, 0f);
            Frames(0.5f);
            Assert.True(environment.sleepUI!.IsVisible);
            Assert.True(Click("SleepBtn", 5f));
            Assert.True(Until(() => page.SurprisePage!.ActiveSelf, 10f));
            // The clock must stand at the morning hour when the page appears, so the offer belongs
            // to waking up.
            Assert.Equal(environment.morningTime, environment.VtHours);
        }

        SleepThroughTheNight();
        // The report lists the buttons by name, so this checks that the page's take and close
        // buttons are both on offer.
        var report = System.Text.Json.JsonDocument.Parse(_host!.BuildReport());
        var shown = report.RootElement.GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("name").GetString()).ToList();
        Assert.Contains("GetSurprisePack", shown);
        Assert.Contains("CloseSurprisePage", shown);
        Assert.Equal("x50", page.m_AmmountTxt!.Text);
        // The ids are taken before the counts so that both comparisons look at the same two items.
        var red = (Ammo: store.stonebreakerAmmo!.Id, Tool: store.stonebreakerTool!.Id);
        var before = (bag.Count(red.Ammo), bag.Count(red.Tool));
        Assert.True(Click("GetSurprisePack", 3f));
        Frames(0.5f);
        // The label and the delivery must agree: x50 on the page means 50 more ammunition,
        // together with one tool.
        Assert.Equal((before.Item1 + 50, before.Item2 + 1), (bag.Count(red.Ammo), bag.Count(red.Tool))); // as many as the offer showed
        Assert.False(page.SurprisePage!.ActiveSelf);

        // The next morning's offer is blue; with no room in the bag the pack waits in the store.
        Frames(12f);
        // Full stacks of an unrelated item take up the slots until none is empty, so the pack
        // cannot be put in the bag.
        var filler = store.medContainer!;
        while (bag.EmptySlotCount > 0) bag.Add(filler, filler.MaxStack);
        // Counted beforehand, since the store may already hold some of this tool.
        var inStore = store.sm_StoreCollection!.Count(store.freezerTool!.Id);
        SleepThroughTheNight();
        Assert.Equal("x20", page.m_AmmountTxt!.Text);
        Assert.True(Click("GetSurprisePack", 3f));
        Frames(0.5f);
        // The tool is absent from the bag and the store holds one more, so the pack moved there
        // instead of being lost, and the page closed as usual.
        Assert.Equal(0, bag.Count(store.freezerTool.Id));
        Assert.False(page.SurprisePage.ActiveSelf);
        Assert.Equal(inStore + 1, store.sm_StoreCollection.Count(store.freezerTool.Id));
    }

    [Fact]
    public void The_settings_script_closes_them_with_escape_and_starts_the_game_after_the_character_menu()
    {
        // Starts directly in the Game scene, so the script needs no consent or character choice.
        var (menu, _) = Replay("settings-escape.input", GameScene.Name);
        Assert.True(menu.gameHasStarted);
    }

    [Fact]
    public void The_sleep_script_walks_to_the_bed_sleeps_at_night_and_is_offered_the_surprise_pack_in_the_morning()
    {
        // Leaves a data folder in which the tutorial is over, so the sleep script that follows
        // plays in an unlocked game.
        Replay("tutorial-skip.input");
        var (menu, _) = Replay("sleep-till-morning.input", frames: 42000);
        var page = Island.Publisher.SurprisePackController.Instance!;
        // The script ends with the offer still open, so its text and buttons can be read from the
        // standing game.
        Assert.True(page.SurprisePage!.ActiveSelf);
        Assert.Equal("x50", page.m_AmmountTxt!.Text);
        var report = System.Text.Json.JsonDocument.Parse(_host!.BuildReport());
        var shown = report.RootElement.GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("name").GetString()).ToList();
        Assert.Contains("GetSurprisePack", shown);
        Assert.True(menu.gameHasStarted);
    }
}
