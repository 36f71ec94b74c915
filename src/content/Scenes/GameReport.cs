/*
 * Adds five named sections to the host's report, each built as JSON from live objects when its
 * callback runs. Register hands GameHost the callbacks: four start from the manager object and
 * look up the component they need, while the creature section searches the engine for its
 * register. A callback gives null when its source is not found, so registration does not need the
 * scene to be built first. The builders only read values, except CreatureGroups, which also prunes
 * the groups it counts.
 */
using System.Text.Json.Nodes;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Host;
using Island.Packages.Inventory;
using Island.Game.Management;

namespace Island.Content.Scenes;

/// <summary>
/// The game's part of a run's report: the character menu's preview, the playing character and the suit
/// texture it wears, the level, experience and points, and the store's and achievements' state, while the scene "Game" runs.
/// </summary>
public static class GameReport
{
    /// <summary>Idempotent: a second registration replaces the first.</summary>
    public static void Register()
    {
        GameHost.AddReportPart("character", e => Manager(e)?.GetComponent<MenuManager>() is { } menu ? Character(menu) : null);
        GameHost.AddReportPart("stats", e => Manager(e)?.GetComponent<StatsManager>() is { } stats ? Stats(stats) : null);
        // The pattern also requires sm_StoreCollection to be set, so a manager without a
        // collection gives null, not an empty list.
        GameHost.AddReportPart("store", e => Manager(e)?.GetComponent<StoreManager>() is { sm_StoreCollection: { } store } ? Store(store) : null);
        GameHost.AddReportPart("achievements", e => Manager(e)?.GetComponent<AchievementsManager>() is { } a ? Achievements(a) : null);
        GameHost.AddReportPart("register", e => e.FindFirstOfType<TovikCreatureRegister>(false) is { } r ? CreatureGroups(r) : null);
    }

    private static JsonNode CreatureGroups(TovikCreatureRegister register)
    {
        var groups = new JsonArray();
        foreach (var g in register.ReferenceGroupObjects)
        {
            if (g is null) continue;
            // Must run before the counts are read, so they leave out destroyed objects. It changes
            // the group itself, so producing a report is not purely a read.
            g.PruneDestroyed();
            groups.Add(new JsonObject { ["name"] = g.Name, ["active"] = g.ActiveObjects.Count, ["suspended"] = g.SuspendedObjects.Count, ["made"] = g.InstancesMade, ["cycles"] = g.TotalSpawnCycles });
        }
        return new JsonObject { ["initialSpawnComplete"] = register.InitialSpawnComplete, ["groups"] = groups };
    }

    private static SceneObject? Manager(GameEngine engine) => engine.Find(GameManagers.ManagerObject);

    /// <summary>
    /// A missing character gives a null name, while a missing lock panel gives false for "locked".
    /// </summary>
    private static JsonNode Character(MenuManager menu) => new JsonObject
    {
        ["preview"] = EngineObject.Exists(menu.store_player) ? menu.store_player.Name : null,
        ["player"] = EngineObject.Exists(menu.mm_Character) ? menu.mm_Character.Name : null,
        ["suitTexture"] = SuitTexture(menu),
        ["browsed"] = menu.toggleCount,
        ["locked"] = EngineObject.Exists(menu.lockCharactersUiObject) && menu.lockCharactersUiObject.ActiveSelf,
    };

    /// <summary>Every award adds to the points and the experience alike; a level reached starts its experience from zero.</summary>
    private static JsonNode Stats(StatsManager stats) => new JsonObject
    {
        ["level"] = stats.Vtlevel,
        ["experience"] = stats.Vtexperience,
        ["points"] = stats.Vtpoints,
        ["health"] = stats.Vthealth,
        ["energy"] = stats.Vtenergy,
        ["water"] = stats.Vtwater,
    };

    /// <summary>
    /// Items and currencies share one flat array and the same two keys, items first. Nothing is
    /// merged: stacks of 5 and 3 of one item give two rows, not one of 8.
    /// </summary>
    private static JsonNode Store(ItemCollection store)
    {
        var items = new JsonArray();
        foreach (var item in store.Items) items.Add(new JsonObject { ["item"] = item.Definition.Name, ["units"] = item.StackSize });
        foreach (var (currency, amount) in store.Currencies.Entries) items.Add(new JsonObject { ["item"] = currency.Name, ["units"] = amount });
        return items;
    }

    private static JsonNode Achievements(AchievementsManager achievements)
    {
        var rows = new JsonArray();
        foreach (var row in achievements.Rows)
            rows.Add(new JsonObject { ["id"] = row.ID, ["complete"] = row.IsComplete, ["claimed"] = row.achievmentIsFinished });
        return new JsonObject
        {
            ["total"] = EngineObject.Exists(achievements.TotalAchievementTxt) ? achievements.TotalAchievementTxt.Text : null,
            ["rows"] = rows,
        };
    }

    /// <summary>The main texture of the material the kept character is dressed in.</summary>
    private static string? SuitTexture(MenuManager menu)
    {
        // The character code becomes an index into characterLooks; with 3 looks only 0 to 2 pass
        // the check below. A missing look, material or texture also ends in null.
        int index = MenuManager.IndexOfCode(menu.defaultCharacter);
        if (index < 0 || index >= menu.characterLooks.Length) return null;
        return menu.characterLooks[index]?.Material?.MainTexture?.Name;
    }
}
