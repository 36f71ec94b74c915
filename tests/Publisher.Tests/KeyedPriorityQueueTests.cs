/*
 * Pins down the behaviour of KeyedPriorityQueue, a heap that hands out the lowest priority first
 * and can also remove entries by key. Small cases worked out by hand fix the order of ties, the
 * slot layout and the head-change events, since callers can observe them. A seeded random run
 * compares the queue with a plain dictionary to check that removal from any slot keeps the order.
 */
using Island.Publisher;

namespace Island.Publisher.Tests;

public class KeyedPriorityQueueTests
{
    /// <summary>
    /// Pass a list to record the head-change events as old and new pairs; without one nothing is
    /// subscribed.
    /// </summary>
    private static KeyedPriorityQueue<int, string, ulong> Queue(List<(string? Old, string? New)>? events = null)
    {
        var q = new KeyedPriorityQueue<int, string, ulong>();
        if (events != null) q.FirstElementChanged += (_, e) => events.Add((e.OldFirstElement, e.NewFirstElement));
        return q;
    }

    private static List<string> Drain(KeyedPriorityQueue<int, string, ulong> q)
    {
        var order = new List<string>();
        while (q.Count > 0) order.Add(q.Dequeue());
        return order;
    }

    [Theory]
    // value:priority in enqueue order -> dequeue order, worked out by hand from the heap rules: a newcomer climbs
    // above an equal parent, and sifting down takes an equal child (the right one when both tie).
    [InlineData("a:5 b:3 c:9 d:1", "d b a c")]
    [InlineData("A:7 B:7", "B A")]
    [InlineData("a:2 b:2 c:2 d:2", "d b c a")]
    [InlineData("a:1 b:2 c:2 d:0 e:2", "d a c b e")]
    public void Dequeues_in_priority_order_with_the_tie_rules(string entries, string expected)
    {
        // Trace of "a:2 b:2 c:2 d:2": every newcomer climbs to the top, leaving the slots d c b a.
        // Taking d moves a to the root, where it sinks to the right and b rises; taking b then
        // lets c rise over a. The order is d b c a.
        var q = Queue();
        int key = 0;
        foreach (var e in entries.Split(' '))
        {
            var p = e.Split(':');
            q.Enqueue(key++, p[0], ulong.Parse(p[1]));
        }
        Assert.Equal(expected.Split(' '), Drain(q));
    }

    [Fact]
    public void Empty_queue_answers_the_empty_value_and_raises_nothing()
    {
        var events = new List<(string?, string?)>();
        var q = Queue(events);
        Assert.Equal(0, q.Count);
        Assert.Null(q.Peek());
        Assert.Null(q.Dequeue());
        Assert.Null(q.Remove(3));
        Assert.Null(q.FindByPriority(10, _ => true));
        Assert.Empty(events);
    }

    [Fact]
    public void Head_changes_are_reported_as_the_rules_say()
    {
        var events = new List<(string? Old, string? New)>();
        var q = Queue(events);

        q.Enqueue(1, "late", 50);            // into an empty queue: (empty, late)
        q.Enqueue(2, "later", 60);           // not the head: nothing
        q.Enqueue(3, "early", 10);           // new head: (late, early)
        Assert.Equal(new (string?, string?)[] { (null, "late"), ("late", "early") }, events);

        events.Clear();
        // The event names the new head but gives empty as the old one, not "early".
        Assert.Equal("early", q.Dequeue()); // entries left: (empty, late)
        Assert.Equal(new (string?, string?)[] { (null, "late") }, events);

        events.Clear();
        Assert.Null(q.Remove(99));           // unknown key: nothing
        Assert.Equal("later", q.Remove(2));  // not the head: nothing
        Assert.Empty(events);

        Assert.Equal("late", q.Remove(1));   // the last entry: (late, empty)
        Assert.Equal(new (string?, string?)[] { ("late", null) }, events);

        events.Clear();
        q.Enqueue(4, "only", 1);
        // Drops the event raised by the enqueue, so the list shows just what the dequeue does.
        events.Clear();
        // Emptying the queue differs by route: Remove of the last entry reports it, Dequeue does
        // not.
        Assert.Equal("only", q.Dequeue());   // the dequeue that empties the queue: nothing
        Assert.Empty(events);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Removing_anywhere_keeps_the_heap_order(int seed)
    {
        var rng = new Random(seed);
        var q = Queue();
        // The model: the key of each entry still in the queue, with its priority.
        var live = new Dictionary<int, ulong>();
        for (int round = 0; round < 400; round++)
        {
            int op = rng.Next(3);
            // Two of three draws add and one removes, so the queue grows over the rounds. An empty
            // model forces an add, as there would be no key to pick.
            if (op < 2 || live.Count == 0)
            {
                ulong p = (ulong)rng.Next(30); // many ties on purpose
                q.Enqueue(round, "v" + round, p);
                live[round] = p;
            }
            else
            {
                var keys = live.Keys.ToList();
                int k = keys[rng.Next(keys.Count)];
                Assert.Equal("v" + k, q.Remove(k));
                live.Remove(k);
            }
            Assert.Equal(live.Count, q.Count);
        }
        var priorities = new List<ulong>();
        while (q.Count > 0)
        {
            var v = q.Dequeue();
            // The value carries its key, so "v12" leads back to key 12 and its priority.
            // Priorities are compared and not values, because the order among ties is not modelled
            // here.
            priorities.Add(live[int.Parse(v[1..])]);
        }
        Assert.Equal(priorities.OrderBy(p => p), priorities);
    }

    [Fact]
    public void Keys_and_values_are_in_slot_order_and_clear_starts_afresh()
    {
        var q = Queue();
        q.Enqueue(1, "a", 3);
        q.Enqueue(2, "b", 1);
        q.Enqueue(3, "c", 2);
        // b climbed over a; c stays in slot 3.
        Assert.Equal(new[] { 2, 1, 3 }, q.Keys);
        Assert.Equal(new[] { "b", "a", "c" }, q.Values);

        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.Empty(q.Keys);
        q.Enqueue(9, "z", 5);
        Assert.Equal("z", q.Peek());
    }

    [Fact]
    public void FindByPriority_never_answers_an_entry_due_later()
    {
        var q = Queue();
        q.Enqueue(1, "p10", 10);
        q.Enqueue(2, "p20", 20);
        q.Enqueue(3, "p30", 30);
        q.Enqueue(4, "p5", 5);
        // The predicate matches p30, but its priority 30 lies beyond the limit of 25, so nothing
        // is answered.
        Assert.Null(q.FindByPriority(25, v => v == "p30"));
        Assert.Equal("p20", q.FindByPriority(25, v => v == "p20"));
        // The limit is inclusive. All four values match the predicate, yet p5 is the one entry not
        // beyond 5, and a limit of 4 finds none.
        Assert.Equal("p5", q.FindByPriority(5, v => v.StartsWith('p')));
        Assert.Null(q.FindByPriority(4, _ => true));
    }
}
