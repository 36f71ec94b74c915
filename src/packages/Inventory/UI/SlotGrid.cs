using System.Numerics;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>What tapping a slot of a grid does.</summary>
public enum SlotTapAction
{
    None,
    /// <summary>Uses one unit (<see cref="Item.Use"/>).</summary>
    Use,
    /// <summary>Equips equippable items into <see cref="SlotGrid.EquipTarget"/>, uses the rest.</summary>
    UseOrEquip,
    /// <summary>Moves the stack back into <see cref="SlotGrid.TransferTarget"/> (the equipment's tap).</summary>
    Unequip,
    /// <summary>Moves the stack into <see cref="SlotGrid.TransferTarget"/> wherever it fits (storage and bag side by side).</summary>
    Transfer,
}

/// <summary>
/// The slot views of one collection, as children of this object in slot order, laid out by the
/// <see cref="Layout"/> group. While enabled it follows the collection's change events (and the ammo
/// sources', for the no-ammo markers) and redraws its slots; it redraws on enable and when the language
/// changes, so a hidden window costs nothing.
/// </summary>
public sealed class SlotGrid : Component
{
    private readonly List<SlotView> _slots = new();
    private readonly List<ItemCollection> _ammoSources = new();
    private readonly List<ItemCollection> _subscribed = new();
    [NotCopied] private Action<ItemCollection>? _onChanged;
    private int _language = -1;

    public ItemCollection? Collection { get; private set; }
    public IReadOnlyList<SlotView> Slots => _slots;
    public UILayoutGroup? Layout => GetComponent<UILayoutGroup>();
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public SlotTapAction TapAction { get; set; } = SlotTapAction.UseOrEquip;
    public ItemCollection? EquipTarget { get; set; }
    public ItemCollection? TransferTarget { get; set; }

    /// <summary>Stacks may be dragged out of this grid.</summary>
    public bool AllowsDrag { get; set; } = true;

    /// <summary>Stacks may be dropped into this grid.</summary>
    public bool AcceptsDrops { get; set; } = true;

    /// <summary>Canvas units of a new slot's side.</summary>
    public float CellSize { get; set; } = 72f;

    /// <summary>Create no-ammo markers on new slots.</summary>
    public bool MarksToolsWithoutAmmo { get; set; }

    /// <summary>Pairs shown in empty slots by their equip kind (the character's tool and ammunition slots).</summary>
    public Func<EquipSlot, string>? KindHint { get; set; }

    /// <summary>After a tap was handled, with the slot.</summary>
    public event Action<SlotView>? SlotTapped;

    /// <summary>Where the no-ammo markers look for a tool's ammunition.</summary>
    public IReadOnlyList<ItemCollection> AmmoSources => _ammoSources;

    public void SetAmmoSources(params ItemCollection[] sources)
    {
        _ammoSources.Clear();
        foreach (var s in sources) if (s is not null && !_ammoSources.Contains(s)) _ammoSources.Add(s);
        if (IsActiveAndEnabled) { Subscribe(); Refresh(); }
    }

    /// <summary>Shows a collection: one slot view per slot (made or removed as needed). Null empties the grid.</summary>
    public void Bind(ItemCollection? collection)
    {
        bool wasSubscribed = _subscribed.Count > 0;
        Unsubscribe();
        Collection = collection;
        int size = collection?.Size ?? 0;
        while (_slots.Count < size) _slots.Add(CreateSlot(Transform, "Slot " + _slots.Count, CellSize, MarksToolsWithoutAmmo));
        while (_slots.Count > size)
        {
            var last = _slots[^1];
            _slots.RemoveAt(_slots.Count - 1);
            if (Exists(last)) SceneObject.DestroyImmediate(last.GameObject);
        }
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            s.Grid = this;
            s.Hint = KindHint is not null && collection is not null ? KindHint(collection.SlotKind(i)) ?? "" : "";
            s.Bind(collection, i);
        }
        if (wasSubscribed || IsActiveAndEnabled) Subscribe();
        _language = InventoryLanguage.Current;
    }

    public void Refresh()
    {
        _language = InventoryLanguage.Current;
        for (int i = 0; i < _slots.Count; i++)
            if (Exists(_slots[i])) _slots[i].Refresh();
    }

    /// <summary>The slot view showing a slot index, or null.</summary>
    public SlotView? SlotAt(int slot) => (uint)slot < (uint)_slots.Count ? _slots[slot] : null;

    /// <summary>True for a tool whose ammunition none of the ammo sources holds (no sources: never).</summary>
    public bool LacksAmmo(ItemDefinition def)
    {
        if (def is null || def.Category != ItemCategory.Tool || def.AmmoType == ItemDefinition.NoAmmo || _ammoSources.Count == 0) return false;
        for (int c = 0; c < _ammoSources.Count; c++)
        {
            var col = _ammoSources[c];
            for (int i = 0; i < col.Size; i++)
            {
                var it = col[i];
                if (it is not null && it.Definition.Category == ItemCategory.Ammo && it.Definition.AmmoType == def.AmmoType && it.StackSize > 0)
                    return false;
            }
        }
        return true;
    }

    internal void OnSlotTapped(SlotView view)
    {
        var c = view.Collection;
        var item = view.Item;
        if (c is null || item is null) return;
        int slot = view.SlotIndex;
        switch (TapAction)
        {
            case SlotTapAction.Use:
                item.Use();
                break;
            case SlotTapAction.UseOrEquip:
                if (item.Definition.EquipSlot != EquipSlot.None && EquipTarget is not null) Equipment.Equip(c, slot, EquipTarget);
                else item.Use();
                break;
            case SlotTapAction.Unequip:
                if (TransferTarget is not null) Equipment.Unequip(c, slot, TransferTarget);
                break;
            case SlotTapAction.Transfer:
                if (TransferTarget is not null) c.Transfer(slot, TransferTarget);
                break;
        }
        try { SlotTapped?.Invoke(view); }
        catch (Exception e) { Log.Error($"Grid \"{Name}\": a tap listener failed: {e}"); }
    }

    protected override void OnEnable()
    {
        Subscribe();
        Refresh();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        if (InventoryLanguage.Current != _language) Refresh();
    }

    private void Subscribe()
    {
        Unsubscribe();
        _onChanged ??= _ => Refresh();
        if (Collection is not null) { Collection.Changed += _onChanged; _subscribed.Add(Collection); }
        foreach (var s in _ammoSources)
        {
            if (_subscribed.Contains(s)) continue;
            s.Changed += _onChanged;
            _subscribed.Add(s);
        }
    }

    private void Unsubscribe()
    {
        if (_onChanged is not null)
            foreach (var s in _subscribed) s.Changed -= _onChanged;
        _subscribed.Clear();
    }

    // ---- building ----

    /// <summary>
    /// A grid of <paramref name="columns"/> columns under <paramref name="parent"/>, sized to hold every slot of
    /// <paramref name="collection"/>, anchored at its parent's top left (move it with its rectangle afterwards).
    /// </summary>
    public static SlotGrid Create(Transform parent, string name, ItemCollection? collection, int columns, float cellSize = 72f,
        float spacing = 6f, SlotTapAction tap = SlotTapAction.UseOrEquip, bool markToolsWithoutAmmo = false, Func<EquipSlot, string>? kindHint = null)
    {
        var bg = UIFactory.CreatePanel(parent, name, Color.Clear);   // catches drops between the slots
        columns = Math.Max(1, columns);
        int count = collection?.Size ?? 0;
        int rows = Math.Max(1, (count + columns - 1) / columns);
        var size = new Vector2(columns * cellSize + (columns - 1) * spacing, rows * cellSize + (rows - 1) * spacing);
        bg.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, size, new Vector2(0f, 1f));
        var layout = bg.GameObject.AddComponent<UILayoutGroup>();
        layout.Kind = LayoutKind.Grid;
        layout.CellSize = new Vector2(cellSize, cellSize);
        layout.GridSpacing = new Vector2(spacing, spacing);
        layout.ConstraintCount = columns;
        var grid = bg.GameObject.AddComponent<SlotGrid>();
        grid.CellSize = cellSize;
        grid.TapAction = tap;
        grid.MarksToolsWithoutAmmo = markToolsWithoutAmmo;
        grid.KindHint = kindHint;
        grid.Bind(collection);
        layout.LayoutNow();
        return grid;
    }

    /// <summary>One slot widget: a rounded ground, the icon, the amount, an empty-slot hint and, optionally, the no-ammo marker.</summary>
    public static SlotView CreateSlot(Transform parent, string name, float size, bool withNoAmmoMarker = false)
    {
        var bg = UIFactory.CreatePanel(parent, name, new Color(0.08f, 0.1f, 0.13f, 0.82f), Sprite.Rounded);
        bg.RectTransform.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(size, size), new Vector2(0f, 1f));
        var view = bg.GameObject.AddComponent<SlotView>();
        view.HighlightedColor = new Color(1.25f, 1.25f, 1.25f);
        view.PressedColor = new Color(1.5f, 1.5f, 1.5f);

        var hint = UIFactory.CreateText(bg.Transform, "Hint", "", Math.Max(10, (int)(size * 0.2f)), new Color(1f, 1f, 1f, 0.3f));
        hint.RectTransform.Stretch(2f, 2f, 2f, 2f);
        hint.Enabled = false;
        view.HintText = hint;

        var icon = UIFactory.CreateImage(bg.Transform, "Icon", Color.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        float inset = MathF.Round(size * 0.1f);
        icon.RectTransform.Stretch(inset, inset, inset, inset);
        icon.Enabled = false;
        view.Icon = icon;

        var amount = UIFactory.CreateText(bg.Transform, "Amount", "", Math.Max(12, (int)(size * 0.26f)), Color.White, TextAnchor.LowerRight);
        amount.RectTransform.Stretch(2f, 1f, 5f, 2f);
        amount.Wrap = false;
        view.AmountText = amount;

        if (withNoAmmoMarker)
        {
            var marker = UIFactory.CreatePanel(bg.Transform, "NoAmmo", new Color(0.85f, 0.15f, 0.15f, 0.95f), Sprite.Circle);
            float m = MathF.Round(size * 0.3f);
            marker.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-2f, -2f), new Vector2(m, m), new Vector2(1f, 1f));
            marker.RaycastTarget = false;
            var mark = UIFactory.CreateText(marker.Transform, "Text", "!", (int)(m * 0.8f), Color.White);
            mark.RectTransform.Stretch();
            marker.GameObject.SetActive(false);
            view.NoAmmoMarker = marker.GameObject;
        }
        return view;
    }
}
