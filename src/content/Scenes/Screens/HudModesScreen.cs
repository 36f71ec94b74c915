using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Packages.Inventory.UI;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>
/// What the HUD changes while driving, swimming and after death, and the four rewarded-video buttons
/// (top right, under the achievements button).
/// </summary>
internal static class HudModesScreen
{
    public const string DriveHintObject = "DriveHint";
    public static readonly string[] RewardButtons = ["WaterForAdsBtn", "EnergyForAdsBtn", "HealthForAdsBtn", "PearlsForAdsBtn"];

    internal static void Build(MenuManager menu, SaveLoadManagerVt save, GameHud hud, InventoryWindows windows, params UIWindow?[] otherWindows)
    {
        var root = hud.Canvas.Transform;

        // Driving: the stick steers and throttles, Jump is the handbrake and Use gets out; running and boosting mean nothing.
        var hint = Panel(root, DriveHintObject, PanelColor, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(520f, 44f), active: false);
        Label(hint.Transform, "Text", "驾驶中：摇杆驾驶，“跳跃”手刹，“互动”下车", "Driving: stick to drive, Jump brakes, Use gets out", 18)
            .RectTransform.Stretch(8f, 4f, 8f, 4f);
        var walking = new List<SceneObject?> { menu.BuildingButton };
        foreach (var panel in new[] { save.LeftSideActionPanel, save.RightSideActionPanel })
        {
            if (panel is null) continue;
            walking.Add(panel.Transform.Find("Button Fire2")?.GameObject);
            walking.Add(panel.Transform.Find("Button Fire3")?.GameObject);
        }
        menu.btnToEnableOnDrive = [hint.GameObject];
        menu.btnToDisableOnDrive = [.. walking];
        menu.btnToDisableOnDriveExtra = [menu.BuildModeWindow];

        // Nothing is built from the water.
        menu.btnToDisableOnSwim = [menu.BuildingButton];
        menu.windowsToDisableOnSwim = [menu.BuildModeWindow];

        UIWindow?[] opened = [windows.Inventory, windows.Crafting, windows.BuildingStorage, windows.SafeStorage, windows.TruckStorage, windows.Loot];
        menu.closeOnDriveOrSwimWindows = opened;
        menu.closeOnDeathWindows = [.. opened, menu.BuildModeWindow, .. otherWindows];

        (string Name, string Chinese, string English, string Operation)[] rewards =
        [
            (RewardButtons[0], "+ 水分", "+ Water", nameof(MenuManager.WaterForAds)),
            (RewardButtons[1], "+ 体力", "+ Energy", nameof(MenuManager.EnergyForAds)),
            (RewardButtons[2], "+ 生命", "+ Health", nameof(MenuManager.HealthForAds)),
            (RewardButtons[3], "+ 珍珠", "+ Pearls", nameof(MenuManager.PearlsForAds)),
        ];
        for (int i = 0; i < rewards.Length; i++)
        {
            var (name, chinese, english, operation) = rewards[i];
            // One column clear of the build keys on the right and of the open bag's edge.
            var b = Button(root, name, chinese, english, menu, operation, new Vector2(1f, 1f), new Vector2(-144f, -218f - i * 46f), new Vector2(116f, 40f));
            b.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.FontSize = 18;
        }
    }
}
