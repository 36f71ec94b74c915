/*
 * Checks how a collection is written to the preference store and read back, with most of the
 * weight on damaged saves. Each test works on a fresh in-memory store that replaces the global one
 * and is swapped back on disposal. Some tests save and load through CollectionSaver; others write
 * the saved text by hand to place one exact fault in it. The saved text is JSON with a version
 * "v", item entries "i" as slot, item id and amount, and currency entries "c" as id and amount.
 */
using Island.Packages.Inventory;
using static Island.Packages.Tests.Inventory.TestItems;
using Island.Engine;

namespace Island.Packages.Tests.Inventory;

public class CollectionSaverTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the old store before it
    /// is replaced. Moving the assignment below the replacement would make Dispose restore the
    /// wrong one.
    /// </summary>
    private readonly PreferenceStore _previous = Prefs.Store;
    private readonly ItemDatabase _db = Database();

    public CollectionSaverTests() => Prefs.Store = new PreferenceStore();

    public void Dispose() => Prefs.Store = _previous;

    /// <summary>
    /// Writes a collection as one word per slot, "id:amount" or "-" when empty, so one comparison
    /// covers position, kind and stack size. Ten wood in slot 0 and a tool in slot 2 of four give
    /// "1:10 - 3:1 -".
    /// </summary>
    private static string Slots(ItemCollection c) =>
        string.Join(" ", Enumerable.Range(0, c.Size).Select(i => c[i] is { } it ? $"{it.Id}:{it.StackSize}" : "-"));

    [Fact]
    public void Save_then_load_restores_slots_stacks_and_currencies_without_writing_to_disk()
    {
        var bag = new ItemCollection("Bag", 5);
        bag.Add(Wood, 14);
        bag.Add(Tool, 1);
        // Wood stacks to 10, so 14 fill slot 0 and put 4 in slot 1, with the tool in slot 2. After
        // the move the layout is "1:10 - 3:1 - 1:4".
        bag.MoveTo(1, bag, 4);          // leave a hole: slot 1 empty, part of wood in slot 4
        bag.Currencies.Add(Pearl, 12);
        Assert.True(new CollectionSaver(bag, _db, "Bag").Save());

        Assert.True(Prefs.HasKey(CollectionSaver.KeyPrefix + "Bag"));
        Assert.True(Prefs.Store.Dirty);  // buffered: the game decides when preferences reach the disk

        var restored = new ItemCollection("Bag", 5);
        restored.Add(Stone, 3);          // replaced by the load
        var events = new EventLog(restored);
        Assert.True(new CollectionSaver(restored, _db, "Bag").Load());

        Assert.Equal(Slots(bag), Slots(restored));
        Assert.Equal(12, restored.Currencies.Get(Pearl));
        Assert.Equal(["Bag~"], events.Events);   // a load redraws; it is not the player gaining items
        // Loaded items must point back to the collection that now holds them.
        Assert.All(restored.Items, i => Assert.Same(restored, i.Collection));
    }

    // Each saved text holds two good entries (10 wood in slot 0, 1 tool in slot 2) and one bad one.
    [Theory]
    [InlineData("""[1,99,3]""", "unknown item 99")]
    [InlineData("""[1,2,0]""", "holds 0")]
    [InlineData("""[1,2,-4]""", "holds -4")]
    [InlineData("""[1,2]""", "damaged")]
    [InlineData("""[1,"2",3]""", "damaged")]
    [InlineData("""{"s":1}""", "damaged")]
    [InlineData("""[1,2,3.5]""", "damaged")]
    [InlineData("""[1,2,99999999999]""", "damaged")]
    public void A_damaged_item_entry_is_refused_with_one_line_and_the_rest_loads(string bad, string expected)
    {
        // In a raw string with two dollar signs a single brace is plain JSON text, and only the
        // doubled braces insert the value.
        Prefs.SetString(CollectionSaver.KeyFor("Bag"), $$"""{"v":1,"i":[[0,1,10],{{bad}},[2,3,1]],"c":[[7,4]]}""");
        var bag = new ItemCollection("Bag", 4);
        using var log = new LogCapture();

        var saver = new CollectionSaver(bag, _db, "Bag");
        // Load still reports success when it refuses an entry; callers learn of the loss from
        // LastRefused and the error line.
        Assert.True(saver.Load());

        // Slot 1, which the bad entry names, stays empty, and the good entry after it still loads.
        // Reading must not stop at the first fault.
        Assert.Equal("1:10 - 3:1 -", Slots(bag));
        Assert.Equal(4, bag.Currencies.Get(Pearl));
        Assert.Contains(expected, Assert.Single(log.Errors));
        Assert.Equal(1, saver.LastRefused);
    }

    [Theory]
    [InlineData("""[99,4]""", "unknown currency")]
    [InlineData("""[1,4]""", "unknown currency")]   // wood is no currency
    [InlineData("""[7,0]""", "holds 0")]
    [InlineData("""[7]""", "damaged")]
    public void A_damaged_currency_entry_is_refused_with_one_line(string bad, string expected)
    {
        Prefs.SetString(CollectionSaver.KeyFor("Bag"), $$"""{"v":1,"i":[[0,1,3]],"c":[{{bad}}]}""");
        var bag = new ItemCollection("Bag", 2);
        using var log = new LogCapture();

        Assert.True(new CollectionSaver(bag, _db, "Bag").Load());

        Assert.Equal("1:3 -", Slots(bag));
        Assert.True(bag.Currencies.IsEmpty);
        Assert.Contains(expected, Assert.Single(log.Errors));
    }

    /// <summary>
    /// These faults concern the whole text, not one entry: no JSON, another version, or a list at
    /// the top. They fail the load before the four wood are touched. A missing save also returns
    /// false but logs nothing, since a first start is no error.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    [InlineData("""{"v":2,"i":[]}""", true)]
    [InlineData("""[1,2,3]""", true)]
    [InlineData(null, false)]
    public void An_unreadable_or_missing_save_leaves_the_collection_as_it_is(string? text, bool logged)
    {
        if (text is not null) Prefs.SetString(CollectionSaver.KeyFor("Bag"), text);
        var bag = new ItemCollection("Bag", 2);
        bag.Add(Wood, 4);
        using var log = new LogCapture();

        Assert.False(new CollectionSaver(bag, _db, "Bag").Load());

        Assert.Equal("1:4 -", Slots(bag));
        Assert.Equal(logged ? 1 : 0, log.Errors.Count());
    }

    [Fact]
    public void Entries_that_lost_their_slot_are_placed_elsewhere_rather_than_dropped()
    {
        // slot 9 is past the end, slot 0 is given twice, 25 wood is beyond one stack; the bag has three slots.
        Prefs.SetString(CollectionSaver.KeyFor("Bag"), """{"v":1,"i":[[0,2,3],[9,2,4],[0,1,25]]}""");
        var bag = new ItemCollection("Bag", 3);
        using var log = new LogCapture();

        Assert.True(new CollectionSaver(bag, _db, "Bag").Load());

        // The stones, 3 and 4, end up sharing one slot as 7. Wood then fills the other two slots
        // with 10 each, and 25 - 20 leaves the 5 that are reported.
        Assert.Equal(7, bag.Count(Stone));
        Assert.Equal(20, bag.Count(Wood));            // 5 wood have no room left: said so, once
        Assert.Contains("no room for 5", Assert.Single(log.Errors));
    }

    [Fact]
    public void Automatic_save_and_load_stay_off_unless_switched_on()
    {
        var bag = new ItemCollection("Bag", 2);
        bag.Add(Wood, 2);
        var saver = new CollectionSaver(bag, _db, "Bag");
        Assert.False(saver.SaveOnQuit);
        Assert.False(saver.LoadOnStart);

        // The quit and start hooks are called directly here. With the switch off, quitting must
        // not even create the key.
        saver.OnApplicationQuit();
        Assert.False(Prefs.HasKey(saver.Key));

        saver.SaveOnQuit = saver.LoadOnStart = true;
        saver.OnApplicationQuit();
        // Clearing after the save means the two wood found at the end can only have come from the
        // store.
        bag.Clear();
        saver.OnSceneStart();
        Assert.Equal(2, bag.Count(Wood));
    }

    [Fact]
    public void A_saver_without_a_save_name_refuses_with_a_line()
    {
        using var log = new LogCapture();
        var saver = new CollectionSaver(new ItemCollection("Bag", 1), _db, " ");
        Assert.False(saver.Save());
        Assert.False(saver.Load());
        // One line for Save and one for Load: a blank name is refused at each call, not when the
        // saver is built.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void The_nine_collections_save_in_the_fixed_order_under_their_own_names()
    {
        var player = new PlayerCollections(_db);
        Assert.Equal(CollectionNames.SaveOrder, player.Savers.Select(s => s.SaveName));
        Assert.Equal(CollectionNames.AiStorage, player.AiStorageSaver.SaveName);
        // Two collections with the same key would overwrite each other's save, so nine different
        // keys are required.
        Assert.Equal(9, player.Savers.Append(player.AiStorageSaver).Select(s => s.Key).Distinct().Count());

        // The building bar takes building items only, the item bar everything else, the character its kinds.
        Assert.Equal(1, player.SkillbarBuilding.Add(Wood, 1));
        // Add returns the amount that was not taken: 1 means the item was refused, 0 that it all
        // went in.
        Assert.Equal(1, player.SkillbarInventory.Add(Base, 1));
        Assert.Equal(0, player.Character.Add(Tool, 1));
        Assert.Equal(1, player.Character.Add(Wood, 1));

        player.Inventory.Add(Wood, 3);
        player.Character.Add(Ammo, 5);
        foreach (var s in player.Savers) Assert.True(s.Save());
        // A second set over the same store plays the part of the next session; its collections
        // start empty and are filled by the character savers alone.
        var again = new PlayerCollections(_db);
        foreach (var s in again.CharacterSavers) s.Load();
        Assert.Equal(3, again.Inventory.Count(Wood));
        Assert.Equal(5, again.Character.Count(Ammo));
    }
}
