using System.Numerics;
using BenchmarkDotNet.Attributes;
using Island.Voxel;

namespace Island.Bench;

/// <summary>The voxel island's hot paths: meshing a chunk, reading the island image, terrain rays.</summary>
[MemoryDiagnoser]
public class VoxelBench
{
    private const int RayCount = 1024;

    private VoxelData _island = null!;
    private byte[] _image = null!;
    private readonly ChunkMeshBuffers _mesh = new();
    private readonly FaceQuads _quads = new();
    private readonly Vector3[] _origins = new Vector3[RayCount];
    private readonly Vector3[] _directions = new Vector3[RayCount];

    [GlobalSetup]
    public void Setup()
    {
        _island = IslandGenerator.Generate();
        _image = _island.ToBytes();
        ChunkMesher.Build(_island, 0, 0, _mesh); // grow the pooled buffers once
        ChunkMesher.Build(_island, 20, 17, _mesh);
        BaselineMeshers.Naive(_island, 0, 0, _quads);
        Console.WriteLine($"// chunk 20,17: {_mesh.FaceCount} faces, {_mesh.QuadCount} quads drawn");

        // Eye-height rays over the island, near horizontal and slightly down, as the tools and probes cast them.
        uint state = 12345;
        float Next() { state = state * 1664525u + 1013904223u; return (state >> 8) / 16777216f; }
        for (int i = 0; i < RayCount; i++)
        {
            float x = 1800 + Next() * 1200, z = 1800 + Next() * 1200;
            _origins[i] = new Vector3(x, _island.HeightAt(x, z) + 1.7f, z);
            _directions[i] = Vector3.Normalize(new Vector3(Next() * 2 - 1, -0.02f - Next() * 0.1f, Next() * 2 - 1));
        }
    }

    /// <summary>A grassland chunk in the island's middle (about 17,000 faces): faces merged for drawing, the collider's face table.</summary>
    [Benchmark]
    public int MeshChunk()
    {
        ChunkMesher.Build(_island, 20, 17, _mesh);
        return _mesh.FaceCount;
    }

    /// <summary>The same chunk, one quad per face from the column runs (the mesher before merging).</summary>
    [Benchmark(Baseline = true)]
    public int MeshChunkUnmerged()
    {
        BaselineMeshers.Unmerged(_island, 20, 17, _quads);
        return _quads.Count;
    }

    /// <summary>The same chunk, every voxel's six neighbours asked.</summary>
    [Benchmark]
    public int MeshChunkNaive()
    {
        BaselineMeshers.Naive(_island, 20, 17, _quads);
        return _quads.Count;
    }

    [Benchmark]
    public int ReadImage() => VoxelData.FromBytes(_image, out _)?.ChunkCount ?? 0;

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int TerrainRay100m()
    {
        int hits = 0;
        for (int i = 0; i < RayCount; i++)
            if (_island.Raycast(_origins[i], _directions[i], 100f, out _)) hits++;
        return hits;
    }
}
