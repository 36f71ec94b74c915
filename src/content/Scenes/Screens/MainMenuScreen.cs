/*
 * Builds the main menu on a canvas of order 10, above the HUD and the inventory. A backdrop
 * carries the title and the points panel; a column of four panels stands on the left, with the
 * about and more-games panels on the right. Everything starts hidden, and Build hands the panels
 * and buttons to the menu manager, which can then show what it needs. The save button and the
 * settings window leave through out parameters because callers need them as well.
 */
using System.Numerics;
using Island.Game.Management;
using Island.Engine;
using Island.Engine.Rendering;
using Island.Engine.UI;
using Island.Game.World;
using Island.Packages.Inventory.UI;
using Island.Voxel;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The main menu: title, start, save, settings, character, about, store and more-games panels.</summary>
internal static class MainMenuScreen
{
    /// <summary>
    /// Returns the canvas object. The panels are built before the buttons, since a button needs its
    /// parent panel, and some need another panel or window as their target.
    /// </summary>
    internal static SceneObject Build(MenuManager menu, SaveLoadManagerVt save, SoundManager sound, StatsManager stats, EnvironmentManager environment,
        out UIButton saveButton, out UIWindow settings)
    {
        var canvas = UIFactory.CreateCanvas("MainMenuCanvas", 10);
        var root = canvas.Transform;
        var bg = UIFactory.CreatePanel(root, "bg", Backdrop, Sprite.Square);
        bg.RectTransform.Stretch();
        // The title and the points panel are children of the backdrop, so this one switch covers
        // them. The column panels hang from the root and are switched one by one.
        bg.GameObject.SetActive(false);
        var title = Label(bg.Transform, "Title", "岛屿求生", "Island Survival", 56);
        // Right of centre and high: clear of the menu column on the left at 4:3 too.
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(160f, -40f), new Vector2(700f, 80f));

        var left = new Vector2(0f, 0.5f);
        // Offsets are to the panel's vertical centre, so this panel covers 40 to 310 around the
        // screen's middle line. The ones below cover -60 to 30, -170 to -80 and -280 to -190;
        // changing a height means moving its neighbours.
        var start = Panel(root, "StartMain", PanelColor, left, new Vector2(200f, 175f), new Vector2(320f, 270f), active: false);
        var character = Panel(root, "CharacterMain", PanelColor, left, new Vector2(200f, -15f), new Vector2(320f, 90f), active: false);
        var social = Panel(root, "SocialMain", PanelColor, left, new Vector2(200f, -125f), new Vector2(320f, 90f), active: false);
        var store = Panel(root, "StoreMain", PanelColor, left, new Vector2(200f, -235f), new Vector2(320f, 90f), active: false);
        // The about panel opens right of the menu column, the more-games button sits in the corner below it.
        var about = Panel(root, "AboutMain", PanelColor, new Vector2(1f, 0.5f), new Vector2(-30f, 20f), new Vector2(480f, 330f), active: false);
        var more = Panel(root, "MoreMain", PanelColor, new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(220f, 90f), active: false);
        // Has to come before the Settings button below, which calls Show on this window.
        settings = SettingsScreen.Build(root, save, sound, environment);
        // On the menu's backdrop: shown and hidden with the menu.
        PointsPanel(bg.Transform, stats);

        var top = new Vector2(0.5f, 1f);
        var middle = new Vector2(0.5f, 0.5f);
        var wide = new Vector2(280f, 60f);
        // Three buttons 60 high at steps of 80: the last starts at -185 and ends at -245, inside
        // the panel's height of 270.
        var startBtn = Button(start.Transform, "StartMainBtn", "开始游戏", "Start", menu, "VtGameStart", top, new Vector2(0f, -25f), wide);
        saveButton = Button(start.Transform, GameManagers.SaveButtonObject, "保存游戏", "Save game", save, nameof(SaveLoadManagerVt.VtSaveFromMenu), top, new Vector2(0f, -105f), wide);
        Button(start.Transform, "SettingsBtn", "设置", "Settings", settings, nameof(UIWindow.Show), top, new Vector2(0f, -185f), wide);
        var characterBtn = Button(character.Transform, "CharacterMainBtn", "选择角色", "Character", menu, "OpenCharacterMenu", middle, Vector2.Zero, wide);
        // The target is the panel object itself, and the trailing value is the argument for the
        // call: true opens the panel here, and the panel's own Close button passes false.
        var socialBtn = Button(social.Transform, "SocialMainBtn", "关于", "About", about.GameObject, "SetActive", middle, Vector2.Zero, wide, true);
        var storeBtn = Button(store.Transform, "StoreMainBtn", "商店", "Store", menu, "OpenStore", middle, Vector2.Zero, wide);
        Button(more.Transform, "MoreBtn", "更多游戏", "More games", menu, nameof(MenuManager.Call902), middle, Vector2.Zero, new Vector2(200f, 60f));
        Label(about.Transform, "Text", "在岛屿上生存、建造和探索。", "Survive, build and explore on the island.", 26)
            .RectTransform.Stretch(30f, 90f, 30f, 30f);
        Button(about.Transform, "Close", "关闭", "Close", about.GameObject, "SetActive", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 56f), false);

        menu.MainMenuCanvas = canvas.GameObject;
        menu.bg = bg.GameObject;
        menu.StartMain = start.GameObject;
        menu.CharacterMain = character.GameObject;
        menu.SocialMain = social.GameObject;
        menu.StoreMain = store.GameObject;
        menu.AboutMain = about.GameObject;
        menu.MoreMain = more.GameObject;
        menu.StartMainBtn = startBtn;
        menu.CharacterMainBtn = characterBtn;
        menu.SocialMainBtn = socialBtn;
        menu.StoreMainBtn = storeBtn;
        // Switching this one canvas off takes the backdrop, the panels and the settings window
        // with it, since all were built under its root. HudScreen.Build sets the opposite list,
        // guiToEnableOnStart.
        menu.guiToDisableOnGame = [canvas.GameObject];
        return canvas.GameObject;
    }

    /// <summary>The best day's points and what each kind of work pays, bottom centre, with the menu.</summary>
    private static void PointsPanel(Transform root, StatsManager stats)
    {
        // Moved 160 right of centre like the title, away from the column on the left.
        var panel = Panel(root, "PointsMain", PanelColor, new Vector2(0.5f, 0f), new Vector2(160f, 30f), new Vector2(440f, 96f));
        Label(panel.Transform, "BestLabel", "最佳积分", "Best points", 22).RectTransform.Place(new Vector2(0f, 1f), new Vector2(14f, -8f), new Vector2(150f, 34f));
        var best = UIFactory.CreateText(panel.Transform, "PointsBestMenu", "0", 26, new Color(1f, 0.85f, 0.4f), TextAnchor.MiddleLeft);
        best.RectTransform.Place(new Vector2(0f, 1f), new Vector2(170f, -8f), new Vector2(120f, 34f));
        stats.VtpointsBestMenuText = best;
        (string Chinese, string English)[] kinds = [("建造", "Build"), ("制作", "Craft"), ("挖掘", "Dig"), ("搜刮", "Loot")];
        // Filled in the order of the kinds table, which the assignment after the loop relies on:
        // building, crafting, digging, loot.
        var awards = new UIText[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Columns are 106 apart: 14, 120, 226 and 332. In the last one the award text runs
            // from 392 to 432, which just fits the panel's 440, so a fifth kind needs a wider
            // panel.
            float x = 14f + i * 106f;
            Label(panel.Transform, "Award" + kinds[i].English, kinds[i].Chinese, kinds[i].English, 18)
                .RectTransform.Place(new Vector2(0f, 0f), new Vector2(x, 10f), new Vector2(58f, 30f));
            // Left empty until the stats manager writes the award. The English word goes into the
            // object name, so it stays the same whatever language is shown.
            awards[i] = UIFactory.CreateText(panel.Transform, "Points" + kinds[i].English, "", 18, new Color(0.6f, 0.95f, 0.5f), TextAnchor.MiddleLeft);
            awards[i].RectTransform.Place(new Vector2(0f, 0f), new Vector2(x + 60f, 10f), new Vector2(40f, 30f));
        }
        (stats.VtpointsLevelBuilding, stats.VtpointsLevelCrafting, stats.VtpointsLevelDigging, stats.VtpointsLevelLoot) = (awards[0], awards[1], awards[2], awards[3]);
    }
}
