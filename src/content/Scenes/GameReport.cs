using System.Text.Json.Nodes;
using Island.Engine;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Game.Management;

namespace Island.Content.Scenes;

/// <summary>
/// The game's part of a run's report: the character menu's preview, the playing character and the suit
/// texture it wears, and the store's and achievements' state, while the scene "Game" runs.
/// </summary>
public static class GameReport
{
    private static readonly Action<JsonObject> Add = AddParts;

    /// <summary>Idempotent.</summary>
    public static void Install()
    {
        GameHost.Reporting -= Add;
        GameHost.Reporting += Add;
    }

    private static void AddParts(JsonObject root)
    {
        if (!GameEngine.HasCurrent || GameEngine.Current.Find(GameManagers.ManagerObject) is not { } manager) return;
        if (manager.GetComponent<MenuManager>() is { } menu)
        {
            root["character"] = new JsonObject
            {
                ["preview"] = EngineObject.Exists(menu.store_player) ? menu.store_player.Name : null,
                ["player"] = EngineObject.Exists(menu.mm_Character) ? menu.mm_Character.Name : null,
                ["suitTexture"] = SuitTexture(menu),
                ["browsed"] = menu.toggleCount,
                ["locked"] = EngineObject.Exists(menu.lockCharactersUiObject) && menu.lockCharactersUiObject.ActiveSelf,
            };
        }
        if (manager.GetComponent<StoreManager>() is { sm_StoreCollection: { } store })
        {
            var items = new JsonArray();
            foreach (var item in store.Items) items.Add(new JsonObject { ["item"] = item.Definition.Name, ["units"] = item.StackSize });
            foreach (var (currency, amount) in store.Currencies.Entries) items.Add(new JsonObject { ["item"] = currency.Name, ["units"] = amount });
            root["store"] = items;
        }
        if (manager.GetComponent<AchievementsManager>() is { } achievements)
        {
            var rows = new JsonArray();
            foreach (var row in achievements.Rows)
                rows.Add(new JsonObject { ["id"] = row.ID, ["complete"] = row.IsComplete, ["claimed"] = row.achievmentIsFinished });
            root["achievements"] = new JsonObject
            {
                ["total"] = EngineObject.Exists(achievements.TotalAchievementTxt) ? achievements.TotalAchievementTxt.Text : null,
                ["rows"] = rows,
            };
        }
    }

    /// <summary>The main texture of the material the kept character is dressed in.</summary>
    private static string? SuitTexture(MenuManager menu)
    {
        int index = MenuManager.IndexOfCode(menu.defaultCharacter);
        if (index < 0 || index >= menu.characterLooks.Length) return null;
        return menu.characterLooks[index]?.Material?.MainTexture?.Name;
    }
}
