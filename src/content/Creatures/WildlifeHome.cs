using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;

namespace Island.Content.Creatures;

/// <summary>
/// A creature's home is where it appeared: each life (a new copy or one reused from the pool) moves
/// the creature's own home marker to its spawn place and points the home target at it. The spawners
/// themselves ride with the player, so they cannot be the home.
/// </summary>
public sealed class WildlifeHome : Component
{
    public const string Suffix = " Home";

    [NotCopied] private SceneObject? m_Marker;

    public SceneObject? Marker => Exists(m_Marker) ? m_Marker : null;

    protected override void OnEnable()
    {
        if (GameObject.IsTemplate || GetComponent<TovikCreatureControl>() is not { } creature) return;
        if (!Exists(m_Marker)) m_Marker = new SceneObject(SpeciesName + Suffix);
        m_Marker.Transform.Position = Transform.Position;
        var home = creature.Creature.Essentials.Target;
        home.AccessType = TargetAccessType.OBJECT;
        home.OverrideTargetSceneObject(m_Marker);
    }

    private string SpeciesName => Island.Framework.Core.SystemTools.CleanName(GameObject.Name);

    protected override void OnDestroy()
    {
        if (Exists(m_Marker)) SceneObject.Destroy(m_Marker);
    }
}
