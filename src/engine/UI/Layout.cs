using System.Numerics;

namespace Island.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

public enum LayoutKind { Horizontal, Vertical, Grid }

/// <summary>
/// Places its active children in a row, a column or a grid, in hierarchy order, inside its padding,
/// aligned by <see cref="ChildAlignment"/>. It drives the children's anchors (top left) and positions;
/// their sizes are their own unless <see cref="ControlChildSize"/> stretches them across the group
/// (grids use <see cref="CellSize"/>). <see cref="FitContent"/> grows or shrinks the group along its
/// main axis to hold the children (scroll lists). Runs every frame before drawing, and on <see cref="LayoutNow"/>.
/// </summary>
public sealed class UILayoutGroup : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public int EnabledVersion;
    }

    private static State S => EngineServices.Current.Get<State>();

    public LayoutKind Kind { get; set; } = LayoutKind.Vertical;
    public RectOffset Padding { get; set; } = new();
    public float Spacing { get; set; }
    /// <summary>Grid: the gap between columns (x) and rows (y).</summary>
    public Vector2 GridSpacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ControlChildSize { get; set; }
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    /// <summary>Grid columns; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }
    public bool FitContent { get; set; }

    /// <summary>Counts layout groups switching on or off, so canvases know when to look for them again.</summary>
    internal static int EnabledVersion { get => S.EnabledVersion; private set => S.EnabledVersion = value; }

    protected override void OnEnable() => EnabledVersion++;
    protected override void OnDisable() => EnabledVersion++;

    public void LayoutNow()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var children = Transform.Children;
        if (FitContent) Fit(rt, children);
        var size = rt.UnscaledCanvasRect.Size;
        float innerW = size.X - Padding.Horizontal, innerH = size.Y - Padding.Vertical;
        float ax = ChildAlignment.Horizontal(), ay = ChildAlignment.VerticalFromTop();

        if (Kind == LayoutKind.Grid)
        {
            float cw = CellSize.X, ch = CellSize.Y, gx = GridSpacing.X, gy = GridSpacing.Y;
            int count = CountActive(children);
            int cols = ConstraintCount > 0 ? ConstraintCount : Math.Max(1, (int)MathF.Floor((innerW + gx) / MathF.Max(1e-3f, cw + gx)));
            int rows = count == 0 ? 0 : (count + cols - 1) / cols;
            float usedW = Math.Min(cols, count) * (cw + gx) - gx, usedH = rows * (ch + gy) - gy;
            float x0 = Padding.Left + (innerW - usedW) * ax, y0 = Padding.Top + (innerH - usedH) * ay;
            int k = 0;
            foreach (var child in children)
            {
                var crt = Driven(child);
                if (crt == null) continue;
                int col = k % cols, row = k / cols;
                k++;
                crt.SizeDelta = CellSize;
                PlaceTopLeft(crt, x0 + col * (cw + gx), y0 + row * (ch + gy));
            }
            return;
        }

        bool horizontal = Kind == LayoutKind.Horizontal;
        float total = 0f; int n = 0;
        foreach (var child in children)
        {
            var crt = Driven(child);
            if (crt == null) continue;
            if (ControlChildSize)
            {
                var sd = crt.SizeDelta;
                if (horizontal) sd.Y = innerH; else sd.X = innerW;
                crt.SizeDelta = sd;
            }
            total += horizontal ? crt.SizeDelta.X : crt.SizeDelta.Y;
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        float along = horizontal ? Padding.Left + (innerW - total) * ax : Padding.Top + (innerH - total) * ay;
        foreach (var child in children)
        {
            var crt = Driven(child);
            if (crt == null) continue;
            var s = crt.SizeDelta;
            if (horizontal)
            {
                PlaceTopLeft(crt, along, Padding.Top + (innerH - s.Y) * ay);
                along += s.X + Spacing;
            }
            else
            {
                PlaceTopLeft(crt, Padding.Left + (innerW - s.X) * ax, along);
                along += s.Y + Spacing;
            }
        }
    }

    private void Fit(RectTransform rt, List<Transform> children)
    {
        float extent = 0f; int n = 0;
        foreach (var child in children)
        {
            var crt = Driven(child);
            if (crt == null) continue;
            extent += Kind == LayoutKind.Horizontal ? crt.SizeDelta.X : crt.SizeDelta.Y;
            n++;
        }
        if (Kind == LayoutKind.Grid)
        {
            float innerW = rt.UnscaledCanvasRect.Width - Padding.Horizontal;
            int cols = ConstraintCount > 0 ? ConstraintCount : Math.Max(1, (int)MathF.Floor((innerW + GridSpacing.X) / MathF.Max(1e-3f, CellSize.X + GridSpacing.X)));
            int rows = n == 0 ? 0 : (n + cols - 1) / cols;
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, Padding.Vertical + MathF.Max(0f, rows * (CellSize.Y + GridSpacing.Y) - GridSpacing.Y));
            return;
        }
        if (n > 1) extent += Spacing * (n - 1);
        if (Kind == LayoutKind.Horizontal) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, extent + Padding.Horizontal);
        else rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, extent + Padding.Vertical);
    }

    private static int CountActive(List<Transform> children)
    {
        int n = 0;
        foreach (var c in children) if (Driven(c) != null) n++;
        return n;
    }

    /// <summary>An active child widget; its anchors move to the top left keeping its size.</summary>
    private static RectTransform? Driven(Transform child)
    {
        if (!child.IsAlive || !child.GameObject.ActiveSelf) return null;
        var crt = child.GameObject.GetComponent<RectTransform>();
        if (crt == null) return null;
        var top = new Vector2(0f, 1f);
        if (crt.AnchorMin != top || crt.AnchorMax != top)
        {
            var size = crt.UnscaledCanvasRect.Size;
            crt.AnchorMin = top; crt.AnchorMax = top;
            crt.SizeDelta = size;
        }
        return crt;
    }

    /// <summary>Puts the child's top-left corner at (x, y) from the group's top-left corner (y downwards).</summary>
    private static void PlaceTopLeft(RectTransform crt, float x, float y)
    {
        var s = crt.SizeDelta;
        var p = crt.Pivot;
        crt.AnchoredPosition = new Vector2(x + s.X * p.X, -y - s.Y * (1f - p.Y));
    }
}

/// <summary>
/// A scrolling list: its rectangle is the viewport (its children are clipped to it) and
/// <see cref="Content"/> moves inside it by dragging or by the wheel, kept so the content covers the
/// viewport where it can. Drags that start on a button scroll once they pass a few pixels.
/// </summary>
public sealed class UIScrollView : Component
{
    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Moves the content by <paramref name="delta"/> canvas units (y up), within its limits.</summary>
    public void ScrollBy(Vector2 delta)
    {
        var content = Content;
        var vrt = GameObject.GetComponent<RectTransform>();
        if (!Exists(content) || vrt == null) return;
        var view = vrt.CanvasRect;
        var c = content.CanvasRect;
        var move = Vector2.Zero;
        if (Horizontal) move.X = Limit(c.X, c.XMax, view.X, view.XMax, delta.X, alignMin: true);
        if (Vertical) move.Y = Limit(c.Y, c.YMax, view.Y, view.YMax, delta.Y, alignMin: false);
        if (move == Vector2.Zero) return;
        var k = c.Width > 0 && content.UnscaledCanvasRect.Width > 0 ? content.UnscaledCanvasRect.Width / c.Width : 1f;
        content.AnchoredPosition += move * k;
    }

    /// <summary>The allowed part of a move: content larger than the view stays over it; smaller content sticks to the start edge.</summary>
    private static float Limit(float cMin, float cMax, float vMin, float vMax, float d, bool alignMin)
    {
        float target;
        if (cMax - cMin <= vMax - vMin)
            target = alignMin ? vMin - cMin : vMax - cMax;
        else
        {
            float lo = vMax - cMax, hi = vMin - cMin; // allowed shifts keep the view covered
            target = MathX.Clamp(d, lo, hi);
        }
        return target;
    }

    /// <summary>0 at the bottom end of the content, 1 at the top (vertical lists start at 1).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var content = Content;
            var vrt = GameObject.GetComponent<RectTransform>();
            if (!Exists(content) || vrt == null) return 1f;
            var view = vrt.CanvasRect; var c = content.CanvasRect;
            float range = c.Height - view.Height;
            return range <= 0f ? 1f : MathX.Clamp01((view.Y - c.Y) / range);
        }
        set
        {
            var content = Content;
            var vrt = GameObject.GetComponent<RectTransform>();
            if (!Exists(content) || vrt == null) return;
            var view = vrt.CanvasRect; var c = content.CanvasRect;
            float range = c.Height - view.Height;
            if (range <= 0f) return;
            float wantY = view.Y - MathX.Clamp01(value) * range;
            ScrollBy(new Vector2(0f, wantY - c.Y));
        }
    }
}
