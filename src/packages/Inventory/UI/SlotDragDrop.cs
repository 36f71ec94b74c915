using System.Numerics;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// Carries a stack from one slot to another with the pointer. The dragged icon follows the pointer on the
/// source's canvas; on release the stack goes to the slot under the pointer (into an empty slot, onto a stack
/// of its kind as far as that has room, or, for a whole stack, in exchange for a different kind), or, dropped
/// on a grid between its slots, wherever it fits in that grid's collection. With the split modifier (Shift,
/// or <see cref="SplitMode"/> for touch) half the stack travels. Whatever does not fit stays where it was.
/// </summary>
public static class SlotDragDrop
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public GameEngine? _engine;
        public SlotView? _source;
        public Item? _item;
        public int _amount;
        public UIImage? _ghost;
        public UIText? _ghostText;
        public bool _splitMode;
        public Action<SlotView, ItemCollection, int>? Dropped;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref GameEngine? _engine => ref S._engine;
    private static ref SlotView? _source => ref S._source;
    private static ref Item? _item => ref S._item;
    private static ref int _amount => ref S._amount;
    private static ref UIImage? _ghost => ref S._ghost;
    private static ref UIText? _ghostText => ref S._ghostText;
    private static ref bool _splitMode => ref S._splitMode;

    /// <summary>Drags carry half a stack while set (the touch stand-in for holding Shift).</summary>
    public static bool SplitMode
    {
        get { Sync(); return _splitMode; }
        set { Sync(); _splitMode = value; }
    }

    public static bool SplitHeld => SplitMode || Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    public static bool IsDragging { get { Sync(); return _source is not null; } }

    /// <summary>The slot a drag started from, or null.</summary>
    public static SlotView? Source
    {
        get
        {
            Sync();
            return _source is not null && EngineObject.Exists(_source) ? _source : null;
        }
    }

    /// <summary>Units the current drag carries.</summary>
    public static int Amount => IsDragging ? _amount : 0;

    /// <summary>After a drop that moved units: the source slot, the collection they went to, the units.</summary>
    public static event Action<SlotView, ItemCollection, int>? Dropped { add => S.Dropped += value; remove => S.Dropped -= value; }

    /// <summary>Units a drag of <paramref name="stack"/> carries: all, or half with the split modifier.</summary>
    public static int DragAmount(int stack, bool split) => split && stack > 1 ? stack / 2 : stack;

    internal static bool Begin(SlotView source, Vector2 screenPoint)
    {
        Sync();
        if (_source is not null) Cancel();
        var item = source.Item;
        if (item is null || source.Collection is null) return false;
        _source = source;
        _item = item;
        _amount = DragAmount(item.StackSize, SplitHeld);
        ShowGhost(source, item, screenPoint);
        return true;
    }

    internal static void Move(Vector2 screenPoint)
    {
        if (_ghost is null || !EngineObject.Exists(_ghost)) return;
        var canvas = _ghost.RectTransform.RootCanvas;
        if (canvas == null) return;
        var at = canvas.ScreenToCanvas(screenPoint);
        if (float.IsFinite(at.X) && float.IsFinite(at.Y)) _ghost.RectTransform.AnchoredPosition = at;
    }

    internal static void End(Vector2 screenPoint)
    {
        var source = Source;
        var item = _item;
        int amount = _amount;
        Clear();
        if (source is null || item is null) return;
        if (!ReferenceEquals(source.Item, item))
        {
            // The stack changed under the drag (used up, crafted away): nothing to drop.
            source.Refresh();
            return;
        }
        var hit = UISystem.HitTest(screenPoint).Target;
        var target = hit?.GetComponentInParent<SlotView>();
        if (target is not null) Drop(source, target, amount);
        else if (hit?.GetComponentInParent<SlotGrid>() is { } grid) DropOnGrid(source, grid, amount);
        source.Refresh();
    }

    internal static void Cancel()
    {
        var source = Source;
        Clear();
        if (source is not null) source.Refresh();
    }

    /// <summary>
    /// Moves up to <paramref name="amount"/> units (the whole stack when not positive) from one slot onto
    /// another. Returns the units moved; 0 when the drop is refused and nothing changed.
    /// </summary>
    public static int Drop(SlotView source, SlotView target, int amount = 0)
    {
        if (source is null || target is null || source.Collection is null || target.Collection is null) return 0;
        if (ReferenceEquals(source, target)) return 0;
        if (!source.AcceptsDrag || !target.AcceptsDrop) return 0;
        int moved = source.Collection.MoveTo(source.SlotIndex, target.Collection, target.SlotIndex, amount);
        if (moved > 0) RaiseDropped(source, target.Collection, moved);
        return moved;
    }

    /// <summary>Moves units from a slot into a grid's collection wherever they fit. Returns the units moved.</summary>
    public static int DropOnGrid(SlotView source, SlotGrid grid, int amount = 0)
    {
        if (source is null || grid is null || source.Collection is null || grid.Collection is null) return 0;
        if (ReferenceEquals(source.Collection, grid.Collection) || !grid.AcceptsDrops || !source.AcceptsDrag) return 0;
        if (!PlayerInputLimit.Allows(grid.GameObject)) return 0;
        int moved = source.Collection.Transfer(source.SlotIndex, grid.Collection, amount);
        if (moved > 0) RaiseDropped(source, grid.Collection, moved);
        return moved;
    }

    private static void RaiseDropped(SlotView source, ItemCollection to, int moved)
    {
        try { S.Dropped?.Invoke(source, to, moved); }
        catch (Exception e) { Log.Error($"Drag and drop: a listener failed: {e}"); }
    }

    private static void ShowGhost(SlotView source, Item item, Vector2 screenPoint)
    {
        var canvas = source.RectTransform.RootCanvas;
        if (canvas == null) return;
        if (_ghost is null || !EngineObject.Exists(_ghost) || !ReferenceEquals(_ghost.RectTransform.RootCanvas, canvas))
        {
            _ghost = UIFactory.CreateImage(canvas.Transform, "DragIcon", Color.White);
            _ghost.RaycastTarget = false;
            _ghost.PreserveAspect = true;
            _ghostText = UIFactory.CreateText(_ghost.Transform, "Amount", "", 18, Color.White, TextAnchor.LowerRight);
            _ghostText.RectTransform.Stretch(0f, 2f, 4f, 0f);
        }
        var size = source.RectTransform.UnscaledCanvasRect.Size;
        _ghost.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.9f);
        _ghost.Sprite = ItemIcons.SpriteFor(item.Definition.Icon);
        if (_ghostText is not null && EngineObject.Exists(_ghostText)) _ghostText.Text = _amount > 1 ? SlotView.AmountString(_amount) : "";
        _ghost.GameObject.SetActive(true);
        _ghost.Transform.SetSiblingIndex(canvas.Transform.ChildCount - 1);
        Move(screenPoint);
    }

    private static void Clear()
    {
        _source = null;
        _item = null;
        _amount = 0;
        if (_ghost is not null && EngineObject.Exists(_ghost)) _ghost.GameObject.SetActive(false);
    }

    private static void Sync()
    {
        var e = GameEngine.HasCurrent ? GameEngine.Current : null;
        if (ReferenceEquals(e, _engine)) return;
        _engine = e;
        _source = null;
        _item = null;
        _amount = 0;
        _ghost = null;
        _ghostText = null;
        _splitMode = false;
    }
}
