using Island.Creatures.Core;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Perception;

/// <summary>Chooses the active target among a sense cycle's candidates. Until target selection lands it passes none, so the brain falls back to home.</summary>
public class SelectorObject
{
    protected CreatureObject? m_Creature;

    public SelectorObject() { }
    public SelectorObject(CreatureObject? creature) => m_Creature = creature;

    public void Init(CreatureObject? creature) => m_Creature = creature;

    public TargetObject? SelectBestTarget(List<TargetObject> targets) => null;

    /// <summary>The nearest usable object of the list within the target's counterparts limit; until selection lands no other test applies.</summary>
    public SceneObject? SelectBestSceneObject(TargetObject? target, List<SceneObject>? candidates)
    {
        if (target is null || candidates is null || target.Owner is not { } owner) return null;
        int limit = target.Preselection.ActiveCounterpartsLimit;
        var from = owner.Transform.Position;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in candidates)
        {
            if (!EngineObject.Exists(c) || !c.ActiveInHierarchy || ReferenceEquals(c, owner)) continue;
            if (limit >= 0 && c.GetComponent<TovikCreatureEntity>() is { } e && e.ActiveCounterparts.Count > limit) continue;
            float d = System.Numerics.Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }
}

/// <summary>
/// A target's selection criteria. Until target selection lands only what targets read is here:
/// the selection range, which sense checks are used, the preselection and the alternates count.
/// </summary>
public class SelectionCriteriaObject : TovikDataObject
{
    public bool UseSelectionRange;
    public float SelectionRange;
    public bool UseFieldOfView, UseVisibilityCheck, UseAudibleCheck, UseOdourCheck;
    public int AlternateObjectsCount;
    protected PreselectionCriteriaObject? m_Preselection;

    public SelectionCriteriaObject() { }
    public SelectionCriteriaObject(SelectionCriteriaObject? source) => Copy(source);

    public PreselectionCriteriaObject Preselection { get => m_Preselection ??= new PreselectionCriteriaObject(); set => Preselection.Copy(value); }
    public bool UsePreselection { get => Preselection.Enabled; set => Preselection.Enabled = value; }

    public void Copy(SelectionCriteriaObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        UseSelectionRange = source.UseSelectionRange;
        SelectionRange = source.SelectionRange;
        UseFieldOfView = source.UseFieldOfView;
        UseVisibilityCheck = source.UseVisibilityCheck;
        UseAudibleCheck = source.UseAudibleCheck;
        UseOdourCheck = source.UseOdourCheck;
        if (source.m_Preselection is not null) Preselection.Copy(source.m_Preselection);
    }

    public void ResetStatus() { }
    public void LateUpdate() => m_Preselection?.LateUpdate();
}

/// <summary>The creature's interactors. None until interaction lands.</summary>
public class InteractionObject : TovikOwnerObject
{
    protected List<InteractorObject>? m_Interactors;

    public InteractionObject() { }
    public InteractionObject(TovikWorldBehaviour? component) : base(component) { }

    public List<InteractorObject> Interactors => m_Interactors ??= new List<InteractorObject>();

    public void Copy(InteractionObject? source) { if (source is not null) base.Copy(source); }
    public void AddInteractor(SceneObject? sceneObject, StatusObject? status) { }
    /// <summary>Each interactor and the targets its rules prepared follow their objects after every frame.</summary>
    public void LateUpdate(SceneObject? owner, float speed)
    {
        if (m_Interactors is null) return;
        foreach (var interactor in m_Interactors)
        {
            interactor.LateUpdate(owner, speed);
            foreach (var target in interactor.PreparedTargets) target.LateUpdate(owner, speed);
        }
    }
}

/// <summary>Another creature or the player the creature reacts to, with the targets its rules prepare.</summary>
public class InteractorObject : TargetObject
{
    public InteractorObject() : base(TargetType.INTERACTOR) { }
    public InteractorObject(TargetType type) : base(type) { }

    protected List<TargetObject>? m_PreparedTargets;

    public List<TargetObject> PreparedTargets => m_PreparedTargets ??= new List<TargetObject>();

    public void PrepareTargets(TovikWorldBehaviour? component) { }
}
