/*
 * Measures the managed cost of one DoSense call on a creature whose surroundings are built once
 * and then left alone. Setup places a home and a player with a capsule, configures the creature
 * while its object is inactive, activates it and steps the engine. The benchmark then calls
 * DoSense directly on that same creature without stepping the engine, so cycles share whatever
 * state the earlier ones left in it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;

namespace Island.Bench;

/// <summary>
/// One sense cycle of a creature with its home and one interactor with two rules, the player in
/// its senses' reach (field of view, sight line, smell and hearing asked for) and in the nearer rule's range.
/// </summary>
[MemoryDiagnoser]
public class SelectionBench
{
    private GameEngine _engine = null!;
    private TovikCreatureControl _critter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        Rng.InitState(3);
        var home = new SceneObject("Home");
        home.Transform.Position = new Vector3(0f, 0f, 20f);
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(2f, 0f, 12f);
        player.AddComponent<CapsuleCollider>();

        var o = new SceneObject("Critter");
        // Kept inactive until its modes, home and interactor are in place, so activation below
        // meets a complete configuration.
        o.SetActive(false);
        _critter = o.AddComponent<TovikCreatureControl>();
        _critter.RuntimeBehaviour.UseRoutine = false;
        var brain = _critter.Creature;
        brain.Essentials.Target.SetTargetBySceneObject(home);
        brain.Status.Sensoria.Enabled = true;
        brain.Status.Sensoria.VisualRange = 40f;
        // Each key becomes a mode holding one rule of the same key with a fixed length of 1. The
        // idle, interactor and auto rule keys set below all name one of these four.
        foreach (var key in new[] { "IDLE", "SENSE", "HUNT", "ATTACK" })
        {
            var mode = new BehaviourModeObject { Key = key };
            mode.Rules.Add(new BehaviourModeRuleObject { Key = key, Enabled = true, LengthMin = 1f, LengthMax = 1f });
            brain.Behaviour.BehaviourModes.Add(mode);
        }
        brain.Essentials.BehaviourModeIdle = brain.Essentials.BehaviourModeWalk = brain.Essentials.BehaviourModeRun = "IDLE";
        var watch = new InteractorObject { Enabled = true };
        watch.SetOwnerComponent(_critter);
        watch.SetTargetBySceneObject(player);
        var s = watch.Selectors;
        s.Priority = 60;
        s.UseSelectionRange = true;
        s.SelectionRange = 40f;
        s.UseFieldOfView = s.UseVisibilityCheck = s.UseOdourCheck = s.UseAudibleCheck = true;
        s.DelayTimer.Enabled = true;
        s.DelayTimer.Span = 2f;
        s.RetainingTimer.Enabled = true;
        s.RetainingTimer.Span = 3f;
        watch.Behaviour.BehaviourModeKey = "SENSE";
        watch.Move.UpdateOffset(180f, 3f);
        // The two rules nest: from 20 down to 2 only HUNT can apply. Both priorities, 65 and 70,
        // exceed the interactor's own 60.
        watch.Rules.Add(watch.CreateAutoRule("HUNT", 20f, 65));
        watch.Rules.Add(watch.CreateAutoRule("ATTACK", 2f, 70));
        brain.Interaction.Interactors.Add(watch);
        o.SetActive(true);
        // 240 steps of 1/60 s give 4 s of game time before measuring, against a delay span of 2
        // and a retaining span of 3.
        _engine.Step(240, 1f / 60f);
    }

    [Benchmark]
    public void SenseCycle() => _critter.DoSense();
}
