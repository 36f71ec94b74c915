using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>The creature's outpost and patrol missions and its escort. Offers no targets until missions land.</summary>
public class MissionsObject : TovikOwnerObject
{
    protected OutpostObject? m_Outpost;
    protected EscortObject? m_Escort;
    protected PatrolObject? m_Patrol;

    public MissionsObject() { }
    public MissionsObject(TovikWorldBehaviour? component) : base(component) { }

    public OutpostObject Outpost => m_Outpost ??= new OutpostObject();
    public EscortObject Escort => m_Escort ??= new EscortObject();
    public PatrolObject Patrol => m_Patrol ??= new PatrolObject();

    public void Copy(MissionsObject? source) { if (source is not null) base.Copy(source); }
}

public class OutpostObject : TovikOwnerObject
{
    protected TargetObject? m_Target;
    public TargetObject Target => m_Target ??= new TargetObject(TargetType.OUTPOST);
    public TargetObject? PrepareTarget(TovikWorldBehaviour? component) => null;
}

public class PatrolObject : TovikOwnerObject
{
    public TargetObject? Target => null;
    public TargetObject? PrepareTarget(TovikWorldBehaviour? component, CreatureObject? creature) => null;
    public void LateUpdate(Island.Engine.SceneObject? owner, float speed) { }
}
