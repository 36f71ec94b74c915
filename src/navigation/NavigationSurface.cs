using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Building;
using Island.Voxel.Chunks;

namespace Island.Navigation;

/// <summary>
/// The navigation of a voxel terrain, on the terrain's object (or pointed at one): makes the world
/// from the terrain's data, makes it the current one, writes buildings, rocks and objects into the
/// grids from their colliders, follows building placement and removal, and each frame runs the
/// path searches within their budget and moves the agents.
/// </summary>
public sealed class NavigationSurface : Component
{
    /// <summary>Buildings (9) and small, other, huge and big objects (16 to 19).</summary>
    public static readonly int DefaultObstacleLayers = (1 << PartBehaviour.BuildingLayer) | (1 << 16) | (1 << 17) | (1 << 18) | (1 << 19);

    [NotCopied] private NavigationWorld? _world;
    [NotCopied] private Island.Voxel.VoxelData? _data;
    [NotCopied] private bool _subscribed;
    private readonly PhysicsObstacles _obstacles = new();

    public VoxelTerrain? Terrain { get; set; }
    public int SearchBudgetCells { get; set; } = 4096;
    public int NodeLimit { get; set; } = 16384;
    public float CacheLife { get; set; } = 2f;
    public int ObstacleLayers { get => _obstacles.Mask; set => _obstacles.Mask = value; }

    /// <summary>The world over the terrain's current data (null until the terrain has data).</summary>
    public NavigationWorld? World => _world;

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            BuildEvents.OnPartPlaced += PartPlaced;
            BuildEvents.OnPartDestroyed += PartDestroyed;
            BuildEvents.OnPartEdited += PartPlaced;
            _subscribed = true;
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            BuildEvents.OnPartPlaced -= PartPlaced;
            BuildEvents.OnPartDestroyed -= PartDestroyed;
            BuildEvents.OnPartEdited -= PartPlaced;
            _subscribed = false;
        }
        if (NavigationMesh.Current == _world && _world != null) NavigationMesh.Current = null;
    }

    protected override void OnDestroy() => OnDisable();

    protected override void Update()
    {
        Refresh();
        _world?.Update(GameTime.Time, GameTime.DeltaTime);
    }

    /// <summary>Makes a new world when the terrain got other data (a load), else keeps it and its origin current.</summary>
    private void Refresh()
    {
        var terrain = Exists(Terrain) ? Terrain : Terrain = GetComponent<VoxelTerrain>();
        var data = terrain?.Data;
        if (data == null)
        {
            if (_world != null && NavigationMesh.Current == _world) NavigationMesh.Current = null;
            _world = null;
            _data = null;
            return;
        }
        if (!ReferenceEquals(data, _data) || _world == null)
        {
            _data = data;
            _world = new NavigationWorld(data, terrain!.Transform.Position, _obstacles);
        }
        _world.Origin = terrain!.Transform.Position;
        _world.SearchBudgetCells = SearchBudgetCells;
        _world.NodeLimit = NodeLimit;
        _world.CacheLife = CacheLife;
        NavigationMesh.Current = _world;
    }

    private void PartPlaced(PartBehaviour part, SocketBehaviour? socket) => Invalidate(part);

    private void PartDestroyed(PartBehaviour part) => Invalidate(part);

    private void Invalidate(PartBehaviour part)
    {
        if (_world == null || !Exists(part)) return;
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in part.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var b = c.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        if (!any) { min = max = part.Transform.Position; }
        _world.InvalidateObstacles(min, max);
    }

    /// <summary>Static obstacles from the physics scene: solid colliders on the obstacle layers, by their bounds.</summary>
    private sealed class PhysicsObstacles : INavigationObstacleSource
    {
        private readonly List<Collider> _hits = new(64);
        public int Mask = DefaultObstacleLayers;

        public void Collect(Vector3 worldMin, Vector3 worldMax, List<(Vector3 Min, Vector3 Max)> into)
        {
            Physics.SyncTransforms();
            Physics.OverlapBox((worldMin + worldMax) * 0.5f, (worldMax - worldMin) * 0.5f, Quaternion.Identity, _hits, Mask, QueryTriggerInteraction.Ignore);
            foreach (var c in _hits)
            {
                if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
                // Moving bodies (the truck, thrown things) are not ground features.
                if (c.AttachedRigidbody is { IsKinematic: false }) continue;
                var b = c.Bounds;
                into.Add((b.Min, b.Max));
            }
        }
    }
}
