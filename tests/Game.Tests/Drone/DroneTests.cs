/*
 * Covers the drone's timed search trips in two layers. The first tests call DroneClock directly
 * for storing the start time, working out the seconds left and splitting them for display. The
 * rest use Rig, which builds a window, a drone and a storage, and check how a trip starts, resumes
 * after a load and ends. Time comes from two places: _now, which GameTime.Now returns here,
 * decides how much of a trip has passed, while engine steps run the countdown and the drone's
 * delays. The constructor and Dispose wrap every test, swapping the static services in and out.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Events;
using Island.Engine.UI;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Inventory;

namespace Island.Game.Tests.Drone;

public sealed class DroneTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);
    /// <summary>
    /// Taken by the initializer before the constructor replaces the delegate, so Dispose can put
    /// the earlier one back.
    /// </summary>
    private readonly Func<DateTime> _previousNow = GameTime.Now;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly List<string> _log = new();
    private readonly GameEngine _engine;
    private DateTime _now = Start;

    public DroneTests()
    {
        EventHub.Reset();
        Input.Reset();
        Prefs.Store = new PreferenceStore();
        // The lambda reads the field at each call, so a test moves the game's clock by assigning
        // _now.
        GameTime.Now = () => _now;
        // Info lines are left out, so an empty list means that no warning or error was logged.
        Log.Sink = (level, text) => { if (level != LogLevel.Info) _log.Add(text); };
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
    }

    public void Dispose()
    {
        GameTime.Now = _previousNow;
        Log.Sink = _previousSink;
        Physics.Backend = new NullPhysicsBackend();
        EventHub.Reset();
        _engine.Detach();
    }

    [Fact]
    public void The_start_time_is_stored_as_a_negative_local_binary_and_read_back()
    {
        var text = DroneClock.Encode(Start);
        Assert.StartsWith("-", text); // bit 63 marks a local time
        Assert.True(DroneClock.TryDecode(text, out var back));
        Assert.Equal(Start, back);
        Assert.Equal(DateTimeKind.Local, back.Kind);
        // The last text does parse as a long, but its bits hold more ticks than a DateTime can, so
        // parsing the number is not enough for it to be accepted.
        foreach (var bad in new[] { "", "soon", "12x", "9223372036854775807" })
            Assert.False(DroneClock.TryDecode(bad, out _), bad);
    }

    /// <summary>
    /// Part minutes are dropped before subtracting: 10.5 minutes count as 10, leaving 55 * 60 =
    /// 3300 seconds. Negative time counts as none, and results stay between 0 and int.MaxValue. The
    /// largest duration that fits is 35,791,394 minutes, or 2,147,483,640 seconds.
    /// </summary>
    [Theory]
    // duration in minutes, minutes passed -> seconds left
    [InlineData(65, 10.5, 3300)]  // 1 h 5 min checked 10 min 30 s later
    [InlineData(65, 0, 3900)]
    [InlineData(65, 64.99, 60)]
    [InlineData(65, 65, 0)]       // exactly at the duration: over
    [InlineData(15, 300, 0)]
    [InlineData(15, -30, 900)]    // a clock set back cannot lengthen it
    [InlineData(int.MaxValue, 10, int.MaxValue)]          // a damaged duration saturates rather than wrapping round
    [InlineData(int.MaxValue, -1e9, int.MaxValue)]
    [InlineData(40_000_000, 0, int.MaxValue)]             // 2.4e9 seconds: more than an int holds
    [InlineData(35_791_394, 0.5, 2_147_483_640)]          // the last whole minute count an int holds
    [InlineData(15, double.NegativeInfinity, 900)]        // started at the end of the calendar, checked at its start
    [InlineData(15, double.PositiveInfinity, 0)]
    [InlineData(-5, 0, 0)]
    [InlineData(-5, -30, 0)]
    public void The_remaining_time_counts_whole_minutes_passed(int minutes, double passed, int left)
    {
        // AddMinutes cannot take an infinity, so the two infinite rows stand for the ends of the
        // calendar, with the sign choosing which end is the start.
        var (start, now) = double.IsInfinity(passed)
            ? (passed > 0 ? (DateTime.MinValue, DateTime.MaxValue) : (DateTime.MaxValue, DateTime.MinValue))
            : (Start, Start.AddMinutes(passed));
        Assert.Equal(left, DroneClock.RemainingSeconds(minutes, start, now));
    }

    /// <summary>
    /// For example, 3661 is 3600 + 60 + 1, giving 1, 1, 1, and 14399 is one second short of four
    /// hours, giving 3, 59, 59.
    /// </summary>
    [Theory]
    [InlineData(3300, 0, 55, 0)]
    [InlineData(3599, 0, 59, 59)]
    [InlineData(3661, 1, 1, 1)]
    [InlineData(14399, 3, 59, 59)]
    [InlineData(0, 0, 0, 0)]
    public void The_countdown_splits_into_hours_minutes_and_seconds(int seconds, int h, int m, int s)
    {
        Assert.Equal((h, m, s), DroneClock.Split(seconds));
    }

    [Fact]
    public void Texts_have_two_digits()
    {
        Assert.Equal("00", DroneClock.TwoDigits(0));
        Assert.Equal("09", DroneClock.TwoDigits(9));
        Assert.Equal("59", DroneClock.TwoDigits(59));
        Assert.Same(DroneClock.TwoDigits(7), DroneClock.TwoDigits(7)); // no text built per frame
    }

    /// <summary>
    /// Builds the connected objects and returns them. The locals are filled inside the Build
    /// callback, so it has to have run by the time the tuple is made.
    /// </summary>
    private (AiWindow Window, AiCompanion Drone, Collider Collider, ItemCollection Storage) Rig()
    {
        AiWindow window = null!;
        AiCompanion drone = null!;
        Collider collider = null!;
        var storage = new ItemCollection(CollectionNames.AiStorage, 20);
        _engine.Build(() =>
        {
            var d = new SceneObject("Drone") { Tag = AiCompanion.AiTag };
            // Without this the drone would start to fall as soon as a test steps the engine.
            d.AddComponent<Rigidbody>().UseGravity = false;
            collider = d.AddComponent<SphereCollider>();
            drone = d.AddComponent<AiCompanion>();
            var w = new SceneObject("AiWindow");
            window = w.AddComponent<AiWindow>();
            window.aiCompanion = drone;
            window.aiCollider = collider;
            window.AiStorage = storage;
            window.searchBar = new SceneObject("Bar");
        });
        return (window, drone, collider, storage);
    }

    /// <summary>
    /// Writes the three preferences that describe a running trip. Call it after Rig and before the
    /// load event or DateCheck, which read them.
    /// </summary>
    private static void Stored(int minutes, string date)
    {
        Prefs.SetBool(GamePrefs.IsSentForSearch, true);
        Prefs.SetInt(GamePrefs.MinutesToWait, minutes);
        Prefs.SetString(GamePrefs.DateString, date);
    }

    [Fact]
    public void A_saved_expedition_resumes_at_load_with_the_drone_away_and_untappable()
    {
        var (window, drone, collider, _) = Rig();
        Stored(65, DroneClock.Encode(Start));
        // Ten whole minutes of the 65 have passed, so 55 minutes, or 3300 seconds, remain.
        _now = Start.AddMinutes(10.5);
        EventHub.Execute(HubEvents.OnGameDataLoaded);
        Assert.True(window.timerIsOn);
        Assert.InRange(window.timerSeconds, 3299, 3300); // the first countdown step may have run
        Assert.True(window.searchBar!.ActiveSelf);
        Assert.True(drone.isSearching);
        Assert.Equal(AiWindow.AwayFix, drone.searchFix);
        Assert.False(collider.Enabled);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Both cases must clear the stored flag and bring the drone back; they differ in that an
    /// unreadable date is logged once, while a trip that simply ran out is not.
    /// </summary>
    [Theory]
    [InlineData("not a date", true)]
    [InlineData(null, false)] // stored start exactly at the duration
    public void A_bad_or_finished_expedition_ends_with_the_flag_cleared(string? date, bool logged)
    {
        var (window, drone, collider, _) = Rig();
        // A null date stands for a valid start, since an attribute argument cannot hold the
        // encoded value.
        Stored(15, date ?? DroneClock.Encode(Start));
        _now = Start.AddMinutes(15);
        window.DateCheck();
        Assert.False(Prefs.GetBool(GamePrefs.IsSentForSearch));
        Assert.False(window.timerIsOn);
        Assert.Equal(logged ? 1 : 0, _log.Count);
        // 80 steps are about 1.33 s, enough to get past the one-second wait before the drone
        // returns.
        _engine.Step(80, 1f / 60f); // a real second: the drone comes back
        Assert.False(drone.isSearching);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void Nothing_is_written_when_no_expedition_runs()
    {
        var (window, _, _, _) = Rig();
        var file = Path.Combine(Path.GetTempPath(), "island-drone-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        // A store backed by a file that does not exist yet, so any save would show up on disk and
        // any unsaved change in the Dirty flag.
        Prefs.Store = new PreferenceStore(file);
        window.DateCheck();
        window.StopSearchTimer();
        Assert.False(File.Exists(file));
        Assert.False(Prefs.Store.Dirty);
    }

    [Fact]
    public void Starting_an_expedition_stores_it_and_puts_the_items_in_the_drone_storage_at_once()
    {
        var (window, drone, collider, storage) = Rig();
        var wood = new ItemDefinition(1, "木头/WOOD", ItemCategory.Resource) { MaxStack = 50 };
        var stone = new ItemDefinition(2, "石头/STONE", ItemCategory.Resource) { MaxStack = 50 };
        window.AiStartSearch(); // nothing chosen: nothing happens
        Assert.False(drone.isSearching);

        window.temp_SearchableItem1 = wood;
        window.temp_SearchableItem1amount = 4;
        window.temp_SearchableItem2 = stone;
        // A chosen item with amount 0 is allowed and must add nothing to the storage.
        window.temp_SearchableItem2amount = 0;
        window.minutesToAsign = 75;
        window.AiStartSearch();
        Assert.True(drone.isSearching);
        Assert.False(collider.Enabled);
        // 66 steps are 1.1 s, just past a second; by then the items are stored although the trip
        // itself lasts 75 minutes.
        _engine.Step(66, 1f / 60f);
        Assert.Equal(4, storage.Count(wood));
        Assert.Equal(0, storage.Count(stone));
        Assert.True(Prefs.GetBool(GamePrefs.IsSentForSearch));
        Assert.Equal(75, Prefs.GetInt(GamePrefs.MinutesToWait));
        Assert.True(DroneClock.TryDecode(Prefs.GetString(GamePrefs.DateString), out var when));
        Assert.Equal(Start, when);
        Assert.Null(window.temp_SearchableItem1);
        // 75 minutes are 4500 seconds; one countdown step may already have been taken.
        Assert.InRange(window.timerSeconds, 75 * 60 - 1, 75 * 60);
        // Another 1.1 s, after which the drone has reached its away position.
        _engine.Step(66, 1f / 60f);
        Assert.Equal(AiWindow.AwayFix, drone.searchFix);
    }

    [Fact]
    public void Rows_above_the_level_are_locked_and_choosing_a_row_releases_the_previous_one()
    {
        var (window, _, _, _) = Rig();
        var wood = new ItemDefinition(1, "木头/WOOD", ItemCategory.Resource) { MaxStack = 50 };
        var rows = new List<SearchItem>();
        var container = new SceneObject("Rows");
        window.SearchItemsContainer = container.Transform;
        // The tuples are level lock, hours and minutes. At the level in force here, rows locked to
        // level 1 are open and the one locked to level 3 is not.
        foreach (var (level, hours, minutes) in new[] { (1, 0, 15), (1, 1, 0), (3, 4, 0) })
        {
            var o = new SceneObject("Row");
            o.Transform.SetParent(container.Transform, false);
            o.AddComponent<UIButton>();
            var row = o.AddComponent<SearchItem>();
            row.SearchableItem1 = wood;
            row.SearchableItem1amount = 5;
            row.SearchableTimeHours = hours;
            row.SearchableTimeMinutes = minutes;
            row.SearchableItemLevelLock = level;
            row.SearchableAiWindow = window;
            row.SearchableItemLevelLockObj = new SceneObject("Lock");
            row.SearchableItemLevelLockTxt = new SceneObject("LockText").AddComponent<UIText>();
            row.SearchableHoursTxt = new SceneObject("H").AddComponent<UIText>();
            rows.Add(row);
        }
        // InitItems must come first: it gathers the rows under the container into SearchItemsArray
        // before their locks and texts are checked.
        window.InitItems();
        window.UpdateSearchableItems();
        Assert.Equal(3, window.SearchItemsArray.Length);
        Assert.Equal([true, true, false], rows.Select(r => r.button!.Interactable));
        Assert.Equal([false, false, true], rows.Select(r => r.SearchableItemLevelLockObj!.ActiveSelf));
        Assert.Equal("3", rows[2].SearchableItemLevelLockTxt!.Text);
        Assert.Equal("04", rows[2].SearchableHoursTxt!.Text);

        rows[0].SearchableItemSelectionToggle();
        rows[1].SearchableItemSelectionToggle();
        // A chosen row's button is switched off, so the second choice shows as false and the first
        // row is open again.
        Assert.Equal([true, false, false], rows.Select(r => r.button!.Interactable));
        // Row 1 stands for 1 h 0 min, so 60 replaces the 15 of row 0 and is not added to it.
        Assert.Equal(60, window.minutesToAsign);
        rows[2].SearchableItemSelectionToggle(); // locked: refused
        Assert.Equal(60, window.minutesToAsign);
    }
}
