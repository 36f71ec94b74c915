/*
 * Builds the window that tells a player driving is premium, together with the LevelLockUi
 * component that controls it. Build puts that component on a scene object of its own beside the
 * panel, not on the panel, and gives it the menu manager and the window before returning it.
 */
using System.Numerics;
using Island.Engine;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory.UI;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The driving gate and its premium window, shown when a player without premium tries to drive.</summary>
public static class PremiumGateScreen
{
    public const string WindowName = "PremiumWindow";

    internal static LevelLockUi Build(Transform root, MenuManager menu)
    {
        var gate = new SceneObject("LevelLockUi").AddComponent<LevelLockUi>();
        gate.Transform.SetParent(root, false);
        gate.menuManager = menu;
        var panel = Panel(root, WindowName, WindowColor, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 240f));
        Label(panel.Transform, "Text", "驾驶卡车需要高级版：在商店观看三个高级视频即可解锁。",
            "Driving the truck is a premium feature: watch three premium videos in the store to unlock it.", 24)
            .RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(520f, 110f));
        Button(panel.Transform, "Close", "关闭", "Close", gate, nameof(LevelLockUi.ClosePremiumWindow),
            new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(180f, 56f));
        var window = panel.GameObject.AddComponent<UIWindow>();
        // Hidden before the gate receives it, so the caller gets a gate whose window starts
        // closed.
        window.HideSilently();
        gate.PremiumWindow = window;
        return gate;
    }
}
