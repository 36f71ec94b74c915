/*
 * Checks that stats take their maximum from a per-level table, keep their value between 0 and that
 * maximum, and announce writes synchronously. Tests take a new Player() so that levels and
 * listeners do not leak between them, and attach listeners after the setup writes so that only the
 * later ones are recorded. The last test covers refused table rows and lookups that find nothing.
 */
using Island.Packages.Inventory;

namespace Island.Packages.Tests.Inventory;

public class StatsTests
{
    /// <summary>
    /// The first number in a row is the maximum at level 1, the next at level 2, and so on; a
    /// single number holds at higher levels too.
    /// </summary>
    private static StatsCollection Player() => new(new StatLevelTable()
        .Add(StatNames.Health, [100f, 110f, 125f])
        .Add(StatNames.Energy, [1000f, 1100f, 1200f])
        .Add(StatNames.Water, [100f])
        .Add(StatNames.Experience, [100f, 280f, 520f])
        .Add(StatNames.Level, [1000f]));

    [Theory]
    [InlineData(1, 100f, 1000f, 100f, 100f)]
    [InlineData(2, 110f, 1100f, 100f, 280f)]
    [InlineData(3, 125f, 1200f, 100f, 520f)]
    [InlineData(9, 125f, 1200f, 100f, 520f)]    // past the table: the last row holds
    [InlineData(0, 100f, 1000f, 100f, 100f)]    // below 1 counts as level 1
    public void Maxima_follow_the_level(int level, float health, float energy, float water, float experience)
    {
        var stats = Player();
        stats.SetLevel(level);
        Assert.Equal(health, stats.Get(StatNames.Health)!.Max);
        Assert.Equal(energy, stats.Get(StatNames.Energy)!.Max);
        Assert.Equal(water, stats.Get(StatNames.Water)!.Max);
        Assert.Equal(experience, stats.Get(StatNames.DefaultCategory, StatNames.Experience)!.Max);
        // Level keeps the number that was set, so 9 stays 9 while the maxima come from row 3; only
        // values below 1 are raised to 1.
        Assert.Equal(Math.Max(1, level), stats.Get(StatNames.Health)!.Level);
    }

    [Theory]
    [InlineData(50f, 50f)]
    [InlineData(-5f, 0f)]
    [InlineData(130f, 110f)]
    [InlineData(float.PositiveInfinity, 110f)]
    public void Values_are_kept_within_zero_and_the_maximum(float written, float expected)
    {
        var health = Player().Get(StatNames.Health)!;
        // Sets the maximum to 110, so 130 and infinity both end there.
        health.SetLevel(2);
        health.Value = written;
        Assert.Equal(expected, health.Value);
    }

    [Fact]
    public void The_change_event_runs_inside_the_setter_on_every_write()
    {
        var health = Player().Get(StatNames.Health)!;
        var order = new List<string>();
        // Reads the stat inside the handler, which shows that the new value is stored before the
        // event is raised.
        health.ValueChanged += s => order.Add($"event {s.Value}");

        order.Add("before");
        health.Value = 40f;
        order.Add("after");
        health.Value = 40f;      // the same value is announced too: listeners refresh their copies

        Assert.Equal(["before", "event 40", "after", "event 40"], order);
    }

    [Fact]
    public void A_listener_that_writes_back_sees_the_new_value_at_once()
    {
        // Two sides kept equal through each other's change events, guarded by comparing values.
        var stats = Player();
        var health = stats.Get(StatNames.Health)!;
        float other = 0f;
        int echoes = 0;
        health.ValueChanged += s =>
        {
            echoes++;
            if (s.Value == other) return;
            // Must come before the write-back. Writing 70 raises the first event, the write-back
            // raises a second one inside it, and that one finds both sides equal and returns;
            // without this order the handler would call itself endlessly.
            other = s.Value;
            s.Value = other;   // the echo is recognised and stops
        };

        health.Value = 70f;
        Assert.Equal(70f, other);
        Assert.Equal(2, echoes);
    }

    [Fact]
    public void Lowering_the_level_brings_a_value_above_the_new_maximum_down_with_an_event()
    {
        var health = Player().Get(StatNames.Health)!;
        health.SetLevel(3);
        health.Value = 120f;
        var seen = new List<float>();
        health.ValueChanged += s => seen.Add(s.Value);

        // The maximum drops from 125 to 100, which pulls 120 down to 100 and raises one event.
        health.SetLevel(1);
        health.SetLevel(3);     // raising the maximum leaves the value alone

        Assert.Equal([100f], seen);
        Assert.Equal(100f, health.Value);
    }

    [Fact]
    public void A_bad_table_row_is_refused_and_missing_stats_answer_null()
    {
        using var log = new LogCapture();
        // Three rows are refused with an error each: a second row for the same stat, an empty one
        // and a negative maximum. The first health row stays in force, and a refused stat does not
        // exist in the collection at all.
        var table = new StatLevelTable()
            .Add(StatNames.Health, [100f])
            .Add(StatNames.Health, [200f])
            .Add(StatNames.Water, [])
            .Add(StatNames.Energy, [-1f]);
        var stats = new StatsCollection(table);

        Assert.Equal(3, log.Errors.Count());
        Assert.Single(stats.All);
        Assert.Null(stats.Get(StatNames.Water));
        Assert.Null(stats.Get("Other", StatNames.Health));
        Assert.Equal(100f, table.MaxAt(StatNames.DefaultCategory, StatNames.Health, 5));

        var health = stats.Get(StatNames.Health)!;
        health.Value = 30f;
        // NaN is ignored rather than clamped, so the last valid value stays.
        health.Value = float.NaN;
        Assert.Equal(30f, health.Value);
    }
}
