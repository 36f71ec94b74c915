/*
 * Runs the game scene headless from a temporary data folder, then checks that what it has placed
 * agrees: vegetation clusters with visible chunks, plants with terrain height, and the night spawn
 * point, animal spawner and bed with their expected switches. The fact writes the preferences,
 * creates the host, steps frames until its two static helpers report enough, and only then reads
 * the scene. Data folder path, preference store and event hub are static state, so Dispose puts
 * the path back and resets the other two.
 */
using Island.Content;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Host;
using Island.Game.World;
using Island.Voxel.Chunks;

namespace Island.Content.Tests;

/// <summary>The island's population in the real game scene, run headless from a data folder whose tutorial is done.</summary>
public sealed class IslandPopulationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-population-").FullName;
    private readonly string _previousData = DataFolder.Path;

    public void Dispose()
    {
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        EventHub.Reset();
        // A file still held open makes the delete throw; swallowing that keeps a leftover folder
        // from failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_game_scene_shows_clusters_only_on_visible_chunks_with_plants_on_the_surface_and_one_land_animal_spawner_on()
    {
        // The preferences must be on disk before the host is created, since the host gets this
        // same folder as its data folder.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName),
            """{ "defaultSettings": { "i": 1 }, "showHelpOnce": { "i": 1 }, "introOnce": { "i": 1 }, "VtHours": { "i": 10 } }""");
        EventHub.Reset();
        var options = new HostOptions { Headless = true, DataDir = _dir, Seed = 3 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, GameScene.Name, out var host, out var error), error);
        var engine = host!.GameEngine;
        // 25 s of play, then more until the chunks around home are shown and an animal has been rolled: the chunks
        // are built on workers and the start-up load waits in real time, so a busy machine needs more frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The first 750 frames run unconditionally. After them the loop goes on only while fewer
        // than 9 clusters are shown or no animal is on, and gives up once 40 s have passed since
        // the clock started; the asserts below then report what is missing.
        for (int i = 0; i < 30 * 25 || ((Shown(engine) < 9 || !AnimalOn(engine)) && clock.Elapsed.TotalSeconds < 40); i++)
        {
            host.Frame(1f / 30f);
            Thread.Sleep(1);
        }

        var clusters = engine.FindAllOfType<ClusterSubscriber>(true);
        Assert.Equal(1600, clusters.Length);
        // Equality checks both directions: a visible chunk must show its group, and a cluster with
        // no chunk must hide it.
        Assert.All(clusters, c => Assert.Equal(c.cs_chunk != null && c.cs_chunk.IsVisible, c.cs_ObjectsGroup!.ActiveSelf));
        var shown = clusters.Where(c => c.cs_ObjectsGroup!.ActiveSelf).ToList();
        Assert.InRange(shown.Count, 9, 200);

        var terrain = engine.FindAllOfType<VoxelTerrain>(false).Single();
        var plants = shown.SelectMany(c => c.cs_ObjectsGroup!.GetComponentsInChildren<Vegetation>()).ToList();
        Assert.True(plants.Count > 50, $"{plants.Count} plants shown");
        Assert.All(plants, v => Assert.NotEqual("none", v.Kind));
        Assert.All(plants, v => Assert.Equal(terrain.Data!.HeightAt(v.Transform.Position.X, v.Transform.Position.Z), v.Transform.Position.Y, 2));
        Assert.Contains(plants, v => v.fruitInstance != null);

        Assert.Equal("CreatureRegister", engine.FindAllOfType<Island.Creatures.Core.TovikCreatureRegister>(true).Single().GameObject.Name);
        var night = engine.FindAllOfType<NightSpawnPoint>(false).Single();
        Assert.Same(night, engine.FindAllOfType<EnvironmentManager>(false).Single().nightSpawnPoint);
        Assert.False(night.NightSpawnTrigger!.ActiveSelf);
        var animals = engine.FindAllOfType<AnimalsSpawnPoint>(false).Single();
        Assert.True(animals.aboveSand);
        Assert.Single(animals.Spawners, s => s!.ActiveSelf);
        // Together with the single active spawner above, this places that one among the first six.
        Assert.Contains(animals.Spawners.Take(6), s => s!.ActiveSelf);
        var bed = engine.FindAllOfType<PositionBed>(false).Single();
        Assert.False(bed.Trigger!.ActiveSelf); // nothing raises "UpdateBedTrigger"
        Assert.True(bed.Transform.Find("SleepZone")!.GameObject.ActiveSelf);
        host.Finish();
    }

    private static bool AnimalOn(GameEngine engine) =>
        engine.FindAllOfType<AnimalsSpawnPoint>(false).Any(a => a.Spawners.Any(s => s != null && s.ActiveSelf));

    private static int Shown(GameEngine engine) =>
        engine.FindAllOfType<ClusterSubscriber>(false).Count(c => c.cs_ObjectsGroup != null && c.cs_ObjectsGroup.ActiveSelf);
}
