using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

public enum TargetType { UNDEFINED = 0, HOME = 1, OUTPOST = 2, ESCORT = 3, PATROL = 4, WAYPOINT = 5, INTERACTOR = 6, ITEM = 7, PLAYER = 8, CREATURE = 9 }

public enum TargetAccessType { OBJECT = 0, NAME = 1, TAG = 2, TYPE = 3 }

/// <summary>The behaviour-mode keys a target asks for.</summary>
public class TargetBehaviourObject : TovikObject
{
    public bool Foldout;
    public bool UseAdvancedBehaviour;
    public bool UseSelectiveBehaviour;
    public string CurrentBehaviourModeKey = "";
    public string BehaviourModeKey = "";
    public string BehaviourModeKeyReached = "";

    public TargetBehaviourObject() { }
    public TargetBehaviourObject(TargetBehaviourObject? source) => Copy(source);

    private static bool Blank(string? s) => string.IsNullOrWhiteSpace(s);

    public bool UseDefault => !UseAdvancedBehaviour && !UseSelectiveBehaviour && Blank(BehaviourModeKey);
    public bool IsStandard => !UseAdvancedBehaviour && !UseSelectiveBehaviour && !Blank(BehaviourModeKey);
    public bool IsAdvanced => UseAdvancedBehaviour && !UseSelectiveBehaviour && !Blank(BehaviourModeKey) && !Blank(BehaviourModeKeyReached);
    public bool IsSelective => UseSelectiveBehaviour;

    public string BehaviourTitle => IsStandard ? BehaviourModeKey : IsAdvanced ? BehaviourModeKey + "/" + BehaviourModeKeyReached : "";
    public string BehaviourTitleSuffix => Blank(BehaviourTitle) ? "" : " (" + BehaviourTitle + ")";

    public void SetDefault()
    {
        UseAdvancedBehaviour = false;
        UseSelectiveBehaviour = false;
    }

    public void Copy(TargetBehaviourObject? source)
    {
        if (source is null) return;
        Foldout = source.Foldout;
        UseAdvancedBehaviour = source.UseAdvancedBehaviour;
        UseSelectiveBehaviour = source.UseSelectiveBehaviour;
        CurrentBehaviourModeKey = source.CurrentBehaviourModeKey;
        BehaviourModeKey = source.BehaviourModeKey;
        BehaviourModeKeyReached = source.BehaviourModeKeyReached;
    }
}

/// <summary>Typed views of a target's entity; each answers null when the entity is not of that kind.</summary>
public class EntityDataObject : TovikEntityObject
{
    public EntityDataObject() { }
    public EntityDataObject(EntityDataObject? source) : base(source) { }

    public new TovikCreatureEntity? EntityComponent => base.EntityComponent as TovikCreatureEntity;
    public TovikCreatureControl? EntityCreature => EntityComponent as TovikCreatureControl;
    public TovikCreaturePlayer? EntityPlayer => EntityComponent as TovikCreaturePlayer;
    public TovikCreaturePlant? EntityPlant => EntityComponent as TovikCreaturePlant;
    public TovikCreatureItem? EntityItem => EntityComponent as TovikCreatureItem;
    public TovikCreatureLocation? EntityLocation => EntityComponent as TovikCreatureLocation;
    public TovikCreatureWaypoint? EntityWaypoint => EntityComponent as TovikCreatureWaypoint;
    public TovikCreatureMarker? EntityMarker => EntityComponent as TovikCreatureMarker;
}

/// <summary>How a target's scene object is found and what the target asks of the creature.</summary>
public class TargetDataObject : EntityDataObject
{
    protected SceneObject? m_Owner;
    protected TovikWorldBehaviour? m_OwnerComponent;
    protected BehaviourEventsObject? m_Events;
    protected BroadcastMessageObject? m_GroupMessage;
    protected SelectionCriteriaObject? m_Selectors;
    protected TargetMoveObject? m_Move;
    protected TargetBehaviourObject? m_Behaviour;
    protected InfluenceObject? m_Influences;
    // Influences that are only ever started, stopped, stepped or set back to new stay unmade (a target's first
    // choice would make them): the target then holds them as new, and copies take them so.
    protected bool m_InfluencesAsNew;
    public TargetAccessType AccessType = TargetAccessType.NAME;
    protected string m_TargetTag = "";
    protected string m_TargetName = "";
    protected EntityClassType m_TargetEntityType = EntityClassType.Undefined;
    protected bool m_TargetMoveComplete;
    protected bool m_UseTargetAttributes;
    protected int m_LastTargetID;
    protected int m_TargetID;
    protected float m_ActiveTimeTotal;
    protected float m_ActiveTime;
    protected bool m_Active;
    protected TargetType m_Type;
    protected bool m_IsTemplateObject;

    public TargetDataObject() { }
    public TargetDataObject(TargetType type) => m_Type = type;

    /// <summary>While the game runs inactive objects are refused and lookups go to the live register.</summary>
    protected static bool Playing => GameEngine.HasCurrent && !GameEngine.Current.HasQuit;

    public TargetType Type => m_Type;
    public void SetType(TargetType type) => m_Type = type;
    public bool IsTemplateObject => m_IsTemplateObject;
    public void SetIsTemplateObject(bool value) => m_IsTemplateObject = value;

    public BehaviourEventsObject Events { get => m_Events ??= new BehaviourEventsObject(); set => Events.Copy(value); }
    public BroadcastMessageObject GroupMessage { get => m_GroupMessage ??= new BroadcastMessageObject(); set => GroupMessage.Copy(value); }
    public SelectionCriteriaObject Selectors { get => m_Selectors ??= new SelectionCriteriaObject(); set => Selectors.Copy(value); }
    public TargetMoveObject Move { get => m_Move ??= new TargetMoveObject { Enabled = true }; set => Move.Copy(value); }
    public TargetBehaviourObject Behaviour { get => m_Behaviour ??= new TargetBehaviourObject(); set => Behaviour.Copy(value); }
    public InfluenceObject Influences { get => m_Influences ??= new InfluenceObject(); set => Influences.Copy(value); }
    private static readonly InfluenceObject s_NewInfluences = new();

    /// <summary>One frame of the influences' timer, true on an impulse; unmade influences are as new and give none.</summary>
    public bool UpdateInfluences()
    {
        if (m_Influences is { } influences) return influences.Update();
        m_InfluencesAsNew = true;
        return false;
    }

    /// <summary>Takes the other target's influences, leaving both unmade while they are as new.</summary>
    public void CopyInfluences(TargetDataObject other)
    {
        if (other.m_Influences is { } influences) Influences.Copy(influences);
        else
        {
            other.m_InfluencesAsNew = true;
            TakeNewInfluences();
        }
    }

    private void TakeNewInfluences()
    {
        if (m_Influences is { } influences) influences.Copy(s_NewInfluences);
        else m_InfluencesAsNew = true;
    }

    protected void StartInfluences()
    {
        if (m_Influences is { } influences) influences.Start();
        else m_InfluencesAsNew = true;
    }

    protected void StopInfluences()
    {
        if (m_Influences is { } influences) influences.Stop(Owner);
        else m_InfluencesAsNew = true;
    }
    public PreselectionCriteriaObject Preselection => Selectors.Preselection;

    // ---- owner ----

    public void SetOwnerComponent(TovikWorldBehaviour? component)
    {
        m_OwnerComponent = component;
        m_Owner = EngineObject.Exists(component) ? component.GameObject : null;
    }

    public bool OwnerIsReady(TovikWorldBehaviour? component)
    {
        if (EngineObject.Exists(component) && !ReferenceEquals(component, m_OwnerComponent)) SetOwnerComponent(component);
        return EngineObject.Exists(m_OwnerComponent) || EngineObject.Exists(m_Owner);
    }

    public SceneObject? Owner => EngineObject.Exists(m_Owner) ? m_Owner : null;
    public TovikWorldBehaviour? OwnerComponent => EngineObject.Exists(m_OwnerComponent) ? m_OwnerComponent : null;
    public Transform? OwnerTransform => Owner?.Transform;
    protected TovikCreatureEntity? OwnerEntity => OwnerComponent as TovikCreatureEntity;

    // ---- binding ----

    public SceneObject? TargetSceneObject => EntitySceneObject;
    public bool TargetHasParent => TargetSceneObject?.Transform.Parent is not null;
    public string TargetParentName => TargetSceneObject?.Transform.Parent is { } p ? p.GameObject.Name : "";
    public bool Active => m_Active;
    public float ActiveTime => m_ActiveTime;
    public float ActiveTimeTotal => m_ActiveTimeTotal;
    public bool TargetMoveComplete => m_TargetMoveComplete;
    public int LastTargetID => m_LastTargetID;
    public bool UseTargetAttributes { get => m_UseTargetAttributes; set => m_UseTargetAttributes = value; }

    public string TargetName
    {
        get
        {
            if (m_TargetName.Length == 0 && TargetSceneObject is { } o) m_TargetName = o.Name;
            return m_TargetName;
        }
        set { if (AccessType == TargetAccessType.NAME) SetTargetByName(value, null); }
    }

    public string TargetTag
    {
        get
        {
            if (m_TargetTag.Length == 0 && TargetSceneObject is { } o) m_TargetTag = o.Tag;
            return m_TargetTag;
        }
        set { if (AccessType == TargetAccessType.TAG) SetTargetByTag(value, null); }
    }

    public EntityClassType TargetEntityType
    {
        get
        {
            if (EntityComponent is { } e && (m_TargetEntityType == EntityClassType.Undefined || !e.CompareType(m_TargetEntityType)))
                m_TargetEntityType = e.EntityType;
            return m_TargetEntityType;
        }
        set { if (AccessType == TargetAccessType.TYPE) SetTargetByType(value, null); }
    }

    public int TargetID
    {
        get
        {
            if (m_TargetID == 0 && TargetSceneObject is { } o) m_TargetID = o.InstanceId;
            return TargetSceneObject is null ? 0 : m_TargetID;
        }
    }

    /// <summary>
    /// Binds an object at run time: while the game runs an inactive object counts as none, and the
    /// owner's entity leaves the old entity's and joins the new entity's counterparts while active.
    /// </summary>
    public SceneObject? OverrideTargetSceneObject(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject) || (Playing && !sceneObject.ActiveInHierarchy)) sceneObject = null;
        if (!ReferenceEquals(TargetSceneObject, sceneObject) && m_Active && EntityComponent is { } old) old.RemoveActiveCounterpart(OwnerEntity);
        SetEntitySceneObject(sceneObject);
        if (sceneObject is null) return null;
        if (m_Active && EntityComponent is { } entity) entity.AddActiveCounterpart(OwnerEntity);
        StoreBinding(sceneObject);
        return sceneObject;
    }

    private void StoreBinding(SceneObject sceneObject)
    {
        m_TargetName = sceneObject.Name;
        m_TargetTag = sceneObject.Tag;
        m_TargetID = sceneObject.InstanceId;
        m_TargetEntityType = base.EntityComponent is { } e ? e.EntityType : EntityClassType.Undefined;
        if (m_TargetID != m_LastTargetID)
        {
            m_LastTargetID = m_TargetID;
            Selectors.ResetStatus();
        }
    }

    /// <summary>Binding for trying candidates: no counterparts, no status reset, no activity filter.</summary>
    public SceneObject? TestOverrideTargetSceneObject(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) return TargetSceneObject;
        SetEntitySceneObject(sceneObject);
        m_TargetName = sceneObject.Name;
        m_TargetTag = sceneObject.Tag;
        m_TargetEntityType = base.EntityComponent is { } e ? e.EntityType : EntityClassType.Undefined;
        if (sceneObject.InstanceId != m_TargetID) { m_LastTargetID = m_TargetID; m_TargetID = sceneObject.InstanceId; }
        return sceneObject;
    }

    private void ClearBinding()
    {
        OverrideTargetSceneObject(null);
        m_TargetName = "";
        m_TargetID = 0;
        m_TargetEntityType = EntityClassType.Undefined;
        m_TargetTag = SceneObject.DefaultTag;
    }

    /// <summary>Looks the object up by name (the owner's best, or outside play the register's reference object); without an owner while playing only the name is kept.</summary>
    public SceneObject? SetTargetByName(string? name, SceneObject? owner)
    {
        if (string.IsNullOrEmpty(name)) { ClearBinding(); return null; }
        AccessType = TargetAccessType.NAME;
        m_TargetName = name;
        if (!Playing) return OverrideTargetSceneObject(CreatureRegister.GetReferenceSceneObjectByName(name));
        if (!EngineObject.Exists(owner)) return TargetSceneObject;
        return OverrideTargetSceneObject(CreatureRegister.FindBestObjectByName(owner, name, SelectionRange, Preselection.ActiveCounterpartsLimit, Preselection.PreferActiveCounterparts, Preselection.UseChildObjects));
    }

    public SceneObject? SetTargetByTag(string? tag, SceneObject? owner)
    {
        if (string.IsNullOrEmpty(tag) || tag == "Undefined") { ClearBinding(); return null; }
        AccessType = TargetAccessType.TAG;
        m_TargetTag = tag;
        if (!Playing || !EngineObject.Exists(owner)) return TargetSceneObject;
        return OverrideTargetSceneObject(CreatureRegister.FindBestObjectByTag(owner, tag, SelectionRange, Preselection.ActiveCounterpartsLimit, Preselection.PreferActiveCounterparts, Preselection.UseChildObjects));
    }

    public SceneObject? SetTargetByType(EntityClassType type, SceneObject? owner)
    {
        AccessType = TargetAccessType.TYPE;
        if (Playing && EngineObject.Exists(owner))
            OverrideTargetSceneObject(CreatureRegister.FindBestObjectByType(owner, type, SelectionRange, Preselection.ActiveCounterpartsLimit, Preselection.PreferActiveCounterparts, Preselection.UseChildObjects));
        // Kept also when nothing is bound, so that the target can look its kind up again later.
        m_TargetEntityType = EntityComponent is { } e && !e.CompareType(type) ? EntityClassType.Undefined : type;
        return TargetSceneObject;
    }

    /// <summary>A fixed object: found again by reference, no register needed.</summary>
    public SceneObject? SetTargetBySceneObject(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject)) { ClearBinding(); return null; }
        if (!ReferenceEquals(sceneObject, TargetSceneObject)) Selectors.ResetStatus();
        AccessType = TargetAccessType.OBJECT;
        OverrideTargetSceneObject(sceneObject);
        if (TargetSceneObject is { } o) StoreBinding(o);
        CreatureRegister.AddReference(sceneObject);
        return TargetSceneObject;
    }

    /// <summary>The selection range in force; unlimited when the range is not used.</summary>
    public float SelectionRange => Selectors.UseSelectionRange && Selectors.SelectionRange != 0f ? Selectors.SelectionRange : float.PositiveInfinity;

    /// <summary>Settings and the binding rules; the type, the owner and running state stay.</summary>
    public void Copy(TargetDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        m_IsTemplateObject = source.m_IsTemplateObject;
        AccessType = source.AccessType;
        OverrideTargetSceneObject(source.TargetSceneObject);
        switch (AccessType)
        {
            case TargetAccessType.NAME: SetTargetByName(source.m_TargetName, null); break;
            case TargetAccessType.TAG: SetTargetByTag(source.m_TargetTag, null); break;
            case TargetAccessType.TYPE: SetTargetByType(source.m_TargetEntityType, null); break;
        }
        m_UseTargetAttributes = source.m_UseTargetAttributes;
        if (source.m_GroupMessage is not null) GroupMessage.Copy(source.m_GroupMessage);
        if (source.m_Influences is not null) Influences.Copy(source.m_Influences);
        else if (source.m_InfluencesAsNew) TakeNewInfluences();
        if (source.m_Selectors is not null) Selectors.Copy(source.m_Selectors);
        if (source.m_Move is not null) Move.Copy(source.m_Move);
        if (source.m_Events is not null) Events.Copy(source.m_Events);
        if (source.m_Behaviour is not null) Behaviour.Copy(source.m_Behaviour);
    }
}

/// <summary>
/// Anything a creature aims at, at run time: the bound object, the move position road (desired,
/// verified, smoothed), the target's velocity and the creature's last sense results for it.
/// </summary>
public partial class TargetObject : TargetDataObject
{
    protected Vector3 m_TargetMovePositionOffset;
    protected Vector3 m_DesiredTargetMovePosition;
    protected Vector3 m_TargetMovePosition;
    protected Vector3 m_LastTargetPosition;
    protected Vector3 m_TargetDirection;
    protected Vector3 m_TargetVelocity;
    protected float m_TargetSpeed;
    protected bool m_IsInFieldOfView, m_IsVisible, m_IsAudible, m_IsSmellable;
    [NotCopied] private List<Collider>? m_Overlaps;
    [NotCopied] private List<SceneObject>? m_Candidates;
    [NotCopied] private SelectorObject? m_Chooser;
    [NotCopied] private TovikWorldBehaviour? m_ChooserOwner;
    [NotCopied] private TargetObject? m_SelectionTest;

    // Weighing every object runs each sense cycle: the selector and the copy the objects are tried on are
    // kept and refreshed (allocation free) instead of made anew.
    private SelectorObject Chooser()
    {
        var owner = OwnerComponent;
        if (m_Chooser is null || !ReferenceEquals(m_ChooserOwner, owner))
        {
            m_Chooser = new SelectorObject(owner);
            m_ChooserOwner = owner;
        }
        else if (owner is TovikCreatureCharacter creature) m_Chooser.Init(creature.Creature);
        return m_Chooser;
    }

    /// <summary>A copy of this target to try objects on: its binding may change freely, its settings are this target's.</summary>
    internal TargetObject SelectionTest()
    {
        var test = m_SelectionTest;
        if (test is null || !ReferenceEquals(test.OwnerComponent, OwnerComponent)) return m_SelectionTest = new TargetObject(OwnerComponent, this);
        // What the checks read, as a fresh copy would hold it (the timers take the master's running time).
        test.Selectors.Copy(Selectors);
        test.Move.Copy(Move);
        return test;
    }

    public TargetObject() { }
    public TargetObject(TargetType type) : base(type) { }
    public TargetObject(TargetDataObject? source) => Copy(source);
    public TargetObject(TovikWorldBehaviour? owner, TargetDataObject? source)
    {
        SetOwnerComponent(owner);
        Copy(source);
    }

    [NotCopied] private Renderer? m_Renderer;

    /// <summary>The first renderer in the bound object's hierarchy, kept once found.</summary>
    public Renderer? TargetRenderer()
    {
        if (!EngineObject.Exists(m_Renderer) && TargetSceneObject is { } o) m_Renderer = o.GetComponentInChildren<Renderer>();
        return EngineObject.Exists(m_Renderer) ? m_Renderer : null;
    }

    /// <summary>For editing: what the target looks for, or what it holds.</summary>
    public string TargetTitle => AccessType switch
    {
        TargetAccessType.NAME when m_TargetName.Length > 0 => m_TargetName,
        TargetAccessType.TAG when m_TargetTag.Length > 0 => m_TargetTag,
        _ => TargetSceneObject is { } o ? o.Name : "INVALID",
    };

    /// <summary>For editing: every registered object the preparation would choose among.</summary>
    public void GetAllTargetSceneObjects(List<SceneObject> results)
    {
        switch (AccessType)
        {
            case TargetAccessType.TYPE: CreatureRegister.FindObjectsByType(TargetEntityType, results); break;
            case TargetAccessType.TAG: CreatureRegister.FindObjectsByTag(TargetTag, results); break;
            default: CreatureRegister.FindObjectsByName(TargetName, results); break;
        }
    }

    public bool IsValid => TargetSceneObject is not null;
    /// <summary>
    /// Asked many times a frame by the creature's steps and cycle conditions: the answer is kept until the
    /// held object or entity changes or anything anywhere is switched on or off, moved in the hierarchy or
    /// destroyed.
    /// </summary>
    public bool IsValidAndReady
    {
        get
        {
            // An object's engine never changes: while the same object is held the kept engine is its own, and the
            // object itself need not be read.
            var o = m_EntitySceneObject;
            var kept = m_ReadyEngine;
            if (o is not null && kept is not null && ReferenceEquals(o, m_ReadyObject) && ReferenceEquals(m_EntityComponent, m_ReadyComponent)
                && kept.ActivityVersion == m_ReadyVersion)
                return m_Ready;
            var engine = (o ?? m_EntityComponent?.GameObject)?.GameEngine;
            if (engine is null) return false;
            if (engine.ActivityVersion == m_ReadyVersion && ReferenceEquals(engine, m_ReadyEngine)
                && ReferenceEquals(m_EntitySceneObject, m_ReadyObject) && ReferenceEquals(m_EntityComponent, m_ReadyComponent))
                return m_Ready;
            m_Ready = TargetSceneObject is { } held && held.ActiveInHierarchy;
            m_ReadyEngine = engine;
            m_ReadyVersion = engine.ActivityVersion;
            m_ReadyObject = m_EntitySceneObject;
            m_ReadyComponent = m_EntityComponent;
            return m_Ready;
        }
    }

    [NotCopied] private GameEngine? m_ReadyEngine;
    [NotCopied] private int m_ReadyVersion;
    [NotCopied] private SceneObject? m_ReadyObject;
    [NotCopied] private TovikWorldEntity? m_ReadyComponent;
    [NotCopied] private bool m_Ready;

    // ---- positions ----

    public Transform? TargetTransform => TargetSceneObject?.Transform;
    public Vector3 TargetTransformPosition => TargetSceneObject is { } o ? o.Transform.Position : Vector3.Zero;
    public Vector3 TargetTransformForward => TargetSceneObject is { } o ? o.Transform.Forward : Vector3.UnitZ;

    /// <summary>A point in the target's frame, scale-compensated: the offset keeps its length whatever the target's scale.</summary>
    private static Vector3 LocalToWorld(Transform t, Vector3 local) => t.Position + Vector3.Transform(local, t.Rotation);

    public Vector3 TargetOffsetPosition => TargetSceneObject is { } o ? LocalToWorld(o.Transform, Move.Offset) : Vector3.Zero;
    public float TargetOffsetAngle => TargetSceneObject is { } o ? MathTools.NormalizeAngle(Move.OffsetAngle + o.Transform.EulerAngles.Y) : 0f;
    public Vector3 TargetMovePositionOffset => m_TargetMovePositionOffset;
    /// <summary>The desired point as last computed, before it was pushed clear of obstacles.</summary>
    public Vector3 LastDesiredTargetMovePosition => m_DesiredTargetMovePosition;

    public Vector3 TargetLastKnownPosition =>
        Move.LastKnownPosition != Vector3.Zero && !m_IsVisible && !m_IsAudible && !m_IsSmellable ? Move.LastKnownPosition : TargetTransformPosition;

    public Vector3 DesiredTargetMovePosition
    {
        get
        {
            if (TargetSceneObject is not { } o) return Vector3.Zero;
            var pose = new Pose(o.Transform);
            return Desired(Move, ref pose);
        }
    }

    /// <summary>The desired point of a bound target, its pose read through <paramref name="pose"/>.</summary>
    private Vector3 Desired(TargetMoveObject move, ref Pose pose)
    {
        if (!move.Enabled) return m_DesiredTargetMovePosition = pose.Position;
        Vector3 p;
        switch (move.MovePositionType)
        {
            case TargetMovePositionType.LastKnownPosition:
                p = move.LastKnownPosition != Vector3.Zero && !m_IsVisible && !m_IsAudible && !m_IsSmellable ? move.LastKnownPosition : pose.Position; break;
            case TargetMovePositionType.Range when Owner is { } owner:
                var away = owner.Transform.Position - pose.Position;
                p = PositionTools.GetPositionByAngleAndRadius(pose.Position, PositionTools.GetNormalizedVectorAngle(away), move.FixedRange); break;
            case TargetMovePositionType.Cover when Owner is not null:
                p = pose.Position; break;
            case TargetMovePositionType.OtherTarget when move.MoveTargetName.Length > 0:
                var other = CreatureRegister.FindBestObjectByName(Owner, move.MoveTargetName, float.PositiveInfinity, -1, false, false);
                p = other is not null ? other.Transform.Position : m_DesiredTargetMovePosition; break;
            default:
                p = OffsetPoint(ref pose); break;
        }
        m_DesiredTargetMovePosition = p;
        return VerifiedDesiredTargetMovePosition(p);
    }

    // The offset point of a target standing still (a home, a post) is asked every frame: kept while
    // neither the target's pose nor the offset has moved. Only a target without parents is kept, so its
    // own pose counter says everything.
    [NotCopied] private Transform? m_OffsetPointTransform;
    [NotCopied] private int m_OffsetPointVersion;
    [NotCopied] private Vector3 m_OffsetPointOffset, m_OffsetPoint;

    private Vector3 OffsetPoint(ref Pose pose)
    {
        var t = pose.Transform;
        var offset = m_TargetMovePositionOffset;
        bool root = t.Parent is null;
        if (root && ReferenceEquals(t, m_OffsetPointTransform) && t.Version == m_OffsetPointVersion && SameBits(offset, m_OffsetPointOffset))
            return m_OffsetPoint;
        var p = (pose.Position + Vector3.Transform(offset, pose.Rotation)) with { Y = pose.Position.Y };
        m_OffsetPointTransform = root ? t : null;
        m_OffsetPointVersion = t.Version;
        m_OffsetPointOffset = offset;
        m_OffsetPoint = p;
        return p;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Keeps the stopping distance between the point and every collider near it but the owner's and the target's.</summary>
    public Vector3 VerifiedDesiredTargetMovePosition(Vector3 position)
    {
        var move = Move;
        if (!move.Enabled || !move.UseVerifiedDesiredTargetMovePosition) return position;
        var owner = Owner;
        var target = TargetSceneObject;
        if (owner is null || target is null) return position;
        float stop = move.StoppingDistance;
        var overlaps = m_Overlaps ??= new List<Collider>(8);
        Physics.OverlapSphere(position, stop, overlaps, move.OverlapPreventionLayerMask);
        foreach (var collider in overlaps)
        {
            var t = collider.Transform;
            if (t.IsChildOf(owner.Transform) || t.IsChildOf(target.Transform)) continue;
            var q = collider.Bounds.ClosestPoint(position);
            if (Vector3.Distance(q, position) < 0.05f) q = SystemTools.ClosestPointOnSurface(collider, position);
            if (Vector3.Distance(q, position) < 0.01f) q = t.Position;
            q.Y = position.Y;
            var away = q - position;
            // No direction to step back along: leave the point where it is.
            if (away.LengthSquared() < 1e-10f) continue;
            position = q - Vector3.Normalize(away) * stop;
        }
        return position;
    }

    public Vector3 TargetMovePosition
    {
        get
        {
            if (m_TargetMovePosition == Vector3.Zero) m_TargetMovePosition = DesiredTargetMovePosition;
            return m_TargetMovePosition;
        }
    }

    /// <summary>Sets the move position and keeps it as the target-relative random part so that it follows the target.</summary>
    public Vector3 SetTargetMovePosition(Vector3 position)
    {
        m_TargetMovePosition = position;
        if (TargetSceneObject is { } o)
        {
            var t = o.Transform;
            Move.SetRandomizedOffset(Vector3.Transform(position - t.Position, Quaternion.Inverse(t.Rotation)));
        }
        return position;
    }

    // ---- distances and tests ----

    private float DistanceTo(Vector3 from, Vector3 to) => PositionTools.GetDistance(from, to, Move.IgnoreLevelDifference);

    public float TargetDistanceTo(Vector3 position) => DistanceTo(TargetTransformPosition, position);
    public float TargetOffsetPositionDistanceTo(Vector3 position) => DistanceTo(TargetOffsetPosition, position);
    public float TargetMovePositionDistanceTo(Vector3 position) => DistanceTo(TargetMovePosition, position);
    public float TargetLastKnownPositionDistanceTo(Vector3 position) => DistanceTo(TargetLastKnownPosition, position);
    public float TargetVerticalDistanceTo(Vector3 position) => TargetTransformPosition.Y - position.Y;

    public bool TargetMovePositionReached(Vector3 position) => IsValid && TargetMovePositionDistanceTo(position) <= Move.StoppingDistance;
    public bool TargetMovePositionReached() => Owner is { } o && TargetMovePositionReached(o.Transform.Position);
    public bool TargetMovePositionReached(SceneObject? sceneObject) => EngineObject.Exists(sceneObject) && TargetMovePositionReached(sceneObject.Transform.Position);

    // Made on first use: copies of a template leave run-time buffers unset.
    [NotCopied] private Vector2[]? m_Corners;

    /// <summary>Within the random disc plus the stopping distance, or inside the rectangle turned with the target and its offset.</summary>
    public bool TargetInMaxRange(Vector3 position)
    {
        var move = Move;
        if (!move.UseRandomRect) return TargetOffsetPositionDistanceTo(position) <= move.RandomRange + move.StoppingDistance;
        var corners = m_Corners ??= new Vector2[4];
        var c = TargetOffsetPosition;
        float a = (move.RandomRangeRect.X + move.StoppingDistance) * 0.5f;
        float b = (move.RandomRangeRect.Z + move.StoppingDistance) * 0.5f;
        float angle = TargetOffsetAngle * MathX.Deg2Rad, sin = MathF.Sin(angle), cos = MathF.Cos(angle);
        Corner(0, -a, -b); Corner(1, -a, b); Corner(2, a, b); Corner(3, a, -b);
        return MathTools.ContainsPoint(corners, new Vector2(position.X, position.Z));

        // Clockwise seen from above, as bearings run: across (x) and along (z) turned by the angle.
        void Corner(int i, float x, float z) => corners[i] = new Vector2(c.X + x * cos + z * sin, c.Z - x * sin + z * cos);
    }

    public bool TargetIsChildOf(Transform? transform) => TargetSceneObject is { } o && EngineObject.Exists(transform) && o.Transform.IsChildOf(transform);
    public bool TargetIsDead => EntityCreature is { } c && c.Creature.Status.IsDestroyed;
    public bool CompareTarget(TargetObject? target, int id) => ReferenceEquals(target, this) && id == TargetID;

    // ---- motion and senses ----

    public Vector3 TargetVelocity => m_TargetVelocity;
    public Vector3 TargetDirection => m_TargetDirection;
    public float TargetSpeed => m_TargetSpeed;

    public bool IsInFieldOfView { get => !Selectors.UseFieldOfView || m_IsInFieldOfView; set => m_IsInFieldOfView = value; }
    public bool IsVisible { get => !Selectors.UseVisibilityCheck || m_IsVisible; set => m_IsVisible = value; }
    public bool IsAudible { get => !Selectors.UseAudibleCheck || m_IsAudible; set => m_IsAudible = value; }
    public bool IsSmellable { get => !Selectors.UseOdourCheck || m_IsSmellable; set => m_IsSmellable = value; }

    [NotCopied] private OdourObject? m_OdourSnapshot;
    private static readonly OdourObject s_NoOdour = new();

    /// <summary>
    /// A snapshot of the target's odour settings for the senses and the selection conditions; null
    /// when unbound. One snapshot per target is refilled, so sense cycles allocate nothing.
    /// </summary>
    public OdourObject? Odour()
    {
        if (!IsValid) return null;
        var odour = m_OdourSnapshot ??= new OdourObject();
        odour.Copy(EntityComponent is { } e ? e.Status.Odour : s_NoOdour);
        return odour;
    }

    /// <summary>
    /// A snapshot of what the target carries for the selection conditions (a creature's inventory,
    /// else an item's, else the player's) plus one unit of the target itself; null when unbound.
    /// </summary>
    public InventoryObject? Inventory()
    {
        if (TargetSceneObject is not { } o) return null;
        var inventory = new InventoryObject();
        var carried = EntityCreature?.Creature.Status.Inventory ?? EntityItem?.Inventory ?? (InventoryObject?)EntityPlayer?.Inventory;
        if (carried is not null) inventory.Copy(carried);
        inventory.Insert(InventorySlotObject.ItemNameOf(o), 1);
        return inventory;
    }

    public float Age => EntityComponent is { } e ? e.Age : 0f;

    public float Visibility(StatusObject? status) => status is not null ? status.ObjectVisibility(TargetSceneObject) : 0f;
    public float Audibility(StatusObject? status) => status is not null ? status.ObjectAudibility(TargetSceneObject) : 0f;
    public float Smellability(StatusObject? status) => status is not null ? status.ObjectSmellability(TargetSceneObject, Odour()) : 0f;

    /// <summary>Takes the settings of one of the given targets, drawn at random.</summary>
    public void SetTargetDefaultValues(List<TargetObject>? targets)
    {
        if (targets is null || targets.Count == 0) return;
        Copy(targets[Rng.Range(0, targets.Count)]);
    }

    /// <summary>The targets the bound object offers through its active and enabled target attributes; null when none.</summary>
    public List<TargetObject>? ReadTargetAttributeData()
    {
        if (TargetSceneObject is not { } o) return null;
        List<TargetObject>? list = null;
        foreach (var attribute in o.GetComponents<TovikCreatureTargetAttribute>())
            if (attribute.IsActiveAndEnabled) (list ??= new List<TargetObject>()).Add(attribute.Target);
        return list;
    }

    public MoveType TargetMoveType => Type == TargetType.OUTPOST ? MoveType.RANDOM : MoveType.DEFAULT;

    public string GetBestBehaviourModeKey(SceneObject? owner)
    {
        var b = Behaviour;
        if (b.IsSelective || !b.IsAdvanced) return b.BehaviourModeKey;
        return TargetMovePositionReached(owner) ? b.BehaviourModeKeyReached : b.BehaviourModeKey;
    }

    // ---- preparation ----

    /// <summary>Finds the object for this sense cycle by the access type, unless the preselection keeps the one held.</summary>
    public SceneObject? PrepareTargetSceneObject(TovikWorldBehaviour? ownerComponent)
    {
        if (!OwnerIsReady(ownerComponent)) return null;
        if (TargetSceneObject is null && m_TargetName.Length == 0 && m_TargetTag.Length == 0 && AccessType != TargetAccessType.TYPE) return null;
        if (!TargetPreselectionRecheck())
        {
            if (m_Active && EntityComponent is { } held) held.RemoveActiveCounterpart(OwnerEntity);
            SetEntitySceneObject(null);
        }
        var pre = Preselection;
        if (!pre.RefreshRequired() && IsValidAndReady) return TargetSceneObject;
        // A fixed object needs no register: it stays while it is usable.
        if (AccessType == TargetAccessType.OBJECT && TargetSceneObject is not null) return OverrideTargetSceneObject(TargetSceneObject);
        var owner = Owner!;
        int limit = pre.ActiveCounterpartsLimit;
        bool children = pre.UseChildObjects;
        if (pre.PreferActiveCounterparts && OwnerEntity is { } self)
        {
            var counterpart = AccessType switch
            {
                TargetAccessType.TYPE => self.GetBestCounterpartByType(TargetEntityType, limit, children),
                TargetAccessType.TAG => self.GetBestCounterpartByTag(m_TargetTag, limit, children),
                TargetAccessType.NAME => self.GetBestCounterpartByName(m_TargetName, limit, children),
                _ => null,
            };
            if (counterpart is not null) return OverrideTargetSceneObject(counterpart.GameObject);
        }
        SceneObject? choice;
        if (pre.UseAllAvailableObjects)
        {
            var list = m_Candidates ??= new List<SceneObject>();
            var chooser = Chooser();
            // The copy the choice tries objects on, made first: it tells which objects the choice would pass over.
            var test = chooser.Creature is null ? null : SelectionTest();
            FindSelectionCandidates(owner, list, test?.PassedOverBeyond(chooser.Creature, owner.Transform) ?? float.PositiveInfinity);
            choice = test is null ? null : chooser.SelectBestSceneObject(this, list, test);
        }
        else
        {
            float range = SelectionRange;
            bool prefer = pre.PreferActiveCounterparts;
            choice = AccessType switch
            {
                TargetAccessType.TAG => CreatureRegister.FindBestObjectByTag(owner, m_TargetTag, range, limit, prefer, children),
                TargetAccessType.TYPE => CreatureRegister.FindBestObjectByType(owner, m_TargetEntityType, range, limit, prefer, children),
                _ => CreatureRegister.FindBestObjectByName(owner, m_TargetName, range, limit, prefer, children),
            };
        }
        return OverrideTargetSceneObject(choice);
    }

    private const float LevelAllowance = 100f;

    /// <summary>
    /// The registered objects this target may stand for, in member order; the alternates' count is every
    /// registered object of the kind. Within a limited selection range only the register's grid cells that
    /// range covers are read; objects beyond it could not pass selection. Objects farther over ground than
    /// <paramref name="passedOverBeyond"/> are left out too: the choice would pass them over untried.
    /// </summary>
    private void FindSelectionCandidates(SceneObject owner, List<SceneObject> list, float passedOverBeyond)
    {
        float range = SelectionRange;
        if (float.IsPositiveInfinity(range))
        {
            switch (AccessType)
            {
                case TargetAccessType.TYPE: CreatureRegister.FindObjectsByType(m_TargetEntityType, list); break;
                case TargetAccessType.TAG: CreatureRegister.FindObjectsByTag(m_TargetTag, list); break;
                default: CreatureRegister.FindObjectsByName(m_TargetName, list); break;
            }
            Selectors.AlternateObjectsCount = list.Count;
            return;
        }
        var centre = owner.Transform.Position;
        // The grid measures in 3D, selection over ground: the allowance keeps objects up or down a slope.
        if (Move.IgnoreLevelDifference) range += LevelAllowance;
        switch (AccessType)
        {
            case TargetAccessType.TYPE:
                CreatureRegister.FindObjectsWithinByType(m_TargetEntityType, centre, range, passedOverBeyond, list);
                Selectors.AlternateObjectsCount = CreatureRegister.CountObjectsByType(m_TargetEntityType);
                break;
            case TargetAccessType.TAG:
                CreatureRegister.FindObjectsWithinByTag(m_TargetTag, centre, range, passedOverBeyond, list);
                Selectors.AlternateObjectsCount = CreatureRegister.CountObjectsByTag(m_TargetTag);
                break;
            default:
                CreatureRegister.FindObjectsWithinByName(m_TargetName, centre, range, passedOverBeyond, list);
                Selectors.AlternateObjectsCount = CreatureRegister.CountObjectsByName(m_TargetName);
                break;
        }
    }

    /// <summary>True to keep the held object: in range, not the owner's own child, and within the counterparts limit.</summary>
    public bool TargetPreselectionRecheck()
    {
        var pre = Preselection;
        var owner = Owner;
        if (!pre.UseTargetRecheck || owner is null || !IsValidAndReady) return true;
        if (TargetDistanceTo(owner.Transform.Position) > SelectionRange) return false;
        if (!pre.UseChildObjects && TargetIsChildOf(owner.Transform)) return false;
        var e = EntityComponent;
        var o = OwnerEntity;
        int limit = pre.ActiveCounterpartsLimit;
        int count = e?.ActiveCounterparts.Count ?? 0;
        if (pre.PreferActiveCounterparts && m_Active && o is not null && (e is null || !o.ActiveCounterparts.Contains(e))) return false;
        if (limit == -1 || e is null) return true;
        if (m_Active) return count <= limit + 1 && o is not null && e.ActiveCounterparts.Contains(o);
        return count <= limit;
    }

    // ---- lifecycle ----

    public void SetActive(TovikWorldBehaviour? ownerComponent)
    {
        if (OwnerIsReady(ownerComponent)) SetActive(true);
    }

    public void SetActive(bool active)
    {
        if (active && !m_Active)
        {
            // Active first, so that the counterpart bookkeeping of a rebinding sees it.
            m_Active = true;
            m_ActiveTime = 0f;
            UpdateTargetMovePositionData(0f, Move.UseUpdateOffsetOnActivateTarget);
            Events.Start(OwnerComponent, TargetSceneObject);
            StartInfluences();
            return;
        }
        if (active) return;
        Events.Stop();
        StopInfluences();
        if (m_Active) m_ActiveTime = 0f;
        m_Active = false;
    }

    public void EarlyUpdate(TovikWorldBehaviour? ownerComponent)
    {
        if (!OwnerIsReady(ownerComponent)) return;
        m_TargetMoveComplete = TargetMovePositionReached();
        if (m_Active)
        {
            float dt = GameTime.DeltaTime;
            m_ActiveTime += dt;
            m_ActiveTimeTotal += dt;
        }
        else m_ActiveTime = 0f;
        Events.Update();
    }

    /// <summary>
    /// The after-frame step, on every target every frame. The frame time is read once and the bound
    /// object's pose once for the whole step; an unbound target only renews its offset and runs its timers.
    /// </summary>
    public void LateUpdate(SceneObject? owner, float speed)
    {
        var dt = new FrameDelta();
        LateUpdate(speed, ref dt);
    }

    /// <summary>The after-frame step with the frame time shared by the caller's other targets.</summary>
    internal void LateUpdate(float speed, ref FrameDelta dt)
    {
        var o = BoundObject();
        var pose = o is null ? default : new Pose(o.Transform);
        UpdateTargetMovePositionData(Move, o, ref pose, speed, false, ref dt);
        if (o is not null && IsValidAndReady) UpdateTargetVelocity(ref pose, ref dt);
        // Neither the selectors nor their preselection are ever replaced once made (setting them copies into
        // them), so the preselection, once there, is kept at hand: one object fewer to visit every frame.
        (m_LatePreselection ??= m_Selectors?.PreselectionIfMade)?.LateUpdate(ref dt);
    }

    [NotCopied] private PreselectionCriteriaObject? m_LatePreselection;

    /// <summary>The held object as <see cref="TargetDataObject.TargetSceneObject"/> answers it, without its second look when it exists.</summary>
    private SceneObject? BoundObject()
    {
        var o = m_EntitySceneObject;
        return EngineObject.Exists(o) ? o : TargetSceneObject;
    }

    public void FixedUpdate() { }

    public void UpdateTargetMovePositionOffset(bool randomize) => UpdateTargetMovePositionData(0f, randomize);

    /// <summary>
    /// The after-frame step of the move position: offset targets sweep, renew and smooth their
    /// point; cover targets search; the others go to their verified desired position.
    /// </summary>
    public void UpdateTargetMovePositionData(float speed, bool randomize)
    {
        var o = BoundObject();
        var pose = o is null ? default : new Pose(o.Transform);
        var dt = new FrameDelta();
        UpdateTargetMovePositionData(Move, o, ref pose, speed, randomize, ref dt);
    }

    private void UpdateTargetMovePositionData(TargetMoveObject move, SceneObject? o, ref Pose pose, float speed, bool randomize, ref FrameDelta dt)
    {
        if (move.Enabled && move.MovePositionType == TargetMovePositionType.Offset)
        {
            move.UpdateDynamicOffset();
            bool renew = move.UpdateOffsetOnRandomizedTimer(ref dt) | (move.UseUpdateOffsetOnMovePositionReached && m_TargetMoveComplete);
            m_TargetMovePositionOffset = randomize || renew ? move.UpdateRandomOffset() : move.RandomizedOffset;
            if (o is null) return;
            var desired = Desired(move, ref pose);
            // Never glide in from the world origin: a point not yet computed takes the desired one.
            m_TargetMovePosition = m_TargetMovePosition == Vector3.Zero ? desired : move.SmoothPosition(m_TargetMoveComplete, m_TargetMovePosition, desired, speed, ref dt);
            return;
        }
        if (move.Enabled && move.MovePositionType == TargetMovePositionType.Cover)
        {
            m_TargetMovePosition = move.UpdateCoverPosition(Owner, o);
            if (m_TargetMovePosition != Vector3.Zero) return;
        }
        // Last known position, range and other target go where their type says, not to the target itself.
        if (o is null) m_TargetMovePosition = Vector3.Zero;
        else m_TargetMovePosition = move.Enabled && move.MovePositionType != TargetMovePositionType.Cover ? Desired(move, ref pose) : pose.Position;
    }

    public void UpdateTargetVelocity()
    {
        if (!IsValidAndReady) return;
        var pose = new Pose(TargetSceneObject!.Transform);
        var dt = new FrameDelta();
        UpdateTargetVelocity(ref pose, ref dt);
    }

    private void UpdateTargetVelocity(ref Pose pose, ref FrameDelta dt)
    {
        var position = pose.Position;
        var d = position - m_LastTargetPosition;
        m_TargetDirection = d;
        float delta = dt.Value;
        // A paused frame keeps the last velocity instead of dividing by zero.
        if (delta > 0f)
        {
            var v = Vector3.Transform(d / delta, Quaternion.Inverse(pose.Rotation));
            m_TargetVelocity = Vector3.Lerp(m_TargetVelocity, v, 0.5f);
            m_TargetSpeed = MathX.Lerp(m_TargetSpeed, v.Z, 0.5f);
        }
        m_LastTargetPosition = position;
    }

    /// <summary>A bound object's world pose, read at most once a step: each read walks the hierarchy.</summary>
    private struct Pose
    {
        public readonly Transform Transform;
        private Vector3 m_Position;
        private Quaternion m_Rotation;
        private bool m_HasPosition, m_HasRotation;

        public Pose(Transform transform) => Transform = transform;

        public Vector3 Position
        {
            get
            {
                if (!m_HasPosition) { m_Position = Transform.Position; m_HasPosition = true; }
                return m_Position;
            }
        }

        public Quaternion Rotation
        {
            get
            {
                if (!m_HasRotation) { m_Rotation = Transform.Rotation; m_HasRotation = true; }
                return m_Rotation;
            }
        }
    }

    public override void Reset()
    {
        if (!Playing) return;
        if (m_Active) SetActive(false);
        m_TargetMovePosition = Vector3.Zero;
        m_TargetMoveComplete = false;
        UpdateTargetMovePositionData(0f, true);
    }

    public void ResetTargetSceneObject()
    {
        if (AccessType == TargetAccessType.OBJECT) return;
        OverrideTargetSceneObject(null);
        Selectors.ResetStatus();
        SetActive(false);
    }

    protected override void DoEntitySceneObjectChanged()
    {
        if (m_Move is not null && m_Move.UseUpdateOffsetOnTargetChanged) UpdateTargetMovePositionData(0f, true);
    }
}
