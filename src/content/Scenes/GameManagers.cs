using System.Numerics;
using Island.Content.Buildings;
using Island.Content.Items;
using Island.Game.Management;
using Island.Game.World;
using Island.Platform;
using Island.Platform.Audio;
using Island.Platform.Building;
using Island.Platform.Character;
using Island.Platform.Inventory;
using Island.Platform.Rendering;
using Island.Platform.UI;
using Island.Platform.Voxel;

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
    DialogMgr Dialog);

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
        Engine.Current.Build(() => parts = BuildHeld(mainCamera, characterManager));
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

        BuildHud(menu, save);
        var menuCanvas = BuildMainMenu(menu, save, sound, out var saveButton);
        var waiting = BuildWaitingOverlay();
        save.sm_waiting = waiting;
        var dialog = BuildDialog();

        return new GameManagerParts(manager, menu, save, stats, sound, environment, terrain, storage, collections, items,
            waiting, characters, camera, menuCanvas, saveButton, dialog);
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

    private static void BuildHud(MenuManager menu, SaveLoadManagerVt save)
    {
        var canvas = UIFactory.CreateCanvas("HUD", 0);
        var root = canvas.Transform;
        save.LeftSideControlPanel = Stick(root, "LeftSideControlPanel", new Vector2(0f, 0f), new Vector2(160f, 160f));
        save.RightSideControlPanel = Stick(root, "RightSideControlPanel", new Vector2(1f, 0f), new Vector2(-160f, 160f));
        save.LeftSideActionPanel = Actions(root, "LeftSideActionPanel", new Vector2(0f, 0f), 1f);
        save.RightSideActionPanel = Actions(root, "RightSideActionPanel", new Vector2(1f, 0f), -1f);

        var bottom = new Vector2(0.5f, 0f);
        save.skillInventoryLayout = Bar(root, "SkillBarInventory", bottom, new Vector2(0f, 50f), new Vector2(1280f, 80f), out var inventoryBar);
        save.skillBuildingLayout = Bar(root, "SkillBarBuilding", bottom, new Vector2(0f, 50f), new Vector2(1280f, 80f), out var buildingBar);
        save.skillEquipeLayout = Bar(root, "SkillBarEquip", bottom, new Vector2(0f, 130f), new Vector2(1280f, 60f), out var equipBar);
        save.skillBuildIconLayout = Bar(root, "SkillBarBuildIcon", bottom, new Vector2(0f, 130f), new Vector2(1280f, 60f), out var buildIconBar);
        buildingBar.HideSilently();
        buildIconBar.HideSilently();

        var icon = UIFactory.CreateImage(root, "CameraAutoRotateIcon", new Color(1f, 1f, 1f, 0.6f), Sprite.Ring);
        icon.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-50f, -50f), new Vector2(40f, 40f));
        icon.GameObject.SetActive(false);
        save.CameraAutoRotateIcon = icon.GameObject;

        var buildWindow = Panel(root, "BuildModeWindow", PanelColor, new Vector2(1f, 0.5f), new Vector2(-160f, 0f), new Vector2(280f, 360f), active: false)
            .GameObject.AddComponent<UIWindow>();

        menu.SkillBarInventory = inventoryBar;
        menu.SkillBarBuilding = buildingBar;
        menu.SkillBarEquip = equipBar;
        menu.SkillBarBuildIcon = buildIconBar;
        menu.BuildModeWindow = buildWindow;
        menu.guiToEnableOnStart = [canvas.GameObject];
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

    private static UILayoutGroup Bar(Transform root, string name, Vector2 anchor, Vector2 position, Vector2 size, out UIWindow bar)
    {
        var rect = UIFactory.CreateRect(root, name);
        rect.Place(anchor, position, size);
        var layout = rect.GameObject.AddComponent<UILayoutGroup>();
        layout.Kind = LayoutKind.Horizontal;
        layout.Spacing = 8f;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.Padding = new RectOffset(SaveLoadManagerVt.SkillBarSidePadding, 0f, 0f, 0f);
        bar = rect.GameObject.AddComponent<UIWindow>();
        return layout;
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
