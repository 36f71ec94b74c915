/*
 * Turns named percentages into one durability figure. Influences hold the raw percentages; an
 * attribute starts at 100 and adds its influences, weighted; the composition averages its
 * attributes and scales a default durability by the result. No result is cached, so
 * UpdateDurability walks all attributes and sees the latest influence values. An influence counts
 * only through a multiplier entry that refers to it; adding one to the composition alone changes
 * no result.
 */
using Island.Framework.Core;

namespace Island.Framework.Components;

/// <summary>A named percentage that attributes refer to.</summary>
public class DurabilityInfluenceObject : TovikDataObject
{
    public string Key = "";
    public float ValueInPercent = 100f;
    public float DefaultMultiplier = 1f;

    public DurabilityInfluenceObject() { }
    public DurabilityInfluenceObject(string key) => Key = key ?? "";
    public DurabilityInfluenceObject(DurabilityInfluenceObject? source) => Copy(source);

    public void Copy(DurabilityInfluenceObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Key = source.Key;
        ValueInPercent = source.ValueInPercent;
    }

    public void ApplyValue(float value) => ValueInPercent = MathTools.FixedPercent(ValueInPercent + value);
}

/// <summary>A shared reference to an influence with the weight it has in one attribute.</summary>
public class DurabilityInfluenceMultiplierObject : TovikDataObject
{
    public DurabilityInfluenceObject? Influence;
    /// <summary>
    /// Starts at 0, so a new entry adds nothing until it is weighted; a negative weight lets an
    /// influence lower the attribute.
    /// </summary>
    public float Multiplier;

    public DurabilityInfluenceMultiplierObject() { }
    public DurabilityInfluenceMultiplierObject(DurabilityInfluenceMultiplierObject? source) => Copy(source);

    public void Copy(DurabilityInfluenceMultiplierObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        // Taken by reference, not duplicated: a later ApplyValue on the influence shows in both
        // entries.
        Influence = source.Influence;
        Multiplier = source.Multiplier;
    }

    public float Value() => Influence is null ? 0f : Influence.ValueInPercent * Multiplier;
}

/// <summary>A named sum of weighted influences, starting at 100 percent.</summary>
public class DurabilityAttributeObject : TovikDataObject
{
    public string Key = "";
    protected List<DurabilityInfluenceMultiplierObject>? m_Multiplier;

    public DurabilityAttributeObject() { }
    public DurabilityAttributeObject(string key) => Key = key ?? "";
    public DurabilityAttributeObject(DurabilityAttributeObject? source) => Copy(source);

    public List<DurabilityInfluenceMultiplierObject> Multiplier
    {
        get => m_Multiplier ??= new List<DurabilityInfluenceMultiplierObject>();
        set => m_Multiplier = value;
    }

    public void Copy(DurabilityAttributeObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Key = source.Key;
        var list = new List<DurabilityInfluenceMultiplierObject>();
        foreach (var m in source.Multiplier) list.Add(new DurabilityInfluenceMultiplierObject(m));
        // The entries are new objects, so weights can be changed here without touching the source.
        // The list is assigned only when complete, which also lets an object be copied onto
        // itself.
        m_Multiplier = list;
    }

    public float GetInfluencesInPercent()
    {
        // Influences of 20 and 40 percent with multipliers of -0.5 and -0.25 give 100 - 10 - 10 =
        // 80 before FixedPercent.
        float sum = 100f;
        foreach (var m in Multiplier) sum += m.Value();
        return MathTools.FixedPercent(sum);
    }
}

/// <summary>Averages its attributes into one percentage that scales a default durability.</summary>
public class DurabilityCompositionObject : TovikDataObject
{
    protected List<DurabilityAttributeObject>? m_Attributes;
    protected List<DurabilityInfluenceObject>? m_Influences;

    public DurabilityCompositionObject() { }
    public DurabilityCompositionObject(DurabilityCompositionObject? source) : base(source) => Copy(source);

    public List<DurabilityAttributeObject> Attributes
    {
        get => m_Attributes ??= new List<DurabilityAttributeObject>();
        set => m_Attributes = value;
    }

    public List<DurabilityInfluenceObject> Influences
    {
        get => m_Influences ??= new List<DurabilityInfluenceObject>();
        set => m_Influences = value;
    }

    /// <summary>Both lists rebuilt from copies; the switches are taken only by the copy constructor.</summary>
    public void Copy(DurabilityCompositionObject? source)
    {
        if (source is null) return;
        var attributes = new List<DurabilityAttributeObject>();
        foreach (var a in source.Attributes) attributes.Add(new DurabilityAttributeObject(a));
        var influences = new List<DurabilityInfluenceObject>();
        foreach (var i in source.Influences) influences.Add(new DurabilityInfluenceObject(i));
        m_Attributes = attributes;
        m_Influences = influences;
    }

    public override void Reset()
    {
        // Emptied in place, so anyone still holding a list obtained from these properties sees it
        // empty too.
        Attributes.Clear();
        Influences.Clear();
    }

    public void AddAttributeByKey(string key)
    {
        if (GetAttributeByKey(key) is null) Attributes.Add(new DurabilityAttributeObject(key));
    }

    public void AddInfluenceByKey(string key)
    {
        if (GetInfluenceByKey(key) is null) Influences.Add(new DurabilityInfluenceObject(key));
    }

    /// <summary>
    /// The first match wins and the comparison is case-sensitive. AddAttributeByKey relies on null
    /// for a missing key to avoid duplicates; a list assigned through the setter is not checked for
    /// them.
    /// </summary>
    public DurabilityAttributeObject? GetAttributeByKey(string key) => Attributes.Find(a => a.Key == key);
    public DurabilityInfluenceObject? GetInfluenceByKey(string key) => Influences.Find(i => i.Key == key);

    /// <summary>
    /// Finds or adds: unlike ApplyInfluenceValue, which ignores an unknown key, this hands back a
    /// usable influence, a new one starting at 100 percent.
    /// </summary>
    public DurabilityInfluenceObject ForceInfluenceByKey(string key)
    {
        var found = GetInfluenceByKey(key);
        if (found is not null) return found;
        found = new DurabilityInfluenceObject(key);
        Influences.Add(found);
        return found;
    }

    public void ApplyInfluenceValue(string key, float value)
    {
        if (GetInfluenceByKey(key) is { } influence) influence.ValueInPercent = MathTools.FixedPercent(influence.ValueInPercent + value);
    }

    public float InfluencesInPercent
    {
        get
        {
            // Without attributes the default durability is left as it is; the early return also
            // keeps the division below from becoming 0 / 0.
            if (Attributes.Count == 0) return 100f;
            float sum = 0f;
            foreach (var a in Attributes) sum += a.GetInfluencesInPercent();
            return MathTools.FixedPercent(sum / Attributes.Count);
        }
    }

    /// <summary>
    /// Attributes of 80 and 60 percent average 70, so a default durability of 50 gives 35.
    /// </summary>
    public virtual float UpdateDurability(float defaultDurability) => defaultDurability / 100f * InfluencesInPercent;
}
