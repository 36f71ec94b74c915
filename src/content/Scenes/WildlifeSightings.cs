using System.Numerics;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Packages.Character;

namespace Island.Content.Scenes;

/// <summary>
/// The run's record of which animals came near the player: every two seconds each living group member
/// within <see cref="Range"/> of the character is noted once per life, with the time, its place and the
/// character's. Corpses note when they appear and go (<see cref="CorpseWatch"/>). The report lists both, so a
/// scripted walk shows what it met on the way and a scripted kill what it left.
/// </summary>
public sealed class WildlifeSightings : Component
{
    public const float Range = 40f;
    public const float Interval = 2f;
    public const int MaxEntries = 400;

    public readonly record struct Sighting(float Time, string Species, Vector3 Position, Vector3 Character);

    /// <summary>A corpse's life: <see cref="Gone"/> is NaN while it lies there.</summary>
    public record struct CorpseEntry(string Name, Vector3 Position, float Appeared, float Gone);

    public List<ReferenceGroupObject> Groups = new();
    [NotCopied] private readonly List<Sighting> m_Sightings = new();
    [NotCopied] private readonly HashSet<SceneObject> m_Seen = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private float m_Next;
    [NotCopied] private Transform? m_Player;

    [NotCopied] private readonly List<CorpseEntry> m_Corpses = new();

    public IReadOnlyList<Sighting> Sightings => m_Sightings;

    public IReadOnlyList<CorpseEntry> Corpses => m_Corpses;

    /// <summary>Notes a corpse that appeared now; the index to pass to <see cref="CorpseGone"/>, or -1 once the record is full.</summary>
    public int CorpseAppeared(string name, Vector3 position)
    {
        if (m_Corpses.Count >= MaxEntries) return -1;
        m_Corpses.Add(new CorpseEntry(name, position, GameTime.Time, float.NaN));
        return m_Corpses.Count - 1;
    }

    public void CorpseGone(int index)
    {
        if ((uint)index < (uint)m_Corpses.Count && float.IsNaN(m_Corpses[index].Gone))
            m_Corpses[index] = m_Corpses[index] with { Gone = GameTime.Time };
    }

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

/// <summary>On a corpse template: each copy notes in the scene's <see cref="WildlifeSightings"/> when it appears and goes.</summary>
public sealed class CorpseWatch : Component
{
    [NotCopied] private WildlifeSightings? m_Record;
    [NotCopied] private int m_Entry = -1;
    private const string CloneSuffix = "(Clone)";

    protected override void OnEnable()
    {
        if (m_Record is null || !Exists(m_Record)) m_Record = GameObject.GameEngine.FindFirstOfType<WildlifeSightings>(false);
        // Copies are renamed after they wake: note the template's name.
        var name = GameObject.Name;
        if (name.EndsWith(CloneSuffix, StringComparison.Ordinal)) name = name[..^CloneSuffix.Length];
        m_Entry = m_Record?.CorpseAppeared(name, Transform.Position) ?? -1;
    }

    protected override void OnDisable()
    {
        if (m_Entry >= 0 && Exists(m_Record)) m_Record.CorpseGone(m_Entry);
        m_Entry = -1;
    }
}
