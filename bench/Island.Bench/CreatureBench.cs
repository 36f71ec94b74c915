using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Engine;

namespace Island.Bench;

/// <summary>
/// One frame of 1,000 creatures away from home: their loop, brain, behaviour and the sense and
/// react routines falling due and their movement steps (selection is still a shell). Warmed up first.
/// </summary>
[MemoryDiagnoser]
public class CreatureBench
{
    /// <summary>Creatures in the set-up (creature-profile runs other counts).</summary>
    public int Creatures { get; set; } = 1_000;
    private const float Dt = 1f / 60f;
    private GameEngine _engine = null!;

    private static BehaviourModeObject Mode(string key, SequenceOrderType order, string? link = null)
    {
        var mode = new BehaviourModeObject { Key = key, RulesOrderType = order };
        for (int i = 0; i < 3; i++)
            mode.Rules.Add(new BehaviourModeRuleObject { Key = key + i, Enabled = true, LengthMin = 0.5f, LengthMax = 1.5f });
        if (link != null) mode.Rules[2].Link = new BehaviourModeRuleLinkObject(LinkType.MODE, link, 0) { Enabled = true };
        return mode;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        Rng.InitState(3);
        var home = new SceneObject("Home");
        home.Transform.Position = new Vector3(0f, 0f, 40f);
        var template = SceneObject.CreateTemplate("Critter");
        var c = template.AddComponent<TovikCreatureControl>();
        var e = c.Creature.Essentials;
        e.BehaviourModeIdle = "IDLE";
        e.BehaviourModeTravel = e.BehaviourModeRun = e.BehaviourModeWalk = "WANDER";
        e.Target.OverrideTargetSceneObject(home);
        var modes = c.Creature.Behaviour.BehaviourModes;
        modes.Add(Mode("IDLE", SequenceOrderType.PINGPONG));
        modes.Add(Mode("WANDER", SequenceOrderType.CYCLE, "GRAZE"));
        modes.Add(Mode("GRAZE", SequenceOrderType.WEIGHTEDRANDOM));
        for (int i = 0; i < Creatures; i++)
            SceneObject.Instantiate(template, new Vector3(i % 40, 0f, i / 40), Quaternion.Identity);
        _engine.Step(600, Dt);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(Dt);
}
