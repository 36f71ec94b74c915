using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Engine;
using Island.Navigation;
using Island.Voxel;

namespace Island.Bench;

/// <summary>
/// Navigation on the generated island: one chunk's grid, 80 m searches round something in the way (the
/// straight line is blocked), cache hits, 1,000 agents following their paths, and a swimmer's long way
/// along the south-west coast. <see cref="Quality"/> prints the paths' lengths against the exact optimum.
/// </summary>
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
    private Vector3 _swimStart, _swimGoal;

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
            // A detour: the search had to run (the straight line is blocked).
            if (_world.FindPath(0, s, g, useCache: false).Status != NavigationPathStatus.Complete || _world.LastSearchExpanded == 0) continue;
            _starts[i] = s;
            _goals[i++] = g;
        }

        (_swimStart, _swimGoal) = CoastSwim(_world);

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

    /// <summary>A swimmer from the south-west coast to the west coast: a long search and a long path to pull tight.</summary>
    [Benchmark]
    public int CoastSwim() => _world.FindPath(1, _swimStart, _swimGoal, useCache: false).CornerCount;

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

    /// <summary>Water cells off the coast: walking out from the island's middle in a direction, the first cell a swimmer may use.</summary>
    private static Vector3 Coast(NavigationWorld w, Vector2 direction)
    {
        var d = Vector2.Normalize(direction);
        for (float r = 0f; r < 2400f; r += 1f)
        {
            float x = MathF.Floor(2400f + d.X * r) + 0.5f, z = MathF.Floor(2400f + d.Y * r) + 0.5f;
            float g = w.GroundHeight(new Vector3(x, 0f, z), 1);
            if (!float.IsNaN(g)) return new Vector3(x, g, z);
        }
        throw new InvalidOperationException("no coast");
    }

    public static (Vector3 Start, Vector3 Goal) CoastSwim(NavigationWorld w) => (Coast(w, new Vector2(-1f, -1f)), Coast(w, new Vector2(-1f, -0.3f)));

    /// <summary>
    /// By hand (nav-quality): the detour pairs' smoothed lengths against the exact optimum over the same moves
    /// (Dijkstra, octile steps, no corner cutting), and the coast swim's search, reads per path cell and frame charge.
    /// </summary>
    /// <summary>
    /// By hand, on a busy machine: the searches and a frame of the 1,000 agents timed by this thread's CPU clock in
    /// rounds, each figure's median printed (a quick side-by-side without the benchmark runner).
    /// </summary>
    public static void Timing(int rounds = 15)
    {
        var b = new NavigationBench();
        b.Setup();
        var search = new List<double>();
        var swim = new List<double>();
        var grid = new List<double>();
        var agents = new List<double>();
        double Cpu(Action a, int times)
        {
            double t0 = ThreadClock.CpuMs();
            for (int i = 0; i < times; i++) a();
            return (ThreadClock.CpuMs() - t0) * 1000.0 / times;
        }
        for (int r = 0; r < rounds; r++)
        {
            search.Add(Cpu(() => b.PathSearch80m(), 4) / Pairs);
            swim.Add(Cpu(() => b.CoastSwim(), 20));
            grid.Add(Cpu(() => b.BuildChunkGrid(), 20));
            b.SendAgents();
            agents.Add(Cpu(b.ThousandAgentsFrame, 120));
        }
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine($"median of {rounds} rounds, this thread's CPU: detour search {Median(search):0.0} µs, coast swim {Median(swim):0.0} µs, chunk grid {Median(grid):0.0} µs, 1,000 agents' frame {Median(agents):0.0} µs");
        b.Cleanup();
    }

    public static void Quality()
    {
        var b = new NavigationBench();
        b.Setup();
        var w = b._world;
        double smoothed = 0, optimum = 0, worst = 0;
        int corners = 0;
        for (int i = 0; i < Pairs; i++)
        {
            var p = w.FindPath(0, b._starts[i], b._goals[i], useCache: false);
            float best = Dijkstra(w, 0, b._starts[i], b._goals[i]);
            smoothed += p.Length;
            optimum += best;
            corners += p.CornerCount;
            worst = Math.Max(worst, p.Length / best);
        }
        Console.WriteLine($"{Pairs} detour pairs: smoothed {smoothed:0.0} m, octile optimum {optimum:0.0} m, ratio {smoothed / optimum:0.0000} (worst pair {worst:0.0000}), {corners} corners");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var swim = w.FindPath(1, b._swimStart, b._swimGoal, useCache: false);
        double ms = clock.Elapsed.TotalMilliseconds;
        w.Stats.Clear();
        w.FindPath(1, b._swimStart, b._swimGoal, useCache: false);
        var s = w.Stats;
        Console.WriteLine($"coast swim {b._swimStart} -> {b._swimGoal}: {swim.Status}, {w.LastSearchExpanded} cells expanded, {swim.CornerCount} corners, {swim.Length:0.0} m, {ms:0.00} ms; " +
            $"path building read {s.BuildLineCells} cells for {s.BuildPathCells} path cells ({s.MostReadsPerCell:0.00} a cell)");
        // The same swim by an agent under the frame budget.
        var fish = new SceneObject("Fish");
        fish.Transform.Position = b._swimStart;
        var agent = fish.AddComponent<NavigationAgent>();
        agent.Kind = 1;
        w.Stats.Clear();
        w.ClearPathState();
        agent.SetDestination(b._swimGoal);
        int frames = 0;
        float t = b._time;
        while (agent.PathPending && frames < 10_000) { w.Update(t += 1f / 60f, 1f / 60f); frames++; }
        Console.WriteLine($"  as an agent: path after {frames} frames, most cells charged in one frame {w.Stats.MostFrameCells} (budget {w.SearchBudgetCells})");
        b.Cleanup();
    }

    /// <summary>Shortest octile length over walkable cells of the kind (steps within the step height, no corner cutting), in a box round the pair.</summary>
    private static float Dijkstra(NavigationWorld w, int kind, Vector3 start, Vector3 goal)
    {
        const int Margin = 160;
        int sx = (int)MathF.Floor(start.X), sz = (int)MathF.Floor(start.Z), gx = (int)MathF.Floor(goal.X), gz = (int)MathF.Floor(goal.Z);
        int x0 = Math.Min(sx, gx) - Margin, z0 = Math.Min(sz, gz) - Margin;
        int nx = Math.Abs(sx - gx) + 2 * Margin + 1, nz = Math.Abs(sz - gz) + 2 * Margin + 1;
        float step = NavigationKind.Land.StepHeight;
        var dist = new float[nx * nz];
        Array.Fill(dist, float.PositiveInfinity);
        var ground = new float[nx * nz];
        var open = new sbyte[nx * nz]; // 0 unknown, 1 walkable, -1 not
        bool Cell(int x, int z, out float g)
        {
            g = 0f;
            if ((uint)(x - x0) >= (uint)nx || (uint)(z - z0) >= (uint)nz) return false;
            int i = (z - z0) * nx + (x - x0);
            if (open[i] == 0) { open[i] = (sbyte)(w.TryCell(kind, x, z, out ground[i]) ? 1 : -1); }
            g = ground[i];
            return open[i] > 0;
        }
        var queue = new PriorityQueue<(int X, int Z), float>();
        Cell(sx, sz, out _);
        dist[(sz - z0) * nx + (sx - x0)] = 0f;
        queue.Enqueue((sx, sz), 0f);
        int[] dxs = [1, -1, 0, 0, 1, 1, -1, -1], dzs = [0, 0, 1, -1, 1, -1, 1, -1];
        while (queue.TryDequeue(out var c, out float d))
        {
            if (c.X == gx && c.Z == gz) return d;
            int ci = (c.Z - z0) * nx + (c.X - x0);
            if (d > dist[ci]) continue;
            Cell(c.X, c.Z, out float g0);
            for (int k = 0; k < 8; k++)
            {
                int x = c.X + dxs[k], z = c.Z + dzs[k];
                if (!Cell(x, z, out float g1) || MathF.Abs(g1 - g0) > step) continue;
                float cost = 1f;
                if (k >= 4)
                {
                    if (!Cell(c.X + dxs[k], c.Z, out float ga) || MathF.Abs(ga - g0) > step || MathF.Abs(ga - g1) > step) continue;
                    if (!Cell(c.X, c.Z + dzs[k], out float gb) || MathF.Abs(gb - g0) > step || MathF.Abs(gb - g1) > step) continue;
                    cost = MathF.Sqrt(2f);
                }
                int ni = (z - z0) * nx + (x - x0);
                if (d + cost >= dist[ni]) continue;
                dist[ni] = d + cost;
                queue.Enqueue((x, z), d + cost);
            }
        }
        return float.PositiveInfinity;
    }
}
