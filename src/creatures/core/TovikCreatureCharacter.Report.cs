using System.Text.Json.Nodes;
using Island.Framework.Core;

namespace Island.Creatures.Core;

public partial class TovikCreatureCharacter
{
    /// <summary>The creature's behaviour, target, cycle counts and vitals in the run report.</summary>
    public override void AddReportFields(JsonObject entry)
    {
        var brain = Creature;
        var behaviour = brain.Behaviour;
        var status = brain.Status;
        entry["mode"] = behaviour.ActiveBehaviourModeKey;
        entry["ruleIndex"] = behaviour.ActiveBehaviourMode?.ActiveRuleIndex ?? 0;
        entry["rule"] = behaviour.ActiveBehaviourModeRule?.Key ?? "";
        entry["targetName"] = brain.ActiveTargetName;
        entry["targetKey"] = brain.ActiveTargetKey;
        entry["senseCycles"] = m_SenseCount;
        entry["reactCycles"] = m_ReactCount;
        entry["dead"] = status.IsDead;
        entry["removeRequested"] = status.IsRemoveRequired;
        entry["health"] = EntityReport.Round(status.HealthInPercent, 2);
        entry["hunger"] = EntityReport.Round(status.HungerInPercent, 2);
        entry["thirst"] = EntityReport.Round(status.ThirstInPercent, 2);
        entry["stress"] = EntityReport.Round(status.StressInPercent, 2);
    }
}
