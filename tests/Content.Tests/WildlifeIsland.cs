using System.Diagnostics;
using System.Numerics;
using Island.Content.Creatures;
using Island.Content.Creatures.Species;
using Island.Content.Items;
using Island.Content.Scenes;
using Island.Creatures.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Engine.Events;
using Island.Engine.Rendering;
using Island.Game.World;
using Island.Navigation;
using Island.Packages.Character;
using Island.Packages.Inventory;
using Island.Packages.Inventory.World;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Content.Tests;

/// <summary>
/// A small island for the wildlife: a 240 x 240 m world with a flat square of grass and sand in a sea
/// 6 m deep, the real templates in their register groups, one spawner per species (switched off, as
/// the game leaves them until it rolls one), a player stand-in with the character's tag and world
/// entity, and a bag for what it picks up.
/// </summary>
internal sealed class WildlifeIsland : IDisposable
{
    /// <summary>Top face of the land; the sea floor's.</summary>
    public const float Land = 136f, SeaFloor = 122f;
    public const float LandMin = 40f, LandMax = 200f;
    public static readonly Vector3 LandCentre = new(120f, Land, 120f);
    /// <summary>Open water west of the land.</summary>
    public static readonly Vector3 SeaCentre = new(20f, 126f, 120f);

    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly IRandomSource _previousRandom = Rng.Source;
    public readonly List<string> Warnings = new();
    public readonly GameEngine Engine;
    public readonly VoxelTerrain Terrain;
    public readonly WildlifeParts Wildlife;
    public readonly Dictionary<string, SceneObject> Spawners = new(StringComparer.Ordinal);
    public readonly SceneObject Night, Enemy;
    public readonly SceneObject Player;
    public readonly ItemCollection Bag;
    public readonly TovikCreatureRegister Register;
    public readonly EnvironmentManager? Clock;

    public WildlifeIsland(int seed = 5, Vector3? player = null, bool withClock = false)
    {
        Log.Sink = (level, text) => { if (level != LogLevel.Info) Warnings.Add(text); };
        Engine = new GameEngine();
        EventHub.Reset();
        Input.Reset();
        SimulationBackend.Install(Engine);
        Rng.InitState(seed);
        NavigationMesh.Current = null;

        Register = CreatureRegisterSetup.Place();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = LandCentre + new Vector3(0f, 20f, -30f);
        camera.Transform.LookAt(LandCentre);

        var terrainObject = new SceneObject("VoxelTerrain");
        Terrain = terrainObject.AddComponent<VoxelTerrain>();
        Terrain.FollowMainCamera = false;
        Terrain.ViewDistance = 2f;
        Terrain.Data = Island();
        Terrain.Focus = LandCentre;
        terrainObject.AddComponent<NavigationSurface>().Terrain = Terrain;
        VoxelTerrainAccess.Install(Terrain);

        foreach (var s in Creatures.Wildlife.All)
        {
            var spawner = new SceneObject(s.Name + "Spawner");
            spawner.Transform.Position = s.Swims ? new Vector3(SeaCentre.X, SeaFloor + 4f, SeaCentre.Z) : LandCentre;
            spawner.SetActive(false);
            Spawners[s.Name] = spawner;
        }
        Night = new SceneObject("NightSpawnTrigger");
        Night.SetActive(false);
        Enemy = new SceneObject("CreatureSpawnPoint");
        Enemy.SetActive(false);
        // A game clock at noon, for the species that keep to the hours.
        if (withClock) (Clock = new SceneObject("Clock").AddComponent<EnvironmentManager>()).VtHours = 12;
        Wildlife = IslandWildlife.Place(ItemTable.CreateDatabase(), Terrain, new WildlifeSpawners(Spawners, Night, Enemy), Clock);

        Player = new SceneObject("Player") { Tag = CharacterBuilder.PlayerTag };
        Player.Transform.Position = player ?? new Vector3(60f, Land, 60f);
        Player.AddComponent<Tovikcharacter>();
        Player.AddComponent<PlayerInRegister>();
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Bag = new ItemCollection("Bag", 24);
        WorldInteraction.Inventory = Bag;
        WorldInteraction.Player = Player.Transform;
        Settle();
    }

    public void Dispose()
    {
        Framework.Core.TerrainAccess.Provider = null;
        NavigationMesh.Current = null;
        Log.Sink = _previousSink;
        Rng.Source = _previousRandom;
        Physics.Backend = new NullPhysicsBackend();
        Input.Reset();
        EventHub.Reset();
        Engine.Detach();
    }

    /// <summary>Grass on soil over the middle square, sand round its rim, a sea floor of sand everywhere else.</summary>
    private static VoxelData Island()
    {
        var data = VoxelData.Empty(2, 2);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
            {
                bool land = x >= LandMin && x < LandMax && z >= LandMin && z < LandMax;
                bool rim = land && (x < LandMin + 6 || x >= LandMax - 6 || z < LandMin + 6 || z >= LandMax - 6);
                int top = land ? (int)Land : (int)SeaFloor;
                column.Fill(LandType.Air);
                column[..top].Fill(land && !rim ? LandType.Soil : LandType.Sand);
                if (land && !rim) column[top - 1] = LandType.Grass;
                data.WriteColumn(x, z, column);
            }
        return data;
    }

    /// <summary>Frames until the terrain round the land has its meshes and colliders (the builds need real time).</summary>
    private void Settle()
    {
        var clock = Stopwatch.StartNew();
        int quiet = 0, frames = 0;
        while (quiet < 3 || frames++ < 10)
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("the test island's terrain did not settle");
            Engine.Tick(1f / 60f);
            quiet = Terrain.BuildsInFlight == 0 && Terrain.BuildsWaiting == 0 ? quiet + 1 : 0;
            Thread.Sleep(1);
        }
        Physics.SyncTransforms();
    }

    public void Step(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Engine.Tick(1f / 60f);
            eachFrame?.Invoke();
        }
    }

    /// <summary>A member of the species' group at <paramref name="position"/>, through the register as its spawner would make it.</summary>
    public TovikCreatureControl Spawn(string species, Vector3 position)
    {
        var group = Wildlife.Group(species)!;
        var o = Register.Spawn(group.ReferenceSceneObject, position, Quaternion.Identity)!;
        return o.GetComponent<TovikCreatureControl>()!;
    }

    public IEnumerable<TovikCreatureControl> Living()
    {
        foreach (var g in Wildlife.Groups)
            foreach (var o in g.ActiveObjects)
                if (o.ActiveInHierarchy && o.GetComponent<TovikCreatureControl>() is { } c) yield return c;
    }

    public void Press(Key key)
    {
        Input.SetKey(key, true);
        Engine.Tick(1f / 60f);
        Input.SetKey(key, false);
        Engine.Tick(1f / 60f);
    }
}
