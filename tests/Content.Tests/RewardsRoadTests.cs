/*
 * Plays the real game headless through its own buttons and checks what is kept on disk and what
 * the island holds. Launch starts a host over a private data folder, Until, Click and Frames push
 * it forward one fixed step at a time, and the asserts read the live components through Engine and
 * Manager. Time moves only when one of these helpers runs a frame, so a wait is a count of frames
 * and not of real seconds. The first test finishes its host before launching again, because the
 * second run must find everything in the folder they share.
 */
using Island.Content.Items;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;
using Island.Voxel;

namespace Island.Content.Tests;

/// <summary>
/// The character menu, the store and the achievements with the real content and host, headless, by the
/// buttons a player presses: a girl in suit 3, premium after three videos, the first gift claimed, and a
/// second launch over the same data folder that keeps all of it. The island's loot containers too.
/// </summary>
public sealed class RewardsRoadTests : IDisposable
{
    private const float Dt = 1f / 30f;
    /// <summary>
    /// The random part keeps test instances apart, while the launches inside one test share the
    /// folder, which is what makes a relaunch see the earlier data.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "island-rewards-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body puts in the test's own
    /// sink, so Dispose can give the static sink back.
    /// </summary>
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly List<string> _errors = new();
    private GameHost _host = null!;

    public RewardsRoadTests()
    {
        // Keeps errors only and drops other levels. The lock guards the plain list in case
        // messages arrive from several threads.
        Log.Sink = (level, text) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(text); };
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private GameEngine Engine => _host.GameEngine;

    /// <summary>
    /// Checks before each frame and once more after the last, so a condition met by the final frame
    /// still counts. Twenty seconds allow about 600 frames.
    /// </summary>
    private bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt) && !done(); i++) _host.Frame(Dt);
        return done();
    }

    /// <summary>
    /// Rounds up, since the float quotient can fall just under a whole number: one second gives 30
    /// frames, not 29.
    /// </summary>
    private void Frames(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++) _host.Frame(Dt);
    }

    /// <summary>
    /// Doubles as a wait: a refused click is tried again after each frame until the time is spent.
    /// On success it returns without running a frame, so an assert right behind it sees the state
    /// as the click left it.
    /// </summary>
    private bool Click(string name, float seconds = 10f)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (InputScript.Click(Engine, name)) return true;
            _host.Frame(Dt);
        }
        return false;
    }

    /// <summary>
    /// Replaces _host, and Engine and Manager follow it at once. Components held in local variables
    /// still belong to the earlier run and must be fetched again.
    /// </summary>
    private void Launch()
    {
        var options = new HostOptions { Headless = true, DataDir = _dataDir, Seed = 5 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        _host = host!;
    }

    private SceneObject Manager => Engine.Find(GameManagers.ManagerObject)!;

    [Fact]
    public void A_girl_in_suit_three_premium_and_a_claimed_gift_survive_a_relaunch()
    {
        Launch();
        Assert.True(Until(() => Engine.ActiveScene.Name == "GDPR", 20f));
        Assert.True(Click("onYesClick"));
        Assert.True(Click("onCloseClick"));
        Assert.True(Click("IntroSelectSpaceBoy", 30f));
        // The scene's name alone is not enough: the managers are looked up next, so the building
        // must be over too.
        Assert.True(Until(() => Engine.ActiveScene.Name == GameScene.Name && !Engine.ActiveScene.IsBuilding, 30f));
        var menu = Manager.GetComponent<MenuManager>()!;

        // The character menu: three to the right from the boy is the girl; suit 3 by its video.
        Assert.True(Click(nameof(MenuManager.OpenCharacterMenu), 20f));
        Assert.Equal("SpaceBoyStore", menu.store_player!.Name);
        Assert.Equal(menu.SelectCharacterViewPoint!.Position, menu.mm_mainCamera!.Transform.Position);
        Assert.True(Click("ToggleCharactersRightBtn"));
        // The lock cover shows after the first step and must be gone after the third, so both of
        // its states are checked on the way to the girl.
        Assert.True(menu.lockCharactersUiObject!.ActiveSelf);
        Assert.True(Click("ToggleCharactersRightBtn"));
        Assert.True(Click("ToggleCharactersRightBtn"));
        Assert.False(menu.lockCharactersUiObject.ActiveSelf);
        Assert.True(Click("Suit_03"));
        Assert.True(menu.BuySuit_03!.IsVisible);
        Assert.True(Click("BuySuitBtn_03"));
        // The suit changes only some frames after the purchase click, so it is polled for up to
        // three seconds.
        Assert.True(Until(() => menu.defaultSuit == 3, 3f));
        Assert.True(Click("CloseCharacterMenuBtn"));
        Assert.Equal("SpaceGirlStore", menu.store_player!.Name);
        Assert.True(Click("VtGameStart"));
        Assert.Equal("SpaceGirl", menu.mm_Character!.Name);
        Assert.Equal("SpaceGirlSpaceSuit_03", menu.characterLooks[3]!.Material!.MainTexture!.Name);
        // Compares the stored preferences, not the menu's fields, as these are what the next
        // launch can read.
        Assert.Equal((200, 3, true), (Prefs.GetInt(GamePrefs.DefaultCharacter), Prefs.GetInt(GamePrefs.DefaultSuit), Prefs.GetBool("ownSpaceSuite3")));

        // The store from the HUD (its lock goes with the tutorial): three premium videos.
        Assert.False(Click("StoreBtn", 0.1f));
        // Just above, the store button had to refuse about three tries in 0.1 seconds; cancelling
        // the tutorial must make the same button work.
        Assert.True(Click(Island.Content.Scenes.Screens.TutorialScreen.CancelButton));
        Assert.True(Click("StoreBtn"));
        for (int video = 0; video < 3; video++)
        {
            Assert.True(Click("NoAdsStoreBtn"));
            Frames(1f);
        }
        Assert.Equal((true, 3), (Prefs.GetBool(GamePrefs.NoAds), Prefs.GetInt(GamePrefs.PremiumTimes)));
        Assert.False(menu.NoAdsStoreBtn!.Interactable);
        Assert.False(menu.NoAdsPremiumBtn!.Interactable);

        // The achievements: the first row is done at once; its gift goes to the store.
        var achievements = Manager.GetComponent<AchievementsManager>()!;
        // The rows say nothing dependable until they have been evaluated once.
        Assert.True(Until(() => achievements.Evaluations > 0, 15f));
        Assert.True(Click("AchievementsBtn"));
        Assert.True(Click("Claim_" + AchievementTable.Rows[0].Id));
        var store = Manager.GetComponent<StoreManager>()!.sm_StoreCollection!;
        Assert.False(store.IsEmpty);
        // A snapshot of the store's contents with the gift in it, compared after the relaunch: a
        // lost or a repeated delivery would both change it.
        var delivered = CollectionSaver.Serialize(store);
        Assert.True(Engine.Find(DeliveryPoint.ObjectName)!.ActiveSelf);
        Frames(2.5f);
        _host.Finish();

        // A second launch: everything kept, the gift not delivered twice.
        Launch();
        // No consent or character is clicked this time: the game scene has to be reached from the
        // kept data alone.
        Assert.True(Until(() => Engine.ActiveScene.Name == GameScene.Name && !Engine.ActiveScene.IsBuilding && Engine.Find(GameManagers.ManagerObject) != null, 60f));
        menu = Manager.GetComponent<MenuManager>()!;
        achievements = Manager.GetComponent<AchievementsManager>()!;
        Assert.True(Until(() => achievements.Evaluations > 0, 15f));
        Assert.True(menu.noAds);
        Assert.Equal("SpaceGirlStore", menu.store_player!.Name);
        Assert.Equal("SpaceGirlSpaceSuit_03", menu.characterLooks[3]!.Material!.MainTexture!.Name);
        var row = achievements.Rows[0];
        Assert.True(row.achievmentIsFinished);
        Assert.False(row.ClaimGiftBtn!.Interactable);
        Assert.Equal(delivered, CollectionSaver.Serialize(Manager.GetComponent<StoreManager>()!.sm_StoreCollection!));
        // Covers both launches, since the list is never cleared between them.
        Assert.Empty(_errors);
        _host.Finish();
    }

    [Fact]
    public void The_island_holds_marked_loot_containers_on_its_ground_and_the_home_chest_is_unmarked()
    {
        // Loads the island's voxels directly, before any host exists, to have ground heights that
        // the running scene can be measured against.
        Resources.AddEmbedded(typeof(IslandContent).Assembly);
        var island = VoxelData.FromBytes(Resources.LoadBytes("dataTest")!, out _)!;
        foreach (var (kind, place) in WorldLoot.Places)
        {
            // A place is a point on the map, so its Y is the world's Z; further down the same
            // height is asked for with p.Z.
            float ground = island.HeightAt(place.X, place.Y);
            if (kind == WorldLoot.Kind.SunkenShip) Assert.True(ground < VoxelData.SeaLevel, $"{kind} at {place} stands dry");
            else Assert.True(ground > VoxelData.SeaLevel + 0.5f, $"{kind} at {place} is under water");
        }

        Launch();
        Assert.True(Until(() => Engine.ActiveScene.Name == "GDPR", 20f));
        Assert.True(Click("onYesClick"));
        Assert.True(Click("onCloseClick"));
        Assert.True(Click("IntroSelectSpaceGirl", 30f));
        Assert.True(Until(() => Engine.ActiveScene.Name == GameScene.Name && !Engine.ActiveScene.IsBuilding, 30f));
        Assert.True(Until(() => Manager.GetComponent<SaveLoadManagerVt>()!.GameDataLoaded, 10f));

        var parent = Engine.Find(WorldLoot.ParentObject)!;
        var kinds = new Dictionary<string, int>();
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            var o = parent.Transform.GetChild(i).GameObject;
            var marks = o.GetComponent<LootPointsRecived>()!;
            var chest = o.GetComponent<LootChest>()!;
            Assert.False(chest.Lootable!.IsEmpty, $"{o.Name} is empty");
            Assert.NotNull(marks.sparcleObject);
            var p = o.Transform.Position;
            // Equal to two decimals, so each container rests on the ground and neither floats nor
            // sinks.
            Assert.Equal(island.HeightAt(p.X, p.Z), p.Y, 2);
            // The first flag that is set decides the kind. A container with no flag becomes
            // "none", an extra key that fails the comparison below.
            string kind = marks.isGalleon ? "ship" : marks.isChest ? "chest" : marks.isContainer ? "container" : marks.isOtherLoot ? "other" : "none";
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        }
        // Twenty containers in all: 2 + 7 + 5 + 6.
        Assert.Equal(new Dictionary<string, int> { ["ship"] = 2, ["chest"] = 7, ["container"] = 5, ["other"] = 6 }, kinds);
        var homeChest = Engine.FindFirstOfType<HomeChestController>(false)!.ChestObj[0];
        Assert.Null(homeChest.GetComponent<LootPointsRecived>());

        // The first switch of the run (the morning it starts in) hides the home chest; the night brings it back full.
        var clock = Manager.GetComponent<EnvironmentManager>()!;
        Assert.True(Until(() => clock.isDayTimeActive, 5f));
        Assert.False(homeChest.ActiveSelf);
        clock.VtHours = 20;
        clock.VtMinutes = 59;
        // One tick by hand from 20:59 must be enough to bring the chest back, as no frame runs
        // before the asserts.
        clock.Tick();
        Assert.True(homeChest.ActiveSelf);
        Assert.False(homeChest.GetComponent<LootChest>()!.Lootable!.IsEmpty);
        _host.Finish();
    }
}
