/*
 * Creates interface widgets in code and positions them in their parents. The preset enums are
 * turned into anchor and pivot fractions, with x running to the right and y upward, by the
 * RectTransform extensions. Every Add method passes through CreateRectTransformObject, which makes
 * the object and applies size, anchor, pivot and edge offsets in that order, and then attaches its
 * component. Composite widgets call the same helpers again for their child objects. Each Add
 * method returns null, having created nothing, when its parent is null.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Framework.Core;

public enum AnchorPresets
{
    /// <summary>
    /// The nine point presets set both anchors to one spot, so the widget keeps its own size; the
    /// later stretch presets spread them along one or both axes.
    /// </summary>
    TopLeft = 0, TopCenter = 1, TopRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    BottomLeft = 6, BottonCenter = 7, BottomRight = 8, BottomStretch = 9,
    VertStretchLeft = 10, VertStretchRight = 11, VertStretchCenter = 12,
    HorStretchTop = 13, HorStretchMiddle = 14, HorStretchBottom = 15, StretchAll = 16,
}

/// <summary>
/// Values 0 to 8 run row by row from the top, in the same order as the first nine anchor presets.
/// </summary>
public enum PivotPresets { TopLeft = 0, TopCenter = 1, TopRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

/// <summary>Places a widget's rectangle in its parent by anchor and pivot presets.</summary>
public static class RectTransformExtensions
{
    /// <summary>
    /// HorStretchTop, for example, gives anchors (0, 1) and (1, 1): the width follows the parent
    /// while the height stays the widget's own.
    /// </summary>
    public static void SetAnchor(this RectTransform source, AnchorPresets preset, int offsetX = 0, int offsetY = 0)
    {
        // Set before the preset is looked up, so the offset applies even when the anchors stay as
        // they are.
        source.AnchoredPosition = new Vector2(offsetX, offsetY);
        (Vector2 min, Vector2 max)? anchors = preset switch
        {
            AnchorPresets.TopLeft => (new(0f, 1f), new(0f, 1f)),
            AnchorPresets.TopCenter => (new(0.5f, 1f), new(0.5f, 1f)),
            AnchorPresets.TopRight => (new(1f, 1f), new(1f, 1f)),
            AnchorPresets.MiddleLeft => (new(0f, 0.5f), new(0f, 0.5f)),
            AnchorPresets.MiddleCenter => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
            AnchorPresets.MiddleRight => (new(1f, 0.5f), new(1f, 0.5f)),
            AnchorPresets.BottomLeft => (new(0f, 0f), new(0f, 0f)),
            AnchorPresets.BottonCenter => (new(0.5f, 0f), new(0.5f, 0f)),
            AnchorPresets.BottomRight => (new(1f, 0f), new(1f, 0f)),
            AnchorPresets.VertStretchLeft => (new(0f, 0f), new(0f, 1f)),
            AnchorPresets.VertStretchRight => (new(1f, 0f), new(1f, 1f)),
            AnchorPresets.VertStretchCenter => (new(0.5f, 0f), new(0.5f, 1f)),
            AnchorPresets.HorStretchTop => (new(0f, 1f), new(1f, 1f)),
            AnchorPresets.HorStretchMiddle => (new(0f, 0.5f), new(1f, 0.5f)),
            AnchorPresets.HorStretchBottom => (new(0f, 0f), new(1f, 0f)),
            AnchorPresets.StretchAll => (new(0f, 0f), new(1f, 1f)),
            _ => null, // BottomStretch only moves the anchored position
        };
        // A value with no anchor pair leaves the current anchors in place.
        if (anchors is not { } a) return;
        source.AnchorMin = a.min;
        source.AnchorMax = a.max;
    }

    /// <summary>
    /// The pivot is a fraction of the widget's own rectangle, not of the parent's; a value outside
    /// the enum leaves it unchanged.
    /// </summary>
    public static void SetPivot(this RectTransform source, PivotPresets preset)
    {
        Vector2? pivot = preset switch
        {
            PivotPresets.TopLeft => new(0f, 1f),
            PivotPresets.TopCenter => new(0.5f, 1f),
            PivotPresets.TopRight => new(1f, 1f),
            PivotPresets.MiddleLeft => new(0f, 0.5f),
            PivotPresets.MiddleCenter => new(0.5f, 0.5f),
            PivotPresets.MiddleRight => new(1f, 0.5f),
            PivotPresets.BottomLeft => new(0f, 0f),
            PivotPresets.BottomCenter => new(0.5f, 0f),
            PivotPresets.BottomRight => new(1f, 0f),
            _ => null,
        };
        if (pivot is { } p) source.Pivot = p;
    }

    /// <summary>Turns the widget's offsets into anchors, so it keeps its place and stretches with its parent.</summary>
    public static void SetAnchorToParent(this RectTransform source)
    {
        var parent = source.ParentRect;
        if (parent == null) return;
        var size = parent.UnscaledCanvasRect.Size;
        // The offsets are divided by this size, so a parent that is flat on either axis leaves the
        // widget untouched.
        if (size.X == 0f || size.Y == 0f) return;
        // Offsets become fractions of the parent: with a 200 by 100 parent, an OffsetMin of (20,
        // 10) moves AnchorMin by (0.1, 0.1).
        source.AnchorMin += source.OffsetMin / size;
        source.AnchorMax += source.OffsetMax / size;
        // The anchors now hold the offsets, so position and size are cleared or they would count
        // twice. This must come after both offsets have been read.
        source.AnchoredPosition = Vector2.Zero;
        source.SizeDelta = Vector2.Zero;
        source.Pivot = new Vector2(0.5f, 0.5f);
    }
}

/// <summary>Builds interface widgets at run time, without a prepared layout.</summary>
public class InterfaceTools
{
    /// <summary>A named rectangle object under <paramref name="parent"/>; the offset (left, bottom, right, top) applies where not 0.</summary>
    public static RectTransform CreateRectTransformObject(string name, Transform? parent, Vector2 size, AnchorPresets anchor, PivotPresets pivot, Rect offset)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        // A child takes its parent's layer; without a parent the object keeps the layer it was
        // created with.
        if (parent != null) { o.Layer = parent.GameObject.Layer; o.Transform.SetParent(parent, false); }
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalScale = Vector3.One;
        // Size, anchor and pivot come before the edge offsets, because SetAnchor resets the
        // anchored position and would undo them.
        rect.SizeDelta = size;
        rect.SetAnchor(anchor);
        rect.SetPivot(pivot);
        // The Rect is four edge values here, not a position and a size. Rect(30, 0, 0, 0) moves
        // only the left edge to 30; a 0 means "leave this edge", so it cannot ask for an edge at
        // exactly 0.
        if (offset.Y != 0f) rect.OffsetMin = rect.OffsetMin with { Y = offset.Y };
        if (offset.Height != 0f) rect.OffsetMax = rect.OffsetMax with { Y = offset.Height };
        if (offset.X != 0f) rect.OffsetMin = rect.OffsetMin with { X = offset.X };
        if (offset.Width != 0f) rect.OffsetMax = rect.OffsetMax with { X = offset.Width };
        return rect;
    }

    public static Canvas? AddCanvas(string name, Transform? parent, Vector2 size, AnchorPresets anchor, PivotPresets pivot, Rect offset, int renderMode = 0)
    {
        if (parent == null) return null;
        var rect = CreateRectTransformObject(name, parent, size, anchor, pivot, offset);
        var canvas = rect.GameObject.AddComponent<Canvas>();
        // 0 selects screen space and any other number world space.
        canvas.RenderMode = renderMode == 0 ? CanvasRenderMode.ScreenSpace : CanvasRenderMode.WorldSpace;
        return canvas;
    }

    public static UIText? AddText(string name, Transform? parent, Vector2 size, AnchorPresets anchor, PivotPresets pivot, Rect offset, Color color, string value)
    {
        if (parent == null) return null;
        var rect = CreateRectTransformObject(name, parent, size, anchor, pivot, offset);
        return Text(rect, color, value);
    }

    /// <summary>A text for a canvas placed in the world: centred, scaled to 0.008.</summary>
    public static UIText? AddText(string name, Transform? parent, Vector2 size, Color color, string value, Vector2 offset, float inset = 0f)
    {
        if (parent == null) return null;
        var rect = CreateRectTransformObject(name, parent, size, AnchorPresets.MiddleCenter, PivotPresets.MiddleCenter, default);
        // Must follow the creation call, which sets the scale to one. At 0.008 a text 100 units
        // wide covers 0.8 units of its parent.
        rect.Transform.LocalScale = new Vector3(0.008f);
        return Text(rect, color, value);
    }

    /// <summary>
    /// Shared by both AddText overloads, so every text made here is centred and best-fitted; a null
    /// value becomes an empty text.
    /// </summary>
    private static UIText Text(RectTransform rect, Color color, string value)
    {
        var text = rect.GameObject.AddComponent<UIText>();
        text.Color = color;
        text.BestFit = true;
        text.Text = value ?? "";
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    public static UIImage? AddImage(string name, Transform? parent, Vector2 size, AnchorPresets anchor, PivotPresets pivot, Rect offset, Color color)
    {
        if (parent == null) return null;
        var image = CreateRectTransformObject(name, parent, size, anchor, pivot, offset).GameObject.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }

    public static UIButton? AddButton(string name, Transform? parent, Vector2 size, AnchorPresets anchor, PivotPresets pivot, Rect offset, Color color)
    {
        if (parent == null) return null;
        return CreateRectTransformObject(name, parent, size, anchor, pivot, offset).GameObject.AddComponent<UIButton>();
    }

    public static UIToggle? AddToggle(string name, Transform? parent, Vector2 size, AnchorPresets anchor, PivotPresets pivot, Rect offset, Color color, string label)
    {
        if (parent == null) return null;
        var rect = CreateRectTransformObject(name, parent, size, anchor, pivot, offset);
        var toggle = rect.GameObject.AddComponent<UIToggle>();
        // Zero size with StretchAll makes the label follow the toggle's rectangle, its left edge
        // moved in by 30.
        AddText("Text", rect.Transform, Vector2.Zero, AnchorPresets.StretchAll, PivotPresets.MiddleCenter, new Rect(30f, 0f, 0f, 0f), Color.Grey, label);
        return toggle;
    }

    public static UIDropdown? AddDropdown(string name, Transform? parent, Vector2 size, AnchorPresets anchor, PivotPresets pivot, Rect offset, Color color, string label)
    {
        if (parent == null) return null;
        var rect = CreateRectTransformObject(name, parent, size, anchor, pivot, offset);
        rect.GameObject.AddComponent<UIImage>();
        var dropdown = rect.GameObject.AddComponent<UIDropdown>();
        // The caption is a child text handed to the dropdown, which needs the reference to show a
        // choice.
        dropdown.CaptionText = AddText("Label", rect.Transform, Vector2.Zero, AnchorPresets.StretchAll, PivotPresets.MiddleCenter, new Rect(30f, 0f, 0f, 0f), Color.Grey, label);
        // Created fully transparent, so the arrow stays unseen until something gives it a colour.
        AddImage("Arrow", rect.Transform, new Vector2(20f, 20f), AnchorPresets.MiddleRight, PivotPresets.MiddleRight, new Rect(-15f, 0f, 0f, 0f), Color.Clear);
        return dropdown;
    }

    /// <summary>A full slider along the parent's top: a background bar area and a fill (inset when asked), value at its maximum.</summary>
    public static UISlider? AddSlider(string name, Transform? parent, Vector2 size, Color barColor, Color backgroundColor, Vector2 offset, float inset = 0f)
    {
        if (parent == null) return null;
        // The bar stretches across the parent, so size.X is added to the parent's width while
        // size.Y is the real height.
        var rect = CreateRectTransformObject(name, parent, size, AnchorPresets.HorStretchTop, PivotPresets.TopCenter, default);
        if (offset.Y != 0f) rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, offset.Y, rect.SizeDelta.Y);
        // Uses Width rather than SizeDelta.X, which under a horizontal stretch is only the
        // difference from the parent's width.
        if (offset.X != 0f) rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, offset.X, rect.Width);
        var slider = rect.GameObject.AddComponent<UISlider>();
        var area = CreateRectTransformObject("BarArea", rect.Transform, Vector2.Zero, AnchorPresets.StretchAll, PivotPresets.TopCenter, default);
        area.GameObject.AddComponent<UIImage>().Color = backgroundColor;
        // The fill is a child of the background area, so it is laid out inside it and moves with
        // it.
        var fill = CreateRectTransformObject("BarFill", area.Transform, Vector2.Zero, AnchorPresets.StretchAll, PivotPresets.TopCenter, default);
        if (inset > 0f)
        {
            // An inset of 3 passes 3 as the distance and -6 as the size, one inset for each of the
            // two opposite sides. Zero or less skips this and leaves the fill over the whole area.
            fill.SetInsetAndSizeFromParentEdge(RectEdge.Top, inset, -2f * inset);
            fill.SetInsetAndSizeFromParentEdge(RectEdge.Left, inset, -2f * inset);
        }
        // The fill is attached before the value is set, so the slider already has it when it goes
        // to its maximum.
        slider.FillRect = fill;
        slider.Value = slider.MaxValue;
        fill.GameObject.AddComponent<UIImage>().Color = barColor;
        return slider;
    }
}
