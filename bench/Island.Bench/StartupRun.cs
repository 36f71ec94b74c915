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
/// is shown, then Start and a minute of walking away from home. Prints the longest frame (wall and
/// the main thread's CPU) from the Game scene's start to the menu and after it, the collector's
/// pauses, the resident memory at the menu. dotnet run -c Release --project bench/Island.Bench -- startup [DATA-DIR]
/// </summary>
public static class StartupRun
{
    private const float Dt = 1f / 60f;
    private static CompileWatch? s_watch;

    /// <summary>One start in this (fresh) process; with the same folder a second time it is a later start, reading the island file.</summary>
    public static void Run(string? dataDir, bool listCompiled = false)
    {
        s_watch = listCompiled ? new CompileWatch() : null;
        s_watch?.WatchThisThread();
        var dir = dataDir ?? Directory.CreateTempSubdirectory("island-startup-").FullName;
        Directory.CreateDirectory(dir);
        bool first = !File.Exists(Path.Combine(dir, "Vtdata", "Island", "island.dat"));
        Console.WriteLine(first ? "first start (the island file is created)" : "later start (the island file is read)");
        // The executable runs the server collector on four heaps; this process has the bench's own unless told.
        Console.WriteLine(System.Runtime.GCSettings.IsServerGC
            ? "collector: server, as the executable's"
            : "collector: workstation; the executable's is DOTNET_gcServer=1 DOTNET_GCHeapCount=4 DOTNET_GCNoAffinitize=1");
        try { Once(dir, print: true); }
        finally
        {
            if (dataDir == null) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Once(string dir, bool print)
    {
        // As the executable does.
        var warmup = CodeWarmup.Start(typeof(IslandContent).Assembly, "Island");
        var sinceStart = Stopwatch.StartNew();
        double gameAt = -1;
        int gameFrame = 0, wakeFrame = 0;
        bool warmAtGame = false;
        var options = new HostOptions { Headless = true, DataDir = dir, Seed = 3 };
        if (!GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error) || host == null)
            throw new InvalidOperationException(error);
        var engine = host.GameEngine;
        var clock = Stopwatch.StartNew();
        double longest = 0, longestCpu = 0, longestPause = 0, frameStart = 0;
        int frames = 0;
        var slow = new List<string>();
        var stretch = new List<(double Ms, double Cpu, double Pause, string What, DateTime From, DateTime To)>();
        InputScript? walk = null;
        var names = new StartFrameNames(engine);
        void Frame()
        {
            names.Before();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            int jitCountBefore = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var pauseBefore = GC.GetTotalPauseDuration();
            long allocatedBefore = GC.GetTotalAllocatedBytes();
            var t = clock.Elapsed.TotalMilliseconds;
            var from = DateTime.UtcNow;
            walk?.ApplyDue(engine, engine.Time.UnscaledTime);
            double cpuBefore = ThreadCpu.NowMs();
            host.Frame(Dt);
            var ms = clock.Elapsed.TotalMilliseconds - t;
            double cpu = ThreadCpu.NowMs() - cpuBefore, paused = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            bool woke = names.Woke;
            string what = names.After();
            // The frame at whose end the Game scene is active is the one that built it.
            if (gameAt < 0 && names.InGame) { gameAt = sinceStart.Elapsed.TotalSeconds; gameFrame = engine.Time.FrameCount; warmAtGame = warmup.IsAlive; }
            if (!woke && names.Woke) wakeFrame = engine.Time.FrameCount;
            if (names.InGame)
            {
                longest = Math.Max(longest, ms);
                longestCpu = Math.Max(longestCpu, cpu);
                longestPause = Math.Max(longestPause, paused);
                frames++;
                // The main thread's compiling and the collector's pauses in it: the costs of a first run.
                var jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
                int compiled = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitCountBefore;
                var pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
                double mb = (GC.GetTotalAllocatedBytes() - allocatedBefore) / 1048576.0;
                if (jit >= 1 || pause >= 1) what += $" (compiling {jit:F0} ms, {compiled} methods; collector {pause:F0} ms; {mb:F1} MB allocated)";
                stretch.Add((ms, cpu, paused, what, from, DateTime.UtcNow));
                if (ms > 20 || cpu > 16.7) slow.Add($"{frames}: {ms:F0} ms ({cpu:F0} CPU)");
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
        int menuFrame = engine.Time.FrameCount;
        Until(() => false, 1f);
        var atMenu = (Frames: frames, Longest: longest, Cpu: longestCpu, Pause: longestPause, Slow: slow.ToArray());
        int menuStretch = stretch.Count;
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        long resident = self.WorkingSet64, managed = GC.GetTotalMemory(false);
        // Start, past the tutorial, then a minute's run north-east away from home.
        longest = longestCpu = longestPause = 0;
        slow.Clear();
        // Each clicked once: asked again after it went, a click would find no button.
        bool started = false, cancelled = false;
        Until(() => started = started || InputScript.Click(engine, "VtGameStart"), 10f);
        Until(() => cancelled = cancelled || InputScript.Click(engine, "CancelTutorialBtn"), 3f);
        float now = engine.Time.UnscaledTime;
        string T(float at) => (now + at).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        // As the wildlife walk: a step aside from home, then a run with a jump every second.
        var lines = new System.Text.StringBuilder($"{T(0.5f)} key down LeftShift\n{T(0.5f)} key down A\n{T(6.5f)} key down W\n");
        for (int j = 7; j < 60; j++) lines.Append($"{T(j + 0.5f)} key down Space\n{T(j + 0.7f)} key up Space\n");
        lines.Append($"{T(60.5f)} key up W\n{T(60.5f)} key up A\n");
        if (!InputScript.TryParse(lines.ToString(), out walk, out var bad))
            throw new InvalidOperationException(bad);
        if (!started)
            Console.WriteLine("the menu's Start could not be clicked; clickable: " + string.Join(", ", engine.FindAllOfType<IClickable>(false).Where(b => b.Interactable && b.GameObject.ActiveInHierarchy).Select(b => b.GameObject.Name + "/" + b.Operation)));
        var walkedFrom = terrain.Focus;
        Until(() => false, 61f);
        var walkedTo = terrain.Focus;
        if (print)
        {
            Console.WriteLine($"Game scene start to menu: {atMenu.Frames} frames, longest {atMenu.Longest:F1} ms wall, {atMenu.Cpu:F1} ms CPU, collector pause {atMenu.Pause:F1} ms; over 20 ms wall or 16.7 ms CPU: {(atMenu.Slow.Length == 0 ? "none" : string.Join(", ", atMenu.Slow))}");
            Console.WriteLine($"Start and a minute's walk: {frames - atMenu.Frames} frames, longest {longest:F1} ms wall, {longestCpu:F1} ms CPU, collector pause {longestPause:F1} ms; over 20 ms wall or 16.7 ms CPU: {(slow.Count == 0 ? "none" : string.Join(", ", slow))}");
            Console.WriteLine($"walked {System.Numerics.Vector3.Distance(walkedFrom, walkedTo):F0} m, from {walkedFrom} to {walkedTo}");
            Console.WriteLine($"the Game scene started {gameAt:F1} s after the start; the code warm-up {(warmAtGame ? "was still running then" : "had ended by then")}");
            Console.WriteLine($"frames: the Game scene built from {gameFrame}, woken at {wakeFrame}, the menu's start clickable (and the first ring shown) at {menuFrame}");
            // Every frame over 20 ms (16.7 of CPU) or with something named, and the build steps, in order.
            for (int i = 0; i < stretch.Count; i++)
                if (stretch[i].Ms > 20 || stretch[i].Cpu > 16.7 || stretch[i].What.Length > 0 && !stretch[i].What.StartsWith("gc"))
                {
                    if (i == menuStretch) Console.WriteLine("  -- the menu; Start and the walk:");
                    Console.WriteLine($"  frame {i + 1,4}: {stretch[i].Ms,6:F1} ms, {stretch[i].Cpu,5:F1} CPU, {stretch[i].Pause,4:F1} paused  {stretch[i].What}");
                    if (s_watch != null && (stretch[i].Ms > 20 || stretch[i].What.Contains(", 1 methods") || stretch[i].What.Contains(", 2 methods") || stretch[i].What.Contains("(starts)")))
                    {
                        foreach (var (ms, name) in s_watch.Between(stretch[i].From, stretch[i].To).Take(15))
                            Console.WriteLine($"        {ms,5:F1} ms  {name}");
                        foreach (var (marks, type) in s_watch.AllocatedBetween(stretch[i].From, stretch[i].To).Take(8))
                            Console.WriteLine($"        ~{marks * 100,5} KB  {type}");
                    }
                }
            Console.WriteLine($"resident at the menu: {resident / 1048576.0:F0} MB (managed {managed / 1048576.0:F0} MB, no collection asked for), {terrain.VisibleChunks.Count} chunks shown at the end");
        }
        host.Finish();
    }
}
