/*
 * Builds the on-screen touch controls under a given parent: a pad whose knob is handed to a
 * joystick component, and a panel of round buttons filled from a table of names, axes, labels and
 * places. Both methods return the root object they made, with its components already set up. The
 * tutorial later looks up the fire button by its object name, so the names count as much as the
 * layout.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.UI;
using Island.Voxel;
using static Island.Content.Scenes.Screens.Widgets;

namespace Island.Content.Scenes.Screens;

/// <summary>The on-screen stick and action buttons.</summary>
internal static class TouchLayout
{
    internal static SceneObject Stick(Transform root, string name, Vector2 anchor, Vector2 position)
    {
        var pad = UIFactory.CreateImage(root, name, TouchColor, Sprite.Circle);
        pad.RectTransform.Place(anchor, position, new Vector2(200f, 200f), new Vector2(0.5f, 0.5f));
        var knob = UIFactory.CreateImage(pad.Transform, "Knob", new Color(1f, 1f, 1f, 0.45f), Sprite.Circle);
        // Lets touches through to the pad, which carries the joystick component.
        knob.RaycastTarget = false;
        knob.RectTransform.SizeDelta = new Vector2(80f, 80f);
        var stick = pad.GameObject.AddComponent<TouchJoystick>();
        stick.Knob = knob.RectTransform;
        stick.Radius = 80f;
        return pad.GameObject;
    }

    /// <summary>
    /// The side factor mirrors the panel: with 1 Jump sits at x 60 and Action at -50, with -1 they
    /// sit at -60 and 50.
    /// </summary>
    internal static SceneObject Actions(Transform root, string name, Vector2 anchor, float side)
    {
        var panel = UIFactory.CreateRect(root, name);
        // Clear of a centred window such as the open bag.
        panel.Place(anchor, new Vector2(side * 150f, 150f), new Vector2(260f, 260f), new Vector2(0.5f, 0.5f));
        (string Button, string Axis, string Chinese, string English, Vector2 Pos)[] buttons =
        [
            ("Jump", "Jump", "跳跃", "Jump", new Vector2(side * 60f, -60f)),
            ("Action", "", "互动", "Use", new Vector2(-side * 50f, -50f)),
            ("Fire2", "Fire2", "加速", "Boost", new Vector2(side * 60f, 50f)),
            ("Fire3", "Fire3", "奔跑", "Run", new Vector2(-side * 50f, 60f)),
            ("Fire1", "Fire1", "射击", "Fire", new Vector2(side * 60f, 160f)),
        ];
        foreach (var (button, axis, chinese, english, pos) in buttons)
        {
            // TutorialScreen.FirePointer searches for "Button Fire1", so keep this prefix and that
            // name in step.
            var img = UIFactory.CreateImage(panel.Transform, "Button " + button, TouchColor, Sprite.Circle);
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), pos, new Vector2(90f, 90f));
            var tb = img.GameObject.AddComponent<TouchButton>();
            tb.ButtonName = button;
            tb.AxisName = axis;
            Label(img.Transform, "Text", chinese, english, 22).RectTransform.Stretch();
        }
        return panel.GameObject;
    }
}
