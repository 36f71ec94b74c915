using System.Diagnostics;
using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Game.World;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.Tests.Population;

/// <summary>The clusters over a real streamed voxel terrain: binding to visible chunks, placement, digging.</summary>
public sealed class ClustersOnTerrainTests : PopulationWorld
{
    private VoxelTerrain Terrain()
    {
        var data = VoxelData.Empty(2, 2);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        column[..140].Fill(LandType.Sand);
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
                data.WriteColumn(x, z, column);
        var root = new SceneObject("VoxelTerrain");
        var terrain = root.AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.Focus = new Vector3(60f, 140f, 60f);
        terrain.ViewDistance = 3f;
        terrain.Data = data;
        return terrain;
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "timed out waiting for " + what);
            GameEngine.Step(1, 0.02f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Clusters_bound_to_visible_chunks_show_at_once_stand_on_the_sand_and_digging_under_palms_breaks_them()
    {
        var terrain = Terrain();
        StepUntil(() => terrain.VisibleChunks.Count == 4 && terrain.BuildsInFlight == 0 && terrain.BuildsWaiting == 0, "the chunks");

        var creator = new SceneObject("Clusters").AddComponent<ClustersCreator>();
        creator.VoxelTerrainObject = terrain.GameObject;
        creator.NumberOfColumns = creator.NumberOfRows = 2;
        creator.Contents.cs_objectsTemplates.Add(PlantTemplate());
        // Every draw 1: plant clusters, each plant at its cluster's corner.
        creator.createGrid(new ScriptedRandomSource(1u));
        Assert.Equal(4, creator.clustersList.Count);

        // Palms with fruit: yaw, palm, variant, scale, fruit, fruit variant.
        Rng.Source = new ScriptedRandomSource(0u, 0u, 0u, 0u, 1u, 0u);
        EventHub.Execute(HubEvents.OnLandLoaded);
        GameEngine.Step(1, 0.02f);
        var first = creator.clustersList[0].GetComponent<ClusterSubscriber>()!;
        Assert.True(first.cs_ObjectsGroup!.ActiveSelf);
        var plants = first.cs_ObjectsGroup.GetComponentsInChildren<Vegetation>();
        Assert.Equal(10, plants.Length);
        Assert.All(plants, v => Assert.Equal(140f, v.Transform.Position.Y, 3));
        Assert.All(plants, v => Assert.Equal(("palm", true), (v.Kind, v.fruitInstance != null)));

        // Two voxels of sand dug away under them.
        terrain.Brush = Brush.Cube(1);
        var p = plants[0].Transform.Position;
        Assert.True(terrain.Alter(new VoxelCoordinate((int)p.X, 139, (int)p.Z, FaceDirection.Up), dig: true) > 0);
        StepUntil(() => plants.All(v => v.wasDestroyed), "the palms to break");
        Assert.All(plants, v => Assert.Null(v.plantInstance));
        Assert.Equal(30, GameEngine.FindAllOfType<PlaceObject>(false).Count(i => i.Transform.Parent == null));

        Step(23f); // 20 s, then 1.4 s of blinking (each wait ends on a frame)
        Assert.DoesNotContain(GameEngine.FindAllOfType<PlaceObject>(false), i => i.Transform.Parent == null);
    }

    [Fact]
    public void With_a_plant_seed_the_kinds_replay_whatever_the_shared_generator_drew_before_the_chunks_showed()
    {
        // The chunks stream in at frames no run repeats, with other draws from the shared generator between.
        var terrain = Terrain();
        StepUntil(() => terrain.VisibleChunks.Count == 4 && terrain.BuildsInFlight == 0 && terrain.BuildsWaiting == 0, "the chunks");
        var creator = new SceneObject("Clusters").AddComponent<ClustersCreator>();
        creator.VoxelTerrainObject = terrain.GameObject;
        creator.NumberOfColumns = creator.NumberOfRows = 2;
        creator.Contents.cs_objectsTemplates.Add(PlantTemplate());

        string Grown(int? plantSeed, int sharedSeed, int drawsBefore)
        {
            creator.plantRandomSeed = plantSeed;
            creator.createGrid(new XoshiroSource(IslandContentSeed));
            Rng.Source = new XoshiroSource(sharedSeed);
            for (int i = 0; i < drawsBefore; i++) _ = Rng.Value;
            EventHub.Execute(HubEvents.OnLandLoaded);
            GameEngine.Step(1, 0.02f);
            var plants = creator.clustersList.SelectMany(c => c.GetComponent<ClusterSubscriber>()!.cs_ObjectsGroup!.GetComponentsInChildren<Vegetation>());
            return string.Join(",", plants.Select(v => $"{v.Kind}{(v.fruitInstance != null ? "+" : "")}{v.randomScale}"));
        }

        string first = Grown(7, sharedSeed: 1, drawsBefore: 0);
        Assert.Equal(first, Grown(7, sharedSeed: 99, drawsBefore: 13));
        Assert.Contains("palm", first);
        Assert.Contains("fern", first); // each plant its own stream: not one draw repeated for all
        Assert.NotEqual(first, Grown(8, sharedSeed: 1, drawsBefore: 0));
        // Without a plant seed the kinds follow the shared generator, as before.
        Assert.NotEqual(Grown(null, sharedSeed: 1, drawsBefore: 0), Grown(null, sharedSeed: 99, drawsBefore: 13));
    }

    private const int IslandContentSeed = 24_122;
}
