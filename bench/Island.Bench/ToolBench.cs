/*
 * Times one area blast, from the call to the event count it leaves behind. Setup rings the origin
 * with entities and attaches two box colliders to each as child objects, then syncs the physics
 * transforms and steps once. Blast strikes from the centre of the ring, and the same entities
 * serve all invocations, with nothing rebuilt in between.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Events;
using Island.Framework.Core;
using Island.Game.Management;
using Island.Game.World;

namespace Island.Bench;

/// <summary>A tool's blast among 50 entities of two colliders each, half of them with a body (the aim's ray is a voxel-terrain cast, measured with the voxel figures).</summary>
[MemoryDiagnoser]
public class ToolBench
{
    private sealed class Target : TovikWorldEntity
    {
        public override EntityClassType EntityType => EntityClassType.Creature;
    }

    private GameEngine _engine = null!;
    private Transform _attacker = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        Log.Sink = static (_, _) => { };
        EventHub.Reset();
        EventHub.Register(HubEvents.OnKillRecived, static () => { });
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("Target " + i);
            // Spaces the entities evenly on a circle of radius 5: i = 0 stands at (5, 0, 0), i =
            // 25 opposite it, so their pivots are equally far from the blast's centre.
            float a = i * MathF.Tau / 50f;
            o.Transform.Position = new Vector3(MathF.Cos(a) * 5f, 0f, MathF.Sin(a) * 5f);
            o.AddComponent<Target>();
            for (int k = 0; k < 2; k++)
            {
                var part = new SceneObject("Part");
                part.Transform.SetParent(o.Transform, false);
                // Centres at heights 0.5 and 1.1 with boxes 0.5 tall leave a gap of 0.1 between
                // the two parts.
                part.Transform.LocalPosition = new Vector3(0f, 0.5f + k * 0.6f, 0f);
                part.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            }
            if (i % 2 == 0) o.AddComponent<Rigidbody>().IsKinematic = true;
        }
        _attacker = new SceneObject("Tool").Transform;
        Physics.SyncTransforms();
        _engine.Step(1);
    }

    [Benchmark]
    public int Blast()
    {
        ToolBlast.Run(Vector3.Zero, 7f, 1000f, 1000f, ToolDamage.Burned, HubEvents.OnKillRecived, _attacker);
        // Run's outcome is read from a static, and returning it gives the benchmark a result to
        // consume.
        return ToolBlast.LastEvents;
    }
}
