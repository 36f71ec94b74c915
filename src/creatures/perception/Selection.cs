using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Creatures.Perception;

/// <summary>
/// Judges a sense cycle's candidates for one creature: each must pass its basic check (selection
/// area and senses), its advanced conditions and its delay and retaining timers; the best is the
/// highest priority, then the strictly nearer move position, then the earlier candidate.
/// The fields are a snapshot of the brain taken by <see cref="Init"/>.
/// </summary>
public partial class SelectorObject : TovikObject
{
    public SceneObject? Owner;
    public TovikWorldBehaviour? OwnerComponent;
    protected TovikCreatureEntity? m_OwnerEntityComponent;
    protected CreatureObject? m_Creature;
    protected MoveObject? m_Move;
    protected BehaviourObject? m_Behaviour;
    protected StatusObject? m_Status;
    protected TargetObject? m_ActiveTarget;
    protected TargetObject? m_PreviousTarget;

    public SelectorObject() { }
    public SelectorObject(CreatureObject? creature) => Init(creature);

    /// <summary>A selector for a component's brain; one for anything but a creature passes no candidate.</summary>
    public SelectorObject(TovikWorldBehaviour? component)
    {
        if (component is TovikCreatureCharacter creature && EngineObject.Exists(creature)) Init(creature.Creature);
    }

    public CreatureObject? Creature => m_Creature;

    public void Init(CreatureObject? creature)
    {
        if (creature is null) return;
        m_Creature = creature;
        OwnerComponent = creature.OwnerComponent;
        Owner = creature.Owner;
        m_OwnerEntityComponent = OwnerComponent as TovikCreatureEntity;
        m_Move = creature.Move;
        m_Behaviour = creature.Behaviour;
        m_Status = creature.Status;
        m_ActiveTarget = creature.ActiveTarget;
        m_PreviousTarget = creature.PreviousTarget;
    }

    /// <summary>The sense cycle's choice; null when nothing passes (the brain then goes home).</summary>
    public TargetObject? SelectBestTarget(List<TargetObject>? targets)
    {
        if (targets is null) return null;
        TargetObject? best = null;
        float bestDistance = 0f;
        var position = Owner is { } o ? o.Transform.Position : default;
        for (int i = 0; i < targets.Count; i++)
        {
            var candidate = targets[i];
            if (!CheckTarget(candidate)) continue;
            if (best is null)
            {
                best = candidate;
                bestDistance = candidate.TargetMovePositionDistanceTo(position);
                continue;
            }
            int priority = candidate.Selectors.Priority, bestPriority = best.Selectors.Priority;
            if (priority < bestPriority) continue;
            float distance = candidate.TargetMovePositionDistanceTo(position);
            // Equal priority: only a strictly nearer move position wins; ties and NaN keep the earlier one.
            if (priority > bestPriority || distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The full check of one candidate: basic, advanced, then the timers.</summary>
    public bool CheckTarget(TargetObject? target)
    {
        if (target is null || !target.IsValidAndReady) return false;
        var selectors = target.Selectors;
        selectors.ResetStatus();
        selectors.IsValid = CheckBasicConditions(target);
        selectors.TotalCheckIsValid = CheckAdvancedConditions(target, selectors.IsValid);
        selectors.TotalCheckIsValid = CheckTimeConditions(target, selectors.TotalCheckIsValid);
        return selectors.TotalCheckIsValid;
    }

    public bool CheckBasicConditions(TargetObject target) => target.TargetBasicCheckComplied(m_Creature);

    public bool CheckTimeConditions(TargetObject target, bool result) => target.TargetTimeCheckComplied(m_Creature, result);

    /// <summary>
    /// The nearest object of the list that passes the master's checks, within the master's
    /// counterparts limit: a nearer object is taken only if it is not more in demand than the best so far.
    /// </summary>
    public SceneObject? SelectBestSceneObject(TargetObject? master, IReadOnlyList<SceneObject?>? objects)
    {
        if (master is null || objects is null || m_Creature is null) return null;
        // A copy of the master: trying objects must not disturb its binding or counterparts.
        return SelectBestSceneObject(master, objects, master.SelectionTest());
    }

    /// <summary>As above, trying the objects on <paramref name="test"/>, the master's <see cref="TargetObject.SelectionTest"/> copy made for this choice.</summary>
    internal SceneObject? SelectBestSceneObject(TargetObject master, IReadOnlyList<SceneObject?> objects, TargetObject test)
    {
        if (m_Creature is null) return null;
        int limit = master.Preselection.ActiveCounterpartsLimit;
        int allowed = limit;
        bool limited = limit != -1;
        float nearest = float.PositiveInfinity;
        SceneObject? best = null;
        var own = Owner;
        // Where trying an object changes nothing beyond the trial copy, an object no nearer than the best so far
        // cannot win and is not tried.
        bool prune = test.TrialLeavesNoTrace(m_Creature, out bool failureStands);
        // And where nothing can turn a failed basic check round, an object outside the selection range is passed over.
        bool failStands = prune && failureStands;
        var creature = m_Creature.Owner?.Transform;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!EngineObject.Exists(o)) continue;
            float d = Distance(own, o);
            if (prune && (!(d < nearest) || (failStands && test.OutOfSelectionRange(o, creature)))) continue;
            test.TestOverrideTargetSceneObject(o);
            if (!test.Preselection.UseChildObjects && own is not null && o.Transform.IsChildOf(own.Transform)) continue;
            int count = allowed;
            // Without a limit the counterparts decide nothing: their entity and list are not visited.
            var entity = limited ? o.GetComponent<TovikCreatureEntity>() : null;
            if (entity is not null)
            {
                count = entity.ActiveCounterparts.Count;
                if (entity.ActiveCounterpartExists(m_OwnerEntityComponent)) count--;
            }
            if (limited && count > allowed) continue;
            if (!CheckTarget(test)) continue;
            if (d < nearest)
            {
                best = o;
                nearest = d;
                if (entity is not null) allowed = count;
            }
        }
        return best;
    }

    private static float Distance(SceneObject? own, SceneObject o) =>
        own is not null ? System.Numerics.Vector3.Distance(own.Transform.Position, o.Transform.Position) : 0f;
}

/// <summary>
/// A target's selection settings: priority, selection area, which senses must notice it, the
/// advanced condition groups, the delay and retaining timers and the preselection. A new one has
/// every flag off and every number 0.
/// </summary>
public class SelectionCriteriaObject : TovikDataObject
{
    public bool UseSelectionRange;
    public bool UseSelectionAngle;
    public bool UseVisibilityCheck;
    public bool UseAudibleCheck;
    public bool UseOdourCheck;
    public bool UseTactileCheck;
    public bool UseFlavourCheck;
    public float VisibilityCheckVerticalOffset;
    public int Priority;
    public int DefaultPriority;
    public float SelectionRange;
    public float SelectionRangeMax;
    public bool UseFieldOfView;
    public float SelectionAngle;
    public bool CanUseDefaultPriority;
    public bool UseDefaultPriority;
    public bool UseAdvanced;
    public bool TotalCheckIsValid;
    public bool AdvancedCheckIsValid;
    public ConditionalOperatorType AdvancedOperatorType;
    protected int m_AlternateObjectsCount;
    protected SelectionStatus m_Status;
    protected bool m_IsValid;
    protected float m_DynamicPriority;
    protected float m_RelevanceMultiplier;
    protected RetainingTimeObject? m_RetainingTimer;
    protected DelayTimerObject? m_DelayTimer;
    protected List<SelectionConditionGroupObject>? m_SelectorGroups;
    protected PreselectionCriteriaObject? m_Preselection;
    protected List<SelectionConditionGroupObject>? m_ConditionGroups;

    public SelectionCriteriaObject() { }
    public SelectionCriteriaObject(SelectionCriteriaObject? source) => Copy(source);

    public PreselectionCriteriaObject Preselection { get => m_Preselection ??= new PreselectionCriteriaObject(); set => Preselection.Copy(value); }
    public bool UsePreselection { get => Preselection.Enabled; set => Preselection.Enabled = value; }
    public DelayTimerObject DelayTimer { get => m_DelayTimer ??= new DelayTimerObject(); set => DelayTimer.Copy(value); }
    public RetainingTimeObject RetainingTimer { get => m_RetainingTimer ??= new RetainingTimeObject(); set => RetainingTimer.Copy(value); }

    /// <summary>True when neither timer can move or draw: both off and without a random span (or not made).</summary>
    internal bool TimersIdle => Idle(m_DelayTimer) && Idle(m_RetainingTimer);

    private static bool Idle(SelectionTimerObject? timer) => timer is null || (!timer.Enabled && !timer.UseRandomSpan);

    /// <summary>
    /// What trying a candidate can do through the advanced conditions: <paramref name="readOnly"/> when they are
    /// off or ask only what reads the candidate and changes nothing another read could tell (whether its creature
    /// is dead); <paramref name="failureStands"/> when no group can turn a failed check into a pass (none is joined by OR).
    /// </summary>
    internal void TrialConditions(out bool readOnly, out bool failureStands)
    {
        readOnly = failureStands = true;
        if (!UseAdvanced) return;
        if (m_SelectorGroups is { Count: > 0 }) { readOnly = failureStands = false; return; }
        if (m_ConditionGroups is not { } groups) return;
        for (int g = 0; g < groups.Count; g++)
        {
            if (groups[g] is not { } group) continue;
            if (group.InitialOperatorType != ConditionalOperatorType.AND) failureStands = false;
            if (!group.Enabled) continue;
            var conditions = group.Conditions;
            for (int c = 0; c < conditions.Count; c++)
                if (conditions[c] is { Enabled: true } condition && condition.ExpressionType != SelectionExpressionType.CreatureIsDead) readOnly = false;
        }
    }

    /// <summary>The condition groups; groups of the obsolete list are moved here once, with an info line.</summary>
    public List<SelectionConditionGroupObject> ConditionGroups
    {
        get
        {
            if (m_SelectorGroups is { Count: > 0 } obsolete)
            {
                var groups = m_ConditionGroups ??= new List<SelectionConditionGroupObject>();
                groups.Clear();
                foreach (var g in obsolete) groups.Add(new SelectionConditionGroupObject(g));
                obsolete.Clear();
                m_SelectorGroups = null;
                TovikDebug.LogInfo("Copy obsolete SelectorGroups to ConditionGroups");
            }
            return m_ConditionGroups ??= new List<SelectionConditionGroupObject>();
        }
        set
        {
            var groups = ConditionGroups;
            if (value is not null && value.Count == groups.Count && !value.Contains(null!) && !groups.Contains(null!))
            {
                // Same shape: copied into the groups there, so refreshing a copy allocates nothing.
                for (int i = 0; i < groups.Count; i++) groups[i].Copy(value[i]);
                return;
            }
            groups.Clear();
            if (value is null) return;
            foreach (var g in value) groups.Add(new SelectionConditionGroupObject(g));
        }
    }

    /// <summary>Groups saved in the old layout, moved to <see cref="ConditionGroups"/> on first read.</summary>
    public List<SelectionConditionGroupObject> ObsoleteSelectorGroups => m_SelectorGroups ??= new List<SelectionConditionGroupObject>();

    public SelectionStatus Status => m_Status;

    public bool IsValid
    {
        get => m_IsValid;
        set
        {
            m_IsValid = value;
            m_Status = value ? SelectionStatus.VALID : SelectionStatus.INVALID;
        }
    }

    public int AlternateObjectsCount { get => m_AlternateObjectsCount; set => m_AlternateObjectsCount = value; }
    public void SetAlternateObjectsCount(int count) => m_AlternateObjectsCount = count;

    /// <summary>The range in force: unlimited unless the range is used and not 0.</summary>
    public float FixedSelectionRange => UseSelectionRange && SelectionRange != 0f ? SelectionRange : float.PositiveInfinity;

    /// <summary>The angle in force: 0 (none) unless the angle is used and lies strictly between 0 and 180.</summary>
    public float FixedSelectionAngle => UseSelectionAngle && SelectionAngle > 0f && SelectionAngle < 180f ? SelectionAngle : 0f;

    public ConditionalOperatorType InitialOperatorType
    {
        get => m_ConditionGroups is { Count: > 0 } g ? g[0].InitialOperatorType : ConditionalOperatorType.AND;
        set { if (m_ConditionGroups is { Count: > 0 } g) g[0].InitialOperatorType = value; }
    }

    // ---- the dormant relevance model: selection itself reads only the plain priority ----

    public float DynamicPriority
    {
        get
        {
            float m = RelevanceMultiplier;
            m_DynamicPriority = MathX.Clamp(m * Priority + Priority, 0f, 100f);
            return m_DynamicPriority;
        }
    }

    public float RelevanceMultiplier
    {
        get
        {
            m_RelevanceMultiplier = MathX.Clamp(m_RelevanceMultiplier, -1f, 1f);
            return m_RelevanceMultiplier;
        }
    }

    public float UpdateRelevance(float multiplier)
    {
        m_RelevanceMultiplier += multiplier;
        return DynamicPriority;
    }

    public void ResetRelevanceMultiplier() => m_RelevanceMultiplier = 0f;
    public void SetRelevanceMultiplier(float multiplier) => m_RelevanceMultiplier = multiplier;

    public int GetPriority(TargetType type)
    {
        if (type == TargetType.HOME && !Enabled) return 0;
        return UseAdvanced ? (int)DynamicPriority : Priority;
    }

    public static int GetDefaultPriorityByType(TargetType type) => type switch
    {
        TargetType.OUTPOST => 50,
        TargetType.ESCORT => 55,
        TargetType.PATROL => 50,
        TargetType.WAYPOINT => 50,
        TargetType.INTERACTOR => 60,
        _ => 0,
    };

    public static float GetDefaultRangeByType(TargetType type) => type == TargetType.INTERACTOR ? 20f : 0f;
    public static float GetDefaultAngleByType(TargetType type) => type == TargetType.INTERACTOR ? 50f : 0f;

    /// <summary>Back to unchecked, with every condition group and condition.</summary>
    public void ResetStatus()
    {
        m_Status = SelectionStatus.UNCHECKED;
        m_IsValid = false;
        if (m_ConditionGroups is null) return;
        for (int i = 0; i < m_ConditionGroups.Count; i++) m_ConditionGroups[i]?.ResetFullStatus();
    }

    public void TryResetStatus()
    {
        if (m_Status != SelectionStatus.UNCHECKED) ResetStatus();
    }

    /// <summary>Settings only: results, status, the vertical offset, the maximum range and the default-priority switch stay.</summary>
    public void Copy(SelectionCriteriaObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source.m_Preselection is not null) Preselection.Copy(source.m_Preselection);
        Priority = source.Priority;
        UseFieldOfView = source.UseFieldOfView;
        UseSelectionRange = source.UseSelectionRange;
        UseSelectionAngle = source.UseSelectionAngle;
        UseVisibilityCheck = source.UseVisibilityCheck;
        UseAudibleCheck = source.UseAudibleCheck;
        UseOdourCheck = source.UseOdourCheck;
        UseTactileCheck = source.UseTactileCheck;
        UseFlavourCheck = source.UseFlavourCheck;
        if (source.m_DelayTimer is not null) DelayTimer.Copy(source.m_DelayTimer);
        if (source.m_RetainingTimer is not null) RetainingTimer.Copy(source.m_RetainingTimer);
        SelectionRange = source.SelectionRange;
        SelectionAngle = source.SelectionAngle;
        DefaultPriority = source.DefaultPriority;
        UseDefaultPriority = source.UseDefaultPriority;
        UseAdvanced = source.UseAdvanced;
        m_RelevanceMultiplier = source.RelevanceMultiplier;
        if (source.m_ConditionGroups is not null || source.m_SelectorGroups is not null) ConditionGroups = source.ConditionGroups;
        else m_ConditionGroups?.Clear();
    }

    public void LateUpdate() => m_Preselection?.LateUpdate();
    /// <summary>The preselection when it has been made; null before (a fresh one would run no timer).</summary>
    internal PreselectionCriteriaObject? PreselectionIfMade => m_Preselection;

    /// <summary>Unhooks the conditions from their widgets (the creature goes away).</summary>
    public void ReleaseConditions()
    {
        if (m_ConditionGroups is null) return;
        foreach (var g in m_ConditionGroups) g?.Release();
    }
}

/// <summary>
/// A selection timer on the game clock. A drawn random span is kept until the next reset; the
/// running flag is explicit, so a timer started while the clock reads 0 still runs.
/// </summary>
public class SelectionTimerObject : TovikDataObject
{
    public bool UseRandomSpan;
    public float Span;
    public float SpanMin;
    public float SpanMax;
    public float SpanMaximum = 60f;
    protected float m_StartTime;
    protected float m_Timer;
    protected bool m_Running;

    public SelectionTimerObject() { }

    public float StartTime
    {
        get
        {
            Start();
            return m_StartTime;
        }
    }

    public float Timer => m_Timer;
    public bool IsRunning => m_Running;

    private void Start()
    {
        if (m_Running) return;
        m_StartTime = GameTime.Time;
        m_Running = true;
    }

    public override void Reset()
    {
        if (UseRandomSpan && (Span == 0f || m_Timer != 0f)) Span = Rng.Range(SpanMin, SpanMax);
        m_StartTime = 0f;
        m_Timer = 0f;
        m_Running = false;
    }

    /// <summary>True when the timer is off, has no span, was reset by <paramref name="reset"/>, or has run its span.</summary>
    public virtual bool Update(bool reset)
    {
        if (!Enabled) return true;
        if (UseRandomSpan && Span == 0f) Span = Rng.Range(SpanMin, SpanMax);
        if (Span == 0f) return true;
        if (reset)
        {
            Reset();
            return true;
        }
        Start();
        m_Timer = GameTime.Time - m_StartTime;
        return Span <= m_Timer;
    }

    /// <summary>Takes the source's settings and its running time; reading the source's start starts it.</summary>
    public virtual void Copy(SelectionTimerObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        m_StartTime = source.StartTime;
        m_Running = true;
        m_Timer = source.m_Timer;
        UseRandomSpan = source.UseRandomSpan;
        Span = source.Span;
        SpanMin = source.SpanMin;
        SpanMax = source.SpanMax;
        SpanMaximum = source.SpanMaximum;
    }
}

/// <summary>How long a candidate must keep passing before it may replace the active target.</summary>
public class DelayTimerObject : SelectionTimerObject { }

/// <summary>How long the active target keeps being chosen after it starts failing.</summary>
public class RetainingTimeObject : SelectionTimerObject { }

/// <summary>A selection timer kind that nothing uses.</summary>
public class BreakTimerObject : SelectionTimerObject { }
