/*
 * Plays the Game scene headless for 20 simulated seconds and checks that the demo walkers reach
 * their goals by going around obstacles. The constructor and Dispose bracket the test, because the
 * log sink, data folder, preferences, event hub and current navigation mesh are static and would
 * carry over into later tests. The test notes where the walkers stand, steps the host while adding
 * up the distance each one covers, then probes the navigation grid and compares path lengths with
 * straight lines.
 */
using System.Numerics;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Host;
using Island.Navigation;
using Island.Voxel;

namespace Island.Content.Tests;

/// <summary>The Game scene's island navigation: obstacles from the scene's colliders and the demo walkers at the home clearing.</summary>
public sealed class NavigationDemoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-navigation-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink from before it is
    /// silenced.
    /// </summary>
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly string _previousData = DataFolder.Path;

    public NavigationDemoTests()
    {
        Log.Sink = (_, _) => { };
        // A game run by an earlier test may have left its navigation world behind.
        NavigationMesh.Current = null;
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        EventHub.Reset();
        NavigationMesh.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_demo_walkers_go_around_the_rocks_to_their_goals_on_the_loaded_island()
    {
        EventHub.Reset();
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), Seed = 5 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, GameScene.Name, out var host, out var error), error);
        var engine = host!.GameEngine;
        var surface = engine.FindFirstOfType<NavigationSurface>(false);
        Assert.NotNull(surface);
        Assert.Equal(GameManagers.TerrainObject, surface!.Name);
        var demo = engine.FindFirstOfType<NavigationDemo>(false)!;
        Assert.Equal(4, demo.Walks.Count);

        var starts = demo.Walks.Select(w => w.Agent.Transform.Position).ToArray();
        var walked = new float[starts.Length];
        // A copy, because the loop overwrites it while the starts are still needed at the end.
        var last = (Vector3[])starts.Clone();
        for (int i = 0; i < 20 * 30; i++)
        {
            host.Frame(1f / 30f);
            for (int k = 0; k < starts.Length; k++)
            {
                var p = demo.Walks[k].Agent.Transform.Position;
                // Summed frame by frame, since the distance from start to end would not show a
                // detour.
                walked[k] += Vector3.Distance(p, last[k]);
                last[k] = p;
            }
        }
        var world = surface.World;
        Assert.NotNull(world);
        Assert.Same(world, NavigationMesh.Current);
        var home = IslandGenerator.HomePosition;
        // The rocks and the bed are written into the grid from their colliders; the home chest, hidden
        // until the first day/night switch has passed, is not in the way.
        Assert.False(world!.IsWalkable(home + NavigationDemo.Offset + new Vector3(-1.6f, 0f, 1.2f), 0));
        Assert.False(world.IsWalkable(home + GameManagers.BedOffset, 0));
        Assert.True(world.IsWalkable(home + new Vector3(HomeSupplies.ChestOffset.X, 0f, HomeSupplies.ChestOffset.Y), 0));
        for (int k = 0; k < starts.Length; k++)
        {
            var (agent, goal) = demo.Walks[k];
            var p = agent.Transform.Position;
            // Measured on the ground plane, so a height difference between walker and goal does
            // not count.
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(goal.X, goal.Z)) <= agent.StoppingDistance + 0.05f, $"{agent.Name} ended at {p}, goal {goal}");
            // A goal 10 m away needs more than 10.5 m of walking to count as a detour.
            Assert.True(walked[k] > Vector3.Distance(starts[k], goal) + 0.5f, $"{agent.Name} went straight through: {walked[k]} m");
        }
        host.Finish();
    }
}
