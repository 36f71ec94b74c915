/*
 * Drives AnimationPlayerObject through Play, Update and Stop, and checks what reaches the Animator
 * or the LegacyAnimation on the same object. Figure builds an animated object whose SpeedOwner
 * supplies the live speed, and Direct and Clip build the descriptions and clips to play. Time
 * moves only through Frames, so a test steps the engine first and then calls Update to let the
 * player react. The last test leaves the player out and checks how AnimationEventsObject merges,
 * exports and copies clip events.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Framework.Components;
using Island.Framework.Core;
using Xunit;

namespace Island.Framework.Tests;

/// <summary>A framework component that answers a movement speed, as a creature does.</summary>
public sealed class SpeedOwner : TovikWorldBehaviour
{
    public float Speed;
    /// <summary>
    /// Dynamic parameters are read through this override, so a test changes Speed and sees the new
    /// value at the player's next Update. Other value types answer 0.
    /// </summary>
    public override float GetDynamicFloatValue(DynamicFloatValueType type) => type == DynamicFloatValueType.MoveForwardSpeed ? Speed : 0f;
}

public sealed class AnimationTests : FrameworkFixture
{
    /// <summary>
    /// Both keys hold the same position, one second apart, which gives a looping clip of real
    /// length that moves nothing.
    /// </summary>
    private static AnimationClip Clip(string name) => new AnimationClip(name) { WrapMode = WrapMode.Loop }.SetPositionKeys("", (0f, Vector3.Zero), (1f, Vector3.Zero));

    /// <summary>
    /// Builds a controller with one parameter of each kind the tests set and two states, Idle being
    /// the default. One frame runs before the player is made, so the animator has already been
    /// stepped when a test first calls Play. The owner is passed to the player because dynamic
    /// values are read from it.
    /// </summary>
    private (SpeedOwner Owner, Animator Animator, AnimationPlayerObject Player) Figure()
    {
        var o = Make("Figure", Vector3.Zero);
        var controller = new AnimatorController("Figure");
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        controller.AddParameter("Landed", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        controller.DefaultState = controller.AddState("Idle", Clip("Idle"));
        controller.AddState("Walk", Clip("Walk"));
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        var owner = o.AddComponent<SpeedOwner>();
        Frames(1);
        return (owner, animator, new AnimationPlayerObject(owner));
    }

    /// <summary>
    /// The nested braces set members on the Animator object that the description already holds;
    /// they do not assign a new one. A fade of 0 switches state at once, while 0.5 takes two
    /// quarter-second frames.
    /// </summary>
    private static AnimationDataObject Direct(string state, float fade) => new()
    {
        Enabled = true, InterfaceType = AnimationInterfaceType.ANIMGRAPH,
        Animator = { Type = AnimatorControlType.DIRECT, StateName = state, Speed = 1f, TransitionDuration = fade },
    };

    [Fact]
    public void A_direct_description_cross_fades_once_and_leaves_a_current_state_or_a_transition_alone()
    {
        var (_, animator, player) = Figure();
        var walk = Direct("Walk", 0.5f);
        player.Play(walk);
        Assert.True(animator.IsInTransition(0));
        // One frame is 0.25 s of the 0.5 s fade, so Update meets a transition that is still
        // running. After three more frames, 1 s in all, Walk is the current state and Update must
        // not start another fade to it.
        Frames(1);
        player.Update(walk);
        Assert.True(animator.IsInTransition(0));
        Frames(3);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Walk"));
        player.Update(walk);
        Assert.False(animator.IsInTransition(0));

        player.Play(Direct("Idle", 0f));
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void An_advanced_description_follows_the_owner_every_frame_and_sets_its_end_parameters_only_at_stop()
    {
        var (owner, animator, player) = Figure();
        var data = new AnimationDataObject { Enabled = true, InterfaceType = AnimationInterfaceType.ANIMGRAPH };
        data.Animator.Type = AnimatorControlType.ADVANCED;
        data.Animator.Parameters.Add(new AnimatorParameterObject { Enabled = true, Name = "Speed", UseDynamicValue = true, FloatValueType = DynamicFloatValueType.MoveForwardSpeed });
        // UseEnd holds this value back: Play and Update leave Landed false, and only Stop writes
        // it.
        data.Animator.Parameters.Add(new AnimatorParameterObject { Enabled = true, Name = "Landed", Type = AnimatorControllerParameterType.Bool, BooleanValue = true, UseEnd = true });

        owner.Speed = 1.5f;
        player.Play(data);
        Assert.Equal(1.5f, animator.GetFloat("Speed"));
        owner.Speed = 3f;
        player.Update(data);
        Assert.Equal(3f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("Landed"));
        // Speed has no UseEnd, so Stop does not read the owner again. The animator keeps the 3
        // from the last Update, not this 0.5.
        owner.Speed = 0.5f;
        player.Stop(data);
        Assert.True(animator.GetBool("Landed"));
        Assert.Equal(3f, animator.GetFloat("Speed"));

        // A copy has its own parameters but shares the event objects.
        data.Events.Events.Add(new AnimationEventObject { MethodName = "Step" });
        var copy = new AnimationDataObject(data);
        copy.Animator.Parameters[0].Name = "Other";
        Assert.Equal("Speed", data.Animator.Parameters[0].Name);
        Assert.Same(data.Events.Events[0], copy.Events.Events[0]);
    }

    /// <summary>
    /// Minimum and maximum are set equal, so the drawn interval is known. With 2 the trigger fires
    /// at 2, 4 and 6 s, and not at the start; with 0 it fires once in the first frame and not
    /// again.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 2f, 4f, 6f })]
    [InlineData(0f, new[] { 0.25f })]
    public void Triggers_fire_at_each_drawn_interval_or_once_at_the_start(float interval, float[] expected)
    {
        var (_, animator, player) = Figure();
        var data = new AnimationDataObject { Enabled = true, InterfaceType = AnimationInterfaceType.ANIMGRAPH };
        data.Animator.Type = AnimatorControlType.ADVANCED;
        data.Animator.Parameters.Add(new AnimatorParameterObject { Enabled = true, Name = "Jump", Type = AnimatorControllerParameterType.Trigger, TriggerIntervalMin = interval, TriggerIntervalMax = interval });

        var fired = new List<float>();
        void Check(float at)
        {
            // The trigger is cleared after each look, so a firing is recorded in one frame only
            // and a later hit must come from a new firing.
            if (animator.GetBool("Jump")) fired.Add(at);
            animator.ResetTrigger("Jump");
        }
        // The play counts as the first updated frame of a quarter second.
        player.Play(data);
        Check(Dt);
        // Counting starts at 2 because Play stands for frame 1. Frame 28 is 7 s, past the third
        // firing at 6 and short of a fourth at 8. Multiples of a quarter are exact in floating
        // point, so the times can be compared without a tolerance.
        for (int i = 2; i <= 28; i++)
        {
            Frames(1);
            player.Update(data);
            Check(i * Dt);
        }
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Legacy_and_clip_descriptions_play_on_the_legacy_component_and_a_missing_state_warns_once()
    {
        var o = Make("Beacon", Vector3.Zero);
        var legacy = o.AddComponent<LegacyAnimation>();
        legacy.AddClip(Clip("Bob"), "Bob");
        var player = new AnimationPlayerObject(o.AddComponent<TovikWorldBehaviour>());

        var bob = new AnimationDataObject { Enabled = true, InterfaceType = AnimationInterfaceType.LEGACY, Animation = { Name = "Bob", Speed = 2f, wrapMode = WrapMode.Loop } };
        player.Play(bob);
        Assert.True(legacy.IsPlayingClip("Bob"));
        Assert.Equal(2f, legacy["Bob"]!.Speed);

        // Spin was not added to the component beforehand. Playing a clip description adds its clip
        // there under the clip's own name.
        var spin = new AnimationDataObject { Enabled = true, InterfaceType = AnimationInterfaceType.CLIP, Clip = { Clip = Clip("Spin") } };
        player.Play(spin);
        Assert.NotNull(legacy["Spin"]);

        var missing = new AnimationDataObject { Enabled = true, InterfaceType = AnimationInterfaceType.LEGACY, Animation = { Name = "NoSuchState" } };
        // Five plays of the same missing state may leave only one log line, so a description
        // played each frame does not flood the log.
        for (int i = 0; i < 5; i++) player.Play(missing);
        Assert.Single(Logged, l => l.Text.Contains("NoSuchState"));

        int custom = 0;
        player.OnCustomAnimation += () => custom++;
        // A custom description only raises the player's event. The second one is not enabled and
        // must raise nothing, hence a count of 1.
        player.Play(new AnimationDataObject { Enabled = true, InterfaceType = AnimationInterfaceType.CUSTOM });
        player.Play(new AnimationDataObject { InterfaceType = AnimationInterfaceType.CUSTOM });
        Assert.Equal(1, custom);
        Assert.Equal(0f, new AnimationDataObject().GetAnimationLength());
        Assert.Equal("", new AnimationDataObject().GetAnimationName());
    }

    // ---- animation events ----

    private static AnimationEvent Platform(string name, int value = 0) => new() { FunctionName = name, Time = 0.5f, IntParameter = value };

    [Fact]
    public void Clip_events_merge_by_name_and_only_active_ones_are_exported()
    {
        var list = new AnimationEventsObject();
        list.AddAnimationDataEvent(Platform("B"), true);
        list.AddAnimationDataEvent(Platform("C"), true);
        // A second B joins the entry of that name instead of adding a third. Entries added this
        // way are not active yet, so the export below is empty.
        list.AddAnimationDataEvent(Platform("B", 7), true);
        Assert.Equal(["B", "C"], list.Events.Select(e => e.MethodName));
        Assert.Empty(list.GetAnimationEvents());

        // The update activates B, which was already listed, and appends the new name A as
        // inactive. C is missing from the incoming events but stays in the list, inactive.
        list.UpdateAnimationEvents([Platform("A"), Platform("B")]);
        Assert.Equal(["B", "C", "A"], list.Events.Select(e => e.MethodName));
        Assert.Equal([true, false, false], list.Events.Select(e => e.IsActive));
        Assert.Equal(["B"], list.GetAnimationEvents().Select(e => e.FunctionName));

        var b = list.GetAnimationEventData("B")!;
        // B now matches an incoming event with IntParameter 0. A different parameter, or no event,
        // calls for an update.
        Assert.False(b.UpdateRequired(Platform("B")));
        Assert.True(b.UpdateRequired(Platform("B", 1)));
        Assert.True(b.UpdateRequired(null));
        Assert.True(list.UpdateRequired([Platform("B")]));

        // Assigning Events copies the entries, while the copy constructor shares them. Both lists
        // are made before b.Time changes, so the first keeps 0.5 and the second shows 9.
        var written = new AnimationEventsObject { Events = list.Events };
        var shared = new AnimationEventsObject(list);
        b.Time = 9f;
        Assert.Equal(0.5f, written.GetAnimationEventData("B")!.Time);
        Assert.Equal(9f, shared.GetAnimationEventData("B")!.Time);
    }
}
