using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Voxel.Chunks;

namespace Island.Game.World;

/// <summary>
/// One cluster of the island: the rolls of its contents, made at set-up, and the group that shows them only
/// while its terrain chunk is built and visible. The objects themselves are created when the group is first
/// shown, so a cluster that never comes into view costs nothing beyond itself. Its plants are made at every
/// showing and destroyed at every hiding (each keeps its own generator between them, so the next showing
/// goes on with its stream); the rock, the spawners and the spawn points are made once and stay.
/// </summary>
public sealed class ClusterSubscriber : Component
{
    public const string GroupName = "Objects";

    public SceneObject? cs_VoxelTerrainObject;
    public string cs_chankToSubscribe = "";
    public SceneObject? cs_ChankObject;
    public VoxelChunk? cs_chunk;
    public SceneObject? cs_ObjectsGroup;
    public float cs_clusterSize = 120f;
    public SceneObject? cs_TovikSpawnerObject;
    public bool cs_containExtraWorldObject;
    public int cs_random = -1, cs_total;
    public float cs_old_position_x, cs_old_position_z;
    /// <summary>Set: the seed the plants' own generators are started from, one per plant (see <see cref="ClustersCreator.plantRandomSeed"/>).</summary>
    public int? cs_plantRandomSeed;

    /// <summary>The template lists and values; shared between clusters.</summary>
    public ClusterContents Contents = new();
    [NotCopied] internal ChunkDirectory? cs_directory;

    // What the rolls chose: template index and turn of each object, the plants' scatter offsets.
    [NotCopied] private Planned _enemy = Planned.None, _rock = Planned.None, _dynamic = Planned.None;
    [NotCopied] private PlantSeed[]? _plants;
    // Each plant's own generator, kept while the plant itself is gone.
    [NotCopied] private IRandomSource?[]? _plantRandoms;
    [NotCopied] private bool _populated, _plantsShown, _boundByGrid;
    [NotCopied] private Action? _subscribe, _generated, _removed, _changed;

    private readonly record struct Planned(int Index, float Turn)
    {
        public static readonly Planned None = new(-1, 0f);
        public bool Any => Index >= 0;
    }

    private readonly record struct PlantSeed(int Index, float Turn, float X, float Z);

    /// <summary>The plants this cluster will hold (its scatter count), whether or not they exist yet.</summary>
    public int PlannedPlants => _plants?.Length ?? 0;
    public bool HasRock => _rock.Any;
    public bool HasEnemy => _enemy.Any;
    public bool HasDynamicObject => _dynamic.Any;
    /// <summary>Whether the cluster has tried to bind to its chunk (each binds once, when the island is loaded).</summary>
    public bool BindTried { get; private set; }

    /// <summary>Whether the group's objects have been created (at its first showing).</summary>
    public bool IsPopulated => _populated;
    /// <summary>Whether the plants exist: from a showing to the next hiding.</summary>
    public bool PlantsShown => _plantsShown;
    /// <summary>The rock, once created; it stays at the scene root whatever its chunk does.</summary>
    public SceneObject? RockInstance { get; private set; }

    /// <summary>Makes the hidden group the contents go in, if there is none yet (the grid makes it while the scene is built, so waking thousands of clusters creates nothing).</summary>
    public void EnsureGroup()
    {
        if (!Exists(cs_ObjectsGroup))
        {
            var found = Transform.Find(GroupName);
            cs_ObjectsGroup = found?.GameObject ?? new SceneObject(GroupName);
            cs_ObjectsGroup.Transform.SetParent(Transform, false);
        }
        cs_ObjectsGroup.SetActive(false);
    }

    protected override void Awake()
    {
        EnsureGroup();
        if (_boundByGrid) return;
        _subscribe = SubscribeClusters;
        EventHub.Register(HubEvents.OnLandLoaded, _subscribe);
    }

    /// <summary>
    /// The grid that made this cluster binds it when the island is loaded: one listener for the whole
    /// grid instead of one per cluster, each of which would also leave the event's long list as it ran.
    /// </summary>
    internal void LeaveBindingToGrid()
    {
        _boundByGrid = true;
        if (_subscribe != null) EventHub.Unregister(HubEvents.OnLandLoaded, _subscribe);
        _subscribe = null;
    }

    protected override void OnDestroy()
    {
        if (_subscribe != null) EventHub.Unregister(HubEvents.OnLandLoaded, _subscribe);
        Unbind();
    }

    /// <summary>Rolls the cluster's contents (at set-up). An unused cluster destroys itself at once.</summary>
    public void GenerateObjects()
    {
        if (cs_containExtraWorldObject) return;
        var c = Contents;
        cs_clusterSize -= c.cs_clusterSizeFix;
        cs_random = Rng.Range(0, c.cs_toGenerate);
        if (cs_random == 0)
        {
            _enemy = Plan(c.cs_enemiesTemplates, ref c.WarnedEnemies, "enemy respawner");
        }
        else if (cs_random is >= 1 and <= 4)
        {
            if (cs_random == 2) _rock = Plan(c.cs_rocksTemplates, ref c.WarnedRocks, "rock");
            if (cs_random == 3) _dynamic = Plan(c.cs_dinamycObjectsTemplates, ref c.WarnedDynamic, "dynamic object");
            cs_total = Rng.Range(10, c.cs_objectsNumber);
            if (c.cs_objectsTemplates.Count == 0) Warn(ref c.WarnedPlants, "plant");
            else
            {
                _plants = new PlantSeed[cs_total];
                float half = cs_clusterSize / 2f;
                for (int k = 0; k < cs_total; k++)
                {
                    int index = Rng.Range(0, c.cs_objectsTemplates.Count);
                    float turn = Rng.Range(0f, 360f);
                    float x = Rng.Range(-half, half);
                    if (k > 0 && x == cs_old_position_x) x = Rng.Range(-half, half);
                    float z = Rng.Range(-half, half);
                    if (k > 0 && z == cs_old_position_z) z = Rng.Range(-half, half);
                    cs_old_position_x = x;
                    cs_old_position_z = z;
                    _plants[k] = new PlantSeed(index, turn, x, z);
                }
            }
        }
        // The group would stay empty: the cluster is not needed.
        if (!_enemy.Any && !_dynamic.Any && _plants == null) SceneObject.DestroyImmediate(GameObject);
    }

    private static Planned Plan(List<SceneObject> templates, ref bool warned, string what)
    {
        if (templates.Count == 0)
        {
            Warn(ref warned, what);
            return Planned.None;
        }
        int index = Rng.Range(0, templates.Count);
        return new Planned(index, Rng.Range(0f, 360f));
    }

    private static void Warn(ref bool warned, string what)
    {
        if (warned) return;
        warned = true;
        Log.Warning($"Clusters: there is no {what} template; the clusters skip it.");
    }

    /// <summary>Binds to the cluster's chunk once the island is loaded; a chunk already visible shows the group at once.</summary>
    public void SubscribeClusters()
    {
        BindTried = true;
        if (_subscribe != null) EventHub.Unregister(HubEvents.OnLandLoaded, _subscribe);
        Unbind();
        cs_ChankObject = cs_directory != null ? cs_directory.Find(cs_chankToSubscribe)
            : cs_VoxelTerrainObject?.Transform.Find(cs_chankToSubscribe)?.GameObject;
        cs_chunk = cs_ChankObject?.GetComponent<VoxelChunk>();
        if (cs_ChankObject == null || cs_chunk == null)
        {
            Log.Warning($"'{Name}': no chunk \"{cs_chankToSubscribe}\" to bind to.");
            return;
        }
        _generated ??= OnChunkGenerated;
        _removed ??= OnChunkRemoved;
        _changed ??= UpdateObjectsPosition;
        EventHub.Register(cs_ChankObject, HubEvents.OnChunkGenerated, _generated);
        EventHub.Register(cs_ChankObject, HubEvents.OnChunkRemoved, _removed);
        EventHub.Register(cs_ChankObject, HubEvents.OnChunkChanged, _changed);
        if (cs_chunk.IsVisible)
        {
            OnChunkGenerated();
            UpdateObjectsPosition();
        }
    }

    private void Unbind()
    {
        if (cs_ChankObject == null) return;
        if (_generated != null) EventHub.Unregister(cs_ChankObject, HubEvents.OnChunkGenerated, _generated);
        if (_removed != null) EventHub.Unregister(cs_ChankObject, HubEvents.OnChunkRemoved, _removed);
        if (_changed != null) EventHub.Unregister(cs_ChankObject, HubEvents.OnChunkChanged, _changed);
    }

    public void OnChunkGenerated()
    {
        if (!Exists(cs_ObjectsGroup)) return;
        if (!_populated) Populate();
        if (!_plantsShown) MakePlants();
        cs_ObjectsGroup.SetActive(true);
    }

    public void OnChunkRemoved()
    {
        if (!Exists(cs_ObjectsGroup)) return;
        cs_ObjectsGroup.SetActive(false);
        DestroyPlants();
    }

    /// <summary>The chunk's objects were refreshed: the plants place themselves again.</summary>
    public void UpdateObjectsPosition() => EventHub.Execute(GameObject, HubEvents.OnChunkChangedCS);

    private void Populate()
    {
        _populated = true;
        var c = Contents;
        var group = cs_ObjectsGroup!.Transform;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (_rock.Any && _rock.Index < c.cs_rocksTemplates.Count)
            RockInstance = SceneObject.Instantiate(c.cs_rocksTemplates[_rock.Index], position + c.cs_rocksHight, Turned(rotation, _rock.Turn));
        if (_enemy.Any && _enemy.Index < c.cs_enemiesTemplates.Count)
        {
            var enemy = SceneObject.Instantiate(c.cs_enemiesTemplates[_enemy.Index], position, Turned(rotation, _enemy.Turn), group);
            var spawner = enemy.GetComponent<ObjectSpawner>();
            if (spawner != null) spawner.os_TovikSpawnerObject = cs_TovikSpawnerObject;
        }
        if (_dynamic.Any && _dynamic.Index < c.cs_dinamycObjectsTemplates.Count)
            SceneObject.Instantiate(c.cs_dinamycObjectsTemplates[_dynamic.Index], position, Turned(rotation, _dynamic.Turn), group);
    }

    private void MakePlants()
    {
        _plantsShown = true;
        if (_plants == null) return;
        var c = Contents;
        var group = cs_ObjectsGroup!.Transform;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (cs_plantRandomSeed != null) _plantRandoms ??= new IRandomSource?[_plants.Length];
        for (int k = 0; k < _plants.Length; k++)
        {
            var seed = _plants[k];
            if (seed.Index >= c.cs_objectsTemplates.Count) continue;
            var template = c.cs_objectsTemplates[seed.Index];
            var plant = SceneObject.Instantiate(template, position, Turned(rotation, seed.Turn), group);
            plant.Name = template.Name;
            plant.Transform.LocalPosition = new Vector3(seed.X, plant.Transform.Position.Y, seed.Z);
            var vegetation = plant.GetComponent<Vegetation>();
            if (vegetation == null) continue;
            vegetation.vg_ClusterSubscriber = GameObject;
            if (cs_plantRandomSeed is int stream) vegetation.random = _plantRandoms![k] ??= new XoshiroSource(Rng.StreamSeed(stream, k, 0));
        }
    }

    /// <summary>The hidden group's plants go (what they grew went as they were hidden); spawners and spawn points stay parked in it.</summary>
    private void DestroyPlants()
    {
        if (!_plantsShown) return;
        _plantsShown = false;
        var group = cs_ObjectsGroup!.Transform;
        for (int i = group.ChildCount - 1; i >= 0; i--)
        {
            var child = group.GetChild(i).GameObject;
            if (child.GetComponent<Vegetation>() != null) SceneObject.DestroyImmediate(child);
        }
    }

    private static Quaternion Turned(Quaternion rotation, float yaw) => rotation * Rotation.AngleAxis(yaw, MathX.Up);
}
