namespace Island.Creatures.Perception;

public partial class StatusDataObject
{
    public float FitnessSpeedMultiplier = 0.01f;
    public float Aggressivity = 25f, DefaultAggressivity = 25f;
    public float Anxiety, DefaultAnxiety;
    public float Experience, DefaultExperience;
    public float Nosiness, DefaultNosiness;

    partial void CopyCharacterSettings(StatusDataObject source)
    {
        FitnessSpeedMultiplier = source.FitnessSpeedMultiplier;
        Aggressivity = source.Aggressivity;
        DefaultAggressivity = source.DefaultAggressivity;
        Anxiety = source.Anxiety;
        DefaultAnxiety = source.DefaultAnxiety;
        Experience = source.Experience;
        DefaultExperience = source.DefaultExperience;
        Nosiness = source.Nosiness;
        DefaultNosiness = source.DefaultNosiness;
    }
}

public partial class StatusObject
{
    public float AggressivityInPercent => CharacterInPercent(Aggressivity, DefaultAggressivity);
    public float AnxietyInPercent => CharacterInPercent(Anxiety, DefaultAnxiety);
    public float ExperienceInPercent => CharacterInPercent(Experience, DefaultExperience);
    public float NosinessInPercent => CharacterInPercent(Nosiness, DefaultNosiness);

    private float CharacterInPercent(float value, float defaultValue)
    {
        if (IsDestroyed || !(defaultValue > 0f)) return 0f;
        float a = FixedPercent(value) / 100f * defaultValue;
        return FixedPercent(a * 100f / defaultValue);
    }

    private float ComputeHealth() => 100f - DamageInPercent;
    private float ComputeStamina() => 100f;
    private float ComputePower() => 100f;

    public void AddAggressivity(float value) { if (!float.IsNaN(value)) Aggressivity = FixedPercent(Aggressivity + value); }
    public void AddAnxiety(float value) { if (!float.IsNaN(value)) Anxiety = FixedPercent(Anxiety + value); }
    public void AddExperience(float value) { if (!float.IsNaN(value)) Experience = FixedPercent(Experience + value); }
    public void AddNosiness(float value) { if (!float.IsNaN(value)) Nosiness = FixedPercent(Nosiness + value); }

    private void ClampCharacterValues()
    {
        AddAggressivity(0f);
        AddAnxiety(0f);
        AddExperience(0f);
        AddNosiness(0f);
    }

    private void ResetCharacterValues()
    {
        Aggressivity = DefaultAggressivity;
        Nosiness = DefaultNosiness;
        Experience = DefaultExperience;
        Anxiety = DefaultAnxiety;
    }

    public void CalculateRandomStatusValues(TrophicLevelType level) { }
}
