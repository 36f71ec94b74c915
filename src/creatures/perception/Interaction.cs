using Island.Creatures.Core;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Perception;

/// <summary>The creature's interactors: the other creatures and the player it reacts to.</summary>
public class InteractionObject : TovikOwnerObject
{
    protected List<InteractorObject>? m_Interactors;
    public bool UseAutoInteractorDetection;
    // Reused by every call, so asking for the valid interactors allocates nothing.
    [NotCopied] private List<InteractorObject>? m_ValidInteractors;

    public InteractionObject() { }
    public InteractionObject(TovikWorldBehaviour? component) : base(component) { }
    public InteractionObject(InteractionObject? source) : base(source) => Copy(source);

    public List<InteractorObject> Interactors
    {
        get => m_Interactors ??= new List<InteractorObject>();
        set
        {
            var list = Interactors;
            list.Clear();
            if (value is null) return;
            foreach (var i in value) list.Add(new InteractorObject(i));
        }
    }

    public void Copy(InteractionObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Interactors = source.m_Interactors ?? new List<InteractorObject>();
    }

    public override void Reset() => Interactors.Clear();

    /// <summary>The enabled interactors whose object is there and active. The list is reused: read it before the next call.</summary>
    public List<InteractorObject> GetValidInteractors()
    {
        var valid = m_ValidInteractors ??= new List<InteractorObject>();
        valid.Clear();
        if (m_Interactors is null) return valid;
        foreach (var i in m_Interactors)
            if (i.IsValidAndEnabled) valid.Add(i);
        return valid;
    }

    public bool TargetsReady() => GetValidInteractors().Count > 0;

    /// <summary>The first interactor standing for the object by name, tag or instance; interactors by entity type never match.</summary>
    public InteractorObject? GetInteractor(SceneObject? sceneObject)
    {
        if (!EngineObject.Exists(sceneObject) || m_Interactors is null) return null;
        foreach (var i in m_Interactors)
        {
            if (i.TargetSceneObject is not { } o) continue;
            bool match = i.AccessType switch
            {
                TargetAccessType.NAME => o.Name == sceneObject.Name,
                TargetAccessType.TAG => o.Tag == sceneObject.Tag,
                TargetAccessType.OBJECT => o.InstanceId == sceneObject.InstanceId,
                _ => false,
            };
            if (match) return i;
        }
        return null;
    }

    /// <summary>The interactor for the object, made with the automatic rule set when there is none; it joins only when that succeeds.</summary>
    public InteractorObject? AddInteractor(SceneObject? sceneObject, StatusObject? status)
    {
        if (status is null || !EngineObject.Exists(sceneObject)) return null;
        if (GetInteractor(sceneObject) is { } existing) return existing;
        var interactor = new InteractorObject();
        interactor.SetOwnerComponent(OwnerComponent);
        if (interactor.AutoCreate(sceneObject, status)) Interactors.Add(interactor);
        return interactor;
    }

    /// <summary>Each enabled interactor and its rules follow their objects after every frame.</summary>
    public void LateUpdate(SceneObject? owner, float speed)
    {
        var dt = new FrameDelta();
        LateUpdate(speed, ref dt);
    }

    /// <summary>The same with the frame time shared by the creature's other targets.</summary>
    internal void LateUpdate(float speed, ref FrameDelta dt)
    {
        var interactors = m_Interactors;
        if (interactors is null) return;
        for (int i = 0; i < interactors.Count; i++)
            if (interactors[i].Enabled) interactors[i].LateUpdates(speed, ref dt);
    }

    public void FixedUpdate()
    {
        if (m_Interactors is null) return;
        foreach (var i in m_Interactors)
            if (i.IsValidAndEnabled) i.FixedUpdates();
    }

    public bool CheckExternalTarget(SceneObject? sceneObject) => false;
    public void AutoInteractorDetection() { }
    public void Sense() { }

    /// <summary>Unhooks every interactor's and rule's conditions from their widgets.</summary>
    public void Release()
    {
        if (m_Interactors is null) return;
        foreach (var i in m_Interactors)
        {
            i.Selectors.ReleaseConditions();
            foreach (var r in i.Rules) r.Selectors.ReleaseConditions();
        }
    }
}

/// <summary>
/// Another creature kind or the player, as a target of its own, with distance rules: each rule is a
/// further candidate for the same object with its own priority, range and behaviour mode.
/// </summary>
public class InteractorObject : TargetObject
{
    public bool InteractorFoldout = true;
    public bool ShowInteractorInfoText;
    public string InteractorInfoText = "";
    protected List<InteractorRuleObject> m_Rules = new();
    protected InteractorRuleObject? m_PreviousRule;
    protected InteractorRuleObject? m_ActiveRule;
    [NotCopied] protected List<TargetObject>? m_PreparedTargets;

    public InteractorObject() : base(TargetType.INTERACTOR) { }

    public InteractorObject(InteractorObject? source) : base(TargetType.INTERACTOR)
    {
        if (source is null) return;
        SetOwnerComponent(source.OwnerComponent);
        Copy(source);
    }

    public void Copy(InteractorObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Enabled = source.Enabled;
        InteractorFoldout = source.InteractorFoldout;
        ShowInteractorInfoText = source.ShowInteractorInfoText;
        InteractorInfoText = source.InteractorInfoText;
        m_Rules.Clear();
        foreach (var r in source.m_Rules) m_Rules.Add(new InteractorRuleObject(r));
    }

    public List<InteractorRuleObject> Rules { get => m_Rules; set => m_Rules = value ?? new List<InteractorRuleObject>(); }
    public InteractorRuleObject? PreviousRule => m_PreviousRule;
    public InteractorRuleObject? ActiveRule => m_ActiveRule;
    public List<TargetObject> PreparedTargets => m_PreparedTargets ??= new List<TargetObject>();
    public int PreparedTargetsCount => m_PreparedTargets?.Count ?? 0;
    public bool IsValidAndEnabled => Enabled && IsValidAndReady;

    /// <summary>
    /// The sense-cycle step: the interactor and each rule it accepts become this cycle's candidates.
    /// An interactor that cannot take part offers nothing, not last cycle's candidates.
    /// </summary>
    public void PrepareTargets(TovikWorldBehaviour? component)
    {
        m_PreparedTargets?.Clear();
        if (!Enabled || !OwnerIsReady(component)) return;
        if (PrepareTargetSceneObject(component) is null || !IsValidAndReady) return;
        var prepared = PreparedTargets;
        Selectors.ResetStatus();
        Behaviour.CurrentBehaviourModeKey = GetBestBehaviourModeKey(Owner);
        prepared.Add(this);
        for (int i = 0; i < m_Rules.Count; i++)
        {
            var rule = m_Rules[i];
            rule.Selectors.ResetStatus();
            if (rule.PrepareRuleTarget(OwnerComponent, this)) prepared.Add(rule);
        }
    }

    public void LateUpdates(SceneObject? owner, float speed)
    {
        var dt = new FrameDelta();
        LateUpdates(speed, ref dt);
    }

    internal void LateUpdates(float speed, ref FrameDelta dt)
    {
        LateUpdate(speed, ref dt);
        var rules = m_Rules;
        for (int i = 0; i < rules.Count; i++) rules[i].LateUpdate(speed, ref dt);
    }

    public void FixedUpdates()
    {
        FixedUpdate();
        foreach (var r in m_Rules) r.FixedUpdate();
    }

    /// <summary>The mean selection priority of the interactor and its rules, rounded toward zero.</summary>
    public int AveragePriority
    {
        get
        {
            int sum = SelectionPriority;
            foreach (var r in m_Rules) sum += r.SelectionPriority;
            return sum / (m_Rules.Count + 1);
        }
    }

    public InteractorRuleObject? GetRuleByIndexOffset(int offset)
    {
        int index = (m_ActiveRule is null ? -1 : m_Rules.IndexOf(m_ActiveRule)) + offset;
        return index >= 0 && index < m_Rules.Count ? m_Rules[index] : null;
    }

    /// <summary>The enabled rules that use advanced conditions or reach at least that far; each rule's status is reset on the way.</summary>
    public List<InteractorRuleObject> GetRulesByDistance(float distance)
    {
        var list = new List<InteractorRuleObject>();
        foreach (var r in m_Rules)
        {
            r.Selectors.ResetStatus();
            if (r.Enabled && (r.Selectors.UseAdvanced || r.Selectors.FixedSelectionRange >= distance)) list.Add(r);
        }
        return list;
    }

    // ---- the automatic rule set (nothing in the game starts the detection that uses it) ----

    /// <summary>Stands for the object by name and builds the standard rules for a creature or the player.</summary>
    public bool AutoCreate(SceneObject? sceneObject, StatusObject? own)
    {
        if (own is null || !EngineObject.Exists(sceneObject)) return false;
        Enabled = true;
        AccessType = TargetAccessType.NAME;
        OverrideTargetSceneObject(sceneObject);
        if (sceneObject.GetComponent<TovikCreatureCharacter>() is { } creature) return CreateAutoCreatureRules(own, creature.CreatureStatus);
        if (sceneObject.GetComponent<TovikWorldEntity>() is { EntityType: EntityClassType.Player }) return CreateAutoPlayerRules(own);
        return false;
    }

    private static bool Hunts(TrophicLevelType level) => level is TrophicLevelType.OMNIVORES or TrophicLevelType.CARNIVORE;

    /// <summary>Either side eating meat makes it a hunt ("HUNT", "ATTACK"), else "ESCAPE" and "DEFEND".</summary>
    public bool CreateAutoCreatureRules(StatusObject? own, StatusObject? other)
    {
        if (own is null || other is null || m_Rules.Count > 0) return false;
        bool hunt = Hunts(own.TrophicLevel) || Hunts(other.TrophicLevel);
        CreateAutoRules(hunt);
        return true;
    }

    public bool CreateAutoPlayerRules(StatusObject? own)
    {
        if (own is null || m_Rules.Count > 0) return false;
        CreateAutoRules(Hunts(own.TrophicLevel));
        return true;
    }

    private void CreateAutoRules(bool hunt)
    {
        var s = Selectors;
        s.Priority = Rng.Range(50, 70);
        s.UseSelectionRange = true;
        s.SelectionRange = Rng.Range(30, 50);
        s.UseSelectionAngle = false;
        s.SelectionAngle = 0f;
        Behaviour.UseAdvancedBehaviour = false;
        Behaviour.UseSelectiveBehaviour = false;
        Behaviour.BehaviourModeKey = "SENSE";
        m_Rules.Add(CreateAutoRule(hunt ? "HUNT" : "ESCAPE", s.SelectionRange - 5f, s.Priority + 5));
        m_Rules.Add(CreateAutoRule(hunt ? "ATTACK" : "DEFEND", Move.StoppingDistance, s.Priority + 10));
    }

    public InteractorRuleObject CreateAutoRule(string key, float range, int priority)
    {
        var rule = new InteractorRuleObject { Enabled = true, AccessType = AccessType, UseTargetAttributes = UseTargetAttributes };
        rule.SetOwnerComponent(OwnerComponent);
        rule.OverrideTargetSceneObject(TargetSceneObject);
        var s = rule.Selectors;
        s.UseDefaultPriority = false;
        s.Priority = priority;
        s.UseSelectionRange = true;
        s.SelectionRange = range;
        s.UseSelectionAngle = false;
        s.SelectionAngle = 0f;
        rule.Behaviour.UseAdvancedBehaviour = false;
        rule.Behaviour.UseSelectiveBehaviour = false;
        rule.Behaviour.BehaviourModeKey = key;
        return rule;
    }
}

/// <summary>
/// One distance rule of an interactor: a candidate for the interactor's object with its own
/// selection settings and mode; unless overridden it takes the interactor's move settings and
/// influences at every preparation.
/// </summary>
public class InteractorRuleObject : TargetObject
{
    public bool OverrideTargetMovePosition;
    public bool OverrideInfluences;

    public InteractorRuleObject()
    {
        Enabled = true;
        Foldout = true;
        Selectors.UseDefaultPriority = true;
    }

    public InteractorRuleObject(InteractorRuleObject? source)
    {
        if (source is null) return;
        SetOwnerComponent(source.OwnerComponent);
        Copy(source);
    }

    public InteractorRuleObject(InteractorRuleObject? source, bool useDefaultPriority) : this(source)
    {
        Enabled = true;
        Foldout = true;
        Selectors.UseDefaultPriority = useDefaultPriority;
    }

    public void Copy(InteractorRuleObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        OverrideTargetMovePosition = source.OverrideTargetMovePosition;
        OverrideInfluences = source.OverrideInfluences;
    }

    /// <summary>Points the rule at its object (the interactor's unless it has its own preselection) and takes over what it does not override.</summary>
    public bool PrepareRuleTarget(TovikWorldBehaviour? component, TargetObject? interactor)
    {
        if (!Enabled || interactor is null || !OwnerIsReady(component)) return false;
        if (!Selectors.UsePreselection)
        {
            if (!interactor.IsValidAndReady) return false;
            OverrideTargetSceneObject(interactor.TargetSceneObject);
        }
        else if (PrepareTargetSceneObject(component) is null || !IsValidAndReady) return false;
        if (!IsValidAndReady) return false;
        if (!OverrideInfluences) CopyInfluences(interactor);
        if (!OverrideTargetMovePosition) Move.Copy(interactor.Move);
        Behaviour.CurrentBehaviourModeKey = GetBestBehaviourModeKey(Owner);
        return true;
    }
}
