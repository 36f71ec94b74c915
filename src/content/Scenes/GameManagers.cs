using System.Numerics;
using Island.Content.Buildings;
using Island.Content.Characters;
using Island.Content.Items;
using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Audio;
using Island.Packages.Building;
using Island.Packages.Character;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Packages.Inventory.World;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Voxel;
using Island.Voxel.Chunks;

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
    CharacterLibrary Characters);

/// <summary>The in-game HUD pieces the scene builder made (vitals rows, clock, sleep windows, overlays).</summary>
public sealed record GameHud(
    SceneObject Canvas,
    IReadOnlyList<VitalBar> Vitals,
    UIText Hours,
    UIText Minutes,
    UIText Days,
    UIText Months,
    DamageFlash Flash,
    UIWindow SleepWindow,
    UIWindow SleepNotAllowed,
    SceneObject SleepIntro,
    SceneObject Cloning);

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
    public const string CharacterManagerObject = "CharacterManager";

    // Scene values of the start-up load and the game start.
    public const float MinimumHealthOnStart = 30f;
    public const float MinimumEnergyOnStart = 300f;
    public const float MinimumWaterOnStart = 30f;
    public const int BeginningHour = 8;
    public const int BeginningDay = 1;
    public const int BeginningMonth = 1;

    // The clock: a game minute every quarter second by day (three at night), so a whole day takes about four real minutes.
    public const float ClockTickSeconds = 0.25f;
    public const int MorningTime = 6;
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
    /// <summary>Where the bed stands from the home position.</summary>
    public static readonly Vector3 BedOffset = new(5f, 0f, 3f);

    private static readonly Color Backdrop = new(0.02f, 0.05f, 0.09f, 0.92f);
    private static readonly Color PanelColor = new(0.08f, 0.11f, 0.16f, 0.9f);
    private static readonly Color WindowColor = new(0.07f, 0.09f, 0.13f, 0.98f);
    private static readonly Color ButtonColor = new(0.22f, 0.52f, 0.86f, 1f);
    private static readonly Color TouchColor = new(1f, 1f, 1f, 0.2f);

    /// <summary>
    /// Builds the managers into the active scene. A main camera and the character package's manager object
    /// may be passed in; missing ones are made (the camera with the character package's camera components).
    /// </summary>
    public static GameManagerParts Build(Scene scene, SceneObject? mainCamera = null, SceneObject? characterManager = null)
    {
        GameManagerParts? parts = null;
        // Activation is held until everything is wired, so each manager finds its siblings and scene values when created.
        GameEngine.Current.Build(() => parts = BuildHeld(mainCamera, characterManager));
        return parts!;
    }

    private static GameManagerParts BuildHeld(SceneObject? mainCamera, SceneObject? characterManager)
    {
        var camera = mainCamera ?? SceneObject.FindWithTag(Camera.MainCameraTag) ?? NewMainCamera();
        if (camera.GetComponent<CameraController>() == null) CharacterBuilder.AddCameraComponents(camera);

        var characters = characterManager ?? new SceneObject(CharacterManagerObject);
        characters.SetActive(false);

        var terrainObject = new SceneObject(TerrainObject);
        var terrain = terrainObject.AddComponent<VoxelTerrain>();

        var buildObject = new SceneObject("BuildManager");
        var buildManager = buildObject.AddComponent<BuildManager>();
        buildManager.BuildCollection = BuildingParts.CreateCollection();
        var storage = buildObject.AddComponent<BuildStorage>();
        storage.BuildCollection = buildManager.BuildCollection;

        var items = ItemTable.CreateDatabase();
        var collections = new PlayerCollections(items);

        var manager = new SceneObject(ManagerObject);
        var menu = manager.AddComponent<MenuManager>();
        var save = manager.AddComponent<SaveLoadManagerVt>();
        var stats = manager.AddComponent<StatsManager>();
        manager.AddComponent<AudioSource>().PlayOnAwake = false;
        var sound = manager.AddComponent<SoundManager>();
        manager.AddComponent<StoreManager>();
        manager.AddComponent<AchievementsManager>();
        var environment = manager.AddComponent<EnvironmentManager>();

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
        var savers = collections.Savers;
        save.mm_StoreCollection = savers[0];
        save.mm_BuildingStorageCollection = savers[1];
        save.mm_SafeStorageCollection = savers[2];
        save.mm_TruckStorageCollection = savers[3];
        save.mm_InventoryCollection = savers[4];
        save.mm_CharacterCollection = savers[5];
        save.mm_SkillbarInventory = savers[6];
        save.mm_SkillbarBuilding = savers[7];

        // The player's stats: items act on them, the HUD shows them, the vitals keep them.
        var playerStats = new StatsCollection(StatTable.Create());
        stats.playerStats = playerStats;
        collections.SetPlayerStats(playerStats);
        SetVitalsValues(stats);
        SetClockValues(environment);

        var spawn = new SceneObject(SpawnPointObject).Transform;
        spawn.Position = IslandGenerator.HomePosition + new Vector3(0f, 1f, 0f);
        menu.SinglePlayerSpawnPoint = spawn;
        var library = WireCharacters(menu);

        var hud = BuildHud(menu, save, stats, environment);
        var windows = BuildInventoryWindows(menu, save, collections, items);
        var deathPage = BuildDeathPage(menu, collections, items);
        var bed = BuildBed(environment);
        var menuCanvas = BuildMainMenu(menu, save, sound, out var saveButton);
        var waiting = BuildWaitingOverlay();
        save.sm_waiting = waiting;
        var dialog = BuildDialog();

        return new GameManagerParts(manager, menu, save, stats, sound, environment, terrain, storage, collections, items,
            waiting, characters, camera, menuCanvas, saveButton, dialog, windows, hud, deathPage, bed, spawn, library);
    }

    private static SceneObject NewMainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        o.AddComponent<AudioListener>();
        o.Transform.Position = IslandGenerator.HomePosition + new Vector3(0f, 6f, -12f);
        return o;
    }

    // ---- widgets ----

    /// <summary>A text that follows the language in force.</summary>
    private static UIText Label(Transform parent, string name, string chinese, string english, int size = 24)
    {
        var text = UIFactory.CreateText(parent, name, LanguageManager.Choose(english, chinese), size, Color.White);
        var lang = text.GameObject.AddComponent<LanguageTextComponent>();
        lang.ChineseText = chinese;
        lang.EnglishText = english;
        lang.mText = text;
        return text;
    }

    private static UIButton Button(Transform parent, string name, string chinese, string english, EngineObject? target, string operation,
        Vector2 anchor, Vector2 position, Vector2 size, MessageArg argument = default)
    {
        var b = UIFactory.CreateButton(parent, name, "", target, operation, argument, ButtonColor, 24);
        b.RectTransform.Place(anchor, position, size);
        var old = b.Transform.Find("Text");
        if (old != null) SceneObject.DestroyImmediate(old.GameObject);
        Label(b.Transform, "Text", chinese, english).RectTransform.Stretch();
        return b;
    }

    private static UIPanel Panel(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var p = UIFactory.CreatePanel(parent, name, color, Sprite.Rounded);
        p.RectTransform.Place(anchor, position, size);
        p.GameObject.SetActive(active);
        return p;
    }

    // ---- the main menu and the settings screen ----

    private static SceneObject BuildMainMenu(MenuManager menu, SaveLoadManagerVt save, SoundManager sound, out UIButton saveButton)
    {
        var canvas = UIFactory.CreateCanvas("MainMenuCanvas", 10);
        var root = canvas.Transform;
        var bg = UIFactory.CreatePanel(root, "bg", Backdrop, Sprite.Square);
        bg.RectTransform.Stretch();
        bg.GameObject.SetActive(false);
        var title = Label(bg.Transform, "Title", "岛屿求生", "Island Survival", 56);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 90f));

        var left = new Vector2(0f, 0.5f);
        var start = Panel(root, "StartMain", PanelColor, left, new Vector2(200f, 175f), new Vector2(320f, 270f), active: false);
        var character = Panel(root, "CharacterMain", PanelColor, left, new Vector2(200f, -15f), new Vector2(320f, 90f), active: false);
        var social = Panel(root, "SocialMain", PanelColor, left, new Vector2(200f, -125f), new Vector2(320f, 90f), active: false);
        var store = Panel(root, "StoreMain", PanelColor, left, new Vector2(200f, -235f), new Vector2(320f, 90f), active: false);
        var about = Panel(root, "AboutMain", PanelColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 360f), active: false);
        var more = Panel(root, "MoreMain", PanelColor, new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(220f, 90f), active: false);
        var settings = BuildSettings(root, save, sound);

        var top = new Vector2(0.5f, 1f);
        var middle = new Vector2(0.5f, 0.5f);
        var wide = new Vector2(280f, 60f);
        var startBtn = Button(start.Transform, "StartMainBtn", "开始游戏", "Start", menu, "VtGameStart", top, new Vector2(0f, -50f), wide);
        saveButton = Button(start.Transform, SaveButtonObject, "保存游戏", "Save game", save, nameof(SaveLoadManagerVt.VtSaveFromMenu), top, new Vector2(0f, -135f), wide);
        Button(start.Transform, "SettingsBtn", "设置", "Settings", settings, "SetActive", top, new Vector2(0f, -220f), wide, true);
        var characterBtn = Button(character.Transform, "CharacterMainBtn", "选择角色", "Character", menu, "OpenCharacterMenu", middle, Vector2.Zero, wide);
        var socialBtn = Button(social.Transform, "SocialMainBtn", "关于", "About", about.GameObject, "SetActive", middle, Vector2.Zero, wide, true);
        var storeBtn = Button(store.Transform, "StoreMainBtn", "商店", "Store", menu, "OpenStore", middle, Vector2.Zero, wide);
        Button(more.Transform, "MoreBtn", "更多游戏", "More games", menu, nameof(MenuManager.Call902), middle, Vector2.Zero, new Vector2(200f, 60f));
        Label(about.Transform, "Text", "在岛屿上生存、建造和探索。", "Survive, build and explore on the island.", 26)
            .RectTransform.Stretch(30f, 90f, 30f, 30f);
        Button(about.Transform, "Close", "关闭", "Close", about.GameObject, "SetActive", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 56f), false);

        menu.MainMenuCanvas = canvas.GameObject;
        menu.bg = bg.GameObject;
        menu.StartMain = start.GameObject;
        menu.CharacterMain = character.GameObject;
        menu.SocialMain = social.GameObject;
        menu.StoreMain = store.GameObject;
        menu.AboutMain = about.GameObject;
        menu.MoreMain = more.GameObject;
        menu.StartMainBtn = startBtn;
        menu.CharacterMainBtn = characterBtn;
        menu.SocialMainBtn = socialBtn;
        menu.StoreMainBtn = storeBtn;
        menu.guiToDisableOnGame = [canvas.GameObject];
        return canvas.GameObject;
    }

    private static SceneObject BuildSettings(Transform root, SaveLoadManagerVt save, SoundManager sound)
    {
        var window = Panel(root, "Settings", WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 620f), active: false);
        var t = window.Transform;
        var top = new Vector2(0.5f, 1f);
        Label(t, "Title", "设置", "Settings", 34).RectTransform.Place(top, new Vector2(0f, -40f), new Vector2(600f, 50f));

        Label(t, "ControlLabel", "移动控制", "Movement", 22).RectTransform.Place(top, new Vector2(-230f, -110f), new Vector2(220f, 40f));
        save.LeftSideControlBtn = Button(t, "LeftSideControlBtn", "左侧", "Left", save, nameof(SaveLoadManagerVt.SetLeftControl), top, new Vector2(30f, -110f), new Vector2(150f, 50f));
        save.RightSideControlBtn = Button(t, "RightSideControlBtn", "右侧", "Right", save, nameof(SaveLoadManagerVt.SetRightControl), top, new Vector2(200f, -110f), new Vector2(150f, 50f));
        Label(t, "ActionLabel", "动作按钮", "Action buttons", 22).RectTransform.Place(top, new Vector2(-230f, -180f), new Vector2(220f, 40f));
        save.LeftSideActionBtn = Button(t, "LeftSideActionBtn", "左侧", "Left", save, nameof(SaveLoadManagerVt.SetLeftAction), top, new Vector2(30f, -180f), new Vector2(150f, 50f));
        save.RightSideActionBtn = Button(t, "RightSideActionBtn", "右侧", "Right", save, nameof(SaveLoadManagerVt.SetRightAction), top, new Vector2(200f, -180f), new Vector2(150f, 50f));

        Label(t, "SensitivityLabel", "镜头灵敏度", "Camera sensitivity", 22).RectTransform.Place(top, new Vector2(-230f, -250f), new Vector2(220f, 40f));
        var sensitivity = UIFactory.CreateSlider(t, "CameraSensitivity", 0.2f, 3f, SaveLoadManagerVt.DefaultCameraSensitivity);
        sensitivity.RectTransform.Place(top, new Vector2(115f, -250f), new Vector2(320f, 24f));
        sensitivity.Bind(save, nameof(SaveLoadManagerVt.ChangeVolSensitivity));
        save.cameraSensitivitySlider = sensitivity;

        Label(t, "MusicLabel", "音乐", "Music", 22).RectTransform.Place(top, new Vector2(-230f, -310f), new Vector2(220f, 40f));
        var music = UIFactory.CreateSlider(t, "MusicVolume", 0f, 1f, SoundManager.DefaultVolume);
        music.RectTransform.Place(top, new Vector2(115f, -310f), new Vector2(320f, 24f));
        sound.sm_musicsSlider = music;
        Label(t, "SoundLabel", "音效", "Sound", 22).RectTransform.Place(top, new Vector2(-230f, -370f), new Vector2(220f, 40f));
        var effects = UIFactory.CreateSlider(t, "SoundVolume", 0f, 1f, SoundManager.DefaultVolume);
        effects.RectTransform.Place(top, new Vector2(115f, -370f), new Vector2(320f, 24f));
        effects.Bind(sound, nameof(SoundManager.ChangeVolListener));
        sound.sm_soundSlider = effects;

        Button(t, "AutoRotateBtn", "镜头自动旋转", "Camera auto-rotation", save, nameof(SaveLoadManagerVt.ToggleAutoRotate), top, new Vector2(-140f, -450f), new Vector2(340f, 56f));
        Button(t, "DefaultBtn", "恢复默认", "Defaults", save, nameof(SaveLoadManagerVt.LoadDefault), top, new Vector2(170f, -450f), new Vector2(220f, 56f));
        Button(t, "Close", "关闭", "Close", window.GameObject, "SetActive", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 56f), false);
        return window.GameObject;
    }

    // ---- the touch layout ----

    private static void SetVitalsValues(StatsManager stats)
    {
        stats.waterSpentTick = WaterSpentTick;
        stats.waterSpentCost = WaterSpentCost;
        stats.waterRestoreTick = WaterRestoreTick;
        stats.waterRestoreCost = WaterRestoreCost;
        stats.energySpentTick = EnergySpentTick;
        stats.speedChangeEnergyCost = SpeedChangeEnergyCost;
        stats.swimEnergyCost = SwimEnergyCost;
        stats.jumpEnergyCost = JumpEnergyCost;
        stats.invincibleAftyerRespawn = InvincibleAfterRespawn;
    }

    private static void SetClockValues(EnvironmentManager environment)
    {
        environment.timerUpdateSeconds = ClockTickSeconds;
        environment.morningTime = MorningTime;
        environment.nightTime = NightTime;
        environment.timerUpdateCoordinats = 1f;
        var sun = RenderSettings.Sun ?? SceneObject.Find("Sun")?.GetComponent<Light>();
        if (sun == null)
        {
            var o = new SceneObject("Sun");
            o.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
            sun = o.AddComponent<Light>();
            sun.Intensity = 1.1f;
        }
        var moonObject = new SceneObject("Moon");
        moonObject.Transform.Rotation = Rotation.Euler(60f, 150f, 0f);
        var moon = moonObject.AddComponent<Light>();
        moon.Intensity = 0.35f;
        moon.Color = new Color(0.55f, 0.65f, 1f);
        moon.Enabled = false;
        environment.SunLight = sun;
        environment.MoonLight = moon;
    }

    /// <summary>The character templates; the stored choice (boy or girl, from the intro) is the one a start creates.</summary>
    private static CharacterLibrary WireCharacters(MenuManager menu)
    {
        CharacterLibrary.AddGameComponents = static (root, _) => root.AddComponent<Tovikcharacter>();
        var library = new CharacterLibrary();
        var chosen = CharacterCatalog.ByCode(Prefs.GetInt(GamePrefs.DefaultCharacter)) ?? CharacterCatalog.All[0];
        menu.current_player = library.Template(chosen);
        return library;
    }

    // ---- the HUD: touch layout, vitals, clock, overlays ----

    private static GameHud BuildHud(MenuManager menu, SaveLoadManagerVt save, StatsManager stats, EnvironmentManager environment)
    {
        var canvas = UIFactory.CreateCanvas("HUD", 0);
        var root = canvas.Transform;
        save.LeftSideControlPanel = Stick(root, "LeftSideControlPanel", new Vector2(0f, 0f), new Vector2(160f, 160f));
        save.RightSideControlPanel = Stick(root, "RightSideControlPanel", new Vector2(1f, 0f), new Vector2(-160f, 160f));
        save.LeftSideActionPanel = Actions(root, "LeftSideActionPanel", new Vector2(0f, 0f), 1f);
        save.RightSideActionPanel = Actions(root, "RightSideActionPanel", new Vector2(1f, 0f), -1f);

        var icon = UIFactory.CreateImage(root, "CameraAutoRotateIcon", new Color(1f, 1f, 1f, 0.6f), Sprite.Ring);
        icon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(40f, 40f));
        icon.GameObject.SetActive(false);
        save.CameraAutoRotateIcon = icon.GameObject;

        var buildWindow = Panel(root, "BuildModeWindow", PanelColor, new Vector2(1f, 0.5f), new Vector2(-160f, 0f), new Vector2(280f, 360f), active: false)
            .GameObject.AddComponent<UIWindow>();
        menu.BuildModeWindow = buildWindow;

        var vitals = BuildVitals(root, stats);
        var (hours, minutes, days, months) = BuildClock(root, environment);

        // Flashes, warnings and overlays above the rest of the HUD.
        var top = UIFactory.CreateCanvas("HUDOverlay", 50);
        var flashImage = UIFactory.CreateImage(top.Transform, "DamageFlash", new Color(0.85f, 0.05f, 0.05f, 0f), Sprite.Square);
        flashImage.RectTransform.Stretch();
        flashImage.RaycastTarget = false;
        var flash = top.GameObject.AddComponent<DamageFlash>();
        flash.Overlay = flashImage;

        var (sleepWindow, notAllowed, sleepIntro) = BuildSleepWindows(top.Transform, environment);
        var cloning = UIFactory.CreatePanel(top.Transform, "Cloning", new Color(0f, 0f, 0f, 0.7f), Sprite.Square);
        cloning.RectTransform.Stretch();
        Label(cloning.Transform, "Text", "正在克隆新的身体…", "Cloning a new body…", 36).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 60f));
        cloning.GameObject.SetActive(false);
        menu.mm_cloning = cloning.GameObject;
        var saving = Label(top.Transform, "SavingAnim", "加载中…", "Loading…", 24);
        saving.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-140f, 40f), new Vector2(240f, 40f));
        saving.GameObject.SetActive(false);
        menu.mm_saving_anim = saving.GameObject;

        menu.guiToEnableOnStart = [canvas.GameObject];
        return new GameHud(canvas.GameObject, vitals, hours, minutes, days, months, flash, sleepWindow, notAllowed, sleepIntro, cloning.GameObject);
    }

    private static IReadOnlyList<VitalBar> BuildVitals(Transform root, StatsManager stats)
    {
        // Places are of the anchored corner (the pivot follows the anchor).
        var panel = Panel(root, "Vitals", new Color(0.05f, 0.07f, 0.1f, 0.6f), new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(330f, 156f));
        (string Stat, string Chinese, string English, Color Color)[] rows =
        [
            (StatNames.Health, "生命", "Health", new Color(0.9f, 0.25f, 0.25f)),
            (StatNames.Energy, "体力", "Energy", new Color(0.95f, 0.8f, 0.2f)),
            (StatNames.Water, "水分", "Water", new Color(0.3f, 0.6f, 0.95f)),
            (StatNames.Experience, "经验", "Exp", new Color(0.5f, 0.85f, 0.4f)),
        ];
        var bars = new List<VitalBar>();
        for (int i = 0; i < rows.Length; i++)
        {
            var (stat, chinese, english, color) = rows[i];
            var row = UIFactory.CreateRect(panel.Transform, stat);
            row.Place(new Vector2(0f, 1f), new Vector2(10f, -8f - i * 28f), new Vector2(310f, 24f));
            Label(row.Transform, "Name", chinese, english, 18).RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(62f, 24f));
            var back = UIFactory.CreateImage(row.Transform, "Back", new Color(0f, 0f, 0f, 0.5f), Sprite.Square);
            back.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(150f, 14f));
            var fill = UIFactory.CreateImage(back.Transform, "Fill", color, Sprite.Square);
            fill.RectTransform.Stretch();
            fill.Filled = true;
            fill.FillMethod = FillMethod.Horizontal;
            var value = UIFactory.CreateText(row.Transform, "Value", "", 16, Color.White);
            value.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(88f, 24f));
            var bar = row.GameObject.AddComponent<VitalBar>();
            bar.StatName = stat;
            bar.Fill = fill;
            bar.ValueText = value;
            bars.Add(bar);
        }
        stats.PlayerStatsUI = bars.ToArray();

        var levelRow = UIFactory.CreateRect(panel.Transform, "LevelRow");
        levelRow.Place(new Vector2(0f, 1f), new Vector2(10f, -122f), new Vector2(310f, 26f));
        Label(levelRow.Transform, "LevelLabel", "等级", "Level", 18).RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(62f, 26f));
        var level = UIFactory.CreateText(levelRow.Transform, "Level", "1", 20, new Color(0.6f, 0.95f, 0.5f));
        level.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(66f, 0f), new Vector2(50f, 26f));
        stats.VtlevelText_left = level;
        Label(levelRow.Transform, "PointsLabel", "积分", "Points", 18).RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(62f, 26f));
        var points = UIFactory.CreateText(levelRow.Transform, "Points", "0", 20, Color.White);
        points.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(216f, 0f), new Vector2(80f, 26f));
        stats.VtpointsText = points;

        stats.HealthLowAnim = Warning(root, "HealthLowAnim", "生命值过低！", "Low health!", 0);
        stats.EnergyLowAnim = Warning(root, "EnergyLowAnim", "体力不足！", "Low energy!", 1);
        stats.WaterLowAnim = Warning(root, "WaterLowAnim", "口渴！", "Thirsty!", 2);
        var run = Label(root, "RunLeft", "奔跑", "Sprint", 18);
        run.RectTransform.Place(new Vector2(0f, 1f), new Vector2(12f, -176f), new Vector2(100f, 26f));
        run.GameObject.SetActive(false);
        stats.RunLeft = run.GameObject;
        return bars;
    }

    private static SceneObject Warning(Transform root, string name, string chinese, string english, int slot)
    {
        var t = Label(root, name, chinese, english, 20);
        t.Color = new Color(1f, 0.45f, 0.35f);
        t.RectTransform.Place(new Vector2(0f, 1f), new Vector2(352f, -14f - slot * 26f), new Vector2(180f, 26f));
        t.GameObject.SetActive(false);
        return t.GameObject;
    }

    private static (UIText Hours, UIText Minutes, UIText Days, UIText Months) BuildClock(Transform root, EnvironmentManager environment)
    {
        var panel = Panel(root, "Clock", new Color(0.05f, 0.07f, 0.1f, 0.6f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(260f, 44f));
        UIText Part(string name, string text, float x, float width)
        {
            var t = UIFactory.CreateText(panel.Transform, name, text, 24, Color.White);
            t.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(width, 40f));
            return t;
        }
        var months = Part("Month", "01", -95f, 36f);
        Part("DateSeparator", "/", -72f, 12f);
        var days = Part("Day", "01", -50f, 36f);
        var hours = Part("Hours", EnvironmentManager.ClockText(BeginningHour), 40f, 36f);
        Part("TimeSeparator", ":", 62f, 12f);
        var minutes = Part("Minutes", "00", 84f, 36f);
        environment.guiMonth = months;
        environment.guiDay = days;
        environment.guiHours = hours;
        environment.guiMinutes = minutes;
        return (hours, minutes, days, months);
    }

    private static (UIWindow Sleep, UIWindow NotAllowed, SceneObject Intro) BuildSleepWindows(Transform root, EnvironmentManager environment)
    {
        var middle = new Vector2(0.5f, 0.5f);
        var sleep = Panel(root, "SleepWindow", WindowColor, middle, Vector2.Zero, new Vector2(520f, 220f));
        Label(sleep.Transform, "Text", "在床上睡到天亮？", "Sleep until the morning?", 28).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(480f, 50f));
        Button(sleep.Transform, "SleepBtn", "睡觉", "Sleep", environment, nameof(EnvironmentManager.Vtsleep), new Vector2(0.5f, 0f), new Vector2(-110f, 50f), new Vector2(180f, 56f));
        Button(sleep.Transform, "Close", "关闭", "Close", environment, nameof(EnvironmentManager.CloseSleepWindows), new Vector2(0.5f, 0f), new Vector2(110f, 50f), new Vector2(180f, 56f));
        var sleepWindow = sleep.GameObject.AddComponent<UIWindow>();

        var refused = Panel(root, "SleepNotAllowed", WindowColor, middle, Vector2.Zero, new Vector2(520f, 200f));
        Label(refused.Transform, "Text", "只能在夜里睡觉。", "You can only sleep at night.", 28).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(480f, 50f));
        Button(refused.Transform, "Close", "关闭", "Close", environment, nameof(EnvironmentManager.CloseSleepWindows), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(180f, 56f));
        var refusedWindow = refused.GameObject.AddComponent<UIWindow>();

        var intro = UIFactory.CreatePanel(root, "SleepIntro", new Color(0f, 0f, 0.02f, 0.92f), Sprite.Square);
        intro.RectTransform.Stretch();
        Label(intro.Transform, "Text", "睡觉中…", "Sleeping…", 36).RectTransform.Place(middle, Vector2.Zero, new Vector2(600f, 60f));
        intro.GameObject.SetActive(false);

        sleepWindow.HideSilently();
        refusedWindow.HideSilently();
        environment.sleepUI = sleepWindow;
        environment.sleepNotAllowed = refusedWindow;
        environment.sleepIntro = intro.GameObject;
        return (sleepWindow, refusedWindow, intro.GameObject);
    }

    // ---- the inventory windows and the skill bars ----

    private static InventoryWindows BuildInventoryWindows(MenuManager menu, SaveLoadManagerVt save, PlayerCollections collections, ItemDatabase items)
    {
        var canvas = UIFactory.CreateCanvas("InventoryCanvas", 5);
        var w = InventoryWindowsBuilder.Build(canvas, collections, items, RecipeTable.Create(items), NoticeTexts.Create());
        menu.SkillBarInventory = w.SkillBarInventory;
        menu.SkillBarBuilding = w.SkillBarBuilding;
        menu.SkillBarEquip = w.SkillBarEquip;
        menu.SkillBarBuildIcon = w.SkillBarBuilding;
        save.skillInventoryLayout = w.ItemBar.Layout;
        save.skillBuildingLayout = w.BuildingBar.Layout;
        save.skillEquipeLayout = w.EquipBar.Layout;
        menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, canvas.GameObject];
        return w;
    }

    // ---- the death page ----

    private static DeathPageController BuildDeathPage(MenuManager menu, PlayerCollections collections, ItemDatabase items)
    {
        var canvas = UIFactory.CreateCanvas("DeathPageCanvas", 150);
        var page = UIFactory.CreatePanel(canvas.Transform, "DeathPage", new Color(0.12f, 0f, 0f, 0.85f), Sprite.Square);
        page.RectTransform.Stretch();
        Label(page.Transform, "Title", "你死了", "You died", 56).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(800f, 80f));
        Label(page.Transform, "Text", "观看视频，下次开始时获得死亡补偿。", "Watch a video for a death compensation at your next start.", 24)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 40f));
        var controller = canvas.GameObject.AddComponent<DeathPageController>();
        Button(page.Transform, "DeathVideoBtn", "观看视频", "Watch video", controller, nameof(DeathPageController.GetItem),
            new Vector2(0.5f, 0.5f), new Vector2(-150f, -60f), new Vector2(260f, 64f));
        Button(page.Transform, "DeathCloseBtn", "关闭", "Close", controller, nameof(DeathPageController.HideDeathPage),
            new Vector2(0.5f, 0.5f), new Vector2(150f, -60f), new Vector2(260f, 64f));
        controller.m_DeathPage = page.GameObject;
        controller.menuManager = menu;
        controller.inventory = collections.Inventory;
        controller.items = items.All.Where(d => d.Category == ItemCategory.Consumable).Take(2).ToArray();
        page.GameObject.SetActive(false);
        return controller;
    }

    // ---- the bed by the home clearing ----

    private static SceneObject BuildBed(EnvironmentManager environment)
    {
        var bed = new SceneObject(BedObject);
        bed.Transform.Position = IslandGenerator.HomePosition + BedOffset;
        var frame = new SceneObject("Frame");
        frame.Transform.SetParent(bed.Transform, false);
        frame.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        MeshRenderer.Add(frame, Primitives.Box(new Vector3(1.2f, 0.5f, 2.2f), new Color(0.45f, 0.3f, 0.18f)),
            new Material(Shader.Standard, "BedFrame") { Color = Color.White });
        var pillow = new SceneObject("Blanket");
        pillow.Transform.SetParent(bed.Transform, false);
        pillow.Transform.LocalPosition = new Vector3(0f, 0.55f, -0.2f);
        MeshRenderer.Add(pillow, Primitives.Box(new Vector3(1.1f, 0.12f, 1.6f), new Color(0.3f, 0.45f, 0.8f)),
            new Material(Shader.Standard, "BedBlanket") { Color = Color.White });
        var solid = bed.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, 0.3f, 0f);
        solid.Size = new Vector3(1.2f, 0.6f, 2.2f);
        var zoneObject = new SceneObject("SleepZone");
        zoneObject.Transform.SetParent(bed.Transform, false);
        var zone = zoneObject.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 1f, 0f);
        zone.Size = new Vector3(3.2f, 2f, 4.2f);
        zoneObject.AddComponent<SleepTrigger>().environment = environment;
        return bed;
    }

    private static SceneObject Stick(Transform root, string name, Vector2 anchor, Vector2 position)
    {
        var pad = UIFactory.CreateImage(root, name, TouchColor, Sprite.Circle);
        pad.RectTransform.Place(anchor, position, new Vector2(200f, 200f), new Vector2(0.5f, 0.5f));
        var knob = UIFactory.CreateImage(pad.Transform, "Knob", new Color(1f, 1f, 1f, 0.45f), Sprite.Circle);
        knob.RaycastTarget = false;
        knob.RectTransform.SizeDelta = new Vector2(80f, 80f);
        var stick = pad.GameObject.AddComponent<TouchJoystick>();
        stick.Knob = knob.RectTransform;
        stick.Radius = 80f;
        return pad.GameObject;
    }

    private static SceneObject Actions(Transform root, string name, Vector2 anchor, float side)
    {
        var panel = UIFactory.CreateRect(root, name);
        panel.Place(anchor, new Vector2(side * 170f, 150f), new Vector2(260f, 260f), new Vector2(0.5f, 0.5f));
        (string Button, string Axis, string Chinese, string English, Vector2 Pos)[] buttons =
        [
            ("Jump", "Jump", "跳跃", "Jump", new Vector2(side * 60f, -60f)),
            ("Action", "", "互动", "Use", new Vector2(-side * 50f, -50f)),
            ("Fire2", "Fire2", "加速", "Boost", new Vector2(side * 60f, 50f)),
            ("Fire3", "Fire3", "奔跑", "Run", new Vector2(-side * 50f, 60f)),
        ];
        foreach (var (button, axis, chinese, english, pos) in buttons)
        {
            var img = UIFactory.CreateImage(panel.Transform, "Button " + button, TouchColor, Sprite.Circle);
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), pos, new Vector2(90f, 90f));
            var tb = img.GameObject.AddComponent<TouchButton>();
            tb.ButtonName = button;
            tb.AxisName = axis;
            Label(img.Transform, "Text", chinese, english, 22).RectTransform.Stretch();
        }
        return panel.GameObject;
    }

    // ---- overlay and popup ----

    private static SceneObject BuildWaitingOverlay()
    {
        var canvas = UIFactory.CreateCanvas("WaitingCanvas", 100);
        var overlay = UIFactory.CreatePanel(canvas.Transform, WaitingObject, new Color(0f, 0f, 0f, 0.75f), Sprite.Square);
        overlay.RectTransform.Stretch();
        Label(overlay.Transform, "Text", "请稍候…", "Please wait…", 32).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 60f));
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }

    private static DialogMgr BuildDialog()
    {
        var canvas = UIFactory.CreateCanvas("DialogMgr", 200);
        var mgr = canvas.GameObject.AddComponent<DialogMgr>();
        var box = Panel(canvas.Transform, "Dialog", PanelColor, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(720f, 120f), active: false);
        var info = UIFactory.CreateText(box.Transform, "Info", "", 26, Color.White);
        info.RectTransform.Stretch(20f, 10f, 20f, 10f);
        mgr.dialog = box.GameObject;
        mgr.info = info;
        return mgr;
    }
}
