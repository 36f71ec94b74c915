using Island.Content.Creatures.Species;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Packages.Character;
using Island.Packages.Inventory;

namespace Island.Content.Creatures;

/// <summary>A species that passed its checks: its template and the meat it drops (none for shark and crocodile).</summary>
public sealed record SpeciesTemplate(SpeciesData Species, SceneObject Template, SceneObject? Meat);

/// <summary>The island's nine species and the checks every template passes before it joins a population.</summary>
public static class Wildlife
{
    public static readonly SpeciesData[] All =
    [
        Boar.Data, Chicken.Data, Crab.Data, Rabbit.Data, Salamander.Data, Wolf.Data,
        Salmon.Data, Shark.Data, Crocodile.Data,
    ];

    public static SpeciesData? Find(string name)
    {
        foreach (var s in All) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Builds and checks every species of <paramref name="species"/> (all nine by default). A species whose
    /// template names a mode or an interactor that does not exist is left out whole, with one log line per
    /// unknown name.
    /// </summary>
    public static List<SpeciesTemplate> Build(ItemDatabase items, IReadOnlyList<SpeciesData>? species = null)
    {
        var built = new List<SpeciesTemplate>();
        foreach (var s in species ?? All)
        {
            var meat = MeatItems.Template(s, items);
            var template = WildlifeTemplate.Build(s, meat);
            var problems = Problems(template);
            if (problems.Count == 0) { built.Add(new SpeciesTemplate(s, template, meat)); continue; }
            foreach (var p in problems) Log.Warning(s.Name + ": " + p + "; the species is left out");
        }
        return built;
    }

    /// <summary>Every name the template uses that does not exist: mode keys of essentials, rule links and targets, and interactor names.</summary>
    public static List<string> Problems(SceneObject template)
    {
        var problems = new List<string>();
        if (template.GetComponent<TovikCreatureControl>() is not { } creature)
        {
            problems.Add("no creature component");
            return problems;
        }
        foreach (var key in BehaviourKeyCheck.MissingKeys(creature))
            problems.Add("no behaviour mode \"" + key + "\"");
        var behaviour = creature.Creature.Behaviour;
        foreach (var target in InteractionTargets(creature))
        {
            foreach (var key in new[] { target.Behaviour.BehaviourModeKey, target.Behaviour.BehaviourModeKeyReached })
            {
                string line = "no behaviour mode \"" + key + "\"";
                if (!string.IsNullOrEmpty(key) && !behaviour.BehaviourModeExists(key) && !problems.Contains(line)) problems.Add(line);
            }
        }
        foreach (var interactor in creature.Creature.Interaction.Interactors)
        {
            string? unknown = interactor.AccessType switch
            {
                TargetAccessType.NAME when Find(interactor.TargetName) is null => "no species \"" + interactor.TargetName + "\"",
                TargetAccessType.TAG when interactor.TargetTag != CharacterBuilder.PlayerTag => "no tag \"" + interactor.TargetTag + "\"",
                _ => null,
            };
            if (unknown is not null && !problems.Contains(unknown)) problems.Add(unknown);
        }
        return problems;
    }

    /// <summary>The interactors and every target they offer.</summary>
    private static IEnumerable<TargetObject> InteractionTargets(TovikCreatureControl creature)
    {
        foreach (var interactor in creature.Creature.Interaction.Interactors)
        {
            yield return interactor;
            foreach (var t in interactor.PreparedTargets) yield return t;
        }
    }
}
