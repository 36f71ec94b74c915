using System.Numerics;
using Island.Content.Buildings;
using Island.Content.Characters;
using Island.Content.Items;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Navigation;
using Island.Engine.Audio;
using Island.Packages.Building;
using Island.Packages.Character;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Voxel;
using Island.Voxel.Chunks;

using Island.Content.Scenes.Screens;

namespace Island.Content.Scenes;

/// <summary>What <see cref="GameManagers.Build"/> made, for the scene builder and the tests.</summary>
public sealed record GameManagerParts(
    SceneObject Manager,
    MenuManager Menu,
    SaveLoadManagerVt SaveLoad,
    StatsManager Stats,
    SoundManager Sound,
    EnvironmentManager Environment,
    VoxelTerrain Terrain,
    BuildStorage BuildStorage,
    PlayerCollections Collections,
    ItemDatabase Items,
    SceneObject Waiting,
    SceneObject CharacterManager,
    SceneObject MainCamera,
    SceneObject MainMenuCanvas,
    UIButton SaveButton,
    DialogMgr Dialog,
    InventoryWindows Windows,
    GameHud Hud,
    DeathPageController DeathPage,
    SceneObject Bed,
    Transform SpawnPoint,
    CharacterLibrary Characters,
    StoreManager StoreManager,
    AchievementsManager Achievements,
    StoreParts Store,
    AchievementsParts AchievementsScreen,
    CharacterMenuParts CharacterMenu,
    SceneObject DeliveryPoint);

/// <summary>The in-game HUD pieces the scene builder made (vitals rows, clock, sleep windows, overlays).</summary>
public sealed record GameHud(
    SceneObject Canvas,
    IReadOnlyList<VitalBar> Vitals,
    UIText Hours,
    UIText Minutes,
    UIText Days,
    UIText Months,
    DamageGUI Flash,
    UIWindow SleepWindow,
    UIWindow SleepNotAllowed,
    SceneObject SleepIntro,
    SceneObject Cloning,
    UIButton SaveButton,
    UIButton BuildButton);

/// <summary>
/// The game scene's managers and what they are wired to: the manager object "VtgameManager" with its seven
/// components, the island terrain, the building storage, the eight saved collections, the main menu, the
/// settings screen, the touch layout, the waiting overlay, the popup dialog and the language service.
/// </summary>
public static class GameManagers
{
    public const string ManagerObject = "VtgameManager";
    public const string TerrainObject = "VoxelTerrain";
    public const string WaitingObject = "Waiting";
    public const string SaveButtonObject = "SaveBtn";
    /// <summary>The save and building buttons of the HUD (second row, top right).</summary>
    public const string HudSaveButtonObject = "HudSaveBtn";
    public const string BuildingButtonObject = "BuildingBtn";
    public const string CharacterManagerObject = "CharacterManager";

    // Scene values of the start-up load and the game start.
    public const float MinimumHealthOnStart = 30f;
    public const float MinimumEnergyOnStart = 300f;
    public const float MinimumWaterOnStart = 30f;
    /// <summary>A first game starts in the forenoon, under a blue sky.</summary>
    public const int BeginningHour = 10;
    public const int BeginningDay = 1;
    public const int BeginningMonth = 1;

    // The clock: a game minute a second by day, three by night. The sun light is on from 9:00 to 21:00, so a day
    // takes twelve minutes of play and a night (21:00 to 9:00) four: time to walk home and sleep, or to see it through.
    public const float ClockTickSeconds = 1f;
    public const int MorningTime = 9;
    public const int NightTime = 20;

    // The vitals' drains: water lasts about a quarter of an hour, a sprint some three minutes.
    public const float WaterSpentTick = 10f;
    public const float WaterSpentCost = 1f;
    public const float WaterRestoreTick = 1f;
    public const float WaterRestoreCost = 2f;
    public const float EnergySpentTick = 1f;
    public const float SpeedChangeEnergyCost = 5f;
    public const float SwimEnergyCost = 3f;
    public const float JumpEnergyCost = 10f;
    public const float InvincibleAfterRespawn = 3f;

    public const string BedObject = "Bed";
    public const string SpawnPointObject = "SinglePlayerSpawnPoint";
    /// <summary>
    /// Where the bed stands from the home position: at the clearing's east side, past the wood and the fire,
    /// off the walks between them, the chest and the capsule, so only a player going to bed meets it.
    /// </summary>
    public static readonly Vector3 BedOffset = new(13f, 0f, 9f);

    /// <summary>
    /// Builds the managers into the active scene. A main camera and the character package's manager object
    /// may be passed in; missing ones are made (the camera with the character package's camera components).
    /// </summary>
    public static GameManagerParts Build(Scene scene, SceneObject? mainCamera = null, SceneObject? characterManager = null)
    {
        var build = new Phases(mainCamera, characterManager);
        // Activation is held until everything is wired, so each manager finds its siblings and scene values when created.
        GameEngine.Current.Build(() =>
        {
            build.Core();
            foreach (var step in build.Steps()) step();
        });
        return build.Parts!;
    }

    /// <summary>
    /// The same build in the scene's build steps (the managers and the terrain; the building parts, stats, sky and
    /// characters; the HUD; the bag; the map and the home's pieces; the characters' templates; the menu screens one
    /// at a time), so no frame carries much of it; <paramref name="then"/> gets the parts in the last one.
    /// </summary>
    public static void BuildInSteps(Scene scene, SceneObject mainCamera, Action<GameManagerParts> then)
    {
        var build = new Phases(mainCamera, null);
        build.Core();
        var steps = build.Steps();
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            scene.BuildLater(i < steps.Count - 1 ? step : () =>
            {
                step();
                then(build.Parts!);
            });
        }
    }

    private sealed class Phases(SceneObject? mainCamera, SceneObject? characterManager)
    {
        public GameManagerParts? Parts;
        private SceneObject camera = null!;
        private SceneObject characters = null!;
        private SceneObject terrainObject = null!;
        private VoxelTerrain terrain = null!;
        private SceneObject buildObject = null!;
        private BuildManager buildManager = null!;
        private BuildStorage storage = null!;
        private ItemDatabase items = null!;
        private PlayerCollections collections = null!;
        private SceneObject manager = null!;
        private MenuManager menu = null!;
        private SaveLoadManagerVt save = null!;
        private StatsManager stats = null!;
        private SoundManager sound = null!;
        private StoreManager store = null!;
        private AchievementsManager achievements = null!;
        private EnvironmentManager environment = null!;
        private StatsCollection playerStats = null!;
        private Transform spawn = null!;
        private CharacterLibrary library = null!;
        private GameHud hud = null!;
        private InventoryWindows windows = null!;
        private InventoryWindowsBuilder.Staged? bag;
        private DeathPageController deathPage = null!;
        private SceneObject bed = null!;
        private SceneObject menuCanvas = null!;
        private SceneObject waiting = null!;
        private DialogMgr dialog = null!;
        private StoreParts storeParts = null!;
        private AchievementsParts achievementsParts = null!;
        private CharacterMenuParts characterMenu = null!;
        private SceneObject deliveryPoint = null!;
        private UIButton saveButton = null!;
        private UIWindow settings = null!;

        public void Core()
        {
            camera = mainCamera ?? SceneObject.FindWithTag(Camera.MainCameraTag) ?? NewMainCamera();
            if (camera.GetComponent<CameraController>() == null) CharacterBuilder.AddCameraComponents(camera);

            characters = characterManager ?? new SceneObject(CharacterManagerObject);
            characters.SetActive(false);

            terrainObject = new SceneObject(TerrainObject);
            terrain = terrainObject.AddComponent<VoxelTerrain>();
            // Walkable grids for the island's agents, built around them once the island is loaded.
            terrainObject.AddComponent<NavigationSurface>().Terrain = terrain;

            buildObject = new SceneObject("BuildManager");
            buildManager = buildObject.AddComponent<BuildManager>();
            storage = buildObject.AddComponent<BuildStorage>();

            items = ItemTable.CreateDatabase();
            collections = new PlayerCollections(items);

            manager = new SceneObject(ManagerObject);
            menu = manager.AddComponent<MenuManager>();
            save = manager.AddComponent<SaveLoadManagerVt>();
            save.PrepareIslandAhead();
            stats = manager.AddComponent<StatsManager>();
            manager.AddComponent<AudioSource>().PlayOnAwake = false;
            sound = manager.AddComponent<SoundManager>();
            store = manager.AddComponent<StoreManager>();
            achievements = manager.AddComponent<AchievementsManager>();
            environment = manager.AddComponent<EnvironmentManager>();

            new SceneObject("LanguageManager").AddComponent<LanguageManager>();

            menu.mm_mainCamera = camera;
            save.minimumHealthOnStart = MinimumHealthOnStart;
            save.minimumEnergyOnStart = MinimumEnergyOnStart;
            save.minimumWaterOnStart = MinimumWaterOnStart;
            save.BeginningHour = BeginningHour;
            save.BeginningDay = BeginningDay;
            save.BeginningMonth = BeginningMonth;
            save.slm_voxelTerrain = terrain;
            save.slm_buildStorage = storage;
            save.sm_characterManager = characters;
            save.defaultCameraState = camera.GetComponent<CameraController>();
            save.cameraHandler = camera.GetComponent<CameraHandler>();
            save.mm_StoreCollection = collections.Saver(CollectionNames.Store);
            save.mm_BuildingStorageCollection = collections.Saver(CollectionNames.BuildingStorage);
            save.mm_SafeStorageCollection = collections.Saver(CollectionNames.SafeStorage);
            save.mm_TruckStorageCollection = collections.Saver(CollectionNames.TruckStorage);
            save.mm_InventoryCollection = collections.Saver(CollectionNames.Inventory);
            save.mm_CharacterCollection = collections.Saver(CollectionNames.Character);
            save.mm_SkillbarInventory = collections.Saver(CollectionNames.SkillbarInventory);
            save.mm_SkillbarBuilding = collections.Saver(CollectionNames.SkillbarBuilding);
        }

        /// <summary>What the managers hold: the building parts, the player's stats, the sky, the spawn point, the characters.</summary>
        private void Managers()
        {
            buildManager.BuildCollection = BuildingParts.CreateCollection();
            storage.BuildCollection = buildManager.BuildCollection;

            // The player's stats: items act on them, the HUD shows them, the vitals keep them.
            playerStats = new StatsCollection(StatTable.Create());
            stats.playerStats = playerStats;
            collections.SetPlayerStats(playerStats);
            SceneValues.Vitals(stats);
            SceneValues.Clock(environment);
            SkyDome.Build(environment, environment.SunLight!, environment.MoonLight!, camera.Transform);

            spawn = new SceneObject(SpawnPointObject).Transform;
            // On the clearing's ground, facing the menu camera, so the store preview stands there too.
            spawn.Position = IslandGenerator.HomePosition + new Vector3(0f, 0.05f, 0f);
            spawn.Rotation = Rotation.Euler(0f, 180f, 0f);
            menu.SinglePlayerSpawnPoint = spawn;
            library = SceneValues.Characters(menu);
        }

        /// <summary>The build after <see cref="Core"/>, in the order it runs; each piece is one build step of the scene.</summary>
        public List<Action> Steps() =>
        [
            Managers,
            () => hud = HudScreen.Build(menu, save, stats, environment),
            // The bag's windows in three parts.
            () =>
            {
                bag = InventoryScreen.Start(collections, items);
                bag.Next();
            },
            () => bag!.Next(),
            () =>
            {
                bag!.Next();
                windows = InventoryScreen.Wire(bag.Windows, menu, save);
            },
            WorldScreens,
            // The characters' templates, two at a time, once the map screen has added its part to them: the
            // character menu only wires them.
            .. Enumerable.Range(0, (CharacterCatalog.All.Count + 1) / 2).Select(k => (Action)(() => PrepareCharacters(2 * k, 2))),
            () =>
            {
                menuCanvas = MainMenuScreen.Build(menu, save, sound, stats, environment, out saveButton, out settings);
                waiting = DialogScreen.BuildWaiting();
                save.sm_waiting = waiting;
                dialog = DialogScreen.Build();
            },
            () => storeParts = StoreScreen.Build(menu, store, collections, items),
            () => achievementsParts = AchievementsScreen.Build(menu, achievements, items, storeParts.HudCanvas.Transform),
            () => characterMenu = CharacterMenuScreen.Build(menu, store, stats, library, spawn, storeParts.BuyNoAds),
            MenuScreens,
        ];

        /// <summary>Builds the playable and store templates of <paramref name="count"/> characters from <paramref name="first"/> on.</summary>
        private void PrepareCharacters(int first, int count)
        {
            foreach (var def in CharacterCatalog.All.Skip(first).Take(count))
            {
                _ = library.Template(def);
                _ = library.StoreTemplate(def);
            }
        }

        private void WorldScreens()
        {
            var map = MapAndMonitorsScreen.Build(sound, camera, terrain, windows, hud.Canvas, library);
            map.menuManager = menu;
            // The large map's canvas goes with the HUD: off at death and back at the next start.
            menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, map.mapBtnAnim!.GameObject];
            deathPage = DeathPageScreen.Build(menu, collections, items);
            AmmoPackScreen.Build();
            AmmoPackScreen.BuildSurprisePack();
            bed = HomeBed.Build(environment);
            HomeFireplace.Build();
        }

        /// <summary>The delivery point and the windows' wiring, once every menu screen is built.</summary>
        private void MenuScreens()
        {
            deliveryPoint = DeliveryPoint.Build(storeParts.Deliveries);
            store.pointDelivery = deliveryPoint;
            StoreScreen.OneAtATime(storeParts.Store, storeParts.Deliveries, achievementsParts.Window);
            windows.Hotkeys.Closable(storeParts.Store).Closable(storeParts.Deliveries).Closable(achievementsParts.Window).Closable(settings);
            HudModesScreen.Build(menu, save, hud, windows, storeParts.Store, storeParts.Deliveries, achievementsParts.Window);

            Parts = new GameManagerParts(manager, menu, save, stats, sound, environment, terrain, storage, collections, items,
                waiting, characters, camera, menuCanvas, saveButton, dialog, windows, hud, deathPage, bed, spawn, library,
                store, achievements, storeParts, achievementsParts, characterMenu, deliveryPoint);
        }
    }

    private static SceneObject NewMainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        o.AddComponent<AudioListener>();
        o.Transform.Position = IslandGenerator.HomePosition + new Vector3(0f, 6f, -12f);
        return o;
    }
}
