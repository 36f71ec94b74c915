/*
 * Holds a creature's environment, character and body settings and computes its current percentages
 * from them. StatusDataObject stores and copies the settings, and StatusObject evaluates them on
 * demand. Health, stamina and power start at 100 and lose weighted amounts, while character values
 * start from a base and have weighted amounts added. The dependencies run one way: stamina reads
 * health, power reads both, and the character values read all three, so a reference back would
 * make the calculation circular. Temperature, time and weather come from the shared world
 * environment, and reading the temperature also converts the stored limits when the scale has
 * changed.
 */
using Island.Creatures.Movement;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

public partial class StatusDataObject
{
    /// <summary>
    /// When off, Deviation returns 0 and temperature affects none of the percentages.
    /// </summary>
    public bool UseEnvironmentTemperature;
    /// <summary>
    /// The three temperatures are expressed in the scale held by m_TemperatureScale, and
    /// SyncTemperatureScale rewrites them when that changes. The comfort value is meant to lie
    /// between the two limits, each of which marks a deviation of 100.
    /// </summary>
    public float MinEnvironmentTemperature = -25f;
    public float MaxEnvironmentTemperature = 50f;
    public float ComfortEnvironmentTemperature = 25f;
    public bool UseTime;
    public bool UseDate;

    /// <summary>
    /// The default is more than a reset value: CharacterInPercent scales by it, and a default of 0
    /// keeps the percentage at 0.
    /// </summary>
    public float Aggressivity = 25f, DefaultAggressivity = 25f;
    /// <summary>
    /// A multiplier tells how many points of the default's scale one lost or suffered point adds.
    /// With value and default 25, 5 lost health points at factor 1 raise the base of 6.25 to 11.25,
    /// which is 45 percent from this term alone.
    /// </summary>
    public float AggressivityHealthMultiplier = 1f, AggressivityStaminaMultiplier = 0.01f, AggressivityPowerMultiplier = 0.01f;
    public float AggressivityDamageMultiplier = 0.01f, AggressivityStressMultiplier = 0.01f, AggressivityDebilityMultiplier = 0.25f;
    public float AggressivityHungerMultiplier, AggressivityThirstMultiplier, AggressivityTemperaturMultiplier, AggressivityAgeMultiplier;

    /// <summary>
    /// With a default of 0 anxiety reads 0 percent, whatever its multipliers, until a positive
    /// default is assigned.
    /// </summary>
    public float Anxiety, DefaultAnxiety;
    public float AnxietyHealthMultiplier = 1f, AnxietyStaminaMultiplier = 0.01f, AnxietyPowerMultiplier = 0.01f;
    public float AnxietyDamageMultiplier = 0.01f, AnxietyStressMultiplier = 0.01f, AnxietyDebilityMultiplier = 0.25f;
    public float AnxietyHungerMultiplier, AnxietyThirstMultiplier, AnxietyTemperaturMultiplier, AnxietyAgeMultiplier;

    public float Experience, DefaultExperience;
    public float ExperienceHealthMultiplier, ExperienceStaminaMultiplier, ExperiencePowerMultiplier = 0.01f;
    public float ExperienceDamageMultiplier, ExperienceStressMultiplier, ExperienceDebilityMultiplier;
    public float ExperienceHungerMultiplier, ExperienceThirstMultiplier, ExperienceTemperaturMultiplier, ExperienceAgeMultiplier;

    public float Nosiness, DefaultNosiness;
    public float NosinessHealthMultiplier, NosinessStaminaMultiplier, NosinessPowerMultiplier = 0.01f;
    public float NosinessDamageMultiplier, NosinessStressMultiplier, NosinessDebilityMultiplier;
    public float NosinessHungerMultiplier, NosinessThirstMultiplier, NosinessTemperaturMultiplier, NosinessAgeMultiplier;

    /// <summary>
    /// At these start values one point of damage costs one point of health and the other drains
    /// cost nothing.
    /// </summary>
    public float HealthDamageMultiplier = 1f, HealthStressMultiplier, HealthDebilityMultiplier, HealthHungerMultiplier;
    public float HealthThirstMultiplier, HealthTemperaturMultiplier, HealthAgeMultiplier, HealthRecreationMultiplier;

    public float PowerDamageMultiplier = 1f, PowerStressMultiplier, PowerDebilityMultiplier, PowerHungerMultiplier, PowerThirstMultiplier;
    public float PowerTemperaturMultiplier, PowerAgeMultiplier, PowerStaminaMultiplier, PowerHealthMultiplier;

    /// <summary>
    /// The small health factor passes lost health on to stamina: 50 missing points cost half a
    /// point.
    /// </summary>
    public float StaminaDamageMultiplier = 1f, StaminaStressMultiplier, StaminaDebilityMultiplier, StaminaHungerMultiplier;
    public float StaminaThirstMultiplier, StaminaTemperaturMultiplier, StaminaAgeMultiplier, StaminaHealthMultiplier = 0.01f;

    public float FitnessSpeedMultiplier = 0.01f;

    /// <summary>
    /// The three parts stay null until first read through the properties below, so code should use
    /// the properties and not the fields.
    /// </summary>
    protected SensoriaObject? m_Sensoria;
    protected TemperaturObject? m_Temperatur;
    protected MemoryObject? m_Memory;

    /// <summary>
    /// The setter copies into the existing part instead of replacing it, so references already held
    /// to that part stay valid. The getter creates the part on demand and never returns null.
    /// </summary>
    public SensoriaObject Sensoria { get => m_Sensoria ??= new SensoriaObject(OwnerComponent); set => Sensoria.Copy(value); }
    public TemperaturObject Temperatur { get => m_Temperatur ??= new TemperaturObject(OwnerComponent); set => Temperatur.Copy(value); }
    public MemoryObject Memory { get => m_Memory ??= new MemoryObject(); set => Memory.Copy(value); }

    /// <summary>
    /// Each setting is copied by name, so a field added to this class has to be added here too, or
    /// a copy silently keeps its old value.
    /// </summary>
    partial void CopyCharacterSettings(StatusDataObject s)
    {
        UseEnvironmentTemperature = s.UseEnvironmentTemperature;
        MinEnvironmentTemperature = s.MinEnvironmentTemperature;
        MaxEnvironmentTemperature = s.MaxEnvironmentTemperature;
        ComfortEnvironmentTemperature = s.ComfortEnvironmentTemperature;
        UseTime = s.UseTime;
        UseDate = s.UseDate;

        // The current value and its default travel together because the percentage is worked out
        // from both.
        Aggressivity = s.Aggressivity; DefaultAggressivity = s.DefaultAggressivity;
        AggressivityHealthMultiplier = s.AggressivityHealthMultiplier; AggressivityStaminaMultiplier = s.AggressivityStaminaMultiplier;
        AggressivityPowerMultiplier = s.AggressivityPowerMultiplier; AggressivityDamageMultiplier = s.AggressivityDamageMultiplier;
        AggressivityStressMultiplier = s.AggressivityStressMultiplier; AggressivityDebilityMultiplier = s.AggressivityDebilityMultiplier;
        AggressivityHungerMultiplier = s.AggressivityHungerMultiplier; AggressivityThirstMultiplier = s.AggressivityThirstMultiplier;
        AggressivityTemperaturMultiplier = s.AggressivityTemperaturMultiplier; AggressivityAgeMultiplier = s.AggressivityAgeMultiplier;

        Anxiety = s.Anxiety; DefaultAnxiety = s.DefaultAnxiety;
        AnxietyHealthMultiplier = s.AnxietyHealthMultiplier; AnxietyStaminaMultiplier = s.AnxietyStaminaMultiplier;
        AnxietyPowerMultiplier = s.AnxietyPowerMultiplier; AnxietyDamageMultiplier = s.AnxietyDamageMultiplier;
        AnxietyStressMultiplier = s.AnxietyStressMultiplier; AnxietyDebilityMultiplier = s.AnxietyDebilityMultiplier;
        AnxietyHungerMultiplier = s.AnxietyHungerMultiplier; AnxietyThirstMultiplier = s.AnxietyThirstMultiplier;
        AnxietyTemperaturMultiplier = s.AnxietyTemperaturMultiplier; AnxietyAgeMultiplier = s.AnxietyAgeMultiplier;

        Experience = s.Experience; DefaultExperience = s.DefaultExperience;
        ExperienceHealthMultiplier = s.ExperienceHealthMultiplier; ExperienceStaminaMultiplier = s.ExperienceStaminaMultiplier;
        ExperiencePowerMultiplier = s.ExperiencePowerMultiplier; ExperienceDamageMultiplier = s.ExperienceDamageMultiplier;
        ExperienceStressMultiplier = s.ExperienceStressMultiplier; ExperienceDebilityMultiplier = s.ExperienceDebilityMultiplier;
        ExperienceHungerMultiplier = s.ExperienceHungerMultiplier; ExperienceThirstMultiplier = s.ExperienceThirstMultiplier;
        ExperienceTemperaturMultiplier = s.ExperienceTemperaturMultiplier; ExperienceAgeMultiplier = s.ExperienceAgeMultiplier;

        Nosiness = s.Nosiness; DefaultNosiness = s.DefaultNosiness;
        NosinessHealthMultiplier = s.NosinessHealthMultiplier; NosinessStaminaMultiplier = s.NosinessStaminaMultiplier;
        NosinessPowerMultiplier = s.NosinessPowerMultiplier; NosinessDamageMultiplier = s.NosinessDamageMultiplier;
        NosinessStressMultiplier = s.NosinessStressMultiplier; NosinessDebilityMultiplier = s.NosinessDebilityMultiplier;
        NosinessHungerMultiplier = s.NosinessHungerMultiplier; NosinessThirstMultiplier = s.NosinessThirstMultiplier;
        NosinessTemperaturMultiplier = s.NosinessTemperaturMultiplier; NosinessAgeMultiplier = s.NosinessAgeMultiplier;

        HealthDamageMultiplier = s.HealthDamageMultiplier; HealthStressMultiplier = s.HealthStressMultiplier;
        HealthDebilityMultiplier = s.HealthDebilityMultiplier; HealthHungerMultiplier = s.HealthHungerMultiplier;
        HealthThirstMultiplier = s.HealthThirstMultiplier; HealthTemperaturMultiplier = s.HealthTemperaturMultiplier;
        HealthAgeMultiplier = s.HealthAgeMultiplier; HealthRecreationMultiplier = s.HealthRecreationMultiplier;

        PowerDamageMultiplier = s.PowerDamageMultiplier; PowerStressMultiplier = s.PowerStressMultiplier;
        PowerDebilityMultiplier = s.PowerDebilityMultiplier; PowerHungerMultiplier = s.PowerHungerMultiplier;
        PowerThirstMultiplier = s.PowerThirstMultiplier; PowerTemperaturMultiplier = s.PowerTemperaturMultiplier;
        PowerAgeMultiplier = s.PowerAgeMultiplier; PowerStaminaMultiplier = s.PowerStaminaMultiplier; PowerHealthMultiplier = s.PowerHealthMultiplier;

        StaminaDamageMultiplier = s.StaminaDamageMultiplier; StaminaStressMultiplier = s.StaminaStressMultiplier;
        StaminaDebilityMultiplier = s.StaminaDebilityMultiplier; StaminaHungerMultiplier = s.StaminaHungerMultiplier;
        StaminaThirstMultiplier = s.StaminaThirstMultiplier; StaminaTemperaturMultiplier = s.StaminaTemperaturMultiplier;
        StaminaAgeMultiplier = s.StaminaAgeMultiplier; StaminaHealthMultiplier = s.StaminaHealthMultiplier;

        FitnessSpeedMultiplier = s.FitnessSpeedMultiplier;
    }

    /// <summary>
    /// Reading the source's properties creates any part it lacks, so this can add default parts to
    /// the source. The target keeps its own instances and takes over the contents.
    /// </summary>
    partial void CopyParts(StatusDataObject s)
    {
        Sensoria.Copy(s.Sensoria);
        Temperatur.Copy(s.Temperatur);
        Memory.Copy(s.Memory);
    }
}

/// <summary>One character value's settings: the value, its default and its ten multipliers.</summary>
internal readonly struct CharacterTerms(float value, float defaultValue, float health, float stamina, float power, float damage,
    float stress, float debility, float hunger, float thirst, float temperatur, float age)
{
    /// <summary>
    /// All twelve values are floats passed by position, so two swapped arguments would still
    /// compile and merely give wrong percentages; callers must keep to the constructor's order.
    /// </summary>
    public readonly float Value = value, Default = defaultValue, Health = health, Stamina = stamina, Power = power, Damage = damage;
    public readonly float Stress = stress, Debility = debility, Hunger = hunger, Thirst = thirst, Temperatur = temperatur, Age = age;
}

public partial class StatusObject
{
    /// <summary>
    /// Records the scale in which the limits and the comfort value are now stored, which is how
    /// SyncTemperatureScale knows whether they need converting.
    /// </summary>
    protected TemperatureScaleType m_TemperatureScale = TemperatureScaleType.CELSIUS;

    /// <summary>
    /// Points to take off or add for temperature: at 40 degrees, with comfort 25 and maximum 50,
    /// the deviation is 60, and a factor of 0.3 makes 18 points.
    /// </summary>
    private float Deviation(float multiplier) => UseEnvironmentTemperature ? TemperatureDeviationInPercent * multiplier : 0f;
    /// <summary>
    /// Grows as the lifespan percentage falls: 70 percent with a factor of 0.5 gives 15 points.
    /// Without aging it is 0.
    /// </summary>
    private float Aged(float multiplier) => UseAging ? (100f - LifespanInPercent) * multiplier : 0f;

    /// <summary>
    /// Subtracts the weighted vitals from 100. Damage 20 at 0.5 and hunger 40 at 0.6, with nothing
    /// else, leave 100 - 10 - 24 = 66. No limit is applied here, so large drains can take the
    /// result below 0.
    /// </summary>
    private float ComputeHealth()
    {
        if (!UseAdvanced) return 100f - DamageInPercent;
        // Reaching the maximum age ends health at once, however good the vitals are, but only in
        // advanced mode with aging on.
        if (UseAging && Age >= MaxAge) return 0f;
        return 100f - DamageInPercent * HealthDamageMultiplier - StressInPercent * HealthStressMultiplier
            - DebilityInPercent * HealthDebilityMultiplier - HungerInPercent * HealthHungerMultiplier
            - ThirstInPercent * HealthThirstMultiplier - Deviation(HealthTemperaturMultiplier) - Aged(HealthAgeMultiplier);
    }

    /// <summary>
    /// Works like health but also charges for missing health, so health must never be made to
    /// depend on stamina.
    /// </summary>
    private float ComputeStamina()
    {
        // In simple mode stamina stays full; damage shows only in health.
        if (!UseAdvanced) return 100f;
        return 100f - DamageInPercent * StaminaDamageMultiplier - StressInPercent * StaminaStressMultiplier
            - HungerInPercent * StaminaHungerMultiplier - ThirstInPercent * StaminaThirstMultiplier
            - DebilityInPercent * StaminaDebilityMultiplier - (100f - HealthInPercent) * StaminaHealthMultiplier
            - Deviation(StaminaTemperaturMultiplier) - Aged(StaminaAgeMultiplier);
    }

    /// <summary>
    /// Last in the chain, as it charges for missing stamina and missing health as well. Health 60
    /// and stamina 80, both at factor 0.2, cost 8 and 4 points and leave 88 if nothing else
    /// applies.
    /// </summary>
    private float ComputePower()
    {
        if (!UseAdvanced) return 100f;
        return 100f - StressInPercent * PowerStressMultiplier - DebilityInPercent * PowerDebilityMultiplier
            - DamageInPercent * PowerDamageMultiplier - HungerInPercent * PowerHungerMultiplier
            - ThirstInPercent * PowerThirstMultiplier - (100f - StaminaInPercent) * PowerStaminaMultiplier
            - (100f - HealthInPercent) * PowerHealthMultiplier - Deviation(PowerTemperaturMultiplier) - Aged(PowerAgeMultiplier);
    }

    // ---- character values ----

    public float AggressivityInPercent => CharacterInPercent(new CharacterTerms(Aggressivity, DefaultAggressivity,
        AggressivityHealthMultiplier, AggressivityStaminaMultiplier, AggressivityPowerMultiplier, AggressivityDamageMultiplier,
        AggressivityStressMultiplier, AggressivityDebilityMultiplier, AggressivityHungerMultiplier, AggressivityThirstMultiplier,
        AggressivityTemperaturMultiplier, AggressivityAgeMultiplier));

    /// <summary>
    /// The arguments here and in the two properties below follow the constructor order of
    /// CharacterTerms: value, default, health, stamina, power, damage, stress, debility, hunger,
    /// thirst, temperature, age.
    /// </summary>
    public float AnxietyInPercent => CharacterInPercent(new CharacterTerms(Anxiety, DefaultAnxiety,
        AnxietyHealthMultiplier, AnxietyStaminaMultiplier, AnxietyPowerMultiplier, AnxietyDamageMultiplier,
        AnxietyStressMultiplier, AnxietyDebilityMultiplier, AnxietyHungerMultiplier, AnxietyThirstMultiplier,
        AnxietyTemperaturMultiplier, AnxietyAgeMultiplier));

    public float ExperienceInPercent => CharacterInPercent(new CharacterTerms(Experience, DefaultExperience,
        ExperienceHealthMultiplier, ExperienceStaminaMultiplier, ExperiencePowerMultiplier, ExperienceDamageMultiplier,
        ExperienceStressMultiplier, ExperienceDebilityMultiplier, ExperienceHungerMultiplier, ExperienceThirstMultiplier,
        ExperienceTemperaturMultiplier, ExperienceAgeMultiplier));

    public float NosinessInPercent => CharacterInPercent(new CharacterTerms(Nosiness, DefaultNosiness,
        NosinessHealthMultiplier, NosinessStaminaMultiplier, NosinessPowerMultiplier, NosinessDamageMultiplier,
        NosinessStressMultiplier, NosinessDebilityMultiplier, NosinessHungerMultiplier, NosinessThirstMultiplier,
        NosinessTemperaturMultiplier, NosinessAgeMultiplier));

    /// <summary>
    /// Works in points on the scale of the default and converts to a percentage at the end. The
    /// struct is passed by reference to avoid copying twelve floats.
    /// </summary>
    private float CharacterInPercent(in CharacterTerms t)
    {
        // The default divides the result below, so zero, negative and NaN defaults end here with
        // 0.
        if (IsDestroyed || !(t.Default > 0f)) return 0f;
        // The value is read as a percentage of the default: 25 with a default of 25 gives 6.25
        // points. If no advanced terms follow, the conversion at the end brings it back to 25
        // percent.
        float a = FixedPercent(t.Value) / 100f * t.Default;
        if (UseAdvanced)
        {
            // Damage, stress, debility, hunger and thirst count by how much there is, but stamina,
            // health and power by how much is missing. A positive factor therefore raises the
            // character value as the creature gets worse, and a negative one lowers it.
            a += DamageInPercent * t.Damage + StressInPercent * t.Stress + DebilityInPercent * t.Debility
                + HungerInPercent * t.Hunger + ThirstInPercent * t.Thirst + (100f - StaminaInPercent) * t.Stamina
                + (100f - HealthInPercent) * t.Health + (100f - PowerInPercent) * t.Power + Deviation(t.Temperatur) + Aged(t.Age);
        }
        // Dividing by the default makes the same points weigh more on a small one: 5 points are 20
        // percent of a default of 25 but 10 percent of 50.
        return FixedPercent(a * 100f / t.Default);
    }

    /// <summary>
    /// NaN is ignored because once added it would stay in the value through every later sum. These
    /// four methods change the current value only; the default, and with it the scale, stays as it
    /// is.
    /// </summary>
    public void AddAggressivity(float value) { if (!float.IsNaN(value)) Aggressivity = FixedPercent(Aggressivity + value); }
    public void AddAnxiety(float value) { if (!float.IsNaN(value)) Anxiety = FixedPercent(Anxiety + value); }
    public void AddExperience(float value) { if (!float.IsNaN(value)) Experience = FixedPercent(Experience + value); }
    public void AddNosiness(float value) { if (!float.IsNaN(value)) Nosiness = FixedPercent(Nosiness + value); }

    /// <summary>
    /// Adding 0 leaves a valid value alone but sends it through FixedPercent, so values assigned
    /// directly to the fields are brought into range by the same rule as added ones.
    /// </summary>
    private void ClampCharacterValues()
    {
        AddAggressivity(0f);
        AddAnxiety(0f);
        AddExperience(0f);
        AddNosiness(0f);
    }

    /// <summary>
    /// Undoes the effect of the Add methods by returning to the stored defaults; the multipliers
    /// are not touched.
    /// </summary>
    private void ResetCharacterValues()
    {
        Aggressivity = DefaultAggressivity;
        Nosiness = DefaultNosiness;
        Experience = DefaultExperience;
        Anxiety = DefaultAnxiety;
    }

    // ---- senses ----

    private float Sense(int defaultSense, float fitnessMultiplier, float ageMultiplier)
    {
        if (IsDestroyed) return 0f;
        var s = Sensoria;
        // Disabled senses count as perfect instead of absent, so they do not weaken a computed
        // strength. The yes/no queries check the same switch themselves and answer no.
        if (!s.Enabled) return 100f;
        // Starts at the default and loses for missing fitness and for age: default 100, fitness 60
        // and a factor of 0.5 give 80 when aging is off.
        return FixedPercent(defaultSense - (100f - FitnessInPercent) * fitnessMultiplier - Aged(ageMultiplier));
    }

    /// <summary>
    /// This percentage is the upper bound of ObjectVisibility, as the auditory one is of
    /// ObjectAudibility, so a drop in fitness or a higher age can shorten what the creature notices
    /// only through these values.
    /// </summary>
    public float SenseVisualInPercent => Sense(Sensoria.DefaultSenseVisual, Sensoria.SenseVisualFitnessMultiplier, Sensoria.SenseVisualAgeMultiplier);
    public float SenseAuditoryInPercent => Sense(Sensoria.DefaultSenseAuditory, Sensoria.SenseAuditoryFitnessMultiplier, Sensoria.SenseAuditoryAgeMultiplier);
    public float SenseOlfactoryInPercent => Sense(Sensoria.DefaultSenseOlfactory, Sensoria.SenseOlfactoryFitnessMultiplier, Sensoria.SenseOlfactoryAgeMultiplier);
    public float SenseGustatoryInPercent => Sense(Sensoria.DefaultSenseGustatory, Sensoria.SenseGustatoryFitnessMultiplier, Sensoria.SenseGustatoryAgeMultiplier);
    /// <summary>
    /// The tactile sense takes its two factors from the fields named Touch.
    /// </summary>
    public float SenseTactileInPercent => Sense(Sensoria.DefaultSenseTactile, Sensoria.SenseTouchFitnessMultiplier, Sensoria.SenseTouchAgeMultiplier);

    /// <summary>
    /// A plain average with equal weights: one sense at 0 and four at 100 give 80.
    /// </summary>
    public float SensesInPercent => IsDestroyed ? 0f
        : FixedPercent((SenseVisualInPercent + SenseAuditoryInPercent + SenseOlfactoryInPercent + SenseGustatoryInPercent + SenseTactileInPercent) / 5f);

    // ---- environment ----

    private static TovikWorldEnvironment? Environment => TovikWorldEnvironment.Instance;

    /// <summary>
    /// Reading this may rewrite the temperature settings, because the scale is brought in line
    /// first; otherwise the reading and the limits could be in different units. Without an
    /// environment the answer is 0.
    /// </summary>
    public float EnvironmentTemperature { get { SyncTemperatureScale(); return Environment?.Temperature ?? 0f; } }
    /// <summary>
    /// From here on the values are passed straight through, without adjusting the scale; with no
    /// environment the numbers are 0 and the weather is clear.
    /// </summary>
    public float EnvironmentMinTemperature => Environment?.MinTemperature ?? 0f;
    public float EnvironmentMaxTemperature => Environment?.MaxTemperature ?? 0f;
    public int TimeHour => Environment?.TimeHour ?? 0;
    public int TimeMinutes => Environment?.TimeMinutes ?? 0;
    public int TimeSeconds => Environment?.TimeSeconds ?? 0;
    public int DateDay => Environment?.DateDay ?? 0;
    public int DateMonth => Environment?.DateMonth ?? 0;
    public int DateYear => Environment?.DateYear ?? 0;
    public WeatherType Weather => Environment?.WeatherForecast ?? WeatherType.CLEAR;

    /// <summary>The scale of the environment (Celsius without one); the temperature settings follow when it changes.</summary>
    public TemperatureScaleType TemperatureScale
    {
        get
        {
            // The stored scale is only brought up to date when someone asks, so it has to be
            // synchronised before it is returned.
            SyncTemperatureScale();
            return m_TemperatureScale;
        }
    }

    private void SyncTemperatureScale()
    {
        // A missing environment counts as Celsius, so settings held in Fahrenheit are converted
        // back when it goes away.
        var scale = Environment?.TemperatureScale ?? TemperatureScaleType.CELSIUS;
        // Leaving early while the scale is unchanged is what keeps the settings from being
        // converted again at each read.
        if (scale == m_TemperatureScale) return;
        // Only two scales are told apart: a change to Fahrenheit converts from Celsius, and any
        // other change converts from Fahrenheit. The start values -25, 25 and 50 become -13, 77
        // and 122.
        Func<float, float> convert = scale == TemperatureScaleType.FAHRENHEIT ? Converter.CelsiusToFahrenheit : Converter.FahrenheitToCelsius;
        MinEnvironmentTemperature = convert(MinEnvironmentTemperature);
        MaxEnvironmentTemperature = convert(MaxEnvironmentTemperature);
        ComfortEnvironmentTemperature = convert(ComfortEnvironmentTemperature);
        // Recorded along with the converted values, since the scale and the three settings must
        // always change together.
        m_TemperatureScale = scale;
    }

    /// <summary>0 at the comfort temperature, 100 at the limit on that side and beyond; with a limit equal to the comfort value, 100 anywhere but at it.</summary>
    public float TemperatureDeviationInPercent
    {
        get
        {
            // Has to be read before the comfort value and the limits, because this getter may
            // convert them; reading them earlier would mix two scales.
            float t = EnvironmentTemperature;
            float c = ComfortEnvironmentTemperature;
            // Each side of the comfort value has its own limit, so the same number of degrees can
            // weigh differently for cold and heat.
            float limit = t < c ? MinEnvironmentTemperature : MaxEnvironmentTemperature;
            float span = MathF.Abs(limit - c);
            // Avoids dividing by a span of 0; the negated comparison catches NaN as well.
            if (!(span > 0f)) return t == c ? 0f : 100f;
            // Between the comfort value and the limit this is 100 - 100 / span * |limit - t|; beyond the limit it stays 100.
            return FixedPercent(100f / span * MathF.Abs(t - c));
        }
    }
}
