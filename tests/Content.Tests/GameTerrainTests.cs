/*
 * Runs the real Game scene headless and checks that the framework's terrain queries are answered
 * from the voxel island. The scene's start sets the active terrain; the test then compares heights
 * and asks for the name of the land at the home position. Heights are ready after the first
 * frames, while the land name also needs colliders built on worker threads, so it is polled.
 */
using System.Numerics;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Host;
using Island.Framework.Core;
using Island.Navigation;
using Island.Voxel;

namespace Island.Content.Tests;

/// <summary>The Game scene makes its voxel island the framework's terrain.</summary>
public sealed class GameTerrainTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-terrain-").FullName;
    private readonly Action<LogLevel, string>? _previousSink = Log.Sink;
    private readonly string _previousData = DataFolder.Path;

    public GameTerrainTests() => Log.Sink = (_, _) => { };

    public void Dispose()
    {
        Log.Sink = _previousSink;
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        EventHub.Reset();
        // The navigation mesh and terrain provider are static and would otherwise leak into later
        // tests.
        NavigationMesh.Current = null;
        TerrainAccess.Provider = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void On_the_loaded_island_ground_heights_and_land_names_answer_from_the_voxels()
    {
        EventHub.Reset();
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), Seed = 5 };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, GameScene.Name, out var host, out var error), error);
        for (int i = 0; i < 5 * 30; i++) host!.Frame(1f / 30f);
        var terrain = TerrainAccess.ActiveTerrain;
        Assert.NotNull(terrain);
        var home = IslandGenerator.HomePosition;
        // Sampled heights are relative to the terrain, so its own Y is added to get a world
        // height.
        float ground = terrain!.SampleHeight(home) + terrain.Position.Y;
        Assert.InRange(ground, home.Y - 1.5f, home.Y + 1.5f);
        // Starts 200 units above the ground, so the answer cannot simply be the height passed in.
        Assert.Equal(ground, PositionTools.GetGroundLevel(home with { Y = ground + 200f }, GroundCheckType.SAMPLEHEIGHT, 0), 3);
        ITerrain? cache = null;
        Island.Simulation.ITerrainData? data = null;
        int land = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer);
        // The chunk colliders come from the mesher's workers: give them a moment.
        string name = "";
        // An empty name means no land was found yet; gives up after 600 frames, and the assertion
        // below then fails.
        for (int i = 0; i < 20 * 30 && name.Length == 0; i++)
        {
            host!.Frame(1f / 30f);
            name = SystemTools.GetGroundTextureName(home with { Y = ground + 0.5f }, land, ref cache, ref data, 2f);
            if (name.Length == 0) Thread.Sleep(10); // the workers need real time, not frames
        }
        Assert.True(terrain.Data!.TextureLayerNames.Contains(name), $"\"{name}\"");
        host!.Finish();
    }
}
