/*
 * Builds a JSON snapshot of the world's population by searching the engine for live components and
 * reading their state. Register hands Build to the host, which calls it with the engine when it
 * wants this part. Build reads the scene without changing it, and fills one root object in turn
 * with clusters and plants, loose drops, the night point and the animal point.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Engine;
using Island.Engine.Host;

namespace Island.Game.World;

/// <summary>
/// The "population" part of the run report: the clusters shown, their plants with kind and position, the
/// drops lying about, and the night and animal spawn points with their spawners.
/// </summary>
public static class PopulationReport
{
    public const string PartName = "population";

    public static void Register() => GameHost.AddReportPart(PartName, Build);

    public static JsonNode Build(GameEngine engine)
    {
        var root = new JsonObject();
        int clusters = 0;
        var active = new JsonArray();
        var plants = new JsonArray();
        foreach (var cluster in engine.FindAllOfType<ClusterSubscriber>(true))
        {
            // The count comes before the visibility test, so it covers hidden clusters too: five
            // clusters with two shown give 5 here and two names in the active list.
            clusters++;
            var group = cluster.cs_ObjectsGroup;
            if (group == null || !group.ActiveInHierarchy) continue;
            active.Add(cluster.Name);
            foreach (var v in group.GetComponentsInChildren<Vegetation>())
            {
                plants.Add(new JsonObject
                {
                    ["cluster"] = cluster.Name,
                    ["kind"] = v.Kind,
                    ["broken"] = v.wasDestroyed,
                    ["fruit"] = v.fruitInstance != null && v.fruitInstance.IsAlive,
                    ["position"] = Position(v.Transform.Position),
                });
            }
        }
        root["clusters"] = clusters;
        root["activeClusters"] = active;
        root["plants"] = plants;

        var drops = new JsonArray();
        foreach (var item in engine.FindAllOfType<PlaceObject>(false))
        {
            // Fruit still hanging on a plant is counted with the plant.
            if (item.Transform.Parent != null) continue;
            drops.Add(new JsonObject
            {
                ["name"] = item.Name,
                ["blinking"] = item.IsExpiring,
                ["position"] = Position(item.Transform.Position),
            });
        }
        root["drops"] = drops;

        // The break below reports the first point found and ignores others. With none, the key is
        // absent from the root, not null.
        foreach (var night in engine.FindAllOfType<NightSpawnPoint>(true))
        {
            var trigger = night.NightSpawnTrigger;
            root["nightSpawnPoint"] = new JsonObject
            {
                ["night"] = night.isNightSpawnTime,
                ["triggerActive"] = trigger != null && trigger.ActiveSelf,
                ["triggerParent"] = trigger?.Transform.Parent?.Name,
                ["triggerPosition"] = trigger == null ? null : Position(trigger.Transform.Position),
            };
            break;
        }

        foreach (var animals in engine.FindAllOfType<AnimalsSpawnPoint>(true))
        {
            var list = new JsonArray();
            foreach (var s in animals.Spawners)
            {
                // Empty slots are skipped, so the list can be shorter than the point's own set of
                // spawners.
                if (s == null) continue;
                list.Add(new JsonObject { ["name"] = s.Name, ["active"] = s.ActiveSelf, ["position"] = Position(s.Transform.Position) });
            }
            // The surface flags are tested in the order water, sand, different, so the first one
            // set wins: water and sand together give "water".
            root["animalSpawnPoint"] = new JsonObject
            {
                ["running"] = animals.runCheck,
                ["surface"] = animals.aboveWater ? "water" : animals.aboveSand ? "land" : animals.aboveDifferent ? "other" : "none",
                ["counter"] = animals.counter,
                ["position"] = Position(animals.Transform.Position),
                ["spawners"] = list,
            };
            break;
        }
        return root;
    }

    /// <summary>
    /// Gives x, y, z in that order, rounded to two decimals to keep the report short: 12.3456
    /// becomes 12.35.
    /// </summary>
    private static JsonArray Position(Vector3 p) =>
        new(Math.Round(p.X, 2), Math.Round(p.Y, 2), Math.Round(p.Z, 2));
}
