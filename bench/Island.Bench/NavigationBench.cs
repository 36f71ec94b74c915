using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Navigation;
using Island.Voxel;

namespace Island.Bench;

/// <summary>Navigation on the generated island: one chunk's grid, 80 m searches, cache hits, and 1,000 agents following their paths.</summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Pairs = 64;
    private const int AgentCount = 1000;
    private const int FramesPerIteration = 600;

    private VoxelData _island = null!;
    private NavigationWorld _world = null!;
    private readonly NavigationGrid _grid = new();
    private readonly Vector3[] _starts = new Vector3[Pairs];
    private readonly Vector3[] _goals = new Vector3[Pairs];
    private GameEngine _engine = null!;
    private NavigationAgent[] _agents = [];
    private Vector3[] _agentStarts = [];
    private Vector3[] _agentGoals = [];
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _island = IslandGenerator.Generate();
        _world = new NavigationWorld(_island);
        NavigationMesh.Current = _world;
        var rng = new Random(80);
        Vector3 Land(float x, float z)
        {
            while (true)
            {
                float g = _world.GroundHeight(new Vector3(x, 0f, z), 0);
                if (!float.IsNaN(g)) return new Vector3(MathF.Floor(x) + 0.5f, g, MathF.Floor(z) + 0.5f);
                x += 1f;
            }
        }
        for (int i = 0; i < Pairs;)
        {
            var s = Land(2100f + 600f * rng.NextSingle(), 1800f + 600f * rng.NextSingle());
            float a = rng.NextSingle() * MathF.Tau;
            var g = Land(s.X + MathF.Cos(a) * 80f, s.Z + MathF.Sin(a) * 80f);
            if (_world.FindPath(0, s, g, useCache: false).Status != NavigationPathStatus.Complete) continue;
            _starts[i] = s;
            _goals[i++] = g;
        }

        _engine = new GameEngine();
        _agents = new NavigationAgent[AgentCount];
        _agentStarts = new Vector3[AgentCount];
        _agentGoals = new Vector3[AgentCount];
        _world.CacheLife = 1e6f;
        for (int i = 0; i < AgentCount; i++)
        {
            // Spread round the pairs' starts, each heading some 80 m away; their paths wait in the cache.
            int pair = i % Pairs;
            _agentStarts[i] = Land(_starts[pair].X + 16f * rng.NextSingle() - 8f, _starts[pair].Z + 16f * rng.NextSingle() - 8f);
            _agentGoals[i] = _goals[pair];
            _world.FindPath(0, _agentStarts[i], _agentGoals[i]);
            var o = new SceneObject($"Agent{i}");
            o.Transform.Position = _agentStarts[i];
            _agents[i] = o.AddComponent<NavigationAgent>();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NavigationMesh.Current = null;
        _engine.Detach();
    }

    /// <summary>A hilly chunk by the home clearing, walkers' kind.</summary>
    [Benchmark]
    public int BuildChunkGrid()
    {
        _grid.Build(_island, NavigationKind.Land, 20, 17, ReadOnlySpan<(Vector3, Vector3)>.Empty);
        return _grid.WalkableCount;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int PathSearch80m()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++) corners += _world.FindPath(0, _starts[i], _goals[i], useCache: false).CornerCount;
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int CacheHit()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++) corners += _world.CachedPath(0, _starts[i], _goals[i])?.CornerCount ?? 0;
        return corners;
    }

    [IterationSetup(Target = nameof(CacheHit))]
    public void FillCache()
    {
        for (int i = 0; i < Pairs; i++) _world.FindPath(0, _starts[i], _goals[i]);
    }

    [IterationSetup(Target = nameof(ThousandAgentsFrame))]
    public void SendAgents()
    {
        for (int i = 0; i < AgentCount; i++)
        {
            _agents[i].Transform.Position = _agentStarts[i];
            _agents[i].ClearPath();
            _agents[i].SetDestination(_agentGoals[i]);
        }
    }

    /// <summary>One frame of 1,000 agents walking their paths (searches done), with keeping apart.</summary>
    [Benchmark]
    [InvocationCount(FramesPerIteration)]
    public void ThousandAgentsFrame() => _world.Update(_time += 1f / 60f, 1f / 60f);
}
