using System.Runtime.CompilerServices;
using Island.Content;
using Island.Engine;
using Island.Engine.Host;
using Island.Voxel.Chunks;

namespace Island.Bench;

/// <summary>
/// The headless executable's run (warm-up waited for, chunks built on the main thread, a fixed step,
/// an input script), with every long frame named: what the frame did (build step, wake share, the
/// character manager, the game data), its compiling, collections and allocation, the hooks it spent most
/// in, and with --compiled the methods compiled and the types allocated in it. With --mark F,G,... those
/// frames are bracketed by two short spins in <see cref="MarkBegin"/> and <see cref="MarkEnd"/>, so a
/// sampling trace (dotnet-trace) can be cut to them.
/// dotnet run -c Release --project bench/Island.Bench -- launch-frames DATA-DIR SCRIPT [--compiled] [--hooks] [--mark 1,2] [--over MS]
/// (frames shown from MS of CPU, 16.7 unless told).
/// </summary>
public static class LaunchFrames
{
    private const float Dt = 0.016666668f;

    public static void Run(string dir, string script, bool listCompiled, bool hooks, HashSet<int> marks, double shownFromCpuMs = 16.7)
    {
        var watch = listCompiled ? new CompileWatch() : null;
        watch?.WatchThisThread();
        var warmup = CodeWarmup.Start(typeof(IslandContent).Assembly, "Island");
        var options = new HostOptions { Headless = true, DataDir = dir, Seed = 3, Dt = Dt, InputFile = script };
        VoxelTerrain.InlineBuilds = true;
        if (!GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error) || host == null)
            throw new InvalidOperationException(error);
        // As the executable does: after the code warm-up.
        warmup.Join();
        var engine = host.GameEngine;
        int over = 0;
        var names = new StartFrameNames(engine);
        double longest = 0;
        while (!host.ShouldStop && engine.Time.FrameCount < 60 * 120)
        {
            int frame = engine.Time.FrameCount;
            names.Before();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            int jitCountBefore = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var profile = hooks ? new HookProfile() : null;
            engine.Profile = profile;
            bool mark = marks.Contains(frame);
            if (mark) MarkBegin();
            var from = DateTime.UtcNow;
            host.Frame(Dt);
            var to = DateTime.UtcNow;
            if (mark) MarkEnd();
            engine.Profile = null;
            string what = names.After();
            double cpu = host.LastFrameCpuMs, wall = host.LastFrameWallMs;
            longest = Math.Max(longest, cpu);
            if (cpu <= shownFromCpuMs && (wall <= 20 || shownFromCpuMs < 16.7) && !mark) continue;
            over += cpu > 16.7 ? 1 : 0;
            var jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
            int compiled = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitCountBefore;
            double mb = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 1048576.0;
            Console.WriteLine($"frame {frame,5} ({engine.Time.UnscaledTime,6:F2} s): {wall,6:F1} ms, {cpu,5:F1} CPU, {host.LastFramePauseMs,5:F1} paused, " +
                $"compiling {jit:F0} ms ({compiled}), {mb:F1} MB  {what}");
            if (profile != null)
                foreach (var (type, hook, ms, calls) in profile.Totals().Take(6))
                    Console.WriteLine($"        {ms,6:F2} ms  {type}.{hook} x{calls}");
            if (watch != null)
            {
                foreach (var (ms, name) in watch.Between(from, to).Take(20))
                    Console.WriteLine($"        {ms,5:F1} ms  compiled {name}");
                foreach (var (n, type) in watch.AllocatedBetween(from, to).Take(8))
                    Console.WriteLine($"        ~{n * 100,5} KB  {type}");
            }
        }
        Console.WriteLine($"{engine.Time.FrameCount} frames, {over} over 16.7 ms of CPU, the longest {longest:F1} ms");
        host.Finish();
    }

    // Spins a few milliseconds, so a sampling trace sees the mark.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MarkBegin() => Spin();

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MarkEnd() => Spin();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Spin()
    {
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 200;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until) { }
    }
}
