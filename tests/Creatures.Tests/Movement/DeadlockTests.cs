using System.Numerics;
using Island.Creatures.Movement;
using Island.Engine;

namespace Island.Creatures.Tests.Movement;

/// <summary>The stuck and loop tests of the deadlock detector, frame by frame.</summary>
public sealed class DeadlockTests : CreatureFixture
{
    private static readonly Vector3 Forward = new(0f, 0f, 1f);

    private static (MoveDeadlockObject, Transform) Detector()
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = new Vector3(3f, 0f, 3f);
        return (new MoveDeadlockObject { Enabled = true }, o.Transform);
    }

    /// <summary>Frames until the detector reports, moving the transform by <paramref name="step"/> each frame; -1 when it never does.</summary>
    private int FramesUntilDeadlocked(MoveDeadlockObject d, Transform t, Vector3 velocity, Vector3 step, int limit)
    {
        for (int i = 1; i <= limit; i++)
        {
            Frames(1);
            t.Position += step;
            if (d.Check(t, velocity)) return i;
        }
        return -1;
    }

    [Fact]
    public void A_creature_that_wants_to_go_but_stays_is_deadlocked_on_the_eleventh_sample_after_two_seconds()
    {
        var (d, t) = Detector();
        // 2 s at 1/32 s a frame is 64 frames; the first sample is taken on that frame.
        Assert.Equal(64 + 10, FramesUntilDeadlocked(d, t, Forward, Vector3.Zero, 200));
        Assert.Equal(11, d.DeadlocksCriticalPositions);
        // A stuck creature keeps sampling, but its list never grows past the limit plus one.
        FramesUntilDeadlocked(d, t, Forward, Vector3.Zero, 50);
        Assert.Equal(11, d.DeadlocksCriticalPositions);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void A_disabled_detector_or_a_zero_forward_speed_never_reports(bool enabled, float forward)
    {
        var (d, t) = Detector();
        d.Enabled = enabled;
        Assert.Equal(-1, FramesUntilDeadlocked(d, t, new Vector3(1f, 0f, forward), Vector3.Zero, 400));
        Assert.Equal((0f, 0f, 0), (d.DeadlockMoveTimer, d.DeadlockLoopTimer, d.DeadlocksCount));
    }

    [Fact]
    public void Moving_a_little_more_than_the_minimum_each_interval_takes_no_stuck_sample()
    {
        var (d, t) = Detector();
        d.LoopInterval = 1000f;
        // 0.3 m per 2 s.
        Assert.Equal(-1, FramesUntilDeadlocked(d, t, Forward, new Vector3(0f, 0f, 0.3f / 64f), 640));
        Assert.Equal(0, d.DeadlocksCount);
    }

    [Fact]
    public void Circling_in_a_small_area_is_a_loop()
    {
        var (d, t) = Detector();
        // 0.5 m per 2 s: moving by the stuck test, within the 2 m of the loop test; 5 s are 160 frames.
        int frames = FramesUntilDeadlocked(d, t, Forward, new Vector3(0f, 0f, 0.5f / 64f), 400);
        Assert.Equal(160 + 10, frames);
        Assert.Equal(0, d.DeadlocksCount);
        Assert.Equal(11, d.DeadlockLoopsCount);
    }

    [Fact]
    public void Moving_away_drains_the_samples_and_a_reset_keeps_them_so_a_creature_still_stuck_is_caught_again()
    {
        var (d, t) = Detector();
        FramesUntilDeadlocked(d, t, Forward, Vector3.Zero, 200);
        d.Reset(t);
        Assert.False(d.Deadlocked);
        Assert.Equal(11, d.DeadlocksCriticalPositions);
        Assert.Equal(64, FramesUntilDeadlocked(d, t, Forward, Vector3.Zero, 200));

        // Walking off: one sample leaves per frame, and only then does the report clear.
        d.Reset(t);
        d.Check(t, Forward);
        int frames = 0;
        while (d.DeadlocksCriticalPositions > 0 && frames < 300)
        {
            Frames(1);
            t.Position += new Vector3(0f, 0f, 0.1f);
            d.Check(t, Forward);
            frames++;
        }
        Assert.Equal(0, d.DeadlocksCriticalPositions);
        Assert.InRange(frames, 11, 64 + 11);
    }

    [Fact]
    public void Copy_takes_the_settings_and_never_the_running_state()
    {
        var (d, t) = Detector();
        d.Action = DeadlockActionType.BEHAVIOUR;
        d.Behaviour = "FLEE";
        d.MoveInterval = 1f;
        FramesUntilDeadlocked(d, t, Forward, Vector3.Zero, 200);
        var copy = new MoveDeadlockObject(d);
        Assert.Equal((true, DeadlockActionType.BEHAVIOUR, "FLEE", 1f), (copy.Enabled, copy.Action, copy.Behaviour, copy.MoveInterval));
        Assert.Equal((false, 0, 0), (copy.Deadlocked, copy.DeadlocksCriticalPositions, copy.DeadlocksCount));
    }
}
