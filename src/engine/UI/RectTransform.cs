using System.Numerics;

namespace Island.Engine.UI;

public enum RectAxis { Horizontal, Vertical }
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of a widget, placed in its parent's rectangle. Canvas units, y up, origin at the
/// parent's bottom-left corner: anchors (0..1 of the parent) say which part of the parent the widget
/// follows, the pivot (0..1 of the widget) is the point that <see cref="AnchoredPosition"/> moves, and
/// <see cref="SizeDelta"/> is the size beyond the span between the anchors. The object's local scale
/// scales the widget about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; Pivot = pivot; AnchoredPosition = anchoredPosition; SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Anchored at one point of the parent (min = max) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Set(anchor, anchor, pivot ?? anchor, position, size);

    /// <summary>Fills the parent, less the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>The parent widget's rectangle transform, if any.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? null : p.GameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The rectangle this widget is placed in (its parent's, unscaled), in canvas units.</summary>
    public Rect ParentCanvasRect => ParentSpace().Unscaled;

    public Vector2 ParentSize => ParentCanvasRect.Size;

    /// <summary>The widget's rectangle in its canvas before any scale.</summary>
    public Rect UnscaledCanvasRect => Resolve().Unscaled;

    /// <summary>The widget's rectangle in its canvas (canvas units, y up), scaled by the local scale of this object and of its widget parents.</summary>
    public Rect CanvasRect => Resolve().Canvas;

    internal RectSpace Resolve()
    {
        var c = GameObject.GetComponent<Canvas>();
        if (c != null && c.IsRootCanvas) return RectSpace.Root(c.RootRect);
        return ResolveIn(ParentSpace());
    }

    private RectSpace ParentSpace()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null) return rt.Resolve();
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.IsRootCanvas) return RectSpace.Root(c.RootRect);
        }
        return default;
    }

    /// <summary>Places the widget in its parent's space; the object's scale applies about the pivot.</summary>
    internal RectSpace ResolveIn(in RectSpace parent)
    {
        var p = parent.Unscaled;
        var aMin = p.Min + AnchorMin * p.Size;
        var aMax = p.Min + AnchorMax * p.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPoint - size * Pivot;
        var s3 = Transform.LocalScale;
        var s = new Vector2(s3.X, s3.Y);
        // parent(x) = o + k x; own scale about the pivot: x -> pivot + (x - pivot) s
        var offset = parent.Offset + parent.Scale * (pivotPoint * (Vector2.One - s));
        return new RectSpace(new Rect(min.X, min.Y, size.X, size.Y), offset, parent.Scale * s);
    }

    /// <summary>The rectangle relative to the pivot (as the widget itself sees it).</summary>
    public Rect Rect
    {
        get
        {
            var r = UnscaledCanvasRect;
            return new Rect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    public float Width => UnscaledCanvasRect.Width;
    public float Height => UnscaledCanvasRect.Height;

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    /// <summary>Makes the widget <paramref name="size"/> long on one axis, keeping its anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        float span = (i == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y) * (i == 0 ? ParentSize.X : ParentSize.Y);
        var sd = SizeDelta;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors the widget to one parent edge, <paramref name="inset"/> from it, <paramref name="size"/> long across it.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool fromMax = edge is RectEdge.Right or RectEdge.Top;
        float anchor = fromMax ? 1f : 0f;
        var aMin = AnchorMin; var aMax = AnchorMax; var sd = SizeDelta; var ap = AnchoredPosition; var pv = Pivot;
        if (horizontal)
        {
            aMin.X = aMax.X = anchor;
            sd.X = size;
            ap.X = fromMax ? -inset - size * (1f - pv.X) : inset + size * pv.X;
        }
        else
        {
            aMin.Y = aMax.Y = anchor;
            sd.Y = size;
            ap.Y = fromMax ? -inset - size * (1f - pv.Y) : inset + size * pv.Y;
        }
        AnchorMin = aMin; AnchorMax = aMax; SizeDelta = sd; AnchoredPosition = ap;
    }

    /// <summary>The widget's rectangle on screen in pixels, origin top left (as the pointer counts).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = RootCanvas;
            return canvas == null ? default : canvas.CanvasToScreen(CanvasRect);
        }
    }

    /// <summary>True when the screen point (pixels, top-left origin) is inside the widget.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);

    /// <summary>The outermost canvas above (or on) this widget, if any.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }
}

/// <summary>A widget's rectangle before scale, and the scale chain that maps it into its canvas.</summary>
internal readonly struct RectSpace
{
    public readonly Rect Unscaled;
    public readonly Vector2 Offset;
    public readonly Vector2 Scale;

    public RectSpace(Rect unscaled, Vector2 offset, Vector2 scale) { Unscaled = unscaled; Offset = offset; Scale = scale; }

    public static RectSpace Root(Rect r) => new(r, Vector2.Zero, Vector2.One);

    public Rect Canvas
    {
        get
        {
            var a = Offset + Scale * Unscaled.Min;
            var b = Offset + Scale * Unscaled.Max;
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }
}
