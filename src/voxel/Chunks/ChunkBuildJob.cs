namespace Island.Voxel.Chunks;

/// <summary>
/// One chunk mesh build, run on a worker (or inline by a synchronous build). Pooled by the terrain:
/// the job and its buffers are reused, so streaming does not allocate once warmed up.
/// </summary>
internal sealed class ChunkBuildJob : IThreadPoolWorkItem
{
    public VoxelTerrain? Owner;
    public VoxelData? Data;
    public int X, Z;
    /// <summary>The chunk's edit count when the build was scheduled; a result from an older state is dropped.</summary>
    public int Revision;
    /// <summary>The terrain's data generation at scheduling; a result for replaced data is dropped.</summary>
    public int Generation;
    public ChunkMeshBuffers? Buffers;
    public float SandMinY, SandMaxY, GroundMinY, GroundMaxY;
    public Exception? Error;

    public void Run()
    {
        Error = null;
        try
        {
            ChunkMesher.Build(Data!, X, Z, Buffers!);
            HeightRange(Buffers!.Sand, out SandMinY, out SandMaxY);
            HeightRange(Buffers.Ground, out GroundMinY, out GroundMaxY);
        }
        catch (Exception e)
        {
            Error = e;
        }
    }

    /// <summary>Worker entry: build, then hand the result to the main thread.</summary>
    public void Execute()
    {
        Run();
        Owner!.Completed(this);
    }

    // Optimized when first compiled (by the code warm-up): its loop over every vertex would otherwise be
    // replaced mid-run, compiled again on the thread of the first build.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void HeightRange(ChunkMeshPart part, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in part.Positions)
        {
            if (p.Y < min) min = p.Y;
            if (p.Y > max) max = p.Y;
        }
        if (min > max) { min = 0f; max = -1f; }
    }
}
