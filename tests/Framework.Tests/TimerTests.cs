/*
 * Checks when timers fire by recording the frame numbers of their impulses and comparing them with
 * exact schedules. Run sets up an impulse timer, which calls Action when it fires, and a plain
 * timer, whose Update returns true instead, and hands both to a TimerHolder. Stepping the engine
 * with Frames then drives the holder's Update, which ticks both timers. The tests on starting,
 * stopping and copying do without the holder and call the timer directly. Settings are applied
 * before Start, because Start leaves a timer that is not enabled inactive.
 */
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Tests;

/// <summary>Timers ticked by a framework component on the headless frame driver (frames of 0.25 s).</summary>
public class TimerTests : FrameworkFixture
{
    /// <summary>Counts its impulses and the frames they came in.</summary>
    private sealed class CountingTimer : TovikImpulsTimerObject
    {
        /// <summary>
        /// Holds engine frame numbers, so a schedule such as [1, 4, 7] matches only if the timer is
        /// started before the first frame is stepped.
        /// </summary>
        public readonly List<int> Frames = new();
        public override void Action() => Frames.Add(GameTime.FrameCount);
    }

    /// <summary>Ticks its timers every frame, as the framework's holders do.</summary>
    private sealed class TimerHolder : TovikWorldBehaviour
    {
        public TovikImpulsTimerObject? Impulse;
        public TovikTimerObject? Plain;
        public readonly List<int> PlainFrames = new();

        protected override void Update()
        {
            Impulse?.Update();
            // Update both advances the plain timer and reports its impulse, so it is called just
            // once a frame; a second call would move the schedule on.
            if (Plain is not null && Plain.Update()) PlainFrames.Add(GameTime.FrameCount);
            base.Update();
        }
    }

    /// <summary>
    /// Gives the plain timer the impulse timer's settings unless plainSetup configures it. No frame
    /// is stepped here, so the caller's first Frames call brings the first tick of both.
    /// </summary>
    private (CountingTimer Impulse, TimerHolder Holder) Run(Action<TovikImpulsTimerObject> setup, Action<TovikTimerObject>? plainSetup = null)
    {
        var holder = new SceneObject("holder").AddComponent<TimerHolder>();
        var impulse = new CountingTimer { Enabled = true };
        setup(impulse);
        var plain = new TovikTimerObject { Enabled = true };
        (plainSetup ?? (p => CopySettings(impulse, p)))(plain);
        holder.Impulse = impulse;
        holder.Plain = plain;
        impulse.Start();
        plain.Start();
        return (impulse, holder);
    }

    /// <summary>
    /// Leaves out Enabled, which Run sets on both timers. A setting newly used in a schedule case
    /// must be copied here too, or the plain timer runs another schedule than the one expected of
    /// it.
    /// </summary>
    private static void CopySettings(TovikImpulsTimerObject from, TovikTimerObject to)
    {
        to.UseInterval = from.UseInterval;
        to.UseEnd = from.UseEnd;
        to.UseTrigger = from.UseTrigger;
        to.InitialImpulsTime = from.InitialImpulsTime;
        to.ImpulseLimitMin = from.ImpulseLimitMin;
        to.ImpulseLimitMax = from.ImpulseLimitMax;
        to.ImpulseIntervalMin = from.ImpulseIntervalMin;
        to.ImpulseIntervalMax = from.ImpulseIntervalMax;
        to.ImpulseSequenceLimitMin = from.ImpulseSequenceLimitMin;
        to.ImpulseSequenceLimitMax = from.ImpulseSequenceLimitMax;
        to.ImpulseSequenceBreakLengthMin = from.ImpulseSequenceBreakLengthMin;
        to.ImpulseSequenceBreakLengthMax = from.ImpulseSequenceBreakLengthMax;
    }

    /// <summary>
    /// Where a range is set, min and max are equal, so no random draw can shift the frames. At 0.25
    /// s a frame, a start delay of 1 s counts four frames and fires on the fifth.
    /// </summary>
    public static TheoryData<string, Action<TovikImpulsTimerObject>, int, int[]> Runs() => new()
    {
        // name, settings, frames run, frames (1-based) of the impulses. The interval is
        // checked before it is counted, so an interval of n frames puts n + 1 frames between impulses.
        { "single impulse at once", t => { }, 8, [1] },
        { "single impulse after 1 s", t => t.InitialImpulsTime = 1f, 12, [5] },
        { "three impulses half a second apart", t => { t.UseInterval = true; t.ImpulseLimitMin = t.ImpulseLimitMax = 3; t.ImpulseIntervalMin = t.ImpulseIntervalMax = 0.5f; }, 40, [1, 4, 7] },
        { "interval 0 fires every frame", t => { t.UseInterval = true; t.ImpulseLimitMin = t.ImpulseLimitMax = 4; }, 10, [1, 2, 3, 4] },
        { "sequences of two with a 1 s break",
            t => { t.UseInterval = true; t.ImpulseIntervalMin = t.ImpulseIntervalMax = 0.25f; t.ImpulseSequenceLimitMin = t.ImpulseSequenceLimitMax = 2;
                   // The interval of one frame puts impulses 2 frames apart, and the break of four
                   // frames adds 5 more: 1, 3, then 3 + 2 + 5 = 10, 12 and 19. The next would come
                   // on frame 21, after the 20 that are run.
                   t.ImpulseSequenceBreakLengthMin = t.ImpulseSequenceBreakLengthMax = 1f; }, 20, [1, 3, 10, 12, 19] },
        { "end timer never fires while running", t => t.UseEnd = true, 10, [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Impulses_come_on_exact_frames(string name, Action<TovikImpulsTimerObject> setup, int frames, int[] expected)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        var (impulse, holder) = Run(setup);
        Frames(frames);
        Assert.Equal(expected, impulse.Frames);
        Assert.Equal(expected, holder.PlainFrames); // the plain timer runs the same schedule
    }

    /// <summary>
    /// The interval keeps its default, which fires on each frame, so 40 frames give 40 impulses
    /// unless the limit cuts them to 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(0, 0, 40)]   // no limit: it never stops
    public void Impulse_limit_ends_the_run(int min, int max, int expected)
    {
        var (impulse, _) = Run(t => { t.UseInterval = true; t.ImpulseLimitMin = min; t.ImpulseLimitMax = max; });
        Frames(40);
        Assert.Equal(expected, impulse.Frames.Count);
        Assert.True(impulse.Active); // a finished run stays active but silent
    }

    /// <summary>
    /// A limit between 2 and 4 is drawn as 2 or 3. Ten frames leave room for more than three
    /// impulses, so the count equals the drawn limit.
    /// </summary>
    [Fact]
    public void Drawn_limit_excludes_its_top()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            // Seeding comes before Run so that the limit drawn for this round depends on the seed
            // alone.
            Rng.InitState(seed);
            var (impulse, holder) = Run(t => { t.UseInterval = true; t.ImpulseLimitMin = 2; t.ImpulseLimitMax = 4; });
            Frames(10);
            seen.Add(impulse.Frames.Count);
            // Stops this round's holder from ticking its timers through the rounds that follow.
            holder.GameObject.SetActive(false);
        }
        Assert.Equal([2, 3], seen.Order());
    }

    /// <summary>
    /// Start has no effect while Enabled is false, so it is called again after switching the timer
    /// on. Two updates then give one impulse, because UseInterval is off.
    /// </summary>
    [Fact]
    public void A_default_impulse_timer_does_not_start()
    {
        var t = new CountingTimer();
        t.Start();
        t.Update();
        Assert.False(t.Active);
        Assert.Empty(t.Frames);
        t.Enabled = true;
        t.Start();
        t.Update();
        t.Update();
        Assert.Single(t.Frames);
    }

    /// <summary>
    /// With UseEnd the impulse comes from Stop and not from Update, and only if the timer was
    /// active. The second Stop finds it inactive and adds nothing.
    /// </summary>
    [Fact]
    public void End_timer_fires_once_when_an_active_one_stops()
    {
        var t = new CountingTimer { Enabled = true, UseEnd = true };
        t.Stop();
        Assert.Empty(t.Frames); // inactive: no end impulse
        t.Start();
        t.Update();
        Assert.Empty(t.Frames);
        t.Stop();
        t.Stop();
        Assert.Single(t.Frames);

        var plain = new TovikTimerObject { Enabled = true, UseEnd = true };
        Assert.True(plain.Stop()); // the plain timer reports it whether it ran or not
        plain.TimerEnabled = false;
        Assert.False(plain.Stop());
    }

    /// <summary>
    /// With UseTrigger set, ticking gives the impulse timer nothing to do, while the plain timer
    /// still reports its single impulse on frame 1.
    /// </summary>
    [Fact]
    public void Trigger_timer_is_silent_only_for_the_impulse_timer()
    {
        var (impulse, holder) = Run(t => t.UseTrigger = true);
        Frames(4);
        Assert.Empty(impulse.Frames);
        Assert.Equal([1], holder.PlainFrames);
    }

    /// <summary>
    /// UseInterval is not set, and a plain Start would give one impulse; started this way, the
    /// timer reports one on each of the 12 updates.
    /// </summary>
    [Fact]
    public void StartWithImpulsLimit_zero_is_unlimited()
    {
        var t = new TovikTimerObject { Enabled = true };
        t.StartWithImpulsLimit(0);
        int impulses = 0;
        for (int i = 0; i < 12; i++) if (t.Update()) impulses++;
        Assert.Equal(12, impulses);
    }

    [Fact]
    public void Direct_timer_switch_is_the_object_switch()
    {
        var t = new TovikDirectTimerObject { Enabled = true };
        Assert.True(t.TimerEnabled);
        t.TimerEnabled = false;
        Assert.False(t.Enabled);
        t.Start();
        Assert.False(t.Active);
    }

    /// <summary>
    /// The source is running when it is copied, yet the copy is inactive and needs its own Start.
    /// </summary>
    [Fact]
    public void Copy_takes_settings_not_the_run()
    {
        var source = new CountingTimer { Enabled = true, UseInterval = true, InitialImpulsTime = 2f, ImpulseLimitMin = 3, ImpulseLimitMax = 3, InfoText = "note" };
        source.Start();
        var copy = new CountingTimer();
        copy.Copy(source);
        Assert.True(copy.TimerEnabled);
        Assert.False(copy.Active);
        Assert.Equal(2f, copy.InitialImpulsTime);
        Assert.Equal("note", copy.InfoText);

        var disabled = new CountingTimer { Enabled = false };
        var fromDisabled = new CountingTimer { Enabled = true };
        fromDisabled.Copy(disabled);
        // Enabled and TimerEnabled are separate here: switching the object on again does not bring
        // back the timer switch taken from the disabled source.
        fromDisabled.Enabled = true;
        Assert.False(fromDisabled.TimerEnabled); // the copied switch stays off

        var plainCopy = new TovikTimerObject(new TovikTimerObject { Enabled = true, UseInterval = true, ImpulseLimitMax = 4 });
        Assert.True(plainCopy.Enabled);
        Assert.Equal(4, plainCopy.ImpulseLimitMax);
        Assert.False(plainCopy.Active);
    }

    /// <summary>
    /// Replacing the settings stops the running timer first, which releases its end impulse. The
    /// timer stays inactive afterwards although the new settings are enabled.
    /// </summary>
    [Fact]
    public void Running_end_timer_gives_its_impulse_when_its_settings_are_replaced()
    {
        var t = new CountingTimer { Enabled = true, UseEnd = true };
        t.Start();
        t.SetImpulseData(new CountingTimer { Enabled = true, UseEnd = true });
        Assert.Single(t.Frames);
        Assert.False(t.Active);
    }
}
