/*
 * Checks how ClustersCreator lays out its grid, what each random roll puts into a cluster, and how
 * a cluster's contents come and go with its terrain chunk. Creator prepares the templates, and the
 * test picks the random source: a seeded XoshiroSource for mixes and repeatability, a
 * ScriptedRandomSource to force one roll. Tests of binding follow a fixed order: create the grid,
 * bind the clusters to chunks through OnLandLoaded or SubscribeClusters, then raise chunk events
 * to show, hide or place the contents.
 */
using System.Numerics;
using Island.Engine;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Game.World;
using Island.Voxel.Chunks;

namespace Island.Game.Tests.Population;

public sealed class ClusterGridTests : PopulationWorld
{
    /// <summary>
    /// Fills four template lists with one entry each and then runs the contents callback, so a test
    /// can still clear a list or change the counts. No grid exists until createGrid or
    /// CreateColumns is called. Without a root the terrain object has no chunk children, which is
    /// enough for tests that never bind.
    /// </summary>
    private ClustersCreator Creator(SceneObject? root = null, Action<ClusterContents>? contents = null)
    {
        var creator = new SceneObject("Clusters").AddComponent<ClustersCreator>();
        creator.VoxelTerrainObject = root ?? new SceneObject("VoxelTerrain");
        var c = creator.Contents;
        c.cs_objectsTemplates.Add(PlantTemplate());
        c.cs_rocksTemplates.Add(Template("Rock"));
        c.cs_enemiesTemplates.Add(Template("Enemy"));
        c.cs_dinamycObjectsTemplates.Add(Template("Barrel"));
        contents?.Invoke(c);
        return creator;
    }

    /// <summary>
    /// Copies the values out in list order, so they can still be compared after a later createGrid
    /// has replaced the clusters.
    /// </summary>
    private static List<(string Name, int Roll, int Plants)> Rolls(ClustersCreator creator) =>
        creator.clustersList.Select(o => o.GetComponent<ClusterSubscriber>()!).Select(s => (s.Name, s.cs_random, s.PlannedPlants)).ToList();

    [Fact]
    public void The_default_grid_is_1600_named_clusters_over_the_chunks_with_the_rolled_mix_and_the_same_grid_every_time()
    {
        // The extra claims the cluster of the cell it names, which then carries the roll -1 and
        // plans no plants or rock.
        var extra = new SceneObject("Wreck").AddComponent<ClusterExtra>();
        extra.clusterToGroupWith = "TerrainCell 5,6";
        // Kept to check that createGrid, which is given a source of its own, leaves the shared
        // generator in place.
        var shared = Rng.Source;
        var creator = Creator();
        creator.cs_clusterExtra.Add(extra);
        creator.createGrid(new XoshiroSource(11));

        Assert.Same(shared, Rng.Source);
        Assert.Equal(1600, creator.clustersList.Count);
        var c37 = creator.clustersList.Single(o => o.Name == "Cluster 3,7");
        // Positions step by 120 from 60: 60 + 3 * 120 = 420 and 60 + 7 * 120 = 900. The last
        // cluster has index 39 on both axes, 60 + 39 * 120 = 4740, which fits 40 * 40 = 1600
        // clusters.
        Assert.Equal(new Vector3(420f, 0f, 900f), c37.Transform.Position);
        Assert.Equal("TerrainCell 3,7", c37.GetComponent<ClusterSubscriber>()!.cs_chankToSubscribe);
        Assert.Equal(new Vector3(4740f, 0f, 4740f), creator.clustersList[^1].Transform.Position);

        var subs = creator.clustersList.Select(o => o.GetComponent<ClusterSubscriber>()!).ToList();
        var wreck = subs.Single(s => s.cs_chankToSubscribe == "TerrainCell 5,6");
        Assert.Equal((-1, 0, false), (wreck.cs_random, wreck.PlannedPlants, wreck.HasRock));
        var rolled = subs.Where(s => s != wreck).ToList();
        // Roll 0 brings an enemy and no plants. The other rolls bring ten plants, with a rock
        // added on 2 and a dynamic object on 3.
        Assert.All(rolled, s => Assert.Equal(s.cs_random == 0 ? 0 : 10, s.PlannedPlants));
        Assert.All(rolled, s => Assert.Equal(s.cs_random == 0, s.HasEnemy));
        Assert.All(rolled, s => Assert.Equal(s.cs_random == 2, s.HasRock));
        Assert.All(rolled, s => Assert.Equal(s.cs_random == 3, s.HasDynamicObject));
        // Five equally likely rolls over about 1600 clusters average 320 each. The margin of 70
        // leaves room for chance but would show a skewed mix, and the fixed seed keeps the result
        // the same from run to run.
        for (int roll = 0; roll < 5; roll++)
        {
            int n = rolled.Count(s => s.cs_random == roll);
            Assert.InRange(n, 320 - 70, 320 + 70);
        }
        // Rolling only plans the contents; nothing is made while no chunk has been shown.
        Assert.All(rolled, s => Assert.False(s.IsPopulated));

        var first = Rolls(creator);
        // A second call replaces the grid rather than adding to it, so the count stays at 1600.
        creator.createGrid(new XoshiroSource(11));
        Assert.Equal(1600, creator.clustersList.Count);
        Assert.Equal(first, Rolls(creator));
    }

    [Fact]
    public void A_grid_built_a_few_columns_at_a_time_from_one_source_is_the_grid_built_at_once()
    {
        static List<(string, Vector3, int, int, bool, bool)> Grid(ClustersCreator c) => c.clustersList
            .Select(o => (o.Name, o.Transform.Position, o.GetComponent<ClusterSubscriber>()!))
            .Select(x => (x.Name, x.Position, x.Item3.cs_random, x.Item3.PlannedPlants, x.Item3.HasRock, x.Item3.HasEnemy)).ToList();
        var whole = Creator();
        whole.NumberOfColumns = whole.NumberOfRows = 12;
        whole.createGrid(new XoshiroSource(11));
        var expected = Grid(whole);
        // The order in which the engine finds the clusters is recorded too, so a grid built in
        // parts must also create them in the same sequence.
        var names = GameEngine.FindAllOfType<ClusterSubscriber>(true).Select(s => s.Name).ToList();
        whole.deleteGrid();
        // Lets the deletion finish, so that the later search does not find the first grid's
        // clusters as well.
        GameEngine.Step(1);

        var parts = Creator();
        parts.NumberOfColumns = parts.NumberOfRows = 12;
        var shared = Rng.Source;
        // One source runs through all the parts, each going on where the last stopped. A new
        // source for each part would repeat the first draws.
        var random = new XoshiroSource(11);
        // Parts of any size, the last one running past the end; the shared generator is drawn from between them.
        foreach (var (from, to) in new[] { (0, 5), (5, 6), (6, 20) })
        {
            // The start column is included and the end column is not: (0, 5) and (5, 6) meet at
            // column 5 without overlap, and the 20 is cut to the grid's 12.
            parts.CreateColumns(random, from, to);
            Assert.Same(shared, Rng.Source);
            // This draw would alter the later columns if they took anything from the shared
            // generator.
            _ = Rng.Range(0, 100);
        }

        Assert.Equal(expected, Grid(parts));
        Assert.Equal(names, GameEngine.FindAllOfType<ClusterSubscriber>(true).Select(s => s.Name).ToList());
    }

    /// <summary>
    /// cs_toGenerate is the number of possible rolls, so 6 allows 0 to 5. The plant count starts at
    /// ten and stays below cs_objectsNumber, so 15 gives 10 to 14.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 10, 10, 0)]   // the empty range gives exactly ten
    [InlineData(5, 15, 10, 14, 0)]
    [InlineData(6, 10, 10, 10, 1)]   // a roll of 5 makes nothing and its cluster goes
    public void Plant_counts_follow_the_upper_bound_and_unused_clusters_remove_themselves(int toGenerate, int objectsNumber, int min, int max, int removed)
    {
        var creator = Creator(contents: c => { c.cs_toGenerate = toGenerate; c.cs_objectsNumber = objectsNumber; });
        creator.NumberOfColumns = creator.NumberOfRows = 12;
        creator.createGrid(new XoshiroSource(3));

        var subs = creator.clustersList.Select(o => o.GetComponent<ClusterSubscriber>()!).ToList();
        Assert.All(subs.Where(s => s.cs_random != 0), s => Assert.InRange(s.PlannedPlants, min, max));
        // Seeing the highest count shows that the bound is not one too low; the range check alone
        // would pass without it.
        if (max > min) Assert.Contains(subs, s => s.PlannedPlants == max);
        // The removed value serves only as a flag: 1 means that some of the 144 clusters are gone,
        // not exactly one.
        Assert.Equal(removed > 0, subs.Count < 144);
        // A cluster that removes itself must leave both the creator's list and the engine, or the
        // two counts would differ.
        Assert.Equal(creator.clustersList.Count, GameEngine.FindAllOfType<ClusterSubscriber>(true).Length);
    }

    [Fact]
    public void Missing_template_lists_are_skipped_with_one_warning_each()
    {
        // The lists are emptied, not null. Many of the 100 clusters can roll a missing kind, so a
        // count of one shows that the warning is not repeated for each cluster.
        var creator = Creator(contents: c => { c.cs_rocksTemplates.Clear(); c.cs_enemiesTemplates.Clear(); });
        creator.NumberOfColumns = creator.NumberOfRows = 10;
        creator.createGrid(new XoshiroSource(5));
        Assert.DoesNotContain(creator.clustersList, o => o.GetComponent<ClusterSubscriber>()!.HasRock);
        Assert.Equal(1, Warnings.Count(w => w.Contains("no rock template")));
        Assert.Equal(1, Warnings.Count(w => w.Contains("no enemy respawner template")));
    }

    [Fact]
    public void A_bound_cluster_follows_its_chunk_and_its_rock_stays_behind()
    {
        var root = new SceneObject("VoxelTerrain");
        // The cluster finds its chunk by name below the terrain root, so this name must match the
        // cs_chankToSubscribe of cell 0,0.
        var chunk = new SceneObject("TerrainCell 0,0");
        chunk.Transform.SetParent(root.Transform, false);
        chunk.AddComponent<VoxelChunk>();
        var creator = Creator(root);
        creator.NumberOfColumns = creator.NumberOfRows = 1;
        // Every draw 2: the rock-and-plants cluster.
        creator.createGrid(new ScriptedRandomSource(2));
        var cluster = creator.clustersList.Single().GetComponent<ClusterSubscriber>()!;
        Assert.True(cluster.HasRock);
        GameEngine.Step(1);
        Assert.False(cluster.cs_ObjectsGroup!.ActiveSelf);

        // This event only binds the cluster. Its chunk has not been generated yet, so the group
        // stays hidden and empty until the chunk's own event.
        EventHub.Execute(HubEvents.OnLandLoaded);
        Assert.Same(chunk, cluster.cs_ChankObject);
        Assert.False(cluster.cs_ObjectsGroup.ActiveSelf);
        Assert.Equal(0, cluster.cs_ObjectsGroup.Transform.ChildCount);

        EventHub.Execute(chunk, VoxelTerrain.ChunkGeneratedEvent);
        Assert.True(cluster.cs_ObjectsGroup.ActiveSelf);
        Assert.Equal(10, cluster.cs_ObjectsGroup.GetComponentsInChildren<Vegetation>().Length);
        var rock = cluster.RockInstance!;
        // Having no parent, the rock is not switched off with the group. The next showing must
        // therefore find this same rock and not make a second one.
        Assert.Null(rock.Transform.Parent);

        EventHub.Execute(chunk, VoxelTerrain.ChunkRemovedEvent);
        Assert.False(cluster.cs_ObjectsGroup.ActiveSelf);
        Assert.True(rock.ActiveInHierarchy);
        // A hidden cluster keeps no plants: they are made again at the next showing.
        Assert.Empty(cluster.cs_ObjectsGroup.GetComponentsInChildren<Vegetation>(includeInactive: true));

        EventHub.Execute(chunk, VoxelTerrain.ChunkGeneratedEvent);
        Assert.Equal(10, cluster.cs_ObjectsGroup.GetComponentsInChildren<Vegetation>().Length);
        Assert.Same(rock, cluster.RockInstance);

        // The chunk's object pass places the plants on the surface below.
        Land(140f); // the scripted draws put every plant at the cluster's corner, (0, 0)
        EventHub.Execute(chunk, VoxelTerrain.ChunkChangedEvent);
        GameEngine.Step(1);
        Assert.All(cluster.cs_ObjectsGroup.GetComponentsInChildren<Vegetation>(), v => Assert.Equal(140f, v.Transform.Position.Y, 3));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_hidden_cluster_keeps_its_spawner_parked_and_each_plant_goes_on_with_its_own_generator()
    {
        (ClusterSubscriber Cluster, SceneObject Chunk) Shown(string name, uint roll, int? plantSeed)
        {
            // Two grids stand side by side here and both chunks are called TerrainCell 0,0, so
            // each cluster has to search below its own root.
            var root = new SceneObject(name);
            var chunk = new SceneObject("TerrainCell 0,0");
            chunk.Transform.SetParent(root.Transform, false);
            chunk.AddComponent<VoxelChunk>();
            var creator = Creator(root);
            creator.NumberOfColumns = creator.NumberOfRows = 1;
            creator.plantRandomSeed = plantSeed;
            creator.createGrid(new ScriptedRandomSource(roll));
            var cluster = creator.clustersList.Single().GetComponent<ClusterSubscriber>()!;
            // Binds this cluster alone. Raising OnLandLoaded for the second grid would reach the
            // first one too.
            cluster.SubscribeClusters();
            EventHub.Execute(chunk, VoxelTerrain.ChunkGeneratedEvent);
            return (cluster, chunk);
        }

        // Every draw 0: the enemy respawner's cluster.
        var (enemy, enemyChunk) = Shown("Terrain A", 0u, null);
        Assert.Equal(1, enemy.cs_ObjectsGroup!.Transform.ChildCount);
        var spawner = enemy.cs_ObjectsGroup.Transform.GetChild(0).GameObject;
        EventHub.Execute(enemyChunk, VoxelTerrain.ChunkRemovedEvent);
        // The spawner outlives the hiding as the same child of the group, unlike plants, so the
        // next showing has nothing to add.
        Assert.Same(enemy.cs_ObjectsGroup.Transform, spawner.Transform.Parent);
        EventHub.Execute(enemyChunk, VoxelTerrain.ChunkGeneratedEvent);
        Assert.Equal(1, enemy.cs_ObjectsGroup.Transform.ChildCount);
        Assert.Same(spawner, enemy.cs_ObjectsGroup.Transform.GetChild(0).GameObject);

        var (plants, plantChunk) = Shown("Terrain B", 2u, 7);
        var first = plants.cs_ObjectsGroup!.GetComponentsInChildren<Vegetation>();
        // The generators are kept here because hiding destroys the plants. The new plants must
        // receive the same objects in the same order, so that each continues its stream instead of
        // starting over from the seed.
        var generators = first.Select(v => v.random).ToList();
        Assert.All(generators, Assert.NotNull);
        EventHub.Execute(plantChunk, VoxelTerrain.ChunkRemovedEvent);
        Assert.All(first, v => Assert.False(EngineObject.Exists(v)));
        EventHub.Execute(plantChunk, VoxelTerrain.ChunkGeneratedEvent);
        var again = plants.cs_ObjectsGroup.GetComponentsInChildren<Vegetation>();
        Assert.Equal(generators.Count, again.Length);
        for (int k = 0; k < again.Length; k++) Assert.Same(generators[k], again[k].random);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_grid_binds_all_its_clusters_through_one_listener_and_a_lone_cluster_binds_itself()
    {
        var root = new SceneObject("VoxelTerrain");
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var cell = new SceneObject("TerrainCell " + i + "," + j);
                cell.Transform.SetParent(root.Transform, false);
                cell.AddComponent<VoxelChunk>();
            }
        var creator = Creator(root);
        creator.NumberOfColumns = creator.NumberOfRows = 3;
        creator.createGrid(new ScriptedRandomSource(1));
        // Made without a creator, so it has to listen for OnLandLoaded itself. It shares cell 2,2
        // with a cluster of the grid.
        var lone = new SceneObject("Lone cluster").AddComponent<ClusterSubscriber>();
        lone.cs_VoxelTerrainObject = root;
        lone.cs_chankToSubscribe = "TerrainCell 2,2";
        // Nine clusters, two listeners: thousands of clusters would otherwise each leave the event's list as it runs.
        Assert.Equal(9, creator.clustersList.Count);
        Assert.Equal(2, EventHub.ListenerCount(HubEvents.OnLandLoaded));

        EventHub.Execute(HubEvents.OnLandLoaded);
        Assert.All(creator.clustersList.Select(o => o.GetComponent<ClusterSubscriber>()!),
            s => Assert.Equal(s.cs_chankToSubscribe, s.cs_ChankObject!.Name));
        Assert.Equal("TerrainCell 2,2", lone.cs_ChankObject!.Name);
        // Each binds once; the grid goes on listening for the clusters a later grid makes.
        Assert.Equal(1, EventHub.ListenerCount(HubEvents.OnLandLoaded));
        var bound = creator.clustersList[0].GetComponent<ClusterSubscriber>()!;
        var chunk = bound.cs_ChankObject!;
        // Taken before the event is raised again; a higher count afterwards would mean that the
        // cluster had subscribed twice and would react twice to one chunk event.
        int listeners = EventHub.ListenerCount(HubEvents.OnChunkGenerated, chunk);
        EventHub.Execute(HubEvents.OnLandLoaded);
        Assert.Equal(listeners, EventHub.ListenerCount(HubEvents.OnChunkGenerated, chunk));
        // The grid's cluster and the lone one both listen to cell 2,2, and neither displaces the
        // other.
        Assert.Equal(2, EventHub.ListenerCount(HubEvents.OnChunkGenerated, lone.cs_ChankObject));
    }
}
