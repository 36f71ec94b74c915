using System.Globalization;
using System.Numerics;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// One slot of a collection on screen: its item's icon, amount and name. A tap uses or equips the item
/// (what its <see cref="SlotGrid"/> says), a drag carries the stack to another slot. The tutorial's locks:
/// with <see cref="deactivateItemForTutorial"/> the slot ignores presses (no tap, no drag), with
/// <see cref="deactivateDragForTutorial"/> it ignores drags, both from it and onto it.
/// </summary>
public sealed class SlotView : Selectable
{
    private static readonly string[] AmountStrings = new string[1000];

    /// <summary>Ignores presses: neither taps nor drags start here.</summary>
    public bool deactivateItemForTutorial;

    /// <summary>Ignores drags: nothing is dragged from or dropped onto this slot.</summary>
    public bool deactivateDragForTutorial;

    /// <summary>The item's name in the language in force, empty for an empty slot.</summary>
    public string InventoryItemName { get; private set; } = "";

    /// <summary>The item's id, <see cref="ItemCollection.EmptySlotId"/> for an empty slot.</summary>
    public int inventoryItemID { get; private set; } = ItemCollection.EmptySlotId;

    public ItemCollection? Collection { get; private set; }
    public int SlotIndex { get; private set; } = -1;
    public SlotGrid? Grid { get; internal set; }

    public UIImage? Icon { get; set; }
    public UIText? AmountText { get; set; }

    /// <summary>Faint text an empty slot shows (the equip kind it takes); a pair, or empty.</summary>
    public UIText? HintText { get; set; }
    public string Hint { get; set; } = "";

    /// <summary>Switched on while the slot holds a tool whose ammunition is nowhere in the grid's ammo sources.</summary>
    public SceneObject? NoAmmoMarker { get; set; }

    /// <summary>The item in the slot now.</summary>
    public Item? Item => Collection?[SlotIndex];

    public bool IsEmpty => Item is null;

    public bool IsDragSource => ReferenceEquals(SlotDragDrop.Source, this);

    /// <summary>After a tap was accepted, before the grid's tap action.</summary>
    public event Action<SlotView>? Tapped;

    private Vector2 _pressAt;
    private bool _pressed;
    private int _shownAmount = -1;

    /// <summary>Shows slot <paramref name="slot"/> of <paramref name="collection"/> (null shows nothing).</summary>
    public void Bind(ItemCollection? collection, int slot)
    {
        Collection = collection;
        SlotIndex = slot;
        Refresh();
    }

    /// <summary>Reads the slot again: name, id, icon, amount and markers.</summary>
    public void Refresh()
    {
        var item = Item;
        int language = InventoryLanguage.Current;
        if (item is null)
        {
            InventoryItemName = "";
            inventoryItemID = ItemCollection.EmptySlotId;
            if (Exists(Icon)) { Icon.Sprite = null; Icon.Enabled = false; }
            SetAmount(0);
            if (Exists(HintText)) { HintText.Text = PairText.Pick(Hint, language); HintText.Enabled = Hint.Length > 0; }
            SetMarker(false);
            return;
        }
        var def = item.Definition;
        InventoryItemName = def.NameIn(language);
        inventoryItemID = def.Id;
        if (Exists(Icon))
        {
            Icon.Sprite = ItemIcons.SpriteFor(def.Icon);
            Icon.Color = IsDragSource ? new Color(1f, 1f, 1f, 0.35f) : Color.White;
            Icon.Enabled = true;
        }
        SetAmount(item.StackSize > 1 ? item.StackSize : 0);
        if (Exists(HintText)) HintText.Enabled = false;
        SetMarker(Grid is not null && Grid.LacksAmmo(def));
    }

    /// <summary>Runs the tap: the tutorial's press lock and the input limit are obeyed. True when it ran.</summary>
    public bool Activate()
    {
        if (!AcceptsPress) return false;
        try { Tapped?.Invoke(this); }
        catch (Exception e) { Log.Error($"Slot {SlotIndex} of \"{Collection?.Name}\": a tap listener failed: {e}"); }
        Grid?.OnSlotTapped(this);
        return true;
    }

    internal bool AcceptsPress => !deactivateItemForTutorial && PlayerInputLimit.Allows(GameObject);

    internal bool AcceptsDrag => AcceptsPress && !deactivateDragForTutorial && (Grid is null || Grid.AllowsDrag);

    internal bool AcceptsDrop => AcceptsPress && !deactivateDragForTutorial && (Grid is null || Grid.AcceptsDrops);

    internal static string AmountString(int amount)
    {
        if ((uint)amount >= (uint)AmountStrings.Length) return amount.ToString(CultureInfo.InvariantCulture);
        return AmountStrings[amount] ??= amount.ToString(CultureInfo.InvariantCulture);
    }

    private void SetAmount(int amount)
    {
        if (amount == _shownAmount || !Exists(AmountText)) return;
        _shownAmount = amount;
        AmountText.Text = amount > 0 ? AmountString(amount) : "";
    }

    private void SetMarker(bool on)
    {
        if (NoAmmoMarker is not null && Exists(NoAmmoMarker) && NoAmmoMarker.ActiveSelf != on) NoAmmoMarker.SetActive(on);
    }

    // ---- pointer ----

    protected override bool YieldsToScroll => false;

    protected override void PointerDown(Vector2 p)
    {
        _pressed = AcceptsPress;
        _pressAt = p;
    }

    protected override void PointerDrag(Vector2 p)
    {
        if (!_pressed) return;
        if (IsDragSource) { SlotDragDrop.Move(p); return; }
        if (Vector2.Distance(p, _pressAt) > UISystem.DragThreshold && AcceptsDrag && Item is not null)
        {
            if (SlotDragDrop.Begin(this, p)) Refresh();
        }
    }

    protected override void PointerUp(Vector2 p, bool over)
    {
        bool pressed = _pressed;
        _pressed = false;
        if (IsDragSource) { SlotDragDrop.End(p); return; }
        if (pressed && over) Activate();
    }

    protected override void PointerCancel()
    {
        _pressed = false;
        if (IsDragSource) SlotDragDrop.Cancel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _pressed = false;
        if (IsDragSource) SlotDragDrop.Cancel();
    }

    protected override void OnDestroy()
    {
        if (IsDragSource) SlotDragDrop.Cancel();
    }
}
