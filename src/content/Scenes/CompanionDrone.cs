using System.Numerics;
using Island.Content.Characters;
using Island.Content.Items;
using Island.Content.Scenes.Screens;
using Island.Engine;
using Island.Game.World;
using Island.Voxel;

namespace Island.Content.Scenes;

/// <summary>The companion drone in the game scene, its window with the expeditions and the drone's storage window.</summary>
public static class CompanionDrone
{
    public const string StorageWindowName = "AiStorageWindow";
    /// <summary>Where the drone waits before a character arrives, and where it flies while the character drives.</summary>
    public static readonly Vector3 StartOffset = new(2f, 3f, -2f);
    public static readonly Vector3 EscapeOffset = new(-30f, 60f, -40f);

    /// <summary>Short, middle and long searches: the longer ones find rarer things and need a higher level.</summary>
    public static readonly DroneScreen.Expedition[] Expeditions =
    [
        new(ItemTable.Wood, 10, ItemTable.Stone, 10, 0, 15, 1),
        new(ItemTable.IronOre, 8, ItemTable.MetalParts, 4, 1, 0, 3),
        new(ItemTable.Electronics, 3, ItemTable.Gemstone, 2, 4, 0, 6),
    ];

    public static AiWindow Place(GameManagerParts parts)
    {
        AiWindow? window = null;
        // Held so the window's components find their fields set when they wake.
        GameEngine.Current.Build(() =>
        {
            var home = IslandGenerator.HomePosition;
            var drone = DroneTemplate.Create(home + StartOffset);
            drone.menuManager = parts.Menu;
            drone.statsManager = parts.Stats;
            drone.escapePoint = home + EscapeOffset;
            var storageWindow = InventoryWindowsBuilder.BuildStorageWindow(parts.Windows.Canvas.Transform, StorageWindowName,
                "无人机储物箱/DRONE STORAGE", parts.Collections.AiStorage, parts.Collections.Inventory);
            storageWindow.HideSilently();
            // The window with the inventory windows (above the skill bars), the countdown on the HUD.
            window = DroneScreen.Build(parts.Windows.Canvas.Transform, parts.Hud.Canvas.Transform, Expeditions, parts.Items, parts.Stats, drone,
                parts.Collections.AiStorage, parts.Collections.AiStorageSaver, storageWindow);
            drone.CompanionWindow = window.window;
            parts.Windows.Hotkeys.Closable(window.window!).Closable(storageWindow);
        });
        if (parts.SaveLoad.GameDataLoaded) window!.InitItems();
        return window!;
    }
}
