using Island.Engine;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Bench;

/// <summary>
/// Managed memory held per shown chunk: the generated island in a terrain, the ring around the home
/// clearing built, then the heap's growth over the chunk objects alone divided by the chunks shown.
/// The window's GPU buffers are not in it. dotnet run -c Release --project bench/Island.Bench -- chunk-memory
/// </summary>
public static class ChunkMemory
{
    public static void Run()
    {
        _ = new GameEngine();
        var data = IslandGenerator.Generate();
        var terrain = new SceneObject("VoxelTerrain").AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.Data = data;
        long before = Heap();
        terrain.BuildAround(IslandGenerator.HomePosition);
        long after = Heap();
        int shown = terrain.VisibleChunks.Count;
        Console.WriteLine($"{shown} chunks shown: {(after - before) / 1048576.0:F1} MB, {(after - before) / (double)shown / 1048576.0:F2} MB per chunk");
        GC.KeepAlive(terrain);
    }

    private static long Heap()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }
}
