/*
 * Tests the game clock: stepping time, switching between day and night, sleeping, the shadow
 * setting, and starting from loaded data. The nested World builds a manager object with menu,
 * stats and clock, plus the lights, texts and windows the clock drives. Most tests write the
 * clock's fields and call Tick by hand, which keeps them free of real time. Others raise
 * OnGameDataLoaded, which starts the clock, and then advance the engine to count its own ticks.
 * Two small sky classes stand in for the real sky, one recording its calls and one throwing.
 */
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Inventory.UI;
using Island.Engine.Rendering;
using Island.Engine.UI;

namespace Island.Game.Tests.Clock;

public sealed class ClockTests
{
    private sealed class World
    {
        public readonly GameEngine GameEngine = new();
        public readonly EnvironmentManager Clock;
        public StatsManager Stats = null!;
        public MenuManager Menu = null!;
        public NoticeDisplay Notices = null!;
        public readonly List<bool> NightCalls = new();

        /// <summary>
        /// Passing keepPrefs leaves the static preference store in place, so a second World reads
        /// what the first one stored, as after a relaunch.
        /// </summary>
        public World(bool keepPrefs = false)
        {
            EventHub.Reset();
            if (!keepPrefs) Prefs.Store = new PreferenceStore();
            SceneObject manager = null!;
            EnvironmentManager clock = null!;
            GameEngine.Build(() =>
            {
                manager = new SceneObject("VtgameManager");
                Menu = manager.AddComponent<MenuManager>();
                Stats = manager.AddComponent<StatsManager>();
                clock = manager.AddComponent<EnvironmentManager>();
                clock.SunLight = new SceneObject("Sun").AddComponent<Light>();
                clock.MoonLight = new SceneObject("Moon").AddComponent<Light>();
                var canvas = UIFactory.CreateCanvas("HUD");
                clock.guiMonth = UIFactory.CreateText(canvas.Transform, "M", "--");
                clock.guiDay = UIFactory.CreateText(canvas.Transform, "D", "--");
                clock.guiHours = UIFactory.CreateText(canvas.Transform, "H", "--");
                clock.guiMinutes = UIFactory.CreateText(canvas.Transform, "Min", "--");
                clock.sleepUI = UIFactory.CreatePanel(canvas.Transform, "Sleep", Color.White).GameObject.AddComponent<UIWindow>();
                clock.sleepNotAllowed = UIFactory.CreatePanel(canvas.Transform, "No", Color.White).GameObject.AddComponent<UIWindow>();
                // Hidden from the start, so a test that finds it visible knows the clock opened
                // it.
                clock.sleepNotAllowed.HideSilently();
                Notices = NoticeDisplay.Create(canvas.Transform, new NoticeTable().Add(NoticeKeys.NightIsComing, "夜", "Night"));
                clock.sleepIntro = new SceneObject("SleepIntro");
                clock.sleepIntro.SetActive(false);
                (clock.morningTime, clock.nightTime, clock.timerUpdateSeconds) = (6, 20, 1f);
            });
            Menu!.showHelpOnce = true;
            Clock = clock;
            // Subscribed after the build, so NightCalls holds nothing that was raised while the
            // scene was being made.
            Clock.NightChanged += NightCalls.Add;
        }

        /// <summary>
        /// Sets the flag and both latches to agree with each other, so the next tick does not count
        /// as a change between day and night. Tests that want a switch clear a latch afterwards or
        /// leave this method out.
        /// </summary>
        public void Set(int month, int day, int hour, int minute, bool night)
        {
            (Clock.VtMonths, Clock.VtDays, Clock.VtHours, Clock.VtMinutes) = (month, day, hour, minute);
            Clock.isNightTime = night;
            Clock.isNightTimeActive = night;
            Clock.isDayTimeActive = !night;
        }
    }

    /// <summary>
    /// A tick adds one minute by day and three by night. Passing 59 sets the minutes to 0 and drops
    /// the excess: 22:58 at night gives 61 and becomes 23:00, not 23:01.
    /// </summary>
    [Theory]
    // month, day, hour, minute, night -> month, day, hour, minute, points reset
    [InlineData(1, 5, 10, 5, false, 1, 5, 10, 6, false)]
    [InlineData(1, 5, 10, 59, false, 1, 5, 11, 0, false)]
    [InlineData(1, 5, 22, 58, true, 1, 5, 23, 0, false)]   // 58 + 3 = 61: the minutes start again
    [InlineData(1, 5, 23, 57, true, 1, 6, 0, 0, true)]     // midnight: next day, the day's points close
    [InlineData(1, 30, 23, 57, true, 2, 1, 0, 0, true)]    // the last minute of day 30: next month in the same tick
    [InlineData(12, 30, 23, 59, false, 13, 1, 0, 0, true)] // months never wrap
    public void A_tick_steps_the_minutes_and_rolls_hours_days_and_months_over(int month, int day, int hour, int minute, bool night,
        int month2, int day2, int hour2, int minute2, bool reset)
    {
        var w = new World();
        w.Set(month, day, hour, minute, night);
        // When a day closes, its points move to the best score and start again from 0, so 40 must
        // end up in exactly one of the two fields.
        w.Stats.Vtpoints = 40;
        w.Clock.Tick();
        Assert.Equal((month2, day2, hour2, minute2), (w.Clock.VtMonths, w.Clock.VtDays, w.Clock.VtHours, w.Clock.VtMinutes));
        Assert.Equal(reset ? 0 : 40, w.Stats.Vtpoints);
        Assert.Equal(reset ? 40 : 0, w.Stats.VtpointsBest);
        Assert.Equal(EnvironmentManager.DecimalTime(hour2, minute2), w.Clock.VtTime);
    }

    [Fact]
    public void The_latches_switch_once_at_night_and_once_at_day_and_the_night_hour_itself_switches_nothing()
    {
        // A new World has neither latch set, which lets the first real switch show up.
        var w = new World();
        (w.Clock.VtMonths, w.Clock.VtDays, w.Clock.VtHours, w.Clock.VtMinutes) = (1, 1, 19, 59);
        w.Clock.Tick(); // 20:00, the night hour: neither latch
        Assert.False(w.Clock.isNightTimeActive || w.Clock.isDayTimeActive);
        Assert.Empty(w.NightCalls);
        // Winds the minutes from 20:00 to 20:59 so that the next one-minute step lands on 21:00,
        // the first hour that counts as night here.
        w.Clock.VtMinutes = 59;
        Assert.Null(w.Notices.CurrentKey);
        w.Clock.Tick(); // 21:00: night
        Assert.True(w.Clock.isNightTime && w.Clock.isNightTimeActive && !w.Clock.isDayTimeActive);
        Assert.Equal(NoticeKeys.NightIsComing, w.Notices.CurrentKey);
        Assert.True(w.Notices.IsShowing);
        Assert.True(w.Clock.MoonLight!.Enabled);
        Assert.False(w.Clock.SunLight!.Enabled);
        w.Clock.Tick(); // 21:03: still night, no second switch
        Assert.Equal(21, w.Clock.VtHours);
        Assert.Equal(3, w.Clock.VtMinutes);
        Assert.Equal([true], w.NightCalls);
        (w.Clock.VtHours, w.Clock.VtMinutes) = (5, 57);
        // Still on the night step: 57 + 3 = 60 gives 6:00. Unlike the night hour, the morning hour
        // itself makes the switch.
        w.Clock.Tick(); // 6:00: day
        Assert.True(w.Clock.isDayTimeActive && !w.Clock.isNightTime);
        Assert.True(w.Clock.SunLight.Enabled);
        Assert.Equal([true, false], w.NightCalls);
        Assert.Equal(("01", "01", "06", "00"), (w.Clock.guiMonth!.Text, w.Clock.guiDay!.Text, w.Clock.guiHours!.Text, w.Clock.guiMinutes!.Text));
    }

    /// <summary>
    /// Sleeping before midnight moves the day on by one, while at 3:00 the new day has already
    /// begun and the number stays. Day 30 becomes 31 for a moment, and the next tick turns that
    /// into day 1 of month 2.
    /// </summary>
    [Theory]
    // hour, day -> day after the sleep, day after the next tick, month after the next tick
    [InlineData(22, 5, 6, 6, 1)]
    [InlineData(3, 5, 5, 5, 1)]
    [InlineData(22, 30, 31, 1, 2)]
    public void Sleeping_at_night_jumps_to_the_morning_and_the_first_tick_still_steps_by_three(int hour, int day, int daySlept, int dayTicked, int monthTicked)
    {
        var w = new World();
        w.Set(1, day, hour, 30, night: true);
        w.Clock.Vtsleep();
        Assert.True(w.Clock.sleepIntro!.ActiveSelf);
        Assert.Equal((daySlept, 6, 14), (w.Clock.VtDays, w.Clock.VtHours, w.Clock.VtMinutes));
        // Sleeping leaves the night state in force, so this tick still adds three minutes, 14 to
        // 17, and then ends the night.
        w.Clock.Tick();
        Assert.Equal((dayTicked, monthTicked, 17), (w.Clock.VtDays, w.Clock.VtMonths, w.Clock.VtMinutes));
        Assert.False(w.Clock.isNightTime);
        w.GameEngine.Advance(11.5f, 0.1f);
        Assert.False(w.Clock.sleepIntro.ActiveSelf);
        Assert.False(w.Clock.IsSleeping);
    }

    [Fact]
    public void The_shadow_switch_stores_whether_shadows_are_off_and_a_relaunch_keeps_them_off()
    {
        var w = new World();
        // Starts from shadows on, so the toggles that follow have a known direction: off, on, off.
        w.Clock.ShadowOn();
        w.Clock.ShadowToggle();
        // True under this key means that shadows are off, whatever its name suggests.
        Assert.True(Prefs.GetBool(GamePrefs.ShadowIsActive));
        Assert.Equal(LightShadows.None, w.Clock.SunLight!.Shadows);
        w.Clock.ShadowToggle();
        Assert.False(Prefs.GetBool(GamePrefs.ShadowIsActive));
        Assert.NotEqual(LightShadows.None, w.Clock.SunLight.Shadows);
        w.Clock.ShadowToggle();

        var again = new World(keepPrefs: true);
        Assert.True(again.Clock.shadowIsInActive);
        Assert.Equal(LightShadows.None, again.Clock.SunLight!.Shadows);
    }

    [Fact]
    public void Sleeping_by_day_is_refused_and_leaves_the_clock_alone()
    {
        var w = new World();
        w.Set(1, 5, 12, 0, night: false);
        w.Clock.Vtsleep();
        Assert.Equal((5, 12, 0), (w.Clock.VtDays, w.Clock.VtHours, w.Clock.VtMinutes));
        Assert.True(w.Clock.sleepNotAllowed!.IsVisible);
        Assert.False(w.Clock.sleepUI!.IsVisible);
    }

    /// <summary>
    /// Each row breaks a single field, including both ends of the day range, 0 and 31. One bad
    /// field is enough to discard the whole stored clock.
    /// </summary>
    [Theory]
    [InlineData(25, 0, 3, 1)]
    [InlineData(10, 60, 3, 1)]
    [InlineData(10, 0, 0, 1)]
    [InlineData(10, 0, 31, 1)]
    [InlineData(10, 0, 3, -2)]
    public void A_stored_clock_out_of_range_starts_from_the_first_run_values_and_the_clock_runs(int hour, int minute, int day, int month)
    {
        var w = new World();
        (w.Clock.VtHours, w.Clock.VtMinutes, w.Clock.VtDays, w.Clock.VtMonths) = (hour, minute, day, month);
        var lines = new List<string>();
        var sink = Log.Sink;
        // The sink is swapped just for the load and restored in a finally block, so a failure
        // cannot leave later logging pointed at this list.
        Log.Sink = (_, t) => lines.Add(t);
        try { EventHub.Execute(HubEvents.OnGameDataLoaded); }
        finally { Log.Sink = sink; }
        Assert.Single(lines, l => l.Contains("out of range"));
        Assert.Equal((8, 1, 1, 1), (w.Clock.VtHours, w.Clock.VtMinutes, w.Clock.VtDays, w.Clock.VtMonths)); // first tick ran at once
        // With one tick per second, the tick at load and those at 1 s and 2 s make three. The
        // extra 0.3 s keeps the count away from a tick boundary.
        w.GameEngine.Advance(2.3f, 0.05f);
        Assert.Equal(3, w.Clock.Ticks);
    }

    private sealed class CountingSky(EnvironmentManager clock) : IClockSky
    {
        /// <summary>
        /// Holds the clock's minute at the moment of each sky update, which shows when the updates
        /// came and not just how many there were.
        /// </summary>
        public readonly List<int> UpdatedAt = new();
        public int BoxUpdates;
        public float Current_Time { get; set; }
        public void InitSkySystem() { }
        public void UpdateSky() => UpdatedAt.Add(clock.VtMinutes);
        public void UpdateSkyBox() => BoxUpdates++;
    }

    [Fact]
    public void The_sky_is_worked_out_again_on_the_quarter_hours_and_its_box_every_tick()
    {
        var w = new World();
        // One minute before the hour, so 60 daytime ticks run from 11:00 to 11:59 and pass each
        // quarter once.
        w.Set(1, 1, 10, 59, night: false);
        w.Clock.isDayTimeActive = true;
        var sky = new CountingSky(w.Clock);
        w.Clock.skyManager = sky;
        for (int i = 0; i < 60; i++) w.Clock.Tick();
        Assert.Equal([0, 15, 30, 45], sky.UpdatedAt);
        Assert.Equal(60, sky.BoxUpdates);
    }

    /// <summary>
    /// Throws from both update methods but still stores Current_Time, so a test can see that the
    /// clock reached it.
    /// </summary>
    private sealed class BrokenSky : IClockSky
    {
        public float Current_Time { get; set; }
        public void InitSkySystem() { }
        public void UpdateSky() => throw new InvalidOperationException("no material");
        public void UpdateSkyBox() => throw new InvalidOperationException("no material");
    }

    [Fact]
    public void A_missing_light_or_text_or_a_failing_sky_never_stops_the_clock()
    {
        var w = new World();
        w.Set(1, 1, 20, 59, night: false);
        // With the day latch cleared, the tick at load goes from 20:59 to 21:00 and has to switch
        // to night with the moon light already gone.
        w.Clock.isDayTimeActive = false;
        // Destroys the objects instead of clearing the fields, so the clock is left holding
        // references to dead components.
        SceneObject.DestroyImmediate(w.Clock.MoonLight!.GameObject);
        SceneObject.DestroyImmediate(w.Clock.guiMinutes!.GameObject);
        w.Clock.skyManager = new BrokenSky();
        EventHub.Execute(HubEvents.OnGameDataLoaded);
        // The tick at load plus those at 1, 2 and 3 s make four, so no failure along the way cost
        // a tick.
        w.GameEngine.Advance(3.3f, 0.05f);
        Assert.Equal(4, w.Clock.Ticks);
        Assert.True(w.Clock.isNightTimeActive);
        Assert.False(w.Clock.SunLight!.Enabled);
        Assert.Equal(EnvironmentManager.DecimalTime(w.Clock.VtHours, w.Clock.VtMinutes), w.Clock.skyManager.Current_Time);
    }

    /// <summary>
    /// At 20:10 this check already reports night and raises NightChanged, whereas a tick leaves the
    /// latches alone until 21:00.
    /// </summary>
    [Fact]
    public void The_start_check_counts_the_night_hour_as_night_without_touching_the_lights_or_latches()
    {
        var w = new World();
        w.Set(1, 1, 20, 10, night: false);
        w.Clock.isDayTimeActive = false;
        w.Clock.CheckIfNight();
        Assert.True(w.Clock.isNightTime);
        Assert.False(w.Clock.isNightTimeActive);
        Assert.True(w.Clock.SunLight!.Enabled);
        Assert.Equal([true], w.NightCalls);
    }
}
