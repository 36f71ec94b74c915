using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Movement;

/// <summary>Editor gizmo flags of a group; nothing in the game sets them.</summary>
public class ReferenceStatusObject : TovikObject
{
    public bool HasCreatureController;
    public bool HasCreatureAdapter;
    public bool HasHome;
    public bool HasMissionOutpost;
    public bool HasMissionEscort;
    public bool HasMissionPatrol;
    public bool isTemplate;
    public bool isActiveAndEnabled;
    public bool isActiveInHierarchy;
}

/// <summary>One entry of the register's editor view: the groups of one entity kind.</summary>
public class ReferenceGroupCategory : TovikInfoDataObject
{
    public EntityClassType Type = EntityClassType.Undefined;
    public List<ReferenceGroupObject> ReferenceGroupObjects = new();
}

/// <summary>
/// The settings of one kind of object: the reference it is made from, its limits, when and where it
/// spawns, and what happens to members that leave the world.
/// </summary>
public class ReferenceDataObject : EntityDataObject
{
    protected List<SpawnPointObject>? m_SpawnPoints;
    protected CullingOptionsObject? m_CullingOptions;
    /// <summary>The older reference field: moved into <see cref="ReferenceSceneObject"/> on its first read.</summary>
    public SceneObject? Reference;
    protected ReferenceStatusObject? m_Status;
    public bool GroupByTag;
    public bool PoolManagementEnabled;
    public bool UseSoftRespawn = true;
    public int InitialSpawnPriority;
    public int MaxCoexistingObjects = 25;
    public int MaxCoexistingObjectsMaximum = 100;
    public bool UseInitialSpawn;
    public float MinSpawnInterval = 10f;
    public float MaxSpawnInterval = 60f;
    public float RespawnIntervalMax = 360f;
    public bool UseSpawnWave;
    public int SpawnWaveMin = 1;
    public int SpawnWaveMax = 5;
    public int SpawnWaveMaximum = 25;
    public bool UseMaxSpawnCycles;
    protected int m_SpawnCycles;
    public int MaxSpawnCycles = 25;
    public int MaxSpawnCyclesMaximum = 100;
    public bool UseRandomization;
    public float RandomSizeMin;
    public float RandomSizeMax;
    public bool UseGroupParent;
    public SceneObject? CustomGroupParent;

    public ReferenceDataObject() { Enabled = true; Foldout = true; }

    public ReferenceDataObject(SceneObject? reference) : this() => SetEntitySceneObject(reference);

    /// <summary>The template new members are made from.</summary>
    public SceneObject? ReferenceSceneObject
    {
        get
        {
            if (Reference is not null)
            {
                SetEntitySceneObject(Reference);
                Reference = null;
                TovikDebug.LogInfo("Copy 'Reference' to 'ReferenceSceneObject'!");
            }
            return EntitySceneObject;
        }
        set => SetEntitySceneObject(value);
    }

    public List<SpawnPointObject> SpawnPoints
    {
        get => m_SpawnPoints ??= new List<SpawnPointObject>();
        set
        {
            SpawnPoints.Clear();
            if (value is null) return;
            foreach (var p in value) { var copy = new SpawnPointObject(); copy.Copy(p); SpawnPoints.Add(copy); }
        }
    }

    public CullingOptionsObject CullingOptions { get => m_CullingOptions ??= new CullingOptionsObject(); set => CullingOptions.Copy(value); }
    public ReferenceStatusObject Status => m_Status ??= new ReferenceStatusObject();
    public int TotalSpawnCycles => m_SpawnCycles;

    public bool Compare(SceneObject? sceneObject) =>
        ReferenceSceneObject is { } r && sceneObject is not null && SystemTools.CleanName(r.Name) == SystemTools.CleanName(sceneObject.Name);

    public bool CompareByName(string? name) =>
        !string.IsNullOrEmpty(name) && ReferenceSceneObject is { } r && SystemTools.CleanName(r.Name) == SystemTools.CleanName(name);

    public bool CompareByTag(string? tag) => !string.IsNullOrEmpty(tag) && ReferenceSceneObject is { } r && r.CompareTag(tag);
    public bool CompareByType(EntityClassType type) => ReferenceSceneObject is not null && EntityType == type;
    public bool CompareByID(int id) => ReferenceSceneObject is { } r && r.InstanceId == id;

    public string Key => ReferenceSceneObject is not { } r ? "" : GroupByTag ? r.Tag : r.Name;
}

/// <summary>Called for every member when a message goes to the group; the sender receives its own message too.</summary>
public delegate void GroupMessageHandler(ReferenceGroupObject group, SceneObject sender, BroadcastMessageDataObject message);

/// <summary>
/// One kind of object at run time: its active members and its pool of suspended ones. Members are
/// filed by the reference's cleaned name, so "Wolf(Clone)" belongs to the group of "Wolf". The
/// register lets the group spawn each frame; removed members are pooled and reused.
/// </summary>
public class ReferenceGroupObject : ReferenceDataObject
{
    public const float ReferenceSpawnRadius = 25f;

    [NotCopied] protected List<SceneObject>? m_LocalObjects;
    [NotCopied] protected readonly List<SceneObject> m_ActiveObjects = new();
    [NotCopied] protected readonly List<SceneObject> m_SuspendedObjects = new();
    [NotCopied] protected readonly List<SpawnPointObject> m_ValidSpawnPoints = new();
    [NotCopied] protected readonly List<SpawnPointObject> m_UsableSpawnPoints = new();
    [NotCopied] protected bool m_InitialSpawnComplete;
    [NotCopied] protected bool m_Break;
    [NotCopied] protected float m_SpawnTimer;
    [NotCopied] protected float m_SpawnInterval;
    [NotCopied] protected Transform? m_GroupParentTransform;
    [NotCopied] private MemberGrid? m_Grid;
    /// <summary>How many new instances the group has made from its reference.</summary>
    [NotCopied] public int InstancesMade;

    [NotCopied] private readonly List<GroupMessageHandler> m_MessageHandlers = new();

    /// <summary>Every registered creature member's message endpoint. Kept in a list, so members coming and going allocate nothing.</summary>
    public event GroupMessageHandler? OnGroupMessage
    {
        add { if (value is not null) m_MessageHandlers.Add(value); }
        remove { if (value is not null) m_MessageHandlers.Remove(value); }
    }

    public ReferenceGroupObject() { }
    public ReferenceGroupObject(SceneObject? reference) : base(reference) { }

    public List<SceneObject> LocalObjects => m_LocalObjects ??= new List<SceneObject>();
    public List<SceneObject> ActiveObjects => m_ActiveObjects;
    public int ActiveObjectsCount => m_ActiveObjects.Count;
    public List<SceneObject> SuspendedObjects => m_SuspendedObjects;
    public int SuspendedObjectsCount => m_SuspendedObjects.Count;
    public bool InitialSpawnComplete => m_InitialSpawnComplete;
    public float RespawnInterval => m_SpawnInterval;
    public Transform? GroupParentTransform => EngineObject.Exists(m_GroupParentTransform) ? m_GroupParentTransform : null;

    /// <summary>The grid over the active members that range-limited lookups read.</summary>
    public MemberGrid Grid => m_Grid ??= new MemberGrid();

    public float BaseOffset =>
        ReferenceSceneObject is not { } r ? 0f
        : r.GetComponent<TovikCreatureEntity>() is { } e ? e.BaseOffset
        : r.Transform.LocalScale.Y * 0.5f;

    // ---- availability ----

    public bool SpawnCyclesValid => !(UseMaxSpawnCycles && MaxSpawnCycles > 0 && m_SpawnCycles >= MaxSpawnCycles);
    public bool CoexistingObjectsValid => m_ActiveObjects.Count < MaxCoexistingObjects;

    public bool SpawningIsAvailable =>
        Enabled && PoolManagementEnabled && ReferenceSceneObject is not null && EntityType != EntityClassType.Player
        && SpawnCyclesValid && CoexistingObjectsValid && CustomGroupParentIsValidAndActive
        && NetworkSpawnerReady && IsMasterClient;

    public bool SpawningLocalPlayerIsAvailable =>
        Enabled && PoolManagementEnabled && ReferenceSceneObject is not null && EntityType == EntityClassType.Player
        && SpawnCyclesValid && (WorldManager.LocalPlayer is not { } player || !player.ActiveInHierarchy)
        && CustomGroupParentIsValidAndActive && NetworkSpawnerReady;

    public bool InitialSpawningIsAvailable => SpawningIsAvailable && UseInitialSpawn && !m_InitialSpawnComplete;

    public bool CustomGroupParentIsValidAndActive => !UseGroupParent || CustomGroupParent is null || GetCustomGroupParentTransform() is not null;

    public Transform? GetCustomGroupParentTransform()
    {
        if (CustomGroupParent is null) return null;
        if (EngineObject.Exists(CustomGroupParent) && CustomGroupParent.ActiveInHierarchy) return CustomGroupParent.Transform;
        var named = EngineObject.Exists(CustomGroupParent) ? SceneObject.Find(CustomGroupParent.Name) : null;
        return named is not null && named.ActiveInHierarchy ? named.Transform : null;
    }

    /// <summary>The enabled points with a scene object, in list order, read afresh so a point switched on or off counts at once.</summary>
    public List<SpawnPointObject> ValidSpawnPoints
    {
        get
        {
            m_ValidSpawnPoints.Clear();
            if (m_SpawnPoints is not null)
                foreach (var p in m_SpawnPoints) if (p is not null && p.IsValid) m_ValidSpawnPoints.Add(p);
            return m_ValidSpawnPoints;
        }
    }

    // ---- membership ----

    /// <summary>Makes the object an active member; false when it is one already or the group is off.</summary>
    public bool Register(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject) || !Enabled || IsRegistered(sceneObject)) return false;
        // An active member is never also in the pool, or the pool would hand it out again.
        m_SuspendedObjects.Remove(sceneObject);
        m_ActiveObjects.Add(sceneObject);
        m_Grid?.MarkDirty();
        var entity = sceneObject.GetComponent<TovikCreatureEntity>();
        if (entity is not null && entity.UseHierarchyManagement && UpdateGroupParent() is { } parent)
            sceneObject.Transform.SetParent(parent, true);
        if (entity is not null)
        {
            // Once per member, also when a pooled member comes back.
            OnGroupMessage -= entity.Message.Receiver;
            OnGroupMessage += entity.Message.Receiver;
        }
        return true;
    }

    public bool IsRegistered(SceneObject? sceneObject) => sceneObject is not null && m_ActiveObjects.Contains(sceneObject);
    public bool IsSuspended(SceneObject? sceneObject) => sceneObject is not null && m_SuspendedObjects.Contains(sceneObject);

    public bool Deregister(SceneObject? sceneObject)
    {
        if (sceneObject is null || !Enabled) return false;
        if (sceneObject.GetComponent<TovikCreatureEntity>() is { } entity) OnGroupMessage -= entity.Message.Receiver;
        m_SuspendedObjects.Remove(sceneObject);
        bool removed = m_ActiveObjects.Remove(sceneObject);
        if (removed) m_Grid?.MarkDirty();
        return removed;
    }

    /// <summary>Switches the world entity of every active member off (true) or on (false).</summary>
    public bool Break
    {
        get => m_Break;
        set
        {
            m_Break = value;
            foreach (var o in m_ActiveObjects)
                if (EngineObject.Exists(o) && o.GetComponent<TovikWorldEntity>() is { } e) e.Enabled = !value;
        }
    }

    /// <summary>A random live active member, or null.</summary>
    public SceneObject? GetRandomObject()
    {
        PruneDestroyed();
        return m_ActiveObjects.Count == 0 ? null : m_ActiveObjects[Rng.Range(0, m_ActiveObjects.Count)];
    }

    /// <summary>Drops members that were destroyed without deregistering.</summary>
    public void PruneDestroyed()
    {
        for (int i = m_ActiveObjects.Count - 1; i >= 0; i--)
            if (!EngineObject.Exists(m_ActiveObjects[i])) { m_ActiveObjects.RemoveAt(i); m_Grid?.MarkDirty(); }
    }

    // ---- range lookups ----

    /// <summary>Appends the active members within the radius of the centre, in member order; returns how many.</summary>
    public int FindObjectsWithin(Vector3 centre, float radius, List<SceneObject> results) => Grid.FindWithin(m_ActiveObjects, centre, radius, results);

    /// <summary>As <see cref="FindObjectsWithin(Vector3, float, List{SceneObject})"/>, also within <paramref name="groundRadius"/> over ground.</summary>
    public int FindObjectsWithin(Vector3 centre, float radius, float groundRadius, List<SceneObject> results) =>
        Grid.FindWithin(m_ActiveObjects, centre, radius, groundRadius, results);

    /// <summary>The nearest active member within the radius other than <paramref name="exclude"/>, or null.</summary>
    public SceneObject? FindNearestObject(Vector3 centre, float radius, SceneObject? exclude = null) => Grid.FindNearest(m_ActiveObjects, centre, radius, exclude);

    // ---- placement ----

    /// <summary>Where members are parented: the group's own parent under its kind's hierarchy group, else that hierarchy group (or none).</summary>
    public Transform? UpdateGroupParent()
    {
        if (UseGroupParent && GroupParentTransform is null)
        {
            m_GroupParentTransform = GetCustomGroupParentTransform();
            if (m_GroupParentTransform is null && CustomGroupParent is null)
            {
                var made = new SceneObject(Name + "Group");
                made.Transform.Position = Vector3.Zero;
                m_GroupParentTransform = made.Transform;
            }
        }
        var hierarchy = TovikCreatureRegister.Instance is { } register ? register.HierarchyManagement.GetHierarchyGroupTransform(EntityType) : null;
        if (UseGroupParent && GroupParentTransform is { } own)
        {
            if (hierarchy is not null && !ReferenceEquals(own.Parent, hierarchy)) own.SetParent(hierarchy, true);
            return own;
        }
        return hierarchy;
    }

    public bool AttachToTransform(SceneObject? sceneObject, Transform? transform) => AttachToTransform(sceneObject, transform, true);

    /// <summary>Puts the object on a carrier: parented, its body frozen, its colliders off, active.</summary>
    public bool AttachToTransform(SceneObject? sceneObject, Transform? transform, bool usePose)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        TovikWorldRegister.Carry(sceneObject, transform, usePose);
        return true;
    }

    /// <summary>Takes the object off its carrier: always unparented (into its group's place or the scene root), its body free, colliders on, active.</summary>
    public bool DetachFromTransform(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        Register(sceneObject);
        var parent = sceneObject.GetComponent<TovikCreatureEntity>() is { UseHierarchyManagement: true } ? UpdateGroupParent() : null;
        TovikWorldRegister.Release(sceneObject, parent);
        return true;
    }

    // ---- leaving the world ----

    /// <summary>A member leaving the world: pooled inactive at the origin with soft respawn, else destroyed.</summary>
    public bool Remove(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        if (!UseSoftRespawn) { DestroyItem(sceneObject); return true; }
        // A timed removal armed in the previous life must not remove the member once it is reused.
        sceneObject.GetComponent<TovikWorldEntity>()?.CancelInvoke(LifespanObject.RemoveMessage);
        sceneObject.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        sceneObject.SetActive(false);
        if (m_ActiveObjects.Remove(sceneObject)) m_Grid?.MarkDirty();
        if (!m_SuspendedObjects.Contains(sceneObject)) m_SuspendedObjects.Add(sceneObject);
        if (sceneObject.GetComponent<TovikCreatureEntity>() is { UseHierarchyManagement: true } && UpdateGroupParent() is { } parent)
            sceneObject.Transform.SetParent(parent, true);
        return true;
    }

    /// <summary>Destroys a member; the group's reference object itself stays.</summary>
    public void DestroyItem(SceneObject? sceneObject)
    {
        if (sceneObject is null) return;
        if (m_ActiveObjects.Remove(sceneObject)) m_Grid?.MarkDirty();
        m_SuspendedObjects.Remove(sceneObject);
        if (EngineObject.Exists(sceneObject) && !CompareByID(sceneObject.InstanceId)) WorldManager.Destroy(sceneObject);
    }

    /// <summary>Destroys every active member (the reference object leaves the list but stays in the scene).</summary>
    public void DestroyItems()
    {
        while (m_ActiveObjects.Count > 0)
        {
            var o = m_ActiveObjects[0];
            if (o is null) { m_ActiveObjects.RemoveAt(0); continue; }
            DestroyItem(o);
        }
        m_Grid?.MarkDirty();
    }

    /// <summary>Editor reset: the active members go and the initial fill is due again.</summary>
    public override void Reset()
    {
        DestroyItems();
        m_InitialSpawnComplete = false;
    }

    // ---- spawning ----

    public void TryPoolManagementSpawn() => TryPoolManagementSpawn(GameTime.DeltaTime);

    /// <summary>The register's per-frame step for this group: the player, the initial fill once, then interval or wave spawns.</summary>
    public void TryPoolManagementSpawn(float deltaTime)
    {
        if (SpawningLocalPlayerIsAvailable)
        {
            UseRandomization = false;
            UseInitialSpawn = true;
            InitialSpawnPriority = 0;
            MaxCoexistingObjects = 1;
            UseSoftRespawn = true;
            SpawnLocalPlayer();
            return;
        }
        // A group the first pass filled to its limit has had its fill; without this its first loss
        // would be topped up at once instead of at the next interval.
        if (UseInitialSpawn && !m_InitialSpawnComplete && (SpawningIsAvailable || (Enabled && PoolManagementEnabled && !CoexistingObjectsValid)))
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
        int n = SpawnWaveMin == SpawnWaveMax ? SpawnWaveMin : Rng.Range(SpawnWaveMin, SpawnWaveMax);
        for (int i = 0; i <= n; i++) PoolManagementSpawn();
    }

    /// <summary>Fills the group until a spawn fails (a limit reached, no spawn point on, a culled position).</summary>
    public void TryPoolManagementInitialSpawn()
    {
        if (!InitialSpawningIsAvailable || EntityType == EntityClassType.Player) return;
        while (PoolManagementSpawn() is not null) { }
    }

    /// <summary>One spawn at a spawn position inside the culling box, reusing a pooled member first; null when nothing came of it.</summary>
    public SceneObject? PoolManagementSpawn()
    {
        if (!SpawningIsAvailable) return null;
        if (!TryGetSpawnPosition(out var position)) return null;
        if (CullingOptions.CheckCullingConditions(position)) return null;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(0, 360) * (MathF.PI / 180f));
        var made = ActivateSuspendedObject(position, rotation) ?? InstantiateNewObject(position, rotation);
        if (made is not null) m_SpawnCycles++;
        return made;
    }

    /// <summary>The spawn position, or the world origin when none can be had.</summary>
    public Vector3 GetSpawnPosition() => TryGetSpawnPosition(out var p) ? p : Vector3.Zero;

    /// <summary>
    /// A position at a random spawn point that is switched on in the scene, else (only for a group
    /// without spawn points) around the reference. False when every point is off or has lost its
    /// object, so nothing appears at the world origin or beside a template.
    /// </summary>
    public bool TryGetSpawnPosition(out Vector3 position)
    {
        position = Vector3.Zero;
        var valid = ValidSpawnPoints;
        if (m_SpawnPoints is { Count: > 0 })
        {
            m_UsableSpawnPoints.Clear();
            foreach (var p in valid) if (p.IsActive) m_UsableSpawnPoints.Add(p);
            if (m_UsableSpawnPoints.Count == 0) return false;
            var point = m_UsableSpawnPoints[Rng.Range(0, m_UsableSpawnPoints.Count)];
            m_UsableSpawnPoints.Clear();
            return point.TryGetSpawnPosition(BaseOffset, out position);
        }
        if (ReferenceSceneObject is not { } reference) return false;
        position = PositionTools.GetRandomPosition(reference.Transform.Position, ReferenceSpawnRadius);
        position.Y += BaseOffset;
        return true;
    }

    /// <summary>Brings the player back (or makes it) at a spawn position facing a random heading.</summary>
    public SceneObject? SpawnLocalPlayer()
    {
        if (!SpawningLocalPlayerIsAvailable) return null;
        if (!TryGetSpawnPosition(out var position)) return null;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rng.Range(0f, 360f) * (MathF.PI / 180f));
        var player = WorldManager.LocalPlayer;
        if (player is not null)
        {
            m_SuspendedObjects.Remove(player);
            player.Transform.SetPositionAndRotation(position, rotation);
        }
        else if (ReferenceSceneObject is { } reference)
        {
            player = WorldManager.Instantiate(reference, position, rotation);
            if (EngineObject.Exists(player)) WorldManager.LocalPlayer = player;
        }
        if (!EngineObject.Exists(player)) return null;
        var entity = player.GetComponent<TovikWorldEntity>();
        if (entity is not null && entity.UseHierarchyManagement && UpdateGroupParent() is { } parent) player.Transform.SetParent(parent, true);
        if (entity is not null) { entity.Reset(); entity.IsLocal = true; }
        player.SetActive(true);
        Register(player);
        m_SpawnCycles++;
        return player;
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
            // A new life: a command heard in the last one no longer holds.
            if (o.GetComponent<TovikCreatureEntity>() is { } creature) creature.Message.LastReceivedCommand = "";
            o.SetActive(true);
            Register(o);
            return o;
        }
        return null;
    }

    public SceneObject? InstantiateNewObject(Vector3 position, Quaternion rotation)
    {
        if (ReferenceSceneObject is not { } reference) return null;
        var o = WorldManager.Instantiate(reference, position, rotation);
        if (!EngineObject.Exists(o)) return null;
        InstancesMade++;
        if (UseRandomization) o.Transform.LocalScale *= 1f + Rng.Range(RandomSizeMin, RandomSizeMax);
        if (o.GetComponent<TovikWorldEntity>() is { } entity)
        {
            if (entity.UseHierarchyManagement && UpdateGroupParent() is { } parent) o.Transform.SetParent(parent, true);
            entity.Reset();
            entity.IsLocal = true;
        }
        o.SetActive(true);
        Register(o);
        return o;
    }

    // ---- messages ----

    /// <summary>Raises the group's message for every subscribed member, the sender included.</summary>
    public void Message(SceneObject? sender, BroadcastMessageDataObject? message) => Message(this, sender, message);

    /// <summary>The same, naming the sender's group (the register's message to every group).</summary>
    public void Message(ReferenceGroupObject? group, SceneObject? sender, BroadcastMessageDataObject? message)
    {
        if (sender is null || message is null || group is null) return;
        // By index and bounded each step: a handler may unsubscribe while the message goes round.
        for (int i = 0; i < m_MessageHandlers.Count; i++) m_MessageHandlers[i](group, sender, message);
    }
}
