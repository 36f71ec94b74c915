using System.Numerics;
using Island.Content.Items;
using Island.Game.Management;
using Island.Engine;
using Island.Packages.Inventory;
using Island.Engine.UI;
using Island.Voxel;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The inventory windows and the skill bars.</summary>
internal static class InventoryScreen
{
    /// <summary>The canvas, and the windows' build to run part by part (<see cref="Wire"/> after the last).</summary>
    internal static InventoryWindowsBuilder.Staged Start(PlayerCollections collections, ItemDatabase items)
    {
        var canvas = UIFactory.CreateCanvas("InventoryCanvas", 5);
        return InventoryWindowsBuilder.Start(canvas, collections, items, RecipeTable.Create(items), NoticeTexts.Create());
    }

    /// <summary>Hands the built windows to the menu and the save.</summary>
    internal static InventoryWindows Wire(InventoryWindows w, MenuManager menu, SaveLoadManagerVt save)
    {
        var canvas = w.Canvas;
        menu.SkillBarInventory = w.SkillBarInventory;
        menu.SkillBarBuilding = w.SkillBarBuilding;
        menu.SkillBarEquip = w.SkillBarEquip;
        menu.SkillBarBuildIcon = w.SkillBarBuilding;
        save.skillInventoryLayout = w.ItemBar.Layout;
        save.skillBuildingLayout = w.BuildingBar.Layout;
        save.skillEquipeLayout = w.EquipBar.Layout;
        // The building bar is the build mode's icon row too.
        save.skillBuildIconLayout = w.BuildingBar.Layout;
        menu.guiToEnableOnStart = [.. menu.guiToEnableOnStart, canvas.GameObject];
        // The build help makes way for a window the player opens (it would lie over the bag).
        foreach (var window in w.Windows)
            if (!ReferenceEquals(window, w.SkillBarInventory) && !ReferenceEquals(window, w.SkillBarBuilding) && !ReferenceEquals(window, w.SkillBarEquip))
                window.Shown += _ => { if (menu.BuildModeWindow is { } help && help.IsAlive) help.Hide(); };
        return w;
    }
}
