using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Content.Creatures;
using Island.Content.Items;
using Island.Content.Scenes;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Navigation;
using Island.Packages.Character;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Bench;

/// <summary>
/// One frame of 1,000 creatures of the nine species on a flat test island (land in a sea), built from the
/// real templates through their register groups, with a player among them: their loop, senses, target
/// selection and movement. Warmed up first, so paths are cached and pools are filled.
/// </summary>
[MemoryDiagnoser]
public class WildlifeBench
{
    public const int Creatures = 1_000;
    private const float Dt = 1f / 60f;
    private GameEngine _engine = null!;

    /// <summary>The test island: 3 x 3 chunks, flat grass at 136 over the middle 240 m, sea 6 m deep round it.</summary>
    public static VoxelData FlatIsland()
    {
        var data = VoxelData.Empty(3, 3);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
            {
                bool land = x is >= 60 and < 300 && z is >= 60 and < 300;
                int top = land ? 136 : 122;
                column.Fill(LandType.Air);
                column[..top].Fill(land ? LandType.Soil : LandType.Sand);
                data.WriteColumn(x, z, column);
            }
        return data;
    }

    /// <summary>The island with its wildlife placed: everything but the creatures, which the caller spawns.</summary>
    public static (GameEngine Engine, WildlifeParts Parts, TovikCreatureRegister Register, SceneObject Player) Island()
    {
        var engine = new GameEngine();
        SimulationBackend.Install(engine);
        Log.Sink = static (_, _) => { };
        Rng.InitState(38);
        var register = CreatureRegisterSetup.Place();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(180f, 160f, 180f);
        var terrainObject = new SceneObject("VoxelTerrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.Data = FlatIsland();
        terrainObject.AddComponent<NavigationSurface>().Terrain = terrain;
        VoxelTerrainAccess.Install(terrain);
        var spawners = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var parts = IslandWildlife.Place(ItemTable.CreateDatabase(), terrain, new WildlifeSpawners(spawners, null, null));
        var player = new SceneObject("Player") { Tag = CharacterBuilder.PlayerTag };
        player.Transform.Position = new Vector3(180f, 136f, 180f);
        player.AddComponent<Tovikcharacter>();
        player.AddComponent<PlayerInRegister>();
        player.AddComponent<CapsuleCollider>().Height = 1.8f;
        return (engine, parts, register, player);
    }

    /// <summary>Spawns <paramref name="count"/> creatures of all species, land ones over the land and fish in the sea ring.</summary>
    public static void Populate(WildlifeParts parts, TovikCreatureRegister register, int count, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var s = parts.Species[i % parts.Species.Count];
            register.Spawn(s.Template, SpawnPoint(s, rng), Quaternion.Identity);
        }
    }

    /// <summary>A land species over the land, a fish in the sea ring.</summary>
    public static Vector3 SpawnPoint(SpeciesTemplate s, Random rng) => s.Species.Swims
        ? new Vector3(10f + 40f * rng.NextSingle(), 126f, 10f + 340f * rng.NextSingle())
        : new Vector3(70f + 220f * rng.NextSingle(), 136f, 70f + 220f * rng.NextSingle());

    [GlobalSetup]
    public void Setup()
    {
        var (engine, parts, register, _) = Island();
        _engine = engine;
        foreach (var g in parts.Groups) g.MaxCoexistingObjects = Creatures;
        Populate(parts, register, Creatures, 1);
        _engine.Step(600, Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NavigationMesh.Current = null;
        _engine.Detach();
    }

    [Benchmark]
    public void Frame() => _engine.Tick(Dt);
}
