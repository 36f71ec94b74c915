/*
 * Builds the three pieces of the sleep dialogue and stores them in the environment manager, which
 * also handles all their buttons. The question and the refusal are UIWindow panels; the sleeping
 * overlay is a plain object switched through its active state. All three are hidden before Build
 * hands them over, and the same three are returned to the caller.
 */
using System.Numerics;
using Island.Game.World;
using Island.Engine;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;
using Island.Voxel;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The sleep question, the refusal by day and the sleeping overlay.</summary>
internal static class SleepScreen
{
    internal static (UIWindow Sleep, UIWindow NotAllowed, SceneObject Intro) Build(Transform root, EnvironmentManager environment)
    {
        var middle = new Vector2(0.5f, 0.5f);
        var sleep = Panel(root, "SleepWindow", WindowColor, middle, Vector2.Zero, new Vector2(520f, 220f));
        Label(sleep.Transform, "Text", "在床上睡到天亮？", "Sleep until the morning?", 28).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(480f, 50f));
        Button(sleep.Transform, "SleepBtn", "睡觉", "Sleep", environment, nameof(EnvironmentManager.Vtsleep), new Vector2(0.5f, 0f), new Vector2(-110f, 50f), new Vector2(180f, 56f));
        // Closing goes through the manager, as on the refusal window, so one method serves both
        // close buttons and neither window hides itself directly.
        Button(sleep.Transform, "Close", "关闭", "Close", environment, nameof(EnvironmentManager.CloseSleepWindows), new Vector2(0.5f, 0f), new Vector2(110f, 50f), new Vector2(180f, 56f));
        var sleepWindow = sleep.GameObject.AddComponent<UIWindow>();

        var refused = Panel(root, "SleepNotAllowed", WindowColor, middle, Vector2.Zero, new Vector2(520f, 200f));
        Label(refused.Transform, "Text", "只能在夜里睡觉。", "You can only sleep at night.", 28).RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(480f, 50f));
        Button(refused.Transform, "Close", "关闭", "Close", environment, nameof(EnvironmentManager.CloseSleepWindows), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(180f, 56f));
        var refusedWindow = refused.GameObject.AddComponent<UIWindow>();

        // Stretched over its whole parent; the alpha of 0.92 leaves the scene faintly visible
        // behind the text.
        var intro = UIFactory.CreatePanel(root, "SleepIntro", new Color(0f, 0f, 0.02f, 0.92f), Sprite.Square);
        intro.RectTransform.Stretch();
        Label(intro.Transform, "Text", "睡觉中…", "Sleeping…", 36).RectTransform.Place(middle, Vector2.Zero, new Vector2(600f, 60f));
        intro.GameObject.SetActive(false);

        sleepWindow.HideSilently();
        refusedWindow.HideSilently();
        environment.sleepUI = sleepWindow;
        environment.sleepNotAllowed = refusedWindow;
        environment.sleepIntro = intro.GameObject;
        return (sleepWindow, refusedWindow, intro.GameObject);
    }
}
