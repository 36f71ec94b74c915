using BenchmarkDotNet.Attributes;
using Island.Engine.Rendering;
using Island.Game.Management;
using Island.Voxel;

namespace Island.Bench;

/// <summary>Drawing the minimap's island picture once at load: 480 x 480 pixels, one per 10 m of the island.</summary>
[MemoryDiagnoser]
public class MapPictureBench
{
    private VoxelData _island = null!;

    [GlobalSetup]
    public void Setup() => _island = IslandGenerator.Generate();

    [Benchmark]
    public Texture2D BuildIslandMap() => MapPicture.Build(_island, 10f);
}
