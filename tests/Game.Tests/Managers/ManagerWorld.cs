using Island.Game.Management;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Building;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Packages.Inventory;
using Island.Voxel;
using Island.Voxel.Chunks;
using Island.Publisher;

namespace Island.Game.Tests.Managers;

/// <summary>
/// A game scene's managers over a temporary data folder, rebuilt by <see cref="Relaunch"/> as a new process
/// would (new engine, preferences read back from their file, empty collections). The shipped island is a
/// small 2 x 2 chunk island served as the resource "dataTest". The log is captured.
/// </summary>
internal sealed class ManagerWorld : IDisposable
{
    public const int Wood = 1, Stone = 2, Pearl = 50;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> TestResources = new(StringComparer.Ordinal);
    private static readonly Func<string, byte[]?> Provider = name => TestResources.TryGetValue(name, out var b) ? b : null;

    /// <summary>The shipped island of these tests.</summary>
    public static readonly byte[] ShippedImage = MakeIsland(seed: 1).ToBytes();

    private readonly string _previousData = DataFolder.Path;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;

    public readonly string DataDir;
    public readonly List<(LogLevel Level, string Text)> LogLines = new();
    public readonly List<string> Raised = new();
    public readonly ItemDatabase Items;

    private static ItemDatabase DefaultItems() => ItemDatabase.Create(
    [
        new ItemDefinition(Wood, "木材/WOOD", ItemCategory.Resource) { MaxStack = 50 },
        new ItemDefinition(Stone, "石头/STONE", ItemCategory.Resource) { MaxStack = 50 },
        new ItemDefinition(Pearl, "珍珠/PEARL", ItemCategory.Currency) { MaxStack = 9999 },
    ]);

    /// <summary>Runs at the end of each launch's build, while activation is held: scene values the managers read when created.</summary>
    public Action<ManagerWorld>? Wire;

    public GameEngine GameEngine = null!;
    public SceneObject Manager = null!;
    public MenuManager Menu = null!;
    public SaveLoadManagerVt Save = null!;
    public StatsManager Stats = null!;
    public SoundManager Sound = null!;
    public EnvironmentManager Clock = null!;
    public VoxelTerrain Terrain = null!;
    public BuildStorage Storage = null!;
    public PlayerCollections Collections = null!;
    public SceneObject Waiting = null!;
    public SceneObject CharacterManager = null!;

    static ManagerWorld()
    {
        Resources.AddProvider(Provider);
    }

    public ManagerWorld(bool launch = true, ItemDatabase? items = null, Action<ManagerWorld>? wire = null)
    {
        Items = items ?? DefaultItems();
        Wire = wire;
        TestResources[VoxelTerrain.DefaultResource] = ShippedImage;
        Log.Sink = (level, text) => { lock (LogLines) LogLines.Add((level, text)); };
        DataDir = Path.Combine(Path.GetTempPath(), "island-managers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Path = DataDir;
        if (launch) Launch();
    }

    public string IslandPath => Path.Combine(DataDir, "Vtdata", "Island", "island.dat");
    public string PrefsPath => Path.Combine(DataDir, PreferenceStore.FileName);

    /// <summary>A small deterministic island (2 x 2 chunks).</summary>
    public static VoxelData MakeIsland(int seed)
    {
        var data = VoxelData.Empty(2, 2);
        var rng = new Random(seed);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < data.SizeZ; z += 3)
            for (int x = 0; x < data.SizeX; x += 3)
            {
                column.Clear();
                int h = 120 + rng.Next(0, 16);
                column[..h].Fill(LandType.Rock);
                column[h - 1] = LandType.Sand;
                data.WriteColumn(x, z, column);
            }
        return data;
    }

    /// <summary>Starts the game scene's managers as a fresh process would, over the same data folder.</summary>
    public void Launch(Action? beforeBuild = null)
    {
        EventHub.Reset();
        PublisherSession.Reset();
        SaveSet.Recover();
        Prefs.Store = new PreferenceStore(PrefsPath);
        Raised.Clear();
        GameEngine = new GameEngine();
        EventHub.Register(HubEvents.OnLandLoaded, () => Raised.Add(HubEvents.OnLandLoaded));
        EventHub.Register(HubEvents.OnGameDataLoaded, () => Raised.Add(HubEvents.OnGameDataLoaded));
        beforeBuild?.Invoke();
        GameEngine.Build(() =>
        {
            var terrainObject = new SceneObject("VoxelTerrain");
            Terrain = terrainObject.AddComponent<VoxelTerrain>();
            Terrain.FollowMainCamera = false;

            var storageObject = new SceneObject("BuildManager");
            Storage = storageObject.AddComponent<BuildStorage>();
            Storage.BuildCollection = new BuildCollection("empty");

            Collections = new PlayerCollections(Items);
            CharacterManager = new SceneObject("CharacterManager");
            CharacterManager.SetActive(false);
            Waiting = new SceneObject("Waiting");
            Waiting.SetActive(false);

            Manager = new SceneObject("VtgameManager");
            Menu = Manager.AddComponent<MenuManager>();
            Save = Manager.AddComponent<SaveLoadManagerVt>();
            Stats = Manager.AddComponent<StatsManager>();
            Sound = Manager.AddComponent<SoundManager>();
            Manager.AddComponent<StoreManager>();
            Manager.AddComponent<AchievementsManager>();
            Clock = Manager.AddComponent<EnvironmentManager>();

            Save.slm_voxelTerrain = Terrain;
            Save.slm_buildStorage = Storage;
            Save.sm_waiting = Waiting;
            Save.sm_characterManager = CharacterManager;
            var s = Collections.Savers;
            Save.mm_StoreCollection = s[0];
            Save.mm_BuildingStorageCollection = s[1];
            Save.mm_SafeStorageCollection = s[2];
            Save.mm_TruckStorageCollection = s[3];
            Save.mm_InventoryCollection = s[4];
            Save.mm_CharacterCollection = s[5];
            Save.mm_SkillbarInventory = s[6];
            Save.mm_SkillbarBuilding = s[7];
            Wire?.Invoke(this);
        });
    }

    /// <summary>Writes preferences to the data folder's file before a launch, as an earlier session would have.</summary>
    public void SeedPrefs(Action<PreferenceStore> write)
    {
        var store = new PreferenceStore(PrefsPath);
        write(store);
        store.Save();
    }

    /// <summary>Quits the running game (quit hooks run) and launches again.</summary>
    public void Relaunch(Action? beforeBuild = null)
    {
        GameEngine.Quit();
        Launch(beforeBuild);
    }

    /// <summary>Runs frames until the start-up load has raised "OnGameDataLoaded".</summary>
    public void LoadGame()
    {
        RunUntil(() => Save.GameDataLoaded, 10f);
        Assert.True(Save.GameDataLoaded, "the start-up load never finished");
    }

    /// <summary>Runs 0.1 s frames until the condition holds (saves write on worker threads, so real time is allowed too).</summary>
    public void RunUntil(Func<bool> condition, float gameSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        float until = GameEngine.Time.Time + gameSeconds;
        while (!condition() && (GameEngine.Time.Time < until || DateTime.UtcNow < deadline && Save.IsSaving))
        {
            GameEngine.Tick(0.1f);
            if (Save.IsSaving) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until no save is under way and the overlay is down.</summary>
    public void FinishSaves() => RunUntil(() => !Save.IsSaving && Save.OverlayHolds == 0, 10f);

    public void Advance(float seconds) => GameEngine.Advance(seconds, 0.1f);

    public int Errors
    {
        get { lock (LogLines) return LogLines.Count(l => l.Level == LogLevel.Error); }
    }

    public string[] ErrorLines
    {
        get { lock (LogLines) return LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); }
    }

    public ItemDefinition Item(int id) => Items.Get(id)!;

    /// <summary>Adds the popup dialog to the running scene (its first frame run, so it is the kept instance).</summary>
    public (DialogMgr Dialog, SceneObject Box, UIText Info) AddDialog()
    {
        DialogMgr d = null!;
        SceneObject box = null!;
        UIText info = null!;
        GameEngine.Build(() =>
        {
            d = new SceneObject("DialogMgr").AddComponent<DialogMgr>();
            box = new SceneObject("Dialog");
            box.SetActive(false);
            info = new SceneObject("Info").AddComponent<UIText>();
            d.dialog = box;
            d.info = info;
        });
        GameEngine.Tick(0.01f);
        return (d, box, info);
    }

    public void Dispose()
    {
        if (GameEngine != null && !GameEngine.HasQuit) GameEngine.Quit();
        EventHub.Reset();
        // The message bus is process-wide: a world's listeners must not answer the next test's broadcasts.
        Messager.ClearAllMessage();
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        SaveSet.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
