/*
 * Holds the status changes that an influence makes to a creature, in a timed form driven by
 * impulses and an untimed form that holds only settings. Both carry the same status and character
 * fields, and the timed form can be filled from either one, so a setting can start untimed and
 * then run on a timer. The getters choose between a fixed amount and a random draw when they are
 * called, while the percent switches are only stored and copied here. Stopping the timed form
 * through an owner also passes it to the creature's status when the timer reports an end impulse.
 */
using Island.Creatures.Core;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Perception;

/// <summary>
/// A timed bundle of status changes: damage, stress, debility, hunger and thirst (fixed or drawn
/// from a range, absolute or in percent) and additions to the four character values. The creature
/// applies it at each impulse of its timer, and once more when the timer stops with an end impulse.
/// </summary>
public class InfluenceObject : TovikTimerObject
{
    /// <summary>
    /// The fixed amount and the Min/Max pair are alternatives: UseDamageRange picks which one
    /// GetDamage reads, and the other keeps its value unused. The four groups below work the same
    /// way.
    /// </summary>
    public float Damage, DamageMin, DamageMax;
    public bool UseDamageRange, UseDamageInPercent;
    public float Stress, StressMin, StressMax;
    public bool UseStressRange, UseStressInPercent;
    public float Debility, DebilityMin, DebilityMax;
    public bool UseDebilityRange, UseDebilityInPercent;
    public float Hunger, HungerMin, HungerMax;
    public bool UseHungerRange, UseHungerInPercent;
    public float Thirst, ThirstMin, ThirstMax;
    public bool UseThirstRange, UseThirstInPercent;
    /// <summary>
    /// The four character values have neither a range nor a percent form, so they have no getter
    /// and are read directly.
    /// </summary>
    public float Aggressivity;
    public float Anxiety;
    public float Experience;
    public float Nosiness;

    public InfluenceObject() { }

    /// <summary>
    /// A null source leaves the influence fields at zero and false, because Copy returns at once.
    /// </summary>
    public InfluenceObject(InfluenceObject? source) : base(source) => Copy(source);

    /// <summary>Default timer, then the untimed form's settings.</summary>
    public InfluenceObject(InfluenceDataObject? source) => Copy(source);

    /// <summary>
    /// Each call in range mode draws again, so a caller that needs one amount for several steps
    /// must keep the result. With DamageMin 2 and DamageMax 5 the draw uses those bounds and
    /// ignores Damage; with the switch off, Damage comes back unchanged. The result is the raw
    /// number, so the caller must check UseDamageInPercent itself.
    /// </summary>
    public float GetDamage() => UseDamageRange ? Rng.Range(DamageMin, DamageMax) : Damage;
    public float GetStress() => UseStressRange ? Rng.Range(StressMin, StressMax) : Stress;
    public float GetDebility() => UseDebilityRange ? Rng.Range(DebilityMin, DebilityMax) : Debility;
    public float GetHunger() => UseHungerRange ? Rng.Range(HungerMin, HungerMax) : Hunger;
    public float GetThirst() => UseThirstRange ? Rng.Range(ThirstMin, ThirstMax) : Thirst;

    /// <summary>Stops the timer; an end impulse is applied once more to the owner's creature.</summary>
    public void Stop(SceneObject? owner)
    {
        // Without an existing owner the timer still stops, but the result of Stop is dropped and
        // no end impulse reaches a creature.
        if (EngineObject.Exists(owner)) Stop(owner.GetComponent<TovikCreatureControl>());
        else Stop();
    }

    public void Stop(TovikWorldBehaviour? component)
    {
        // Stop() has to come first in the condition: it stops the timer even when the component is
        // null or not a creature. Only a true result together with an existing creature applies
        // the influence once more.
        if (Stop() && component is TovikCreatureCharacter creature && EngineObject.Exists(creature))
            creature.Creature.UpdateStatusInfluences(this);
    }

    public void Copy(InfluenceObject? source)
    {
        // A null source changes nothing, so the present values stay.
        if (source is null) return;
        base.Copy(source);
        // The impulse settings are taken over in a step of their own, next to the base copy.
        SetImpulseData(source);
        // The arguments are matched by position, and neighbours share a type, so a swapped pair
        // would still compile. Keep the order fixed, min, max, range, percent in each group.
        CopyValues(source.Damage, source.DamageMin, source.DamageMax, source.UseDamageRange, source.UseDamageInPercent,
            source.Stress, source.StressMin, source.StressMax, source.UseStressRange, source.UseStressInPercent,
            source.Debility, source.DebilityMin, source.DebilityMax, source.UseDebilityRange, source.UseDebilityInPercent,
            source.Hunger, source.HungerMin, source.HungerMax, source.UseHungerRange, source.UseHungerInPercent,
            source.Thirst, source.ThirstMin, source.ThirstMax, source.UseThirstRange, source.UseThirstInPercent,
            source.Aggressivity, source.Anxiety, source.Experience, source.Nosiness);
    }

    /// <summary>The switches and every influence field; the timer settings stay.</summary>
    public void Copy(InfluenceDataObject? source)
    {
        if (source is null) return;
        // The source is not a timer object, so these two switches are taken over by hand instead
        // of through the base copy.
        Enabled = source.Enabled;
        Foldout = source.Foldout;
        // The reaction and perception time settings of the source are left behind, since the timed
        // form has no fields for them.
        CopyValues(source.Damage, source.DamageMin, source.DamageMax, source.UseDamageRange, source.UseDamageInPercent,
            source.Stress, source.StressMin, source.StressMax, source.UseStressRange, source.UseStressInPercent,
            source.Debility, source.DebilityMin, source.DebilityMax, source.UseDebilityRange, source.UseDebilityInPercent,
            source.Hunger, source.HungerMin, source.HungerMax, source.UseHungerRange, source.UseHungerInPercent,
            source.Thirst, source.ThirstMin, source.ThirstMax, source.UseThirstRange, source.UseThirstInPercent,
            source.Aggressivity, source.Anxiety, source.Experience, source.Nosiness);
    }

    /// <summary>
    /// Shared by both Copy overloads, so the two sources fill the same fields. A new influence
    /// field needs a parameter here, an assignment below and an argument in both calls.
    /// </summary>
    private void CopyValues(float damage, float damageMin, float damageMax, bool damageRange, bool damagePercent,
        float stress, float stressMin, float stressMax, bool stressRange, bool stressPercent,
        float debility, float debilityMin, float debilityMax, bool debilityRange, bool debilityPercent,
        float hunger, float hungerMin, float hungerMax, bool hungerRange, bool hungerPercent,
        float thirst, float thirstMin, float thirstMax, bool thirstRange, bool thirstPercent,
        float aggressivity, float anxiety, float experience, float nosiness)
    {
        Damage = damage; DamageMin = damageMin; DamageMax = damageMax; UseDamageRange = damageRange; UseDamageInPercent = damagePercent;
        Stress = stress; StressMin = stressMin; StressMax = stressMax; UseStressRange = stressRange; UseStressInPercent = stressPercent;
        Debility = debility; DebilityMin = debilityMin; DebilityMax = debilityMax; UseDebilityRange = debilityRange; UseDebilityInPercent = debilityPercent;
        Hunger = hunger; HungerMin = hungerMin; HungerMax = hungerMax; UseHungerRange = hungerRange; UseHungerInPercent = hungerPercent;
        Thirst = thirst; ThirstMin = thirstMin; ThirstMax = thirstMax; UseThirstRange = thirstRange; UseThirstInPercent = thirstPercent;
        Aggressivity = aggressivity; Anxiety = anxiety; Experience = experience; Nosiness = nosiness;
    }
}

/// <summary>The untimed form of an influence, carried by zones, links and the influence message and applied at once.</summary>
public class InfluenceDataObject : TovikDataObject
{
    /// <summary>
    /// These fields mirror those of the timed form, but there are no getters here: whoever reads
    /// them directly must honour the range switches.
    /// </summary>
    public float Damage, DamageMin, DamageMax;
    public bool UseDamageRange, UseDamageInPercent;
    public float Stress, StressMin, StressMax;
    public bool UseStressRange, UseStressInPercent;
    public float Debility, DebilityMin, DebilityMax;
    public bool UseDebilityRange, UseDebilityInPercent;
    public float Hunger, HungerMin, HungerMax;
    public bool UseHungerRange, UseHungerInPercent;
    public float Thirst, ThirstMin, ThirstMax;
    public bool UseThirstRange, UseThirstInPercent;
    public float Aggressivity;
    public float Anxiety;
    public float Experience;
    public float Nosiness;
    /// <summary>
    /// Off by default, so the two time ranges below hold usable starting values without being
    /// marked as overriding anything.
    /// </summary>
    public bool OverwriteReactionTime;
    public float ReactionTimeMin = 0.1f;
    public float ReactionTimeMax = 0.2f;
    public bool OverwritePerceptionTime;
    public float PerceptionTimeMin = 0.4f;
    public float PerceptionTimeMax = 0.6f;

    public InfluenceDataObject() { }

    public InfluenceDataObject(InfluenceDataObject? source) => Copy(source);

    /// <summary>
    /// Copies field by field into this instance; as the fields declared here are numbers and
    /// switches, later changes to the source do not show up in them.
    /// </summary>
    public void Copy(InfluenceDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        // This list is separate from the one in the timed form, so a field added to the class must
        // be added here too or copies will lose it.
        Damage = source.Damage; DamageMin = source.DamageMin; DamageMax = source.DamageMax;
        UseDamageRange = source.UseDamageRange; UseDamageInPercent = source.UseDamageInPercent;
        Stress = source.Stress; StressMin = source.StressMin; StressMax = source.StressMax;
        UseStressRange = source.UseStressRange; UseStressInPercent = source.UseStressInPercent;
        Debility = source.Debility; DebilityMin = source.DebilityMin; DebilityMax = source.DebilityMax;
        UseDebilityRange = source.UseDebilityRange; UseDebilityInPercent = source.UseDebilityInPercent;
        Hunger = source.Hunger; HungerMin = source.HungerMin; HungerMax = source.HungerMax;
        UseHungerRange = source.UseHungerRange; UseHungerInPercent = source.UseHungerInPercent;
        Thirst = source.Thirst; ThirstMin = source.ThirstMin; ThirstMax = source.ThirstMax;
        UseThirstRange = source.UseThirstRange; UseThirstInPercent = source.UseThirstInPercent;
        Aggressivity = source.Aggressivity; Anxiety = source.Anxiety; Experience = source.Experience; Nosiness = source.Nosiness;
        // The override switches travel with their ranges, so a copy overrides the same times as
        // its source.
        OverwriteReactionTime = source.OverwriteReactionTime;
        ReactionTimeMin = source.ReactionTimeMin;
        ReactionTimeMax = source.ReactionTimeMax;
        OverwritePerceptionTime = source.OverwritePerceptionTime;
        PerceptionTimeMin = source.PerceptionTimeMin;
        PerceptionTimeMax = source.PerceptionTimeMax;
    }
}
