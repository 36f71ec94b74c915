/*
 * Plays a single creature on a bare engine, stepped by hand at sixty ticks a second, and checks
 * its mode sequence, damage, freezing and hunger, and the report of unknown mode keys. The tests
 * that play it start with Run, which sets up engine, physics and random seed before placing the
 * creature, and end by detaching the engine. Log sink, random source and physics backend are
 * static: the first two are saved and restored around each test, and the backend is replaced with
 * a fresh null one.
 */
using System.Numerics;
using Island.Content.Creatures;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Content.Tests;

/// <summary>The test ground's creature running on the headless driver.</summary>
public sealed class LabCritterTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Field initialisers run before the constructor body, so the old sink is captured before the
    /// constructor replaces it.
    /// </summary>
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly IRandomSource _previousRandom = Rng.Source;
    private readonly List<string> _warnings = new();

    public LabCritterTests() => Log.Sink = (level, text) => { if (level != LogLevel.Info) _warnings.Add(text); };

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Rng.Source = _previousRandom;
        Physics.Backend = new NullPhysicsBackend();
    }

    private static (GameEngine, TovikCreatureControl) Run(int seed)
    {
        var engine = new GameEngine();
        Physics.Backend = new NullPhysicsBackend();
        // Seeding comes before placing, so random draws made while the creature is set up repeat
        // as well.
        Rng.InitState(seed);
        var critter = LabCritter.Place(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 1f));
        return (engine, critter);
    }

    private static List<string> Modes(GameEngine engine, TovikCreatureControl critter, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            engine.Tick(Dt);
            string now = critter.BehaviourModeKey + "/" + critter.Creature.Behaviour.ActiveBehaviourModeRule?.Key;
            // Only changes are stored: frames in A, A, B, A give the list A, B, A. A frame without
            // an active rule gives the mode key followed by a bare slash.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        return seen;
    }

    [Fact]
    public void Away_from_home_it_steps_through_its_modes_the_same_way_for_the_same_seed()
    {
        var (engine, critter) = Run(11);
        int oneShots = 0;
        Action<Island.Engine.Audio.AudioSource, Island.Engine.Audio.AudioClip, float> count = (source, _, _) =>
        {
            // The event is static and fires for any source, hence the filter on this creature; the
            // handler is removed before the second run so that it counts the first run alone.
            if (source.GameObject == critter.GameObject) oneShots++;
        };
        Island.Engine.Audio.AudioSource.OneShotStarted += count;
        var first = Modes(engine, critter, 1200);
        Island.Engine.Audio.AudioSource.OneShotStarted -= count;
        Assert.Equal(LabCritter.HomeName, critter.Creature.ActiveTargetName);
        Assert.Contains(first, m => m.StartsWith(LabCritter.Wander + "/", StringComparison.Ordinal));
        Assert.Contains(first, m => m.StartsWith(LabCritter.Graze + "/", StringComparison.Ordinal));
        Assert.True(first.Count > 6);
        // each rule plays its clip and its sound
        var animation = critter.GetComponent<Island.Engine.Animation.LegacyAnimation>()!;
        Assert.True(animation.IsPlaying);
        var sound = critter.GetComponentInChildren<Island.Engine.Audio.AudioSource>();
        Assert.NotNull(sound);
        Assert.True(sound.PlayCount + oneShots > 10);
        // twenty seconds at about one sense per half second and one reaction per 0.15 s
        Assert.InRange(critter.SenseCount, 20f / 0.6f, 20f / 0.4f + 2);
        // 1200 ticks make 20 s, so the bounds come to 100 and 202 reactions, and for the senses
        // above to about 33 and 52.
        Assert.InRange(critter.ReactCount, 20f / 0.2f, 20f / 0.1f + 2);
        engine.Detach();

        var (again, twin) = Run(11);
        // The whole list of changes must match, so a single extra or missing mode switch in the
        // second run fails.
        Assert.Equal(first, Modes(again, twin, 1200));
        again.Detach();
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Damage_by_message_flinches_it_and_a_fatal_blow_leaves_it_dead()
    {
        var (engine, critter) = Run(5);
        engine.Step(60, Dt);
        critter.GameObject.SendMessage("ApplyDamage", 40f);
        Assert.Equal(LabCritter.Impact, critter.BehaviourModeKey);
        Assert.Equal(60f, critter.StatusHealthInPercent);
        // After the first blow 60 percent is left, so 100 more is well beyond fatal.
        critter.GameObject.SendMessage("ApplyDamage", 100f);
        engine.Step(120, Dt);
        // The control component is destroyed while its scene object lives on, which is why the two
        // are checked separately.
        Assert.True(critter.IsDestroyed);
        Assert.Equal(LabCritter.Dead, critter.BehaviourModeKey);
        Assert.True(EngineObject.Exists(critter.GameObject)); // an untyped blow leaves the body in place
        engine.Detach();
    }

    [Fact]
    public void A_freezing_blow_removes_it_after_its_delay_with_a_frozen_corpse_that_vanishes_later()
    {
        var (engine, critter) = Run(3);
        engine.Step(300, Dt);
        var spot = critter.Transform.Position;
        Input.SetButton(LabHitter.Freeze, true);
        engine.Step(2, Dt);
        Input.SetButton(LabHitter.Freeze, false);
        Assert.True(critter.CreatureStatus.IsRemoveRequired);
        // With the 2 ticks above this makes 177, or 2.95 s; the 10 that follow bring it to 187,
        // about 3.12 s, past the delay.
        engine.Step(175, Dt); // just short of the three-second removing delay
        Assert.True(EngineObject.Exists(critter.GameObject));
        engine.Step(10, Dt);
        Assert.False(EngineObject.Exists(critter.GameObject));
        var corpse = SceneObject.Find("Frozen " + LabCritter.Name);
        Assert.NotNull(corpse);
        // The position was read before the blow, so the creature must not have moved while it
        // waited to be removed.
        Assert.Equal(spot, corpse.Transform.Position);
        engine.Step(20 * 60 + 10, Dt);
        Assert.Null(SceneObject.Find("Frozen " + LabCritter.Name));
        engine.Detach();
        Input.Reset();
    }

    [Fact]
    public void The_home_makes_it_hungry_by_one_percent_an_impulse()
    {
        var (engine, critter) = Run(4);
        // Of these 600 frames 599 follow the first; 599 / 61 is about 9.8, which rounds down to 9
        // impulses.
        engine.Step(600, Dt);
        // the home becomes the target in the first frame; its impulses come every 61 frames after that
        Assert.Equal(MathF.Floor(599 / 61f) * LabCritter.HomeHunger, critter.StatusHungerInPercent);
        engine.Detach();
    }

    [Fact]
    public void A_mode_key_that_no_mode_has_is_reported_once_with_the_creature_name()
    {
        var engine = new GameEngine();
        var template = LabCritter.Template(null);
        var c = template.GetComponent<TovikCreatureControl>()!;
        c.Creature.Essentials.BehaviourModeWait = "SLEEP";
        c.Creature.Essentials.BehaviourModeJump = "SLEEP";
        // Two settings hold the same unknown key, yet the result lists it once.
        Assert.Equal(new[] { "SLEEP" }, BehaviourKeyCheck.MissingKeys(c));
        engine.Detach();
    }
}
