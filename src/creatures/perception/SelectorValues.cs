/*
 * Supplies the operands for the selection conditions: one getter for each kind of value, which
 * maps an expression to a number, enum code, string, bool or scene object. Expressions about the
 * active and last target are mostly translated to the matching Target expression and answered by
 * the same helpers as the candidate, so the rules for one target stand in one place. The getters
 * share the owner, its status and the two remembered targets held in the selector's fields.
 * Several number mappings depend on the numeric order of the expression enum. Some reads have
 * effects: percent durability rewrites a creature's durability, and the sense tests update the
 * target's flags.
 */
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Framework.Components;
using Island.Framework.Core;
using E = Island.Creatures.Perception.SelectionExpressionType;

namespace Island.Creatures.Perception;

/// <summary>
/// The values the selection expressions read. Own reads the creature, ActiveTarget and LastTarget
/// the targets the brain held when the selector was built, Target the candidate, Creature the
/// candidate's creature. An absent part yields 0, false, "", no object or the undefined value.
/// </summary>
public partial class SelectorObject
{
    /// <summary>
    /// Null for a null target and for an entity that is not a creature, which makes every Creature
    /// expression fall back to its default.
    /// </summary>
    private TovikCreatureCharacter? CreatureOf(TargetObject? t) => t?.EntityComponent as TovikCreatureCharacter;
    /// <summary>
    /// Without an owner this is the zero vector, not a real place, so code that measures a distance
    /// from it checks Owner first and answers 0 or false instead.
    /// </summary>
    private System.Numerics.Vector3 OwnPosition => Owner is { } o ? o.Transform.Position : default;

    /// <summary>
    /// The own status, the candidate's creature and the world environment are looked up once, then
    /// one switch picks the value. Percent values come back as 0 to 100 figures, not fractions, and
    /// whole numbers such as the hour are widened to float. CompareNumericValue calls this for the
    /// left side and, with a dynamic value, again for the right.
    /// </summary>
    public float GetFloatValue(TargetObject? target, SelectionExpressionType type)
    {
        // Relies on the enum order: number expressions lie between OwnAge and
        // EnvironmentTemperature. A number expression added outside these bounds would read 0 even
        // with its own arm in the switch.
        if (type < E.OwnAge || type > E.EnvironmentTemperature) return 0f;
        var s = m_Status;
        var c = CreatureOf(target)?.Creature;
        var cs = c?.Status;
        var env = TovikWorldEnvironment.Instance;
        // The range arms need runs of consecutive enum values. An own slot number is the distance
        // from slot 0, so OwnSlot0Amount + 3 means slot 3. For the active and last target that
        // distance is added to TargetSlot0Amount, so the three blocks, amounts and maximums
        // together, must have the same layout. The raw odour intensity of those two targets skips
        // TargetFloat, which would cut off its fraction. Own fitness goes through
        // DurabilityInPercent, whose getter also writes the creature's durability.
        return type switch
        {
            E.OwnAge => s?.Age ?? 0f,
            E.OwnOdourIntensity => s?.Odour.Intensity ?? 0f,
            E.OwnOdourRange => s?.Odour.Range ?? 0f,
            E.OwnEnvTemperatureDeviation => s?.TemperatureDeviationInPercent ?? 0f,
            E.OwnFitness => s?.DurabilityInPercent ?? 0f,
            E.OwnHealth => s?.HealthInPercent ?? 0f,
            E.OwnStamina => s?.StaminaInPercent ?? 0f,
            E.OwnPower => s?.PowerInPercent ?? 0f,
            E.OwnDamage => s?.DamageInPercent ?? 0f,
            E.OwnStress => s?.StressInPercent ?? 0f,
            E.OwnDebility => s?.DebilityInPercent ?? 0f,
            E.OwnHunger => s?.HungerInPercent ?? 0f,
            E.OwnThirst => s?.ThirstInPercent ?? 0f,
            E.OwnAggressivity => s?.AggressivityInPercent ?? 0f,
            E.OwnExperience => s?.ExperienceInPercent ?? 0f,
            E.OwnAnxiety => s?.AnxietyInPercent ?? 0f,
            E.OwnNosiness => s?.NosinessInPercent ?? 0f,
            E.OwnVisualSense => s?.SenseVisualInPercent ?? 0f,
            E.OwnAuditorySense => s?.SenseAuditoryInPercent ?? 0f,
            E.OwnOlfactorySense => s?.SenseOlfactoryInPercent ?? 0f,
            E.OwnGustatorySense => s?.SenseGustatoryInPercent ?? 0f,
            E.OwnTactileSense => s?.SenseTactileInPercent ?? 0f,
            >= E.OwnSlot0Amount and <= E.OwnSlot9Amount => SlotAmount(s?.Inventory, type - E.OwnSlot0Amount, false),
            >= E.OwnSlot0MaxAmount and <= E.OwnSlot9MaxAmount => SlotAmount(s?.Inventory, type - E.OwnSlot0MaxAmount, true),
            E.OwnerAltitude => m_Move?.Altitude ?? 0f,
            E.OwnHomeDistance => m_Creature is { } me && Owner is not null ? me.Essentials.Target.TargetMovePositionDistanceTo(OwnPosition) : 0f,

            E.ActiveTargetTime => TargetFloat(m_ActiveTarget, E.TargetTime),
            E.ActiveTargetTimeTotal => TargetFloat(m_ActiveTarget, E.TargetTimeTotal),
            E.ActiveTargetAge => TargetFloat(m_ActiveTarget, E.TargetAge),
            E.ActiveTargetActiveCounterpartsLimit => TargetFloat(m_ActiveTarget, E.TargetActiveCounterpartsLimit),
            E.ActiveTargetDurability => TargetFloat(m_ActiveTarget, E.TargetDurability),
            E.ActiveTargetDurabilityInPercent => TargetFloat(m_ActiveTarget, E.TargetDurabilityInPercent),
            E.ActiveTargetVisibilityByDistance => TargetFloat(m_ActiveTarget, E.TargetVisibilityByDistance),
            E.ActiveTargetAudibilityByDistance => TargetFloat(m_ActiveTarget, E.TargetAudibilityByDistance),
            E.ActiveTargetSmellabilityByDistance => TargetFloat(m_ActiveTarget, E.TargetSmellabilityByDistance),
            >= E.ActiveTargetSlot0Amount and <= E.ActiveTargetSlot9MaxAmount => TargetFloat(m_ActiveTarget, E.TargetSlot0Amount + (type - E.ActiveTargetSlot0Amount)),
            E.ActiveTargetOdourIntensity => OdourIntensity(m_ActiveTarget),
            E.ActiveTargetOdourIntensityNet => TargetFloat(m_ActiveTarget, E.TargetOdourIntensityNet),
            E.ActiveTargetOdourIntensityByDistance => TargetFloat(m_ActiveTarget, E.TargetOdourIntensityByDistance),
            E.ActiveTargetOdourRange => TargetFloat(m_ActiveTarget, E.TargetOdourRange),

            E.LastTargetTime => TargetFloat(m_PreviousTarget, E.TargetTime),
            E.LastTargetTimeTotal => TargetFloat(m_PreviousTarget, E.TargetTimeTotal),
            E.LastTargetAge => TargetFloat(m_PreviousTarget, E.TargetAge),
            E.LastTargetActiveCounterpartsLimit => TargetFloat(m_PreviousTarget, E.TargetActiveCounterpartsLimit),
            E.LastTargetDurability => TargetFloat(m_PreviousTarget, E.TargetDurability),
            E.LastTargetDurabilityInPercent => TargetFloat(m_PreviousTarget, E.TargetDurabilityInPercent),
            E.LastTargetVisibilityByDistance => TargetFloat(m_PreviousTarget, E.TargetVisibilityByDistance),
            E.LastTargetAudibilityByDistance => TargetFloat(m_PreviousTarget, E.TargetAudibilityByDistance),
            E.LastTargetSmellabilityByDistance => TargetFloat(m_PreviousTarget, E.TargetSmellabilityByDistance),
            >= E.LastTargetSlot0Amount and <= E.LastTargetSlot9MaxAmount => TargetFloat(m_PreviousTarget, E.TargetSlot0Amount + (type - E.LastTargetSlot0Amount)),
            E.LastTargetOdourIntensity => OdourIntensity(m_PreviousTarget),
            E.LastTargetOdourIntensityNet => TargetFloat(m_PreviousTarget, E.TargetOdourIntensityNet),
            E.LastTargetOdourIntensityByDistance => TargetFloat(m_PreviousTarget, E.TargetOdourIntensityByDistance),
            E.LastTargetOdourRange => TargetFloat(m_PreviousTarget, E.TargetOdourRange),

            >= E.TargetTime and <= E.TargetSlot9MaxAmount => TargetFloat(target, type),

            E.CreatureActiveTargetTime => c?.ActiveTargetActiveTime ?? 0f,
            E.CreatureActiveTargetTimeTotal => c?.ActiveTargetActiveTimeTotal ?? 0f,
            E.CreatureAltitude => c?.Move.Altitude ?? 0f,
            E.CreatureEnvTemperatureDeviation => cs?.TemperatureDeviationInPercent ?? 0f,
            E.CreatureFitness => cs?.DurabilityInPercent ?? 0f,
            E.CreatureHealth => cs?.HealthInPercent ?? 0f,
            E.CreatureStamina => cs?.StaminaInPercent ?? 0f,
            E.CreaturePower => cs?.PowerInPercent ?? 0f,
            E.CreatureDamage => cs?.DamageInPercent ?? 0f,
            E.CreatureStress => cs?.StressInPercent ?? 0f,
            E.CreatureDebility => cs?.DebilityInPercent ?? 0f,
            E.CreatureHunger => cs?.HungerInPercent ?? 0f,
            E.CreatureThirst => cs?.ThirstInPercent ?? 0f,
            E.CreatureAggressivity => cs?.AggressivityInPercent ?? 0f,
            E.CreatureExperience => cs?.ExperienceInPercent ?? 0f,
            E.CreatureAnxiety => cs?.AnxietyInPercent ?? 0f,
            E.CreatureNosiness => cs?.NosinessInPercent ?? 0f,
            E.CreatureVisualSense => cs?.SenseVisualInPercent ?? 0f,
            E.CreatureAuditorySense => cs?.SenseAuditoryInPercent ?? 0f,
            E.CreatureOlfactorySense => cs?.SenseOlfactoryInPercent ?? 0f,
            E.CreatureGustatorySense => cs?.SenseGustatoryInPercent ?? 0f,
            E.CreatureTactileSense => cs?.SenseTactileInPercent ?? 0f,

            E.EnvironmentTimeHour => env?.TimeHour ?? 0,
            E.EnvironmentTimeMinute => env?.TimeMinutes ?? 0,
            E.EnvironmentTimeSecond => env?.TimeSeconds ?? 0,
            E.EnvironmentDateYear => env?.DateYear ?? 0,
            E.EnvironmentDateMonth => env?.DateMonth ?? 0,
            E.EnvironmentDateDay => env?.DateDay ?? 0,
            E.EnvironmentTemperature => env?.Temperature ?? 0f,
            _ => 0f,
        };
    }

    /// <summary>The number values of one target, named by their Target expression.</summary>
    private float TargetFloat(TargetObject? t, SelectionExpressionType type)
    {
        // A selector without an active or last target ends here, so those expressions read 0.
        if (t is null) return 0f;
        // May be null for a target that has no entity; durability and the counterpart count then
        // read 0.
        var entity = t.EntityComponent;
        // The distances are measured from the owner and differ only in which point of the target
        // they use. The candidate's odour intensity loses its fraction, so 2.7 reads as 2. The net
        // intensity scales the distance-weakened odour by the owner's sense of smell: 10 at 80
        // percent gives 10 * 80 * 0.01 = 8, and without an own status it is 0. Slot arms turn the
        // expression into a slot number from 0 to 9 by subtracting the first member of their
        // block.
        return type switch
        {
            E.TargetTime => t.ActiveTime,
            E.TargetTimeTotal => t.ActiveTimeTotal,
            E.TargetAge => t.Age,
            E.TargetDurability => entity?.Status.Durability ?? 0f,
            E.TargetDurabilityInPercent => entity?.Status.DurabilityInPercent ?? 0f,
            E.TargetActiveCounterpartsLimit => entity?.ActiveCounterparts.Count ?? 0,
            E.TargetVisibilityByDistance => t.Visibility(m_Status),
            E.TargetAudibilityByDistance => t.Audibility(m_Status),
            E.TargetSmellabilityByDistance => t.Smellability(m_Status),
            E.TargetDistance => Owner is not null ? t.TargetDistanceTo(OwnPosition) : 0f,
            E.TargetOffsetPositionDistance => Owner is not null ? t.TargetOffsetPositionDistanceTo(OwnPosition) : 0f,
            E.TargetMovePositionDistance => Owner is not null ? t.TargetMovePositionDistanceTo(OwnPosition) : 0f,
            E.TargetLastKnownPositionDistance => Owner is not null ? t.TargetLastKnownPositionDistanceTo(OwnPosition) : 0f,
            E.TargetOdourIntensity => MathF.Truncate(OdourIntensity(t)),
            E.TargetOdourIntensityNet => OdourByDistance(t) * (m_Status?.SenseOlfactoryInPercent ?? 0f) * 0.01f,
            E.TargetOdourIntensityByDistance => OdourByDistance(t),
            E.TargetOdourRange => t.Odour()?.Range ?? 0f,
            >= E.TargetSlot0Amount and <= E.TargetSlot9Amount => t.TargetSceneObject is null ? 0f : SlotAmount(TargetInventory(t), type - E.TargetSlot0Amount, false),
            >= E.TargetSlot0MaxAmount and <= E.TargetSlot9MaxAmount => t.TargetSceneObject is null ? 0f : SlotAmount(TargetInventory(t), type - E.TargetSlot0MaxAmount, true),
            _ => 0f,
        };
    }

    /// <summary>
    /// Untruncated, unlike the TargetOdourIntensity expression, so the distance and net values are
    /// computed from the full figure.
    /// </summary>
    private static float OdourIntensity(TargetObject? t) => t?.Odour()?.Intensity ?? 0f;

    /// <summary>
    /// Odour weakens with the distance from the owner, but not with its square: intensity 50 at
    /// distance 4 gives 50 / 5 = 10. TargetFloat returns this directly for the by-distance value
    /// and scales it for the net value.
    /// </summary>
    private float OdourByDistance(TargetObject t)
    {
        // Without an owner the target counts as being at distance 0, so its full intensity is
        // returned.
        float distance = Owner is not null ? t.TargetDistanceTo(OwnPosition) : 0f;
        // The added 1 keeps the divisor from being zero at distance 0, where the whole intensity
        // remains.
        return OdourIntensity(t) / (distance + 1f);
    }

    /// <summary>
    /// Only creatures give an inventory; for other entities this is null, which SlotAmount accepts.
    /// </summary>
    private static InventoryObject? TargetInventory(TargetObject t) => (t.EntityComponent as TovikCreatureCharacter)?.CreatureStatus.Inventory;

    /// <summary>Item amount (or maximum) of an inventory slot. The creature inventory keeps no slots yet, so every slot reads 0.</summary>
    private static float SlotAmount(InventoryObject? inventory, int slot, bool maximum) => 0f;

    /// <summary>
    /// Returns the enum member's number, which CompareEnumValue compares with the condition's
    /// IntegerValue. A FEMALE owner therefore reads 2, and renumbering one of these enums would
    /// change what existing conditions match. The ordering operators also work, on the numbers: an
    /// owner with trophic level CARNIVORE, 3, is GREATER than OMNIVORES, 2.
    /// </summary>
    public int GetEnumValue(TargetObject? target, SelectionExpressionType type)
    {
        var s = m_Status;
        // The null check covers the whole chain, so a candidate without a creature gives a null
        // status and the UNDEFINED values below.
        var cs = CreatureOf(target)?.Creature.Status;
        var env = TovikWorldEnvironment.Instance;
        // A missing source gives the UNDEFINED member of its own enum, while an expression that is
        // no enum value at all gives 0.
        return type switch
        {
            E.OwnGenderType => (int)(s?.GenderType ?? CreatureGenderType.UNDEFINED),
            E.OwnTrophicLevel => (int)(s?.TrophicLevel ?? TrophicLevelType.UNDEFINED),
            E.OwnOdour => (int)(s?.Odour.Type ?? OdourType.UNDEFINED),
            E.ActiveTargetEntityType => TargetEntityTypeOf(m_ActiveTarget),
            E.ActiveTargetOdour => TargetOdourOf(m_ActiveTarget),
            E.LastTargetEntityType => TargetEntityTypeOf(m_PreviousTarget),
            E.LastTargetOdour => TargetOdourOf(m_PreviousTarget),
            E.TargetEntityType => TargetEntityTypeOf(target),
            E.TargetOdour => TargetOdourOf(target),
            E.CreatureGenderType => (int)(cs?.GenderType ?? CreatureGenderType.UNDEFINED),
            E.CreatureTrophicLevel => (int)(cs?.TrophicLevel ?? TrophicLevelType.UNDEFINED),
            E.EnvironmentWeather => (int)(env?.WeatherForecast ?? WeatherType.UNDEFINED),
            _ => 0,
        };
    }

    /// <summary>
    /// The cast happens after the fallback, so a null target yields the number of Undefined.
    /// </summary>
    private static int TargetEntityTypeOf(TargetObject? t) => (int)(t?.TargetEntityType ?? EntityClassType.Undefined);

    /// <summary>
    /// Needs both a scene object and an odour. A target without either reads as UNDEFINED, even if
    /// only one of the two is missing.
    /// </summary>
    private static int TargetOdourOf(TargetObject? t) =>
        (int)(t is { TargetSceneObject: not null } && t.Odour() is { } odour ? odour.Type : OdourType.UNDEFINED);

    /// <summary>
    /// Never hands out null for a missing part, so both operands of a string comparison can be read
    /// the same way. Behaviour expressions return the key of the active behaviour mode, and command
    /// expressions go through ReceivedCommand for the owner and for the candidate's creature alike.
    /// </summary>
    public string GetStringValue(TargetObject? target, SelectionExpressionType type) => type switch
    {
        E.OwnBehaviour => m_Behaviour?.ActiveBehaviourModeKey ?? "",
        E.OwnReceivedCommand => ReceivedCommand(m_OwnerEntityComponent),
        E.ActiveTargetName => m_ActiveTarget?.TargetName ?? "",
        E.ActiveTargetParentName => m_ActiveTarget?.TargetParentName ?? "",
        E.LastTargetName => m_PreviousTarget?.TargetName ?? "",
        E.LastTargetParentName => m_PreviousTarget?.TargetParentName ?? "",
        E.TargetName => target?.TargetName ?? "",
        E.TargetParentName => target?.TargetParentName ?? "",
        E.CreatureBehaviour => CreatureOf(target)?.Creature.Behaviour.ActiveBehaviourModeKey ?? "",
        E.CreatureCommand => ReceivedCommand(CreatureOf(target)),
        _ => "",
    };

    /// <summary>The last command the entity received by group message.</summary>
    private static string ReceivedCommand(TovikCreatureEntity? entity) => entity?.Message.LastReceivedCommand ?? "";

    /// <summary>
    /// Each arm answers false when the part it needs is absent. CompareBooleanValue then compares
    /// the answer with the condition's BooleanValue, so a condition that expects false holds for an
    /// absent part as well.
    /// </summary>
    public bool GetBooleanValue(TargetObject? target, SelectionExpressionType type)
    {
        var s = m_Status;
        var c = CreatureOf(target)?.Creature;
        var cs = c?.Status;
        // The null checks before HasSelectedOwner matter, since that method takes a null target
        // and passes a null entity on; with them an absent target is simply false. A candidate
        // creature counts as injured only while it is not destroyed, and the injured-or-dead
        // expression joins both states. The candidate's sense expressions are passed to TargetBool
        // unchanged, while those of the active and last target are first translated to their
        // Target form.
        return type switch
        {
            E.OwnerIsWithinHomeArea => c is not null && Owner is not null && c.Essentials.Target.TargetInMaxRange(OwnPosition),
            E.OwnerIsDead => s?.IsDestroyed ?? false,
            E.OwnerIsInjured => s is not null && Injured(s),
            E.OwnerIsSheltered => s?.IsSheltered ?? false,
            E.OwnerIsIndoor => s?.IsIndoor ?? false,
            E.OwnerIsGrounded => m_Move?.IsGrounded ?? false,
            E.OwnerIsSelectedByTarget => HasSelectedOwner(target),

            E.ActiveTargetHasParent => m_ActiveTarget?.TargetHasParent ?? false,
            E.ActiveTargetIsDestroyed => TargetBool(m_ActiveTarget, E.TargetIsDestroyed),
            E.ActiveTargetHasOwnerActiveSelected => m_ActiveTarget is not null && HasSelectedOwner(m_ActiveTarget),
            E.ActiveTargetIsInFieldOfView => TargetBool(m_ActiveTarget, E.TargetIsInFieldOfView),
            E.ActiveTargetIsVisible => TargetBool(m_ActiveTarget, E.TargetIsVisible),
            E.ActiveTargetIsAudible => TargetBool(m_ActiveTarget, E.TargetIsAudible),
            E.ActiveTargetIsSmellable => TargetBool(m_ActiveTarget, E.TargetIsSmellable),

            E.LastTargetHasParent => m_PreviousTarget?.TargetHasParent ?? false,
            E.LastTargetIsDestroyed => TargetBool(m_PreviousTarget, E.TargetIsDestroyed),
            E.LastTargetHasOwnerActiveSelected => m_PreviousTarget is not null && HasSelectedOwner(m_PreviousTarget),
            E.LastTargetIsInFieldOfView => TargetBool(m_PreviousTarget, E.TargetIsInFieldOfView),
            E.LastTargetIsVisible => TargetBool(m_PreviousTarget, E.TargetIsVisible),
            E.LastTargetIsAudible => TargetBool(m_PreviousTarget, E.TargetIsAudible),
            E.LastTargetIsSmellable => TargetBool(m_PreviousTarget, E.TargetIsSmellable),

            E.TargetHasParent => target?.TargetHasParent ?? false,
            E.TargetIsActive => target?.Active ?? false,
            E.TargetIsLastTarget => target is not null && target.CompareTarget(m_PreviousTarget),
            E.TargetHasOwnerActiveSelected => target is not null && HasSelectedOwner(target),
            E.TargetIsDestroyed or E.TargetIsInFieldOfView or E.TargetIsVisible or E.TargetIsAudible or E.TargetIsSmellable => TargetBool(target, type),

            E.CreatureIsDead => cs?.IsDestroyed ?? false,
            E.CreatureIsInjured => cs is not null && !cs.IsDestroyed && Injured(cs),
            E.CreatureIsInjuredOrDead => cs is not null && (cs.IsDestroyed || Injured(cs)),
            E.CreatureIsSheltered => cs?.IsSheltered ?? false,
            E.CreatureIsIndoor => cs?.IsIndoor ?? false,
            E.CreatureIsGrounded => c?.Move.IsGrounded ?? false,
            _ => false,
        };
    }

    /// <summary>
    /// A limit of 0 or less switches the injured state off. With a limit of 30, a durability of 30
    /// percent counts as injured and 31 does not. Reading the percentage also refreshes the
    /// durability, as FitnessInPercent does.
    /// </summary>
    private static bool Injured(StatusObject s) => s.FitnessVitalityLimit > 0f && s.DurabilityInPercent <= s.FitnessVitalityLimit;

    /// <summary>Whether the target's creature entity has chosen this creature; a target without one counts as having chosen it.</summary>
    private bool HasSelectedOwner(TargetObject? t) =>
        m_OwnerEntityComponent is { } own && own.ActiveCounterpartExists(t?.EntityComponent);

    /// <summary>The yes-no values of one target; the sense tests update its sense flags as selection's do.</summary>
    private bool TargetBool(TargetObject? t, SelectionExpressionType type) => t is not null && type switch
    {
        E.TargetIsDestroyed => t.EntityComponent?.Status.IsDestroyed ?? false,
        E.TargetIsInFieldOfView => t.TargetInFieldOfView(m_Status),
        E.TargetIsVisible => t.TargetIsVisible(m_Status),
        E.TargetIsAudible => t.TargetIsAudible(m_Status),
        E.TargetIsSmellable => t.TargetIsSmellable(m_Status),
        _ => false,
    };

    /// <summary>
    /// An expression that names no object and an absent target both give null, and CompareObjects
    /// then fails whatever the operator is. The candidate creature's active target is read at the
    /// moment of the call, while the owner's active and last targets come from the selector's own
    /// fields.
    /// </summary>
    public SceneObject? GetSceneObject(TargetObject? target, SelectionExpressionType type) => type switch
    {
        E.OwnSceneObject => Owner,
        E.ActiveTargetSceneObject => m_ActiveTarget?.TargetSceneObject,
        E.LastTargetSceneObject => m_PreviousTarget?.TargetSceneObject,
        E.TargetSceneObject => target?.TargetSceneObject,
        E.CreatureActiveTargetSceneObject => CreatureOf(target)?.Creature.ActiveTarget?.TargetSceneObject,
        _ => null,
    };
}
