using System.Numerics;
using Island.Creatures.Core;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Perception;

public enum TargetType { UNDEFINED = 0, HOME = 1, OUTPOST = 2, ESCORT = 3, PATROL = 4, WAYPOINT = 5, INTERACTOR = 6, ITEM = 7, PLAYER = 8, CREATURE = 9 }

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

/// <summary>Where around its target a creature goes. Only the fixed offset and the stopping distance act until target move positions land.</summary>
public class TargetMoveObject : TovikDataObject
{
    public Vector3 Offset;
    public float RandomRange;
    public float StoppingDistance = 2f;
    public bool IgnoreLevelDifference = true;

    public TargetMoveObject() { }
    public TargetMoveObject(TargetMoveObject? source) => Copy(source);

    public void Copy(TargetMoveObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Offset = source.Offset;
        RandomRange = source.RandomRange;
        StoppingDistance = source.StoppingDistance;
        IgnoreLevelDifference = source.IgnoreLevelDifference;
    }

    public void UpdateRandomOffset() { }
}

/// <summary>A target's selection criteria; judged by target selection, which has not landed yet.</summary>
public class SelectionCriteriaObject : TovikDataObject
{
    public SelectionCriteriaObject() { }
    public SelectionCriteriaObject(SelectionCriteriaObject? source) => Copy(source);
    public void Copy(SelectionCriteriaObject? source) { if (source is not null) base.Copy(source); }
    public void ResetStatus() { }
}

/// <summary>
/// Anything a creature aims at. This first cut binds a fixed scene object and keeps the move
/// position at the target's offset; name, tag and type look-ups, smoothing and random offsets
/// come with the target objects.
/// </summary>
public class TargetObject : TovikEntityObject
{
    protected SceneObject? m_Owner;
    protected TovikWorldBehaviour? m_OwnerComponent;
    protected BehaviourEventsObject? m_Events;
    protected BroadcastMessageObject? m_GroupMessage;
    protected SelectionCriteriaObject? m_Selectors;
    protected TargetMoveObject? m_Move;
    protected TargetBehaviourObject? m_Behaviour;
    protected InfluenceObject? m_Influences;
    protected bool m_TargetMoveComplete;
    protected int m_TargetID;
    protected float m_ActiveTimeTotal;
    protected float m_ActiveTime;
    protected bool m_Active;
    protected TargetType m_Type;
    protected Vector3 m_TargetVelocity;

    public TargetObject() { }
    public TargetObject(TargetType type) => m_Type = type;
    public TargetObject(TargetObject? source) : base(source) => Copy(source);

    public TargetType Type => m_Type;
    public void SetType(TargetType type) => m_Type = type;

    public BehaviourEventsObject Events { get => m_Events ??= new BehaviourEventsObject(); set => Events.Copy(value); }
    public BroadcastMessageObject GroupMessage { get => m_GroupMessage ??= new BroadcastMessageObject(); set => GroupMessage.Copy(value); }
    public SelectionCriteriaObject Selectors { get => m_Selectors ??= new SelectionCriteriaObject(); set => Selectors.Copy(value); }
    public TargetMoveObject Move { get => m_Move ??= new TargetMoveObject(); set => Move.Copy(value); }
    public TargetBehaviourObject Behaviour { get => m_Behaviour ??= new TargetBehaviourObject(); set => Behaviour.Copy(value); }
    public InfluenceObject Influences { get => m_Influences ??= new InfluenceObject(); set => Influences.Copy(value); }

    /// <summary>Settings only: the type and the owner stay; the bound scene object is taken over.</summary>
    public void Copy(TargetObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        OverrideTargetSceneObject(source.TargetSceneObject);
        GroupMessage.Copy(source.GroupMessage);
        Influences.Copy(source.Influences);
        Selectors.Copy(source.Selectors);
        Move.Copy(source.Move);
        Events.Copy(source.Events);
        Behaviour.Copy(source.Behaviour);
    }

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

    // ---- binding ----

    public SceneObject? OverrideTargetSceneObject(SceneObject? sceneObject)
    {
        SetEntitySceneObject(sceneObject);
        m_TargetID = EngineObject.Exists(sceneObject) ? sceneObject.InstanceId : 0;
        return TargetSceneObject;
    }

    public SceneObject? PrepareTargetSceneObject(TovikWorldBehaviour? component)
    {
        OwnerIsReady(component);
        return TargetSceneObject;
    }

    public new TovikCreatureEntity? EntityComponent => base.EntityComponent as TovikCreatureEntity;

    public SceneObject? TargetSceneObject => EntitySceneObject;
    public string TargetName => TargetSceneObject is { } o ? o.Name : "";
    public int TargetID => TargetSceneObject is not null ? m_TargetID : 0;
    public bool IsValid => TargetSceneObject is not null;
    public bool IsValidAndReady => TargetSceneObject is { } o && o.ActiveInHierarchy;

    public bool Active => m_Active;
    public float ActiveTime => m_ActiveTime;
    public float ActiveTimeTotal => m_ActiveTimeTotal;
    public bool TargetMoveComplete => m_TargetMoveComplete;

    // ---- positions ----

    public Vector3 TargetTransformPosition => TargetSceneObject is { } o ? o.Transform.Position : Vector3.Zero;

    public Vector3 TargetOffsetPosition =>
        TargetSceneObject is { } o ? o.Transform.Position + Vector3.Transform(Move.Offset, o.Transform.Rotation) : Vector3.Zero;

    public Vector3 DesiredTargetMovePosition => TargetOffsetPosition;
    public Vector3 TargetMovePosition => TargetOffsetPosition;
    public Vector3 TargetDirection => Vector3.Zero;
    public Vector3 TargetVelocity => m_TargetVelocity;
    public float TargetSpeed => m_TargetVelocity.Z;

    private float DistanceTo(Vector3 from, Vector3 to) => PositionTools.GetDistance(from, to, Move.IgnoreLevelDifference);

    public float TargetDistanceTo(Vector3 position) => DistanceTo(TargetTransformPosition, position);
    public float TargetOffsetPositionDistanceTo(Vector3 position) => DistanceTo(TargetOffsetPosition, position);
    public float TargetMovePositionDistanceTo(Vector3 position) => DistanceTo(TargetMovePosition, position);
    public float TargetVerticalDistanceTo(Vector3 position) => TargetTransformPosition.Y - position.Y;

    public bool TargetMovePositionReached(Vector3 position) => IsValid && TargetMovePositionDistanceTo(position) <= Move.StoppingDistance;
    public bool TargetMovePositionReached(SceneObject? sceneObject) => EngineObject.Exists(sceneObject) && TargetMovePositionReached(sceneObject.Transform.Position);
    public bool TargetInMaxRange(Vector3 position) => TargetOffsetPositionDistanceTo(position) <= Move.RandomRange + Move.StoppingDistance;

    public bool CompareTarget(TargetObject? target, int id) => ReferenceEquals(target, this) && id == TargetID;

    // ---- activity ----

    public void SetActive(TovikWorldBehaviour? component)
    {
        OwnerIsReady(component);
        if (m_Active) return;
        m_Active = true;
        m_ActiveTime = 0f;
        Influences.Start();
        Events.Start(component);
    }

    public void SetActive(bool active)
    {
        if (active) { SetActive(OwnerComponent); return; }
        if (!m_Active) return;
        m_Active = false;
        Influences.Stop(Owner);
        Events.Stop();
    }

    public void EarlyUpdate(TovikWorldBehaviour? component)
    {
        OwnerIsReady(component);
        if (m_Active)
        {
            float dt = GameTime.DeltaTime;
            m_ActiveTime += dt;
            m_ActiveTimeTotal += dt;
        }
        m_TargetMoveComplete = TargetMovePositionReached(Owner);
    }

    public void LateUpdate(SceneObject? owner, float speed)
    {
        if (m_Active) Events.Update();
    }

    public override void Reset()
    {
        m_Active = false;
        m_ActiveTime = 0f;
        m_TargetMoveComplete = false;
        m_TargetVelocity = Vector3.Zero;
    }
}
