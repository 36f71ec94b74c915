using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;

namespace Island.Game.World;

/// <summary>An object placed by hand in a cluster's square: that cluster generates nothing of its own.</summary>
public sealed class ClusterExtra : Component
{
    /// <summary>The chunk name ("TerrainCell i,j") of the cluster it belongs to.</summary>
    public string clusterToGroupWith = "";
}

/// <summary>
/// Builds the island's grid of clusters, one per terrain chunk, each with the contents it rolls. It runs when
/// the scene is set up; at run time only the binding to the chunks and the placement run.
/// </summary>
public sealed class ClustersCreator : Component
{
    public const string ClusterPrefix = "Cluster ";

    public SceneObject? VoxelTerrainObject;
    /// <summary>Optional: a cluster template carrying <see cref="ClusterSubscriber"/>. Without one each cluster is made
    /// bare and takes its template lists from <see cref="Contents"/>.</summary>
    public SceneObject? clusterTemplate;
    public List<ClusterExtra> cs_clusterExtra = new();
    public int NumberOfColumns = 40;
    public int NumberOfRows = 40;
    public float SeperationValueX = 120f;
    public float SeperationValueZ = 120f;
    public SceneObject? cc_TovikSpawnerObject;
    /// <summary>
    /// Set: each plant draws its kind, size and fruit from a generator of its own, started from this seed and its
    /// place in the grid, so a run's seed replays them whatever frame its chunk streams in. Null: the shared generator.
    /// </summary>
    public int? plantRandomSeed;
    public List<SceneObject> clustersList = new();

    /// <summary>The template lists and values every bare cluster shares.</summary>
    public ClusterContents Contents = new();

    [NotCopied] private Action? _bind;

    protected override void Awake()
    {
        _bind = BindClusters;
        EventHub.Register(HubEvents.OnLandLoaded, _bind);
    }

    protected override void OnDestroy()
    {
        if (_bind != null) EventHub.Unregister(HubEvents.OnLandLoaded, _bind);
    }

    /// <summary>
    /// How many clusters bind in one frame: the island's 1,600 each register three chunk events, which at once made
    /// the island's load frame long. A cluster bound after its chunk showed shows its group at its binding.
    /// </summary>
    public int bindsPerFrame = 400;

    [NotCopied] private int _bindNext;
    [NotCopied] private Routine? _binding;

    /// <summary>
    /// Binds each cluster of the grid not bound yet to its chunk, in the grid's order: the island is loaded. The first
    /// <see cref="bindsPerFrame"/> bind now, the rest as many a frame after.
    /// </summary>
    public void BindClusters()
    {
        _bindNext = 0;
        if (BindSome() || Binding) return;
        // An inactive grid cannot wait for frames: it binds the rest at once.
        if (!IsActiveAndEnabled) { while (!BindSome()) { } return; }
        _binding = StartRoutine(BindRestEnum());
    }

    // A grid turned off while binding lost its routine: it goes on when it is back.
    protected override void OnEnable()
    {
        if (_binding is { IsDone: true } && _bindNext < clustersList.Count) _binding = StartRoutine(BindRestEnum());
    }

    /// <summary>Whether clusters of the grid are still waiting for their frame to bind.</summary>
    public bool Binding => _binding is { IsDone: false };

    private IEnumerator BindRestEnum()
    {
        do yield return null;
        while (!BindSome());
    }

    // Binds up to a frame's share from where the last share stopped; true once the grid's end is reached.
    private bool BindSome()
    {
        // The subscribers made with the grid, while the list is the grid's own; else each cluster is asked.
        bool made = _subscribers.Count == clustersList.Count;
        int bound = 0, share = Math.Max(1, bindsPerFrame);
        for (; _bindNext < clustersList.Count && bound < share; _bindNext++)
        {
            var cluster = clustersList[_bindNext];
            if (!Exists(cluster)) continue;
            var subscriber = made && _subscribers[_bindNext].GameObject == cluster ? _subscribers[_bindNext] : cluster.GetComponent<ClusterSubscriber>();
            if (!Exists(subscriber) || subscriber.BindTried) continue;
            subscriber.SubscribeClusters();
            bound++;
        }
        return _bindNext >= clustersList.Count;
    }

    [NotCopied] private List<ClusterSubscriber>? _madeSubscribers;
    private List<ClusterSubscriber> _subscribers => _madeSubscribers ??= new();

    /// <summary>Builds the grid with the shared generator.</summary>
    public void OnCreateGrid() => createGrid(null);

    public void OnDeleteGrid() => deleteGrid();

    /// <summary>
    /// Builds the grid. A random source may be passed so that the island's contents do not depend on the
    /// player's seed; the shared generator is given back afterwards.
    /// </summary>
    public void createGrid(IRandomSource? random)
    {
        deleteGrid();
        CreateColumns(random, 0, NumberOfColumns);
    }

    [NotCopied] private ChunkDirectory? _gridDirectory;

    /// <summary>
    /// Builds the grid's columns from <paramref name="from"/> up to (not including) <paramref name="to"/>, after the
    /// columns before them: a grid built over several frames, each part with the same source, is the grid built at once.
    /// </summary>
    public void CreateColumns(IRandomSource? random, int from, int to)
    {
        if (from == 0) _gridDirectory = new ChunkDirectory(VoxelTerrainObject);
        var directory = _gridDirectory ??= new ChunkDirectory(VoxelTerrainObject);
        var previous = Rng.Source;
        if (random != null) Rng.Source = random;
        try
        {
            float x = SeperationValueX / 2f + from * SeperationValueX;
            for (int i = from; i < to && i < NumberOfColumns; i++)
            {
                float z = SeperationValueZ / 2f;
                for (int j = 0; j < NumberOfRows; j++)
                {
                    var cluster = NewCluster(i, j, out var subscriber);
                    clustersList.Add(cluster);
                    _subscribers.Add(subscriber);
                    cluster.Transform.Position = new Vector3(x, 0f, z);
                    z += SeperationValueZ;
                    subscriber.cs_chankToSubscribe = new Voxel.ChunkId(i, j).Name;
                    subscriber.cs_VoxelTerrainObject = VoxelTerrainObject;
                    subscriber.cs_directory = directory;
                    subscriber.cs_clusterSize = SeperationValueX;
                    subscriber.cs_TovikSpawnerObject = cc_TovikSpawnerObject;
                    subscriber.LeaveBindingToGrid();
                    subscriber.cs_plantRandomSeed = plantRandomSeed is int seed ? Rng.StreamSeed(seed, i, j) : null;
                    foreach (var extra in cs_clusterExtra)
                        if (Exists(extra) && extra.clusterToGroupWith == subscriber.cs_chankToSubscribe)
                            subscriber.cs_containExtraWorldObject = true;
                    subscriber.GenerateObjects();
                    if (Exists(cluster)) subscriber.EnsureGroup();
                }
                x += SeperationValueX;
            }
        }
        finally { Rng.Source = previous; }
        for (int k = clustersList.Count - 1; k >= 0; k--)
            if (!Exists(clustersList[k]))
            {
                clustersList.RemoveAt(k);
                if (k < _subscribers.Count) _subscribers.RemoveAt(k);
            }
    }

    public void deleteGrid()
    {
        foreach (var c in clustersList) if (Exists(c)) SceneObject.DestroyImmediate(c);
        clustersList.Clear();
        _subscribers.Clear();
    }

    private SceneObject NewCluster(int i, int j, out ClusterSubscriber subscriber)
    {
        SceneObject cluster;
        if (Exists(clusterTemplate))
        {
            cluster = SceneObject.Instantiate(clusterTemplate, Transform);
            subscriber = cluster.GetComponent<ClusterSubscriber>() ?? cluster.AddComponent<ClusterSubscriber>();
        }
        else
        {
            cluster = new SceneObject("Cluster");
            cluster.Transform.SetParent(Transform, false);
            subscriber = cluster.AddComponent<ClusterSubscriber>();
            subscriber.Contents = Contents;
        }
        cluster.Name = ClusterPrefix + i + "," + j;
        return cluster;
    }
}

/// <summary>What a cluster generates from: the template lists and the scatter values (shared by every cluster).</summary>
public sealed class ClusterContents
{
    public int cs_toGenerate = 5;
    public int cs_objectsNumber = 10;
    public List<SceneObject> cs_objectsTemplates = new();
    public List<SceneObject> cs_dinamycObjectsTemplates = new();
    public List<SceneObject> cs_enemiesTemplates = new();
    public List<SceneObject> cs_rocksTemplates = new();
    public Vector3 cs_rocksHight;
    public float cs_clusterSizeFix;
    // A missing list is told once for the grid that shares these contents, not once per cluster.
    internal bool WarnedPlants, WarnedRocks, WarnedEnemies, WarnedDynamic;
}

/// <summary>
/// The terrain root's chunk children by name, read once at the first look-up (the chunks exist by then and keep
/// their objects), so 1,600 clusters bind without 1,600 searches.
/// </summary>
public sealed class ChunkDirectory(SceneObject? root)
{
    private Dictionary<string, SceneObject>? _byName;

    public SceneObject? Find(string name)
    {
        if (root == null || !root.IsAlive) return null;
        if (_byName == null || (_byName.Count == 0 && root.Transform.ChildCount > 0))
        {
            var t = root.Transform;
            _byName = new Dictionary<string, SceneObject>(t.ChildCount, StringComparer.Ordinal);
            for (int i = 0; i < t.ChildCount; i++) _byName.TryAdd(t.GetChild(i).GameObject.Name, t.GetChild(i).GameObject);
        }
        if (_byName.TryGetValue(name, out var o) && o.IsAlive) return o;
        // A chunk object made after the first read (new data of another size): read again once.
        _byName = null;
        return root.Transform.Find(name)?.GameObject;
    }
}
