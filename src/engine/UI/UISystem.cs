using System.Numerics;
using Island.Engine.Rendering;

namespace Island.Engine.UI;

/// <summary>One widget to draw: its graphic, screen rectangle (pixels, top-left origin), clip and final colour.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Rect Rect;
    /// <summary>The clip rectangle in screen pixels; meaningful when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Colour with control tint and canvas-group alpha applied.</summary>
    public Color Color;
    /// <summary>Screen pixels per canvas unit (text sizes are in canvas units).</summary>
    public float Scale;
    /// <summary>Turn about the rectangle's centre in degrees, clockwise on screen: the widget's and its parents' turns about z.</summary>
    public float Rotation;
}

/// <summary>What is under a screen point: the top-most widget that catches the pointer and the control it belongs to.</summary>
public readonly record struct UIHit(SceneObject? Target, Selectable? Control)
{
    public bool Hit => Target is not null;
}

/// <summary>
/// The widget layer's per-frame work on the running engine: pointer presses, drags, releases and the
/// wheel go to the top-most widget under the pointer (canvases in sorting order, children over parents);
/// the window asks it for the draw list. Runs once per frame from the first canvas that updates.
/// </summary>
public static class UISystem
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly ActiveSet<Canvas> CanvasSet = new();
        public readonly List<Canvas> Sorted = new();
        public int _enableCounter;
        public GameEngine? _frameEngine;
        public int _frame = -1;
        public int _hoverFrame = -1;
        public UIHit _hover;
        public Selectable? _pressed;
        public UIScrollView? _scroll;
        public Vector2 _pressAt;
        public bool _scrolling;
        public int _setVersion;
        public int _sortedSetVersion = -1;
        public int _sortedHierarchyVersion = -1;
        public GameEngine? _sortedEngine;
        public Canvas? _runner;
        public int _sortCount;
        // The sorted canvases that may catch the pointer, and those that may hold a layout group, with what they were made from.
        public readonly List<Canvas> Pointer = new();
        public int _pointerSort = -1, _pointerGroups = -1;
        public readonly List<Canvas> Layout = new();
        public int _layoutSort = -1, _layoutHierarchy = -1, _layoutGroups = -1;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ActiveSet<Canvas> CanvasSet => S.CanvasSet;
    private static List<Canvas> Sorted => S.Sorted;
    private static ref int _enableCounter => ref S._enableCounter;
    private static ref GameEngine? _frameEngine => ref S._frameEngine;
    private static ref int _frame => ref S._frame;
    private static ref int _hoverFrame => ref S._hoverFrame;
    private static ref UIHit _hover => ref S._hover;
    private static ref Selectable? _pressed => ref S._pressed;
    private static ref UIScrollView? _scroll => ref S._scroll;
    private static ref Vector2 _pressAt => ref S._pressAt;
    private static ref bool _scrolling => ref S._scrolling;

    /// <summary>Pixels the pointer must travel before a press on a list becomes a scroll.</summary>
    public const float DragThreshold = 10f;

    public static Selectable? PressedControl => Alive(_pressed);
    public static Selectable? HoveredControl { get { Hover(); return Alive(_hover.Control); } }

    /// <summary>True when the pointer is over a widget that catches it (game code then leaves the pointer alone).</summary>
    public static bool IsPointerOverUI { get { Hover(); return _hover.Hit; } }

    /// <summary>True while a press that began on a widget is held.</summary>
    public static bool IsPointerCaptured => PressedControl != null || (_scrolling && _scroll != null);

    internal static void Register(Canvas c)
    {
        c.EnableOrder = ++_enableCounter;
        CanvasSet.Add(c);
        _setVersion++;
    }

    internal static void Unregister(Canvas c)
    {
        CanvasSet.Remove(c);
        _setVersion++;
        var s = S;
        if (!ReferenceEquals(s._runner, c)) return;
        // The canvas that ran the frame went off: every canvas tries again, and the first to update takes over.
        s._runner = null;
        var all = s.CanvasSet.Items;
        for (int i = 0; i < all.Count; i++) all[i].WakeUpdate();
    }

    /// <summary>
    /// A canvas's frame step: runs the frame's pointer if no one has this frame. False when another canvas
    /// runs it: that canvas's step has nothing to do until the runner goes off.
    /// </summary>
    internal static bool ProcessFrameFrom(Canvas c)
    {
        var s = S;
        if (RunFrame()) { s._runner = c; return true; }
        return ReferenceEquals(s._runner, c);
    }

    /// <summary>The enabled root canvases in drawing order.</summary>
    public static IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return Sorted;
        }
    }

    private static ref int _setVersion => ref S._setVersion;
    private static ref int _sortedSetVersion => ref S._sortedSetVersion;
    private static ref int _sortedHierarchyVersion => ref S._sortedHierarchyVersion;
    private static ref GameEngine? _sortedEngine => ref S._sortedEngine;

    /// <summary>Called when a canvas's drawing order changes.</summary>
    internal static void OrderChanged() => _setVersion++;

    // Sorted again only when a canvas comes or goes, changes its order or the hierarchy changes: several
    // passes a frame read the list, and a thousand creature canvases made each re-sort a scan.
    private static void Sort()
    {
        var engine = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (_sortedSetVersion == _setVersion && _sortedHierarchyVersion == Transform.HierarchyVersion &&
            ReferenceEquals(_sortedEngine, engine)) return;
        _sortedSetVersion = _setVersion;
        _sortedHierarchyVersion = Transform.HierarchyVersion;
        _sortedEngine = engine;
        S._sortCount++;
        Sorted.Clear();
        foreach (var c in CanvasSet.Items)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) Sorted.Add(c);
        for (int i = 1; i < Sorted.Count; i++)
        {
            var x = Sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(x, Sorted[j])) { Sorted[j + 1] = Sorted[j]; j--; }
            Sorted[j + 1] = x;
        }
    }

    /// <summary>
    /// World canvases lie in the scene, so every screen overlay (the HUD, windows) draws over them whatever
    /// their order; within each kind the sorting order, then the enabling order.
    /// </summary>
    private static bool Before(Canvas a, Canvas b)
    {
        bool aWorld = a.RenderMode == CanvasRenderMode.WorldSpace, bWorld = b.RenderMode == CanvasRenderMode.WorldSpace;
        if (aWorld != bWorld) return aWorld;
        return a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.EnableOrder < b.EnableOrder;
    }

    private static T? Alive<T>(T? x) where T : Component => x is not null && EngineObject.Exists(x) ? x : null;

    private static bool NewFrame(ref int marker)
    {
        var e = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (!ReferenceEquals(e, _frameEngine))
        {
            _frameEngine = e;
            _frame = _hoverFrame = -1;
            _pressed = null; _scroll = null; _scrolling = false; _hover = default;
        }
        int f = e?.Time.FrameCount ?? 0;
        if (marker == f) return false;
        marker = f;
        return true;
    }

    private static void Hover()
    {
        if (NewFrame(ref _hoverFrame)) _hover = HitTest(Input.PointerPosition);
    }

    internal static void CancelPress()
    {
        var p = _pressed;
        _pressed = null;
        if (p is not null && EngineObject.Exists(p)) p.PointerCancel();
    }

    /// <summary>Runs this frame's pointer once (canvases call it from their update).</summary>
    public static void ProcessFrame() => RunFrame();

    private static bool RunFrame()
    {
        if (!NewFrame(ref _frame)) return false;
        var p = Input.PointerPosition;
        RunLayout();
        _hoverFrame = -1;
        Hover();
        if (Input.PointerPressed)
        {
            _pressAt = p;
            _scrolling = false;
            _pressed = null;
            var hit = _hover;
            var control = hit.Control;
            if (control != null && control.IsInteractableInHierarchy)
            {
                _pressed = control;
                control.PointerDown(p);
            }
            _scroll = hit.Target is null ? null : FindScroll(hit.Target);
        }
        else if (Input.PointerHeld)
        {
            var pressed = Alive(_pressed);
            if (pressed != null && !pressed.IsInteractableInHierarchy) { CancelPress(); pressed = null; }
            var scroll = Alive(_scroll);
            if (!_scrolling && scroll != null && scroll.IsActiveAndEnabled && (pressed == null || pressed.YieldsToScroll) &&
                Vector2.Distance(p, _pressAt) > DragThreshold)
            {
                _scrolling = true;
                CancelPress();
                pressed = null;
                ScrollByScreen(scroll, p - _pressAt);
            }
            else if (_scrolling && scroll != null) ScrollByScreen(scroll, Input.PointerDelta);
            else pressed?.PointerDrag(p);
        }
        if (Input.PointerReleased)
        {
            var pressed = Alive(_pressed);
            _pressed = null;
            if (pressed != null)
            {
                bool over = ReferenceEquals(HitTest(p).Control, pressed);
                if (pressed.IsInteractableInHierarchy) pressed.PointerUp(p, over);
                else pressed.PointerCancel();
            }
            _scrolling = false;
            _scroll = null;
        }
        if (Input.ScrollDelta != 0f && _hover.Target is not null)
        {
            var s = FindScroll(_hover.Target);
            if (s != null) s.ScrollBy(new Vector2(0f, -Input.ScrollDelta * s.ScrollSensitivity));
        }
        return true;
    }

    private static void ScrollByScreen(UIScrollView s, Vector2 screenDelta)
    {
        var canvas = s.GetComponent<RectTransform>()?.RootCanvas;
        float k = canvas != null && canvas.ScreenOrigin(out _, out var scale) && scale > 0f ? scale : 1f;
        // screen y grows downwards, canvas y upwards
        s.ScrollBy(new Vector2(screenDelta.X / k, -screenDelta.Y / k));
    }

    private static UIScrollView? FindScroll(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<UIScrollView>();
            if (s != null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>Runs every enabled layout group of the enabled canvases, parents before children.</summary>
    public static void RunLayout()
    {
        var list = LayoutCanvases();
        for (int i = 0; i < list.Count; i++) LayoutNode(list[i].GameObject);
    }

    // A thousand creature bars hold no layout group: the canvases that may are listed again only when
    // the canvases, the hierarchy or the enabled groups change.
    private static List<Canvas> LayoutCanvases()
    {
        Sort();
        var s = S;
        int hierarchy = Transform.HierarchyVersion, groups = UILayoutGroup.EnabledVersion;
        if (s._layoutSort == s._sortCount && s._layoutHierarchy == hierarchy && s._layoutGroups == groups) return s.Layout;
        s._layoutSort = s._sortCount;
        s._layoutHierarchy = hierarchy;
        s._layoutGroups = groups;
        s.Layout.Clear();
        for (int i = 0; i < Sorted.Count; i++)
            if (Sorted[i].MayHoldLayoutGroup()) s.Layout.Add(Sorted[i]);
        return s.Layout;
    }

    // The canvases a hit test looks at: a canvas whose own group lets the pointer through (status bars over
    // creatures) is left out, listed again when the canvases or any group's switch or pointer setting change.
    private static List<Canvas> PointerCanvases()
    {
        Sort();
        var s = S;
        int groups = UICanvasGroup.Version;
        if (s._pointerSort == s._sortCount && s._pointerGroups == groups) return s.Pointer;
        s._pointerSort = s._sortCount;
        s._pointerGroups = groups;
        s.Pointer.Clear();
        for (int i = 0; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            var group = c.GameObject.GetComponent<UICanvasGroup>();
            if (group != null && group.IsActiveAndEnabled && !group.BlocksRaycasts) continue;
            s.Pointer.Add(c);
        }
        return s.Pointer;
    }

    /// <summary>Whether the subtree holds any layout group, active or not (a conservative answer for skipping the walk).</summary>
    internal static bool HoldsLayoutGroup(SceneObject o)
    {
        if (o.GetComponent<UILayoutGroup>() != null) return true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (HoldsLayoutGroup(children[i].GameObject)) return true;
        return false;
    }

    private static void LayoutNode(SceneObject o)
    {
        if (o.Destroyed || !o.ActiveSelf) return;
        var layout = o.GetComponent<UILayoutGroup>();
        if (layout != null && layout.IsActiveAndEnabled) layout.LayoutNow();
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i].GameObject);
    }

    // ================= hit testing =================

    /// <summary>The top-most widget under a screen point (pixels, top-left origin) that catches the pointer.</summary>
    public static UIHit HitTest(Vector2 screenPoint)
    {
        var list = PointerCanvases();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.ScreenOrigin(out var origin, out var scale) || scale <= 0f) continue;
            var ctx = new Ctx(origin, scale);
            var found = HitNode(c.GameObject, RectSpace.Root(c.RootRect), ctx, screenPoint, clip: null, isRoot: true);
            if (found != null) return new UIHit(found, ControlOf(found));
        }
        return default;
    }

    private readonly record struct Ctx(Vector2 Origin, float Scale)
    {
        public Rect ToScreen(Rect r) => new(Origin.X + r.X * Scale, Origin.Y - r.YMax * Scale, r.Width * Scale, r.Height * Scale);
    }

    private static SceneObject? HitNode(SceneObject o, RectSpace parent, in Ctx ctx, Vector2 p, Rect? clip, bool isRoot)
    {
        if (o.Destroyed || !o.ActiveSelf) return null;
        var group = o.GetComponent<UICanvasGroup>();
        if (group != null && group.IsActiveAndEnabled && !group.BlocksRaycasts) return null;
        var space = parent;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && !isRoot) space = rt.ResolveIn(parent);
        var screen = ctx.ToScreen(space.Canvas);
        var childClip = clip;
        if (ClipsChildren(o)) childClip = clip is Rect c0 ? c0.Intersect(screen) : screen;
        if (!(childClip is Rect cc) || cc.Contains(p))
        {
            var children = o.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var found = HitNode(children[i].GameObject, space, ctx, p, childClip, false);
                if (found != null) return found;
            }
        }
        if (clip is Rect c1 && !c1.Contains(p)) return null;
        if (!screen.Contains(p)) return null;
        var g = o.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled && g.RaycastTarget) return o;
        var s = o.GetComponent<Selectable>();
        if (s != null && s.IsActiveAndEnabled) return o;
        return null;
    }

    private static bool ClipsChildren(SceneObject o)
    {
        var m = o.GetComponent<UIMask>();
        if (m != null && m.IsActiveAndEnabled) return true;
        var s = o.GetComponent<UIScrollView>();
        return s != null && s.IsActiveAndEnabled;
    }

    private static Selectable? ControlOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    // ================= drawing =================

    /// <summary>
    /// Fills <paramref name="items"/> with every visible graphic in drawing order, after running the
    /// layout groups. Nothing is allocated once the list has grown to size.
    /// </summary>
    public static void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        RunLayout();
        for (int i = 0; i < Sorted.Count; i++)
        {
            var c = Sorted[i];
            if (!c.ScreenOrigin(out var origin, out var scale) || scale <= 0f) continue;
            DrawNode(c.GameObject, RectSpace.Root(c.RootRect), new Ctx(origin, scale), null, 1f, 0f, items, isRoot: true);
        }
    }

    private static void DrawNode(SceneObject o, RectSpace parent, in Ctx ctx, Rect? clip, float alpha, float turn, List<UIDrawItem> items, bool isRoot)
    {
        if (o.Destroyed || !o.ActiveSelf) return;
        // Canvas z turns counter-clockwise, the screen's y runs down: on screen the turn is clockwise.
        var local = o.Transform.LocalRotation;
        if (!isRoot && (local.Z != 0f || local.X != 0f || local.Y != 0f))
        {
            turn -= Island.Engine.Rotation.ToEuler(local).Z;
            turn = ((turn + 180f) % 360f + 360f) % 360f - 180f;
        }
        var group = o.GetComponent<UICanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha *= MathX.Clamp01(group.Alpha);
        if (alpha <= 0f) return;
        var space = parent;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && !isRoot) space = rt.ResolveIn(parent);
        var screen = ctx.ToScreen(space.Canvas);

        var mask = o.GetComponent<UIMask>();
        bool drawSelf = mask == null || !mask.IsActiveAndEnabled || mask.ShowGraphic;
        for (int gi = 0; gi < o.ComponentCount; gi++)
        {
            if (o.GetComponentAt(gi) is not Graphic g || !g.IsActiveAndEnabled || !drawSelf) continue;
            var color = g.Color;
            var owner = g.TintOwner;
            if (owner is null || !EngineObject.Exists(owner))
            {
                var s = o.GetComponent<Selectable>();
                owner = s != null && ReferenceEquals(s.TargetGraphic, g) ? s : null;
            }
            if (owner != null && owner.IsActiveAndEnabled) color *= owner.CurrentTint;
            color = color.WithAlpha(color.A * alpha);
            if (color.A <= 0f) continue;
            if (clip is Rect cr && !cr.Overlaps(screen)) continue;
            items.Add(new UIDrawItem { Graphic = g, Rect = screen, Clip = clip ?? default, Clipped = clip.HasValue, Color = color, Scale = ctx.Scale, Rotation = turn });
        }

        var childClip = clip;
        if (ClipsChildren(o)) childClip = clip is Rect c0 ? c0.Intersect(screen) : screen;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, space, ctx, childClip, alpha, turn, items, false);
    }
}
