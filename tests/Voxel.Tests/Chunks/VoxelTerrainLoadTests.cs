/*
 * Checks the ways a terrain gets its data and chunk objects, and what it answers about heights
 * once it has them. Data is assigned straight to Data, read by LoadDataFromResource and then
 * assigned, or poured into the existing data object by LoadBytes. Chunk objects come from
 * assigning Data, or ahead of it from PrepareChunks. BuildAround then builds the chunks near a
 * point within the call, so visibility, colliders and counts are asserted right after it, with no
 * frames stepped.
 */
using System.Diagnostics;
using System.Numerics;
using Island.Voxel;
using Island.Voxel.Chunks;
using Xunit.Abstractions;
using Island.Engine;

namespace Island.Voxel.Tests.Chunks;

public class VoxelTerrainLoadTests : VoxelSceneTest
{
    /// <summary>
    /// Read or generated on first use and then shared, since xUnit makes a new instance of the
    /// class for each test.
    /// </summary>
    private static readonly Lazy<byte[]> Shipped = new(() => SceneWorlds.ShippedImage());
    private static readonly Func<string, byte[]?> ShippedProvider = name => name == "dataTest" ? Shipped.Value : null;
    private readonly ITestOutputHelper _output;

    public VoxelTerrainLoadTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Chunks_made_ahead_in_rows_are_the_ones_the_data_would_make_and_the_data_makes_no_more()
    {
        var direct = NewTerrain(SceneWorlds.FlatRock(4));
        var ahead = NewTerrain(null);
        // The calls ask for a total size, not for more rows: 4 x 2 gives 8 children, and 4 x 4
        // then brings them to 16, not 24.
        ahead.PrepareChunks(4, 2);
        Assert.Equal(8, ahead.Transform.ChildCount);
        ahead.PrepareChunks(4, 4);
        var made = Enumerable.Range(0, ahead.Transform.ChildCount).Select(i => ahead.Transform.GetChild(i).GameObject).ToArray();

        ahead.Data = SceneWorlds.FlatRock(4);
        // Compares the objects themselves, in child order: assigning the data must neither
        // replace, reorder nor add to the chunks made ahead.
        Assert.Equal(made, Enumerable.Range(0, ahead.Transform.ChildCount).Select(i => ahead.Transform.GetChild(i).GameObject));
        Assert.Equal(Enumerable.Range(0, 16).Select(i => direct.Transform.GetChild(i).GameObject.Name), made.Select(o => o.Name));
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++)
            {
                var chunk = ahead.GetChunk(x, z)!;
                Assert.Same(ahead, chunk.Terrain);
                Assert.Equal(new ChunkId(x, z), chunk.Id);
            }
        // They show and build as the data's own would.
        int built = ahead.BuildAround(new Vector3(60f, 0f, 60f));
        Assert.Equal(direct.BuildAround(new Vector3(60f, 0f, 60f)), built);
        Assert.True(ahead.GetChunk(0, 0)!.IsVisible);
    }

    [Fact]
    public void The_shipped_island_loads_and_its_first_ring_around_home_is_built()
    {
        Resources.AddProvider(ShippedProvider);
        // Forces the lazy image now, so that reading or generating it does not count in the time
        // measured below.
        _ = Shipped.Value;
        var terrain = NewTerrain(null);

        var clock = Stopwatch.StartNew();
        var data = terrain.LoadDataFromResource("dataTest");
        Assert.NotNull(data);
        terrain.Data = data;
        long readMs = clock.ElapsedMilliseconds;
        int built = terrain.BuildAround(IslandGenerator.HomePosition);
        _output.WriteLine($"image read {readMs} ms, first ring of {built} chunks in {clock.ElapsedMilliseconds - readMs} ms");

        Assert.Equal(1600, terrain.Transform.ChildCount);
        // Every chunk whose nearest point lies within 3 chunk widths of home, and no other.
        var home = IslandGenerator.HomePosition;
        // Counted here from plain geometry, independently of the terrain, to check both the flags
        // and the number BuildAround returned.
        int expected = 0;
        for (int z = 0; z < 40; z++)
            for (int x = 0; x < 40; x++)
            {
                // Distance along x from home to the chunk's span, 0 inside it. For a home at x =
                // 500, chunk 2 (240..360) gives max(-260, 0, 140) = 140 and chunk 4 (480..600)
                // gives 0.
                float dx = MathF.Max(MathF.Max(x * 120 - home.X, 0), home.X - (x + 1) * 120);
                float dz = MathF.Max(MathF.Max(z * 120 - home.Z, 0), home.Z - (z + 1) * 120);
                // 360 is the default view distance of 3 times the chunk width of 120; a chunk
                // exactly that far away still counts.
                bool near = dx * dx + dz * dz <= 360f * 360f;
                if (near) expected++;
                Assert.Equal(near, terrain.GetChunk(x, z)!.IsVisible);
            }
        Assert.Equal(expected, built);
        Assert.Equal(expected, terrain.VisibleChunks.Count);

        // The home clearing stands above the sea and the chunk under it answers rays.
        Assert.Equal(home.Y, terrain.SampleHeight(home));
        Assert.True(terrain.SampleHeight(home) > VoxelTerrain.SeaLevel);
        var chunk = terrain.ChunkAt(home)!;
        var up = home + new Vector3(0.5f, 50f, 0.5f);
        // The surface may be sand or ground, so both colliders are asked, and the triangle index
        // of the one that was hit is turned back into a voxel face.
        bool sand = chunk.SandCollider!.Shape!.Raycast(up, -Vector3.UnitY, 100f, out _, out _, out float ds, out int ts);
        bool ground = chunk.GroundCollider!.Shape!.Raycast(up, -Vector3.UnitY, 100f, out _, out _, out float dg, out int tg);
        Assert.True(sand || ground);
        var coordinate = sand ? chunk.CoordinateFor(chunk.SandCollider, ts) : chunk.CoordinateFor(chunk.GroundCollider, tg);
        // The top face of voxel y lies at y + 1, so a surface at home.Y belongs to the voxel one
        // below it.
        Assert.Equal(new VoxelCoordinate((int)up.X, (int)home.Y - 1, (int)up.Z, FaceDirection.Up), coordinate);
        Assert.Equal(50f, sand ? ds : dg, 3);
    }

    [Fact]
    public void A_missing_resource_or_a_damaged_image_changes_nothing()
    {
        var terrain = NewTerrain(SceneWorlds.FlatRock(1));
        var data = terrain.Data!;

        Assert.Null(terrain.LoadDataFromResource("no such island"));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("no such island"));

        var image = data.ToBytes();
        // XOR with a non-zero mask is certain to change the byte, whatever it held.
        image[^10] ^= 0x55;
        Assert.False(terrain.LoadBytes(image, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Same(data, terrain.Data);
        Assert.Equal(10f, terrain.SampleHeight(new Vector3(5, 0, 5)));

        // A whole image fills the data object in place; its chunks get rebuilt.
        Assert.True(terrain.LoadBytes(SceneWorlds.SandOverRock(1).ToBytes(), out _));
        Assert.Same(data, terrain.Data);
        // Voxel y = 9 was rock in the flat world, so sand here shows that the new content arrived
        // in the old object.
        Assert.Equal(LandType.Sand, data.Get(5, 9, 5));
    }

    [Theory]
    [InlineData(5.5f, 5.5f, 10f)]
    [InlineData(119.9f, 0f, 10f)]
    [InlineData(-0.1f, 5f, 0f)]   // off the island
    [InlineData(5f, 240.5f, 0f)]
    public void Heights_come_from_the_column_tops_relative_to_the_terrain(float x, float z, float expected)
    {
        // The island spans 0..240 on both axes. The case x = -0.1 catches a cast that truncates:
        // it would give column 0 and a height of 10 instead of 0.
        var terrain = NewTerrain(SceneWorlds.FlatRock(2));
        terrain.Transform.Position = new Vector3(100, 5, 0);
        var heights = terrain.Heights;

        Assert.Equal(expected, heights.SampleHeight(new Vector3(100 + x, 999, z)));
        Assert.Equal(expected, heights.SampleHeight(100 + x, z));
        // Only the world height includes the terrain's own y of 5: 15 on the island, 5 off it.
        Assert.Equal(expected + 5, heights.GroundWorldY(new Vector3(100 + x, 0, z)));
        Assert.Equal(128.5f, heights.SeaLevel);
        Assert.True(heights.IsUnderwater(new Vector3(100 + x, 0, z)));
        Assert.Equal(new Vector3(240, 256, 240), heights.Size);
        Assert.Equal(Vector3.UnitY, heights.GetInterpolatedNormal(0.25f, 0.25f));
    }
}
