using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Core;

/// <summary>
/// Keeps a creature with a leader: escort while close, follow when the leader is out of range,
/// stand by once caught up with a standing leader and idle after standing by long enough. The
/// state lives in the target's current mode key.
/// </summary>
public class EscortObject : MissionObject
{
    public float DelayEscort;
    public float DelayFollow;
    public float DelayStandby = 1f;
    public float DelayIdle = 2f;
    public float DurationStandby = 10f;
    public string BehaviourModeEscort = "";
    public string BehaviourModeFollow = "";
    public string BehaviourModeStandby = "";
    public string BehaviourModeIdle = "";

    public EscortObject() : base(TargetType.ESCORT) { }
    public EscortObject(EscortObject? source) : base(TargetType.ESCORT) => Copy(source);
    public EscortObject(TovikWorldBehaviour? component) : base(component) => m_TargetType = TargetType.ESCORT;

    public new TargetObject Target { get => base.Target!; set => base.Target = value; }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not EscortObject e) return;
        DelayEscort = e.DelayEscort;
        DelayFollow = e.DelayFollow;
        DelayStandby = e.DelayStandby;
        DelayIdle = e.DelayIdle;
        DurationStandby = e.DurationStandby;
        BehaviourModeEscort = e.BehaviourModeEscort;
        BehaviourModeFollow = e.BehaviourModeFollow;
        BehaviourModeStandby = e.BehaviourModeStandby;
        BehaviourModeIdle = e.BehaviourModeIdle;
    }

    public bool TargetReady => Enabled && Target.IsValidAndReady;

    /// <summary>A leader counts as standing once its smoothed velocity is negligible, as vector equality of the platform tolerates.</summary>
    public static bool IsStanding(TargetObject target) => target.TargetMoveComplete && target.TargetVelocity.LengthSquared() < 1e-10f;

    public TargetObject? PrepareTarget(TovikWorldBehaviour? component, CreatureObject? creature)
    {
        if (!Enabled || creature is null || !OwnerIsReady(component)) return null;
        var target = Target;
        if (target.PrepareTargetSceneObject(component) is null || !target.IsValidAndReady) return null;
        var behaviour = target.Behaviour;
        behaviour.SetDefault();
        if (IsStanding(target))
        {
            string current = behaviour.CurrentBehaviourModeKey;
            if (current == BehaviourModeStandby && creature.Behaviour.BehaviourTimer > DurationStandby)
            {
                behaviour.CurrentBehaviourModeKey = BehaviourModeIdle;
                return target;
            }
            if (current == BehaviourModeIdle) return target;
            behaviour.CurrentBehaviourModeKey = BehaviourModeStandby;
            return target;
        }
        behaviour.CurrentBehaviourModeKey = target.TargetInMaxRange(Owner!.Transform.Position) ? BehaviourModeEscort : BehaviourModeFollow;
        return target;
    }
}

/// <summary>A mission of the escort kind that nothing in the game creates; it has no logic of its own.</summary>
public class CustomMissionObject : MissionObject
{
    public CustomMissionObject() : base(TargetType.ESCORT) { }
    public CustomMissionObject(EscortObject? source) : base(TargetType.ESCORT) => base.Copy(source);
    public CustomMissionObject(TovikWorldBehaviour? component) : base(component) => m_TargetType = TargetType.ESCORT;
}

/// <summary>A formation held by the missions; nothing reads it.</summary>
public class FormationObject : MissionObject
{
    public FormationObject() : base(TargetType.UNDEFINED) { }
}

/// <summary>
/// A custom mission placed next to the creature component: each sense cycle it offers one more
/// candidate target. A derived mission decides the target's mode key itself.
/// </summary>
public class TovikCreatureMission : TovikWorldBehaviour
{
    protected TovikCreatureControl? m_CreatureControl;
    protected TargetObject? m_Target;

    public virtual TovikCreatureControl? CreatureControl
    {
        get
        {
            if (!EngineObject.Exists(m_CreatureControl)) m_CreatureControl = GameObject.GetComponent<TovikCreatureControl>();
            return m_CreatureControl;
        }
    }

    public virtual TargetObject Target
    {
        get => m_Target ??= new TargetObject();
        set { if (value is not null) Target.Copy(value); }
    }

    public virtual bool IsValidAndReady() => Enabled && Target.IsValidAndReady;

    public virtual void Reset() => m_Target?.Reset();

    public virtual TargetObject? PrepareTarget()
    {
        if (!Enabled || CreatureControl is not { } creature) return null;
        var target = Target;
        if (target.PrepareTargetSceneObject(creature) is null || !IsValidAndReady()) return null;
        target.Behaviour.SetDefault();
        return target;
    }
}
