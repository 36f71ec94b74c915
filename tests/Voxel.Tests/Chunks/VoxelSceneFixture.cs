using System.Diagnostics;
using System.Runtime.CompilerServices;
using Island.Engine.Events;
using Island.TestKit;
using Island.Voxel;
using Island.Voxel.Chunks;
using Island.Engine;

namespace Island.Voxel.Tests.Chunks;

/// <summary>A fresh engine with a terrain root, small hand-made islands and a recorder of the chunk events.</summary>
public abstract class VoxelSceneTest : EngineTest
{
    protected VoxelTerrain NewTerrain(VoxelData? data, float viewDistance = 3f)
    {
        var root = new SceneObject("VoxelTerrain");
        var terrain = root.AddComponent<VoxelTerrain>();
        terrain.FollowMainCamera = false;
        terrain.ViewDistance = viewDistance;
        terrain.Data = data;
        return terrain;
    }

    /// <summary>Runs frames until the condition holds (workers need real time), failing after a few seconds.</summary>
    protected void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "timed out waiting for " + what);
            GameEngine.Step(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames until no build is running or waiting and a few frames in a row scheduled none.</summary>
    protected void Settle(VoxelTerrain terrain)
    {
        int quiet = 0;
        StepUntil(() =>
        {
            quiet = terrain.BuildsInFlight == 0 && terrain.BuildsWaiting == 0 ? quiet + 1 : 0;
            return quiet >= 3;
        }, "the streaming to settle");
    }
}

internal static class SceneWorlds
{
    /// <summary>Columns of rock (y 0..5) under sand (y 6..9): the top face of every column is sand at y = 10.</summary>
    public static VoxelData SandOverRock(int chunks = 2)
    {
        var data = VoxelData.Empty(chunks, chunks);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        column[..6].Fill(LandType.Rock);
        column[6..10].Fill(LandType.Sand);
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
                data.WriteColumn(x, z, column);
        return data;
    }

    /// <summary>Flat rock with its top face at y = 10.</summary>
    public static VoxelData FlatRock(int chunks)
    {
        var data = VoxelData.Empty(chunks, chunks);
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        column[..10].Fill(LandType.Rock);
        for (int z = 0; z < data.SizeZ; z++)
            for (int x = 0; x < data.SizeX; x++)
                data.WriteColumn(x, z, column);
        return data;
    }

    /// <summary>
    /// Sand over rock with a rock pillar up to y = 19 (top face at 20) along the last column of chunk
    /// (0, 0), x = 119, z = 30..39: its +x side faces lie on the border plane x = 120.
    /// </summary>
    public static VoxelData WithBorderPillar()
    {
        var data = SandOverRock();
        Span<LandType> column = stackalloc LandType[VoxelData.Height];
        column[..20].Fill(LandType.Rock);
        for (int z = 30; z < 40; z++) data.WriteColumn(119, z, column);
        return data;
    }

    /// <summary>The shipped island's image, from the content folder (or generated when the file is not there).</summary>
    public static byte[] ShippedImage([CallerFilePath] string here = "")
    {
        var file = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/content/Resources/dataTest.bytes"));
        return File.Exists(file) ? File.ReadAllBytes(file) : IslandGenerator.Generate().ToBytes();
    }
}

/// <summary>Records the three chunk events as "Generated 1,2", "Changed 1,2", "Removed 1,2".</summary>
internal sealed class ChunkEventLog
{
    public readonly List<string> Entries = new();

    public static ChunkEventLog WatchAll(VoxelTerrain terrain)
    {
        var log = new ChunkEventLog();
        for (int z = 0; z < terrain.Data!.ChunksZ; z++)
            for (int x = 0; x < terrain.Data.ChunksX; x++)
                log.Watch(terrain.GetChunk(x, z)!);
        return log;
    }

    public void Watch(VoxelChunk chunk)
    {
        string id = chunk.Id.X + "," + chunk.Id.Z;
        EventHub.Register(chunk.GameObject, VoxelTerrain.ChunkGeneratedEvent, () => Entries.Add("Generated " + id));
        EventHub.Register(chunk.GameObject, VoxelTerrain.ChunkChangedEvent, () => Entries.Add("Changed " + id));
        EventHub.Register(chunk.GameObject, VoxelTerrain.ChunkRemovedEvent, () => Entries.Add("Removed " + id));
    }

    public List<string> Take()
    {
        var copy = Entries.ToList();
        Entries.Clear();
        return copy;
    }
}
