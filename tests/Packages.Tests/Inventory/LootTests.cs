/*
 * Covers the path of loot from a LootTable through the generator into a container, and from there
 * into a player's bag. Randomness is passed in, so the tests can script the exact rolls, use a
 * fixed seed or roll a constant 0. The container tests start from the Chest helper, which records
 * callbacks in one list, so the order between different events can be checked too. Looted turns
 * true once everything is taken and is reset by InitLoot or by regenerating.
 */
using Island.Packages.Inventory;
using static Island.Packages.Tests.Inventory.TestItems;
using Island.Engine;

namespace Island.Packages.Tests.Inventory;

public class LootTests
{
    /// <summary>Hands out fixed numbers in order and counts the draws.</summary>
    private sealed class Script(params float[] values)
    {
        /// <summary>
        /// Serves as both position and draw count. A draw beyond the script throws, and one too few
        /// shows up in Draws.
        /// </summary>
        private int _next;
        public int Draws => _next;
        public float Next() => values[_next++];
    }

    /// <summary>
    /// Lines give the item, its chance in percent, and the smallest and largest amount. The tool at
    /// 0 and the stone at 100 cover the two ends of the chance range.
    /// </summary>
    private static readonly LootTable ChestTable = new("Chest",
    [
        new(Wood, 50f, 1, 4),
        new(Stone, 100f, 2, 2),
        new(Tool, 0f, 1, 1),
        new(Pearl, 100f, 5, 10),
    ]);

    [Theory]
    // wood: chance roll, amount roll | stone: chance, amount | tool: chance | pearl: chance, amount
    [InlineData(new[] { 0.2f, 0.5f, 1f, 0f, 0f, 1f, 1f }, 3, 2, 10, 7)]
    [InlineData(new[] { 0.5f, 0.99f, 0f, 0f, 0f, 0.4f }, 0, 2, 7, 6)]     // 50 is not below 50: no wood, no amount drawn
    [InlineData(new[] { 0f, 0f, 0.3f, 0.7f, 0.49f, 0f, 0f }, 1, 2, 5, 7)]
    public void The_generator_fills_a_chest_from_a_fixed_random_script(float[] script, int wood, int stone, int pearls, int draws)
    {
        var chest = new ItemCollection(Lootable.WindowCollectionName, 6);
        var random = new Script(script);

        // Returns the units that found no room. In the first row 0.2 counts as 20, below 50, so
        // wood drops and the next roll sets its amount. A roll of 1 still lets a 100 percent line
        // drop and gives 10 pearls, the top of the range.
        Assert.Equal(0, LootGenerator.Fill(ChestTable, chest, random.Next));

        Assert.Equal(wood, chest.Count(Wood));
        Assert.Equal(stone, chest.Count(Stone));
        // Even a roll of 0 does not drop the tool, since 0 is not below its chance of 0.
        Assert.Equal(0, chest.Count(Tool));
        Assert.Equal(pearls, chest.Currencies.Get(Pearl));
        Assert.Equal(0, chest.Count(Pearl));           // currencies take no slot
        // Stone draws an amount although its range is just 2, and the tool draws only its chance:
        // 2 + 2 + 1 + 2 makes 7, or 6 without wood's amount.
        Assert.Equal(draws, random.Draws);
    }

    [Fact]
    public void The_same_seed_gives_the_same_chest()
    {
        string Roll(int seed)
        {
            // Chest and random source are both new per call, so the result depends on the seed
            // alone.
            var chest = new ItemCollection("LootWindow", 6);
            LootGenerator.Fill(ChestTable, chest, new XoshiroSource(seed));
            return $"{chest.Count(Wood)} {chest.Count(Stone)} {chest.Currencies.Get(Pearl)}";
        }
        Assert.Equal(Roll(42), Roll(42));
        var all = Enumerable.Range(0, 200).Select(Roll).ToList();
        // With wood at 50 percent, 200 seeds should show chests both with and without it; a
        // generator that ignored its seed would fail one of the two checks.
        Assert.Contains(all, r => r.StartsWith("0 "));
        Assert.Contains(all, r => !r.StartsWith("0 "));
    }

    [Fact]
    public void Loot_that_finds_no_room_is_reported_not_hidden()
    {
        var small = new ItemCollection("LootWindow", 1);
        small.Add(Tool, 1);
        using var log = new LogCapture();
        // Rolls of 0 give the smallest amounts, 1 wood and 2 stone. The tool fills the only slot,
        // so all 3 units are lost, with one warning per loot line, while the pearls still go in.
        Assert.Equal(3, LootGenerator.Fill(ChestTable, small, () => 0f));
        Assert.Equal(2, log.Warnings.Count());
        Assert.Equal(5, small.Currencies.Get(Pearl));
    }

    [Fact]
    public void Bad_loot_lines_are_refused()
    {
        using var log = new LogCapture();
        // The first three lines break one rule each: a chance above 100, a smallest amount of 0,
        // and a smallest amount above the largest. The stone line is the one that stays.
        var table = new LootTable("Bad", [new(Wood, 120f, 1, 2), new(Wood, 50f, 0, 2), new(Wood, 50f, 3, 2), new(Stone, 10f, 1, 1)]);
        Assert.Single(table.Entries);
        Assert.Equal(3, log.Errors.Count());
    }

    private static Lootable Chest(out List<string> events, bool homeChest = false)
    {
        var chest = new Lootable(3) { IsHomeChest = homeChest, DestroyWhenEmpty = true };
        chest.Items.Add(Wood, 4);
        chest.Items.Add(Stone, 2);
        chest.Currencies.Add(Pearl, 5);
        // A local list is needed because C# does not let a lambda capture an out parameter; the
        // caller receives the same list through events.
        var log = new List<string>();
        chest.ItemLooted += (_, item, amount) => log.Add($"looted {item.Id}x{amount}");
        chest.Emptied += _ => log.Add("emptied");
        chest.DestroyRequested += _ => log.Add("destroy");
        chest.LootPointsRecived = () => log.Add("points");
        events = log;
        return chest;
    }

    [Fact]
    public void Taking_everything_reports_each_item_then_the_emptied_container_once()
    {
        var chest = Chest(out var events);
        var bag = new ItemCollection("Inventory", 4);
        string? from = null;
        bag.ItemAdded += (_, _, source) => from = source?.Name;

        Assert.Equal(4, chest.Take(0, bag));
        // Stone and pearls are still inside, so emptying one slot does not finish the container.
        Assert.False(chest.Looted);
        Assert.True(chest.TakeAll(bag));
        // Repeated on the empty container to show that the closing events are not raised again.
        // The pearls were taken without a looted entry of their own.
        chest.TakeAll(bag);

        Assert.Equal(["looted 1x4", "looted 2x2", "points", "emptied", "destroy"], events);
        Assert.True(chest.Looted);
        Assert.Equal((4, 2, 5), (bag.Count(Wood), bag.Count(Stone), bag.Currencies.Get(Pearl)));
        Assert.Equal("LootWindow", from);

        chest.InitLoot();
        Assert.False(chest.Looted);
    }

    [Fact]
    public void The_double_take_doubles_stacks_and_adds_currencies_twice()
    {
        var chest = Chest(out _);
        var bag = new ItemCollection("Inventory", 4);
        Assert.True(chest.TakeAll(bag, multiplier: 2));
        Assert.Equal((8, 4, 10), (bag.Count(Wood), bag.Count(Stone), bag.Currencies.Get(Pearl)));
    }

    [Fact]
    public void What_does_not_fit_stays_in_the_container()
    {
        var chest = Chest(out var events);
        var bag = new ItemCollection("Inventory", 1);
        bag.Add(Wood, 8);

        // A multiplied take is all or nothing, whereas the plain take below moves a part.
        Assert.Equal(0, chest.Take(0, bag, multiplier: 2));   // 8 doubled units do not fit into 2
        Assert.Equal(2, chest.Take(0, bag));                  // a plain take moves what fits
        // Stone finds no slot and 2 wood remain, so the container is not finished and no closing
        // event follows.
        Assert.False(chest.TakeAll(bag));

        Assert.Equal(2, chest.Items.Count(Wood));
        Assert.Equal(2, chest.Items.Count(Stone));
        Assert.Equal(["looted 1x2"], events);
        Assert.False(chest.Looted);
    }

    [Fact]
    public void A_home_chest_gives_its_items_but_raises_no_loot_events()
    {
        var chest = Chest(out var events, homeChest: true);
        var bag = new ItemCollection("Inventory", 4);
        Assert.True(chest.TakeAll(bag));
        var other = new ItemCollection("Other", 4);
        chest.TakeAll(other);                       // taken items left it: a second take gives nothing

        Assert.True(other.IsEmpty);
        Assert.Empty(events);
        Assert.False(chest.Looted);
        Assert.Equal(4, bag.Count(Wood));
    }

    [Fact]
    public void Regenerating_empties_refills_and_rearms_the_container()
    {
        var chest = Chest(out _);
        chest.TakeAll(new ItemCollection("Inventory", 4));
        // Constant rolls of 0 make the refill predictable: 1 wood, 2 stone and 5 pearls, the
        // smallest amounts in the table.
        var generator = new PercentageLootGenerator(ChestTable, chest, () => 0f);
        var regenerated = 0;
        generator.Regenerated += _ => regenerated++;

        generator.Regenerate();

        Assert.False(chest.Looted);
        Assert.Equal(1, regenerated);
        Assert.Equal((1, 2, 5), (chest.Items.Count(Wood), chest.Items.Count(Stone), chest.Currencies.Get(Pearl)));
    }
}
