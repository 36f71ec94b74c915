using System.Numerics;
using Island.Content.Items;
using Island.Engine;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.World;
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

    internal static readonly Vector2 RewardButtonSize = new(56f, 40f);
    private static readonly Color RewardColor = new(0.8f, 0.55f, 0.15f, 1f);

    public const string AimMarkObject = "AimMark";

    /// <summary>A ring with a dot at the screen centre, where the tools cast.</summary>
    private static void AimMarkAt(Transform root, MenuManager menu, UIWindow?[] covering)
    {
        var mark = UIFactory.CreateImage(root, AimMarkObject, new Color(1f, 1f, 1f, 0.85f), Sprite.Ring);
        mark.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f), new Vector2(0.5f, 0.5f));
        mark.RaycastTarget = false;
        var dot = UIFactory.CreateImage(mark.Transform, "Dot", new Color(1f, 0.3f, 0.2f, 0.95f), Sprite.Circle);
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5f, 5f), new Vector2(0.5f, 0.5f));
        dot.RaycastTarget = false;
        mark.GameObject.SetActive(false);
        var aim = root.GameObject.AddComponent<AimMark>();
        aim.Menu = menu;
        aim.Mark = mark.GameObject;
        aim.Windows = covering;
    }

    internal static void Build(MenuManager menu, SaveLoadManagerVt save, GameHud hud, InventoryWindows windows, params UIWindow?[] otherWindows)
    {
        var root = hud.Canvas.Transform;

        // Driving: the stick steers and throttles, Jump is the handbrake and Use gets out; running and boosting mean nothing.
        // Above the item bar's two rows.
        var hint = Panel(root, DriveHintObject, PanelColor, new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(520f, 44f), active: false);
        Label(hint.Transform, "Text", "驾驶中：摇杆驾驶，“跳跃”手刹，“互动”下车", "Driving: stick to drive, Jump brakes, Use gets out", 18)
            .RectTransform.Stretch(8f, 4f, 8f, 4f);
        var walking = new List<SceneObject?> { menu.BuildingButton };
        foreach (var panel in new[] { save.LeftSideActionPanel, save.RightSideActionPanel })
        {
            if (panel is null) continue;
            foreach (var button in new[] { "Button Fire1", "Button Fire2", "Button Fire3" })
                walking.Add(panel.Transform.Find(button)?.GameObject);
        }
        menu.btnToEnableOnDrive = [hint.GameObject];
        menu.btnToDisableOnDrive = [.. walking.Where(o => o != null)];
        menu.btnToDisableOnDriveExtra = [menu.BuildModeWindow];

        // Nothing is built from the water.
        menu.btnToDisableOnSwim = [menu.BuildingButton];
        menu.windowsToDisableOnSwim = [menu.BuildModeWindow];

        UIWindow?[] opened = [windows.Inventory, windows.Crafting, windows.BuildingStorage, windows.SafeStorage, windows.TruckStorage, windows.Loot];
        menu.closeOnDriveOrSwimWindows = opened;
        menu.closeOnDeathWindows = [.. opened, menu.BuildModeWindow, .. otherWindows];
        AimMarkAt(root, menu, [.. menu.closeOnDeathWindows, hud.SleepWindow, hud.SleepNotAllowed]);

        (string Name, string Chinese, string English, string Operation)[] rewards =
        [
            (RewardButtons[0], "+水", "+Water", nameof(MenuManager.WaterForAds)),
            (RewardButtons[1], "+体力", "+Energy", nameof(MenuManager.EnergyForAds)),
            (RewardButtons[2], "+生命", "+Health", nameof(MenuManager.HealthForAds)),
            (RewardButtons[3], "+珍珠", "+Pearls", nameof(MenuManager.PearlsForAds)),
        ];
        for (int i = 0; i < rewards.Length; i++)
        {
            var (name, chinese, english, operation) = rewards[i];
            // Two by two under the achievements button: clear of the build keys, the open bag's edge and the fire button.
            var place = new Vector2(i % 2 == 0 ? -204f : -144f, -218f - (i / 2) * 46f);
            var b = Button(root, name, chinese, english, menu, operation, new Vector2(1f, 1f), place, RewardButtonSize);
            b.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.FontSize = 15;
            b.GetComponent<UIPanel>()!.Color = RewardColor;
        }
    }
}
