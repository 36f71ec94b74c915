/*
 * Times creature statuses in two settings that share one engine and are built once in Setup. A
 * thousand statuses, each with its own owner, serve the frame benchmark; a separate watcher, a
 * target made of five boxes, a low wall and a looping sound serve the senses benchmark. The engine
 * runs for 60 frames before anything is measured, and the benchmarks then call the statuses
 * directly without ticking it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Audio;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;

namespace Island.Bench;

/// <summary>
/// The creature status's per-frame step (before and after the frame) for 1,000 statuses, and the
/// three senses of one target with five colliders over the real physics backend.
/// </summary>
[MemoryDiagnoser]
public class CreatureStatusBench
{
    private const int Statuses = 1_000;
    private GameEngine _engine = null!;
    private StatusObject[] _statuses = [];
    private StatusObject _sensing = null!;
    private SceneObject _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        _statuses = new StatusObject[Statuses];
        for (int i = 0; i < Statuses; i++)
        {
            var owner = new SceneObject("Critter").AddComponent<TovikCreatureEntity>();
            // Every second status uses the advanced path, so the figure is an average over both
            // kinds.
            var s = new StatusObject { UseAdvanced = i % 2 == 0 };
            s.Init(owner);
            _statuses[i] = s;
        }

        var sensor = new SceneObject("Watcher").AddComponent<TovikCreatureEntity>();
        _sensing = new StatusObject();
        _sensing.Init(sensor);
        _sensing.Sensoria.Enabled = true;
        // The target stands 12 m away, well within this range.
        _sensing.Sensoria.VisualRange = 50f;
        _target = new SceneObject("Prey");
        _target.Transform.Position = new Vector3(0f, 0f, 12f);
        for (int i = 0; i < 5; i++)
        {
            var part = new SceneObject("Part " + i);
            part.Transform.SetParent(_target.Transform, false);
            // The part centres climb from (-0.6, 0.5) to (0.6, 1.3) relative to the target.
            part.Transform.LocalPosition = new Vector3(i * 0.3f - 0.6f, 0.5f + i * 0.2f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        }
        // the sight line is blocked for the first four parts and meets the fifth
        var wall = new SceneObject("Low Wall");
        // Halfway to the target, the wall covers heights 0 to 1.2.
        wall.Transform.Position = new Vector3(0f, 0.6f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 1.2f, 0.2f);
        var source = _target.AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("call", Waveform.Sine, 500f, 1f);
        // The clip lasts one second; looping keeps it sounding during the measurement.
        source.Loop = true;
        source.Play();
        _target.AddComponent<TovikCreatureOdourAttribute>();
        _engine.Step(60, 1f / 60f);
    }

    /// <summary>
    /// Divides the time by 1,000, so the result is per status.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Statuses)]
    public void StatusFrame()
    {
        var statuses = _statuses;
        for (int i = 0; i < statuses.Length; i++)
        {
            statuses[i].EarlyUpdate(Vector3.Zero);
            statuses[i].LateUpdate();
        }
    }

    /// <summary>
    /// Returning the sum keeps the three calls from being optimized away.
    /// </summary>
    [Benchmark]
    public float SensesOfFiveColliders() =>
        _sensing.ObjectVisibility(_target) + _sensing.ObjectAudibility(_target) + _sensing.ObjectSmellability(_target, null);
}
