/*
 * Checks crafting from the request to the delivered item, together with the blueprint list and the
 * recipe book. Each test gets a new Crafter that takes ingredients from a bag and an item bar and
 * offers results to a building bar, the item bar and the bag, in that order. Start takes the
 * ingredients of the whole batch, Tick moves time on and delivers units, and Cancel gives back
 * what was not used.
 */
using Island.Packages.Inventory;
using static Island.Packages.Tests.Inventory.TestItems;

namespace Island.Packages.Tests.Inventory;

public class CrafterTests
{
    // A wooden base: 4 wood and 1 stone, 2 seconds, level 2.
    private static readonly Blueprint BaseRecipe = new(Base, 1, 2f, [new(Wood, 4), new(Stone, 1)], requiredLevel: 2);
    private static readonly Blueprint ToolRecipe = new(Tool, 1, 0f, [new(Stone, 2)]);

    private readonly ItemCollection _bag = new("Inventory", 4);
    /// <summary>
    /// The two filters divide the items by category, so which bar receives a result shows whether
    /// the filters and the output order were respected.
    /// </summary>
    private readonly ItemCollection _itemBar = new("SkillbarInventory", 2, d => d.Category != ItemCategory.Building);
    private readonly ItemCollection _buildBar = new("SkillbarBuilding", 1, d => d.Category == ItemCategory.Building);
    private readonly Crafter _crafter;
    private int _level = 2;

    public CrafterTests()
    {
        // The level is read through a delegate, so a test can change _level after the crafter is
        // built.
        _crafter = new Crafter([_bag, _itemBar], [_buildBar, _itemBar, _bag]) { PlayerLevel = () => _level };
    }

    /// <summary>
    /// Amounts are checked for the whole batch: 7 wood would do for one base, but two need 8. A
    /// count of 0 is Invalid even with everything else in place.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2, 1, CraftRefusal.MissingIngredients)]
    [InlineData(4, 0, 2, 1, CraftRefusal.MissingIngredients)]
    [InlineData(7, 2, 2, 2, CraftRefusal.MissingIngredients)]
    [InlineData(8, 2, 1, 2, CraftRefusal.LevelTooLow)]
    [InlineData(8, 2, 2, 0, CraftRefusal.Invalid)]
    [InlineData(8, 2, 2, 2, CraftRefusal.None)]
    public void A_craft_starts_only_with_every_ingredient_and_the_level(int wood, int stone, int level, int count, CraftRefusal expected)
    {
        _bag.Add(Wood, wood);
        _bag.Add(Stone, stone);
        _level = level;

        Assert.Equal(expected, _crafter.Start(BaseRecipe, count));

        bool started = expected == CraftRefusal.None;
        Assert.Equal(started, _crafter.IsCrafting);
        // The batch is paid for at the start, 8 - 4 * 2 = 0 wood in the last row, while a refused
        // start takes nothing.
        Assert.Equal(started ? wood - 4 * count : wood, _bag.Count(Wood));
        Assert.Equal(started ? stone - count : stone, _bag.Count(Stone));
    }

    [Fact]
    public void The_result_arrives_after_the_craft_time_with_one_event_per_unit()
    {
        _bag.Add(Wood, 3);
        _itemBar.Add(Wood, 5);     // ingredients may come from several sources
        _bag.Add(Stone, 2);
        var crafted = new List<int>();
        _crafter.Crafted += (bp, amount) => crafted.Add(amount);
        var barAdds = new List<int>();
        _buildBar.ItemAdded += (items, amount, _) => barAdds.Add(items[0].Id);

        Assert.Equal(CraftRefusal.None, _crafter.Start(BaseRecipe, 2));
        // The 8 wood needed are only there when 3 from the bag and 5 from the item bar are added
        // together.
        Assert.Equal(0, _bag.Count(Wood) + _itemBar.Count(Wood));
        Assert.Equal(CraftRefusal.Busy, _crafter.Check(BaseRecipe));

        _crafter.Tick(1.5f);
        Assert.Empty(crafted);
        // Progress belongs to the current unit and not the batch: 1.5 of 2 seconds is 0.75.
        Assert.Equal(0.75f, _crafter.Progress, 3);
        _crafter.Tick(0.5f);
        Assert.Equal([1], crafted);
        Assert.Equal(1, _buildBar.Count(Base));
        // A NaN or negative step must be ignored; if it reached the timer, the second unit would
        // never finish or finish late.
        _crafter.Tick(float.NaN);
        _crafter.Tick(-5f);
        Assert.Single(crafted);
        _crafter.Tick(2f);

        Assert.Equal([1, 1], crafted);
        Assert.Equal([Base.Id, Base.Id], barAdds);
        Assert.Equal(2, _buildBar.Count(Base));
        Assert.False(_crafter.IsCrafting);
    }

    [Fact]
    public void Results_go_to_the_first_output_that_takes_them()
    {
        _bag.Add(Stone, 2);
        var crafted = 0;
        _crafter.Crafted += (_, _) => crafted++;
        // With a craft time of zero the result is delivered inside Start, so the event has fired
        // before the call returns.
        Assert.Equal(CraftRefusal.None, _crafter.Start(ToolRecipe));   // no craft time: done at once
        Assert.Equal(1, crafted);
        Assert.Equal(Tool.Id, _itemBar.SlotItemId(0));                 // the building bar refuses tools
    }

    [Fact]
    public void Cancel_returns_the_ingredients_of_every_unit_not_yet_made()
    {
        _bag.Add(Wood, 12);
        _bag.Add(Stone, 3);
        var cancelled = 0;
        _crafter.Cancelled += (_, units) => cancelled = units;

        _crafter.Start(BaseRecipe, 3);
        _crafter.Tick(2.5f);                 // one made, the second half-way
        Assert.Equal(2, _crafter.Cancel());

        Assert.Equal(2, cancelled);
        // Three units took all 12 wood and 3 stone. One was made, so 2 * 4 wood and 2 stone come
        // back; the unit already under way is refunded in full.
        Assert.Equal(8, _bag.Count(Wood));
        Assert.Equal(2, _bag.Count(Stone));
        Assert.Equal(1, _buildBar.Count(Base));
        Assert.False(_crafter.IsCrafting);
        Assert.Equal(0, _crafter.Cancel());
        // Time that passes after a cancel must not produce the remaining units.
        _crafter.Tick(10f);
        Assert.Equal(1, _buildBar.Count(Base));
    }

    [Fact]
    public void A_result_without_room_waits_and_is_never_lost()
    {
        var bag = new ItemCollection("Inventory", 1);
        var crafter = new Crafter([bag], [bag]);
        bag.Add(Stone, 2);
        // The only slot is full, but the ingredients free it: the craft may start.
        Assert.Equal(CraftRefusal.None, crafter.Start(new Blueprint(Tool, 1, 1f, [new(Stone, 2)])));
        bag.Add(Wood, 2);                    // the player fills the freed slot meanwhile
        using var log = new LogCapture();

        crafter.Tick(1f);
        Assert.Equal((Tool, 1), Assert.Single(crafter.Pending));
        Assert.Single(log.Warnings);
        // The bag does hold the wood, but taking 1 of 2 leaves the slot occupied, so the answer is
        // NoRoom and not MissingIngredients.
        Assert.Equal(CraftRefusal.NoRoom, crafter.Check(new Blueprint(Tool, 1, 1f, [new(Wood, 1)])));

        bag.RemoveAt(0);
        // A step of zero seconds is enough to retry the waiting result once there is room.
        crafter.Tick(0f);
        Assert.Empty(crafter.Pending);
        Assert.Equal(1, bag.Count(Tool));
    }

    [Fact]
    public void Blueprint_rows_show_the_crafted_name_and_the_selection_can_be_cancelled()
    {
        var list = new CraftingList([BaseRecipe, ToolRecipe], PairText.Chinese);
        Assert.Equal(["木地基", "地形改造器"], list.Rows.Select(r => r.CraftName));
        var changes = 0;
        list.SelectionChanged += _ => changes++;

        Assert.True(list.Select(list.Rows[1]));
        list.CancelSelection();
        Assert.Null(list.Selected);
        list.Rows[0].Active = false;
        Assert.False(list.Select(list.Rows[0]));
        // Selecting and cancelling raise one change each; the refused selection of the inactive
        // row raises none.
        Assert.Equal(2, changes);

        list.SetLanguage(PairText.English);
        // Rows are found by the name in the current language, so the lookup must follow the switch
        // to English.
        Assert.Same(list.Rows[1], list.RowByCraftName("TERRAFORMER"));
    }

    [Fact]
    public void Bad_blueprints_are_refused_and_duplicates_merge()
    {
        using var log = new LogCapture();
        // The five bad entries are an amount of 0, a negative time, no ingredients, an item made
        // from itself, and null. Each costs one error line and none stops the good recipe from
        // being kept.
        var book = RecipeBook.Create([
            BaseRecipe,
            new Blueprint(Base, 0, 1f, [new(Wood, 1)]),
            new Blueprint(Base, 1, -1f, [new(Wood, 1)]),
            new Blueprint(Base, 1, 1f, []),
            new Blueprint(Wood, 1, 1f, [new(Wood, 2)]),
            null,
        ]);
        Assert.Same(BaseRecipe, Assert.Single(book.All));
        Assert.Equal(5, log.Errors.Count());

        var merged = new Blueprint(Base, 1, 1f, [new(Wood, 2), new(Stone, 1), new(Wood, 3)]);
        // The two wood entries become 2 + 3 = 5 at the place of the first, so the order of first
        // appearance is kept.
        Assert.Equal([(Wood.Id, 5), (Stone.Id, 1)], merged.Ingredients.Select(i => (i.Item.Id, i.Amount)));
    }
}
