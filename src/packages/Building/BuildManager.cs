using Island.Engine;
namespace Island.Packages.Building;

/// <summary>
/// The one build manager of the running engine: the build collection, the placement rules, the
/// "works on terrain" switch and the terrain manager. A second manager removes itself. When the
/// manager goes (the scene closes) or the application quits, the terrain's detail edits are restored.
/// </summary>
public sealed class BuildManager : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public BuildManager? s_instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string EmptyCollectionMessage = "Empty Build Collection in the component Build Manager -> Build Collection.";

    private static ref BuildManager? s_instance => ref S.s_instance;

    /// <summary>The part templates that can be built.</summary>
    public BuildCollection? BuildCollection;

    /// <summary>Whether building edits the terrain's details (grass removal under placed parts).</summary>
    public bool WorksOnTerrain;

    public PlacementRules Rules = new();

    [NotCopied] private TerrainManager? _terrainManager;

    public TerrainManager TerrainManager => _terrainManager ??= new TerrainManager();

    /// <summary>The manager of the running engine, or null.</summary>
    public static BuildManager? Instance
    {
        get
        {
            if (!Exists(s_instance)) return null;
            return s_instance;
        }
    }

    /// <summary>The placement rules in force: the manager's, else the defaults.</summary>
    public static PlacementRules CurrentRules => Instance is { } m && m.Rules != null ? m.Rules : PlacementRules.Default;

    protected override void Awake()
    {
        var current = Instance;
        if (current != null && current != this)
        {
            Log.Warning($"A second Build Manager on '{GameObject.Name}' was removed; '{current.GameObject.Name}' stays.");
            SceneObject.Destroy(this);
            return;
        }
        s_instance = this;
    }

    protected override void Start()
    {
        if (Instance == this && BuildCollection == null) Log.Warning(EmptyCollectionMessage);
    }

    protected override void OnApplicationQuit()
    {
        if (Instance == this) _terrainManager?.RestoreTerrainDetails();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_instance, this)) return;
        _terrainManager?.RestoreTerrainDetails();
        s_instance = null;
    }
}
