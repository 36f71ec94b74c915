using System.Numerics;
using Island.Creatures.Core;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Movement;

/// <summary>
/// One kind of object: the reference it is made from and its active members. Members are filed by
/// the reference's cleaned name, so "Wolf(Clone)" belongs to the group of "Wolf".
/// </summary>
public class ReferenceGroupObject : TovikDataObject
{
    public SceneObject? ReferenceSceneObject;
    public EntityClassType EntityType = EntityClassType.Undefined;
    public bool PoolManagementEnabled;
    public bool UseSoftRespawn = true;
    public int InitialSpawnPriority;
    public int MaxCoexistingObjects = 25;
    public bool UseInitialSpawn;
    public float MinSpawnInterval = 10f;
    public float MaxSpawnInterval = 60f;
    public bool UseSpawnWave;
    public int SpawnWaveMin = 1;
    public int SpawnWaveMax = 5;
    public bool UseMaxSpawnCycles;
    public int MaxSpawnCycles = 25;
    public bool UseRandomization;
    public float RandomSizeMin;
    public float RandomSizeMax;
    /// <summary>How many new instances the group has made from its reference.</summary>
    [NotCopied] public int InstancesMade;
    [NotCopied] private int m_SpawnCycles;
    [NotCopied] private bool m_InitialSpawnComplete;
    [NotCopied] private float m_SpawnTimer;
    [NotCopied] private float m_SpawnInterval;
    [NotCopied] private readonly List<SceneObject> m_ActiveObjects = new();
    [NotCopied] private readonly List<SceneObject> m_SuspendedObjects = new();

    public const float ReferenceSpawnRadius = 25f;

    public ReferenceGroupObject() { Enabled = true; }

    public ReferenceGroupObject(SceneObject? reference) : this()
    {
        ReferenceSceneObject = reference;
        if (EngineObject.Exists(reference) && reference.GetComponent<TovikWorldEntity>() is { } entity) EntityType = entity.EntityType;
    }

    public string Name => EngineObject.Exists(ReferenceSceneObject) ? SystemTools.CleanName(ReferenceSceneObject.Name) : "";
    public string Tag => EngineObject.Exists(ReferenceSceneObject) ? ReferenceSceneObject.Tag : "";
    public List<SceneObject> ActiveObjects => m_ActiveObjects;
    public List<SceneObject> SuspendedObjects => m_SuspendedObjects;

    public int TotalSpawnCycles => m_SpawnCycles;
    public bool InitialSpawnComplete => m_InitialSpawnComplete;
    public float RespawnInterval => m_SpawnInterval;

    public float BaseOffset =>
        EngineObject.Exists(ReferenceSceneObject) && ReferenceSceneObject.GetComponent<TovikCreatureEntity>() is { } e ? e.BaseOffset
        : EngineObject.Exists(ReferenceSceneObject) ? ReferenceSceneObject.Transform.LocalScale.Y * 0.5f : 0f;

    public bool SpawnCyclesValid => !(UseMaxSpawnCycles && MaxSpawnCycles > 0 && m_SpawnCycles >= MaxSpawnCycles);

    public bool SpawningIsAvailable =>
        Enabled && PoolManagementEnabled && EngineObject.Exists(ReferenceSceneObject) && EntityType != EntityClassType.Player
        && SpawnCyclesValid && m_ActiveObjects.Count < MaxCoexistingObjects;

    public bool CompareByName(string? name) => !string.IsNullOrEmpty(name) && Name == SystemTools.CleanName(name);
    public bool CompareByTag(string? tag) => !string.IsNullOrEmpty(tag) && EngineObject.Exists(ReferenceSceneObject) && ReferenceSceneObject.CompareTag(tag);
    public bool CompareByType(EntityClassType type) => EntityType == type;

    /// <summary>Makes the object an active member once; a pooled copy leaves the pool.</summary>
    public bool Register(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        m_SuspendedObjects.Remove(sceneObject);
        if (m_ActiveObjects.Contains(sceneObject)) return true;
        m_ActiveObjects.Add(sceneObject);
        return true;
    }

    public bool Deregister(SceneObject? sceneObject)
    {
        if (sceneObject is null) return false;
        bool active = m_ActiveObjects.Remove(sceneObject);
        bool suspended = m_SuspendedObjects.Remove(sceneObject);
        return active || suspended;
    }

    /// <summary>A random live active member, or null.</summary>
    public SceneObject? GetRandomObject()
    {
        PruneDestroyed();
        return m_ActiveObjects.Count == 0 ? null : m_ActiveObjects[Rng.Range(0, m_ActiveObjects.Count)];
    }

    // ---- spawning ----

    /// <summary>The register's per-frame step for this group: the initial fill once, then interval or wave spawns.</summary>
    public void TryPoolManagementSpawn(float deltaTime)
    {
        if (SpawningIsAvailable && UseInitialSpawn && !m_InitialSpawnComplete)
        {
            TryPoolManagementInitialSpawn();
            m_InitialSpawnComplete = true;
            return;
        }
        if (!SpawningIsAvailable) return;
        if (m_SpawnInterval == 0f) m_SpawnInterval = Rng.Range(MinSpawnInterval, MaxSpawnInterval);
        m_SpawnTimer += deltaTime;
        if (m_SpawnTimer < m_SpawnInterval) return;
        m_SpawnTimer = 0f;
        m_SpawnInterval = Rng.Range(MinSpawnInterval, MaxSpawnInterval);
        if (!UseSpawnWave) { PoolManagementSpawn(); return; }
        int n = Rng.Range(SpawnWaveMin, SpawnWaveMax);
        for (int i = 0; i <= n; i++) PoolManagementSpawn();
    }

    /// <summary>Fills the group until a spawn fails (a limit reached).</summary>
    public void TryPoolManagementInitialSpawn()
    {
        if (!UseInitialSpawn || m_InitialSpawnComplete) return;
        while (SpawningIsAvailable && PoolManagementSpawn() is not null) { }
    }

    public SceneObject? PoolManagementSpawn()
    {
        if (!SpawningIsAvailable) return null;
        var position = GetSpawnPosition();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(0, 360) * (MathF.PI / 180f));
        var made = ActivateSuspendedObject(position, rotation) ?? InstantiateNewObject(position, rotation);
        if (made is not null) m_SpawnCycles++;
        return made;
    }

    public Vector3 GetSpawnPosition()
    {
        if (!EngineObject.Exists(ReferenceSceneObject)) return Vector3.Zero;
        var p = PositionTools.GetRandomPosition(ReferenceSceneObject.Transform.Position, ReferenceSpawnRadius);
        p.Y += BaseOffset;
        return p;
    }

    /// <summary>Reuses the first live pooled member; destroyed entries are dropped so one lost member does not stop reuse.</summary>
    public SceneObject? ActivateSuspendedObject(Vector3 position, Quaternion rotation)
    {
        while (m_SuspendedObjects.Count > 0)
        {
            var o = m_SuspendedObjects[0];
            m_SuspendedObjects.RemoveAt(0);
            if (!EngineObject.Exists(o)) continue;
            o.Transform.SetPositionAndRotation(position, rotation);
            o.GetComponent<TovikWorldEntity>()?.Reset();
            o.SetActive(true);
            Register(o);
            return o;
        }
        return null;
    }

    public SceneObject? InstantiateNewObject(Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.Exists(ReferenceSceneObject)) return null;
        var o = WorldManager.Instantiate(ReferenceSceneObject, position, rotation);
        if (!EngineObject.Exists(o)) return null;
        InstancesMade++;
        if (UseRandomization) o.Transform.LocalScale *= 1f + Rng.Range(RandomSizeMin, RandomSizeMax);
        if (o.GetComponent<TovikWorldEntity>() is { } entity) { entity.Reset(); entity.IsLocal = true; }
        o.SetActive(true);
        Register(o);
        return o;
    }

    /// <summary>A member leaving the world: pooled inactive at the origin with soft respawn, else destroyed.</summary>
    public bool Remove(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        if (!UseSoftRespawn) { DestroyItem(sceneObject); return true; }
        // A timed removal armed in the previous life must not remove the member once it is reused.
        sceneObject.GetComponent<TovikWorldEntity>()?.CancelInvoke(LifespanObject.RemoveMessage);
        sceneObject.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        sceneObject.SetActive(false);
        m_ActiveObjects.Remove(sceneObject);
        if (!m_SuspendedObjects.Contains(sceneObject)) m_SuspendedObjects.Add(sceneObject);
        return true;
    }

    /// <summary>Destroys a member; the group's reference object itself stays.</summary>
    public void DestroyItem(SceneObject? sceneObject)
    {
        if (sceneObject is null) return;
        m_ActiveObjects.Remove(sceneObject);
        m_SuspendedObjects.Remove(sceneObject);
        if (!ReferenceEquals(sceneObject, ReferenceSceneObject)) WorldManager.Destroy(sceneObject);
    }

    /// <summary>Drops members that were destroyed without deregistering.</summary>
    public void PruneDestroyed()
    {
        for (int i = m_ActiveObjects.Count - 1; i >= 0; i--)
            if (!EngineObject.Exists(m_ActiveObjects[i])) m_ActiveObjects.RemoveAt(i);
    }
}

/// <summary>An entity's group-message endpoint: keeps the entity's population group. Sending reaches nobody until group messages land.</summary>
public class MessageObject : TovikOwnerObject
{
    protected ReferenceGroupObject? m_ReferenceGroup;

    public ReferenceGroupObject? ReferenceGroup => m_ReferenceGroup;

    public void Copy(MessageObject? source) { if (source is not null) base.Copy(source); }
    public void SetReferenceGroup(ReferenceGroupObject? group) => m_ReferenceGroup = group;
    public void SendGroupMessage(BroadcastMessageDataObject? message) { }
}
