/*
 * Checks the link between a physics scene and the navigation grid: a surface component on a
 * terrain supplies the world, and engine steps carry changes into it. Colliders are placed before
 * the first step, after which the world is read and queried. A wall is then placed across a
 * walking agent's path and later removed, each time announced by a build event and followed by
 * steps before the grid is checked.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Packages.Building;
using Island.TestKit;
using Island.Voxel.Chunks;

namespace Island.Navigation.Tests;

/// <summary>The surface on a terrain in a physics scene: colliders become obstacles, building parts placed and removed rebuild the grid.</summary>
public sealed class SurfaceTests : IDisposable
{
    private readonly BackendWorld _scene = new();

    public SurfaceTests()
    {
        // The agent list and current world are static, so they are emptied before and after the
        // test to keep other tests' state out.
        NavigationMesh.AgentList.Clear();
        NavigationMesh.Current = null;
    }

    public void Dispose()
    {
        NavigationMesh.AgentList.Clear();
        NavigationMesh.Current = null;
        _scene.Dispose();
    }

    [Fact]
    public void Colliders_on_obstacle_layers_block_cells_and_building_parts_rebuild_the_grid_when_placed_and_removed()
    {
        var terrainObject = new SceneObject("Terrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.Data = NavigationTest.Patch();
        var surface = terrainObject.AddComponent<NavigationSurface>();
        // The three blocks have the same size and differ in layer and trigger flag, which are what
        // decides whether a cell is blocked.
        _scene.Block(new Vector3(5f, 140f, 5f), new Vector3(6f, 142f, 6f), "Rock", layer: 18);
        _scene.Block(new Vector3(8f, 140f, 5f), new Vector3(9f, 142f, 6f), "Sign", layer: 0);
        _scene.Block(new Vector3(11f, 140f, 5f), new Vector3(12f, 142f, 6f), "Zone", layer: 17, trigger: true);
        _scene.GameEngine.Step(1);
        var world = surface.World!;
        Assert.Same(world, NavigationMesh.Current);
        Assert.False(world.IsWalkable(new Vector3(5.5f, 140f, 5.5f), 0), "a rock on layer 18 is an obstacle");
        Assert.True(world.IsWalkable(new Vector3(8.5f, 140f, 5.5f), 0), "layer 0 is not an obstacle layer");
        Assert.True(world.IsWalkable(new Vector3(11.5f, 140f, 5.5f), 0), "triggers are not obstacles");

        var agent = new SceneObject("Walker");
        agent.Transform.Position = new Vector3(2.5f, 140f, 15.5f);
        var walker = agent.AddComponent<NavigationAgent>();
        walker.SetDestination(new Vector3(12.5f, 140f, 15.5f));
        _scene.GameEngine.Step(1);
        // Kept to compare by reference later; the destination is not set again, so a different
        // object means the agent got a new path by itself.
        var before = walker.Path!;

        var part = new SceneObject("Wall") { Layer = PartBehaviour.BuildingLayer };
        var behaviour = part.AddComponent<PartBehaviour>();
        part.Transform.Position = new Vector3(7.5f, 140f, 15.5f);
        var box = part.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.5f, 0f);
        // With its centre at x 7.5, z 15.5 the wall covers z 11.5 to 19.5 and so cuts the straight
        // way from x 2.5 to 12.5.
        box.Size = new Vector3(0.3f, 3f, 8f);
        // Raised after the position and box are set, so a listener finds the wall in its final
        // place.
        BuildEvents.RaisePartPlaced(behaviour, null);
        _scene.GameEngine.Step(3);
        Assert.False(world.IsWalkable(new Vector3(7.5f, 140f, 15.5f), 0));
        Assert.NotSame(before, walker.Path);
        // A straight path has two corners, its start and end; a detour needs more.
        Assert.True(walker.Path!.CornerCount > 2, "the new path goes round the wall");

        BuildEvents.RaisePartDestroyed(behaviour);
        SceneObject.Destroy(part);
        _scene.GameEngine.Step(3);
        Assert.True(world.IsWalkable(new Vector3(7.5f, 140f, 15.5f), 0));
    }
}
