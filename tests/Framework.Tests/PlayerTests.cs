/*
 * Runs the audio, effect, fire, impact and tool objects on a live engine and checks what they
 * leave in the scene. Each test makes an owner, attaches one of these objects to it, and then
 * alternates Frames(1) with the object's own Update, because the engine clock and the object's
 * timer advance separately. One-shot sounds leave no lasting state on a source, so the constructor
 * subscribes to the engine's static event and s_Shots collects them for counting. Frames last a
 * quarter of a second, which is what the expected counts and delays are worked out from.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Animation;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;
using Xunit;

namespace Island.Framework.Tests;

/// <summary>Audio players, footsteps, effects, fire, impacts and tools on a live engine.</summary>
public sealed class PlayerTests : FrameworkFixture
{
    /// <summary>
    /// Ten seconds is longer than the stretches of play tested here, so a source that falls silent
    /// was stopped and did not just run out.
    /// </summary>
    private static readonly AudioClip A = new("A", 10f), B = new("B", 10f);

    private TovikWorldBehaviour Owner(string name = "Owner", Vector3 position = default) =>
        Make(name, position).AddComponent<TovikWorldBehaviour>();

    // ---- audio ----

    /// <summary>Hands out a scripted run of numbers and counts how many were drawn.</summary>
    private sealed class ScriptedRandom(params uint[] values) : IRandomSource
    {
        /// <summary>
        /// Doubles as the position in the script, which starts again from the first number when it
        /// runs out; a script with one number therefore returns it for ever.
        /// </summary>
        public int Drawn;
        public uint NextUInt() => values[Drawn++ % values.Length];
        public void Seed(int seed) { }
    }

    [Fact]
    public void Clip_draws_avoid_the_previous_clip_and_repeat_it_only_when_all_five_draws_hit_it()
    {
        var data = new AudioObject();
        data.AddClip(A);
        // Neither a null clip nor a call without arguments may leave an entry in the list.
        data.AddClip(null);
        data.AddClip();
        Assert.Single(data.Clips);
        Assert.Same(A, data.GetNextClip());
        // With a single clip there is no alternative, so the repeat is allowed.
        Assert.Same(A, data.GetNextClip());
        data.AddClip(B);

        // Draw indices are the numbers modulo the two clips: A, A, B gives B after three draws.
        var random = new ScriptedRandom(0, 0, 0, 1);
        Rng.Source = random;
        // A new object has no previous clip to avoid, so the first draw is accepted at once.
        Assert.Same(A, new DirectAudioObject { Clips = { A, B } }.GetNextClip());
        Assert.Equal(1, random.Drawn);
        // Only index 0 can be drawn, so this call ends with A as the previous clip for the next
        // check.
        Rng.Source = random = new ScriptedRandom(0);
        data.GetNextClip();
        Rng.Source = random = new ScriptedRandom(0, 0, 1);
        Assert.Same(B, data.GetNextClip());
        Assert.Equal(3, random.Drawn);
        // B was the previous clip and each draw hits it again, so after the fifth draw the repeat
        // is accepted.
        Rng.Source = random = new ScriptedRandom(1);
        Assert.Same(B, data.GetNextClip());
        Assert.Equal(5, random.Drawn);

        // With two clips, -1 and 2 are the nearest indices outside the list; both calls must
        // change nothing.
        data.DeleteClip(-1);
        data.DeleteClip(2);
        Assert.Equal(2, data.Clips.Count);
    }

    [Fact]
    public void The_timed_player_plays_one_shot_per_impulse_skips_while_playing_and_stops_at_the_end()
    {
        var owner = Owner();
        var player = new AudioPlayerObject(owner);
        var data = new AudioObject { Enabled = true, UseInterval = true, ImpulseIntervalMin = 1f, ImpulseIntervalMax = 1f, MinPitch = 1f, MaxPitch = 1.5f };
        // The clip is far shorter than the interval, so it has ended before the next impulse and
        // does not cause a skip.
        data.AddClip(new AudioClip("Short", 0.1f));
        GameEngine.Time.TimeScale = 0.5f;
        player.Play(data);
        var source = player.Source!;

        // At time scale 0.5 a quarter-second frame counts an eighth: impulses on updates 1, 10 and 19.
        for (int i = 0; i < 19; i++) { Frames(1); player.Update(); }
        // An impulse needs more than the full second: eight updates add up to exactly 8 x 0.125 =
        // 1, so it comes on the ninth, which gives the spacing 1, 10, 19.
        Assert.Equal(3, CountOneShots(source));
        // The drawn pitch of 1 to 1.5 is multiplied by the time scale of 0.5.
        Assert.InRange(source.Pitch, 0.5f, 0.75f);

        // A looping source that is playing is left alone unless the data breaks it.
        var loop = new AudioObject { Enabled = true, Loop = true, UseInterval = true, ImpulseIntervalMin = 0.25f, ImpulseIntervalMax = 0.25f };
        loop.AddClip(A);
        player.Play(loop);
        for (int i = 0; i < 4; i++) { Frames(1); player.Update(); }
        Assert.Equal(1, source.PlayCount);
        loop.Break = true;
        // Break lets an impulse interrupt the running loop, so the play count goes up from 1 to 2.
        for (int i = 0; i < 4; i++) { Frames(1); player.Update(); }
        Assert.Equal(2, source.PlayCount);

        var off = new AudioObject();
        // The setting is changed on the data that was playing, not on the disabled data handed
        // over, and it decides whether the sound goes on.
        loop.StopAtEnd = false;
        player.Play(off);
        Assert.True(source.IsPlaying);
        loop.StopAtEnd = true;
        player.Play(off);
        Assert.False(source.IsPlaying);
        Assert.Null(player.CurrentClip);
        Assert.False(player.Active);
    }

    /// <summary>
    /// Holds the name of the source's object for each one-shot heard. Counting goes by that name,
    /// so sources on objects with the same name would be added together.
    /// </summary>
    private static readonly List<string> s_Shots = new();
    private static int CountOneShots(AudioSource source) => s_Shots.Count(n => n == source.GameObject.Name);

    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty list and one
    /// subscription.
    /// </summary>
    public PlayerTests()
    {
        s_Shots.Clear();
        AudioSource.OneShotStarted += Record;
    }

    /// <summary>
    /// The event is static and outlives the instance. Without this removal the handlers would pile
    /// up and later tests would count each shot more than once.
    /// </summary>
    public override void Dispose()
    {
        AudioSource.OneShotStarted -= Record;
        base.Dispose();
    }

    private static void Record(AudioSource source, AudioClip clip, float volume) => s_Shots.Add(source.GameObject.Name);

    [Fact]
    public void Footsteps_follow_the_speed_curve_and_stop_the_source_at_a_standstill()
    {
        var owner = Owner("Walker");
        var steps = new FootstepAudioPlayerObject(owner);
        // The curve maps speed to seconds between steps, so faster walking gives shorter gaps: 0.5
        // s at speed 2 and 0.25 s at speed 4.
        var data = new FootstepAudioObject { Interval = AnimationCurve.FromPairs((0f, 0f), (2f, 0.5f), (4f, 0.25f)) };
        data.AddClip(A);
        steps.SetData(data);
        var source = steps.Source!;

        // 0.5 s at speed 2: a step on the first frame after more than 0.5 s, so every third quarter-second frame.
        for (int i = 0; i < 9; i++) { Frames(1); steps.Update(2f); }
        Assert.Equal(3, CountOneShots(source));

        // Starts a sound by hand so that there is something for the standstill update to stop.
        source.Clip = A;
        source.Play();
        Frames(1);
        steps.Update(0f);
        Assert.False(source.IsPlaying);
        for (int i = 0; i < 8; i++) { Frames(1); steps.Update(0f); }
        Assert.Equal(3, CountOneShots(source));

        var copy = new FootstepAudioDataObject(data);
        // The curve is shared between the two objects, but the clip list is separate, so adding
        // clips to one does not affect the other.
        Assert.Same(data.Interval, copy.Interval);
        Assert.NotSame(data.Clips, copy.Clips);
    }

    // ---- effects and fire ----

    private static SceneObject Template(string name, bool particles = false)
    {
        var t = SceneObject.CreateTemplate(name);
        if (particles) t.AddComponent<ParticleEmitter>().PlayOnAwake = false;
        return t;
    }

    /// <summary>
    /// "Hand" sits below "Arm", so the search has to go deeper than the direct children. A name
    /// without a match falls back to the owner.
    /// </summary>
    [Theory]
    [InlineData("Hand", "Hand")]
    [InlineData("NoSuchChild", "Owner")]
    [InlineData("", "Owner")]
    public void An_effect_mounts_at_its_named_child_or_at_the_owner(string mountName, string expectedParent)
    {
        var owner = Owner("Owner", new Vector3(3f, 0f, 0f));
        Make("Hand", new Vector3(3f, 1.5f, 0.5f), Make("Arm", new Vector3(3f, 1f, 0f), owner.Transform).Transform);
        var effect = new DirectEffectObject(owner) { Enabled = true, ReferenceObject = Template("Glow"), Attached = true, MountPointName = mountName };
        effect.Start(owner);
        var instance = effect.AttachedEffect!;
        Assert.Equal("Glow", instance.Name);
        Assert.Equal(expectedParent, instance.Transform.Parent!.Name);
        Assert.Equal(instance.Transform.Parent.Position, instance.Transform.Position);
    }

    [Fact]
    public void Direct_effects_replay_their_kept_instance_or_time_out_and_detached_timed_effects_always_end()
    {
        var owner = Owner();
        var kept = new DirectEffectObject(owner) { Enabled = true, ReferenceObject = Template("Sparks", particles: true), Attached = true };
        kept.Start(owner);
        var first = kept.AttachedEffect;
        // An attached effect without a lifetime keeps its instance, so the second start replays it
        // instead of spawning another.
        kept.Start(owner);
        Assert.Same(first, kept.AttachedEffect);
        Assert.True(first!.GetComponent<ParticleEmitter>()!.IsPlaying);

        var timed = new DirectEffectObject(owner) { Enabled = true, ReferenceObject = Template("Puff"), Lifetime = 1f };
        timed.Start(owner);
        // A detached effect with a lifetime is not kept: each start spawns a new instance, and
        // each removes itself when its second is over.
        timed.Start(owner);
        Assert.Null(timed.AttachedEffect);
        Assert.Equal(2, SceneObject.FindAllByName("Puff").Length);

        var smoke = new EffectObject(owner) { Enabled = true, ReferenceObject = Template("Smoke"), Detach = true, UseInterval = true, ImpulseIntervalMin = 0.25f, ImpulseIntervalMax = 0.25f };
        smoke.Start(owner);
        for (int i = 0; i < 8; i++) { Frames(1); smoke.Update(); }
        smoke.Stop();
        Assert.True(SceneObject.FindAllByName("Smoke").Length >= 4);
        Frames(4);
        Assert.Empty(SceneObject.FindAllByName("Puff"));
        // Smoke has no lifetime of its own, so the default for detached effects must end it. The
        // extra frame makes up for the fraction lost in the cast to int.
        Frames((int)(EffectDataObject.DefaultDetachedLifetime / Dt) + 1);
        Assert.Empty(SceneObject.FindAllByName("Smoke"));

        var flame = new EffectObject(owner) { Enabled = true, ReferenceObject = Template("Flame") };
        flame.Start(owner);
        Frames(1);
        flame.Update();
        var instance = flame.CurrentEffect!;
        // An effect that is not detached is only switched off by Stop, so the next start can bring
        // back the same instance.
        flame.Stop();
        Assert.False(instance.ActiveSelf);
        flame.Start(owner);
        Frames(1);
        flame.Update();
        Assert.Same(instance, flame.CurrentEffect);
        Assert.True(instance.ActiveSelf);
    }

    [Fact]
    public void A_fire_flickers_between_its_two_intensities()
    {
        var owner = Owner("Fireplace");
        var light = Make("Light", Vector3.Zero, owner.Transform).AddComponent<Light>();
        var fire = new FireObject(owner) { Enabled = true };
        // Init is called before the first Update, and the light on the child object is bound by
        // then.
        fire.Init(owner);
        Assert.Same(light, fire.FireLight);
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            Frames(1);
            fire.Update();
            Assert.InRange(light.Intensity, 1.5f, 3f);
            seen.Add(light.Intensity);
        }
        // Staying in range would also be true of a constant light; more than five distinct values
        // show that it really varies.
        Assert.True(seen.Count > 5);
        fire.IsActive = false;
        Assert.False(light.Enabled);
    }

    // ---- impacts ----

    private (TovikWorldBehaviour Stone, TovikWorldEntity Target) ImpactScene()
    {
        var stone = Owner("Stone", new Vector3(0f, 1f, -1f));
        stone.GameObject.AddComponent<Rigidbody>();
        Make("Shell", new Vector3(0f, 1f, -1f), stone.Transform).AddComponent<MeshRenderer>();
        var target = Make("Target", Vector3.Zero).AddComponent<TovikWorldEntity>();
        target.Status.Enabled = true;
        return (stone, target);
    }

    [Fact]
    public void An_impact_with_ignored_hits_counts_only_every_third_hit()
    {
        var (stone, target) = ImpactScene();
        var impact = new ImpactObject(stone) { Enabled = true };
        impact.ImpactBehaviour.UseIgnoreHits = true;
        // The upper bound is exclusive, so 3 and 4 always give 3. Hits three and six get through
        // and take 10 each, leaving 90 and then 80.
        impact.ImpactBehaviour.HitCountMin = 3;
        impact.ImpactBehaviour.HitCountMax = 4;
        var durability = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            impact.Hit(target.GameObject, Vector3.Zero);
            durability.Add(target.Durability);
        }
        Assert.Equal([100f, 100f, 90f, 90f, 90f, 80f], durability);
        // The behaviour itself is off: nothing was frozen.
        Assert.False(stone.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// The delay of one second is four frames. The test looks after three and after five, which
    /// keeps it clear of the frame on which the delay runs out.
    /// </summary>
    [Fact]
    public void An_accepted_hit_freezes_attaches_hides_and_destroys_the_owner_after_its_delay()
    {
        var (stone, target) = ImpactScene();
        var impact = new ImpactObject(stone) { Enabled = true };
        var b = impact.ImpactBehaviour;
        b.Enabled = b.UseAttachOnHit = b.UseHideOnHit = b.UseDestroyOnHit = true;
        b.DestroyingDelayMin = b.DestroyingDelayMax = 1f;
        impact.Hit(target.GameObject, new Vector3(0f, 1f, -0.5f));

        Assert.Equal(90f, target.Durability);
        var body = stone.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        Assert.Same(target.Transform, stone.Transform.Parent);
        // Attaching changes the parent but must keep the world position, or the stone would jump
        // on impact.
        Assert.Equal(new Vector3(0f, 1f, -1f), stone.Transform.Position);
        Assert.False(stone.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        Frames(3);
        Assert.True(stone.IsAlive);
        Frames(2);
        Assert.False(stone.IsAlive);
    }

    [Fact]
    public void A_basic_impact_on_something_without_an_entity_or_off_its_layers_delivers_nothing_and_throws_nothing()
    {
        var (stone, target) = ImpactScene();
        var plain = Make("Rock", Vector3.One);
        var impact = new BasicImpactObject(stone) { Enabled = true };
        impact.Hit(plain, Vector3.One);
        // The layer filter takes effect only once it is enabled. The target is not yet on "Water",
        // layer 4, so the first hit is refused, and the same hit counts after the layer is
        // changed.
        impact.ImpactBehaviour.ImpactLayer.Enabled = true;
        impact.ImpactBehaviour.ImpactLayer.SetLayers(["Water"]);
        impact.Hit(target.GameObject, Vector3.Zero);
        Assert.Equal(100f, target.Durability);
        target.GameObject.Layer = 4;
        impact.Hit(target.GameObject, Vector3.Zero);
        Assert.Equal(90f, target.Durability);
        // The accepted hit delivers damage only; the basic impact does not attach its owner to the
        // target.
        Assert.Null(stone.Transform.Parent);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    // ---- tools ----

    [Fact]
    public void A_tool_switches_its_stand_by_and_operating_sounds()
    {
        var owner = Owner("Drill");
        var tool = new ToolObject(owner) { Enabled = true };
        // Each behaviour gets a different looping clip, so the checks can tell the two sounds
        // apart and neither ends by itself.
        foreach (var (behaviour, clip) in new[] { (tool.StandByBehaviour, A), (tool.OperationBehaviour, B) })
        {
            behaviour.Sound.Enabled = true;
            behaviour.Sound.Loop = true;
            behaviour.Sound.AddClip(clip);
        }
        tool.Stop();
        Frames(1);
        // Both sources are fetched once and reused below, so the tool must keep playing through
        // these same two objects.
        var standBy = tool.StandByBehaviour.Sound.Source!;
        var operate = tool.OperationBehaviour.Sound.Source!;
        Assert.False(standBy.IsPlaying || operate.IsPlaying);

        // No frame runs between a call and its checks: each switch must start one sound and
        // silence the other immediately.
        tool.StandBy();
        Assert.True(standBy.IsPlaying);
        Assert.False(operate.IsPlaying);
        tool.Operate();
        Assert.False(standBy.IsPlaying);
        Assert.True(operate.IsPlaying);
        Assert.Same(B, operate.Clip);
        tool.Stop();
        Assert.False(standBy.IsPlaying || operate.IsPlaying);
    }
}
