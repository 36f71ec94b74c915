/*
 * Pins down the generated island: repeatable bytes, land ringed by sea, a flat home clearing, a
 * wreck in shallow water, varied surface lands and a size budget. The tests share one island from
 * VoxelTestWorlds and must leave it unedited; the seed test also generates fresh ones to compare.
 * Heights and voxels are sampled on coarse grids, so the thresholds count samples, not columns.
 * LandExtent and DistanceToLand turn such samples into a width and a distance.
 */
using Island.Voxel;

namespace Island.Voxel.Tests;

public class IslandGeneratorTests
{
    [Fact]
    public void Same_seed_gives_the_same_bytes_and_another_seed_a_different_island()
    {
        var first = VoxelTestWorlds.Island.ToBytes();

        Assert.Equal(first, IslandGenerator.Generate(IslandGenerator.DefaultSeed).ToBytes());
        Assert.NotEqual(first, IslandGenerator.Generate(IslandGenerator.DefaultSeed + 1).ToBytes());
    }

    [Fact]
    public void The_island_is_land_in_the_middle_and_sea_at_the_corners_and_edges()
    {
        var island = VoxelTestWorlds.Island;
        Assert.Equal(VoxelData.ChunksPerSide, island.ChunksX);
        Assert.True(island.HeightAt(2400, 2400) > VoxelData.SeaLevel);
        foreach (var (x, z) in new[] { (0, 0), (4799, 0), (0, 4799), (4799, 4799), (2400, 10), (10, 2400), (4790, 2400), (2400, 4790) })
        {
            float h = island.HeightAt(x, z);
            Assert.InRange(h, 90, 120); // sea floor well under the surface
        }

        // Roughly 1,200 to 2,000 units across on both axes.
        Assert.InRange(LandExtent(island, alongX: true), 1200, 2100);
        Assert.InRange(LandExtent(island, alongX: false), 1200, 2100);
    }

    [Fact]
    public void The_home_clearing_is_flat_dry_ground_and_the_wreck_lies_in_shallow_water()
    {
        var island = VoxelTestWorlds.Island;
        var home = IslandGenerator.HomePosition;
        Assert.True(home.Y > VoxelData.SeaLevel);
        // A 13 by 13 grid of points must match home.Y exactly, with no tolerance. A surface at
        // home.Y has its top voxel one lower, hence home.Y - 1 when the land is read.
        for (int dz = -30; dz <= 30; dz += 5)
            for (int dx = -30; dx <= 30; dx += 5)
            {
                Assert.Equal(home.Y, island.HeightAt(home.X + dx, home.Z + dz));
                Assert.NotEqual(LandType.Sand, island.Get((int)home.X + dx, (int)home.Y - 1, (int)home.Z + dz));
            }

        var wreck = IslandGenerator.ShipwreckPosition;
        Assert.Equal(wreck.Y, island.HeightAt(wreck.X, wreck.Z));
        Assert.InRange(VoxelData.SeaLevel - wreck.Y, 2, 10); // under water, but shallow
        // Shallow water reaches out around it; the shore is close.
        Assert.InRange(island.HeightAt(wreck.X + 60, wreck.Z), 120, VoxelData.SeaLevel);
        Assert.True(DistanceToLand(island, wreck) < 400);
    }

    [Fact]
    public void The_island_has_beaches_inland_sand_grass_and_rock()
    {
        var island = VoxelTestWorlds.Island;
        var tops = new Dictionary<LandType, int>();
        int beach = 0, inlandSand = 0;
        // Steps of 4 over 1600 units give 400 by 400 = 160,000 sampled columns.
        for (int z = 1600; z < 3200; z += 4)
            for (int x = 1600; x < 3200; x += 4)
            {
                int top = island.ColumnTop(x, z);
                var land = island.Get(x, top, z);
                tops[land] = tops.GetValueOrDefault(land) + 1;
                if (land == LandType.Sand && top + 1 > VoxelData.SeaLevel)
                {
                    // top + 1 is the surface height: sand with its top voxel at 131 stands at 132
                    // and still counts as beach.
                    if (top + 1 <= 132) beach++;
                    else inlandSand++;
                }
            }
        Assert.True(tops.GetValueOrDefault(LandType.Grass) > 10_000);
        Assert.True(tops.GetValueOrDefault(LandType.Rock) > 200);
        Assert.True(beach > 1000, $"beach columns: {beach}");
        Assert.True(inlandSand > 500, $"inland sand columns: {inlandSand}");
        Assert.True(island.HeightAt(2330, 2880) > 190, "a mountain to the north");
        // Dark rock deep down.
        Assert.Equal(LandType.DeepRock, island.Get(2400, 40, 2400));
        Assert.Equal(LandType.DeepRock, island.Get(0, 0, 0));
    }

    [Fact]
    public void The_island_fits_its_memory_and_image_budgets()
    {
        var island = VoxelTestWorlds.Island;
        Assert.InRange(island.MemoryBytes, 1, 100_000_000);
        Assert.InRange(island.ToBytes().Length, 1, 8_000_000);
    }

    private static int LandExtent(VoxelData island, bool alongX)
    {
        int min = int.MaxValue, max = int.MinValue;
        for (int a = 0; a < island.SizeX; a += 4)
            for (int b = 1600; b <= 3200; b += 100)
            {
                var h = alongX ? island.HeightAt(a, b) : island.HeightAt(b, a);
                if (h > VoxelData.SeaLevel) { min = Math.Min(min, a); max = Math.Max(max, a); }
            }
        return max - min;
    }

    /// <summary>
    /// Searches outward in steps of 10 along eight directions and returns the first r that meets
    /// land. r is counted per axis, so a diagonal find at r = 100 lies about 141 units away.
    /// Finding nothing gives float.MaxValue, which fails the caller's limit.
    /// </summary>
    private static float DistanceToLand(VoxelData island, System.Numerics.Vector3 p)
    {
        (int, int)[] directions = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];
        for (int r = 0; r < 1000; r += 10)
            foreach (var (dx, dz) in directions)
                if (island.HeightAt(p.X + r * dx, p.Z + r * dz) > VoxelData.SeaLevel) return r;
        return float.MaxValue;
    }
}
