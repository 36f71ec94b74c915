using System.Diagnostics;
using Island.Content;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Game.Management;
using Island.Voxel.Chunks;

namespace Island.Bench;

/// <summary>
/// A timed run of the start, paced at 60 frames a second as a player sees it (workers get real
/// time): consent, the intro's choice, the Game scene, until the menu is revealed and the first ring
/// is shown. Prints the longest frame from the Game scene's start to the menu, the resident memory
/// at the menu. dotnet run -c Release --project bench/Island.Bench -- startup [DATA-DIR]
/// </summary>
public static class StartupRun
{
    private const float Dt = 1f / 60f;

    /// <summary>One start in this (fresh) process; with the same folder a second time it is a later start, reading the island file.</summary>
    public static void Run(string? dataDir)
    {
        var dir = dataDir ?? Directory.CreateTempSubdirectory("island-startup-").FullName;
        Directory.CreateDirectory(dir);
        bool first = !File.Exists(Path.Combine(dir, "Vtdata", "Island", "island.dat"));
        Console.WriteLine(first ? "first start (the island file is created)" : "later start (the island file is read)");
        try { Once(dir, print: true); }
        finally
        {
            if (dataDir == null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Once(string dir, bool print)
    {
        // As the executable does.
        CodeWarmup.Start(typeof(IslandContent).Assembly, "Island");
        var options = new HostOptions { Headless = true, DataDir = dir, Seed = 3 };
        if (!GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error) || host == null)
            throw new InvalidOperationException(error);
        var engine = host.GameEngine;
        var clock = Stopwatch.StartNew();
        double longest = 0, frameStart = 0;
        int frames = 0;
        var slow = new List<string>();
        bool inGame = false;
        void Frame()
        {
            var t = clock.Elapsed.TotalMilliseconds;
            host.Frame(Dt);
            var ms = clock.Elapsed.TotalMilliseconds - t;
            // The frame at whose end the Game scene is active is the one that built it.
            inGame |= engine.ActiveScene.Name == GameScene.Name;
            if (inGame)
            {
                longest = Math.Max(longest, ms);
                frames++;
                if (ms > 33) slow.Add($"{frames}: {ms:F0} ms");
            }
            // Pace to 60 a second so workers run in real time, as in the window.
            var wait = (frameStart += 1000.0 / 60) - clock.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            else frameStart = clock.Elapsed.TotalMilliseconds;
        }
        bool Until(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds / Dt && !done(); i++) Frame();
            return done();
        }
        // Consent and the intro's choice on a first start; a later start goes straight on.
        string[] steps = ["onYesClick", "onCloseClick", "IntroSelectSpaceGirl"];
        int step = 0;
        Until(() =>
        {
            if (step < steps.Length && InputScript.Click(engine, steps[step])) step++;
            return engine.ActiveScene.Name == GameScene.Name && !engine.ActiveScene.IsBuilding;
        }, 60f);
        var menu = engine.Find(GameManagers.ManagerObject)!.GetComponent<MenuManager>()!;
        var terrain = engine.Find(GameManagers.TerrainObject)!.GetComponent<VoxelTerrain>()!;
        Until(() => menu.StartMainBtn!.Interactable && terrain.BuildsInFlight == 0 && terrain.BuildsWaiting == 0 && terrain.VisibleChunks.Count > 0, 60f);
        Until(() => false, 1f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var self = Process.GetCurrentProcess();
        long resident = self.WorkingSet64, managed = GC.GetTotalMemory(true);
        if (print)
        {
            Console.WriteLine($"Game scene start to menu: {frames} frames, longest {longest:F1} ms; over 33 ms: {(slow.Count == 0 ? "none" : string.Join(", ", slow))}");
            Console.WriteLine($"resident at the menu: {resident / 1048576.0:F0} MB (managed {managed / 1048576.0:F0} MB), {terrain.VisibleChunks.Count} chunks shown");
        }
        host.Finish();
    }
}
