/*
 * Tests slot grids through simulated pointer input: how slot views follow their collections, what
 * drags and taps do, the missing-ammunition marker, the tooltip and the drawn icons. Most tests
 * fill collections from Kinds strings, place grids with UIFixture.Grid so that their slots have
 * screen positions, act at slot centres, and compare the collections as strings afterwards. Drags
 * and taps are table-driven, with a string in the row choosing the target or lock. The icon test
 * at the end needs no fixture and looks at pixels directly.
 */
using System.Numerics;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Engine.UI;
using Island.Engine;

namespace Island.Packages.Tests.InventoryUI;

public class SlotTests
{
    [Fact]
    public void Slot_views_follow_the_collections_events_and_the_language()
    {
        using var f = new UIFixture();
        var bag = new ItemCollection("Bag", 3);
        var grid = f.Grid(bag, 3, 100, 100);
        var first = grid.Slots[0];
        Assert.Equal(3, grid.Slots.Count);
        Assert.Equal(ItemCollection.EmptySlotId, first.inventoryItemID);

        // Stacks hold 10, so 13 wood become 10 in the first slot and 3 in the second. The views
        // are right without a frame in between.
        bag.Add(Kinds.Wood, 13);
        Assert.Equal(("木材", 1, "10", true), (first.InventoryItemName, first.inventoryItemID, first.AmountText!.Text, first.Icon!.Enabled));
        Assert.Equal(("木材", "3"), (grid.Slots[1].InventoryItemName, grid.Slots[1].AmountText!.Text));

        // Empties the slot without moving later ones up: the 3 wood stay in slot 1, as the
        // language check below relies on.
        bag.RemoveAt(0);
        Assert.Equal(("", ItemCollection.EmptySlotId, "", false), (first.InventoryItemName, first.inventoryItemID, first.AmountText.Text, first.Icon.Enabled));

        int language = PairText.Chinese;
        // The lambda captures the variable, so the assignment after it changes what the provider
        // returns. No event tells the views; they notice on the next frame.
        InventoryLanguage.Provider = () => language;
        language = PairText.English;
        f.Step();
        Assert.Equal("WOOD", grid.Slots[1].InventoryItemName);

        // A hidden grid leaves its slots alone and catches up when it shows again.
        grid.GameObject.SetActive(false);
        bag.Add(Kinds.Stone, 1);
        // The stone went into the free first slot of the collection, but the hidden view still
        // shows it as empty.
        Assert.Equal(ItemCollection.EmptySlotId, first.inventoryItemID);
        grid.GameObject.SetActive(true);
        // Showing the grid is enough to refresh it; no frame is stepped first.
        Assert.Equal(("STONE", 2), (first.InventoryItemName, first.inventoryItemID));
    }

    /// <summary>
    /// A split moves half rounded down but at least one unit: 7 gives 3 and keeps 4, and 1 gives 1.
    /// An ordinary drop moves what fits, so 6 onto 7 moves 3, and it swaps different kinds, which a
    /// split never does.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Drops => new()
    {
        // case, bag before, chest before, how, bag after, chest after (w wood, s stone, max 10 a stack)
        { "into an empty slot", "w6 .", ". .", "slot 1", ". .", ". w6" },
        { "onto its kind with room: the rest stays", "w6 .", ". w7", "slot 1", "w3 .", ". w10" },
        { "onto a full stack of its kind", "w6 .", ". w10", "slot 1", "w6 .", ". w10" },
        { "onto another kind: they swap", "w6 .", ". s4", "slot 1", "s4 .", ". w6" },
        { "split onto an empty slot", "w7 .", ". .", "split slot 1", "w4 .", ". w3" },
        { "split onto another kind", "w6 .", ". s4", "split slot 1", "w6 .", ". s4" },
        { "a single unit split still travels", "s1 .", ". .", "split slot 0", ". .", "s1 ." },
        { "between the slots of a grid: wherever it fits", "w6 .", "s4 .", "gap", ". .", "s4 w6" },
        { "off every grid", "w6 .", ". .", "nowhere", "w6 .", ". ." },
        { "from a drag-locked slot", "w6 .", ". .", "lock source drag", "w6 .", ". ." },
        { "from a press-locked slot", "w6 .", ". .", "lock source press", "w6 .", ". ." },
        { "onto a drag-locked slot", "w6 .", ". .", "lock target drag", "w6 .", ". ." },
        { "within one collection", "w6 .", ". .", "own slot 1", ". w6", ". ." },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Dragging_a_stack_with_the_pointer(string @case, string bagBefore, string chestBefore, string how, string bagAfter, string chestAfter)
    {
        _ = @case;
        using var f = new UIFixture();
        var bag = Kinds.Fill(new ItemCollection("Bag", 2), bagBefore);
        var chest = Kinds.Fill(new ItemCollection("Chest", 2), chestBefore);
        var bagGrid = f.Grid(bag, 2, 100, 100);
        var chestGrid = f.Grid(chest, 2, 100, 300);
        var from = bagGrid.Slots[0];
        var slot1 = UIFixture.Center(chestGrid.Slots[1]);
        // The default arm is a point away from both grids. It serves "nowhere", but a misspelt
        // word would land there too.
        Vector2 to = how switch
        {
            "slot 1" or "split slot 1" or "lock source drag" or "lock source press" or "lock target drag" => slot1,
            "split slot 0" => UIFixture.Center(chestGrid.Slots[0]),
            "own slot 1" => UIFixture.Center(bagGrid.Slots[1]),
            // the 20-unit gap between the chest's two slots
            "gap" => (UIFixture.Center(chestGrid.Slots[0]) + slot1) * 0.5f,
            _ => new Vector2(900f, 600f),
        };
        if (how == "lock source drag") from.deactivateDragForTutorial = true;
        // The press lock stops drags as well as taps, while the drag lock stops only drags; the
        // tap table shows the other half.
        if (how == "lock source press") from.deactivateItemForTutorial = true;
        if (how == "lock target drag") chestGrid.Slots[1].deactivateDragForTutorial = true;
        // Shift is held from before the press until after the release, so it is down whenever the
        // drop decides whether to split.
        if (how.StartsWith("split")) Input.SetKey(Key.LeftShift, true);

        f.Drag(UIFixture.Center(from), to);
        Input.SetKey(Key.LeftShift, false);

        Assert.Equal((bagAfter, chestAfter), (Kinds.State(bag), Kinds.State(chest)));
        // Refused and missed drops must end the drag too, not only successful ones.
        Assert.False(SlotDragDrop.IsDragging);
        // The views follow: what the chest's second slot shows is what it holds.
        Assert.Equal(chest.SlotItemId(1), chestGrid.Slots[1].inventoryItemID);
        Assert.Equal(bag.SlotItemId(0), from.inventoryItemID);
    }

    [Fact]
    public void A_drag_into_an_equipment_slot_of_the_wrong_kind_changes_nothing()
    {
        using var f = new UIFixture();
        var bag = Kinds.Fill(new ItemCollection("Bag", 2), "w6 a5");
        // Two rules apply in turn: the filter refuses items without an equip slot, and the slot
        // kinds below decide which slot an equippable item may enter.
        var equipment = new ItemCollection("Equipment", 2, d => d.EquipSlot != EquipSlot.None);
        equipment.SetSlotKind(0, EquipSlot.Tool);
        equipment.SetSlotKind(1, EquipSlot.Ammo);
        var bagGrid = f.Grid(bag, 2, 100, 100);
        var eqGrid = f.Grid(equipment, 2, 100, 300);

        f.Drag(UIFixture.Center(bagGrid.Slots[0]), UIFixture.Center(eqGrid.Slots[0]));   // wood into the tool slot
        // Ammo passes the collection's filter, so only the slot's kind can refuse it here; the
        // wood above is already refused by the filter.
        f.Drag(UIFixture.Center(bagGrid.Slots[1]), UIFixture.Center(eqGrid.Slots[0]));   // ammo into the tool slot
        Assert.Equal((". ."), Kinds.State(equipment));
        f.Drag(UIFixture.Center(bagGrid.Slots[1]), UIFixture.Center(eqGrid.Slots[1]));   // ammo into the ammo slot
        Assert.Equal(("w6 .", ". a5"), (Kinds.State(bag), Kinds.State(equipment)));
    }

    /// <summary>
    /// Equipping and transferring end in the same place because both targets are the same
    /// collection; the action decides which one is used.
    /// </summary>
    public static TheoryData<string, SlotTapAction, string, string, string, string> Taps => new()
    {
        // case, the bag's tap action, bag before, lock, bag after, equipment after (t tool, h water container)
        { "a tool is equipped", SlotTapAction.UseOrEquip, "t .", "", ". .", "t ." },
        { "a container is used", SlotTapAction.UseOrEquip, "h3 .", "", "h2 .", ". ." },
        { "storage hands the stack across", SlotTapAction.Transfer, "t .", "", ". .", "t ." },
        { "a press-locked slot ignores taps", SlotTapAction.UseOrEquip, "t .", "press", "t .", ". ." },
        { "a drag-locked slot still takes taps", SlotTapAction.UseOrEquip, "t .", "drag", ". .", "t ." },
        { "a grid without a tap action", SlotTapAction.None, "t .", "", "t .", ". ." },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Tapping_a_slot(string @case, SlotTapAction action, string bagBefore, string locks, string bagAfter, string equipmentAfter)
    {
        using var f = new UIFixture();
        // The stat has a single level with a maximum of 100, so the container's 30 is not cut off.
        var stats = new StatsCollection(new StatLevelTable().Add(StatNames.Water, [100f]));
        // The stats hang on the bag, which is where using an item from it finds the stat to
        // change.
        var bag = Kinds.Fill(new ItemCollection("Bag", 2) { Stats = stats }, bagBefore);
        var equipment = new ItemCollection("Equipment", 2, d => d.EquipSlot != EquipSlot.None);
        var grid = f.Grid(bag, 2, 100, 100, tap: action);
        grid.EquipTarget = equipment;
        grid.TransferTarget = equipment;
        var slot = grid.Slots[0];
        slot.deactivateItemForTutorial = locks == "press";
        slot.deactivateDragForTutorial = locks == "drag";
        int tapped = 0;
        grid.SlotTapped += _ => tapped++;

        f.Tap(UIFixture.Center(slot));

        Assert.Equal((bagAfter, equipmentAfter), (Kinds.State(bag), Kinds.State(equipment)));
        // The event reports the tap, not its effect: it fires even on a grid without a tap action,
        // and only the press lock silences it.
        Assert.Equal(locks == "press" ? 0 : 1, tapped);
        if (@case == "a container is used") Assert.Equal(30f, stats.Get(StatNames.Water)!.Value);
    }

    [Fact]
    public void The_equipment_marks_a_tool_without_ammunition_and_unequips_on_tap()
    {
        using var f = new UIFixture();
        var bag = new ItemCollection("Bag", 3);
        var equipment = Kinds.Fill(new ItemCollection("Equipment", 2, d => d.EquipSlot != EquipSlot.None), "t .");
        var grid = SlotGrid.Create(f.Root, "Equipment", equipment, 2, 60f, 10f, SlotTapAction.Unequip, markToolsWithoutAmmo: true);
        grid.TransferTarget = bag;
        // Ammunition counts in either collection, so batteries in the bag are enough without being
        // equipped.
        grid.SetAmmoSources(equipment, bag);
        f.Step();
        var marker = grid.Slots[0].NoAmmoMarker!;
        Assert.True(marker.ActiveSelf);

        bag.Add(Kinds.Ammo, 5);
        // The marker follows the bag's change directly, with no frame stepped, although the grid
        // shows the equipment.
        Assert.False(marker.ActiveSelf);
        bag.Clear();
        Assert.True(marker.ActiveSelf);

        f.Tap(UIFixture.Center(grid.Slots[0]));
        Assert.Equal((". .", "t . ."), (Kinds.State(equipment), Kinds.State(bag)));
        // The bag holds no ammunition at this point; the marker goes because the slot no longer
        // has a tool.
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void The_tooltip_names_the_hovered_item_in_the_language_in_force()
    {
        using var f = new UIFixture();
        var bag = Kinds.Fill(new ItemCollection("Bag", 2), "w3 .");
        // Placed at y = 300 to leave space for the tooltip above the slot.
        var grid = f.Grid(bag, 2, 100, 300);
        var tip = ItemTooltip.Create(f.Root);
        var over = UIFixture.Center(grid.Slots[0]);

        // Moves the pointer without pressing, which is a hover.
        f.PointerTo(over, false);
        Assert.False(tip.IsShowing);                      // not before the hover delay
        f.GameEngine.Advance(tip.Delay + 0.05f);
        Assert.True(tip.IsShowing);
        Assert.Equal("木材", tip.Text!.Text);
        // Screen y grows downwards, so above means that the panel's largest y is no greater than
        // the slot's top edge.
        Assert.True(tip.Panel!.RectTransform.ScreenRect.YMax <= grid.Slots[0].RectTransform.ScreenRect.Y);   // above the slot

        InventoryLanguage.Current = PairText.English;
        // The open tooltip changes its text on the next frame; the pointer does not have to leave
        // and return.
        f.Step();
        Assert.Equal("WOOD", tip.Text.Text);

        f.PointerTo(UIFixture.Center(grid.Slots[1]), false);   // an empty slot
        Assert.False(tip.IsShowing);
    }

    /// <summary>
    /// Built from the enum, so a newly added shape is tested without editing this list.
    /// </summary>
    public static IEnumerable<object[]> Shapes => Enum.GetValues<IconShape>().Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_icon_shape_draws_its_colour_on_a_clear_ground(IconShape shape)
    {
        var tex = ItemIcons.Draw(new ItemIcon(shape, 0x20C040, 0xFFFFFF));
        var pixels = tex.Pixels.ToArray();
        // Two opposite corners must be fully transparent, so a shape may not fill the whole
        // square.
        Assert.Equal(0f, tex.GetPixel(0, 0).A);
        Assert.Equal(0f, tex.GetPixel(ItemIcons.Size - 1, ItemIcons.Size - 1).A);
        int solid = pixels.Count(p => p.A > 0.99f);
        // The solid area must lie between a twelfth and three quarters of the image, which catches
        // both a nearly empty drawing and a filled block.
        Assert.InRange(solid, ItemIcons.Size * ItemIcons.Size / 12, ItemIcons.Size * ItemIcons.Size * 3 / 4);
        // White has equal green and red and so cannot satisfy this; only the first colour, with
        // green 0xC0 over red 0x20, does.
        Assert.Contains(pixels, p => p.A > 0.99f && p.G > p.R + 0.3f);   // the green fill shows somewhere
        // Two icons built separately with equal values must share one sprite, so the lookup goes
        // by value and the sprite is reused.
        Assert.Same(ItemIcons.SpriteFor(new ItemIcon(shape, 0x20C040, 0xFFFFFF)), ItemIcons.SpriteFor(new ItemIcon(shape, 0x20C040, 0xFFFFFF)));
    }
}
