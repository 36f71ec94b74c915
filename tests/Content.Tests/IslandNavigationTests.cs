using System.Numerics;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Host;
using Island.Navigation;
using Island.Voxel;

namespace Island.Content.Tests;

/// <summary>The Game scene's island navigation: obstacles from the scene's colliders and the wildlife walking on it.</summary>
public sealed class IslandNavigationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-navigation-").FullName;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly string _previousData = DataFolder.Path;

    public IslandNavigationTests()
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
    public void The_island_grid_holds_the_scene_obstacles_and_the_wildlife_walks_on_it()
    {
        EventHub.Reset();
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), Seed = 5 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, GameScene.Name, out var host, out var error), error);
        var engine = host!.GameEngine;
        var surface = engine.FindFirstOfType<NavigationSurface>(false);
        Assert.NotNull(surface);
        Assert.Equal(GameManagers.TerrainObject, surface!.Name);

        // The animal spawner rides at the home clearing until a character comes: its animals walk there.
        var walked = new Dictionary<Island.Creatures.Core.TovikCreatureControl, (Vector3 Last, float Distance)>();
        for (int i = 0; i < 300 * 30 && !walked.Values.Any(w => w.Distance > 3f); i++)
        {
            host.Frame(1f / 30f);
            foreach (var c in engine.FindAllOfType<Island.Creatures.Core.TovikCreatureControl>(false))
            {
                var p = c.Transform.Position;
                walked[c] = walked.TryGetValue(c, out var w) ? (p, w.Distance + Vector3.Distance(p, w.Last)) : (p, 0f);
            }
        }
        var world = surface.World;
        Assert.NotNull(world);
        Assert.Same(world, NavigationMesh.Current);
        var home = IslandGenerator.HomePosition;
        // The bed is written into the grid from its collider; the home chest, hidden until the first
        // day/night switch has passed, is not in the way.
        Assert.False(world!.IsWalkable(home + GameManagers.BedOffset, 0));
        Assert.True(world.IsWalkable(home + new Vector3(HomeSupplies.ChestOffset.X, 0f, HomeSupplies.ChestOffset.Y), 0));
        Assert.NotEmpty(walked);
        Assert.Contains(walked.Values, w => w.Distance > 3f);
        foreach (var (c, w) in walked)
            if (c.IsAlive && c.GameObject.ActiveInHierarchy)
                Assert.True(world.IsWalkable(w.Last, 0) || w.Last.Y < VoxelData.SeaLevel, $"{c.Name} stands off the walkable ground at {w.Last}");
        host.Finish();
    }
}
