using Island.Packages.Inventory;
using static Island.Packages.Tests.Inventory.TestItems;

namespace Island.Packages.Tests.Inventory;

public class ItemCollectionFitTests
{
    /// <summary>A 3-slot collection holding 8 wood (stack 10) in slot 0; the lines to fit together.</summary>
    [Theory]
    [InlineData("wood:2 stone:10 water:5", true)]    // wood tops up its stack, two kinds take the two free slots
    [InlineData("wood:3 stone:10 water:5", false)]   // one wood more needs a slot of its own
    [InlineData("stone:10 stone:10", true)]           // lines of one kind share what they fill
    [InlineData("stone:11 water:1", false)]
    [InlineData("pearl:500 stone:20", true)]          // currencies take no slot
    [InlineData("tool:1 water:5", false)]             // the filter refuses tools
    public void Lines_fit_only_together(string lines, bool fits)
    {
        var c = new ItemCollection("c", 3, d => d.Category != ItemCategory.Tool);
        c.Add(Wood, 8);
        var kinds = new Dictionary<string, ItemDefinition> { ["wood"] = Wood, ["stone"] = Stone, ["water"] = Water, ["pearl"] = Pearl, ["tool"] = Tool };
        var pack = lines.Split(' ').Select(l => (kinds[l.Split(':')[0]], int.Parse(l.Split(':')[1]))).ToList();
        var before = CollectionSaver.Serialize(c);

        Assert.Equal(fits, c.CanAddAll(pack));
        Assert.Equal(before, CollectionSaver.Serialize(c));
        if (!fits) return;
        // What the test promised, the adds deliver.
        foreach (var (def, units) in pack)
            if (def.Category == ItemCategory.Currency) c.Currencies.Add(def, units);
            else Assert.Equal(0, c.Add(def, units));
    }
}
