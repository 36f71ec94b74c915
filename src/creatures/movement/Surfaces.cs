using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>The ground the creature walks on. Finds no surface until surfaces land.</summary>
public class SurfaceHandlerObject : TovikOwnerObject
{
    public SurfaceObject? ActiveSurface => null;
    public void Update(CreatureObject? creature) { }
}

public class SurfaceObject : TovikDataObject
{
    public string BehaviourModeKey = "";
    protected InfluenceObject? m_Influences;
    public InfluenceObject Influences => m_Influences ??= new InfluenceObject();
}
