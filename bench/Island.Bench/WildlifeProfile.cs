/*
 * Measures the wildlife frame outside the benchmark runner, in three ways that each print their
 * figures to the console. Run warms the full set-up, times its frames plainly, then ticks as many
 * again with a HookProfile attached to split the cost by hook. RunAgents drives a bare
 * NavigationWorld without creatures, and RunCreatures times CreatureBench. CPU time and allocated
 * bytes are read for the calling thread, so work on other threads shows in neither. Each run ends
 * by detaching its engine; Run and RunAgents first clear the static NavigationMesh.Current.
 */
using System.Numerics;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Island.Engine;
using Island.Navigation;

namespace Island.Bench;

/// <summary>
/// By hand: the wildlife frame of <see cref="WildlifeBench"/> timed over many frames, with the bytes each
/// frame allocates and the types behind them (the runtime's allocation samples, about one per 100 KB), to
/// find what a frame costs without the benchmark runner's overhead.
/// </summary>
public static class WildlifeProfile
{
    /// <summary>With <paramref name="creatures"/> given: the scaled set-up at that count instead of the benchmark's.</summary>
    public static void Run(int frames, int? creatures = null)
    {
        // frames must be at least 1: the mean, median and p90 below need a sample.
        var engine = SetUp(creatures);
        const float dt = 1f / 60f;
        engine.Step(600, dt);
        NavigationMesh.Current?.Stats.Clear();
        Console.Error.WriteLine("set up; the measured frames begin"); // a sampling profiler may attach from here
        using var listener = new AllocationListener();
        var clock = new Stopwatch();
        var times = new double[frames];
        double cpu0 = ThreadCpuMs();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // Counted for the whole process, unlike the bytes above; a collection of generation 1 or 2
        // counts too, since it takes generation 0 with it.
        int gcs = GC.CollectionCount(0);
        long waiting = 0;
        int pathsMade = NavigationMesh.Current?.PathsMade ?? 0;
        for (int f = 0; f < frames; f++)
        {
            clock.Restart();
            engine.Tick(dt);
            times[f] = clock.Elapsed.TotalMilliseconds;
            waiting += NavigationMesh.Current?.WaitingSearches ?? 0;
        }
        // Taken before the sort and the printing, whose own allocations would otherwise be charged
        // to the frames; the times array was made before the count began.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double cpu = (ThreadCpuMs() - cpu0) / frames;
        // Sorted so that the median and p90 can be read by index: of 600 frames, places 300 and
        // 540.
        Array.Sort(times);
        Console.WriteLine($"{(creatures is int c ? $"{c} creatures on {WildlifeBench.LandSide(c)} m, " : "")}{frames} frames: mean {times.Average():0.00} ms, median {times[frames / 2]:0.00} ms, " +
            $"{waiting / (double)frames:0.0} path searches waiting; p90 {times[frames * 9 / 10]:0.00} ms; this thread's CPU {cpu:0.00} ms a frame; {bytes / (double)frames:0} B a frame; {GC.CollectionCount(0) - gcs} gen-0 collections");
        foreach (var (type, n) in listener.Samples.OrderByDescending(p => p.Value).Take(25))
            Console.WriteLine($"  {n,6} x ~100 KB  {type}");
        if (NavigationMesh.Current is { } nav)
        {
            // Must come before the second pass, which clears the same Stats.
            PrintNavigation(nav.Stats, frames);
            Console.WriteLine($"  paths made new in these frames {nav.PathsMade - pathsMade} (the others reused); the navigation's frames allocated {nav.Stats.AllocatedBytes / (double)frames:0} B a frame");
        }
        // Then the same frames again with every hook timed (slower: the timing itself costs).
        var profile = new HookProfile();
        engine.Profile = profile;
        // Read again because the pattern above assigns nav only when it matches.
        nav = NavigationMesh.Current;
        nav?.Stats.Clear();
        clock.Restart();
        for (int f = 0; f < frames; f++) engine.Tick(dt);
        double timed = clock.Elapsed.TotalMilliseconds / frames;
        engine.Profile = null;
        Console.WriteLine($"hooks timed ({timed:0.00} ms a frame with the timing), per frame:");
        foreach (var (type, hook, ms, calls) in profile.Totals().Take(20))
            Console.WriteLine($"  {ms / frames,7:0.000} ms  {calls / (double)frames,7:0.0} calls  {type}.{hook}");
        foreach (var hook in new[] { FrameHook.Update, FrameHook.LateUpdate })
        {
            var hooks = engine.HookedComponents(hook).ToList();
            Console.WriteLine($"{hook}: {hooks.Count}: " + string.Join(", ", hooks.GroupBy(h => h.GetType().Name).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}")));
        }
        // Static, so it would outlive this engine and stay in place for whatever is set up next.
        NavigationMesh.Current = null;
        engine.Detach();
    }

    /// <summary>The benchmark's set-up, or with <paramref name="creatures"/> the scaled one at that count.</summary>
    internal static GameEngine SetUp(int? creatures)
    {
        // A count of 1,000 is not the same as null: both give 240 m of land, seed 1 and 1,000
        // creatures, but Scaled also turns the creatures' culling off.
        if (creatures is int count) return WildlifeBench.Scaled(count).Engine;
        var (engine, parts, register, _) = WildlifeBench.Island();
        foreach (var g in parts.Groups) g.MaxCoexistingObjects = WildlifeBench.Creatures;
        WildlifeBench.Populate(parts, register, WildlifeBench.Creatures, 1);
        return engine;
    }

    /// <summary>
    /// Reads totals gathered since the last Stats.Clear: times are divided by the frames, the
    /// "most" and "longest" figures are peaks, and the outcome counts stay sums over the run.
    /// </summary>
    private static void PrintNavigation(NavigationStats s, int frames)
    {
        double f = frames;
        Console.WriteLine($"navigation per frame: searches {NavigationStats.Ms(s.SearchTicks) / f:0.000} ms (path building {NavigationStats.Ms(s.BuildTicks) / f:0.000} ms of it), agent steps {NavigationStats.Ms(s.AgentTicks) / f:0.000} ms; " +
            $"most cells in a frame {s.MostFrameCells}; longest wait {s.LongestWaitFrames} frames ({s.LongestWaitSeconds:0.00} s)");
        // Math.Max keeps the last ratio finite when no path was built; 1,200 reads over 400 path
        // cells print as 3.0.
        Console.WriteLine($"  searches by outcome ({frames} frames): straight {s.Straight}, complete {s.Complete} ({Per(s.ExpandedComplete, s.Complete)} cells each), " +
            $"partial {s.Partial} ({Per(s.ExpandedPartial, s.Partial)}), no path {s.NoPath} ({Per(s.ExpandedNoPath, s.NoPath)}); " +
            $"goal on no cell of the kind {s.OffGrid} (at most {s.OffGridMostExpanded} cells), in a region apart {s.Apart} (at most {s.ApartMostExpanded}); most agents one keep-apart read {s.MostKeepApartReads}; path building {s.BuildLineCells / (double)Math.Max(1, s.BuildPathCells):0.0} reads a path cell");
    }

    private static string Per(long total, int n) => n == 0 ? "-" : (total / (double)n).ToString("0");

    private static double ThreadCpuMs() => ThreadClock.CpuMs();

    /// <summary>
    /// Navigation agents alone at the wildlife's density (the scaled land for the count), each wandering to
    /// points up to 20 m off: the agents' steps and keeping apart without the creatures around them.
    /// </summary>
    public static void RunAgents(int frames, int count)
    {
        int side = WildlifeBench.LandSide(count);
        var engine = new GameEngine();
        var world = new NavigationWorld(WildlifeBench.FlatIsland(side));
        NavigationMesh.Current = world;
        var rng = new Random(5);
        int sea = WildlifeBench.SeaWidth(side);
        // Keeps a point on the land, at least 1 m in from the shore: with a 240 m side and 60 m of
        // sea, x and z stay within 61 to 299.
        Vector3 Point(float x, float z) => new(Math.Clamp(x, sea + 1f, sea - 1f + side), 136f, Math.Clamp(z, sea + 1f, sea - 1f + side));
        var agents = new NavigationAgent[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Agent{i}");
            o.Transform.Position = Point(sea + side * rng.NextSingle(), sea + side * rng.NextSingle());
            agents[i] = o.AddComponent<NavigationAgent>();
            agents[i].Radius = 0.15f + 0.4f * rng.NextSingle();
        }
        const float dt = 1f / 60f;
        void Frame()
        {
            foreach (var a in agents)
                if (!a.PathPending && a.RemainingDistance < 0.5f)
                {
                    var p = a.Transform.Position;
                    // Up to 20 m along each axis, so about 28 m at most on the diagonal, before
                    // the clamp.
                    a.SetDestination(Point(p.X + 40f * rng.NextSingle() - 20f, p.Z + 40f * rng.NextSingle() - 20f));
                }
            // The world is advanced directly and the engine is not ticked, so component hooks stay
            // out of the figures.
            world.Update(world.Time + dt, dt);
        }
        for (int f = 0; f < 120; f++) Frame();
        world.Stats.Clear();
        double cpu0 = ThreadCpuMs();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) Frame();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var s = world.Stats;
        Console.WriteLine($"{count} agents on {side} m, {frames} frames: this thread's CPU {(ThreadCpuMs() - cpu0) / frames:0.000} ms a frame, agent steps {NavigationStats.Ms(s.AgentTicks) / frames:0.000} ms, " +
            $"searches {NavigationStats.Ms(s.SearchTicks) / frames:0.000} ms; most agents one keep-apart read {s.MostKeepApartReads}; {bytes / (double)frames:0} B a frame");
        NavigationMesh.Current = null;
        engine.Detach();
    }

    /// <summary>The same timing for <see cref="CreatureBench"/>'s frame (1,000 creatures walking home).</summary>
    public static void RunCreatures(int frames, int creatures = 1_000)
    {
        var bench = new CreatureBench { Creatures = creatures };
        bench.Setup();
        var clock = new Stopwatch();
        var times = new double[frames];
        // Collected once, so that Cycles sums the same creatures before and after the frames.
        var critters = GameEngine.Current.HookedComponents(FrameHook.Update).OfType<Island.Creatures.Core.TovikCreatureCharacter>().ToArray();
        long Cycles() => critters.Sum(c => (long)c.SenseCount + c.ReactCount);
        long cycles = Cycles();
        // Run before the CPU and byte counters start, so the forced collection costs the frames
        // nothing. It measures the whole managed heap, so the share per creature printed below
        // includes the world around them.
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        double cpu0 = ThreadCpuMs();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            clock.Restart();
            bench.Frame();
            times[f] = clock.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double cpu = (ThreadCpuMs() - cpu0) / frames;
        Array.Sort(times);
        // The cycles printed are the growth over the run, shared out: 60,000 more for 1,000
        // creatures in 600 frames print as 0.100.
        Console.WriteLine($"{creatures} creatures, {frames} frames: mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms; this thread's CPU {cpu:0.000} ms a frame; {bytes / (double)frames:0} B a frame; " +
            $"{(Cycles() - cycles) / (double)frames / critters.Length:0.000} sense and react cycles a creature a frame; heap {heap / (double)critters.Length / 1024:0.0} KB a creature");
        GameEngine.Current.Detach();
    }

    private sealed class AllocationListener : EventListener
    {
        /// <summary>
        /// Set by an initializer, which runs before the base constructor; that constructor can
        /// already call back for existing sources, so the dictionary has to be there.
        /// </summary>
        public readonly Dictionary<string, int> Samples = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime appends a version to the event's name.
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // Events can arrive on more than one thread, so the update is locked.
            lock (Samples) Samples[type] = Samples.GetValueOrDefault(type) + 1;
        }
    }
}

/// <summary>The calling thread's own CPU time: on a machine shared with other work, wall time counts the waits too.</summary>
public static class ThreadClock
{
    /// <summary>
    /// Gives 0 off Linux, so the CPU figures print as zero there. A reading of 2 s and 500,000,000
    /// ns gives 2,500 ms; callers subtract two readings taken on the same thread.
    /// </summary>
    public static double CpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        clock_gettime(3, out var ts); // CLOCK_THREAD_CPUTIME_ID
        return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
    }

    /// <summary>
    /// libc writes into this struct by layout, so the order and the size of the fields must stay as
    /// they are.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
