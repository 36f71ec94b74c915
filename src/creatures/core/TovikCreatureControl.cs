/*
 * Forwards property reads, writes and typed queries to the inherited Creature and declares no
 * fields, so results reflect that object's state at the moment of the call. Condition values go
 * through Creature.Status, the behaviour key and targets through Creature itself, and the dynamic
 * value queries through Creature.Move. Nothing here checks Creature for null, so it must be
 * available before these members are used.
 */
using Island.Creatures.Perception;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>The creature component placed on scene objects: access to its status and behaviour, and the dynamic values animations read.</summary>
public class TovikCreatureControl : TovikCreatureCharacter
{
    /// <summary>
    /// Looked up again on each access rather than cached, so the properties below follow
    /// Creature.Status if it is ever replaced.
    /// </summary>
    private StatusObject S => Creature.Status;

    /// <summary>
    /// Reading and writing take different routes: the getter reports the key Behaviour holds as
    /// active, while the setter asks Creature to switch. A read after a write therefore shows the
    /// active mode, not an echo of the assigned key.
    /// </summary>
    public string BehaviourModeKey
    {
        get => Creature.Behaviour.ActiveBehaviourModeKey;
        set => Creature.SetActiveBehaviourModeByKey(value);
    }

    public float StatusDamageInPercent { get => S.DamageInPercent; set => S.DamageInPercent = value; }
    public float StatusStressInPercent { get => S.StressInPercent; set => S.StressInPercent = value; }
    public float StatusDebilityInPercent { get => S.DebilityInPercent; set => S.DebilityInPercent = value; }
    public float StatusThirstInPercent { get => S.ThirstInPercent; set => S.ThirstInPercent = value; }
    public float StatusHungerInPercent { get => S.HungerInPercent; set => S.HungerInPercent = value; }
    /// <summary>
    /// The write-only Add properties turn an assignment into a method call: assigning 5 twice calls
    /// AddDamage(5) twice. With no getter, they can't be read back or used with +=.
    /// </summary>
    public float StatusAddDamage { set => S.AddDamage(value); }
    public int StatusAddTypeOfDamage { set => S.AddTypeOfDamage(value); }
    public float StatusAddStress { set => S.AddStress(value); }
    public float StatusAddDebility { set => S.AddDebility(value); }
    public float StatusAddHunger { set => S.AddHunger(value); }
    public float StatusAddThirst { set => S.AddThirst(value); }
    public float StatusAddAggressivity { set => S.AddAggressivity(value); }
    public float StatusAddAnxiety { set => S.AddAnxiety(value); }
    public float StatusAddExperience { set => S.AddExperience(value); }
    public float StatusAddNosiness { set => S.AddNosiness(value); }
    /// <summary>
    /// Read-only from here to StatusLifespanInPercent; aggressivity, anxiety, experience and
    /// nosiness are changed through their Add properties above.
    /// </summary>
    public float StatusAggressivityInPercent => S.AggressivityInPercent;
    public float StatusAnxietyInPercent => S.AnxietyInPercent;
    public float StatusExperienceInPercent => S.ExperienceInPercent;
    public float StatusNosinessInPercent => S.NosinessInPercent;
    public float StatusFitnessInPercent => S.FitnessInPercent;
    public float StatusArmorInPercent => S.ArmorInPercent;
    public float StatusHealthInPercent => S.HealthInPercent;
    public float StatusStaminaInPercent => S.StaminaInPercent;
    public float StatusPowerInPercent => S.PowerInPercent;
    public float StatusLifespanInPercent => S.LifespanInPercent;
    public float StatusAge { get => S.Age; set => S.SetAge(value); }
    public override float Age => S.Age;
    public override bool IsDestroyed => S.IsDestroyed;

    /// <summary>
    /// Null when there is no active target or the target has no scene object.
    /// </summary>
    public SceneObject? ActiveTargetSceneObject => Creature.ActiveTarget?.TargetSceneObject;
    public SceneObject? LastTargetSceneObject => Creature.PreviousTarget?.TargetSceneObject;

    /// <summary>
    /// False also answers any type without a case, so it doesn't prove that a condition was
    /// evaluated. IsSliding and IsVaulting report that crossing below or over is required, which is
    /// what the move object exposes.
    /// </summary>
    public override bool GetDynamicBooleanValue(DynamicBooleanValueType type)
    {
        var move = Creature.Move;
        return type switch
        {
            DynamicBooleanValueType.IsGrounded => move.IsGrounded,
            DynamicBooleanValueType.IsJumping => move.IsJumping,
            DynamicBooleanValueType.IsSliding => move.IsCrossBelowRequired,
            DynamicBooleanValueType.IsVaulting => move.IsCrossOverRequired,
            DynamicBooleanValueType.Deadlocked => move.Deadlock.Deadlocked,
            DynamicBooleanValueType.MovePositionReached => move.MovePositionReached,
            DynamicBooleanValueType.MovePositionUpdateRequired => move.MovePositionUpdateRequired,
            DynamicBooleanValueType.TargetMovePositionReached => move.TargetMovePositionReached,
            _ => false,
        };
    }

    /// <summary>
    /// No integer type is mapped: 0 is the answer whatever is asked.
    /// </summary>
    public override int GetDynamicIntegerValue(DynamicIntegerValueType type) => 0;

    /// <summary>
    /// Unmapped types give 0, which looks the same as a real zero. FallSpeed is the signed Y
    /// component of the final velocity: a Y of -4 is returned as -4, not 4.
    /// </summary>
    public override float GetDynamicFloatValue(DynamicFloatValueType type)
    {
        var move = Creature.Move;
        return type switch
        {
            DynamicFloatValueType.MoveForwardSpeed => move.MoveSpeed,
            DynamicFloatValueType.MoveAngularSpeed => move.MoveAngularSpeed,
            DynamicFloatValueType.MoveAngularSpeedLimited => move.MoveAngularSpeedLimited,
            DynamicFloatValueType.MoveDirection => move.MoveDirectionAngle,
            DynamicFloatValueType.MovePositionDistance => move.MovePositionDistance,
            DynamicFloatValueType.FallSpeed => move.FinalMoveVelocity.Y,
            DynamicFloatValueType.Altitude => move.Altitude,
            DynamicFloatValueType.AbsoluteAltitude => move.AbsoluteAltitude,
            DynamicFloatValueType.TargetMovePositionDistance => move.TargetMovePositionDistance,
            _ => 0f,
        };
    }

    /// <summary>
    /// These four overrides are empty and don't call the base versions; a subclass can override
    /// them to add its own steps.
    /// </summary>
    public override void OnUpdateBegin() { }
    public override void OnSenseComplete() { }
    public override void OnReactComplete() { }
    public override void OnUpdateComplete() { }
}
