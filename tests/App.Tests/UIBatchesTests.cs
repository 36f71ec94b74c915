using Island.App.Window;
using Island.Engine.UI;

namespace Island.App.Tests;

public class UIBatchesTests
{
    private static readonly Rect Left = new(0, 0, 100, 40), Right = new(200, 0, 100, 40), OverLeft = new(50, 10, 100, 40), Clip = new(0, 0, 150, 150);

    public static TheoryData<string, (int Key, Rect Area, bool Clipped)[], string> Cases => new()
    {
        // Two buttons, a background and a label each: the backgrounds together, then the labels.
        { "side by side", [(0, Left, false), (-2, Left, false), (0, Right, false), (-2, Right, false)], "0 2 | 1 3" },
        // A background over the first label must come after it.
        { "overlapping", [(0, Left, false), (-2, Left, false), (0, OverLeft, false)], "0 | 1 | 2" },
        // It may still go past a batch it does not touch, to one of its own key.
        { "past an untouched batch", [(5, Left, false), (-2, Right, false), (5, OverLeft, false)], "0 2 | 1" },
        // A clip of its own keeps an item apart.
        { "clipped", [(0, Left, false), (0, Right, true)], "0 | 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Items_of_one_key_gather_unless_an_overlap_or_a_clip_forbids(string name, (int Key, Rect Area, bool Clipped)[] items, string expected)
    {
        var batches = new UIBatches();
        batches.Begin(items.Length);
        foreach (var (key, area, clipped) in items) batches.Add(key, area, clipped, clipped ? Clip : default);
        var order = new List<string>();
        for (int b = 0; b < batches.Count; b++)
        {
            var one = new List<int>();
            for (int i = batches.First(b); i >= 0; i = batches.Next(i)) one.Add(i);
            order.Add(string.Join(" ", one));
        }
        Assert.True(expected == string.Join(" | ", order), name);
    }

    [Fact]
    public void A_frame_like_the_last_allocates_nothing()
    {
        var batches = new UIBatches();
        void Frame()
        {
            batches.Begin(200);
            for (int i = 0; i < 200; i++) batches.Add(i % 3, new Rect(i % 20 * 50, i / 20 * 50, 40, 40), false, default);
        }
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, batches.Count);
    }
}
