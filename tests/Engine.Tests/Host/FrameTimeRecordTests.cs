/*
 * Tests the statistics kept about frame times and the clock that reads a thread's CPU time.
 * FrameTimeRecord.Add takes a frame's wall time, CPU time, collector pause and scene index, and
 * keeps no list of frames. Maximum and mean are therefore exact, while percentiles may come out
 * slightly high.
 */
using Island.Engine.Host;

namespace Island.Engine.Tests.Host;

public class FrameTimeRecordTests
{
    [Fact]
    public void A_long_run_holds_no_more_than_a_short_one()
    {
        var record = new FrameTimeRecord();
        // Frames for scenes 0 and 1 are added before measuring, so anything allocated on first use
        // stays out of the count.
        record.Add(1, 1, 0, 0);
        record.Add(2, 1, 0, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) record.Add(i % 50 * 0.7, i % 30 * 0.5, i % 1000 == 0 ? 3 : 0, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1_000_002, record.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(5000)]
    public void Maximum_and_mean_are_exact_and_percentiles_at_most_one_percent_high(int frames)
    {
        // Seeded with the frame count, so each row sees the same times on every run.
        var rng = new System.Random(frames);
        var wall = new double[frames];
        var record = new FrameTimeRecord();
        for (int i = 0; i < frames; i++)
        {
            // Mostly quick frames, now and then a long one, a few under a microsecond.
            wall[i] = i % 97 == 5 ? 40 + rng.NextDouble() * 100 : i % 53 == 1 ? 0.0004 : 2 + rng.NextDouble() * 14;
            record.Add(wall[i], wall[i] / 2, 0, 0);
        }
        var sorted = wall.Order().ToArray();
        var t = record.Wall;
        Assert.Equal(sorted[^1], t.Max);
        Assert.Equal(wall.Average(), t.Mean, 9);
        // The exact values come from the sorted times. With 7 frames the median is at index 3 and
        // the 99th percentile at 6, since 6.93 is cut to 6.
        foreach (var (got, exact) in new[] { (t.Median, sorted[frames / 2]), (t.P99, sorted[Math.Min(frames - 1, (int)(frames * 0.99))]) })
        {
            // A percentile may never be too low. The wider upper bound serves times below
            // SmallestMs, which are not told apart.
            Assert.InRange(got, exact, Math.Max(exact * FrameTimeRecord.BinRatio, FrameTimeRecord.SmallestMs));
        }
        Assert.Equal(sorted[^1] / 2, record.Cpu.Max);
        Assert.Equal(wall.Count(w => w > 20), record.FramesOverWall(20));
    }

    [Fact]
    public void Each_scene_keeps_its_own_longest_frame_and_the_pauses_add_up()
    {
        var record = new FrameTimeRecord();
        record.Add(30, 20, 4, 0);
        record.Add(5, 5, 0, 0);
        // The next frame switched twice: the scene in between ran no frame.
        record.Add(12, 2, 1.5, 2);
        record.Add(8, 9, 0, 2);

        Assert.Equal((30.0, 20.0), record.LongestInScene(0));
        Assert.Equal((0.0, 0.0), record.LongestInScene(1));
        // The two maxima are kept apart: 12 is the wall time of one frame and 9 the CPU time of
        // another.
        Assert.Equal((12.0, 9.0), record.LongestInScene(2));
        Assert.Equal((0.0, 0.0), record.LongestInScene(3));
        Assert.Equal(5.5, record.PauseTotalMs);
        Assert.Equal(4, record.PauseMaxMs);
    }

    [Fact]
    public void A_busy_thread_uses_cpu_time_a_sleeping_one_does_not()
    {
        // Elsewhere the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        double start = ThreadCpu.NowMs();
        Thread.Sleep(60);
        double slept = ThreadCpu.NowMs() - start;
        // Spin until the thread clock moves rather than for a wall time: on a loaded machine a
        // thread can spin 60 ms of wall time and be given only a few of CPU.
        var spin = System.Diagnostics.Stopwatch.StartNew();
        double x = 0, busy = 0;
        // The ten-second limit ends the loop if the thread clock never moves, and the last
        // assertion then fails.
        while (busy <= 5 && spin.ElapsedMilliseconds < 10_000)
        {
            for (int i = 0; i < 10_000; i++) x += Math.Sqrt(x + 1);
            busy = ThreadCpu.NowMs() - start - slept;
        }
        // Uses the sum so that the loop's work cannot be dropped as dead code.
        Assert.True(x > 0);
        Assert.True(slept < 30, $"slept {slept} ms of CPU");
        Assert.True(busy > 5, $"spun {busy} ms of CPU");
    }
}
