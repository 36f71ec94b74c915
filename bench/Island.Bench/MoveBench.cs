/*
 * Times single calls on three walkers that share one rule, one flat ground and one engine, each
 * set up for a different way of moving or scanning. Setup installs the physics backend, terrain
 * provider and navigation world as static state, and cleanup replaces them. The ground is
 * described three times, as a box collider, a sampled terrain and voxels, and the three heights
 * have to agree. The step benchmarks drive the move objects directly, without stepping the engine,
 * and put their walkers back at the start at intervals.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Navigation;
using Island.Voxel;

namespace Island.Bench;

/// <summary>
/// The move executor of one walking creature: a frame step with its own stepping on sampled terrain
/// heights, a frame step through a navigation agent with the agent's own step, a react cycle with the
/// ground and obstacle scans, and the deadlock check.
/// </summary>
[MemoryDiagnoser]
public class MoveBench
{
    private const float Dt = 1f / 60f;
    private GameEngine _engine = null!;
    private MoveObject _internal = null!, _agent = null!, _scanning = null!;
    private Transform _internalT = null!, _agentT = null!, _scanningT = null!;
    private BehaviourModeRuleObject _rule = null!;
    private NavigationWorld _world = null!;
    private MoveDeadlockObject _deadlock = null!;
    private float _time;

    /// <summary>A flat terrain at height 0, so the height sample is the only ground query.</summary>
    private sealed class FlatTerrain(SceneObject o) : ITerrainProvider, ITerrain
    {
        /// <summary>
        /// The provider is its own terrain: callers that ask for the active one get this object,
        /// while a lookup by scene object finds none.
        /// </summary>
        public ITerrain? ActiveTerrain => this;
        public ITerrain? GetTerrain(SceneObject sceneObject) => null;
        public SceneObject GameObject => o;
        public Vector3 Position => Vector3.Zero;
        public float SampleHeight(Vector3 worldPosition) => 0f;
        public Island.Simulation.ITerrainData? Data => null;
    }

    /// <summary>
    /// Builds a walker whose settings are complete before activation, gives it a goal 60 units
    /// ahead along z, and runs one Update so that a target and rule are in place before the first
    /// Move. It reads _rule, so the rule must be assigned before the first call.
    /// </summary>
    private (MoveObject, Transform) Walker(string name, Vector3 at, Action<MoveObject, SceneObject> configure)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        var c = o.AddComponent<TovikCreatureControl>();
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.8f);
        configure(c.Creature.Move, o);
        o.SetActive(true);
        var goal = new SceneObject(name + " Goal");
        goal.Transform.Position = at + new Vector3(0f, 0f, 60f);
        var target = new TargetObject(TargetType.HOME);
        target.SetOwnerComponent(c);
        target.SetTargetBySceneObject(goal);
        var move = c.Creature.Move;
        move.UpdateTargets(target, null);
        move.Update(_rule);
        return (move, o.Transform);
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        // A fixed seed starts the random sequence at the same point in every run.
        Rng.InitState(9);
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0, the same height
        // FlatTerrain reports.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var rock = new SceneObject("Rock") { Layer = 8 };
        // Stands on the ground in line with the scanning walker, which starts at x = -20 and has
        // its goal at z = 20. Its layer, 8, is the one that walker's obstacle mask selects.
        rock.Transform.Position = new Vector3(-20f, 0.5f, 10f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        // Set before the walkers are made, because Walker already runs an Update on each.
        TerrainAccess.Provider = new FlatTerrain(ground);

        _rule = new BehaviourModeRuleObject { Key = "walk", Enabled = true };
        _rule.Move.Enabled = true;
        _rule.Move.Motion.Velocity = new Vector3(0f, 0f, 1.6f);
        _rule.Move.Motion.AngularVelocity = new Vector3(0f, 3f, 0f);
        _rule.Move.SegmentLength = 10f;

        (_internal, _internalT) = Walker("Internal", new Vector3(20f, 0f, -40f), (m, _) =>
        {
            m.GroundCheck = GroundCheckType.SAMPLEHEIGHT;
            m.Deadlock.Enabled = true;
            m.DefaultBody.Type = BodyOrientationType.QUADRUPED;
            m.DefaultBody.Width = 0.5f;
            m.DefaultBody.Length = 0.8f;
            m.DefaultBody.Height = 0.8f;
        });

        var data = VoxelData.Empty(1, 1);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        // Stack memory isn't guaranteed to be cleared, so the whole column is set to air before
        // the lower part becomes grass; the reverse order would erase the grass.
        column.Fill(LandType.Air);
        column[..140].Fill(LandType.Grass);
        for (int z = 0; z < VoxelData.ChunkSize; z++)
            for (int x = 0; x < VoxelData.ChunkSize; x++)
                data.WriteColumn(x, z, column);
        // The origin's y of -140 offsets the 140 grass cells, which brings their top to height 0,
        // level with the box. Change the two numbers together.
        _world = new NavigationWorld(data, new Vector3(-60f, -140f, -60f)) { CacheLife = 1e6f };
        // Made current before the walker with the NavigationAgent is created and activated.
        NavigationMesh.Current = _world;
        (_agent, _agentT) = Walker("Agent", new Vector3(0f, 0f, -40f), (m, o) =>
        {
            m.MotionControl = MotionControlType.NAVMESHAGENT;
            m.Deadlock.Enabled = true;
            o.AddComponent<NavigationAgent>();
        });

        (_scanning, _scanningT) = Walker("Scanning", new Vector3(-20f, 0f, -40f), (m, _) =>
        {
            m.GroundCheck = GroundCheckType.RAYCAST;
            m.GroundLayer.SetDefaultLayerMaskByIndex(0);
            m.ObstacleCheck = ObstacleCheckType.BASIC;
            m.ObstacleLayer.SetDefaultLayerMaskByIndex(8);
            m.GroundAvoidance.Enabled = true;
            m.GroundAvoidance.UseSlopeLimits = true;
            m.GroundAvoidance.AvoidWater = true;
            m.ObstacleAvoidance.Enabled = true;
            m.ObstacleAvoidance.ScanningRange = 4f;
        });
        // Separate from the walkers' own deadlock objects, so DeadlockCheck doesn't disturb their
        // state.
        _deadlock = new MoveDeadlockObject { Enabled = true };
        _engine.Step(60, Dt);
        // Exactly 600 rounds bring both counters to the reset in the step methods, so each walker
        // is back at its start when measuring begins, with code and caches already exercised.
        for (int i = 0; i < 600; i++) { AgentStep(); InternalStep(); }
    }

    /// <summary>
    /// These are static and would outlive this instance, so a later benchmark in the same process
    /// would otherwise inherit them.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        TerrainAccess.Provider = null;
        NavigationMesh.Current = null;
        Physics.Backend = new NullPhysicsBackend();
    }

    // Each step walks on; every ten seconds of walking the walker goes back to its start, so it never arrives.
    private int _internalSteps, _agentSteps;

    /// <summary>
    /// 600 steps of 1/60 s are ten seconds; at the rule's forward speed of 1.6 that is about 16 of
    /// the 60 units to the goal, so the reset comes well before arrival.
    /// </summary>
    [Benchmark]
    public void InternalStep()
    {
        _internal.Move();
        if (++_internalSteps % 600 == 0) _internalT.Position = new Vector3(20f, 0f, -40f);
    }

    /// <summary>
    /// The clock advances before the world is updated, so the world sees time and Dt move together.
    /// The measured cost covers both the move and the world's update.
    /// </summary>
    [Benchmark]
    public void AgentStep()
    {
        _agent.Move();
        _time += Dt;
        _world.Update(_time, Dt);
        if (++_agentSteps % 600 == 0) _agentT.Position = new Vector3(0f, 0f, -40f);
    }

    /// <summary>
    /// Only Update is called, not Move, so the cost is that of the react cycle alone.
    /// </summary>
    [Benchmark]
    public void ReactCycleWithScans() => _scanning.Update(_rule);

    [Benchmark]
    public bool DeadlockCheck() => _deadlock.Check(_scanningT, new Vector3(0f, 0f, 1f));
}
