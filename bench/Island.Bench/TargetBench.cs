/*
 * Times two separate pieces of targeting work in one prepared scene. Setup gives 1,000 targets a
 * post each, and well away from them lines up a player, a rock and a creature for the cover
 * search. Neither benchmark steps the engine, and both reuse their objects, so each call starts
 * from the state the previous one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;

namespace Island.Bench;

/// <summary>The after-frame step of 1,000 offset targets (random disc on its timer, smoothing), and one cover search of the default fan past a rock.</summary>
[MemoryDiagnoser]
public class TargetBench
{
    private const int Targets = 1_000;
    private GameEngine _engine = null!;
    private TargetObject[] _targets = [];
    private TargetMoveObject _cover = null!;
    private SceneObject _owner = null!, _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        _targets = new TargetObject[Targets];
        for (int i = 0; i < Targets; i++)
        {
            var post = new SceneObject("Post");
            // Integer division lays the posts out in rows of 40, one unit apart: i = 85 gives x 5,
            // z 2, and the last, i = 999, gives x 39, z 24.
            post.Transform.Position = new Vector3(i % 40, 0f, i / 40);
            var t = new TargetObject(TargetType.HOME);
            t.SetTargetBySceneObject(post);
            t.Move.UpdateOffset(90f, 3f);
            t.Move.RandomRange = 2f;
            t.Move.UseUpdateOffsetOnRandomizedTimer = true;
            t.Move.SmoothingSpeed = 2f;
            _targets[i] = t;
        }
        var rock = new SceneObject("Rock");
        // On the straight line between player (z 100) and creature (z 112): the box, 2 deep, fills
        // z 104 to 106.
        rock.Transform.Position = new Vector3(100f, 0.5f, 105f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        _owner = new SceneObject("Critter");
        _owner.Transform.Position = new Vector3(100f, 0.5f, 112f);
        _player = new SceneObject("Player");
        _player.Transform.Position = new Vector3(100f, 0.5f, 100f);
        _cover = new TargetMoveObject { Enabled = true };
        _engine.Step(10, 1f / 60f);
    }

    /// <summary>
    /// One invocation updates the whole array, so the reported time and allocation are per target.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Targets)]
    public void OffsetTargetAfterFrame()
    {
        var targets = _targets;
        for (int i = 0; i < targets.Length; i++) targets[i].LateUpdate(null, 3f);
    }

    [Benchmark]
    public Vector3 CoverSearch() => _cover.UpdateCoverPosition(_owner, _player);
}
