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
    /// <summary>The run's register and its remembered failed search (until the scene changes).</summary>
    private sealed class State
    {
        public TovikCreatureRegister? m_Instance;
        public bool s_Missed;
        public int s_MissGeneration;
    }

    private static State S => EngineServices.Current.Get<State>();

    public const string DefaultName = "CreatureRegister";

    private static ref TovikCreatureRegister? m_Instance => ref S.m_Instance;
    private static ref bool s_Missed => ref S.s_Missed;
    private static ref int s_MissGeneration => ref S.s_MissGeneration;

    protected HierarchyManagementObject? m_HierarchyManagement;
    protected CreatureRegisterDebugObject? m_RegisterDebug;
    public bool ShowReferencesInfo;
    public string ReferencesInfo = "";
    [NotCopied] private bool m_InitialSpawnComplete;
    protected bool m_BreakAll;
    public List<ReferenceGroupObject> ReferenceGroupObjects = new();
    public bool UseReferenceCategories;
    [NotCopied] protected List<ReferenceGroupCategory>? m_ReferenceGroupCategories;
    [NotCopied] private Routine? m_PoolManagementRoutine;
    [NotCopied] private readonly Dictionary<string, ReferenceGroupObject> m_ReferenceGroupNameDictonary = new(StringComparer.Ordinal);
    /// <summary>Groups by key: kept for scene scripts, filled by nothing in the game.</summary>
    [NotCopied] protected readonly Dictionary<string, ReferenceGroupObject> m_ReferenceGroupKeyDictonary = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<string, ReferenceGroupBuffer> m_ReferenceGroupTagDictonary = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<EntityClassType, ReferenceGroupBuffer> m_ReferenceGroupTypeDictonary = new();
    [NotCopied] private readonly List<SceneObject?> m_Candidates = new();
    [NotCopied] private readonly List<SceneObject> m_GroupCandidates = new();
    [NotCopied] private readonly List<ReferenceGroupObject> m_SortedGroups = new();
    // Group-list edits made through the register; the caches also notice edits that change the count.
    [NotCopied] private int m_GroupsVersion;
    [NotCopied] private int m_CachedVersion = -1;
    [NotCopied] private int m_CachedCount = -1;
    [NotCopied] private bool m_InPass;

    /// <summary>Raised once, at the end of the first pooled-spawn pass.</summary>
    public event Action? OnInitialSpawnComplete;

    public bool InitialSpawnComplete => m_InitialSpawnComplete;
    public bool PoolManagementRoutineIsRunning => m_PoolManagementRoutineIsRunning;

    /// <summary>The per-kind parents of the scene's entities; off unless the scene switches it on.</summary>
    public HierarchyManagementObject HierarchyManagement
    {
        get => m_HierarchyManagement ??= new HierarchyManagementObject(this);
        set => HierarchyManagement.Copy(value);
    }

    /// <summary>The editor's drawing settings of the register.</summary>
    public CreatureRegisterDebugObject RegisterDebug
    {
        get => m_RegisterDebug ??= new CreatureRegisterDebugObject();
        set => RegisterDebug.Copy(value);
    }

    /// <summary>The groups a tag or an entity type matched when first asked for.</summary>
    public sealed class ReferenceGroupBuffer
    {
        private List<ReferenceGroupObject>? m_Groups;
        public List<ReferenceGroupObject> Groups => m_Groups ??= new List<ReferenceGroupObject>();
    }

    /// <summary>Switches the entities of every group but the player's off (true) or on (false).</summary>
    public bool BreakAll
    {
        get => m_BreakAll;
        set
        {
            if (value == m_BreakAll) return;
            m_BreakAll = value;
            foreach (var g in ReferenceGroupObjects)
                if (g is not null && g.EntityType != EntityClassType.Player) g.Break = value;
        }
    }

    /// <summary>Editor reset: every group's active members go and its initial fill is due again.</summary>
    public void Reset()
    {
        foreach (var g in ReferenceGroupObjects) g?.Reset();
    }

    /// <summary>The editor's view of the groups by entity kind.</summary>
    public List<ReferenceGroupCategory> ReferenceGroupCategories
    {
        get
        {
            var types = HierarchyManagementObject.EntityClassTypes;
            if (m_ReferenceGroupCategories is { } c && c.Count == types.Length) return c;
            m_ReferenceGroupCategories = new List<ReferenceGroupCategory>();
            foreach (var type in types)
            {
                var category = new ReferenceGroupCategory { Type = type };
                foreach (var g in ReferenceGroupObjects) if (g is not null && g.EntityType == type) category.ReferenceGroupObjects.Add(g);
                m_ReferenceGroupCategories.Add(category);
            }
            return m_ReferenceGroupCategories;
        }
    }

    /// <summary>The scene's register: the cached one, else the first found, else the scene object "CreatureRegister" switched on.</summary>
    public static new TovikCreatureRegister? Instance
    {
        get
        {
            if (!GameEngine.HasCurrent) return null;
            var engine = GameEngine.Current;
            if (EngineObject.Exists(m_Instance)) return m_Instance;
            m_Instance = null;
            if (s_Missed && s_MissGeneration == engine.SceneGeneration) return null;
            var found = engine.FindFirstOfType<TovikCreatureRegister>(false);
            if (found is null && SceneObject.Find(DefaultName) is { } holder && holder.GetComponent<TovikCreatureRegister>() is { } held)
            {
                holder.SetActive(true);
                found = held;
            }
            if (found is null) { s_Missed = true; s_MissGeneration = engine.SceneGeneration; return null; }
            Claim(found);
            return found;
        }
    }

    public static bool Exists() => EngineObject.Exists(Instance);

    /// <summary>Editor tool: makes a register when the scene has none and files the scene's entities.</summary>
    public static TovikCreatureRegister Create()
    {
        if (Instance is { } existing) return existing;
        var register = new SceneObject(DefaultName).AddComponent<TovikCreatureRegister>();
        Claim(register);
        register.UpdateReferences();
        return register;
    }

    private static void Claim(TovikCreatureRegister register)
    {
        m_Instance = register;
        s_Missed = false;
        SetInstance(register);
        CreatureRegister.Lookup = register;
    }

    protected override void Awake()
    {
        base.Awake();
        if (EngineObject.Exists(m_Instance) && !ReferenceEquals(m_Instance, this))
        {
            TovikDebug.LogWarning("Multiple TovikCreatureRegisters was detected in scene, this is not supported and the redundant one (" + GameObject.Name + ") will be removed!");
            // The first register stays the world register too.
            SetInstance(m_Instance);
            Destroy(GameObject);
            return;
        }
        Claim(this);
        Transform.SetParent(null, true);
        HierarchyManagement.Init(this);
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
        if (ReferenceEquals(CreatureRegister.Lookup, this)) CreatureRegister.Lookup = null;
    }

    protected override void Start()
    {
        base.Start();
        HierarchyManagement.Init(this);
        StartPoolManagementRoutine();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartPoolManagementRoutine();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (UsePoolManagementRoutine && m_PoolManagementRoutine is not null) StopRoutine(m_PoolManagementRoutine);
        m_PoolManagementRoutine = null;
        m_PoolManagementRoutineIsRunning = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!UsePoolManagementRoutine) DoPoolManagementSpawn();
        else if (GameObject.ActiveInHierarchy) StartPoolManagementRoutine();
    }

    private void StartPoolManagementRoutine()
    {
        if (!UsePoolManagementRoutine || m_PoolManagementRoutineIsRunning || !ReferenceEquals(m_Instance, this)) return;
        m_PoolManagementRoutineIsRunning = true;
        m_PoolManagementRoutine = StartRoutine(PoolManagementSpawnRoutine());
    }

    /// <summary>The pass run from a routine once per frame, for as long as the routine form stays on.</summary>
    private System.Collections.IEnumerator PoolManagementSpawnRoutine()
    {
        while (UsePoolManagementRoutine)
        {
            m_PoolManagementRoutineIsRunning = true;
            DoPoolManagementSpawn();
            yield return null;
        }
        m_PoolManagementRoutineIsRunning = false;
        m_PoolManagementRoutine = null;
    }

    /// <summary>The pooled-spawn pass; the first pass walks the groups by initial-spawn priority, highest first, keeping their order among equals.</summary>
    public void DoPoolManagementSpawn()
    {
        if (!UsePoolManagement) return;
        if (m_InitialSpawnComplete)
        {
            // By index: groups appended during the pass are reached in the same pass.
            float dt = GameTime.DeltaTime;
            m_InPass = true;
            try
            {
                for (int i = 0; i < ReferenceGroupObjects.Count; i++) ReferenceGroupObjects[i]?.TryPoolManagementSpawn(dt);
            }
            finally { m_InPass = false; }
            return;
        }
        m_SortedGroups.Clear();
        foreach (var g in ReferenceGroupObjects) if (g is not null) m_SortedGroups.Add(g);
        // List.Sort is not stable; a stable order keeps the configured order among equal priorities.
        var ordered = m_SortedGroups.OrderByDescending(g => g.InitialSpawnPriority).ToList();
        m_SortedGroups.Clear();
        m_SortedGroups.AddRange(ordered);
        m_InPass = true;
        try
        {
            foreach (var g in m_SortedGroups) g.TryPoolManagementInitialSpawn();
        }
        finally { m_InPass = false; }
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

    /// <summary>Puts a member on a carrier through its group; false for an object without group.</summary>
    public override bool AttachToTransform(SceneObject? sceneObject, Transform? transform, bool usePose) =>
        EngineObject.Exists(sceneObject) && GetGroup(sceneObject) is { } group && group.AttachToTransform(sceneObject, transform, usePose);

    /// <summary>Takes a member off its carrier through its group; false for an object without group.</summary>
    public override bool DetachFromTransform(SceneObject? sceneObject) =>
        EngineObject.Exists(sceneObject) && GetGroup(sceneObject) is { } group && group.DetachFromTransform(sceneObject);

    /// <summary>Delivers one message to the members of every group, naming the sender's group.</summary>
    public void SendGroupMessage(ReferenceGroupObject? senderGroup, SceneObject? sender, BroadcastMessageDataObject? message)
    {
        for (int i = 0; i < ReferenceGroupObjects.Count; i++) ReferenceGroupObjects[i]?.Message(senderGroup, sender, message);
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
        // Cleaned on both sides: a group made around a copy ("SpaceBoy(Clone)") lists that kind too,
        // or every target bound to the copy would add another group of the same name.
        foreach (var g in ReferenceGroupObjects)
            if (g?.ReferenceSceneObject is { } r && SystemTools.CleanName(r.Name) == clean) return true;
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

    /// <summary>As <see cref="AddReference"/>, answering the new group (or null) and never switching it off.</summary>
    public ReferenceGroupObject? AddReferenceAndReturnGroup(SceneObject? sceneObject) =>
        !EngineObject.Exists(sceneObject) || IsListedAsReference(sceneObject) ? null : Append(new ReferenceGroupObject(sceneObject));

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
        bool kept = false;
        for (int i = 0; i < ReferenceGroupObjects.Count;)
        {
            var g = ReferenceGroupObjects[i];
            if (g is null || !EngineObject.Exists(g.ReferenceSceneObject) || g.Name.Length == 0)
            {
                // Dropped only outside the spawn pass, whose walk by index would skip a group.
                if (m_InPass) { kept = true; i++; continue; }
                ReferenceGroupObjects.RemoveAt(i);
                continue;
            }
            m_ReferenceGroupNameDictonary.TryAdd(SystemTools.CleanName(g.Name), g);
            i++;
        }
        // A pass that kept dead groups leaves the caches due for pruning at the next read.
        m_CachedVersion = kept ? m_GroupsVersion - 1 : m_GroupsVersion;
        m_CachedCount = ReferenceGroupObjects.Count;
    }

    public ReferenceGroupObject? GetBufferedGroupByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        RefreshCaches();
        // Senses ask by the names of pooled copies ("Rabbit(Clone)") every cycle: looked up by span, no cut string.
        int marker = name.IndexOf(SystemTools.CloneMarker, StringComparison.Ordinal);
        if (marker != 0 && m_ReferenceGroupNameDictonary.GetAlternateLookup<ReadOnlySpan<char>>()
                .TryGetValue(marker > 0 ? name.AsSpan(0, marker) : name.AsSpan(), out var group)) return group;
        string key = SystemTools.CleanName(name);
        if (m_ReferenceGroupNameDictonary.TryGetValue(key, out group)) return group;
        foreach (var g in ReferenceGroupObjects)
            if (g.CompareByName(key)) { m_ReferenceGroupNameDictonary[key] = g; return g; }
        return null;
    }

    public List<ReferenceGroupObject>? GetBufferedGroupsByTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        RefreshCaches();
        if (m_ReferenceGroupTagDictonary.TryGetValue(tag, out var buffer)) return buffer.Groups;
        buffer = new ReferenceGroupBuffer();
        foreach (var g in ReferenceGroupObjects) if (g.CompareByTag(tag)) buffer.Groups.Add(g);
        m_ReferenceGroupTagDictonary[tag] = buffer;
        return buffer.Groups;
    }

    public List<ReferenceGroupObject> GetBufferedGroupsByType(EntityClassType type)
    {
        RefreshCaches();
        if (m_ReferenceGroupTypeDictonary.TryGetValue(type, out var buffer)) return buffer.Groups;
        buffer = new ReferenceGroupBuffer();
        foreach (var g in ReferenceGroupObjects) if (g.CompareByType(type)) buffer.Groups.Add(g);
        m_ReferenceGroupTypeDictonary[type] = buffer;
        return buffer.Groups;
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
        var best = BestOfGroup(owner, group, range, maxCounterparts, preferActiveCounterparts, allowChildren);
        return best ?? (group.EntityType == EntityClassType.Undefined ? group.ReferenceSceneObject : null);
    }

    public SceneObject? FindBestObjectByTag(SceneObject owner, string tag, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren) =>
        owner is null ? null : BestOf(owner, GetBufferedGroupsByTag(tag), range, maxCounterparts, preferActiveCounterparts, allowChildren);

    public SceneObject? FindBestObjectByType(SceneObject owner, EntityClassType type, float range, int maxCounterparts, bool preferActiveCounterparts, bool allowChildren) =>
        owner is null ? null : BestOf(owner, GetBufferedGroupsByType(type), range, maxCounterparts, preferActiveCounterparts, allowChildren);

    /// <summary>
    /// The group's best member for the owner. A limited range reads only the grid cells it covers; the
    /// candidates keep member order, so the answer equals a walk of every member.
    /// </summary>
    private SceneObject? BestOfGroup(SceneObject owner, ReferenceGroupObject group, float range, int max, bool prefer, bool children)
    {
        if (!(range > 0f) || float.IsPositiveInfinity(range))
            return CreatureRegister.GetBestObject(owner, group.ActiveObjects, range, max, prefer, children);
        m_GroupCandidates.Clear();
        group.FindObjectsWithin(owner.Transform.Position, range, m_GroupCandidates);
        var best = m_GroupCandidates.Count == 0 ? null : CreatureRegister.GetBestObject(owner, m_GroupCandidates, range, max, prefer, children);
        m_GroupCandidates.Clear();
        return best;
    }

    private SceneObject? BestOf(SceneObject owner, List<ReferenceGroupObject>? groups, float range, int max, bool prefer, bool children)
    {
        if (groups is null) return null;
        m_Candidates.Clear();
        foreach (var g in groups)
            if (BestOfGroup(owner, g, range, max, prefer, children) is { } best) m_Candidates.Add(best);
        var result = CreatureRegister.GetBestObject(owner, m_Candidates, range, max, prefer, children);
        m_Candidates.Clear();
        return result;
    }

    // ---- range lookups through the groups' grids ----

    /// <summary>Appends the active members of the named group within the radius of the centre to <paramref name="results"/>.</summary>
    public void FindObjectsWithinByName(string name, Vector3 centre, float radius, List<SceneObject> results) =>
        FindObjectsWithinByName(name, centre, radius, float.PositiveInfinity, results);

    public void FindObjectsWithinByTag(string tag, Vector3 centre, float radius, List<SceneObject> results) =>
        FindObjectsWithinByTag(tag, centre, radius, float.PositiveInfinity, results);

    public void FindObjectsWithinByType(EntityClassType type, Vector3 centre, float radius, List<SceneObject> results) =>
        FindObjectsWithinByType(type, centre, radius, float.PositiveInfinity, results);

    /// <summary>As the lookups above, also within <paramref name="groundRadius"/> over ground: only the cells of the smaller disc are read.</summary>
    public void FindObjectsWithinByName(string name, Vector3 centre, float radius, float groundRadius, List<SceneObject> results) =>
        GetBufferedGroupByName(name)?.FindObjectsWithin(centre, radius, groundRadius, results);

    public void FindObjectsWithinByTag(string tag, Vector3 centre, float radius, float groundRadius, List<SceneObject> results)
    {
        if (GetBufferedGroupsByTag(tag) is { } groups) foreach (var g in groups) g.FindObjectsWithin(centre, radius, groundRadius, results);
    }

    public void FindObjectsWithinByType(EntityClassType type, Vector3 centre, float radius, float groundRadius, List<SceneObject> results)
    {
        foreach (var g in GetBufferedGroupsByType(type)) g.FindObjectsWithin(centre, radius, groundRadius, results);
    }

    // The matched groups' active members, without reading them: a member destroyed without deregistering counts
    // until the group prunes it.
    public int CountObjectsByName(string name) => GetBufferedGroupByName(name)?.ActiveObjectsCount ?? 0;
    public int CountObjectsByTag(string tag) => Count(GetBufferedGroupsByTag(tag));
    public int CountObjectsByType(EntityClassType type) => Count(GetBufferedGroupsByType(type));

    private static int Count(List<ReferenceGroupObject>? groups)
    {
        int count = 0;
        if (groups is not null) foreach (var g in groups) count += g.ActiveObjectsCount;
        return count;
    }

    /// <summary>The nearest active member of the named group within the radius, other than <paramref name="exclude"/>.</summary>
    public SceneObject? FindNearestObjectByName(string name, Vector3 centre, float radius, SceneObject? exclude) =>
        GetBufferedGroupByName(name)?.FindNearestObject(centre, radius, exclude);

    public SceneObject? FindNearestObjectByType(EntityClassType type, Vector3 centre, float radius, SceneObject? exclude)
    {
        SceneObject? best = null;
        float bestDistance = radius;
        foreach (var g in GetBufferedGroupsByType(type))
        {
            var o = g.FindNearestObject(centre, bestDistance, exclude);
            if (o is null) continue;
            float d = Vector3.Distance(centre, o.Transform.Position);
            if (best is not null && d >= bestDistance) continue;
            best = o;
            bestDistance = d;
        }
        return best;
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

    public SceneObject? GetReferenceSceneObjectByTag(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return null;
        foreach (var g in ReferenceGroupObjects)
            if (g?.ReferenceSceneObject is { } r && r.Tag == tag) return r;
        var found = SceneObject.FindWithTag(tag);
        if (found is not null) AddReference(found);
        return found;
    }

    public SceneObject? GetReferenceSceneObjectByType(EntityClassType type)
    {
        foreach (var g in ReferenceGroupObjects)
            if (g is not null && g.EntityType == type && g.ReferenceSceneObject is { } r) return r;
        foreach (var entity in GameEngine.Current.FindAllOfType<TovikCreatureEntity>(false))
        {
            if (entity.EntityType != type) continue;
            AddReference(entity.GameObject);
            return entity.GameObject;
        }
        return null;
    }

    /// <summary>A new list of the named group's active members; the reference alone when none is out and it stands active in the scene.</summary>
    public List<SceneObject> GetActiveObjectsByName(string? name)
    {
        var list = new List<SceneObject>();
        if (GetBufferedGroupByName(name) is not { } g) return list;
        list.AddRange(g.ActiveObjects);
        if (list.Count == 0 && g.ReferenceSceneObject is { ActiveInHierarchy: true } r) list.Add(r);
        return list;
    }

    public List<SceneObject> GetActiveObjectsByTag(string? tag) => ActiveObjectsWhere(g => g.CompareByTag(tag));
    public List<SceneObject> GetActiveObjectsByType(EntityClassType type) => ActiveObjectsWhere(g => g.CompareByType(type));

    private List<SceneObject> ActiveObjectsWhere(Func<ReferenceGroupObject, bool> match)
    {
        var list = new List<SceneObject>();
        foreach (var g in ReferenceGroupObjects)
        {
            if (g is null || !g.Enabled || !match(g)) continue;
            list.AddRange(g.ActiveObjects);
            if (list.Count == 0 && g.ReferenceSceneObject is { ActiveInHierarchy: true } r) list.Add(r);
        }
        return list;
    }

    /// <summary>Every group's reference object in group order (nulls included).</summary>
    public List<SceneObject?> ReferenceSceneObjects => ReferenceGroupObjects.Select(g => g?.ReferenceSceneObject).ToList();

    public List<ReferenceGroupObject> GetReferenceGroupObjectsByType(EntityClassType type)
    {
        int before = ReferenceGroupObjects.Count;
        ReferenceGroupObjects.RemoveAll(g => g?.ReferenceSceneObject is null);
        if (ReferenceGroupObjects.Count != before) m_GroupsVersion++;
        return ReferenceGroupObjects.Where(g => g.EntityType == type).ToList();
    }

    /// <summary>A lookup by the object's cleaned name, then by its instance id.</summary>
    public ReferenceGroupObject? GetBufferedGroupByObject(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return null;
        if (GetBufferedGroupByName(sceneObject.Name) is { } byName) return byName;
        foreach (var g in ReferenceGroupObjects) if (g is not null && g.CompareByID(sceneObject.InstanceId)) return g;
        return null;
    }

    // ---- editor views ----

    public List<string> ReferenceItemNames => GetReferenceNamesByEntityType(EntityClassType.Item);
    public List<string> ReferencePlayerNames => GetReferenceNamesByEntityType(EntityClassType.Player);
    public List<string> ReferenceZoneNames => GetReferenceNamesByEntityType(EntityClassType.Zone);

    public List<string> GetReferenceNamesByEntityType(EntityClassType type) =>
        ReferenceGroupObjects.Where(g => g is not null && g.EntityType == type && g.ReferenceSceneObject is not null).Select(g => g.Name).ToList();

    /// <summary>Group names by entity kind in the kinds' order, a blank entry between kinds.</summary>
    public List<string> ReferenceSceneObjectNames
    {
        get
        {
            var names = new List<string>();
            foreach (var type in HierarchyManagementObject.EntityClassTypes)
            {
                var these = GetReferenceNamesByEntityType(type);
                if (these.Count == 0) continue;
                if (names.Count > 0) names.Add("");
                names.AddRange(these);
            }
            return names;
        }
    }

    public int GetReferenceIndexByName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return 0;
        for (int i = 0; i < ReferenceGroupObjects.Count; i++)
            if (ReferenceGroupObjects[i] is { } g && EngineObject.Exists(g.ReferenceSceneObject) && g.ReferenceSceneObject.Name == name) return i;
        return 0;
    }
}
