using System.Text.Json;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Voxel.Chunks;

namespace Island.Content.Tests;

/// <summary>Two Game scenes run headless at once on two threads, each as it runs alone.</summary>
public sealed class ConcurrentRunsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-two-runs-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Walk = "0.5 key down W\n2.0 key down LeftShift\n3.0 key down Space\n3.2 key up Space\n4.5 key up W\n4.5 key up LeftShift\n5.0 key down D\n6.0 key up D\n";

    /// <summary>A Game scene run from a fresh data folder with the walk script; its report's objects and entities.</summary>
    private (string Objects, string Entities) Run(int seed, string folder)
    {
        var dir = Path.Combine(_dir, folder);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "walk.txt");
        File.WriteAllText(script, Walk);
        Log.Sink = null;
        // As the headless game runs with a fixed step: chunks appear in the same frames every time.
        VoxelTerrain.InlineBuilds = true;
        var options = new HostOptions
        {
            Headless = true, Frames = 240, Dt = 1f / 30f, Seed = seed, Scene = GameScene.Name,
            DataDir = Path.Combine(dir, "data"), InputFile = script,
        };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        host!.RunHeadless();
        using var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        return (report.RootElement.GetProperty("objects").GetRawText(), report.RootElement.GetProperty("entities").GetRawText());
    }

    /// <summary>Runs each job on a thread of its own, none inheriting this test's run, all at once.</summary>
    private static T[] OnOwnThreads<T>(params Func<T>[] jobs)
    {
        var results = new T[jobs.Length];
        var errors = new Exception?[jobs.Length];
        var threads = new Thread[jobs.Length];
        using (ExecutionContext.SuppressFlow())
            for (int i = 0; i < jobs.Length; i++)
            {
                int k = i;
                threads[k] = new Thread(() =>
                {
                    try { results[k] = jobs[k](); }
                    catch (Exception e) { errors[k] = e; }
                }, 16 * 1024 * 1024);
                threads[k].Start();
            }
        foreach (var t in threads) t.Join();
        foreach (var e in errors) if (e != null) throw new AggregateException(e);
        return results;
    }

    [Fact]
    public void Two_game_scenes_at_once_on_two_threads_report_the_objects_and_entities_each_reports_alone()
    {
        var aloneA = OnOwnThreads(() => Run(3, "alone-a"))[0];
        var aloneB = OnOwnThreads(() => Run(11, "alone-b"))[0];
        var both = OnOwnThreads(() => Run(3, "both-a"), () => Run(11, "both-b"));

        Assert.NotEqual(aloneA, aloneB);
        Assert.Equal(aloneA.Objects, both[0].Objects);
        Assert.Equal(aloneA.Entities, both[0].Entities);
        Assert.Equal(aloneB.Objects, both[1].Objects);
        Assert.Equal(aloneB.Entities, both[1].Entities);
    }
}
