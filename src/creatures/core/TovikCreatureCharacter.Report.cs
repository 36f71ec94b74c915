/*
 * Writes a snapshot of the creature into a JSON object supplied by the caller. AddReportFields
 * takes the values from the brain, its behaviour and its status, and uses TargetEntry for the home
 * target, the interactors and their rules, so these share one layout. Point turns each position in
 * such an entry into a small array. Some keys are written only when their feature is in use, so a
 * reader must accept their absence.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Creatures.Perception;
using Island.Framework.Core;

namespace Island.Creatures.Core;

public partial class TovikCreatureCharacter
{
    /// <summary>The creature's behaviour, target, cycle counts and vitals in the run report.</summary>
    public override void AddReportFields(JsonObject entry)
    {
        // Fields are set through the indexer, so a key already present in the entry is replaced
        // rather than raising an error.
        var brain = Creature;
        var behaviour = brain.Behaviour;
        var status = brain.Status;
        entry["mode"] = behaviour.ActiveBehaviourModeKey;
        // A 0 here can mean either index 0 or no active mode; the mode key beside it helps to tell
        // them apart.
        entry["ruleIndex"] = behaviour.ActiveBehaviourMode?.ActiveRuleIndex ?? 0;
        entry["rule"] = behaviour.ActiveBehaviourModeRule?.Key ?? "";
        entry["targetName"] = brain.ActiveTargetName;
        entry["targetKey"] = brain.ActiveTargetKey;
        entry["targetType"] = brain.ActiveTarget?.Type.ToString() ?? "";
        entry["senseCycles"] = m_SenseCount;
        entry["reactCycles"] = m_ReactCount;
        entry["dead"] = status.IsDead;
        entry["removeRequested"] = status.IsRemoveRequired;
        entry["health"] = EntityReport.Round(status.HealthInPercent, 2);
        entry["hunger"] = EntityReport.Round(status.HungerInPercent, 2);
        entry["thirst"] = EntityReport.Round(status.ThirstInPercent, 2);
        entry["stress"] = EntityReport.Round(status.StressInPercent, 2);
        // Read once, so every range test in this report is measured from the same spot.
        var position = Transform.Position;
        entry["homeTarget"] = TargetEntry(brain.Essentials.Target, position);
        var interactors = new JsonArray();
        // The array is flat: each interactor is followed directly by its rules. One interactor
        // with two rules gives three entries, with nothing but the order linking them.
        foreach (var interactor in brain.Interaction.Interactors)
        {
            interactors.Add(TargetEntry(interactor, position));
            foreach (var rule in interactor.Rules) interactors.Add(TargetEntry(rule, position));
        }
        entry["interactorTargets"] = interactors;
        var slots = new JsonArray();
        foreach (var slot in status.Inventory.Slots)
        {
            var slotEntry = new JsonObject { ["item"] = slot.ItemName, ["amount"] = slot.Amount, ["max"] = slot.MaxAmount };
            // Present only while the slot shows an object; the value is the name of the parent
            // that object hangs on.
            if (slot.ShownItemObject is { } shown) slotEntry["shown"] = shown.Transform.Parent?.Name ?? "";
            slots.Add(slotEntry);
        }
        entry["inventory"] = slots;
        var missions = brain.Missions;
        if (missions.Patrol.Enabled) entry["patrolWaypoint"] = missions.Patrol.Waypoints.WaypointIndex;
        if (missions.Escort.Enabled) entry["escortKey"] = missions.Escort.Target.Behaviour.CurrentBehaviourModeKey;
        if (missions.Outpost.Enabled) entry["outpostKey"] = missions.Outpost.Target.Behaviour.CurrentBehaviourModeKey;
    }

    private static JsonObject TargetEntry(TargetObject target, Vector3 creature)
    {
        // The report keys differ from the property names: "verified" holds
        // DesiredTargetMovePosition and "desired" holds LastDesiredTargetMovePosition.
        var verified = target.DesiredTargetMovePosition;
        var desired = target.LastDesiredTargetMovePosition;
        return new JsonObject
        {
            ["type"] = target.Type.ToString(),
            ["access"] = target.AccessType.ToString(),
            ["modeKey"] = target.Behaviour.BehaviourModeKey,
            ["priority"] = target.Selectors.Priority,
            ["passed"] = target.Selectors.TotalCheckIsValid,
            ["movePositionType"] = target.Move.MovePositionType.ToString(),
            ["name"] = target.TargetSceneObject?.Name ?? "",
            ["desired"] = Point(desired),
            ["verified"] = Point(verified),
            ["movePosition"] = Point(target.TargetMovePosition),
            ["inRange"] = target.IsValid && target.TargetInMaxRange(creature),
        };
    }

    /// <summary>
    /// Order is X, Y, Z. A new array is built per call because a JSON node can have only one parent
    /// and could not be shared between two fields.
    /// </summary>
    private static JsonArray Point(Vector3 p) => new(EntityReport.Round(p.X, 3), EntityReport.Round(p.Y, 3), EntityReport.Round(p.Z, 3));
}
