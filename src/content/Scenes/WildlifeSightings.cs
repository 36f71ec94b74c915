using System.Numerics;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Packages.Character;

namespace Island.Content.Scenes;

/// <summary>
/// The run's record of which animals came near the player: every two seconds each living group member
/// within <see cref="Range"/> of the character is noted once per life, with the time, its place and the
/// character's. The report lists them, so a scripted walk shows what it met on the way.
/// </summary>
public sealed class WildlifeSightings : Component
{
    public const float Range = 40f;
    public const float Interval = 2f;
    public const int MaxEntries = 400;

    public readonly record struct Sighting(float Time, string Species, Vector3 Position, Vector3 Character);

    public List<ReferenceGroupObject> Groups = new();
    [NotCopied] private readonly List<Sighting> m_Sightings = new();
    [NotCopied] private readonly HashSet<SceneObject> m_Seen = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private float m_Next;
    [NotCopied] private Transform? m_Player;

    public IReadOnlyList<Sighting> Sightings => m_Sightings;

    protected override void Update()
    {
        if (GameTime.Time < m_Next || m_Sightings.Count >= MaxEntries) return;
        m_Next = GameTime.Time + Interval;
        if (m_Player is null || !Exists(m_Player) || !m_Player.GameObject.ActiveInHierarchy)
            m_Player = SceneObject.FindWithTag(CharacterBuilder.PlayerTag)?.Transform;
        if (m_Player is null) return;
        var at = m_Player.Position;
        foreach (var g in Groups)
            foreach (var o in g.ActiveObjects)
            {
                if (!o.ActiveInHierarchy) { m_Seen.Remove(o); continue; }
                var p = o.Transform.Position;
                if (Vector3.DistanceSquared(p, at) > Range * Range || !m_Seen.Add(o)) continue;
                m_Sightings.Add(new Sighting(GameTime.Time, g.Name, p, at));
            }
    }
}
