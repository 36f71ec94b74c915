/*
 * Builds the death page and returns its controller. The controller is added to the canvas while
 * the page beneath it is what gets hidden, so the component's object stays active when the page is
 * closed. The two buttons call the controller by method name, and the controller is given the
 * menu, the player's inventory and a short list of consumables to work with.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Engine;
using Island.Packages.Inventory;
using Island.Engine.UI;
using Island.Voxel;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The death page with its video and close buttons.</summary>
internal static class DeathPageScreen
{
    internal static DeathPageController Build(MenuManager menu, PlayerCollections collections, ItemDatabase items)
    {
        var canvas = UIFactory.CreateCanvas("DeathPageCanvas", 150);
        var page = UIFactory.CreatePanel(canvas.Transform, "DeathPage", new Color(0.12f, 0f, 0f, 0.85f), Sprite.Square);
        page.RectTransform.Stretch();
        Label(page.Transform, "Title", "你死了", "You died", 56).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(800f, 80f));
        Label(page.Transform, "Text", "观看视频，下次开始时获得死亡补偿。", "Watch a video for a death compensation at your next start.", 24)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 40f));
        var controller = canvas.GameObject.AddComponent<DeathPageController>();
        Button(page.Transform, "DeathVideoBtn", "观看视频", "Watch video", controller, nameof(DeathPageController.GetItem),
            new Vector2(0.5f, 0.5f), new Vector2(-150f, -60f), new Vector2(260f, 64f));
        Button(page.Transform, "DeathCloseBtn", "关闭", "Close", controller, nameof(DeathPageController.HideDeathPage),
            new Vector2(0.5f, 0.5f), new Vector2(150f, -60f), new Vector2(260f, 64f));
        controller.m_DeathPage = page.GameObject;
        controller.menuManager = menu;
        controller.inventory = collections.Inventory;
        // Takes the first two consumables in the database's own order, so reordering the items
        // changes which ones are used. With fewer than two, the array is simply shorter. ToArray
        // fixes the choice at build time.
        controller.items = items.All.Where(d => d.Category == ItemCategory.Consumable).Take(2).ToArray();
        page.GameObject.SetActive(false);
        return controller;
    }
}
