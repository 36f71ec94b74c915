/*
 * Gathers the mode keys that a creature's settings refer to and tests each against the modes its
 * behaviour holds, returning those with no match. One local function does the filtering while the
 * method walks the settings, so the order of the walk is the order of the result.
 */
namespace Island.Creatures.Core;

/// <summary>Finds behaviour-mode keys that a creature's settings name but none of its modes has.</summary>
public static class BehaviourKeyCheck
{
    /// <summary>Each missing key once, in the order first named: essentials, rule links, the home target, then each interactor and its rules.</summary>
    public static List<string> MissingKeys(TovikCreatureCharacter creature)
    {
        var brain = creature.Creature;
        var behaviour = brain.Behaviour;
        var missing = new List<string>();
        // An empty key counts as "no mode set" and is skipped. The list is searched before adding,
        // so a key named by both a rule link and an interactor is reported once, at its first
        // place.
        void Check(string? key)
        {
            if (string.IsNullOrEmpty(key) || behaviour.BehaviourModeExists(key) || missing.Contains(key)) return;
            missing.Add(key);
        }
        var e = brain.Essentials;
        foreach (var key in new[]
                 {
                     e.BehaviourModeTravel, e.BehaviourModeLeisure, e.BehaviourModeRendezvous, e.BehaviourModeRun, e.BehaviourModeIdle,
                     e.BehaviourModeWalk, e.BehaviourModeSpawn, e.BehaviourModeRepose, e.BehaviourModeImpact, e.BehaviourModeDead,
                     e.BehaviourModeWait, e.BehaviourModeMounted, e.BehaviourModeJump, e.BehaviourModeFall, e.BehaviourModeSlide,
                     e.BehaviourModeVault, e.BehaviourModeClimb, e.BehaviourModeClimbDown,
                 })
            Check(key);
        // RULE links are left out because they lead by index, not key. Only the link's own switch
        // is read, so links of disabled rules are checked too.
        foreach (var mode in behaviour.BehaviourModes)
            foreach (var rule in mode.Rules)
                if (rule is not null && rule.Link.Enabled && rule.Link.Type == LinkType.MODE) Check(rule.Link.BehaviourModeKey);
        var home = e.Target.Behaviour;
        Check(home.BehaviourModeKey);
        Check(home.BehaviourModeKeyReached);
        foreach (var interactor in brain.Interaction.Interactors)
        {
            Check(interactor.Behaviour.BehaviourModeKey);
            Check(interactor.Behaviour.BehaviourModeKeyReached);
            foreach (var rule in interactor.Rules)
            {
                Check(rule.Behaviour.BehaviourModeKey);
                Check(rule.Behaviour.BehaviourModeKeyReached);
            }
        }
        return missing;
    }
}
