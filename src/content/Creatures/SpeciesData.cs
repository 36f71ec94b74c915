using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;

namespace Island.Content.Creatures;

public enum Habitat { Land, Water }

/// <summary>How a species meets the player and the others.</summary>
public enum Temper
{
    /// <summary>Wanders near its spawn place and flees the player and its predators.</summary>
    Prey,
    /// <summary>Wanders; charges the player that comes close or hits it.</summary>
    Charger,
    /// <summary>Roams; hunts its prey and the player, circling before it strikes.</summary>
    Hunter,
    /// <summary>Lies still near its spawn place and lunges at whoever comes within reach.</summary>
    Lurker,
}

/// <summary>A species' voice: the waveform and pitch its calls, bites and cries are made of.</summary>
public readonly record struct Voice(Waveform Wave, float Hz, float Length, float Noise = 0f);

/// <summary>
/// Everything that makes one species, in one place: body plan and size, vitals, speeds, senses,
/// food chain, loot and population limits. The template builder reads nothing else.
/// </summary>
public sealed record SpeciesData
{
    public required string Name { get; init; }
    public required Habitat Habitat { get; init; }
    public required BodyPlan Plan { get; init; }
    public required Temper Temper { get; init; }
    /// <summary>Length of the body (width for the crab) in metres.</summary>
    public required float Size { get; init; }
    /// <summary>Height of the back above the ground (or the body's depth for fish), for the collider and the sea depth.</summary>
    public required float Height { get; init; }
    public required float Durability { get; init; }
    /// <summary>Damage of one bite; 0 for species that never attack.</summary>
    public float Bite { get; init; }
    public required float WalkSpeed { get; init; }
    public required float RunSpeed { get; init; }
    public float TurnSpeed { get; init; } = 5f;
    public required TrophicLevelType Trophic { get; init; }

    /// <summary>How far the eyes reach (metres; prey see far).</summary>
    public required float SightRange { get; init; }
    public float FieldOfView { get; init; } = 160f;
    /// <summary>Sense of smell in percent of the default; fish smell far better than they see.</summary>
    public int Smell { get; init; } = 100;
    public int Hearing { get; init; } = 100;

    /// <summary>Radius round the spawn place the creature wanders in; beyond it (and its stopping distance) it walks back.</summary>
    public required float HomeRange { get; init; }
    /// <summary>Distance at which prey flees the player and its predators.</summary>
    public float FleeRange { get; init; }
    /// <summary>Distance at which a charger or hunter goes for the player.</summary>
    public float HuntRange { get; init; }
    /// <summary>Distance from which a bite lands.</summary>
    public float AttackRange { get; init; } = 1.5f;
    /// <summary>Species this one hunts (their group names).</summary>
    public string[] Prey { get; init; } = [];
    /// <summary>Species this one flees (their group names).</summary>
    public string[] Predators { get; init; } = [];
    /// <summary>Whether it goes for the player at all.</summary>
    public bool HuntsPlayer { get; init; }
    /// <summary>Whether it goes for the player only by night (its prey it hunts at any hour).</summary>
    public bool HuntsPlayerByNightOnly { get; init; }

    /// <summary>The meat of the item table it drops when it dies, or 0 for none.</summary>
    public int MeatItem { get; init; }
    public int MeatCount { get; init; } = 1;

    public required int MaxMembers { get; init; }
    public required Voice Voice { get; init; }
    /// <summary>
    /// Seconds after a typed death (frozen, burned, smashed) before the body is removed and its corpse left;
    /// after a plain death the body stays in its dead mode until its group culls it or it is lost.
    /// </summary>
    public float RemovingDelay { get; init; } = 4f;
    public float CorpseDelay { get; init; } = 30f;

    public required Action<CreatureBody> Body { get; init; }

    public bool Swims => Habitat == Habitat.Water;
}
