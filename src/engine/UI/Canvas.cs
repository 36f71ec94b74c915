using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.UI;

public enum CanvasRenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a widget tree. A screen canvas lays its widgets out on a reference resolution
/// (1280x720 by default) scaled to the window: the scale is the width and height ratios blended by
/// <see cref="MatchWidthOrHeight"/> (0 follows the width, 1 the height) in log space. A world canvas
/// is drawn facing the screen at its object's position, its size taken from its rectangle and scale.
/// Canvases draw in <see cref="SortingOrder"/>, then in the order they were enabled; inside a canvas
/// widgets draw in hierarchy order, children over their parent.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>World canvases draw under every screen overlay, so a change of mode re-sorts the canvases.</summary>
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set { if (_renderMode == value) return; _renderMode = value; UISystem.OrderChanged(); }
    }
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpace;
    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Scale so the whole reference area fits the window (the smaller ratio); the longer side gets the extra room.</summary>
    public bool FitReference { get; set; }
    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; UISystem.OrderChanged(); }
    }
    private int _sortingOrder;

    /// <summary>World canvases: canvas units per world unit at scale 1 (0.01 makes 100 units one metre).</summary>
    public float WorldUnitsPerCanvasUnit { get; set; } = 0.01f;

    /// <summary>The camera a world canvas is seen through; the main camera when empty.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>True when no canvas is above this one: only these are drawn as roots.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace) return WorldScale(out _);
            if (FitReference && ReferenceResolution.X > 0f && ReferenceResolution.Y > 0f)
                return MathF.Min(MathF.Max(1f, Screen.Width) / ReferenceResolution.X, MathF.Max(1f, Screen.Height) / ReferenceResolution.Y);
            return ScreenScale(Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>The blend of width and height ratios used by screen canvases.</summary>
    public static float ScreenScale(float width, float height, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float lw = MathF.Log2(MathF.Max(1f, width) / reference.X);
        float lh = MathF.Log2(MathF.Max(1f, height) / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * MathX.Clamp01(match));
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public Rect RootRect
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                var rt = GameObject.GetComponent<RectTransform>();
                var size = rt != null ? rt.SizeDelta : new Vector2(100f, 100f);
                var pivot = rt != null ? rt.Pivot : new Vector2(0.5f, 0.5f);
                return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            }
            float k = ScaleFactor;
            return new Rect(0f, 0f, Screen.Width / k, Screen.Height / k);
        }
    }

    /// <summary>Where canvas point (0, 0) lands on screen (pixels, top-left origin); false when a world canvas is behind its camera.</summary>
    public bool ScreenOrigin(out Vector2 origin, out float scale)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpace)
        {
            origin = new Vector2(0f, Screen.Height);
            scale = ScaleFactor;
            return true;
        }
        scale = WorldScale(out var p);
        origin = p;
        return scale > 0f;
    }

    private float WorldScale(out Vector2 screenPoint)
    {
        screenPoint = default;
        var cam = WorldCamera != null ? WorldCamera : Camera.Main;
        if (cam == null) return 0f;
        var sp = cam.WorldToScreenPoint(Transform.Position);
        if (sp.Z <= cam.NearClipPlane) return 0f;
        screenPoint = new Vector2(sp.X, Screen.Height - sp.Y);
        float pixelsPerWorldUnit = cam.PixelsPerWorldUnitAt(sp.Z);
        return pixelsPerWorldUnit * WorldUnitsPerCanvasUnit * MathF.Abs(Transform.LossyScale.X);
    }

    /// <summary>Canvas units (y up) to screen pixels (top-left origin).</summary>
    public Rect CanvasToScreen(Rect r)
    {
        if (!ScreenOrigin(out var o, out var k)) return default;
        return new Rect(o.X + r.X * k, o.Y - r.YMax * k, r.Width * k, r.Height * k);
    }

    /// <summary>Screen pixels (top-left origin) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 p)
    {
        if (!ScreenOrigin(out var o, out var k) || k <= 0f) return new Vector2(float.NaN, float.NaN);
        return new Vector2((p.X - o.X) / k, (o.Y - p.Y) / k);
    }

    internal int EnableOrder;
    private int _layoutScanHierarchy = -1, _layoutScanGroups = -1;
    private bool _holdsLayoutGroup;

    /// <summary>Rescanned only when the hierarchy or the set of enabled layout groups changed since the last look.</summary>
    internal bool MayHoldLayoutGroup()
    {
        if (_layoutScanHierarchy != Transform.HierarchyVersion || _layoutScanGroups != UILayoutGroup.EnabledVersion)
        {
            _layoutScanHierarchy = Transform.HierarchyVersion;
            _layoutScanGroups = UILayoutGroup.EnabledVersion;
            _holdsLayoutGroup = UISystem.HoldsLayoutGroup(GameObject);
        }
        return _holdsLayoutGroup;
    }

    protected override void OnEnable() => UISystem.Register(this);
    protected override void OnDisable() => UISystem.Unregister(this);

    // The first canvas to update in a frame runs the pointer for every canvas; the others, finding it done,
    // go idle until the canvas that runs it goes off.
    protected override void Update()
    {
        if (!UISystem.ProcessFrameFrom(this)) SetHookIdle(FrameHook.Update, true);
    }

    internal void WakeUpdate() => SetHookIdle(FrameHook.Update, false);
}

/// <summary>Fades and switches off a whole widget subtree: alpha multiplies, and a non-interactable or non-blocking group turns its controls off.</summary>
public sealed class UICanvasGroup : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public int Version;
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>Counts groups switching on or off or changing whether they block the pointer (hit tests list their canvases again).</summary>
    internal static int Version => S.Version;

    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts == value) return; _blocksRaycasts = value; S.Version++; }
    }
    private bool _blocksRaycasts = true;

    protected override void OnEnable() => S.Version++;
    protected override void OnDisable() => S.Version++;
}

/// <summary>Clips the drawing and the pointer of its children to this widget's rectangle.</summary>
public sealed class UIMask : Component
{
    /// <summary>Whether the masking widget's own graphic is drawn.</summary>
    public bool ShowGraphic { get; set; } = true;
}
