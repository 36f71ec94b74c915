/*
 * Checks that a voxel island can stand in as the framework's terrain, both through direct
 * questions (height, normal, layer name) and through a physics ray that names the ground it hits.
 * Each test builds the same two-level island, installs the access on it and asks at one point on
 * the sand and one on the grass. The provider and the physics backend are static, so Dispose puts
 * them back for the tests that follow.
 */
using System.Diagnostics;
using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;
using Island.Framework.Core;
using Island.Game.World;
using Island.Simulation;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Game.Tests.World;

/// <summary>The voxel island answering the framework's terrain questions: heights, normals and land names.</summary>
public sealed class VoxelTerrainAccessTests : IDisposable
{
    private readonly GameEngine _engine = new();
    /// <summary>
    /// Not at the origin, so an answer that forgets the terrain's offset comes out wrong. At y -140
    /// a column of 140 filled voxels ends at world height 0.
    /// </summary>
    private static readonly Vector3 Corner = new(-10f, -140f, 5f);

    public VoxelTerrainAccessTests() => SimulationBackend.Install(_engine);

    /// <summary>
    /// The next test would otherwise find this island as the active terrain and this engine behind
    /// the physics calls.
    /// </summary>
    public void Dispose()
    {
        TerrainAccess.Provider = null;
        Physics.Backend = new NullPhysicsBackend();
        _engine.Detach();
    }

    /// <summary>Sand ground at 0 m world height on the west half, a grass terrace 4 m up on the east half.</summary>
    private static VoxelTerrain Island()
    {
        var data = VoxelData.Empty(1, 1);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
            {
                // Columns hold 140 filled voxels in the west and 144 in the east, which puts their
                // surfaces at 0 m and 4 m; the topmost voxel, 139 or 143, is the one that names
                // the land.
                bool east = x >= 60;
                column.Fill(LandType.Air);
                column[..(east ? 144 : 140)].Fill(LandType.Soil);
                column[(east ? 143 : 139)] = east ? LandType.Grass : LandType.Sand;
                data.WriteColumn(x, z, column);
            }
        var root = new SceneObject("VoxelTerrain");
        root.Transform.Position = Corner;
        var terrain = root.AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.Focus = Corner + new Vector3(60f, 140f, 60f);
        terrain.ViewDistance = 2f;
        terrain.Data = data;
        return terrain;
    }

    [Fact]
    public void Heights_normals_and_land_names_come_from_the_voxels_and_vanish_with_the_island()
    {
        var terrain = Island();
        var access = VoxelTerrainAccess.Install(terrain);
        var active = TerrainAccess.ActiveTerrain!;
        Assert.NotNull(active);
        var west = Corner + new Vector3(30.5f, 0f, 30.5f);
        var east = Corner + new Vector3(90.5f, 0f, 30.5f);
        Assert.Equal(0f, active.SampleHeight(west) + active.Position.Y, 3);
        Assert.Equal(4f, active.SampleHeight(east) + active.Position.Y, 3);
        Assert.Equal(Vector3.UnitY, active.Data!.GetInterpolatedNormal(0.25f, 0.25f));
        Assert.Equal(["Sand", "Grass", "Soil", "Rock", "DeepRock", "Gravel"], active.Data.TextureLayerNames);
        Assert.Equal("Sand", active.Data.GetLayerTextureName(SystemTools.GetMainTerrainTexture(west, active)));
        Assert.Equal("Grass", active.Data.GetLayerTextureName(SystemTools.GetMainTerrainTexture(east, active)));
        Assert.Same(access, TerrainAccess.GetTerrain(terrain.GameObject));
        Assert.Null(TerrainAccess.GetTerrain(new SceneObject("Elsewhere")));

        // Taking the data away is enough to end the active terrain; the access is not uninstalled
        // here.
        terrain.Data = null;
        Assert.Null(TerrainAccess.ActiveTerrain);
    }

    [Fact]
    public void A_ray_down_onto_the_island_names_the_land_under_it()
    {
        var terrain = Island();
        VoxelTerrainAccess.Install(terrain);
        var clock = Stopwatch.StartNew();
        // The ray needs the chunk's collider, and builds finish over several steps, so the engine
        // is stepped until nothing is waiting or in flight, for 10 s at most.
        while (!(terrain.VisibleChunks.Count == 1 && terrain.BuildsInFlight == 0 && terrain.BuildsWaiting == 0))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "timed out waiting for the chunk");
            _engine.Step(1, 0.02f);
            Thread.Sleep(1);
        }
        Physics.SyncTransforms();
        ITerrain? cache = null;
        ITerrainData? data = null;
        int land = (1 << LandTypes.SandLayer) | (1 << LandTypes.GroundLayer);
        // The ray starts half a metre above the surface: 140.5 - 140 is 0.5 m over the sand, and
        // 144.5 - 140 is 4.5 m, over grass at 4 m.
        Assert.Equal("Sand", SystemTools.GetGroundTextureName(Corner + new Vector3(30.5f, 140.5f, 30.5f), land, ref cache, ref data, 2f));
        Assert.Equal("Grass", SystemTools.GetGroundTextureName(Corner + new Vector3(90.5f, 144.5f, 30.5f), land, ref cache, ref data, 2f));
    }
}
