using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

public enum SequenceOrderType { CYCLE = 0, RANDOM = 1, PINGPONG = 2, WEIGHTEDRANDOM = 3 }
public enum LinkType { MODE = 0, RULE = 1 }

/// <summary>
/// A keyed behaviour mode: an ordered list of rules of which one runs at a time. The active and
/// the last rule survive leaving the mode, so a mode entered again continues its order.
/// </summary>
public class BehaviourModeObject : TovikOwnerObject
{
    public string Key = "";
    public SequenceOrderType RulesOrderType = SequenceOrderType.CYCLE;
    public bool RulesOrderInverse;
    protected BehaviourModeFavouredObject? m_Favoured;
    protected bool m_Active;
    protected bool m_RuleChanged;
    protected BehaviourModeRuleObject? m_Rule;
    protected BehaviourModeRuleObject? m_LastRule;
    protected List<BehaviourModeRuleObject> m_Rules = new();
    // The enabled rules, rebuilt only when the rule list or a rule's switch changes.
    [NotCopied] private List<BehaviourModeRuleObject>? m_ValidRules;

    public BehaviourModeObject() { }

    /// <summary>A mode under a key, with one default rule (none for an empty key).</summary>
    public BehaviourModeObject(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        Key = key;
        m_Rules.Add(new BehaviourModeRuleObject());
    }

    public BehaviourModeObject(TovikWorldBehaviour? component) : base(component) { }

    public BehaviourModeObject(BehaviourModeObject? source) : base(source) => Copy(source);

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not BehaviourModeObject mode) return;
        Key = mode.Key;
        RulesOrderType = mode.RulesOrderType;
        RulesOrderInverse = mode.RulesOrderInverse;
        Favoured.Copy(mode.Favoured);
        m_Rules.Clear();
        foreach (var rule in mode.m_Rules) if (rule is not null) m_Rules.Add(new BehaviourModeRuleObject(rule));
        m_ValidRules = null;
    }

    public BehaviourModeFavouredObject Favoured { get => m_Favoured ??= new BehaviourModeFavouredObject(); set => Favoured.Copy(value); }

    public List<BehaviourModeRuleObject> Rules => m_Rules;
    public bool Active => m_Active;
    public bool RuleChanged => m_RuleChanged;
    public BehaviourModeRuleObject? Rule => m_Rule;
    public BehaviourModeRuleObject? LastRule => m_LastRule;
    public bool IsValid => ValidRules.Count > 0;
    public bool IsReady => m_Rule is not null;
    public int ActiveRuleIndex => m_Rule?.Index ?? 0;
    public int LastRuleIndex => m_LastRule?.Index ?? 0;
    public bool HasActiveDetourRule => m_Rule is not null && m_Rule.Move.Type == MoveType.DETOUR;

    public bool HasDetourRules
    {
        get
        {
            foreach (var rule in m_Rules) if (rule is not null && rule.Move.Type == MoveType.DETOUR) return true;
            Favoured.FavouredUntilDetourPositionReached = false;
            return false;
        }
    }

    /// <summary>The enabled rules in list order; a lone rule always counts and is switched on.</summary>
    public IReadOnlyList<BehaviourModeRuleObject> ValidRules
    {
        get
        {
            if (m_Rules.Count == 1 && m_Rules[0] is { } lone) lone.Enabled = true;
            // Sized at once: grown one doubling at a time it left a trail of arrays in the frames a mode first ran.
            var valid = m_ValidRules ??= new List<BehaviourModeRuleObject>(m_Rules.Count);
            if (!ValidRulesCurrent(valid))
            {
                valid.Clear();
                foreach (var rule in m_Rules) if (rule is not null && rule.Enabled) valid.Add(rule);
            }
            return valid;
        }
    }

    private bool ValidRulesCurrent(List<BehaviourModeRuleObject> valid)
    {
        int k = 0;
        foreach (var rule in m_Rules)
        {
            if (rule is null || !rule.Enabled) continue;
            if (k >= valid.Count || !ReferenceEquals(valid[k], rule)) return false;
            k++;
        }
        return k == valid.Count;
    }

    public void Start(TovikWorldBehaviour? owner)
    {
        Init(owner);
        var favoured = Favoured;
        favoured.InitRuntime();
        m_Active = true;
    }

    public void Stop()
    {
        m_Rule?.SetActive(false);
        m_LastRule?.SetActive(false);
        m_Active = false;
    }

    public void Update() => m_Rule?.Update();

    /// <summary>Seconds the active rule shall run: a custom length drawn between its bounds (in either order), else its animation's length.</summary>
    public float RuleLength()
    {
        var rule = m_Rule;
        if (rule is null) return 0f;
        float lo = MathF.Min(rule.LengthMin, rule.LengthMax), hi = MathF.Max(rule.LengthMin, rule.LengthMax);
        if (rule.UseCustomLength && hi > 0f) return Rng.Range(lo, hi);
        return rule.Animation.GetAnimationLength();
    }

    public bool NextRule() => ValidRules.Count > 0 && SetRuleByIndex(GetNextRuleIndex());

    /// <summary>The index among the valid rules to run next. A mode without an active rule counts as standing at 0.</summary>
    public int GetNextRuleIndex()
    {
        var valid = ValidRules;
        int n = valid.Count;
        int i = m_Rule?.Index ?? 0;
        if (n == 1) return 0;
        var link = m_Rule?.Link;
        if (link is not null && link.Enabled && link.Type == LinkType.RULE && link.RuleIndex < n) return link.RuleIndex;
        switch (RulesOrderType)
        {
            case SequenceOrderType.RANDOM:
                return Rng.Range(0, n);
            case SequenceOrderType.WEIGHTEDRANDOM:
            {
                float sum = 0f;
                for (int k = 0; k < n; k++) sum += valid[k].Weight;
                float r = Rng.Range(0f, sum);
                for (int k = 0; k < n; k++)
                {
                    if (r < valid[k].Weight) return k;
                    r -= valid[k].Weight;
                }
                return i;
            }
            case SequenceOrderType.PINGPONG:
                if (RulesOrderInverse)
                {
                    if (i - 1 >= 0) return i - 1;
                    RulesOrderInverse = false;
                    return i + 1 < n ? i + 1 : 0;
                }
                if (i + 1 < n) return i + 1;
                RulesOrderInverse = true;
                return i - 1 >= 0 ? i - 1 : n - 1;
            default:
                if (!RulesOrderInverse) return i + 1 < n ? i + 1 : 0;
                return i - 1 >= 0 ? i - 1 : n - 1;
        }
    }

    /// <summary>Makes a valid rule the active one; false for an index out of range or the rule already running.</summary>
    public bool SetRuleByIndex(int index)
    {
        var valid = ValidRules;
        if (index < 0 || index >= valid.Count) return false;
        var rule = valid[index];
        bool changed = m_Rule is null || !ReferenceEquals(rule, m_Rule);
        if (changed)
        {
            m_LastRule = m_Rule;
            m_Rule = rule;
            rule.Index = index;
        }
        m_RuleChanged = changed;
        return changed;
    }
}

/// <summary>One rule of a mode: how long it runs and what the creature does, looks and sounds like meanwhile.</summary>
public class BehaviourModeRuleObject : TovikOwnerObject
{
    protected float m_Runtime;
    protected bool m_Active;
    public string Key = "";
    public bool FoldoutCustomLength = true;
    public bool UseCustomLength = true;
    public float LengthMin;
    public float LengthMax;
    public float LengthMaximum = 20f;
    public float Weight = 1f;
    public int Index;
    protected BehaviourInfluenceObject? m_Influences;
    protected AnimationDataObject? m_Animation;
    protected BodyDataObject? m_Body;
    protected MoveDataObject? m_Move;
    protected BehaviourModeRuleLinkObject? m_Link;
    protected LookDataObject? m_Look;
    protected AudioObject? m_Audio;
    protected BehaviourEventsObject? m_Events;
    protected EffectObject? m_Effect;
    protected InventoryActionObject? m_Inventory;

    public BehaviourModeRuleObject() { }
    public BehaviourModeRuleObject(TovikWorldBehaviour? component) : base(component) { }
    public BehaviourModeRuleObject(BehaviourModeRuleObject? source) : base(source) => Copy(source);

    public BehaviourInfluenceObject Influences { get => m_Influences ??= new BehaviourInfluenceObject(); set => m_Influences = value; }
    /// <summary>
    /// The rule's own influences, null while it has none: influences never made are switched off, so starting,
    /// stepping or stopping them does nothing and they overwrite no cycle time, as new ones would.
    /// </summary>
    internal BehaviourInfluenceObject? OwnInfluences => m_Influences;
    public AnimationDataObject Animation { get => m_Animation ??= new AnimationDataObject(); set => m_Animation = value; }
    public BodyDataObject Body { get => m_Body ??= new BodyDataObject(); set => m_Body = value; }
    /// <summary>The rule's own body, null while it has none (reading <see cref="Body"/> would make one).</summary>
    internal BodyDataObject? OwnBody => m_Body;
    public MoveDataObject Move { get => m_Move ??= new MoveDataObject(); set => m_Move = value; }
    public BehaviourModeRuleLinkObject Link { get => m_Link ??= new BehaviourModeRuleLinkObject(); set => m_Link = value; }
    public LookDataObject Look { get => m_Look ??= new LookDataObject(); set => m_Look = value; }
    /// <summary>The rule's own look, null while it has none (a look never made is off and changes nothing).</summary>
    internal LookDataObject? OwnLook => m_Look;
    public AudioObject Audio { get => m_Audio ??= new AudioObject(); set => m_Audio = value; }
    public BehaviourEventsObject Events { get => m_Events ??= new BehaviourEventsObject(); set => m_Events = value; }
    public EffectObject Effect { get => m_Effect ??= new EffectObject(); set => m_Effect = value; }
    public InventoryActionObject Inventory { get => m_Inventory ??= new InventoryActionObject(); set => m_Inventory = value; }

    public float Runtime => m_Runtime;
    public bool Active => m_Active;
    public bool MoveRequired => Move.Enabled && (Move.Motion.Velocity != System.Numerics.Vector3.Zero || Move.Motion.AngularVelocity != System.Numerics.Vector3.Zero);
    public bool UseRootMotion => Animation.UseRootMotion;
    public bool HasModeLink => Link.Enabled && Link.Type == LinkType.MODE && !string.IsNullOrEmpty(Link.BehaviourModeKey);

    /// <summary>Settings and every part by its own copy; never the running state.</summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not BehaviourModeRuleObject rule) return;
        Key = rule.Key;
        FoldoutCustomLength = rule.FoldoutCustomLength;
        UseCustomLength = rule.UseCustomLength;
        LengthMin = rule.LengthMin;
        LengthMax = rule.LengthMax;
        LengthMaximum = rule.LengthMaximum;
        Weight = rule.Weight;
        Animation.Copy(rule.Animation);
        Look.Copy(rule.Look);
        Audio.Copy(rule.Audio);
        Inventory.Copy(rule.Inventory);
        Events.Copy(rule.Events);
        Effect.Copy(rule.Effect);
        Link.Copy(rule.Link);
        Move.Copy(rule.Move);
        Body.Copy(rule.Body);
        Influences.Copy(rule.Influences);
    }

    public void SetActive(bool active)
    {
        if (!active)
        {
            m_Active = false;
            m_Runtime = 0f;
            // An effect, event list or inventory action the rule never made is switched off and has nothing to
            // start, stop or step: it is not made for that, and not read every frame.
            m_Effect?.Stop();
            m_Events?.Stop();
            m_Inventory?.Stop(OwnerComponent);
            m_Influences?.Stop(OwnerComponent);
            return;
        }
        if (m_Active || !Enabled) return;
        m_Active = true;
        Move.Altitude.Init();
        m_Effect?.Start(OwnerComponent);
        m_Events?.Start(OwnerComponent);
        m_Inventory?.Start(OwnerComponent);
        m_Influences?.Start();
    }

    public void Start(TovikWorldBehaviour? owner)
    {
        Init(owner);
        SetActive(true);
    }

    public void Stop() => SetActive(false);

    public void Update()
    {
        m_Runtime = m_Active ? m_Runtime + GameTime.DeltaTime : 0f;
        m_Effect?.Update();
        m_Events?.Update();
    }

    /// <summary>One frame of the rule's inventory actions on the creature's inventory.</summary>
    public void UpdateInventory(InventoryObject? inventory) => m_Inventory?.Update(inventory);
}

/// <summary>Where a rule leads when its length has run out: another mode, or a rule of the same mode.</summary>
public class BehaviourModeRuleLinkObject : TovikOwnerObject
{
    public LinkType Type = LinkType.MODE;
    public string BehaviourModeKey = "";
    public int RuleIndex;

    public BehaviourModeRuleLinkObject() { }

    public BehaviourModeRuleLinkObject(LinkType type, string? key, int index)
    {
        Type = type;
        BehaviourModeKey = key ?? "";
        RuleIndex = index;
    }

    public BehaviourModeRuleLinkObject(TovikWorldBehaviour? component) : base(component) { }
    public BehaviourModeRuleLinkObject(BehaviourModeRuleLinkObject? source) : base(source) => Copy(source);

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not BehaviourModeRuleLinkObject link) return;
        Type = link.Type;
        BehaviourModeKey = link.BehaviourModeKey;
        RuleIndex = link.RuleIndex;
    }
}

/// <summary>A settings type without fields; kept as a type only.</summary>
public class BehaviourModeRuleLengthObject : TovikDataObject { }

/// <summary>A rule's status influences, which may also replace the creature's perception and reaction ranges while the rule runs.</summary>
public class BehaviourInfluenceObject : InfluenceObject
{
    public bool OverwriteReactionTime;
    public float ReactionTimeMin = 0.1f;
    public float ReactionTimeMax = 0.2f;
    public bool OverwritePerceptionTime;
    public float PerceptionTimeMin = 0.4f;
    public float PerceptionTimeMax = 0.6f;

    public BehaviourInfluenceObject() { }
    public BehaviourInfluenceObject(BehaviourInfluenceObject? source) : base(source) => Copy(source);
    public BehaviourInfluenceObject(InfluenceDataObject? source) : base(source) { }

    public void Copy(BehaviourInfluenceObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        OverwriteReactionTime = source.OverwriteReactionTime;
        ReactionTimeMin = source.ReactionTimeMin;
        ReactionTimeMax = source.ReactionTimeMax;
        OverwritePerceptionTime = source.OverwritePerceptionTime;
        PerceptionTimeMin = source.PerceptionTimeMin;
        PerceptionTimeMax = source.PerceptionTimeMax;
    }

    public float GetPerceiptionTime() => Rng.Range(PerceptionTimeMin, PerceptionTimeMax);
    public float GetReactionTime() => Rng.Range(ReactionTimeMin, ReactionTimeMax);
}

/// <summary>How long a mode holds on to the creature's active target, and which candidates may still take over.</summary>
public class BehaviourModeFavouredObject : TovikDataObject
{
    protected float m_Runtime;
    public float MinRuntime;
    public float MaxRuntime;
    public float MaxRuntimeMaximum = 60f;
    public float FavouredPriority;
    public bool FavouredUntilNextMovePositionReached;
    public bool FavouredUntilTargetMovePositionReached;
    public bool FavouredUntilDetourPositionReached;
    public bool FavouredTarget;
    public string FavouredTargetName = "";
    public float FavouredTargetRange;

    public BehaviourModeFavouredObject() { }
    public BehaviourModeFavouredObject(BehaviourModeFavouredObject? source) => Copy(source);

    public float Runtime => m_Runtime;

    public void InitRuntime() => m_Runtime = Enabled ? Rng.Range(MinRuntime, MaxRuntime) : 0f;

    public void Copy(BehaviourModeFavouredObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        MinRuntime = source.MinRuntime;
        MaxRuntime = source.MaxRuntime;
        MaxRuntimeMaximum = source.MaxRuntimeMaximum;
        FavouredPriority = source.FavouredPriority;
        FavouredUntilNextMovePositionReached = source.FavouredUntilNextMovePositionReached;
        FavouredUntilTargetMovePositionReached = source.FavouredUntilTargetMovePositionReached;
        FavouredUntilDetourPositionReached = source.FavouredUntilDetourPositionReached;
        FavouredTarget = source.FavouredTarget;
        FavouredTargetName = source.FavouredTargetName;
        FavouredTargetRange = source.FavouredTargetRange;
    }

    /// <summary>True while the favour still holds against this candidate at this distance.</summary>
    public bool FavouredUntilNewTargetInRange(TargetObject? target, float distance)
    {
        if (target?.TargetSceneObject is not { } candidate) return false;
        if (!FavouredTarget || !(FavouredTargetRange > 0f)) return false;
        if (distance > FavouredTargetRange) return true;
        if (string.IsNullOrEmpty(FavouredTargetName)) return false;
        return candidate.Name != FavouredTargetName;
    }
}
