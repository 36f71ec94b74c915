/*
 * Checks how ItemDatabase validates definitions, looks them up by bilingual name and creates items
 * from them. Create does not throw on a bad definition: it leaves that one out, logs one line,
 * records the same line in Errors and turns IsValid false. The refusal tests always put Good
 * first, so that a clash is charged to the second definition. The remaining tests cover the
 * splitting of names and the per-definition factory.
 */
using Island.Packages.Inventory;

namespace Island.Packages.Tests.Inventory;

public class ItemDatabaseTests
{
    /// <summary>
    /// Occupies id 1 and both name halves, which the duplicate rows below collide with.
    /// </summary>
    private static readonly ItemDefinition Good = new(1, "木材/WOOD", ItemCategory.Resource) { MaxStack = 50 };

    /// <summary>
    /// Holds a label for the test run, the definition to refuse and a fragment of the expected
    /// message. Apart from the rows about ids, rows use the free id 2, so that the id itself gives
    /// no cause for refusal.
    /// </summary>
    public static TheoryData<string, ItemDefinition, string> BadDefinitions => new()
    {
        { "duplicate id", new ItemDefinition(1, "石头/STONE", ItemCategory.Resource), "id is already used" },
        { "duplicate pair", new ItemDefinition(2, "木材/WOOD", ItemCategory.Resource), "already used" },
        { "duplicate Chinese half", new ItemDefinition(2, "木材/TIMBER", ItemCategory.Resource), "\"木材\" is already used" },
        { "duplicate English half", new ItemDefinition(2, "木头/WOOD", ItemCategory.Resource), "\"WOOD\" is already used" },
        { "empty Chinese half", new ItemDefinition(2, "/STONE", ItemCategory.Resource), "Chinese half" },
        { "empty English half", new ItemDefinition(2, "石头/", ItemCategory.Resource), "English half" },
        { "blank English half", new ItemDefinition(2, "石头/  ", ItemCategory.Resource), "English half" },
        { "no pair", new ItemDefinition(2, "STONE", ItemCategory.Resource), "not a \"Chinese/English\" pair" },
        { "two separators", new ItemDefinition(2, "石头/STONE/ROCK", ItemCategory.Resource), "more than one" },
        { "padded half", new ItemDefinition(2, "石头 /STONE", ItemCategory.Resource), "blanks" },
        { "stack below 1", new ItemDefinition(2, "石头/STONE", ItemCategory.Resource) { MaxStack = 0 }, "below 1" },
        { "addition above stack", new ItemDefinition(2, "石头/STONE", ItemCategory.Resource) { MaxStack = 5, DefaultStack = 6 }, "units per addition" },
        { "empty-slot id", new ItemDefinition(ItemCollection.EmptySlotId, "石头/STONE", ItemCategory.Resource), "empty slot" },
        { "ammo without type", new ItemDefinition(2, "电池/BATTERY", ItemCategory.Ammo), "ammunition type" },
        { "bad description", new ItemDefinition(2, "石头/STONE", ItemCategory.Resource) { Description = "石头" }, "description" },
    };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void A_bad_definition_is_refused_with_one_clear_line_and_the_rest_stays(string _, ItemDefinition bad, string expected)
    {
        // Must be in place before Create, because the errors are logged while the database is
        // built.
        using var log = new LogCapture();
        var db = ItemDatabase.Create([Good, bad]);

        Assert.Same(Good, db.Get(1));
        Assert.Equal(1, db.Count);
        Assert.False(db.IsValid);
        // One line per bad definition, even where several rules are broken: the duplicate pair
        // also repeats both halves.
        var error = Assert.Single(log.Errors);
        Assert.Contains(expected, error);
        Assert.Contains($"item {bad.Id}", error);
        Assert.Equal(error, Assert.Single(db.Errors));
    }

    [Theory]
    [InlineData("木材/WOOD", 1)]
    [InlineData("木材", 1)]
    [InlineData("WOOD", 1)]
    [InlineData("石头/STONE", 2)]
    [InlineData("wood", -1)]
    [InlineData("木材 ", -1)]
    [InlineData("", -1)]
    public void Find_takes_the_exact_pair_or_either_half(string name, int expectedId)
    {
        var db = ItemDatabase.Create([Good, new ItemDefinition(2, "石头/STONE", ItemCategory.Resource)]);
        Assert.True(db.IsValid);
        // Uses -1 for no match. Lookup neither ignores case nor trims, so "wood" and a name with a
        // trailing blank find nothing, and an empty name matches no item.
        Assert.Equal(expectedId, db.Find(name)?.Id ?? -1);
    }

    /// <summary>
    /// Text without a separator comes back whole for either language, so plain names can pass
    /// through Pick unchanged.
    /// </summary>
    [Theory]
    [InlineData("木材/WOOD", PairText.Chinese, "木材")]
    [InlineData("木材/WOOD", PairText.English, "WOOD")]
    [InlineData("WOOD", PairText.Chinese, "WOOD")]
    [InlineData("WOOD", PairText.English, "WOOD")]
    [InlineData("", PairText.English, "")]
    public void Pair_texts_are_split_at_the_separator(string text, int language, string expected) =>
        Assert.Equal(expected, PairText.Pick(text, language));

    [Fact]
    public void Items_are_created_with_their_addition_size_and_through_the_game_factory()
    {
        var ammo = new ItemDefinition(5, "红色能量弹/RED CHARGE", ItemCategory.Ammo) { MaxStack = 200, DefaultStack = 50, AmmoType = 1 };
        var tool = new ItemDefinition(6, "碎石器/STONEBREAKER", ItemCategory.Tool) { AmmoType = 1 };
        var db = ItemDatabase.Create([ammo, tool]);
        // Set after Create on purpose of the checks below: the factory is looked up when an item
        // is made, not when the database is built.
        tool.Factory = d => new CountingItem(d);

        // The new stack takes its size from DefaultStack, 50, and not from the limit of 200.
        Assert.Equal(50, db.CreateItem(5)!.StackSize);
        Assert.IsType<CountingItem>(db.CreateItem(6));
        // Tool and ammunition are paired by their equal AmmoType, 1 here; the ids play no part.
        Assert.Same(ammo, db.AmmoFor(tool));
        Assert.Null(db.CreateItem(99));

        // Collections create their stacks through the factory too.
        var bag = new ItemCollection("Bag", 2);
        bag.Add(tool, 1);
        Assert.IsType<CountingItem>(bag[0]);
    }

    /// <summary>
    /// Adds no behaviour; its type alone shows that the factory was used instead of the plain Item
    /// constructor.
    /// </summary>
    private sealed class CountingItem(ItemDefinition d) : Item(d);
}
