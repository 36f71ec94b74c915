/*
 * Runs clusters over a VoxelTerrain that builds its chunks while the engine steps, to check
 * binding, plant heights, digging and the replay of plant seeds. ShownTerrain waits until the four
 * chunks are visible and idle, PlantGrid prepares a matching 2 x 2 creator, and the test then
 * creates the grid and raises OnLandLoaded. The chunks were generated before the clusters existed,
 * so binding itself has to show the contents. Chunk builds take real time, which is why StepUntil
 * waits by the clock and not by a frame count.
 */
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
    /// <summary>
    /// Fills entries 0 to 139 of each column with sand, so the top voxel has index 139 and the
    /// surface lies at height 140. The plant heights and the dig below depend on both numbers.
    /// </summary>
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
        // With the camera ignored and the focus fixed, the chunks shown depend only on the values
        // set here.
        terrain.FollowMainCamera = false;
        terrain.Focus = new Vector3(60f, 140f, 60f);
        terrain.ViewDistance = 3f;
        terrain.Data = data;
        return terrain;
    }

    // The 2 x 2 terrain with all four chunks shown and none building.
    private VoxelTerrain ShownTerrain()
    {
        var terrain = Terrain();
        // Visible chunks are not enough: a build still running or waiting could raise chunk events
        // in the middle of a test.
        StepUntil(() => terrain.VisibleChunks.Count == 4 && terrain.BuildsInFlight == 0 && terrain.BuildsWaiting == 0, "the chunks");
        return terrain;
    }

    // A plant grid of one cluster per chunk.
    private static ClustersCreator PlantGrid(VoxelTerrain terrain)
    {
        var creator = new SceneObject("Clusters").AddComponent<ClustersCreator>();
        creator.VoxelTerrainObject = terrain.GameObject;
        creator.NumberOfColumns = creator.NumberOfRows = 2;
        creator.Contents.cs_objectsTemplates.Add(PlantTemplate());
        return creator;
    }

    /// <summary>
    /// Tests the condition before the first step, so nothing advances if it already holds, and
    /// fails after ten real seconds. The short sleep gives chunk builds time to finish between
    /// frames.
    /// </summary>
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
        var terrain = ShownTerrain();

        var creator = PlantGrid(terrain);
        // Every draw 1: plant clusters, each plant at its cluster's corner.
        creator.createGrid(new ScriptedRandomSource(1u));
        Assert.Equal(4, creator.clustersList.Count);

        // Palms with fruit: yaw, palm, variant, scale, fruit, fruit variant.
        Rng.Source = new ScriptedRandomSource(0u, 0u, 0u, 0u, 1u, 0u);
        // The scripted source must be in place by now, because the palms' kinds are drawn when
        // binding makes the plants, not when the grid is created.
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
        // Height 139 is the top sand voxel, just below plants standing at 140. The check for a
        // positive result keeps a dig that missed from looking like plants that would not break.
        Assert.True(terrain.Alter(new VoxelCoordinate((int)p.X, 139, (int)p.Z, FaceDirection.Up), dig: true) > 0);
        StepUntil(() => plants.All(v => v.wasDestroyed), "the palms to break");
        Assert.All(plants, v => Assert.Null(v.plantInstance));
        // The ten palms of this cluster leave three loose items each, recognised by having no
        // parent.
        Assert.Equal(30, GameEngine.FindAllOfType<PlaceObject>(false).Count(i => i.Transform.Parent == null));

        Step(23f); // 20 s, then 1.4 s of blinking (each wait ends on a frame)
        Assert.DoesNotContain(GameEngine.FindAllOfType<PlaceObject>(false), i => i.Transform.Parent == null);
    }

    [Fact]
    public void A_grid_bound_a_share_a_frame_shows_each_visible_chunk_at_its_binding_and_ends_as_one_bound_at_once()
    {
        var terrain = ShownTerrain();
        var creator = PlantGrid(terrain);
        // Without a plant seed the kinds would come from the shared generator, which each run
        // below finds in a different state, and the runs could not be compared.
        creator.plantRandomSeed = 7;

        (string Shown, string Plants) Bound(int perFrame, bool raiseTwice)
        {
            // For four clusters, 400 a frame binds them all at once, while 1 spreads the binding
            // over several frames.
            creator.bindsPerFrame = perFrame;
            creator.createGrid(new XoshiroSource(IslandContentSeed));
            var subscribers = creator.clustersList.Select(c => c.GetComponent<ClusterSubscriber>()!).ToList();
            EventHub.Execute(HubEvents.OnLandLoaded);
            var shown = new List<int>();
            for (int frame = 0; frame < 5; frame++)
            {
                // Counted before the step, so the first number is what the event bound by itself:
                // 4 in one case, 1 in the other.
                shown.Add(subscribers.Count(s => s.cs_ObjectsGroup!.ActiveSelf));
                // The second event and the step after it take the count from 2 to 4, where a
                // single event would reach 3.
                if (raiseTwice && frame == 1) EventHub.Execute(HubEvents.OnLandLoaded);
                GameEngine.Step(1, 0.02f);
            }
            // Binding must be over by now, and one listener on each chunk shows that no cluster
            // subscribed twice.
            Assert.False(creator.Binding);
            Assert.All(subscribers, s => Assert.Equal(1, EventHub.ListenerCount(HubEvents.OnChunkGenerated, s.cs_ChankObject)));
            var plants = subscribers.SelectMany(s => s.cs_ObjectsGroup!.GetComponentsInChildren<Vegetation>());
            return (string.Join(" ", shown), string.Join(",", plants.Select(v => $"{v.Kind}{v.randomScale}{v.Transform.Position}")));
        }

        var once = Bound(400, raiseTwice: false);
        Assert.Equal("4 4 4 4 4", once.Shown);
        Assert.Equal(("1 2 3 4 4", once.Plants), Bound(1, raiseTwice: false));
        // Raised again while the grid binds: what is bound stays bound once, the rest still follow.
        Assert.Equal(("1 2 4 4 4", once.Plants), Bound(1, raiseTwice: true));
    }

    [Fact]
    public void With_a_plant_seed_the_kinds_replay_whatever_the_shared_generator_drew_before_the_chunks_showed()
    {
        // The chunks stream in at frames no run repeats, with other draws from the shared generator between.
        var terrain = ShownTerrain();
        var creator = PlantGrid(terrain);

        string Grown(int? plantSeed, int sharedSeed, int drawsBefore)
        {
            creator.plantRandomSeed = plantSeed;
            // The same grid seed each time leaves the plant seed and the shared generator as the
            // only sources of difference.
            creator.createGrid(new XoshiroSource(IslandContentSeed));
            Rng.Source = new XoshiroSource(sharedSeed);
            // Discarded draws move the shared generator on before any plant is made.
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
        // The shared generator is as in the first run, so the difference must come from the plant
        // seed.
        Assert.NotEqual(first, Grown(8, sharedSeed: 1, drawsBefore: 0));
        // Without a plant seed the kinds follow the shared generator, as before.
        Assert.NotEqual(Grown(null, sharedSeed: 1, drawsBefore: 0), Grown(null, sharedSeed: 99, drawsBefore: 13));
    }

    /// <summary>
    /// Seeds the grid's rolls and so decides which clusters have plants. Another value can upset
    /// the checks that expect both palms and ferns.
    /// </summary>
    private const int IslandContentSeed = 24_122;
}
