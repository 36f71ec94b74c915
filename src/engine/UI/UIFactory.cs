/*
 * Assembles ready-made widget trees from scene objects and components, and keeps no state of its
 * own. CreateRect is the base step: it makes the object, parents it and gives it a rectangle; the
 * panel, image and text builders add one graphic to that, and the larger builders combine these
 * and return the component the caller will use. Child order matters, because UISystem draws
 * children in creation order and hit-tests them in reverse. A control sits on the object that its
 * parts hang from, since a hit on a part is resolved by climbing the parents to the nearest
 * enabled Selectable.
 */
using System.Numerics;

namespace Island.Engine.UI;

/// <summary>Builds common widgets with their parts (rectangle, graphics, label) under a parent.</summary>
public static class UIFactory
{
    /// <summary>A screen canvas at the root of the active scene (or under <paramref name="parent"/>).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty widget object with a rectangle.</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var o = new SceneObject(name);
        // The layer is copied once, here; changing the parent's layer later does not reach this
        // object through this code.
        o.Layer = parent.GameObject.Layer;
        o.Transform.SetParent(parent, false);
        return o.AddComponent<RectTransform>();
    }

    public static UIPanel CreatePanel(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name);
        var p = rt.GameObject.AddComponent<UIPanel>();
        p.Color = color;
        p.Sprite = sprite;
        return p;
    }

    public static UIImage CreateImage(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name);
        var i = rt.GameObject.AddComponent<UIImage>();
        i.Color = color;
        i.Sprite = sprite;
        return i;
    }

    public static UIText CreateText(Transform parent, string name, string text, int fontSize = 24, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(parent, name);
        var t = rt.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        // The parameter is nullable because a Color value such as white cannot be a compile-time
        // default; null means white.
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button: a rounded background, a centred label child named "Text", and one binding when a target is given.</summary>
    public static UIButton CreateButton(Transform parent, string name, string label, EngineObject? target = null, string operation = "",
        MessageArg argument = default, Color? color = null, int fontSize = 24)
    {
        var bg = CreatePanel(parent, name, color ?? new Color(0.18f, 0.45f, 0.75f), Sprite.Rounded);
        bg.RectTransform.SizeDelta = new Vector2(200f, 60f);
        var button = bg.GameObject.AddComponent<UIButton>();
        // Both parts are required: dispatching a binding without a target only logs a warning, and
        // one with an empty operation does nothing. Otherwise the button is returned without this
        // binding.
        if (target != null && operation.Length > 0) button.Bind(target, operation, argument);
        var text = CreateText(bg.Transform, "Text", label, fontSize, Color.White);
        text.RectTransform.Stretch();
        return button;
    }

    /// <summary>A toggle: a box with a check mark child ("Checkmark") and a label to its right.</summary>
    public static UIToggle CreateToggle(Transform parent, string name, string label, bool isOn = false, int fontSize = 22)
    {
        var root = CreateRect(parent, name);
        root.SizeDelta = new Vector2(240f, 40f);
        // A light-edged dark box with a bright tick: a white box alone read as a blank button on dark windows.
        var box = CreatePanel(root.Transform, "Background", new Color(0.75f, 0.8f, 0.88f), Sprite.Rounded);
        box.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
        // Created before the check mark so that the tick is drawn over it; the inset of 3 on each
        // side leaves the lighter box showing as a rim.
        var inner = CreatePanel(box.Transform, "Inner", new Color(0.16f, 0.19f, 0.24f), Sprite.Rounded);
        inner.RectTransform.Stretch(3, 3, 3, 3);
        inner.RaycastTarget = false;
        var check = CreateImage(box.Transform, "Checkmark", new Color(0.4f, 0.95f, 0.5f), Sprite.Check);
        check.RectTransform.Stretch(4, 4, 4, 4);
        check.RaycastTarget = false;
        var text = CreateText(root.Transform, "Label", label, fontSize, Color.White, TextAnchor.MiddleLeft);
        // The box is 36 wide at the left edge, so starting the label at 46 leaves a gap of 10.
        text.RectTransform.Stretch(left: 46f);
        // The control goes on the root rather than the box, so that a hit on either the box or the
        // label climbs to it.
        var toggle = root.GameObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider: background, fill ("Fill") and handle ("Handle").</summary>
    public static UISlider CreateSlider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var bg = CreatePanel(parent, name, new Color(0.2f, 0.2f, 0.2f, 0.8f), Sprite.Rounded);
        bg.RectTransform.SizeDelta = new Vector2(300f, 24f);
        var fill = CreatePanel(bg.Transform, "Fill", new Color(0.3f, 0.7f, 1f), Sprite.Rounded);
        // Fill and handle both ignore the pointer, so a press on them lands on the background, the
        // object that carries the slider.
        fill.RaycastTarget = false;
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handle = CreatePanel(bg.Transform, "Handle", Color.White, Sprite.Circle);
        handle.RaycastTarget = false;
        handle.RectTransform.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 12f));
        var slider = bg.GameObject.AddComponent<UISlider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The limits go in before the value, so the value is applied against the caller's range
        // and not the defaults.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A vertical scroll list: viewport, content with a vertical layout that fits its children.</summary>
    public static UIScrollView CreateScrollList(Transform parent, string name, Vector2 size, float spacing = 8f)
    {
        var view = CreatePanel(parent, name, new Color(0f, 0f, 0f, 0.35f));
        view.RectTransform.SizeDelta = size;
        // No UIMask is needed: UISystem clips the children of an enabled scroll view, for drawing
        // and for hits alike.
        var scroll = view.GameObject.AddComponent<UIScrollView>();
        var content = CreateRect(view.Transform, "Content");
        // Rows belong under this object, not under the view. It starts as tall as the view; the
        // layout group below then fits it to its rows when UISystem runs the layout.
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, size.Y));
        var layout = content.GameObject.AddComponent<UILayoutGroup>();
        layout.Kind = LayoutKind.Vertical;
        layout.Spacing = spacing;
        layout.ControlChildSize = true;
        layout.FitContent = true;
        layout.Padding = new RectOffset(8, 8, 8, 8);
        scroll.Content = content;
        return scroll;
    }

    /// <summary>The on-screen stick (bottom left) and the Jump, Action, Fire2 and Fire3 buttons (bottom right) on their own canvas.</summary>
    public static Canvas CreateTouchControls(string name = "TouchControls", int sortingOrder = -100)
    {
        // At the default order of -100, screen canvases with a higher order are drawn over these
        // controls and are hit-tested before them.
        var canvas = CreateCanvas(name, sortingOrder);
        var pad = CreateImage(canvas.Transform, "Joystick", new Color(1f, 1f, 1f, 0.18f), Sprite.Circle);
        pad.RectTransform.Place(Vector2.Zero, new Vector2(150f, 150f), new Vector2(200f, 200f), new Vector2(0.5f, 0.5f));
        var knob = CreateImage(pad.Transform, "Knob", new Color(1f, 1f, 1f, 0.45f), Sprite.Circle);
        // Lets presses on the knob reach the pad, which holds the stick.
        knob.RaycastTarget = false;
        knob.RectTransform.SizeDelta = new Vector2(80f, 80f);
        var stick = pad.GameObject.AddComponent<TouchJoystick>();
        stick.Knob = knob.RectTransform;
        // Also the knob's furthest travel. A pointer 40 canvas units right of the pad's centre
        // gives 40 / 80 = 0.5 on the horizontal axis and moves the knob 40 units; beyond 80 the
        // value stays at length 1.
        stick.Radius = 80f;
        (string Button, string Axis, string Label, Vector2 Pos)[] buttons =
        [
            ("Jump", "Jump", "跳跃", new Vector2(-90f, 90f)),
            ("Action", "", "互动", new Vector2(-200f, 70f)),
            ("Fire2", "Fire2", "加速", new Vector2(-90f, 200f)),
            ("Fire3", "Fire3", "奔跑", new Vector2(-200f, 180f)),
        ];
        foreach (var (button, axis, label, pos) in buttons)
        {
            var img = CreateImage(canvas.Transform, "Button " + button, new Color(1f, 1f, 1f, 0.22f), Sprite.Circle);
            // Positions count from the bottom-right corner, so x is negative. Jump and Fire2 are
            // 110 apart vertically and 90 across, which leaves 20 between them.
            img.RectTransform.Place(new Vector2(1f, 0f), pos, new Vector2(90f, 90f), new Vector2(0.5f, 0.5f));
            var tb = img.GameObject.AddComponent<TouchButton>();
            tb.ButtonName = button;
            // An empty name, as for Action, makes TouchButton write only the button; the others
            // also hold their axis at 1 while pressed.
            tb.AxisName = axis;
            var t = CreateText(img.Transform, "Text", label, 22, new Color(1f, 1f, 1f, 0.8f));
            t.RectTransform.Stretch();
        }
        return canvas;
    }
}
