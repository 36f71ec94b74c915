using System.Numerics;
using System.Diagnostics;
using Island.Content;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Game.Management;
using Island.Game.World;
using Island.Voxel;
using Island.Voxel.Chunks;

namespace Island.Bench;

/// <summary>
/// Managed memory held per shown chunk: the generated island in a terrain, the ring around the home
/// clearing built, then the heap's growth over the chunk objects alone divided by the chunks shown.
/// The window's GPU buffers are not in it. dotnet run -c Release --project bench/Island.Bench -- chunk-memory
/// With "tour": the Game scene headless at its menu, its terrain taken from home to six points 600 m
/// apart and home again, a full collection at each step: the managed heap and the resident memory at
/// each, and what each chunk seen and hidden again keeps (the voxels are all in memory from the start).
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

    public static void Tour()
    {
        var dir = Directory.CreateTempSubdirectory("island-tour-").FullName;
        try { TourIn(dir); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static void TourIn(string dir)
    {
        var options = new HostOptions { Headless = true, DataDir = dir, Seed = 3 };
        if (!GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error) || host == null)
            throw new InvalidOperationException(error);
        var engine = host.GameEngine;
        string[] steps = ["onYesClick", "onCloseClick", "IntroSelectSpaceGirl"];
        int step = 0;
        VoxelTerrain? terrain = null;
        for (int i = 0; i < 60 * 120; i++)
        {
            if (step < steps.Length && InputScript.Click(engine, steps[step])) step++;
            host.Frame(1f / 60f);
            if (engine.ActiveScene.Name != GameScene.Name || engine.ActiveScene.IsBuilding) continue;
            terrain ??= engine.Find(GameManagers.TerrainObject)?.GetComponent<VoxelTerrain>();
            var menu = engine.Find(GameManagers.ManagerObject)?.GetComponent<MenuManager>();
            if (terrain != null && menu?.StartMainBtn?.Interactable == true && terrain.BuildsInFlight == 0 && terrain.BuildsWaiting == 0 && terrain.VisibleChunks.Count > 0) break;
        }
        if (terrain == null) throw new InvalidOperationException("the Game scene did not reach its menu");
        terrain.FocusTarget = null;
        terrain.FollowMainCamera = false;
        var seen = new HashSet<ChunkId>();
        var home = IslandGenerator.HomePosition;
        var stops = new List<(string Name, Vector3 At)> { ("home", home) };
        for (int k = 0; k < 6; k++)
        {
            double a = k * Math.PI / 3;
            stops.Add(($"point {k + 1}", new Vector3(2400f + 600f * (float)Math.Sin(a), home.Y, 2400f - 600f * (float)Math.Cos(a))));
        }
        stops.Add(("home again", home));
        long firstHeap = 0, firstResident = 0;
        int firstSeen = 0;
        foreach (var (name, at) in stops)
        {
            terrain.BuildAround(at);
            // A few frames for what the showing starts (plants placing themselves, deferred destruction).
            for (int f = 0; f < 10; f++) host.Frame(1f / 60f);
            foreach (var c in terrain.VisibleChunks) seen.Add(c.Id);
            long heap = Heap();
            long resident = Resident();
            int clusters = 0, shownGroups = 0;
            foreach (var cluster in engine.FindAllOfType<ClusterSubscriber>(false)) { clusters++; if (cluster.cs_ObjectsGroup?.ActiveSelf == true) shownGroups++; }
            if (name == "home") { firstHeap = heap; firstResident = resident; firstSeen = seen.Count; }
            Console.WriteLine($"{name,-11}: {terrain.VisibleChunks.Count} chunks shown, {seen.Count} seen; managed {heap / 1048576.0:F1} MB, resident {resident / 1048576.0:F1} MB; clusters shown {shownGroups} of {clusters}");
        }
        int hidden = seen.Count - firstSeen;
        Console.WriteLine($"each chunk seen since the first home and hidden again keeps {(Heap() - firstHeap) / (double)Math.Max(1, hidden) / 1024.0:F1} KB managed ({hidden} chunks); resident {(Resident() - firstResident) / 1048576.0:+0.0;-0.0} MB in all");
        host.Finish();
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    private static long Heap()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }
}
