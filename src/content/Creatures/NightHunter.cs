using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Game.World;
using Island.Packages.Character;

namespace Island.Content.Creatures;

/// <summary>
/// A species that goes for the player only by night (the wolf): its interactors aimed at the player are
/// switched on at nightfall and off in the morning by the game clock. Without a clock (a test island)
/// it always hunts. By day it still hunts its prey.
/// </summary>
public sealed class NightHunter : Component
{
    /// <summary>The game clock; set on the template by the scene that places the species.</summary>
    public EnvironmentManager? Clock;

    [NotCopied] private int m_Applied = -1;

    public bool HuntsPlayerNow => Clock is not { } clock || !Exists(clock) || clock.IsNightHour(clock.VtHours);

    protected override void OnEnable() => m_Applied = -1;

    protected override void Update()
    {
        int now = HuntsPlayerNow ? 1 : 0;
        if (now == m_Applied || GetComponent<TovikCreatureControl>() is not { } creature) return;
        m_Applied = now;
        var interactors = creature.Creature.Interaction.Interactors;
        for (int i = 0; i < interactors.Count; i++)
            if (interactors[i].AccessType == TargetAccessType.TAG && interactors[i].TargetTag == CharacterBuilder.PlayerTag)
                interactors[i].Enabled = now == 1;
    }
}
