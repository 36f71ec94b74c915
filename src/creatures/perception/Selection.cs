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
    public void LateUpdate(SceneObject? owner, float speed) { }
}

/// <summary>Another creature or the player the creature reacts to, with the targets its rules prepare.</summary>
public class InteractorObject : TargetObject
{
    protected List<TargetObject>? m_PreparedTargets;

    public List<TargetObject> PreparedTargets => m_PreparedTargets ??= new List<TargetObject>();

    public void PrepareTargets(TovikWorldBehaviour? component) { }
}
