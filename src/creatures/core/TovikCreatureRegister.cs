using System.Numerics;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Framework.Core;

namespace Island.Creatures.Core;

/// <summary>
/// The scene's one creature register: files every framework entity into the group of its kind
/// (by cleaned name) and answers the lookups by name, tag and type that targets and spawn points
/// make. It installs itself as <see cref="CreatureRegister.Lookup"/> while it lives.
/// </summary>
public class TovikCreatureRegister : TovikWorldRegister, ICreatureObjectLookup
{
    public const string DefaultName = "CreatureRegister";

    private static TovikCreatureRegister? m_Instance;
    private static GameEngine? s_InstanceEngine;
    private static GameEngine? s_MissEngine;
    private static int s_MissGeneration;

    public List<ReferenceGroupObject> ReferenceGroupObjects = new();
    [NotCopied] private bool m_InitialSpawnComplete;
    [NotCopied] private readonly Dictionary<string, ReferenceGroupObject> m_ReferenceGroupNameDictonary = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<string, List<ReferenceGroupObject>> m_ReferenceGroupTagDictonary = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<EntityClassType, List<ReferenceGroupObject>> m_ReferenceGroupTypeDictonary = new();
    [NotCopied] private readonly List<SceneObject?> m_Candidates = new();
    [NotCopied] private readonly List<ReferenceGroupObject> m_SortedGroups = new();
    // Group-list edits made through the register; the caches also notice edits that change the count.
    [NotCopied] private int m_GroupsVersion;
    [NotCopied] private int m_CachedVersion = -1;
    [NotCopied] private int m_CachedCount = -1;

    /// <summary>Raised once, at the end of the first pooled-spawn pass.</summary>
    public event Action? OnInitialSpawnComplete;

    public bool InitialSpawnComplete => m_InitialSpawnComplete;

    /// <summary>The scene's register: the cached one, else the first found, else the scene object "CreatureRegister" switched on.</summary>
    public static new TovikCreatureRegister? Instance
    {
        get
        {
            if (!GameEngine.HasCurrent) return null;
            var engine = GameEngine.Current;
            if (ReferenceEquals(s_InstanceEngine, engine) && EngineObject.Exists(m_Instance)) return m_Instance;
            m_Instance = null;
            if (ReferenceEquals(s_MissEngine, engine) && s_MissGeneration == engine.SceneGeneration) return null;
            var found = engine.FindFirstOfType<TovikCreatureRegister>(false);
            if (found is null && SceneObject.Find(DefaultName) is { } holder && holder.GetComponent<TovikCreatureRegister>() is { } held)
            {
                holder.SetActive(true);
                found = held;
            }
            if (found is null) { s_MissEngine = engine; s_MissGeneration = engine.SceneGeneration; return null; }
            Claim(found, engine);
            return found;
        }
    }

    public static bool Exists() => EngineObject.Exists(Instance);

    /// <summary>Editor tool: makes a register when the scene has none and files the scene's entities.</summary>
    public static TovikCreatureRegister Create()
    {
        if (Instance is { } existing) return existing;
        var register = new SceneObject(DefaultName).AddComponent<TovikCreatureRegister>();
        Claim(register, GameEngine.Current);
        register.UpdateReferences();
        return register;
    }

    private static void Claim(TovikCreatureRegister register, GameEngine engine)
    {
        m_Instance = register;
        s_InstanceEngine = engine;
        s_MissEngine = null;
        SetInstance(register);
        CreatureRegister.Lookup = register;
    }

    protected override void Awake()
    {
        base.Awake();
        var engine = GameEngine.Current;
        if (ReferenceEquals(s_InstanceEngine, engine) && EngineObject.Exists(m_Instance) && !ReferenceEquals(m_Instance, this))
        {
            TovikDebug.LogWarning("Multiple TovikCreatureRegisters was detected in scene, this is not supported and the redundant one (" + GameObject.Name + ") will be removed!");
            // The first register stays the world register too.
            SetInstance(m_Instance);
            Destroy(GameObject);
            return;
        }
        Claim(this, engine);
        Transform.SetParent(null, true);
        if (UseDontDestroyOnLoad) SceneObject.DontDestroyOnLoad(GameObject);
        switch (RandomSeed)
        {
            // Full clock ticks: the second of the minute would allow only 60 populations.
            case RandomSeedType.TIME: Rng.InitState(unchecked((int)DateTime.UtcNow.Ticks ^ (int)(DateTime.UtcNow.Ticks >> 32))); break;
            case RandomSeedType.CUSTOM: Rng.InitState(CustomRandomSeed); break;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!ReferenceEquals(m_Instance, this)) return;
        m_Instance = null;
        s_InstanceEngine = null;
        if (ReferenceEquals(CreatureRegister.Lookup, this)) CreatureRegister.Lookup = null;
    }

    protected override void Update()
    {
        base.Update();
        DoPoolManagementSpawn();
    }

    /// <summary>The pooled-spawn pass; the first pass walks the groups by initial-spawn priority, highest first, keeping their order among equals.</summary>
    public void DoPoolManagementSpawn()
    {
        if (!UsePoolManagement) return;
        if (m_InitialSpawnComplete)
        {
            // By index: groups appended during the pass are reached in the same pass.
            float dt = GameTime.DeltaTime;
            for (int i = 0; i < ReferenceGroupObjects.Count; i++) ReferenceGroupObjects[i]?.TryPoolManagementSpawn(dt);
            return;
        }
        m_SortedGroups.Clear();
        foreach (var g in ReferenceGroupObjects) if (g is not null) m_SortedGroups.Add(g);
        // List.Sort is not stable; a stable order keeps the configured order among equal priorities.
        var ordered = m_SortedGroups.OrderByDescending(g => g.InitialSpawnPriority).ToList();
        m_SortedGroups.Clear();
        m_SortedGroups.AddRange(ordered);
        foreach (var g in m_SortedGroups) g.TryPoolManagementInitialSpawn();
        m_InitialSpawnComplete = true;
        OnInitialSpawnComplete?.Invoke();
    }

    /// <summary>Takes a pooled member of the reference's group, else makes one through the group.</summary>
    public override SceneObject? Spawn(SceneObject? reference, Vector3 position, Quaternion rotation)
    {
        if (!EngineObject.Exists(reference)) return null;
        if (TryCustomSpawn(out var spawned, reference, position, rotation)) return spawned;
        var group = GetGroup(reference);
        var made = group?.ActivateSuspendedObject(position, rotation) ?? group?.InstantiateNewObject(position, rotation);
        return made ?? WorldManager.Instantiate(reference, position, rotation);
    }

    /// <summary>A member leaves through its group (into the pool or destroyed); others as the world register removes them.</summary>
    public override bool Remove(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return false;
        var group = GetGroup(sceneObject);
        return group is null ? base.Remove(sceneObject) : group.Remove(sceneObject);
    }

    /// <summary>The groups in the order the first pass walks them.</summary>
    public IReadOnlyList<ReferenceGroupObject> InitialSpawnOrder => m_SortedGroups;

    // ---- registration ----

    public new ReferenceGroupObject? Register(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return null;
        var group = ForceGroup(sceneObject);
        group?.Register(sceneObject);
        return group;
    }

    public ReferenceGroupObject? ForceGroup(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return null;
        var group = GetGroup(sceneObject);
        if (group is not null || IsListedAsReference(sceneObject)) return group;
        return Append(new ReferenceGroupObject(sceneObject));
    }

    public override bool Deregister(SceneObject? sceneObject)
    {
        if (sceneObject is null) return false;
        var group = GetGroup(sceneObject);
        return group is not null && group.Deregister(sceneObject);
    }

    public ReferenceGroupObject? GetGroup(SceneObject? sceneObject) =>
        sceneObject is null ? null : GetBufferedGroupByName(sceneObject.Name);

    public bool IsListedAsReference(SceneObject? sceneObject) => sceneObject is not null && IsListedAsReferenceByName(sceneObject.Name);

    public bool IsListedAsReferenceByName(string? name)
    {
        string clean = SystemTools.CleanName(name);
        if (clean.Length == 0) return false;
        foreach (var g in ReferenceGroupObjects)
            if (g is not null && EngineObject.Exists(g.ReferenceSceneObject) && g.ReferenceSceneObject.Name == clean) return true;
        return false;
    }

    /// <summary>Makes a group around the object; body parts and child entities come switched off.</summary>
    public bool AddReference(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject) || IsListedAsReference(sceneObject)) return false;
        var group = new ReferenceGroupObject(sceneObject);
        if (sceneObject.GetComponent<TovikWorldEntity>() is { } entity && (entity.EntityType == EntityClassType.BodyPart || entity.IsChildEntity))
            group.Enabled = false;
        Append(group);
        return true;
    }

    /// <summary>Editor tool: files the scene object of every framework entity in the scene.</summary>
    public void UpdateReferences()
    {
        foreach (var entity in GameEngine.Current.FindAllOfType<TovikWorldEntity>(false)) AddReference(entity.GameObject);
    }

    private ReferenceGroupObject Append(ReferenceGroupObject group)
    {
        ReferenceGroupObjects.Add(group);
        m_GroupsVersion++;
        return group;
    }

    // ---- lookups ----

    /// <summary>Clears the caches when the group list changed, dropping groups without reference or name.</summary>
    private void RefreshCaches()
    {
        if (m_CachedVersion == m_GroupsVersion && m_CachedCount == ReferenceGroupObjects.Count) return;
        m_ReferenceGroupNameDictonary.Clear();
        m_ReferenceGroupTagDictonary.Clear();
        m_ReferenceGroupTypeDictonary.Clear();
        for (int i = 0; i < ReferenceGroupObjects.Count;)
        {
            var g = ReferenceGroupObjects[i];
            if (g is null || !EngineObject.Exists(g.ReferenceSceneObject) || g.Name.Length == 0) { ReferenceGroupObjects.RemoveAt(i); continue; }
            m_ReferenceGroupNameDictonary.TryAdd(SystemTools.CleanName(g.Name), g);
            i++;
        }
        m_CachedVersion = m_GroupsVersion;
        m_CachedCount = ReferenceGroupObjects.Count;
    }

    public ReferenceGroupObject? GetBufferedGroupByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        RefreshCaches();
        string key = SystemTools.CleanName(name);
        if (m_ReferenceGroupNameDictonary.TryGetValue(key, out var group)) return group;
        foreach (var g in ReferenceGroupObjects)
            if (g.CompareByName(key)) { m_ReferenceGroupNameDictonary[key] = g; return g; }
        return null;
    }

    public List<ReferenceGroupObject>? GetBufferedGroupsByTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        RefreshCaches();
        if (m_ReferenceGroupTagDictonary.TryGetValue(tag, out var list)) return list;
        list = new List<ReferenceGroupObject>();
        foreach (var g in ReferenceGroupObjects) if (g.CompareByTag(tag)) list.Add(g);
        m_ReferenceGroupTagDictonary[tag] = list;
        return list;
    }

    public List<ReferenceGroupObject> GetBufferedGroupsByType(EntityClassType type)
    {
        RefreshCaches();
        if (m_ReferenceGroupTypeDictonary.TryGetValue(type, out var list)) return list;
        list = new List<ReferenceGroupObject>();
        foreach (var g in ReferenceGroupObjects) if (g.CompareByType(type)) list.Add(g);
        m_ReferenceGroupTypeDictonary[type] = list;
        return list;
    }

    public SceneObject? GetRandomTargetByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (GetBufferedGroupByName(name)?.GetRandomObject() is { } member) return member;
        if (name.Trim().Length == 0) return null;
        var all = SceneObject.FindAllByName(name);
        if (all.Length > 0) return all[Rng.Range(0, all.Length)];
        return SceneObject.Find(name) ?? SceneObject.Find(name + SystemTools.CloneMarker);
    }

    public SceneObject? GetRandomTargetByTag(string? tag)
    {
        var groups = GetBufferedGroupsByTag(tag);
        if (groups is null) return null;
        SceneObject? found = groups.Count switch
        {
            0 => null,
            1 => groups[0].GetRandomObject(),
            _ => groups[Rng.Range(0, groups.Count)].GetRandomObject(),
        };
        if (found is not null || tag!.Trim().Length == 0) return found;
        var tagged = SceneObject.FindAllWithTag(tag);
        return tagged.Length == 0 ? null : tagged[Rng.Range(0, tagged.Length)];
    }

    public SceneObject? FindBestObjectByName(SceneObject owner, string name, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren)
    {
        if (owner is null) return null;
        var group = GetBufferedGroupByName(name);
        if (group is null) return null;
        var best = CreatureRegister.GetBestObject(owner, group.ActiveObjects, range, maxCounterparts, preferActiveCounterparts, allowChildren);
        return best ?? (group.EntityType == EntityClassType.Undefined ? group.ReferenceSceneObject : null);
    }

    public SceneObject? FindBestObjectByTag(SceneObject owner, string tag, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren) =>
        owner is null ? null : BestOf(owner, GetBufferedGroupsByTag(tag), range, maxCounterparts, preferActiveCounterparts, allowChildren);

    public SceneObject? FindBestObjectByType(SceneObject owner, EntityClassType type, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren) =>
        owner is null ? null : BestOf(owner, GetBufferedGroupsByType(type), range, maxCounterparts, preferActiveCounterparts, allowChildren);

    private SceneObject? BestOf(SceneObject owner, List<ReferenceGroupObject>? groups, float range, int max, bool prefer, bool children)
    {
        if (groups is null) return null;
        m_Candidates.Clear();
        foreach (var g in groups)
            if (CreatureRegister.GetBestObject(owner, g.ActiveObjects, range, max, prefer, children) is { } best) m_Candidates.Add(best);
        var result = CreatureRegister.GetBestObject(owner, m_Candidates, range, max, prefer, children);
        m_Candidates.Clear();
        return result;
    }

    public void FindObjectsByName(string name, List<SceneObject> results)
    {
        if (GetBufferedGroupByName(name) is { } g) AddLive(g, results);
    }

    public void FindObjectsByTag(string tag, List<SceneObject> results)
    {
        if (GetBufferedGroupsByTag(tag) is { } groups) foreach (var g in groups) AddLive(g, results);
    }

    public void FindObjectsByType(EntityClassType type, List<SceneObject> results)
    {
        foreach (var g in GetBufferedGroupsByType(type)) AddLive(g, results);
    }

    private static void AddLive(ReferenceGroupObject group, List<SceneObject> results)
    {
        foreach (var o in group.ActiveObjects) if (EngineObject.Exists(o)) results.Add(o);
    }

    public SceneObject? GetReferenceSceneObjectByName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string trimmed = name.Trim();
        foreach (var g in ReferenceGroupObjects)
            if (g is not null && EngineObject.Exists(g.ReferenceSceneObject) && g.ReferenceSceneObject.Name.Trim() == trimmed) return g.ReferenceSceneObject;
        var found = SceneObject.Find(name);
        if (found is not null) AddReference(found);
        return found;
    }

    public int GetReferenceIndexByName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return 0;
        for (int i = 0; i < ReferenceGroupObjects.Count; i++)
            if (ReferenceGroupObjects[i] is { } g && EngineObject.Exists(g.ReferenceSceneObject) && g.ReferenceSceneObject.Name == name) return i;
        return 0;
    }
}
