/*
 * Checks PlayerJet, Billboard, AnimateUnderwater and FollowHeading, each through its visible
 * result. The jet tests raise OnAbilityStart on a character and advance the engine in small fixed
 * steps around the half-second landing check; the water test compares texture offsets with the
 * game clock, and the other two call a single method directly. Suit builds on GameEngine.Current,
 * so the engine field has to be created before it. The event hub is static and is therefore reset
 * both before and after each test.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Game.World;
using Island.Packages.Character;

namespace Island.Game.Tests.Tools;

public sealed class JetAndVisualTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public JetAndVisualTests() => EventHub.Reset();

    public void Dispose()
    {
        EventHub.Reset();
        _engine.Detach();
    }

    /// <summary>
    /// A character with a controller, three abilities and a PlayerJet whose two jet objects are its
    /// children.
    /// </summary>
    private sealed class Suit
    {
        public readonly SceneObject Character = new("Player");
        public readonly PlayerJet Jet;
        public readonly RigidbodyCharacterController Controller;
        public readonly JumpAbility JumpAbility;
        public readonly FallAbility FallAbility;
        public readonly SwimAbility SwimAbility;

        public Suit()
        {
            Controller = Character.AddComponent<RigidbodyCharacterController>();
            JumpAbility = Character.AddComponent<JumpAbility>();
            FallAbility = Character.AddComponent<FallAbility>();
            SwimAbility = Character.AddComponent<SwimAbility>();
            var jet1 = new SceneObject("Jet1");
            var jet2 = new SceneObject("Jet2");
            jet1.Transform.SetParent(Character.Transform, false);
            jet2.Transform.SetParent(Character.Transform, false);
            PlayerJet jet = null!;
            // The jet and its two objects are set inside one Build call, so both are in place
            // before the first step, after which the test expects them to be off.
            GameEngine.Current.Build(() =>
            {
                jet = Character.AddComponent<PlayerJet>();
                jet.Jet1 = jet1;
                jet.Jet2 = jet2;
            });
            Jet = jet;
        }

        /// <summary>
        /// Raises only the event, with the ability as its argument; the jet has to tell a jump or
        /// fall from a swim by that argument.
        /// </summary>
        public void Start(CharacterAbility a) => EventHub.Execute(Character, HubEvents.OnAbilityStart, a);
    }

    [Fact]
    public void Jets_burn_from_a_jump_or_fall_until_the_first_grounded_check_half_a_second_after_the_last_start()
    {
        var s = new Suit();
        _engine.Step(1, 0.05f);
        Assert.False(s.Jet.Jet1!.ActiveSelf || s.Jet.Jet2!.ActiveSelf);   // off when enabled

        s.Start(s.SwimAbility);
        Assert.False(s.Jet.JetsOn);                                        // other abilities do not touch them

        s.Start(s.JumpAbility);
        Assert.True(s.Jet.JetsOn);
        _engine.Advance(0.3f, 0.05f);
        // This comes 0.3 s into the half-second wait, so the next check is due 0.8 s after the
        // jump, not 0.5 s.
        s.Start(s.FallAbility);                                            // restarts the wait
        _engine.Advance(0.45f, 0.05f);
        Assert.True(s.Jet.JetsOn);                                         // 0.75 s after the jump, 0.45 after the fall

        // The test character is never grounded (no ground under it): the jets stay on while it is in the air.
        _engine.Advance(1f, 0.05f);
        Assert.True(s.Jet.JetsOn);
        Assert.False(s.Controller.Grounded);
    }

    [Fact]
    public void A_character_on_the_ground_turns_its_jets_off_at_the_first_check()
    {
        var s = new Suit();
        s.Controller.Enabled = false;
        _engine.Step(1, 0.05f);
        s.Start(s.JumpAbility);
        s.Jet.rigidbodyCharacterController = null;     // no controller answers: counted as landed
        // The check is due at 0.5 s: at 0.45 s the jets must still burn, and at 0.55 s it has
        // passed and they are off.
        _engine.Advance(0.45f, 0.05f);
        Assert.True(s.Jet.JetsOn);
        _engine.Advance(0.1f, 0.05f);
        Assert.False(s.Jet.JetsOn);

        s.Jet.Enabled = false;
        s.Start(s.JumpAbility);
        Assert.False(s.Jet.JetsOn);                    // unregistered while disabled
    }

    [Theory]
    [InlineData(false, 0f, 0f, -1f)]
    [InlineData(true, 0f, 0f, 1f)]
    public void A_billboard_faces_along_the_view_or_against_it(bool reverse, float x, float y, float z)
    {
        var o = new SceneObject("Sparkle");
        var b = o.AddComponent<Billboard>();
        b.reverseFace = reverse;
        b.Face(Quaternion.Identity);
        var f = o.Transform.Forward;
        // Rounding keeps tiny rotation errors from failing the exact vector comparison.
        Assert.Equal(new Vector3(x, y, z), new Vector3(MathF.Round(f.X, 4), MathF.Round(f.Y, 4), MathF.Round(f.Z, 4)));
        // Up has to stay +Y in both cases: reversing turns the object about the vertical and does
        // not tip it over.
        Assert.Equal(1f, o.Transform.Up.Y, 4);
    }

    [Fact]
    public void Water_drifts_at_a_tenth_of_its_speeds_from_the_game_clock_even_after_a_pause()
    {
        var o = new SceneObject("Sea");
        var renderer = o.AddComponent<Island.Engine.Rendering.MeshRenderer>();
        renderer.SharedMaterial = new Island.Engine.Rendering.Material(Island.Engine.Rendering.Shader.Water, "Sea");
        var drift = o.AddComponent<AnimateUnderwater>();
        drift.distort1Speed = new Vector2(1f, 2f);
        drift.distort2Speed = new Vector2(-3f, 0f);
        _engine.Advance(2f, 0.1f);
        // Read from the clock, since the offsets depend on total game time and not on how long
        // this component has run.
        float t = GameTime.Time;
        Assert.Equal(new Vector2(0.1f, 0.2f), drift.distort1Speed);
        // The offset is the whole clock time multiplied by the scaled speed: at 2 s, X speeds of 1
        // and -3 give 0.2 and -0.6.
        Assert.Equal(t * 0.1f, renderer.Material.GetTextureOffset(AnimateUnderwater.DistortionMap1).X, 4);
        Assert.Equal(t * -0.3f, renderer.Material.GetTextureOffset(AnimateUnderwater.DistortionMap2).X, 4);

        drift.Enabled = false;
        // The clock runs on for a second while the component is off; an offset summed frame by
        // frame would come back 0.2 short in Y.
        _engine.Advance(1f, 0.1f);
        drift.Enabled = true;
        _engine.Step(1, 0.1f);
        // The component scales its speed fields in place, so scaling again on enable would leave
        // (0.01, 0.02) here.
        Assert.Equal(new Vector2(0.1f, 0.2f), drift.distort1Speed);       // scaled once
        Assert.Equal(GameTime.Time * 0.2f, drift.distortionMap1UV.Y, 4);    // from the clock, not from where it stopped
    }

    [Theory]
    // current yaw, wanted heading, maximum steering angle, steering share
    [InlineData(0f, 0f, 30f, 0f)]
    [InlineData(0f, 15f, 30f, 0.5f)]
    [InlineData(0f, -90f, 30f, -1f)]
    [InlineData(170f, -170f, 40f, 0.5f)]     // the short way round, across 180
    [InlineData(-170f, 170f, 40f, -0.5f)]
    public void Follow_heading_steers_the_short_way_clamped(float yaw, float heading, float max, float share)
    {
        // The share is the heading difference, taken the short way round, over the maximum angle
        // and clamped to -1..1. From 170 to -170 the raw difference of -340 becomes +20, and 20 /
        // 40 gives 0.5; -90 / 30 would be -3 and is clamped to -1.
        Assert.Equal(share, FollowHeading.Steer(Rotation.Euler(0f, yaw, 0f), heading, max), 3);
    }
}
