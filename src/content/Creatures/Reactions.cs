using Island.Creatures.Core;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Creatures.Perception;
using Island.Packages.Character;

namespace Island.Content.Creatures;

/// <summary>One distance band of a reaction: within <see cref="Range"/> the creature switches to <see cref="Mode"/>.</summary>
public sealed record ReactionStep(string Mode, float Range, int Priority, float Bite = 0f);

/// <summary>
/// How a species reacts to one other kind: the player (by its tag, since the character is made anew at
/// every respawn) or another species' group (by name). The first step is the interactor itself, the
/// others its nearer rules, each with a higher priority so the nearest band wins.
/// </summary>
public sealed record Reaction(string? Species, IReadOnlyList<ReactionStep> Steps)
{
    public bool IsPlayer => Species is null;
    public string TargetTitle => Species ?? CharacterBuilder.PlayerTag;
}

public static class Reactions
{
    /// <summary>Above the home's priority: any reaction beats wandering.</summary>
    public const int BasePriority = 10;

    /// <summary>Every reaction of a species, in the order its interactors are made.</summary>
    public static List<Reaction> For(SpeciesData s)
    {
        var list = new List<Reaction>();
        switch (s.Temper)
        {
            case Temper.Prey:
                // Prey runs from the player and from whatever hunts it, as soon as it comes within its flight distance.
                list.Add(new Reaction(null, [new ReactionStep(Modes.Escape, s.FleeRange, BasePriority + 20)]));
                foreach (var p in s.Predators)
                    list.Add(new Reaction(p, [new ReactionStep(Modes.Escape, MathF.Max(s.FleeRange, s.SightRange * 0.6f), BasePriority + 25)]));
                break;
            case Temper.Charger:
                // Watches the player that comes into sight, charges within a few metres and gores at reach.
                list.Add(new Reaction(null,
                [
                    new ReactionStep(Modes.Sense, s.SightRange, BasePriority),
                    new ReactionStep(Modes.Hunt, s.HuntRange, BasePriority + 5),
                    new ReactionStep(Modes.Attack, s.AttackRange, BasePriority + 10, s.Bite),
                ]));
                break;
            case Temper.Hunter:
                foreach (var p in s.Prey)
                    list.Add(new Reaction(p,
                    [
                        new ReactionStep(Modes.Hunt, s.HuntRange, BasePriority),
                        new ReactionStep(Modes.Attack, s.AttackRange, BasePriority + 10, s.Bite),
                    ]));
                if (s.HuntsPlayer)
                {
                    // Land hunters circle the player before they strike; a shark goes straight in.
                    var first = s.Swims ? Modes.Hunt : Modes.Circle;
                    list.Add(new Reaction(null,
                    [
                        new ReactionStep(first, s.HuntRange * 0.7f, BasePriority + 2),
                        new ReactionStep(Modes.Attack, s.AttackRange, BasePriority + 12, s.Bite),
                    ]));
                }
                break;
            case Temper.Lurker:
                foreach (var p in s.Prey)
                    list.Add(new Reaction(p, [new ReactionStep(Modes.Attack, s.HuntRange * 0.6f, BasePriority, s.Bite)]));
                if (s.HuntsPlayer)
                    list.Add(new Reaction(null,
                    [
                        new ReactionStep(Modes.Sense, s.HuntRange * 2f, BasePriority + 2),
                        new ReactionStep(Modes.Attack, s.HuntRange, BasePriority + 12, s.Bite),
                    ]));
                break;
        }
        return list;
    }

    /// <summary>Makes the creature's interactors from its reactions: the first step is the interactor, the nearer ones its rules.</summary>
    public static void Apply(TovikCreatureControl creature, SpeciesData s)
    {
        foreach (var reaction in For(s))
        {
            var interactor = new InteractorObject { Enabled = true };
            interactor.SetOwnerComponent(creature);
            if (reaction.IsPlayer) interactor.SetTargetByTag(CharacterBuilder.PlayerTag, null);
            else interactor.SetTargetByName(reaction.Species, null);
            var first = reaction.Steps[0];
            Band(interactor, first, s);
            interactor.Move.StoppingDistance = WildlifeTemplate.HuntStop;
            if (first.Bite > 0f) Bite(interactor, first.Bite);
            if (!reaction.IsPlayer) LivingOnly(interactor);
            for (int i = 1; i < reaction.Steps.Count; i++)
            {
                var step = reaction.Steps[i];
                var rule = interactor.CreateAutoRule(step.Mode, step.Range, step.Priority);
                if (step.Bite > 0f) Bite(rule, step.Bite);
                if (!reaction.IsPlayer)
                {
                    rule.SetTargetByName(reaction.Species, null);
                    LivingOnly(rule);
                }
                interactor.Rules.Add(rule);
            }
            creature.Creature.Interaction.Interactors.Add(interactor);
        }
    }

    /// <summary>The interactor's own band: noticed within its range by the species' senses.</summary>
    private static void Band(TargetObject target, ReactionStep step, SpeciesData s)
    {
        var sel = target.Selectors;
        sel.Enabled = true;
        sel.UseDefaultPriority = false;
        sel.Priority = step.Priority;
        sel.UseSelectionRange = true;
        sel.SelectionRange = step.Range;
        // Fish find by smell what they cannot see; the others need to see, hear or smell it.
        sel.UseVisibilityCheck = !s.Swims;
        sel.UseAudibleCheck = !s.Swims;
        sel.UseOdourCheck = true;
        target.Behaviour.BehaviourModeKey = step.Mode;
    }

    /// <summary>
    /// Another species is aimed at alive only: a body stays in its dead mode until the group culls it, and
    /// without this a hunter would bite it (or its prey flee it) for as long. Every member of the species is
    /// weighed, so a nearer body does not hide a living one; the rules look for their own.
    /// </summary>
    private static void LivingOnly(TargetObject target)
    {
        var sel = target.Selectors;
        sel.UsePreselection = true;
        sel.Preselection.UseAllAvailableObjects = true;
        sel.UseAdvanced = true;
        var alive = new SelectionConditionGroupObject { Enabled = true };
        alive.Conditions.Add(new SelectionConditionObject(ConditionalOperatorType.AND, SelectionExpressionType.CreatureIsDead)
        {
            Operator = LogicalOperatorType.EQUAL,
            BooleanValue = false,
        });
        sel.ConditionGroups.Add(alive);
    }

    /// <summary>The bite: "ApplyDamage" to whatever the target is, once a lunge while this band is the active target.</summary>
    private static void Bite(TargetObject target, float damage)
    {
        // The first bite lands at once: a fleeing prey may slip out of reach again within a second.
        var bite = new BehaviourEventObject { Enabled = true, UseInterval = true, InitialImpulsTime = 0.1f };
        bite.ImpulseIntervalMin = bite.ImpulseIntervalMax = CreatureClips.AttackLength;
        bite.Event = new BehaviourEvent("", TovikWorldEntity.ApplyDamageMessage, BehaviourEventParameterType.Float) { ParameterFloat = damage };
        target.Events.Events.Add(bite);
        target.Events.Enabled = true;
    }
}
