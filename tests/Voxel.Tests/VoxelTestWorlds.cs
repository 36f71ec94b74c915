using Island.Voxel;

namespace Island.Voxel.Tests;

/// <summary>Small hand-made worlds and the generated island, shared by the voxel tests.</summary>
internal static class VoxelTestWorlds
{
    private static readonly Lazy<VoxelData> LazyIsland = new(() => IslandGenerator.Generate());

    /// <summary>The default island, generated once per test run. Tests must not edit it.</summary>
    public static VoxelData Island => LazyIsland.Value;

    /// <summary>Makes a column solid from y = 0 up to height - 1 with one land type (air above).</summary>
    public static void Column(VoxelData data, int x, int z, int height, LandType land = LandType.Rock)
    {
        Span<LandType> types = stackalloc LandType[VoxelData.Height];
        types[..height].Fill(land);
        types[height..].Fill(LandType.Air);
        Assert.True(data.WriteColumn(x, z, types) || data.ColumnTop(x, z) == height - 1);
    }

    /// <summary>A 2 x 2 chunk world with flat rock up to height (top face at y = height).</summary>
    public static VoxelData Flat(int height, int chunks = 2, LandType land = LandType.Rock)
    {
        var data = VoxelData.Empty(chunks, chunks);
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
                Column(data, x, z, height, land);
        return data;
    }

    /// <summary>Deterministic pseudo-random columns with overhangs and caves, for checks against brute force.</summary>
    public static VoxelData Rough(int seed, int x0, int z0, int size, int chunks = 2)
    {
        var data = VoxelData.Empty(chunks, chunks);
        var rng = new Random(seed);
        Span<LandType> types = stackalloc LandType[VoxelData.Height];
        for (int z = z0; z < z0 + size; z++)
            for (int x = x0; x < x0 + size; x++)
            {
                types.Clear();
                int h = rng.Next(0, 12);
                for (int y = 0; y < h; y++) types[y] = (LandType)rng.Next(1, LandTypes.Count);
                for (int k = rng.Next(0, 4); k > 0; k--) types[rng.Next(1, 14)] = LandType.Air;
                if (rng.Next(4) == 0) types[rng.Next(12, 16)] = LandType.Sand;
                data.WriteColumn(x, z, types);
            }
        return data;
    }
}
