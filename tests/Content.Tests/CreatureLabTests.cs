using System.Text.Json;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Events;
using Island.Engine.Host;

namespace Island.Content.Tests;

/// <summary>The creature test ground run headless through the real host, as its report shows it.</summary>
public sealed class CreatureLabTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-lab-").FullName;
    private readonly string _previousData = DataFolder.Path;

    public void Dispose()
    {
        DataFolder.Path = _previousData;
        Prefs.Store = new PreferenceStore();
        EventHub.Reset();
        Input.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Ten_seconds_of_timed_damage_thrown_stones_and_three_scripted_presses_show_in_the_entity_report()
    {
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, "1.0 key down G\n1.2 key up G\n2.0 key down G\n2.2 key up G\n3.0 key down G\n3.2 key up G\n4.0 key down LeftControl\n4.5 key up LeftControl\n");
        var options = new HostOptions { Headless = true, Frames = 600, DataDir = Path.Combine(_dir, "data"), Seed = 3, InputFile = script, Scene = CreatureLab.Name };
        Assert.True(GameHost.TryCreate(options, IslandContent.Register, IslandContent.FirstScene, out var host, out var error), error);
        host!.RunHeadless();
        using var report = JsonDocument.Parse(host.BuildReport());
        host.Finish();

        var entities = report.RootElement.GetProperty("entities").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        var dummy = entities[CreatureLab.DummyName];
        Assert.Equal("Entity", dummy.GetProperty("kind").GetString());
        Assert.Equal(50.0, dummy.GetProperty("durability").GetDouble());

        var signal = entities[CreatureLab.SignalName];
        Assert.Equal(3, signal.GetProperty("messages").GetInt32());
        Assert.InRange(signal.GetProperty("heldFrames").GetInt32(), 29, 31);
        // Three stones of 10, and their timed-out sparks and the stones themselves gone from the scene.
        Assert.Equal(70.0, entities[CreatureLab.TargetName].GetProperty("durability").GetDouble());
        var names = report.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString()).ToList();
        Assert.DoesNotContain(CreatureLab.SparksName, names);
        Assert.DoesNotContain(CreatureLab.StoneName, names);
        Assert.Equal(0, report.RootElement.GetProperty("log").GetProperty("errors").GetInt32());
    }
}
