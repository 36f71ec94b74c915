/*
 * Pins down how an ItemCollection places, removes, moves and reports stacks, and how equipment,
 * consumables and currencies build on it. The tests fill small collections by hand, act once or
 * twice, then compare the slots as text through Slots and the raised events through an EventLog.
 * Expected strings depend on slot order, so the order of the setup calls matters. Return values
 * count units, either those that moved or those that did not fit, depending on the method.
 */
using Island.Packages.Inventory;
using static Island.Packages.Tests.Inventory.TestItems;

namespace Island.Packages.Tests.Inventory;

public class ItemCollectionTests
{
    /// <summary>
    /// Writes a filled slot as id:size and an empty one as a dash, so gaps and positions show up in
    /// the comparison. A collection of size 0 gives an empty string.
    /// </summary>
    private static string Slots(ItemCollection c) =>
        string.Join(" ", Enumerable.Range(0, c.Size).Select(i => c[i] is { } it ? $"{it.Id}:{it.StackSize}" : "-"));

    // Wood stacks to 10, stone occupies a slot; "pre" wood units are added first in their own call.
    [Theory]
    [InlineData(3, 0, false, 25, 0, "1:10 1:10 1:5")]
    [InlineData(3, 0, false, 30, 0, "1:10 1:10 1:10")]
    [InlineData(3, 0, false, 31, 1, "1:10 1:10 1:10")]
    [InlineData(3, 0, true, 25, 5, "2:1 1:10 1:10")]
    [InlineData(3, 7, false, 5, 0, "1:10 1:2 -")]
    [InlineData(2, 7, true, 5, 2, "2:1 1:10")]
    [InlineData(0, 0, false, 5, 5, "")]
    public void Add_fills_stacks_then_empty_slots_and_returns_what_did_not_fit(
        int size, int pre, bool stoneFirst, int amount, int expectedRest, string expectedSlots)
    {
        var c = new ItemCollection("Bag", size);
        if (stoneFirst) c.Add(Stone, 1);
        // With 7 wood already in slot 0, adding 5 puts 3 on that stack and 2 in the next slot.
        // With stone in slot 0 of a two-slot bag, the wood sits in slot 1, 3 fit and 2 are
        // returned.
        if (pre > 0) c.Add(Wood, pre);

        Assert.Equal(expectedRest, c.Add(Wood, amount));
        Assert.Equal(expectedSlots, Slots(c));
        // Units are neither lost nor invented: 7 held plus 5 added less 2 returned leaves 10.
        Assert.Equal(pre + amount - expectedRest, c.Count(Wood));
    }

    [Fact]
    public void One_add_raises_one_added_event_with_the_units_that_fit_then_one_redraw()
    {
        var c = new ItemCollection("Bag", 2);
        c.Add(Wood, 4);
        // Kept from before the second add, to show below that the existing stack is topped up in
        // place and comes first in the event's item list.
        var first = c[0]!;
        var log = new EventLog(c);
        IReadOnlyList<Item>? items = null;
        c.ItemAdded += (its, _, _) => items = its;

        // Two slots hold 20 wood and 4 are present, so 16 of the 19 fit: 6 on the old stack, 10 in
        // a new one.
        Assert.Equal(3, c.Add(Wood, 19));

        Assert.Equal(["Bag+1x16", "Bag~"], log.Events);
        Assert.Same(first, items![0]);
        Assert.Equal(2, items.Count);

        log.Events.Clear();
        Assert.Equal(5, c.Add(Wood, 5));   // full: nothing added, nothing raised
        Assert.Equal(0, c.Add(Wood, 0));
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_filter_or_slot_kind_refuses_items_that_do_not_belong()
    {
        // The filter judges the definition, not the free room: both slots are empty, yet all 3
        // wood come back.
        var bar = new ItemCollection("Bar", 2, d => d.Category == ItemCategory.Building);
        Assert.Equal(3, bar.Add(Wood, 3));
        Assert.Equal(0, bar.Add(Base, 3));

        // No filter is given here, so the refusals below come from the slot kinds alone.
        var gear = new ItemCollection("Gear", 2);
        gear.SetSlotKind(0, EquipSlot.Tool);
        gear.SetSlotKind(1, EquipSlot.Ammo);
        Assert.Equal(1, gear.Add(Tool, 2));        // one tool slot, tools stack to 1
        Assert.Equal(5, gear.Add(Wood, 5));        // no untyped slot
        Assert.Equal(0, gear.Add(Ammo, 5));
        Assert.Equal("3:1 5:5", Slots(gear));
    }

    [Fact]
    public void Remove_takes_from_the_last_stacks_first_and_reports_each_stack()
    {
        var c = new ItemCollection("Bag", 4);
        c.Add(Wood, 25);          // 10 10 5
        c.Add(Stone, 2);          // slot 3
        var log = new EventLog(c);

        // The 8 units come from the back: 5 empty slot 2, then 3 leave slot 1 at 7. Stone stays in
        // slot 3, because freed slots are not closed up.
        Assert.Equal(8, c.Remove(Wood, 8));
        Assert.Equal("1:10 1:7 - 2:2", Slots(c));
        Assert.Equal(["Bag-1x5@2", "Bag-1x3@1", "Bag~"], log.Events);

        // TryRemove takes all or nothing, unlike Remove, which settles for the units it finds.
        Assert.False(c.TryRemove(Wood, 18));       // 17 held: nothing taken
        Assert.Equal(17, c.Count(Wood));
        Assert.Equal(17, c.Remove(Wood, 100));     // takes what there is
        Assert.Equal(3u, c.EmptySlotCount);
        Assert.Equal(ItemCollection.EmptySlotId, c.SlotItemId(0));
        Assert.Equal(2, c.SlotItemId(3));
    }

    [Fact]
    public void RemoveAt_and_Clear_report_slot_and_amount()
    {
        var c = new ItemCollection("Bag", 3);
        // Fills slot 0 with 10 and slot 1 with 2, so the stone lands in slot 2; the event strings
        // below follow that layout.
        c.Add(Wood, 12);
        c.Add(Stone, 1);
        c.Currencies.Add(Pearl, 5);
        var log = new EventLog(c);
        Item? removed = null;
        // Keeps the item of the first removal only, so the events raised by Clear do not overwrite
        // it.
        c.ItemRemoved += (item, _, _, _) => removed ??= item;

        Assert.Equal(2, c.RemoveAt(0, 2));
        // A partial removal reports the live stack, which is still in its slot; only after Clear
        // has it lost its collection.
        Assert.Same(c[0], removed);
        c.Clear();

        // Clear reports stack by stack in slot order, then one redraw. The 5 pearls leave the
        // purse without an entry in this log.
        Assert.Equal(["Bag-1x2@0", "Bag~", "Bag-1x8@0", "Bag-1x2@1", "Bag-2x1@2", "Bag~"], log.Events);
        Assert.Equal(3u, c.EmptySlotCount);
        Assert.True(c.Currencies.IsEmpty);
        Assert.Null(removed!.Collection);
    }

    [Fact]
    public void Writing_a_stack_size_reports_the_difference_and_an_empty_stack_leaves_its_slot()
    {
        var c = new ItemCollection("Bag", 2);
        c.Add(Wood, 3);
        var item = c[0]!;
        var log = new EventLog(c);

        // Writing the size of a held stack goes through its collection: 3 to 5 is reported as 2
        // added, 5 to 0 as 5 removed from slot 0.
        item.StackSize = 5;
        item.StackSize = 0;

        Assert.Equal(["Bag+1x2", "Bag~", "Bag-1x5@0", "Bag~"], log.Events);
        Assert.Null(c[0]);
        Assert.Null(item.Collection);

        using var capture = new LogCapture();
        var loose = new Item(Wood) { StackSize = 12 };   // above the stack limit: kept at 10, and said so
        Assert.Equal(10, loose.StackSize);
        Assert.Single(capture.Warnings);
    }

    // Bag: slot 0 wood 6, slot 1 stone 2, slot 2 wood 8, slot 3 empty. Gear: tool slot 0, ammo slot 1.
    [Theory]
    [InlineData(0, 3, 0, 6, "- 2:2 1:8 1:6", "Bag~")]                        // whole stack into an empty slot
    [InlineData(0, 3, 4, 4, "1:2 2:2 1:8 1:4", "Bag~")]                      // split
    [InlineData(0, 2, 0, 2, "1:4 2:2 1:10 -", "Bag~")]                       // merge as far as there is room
    [InlineData(0, 1, 0, 6, "2:2 1:6 1:8 -", "Bag~")]                        // whole stacks of different kinds swap
    [InlineData(0, 1, 3, 0, "1:6 2:2 1:8 -", "")]                            // part of a stack cannot swap
    [InlineData(0, 0, 0, 0, "1:6 2:2 1:8 -", "")]                            // onto itself
    public void Moves_within_a_collection(int from, int to, int amount, int expectedMoved, string expectedSlots, string expectedEvents)
    {
        var bag = new ItemCollection("Bag", 4);
        bag.Add(Wood, 6);
        bag.Add(Stone, 2);
        bag.Add(Wood, 12);          // tops slot 0 up to 10, 8 into slot 2
        bag.RemoveAt(0, 4);
        Assert.Equal("1:6 2:2 1:8 -", Slots(bag));
        var log = new EventLog(bag);

        // An amount of 0 asks for the whole stack. In the merge case slot 2 holds 8 of 10, so 2 of
        // the 6 units move and 4 stay. Moves inside one collection raise the redraw alone, and a
        // refused move raises nothing.
        Assert.Equal(expectedMoved, bag.MoveTo(from, bag, to, amount));
        Assert.Equal(expectedSlots, Slots(bag));
        Assert.Equal(expectedEvents, string.Join(",", log.Events));
    }

    [Fact]
    public void A_move_between_collections_keeps_the_instance_and_names_the_source()
    {
        var bag = new ItemCollection("Bag", 3);
        var gear = new ItemCollection("Gear", 2);
        gear.SetSlotKind(0, EquipSlot.Tool);
        gear.SetSlotKind(1, EquipSlot.Ammo);
        bag.Add(Tool, 1);
        bag.Add(Ammo, 7);
        // Taken before the move so that the test can tell a moved instance from a newly created
        // equal one.
        var tool = bag[0]!;
        var bagLog = new EventLog(bag);
        var gearLog = new EventLog(gear);

        Assert.Equal(0, bag.MoveTo(0, gear, 1));     // a tool does not go into the ammo slot
        Assert.Equal(1, bag.MoveTo(0, gear, 0));
        Assert.Same(tool, gear[0]);
        Assert.Equal((gear, 0), (tool.Collection, tool.Slot));
        // Neither log has an entry for the refused move above, so a refusal is silent on both
        // sides.
        Assert.Equal(["Bag-3x1@0", "Bag~"], bagLog.Events);
        Assert.Equal(["Gear+3x1<Bag", "Gear~"], gearLog.Events);

        // Asks for part of the stack: 3 of the 7 batteries go to the ammo slot, 4 stay behind.
        Assert.Equal(3, bag.Transfer(1, gear, 3));
        Assert.Equal((4, 3), (bag[1]!.StackSize, gear[1]!.StackSize));
    }

    [Fact]
    public void Transfer_moves_what_fits_and_leaves_the_rest()
    {
        var chest = new ItemCollection("Chest", 1);
        var bag = new ItemCollection("Bag", 2);
        chest.Add(Wood, 10);
        bag.Add(Wood, 6);
        bag.Add(Stone, 1);

        // The bag's wood stack has room for 4 and its other slot holds stone, so 4 of the 10 units
        // move.
        Assert.Equal(4, chest.Transfer(0, bag));
        Assert.Equal(6, chest[0]!.StackSize);
        Assert.Equal(10, bag.Count(Wood));
    }

    [Fact]
    public void Split_puts_part_of_a_stack_into_the_first_empty_slot()
    {
        var bag = new ItemCollection("Bag", 3);
        bag.Add(Stone, 1);
        bag.Add(Wood, 9);
        // Returns the index of the slot that received the new stack, here 2, or -1 when nothing
        // was split.
        Assert.Equal(2, bag.Split(1, 4));
        Assert.Equal("2:1 1:5 1:4", Slots(bag));
        Assert.Equal(-1, bag.Split(1, 2));    // no empty slot left
        Assert.Equal(-1, bag.Split(2, 4));    // the whole stack is no split

        // Repeats the refusal with free slots, since in the full bag above a lack of room would
        // give the same -1.
        var roomy = new ItemCollection("Roomy", 3);
        roomy.Add(Wood, 9);
        Assert.Equal(-1, roomy.Split(0, 9));  // the whole stack is no split, with room to spare
        Assert.Equal(-1, roomy.Split(0, 10));
        Assert.Equal("1:9 - -", Slots(roomy));
    }

    [Fact]
    public void Equip_uses_the_matching_slot_and_swaps_a_tool_of_another_kind()
    {
        var bag = new ItemCollection("Bag", 3);
        var gear = new ItemCollection("Gear", 2, d => d.EquipSlot != EquipSlot.None);
        gear.SetSlotKind(0, EquipSlot.Tool);
        gear.SetSlotKind(1, EquipSlot.Ammo);
        bag.Add(Tool, 1);
        bag.Add(OtherTool, 1);
        bag.Add(Wood, 1);

        Assert.True(Equipment.Equip(bag, 0, gear));
        Assert.True(Equipment.Equip(bag, 1, gear));   // the freezer takes the tool slot, the terraformer goes back
        Assert.Equal(OtherTool.Id, gear.SlotItemId(0));
        // The displaced tool goes to slot 1, which the freezer has just left, although slot 0 is
        // free as well.
        Assert.Equal(Tool.Id, bag.SlotItemId(1));
        Assert.False(Equipment.Equip(bag, 2, gear));   // wood has no equip slot
        Assert.True(Equipment.Unequip(gear, 0, bag));
        Assert.Equal(ItemCollection.EmptySlotId, gear.SlotItemId(0));
    }

    [Fact]
    public void Using_a_consumable_restores_its_stat_and_consumes_one_unit()
    {
        // An item finds its stats through the collection that holds it, so Stats must be set on
        // the bag for Use to have a target.
        var bag = new ItemCollection("Bag", 2) { Stats = Stats() };
        var water = bag.Stats!.Get(StatNames.Water)!;
        water.Value = 40;
        bag.Add(Water, 2);
        var item = bag[0]!;
        var used = new List<(int, bool)>();
        item.Used += (_, amount, flag) => used.Add((amount, flag));

        Assert.Equal(UseResult.Ok, item.Use());
        // Each unit restores 30: the first use goes from 40 to 70, the second from 70 to 100.
        Assert.Equal(70, water.Value);
        Assert.Equal(1, item.StackSize);
        Assert.Equal(UseResult.Ok, item.Use());
        Assert.Equal(100, water.Value);                 // capped at the maximum
        Assert.Null(bag[0]);                            // the last unit used frees the slot
        Assert.Equal([(1, true), (1, true)], used);

        bag.Add(Water, 1);
        Assert.Equal(UseResult.NoEffect, bag[0]!.Use());   // water full: the unit is kept
        Assert.Equal(1, bag.Count(Water));
        var noStats = new ItemCollection("Other", 1);
        noStats.Add(Water, 1);
        Assert.Equal(UseResult.NoTarget, noStats[0]!.Use());
        // An item with no units answers Empty, even though it also has no collection to find a
        // target through.
        Assert.Equal(UseResult.Empty, new Item(Water, 0).Use());
        Assert.Equal(UseResult.Ok, new Item(Wood).Use());   // nothing to apply: the base use only answers
    }

    [Fact]
    public void Currencies_take_no_slot_and_refuse_non_currencies()
    {
        var bag = new ItemCollection("Bag", 1);
        using var log = new LogCapture();
        Assert.True(bag.Currencies.Add(Pearl, 5));
        Assert.True(bag.Currencies.Add(Pearl, 3));
        Assert.False(bag.Currencies.Add(Wood, 3));
        Assert.Single(log.Errors);
        Assert.Equal(8, bag.Currencies.Get(Pearl));
        // Spend is all or nothing: with 8 held, asking for 9 changes nothing, so the next call can
        // still spend all 8.
        Assert.False(bag.Currencies.Spend(Pearl, 9));
        Assert.True(bag.Currencies.Spend(Pearl, 8));
        Assert.True(bag.Currencies.IsEmpty);
        Assert.Equal(1u, bag.EmptySlotCount);
    }
}
