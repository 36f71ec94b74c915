using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;

namespace Island.Content.Tests;

/// <summary>The Game scene built over many frames, a step a frame, is the scene built at once.</summary>
public sealed class GameSceneStepsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-game-steps-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Empty = "EmptyUnderTest";

    /// <summary>Every object of the active scene, depth first in creation order, by its path of names and its active flag.</summary>
    private static List<string> Objects(GameEngine engine)
    {
        var list = new List<string>();
        void Visit(Transform t, string path)
        {
            var p = path + "/" + t.GameObject.Name;
            list.Add(p + (t.GameObject.ActiveSelf ? "" : " (off)"));
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), p);
        }
        foreach (var root in engine.ActiveScene.Roots) Visit(root.Transform, "");
        return list;
    }

    private GameHost Host(string folder, string scene)
    {
        Log.Sink = null;
        var options = new HostOptions { Headless = true, Dt = 1f / 60f, Seed = 5, Scene = scene, DataDir = Path.Combine(_dir, folder) };
        Assert.True(GameHost.TryCreate(options, engine =>
        {
            IslandContent.Register(engine);
            engine.RegisterScene(Empty, _ => { });
        }, IslandContent.FirstScene, out var host, out var error), error);
        return host!;
    }

    [Fact]
    public void The_game_scene_built_a_step_a_frame_makes_the_objects_of_the_scene_built_at_once_in_the_same_order()
    {
        // Switched to directly: every build step and the wake at once.
        var whole = Host("whole", GameScene.Name);
        var expected = Objects(whole.GameEngine);
        whole.Finish();

        // Loaded from a frame: a step a frame, then the wake over its frames; compared before any Start runs.
        var stepped = Host("stepped", Empty);
        stepped.GameEngine.LoadScene(GameScene.Name);
        int frames = 0;
        do { stepped.Frame(1f / 60f); frames++; }
        while ((stepped.GameEngine.ActiveScene.Name != GameScene.Name || stepped.GameEngine.ActiveScene.IsBuilding) && frames < 200);
        var actual = Objects(stepped.GameEngine);
        stepped.Finish();

        Assert.True(frames > 20, $"built in {frames} frames");
        Assert.True(expected.Count > 5000, $"{expected.Count} objects");
        Assert.Equal(expected.Count, actual.Count);
        var first = Enumerable.Range(0, expected.Count).FirstOrDefault(i => expected[i] != actual[i], -1);
        Assert.True(first < 0, first < 0 ? "" : $"object {first}: {expected[first]} at once, {actual[first]} in steps");
    }
}
