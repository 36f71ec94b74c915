using System.Text.Json;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Host;

namespace Island.Content.Tests;

/// <summary>
/// Runs of a scene headless through the real host, straight into the scene, in a temporary folder of the
/// test's own. Disposing puts back what a run leaves in the process (the data folder, the preferences, the
/// event hub, the input) and removes the folder.
/// </summary>
public sealed class SceneRun : IDisposable
{
    private readonly string _previousData = DataFolder.Path;

    public SceneRun(string prefix) => Dir = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Dir { get; }

    /// <summary>
    /// A host on <paramref name="scene"/>, its data in the folder named <paramref name="run"/> (a run that reuses
    /// the name goes on with the earlier run's data), replaying <paramref name="script"/> when one is given.
    /// </summary>
    public GameHost Start(string scene, int seed, int? frames = null, string? script = null, string run = "data")
    {
        string? file = null;
        if (script != null)
        {
            file = Path.Combine(Dir, run + ".txt");
            File.WriteAllText(file, script);
        }
        var options = new HostOptions { Headless = true, Frames = frames, DataDir = Path.Combine(Dir, run), Seed = seed, InputFile = file, Scene = scene };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        return host!;
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the report as it stands before the quit.</summary>
    public JsonDocument Report(string scene, int seed, int frames, string? script = null, string run = "data")
    {
        var host = Start(scene, seed, frames, script, run);
        host.RunHeadless();
        var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();
        return report;
    }

    public void Dispose()
    {
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        EventHub.Reset();
        Input.Reset();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
