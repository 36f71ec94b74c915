/*
 * Drives the static TimerScheduler through a hand-set clock: the helper sets the fixture's time
 * and then ticks, so time passes only where a test says so. Timers and their id counter are shared
 * static state, so each test opens its own PublisherFixture first and counts on ids and the error
 * count starting afresh. Together the cases pin when a timer comes due, how repeating ones catch
 * up, and what actions may do to the timer list while a tick is running.
 */
using Island.Engine;
using Island.Publisher;

namespace Island.Publisher.Tests;

[Collection(ProcessWide.Name)]
public class TimerSchedulerTests
{
    /// <summary>
    /// The clock must be set before Tick, which works from the time it finds. The fixture keeps
    /// seconds, so 1200 ms goes in as 1.2.
    /// </summary>
    private static void At(PublisherFixture f, double ms)
    {
        f.ClockSeconds = ms / 1000.0;
        TimerScheduler.Tick();
    }

    [Fact]
    public void Ids_start_at_one_and_a_one_shot_fires_once_when_due()
    {
        using var f = new PublisherFixture();
        int runs = 0;
        Assert.Equal(1u, TimerScheduler.AddTimer(1000, 0, () => runs++));
        Assert.Equal(2u, TimerScheduler.AddTimer(5000, 0, () => { }));
        At(f, 500);
        Assert.Equal(0, runs);
        At(f, 1200);
        Assert.Equal(1, runs);
        At(f, 3000);
        Assert.Equal(1, runs);
        // The one left is the 5000 ms timer; the one-shot that fired no longer counts.
        Assert.Equal(1, TimerScheduler.Count);
    }

    [Theory]
    // start, interval, tick times (ms) -> runs after each tick
    [InlineData(0u, 0, "0 1", "0 1")]              // start 0: not in the same millisecond
    [InlineData(0u, -5, "1 100 200", "1 1 1")]     // negative interval: one-shot
    [InlineData(100u, 100, "50 101 150 201", "0 1 1 2")]
    [InlineData(0u, 100, "351", "4")]              // due at 1, 101, 201, 301: four catch-up runs in one tick
    public void Timers_fire_by_due_time_and_repeating_ones_catch_up(uint start, int interval, string ticks, string expected)
    {
        using var f = new PublisherFixture();
        int runs = 0;
        TimerScheduler.AddTimer(start, interval, () => runs++);
        var got = new List<int>();
        foreach (var t in ticks.Split(' '))
        {
            At(f, double.Parse(t));
            // The running total is recorded, not the runs of this tick: "0 1 1 2" means one run at
            // 101, none at 150 and one more at 201.
            got.Add(runs);
        }
        Assert.Equal(expected.Split(' ').Select(int.Parse), got);
    }

    [Fact]
    public void A_late_repeating_timer_stays_on_its_own_grid()
    {
        using var f = new PublisherFixture();
        var due = new List<ulong>();
        AbsTimerData? self = null;
        var data = TimerScheduler.GetTimerData(new TimerData(), 0, 100);
        self = data;
        // The action is set only after the entry exists, because it reads NextTick from that same
        // entry.
        data.Action = new Action(() => due.Add(self!.NextTick));
        TimerScheduler.AddTimer(data);
        At(f, 351);
        // The entry is re-armed before its action runs: each run sees the next due time.
        Assert.Equal(new ulong[] { 101, 201, 301, 401 }, due);
    }

    [Fact]
    public void Removal_during_tick_is_honoured()
    {
        using var f = new PublisherFixture();
        var ran = new List<string>();
        uint repeating = 0, victim = 0;
        // The lambda reads the captured variable when it runs, so the id that AddTimer returns is
        // in place by the first tick.
        repeating = TimerScheduler.AddTimer(10, 10, () => { ran.Add("self"); TimerScheduler.RemoveTimer(repeating); });
        TimerScheduler.AddTimer(15, 0, () => { ran.Add("killer"); TimerScheduler.RemoveTimer(victim); });
        victim = TimerScheduler.AddTimer(20, 0, () => ran.Add("victim"));
        // All three timers are due in this one tick. They must run in due order, so that the one
        // at 15 can remove the one at 20 before its turn.
        At(f, 100);
        At(f, 200);
        Assert.Equal(new[] { "self", "killer" }, ran);
        Assert.Equal(0, TimerScheduler.Count);
    }

    [Fact]
    public void One_failing_action_does_not_stop_the_others()
    {
        using var f = new PublisherFixture();
        var ran = new List<int>();
        TimerScheduler.AddTimer(1, 0, () => ran.Add(1));
        TimerScheduler.AddTimer(2, 0, () => throw new InvalidOperationException("boom"));
        TimerScheduler.AddTimer(3, 0, () => ran.Add(3));
        At(f, 10);
        Assert.Equal(new[] { 1, 3 }, ran);
        // The exception is caught per action and shows up only as one logged error.
        Assert.Equal(1, Log.Errors);
    }

    [Fact]
    public void A_timer_added_by_an_action_is_not_due_in_the_same_tick()
    {
        using var f = new PublisherFixture();
        int inner = 0;
        // The inner timer is measured from the tick that adds it: added at 5 it comes due at 6, so
        // 5.5 is still too early and 7 runs it.
        TimerScheduler.AddTimer(0, 0, () => TimerScheduler.AddTimer(0, 0, () => inner++));
        At(f, 5);
        Assert.Equal(0, inner);
        At(f, 5.5);
        Assert.Equal(0, inner);
        At(f, 7);
        Assert.Equal(1, inner);
    }

    [Fact]
    public void Null_handlers_unknown_ids_and_reset()
    {
        using var f = new PublisherFixture();
        // A null handler is refused with id 0, which cannot clash with a real timer because ids
        // start at 1.
        Assert.Equal(0u, TimerScheduler.AddTimer(10, 0, null!));
        Assert.Equal(0, TimerScheduler.Count);
        TimerScheduler.RemoveTimer(12345);
        int runs = 0;
        var id = TimerScheduler.AddTimer(10, 0, () => runs++);
        TimerScheduler.RemoveTimer(id);
        At(f, 1000);
        Assert.Equal(0, runs);

        TimerScheduler.AddTimer(10, 0, () => runs++);
        TimerScheduler.Reset();
        At(f, 5000);
        Assert.Equal(0, runs);
        // Reset restarts the numbering as well as dropping the pending timers.
        Assert.Equal(1u, TimerScheduler.AddTimer(10, 0, () => { }));
    }

    [Fact]
    public void Times_past_fifty_days_do_not_wrap()
    {
        using var f = new PublisherFixture();
        // 50 days are 4,320,000,000 ms, and 2^32 is 4,294,967,296. A 32-bit tick would have
        // wrapped to about 25,000,000 here.
        double fiftyDaysMs = 50.0 * 24 * 3600 * 1000; // beyond 2^32 ms
        At(f, fiftyDaysMs);
        int runs = 0;
        TimerScheduler.AddTimer(1000, 0, () => runs++);
        At(f, fiftyDaysMs + 500);
        Assert.Equal(0, runs);
        At(f, fiftyDaysMs + 1001);
        Assert.Equal(1, runs);
        Assert.True(TimerScheduler.CurrentTick > uint.MaxValue);
    }

    [Fact]
    public void The_clock_never_runs_backwards()
    {
        using var f = new PublisherFixture();
        At(f, 5000);
        int runs = 0;
        TimerScheduler.AddTimer(100, 0, () => runs++);
        At(f, 10); // an earlier reading counts as "no time passed"
        Assert.Equal(0, runs);
        Assert.Equal(5000ul, TimerScheduler.CurrentTick);
        // The due time counts from the held tick of 5000, not from the reading of 10.
        At(f, 5101);
        Assert.Equal(1, runs);
    }
}
