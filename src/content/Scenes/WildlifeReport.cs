/*
 * Builds the JSON for one part of the run's report from the live scene. Build takes creatures and
 * meat from the register's groups, then adds pick-ups the groups did not cover, walks the active
 * scene for corpses and copies the sightings recorder's lists. Position rounds each place to two
 * decimals, and ContainsAt depends on that rounding to recognise meat already listed, so the
 * groups must be read before the pick-ups.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Creatures;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Host;
using Island.Packages.Inventory.World;

namespace Island.Content.Scenes;

/// <summary>
/// The wildlife's part of a run's report: every living member of a species group with its place, the
/// object it is filed under, its mode and target, the corpses lying about and the meat waiting to be taken.
/// </summary>
public static class WildlifeReport
{
    public const string PartName = "wildlife";

    public static void Register() => GameHost.AddReportPart(PartName, Build);

    /// <summary>
    /// Returns null when no creature register is found. A missing sightings recorder is milder: its
    /// two lists simply stay empty.
    /// </summary>
    private static JsonNode? Build(GameEngine engine)
    {
        var register = engine.FindFirstOfType<TovikCreatureRegister>(false);
        if (register is null) return null;
        var creatures = new JsonArray();
        var meat = new JsonArray();
        var species = new JsonArray();
        foreach (var g in register.ReferenceGroupObjects)
        {
            if (g is null) continue;
            bool isSpecies = Wildlife.Find(g.Name) is not null;
            bool isMeat = g.Name.EndsWith(MeatItems.Suffix, StringComparison.Ordinal);
            if (!isSpecies && !isMeat) continue;
            // Destroyed members are dropped before the loop below reads their transforms.
            g.PruneDestroyed();
            // Added once the group is known, so a species with no living member still shows in
            // this list.
            if (isSpecies) species.Add(g.Name);
            foreach (var o in g.ActiveObjects)
            {
                if (!o.ActiveInHierarchy) continue;
                if (isMeat) { meat.Add(new JsonObject { ["name"] = g.Name, ["position"] = Position(o.Transform.Position) }); continue; }
                // May be null for a member without the control; mode and target are then null and
                // dead is false.
                var c = o.GetComponent<TovikCreatureControl>();
                creatures.Add(new JsonObject
                {
                    ["species"] = g.Name,
                    ["position"] = Position(o.Transform.Position),
                    ["parent"] = o.Transform.Parent?.GameObject.Name,
                    ["mode"] = c?.BehaviourModeKey,
                    ["target"] = c?.Creature.ActiveTargetName,
                    ["dead"] = c?.Creature.Status.IsDestroyed ?? false,
                });
            }
        }
        // Pick-ups dropped by creatures are copies outside the groups once the register hands them out.
        foreach (var p in engine.FindAllOfType<ItemPickup>(false))
            if (p.GameObject.Name.EndsWith(MeatItems.Suffix, StringComparison.Ordinal) && !ContainsAt(meat, p.Transform.Position))
                meat.Add(new JsonObject { ["name"] = p.GameObject.Name, ["position"] = Position(p.Transform.Position) });
        var corpses = new JsonArray();
        foreach (var root in engine.ActiveScene.Roots) Corpses(root.Transform, corpses, 0);
        var sightings = new JsonArray();
        var watch = engine.FindFirstOfType<WildlifeSightings>(false);
        if (watch is not null)
            foreach (var s in watch.Sightings)
                sightings.Add(new JsonObject
                {
                    ["time"] = MathF.Round(s.Time, 1), ["species"] = s.Species, ["position"] = Position(s.Position),
                    ["character"] = Position(s.Character), ["water"] = Wildlife.Find(s.Species)?.Swims ?? false,
                });
        // An entry whose Gone is NaN is still lying there; it is written as null because JSON has
        // no NaN number.
        var corpseLog = new JsonArray();
        if (watch is not null)
            foreach (var c in watch.Corpses)
                corpseLog.Add(new JsonObject
                {
                    ["name"] = c.Name, ["position"] = Position(c.Position), ["appeared"] = MathF.Round(c.Appeared, 1),
                    ["gone"] = float.IsNaN(c.Gone) ? null : MathF.Round(c.Gone, 1),
                });
        return new JsonObject
        {
            ["species"] = species, ["creatures"] = creatures, ["corpses"] = corpses, ["corpseLog"] = corpseLog, ["meat"] = meat, ["sightings"] = sightings,
        };
    }

    /// <summary>Corpses lie at the top or inside a hierarchy group, never deeper.</summary>
    private static void Corpses(Transform t, JsonArray into, int depth)
    {
        // An inactive object makes its whole subtree inactive, so the walk can stop here.
        if (!t.GameObject.ActiveInHierarchy) return;
        var name = t.GameObject.Name;
        if (name.StartsWith(CreatureCorpses.FrozenPrefix, StringComparison.Ordinal) || name.StartsWith(CreatureCorpses.BurnedPrefix, StringComparison.Ordinal)
            || name.StartsWith(CreatureCorpses.SmashedPrefix, StringComparison.Ordinal))
        {
            // A match ends this branch, so pieces below a corpse are not listed as further
            // corpses.
            into.Add(new JsonObject { ["name"] = name, ["position"] = Position(t.Position) });
            return;
        }
        // Roots have depth 0, so names are tested at depths 0, 1 and 2 and the walk goes no lower.
        if (depth < 2) for (int i = 0; i < t.ChildCount; i++) Corpses(t.GetChild(i), into, depth + 1);
    }

    /// <summary>
    /// Compares the written form of the rounded places, so x values 12.341 and 12.344 both read
    /// 12.34 and count as the same spot. The name plays no part in the match.
    /// </summary>
    private static bool ContainsAt(JsonArray list, Vector3 p)
    {
        string at = Position(p).ToJsonString();
        foreach (var n in list) if (n?["position"]?.ToJsonString() == at) return true;
        return false;
    }

    /// <summary>
    /// Makes a new array on each call, which is needed because a JSON node can have only one
    /// parent.
    /// </summary>
    private static JsonArray Position(Vector3 p) => [MathF.Round(p.X, 2), MathF.Round(p.Y, 2), MathF.Round(p.Z, 2)];
}
