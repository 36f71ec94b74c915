using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>
/// The static facade over the creature register, safe to call without one. Until the register
/// lands there is none: registration keeps no group and deregistration always succeeds.
/// </summary>
public static class CreatureRegister
{
    private static readonly List<ReferenceGroupObject> s_NoGroups = new();

    public static ReferenceGroupObject? Register(SceneObject? sceneObject) => null;
    public static bool Deregister(SceneObject? sceneObject) => true;
    public static List<ReferenceGroupObject> ReferenceGroupObjects => s_NoGroups;
}

/// <summary>Inspector display switches of a creature; no effect in the game.</summary>
public class DisplayData
{
    public bool ShowEssentials = true;
    public bool ShowStatus = true;
    public bool ShowBehaviour = true;
    public bool ShowMissions = true;
    public bool ShowInteraction = true;
    public bool ShowMove = true;
}

/// <summary>A creature that escorts a leader. Offers no target until escort missions land.</summary>
public class EscortObject : TovikOwnerObject
{
    protected TargetObject? m_Target;
    public TargetObject Target => m_Target ??= new TargetObject(TargetType.ESCORT);
    public TargetObject? PrepareTarget(TovikWorldBehaviour? component, CreatureObject? creature) => null;
}

/// <summary>A custom mission component on the creature's object; offers no target until custom missions land.</summary>
public class TovikCreatureMission : TovikWorldBehaviour
{
    public virtual TargetObject? PrepareTarget() => null;
    public virtual void Reset() { }
}

/// <summary>
/// A zone: a trigger volume whose name the entities inside carry and whose untimed influence every
/// creature inside takes when it enters, on each physics step while it stays, and when it leaves.
/// </summary>
public class TovikCreatureZone : TovikCreatureEntity
{
    protected InfluenceDataObject? m_Influences;
    // The influence applied at each contact, refilled from the settings instead of made anew every physics step.
    [NotCopied] private InfluenceObject? m_Applied;

    public override EntityClassType EntityType => EntityClassType.Zone;

    public virtual InfluenceDataObject Influences { get => m_Influences ??= new InfluenceDataObject(); set => Influences.Copy(value); }

    protected override void Update() { }

    public override void OnTriggerEnter(Collider other) => Contact(other, true);
    public override void OnTriggerStay(Collider other) => Contact(other, true);
    public override void OnTriggerExit(Collider other) => Contact(other, false);

    private void Contact(Collider? other, bool inside)
    {
        if (IsRemoteClient || !EngineObject.Exists(other)) return;
        var entity = other.GameObject.GetComponent<TovikCreatureEntity>();
        if (entity is null) return;
        if (entity is TovikCreatureZone zone)
        {
            if (inside) EnterZone(zone.GameObject.Name); else ExitZone(zone.GameObject.Name);
        }
        if (entity is not TovikCreatureCharacter creature) return;
        var applied = m_Applied ??= new InfluenceObject();
        applied.Copy(Influences);
        creature.Creature.UpdateStatusInfluences(applied);
    }
}

public enum ColliderEventType { ENTER = 0, STAY = 1, EXIT = 2, HIT = 3 }

/// <summary>The creature's collision rules and surfaces. No rules apply until collision handling lands.</summary>
public class EnvironmentObject : TovikOwnerObject
{
    protected CollisionHandlerObject? m_CollisionHandler;
    protected SurfaceHandlerObject? m_SurfaceHandler;

    public EnvironmentObject() { }
    public EnvironmentObject(TovikWorldBehaviour? component) : base(component) { }

    public CollisionHandlerObject CollisionHandler => m_CollisionHandler ??= new CollisionHandlerObject();
    public SurfaceHandlerObject SurfaceHandler => m_SurfaceHandler ??= new SurfaceHandlerObject();

    public void Copy(EnvironmentObject? source) { if (source is not null) base.Copy(source); }
}

public class CollisionHandlerObject : TovikDataObject
{
    public bool UseCollider;
    public bool UseTrigger;
    public bool UseCharacterController;
}
