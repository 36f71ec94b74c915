using System.Collections;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Voxel;

namespace Island.Game.World;

/// <summary>
/// An object a cluster spawned (an enemy respawner, a dynamic object): each time it is enabled it waits a
/// moment, then drops onto sand or ground and is handed to physics; over anything else it removes itself,
/// leaving a shared creature spawn point parked on it in the scene.
/// </summary>
public sealed class ObjectSpawner : Component
{
    public int pe_layersWhenPosition = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer) | (1 << 4);
    public Vector3 pe_spawnerHight;
    public SceneObject? os_TovikSpawnerObject;
    public SceneObject? os_spawnTrigger;
    public EnvironmentManager? environmentManagerOS;
    [NotCopied] public Rigidbody? os_rigidbody;
    public float randomGeneration;

    /// <summary>The ground probe has run since the last enable.</summary>
    public bool HasProbed { get; private set; }

    protected override void OnEnable()
    {
        HasProbed = false;
        os_rigidbody ??= GetComponent<Rigidbody>();
        if (os_rigidbody != null) os_rigidbody.IsKinematic = true;
        randomGeneration = Rng.Range(1f, 3f);
        StartRoutine(nameof(Probe), Probe());
    }

    private IEnumerator Probe()
    {
        yield return new WaitSeconds(randomGeneration);
        yield return new WaitSeconds(0.3f);
        ProbeNow();
    }

    /// <summary>The ground probe after the wait.</summary>
    public void ProbeNow()
    {
        HasProbed = true;
        var origin = Transform.Position + new Vector3(0f, 1000f, 0f);
        if (!Physics.RaycastIgnoring(GameObject, origin, -MathX.Up, out var hit, 2000f, pe_layersWhenPosition, QueryTriggerInteraction.Ignore)) return;
        int layer = hit.Collider?.GameObject.Layer ?? -1;
        if (layer == LandTypes.SandLayer || layer == LandTypes.GroundLayer)
        {
            Transform.Position = hit.Point + pe_spawnerHight;
            if (os_rigidbody != null) os_rigidbody.IsKinematic = false;
            return;
        }
        os_spawnTrigger?.GetComponent<SpawnerTrigger>()?.DetachSpawner();
        SceneObject.Destroy(GameObject);
    }
}

/// <summary>On an enemy respawner: by day, anything entering its volume pulls the shared creature spawn point here.</summary>
public sealed class SpawnerTrigger : Component, ITriggerListener
{
    [NotCopied] public ObjectSpawner? objectSpawner;

    protected override void Awake() => objectSpawner = Transform.Parent?.GameObject.GetComponent<ObjectSpawner>();

    /// <summary>Lets go of everything parked on the trigger (before the respawner removes itself).</summary>
    public void DetachSpawner()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SetParent(null, true);
    }

    public void OnTriggerEnter(Collider other)
    {
        var spawner = objectSpawner;
        if (spawner == null) return;
        if (spawner.environmentManagerOS != null && spawner.environmentManagerOS.isNightTime) return;
        var shared = spawner.os_TovikSpawnerObject;
        if (shared == null || !shared.IsAlive) return;
        shared.SetActive(true);
        shared.Transform.SetParent(Transform, false);
        shared.Transform.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Switches its own collider off 40 s after each enable.</summary>
public sealed class RemoveCreature : Component
{
    public const float Delay = 40f;
    [NotCopied] public Collider? selfCollider;

    protected override void OnEnable()
    {
        selfCollider = GetComponent<Collider>();
        StartRoutine(nameof(Remove), Remove());
    }

    private IEnumerator Remove()
    {
        yield return new WaitSeconds(Delay);
        if (selfCollider != null && selfCollider.IsAlive) selfCollider.Enabled = false;
    }
}

/// <summary>On its first frame moves an object to one of several points, chosen at random.</summary>
public sealed class RandomLootSpawn : Component
{
    public SceneObject? objectToSpawn;
    public List<SceneObject> randomLootPoints = new();
    public SceneObject? randomPoint;
    public int randomNumber;

    protected override void Start()
    {
        if (randomLootPoints.Count == 0 || objectToSpawn == null)
        {
            Log.Warning($"'{Name}': no loot points or nothing to place; nothing moves.");
            return;
        }
        randomNumber = Rng.Range(0, randomLootPoints.Count);
        randomPoint = randomLootPoints[randomNumber];
        if (randomPoint == null) return;
        objectToSpawn.Transform.SetPositionAndRotation(randomPoint.Transform.Position, randomPoint.Transform.Rotation);
    }
}

/// <summary>The bed's trigger stays off until "UpdateBedTrigger" is raised (nothing in the game raises it).</summary>
public sealed class PositionBed : Component
{
    public SceneObject? Trigger;
    [NotCopied] private Action? _handler;

    protected override void Awake()
    {
        Trigger?.SetActive(false);
        _handler = UpdateBedTrigger;
        Island.Engine.Events.EventHub.Register(Island.Game.Management.HubEvents.UpdateBedTrigger, _handler);
    }

    protected override void OnDestroy()
    {
        if (_handler != null) Island.Engine.Events.EventHub.Unregister(Island.Game.Management.HubEvents.UpdateBedTrigger, _handler);
    }

    public void UpdateBedTrigger()
    {
        Trigger?.SetActive(true);
        if (_handler != null) Island.Engine.Events.EventHub.Unregister(Island.Game.Management.HubEvents.UpdateBedTrigger, _handler);
    }
}
