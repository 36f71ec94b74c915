using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Tests;

/// <summary>A fresh engine per test with a seeded generator; creatures are configured before they wake.</summary>
public abstract class CreatureFixture : IDisposable
{
    protected readonly GameEngine GameEngine;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    private readonly Action<LogLevel, string>? _oldSink;
    private readonly IRandomSource _oldRandom;

    /// <summary>An exact binary fraction, so timers add up without drift.</summary>
    protected const float Dt = 1f / 32f;

    protected CreatureFixture()
    {
        GameEngine = new GameEngine();
        _oldSink = Log.Sink;
        Log.Sink = (level, text) => Logged.Add((level, text));
        _oldRandom = Rng.Source;
        Rng.Source = new XoshiroSource(77);
        Physics.Backend = new NullPhysicsBackend();
    }

    public void Dispose()
    {
        Log.Sink = _oldSink;
        Rng.Source = _oldRandom;
        CreatureRegister.Lookup = null;
        Island.Framework.Core.RendererAccess.Provider = null;
        GameEngine.Detach();
        GC.SuppressFinalize(this);
    }

    protected void Frames(int count) => GameEngine.Step(count, Dt);

    /// <summary>A creature configured while inactive, then switched on (it wakes with its modes in place).</summary>
    protected static TovikCreatureControl Creature(Action<TovikCreatureControl>? configure = null, Vector3 position = default, string name = "Critter")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        var c = o.AddComponent<TovikCreatureControl>();
        configure?.Invoke(c);
        o.SetActive(true);
        return c;
    }

    protected static SceneObject Home(Vector3 position)
    {
        var o = new SceneObject("Home");
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A mode of <paramref name="rules"/> enabled rules, each running <paramref name="length"/> seconds.</summary>
    protected static BehaviourModeObject Mode(string key, int rules = 1, SequenceOrderType order = SequenceOrderType.CYCLE, float length = 1f)
    {
        var mode = new BehaviourModeObject { Key = key, RulesOrderType = order };
        for (int i = 0; i < rules; i++)
            mode.Rules.Add(new BehaviourModeRuleObject { Key = key + i, Enabled = true, LengthMin = length, LengthMax = length });
        return mode;
    }

    /// <summary>A creature with the modes and the essentials keys the brain falls back on, and a home at <paramref name="home"/>.</summary>
    protected static TovikCreatureControl Standard(Vector3? home = null, Action<TovikCreatureControl>? more = null, params BehaviourModeObject[] extra)
    {
        return Creature(c =>
        {
            var brain = c.Creature;
            var e = brain.Essentials;
            e.BehaviourModeIdle = "IDLE";
            e.BehaviourModeWalk = "WALK";
            e.BehaviourModeRun = "RUN";
            e.BehaviourModeDead = "DEAD"; e.BehaviourModeDeadEnabled = true;
            e.BehaviourModeImpact = "IMPACT"; e.BehaviourModeImpactEnabled = true;
            var modes = brain.Behaviour.BehaviourModes;
            modes.Add(Mode("IDLE", 2));
            modes.Add(Mode("WALK", 2));
            modes.Add(Mode("RUN", 2));
            modes.Add(Mode("DEAD"));
            modes.Add(Mode("IMPACT"));
            modes.AddRange(extra);
            if (home is Vector3 h) e.Target.SetTargetBySceneObject(Home(h));
            more?.Invoke(c);
        });
    }
}
