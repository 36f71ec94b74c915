using System.Numerics;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Inventory.UI;

/// <summary>
/// The tooltip of the slot under the pointer: after <see cref="Delay"/> seconds over a slot that holds an
/// item, a small panel above the slot names the item in the language in force (with its description line
/// when it has one). It sits on an always-active object and switches its <see cref="Panel"/>; its text is
/// rebuilt only when the hovered item or the language changes.
/// </summary>
public sealed class ItemTooltip : Component
{
    public UIPanel? Panel { get; set; }
    public UIText? Text { get; set; }
    public float Delay { get; set; } = 0.25f;
    public float MaxWidth { get; set; } = 360f;

    public SlotView? Slot { get; private set; }
    public bool IsShowing => Panel is not null && Exists(Panel) && Panel.GameObject.ActiveSelf;

    private ItemDefinition? _def;
    private float _hover;
    private int _language = -1;

    protected override void Update()
    {
        var slot = SlotDragDrop.IsDragging ? null : UISystem.HoveredControl as SlotView;
        var def = slot is null ? null : slot.Item?.Definition;
        if (!ReferenceEquals(slot, Slot) || !ReferenceEquals(def, _def))
        {
            Slot = slot;
            _def = def;
            _hover = 0f;
            SetShown(false);
        }
        if (def is null) return;
        _hover += GameTime.UnscaledDeltaTime;
        if (_hover < Delay) return;
        int language = InventoryLanguage.Current;
        if (!IsShowing || language != _language) ShowFor(slot!, def, language);
    }

    protected override void OnDisable()
    {
        Slot = null;
        _def = null;
        SetShown(false);
    }

    private void ShowFor(SlotView slot, ItemDefinition def, int language)
    {
        if (Panel is null || Text is null || !Exists(Panel) || !Exists(Text)) return;
        _language = language;
        string desc = def.DescriptionIn(language);
        Text.Text = desc.Length > 0 ? def.NameIn(language) + "\n" + desc : def.NameIn(language);
        var prt = Panel.RectTransform;
        float width = MathF.Min(MaxWidth, MathF.Max(80f, Text.PreferredWidth + 24f));
        prt.SizeDelta = new Vector2(width, 40f);
        float height = MathF.Max(36f, Text.PreferredHeight + 14f);
        prt.SizeDelta = new Vector2(width, height);

        // Above the slot, kept on the canvas; below it when there is no room above.
        var r = slot.RectTransform.CanvasRect;
        var area = prt.ParentCanvasRect;
        float x = MathX.Clamp(r.Center.X, area.X + width * 0.5f, MathF.Max(area.X + width * 0.5f, area.XMax - width * 0.5f));
        bool above = r.YMax + 8f + height <= area.YMax;
        prt.AnchorMin = prt.AnchorMax = Vector2.Zero;
        prt.Pivot = new Vector2(0.5f, above ? 0f : 1f);
        prt.AnchoredPosition = new Vector2(x - area.X, above ? r.YMax + 8f - area.Y : r.Y - 8f - area.Y);
        SetShown(true);
    }

    private void SetShown(bool on)
    {
        if (Panel is null || !Exists(Panel) || Panel.GameObject.ActiveSelf == on) return;
        Panel.GameObject.SetActive(on);
        if (on && Transform.Parent is { } parent) Transform.SetSiblingIndex(parent.ChildCount - 1);
    }

    /// <summary>A tooltip host stretched over <paramref name="canvas"/> with its panel and text.</summary>
    public static ItemTooltip Create(Transform canvas, string name = "ItemTooltip")
    {
        var host = UIFactory.CreateRect(canvas, name);
        host.Stretch();
        var tip = host.GameObject.AddComponent<ItemTooltip>();
        var panel = UIFactory.CreatePanel(host.Transform, "Panel", new Color(0.05f, 0.06f, 0.08f, 0.92f), Sprite.Rounded);
        panel.RaycastTarget = false;
        var text = UIFactory.CreateText(panel.Transform, "Text", "", 20, Color.White, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(10f, 6f, 10f, 6f);
        panel.GameObject.SetActive(false);
        tip.Panel = panel;
        tip.Text = text;
        return tip;
    }
}
