using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Content.Items;
using Island.Content.Population;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Events;
using Island.Game.Management;
using Island.Game.World;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Bench;

/// <summary>The island's population: building and binding the 1,600 clusters, and showing one chunk's group.</summary>
[MemoryDiagnoser]
public class PopulationBench
{
    private GameEngine _engine = null!;
    private ClustersCreator _creator = null!;
    private ClusterSubscriber _shown = null!;
    private SceneObject _chunk = null!;
    private Vegetation[] _plants = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        SimulationBackend.Install(_engine);
        Log.Sink = static (_, _) => { };
        var terrain = new SceneObject("VoxelTerrain").AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.Data = VoxelData.Empty(); // the 1,600 chunk objects, no meshes
        var templates = PopulationTemplates.Create(ItemTable.CreateDatabase());
        _creator = new SceneObject("Clusters").AddComponent<ClustersCreator>();
        _creator.VoxelTerrainObject = terrain.GameObject;
        var c = _creator.Contents;
        c.cs_objectsTemplates.Add(templates.Plant);
        c.cs_rocksTemplates.Add(templates.Rock);
        c.cs_enemiesTemplates.Add(templates.EnemyRespawner);
        c.cs_dinamycObjectsTemplates.Add(templates.Barrel);

        // A sand slab under one plant cluster stands in for its chunk's mesh.
        var sand = new SceneObject("Sand") { Layer = LandTypes.SandLayer };
        sand.AddComponent<BoxCollider>().Size = new Vector3(130f, 2f, 130f);
        BuildAndBind();
        _shown = _creator.clustersList.Select(o => o.GetComponent<ClusterSubscriber>()!).First(s => s.PlannedPlants > 0);
        _chunk = _shown.cs_ChankObject!;
        sand.Transform.Position = new Vector3(_shown.Transform.Position.X, 139f, _shown.Transform.Position.Z);
        Physics.SyncTransforms();
        EventHub.Execute(_chunk, VoxelTerrain.ChunkGeneratedEvent);
        _engine.Step(1);
        _plants = _shown.cs_ObjectsGroup!.GetComponentsInChildren<Vegetation>();
    }

    /// <summary>The Game scene's grid with its fixed seed, then the binding at "OnLandLoaded".</summary>
    [Benchmark]
    public int BuildAndBind()
    {
        _creator.createGrid(new XoshiroSource(24_122));
        EventHub.Execute(HubEvents.OnLandLoaded);
        return _creator.clustersList.Count;
    }

    /// <summary>A chunk streaming out and in again: its group hidden, shown, and its ten plants placed (rays and new plant objects).</summary>
    [Benchmark]
    public int HideAndShowOneChunk()
    {
        EventHub.Execute(_chunk, VoxelTerrain.ChunkRemovedEvent);
        EventHub.Execute(_chunk, VoxelTerrain.ChunkGeneratedEvent);
        foreach (var v in _plants) v.PlaceNow();
        _engine.Step(1); // the hidden plants' old objects are destroyed at the frame's end
        return _plants.Length;
    }
}
