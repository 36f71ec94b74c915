/*
 * Judges whether and how strongly a creature sees, hears or smells another object, and gives a
 * creature its starting status values. A sense query measures the distance, takes the target's
 * colliders, audio sources or odours from a per-object cache, and scales the fall-off by the
 * creature's current percentage for that sense. The yes/no wrappers turn that strength into an
 * answer and report the target's position on success. The cache recomputes a hash of the hierarchy
 * at each lookup and gathers the parts again when it differs. CalculateRandomStatusValues fills
 * the vitals, sense defaults, character values and multipliers that the percentage formulas read,
 * and ResetDefaultValues ends in its undefined branch.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Colliders;

namespace Island.Creatures.Perception;

/// <summary>
/// The colliders, audio sources and odour attributes of an object's hierarchy, gathered once per
/// object and gathered again only when the hierarchy's structure changes (objects or components
/// added, removed or moved).
/// </summary>
internal sealed class HierarchyParts
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        /// <summary>
        /// Keys are compared by reference, so a key whose engine object is already destroyed can
        /// still be found and removed by Prune.
        /// </summary>
        public readonly Dictionary<SceneObject, HierarchyParts> s_Cache = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Counts cache misses since the last sweep, not the entries now held.
        /// </summary>
        public int s_AddsSincePrune;
    }

    /// <summary>
    /// Looked up on each access instead of being kept in a static field, so the cache and its
    /// counter change together when the current services change.
    /// </summary>
    private static State S => EngineServices.Current.Get<State>();

    private static Dictionary<SceneObject, HierarchyParts> s_Cache => S.s_Cache;
    /// <summary>
    /// Returned by reference so that the increment in Of and the reset in Prune write to the field
    /// in State.
    /// </summary>
    private static ref int s_AddsSincePrune => ref S.s_AddsSincePrune;

    /// <summary>
    /// The lists belong to the cached entry and are refilled in place. Callers should read them at
    /// once and not change or keep them, because a later Of call for the same object may empty and
    /// refill them.
    /// </summary>
    public readonly List<Collider> Colliders = new();
    public readonly List<AudioSource> AudioSources = new();
    public readonly List<TovikCreatureOdourAttribute> Odours = new();
    /// <summary>
    /// The start value stands for "nothing gathered yet", so the first comparison in Of leads to a
    /// Gather.
    /// </summary>
    private long m_Signature = long.MinValue;

    /// <summary>
    /// Even a cache hit walks the whole hierarchy to compute the signature; what it saves is the
    /// three component searches. The root must still exist, which the sense methods check before
    /// calling.
    /// </summary>
    public static HierarchyParts Of(SceneObject root)
    {
        if (!s_Cache.TryGetValue(root, out var parts))
        {
            // The first 255 misses only count; the 256th sweeps out destroyed objects before its
            // own entry is added, so the cache does not keep them for good.
            if (++s_AddsSincePrune >= 256) Prune();
            parts = new HierarchyParts();
            s_Cache[root] = parts;
        }
        long signature = Signature(root.Transform);
        if (signature != parts.m_Signature)
        {
            parts.m_Signature = signature;
            parts.Gather(root);
        }
        return parts;
    }

    /// <summary>
    /// Dead keys are collected first and removed after the loop, so the dictionary is not changed
    /// while it is being enumerated. The list is created only when there is something to remove.
    /// </summary>
    private static void Prune()
    {
        s_AddsSincePrune = 0;
        List<SceneObject>? gone = null;
        foreach (var key in s_Cache.Keys) if (!EngineObject.Exists(key)) (gone ??= new()).Add(key);
        if (gone is not null) foreach (var key in gone) s_Cache.Remove(key);
    }

    /// <summary>
    /// Hashes the structure recursively from ids, component counts and child counts. Enabled,
    /// active and playing states are not part of it, so the sense methods have to test those on
    /// each query.
    /// </summary>
    private static long Signature(Transform t)
    {
        var o = t.GameObject;
        // An object with id 10, 3 components and no children gives 310 + 21 + 0 = 331; a fourth
        // component makes it 338 and triggers a new gathering.
        long h = o.InstanceId * 31L + o.ComponentCount * 7L + t.ChildCount;
        // Multiplying before each child is added makes the order of siblings count, so moving a
        // child to another place also changes the result.
        for (int i = 0; i < t.ChildCount; i++) h = h * 1_000_003L + Signature(t.GetChild(i));
        return h;
    }

    /// <summary>
    /// The lists are emptied first so that parts from the previous structure do not stay behind.
    /// </summary>
    private void Gather(SceneObject root)
    {
        Colliders.Clear();
        AudioSources.Clear();
        Odours.Clear();
        root.GetComponentsInChildren(true, Colliders);
        root.GetComponentsInChildren(true, AudioSources);
        root.GetComponentsInChildren(true, Odours);
    }
}

public partial class StatusObject
{
    // ---- field of view and the three senses of another object ----

    public bool ObjectInFieldOfView(SceneObject? sceneObject)
    {
        var owner = Owner;
        if (owner is null || !EngineObject.Exists(sceneObject)) return false;
        var s = Sensoria;
        // A creature with disabled senses is not restricted, so the answer is yes. A range of 0
        // means unlimited, and together with a field of view of 0 or 180 it leaves nothing to
        // test.
        if (!s.Enabled || (s.VisualRange == 0f && (s.FieldOfView == 0f || s.FieldOfView == 180f))) return true;
        var position = sceneObject.Transform.Position;
        // Measured from the owner's own position, whereas ObjectVisibility measures from the
        // visual sensor.
        if (s.VisualRange > 0f && Vector3.Distance(owner.Transform.Position, position) > s.VisualRange) return false;
        // The absolute angle is compared, so FieldOfView is the half angle: 60 admits 60 degrees
        // to either side, 120 in all.
        return MathF.Abs(PositionTools.GetSignedDirectionAngle(owner.Transform, position)) <= s.FieldOfView;
    }

    /// <summary>
    /// The position is written only on success, so on failure the caller keeps the last position it
    /// knew. The same holds for the three wrappers below.
    /// </summary>
    public bool ObjectInFieldOfView(SceneObject? sceneObject, out bool inFieldOfView, ref Vector3 detectedPosition)
    {
        inFieldOfView = ObjectInFieldOfView(sceneObject);
        if (inFieldOfView) detectedPosition = sceneObject!.Transform.Position;
        return inFieldOfView;
    }

    /// <summary>
    /// The field of view plays no part here; a caller that needs both must also ask
    /// ObjectInFieldOfView.
    /// </summary>
    public bool ObjectIsVisible(SceneObject? sceneObject, out bool visible, ref Vector3 detectedPosition)
    {
        visible = SensesReady(sceneObject) && ObjectVisibility(sceneObject) > 0f;
        if (visible) detectedPosition = sceneObject!.Transform.Position;
        return visible;
    }

    public bool ObjectIsAudible(SceneObject? sceneObject, out bool audible, ref Vector3 detectedPosition)
    {
        audible = SensesReady(sceneObject) && ObjectAudibility(sceneObject) > 0f;
        if (audible) detectedPosition = sceneObject!.Transform.Position;
        return audible;
    }

    /// <summary>
    /// The odour may be null; then only the odour attributes in the target's hierarchy count.
    /// </summary>
    public bool ObjectIsSmellable(SceneObject? sceneObject, OdourObject? odour, out bool smellable, ref Vector3 detectedPosition)
    {
        smellable = SensesReady(sceneObject) && ObjectSmellability(sceneObject, odour) > 0f;
        if (smellable) detectedPosition = sceneObject!.Transform.Position;
        return smellable;
    }

    /// <summary>
    /// Disabled senses make the three wrappers answer no, although the strength methods would then
    /// work with a full sense of 100 percent. This check must therefore come before the strength is
    /// asked for.
    /// </summary>
    private bool SensesReady(SceneObject? sceneObject) => Owner is not null && EngineObject.Exists(sceneObject) && Sensoria.Enabled;

    /// <summary>
    /// 0..100: the object is seen when a sight line from the visual sensor reaches one of its
    /// colliders (in order) before anything else; the answer falls as (1 - d / range)² with the
    /// distance, without fall-off when the range is unlimited. The creature's own body never blocks.
    /// </summary>
    public float ObjectVisibility(SceneObject? sceneObject)
    {
        var owner = Owner;
        if (owner is null || !EngineObject.Exists(sceneObject)) return 0f;
        var s = Sensoria;
        var sensor = s.VisualSensorPosition;
        float offset = s.VisualSensorHorizontalOffset;
        float range = s.VisualRange;
        var target = sceneObject.Transform;
        var colliders = HierarchyParts.Of(sceneObject).Colliders;
        const int mask = WorldManager.DefaultLayerMask;
        var qti = WorldManager.TriggerInteraction;
        // Negative means no collider was reached, since a real distance is never below 0.
        float seenAt = -1f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Switching a collider on or off does not change the cache signature, so its state is
            // read anew here.
            if (!EngineObject.Exists(c) || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            // The sight line aims at the position of the collider's transform, so an object with
            // several child colliders can be seen by one part while the others are hidden.
            var p = c.Transform.Position;
            float d = Vector3.Distance(sensor, p);
            if (range != 0f && d > range) continue;
            var start = sensor;
            // Moves the start of the line towards the target by the offset. With a distance of 10
            // and an offset of 0.5, the cast starts half a unit out. An offset that reaches the
            // target starts at the target itself, which also avoids dividing by a distance of 0.
            if (offset > 0f) start = offset >= d ? p : sensor + (p - sensor) / d * offset;
            var line = p - start;
            float length = line.Length();
            // A line of almost no length has no direction to normalise, so this collider is
            // skipped. The negated comparison also rejects NaN.
            if (!(length > 1e-6f)) continue;
            var direction = line / length;
            // The ray ends at the aimed position, while the sphere is cast without an end, so for
            // the sphere only the distance test above applies the visual range. In both cases only
            // the reported hit is judged.
            bool hit = s.UseSphereCast
                ? Physics.Backend.SphereCast(start, s.SphereCastRadius, direction, float.PositiveInfinity, mask, qti, owner, out var h)
                : Physics.Backend.Raycast(start, direction, length, mask, qti, owner, out h);
            if (!hit || h.Collider is not { } blocker) continue;
            // Hitting any part of the target's hierarchy will do, not just the collider aimed at,
            // and so will an object that bears the target's name. The fall-off then uses the
            // distance to the aimed collider, and later colliders are not tried even if they are
            // nearer.
            if (blocker.Transform.IsChildOf(target) || blocker.GameObject.Name == sceneObject.Name) { seenAt = d; break; }
        }
        if (seenAt < 0f) return 0f;
        // With a range of 20 and a distance of 5 this is 0.75, squared 0.5625; a visual sense of
        // 80 percent makes the answer 45. At exactly the full range it is 0, which counts as not
        // visible.
        float v = range > 0f ? MathX.Clamp01(1f - seenAt / range) : 1f;
        v *= v;
        return v <= 0f ? 0f : v * SenseVisualInPercent;
    }

    /// <summary>0..100: the playing audio sources of the object's hierarchy, each falling off to its maximum distance.</summary>
    public float ObjectAudibility(SceneObject? sceneObject)
    {
        var owner = Owner;
        if (owner is null || !EngineObject.Exists(sceneObject)) return 0f;
        // One distance between the two root positions serves all sources, wherever in the
        // hierarchy they sit.
        float d = Vector3.Distance(sceneObject.Transform.Position, owner.Transform.Position);
        var sources = HierarchyParts.Of(sceneObject).AudioSources;
        float sum = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var a = sources[i];
            // The test for a positive maximum distance protects the division below and also
            // rejects NaN.
            if (!EngineObject.Exists(a) || !a.IsPlaying || !(a.MaxDistance > 0f)) continue;
            // Linear fall-off: at distance 10, a source with maximum distance 40 and volume 0.5
            // adds 0.75 * 0.5 = 0.375.
            sum += MathX.Clamp01(1f - d / a.MaxDistance) * a.Volume;
        }
        // The sum is capped at 1, so many sources together cannot exceed the creature's hearing
        // percentage.
        return sum > 0f ? MathX.Clamp01(sum) * SenseAuditoryInPercent : 0f;
    }

    /// <summary>0..1: the enabled odour attributes of the object's hierarchy and an odour of its own, by distance.</summary>
    public float ObjectSmellability(SceneObject? sceneObject, OdourObject? odour)
    {
        var owner = Owner;
        if (owner is null || !EngineObject.Exists(sceneObject)) return 0f;
        float d = Vector3.Distance(sceneObject.Transform.Position, owner.Transform.Position);
        var odours = HierarchyParts.Of(sceneObject).Odours;
        float sum = 0f;
        for (int i = 0; i < odours.Count; i++)
        {
            var o = odours[i];
            if (!EngineObject.Exists(o) || !o.Enabled || !(o.OdourRange > 0f)) continue;
            sum += MathX.Clamp01(1f - d / o.OdourRange) * o.OdourIntensity;
        }
        // An odour handed in by the caller adds to the attributes, with its own fall-off by
        // distance instead of the linear one above.
        if (odour is not null && odour.Type != OdourType.NONE && odour.Range > 0f) sum += odour.GetIntensityByDistance(d);
        // Divided by 100, so unlike sight and hearing the scale ends at 1: a sum of 0.5 with a
        // sense of 80 percent gives 0.4.
        return sum > 0f ? MathX.Clamp01(sum) * SenseOlfactoryInPercent / 100f : 0f;
    }

    // ---- random values by trophic level ----

    private static float Draw(float min, float max) => Rng.Range(min, max);
    /// <summary>
    /// Used where whole numbers are wanted: damage, stress and the character values.
    /// </summary>
    private static int DrawInt(int min, int max) => Rng.Range(min, max);

    /// <summary>New vitals, senses and character for a creature of the level; undefined resets to plain defaults.</summary>
    public void CalculateRandomStatusValues(TrophicLevelType level)
    {
        var s = Sensoria;
        // Nothing is drawn in this branch and the age is left alone, so the outcome is repeatable.
        if (level == TrophicLevelType.UNDEFINED)
        {
            m_DamageInPercent = m_StressInPercent = m_DebilityInPercent = m_HungerInPercent = m_ThirstInPercent = 0f;
            DefaultSenses(s);
            Aggressivity = DefaultAggressivity = 25f;
            // A default of 0 makes CharacterInPercent return 0, so these three read 0 percent
            // until a positive default is set.
            Anxiety = DefaultAnxiety = Experience = DefaultExperience = Nosiness = DefaultNosiness = 0f;
            // The constant supplier sets all forty character multipliers to 0, so aggressivity
            // depends on its base value alone.
            SetCharacterMultipliers(() => 0f);
            // With the other health multipliers at 0, health is simply 100 minus damage; the zeros
            // below likewise keep power and stamina at 100.
            HealthDamageMultiplier = 1f;
            HealthStressMultiplier = HealthDebilityMultiplier = HealthHungerMultiplier = HealthThirstMultiplier = 0f;
            HealthTemperaturMultiplier = HealthAgeMultiplier = 0f;
            PowerDamageMultiplier = PowerStressMultiplier = PowerDebilityMultiplier = PowerHungerMultiplier = PowerThirstMultiplier = 0f;
            PowerTemperaturMultiplier = PowerAgeMultiplier = PowerStaminaMultiplier = PowerHealthMultiplier = 0f;
            StaminaDamageMultiplier = StaminaStressMultiplier = StaminaDebilityMultiplier = StaminaHungerMultiplier = 0f;
            StaminaThirstMultiplier = StaminaTemperaturMultiplier = StaminaAgeMultiplier = StaminaHealthMultiplier = 0f;
            return;
        }
        // Drawn from the present MaxAge, so that limit has to be set before this call.
        if (UseAging) SetAge(Draw(0f, MaxAge));
        m_DamageInPercent = FixedPercent(DrawInt(0, 25));
        m_StressInPercent = FixedPercent(DrawInt(0, 10));
        m_DebilityInPercent = FixedPercent(Draw(0.05f, 10f));
        m_HungerInPercent = FixedPercent(Draw(0.25f, 50f));
        m_ThirstInPercent = FixedPercent(Draw(0.25f, 50f));
        DefaultSenses(s);
        // Any other level stops here with new vitals and senses but keeps its former character
        // values and multipliers.
        if (level is not (TrophicLevelType.HERBIVORE or TrophicLevelType.OMNIVORES or TrophicLevelType.CARNIVORE)) return;

        (int lo, int hi) aggressivity, anxiety, experience, nosiness;
        switch (level)
        {
            case TrophicLevelType.HERBIVORE:
                aggressivity = (0, 25); anxiety = (35, 75); experience = (25, 75); nosiness = (25, 75);
                break;
            case TrophicLevelType.OMNIVORES:
                aggressivity = (25, 65); anxiety = (5, 15); experience = (25, 45); nosiness = (75, 95);
                break;
            // Only carnivores can get here, because the check above has let through just three
            // levels.
            default:
                aggressivity = (50, 95); anxiety = (5, 15); experience = (25, 45); nosiness = (75, 100);
                break;
        }
        // Value and default share one draw, so the percentage starts at the drawn number before
        // the advanced terms are added.
        Aggressivity = DefaultAggressivity = DrawInt(aggressivity.lo, aggressivity.hi);
        Anxiety = DefaultAnxiety = DrawInt(anxiety.lo, anxiety.hi);
        Experience = DefaultExperience = DrawInt(experience.lo, experience.hi);
        Nosiness = DefaultNosiness = DrawInt(nosiness.lo, nosiness.hi);

        // These three weight what is missing from health, stamina and power, so a negative factor
        // makes a weakened creature less aggressive, while the positive ones below let damage,
        // stress and hunger raise it.
        AggressivityHealthMultiplier = Draw(-0.25f, -0.05f);
        AggressivityStaminaMultiplier = Draw(-0.45f, -0.15f);
        AggressivityPowerMultiplier = Draw(-0.95f, -0.15f);
        AggressivityDamageMultiplier = Draw(0.55f, 0.75f);
        AggressivityStressMultiplier = Draw(0.5f, 0.75f);
        AggressivityDebilityMultiplier = Draw(0.25f, 0.45f);
        AggressivityHungerMultiplier = Draw(0.05f, 0.25f);
        AggressivityThirstMultiplier = Draw(0.05f, 0.25f);
        AggressivityTemperaturMultiplier = Draw(0.2f, 0.35f);
        AggressivityAgeMultiplier = Draw(-0.45f, -0.15f);
        // The supplier runs once per field, so each of the remaining thirty multipliers gets its
        // own draw.
        SetOtherCharacterMultipliers(() => Draw(0.25f, 0.45f));

        // From here on the multipliers weight what is subtracted, so larger means a heavier loss.
        // They count only with UseAdvanced.
        HealthDamageMultiplier = Draw(0.5f, 0.9f);
        HealthStressMultiplier = Draw(0.35f, 0.55f);
        HealthDebilityMultiplier = Draw(0.15f, 0.25f);
        HealthHungerMultiplier = Draw(0.55f, 0.75f);
        HealthThirstMultiplier = Draw(0.65f, 0.8f);
        HealthTemperaturMultiplier = Draw(0.25f, 0.35f);
        HealthAgeMultiplier = Draw(0.5f, 0.75f);
        StaminaAgeMultiplier = Draw(0.5f, 0.75f);
        PowerAgeMultiplier = Draw(0.5f, 0.75f);
        StaminaDamageMultiplier = Draw(0.25f, 0.35f);
        StaminaHealthMultiplier = Draw(0.15f, 0.25f);
        StaminaStressMultiplier = Draw(0.15f, 0.25f);
        StaminaDebilityMultiplier = Draw(0.15f, 0.25f);
        StaminaHungerMultiplier = Draw(0.15f, 0.25f);
        StaminaThirstMultiplier = Draw(0.15f, 0.25f);
        StaminaTemperaturMultiplier = Draw(0.15f, 0.25f);
        // Power also loses through missing health and stamina, so damage reaches it by several
        // routes and these factors add up.
        PowerHealthMultiplier = Draw(0.15f, 0.25f);
        PowerStressMultiplier = Draw(0.15f, 0.25f);
        PowerDebilityMultiplier = Draw(0.15f, 0.25f);
        PowerHungerMultiplier = Draw(0.15f, 0.25f);
        PowerThirstMultiplier = Draw(0.15f, 0.25f);
        PowerTemperaturMultiplier = Draw(0.15f, 0.25f);
        PowerStaminaMultiplier = Draw(0.15f, 0.25f);
        PowerDamageMultiplier = Draw(0.15f, 0.25f);
    }

    /// <summary>
    /// With full defaults and zero multipliers, Sense returns 100 whatever the fitness or age.
    /// </summary>
    private static void DefaultSenses(SensoriaObject s)
    {
        s.DefaultSenseVisual = s.DefaultSenseAuditory = s.DefaultSenseOlfactory = s.DefaultSenseGustatory = s.DefaultSenseTactile = 100;
        s.SenseVisualAgeMultiplier = s.SenseVisualFitnessMultiplier = 0f;
        s.SenseAuditoryAgeMultiplier = s.SenseAuditoryFitnessMultiplier = 0f;
        s.SenseOlfactoryAgeMultiplier = s.SenseOlfactoryFitnessMultiplier = 0f;
        s.SenseGustatoryAgeMultiplier = s.SenseGustatoryFitnessMultiplier = 0f;
        s.SenseTouchAgeMultiplier = s.SenseTouchFitnessMultiplier = 0f;
    }

    /// <summary>
    /// Takes a supplier instead of a number so that the same assignments can serve a constant or a
    /// fresh draw per field.
    /// </summary>
    private void SetCharacterMultipliers(Func<float> next)
    {
        AggressivityHealthMultiplier = next(); AggressivityStaminaMultiplier = next(); AggressivityPowerMultiplier = next();
        AggressivityDamageMultiplier = next(); AggressivityStressMultiplier = next(); AggressivityDebilityMultiplier = next();
        AggressivityHungerMultiplier = next(); AggressivityThirstMultiplier = next(); AggressivityTemperaturMultiplier = next();
        AggressivityAgeMultiplier = next();
        SetOtherCharacterMultipliers(next);
    }

    /// <summary>
    /// Kept apart from aggressivity, which gets its own ranges when a trophic level is drawn.
    /// </summary>
    private void SetOtherCharacterMultipliers(Func<float> next)
    {
        AnxietyHealthMultiplier = next(); AnxietyStaminaMultiplier = next(); AnxietyPowerMultiplier = next();
        AnxietyDamageMultiplier = next(); AnxietyStressMultiplier = next(); AnxietyDebilityMultiplier = next();
        AnxietyHungerMultiplier = next(); AnxietyThirstMultiplier = next(); AnxietyTemperaturMultiplier = next(); AnxietyAgeMultiplier = next();
        ExperienceHealthMultiplier = next(); ExperienceStaminaMultiplier = next(); ExperiencePowerMultiplier = next();
        ExperienceDamageMultiplier = next(); ExperienceStressMultiplier = next(); ExperienceDebilityMultiplier = next();
        ExperienceHungerMultiplier = next(); ExperienceThirstMultiplier = next(); ExperienceTemperaturMultiplier = next(); ExperienceAgeMultiplier = next();
        NosinessHealthMultiplier = next(); NosinessStaminaMultiplier = next(); NosinessPowerMultiplier = next();
        NosinessDamageMultiplier = next(); NosinessStressMultiplier = next(); NosinessDebilityMultiplier = next();
        NosinessHungerMultiplier = next(); NosinessThirstMultiplier = next(); NosinessTemperaturMultiplier = next(); NosinessAgeMultiplier = next();
    }

    /// <summary>Fixed defaults for editing tools: a fresh age, comfort 25 within -25..50, full armour setting, 20 s removing delay.</summary>
    public void ResetDefaultValues()
    {
        SetAge(0f);
        MaxAge = 3600f;
        ComfortEnvironmentTemperature = 25f;
        MinEnvironmentTemperature = -25f;
        MaxEnvironmentTemperature = 50f;
        m_ArmorInPercent = 100f;
        PerceptionTime = 0.5f;
        UseArmor = false;
        PerceptionTimeFitnessMultiplier = 0f;
        RemovingDelay = 20f;
        // The undefined branch leaves the age and the settings above untouched, so they stand
        // after this call.
        CalculateRandomStatusValues(TrophicLevelType.UNDEFINED);
    }

    /// <summary>
    /// Reading the two properties creates the parts if they are missing, and Init then gives them
    /// the component.
    /// </summary>
    partial void InitParts(TovikWorldBehaviour? component)
    {
        Sensoria.Init(component);
        Temperatur.Init(component);
    }
}
