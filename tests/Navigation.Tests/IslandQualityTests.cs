/*
 * Drives agents over one generated voxel island in simulated frames and judges the movement by
 * counters and end positions. Both tests read the same lazily generated data, and each builds its
 * own navigation world through the base class, which hands over the obstacle boxes and makes that
 * world the current one. The crowd test places obstacles first, then picks start and goal pairs
 * that already have a complete path, then steps the world and tallies arrivals, stalls, deadlocks
 * and off-grid frames. The other test sends one agent towards a goal in the open sea and checks
 * that it comes to rest at the shore.
 */
using System.Numerics;
using Island.Voxel;
using Xunit.Abstractions;

namespace Island.Navigation.Tests;

/// <summary>Agents on the generated island (the shipped "dataTest"), among rocks and buildings near the home clearing and the south coast.</summary>
public class IslandQualityTests : NavigationTest
{
    /// <summary>
    /// Generated on first use and kept for the whole run, so a test that wrote to it would change
    /// the ground under the other.
    /// </summary>
    private static readonly Lazy<VoxelData> Island = new(() => IslandGenerator.Generate());
    private static readonly Vector2 Centre = new(2400f, 1850f);
    private const float AreaRadius = 300f;
    private readonly ITestOutputHelper _out;

    public IslandQualityTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Two_hundred_agents_reach_reachable_goals_without_stalling_or_crossing_water_and_buildings()
    {
        // The fixed seed repeats the same layout each run; an extra draw anywhere shifts all later
        // rocks, starts and goals.
        var rng = new Random(29);
        var data = Island.Value;
        var land = new NavigationWorld(data);
        // Draws points in a disc until one has ground, then moves it to the middle of its cell, so
        // x 2400.9 becomes 2400.5. The square root spreads points evenly over the area instead of
        // crowding the centre.
        Vector3 RandomLand(Vector2 around, float radius)
        {
            while (true)
            {
                float a = (float)(rng.NextDouble() * Math.PI * 2), r = radius * MathF.Sqrt((float)rng.NextDouble());
                var p = new Vector3(around.X + MathF.Cos(a) * r, 0f, around.Y + MathF.Sin(a) * r);
                float g = land.GroundHeight(p, 0);
                if (!float.IsNaN(g)) return new Vector3(MathF.Floor(p.X) + 0.5f, g, MathF.Floor(p.Z) + 0.5f);
            }
        }
        // Rocks (1 to 3 m) and buildings (4 x 4 m, 3 m high) standing on the ground.
        for (int i = 0; i < 160; i++)
        {
            var at = RandomLand(Centre, AreaRadius);
            // Every eighth box is a building, 20 of the 160. Half.Y is half the height, so a rock
            // stands 2 m high, and the box starts 0.2 m below the ground.
            var half = i % 8 == 0 ? new Vector3(2f, 1.5f, 2f) : new Vector3(0.5f + (float)rng.NextDouble(), 1f, 0.5f + (float)rng.NextDouble());
            Obstacles.Boxes.Add((at - new Vector3(half.X, 0.2f, half.Z), at + new Vector3(half.X, half.Y * 2f, half.Z)));
        }
        // Created once the box list is full, so no grid can be built from part of the obstacles.
        var w = World(data);
        var pairs = new List<(Vector3 Start, Vector3 Goal)>();
        int unreachable = 0;
        while (pairs.Count < 200)
        {
            var start = RandomLand(Centre, AreaRadius);
            if (!w.IsWalkable(start, 0)) continue;
            float a = (float)(rng.NextDouble() * Math.PI * 2), d = 10f + 70f * (float)rng.NextDouble();
            var goal = start + new Vector3(MathF.Cos(a) * d, 0f, MathF.Sin(a) * d);
            goal = new Vector3(MathF.Floor(goal.X) + 0.5f, w.GroundHeight(goal, 0), MathF.Floor(goal.Z) + 0.5f);
            if (float.IsNaN(goal.Y)) continue;
            // Only pairs with a complete path are kept, so a later failure to arrive points to the
            // movement and not to a missing route.
            if (w.FindPath(0, start, goal).Status != NavigationPathStatus.Complete) { unreachable++; continue; }
            pairs.Add((start, goal));
        }
        int water = 0;
        // Samples every fourth column of a 600 m square, 22,500 in all, to prove that the water in
        // the test's name is really there.
        for (int x = (int)(Centre.X - AreaRadius); x < Centre.X + AreaRadius; x += 4)
            for (int z = (int)(Centre.Y - AreaRadius); z < Centre.Y + AreaRadius; z += 4)
                if (data.ColumnTop(x, z) + 1 <= VoxelData.SeaLevel) water++;
        Assert.True(water > 100, "the area reaches the sea");

        var agents = pairs.Select((p, i) => { var a = Agent(p.Start, $"Agent{i}"); a.StoppingDistance = 0.5f; return a; }).ToArray();
        for (int i = 0; i < agents.Length; i++) agents[i].SetDestination(pairs[i].Goal);

        const float dt = 1f / 30f;
        var arrived = new float[agents.Length];
        var checkAt = new Vector3[agents.Length];
        var stillFrom = new Vector3[agents.Length];
        var stillSince = new float[agents.Length];
        // Minus one means still under way; an arrival stores its time, which is above zero.
        Array.Fill(arrived, -1f);
        int stalls = 0, deadlocks = 0, offGrid = 0;
        float t = 0f;
        for (int i = 0; i < agents.Length; i++) { checkAt[i] = stillFrom[i] = agents[i].Transform.Position; }
        // Stops after 2,700 frames, 90 simulated seconds, or as soon as everyone has arrived.
        for (int frame = 0; frame < 90 * 30 && arrived.Any(a => a < 0); frame++)
        {
            w.Update(t += dt, dt);
            bool check = frame % 60 == 59;
            for (int i = 0; i < agents.Length; i++)
            {
                if (arrived[i] >= 0) continue;
                var a = agents[i];
                var p = a.Transform.Position;
                // An agent on a link is exempt, since a link may cross cells that are not
                // walkable.
                if (!a.IsOnLink && !w.IsWalkable(p, 0)) offGrid++;
                if (Vector2.Distance(new(p.X, p.Z), new(pairs[i].Goal.X, pairs[i].Goal.Z)) <= a.StoppingDistance + 0.05f) { arrived[i] = t; continue; }
                // Moving 0.25 m from the last anchor restarts the clock. Each further 2 s without
                // that counts as another stall.
                if (Vector3.Distance(p, stillFrom[i]) >= 0.25f) { stillFrom[i] = p; stillSince[i] = t; }
                else if (t - stillSince[i] > 2f) { stalls++; stillSince[i] = t; _out.WriteLine($"{a.Name} stalls at {p} on its way to {pairs[i].Goal}"); }
                if (check)
                {
                    // Compares positions 60 frames apart, so an agent that circles or jitters
                    // within 2 m is caught even though it passes the stall test. The first 5 s are
                    // left out.
                    if (t > 5f && Vector3.Distance(p, checkAt[i]) <= 2f) deadlocks++;
                    checkAt[i] = p;
                }
            }
        }
        var times = arrived.Where(a => a >= 0).OrderBy(a => a).ToArray();
        _out.WriteLine($"{times.Length} of {agents.Length} arrived; median {times[times.Length / 2]:0.0} s, last {times[^1]:0.0} s; " +
            $"{unreachable} unreachable pairs skipped; stalls {stalls}, deadlock flags {deadlocks}, off-grid frames {offGrid}; grids {w.GridCount}");
        Assert.Equal(agents.Length, times.Length);
        Assert.Equal(0, stalls);
        Assert.Equal(0, deadlocks);
        Assert.Equal(0, offGrid);
    }

    [Fact]
    public void A_goal_across_the_sea_ends_within_the_node_limit_and_the_agent_does_not_spin()
    {
        var data = Island.Value;
        var w = World(data);
        var start = new Vector3(2400.5f, 0f, 1640.5f); // some 100 m from the south shore
        start.Y = w.GroundHeight(start, 0);
        var agent = Agent(start);
        agent.SetDestination(new Vector3(2400.5f, 130f, 200.5f)); // out over the open sea
        // Searches share a per-frame time budget, so a busy machine needs more frames for the same search.
        for (int i = 0; i < 1200 && (i < 60 || agent.PathPending); i++) Run(w, 1);
        Assert.False(agent.PathPending);
        Assert.InRange(w.LastSearchExpanded, 1, w.NodeLimit);
        Assert.Equal(NavigationPathStatus.Partial, agent.PathStatus);
        // The mover sets the destination again each frame while it has no path; each search gets it as near
        // as its node limit allows, until it stands on the shore with no path left.
        var goal = new Vector3(2400.5f, 130f, 200.5f);
        // The callback runs after each update, so the goal is set anew 1,800 times, over 60
        // simulated seconds.
        Run(w, 60 * 30, () => agent.SetDestination(goal));
        var settled = agent.Transform.Rotation;
        var at = agent.Transform.Position;
        // Another 3 s of the same repeated calls must leave the rotation exactly equal and the
        // position within 5 cm.
        Run(w, 90, () => agent.SetDestination(goal));
        Assert.False(agent.HasPath, "at the nearest reachable point the agent has no path left");
        Assert.Equal(settled, agent.Transform.Rotation);
        Assert.True(Vector3.Distance(at, agent.Transform.Position) < 0.05f);
        bool shore = false;
        // Looks for water in the 7 x 7 columns around the agent.
        for (int dz = -3; dz <= 3; dz++)
            for (int dx = -3; dx <= 3; dx++)
                shore |= data.ColumnTop((int)at.X + dx, (int)at.Z + dz) + 1 <= VoxelData.SeaLevel;
        Assert.True(shore, $"stands at the water's edge: {at}");
    }
}
