using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Publisher;

/// <summary>Small helpers that build the publisher's screens from widgets.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.08f, 0.11f, 0.16f, 0.94f);
    public static readonly Color ButtonColor = new(0.22f, 0.52f, 0.86f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);

    /// <summary>A screen canvas at the scene root.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty widget under <paramref name="parent"/>.</summary>
    public static RectTransform Widget(Component parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<RectTransform>();
    }

    public static UIImage Panel(Component parent, string name, Color color)
    {
        var rt = Widget(parent, name);
        var img = rt.GameObject.AddComponent<UIImage>();
        img.Color = color;
        img.Sprite = Sprite.Rounded;
        return img;
    }

    public static UIText Text(Component parent, string name, string text, int size = 22, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Widget(parent, name);
        var t = rt.GameObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = TextColor;
        return t;
    }

    /// <summary>A button sending <paramref name="operation"/> to <paramref name="target"/>, with a centred label.</summary>
    public static UIButton Button(Component parent, string name, string label, EngineObject target, string operation, Vector2 size)
    {
        var rt = Widget(parent, name);
        rt.SizeDelta = size;
        var img = rt.GameObject.AddComponent<UIImage>();
        img.Color = ButtonColor;
        img.Sprite = Sprite.Rounded;
        var b = rt.GameObject.AddComponent<UIButton>();
        b.Bind(target, operation);
        var text = Text(rt, "Text", label, 22);
        text.RectTransform.Stretch();
        return b;
    }

    /// <summary>Places a widget at a point of its parent (0..1 on each axis) with a size.</summary>
    public static T At<T>(this T widget, float ax, float ay, Vector2 size, Vector2 offset = default) where T : Component
    {
        var rt = widget.GetComponent<RectTransform>() ?? widget.GameObject.AddComponent<RectTransform>();
        rt.Place(new Vector2(ax, ay), offset, size, new Vector2(0.5f, 0.5f));
        return widget;
    }

    /// <summary>Fills the parent less the insets.</summary>
    public static T Fill<T>(this T widget, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : Component
    {
        var rt = widget.GetComponent<RectTransform>() ?? widget.GameObject.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return widget;
    }

    /// <summary>Spans the part of the parent between two anchor points, less the insets.</summary>
    public static RectTransform Span(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, float left, float bottom, float right, float top)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }
}
