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

    /// <summary>Side of the test island's land for 1,000 creatures; <see cref="LandSide"/> keeps their density for other counts.</summary>
    public const int BaseLandSide = 240;

    /// <summary>Land side for <paramref name="creatures"/> at the density of 1,000 on 240 x 240 m (a multiple of 4 m).</summary>
    public static int LandSide(int creatures) => (int)MathF.Round(BaseLandSide * MathF.Sqrt(creatures / 1000f) / 4f) * 4;

    /// <summary>
    /// Width of the sea round the land: a quarter of the land's side (60 m for 240 m), so that the sea, and the
    /// fish in their strip of it, grow with the land and keep their density too.
    /// </summary>
    public static int SeaWidth(int landSide) => landSide / 4;

    /// <summary>The test island: flat grass at 136 over a square of <paramref name="landSide"/> m, a ring of sea 6 m deep round it <see cref="SeaWidth"/> wide (3 x 3 chunks for 240 m).</summary>
    public static VoxelData FlatIsland(int landSide = BaseLandSide)
    {
        int sea = SeaWidth(landSide);
        int chunks = (landSide + 2 * sea + VoxelData.ChunkSize - 1) / VoxelData.ChunkSize;
        var data = VoxelData.Empty(chunks, chunks);
        int end = sea + landSide;
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
            {
                bool land = x >= sea && x < end && z >= sea && z < end;
                int top = land ? 136 : 122;
                column.Fill(LandType.Air);
                column[..top].Fill(land ? LandType.Soil : LandType.Sand);
                data.WriteColumn(x, z, column);
            }
        return data;
    }

    /// <summary>The island with its wildlife placed: everything but the creatures, which the caller spawns.</summary>
    public static (GameEngine Engine, WildlifeParts Parts, TovikCreatureRegister Register, SceneObject Player) Island(int landSide = BaseLandSide)
    {
        float mid = SeaWidth(landSide) + landSide * 0.5f;
        var engine = new GameEngine();
        SimulationBackend.Install(engine);
        Log.Sink = static (_, _) => { };
        Rng.InitState(38);
        var register = CreatureRegisterSetup.Place();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(mid, 160f, mid);
        var terrainObject = new SceneObject("VoxelTerrain");
        var terrain = terrainObject.AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.Data = FlatIsland(landSide);
        terrainObject.AddComponent<NavigationSurface>().Terrain = terrain;
        VoxelTerrainAccess.Install(terrain);
        var spawners = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var parts = IslandWildlife.Place(ItemTable.CreateDatabase(), terrain, new WildlifeSpawners(spawners, null, null));
        var player = new SceneObject("Player") { Tag = CharacterBuilder.PlayerTag };
        player.Transform.Position = new Vector3(mid, 136f, mid);
        player.AddComponent<Tovikcharacter>();
        player.AddComponent<PlayerInRegister>();
        player.AddComponent<CapsuleCollider>().Height = 1.8f;
        return (engine, parts, register, player);
    }

    /// <summary>Spawns <paramref name="count"/> creatures of all species, land ones over the land and fish in the sea ring.</summary>
    public static void Populate(WildlifeParts parts, TovikCreatureRegister register, int count, int seed, int landSide = BaseLandSide)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var s = parts.Species[i % parts.Species.Count];
            register.Spawn(s.Template, SpawnPoint(s, rng, landSide), Quaternion.Identity);
        }
    }

    /// <summary>A land species over the land 10 m in from the shore, a fish in a strip of the western sea (10-50 m out of 60 for 240 m of land, scaled with the land).</summary>
    public static Vector3 SpawnPoint(SpeciesTemplate s, Random rng, int landSide = BaseLandSide)
    {
        float scale = landSide / (float)BaseLandSide, shore = SeaWidth(landSide) + 10f;
        return s.Species.Swims
            ? new Vector3(scale * (10f + 40f * rng.NextSingle()), 126f, scale * (10f + 340f * rng.NextSingle()))
            : new Vector3(shore + (landSide - 20f) * rng.NextSingle(), 136f, shore + (landSide - 20f) * rng.NextSingle());
    }

    /// <summary>
    /// The scaled set-up: <paramref name="creatures"/> on land and sea scaled to keep the density of 1,000 on
    /// 240 x 240 m of land and 40 x 340 m of the sea for the fish, with the camera's culling off so that every creature stays in the world however far from the camera.
    /// </summary>
    public static (GameEngine Engine, WildlifeParts Parts) Scaled(int creatures, int seed = 1)
    {
        int side = LandSide(creatures);
        var (engine, parts, register, _) = Island(side);
        foreach (var g in parts.Groups) g.MaxCoexistingObjects = creatures;
        foreach (var s in parts.Species)
            if (s.Template.GetComponent<TovikCreatureControl>() is { } c) c.RuntimeBehaviour.CullingOptions.Enabled = false;
        Populate(parts, register, creatures, seed, side);
        return (engine, parts);
    }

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

/// <summary>The wildlife frame at 1,000, 5,000 and 10,000 creatures at one density (see <see cref="WildlifeBench.Scaled"/>).</summary>
[MemoryDiagnoser]
public class WildlifeScaleBench
{
    private GameEngine _engine = null!;

    [Params(1_000, 5_000, 10_000)]
    public int Creatures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_engine, _) = WildlifeBench.Scaled(Creatures);
        _engine.Step(600, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NavigationMesh.Current = null;
        _engine.Detach();
    }

    [Benchmark]
    public void Frame() => _engine.Tick(1f / 60f);
}
