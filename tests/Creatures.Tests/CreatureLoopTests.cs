/*
 * Tests the creature's main loop: when its sense and react cycles run, with and without routines,
 * and what happens to physics listeners, lost creatures, smoothed velocity and copies made from a
 * template. The tests step the engine in frames of 1/32 s and compare counters before and after.
 * Expected numbers therefore follow from the frame count.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Engine;

namespace Island.Creatures.Tests;

public class CreatureLoopTests : CreatureFixture
{
    /// <summary>
    /// Applied before the creature wakes. The cycles then run from the frame update with no extra
    /// one at enable, so 20 frames give exactly 20 senses.
    /// </summary>
    private static Action<TovikCreatureControl> NoRoutines => c => c.RuntimeBehaviour.UseRoutine = false;

    [Fact]
    public void Without_a_target_the_creature_senses_every_frame()
    {
        var c = Standard(more: NoRoutines);
        Frames(20);
        Assert.Equal(20, c.SenseCount);
        Assert.Null(c.Creature.ActiveTarget);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Away_from_home_the_cycles_fall_due_on_their_drawn_intervals(bool routines)
    {
        var c = Standard(new Vector3(0f, 0f, 10f), x => x.RuntimeBehaviour.UseRoutine = routines);
        Frames(320); // ten seconds
        Assert.NotNull(c.Creature.ActiveTarget);
        // Sense intervals between 0.4 and 0.6 s give about 16.7 to 25 cycles in ten seconds, and
        // react intervals between 0.1 and 0.2 s give 50 to 100. The extra 2 leaves room at the
        // upper end, for instance for the cycle that routines run at enable.
        Assert.InRange(c.SenseCount, 10 / 0.6f, 10 / 0.4f + 2);
        Assert.InRange(c.ReactCount, 10 / 0.2f, 10 / 0.1f + 2);
    }

    [Fact]
    public void At_home_within_the_stopping_distance_both_cycles_run_every_frame()
    {
        var c = Standard(new Vector3(0f, 0f, 1f), NoRoutines);
        Frames(2);
        // The counts are taken after two frames at home, so only the steady state is measured.
        int senses = c.SenseCount, reacts = c.ReactCount;
        Frames(30);
        Assert.Equal(senses + 30, c.SenseCount);
        Assert.Equal(reacts + 30, c.ReactCount);
        Assert.Equal("IDLE", c.BehaviourModeKey);
    }

    [Fact]
    public void Routines_run_their_first_cycle_at_enable_and_only_one_of_each_exists_after_disable_and_enable()
    {
        var c = Standard(new Vector3(0f, 0f, 10f));
        // No frame has run yet, so these first cycles can only come from the enabling itself.
        Assert.Equal(1, c.SenseCount);
        Assert.Equal(1, c.ReactCount);
        Assert.Equal(2, GameEngine.RunningRoutineCount);
        Frames(3);
        c.Enabled = false;
        Assert.Equal(0, GameEngine.RunningRoutineCount);
        c.Enabled = true;
        Frames(3);
        // A restart that left the old routines alive would show four here.
        Assert.Equal(2, GameEngine.RunningRoutineCount);
    }

    [Fact]
    public void A_creatures_idle_physics_step_still_calls_listeners_that_come_later_and_after_a_switch_off_and_on()
    {
        var c = Standard(new Vector3(0f, 0f, 10f));
        // A plain component beside it counts the physics steps that run.
        var clock = new SceneObject("Clock").AddComponent<Island.Framework.Core.TovikWorldBehaviour>();
        Frames(4);
        int steps = 0, all = 0;
        clock.OnFixedUpdate += () => all++;
        c.OnFixedUpdate += () => steps++;
        Frames(4);
        // Without this check the equality below would also pass if no physics step had run at all.
        Assert.True(all > 0);
        Assert.Equal(all, steps);
        c.Enabled = false;
        // The counters run on, so they stay equal only if the listener survives the switch and
        // misses no step.
        c.Enabled = true;
        Frames(4);
        Assert.Equal(all, steps);
    }

    [Fact]
    public void A_lost_creature_is_removed_and_takes_no_further_part_in_that_frame()
    {
        var c = Standard(new Vector3(0f, 0f, 10f), x =>
        {
            x.RuntimeBehaviour.UseRoutine = false;
            x.RuntimeBehaviour.UseRemoveOnLost = true;
            x.RuntimeBehaviour.LostRemovingLevel = -10f;
        });
        Frames(1);
        int senses = c.SenseCount;
        // At -20 the creature is below the removal level of -10. The unchanged sense count shows
        // that the removal comes before sensing in the frame.
        c.Transform.Position = new Vector3(0f, -20f, 0f);
        Frames(1);
        Assert.Equal(senses, c.SenseCount);
        Assert.False(EngineObject.Exists(c.GameObject));
    }

    [Fact]
    public void Velocity_follows_motion_smoothly_and_a_frame_without_time_keeps_it()
    {
        var c = Standard(more: NoRoutines);
        Frames(1);
        c.Transform.Position += new Vector3(1f, 0f, 0f);
        Frames(1);
        // 1 m in 1/32 s is 32 m/s. The smoothed velocity takes a tenth of that, 3.2, and after a
        // frame at rest keeps nine tenths, 2.88.
        Assert.Equal(32f, c.FrameVelocity.X, 3);
        Assert.Equal(3.2f, c.Velocity.X, 3);
        Frames(1);
        Assert.Equal(0f, c.FrameVelocity.X);
        Assert.Equal(3.2f * 0.9f, c.Velocity.X, 3);

        var velocity = c.Velocity;
        // The frame time becomes zero, so dividing the distance by it must be avoided: X does not
        // move, and 0 / 0 would be NaN.
        GameEngine.Time.TimeScale = 0f;
        c.Transform.Position += new Vector3(0f, 0f, 2f);
        Frames(3);
        Assert.Equal(velocity, c.Velocity);
        // The last position still follows the 2 m jump, so the jump does not show up as speed once
        // time runs again.
        Assert.Equal(c.Transform.Position, c.LastPosition);
        Assert.False(float.IsNaN(c.FrameVelocity.X));
    }

    [Fact]
    public void The_dynamic_values_answer_zero_and_false_outside_their_tables()
    {
        var c = Standard();
        Assert.Equal(0f, c.GetDynamicFloatValue((Island.Framework.Core.DynamicFloatValueType)9));
        Assert.False(c.GetDynamicBooleanValue((Island.Framework.Core.DynamicBooleanValueType)8));
    }

    [Fact]
    public void A_copy_of_a_creature_shares_no_state_with_its_template()
    {
        var template = SceneObject.CreateTemplate("Critter");
        var t = template.AddComponent<TovikCreatureControl>();
        t.Creature.Behaviour.BehaviourModes.Add(Mode("IDLE", 2));
        t.Creature.Essentials.BehaviourModeIdle = "IDLE";
        var a = SceneObject.Instantiate(template).GetComponent<TovikCreatureControl>()!;
        var b = SceneObject.Instantiate(template).GetComponent<TovikCreatureControl>()!;
        Assert.NotSame(a.Creature, b.Creature);
        Assert.NotSame(a.Creature.Behaviour.BehaviourModes[0], b.Creature.Behaviour.BehaviourModes[0]);
        // The back reference must point to the copy's own component; one still pointing to the
        // template would act on the wrong creature.
        Assert.Same(a, a.Creature.OwnerComponent);
        Assert.Equal("IDLE", a.BehaviourModeKey);
        a.ApplyDamage(50f);
        Assert.Equal(50f, a.StatusHealthInPercent);
        Assert.Equal(100f, b.StatusHealthInPercent);
        // The copies woke and entered IDLE, while the template itself has not started any mode.
        Assert.Null(t.Creature.Behaviour.ActiveBehaviourMode);
    }
}
