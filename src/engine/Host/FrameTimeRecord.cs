using System.Runtime.InteropServices;

namespace Island.Engine.Host;

/// <summary>
/// The frame times of a run in a fixed amount of memory, however long it runs: exact counts, sums and
/// maxima (wall time, the main thread's CPU time, the collector's pause), percentiles from logarithmic
/// histograms whose bins are 1 % wide (a percentile is the upper edge of its bin, never above the
/// exact maximum, so at most 1 % high), and each scene's longest frame.
/// </summary>
public sealed class FrameTimeRecord
{
    /// <summary>The relative width of a histogram bin: percentiles are exact to within this.</summary>
    public const double BinRatio = 1.01;

    /// <summary>Times below this fall in the first bin.</summary>
    public const double SmallestMs = 0.001;

    /// <summary>Bins from 1 µs up past 10 minutes; a longer frame falls in the last bin (its maximum stays exact).</summary>
    public const int Bins = 2048;

    private static readonly double s_logRatio = Math.Log(BinRatio);

    private readonly Histogram _wall = new(), _cpu = new();
    private double _pauseTotal, _pauseMax;
    // Each scene's longest frame, wall and CPU: one entry per scene loaded, not per frame.
    private readonly List<(double Wall, double Cpu)> _scenes = new();
    private int _scene = -1;

    public int Count => _wall.Count;
    public Summary Wall => _wall.Summarise();
    /// <summary>The main thread's CPU time per frame; all zero where the system gives no thread time.</summary>
    public Summary Cpu => _cpu.Summarise();
    public double PauseTotalMs => _pauseTotal;
    public double PauseMaxMs => _pauseMax;
    public int FramesOverWall(double ms) => _wall.CountOver(ms);
    public int FramesOverCpu(double ms) => _cpu.CountOver(ms);

    /// <summary>The longest frame (wall, CPU) of the scene loaded <paramref name="index"/>-th; zeros for one that ran no frame.</summary>
    public (double Wall, double Cpu) LongestInScene(int index) =>
        (uint)index < (uint)_scenes.Count ? _scenes[index] : (0, 0);

    /// <summary>
    /// Adds a frame. <paramref name="scene"/> is the index of the scene it counts for; scenes only
    /// move forward, and any skipped ran no frame.
    /// </summary>
    public void Add(double wallMs, double cpuMs, double pauseMs, int scene)
    {
        _wall.Add(wallMs);
        _cpu.Add(cpuMs);
        _pauseTotal += pauseMs;
        _pauseMax = Math.Max(_pauseMax, pauseMs);
        if (scene < 0) return;
        while (_scenes.Count <= scene) _scenes.Add((0, 0));
        _scene = Math.Max(_scene, scene);
        var (w, c) = _scenes[_scene];
        _scenes[_scene] = (Math.Max(w, wallMs), Math.Max(c, cpuMs));
    }

    public readonly record struct Summary(int Count, double Mean, double Median, double P99, double Max);

    private sealed class Histogram
    {
        private readonly int[] _bins = new int[Bins];
        private double _sum, _max;
        public int Count { get; private set; }

        public void Add(double ms)
        {
            if (!double.IsFinite(ms) || ms < 0) ms = 0;
            _bins[Bin(ms)]++;
            _sum += ms;
            _max = Math.Max(_max, ms);
            Count++;
        }

        private static int Bin(double ms) =>
            ms <= SmallestMs ? 0 : (int)Math.Min(Bins - 1, Math.Ceiling(Math.Log(ms / SmallestMs) / s_logRatio));

        private static double UpperEdge(int bin) => SmallestMs * Math.Pow(BinRatio, bin);

        /// <summary>The value below or at which the first <paramref name="rank"/> + 1 frames lie.</summary>
        private double AtRank(int rank)
        {
            int seen = 0;
            for (int b = 0; b < Bins; b++)
            {
                seen += _bins[b];
                if (seen > rank) return Math.Min(UpperEdge(b), _max);
            }
            return _max;
        }

        public int CountOver(double ms)
        {
            // Whole bins above the threshold's bin count; the threshold's own bin is split by the edge, so it is left out.
            int n = 0;
            for (int b = Bin(ms) + 1; b < Bins; b++) n += _bins[b];
            return n;
        }

        public Summary Summarise() => Count == 0 ? default
            : new(Count, _sum / Count, AtRank(Count / 2), AtRank(Math.Min(Count - 1, (int)(Count * 0.99))), _max);
    }
}

/// <summary>The calling thread's CPU time, where the system tells it (Linux); otherwise zero.</summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool s_unavailable = !OperatingSystem.IsLinux() || IntPtr.Size != 8;

    /// <summary>Milliseconds of CPU this thread has used.</summary>
    public static double NowMs()
    {
        if (s_unavailable) return 0;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        s_unavailable = true;
        return 0;
    }
}
