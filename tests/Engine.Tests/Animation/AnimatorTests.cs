/*
 * Drives animation playback frame by frame at fixed step sizes and checks the resulting poses,
 * states and events. State-machine tests build a small intro controller, step the engine, then
 * read state names and the messages that a logging component collected. Older-style playback is
 * tested by clip name, with speed, looping, cross-fades and allocation checked. The remaining
 * tests call clips, curves and gradients directly, covering path bindings that must survive
 * hierarchy changes and lengths that must follow edits. An engine is constructed before any scene
 * object, and input is reset first where an Animator is run.
 */
using System.Numerics;
using Island.Engine.Animation;

namespace Island.Engine.Tests.Animation;

/// <summary>Records animation events in order with the frame's game time.</summary>
public sealed class EventLog : Component
{
    public readonly List<(string Name, float Time, MessageArg Arg)> Seen = new();

    /// <summary>
    /// Returning true marks the listed names as handled. Other names go to the base class, so this
    /// component doesn't swallow messages it doesn't record. A test that adds a new event name to a
    /// clip must add it here too, or it won't appear in Seen.
    /// </summary>
    public override bool ReceiveMessage(string name, in MessageArg arg)
    {
        if (name is "ActivateBtn" or "LoadGameAfterIntro" or "Step" or "Begin")
        {
            Seen.Add((name, GameTime.Time, arg));
            return true;
        }
        return base.ReceiveMessage(name, arg);
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Builds the shared fixture: Intro_clip leaves for Idle at its end or for IntroAct3 on Skip,
    /// and Idle leaves for IntroAct3 on Open and Speed. Nothing has been stepped when it returns,
    /// so a caller can still change settings before the first frame.
    /// </summary>
    private static (GameEngine GameEngine, Animator Animator, EventLog Log, AnimatorController Controller) Intro()
    {
        Input.Reset();
        var engine = new GameEngine();
        var clip = new AnimationClip("Intro") { WrapMode = WrapMode.Once };
        // The empty path targets the animated object itself. The last key at 4 s matches the last
        // event, so the clip is 4 s long and the event times below can be read as plain seconds.
        clip.SetPositionKeys("", (0f, new Vector3(0, 10, -20)), (4f, new Vector3(0, 2, -5)));
        clip.AddEvent(0f, "Begin");
        clip.AddEvent(2f, "ActivateBtn");
        // This event falls on the same instant as the exit transition, so it also checks that
        // leaving the state doesn't drop an event at the clip's very end.
        clip.AddEvent(4f, "LoadGameAfterIntro", AnimationEventArgument.Int, i: 7);
        var c = new AnimatorController("IntroController");
        var intro = c.AddState("Intro_clip", clip);
        var idle = c.AddState("Idle");
        var act3 = c.AddState("IntroAct3");
        // Skip has to stay the first parameter added, because the trigger test reads it as
        // Parameters[0].
        c.AddParameter("Skip", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Open", AnimatorControllerParameterType.Bool);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        // Exit time is a fraction of the clip: 1 means its end, here 4 s. The Skip transition has
        // no exit time, so it can start in mid-clip.
        intro.AddTransition(idle, duration: 0f, hasExitTime: true, exitTime: 1f);
        intro.AddTransition(act3, duration: 0.5f).When(AnimatorConditionMode.If, "Skip");
        // Chained conditions are combined with "and": Open must be true and Speed greater than
        // 0.5.
        idle.AddTransition(act3, duration: 0f).When(AnimatorConditionMode.If, "Open").When(AnimatorConditionMode.Greater, "Speed", 0.5f);
        var o = new SceneObject("IntroCamera");
        var log = o.AddComponent<EventLog>();
        var a = o.AddComponent<Animator>();
        a.ApplyRootMotion = true;
        a.Controller = c;
        return (engine, a, log, c);
    }

    [Fact]
    public void The_intro_plays_its_events_at_clip_times_then_leaves_its_state_by_exit_time()
    {
        var (engine, a, log, _) = Intro();
        engine.Step(1, 0.25f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Intro_clip"));
        Assert.Equal("Begin", Assert.Single(log.Seen).Name);
        // Six more steps bring the clock to 7 × 0.25 = 1.75 s, just short of the 2 s event, so the
        // log must still hold one entry. A quarter second is exact in binary, which lets the time
        // below be compared without a tolerance.
        engine.Step(6, 0.25f);
        Assert.Single(log.Seen);
        engine.Step(1, 0.25f);   // reaches 2.0
        Assert.Equal("ActivateBtn", log.Seen[^1].Name);
        Assert.Equal(2f, log.Seen[^1].Time);
        // 17 steps in total give 4.25 s, past the 4 s end, so both the last event and the exit to
        // Idle have happened.
        engine.Step(9, 0.25f);
        Assert.Equal(new[] { "Begin", "ActivateBtn", "LoadGameAfterIntro" }, log.Seen.Select(s => s.Name));
        Assert.Equal(7, log.Seen[^1].Arg.AsInt);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(a.GetCurrentStateInfo(0).IsName("Intro_clip"));
        // the clip's last key holds
        Assert.Equal(new Vector3(0, 2, -5), a.Transform.LocalPosition);
    }

    [Fact]
    public void At_time_scale_zero_the_animator_holds_still_and_sends_nothing()
    {
        var (engine, a, log, _) = Intro();
        engine.Step(1, 0.1f);
        var pose = a.Transform.LocalPosition;
        engine.Time.TimeScale = 0f;
        // Ten unscaled seconds would pass both remaining events if the scale were ignored. Back at
        // scale 1, two more seconds reach about 2.1 s of clip time: beyond ActivateBtn at 2 s but
        // well before the event at 4 s.
        engine.Advance(10f, 0.1f);
        Assert.Single(log.Seen);
        Assert.Equal(pose, a.Transform.LocalPosition);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Intro_clip"));
        engine.Time.TimeScale = 1f;
        engine.Advance(2f, 0.1f);
        Assert.Equal("ActivateBtn", log.Seen[^1].Name);
    }

    [Fact]
    public void A_trigger_cross_fades_and_is_used_up()
    {
        var (engine, a, _, c) = Intro();
        engine.Step(1, 0.1f);
        a.SetTrigger("Skip");
        // The trigger is picked up during this step, not inside SetTrigger. While the 0.5 s fade
        // runs, IntroAct3 is reported as the next state; it becomes the current one when the fade
        // ends.
        engine.Step(1, 0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextStateInfo(0).IsName("IntroAct3"));
        Assert.False(a.GetBool(Animator.StringToHash("Skip")));   // consumed
        engine.Advance(0.5f, 0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("IntroAct3"));
        Assert.Equal(Animator.StringToHash("IntroAct3"), a.GetCurrentStateInfo(0).NameHash);
        Assert.Equal(AnimatorControllerParameterType.Trigger, c.Parameters[0].Type);
        // Pins the numeric value of the enum member, so renumbering the enum fails here even
        // though code using the name would still compile.
        Assert.Equal(9, (int)c.Parameters[0].Type);
    }

    [Theory]
    [InlineData(true, 0.9f, true)]
    [InlineData(true, 0.4f, false)]    // "Speed" must be above 0.5
    [InlineData(false, 0.9f, false)]
    public void Conditions_on_bools_and_floats_must_all_hold(bool open, float speed, bool moves)
    {
        var (engine, a, _, _) = Intro();
        // Idle is requested directly because reaching it by exit time would take the whole 4 s
        // clip. The transition out has zero duration, so two short steps are enough for IntroAct3
        // to be the current state rather than the next one.
        a.Play("Idle");
        a.SetBool("Open", open);
        a.SetFloat(Animator.StringToHash("Speed"), speed);
        engine.Step(2, 0.1f);
        Assert.Equal(moves, a.GetCurrentStateInfo(0).IsName("IntroAct3"));
    }

    [Fact]
    public void A_disabled_animator_reports_no_state_and_unknown_names_are_ignored()
    {
        var (engine, a, _, _) = Intro();
        engine.Step(1, 0.1f);
        a.Enabled = false;
        Assert.False(a.GetCurrentStateInfo(0).IsName("Intro_clip"));
        Assert.False(a.IsInTransition(0));
        a.Enabled = true;
        // The counter is shared and may already be above zero, so the test compares against its
        // value at this point. The three bad calls together must add exactly two warnings and
        // leave both the state and Open unchanged.
        int warnings = Log.Warnings;
        a.Play("NoSuchState");
        a.SetFloat("Nope", 1f);
        a.SetFloat("Open", 1f);      // wrong kind: warned, not written
        Assert.True(a.GetCurrentStateInfo(0).IsName("Intro_clip"));
        Assert.False(a.GetBool("Open"));
        Assert.Equal(warnings + 2, Log.Warnings);
        // An Animator that has been given no controller counts as not initialized.
        Assert.False(new SceneObject("bare").AddComponent<Animator>().IsInitialized);
    }

    [Fact]
    public void Without_root_motion_the_clip_reports_its_movement_instead_of_moving()
    {
        var (engine, a, _, _) = Intro();
        a.ApplyRootMotion = false;
        var start = a.Transform.LocalPosition;
        // After half a second the clip has moved away from its first key. With root motion off,
        // that movement must show up in DeltaPosition while the transform keeps its starting
        // position.
        engine.Step(1, 0.5f);
        Assert.Equal(start, a.Transform.LocalPosition);
        Assert.True(a.HasRootMotion);
        Assert.NotEqual(Vector3.Zero, a.DeltaPosition);
    }

    [Fact]
    public void Looping_states_send_their_events_every_loop()
    {
        Input.Reset();
        var engine = new GameEngine();
        var walk = new AnimationClip("Walk") { WrapMode = WrapMode.Loop, Length = 1f };
        walk.AddEvent(0.25f, "Step").AddEvent(0.75f, "Step");
        var c = new AnimatorController();
        c.AddState("Walk", walk);
        var o = new SceneObject("Boar");
        var log = o.AddComponent<EventLog>();
        o.AddComponent<Animator>().Controller = c;
        // Three loops of 1 s with two events each give 6. The next event would be at 3.25 s, so
        // small rounding errors over the 60 steps can't change the count.
        engine.Advance(3f, 0.05f);
        Assert.Equal(6, log.Seen.Count);
    }
}

public class LegacyAnimationTests
{
    /// <summary>
    /// The two clips drive different scale axes, X for the one-shot and Y for the loop, so a test
    /// can tell from the transform which clip posed it.
    /// </summary>
    private static (GameEngine, LegacyAnimation, SceneObject) Make()
    {
        var engine = new GameEngine();
        var o = new SceneObject("DamageGUI");
        var anim = o.AddComponent<LegacyAnimation>();
        var flash = new AnimationClip("DamageGUI") { WrapMode = WrapMode.Once };
        flash.SetCurve("", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 1f, 2f));
        var on = new AnimationClip("interlaced_on") { WrapMode = WrapMode.Loop };
        on.SetCurve("", AnimatedProperty.ScaleY, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        anim.Clip = flash;
        anim.AddClip(on, "interlaced_on");
        return (engine, anim, o);
    }

    [Fact]
    public void The_default_clip_plays_once_and_stops_at_its_end()
    {
        var (engine, anim, o) = Make();
        engine.Step(1, 0.1f);   // plays automatically
        Assert.True(anim.IsPlaying);
        engine.Advance(0.5f, 0.1f);
        // ScaleX runs from 1 to 2 in one second, so about 0.6 s of play gives about 1.6. The range
        // leaves room for one step more or less.
        Assert.InRange(o.Transform.LocalScale.X, 1.5f, 1.7f);
        engine.Advance(1f, 0.1f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, o.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Named_clips_play_by_name_and_a_missing_state_is_null()
    {
        var (engine, anim, o) = Make();
        Assert.True(anim.Play("interlaced_on"));
        Assert.False(anim.IsPlayingClip("DamageGUI"));
        // The speed is changed after Play and must affect the running clip: 1.25 s × 2 = 2.5 s of
        // clip time, which wraps to 0.5 in the 1 s loop and gives ScaleY 0.5.
        anim["interlaced_on"]!.Speed = 2f;
        engine.Advance(1.25f, 0.05f);
        Assert.True(anim.IsPlaying);               // loops
        Assert.Equal(0.5f, o.Transform.LocalScale.Y, 2);
        Assert.Null(anim["NoAmmoAnim"]);
        Assert.False(anim.Play("NoAmmoAnim"));
        // The clip assigned through Clip counts as well as the one passed to AddClip, and the
        // states are listed in that order.
        Assert.Equal(2, anim.GetClipCount());
        Assert.Equal(new[] { "DamageGUI", "interlaced_on" }, anim.States.Select(s => s.Name));
        anim.Stop();
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Cross_fading_blends_and_then_stops_the_old_clip()
    {
        var (engine, anim, _) = Make();
        anim.Play("interlaced_on");
        anim.CrossFade("DamageGUI", 0.2f);
        // Halfway through the 0.2 s fade both clips are running. The next 0.3 s completes it,
        // while the 1 s flash clip still has time left.
        engine.Step(1, 0.1f);
        Assert.True(anim.IsPlayingClip("interlaced_on"));
        engine.Advance(0.3f, 0.1f);
        Assert.False(anim.IsPlayingClip("interlaced_on"));
        Assert.True(anim.IsPlayingClip("DamageGUI"));
    }

    [Fact]
    public void A_copy_plays_and_steps_each_clip_the_first_time_without_allocating()
    {
        var engine = new GameEngine();
        var template = SceneObject.CreateTemplate("Boar");
        var leg = SceneObject.CreateTemplate("Leg");
        leg.Transform.SetParent(template.Transform, false);
        var anim = template.AddComponent<LegacyAnimation>();
        anim.PlayAutomatically = false;
        foreach (var name in new[] { "Walk", "Run" })
        {
            var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
            clip.SetCurve("Leg", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 1f, 30f));
            clip.SetCurve("", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f));
            anim.AddClip(clip, name);
        }
        // Calls Advance directly instead of stepping the engine, so the measured allocations come
        // from animation work alone. The cross-fade makes the second step blend both clips.
        void PlayBoth(LegacyAnimation a)
        {
            a.Play("Walk");
            a.Advance(0.1f);
            a.CrossFade("Run", 0.2f);
            a.Advance(0.1f);
        }
        // One-time costs such as JIT compilation are paid on a separate copy. The measured copy is
        // created before the counter is read and hasn't played anything yet, so its own first play
        // of both clips is what gets measured.
        PlayBoth(SceneObject.Instantiate(template).GetComponent<LegacyAnimation>()!); // the code's first run
        var copy = SceneObject.Instantiate(template).GetComponent<LegacyAnimation>()!;

        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayBoth(copy);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero result that comes from doing nothing: the leg must really have
        // been rotated.
        Assert.NotEqual(0f, copy.Transform.GetChild(0).LocalRotation.X);
        engine.Detach();
    }
}

public class ClipBindingTests
{
    /// <summary>
    /// A kept binding must pose what a fresh path lookup would after every kind of change that moves a
    /// path's answer: the old target is left alone and the new one posed.
    /// </summary>
    [Theory]
    [InlineData("renamed")]
    [InlineData("reparented")]
    [InlineData("reordered")]
    [InlineData("destroyed")]
    public void A_kept_binding_follows_the_hierarchy(string change)
    {
        var engine = new GameEngine();
        var root = new SceneObject("Boar");
        var body = new SceneObject("Body"); body.Transform.SetParent(root.Transform, false);
        var leg = new SceneObject("Leg"); leg.Transform.SetParent(body.Transform, false);
        var clip = new AnimationClip("Walk");
        // Both keys have the value 1, so a posed target reads Y = 1 whatever the sample time.
        // Resetting a target to zero then shows whether a later sample wrote to it.
        clip.SetCurve("Body/Leg", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 1f, 1f, 1f));
        AnimationClip.Binding? binding = null;
        clip.Sample(root, 0.5f, 1f, true, ref binding);
        Assert.Equal(1f, leg.Transform.LocalPosition.Y);
        leg.Transform.LocalPosition = Vector3.Zero;

        SceneObject expected;
        switch (change)
        {
            case "renamed":
                leg.Name = "OldLeg";
                expected = new SceneObject("Leg");
                expected.Transform.SetParent(body.Transform, false);
                break;
            case "reparented":
                var other = new SceneObject("Other"); other.Transform.SetParent(root.Transform, false);
                leg.Transform.SetParent(other.Transform, false);
                expected = new SceneObject("Leg");
                expected.Transform.SetParent(body.Transform, false);
                break;
            // The old leg keeps its name and parent here. The path's answer changes just because a
            // second Leg now comes before it among the siblings.
            case "reordered":
                expected = new SceneObject("Leg");
                expected.Transform.SetParent(body.Transform, false);
                expected.Transform.SetSiblingIndex(0);
                break;
            default:
                expected = new SceneObject("Leg");
                expected.Transform.SetParent(body.Transform, false);
                SceneObject.DestroyImmediate(leg);
                break;
        }
        expected.Transform.LocalPosition = Vector3.Zero;
        clip.Sample(root, 0.5f, 1f, true, ref binding);
        Assert.Same(expected.Transform, AnimationClip.Resolve(root.Transform, "Body/Leg"));
        Assert.Equal(1f, expected.Transform.LocalPosition.Y);
        // The destroyed leg is left out because its transform is gone. In the other cases a value
        // of 1 would mean the stale binding had posed the old target.
        if (change != "destroyed") Assert.Equal(0f, leg.Transform.LocalPosition.Y);
        GC.KeepAlive(engine);
    }

    [Fact]
    public void A_target_missing_when_bound_is_posed_once_a_copy_brings_it()
    {
        var engine = new GameEngine();
        var root = new SceneObject("Wolf");
        var clip = new AnimationClip("Bite");
        clip.SetCurve("Jaw(Clone)", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 1f, 1f, 1f));
        AnimationClip.Binding? binding = null;
        // This first sample creates a binding while the path leads nowhere. That miss must not be
        // kept for good: after the copy named "Jaw(Clone)" arrives, the same binding has to find
        // it.
        clip.Sample(root, 0.5f, 1f, true, ref binding);
        var jaw = SceneObject.Instantiate(SceneObject.CreateTemplate("Jaw"), root.Transform);
        clip.Sample(root, 0.5f, 1f, true, ref binding);
        Assert.Equal(1f, jaw.Transform.LocalPosition.Y);
        GC.KeepAlive(engine);
    }
}

public class CurveTests
{
    [Fact]
    public void A_clip_measures_its_length_again_after_its_curves_or_events_change()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var clip = new AnimationClip("Bite");
        clip.SetCurve("Jaw", AnimatedProperty.RotationX, curve);
        Assert.Equal(1f, clip.Length);
        // The curve is edited through its own reference, without telling the clip, so Length has
        // to notice changes made behind its back. It is the latest time among curve keys and
        // events: after the event moves from 3 to 1, the 1.5 s curve decides again.
        curve.AddKey(2f, 0f);
        Assert.Equal(2f, clip.Length);
        curve.Keys = [new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)];
        Assert.Equal(0.5f, clip.Length);
        clip.SetCurve("Jaw", AnimatedProperty.RotationY, AnimationCurve.Linear(0f, 0f, 1.5f, 1f));
        Assert.Equal(1.5f, clip.Length);
        clip.AddEvent(3f, "Snap");
        Assert.Equal(3f, clip.Length);
        clip.Events[0].Time = 1f;
        Assert.Equal(1.5f, clip.Length);
        // An assigned length overrides the measured one, even when it is shorter than the curves.
        clip.Length = 0.25f;
        Assert.Equal(0.25f, clip.Length);
    }

    [Theory]
    [InlineData(-1f, 0f)]      // held before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]   // symmetric keys: the middle is halfway
    [InlineData(1f, 1f)]
    [InlineData(5f, 1f)]       // held after the last key
    public void A_flat_curve_eases_through_its_keys_and_holds_outside_them(float t, float v) =>
        Assert.Equal(v, AnimationCurve.FlatFromPairs((0f, 0f), (1f, 1f)).Evaluate(t), 4);

    [Fact]
    public void Curves_pass_through_their_keys_and_an_empty_curve_is_zero()
    {
        var c = AnimationCurve.FromPairs((0f, 3f), (1f, 5f), (3f, -2f), (4f, 0f));
        foreach (var k in c.Keys) Assert.Equal(k.Value, c.Evaluate(k.Time), 4);
        Assert.InRange(c.Evaluate(2f), -2f, 5f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(2.5f, AnimationCurve.Linear(0, 0, 2, 5).Evaluate(1f), 4);
        // An infinite outgoing tangent makes a step: the value stays 1 right up to the next key
        // instead of heading towards 9.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 9));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.True(c.KeysEqual(AnimationCurve.FromPairs((0f, 3f), (1f, 5f), (3f, -2f), (4f, 0f))));
        // Keys are compared without a tolerance, so a difference of 0.0001 in one value is enough
        // to make the curves unequal.
        Assert.False(c.KeysEqual(AnimationCurve.FromPairs((0f, 3f), (1f, 5f), (3f, -2f), (4f, 0.0001f))));
    }

    [Fact]
    public void A_gradient_blends_its_keys()
    {
        var g = Gradient.Of(Color.Red, Color.Green);
        // Positions below the first key take the first colour, and halfway between two keys the
        // channels are mixed evenly.
        Assert.Equal(Color.Red, g.Evaluate(-1f));
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 4);
        Assert.Equal(0.5f, mid.G, 4);
        Assert.Equal(Color.Green, g.Evaluate(1f));
    }

    [Fact]
    public void A_curve_in_copied_settings_is_the_same_curve()
    {
        _ = new GameEngine();
        var o = new SceneObject("Footsteps");
        var holder = o.AddComponent<CurveHolder>();
        holder.Interval = AnimationCurve.Linear(0, 0.5f, 10, 0.2f);
        var copy = SceneObject.Instantiate(o).GetComponent<CurveHolder>()!;
        // Instantiate shares the curve object rather than cloning it, so editing the keys through
        // one component also changes the other.
        Assert.Same(holder.Interval, copy.Interval);
    }

    public sealed class CurveHolder : Component
    {
        public AnimationCurve? Interval;
    }
}
